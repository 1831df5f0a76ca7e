using System.Numerics;
using Furrow.Engine.Rendering;
using EColor = Furrow.Engine.Color;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Triangles of an engine mesh on the CPU: positions, normals, texture coordinates, colours and
/// indices. Built in the mesh's local space with triangles wound counter-clockwise seen from outside
/// (cross(b − a, c − a) points out of the surface). <see cref="AppendTransformed"/> copies it into a
/// bigger buffer through a placement matrix, which is how static scenery is merged.
/// </summary>
internal sealed class MeshGeometry
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<uint> Colors = new();   // RGBA packed, R in the low byte
    /// <summary>Per vertex (when <see cref="HasDetail"/>): the weights of a ground material's four detail patterns.</summary>
    public readonly List<Vector4> Details = new();
    /// <summary>Per vertex (when <see cref="HasSway"/>): how far it leans with the wind, metres.</summary>
    public readonly List<float> Sways = new();
    public readonly List<int> Indices = new();
    /// <summary>Where each part's vertices and indices begin; a part's triangles use only its own vertices.</summary>
    public readonly List<(int Vertex, int Index)> PartStarts = new();
    /// <summary>Some part is see-through (its colour's alpha is below 1).</summary>
    public bool HasTranslucency { get; private set; }
    /// <summary>Some vertex has detail weights (only then are they uploaded).</summary>
    public bool HasDetail { get; private set; }
    /// <summary>Some vertex sways (only then is the sway uploaded).</summary>
    public bool HasSway { get; private set; }

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public const int CylinderSegments = 16;
    public const int SphereRings = 6;
    public const int SphereSegments = 10;

    /// <summary>
    /// The triangles of a mesh; <paramref name="coarse"/> builds the distant version (round parts with about
    /// half the segments), drawn where a part is a few pixels across and for the sun's depth picture.
    /// </summary>
    public static MeshGeometry Build(Mesh mesh, bool coarse = false)
    {
        var g = new MeshGeometry();
        foreach (var p in mesh.Parts) g.AddPart(p, coarse);
        return g;
    }

    /// <summary>
    /// Segments round a cylinder or cone of this radius (metres). With software rasterising every triangle
    /// costs, and a field's hundreds of small cones were most of a frame: a thin stalk does not need the
    /// sixteen sides a wheel does. The coarse version halves them.
    /// </summary>
    public static int RoundSegments(float radius, bool coarse)
    {
        var n = radius >= 0.45f ? CylinderSegments : radius >= 0.22f ? 12 : radius >= 0.11f ? 8 : 6;
        return coarse ? Math.Max(4, n / 2) : n;
    }

    /// <summary>Rings (top to bottom) and segments (round) of a sphere of this radius; see <see cref="RoundSegments"/>.</summary>
    public static (int Rings, int Segments) SphereDivisions(float radius, bool coarse)
    {
        var (rings, segs) = radius >= 0.45f ? (SphereRings, SphereSegments) : radius >= 0.2f ? (5, 8) : (4, 6);
        return coarse ? (Math.Max(3, rings - 2), Math.Max(5, segs - 3)) : (rings, segs);
    }

    /// <summary>The radius that decides a round part's segments: half its widest side across the axis.</summary>
    private static float RoundRadius(in MeshPart part) => MathF.Max(MathF.Abs(part.Size.X), MathF.Abs(part.Size.Z)) / 2;

    public void Clear()
    {
        Positions.Clear(); Normals.Clear(); Uvs.Clear(); Colors.Clear(); Details.Clear(); Sways.Clear(); Indices.Clear(); PartStarts.Clear();
        HasTranslucency = false;
        HasDetail = false;
        HasSway = false;
    }

    /// <summary>Vertices a part adds (a sheet one for each of its points).</summary>
    public static int VerticesOf(in MeshPart part, bool coarse = false)
    {
        var n = RoundSegments(RoundRadius(part), coarse);
        var (rings, segs) = SphereDivisions(RoundRadius(part), coarse);
        return part.Shape switch
        {
            Shape.Box => 24,
            Shape.Plane => 4,
            Shape.Wedge => 18,
            Shape.Cylinder => (n + 1) * 2 + (n + 2) * 2,
            Shape.Cone => (n + 1) * 2 + (n + 2),
            Shape.Sphere => (rings + 1) * (segs + 1),
            Shape.Sheet => part.Surface?.PointCount ?? 0,
            _ => 0,
        };
    }

    public void AddPart(MeshPart part, bool coarse = false)
    {
        var size = part.Size;
        if (part.Shape == Shape.Plane) size.Y = 1; // a plane has no thickness; keep its normal finite
        var placement = new Placement(part.Center, size, part.Rotation, Pack(part.Color), part.Detail, part.Sway);
        if (part.Color.A < 0.999f) HasTranslucency = true;
        if (part.Detail != Vector4.Zero) HasDetail = true;
        if (part.Sway != 0) HasSway = true;
        PartStarts.Add((Positions.Count, Indices.Count));
        switch (part.Shape)
        {
            case Shape.Box: AddBox(placement); break;
            case Shape.Plane: AddPlane(placement); break;
            case Shape.Wedge: AddWedge(placement); break;
            case Shape.Cylinder: AddCylinder(placement, 0.5f, RoundSegments(RoundRadius(part), coarse)); break;
            case Shape.Cone: AddCylinder(placement, 0f, RoundSegments(RoundRadius(part), coarse)); break;
            case Shape.Sphere: AddSphere(placement, SphereDivisions(RoundRadius(part), coarse)); break;
            case Shape.Sheet: if (part.Surface != null) AddSheet(placement, part.Surface, part.Color); break;
        }
    }

    /// <summary>The ground cell a part's middle lies in.</summary>
    private (int, int) CellOf(int part, float cellSize)
    {
        var (v0, v1) = PartVertices(part);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (var v = v0; v < v1; v++) { min = Vector3.Min(min, Positions[v]); max = Vector3.Max(max, Positions[v]); }
        var mid = (min + max) / 2;
        return ((int)MathF.Floor(mid.X / cellSize), (int)MathF.Floor(mid.Z / cellSize));
    }

    private (int V0, int V1) PartVertices(int p)
        => (PartStarts[p].Vertex, p + 1 < PartStarts.Count ? PartStarts[p + 1].Vertex : Positions.Count);

    private (int I0, int I1) PartIndices(int p)
        => (PartStarts[p].Index, p + 1 < PartStarts.Count ? PartStarts[p + 1].Index : Indices.Count);

    /// <summary>Whether every part's middle lies in the same ground cell (then there is nothing to split).</summary>
    public static bool InOneCell(MeshGeometry g, float cellSize)
    {
        if (g.PartStarts.Count == 0) return true;
        var first = g.CellOf(0, cellSize);
        for (var p = 1; p < g.PartStarts.Count; p++)
            if (g.CellOf(p, cellSize) != first) return false;
        return true;
    }

    /// <summary>
    /// Deals the parts out into square cells of ground by the middle of each part, so one big piece of
    /// scenery (a wood, a row of hills) becomes several pieces that can each be left out when out of view
    /// or outside the sun's shadowed square. Parts keep their order inside a cell. The coarse version
    /// (the same parts with fewer triangles) is dealt out the same way, by the cells of the near one, so
    /// both pieces of a cell hold the same parts.
    /// </summary>
    public static void SplitByCell(MeshGeometry near, MeshGeometry coarse, float cellSize, List<(MeshGeometry Near, MeshGeometry Coarse)> into)
    {
        if (near.PartStarts.Count != coarse.PartStarts.Count)
            throw new ArgumentException($"the coarse geometry has {coarse.PartStarts.Count} parts, the near one {near.PartStarts.Count}");
        var cells = new Dictionary<(int, int), int>();
        for (var p = 0; p < near.PartStarts.Count; p++)
        {
            var (v0, v1) = near.PartVertices(p);
            if (v1 <= v0) continue;
            var key = near.CellOf(p, cellSize);
            if (!cells.TryGetValue(key, out var at)) { at = into.Count; cells[key] = at; into.Add((new MeshGeometry(), new MeshGeometry())); }
            near.CopyPart(p, into[at].Near);
            coarse.CopyPart(p, into[at].Coarse);
        }
    }

    private void CopyPart(int p, MeshGeometry cell)
    {
        var (v0, v1) = PartVertices(p);
        var (i0, i1) = PartIndices(p);
        var baseIndex = cell.Positions.Count - v0;
        cell.PartStarts.Add((cell.Positions.Count, cell.Indices.Count));
        for (var v = v0; v < v1; v++)
        {
            cell.Positions.Add(Positions[v]); cell.Normals.Add(Normals[v]); cell.Uvs.Add(Uvs[v]);
            var c = Colors[v];
            if (c >> 24 < 255) cell.HasTranslucency = true;
            cell.Colors.Add(c);
            if (HasDetail) cell.Details.Add(Details[v]);
            if (HasSway) cell.Sways.Add(Sways[v]);
        }
        // A cell's parts all come from this geometry, so it carries the same optional attributes.
        cell.HasDetail |= HasDetail;
        cell.HasSway |= HasSway;
        for (var i = i0; i < i1; i++) cell.Indices.Add(Indices[i] + baseIndex);
    }

    /// <summary>
    /// Faces of a standing thing that point straight down no higher than this above its own origin (which stands
    /// on the ground) rest on the ground or inside the thing: no camera ever sees them, and a merged field
    /// spent a third of its triangles on the bottoms of its tiles' boxes and tufts.
    /// </summary>
    public const float RestingHeight = 0.15f;

    /// <summary>
    /// Appends another geometry moved by <paramref name="m"/>; mirrored placements keep their faces
    /// outward. With a <paramref name="tint"/> the colours are multiplied by it (or replaced by it with
    /// <paramref name="replaceColors"/>), which bakes a material's colour into merged scenery. With
    /// <paramref name="dropResting"/> the faces that, placed, point straight down within <see cref="RestingHeight"/>
    /// of the placement's origin are left out.
    /// </summary>
    public void AppendTransformed(MeshGeometry src, Matrix4x4 m, EColor? tint = null, bool replaceColors = false, bool dropResting = false)
    {
        var baseIndex = Positions.Count;
        Positions.EnsureCapacity(baseIndex + src.Positions.Count);
        Normals.EnsureCapacity(baseIndex + src.Positions.Count);
        Uvs.EnsureCapacity(baseIndex + src.Positions.Count);
        Colors.EnsureCapacity(baseIndex + src.Positions.Count);
        Indices.EnsureCapacity(Indices.Count + src.Indices.Count);
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var flip = m.GetDeterminant() < 0;
        for (var i = 0; i < src.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(src.Positions[i], m));
            var n = Vector3.TransformNormal(src.Normals[i], normalMatrix);
            Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
        }
        Uvs.AddRange(src.Uvs);
        // Detail weights and sways are carried only once some vertex has them: most merged scenery has neither,
        // and a merged buffer that is rebuilt (a field being worked) then copies a third less.
        HasDetail = Carry(Details, HasDetail, src.Details, src.HasDetail, baseIndex, src.Positions.Count);
        HasSway = Carry(Sways, HasSway, src.Sways, src.HasSway, baseIndex, src.Positions.Count);
        if (tint is { } t)
        {
            var replaced = Pack(t);
            foreach (var c in src.Colors)
            {
                var packed = replaceColors ? replaced : Multiply(c, t);
                if (packed >> 24 < 255) HasTranslucency = true;
                Colors.Add(packed);
            }
        }
        else
        {
            Colors.AddRange(src.Colors);
            if (src.HasTranslucency) HasTranslucency = true;
        }
        var groundY = m.Translation.Y;
        for (var p = 0; p < src.PartStarts.Count; p++)
        {
            PartStarts.Add((src.PartStarts[p].Vertex + baseIndex, Indices.Count));
            var (i0, i1) = src.PartIndices(p);
            for (var i = i0; i < i1; i += 3)
            {
                int a = baseIndex + src.Indices[i], b = baseIndex + src.Indices[i + 1], c = baseIndex + src.Indices[i + 2];
                if (dropResting && Resting(a, groundY) && Resting(b, groundY) && Resting(c, groundY)) continue;
                Indices.Add(a);
                Indices.Add(flip ? c : b);
                Indices.Add(flip ? b : c);
            }
        }
    }

    /// <summary>A placed vertex of a face that points straight down, at most <see cref="RestingHeight"/> above the ground.</summary>
    private bool Resting(int v, float groundY)
    {
        var h = Positions[v].Y - groundY;
        return Normals[v].Y < -0.9f && h >= -0.02f && h <= RestingHeight;
    }

    /// <summary>
    /// Appends <paramref name="count"/> vertices' worth of an optional attribute (weights, sways) that this
    /// geometry holds for all its <paramref name="before"/> vertices once <paramref name="had"/> is true, and
    /// not at all before: the first values that matter fill in zeros for the vertices already there.
    /// Returns whether the attribute is held now.
    /// </summary>
    private static bool Carry<T>(List<T> mine, bool had, List<T> theirs, bool theyHave, int before, int count) where T : struct
    {
        if (!had && !theyHave) return false;
        if (!had)
        {
            mine.Clear();
            mine.EnsureCapacity(before + count);
            for (var i = 0; i < before; i++) mine.Add(default);
        }
        if (theyHave) mine.AddRange(theirs);
        else for (var i = 0; i < count; i++) mine.Add(default);
        return true;
    }

    /// <summary>A packed colour times a colour.</summary>
    public static uint Multiply(uint packed, EColor t)
    {
        var c = new EColor((packed & 255) / 255f, ((packed >> 8) & 255) / 255f, ((packed >> 16) & 255) / 255f, (packed >> 24) / 255f);
        return Pack(new EColor(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A));
    }

    public static uint Pack(EColor c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.R) | (B(c.G) << 8) | (B(c.B) << 16) | (B(c.A) << 24);
    }

    // ---- primitives ----------------------------------------------------------------------------------
    // Unit shapes span −0.5…0.5 on each axis; the placement scales, turns and moves them.

    private readonly record struct Placement(Vector3 Center, Vector3 Size, Quaternion Rotation, uint Color, Vector4 Detail, float Sway)
    {
        public Vector3 Point(Vector3 unit) => Center + Vector3.Transform(unit * Size, Rotation);
        public Vector3 Normal(Vector3 unitNormal)
        {
            // Normals scale by the inverse of the size so they stay perpendicular on stretched shapes.
            var n = new Vector3(unitNormal.X / Nz(Size.X), unitNormal.Y / Nz(Size.Y), unitNormal.Z / Nz(Size.Z));
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : unitNormal;
            return Vector3.Transform(n, Rotation);
        }
        private static float Nz(float v) => MathF.Abs(v) < 1e-6f ? 1e-6f : v;
    }

    private int Vertex(in Placement p, Vector3 unit, Vector3 unitNormal, Vector2 uv)
    {
        Positions.Add(p.Point(unit));
        Normals.Add(p.Normal(unitNormal));
        Uvs.Add(uv);
        Colors.Add(p.Color);
        Details.Add(p.Detail);
        Sways.Add(p.Sway);
        return Positions.Count - 1;
    }

    /// <summary>Adds the triangle so that it faces along <paramref name="outward"/> (in placed space).</summary>
    private void Triangle(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    private void Quad(in Placement p, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 unitNormal)
    {
        // a b c d go round the face; uv (0,0) at a (top-left seen from outside), (1,1) at c.
        var ia = Vertex(p, a, unitNormal, new Vector2(0, 0));
        var ib = Vertex(p, b, unitNormal, new Vector2(1, 0));
        var ic = Vertex(p, c, unitNormal, new Vector2(1, 1));
        var id = Vertex(p, d, unitNormal, new Vector2(0, 1));
        var outward = p.Normal(unitNormal);
        Triangle(ia, ib, ic, outward);
        Triangle(ia, ic, id, outward);
    }

    private void AddBox(in Placement p)
    {
        const float h = 0.5f;
        // +Z (front), −Z (back), +X, −X, +Y (top), −Y (bottom)
        Quad(p, new(-h, h, h), new(h, h, h), new(h, -h, h), new(-h, -h, h), Vector3.UnitZ);
        Quad(p, new(h, h, -h), new(-h, h, -h), new(-h, -h, -h), new(h, -h, -h), -Vector3.UnitZ);
        Quad(p, new(h, h, h), new(h, h, -h), new(h, -h, -h), new(h, -h, h), Vector3.UnitX);
        Quad(p, new(-h, h, -h), new(-h, h, h), new(-h, -h, h), new(-h, -h, -h), -Vector3.UnitX);
        Quad(p, new(-h, h, -h), new(h, h, -h), new(h, h, h), new(-h, h, h), Vector3.UnitY);
        Quad(p, new(-h, -h, h), new(h, -h, h), new(h, -h, -h), new(-h, -h, -h), -Vector3.UnitY);
    }

    private void AddPlane(in Placement p)
    {
        const float h = 0.5f;
        Quad(p, new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h), Vector3.UnitY);
    }

    private void AddWedge(in Placement p)
    {
        const float h = 0.5f;
        // Full height at −Z, sloping to the bottom edge at +Z.
        Quad(p, new(h, h, -h), new(-h, h, -h), new(-h, -h, -h), new(h, -h, -h), -Vector3.UnitZ);
        Quad(p, new(-h, -h, h), new(h, -h, h), new(h, -h, -h), new(-h, -h, -h), -Vector3.UnitY);
        var slope = Vector3.Normalize(new Vector3(0, 1, 1));
        Quad(p, new(-h, h, -h), new(h, h, -h), new(h, -h, h), new(-h, -h, h), slope);
        foreach (var side in new[] { 1f, -1f })
        {
            var n = new Vector3(side, 0, 0);
            var a = Vertex(p, new(side * h, h, -h), n, new Vector2(0, 0));
            var b = Vertex(p, new(side * h, -h, -h), n, new Vector2(0, 1));
            var c = Vertex(p, new(side * h, -h, h), n, new Vector2(1, 1));
            Triangle(a, b, c, p.Normal(n));
        }
    }

    /// <summary>A cylinder (top radius 0.5) or a cone (top radius 0) standing on Y, with caps.</summary>
    private void AddCylinder(in Placement p, float topRadius, int n)
    {
        const float bottomRadius = 0.5f;
        // Side: smooth normals; a cone's normals lean up by its slope.
        var lean = bottomRadius - topRadius; // over a height of 1
        var first = Positions.Count;
        for (var i = 0; i <= n; i++)
        {
            var a = i * MathF.Tau / n;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var normal = Vector3.Normalize(new Vector3(dir.X, lean, dir.Z));
            var u = i / (float)n;
            Vertex(p, new Vector3(dir.X * bottomRadius, -0.5f, dir.Z * bottomRadius), normal, new Vector2(u, 1));
            Vertex(p, new Vector3(dir.X * topRadius, 0.5f, dir.Z * topRadius), normal, new Vector2(u, 0));
        }
        for (var i = 0; i < n; i++)
        {
            var b0 = first + i * 2; var t0 = b0 + 1; var b1 = b0 + 2; var t1 = b0 + 3;
            var mid = (i + 0.5f) * MathF.Tau / n;
            var outward = p.Normal(Vector3.Normalize(new Vector3(MathF.Sin(mid), lean, MathF.Cos(mid))));
            Triangle(b0, b1, t1, outward);
            if (topRadius > 0) Triangle(b0, t1, t0, outward);
        }
        Cap(p, -0.5f, bottomRadius, -Vector3.UnitY, n);
        if (topRadius > 0) Cap(p, 0.5f, topRadius, Vector3.UnitY, n);
    }

    private void Cap(in Placement p, float y, float radius, Vector3 unitNormal, int n)
    {
        var centre = Vertex(p, new Vector3(0, y, 0), unitNormal, new Vector2(0.5f, 0.5f));
        var ring = Positions.Count;
        for (var i = 0; i <= n; i++)
        {
            var a = i * MathF.Tau / n;
            Vertex(p, new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius), unitNormal,
                new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f - MathF.Cos(a) * 0.5f));
        }
        var outward = p.Normal(unitNormal);
        for (var i = 0; i < n; i++) Triangle(centre, ring + i, ring + i + 1, outward);
    }

    /// <summary>
    /// A sheet's points placed like any part, each triangle turned to face up, normals smoothed over the
    /// triangles that share a point (weighted by their areas), texture coordinates as the sheet gives them.
    /// </summary>
    private void AddSheet(in Placement p, Surface s, EColor tint)
    {
        var first = Positions.Count;
        var normals = new Vector3[s.PointCount];
        var placed = new Vector3[s.PointCount];
        for (var i = 0; i < s.PointCount; i++) placed[i] = p.Point(s.Points[i]);
        var tris = s.Triangles;
        var order = new int[tris.Count];
        for (var t = 0; t + 2 < tris.Count; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            var n = Vector3.Cross(placed[b] - placed[a], placed[c] - placed[a]);
            if (n.Y < 0) { (b, c) = (c, b); n = -n; }
            order[t] = a; order[t + 1] = b; order[t + 2] = c;
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        var anyDetail = false;
        for (var i = 0; i < s.PointCount; i++)
        {
            Positions.Add(placed[i]);
            var n = normals[i];
            Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            Uvs.Add(s.Uvs[i]);
            var c = s.Colors[i];
            var packed = Pack(new EColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
            if (packed >> 24 < 255) HasTranslucency = true;
            Colors.Add(packed);
            var d = s.Details[i];
            if (d == Vector4.Zero) d = p.Detail;
            if (d != Vector4.Zero) anyDetail = true;
            Details.Add(d);
            Sways.Add(p.Sway);
        }
        if (anyDetail) HasDetail = true;
        foreach (var i in order) Indices.Add(first + i);
    }

    private void AddSphere(in Placement p, (int Rings, int Segments) divisions)
    {
        var (rings, segs) = divisions;
        var first = Positions.Count;
        for (var r = 0; r <= rings; r++)
        {
            var phi = r * MathF.PI / rings; // 0 at the top
            for (var s = 0; s <= segs; s++)
            {
                var theta = s * MathF.Tau / segs;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                Vertex(p, unit * 0.5f, unit, new Vector2(s / (float)segs, r / (float)rings));
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segs; s++)
            {
                var a = first + r * (segs + 1) + s;
                var b = a + 1;
                var c = a + segs + 1;
                var d = c + 1;
                var phi = (r + 0.5f) * MathF.PI / rings;
                var theta = (s + 0.5f) * MathF.Tau / segs;
                var outward = p.Normal(new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta)));
                if (r > 0) Triangle(a, c, b, outward);
                if (r < rings - 1) Triangle(b, c, d, outward);
            }
    }
}
