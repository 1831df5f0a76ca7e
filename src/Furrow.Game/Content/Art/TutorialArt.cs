using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.UI;

namespace Furrow.Game.Content.Art;

/// <summary>The driving controls the tutorial points at. All must be laid out on a canvas already.</summary>
public sealed record TutorialTargets(
    GameObject SeatBeltButton,
    GameObject StartEngineButton,
    GameObject LightButton,
    GameObject LeftIndicatorButton,
    GameObject CrossButton);

/// <summary>The tutorial's cards, overlays and hands, all hidden; the level controller shows them step by step.</summary>
public sealed class TutorialObjects
{
    public GameObject Root = null!;
    public GameObject SeatBeltInstruction = null!, StartEngineInstruction = null!, ShowIndictorLightInstruction = null!,
        ShowLeftIndictortOnInstruction = null!, ShowLeftIndictortOffInstruction = null!, CloseIndictorLightInstruction = null!,
        LevelEndInstruction = null!;
    public GameObject SeatBeltBlackImage = null!, StartEngineBlackImage = null!, IndicatorLightBlackImage = null!,
        LeftIndicatorLightBlackImage = null!, CloseIndicatorLightBlackImage = null!;
    public GameObject IndicatorLightHandImage = null!, LeftIndicatorLightHandImage = null!, CloseIndicatorLightHandImage = null!;

    public IEnumerable<GameObject> Cards => new[] { SeatBeltInstruction, StartEngineInstruction, ShowIndictorLightInstruction,
        ShowLeftIndictortOnInstruction, ShowLeftIndictortOffInstruction, CloseIndictorLightInstruction, LevelEndInstruction };
    public IEnumerable<GameObject> Overlays => new[] { SeatBeltBlackImage, StartEngineBlackImage, IndicatorLightBlackImage,
        LeftIndicatorLightBlackImage, CloseIndicatorLightBlackImage };
    public IEnumerable<GameObject> Hands => new[] { IndicatorLightHandImage, LeftIndicatorLightHandImage, CloseIndicatorLightHandImage };
}

public enum HandSide { Auto, Above, Below, Left, Right }

/// <summary>
/// Builds the level-1 tutorial artwork: instruction cards, dark overlays that leave the control to use
/// lit, and pointing hands that bob towards it. Everything is drawn with interface widgets
/// and pictures generated here.
/// </summary>
public static class TutorialArt
{
    public const int CanvasSortOrder = 40;
    public static readonly Color OverlayColor = new(0.02f, 0.03f, 0.05f, 0.72f);
    public static readonly Color CardColor = Color.Hex("#15232DF2");
    public static readonly Color Accent = Color.Hex("#F2B33D");

