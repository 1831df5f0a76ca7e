using Furrow.Desktop.Window;
using Furrow.Engine.Storage;

namespace Furrow.Desktop.Host;

/// <summary>
/// The window's size, position and full screen, kept with the other stored settings so the next start
/// opens the window where and as it was left. A change is written once the window has stayed the same
/// for a moment (not on every frame of a drag), and once more when the run ends.
/// </summary>
internal sealed class WindowMemory(IPrefsStore prefs, Action<string> warn)
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string FullScreenKey = "WindowFullScreen";
    /// <summary>Frames a new placement must last before it is written.</summary>
    public const int SettleFrames = 30;

    private WindowPlacement? _written;
    private WindowPlacement? _pending;
    private int _unchanged;

    /// <summary>The stored placement, or null when none is stored or it is not usable (then the window opens as the first time).</summary>
    public WindowPlacement? Read()
    {
        if (!prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey)) return null;
        var w = prefs.GetInt(WidthKey);
        var h = prefs.GetInt(HeightKey);
        if (w is < 160 or > 16384 || h is < 120 or > 16384)
        {
            warn($"window: the stored window size {w}x{h} is not usable; opening as the first time");
            return null;
        }
        int? x = prefs.HasKey(XKey) && prefs.HasKey(YKey) ? prefs.GetInt(XKey) : null;
        int? y = x != null ? prefs.GetInt(YKey) : null;
        if (x is < -65536 or > 65536 || y is < -65536 or > 65536) x = y = null;
        _written = new WindowPlacement(w, h, x, y, prefs.GetInt(FullScreenKey) == 1);
        return _written;
    }

    /// <summary>Called once a frame with the window as it is.</summary>
    public void Track(WindowPlacement now)
    {
        if (now == _written) { _pending = null; return; }
        if (now != _pending) { _pending = now; _unchanged = 0; return; }
        if (++_unchanged >= SettleFrames) Write(now);
    }

    /// <summary>Writes the placement now (the end of the run).</summary>
    public void Write(WindowPlacement now)
    {
        _pending = null;
        if (now == _written) return;
        prefs.SetInt(WidthKey, now.Width);
        prefs.SetInt(HeightKey, now.Height);
        if (now.X is { } x && now.Y is { } y)
        {
            prefs.SetInt(XKey, x);
            prefs.SetInt(YKey, y);
        }
        else
        {
            prefs.DeleteKey(XKey);
            prefs.DeleteKey(YKey);
        }
        prefs.SetInt(FullScreenKey, now.FullScreen ? 1 : 0);
        _written = now;
    }
}
