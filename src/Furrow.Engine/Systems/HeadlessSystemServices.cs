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
        if (!DesktopSystemServices.IsOpenable(url, out var why))
        {
            Engine.CurrentOrNull?.Log.Warning($"Refused to open \"{url}\": {why}.");
            return false;
        }
        _opened.Add(url);
        return true;
    }

    public void Quit() => QuitRequested = true;
    public int RandomRange(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    public float RandomRange(float minInclusive, float maxInclusive)
        => Math.Min(maxInclusive, minInclusive + (float)(_random.NextDouble() * (1.0 + 1e-7)) * (maxInclusive - minInclusive));
}

/// <summary>Which addresses the game may hand to the system: absolute http, https and mailto only.</summary>
public static class UrlPolicy
{
    public static bool IsAllowed(string? url) => DesktopSystemServices.IsOpenable(url, out _);
}

/// <summary>Short access to the current engine's system services, for game code.</summary>
public static class Application
{
    /// <summary>Hands an address to the system; the services log a refusal themselves.</summary>
    public static void OpenURL(string url) => Engine.Current.System.OpenUrl(url);
    public static void Quit() => Engine.Current.System.Quit();
    public static string Identifier => Engine.Current.System.PackageIdentifier;
    public static int RandomRange(int minInclusive, int maxExclusive) => Engine.Current.System.RandomRange(minInclusive, maxExclusive);
}
