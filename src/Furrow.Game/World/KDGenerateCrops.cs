using System.Collections;
using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.Timing;
using Furrow.Game.Level;
using Furrow.Game.State;

namespace Furrow.Game.World;

/// <summary>
/// Fills a field's tile placeholders (its children) with the crop tile of the level's field job, one tile
/// per frame, so a big field never stalls the first frames of a level.
/// </summary>
public sealed class KDGenerateCrops : Component
{
    public const float TileInterval = 0.01f;

    private int KDCurrentLevel;
    /// <summary>Grass to be cut (<see cref="FieldCrop.Grass"/>).</summary>
    public GameObject? KDCropGrass;
    /// <summary>Tilled soil to be seeded (<see cref="FieldCrop.ForCultivate"/>).</summary>
    public GameObject? KDCropForCultivate;
    /// <summary>Seeded soil to be watered (<see cref="FieldCrop.ForSeeder"/>).</summary>
    public GameObject? KDCropForSeeder;
    /// <summary>Ripe crop to be cut (<see cref="FieldCrop.Ready"/>).</summary>
    public GameObject? KDCropReady;

    /// <summary>Tiles made so far.</summary>
    public int Generated { get; private set; }

    protected override void Start()
    {
        KDCurrentLevel = Prefs.GetInt(StoredKeys.SelectedLevel, 0);
        StartSequence(nameof(GenerateCrops));
    }

    public IEnumerator GenerateCrops()
    {
        GameObject? template;
        string which;
        switch (LevelCatalogue.Find(KDCurrentLevel)?.Field?.Crop)
        {
            case FieldCrop.Grass: template = KDCropGrass; which = nameof(KDCropGrass); break;
            case FieldCrop.ForCultivate: template = KDCropForCultivate; which = nameof(KDCropForCultivate); break;
            case FieldCrop.ForSeeder: template = KDCropForSeeder; which = nameof(KDCropForSeeder); break;
            case FieldCrop.Ready: template = KDCropReady; which = nameof(KDCropReady); break;
            default: yield break; // no field job, or one whose level lays out its own tiles in the scene
        }
        if (template == null) { WorldLog.Missing(this, which, "generate crops"); yield break; }
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var tile = GameObject.Instantiate(template, Transform.GetChild(i));
            tile.SetActive(true); // the template itself waits hidden
            Generated++;
            yield return new WaitForSeconds(TileInterval);
        }
    }
}
