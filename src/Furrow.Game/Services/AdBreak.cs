using System.Collections;
using Furrow.Engine.Timing;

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
        var ads = AdsManager.InstanceOrNull;
        if (ads == null) yield break;
        ads.ShowInterstitial();
        yield return new WaitUntil(() => AdsManager.InstanceOrNull?.MoveOnAfterAd() ?? true);
    }
}
