/*
 * Checks the automation side of adverts and analytics: the ads command that steers the desktop ad
 * network and reports its state, and the analytics listing. Each test builds an AdsTestWorld,
 * whose network and analytics service are the ones the commands act on. Most tests call the
 * handlers directly and read the JSON object they fill in; the refusal test goes through an
 * AutomationDriver, because the error answer is checked there.
 */
using System.Text.Json.Nodes;
using Furrow.Engine.Automation;
using Furrow.Game.Services;
using Xunit;

namespace Furrow.Game.Tests.Services;

public sealed class AdsAutomationTests
{
    /// <summary>
    /// Hands the parsed command straight to the handler, which adds its results to the answer
    /// passed in. The ok flag is set here beforehand, so it says nothing about the handler's
    /// success.
    /// </summary>
    private static JsonObject Ads(string args)
    {
        var answer = new JsonObject { ["ok"] = true };
        AdsAutomation.Ads(JsonNode.Parse(args)!.AsObject(), answer);
        return answer;
    }

    [Fact]
    public void State_reports_slots_held_adverts_failures_retries_and_every_request_with_its_extras()
    {
        using var w = new AdsTestWorld(e => e.Prefs.SetString("IsPrivacyPolicyAccepted", "No"));
        var ads = w.StartAds();
        ads.ShowBanner_Admob(1);
        // Must follow StartAds: the first loads have filled by then, so there is a rewarded advert
        // to show and only the load after it finds no fill.
        Ads("""{"cmd":"ads","fill":false,"latency":0.2,"interval":0}""");
        ads.ShowRewardedVideoAd(); // shown: the next load after it fails
        w.Network.Showing!.Close();
        // Half a second covers the new latency of 0.2 s but not the 2 s retry wait, so the state
        // holds one failure and a retry still pending.
        w.Run(0.5);

        var s = Ads("""{"cmd":"ads","state":true}""")["state"]!.AsObject();

        Assert.Equal([1], s["visibleBannerSlots"]!.AsArray().Select(n => (int)n!));
        Assert.Equal("CentreLeft", (string)s["bannerSlots"]![1]!["position"]!);
        Assert.NotNull(s["held"]!["interstitial"]);
        Assert.Null(s["held"]!["rewarded"]);
        Assert.Equal(1, (int)s["failures"]!["rewarded"]!);
        var retry = s["pendingRetries"]!.AsArray().Single()!;
        Assert.Equal("LoadRewardedAd_Admob", (string)retry["operation"]!);
        Assert.Equal(2, (double)retry["delay"]!);
        var last = s["requests"]!.AsArray()[^1]!;
        Assert.Equal("rewarded", (string)last["kind"]!);
        Assert.Equal("no fill", (string)last["outcome"]!);
        // Compared as text, so the order matters too: npa before rdp.
        Assert.Equal("""{"npa":"1","rdp":"1"}""", last["extras"]!.ToJsonString());
        Assert.False((bool)last["configuration"]!["sameAppKeyEnabled"]!);
        Assert.Equal(0.2, w.Network.Settings.LatencySeconds);
        Assert.Equal(0, w.Network.Settings.InterstitialMinIntervalSeconds);
    }

    [Theory]
    [InlineData("complete", 1, true)]
    [InlineData("close-early", 0, true)]
    [InlineData("fail-show", 0, false)]
    public void Next_decides_what_the_next_shown_advert_does(string next, int granted, bool appeared)
    {
        using var w = new AdsTestWorld();
        var ads = w.StartAds();
        var target = RewardTarget.InScene(w, "KDMainMenu");
        // Purpose 95 pays out only through this route, so the target's counter shows whether the
        // reward was really granted.
        ads.RewardRoutes.Add(RewardRouteTable.Route("KDMainMenu", 95, "auto", () => RewardTarget.Instance, t => t.Grant()));
        Ads($$"""{"cmd":"ads","next":"{{next}}"}""");

        ads.RewardedNo = 95;
        ads.ShowRewardedVideoAd();
        Assert.Equal(appeared, w.Network.Showing != null);
        w.Run(5.5);

        Assert.Null(w.Network.Showing); // ended by itself
        Assert.Equal(granted, target.Granted);
        // One request from the set-up and one after the show; a show that fails must also be
        // followed by a fresh load.
        Assert.Equal(2, w.RequestsOf("rewarded").Length);
    }

    [Fact]
    public void Analytics_lists_every_event_handed_over_with_whether_it_was_collected()
    {
        using var w = new AdsTestWorld();
        FirebaseManager.Instance.StartLevel(1, 3);
        // Collection goes off between the two events, yet both must be listed, and both as not
        // collected. Names hold mode and level in two digits: mode 1, level 3 gives mode01level03.
        w.Analytics.SetAnalyticsCollectionEnabled(false);
        FirebaseManager.Instance.FailLevel(1, 3);

        var answer = new JsonObject();
        AdsAutomation.Analytics(new JsonObject(), answer);

        Assert.False((bool)answer["collectionEnabled"]!);
        var events = answer["events"]!.AsArray();
        Assert.Equal(["startmode01level03", "failmode01level03"], events.Select(e => (string)e!["name"]!));
        Assert.All(events, e => Assert.False((bool)e!["collected"]!));
        Assert.Equal("2025-05-01T12:00:00.000Z", (string)events[0]!["time"]!);
    }

    /// <summary>
    /// A bare command with nothing to do is refused just like a wrong type, a negative number or an
    /// unknown word.
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"ads"}""")]
    [InlineData("""{"cmd":"ads","fill":"yes"}""")]
    [InlineData("""{"cmd":"ads","latency":-1}""")]
    [InlineData("""{"cmd":"ads","interval":-5}""")]
    [InlineData("""{"cmd":"ads","next":"skip"}""")]
    public void Bad_arguments_are_refused_with_a_message(string command)
    {
        using var w = new AdsTestWorld();
        var driver = new AutomationDriver(w.Engine);
        AdsAutomation.Register(driver);

        var answer = driver.HandleToNode(command);

        Assert.False((bool)answer["ok"]!);
        Assert.NotEmpty((string)answer["error"]!);
        // A refused command must leave the network as the world set it up: fill on, latency 0.5 s.
        // The state query after it shows that the driver still answers.
        Assert.True(w.Network.Settings.Fill);
        Assert.Equal(0.5, w.Network.Settings.LatencySeconds);
        Assert.True((bool)driver.HandleToNode("""{"cmd":"ads","state":true}""")["ok"]!);
        Assert.True(w.Network.AutomationMode);
    }
}
