using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Scenes;
using Furrow.Engine.Storage;
using Furrow.Engine.Systems;
using Furrow.Engine.UI;
using Furrow.Game.State;

namespace Furrow.Game.Level;

/// <summary>
/// The level controller of the gameplay scene. It starts the stored level, types its instruction,
/// hands over from a cut-scene to play, runs the countdown and the extra-time offer, owns the start
/// controls (seat belt, engine, the driving tutorial and the refuel) and the end of the level
/// (see the other parts of this class). Its public fields are the scene's shared board: the world's
/// trigger rules and the field tools read and write them through <see cref="Instance"/>.
/// </summary>
public partial class GameManager : Singleton<GameManager>
{
    /// <summary>The controller of the loaded gameplay scene.</summary>
    public static GameManager? Instance => Live;

    /// <summary>Game mode number reported with every level event.</summary>
    public const int AnalyticsMode = 1;
    /// <summary>Seconds between two typed characters of the instruction.</summary>
    public const float TypingInterval = 0.05f;
    /// <summary>Seconds from the last typed character until OK can be pressed.</summary>
    public const float OkButtonDelay = 1f;
    /// <summary>Seconds granted by the extra-time video.</summary>
    public const float ExtraTimeSeconds = 30f;
    public const float GreenFrom = 15f;
    public const float RedFrom = 7f;
    /// <summary>Scene shown when the stored level has no configuration (for example after the last level).</summary>
    public const string MenuScene = "KDMainMenu";

    // ---------------- the level's world (set in the scene) ----------------
    public GameObject ParkingMap = null!;
    public GameObject OffRoadMap = null!;
    public GameObject FarmingMap = null!;
    /// <summary>The level objects, index = level − 1; their names are <see cref="LevelNames.All"/>.</summary>
    public GameObject[] KDGameLevels = Array.Empty<GameObject>();
    public Transform[] KDTractorPosition = Array.Empty<Transform>();
    public Transform[] KDTrolleyPosition = Array.Empty<Transform>();
    /// <summary>Tractor models, index = stored "CurrentTractor"; each carries a vehicle controller and a rigid body.</summary>
    public GameObject[] KDTractors = Array.Empty<GameObject>();
    /// <summary>Trolley models, index = stored "CurrentTrolley"; each carries a trailer component.</summary>
    public GameObject[] KDTrolleies = Array.Empty<GameObject>();
    public GameObject[] KDDoubleTrolleies = Array.Empty<GameObject>();
    public GameObject[] CowOnTrolley = Array.Empty<GameObject>();
    public GameObject[] KDWoodOnTrolley = Array.Empty<GameObject>();
    public GameObject[] KDMilkFrumOnTrolley = Array.Empty<GameObject>();
    public GameObject[] KDCementBlock = Array.Empty<GameObject>();
    public GameObject[] KDOilDrums = Array.Empty<GameObject>();
    public GameObject[] Fooder = Array.Empty<GameObject>();
    public GameObject[] KDHorseOnTrolley = Array.Empty<GameObject>();
    public GameObject KDWaterTanker = null!;
    public Transform L18KDWaterTanekerPosition = null!;
    /// <summary>The cut-scene objects; which level uses which index is in the catalogue.</summary>
    public GameObject[] KDTimeLine = Array.Empty<GameObject>();

    public GameObject KDLevel02Arrow01 = null!;
    public GameObject KDLevel02Arrow02 = null!;
    public GameObject KDArrow01 = null!;
    public GameObject KDArrow02 = null!;
    public GameObject KDLevel09Arrow01 = null!;
    public GameObject KDLevel09Arrow02 = null!;
    public GameObject KDLevel13Arrow01 = null!;
    public GameObject KDLevel13Arrow02 = null!;
    public GameObject KDLevel18Arrow01 = null!;
    public GameObject KDLevel18Arrow02 = null!;
    public GameObject KDLevel23Arrow01 = null!;
    public GameObject KDLevel23Arrow02 = null!;
    public GameObject KDLevel28Arrow01 = null!;
    public GameObject KDLevel28Arrow02 = null!;
    /// <summary>
    /// Each level's first and second guide arrow, index = level − 1, null where the level has none
    /// (<see cref="SetGuideArrows"/>). The rules switch these; the named pairs above are the same objects
    /// under the names the scene has always given them.
    /// </summary>
    public GameObject?[] FirstArrows = Array.Empty<GameObject?>();
    public GameObject?[] SecondArrows = Array.Empty<GameObject?>();

