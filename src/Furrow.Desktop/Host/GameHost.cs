using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Furrow.Desktop.Window;
using Furrow.Engine;
using Furrow.Engine.Automation;
using Furrow.Engine.Hosting;
using Furrow.Engine.Storage;
using Furrow.Engine.Systems;
using Furrow.Engine.UI;

namespace Furrow.Desktop.Host;

/// <summary>A problem with what the command line asked for, found after parsing (an unknown scene).</summary>
public sealed class HostUsageError(string message) : Exception(message);

/// <summary>The game cannot start on this machine as asked (no display for the window); the message says why.</summary>
public sealed class HostStartError(string message) : Exception(message);

/// <summary>
/// One run of the game: the engine with its stored settings, log and system services, the game (known
/// only as an <see cref="IHostedGame"/>) with its scenes, and the loop that drives frames — in a window paced by the fps limit, headless as fast as
/// possible, or under the automation driver, where frames advance only when a command asks.
/// Everything here runs on the process's main thread.
/// </summary>
public sealed partial class GameHost : IAutomationHost, IDisposable
{
    public const string PackageIdentifier = Furrow.Engine.Engine.DefaultPackageIdentifier;
    public const string Title = "Furrow";

    private readonly HostOptions _options;
    private readonly IHostedGame _game;
    private readonly HostLog _log;
    private readonly Func<WindowOpening, IGameWindow> _windowFactory;
    private readonly TextWriter? _answers;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<PosixSignalRegistration> _signals = new();
    private IGameWindow? _window;
    private WindowMemory? _windowMemory;
    private bool _windowInput;
    // The window's own clock for automated frames: each as long as the time since the last (a window's frames).
    private bool _realClock;
    private double _lastFrameAt;
    private bool _drawn;
    private bool _disposed;

    /// <param name="options">The command line's options for this run.</param>
    /// <param name="game">The game to run: its scenes, commands, settings and quality levels.</param>
    /// <param name="paths">Where the stored settings and the log are kept.</param>
    /// <param name="debugLog">The program's log, which the engine's log writes to.</param>
    /// <param name="windowFactory">Opens the native window (only called when the run has one).</param>
    /// <param name="answers">Where the automation driver's answers go (the real standard output).</param>
    public GameHost(HostOptions options, IHostedGame game, DataPaths paths, DebugLog debugLog, Func<WindowOpening, IGameWindow> windowFactory, TextWriter? answers = null)
    {
        _options = options;
        _game = game;
        _answers = answers;
        _windowFactory = windowFactory;
        _log = new HostLog(debugLog);
        Paths = paths;

        var prefs = SqlitePrefsStore.Open(paths.DataDir, _log.Warning);
        var system = new DesktopSystemServices(PackageIdentifier, _log.Warning,
            recordOnly: options.Automation || options.Headless,
            seed: options.Seed ?? (options.FixedStep ? 1 : null));
        Engine = new Engine.Engine(new EngineOptions { Prefs = prefs, System = system, LogSink = debugLog, CompactMemoryOnSceneLoad = true, DataDir = paths.DataDir });
        _log.Attach(Engine);
        Engine.Render.QualityLevels = game.QualityLevels;

        // The game's desktop services (advert network, analytics) read their build settings here, so a
        // broken build stops at once with the bad setting named instead of failing in the middle of play.
        if (game.InstallDesktopServices(paths.StateDir, static () => DateTime.UtcNow, _log.Info) is { } problem)
        {
            Engine.Dispose();
            throw new HostStartError($"the game's build settings are not usable: {problem}");
        }
        game.RegisterScenes(Engine);
        StartScene = options.Scene ?? game.FirstScene;
        if (!Engine.Scenes.IsRegistered(StartScene))
        {
            Engine.Dispose();
            throw new HostUsageError($"unknown scene: {StartScene} (known: {string.Join(", ", Engine.Scenes.RegisteredScenes.Order(StringComparer.Ordinal))})");
        }
        _log.Info($"furrow starting: {Describe(options)}; data in {paths.DataDir}; log in {debugLog.FilePath ?? "(no file)"}");
    }

    public Engine.Engine Engine { get; }
    public DataPaths Paths { get; }
    public string StartScene { get; }

