using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Platform;
using Furrow.Game.Services;
using Xunit;

namespace Furrow.Game.Tests;

/// <summary>
/// Checks a screen against the banners on screen with it, from widget rectangles: nothing a player reads or
/// presses, no card and no other advert lies under a banner.
/// </summary>
internal static class BannerClearance
{
    public static Rect RectOf(GameObject go) => go.GetComponent<UIRect>()!.ScreenRect;

    public static bool Overlap(Rect a, Rect b)
        => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>The banner slots drawn now, with their rectangles.</summary>
    public static List<(int Slot, Rect Rect)> BannersOnScreen(DesktopAdNetwork network)
    {
        var list = new List<(int, Rect)>();
        var slots = AdsManager.Instance.bannerAd_Admob!;
        for (var i = 0; i < slots.Length; i++)
            if (slots[i].BannerAdView is DesktopBannerView { OnScreen: true } view && network.Overlay?.BannerObject(view) is { ActiveInHierarchy: true } root)
                list.Add((i, RectOf(root)));
        return list;
    }

    /// <summary>What a player reads or presses on a screen: labels with words, buttons, and the frames of its cards.</summary>
    public static IEnumerable<GameObject> Content(GameObject screen)
    {
        foreach (var go in screen.Transform.GetComponentsInChildren<UIRect>(includeInactive: false).Select(r => r.GameObject))
        {
            if (!go.ActiveInHierarchy) continue;
            if (go.GetComponent<Label>() is { Text.Length: > 0 } || go.GetComponent<Button>() != null || go.Name is "Box" or "Card")
                yield return go;
        }
    }

    /// <summary>Fails naming the widget and the banner when something of <paramref name="screens"/> lies under a banner.</summary>
    public static void AssertClear(DesktopAdNetwork network, string screenName, params GameObject[] screens)
    {
        var banners = BannersOnScreen(network);
        Assert.NotEmpty(banners);
        foreach (var screen in screens)
        {
            Assert.True(screen.ActiveInHierarchy, $"{screenName}: {screen.Path} is not shown");
            foreach (var go in Content(screen))
                foreach (var (slot, rect) in banners)
                    Assert.False(Overlap(RectOf(go), rect), $"{screenName}: {go.Path} {RectOf(go)} lies under banner slot {slot} {rect}");
        }
    }
}
