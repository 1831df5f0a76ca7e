using Furrow.Game.Services;

namespace Furrow.Game.Level;

/// <summary>The rewarded-video purposes of the gameplay scene.</summary>
public enum RewardPurpose
{
    ExtraTime = 1,
    SkipCutScene = 2,
    SkipLevel = 3,
    Coins = 4,
}

/// <summary>
/// The level's calls into the ad manager and the analytics logger. Banners and adverts go only to an ad
/// manager that exists (none is made here); without one they are skipped and the rest of each step runs.
/// The analytics logger is made on first use.
/// </summary>
internal static class LevelServices
{
    // A replay shows no advert and reports nothing: it only watches a run that was played.
    private static AdsManager? Ads => Replays.GameReplays.Watching ? null : AdsManager.InstanceOrNull;

    public static void ShowBanner(int slot) => Ads?.ShowBanner_Admob(slot);
    public static void HideBanner(int slot) => Ads?.HideBanner_Admob(slot);

    public static void RequestRewardedVideo(RewardPurpose purpose)
    {
        var ads = Ads;
        if (ads == null) return;
        ads.RewardedNo = (int)purpose;
        ads.ShowRewardedVideoAd();
    }

    public static void StartLevel(int mode, int level) { if (!Replays.GameReplays.Watching) FirebaseManager.Instance.StartLevel(mode, level); }
    public static void CompleteLevel(int mode, int level) { if (!Replays.GameReplays.Watching) FirebaseManager.Instance.CompleteLevel(mode, level); }
    public static void FailLevel(int mode, int level) { if (!Replays.GameReplays.Watching) FirebaseManager.Instance.FailLevel(mode, level); }
}
