using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.World;

namespace Furrow.Game.Content.Art;

/// <summary>A vehicle's paintable materials: the body panels and the trim (rims, mudguards, grille).</summary>
public sealed class VehicleMaterialSet
{
    public VehicleMaterialSet(string vehicleName, VehiclePalette palette)
    {
        VehicleName = vehicleName;
        Palette = palette;
        Body = new Material(vehicleName + " Body", Color.White) { IgnoreVertexColors = true };
        Trim = new Material(vehicleName + " Trim", Color.White) { IgnoreVertexColors = true };
        BodyTextures = PaintLibrary.Textures(palette);
        TrimTextures = PaintLibrary.Textures(palette, trim: true);
        Body.MainTexture = BodyTextures[0];
        Body.SetTexture(Material.EmissionMapProperty, BodyTextures[0]);
        Trim.MainTexture = TrimTextures[0];
        Trim.SetTexture(Material.EmissionMapProperty, TrimTextures[0]);
    }

    public string VehicleName { get; }
    public VehiclePalette Palette { get; }
    public Material Body { get; }
    public Material Trim { get; }
    public Texture2D[] BodyTextures { get; }
    public Texture2D[] TrimTextures { get; }

    /// <summary>The material entries for <see cref="KDChangeTextures.VehicleData1"/>.</summary>
    public VehicleData[] ToVehicleData() => new[] { new VehicleData(Body, BodyTextures), new VehicleData(Trim, TrimTextures) };
}

/// <summary>
/// The paint of each vehicle by its object name. The materials are made once per engine and shared by
/// the garage models and the gameplay models of the same name, so a paint chosen in the garage is the
/// paint seen in the level.
/// </summary>
public static class VehiclePaints
{
    private static readonly EngineLocal<Dictionary<string, VehicleMaterialSet>> s_sets = new(() => new Dictionary<string, VehicleMaterialSet>(StringComparer.Ordinal));

    /// <summary>Factory colours by vehicle object name; other names get a colour chosen from the name.</summary>
    private static readonly Dictionary<string, VehiclePalette> Palettes = new(StringComparer.Ordinal)
    {
        ["Tractor01"] = VehiclePalette.Of("#C8302A", "#E8E2D0", "#2B2B2B"),
        ["Tractor02"] = VehiclePalette.Of("#2F7D32", "#F2C12E", "#1E1E1E"),
        ["Tractor03"] = VehiclePalette.Of("#1F5FA8", "#D9DEE4", "#202A33"),
        ["Tractor04"] = VehiclePalette.Of("#E57A1E", "#3A3A3A", "#F2F2F2"),
        ["Tractor05"] = VehiclePalette.Of("#E3C02C", "#2F6B3A", "#262626"),
        ["Trolley01"] = VehiclePalette.Of("#5A7A94", "#C8C2B0", "#2E2E2E"),
        ["Trolley02"] = VehiclePalette.Of("#3D7A3F", "#D8C79A", "#262626"),
        ["Trolley03"] = VehiclePalette.Of("#A8322C", "#E6DCC8", "#2A2A2A"),
        ["Trolley04"] = VehiclePalette.Of("#8B5A2B", "#D2B48C", "#3A2A1A"),
    };

    private static readonly VehiclePalette[] Fallbacks =
    {
        VehiclePalette.Of("#4C7A8C", "#E0D8C0", "#2A2A2A"),
        VehiclePalette.Of("#7A4C8C", "#D8D0E0", "#2A2A2A"),
        VehiclePalette.Of("#8C7A4C", "#E8E0C8", "#2A2A2A"),
    };

    public static VehiclePalette PaletteFor(string vehicleName)
    {
        if (Palettes.TryGetValue(vehicleName, out var p)) return p;
        var h = 0;
        foreach (var ch in vehicleName) h = unchecked(h * 31 + ch);
        return Fallbacks[(h & 0x7FFFFFFF) % Fallbacks.Length];
    }

    /// <summary>The shared materials of the vehicle with this object name (made on first use in this engine).</summary>
    public static VehicleMaterialSet For(string vehicleName)
    {
        var sets = s_sets.Value;
        if (!sets.TryGetValue(vehicleName, out var set))
            sets[vehicleName] = set = new VehicleMaterialSet(vehicleName, PaletteFor(vehicleName));
        return set;
    }

    /// <summary>
    /// Gives a vehicle object its paint component, wired to its shared materials and its flag object.
    /// Call it on the vehicle's root object (its name builds the paint and flag keys).
    /// </summary>
    public static KDChangeTextures AddPaintComponent(GameObject vehicle, GameObject? flag)
    {
        var set = For(vehicle.Name);
        var existing = vehicle.GetComponent<KDChangeTextures>();
        var c = existing ?? vehicle.AddComponent<KDChangeTextures>(t => { t.KDTractorFlag = flag; t.VehicleData1 = set.ToVehicleData(); });
        if (existing != null) { existing.KDTractorFlag = flag; existing.VehicleData1 = set.ToVehicleData(); }
        return c;
    }
}
