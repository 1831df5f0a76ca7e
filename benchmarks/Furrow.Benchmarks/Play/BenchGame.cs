using System.Diagnostics;
using Furrow.Desktop.Host;
using Furrow.Desktop.Window;
using Furrow.Engine.Automation;
using Furrow.Engine.Storage;
using Furrow.Engine.Systems;
using Furrow.Engine.UI;
using Furrow.Game.Autopilot;
using Furrow.Game.Settings;

namespace Furrow.Benchmarks.Play;

/// <summary>
/// The game set up exactly as the shipped program sets it up for <c>--autopilot</c> (the host's stored
/// settings in a fresh folder of its own, system services, advert network, the game's scenes, seed 1), drawn
/// in a window of our own so each frame can be timed and looked into. The host's own loop is not used:
/// the benchmark and the screenshot tour run the same three calls a frame (read input, step, draw).
/// Must be made and used on the process's main thread.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    public const float Frame = AutomationDriver.FrameDelta;

    private readonly string _dir;
    private readonly DebugLog _log;
    private readonly GameHost _host;

    public BenchGame(int width, int height, string title = "Furrow")
    {
        _dir = Path.Combine(Path.GetTempPath(), "furrow-bench-" + Guid.NewGuid().ToString("N")[..12]);
        var stateDir = Path.Combine(_dir, "state");
        var paths = new DataPaths(name => name == "XDG_STATE_HOME" ? stateDir : Environment.GetEnvironmentVariable(name), Path.Combine(_dir, "data"));
        _log = new DebugLog(paths.StateDir, writeToStderr: false);
        var options = new HostOptions { DataDir = paths.DataDir, Autopilot = [1], Seed = 1, WindowWidth = width, WindowHeight = height, FpsLimit = 0 };
        var furrow = new Furrow.Game.FurrowGame();
        _host = new GameHost(options, furrow, paths, _log, _ => throw new InvalidOperationException("the benchmark opens its own window"));
        Engine.MakeCurrent();
        Window = new RaylibWindow(width, height, title, fpsLimit: 0, allowAudio: false, icon: furrow.Icon);
        Engine.UI.CanvasSize = UISystem.Fit(width, height).Size;
        // A shown advert runs its time and ends by itself, as under the autopilot: there is nobody to close it.
        Furrow.Game.Services.AdsPlatform.AutomationMode = true;
    }

    public Engine.Engine Engine => _host.Engine;
    public RaylibWindow Window { get; }
    public DebugLog Log => _log;

    /// <summary>
    /// The quality level the settings screen would choose, stored and applied. The first-run settings are
    /// stored too (as the settings screen stores them on the first start), or the first start of the menu
    /// would put back the first-run quality.
    /// </summary>
    public void SetQuality(int quality)
    {
        var prefs = Engine.Prefs;
        if (prefs.GetInt(KDSettingManager.GameStartKey) == 0)
        {
            prefs.SetInt(KDSettingManager.ControlKey, 1);
            prefs.SetInt(KDSettingManager.GameStartKey, 1);
        }
        prefs.SetInt(KDSettingManager.QualityKey, quality);
        Engine.Render.QualityLevel = quality;
        Quality = quality;
    }

    /// <summary>The quality level asked for last.</summary>
    public int Quality { get; private set; } = -1;

    /// <summary>Throws unless the game still draws at the quality asked for (something in it may have set another).</summary>
    public void CheckQuality(string where)
    {
        if (Engine.Render.QualityLevel != Quality)
            throw new InvalidOperationException($"{where}: the game draws at quality {Engine.Render.QualityLevel}, not the {Quality} asked for");
    }

    /// <summary>One frame without drawing, 1/60 s long: how the benchmark reaches a point of a level quickly.</summary>
    public void StepHeadless(CampaignRun? run = null)
    {
        run?.BeforeFrame();
        Engine.Step(Frame);
    }

    /// <summary>
    /// One frame as the game's window loop runs it: the window's input, the autopilot's hands on top of it,
    /// the engine step, the drawing. Returns what it cost (the autopilot's own thinking left out).
    /// Without <paramref name="pollInput"/> the window's input is not read, so the pointer resting on the
    /// display cannot touch the game and a drawn run repeats a run with nothing drawn frame for frame.
    /// </summary>
    public FrameSample DrawFrame(float delta, CampaignRun? run = null, bool pollInput = true)
    {
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        if (pollInput) Window.PollInput(Engine);
        var t1 = Stopwatch.GetTimestamp();
        var a1 = GC.GetAllocatedBytesForCurrentThread();
        run?.BeforeFrame();
        var a2 = GC.GetAllocatedBytesForCurrentThread();
        var t2 = Stopwatch.GetTimestamp();
        Engine.Step(delta);
        var t3 = Stopwatch.GetTimestamp();
        var a25 = GC.GetAllocatedBytesForCurrentThread();
        Window.Render(Engine);
        var t4 = Stopwatch.GetTimestamp();
        var a3 = GC.GetAllocatedBytesForCurrentThread();
        var stats = Window.LastSceneStats;
        var timings = Window.LastTimings;
        return new FrameSample
        {
            TotalMs = Ms(t0, t1) + Ms(t2, t4),
            InputMs = Ms(t0, t1),
            StepMs = Ms(t2, t3),
            RenderMs = Ms(t3, t4),
            CollectMs = stats.CollectMs,
            ShadowMs = stats.ShadowMs,
            MainMs = stats.MainMs,
            SceneMs = timings.SceneMs,
            InterfaceMs = timings.InterfaceMs,
            PresentMs = timings.PresentMs,
            Triangles = stats.Triangles,
            ShadowTriangles = stats.ShadowTriangles,
            DrawCalls = stats.DrawCalls,
            ShadowDrawCalls = stats.ShadowDrawCalls,
            Rebuilds = stats.StaticRebuilds,
            Widgets = Window.LastWidgetCount,
            AllocatedBytes = (a1 - a0) + (a3 - a2),
            WindowBytes = (a1 - a0) + (a3 - a25),
        };
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    /// <summary>The last lines of the game's log, for a message when something went wrong.</summary>
    public string LogTail(int lines = 12) => string.Join(Environment.NewLine, _log.Lines.TakeLast(lines));

    public void Dispose()
    {
        try
        {
            _host.Dispose();
        }
        finally
        {
            Window.Dispose();
            _log.Dispose();
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>What one drawn frame cost and drew.</summary>
internal struct FrameSample
{
    /// <summary>The game's frame: input, step and drawing (milliseconds).</summary>
    public double TotalMs, InputMs, StepMs, RenderMs;
    /// <summary>The renderer's own parts: gathering, shadow pass, main pass (CPU side), then the scene as a whole, the interface and presenting.</summary>
    public double CollectMs, ShadowMs, MainMs, SceneMs, InterfaceMs, PresentMs;
    public int Triangles, ShadowTriangles, DrawCalls, ShadowDrawCalls, Rebuilds, Widgets;
    /// <summary>Managed bytes the frame allocated on the main thread.</summary>
    public long AllocatedBytes;
    /// <summary>Of those, what the window's input and drawing allocated (the engine step's left out).</summary>
    public long WindowBytes;
}
