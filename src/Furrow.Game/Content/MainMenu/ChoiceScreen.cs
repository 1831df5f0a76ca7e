/*
 * Builds the paint and flag panels of the garage through one shared method, ChoicePanel, which
 * lays out a grid of tiles and a locked pop-up, then stores the parts in the owning UnlockPanel.
 * Paints and Flags supply what differs: the pictures, the captions and the calls for choosing and
 * closing. After building, the owner holds the arrays of video markers, locks and ticks and works
 * on them; nothing is locked or ticked by the code here. Panel, pop-up and ticks start hidden.
 */
using System.Globalization;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.UI;
using Furrow.Game.Content.Art;
using Furrow.Game.Frontend;
using Furrow.Game.State;
using static Furrow.Game.Content.MainMenu.MenuStyle;

namespace Furrow.Game.Content.MainMenu;

/// <summary>
/// The paint shop and the flag panel: a card of choices for the vehicle shown in a garage, each with its
/// picture, name, lock, video marker and tick, and the pop-up that offers the unlock video.
/// </summary>
internal static class ChoiceScreen
{
    /// <summary>
    /// The parts of one tile that change later. Video is kept as a GameObject and the others as
    /// images, matching the arrays the owner takes.
    /// </summary>
    private sealed record Tile(GameObject Video, Image Lock, Image Tick, Image Picture);

