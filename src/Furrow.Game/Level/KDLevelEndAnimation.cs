using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.State;

namespace Furrow.Game.Level;

/// <summary>
/// The end-of-level camera flight: takes over from the follow camera's view and glides to the end
/// viewpoint of the selected tractor.
/// </summary>
public class KDLevelEndAnimation : Component
{
    /// <summary>End viewpoints, index = the selected tractor.</summary>
    public Transform[] KDEndTarget = Array.Empty<Transform>();
    public float Speed = 2f;
    public int KDCurrentTractor;

    protected override void OnEnable()
    {
        // The tractor in play, by the rule the level controller used, so the flight ends at its view.
        KDCurrentTractor = VehicleChoice.Tractor(Engine.Prefs, KDEndTarget.Length);
        var follow = GameManager.Instance?.KDFollowCamera;
        if (follow != null)
        {
            // The view is the follow camera's lens, which may sit below the rig object.
            var lens = follow.GetComponentInChildren<Camera>()?.Transform ?? follow.Transform;
            Transform.SetPositionAndRotation(lens.Position, lens.Rotation);
            follow.SetActive(false);
        }
    }

    protected override void FixedUpdate()
    {
        if (KDCurrentTractor >= 0 && KDCurrentTractor < KDEndTarget.Length && KDEndTarget[KDCurrentTractor] != null)
            Glide.Step(Transform, KDEndTarget[KDCurrentTractor], Speed, Time.DeltaTime);
    }
}
