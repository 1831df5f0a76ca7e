using System.Globalization;
using Furrow.Benchmarks.Play;
using Furrow.Game.Autopilot;

namespace Furrow.Benchmarks.FrameTimes;

/// <summary>
/// Each level played through by the autopilot at quality 1 with frames of 1/60 s, one frame in N drawn: the
/// triangles (main and shadow pass) and the frame time over the level, two seconds a column, and the
/// 20-second stretch where the most triangles are drawn. What <see cref="LevelSpans"/> was chosen from.
/// </summary>
internal static class Survey
{
    private const double Bucket = 2.0;
    private static readonly string[] Intro = ["reading the instructions", "watching the cut-scene", "choosing the steering buttons"];

    public static int Run(FrameTimeOptions o)
    {
        var output = Console.Out;
        output.WriteLine($"survey at quality 1, one frame in {o.SurveyEvery} drawn; {MachineConditions.LoadAverage()} load average");
        using var game = new BenchGame(FrameTimeBenchmark.Width, FrameTimeBenchmark.Height, "Furrow survey");
        foreach (var level in o.Levels)
        {
            game.SetQuality(1);
            var run = new CampaignRun(game.Engine, [level], () => 0);
            var samples = new List<(double At, int Triangles, double Ms, string Activity)>();
            long frame = 0;
            while (!run.IsOver)
            {
                if (frame++ % o.SurveyEvery == 0)
                {
                    var s = game.DrawFrame(BenchGame.Frame, run);
                    if (run.Pilot is { } pilot) samples.Add((pilot.PlaySeconds, s.Triangles + s.ShadowTriangles, s.TotalMs, pilot.Activity));
                }
                else game.StepHeadless(run);
            }
            var result = run.Results.Count > 0 ? run.Results[0] : null;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level:00} ({CampaignRun.WorldName(result?.World ?? default)}): {(result?.Passed == true ? "passed" : "FAILED " + result?.Reason)}, {samples.LastOrDefault().At:0} s of play"));
            var buckets = samples.GroupBy(s => (int)(s.At / Bucket)).OrderBy(g => g.Key).ToList();
            foreach (var g in buckets)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {g.Key * Bucket,5:0} s  triangles {g.Average(s => s.Triangles),8:0}  frame {g.Average(s => s.Ms),6:0.0} ms  {g.Last().Activity}"));
            // The 20 s stretch with the most triangles while the tractor is driven (after the opening, before the end).
            var driving = buckets.Where(b => b.All(x => !Intro.Contains(x.Activity) && !x.Activity.StartsWith("level ", StringComparison.Ordinal))).ToList();
            var width = (int)(20 / Bucket);
            var best = -1; var bestSum = -1.0;
            for (var i = 0; i + width <= driving.Count; i++)
            {
                var sum = driving.Skip(i).Take(width).Sum(b => b.Average(s => s.Triangles));
                if (sum > bestSum) { bestSum = sum; best = i; }
            }
            if (best >= 0)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  heaviest 20 s of driving: from {driving[best].Key * Bucket:0} s, {bestSum / width:0} triangles a frame on average (the span starts at {LevelSpans.From(level):0} s)"));
            else output.WriteLine("  less than 20 s of driving");
            output.Flush();
        }
        return 0;
    }
}
