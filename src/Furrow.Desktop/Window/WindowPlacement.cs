namespace Furrow.Desktop.Window;

/// <summary>A rectangle on the desktop in pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public PixelRect Intersect(PixelRect o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        var r = Math.Min(Right, o.Right);
        var b = Math.Min(Bottom, o.Bottom);
        return r > x && b > y ? new PixelRect(x, y, r - x, b - y) : default;
    }

    public bool Contains(PixelRect o) => o.X >= X && o.Y >= Y && o.Right <= Right && o.Bottom <= Bottom;
}

/// <summary>
/// Where and how the window is: its drawing area's size in pixels, its position on the desktop where the
/// platform reports one, and whether it fills the screen. <see cref="Width"/> and <see cref="Height"/> are
/// the windowed size, kept while full screen so leaving it gives the window back as it was.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int? X = null, int? Y = null, bool FullScreen = false)
{
    /// <summary>The window never gets smaller than this (pixels), unless the screen itself is smaller.</summary>
    public const int MinWidth = 640;
    public const int MinHeight = 360;
}

/// <summary>How the window is made to fit the screen it opens on.</summary>
public static class WindowFit
{
    /// <summary>Room left around the drawing area for a window manager's frame and title bar.</summary>
    public const int FrameWidth = 16;
    public const int FrameHeight = 48;

    /// <summary>
    /// The placement to open with. <paramref name="area"/> is the free part of the monitor (the work area a
    /// window manager publishes, or the whole monitor without one); <paramref name="framed"/> says windows
    /// get frames there. A <paramref name="wanted"/> size that fits is kept; the first window
    /// (<paramref name="keepShape"/>) is shrunk as a whole to keep its shape, a remembered or asked-for size
    /// is clamped to the room. A position is kept only when the whole window is inside the area at it;
    /// otherwise the window is centred.
    /// </summary>
    public static WindowPlacement Fit(WindowPlacement wanted, PixelRect area, bool framed, bool keepShape)
    {
        var roomW = Math.Max(1, area.Width - (framed ? FrameWidth : 0));
        var roomH = Math.Max(1, area.Height - (framed ? FrameHeight : 0));
        int w = wanted.Width, h = wanted.Height;
        if (w > roomW || h > roomH)
        {
            if (keepShape)
            {
                var scale = Math.Min((double)roomW / w, (double)roomH / h);
                w = (int)Math.Floor(w * scale);
                h = (int)Math.Floor(h * scale);
            }
            else
            {
                w = Math.Min(w, roomW);
                h = Math.Min(h, roomH);
            }
        }
        w = Math.Max(w, Math.Min(WindowPlacement.MinWidth, roomW));
        h = Math.Max(h, Math.Min(WindowPlacement.MinHeight, roomH));

        int x, y;
        if (wanted.X is { } wx && wanted.Y is { } wy && area.Contains(new PixelRect(wx, wy, w, h)))
            (x, y) = (wx, wy);
        else
        {
            // Centred in the room, the frame's title bar above the drawing area.
            x = area.X + (area.Width - w) / 2;
            y = area.Y + (framed ? FrameHeight - FrameWidth / 2 : 0) + (roomH - h) / 2;
        }
        return new WindowPlacement(w, h, x, y, wanted.FullScreen);
    }
}
