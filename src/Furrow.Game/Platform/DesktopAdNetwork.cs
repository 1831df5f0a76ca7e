namespace Furrow.Game.Platform;

/// <summary>
/// The game's own ad network for the desktop, where no outside advert service runs. It answers like a
/// real one — initialisation after a short delay, loads after a latency with an advert or "no fill",
/// an advert that cannot be shown twice — and shows its adverts on an overlay canvas above every scene:
/// banners at their anchor, an interstitial card with a close button after a few seconds, a rewarded
/// video card with a progress bar. Its own clock runs in real seconds and advances once per frame; every
/// callback and event is raised from there, in the engine's frame loop.
/// </summary>
public sealed class DesktopAdNetwork : IAdsSdk
{
    private readonly List<(double Due, long Order, Action Action)> _scheduled = new();
    private readonly List<AdRequestRecord> _requests = new();
    private readonly List<DesktopBannerView> _banners = new();
    private readonly List<DesktopBannerView> _ticking = new();
    private readonly Queue<NextAdBehaviour> _next = new();
    private long _order;
    private int _adNumber;
    private DesktopAdOverlay? _overlay;
    private Furrow.Engine.Engine? _engine;

    public DesktopAdNetwork(AdNetworkSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    public AdNetworkSettings Settings { get; }

    /// <summary>In automation mode a shown advert ends by itself after its duration, so scripts go on.</summary>
    public bool AutomationMode { get; set; }

    /// <summary>Network time in real seconds since it was made.</summary>
    public double Now { get; private set; }

    public bool RaiseEventsOnMainThread { get; private set; }
    public RequestConfiguration? Configuration { get; private set; }
    public bool Initialised { get; private set; }
    public int InitialiseCalls { get; private set; }

    /// <summary>Request records kept: a long session makes one for every advert load.</summary>
    public const int KeptRequests = 256;

    /// <summary>The most recent <see cref="KeptRequests"/> requests, oldest first.</summary>
    public IReadOnlyList<AdRequestRecord> Requests => _requests;
    /// <summary>Every request received, including those no longer kept.</summary>
    public int RequestCount { get; private set; }
    public IReadOnlyList<DesktopBannerView> Banners => _banners;
    /// <summary>The full-screen advert on screen, if any.</summary>
    public DesktopFullScreenAd? Showing { get; private set; }
    /// <summary>Network time when the last interstitial was shown (null before the first).</summary>
    public double? LastInterstitialShownAt { get; private set; }

    /// <summary>
    /// Whether the frequency cap holds interstitials back now: less than the interval of real time has passed
    /// since the last one was shown.
    /// </summary>
    public bool InterstitialCapped => LastInterstitialShownAt is { } last && Now - last < Settings.InterstitialMinIntervalSeconds;
    /// <summary>Full-screen adverts handed out and not destroyed.</summary>
    public List<DesktopFullScreenAd> LiveAdverts { get; } = new();

    /// <summary>Decides what the next shown full-screen advert does (one instruction a show).</summary>
    public void SetNext(NextAdBehaviour behaviour) => _next.Enqueue(behaviour);
    public IReadOnlyCollection<NextAdBehaviour> PendingInstructions => _next;

    // ---- the service's operations ---------------------------------------------------------------

    // The desktop has no other thread to raise events on: every event comes from Tick, in the frame loop.
    public void SetRaiseEventsOnMainThread(bool value) => RaiseEventsOnMainThread = value;

    public void SetRequestConfiguration(RequestConfiguration configuration)
        => Configuration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        InitialiseCalls++;
        EnsureOverlay();
        After(Settings.InitialiseSeconds, () =>
        {
            Initialised = true;
            onComplete(new InitializationStatus(true));
        });
    }

    public int FullWidth => (int)MathF.Round(CanvasSize.X / Settings.BannerScale);

