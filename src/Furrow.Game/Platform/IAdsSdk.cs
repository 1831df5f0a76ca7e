namespace Furrow.Game.Platform;

/// <summary>Highest content rating the game asks adverts to respect.</summary>
public enum AdContentRating { G, PG, T, MA, Unspecified }

/// <summary>Where a banner view sits on the screen.</summary>
public enum AdAnchor { Top, TopLeft, TopRight, Bottom, BottomLeft, BottomRight, Center, CenterLeft }

/// <summary>A banner size in density-independent units (the network scales them to the screen).</summary>
public readonly record struct AdSize(int Width, int Height, bool FullWidth = false)
{
    public static readonly AdSize Standard = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
    public static AdSize Custom(int width, int height) => new(width, height);
    public override string ToString() => FullWidth ? $"adaptive×{Height}" : $"{Width}×{Height}";
}

/// <summary>Settings applied to every later request; set before initialisation.</summary>
public sealed record RequestConfiguration(AdContentRating MaxAdContentRating, bool SameAppKeyEnabled, bool ChildDirected);

/// <summary>One advert request: the extras travel with the load that uses it.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<KeyValuePair<string, string>> extras) { Extras = extras; }

    /// <summary>Extras in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Extras { get; }

    public sealed class Builder
    {
        private readonly List<KeyValuePair<string, string>> _extras = new();
        public Builder AddExtra(string key, string value) { _extras.Add(new(key, value)); return this; }
        public AdRequest Build() => new(_extras.ToArray());
    }
}

/// <summary>Why a load or a show did not work.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int NoFillCode = 3;
    public static AdError NoFill => new(NoFillCode, "no fill");
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>What a shown advert earned.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>What an impression was worth, in millionths of the currency unit.</summary>
public sealed record AdValue(long ValueMicros, string CurrencyCode);

/// <summary>Status given to the initialisation callback; the game does not inspect it.</summary>
public sealed record InitializationStatus(bool Ready);

/// <summary>A banner view: created once, loaded with a request, shown or hidden without reloading.</summary>
public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>Events and life of every full-screen advert kind.</summary>
public interface IFullScreenAd
{
    event Action<AdValue>? Paid;
    event Action? ImpressionRecorded;
    event Action? Clicked;
    event Action? Opened;
    /// <summary>After the player dismissed a shown advert.</summary>
    event Action? Closed;
    /// <summary>When a show failed.</summary>
    event Action<AdError>? ShowFailed;

    /// <summary>False for an advert that was used or has expired.</summary>
    bool CanShow();
    void Destroy();
}

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the advert; <paramref name="onEarned"/> runs when the player has earned the reward.</summary>
    void Show(Action<AdReward> onEarned);
}

public interface IRewardedInterstitialAd : IFullScreenAd
{
    void Show(Action<AdReward> onEarned);
}

/// <summary>
/// The advert service the game talks to. Every callback and event of a client that was told to raise
/// events on the main thread arrives inside the engine's frame loop.
/// </summary>
public interface IAdsSdk
{
    void SetRaiseEventsOnMainThread(bool value);
    void SetRequestConfiguration(RequestConfiguration configuration);
    /// <summary>Starts the service; <paramref name="onComplete"/> runs once when it has ended.</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdAnchor anchor);
    /// <summary>The anchored adaptive banner size for the current orientation at the given width.</summary>
    AdSize AnchoredAdaptiveSize(int width);
    /// <summary>The full screen width in the units banner sizes use.</summary>
    int FullWidth { get; }

    /// <summary>Completion gives an advert and no error, or an error (or no advert).</summary>
    void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> onLoaded);
    void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> onLoaded);
    void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> onLoaded);
}
