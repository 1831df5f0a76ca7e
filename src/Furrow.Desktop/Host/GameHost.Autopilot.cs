using System.Diagnostics;
using System.Globalization;
using Furrow.Engine.Automation;
using Furrow.Game.Autopilot;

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
        var run = new CampaignRun(Engine, levels, () => clock.Elapsed.TotalSeconds);
        var output = Console.Out;
        run.LevelFinished += r =>
        {
            output.WriteLine(r.Line());
            output.Flush();
            _log.Info("autopilot: " + r.Line());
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
            }
            if (!run.BeforeFrame()) break;
            Engine.Step(AutomationDriver.FrameDelta);
            if (window == null) continue;

            window.Render(Engine);
            if (_options.Screenshots != null && run.Pilot is { } pilot)
            {
                var level = pilot.Layout.Level;
                if (level != shotLevel) { shotLevel = level; shotAt = 3f; }
                if (pilot.PlaySeconds >= shotAt)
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

        var results = run.Results;
        output.WriteLine(CampaignRun.Summary(results));
        foreach (var line in CampaignRun.Speed(results)) output.WriteLine(line);
        if (run.StartupSeconds >= 0) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  (start-up before the first level, not counted: {run.StartupSeconds:0.00} s)"));
        output.Flush();
        _log.Info("autopilot: " + CampaignRun.Summary(results));
        var all = results.Count == levels.Count && results.All(r => r.Passed);
        return all ? 0 : HostProgram.Failure;
    }
}
