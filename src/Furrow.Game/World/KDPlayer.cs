using System.Collections;
using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Storage;
using Furrow.Engine.Timing;
using Furrow.Engine.Vehicles;
using Furrow.Game.Level;
using Furrow.Game.State;

namespace Furrow.Game.World;

/// <summary>
/// The tractor's rule book: what happens when it drives into the level's tagged volumes (finish line, tool
/// pick-ups, the field, the fuel station, the yard gate, water, animal zones) and when it hits barriers or
/// animals. Only the tractor the level controller activates takes part.
///
/// An object a rule needs that the scene lacks is reported in one log line and that step is skipped; the
/// rest of the rule still runs, so no contact callback ever fails.
/// </summary>
public sealed class KDPlayer : Component
{
    public const string FinishTag = "Finish", ToolPickTag = "ToolPick", FieldEnterTag = "FieldEnterTrigger", FuelTag = "Fuel",
        GateTag = "GateTrigger", WaterTag = "Water", AnimalsTag = "Animals", BarrierTag = "BarierHit", AnimalHitTag = "AnimalHit";
    public const string DoorParameter = "isDoorOpen";
    public const int HitAllowanceAtStart = 3;
    public const float HitSignSeconds = 3f;
    public const float FieldCameraExtraDistance = 8f, FieldCameraExtraHeight = 3f;

    public float CameraDistance = 10f;
    public float CameraHieght = 4f;
    /// <summary>Shown when a farm tool is picked up (the field's entrance volume and its marker).</summary>
    public GameObject? FieldTrigger;
    /// <summary>Tools mounted on the tractor, hidden until picked up: 0 grass cutter, 1 cultivator, 2 seeder, 3 crop cutter.</summary>
    public GameObject?[] Tools = Array.Empty<GameObject?>();
    /// <summary>The same tools standing in the yard, same order.</summary>
    public GameObject?[] ToolsOnGround = Array.Empty<GameObject?>();
    private int KDCurrentLevel;
    private bool isHit;
    private int TotalHit;
    private int CurrentFlag;
    public GameObject? KDFlag;

    [DoNotCopy] private VehicleController? _vehicle;
    [DoNotCopy] private Rigidbody? _body;

    /// <summary>Barrier hits still allowed (may go below zero).</summary>
    public int HitAllowance => TotalHit;
    /// <summary>True for 3 s after a counted barrier hit.</summary>
    public bool IsHitCoolingDown => isHit;
    public int Level => KDCurrentLevel;

    private static GameManager? Gm => GameManager.Instance;

    protected override void Awake()
    {
        _vehicle = GetComponent<VehicleController>();
        _body = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        isHit = false;
        SetFollowCamera(CameraDistance, CameraHieght, "start");
        KDCurrentLevel = Prefs.GetInt(StoredKeys.SelectedLevel, 0);
        TotalHit = HitAllowanceAtStart;
        CurrentFlag = Prefs.GetInt(StoredKeys.SelectedFlag, 0);
        var flagShown = VehicleFlags.IsShown(GameObject.Name, CurrentFlag);
        if (KDFlag != null) KDFlag.SetActive(flagShown);
        else Missing(nameof(KDFlag), "start");
    }

    // ---------------- entering a volume ----------------

    // A tractor carries several colliders (its body, a mounted tool's volume, its hitch), and each reports
    // its own overlaps. The rules are about the tractor, so a volume counts as entered when the first of
    // them reaches it and as left when the last one leaves.
    [DoNotCopy] private readonly Dictionary<Collider, int> _inside = new(ReferenceEqualityComparer.Instance);

    protected override void OnTriggerEnter(Collider other)
    {
        _inside.TryGetValue(other, out var n);
        _inside[other] = n + 1;
        if (n == 0) TriggerEnter(other.GameObject);
    }

    internal void TriggerEnter(GameObject other)
    {
        switch (other.Tag)
        {
            case FinishTag:
                StartOnManager(nameof(GameManager.ShowLevelCompletedPanel), FinishTag);
                break;
            case ToolPickTag:
                GameObject.Destroy(other);
                Show(FieldTrigger, nameof(FieldTrigger), ToolPickTag);
                PickUpTool();
                break;
            case FieldEnterTag:
                EnterField(other);
                break;
            case FuelTag:
                StopAtFuelStation(other);
                break;
            case GateTag:
                AtGate(other);
                break;
            case WaterTag:
                KillEngine(WaterTag);
                SetKinematic(true, WaterTag);
                StartOnManager(nameof(GameManager.ShowLevelFailedPanel), WaterTag);
                break;
            case AnimalsTag:
                SetFirstChild(other, true, AnimalsTag);
                break;
        }
    }

