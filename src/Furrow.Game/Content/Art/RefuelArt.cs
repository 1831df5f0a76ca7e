using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;

namespace Furrow.Game.Content.Art;

/// <summary>The refuel widgets of the fuel station, all hidden until the tractor stops at the pump.</summary>
public sealed class RefuelObjects
{
    public GameObject L9FeulButton = null!;
    public GameObject L9FeulBar = null!;
    public Image L9FeulFillBar = null!;
    public GameObject ReffillText = null!;
}

/// <summary>
/// Builds the refuel controls: a fuel gauge whose fill the level controller drives, a round pump button
/// that fills a ring while it is held, and the hint shown while it is not.
/// </summary>
public static class RefuelArt
{
    public static readonly Color FuelColor = Color.Hex("#F2B33D");

    /// <param name="parent">The play interface canvas (or a panel on it).</param>
    /// <param name="onPress">Start filling (held down).</param>
    /// <param name="onRelease">Stop filling (let go).</param>
    public static RefuelObjects Build(Transform parent, Action onPress, Action onRelease)
    {
        var o = new RefuelObjects();

        // Gauge across the top centre: a label, a dark track and the fill.
        var bar = Ui.Panel(parent, "L9FeulBar", Anchor.Top, new Vector2(0, 150), new Vector2(820, 120), Ui.PanelColor, 26);
        var icon = Ui.Image(bar.Transform, "Icon", Anchor.Left, new Vector2(24, 0), new Vector2(84, 84), Color.White);
        icon.Sprite = TutorialArt.IconTexture(TutorialArt.Icon.FuelPump);
        icon.RaycastTarget = false;
        Ui.Text(bar.Transform, "Title", "FUEL", Anchor.TopLeft, new Vector2(124, 10), new Vector2(300, 40), 30, FuelColor, TextAlign.Left, true);
        var track = Ui.Image(bar.Transform, "Track", Anchor.BottomLeft, new Vector2(124, -22), new Vector2(660, 46), Color.Hex("#0B1216"), 23);
        track.OutlineColor = new Color(1, 1, 1, 0.2f);
        track.OutlineWidth = 2;
        var fill = Ui.Image(track.Transform, "Fill", Anchor.Stretch, Vector2.Zero, new Vector2(-8, -8), FuelColor, 19);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.GradientBottom = Color.Hex("#C7791F");
        for (var i = 1; i < 4; i++)
        {
            var tick = Ui.Image(track.Transform, "Tick" + i, Anchor.Left, new Vector2(660 * i / 4f - 2, 0), new Vector2(4, 30), new Color(1, 1, 1, 0.35f));
            tick.RaycastTarget = false;
        }
        o.L9FeulBar = bar;
        o.L9FeulFillBar = fill;

        // The pump button, bottom right where the throttle usually is: held to fill.
        var button = Ui.Button(parent, "L9FeulButton", "", Anchor.BottomRight, new Vector2(-120, -110), new Vector2(260, 260), Color.Hex("#C8302A"));
        var bimg = button.GetComponent<Image>()!;
        bimg.CornerRadius = 130;
        var ring = Ui.Image(button.Transform, "Ring", Anchor.Stretch, Vector2.Zero, new Vector2(24, 24), FuelColor.WithAlpha(0.9f), 142);
        ring.FillMethod = FillMethod.Radial;
        ring.FillAmount = 0;
        ring.RaycastTarget = false;
        // Made before the face, so the face draws over its middle and only the rim shows the fill.
        var face = Ui.Image(button.Transform, "Face", Anchor.Stretch, Vector2.Zero, new Vector2(-20, -20), Color.Hex("#D8402E"), 120);
        face.GradientBottom = Color.Hex("#8E1E16");
        face.RaycastTarget = false;
        var pump = Ui.Image(face.Transform, "Pump", Anchor.Center, new Vector2(0, -22), new Vector2(120, 120), Color.White);
        pump.Sprite = TutorialArt.IconTexture(TutorialArt.Icon.FuelPump);
        pump.RaycastTarget = false;
        Ui.Text(face.Transform, "Text", "HOLD", Anchor.Bottom, new Vector2(0, -30), new Vector2(200, 44), 34, Color.White, TextAlign.Center, true);
        button.GetComponent<Image>()!.Color = Color.Hex("#5A1410");
        button.GameObject.AddComponent<FillMirror>(m => { m.Source = fill; m.Ring = ring; });
        button.OnPress += onPress;
        button.OnRelease += onRelease;
        o.L9FeulButton = button.GameObject;

        var hint = Ui.Panel(parent, "ReffillText", Anchor.Bottom, new Vector2(0, -60), new Vector2(760, 90), Color.Hex("#15232DDD"), 24);
        hint.GetComponent<Image>()!.RaycastTarget = false;
        Ui.Text(hint.Transform, "Text", "Hold the fuel button to refill your tractor", Anchor.Stretch, Vector2.Zero, new Vector2(-30, 0), 34, Color.White, TextAlign.Center, true);
        o.ReffillText = hint;

        bar.SetActive(false);
        button.GameObject.SetActive(false);
        hint.SetActive(false);
        return o;
    }
}

/// <summary>Shows a gauge's fill on a ring around a button, so the player sees the tank fill under the thumb.</summary>
public sealed class FillMirror : Component
{
    public Image? Source;
    public Image? Ring;

    protected override void LateUpdate()
    {
        if (Source != null && Ring != null) Ring.FillAmount = MathUtil.Clamp01(Source.FillAmount);
    }
}
