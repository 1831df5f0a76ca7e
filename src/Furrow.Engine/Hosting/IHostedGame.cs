using Furrow.Engine.Automation;
using Furrow.Engine.Rendering;

namespace Furrow.Engine.Hosting;

/// <summary>
/// Everything a host (the desktop program) needs from the game it runs, and all it may know of it. The
/// host makes the engine, hands it to <see cref="RegisterScenes"/> and loads <see cref="FirstScene"/>;
/// the game's own types stay behind this interface, so the host depends on the engine alone.
/// Calls come on the process's main thread, in this order: <see cref="InstallDesktopServices"/>,
/// <see cref="RegisterScenes"/>, then the rest while the game runs.
/// </summary>
public interface IHostedGame
{
    /// <summary>
    /// Reads the game's build settings and installs its desktop services (advert network, analytics) for
    /// the engine made current. <paramref name="stateDir"/> is where they may keep files;
    /// <paramref name="utcNow"/> is the host's wall clock (the game itself never reads one).
    /// </summary>
    /// <returns>Null when the settings are usable; otherwise what is wrong, with the bad setting named.</returns>
    string? InstallDesktopServices(string stateDir, Func<DateTime> utcNow, Action<string> log);

    /// <summary>Registers every scene of the game on <paramref name="engine"/>.</summary>
    void RegisterScenes(Engine engine);

    /// <summary>The scene a normal start opens.</summary>
    string FirstScene { get; }

    /// <summary>Adds the game's own commands to the automation driver.</summary>
    void RegisterAutomation(AutomationDriver driver);

    /// <summary>
    /// The player asked to close the window (the window manager's close). The game may ask a question
    /// first (its exit confirmation) or hold the request until it can answer; see <see cref="CloseAnswer"/>.
    /// </summary>
    CloseAnswer RequestClose();

    /// <summary>The picture-quality levels the game's settings choose between, as the renderer draws them.</summary>
    IReadOnlyList<RenderQuality> QualityLevels { get; }

    /// <summary>The game's autopilot, which plays levels the way a player does.</summary>
    IAutopilot Autopilot { get; }

    /// <summary>The game's icon drawn <paramref name="size"/> pixels square (the window shows it).</summary>
    Texture2D Icon(int size);

    /// <summary>
    /// Reads a replay file and starts playing it on <paramref name="engine"/> (its scene is loaded now). Null,
    /// with <paramref name="refusal"/> saying in one line why, when the file cannot be played.
    /// </summary>
    /// <param name="engine">The engine the replay runs on.</param>
    /// <param name="path">The replay file.</param>
    /// <param name="paced">At the run's own speed (a window); otherwise a recorded frame a step, as fast as the host steps.</param>
    /// <param name="refusal">Why the file cannot be played, when it cannot.</param>
    IReplayRun? StartReplay(Engine engine, string path, bool paced, out string? refusal);
}

/// <summary>A replay being played (see <see cref="IHostedGame.StartReplay"/>).</summary>
public interface IReplayRun
{
    /// <summary>Every recorded frame has run.</summary>
    bool Done { get; }
    /// <summary>The replay is still on screen (it has not been left for another scene).</summary>
    bool Playing { get; }
    /// <summary>The end state is the one recorded.</summary>
    bool Matches { get; }
    /// <summary>One line: the run, and whether the end state matches.</summary>
    string Verdict { get; }
}

/// <summary>What the game makes of a request to close its window.</summary>
public enum CloseAnswer
{
    /// <summary>The game asks its question; the window stays and the request is answered.</summary>
    Asking,
    /// <summary>The game cannot answer now (a full-screen advert is on screen): the host keeps the request and asks again next frame.</summary>
    Later,
    /// <summary>The program may end (as after the exit question's Yes).</summary>
    Quit,
}

/// <summary>Plays a list of the game's levels one after another, reporting each as it ends.</summary>
public interface IAutopilot
{
    /// <summary>Reads a list of levels such as "1-30", "4" or "1,5,9-12"; false with a one-line reason otherwise.</summary>
    bool TryParseLevels(string? text, out IReadOnlyList<int> levels, out string? error);

    /// <summary>
    /// Starts playing <paramref name="levels"/> on <paramref name="engine"/>. <paramref name="wallClock"/>
    /// (seconds) times the levels for the report only.
    /// </summary>
    IAutopilotRun Start(Engine engine, IReadOnlyList<int> levels, Func<double> wallClock);
}

/// <summary>One autopilot run. The host calls <see cref="BeforeFrame"/> before every frame, then steps the engine.</summary>
public interface IAutopilotRun
{
    /// <summary>A level has been played: its report line.</summary>
    event Action<string>? LevelReported;

    /// <summary>Prepares the coming frame (starts the next level when one has ended, lets the pilot act); false once every level has been played.</summary>
    bool BeforeFrame();

    /// <summary>The level being played and its seconds of play so far; null when none is.</summary>
    (int Level, float PlaySeconds)? Playing { get; }

    /// <summary>"N passed, M failed" for the levels played so far.</summary>
    string Summary { get; }

    /// <summary>The lines after the levels' own: the summary, then the speed of the run.</summary>
    IEnumerable<string> Report();

    /// <summary>Every level asked for was played and passed.</summary>
    bool AllPassed { get; }
}
