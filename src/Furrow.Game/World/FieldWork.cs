using System.Globalization;
using Furrow.Engine;
using Furrow.Game.Level;

namespace Furrow.Game.World;

/// <summary>
/// What a farm tool does to a field tile and how the worked tiles add up to the level's progress.
/// Shared by the ray tool and the volume tool so both work and count alike.
/// </summary>
public static class FieldWork
{
    public const string TileTag = "LandTrigger";
    /// <summary>Worked tiles that make a full bar.</summary>
    public const float TilesForFullBar = 900f;
    /// <summary>Below this speed (km/h) a mounted tool stops throwing dust.</summary>
    public const float EffectMinimumSpeed = 5f;

    /// <summary>
    /// Works one tile as the level's field job says: grass and ripe crop are cut away; tilling, sowing and
    /// watering stop the tile taking hits and grow the tool's result (tilled soil, seeds, young wheat) as its
    /// child. A level without a field job leaves it as it is.
    /// </summary>
    public static void WorkTile(GameObject tile, int level, GameObject? cultivation, GameObject? seeder, GameObject? wheat, Component tool)
    {
        switch (LevelCatalogue.Find(level)?.Field?.Work)
        {
            case FieldWorkKind.CutAway: GameObject.Destroy(tile); break;
            case FieldWorkKind.Cultivate: Grow(tile, cultivation, tool, "Cultivation"); break;
            case FieldWorkKind.Sow: Grow(tile, seeder, tool, "Seeder"); break;
            case FieldWorkKind.Water: Grow(tile, wheat, tool, "Wheat"); break;
        }
    }

    private static void Grow(GameObject tile, GameObject? template, Component tool, string templateName)
    {
        var box = tile.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        else WorldLog.Missing(tool, tile.Name + " box collider", "work tile");
        if (template == null) { WorldLog.Missing(tool, templateName, "work tile"); return; }
        var copy = GameObject.Instantiate(template, tile.Transform);
        // Templates wait hidden in the scene; their copies are meant to be seen.
        copy.SetActive(true);
    }

    /// <summary>The share of the field worked after <paramref name="count"/> tiles, in single precision as the bar shows it.</summary>
    public static float Fraction(int count) => count / TilesForFullBar;

    /// <summary>Percent worked, single precision (the win test compares this unrounded value).</summary>
    public static float Percent(int count) => Fraction(count) * 100f;

    /// <summary>The label text: the percent rounded to a whole number, at least two digits, then "%".</summary>
    public static string PercentLabel(float percent) => percent.ToString("00", CultureInfo.InvariantCulture) + "%";

    /// <summary>The level's share is reached (its field job's, or the standard share for a level without one).</summary>
    public static bool IsWon(int level, float percent)
        => percent >= (LevelCatalogue.Find(level)?.Field?.WinPercent ?? FieldJob.StandardWinPercent);

    /// <summary>
    /// Shows the progress of a tool's counter on the farming bar and starts the completed sequence once the
    /// level's share is reached (again at every further tile; the sequence itself runs only once).
    /// </summary>
    public static void ShowProgress(int count, int level, Component tool)
    {
        var gm = GameManager.Instance;
        if (gm == null) { WorldLog.Missing(tool, "GameManager", "count progress"); return; }
        var fraction = Fraction(count);
        var percent = fraction * 100f;
        if (gm.KDFarmingFillPercentage != null) gm.KDFarmingFillPercentage.Text = PercentLabel(percent);
        else WorldLog.Missing(tool, nameof(gm.KDFarmingFillPercentage), "count progress");
        if (gm.KDFarmingFillImage != null) gm.KDFarmingFillImage.FillAmount = fraction;
        else WorldLog.Missing(tool, nameof(gm.KDFarmingFillImage), "count progress");
        if (IsWon(level, percent)) gm.StartSequence(nameof(GameManager.ShowLevelCompletedPanel));
    }
}
