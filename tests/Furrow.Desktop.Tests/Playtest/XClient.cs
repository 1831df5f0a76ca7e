using System.Runtime.InteropServices;

namespace Furrow.Desktop.Tests.Playtest;

/// <summary>
/// A small X client of the test's own, for what xdotool does not do: the window manager's close request
/// (WM_DELETE_WINDOW, what a title bar's close button sends), moving the keyboard focus away and back,
/// and settings on the root window (the desktop's scale, a window manager's work area).
/// </summary>
public sealed unsafe partial class XClient : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int RevertToParent = 2;
    private const int PropModeReplace = 0;
    private const ulong XaString = 31;
    private const ulong XaCardinal = 6;
    private readonly IntPtr _display;

    public XClient(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"cannot open the display {display}");
    }

    private ulong Atom(string name) => XInternAtom(_display, name, 0);
    private ulong Root => (ulong)XDefaultRootWindow(_display);

    /// <summary>What a window manager sends when the player presses the title bar's close button.</summary>
    public void RequestClose(ulong window)
    {
        var ev = stackalloc long[24];
        var b = (byte*)ev;
        *(int*)b = ClientMessage;
        *(ulong*)(b + 32) = window;                // window
        *(ulong*)(b + 40) = Atom("WM_PROTOCOLS");  // message_type
        *(int*)(b + 48) = 32;                      // format
        *(long*)(b + 56) = (long)Atom("WM_DELETE_WINDOW");
        *(long*)(b + 64) = 0;                      // CurrentTime
        if (XSendEvent(_display, window, 0, IntPtr.Zero, (IntPtr)ev) == 0) throw new InvalidOperationException("the close request could not be sent");
        XSync(_display, 0);
    }

    /// <summary>Gives the keyboard focus to the desktop (another window, as far as the game can tell) or to a window.</summary>
    public void Focus(ulong? window)
    {
        XSetInputFocus(_display, window ?? Root, RevertToParent, 0);
        XSync(_display, 0);
    }

    /// <summary>The desktop's scale as toolkits read it (Xft.dpi; 96 is 1×). Read by programs when they start.</summary>
    public void SetDpi(int dpi)
    {
        var text = System.Text.Encoding.ASCII.GetBytes($"Xft.dpi:\t{dpi}\n");
        fixed (byte* t = text)
            XChangeProperty(_display, Root, Atom("RESOURCE_MANAGER"), XaString, 8, PropModeReplace, t, text.Length);
        XSync(_display, 0);
    }

    /// <summary>Publishes a work area as a window manager with panels would (the screen less its panels).</summary>
    public void SetWorkArea(int x, int y, int width, int height)
    {
        var area = stackalloc long[] { x, y, width, height };
        XChangeProperty(_display, Root, Atom("_NET_WORKAREA"), XaCardinal, 32, PropModeReplace, (byte*)area, 4);
        XSync(_display, 0);
    }

    public void ClearWorkArea()
    {
        XDeleteProperty(_display, Root, Atom("_NET_WORKAREA"));
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(LibX11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(LibX11)] private static partial int XSendEvent(IntPtr display, ulong window, int propagate, IntPtr mask, IntPtr ev);
    [LibraryImport(LibX11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(LibX11)] private static partial int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);
    [LibraryImport(LibX11)] private static partial int XDeleteProperty(IntPtr display, ulong window, ulong property);
    [LibraryImport(LibX11)]
    private static partial int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, byte* data, int count);
}
