using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.UI;

namespace Furrow.Game.Settings;

/// <summary>Builds the exit confirmation for scene builders: one call places it with its manager.</summary>
public static class ExitPanelUi
{
    public const int OwnCanvasSortOrder = 95;
    public static readonly Color YesColor = Color.Hex("#C8453A");
    public static readonly Color NoColor = Color.Hex("#3E8E41");

    /// <summary>
    /// The exit confirmation under <paramref name="parent"/> (a full-screen canvas): a holder "ExitManager"
    /// with <see cref="KDExitManager"/> and the hidden panel "ExitPanel" (backdrop, question, Yes with its
    /// count-down, No). The caller's exit button calls <see cref="KDExitManager.KDShowExitPannel"/>.
    /// </summary>
    public static KDExitManager Build(Transform parent, bool openWithEscape = true, int enableTime = 3)
    {
        var holder = Ui.Empty(parent, "ExitManager");
        var panel = Ui.Empty(holder.Transform, "ExitPanel");
        Ui.Overlay(panel.Transform, "Backdrop", new Color(0.02f, 0.04f, 0.06f, 0.72f));
        var box = Ui.Panel(panel.Transform, "Box", Anchor.Center, new Vector2(SettingsPanelUi.SideBannerRoom, 0), new Vector2(900, 560), SettingsPanelUi.PanelColor, 36);
        SettingsPanelUi.Ribbon(box.Transform, "QUIT GAME?");
        Ui.Text(box.Transform, "Question", "Do you really want to leave the farm?", Anchor.Top, new Vector2(0, 120), new Vector2(840, 70), 44, Color.White, TextAlign.Center, true);
        Ui.Text(box.Transform, "Hint", "Your tractors and fields will be waiting for you.", Anchor.Top, new Vector2(0, 196), new Vector2(840, 50), 32, Color.Hex("#CFE3D0"));

        var yes = Ui.Button(box.Transform, "YesButton", "YES", Anchor.Bottom, new Vector2(-190, -70), new Vector2(320, 116), YesColor, null, 50);
        var no = Ui.Button(box.Transform, "NoButton", "NO", Anchor.Bottom, new Vector2(190, -70), new Vector2(320, 116), NoColor, null, 50);
        // The seconds left, on a disc at the Yes button's corner: beside the button, not inside it, so it is
        // not dimmed with the disabled button; disc and number are one object and hide together.
        var count = Ui.Text(box.Transform, "EnableTimeText", "3", Anchor.Bottom, new Vector2(-30, -148), new Vector2(76, 76), 42, Color.Hex("#3A2A10"), TextAlign.Center, true);
        count.Shadow = false;
        count.GameObject.AddComponent<Image>(i =>
        {
            i.Color = Ui.AccentColor;
            i.CornerRadius = 38;
            i.OutlineColor = Color.White;
            i.OutlineWidth = 4;
            i.Shadow = true;
            i.RaycastTarget = false;
        });

        panel.AddComponent<KDExitButtonEnable>(e =>
        {
            e.KDYesButton = yes;
            e.KDEnableTime = enableTime;
            e.KDEnableTimeText = count;
        });
        var manager = holder.AddComponent<KDExitManager>(m =>
        {
            m.KDExitPanel = panel;
            m.OpenWithEscape = openWithEscape;
        });
        yes.OnClick += manager.KDPressYesButton;
        no.OnClick += manager.KDPressNoButton;
        panel.SetActive(false);
        return manager;
    }

    /// <summary>The exit confirmation on a canvas of its own above everything (scenes that place none).</summary>
    public static KDExitManager BuildOnOwnCanvas(bool openWithEscape)
        => Build(Ui.Canvas("ExitCanvas", OwnCanvasSortOrder).Transform, openWithEscape);
}
