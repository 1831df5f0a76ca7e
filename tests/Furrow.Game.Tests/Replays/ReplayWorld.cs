using System.Diagnostics;
using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.UI;
using Furrow.Game.Autopilot;
using Furrow.Game.Content.GamePlay;
using Furrow.Game.Content.MainMenu;
using Furrow.Game.Level;
using Furrow.Game.Platform;
using Furrow.Game.Replays;
using Furrow.Game.Services;
using Xunit;

namespace Furrow.Game.Tests.Replays;

/// <summary>Stored settings in memory that note every write (a replay must make none).</summary>
internal sealed class WatchedPrefs : IPrefsStore
{
    private readonly MemoryPrefsStore _inner = new();
    public List<string> Writes { get; } = new();
    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public bool HasKey(string key) => _inner.HasKey(key);
    public void SetInt(string key, int value) { Writes.Add(key); _inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Writes.Add(key); _inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Writes.Add(key); _inner.SetString(key, value); }
    public void DeleteKey(string key) { Writes.Add(key); _inner.DeleteKey(key); }
    public void DeleteAll() { Writes.Add("*"); _inner.DeleteAll(); }
    public void Save() { }
    public void Dispose() { }
}

/// <summary>
/// An engine with the gameplay scene and a data folder of its own, where runs are recorded and replayed;
/// with <c>ads</c> an ad manager on the desktop ad network (adverts end by themselves) is there from the
/// start, with <c>menu</c> the main menu too.
/// </summary>
internal sealed class ReplayWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly TempDir _dir = new();

    public ReplayWorld(bool ads = false, bool menu = false)
    {
        Engine = new Engine.Engine(new EngineOptions { Prefs = Prefs, RandomSeed = 1, DataDir = _dir.Path, ThrowOnComponentError = true });
        AnalyticsPlatform.Sdk = Analytics = new DesktopAnalytics(stateDir: null, utcNow: () => new DateTime(2025, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        GamePlayScene.Register(Engine);
        if (menu) Engine.Scenes.Register(MainMenuScene.Name, _ => Menu = MainMenuScene.Build());
        else Engine.Scenes.Register(GameManager.MenuScene, _ => new GameObject("Menu"));
        if (ads || menu)
        {
            AdsPlatform.Settings = AdsSettings.Load(AdsSettings.DefaultPath);
            AdsPlatform.Sdk = Network = new DesktopAdNetwork(new AdNetworkSettings { Fill = true, LatencySeconds = 0.1, InitialiseSeconds = 0.05, RewardedSeconds = 1, InterstitialSeconds = 1 }) { AutomationMode = true };
            Engine.Scenes.Register("Boot", _ => { });
            Engine.Scenes.LoadSceneNow("Boot");
            _ = AdsManager.Instance;
            Engine.RunSeconds(1);
        }
    }

    public Engine.Engine Engine { get; }
    public WatchedPrefs Prefs { get; } = new();
    public DesktopAnalytics Analytics { get; }
    public DesktopAdNetwork? Network { get; }
    public MainMenuParts? Menu { get; private set; }
    public string DataDir => _dir.Path;

    public GameManager Gm => GameManager.Instance ?? throw new InvalidOperationException("no level controller");

    /// <summary>Lets the autopilot play <paramref name="level"/>, each frame <see cref="Frame"/> long or as long as <paramref name="frames"/> says.</summary>
    public LevelResult Autopilot(int level, Func<int, float>? frames = null, Action? eachFrame = null)
    {
        var clock = Stopwatch.StartNew();
        var run = new CampaignRun(Engine, new[] { level }, () => clock.Elapsed.TotalSeconds);
        var i = 0;
        while (run.BeforeFrame())
        {
            Engine.Step(frames?.Invoke(i++) ?? Frame);
            eachFrame?.Invoke();
        }
        return run.Results.Single();
    }

    public string BestFile(int level) => ReplayLibrary.BestFile(Engine, level)!;

    public string[] RunFiles => Directory.Exists(Path.Combine(DataDir, ReplayLibrary.FolderName))
        ? Directory.GetFiles(Path.Combine(DataDir, ReplayLibrary.FolderName), "run*").Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>Plays a replay as the headless check does: a recorded frame a step, until the last.</summary>
    public ReplayWatch PlayHeadless(Replay replay)
    {
        ReplayWatch.Queue(replay, paced: false);
        Engine.Scenes.LoadSceneNow(GamePlayScene.Name);
        var watch = ReplayWatch.Current ?? throw new InvalidOperationException("the replay did not start");
        for (var i = 0; i < replay.Recording.Frames.Count + 10 && !watch.Done; i++) Engine.Step(Frame);
        return watch;
    }

    public void Step(int frames = 1, float frame = Frame) { for (var i = 0; i < frames; i++) Engine.Step(frame); }

    /// <summary>Runs frames until the condition holds (failing the test after <paramref name="maxSeconds"/> of frames).</summary>
    public void Until(Func<bool> condition, float maxSeconds = 30, float frame = Frame, string? what = null)
    {
        for (var i = 0; i < maxSeconds / frame && !condition(); i++) Engine.Step(frame);
        Assert.True(condition(), what ?? $"not within {maxSeconds} s");
    }

    /// <summary>A click as a player's pointer makes it: down on the button's middle for a frame, then up.</summary>
    public void Click(GameObject button, float frame = Frame)
    {
        var b = UISystem.ButtonOf(button) ?? button.GetComponentInChildren<Button>() ?? throw new InvalidOperationException($"{button.Path} is no button");
        Assert.Null(UISystem.WhyNotClickable(b));
        Engine.Input.Pointer = b.GetComponent<UIRect>()!.ScreenRect.Center;
        Engine.Input.SetPointerButton(true);
        Engine.Step(frame);
        Engine.Input.SetPointerButton(false);
        Engine.Step(frame);
    }

    /// <summary>Gives this world another world's best run of <paramref name="level"/> (its file and its time), as if it had been played here.</summary>
    public void TakeBest(ReplayWorld from, int level)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(BestFile(level))!);
        File.Copy(from.BestFile(level), BestFile(level), overwrite: true);
        Prefs.SetFloat(Furrow.Game.State.StoredKeys.BestTime(level), from.Prefs.GetFloat(Furrow.Game.State.StoredKeys.BestTime(level)));
    }

    public void Dispose()
    {
        Engine.Dispose();
        _dir.Dispose();
    }
}
