namespace Furrow.Game.Platform;

/// <summary>One request the network received, kept with its extras and the configuration in force.</summary>
public sealed class AdRequestRecord
{
    public required int Number { get; init; }
    /// <summary>"banner", "interstitial", "rewarded" or "rewarded-interstitial".</summary>
    public required string Kind { get; init; }
    public required string AdUnitId { get; init; }
    public required IReadOnlyList<KeyValuePair<string, string>> Extras { get; init; }
    /// <summary>The request configuration applied when the request was made (null before any was applied).</summary>
    public required RequestConfiguration? Configuration { get; init; }
    /// <summary>Network time (real seconds) of the request.</summary>
    public required double Time { get; init; }
    /// <summary>"pending", "filled" or "no fill".</summary>
    public string Outcome { get; internal set; } = "pending";
}