    /// <summary>The follow camera object (its child carries the camera).</summary>
    public GameObject KDFollowCamera = null!;

    // ---------------- the play interface (set in the scene) ----------------
    /// <summary>The heads-up canvas; it also carries the dashboard inputs.</summary>
    public GameObject KDCanvas = null!;
    public GameObject KDLevelInstructionPannel = null!;
    public Label KDLevelInstructionTitle = null!;
    public Label KDLevelInstructionDescription = null!;
    public Button KDOkButton = null!;
    public GameObject KDChangeControlPannel = null!;
    public GameObject KDLevelMiniInstruction = null!;
    public Label KDLevelMiniInstructionText = null!;
    public GameObject KDBlackCutSceneImage = null!;
    public GameObject SkipCutScenButton = null!;
    public GameObject SeatBeltButton = null!;
    public GameObject StartEngineButton = null!;
    public GameObject ControlsButton = null!;
    public GameObject KDLightButton = null!;
    public Label KDLeveltimeText = null!;
    public GameObject KDGetMoreTimePopUp = null!;
    public GameObject KDLevelCompletePannel = null!;
    public GameObject KDLevelFailPannel = null!;
    public GameObject KDLoadingPannel = null!;
    public Label KDTotalScoreText = null!;
    public Label KDLevelRewardText = null!;
    /// <summary>The complete panel's time taken, and its "New best!" tag.</summary>
    public Label KDTimeTakenText = null!;
    public GameObject KDNewBestBadge = null!;
    public GameObject KDRewardedVideoButton = null!;
    public GameObject KDLevelEndAnimation = null!;
    public GameObject KDLevel05TimeLine = null!;
    public GameObject HitBar = null!;
    public Label HitBarText = null!;
    public GameObject CrashBar = null!;
    public GameObject CrashSign = null!;
    public GameObject FarmingFillBar = null!;
    public Image KDFarmingFillImage = null!;
    public Label KDFarmingFillPercentage = null!;
    public GameObject FooderBar = null!;
    public GameObject KDTracterAttachedNotification = null!;

    // ---------------- state of the running level ----------------
    public int KDCurrentLevel;
    public int KDCurrentTractor;
    public int KDCurrentTrolley;
    /// <summary>Seconds left.</summary>
    public float KDLevelTime;
    /// <summary>Seconds the countdown has run in this play of the level: the time the level took (extra time included).</summary>
    public float LevelSecondsUsed;
    /// <summary>Coins paid on completion.</summary>
    public int KDLevelScore;
    public bool isStartLevelTime;
    public bool isTextGreen;
    public bool isTextRed;
    public string KDLevelInstrucionString = "";
    public string KDStr2 = "";
    public int KDLevelInstrStringLength;
    /// <summary>The tractor has entered the working field (the tools count tiles from now on).</summary>
    public bool isStartFarming;
    /// <summary>A trolley or tool is attached to the tractor.</summary>
    public bool isTracterAttached;
    /// <summary>Field tiles worked so far by the ground tool.</summary>
    public int TriggerCounter;

    /// <summary>The configuration applied at scene start, or null when the stored level has none.</summary>
    public LevelInfo? CurrentLevelInfo { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        // The three worlds start hidden; the level keeps one of them.
        ParkingMap?.SetActive(false);
        OffRoadMap?.SetActive(false);
        FarmingMap?.SetActive(false);
        ReportMissingReferences();
    }

