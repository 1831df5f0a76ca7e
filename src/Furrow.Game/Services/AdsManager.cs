using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Scenes;
using Furrow.Engine.Storage;
using Furrow.Engine.Systems;
using Furrow.Engine.Timing;
using Furrow.Engine.UI;
using Furrow.Game.Platform;
using Furrow.Game.State;

namespace Furrow.Game.Services;

/// <summary>
/// Every paid advert of the game: the banner slots, one interstitial, one rewarded advert and one rewarded
/// interstitial. It sets the advert service up once, keeps one advert of each full-screen kind loaded
/// (reloading after each show and, after failed loads, with growing waits), shows and hides banners by slot,
/// runs the short sequence around an interstitial that callers wait on with <see cref="MoveOnAfterAd"/>, and
/// hands every earned reward to the game operation that grants it.
///
/// A persistent singleton: the first one lives until the process ends, a later copy removes itself.
/// </summary>
public sealed partial class AdsManager : Singleton<AdsManager>
{
    public const string ObjectName = "AdsManager";
    /// <summary>How far right of centre the advert panel's card sits, to stay clear of the side banner.</summary>
    public const float ClearOfSideBanner = 290f;

    public MaximumAdContentRatting Macr = MaximumAdContentRatting.MA;
    public Banner_Admob[]? bannerAd_Admob;
    public string InterstitialAdId_Admob = "";
    public string RewardedAdId_Admob = "";
    public string RewardedInterstitialAdId_Admob = "";
    internal IInterstitialAd? interstitialAd_Admob;
    internal IRewardedAd? rewardedAd_Admob;
    internal IRewardedInterstitialAd? rewardedInterstitialAd_Admob;
    public GameObject? AdMayAppearPanel;
    internal bool IsPrivacyPolicyAccepted = true;
    /// <summary>Purpose of the next rewarded advert; callers set it before showing one.</summary>
    public int RewardedNo = 1;
    internal int ReloadInterstitialAdAttempts;
    // Nothing holds a caller up until an interstitial sequence starts.
    internal bool IsMoveOn = true;
    internal int ReloadRewardedAdAttempts;
    internal int ReloadRewardedInterstitialAdAttempts;

    [DoNotCopy] private IAdsSdk? _sdk;
    [DoNotCopy] private readonly Dictionary<AdKind, PendingRetry> _retries = new();
    // Adverts taken off the shelf for a show. No load or retry reaches them; each is let go when its show
    // ends, and its reward, close and failure events reach the handlers registered when it loaded.
    [DoNotCopy] private readonly List<(AdKind Kind, IFullScreenAd Ad)> _onScreen = new();
    [DoNotCopy] private bool _configured;

    /// <summary>The table earned rewards are routed through; starts with the game's rows.</summary>
    [DoNotCopy] public readonly RewardRouteTable RewardRoutes = new(BuiltInRewardRoutes());

    /// <summary>The singleton, created with the build settings' slots, identifiers and panel when none exists.</summary>
    public static AdsManager Instance => GetOrCreate(ObjectName);

    internal static AdsManager? InstanceOrNull => Live;

    protected override bool KeepAcrossScenes => true;

    internal IAdsSdk Sdk => _sdk ??= AdsPlatform.Sdk;

    internal static bool AdsAllowed => Prefs.GetString(StoredKeys.IsAdRemoved) == StoredKeys.AdsNotRemovedValue;

    private static bool ConsentGiven => Prefs.GetString(StoredKeys.IsPrivacyPolicyAccepted, StoredKeys.PrivacyAcceptedValue) == StoredKeys.PrivacyAcceptedValue;

    // ---- creation and set-up --------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        if (IsDuplicate) return;

        if (!Prefs.HasKey(StoredKeys.IsAdRemoved)) Prefs.SetString(StoredKeys.IsAdRemoved, StoredKeys.AdsNotRemovedValue);
        IsPrivacyPolicyAccepted = ConsentGiven;

