using Furrow.Game.Content.Campaign;
using Furrow.Game.State;
using Furrow.Game.World;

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

/// <summary>What the scene start does with the hit bar.</summary>
public enum HitBarMode { Untouched, On, Off }

/// <summary>What the end of a cut-scene does with the selected trolley.</summary>
public enum CutSceneTrolley { Unchanged, Shown, Hidden }

/// <summary>The cargo sets that ride on the selected trolley (one set per trolley model in the scene).</summary>
public enum TrolleyCargo { None, Cow, Wood, MilkCans, CementBlocks, OilDrums, Fodder, Horse }

/// <summary>How a level is won.</summary>
public enum LevelGoal
{
    /// <summary>Drive into the level's finish volume.</summary>
    Finish,
    /// <summary>Work enough of the field (<see cref="LevelInfo.Field"/>).</summary>
    FieldWork,
    /// <summary>Hold the fuel button at the fuel station until the tank is full.</summary>
    Refuel,
    /// <summary>Drive the trolley over the fodder bales until the eighth is loaded.</summary>
    Bales,
}

/// <summary>When a level's first guide arrow gives way to its second.</summary>
public enum GuideArrowSwitch
{
    /// <summary>When the farm tool is picked up in the yard.</summary>
    AtToolPickUp,
    /// <summary>When the trolley or tanker is hitched.</summary>
    AtHitch,
}

/// <summary>What the level's tool does to a field tile.</summary>
public enum FieldWorkKind
{
    /// <summary>The tile is cut away (grass, ripe crop).</summary>
    CutAway,
    /// <summary>The tile grows tilled furrows.</summary>
    Cultivate,
    /// <summary>The tile grows rows of seed.</summary>
    Sow,
    /// <summary>The tile grows young wheat.</summary>
    Water,
}

/// <summary>The crop the field's generator lays on its placeholders when the level starts.</summary>
public enum FieldCrop
{
    /// <summary>None: the level lays out its own soil tiles (<see cref="LevelLayout.OwnField"/>).</summary>
    LaidOutByLevel,
    /// <summary>Grass to be cut ("KDCropGrass").</summary>
    Grass,
    /// <summary>Tilled soil to be seeded ("KDCropForCultivate").</summary>
    ForCultivate,
    /// <summary>Seeded soil to be watered ("KDCropForSeeder").</summary>
    ForSeeder,
    /// <summary>Ripe crop to be cut ("KDCropReady").</summary>
    Ready,
}

/// <summary>Who walks out beside the driver in a level's cut-scene.</summary>
public enum CutSceneCast
{
    /// <summary>The driver alone.</summary>
    DriverAlone,
    /// <summary>A farmhand leads the cow up to the trolley.</summary>
    CowAndFarmhand,
    /// <summary>A helper comes round from behind the trolley, where the load is.</summary>
    LoadingHelper,
    /// <summary>A helper comes from ahead to the drawbar, to see the hitching done.</summary>
    TowingHelper,
}

/// <summary>Which shared world a level shows and which it removes for the rest of the scene.</summary>
public sealed record LevelMaps(LevelMap Shown, LevelMap Destroyed)
{
    public static readonly LevelMaps Parking = new(LevelMap.Parking, LevelMap.OffRoad | LevelMap.Farming);
    public static readonly LevelMaps OffRoad = new(LevelMap.OffRoad, LevelMap.Parking | LevelMap.Farming);
    public static readonly LevelMaps Farming = new(LevelMap.Farming, LevelMap.Parking | LevelMap.OffRoad);
    /// <summary>A death road is its own world inside its level object: every shared world goes.</summary>
    public static readonly LevelMaps DeathRoad = new(LevelMap.None, LevelMap.All);
}

/// <summary>What the scene start sets up besides the maps, the texts and the vehicles.</summary>
public sealed record StartSetup
{
    public static readonly StartSetup Plain = new();

    /// <summary>The level object is shown at once, not only when the instruction panel is closed.</summary>
    public bool LevelObjectAtStart { get; init; }
    /// <summary>The scene's fog is switched on (otherwise left as it is).</summary>
    public bool Fog { get; init; }
    /// <summary>The follow camera sees as far as <see cref="LevelCatalogue.FarClipDistance"/>.</summary>
    public bool FarClip700 { get; init; }
    /// <summary>The tractor is kinematic until its engine is started.</summary>
    public bool TractorFrozen { get; init; }
    public HitBarMode HitBar { get; init; }
    /// <summary>
    /// The driving tutorial: the seat-belt card and its overlay at the start, the control choice when OK is
    /// pressed, then the engine, light and indicator steps before the countdown starts.
    /// </summary>
    public bool Tutorial { get; init; }
    /// <summary>The mini-instruction panel is shown at the start (it usually waits for the cut-scene's end).</summary>
    public bool MiniInstructionPanel { get; init; }
}

