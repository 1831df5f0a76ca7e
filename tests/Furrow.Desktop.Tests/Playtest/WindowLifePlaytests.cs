/*
 * Drives the game's window from outside with xdotool and X requests, then reads the result back
 * through the driver's replies or, once the process has gone, from its stored preferences. The
 * reopening test runs several sessions in turn over one home directory, so each must quit before
 * the next starts and reads what it left. Window changes and adverts take effect some frames after
 * they are asked for, so the two wait helpers poll while stepping frames. The last test runs the
 * program without the driver and judges it by exit code, stderr and saved settings.
 */
using Furrow.Desktop.Host;
using Furrow.Engine.Storage;
using Xunit;

namespace Furrow.Desktop.Tests.Playtest;

/// <summary>
/// The window's life in a playtest on a 1024×768 screen: it reopens where and as it was left, and the window
/// manager's close, a close during an advert and the window's destruction all end the game cleanly.
/// </summary>
public sealed class WindowLifePlaytests(SmallScreen screen) : IClassFixture<SmallScreen>
{
    private const string Menu = "KDMenuCanvas/KDMainMenuPanel/";
    private const string ExitPanel = "KDMenuCanvas/ExitManager/ExitPanel";

    [WindowToolsFact("xdotool")]
    public void The_window_reopens_where_and_as_it_was_left_and_a_size_that_no_longer_fits_is_clamped()
    {
        using var home = new TempDir();
        using (var first = new Playtest(screen, home))
        {
            first.XDoTool("windowsize", first.Window, "900", "500");
            first.XDoTool("windowmove", first.Window, "40", "70");
            // The resize and the move are separate requests, so one value from each is awaited:
            // the width for the first, the y position for the second. Quitting earlier could save
            // a half-applied state.
            Assert.True(WaitForWindow(first, s => s["size"]!.AsArray()[0]!.GetValue<int>() == 900 && s["position"]!.AsArray()[1]!.GetValue<int>() == 70));
            first.Quit();
        }
        using (var second = new Playtest(screen, home))
        {
            var s = second.WindowState();
            Assert.Equal("[900,500]", s["size"]!.ToJsonString());
            Assert.Equal("[40,70]", s["position"]!.ToJsonString());
            Assert.False(s["fullscreen"]!.GetValue<bool>());
            // The full-screen key: full screen is kept too, and the windowed size under it.
            second.Tap("F11");
            Assert.True(WaitForWindow(second, st => st["fullscreen"]!.GetValue<bool>()));
            second.Quit();
        }
        using (var third = new Playtest(screen, home))
        {
            var s = third.WindowState();
            Assert.True(s["fullscreen"]!.GetValue<bool>());
            Assert.Equal($"[{screen.Width},{screen.Height}]", s["size"]!.ToJsonString());
            // While full screen, "size" is the whole screen and "windowed" holds the size to
            // return to; it has to survive the restart for the next F11 to bring back 900 by 500.
            Assert.Equal("[900,500]", s["windowed"]!.ToJsonString());
            third.Tap("F11");
            Assert.True(WaitForWindow(third, st => !st["fullscreen"]!.GetValue<bool>() && st["size"]!.ToJsonString() == "[900,500]"));
            third.Quit();
        }

        // A size remembered on a bigger screen.
        using (var store = SqlitePrefsStore.Open(home["saves"], _ => { }))
        {
            // Written straight into the store while no session is running, so the next start reads
            // these values. On a 1024 by 768 screen, 2560 by 1400 is too large both ways and x
            // 1500 lies beyond the right edge, so the size must shrink to the screen and the
            // position become 0,0.
            store.SetInt(WindowMemory.WidthKey, 2560);
            store.SetInt(WindowMemory.HeightKey, 1400);
            store.SetInt(WindowMemory.XKey, 1500);
            store.SetInt(WindowMemory.YKey, 10);
            store.Save();
        }
        using (var fourth = new Playtest(screen, home))
        {
            var s = fourth.WindowState();
            Assert.Equal($"[{screen.Width},{screen.Height}]", s["size"]!.ToJsonString());
            Assert.Equal("[0,0]", s["position"]!.ToJsonString());
            fourth.Quit();
        }
    }