        if (bannerAd_Admob == null) ApplyBuildSettings(AdsPlatform.Settings);
        foreach (var slot in bannerAd_Admob ?? [])
        {
            slot.Sdk = Sdk;
            // A banner may be asked for before the service is ready; it must carry the player's consent too.
            slot.IsPrivacyPolicyAcceptedBanner = IsPrivacyPolicyAccepted;
        }
    }

    protected override void Start()
    {
        if (IsDuplicate) return;
        ConfigureSdk();
        Sdk.Initialize(_ => OnInitialised());
    }

    /// <summary>
    /// Events on the main thread and the request configuration, once, before the first request: normally when
    /// the scene starts, earlier when a caller asks for an advert in the very frame the manager was made.
    /// </summary>
    private void ConfigureSdk()
    {
        if (_configured) return;
        _configured = true;
        var sdk = Sdk;
        sdk.SetRaiseEventsOnMainThread(true);
        sdk.SetRequestConfiguration(new RequestConfiguration(GetMaxAdContentRating(), SameAppKeyEnabled: IsPrivacyPolicyAccepted, ChildDirected: false));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Whatever was on screen ends with the manager; nobody may be left waiting for it.
        foreach (var (kind, ad) in _onScreen.ToArray()) EndShow(kind, ad, loadNext: false);
    }

    private void OnInitialised()
    {
        if (AdsAllowed)
        {
            foreach (var slot in bannerAd_Admob ?? [])
            {
                slot.IsPrivacyPolicyAcceptedBanner = ConsentGiven;
                slot.Sdk ??= Sdk;
                // A slot the game showed before the service was ready stays visible: loading hides it.
                var shown = slot.ShownByGame;
                slot.LoadBannerAd();
                if (shown) slot.ShowBanner();
            }
            LoadInterstitialAd_Admob();
        }
        LoadRewardedAd_Admob();
        LoadRewardedInterstitialAd_Admob();
    }

    /// <summary>Takes the slots, identifiers, rating and panel look from the build settings.</summary>
    private void ApplyBuildSettings(AdsSettings settings)
    {
        Macr = settings.Macr;
        InterstitialAdId_Admob = settings.InterstitialAdId;
        RewardedAdId_Admob = settings.RewardedAdId;
        RewardedInterstitialAdId_Admob = settings.RewardedInterstitialAdId;
        bannerAd_Admob = settings.BannerSlots.Select(s => new Banner_Admob
        {
            BannerAdId_Admob = s.AdUnitId,
            Banner_Position = s.Position,
            BannerSize = s.Size,
        }).ToArray();
        AdMayAppearPanel ??= BuildAdMayAppearPanel(settings.Panel);
    }

    private GameObject BuildAdMayAppearPanel(AdMayAppearPanelLook look)
    {
        // Its own canvas under the persistent manager, below the advert overlay and above every scene's interface.
        var canvas = Ui.Canvas("AdsManagerCanvas", 900, Transform);
        var panel = Ui.Empty(canvas.Transform, "AdMayAppearPanel");
        Ui.Overlay(panel.Transform, "Backdrop", look.Backdrop);
        // Right of centre, clear of the side rectangle (banner slot 1 at the centre left, up with the level end's
        // and the garages' loading screens) and of the top and bottom strips.
        var card = Ui.Panel(panel.Transform, "Card", Anchor.Center, new Vector2(ClearOfSideBanner, 0), new Vector2(look.Width, look.Height), look.PanelColor);
        Ui.Text(card.Transform, "Message", look.Text, Anchor.Stretch, Vector2.Zero, new Vector2(-48, -24), look.FontSize, look.TextColor, TextAlign.Center, bold: true);
        panel.SetActive(false);
        return panel;
    }

    internal AdContentRating GetMaxAdContentRating() => Macr switch
    {
        MaximumAdContentRatting.G => AdContentRating.G,
        MaximumAdContentRatting.PG => AdContentRating.PG,
        MaximumAdContentRatting.T => AdContentRating.T,
        MaximumAdContentRatting.MA => AdContentRating.MA,
        _ => AdContentRating.Unspecified,
    };

    internal AdRequest CreateAdmobAdRequest() => BuildRequest(IsPrivacyPolicyAccepted);

    /// <summary>Without consent every request asks for non-personalised adverts and restricted data processing.</summary>
    internal static AdRequest BuildRequest(bool consent)
    {
        var b = new AdRequest.Builder();
        if (!consent) b.AddExtra("npa", "1").AddExtra("rdp", "1");
        return b.Build();
    }

    // ---- banners ---------------------------------------------------------------------------------

    private Banner_Admob? Slot(int index)
    {
        if (!AdsAllowed) return null;
        var slots = bannerAd_Admob;
        if (slots == null || slots.Length == 0 || index < 0 || index >= slots.Length) return null;
        var slot = slots[index];
        slot.Sdk ??= Sdk;
        ConfigureSdk();
        return slot;
    }

    public void ShowBanner_Admob(int BannerIndex) => Slot(BannerIndex)?.ShowBanner();

    public void HideBanner_Admob(int BannerIndex) => Slot(BannerIndex)?.HideBanner();

    public void DestroyBanner_Admob(int BannerIndex) => Slot(BannerIndex)?.DestroyBanner();

    // ---- loading the full-screen kinds -----------------------------------------------------------

    internal enum AdKind { Interstitial, Rewarded, RewardedInterstitial }

    internal readonly record struct PendingRetry(float Delay, double Due);

    internal static string LoadOperation(AdKind kind) => kind switch
    {
        AdKind.Interstitial => nameof(LoadInterstitialAd_Admob),
        AdKind.Rewarded => nameof(LoadRewardedAd_Admob),
        _ => nameof(LoadRewardedInterstitialAd_Admob),
    };

    internal ref int FailureCounter(AdKind kind)
    {
        switch (kind)
        {
            case AdKind.Interstitial: return ref ReloadInterstitialAdAttempts;
            case AdKind.Rewarded: return ref ReloadRewardedAdAttempts;
            default: return ref ReloadRewardedInterstitialAdAttempts;
        }
    }

    internal IFullScreenAd? Held(AdKind kind) => kind switch
    {
        AdKind.Interstitial => interstitialAd_Admob,
        AdKind.Rewarded => rewardedAd_Admob,
        _ => rewardedInterstitialAd_Admob,
    };

    /// <summary>The retry waiting for a kind, when one is pending.</summary>
    internal PendingRetry? PendingRetryOf(AdKind kind)
        => _retries.TryGetValue(kind, out var r) && IsInvoking(LoadOperation(kind)) ? r : null;

    public void LoadInterstitialAd_Admob()
    {
        if (!AdsAllowed) return;
        DropHeld(AdKind.Interstitial);
        ConfigureSdk();
        Sdk.LoadInterstitialAd(InterstitialAdId_Admob, CreateAdmobAdRequest(), (ad, error) =>
        {
            if (!LoadSucceeded(AdKind.Interstitial, ad, error)) return;
            interstitialAd_Admob?.Destroy();
            interstitialAd_Admob = ad;
            RegisterInterstitialAdAdmobEventHandlers(ad!);
        });
    }

    internal void LoadRewardedAd_Admob()
    {
        DropHeld(AdKind.Rewarded);
        ConfigureSdk();
        Sdk.LoadRewardedAd(RewardedAdId_Admob, CreateAdmobAdRequest(), (ad, error) =>
        {
            if (!LoadSucceeded(AdKind.Rewarded, ad, error)) return;
            rewardedAd_Admob?.Destroy();
            rewardedAd_Admob = ad;
            RegisterRewardedAdAdmobEventHandlers(ad!);
        });
    }

    internal void LoadRewardedInterstitialAd_Admob()
    {
        DropHeld(AdKind.RewardedInterstitial);
        ConfigureSdk();
        Sdk.LoadRewardedInterstitialAd(RewardedInterstitialAdId_Admob, CreateAdmobAdRequest(), (ad, error) =>
        {
            if (!LoadSucceeded(AdKind.RewardedInterstitial, ad, error)) return;
            rewardedInterstitialAd_Admob?.Destroy();
            rewardedInterstitialAd_Admob = ad;
            RegisterRewardedInterstititialAdAdmobEventHandlers(ad!);
        });
    }

    private void DropHeld(AdKind kind)
    {
        Held(kind)?.Destroy();
        ForgetHeld(kind);
    }

    private void ForgetHeld(AdKind kind)
    {
        switch (kind)
        {
            case AdKind.Interstitial: interstitialAd_Admob = null; break;
            case AdKind.Rewarded: rewardedAd_Admob = null; break;
            default: rewardedInterstitialAd_Admob = null; break;
        }
    }

    // ---- adverts on screen -----------------------------------------------------------------------

    /// <summary>Whether a full-screen advert shown by the game has not ended yet.</summary>
    public bool IsShowingFullScreenAd => _onScreen.Count > 0;

    /// <summary>
    /// Takes the held advert of a kind for a show, when it can be shown. From now on it is no longer held:
    /// a load that starts or completes during the show holds a new advert and leaves this one alone.
    /// </summary>
    private T? TakeForShow<T>(AdKind kind) where T : class, IFullScreenAd
    {
        if (Held(kind) is not T ad || !ad.CanShow()) return null;
        ForgetHeld(kind);
        _onScreen.Add((kind, ad));
        return ad;
    }

    /// <summary>
    /// The one end of every show, however it ended (closed, failed to show, let go with the manager): the
    /// advert is released, an interstitial sequence waiting on it ends, and the kind gets a fresh advert
    /// unless one that loaded during the show is ready.
    /// </summary>
    private void EndShow(AdKind kind, IFullScreenAd ad, bool loadNext = true)
    {
        _onScreen.RemoveAll(s => ReferenceEquals(s.Ad, ad));
        ad.Destroy();
        if (kind == AdKind.Interstitial) AfterAd();
        if (!loadNext || IsDestroyed) return;
        if (Held(kind) is { } ready && ready.CanShow()) return;
        switch (kind)
        {
            case AdKind.Interstitial: LoadInterstitialAd_Admob(); break;
            case AdKind.Rewarded: LoadRewardedAd_Admob(); break;
            default: LoadRewardedInterstitialAd_Admob(); break;
        }
    }

    /// <summary>
    /// The common end of every load: a failure schedules the kind's load again after 2, 4, 8, 16, 32, then
    /// 64 seconds (replacing a retry already waiting); a success clears the count and any waiting retry.
    /// </summary>
    private bool LoadSucceeded(AdKind kind, object? ad, AdError? error)
    {
        if (IsDestroyed) return false;
        var operation = LoadOperation(kind);
        ref var failures = ref FailureCounter(kind);
        if (error != null || ad == null)
        {
            if (IsInvoking(operation)) CancelInvoke(operation);
            failures++;
            var delay = MathF.Pow(2, Math.Min(6, failures));
            _retries[kind] = new PendingRetry(delay, Engine.Clock.Time + delay);
            Invoke(operation, delay);
            Debug.Log($"{kind} advert not loaded ({error?.Message ?? "no advert"}); trying again in {delay:0} s");
            return false;
        }
        failures = 0;
        if (IsInvoking(operation)) CancelInvoke(operation);
        _retries.Remove(kind);
        return true;
    }

    // ---- event handlers ----------------------------------------------------------------------------

    // Closed and failed to show both end the show (a failed show is handled like a close).
    internal void RegisterInterstitialAdAdmobEventHandlers(IInterstitialAd ad) => RegisterShowEnd(AdKind.Interstitial, ad, "interstitial");

    internal void RegisterRewardedAdAdmobEventHandlers(IRewardedAd ad) => RegisterShowEnd(AdKind.Rewarded, ad, "rewarded advert");

    internal void RegisterRewardedInterstititialAdAdmobEventHandlers(IRewardedInterstitialAd ad) => RegisterShowEnd(AdKind.RewardedInterstitial, ad, "rewarded interstitial");

    private void RegisterShowEnd(AdKind kind, IFullScreenAd ad, string what)
    {
        ad.Closed += () => EndShow(kind, ad);
        ad.ShowFailed += error =>
        {
            Debug.LogWarning($"{what} could not be shown: {error.Message}");
            EndShow(kind, ad);
        };
    }

    // ---- interstitial sequence ---------------------------------------------------------------------

    /// <summary>Runs the interstitial sequence; callers then wait until <see cref="MoveOnAfterAd"/> is true.</summary>
    public void ShowInterstitial()
    {
        if (!AdsAllowed)
        {
            AfterAd();
            return;
        }
        // An interstitial is held but the network will not show it now (its frequency cap, or it is used up):
        // there is no advert to announce or wait for, so the caller goes on at once. A fresh one is loaded.
        if (Held(AdKind.Interstitial) is { } held && !held.CanShow() && !IsSequenceRunning(nameof(InterstitialHandler)))
        {
            AfterAd();
            LoadInterstitialAd_Admob();
            return;
        }
        StartSequence(nameof(InterstitialHandler));
        // A sequence that could not start would leave every caller waiting for ever: move on without an advert.
        if (!IsMoveOn && !IsSequenceRunning(nameof(InterstitialHandler)))
        {
            Debug.LogWarning("interstitial sequence could not run; going on without an advert");
            AfterAd();
        }
    }

    internal IEnumerator InterstitialHandler()
    {
        IsMoveOn = false;
        SetPanelVisible(true);
        yield return new WaitForRealSeconds(1f);
        var ad = TakeForShow<IInterstitialAd>(AdKind.Interstitial);
        if (ad != null)
        {
            ad.Show();
        }
        else
        {
            AfterAd();
            LoadInterstitialAd_Admob();
        }
    }

    public bool MoveOnAfterAd() => IsMoveOn;

    internal void AfterAd()
    {
        SetPanelVisible(false);
        IsMoveOn = true;
    }

    // The panel is scene-like data: it may be absent or gone, and that must never hold the sequence up.
    private void SetPanelVisible(bool visible)
    {
        var panel = AdMayAppearPanel;
        if (panel == null || panel.IsDestroyed) return;
        panel.SetActive(visible);
    }

    // ---- rewarded adverts ------------------------------------------------------------------------

    public void ShowRewardedVideoAd()
    {
        var ad = TakeForShow<IRewardedAd>(AdKind.Rewarded);
        if (ad != null)
        {
            ad.Show(_ => RewardedVideoAdResult(true));
        }
        else
        {
            RewardedVideoAdResult(false);
            LoadRewardedAd_Admob();
        }
    }

    public bool IsRewardedInterstitialAdNull() => rewardedInterstitialAd_Admob == null;

    public void ShowRewardedInterstitialAd()
    {
        var ad = TakeForShow<IRewardedInterstitialAd>(AdKind.RewardedInterstitial);
        if (ad != null)
        {
            ad.Show(_ => RewardedVideoAdResult(true));
        }
        else
        {
            RewardedVideoAdResult(false);
            LoadRewardedInterstitialAd_Admob();
        }
    }

    /// <summary>Grants an earned reward through the routing table of the active scene and reports it.</summary>
    internal void RewardedVideoAdResult(bool result)
    {
        if (!result) return;
        // A recorded run keeps the reward to grant it again in its replay; a replay's rewards come only from there.
        Replays.GameReplays.Tell(Replays.ReplayWatch.RewardEvent, RewardedNo);
        if (Replays.GameReplays.Watching) { RewardedNo = 0; return; }
        var scene = Scene.ActiveName;
        var route = RewardRoutes.Find(scene, RewardedNo);
        if (route != null)
        {
            if (route.Grant()) FirebaseManager.Instance.RewardedAdWatchedFor(route.Label);
            else Debug.LogWarning($"reward {RewardedNo} in {scene} not granted: its target is not in the scene");
        }
        RewardedNo = 0;
    }
}