    /// <summary>Runs until the game, the player, the driver or a signal ends it; returns the exit code.</summary>
    public int Run()
    {
        CatchStopSignals();
        if (!_options.Headless)
        {
            // A size asked for on the command line wins; otherwise the window opens as it was left.
            _windowMemory = new WindowMemory(Engine.Prefs, _log.Warning);
            var wanted = _options.WindowWidth is { } w && _options.WindowHeight is { } h ? new WindowPlacement(w, h) : _windowMemory.Read();
            using (DisplayCheck.Connect(Environment.GetEnvironmentVariable, out var why) ?? throw new HostStartError(why!))
                _window = _windowFactory(new WindowOpening(_options, wanted, _log.Info));
            var (pw, ph) = _window.Size;
            Engine.UI.CanvasSize = UISystem.Fit(pw, ph).Size;
        }
        Engine.MakeCurrent();
        if (_options.Autopilot != null) return RunAutopilot(_options.Autopilot, _window);
        if (_options.Replay != null) return RunReplay(_options.Replay, _window);
        Engine.Scenes.LoadSceneNow(StartScene);

        if (_options.Automation) RunAutomation();
        else if (_window == null) RunHeadless();
        else RunWindow(_window);

        _log.Info("furrow stopping");
        return 0;
    }

    // ---- the three loops ------------------------------------------------------------------------

    private void RunHeadless()
    {
        long frames = 0;
        while (!_stop.IsCancellationRequested && !Engine.System.QuitRequested && !(frames >= _options.Frames))
        {
            Engine.Step(AutomationDriver.FrameDelta);
            frames++;
        }
    }

    private void RunWindow(IGameWindow window)
    {
        var fps = _options.FpsLimit;
        var last = window.Now;
        var next = last;
        var delta = 1.0 / 60;
        long frames = 0;
        while (!_stop.IsCancellationRequested && !Engine.System.QuitRequested && !(frames >= _options.Frames))
        {
            if (CloseAnswered(window)) break;
            window.PollInput(Engine);
            Engine.Step((float)delta); // the engine clamps a long stall
            window.Render(Engine);
            _windowMemory?.Track(window.Placement);
            frames++;

            if (fps > 0)
            {
                next += 1.0 / fps;
                var behind = window.Now - next;
                if (behind > 0.25) next = window.Now; // after a stall, do not race to catch up
                SleepUntil(window, next);
            }
            var now = window.Now;
            delta = now - last;
            last = now;
        }
    }

    // A replay: headless, its frames as fast as they can be stepped and then the verdict on standard output;
    // in a window, played at its own speed like any other run (its menu button leads on into the game).
    private int RunReplay(string path, IGameWindow? window)
    {
        var run = _game.StartReplay(Engine, path, paced: window != null, out var refusal);
        if (run == null)
        {
            // One line on the error stream; the log file gets it too, without saying it twice on the stream.
            var toStderr = _log.File.WriteToStderr;
            _log.File.WriteToStderr = false;
            _log.File.Error("replay refused: " + refusal);
            _log.File.WriteToStderr = toStderr;
            Console.Error.WriteLine($"furrow: {refusal}");
            return HostProgram.Failure;
        }
        if (window != null)
        {
            RunWindow(window);
            return 0;
        }
        while (!run.Done && run.Playing && !_stop.IsCancellationRequested) Engine.Step(AutomationDriver.FrameDelta);
        Console.Out.WriteLine(run.Verdict);
        Console.Out.Flush();
        _log.Info("replay: " + run.Verdict);
        return run.Matches ? 0 : HostProgram.Failure;
    }

    /// <summary>
    /// A close request from the window: the game asks its exit question (a second close while it is up
    /// quits) or holds the request while a full-screen advert shows and ends the run once it is over. A
    /// window destroyed from outside cannot ask anything: the run ends as after Yes. True: end the run.
    /// </summary>
    private bool CloseAnswered(IGameWindow window)
    {
        if (!window.CloseRequested) return false;
        if (window.Gone)
        {
            _log.Info("the window was destroyed; stopping as after the exit question's Yes");
            return true;
        }
        switch (_game.RequestClose())
        {
            case CloseAnswer.Asking:
                window.CancelClose();
                return false;
            case CloseAnswer.Later:
                return false; // asked again next frame
            default:
                return true;
        }
    }

    // Frames are drawn only when a command runs them: drawing the same frame again would move the
    // window's particles on without the game moving. The window's input and close button are therefore
    // not read between commands, and by default not at all, so a script gives the same answers whatever
    // happens on the desktop; the input (quit, or its end) decides when the run is over. The "window"
    // command can have the frames read the window's own input too (real clicks and keys in tests).
    private void RunAutomation()
    {
        var answers = _answers ?? throw new InvalidOperationException("automation needs the answer stream");
        var driver = new AutomationDriver(Engine, this);
        _game.RegisterAutomation(driver);
        driver.Register("window", WindowCommand, "{input, clock}: the window's size, position, full screen and focus; input true: frames read the window's keys, mouse, pad and close button; clock \"real\": each frame is as long as the time since the last");
        var lines = StartReadingInput();
        _log.Info($"automation: ready ({driver.Commands.Count()} commands)");

        while (!driver.QuitRequested)
        {
            string? line;
            try
            {
                if (!lines.TryTake(out line, Timeout.Infinite, _stop.Token)) break; // the input ended
            }
            catch (OperationCanceledException)
            {
                break;
            }
            answers.WriteLine(driver.Handle(line!));
            answers.Flush();
        }
        answers.Flush();
        if (!driver.QuitRequested) _log.Info(_stop.IsCancellationRequested ? "automation: stopped by a signal" : "automation: input ended");
    }

