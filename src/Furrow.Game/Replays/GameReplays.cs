using Furrow.Game.Level;

namespace Furrow.Game.Replays;

/// <summary>
/// Where the game meets its recordings: the gameplay scene's builder calls <see cref="SceneBuilding"/> first
/// and <see cref="SceneBuilt"/> last, and game code that depends on the world outside the game (adverts,
/// where the window put a banner) asks through <see cref="Ask"/> and tells through <see cref="Tell"/>, so a
/// recording keeps the answer and a replay gives it again.
/// </summary>
public static class GameReplays
{
    /// <summary>Whether there was an advert break to wait for (an ad manager was there).</summary>
    public const string AdBreakChannel = "ad-break";
    /// <summary>Each look at whether the break is over, until it was.</summary>
    public const string AdBreakOverChannel = "ad-break-over";
    /// <summary>Each look at whether a full-screen advert was on screen.</summary>
    public const string AdvertOnScreenChannel = "ad-on-screen";
    /// <summary>Each look at whether the pause button was clear of anything over it.</summary>
    public const string PauseReachableChannel = "pause-reachable";

    /// <summary>The scene is about to be built: a queued replay starts, otherwise the play is recorded.</summary>
    public static void SceneBuilding(Engine.Engine engine)
    {
        if (!ReplayWatch.BeginIfQueued(engine)) RunRecording.Begin(engine);
    }

    /// <summary>The scene is built: a replay gets its controls, a played level its ghost.</summary>
    public static void SceneBuilt(Engine.Engine engine, GameManager gm)
    {
        if (ReplayWatch.Current is { } watch) ReplayHud.Build(watch);
        else GhostCar.Place(engine, gm);
    }

    /// <summary>Asks the world outside the game; see <see cref="Engine.Replays.ReplayTap.Answer"/>.</summary>
    public static bool Ask(string channel, Func<bool> live, bool whenReplayRunsOut)
        => Engine.Engine.CurrentOrNull?.Replay is { } tap ? tap.Answer(channel, live, whenReplayRunsOut) : live();

    /// <summary>Tells a recording of an outside event (an advert's reward) to see again in the replay.</summary>
    public static void Tell(string name, int argument) => Engine.Engine.CurrentOrNull?.Replay?.Event(name, argument);

    /// <summary>Whether a replay is being watched (nothing is shown, paid, reported or stored).</summary>
    public static bool Watching => ReplayWatch.Watching;
}
