using Furrow.Engine;
using Furrow.Game.Platform;
using Furrow.Game.Services;
using Xunit;

namespace Furrow.Game.Tests;

using Engine = Furrow.Engine.Engine;

/// <summary>
/// An engine with the game's advert build settings, the desktop ad network (quick to answer) and a
/// memory-only analytics service. Scenes "KDMainMenu", "KDGamePlay" and "Splash" exist; the world starts in "Splash".
/// </summary>
internal sealed class AdsTestWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public AdsTestWorld(Action<Engine>? prepare = null, bool fill = true, double latency = 0.5)
    {
        Engine = new Engine(new EngineOptions { ThrowOnComponentError = true, RandomSeed = 1 });
        foreach (var name in new[] { "KDMainMenu", "KDGamePlay", "Splash" }) Engine.Scenes.Register(name, _ => { });
        Engine.Scenes.LoadSceneNow("Splash");
        AdsPlatform.Settings = AdsSettings.Load(AdsSettings.DefaultPath);
        Network = new DesktopAdNetwork(new AdNetworkSettings { Fill = fill, LatencySeconds = latency, InitialiseSeconds = 0.1 });
        AdsPlatform.Sdk = Network;
        Analytics = new DesktopAnalytics(stateDir: null, utcNow: () => new DateTime(2025, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        AnalyticsPlatform.Sdk = Analytics;
        prepare?.Invoke(Engine);
    }

    public Engine Engine { get; }
    public DesktopAdNetwork Network { get; }
    public DesktopAnalytics Analytics { get; }

    /// <summary>Creates the manager on first use and lets it set the network up and load everything.</summary>
    public AdsManager StartAds(double seconds = 1)
    {
        var ads = AdsManager.Instance;
        Run(seconds);
        return ads;
    }

    public void Run(double seconds) => Engine.RunSeconds((float)seconds, Frame);

    /// <summary>Runs frames until the condition holds; fails the test after <paramref name="limit"/> real seconds.</summary>
    public void RunUntil(Func<bool> condition, double limit, float frame = Frame)
    {
        var frames = (int)Math.Ceiling(limit / frame);
        for (var i = 0; i < frames && !condition(); i++) Engine.Step(frame);
        Assert.True(condition(), $"condition not met within {limit} s");
    }

    public AdRequestRecord[] RequestsOf(string kind) => Network.Requests.Where(r => r.Kind == kind).ToArray();

    public string[] EventNames => Analytics.Events.Select(e => e.Name).ToArray();

    public void Dispose() => Engine.Dispose();
}

/// <summary>A scene component that stands for a reward's target (a wallet, a garage).</summary>
internal sealed class RewardTarget : Component
{
    private static readonly EngineLocal<RewardTarget?> s_instance = new();
    public static RewardTarget? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    public int Granted;

    protected override void Awake() => Instance = this;

    public void Grant() => Granted++;

    /// <summary>Makes the scene <paramref name="scene"/> hold a target and loads it.</summary>
    public static RewardTarget InScene(AdsTestWorld w, string scene)
    {
        w.Engine.Scenes.Register(scene, _ => new GameObject("Target").AddComponent<RewardTarget>());
        w.Engine.Scenes.LoadSceneNow(scene);
        return Instance!;
    }
}
