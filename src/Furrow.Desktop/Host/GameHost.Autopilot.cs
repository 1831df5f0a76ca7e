using System.Diagnostics;
using System.Globalization;
using Furrow.Engine.Automation;

namespace Furrow.Desktop.Host;

// The autopilot run: the levels played one after another, a result line for each on standard output and a
// summary at the end; headless as fast as the machine allows, or in the window at the frame rate so a
// person can watch (with pictures saved along the way when asked).
public sealed partial class GameHost
{
    /// <summary>Game seconds between two pictures of a level.</summary>
    public const float ScreenshotEvery = 15f;

    private int RunAutopilot(IReadOnlyList<int> levels, IGameWindow? window)
    {
        var clock = Stopwatch.StartNew();
        var run = _game.Autopilot.Start(Engine, levels, () => clock.Elapsed.TotalSeconds);
        var output = Console.Out;
        run.LevelReported += line =>
        {
            output.WriteLine(line);
            output.Flush();
            _log.Info("autopilot: " + line);
        };
        _log.Info($"autopilot: {levels.Count} level(s), data in {Paths.DataDir}");
        if (_options.Screenshots != null) Directory.CreateDirectory(_options.Screenshots);

        var fps = _options.FpsLimit;
        var next = window?.Now ?? 0;
        var shotLevel = -1;
        var shotAt = 0f;
        while (!_stop.IsCancellationRequested)
        {
            if (window != null)
            {
                if (window.CloseRequested) break;
                window.PollInput(Engine); // the window's own input first: the pilot's hands are on top of it
                // A person watching may look at another window; the pilot plays on instead of pausing.
                Engine.Input.SetFocused(true);
            }
            if (!run.BeforeFrame()) break;
            Engine.Step(AutomationDriver.FrameDelta);
            if (window == null) continue;

            window.Render(Engine);
            _windowMemory?.Track(window.Placement);
            if (_options.Screenshots != null && run.Playing is var (level, playSeconds))
            {
                if (level != shotLevel) { shotLevel = level; shotAt = 3f; }
                if (playSeconds >= shotAt)
                {
                    var file = Path.Combine(_options.Screenshots, string.Create(CultureInfo.InvariantCulture, $"level{level:00}-{shotAt:000}s.png"));
                    window.SaveScreenshot(file);
                    shotAt += ScreenshotEvery;
                }
            }
            if (fps > 0)
            {
                next += 1.0 / fps;
                if (window.Now - next > 0.25) next = window.Now;
                SleepUntil(window, next);
            }
        }

        foreach (var line in run.Report()) output.WriteLine(line);
        output.Flush();
        _log.Info("autopilot: " + run.Summary);
        return run.AllPassed ? 0 : HostProgram.Failure;
    }
}
