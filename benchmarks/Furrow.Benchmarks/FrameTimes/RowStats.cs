using System.Globalization;
using Furrow.Benchmarks.Play;

namespace Furrow.Benchmarks.FrameTimes;

/// <summary>One measured row of the frame-time table: a scene at a quality level, its frames summed up.</summary>
internal sealed record RowStats
{
    public required string Scene { get; init; }
    /// <summary>The world the scene is in (parking, off-road, farm, death roads) or "menu".</summary>
    public required string World { get; init; }
    public required int Quality { get; init; }
    /// <summary>Seconds of play after the level's start where the measured span began (0 for menu screens).</summary>
    public double From { get; init; }
    public int Frames { get; init; }
    public double GameSeconds { get; init; }
    /// <summary>Median of the clear-and-present frames drawn just before this row, in the same window.</summary>
    public double FloorMs { get; init; }
    public double MedianMs { get; init; }
    public double P99Ms { get; init; }
    public double MaxMs { get; init; }
    public double MeanMs { get; init; }
    /// <summary>Frames over 33 ms (all measured frames come after the scene's first drawn second).</summary>
    public int Over33 { get; init; }
    // Mean milliseconds a frame of each part: input, engine step, and of the drawing the renderer's probe columns.
    public double InputMs { get; init; }
    public double StepMs { get; init; }
    public double CollectMs { get; init; }
    public double ShadowMs { get; init; }
    public double MainMs { get; init; }
    public double SceneMs { get; init; }
    public double InterfaceMs { get; init; }
    public double PresentMs { get; init; }
    public int Triangles { get; init; }
    public int ShadowTriangles { get; init; }
    public int DrawCalls { get; init; }
    public int Widgets { get; init; }
    public int Rebuilds { get; init; }
    public double BytesPerFrame { get; init; }
    /// <summary>Of <see cref="BytesPerFrame"/>, what the window's input and drawing allocated (NaN in rows written before it was counted).</summary>
    public double WindowBytesPerFrame { get; init; }
    /// <summary>Share of the measured frames that allocated anything, percent.</summary>
    public double AllocatingPercent { get; init; }
    public int Gen0 { get; init; }
    public int Gen1 { get; init; }
    public int Gen2 { get; init; }
    /// <summary>The slowest frame of the warm-up second before the span (scene load, first uploads, merges).</summary>
    public double WarmUpMaxMs { get; init; }
    public string Notes { get; init; } = "";

    public bool IsLevel => Scene.StartsWith("level", StringComparison.Ordinal);

    public static RowStats Of(string scene, string world, int quality, double from, IReadOnlyList<FrameSample> samples,
        double gameSeconds, double floor, (int, int, int) collections, double warmUpMax, string notes)
    {
        var n = samples.Count;
        if (n == 0) throw new InvalidOperationException($"{scene}: no frames were measured");
        var totals = samples.Select(s => s.TotalMs).OrderBy(x => x).ToArray();
        double Mean(Func<FrameSample, double> f) => samples.Average(f);
        int MedianOf(Func<FrameSample, int> f) => samples.Select(f).OrderBy(x => x).ElementAt((n - 1) / 2);
        return new RowStats
        {
            Scene = scene,
            World = world,
            Quality = quality,
            From = from,
            Frames = n,
            GameSeconds = gameSeconds,
            FloorMs = floor,
            MedianMs = Percentile(totals, 0.50),
            P99Ms = Percentile(totals, 0.99),
            MaxMs = totals[^1],
            MeanMs = totals.Average(),
            Over33 = totals.Count(t => t > 33.0),
            InputMs = Mean(s => s.InputMs),
            StepMs = Mean(s => s.StepMs),
            CollectMs = Mean(s => s.CollectMs),
            ShadowMs = Mean(s => s.ShadowMs),
            MainMs = Mean(s => s.MainMs),
            SceneMs = Mean(s => s.SceneMs),
            InterfaceMs = Mean(s => s.InterfaceMs),
            PresentMs = Mean(s => s.PresentMs),
            Triangles = MedianOf(s => s.Triangles),
            ShadowTriangles = MedianOf(s => s.ShadowTriangles),
            DrawCalls = MedianOf(s => s.DrawCalls),
            Widgets = MedianOf(s => s.Widgets),
            Rebuilds = samples.Sum(s => s.Rebuilds),
            BytesPerFrame = samples.Average(s => (double)s.AllocatedBytes),
            WindowBytesPerFrame = samples.Average(s => (double)s.WindowBytes),
            AllocatingPercent = 100.0 * samples.Count(s => s.AllocatedBytes > 0) / n,
            Gen0 = collections.Item1,
            Gen1 = collections.Item2,
            Gen2 = collections.Item3,
            WarmUpMaxMs = warmUpMax,
            Notes = notes,
        };
    }