    protected override void Start()
    {
        Hide(KDBlackCutSceneImage);
        Hide(FooderBar);
        Hide(KDLightButton);

        isLevelCompleted = false;
        isLevelFailed = false;
        isTracterAttached = false;
        KDOkButton.Interactable = false;
        RefillCounter = 0;
        isStartFarming = false;
        isTextGreen = false;
        isTextRed = false;
        TriggerCounter = 0;
        isTautorailComplete = false;

        KDCurrentLevel = Prefs.GetInt(StoredKeys.SelectedLevel, 0);
        KDCurrentTractor = Prefs.GetInt(StoredKeys.CurrentTractor, 0);
        KDCurrentTrolley = Prefs.GetInt(StoredKeys.CurrentTrolley, 0);

        if (!LevelCatalogue.Has(KDCurrentLevel))
        {
            // Nothing to play (a level past the last one, or a damaged store): back to the menus.
            Debug.LogWarning($"GameManager: stored level {KDCurrentLevel} has no configuration; loading {MenuScene}.");
            Scene.Load(MenuScene);
            return;
        }
        // Only a model the scene has and the player owns is played (the scene's builder applied the same rule).
        KDCurrentTractor = VehicleChoice.Tractor(Engine.Prefs, KDTractors.Length);
        KDCurrentTrolley = VehicleChoice.Trolley(Engine.Prefs, KDTrolleies.Length);

        LevelServices.StartLevel(AnalyticsMode, KDCurrentLevel);
        Frontend.KDLevelsSelection.LastPlayedLevel = KDCurrentLevel;

        SetTractorKinematic(false);

        Show(KDLevelInstructionPannel);
        Hide(FarmingFillBar);
        Hide(ControlsButton);
        Hide(SkipCutScenButton);
        Hide(StartEngineButton);
        isStartFeulRefill = false;

        ApplyLevelConfiguration(LevelCatalogue.Get(KDCurrentLevel));

        WJShowLevelsInstruction();
    }

    /// <summary>Applies a level's world, limits, texts, start controls and props, and places the vehicles.</summary>
    private void ApplyLevelConfiguration(LevelInfo level)
    {
        CurrentLevelInfo = level;
        var r = KDCurrentTrolley;
        var start = level.Start;

        // Worlds: one shown, the others removed for the rest of the scene.
        foreach (var (flag, map) in new[] { (LevelMap.Parking, ParkingMap), (LevelMap.OffRoad, OffRoadMap), (LevelMap.Farming, FarmingMap) })
        {
            if (level.Maps.Destroyed.HasFlag(flag)) GameObject.Destroy(map);
            else if (level.Maps.Shown.HasFlag(flag)) map.SetActive(true);
        }

        if (start.LevelObjectAtStart) Show(At(KDGameLevels, level.Level - 1));

        KDLevelTime = level.TimeLimit;
        KDLevelScore = level.Reward;

        if (start.Fog) Engine.Render.Fog = true;
        if (start.FarClip700)
        {
            var cam = KDFollowCamera.GetComponentInChildren<Camera>(true);
            if (cam != null) cam.FarClip = LevelCatalogue.FarClipDistance;
        }
        if (start.TractorFrozen) SetTractorKinematic(true);

        KDLevelInstructionTitle.Text = level.Title;
        KDLevelInstrucionString = level.Instruction;
        if (level.MiniInstruction != null) KDLevelMiniInstructionText.Text = level.MiniInstruction;

        if (level.IsCutSceneLevel)
        {
            Show(KDBlackCutSceneImage);
            Show(SkipCutScenButton);
        }
        else
        {
            Hide(SkipCutScenButton);
            Show(SeatBeltButton);
        }
        if (start.HitBar == HitBarMode.On) Show(HitBar);
        else if (start.HitBar == HitBarMode.Off) Hide(HitBar);

        var trolley = level.Trolley;
        At(KDTrolleies, r)?.SetActive(trolley?.ShownAtStart == true);
        if (start.Tutorial) { Show(SeatBeltInstruction); Show(SeatBeltBlackImage); }
        if (start.MiniInstructionPanel) Show(KDLevelMiniInstruction);
        if (trolley != null)
        {
            Show(CargoOn(trolley.Cargo, r));
            if (trolley.Tanker)
            {
                Show(KDWaterTanker);
                KDWaterTanker.Transform.CopyPlacement(L18KDWaterTanekerPosition);
            }
            if (trolley.Double)
            {
                Show(At(KDDoubleTrolleies, r));
                var leader = At(KDTrolleies, r);
                if (leader != null) SetSecondTrolley(leader);
            }
        }

        // Placement, every level.
        var tractor = CurrentTractorObject;
        if (tractor != null)
        {
            tractor.SetActive(true);
            KillTractorEngine();
            var marker = At(KDTractorPosition, level.Level - 1);
            if (marker != null) PlaceTractor(marker);
        }
        var trolleyObject = At(KDTrolleies, r);
        var trolleyMarker = At(KDTrolleyPosition, level.Level - 1);
        if (trolleyObject != null && trolleyMarker != null) trolleyObject.Transform.CopyPlacement(trolleyMarker);
    }

