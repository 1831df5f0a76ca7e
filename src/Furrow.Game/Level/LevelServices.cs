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
/// The level's calls into the ad manager and the analytics logger, each made only when the service
/// exists; without an ad manager banners and adverts are skipped and the rest of each step still runs.
/// </summary>
internal static class LevelServices
{
    public static bool HasAdManager => false;

    public static void ShowBanner(int slot) { _ = slot; }
    public static void HideBanner(int slot) { _ = slot; }
    public static void ShowInterstitial() { }
    public static bool MoveOnAfterAd() => true;
    public static void RequestRewardedVideo(RewardPurpose purpose) { _ = purpose; }

    public static void StartLevel(int mode, int level) { _ = mode; _ = level; }
    public static void CompleteLevel(int mode, int level) { _ = mode; _ = level; }
    public static void FailLevel(int mode, int level) { _ = mode; _ = level; }
}
