using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Furrow.Game.Platform;

/// <summary>An event as the analytics service received it.</summary>
public sealed record AnalyticsRecord(DateTime TimeUtc, string Name, IReadOnlyList<AnalyticsParameter> Parameters)
{
    /// <summary>Whether the event was kept (written to the events file, or accepted by a memory-only service).</summary>
    public bool Collected { get; internal set; }
}

/// <summary>
/// The desktop's analytics service: events stay on the player's machine, one JSON object a line
/// (UTC time, name, parameters) appended to <c>analytics.jsonl</c> in the state folder, and only while
/// collection is enabled. Events handed over before collection has been switched either way wait in memory
/// and are written or dropped when it is. Its crash reporter, while switched on, writes an uncaught exception
/// to <c>crash-&lt;UTC time&gt;.txt</c> in the same folder. Nothing here throws into the game: a full disk or
/// a read-only folder only logs.
/// </summary>
public sealed class DesktopAnalytics : IAnalyticsSdk, IDisposable
{
    // Plain UTF-8: a byte-order mark at the start would make the first line of the events file invalid JSON.
    private static readonly Encoding NoMark = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    public const string EventsFileName = "analytics.jsonl";
    public const string LevelUpEvent = "level_up";
    // Events kept in memory for the automation's look at them: a long session hands over two or three a level.
    private const int MaxRemembered = 1_000;

    private readonly string? _stateDir;
    private readonly Func<DateTime> _utcNow;
    private readonly Action<string> _log;
    private readonly Lock _gate = new();
    private readonly List<AnalyticsRecord> _events = new();
    private readonly List<AnalyticsRecord> _waiting = new();
    private bool? _collection;
    private bool _fatal;
    private bool _subscribed;
    private bool _writeFailing;

    /// <param name="stateDir">Folder for the events file and crash reports; null keeps events in memory only.</param>
    /// <param name="utcNow">Clock for the events' times and the crash reports' names.</param>
    /// <param name="log">Where diagnostics go (the game's log).</param>
    public DesktopAnalytics(string? stateDir, Func<DateTime> utcNow, Action<string>? log = null)
    {
        _stateDir = stateDir;
        _utcNow = utcNow ?? throw new ArgumentNullException(nameof(utcNow));
        _log = log ?? (_ => { });
    }

    public string? EventsFilePath => _stateDir == null ? null : Path.Combine(_stateDir, EventsFileName);

    /// <summary>Null until collection has been switched; then the switch.</summary>
    public bool? CollectionEnabled { get { lock (_gate) return _collection; } }

    /// <summary>Every event handed over in this process (the most recent ones), collected or not.</summary>
    public IReadOnlyList<AnalyticsRecord> Events { get { lock (_gate) return _events.ToArray(); } }

    public IAnalyticsApp DefaultApp { get; } = new App("furrow");

    public string LevelUpEventName => LevelUpEvent;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(CheckFolder);

    private DependencyStatus CheckFolder()
    {
        if (_stateDir == null) return DependencyStatus.Available;
        try
        {
            Directory.CreateDirectory(_stateDir);
            var probe = Path.Combine(_stateDir, $".analytics-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (Exception ex)
        {
            _log($"analytics: the state folder {_stateDir} cannot be written ({ex.GetType().Name}: {ex.Message}); no events will be kept");
            return DependencyStatus.StorageNotWritable;
        }
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (_gate)
        {
            _collection = enabled;
            if (enabled) foreach (var r in _waiting) Keep(r);
            _waiting.Clear();
        }
    }

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        try
        {
            var record = new AnalyticsRecord(_utcNow(), name ?? "", (parameters ?? []).ToArray());
            lock (_gate)
            {
                _events.Add(record);
                if (_events.Count > MaxRemembered) _events.RemoveRange(0, _events.Count - MaxRemembered);
                switch (_collection)
                {
                    case true: Keep(record); break;
                    case null:
                        _waiting.Add(record);
                        if (_waiting.Count > MaxRemembered) _waiting.RemoveAt(0);
                        break;
                }
            }
        }
        catch (Exception ex)
        {
            _log($"analytics: event {name} lost: {ex.GetType().Name}: {ex.Message}");
        }
    }

    // Under the lock.
    private void Keep(AnalyticsRecord record)
    {
        if (_stateDir == null)
        {
            record.Collected = true;
            return;
        }
        try
        {
            Directory.CreateDirectory(_stateDir);
            File.AppendAllText(Path.Combine(_stateDir, EventsFileName), ToJsonLine(record) + "\n", NoMark);
            record.Collected = true;
            if (_writeFailing) _log("analytics: events are written again");
            _writeFailing = false;
        }
        catch (Exception ex)
        {
            // Log the first failure of a run of them, not every event.
            if (!_writeFailing) _log($"analytics: cannot write {EventsFileName} ({ex.GetType().Name}: {ex.Message}); events are not kept");
            _writeFailing = true;
        }
    }

    internal static string ToJsonLine(AnalyticsRecord r)
    {
        var parameters = new JsonObject();
        foreach (var p in r.Parameters) parameters[p.Name] = p.Value;
        var o = new JsonObject
        {
            ["time"] = r.TimeUtc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["name"] = r.Name,
            ["parameters"] = parameters,
        };
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }

    // ---- crash reporter ---------------------------------------------------------------------------

    public bool ReportUncaughtExceptionsAsFatal
    {
        get { lock (_gate) return _fatal; }
        set
        {
            lock (_gate)
            {
                _fatal = value;
                if (value && !_subscribed) { AppDomain.CurrentDomain.UnhandledException += OnUnhandled; _subscribed = true; }
                else if (!value && _subscribed) { AppDomain.CurrentDomain.UnhandledException -= OnUnhandled; _subscribed = false; }
            }
        }
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex) WriteCrashReport(ex);
    }

    /// <summary>Writes a crash report while the fatal switch is on. Returns the file written, or null.</summary>
    public string? WriteCrashReport(Exception exception)
    {
        if (!ReportUncaughtExceptionsAsFatal || _stateDir == null) return null;
        try
        {
            var now = _utcNow().ToUniversalTime();
            Directory.CreateDirectory(_stateDir);
            var stem = "crash-" + now.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
            var path = Path.Combine(_stateDir, stem + ".txt");
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(_stateDir, $"{stem}-{n}.txt");
            var text = new StringBuilder()
                .Append("time: ").AppendLine(now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
                .Append("fatal: uncaught exception").AppendLine();
            for (var e = exception; e != null; e = e.InnerException)
            {
                text.Append("type: ").AppendLine(e.GetType().FullName)
                    .Append("message: ").AppendLine(e.Message)
                    .AppendLine("stack:").AppendLine(e.StackTrace ?? "(none)");
                if (e.InnerException != null) text.AppendLine("caused by:");
            }
            File.WriteAllText(path, text.ToString(), NoMark);
            return path;
        }
        catch (Exception ex)
        {
            _log($"analytics: crash report not written ({ex.GetType().Name}: {ex.Message})");
            return null;
        }
    }

    public void Dispose() => ReportUncaughtExceptionsAsFatal = false;

    private sealed record App(string Name) : IAnalyticsApp;
}
