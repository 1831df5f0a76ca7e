using Furrow.Engine;
using Furrow.Engine.Systems;
using Furrow.Game.Frontend;

namespace Furrow.Game.Settings;

/// <summary>
/// Opens the game's own store page (rate us) and the privacy-policy page. Placed once in the first
/// scene and kept for the whole run; a copy placed by a later scene removes itself. The addresses
/// are build settings (Content/links.json); the store page is chosen by the running build's package
/// identifier, so every build variant opens its own page.
/// </summary>
public sealed class KDURLManager : Singleton<KDURLManager>
{
    public const string StoreDetailsPath = "/store/apps/details";

    /// <summary>The link opener, or null when no scene placed one.</summary>
    public static KDURLManager? Instance => Live;

    protected override bool KeepAcrossScenes => true;

    /// <summary>Places the link opener (call from the first scene's builder).</summary>
    public static KDURLManager Place() => new GameObject(nameof(KDURLManager)).AddComponent<KDURLManager>();

    /// <summary>The store page of the running game.</summary>
    public static string? StorePageAddress(GameLinks? links)
        => links == null ? null : links.StoreAddress + StoreDetailsPath + "?id=" + Uri.EscapeDataString(Application.Identifier);

    public void KDRateUS()
    {
        var address = StorePageAddress(GameLinks.Current);
        if (address == null) Debug.LogWarning("rate us: no store address is set in this build");
        else Application.OpenURL(address);
    }

    public void KDPrivacyPolicy()
    {
        var links = GameLinks.Current;
        if (links == null) Debug.LogWarning("privacy policy: no page address is set in this build");
        else Application.OpenURL(links.PrivacyPolicyPage);
    }
}
