using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.UI;
using Furrow.Engine.Vehicles;
using Furrow.Game.Content.Art;
using Furrow.Game.Content.Audio;
using Furrow.Game.Content.Campaign;
using Furrow.Game.Content.Models;
using Furrow.Game.Level;
using Furrow.Game.Replays;
using Furrow.Game.State;
using Furrow.Game.World;

namespace Furrow.Game.Content.GamePlay;

/// <summary>
/// Builds the gameplay scene "KDGamePlay": the three worlds, the thirty level objects, every tractor and
/// trolley model with their cargo, the cameras, the cut-scenes, the play interface, the level controller
/// and the play-interface buttons, all wired together.
/// </summary>
public static class GamePlayScene
{
    public const string Name = "KDGamePlay";

    public static void Register(Furrow.Engine.Engine engine) => engine.Scenes.Register(Name, Build);

    // The designs are fixed when the program is built, so checking them once a process is enough (a third of
    // a level's load time went into checking them again). A faulty design fails every build the same way:
    // the lazy value keeps the exception and throws it again.
    private static readonly Lazy<bool> CampaignChecked = new(() =>
    {
        CampaignValidation.Validate(LevelCatalogue.All);
        foreach (var map in new[] { CampaignMaps.Parking, CampaignMaps.OffRoad, CampaignMaps.Farm }) CampaignValidation.ValidateMap(map);
        return true;
    });

