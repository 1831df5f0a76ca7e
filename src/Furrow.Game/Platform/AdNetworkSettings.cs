using System.Text.Json.Serialization;

namespace Furrow.Game.Platform;

/// <summary>
/// How the desktop ad network behaves: whether it has adverts to give, how long its answers take and how
/// long its adverts run. All times are real seconds. The automation driver may change fill and latency.
/// The defaults serve code that makes one; the build settings file must give every member.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Whether loads find an advert; false answers every load with "no fill".</summary>
    [JsonRequired] public bool Fill { get; set; } = true;
    /// <summary>Time from a load request to its answer.</summary>
    [JsonRequired] public double LatencySeconds { get; set; } = 1.0;
    /// <summary>Time from initialisation to its completion.</summary>
    [JsonRequired] public double InitialiseSeconds { get; set; } = 0.5;
    /// <summary>How long an interstitial runs before it ends by itself in automation mode.</summary>
    [JsonRequired] public double InterstitialSeconds { get; set; } = 5;
    /// <summary>When the interstitial's close button appears.</summary>
    [JsonRequired] public double InterstitialCloseAfterSeconds { get; set; } = 3;
    /// <summary>Length of a rewarded video (and of a rewarded interstitial).</summary>
    [JsonRequired] public double RewardedSeconds { get; set; } = 5;
    /// <summary>A banner changes its creative, or tries again after no fill, this often.</summary>
    [JsonRequired] public double BannerRefreshSeconds { get; set; } = 30;
    /// <summary>A loaded full-screen advert that is not shown within this time can no longer be shown.</summary>
    [JsonRequired] public double AdvertLifetimeSeconds { get; set; } = 3600;
    /// <summary>
    /// Frequency cap: the least real time from one interstitial's show to the next one's (0 caps nothing).
    /// While it runs, an interstitial cannot be shown; rewarded adverts are never held back.
    /// </summary>
    [JsonRequired] public double InterstitialMinIntervalSeconds { get; set; } = 90;
    /// <summary>Canvas units per banner size unit (a 320×50 banner is 640×100 on the 1920×1080 canvas at 2).</summary>
    [JsonRequired] public float BannerScale { get; set; } = 2f;

    public AdNetworkSettings Clone() => (AdNetworkSettings)MemberwiseClone();
}
