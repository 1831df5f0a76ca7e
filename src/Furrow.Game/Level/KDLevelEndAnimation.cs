using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.State;

namespace Furrow.Game.Level;

/// <summary>
/// The end-of-level camera flight: takes over from the follow camera's view and glides to the end
/// viewpoint of the selected tractor.
///
/// The viewpoint is the tractor's designed one when the flight there is clear; a finish arch, a wall or a
/// building beside the tractor would otherwise fill the picture, so the first clear one of a few others
/// round the tractor (the mirror image, the sides, behind and above) is taken instead, for this flight. The view
/// it rests in must also see the tractor's whole body past any post or pillar.
/// </summary>
public class KDLevelEndAnimation : Component
{
    /// <summary>End viewpoints, index = the selected tractor.</summary>
    public Transform[] KDEndTarget = Array.Empty<Transform>();
    public float Speed = 2f;
    public int KDCurrentTractor;

    /// <summary>Height above the tractor's origin that the flight keeps in view, m.</summary>
    public const float LookHeight = 1.4f;

    // The designed place of each end viewpoint (in its tractor's space), kept so every flight starts from it.
    private readonly Dictionary<Transform, (Vector3 Position, Quaternion Rotation)> _designed = new();

    /// <summary>Whether the flight's end view was moved off its designed place (for tests).</summary>
    public bool MovedOffDesign { get; private set; }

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
        if (KDCurrentTractor >= 0 && KDCurrentTractor < KDEndTarget.Length && KDEndTarget[KDCurrentTractor] is { } view)
            ChooseClearView(view);
    }

    protected override void FixedUpdate()
    {
        if (KDCurrentTractor >= 0 && KDCurrentTractor < KDEndTarget.Length && KDEndTarget[KDCurrentTractor] != null)
            Glide.Step(Transform, KDEndTarget[KDCurrentTractor], Speed, Time.DeltaTime);
    }

    /// <summary>Puts the end view at the first place round the tractor from which the whole flight sees it clearly.</summary>
    private void ChooseClearView(Transform view)
    {
        var tractor = view.Parent;
        if (tractor == null) return;
        if (!_designed.TryGetValue(view, out var design)) _designed[view] = design = (view.LocalPosition, view.LocalRotation);
        var seen = tractor.Position + new Vector3(0, LookHeight, 0);
        var sight = Engine.SightLines;
        var start = Transform.Position;
        var d = design.Position;
        Vector3[] places =
        [
            d,
            new(-d.X, d.Y, d.Z),
            new(d.Z, d.Y + 0.6f, -d.X * 0.3f),
            new(-d.Z, d.Y + 0.6f, -d.X * 0.3f),
            new(d.X, d.Y + 2.5f, -d.Z),
            new(-d.X, d.Y + 2.5f, -d.Z),
            new(0, d.Y + 6f, -d.Z * 1.2f),
        ];
        MovedOffDesign = false;
        // Best, a clear glide to a clear resting view; else (a flight that starts under a roof, as at the fuel stop)
        // at least the resting view, which the player watches for five seconds.
        foreach (var wholeFlight in new[] { true, false })
            foreach (var local in places)
            {
                var end = tractor.TransformPoint(local);
                var clear = wholeFlight ? FlightIsClear(sight, start, end, seen) : sight.IsViewClear(end, seen);
                if (!clear || !BodyInSight(sight, end, tractor)) continue;
                MovedOffDesign = local != d;
                Place(view, tractor, local, design.Rotation, local == d);
                return;
            }
        // Nowhere clear: keep the designed view.
        Place(view, tractor, d, design.Rotation, true);
    }

    private static void Place(Transform view, Transform tractor, Vector3 local, Quaternion designed, bool isDesign)
    {
        view.LocalPosition = local;
        view.LocalRotation = isDesign ? designed : MathUtil.LookRotation(new Vector3(0, 1.1f, 0) - local, Vector3.UnitY);
    }

    // Points of a tractor's body (across, up, along; m from its origin): its sides, cab and bonnet.
    private static readonly Vector3[] Body =
        [.. from x in new[] { -0.9f, 0, 0.9f } from y in new[] { 0.8f, 1.6f } from z in new[] { -1.8f, -0.9f, 0, 0.9f, 1.8f } select new Vector3(x, y, z)];

    /// <summary>
    /// Where the glide ends the view holds still on the tractor through the fireworks, so a post or pillar standing
    /// across its body there is plain to see, however far from the lens (the fuel stop's canopy pillar cut through
    /// the tractor in level 9, the finish arch's post through its bonnet in level 16).
    /// </summary>
    private static bool BodyInSight(SightLines sight, Vector3 end, Transform tractor)
    {
        foreach (var p in Body)
            if (sight.FirstHitWithPosts(end, tractor.TransformPoint(p)) != null) return false;
        return true;
    }

    /// <summary>The glide is a straight line: each point of it must see the tractor with nothing close in front.</summary>
    private static bool FlightIsClear(SightLines sight, Vector3 start, Vector3 end, Vector3 seen)
    {
        for (var i = 2; i <= 10; i++)
            if (!sight.IsViewClear(Vector3.Lerp(start, end, i / 10f), seen)) return false;
        return true;
    }
}
