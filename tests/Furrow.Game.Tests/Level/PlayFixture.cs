namespace Furrow.Game.Tests.Level;

using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Game.Content.GamePlay;
using Furrow.Game.Level;
using Furrow.Game.State;

/// <summary>The gameplay scene in a fresh engine with stored settings in memory.</summary>
public sealed class PlayFixture : IDisposable
{
    public readonly Engine Engine;
    public readonly MemoryPrefsStore Prefs = new();

    public PlayFixture(int level, int tractor = 0, int trolley = 0, Action<IPrefsStore>? prefs = null)
    {
        Prefs.SetInt(StoredKeys.SelectedLevel, level);
        Prefs.SetInt(StoredKeys.CurrentTractor, tractor);
        Prefs.SetInt(StoredKeys.CurrentTrolley, trolley);
        prefs?.Invoke(Prefs);
        Engine = new Engine(new EngineOptions { ThrowOnComponentError = true, Prefs = Prefs, RandomSeed = 1 });
        GamePlayScene.Register(Engine);
        // A stand-in for the menus, so leaving a level has somewhere to go.
        Engine.Scenes.Register(GameManager.MenuScene, _ => new GameObject("Menu"));
        Engine.Scenes.LoadSceneNow(GamePlayScene.Name);
    }

    public GameManager Gm => GameManager.Instance ?? throw new InvalidOperationException("no level controller");
    public KDPlayUI Ui => KDPlayUI.Instance ?? throw new InvalidOperationException("no play interface");

    public void Frames(int n) => Engine.Run(n);
    public void Seconds(float s) => Engine.RunSeconds(s);

    /// <summary>Runs frames until the condition holds; returns the seconds of game time it took.</summary>
    public double RunUntil(Func<bool> condition, float maxSeconds = 60)
    {
        var start = Engine.Clock.Time;
        var frames = (int)(maxSeconds * 60);
        for (var i = 0; i < frames && !condition(); i++) Engine.Step(1f / 60f);
        if (!condition()) throw new TimeoutException($"condition not met within {maxSeconds} s");
        return Engine.Clock.Time - start;
    }

    public void Dispose() => Engine.Dispose();
}
