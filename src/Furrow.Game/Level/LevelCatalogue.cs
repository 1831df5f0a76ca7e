/*
 * Holds the thirty campaign levels as one static array of immutable records and answers lookups by
 * level number. The array is built once, when the class is initialised, and building it runs each
 * level's layout builder from LevelDesigns, so an exception in a builder surfaces as a failure to
 * initialise this class. Lookups go by position, with level n at index n − 1, which makes the
 * order of the records as important as their content. Has is the one range test: Get throws when
 * it fails, Find returns null, and IsCutSceneLevel goes through Find, so it answers false for a
 * number outside the campaign.
 */
using Furrow.Game.Content.Campaign;
using Furrow.Game.World;
using static Furrow.Game.Content.Campaign.CampaignMaps;
using static Furrow.Game.Content.Campaign.LevelDesigns;

namespace Furrow.Game.Level;

/// <summary>
/// The campaign: one <see cref="LevelInfo"/> a level, in order. Adding a level is adding its record here;
/// the level count, the level objects, the selection cards and the progress keys all follow from this list.
/// <see cref="CampaignValidation.Validate"/> checks it when the gameplay scene is built.
/// </summary>
public static class LevelCatalogue
{
    /// <summary>
    /// Applied through the FarClip700 flag of StartSetup, which DeathRoadStart sets for four levels
    /// and level 14 sets in its own start. Level 29 uses a death road layout but leaves the flag
    /// off, so a new value here does not reach it. The flag's name carries the number, so the two
    /// need changing together. As a const it is also compiled into any other assembly that reads
    /// it, which must be rebuilt to see a new value.
    /// </summary>
    public const float FarClipDistance = 700f;

    /// <summary>
    /// Shared by levels 6, 11 and 21, so an edit shows in all three. Level 1 uses the same Training
    /// layout but has its own welcome text, because it also runs the tutorial.
    /// </summary>
    private const string TrainingText = "Training Time! Reach At the End Point. Don't hit your tractor.";
    /// <summary>
    /// Shared by levels 16 and 26, the two built with the Reverse layout. The text only tells the
    /// player to reverse; the route itself comes from the points given to that layout.
    /// </summary>
    private const string ReverseText = "Training Time! You have to drive your tractor in reverse.Don't hit your tractor.";
    /// <summary>
    /// Shared by levels 10 and 24. Level 10 is driven without a trolley and level 24 with one, so
    /// the wording has to suit both.
    /// </summary>
    private const string DeathRoadText = "Don't Get Panic! Get Behind the Wheel and go through death roads to reach your destination.";
    /// <summary>
    /// Shared by levels 19 and 29, both driven with a trolley. Level 4 has a similar sentence of
    /// its own with a different opening, so an edit here leaves that one as it is.
    /// </summary>
    private const string HoldNervesText = "Hold Your Nerves! Grab the Steering Wheel and go through dangerous roads to reach your destination.";

    /// <summary>
    /// The death road maps remove every shared world, and the road lives inside the level object,
    /// so that object must be shown at once or there would be no ground while the instruction panel
    /// is open. Level 19 uses this record as it stands; levels 4, 10 and 24 add fog through "with",
    /// which copies it and leaves the shared one untouched. Level 29 spells out its own start and
    /// does not follow changes made here. Static fields are initialised in textual order, so this
    /// must stay above s_levels: below it, the field would still be null when the records read it.
    /// </summary>
    private static readonly StartSetup DeathRoadStart = new() { LevelObjectAtStart = true, FarClip700 = true };
    /// <summary>
    /// The start of the six parking-ground levels, and the only one that switches the hit bar on.
    /// Levels 12, 15, 17 and 27 switch it off; the rest keep the default, Untouched. Levels 1, 6
    /// and 11 add fog by copying, while 16, 21 and 26 share this very instance, which works because
    /// its properties are init-only. Like DeathRoadStart, it has to be declared before s_levels.
    /// </summary>
    private static readonly StartSetup CourseStart = new() { HitBar = HitBarMode.On };

