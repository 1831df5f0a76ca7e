using Furrow.Engine;
using Furrow.Engine.Replays;
using Furrow.Engine.Systems;
using Furrow.Engine.Vehicles;
using Furrow.Game.Level;
using Furrow.Game.State;

namespace Furrow.Game.Replays;

/// <summary>How a recorded run ended, for the level-complete panel.</summary>
public sealed record RunSummary(int Level, bool Completed, float Seconds, bool NewBest, float? PreviousBest, string? File);

/// <summary>
/// Records each play of a level, in a window or headless, by a player or the autopilot: from the moment
/// the gameplay scene starts to build until the level is completed or failed. The level's random numbers
/// start from a seed kept with the run; the stored settings the run reads are noted as they were before
/// it touched them (<see cref="CapturingPrefs"/>); the engine's recorder keeps the frames. Each frame
/// the vehicles' poses are offered to the ghost track. At the result the run is written
/// (<see cref="ReplayLibrary.Keep"/>); a play left before its result (retry, menu) is dropped.
/// </summary>
public sealed class RunRecording
{
    private static readonly EngineLocal<RunRecording?> s_current = new();
    private static readonly EngineLocal<RunSummary?> s_last = new();

    private readonly Engine.Engine _engine;
    private readonly InputRecorder _recorder;
    private readonly CapturingPrefs _settings;
    private readonly GhostTrack _ghost = new();
    private readonly int _seed;
    private readonly string _bindings;
    private readonly ControlMode _controlMode;

    private RunRecording(Engine.Engine engine)
    {
        _engine = engine;
        // A seed of the level's own, drawn from the game's random numbers, so the run's draws can be made again.
        _seed = engine.System.RandomRange(1, int.MaxValue);
        engine.System.Reseed(_seed);
        _settings = new CapturingPrefs(engine.StoredPrefs);
        // The coin balance is read only as the level's result is shown, after the run is written: noted now, so
        // the replay's result panel shows the balance the run had, not its reward alone.
        _settings.GetInt(StoredKeys.TotalCoins, 0);
        engine.UsePrefsStandIn(_settings);
        _bindings = engine.Input.Bindings.ToText();
        _controlMode = VehicleSettings.ControlMode;
        _recorder = engine.StartRecording();
        _recorder.FrameEnded += AfterFrame;
        engine.Scenes.Unloaded += SceneUnloaded;
    }

    /// <summary>The play being recorded now, if any.</summary>
    public static RunRecording? Current => s_current.Value;

    /// <summary>How this play of the level ended (what the level-complete panel shows); a replay sets its recorded run's.</summary>
    public static RunSummary? Last { get => s_last.Value; internal set => s_last.Value = value; }

    /// <summary>Starts recording the play the gameplay scene is being built for.</summary>
    internal static void Begin(Engine.Engine engine)
    {
        s_current.Value?.Stop();
        s_last.Value = null;
        s_current.Value = new RunRecording(engine);
    }

    public InputRecording Recording => _recorder.Recording;

    private void AfterFrame()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.IsDestroyed) return;
        _ghost.Offer(Pose(gm));
        if (!gm.HasLevelEnded) return;
        _ghost.Offer(Pose(gm), force: true);
        Finish(gm);
    }

    internal static GhostPose Pose(GameManager gm)
    {
        var tractor = gm.CurrentTractorObject?.Transform;
        var trolleyObject = gm.KDCurrentTrolley >= 0 && gm.KDCurrentTrolley < gm.KDTrolleies.Length ? gm.KDTrolleies[gm.KDCurrentTrolley] : null;
        var trolley = trolleyObject is { ActiveInHierarchy: true } ? trolleyObject.Transform : null;
        return new GhostPose(gm.LevelSecondsUsed,
            tractor?.Position ?? default, tractor?.Yaw ?? 0,
            trolley != null, trolley?.Position ?? default, trolley?.Yaw ?? 0);
    }

    private void Finish(GameManager gm)
    {
        Stop();
        if (Recording.Frames.Count >= InputRecording.MaxFrames)
        {
            Debug.LogWarning($"replays: the run of level {gm.KDCurrentLevel} was too long to keep");
            return;
        }
        var stored = _engine.StoredPrefs;
        var header = new RunHeader
        {
            Seed = _seed,
            Level = gm.KDCurrentLevel,
            Tractor = gm.KDCurrentTractor,
            Trolley = gm.KDCurrentTrolley,
            TractorPaint = stored.GetInt(StoredKeys.CurrentSkin(Name(VehicleNames.Tractors, gm.KDCurrentTractor)), 0),
            TrolleyPaint = stored.GetInt(StoredKeys.CurrentSkin(Name(VehicleNames.Trolleys, gm.KDCurrentTrolley)), 0),
            Flag = stored.GetInt(StoredKeys.SelectedFlag, 0),
            Completed = GameManager.isLevelCompleted,
            Seconds = gm.LevelSecondsUsed,
            EndHash = EndState.Hash(gm),
            Frames = Recording.Frames.Count,
            Bindings = _bindings,
            ControlMode = _controlMode.ToString(),
            Settings = new Dictionary<string, StoredValue>(_settings.Found, StringComparer.Ordinal),
        };
        var kept = ReplayLibrary.Keep(_engine, header, ReplayFile.Write(header, Recording, _ghost));
        var summary = new RunSummary(header.Level, header.Completed, header.Seconds, kept.NewBest, kept.PreviousBest, kept.File);
        s_last.Value = summary;
    }

    private static string Name(IReadOnlyList<string> names, int i) => i >= 0 && i < names.Count ? names[i] : names[0];

    // Retry, the menu, a level with nothing to play: the play ends without a result and is not kept.
    private void SceneUnloaded(string scene) => Stop();

    private void Stop()
    {
        if (s_current.Value != this) return;
        s_current.Value = null;
        _recorder.FrameEnded -= AfterFrame;
        _engine.Scenes.Unloaded -= SceneUnloaded;
        if (_engine.Replay == _recorder) _engine.StopReplay();
        _engine.UsePrefsStandIn(null);
    }
}
