using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;

namespace Furrow.Game.Content.Models;

/// <summary>
/// Appends shapes to a mesh at a placement (position, yaw, uniform scale), so many props of a map can
/// share one mesh and one draw.
/// </summary>
public readonly struct MeshKit
{
    private readonly Mesh _mesh;
    private readonly Vector3 _origin;
    private readonly Quaternion _turn;
    private readonly float _scale;
    private readonly Vector4 _detail;
    private readonly float _sway;

    public MeshKit(Mesh mesh) : this(mesh, Vector3.Zero, 0, 1) { }

    public MeshKit(Mesh mesh, Vector3 origin, float yawDegrees, float scale = 1) : this(mesh, origin, yawDegrees, scale, default, 0) { }

    private MeshKit(Mesh mesh, Vector3 origin, float yawDegrees, float scale, Vector4 detail, float sway)
    {
        _mesh = mesh; _origin = origin; _turn = MathUtil.Yaw(yawDegrees); _scale = scale; _detail = detail; _sway = sway;
    }

    public Mesh Mesh => _mesh;

    /// <summary>The same mesh, placed further in: a kit relative to this one.</summary>
    public MeshKit At(Vector3 localOrigin, float yawDegrees = 0, float scale = 1)
        => new(_mesh, Point(localOrigin), MathUtil.YawOf(_turn) + yawDegrees, _scale * scale, _detail, _sway);

    /// <summary>The same kit, its shapes showing a ground material's detail patterns with these weights.</summary>
    public MeshKit WithDetail(Vector4 weights) => new(_mesh, _origin, MathUtil.YawOf(_turn), _scale, weights, _sway);

    /// <summary>The same kit, its shapes leaning this many metres with the wind (a tree's crown).</summary>
    public MeshKit Swaying(float metres) => new(_mesh, _origin, MathUtil.YawOf(_turn), _scale, _detail, metres);

    private Vector3 Point(Vector3 local) => _origin + Vector3.Transform(local * _scale, _turn);

    public MeshKit Add(Shape shape, Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        _mesh.Add(new MeshPart(shape, Point(center), size * _scale, Quaternion.Normalize(_turn * rotation), color) { Detail = _detail, Sway = _sway * _scale });
        return this;
    }

    /// <summary>A sheet of triangles at the kit's placement (its points in the kit's own space).</summary>
    public MeshKit Sheet(Surface surface, Color tint)
    {
        _mesh.Add(new MeshPart(Shape.Sheet, _origin, new Vector3(_scale), _turn, tint) { Surface = surface, Detail = _detail, Sway = _sway * _scale });
        return this;
    }

    public MeshKit Box(Vector3 center, Vector3 size, Color color) => Add(Shape.Box, center, size, Quaternion.Identity, color);
    public MeshKit Box(Vector3 center, Vector3 size, Quaternion rotation, Color color) => Add(Shape.Box, center, size, rotation, color);
    public MeshKit Cylinder(Vector3 center, float radius, float height, Color color) => Add(Shape.Cylinder, center, new(radius * 2, height, radius * 2), Quaternion.Identity, color);
    public MeshKit Cylinder(Vector3 center, float radius, float height, Quaternion rotation, Color color) => Add(Shape.Cylinder, center, new(radius * 2, height, radius * 2), rotation, color);
    public MeshKit Sphere(Vector3 center, float radius, Color color) => Add(Shape.Sphere, center, new(radius * 2), Quaternion.Identity, color);
    public MeshKit Ellipsoid(Vector3 center, Vector3 size, Color color) => Add(Shape.Sphere, center, size, Quaternion.Identity, color);
    public MeshKit Cone(Vector3 center, float radius, float height, Color color) => Add(Shape.Cone, center, new(radius * 2, height, radius * 2), Quaternion.Identity, color);
    public MeshKit Cone(Vector3 center, float radius, float height, Quaternion rotation, Color color) => Add(Shape.Cone, center, new(radius * 2, height, radius * 2), rotation, color);
    public MeshKit Plane(Vector3 center, float width, float depth, Color color) => Add(Shape.Plane, center, new(width, 0, depth), Quaternion.Identity, color);
    public MeshKit Wedge(Vector3 center, Vector3 size, Quaternion rotation, Color color) => Add(Shape.Wedge, center, size, rotation, color);

    /// <summary>A box between two points on the ground plane (a fence rail, a road strip, a wall).</summary>
    public MeshKit Beam(Vector3 from, Vector3 to, float width, float height, Color color)
    {
        var d = to - from;
        var len = d.Length();
        if (len < 1e-4f) return this;
        var yaw = MathF.Atan2(d.X, d.Z);
        var pitch = -MathF.Asin(Math.Clamp(d.Y / len, -1, 1));
        return Box((from + to) / 2, new(width, height, len), Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0), color);
    }

    /// <summary>Puts a mesh on an object as its renderer.</summary>
    public static MeshRenderer Show(GameObject owner, Mesh mesh, Material? material = null, bool isStatic = true, bool castShadows = true)
        => owner.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material ?? new Material(mesh.Name, Color.White); r.IsStatic = isStatic; r.CastShadows = castShadows; });
}
