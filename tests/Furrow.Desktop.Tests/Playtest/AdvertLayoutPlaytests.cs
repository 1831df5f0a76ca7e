using System.Text.Json.Nodes;
using Xunit;

namespace Furrow.Desktop.Tests.Playtest;

/// <summary>
/// No advert covers a control or a card, in the window: the menus, the garages and a level walked through with
/// real clicks on a 1024×768 screen, and at each screen every banner on screen checked against the words,
/// buttons and cards the screen shows, from the widget rectangles the game reports.
/// </summary>
public sealed class AdvertLayoutPlaytests(SmallScreen screen) : IClassFixture<SmallScreen>
{
    private const string Menu = "KDMenuCanvas/KDMainMenuPanel/";

    [WindowToolsFact("xdotool")]
    public void From_the_main_menu_to_the_level_complete_and_back_no_banner_covers_a_control_or_a_card()
    {
        using var play = new Playtest(screen);
        // Level 2 (a trolley level with an opening cut-scene) open, and every interstitial shown rather than held
        // back by the pacing, so that each screen comes with the advert panel it can have.
        play.Send("""{"cmd":"prefs","op":"set","key":"0Level02IsLock","type":"int","value":1}""");
        play.Send("""{"cmd":"ads","interval":0}""");
        play.OpenMainMenu();
        var screens = new Screens(play);

        screens.Check("main menu", [0], "KDMainMenuPanel");
        play.Click(Menu + "KDSettingsButton");
        screens.WaitShown("SettingsPanel");
        screens.Check("settings", [0, 1], "SettingsPanel");
        play.Click(screens.PathOf("CloseButton", under: "SettingsPanel"));
        screens.WaitHidden("SettingsPanel");
        play.Click(Menu + "KDExitButton");
        screens.WaitShown("ExitPanel");
        screens.Check("exit question", [0, 1], "ExitPanel");
        play.Click(screens.PathOf("NoButton", under: "ExitPanel"));
        screens.WaitHidden("ExitPanel");

        play.Click(Menu + "KDPlayButton");
        screens.WaitShown("KDLevelSelectionPanel");
        screens.WaitForAdverts();
        screens.Check("level selection", [0, 2], "KDLevelSelectionPanel");
        play.Click(screens.PathOf("KDRightArrow", under: "KDLevelSelectionPanel"));
        screens.WaitShown("Level02");
        play.Click(screens.PathOf("Level02"));
        screens.WaitShown("KDTractorSelectionPanel");
        screens.CloseCrossPromotion();
        screens.Check("tractor garage", [0], "KDTractorSelectionPanel");
        play.Click(screens.PathOf("KDCustomizationBtn", under: "KDTractorSelectionPanel"));
        screens.WaitShown("KDCustomizationPanel");
        screens.Check("paint shop", [0], "KDCustomizationPanel");
        play.Click(screens.PathOf("KDCloseButton", under: "KDCustomizationPanel"));
        screens.WaitShown("KDTractorSelectionPanel");
        play.Click(screens.PathOf("KDFlagBtn", under: "KDTractorSelectionPanel"));
        screens.WaitShown("KDFlagPanel");
        screens.Check("flags", [0], "KDFlagPanel");
        play.Click(screens.PathOf("KDCloseButton", under: "KDFlagPanel"));
        screens.WaitShown("KDTractorSelectionPanel");
        play.Click(screens.PathOf("KDSelect", under: "KDTractorSelectionPanel"));
        screens.WaitShown("KDTrolleyPanel");
        screens.Check("trolley garage", [0], "KDTrolleyPanel");

        // Choose: the loading screen with the side rectangle, the advert panel over it, then the level.
        play.Click(screens.PathOf("KDSelect", under: "KDTrolleyPanel"));
        screens.WaitShown("KDLoadingPanel", under: "KDMenuCanvas");
        play.Frames(30);
        screens.Check("loading", [0, 1], screens.PathOf("KDLoadingPanel", under: "KDMenuCanvas"));
        screens.WaitShown("AdMayAppearPanel", seconds: 10);
        screens.Check("advert may appear (menu)", [0, 1], "AdMayAppearPanel");

        play.UntilScene("KDGamePlay");
        var ok = screens.PathOf("KDOkButton", under: "KDLevelInstructionPannel");
        Assert.True(play.Until(ok, "interactable", true, 30), "the level's OK button never became pressable");
        screens.Check("instruction", [0, 1], "KDLevelInstructionPannel");
        play.Click(ok);
        screens.WaitShown("SkipCutScenButton");
        screens.Check("cut-scene", [0, 2], "SkipCutScenButton", "PauseButton");
        play.Click(screens.PathOf("SkipCutScenButton"));
        screens.WaitShown("SeatBeltButton", seconds: 10);
        screens.Check("seat belt", [0], "KDCanvas");
        play.Click(screens.PathOf("SeatBeltButton"));
        screens.WaitShown("StartEngineButton");
        screens.Check("start engine", [0], "KDCanvas");
        play.Click(screens.PathOf("StartEngineButton"));
        Assert.True(play.Until("GameManager", "GameManager.isStartLevelTime", true), "the engine did not start the countdown");
        play.Frames(30);
        screens.Check("driving", [0], "KDCanvas");

        play.Click(screens.PathOf("PauseButton"));
        screens.WaitShown("AdMayAppearPanel", seconds: 2);
        screens.Check("advert may appear (pause)", [0], "AdMayAppearPanel");
        screens.WaitShown("KDPausePanel", seconds: 15);
        screens.Check("pause", [0, 1], "KDPausePanel");
        play.Click(screens.PathOf("ResumeButton", under: "KDPausePanel"));
        screens.WaitHidden("KDPausePanel");

        // The clock run out (set rather than waited for): the time-up offer.
        play.Send("""{"cmd":"set","name":"GameManager","component":"GameManager","member":"KDLevelTime","value":0.01}""");
        screens.WaitShown("KDGetMoreTimePopUp");
        screens.Check("time up", [0], "KDGetMoreTimePopUp");

        // The level's end (started rather than driven to): loading, the advert panel, the level-complete card.
        play.Send("""{"cmd":"start","name":"GameManager","component":"GameManager","sequence":"ShowLevelCompletedPanel"}""");
        screens.WaitShown("KDLoadingPannel", seconds: 20);
        play.Frames(2);
        screens.Check("loading (level end)", [0, 1], "KDLoadingPannel");
        screens.WaitShown("AdMayAppearPanel", seconds: 20);
        screens.Check("advert may appear (level end)", [0, 1], "AdMayAppearPanel");
        screens.WaitShown("KDLevelCompletePannel", seconds: 20);
        screens.Check("level complete", [0, 1], "KDLevelCompletePannel");

        // Back to the menu: the welcome-back offer, whose advert the player closes early. The side rectangle
        // that came with the offer goes with it, so the level list and the garage are as before.
        play.Send("""{"cmd":"ads","next":"close-early"}""");
        play.Click(screens.PathOf("MenuButton", under: "KDLevelCompletePannel"));
        play.UntilScene("KDMainMenu");
        screens.WaitShown("RewardedInterPopup", seconds: 20);
        screens.Check("welcome-back offer", [0, 1], "RewardedInterPopup");
        screens.WaitHidden("RewardedInterPopup", seconds: 10);
        screens.WaitForAdverts();
        screens.Check("main menu (after the offer)", [0], "KDMainMenuPanel");
        play.Click(Menu + "KDPlayButton");
        screens.WaitShown("KDLevelSelectionPanel");
        screens.WaitForAdverts();
        screens.Check("level selection (after the offer)", [0, 2], "KDLevelSelectionPanel");
        play.Click(screens.ShownLevelCard());
        screens.WaitShown("KDTractorSelectionPanel");
        screens.CloseCrossPromotion();
        screens.Check("tractor garage (after the offer)", [0], "KDTractorSelectionPanel");
        screens.AssertTheBannersWereAsExpected();
        play.Quit();
    }

