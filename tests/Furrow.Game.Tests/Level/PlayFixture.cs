namespace Furrow.Game.Tests.Level;

using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Game.Content.GamePlay;
using Furrow.Game.Level;
using Furrow.Game.Platform;
using Furrow.Game.Services;
using Furrow.Game.State;
using Xunit;

/// <summary>Stored settings in memory that count their flushes.</summary>
public sealed class CountingPrefs : IPrefsStore
{
    private readonly MemoryPrefsStore _inner = new();
    public int Saves { get; private set; }
    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) => _inner.SetInt(key, value);
    public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
    public void SetString(string key, string value) => _inner.SetString(key, value);
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public void DeleteAll() => _inner.DeleteAll();
    public void Save() => Saves++;
    public void Dispose() => _inner.Dispose();
}

/// <summary>
/// The gameplay scene in a fresh engine with stored settings in memory, started at game time 0.
/// With <c>ads</c> the desktop ad network stands behind an ad manager whose adverts end by themselves.
/// </summary>
public sealed class PlayFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly Engine Engine;
    public readonly CountingPrefs Prefs = new();
    public readonly DesktopAnalytics Analytics;
    public readonly AdsManager? Ads;
    /// <summary>The desktop ad network behind <see cref="Ads"/> (null without adverts).</summary>
    public readonly DesktopAdNetwork? Network;

    /// <param name="level">The level to play (stored as the selected level).</param>
    /// <param name="tractor">The stored tractor.</param>
    /// <param name="trolley">The stored trolley.</param>
    /// <param name="ads">With the advert manager and the desktop ad network (quick to answer), started before the level.</param>
    /// <param name="prefs">More stored settings, written before the engine starts.</param>
    /// <param name="owned">The stored tractor and trolley are marked bought (a level plays only vehicles the player owns).</param>
    public PlayFixture(int level, int tractor = 0, int trolley = 0, bool ads = false, Action<IPrefsStore>? prefs = null, bool owned = true)
    {
        Prefs.SetInt(StoredKeys.SelectedLevel, level);
        Prefs.SetInt(StoredKeys.CurrentTractor, tractor);
        Prefs.SetInt(StoredKeys.CurrentTrolley, trolley);
        if (owned && tractor >= 0 && tractor < StoredKeys.TractorUnlockKeys.Count) Prefs.SetInt(StoredKeys.TractorUnlockKeys[tractor], 1);
        if (owned && trolley >= 0 && trolley < StoredKeys.TrolleyUnlockKeys.Count) Prefs.SetInt(StoredKeys.TrolleyUnlockKeys[trolley], 1);
        prefs?.Invoke(Prefs);
        Engine = new Engine(new EngineOptions { ThrowOnComponentError = true, Prefs = Prefs, RandomSeed = 1 });
        Analytics = new DesktopAnalytics(stateDir: null, utcNow: () => new DateTime(2025, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        AnalyticsPlatform.Sdk = Analytics;
        GamePlayScene.Register(Engine);
        // A stand-in for the menus, so leaving a level has somewhere to go.
        Engine.Scenes.Register(GameManager.MenuScene, _ => new GameObject("Menu"));
        if (ads)
        {
            AdsPlatform.Settings = AdsSettings.Load(AdsSettings.DefaultPath);
            AdsPlatform.Sdk = Network = new DesktopAdNetwork(new AdNetworkSettings { Fill = true, LatencySeconds = 0.2, InitialiseSeconds = 0.1, InterstitialSeconds = 2 }) { AutomationMode = true };
            Engine.Scenes.Register("Boot", _ => { });
            Engine.Scenes.LoadSceneNow("Boot");
            Ads = AdsManager.Instance;
            Engine.RunSeconds(1);
        }
        Engine.Scenes.LoadSceneNow(GamePlayScene.Name);
        SceneStart = Engine.Clock.Time;
    }

    /// <summary>Game time when the scene started.</summary>
    public double SceneStart { get; private set; }
    public double Now => Engine.Clock.Time - SceneStart;

    public GameManager Gm => GameManager.Instance ?? throw new InvalidOperationException("no level controller");
    public KDPlayUI Ui => KDPlayUI.Instance ?? throw new InvalidOperationException("no play interface");

    public void Frames(int n) => Engine.Run(n, Frame);
    public void Seconds(float s) => Engine.RunSeconds(s, Frame);

    /// <summary>Runs frames until <paramref name="seconds"/> after the scene start.</summary>
    public void RunTo(double seconds)
    {
        while (Now < seconds - 1e-4) Engine.Step(Frame);
    }

    /// <summary>Runs frames until the condition holds; returns the game time it took.</summary>
    public double RunUntil(Func<bool> condition, float maxSeconds = 60)
    {
        var start = Engine.Clock.Time;
        var frames = (int)(maxSeconds * 60);
        for (var i = 0; i < frames && !condition(); i++) Engine.Step(Frame);
        Assert.True(condition(), $"condition not met within {maxSeconds} s");
        return Engine.Clock.Time - start;
    }

    /// <summary>Real seconds until the condition holds (game time stops while paused).</summary>
    public double RunUntilReal(Func<bool> condition, float maxSeconds = 60)
    {
        var start = Engine.Clock.RealTime;
        var frames = (int)(maxSeconds * 60);
        for (var i = 0; i < frames && !condition(); i++) Engine.Step(Frame);
        Assert.True(condition(), $"condition not met within {maxSeconds} s");
        return Engine.Clock.RealTime - start;
    }

    public string[] Events => Analytics.Events.Select(e => e.Name).ToArray();

    /// <summary>The loaded scene changed (a reload counts).</summary>
    public int SceneLoads => Engine.Scenes.LoadCount;

    public void Dispose() => Engine.Dispose();
}
