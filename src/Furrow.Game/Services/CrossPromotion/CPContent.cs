namespace Furrow.Game.Services.CrossPromotion;

/// <summary>
/// The local address scheme of the cross-promotion downloads: <c>content:/cp/…</c> serves the feeds
/// and pictures the game ships, so a player without a network still sees our other games.
/// <c>content:/cp/xmls/name.xml</c> is the file Content/CrossPromotion/xmls/name.xml and
/// <c>content:/cp/images/name.png</c> the file Content/CrossPromotion/images/name.png (pictures drawn
/// by the artwork tool, tools/Furrow.Artwork).
/// </summary>
public static class CPContent
{
    private const string Prefix = "/cp/";

    /// <summary>Folder of the shipped cross-promotion files.</summary>
    public static string Root { get; } = Path.Combine(AppContext.BaseDirectory, "Content", "CrossPromotion");

    /// <summary>The shipped file behind a content address, or null with the reason.</summary>
    public static string? Resolve(Uri uri, out string reason)
    {
        var path = Uri.UnescapeDataString(uri.AbsolutePath);
        if (!path.StartsWith(Prefix, StringComparison.Ordinal))
        {
            reason = $"only {Prefix} is served locally";
            return null;
        }
        var relative = path[Prefix.Length..];
        var parts = relative.Split('/');
        if (relative.Length == 0 || relative.Contains('\\') || parts.Any(p => p.Length == 0 || p == "." || p == ".."))
        {
            reason = "not a file of the shipped content";
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(Root, Path.Combine(parts)));
        var root = Path.GetFullPath(Root) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            reason = "not a file of the shipped content";
            return null;
        }
        if (File.Exists(full))
        {
            reason = "";
            return full;
        }
        reason = $"no shipped file {relative}";
        return null;
    }
}
