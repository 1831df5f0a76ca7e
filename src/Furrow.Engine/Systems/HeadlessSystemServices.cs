namespace Furrow.Engine.Systems;

/// <summary>System services for tests and headless runs: records addresses instead of opening them.</summary>
public sealed class HeadlessSystemServices : ISystemServices
{
    private readonly List<string> _opened = new();
    private readonly Random _random;

    public HeadlessSystemServices(int? seed = null, string packageIdentifier = "com.furrow.tractor")
    {
        _random = seed.HasValue ? new Random(seed.Value) : new Random(1234);
        PackageIdentifier = packageIdentifier;
    }

    public IReadOnlyList<string> OpenedUrls => _opened;
    public bool QuitRequested { get; private set; }
    public string PackageIdentifier { get; }

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url)) return false;
        _opened.Add(url);
        return true;
    }

    public void Quit() => QuitRequested = true;
    public int RandomRange(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    public float RandomRange(float minInclusive, float maxInclusive) => minInclusive + (float)_random.NextDouble() * (maxInclusive - minInclusive);
}

/// <summary>Which addresses the game may hand to the system: absolute http, https and mailto only.</summary>
public static class UrlPolicy
{
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.StartsWith('-')) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "mailto";
    }
}

/// <summary>Short access to the current engine's system services, for game code.</summary>
public static class Application
{
    public static void OpenURL(string url)
    {
        var e = Engine.Current;
        if (!e.System.OpenUrl(url)) e.Log.Warning($"refused to open address: {url}");
    }
    public static void Quit() => Engine.Current.System.Quit();
    public static string Identifier => Engine.Current.System.PackageIdentifier;
    public static int RandomRange(int minInclusive, int maxExclusive) => Engine.Current.System.RandomRange(minInclusive, maxExclusive);
}
