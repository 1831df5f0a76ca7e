/*
 * Lets an automation driver steer the desktop advert network and read advert and analytics state
 * back as JSON. Register installs the two handlers, and each call passes through Refusing, which
 * turns a rejected argument into the driver's own error. Ads first applies the settings named in
 * the command, then takes the optional State snapshot, then echoes the settings now in force.
 * Analytics only reads. Nothing is stored here: the values live in the network, the analytics
 * service and the AdsManager, so a changed setting outlasts the command that made it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Furrow.Engine.Automation;
using Furrow.Game.Platform;

namespace Furrow.Game.Services;

/// <summary>
/// The automation commands of the advert and analytics services. Each handler reads the command's
/// arguments and adds its results to the answer; a bad argument throws <see cref="ArgumentException"/>
/// with a message for the answer's error text.
/// <list type="bullet">
/// <item><c>{"cmd":"ads","fill":B,"latency":S}</c> — whether later loads find an advert, and their latency in seconds.</item>
/// <item><c>{"cmd":"ads","interval":S}</c> — the least time between two interstitials, in seconds of real time.</item>
/// <item><c>{"cmd":"ads","next":"complete"|"close-early"|"fail-show"}</c> — what the next shown advert does.</item>
/// <item><c>{"cmd":"ads","state":true}</c> — banner slots, held adverts, failure counters, pending retries, every request.</item>
/// <item><c>{"cmd":"analytics"}</c> — every event handed to the analytics service in this process.</item>
/// </list>
/// </summary>
public static class AdsAutomation
{
    public const string AdsCommand = "ads";
    public const string AnalyticsCommand = "analytics";
    public const string AdsSummary = "advert network: fill, latency, what the next advert does, state";
    public const string AnalyticsSummary = "analytics events handed over in this process, collected or not";

    /// <summary>Adds both commands to the driver; from now on a shown advert ends by itself after its duration.</summary>
    public static void Register(AutomationDriver driver)
    {
        AdsPlatform.AutomationMode = true;
        driver.Register(AdsCommand, (r, answer) => Refusing(() => Ads(r.Args, answer)), AdsSummary);
        driver.Register(AnalyticsCommand, (r, answer) => Refusing(() => Analytics(r.Args, answer)), AnalyticsSummary);
    }

    /// <summary>
    /// Only ArgumentException, with its subclasses, is translated; any other exception passes
    /// through unchanged. The handlers must therefore check a JSON value's kind before reading it,
    /// because a mismatched GetValue throws InvalidOperationException.
    /// </summary>
    private static void Refusing(Action handle)
    {
        try { handle(); }
        catch (ArgumentException ex) { throw new AutomationError(ex.Message); }
    }

    /// <summary>
    /// Arguments are checked and applied one after another, not as a unit: with "fill": true and
    /// "latency": -1 the fill is already set when the latency is refused. A JSON null counts as an
    /// argument not given.
    /// </summary>
    public static void Ads(JsonObject args, JsonObject answer)
    {
        // The cast comes first, so with another advert service the command is refused before
        // anything is changed.
        var network = AdsPlatform.Sdk as DesktopAdNetwork
                      ?? throw new ArgumentException("the advert service in use is not the desktop ad network");
        // Set by each argument that was acted on; a command that leaves it false is refused below.
        var did = false;

        if (args.TryGetPropertyValue("fill", out var fill) && fill != null)
        {
            // The switch throws before the assignment happens, so a bad value leaves the old fill
            // in place.
            network.Settings.Fill = fill.GetValueKind() switch
            {
                System.Text.Json.JsonValueKind.True => true,
                System.Text.Json.JsonValueKind.False => false,
                _ => throw new ArgumentException("\"fill\" must be true or false"),
            };
            did = true;
        }
        if (args.TryGetPropertyValue("latency", out var latency) && latency != null)
        {
            // The order of the tests matters: the kind is checked first so that GetValue is
            // reached only for a number. IsFinite turns away a literal such as 1e999, which parses
            // to infinity. Zero is accepted.
            if (latency.GetValueKind() != System.Text.Json.JsonValueKind.Number || !double.IsFinite(latency.GetValue<double>()) || latency.GetValue<double>() < 0)
                throw new ArgumentException("\"latency\" must be a number of seconds, 0 or more");
            network.Settings.LatencySeconds = latency.GetValue<double>();
            did = true;
        }
        if (args.TryGetPropertyValue("interval", out var interval) && interval != null)
        {
            if (interval.GetValueKind() != System.Text.Json.JsonValueKind.Number || !double.IsFinite(interval.GetValue<double>()) || interval.GetValue<double>() < 0)
                throw new ArgumentException("\"interval\" must be a number of seconds, 0 or more");
            network.Settings.InterstitialMinIntervalSeconds = interval.GetValue<double>();
            did = true;
        }
        if (args.TryGetPropertyValue("next", out var next) && next != null)
        {
            // A value that is not a string becomes null here and falls to the switch's last arm,
            // so 5 and "other" get the same error text.
            var text = next.GetValueKind() == System.Text.Json.JsonValueKind.String ? next.GetValue<string>() : null;
            network.SetNext(text switch
            {
                "complete" => NextAdBehaviour.Complete,
                "close-early" => NextAdBehaviour.CloseEarly,
                "fail-show" => NextAdBehaviour.FailShow,
                _ => throw new ArgumentException("\"next\" must be \"complete\", \"close-early\" or \"fail-show\""),
            });
            did = true;
        }
        // Only a literal true asks for the snapshot; "state": false is passed over without an
        // error of its own, and alone it ends in the refusal below. The snapshot comes after the
        // setters so that it is taken with this command's changes already made.
        if (args.TryGetPropertyValue("state", out var state) && state != null && state.GetValueKind() == System.Text.Json.JsonValueKind.True)
        {
            answer["state"] = State(network);
            did = true;
        }
        if (!did) throw new ArgumentException("say \"fill\", \"latency\", \"interval\", \"next\" or \"state\": true");
        // Read back from the network's settings rather than from the arguments, so values this
        // command did not mention are reported too.
        answer["fill"] = network.Settings.Fill;
        answer["latency"] = network.Settings.LatencySeconds;
        answer["interval"] = network.Settings.InterstitialMinIntervalSeconds;
    }

    public static void Analytics(JsonObject args, JsonObject answer)
    {
        _ = args;
        var sdk = AnalyticsPlatform.Sdk as DesktopAnalytics
                  ?? throw new ArgumentException("the analytics service in use keeps no event list");
        // Null in the answer means the service holds no collection choice, as distinct from true
        // or false.
        answer["collectionEnabled"] = sdk.CollectionEnabled is { } c ? JsonValue.Create(c) : null;
        answer["crashReporting"] = sdk.ReportUncaughtExceptionsAsFatal;
        var events = new JsonArray();
        foreach (var e in sdk.Events)
        {
            var parameters = new JsonObject();
            // Assigned through the indexer, so a parameter name that occurs twice keeps its last
            // value instead of throwing as Add would.
            foreach (var p in e.Parameters) parameters[p.Name] = p.Value;
            events.Add(new JsonObject
            {
                ["time"] = e.TimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
                ["name"] = e.Name,
                ["parameters"] = parameters,
                ["collected"] = e.Collected,
            });
        }
        answer["events"] = events;
    }

    /// <summary>
    /// Builds a fresh tree on each call. Without an AdsManager the keys stay but their contents
    /// shrink: the slot lists, failures and retries are empty, each held kind is null, and the
    /// network's own part is still filled in.
    /// </summary>
    internal static JsonObject State(DesktopAdNetwork network)
    {
        var o = new JsonObject
        {
            ["initialised"] = network.Initialised,
            ["automationMode"] = network.AutomationMode,
            ["eventsOnMainThread"] = network.RaiseEventsOnMainThread,
            ["configuration"] = Configuration(network.Configuration),
            ["time"] = Round(network.Now),
        };

        var ads = AdsManager.InstanceOrNull;
        o["manager"] = ads != null;
        var slots = new JsonArray();
        var visible = new JsonArray();
        if (ads != null)
        {
            var i = 0;
            foreach (var slot in ads.bannerAd_Admob ?? [])
            {
                // A view of another type gives null here: such a slot reports hasView true but
                // loaded and onScreen false.
                var view = slot.BannerAdView as DesktopBannerView;
                var onScreen = view?.OnScreen ?? false;
                if (onScreen) visible.Add(i);
                slots.Add(new JsonObject
                {
                    ["slot"] = i,
                    ["adUnitId"] = slot.BannerAdId_Admob,
                    ["position"] = slot.Banner_Position.ToString(),
                    ["size"] = slot.BannerSize.ToString(),
                    ["hasView"] = slot.BannerAdView != null,
                    ["shown"] = slot.ShownByGame,
                    ["loaded"] = view?.Loaded ?? false,
                    ["onScreen"] = onScreen,
                });
                i++;
            }
        }
        o["visibleBannerSlots"] = visible;
        o["bannerSlots"] = slots;

        var held = new JsonObject();
        var failures = new JsonObject();
        var retries = new JsonArray();
        foreach (var kind in Enum.GetValues<AdsManager.AdKind>())
        {
            var key = KindKey(kind);
            // The kind is still listed, as null, and the manager-only entries after it are
            // skipped.
            if (ads == null) { held[key] = null; continue; }
            // Three outcomes: a desktop advert is described in full, any other held advert only by
            // canShow, and an empty place is null.
            held[key] = ads.Held(kind) is DesktopFullScreenAd ad
                ? new JsonObject { ["number"] = ad.Number, ["adUnitId"] = ad.AdUnitId, ["canShow"] = ad.CanShow(), ["creative"] = ad.Creative.Game }
                : ads.Held(kind) is { } other ? new JsonObject { ["canShow"] = other.CanShow() } : null;
            failures[key] = ads.FailureCounter(kind);
            // The time left is counted on the game clock and floored at 0: due at 12.5 with the
            // clock at 10 gives 2.5, and with the clock at 13 gives 0.
            if (ads.PendingRetryOf(kind) is { } r)
                retries.Add(new JsonObject
                {
                    ["kind"] = key,
                    ["operation"] = AdsManager.LoadOperation(kind),
                    ["delay"] = (double)r.Delay,
                    ["dueInGameSeconds"] = Round(Math.Max(0, r.Due - ads.GameObject.Engine.Clock.Time)),
                });
        }
        o["held"] = held;
        o["failures"] = failures;
        o["pendingRetries"] = retries;
        o["rewardedNo"] = ads != null ? JsonValue.Create(ads.RewardedNo) : null;
        // The same question AdBreak.Interstitial polls to end its wait, so false here means a
        // break would still hold the game.
        o["moveOn"] = ads != null ? JsonValue.Create(ads.MoveOnAfterAd()) : null;
        // False as well when there is no manager, no panel or a destroyed one.
        o["adMayAppearPanelVisible"] = ads?.AdMayAppearPanel is { IsDestroyed: false } panel && panel.ActiveInHierarchy;

        // Null while no advert is showing. "earned" is null for an advert that is not a rewarded
        // one, and "endsBy" is "player" unless an automatic end of complete or close-early is set.
        o["showing"] = network.Showing is { } s
            ? new JsonObject
            {
                ["kind"] = s.Kind,
                ["number"] = s.Number,
                ["elapsed"] = Round(s.Elapsed),
                ["duration"] = s.Duration,
                ["closeAvailable"] = s.CloseAvailable,
                ["earned"] = s is DesktopRewardedAd rw ? rw.Earned : null,
                ["endsBy"] = s.AutoEnd switch { NextAdBehaviour.Complete => "complete", NextAdBehaviour.CloseEarly => "close-early", _ => "player" },
            }
            : null;
        var next = new JsonArray();
        foreach (var n in network.PendingInstructions) next.Add(NextName(n));
        o["next"] = next;

        var requests = new JsonArray();
        foreach (var r in network.Requests)
        {
            var extras = new JsonObject();
            foreach (var (k, v) in r.Extras) extras[k] = v;
            requests.Add(new JsonObject
            {
                ["number"] = r.Number,
                ["kind"] = r.Kind,
                ["adUnitId"] = r.AdUnitId,
                ["extras"] = extras,
                ["configuration"] = Configuration(r.Configuration),
                ["time"] = Round(r.Time),
                ["outcome"] = r.Outcome,
            });
        }
        o["requests"] = requests;
        o["requestCount"] = network.RequestCount;
        return o;
    }

    /// <summary>
    /// Makes a new object for each use because a JSON node can have only one parent; sharing one
    /// between the snapshot and its requests would throw.
    /// </summary>
    private static JsonNode? Configuration(RequestConfiguration? c) => c == null ? null : new JsonObject
    {
        ["maxAdContentRating"] = c.MaxAdContentRating.ToString(),
        ["sameAppKeyEnabled"] = c.SameAppKeyEnabled,
        ["childDirected"] = c.ChildDirected,
    };

    /// <summary>
    /// The last arm takes every remaining kind, so a value added to AdKind needs its own arm, or
    /// its held and failures entries would overwrite those of "rewardedInterstitial".
    /// </summary>
    private static string KindKey(AdsManager.AdKind kind) => kind switch
    {
        AdsManager.AdKind.Interstitial => "interstitial",
        AdsManager.AdKind.Rewarded => "rewarded",
        _ => "rewardedInterstitial",
    };

    /// <summary>
    /// The reverse of the words Ads accepts for "next"; keep the two in step so a reported
    /// instruction can be sent back as it stands.
    /// </summary>
    private static string NextName(NextAdBehaviour n) => n switch
    {
        NextAdBehaviour.Complete => "complete",
        NextAdBehaviour.CloseEarly => "close-early",
        _ => "fail-show",
    };

    /// <summary>
    /// Three decimals, so seconds are reported to the millisecond: 2.3456 becomes 2.346.
    /// </summary>
    private static double Round(double v) => Math.Round(v, 3);
}
