/*
 * Times each pass of one loop in two halves: the call that lets the campaign runner act before a
 * frame, and the engine step that follows it. The first half is booked as scene building when the
 * engine's load count moved during it, and as pilot time otherwise. Each measurement goes into a
 * run total and a per-level sum; the LevelFinished handler prints the per-level sums and zeroes
 * them. The exit code is 2 for a level list that cannot be parsed, 1 when a level failed and 0
 * otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using Furrow.Desktop.Host;
using Furrow.Engine.Automation;
using Furrow.Engine.Storage;
using Furrow.Engine.Systems;
using Furrow.Game.Autopilot;

namespace Furrow.Benchmarks;

/// <summary>
/// Where the headless campaign's time goes: the game set up as <c>furrow --headless --autopilot</c> sets it
/// up (stored settings in a fresh folder, system services, advert network, scenes), the levels played one
/// after another as the host plays them, and the wall clock split into scene builds, the autopilot's own
/// thinking and engine frames, per level, with the main thread's allocations and the collections.
/// </summary>
public static class CampaignPhases
{
    public static int Run(string[] args)
    {
        var text = args.Length > 0 ? args[0] : "1-30";
        if (!LevelList.TryParse(text, out var levels, out var error)) { Console.Error.WriteLine(error); return 2; }
        var dir = Path.Combine(Path.GetTempPath(), "furrow-phases-" + Guid.NewGuid().ToString("N")[..12]);
        var stateDir = Path.Combine(dir, "state");
        // The lookup answers XDG_STATE_HOME with the temporary folder and passes other names on to
        // the real environment, so state and data both start out empty on each run.
        var paths = new DataPaths(name => name == "XDG_STATE_HOME" ? stateDir : Environment.GetEnvironmentVariable(name), Path.Combine(dir, "data"));
        using var log = new DebugLog(paths.StateDir, writeToStderr: false);
        var options = new HostOptions { DataDir = paths.DataDir, Headless = true, Autopilot = levels, Seed = 1 };
        var game = new Furrow.Game.FurrowGame();
        using var host = new GameHost(options, game, paths, log, _ => throw new InvalidOperationException("headless"));
        var engine = host.Engine;
        engine.MakeCurrent();
        var clock = Stopwatch.StartNew();
        var run = new CampaignRun(engine, levels, () => clock.Elapsed.TotalSeconds);
        var inv = CultureInfo.InvariantCulture;

        double load = 0, pilot = 0, step = 0, lvLoad = 0, lvPilot = 0, lvStep = 0;
        long frames = 0, lvFrames = 0, lvAlloc = 0, alloc = 0, lvAllocFrames = 0;
        int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
        var first = true;
        // Has to be attached before the loop starts. Time added after the event counts towards the
        // next level's line, because the sums are zeroed here.
        run.LevelFinished += r =>
        {
            // Math.Max(1, …) keeps a level without frames from dividing by zero. As an example,
            // 0.09 s of steps over 600 frames prints 150.0 us/frame.
            Console.WriteLine(string.Create(inv,
                $"level {r.Level,2} {(r.Passed ? "passed" : "FAILED")} frames {lvFrames,6}  load {lvLoad * 1000,6:0.0} ms  pilot {lvPilot * 1000,6:0.0} ms  step {lvStep * 1000,7:0.0} ms ({lvStep * 1e6 / Math.Max(1, lvFrames),5:0.0} us/frame)  alloc {lvAlloc / (double)Math.Max(1, lvFrames),8:0} B/frame in {lvAllocFrames * 100.0 / Math.Max(1, lvFrames),5:0.0} % of frames"));
            lvLoad = lvPilot = lvStep = 0; lvFrames = lvAlloc = lvAllocFrames = 0;
        };
        while (true)
        {
            // Read before BeforeFrame so that a scene load inside that call shows as a changed
            // count.
            var loads = engine.Scenes.LoadCount;
            var t0 = Stopwatch.GetTimestamp();
            var more = run.BeforeFrame();
            var t1 = Stopwatch.GetTimestamp();
            var s = Stopwatch.GetElapsedTime(t0, t1).TotalSeconds;
            if (engine.Scenes.LoadCount != loads)
            {
                // The first scene build is left out of both sums, and so out of the wall figure
                // below as well; later builds are counted.
                if (first) first = false;
                else { load += s; lvLoad += s; }
            }
            else { pilot += s; lvPilot += s; }
            // Checked after the booking, so the last BeforeFrame call is still counted although no
            // step follows it.
            if (!more) break;
            // The counter covers this thread only. It is read outside the two timestamps, so
            // reading it does not add to the step time.
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t2 = Stopwatch.GetTimestamp();
            engine.Step(AutomationDriver.FrameDelta);
            var st = Stopwatch.GetElapsedTime(t2).TotalSeconds;
            var a = GC.GetAllocatedBytesForCurrentThread() - a0;
            step += st; lvStep += st; frames++; lvFrames++; lvAlloc += a; alloc += a;
            if (a > 0) lvAllocFrames++;
        }
        // The sum of the three parts rather than the clock's reading, so the printed shares add up
        // to 100 % and the loop's own bookkeeping is left out.
        var wall = load + pilot + step;
        Console.WriteLine(run.Totals.Summary);
        // Counts 60 frames as one second of game time: 36,000 frames are 600 s, which in 6 s of
        // wall time gives 100x.
        Console.WriteLine(string.Create(inv,
            $"wall {wall:0.00} s: scene builds {load:0.00} s ({load / wall:P0}), pilot {pilot:0.00} s ({pilot / wall:P0}), steps {step:0.00} s ({step / wall:P0}, {step * 1e6 / frames:0.0} us a frame); {frames} frames, {frames / 60.0 / wall:0}x real time"));
        Console.WriteLine(string.Create(inv,
            $"steps allocated {alloc / (double)frames:0} B a frame; collections gen0 {GC.CollectionCount(0) - gc0}, gen2 {GC.CollectionCount(2) - gc2}"));
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return run.Totals.Failed == 0 ? 0 : 1;
    }
}
