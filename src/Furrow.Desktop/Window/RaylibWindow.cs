using System.Diagnostics;
using System.Numerics;
using Furrow.Desktop.Audio;
using Furrow.Desktop.Rendering;
using Furrow.Engine;
using Furrow.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Furrow.Desktop.Window;

/// <summary>
/// The game's native window: resizable, sharp on a scaled display (it draws at the framebuffer's size),
/// fitted to the free part of the screen when it opens, kept running unfocused; the full-screen action
/// (F11 or Alt+Enter by default) switches to borderless full screen at the desktop's resolution, Escape is
/// left to the game. Each frame it reads the keyboard, the mouse and the first gamepad into the engine —
/// every press the window saw, however short — draws the scene and the interface, and plays sounds.
/// Must be made and used on the process's main thread.
/// </summary>
public sealed class RaylibWindow : IGameWindow
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    private static readonly RColor NoCameraColor = new(24, 30, 36, 255);
    private static readonly PadAxis[] PadAxes = Enum.GetValues<PadAxis>();

    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly SceneRenderer _scene;
    private readonly UiPainter _ui;
    private readonly RaylibAudio _audio;
    private readonly X11Companion? _x11;
    private readonly Action<string> _log;
    private readonly TriggerAxis _throttle = new();
    private readonly TriggerAxis _brake = new();
    private readonly HashSet<Key> _windowKeys = new();
    private readonly HashSet<Key> _queuedKeys = new();
    private readonly HashSet<PadButton> _windowPadButtons = new();
    private readonly List<bool> _rawPointer = new();
    private bool _windowPointer;
    private InputState? _pointerInput;
    private Action<bool>? _setPointer;
    private MultisampleTarget? _msaa;
    private bool _msaaFailed;
    private bool _closeRequested;
    private bool _gone;
    private bool _disposed;
    private WindowPlacement _windowed;
    private Engine.Engine? _lastDrawn;
    private FrameTimings _timings;

    /// <summary>A window of exactly this size where it fits (tools, benchmarks).</summary>
    public RaylibWindow(int width = DefaultWidth, int height = DefaultHeight, string title = "Furrow", int fpsLimit = 0, bool allowAudio = true,
        Func<int, Engine.Rendering.Texture2D>? icon = null)
        : this(new WindowPlacement(width, height), title, fpsLimit, allowAudio, icon, log: null)
    {
    }

    /// <param name="wanted">Size (pixels), position and full screen to open with — remembered or asked for, and clamped to
    /// the screen's free area; null for the first window, 1280×720 at the display's scale, shrunk as a whole to fit.</param>
    /// <param name="title">Title bar text.</param>
    /// <param name="fpsLimit">Frames per second the window waits for; 0 draws as fast as it can.</param>
    /// <param name="allowAudio">Whether the sound device may be opened.</param>
    /// <param name="icon">Draws the game's icon at a size in pixels; null leaves the window without one.</param>
    /// <param name="log">Where the window reports what it had to change or could not do.</param>
    public RaylibWindow(WindowPlacement? wanted, string title, int fpsLimit, bool allowAudio, Func<int, Engine.Rendering.Texture2D>? icon, Action<string>? log)
    {
        if (wanted != null && (wanted.Width < 160 || wanted.Height < 120))
            throw new ArgumentOutOfRangeException(nameof(wanted), $"window size {wanted.Width}×{wanted.Height} is too small (at least 160×120)");
        if (fpsLimit < 0) throw new ArgumentOutOfRangeException(nameof(fpsLimit), "the frame rate limit must be 0 (none) or more");
        _log = log ?? (_ => { });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Before the window library starts: an X error must never end the process (a window destroyed from outside raises one each frame).
        X11Companion.InstallErrorHandler();
        // Opened hidden, then sized and placed for the screen it is on, then shown.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(wanted?.Width ?? DefaultWidth, wanted?.Height ?? DefaultHeight, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the game window could not be opened (is a display available? set DISPLAY)");
        _x11 = X11Companion.TryOpen(_log);
        var watched = _x11?.WatchWindowOfThisProcess() ?? false;
        if (_x11 != null && !watched) _log("window: could not find the game's own X window; its destruction is noticed by drawing errors only");
        if (icon != null) GameIcon.SetOnWindow(icon);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(fpsLimit);
        _windowed = Place(wanted);
        // Showing makes the window library wait until the server says the window is visible, which never
        // happens to a window destroyed while it was still hidden: the program would hang before its first
        // frame. The window carries our process id from its creation, so on X not finding it means it is gone.
        if (_x11 != null && !(watched && _x11.WatchedWindowExists()))
        {
            _gone = true;
            _closeRequested = true;
            _log("window: the window was destroyed from outside before it was shown");
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            if (_windowed.FullScreen) ToggleFullscreen();
        }

        _textures = new TextureCache();
        _fonts = new FontSet();
        _scene = new SceneRenderer(_textures);
        _ui = new UiPainter(_textures, _fonts);
        _audio = new RaylibAudio(allowAudio);
    }

    private WindowPlacement Place(WindowPlacement? wanted)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var at = Raylib.GetMonitorPosition(monitor);
        var screen = new PixelRect((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var work = _x11?.WorkArea();
        var area = work is var (wx, wy, ww, wh) ? screen.Intersect(new PixelRect(wx, wy, ww, wh)) : screen;
        if (area.Width <= 0) area = screen;
        var scale = Raylib.GetWindowScaleDPI();
        var first = new WindowPlacement((int)MathF.Round(DefaultWidth * MathF.Max(1, scale.X)), (int)MathF.Round(DefaultHeight * MathF.Max(1, scale.Y)));
        var fit = WindowFit.Fit(wanted ?? first, area, framed: work != null, keepShape: wanted == null);
        if (wanted != null && (fit.Width != wanted.Width || fit.Height != wanted.Height))
            _log($"window: {wanted.Width}x{wanted.Height} does not fit the screen's free area of {area.Width}x{area.Height}; opened at {fit.Width}x{fit.Height}");
        Raylib.SetWindowMinSize(Math.Min(WindowPlacement.MinWidth, fit.Width), Math.Min(WindowPlacement.MinHeight, fit.Height));
        Raylib.SetWindowSize(fit.Width, fit.Height);
        Raylib.SetWindowPosition(fit.X ?? 0, fit.Y ?? 0);
        return fit;
    }

    public bool CloseRequested => _closeRequested;
    public void CancelClose() => _closeRequested = false;
    /// <summary>The window was destroyed from outside: nothing can be shown any more.</summary>
    public bool Gone => _gone;
    public double Now => Raylib.GetTime();

    /// <summary>Whether sounds are heard (the device opened); otherwise the game runs silently.</summary>
    public bool AudioReady => _audio.Ready;
    /// <summary>Whether text uses a system type face rather than the built-in one.</summary>
    public bool HasSystemFont => _fonts.IsSystemFont;
    /// <summary>Whether the last frame was drawn with multisampling.</summary>
    public bool Multisampled { get; private set; }
    internal SceneStats LastSceneStats => _scene.LastStats;
    internal int LastWidgetCount => _ui.DrawnWidgets;
    /// <summary>Still parts of the interface the last frame showed from kept pictures, and how many of those it drew afresh.</summary>
    internal (int Shown, int Redrawn) LastKeptLayers => _ui.KeptLayers;
    /// <summary>Whether still parts of the interface are kept as pictures (on in the game; off to compare against drawing everything).</summary>
    internal bool KeepStillInterface { get => _ui.KeepStillLayers; set => _ui.KeepStillLayers = value; }
    /// <summary>Where the drawing time of the last shown frame went (see <see cref="SceneStats"/> for the scene's own passes).</summary>
    internal FrameTimings LastTimings => _timings;
    /// <summary>
    /// For measurements only: waits for the scene and then the interface to be rasterised before going on, so
    /// each part's time in <see cref="LastTimings"/> includes its rasterising instead of it all landing in
    /// presenting. Slows the frame (nothing overlaps any more); off in the game.
    /// </summary>
    internal bool FinishEachPart { get; set; }

    /// <summary>Whether presses shorter than a frame are seen (the X server's raw pointer events are available).</summary>
    public bool SeesEveryClick => _x11?.HasRawButtons == true;

    public void PollInput(Engine.Engine engine)
    {
        _rawPointer.Clear();
        if (_x11 != null && _x11.Drain(_rawPointer) && !_gone)
        {
            _gone = true;
            _closeRequested = true;
            _log("window: the window was destroyed from outside");
        }
        if (_gone) return;
        if (Raylib.WindowShouldClose()) _closeRequested = true;

        var input = engine.Input;
        ReadKeys(input);
        ReadPad(input);

        // Pointer positions in the window's pixels, which are the framebuffer's: the library's own scaling is not used.
        Raylib.SetMouseOffset(0, 0);
        Raylib.SetMouseScale(1, 1);
        var (w, h) = Size;
        var (size, scale) = UISystem.Fit(w, h);
        engine.UI.CanvasSize = size;
        var over = Raylib.IsCursorOnScreen();
        if (over)
        {
            var m = Raylib.GetMousePosition();
            input.Pointer = new Vector2(m.X / scale, m.Y / scale);
        }
        else input.Pointer = null;
        // The callback is made once per input state, not each frame.
        if (!ReferenceEquals(_pointerInput, input)) { _pointerInput = input; _setPointer = input.SetPointerButton; }
        _windowPointer = InputMapping.PointerChanges(_windowPointer, _x11?.HasRawButtons == true ? _rawPointer : null,
            Raylib.IsMouseButtonDown(MouseButton.Left), over, _setPointer!);

        if (over) input.AddScroll(Raylib.GetMouseWheelMove());
        input.SetFocused(Raylib.IsWindowFocused());
        if (input.WasPressed(InputAction.FullScreen) && !input.ListeningForBinding) ToggleFullscreen();
    }

    // Only what the window itself pressed is let go again here, so keys pressed by the automation driver stay down.
    private void ReadKeys(InputState input)
    {
        _queuedKeys.Clear();
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (InputMapping.ByKeyboardKey.TryGetValue((KeyboardKey)code, out var k)) _queuedKeys.Add(k);
        foreach (var (key, codes) in InputMapping.KeyList)
        {
            var down = false;
            foreach (var code in codes) down |= Raylib.IsKeyDown(code);
            var was = _windowKeys.Contains(key);
            var queued = _queuedKeys.Contains(key);
            // Most keys do nothing most frames: only a change makes the callback (and allocates it).
            if (queued || down != was) ApplyKey(input, key, was, queued, down);
        }
    }

    private void ApplyKey(InputState input, Key key, bool was, bool queued, bool down)
        => InputMapping.KeyChanges(was, queued, down, d =>
        {
            input.SetKey(key, d);
            if (d) _windowKeys.Add(key); else _windowKeys.Remove(key);
        });

    private void ReadPad(InputState input)
    {
        var pad = Raylib.IsGamepadAvailable(0);
        foreach (var (button, code) in InputMapping.PadButtonList)
        {
            var down = pad && Raylib.IsGamepadButtonDown(0, code);
            if (down == _windowPadButtons.Contains(button)) continue;
            input.SetPadButton(button, down);
            if (down) _windowPadButtons.Add(button); else _windowPadButtons.Remove(button);
        }
        if (!pad)
        {
            foreach (var axis in PadAxes) input.SetPadAxis(axis, 0);
            _throttle.Reset(); _brake.Reset();
            return;
        }
        foreach (var (axis, code) in InputMapping.StickList) input.SetPadAxis(axis, InputMapping.ApplyDeadZone(Raylib.GetGamepadAxisMovement(0, code)));
        input.SetPadAxis(PadAxis.RightTrigger, _throttle.Read(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger)));
        input.SetPadAxis(PadAxis.LeftTrigger, _brake.Read(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger)));
    }

    /// <summary>Between a window and borderless fullscreen at the desktop's resolution (no video mode change).</summary>
    public void ToggleFullscreen()
    {
        if (_gone) return;
        if (!IsFullScreen) _windowed = CurrentWindowed() ?? _windowed;
        Raylib.ToggleBorderlessWindowed();
    }

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private WindowPlacement? CurrentWindowed()
    {
        if (IsFullScreen || Raylib.IsWindowMinimized()) return null;
        var (w, h) = Size;
        if (w <= 0 || h <= 0) return null;
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement(w, h, (int)p.X, (int)p.Y);
    }

    /// <summary>The window as it is now: its windowed size and position (kept while full screen) and whether it is full screen.</summary>
    public WindowPlacement Placement
    {
        get
        {
            if (_gone) return _windowed;
            _windowed = CurrentWindowed() ?? _windowed;
            return _windowed with { FullScreen = IsFullScreen };
        }
    }

    /// <summary>The drawing area's size in pixels now (the framebuffer's, also on a scaled display).</summary>
    public (int Width, int Height) Size => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public void Render(Engine.Engine engine)
    {
        if (_gone) return;
        var start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        var (interfaceStart, prepared) = DrawFrame(engine, advance: true);
        var presentStart = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        var end = Stopwatch.GetTimestamp();
        // The interface's first half runs before the scene: it is the interface's time, not the scene's.
        var prepareMs = Stopwatch.GetElapsedTime(0, prepared).TotalMilliseconds;
        _timings = new FrameTimings(
            Stopwatch.GetElapsedTime(start, interfaceStart).TotalMilliseconds - prepareMs,
            Stopwatch.GetElapsedTime(interfaceStart, presentStart).TotalMilliseconds + prepareMs,
            Stopwatch.GetElapsedTime(presentStart, end).TotalMilliseconds);
        _lastDrawn = engine;
        _audio.Sync(engine.Audio);
        _textures.EndFrame();
    }

    /// <summary>Draws the scene and the interface into the back buffer; <paramref name="advance"/> moves particles on.</summary>
    /// <returns>The timestamp at which the scene was done and the interface began, and the ticks the interface's
    /// preparation took before the scene.</returns>
    private (long InterfaceStart, long PrepareTicks) DrawFrame(Engine.Engine engine, bool advance)
    {
        // Everything is drawn in framebuffer pixels. On a scaled display the library multiplies its drawing by
        // the display's scale (and puts that back after each 3D pass); the identity keeps the pixels 1:1.
        var (w, h) = Size;
        var prepareStart = Stopwatch.GetTimestamp();
        // Pictures of the interface's still parts that changed are drawn first, while nothing else is queued.
        _ui.Prepare(engine, w, h);
        if (FinishEachPart) GlExtras.Finish();
        var prepareTicks = Stopwatch.GetTimestamp() - prepareStart;
        Rlgl.LoadIdentity();
        var camera = engine.Render.ActiveCamera(engine);
        var clear = camera != null ? SceneRenderer.ToRaylib(camera.ClearColor with { A = 1 }) : NoCameraColor;
        var msaa = camera != null && engine.Render.Quality.AntiAliasingSamples >= 4 ? Multisample(w, h) : null;
        Multisampled = msaa != null;
        if (msaa != null)
        {
            msaa.Begin();
            Raylib.ClearBackground(clear);
            _scene.Draw(engine, camera, w, h, advance);
            msaa.ResolveToScreen();
        }
        else
        {
            Raylib.ClearBackground(clear);
            _scene.Draw(engine, camera, w, h, advance);
        }
        Rlgl.LoadIdentity();
        if (FinishEachPart) GlExtras.Finish();
        var interfaceStart = Stopwatch.GetTimestamp();
        _ui.Draw(engine, w, h);
        Rlgl.DrawRenderBatchActive();
        if (FinishEachPart) GlExtras.Finish();
        return (interfaceStart, prepareTicks);
    }

    private MultisampleTarget? Multisample(int w, int h)
    {
        if (_msaaFailed || w <= 0 || h <= 0) return null; // a minimised window has no size
        if (_msaa != null && (_msaa.Width != w || _msaa.Height != h)) { _msaa.Dispose(); _msaa = null; }
        _msaa ??= GlExtras.CreateMultisampleTarget(w, h, 4);
        if (_msaa == null) _msaaFailed = true; // the driver cannot: drawn without anti-aliasing from now on
        return _msaa;
    }

    /// <summary>
    /// Writes the last frame as a PNG. The frame has already been shown, and what a window's buffers
    /// hold after that differs between drivers, so the frame is drawn once more (without moving
    /// anything on) into the hidden buffer and read from there.
    /// </summary>
    public unsafe void SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (_gone) throw new IOException("the window was destroyed; there is no picture to save");
        if (_lastDrawn != null) DrawFrame(_lastDrawn, advance: false);
        Rlgl.DrawRenderBatchActive();
        // Read at the framebuffer's size: the library's own screen grab multiplies the window's size by the
        // display's scale, which reads past the picture on a scaled display.
        var (w, h) = Size;
        var pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels == null) throw new IOException("the window's picture could not be read");
        var image = new Raylib_cs.Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"could not write the screenshot '{full}'");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _audio.Dispose();
        _msaa?.Dispose();
        _ui.Dispose();
        _scene.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
        Raylib.CloseWindow();
        _x11?.Dispose();
        if (X11Companion.ErrorCount > 0) _log($"window: {X11Companion.ErrorCount} X protocol errors were ignored");
    }
}

