/*
 * Formats measured rows as a fixed-width table, judges them against the targets below, and
 * combines the saved rows of several runs. Line prints one row under the columns of HeaderLine.
 * Summary is a lazy iterator: each step yields a verdict and adds the misses to one shared set,
 * which the last line reports, so it must be enumerated to the end. Merge works apart from these,
 * reading rows back through RowStats.FromTsv and printing their spread by scene and quality.
 */
using System.Globalization;

namespace Furrow.Benchmarks.FrameTimes;

/// <summary>The benchmark's printed table, its summary against the targets, and the merge of several runs.</summary>
internal static class Report
{
    // The targets, at quality 1 unless said otherwise.
    public const double P99Target = 16.7;
    /// <summary>
    /// The time limits are inclusive: a median of exactly 8.0 ms meets the target.
    /// </summary>
    public const double MedianTarget = 8.0;
    /// <summary>
    /// RowStats.Of counts Over33 with its own literal 33.0, so changing this limit alone would make
    /// the summary's frame counts disagree with it.
    /// </summary>
    public const double HitchMs = 33.0;
    /// <summary>
    /// This ratio and the next compare a scene's median at quality 0 or 2 with the same scene's
    /// median at quality 1.
    /// </summary>
    public const double LowRatio = 0.75;
    public const double HighRatio = 2.0;
    /// <summary>
    /// In seconds, unlike the frame limits above, which are in milliseconds.
    /// </summary>
    public const double FirstFrameTarget = 0.7;
    /// <summary>
    /// A multiple of real time and the one lower bound here: larger results are better.
    /// </summary>
    public const double CampaignTarget = 500;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The column positions are matched by hand to the widths in Line, so change the two together.
    /// </summary>
    public static string HeaderLine() =>
        "scene            world        q frames floor |  median     p99     max >33ms | input  step  coll  shad  main scene    ui  pres |    tris  shadow draws | B/frame window alloc%  gc0/1/2 | warm-up | notes\n" +
        "                                          ms |      ms      ms      ms       |  (mean ms a frame: the renderer's probe columns)  | (median a frame)     | (mean; window: its share)       | max ms  |";

    /// <summary>
    /// Negative widths align left and positive ones right. A value longer than its width is not cut
    /// but pushes the rest of its row to the right.
    /// </summary>
    public static string Line(RowStats r) => string.Create(Inv,
        $"{r.Scene,-16} {r.World,-11} {r.Quality,2} {r.Frames,6} {r.FloorMs,5:0.0} | {r.MedianMs,7:0.0} {r.P99Ms,7:0.0} {r.MaxMs,7:0.0} {r.Over33,5} | " +
        $"{r.InputMs,5:0.0} {r.StepMs,5:0.0} {r.CollectMs,5:0.0} {r.ShadowMs,5:0.0} {r.MainMs,5:0.0} {r.SceneMs,5:0.0} {r.InterfaceMs,5:0.0} {r.PresentMs,5:0.0} | " +
        $"{r.Triangles,7} {r.ShadowTriangles,7} {r.DrawCalls,5} | {r.BytesPerFrame,7:0} {r.WindowBytesPerFrame,6:0} {r.AllocatingPercent,6:0} {r.Gen0,3}/{r.Gen1}/{r.Gen2} | {r.WarmUpMaxMs,7:0.0} | {r.Notes}");