    /// <summary>The cargo set of a kind on trolley model <paramref name="r"/> (null for no cargo).</summary>
    private GameObject? CargoOn(TrolleyCargo cargo, int r) => cargo switch
    {
        TrolleyCargo.Cow => At(CowOnTrolley, r),
        TrolleyCargo.Wood => At(KDWoodOnTrolley, r),
        TrolleyCargo.MilkCans => At(KDMilkFrumOnTrolley, r),
        TrolleyCargo.CementBlocks => At(KDCementBlock, r),
        TrolleyCargo.OilDrums => At(KDOilDrums, r),
        TrolleyCargo.Fodder => At(Fooder, r),
        TrolleyCargo.Horse => At(KDHorseOnTrolley, r),
        _ => null,
    };

    // ---------------- the instruction panel ----------------

    /// <summary>Types one more character of the instruction; schedules itself until the text is complete.</summary>
    public void WJShowLevelsInstruction()
    {
        if (KDLevelInstrStringLength < KDLevelInstrucionString.Length)
        {
            KDLevelInstrStringLength++;
            KDStr2 = KDLevelInstrucionString[..KDLevelInstrStringLength];
            Invoke(nameof(WJShowLevelsInstruction), TypingInterval);
        }
        else
        {
            Invoke(nameof(WJShowOKButton), OkButtonDelay);
        }
        KDLevelInstructionDescription.Text = KDStr2;
    }

    public void WJShowOKButton() => KDOkButton.Interactable = true;

    /// <summary>OK of the instruction panel.</summary>
    public void HideInstructionPanel()
    {
        Hide(KDLevelInstructionPannel);
        Show(At(KDGameLevels, KDCurrentLevel - 1));
        LevelServices.HideBanner(1);
        var level = LevelCatalogue.Find(KDCurrentLevel);
        if (level?.Start.Tutorial == true) Show(KDChangeControlPannel);
        if (level?.IsCutSceneLevel == true) LevelServices.ShowBanner(2);
    }

    /// <summary>Hands over from the cut-scene to play (the cut-scene ended, or was skipped by a video).</summary>
    public void StartGameLevel()
    {
        LevelServices.HideBanner(2);
        Hide(KDBlackCutSceneImage);
        Hide(SkipCutScenButton);
        Show(KDFollowCamera);
        Show(SeatBeltButton);

        var level = CurrentLevelInfo;
        var end = level?.CutScene;
        if (level == null || end == null) return;
        var r = KDCurrentTrolley;
        Hide(At(KDTimeLine, end.TimeLine));
        if (end.Trolley == CutSceneTrolley.Shown) Show(At(KDTrolleies, r));
        else if (end.Trolley == CutSceneTrolley.Hidden) Hide(At(KDTrolleies, r));
        Show(CargoOn(end.Cargo, r));
        if (end.ShowMiniInstruction) Show(KDLevelMiniInstruction);
        if (level.Arrows != null) Show(FirstArrowOf(level.Level));
    }

    /// <summary>Skip-cut-scene button: a rewarded video whose reward is <see cref="StartGameLevel"/>.</summary>
    public void ShowRewardedAdForSkipCutScene() => LevelServices.RequestRewardedVideo(RewardPurpose.SkipCutScene);

    // ---------------- the countdown ----------------

    protected override void Update()
    {
        RefuelStep();
        if (!isStartLevelTime) return;

        if (KDLevelTime < 0)
        {
            isStartLevelTime = false;
            SetTractorKinematic(true);
            KillTractorEngine();
            Show(KDGetMoreTimePopUp);
            return;
        }

        KDLevelTime -= Time.DeltaTime;
        LevelSecondsUsed += Time.DeltaTime;
        // The clock shows whole seconds: its text is made anew only when the second changes.
        if ((int)KDLevelTime != _shownSeconds)
        {
            _shownSeconds = (int)KDLevelTime;
            KDLeveltimeText.Text = FormatTime(KDLevelTime);
        }
        if (KDLevelTime <= GreenFrom && !isTextGreen)
        {
            KDLeveltimeText.Color = new Color(0, 1, 0, 1);
            isTextGreen = true;
        }
        if (KDLevelTime <= RedFrom && !isTextRed)
        {
            KDLeveltimeText.Color = new Color(1, 0, 0, 1);
            isTextRed = true;
        }
    }