    /// <summary>
    /// Each Level is typed by hand, not derived from the position, so a record inserted in the
    /// middle means renumbering all that follow: the record at index 14 must say 15. The layout
    /// builder takes the same number again as its first argument. Progress keys begin with a name
    /// made from Level, so renumbering also ties a level to other stored progress. What a record
    /// leaves out falls back to a default: Goal to Finish, Start to Plain, and Trolley, Field,
    /// CutScene and Arrows to null.
    /// </summary>
    private static readonly LevelInfo[] s_levels =
    {
        new()
        {
            // The only level with Tutorial set, so its 90 seconds start to run only after the
            // engine, light and indicator steps. It names no Goal and is therefore won by driving
            // into the finish volume, and with no CutScene it starts at the seat belt. In later
            // records some settings come in pairs kept in step by hand: a FieldWork goal needs a
            // Field, a CutScene goes with cutScene: true where the builder takes that argument,
            // and a death road with a Trolley passes trolley: true. CutScene's first number
            // indexes KDTimeLine and does not follow level order: level 2 uses 0, level 7 uses 7
            // and level 8 uses 2.
            Level = 1, Title = " Training 01", Instruction = "Welcome! Let's Learn Some Basic Controls of Tractor.",
            Maps = LevelMaps.Parking, TimeLimit = 90, Reward = 500,
            Start = CourseStart with { Fog = true, Tutorial = true },
            Layout = Training(1, [P(-50, -40), P(-50, 2), P(-22, 16), P(12, 16)], 9f, 16),
        },
        new()
        {
            Level = 2, Title = " Transport Cow", Instruction = "Hi Driver! Your Job is to Transport the cow from cattle farm to farmer house.",
            MiniInstruction = "Attach your tractor with trolley",
            Maps = LevelMaps.OffRoad, TimeLimit = 450, Reward = 500,
            Trolley = new() { OnHitch = new("Reach at cattle farm ") },
            CutScene = new(0, CutSceneTrolley.Shown) { Cargo = TrolleyCargo.Cow, Seconds = 11, Cast = CutSceneCast.CowAndFarmhand },
            Arrows = GuideArrowSwitch.AtHitch,
            Layout = Transport(2, OffRoadStart(FarmerHouse, 180), Rev(HubToFarmer), HubToCattle, CattleFarm, gate: true, hitched: false, cutScene: true, arrows: true),
        },
        new()
        {
            Level = 3, Title = "Cut Grass", Instruction = "Farming Time! Attach Grass Cutter With Your Tractor and Cut Grass from the Fields.",
            MiniInstruction = "Attach Grass Cutter With Tractor",
            Maps = LevelMaps.Farming, TimeLimit = 420, Reward = 500,
            Goal = LevelGoal.FieldWork,
            Field = new(FieldWorkKind.CutAway, FieldCrop.Grass) { Tool = FarmTool.GrassCutter, PickUpObjective = "Go To field and cut grass on land" },
            CutScene = new(1, CutSceneTrolley.Hidden),
            Arrows = GuideArrowSwitch.AtToolPickUp,
            Layout = Farming(3, FarmTool.GrassCutter, cutScene: true),
        },
        new()
        {
            Level = 4, Title = "Death Road", Instruction = "Hey Driver! Grab the Steering Wheel and go through dangerous roads to reach your destination.",
            Maps = LevelMaps.DeathRoad, TimeLimit = 90, Reward = 500,
            Start = DeathRoadStart with { Fog = true },
            Layout = DeathRoad(4),
        },
        new()
        {
            Level = 5, Title = "Fun Mode", Instruction = "In this Level Your Job is to Reach your farm house.",
            Maps = LevelMaps.OffRoad, TimeLimit = 150, Reward = 500,
            ClosingScene = true,
            Layout = Drive(5, new Pose(175, -120, 270), Cat(Rev(HubToMarket), HubToFarmer), FarmerHouse),
        },
        new()
        {
            Level = 6, Title = " Training 02", Instruction = TrainingText,
            Maps = LevelMaps.Parking, TimeLimit = 60, Reward = 600,
            Start = CourseStart with { Fog = true },
            Layout = Training(6, [P(40, -48), P(40, -34), P(31, -21), P(48, -7), P(31, 7), P(48, 21), P(40, 32), P(40, 38)], 8.5f, 9),
        },
        new()
        {
            Level = 7, Title = " Transport Wood", Instruction = "Hi Driver! Your Job is to Load Wood Logs On Tractor and transport it to market.",
            Maps = LevelMaps.OffRoad, TimeLimit = 300, Reward = 600,
            Trolley = new(),
            CutScene = new(7, CutSceneTrolley.Shown) { Cargo = TrolleyCargo.Wood, ShowMiniInstruction = false, Cast = CutSceneCast.LoadingHelper },
            Layout = Transport(7, new Pose(Sawmill, 0), Rev(HubToSawmill), HubToMarket, Market, gate: true, hitched: true, cutScene: true),
        },
        new()
        {
            Level = 8, Title = "Cultivation Field", Instruction = "Farming Time! Attach Cultivator With Tractor and culivate the fields.",
            MiniInstruction = "Attach Cultivate With Tractor",
            Maps = LevelMaps.Farming, TimeLimit = 420, Reward = 500,
            Goal = LevelGoal.FieldWork,
            Field = new(FieldWorkKind.Cultivate, FieldCrop.LaidOutByLevel) { Tool = FarmTool.Cultivator, PickUpObjective = "Go To field and cut grass on land" },
            CutScene = new(2, CutSceneTrolley.Hidden),
            Arrows = GuideArrowSwitch.AtToolPickUp,
            Layout = Farming(8, FarmTool.Cultivator, cutScene: true, ownField: true),
        },
        new()
        {
            Level = 9, Title = "Refuel Tractor", Instruction = "Hey Driver! Your Tractor's Fuel Tank is Going to be empty, Go fast and Refuel your tractor.",
            Maps = LevelMaps.Farming, TimeLimit = 180, Reward = 600,
            Goal = LevelGoal.Refuel,
            Layout = Refuel(9),
        },
        new()
        {
            Level = 10, Title = "Death Road 2", Instruction = DeathRoadText,
            Maps = LevelMaps.DeathRoad, TimeLimit = 120, Reward = 600,
            Start = DeathRoadStart with { Fog = true },
            Layout = DeathRoad(10),
        },
        new()
        {
            Level = 11, Title = " Training 03", Instruction = TrainingText,
            Maps = LevelMaps.Parking, TimeLimit = 90, Reward = 700,
            Start = CourseStart with { Fog = true },
            Layout = Training(11, [P(-62, -42), P(-15, -42), P(-15, -12), P(-45, -12), P(-45, 18), P(-4, 18)], 8.5f, 11),
        },
        new()
        {
            Level = 12, Title = "Horse Farm", Instruction = "Your Horse is waiting for you. Go to your farm house. Hurry Up!",
            Maps = LevelMaps.OffRoad, TimeLimit = 180, Reward = 700,
            Start = new() { TractorFrozen = true, HitBar = HitBarMode.Off },
            Layout = Drive(12, OffRoadStart(FarmerHouse, 180), Cat(Rev(HubToFarmer), HubToHorse), HorseFarm),
        },
        new()
        {
            Level = 13, Title = "Seed Field", Instruction = "Farming Time! Attach seeder With your Tractor and sow the seeds in fields.",
            MiniInstruction = "Attach seeder With Tractor",
            Maps = LevelMaps.Farming, TimeLimit = 420, Reward = 700,
            Goal = LevelGoal.FieldWork,
            Field = new(FieldWorkKind.Sow, FieldCrop.ForCultivate) { Tool = FarmTool.Seeder, PickUpObjective = "Go To field and seed the land" },
            CutScene = new(3, CutSceneTrolley.Hidden),
            Arrows = GuideArrowSwitch.AtToolPickUp,
            Layout = Farming(13, FarmTool.Seeder, cutScene: true),
        },
        new()
        {
            Level = 14, Title = "Death Road 03", Instruction = "In this Level Your Job is to Reach your Detination by crossing the dangerous bridge. Hold Your Nerves!",
            Maps = LevelMaps.OffRoad, TimeLimit = 240, Reward = 700,
            Start = new() { LevelObjectAtStart = true, FarClip700 = true, TractorFrozen = true },
            Layout = GorgeBridge(14),
        },
        new()
        {
            Level = 15, Title = "Tractor Trolley Driving", Instruction = "Hey Driver! Attach your tractor with trolley and reach at final destination.",
            MiniInstruction = "Attach Tractor with trolley",
            Maps = LevelMaps.OffRoad, TimeLimit = 240, Reward = 700,
            Start = new() { Fog = true, HitBar = HitBarMode.Off, MiniInstructionPanel = true },
            Trolley = new() { ShownAtStart = true, OnHitch = new("Reach at final Destination") },
            Layout = Transport(15, new Pose(HorseFarm, 90), Rev(HubToHorse), HubToMarket, Market, gate: true, hitched: false),
        },
        new()
        {
            Level = 16, Title = " Drive Reverse", Instruction = ReverseText,
            Maps = LevelMaps.Parking, TimeLimit = 120, Reward = 800,
            Start = CourseStart,
            Layout = Reverse(16, [P(20, 30), P(20, 8), P(29, -8), P(29, -28)], 6.6f, 12),
        },
        new()
        {
            Level = 17, Title = "Cargo Drum", Instruction = "Your Job is to load Milk Cans and drop them to the cattle farm.",
            Maps = LevelMaps.OffRoad, TimeLimit = 240, Reward = 800,
            Start = new() { HitBar = HitBarMode.Off },
            Trolley = new() { ShownAtStart = true, Cargo = TrolleyCargo.MilkCans },
            Layout = Transport(17, OffRoadStart(FarmerHouse, 180), Rev(HubToFarmer), HubToCattle, CattleFarm, gate: true, hitched: false),
        },
        new()
        {
            Level = 18, Title = "Watering Field", Instruction = "Farming Time! Attach Water Tanker With Your Tractor and Go for Watering the fields.",
            MiniInstruction = "Attach Water tanker With Tractor",
            Maps = LevelMaps.Farming, TimeLimit = 420, Reward = 800,
            Goal = LevelGoal.FieldWork,
            Field = new(FieldWorkKind.Water, FieldCrop.ForSeeder) { WinPercent = 70 },
            Trolley = new() { Tanker = true, OnHitch = new("Go to field for water the land", StartsFarming: true) },
            CutScene = new(4, CutSceneTrolley.Hidden) { Seconds = 9, Cast = CutSceneCast.TowingHelper },
            Arrows = GuideArrowSwitch.AtHitch,
            Layout = Watering(18),
        },
        new()
        {
            Level = 19, Title = "Death Road 04", Instruction = HoldNervesText,
            Maps = LevelMaps.DeathRoad, TimeLimit = 240, Reward = 800,
            Start = DeathRoadStart,
            Trolley = new() { ShownAtStart = true },
            Layout = DeathRoad(19, trolley: true),
        },
        new()
        {
            Level = 20, Title = "Farm House Driving", Instruction = "Your cows are waiting for you.Go to your cattle farm.Hurry Up!",
            Maps = LevelMaps.OffRoad, TimeLimit = 300, Reward = 800,
            Layout = Drive(20, new Pose(HorseFarm, 90), Cat(Rev(HubToHorse), HubToCattle), CattleFarm),
        },
        new()
        {
            Level = 21, Title = "Long Drive", Instruction = TrainingText,
            Maps = LevelMaps.Parking, TimeLimit = 120, Reward = 900,
            Start = CourseStart,
            Layout = Training(21, [P(-62, -45), P(56, -45), P(56, 34), P(-58, 34), P(-58, -10), P(-30, -10)], 9f, 14, 26),
        },
        new()
        {
            Level = 22, Title = "Double Trolley Drive", Instruction = "In this Level Your Job is to Reach your Destination with double trolley",
            Maps = LevelMaps.OffRoad, TimeLimit = 180, Reward = 900,
            Trolley = new() { ShownAtStart = true, Double = true },
            Layout = Transport(22, new Pose(CattleFarm, 90), Rev(HubToCattle), HubToFarmer, FarmerHouse, gate: true, hitched: false),
        },
        new()
        {
            Level = 23, Title = "Collect Crop", Instruction = "Farming Time! Crop is Ready,Attach Cutter With Your Tractor and Cut the Fields.",
            Maps = LevelMaps.Farming, TimeLimit = 360, Reward = 900,
            Goal = LevelGoal.FieldWork,
            Field = new(FieldWorkKind.CutAway, FieldCrop.Ready)
            {
                Tool = FarmTool.CropCutter, PickUpObjective = "Go To field to cut crops", MiniInstructionAtPickUp = true,
            },
            CutScene = new(5, CutSceneTrolley.Hidden),
            Arrows = GuideArrowSwitch.AtToolPickUp,
            Layout = Farming(23, FarmTool.CropCutter, cutScene: true),
        },
        new()
        {
            Level = 24, Title = "Death Road 05", Instruction = DeathRoadText,
            Maps = LevelMaps.DeathRoad, TimeLimit = 180, Reward = 900,
            Start = DeathRoadStart with { Fog = true },
            Trolley = new() { ShownAtStart = true },
            Layout = DeathRoad(24, trolley: true),
        },
        new()
        {
            Level = 25, Title = "Transport Cement Block", Instruction = "Hi Driver! Your Job is to Transport the Cememt Blocks to your horse farm.",
            Maps = LevelMaps.OffRoad, TimeLimit = 180, Reward = 900,
            Start = new() { Fog = true },
            Trolley = new() { ShownAtStart = true, Cargo = TrolleyCargo.CementBlocks },
            Layout = Transport(25, new Pose(Market, 270), Rev(HubToMarket), HubToHorse, HorseFarm, gate: true, hitched: true),
        },
        new()
        {
            Level = 26, Title = "Reverse Drive", Instruction = ReverseText,
            Maps = LevelMaps.Parking, TimeLimit = 180, Reward = 1000,
            Start = CourseStart,
            Layout = Reverse(26, [P(-20, 30), P(-50, 30), P(-50, 4), P(-40, -10), P(-40, -32)], 7f, 12),
        },
        new()
        {
            Level = 27, Title = "Transport Oil Drum", Instruction = "Hi Driver! Your Job is to Transport the Oil Drums to your horse farm.",
            Maps = LevelMaps.OffRoad, TimeLimit = 180, Reward = 1000,
            Start = new() { HitBar = HitBarMode.Off },
            Trolley = new() { ShownAtStart = true, Cargo = TrolleyCargo.OilDrums },
            Layout = Transport(27, new Pose(CattleFarm, 90), Rev(HubToCattle), HubToHorse, HorseFarm, gate: true, hitched: false),
        },
        new()
        {
            Level = 28, Title = "Collect Fooder", Instruction = "Farming Time! Attach Trolley with Tractor and collect Fodder.",
            MiniInstruction = "Attach Trolley With Tractor",
            Maps = LevelMaps.Farming, TimeLimit = 360, Reward = 1000,
            Goal = LevelGoal.Bales,
            Trolley = new()
            {
                ShownAtStart = true, Cargo = TrolleyCargo.Fodder,
                OnHitch = new("Reach at field for collect fooder", StartsFarming: true, FodderBar: true),
            },
            CutScene = new(6, CutSceneTrolley.Unchanged) { Seconds = 9, Cast = CutSceneCast.TowingHelper },
            Arrows = GuideArrowSwitch.AtHitch,
            Layout = Fodder(28),
        },
        new()
        {
            Level = 29, Title = "Death Road 06", Instruction = HoldNervesText,
            // The parking ground is neither shown nor destroyed: it stays hidden.
            Maps = new(LevelMap.None, LevelMap.OffRoad | LevelMap.Farming), TimeLimit = 180, Reward = 1000,
            Start = new() { LevelObjectAtStart = true, Fog = true },
            Trolley = new() { ShownAtStart = true },
            Layout = DeathRoad(29, trolley: true),
        },
        new()
        {
            Level = 30, Title = "Horse Transport", Instruction = "Hi Driver! Your Job is to Transport the Horse to your horse farm.",
            Maps = LevelMaps.OffRoad, TimeLimit = 360, Reward = 1000,
            Start = new() { LevelObjectAtStart = true },
            Trolley = new() { ShownAtStart = true, Cargo = TrolleyCargo.Horse },
            Layout = Transport(30, new Pose(Sawmill, 0), Rev(HubToSawmill), HubToHorse, HorseFarm, gate: true, hitched: false),
        },
    };

