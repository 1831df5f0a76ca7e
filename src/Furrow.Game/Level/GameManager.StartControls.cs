using Furrow.Engine;
using Furrow.Engine.UI;

namespace Furrow.Game.Level;

// The start controls: seat belt and engine (every level), the driving tutorial that walks the
// player through the light and indicator buttons, and the refuel step.
public partial class GameManager
{
    /// <summary>Frames of holding the fuel button that fill the bar.</summary>
    public const int RefillFrames = 250;

    public GameObject LeftIndicatorButton = null!;
    public GameObject RightIndicatorButton = null!;
    public GameObject CrossButton = null!;
    /// <summary>Each tractor's lights, index = the selected tractor; switched on with the engine.</summary>
    public GameObject[] KDTractorsLights = Array.Empty<GameObject>();

    // Tutorial cards, in the order of the tutorial.
    public GameObject SeatBeltInstruction = null!;
    public GameObject StartEngineInstruction = null!;
    public GameObject ShowIndictorLightInstruction = null!;
    public GameObject ShowLeftIndictortOnInstruction = null!;
    public GameObject ShowLeftIndictortOffInstruction = null!;
    public GameObject CloseIndictorLightInstruction = null!;
    public GameObject LevelEndInstruction = null!;
    // Dark overlays that leave the control of the step visible.
    public GameObject SeatBeltBlackImage = null!;
    public GameObject StartEngineBlackImage = null!;
    public GameObject IndicatorLightBlackImage = null!;
    public GameObject LeftIndicatorLightBlackImage = null!;
    public GameObject CloseIndicatorLightBlackImage = null!;
    // Pointing hands.
    public GameObject IndicatorLightHandImage = null!;
    public GameObject LeftIndicatorLightHandImage = null!;
    public GameObject CloseIndicatorLightHandImage = null!;

    // Refuel (level 9).
    public GameObject L9FeulButton = null!;
    public GameObject L9FeulBar = null!;
    public Image L9FeulFillBar = null!;
    public GameObject ReffillText = null!;
    /// <summary>The end-point marker of level 9, hidden when the tractor reaches the fuel station.</summary>
    public GameObject L9EndPiont = null!;
    /// <summary>Where the tractor stands while it is refuelled.</summary>
    public Transform L9TractorPosition = null!;
    /// <summary>The camera that watches the refuel.</summary>
    public GameObject L9Camera = null!;

    public bool isStartFeulRefill;
    public int RefillCounter;
    /// <summary>1 while the left indicator is on.</summary>
    public int indicatorCounter;
    /// <summary>Whether the right indicator is on (its button switches it, as the left one's does).</summary>
    public bool isRightIndicatorOn;

    /// <summary>The level being played has the driving tutorial.</summary>
    private bool IsTutorialLevel => LevelCatalogue.Find(KDCurrentLevel)?.Start.Tutorial == true;

    private bool TutorialActive => IsTutorialLevel && !isTautorailComplete;

    /// <summary>Seat-belt button.</summary>
    public void SeatBelt()
    {
        Hide(SeatBeltButton);
        Show(StartEngineButton);
        if (IsTutorialLevel)
        {
            Hide(SeatBeltInstruction);
            Show(StartEngineInstruction);
            Hide(SeatBeltBlackImage);
            Show(StartEngineBlackImage);
        }
    }

    /// <summary>Start-engine button: the engine runs and, outside the tutorial, the countdown starts.</summary>
    public void StartTractorEngine()
    {
        Hide(StartEngineButton);
        StartTractorEngineOnVehicle();
        SetTractorKinematic(false);
        Show(At(KDTractorsLights, KDCurrentTractor));
        if (IsTutorialLevel)
        {
            Hide(StartEngineInstruction);
            Show(ShowIndictorLightInstruction);
            Hide(StartEngineBlackImage);
            Show(IndicatorLightBlackImage);
            Show(KDLightButton);
            Show(IndicatorLightHandImage);
        }
        else
        {
            Show(ControlsButton);
            isStartLevelTime = true;
            Show(KDLightButton);
        }
        KDSoundManager.Instance?.KDStartTractorSound?.Play();
    }

