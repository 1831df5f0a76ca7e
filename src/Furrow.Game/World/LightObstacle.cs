using System.Collections;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Timing;
using Furrow.Game.Content.Campaign;
using Furrow.Game.Content.Models;

namespace Furrow.Game.World;

/// <summary>
/// Something light by the way — a traffic cone, a small sign — that a vehicle knocks aside instead of
/// stopping against. It is a volume, not a wall: the first vehicle to run into it pushes it away in the
/// direction it was going, and it tips over and slides to a stop, lying on its side. A cone still counts as
/// a barrier hit for the tractor's rules (its tag is "BarierHit"); a sign counts for nothing.
/// </summary>
public sealed class LightObstacle : Component
{
    /// <summary>The drawn part, which tips over (its origin is where it stands on the ground).</summary>
    public Transform? Body;
    /// <summary>Speeds below this still knock it, at this speed (m/s).</summary>
    public float SlowestPush = 2f;
    /// <summary>How hard the ground brakes it once knocked (m/s²).</summary>
    public float Friction = 7f;
    /// <summary>How long it takes to fall flat (s).</summary>
    public float FallSeconds = 0.35f;

    private Vector3 _velocity;
    private Vector3 _axis;
    private float _fallen;
    private Quaternion _standing;

    /// <summary>Whether something has run into it.</summary>
    public bool Knocked { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Knocked || other.AttachedRigidbody is not { } body) return;
        Knocked = true;
        // Once down it is no obstacle: nothing else runs into it, and it is counted once.
        var volume = GetComponent<BoxCollider>();
        if (volume != null) volume.Enabled = false;

        var v = body.GetPointVelocity(Transform.Position);
        v.Y = 0;
        var away = Transform.Position - body.Position;
        away.Y = 0;
        var direction = v.LengthSquared() > 0.25f ? Vector3.Normalize(v) : away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitZ;
        // Glanced off to the side it is pushed partly sideways, away from the vehicle.
        if (away.LengthSquared() > 1e-4f) direction = Vector3.Normalize(direction * 0.75f + Vector3.Normalize(away) * 0.25f);
        _velocity = direction * Math.Clamp(v.Length() * 1.15f, SlowestPush, 14f);
        _axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));
        _standing = Body?.Rotation ?? Quaternion.Identity;

        _motion = StartSequence(Fall(), "fall");

        if (Tag == KDPlayer.BarrierTag && body.GetComponent<KDPlayer>() is { } player) player.CollisionEnter(GameObject);
    }

    protected override void OnEnable()
    {
        // Switched off while it was still falling or sliding (its level put away): it goes on where it stopped.
        if (Knocked && !Settled && _motion is not { IsRunning: true }) _motion = StartSequence(Fall(), "fall");
    }

    private Sequence? _motion;

    /// <summary>Whether it has stopped sliding and lies flat (or was never knocked).</summary>
    private bool Settled => _velocity == Vector3.Zero && (_fallen >= 1 || Body == null);

    /// <summary>
    /// The knock's motion, a frame at a time until it lies still. A sequence rather than a per-frame update: a
    /// scene has hundreds of these standing untouched, and they should cost nothing while they stand.
    /// </summary>
    private IEnumerator Fall()
    {
        // Started from the physics callback: the first step is this frame's, with everything else that moves.
        yield return null;
        while (!Settled)
        {
            if (IsActiveAndEnabled) Step(Time.DeltaTime);
            yield return null;
        }
    }

    private void Step(float dt)
    {
        if (dt <= 0) return;
        var speed = _velocity.Length();
        if (speed > 0)
        {
            Transform.Position += _velocity * dt;
            var slower = MathF.Max(0, speed - Friction * dt);
            _velocity = speed > 1e-4f ? _velocity * (slower / speed) : Vector3.Zero;
        }
        if (_fallen < 1 && Body != null)
        {
            _fallen = MathF.Min(1, _fallen + dt / MathF.Max(0.01f, FallSeconds));
            // Eased, so it tips slowly at first and hits the ground fast.
            var angle = MathF.PI / 2 * _fallen * _fallen;
            Body.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(_axis, angle) * _standing);
        }
    }

    private static readonly Lazy<Mesh> s_cone = new(() =>
    {
        var m = new Mesh("traffic cone");
        Props.TrafficCone(new MeshKit(m));
        return m;
    });

    /// <summary>A traffic cone of a course: knocking it over counts as a barrier hit.</summary>
    public static GameObject Cone(Transform parent, Pose pose, Vector2 footprint)
        => Build(parent, "Cone", KDPlayer.BarrierTag, pose, footprint, 0.8f, s_cone.Value);

    /// <summary>A small sign by the road, drawn by <paramref name="draw"/> at its own origin; knocking it over counts for nothing.</summary>
    public static GameObject Sign(Transform parent, Pose pose, Vector2 footprint, Action<MeshKit> draw)
    {
        var mesh = new Mesh("sign");
        draw(new MeshKit(mesh));
        return Build(parent, "SignBoard", "Untagged", pose, footprint, 2.4f, mesh);
    }

    private static GameObject Build(Transform parent, string name, string tag, Pose pose, Vector2 footprint, float height, Mesh mesh)
    {
        var root = new GameObject(name, parent) { Tag = tag };
        root.Transform.LocalPosition = Geo.G(pose.Point);
        root.Transform.LocalRotation = MathUtil.Yaw(pose.Yaw);
        var body = new GameObject("Body", root.Transform);
        // Not static: it moves once knocked (standing still, the renderer merges it with its neighbours anyway).
        MeshKit.Show(body, mesh, isStatic: false);
        root.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Center = new Vector3(0, height / 2, 0); b.Size = new Vector3(footprint.X, height, footprint.Y); });
        root.AddComponent<LightObstacle>(o => o.Body = body.Transform);
        return root;
    }
}
