using System.Collections;
using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.Timing;
using Furrow.Game.State;

namespace Furrow.Game.World;

/// <summary>
/// Fills a field's tile placeholders (its children) with the level's crop tile, one tile per frame, so a
/// big field never stalls the first frames of a level.
/// </summary>
public sealed class KDGenerateCrops : Component
{
    public const float TileInterval = 0.01f;

    private int KDCurrentLevel;
    /// <summary>Grass, level 3.</summary>
    public GameObject? KDCropGrass;
    /// <summary>Tilled soil to be seeded, level 13.</summary>
    public GameObject? KDCropForCultivate;
    /// <summary>Seeded soil to be watered, level 18.</summary>
    public GameObject? KDCropForSeeder;
    /// <summary>Ripe crop to be cut, level 23.</summary>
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
        switch (KDCurrentLevel)
        {
            case 3: template = KDCropGrass; which = nameof(KDCropGrass); break;
            case 13: template = KDCropForCultivate; which = nameof(KDCropForCultivate); break;
            case 18: template = KDCropForSeeder; which = nameof(KDCropForSeeder); break;
            case 23: template = KDCropReady; which = nameof(KDCropReady); break;
            default: yield break; // the cultivator's field (level 8) is laid out in the scene already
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
