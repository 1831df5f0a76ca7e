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
    private static readonly EngineLocal<bool> s_automation = new();

    public static AdsSettings Settings
    {
        get => s_settings.Value ??= AdsSettings.Load(AdsSettings.DefaultPath);
        set => s_settings.Value = value;
    }

    public static IAdsSdk Sdk
    {
        get => s_sdk.Value ??= new DesktopAdNetwork(Settings.Network.Clone()) { AutomationMode = s_automation.Value };
        set => s_sdk.Value = value;
    }

    /// <summary>While automation drives the game, a shown desktop advert ends by itself after its duration.</summary>
    public static bool AutomationMode
    {
        get => s_automation.Value;
        set
        {
            s_automation.Value = value;
            if (s_sdk.Value is DesktopAdNetwork network) network.AutomationMode = value;
        }
    }

    /// <summary>
    /// Start-up of a desktop run, with the engine current and before the first scene: reads and checks the
    /// advert build settings and plugs in the desktop ad network and an analytics service that keeps its
    /// events and crash reports in <paramref name="stateDir"/>.
    /// </summary>
    /// <exception cref="BuildSettingsException">The advert build settings are unreadable or wrong.</exception>
    public static void InstallDesktop(string stateDir, Func<DateTime> utcNow, Action<string> log, string? adsSettingsPath = null)
    {
        Settings = AdsSettings.Load(adsSettingsPath ?? AdsSettings.DefaultPath);
        Sdk = new DesktopAdNetwork(Settings.Network.Clone()) { AutomationMode = s_automation.Value };
        AnalyticsPlatform.Sdk = new DesktopAnalytics(stateDir, utcNow, log);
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
