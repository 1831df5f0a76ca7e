using System.Numerics;

namespace Furrow.Engine.Rendering;

/// <summary>
/// A sheet of triangles given point by point, for what primitives cannot shape: ground that rises and falls,
/// a pond's curving banks, a road whose edges fade into the grass. Each point has its own colour and, for a
/// ground material, its own weights of the material's four detail patterns (<see cref="Material.DetailMap"/>),
/// so colour and pattern blend smoothly across the sheet. Every triangle faces up (its front is the side
/// towards +Y, whichever way round its points were given); normals are smoothed over the triangles that share
/// a point. A sheet is a mesh part (<see cref="Mesh.Sheet"/>) and is drawn where the part places it.
/// </summary>
public sealed class Surface
{
    private readonly List<Vector3> _points = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector4> _details = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _triangles = new();

    public IReadOnlyList<Vector3> Points => _points;
    public IReadOnlyList<Color> Colors => _colors;
    /// <summary>Per point: weights of the four detail patterns (zero for none).</summary>
    public IReadOnlyList<Vector4> Details => _details;
    /// <summary>Per point: texture coordinates (for a ground material, an offset in metres of where its patterns are read).</summary>
    public IReadOnlyList<Vector2> Uvs => _uvs;
    /// <summary>Three point indices a triangle.</summary>
    public IReadOnlyList<int> Triangles => _triangles;
    public int PointCount => _points.Count;

    /// <summary>Adds a point; returns its index.</summary>
    public int Point(Vector3 at, Color color, Vector4 detail = default, Vector2 uv = default)
    {
        _points.Add(at);
        _colors.Add(color);
        _details.Add(detail);
        _uvs.Add(uv);
        return _points.Count - 1;
    }

    /// <summary>Adds a triangle of three points added before.</summary>
    public void Triangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)_points.Count || (uint)b >= (uint)_points.Count || (uint)c >= (uint)_points.Count)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) names a point the surface does not have ({_points.Count} points)");
        _triangles.Add(a); _triangles.Add(b); _triangles.Add(c);
    }

    /// <summary>Two triangles over four points going round a quadrilateral.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }
}
