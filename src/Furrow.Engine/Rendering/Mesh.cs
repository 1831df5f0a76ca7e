using System.Numerics;

namespace Furrow.Engine.Rendering;

public enum Shape { Box, Cylinder, Sphere, Plane, Cone, Wedge, Sheet }

/// <summary>
/// One primitive of a mesh, in the mesh's local space. Cylinders and cones stand on their Y axis;
/// a plane lies flat (its size's Y is ignored); a wedge is a box whose top slopes down towards +Z; a sheet
/// is the triangles of its <see cref="Surface"/>, scaled by the size, turned and moved like the others.
/// </summary>
public readonly record struct MeshPart(Shape Shape, Vector3 Center, Vector3 Size, Quaternion Rotation, Color Color)
{
    public MeshPart(Shape shape, Vector3 center, Vector3 size, Color color) : this(shape, center, size, Quaternion.Identity, color) { }

    /// <summary>The triangles of a <see cref="Shape.Sheet"/> part (their colours are multiplied by the part's).</summary>
    public Surface? Surface { get; init; }

    /// <summary>For a ground material: how much of each of its four detail patterns the part shows (sheets give their own per point).</summary>
    public Vector4 Detail { get; init; }

    /// <summary>How far the part leans with the wind at a gust, metres (a tree's crown; 0 stands still).</summary>
    public float Sway { get; init; }
}

/// <summary>
/// A mesh described as a list of primitives, so it stays headless; the desktop renderer turns it
/// into vertex buffers once and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private readonly List<MeshPart> _parts = new();

    public Mesh(string name = "") { Name = name; }
    public string Name { get; }
    public IReadOnlyList<MeshPart> Parts => _parts;
    public int Version { get; private set; }

    public Mesh Add(MeshPart part) { _parts.Add(part); Version++; return this; }
    public Mesh Box(Vector3 center, Vector3 size, Color color) => Add(new MeshPart(Shape.Box, center, size, color));
    public Mesh Box(Vector3 center, Vector3 size, Quaternion rotation, Color color) => Add(new MeshPart(Shape.Box, center, size, rotation, color));
    public Mesh Cylinder(Vector3 center, float radius, float height, Color color) => Add(new MeshPart(Shape.Cylinder, center, new Vector3(radius * 2, height, radius * 2), color));
    public Mesh Cylinder(Vector3 center, float radius, float height, Quaternion rotation, Color color) => Add(new MeshPart(Shape.Cylinder, center, new Vector3(radius * 2, height, radius * 2), rotation, color));
    /// <summary>A wheel: a cylinder lying on its side, its axle along X.</summary>
    public Mesh Wheel(Vector3 center, float radius, float width, Color color) => Cylinder(center, radius, width, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), color);
    public Mesh Sphere(Vector3 center, float radius, Color color) => Add(new MeshPart(Shape.Sphere, center, new Vector3(radius * 2), color));
    public Mesh Cone(Vector3 center, float radius, float height, Color color) => Add(new MeshPart(Shape.Cone, center, new Vector3(radius * 2, height, radius * 2), color));
    public Mesh Plane(Vector3 center, float width, float depth, Color color) => Add(new MeshPart(Shape.Plane, center, new Vector3(width, 0, depth), color));
    public Mesh Wedge(Vector3 center, Vector3 size, Quaternion rotation, Color color) => Add(new MeshPart(Shape.Wedge, center, size, rotation, color));
    /// <summary>A sheet of triangles where its points are (tinted by <paramref name="color"/>).</summary>
    public Mesh Sheet(Surface surface, Color color) => Add(new MeshPart(Shape.Sheet, Vector3.Zero, Vector3.One, color) { Surface = surface });

    /// <summary>Rough bounds in local space, for culling.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (_parts.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in _parts)
        {
            if (p.Surface is { } sheet)
            {
                foreach (var q in sheet.Points)
                {
                    var at = p.Center + Vector3.Transform(q * p.Size, p.Rotation);
                    min = Vector3.Min(min, at);
                    max = Vector3.Max(max, at);
                }
                continue;
            }
            var r = p.Size.Length() / 2;
            min = Vector3.Min(min, p.Center - new Vector3(r));
            max = Vector3.Max(max, p.Center + new Vector3(r));
        }
        return (min, max);
    }
}

/// <summary>Draws a mesh with a shared material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>Static scenery: the renderer may merge it with its neighbours, and cameras keep clear of it.</summary>
    public bool IsStatic { get; set; }
    /// <summary>Whether it casts a sun shadow (flat ground, roads and water need not: nothing lies beneath them).</summary>
    public bool CastShadows { get; set; } = true;

    // Cameras' lines of sight follow the scenery that is switched on.
    protected internal override void OnEnable() => Engine.SightLines.Switched(this);
    protected internal override void OnDisable() => Engine.SightLines.Switched(this);
    protected internal override void OnDestroy() => Engine.SightLines.Switched(this);
}

/// <summary>Marks a camera the scene may be drawn from; the enabled one with the highest depth wins.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }
    public Color ClearColor { get; set; } = Color.Hex("#9CC8E8");

    /// <summary>The camera the scene is drawn from now, or null.</summary>
    public static Camera? Main => Engine.Current.Render.ActiveCamera(Engine.Current);
}
