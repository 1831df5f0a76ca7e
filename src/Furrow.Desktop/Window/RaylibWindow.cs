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
/// The game's native window: a resizable window that keeps running unfocused, F11 or Alt+Enter for
/// fullscreen (borderless, at the desktop's resolution), Escape left to the game. It reads keyboard,
/// mouse and the first gamepad into the engine, draws the scene and the interface, and plays sounds.
/// Must be made and used on the process's main thread.
/// </summary>
public sealed class RaylibWindow : IGameWindow
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    private static readonly RColor NoCameraColor = new(24, 30, 36, 255);

    private readonly TextureCache _textures;
    private readonly FontSet _fonts;
    private readonly SceneRenderer _scene;
    private readonly UiPainter _ui;
    private readonly RaylibAudio _audio;
    private readonly TriggerAxis _throttle = new();
    private readonly TriggerAxis _brake = new();
    private MultisampleTarget? _msaa;
    private bool _msaaFailed;
    private bool _closeRequested;
    private bool _suppressEnter;
    private bool _disposed;
    private Engine.Engine? _lastDrawn;
    private FrameTimings _timings;

    /// <param name="width">Window width in pixels.</param>
    /// <param name="height">Window height in pixels.</param>
    /// <param name="title">Title bar text.</param>
    /// <param name="fpsLimit">Frames per second the window waits for; 0 draws as fast as it can.</param>
    /// <param name="allowAudio">Whether the sound device may be opened.</param>
    /// <param name="icon">Draws the game's icon at a size in pixels; null leaves the window without one.</param>
    public RaylibWindow(int width = DefaultWidth, int height = DefaultHeight, string title = "Furrow", int fpsLimit = 0, bool allowAudio = true,
        Func<int, Engine.Rendering.Texture2D>? icon = null)
    {
        if (width < 160 || height < 120) throw new ArgumentOutOfRangeException(nameof(width), $"window size {width}×{height} is too small (at least 160×120)");
        if (fpsLimit < 0) throw new ArgumentOutOfRangeException(nameof(fpsLimit), "the frame rate limit must be 0 (none) or more");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("the game window could not be opened (is a display available? set DISPLAY)");
        if (icon != null) GameIcon.SetOnWindow(icon);
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(fpsLimit);

        _textures = new TextureCache();
        _fonts = new FontSet();
        _scene = new SceneRenderer(_textures);
        _ui = new UiPainter(_textures, _fonts);
        _audio = new RaylibAudio(allowAudio);
    }

    public bool CloseRequested => _closeRequested;
    public void CancelClose() => _closeRequested = false;
    public double Now => Raylib.GetTime();

    /// <summary>Whether sounds are heard (the device opened); otherwise the game runs silently.</summary>
    public bool AudioReady => _audio.Ready;
    /// <summary>Whether text uses a system type face rather than the built-in one.</summary>
    public bool HasSystemFont => _fonts.IsSystemFont;
    /// <summary>Whether the last frame was drawn with multisampling.</summary>
    public bool Multisampled { get; private set; }
    internal SceneStats LastSceneStats => _scene.LastStats;
    internal int LastWidgetCount => _ui.DrawnWidgets;
    /// <summary>Where the drawing time of the last shown frame went (see <see cref="SceneStats"/> for the scene's own passes).</summary>
    internal FrameTimings LastTimings => _timings;
    /// <summary>
    /// For measurements only: waits for the scene and then the interface to be rasterised before going on, so
    /// each part's time in <see cref="LastTimings"/> includes its rasterising instead of it all landing in
    /// presenting. Slows the frame (nothing overlaps any more); off in the game.
    /// </summary>
    internal bool FinishEachPart { get; set; }

    public void PollInput(Engine.Engine engine)
    {
        if (Raylib.WindowShouldClose()) _closeRequested = true;

        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var altEnter = alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || altEnter) ToggleFullscreen();
        // The Enter of Alt+Enter belongs to the window, not the game, until it is let go.
        if (altEnter) _suppressEnter = true;

        var pad = Raylib.IsGamepadAvailable(0);
        var input = engine.Input;
        foreach (var (key, codes) in InputMapping.Keys)
        {
            var down = false;
            foreach (var code in codes) down |= Raylib.IsKeyDown(code);
            if (pad && InputMapping.PadButtons.TryGetValue(key, out var button)) down |= Raylib.IsGamepadButtonDown(0, button);
            if (key == Key.Enter && _suppressEnter)
            {
                if (!down) _suppressEnter = false;
                down = false;
            }
            input.SetKey(key, down);
        }

        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var (size, scale) = UISystem.Fit(w, h);
        engine.UI.CanvasSize = size;
        if (Raylib.IsCursorOnScreen())
        {
            var m = Raylib.GetMousePosition();
            input.Pointer = new Vector2(m.X / scale, m.Y / scale);
        }
        else input.Pointer = null;
        input.SetPointerButton(Raylib.IsMouseButtonDown(MouseButton.Left));

        if (pad)
        {
            input.PadSteer = InputMapping.ApplyDeadZone(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            input.PadThrottle = _throttle.Read(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger));
            input.PadBrake = _brake.Read(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger));
        }
        else
        {
            input.PadSteer = 0; input.PadThrottle = 0; input.PadBrake = 0;
            _throttle.Reset(); _brake.Reset();
        }
    }

    /// <summary>Between a window and borderless fullscreen at the desktop's resolution (no video mode change).</summary>
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>The drawing area's size in pixels now.</summary>
    public (int Width, int Height) Size => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void Render(Engine.Engine engine)
    {
        var start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        var interfaceStart = DrawFrame(engine, advance: true);
        var presentStart = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        var end = Stopwatch.GetTimestamp();
        _timings = new FrameTimings(
            Stopwatch.GetElapsedTime(start, interfaceStart).TotalMilliseconds,
            Stopwatch.GetElapsedTime(interfaceStart, presentStart).TotalMilliseconds,
            Stopwatch.GetElapsedTime(presentStart, end).TotalMilliseconds);
        _lastDrawn = engine;
        _audio.Sync(engine.Audio);
        _textures.EndFrame();
    }

    /// <summary>Draws the scene and the interface into the back buffer; <paramref name="advance"/> moves particles on.</summary>
    /// <returns>The timestamp at which the scene was done and the interface began.</returns>
    private long DrawFrame(Engine.Engine engine, bool advance)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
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
        if (FinishEachPart) GlExtras.Finish();
        var interfaceStart = Stopwatch.GetTimestamp();
        _ui.Draw(engine, w, h);
        Rlgl.DrawRenderBatchActive();
        if (FinishEachPart) GlExtras.Finish();
        return interfaceStart;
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
        if (_lastDrawn != null) DrawFrame(_lastDrawn, advance: false);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null) throw new IOException("the window's picture could not be read");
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
    }
}