    /// <summary>One line a target: which rows miss it; then one line naming every row that misses any.</summary>
    public static IEnumerable<string> Summary(IReadOnlyList<RowStats> rows, IReadOnlyList<double>? startup, CampaignSpeed? campaign)
    {
        var q1 = rows.Where(r => r.Quality == 1).ToList();
        // A set, so a row that misses several targets is named and counted once in the last line.
        // The key includes the quality, which keeps one scene's rows apart.
        var missed = new SortedSet<string>(StringComparer.Ordinal);
        string Key(RowStats r) => $"{r.Scene} q{r.Quality}";

        yield return "targets (quality 1 on 6 cores unless said otherwise):";
        if (q1.Count > 0)
        {
            var slow = q1.Where(r => r.P99Ms > P99Target || r.MedianMs > MedianTarget).ToList();
            foreach (var r in slow) missed.Add(Key(r));
            yield return Target($"p99 <= {P99Target} ms and median <= {MedianTarget} ms", slow.Count, q1.Count,
                slow.Select(r => string.Create(Inv, $"{r.Scene} ({r.MedianMs:0.0}/{r.P99Ms:0.0})")), "median/p99 ms");

            var hitches = q1.Where(r => r.MaxMs > HitchMs).ToList();
            foreach (var r in hitches) missed.Add(Key(r));
            yield return Target($"no frame over {HitchMs} ms after the first second", hitches.Count, q1.Count,
                hitches.Select(r => string.Create(Inv, $"{r.Scene} ({r.Over33} frames, max {r.MaxMs:0})")), "frames over, max ms");

            // The figure is a mean over the span, so a single allocating frame is enough to miss:
            // 600 bytes in one of 1200 frames gives 0.5.
            var allocating = q1.Where(r => r.BytesPerFrame > 0).ToList();
            foreach (var r in allocating) missed.Add(Key(r));
            yield return Target("0 bytes allocated a steady frame", allocating.Count, q1.Count,
                allocating.Select(r => string.Create(Inv, $"{r.Scene} ({r.BytesPerFrame:0})")), "bytes a frame");
        }
        // Pairs each row of another quality with the first quality 1 row of its scene. Rows with
        // no such partner, or with a partner whose median is not above zero, drop out before the
        // division and count neither as met nor as missed. For example, 7 ms at quality 0 against
        // 8 ms at quality 1 is 0.875, over the 0.75 limit.
        var pairs = rows.Where(r => r.Quality != 1)
            .Select(r => (Row: r, One: q1.FirstOrDefault(o => o.Scene == r.Scene)))
            .Where(p => p.One != null && p.One.MedianMs > 0)
            .Select(p => (p.Row, Ratio: p.Row.MedianMs / p.One!.MedianMs))
            .ToList();
        foreach (var (quality, limit) in new[] { (0, LowRatio), (2, HighRatio) })
        {
            var these = pairs.Where(p => p.Row.Quality == quality).ToList();
            // Without this, a quality that has no pairs would be reported as met by all 0 rows.
            if (these.Count == 0) continue;
            var over = these.Where(p => p.Ratio > limit).ToList();
            foreach (var p in over) missed.Add(Key(p.Row));
            yield return Target($"quality {quality} median <= {limit}x quality 1", over.Count, these.Count,
                over.Select(p => string.Create(Inv, $"{p.Row.Scene} ({p.Ratio:0.00}x)")), "times quality 1");
        }
        // The pattern rejects both null and an empty list, on which Min and Max would throw.
        if (startup is { Count: > 0 })
        {
            // Percentile expects ascending input. By nearest rank, five starts give the third
            // fastest and four give the second, not an average of the middle two.
            var median = RowStats.Percentile(startup.Order().ToList(), 0.5);
            if (median > FirstFrameTarget) missed.Add("first drawn frame");
            yield return string.Create(Inv, $"  first drawn frame <= {FirstFrameTarget} s after start: {(median <= FirstFrameTarget ? "met" : "MISSED")}, median {median:0.000} s of {startup.Count} starts (min {startup.Min():0.000}, max {startup.Max():0.000})");
        }
        if (campaign != null)
        {
            // Speed alone is not enough: a campaign with a failed level misses the target however
            // fast it ran.
            var met = campaign.TimesRealTime >= CampaignTarget && campaign.AllPassed;
            if (!met) missed.Add("campaign speed");
            yield return string.Create(Inv, $"  headless campaign >= {CampaignTarget}x real time: {(met ? "met" : "MISSED")}, {campaign.TimesRealTime:0}x{(campaign.AllPassed ? "" : " (not every level passed)")}");
        }
        // Counts names in the set, not failed targets; the startup and campaign entries count
        // beside the rows.
        yield return missed.Count == 0
            ? $"summary: every row meets the targets ({rows.Count} rows)"
            : $"summary: {missed.Count} miss the targets: {string.Join(", ", missed)}";
    }