    public AdSize AnchoredAdaptiveSize(int width)
    {
        // Roughly 15 % of the screen height, between a phone banner's 50 and a tablet's 90 units.
        var height = (int)Math.Clamp(MathF.Round(CanvasSize.Y / Settings.BannerScale * 0.15f), 50, 90);
        return new AdSize(Math.Max(1, width), height, FullWidth: true);
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdAnchor anchor)
    {
        EnsureOverlay();
        var view = new DesktopBannerView(this, ++_adNumber, adUnitId ?? "", size, anchor);
        _banners.Add(view);
        _overlay?.AddBanner(view);
        return view;
    }

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded)
        => LoadFullScreen("interstitial", adUnitId, request, n => new DesktopInterstitialAd(this, n, adUnitId), (ad, e) => onLoaded((IInterstitialAd?)ad, e));

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded)
        => LoadFullScreen("rewarded", adUnitId, request, n => new DesktopRewardedAd(this, n, adUnitId, "rewarded"), (ad, e) => onLoaded((IRewardedAd?)ad, e));

    public void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> onLoaded)
        => LoadFullScreen("rewarded-interstitial", adUnitId, request, n => new DesktopRewardedAd(this, n, adUnitId, "rewarded-interstitial"), (ad, e) => onLoaded((IRewardedInterstitialAd?)ad, e));

    private void LoadFullScreen(string kind, string adUnitId, AdRequest request, Func<int, DesktopFullScreenAd> make, Action<DesktopFullScreenAd?, AdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        EnsureOverlay();
        var record = Record(kind, adUnitId, request);
        var fill = Settings.Fill;
        After(Settings.LatencySeconds, () =>
        {
            if (!fill || string.IsNullOrWhiteSpace(adUnitId))
            {
                record.Outcome = "no fill";
                Log($"{kind} request {record.Number}: no fill");
                onLoaded(null, AdError.NoFill);
                return;
            }
            var ad = make(++_adNumber);
            ad.LoadedAt = Now;
            ad.Creative = AdCreatives.Pick(ad.Number);
            LiveAdverts.Add(ad);
            record.Outcome = "filled";
            Log($"{kind} {ad.Number} loaded ({ad.Creative.Game})");
            onLoaded(ad, null);
        });
    }

    /// <summary>A line in the game's log, when an engine is running.</summary>
    internal static void Log(string message) => Furrow.Engine.Engine.CurrentOrNull?.Log.Info("ad network: " + message);

    internal AdRequestRecord Record(string kind, string adUnitId, AdRequest request)
    {
        var r = new AdRequestRecord
        {
            Number = ++RequestCount,
            Kind = kind,
            AdUnitId = adUnitId ?? "",
            Extras = request.Extras.ToArray(),
            Configuration = Configuration,
            Time = Now,
        };
        _requests.Add(r);
        if (_requests.Count > KeptRequests) _requests.RemoveAt(0);
        return r;
    }

    // ---- the network's clock --------------------------------------------------------------------

    /// <summary>Runs <paramref name="action"/> on the frame loop after <paramref name="seconds"/> of real time.</summary>
    internal void After(double seconds, Action action) => _scheduled.Add((Now + Math.Max(0, seconds), _order++, action));

    /// <summary>Advances the network's clock; called once a frame with the frame's real duration.</summary>
    public void Tick(double realSeconds)
    {
        if (realSeconds > 0 && double.IsFinite(realSeconds)) Now += realSeconds;

        while (true)
        {
            var index = -1;
            for (var i = 0; i < _scheduled.Count; i++)
            {
                var s = _scheduled[i];
                if (s.Due > Now + 1e-9) continue;
                if (index < 0 || s.Due < _scheduled[index].Due || (s.Due == _scheduled[index].Due && s.Order < _scheduled[index].Order)) index = i;
            }
            if (index < 0) break;
            var action = _scheduled[index].Action;
            _scheduled.RemoveAt(index);
            action();
        }

        // A tick may drop a banner from the list: it walks a copy, kept so a frame allocates nothing.
        _ticking.AddRange(_banners);
        for (var i = 0; i < _ticking.Count; i++) _ticking[i].Tick();
        _ticking.Clear();
        Showing?.TickShow();
        _overlay?.Refresh();
    }

    // ---- showing full-screen adverts --------------------------------------------------------------

    internal bool TryBeginShow(DesktopFullScreenAd ad, out AdError? error)
    {
        error = null;
        if (Showing != null) error = new AdError(1, "another advert is on screen");
        else if (ad.Destroyed) error = new AdError(2, "the advert was destroyed");
        else if (ad.Used) error = new AdError(4, "the advert was already shown");
        else if (ad.Expired) error = new AdError(5, "the advert expired");
        else if (ad is DesktopInterstitialAd && InterstitialCapped) error = new AdError(7, "frequency cap: too soon after the last interstitial");
        if (error != null) return false;

        ad.Used = true;
        var behaviour = _next.Count > 0 ? _next.Dequeue() : (NextAdBehaviour?)null;
        if (behaviour == NextAdBehaviour.FailShow)
        {
            error = new AdError(6, "the advert could not be shown");
            return false;
        }
        ad.AutoEnd = behaviour ?? (AutomationMode ? NextAdBehaviour.Complete : null);
        ad.ShowStartedAt = Now;
        if (ad is DesktopInterstitialAd) LastInterstitialShownAt = Now;
        Showing = ad;
        _overlay?.ShowCard(ad);
        return true;
    }

    internal void EndShow(DesktopFullScreenAd ad)
    {
        if (Showing != ad) return;
        Showing = null;
        _overlay?.RemoveCard();
    }

    internal void Forget(DesktopFullScreenAd ad) => LiveAdverts.Remove(ad);

    internal void Forget(DesktopBannerView view)
    {
        _banners.Remove(view);
        _overlay?.RemoveBanner(view);
    }

    // ---- the overlay ------------------------------------------------------------------------------

    private System.Numerics.Vector2 CanvasSize => (_engine ?? Furrow.Engine.Engine.CurrentOrNull)?.UI.CanvasSize ?? Furrow.Engine.UI.UISystem.ReferenceSize;

    /// <summary>The overlay this network draws on, in the engine current when it was first used.</summary>
    public DesktopAdOverlay? Overlay => _overlay;

    private void EnsureOverlay()
    {
        if (_overlay is { IsDestroyed: false }) return;
        var engine = Furrow.Engine.Engine.CurrentOrNull;
        if (engine == null) return;
        _engine = engine;
        _overlay = DesktopAdOverlay.Create(this);
        foreach (var b in _banners) _overlay.AddBanner(b);
        if (Showing != null) _overlay.ShowCard(Showing);
    }
}
