using Furrow.Engine.Audio;
using Furrow.Engine.Physics;
using Furrow.Engine.Rendering;
using Furrow.Engine.Replays;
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
    /// <summary>A folder beside the stored settings where the game may keep files of its own (its replays); null: it keeps none.</summary>
    public string? DataDir { get; init; }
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
        _input = new InputState();
        _liveInput = new InputState();
        Render = new RenderSettings();
        SightLines = new SightLines(this);
        Audio = new AudioState();
        UI = new UISystem(this);
        _prefs = options.Prefs ?? new MemoryPrefsStore();
        CompactMemoryOnSceneLoad = options.CompactMemoryOnSceneLoad;
        DataDir = options.DataDir;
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

    private readonly InputState _input;
    private readonly InputState _liveInput;

    /// <summary>
    /// The input the game reads and hosts write. While a replay plays (<see cref="Replay"/> diverts), hosts
    /// between frames get <see cref="LiveInput"/> here instead, so the window's keys and mouse reach only the
    /// replay's own controls while the game's code sees the recorded input.
    /// </summary>
    public InputState Input => _diverting && !RunningGameCode ? _liveInput : _input;

    /// <summary>What the player's devices do now: the same as <see cref="Input"/> except while a replay plays.</summary>
    public InputState LiveInput => _diverting ? _liveInput : _input;

    /// <summary>The input the game's code reads, whoever asks.</summary>
    internal InputState InputForGame => _input;

    public RenderSettings Render { get; }
    /// <summary>What stands between two points of the drawn world (for cameras that must keep a clear view).</summary>
    public SightLines SightLines { get; }
    public AudioState Audio { get; }
    public UISystem UI { get; }

    private readonly IPrefsStore _prefs;
    private IPrefsStore? _prefsStandIn;

    /// <summary>The stored settings (or, while one is set, the stand-in of <see cref="UsePrefsStandIn"/>).</summary>
    public IPrefsStore Prefs => _prefsStandIn ?? _prefs;

    /// <summary>
    /// Lets the game read and write <paramref name="standIn"/> instead of the stored settings (a replay runs
    /// against a copy in memory of the settings its run started with); null puts the stored settings back.
    /// The stored settings stay open and are the ones disposed with the engine.
    /// </summary>
    public void UsePrefsStandIn(IPrefsStore? standIn) => _prefsStandIn = standIn;

    /// <summary>The stored settings themselves, whatever stands in for them.</summary>
    public IPrefsStore StoredPrefs => _prefs;
    /// <summary>See <see cref="EngineOptions.CompactMemoryOnSceneLoad"/>.</summary>
    public bool CompactMemoryOnSceneLoad { get; }
    /// <summary>See <see cref="EngineOptions.DataDir"/>.</summary>
    public string? DataDir { get; }
    public ISystemServices System { get; }
    public EngineLog Log { get; }

    // ---- replays ----

    private int _gameCode;
    private bool _diverting;

    /// <summary>True while the engine runs the game's code: a frame, or a scene built between frames.</summary>
    public bool RunningGameCode => _gameCode > 0;

    /// <summary>Where in the frame the engine is (what a recorded outside event is replayed with).</summary>
    internal ReplayPhase Phase { get; private set; }

    internal void EnterGameCode() => _gameCode++;
    internal void LeaveGameCode() => _gameCode--;

    /// <summary>The recorder or the playback that sits between this engine and the world outside, if any.</summary>
    public ReplayTap? Replay { get; private set; }

    /// <summary>Records everything that drives the engine from now on (see <see cref="InputRecorder"/>), replacing any recorder or playback.</summary>
    public InputRecorder StartRecording()
    {
        StopReplay();
        var recorder = new InputRecorder(this);
        Replay = recorder;
        return recorder;
    }

    /// <summary>
    /// Plays <paramref name="recording"/> from now on (see <see cref="InputPlayback"/>), replacing any recorder
    /// or playback. The player's bindings stay with <see cref="LiveInput"/>; the game's input takes
    /// <paramref name="bindings"/>, the bindings the run was played with.
    /// </summary>
    /// <param name="recording">The run's recorded frames.</param>
    /// <param name="bindings">The key and pad bindings the run was played with.</param>
    /// <param name="paced">Recorded frames run as real time allows (a window), rather than one a <see cref="Step"/> (as fast as possible).</param>
    public InputPlayback StartPlayback(InputRecording recording, ActionBindings bindings, bool paced)
    {
        StopReplay();
        // The live state starts as the devices are now, so the window's changes keep adding up.
        _liveInput.Restore(_input.Snapshot());
        _liveInput.Bindings = _input.Bindings;
        _input.Bindings = bindings;
        var playback = new InputPlayback(this, recording, paced);
        Replay = playback;
        _diverting = true;
        return playback;
    }

    /// <summary>Ends recording or playback. After a playback the game's input is the devices again, with the player's bindings.</summary>
    public void StopReplay()
    {
        var tap = Replay;
        if (tap == null) return;
        Replay = null;
        tap.Stopped();
        if (_diverting)
        {
            _diverting = false;
            _input.Restore(_liveInput.Snapshot());
            _input.Bindings = _liveInput.Bindings;
        }
    }

    /// <summary>Errors caught in component callbacks during this run.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>Makes this engine the one that game code on this thread talks to.</summary>
    public void MakeCurrent() => s_current = this;

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> real seconds. While a paced playback runs (a replay in a
    /// window), it runs as many recorded frames as that real time holds: none, one or several.
    /// </summary>
    public void Step(float realDelta)
    {
        MakeCurrent();
        if (Replay is InputPlayback { Paced: true } paced)
        {
            var n = paced.FramesDue(realDelta);
            for (var i = 0; i < n; i++) StepFrame(realDelta);
            return;
        }
        StepFrame(realDelta);
    }

    private void StepFrame(float realDelta)
    {
        _gameCode++;
        try
        {
            Phase = ReplayPhase.Before;
            if (Replay is { } tap) realDelta = tap.BeginFrame(realDelta);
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

            Phase = ReplayPhase.Pointer;
            UI.ProcessPointer();
            Phase = ReplayPhase.Update;
            Replay?.AtPhase(ReplayPhase.Update);
            Objects.RunUpdate();
            Phase = ReplayPhase.Late;
            Replay?.AtPhase(ReplayPhase.Late);
            Sequences.TickAll();
            DelayedCalls.RunDue();
            Objects.RunLateUpdate();
            Audio.Tick(Clock.UnscaledDeltaTime);
            _input.EndFrame();
            if (_diverting) _liveInput.EndFrame();
            Replay?.EndFrame();

            Phase = ReplayPhase.Before;
            Objects.FlushDestroys();
            if (Scenes.PendingScene != null) Scenes.ApplyPending();
            Objects.FlushDestroys();
        }
        finally
        {
            _gameCode--;
            Phase = ReplayPhase.Before;
        }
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
        catch (Exception ex) { return Failed(c, what, ex); }
    }

    /// <summary>
    /// <see cref="Guard(Component, string, Action)"/> for the per-frame calls: the callback gets its state
    /// handed in (a static lambda, so nothing is allocated a call) and the description, <paramref name="what"/>
    /// and <paramref name="detail"/>, is only put together when the callback fails.
    /// </summary>
    internal bool Guard<TState>(Component c, string what, string? detail, TState state, Action<TState> action)
    {
        try { action(state); return true; }
        catch (Exception ex) { return Failed(c, detail == null ? what : what + " " + detail, ex); }
    }

    private bool Failed(Component c, string what, Exception ex)
    {
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        ReportError($"{what} of {c}", inner);
        if (_throwOnError) throw new ComponentException($"{what} of {c} failed: {inner.Message}", inner);
        return false;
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
        _prefs.Dispose();
        if (s_current == this) s_current = null;
    }
}

/// <summary>An exception from a component callback, rethrown in test runs.</summary>
public sealed class ComponentException(string message, Exception inner) : Exception(message, inner);
