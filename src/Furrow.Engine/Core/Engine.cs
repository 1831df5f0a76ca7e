using Furrow.Engine.Audio;
using Furrow.Engine.Physics;
using Furrow.Engine.Rendering;
using Furrow.Engine.Scenes;
using Furrow.Engine.Storage;
using Furrow.Engine.Systems;
using Furrow.Engine.Timing;
using Furrow.Engine.UI;

namespace Furrow.Engine;

/// <summary>What a host hands to a new engine. Everything has a harmless default for tests.</summary>
public sealed class EngineOptions
{
    public IPrefsStore? Prefs { get; init; }
    public ISystemServices? System { get; init; }
    public ILogSink? LogSink { get; init; }
    /// <summary>Rethrow exceptions from component callbacks (tests) instead of logging and carrying on (the game).</summary>
    public bool ThrowOnComponentError { get; init; }
    /// <summary>Seed for the system services' random numbers when no services are given.</summary>
    public int? RandomSeed { get; init; }
    /// <summary>
    /// Collect and compact the managed heap at every scene load, between the old scene's destruction
    /// and the new one's build (the desktop program turns it on; tests leave it off for speed). A scene
    /// change is where a pause is expected anyway, and a long session otherwise leaves each scene's
    /// objects as holes in the oldest generation, which the process keeps as resident memory.
    /// </summary>
    public bool CompactMemoryOnSceneLoad { get; init; }
}

/// <summary>
/// One running game world: objects, scenes, clock, physics, interface, audio state and stored settings.
/// Hosts (the desktop window, the headless runner, tests) create one and call <see cref="Step"/> once per frame.
/// The engine is bound to the thread that made it current; several engines may run on several threads.
///
/// Frame order: creation of pending components' Start → physics steps (FixedUpdate, step, contact callbacks)
/// → interface input → Update → timed sequences and delayed calls → LateUpdate → audio bookkeeping
/// → end of frame (queued destroys, then a pending scene load).
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? s_current;

    /// <summary>The package identifier of an engine made without system services (tests).</summary>
    public const string DefaultPackageIdentifier = "com.furrow.tractor";

    public static Engine Current => s_current ?? throw new InvalidOperationException("No engine is current on this thread.");
    public static Engine? CurrentOrNull => s_current;

    internal readonly Dictionary<object, object?> Locals = new();
    private readonly bool _throwOnError;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        _throwOnError = options.ThrowOnComponentError;
        Log = new EngineLog { Sink = options.LogSink };
        Clock = new GameClock();
        Objects = new ObjectManager(this);
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Physics = new PhysicsWorld(this);
        Input = new InputState();
        Render = new RenderSettings();
        SightLines = new SightLines(this);
        Audio = new AudioState();
        UI = new UISystem(this);
        Prefs = options.Prefs ?? new MemoryPrefsStore();
        CompactMemoryOnSceneLoad = options.CompactMemoryOnSceneLoad;
        // Tests and headless runs record addresses instead of opening them.
        System = options.System ?? new DesktopSystemServices(DefaultPackageIdentifier, Log.Warning, recordOnly: true, seed: options.RandomSeed ?? 1234);
        MakeCurrent();
    }

    public GameClock Clock { get; }
    public ObjectManager Objects { get; }
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }
    public DelayedCalls DelayedCalls { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    public RenderSettings Render { get; }
    /// <summary>What stands between two points of the drawn world (for cameras that must keep a clear view).</summary>
    public SightLines SightLines { get; }
    public AudioState Audio { get; }
    public UISystem UI { get; }
    public IPrefsStore Prefs { get; }
    /// <summary>See <see cref="EngineOptions.CompactMemoryOnSceneLoad"/>.</summary>
    public bool CompactMemoryOnSceneLoad { get; }
    public ISystemServices System { get; }
    public EngineLog Log { get; }

    /// <summary>Errors caught in component callbacks during this run.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>Makes this engine the one that game code on this thread talks to.</summary>
    public void MakeCurrent() => s_current = this;

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Step(float realDelta)
    {
        MakeCurrent();
        Clock.Advance(realDelta);
        Objects.RunStarts();

        var dt = Clock.FixedDeltaTime;
        var steps = 0;
        while (Clock.FixedAccumulator >= dt - 1e-7 && steps < 10)
        {
            Clock.FixedAccumulator -= dt;
            steps++;
            Clock.InFixedStep = true;
            try
            {
                Objects.RunFixedUpdate();
                Physics.Step(dt);
            }
            finally { Clock.InFixedStep = false; }
        }
        if (steps == 10) Clock.FixedAccumulator = 0; // never spiral after a stall
        Physics.AfterFixedSteps((float)(Clock.FixedAccumulator / dt));

        UI.ProcessPointer();
        Objects.RunUpdate();
        Sequences.TickAll();
        DelayedCalls.RunDue();
        Objects.RunLateUpdate();
        Audio.Tick(Clock.UnscaledDeltaTime);
        Input.EndFrame();

        Objects.FlushDestroys();
        if (Scenes.PendingScene != null) Scenes.ApplyPending();
        Objects.FlushDestroys();
    }

    /// <summary>Runs <paramref name="frames"/> frames of a fixed length (headless runs, tests).</summary>
    public void Run(int frames, float frameDelta = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(frameDelta);
    }

    /// <summary>Runs frames of <paramref name="frameDelta"/> (1/60 s) until <paramref name="seconds"/> real (unscaled) seconds have passed.</summary>
    public void RunSeconds(float seconds, float frameDelta = 1f / 60f)
        => Run((int)Math.Ceiling(seconds / frameDelta - 1e-6), frameDelta);

    internal bool Guard(Component c, string what, Action action)
    {
        try { action(); return true; }
        catch (Exception ex)
        {
            var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
            ReportError($"{what} of {c}", inner);
            if (_throwOnError) throw new ComponentException($"{what} of {c} failed: {inner.Message}", inner);
            return false;
        }
    }

    internal void ReportError(string where, Exception ex)
    {
        var text = $"{where}: {ex.GetType().Name}: {ex.Message}";
        Errors.Add(text);
        Log.Error(text + Environment.NewLine + ex.StackTrace);
        if (_throwOnError && ex is not ComponentException && where.StartsWith("building scene", StringComparison.Ordinal))
            throw new ComponentException(text, ex);
    }

    public void Dispose()
    {
        Prefs.Dispose();
        if (s_current == this) s_current = null;
    }
}

/// <summary>An exception from a component callback, rethrown in test runs.</summary>
public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);
