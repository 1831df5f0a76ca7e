using Furrow.Engine;
using Furrow.Game.Level;

namespace Furrow.Game.Content.GamePlay;

/// <summary>
/// Shows the driver on the tractor's seat, except while a cut-scene walks him out to it: the cab waits empty
/// until he has climbed in (the cut-scene hides its walker then), so there are never two of him.
/// </summary>
public class CabDriver : Component
{
    public GameObject? Driver;

    protected override void Start() => Show();

    protected override void LateUpdate() => Show();

    private void Show()
    {
        if (Driver == null) return;
        var walking = CutScenePlayer.AnyDriverOnTheWay;
        if (Driver.ActiveSelf == walking) Driver.SetActive(!walking);
    }
}
