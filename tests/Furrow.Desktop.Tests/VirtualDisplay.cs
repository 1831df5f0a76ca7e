using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Furrow.Desktop.Tests;

/// <summary>
/// A private X display for window tests: starts the virtual frame buffer server on a free display
/// number and stops it again. Tests marked <see cref="WindowFactAttribute"/> are reported as skipped
/// when the server is not installed. The screen is 1280×720 unless a subclass asks for another size;
/// the server does not reset between clients, so what a test puts on the root window stays.
/// </summary>
public class VirtualDisplay : IDisposable
{
    public const string ServerName = "Xvfb";
    private readonly Process? _server;

    public static string? ServerPath => FindOnPath(ServerName);

    public VirtualDisplay() : this(1280, 720) { }

    protected VirtualDisplay(int width, int height)
    {
        Width = width;
        Height = height;
        if (ServerPath is not { } path) return;
        // The server picks a free display number itself and writes it on its standard output, so two
        // displays started at the same moment (tests in parallel) never pick the same one.
        var psi = new ProcessStartInfo(path, ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset"])
        {
            UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
        };
        var p = Process.Start(psi);
        if (p == null) return;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && !p.HasExited)
        {
            _server = p;
            Display = $":{n}";
            return;
        }
        if (!p.HasExited) { SendSignal(p.Id, 15); if (!p.WaitForExit(3000)) p.Kill(); }
        p.Dispose();
    }

    /// <summary>The display to hand to a child process, or null when none could be started.</summary>
    public string? Display { get; }

    /// <summary>The screen's size in pixels.</summary>
    public int Width { get; }
    public int Height { get; }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (_server == null) return;
        try
        {
            // A polite stop lets the server remove its lock file and socket; force it only if it hangs.
            if (!_server.HasExited && (SendSignal(_server.Id, 15) != 0 || !_server.WaitForExit(5000)))
                _server.Kill();
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

/// <summary>A fact that needs a window: skipped, with the reason, on machines without the virtual display server.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "window tests run on Linux under a virtual display";
        else if (VirtualDisplay.ServerPath == null) Skip = $"{VirtualDisplay.ServerName} is not installed, so no window can be opened";
    }
}

/// <summary>A theory that needs a window: skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "window tests run on Linux under a virtual display";
        else if (VirtualDisplay.ServerPath == null) Skip = $"{VirtualDisplay.ServerName} is not installed, so no window can be opened";
    }
}
