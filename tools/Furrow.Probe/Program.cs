/*
 * Hands the command line to RenderProbe.Run and returns its result as the exit code.
 */
namespace Furrow.Probe;

public static class Program
{
    public static int Main(string[] args) => RenderProbe.Run(args);
}
