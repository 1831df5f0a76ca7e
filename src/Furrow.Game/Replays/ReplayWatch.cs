using Furrow.Engine;
using Furrow.Engine.Replays;
using Furrow.Engine.Scenes;
using Furrow.Engine.Storage;
using Furrow.Engine.Systems;
using Furrow.Engine.Vehicles;
using Furrow.Game.Frontend;
using Furrow.Game.Level;
using Furrow.Game.Services;
using Furrow.Game.State;

namespace Furrow.Game.Replays;

/// <summary>
/// Watching a replay: the gameplay scene is built and played from the file instead of by the player. The
/// game runs against a copy in memory of the settings the run started with (nothing the replay does is
/// stored: no coins, no unlocks, no settings), with the run's seed, bindings and control set; the engine's
/// playback feeds the recorded frames and keeps the player's own input to the replay's controls
/// (<see cref="ReplayHud"/>). Adverts are neither shown nor asked for and analytics hear nothing; an
/// advert's part in the run (a break's length, a reward) comes from the recording. It ends when the
/// gameplay scene goes (the replay's menu button, Escape), and everything is put back as it was.
/// </summary>
public sealed class ReplayWatch
{
    public const string GamePlayScene = "KDGamePlay";
    /// <summary>The recorded event of an advert's reward; its argument is the reward's purpose number.</summary>
    public const string RewardEvent = "reward";

    private static readonly EngineLocal<(Replay Replay, bool Paced)?> s_queued = new();
    private static readonly EngineLocal<ReplayWatch?> s_current = new();

    private readonly Engine.Engine _engine;
    private readonly ControlMode _controlMode;

    private ReplayWatch(Engine.Engine engine, Replay replay, bool paced)
    {
        _engine = engine;
        Replay = replay;
        var h = replay.Header;
        // A menu banner left up would sit over the replay: it is let go (none is shown until the menu again).
        // Asked before the stand-in is in: whether adverts run at all is the player's setting, not the run's.
        if (AdsManager.InstanceOrNull is { bannerAd_Admob: { } slots } ads)
            for (var i = 0; i < slots.Length; i++) ads.HideBanner_Admob(i);
        engine.UsePrefsStandIn(WatchersCopy(engine.StoredPrefs, h.Settings));
        engine.System.Reseed(h.Seed);
        _controlMode = VehicleSettings.ControlMode;
        if (Enum.TryParse<ControlMode>(h.ControlMode, out var mode)) VehicleSettings.ControlMode = mode;
        var bindings = ActionBindings.Parse(h.Bindings, out _);
        Playback = engine.StartPlayback(replay.Recording, bindings, paced);
        Playback.EventReplayed += Replayed;
        Playback.FrameEnded += AfterFrame;
        engine.Scenes.Unloaded += SceneUnloaded;
        RunRecording.Last = new RunSummary(h.Level, h.Completed, h.Seconds, false, null, null);
    }

    /// <summary>
    /// Settings the watcher keeps through a replay: how loud it is is the player's choice now, not the run's,
    /// and no rule of a level reads them.
    /// </summary>
    public static readonly string[] WatchersKeys = [StoredKeys.KDCurrentBGVolume, StoredKeys.KDCurrentGameSoundVolume];

    // The run's settings as they were when it started, with the watcher's own volumes.
    private static MemoryPrefsStore WatchersCopy(IPrefsStore player, IReadOnlyDictionary<string, StoredValue> run)
    {
        var copy = CapturingPrefs.CopyOf(run);
        foreach (var key in WatchersKeys)
        {
            if (player.HasKey(key)) copy.SetFloat(key, player.GetFloat(key));
            else copy.DeleteKey(key);
        }
        return copy;
    }

    /// <summary>The replay being watched in this engine, if any.</summary>
    public static ReplayWatch? Current => s_current.Value;

    /// <summary>A replay is being watched: adverts, analytics and rewards stay out of the game.</summary>
    public static bool Watching => Engine.Engine.CurrentOrNull != null && s_current.Value != null;

    public Replay Replay { get; }
    public InputPlayback Playback { get; }