    /// <summary>Nearest-rank percentile of sorted values: the smallest value with at least that share of the values at or below it.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0) return double.NaN;
        var rank = (int)Math.Ceiling(p * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    // ---- the tab-separated form, one row a line, read back by --merge ----

    public static readonly string[] Columns =
    [
        "scene", "world", "quality", "from_s", "frames", "game_s", "floor_ms", "median_ms", "p99_ms", "max_ms", "mean_ms", "over33",
        "input_ms", "step_ms", "collect_ms", "shadow_ms", "main_ms", "scene_ms", "ui_ms", "present_ms",
        "triangles", "shadow_triangles", "draws", "widgets", "rebuilds", "bytes_per_frame", "allocating_pct", "gen0", "gen1", "gen2", "warmup_max_ms", "notes", "window_bytes_per_frame",
    ];

    public string ToTsv()
    {
        var inv = CultureInfo.InvariantCulture;
        string F(double v) => v.ToString("0.###", inv);
        return string.Join('\t',
            Scene, World, Quality.ToString(inv), F(From), Frames.ToString(inv), F(GameSeconds), F(FloorMs), F(MedianMs), F(P99Ms), F(MaxMs), F(MeanMs), Over33.ToString(inv),
            F(InputMs), F(StepMs), F(CollectMs), F(ShadowMs), F(MainMs), F(SceneMs), F(InterfaceMs), F(PresentMs),
            Triangles.ToString(inv), ShadowTriangles.ToString(inv), DrawCalls.ToString(inv), Widgets.ToString(inv), Rebuilds.ToString(inv),
            F(BytesPerFrame), F(AllocatingPercent), Gen0.ToString(inv), Gen1.ToString(inv), Gen2.ToString(inv), F(WarmUpMaxMs), Notes.Replace('\t', ' '), F(WindowBytesPerFrame));
    }

    public static RowStats FromTsv(string line)
    {
        var f = line.Split('\t');
        // Rows written before the window's own allocations were counted have one field fewer.
        if (f.Length != Columns.Length && f.Length != Columns.Length - 1) throw new FormatException($"expected {Columns.Length} tab-separated fields, found {f.Length}: {line}");
        var inv = CultureInfo.InvariantCulture;
        double D(int i) => double.Parse(f[i], inv);
        int I(int i) => int.Parse(f[i], inv);
        return new RowStats
        {
            Scene = f[0], World = f[1], Quality = I(2), From = D(3), Frames = I(4), GameSeconds = D(5), FloorMs = D(6), MedianMs = D(7), P99Ms = D(8),
            MaxMs = D(9), MeanMs = D(10), Over33 = I(11), InputMs = D(12), StepMs = D(13), CollectMs = D(14), ShadowMs = D(15), MainMs = D(16),
            SceneMs = D(17), InterfaceMs = D(18), PresentMs = D(19), Triangles = I(20), ShadowTriangles = I(21), DrawCalls = I(22), Widgets = I(23),
            Rebuilds = I(24), BytesPerFrame = D(25), AllocatingPercent = D(26), Gen0 = I(27), Gen1 = I(28), Gen2 = I(29), WarmUpMaxMs = D(30), Notes = f[31],
            WindowBytesPerFrame = f.Length > 32 ? D(32) : double.NaN,
        };
    }
}
