/*
 * Plays the game from outside through FurrowProcess: each step sends a JSON command, and the
 * checks rest on what the program answers about its objects and stored preferences. The test is
 * one long chain in which the coins, unlocks and choices of earlier steps are needed by later
 * ones, so its steps cannot be reordered. Game time is moved on by the "advance" and "until"
 * commands, and Click first lets adverts end and waits for its widget to become usable.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Furrow.Game.Tests.Frontend;

/// <summary>
/// One player's way through the real program: the splash, the menu, level 2 with a bought tractor, a
/// trolley unlocked by videos, a paint and a flag, into the level, through its completion and back.
/// </summary>
public sealed class EndToEndTests
{
    private const string Canvas = "KDMenuCanvas/";

    /// <summary>
    /// Builds one command, with the name under "cmd" and each pair as a further field: Cmd("click",
    /// ("path", "A")) gives {"cmd":"click","path":"A"}. A repeated key overwrites the earlier
    /// value.
    /// </summary>
    private static JsonObject Cmd(string name, params (string Key, JsonNode? Value)[] args)
    {
        var o = new JsonObject { ["cmd"] = name };
        foreach (var (k, v) in args) o[k] = v;
        return o;
    }

    /// <summary>Lets any advert on screen play out (under automation they end by themselves).</summary>
    private static void WaitForAdverts(FurrowProcess f)
    {
        // 120 rounds of 0.25 s allow 30 s of game time. The state is read before each advance, so
        // nothing moves on when no advert is up.
        for (var i = 0; i < 120; i++)
        {
            var state = f.SendOk("""{"cmd":"ads","state":true}""")["state"]!;
            // Both must be clear: no advert showing and the panel that warns of one hidden. A
            // missing panel field counts as hidden.
            if (state["showing"] == null && state["adMayAppearPanelVisible"]?.GetValue<bool>() != true) return;
            f.SendOk("""{"cmd":"advance","seconds":0.25}""");
        }
        throw new TimeoutException("an advert stayed on screen");
    }

    /// <summary>Waits until a rewarded advert is loaded, as a player waits for the watch button to work.</summary>
    private static void WaitForRewarded(FurrowProcess f)
    {
        WaitForAdverts(f);
        // 80 rounds of 0.25 s allow 20 s of game time for an advert to load.
        for (var i = 0; i < 80; i++)
        {
            // No held rewarded advert, or one without "canShow", gives null here, which counts as
            // not loaded yet.
            if (f.SendOk("""{"cmd":"ads","state":true}""")["state"]!["held"]!["rewarded"]?["canShow"]?.GetValue<bool>() == true) return;
            f.SendOk("""{"cmd":"advance","seconds":0.25}""");
        }
        throw new TimeoutException("no rewarded advert was loaded");
    }

    private static void Click(FurrowProcess f, string path)
    {
        // The order matters: adverts play out first, then the widget must become interactable, and
        // only then is the click sent. The two frames afterwards let the game act on it before the
        // next command reads the result.
        WaitForAdverts(f);
        f.SendOk(Cmd("until", ("path", path), ("property", "interactable"), ("equals", true), ("timeout", 15)));
        f.SendOk(Cmd("click", ("path", path)));
        f.SendOk(Cmd("advance", ("frames", 2)));
    }

    /// <summary>
    /// Tests activeInHierarchy, so a panel under a hidden parent counts as not shown. Pass shown:
    /// false to wait for a panel to close.
    /// </summary>
    private static void WaitShown(FurrowProcess f, string path, bool shown = true, float timeout = 15)
        => f.SendOk(Cmd("until", ("path", path), ("property", "activeInHierarchy"), ("equals", shown), ("timeout", timeout)));

    /// <summary>
    /// The member may be a path with indexes and dots, such as KDTractors[1] or
    /// Material.MainTexture.Name. An answer without a value gives null.
    /// </summary>
    private static JsonNode? Get(FurrowProcess f, string path, string component, string member)
        => f.SendOk(Cmd("get", ("path", path), ("component", component), ("member", member)))["value"];

    private static int Pref(FurrowProcess f, string key)
        => f.SendOk(Cmd("prefs", ("op", "get"), ("key", key), ("type", "int")))["value"]!.GetValue<int>();

    [Fact]
    public void From_the_splash_into_level_two_with_a_painted_flagged_rig_and_back_to_the_menu()
    {
        // Disposal runs in reverse order, so the program is disposed before the folder that holds
        // its saves.
        using var home = new TempDir();
        using var f = new FurrowProcess(home.Path, "--headless", "--automation", "--data-dir", home["saves"]);
        // Being still on the splash means the preferences below are stored before the menu scene
        // is up to show them.
        Assert.Equal("Splash", f.SendOk("""{"cmd":"scene"}""")["scene"]!.GetValue<string>());
        // An earlier run finished level 1 and saved some coins.
        f.SendOk("""{"cmd":"prefs","op":"set","key":"0Level02IsLock","type":"int","value":1}""");
        f.SendOk("""{"cmd":"prefs","op":"set","key":"TotalCoins","type":"int","value":4000}""");

        f.SendOk("""{"cmd":"until","scene":"KDMainMenu","timeout":8}""");
        WaitShown(f, Canvas + "KDMainMenuPanel", timeout: 8);
        Assert.Equal("4000", f.SendOk(Cmd("find", ("path", Canvas + "KDMainMenuPanel/Coins/KDCashText")))["text"]!.GetValue<string>());

        // Play, then page to level 2 and pick it: a trolley level.
        Click(f, Canvas + "KDMainMenuPanel/KDPlayButton");
        Click(f, Canvas + "KDLevelSelectionPanel/KDRightArrow");
        Click(f, Canvas + "KDLevelSelectionPanel/Level02");
        Assert.Equal(2, Pref(f, "SelectedLevel"));
        WaitShown(f, Canvas + "KDTractorSelectionPanel");
        // The first level click of a menu visit may bring the cross-promotion pop-up: close it once it lets us.
        if (f.SendOk(Cmd("find", ("path", "CrossPromotionCanvas/CPPopUpAd/AdHolder")))["activeInHierarchy"]!.GetValue<bool>())
        {
            WaitShown(f, "CrossPromotionCanvas/CPPopUpAd/AdHolder/CloseBtn/CloseIcon");
            Click(f, "CrossPromotionCanvas/CPPopUpAd/AdHolder/CloseBtn");
            WaitShown(f, "CrossPromotionCanvas/CPPopUpAd/AdHolder", shown: false);
        }

        // The second tractor, bought with the coins; a paint and a flag, each unlocked by a video.
        Click(f, Canvas + "KDTractorSelectionPanel/KDNextBtn");
        Click(f, Canvas + "KDTractorSelectionPanel/KDBuyBtn");
        // The second tractor costs 3500: 4000 - 3500 = 500. The reward check near the end starts
        // from this 500.
        Assert.Equal(500, Pref(f, "TotalCoins"));
        Assert.Equal(1, Pref(f, "TRACTOR02UNLOCKED"));
        Click(f, Canvas + "KDTractorSelectionPanel/KDCustomizationBtn");
        Click(f, Canvas + "KDCustomizationPanel/Card/Choice4");
        // The choice only opens a pop-up offering a video, so a rewarded advert must be loaded
        // before the watch button is clicked.
        WaitForRewarded(f);
        Click(f, Canvas + "KDCustomizationPanel/KDRewardedAdPopUp/Card/KDWatchButton");
        WaitShown(f, Canvas + "KDCustomizationPanel/KDRewardedAdPopUp", shown: false);
        // The pop-up closing is the sign that the video has paid out, so the preference is read
        // only after that. The stored number matches the one in the name Choice4, as the flag's 3
        // matches Choice3.
        Assert.Equal(4, Pref(f, "Tractor02CurrentSkin"));
        Click(f, Canvas + "KDCustomizationPanel/Card/KDCloseButton");
        Click(f, Canvas + "KDTractorSelectionPanel/KDFlagBtn");
        Click(f, Canvas + "KDFlagPanel/Card/Choice3");
        WaitForRewarded(f);
        Click(f, Canvas + "KDFlagPanel/KDRewardedAdPopUp/Card/KDWatchButton");
        WaitShown(f, Canvas + "KDFlagPanel/KDRewardedAdPopUp", shown: false);
        Assert.Equal(3, Pref(f, "SelectedFlag"));
        Click(f, Canvas + "KDFlagPanel/Card/KDCloseButton");

        // On to the trolley garage: the second trolley takes two videos.
        Click(f, Canvas + "KDTractorSelectionPanel/KDSelect");
        WaitShown(f, Canvas + "KDTrolleyPanel");
        Click(f, Canvas + "KDTrolleyPanel/KDNextBtn");
        Assert.Equal("0/2", f.SendOk(Cmd("find", ("path", Canvas + "KDTrolleyPanel/KDRewardedVideoBtn/KDRewardedVideoCounter")))["text"]!.GetValue<string>());
        // Each video needs a newly loaded advert. Waiting for "1/2" and then "2/2" makes sure a
        // video has been counted before the next one is asked for.
        for (var i = 1; i <= 2; i++)
        {
            WaitForRewarded(f);
            Click(f, Canvas + "KDTrolleyPanel/KDRewardedVideoBtn");
            f.SendOk(Cmd("until", ("path", Canvas + "KDTrolleyPanel/KDRewardedVideoBtn/KDRewardedVideoCounter"), ("property", "text"), ("equals", $"{i}/2"), ("timeout", 20)));
        }
        Assert.Equal(1, Pref(f, "TROLLEY02UNLOCKED"));
        Click(f, Canvas + "KDTrolleyPanel/KDSelect");
        WaitShown(f, Canvas + "KDLoadingPanel");

        // The level loads with the rig as chosen.
        f.SendOk("""{"cmd":"until","scene":"KDGamePlay","timeout":30}""");
        // These preferences count from zero, so 1 is the second tractor, whose own keys and object
        // name say 02.
        Assert.Equal(1, Pref(f, "CurrentTractor"));
        Assert.Equal(1, Pref(f, "CurrentTrolley"));
        // The manager is found by its component, so the test does not depend on where it sits in
        // the scene. First throws if no object has it.
        var manager = f.SendOk("""{"cmd":"tree"}""")["objects"]!.AsArray()
            .First(o => o!["components"]!.AsArray().Any(c => c!.GetValue<string>() == "GameManager"))!["path"]!.GetValue<string>();
        // A field that holds an object is answered with that object's path, which the later "find"
        // and "get" commands take as it is.
        var tractor = Get(f, manager, "GameManager", "KDTractors[1]")!.GetValue<string>();
        var trolley = Get(f, manager, "GameManager", "KDTrolleies[1]")!.GetValue<string>();
        Assert.EndsWith("Tractor02", tractor);
        Assert.EndsWith("Trolley02", trolley);
        Assert.True(f.SendOk(Cmd("find", ("path", tractor)))["activeInHierarchy"]!.GetValue<bool>());
        // The first tractor must be hidden, or two would stand in the level at once.
        Assert.False(f.SendOk(Cmd("find", ("path", Get(f, manager, "GameManager", "KDTractors[0]")!.GetValue<string>())))["activeInHierarchy"]!.GetValue<bool>());
        Assert.Equal("paint-Racing Stripes", Get(f, tractor + "/Body", "MeshRenderer", "Material.MainTexture.Name")!.GetValue<string>());
        Assert.True(f.SendOk(Cmd("find", ("path", tractor + "/Flag")))["activeInHierarchy"]!.GetValue<bool>());
        Assert.Equal("flag-3", Get(f, tractor + "/Flag/Cloth", "MeshRenderer", "Material.MainTexture.Name")!.GetValue<string>());

        // The level is completed: its reward is paid, then the menu button leads back to the menu.
        f.SendOk(Cmd("start", ("path", manager), ("component", "GameManager"), ("sequence", "ShowLevelCompletedPanel")));
        // Ends as soon as the coins leave 500, or after 60 rounds of 0.5 s, which is 30 s. If no
        // reward came, the next check fails showing 500.
        for (var i = 0; i < 60 && Pref(f, "TotalCoins") == 500; i++) f.SendOk("""{"cmd":"advance","seconds":0.5}""");
        Assert.Equal(1000, Pref(f, "TotalCoins"));
        // Despite the key's name, 1 means open: the same value set for level 2 at the start let it
        // be picked.
        Assert.Equal(1, Pref(f, "0Level03IsLock"));
        var complete = f.SendOk("""{"cmd":"find","name":"KDLevelCompletePannel"}""")["path"]!.GetValue<string>();
        WaitShown(f, complete, timeout: 30);
        // The slash after the panel's path keeps the search to objects below that panel, so a
        // MenuButton elsewhere is not clicked.
        var menuButton = f.SendOk("""{"cmd":"tree"}""")["objects"]!.AsArray()
            .Select(o => o!["path"]!.GetValue<string>())
            .First(p => p.StartsWith(complete + "/", StringComparison.Ordinal) && p.EndsWith("/MenuButton", StringComparison.Ordinal));
        Click(f, menuButton);
        f.SendOk("""{"cmd":"until","scene":"KDMainMenu","timeout":30}""");
        WaitShown(f, Canvas + "KDMainMenuPanel", timeout: 8);
        Assert.Equal("1000", f.SendOk(Cmd("find", ("path", Canvas + "KDMainMenuPanel/Coins/KDCashText")))["text"]!.GetValue<string>());
        WaitShown(f, Canvas + "RewardedInterPopup");
        Assert.StartsWith("Video Starts in 0", f.SendOk(Cmd("find", ("path", Canvas + "RewardedInterPopup/Card/RewardedInterTimerText")))["text"]!.GetValue<string>());
        // The "scene" answer also carries an error count, so this catches errors that the checks
        // on panels and preferences would miss.
        Assert.Equal(0, f.SendOk("""{"cmd":"scene"}""")["errors"]!.GetValue<int>());
        Assert.Equal(0, f.Quit());
    }
}
