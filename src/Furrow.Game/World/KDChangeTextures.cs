using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Storage;
using Furrow.Engine.Systems;
using Furrow.Game.State;

namespace Furrow.Game.World;

/// <summary>One material of a vehicle's model and the paint textures it can wear; index k − 1 is paint k.</summary>
public sealed class VehicleData
{
    public Material? KDVehicleMaterial;
    public Texture2D[] KDVehicleTexture = Array.Empty<Texture2D>();

    public VehicleData() { }
    public VehicleData(Material material, Texture2D[] textures) { KDVehicleMaterial = material; KDVehicleTexture = textures; }
}

/// <summary>
/// Applies a vehicle's stored paint to its materials and shows or hides its flag when the scene starts;
/// the paint panel calls <see cref="SelectCurrentTexture"/> when the player picks a paint. The materials
/// are shared, so every model drawn with them shows the new paint, in this scene and the next.
/// </summary>
public sealed class KDChangeTextures : Component
{
    /// <summary>The vehicle's flag object (trolleys carry one too).</summary>
    public GameObject? KDTractorFlag;
    /// <summary>The vehicle's materials, all painted together.</summary>
    public VehicleData[] VehicleData1 = Array.Empty<VehicleData>();

    protected override void Start()
    {
        var name = GameObject.Name;
        Prefs.SetInt(StoredKeys.SkinLocked(name, 1), 1);
        var flag = Prefs.GetInt(StoredKeys.SelectedFlag, 0);
        var show = VehicleFlags.IsShown(name, flag);
        if (KDTractorFlag != null) KDTractorFlag.SetActive(show);
        else WorldLog.Missing(this, nameof(KDTractorFlag), "flag on start");
        SelectCurrentTexture(Prefs.GetInt(StoredKeys.CurrentSkin(name), 0));
    }

    /// <summary>
    /// Puts paint <paramref name="TextureNo"/> (1-based; 0 means never chosen and gives paint 1) on every
    /// material entry, as main texture and emission map. A number the vehicle has no texture for keeps
    /// the current paint of that material and is logged.
    /// </summary>
    public void SelectCurrentTexture(int TextureNo) => Paint(VehicleData1, TextureNo, this);

    /// <summary>Puts paint <paramref name="TextureNo"/> on a vehicle's material entries (as <see cref="SelectCurrentTexture"/>).</summary>
    public static void Paint(VehicleData[] entries, int TextureNo, Component owner)
    {
        var index = TextureNo == 0 ? 0 : TextureNo - 1;
        foreach (var entry in entries)
        {
            if (entry?.KDVehicleMaterial == null) { WorldLog.Missing(owner, "VehicleData1 material", "paint"); continue; }
            if (index < 0 || index >= entry.KDVehicleTexture.Length || entry.KDVehicleTexture[index] == null)
            {
                Debug.LogWarning($"{owner.GameObject.Name}: paint {TextureNo} has no texture for material '{entry.KDVehicleMaterial.Name}' ({entry.KDVehicleTexture.Length} paints); the current paint stays.");
                continue;
            }
            var tex = entry.KDVehicleTexture[index];
            entry.KDVehicleMaterial.MainTexture = tex;
            entry.KDVehicleMaterial.SetTexture(Material.EmissionMapProperty, tex);
        }
    }
}
