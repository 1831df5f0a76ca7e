using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.UI;
using Furrow.Game.Content.MainMenu;
using Furrow.Game.Content.Splash;
using Furrow.Game.Frontend;
using Furrow.Game.Platform;
using Furrow.Game.Services;

namespace Furrow.Game.Tests.Frontend;

using Engine = Furrow.Engine.Engine;

/// <summary>
/// An engine with the splash and main-menu scenes, memory prefs and the desktop ad network whose
/// adverts load quickly and, when told, play to their end by themselves.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    /// <param name="seed">Writes stored keys before the first scene starts.</param>
    /// <param name="fill">Whether the advert network has adverts to give.</param>
    /// <param name="system">The system services (by default one that records addresses without opening them).</param>
    public MenuWorld(Action<IPrefsStore>? seed = null, bool fill = true, Furrow.Engine.Systems.ISystemServices? system = null)
    {
        Engine = new Engine(new EngineOptions { ThrowOnComponentError = true, RandomSeed = 1, Prefs = new MemoryPrefsStore(), System = system });
        seed?.Invoke(Engine.Prefs);
        AdsPlatform.Settings = AdsSettings.Load(AdsSettings.DefaultPath);
        Network = new DesktopAdNetwork(new AdNetworkSettings { Fill = fill, LatencySeconds = 0.1, InitialiseSeconds = 0.05, RewardedSeconds = 1, InterstitialSeconds = 1 });
        // Adverts play to their end by themselves, as a patient player would let them.
        Network.AutomationMode = true;
        AdsPlatform.Sdk = Network;
        AnalyticsPlatform.Sdk = new DesktopAnalytics(stateDir: null, utcNow: () => new DateTime(2025, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        SplashScene.Register(Engine);
        Engine.Scenes.Register(MainMenuScene.Name, _ => Parts = MainMenuScene.Build());
        if (!Engine.Scenes.IsRegistered(KDTractorSelection.GameplayScene))
            Engine.Scenes.Register(KDTractorSelection.GameplayScene, _ => GameplayBuilds++);
    }

    public Engine Engine { get; }
    public DesktopAdNetwork Network { get; }
    public MainMenuParts Parts { get; private set; } = null!;
    public int GameplayBuilds { get; private set; }
    public IPrefsStore Prefs => Engine.Prefs;

    /// <summary>
    /// Loads the main menu and, unless asked not to, waits out its loading screen. The ad manager is
    /// set up first, as the splash scene does before the menu is reached.
    /// </summary>
    public MainMenuParts OpenMenu(bool waitForMenu = true)
    {
        ReadyAds();
        Engine.Scenes.LoadSceneNow(MainMenuScene.Name);
        if (waitForMenu) Engine.RunSeconds(KDMainMenuManager.LoadingSeconds + 0.1f);
        return Parts;
    }

    /// <summary>Clicks a button through the pointer and hit testing, as a player would.</summary>
    public void Click(GameObject button)
    {
        var b = button.GetComponent<Button>() ?? throw new InvalidOperationException($"{button.Path} is no button");
        var why = UISystem.WhyNotClickable(b);
        if (why != null) throw new InvalidOperationException($"{button.Path} cannot be clicked: {why}");
        Engine.Tap(button);
    }

    public GameObject Find(string path) => Engine.Objects.FindByPath(path) ?? throw new InvalidOperationException($"no object at {path}");

    /// <summary>Runs until the ad manager holds a rewarded advert (and a rewarded interstitial).</summary>
    public AdsManager ReadyAds()
    {
        var ads = AdsManager.Instance;
        for (var i = 0; i < 600 && (ads.rewardedAd_Admob == null || ads.rewardedInterstitialAd_Admob == null || ads.interstitialAd_Admob == null); i++)
            Engine.Step(1 / 60f);
        return ads;
    }

    /// <summary>Runs frames until no advert is on screen and the interstitial sequence has ended.</summary>
    public void WaitForAdverts(float maxSeconds = 10)
    {
        var ads = AdsManager.Instance;
        for (var i = 0; i < maxSeconds * 60 && (Network.Showing != null || !ads.MoveOnAfterAd()); i++) Engine.Step(1 / 60f);
    }

    public int Coins => Prefs.GetInt("TotalCoins", 0);

    public static bool Shown(GameObject go) => go.ActiveInHierarchy;

    public void Dispose() => Engine.Dispose();
}