    public static void Build(Furrow.Engine.Engine engine)
    {
        // Before anything reads the stored settings: the play is recorded from here, or a replay takes over.
        GameReplays.SceneBuilding(engine);
        // The level designs and worlds are checked before anything is built from them.
        _ = CampaignChecked.Value;
        var render = engine.Render;
        render.Fog = false;
        render.FogColor = Color.Hex("#C9D9E3");
        render.FogDensity = 0.008f;
        render.AmbientColor = new Color(0.5f, 0.52f, 0.55f);
        render.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
        render.Sky = SkyLook.Day;

        SoundHolder.Place();

        var gmObject = new GameObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>();

        var templates = FarmTools.BuildTemplates(new GameObject("Templates").Transform);
        IEnumerable<Campaign.LevelLayout> In(LevelWorld world) => LevelCatalogue.All.Select(l => l.Layout).Where(l => l.World == world);
        gm.ParkingMap = WorldBuilder.BuildMap(CampaignMaps.Parking, In(LevelWorld.Parking), templates, out _);
        gm.OffRoadMap = WorldBuilder.BuildMap(CampaignMaps.OffRoad, In(LevelWorld.OffRoad), templates, out _);
        gm.FarmingMap = WorldBuilder.BuildMap(CampaignMaps.Farm, In(LevelWorld.Farm), templates, out _);
        // The four tools stand in the yard until a tractor picks one up; a marker over the field shows the way.
        var toolsOnGround = new GameObject[4];
        for (var i = 0; i < toolsOnGround.Length; i++)
        {
            var spot = CampaignMaps.ToolSpots[i];
            toolsOnGround[i] = FarmTools.BuildGroundTool((FarmTool)i, gm.FarmingMap.Transform, Geo.G(spot.Point), spot.Yaw);
        }
        var fieldGuide = FieldGuide(gm.FarmingMap.Transform);

        // Level objects.
        var levels = new LevelParts[LevelCatalogue.Count];
        var levelsRoot = new GameObject("KDGameLevels");
        for (var l = 1; l <= LevelCatalogue.Count; l++)
        {
            levels[l - 1] = LevelObjects.Build(LevelCatalogue.Get(l), templates);
            levels[l - 1].Root.Transform.SetParent(levelsRoot.Transform, keepWorld: false);
        }
        gm.KDGameLevels = levels.Select(p => p.Root).ToArray();
        gm.KDTractorPosition = levels.Select(p => p.TractorStart).ToArray();
        gm.KDTrolleyPosition = levels.Select(p => p.TrolleyStart).ToArray();
        // The cut-scene objects in the order of their numbers (the validation made the numbers run 0, 1, 2 …).
        gm.KDTimeLine = LevelCatalogue.All.Where(l => l.CutScene != null).OrderBy(l => l.CutScene!.TimeLine)
            .Select(l => levels[l.Level - 1].TimeLine!).ToArray();
        gm.SetGuideArrows(levels.Select(p => p.Arrow01).ToArray(), levels.Select(p => p.Arrow02).ToArray());
        // The scene has one fuel stop, one tanker marker and one closing scene: those of the one level that has each.
        var refuel = levels[Single(l => l.Goal == LevelGoal.Refuel).Level - 1];
        gm.L9EndPiont = refuel.FuelMarker!;
        gm.L9TractorPosition = refuel.FuelStop!;
        gm.L9Camera = refuel.FuelCamera!;
        gm.L18KDWaterTanekerPosition = levels[Single(l => l.Trolley?.Tanker == true).Level - 1].TankerStart!;

        // Interface first: the vehicles' rules need some of its widgets.
        var w = PlayCanvas.Build();

        // Vehicles.
        var ctx = new VehicleContext { Templates = templates, ToolsOnGround = toolsOnGround, FieldGuide = fieldGuide, FodderLabel = w.FooderText };
        var vehicles = new GameObject("Vehicles");
        var tractors = new GameObject[VehicleNames.TractorCount];
        var lights = new GameObject[VehicleNames.TractorCount];
        var endViews = new Transform[VehicleNames.TractorCount];
        for (var i = 0; i < tractors.Length; i++)
        {
            tractors[i] = Vehicles.Tractor(i, vehicles.Transform, ctx);
            // Exhaust, dust on loose ground and a splash in water: looks only.
            tractors[i].AddComponent<VehicleTrail>();
            lights[i] = tractors[i].FindChild("Lights")!;
            endViews[i] = tractors[i].FindChild("EndView")!.Transform;
        }
        gm.KDTractors = tractors;
        gm.KDTractorsLights = lights;
        var trolleys = new GameObject[VehicleNames.TrolleyCount];
        for (var i = 0; i < trolleys.Length; i++) trolleys[i] = Vehicles.Trolley(i, vehicles.Transform, ctx);
        var cargo = ctx.Cargo;
        gm.KDTrolleies = trolleys;
        gm.KDDoubleTrolleies = trolleys.Select(t => t.FindChild("Trolley 02")!).ToArray();
        gm.CowOnTrolley = cargo["Cows"];
        gm.KDWoodOnTrolley = cargo["Wood"];
        gm.KDMilkFrumOnTrolley = cargo["MilkCans"];
        gm.KDCementBlock = cargo["CementBlocks"];
        gm.KDOilDrums = cargo["OilDrums"];
        gm.Fooder = cargo["Fodder"];
        gm.KDHorseOnTrolley = cargo["Horse"];
        gm.KDWaterTanker = Vehicles.WaterTanker(vehicles.Transform, ctx);

        // Cameras.
        var follow = FollowCamera.Create("KDFollowCamera", tractors[0].Transform);
        var lens = follow.GameObject.GetComponentInChildren<Camera>(true)!;
        lens.FarClip = 450;
        lens.FieldOfView = 60;
        gm.KDFollowCamera = follow.GameObject;
        var end = new GameObject("KDLevelEndAnimation");
        end.AddComponent<Camera>(c => { c.Depth = 8; c.FieldOfView = 55; c.FarClip = 900; });
        end.AddComponent<KDLevelEndAnimation>(a => { a.KDEndTarget = endViews; a.Speed = 2f; });
        var fireworks = Cameras.Fireworks(null); // its own object: the flight's camera moves, the fireworks stay
        end.AddComponent<KDFireworksShow>(f => f.Fireworks = fireworks);
        end.SetActive(false);
        gm.KDLevelEndAnimation = end;
        gm.KDLevel05TimeLine = CutSceneBuilder.BuildLevel05Closing(null, Single(l => l.ClosingScene).Layout);
        // Levels whose trolley starts hitched: it waits pinned to the tractor's tow point.
        StartHitch.Place(levels, tractors, trolleys, engine.Prefs);

        // Interface bindings, the tutorial and the refuel widgets.
        var ui = w.Canvas.AddComponent<KDPlayUI>(u => { u.KDPausePanel = w.PausePanel; u.KDLoadingPanel = w.LoadingPanel; });
        w.Canvas.AddComponent<PlayBinder>(b => { b.Follow = follow; b.Dashboard = w.Dashboard; });
        Wire(gm, ui, w);
        StartControlsArt.BuildRefuel(gm, w.Canvas.Transform);
        StartControlsArt.BuildTutorial(gm);
        GameReplays.SceneBuilt(engine, gm);
    }

    private static LevelInfo Single(Func<LevelInfo, bool> which) => LevelCatalogue.All.Single(which);

