/*
 * Checks the analytics path from FirebaseManager's calls down to the lines and crash files that
 * DesktopAnalytics writes. EngineWith builds an engine, stores the consent and puts the service
 * into the static AnalyticsPlatform.Sdk; the tests take FirebaseManager.Instance only after that,
 * so the manager meets the service and consent chosen for it. Tests that need the outcome of the
 * manager's dependency check then step frames through RunUntil, while the others read the recorded
 * events directly. A temporary folder, a fixed clock and a list of log lines belong to each test,
 * since xUnit creates a new instance for every case.
 */
using System.Text.Json.Nodes;
using Furrow.Engine;
using Furrow.Game.Platform;
using Furrow.Game.Services;
using Xunit;

namespace Furrow.Game.Tests.Services;

using Engine = Furrow.Engine.Engine;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// The 250 milliseconds are there to be seen: the expected event time and the crash file name
    /// both end in "15.250Z", so a change here must be carried into both.
    /// </summary>
    private static readonly DateTime T0 = new(2025, 5, 1, 12, 30, 15, 250, DateTimeKind.Utc);
    private readonly TempDir _dir = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// xUnit calls this after the test method has returned, so services and engines held in using
    /// variables are gone before their folder is.
    /// </summary>
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A null folder means the test's own temporary one. The clock returns T0 on each call, so two
    /// writes in one test carry the same time.
    /// </summary>
    private DesktopAnalytics Service(string? dir = null) => new(dir ?? _dir.Path, () => T0, _log.Add);

    /// <summary>An engine whose analytics service is <paramref name="sdk"/>, with the consent stored (or not).</summary>
    private static Engine EngineWith(IAnalyticsSdk sdk, string? consent)
    {
        // The consent has to be in the prefs before a test first touches the manager. A null
        // consent leaves the key missing, which is a different case from a stored "No".
        var e = new Engine(new EngineOptions { ThrowOnComponentError = true });
        if (consent != null) e.Prefs.SetString("IsPrivacyPolicyAccepted", consent);
        AnalyticsPlatform.Sdk = sdk;
        return e;
    }

    /// <summary>Runs frames until the service's check has been acted on (it completes on another thread, which is waited for).</summary>
    private static void RunUntil(Engine e, Func<bool> condition)
    {
        // StepUntil gives up after 60 frames, so a check that is never acted on fails here with a
        // message instead of hanging the test run. The two frames afterwards let work that follows
        // the condition finish.
        Assert.True(e.StepUntil(condition, maxFrames: 60), "the service's check was not acted on");
        e.Run(2);
    }

    /// <summary>
    /// The rows cover the padding: 5 becomes 05, 12 stays as it is, 123 is not cut to two digits
    /// and 0 becomes 00.
    /// </summary>
    [Theory]
    [InlineData(1, 5, "startmode01level05", "completemode01level05", "failmode01level05")]
    [InlineData(1, 12, "startmode01level12", "completemode01level12", "failmode01level12")]
    [InlineData(1, 123, "startmode01level123", "completemode01level123", "failmode01level123")]
    [InlineData(7, 0, "startmode07level00", "completemode07level00", "failmode07level00")]
    public void Level_events_write_numbers_with_at_least_two_digits(int mode, int level, string start, string complete, string fail)
    {
        // The service is read back from the static slot, which EngineWith has just filled. No
        // frame is run in this test, so the events must reach the service during the calls
        // themselves.
        using var e = EngineWith(Service(dir: null), "Yes");
        var sdk = (DesktopAnalytics)AnalyticsPlatform.Sdk;
        var fm = FirebaseManager.Instance;
        fm.StartLevel(mode, level);
        fm.CompleteLevel(mode, level);
        fm.FailLevel(mode, level);
        Assert.Equal([start, complete, fail], sdk.Events.Select(x => x.Name));
        Assert.All(sdk.Events, x => Assert.Empty(x.Parameters));
    }

    /// <summary>
    /// Level and truck numbers inside the parameter values follow the two-digit rule too: level 7
    /// with truck 3 gives "lvlnois07_trucknois03". The failed-level event has no truck part.
    /// </summary>
    [Fact]
    public void Reward_and_most_played_events_carry_their_names_and_parameters()
    {
        using var e = EngineWith(Service(dir: null), null);
        var sdk = (DesktopAnalytics)AnalyticsPlatform.Sdk;
        var fm = FirebaseManager.Instance;
        fm.RewardedAdWatchedFor("skiplevel");
        fm.MostPlayedLevel("Farm", 7, 3);
        fm.MostCompletedLevel("Cargo", 12, 10);
        fm.MostFailedLevel("Farm", 123);

        // Each event is flattened to its name and a "name=value" string, so one comparison covers
        // order, names and parameters; an event without parameters gives an empty string.
        Assert.Equal(
        [
            ("rewarded_for_skiplevel", ""),
            ("mostplayedlevel", "most_played_level=lvlnameisFarm_lvlnois07_trucknois03"),
            (DesktopAnalytics.LevelUpEvent, "most_completed_level=lvlnameisCargo_lvlnois12_trucknois10"),
            ("mostfailedlevel", "most_failed_level=lvlnameisFarm_lvlnois123"),
        ], sdk.Events.Select(x => (x.Name, string.Join(",", x.Parameters.Select(p => $"{p.Name}={p.Value}")))));
    }

    /// <summary>
    /// A consent that was never stored counts as agreement, as "Yes" does. A stored value other
    /// than "Yes" switches collection off, which the "Maybe" row pins down.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("Yes", true)]
    [InlineData("No", false)]
    [InlineData("Maybe", false)]
    public void Stored_consent_switches_collection_and_fatal_crash_reports(string? consent, bool on)
    {
        // CollectionEnabled is null until the manager has decided, so waiting for a non-null value
        // works for both outcomes. The first event goes out before that point and the second after
        // it, and both must end up with the same Collected value.
        using var sdk = Service();
        using var e = EngineWith(sdk, consent);
        var fm = FirebaseManager.Instance;
        fm.StartLevel(1, 4); // handed over before the check has finished: kept until collection is decided
        RunUntil(e, () => sdk.CollectionEnabled != null);
        fm.CompleteLevel(1, 4);

        Assert.Equal(on, sdk.CollectionEnabled);
        Assert.Equal(on, sdk.ReportUncaughtExceptionsAsFatal);
        Assert.NotNull(fm.app);
        Assert.Equal(2, sdk.Events.Count); // handed over either way
        Assert.All(sdk.Events, x => Assert.Equal(on, x.Collected));
        var file = _dir["analytics.jsonl"];
        // With collection off the file must not exist at all; an empty one would already be a
        // failure.
        if (!on)
        {
            Assert.False(File.Exists(file));
            return;
        }
        // ReadAllLines drops a byte order mark without a trace, so only the raw first byte can
        // show that none was written.
        Assert.Equal((byte)'{', File.ReadAllBytes(file)[0]); // plain UTF-8: every line, the first too, is a JSON object
        var lines = File.ReadAllLines(file).Select(l => JsonNode.Parse(l)!.AsObject()).ToArray();
        Assert.Equal(["startmode01level04", "completemode01level04"], lines.Select(l => (string)l["name"]!));
        Assert.Equal("2025-05-01T12:30:15.250Z", (string)lines[0]["time"]!);
        Assert.Empty(lines[0]["parameters"]!.AsObject());
    }

    [Fact]
    public async Task An_unwritable_state_folder_is_reported_unavailable_and_nothing_throws_into_the_game()
    {
        // A plain file sitting on the folder's path makes the folder unusable without relying on
        // permissions, which a privileged user could bypass.
        var blocked = _dir["not-a-folder"];
        File.WriteAllText(blocked, "a file where the folder should be");
        using var sdk = Service(blocked);
        using var e = EngineWith(sdk, "Yes");
        var fm = FirebaseManager.Instance;
        e.Run(1);

        // The test may resume on a different thread after this await, so the engine is made
        // current again before it is stepped.
        Assert.Equal(DependencyStatus.StorageNotWritable, await sdk.CheckAndFixDependenciesAsync());
        e.MakeCurrent();
        // CollectionEnabled stays null in this case and can't serve as the signal, so the end of
        // the manager's own sequence is awaited instead.
        RunUntil(e, () => !fm.IsSequenceRunning("CheckDependencies"));
        Assert.Null(fm.app);
        Assert.Null(sdk.CollectionEnabled); // left as the service had it
        Assert.Contains(_log, l => l.Contains("cannot be written", StringComparison.Ordinal));

        // One event is sent while collection is undecided and one after it is forced on. Both must
        // be recorded in memory, though neither can reach the disk.
        fm.FailLevel(1, 2);
        sdk.SetAnalyticsCollectionEnabled(true); // even when forced on, a failing write only logs
        fm.FailLevel(1, 3);
        Assert.Equal(2, sdk.Events.Count);
        Assert.Contains(_log, l => l.Contains("cannot write analytics.jsonl", StringComparison.Ordinal));
    }

    /// <summary>
    /// On Linux, /dev/full can be opened but refuses each write for lack of space. The link
    /// therefore makes the write itself fail, where the blocked folder above already fails earlier.
    /// </summary>
    [FileFact("/dev/full", "the full disk is played by the device that is always full")]
    public void A_full_disk_loses_the_event_and_logs_once()
    {
        File.CreateSymbolicLink(_dir["analytics.jsonl"], "/dev/full");
        using var sdk = Service();
        // No engine or manager takes part here, so collection has to be switched on by hand.
        sdk.SetAnalyticsCollectionEnabled(true);
        sdk.LogEvent("one");
        sdk.LogEvent("two");

        Assert.All(sdk.Events, x => Assert.False(x.Collected));
        // Two events fail but only one line may be logged: Single fails on a second line as well
        // as on none.
        Assert.Single(_log, l => l.Contains("cannot write", StringComparison.Ordinal));
    }

    [Fact]
    public void The_crash_reporter_writes_type_message_and_stack_only_while_switched_on()
    {
        using var sdk = Service();
        Exception thrown;
        // The exception is really thrown because one that is only constructed has no stack trace,
        // and the report is searched for this method's name. The inner exception checks that
        // causes are written too.
        try { throw new InvalidOperationException("the trailer came loose", new IOException("inner cause")); }
        catch (InvalidOperationException ex) { thrown = ex; }

        // With reporting off the result is null instead of a path. The same exception gives a file
        // as soon as the switch is on.
        Assert.Null(sdk.WriteCrashReport(thrown));
        sdk.ReportUncaughtExceptionsAsFatal = true;
        var path = sdk.WriteCrashReport(thrown);

        Assert.Equal(_dir["crash-20250501T123015.250Z.txt"], path);
        var text = File.ReadAllText(path!);
        Assert.Contains("type: System.InvalidOperationException", text);
        Assert.Contains("message: the trailer came loose", text);
        Assert.Contains(nameof(The_crash_reporter_writes_type_message_and_stack_only_while_switched_on), text);
        Assert.Contains("type: System.IO.IOException", text);
        // The clock stands still, so this report has the same time stamp as the last and needs
        // another file name.
        Assert.NotEqual(path, sdk.WriteCrashReport(thrown)); // a second crash in the same millisecond keeps the first
    }

    [Fact]
    public void A_second_analytics_manager_removes_its_own_object()
    {
        using var e = EngineWith(Service(dir: null), null);
        // Reading Instance first makes this manager the established one. The one added later must
        // then destroy its whole game object, not just its component, and leave Instance
        // unchanged.
        var first = FirebaseManager.Instance;
        e.Run(1);
        var second = new GameObject("Placed").AddComponent<FirebaseManager>();
        e.Run(1);

        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, FirebaseManager.Instance);
        Assert.True(first.GameObject.IsPersistent);
    }

    [Fact]
    public void A_service_that_throws_never_reaches_the_game()
    {
        // EngineWith sets ThrowOnComponentError, so an exception that escaped into a component
        // should surface in the test. The log line then shows that the failure was caught and
        // reported with the event's name.
        using var e = EngineWith(new ThrowingAnalytics(), "Yes");
        var fm = FirebaseManager.Instance;
        fm.StartLevel(1, 1);
        fm.MostCompletedLevel("Farm", 1, 1);
        e.Run(3);
        Assert.Contains(e.Log.Lines, l => l.Contains("startmode01level01 not handed over", StringComparison.Ordinal));
    }

    /// <summary>
    /// Fails on every use except reading ReportUncaughtExceptionsAsFatal. The check throws from the
    /// call itself rather than through a faulted task, so a caller that guards only the await would
    /// miss it.
    /// </summary>
    private sealed class ThrowingAnalytics : IAnalyticsSdk
    {
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => throw new IOException("broken");
        public IAnalyticsApp DefaultApp => throw new IOException("broken");
        public void SetAnalyticsCollectionEnabled(bool enabled) => throw new IOException("broken");
        public void LogEvent(string name) => throw new IOException("broken");
        public void LogEvent(string name, params AnalyticsParameter[] parameters) => throw new IOException("broken");
        public string LevelUpEventName => throw new IOException("broken");
        public bool ReportUncaughtExceptionsAsFatal { get => false; set => throw new IOException("broken"); }
    }
}
