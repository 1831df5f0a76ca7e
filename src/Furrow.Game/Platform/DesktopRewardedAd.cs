/*
 * Show keeps the reward callback and starts the shared show; TickShow then compares elapsed time
 * with the duration, grants the reward at most once, and leaves closing to the base class.
 */
namespace Furrow.Game.Platform;

/// <summary>A rewarded video or rewarded interstitial: the reward is earned by watching to the end.</summary>
public sealed class DesktopRewardedAd : DesktopFullScreenAd, IRewardedAd, IRewardedInterstitialAd
{
    private Action<AdReward>? _onEarned;

    internal DesktopRewardedAd(DesktopAdNetwork network, int number, string adUnitId, string kind) : base(network, number, adUnitId, kind) { }

    public override double Duration => Network.Settings.RewardedSeconds;
    public override bool CloseAvailable => true;
    public bool Earned { get; private set; }
    public double Progress => Duration <= 0 ? 1 : Math.Clamp(Elapsed / Duration, 0, 1);

    public void Show(Action<AdReward> onEarned)
    {
        ArgumentNullException.ThrowIfNull(onEarned);
        _onEarned = onEarned;
        BeginShow();
    }

    internal override void TickShow()
    {
        // One long frame can jump past both halfway and the end, so CloseEarly is excluded here to
        // stay unrewarded.
        if (!Earned && Elapsed >= Duration && AutoEnd != NextAdBehaviour.CloseEarly)
        {
            Earned = true;
            DesktopAdNetwork.Log($"{Kind} {Number} reward earned");
            var earned = _onEarned;
            if (earned != null && !Destroyed) earned(new AdReward("reward", 1));
        }
        // Comes last so that the reward callback runs before an automatic close raises Closed.
        base.TickShow();
    }
}
