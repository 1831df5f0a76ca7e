namespace Furrow.Game.Level;

/// <summary>The three shared worlds of the gameplay scene.</summary>
[Flags]
public enum LevelMap
{
    None = 0,
    Parking = 1,
    OffRoad = 2,
    Farming = 4,
    All = Parking | OffRoad | Farming,
}

/// <summary>How a level begins once its instruction panel is closed.</summary>
public enum LevelStart
{
    /// <summary>The seat-belt button is shown at once.</summary>
    SeatBelt,
    /// <summary>A cut-scene plays first (dark image and skip button shown).</summary>
    CutScene,
}

/// <summary>What the scene start does with the hit bar.</summary>
public enum HitBarMode { Untouched, On, Off }

/// <summary>Objects shown at the start in addition to the vehicles.</summary>
[Flags]
public enum LevelExtras
{
    None = 0,
    SeatBeltTutorial = 1,
    MiniInstructionPanel = 2,
    MilkCans = 4,
    WaterTanker = 8,
    DoubleTrolley = 16,
    CementBlocks = 32,
    OilDrums = 64,
    Fodder = 128,
    Horse = 256,
}

/// <summary>What the end of a cut-scene does with the selected trolley.</summary>
public enum CutSceneTrolley { Unchanged, Shown, Hidden }

/// <summary>Cargo shown on the trolley when the cut-scene ends.</summary>
public enum CutSceneCargo { None, Cow, Wood }

/// <summary>The first guide arrow a level shows when its cut-scene ends.</summary>
public enum GuideArrow { None, Level02, Level03, Level08, Level13, Level18, Level23, Level28 }

/// <summary>The hand-over from a cut-scene to play.</summary>
public sealed record CutSceneEnd(
    int TimeLineIndex,
    CutSceneTrolley Trolley,
    CutSceneCargo Cargo,
    bool ShowMiniInstruction,
    GuideArrow Arrow);

/// <summary>One level's fixed configuration.</summary>
public sealed record LevelInfo(
    int Level,
    string Title,
    string Instruction,
    string? MiniInstruction,
    LevelMap MapShown,
    LevelMap MapsDestroyed,
    bool LevelObjectAtStart,
    float TimeLimit,
    int Reward,
    bool Fog,
    bool FarClip700,
    bool TractorFrozen,
    LevelStart Start,
    HitBarMode HitBar,
    bool TrolleyShown,
    LevelExtras Extras,
    CutSceneEnd? CutSceneEnd)
{
    public bool IsCutSceneLevel => Start == LevelStart.CutScene;
}

/// <summary>
/// The thirty levels of the campaign as constant data: texts, worlds, limits, rewards, start
/// controls, props and the cut-scene hand-over. Index = level − 1.
/// </summary>
public static class LevelCatalogue
{
    public const int Count = 30;
    public const float FarClipDistance = 700f;

    private const LevelMap P = LevelMap.Parking, O = LevelMap.OffRoad, F = LevelMap.Farming, N = LevelMap.None, A = LevelMap.All;
    private const LevelStart SB = LevelStart.SeatBelt, CS = LevelStart.CutScene;
    private const HitBarMode U = HitBarMode.Untouched, On = HitBarMode.On, Off = HitBarMode.Off;

    private const string TrainingText = "Training Time! Reach At the End Point. Don't hit your tractor.";
    private const string ReverseText = "Training Time! You have to drive your tractor in reverse.Don't hit your tractor.";
    private const string DeathRoadText = "Don't Get Panic! Get Behind the Wheel and go through death roads to reach your destination.";
    private const string HoldNervesText = "Hold Your Nerves! Grab the Steering Wheel and go through dangerous roads to reach your destination.";