    /// <summary>
    /// Builds the tutorial on its own canvas (drawn over the play interface) and returns its objects.
    /// </summary>
    public static TutorialObjects Build(TutorialTargets targets, Transform? parent = null)
    {
        var canvas = Ui.Canvas("TutorialCanvas", CanvasSortOrder, parent);
        var root = canvas.Transform;
        var o = new TutorialObjects { Root = canvas };

        // Overlays first so the cards and hands draw above them.
        o.SeatBeltBlackImage = Spotlight(root, "SeatBeltBlackImage", targets.SeatBeltButton, withHand: true);
        o.StartEngineBlackImage = Spotlight(root, "StartEngineBlackImage", targets.StartEngineButton, withHand: true);
        o.IndicatorLightBlackImage = Spotlight(root, "IndicatorLightBlackImage", targets.LightButton, withHand: false);
        o.LeftIndicatorLightBlackImage = Spotlight(root, "LeftIndicatorLightBlackImage", targets.LeftIndicatorButton, withHand: false);
        o.CloseIndicatorLightBlackImage = Spotlight(root, "CloseIndicatorLightBlackImage", targets.CrossButton, withHand: false);

        o.SeatBeltInstruction = Card(root, "SeatBeltInstruction", 1, "Fasten Your Seat Belt",
            "Safety first! Tap the SEAT BELT button to buckle up.", Icon.SeatBelt);
        o.StartEngineInstruction = Card(root, "StartEngineInstruction", 2, "Start The Engine",
            "Tap START ENGINE to fire up your tractor.", Icon.Key);
        o.ShowIndictorLightInstruction = Card(root, "ShowIndictorLightInstruction", 3, "Open The Light Switches",
            "Tap the LIGHT button to show the indicator switches.", Icon.Bulb);
        o.ShowLeftIndictortOnInstruction = Card(root, "ShowLeftIndictortOnInstruction", 4, "Left Indicator On",
            "Tap the LEFT arrow to signal a left turn.", Icon.LeftArrow);
        o.ShowLeftIndictortOffInstruction = Card(root, "ShowLeftIndictortOffInstruction", 5, "Left Indicator Off",
            "Tap the LEFT arrow again to switch the indicator off.", Icon.LeftArrow);
        o.CloseIndictorLightInstruction = Card(root, "CloseIndictorLightInstruction", 6, "Close The Switches",
            "Tap the CROSS to put the light switches away.", Icon.Cross);
        o.LevelEndInstruction = Card(root, "LevelEndInstruction", 0, "Well Done, Driver!",
            "You know the basics. Drive to the end point before the time runs out.", Icon.Flag);
        o.LevelEndInstruction.AddComponent<HideAfter>(h => h.Seconds = 6f);

        o.IndicatorLightHandImage = Hand(root, "IndicatorLightHandImage", targets.LightButton);
        o.LeftIndicatorLightHandImage = Hand(root, "LeftIndicatorLightHandImage", targets.LeftIndicatorButton);
        o.CloseIndicatorLightHandImage = Hand(root, "CloseIndicatorLightHandImage", targets.CrossButton);

        foreach (var go in o.Cards.Concat(o.Overlays).Concat(o.Hands)) go.SetActive(false);
        return o;
    }

    /// <summary>A dark overlay with a lit, ringed window around <paramref name="target"/>.</summary>
    public static GameObject Spotlight(Transform parent, string name, GameObject target, bool withHand)
    {
        var go = Ui.Empty(parent, name);
        var spot = go.AddComponent<SpotlightOverlay>(s => s.Target = target.GetComponent<UIRect>());
        // The darkness is one frame drawn around the window (a very wide outline), so no seams show. It only
        // guides the eye and takes no clicks: every control the step has on screen stays usable (the cross
        // may close the light switches before the indicator steps are done).
        var frame = Ui.Image(go.Transform, "Shade", Anchor.TopLeft, Vector2.Zero, Vector2.Zero, Color.Clear, SpotlightOverlay.FrameWidth + 20);
        frame.OutlineColor = OverlayColor;
        frame.OutlineWidth = SpotlightOverlay.FrameWidth;
        frame.RaycastTarget = false;
        spot.Frame = frame;
        var ring = Ui.Image(go.Transform, "Ring", Anchor.TopLeft, Vector2.Zero, Vector2.Zero, Color.Clear, 24);
        ring.OutlineColor = Accent;
        ring.OutlineWidth = 6;
        ring.RaycastTarget = false;
        spot.Ring = ring;
        spot.Layout();
        if (withHand) Hand(go.Transform, "Hand", target);
        return go;
    }