    /// <summary>The level's tool is mounted on the tractor and leaves the yard; the objective moves on to the field.</summary>
    private void PickUpTool()
    {
        var level = LevelCatalogue.Find(KDCurrentLevel);
        if (level?.Field is not { Tool: { } picked } job) return;
        var gm = Gm;
        var tool = (int)picked;
        const string rule = "tool pick-up";
        Show(At(Tools, tool), $"Tools[{tool}]", rule);
        Hide(At(ToolsOnGround, tool), $"ToolsOnGround[{tool}]", rule);
        if (job.PickUpObjective is { } text)
        {
            if (gm?.KDLevelMiniInstructionText != null) gm.KDLevelMiniInstructionText.Text = text;
            else Missing("KDLevelMiniInstructionText", rule);
        }
        if (level.Arrows == GuideArrowSwitch.AtToolPickUp)
        {
            Hide(gm?.FirstArrowOf(level.Level), "first arrow", rule);
            Show(gm?.SecondArrowOf(level.Level), "second arrow", rule);
        }
        if (job.MiniInstructionAtPickUp) Show(gm?.KDLevelMiniInstruction, "KDLevelMiniInstruction", rule);
    }

    private void EnterField(GameObject field)
    {
        const string rule = FieldEnterTag;
        var gm = Gm;
        if (gm != null) gm.isStartFarming = true;
        else Missing("GameManager", rule);

        // The entrance stops being drawn but stays active, so its volume keeps reporting.
        var renderer = field.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
        SetFirstChild(field, false, rule);

        var level = LevelCatalogue.Find(KDCurrentLevel);
        // The fodder job counts bales on its own bar; every other level shows the field's share.
        if (level?.Goal == LevelGoal.Bales) Hide(gm?.FarmingFillBar, "FarmingFillBar", rule);
        else Show(gm?.FarmingFillBar, "FarmingFillBar", rule);
        SetFollowCamera(CameraDistance + FieldCameraExtraDistance, CameraHieght + FieldCameraExtraHeight, rule);
        if (level?.Field?.Tool == FarmTool.GrassCutter)
        {
            // The mower's blades spin in the field, and its ray (not its volume) finds the grass.
            var cutter = At(Tools, 0);
            if (cutter == null) Missing("Tools[0]", rule);
            else
            {
                SetEnabled(cutter.GetComponent<Animator>(), true, "Tools[0] animator", rule);
                SetEnabled(cutter.GetComponent<BoxCollider>(), false, "Tools[0] box collider", rule);
            }
        }
        Hide(gm?.KDLevelMiniInstruction, "KDLevelMiniInstruction", rule);
    }

    private void StopAtFuelStation(GameObject station)
    {
        const string rule = FuelTag;
        var gm = Gm;
        SetEnabled(station.GetComponent<BoxCollider>(), false, station.Name + " box collider", rule);
        SetKinematic(true, rule);
        KillEngine(rule);
        if (_vehicle != null) _vehicle.CurrentSpeed = 0;
        Hide(gm?.L9EndPiont, "L9EndPiont", rule);
        Show(gm?.L9FeulBar, "L9FeulBar", rule);
        Show(gm?.L9FeulButton, "L9FeulButton", rule);
        Show(gm?.ReffillText, "ReffillText", rule);
        if (gm?.L9TractorPosition != null) Transform.CopyPlacement(gm.L9TractorPosition);
        else Missing("L9TractorPosition", rule);
        Show(gm?.L9Camera, "L9Camera", rule);
        Hide(gm?.KDFollowCamera, "KDFollowCamera", rule);
        Hide(gm?.ControlsButton, "ControlsButton", rule);
    }

    private void AtGate(GameObject trigger)
    {
        const string rule = GateTag;
        var gm = Gm;
        if (gm == null) { Missing("GameManager", rule); return; }
        if (!gm.isTracterAttached)
        {
            Show(gm.KDTracterAttachedNotification, "KDTracterAttachedNotification", rule);
            return;
        }
        var gate = trigger.GetComponent<KDParkingGate>();
        if (gate?.KDEnterenceGate != null) gate.KDEnterenceGate.SetBool(DoorParameter, true);
        else Missing(trigger.Name + " KDParkingGate animator", rule);
        // The gate opens once: its volume stops reporting.
        SetEnabled(trigger.GetComponent<BoxCollider>(), false, trigger.Name + " box collider", rule);
    }

    // ---------------- solid contacts ----------------

    protected override void OnCollisionEnter(Collision collision) => CollisionEnter(collision.GameObject);

