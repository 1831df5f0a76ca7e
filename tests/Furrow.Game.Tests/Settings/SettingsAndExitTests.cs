/*
 * Exercises the settings panel, the exit confirmation and the host's close request through their
 * effects: volumes, quality level, control mode, glows, banner visibility and the quit request.
 * MenuWorld builds a small scene with both panels and simulates taps and the Escape key. The
 * banner test uses AdsTestWorld and the advert tests use Frontend.MenuWorld, because they need
 * adverts running. Stored preferences have to be in place before the menu scene loads, since the
 * scene start applies them. Key presses and the countdown advance only as frames are stepped.
 */
using Furrow.Engine;
using Furrow.Engine.Audio;
using Furrow.Engine.Hosting;
using Furrow.Engine.Storage;
using Furrow.Engine.UI;
using Furrow.Engine.Vehicles;
using Furrow.Game.Level;
using Furrow.Game.Settings;
using Xunit;

namespace Furrow.Game.Tests.Settings;

using Engine = Furrow.Engine.Engine;

/// <summary>A menu-like scene with the sound holder, a camera, the settings panel and the exit confirmation.</summary>
internal sealed class MenuWorld : IDisposable
{
    /// <summary>
    /// The callback runs once the engine exists but before the scene loads, so a test can lay down
    /// preferences that the scene start will read. One frame is stepped before the constructor
    /// returns, so the start code has run and Settings and Exit are set.
    /// </summary>
    public MenuWorld(Action<IPrefsStore>? stored = null)
    {
        Engine = new Engine(new EngineOptions { ThrowOnComponentError = true, RandomSeed = 1 });
        stored?.Invoke(Engine.Prefs);
        // This builder runs again at each load of the scene and replaces Settings and Exit. A
        // panel reference kept across a reload is therefore the old panel, and tests must read the
        // properties again.
        Engine.Scenes.Register("KDMainMenu", _ =>
        {
            new GameObject("KDSoundManager").AddComponent<KDSoundManager>(s =>
            {
                s.KDGameBGMusic = s.GameObject.AddComponent<AudioSource>(a => { a.Clip = new AudioClip("music", new float[22050]); a.Loop = true; });
                // The clip's name matters: the settings test counts the entries named "click" in
                // the play history.
                s.KDButtonClickSound = s.GameObject.AddComponent<AudioSource>(a => a.Clip = new AudioClip("click", new float[2205]));
            });
            var canvas = Ui.Canvas("Canvas");
            Settings = SettingsPanelUi.Build(canvas.Transform);
            Exit = ExitPanelUi.Build(canvas.Transform);
        });
        Engine.Scenes.Register("KDGamePlay", _ => Ui.Canvas("PlayCanvas"));
        Engine.Scenes.LoadSceneNow("KDMainMenu");
        Engine.Step(1 / 60f);
    }

    public Engine Engine { get; }
    public KDSettingManager Settings { get; private set; } = null!;
    public KDExitManager Exit { get; private set; } = null!;
    /// <summary>
    /// Goes through the singleton on each read instead of keeping the source, so it still gives the
    /// right one after the scene is loaded again.
    /// </summary>
    public AudioSource Music => KDSoundManager.Instance!.KDGameBGMusic!;
    public IPrefsStore Prefs => Engine.Prefs;

    /// <summary>
    /// False for null as well as for an inactive object, so a missing glow counts as not shown. It
    /// looks at the object's own flag and not at its parents.
    /// </summary>
    public static bool Shown(GameObject? go) => go is { ActiveSelf: true };

    public void ClickOn(GameObject widget) => Engine.Tap(widget);

    /// <summary>
    /// Press and release each get a frame, so the key goes down once per call. Without the release
    /// frame a second call would find the key still held and would not count as a new press.
    /// </summary>
    public void PressEscape()
    {
        Engine.Input.SetKey(Key.Escape, true);
        Engine.Step(1 / 60f);
        Engine.Input.SetKey(Key.Escape, false);
        Engine.Step(1 / 60f);
    }

