using Furrow.Engine;

namespace Furrow.Game.Level;

// How the controller drives the selected tractor: its body's kinematic switch, its engine and its speed.
public partial class GameManager
{
    private Rigidbody? _tractorBody;
    private GameObject? _tractorBodyOwner;

    /// <summary>The selected tractor's object (null when the scene has no tractor at that index).</summary>
    public GameObject? CurrentTractorObject => At(KDTractors, KDCurrentTractor);

    private Rigidbody? TractorBody
    {
        get
        {
            var tractor = CurrentTractorObject;
            if (tractor != _tractorBodyOwner)
            {
                _tractorBodyOwner = tractor;
                _tractorBody = tractor?.GetComponent<Rigidbody>();
            }
            return _tractorBody;
        }
    }

    private void SetTractorKinematic(bool kinematic)
    {
        var body = TractorBody;
        if (body != null) body.IsKinematic = kinematic;
    }

    private void PlaceTractor(Transform marker) => CurrentTractorObject?.Transform.CopyPlacement(marker);

    private void KillTractorEngine() { }

    private void StartTractorEngineOnVehicle() { }

    private void ZeroTractorSpeed() { }

    /// <summary>Level 22: the selected trolley pulls the second trolley behind it.</summary>
    private void SetSecondTrolley(GameObject trolley) { _ = trolley; }
}
