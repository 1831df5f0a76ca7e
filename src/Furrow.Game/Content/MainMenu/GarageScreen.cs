/*
 * Builds the user interface of both garages from one shared layout. Tractors and Trolleys pass
 * their garage's handlers and captions to GaragePanel, which creates the widgets, wires the clicks
 * and stores the common ones on the garage object. The widgets whose field names differ come back
 * in OwnButtons, and the two callers assign them. The garage objects in the MenuContext must exist
 * before either call, and both panels are returned inactive.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Game.Frontend;
using static Furrow.Game.Content.MainMenu.MenuStyle;

namespace Furrow.Game.Content.MainMenu;

/// <summary>
/// The two garage screens: the vehicle's name plate, the arrows, choose, buy and watch-videos buttons, and
/// the paint and flag buttons; the tractor garage chooses, the trolley garage starts the level.
/// </summary>
internal static class GarageScreen
{
    /// <summary>
    /// The two labels come back empty through the out parameters, for the caller to fill with the
    /// vehicle's name and position.
    /// </summary>
    public static GameObject Tractors(Transform c, MenuContext m, out Label title, out Label count)
    {
        var g = m.Tractors;
        // The values in own are unpacked by position: counter, flag, paint. Flag and paint are
        // both GameObjects, so the compiler would not notice if they were swapped.
        var panel = GaragePanel(c, m, g, "KDTractorSelectionPanel", "TRACTOR GARAGE", g.KDShowPreviousPanel, g.KDShowPreviousTractor, g.KDShowNextTractor,
            g.KDBuyTractor, g.KDShowRewardedVideoToUnlockTractor, g.KDShowNextPanel, "SELECT", out var own, out title, out count);
        (g.KDRewardedVideoCounter, g.KDFlagBtn, g.KDCustomizationBtn) = own;
        return panel;
    }

    public static GameObject Trolleys(Transform c, MenuContext m, out Label title, out Label count)
    {
        var g = m.Trolleys;
        // Same layout as the tractors, but the large button reads START; it still runs this
        // garage's KDShowNextPanel.
        var panel = GaragePanel(c, m, g, "KDTrolleyPanel", "TROLLEY GARAGE", g.KDShowPreviousPanel, g.KDShowPreviousTrolley, g.KDShowNextTrolley,
            g.KDBuyTrolley, g.KDShowRewardedVideoToUnlockTrolley, g.KDShowNextPanel, "START", out var own, out title, out count);
        (g.KDTrolleyRewardedVideoCounter, g.KDFlagButton, g.KDCustomiztionBtn) = own;
        return panel;
    }

    /// <summary>The buttons each garage keeps under names of its own.</summary>
    private readonly record struct OwnButtons(Label Counter, GameObject Flag, GameObject Paint);

    /// <summary>
    /// Fills the garage's widget fields as a side effect, so it has to run before garage code that
    /// uses them. A widget both garages name alike is stored here; one they name differently
    /// belongs in OwnButtons.
    /// </summary>
    private static GameObject GaragePanel<T>(Transform c, MenuContext m, Garage<T> garage, string name, string title, Action back, Action prev,
        Action next, Action buy, Action video, Action select, string selectCaption, out OwnButtons own, out Label vehicleTitle, out Label vehicleCount)
        where T : Garage<T>, new()
    {
        var panel = Ui.Empty(c, name);
        var p = panel.Transform;
        BackButton(p, "KDBackButton", back);
        ScreenTitle(p, title);
        m.AddCoinPill(p);

        var plate = Ui.Image(p, "NamePlate", Anchor.BottomLeft, new Vector2(40, -40), new Vector2(460, 140), Color.Hex("#0F1A22D0"), 30);
        // The plate only shows text, so it is kept from catching pointer input.
        plate.RaycastTarget = false;
        plate.OutlineColor = Gold.WithAlpha(0.5f);
        plate.OutlineWidth = 3;
        vehicleTitle = Ui.Text(plate.Transform, "VehicleTitle", "", Anchor.Top, new Vector2(0, 14), new Vector2(420, 64), 44, Gold, TextAlign.Center, true);
        vehicleCount = Ui.Text(plate.Transform, "VehicleCount", "", Anchor.Bottom, new Vector2(0, -12), new Vector2(420, 50), 32, Cream, TextAlign.Center, true);

        var prevBtn = Arrow(p, "KDPrevBtn", false, new Vector2(60, -20), prev);
        var nextBtn = Arrow(p, "KDNextBtn", true, new Vector2(-60, -20), next);

        // Select spans x −280 to 280 and lies across Buy (−470 to −30) and Video (30 to 470). They
        // are alternatives: whatever shows Select has to hide the other two. All three are left
        // active here.
        var selectBtn = IconButton(p, "KDSelect", selectCaption, MenuIcons.Play, Go, Anchor.Bottom, new Vector2(0, -118), new Vector2(560, 150), select, 56);
        var buyBtn = IconButton(p, "KDBuyBtn", "", null, Buy, Anchor.Bottom, new Vector2(-250, -118), new Vector2(440, 150), buy);
        Icon(buyBtn.Transform, "Icon", MenuIcons.Coin, Anchor.Left, new Vector2(26, 0), new Vector2(96));
        // The text area is the button's width less 150, moved 56 to the right, which leaves the
        // left end to the coin. The "0" stands only until the garage writes the price through
        // KDPriceText.
        var price = Ui.Text(buyBtn.Transform, "KDPriceText", "0", Anchor.Stretch, new Vector2(56, 0), new Vector2(-150, 0), 60, Color.White, TextAlign.Center, true);
        Tag(buyBtn.Transform, "BUY");
        var videoBtn = IconButton(p, "KDRewardedVideoBtn", "", null, Video, Anchor.Bottom, new Vector2(250, -118), new Vector2(440, 150), video);
        Icon(videoBtn.Transform, "Icon", MenuIcons.Video, Anchor.Left, new Vector2(34, 0), new Vector2(84));
        // Laid out like the price, so the two buttons match. It goes back through own because the
        // garages keep their counters in differently named fields.
        var counter = Ui.Text(videoBtn.Transform, "KDRewardedVideoCounter", "0/0", Anchor.Stretch, new Vector2(56, 0), new Vector2(-150, 0), 60, Color.White, TextAlign.Center, true);
        Tag(videoBtn.Transform, "WATCH VIDEOS");

        var paintBtn = RoundButton(p, "KDCustomizationBtn", "PAINT", MenuIcons.Paint, Info, Anchor.Right, new Vector2(-250, -150), 130, garage.KDShowCustomizationPanel);
        var flagBtn = RoundButton(p, "KDFlagBtn", "FLAG", MenuIcons.Flag, Color.Hex("#3AA58C"), Anchor.Right, new Vector2(-250, 110), 130, garage.KDShowFlagPanel);

        // From here the garage holds the widgets themselves, so it can show, hide and relabel them
        // without searching by name.
        garage.KDNextBtn = nextBtn.GameObject;
        garage.KDPrevBtn = prevBtn.GameObject;
        garage.KDBuyBtn = buyBtn.GameObject;
        garage.KDPriceText = price;
        garage.KDSelect = selectBtn.GameObject;
        garage.KDRewardedVideoBtn = videoBtn.GameObject;
        own = new OwnButtons(counter, flagBtn.GameObject, paintBtn.GameObject);
        // Hidden only once everything is built and stored; the panel stays out of sight until
        // something activates it.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Adds a small caption that straddles the button's top edge, 30 above it and 22 below.
    /// </summary>
    private static void Tag(Transform button, string text)
    {
        var tag = Ui.Image(button, "Tag", Anchor.Top, new Vector2(0, -30), new Vector2(300, 52), Color.Hex("#0F1A22E0"), 26);
        // The tag overlaps the button, so it must let clicks through or that strip of the button
        // would stop responding.
        tag.RaycastTarget = false;
        Ui.Text(tag.Transform, "Text", text, Anchor.Stretch, Vector2.Zero, new Vector2(-12, 0), 28, Cream, TextAlign.Center, true);
    }
}