    /// <summary>An instruction card across the top of the screen: step badge, icon, title and text.</summary>
    public static GameObject Card(Transform parent, string name, int step, string title, string text, Icon icon)
    {
        // Below the countdown display at the top centre, which must stay readable once the clock runs.
        var card = Ui.Panel(parent, name, Anchor.Top, new Vector2(0, 175), new Vector2(980, 200), CardColor, 30);
        var img = card.GetComponent<Image>()!;
        img.OutlineColor = Accent.WithAlpha(0.85f);
        img.OutlineWidth = 4;
        img.RaycastTarget = false;
        var strip = Ui.Image(card.Transform, "Strip", Anchor.Left, new Vector2(0, 0), new Vector2(14, 200), Accent, 7);
        strip.RaycastTarget = false;

        var iconBack = Ui.Image(card.Transform, "IconBack", Anchor.Left, new Vector2(40, 0), new Vector2(136, 136), Color.Hex("#F2B33D26"), 68);
        iconBack.RaycastTarget = false;
        var pic = Ui.Image(iconBack.Transform, "Icon", Anchor.Center, Vector2.Zero, new Vector2(104, 104), Color.White);
        pic.Sprite = IconTexture(icon);
        pic.RaycastTarget = false;

        if (step > 0)
        {
            var badge = Ui.Image(card.Transform, "Badge", Anchor.TopRight, new Vector2(-24, 20), new Vector2(150, 46), Accent, 23);
            badge.RaycastTarget = false;
            Ui.Text(badge.Transform, "Text", $"STEP {step}/6", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 26, Color.Hex("#15232D"), TextAlign.Center, true);
        }
        Ui.Text(card.Transform, "Title", title, Anchor.TopLeft, new Vector2(205, 26), new Vector2(600, 60), 46, Accent, TextAlign.Left, true);
        var body = Ui.Text(card.Transform, "Text", text, Anchor.TopLeft, new Vector2(205, 92), new Vector2(740, 90), 34, Color.White, TextAlign.TopLeft);
        body.WordWrap = true;
        return card;
    }

    /// <summary>A pointing hand beside <paramref name="target"/>, its fingertip at the control's edge, bobbing towards it.</summary>
    public static GameObject Hand(Transform parent, string name, GameObject target, HandSide side = HandSide.Auto)
    {
        var img = Ui.Image(parent, name, Anchor.TopLeft, Vector2.Zero, new Vector2(HandPointer.Size, HandPointer.Size), Color.White);
        img.RaycastTarget = false;
        var hand = img.GameObject.AddComponent<HandPointer>(h => { h.Target = target.GetComponent<UIRect>(); h.Side = side; });
        hand.Layout(0);
        return img.GameObject;
    }

    // ---- pictures -----------------------------------------------------------------------------------

    public enum Icon { SeatBelt, Key, Bulb, LeftArrow, Cross, Flag, FuelPump }

    private static readonly Dictionary<(HandSide, bool), Texture2D> HandCache = new();
    private static readonly Dictionary<Icon, Texture2D> IconCache = new();

    /// <summary>A cartoon hand whose index finger points to <paramref name="pointing"/> (Above = finger up).</summary>
    public static Texture2D HandTexture(HandSide pointing)
    {
        lock (HandCache)
        {
            if (HandCache.TryGetValue((pointing, false), out var t)) return t;
            t = Texture2D.Generate(128, 128, (u, v) =>
            {
                // Map to the picture of a hand pointing up.
                var (x, y) = pointing switch
                {
                    HandSide.Below => (1 - u, 1 - v),
                    HandSide.Left => (1 - v, u),
                    HandSide.Right => (v, 1 - u),
                    _ => (u, v),
                };
                return HandPixel(x, y);
            }, "hand-" + pointing);
            HandCache[(pointing, false)] = t;
            return t;
        }
    }

    private static Color HandPixel(float x, float y)
    {
        var p = new Vector2(x, y);
        var finger = Capsule(p, new Vector2(0.47f, 0.1f), new Vector2(0.47f, 0.52f), 0.075f);
        var palm = RoundBox(p, new Vector2(0.57f, 0.64f), new Vector2(0.17f, 0.15f), 0.08f);
        var k1 = Capsule(p, new Vector2(0.6f, 0.5f), new Vector2(0.62f, 0.56f), 0.068f);
        var k2 = Capsule(p, new Vector2(0.71f, 0.53f), new Vector2(0.72f, 0.6f), 0.062f);
        var thumb = Capsule(p, new Vector2(0.4f, 0.68f), new Vector2(0.3f, 0.54f), 0.06f);
        var skin = MathF.Min(MathF.Min(finger, palm), MathF.Min(MathF.Min(k1, k2), thumb));
        var cuff = RoundBox(p, new Vector2(0.58f, 0.88f), new Vector2(0.18f, 0.07f), 0.03f);
        const float line = 0.022f;
        if (cuff < 0 && skin > -line * 0.3f) return cuff > -line ? Color.Hex("#1B2A3A") : Color.Hex("#2F7DD3");
        if (skin < 0)
        {
            if (skin > -line) return Color.Hex("#3A2A20");
            // Knuckle creases and a nail on the fingertip.
            if (MathF.Abs(k1) < 0.008f || MathF.Abs(k2) < 0.008f) return Color.Hex("#C98F6A");
            if (RoundBox(p, new Vector2(0.47f, 0.12f), new Vector2(0.035f, 0.03f), 0.02f) < 0) return Color.Hex("#FBE3D2");
            var shade = 1f - 0.12f * MathUtil.Clamp01((x - 0.4f) * 2.5f);
            return Color.Hex("#F6C9A1").Scale(shade);
        }
        if (cuff < 0) return Color.Hex("#2F7DD3");
        var outline = MathF.Min(skin, cuff);
        if (outline < 0.015f) return Color.Hex("#FFFFFF").WithAlpha(0.9f); // a white halo keeps it readable on dark overlays
        return Color.Clear;
    }