    /// <summary>
    /// Choices are numbered from 1 towards the owner, but pictures, captions and the tiles array
    /// count from 0, hence k - 1 below. The out array lets a caller reach parts the owner does not
    /// get, such as the pictures.
    /// </summary>
    private static GameObject ChoicePanel<T>(Transform c, MenuContext m, UnlockPanel<T> owner, string name, string title, int count,
        Func<int, Texture2D> picture, Func<int, string> caption, Action<int> choose, Action close, string unlockWhat, out Tile[] tiles)
        where T : UnlockPanel<T>, new()
    {
        var panel = Ui.Empty(c, name);
        var p = panel.Transform;
        var card = Card(p, "Card", title, Anchor.TopLeft, new Vector2(60, 120), new Vector2(760, 840));
        CloseButton(card.Transform, "KDCloseButton", close);
        m.AddCoinPill(p);
        tiles = new Tile[count];
        const int columns = 3;
        var tileSize = new Vector2(214, 156);
        for (var k = 1; k <= count; k++)
        {
            // A copy for the click handler. The loop has a single k, so handlers capturing it
            // would all pass count + 1 once the loop is done.
            var n = k;
            var col = (k - 1) % columns;
            var row = (k - 1) / columns;
            // Tiles fill row by row, three to a row. Choice 5 has col 1 and row 1, so it sits at x
            // = 48 + 236 = 284 and y = 84 + 184 = 268.
            var pos = new Vector2(48 + col * (tileSize.X + 22), 84 + row * (tileSize.Y + 28));
            var b = Ui.Button(card.Transform, "Choice" + k.ToString(CultureInfo.InvariantCulture), "", Anchor.TopLeft, pos, tileSize, InkLight, () => choose(n));
            b.GetComponent<Image>()!.CornerRadius = 22;
            var pic = Ui.Image(b.Transform, "Picture", Anchor.Top, new Vector2(0, 12), new Vector2(tileSize.X - 24, 100), Color.White, 14);
            pic.Sprite = picture(k - 1);
            pic.RaycastTarget = false;
            // 22 units keeps the longest names ("WOODLAND CAMO") on one line.
            Ui.Text(b.Transform, "Name", caption(k - 1), Anchor.Bottom, new Vector2(0, -4), new Vector2(tileSize.X - 8, 40), 22, Cream, TextAlign.Center, true);
            // Same offset, size and corner radius as the picture, so the dark shade covers it
            // exactly. The padlock is a child and goes away with the shade.
            var lockImg = Ui.Image(b.Transform, "Lock", Anchor.Top, new Vector2(0, 12), new Vector2(tileSize.X - 24, 100), new Color(0.05f, 0.07f, 0.09f, 0.62f), 14);
            lockImg.RaycastTarget = false;
            Icon(lockImg.Transform, "Padlock", MenuIcons.Lock, Anchor.Center, Vector2.Zero, new Vector2(62), Gold);
            var video = Ui.Image(b.Transform, "Video", Anchor.TopRight, new Vector2(10, -10), new Vector2(64), Video, 32);
            video.RaycastTarget = false;
            video.Shadow = true;
            Icon(video.Transform, "Icon", MenuIcons.Video, Anchor.Center, Vector2.Zero, new Vector2(38));
            // Inside the picture's corner: out at the tile's edge it would sit on the neighbour's video badge.
            var tick = Ui.Image(b.Transform, "Tick", Anchor.TopLeft, new Vector2(4, 4), new Vector2(56), Go, 28);
            tick.RaycastTarget = false;
            tick.Shadow = true;
            Icon(tick.Transform, "Icon", MenuIcons.Tick, Anchor.Center, Vector2.Zero, new Vector2(36));
            tick.GameObject.SetActive(false);
            tiles[k - 1] = new Tile(video.GameObject, lockImg, tick, pic);
        }

        var popUp = Ui.Empty(p, "KDRewardedAdPopUp");
        MenuStyle.Backdrop(popUp.Transform, "Backdrop");
        var box = Card(popUp.Transform, "Card", "LOCKED", Anchor.Center, new Vector2(0, 30), new Vector2(820, 520));
        // The panel's own hide step is silent (the reward calls it too); the player's close clicks like every other close.
        CloseButton(box.Transform, "KDCloseButton", () => { MenuSound.Click(); owner.KDHideRewardedVideoPanel(); });
        Icon(box.Transform, "Icon", MenuIcons.Video, Anchor.Top, new Vector2(0, 90), new Vector2(120), Video);
        Ui.Text(box.Transform, "Text", "Watch a short video to unlock this " + unlockWhat + " for this vehicle.", Anchor.Center, new Vector2(0, 10), new Vector2(680, 140), 38, Cream, TextAlign.Center, false);
        IconButton(box.Transform, "KDWatchButton", "WATCH VIDEO", MenuIcons.Play, Video, Anchor.Bottom, new Vector2(0, -50), new Vector2(460, 130), owner.KDShowRewardedVideoAd, 44);
        popUp.SetActive(false);
        panel.SetActive(false);

        // All three arrays keep tile order, so slot i belongs to choice i + 1.
        owner.RewardedVideoButton = tiles.Select(t => t.Video).ToArray();
        owner.LockedImages = tiles.Select(t => t.Lock).ToArray();
        owner.TickImages = tiles.Select(t => t.Tick).ToArray();
        owner.KDRewardedAdPopUp = popUp;
        return panel;
    }

    public static GameObject Paints(Transform c, MenuContext m)
    {
        // The swatches are first drawn in the first tractor's palette, whichever vehicle is on
        // show. The picture images go to PaintSwatches below, which is why this panel keeps the
        // tiles and the flag panel discards them.
        var reference = VehiclePaints.PaletteFor(VehicleNames.Tractors[0]);
        var panel = ChoicePanel(c, m, m.Skins, "KDCustomizationPanel", "PAINT SHOP", PaintLibrary.PaintCount,
            i => PaintLibrary.Texture(reference, i), i => PaintLibrary.Designs[i].Name.ToUpperInvariant(),
            m.Skins.KDSelectCurrentSkin, m.Skins.HideCustomizationPanel, "paint", out var tiles);
        panel.AddComponent<PaintSwatches>(s => s.Pictures = tiles.Select(t => t.Picture).ToArray());
        return panel;
    }

    public static GameObject Flags(Transform c, MenuContext m)
    {
        var designs = FlagArt.Designs;
        return ChoicePanel(c, m, m.Flags, "KDFlagPanel", "FLAGS", designs.Count,
            i => designs[i], i => FlagArt.DesignNames[i].ToUpperInvariant(),
            m.Flags.KDSelectCurrentFlag, m.Flags.HideFlagPanel, "flag", out _);
    }
}