    internal void CollisionEnter(GameObject other)
    {
        switch (other.Tag)
        {
            case BarrierTag:
                if (isHit) return;
                isHit = true;
                var gm = Gm;
                Show(gm?.CrashBar, "CrashBar", BarrierTag);
                Show(gm?.CrashSign, "CrashSign", BarrierTag);
                StartSequence(nameof(HideSign));
                TotalHit--;
                if (gm?.HitBarText != null) gm.HitBarText.Text = TotalHit.ToString(CultureInfo.InvariantCulture);
                else Missing("HitBarText", BarrierTag);
                if (TotalHit == 0)
                {
                    KillEngine(BarrierTag);
                    StartOnManager(nameof(GameManager.ShowLevelFailedPanel), BarrierTag);
                }
                break;
            case AnimalHitTag:
                StartOnManager(nameof(GameManager.ShowLevelFailedPanel), AnimalHitTag);
                break;
        }
    }

    /// <summary>Takes the crash warning down 3 s after a counted barrier hit.</summary>
    public IEnumerator HideSign()
    {
        yield return new WaitForSeconds(HitSignSeconds);
        isHit = false;
        var gm = Gm;
        Hide(gm?.CrashBar, "CrashBar", nameof(HideSign));
        Hide(gm?.CrashSign, "CrashSign", nameof(HideSign));
    }

    // ---------------- leaving a volume ----------------

    protected override void OnTriggerExit(Collider other)
    {
        if (!_inside.TryGetValue(other, out var n)) return;
        if (n > 1) { _inside[other] = n - 1; return; }
        _inside.Remove(other);
        TriggerExit(other.GameObject);
    }

    internal void TriggerExit(GameObject other)
    {
        var gm = Gm;
        switch (other.Tag)
        {
            case FieldEnterTag:
                const string rule = "leave field";
                SetFollowCamera(CameraDistance, CameraHieght, rule);
                Show(gm?.KDLevelMiniInstruction, "KDLevelMiniInstruction", rule);
                var tool = LevelCatalogue.Find(KDCurrentLevel)?.Field?.Tool;
                if (tool == FarmTool.Cultivator)
                {
                    var harvester = At(Tools, 1)?.GetComponentInChildren<KDHarvestor>(true);
                    if (harvester?.particles != null) harvester.particles.GameObject.SetActive(false);
                }
                else if (tool == FarmTool.GrassCutter)
                {
                    var cutter = At(Tools, 0);
                    if (cutter == null) { Missing("Tools[0]", rule); break; }
                    SetEnabled(cutter.GetComponent<Animator>(), false, "Tools[0] animator", rule);
                    SetEnabled(cutter.GetComponent<BoxCollider>(), true, "Tools[0] box collider", rule);
                    var ray = cutter.GetComponentInChildren<RayCastManager>(true);
                    if (ray == null) Missing("Tools[0] RayCastManager", rule);
                    else Hide(ray.particles, "Tools[0] particles", rule);
                }
                break;
            case GateTag:
                Hide(gm?.KDTracterAttachedNotification, "KDTracterAttachedNotification", "leave gate");
                break;
            case AnimalsTag:
            case AnimalHitTag:
                SetFirstChild(other, false, "leave " + other.Tag);
                break;
        }
    }

    // ---------------- helpers ----------------

    private void StartOnManager(string sequence, string rule)
    {
        var gm = Gm;
        if (gm != null) gm.StartSequence(sequence);
        else Missing("GameManager", rule);
    }

    private void KillEngine(string rule)
    {
        if (_vehicle != null) _vehicle.KillEngine();
        else Missing("VehicleController", rule);
    }

    private void SetKinematic(bool kinematic, string rule)
    {
        if (_body != null) _body.IsKinematic = kinematic;
        else Missing("Rigidbody", rule);
    }

    private void SetFollowCamera(float distance, float height, string rule)
    {
        var cam = Gm?.KDFollowCamera?.GetComponentInChildren<FollowCamera>(true);
        if (cam == null) { Missing("KDFollowCamera", rule); return; }
        cam.Distance = distance;
        cam.Height = height;
    }

    private void SetFirstChild(GameObject parent, bool active, string rule)
    {
        if (parent.ChildCount > 0) parent.GetChild(0).SetActive(active);
        else Missing(parent.Name + " first child", rule);
    }

    private void SetEnabled(Component? c, bool enabled, string what, string rule)
    {
        if (c != null) c.Enabled = enabled;
        else Missing(what, rule);
    }

    private void Show(GameObject? go, string what, string rule) { if (go != null) go.SetActive(true); else Missing(what, rule); }
    private void Hide(GameObject? go, string what, string rule) { if (go != null) go.SetActive(false); else Missing(what, rule); }
    private static GameObject? At(GameObject?[] array, int i) => i >= 0 && i < array.Length ? array[i] : null;
    private void Missing(string what, string rule) => WorldLog.Missing(this, what, rule);
}

/// <summary>On a yard gate's volume: the gate's animator, whose "isDoorOpen" swings the gate open.</summary>
public sealed class KDParkingGate : Component
{
    public Animator? KDEnterenceGate;
}

/// <summary>Marks an animal; nothing reads it.</summary>
public sealed class KDAnimals : Component
{
}
