/*
 * Run parses the options and either merges earlier results, hands over to the survey or does the
 * full benchmark. The full benchmark measures startup and campaign speed in separate processes
 * first, then opens one window that the menu and level rows share. MeasureStill and MeasureLevel
 * follow the same order: a fresh floor, a drawn warm-up, then the measured span, both drawn by one
 * FrameLoop that carries the frame length over. Each row is printed and stored as soon as it is
 * ready, and the summary is made from the collected rows after the window has closed.
 */
using System.Diagnostics;
using System.Globalization;
using Furrow.Benchmarks.Play;
using Furrow.Game.Autopilot;
using Furrow.Game.Level;
using Raylib_cs;

namespace Furrow.Benchmarks.FrameTimes;

/// <summary>
/// The frame-time benchmark: in one run, the clear-only floor, the time from the program's start to its first
/// drawn frame, the headless campaign's speed, then the main menu, the level selection and the two garages,
/// and every level driven by the autopilot over a fixed span, at each quality level, in a 1280×720 window.
/// Prints a row for each with the frame times beside the floor, the renderer's probe columns, triangles and
/// allocations, and a summary of which rows miss the targets. See README "Performance" for the command.
/// </summary>
internal static class FrameTimeBenchmark
{
    public const int Width = 1280;
    public const int Height = 720;
    /// <summary>
    /// Length of the short floor taken before each row, so that a row is compared with the
    /// machine's speed at that moment and not only at the start of the run.
    /// </summary>
    private const int FloorFrames = 120;

    public static int Run(string[] args)
    {
        FrameTimeOptions o;
        try { o = FrameTimeOptions.Parse(args); }
        catch (ArgumentException e)
        {
            // When the message is the usage text itself it is printed alone; other errors get a
            // prefix and the usage after them.
            Console.Error.WriteLine(e.Message == FrameTimeOptions.Usage ? e.Message : "frametimes: " + e.Message + Environment.NewLine + FrameTimeOptions.Usage);
            return 2;
        }
        // Comes before the display check because merging only writes text; the survey below does
        // need a display.
        if (o.Merge != null) return Report.Merge(o.Merge, Console.Out);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("frametimes needs a display (DISPLAY is not set): run benchmarks/in-window.sh frametimes, which starts one");
            return 1;
        }
        if (o.Survey) return Survey.Run(o);

        var output = Console.Out;
        var conditions = new MachineConditions();
        var clock = Stopwatch.StartNew();
        Header(output, o, conditions);

        List<double>? startup = null;
        if (o.Startup)
        {
            // First, while nothing else is on the display: the program's own window must be the only thing drawn.
            startup = FirstFrame.Measure(Repository.FurrowProgram(), o.StartupRuns, output);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first drawn frame after the program starts: {string.Join(", ", startup.Select(s => s.ToString("0.000", CultureInfo.InvariantCulture)))} s (min {startup.Min():0.000}, median {Median(startup):0.000}, max {startup.Max():0.000})"));
            output.Flush();
        }
        CampaignSpeed? campaign = null;
        if (o.Campaign)
        {
            // Runs before the benchmark's own window is opened, so the two do not compete for the
            // processor.
            campaign = CampaignSpeed.Measure(Repository.FurrowProgram());
            foreach (var line in campaign.Lines) output.WriteLine("campaign: " + line);
            output.Flush();
        }

