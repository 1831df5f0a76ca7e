using Furrow.Desktop.Host;

namespace Furrow.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostCommandLine.Parse(args, Console.Out, Console.Error, out var exitCode);
        return options == null ? exitCode : HostProgram.Run(options, OpenWindow);
    }

    private static IGameWindow OpenWindow(HostOptions options)
        => throw new PlatformNotSupportedException("this build has no window yet; run with --headless");
}
