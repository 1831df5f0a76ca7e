using System.Collections;
using Furrow.Engine;
using Furrow.Engine.Physics;
using Furrow.Engine.Rendering;
using Furrow.Engine.Storage;
using Furrow.Engine.Timing;
using Furrow.Engine.Vehicles;
using Furrow.Game.Level;
using Furrow.Game.State;

namespace Furrow.Game.World;

/// <summary>The four farm tools, in the order of the tractor's tool slots.</summary>
public enum FarmTool { GrassCutter = 0, Cultivator = 1, Seeder = 2, CropCutter = 3 }

/// <summary>
/// A tool mounted under the tractor that works the tile straight ahead: one ray a frame along the tool's
/// forward direction. It works only once farming has started, never while reversing, and its dust shows
/// only while the tractor moves at working speed.
/// </summary>
public sealed class RayCastManager : Component
{
    public float distance = 3f;
    public GameObject? particles;
    public GameObject? Cultivation;
    public GameObject? Seeder;
    public GameObject? Wheat;
    private int KDCurrentLevel;

    [DoNotCopy] private VehicleController? _vehicle;
    [DoNotCopy] private DashboardInputs? _inputs;
    [DoNotCopy] private bool _reportedNoVehicle;

    protected override void Start()
    {
        KDCurrentLevel = Prefs.GetInt(StoredKeys.SelectedLevel, 0);
        _vehicle = GetComponentInParent<VehicleController>();
        _inputs = FieldToolLinks.Dashboard(this);
    }

    protected override void Update()
    {
        if (_vehicle == null || _vehicle.IsDestroyed)
        {
            _vehicle = GetComponentInParent<VehicleController>();
            if (_vehicle == null)
            {
                // Only meant for a tool below a tractor; say so once rather than every frame.
                if (!_reportedNoVehicle) { WorldLog.Missing(this, "VehicleController among the parents", "ray tool"); _reportedNoVehicle = true; }
                return;
            }
        }
        if (_vehicle.CurrentSpeed < FieldWork.EffectMinimumSpeed) particles?.SetActive(false);

        if (!Physics.Raycast(Transform.Position, Transform.Forward, distance, out var hit)) return;
        var gm = GameManager.Instance;
        if (hit.GameObject.Tag != FieldWork.TileTag || gm == null || !gm.isStartFarming) return;
        if (FieldToolLinks.Reversing(_inputs, this))
        {
            particles?.SetActive(false);
            return;
        }
        particles?.SetActive(true);
        FieldWork.WorkTile(hit.GameObject, KDCurrentLevel, Cultivation, Seeder, Wheat, this);
        gm.TriggerCounter++;
        FieldWork.ShowProgress(gm.TriggerCounter, KDCurrentLevel, this);
    }
}

/// <summary>
/// A tool that works every tile its volume touches (cultivator, seeder, water tanker, crop cutter). It
/// counts on its own; mounted under a tractor its effect stops when the tractor slows down, and on a
/// towed implement the effect simply follows the work.
/// </summary>
public sealed class KDHarvestor : Component
{
    public ParticleEffect? particles;
    public ParticleEffect? particles02;
    public GameObject? Cultivation;
    public GameObject? Seeder;
    public GameObject? Wheat;
    private int TriggerCounter;
    public int KDCurrentLevel;
    private bool isHideParticle;

    [DoNotCopy] private VehicleController? _vehicle;
    [DoNotCopy] private DashboardInputs? _inputs;

    public int TilesWorked => TriggerCounter;
    public bool IsEffectHidden => isHideParticle;

    protected override void Start()
    {
        KDCurrentLevel = Prefs.GetInt(StoredKeys.SelectedLevel, 0);
        var gm = GameManager.Instance;
        if (gm?.KDFarmingFillPercentage != null) gm.KDFarmingFillPercentage.Text = FieldWork.PercentLabel(0);
        if (gm?.KDFarmingFillImage != null) gm.KDFarmingFillImage.FillAmount = 0;
        isHideParticle = true;
        TriggerCounter = 0;
        _vehicle = GetComponentInParent<VehicleController>();
        _inputs = FieldToolLinks.Dashboard(this);
    }

    protected override void Update()
    {
        if (_vehicle == null || _vehicle.IsDestroyed) return;
        if (!isHideParticle && _vehicle.CurrentSpeed < FieldWork.EffectMinimumSpeed)
        {
            particles?.GameObject.SetActive(false);
            isHideParticle = true;
        }
    }

    protected override void OnTriggerEnter(Collider other) => Contact(other.GameObject);

    internal void Contact(GameObject tile)
    {
        var gm = GameManager.Instance;
        if (tile.Tag != FieldWork.TileTag || gm == null || !gm.isStartFarming) return;
        if (FieldToolLinks.Reversing(_inputs, this))
        {
            if (particles != null) particles.GameObject.SetActive(false);
            else WorldLog.Missing(this, nameof(particles), "tool contact");
            return;
        }
        particles?.GameObject.SetActive(true);
        isHideParticle = false;
        FieldWork.WorkTile(tile, KDCurrentLevel, Cultivation, Seeder, Wheat, this);
        TriggerCounter++;
        FieldWork.ShowProgress(TriggerCounter, KDCurrentLevel, this);
    }

    /// <summary>Takes the effect away a second after it was called (for an animation's last frame).</summary>
    public IEnumerator StopParticles()
    {
        yield return new WaitForSeconds(1f);
        particles?.GameObject.SetActive(false);
    }

    /// <summary>Stops the second effect two seconds after it was called.</summary>
    public IEnumerator StopParticles02()
    {
        yield return new WaitForSeconds(2f);
        particles02?.Stop();
    }
}

/// <summary>How the field tools reach the driving controls.</summary>
internal static class FieldToolLinks
{
    /// <summary>The dashboard inputs on the play interface canvas.</summary>
    public static DashboardInputs? Dashboard(Component tool)
    {
        var canvas = GameManager.Instance?.KDCanvas;
        var inputs = canvas?.GetComponentInChildren<DashboardInputs>(true);
        if (inputs == null) WorldLog.Missing(tool, "KDCanvas DashboardInputs", "field tool");
        return inputs;
    }

    public static bool Reversing(DashboardInputs? inputs, Component tool)
    {
        _ = tool;
        return inputs != null && inputs.Direction < 0;
    }
}