    public static Texture2D IconTexture(Icon icon)
    {
        lock (IconCache)
        {
            if (IconCache.TryGetValue(icon, out var t)) return t;
            t = Texture2D.Generate(96, 96, (u, v) => IconPixel(icon, new Vector2(u, v)), "icon-" + icon);
            IconCache[icon] = t;
            return t;
        }
    }

    private static Color IconPixel(Icon icon, Vector2 p)
    {
        var ink = Color.Hex("#F2B33D");
        var white = Color.White;
        float d;
        switch (icon)
        {
            case Icon.SeatBelt:
                d = MathF.Min(Capsule(p, new Vector2(0.25f, 0.15f), new Vector2(0.75f, 0.85f), 0.07f),
                    RoundBox(p, new Vector2(0.6f, 0.66f), new Vector2(0.13f, 0.08f), 0.03f));
                var head = Vector2.Distance(p, new Vector2(0.5f, 0.18f)) - 0.1f;
                return d < 0 ? ink : head < 0 ? white : Color.Clear;
            case Icon.Key:
                var ring = MathF.Abs(Vector2.Distance(p, new Vector2(0.3f, 0.5f)) - 0.15f) - 0.05f;
                d = MathF.Min(ring, MathF.Min(Capsule(p, new Vector2(0.45f, 0.5f), new Vector2(0.85f, 0.5f), 0.045f),
                    MathF.Min(Capsule(p, new Vector2(0.72f, 0.5f), new Vector2(0.72f, 0.64f), 0.04f),
                              Capsule(p, new Vector2(0.82f, 0.5f), new Vector2(0.82f, 0.62f), 0.04f))));
                return d < 0 ? ink : Color.Clear;
            case Icon.Bulb:
                var glass = Vector2.Distance(p, new Vector2(0.5f, 0.42f)) - 0.26f;
                var base0 = RoundBox(p, new Vector2(0.5f, 0.77f), new Vector2(0.12f, 0.09f), 0.03f);
                if (base0 < 0) return ((int)(p.Y * 40) % 2 == 0) ? Color.Hex("#9AA5AE") : Color.Hex("#6C7780");
                return glass < 0 ? (glass > -0.05f ? ink : Color.Hex("#FFE9A8")) : Color.Clear;
            case Icon.LeftArrow:
                d = MathF.Min(Capsule(p, new Vector2(0.3f, 0.5f), new Vector2(0.8f, 0.5f), 0.08f),
                    MathF.Min(Capsule(p, new Vector2(0.22f, 0.5f), new Vector2(0.48f, 0.25f), 0.08f),
                              Capsule(p, new Vector2(0.22f, 0.5f), new Vector2(0.48f, 0.75f), 0.08f)));
                return d < 0 ? Color.Hex("#5BD15B") : Color.Clear;
            case Icon.Cross:
                d = MathF.Min(Capsule(p, new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f), 0.08f),
                    Capsule(p, new Vector2(0.75f, 0.25f), new Vector2(0.25f, 0.75f), 0.08f));
                return d < 0 ? Color.Hex("#E8503A") : Color.Clear;
            case Icon.Flag:
                var pole = Capsule(p, new Vector2(0.25f, 0.12f), new Vector2(0.25f, 0.9f), 0.035f);
                if (pole < 0) return white;
                if (p.X > 0.27f && p.X < 0.8f && p.Y > 0.14f && p.Y < 0.5f)
                    return (((int)((p.X - 0.27f) * 15) + (int)((p.Y - 0.14f) * 11)) % 2 == 0) ? Color.Hex("#111111") : white;
                return Color.Clear;
            case Icon.FuelPump:
                var body = RoundBox(p, new Vector2(0.42f, 0.55f), new Vector2(0.2f, 0.3f), 0.05f);
                var window = RoundBox(p, new Vector2(0.42f, 0.42f), new Vector2(0.12f, 0.08f), 0.02f);
                var hose = MathF.Abs(RoundBox(p, new Vector2(0.7f, 0.5f), new Vector2(0.1f, 0.22f), 0.08f)) - 0.025f;
                if (window < 0) return Color.Hex("#15232D");
                if (body < 0) return white;
                return hose < 0 && p.X > 0.62f ? white : Color.Clear;
            default:
                return Color.Clear;
        }
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        var h = MathUtil.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length() - r;
    }

    private static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }
}

