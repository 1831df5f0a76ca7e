using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Furrow.Benchmarks;

/// <summary>
/// dotnet run -c Release --project benchmarks/Furrow.Benchmarks -- [frame|quick|window]
///   frame   one headless frame of the busy yard, measured by BenchmarkDotNet (target &lt; 1 ms)
///   quick   the same frame timed with a stopwatch, for a figure in seconds rather than minutes
///   gameplay [level…]  one headless frame of the gameplay scene per level (default 6 12 3 10), stopwatch
///   campaign-phases [levels]  the headless campaign (default 1-30) split into scene builds, autopilot and frames
///   window  the sandbox drawn in a 1280×720 window, unpaced (target ≥ 60 fps; needs a display, e.g. xvfb-run)
///   fuzz-pictures [--count N] [--seed S]  damaged PNG and JPEG pictures through the advert picture decoder
///           (every input must end with a picture or an error; see PictureFuzz)
///   feed-frames [entries]  the longest headless frame while two 1 MB feeds load from 127.0.0.1
///   soak MINUTES [--every S]  levels one after another in the real program, headless; memory growth
///   prefs-frames [locked|free]  the longest frame while another program holds the settings file's write lock
///   frametimes [options]  every level and menu screen in the window, frame by frame (benchmarks/in-window.sh; --help)
///   screenshots [options] the autopilot plays levels in the window and pictures are saved at named moments (--help)
/// With no argument: frame, then window.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "all";
        switch (what)
        {
            case "frame": Frame(args[1..]); return 0;
            case "quick": Quick(); return 0;
            case "gameplay": GameplayFrame.Run(args[1..]); return 0;
            case "campaign-phases": return CampaignPhases.Run(args[1..]);
            case "window": return WindowBenchmark.Run();
            case "fuzz-pictures": return PictureFuzz.Run(args[1..]);
            case "feed-frames": return FeedFrames.Run(args[1..]);
            case "soak": return Soak.Run(args[1..]);
            case "prefs-frames": return LockedPrefsFrames.Run(args[1..]);
            case "fuzz-pictures-worker": return PictureFuzz.Worker(args[1..]);
            case "frametimes": return FrameTimes.FrameTimeBenchmark.Run(args[1..]);
            case "screenshots": return Screenshots.ScreenshotTour.Run(args[1..]);
            case "all": Frame([]); return WindowBenchmark.Run();
            default:
                Console.Error.WriteLine($"unknown benchmark {what} (frame, quick, gameplay, window, fuzz-pictures, feed-frames, soak, prefs-frames, frametimes, screenshots)");
                return 2;
        }
    }

    private static void Frame(string[] args)
    {
        var config = DefaultConfig.Instance
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15))
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        BenchmarkRunner.Run<HeadlessFrameBenchmark>(config, args);
    }

    private static void Quick()
    {
        using var engine = BusyYard.Create();
        // Long enough for the runtime to finish optimising the hot code, as a long play session would.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(3)) engine.Step(1f / 60f);
        var visitsBefore = engine.Objects.FindAll<BusyYard.Tile>().Sum(t => t.Visits);
        const int frames = 20000;
        var times = new double[frames];
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            engine.Step(1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        var visits = engine.Objects.FindAll<BusyYard.Tile>().Sum(t => t.Visits) - visitsBefore;
        var tractorObject = engine.Objects.FindByName("Tractor")!;
        var tractor = tractorObject.Transform.Position;
        var speed = tractorObject.GetComponent<Furrow.Engine.Vehicles.VehicleController>()!.CurrentSpeed;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless frame ({BusyYard.Scenery} objects, {BusyYard.TileRows * BusyYard.TileRows} trigger tiles, 1 vehicle): " +
            $"mean {times.Average():0.000} ms, median {times[frames / 2]:0.000} ms, 99th percentile {times[frames * 99 / 100]:0.000} ms over {frames} frames; " +
            $"the vehicle entered {visits} tiles meanwhile and is at ({tractor.X:0.0}, {tractor.Z:0.0}) doing {speed:0} km/h"));
    }
}