    /// <summary>The screens of the running game, found by name in the driver's object tree.</summary>
    private sealed class Screens(Playtest play)
    {
        private readonly List<string> _unexpected = [];

        /// <summary>Fails listing every screen that came with other banner slots than the ones it should.</summary>
        public void AssertTheBannersWereAsExpected() => Assert.True(_unexpected.Count == 0, string.Join(Environment.NewLine, _unexpected));

        private JsonArray Tree() => play.Send("""{"cmd":"tree"}""")["objects"]!.AsArray();

        /// <summary>The path of the first object with the name (under an object of the name <paramref name="under"/>).</summary>
        public string PathOf(string name, string? under = null)
        {
            foreach (var o in Tree())
            {
                var path = o!["path"]!.GetValue<string>();
                if (o["name"]!.GetValue<string>() != name) continue;
                if (under != null && !path.Split('/').SkipLast(1).Contains(under)) continue;
                return path;
            }
            throw new Xunit.Sdk.XunitException($"no object {name}" + (under != null ? $" under {under}" : ""));
        }

        /// <summary>The level card the level list shows now.</summary>
        public string ShownLevelCard()
            => Tree().Select(o => (Name: o!["name"]!.GetValue<string>(), Path: o["path"]!.GetValue<string>(), On: o["activeInHierarchy"]!.GetValue<bool>()))
                .Single(o => o.On && o.Path.EndsWith("KDLevelSelectionPanel/" + o.Name, StringComparison.Ordinal) && o.Name.StartsWith("Level", StringComparison.Ordinal)).Path;

        private bool Shown(string path) => play.Send($$"""{"cmd":"find","path":"{{path}}"}""")["activeInHierarchy"]!.GetValue<bool>();

        public void WaitShown(string name, string? under = null, double seconds = 3)
            => Assert.True(play.Until(PathOf(name, under), "activeInHierarchy", true, seconds), $"{name} did not come up");