/// <summary>Keeps a dark frame around its target control: four shades and a glowing ring that pulses.</summary>
public sealed class SpotlightOverlay : Component
{
    public UIRect? Target;
    public const float FrameWidth = 4000f;
    public Image? Frame;
    public Image? Ring;
    public float Padding = 14f;

    protected override void LateUpdate() => Layout();

    public void Layout()
    {
        if (Target == null || Target.IsDestroyed) return;
        var r = Target.ScreenRect;
        var x0 = r.X - Padding; var y0 = r.Y - Padding; var x1 = r.X + r.Width + Padding; var y1 = r.Y + r.Height + Padding;
        SetRect(Frame, x0 - FrameWidth, y0 - FrameWidth, x1 - x0 + 2 * FrameWidth, y1 - y0 + 2 * FrameWidth);
        if (Ring != null)
        {
            var pulse = 4f + 4f * (0.5f + 0.5f * MathF.Sin((float)Engine.Clock.RealTime * 5f));
            SetRect(Ring, x0 - pulse, y0 - pulse, x1 - x0 + 2 * pulse, y1 - y0 + 2 * pulse);
        }
    }

    private static void SetRect(Image? img, float x, float y, float w, float h)
    {
        if (img == null) return;
        var rect = img.Rect;
        rect.Position = new Vector2(x, y);
        rect.Size = new Vector2(w, h);
    }
}

/// <summary>A hand placed beside its target control, fingertip towards it, nudging back and forth.</summary>
public sealed class HandPointer : Component
{
    public const float Size = 150f;
    public UIRect? Target;
    public HandSide Side = HandSide.Auto;
    /// <summary>The side the hand ended up on after <see cref="HandSide.Auto"/> was resolved.</summary>
    public HandSide ResolvedSide { get; private set; }

    protected override void LateUpdate()
        => Layout(6f + 12f * (0.5f + 0.5f * MathF.Sin((float)Engine.Clock.RealTime * 6f)));

