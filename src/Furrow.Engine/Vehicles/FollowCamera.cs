using System.Numerics;
using Furrow.Engine.Rendering;

namespace Furrow.Engine.Vehicles;

/// <summary>
/// A chase camera. The rig (this object) swings smoothly behind <see cref="Target"/>'s heading; its child
/// carries the <see cref="Rendering.Camera"/>, placed <see cref="Distance"/> behind and <see cref="Height"/>
/// above the target and looking at a point <see cref="LookHeight"/> above it. Distance and height may be
/// changed at any time (a wider view while towing); the camera eases to them.
///
/// <see cref="Focus"/> frames two objects for a moment (a trailer and its tractor on hitching), then the
/// camera returns to following. The last enabled follow camera of an engine is <see cref="Active"/>.
/// </summary>
public sealed class FollowCamera : Component
{
    private static readonly EngineLocal<FollowCamera?> s_active = new();

    private Transform? _focusA, _focusB;
    private float _focusLeft;
    private float _yaw;
    private Vector3 _pivot;
    private float _distance, _height;
    private bool _placed;

    /// <summary>The object followed.</summary>
    public Transform? Target;
    /// <summary>Distance behind the target, m.</summary>
    public float Distance = 9f;
    /// <summary>Height above the target, m.</summary>
    public float Height = 4.5f;
    /// <summary>Height above the target that the camera looks at, m.</summary>
    public float LookHeight = 1.2f;
    /// <summary>How quickly the camera catches up (per second; higher is tighter).</summary>
    public float Smoothing = 4f;
    /// <summary>Whether hitching a trailer frames the pair for a moment.</summary>
    public bool AutoFocus = true;
    /// <summary>How long <see cref="Focus"/> holds, seconds of game time.</summary>
    public float FocusDuration = 2.5f;

    /// <summary>The follow camera that hitching trailers and the game talk to.</summary>
    public static FollowCamera? Active
    {
        get => s_active.Value is { IsDestroyed: false } c ? c : null;
        private set => s_active.Value = value;
    }

    /// <summary>The camera on the rig's child.</summary>
    public Camera Camera { get; private set; } = null!;

    /// <summary>True while a <see cref="Focus"/> is being shown.</summary>
    public bool IsFocusing => _focusLeft > 0;

    /// <summary>Builds a rig with its camera child, following <paramref name="target"/>.</summary>
    public static FollowCamera Create(string name, Transform? target, Transform? parent = null)
    {
        var rig = new GameObject(name, parent);
        var camera = new GameObject("Camera", rig.Transform);
        camera.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.FarClip = 800f; c.Depth = 1f; });
        return rig.AddComponent<FollowCamera>(f => f.Target = target);
    }

    /// <summary>Frames <paramref name="a"/> and <paramref name="b"/> together for <see cref="FocusDuration"/> seconds.</summary>
    public void Focus(Transform a, Transform b)
    {
        _focusA = a;
        _focusB = b;
        _focusLeft = FocusDuration;
    }

    /// <summary>Jumps straight to the resting place behind the target (after a teleport or a cut).</summary>
    public void SnapToTarget()
    {
        _placed = false;
        LateUpdate();
    }

    protected internal override void Awake() => Camera = GetComponentInChildren<Camera>(true) ?? new GameObject("Camera", Transform).AddComponent<Camera>();

    protected internal override void OnEnable() => Active = this;

    protected internal override void OnDisable()
    {
        if (Active == this) Active = null;
    }

    protected internal override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        Vector3 pivot;
        float yaw, distance, height;

        if (_focusLeft > 0 && _focusA is { IsDestroyed: false } && _focusB is { IsDestroyed: false })
        {
            _focusLeft -= dt;
            var a = _focusA.Position;
            var b = _focusB.Position;
            pivot = (a + b) / 2;
            var span = new Vector3(b.X - a.X, 0, b.Z - a.Z);
            // Look across the pair from the side, far enough to see both.
            yaw = span.LengthSquared() > 1e-4f ? MathF.Atan2(span.X, span.Z) * MathUtil.Rad2Deg + 90f : _yaw;
            distance = MathF.Max(Distance, span.Length() * 1.3f + 3f);
            height = Height + 1.5f;
        }
        else
        {
            _focusLeft = 0;
            if (Target == null || Target.IsDestroyed) return;
            pivot = Target.Position;
            yaw = Target.Yaw;
            distance = Distance;
            height = Height;
        }

        if (!_placed)
        {
            _placed = true;
            _pivot = pivot; _yaw = yaw; _distance = distance; _height = height;
        }
        else
        {
            var k = 1f - MathF.Exp(-Math.Max(0.01f, Smoothing) * dt);
            if (Vector3.DistanceSquared(_pivot, pivot) > 40f * 40f) k = 1f; // a teleport: do not fly across the map
            _pivot = Vector3.Lerp(_pivot, pivot, MathF.Min(1f, k * 2.5f));
            _yaw += HingeJoint.Wrap(yaw - _yaw) * k;
            _distance += (distance - _distance) * k;
            _height += (height - _height) * k;
        }

        Transform.SetPositionAndRotation(_pivot, MathUtil.Yaw(_yaw));
        var eye = new Vector3(0, _height, -_distance);
        var cameraTransform = Camera.Transform;
        cameraTransform.LocalPosition = eye;
        cameraTransform.LookAt(_pivot + new Vector3(0, LookHeight, 0));
    }
}
