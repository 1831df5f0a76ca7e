using Furrow.Engine.Systems;

namespace Furrow.Engine.Tests.Systems;

public sealed class DebugLogTests : IDisposable
{
    private readonly TempDir _dir = new();
    private DateTime _now = new(2024, 3, 1, 10, 15, 0, 250, DateTimeKind.Utc);

    public void Dispose() => _dir.Dispose();

    private DebugLog Make(int capacity = DebugLog.DefaultCapacity, TextWriter? stderr = null, string? stateDir = "") =>
        new(stateDir == "" ? _dir.Path : stateDir, () => _now, writeToStderr: stderr is not null, capacity, stderr);

    [Fact]
    public void LinesAreStampedAndGoToMemoryStderrAndAnAppendedFile()
    {
        var err = new StringWriter();
        string[] expected =
        [
            "2024-03-01T10:15:00.250Z INFO menu loaded",
            "2024-03-01T10:15:01.250Z WARN feed missing",
            "2024-03-01T10:15:01.250Z ERROR crash\n    at Somewhere()",
        ];
        using (var log = Make(stderr: err))
        {
            log.Info("menu loaded");
            _now = _now.AddSeconds(1);
            log.Warning("feed missing");
            log.Write(LogLevel.Error, "crash\r\nat Somewhere()"); // the engine's route in
            Assert.Equal(expected, log.Lines);
            Assert.Equal(_dir[DebugLog.FileName], log.FilePath);
        }
        Assert.Equal(string.Join("", expected.Select(l => l + Environment.NewLine)), err.ToString());

        // A second run appends to the same file.
        using (var log = Make())
            log.Info("second run");
        var file = File.ReadAllText(_dir[DebugLog.FileName]);
        Assert.Equal(string.Join("", expected.Append("2024-03-01T10:15:01.250Z INFO second run").Select(l => l + "\n")), file);
    }

    [Fact]
    public void MemoryKeepsTheNewestLinesAndCountsAll()
    {
        using var log = Make(capacity: 3, stateDir: null);
        for (var i = 0; i < 5; i++)
            log.Info($"line {i}");

        Assert.Equal(5, log.Count);
        Assert.Equal(["line 2", "line 3", "line 4"], log.Lines.Select(Message));
        Assert.Equal(["line 2", "line 3", "line 4"], log.LinesSince(1).Select(Message));
        Assert.Equal(["line 4"], log.LinesSince(4).Select(Message));
        Assert.Empty(log.LinesSince(5));
    }

    [Fact]
    public void UnwritableStateFolderKeepsLoggingWithoutAFile()
    {
        var file = _dir["not-a-folder"];
        File.WriteAllText(file, "x");

        using var log = Make(stateDir: Path.Combine(file, "state"));
        log.Info("still here");

        Assert.Null(log.FilePath);
        Assert.Equal(2, log.Count);
        Assert.Contains("WARN Cannot write the log file", log.Lines[0], StringComparison.Ordinal);
        Assert.EndsWith("INFO still here", log.Lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void WritersOnSeveralThreadsLoseNoLine()
    {
        const int threads = 8, each = 1000;
        using (var log = Make(capacity: threads * each))
        {
            Parallel.For(0, threads, t =>
            {
                for (var i = 0; i < each; i++)
                    log.Info($"t{t} n{i}");
            });
            Assert.Equal(threads * each, log.Count);
            Assert.Equal(threads * each, log.Lines.Distinct().Count());
        }
        Assert.Equal(threads * each, File.ReadAllLines(_dir[DebugLog.FileName]).Distinct().Count());
    }

    [Fact]
    public void ALongSessionsLogsAreFullWithinItsFirstMinutes()
    {
        // A headless soak plays about 240 levels a minute and logs two lines a level. What the logs keep in
        // memory must reach its full size in the first few hundred levels (here 600, about 2.5 minutes), not keep
        // filling for twenty minutes: that reads as memory growing through the whole session.
        using var debug = Make(stateDir: null);
        var engine = new EngineLog();
        void Play(int levels)
        {
            for (var i = 0; i < levels; i++)
            {
                foreach (var message in new[] { "scene loaded: KDGamePlay", $"autopilot: level {i % 30 + 1,2}  passed    85.0 s of 360 s  wall   0.23 s" })
                {
                    debug.Info(message);
                    engine.Info(message);
                }
            }
        }

        Play(600);
        var (debugKept, engineKept) = (debug.Lines.Count, engine.Lines.Length);
        Play(5_000);

        Assert.Equal(debugKept, debug.Lines.Count);
        Assert.Equal(engineKept, engine.Lines.Length);
        Assert.Equal(11_200, debug.Count);
        Assert.Equal(11_200, engine.TotalLines);
        Assert.EndsWith("wall   0.23 s", engine.Lines[^1], StringComparison.Ordinal);
    }

    private static string Message(string line) => line[(line.IndexOf(" INFO ", StringComparison.Ordinal) + 6)..];
}