        var rows = new List<RowStats>();
        TextWriter? tsv = null;
        if (o.Out != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(o.Out));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // AutoFlush puts each row on disk as it is written, so a run that breaks off keeps the
            // rows finished so far.
            tsv = new StreamWriter(o.Out) { AutoFlush = true };
            tsv.WriteLine(string.Join('\t', RowStats.Columns));
        }
        // Takes each finished row to all its destinations: the list for the summary, the console,
        // and the file if one was asked for.
        void Add(RowStats row)
        {
            rows.Add(row);
            output.WriteLine(Report.Line(row));
            output.Flush();
            tsv?.WriteLine(row.ToTsv());
        }

        using (var game = new BenchGame(Width, Height, "Furrow benchmark"))
        {
            game.Window.FinishEachPart = o.FinishParts;
            game.Window.KeepStillInterface = !o.PlainUi;
            var (w, h) = game.Window.Size;
            // Only a warning: the run goes on, but its figures then belong to another window size.
            if ((w, h) != (Width, Height)) output.WriteLine($"warning: the window is {w}x{h}, not {Width}x{Height} (is the display big enough?)");
            // Floor returns its times sorted, which is why floor[^1] in the line below is the
            // maximum.
            var floor = Floor(game, 600);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"floor (clear and present, 600 frames): median {RowStats.Percentile(floor, 0.5):0.00} ms, p99 {RowStats.Percentile(floor, 0.99):0.00} ms, max {floor[^1]:0.00} ms"));
            output.WriteLine(Report.HeaderLine());
            output.Flush();

            // MeasureMenus yields lazily, so each screen's row is printed before the tour moves on
            // to the next screen.
            if (o.Menus)
                foreach (var q in o.Qualities)
                    foreach (var row in MeasureMenus(game, q, o)) Add(row);
            foreach (var level in o.Levels)
            {
                foreach (var q in o.Qualities) Add(MeasureLevel(game, level, q, o));
                output.WriteLine("  " + conditions.Describe());
            }
            // Repeats the first floor after all rows. A clear difference between the two shows
            // that the machine's speed drifted during the run.
            var floorAfter = Floor(game, 600);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"floor at the end (600 frames): median {RowStats.Percentile(floorAfter, 0.5):0.00} ms, p99 {RowStats.Percentile(floorAfter, 0.99):0.00} ms, max {floorAfter[^1]:0.00} ms"));
        }
        tsv?.Dispose();

        output.WriteLine();
        foreach (var line in Report.Summary(rows, startup, campaign)) output.WriteLine(line);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run took {clock.Elapsed.TotalMinutes:0.0} min; at the end {conditions.Describe()}"));
        return 0;
    }

    private static void Header(TextWriter output, FrameTimeOptions o, MachineConditions conditions)
    {
        output.WriteLine($"frame-time benchmark, {DateTime.Now:yyyy-MM-dd HH:mm} local time; commit {Repository.Commit()}");
        output.WriteLine($"machine: {MachineConditions.MachineCores()} cores, this run on cores {MachineConditions.Ranges(conditions.Cores)}, " +
                         $"LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}, DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}, " +
                         $"load average {MachineConditions.LoadAverage()}");
        var finish = (o.FinishParts ? "; each part waited for (--finish-parts): the times are not the game's" : "")
            + (o.PlainUi ? "; every widget drawn every frame (--plain-ui)" : "");
        foreach (var other in MachineConditions.OthersPinnedHere())
            output.WriteLine($"warning: another process is held to this run's cores and shares them (figures will be slower): {other}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"levels {(o.Levels.Count == 0 ? "none" : string.Join(',', o.Levels))}, quality {string.Join(',', o.Qualities)}, span {o.Span:0.#} s of game time a level " +
            $"(menus {o.MenuSpan:0.#} s) after {o.WarmUp:0.#} s drawn and not measured; frames {(o.FixedStep ? "of 1/60 s each" : "as long as the last one took, as in the game's window")}{finish}"));
        output.Flush();
    }

    /// <summary>Frame times of clearing and presenting only, in the benchmark's window, sorted.</summary>
    public static double[] Floor(BenchGame game, int frames)
    {
        var times = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 30, 36, 255));
            Raylib.EndDrawing();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        // Callers rely on the order: they take percentiles of the array and read its last element
        // as the slowest frame.
        Array.Sort(times);
        return times;
    }

    /// <summary>
    /// The screens are visited as one path through the menus, each step starting from where the
    /// last one ended, so the calls cannot be reordered freely.
    /// </summary>
    private static IEnumerable<RowStats> MeasureMenus(BenchGame game, int quality, FrameTimeOptions o)
    {
        game.SetQuality(quality);
        var tour = new MenuTour(game);
        tour.ToMainMenu();
        yield return MeasureStill(game, "main menu", quality, o);
        tour.ToLevelSelection();
        yield return MeasureStill(game, "level selection", quality, o);
        // The tour reports which level's garages it opened, and both garage rows carry that number
        // in their notes.
        var level = tour.ToTractorGarage();
        yield return MeasureStill(game, "tractor garage", quality, o, $"level {level}'s garages");
        tour.ToTrolleyGarage();
        yield return MeasureStill(game, "trolley garage", quality, o, $"level {level}'s garages");
    }

    /// <summary>A screen where the player does nothing: the warm-up and the span, drawn.</summary>
    private static RowStats MeasureStill(BenchGame game, string scene, int quality, FrameTimeOptions o, string notes = "")
    {
        // Taken before the FrameLoop is created, since the loop notes the time in its constructor
        // and would otherwise count the floor frames into a frame length.
        var floor = RowStats.Percentile(Floor(game, FloorFrames), 0.5);
        var loop = new FrameLoop(game, null, o.FixedStep);
        var warm = loop.Run(o.WarmUp);
        // Quality is checked on both sides of the span, outside the measured frames, so the check
        // adds nothing to the samples.
        game.CheckQuality(scene);
        var sharedBefore = MachineConditions.OthersPinnedHere();
        var (samples, seconds, gc) = loop.Measure(o.MenuSpan);
        game.CheckQuality(scene);
        notes = Join(notes, Shared(sharedBefore));
        return RowStats.Of(scene, "menu", quality, 0, samples, seconds, floor, gc, warm, notes);
    }

    private static RowStats MeasureLevel(BenchGame game, int level, int quality, FrameTimeOptions o)
    {
        game.SetQuality(quality);
        var floor = RowStats.Percentile(Floor(game, FloorFrames), 0.5);
        // The engine is shared by all rows and its error list may already hold entries, so only
        // those added from here on are reported.
        var errorsBefore = game.Engine.Errors.Count;
        // The run is given a clock that stands at 0; times for the row come from FrameLoop
        // instead.
        var run = new CampaignRun(game.Engine, [level], () => 0);
        var from = LevelSpans.From(level);
        // With a span from 20 s and a 3 s warm-up, the level runs undrawn up to 17 s. With a span
        // from 2 s the result is clamped to 0 and the loop below does not run. While there is no
        // pilot yet, its time counts as 0.
        var drawFrom = Math.Max(0, from - o.WarmUp);
        // To the span's start as fast as the machine allows, with nothing drawn: the same frames every run.
        while (!run.IsOver && (run.Pilot?.PlaySeconds ?? 0) < drawFrom) game.StepHeadless(run);
        var notes = new List<string>();
        // The row is still measured and reported; the note tells the reader that its frames do not
        // show the level being played.
        if (run.IsOver) notes.Add("the level ended before the span began");
        var loop = new FrameLoop(game, run, o.FixedStep);
        var warm = loop.Run(o.WarmUp);
        game.CheckQuality($"level {level}");
        // Remembered now because Shared looks again after the span, so a process seen at either
        // end is reported.
        var sharedBefore = MachineConditions.OthersPinnedHere();
        var (samples, seconds, gc) = loop.Measure(o.Span);
        game.CheckQuality($"level {level}");
        if (Shared(sharedBefore) is { Length: > 0 } shared) notes.Add(shared);

        // The run holds a single level, so a result means that level is over. Without one, the
        // pilot may already have failed, which the else branch catches.
        if (run.Results.Count > 0)
        {
            var r = run.Results[0];
            notes.Add(r.Passed ? "level ended in the span" : $"autopilot: level failed in the span ({r.Reason})");
        }
        else if (run.Pilot is { Outcome: PilotOutcome.Failed } p) notes.Add($"autopilot: level failed in the span ({p.Reason})");
        if (game.Engine.Errors.Count > errorsBefore) notes.Add($"{game.Engine.Errors.Count - errorsBefore} component errors: {game.Engine.Errors[^1]}");
        var world = CampaignRun.WorldName(LevelCatalogue.Get(level).Layout.World);
        return RowStats.Of(string.Create(CultureInfo.InvariantCulture, $"level {level:00}"), world, quality, from, samples, seconds, floor, gc, warm, string.Join("; ", notes));
    }

    /// <summary>"cores shared with …" when another process was held to the benchmark's cores before or after the span.</summary>
    private static string Shared(List<string> before)
    {
        // Each entry starts with the process id followed by a space, so "4312 name" gives "4312".
        // Distinct names a process once when it was there both before and after.
        var pids = before.Concat(MachineConditions.OthersPinnedHere()).Select(o => o[..o.IndexOf(' ')]).Distinct().ToList();
        return pids.Count == 0 ? "" : "cores shared with pid " + string.Join(", ", pids);
    }

    private static string Join(string a, string b) => a.Length == 0 ? b : b.Length == 0 ? a : a + "; " + b;

    /// <summary>
    /// Sorts a copy first, because the values come in the order they were measured.
    /// </summary>
    private static double Median(IReadOnlyList<double> values) => RowStats.Percentile(values.Order().ToList(), 0.5);

    /// <summary>Frames drawn one after another as the game's window loop draws them, the step the real or the fixed frame length.</summary>
    private sealed class FrameLoop(BenchGame game, CampaignRun? run, bool fixedStep)
    {
        private double _last = game.Window.Now;
        /// <summary>
        /// The first frame has no predecessor to take a length from, so it uses the nominal one.
        /// </summary>
        private float _delta = BenchGame.Frame;

        /// <summary>Draws frames for <paramref name="seconds"/> of game time; returns the slowest.</summary>
        public double Run(double seconds)
        {
            var max = 0.0;
            var start = game.Engine.Clock.RealTime;
            var frames = 0;
            // The span is counted on the game's clock, not the wall. The 1e-6 absorbs rounding: 60
            // steps of 1/60 s may add up to just under 1 s and would otherwise cost an extra
            // frame. A positive length draws at least one frame; zero draws none and returns 0.
            while (game.Engine.Clock.RealTime - start < seconds - 1e-6 || (frames == 0 && seconds > 0))
            {
                max = Math.Max(max, One().TotalMs);
                frames++;
            }
            return max;
        }

        public (List<FrameSample> Samples, double Seconds, (int, int, int) Collections) Measure(double seconds)
        {
            // Only a starting capacity, 120 frames for each second; the list grows if more are
            // drawn.
            var samples = new List<FrameSample>((int)(seconds * 120));
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            var start = game.Engine.Clock.RealTime;
            while (game.Engine.Clock.RealTime - start < seconds - 1e-6) samples.Add(One());
            var gc = (GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2);
            // Returns the game time that really passed, which can exceed the requested span by
            // part of a frame, so rates are worked out over the right length.
            return (samples, game.Engine.Clock.RealTime - start, gc);
        }

        /// <summary>
        /// Draws one frame and times it from the end of the previous one. That length becomes the
        /// next frame's step, so after a 40 ms frame the game advances by 0.04 s. With a fixed step
        /// the length is still tracked but not used.
        /// </summary>
        private FrameSample One()
        {
            var sample = game.DrawFrame(fixedStep ? BenchGame.Frame : _delta, run);
            var now = game.Window.Now;
            _delta = (float)(now - _last);
            _last = now;
            return sample;
        }
    }
}
