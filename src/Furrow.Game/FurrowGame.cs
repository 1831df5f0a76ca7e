/*
 * Adapts the game's static services and its replay and campaign classes to the interfaces the host
 * works with. Most members forward straight to the class that does the work. Replays and autopilot
 * runs are wrapped in small private classes, which the host polls for progress and a final
 * verdict. Expected failures come back as text or a false result instead of an exception.
 */
using Furrow.Engine.Automation;
using Furrow.Engine.Hosting;
using Furrow.Engine.Rendering;
using Furrow.Game.Autopilot;
using Furrow.Game.Content;
using Furrow.Game.Services;
using Furrow.Game.Settings;

namespace Furrow.Game;

/// <summary>
/// The game as its host sees it: the one object the desktop program is handed, through which it reaches
/// the scenes, the automation commands, the exit question, the build settings, the quality levels,
/// the autopilot and the icon.
/// </summary>
public sealed class FurrowGame : IHostedGame
{
    /// <summary>
    /// Returns null on success, or the message of a build settings error for the host to show;
    /// other exceptions pass through.
    /// </summary>
    public string? InstallDesktopServices(string stateDir, Func<DateTime> utcNow, Action<string> log)
    {
        try
        {
            AdsPlatform.InstallDesktop(stateDir, utcNow, log);
            return null;
        }
        catch (BuildSettingsException e)
        {
            return e.Message;
        }
    }

    public void RegisterScenes(Engine.Engine engine)
    {
        // The program is starting: the splash's art and the sounds are made beside the window's opening.
        Content.Splash.SplashScene.Prepare();
        GameScenes.Register(engine);
    }

    public string FirstScene => GameScenes.FirstScene;

    public void RegisterAutomation(AutomationDriver driver) => GameAutomation.Register(driver);

    public CloseAnswer RequestClose() => KDExitManager.RequestExitConfirmation();

    public IReadOnlyList<RenderQuality> QualityLevels => QualityPresets.All;

    public IAutopilot Autopilot { get; } = new CampaignAutopilot();

    public Texture2D Icon(int size) => Content.MainMenu.LogoArt.IconPicture(size);

    /// <summary>
    /// Returns null with a refusal text if the file is refused; otherwise refusal is null and a run
    /// is returned.
    /// </summary>
    public IReplayRun? StartReplay(Engine.Engine engine, string path, bool paced, out string? refusal)
    {
        Replays.Replay replay;
        try { replay = Replays.ReplayFile.Read(path); }
        catch (Replays.ReplayRefusedException e)
        {
            refusal = $"{path} cannot be played: {e.Message}";
            return null;
        }
        refusal = null;
        // The replay is queued before the scene loads, and Current is read only after the load to
        // get the watch for this run.
        Replays.ReplayWatch.Queue(replay, paced);
        engine.Scenes.LoadSceneNow(Replays.ReplayWatch.GamePlayScene);
        return new ReplayRun(Replays.ReplayWatch.Current);
    }

    /// <summary>
    /// With a null watch the run reports Done but not Matches, so a host waiting on it stops and
    /// sees no success.
    /// </summary>
    private sealed class ReplayRun(Replays.ReplayWatch? watch) : IReplayRun
    {
        public bool Done => watch?.Done ?? true;
        /// <summary>
        /// Turns false as soon as Current no longer refers to this run's watch.
        /// </summary>
        public bool Playing => watch != null && Replays.ReplayWatch.Current == watch;
        public bool Matches => watch?.Matches ?? false;
        public string Verdict => watch?.Verdict ?? "the replay did not start";
    }

    private sealed class CampaignAutopilot : IAutopilot
    {
        public bool TryParseLevels(string? text, out IReadOnlyList<int> levels, out string? error)
        {
            var ok = LevelList.TryParse(text, out var list, out error);
            // The list is handed out even when parsing fails, so callers must check the result
            // first.
            levels = list;
            return ok;
        }

        public IAutopilotRun Start(Engine.Engine engine, IReadOnlyList<int> levels, Func<double> wallClock)
            => new Run(new CampaignRun(engine, levels, wallClock), levels.Count);
    }

    private sealed class Run : IAutopilotRun
    {
        private readonly CampaignRun _run;
        private readonly int _asked;

        public Run(CampaignRun run, int asked)
        {
            _run = run;
            _asked = asked;
            // Each finished level is turned into its text line here; without a subscriber the line
            // is dropped.
            _run.LevelFinished += r => LevelReported?.Invoke(r.Line());
        }

        public event Action<string>? LevelReported;

        public bool BeforeFrame() => _run.BeforeFrame();

        public (int Level, float PlaySeconds)? Playing => _run.Pilot is { } p ? (p.Layout.Level, p.PlaySeconds) : null;

        public string Summary => _run.Totals.Summary;

        public IEnumerable<string> Report()
        {
            yield return Summary;
            foreach (var line in _run.Totals.Speed()) yield return line;
            // A negative start-up time leaves this line out. The invariant culture keeps a decimal
            // point, so 1.5 prints as 1.50 on any system.
            if (_run.StartupSeconds >= 0)
                yield return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"  (start-up before the first level, not counted: {_run.StartupSeconds:0.00} s)");
        }

        /// <summary>
        /// Both tests matter: 3 levels played of 5 asked is not a pass, even with no failures.
        /// </summary>
        public bool AllPassed => _run.Totals.Played == _asked && _run.Totals.Failed == 0;
    }
}
