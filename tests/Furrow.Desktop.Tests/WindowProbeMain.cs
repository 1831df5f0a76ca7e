namespace Furrow.Desktop.Tests;

/// <summary>
/// Entry point when this assembly is started as a program: the window tests run the render probe in
/// a child process, because the window must own the process's main thread.
/// </summary>
public static class WindowProbeMain
{
    public static int Main(string[] args) => Furrow.Desktop.Window.RenderProbe.Run(args);
}