    private static readonly LevelInfo[] s_levels =
    {
        new(1, " Training 01", "Welcome! Let's Learn Some Basic Controls of Tractor.", null,
            P, O | F, false, 90, 500, true, false, false, SB, On, false, LevelExtras.SeatBeltTutorial, null),
        new(2, " Transport Cow", "Hi Driver! Your Job is to Transport the cow from cattle farm to farmer house.", "Attach your tractor with trolley",
            O, P | F, false, 450, 500, false, false, false, CS, U, false, LevelExtras.None,
            new CutSceneEnd(0, CutSceneTrolley.Shown, CutSceneCargo.Cow, true, GuideArrow.Level02)),
        new(3, "Cut Grass", "Farming Time! Attach Grass Cutter With Your Tractor and Cut Grass from the Fields.", "Attach Grass Cutter With Tractor",
            F, P | O, false, 420, 500, false, false, false, CS, U, false, LevelExtras.None,
            new CutSceneEnd(1, CutSceneTrolley.Hidden, CutSceneCargo.None, true, GuideArrow.Level03)),
        new(4, "Death Road", "Hey Driver! Grab the Steering Wheel and go through dangerous roads to reach your destination.", null,
            N, A, true, 90, 500, true, true, false, SB, U, false, LevelExtras.None, null),
        new(5, "Fun Mode", "In this Level Your Job is to Reach your farm house.", null,
            O, P | F, false, 150, 500, false, false, false, SB, U, false, LevelExtras.None, null),
        new(6, " Training 02", TrainingText, null,
            P, O | F, false, 60, 600, true, false, false, SB, On, false, LevelExtras.None, null),
        new(7, " Transport Wood", "Hi Driver! Your Job is to Load Wood Logs On Tractor and transport it to market.", null,
            O, P | F, false, 300, 600, false, false, false, CS, U, false, LevelExtras.None,
            new CutSceneEnd(7, CutSceneTrolley.Shown, CutSceneCargo.Wood, false, GuideArrow.None)),
        new(8, "Cultivation Field", "Farming Time! Attach Cultivator With Tractor and culivate the fields.", "Attach Cultivate With Tractor",
            F, P | O, false, 420, 500, false, false, false, CS, U, false, LevelExtras.None,
            new CutSceneEnd(2, CutSceneTrolley.Hidden, CutSceneCargo.None, true, GuideArrow.Level08)),
        new(9, "Refuel Tractor", "Hey Driver! Your Tractor's Fuel Tank is Going to be empty, Go fast and Refuel your tractor.", null,
            F, P | O, false, 180, 600, false, false, false, SB, U, false, LevelExtras.None, null),
        new(10, "Death Road 2", DeathRoadText, null,
            N, A, true, 120, 600, true, true, false, SB, U, false, LevelExtras.None, null),
        new(11, " Training 03", TrainingText, null,
            P, O | F, false, 90, 700, true, false, false, SB, On, false, LevelExtras.None, null),
        new(12, "Horse Farm", "Your Horse is waiting for you. Go to your farm house. Hurry Up!", null,
            O, P | F, false, 180, 700, false, false, true, SB, Off, false, LevelExtras.None, null),
        new(13, "Seed Field", "Farming Time! Attach seeder With your Tractor and sow the seeds in fields.", "Attach seeder With Tractor",
            F, P | O, false, 420, 700, false, false, false, CS, U, false, LevelExtras.None,
            new CutSceneEnd(3, CutSceneTrolley.Hidden, CutSceneCargo.None, true, GuideArrow.Level13)),
        new(14, "Death Road 03", "In this Level Your Job is to Reach your Detination by crossing the dangerous bridge. Hold Your Nerves!", null,
            O, P | F, true, 240, 700, false, true, true, SB, U, false, LevelExtras.None, null),
        new(15, "Tractor Trolley Driving", "Hey Driver! Attach your tractor with trolley and reach at final destination.", "Attach Tractor with trolley",
            O, P | F, false, 240, 700, true, false, false, SB, Off, true, LevelExtras.MiniInstructionPanel, null),
        new(16, " Drive Reverse", ReverseText, null,
            P, O | F, false, 120, 800, false, false, false, SB, On, false, LevelExtras.None, null),
        new(17, "Cargo Drum", "Your Job is to load Milk Cans and drop them to the cattle farm.", null,
            O, P | F, false, 240, 800, false, false, false, SB, Off, true, LevelExtras.MilkCans, null),
        new(18, "Watering Field", "Farming Time! Attach Water Tanker With Your Tractor and Go for Watering the fields.", "Attach Water tanker With Tractor",
            F, P | O, false, 420, 800, false, false, false, CS, U, false, LevelExtras.WaterTanker,
            new CutSceneEnd(4, CutSceneTrolley.Hidden, CutSceneCargo.None, true, GuideArrow.Level18)),
        new(19, "Death Road 04", HoldNervesText, null,
            N, A, true, 240, 800, false, true, false, SB, U, true, LevelExtras.None, null),
        new(20, "Farm House Driving", "Your cows are waiting for you.Go to your cattle farm.Hurry Up!", null,
            O, P | F, false, 300, 800, false, false, false, SB, U, false, LevelExtras.None, null),
        new(21, "Long Drive", TrainingText, null,
            P, O | F, false, 120, 900, false, false, false, SB, On, false, LevelExtras.None, null),
        new(22, "Double Trolley Drive", "In this Level Your Job is to Reach your Destination with double trolley", null,
            O, P | F, false, 180, 900, false, false, false, SB, U, true, LevelExtras.DoubleTrolley, null),
        new(23, "Collect Crop", "Farming Time! Crop is Ready,Attach Cutter With Your Tractor and Cut the Fields.", null,
            F, P | O, false, 360, 900, false, false, false, CS, U, false, LevelExtras.None,
            new CutSceneEnd(5, CutSceneTrolley.Hidden, CutSceneCargo.None, true, GuideArrow.Level23)),
        new(24, "Death Road 05", DeathRoadText, null,
            N, A, true, 180, 900, true, true, false, SB, U, true, LevelExtras.None, null),
        new(25, "Transport Cement Block", "Hi Driver! Your Job is to Transport the Cememt Blocks to your horse farm.", null,
            O, P | F, false, 180, 900, true, false, false, SB, U, true, LevelExtras.CementBlocks, null),
        new(26, "Reverse Drive", ReverseText, null,
            P, O | F, false, 180, 1000, false, false, false, SB, On, false, LevelExtras.None, null),
        new(27, "Transport Oil Drum", "Hi Driver! Your Job is to Transport the Oil Drums to your horse farm.", null,
            O, P | F, false, 180, 1000, false, false, false, SB, Off, true, LevelExtras.OilDrums, null),
        new(28, "Collect Fooder", "Farming Time! Attach Trolley with Tractor and collect Fodder.", "Attach Trolley With Tractor",
            F, P | O, false, 360, 1000, false, false, false, CS, U, true, LevelExtras.Fodder,
            new CutSceneEnd(6, CutSceneTrolley.Unchanged, CutSceneCargo.None, true, GuideArrow.Level28)),
        new(29, "Death Road 06", HoldNervesText, null,
            N, O | F, true, 180, 1000, true, false, false, SB, U, true, LevelExtras.None, null),
        new(30, "Horse Transport", "Hi Driver! Your Job is to Transport the Horse to your horse farm.", null,
            O, P | F, true, 360, 1000, false, false, false, SB, U, true, LevelExtras.Horse, null),
    };

    public static IReadOnlyList<LevelInfo> All => s_levels;

    public static bool Has(int level) => level >= 1 && level <= Count;

    /// <summary>The configuration of a level 1 … 30.</summary>
    public static LevelInfo Get(int level)
    {
        if (!Has(level)) throw new ArgumentOutOfRangeException(nameof(level), level, "no configuration for this level");
        return s_levels[level - 1];
    }

    /// <summary>Levels that play a cut-scene before driving (these also show banner 2 at OK).</summary>
    public static bool IsCutSceneLevel(int level) => Has(level) && s_levels[level - 1].IsCutSceneLevel;
}
