using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Furrow.Benchmarks.FrameTimes;

/// <summary>
/// How long the shipped program takes from being started to its first drawn frame, as seen on the display:
/// the program is started with a fresh data folder, and rows of the screen are read back from the X server
/// every millisecond until most of them are no longer black. Needs a display of its own (nothing else
/// drawn on it) and the built program.
/// </summary>
internal static unsafe class FirstFrame
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;

    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XDisplayWidth(nint display, int screen);
    [DllImport(X11)] private static extern int XDisplayHeight(nint display, int screen);
    [DllImport(X11)] private static extern XImage* XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);
    [DllImport(X11)] private static extern int XDestroyImage(XImage* image);
    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int signal);

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
    }

    /// <summary>Seconds from starting <paramref name="program"/> to its first non-black frame, for each of <paramref name="runs"/> starts.</summary>
    public static List<double> Measure(string program, int runs, TextWriter log)
    {
        var display = XOpenDisplay(0);
        if (display == 0) throw new InvalidOperationException("cannot open the X display (is DISPLAY set?)");
        try
        {
            var screen = new Screen(display);
            var results = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                // The screen must be black before the program starts, or its first frame cannot be told apart.
                var settle = Stopwatch.StartNew();
                while (screen.LitShare() > 0.01)
                {
                    if (settle.Elapsed > TimeSpan.FromSeconds(5)) throw new InvalidOperationException("the display is not black before the start (another window is open on it)");
                    Thread.Sleep(20);
                }
                results.Add(OneStart(program, screen, log));
            }
            return results;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static double OneStart(string program, Screen screen, TextWriter log)
    {
        var dir = Path.Combine(Path.GetTempPath(), "furrow-start-" + Guid.NewGuid().ToString("N")[..12]);
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(dir, "state");
        var start = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {program}");
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            while (true)
            {
                var lit = screen.LitShare();
                var elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
                if (lit >= 0.25) return elapsed;
                if (p.HasExited) throw new InvalidOperationException($"the game ended (code {p.ExitCode}) before drawing a frame: {stderr.Result}");
                if (elapsed > 30) throw new InvalidOperationException("the game drew nothing within 30 s");
                Thread.Sleep(1);
            }
        }
        finally
        {
            // The game ends cleanly on SIGTERM; only if it does not is it killed.
            if (!p.HasExited) kill(p.Id, 15);
            if (!p.WaitForExit(15_000))
            {
                log.WriteLine($"  (the game did not stop on SIGTERM within 15 s; killed)");
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Three rows across the whole screen, read back from the X server.</summary>
    private sealed class Screen(nint display)
    {
        private readonly nint _root = XDefaultRootWindow(display);
        private readonly int _width = XDisplayWidth(display, 0);
        private readonly int _height = XDisplayHeight(display, 0);

        /// <summary>Share of the sampled pixels that are not black.</summary>
        public double LitShare()
        {
            int lit = 0, all = 0;
            foreach (var y in (ReadOnlySpan<int>)[_height / 8, _height / 2, _height * 7 / 8])
            {
                var image = XGetImage(display, _root, 0, y, (uint)_width, 1, nuint.MaxValue, ZPixmap);
                if (image == null) throw new InvalidOperationException("the X server did not return the screen's picture");
                try
                {
                    if (image->BitsPerPixel != 32) throw new InvalidOperationException($"expected a 24-bit screen (32 bits a pixel), found {image->BitsPerPixel}");
                    var row = (uint*)image->Data;
                    for (var x = 0; x < image->Width; x++)
                    {
                        var px = row[x];
                        all++;
                        if ((px & 0xFF) > 12 || ((px >> 8) & 0xFF) > 12 || ((px >> 16) & 0xFF) > 12) lit++;
                    }
                }
                finally
                {
                    XDestroyImage(image);
                }
            }
            return all == 0 ? 0 : lit / (double)all;
        }
    }
}
