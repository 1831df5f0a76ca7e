namespace Furrow.Engine.Automation;

/// <summary>
/// What the automation driver needs from the program that runs it. Frames go through the host so a
/// window draws them; pictures need the window. Every call happens on the engine's thread.
/// </summary>
public interface IAutomationHost
{
    /// <summary>Runs one frame of <see cref="AutomationDriver.FrameDelta"/> seconds (and draws it when there is a window).</summary>
    void RunFrame();

    /// <summary>Whether <see cref="SaveScreenshot"/> can work (only with a window).</summary>
    bool CanScreenshot { get; }

    /// <summary>Draws the current state and writes it as a PNG to exactly <paramref name="path"/>.</summary>
    void SaveScreenshot(string path);
}

/// <summary>A host with no window: frames are plain engine steps. Used by headless runs and tests.</summary>
public sealed class EngineOnlyHost(Engine engine) : IAutomationHost
{
    public void RunFrame() => engine.Step(AutomationDriver.FrameDelta);
    public bool CanScreenshot => false;
    public void SaveScreenshot(string path) => throw new AutomationError("screenshot needs a window (this run has none)");
}
