using Furrow.Engine;
using Furrow.Engine.Audio;
using Furrow.Engine.Storage;
using Furrow.Engine.UI;
using Furrow.Engine.Vehicles;
using Furrow.Game.Level;
using Furrow.Game.Services;
using Furrow.Game.State;

namespace Furrow.Game.Settings;

/// <summary>
/// The settings panel: music volume, overall volume, picture quality, the steering controls and the way to
/// the controls screen (keys and pad buttons).
/// Every choice takes effect at once and is stored; each scene start applies the stored choices again
/// and sets the panel's controls to match. The very first run writes the first-run defaults.
/// Place it on an object that stays active (not on the panel itself).
/// </summary>
public sealed class KDSettingManager : Component
{
    public const string GameStartKey = "KDGameStart";
    public const string QualityKey = "KDCurrentQuality";
    public const string ControlKey = "KDControlSelect";
    public const string MusicVolumeKey = "KDCurrentBGVolume";
    public const string SoundVolumeKey = "KDCurrentGameSoundVolume";
    public const float DefaultMusicVolume = 0.3f;
    public const float DefaultSoundVolume = 1f;

    public GameObject? KDSettingPanel;
    public Slider? KDBgVolumeSldier;
    public Slider? KDGameSoundSldier;
    public GameObject? KDLowGlow;
    public GameObject? KDMediumGlow;
    public GameObject? KDHighGlow;
    public GameObject? KDTouchGlow;
    public GameObject? KDSteringGlow;
    /// <summary>The controls screen opened from the panel (keys and pad buttons).</summary>
    public ControlsScreen? KDControlsScreen;
    /// <summary>The highlights of the ghost's ON and OFF choices.</summary>
    public GameObject? KDGhostOnGlow;
    public GameObject? KDGhostOffGlow;

    protected override void Start()
    {
        if (Prefs.GetInt(GameStartKey) == 0)
        {
            Prefs.SetInt(QualityKey, 1);
            Prefs.SetInt(ControlKey, 1);
            Prefs.SetInt(GameStartKey, 1);
        }

        var music = Prefs.GetFloat(MusicVolumeKey, DefaultMusicVolume);
        var sound = StoredGameVolume();
        if (KDSoundManager.Instance is { } sounds)
        {
            if (sounds.KDGameBGMusic != null) sounds.KDGameBGMusic.Volume = music;
            AudioListener.Volume = sound;
        }
        // The sliders always show the stored values, so the panel never disagrees with what is kept.
        KDBgVolumeSldier?.SetValueWithoutNotify(music);
        KDGameSoundSldier?.SetValueWithoutNotify(sound);

        var quality = Prefs.GetInt(QualityKey);
        QualityPresets.Apply(quality);
        ShowQualityGlow(quality);

        ApplyControl(Prefs.GetInt(ControlKey));
        ShowGhostGlow(Prefs.GetInt(StoredKeys.ShowGhosts, 1) != 0);
    }

    protected override void Update()
    {
        // The controls screen answers the back action itself (and, while it waits for a key, takes every press).
        if (KDControlsScreen is { IsOpen: true }) return;
        if (KDSettingPanel is { ActiveInHierarchy: true } && EscapeKey.TryConsume()) KDHideSettingPannel();
    }

    /// <summary>The stored overall sound volume, 0 to 1; a value that is no number reads as the default.</summary>
    public static float StoredGameVolume()
    {
        var v = Prefs.GetFloat(SoundVolumeKey, DefaultSoundVolume);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : DefaultSoundVolume;
    }

    /// <summary>
    /// Puts every sound back at the player's stored overall volume: where a scene starts without this panel
    /// (a level), on resuming from a pause and on leaving a level, the setting still holds.
    /// </summary>
    public static void ApplyStoredGameVolume() => AudioListener.Volume = StoredGameVolume();

    /// <summary>The music slider moved: only the background music follows.</summary>
    public void SetBgVolume()
    {
        if (KDBgVolumeSldier == null) return;
        var v = KDBgVolumeSldier.Value;
        var music = KDSoundManager.Instance?.KDGameBGMusic;
        if (music != null) music.Volume = v;
        Prefs.SetFloat(MusicVolumeKey, v);
    }

    /// <summary>The sound slider moved: every sound, the music included, is scaled.</summary>
    public void SetGameVolume()
    {
        if (KDGameSoundSldier == null) return;
        var v = KDGameSoundSldier.Value;
        AudioListener.Volume = v;
        Prefs.SetFloat(SoundVolumeKey, v);
    }

    /// <summary>Quality buttons: 0 low, 1 medium, 2 high.</summary>
    public void KDSetQuality(int CurrentQuality)
    {
        Click();
        Prefs.SetInt(QualityKey, CurrentQuality);
        QualityPresets.Apply(CurrentQuality);
        ShowQualityGlow(CurrentQuality);
    }

    /// <summary>Control buttons: 1 touch buttons, 2 steering wheel.</summary>
    public void KDSetControl(int CurrentControl)
    {
        Click();
        Prefs.SetInt(ControlKey, CurrentControl);
        ApplyControl(CurrentControl);
    }

    /// <summary>The ghost's choices: a level with a best run shows its ghost, or no level does.</summary>
    public void KDSetGhosts(bool on)
    {
        Click();
        Prefs.SetInt(StoredKeys.ShowGhosts, on ? 1 : 0);
        ShowGhostGlow(on);
    }

    private void ShowGhostGlow(bool on)
    {
        KDGhostOnGlow?.SetActive(on);
        KDGhostOffGlow?.SetActive(!on);
    }

    public void KDShowSettingPannel()
    {
        Click();
        KDSettingPanel?.SetActive(true);
        AdsManager.Instance.ShowBanner_Admob(1);
    }

    public void KDHideSettingPannel()
    {
        Click();
        if (KDControlsScreen is { IsOpen: true } controls) controls.Close();
        KDSettingPanel?.SetActive(false);
        AdsManager.Instance.HideBanner_Admob(1);
    }

    private void ShowQualityGlow(int quality)
    {
        KDLowGlow?.SetActive(false);
        KDMediumGlow?.SetActive(false);
        KDHighGlow?.SetActive(false);
        var glow = quality switch { 0 => KDLowGlow, 1 => KDMediumGlow, 2 => KDHighGlow, _ => null };
        glow?.SetActive(true);
    }

    private void ApplyControl(int control)
    {
        switch (control)
        {
            case 1:
                KDTouchGlow?.SetActive(true);
                KDSteringGlow?.SetActive(false);
                SetControlMode(touch: true);
                break;
            case 2:
                KDTouchGlow?.SetActive(false);
                KDSteringGlow?.SetActive(true);
                SetControlMode(touch: false);
                break;
            default:
                // Any other value (never chosen) leaves the highlights and the driving controls as they are.
                break;
        }
    }

    private static void SetControlMode(bool touch)
        => VehicleSettings.ControlMode = touch ? ControlMode.TouchScreen : ControlMode.SteeringWheel;

    private static void Click() => KDSoundManager.Instance?.KDButtonClickSound?.Play();
}
