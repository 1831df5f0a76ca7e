using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Furrow.Desktop.Window;

/// <summary>
/// A second connection to the X server, beside the window library's own, for what the library does not
/// give: every press and release of the pointer's buttons in order (raw input events, so a click whose press
/// and release fall between two frames is not lost), the desktop's work area (the screen less its panels),
/// and news that the window was destroyed from outside. It also keeps X protocol errors from ending the
/// process: the client library's default handler exits on the first one, and drawing into a window that
/// was destroyed under us raises one every frame. Everything here is optional: without X, or without the
/// input extension, the window works as before. Main thread only.
/// </summary>
internal sealed unsafe partial class X11Companion : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int DestroyNotify = 17;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const long StructureNotifyMask = 1L << 17;
    private const int BadWindow = 3;
    private const int BadDrawable = 9;

    private static int s_errors;
    private static int s_lostDrawableErrors;
    private static ulong s_lastLostResource;
    private static bool s_handlerInstalled;

    private readonly IntPtr _display;
    private readonly int _xiOpcode = -1;
    private readonly byte[] _buttonMap = new byte[32];
    private readonly long[] _event = new long[24]; // an XEvent is 24 longs
    private ulong _window;
    private int _lostErrorsChecked;
    private bool _disposed;

    private X11Companion(IntPtr display, Action<string> log)
    {
        _display = display;
        if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) != 0)
        {
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) == 0 && major >= 2)
            {
                var mask = stackalloc byte[4];
                mask[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
                mask[XiRawButtonRelease >> 3] |= 1 << (XiRawButtonRelease & 7);
                var em = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = (IntPtr)mask };
                if (XISelectEvents(display, XDefaultRootWindow(display), &em, 1) == 0)
                {
                    _xiOpcode = opcode;
                    ReadButtonMap();
                }
            }
        }
        if (_xiOpcode < 0) log("window: the X input extension is missing; a click shorter than a frame may be missed");
        XFlush(display);
    }

    /// <summary>Connects to the window's display, or null where there is none (not X, no libX11).</summary>
    public static X11Companion? TryOpen(Action<string> log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            InstallErrorHandler();
            var display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new X11Companion(display, log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Raw button events arrive: a press and a release between two frames are both seen.</summary>
    public bool HasRawButtons => _xiOpcode >= 0;

    /// <summary>X protocol errors seen since the start (they are logged by the window, not fatal).</summary>
    public static int ErrorCount => Volatile.Read(ref s_errors);

    /// <summary>
    /// Keeps X errors from ending the process. Process-wide: the window library (which loads the same client
    /// library) saves and restores whatever handler is installed around its own calls, so this one stays.
    /// </summary>
    public static void InstallErrorHandler()
    {
        if (s_handlerInstalled || !OperatingSystem.IsLinux()) return;
        XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnError);
        s_handlerInstalled = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        // XErrorEvent: int type; Display*; XID resourceid; unsigned long serial; unsigned char error_code …
        var e = (byte*)errorEvent;
        Interlocked.Increment(ref s_errors);
        var code = e[32];
        if (code is BadDrawable or BadWindow)
        {
            s_lastLostResource = *(ulong*)(e + 16);
            Interlocked.Increment(ref s_lostDrawableErrors);
        }
        return 0;
    }

    /// <summary>
    /// Finds the game's own top-level window (the one carrying this process's id) so its destruction can be
    /// noticed; the window library does not hand out its X window. False when it is not found.
    /// </summary>
    public bool WatchWindowOfThisProcess()
    {
        var pidAtom = XInternAtom(_display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return false;
        _window = Find(XDefaultRootWindow(_display), pidAtom, (ulong)Environment.ProcessId, depth: 0);
        if (_window == 0) return false;
        XSelectInput(_display, _window, (IntPtr)StructureNotifyMask);
        XFlush(_display);
        return true;
    }

    private ulong Find(IntPtr parent, ulong pidAtom, ulong pid, int depth)
    {
        if (depth > 2) return 0; // top level, or inside a window manager's frame
        if (XQueryTree(_display, parent, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = ((ulong*)children)[i];
                if (Cardinal(w, pidAtom) == pid) return w;
            }
            for (var i = 0; i < count; i++)
            {
                var found = Find((IntPtr)((ulong*)children)[i], pidAtom, pid, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    private ulong? Cardinal(ulong window, ulong atom)
    {
        var v = Cardinals(window, atom, 1);
        return v is { Length: 1 } ? v[0] : null;
    }

    private ulong[]? Cardinals(ulong window, ulong atom, int count)
    {
        const ulong xaCardinal = 6;
        if (XGetWindowProperty(_display, (IntPtr)window, atom, 0, count, 0, xaCardinal, out var type, out var format,
                out var items, out _, out var data) != 0) return null;
        try
        {
            if (type != xaCardinal || format != 32 || items < (ulong)count || data == IntPtr.Zero) return null;
            // Format-32 items arrive as C longs.
            var result = new ulong[count];
            for (var i = 0; i < count; i++) result[i] = ((ulong*)data)[i];
            return result;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }

    /// <summary>
    /// The desktop's work area (x, y, width, height in pixels) that a window manager publishes, or null
    /// where none runs (a bare X server: the whole screen is free and windows have no frames).
    /// </summary>
    public (int X, int Y, int Width, int Height)? WorkArea()
    {
        var root = (ulong)XDefaultRootWindow(_display);
        var area = XInternAtom(_display, "_NET_WORKAREA", 1);
        if (area == 0) return null;
        var desktop = 0;
        var current = XInternAtom(_display, "_NET_CURRENT_DESKTOP", 1);
        if (current != 0 && Cardinal(root, current) is { } d && d < 64) desktop = (int)d;
        var all = Cardinals(root, area, 4 * (desktop + 1)) ?? Cardinals(root, area, 4);
        if (all == null) return null;
        var at = all.Length >= 4 * (desktop + 1) ? 4 * desktop : 0;
        var (x, y, w, h) = ((int)all[at], (int)all[at + 1], (int)all[at + 2], (int)all[at + 3]);
        return w > 0 && h > 0 ? (x, y, w, h) : null;
    }

    /// <summary>The pointer's logical button 1 (the main button, after any left-handed swap) went down or up.</summary>
    /// <param name="changes">Receives true for a press, false for a release, in order.</param>
    /// <returns>Whether the watched window was destroyed.</returns>
    public bool Drain(List<bool> changes)
    {
        var destroyed = false;
        fixed (long* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, (IntPtr)ev);
                var type = *(int*)ev;
                if (type == DestroyNotify)
                {
                    // XDestroyWindowEvent: type, serial, send_event, display, event, window.
                    if (_window != 0 && *(ulong*)((byte*)ev + 40) == _window) destroyed = true;
                    continue;
                }
                if (type != GenericEvent || _xiOpcode < 0) continue;
                // XGenericEventCookie: type, serial, send_event, display, extension (int at 32), evtype (36), cookie, data (48).
                var extension = *(int*)((byte*)ev + 32);
                if (extension != _xiOpcode || XGetEventData(_display, (IntPtr)ev) == 0) continue;
                try
                {
                    var evtype = *(int*)((byte*)ev + 36);
                    var raw = *(byte**)((byte*)ev + 48);
                    // XIRawEvent: …, time (40), deviceid (48), sourceid (52), detail (56).
                    var detail = *(int*)(raw + 56);
                    if (evtype is XiRawButtonPress or XiRawButtonRelease && Logical(detail) == 1)
                        changes.Add(evtype == XiRawButtonPress);
                }
                finally
                {
                    XFreeEventData(_display, (IntPtr)ev);
                }
            }
        }
        // A drawing error naming our window: ask the server once whether the window is still there. When the
        // window was never found (destroyed before it could be), such an error is all there is to go by.
        var lost = Volatile.Read(ref s_lostDrawableErrors);
        if (lost != _lostErrorsChecked)
        {
            _lostErrorsChecked = lost;
            if (_window == 0) destroyed = true;
            else if (s_lastLostResource == _window) destroyed |= !Exists();
        }
        return destroyed;
    }

    /// <summary>Whether the watched window is still on the server (false when none was found).</summary>
    public bool WatchedWindowExists() => _window != 0 && Exists();

    private bool Exists()
    {
        var attributes = stackalloc byte[256]; // XWindowAttributes is 136 bytes here
        var exists = XGetWindowAttributes(_display, (IntPtr)_window, (IntPtr)attributes) != 0;
        _lostErrorsChecked = Volatile.Read(ref s_lostDrawableErrors); // the question's own error, if it is gone
        return exists;
    }

    // Raw events carry the physical button; a left-handed mapping swaps what button 1 means.
    private void ReadButtonMap()
    {
        fixed (byte* map = _buttonMap)
        {
            var n = XGetPointerMapping(_display, map, _buttonMap.Length);
            if (n <= 0) for (var i = 0; i < _buttonMap.Length; i++) _buttonMap[i] = (byte)(i + 1);
        }
    }

    private int Logical(int physical) => physical is >= 1 and <= 32 && _buttonMap[physical - 1] != 0 ? _buttonMap[physical - 1] : physical;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        XCloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport(LibX11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(LibX11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(LibX11)] private static partial IntPtr XSetErrorHandler(IntPtr handler);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(LibX11)]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr window, ulong property, long offset, long length, int delete,
        ulong reqType, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
    [LibraryImport(LibX11)]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [LibraryImport(LibX11)] private static partial int XFree(IntPtr data);
    [LibraryImport(LibX11)] private static partial int XSelectInput(IntPtr display, ulong window, IntPtr mask);
    [LibraryImport(LibX11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XPending(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XNextEvent(IntPtr display, IntPtr ev);
    [LibraryImport(LibX11)] private static partial int XGetEventData(IntPtr display, IntPtr cookie);
    [LibraryImport(LibX11)] private static partial void XFreeEventData(IntPtr display, IntPtr cookie);
    [LibraryImport(LibX11)] private static partial int XGetPointerMapping(IntPtr display, byte* map, int count);
    [LibraryImport(LibX11)] private static partial int XGetWindowAttributes(IntPtr display, IntPtr window, IntPtr attributes);
    [LibraryImport(LibXi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(LibXi)] private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
