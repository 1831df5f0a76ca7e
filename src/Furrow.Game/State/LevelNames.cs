using System.Globalization;

namespace Furrow.Game.State;

/// <summary>
/// The names of the thirty level objects. The level list of the level selection and the
/// gameplay scene's level objects both use these, because the progress keys begin with them.
/// </summary>
public static class LevelNames
{
    public const int Count = 30;

    /// <summary>"Level01" … "Level30", index = level − 1.</summary>
    public static readonly IReadOnlyList<string> All =
        Enumerable.Range(1, Count).Select(l => "Level" + l.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Name of the level object of a level number 1 … 30.</summary>
    public static string ObjectName(int level)
    {
        if (level < 1 || level > Count)
            throw new ArgumentOutOfRangeException(nameof(level), level, "level numbers run from 1 to " + Count);
        return All[level - 1];
    }

    public static bool IsValidLevel(int level) => level >= 1 && level <= Count;
}

/// <summary>
/// Object names of the tractor and trolley models. Paint and flag keys begin with them, so the
/// garage models and the gameplay models carry the same names.
/// </summary>
public static class VehicleNames
{
    /// <summary>Tractor object names, index = the stored "CurrentTractor".</summary>
    public static readonly IReadOnlyList<string> Tractors = new[] { "Tractor01", "Tractor02", "Tractor03", "Tractor04", "Tractor05" };
    /// <summary>Trolley object names, index = the stored "CurrentTrolley".</summary>
    public static readonly IReadOnlyList<string> Trolleys = new[] { "Trolley01", "Trolley02", "Trolley03", "Trolley04" };

    public static int TractorCount => Tractors.Count;
    public static int TrolleyCount => Trolleys.Count;
}