    private int _shownSeconds = int.MinValue;

    /// <summary>"mm:ss" of the whole seconds left (truncated toward zero).</summary>
    public static string FormatTime(float seconds)
    {
        var s = (int)seconds;
        return s >= 0 && s < ClockTexts.Length ? ClockTexts[s] : Format(s);
    }

    private static string Format(int s) =>
        (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);

    // The clock changes every second of play: its texts up to an hour are made once, when the game starts
    // (about 3,600 short strings), so a frame of driving makes none.
    private static readonly string[] ClockTexts = Enumerable.Range(0, 60 * 60).Select(Format).ToArray();

    /// <summary>Time-up pop-up: a rewarded video for more time.</summary>
    public void KDShowVideoAdForTime() => LevelServices.RequestRewardedVideo(RewardPurpose.ExtraTime);

    /// <summary>Reward of the time video: 30 seconds, replacing whatever was left.</summary>
    public void KDGetExtraTime()
    {
        // A reward that arrives after the level ended (it completed while the video ran) brings nothing back.
        if (HasLevelEnded) return;
        isStartLevelTime = true;
        Time.TimeScale = 1;
        KDLevelTime = ExtraTimeSeconds;
        Hide(KDGetMoreTimePopUp);
        SetTractorKinematic(false);
        StartTractorEngineOnVehicle();
        KDLeveltimeText.Color = Color.White;
    }

    /// <summary>Time-up pop-up: give up; the level fails.</summary>
    public void KDSkipTime()
    {
        Time.TimeScale = 1;
        Hide(KDGetMoreTimePopUp);
        StartSequence(nameof(ShowLevelFailedPanel));
    }

    // ---------------- helpers ----------------

    /// <summary>
    /// Gives the controller each level's guide arrows (index = level − 1, null where a level has none) and
    /// the seven pairs of the first campaign their names.
    /// </summary>
    public void SetGuideArrows(IReadOnlyList<GameObject?> first, IReadOnlyList<GameObject?> second)
    {
        FirstArrows = first.ToArray();
        SecondArrows = second.ToArray();
        (KDLevel02Arrow01, KDLevel02Arrow02) = Named(2);
        (KDArrow01, KDArrow02) = Named(3);
        (KDLevel09Arrow01, KDLevel09Arrow02) = Named(8); // level 8's pair carries the name of 9
        (KDLevel13Arrow01, KDLevel13Arrow02) = Named(13);
        (KDLevel18Arrow01, KDLevel18Arrow02) = Named(18);
        (KDLevel23Arrow01, KDLevel23Arrow02) = Named(23);
        (KDLevel28Arrow01, KDLevel28Arrow02) = Named(28);
        (GameObject, GameObject) Named(int level) => (FirstArrowOf(level)!, SecondArrowOf(level)!);
    }

    /// <summary>The first guide arrow of a level (null when it has none or the scene lacks it).</summary>
    public GameObject? FirstArrowOf(int level) => At(FirstArrows, level - 1);
    /// <summary>The second guide arrow of a level.</summary>
    public GameObject? SecondArrowOf(int level) => At(SecondArrows, level - 1);

    private static T? At<T>(T?[] array, int index) where T : class
        => index >= 0 && index < array.Length ? array[index] : null;

    private static void Show(GameObject? go) => go?.SetActive(true);
    private static void Hide(GameObject? go) => go?.SetActive(false);

    /// <summary>Names every scene reference the builder left unset, so a broken scene says what is missing.</summary>
    private void ReportMissingReferences()
    {
        var missing = new List<string>();
        foreach (var f in typeof(GameManager).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            var isReference = f.FieldType == typeof(GameObject) || f.FieldType == typeof(Transform) || typeof(Component).IsAssignableFrom(f.FieldType);
            if (isReference && f.GetValue(this) == null) missing.Add(f.Name);
        }
        if (missing.Count > 0)
            Debug.LogError("GameManager: scene references not set: " + string.Join(", ", missing));
    }
}
