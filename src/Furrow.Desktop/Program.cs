using Furrow.Desktop.Host;
using Furrow.Desktop.Window;

namespace Furrow.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostCommandLine.Parse(args, Console.Out, Console.Error, out var exitCode);
        return options == null ? exitCode : HostProgram.Run(options, OpenWindow);
    }

    // The host paces frames itself, so the window is told not to wait.
    private static IGameWindow OpenWindow(HostOptions options)
        => new RaylibWindow(options.WindowWidth, options.WindowHeight, GameHost.Title, fpsLimit: 0);
}
