using Furrow.Engine;
using Furrow.Game.Platform;

namespace Furrow.Game.Services;

/// <summary>
/// Which advert service and which build settings this engine's <see cref="AdsManager"/> uses. The host sets
/// both at start (after checking the settings file); tests set their own. Left unset, the settings are read
/// from the file next to the game and the desktop ad network is used.
/// </summary>
public static class AdsPlatform
{
    private static readonly EngineLocal<AdsSettings?> s_settings = new();
    private static readonly EngineLocal<IAdsSdk?> s_sdk = new();

    public static AdsSettings Settings
    {
        get => s_settings.Value ??= AdsSettings.Load(AdsSettings.DefaultPath);
        set => s_settings.Value = value;
    }

    public static IAdsSdk Sdk
    {
        get => s_sdk.Value ??= new DesktopAdNetwork(Settings.Network.Clone());
        set => s_sdk.Value = value;
    }

    /// <summary>The desktop ad network when that is the service in use.</summary>
    public static DesktopAdNetwork? Desktop => s_sdk.Value as DesktopAdNetwork;
}

/// <summary>
/// Which analytics service this engine's <see cref="FirebaseManager"/> uses. The host plugs in one that
/// writes to the state folder; left unset, events are kept in memory only.
/// </summary>
public static class AnalyticsPlatform
{
    private static readonly EngineLocal<IAnalyticsSdk?> s_sdk = new();

    public static IAnalyticsSdk Sdk
    {
        get => s_sdk.Value ??= new DesktopAnalytics(stateDir: null, utcNow: EngineRealTimeAsUtc);
        set => s_sdk.Value = value;
    }

    // Without a host there is no wall clock to inject: the engine's real time since its start stands in.
    private static DateTime EngineRealTimeAsUtc()
        => Furrow.Engine.Engine.CurrentOrNull is { } e ? DateTime.UnixEpoch.AddSeconds(e.Clock.RealTime) : DateTime.UnixEpoch;
}