    /// <summary>Light button: opens the indicator controls.</summary>
    public void ShowLightButton()
    {
        Hide(IndicatorLightHandImage);
        Show(LeftIndicatorButton);
        Show(RightIndicatorButton);
        Show(CrossButton);
        if (TutorialActive)
        {
            Show(LeftIndicatorLightHandImage);
            Hide(IndicatorLightBlackImage);
            Show(LeftIndicatorLightBlackImage);
            Hide(ShowIndictorLightInstruction);
            Show(ShowLeftIndictortOnInstruction);
        }
    }

    /// <summary>Left indicator: each press switches it on or off.</summary>
    public void TurnOnLeftIndicator()
    {
        if (indicatorCounter == 0)
        {
            indicatorCounter = 1;
            if (TutorialActive)
            {
                Hide(ShowLeftIndictortOnInstruction);
                Show(ShowLeftIndictortOffInstruction);
            }
        }
        else
        {
            indicatorCounter = 0;
            if (TutorialActive)
            {
                Hide(ShowLeftIndictortOffInstruction);
                Show(CloseIndictorLightInstruction);
                Hide(LeftIndicatorLightBlackImage);
                Show(CloseIndicatorLightBlackImage);
                SetInteractable(LeftIndicatorButton, false);
                Hide(LeftIndicatorLightHandImage);
                Show(CloseIndicatorLightHandImage);
            }
        }
    }

    /// <summary>Right indicator: each press switches it on or off (the tutorial asks only for the left one).</summary>
    public void TurnOnRightIndicator() => isRightIndicatorOn = !isRightIndicatorOn;

    /// <summary>Cross button: closes the indicator controls; in the tutorial it ends the tutorial and starts the countdown.</summary>
    public void HideLightButton()
    {
        Hide(LeftIndicatorButton);
        Hide(RightIndicatorButton);
        Hide(CrossButton);
        Hide(CloseIndicatorLightHandImage);
        if (IsTutorialLevel)
        {
            EndTutorial();
            isTautorailComplete = true;
            SetInteractable(LeftIndicatorButton, true);
            Show(ControlsButton);
            isStartLevelTime = true;
        }
    }

    /// <summary>
    /// The end of the tutorial, whichever step the player was on (the cross may come right after the light
    /// button): every earlier card, overlay and hand goes, and only the last card stays.
    /// </summary>
    private void EndTutorial()
    {
        foreach (var step in TutorialSteps) Hide(step);
        Show(LevelEndInstruction);
    }

    private IEnumerable<GameObject?> TutorialSteps =>
    [
        SeatBeltInstruction, StartEngineInstruction, ShowIndictorLightInstruction, ShowLeftIndictortOnInstruction,
        ShowLeftIndictortOffInstruction, CloseIndictorLightInstruction,
        SeatBeltBlackImage, StartEngineBlackImage, IndicatorLightBlackImage, LeftIndicatorLightBlackImage, CloseIndicatorLightBlackImage,
        IndicatorLightHandImage, LeftIndicatorLightHandImage, CloseIndicatorLightHandImage,
    ];

    /// <summary>Fuel button pressed: the bar fills while it is held.</summary>
    public void StartRefeulTractor()
    {
        isStartFeulRefill = true;
        Hide(ReffillText);
    }

    /// <summary>Fuel button released.</summary>
    public void EndRefeulTractor()
    {
        isStartFeulRefill = false;
        Show(ReffillText);
    }

    /// <summary>
    /// Counts refuel frames; a full bar completes the level. Only frames in which game time passes count:
    /// nothing fills while the game is paused, even with the fuel button held.
    /// </summary>
    private void RefuelStep()
    {
        if (!isStartFeulRefill || Time.DeltaTime <= 0) return;
        RefillCounter++;
        if (L9FeulFillBar != null) L9FeulFillBar.FillAmount = RefillCounter / (float)RefillFrames;
        if (RefillCounter >= RefillFrames)
        {
            isStartFeulRefill = false;
            Hide(L9FeulBar);
            Hide(L9FeulButton);
            StartSequence(nameof(ShowLevelCompletedPanel));
        }
    }

    private static void SetInteractable(GameObject? go, bool value)
    {
        var b = go?.GetComponent<Button>();
        if (b != null) b.Interactable = value;
    }
}

