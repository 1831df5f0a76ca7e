/*
 * Checks DesktopAdNetwork on its own, without the game's advert manager. Loads and events are
 * answered from the frame loop, so each test starts a request and then runs the world past the
 * configured latency before looking at the result.
 */
using Furrow.Game.Platform;
using Xunit;

namespace Furrow.Game.Tests.Services;

public sealed class DesktopAdNetworkTests
{
    private static readonly AdRequest Plain = new AdRequest.Builder().Build();

    [Fact]
    public void Answers_come_after_their_delays_from_the_frame_loop_and_a_used_advert_cannot_be_shown_again()
    {
        using var w = new AdsTestWorld(latency: 1.0);
        var n = w.Network;
        var initialised = false;
        IInterstitialAd? ad = null;
        AdError? error = null;
        var events = new List<string>();

        n.Initialize(_ => initialised = true);
        n.LoadInterstitialAd("unit", Plain, (a, e) => { ad = a; error = e; });
        // The running times add up to 0.08, 0.13, 0.93 and 1.03 seconds: start-up answers between
        // the first two, and the advert between the last two, around its latency of 1.0.
        w.Run(0.08);
        Assert.False(initialised);
        w.Run(0.05);
        Assert.True(initialised);
        w.Run(0.8);
        Assert.Null(ad);
        w.Run(0.1);
        Assert.NotNull(ad);
        Assert.Null(error);

        ad!.Opened += () => events.Add("opened");
        ad.Closed += () => events.Add("closed");
        ad.ShowFailed += e => events.Add("failed: " + e.Message);
        Assert.True(ad.CanShow());
        ad.Show();
        Assert.False(ad.CanShow());
        w.Run(0.1);
        ((DesktopFullScreenAd)ad).Close();
        w.Run(0.1);
        // Showing a used advert raises ShowFailed; it neither throws nor opens the advert again.
        ad.Show();
        w.Run(0.1);

        Assert.Equal(["opened", "closed", "failed: the advert was already shown"], events);
    }

    [Fact]
    public void Without_fill_a_load_ends_in_no_fill_and_an_unshown_advert_expires()
    {
        using var w = new AdsTestWorld(fill: false, latency: 0.2);
        var n = w.Network;
        AdError? error = null;
        IRewardedAd? ad = null;
        n.LoadRewardedAd("unit", Plain, (a, e) => { ad = a; error = e; });
        w.Run(0.3);
        Assert.Null(ad);
        Assert.Equal(AdError.NoFillCode, error!.Code);

        n.Settings.Fill = true;
        // The advert arrives after about 0.2 seconds and lives for 2. It can be shown at 0.3 but
        // no longer at 2.3.
        n.Settings.AdvertLifetimeSeconds = 2;
        n.LoadRewardedAd("unit", Plain, (a, e) => { ad = a; error = e; });
        w.Run(0.3);
        Assert.True(ad!.CanShow());
        w.Run(2);
        Assert.False(ad.CanShow());
        Assert.Equal(["no fill", "filled"], n.Requests.Select(r => r.Outcome));
    }

    [Fact]
    public void A_long_session_keeps_only_the_latest_request_records()
    {
        using var w = new AdsTestWorld(latency: 0);
        var n = w.Network;
        // Numbers start at 1 and the oldest 50 records are dropped, so the first one kept is
        // number 51, while RequestCount still counts them all.
        for (var i = 0; i < DesktopAdNetwork.KeptRequests + 50; i++) n.LoadInterstitialAd("unit", Plain, (_, _) => { });
        w.Run(0.1);
        Assert.Equal(DesktopAdNetwork.KeptRequests, n.Requests.Count);
        Assert.Equal(DesktopAdNetwork.KeptRequests + 50, n.RequestCount);
        Assert.Equal(51, n.Requests[0].Number);
        Assert.Equal(DesktopAdNetwork.KeptRequests + 50, n.Requests[^1].Number);
        Assert.All(n.Requests, r => Assert.Equal("filled", r.Outcome));
    }
}
