using System.Diagnostics;
using System.Globalization;
using Furrow.Desktop.Window;
using Furrow.Engine;
using Furrow.Game.Content;

namespace Furrow.Benchmarks;

/// <summary>
/// Frames a second of the driving sandbox drawn in a real 1280×720 window with no frame limit
/// (target: 60 or more). Each frame is what the game does: read input, step the engine, draw. The
/// throttle key is held so a vehicle in the scene drives and the picture keeps changing.
/// Needs a display: run it under a virtual one, for example <c>xvfb-run -s "-screen 0 1280x720x24"</c>.
/// </summary>
public static class WindowBenchmark
{
    private const int WarmUpFrames = 120;
    private const int MeasuredFrames = 600;

    public static int Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("the window benchmark needs a display (DISPLAY is not set); try xvfb-run");
            return 1;
        }
        using var engine = new Engine.Engine(new EngineOptions { RandomSeed = 1 });
        GameScenes.Register(engine);
        using var window = new RaylibWindow(1280, 720, "Furrow benchmark", fpsLimit: 0, allowAudio: false);
        // Each quality level from a fresh load of the scene, so every run sees the same drive.
        for (var quality = 0; quality <= 2; quality++)
        {
            engine.Scenes.LoadSceneNow(GameScenes.Sandbox);
            engine.Render.QualityLevel = quality;
            Measure(engine, window, quality);
        }
        return 0;
    }

    private static void Measure(Engine.Engine engine, RaylibWindow window, int quality)
    {
        var times = new double[MeasuredFrames];
        var sw = new Stopwatch();
        for (var i = 0; i < WarmUpFrames + MeasuredFrames; i++)
        {
            sw.Restart();
            window.PollInput(engine);
            engine.Input.SetKey(Key.Up, true); // after the window's own keys: keep driving
            engine.Step(1f / 60f);
            window.Render(engine);
            if (i >= WarmUpFrames) times[i - WarmUpFrames] = sw.Elapsed.TotalMilliseconds;
        }
        var total = times.Sum();
        Array.Sort(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window 1280x720, scene {GameScenes.Sandbox}, quality {quality}: {MeasuredFrames * 1000 / total:0.0} fps " +
            $"(mean {total / MeasuredFrames:0.00} ms, median {times[MeasuredFrames / 2]:0.00} ms, " +
            $"99th percentile {times[MeasuredFrames * 99 / 100]:0.00} ms over {MeasuredFrames} frames)"));
    }
}