    public void Layout(float nudge)
    {
        if (Target == null || Target.IsDestroyed) return;
        var canvas = Engine.UI.CanvasRect;
        var r = Target.ScreenRect;
        var side = Side;
        if (side == HandSide.Auto)
        {
            // Come from above or below (the controls sit in rows along the screen's edges) when there is
            // room, otherwise from the side with the most room, so the hand never leaves the screen.
            float above = r.Y, below = canvas.Height - r.Y - r.Height, left = r.X, right = canvas.Width - r.X - r.Width;
            if (MathF.Max(above, below) >= Size + 20) side = above >= below ? HandSide.Above : HandSide.Below;
            else side = left >= right ? HandSide.Left : HandSide.Right;
        }
        ResolvedSide = side;
        var img = GetComponent<Image>();
        // A hand above the control points down at it, and so on.
        var pointing = side switch { HandSide.Above => HandSide.Below, HandSide.Below => HandSide.Above, HandSide.Left => HandSide.Right, _ => HandSide.Left };
        if (img != null) img.Sprite = TutorialArt.HandTexture(pointing);
        var c = r.Center;
        var pos = side switch
        {
            HandSide.Above => new Vector2(c.X - Size / 2, r.Y - Size - nudge + 14),
            HandSide.Below => new Vector2(c.X - Size / 2, r.Y + r.Height + nudge - 14),
            HandSide.Left => new Vector2(r.X - Size - nudge + 14, c.Y - Size / 2),
            _ => new Vector2(r.X + r.Width + nudge - 14, c.Y - Size / 2),
        };
        var rect = GetComponent<UIRect>();
        if (rect != null) rect.Position = pos;
    }
}

/// <summary>Hides its object a while after it was shown (a card that has said its piece).</summary>
public sealed class HideAfter : Component
{
    public float Seconds = 5f;
    private float _shownFor;

    protected override void OnEnable() => _shownFor = 0;

    protected override void Update()
    {
        _shownFor += Time.DeltaTime;
        if (_shownFor >= Seconds) GameObject.SetActive(false);
    }
}

/// <summary>Puts the tutorial and refuel artwork into a level controller's scene references.</summary>
public static class StartControlsArt
{
    /// <summary>
    /// Builds the tutorial against the controller's own start and light buttons (already laid out) and
    /// sets its card, overlay and hand fields.
    /// </summary>
    public static TutorialObjects BuildTutorial(Furrow.Game.Level.GameManager gm, Transform? parent = null)
    {
        var o = TutorialArt.Build(new TutorialTargets(gm.SeatBeltButton, gm.StartEngineButton, gm.KDLightButton, gm.LeftIndicatorButton, gm.CrossButton), parent);
        gm.SeatBeltInstruction = o.SeatBeltInstruction;
        gm.StartEngineInstruction = o.StartEngineInstruction;
        gm.ShowIndictorLightInstruction = o.ShowIndictorLightInstruction;
        gm.ShowLeftIndictortOnInstruction = o.ShowLeftIndictortOnInstruction;
        gm.ShowLeftIndictortOffInstruction = o.ShowLeftIndictortOffInstruction;
        gm.CloseIndictorLightInstruction = o.CloseIndictorLightInstruction;
        gm.LevelEndInstruction = o.LevelEndInstruction;
        gm.SeatBeltBlackImage = o.SeatBeltBlackImage;
        gm.StartEngineBlackImage = o.StartEngineBlackImage;
        gm.IndicatorLightBlackImage = o.IndicatorLightBlackImage;
        gm.LeftIndicatorLightBlackImage = o.LeftIndicatorLightBlackImage;
        gm.CloseIndicatorLightBlackImage = o.CloseIndicatorLightBlackImage;
        gm.IndicatorLightHandImage = o.IndicatorLightHandImage;
        gm.LeftIndicatorLightHandImage = o.LeftIndicatorLightHandImage;
        gm.CloseIndicatorLightHandImage = o.CloseIndicatorLightHandImage;
        return o;
    }

    /// <summary>Builds the refuel widgets on the play interface, the fuel button held to fill, and sets their fields.</summary>
    public static RefuelObjects BuildRefuel(Furrow.Game.Level.GameManager gm, Transform canvas)
    {
        RefuelObjects? built = null;
        var o = built = RefuelArt.Build(canvas, gm.StartRefeulTractor, () =>
        {
            // Only a thumb leaving the button stops the pump; the button being put away with a full tank
            // is not a release and must not bring the "hold to refill" hint back.
            if (built!.L9FeulButton.ActiveInHierarchy) gm.EndRefeulTractor();
        });
        gm.L9FeulButton = o.L9FeulButton;
        gm.L9FeulBar = o.L9FeulBar;
        gm.L9FeulFillBar = o.L9FeulFillBar;
        gm.ReffillText = o.ReffillText;
        return o;
    }
}
