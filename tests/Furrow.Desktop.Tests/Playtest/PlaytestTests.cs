using Xunit;

namespace Furrow.Desktop.Tests.Playtest;

/// <summary>
/// What a player does in the window, with real X input on a 1024×768 screen: instant clicks and quick key
/// taps count, a level pauses when the window loses the focus, and the window fits the screen.
/// </summary>
public sealed class PlaytestTests(SmallScreen screen) : IClassFixture<SmallScreen>
{
    private const string Menu = "KDMenuCanvas/KDMainMenuPanel/";
    private const string SettingsPanel = "KDMenuCanvas/SettingsManager/SettingsPanel";
    private const string ExitPanel = "KDMenuCanvas/ExitManager/ExitPanel";

    // ---- presses that count ------------------------------------------------------------------------

    [WindowToolsFact("xdotool")]
    public void Instant_clicks_on_menu_buttons_count_every_time()
    {
        using var play = new Playtest(screen);
        play.OpenMainMenu();
        var counted = 0;
        for (var i = 0; i < 10; i++)
        {
            // xdotool's click sends the press and the release at once, as a touchpad tap does.
            play.Click(Menu + "KDSettingsButton");
            var opened = play.Until(SettingsPanel, "activeInHierarchy", true);
            play.Click(SettingsPanel + "/Box/CloseButton");
            var closed = play.Until(SettingsPanel, "activeInHierarchy", false);
            if (opened && closed) counted++;
            else if (opened) play.Send("""{"cmd":"click","path":"KDMenuCanvas/SettingsManager/SettingsPanel/Box/CloseButton"}""");
        }
        Assert.Equal(10, counted);
        play.Quit();
    }

    [WindowToolsFact("xdotool")]
    public void A_held_click_counts_too()
    {
        using var play = new Playtest(screen);
        play.OpenMainMenu();
        play.Hold(Menu + "KDSettingsButton", frames: 3);
        Assert.True(play.Until(SettingsPanel, "activeInHierarchy", true));
        play.Quit();
    }

    [WindowToolsFact("xdotool")]
    public void A_quick_escape_tap_counts_every_time()
    {
        using var play = new Playtest(screen);
        play.OpenMainMenu();
        play.MoveTo(Menu + "KDPlayButton"); // keys go to the window under the pointer when no window manager runs
        var counted = 0;
        for (var i = 0; i < 10; i++)
        {
            // Escape opens the exit question on the main menu and answers it No the next time.
            var shown = play.Send($$"""{"cmd":"find","path":"{{ExitPanel}}"}""")["activeInHierarchy"]!.GetValue<bool>();
            play.Tap("Escape");
            if (play.Until(ExitPanel, "activeInHierarchy", !shown)) counted++;
        }
        Assert.Equal(10, counted);
        play.Quit();
    }

    // Pause freezes at once: a check belongs here — open a level as the focus test below does (its OK button
    // becomes pressable after a moment), drive with play.XDoTool("keydown", "Up"), tap Escape, and check that
    // the game clock and the tractor stop in that frame.

    [WindowToolsFact("xdotool")]
    public void Losing_the_focus_pauses_a_level_and_coming_back_does_not_resume_it()
    {
        using var play = new Playtest(screen);
        play.Send("""{"cmd":"ads","fill":false}""");
        play.Send("""{"cmd":"prefs","op":"set","key":"SelectedLevel","type":"int","value":6}""");
        play.Send("""{"cmd":"load","scene":"KDGamePlay"}""");
        var ok = "KDPanelsCanvas/KDLevelInstructionPannel/Card/KDOkButton";
        Assert.True(play.Until(ok, "interactable", true, 30), "the level's OK button never became pressable");
        play.Click(ok);
        Assert.True(play.Until("KDPanelsCanvas/KDLevelInstructionPannel", "activeInHierarchy", false));
        Assert.True(play.WindowState()["focused"]!.GetValue<bool>());

        play.X.Focus(null); // the player clicks another window
        Assert.True(play.Until("KDPanelsCanvas/KDPausePanel", "activeInHierarchy", true), "the level did not pause when the window lost the focus");
        Assert.False(play.WindowState()["focused"]!.GetValue<bool>());
        play.X.Focus(play.WindowId);
        play.Frames(60);
        Assert.True(play.WindowState()["focused"]!.GetValue<bool>());
        Assert.True(play.Send("""{"cmd":"find","path":"KDPanelsCanvas/KDPausePanel"}""")["activeInHierarchy"]!.GetValue<bool>(), "coming back resumed by itself");
        Assert.Equal(0, play.Send("""{"cmd":"scene"}""")["timescale"]!.GetValue<double>());
        play.Quit();
    }

    // ---- the window on the screen ------------------------------------------------------------------

    [WindowToolsFact("xdotool")]
    public void The_first_window_fits_a_1024x768_screen_with_every_main_menu_button_on_it()
    {
        using var play = new Playtest(screen);
        play.OpenMainMenu();
        var state = play.WindowState();
        var (w, h) = play.WindowSize;
        var position = state["position"]!.AsArray();
        int x = position[0]!.GetValue<int>(), y = position[1]!.GetValue<int>();
        Assert.True(w <= screen.Width && h <= screen.Height, $"the window is {w}x{h} on a {screen.Width}x{screen.Height} screen");
        Assert.True(x >= 0 && y >= 0 && x + w <= screen.Width && y + h <= screen.Height, $"the window at {x},{y} reaches off the screen");
        Assert.True(w >= 1000, $"the window is only {w} wide: it should use the screen");
        // The X server agrees about where the window is.
        var geometry = play.XDoTool("getwindowgeometry", play.Window);
        Assert.Contains($"Geometry: {w}x{h}", geometry);

        var canvasW = 1920.0 * Math.Max(1, w / 1920.0 * 1080 / h);
        var canvasH = 1080.0 * Math.Max(1, h / 1080.0 * 1920 / w);
        foreach (var name in new[] { "KDPlayButton", "KDRateUsButton", "KDExitButton", "KDSettingsButton", "Coins" })
        {
            var (bx, by, bw, bh) = play.Rect(Menu + name);
            Assert.True(bx >= 0 && by >= 0 && bx + bw <= canvasW + 0.5 && by + bh <= canvasH + 0.5,
                $"{name} at {bx},{by} {bw}x{bh} is not all on the {canvasW:0}x{canvasH:0} canvas");
        }
        play.Quit();
    }

    [WindowToolsFact("xdotool")]
    public void Under_a_window_manager_the_first_window_keeps_inside_the_work_area_with_room_for_its_frame()
    {
        using var x = new XClient(screen.Display!);
        x.SetWorkArea(0, 40, 1024, 700); // a panel across the top and a strip at the bottom
        try
        {
            using var play = new Playtest(screen);
            var (w, h) = play.WindowSize;
            var p = play.WindowState()["position"]!.AsArray();
            int px = p[0]!.GetValue<int>(), py = p[1]!.GetValue<int>();
            Assert.True(w <= 1024 - 16 && h <= 700 - 48, $"{w}x{h} leaves no room for a frame in 1024x700");
            Assert.True(py >= 40 && py + h <= 740 && px >= 0 && px + w <= 1024, $"the window at {px},{py} is outside the work area");
            Assert.Equal(16.0 / 9, (double)w / h, 2);
            play.Quit();
        }
        finally
        {
            x.ClearWorkArea();
        }
    }

}
