using System.Net;

namespace Furrow.Game.Services.CrossPromotion;

/// <summary>
/// Which addresses the cross-promotion downloads may fetch. Feeds and pictures come from outside the
/// game, so only encrypted web addresses are fetched; plain http is accepted for this computer alone
/// (local test servers). The game's own shipped feeds are served through the local scheme
/// <c>content:</c>.
/// </summary>
public static class CPAddressPolicy
{
    public const string ContentScheme = "content";

    /// <summary>True when <paramref name="url"/> may be fetched; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsFetchable(string? url, out Uri uri, out string reason)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) { reason = "the address is empty"; return false; }
        if (url.Any(char.IsControl) || char.IsWhiteSpace(url[0]) || char.IsWhiteSpace(url[^1]))
        {
            reason = "the address contains blanks or control characters at its ends";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) { reason = "it is not an absolute address"; return false; }
        uri = parsed;
        if (parsed.Scheme == ContentScheme) { reason = ""; return true; }
        if (parsed.Scheme == Uri.UriSchemeHttps && parsed.Host.Length > 0) { reason = ""; return true; }
        if (parsed.Scheme == Uri.UriSchemeHttp && IsLoopback(parsed)) { reason = ""; return true; }
        reason = parsed.Scheme == Uri.UriSchemeHttp
            ? "plain http is only fetched from this computer; remote addresses must use https"
            : $"the scheme \"{parsed.Scheme}\" is not fetched (https only)";
        return false;
    }

    /// <summary>True for addresses that name this computer: 127.0.0.0/8, ::1 and "localhost".</summary>
    public static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        var host = uri.Host.Trim('[', ']');
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>A store link the player may be sent to: an absolute http or https address with a host.
    /// The opener's own rules apply too, so an entry whose link would be refused on a tap is dropped
    /// with the feed's other unusable entries.</summary>
    public static bool IsStoreLink(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)
           && Furrow.Engine.Systems.DesktopSystemServices.IsOpenable(url, out _);
}
