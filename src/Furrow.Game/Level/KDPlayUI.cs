using System.Collections;
using Furrow.Engine;
using Furrow.Engine.Audio;
using Furrow.Engine.Scenes;
using Furrow.Engine.Storage;
using Furrow.Engine.Timing;
using Furrow.Engine.UI;
using Furrow.Engine.Vehicles;
using Furrow.Game.Frontend;
using Furrow.Game.Services;
using Furrow.Game.Settings;
using Furrow.Game.State;

namespace Furrow.Game.Level;

/// <summary>
/// The pause, resume, retry, next-level, menu and control-scheme buttons of the gameplay scene.
/// Leaving a level goes through the loading panel and, for retry and next, an interstitial.
/// </summary>
public class KDPlayUI : Singleton<KDPlayUI>
{
    public static KDPlayUI? Instance => Live;

    public const string GamePlayScene = "KDGamePlay";
    public const float PauseDelay = 0.5f;
    public const float LeaveLoadingSeconds = 2f;
    public const float LeaveAfterAdSeconds = 3f;

    public GameObject KDPausePanel = null!;
    public GameObject KDLoadingPanel = null!;
    /// <summary>The on-screen pause button; Escape presses it when the player could.</summary>
    public Button? KDPauseButton;

    protected override void Awake()
    {
        base.Awake();
        KDSettingManager.ApplyStoredGameVolume();
    }

    protected override void Start()
    {
        KDSettingManager.ApplyStoredGameVolume();
        KDLoadingPanel?.SetActive(false);
        KDPausePanel?.SetActive(false);
        KDMainMenuManager.isFromGamePlay = true;
    }

    private static void Click() => KDSoundManager.Instance?.KDButtonClickSound?.Play();

    // The pause action (Escape by default) resumes from the pause panel, as does the menu's back action;
    // otherwise it presses the pause button, and so does the window losing the focus — but only when the
    // player could press it (shown, interactable, not under a panel). Coming back does not resume.
    protected override void Update()
    {
        if (KDPausePanel != null && KDPausePanel.ActiveInHierarchy)
        {
            if (EscapeKey.TryConsume(InputAction.Pause) || EscapeKey.TryConsume(InputAction.Back)) KDOnResumeButtonClick();
            return;
        }
        if (EscapeKey.TryConsume(InputAction.Pause) || Engine.Input.FocusLost) TryPressPauseButton();
    }

    /// <summary>Presses the pause button the way a player's finger would; false when a player could not now.</summary>
    public bool TryPressPauseButton()
    {
        if (IsSequenceRunning(nameof(KDLoadAd)) || KDPauseButton == null) return false;
        if (UISystem.WhyNotClickable(KDPauseButton) != null) return false;
        // What lies over the button depends on the window's shape (banners): the answer is kept with a recorded run.
        var rect = KDPauseButton.GetComponent<UIRect>();
        if (rect != null && !Replays.GameReplays.Ask(Replays.GameReplays.PauseReachableChannel,
                () => UISystem.ButtonOf(Engine.UI.HitTest(rect.ScreenRect.Center)) == KDPauseButton, whenReplayRunsOut: true)) return false;
        KDPauseButton.Click();
        return true;
    }

    /// <summary>
    /// Pause: the level freezes the moment it is pressed — silent, game time stopped, so the countdown, the
    /// tractor and every game-time wait stand still. The interstitial, if any, shows over the frozen level;
    /// the pause panel follows it.
    /// </summary>
    public void KDOnOPauseButtonClick()
    {
        // A second press while the pause is on its way would ask for a second advert.
        if (IsSequenceRunning(nameof(KDLoadAd))) return;
        Click();
        AudioListener.Volume = 0;
        Time.TimeScale = 0;
        StartSequence(nameof(KDLoadAd));
    }

    public IEnumerator KDLoadAd()
    {
        yield return AdBreak.Interstitial();
        // Real time: game time already stands still.
        yield return new WaitForRealSeconds(PauseDelay);
        LevelServices.ShowBanner(1);
        KDPausePanel.SetActive(true);
        Time.TimeScale = 0;
    }

    public void KDOnResumeButtonClick()
    {
        Click();
        LevelServices.HideBanner(1);
        KDPausePanel.SetActive(false);
        Time.TimeScale = 1;
        KDSettingManager.ApplyStoredGameVolume();
    }

    /// <summary>Plays the same level again.</summary>
    public void KDOnRetyButtonClick()
    {
        Click();
        Time.TimeScale = 1;
        KDLoadingPanel.SetActive(true);
        StartSequence(nameof(KDLoadCurrentSceme));
    }

    /// <summary>Goes on to the next level (also the continuation of the skip-level video).</summary>
    public void KDOnNextButtonClick()
    {
        Click();
        Time.TimeScale = 1;
        Prefs.SetInt(StoredKeys.SelectedLevel, Prefs.GetInt(StoredKeys.SelectedLevel, 0) + 1);
        KDLoadingPanel.SetActive(true);
        StartSequence(nameof(KDLoadNextLevel));
    }

    /// <summary>Back to the main menu at once, without an advert.</summary>
    public void KDOnMenuButtonClick()
    {
        KDSettingManager.ApplyStoredGameVolume();
        KDLoadingPanel.SetActive(true);
        Time.TimeScale = 1;
        Click();
        Scene.Load(GameManager.MenuScene);
    }

    public IEnumerator KDLoadCurrentSceme() => LoadGamePlayAfterAd();

    public IEnumerator KDLoadNextLevel() => LoadGamePlayAfterAd();

    private static IEnumerator LoadGamePlayAfterAd()
    {
        yield return new WaitForSeconds(LeaveLoadingSeconds);
        yield return AdBreak.Interstitial();
        yield return new WaitForSeconds(LeaveAfterAdSeconds);
        Scene.Load(GamePlayScene);
    }

    /// <summary>The control toggle: touch buttons ⇄ steering wheel; an unset choice changes nothing.</summary>
    public void KDOnControlChangeButtonClicked()
    {
        Click();
        var current = Prefs.GetInt(StoredKeys.KDControlSelect, 0);
        if (current == StoredKeys.ControlTouchButtons)
        {
            LevelControls.SetSteeringWheel();
            Prefs.SetInt(StoredKeys.KDControlSelect, StoredKeys.ControlSteeringWheel);
        }
        else if (current == StoredKeys.ControlSteeringWheel)
        {
            LevelControls.SetTouchScreen();
            Prefs.SetInt(StoredKeys.KDControlSelect, StoredKeys.ControlTouchButtons);
        }
    }

    /// <summary>A choice of the level-1 control panel: 1 touch buttons, 2 steering wheel.</summary>
    public void KDOnControlChangeButtonClicked(int SetControl)
    {
        Click();
        Prefs.SetInt(StoredKeys.KDControlSelect, SetControl);
        var stored = Prefs.GetInt(StoredKeys.KDControlSelect, 0);
        if (stored == StoredKeys.ControlTouchButtons) LevelControls.SetTouchScreen();
        else if (stored == StoredKeys.ControlSteeringWheel) LevelControls.SetSteeringWheel();
        GameManager.Instance?.KDChangeControlPannel?.SetActive(false);
    }
}

/// <summary>The vehicle package's control-mode switch as the play interface uses it.</summary>
internal static class LevelControls
{
    public static void SetTouchScreen() => VehicleSettings.ControlMode = ControlMode.TouchScreen;
    public static void SetSteeringWheel() => VehicleSettings.ControlMode = ControlMode.SteeringWheel;
}
