using Furrow.Engine;
using Furrow.Engine.Vehicles;
using Furrow.Game.World;

namespace Furrow.Game.Level;

// How the controller drives the selected tractor: its body's kinematic switch, its engine and its speed.
public partial class GameManager
{
    private Rigidbody? _tractorBody;
    private VehicleController? _tractorVehicle;
    private GameObject? _tractorCachedFor;

    /// <summary>The selected tractor's object (null when the scene has no tractor at that index).</summary>
    public GameObject? CurrentTractorObject => At(KDTractors, KDCurrentTractor);

    /// <summary>The selected tractor's vehicle controller.</summary>
    public VehicleController? CurrentVehicle { get { Cache(); return _tractorVehicle; } }

    private Rigidbody? TractorBody { get { Cache(); return _tractorBody; } }

    private void Cache()
    {
        var tractor = CurrentTractorObject;
        if (tractor == _tractorCachedFor) return;
        _tractorCachedFor = tractor;
        _tractorBody = tractor?.GetComponent<Rigidbody>();
        _tractorVehicle = tractor?.GetComponent<VehicleController>();
    }

    private void SetTractorKinematic(bool kinematic)
    {
        var body = TractorBody;
        if (body != null) body.IsKinematic = kinematic;
    }

    private void PlaceTractor(Transform marker)
    {
        var tractor = CurrentTractorObject;
        if (tractor == null) return;
        tractor.Transform.CopyPlacement(marker);
        var body = TractorBody;
        if (body != null) { body.Velocity = default; body.AngularVelocity = 0; }
    }

    private void KillTractorEngine() => CurrentVehicle?.KillEngine();

    private void StartTractorEngineOnVehicle() => CurrentVehicle?.StartEngine();

    private void ZeroTractorSpeed()
    {
        var v = CurrentVehicle;
        if (v != null) v.CurrentSpeed = 0;
    }

    /// <summary>Level 22: the selected trolley pulls the second trolley behind it.</summary>
    private static void SetSecondTrolley(GameObject trolley)
    {
        var trailer = trolley.GetComponent<KDTrailer>();
        if (trailer != null) trailer.HasSecondTrolley = true;
    }
}