/// <summary>The trolley (or water tanker) a level is played with.</summary>
public sealed record TrolleySetup
{
    /// <summary>The selected trolley is shown at the start (otherwise hidden until the cut-scene shows it, or for good).</summary>
    public bool ShownAtStart { get; init; }
    /// <summary>The cargo set shown on it at the start.</summary>
    public TrolleyCargo Cargo { get; init; }
    /// <summary>It pulls the second trolley ("Trolley 02").</summary>
    public bool Double { get; init; }
    /// <summary>The water tanker is towed, not the trolley; it waits at the level's trolley marker.</summary>
    public bool Tanker { get; init; }
    /// <summary>What hitching it does to the level.</summary>
    public HitchEffects OnHitch { get; init; } = HitchEffects.None;
}

/// <summary>What hitching the trolley or tanker does besides the hitch itself.</summary>
/// <param name="Objective">Written into the mini-instruction label.</param>
/// <param name="StartsFarming">The field counts from now on and its guide marker is shown.</param>
/// <param name="FodderBar">The fodder bar is shown.</param>
public sealed record HitchEffects(string? Objective = null, bool StartsFarming = false, bool FodderBar = false)
{
    public static readonly HitchEffects None = new();
}

/// <summary>A field job: what the tool does to the tiles, what the field starts as, and what wins it.</summary>
public sealed record FieldJob(FieldWorkKind Work, FieldCrop Crop)
{
    public const float StandardWinPercent = 80f;

    /// <summary>The tool picked up in the yard (null: the towed tanker does the work).</summary>
    public FarmTool? Tool { get; init; }
    /// <summary>Written into the mini-instruction label when the tool is picked up.</summary>
    public string? PickUpObjective { get; init; }
    /// <summary>The mini-instruction panel is shown when the tool is picked up.</summary>
    public bool MiniInstructionAtPickUp { get; init; }
    /// <summary>Share of the field, in percent, that completes the level.</summary>
    public float WinPercent { get; init; } = StandardWinPercent;
}

/// <summary>A level's cut-scene and its hand-over to play (<see cref="GameManager.StartGameLevel"/>).</summary>
/// <param name="TimeLine">Index of its cut-scene object in <see cref="GameManager.KDTimeLine"/>.</param>
/// <param name="Trolley">What the hand-over does with the selected trolley.</param>
public sealed record CutSceneSetup(int TimeLine, CutSceneTrolley Trolley)
{
    /// <summary>The cargo set shown on the trolley at the hand-over.</summary>
    public TrolleyCargo Cargo { get; init; }
    /// <summary>The mini-instruction panel is shown at the hand-over.</summary>
    public bool ShowMiniInstruction { get; init; } = true;
    /// <summary>Game seconds the cut-scene plays.</summary>
    public float Seconds { get; init; } = 10f;
    public CutSceneCast Cast { get; init; }
}

/// <summary>
/// Everything one level is: its texts, world, time and reward, start set-up, goal, trolley, field job,
/// cut-scene, guide arrows and its design on the ground (start poses, route, volumes, props). The rules
/// read these fields; none of them asks which level number is playing.
/// </summary>
public sealed record LevelInfo
{
    /// <summary>1 … <see cref="LevelCatalogue.Count"/>; the stored "SelectedLevel".</summary>
    public required int Level { get; init; }
    /// <summary>The instruction panel's title, exactly as shown (some begin with a blank).</summary>
    public required string Title { get; init; }
    /// <summary>The text typed into the instruction panel.</summary>
    public required string Instruction { get; init; }
    /// <summary>Written into the mini-instruction label at the start (null: the label is left alone).</summary>
    public string? MiniInstruction { get; init; }

    public required LevelMaps Maps { get; init; }
    /// <summary>Seconds on the clock at the start.</summary>
    public required float TimeLimit { get; init; }
    /// <summary>Coins paid on completion.</summary>
    public required int Reward { get; init; }

    public StartSetup Start { get; init; } = StartSetup.Plain;
    public LevelGoal Goal { get; init; }
    /// <summary>The trolley or tanker the level is played with; null when it has none to hitch.</summary>
    public TrolleySetup? Trolley { get; init; }
    /// <summary>The field job of a <see cref="LevelGoal.FieldWork"/> level.</summary>
    public FieldJob? Field { get; init; }
    /// <summary>The cut-scene played before driving; null for a level that starts at the seat belt.</summary>
    public CutSceneSetup? CutScene { get; init; }
    /// <summary>When the level's two guide arrows switch; null when it has none.</summary>
    public GuideArrowSwitch? Arrows { get; init; }
    /// <summary>The closing scene (the farmer greets the driver) plays before the end flight.</summary>
    public bool ClosingScene { get; init; }

    /// <summary>Where everything stands and the route a careful driver takes.</summary>
    public required LevelLayout Layout { get; init; }

    /// <summary>Levels that play a cut-scene before driving (these also show banner 2 at OK).</summary>
    public bool IsCutSceneLevel => CutScene != null;
    /// <summary>The name of the level's object, which its progress keys begin with.</summary>
    public string ObjectName => LevelNames.ObjectName(Level);
}
