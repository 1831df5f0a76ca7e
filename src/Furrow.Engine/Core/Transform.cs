using System.Numerics;

namespace Furrow.Engine;

/// <summary>
/// Placement of an object in the hierarchy: local position, rotation and scale relative to the parent.
/// Every <see cref="GameObject"/> has exactly one, created with it. World values are computed on demand
/// (the hierarchies in this game are shallow).
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>Bumped on every change of this transform; lets the physics and renderer notice moves cheaply.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>Local Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        set => LocalRotation = MathUtil.Euler(value.X, value.Y, value.Z);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.WorldMatrix);
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Heading on the ground plane in degrees (0 = +Z, 90 = +X).</summary>
    public float Yaw { get => MathUtil.YawOf(Rotation); set => Rotation = MathUtil.Yaw(value); }

    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Copies the world position and rotation of another transform (a marker).</summary>
    public void CopyPlacement(Transform marker) => SetPositionAndRotation(marker.Position, marker.Rotation);

    public void LookAt(Vector3 worldTarget) => Rotation = MathUtil.LookRotation(worldTarget - Position, Vector3.UnitY);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>Finds a child by name; a path with '/' descends ("Cab/Seat"). Inactive children are found too.</summary>
    public Transform? Find(string nameOrPath)
    {
        // Part by part without splitting the path: looked up every frame by some, it allocates nothing.
        var current = this;
        var from = 0;
        while (true)
        {
            var slash = nameOrPath.IndexOf('/', from);
            var part = nameOrPath.AsSpan(from, (slash < 0 ? nameOrPath.Length : slash) - from);
            Transform? next = null;
            foreach (var c in current._children)
                if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            from = slash + 1;
        }
    }

    /// <summary>Depth-first search of every descendant for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents this transform. With <paramref name="keepWorld"/> the world placement is kept, otherwise the local one.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant '{parent.GameObject.Name}'.");
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;
        GameObject.Engine.Objects.StructureChanged();
        if (_parent != null) _parent._children.Remove(this);
        else GameObject.Engine.Objects.RemoveRoot(GameObject);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else GameObject.Engine.Objects.AddRoot(GameObject);
        if (keepWorld)
        {
            Position = pos; Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(scale.X / Nz(ps.X), scale.Y / Nz(ps.Y), scale.Z / Nz(ps.Z));
        }
        Touch();
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    private static float Nz(float v) => MathF.Abs(v) < 1e-9f ? 1 : v;

    internal void SetParentInitial(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        GameObject.Engine.Objects.StructureChanged();
    }

    internal void DetachForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        _parent = null;
        GameObject.Engine.Objects.StructureChanged();
    }

    /// <summary>How many physics components (bodies, colliders) live on this object; they hear of its moves.</summary>
    internal int PhysicsRefs;

    private void Touch()
    {
        Version++;
        if (PhysicsRefs > 0) GameObject.Engine.Physics.Bodies.TransformChanged(this);
        foreach (var c in _children) c.Touch();
    }
}
