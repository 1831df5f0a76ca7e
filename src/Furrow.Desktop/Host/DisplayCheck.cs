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

    /// <summary>Null when a window can be opened; otherwise why not, in a sentence.</summary>
    public static string? WhyNoDisplay(Func<string, string?> getEnv)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = getEnv("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "there is no display to open the window on (DISPLAY is not set); run with --headless, or start a virtual display (Xvfb) and set DISPLAY";
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
                return $"the display {display} cannot be reached; run with --headless, or start the display server it names";
            XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11) is not installed, so no window can be opened; run with --headless";
        }
    }
}
