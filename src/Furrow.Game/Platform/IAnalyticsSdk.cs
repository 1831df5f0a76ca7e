namespace Furrow.Game.Platform;

/// <summary>Result of the analytics service's own readiness check.</summary>
public enum DependencyStatus
{
    /// <summary>The service can record events.</summary>
    Available,
    /// <summary>The place events are kept cannot be written.</summary>
    StorageNotWritable,
    /// <summary>Any other reason the service cannot run.</summary>
    Unavailable,
}

/// <summary>One string parameter of an event.</summary>
public readonly record struct AnalyticsParameter(string Name, string Value);

/// <summary>The service's default application handle.</summary>
public interface IAnalyticsApp
{
    string Name { get; }
}

/// <summary>The analytics service and its crash reporter, as the game uses them.</summary>
public interface IAnalyticsSdk
{
    /// <summary>Checks (and where it can, repairs) what the service needs. Completes off the main thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    IAnalyticsApp DefaultApp { get; }
    void SetAnalyticsCollectionEnabled(bool enabled);
    void LogEvent(string name);
    void LogEvent(string name, params AnalyticsParameter[] parameters);
    /// <summary>The name of the service's predefined level-up event.</summary>
    string LevelUpEventName { get; }
    /// <summary>Crash reporter switch: report uncaught exceptions as fatal.</summary>
    bool ReportUncaughtExceptionsAsFatal { get; set; }
}