        public void WaitHidden(string name, double seconds = 3)
            => Assert.True(play.Until(PathOf(name), "activeInHierarchy", false, seconds), $"{name} did not go away");

        /// <summary>Runs frames until no full-screen advert is up or on its way.</summary>
        public void WaitForAdverts()
        {
            for (var i = 0; i < 60; i++)
            {
                play.Frames(10);
                var state = play.Send("""{"cmd":"ads","state":true}""")["state"]!;
                if (state["showing"] == null && state["moveOn"]?.GetValue<bool>() == true && state["adMayAppearPanelVisible"]?.GetValue<bool>() == false) return;
            }
            Assert.Fail("an advert is still up after 10 s");
        }

        /// <summary>The cross-promotion pop-up, when it came with the garage: waits until it can be closed and closes it.</summary>
        public void CloseCrossPromotion()
        {
            play.Frames(2);
            var holder = Tree().FirstOrDefault(o => o!["name"]!.GetValue<string>() == "AdHolder" && o["activeInHierarchy"]!.GetValue<bool>());
            if (holder == null) return;
            Assert.True(play.Until(PathOf("CPPopUpAd"), "CPPopUpAd.IsClickableNow", true, 10), "the cross-promotion pop-up cannot be closed");
            play.Click(PathOf("CloseBtn"));
            Assert.True(play.Until(holder["path"]!.GetValue<string>(), "activeInHierarchy", false), "the cross-promotion pop-up did not close");
        }

        /// <summary>
        /// The banner slots on screen are the expected ones, and nothing the screens show — a word, a button, a
        /// card's frame — lies under any of them. A screen is given by its path or by its name.
        /// </summary>
        public void Check(string screen, int[] slots, params string[] roots)
        {
            play.Frames(2); // the overlay follows a banner shown or hidden in this frame at the next one
            var state = play.Send("""{"cmd":"ads","state":true}""")["state"]!;
            var visible = state["visibleBannerSlots"]!.AsArray().Select(n => n!.GetValue<int>()).Order().ToArray();
            if (!slots.SequenceEqual(visible)) _unexpected.Add($"{screen}: banner slots {string.Join(",", visible)} on screen, {string.Join(",", slots)} expected");

            var tree = Tree();
            var banners = new List<(string Path, Rect Rect)>();
            foreach (var o in tree)
            {
                var path = o!["path"]!.GetValue<string>();
                if (path.Split('/') is ["AdNetworkOverlay", "Banners", _] && o["activeInHierarchy"]!.GetValue<bool>())
                    banners.Add((path, RectOf(path)));
            }
            Assert.True(visible.Length == banners.Count, $"{screen}: {banners.Count} banners drawn ({string.Join(", ", banners.Select(b => b.Path + " " + b.Rect))}) for slots {string.Join(",", visible)}");

            var looked = 0;
            foreach (var root in roots)
            {
                var rootPath = root.Contains('/') ? root : PathOf(root);
                Assert.True(Shown(rootPath), $"{screen}: {rootPath} is not shown");
                foreach (var o in tree)
                {
                    var path = o!["path"]!.GetValue<string>();
                    if (path != rootPath && !path.StartsWith(rootPath + "/", StringComparison.Ordinal)) continue;
                    if (!o["activeInHierarchy"]!.GetValue<bool>()) continue;
                    var components = o["components"]!.AsArray().Select(c => c!.GetValue<string>()).ToArray();
                    var isLabel = components.Contains("Label");
                    if (!isLabel && !components.Contains("Button") && o["name"]!.GetValue<string>() is not ("Box" or "Card")) continue;
                    var found = play.Send($$"""{"cmd":"find","path":"{{path}}"}""");
                    if (found["shown"]?.GetValue<bool>() != true || found["rect"] == null) continue;
                    if (isLabel && string.IsNullOrEmpty(found["text"]?.GetValue<string>())) continue;
                    var r = ToRect(found["rect"]!.AsArray());
                    looked++;
                    foreach (var (banner, b) in banners)
                        Assert.False(r.Overlaps(b), $"{screen}: {path} {r} lies under the banner {banner} {b}");
                }
            }
            Assert.True(looked > 0, $"{screen}: nothing to look at");
        }

        private Rect RectOf(string path) => ToRect(play.Send($$"""{"cmd":"find","path":"{{path}}"}""")["rect"]!.AsArray());

        private static Rect ToRect(JsonArray a) => new(a[0]!.GetValue<double>(), a[1]!.GetValue<double>(), a[2]!.GetValue<double>(), a[3]!.GetValue<double>());
    }

    private readonly record struct Rect(double X, double Y, double Width, double Height)
    {
        public bool Overlaps(Rect o) => X < o.X + o.Width && o.X < X + Width && Y < o.Y + o.Height && o.Y < Y + Height;

        public override string ToString() => $"{X:0},{Y:0} {Width:0}x{Height:0}";
    }
}
