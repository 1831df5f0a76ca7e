namespace Furrow.Desktop;

/// <summary>
/// The native window as the host loop sees it. The loop owns the engine and the frame pacing; the
/// window only reads input into the engine, draws the engine's state and saves pictures of it.
/// Every call happens on the process's main thread.
/// </summary>
public interface IGameWindow : IDisposable
{
    /// <summary>The player closed the window (or the system asked it to close).</summary>
    bool CloseRequested { get; }
    /// <summary>Clears the close request (the game asked for a confirmation instead of quitting).</summary>
    void CancelClose();
    /// <summary>Reads keyboard, mouse and gamepad into <c>engine.Input</c> and sets the canvas size from the window.</summary>
    void PollInput(Engine.Engine engine);
    /// <summary>Draws the scene from the active camera, the canvases on top, and plays the engine's sounds.</summary>
    void Render(Engine.Engine engine);
    /// <summary>Writes a PNG of the frame just drawn to exactly this path.</summary>
    void SaveScreenshot(string path);
    /// <summary>Seconds on the host's wall clock (only the host loop reads it, to pace frames).</summary>
    double Now { get; }
}