    /// <summary>Every recorded frame has run; <see cref="EndHash"/> is the state they arrived at.</summary>
    public bool Done { get; private set; }
    public string? EndHash { get; private set; }
    public bool Matches => Done && EndHash == Replay.Header.EndHash;

    /// <summary>One line: whether the replay arrived where the recorded run did.</summary>
    public string Verdict
    {
        get
        {
            var h = Replay.Header;
            var what = $"replay of level {h.Level} ({(h.Completed ? "completed" : "failed")} in {h.TimeText})";
            if (!Done) return $"{what}: not played to its end";
            if (Matches) return $"{what}: the end state matches ({EndHash})";
            var gm = GameManager.Instance;
            var replayed = gm == null ? "no level" : $"{(GameManager.isLevelCompleted ? "completed" : gm.isLevelFailed ? "failed" : "still playing")} in {ReplayFile.FormatSeconds(gm.LevelSecondsUsed)}";
            return $"{what}: the end state differs: recorded {h.EndHash}, replayed {EndHash} ({replayed})";
        }
    }

    /// <summary>The next build of the gameplay scene plays <paramref name="replay"/>.</summary>
    /// <param name="replay">The replay file read back.</param>
    /// <param name="paced">At the run's own speed (a window) rather than as fast as frames can be stepped.</param>
    public static void Queue(Replay replay, bool paced = true) => s_queued.Value = (replay, paced);

    /// <summary>
    /// The level card's replay button: the level's best run is read and, when it can be played, queued for
    /// the next build of the gameplay scene (the caller loads it). Returns null then, or the one line saying
    /// why the file was refused (the best time stays: it is kept apart from the file).
    /// </summary>
    public static string? QueueBest(int level)
    {
        var engine = Engine.Engine.Current;
        var path = ReplayLibrary.BestFile(engine, level);
        if (path == null || !File.Exists(path)) return "There is no replay of this level.";
        try
        {
            Queue(ReplayFile.Read(path));
        }
        catch (ReplayRefusedException e)
        {
            Debug.LogWarning($"replays: the best run of level {level} ({path}) cannot be played: {e.Message}");
            return "This replay cannot be played: " + e.Reason + ".";
        }
        return null;
    }

    /// <summary>Called as the gameplay scene starts to build: starts the queued replay, if one is.</summary>
    internal static bool BeginIfQueued(Engine.Engine engine)
    {
        if (s_queued.Value is not { } q) return false;
        s_queued.Value = null;
        s_current.Value?.Stop();
        s_current.Value = new ReplayWatch(engine, q.Replay, q.Paced);
        return true;
    }

    /// <summary>Plays the same replay again from its start.</summary>
    public void WatchAgain()
    {
        Queue(Replay, Playback.Paced);
        Scene.Load(GamePlayScene);
    }

    /// <summary>Leaves the replay for the menu.</summary>
    public static void Leave()
    {
        Time.TimeScale = 1;
        Scene.Load(GameManager.MenuScene);
    }

    private void AfterFrame()
    {
        if (Done || !Playback.Finished) return;
        Done = true;
        if (GameManager.Instance is { IsDestroyed: false } gm) EndHash = EndState.Hash(gm);
        if (!Matches) Debug.LogWarning("replays: " + Verdict);
    }

    private void Replayed(string name, int argument)
    {
        if (name != RewardEvent) return;
        // The reward the run's advert earned, granted where it was then, without the advert or its report.
        var routes = AdsManager.InstanceOrNull?.RewardRoutes ?? new RewardRouteTable(AdsManager.BuiltInRewardRoutes());
        routes.Find(Scene.ActiveName, argument)?.Grant();
    }

    private void SceneUnloaded(string scene) => Stop();

    private void Stop()
    {
        if (s_current.Value != this) return;
        s_current.Value = null;
        Playback.EventReplayed -= Replayed;
        Playback.FrameEnded -= AfterFrame;
        _engine.Scenes.Unloaded -= SceneUnloaded;
        if (_engine.Replay == Playback) _engine.StopReplay();
        _engine.UsePrefsStandIn(null);
        VehicleSettings.ControlMode = _controlMode;
        RunRecording.Last = null;
        // Back in the menu nothing was played: no "after a level" advert offer.
        KDMainMenuManager.isFromGamePlay = false;
    }
}
