using Furrow.Engine;
using Furrow.Game.Platform;
using Furrow.Game.Services;

namespace Furrow.Game.Tests;

using Engine = Furrow.Engine.Engine;

/// <summary>An engine with the game's advert settings, the desktop ad network and a memory-only analytics service.</summary>
internal sealed class AdsTestWorld : IDisposable
{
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
        Engine.RunSeconds((float)seconds);
        return ads;
    }

    public string[] EventNames => Analytics.Events.Select(e => e.Name).ToArray();

    public void Dispose() => Engine.Dispose();
}
