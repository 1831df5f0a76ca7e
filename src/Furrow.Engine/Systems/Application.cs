namespace Furrow.Engine.Systems;

/// <summary>Short access to the current engine's system services, for game code.</summary>
public static class Application
{
    /// <summary>Hands an address to the system; the services log a refusal themselves. Returns whether it was handed over.</summary>
    public static bool OpenURL(string url) => Engine.Current.System.OpenUrl(url);
    public static void Quit() => Engine.Current.System.Quit();
    public static string Identifier => Engine.Current.System.PackageIdentifier;
    public static int RandomRange(int minInclusive, int maxExclusive) => Engine.Current.System.RandomRange(minInclusive, maxExclusive);
}