    /// <summary>
    /// Splits off the root name and searches below it. For "Canvas/ExitManager/ExitPanel" it finds
    /// "Canvas" first and then the child path "ExitManager/ExitPanel".
    /// </summary>
    public GameObject Find(string path) => GameObject.Find(path.Split('/')[0])!.FindChild(string.Join('/', path.Split('/').Skip(1)))!;

    public void Dispose() => Engine.Dispose();
}

public sealed class SettingsTests
{
    /// <summary>
    /// Null means the key is not stored. Quality 0, 1 and 2 are low, medium and high; control 1 is
    /// touch and 2 the steering wheel. In the last row KDGameStart is already 1, so no default
    /// replaces the stored control 0: neither control glow is lit and the control mode keeps its
    /// earlier value.
    /// </summary>
    public static TheoryData<string, int?, int?, int?, int, string, string?, int, int, ControlMode> StartCases => new()
    {
        // name, stored KDGameStart, quality, control → level, quality glow, control glow, stored quality, stored control, controls
        // (the driving controls start as the steering wheel here, so "left alone" shows)
        { "first run", null, null, null, 1, "KDMediumGlow", "KDTouchGlow", 1, 1, ControlMode.TouchScreen },
        { "later run with low quality", 1, 0, 2, 0, "KDLowGlow", "KDSteringGlow", 0, 2, ControlMode.SteeringWheel },
        { "control never chosen", 1, 2, 0, 2, "KDHighGlow", null, 2, 0, ControlMode.SteeringWheel },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void The_scene_start_applies_the_stored_choices_and_writes_the_defaults_only_once(
        string name, int? gameStart, int? quality, int? control, int level, string qualityGlow, string? controlGlow, int storedQuality, int storedControl, ControlMode controls)
    {
        _ = name;
        using var w = new MenuWorld(p =>
        {
            // Set inside the callback so that it is in place before the scene start, which may or
            // may not change it.
            VehicleSettings.ControlMode = ControlMode.SteeringWheel;
            // A null leaves the key absent, which differs from storing 0: the third row stores a
            // real 0 for the control.
            if (gameStart is { } g) p.SetInt("KDGameStart", g);
            if (quality is { } q) p.SetInt("KDCurrentQuality", q);
            if (control is { } c) p.SetInt("KDControlSelect", c);
        });
        var s = w.Settings;
        // This mark reads 1 after the first run and stays 1 later. It is what keeps the defaults
        // from being written over a player's choices.
        Assert.Equal(1, w.Prefs.GetInt("KDGameStart"));
        Assert.Equal(storedQuality, w.Prefs.GetInt("KDCurrentQuality"));
        Assert.Equal(storedControl, w.Prefs.GetInt("KDControlSelect"));
        Assert.Equal(level, w.Engine.Render.QualityLevel);
        Assert.Equal(controls, VehicleSettings.ControlMode);

        var glows = new Dictionary<string, GameObject?>
        {
            ["KDLowGlow"] = s.KDLowGlow, ["KDMediumGlow"] = s.KDMediumGlow, ["KDHighGlow"] = s.KDHighGlow,
            ["KDTouchGlow"] = s.KDTouchGlow, ["KDSteringGlow"] = s.KDSteringGlow,
        };
        // Goes through all five glows, so one that is wrongly lit fails as well. A null
        // controlGlow equals no name, which requires both control glows to be off.
        foreach (var (glow, go) in glows) Assert.Equal(glow == qualityGlow || glow == controlGlow, MenuWorld.Shown(go));

        // Music at the stored (default) volume, master volume at full, and the sliders showing them.
        Assert.Equal(0.3f, w.Music.Volume, 3);
        Assert.Equal(1f, w.Engine.Audio.ListenerVolume);
        Assert.Equal(0.3f, s.KDBgVolumeSldier!.Value, 3);
        Assert.Equal(1f, s.KDGameSoundSldier!.Value);
    }

    [Fact]
    public void Each_choice_takes_effect_at_once_is_stored_and_is_there_at_the_next_start()
    {
        using var w = new MenuWorld();
        var s = w.Settings;
        // The buttons have to be on screen before they can be tapped, and opening the panel plays
        // the first of the four clicks counted below.
        s.KDShowSettingPannel();
        w.Engine.Step(1 / 60f);

        s.KDBgVolumeSldier!.Value = 0.8f; // music only
        Assert.Equal(0.8f, w.Music.Volume, 3);
        Assert.Equal(1f, w.Engine.Audio.ListenerVolume);
        s.KDGameSoundSldier!.Value = 0.25f; // everything, the music included
        Assert.Equal(0.25f, w.Engine.Audio.ListenerVolume, 3);
        Assert.Equal(0.8f, w.Music.Volume, 3);

        w.ClickOn(w.Find("Canvas/SettingsManager/SettingsPanel/Box/HighButton"));
        Assert.Equal(2, w.Engine.Render.QualityLevel);
        Assert.True(MenuWorld.Shown(s.KDHighGlow) && !MenuWorld.Shown(s.KDMediumGlow) && !MenuWorld.Shown(s.KDLowGlow));
        w.ClickOn(w.Find("Canvas/SettingsManager/SettingsPanel/Box/LowButton"));
        Assert.Equal(0, w.Engine.Render.QualityLevel);
        w.ClickOn(w.Find("Canvas/SettingsManager/SettingsPanel/Box/SteeringButton"));
        Assert.True(MenuWorld.Shown(s.KDSteringGlow) && !MenuWorld.Shown(s.KDTouchGlow));
        Assert.Equal(ControlMode.SteeringWheel, VehicleSettings.ControlMode);
        Assert.Equal(4, w.Engine.Audio.PlayHistory.Count(n => n == "click")); // opening and three buttons

        w.Engine.Scenes.LoadSceneNow("KDGamePlay");
        // Put back to full by hand, so the 0.25 found after the menu loads again can only come
        // from the stored choice and not from a value left in the engine.
        w.Engine.Audio.ListenerVolume = 1;
        w.Engine.Scenes.LoadSceneNow("KDMainMenu");
        w.Engine.Step(1 / 60f);
        Assert.Equal(0, w.Engine.Render.QualityLevel);
        Assert.True(MenuWorld.Shown(w.Settings.KDLowGlow) && MenuWorld.Shown(w.Settings.KDSteringGlow));
        Assert.Equal(0.25f, w.Engine.Audio.ListenerVolume, 3);
        Assert.Equal(0.8f, w.Music.Volume, 3);
        Assert.Equal(0.8f, w.Settings.KDBgVolumeSldier!.Value, 3);
    }

    [Fact]
    public void Opening_and_closing_the_panels_shows_and_hides_banner_slot_1()
    {
        using var ads = new AdsTestWorld();
        ads.Engine.Scenes.Register("Menu", _ =>
        {
            var canvas = Ui.Canvas("Canvas");
            SettingsPanelUi.Build(canvas.Transform);
            ExitPanelUi.Build(canvas.Transform);
        });
        var manager = ads.StartAds();
        ads.Engine.Scenes.LoadSceneNow("Menu");
        var settings = ads.Engine.Objects.FindAll<KDSettingManager>().Single();
        var exit = KDExitManager.Current!;
        // Looks the view up anew at each call. A slot that has no view yet counts as not visible.
        var slot1 = () => manager.bannerAd_Admob![1].BannerAdView is { } v && ((Furrow.Game.Platform.DesktopBannerView)v).Visible;

        settings.KDShowSettingPannel();
        // The first opening gets a second of frames for the banner to arrive. After that, hiding
        // and showing are checked with no frame in between, so they must take effect at once.
        ads.Engine.RunSeconds(1);
        Assert.True(slot1());
        settings.KDHideSettingPannel();
        Assert.False(slot1());
        exit.KDShowExitPannel();
        Assert.True(slot1());
        exit.KDPressNoButton();
        Assert.False(slot1());
    }
}

public sealed class ExitTests
{
    [Fact]
    public void Yes_stays_disabled_for_three_seconds_counting_down_and_the_count_restarts_on_reopening()
    {
        using var w = new MenuWorld();
        var panel = w.Exit.KDExitPanel!;
        var enable = panel.GetComponent<KDExitButtonEnable>()!;
        var yes = enable.KDYesButton!;
        var label = enable.KDEnableTimeText!;

        w.Exit.KDShowExitPannel();
        Assert.True(panel.ActiveSelf);
        // Each pass checks the label and then runs one second: 3 at the start, 2 after one second,
        // 1 after two. The third second ends the loop with the button enabled.
        foreach (var expected in new[] { "3", "2", "1" })
        {
            Assert.Equal(expected, label.Text);
            Assert.True(label.GameObject.ActiveSelf);
            Assert.False(yes.Interactable);
            w.Engine.RunSeconds(1);
        }
        Assert.True(yes.Interactable);
        Assert.False(label.GameObject.ActiveSelf);

        w.Exit.KDPressNoButton();
        w.Exit.KDShowExitPannel();
        // Two of the three seconds pass, so the label stands at 1 when the panel is closed.
        // Opening it again must begin at 3 and not go on from 1.
        w.Engine.RunSeconds(2);
        Assert.Equal("1", label.Text);
        w.ClickOn(w.Find("Canvas/ExitManager/ExitPanel/Box/NoButton"));
        Assert.False(panel.ActiveSelf);
        w.Exit.KDShowExitPannel();
        Assert.Equal("3", label.Text);
        Assert.False(yes.Interactable);

        // Game time: a paused game does not count down.
        w.Engine.Clock.TimeScale = 0;
        // Five seconds of frames are more than the whole count, so a count that ignored the time
        // scale would have ended by now.
        w.Engine.RunSeconds(5);
        Assert.Equal("3", label.Text);
        w.Engine.Clock.TimeScale = 1;

        var yesButton = w.Find("Canvas/ExitManager/ExitPanel/Box/YesButton");
        // The tap lands while the button is still disabled and must do nothing. The same tap three
        // seconds later quits.
        w.ClickOn(yesButton);
        Assert.False(w.Engine.System.QuitRequested);
        w.Engine.RunSeconds(3);
        w.ClickOn(yesButton);
        Assert.True(w.Engine.System.QuitRequested);
    }

