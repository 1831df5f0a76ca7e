using Xunit;

namespace Furrow.Desktop.Tests.Playtest;

/// <summary>
/// What a player does in the window, with real X input on a 1024×768 screen: instant clicks and quick key
/// taps count, pause freezes a level at once, a level pauses when the window loses the focus, and the window
/// fits the screen.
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

    // ---- pause ---------------------------------------------------------------------------------------

    /// <summary>What says the level is going on: the time left, the countdown on screen and where the tractor is.</summary>
    private static (double Left, string Text, string Tractor) LevelState(Playtest play, string tractor)
        => (play.Send("""{"cmd":"get","name":"GameManager","component":"GameManager","member":"KDLevelTime"}""")["value"]!.GetValue<double>(),
            play.Send("""{"cmd":"find","path":"KDCanvas/TimerPanel/KDLeveltimeText"}""")["text"]!.GetValue<string>(),
            play.Send($$"""{"cmd":"find","path":"{{tractor}}"}""")["position"]!.ToJsonString());

    /// <summary>Loads level 6 and presses its instruction's OK with a real click, once it can be pressed.</summary>
    private static void OpenLevel6(Playtest play)
    {
        play.Send("""{"cmd":"prefs","op":"set","key":"SelectedLevel","type":"int","value":6}""");
        play.Send("""{"cmd":"load","scene":"KDGamePlay"}""");
        var ok = "KDPanelsCanvas/KDLevelInstructionPannel/Card/KDOkButton";
        Assert.True(play.Until(ok, "interactable", true, 30), "the level's OK button never became pressable");
        play.Click(ok);
        Assert.True(play.Until("KDPanelsCanvas/KDLevelInstructionPannel", "activeInHierarchy", false));
    }

    [WindowToolsFact("xdotool")]
    public void Pause_freezes_the_level_the_moment_it_is_clicked_and_the_advert_shows_over_the_frozen_level()
    {
        using var play = new Playtest(screen);
        OpenLevel6(play);
        play.Click("KDCanvas/SeatBeltButton");
        Assert.True(play.Until("KDCanvas/StartEngineButton", "activeInHierarchy", true));
        play.Click("KDCanvas/StartEngineButton");
        Assert.True(play.Until("GameManager", "GameManager.isStartLevelTime", true), "the engine did not start the countdown");
        var tractor = play.Send("""{"cmd":"get","name":"GameManager","component":"GameManager","member":"CurrentTractorObject"}""")["value"]!.GetValue<string>();

        // Drive off with the real keyboard, then click pause with a real (instant) click.
        play.XDoTool("keydown", "Up");
        play.Frames(90);
        var driving = LevelState(play, tractor);
        play.Frames(10);
        Assert.NotEqual(driving, LevelState(play, tractor));
        play.Click("KDCanvas/PauseButton");
        play.Frames(1);
        Assert.Equal(0, play.Send("""{"cmd":"scene"}""")["timescale"]!.GetValue<double>());
        var paused = LevelState(play, tractor);

        // The advert comes over the frozen level; nothing of the level moves while it runs, nor after it.
        Assert.True(play.Until("AdsManager/AdsManagerCanvas/AdMayAppearPanel", "activeInHierarchy", true, 2), "no advert panel");
        play.Frames(120);
        Assert.Equal(paused, LevelState(play, tractor));
        Assert.True(play.Until("KDPanelsCanvas/KDPausePanel", "activeInHierarchy", true, 15), "the pause panel did not follow the advert");
        play.Frames(30);
        Assert.Equal(paused, LevelState(play, tractor));
        play.XDoTool("keyup", "Up");

        // Resume with a real click: the level goes on.
        play.Click("KDPanelsCanvas/KDPausePanel/Card/ResumeButton");
        Assert.True(play.Until("KDPanelsCanvas/KDPausePanel", "activeInHierarchy", false));
        play.Frames(30);
        Assert.NotEqual(paused.Left, LevelState(play, tractor).Left);
        play.Quit();
    }

    [WindowToolsFact("xdotool")]
    public void Losing_the_focus_pauses_a_level_and_coming_back_does_not_resume_it()
    {
        using var play = new Playtest(screen);
        play.Send("""{"cmd":"ads","fill":false}""");
        OpenLevel6(play);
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
