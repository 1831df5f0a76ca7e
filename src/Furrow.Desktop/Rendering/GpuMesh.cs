using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Vertex buffers made from CPU geometry. Indices are 16-bit, so big geometry is cut at part
/// boundaries into several buffers. Triangles are uploaded with their order reversed: the scene is
/// drawn mirrored in X (see <see cref="SceneRenderer"/>), which turns outward faces the other way round.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int MaxVertices = 65535;
    private readonly List<RMesh> _meshes = new();
    // Only the main thread uploads, so one list of ranges serves every upload.
    private static readonly List<(int V0, int V1, int I0, int I1)> s_ranges = new();

    /// <summary>The uploaded parts (a span, so drawing them allocates nothing).</summary>
    public ReadOnlySpan<RMesh> Meshes => CollectionsMarshal.AsSpan(_meshes);
    public bool HasTranslucency { get; private set; }
    /// <summary>Centre and radius enclosing every vertex, in the geometry's own space.</summary>
    public Vector3 BoundsCenter { get; private set; }
    public float BoundsRadius { get; private set; }
    /// <summary>Counts the loads and unloads: merged scenery is loaded again into the same object when it changes.</summary>
    public int Version { get; private set; }

    public GpuMesh(MeshGeometry g)
    {
        Load(g);
    }

    /// <summary>
    /// Replaces what these buffers hold with <paramref name="g"/>: merged scenery that changes is uploaded
    /// again into the same object, so a rebuild allocates nothing on the managed heap.
    /// </summary>
    public void Load(MeshGeometry g)
    {
        Unload();
        HasTranslucency = g.HasTranslucency;
        (BoundsCenter, BoundsRadius) = Sphere(g);
        s_ranges.Clear();
        SplitInto(g, MaxVertices, s_ranges);
        foreach (var (v0, v1, i0, i1) in s_ranges)
            _meshes.Add(Upload(g, v0, v1, i0, i1));
        s_ranges.Clear();
    }

    /// <summary>Vertex and index ranges that each stay below the 16-bit index limit.</summary>
    public static List<(int V0, int V1, int I0, int I1)> Split(MeshGeometry g, int maxVertices = MaxVertices)
    {
        var ranges = new List<(int, int, int, int)>();
        SplitInto(g, maxVertices, ranges);
        return ranges;
    }

    private static void SplitInto(MeshGeometry g, int maxVertices, List<(int V0, int V1, int I0, int I1)> ranges)
    {
        var parts = g.PartStarts;
        var count = parts.Count;
        if (count == 0) return;
        var start = 0;
        for (var p = 1; p < count; p++)
        {
            // Would taking part p in make the current range too big? Then it starts the next one.
            if (VertexAt(g, p + 1) - VertexAt(g, start) <= maxVertices) continue;
            ranges.Add((VertexAt(g, start), VertexAt(g, p), IndexAt(g, start), IndexAt(g, p)));
            start = p;
        }
        ranges.Add((VertexAt(g, start), VertexAt(g, count), IndexAt(g, start), IndexAt(g, count)));
    }

    private static int VertexAt(MeshGeometry g, int part) => part < g.PartStarts.Count ? g.PartStarts[part].Vertex : g.VertexCount;
    private static int IndexAt(MeshGeometry g, int part) => part < g.PartStarts.Count ? g.PartStarts[part].Index : g.Indices.Count;

    private static (Vector3, float) Sphere(MeshGeometry g)
    {
        if (g.VertexCount == 0) return (Vector3.Zero, 0);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in g.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var c = (min + max) / 2;
        var r = 0f;
        foreach (var p in g.Positions) r = MathF.Max(r, Vector3.DistanceSquared(p, c));
        return (c, MathF.Sqrt(r));
    }

    private static RMesh Upload(MeshGeometry g, int v0, int v1, int i0, int i1)
    {
        var vc = v1 - v0;
        var ic = i1 - i0;
        var m = new RMesh { VertexCount = vc, TriangleCount = ic / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vc * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(vc * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(ic * sizeof(ushort)));
        // Detail weights travel as the vertex tangent, the sway as the second texture coordinate; geometry
        // without them leaves both out, and the shaders then read zeros.
        if (g.HasDetail)
        {
            m.Tangents = (float*)Raylib.MemAlloc((uint)(vc * 4 * sizeof(float)));
            for (var i = 0; i < vc; i++)
            {
                var d = g.Details[v0 + i];
                m.Tangents[i * 4] = d.X; m.Tangents[i * 4 + 1] = d.Y; m.Tangents[i * 4 + 2] = d.Z; m.Tangents[i * 4 + 3] = d.W;
            }
        }
        if (g.HasSway)
        {
            m.TexCoords2 = (float*)Raylib.MemAlloc((uint)(vc * 2 * sizeof(float)));
            for (var i = 0; i < vc; i++) { m.TexCoords2[i * 2] = g.Sways[v0 + i]; m.TexCoords2[i * 2 + 1] = 0; }
        }
        for (var i = 0; i < vc; i++)
        {
            var p = g.Positions[v0 + i]; var n = g.Normals[v0 + i]; var uv = g.Uvs[v0 + i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            ((uint*)m.Colors)[i] = g.Colors[v0 + i];
        }
        for (var i = 0; i < ic; i += 3)
        {
            m.Indices[i] = (ushort)(g.Indices[i0 + i] - v0);
            m.Indices[i + 1] = (ushort)(g.Indices[i0 + i + 2] - v0);
            m.Indices[i + 2] = (ushort)(g.Indices[i0 + i + 1] - v0);
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>Frees the buffers; the object can be loaded again.</summary>
    public void Unload()
    {
        Version++;
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
    }

    public void Dispose() => Unload();
}
