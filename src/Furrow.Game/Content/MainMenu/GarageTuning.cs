using Furrow.Game.State;

namespace Furrow.Game.Content.MainMenu;

/// <summary>
/// The garage's prices and shop names. The second tractor costs about what the first eight levels pay,
/// the last one what the whole campaign pays, so buying is a goal the campaign builds towards; videos
/// are the other way in.
/// </summary>
public sealed record GarageTuning(
    IReadOnlyList<int> TractorPrices,
    IReadOnlyList<int> TrolleyPrices,
    IReadOnlyList<string> TractorTitles,
    IReadOnlyList<string> TrolleyTitles,
    IReadOnlyList<int> TrolleysOffered)
{
    public static readonly GarageTuning Default = new(
        TractorPrices: [0, 3500, 8000, 14000, 22000],
        TrolleyPrices: [0, 3500, 11000, 22000],
        TractorTitles: ["FIELD HAND", "MEADOW RUNNER", "HILL CLIMBER", "HARVEST PRO", "TITAN 900"],
        TrolleyTitles: ["FLATBED", "HIGH SIDER", "TIPPER", "CATTLE BOX"],
        // The small first two tractors do not pull the heavy cattle box.
        TrolleysOffered: [3, 3, 4, 4, 4]);

    /// <summary>Checks the data; throws naming the field at fault.</summary>
    public GarageTuning Validated()
    {
        Check(nameof(TractorPrices), TractorPrices, VehicleNames.TractorCount);
        Check(nameof(TrolleyPrices), TrolleyPrices, VehicleNames.TrolleyCount);
        if (TractorTitles.Count != VehicleNames.TractorCount) throw new ArgumentException($"{nameof(TractorTitles)} needs {VehicleNames.TractorCount} entries, has {TractorTitles.Count}");
        if (TrolleyTitles.Count != VehicleNames.TrolleyCount) throw new ArgumentException($"{nameof(TrolleyTitles)} needs {VehicleNames.TrolleyCount} entries, has {TrolleyTitles.Count}");
        if (TrolleysOffered.Count != VehicleNames.TractorCount) throw new ArgumentException($"{nameof(TrolleysOffered)} needs one entry per tractor");
        for (var i = 0; i < TrolleysOffered.Count; i++)
            if (TrolleysOffered[i] < 1 || TrolleysOffered[i] > VehicleNames.TrolleyCount)
                throw new ArgumentException($"{nameof(TrolleysOffered)}[{i}] = {TrolleysOffered[i]} must be between 1 and {VehicleNames.TrolleyCount}");
        return this;
    }

    private static void Check(string field, IReadOnlyList<int> prices, int count)
    {
        if (prices.Count != count) throw new ArgumentException($"{field} needs {count} entries, has {prices.Count}");
        if (prices[0] != 0) throw new ArgumentException($"{field}[0] must be 0: the first vehicle is owned from the start");
        for (var i = 1; i < prices.Count; i++)
            if (prices[i] <= prices[i - 1]) throw new ArgumentException($"{field}[{i}] = {prices[i]} must be above the one before ({prices[i - 1]})");
    }
}
