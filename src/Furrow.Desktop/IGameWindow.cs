using Furrow.Desktop.Host;
using Furrow.Desktop.Window;

namespace Furrow.Desktop;

/// <summary>
/// The native window as the host loop sees it. The loop owns the engine and the frame pacing; the
/// window only reads input into the engine, draws the engine's state and saves pictures of it.
/// Every call happens on the process's main thread.
/// </summary>
public interface IGameWindow : IDisposable
{
    /// <summary>The player closed the window (or the system asked it to close, or destroyed it: see <see cref="Gone"/>).</summary>
    bool CloseRequested { get; }
    /// <summary>Clears the close request (the game asked for a confirmation instead of quitting).</summary>
    void CancelClose();
    /// <summary>The window was destroyed from outside; nothing is drawn any more and the run should end.</summary>
    bool Gone { get; }
    /// <summary>Reads keyboard, mouse and gamepad into <c>engine.Input</c> and sets the canvas size from the window.</summary>
    void PollInput(Engine.Engine engine);
    /// <summary>Draws the scene from the active camera, the canvases on top, and plays the engine's sounds.</summary>
    void Render(Engine.Engine engine);
    /// <summary>Writes a PNG of the frame just drawn to exactly this path.</summary>
    void SaveScreenshot(string path);
    /// <summary>Seconds on the host's wall clock (only the host loop reads it, to pace frames).</summary>
    double Now { get; }
    /// <summary>The drawing area's size in pixels.</summary>
    (int Width, int Height) Size { get; }
    /// <summary>Where and how the window is now, to be remembered for the next start.</summary>
    WindowPlacement Placement { get; }
}

/// <summary>What the host asks of a window it opens.</summary>
/// <param name="Options">The run's command line.</param>
/// <param name="Wanted">Size, position and full screen to open with (asked for or remembered); null for the first window.</param>
/// <param name="Log">Where the window reports what it changed or could not do.</param>
public sealed record WindowOpening(HostOptions Options, WindowPlacement? Wanted, Action<string> Log);
