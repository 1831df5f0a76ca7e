/*
 * Builds the interface of a level in code and holds the small components that keep parts of it up
 * to date. PlayCanvas.Build makes one PlayWidgets object and passes it through the private
 * builders, which fill its fields; level code then works through those references. Two canvases
 * are made: the heads-up display at sort order 10 and the panels at 50. Modal makes the common
 * frame of the cards, and IconButton makes the buttons with icons. After that Spin,
 * HiddenWhileEmpty and GearIndicator run on their own each frame, reading only what they were
 * given when attached.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;
using Furrow.Engine.Vehicles;

namespace Furrow.Game.Content.GamePlay;

/// <summary>Every widget of the play interface that the controllers reference.</summary>
internal sealed class PlayWidgets
{
    /// <summary>
    /// The null! initialisers only quiet the compiler: the fields hold null until PlayCanvas.Build
    /// has run, so take this object from Build rather than constructing one.
    /// </summary>
    public GameObject Canvas = null!;
    public GameObject PanelCanvas = null!;
    public GameObject InstructionPanel = null!;
    public Label InstructionTitle = null!, InstructionDescription = null!;
    public Button OkButton = null!;
    public GameObject ChangeControlPanel = null!;
    public Button ControlButtons = null!, ControlWheel = null!;
    public GameObject MiniInstruction = null!;
    public Label MiniInstructionText = null!;
    public GameObject BlackCutSceneImage = null!;
    /// <summary>
    /// These hold the whole object, so showing or hiding one is a single SetActive call. Where the
    /// object is a button, its Button component has to be looked up on it to handle the press.
    /// </summary>
    public GameObject SkipCutScene = null!, SeatBelt = null!, StartEngine = null!, Controls = null!, Light = null!;
    public GameObject LeftIndicator = null!, RightIndicator = null!, Cross = null!;
    public Label TimeText = null!;
    public GameObject MoreTimePopUp = null!;
    public Button MoreTimeVideo = null!, MoreTimeGiveUp = null!;
    public GameObject CompletePanel = null!, FailPanel = null!, LoadingPanel = null!, PausePanel = null!;
    public Label TotalScore = null!, LevelReward = null!, TimeTaken = null!;
    public GameObject NewBest = null!;
    public GameObject RewardedVideoButton = null!;
    public Button NextButton = null!, CompleteMenu = null!, FailRetry = null!, FailMenu = null!, FailSkip = null!;
    public Button PauseButton = null!, ControlToggle = null!, Resume = null!, PauseRetry = null!, PauseMenu = null!;
    public GameObject HitBar = null!, CrashBar = null!, CrashSign = null!;
    public Label HitBarText = null!;
    public GameObject FarmingFillBar = null!;
    public Image FarmingFillImage = null!;
    public Label FarmingFillPercentage = null!;
    public GameObject FooderBar = null!;
    public Label FooderText = null!;
    public GameObject AttachNotice = null!;
    /// <summary>
    /// Lives on the Canvas object, not on Controls, so it stays in place when Controls is hidden.
    /// </summary>
    public DashboardInputs Dashboard = null!;
}

/// <summary>
/// The heads-up interface of a level: the countdown large at the top, objective strip and progress
/// bars, the start and driving controls, and the rounded panels for instructions, time-up, results,
/// pause and loading. Widgets are created hidden where the level decides when they show.
/// </summary>
internal static class PlayCanvas
{
    /// <summary>
    /// Fill of the display's strips and the modal cards, and of neutral buttons such as MENU. Modal
    /// also has a local called card, which is a transform, not this colour.
    /// </summary>
    public static readonly Color Card = Color.Hex("#15232DF2");
    public static readonly Color CardHeader = Color.Hex("#1F3442");
    public static readonly Color Accent = Color.Hex("#F2B33D");
    public static readonly Color Go = Color.Hex("#3E9E4A");
    public static readonly Color Stop = Color.Hex("#D0453A");
    public static readonly Color Calm = Color.Hex("#2E6DB4");
    public static readonly Color Muted = Color.Hex("#9FB3C0");
    /// <summary>
    /// The last figure is opacity: at 0.62 the level stays visible but dim behind a card, unlike
    /// the loading screen's solid overlay.
    /// </summary>
    public static readonly Color Backdrop = new(0.02f, 0.04f, 0.06f, 0.62f);

    /// <summary>
    /// Ui calls take a position, then a size. Positions run right and down from the anchor, so V(0,
    /// 22) at Top lies 22 below the top edge and V(-50, -160) at BottomRight lies 50 in and 160 up.
    /// With Anchor.Stretch the size is relative to the parent: V(0, 0) fills it and V(-140, -10) is
    /// 140 narrower and 10 lower.
    /// </summary>
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Above the tutorial's overlays (40), below nothing else of the level.</summary>
    public const int PanelsSortOrder = 50;

    /// <summary>
    /// Makes two new canvases on each call and returns once all the fields are filled. The builders
    /// do not return widgets to Build; they write them into w.
    /// </summary>
    public static PlayWidgets Build()
    {
        var w = new PlayWidgets();
        var root = Ui.Canvas("KDCanvas", 10);
        // Must be set before DrivingControls runs, because that method adds the DashboardInputs
        // component to w.Canvas.
        w.Canvas = root;
        var t = root.Transform;

        Hud(t, w);
        DrivingControls(t, w);
        StartControls(t, w);

        // Letterbox bars while a cut-scene plays.
        w.BlackCutSceneImage = Ui.Empty(t, "KDBlackCutSceneImage");
        // The 4000-unit width lets the bar overrun the sides of wide screens. With RaycastTarget
        // off, the bars do not catch presses.
        Ui.Image(w.BlackCutSceneImage.Transform, "Top", Anchor.Top, V(0, 0), V(4000, 150), Color.Black).RaycastTarget = false;
        Ui.Image(w.BlackCutSceneImage.Transform, "Bottom", Anchor.Bottom, V(0, 0), V(4000, 150), Color.Black).RaycastTarget = false;
        // Both bars hang under this one object, so a cut-scene needs a single switch for the pair.
        w.BlackCutSceneImage.SetActive(false);
        // At 160 up, the button clears the 150-high bottom letterbox bar by 10 units.
        w.SkipCutScene = IconButton(t, "SkipCutScenButton", "SKIP", UiIcon.Video, Anchor.BottomRight, V(-50, -160), V(330, 104), Accent, Color.Hex("#1B1B1B")).GameObject;
        w.SkipCutScene.SetActive(false);

        // The panels draw above the heads-up display and the tutorial's overlays.
        w.PanelCanvas = Ui.Canvas("KDPanelsCanvas", PanelsSortOrder);
        var p = w.PanelCanvas.Transform;
        // The builders from here to Loading leave their panel inactive, so this canvas starts with
        // nothing showing and level code turns on the panel it wants.
        InstructionPanel(p, w);
        ControlChoice(p, w);
        MoreTime(p, w);
        CompletePanel(p, w);
        FailPanel(p, w);
        PausePanel(p, w);
        Loading(p, w);
        return w;
    }

    // ---------------- heads-up display ----------------

    private static void Hud(Transform t, PlayWidgets w)
    {
        // The countdown, large at the top.
        var timer = Ui.Panel(t, "TimerPanel", Anchor.Top, V(0, 22), V(360, 122), Card, 61);
        var clock = Ui.Image(timer.Transform, "ClockIcon", Anchor.Left, V(28, 0), V(64, 64), Accent);
        clock.Sprite = UiArt.Icon(UiIcon.Clock);
        // Moved 34 right of centre to leave room for the clock icon. The dashes stay until level
        // code writes a time.
        w.TimeText = Ui.Text(timer.Transform, "KDLeveltimeText", "--:--", Anchor.Center, V(34, 2), V(250, 110), 84, Color.White, TextAlign.Center, true);

        // An empty caption makes IconButton centre the icon. The next button starts at 158, which
        // is 30 + 112 plus a gap of 16.
        w.PauseButton = IconButton(t, "PauseButton", "", UiIcon.Pause, Anchor.TopLeft, V(30, 28), V(112, 112), Card, Color.White);
        w.ControlToggle = IconButton(t, "ControlChangeButton", "", UiIcon.Wheel, Anchor.TopLeft, V(158, 28), V(112, 112), Card, Color.White);

        w.HitBar = Ui.Panel(t, "HitBar", Anchor.TopRight, V(-30, 28), V(300, 112), Card, 40);
        // The icon textures are white, so the image colour passed here is what gives the shield
        // its blue.
        Ui.Image(w.HitBar.Transform, "ShieldIcon", Anchor.Left, V(24, 0), V(64, 64), Color.Hex("#5FC3E4")).Sprite = UiArt.Icon(UiIcon.Shield);
        Ui.Text(w.HitBar.Transform, "Caption", "HITS LEFT", Anchor.TopLeft, V(104, 14), V(170, 36), 26, Muted, TextAlign.Left, true);
        w.HitBarText = Ui.Text(w.HitBar.Transform, "HitBarText", "3", Anchor.BottomLeft, V(104, -6), V(170, 62), 56, Color.White, TextAlign.Left, true);
        w.HitBar.SetActive(false);

        // The top-centre widgets are stacked by hand: the timer ends at 22 + 122 = 144, this strip
        // covers 162 to 246, the field bar 262 to 338, and the crash bar starts at 360. Changing
        // one height means moving those below it.
        w.MiniInstruction = Ui.Panel(t, "KDLevelMiniInstruction", Anchor.Top, V(0, 162), V(980, 84), Card, 42);
        // Ui.Panel hands back the object, so the outline has to be set through the Image component
        // on it.
        var strip = w.MiniInstruction.GetComponent<Image>()!;
        strip.OutlineColor = Accent; strip.OutlineWidth = 4;
        Ui.Image(w.MiniInstruction.Transform, "Icon", Anchor.Left, V(22, 0), V(52, 52), Accent).Sprite = UiArt.Icon(UiIcon.Flag);
        w.MiniInstructionText = Ui.Text(w.MiniInstruction.Transform, "KDLevelMiniInstructionText", "", Anchor.Stretch, V(30, 0), V(-140, -10), 38, Color.White, TextAlign.Center, true);
        // A strip with no objective yet (level 23 before the tool is taken) is not drawn.
        w.MiniInstruction.AddComponent<HiddenWhileEmpty>(h => h.Text = w.MiniInstructionText);
        // Two switches act on the strip: level code sets it active, and HiddenWhileEmpty decides
        // whether its pictures are drawn. Both must agree before it is seen.
        w.MiniInstruction.SetActive(false);

        w.FarmingFillBar = Ui.Panel(t, "FarmingFillBar", Anchor.Top, V(0, 262), V(700, 76), Card, 38);
        Ui.Text(w.FarmingFillBar.Transform, "Caption", "FIELD", Anchor.Left, V(24, 0), V(110, 50), 28, Muted, TextAlign.Left, true);
        // The track covers 130 to 550 of the 700-wide bar; the percentage label begins at 700 - 22
        // - 120 = 558, so a wider track would run under the figures.
        var track = Ui.Image(w.FarmingFillBar.Transform, "Track", Anchor.Left, V(130, 0), V(420, 34), Color.Hex("#0D161C"), 17);
        track.RaycastTarget = false;
        // Stretched over the whole track and never resized: progress is shown by FillAmount alone,
        // which starts at 0 so that the track looks empty. The percentage text is a separate label
        // and must be updated with it.
        w.FarmingFillImage = Ui.Image(track.Transform, "KDFarmingFillImage", Anchor.Stretch, V(0, 0), V(0, 0), Color.Hex("#6CCB4A"), 17);
        w.FarmingFillImage.FillMethod = FillMethod.Horizontal;
        w.FarmingFillImage.FillAmount = 0;
        w.FarmingFillImage.GradientBottom = Color.Hex("#3E9E4A");
        w.FarmingFillPercentage = Ui.Text(w.FarmingFillBar.Transform, "KDFarmingFillPercentage", "00%", Anchor.Right, V(-22, 0), V(120, 60), 40, Color.White, TextAlign.Right, true);
        w.FarmingFillBar.SetActive(false);

        // Sits under the hit bar in the same corner: 28 + 112 leaves that bar ending at 140, and
        // this one starts 16 lower.
        w.FooderBar = Ui.Panel(t, "FooderBar", Anchor.TopRight, V(-30, 156), V(300, 104), Card, 40);
        Ui.Image(w.FooderBar.Transform, "BaleIcon", Anchor.Left, V(22, 0), V(70, 70), Color.Hex("#E2C46A")).Sprite = UiArt.Icon(UiIcon.Hay);
        Ui.Text(w.FooderBar.Transform, "Caption", "BALES", Anchor.TopLeft, V(108, 12), V(170, 34), 24, Muted, TextAlign.Left, true);
        w.FooderText = Ui.Text(w.FooderBar.Transform, "t_Fooder", "0/8", Anchor.BottomLeft, V(108, -6), V(170, 58), 50, Color.White, TextAlign.Left, true);
        w.FooderBar.SetActive(false);

        w.CrashBar = Ui.Panel(t, "CrashBar", Anchor.Top, V(0, 360), V(760, 90), Stop, 45);
        Ui.Text(w.CrashBar.Transform, "Text", "CRASH!  Mind the barriers", Anchor.Stretch, V(0, 0), V(-30, 0), 42, Color.White, TextAlign.Center, true);
        w.CrashBar.SetActive(false);
        // An empty object fixes place and size while the image inside stretches to fill it, so
        // resizing the sign means changing only this line.
        w.CrashSign = Ui.Empty(t, "CrashSign", Anchor.Center, V(0, -40), V(260, 240));
        var sign = Ui.Image(w.CrashSign.Transform, "Warning", Anchor.Stretch, V(0, 0), V(0, 0), Color.Hex("#FFCC33"));
        sign.Sprite = UiArt.Icon(UiIcon.Warning);
        sign.RaycastTarget = false;
        w.CrashSign.SetActive(false);

        // The message is fixed and its label is not kept in PlayWidgets; level code only shows or
        // hides the notice.
        w.AttachNotice = Ui.Panel(t, "KDTracterAttachedNotification", Anchor.Center, V(0, -200), V(980, 120), Card, 40);
        var notice = w.AttachNotice.GetComponent<Image>()!;
        notice.OutlineColor = Accent; notice.OutlineWidth = 4;
        Ui.Image(w.AttachNotice.Transform, "Icon", Anchor.Left, V(30, 0), V(72, 72), Accent).Sprite = UiArt.Icon(UiIcon.Hitch);
        Ui.Text(w.AttachNotice.Transform, "Text", "Attach a trolley first to open the gate", Anchor.Stretch, V(50, 0), V(-150, 0), 40, Color.White, TextAlign.Center, true);
        w.AttachNotice.SetActive(false);
    }

    // ---------------- controls ----------------

    /// <summary>Height of the light and indicator row above the bottom: over the 400-unit steering wheel.</summary>
    private const float LightRow = 470f;

    /// <summary>
    /// Order matters here: the DashboardInputs component is made first, since Controls, the
    /// on-screen controls and the gear display are all wired to it.
    /// </summary>
    private static void DrivingControls(Transform t, PlayWidgets w)
    {
        // The pedals and the steering set (buttons or wheel, by control mode) are the vehicle package's own.
        w.Dashboard = w.Canvas.AddComponent<DashboardInputs>();
        // Parent of the gear display and the on-screen controls, so one switch covers them all.
        // The light and indicator buttons hang on the canvas itself and need switching separately.
        w.Controls = Ui.Empty(t, "ControlsButton");
        // The keyboard and the pad drive only while these controls are shown, like the controls themselves.
        w.Dashboard.DrivingControls = w.Controls;
        w.Controls.AddComponent<OnScreenControls>(c => c.Inputs = w.Dashboard);
        // Above the bottom banner's strip, beside the pedals.
        var gear = Ui.Panel(w.Controls.Transform, "Gear", Anchor.BottomRight, V(-560, -ClearOfBottomBanner), V(120, 120), Card, 60);
        var letter = Ui.Text(gear.Transform, "Letter", "D", Anchor.Stretch, V(0, 0), V(0, 0), 64, Color.White, TextAlign.Center, true);
        // The indicator is handed both references here and then polls the inputs each frame, so
        // nothing has to tell it about a gear change.
        gear.AddComponent<GearIndicator>(g => { g.Inputs = w.Dashboard; g.Letter = letter; });
        // The light and indicator row sits above the steering set, clear of the wheel's rim in wheel mode.
        w.Light = IconButton(t, "KDLightButton", "", UiIcon.Bulb, Anchor.BottomLeft, V(50, -LightRow), V(120, 120), Card, Color.Hex("#FFE38A")).GameObject;
        w.Light.SetActive(false);
        // The row places 120-wide buttons every 140 units, at 50, 190, 330 and 470, leaving gaps
        // of 20.
        w.LeftIndicator = IconButton(t, "LeftIndicatorButton", "", UiIcon.ArrowLeft, Anchor.BottomLeft, V(190, -LightRow), V(120, 120), Card, Color.Hex("#F59A23")).GameObject;
        w.RightIndicator = IconButton(t, "RightIndicatorButton", "", UiIcon.ArrowRight, Anchor.BottomLeft, V(330, -LightRow), V(120, 120), Card, Color.Hex("#F59A23")).GameObject;
        w.Cross = IconButton(t, "CrossButton", "", UiIcon.Cross, Anchor.BottomLeft, V(470, -LightRow), V(120, 120), Stop, Color.White).GameObject;
        foreach (var g in new[] { w.LeftIndicator, w.RightIndicator, w.Cross }) g.SetActive(false);
    }

    /// <summary>
    /// The bottom banner (slot 0, 100 units high, centred) stays up from the main menu through the level:
    /// controls at the bottom centre sit above its strip.
    /// </summary>
    private const float ClearOfBottomBanner = 130f;

    /// <summary>
    /// Both buttons take the same place at the bottom centre and start hidden, so only one should
    /// be shown at a time.
    /// </summary>
    private static void StartControls(Transform t, PlayWidgets w)
    {
        // The offset of 130 leaves 30 units between the button and the 100-high banner strip.
        w.SeatBelt = IconButton(t, "SeatBeltButton", "SEAT BELT", UiIcon.Belt, Anchor.Bottom, V(0, -ClearOfBottomBanner), V(500, 130), Accent, Color.Hex("#1B1B1B")).GameObject;
        w.SeatBelt.SetActive(false);
        w.StartEngine = IconButton(t, "StartEngineButton", "START ENGINE", UiIcon.Key, Anchor.Bottom, V(0, -ClearOfBottomBanner), V(540, 130), Go, Color.White).GameObject;
        w.StartEngine.SetActive(false);
    }

    // ---------------- panels ----------------

    /// <summary>A dim full-screen backdrop that blocks the game behind, with a rounded card in the middle.</summary>
    // The side banner (slot 1, a rectangle at the centre left, about 600 units wide) is up over the
    // instruction panel until OK, over the pause panel and at the level end; those cards sit right of
    // centre to stay clear.
    private const float ClearOfSideBanner = 290f;

    /// <summary>
    /// Makes the frame shared by the cards and returns it hidden. The caller keeps Panel to switch
    /// the whole thing and adds its content to Card. Only the card moves by xOffset; the backdrop
    /// still covers the full screen.
    /// </summary>
    private static (GameObject Panel, Transform Card) Modal(Transform parent, string name, Vector2 size, string title, Color titleColor, UiIcon? icon = null, float xOffset = 0)
    {
        var panel = Ui.Empty(parent, name);
        Ui.Overlay(panel.Transform, "Backdrop", Backdrop);
        var card = Ui.Panel(panel.Transform, "Card", Anchor.Center, V(xOffset, 0), size, Card, 40);
        // The header takes the top 130 units of the card, so content anchored to Top has to start
        // at or below that.
        var header = Ui.Image(card.Transform, "Header", Anchor.Top, V(0, 0), V(size.X, 130), CardHeader, 40);
        header.RaycastTarget = false;
        // Covers 126 to 132, straddling the header's lower edge so that the accent line hides the
        // seam.
        Ui.Image(card.Transform, "HeaderLine", Anchor.Top, V(0, 126), V(size.X - 80, 6), titleColor, 3).RaycastTarget = false;
        // With an icon at the left, the title moves 40 right to balance it. The object name
        // "Title" matters: InstructionPanel finds the label by it.
        Ui.Text(card.Transform, "Title", title, Anchor.Top, V(icon == null ? 0 : 40, 18), V(size.X - 60, 100), 66, titleColor, TextAlign.Center, true);
        if (icon != null)
            Ui.Image(card.Transform, "TitleIcon", Anchor.TopLeft, V(56, 30), V(76, 76), titleColor).Sprite = UiArt.Icon(icon.Value);
        panel.SetActive(false);
        return (panel, card.Transform);
    }

    private static void InstructionPanel(Transform t, PlayWidgets w)
    {
        // The title is left empty because it changes with the level; only its colour and place are
        // settled here.
        var (panel, card) = Modal(t, "KDLevelInstructionPannel", V(1160, 640), "", Accent, xOffset: ClearOfSideBanner);
        w.InstructionPanel = panel;
        // Modal does not return its title label, so it is looked up by name. If the name were
        // changed in Modal, Find would give null and this line would throw, since the ! checks
        // nothing at run time.
        w.InstructionTitle = card.Find("Title")!.GameObject.GetComponent<Label>()!;
        Ui.Text(card, "Mission", "MISSION", Anchor.Top, V(0, 150), V(400, 40), 28, Muted, TextAlign.Center, true);
        // The text area runs from 200 to 430 and the OK button starts at 640 - 46 - 116 = 478, so
        // a longer description has only 48 spare units before it meets the button.
        w.InstructionDescription = Ui.Text(card, "KDLevelInstructionDescription", "", Anchor.Top, V(0, 200), V(1020, 230), 44, Color.White, TextAlign.Top, false);
        w.OkButton = Ui.Button(card, "KDOkButton", "OK", Anchor.Bottom, V(0, -46), V(380, 116), Go, null, 56);
    }

    private static void ControlChoice(Transform t, PlayWidgets w)
    {
        var (panel, card) = Modal(t, "KDChangeControlPannel", V(1160, 620), "CHOOSE YOUR CONTROLS", Accent, UiIcon.Wheel);
        w.ChangeControlPanel = panel;
        // The tiles are 460 wide and centred at -270 and 270, so they span -500 to -40 and 40 to
        // 500, with 80 units between them.
        w.ControlButtons = ChoiceTile(card, "TouchButtonsChoice", "BUTTONS", UiIcon.ArrowLeft, V(-270, 60));
        w.ControlWheel = ChoiceTile(card, "SteeringWheelChoice", "STEERING WHEEL", UiIcon.Wheel, V(270, 60));
        Ui.Text(card, "Hint", "You can switch at any time with the wheel button at the top.", Anchor.Bottom, V(0, -28), V(1000, 50), 30, Muted, TextAlign.Center, false);
    }

    private static Button ChoiceTile(Transform card, string name, string caption, UiIcon icon, Vector2 at)
    {
        // The built-in caption is left empty because the words go under a large icon, in a label
        // of their own.
        var b = Ui.Button(card, name, "", Anchor.Center, at, V(460, 300), Calm);
        // Assigning RaycastTarget in the same statement leaves no reference to the image, so the
        // next line finds it again by the name "Icon" to set its sprite.
        Ui.Image(b.Transform, "Icon", Anchor.Top, V(0, 34), V(150, 150), Color.White).RaycastTarget = false;
        b.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!.Sprite = UiArt.Icon(icon);
        Ui.Text(b.Transform, "Caption", caption, Anchor.Bottom, V(0, -24), V(420, 70), 42, Color.White, TextAlign.Center, true);
        return b;
    }

    private static void MoreTime(Transform t, PlayWidgets w)
    {
        var (panel, card) = Modal(t, "KDGetMoreTimePopUp", V(980, 600), "TIME'S UP!", Stop, UiIcon.Clock);
        w.MoreTimePopUp = panel;
        // The 30 seconds here and on the button are only words; the time itself is not added in
        // this class, so all of them must be changed together.
        Ui.Text(card, "Offer", "Watch a short video and get 30 more seconds.", Anchor.Top, V(0, 170), V(880, 130), 44, Color.White, TextAlign.Center, false);
        w.MoreTimeVideo = IconButton(card, "MoreTimeButton", "+30 SEC", UiIcon.Video, Anchor.Bottom, V(-220, -54), V(400, 124), Accent, Color.Hex("#1B1B1B"));
        w.MoreTimeGiveUp = Ui.Button(card, "GiveUpButton", "GIVE UP", Anchor.Bottom, V(220, -54), V(360, 124), Stop, null, 46);
    }

    private static void CompletePanel(Transform t, PlayWidgets w)
    {
        // The level end puts the side banner up before this card comes: it sits right of centre, like the
        // failed card beside it.
        var (panel, card) = Modal(t, "KDLevelCompletePannel", V(1080, 860), "LEVEL COMPLETE!", Accent, xOffset: ClearOfSideBanner);
        w.CompletePanel = panel;
        // Runs over -1, 0 and 1 to make Star1, Star2 and Star3 at x = -150, 0 and 150. The middle
        // one is larger, 150 against 118, and 20 higher. They are not kept in PlayWidgets.
        for (var i = -1; i <= 1; i++)
        {
            var star = Ui.Image(card, "Star" + (i + 2), Anchor.Top, V(i * 150, 150 - (i == 0 ? 20 : 0)), V(i == 0 ? 150 : 118, i == 0 ? 150 : 118), Accent);
            star.Sprite = UiArt.Icon(UiIcon.Star);
            star.RaycastTarget = false;
        }
        (w.TimeTaken, w.NewBest) = TimeRow(card, V(0, 312));
        // Rows are 76 high and spaced 90 apart, at 312, 402 and 492, which ends them at 568. The
        // video button covers 590 to 682, and the bottom buttons start at 860 - 40 - 110 = 710.
        w.LevelReward = ScoreRow(card, "RewardRow", "REWARD", V(0, 402), "KDLevelRewardText");
        w.TotalScore = ScoreRow(card, "TotalRow", "TOTAL COINS", V(0, 492), "KDTotalScoreText");
        w.RewardedVideoButton = IconButton(card, "KDRewardedVideoButton", "+500 COINS", UiIcon.Video, Anchor.Top, V(0, 590), V(480, 92), Calm, Color.White).GameObject;
        w.CompleteMenu = IconButton(card, "MenuButton", "MENU", UiIcon.Home, Anchor.Bottom, V(-230, -40), V(380, 110), Card, Color.White);
        w.NextButton = IconButton(card, "NextButton", "NEXT", UiIcon.Next, Anchor.Bottom, V(230, -40), V(380, 110), Go, Color.White);
    }

    /// <summary>The time the level took, and the gold "New best!" tag beside it when no completed run was faster.</summary>
    private static (Label Time, GameObject NewBest) TimeRow(Transform card, Vector2 at)
    {
        var row = Ui.Panel(card, "TimeRow", Anchor.Top, at, V(760, 76), Color.Hex("#0F1A21"), 38);
        Ui.Text(row.Transform, "Caption", "TIME", Anchor.Left, V(34, 0), V(200, 60), 36, Muted, TextAlign.Left, true);
        var tag = Ui.Image(row.Transform, "KDNewBest", Anchor.Left, V(150, 0), V(250, 56), Accent, 28);
        tag.GradientBottom = Accent.Scale(0.8f);
        tag.Shadow = true;
        tag.RaycastTarget = false;
        Ui.Image(tag.Transform, "Star", Anchor.Left, V(14, 0), V(38, 38), Color.Hex("#3A2A10")).Sprite = UiArt.Icon(UiIcon.Star);
        Ui.Text(tag.Transform, "Text", "New best!", Anchor.Stretch, V(24, 0), V(-60, 0), 30, Color.Hex("#3A2A10"), TextAlign.Center, true);
        // Hidden to begin with: this class does not compare times, so the caller has to switch the
        // tag on.
        tag.GameObject.SetActive(false);
        Ui.Image(row.Transform, "Clock", Anchor.Right, V(-250, 0), V(54, 54), Accent).Sprite = UiArt.Icon(UiIcon.Clock);
        var time = Ui.Text(row.Transform, "KDTimeTakenText", "0:00.00", Anchor.Right, V(-30, 0), V(210, 64), 48, Color.White, TextAlign.Right, true);
        return (time, tag.GameObject);
    }

    /// <summary>
    /// Makes a caption, a coin and a value, and returns only the value label, as the rest of the
    /// row does not change. The label's object is named by valueName, the row by name.
    /// </summary>
    private static Label ScoreRow(Transform card, string name, string caption, Vector2 at, string valueName)
    {
        var row = Ui.Panel(card, name, Anchor.Top, at, V(760, 76), Color.Hex("#0F1A21"), 38);
        Ui.Text(row.Transform, "Caption", caption, Anchor.Left, V(34, 0), V(360, 60), 36, Muted, TextAlign.Left, true);
        Ui.Image(row.Transform, "Coin", Anchor.Right, V(-250, 0), V(54, 54), Accent).Sprite = UiArt.Icon(UiIcon.Coin);
        return Ui.Text(row.Transform, valueName, "0", Anchor.Right, V(-30, 0), V(210, 64), 48, Color.White, TextAlign.Right, true);
    }

    private static void FailPanel(Transform t, PlayWidgets w)
    {
        var (panel, card) = Modal(t, "KDLevelFailPannel", V(1040, 640), "LEVEL FAILED", Stop, UiIcon.Warning, xOffset: ClearOfSideBanner);
        w.FailPanel = panel;
        Ui.Text(card, "Hint", "Don't give up, driver. Try again or skip this one.", Anchor.Top, V(0, 170), V(940, 100), 42, Color.White, TextAlign.Center, false);
        w.FailSkip = IconButton(card, "SkipLevelButton", "SKIP LEVEL", UiIcon.Video, Anchor.Top, V(0, 300), V(480, 104), Accent, Color.Hex("#1B1B1B"));
        w.FailMenu = IconButton(card, "MenuButton", "MENU", UiIcon.Home, Anchor.Bottom, V(-220, -44), V(380, 112), Card, Color.White);
        w.FailRetry = IconButton(card, "RetryButton", "RETRY", UiIcon.Retry, Anchor.Bottom, V(220, -44), V(380, 112), Go, Color.White);
    }

    /// <summary>
    /// Shifted by 290 - 100 = 190, less than the other cards, because it is narrower: its left edge
    /// is at 190 - 380 = -190 from the centre, against 290 - 580 = -290 for the instruction card.
    /// </summary>
    private static void PausePanel(Transform t, PlayWidgets w)
    {
        var (panel, card) = Modal(t, "KDPausePanel", V(760, 700), "PAUSED", Accent, UiIcon.Pause, xOffset: ClearOfSideBanner - 100);
        w.PausePanel = panel;
        // Three buttons of 118 every 150 units, from 190 to 608, which leaves 92 free below them
        // in the 700-high card.
        w.Resume = IconButton(card, "ResumeButton", "RESUME", UiIcon.Play, Anchor.Top, V(0, 190), V(520, 118), Go, Color.White);
        w.PauseRetry = IconButton(card, "RetryButton", "RETRY", UiIcon.Retry, Anchor.Top, V(0, 340), V(520, 118), Calm, Color.White);
        w.PauseMenu = IconButton(card, "MenuButton", "MENU", UiIcon.Home, Anchor.Top, V(0, 490), V(520, 118), Card, Color.White);
    }

    /// <summary>
    /// Does not use Modal, since this screen needs a solid background and has neither card nor
    /// title.
    /// </summary>
    private static void Loading(Transform t, PlayWidgets w)
    {
        // Opaque: nothing of the level shows through while the next screen is made ready.
        var panel = Ui.Empty(t, "KDLoadingPannel");
        var back = Ui.Overlay(panel.Transform, "Backdrop", Color.Hex("#1C2E38"));
        back.GradientBottom = Color.Hex("#0B1217");
        // Right of centre: the level end shows the side banner with this screen.
        var art = Ui.Empty(panel.Transform, "Art", Anchor.Center, V(ClearOfSideBanner, 0), V(1100, 520)).Transform;
        var spinner = Ui.Image(art, "Spinner", Anchor.Center, V(0, -110), V(150, 150), Accent);
        spinner.Sprite = UiArt.Icon(UiIcon.Wheel);
        // Spin works on unscaled time, so the wheel keeps turning even if the game's time scale is
        // zero.
        spinner.GameObject.AddComponent<Spin>();
        Ui.Text(art, "Text", "LOADING", Anchor.Center, V(0, 30), V(600, 90), 60, Color.White, TextAlign.Center, true);
        var tip = Ui.Text(art, "Tip", "", Anchor.Center, V(0, 150), V(1100, 110), 36, Muted, TextAlign.Center, false);
        // The tip label starts empty and is given to LoadingTips, so no loading tip has to be kept
        // in PlayWidgets.
        panel.AddComponent<Content.LoadingTips>(l => l.Text = tip);
        panel.SetActive(false);
        w.LoadingPanel = panel;
    }

    /// <summary>A rounded button with an icon on the left of its caption (or centred when there is none).</summary>
    internal static Button IconButton(Transform parent, string name, string caption, UiIcon icon, Anchor anchor, Vector2 at, Vector2 size, Color color, Color ink)
    {
        // The button's own caption stays empty because the words are added below, shifted to clear
        // the icon.
        var b = Ui.Button(parent, name, "", anchor, at, size, color);
        // Based on the shorter side: a 112 by 112 button without caption gets an icon of about 63,
        // a 500 by 130 one with caption gets 65. The caption may be empty but not null.
        var iconSize = MathF.Min(size.X, size.Y) * (caption.Length == 0 ? 0.56f : 0.5f);
        var img = Ui.Image(b.Transform, "Icon", caption.Length == 0 ? Anchor.Center : Anchor.Left, caption.Length == 0 ? V(0, 0) : V(size.Y * 0.28f, 0), V(iconSize, iconSize), ink);
        img.Sprite = UiArt.Icon(icon);
        img.RaycastTarget = false;
        // For a 500 by 130 button the text shifts 65 × 0.5 + 10 = 42.5 right and loses 105 of
        // width, which keeps it off the icon. Its size is capped at 48; a 92-high button gets
        // 36.8.
        if (caption.Length > 0)
            Ui.Text(b.Transform, "Text", caption, Anchor.Stretch, V(iconSize * 0.5f + 10, 0), V(-iconSize - 40, -8), MathF.Min(48, size.Y * 0.4f), ink, TextAlign.Center, true);
        return b;
    }
}

/// <summary>Turns an interface image slowly (the loading spinner), in real time so it turns while paused.</summary>
public class Spin : Component
{
    /// <summary>
    /// At 200 degrees a second a full turn takes 1.8 seconds.
    /// </summary>
    public float DegreesPerSecond = 200f;
    /// <summary>
    /// Adds a small turn about Z to the current rotation, scaled by elapsed time, so the speed does
    /// not depend on the frame rate: 0.1 seconds gives 20 degrees.
    /// </summary>
    protected override void Update()
        => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegreesPerSecond * MathUtil.Deg2Rad * Time.UnscaledDeltaTime);
}

/// <summary>
/// A strip or panel that is drawn only while its label has words: it stays switched on or off as the game
/// says, but with an empty text its pictures are not drawn.
/// </summary>
public class HiddenWhileEmpty : Component
{
    public Label? Text;
    private Graphic[] _graphics = Array.Empty<Graphic>();
    /// <summary>
    /// Null means nothing has been applied yet, so the first Apply always gets past the comparison
    /// and sets the graphics.
    /// </summary>
    private bool? _drawn;

    /// <summary>
    /// Collected once, inactive children included, so graphics added later are not covered. Text
    /// must be set before this runs, or the label itself lands in the list.
    /// </summary>
    protected override void Awake() => _graphics = Transform.GetComponentsInChildren<Graphic>(includeInactive: true).Where(g => g != Text).ToArray();

    /// <summary>
    /// Applies the state as soon as the strip is switched on, then again in LateUpdate, which picks
    /// up text written during the same frame's Update.
    /// </summary>
    protected override void OnEnable() => Apply();
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        // Blanks alone count as empty, and so does a missing label, because Text?.Text is then
        // null.
        var draw = !string.IsNullOrWhiteSpace(Text?.Text);
        // Graphics are written only when the state flips. This component therefore owns their
        // Enabled flag: a value set elsewhere lasts until the next flip and is then overwritten.
        if (_drawn == draw) return;
        _drawn = draw;
        foreach (var g in _graphics) g.Enabled = draw;
    }
}

/// <summary>Shows the gear the tractor is in: D forwards, R while reversing.</summary>
public class GearIndicator : Component
{
    private static readonly Color ReverseColour = Color.Hex("#FFB347");

    public DashboardInputs? Inputs;
    public Label? Letter;

    protected override void Update()
    {
        if (Letter == null) return;
        // Without Inputs the comparison with null is false, so the display falls back to D. A
        // direction of exactly 0 also shows D.
        var reversing = Inputs?.Direction < 0;
        Letter.Text = reversing ? "R" : "D";
        Letter.Color = reversing ? ReverseColour : Color.White;
    }
}