    /// <summary>Every level in order, index = level − 1.</summary>
    public static IReadOnlyList<LevelInfo> All => s_levels;

    /// <summary>How many levels the campaign has.</summary>
    public static int Count => s_levels.Length;

    /// <summary>
    /// Both ends are included: with thirty records, 1 and 30 pass while 0 and 31 fail. Both failing
    /// values can occur, since an unset SelectedLevel reads as 0 and the next-level button stores
    /// the current number plus one without an upper limit. Get and Find index the array only after
    /// this test, so level − 1 stays between 0 and Count − 1.
    /// </summary>
    public static bool Has(int level) => level >= 1 && level <= Count;

    /// <summary>The record of a level 1 … <see cref="Count"/>.</summary>
    public static LevelInfo Get(int level)
    {
        // For callers that already know the level exists; a number read from the store belongs in
        // Find, which gives null instead. Without this test a bad number would still fail at the
        // array access, but the error would not name the level asked for.
        if (!Has(level)) throw new ArgumentOutOfRangeException(nameof(level), level, "levels run from 1 to " + Count);
        // Shifts the one-based level to the zero-based index: Get(30) reads index 29. It trusts
        // the position and does not compare the record's own Level, so a misplaced record would be
        // returned under the wrong number. The caller receives the shared record, not a copy.
        return s_levels[level - 1];
    }

    /// <summary>The record of a level, or null for a number outside the campaign (a damaged store, the level after the last).</summary>
    public static LevelInfo? Find(int level) => Has(level) ? s_levels[level - 1] : null;

    /// <summary>Levels that play a cut-scene before driving (these also show banner 2 at OK).</summary>
    public static bool IsCutSceneLevel(int level) => Find(level)?.IsCutSceneLevel == true;
}
