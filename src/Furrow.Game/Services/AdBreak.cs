using System.Collections;
using Furrow.Engine.Timing;
using Furrow.Game.Replays;

namespace Furrow.Game.Services;

/// <summary>
/// The advert break screens take before they move on (into a level, back to a level, to a result or
/// the pause panel): the interstitial is shown and the caller waits until the ad manager lets the game go
/// on (<see cref="AdsManager.MoveOnAfterAd"/>). Without an ad manager nothing is shown and nothing is
/// waited for; one that goes away during the wait ends it. Used from a timed sequence:
/// <c>yield return AdBreak.Interstitial();</c> (it takes no frame of its own).
/// </summary>
public static class AdBreak
{
    public static IEnumerator Interstitial()
    {
        // Whether there is a break and how many frames it holds the game up come from outside the game: a
        // recorded run keeps both, and its replay waits as long without showing anything.
        var ads = AdsManager.InstanceOrNull;
        if (!GameReplays.Ask(GameReplays.AdBreakChannel, () => ads != null, whenReplayRunsOut: false)) yield break;
        if (!GameReplays.Watching) ads!.ShowInterstitial();
        yield return new WaitUntil(() => GameReplays.Ask(GameReplays.AdBreakOverChannel, () => AdsManager.InstanceOrNull?.MoveOnAfterAd() ?? true, whenReplayRunsOut: true));
    }
}
