using Furrow.Engine;
using Furrow.Engine.Storage;
using Furrow.Engine.Vehicles;
using Furrow.Game.Level;
using Furrow.Game.State;

namespace Furrow.Game.World;

/// <summary>
/// The game's towed implement (trolley, double trolley, water tanker): the vehicle package's trailer with the
/// camera framing of the towing pair, the hitch marker, the second trolley of the double-trolley level and
/// the level effects of hitching (objective text, guide arrows, the start of farming on the watering and
/// fodder levels).
/// </summary>
public class KDTrailer : Trailer
{
    /// <summary>The second trolley's object name; it follows its leader and is never pinned to the tractor.</summary>
    public const string SecondTrolleyName = "Trolley 02";

    /// <summary>Follow distance while this implement is attached.</summary>
    public float CameraDistance = 13f;
    /// <summary>Follow height while this implement is attached.</summary>
    public float CameraHieght = 5.5f;
    /// <summary>The hitch marker shown over the drawbar until the implement is hitched.</summary>
    public GameObject? KDTrolleyAttachPoint;
    /// <summary>This trolley pulls a second one, its child named "Trolley 02".</summary>
    public bool HasSecondTrolley;

    /// <summary>How many times the attach step ran to its end (for the level effects' bookkeeping and tests).</summary>
    public int AttachCount { get; private set; }

    private bool IsSecondTrolley => GameObject.Name == SecondTrolleyName;

    /// <summary>A joint connected in scene data counts as hitched at once, except on a double-trolley leader.</summary>
    protected override void OnJointConnectedAtStart(VehicleController? vehicle)
    {
        if (HasSecondTrolley) return;
        if (vehicle != null) Attach(vehicle);
        // The second trolley is pinned to its leader, not a tractor: it hitches when its leader does.
        else if (!IsSecondTrolley) WorldLog.Missing(this, "vehicle of the connected body", "trailer start");
    }

    public override void Attach(VehicleController tractor)
    {
        // 1–4: the package's cool-down, bookkeeping, joint and limits (the second trolley stays on its leader).
        if (CooldownActive) return;
        PackageBeginAttach(tractor);
        if (!IsSecondTrolley) PackageConnectJoint();
        PackageApplyLimits();

        // 5–10: the game's part.
        if (KDTrolleyAttachPoint != null) KDTrolleyAttachPoint.SetActive(false);
        var sounds = KDSoundManager.Instance;
        if (sounds?.KDAttachTrailorSound != null) sounds.KDAttachTrailorSound.Play();
        var gm = GameManager.Instance;
        if (gm != null) gm.isTracterAttached = true;
        else WorldLog.Missing(this, "GameManager", "attach");
        var level = Prefs.GetInt(StoredKeys.SelectedLevel, 0);
        // The tractor actually in play: the level controller's choice, or the same rule without one.
        var tractorIndex = gm?.KDCurrentTractor ?? VehicleChoice.Tractor(Engine.Prefs, VehicleNames.TractorCount);
        var follow = gm?.KDFollowCamera?.GetComponentInChildren<FollowCamera>(true);
        if (follow != null) { follow.Distance = CameraDistance; follow.Height = CameraHieght; }
        else WorldLog.Missing(this, "KDFollowCamera", "attach");
        if (gm != null) LevelEffects(gm, level, tractorIndex);
        AttachCount++;

        // 11–14: the package's lamps, registration, body and camera focus.
        PackageHandLights();
        if (!IsSecondTrolley) PackageRegisterWithTractor();
        PackageReleaseBody();
        PackageFocusCamera();

        // 15: the double trolley hitches its second trolley to the same tractor.
        if (HasSecondTrolley)
        {
            var second = GameObject.FindChild(SecondTrolleyName)?.GetComponent<KDTrailer>();
            if (second != null) second.Attach(tractor);
            else WorldLog.Missing(this, SecondTrolleyName + " trailer", "attach");
        }
    }

    /// <summary>What hitching does to the level being played, as its record says.</summary>
    private void LevelEffects(GameManager gm, int level, int tractorIndex)
    {
        var info = LevelCatalogue.Find(level);
        var effects = info?.Trolley?.OnHitch;
        if (info == null || effects == null) return;
        if (effects.StartsFarming)
        {
            gm.isStartFarming = true;
            ShowFieldTrigger(gm, tractorIndex);
        }
        if (info.Arrows == GuideArrowSwitch.AtHitch)
        {
            SetActive(gm.FirstArrowOf(level), false, $"first arrow of level {level}");
            SetActive(gm.SecondArrowOf(level), true, $"second arrow of level {level}");
        }
        if (effects.FodderBar) SetActive(gm.FooderBar, true, nameof(gm.FooderBar));
        if (effects.Objective is { } text) SetText(gm, text);
    }

    private void ShowFieldTrigger(GameManager gm, int tractorIndex)
    {
        var tractor = tractorIndex >= 0 && tractorIndex < gm.KDTractors.Length ? gm.KDTractors[tractorIndex] : null;
        var player = tractor?.GetComponent<KDPlayer>();
        if (player?.FieldTrigger != null) player.FieldTrigger.SetActive(true);
        else WorldLog.Missing(this, $"FieldTrigger of KDTractors[{tractorIndex}]", "attach");
    }

    private void SetText(GameManager gm, string text)
    {
        if (gm.KDLevelMiniInstructionText != null) gm.KDLevelMiniInstructionText.Text = text;
        else WorldLog.Missing(this, nameof(gm.KDLevelMiniInstructionText), "attach");
    }

    private void SetActive(GameObject? go, bool active, string what)
    {
        if (go != null) go.SetActive(active);
        else WorldLog.Missing(this, what, "attach");
    }
}
