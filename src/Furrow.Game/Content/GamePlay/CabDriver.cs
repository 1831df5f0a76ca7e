using Furrow.Engine;
using Furrow.Engine.Vehicles;

namespace Furrow.Game.Content.GamePlay;

/// <summary>
/// Seats the driver in the cab while the engine runs: the cut-scenes walk him to the tractor first, and an
/// empty cab waits for him until then.
/// </summary>
public class CabDriver : Component
{
    public GameObject? Driver;
    private VehicleController? _vehicle;

    protected override void Start()
    {
        _vehicle = GetComponent<VehicleController>();
        Show();
    }

    protected override void LateUpdate() => Show();

    private void Show()
    {
        var seated = _vehicle is { EngineRunning: true };
        if (Driver != null && Driver.ActiveSelf != seated) Driver.SetActive(seated);
    }
}
