/*
 * Assembles the settings panel as a tree of UI objects and connects it to KDSettingManager, which
 * holds all the behaviour. Build first creates the controls, then the manager with references to
 * them, then the event handlers that call the manager, and hides the panel last. SliderRow and
 * ChoiceButton make the repeated pieces; a choice button comes with a hidden highlight that the
 * manager switches on and off. The icons are painted in code when the nested Icons class is first
 * used, and later panels share the same textures.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.UI;
using Furrow.Game.Services.CrossPromotion;

namespace Furrow.Game.Settings;

/// <summary>
/// Builds the settings panel for scene builders: one call places the panel with its
/// <see cref="KDSettingManager"/>. The caller's settings button calls
/// <see cref="KDSettingManager.KDShowSettingPannel"/>.
/// </summary>
public static class SettingsPanelUi
{
    /// <summary>
    /// The colour of Icons.Ink with F2 as its alpha: 242 of 255, about 95 % opaque. The exit
    /// confirmation's box uses it too.
    /// </summary>
    public static readonly Color PanelColor = Color.Hex("#22343FF2");
    /// <summary>
    /// The panels sit right of centre: opening them shows banner slot 1, the medium rectangle at the
    /// screen's left edge, which must not cover them.
    /// </summary>
    public const float SideBannerRoom = 260;
    private static readonly Color Choice = Color.Hex("#45657A");

    /// <summary>Places the panel under <paramref name="parent"/> (a full-screen canvas), hidden.</summary>
    public static KDSettingManager Build(Transform parent)
    {
        // The manager sits on this holder, which stays active while the panel below it is shown
        // and hidden. Its Start can therefore apply the stored settings even if the player never
        // opens the panel.
        var holder = Ui.Empty(parent, "SettingsManager");
        var panel = Ui.Empty(holder.Transform, "SettingsPanel");
        Ui.Overlay(panel.Transform, "Backdrop", new Color(0.02f, 0.04f, 0.06f, 0.72f));
        // Moved 260 right and 1180 wide, the box begins 330 left of the centre (260 - 590), which
        // is the space the side banner has to fit beside.
        var box = Ui.Panel(panel.Transform, "Box", Anchor.Center, new Vector2(SideBannerRoom, -5), new Vector2(1180, 880), PanelColor, 36);
        Ribbon(box.Transform, "SETTINGS");

        // Vertical offsets count down from the box's top edge. The rows are 90 high, so this one
        // ends at 220 and the next starts at 250; the ghost row, the lowest, ends at 862 of 880. A
        // new row means moving the ones below it.
        var music = SliderRow(box.Transform, "Music", "MUSIC", Icons.Music, 130);
        var sound = SliderRow(box.Transform, "Sound", "SOUND", Icons.Speaker, 250);

        Ui.Text(box.Transform, "GraphicsTitle", "GRAPHICS", Anchor.Top, new Vector2(0, 350), new Vector2(600, 50), 36, Ui.AccentColor, TextAlign.Center, true);
        var low = ChoiceButton(box.Transform, "LowButton", "LOW", null, new Vector2(-330, 420), new Vector2(290, 100));
        var medium = ChoiceButton(box.Transform, "MediumButton", "MEDIUM", null, new Vector2(0, 420), new Vector2(290, 100));
        var high = ChoiceButton(box.Transform, "HighButton", "HIGH", null, new Vector2(330, 420), new Vector2(290, 100));

        Ui.Text(box.Transform, "ControlsTitle", "CONTROLS", Anchor.Top, new Vector2(0, 560), new Vector2(600, 50), 36, Ui.AccentColor, TextAlign.Center, true);
        // The two steering choices stand 10 apart (-200 to -190), while the keys button after them
        // starts 40 further on (160 to 200), so the pair reads as belonging together.
        var touch = ChoiceButton(box.Transform, "TouchButton", "BUTTONS", Icons.Buttons, new Vector2(-375, 630), new Vector2(350, 120));
        var wheel = ChoiceButton(box.Transform, "SteeringButton", "STEERING", Icons.Wheel, new Vector2(-15, 630), new Vector2(350, 120));
        // Not a third choice but the way to the keys and pad buttons: a different colour and an arrow.
        var keys = ChoiceButton(box.Transform, "KeysButton", "KEYS", Icons.Keyboard, new Vector2(360, 630), new Vector2(320, 120), Color.Hex("#2F6F8F"));
        // A child of the panel, not of the box, so it disappears with the panel. While it is open,
        // the manager's Update leaves the back action to it.
        var controls = ControlsScreenUi.Build(panel.Transform, box, new Vector2(SideBannerRoom, 0));

        // The ghost of a level's best run, on or off: a row like the volume rows, with a pair of choices.
        var ghostRow = Ui.Empty(box.Transform, "GhostRow", Anchor.Top, new Vector2(0, 772), new Vector2(1000, 90));
        var ghostIcon = Ui.Image(ghostRow.Transform, "Icon", Anchor.Left, Vector2.Zero, new Vector2(84, 84), Color.White, 20);
        ghostIcon.Sprite = Icons.Ghost;
        ghostIcon.RaycastTarget = false;
        Ui.Text(ghostRow.Transform, "Label", "BEST-RUN GHOST", Anchor.Left, new Vector2(110, 0), new Vector2(440, 70), 40, Color.White, TextAlign.Left, true);
        // Offsets are from the row's centre: ON covers 70 to 260 and OFF 310 to 500, flush with
        // the right end of the 1000-wide row. The label ends at 50, so a longer caption soon runs
        // into ON.
        var ghostOn = ChoiceButton(ghostRow.Transform, "GhostOnButton", "ON", null, new Vector2(165, 5), new Vector2(190, 80));
        var ghostOff = ChoiceButton(ghostRow.Transform, "GhostOffButton", "OFF", null, new Vector2(405, 5), new Vector2(190, 80));

        var close = Content.CloseButton.Build(box.Transform, "CloseButton").Button;

        // The manager null-checks these references, so one forgotten here raises no error: that
        // control just stops following its setting.
        var manager = holder.AddComponent<KDSettingManager>(m =>
        {
            m.KDSettingPanel = panel;
            m.KDBgVolumeSldier = music;
            m.KDGameSoundSldier = sound;
            m.KDLowGlow = low.Glow;
            m.KDMediumGlow = medium.Glow;
            m.KDHighGlow = high.Glow;
            m.KDTouchGlow = touch.Glow;
            m.KDSteringGlow = wheel.Glow;
            m.KDControlsScreen = controls;
            m.KDGhostOnGlow = ghostOn.Glow;
            m.KDGhostOffGlow = ghostOff.Glow;
        });
        ghostOn.Button.OnClick += () => manager.KDSetGhosts(true);
        ghostOff.Button.OnClick += () => manager.KDSetGhosts(false);
        // The handlers ignore the event's value because the manager reads the slider itself. Start
        // sets the sliders without notifying, so loading stored volumes does not come back through
        // here as a change.
        music.OnValueChanged += _ => manager.SetBgVolume();
        sound.OnValueChanged += _ => manager.SetGameVolume();
        // These numbers are stored in the preferences and matched again at the next scene start by
        // ShowQualityGlow and, for the controls, ApplyControl. Renumbering them would change the
        // meaning of choices players have already saved.
        low.Button.OnClick += () => manager.KDSetQuality(0);
        medium.Button.OnClick += () => manager.KDSetQuality(1);
        high.Button.OnClick += () => manager.KDSetQuality(2);
        touch.Button.OnClick += () => manager.KDSetControl(1);
        wheel.Button.OnClick += () => manager.KDSetControl(2);
        keys.Button.OnClick += controls.Open;
        // The same method answers the back action, so both ways out also close the controls screen
        // and hide the banner.
        close.OnClick += manager.KDHideSettingPannel;
        // Left active, the panel would cover the scene from the start without the banner that
        // KDShowSettingPannel brings up.
        panel.SetActive(false);
        return manager;
    }

    /// <summary>The title tab across the top edge of a panel.</summary>
    internal static void Ribbon(Transform box, string title)
    {
        // Starting 36 above the box's top and 84 high, the tab hangs 48 into the box. The radius
        // of 42 is half its height, which makes the ends round.
        var ribbon = Ui.Image(box, "Ribbon", Anchor.Top, new Vector2(0, -36), new Vector2(520, 84), Ui.AccentColor, 42);
        ribbon.Shadow = true;
        ribbon.GradientBottom = Ui.AccentColor.Scale(0.8f);
        ribbon.OutlineColor = Color.White.WithAlpha(0.5f);
        ribbon.OutlineWidth = 4;
        Ui.Text(ribbon.Transform, "Text", title, Anchor.Stretch, Vector2.Zero, Vector2.Zero, 48, Color.Hex("#3A2A10"), TextAlign.Center, true);
    }

    private static Slider SliderRow(Transform box, string name, string caption, Texture2D icon, float y)
    {
        var row = Ui.Empty(box, name + "Row", Anchor.Top, new Vector2(0, y), new Vector2(1000, 90));
        var badge = Ui.Image(row.Transform, "Icon", Anchor.Left, Vector2.Zero, new Vector2(84, 84), Color.White, 20);
        badge.Sprite = icon;
        badge.RaycastTarget = false;
        Ui.Text(row.Transform, "Label", caption, Anchor.Left, new Vector2(110, 0), new Vector2(200, 70), 40, Color.White, TextAlign.Left, true);
        var slider = Ui.Slider(row.Transform, name + "Slider", Anchor.Right, Vector2.Zero, new Vector2(640, 64));
        // Any name but "Music" gets the sound slider's object name, so a third slider row needs a
        // case of its own here.
        slider.GameObject.Name = name == "Music" ? "KDBgVolumeSldier" : "KDGameSoundSldier";
        return slider;
    }

    /// <summary>
    /// Build wires clicks to the button and hands the highlight to the manager.
    /// </summary>
    private sealed record ChoiceParts(Button Button, GameObject Glow);

    private static ChoiceParts ChoiceButton(Transform box, string name, string caption, Texture2D? icon, Vector2 position, Vector2 size, Color? color = null)
    {
        var button = Ui.Button(box, name, caption, Anchor.Top, position, size, color ?? Choice, null, 38);
        if (icon != null)
        {
            // Relies on Ui.Button naming its caption object "Text"; under another name this is
            // null and placing it fails.
            var text = button.GameObject.FindChild("Text")!;
            // With Anchor.Stretch the size is added to the parent's: in a 350-wide button the
            // caption gets 246, shifted 44 right to make room for the icon.
            Ui.Place(text, Anchor.Stretch, new Vector2(44, 0), new Vector2(-104, -8));
            var img = Ui.Image(button.Transform, "Icon", Anchor.Left, new Vector2(18, 0), new Vector2(size.Y - 24, size.Y - 24), Color.White, 14);
            img.Sprite = icon;
            img.RaycastTarget = false;
        }
        // The highlight: a bright frame around the chosen button with a tick at its corner.
        var glow = Ui.Image(button.Transform, "Glow", Anchor.Stretch, Vector2.Zero, new Vector2(22, 22), Color.Clear, MathF.Min(size.Y / 2.6f, 36) + 11);
        // The fill is clear, so only this outline shows. The frame is 11 larger than the button on
        // each side, and its corner radius grows by the same 11: a height of 80 gives 30.8 + 11, a
        // height of 100 reaches the cap, 36 + 11.
        glow.OutlineColor = Ui.AccentColor;
        glow.OutlineWidth = 7;
        // The frame lies over the whole button and must let clicks through to it.
        glow.RaycastTarget = false;
        // A child of the frame, so one SetActive switches both.
        var tick = Ui.Image(glow.Transform, "Tick", Anchor.TopRight, new Vector2(18, -18), new Vector2(52, 52), Color.White, 26);
        tick.Sprite = Icons.Tick;
        tick.RaycastTarget = false;
        glow.GameObject.SetActive(false);
        return new ChoiceParts(button, glow.GameObject);
    }

    /// <summary>The little pictures of the panel, drawn once.</summary>
    private static class Icons
    {
        /// <summary>
        /// Must stay above the textures: static fields are initialised in textual order, and each
        /// Draw call paints at once, so an Ink declared further down would still have its default
        /// value.
        /// </summary>
        private static readonly Color Ink = Color.Hex("#22343F");
        public static readonly Texture2D Music = Draw("music", p =>
        {
            p.Line(40, 22, 40, 76, 7, Ink);
            p.Line(80, 14, 80, 68, 7, Ink);
            p.Polygon(Ink, 37, 18, 84, 8, 84, 26, 37, 36);
            p.Ellipse(30, 78, 13, 10, Ink);
            p.Ellipse(70, 70, 13, 10, Ink);
        });
        public static readonly Texture2D Speaker = Draw("speaker", p =>
        {
            p.Rect(14, 38, 18, 24, Ink);
            p.Polygon(Ink, 30, 38, 54, 18, 54, 82, 30, 62);
            p.Line(66, 36, 72, 50, 6, Ink); p.Line(72, 50, 66, 64, 6, Ink);
            p.Line(78, 26, 88, 50, 6, Ink); p.Line(88, 50, 78, 74, 6, Ink);
        });
        public static readonly Texture2D Buttons = Draw("buttons", p =>
        {
            p.RoundRect(8, 30, 38, 40, 10, Ink);
            p.Polygon(Color.White, 16, 50, 36, 38, 36, 62);
            p.RoundRect(54, 30, 38, 40, 10, Ink);
            p.Polygon(Color.White, 84, 50, 64, 38, 64, 62);
        });
        public static readonly Texture2D Wheel = Draw("wheel", p =>
        {
            p.Ring(50, 50, 34, 10, Ink);
            p.Circle(50, 50, 10, Ink);
            p.Line(50, 50, 18, 44, 8, Ink);
            p.Line(50, 50, 82, 44, 8, Ink);
            p.Line(50, 50, 50, 84, 8, Ink);
        });
        public static readonly Texture2D Keyboard = Draw("keyboard", p =>
        {
            p.RoundRect(6, 24, 88, 54, 10, Ink);
            // Five keys at a pitch of 15.5 end at 13 + 62 + 11 = 86, inside the body's right edge
            // at 94.
            for (var row = 0; row < 2; row++)
                for (var col = 0; col < 5; col++)
                    p.RoundRect(13 + col * 15.5f, 31 + row * 14, 11, 10, 2.5f, Color.White);
            p.RoundRect(26, 60, 48, 10, 2.5f, Color.White);
        });
        // A tractor seen from the side, drawn in outline: the ghost that drives the best run again.
        public static readonly Texture2D Ghost = Draw("ghost", p =>
        {
            var pale = Color.Hex("#7FB8D6");
            // Painted first, because the wheels and the window go on top of it.
            p.Polygon(pale, 14, 62, 14, 44, 40, 44, 46, 22, 70, 22, 74, 44, 88, 48, 88, 62);
            p.Ring(30, 66, 15, 6, Ink);
            p.Ring(76, 70, 10, 5, Ink);
            p.Rect(50, 28, 16, 14, Color.White);
        });
        public static readonly Texture2D Tick = Draw("tick", p =>
        {
            p.Circle(50, 50, 48, Ui.AccentColor);
            p.Line(28, 52, 44, 68, 12, Color.White);
            p.Line(44, 68, 74, 34, 12, Color.White);
        }, background: Color.White);

        private static Texture2D Draw(string name, Action<Painter> paint, Color? background = null)
        {
            const int size = 128;
            var p = new Painter(size, size);
            // A given background fills both ends of the gradient and so comes out flat, as for the
            // tick.
            p.VerticalGradient(background ?? Color.White, background ?? Color.Hex("#E4EEF2"));
            // Lets the icons be drawn on a 100 by 100 grid whatever the texture size: at 128
            // pixels the scale is 1.28, so 50 lands on pixel 64.
            p.Place(0, 0, size / 100f);
            paint(p);
            return p.ToTexture(name);
        }
    }
}
