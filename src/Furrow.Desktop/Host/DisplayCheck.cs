using System.Runtime.InteropServices;

namespace Furrow.Desktop.Host;

/// <summary>
/// Whether a window can be opened at all. Without a reachable display the native window library
/// does not fail cleanly — it brings the whole process down — so the host asks the display server
/// first and stops with a plain message instead.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Connects to the display. Returns a connection to hold until the window is open, or null with the
    /// reason in <paramref name="why"/>. Holding it matters: an X server whose last client leaves resets
    /// itself, and a window opened during that reset fails.
    /// </summary>
    public static IDisposable? Connect(Func<string, string?> getEnv, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) return new Connection(IntPtr.Zero);
        var display = getEnv("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = "there is no display to open the window on (DISPLAY is not set); run with --headless, or start a virtual display (Xvfb) and set DISPLAY";
            return null;
        }
        try
        {
            var handle = XOpenDisplay(display);
            if (handle != IntPtr.Zero) return new Connection(handle);
            why = $"the display {display} cannot be reached; run with --headless, or start the display server it names";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the X11 client library (libX11) is not installed, so no window can be opened; run with --headless";
        }
        return null;
    }

    private sealed class Connection(IntPtr handle) : IDisposable
    {
        private IntPtr _handle = handle;

        public void Dispose()
        {
            if (_handle != IntPtr.Zero) XCloseDisplay(_handle);
            _handle = IntPtr.Zero;
        }
    }
}