    /// <summary>
    /// The row texts are built lazily and only enumerated when there is a miss.
    /// </summary>
    private static string Target(string what, int misses, int of, IEnumerable<string> rows, string unit)
        => misses == 0 ? $"  {what}: met by all {of} rows" : $"  {what}: MISSED by {misses} of {of} rows ({unit}): {string.Join(", ", rows)}";

    /// <summary>
    /// Reads the --out files of several runs and prints, for each row, the minimum, median and maximum over
    /// the runs of its median, p99 and max frame times and of its floor, as a Markdown table.
    /// </summary>
    public static int Merge(IReadOnlyList<string> files, TextWriter output)
    {
        // Every file is read before anything is printed, so a bad file returns 2 with nothing
        // written to the output.
        var rows = new List<RowStats>();
        foreach (var file in files)
        {
            if (!File.Exists(file)) { Console.Error.WriteLine($"frametimes --merge: no file {file}"); return 2; }
            var lines = File.ReadAllLines(file);
            // The header must equal the current column names in their current order, because
            // FromTsv reads fields by position.
            if (lines.Length == 0 || lines[0] != string.Join('\t', RowStats.Columns)) { Console.Error.WriteLine($"frametimes --merge: {file} is not a frametimes --out file"); return 2; }
            // AddRange runs the lazy conversion inside the try, so a wrong field count or an
            // unreadable number is caught here, with the file's name added.
            try { rows.AddRange(lines.Skip(1).Where(l => l.Length > 0).Select(RowStats.FromTsv)); }
            catch (FormatException e) { Console.Error.WriteLine($"frametimes --merge: {file}: {e.Message}"); return 2; }
        }
        static string Spread(IEnumerable<double> values)
        {
            // Three runs of 5.1, 4.8 and 5.6 print as 4.8 / 5.1 / 5.6. With two runs the
            // nearest-rank median is the lower one, so the first two figures are equal.
            var v = values.Order().ToList();
            return v.Count == 1
                ? v[0].ToString("0.0", Inv)
                : string.Create(Inv, $"{v[0]:0.0} / {RowStats.Percentile(v, 0.5):0.0} / {v[^1]:0.0}");
        }
        output.WriteLine($"{files.Count} run(s); each cell min / median / max over the runs (one figure when there is one run)");
        output.WriteLine();
        output.WriteLine("| Scene | World | Q | Floor ms | Median ms | p99 ms | Max ms | Main pass ms | Present ms | Triangles (shadow) | Bytes a frame |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        // Scenes in the order the runs measured them (the menus, then the levels), each scene's qualities together.
        var order = rows.Select(r => r.Scene).Distinct().Select((scene, i) => (scene, i)).ToDictionary(x => x.scene, x => x.i);
        foreach (var g in rows.GroupBy(r => (r.Scene, r.Quality)).OrderBy(g => order[g.Key.Scene]).ThenBy(g => g.Key.Quality))
        {
            // Holds one entry for each saved row of this scene and quality, which can be fewer
            // than the number of files if some runs left it out.
            var list = g.ToList();
            var first = list[0];
            // The frame time columns show the spread; the main pass, present, triangle and byte
            // columns show only the median. Each list is sorted first because Percentile does not
            // sort.
            output.WriteLine(string.Create(Inv,
                $"| {first.Scene} | {first.World} | {first.Quality} | {Spread(list.Select(r => r.FloorMs))} | {Spread(list.Select(r => r.MedianMs))} | {Spread(list.Select(r => r.P99Ms))} | {Spread(list.Select(r => r.MaxMs))} | " +
                $"{RowStats.Percentile(list.Select(r => r.MainMs).Order().ToList(), 0.5):0.0} | {RowStats.Percentile(list.Select(r => r.PresentMs).Order().ToList(), 0.5):0.0} | " +
                $"{RowStats.Percentile(list.Select(r => (double)r.Triangles).Order().ToList(), 0.5):0} ({RowStats.Percentile(list.Select(r => (double)r.ShadowTriangles).Order().ToList(), 0.5):0}) | " +
                $"{RowStats.Percentile(list.Select(r => r.BytesPerFrame).Order().ToList(), 0.5):0} |"));
        }
        return 0;
    }
}