    /// <summary>Gives the controller its interface references and binds every button.</summary>
    private static void Wire(GameManager gm, KDPlayUI ui, PlayWidgets w)
    {
        gm.KDCanvas = w.Canvas;
        gm.KDLevelInstructionPannel = w.InstructionPanel;
        gm.KDLevelInstructionTitle = w.InstructionTitle;
        gm.KDLevelInstructionDescription = w.InstructionDescription;
        gm.KDOkButton = w.OkButton;
        gm.KDChangeControlPannel = w.ChangeControlPanel;
        gm.KDLevelMiniInstruction = w.MiniInstruction;
        gm.KDLevelMiniInstructionText = w.MiniInstructionText;
        gm.KDBlackCutSceneImage = w.BlackCutSceneImage;
        gm.SkipCutScenButton = w.SkipCutScene;
        gm.SeatBeltButton = w.SeatBelt;
        gm.StartEngineButton = w.StartEngine;
        gm.ControlsButton = w.Controls;
        gm.KDLightButton = w.Light;
        gm.LeftIndicatorButton = w.LeftIndicator;
        gm.RightIndicatorButton = w.RightIndicator;
        gm.CrossButton = w.Cross;
        gm.KDLeveltimeText = w.TimeText;
        gm.KDGetMoreTimePopUp = w.MoreTimePopUp;
        gm.KDLevelCompletePannel = w.CompletePanel;
        gm.KDLevelFailPannel = w.FailPanel;
        gm.KDLoadingPannel = w.LoadingPanel;
        gm.KDTotalScoreText = w.TotalScore;
        gm.KDLevelRewardText = w.LevelReward;
        gm.KDTimeTakenText = w.TimeTaken;
        gm.KDNewBestBadge = w.NewBest;
        gm.KDRewardedVideoButton = w.RewardedVideoButton;
        gm.HitBar = w.HitBar;
        gm.HitBarText = w.HitBarText;
        gm.CrashBar = w.CrashBar;
        gm.CrashSign = w.CrashSign;
        gm.FarmingFillBar = w.FarmingFillBar;
        gm.KDFarmingFillImage = w.FarmingFillImage;
        gm.KDFarmingFillPercentage = w.FarmingFillPercentage;
        gm.FooderBar = w.FooderBar;
        gm.KDTracterAttachedNotification = w.AttachNotice;

        w.OkButton.OnClick += () => { Click(); gm.HideInstructionPanel(); };
        w.SkipCutScene.GetComponent<Button>()!.OnClick += () => { Click(); gm.ShowRewardedAdForSkipCutScene(); };
        w.SeatBelt.GetComponent<Button>()!.OnClick += () => { Click(); gm.SeatBelt(); };
        w.StartEngine.GetComponent<Button>()!.OnClick += () => { Click(); gm.StartTractorEngine(); };
        w.Light.GetComponent<Button>()!.OnClick += () => { Click(); gm.ShowLightButton(); };
        w.LeftIndicator.GetComponent<Button>()!.OnClick += () => { Click(); gm.TurnOnLeftIndicator(); };
        w.RightIndicator.GetComponent<Button>()!.OnClick += () => { Click(); gm.TurnOnRightIndicator(); };
        w.Cross.GetComponent<Button>()!.OnClick += () => { Click(); gm.HideLightButton(); };
        w.MoreTimeVideo.OnClick += () => { Click(); gm.KDShowVideoAdForTime(); };
        w.MoreTimeGiveUp.OnClick += () => { Click(); gm.KDSkipTime(); };
        w.RewardedVideoButton.GetComponent<Button>()!.OnClick += () => { Click(); gm.ShowRewardedAdForCoins(); };
        w.FailSkip.OnClick += () => { Click(); gm.ShowRewardedAdForSkipLevel(); };

        w.PauseButton.OnClick += ui.KDOnOPauseButtonClick;
        ui.KDPauseButton = w.PauseButton;
        w.Resume.OnClick += ui.KDOnResumeButtonClick;
        w.PauseRetry.OnClick += ui.KDOnRetyButtonClick;
        w.FailRetry.OnClick += ui.KDOnRetyButtonClick;
        w.NextButton.OnClick += ui.KDOnNextButtonClick;
        w.CompleteMenu.OnClick += ui.KDOnMenuButtonClick;
        w.FailMenu.OnClick += ui.KDOnMenuButtonClick;
        w.PauseMenu.OnClick += ui.KDOnMenuButtonClick;
        w.ControlToggle.OnClick += ui.KDOnControlChangeButtonClicked;
        w.ControlButtons.OnClick += () => ui.KDOnControlChangeButtonClicked(StoredKeys.ControlTouchButtons);
        w.ControlWheel.OnClick += () => ui.KDOnControlChangeButtonClicked(StoredKeys.ControlSteeringWheel);
    }

    private static void Click() => KDSoundManager.Instance?.KDButtonClickSound?.Play();

    /// <summary>Floating markers over the field and the hay meadow, shown once a tool or trolley is taken.</summary>
    private static GameObject FieldGuide(Transform farm)
    {
        var guide = new GameObject("FieldTrigger", farm);
        foreach (var f in new[] { CampaignMaps.FarmField.Centre, CampaignMaps.Meadow })
        {
            var marker = new GameObject("FieldMarker", guide.Transform);
            marker.Transform.LocalPosition = new Vector3(f.X, 9, f.Y);
            var m = new Mesh("field marker");
            var k = new MeshKit(m);
            k.Cone(new(0, -0.2f, 0), 1.2f, 1.8f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), Color.Hex("#6CCB4A"));
            k.Box(new(0, 1.4f, 0), new(0.8f, 2f, 0.8f), Color.Hex("#6CCB4A"));
            MeshKit.Show(marker, m, new Material("field marker", Color.White) { Emission = 0.6f }, isStatic: false);
            marker.AddComponent<FloatingMarker>();
        }
        guide.SetActive(false);
        return guide;
    }
}