    private BlockingCollection<string?> StartReadingInput()
    {
        var lines = new BlockingCollection<string?>();
        var reader = new Thread(() =>
        {
            try
            {
                using var input = new StreamReader(Console.OpenStandardInput(), new UTF8Encoding(false));
                while (input.ReadLine() is { } line) lines.Add(line);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
            {
                _log.Warning($"automation: reading standard input failed: {ex.Message}");
            }
            finally
            {
                lines.CompleteAdding();
            }
        })
        { IsBackground = true, Name = "automation input" };
        reader.Start();
        return lines;
    }

    // ---- IAutomationHost --------------------------------------------------------------------------

    void IAutomationHost.RunFrame()
    {
        if (_window != null && _windowInput)
        {
            // A closed window is answered as in a normal run; the game's quit is recorded, not carried out.
            if (CloseAnswered(_window)) Engine.System.Quit();
            if (!Engine.System.QuitRequested) _window.PollInput(Engine);
        }
        var delta = AutomationDriver.FrameDelta;
        if (_window != null && _realClock)
        {
            var now = _window.Now;
            delta = (float)(now - _lastFrameAt);
            _lastFrameAt = now;
        }
        Engine.Step(delta);
        if (_window == null) return;
        _window.Render(Engine);
        _windowMemory?.Track(_window.Placement);
        _drawn = true;
    }

    private void WindowCommand(AutomationRequest r, JsonObject a)
    {
        if (_window == null) throw new AutomationError("window needs a window (run without --headless)");
        if (r.OptionalBool("input") is { } input) _windowInput = input;
        if (r.OptionalString("clock") is { } clock)
        {
            _realClock = clock switch
            {
                "real" => true,
                "fixed" => false,
                _ => throw new AutomationError($"clock {clock}: expected \"real\" (frames as long as the time since the last) or \"fixed\" (1/60 s)"),
            };
            _lastFrameAt = _window.Now;
        }
        var p = _window.Placement;
        var (w, h) = _window.Size;
        a["size"] = new JsonArray(w, h);
        a["position"] = p.X is { } x && p.Y is { } y ? new JsonArray(x, y) : null;
        a["windowed"] = new JsonArray(p.Width, p.Height);
        a["fullscreen"] = p.FullScreen;
        a["focused"] = Engine.Input.Focused;
        a["input"] = _windowInput;
        a["clock"] = _realClock ? "real" : "fixed";
        a["gone"] = _window.Gone;
    }

    bool IAutomationHost.CanScreenshot => _window != null;

    void IAutomationHost.SaveScreenshot(string path)
    {
        if (_window == null) throw new AutomationError("screenshot needs a window (run without --headless)");
        // The window draws the current state again for the picture; it only needs one shown frame first.
        if (!_drawn)
        {
            _window.Render(Engine);
            _drawn = true;
        }
        _window.SaveScreenshot(path);
    }

    // ---- helpers ----------------------------------------------------------------------------------

    private static void SleepUntil(IGameWindow window, double target)
    {
        while (true)
        {
            var remaining = target - window.Now;
            if (remaining <= 0) return;
            if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
            else Thread.Yield();
        }
    }

    private void CatchStopSignals()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            _signals.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                // End the loop after the current frame so the settings are flushed and the window closes cleanly.
                ctx.Cancel = true;
                _log.File.Info($"{ctx.Signal} received; stopping");
                _stop.Cancel();
            }));
        }
    }

    private static string Describe(HostOptions o)
    {
        var mode = o.Automation ? (o.Headless ? "headless automation" : "automation in a window") : o.Headless ? "headless" : "window";
        var size = o.WindowWidth is { } w ? $"{w}x{o.WindowHeight}" : "window as left";
        return $"{mode}, {size}, fps limit {o.FpsLimit}";
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _signals) s.Dispose();
        try
        {
            if (_window != null) _windowMemory?.Write(_window.Placement);
            Engine.Prefs.Save();
        }
        finally
        {
            Engine.Dispose();
            _window?.Dispose();
            _stop.Dispose();
        }
    }
}