    /// <summary>
    /// Polls up to 100 times with 3 frames after each miss, about 300 frames in all, and returns
    /// false instead of throwing so that the caller asserts.
    /// </summary>
    private static bool WaitForWindow(Playtest play, Func<System.Text.Json.Nodes.JsonObject, bool> done)
    {
        for (var i = 0; i < 100; i++)
        {
            if (done(play.WindowState())) return true;
            play.Frames(3);
        }
        return false;
    }

    // ---- closing -----------------------------------------------------------------------------------

    [WindowToolsFact("xdotool")]
    public void The_window_managers_close_asks_first_and_a_second_close_quits()
    {
        using var play = new Playtest(screen);
        play.OpenMainMenu();
        play.X.RequestClose(play.WindowId);
        Assert.True(play.Until(ExitPanel, "activeInHierarchy", true), "the close button did not ask");
        // The first request may only open the panel; the second, sent while it is open, is the one
        // that must set quitRequested.
        Assert.False(play.Send("""{"cmd":"scene"}""")["quitRequested"]!.GetValue<bool>());
        play.X.RequestClose(play.WindowId);
        play.Frames(3);
        Assert.True(play.Send("""{"cmd":"scene"}""")["quitRequested"]!.GetValue<bool>());
        play.Quit();
    }

    [WindowToolsFact("xdotool")]
    public void A_close_during_a_full_screen_advert_waits_for_it_and_then_ends_the_game()
    {
        using var play = new Playtest(screen);
        // Makes an advert available with no delay, so the watch button has something to show.
        play.Send("""{"cmd":"ads","fill":true,"latency":0}""");
        play.OpenMainMenu();
        play.Click(Menu + "Coins/PlusButton");
        Assert.True(play.Until("KDMenuCanvas/KDGetMoreCoinsPannel", "activeInHierarchy", true));
        play.Click("KDMenuCanvas/KDGetMoreCoinsPannel/Card/KDWatchButton");
        Assert.True(WaitForAdvert(play, showing: true), "no advert was shown");

        play.X.RequestClose(play.WindowId);
        // Ten frames give the close time to arrive, so a false quitRequested means it was held
        // back and not merely unread.
        play.Frames(10);
        var scene = play.Send("""{"cmd":"scene"}""");
        Assert.False(scene["quitRequested"]!.GetValue<bool>(), "the game ended under the advert");
        Assert.True(WaitForAdvert(play, showing: false), "the advert did not end");
        play.Frames(5);
        Assert.True(play.Send("""{"cmd":"scene"}""")["quitRequested"]!.GetValue<bool>(), "the close was lost");
        play.Quit();
    }

    /// <summary>
    /// "showing" is null when no advert is up, so the test compares "is not null" with the wanted
    /// state: with showing false, a null value gives false == false and ends the wait. It allows
    /// 120 polls of 30 frames, 3600 frames in all.
    /// </summary>
    private static bool WaitForAdvert(Playtest play, bool showing)
    {
        for (var i = 0; i < 120; i++)
        {
            var state = play.Send("""{"cmd":"ads","state":true}""")["state"]!.AsObject();
            if (state["showing"] is not null == showing) return true;
            play.Frames(30);
        }
        return false;
    }

    [WindowToolsTheory("xdotool")]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_the_window_ends_the_game_with_its_settings_saved_and_exit_code_0(bool once_shown)
    {
        using var home = new TempDir();
        // A normal run, no driver: the program must end by itself. Destroyed once it is on the screen, or as
        // soon as it exists (before the game has even found its own window).
        using var furrow = new FurrowProcess(home.Path, new Dictionary<string, string> { ["DISPLAY"] = screen.Display! }, "--data-dir", home["saves"]);
        // With --sync, xdotool blocks until a match exists; leaving out --onlyvisible lets it
        // match a window not yet mapped, which gives the early case.
        string[] search = once_shown ? ["search", "--sync", "--onlyvisible", "--name", "^Furrow$"] : ["search", "--sync", "--name", "^Furrow$"];
        var window = Playtest.Tool(screen.Display!, "xdotool", search).Trim();
        Playtest.Tool(screen.Display!, "xdotool", "windowclose", window);

        Assert.Equal(0, furrow.WaitForExit());
        Assert.DoesNotContain("BadDrawable", furrow.Stderr);
        Assert.Contains("the window was destroyed", furrow.Stderr);
        // Opened only after the process has exited, so the key found here was written before or
        // during its shutdown.
        using var store = SqlitePrefsStore.Open(home["saves"], _ => { });
        Assert.True(store.HasKey(WindowMemory.WidthKey), "the settings were not written at the end");
    }
}
