using System.Collections;
using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.Timing;
using Furrow.Game.Platform;
using Furrow.Game.State;

namespace Furrow.Game.Services;

/// <summary>
/// The game's one door to the analytics service. At start it lets the service check what it needs, then
/// switches event collection and fatal crash reports on or off from the stored consent. Its logging
/// operations turn game facts into events with fixed names. A persistent singleton.
/// </summary>
public sealed class FirebaseManager : Singleton<FirebaseManager>
{
    public const string ObjectName = "FirebaseManager";

    /// <summary>The service's application handle, kept once its check has passed.</summary>
    internal IAnalyticsApp? app;

    [DoNotCopy] private IAnalyticsSdk? _sdk;

    /// <summary>The singleton, created when none exists.</summary>
    public static FirebaseManager Instance => GetOrCreate(ObjectName);

    internal static FirebaseManager? InstanceOrNull => Live;

    protected override bool KeepAcrossScenes => true;

    internal IAnalyticsSdk Sdk => _sdk ??= AnalyticsPlatform.Sdk;

    protected override void Start()
    {
        if (IsDuplicate) return;
        StartSequence(CheckDependencies(), nameof(CheckDependencies));
    }

    // The check completes off the main thread; its result is acted on here, in the frame loop, where
    // stored settings may be read.
    private IEnumerator CheckDependencies()
    {
        Task<DependencyStatus> check;
        try { check = Sdk.CheckAndFixDependenciesAsync(); }
        catch (Exception ex) { check = Task.FromException<DependencyStatus>(ex); }
        yield return new WaitForTask(check);
        if (!check.IsCompletedSuccessfully || check.Result != DependencyStatus.Available) yield break;

        app = Sdk.DefaultApp;
        var consent = Prefs.GetString(StoredKeys.IsPrivacyPolicyAccepted, StoredKeys.PrivacyAcceptedValue) == StoredKeys.PrivacyAcceptedValue;
        Sdk.SetAnalyticsCollectionEnabled(consent);
        Sdk.ReportUncaughtExceptionsAsFatal = consent;
    }

    /// <summary>At least two digits, zero-padded: 5 → "05", 12 → "12", 123 → "123".</summary>
    internal static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    public void StartLevel(int modeno, int levelno) => Log($"startmode{Two(modeno)}level{Two(levelno)}");

    public void CompleteLevel(int modeno, int levelno) => Log($"completemode{Two(modeno)}level{Two(levelno)}");

    public void FailLevel(int modeno, int levelno) => Log($"failmode{Two(modeno)}level{Two(levelno)}");

    public void RewardedAdWatchedFor(string rewardfor) => Log("rewarded_for_" + rewardfor);

    public void MostPlayedLevel(string ModeName, int LevelNo, int TruckNo)
        => Log("mostplayedlevel", new AnalyticsParameter("most_played_level", LevelText(ModeName, LevelNo) + "_trucknois" + Two(TruckNo)));

    public void MostCompletedLevel(string ModeName, int LevelNo, int TruckNo)
        => Log(null, new AnalyticsParameter("most_completed_level", LevelText(ModeName, LevelNo) + "_trucknois" + Two(TruckNo)));

    public void MostFailedLevel(string ModeName, int LevelNo)
        => Log("mostfailedlevel", new AnalyticsParameter("most_failed_level", LevelText(ModeName, LevelNo)));

    // Reporting must never break the game: a service that throws only leaves a line in the log.
    // A null name stands for the service's predefined level-up event.
    private void Log(string? name, params AnalyticsParameter[] parameters)
    {
        try
        {
            name ??= Sdk.LevelUpEventName;
            if (parameters.Length == 0) Sdk.LogEvent(name);
            else Sdk.LogEvent(name, parameters);
        }
        catch (Exception ex)
        {
            Furrow.Engine.Systems.Debug.LogWarning($"analytics event {name} not handed over: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private static string LevelText(string mode, int level) => "lvlnameis" + mode + "_lvlnois" + Two(level);
}
