namespace Furrow.Benchmarks;

/// <summary>Frames a second of the sandbox drawn in a real window.</summary>
public static class WindowBenchmark
{
    public static int Run()
    {
        Console.Error.WriteLine("the window benchmark needs the game window, which this build does not have yet");
        return 1;
    }
}
