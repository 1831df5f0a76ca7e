using Furrow.Engine;
using Furrow.Game.Autopilot;
using Furrow.Game.Content.MainMenu;
using Furrow.Game.Content.Splash;
using Furrow.Game.Frontend;
using Furrow.Game.Services;
using Furrow.Game.Services.CrossPromotion;

namespace Furrow.Benchmarks.Play;

/// <summary>
/// Takes the game from its start to each menu screen the way a player goes there — the splash, the main menu
/// once its loading panel is gone, PLAY (the level selection, after the advert it shows), a level that uses a
/// trolley (the tractor garage), SELECT (the trolley garage) — with frames of 1/60 s and nothing drawn, and
/// closes what opens over a screen by itself (full-screen adverts end by themselves; cross-promotion
/// pop-ups are closed with their close button as soon as it works).
/// </summary>
internal sealed class MenuTour(BenchGame game)
{
    public static readonly string[] Screens = ["main menu", "level selection", "tractor garage", "trolley garage"];

    private readonly PilotControls _hands = new(game.Engine);
    private Engine.Engine Engine => game.Engine;

    /// <summary>From the program's start to the main menu with its panel up.</summary>
    public void ToMainMenu()
    {
        Engine.Scenes.LoadSceneNow(SplashScene.Name);
        Until(() => Engine.Scenes.ActiveSceneName == MainMenuScene.Name, 30, "the splash never handed over to the main menu");
        var menu = Find<KDMainMenuManager>();
        Until(() => menu.KDMainMenuPanel is { ActiveInHierarchy: true } && menu.KDLoadingPanel is not { ActiveInHierarchy: true }, 20,
            "the main menu's loading panel never went away");
        Settle();
    }

    public void ToLevelSelection()
    {
        var menu = Find<KDMainMenuManager>();
        Press(Engine.Objects.FindByName("KDPlayButton"), "PLAY");
        Until(() => menu.KDLevelSelectionPanel is { ActiveInHierarchy: true }, 5, "PLAY did not open the level selection");
        Settle();
    }

    /// <summary>The level card's click for the first level that goes on to the trolley garage; returns that level.</summary>
    public int ToTractorGarage()
    {
        var levels = Find<KDLevelsSelection>();
        var level = 0;
        for (var i = 0; i < levels.Levels.Length && level == 0; i++)
            if (levels.Levels[i].GetComponent<KDShowTrolleyPanelCheck>() is { isShowTractorPanel: true }) level = i + 1;
        if (level == 0) throw new InvalidOperationException("no level card leads on to the trolley garage");
        // The card may be on another page of the selection: its click is what the player's tap would run.
        levels.OnLevelButtonClick(level);
        var tractors = Find<KDTractorSelection>();
        Until(() => tractors.KDTractorSelectionPanel is { ActiveInHierarchy: true }, 5, "the level card did not open the tractor garage");
        Settle();
        return level;
    }

    public void ToTrolleyGarage()
    {
        var tractors = Find<KDTractorSelection>();
        Press(tractors.KDSelect, "SELECT");
        Until(() => tractors.KDTrolleyPanel is { ActiveInHierarchy: true }, 5, "SELECT did not open the trolley garage");
        Settle();
    }

    /// <summary>Runs on until no advert or pop-up covers the screen, then one second more for the screen to come to rest.</summary>
    private void Settle()
    {
        var network = AdsPlatform.Desktop;
        var ads = AdsManager.Instance;
        Until(() =>
        {
            ClosePopUps();
            return network?.Showing == null && !ads.IsSequenceRunning("InterstitialHandler") && ads.AdMayAppearPanel is not { ActiveInHierarchy: true } && !PopUpOpen();
        }, 60, "an advert or pop-up stayed on the screen");
        for (var i = 0; i < 60; i++) Engine.Step(BenchGame.Frame);
    }

    private bool PopUpOpen()
    {
        foreach (var p in Engine.Objects.FindAll<CPPopUpAd>())
            if (p.AdHolder is { ActiveInHierarchy: true }) return true;
        return false;
    }

    private void ClosePopUps()
    {
        foreach (var p in Engine.Objects.FindAll<CPPopUpAd>().ToList())
            if (p.AdHolder is { ActiveInHierarchy: true } && p.IsClickableNow) _hands.TryClick(p.CloseBtn);
    }

    private void Press(GameObject? button, string what)
    {
        for (var i = 0; i < 300; i++)
        {
            if (_hands.TryClick(button)) { Engine.Step(BenchGame.Frame); return; }
            ClosePopUps();
            Engine.Step(BenchGame.Frame);
        }
        throw new InvalidOperationException($"{what} could not be pressed: {(button == null ? "not found" : Engine.Objects.FindByName(button.Name)?.Path)}");
    }

    private T Find<T>() where T : Component
        => Engine.Objects.FindAll<T>().FirstOrDefault() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene {Engine.Scenes.ActiveSceneName}");

    private void Until(Func<bool> done, float seconds, string failure)
    {
        for (var i = 0; i < seconds * 60; i++)
        {
            if (done()) return;
            Engine.Step(BenchGame.Frame);
        }
        if (!done()) throw new InvalidOperationException(failure + Environment.NewLine + game.LogTail());
    }
}
