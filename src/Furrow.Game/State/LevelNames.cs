using System.Globalization;
using Furrow.Game.Level;

namespace Furrow.Game.State;

/// <summary>
/// The names of the level objects, one for each level of <see cref="LevelCatalogue"/>. The level list of the
/// level selection and the gameplay scene's level objects both use these, because the progress keys begin with them.
/// </summary>
public static class LevelNames
{
    /// <summary>"Level01", "Level02" …, index = level − 1.</summary>
    public static readonly IReadOnlyList<string> All =
        Enumerable.Range(1, LevelCatalogue.Count).Select(l => "Level" + l.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Name of the level object of a level of the catalogue.</summary>
    public static string ObjectName(int level)
    {
        if (!LevelCatalogue.Has(level))
            throw new ArgumentOutOfRangeException(nameof(level), level, "level numbers run from 1 to " + LevelCatalogue.Count);
        return All[level - 1];
    }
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