    [Fact]
    public void Escape_closes_the_settings_first_then_toggles_the_exit_confirmation()
    {
        using var w = new MenuWorld();
        // The settings panel and the exit confirmation both react to Escape. The first press may
        // only close the settings; the question must not open on that same press.
        w.Settings.KDShowSettingPannel();
        w.PressEscape();
        Assert.False(w.Settings.KDSettingPanel!.ActiveSelf);
        Assert.False(w.Exit.IsShown);
        w.PressEscape();
        Assert.True(w.Exit.IsShown);
        w.PressEscape();
        Assert.False(w.Exit.IsShown);
    }

    [Fact]
    public void Closing_the_window_asks_first_in_any_scene_and_a_second_close_quits()
    {
        using var w = new MenuWorld();
        // Asking tells the host that the question is now up and the game goes on, so no quit may
        // be requested yet.
        Assert.Equal(CloseAnswer.Asking, KDExitManager.RequestExitConfirmation());
        Assert.True(w.Exit.IsShown);
        Assert.False(w.Engine.System.QuitRequested);

        w.Engine.Scenes.LoadSceneNow("KDGamePlay"); // no exit panel placed in a level
        Assert.Null(KDExitManager.Current);
        // With no current exit manager the request has to create one itself, otherwise a close in
        // a level would have nothing to show.
        Assert.Equal(CloseAnswer.Asking, KDExitManager.RequestExitConfirmation());
        var asked = KDExitManager.Current!;
        Assert.True(asked.IsShown);
        Assert.False(asked.OpenWithEscape); // Escape stays the level's pause key
        Assert.False(w.Engine.System.QuitRequested);
        // The question is still open, so this second close counts as a yes. No frame has passed
        // since the first, so it does not wait for the three-second count.
        Assert.Equal(CloseAnswer.Quit, KDExitManager.RequestExitConfirmation());
        Assert.True(w.Engine.System.QuitRequested);
    }
}

public sealed class AdvertOnTopTests
{
    [Fact]
    public void Escape_opens_nothing_behind_a_full_screen_advert_on_the_main_menu()
    {
        // This menu world has the wallet and the advert network that the smaller one above lacks.
        using var w = new Frontend.MenuWorld();
        var parts = w.OpenMenu();
        w.ReadyAds();
        var exit = KDExitManager.Current!;
        void Escape()
        {
            w.Engine.Input.SetKey(Key.Escape, true);
            w.Engine.Step(1 / 60f);
            w.Engine.Input.SetKey(Key.Escape, false);
            w.Engine.Step(1 / 60f);
        }

        parts.Wallet.KDShowRewardedVideoAd();
        // Makes sure an advert is really up, since the checks that follow mean something only
        // while it is showing.
        Assert.NotNull(w.Network.Showing);
        Escape();
        // One more frame, so that a question opening a frame late would be caught too.
        w.Engine.Step(1 / 60f);
        Assert.False(exit.IsShown);
        Assert.False(w.Engine.System.QuitRequested);
        // Escape must not end the advert either, or the player would lose the reward checked
        // below.
        Assert.NotNull(w.Network.Showing);

        w.WaitForAdverts();
        w.Engine.Step(1 / 60f); // the advert's close reaches the game
        Assert.Equal(500, w.Coins); // the advert ran its course
        Escape();
        Assert.True(exit.IsShown); // with no advert up, the question opens as always
    }

