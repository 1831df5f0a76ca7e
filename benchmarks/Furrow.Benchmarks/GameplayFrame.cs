using System.Diagnostics;
using System.Globalization;
using Furrow.Engine;
using Furrow.Game.Content;

namespace Furrow.Benchmarks;

/// <summary>
/// One headless frame of the gameplay scene on a chosen campaign level, nothing pressed (the level as
/// it stands at its start, the interface and the world live), timed with a stopwatch.
/// </summary>
public static class GameplayFrame
{
    public static void Run(string[] args)
    {
        var levels = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [6, 12, 3, 10];
        foreach (var level in levels)
        {
            using var engine = new Engine.Engine(new EngineOptions { RandomSeed = 1 });
            GameScenes.Register(engine);
            engine.Prefs.SetInt("SelectedLevel", level);
            engine.Scenes.LoadSceneNow("KDGamePlay");
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed < TimeSpan.FromSeconds(2)) engine.Step(1f / 60f);
            const int frames = 5000;
            var times = new double[frames];
            var sw = new Stopwatch();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                sw.Restart();
                engine.Step(1f / 60f);
                times[i] = sw.Elapsed.TotalMicroseconds;
            }
            var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            Array.Sort(times);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"gameplay level={level} objects={engine.Objects.AllObjects().Count()} mean_us={times.Average():0.0} median_us={times[frames / 2]:0.0} p95_us={times[(int)(frames * 0.95)]:0.0} alloc_bytes_per_frame={allocated:0}"));
        }
    }
}
