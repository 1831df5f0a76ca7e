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
///
/// With <see cref="KeepClear"/> the camera never has scenery between itself and the target (a wall, a roof, a
/// hill, a tree): when its place is blocked it rises over the obstacle, and when that is not enough it pulls
/// in, at once; it eases back out once the view is free. While the target reverses
/// (<see cref="LookBehindWhenReversing"/>) the camera rises and looks past the target at what is behind it,
/// such as the trailer being backed up to.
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
    private float _reverse;
    private Vector3 _lastTarget;
    private bool _hasLastTarget;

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
    /// <summary>Whether the camera rises or pulls in rather than have scenery between itself and the target.</summary>
    public bool KeepClear = true;
    /// <summary>Whether the camera looks past a reversing target at what is behind it.</summary>
    public bool LookBehindWhenReversing = true;
    /// <summary>How far behind the target the camera looks while it reverses, m.</summary>
    public float ReverseLookBehind = 6f;
    /// <summary>How much higher (m) and farther back (m) the camera sits while the target reverses.</summary>
    public float ReverseRise = 2.5f, ReverseBack = 6f;
    /// <summary>How quickly the reversing view comes and goes (per second).</summary>
    public float ReverseEase = 5f;

    // Places tried, in order, when the view is blocked: degrees round the target, metres higher, share of the distance.
    private static readonly (float Turn, float Rise, float Distance)[] FollowPlaces =
    [
        (0, 0, 1f), (0, 2.5f, 1f), (-35, 1f, 1f), (35, 1f, 1f), (0, 5f, 0.9f), (-60, 2f, 0.9f), (60, 2f, 0.9f),
        (0, 8f, 0.8f), (0, 12f, 0.65f), (0, 3f, 0.7f), (0, 2f, 0.55f), (0, 1.5f, 0.45f), (0, 1f, 0.35f),
    ];
    // A look across a pair from the side is as good from the other side.
    private static readonly (float Turn, float Rise, float Distance)[] FocusPlaces =
    [
        (0, 0, 1f), (180, 0, 1f), (-30, 1.5f, 1f), (30, 1.5f, 1f), (150, 1.5f, 1f), (-150, 1.5f, 1f),
        (0, 4f, 0.9f), (180, 4f, 0.9f), (0, 8f, 0.8f), (0, 3f, 0.6f), (0, 1.5f, 0.4f),
    ];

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

    /// <summary>How far the reversing view has taken over (0 following, 1 looking behind).</summary>
    public float ReverseBlend => _reverse;

    /// <summary>The point the lens looks at.</summary>
    public Vector3 LookPoint { get; private set; }

    /// <summary>Whether the last frame had to move the lens to keep the view clear.</summary>
    public bool ViewWasBlocked { get; private set; }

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
        var focusing = false;

        if (_focusLeft > 0 && _focusA is { IsDestroyed: false } && _focusB is { IsDestroyed: false })
        {
            focusing = true;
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

        FollowReversing(dt, focusing);
        // Reversing: the lens moves back and up with the point it looks at, so what is behind the target comes into the middle of the picture.
        var behind = -Vector3.Transform(Vector3.UnitZ, MathUtil.Yaw(yaw)) * (ReverseLookBehind * _reverse);
        distance += ReverseBack * _reverse;
        height += ReverseRise * _reverse;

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

        ViewWasBlocked = false;
        if (KeepClear) KeepViewClear(yaw, distance, height, focusing);
        var rotation = MathUtil.Yaw(_yaw);
        var look = _pivot + new Vector3(0, LookHeight, 0) + behind;

        Transform.SetPositionAndRotation(_pivot, rotation);
        var eye = new Vector3(0, _height, -_distance);
        var cameraTransform = Camera.Transform;
        cameraTransform.LocalPosition = eye;
        LookPoint = look;
        cameraTransform.LookAt(look);
    }

    /// <summary>
    /// Eases the reversing view in while the target moves backwards and out once it moves forwards (or a
    /// <see cref="Focus"/> frames the hitch it was backing up to).
    /// </summary>
    private void FollowReversing(float dt, bool focusing)
    {
        if (!LookBehindWhenReversing || Target == null)
        {
            _reverse = 0;
            _hasLastTarget = false;
            return;
        }
        if (dt <= 0) return;
        var position = Target.Position;
        if (_hasLastTarget)
        {
            var along = Vector3.Dot(position - _lastTarget, Target.Forward) / dt;
            // Standing still keeps the view it had: backing up to a trailer ends at a stop.
            var want = along < -0.4f ? 1f : along > 0.4f ? 0f : _reverse >= 0.5f ? 1f : 0f;
            if (focusing || Vector3.DistanceSquared(position, _lastTarget) > 40f * 40f) want = 0; // a hitch, or a teleport
            _reverse += (want - _reverse) * (1f - MathF.Exp(-ReverseEase * dt));
        }
        _lastTarget = position;
        _hasLastTarget = true;
    }

    /// <summary>
    /// Moves the lens, at once, to the first clear place when scenery stands between it and the target or
    /// fills the view close to the lens: a little higher, a little round, higher still, then nearer. The
    /// smoothing then eases back from there towards the wanted place.
    /// </summary>
    private void KeepViewClear(float yaw, float distance, float height, bool focusing)
    {
        var sight = Engine.SightLines;
        // What must stay in view: the top of the target, a little above the point looked at.
        var seen = _pivot + new Vector3(0, LookHeight + 0.4f, 0);
        Vector3 Eye(float y, float d, float h) => _pivot + Vector3.Transform(new Vector3(0, h, -d), MathUtil.Yaw(y));
        if (sight.IsViewClear(Eye(_yaw, _distance, _height), seen)) return;
        ViewWasBlocked = true;
        var places = focusing ? FocusPlaces : FollowPlaces;
        var best = places[^1];
        foreach (var place in places)
        {
            if (!sight.IsViewClear(Eye(yaw + place.Turn, distance * place.Distance, height + place.Rise), seen)) continue;
            best = place;
            break;
        }
        _yaw = yaw + best.Turn;
        _distance = distance * best.Distance;
        _height = height + best.Rise;
    }
}