    // The window manager's close during an advert used to be dropped: the game said "go on" and the host
    // cleared the request, so the player's close did nothing at all.
    [Fact]
    public void A_window_close_during_an_advert_waits_for_it_and_then_ends_the_game_as_after_yes()
    {
        using var w = new Frontend.MenuWorld();
        var parts = w.OpenMenu();
        w.ReadyAds();
        var exit = KDExitManager.Current!;

        parts.Wallet.KDShowRewardedVideoAd();
        Assert.NotNull(w.Network.Showing);
        // The host asks again every frame while the answer is "later", as its loop does.
        var answers = new List<CloseAnswer>();
        // At most 60 × 60 = 3600 frames, a minute at 60 a second. The limit turns a lost close
        // into a failed assertion instead of an endless loop.
        for (var frame = 0; frame < 60 * 60 && !w.Engine.System.QuitRequested; frame++)
        {
            answers.Add(KDExitManager.RequestExitConfirmation());
            Assert.False(exit.IsShown); // nothing opens behind the advert
            w.Engine.Step(1 / 60f);
        }
        Assert.True(w.Engine.System.QuitRequested, "the close was lost");
        // The loop ends after the frame in which quitting was requested, so the last answer must
        // be the one that did it. Had the quit come from elsewhere, the last answer would still be
        // Later.
        Assert.Equal(CloseAnswer.Quit, answers[^1]);
        Assert.All(answers.SkipLast(1), a => Assert.Equal(CloseAnswer.Later, a));
        // Shows that the close really had to wait. With a single answer the list checked above
        // would be empty, and that check passes on an empty list.
        Assert.True(answers.Count > 2);
        Assert.Equal(500, w.Coins); // the advert ran its course before the game ended
    }
}
