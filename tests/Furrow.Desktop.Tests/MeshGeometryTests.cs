/*
 * Checks the triangle meshes that MeshGeometry makes from a Mesh's parts, and the ranges GpuMesh
 * cuts them into. Tests build geometry directly or with Build, then go through its parallel lists:
 * positions, normals and colours per vertex, indices three to a triangle, and part starts as pairs
 * of vertex and index offsets. Later tests feed built geometry to AppendTransformed, GpuMesh.Split
 * or SplitByCell and check that parts, winding and offsets survive. AssertOutward, Extent and
 * AssertNear carry the geometric comparisons; each test makes its own meshes, so none depends on
 * another.
 */
using System.Numerics;
using Furrow.Desktop.Rendering;
using Furrow.Engine.Rendering;
using Xunit;
using EColor = Furrow.Engine.Color;

namespace Furrow.Desktop.Tests;

public class MeshGeometryTests
{
    /// <summary>
    /// The shapes are listed by hand, so one that is missing here is not covered by the theory that
    /// reads them.
    /// </summary>
    public static TheoryData<Shape> Shapes => new() { Shape.Box, Shape.Cylinder, Shape.Sphere, Shape.Cone, Shape.Wedge, Shape.Plane };

    private static MeshPart Part(Shape shape, Vector3 center, Vector3 size, Quaternion rotation)
        => new(shape, center, size, rotation, EColor.Red);

    /// <summary>Every triangle of a convex part faces away from its centre, and so do the vertex normals.</summary>
    private static void AssertOutward(MeshGeometry g, Vector3 center)
    {
        // Without this check an empty geometry would pass, since the loop below would never run.
        Assert.True(g.TriangleCount > 0);
        for (var t = 0; t < g.Indices.Count; t += 3)
        {
            var a = g.Positions[g.Indices[t]]; var b = g.Positions[g.Indices[t + 1]]; var c = g.Positions[g.Indices[t + 2]];
            // The cross product points to the side from which a, b, c run counter-clockwise, so
            // its direction tests the winding. Its length is twice the triangle's area.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.LengthSquared() > 1e-12f, $"triangle {t / 3} is degenerate");
            var centroid = (a + b + c) / 3;
            // This holds only for a convex solid with the given centre strictly inside it. A
            // centre lying in a face's plane gives a dot product of zero and fails.
            Assert.True(Vector3.Dot(n, centroid - center) > 0, $"triangle {t / 3} faces inwards");
            // A vertex normal only has to lie within 90 degrees of the face's direction, which
            // leaves room for smooth shading on round shapes.
            foreach (var i in new[] { g.Indices[t], g.Indices[t + 1], g.Indices[t + 2] })
                Assert.True(Vector3.Dot(g.Normals[i], n) > 0, $"normal of vertex {i} disagrees with its triangle {t / 3}");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Parts_face_outwards_also_when_turned_and_stretched(Shape shape)
    {
        var center = new Vector3(1, 2, -3);
        // A turn about all three axes, together with the uneven size below, shows up normals that
        // are rotated but not corrected for the stretch, or swapped axes that a unit cube would
        // hide.
        var turned = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, -0.4f);
        foreach (var (size, rotation) in new[] { (Vector3.One, Quaternion.Identity), (new Vector3(3, 0.5f, 1.5f), turned) })
        {
            var part = Part(shape, center, size, rotation);
            var g = new MeshGeometry();
            g.AddPart(part);
            // VerticesOf has to predict exactly what AddPart adds for the same part.
            Assert.Equal(MeshGeometry.VerticesOf(part), g.VertexCount);
            if (shape == Shape.Plane)
            {
                // A plane is one-sided: it faces its local up.
                var up = Vector3.Transform(Vector3.UnitY, rotation);
                // AssertOutward cannot serve here: the centre lies in the plane itself, so every
                // dot product would be about zero. The first triangle's winding is compared with
                // the turned up direction instead.
                var n = Vector3.Cross(g.Positions[g.Indices[1]] - g.Positions[g.Indices[0]], g.Positions[g.Indices[2]] - g.Positions[g.Indices[0]]);
                Assert.True(Vector3.Dot(n, up) > 0);
                // For unit vectors 0.99 allows about 8 degrees of deviation; a normal that is
                // clearly too short fails as well.
                Assert.All(g.Normals, x => Assert.True(Vector3.Dot(x, up) > 0.99f));
            }
            else
            {
                // The wedge's own centre lies on its slope; test against the middle of its solid instead.
                var inside = shape == Shape.Wedge ? center + Vector3.Transform(size * new Vector3(0, -1 / 6f, -1 / 6f), rotation) : center;
                // The wedge's side is a right triangle with (Y, Z) corners (-½, -½), (½, -½) and
                // (-½, ½). Their average is (-1/6, -1/6), which is scaled by the size and then
                // turned with the part.
                AssertOutward(g, inside);
            }
        }
    }

    [Fact]
    public void Placement_follows_the_documented_shapes()
    {
        // A wheel lies on its side: its width runs along X, its diameter along Y and Z.
        var wheel = MeshGeometry.Build(new Mesh().Wheel(new Vector3(0, 0.5f, 0), 0.5f, 0.3f, EColor.Black));
        // Radius 0.5 around a centre at height 0.5 gives Y from 0 to 1 and Z from -0.5 to 0.5;
        // width 0.3 gives X ±0.15. The tolerance allows for a polygon whose corners miss the
        // circle's extremes.
        var (min, max) = Extent(wheel);
        AssertNear(new Vector3(-0.15f, 0, -0.5f), min, 0.02f);
        AssertNear(new Vector3(0.15f, 1, 0.5f), max, 0.02f);

        // A wedge is tall at −Z and slopes down to its bottom edge at +Z.
        var wedge = MeshGeometry.Build(new Mesh().Wedge(Vector3.Zero, new Vector3(2, 1, 4), Quaternion.Identity, EColor.White));
        // Height 1 puts the top edge at Y 0.5 and depth 4 puts the tall side at Z -2, so whatever
        // is above 0.49 must lie there.
        Assert.All(wedge.Positions.Where(p => p.Y > 0.49f), p => Assert.Equal(-2f, p.Z, 3));

        // A cone's tip is at the top, its base at the bottom.
        var cone = MeshGeometry.Build(new Mesh().Cone(Vector3.Zero, 1, 2, EColor.White));
        Assert.All(cone.Positions.Where(p => p.Y > 0.99f), p => AssertNear(new Vector3(0, 1, 0), p));
        var (cmin, cmax) = Extent(cone);
        AssertNear(new Vector3(-1, -1, -1), cmin, 0.02f);
        AssertNear(new Vector3(1, 1, 1), cmax, 0.02f);

        // A plane ignores its size's Y and keeps finite normals.
        var plane = MeshGeometry.Build(new Mesh().Plane(Vector3.Zero, 4, 2, EColor.White));
        Assert.All(plane.Normals, n => AssertNear(Vector3.UnitY, n));
        // The arguments 4 and 2 are full lengths along X and Z, so the far corner is at half of
        // each.
        AssertNear(new Vector3(2, 0, 1), Extent(plane).Max);
    }

    [Fact]
    public void Colours_are_packed_per_part_and_translucency_is_noticed()
    {
        var g = MeshGeometry.Build(new Mesh().Box(Vector3.Zero, Vector3.One, new EColor(1, 0, 0)).Box(Vector3.One, Vector3.One, new EColor(0, 0, 1, 0.5f)));
        Assert.Equal(0xFF0000FFu, g.Colors[0]);           // red, opaque (R in the low byte)
        // Alpha 0.5 is 127.5 of 255 and is rounded up to 128, hence 0x80 in the high byte; blue
        // sits just below it.
        Assert.Equal(0x80FF0000u, g.Colors[^1]);          // blue, half see-through
        Assert.True(g.HasTranslucency);
        Assert.False(MeshGeometry.Build(new Mesh().Box(Vector3.Zero, Vector3.One, EColor.White)).HasTranslucency);
        // A box has 6 faces of 4 vertices and 2 triangles each, so the second part starts at
        // vertex 24 and index 36.
        Assert.Equal(new[] { (0, 0), (24, 36) }, g.PartStarts);
    }

    [Fact]
    public void Merging_bakes_the_material_colour_into_the_vertices()
    {
        var part = MeshGeometry.Build(new Mesh().Box(Vector3.Zero, Vector3.One, new EColor(1, 0.5f, 0)));
        var merged = new MeshGeometry();
        merged.AppendTransformed(part, Matrix4x4.Identity, new EColor(0.5f, 1, 1));          // part colour × material colour
        // Multiplying would give black here, since the part has no blue and the material has only
        // blue. The two modes therefore cannot be mistaken for each other.
        merged.AppendTransformed(part, Matrix4x4.Identity, new EColor(0, 0, 1), replaceColors: true); // material ignores part colours
        Assert.Equal(MeshGeometry.Pack(new EColor(0.5f, 0.5f, 0)), merged.Colors[0]);
        Assert.Equal(MeshGeometry.Pack(new EColor(0, 0, 1)), merged.Colors[^1]);
        // This has to be checked before the next append, which brings in the first translucent
        // colour.
        Assert.False(merged.HasTranslucency);
        merged.AppendTransformed(part, Matrix4x4.Identity, new EColor(1, 1, 1, 0.4f));        // a see-through material
        Assert.True(merged.HasTranslucency);
    }

    [Fact]
    public void Merging_carries_detail_weights_and_sway_only_once_a_part_has_them_and_then_for_every_vertex()
    {
        // The order plain, detailed, plain matters: the first box must be filled in with zeros
        // afterwards, and the last must add zeros although it carries no weights of its own.
        var plain = MeshGeometry.Build(new Mesh().Box(Vector3.Zero, Vector3.One, EColor.White));
        var weights = new Vector4(0, 1, 0, 0);
        var detailed = MeshGeometry.Build(new Mesh().Add(new MeshPart(Shape.Box, Vector3.Zero, Vector3.One, EColor.White) { Detail = weights, Sway = 0.1f }));
        var merged = new MeshGeometry();
        merged.AppendTransformed(plain, Matrix4x4.Identity);
        Assert.False(merged.HasDetail);
        Assert.False(merged.HasSway);
        merged.AppendTransformed(detailed, Matrix4x4.Identity);
        merged.AppendTransformed(plain, Matrix4x4.Identity);
        Assert.True(merged.HasDetail && merged.HasSway);
        Assert.Equal(merged.VertexCount, merged.Details.Count);
        Assert.Equal(merged.VertexCount, merged.Sways.Count);
        // One box's vertex count is also the index of the detailed box's first vertex in the
        // merged lists.
        var box = plain.VertexCount;
        Assert.Equal(Vector4.Zero, merged.Details[0]);
        Assert.Equal(weights, merged.Details[box]);
        Assert.Equal(0.1f, merged.Sways[box]);
        Assert.Equal(0f, merged.Sways[^1]);
        // Cut into cells, each cell keeps what its parts carry.
        var cells = new List<(MeshGeometry Near, MeshGeometry Coarse)>();
        MeshGeometry.SplitByCell(merged, merged, 32, cells);
        Assert.All(cells, cell => Assert.Equal(cell.Near.VertexCount, cell.Near.Details.Count));
    }

    [Fact]
    public void Merging_through_a_mirroring_placement_keeps_faces_outward()
    {
        var box = MeshGeometry.Build(new Mesh().Box(Vector3.Zero, new Vector3(1, 2, 3), EColor.White));
        var target = new MeshGeometry();
        var moved = Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(10, 0, 5);
        // Scaling X by -1 turns the winding of each triangle round, so the merge has to reverse
        // the index order again. The scale comes first in the product and is applied first, which
        // leaves the box centred at (-10, 0, 5).
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 5);
        target.AppendTransformed(box, moved);
        target.AppendTransformed(box, mirrored);
        Assert.Equal(48, target.VertexCount);
        Assert.Equal(new[] { (0, 0), (24, 36) }, target.PartStarts);

        // Each placement is merged again on its own because AssertOutward needs a single convex
        // solid around one centre.
        var first = new MeshGeometry(); first.AppendTransformed(box, moved);
        AssertOutward(first, new Vector3(10, 0, 5));
        var second = new MeshGeometry(); second.AppendTransformed(box, mirrored);
        AssertOutward(second, new Vector3(-10, 0, 5));
    }

    [Theory]
    // placement, and which of the three parts lose their downward face: a tile box on the ground, a tuft (cone)
    // whose base is 7 cm up, a board floating 1 m up (its underside can be seen)
    [InlineData("on the ground", 0f, 0f, true, true, false)]
    [InlineData("on a hill", 20f, 0f, true, true, false)]
    [InlineData("upside down", 0f, 180f, false, false, false)] // the faces pointing down now are the tops, high up
    public void Merged_standing_things_leave_out_only_the_downward_faces_resting_on_the_ground(string placed, float height, float roll, bool boxDropped, bool coneDropped, bool boardDropped)
    {
        // In the mesh's own height the tile's underside is at 0, the cone's base at 0.3 - 0.225 =
        // 0.075 and the board's underside at 1.
        var mesh = new Mesh()
            .Box(new Vector3(0, 0.04f, 0), new Vector3(1.5f, 0.08f, 1.5f), EColor.White)
            .Cone(new Vector3(0, 0.3f, 0), 0.16f, 0.45f, EColor.White)
            .Box(new Vector3(0, 1.05f, 0), new Vector3(1, 0.1f, 1), EColor.White);
        var g = MeshGeometry.Build(mesh);
        // The roll is applied before the move, so it turns the mesh about its own origin. At
        // height 20 the tile and cone still lose faces, so resting cannot mean being near world
        // height 0.
        var world = Matrix4x4.CreateRotationX(roll * MathF.PI / 180) * Matrix4x4.CreateTranslation(3, height, -2);
        var kept = new MeshGeometry(); kept.AppendTransformed(g, world);
        var dropped = new MeshGeometry(); dropped.AppendTransformed(g, world, dropResting: true);

        // A part's indices end where the next part's begin, or at the end of the list for the last
        // part.
        int Triangles(MeshGeometry m, int part) => ((part + 1 < m.PartStarts.Count ? m.PartStarts[part + 1].Index : m.Indices.Count) - m.PartStarts[part].Index) / 3;
        // The cone's base counts one triangle per side, so the expected loss follows the segment
        // count for its radius at near detail.
        var coneCap = MeshGeometry.RoundSegments(0.16f, coarse: false);
        Assert.Equal(g.PartStarts.Count, dropped.PartStarts.Count); // every part is still there (near and coarse stay alike)
        // A box's underside is two triangles, so a dropped one leaves 10 of 12.
        Assert.Equal(Triangles(kept, 0) - (boxDropped ? 2 : 0), Triangles(dropped, 0));
        Assert.Equal(Triangles(kept, 1) - (coneDropped ? coneCap : 0), Triangles(dropped, 1));
        Assert.Equal(Triangles(kept, 2) - (boardDropped ? 2 : 0), Triangles(dropped, 2));
        // What is left is the same triangles, still facing out.
        for (var t = 0; t < dropped.Indices.Count; t += 3)
        {
            var a = dropped.Positions[dropped.Indices[t]]; var b = dropped.Positions[dropped.Indices[t + 1]]; var c = dropped.Positions[dropped.Indices[t + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), dropped.Normals[dropped.Indices[t]]) > 0, $"{placed}: a kept triangle faces in");
        }
    }

    [Fact]
    public void Big_geometry_is_cut_at_part_boundaries_below_the_index_limit()
    {
        var mesh = new Mesh();
        // 3000 boxes make 72000 vertices and 108000 indices, enough that the test expects more
        // than one range.
        for (var i = 0; i < 3000; i++) mesh.Box(new Vector3(i, 0, 0), Vector3.One, EColor.White);
        mesh.Sphere(Vector3.Zero, 1, EColor.White);
        var g = MeshGeometry.Build(mesh);

        var ranges = GpuMesh.Split(g);
        Assert.True(ranges.Count >= 2);
        var nextVertex = 0; var nextIndex = 0;
        // Ranges are half-open: v1 and i1 are the first vertex and index after the range, and must
        // be where the next one starts, with no gap or overlap.
        foreach (var (v0, v1, i0, i1) in ranges)
        {
            Assert.Equal(nextVertex, v0);
            Assert.Equal(nextIndex, i0);
            Assert.InRange(v1 - v0, 1, GpuMesh.MaxVertices);
            // A range may use only its own vertices; otherwise it could not be drawn from its own
            // slice with indices counted from v0.
            for (var i = i0; i < i1; i++) Assert.InRange(g.Indices[i], v0, v1 - 1);
            nextVertex = v1; nextIndex = i1;
        }
        Assert.Equal(g.VertexCount, nextVertex);
        Assert.Equal(g.Indices.Count, nextIndex);

        Assert.Single(GpuMesh.Split(MeshGeometry.Build(new Mesh().Box(Vector3.Zero, Vector3.One, EColor.White))));
        Assert.Empty(GpuMesh.Split(MeshGeometry.Build(new Mesh())));
    }

    [Theory]
    [InlineData(Shape.Cylinder, 0.6f)]   // a wheel
    [InlineData(Shape.Cylinder, 0.05f)]  // a thin post
    [InlineData(Shape.Cone, 0.16f)]      // a tuft of grass
    [InlineData(Shape.Sphere, 1.3f)]     // a tree's crown
    [InlineData(Shape.Sphere, 0.1f)]     // a knob
    public void The_coarse_version_has_the_same_parts_with_fewer_triangles(Shape shape, float radius)
    {
        // The box has the same triangles in both versions, so the saving must come from the round
        // part.
        var mesh = new Mesh().Add(new MeshPart(shape, new Vector3(1, 2, 3), new Vector3(radius * 2, 1, radius * 2), EColor.Red)).Box(Vector3.Zero, Vector3.One, EColor.White);
        var near = MeshGeometry.Build(mesh);
        var coarse = MeshGeometry.Build(mesh, coarse: true);
        Assert.Equal(near.PartStarts.Count, coarse.PartStarts.Count);
        Assert.True(coarse.TriangleCount < near.TriangleCount, $"coarse {coarse.TriangleCount} triangles, near {near.TriangleCount}");
        // Still the same solid: faces outward and the same extent within a few per cent of its size.
        var round = new MeshGeometry(); round.AddPart(mesh.Parts[0], coarse: true);
        AssertOutward(round, new Vector3(1, 2, 3));
        var (nmin, nmax) = Extent(near); var (cmin, cmax) = Extent(coarse);
        // The tolerance grows with the radius: at 0.6 the corners of the two extents may be 0.181
        // apart.
        AssertNear(nmin, cmin, radius * 0.3f + 1e-3f);
        AssertNear(nmax, cmax, radius * 0.3f + 1e-3f);
        // A box has nothing to spare.
        var box = new MeshGeometry(); box.AddPart(mesh.Parts[1], coarse: true);
        Assert.Equal(12, box.TriangleCount);
    }

    [Fact]
    public void Small_round_parts_get_fewer_sides_than_big_ones()
    {
        Assert.Equal(MeshGeometry.CylinderSegments, MeshGeometry.RoundSegments(0.6f, coarse: false));
        Assert.True(MeshGeometry.RoundSegments(0.08f, coarse: false) < MeshGeometry.RoundSegments(0.3f, coarse: false));
        Assert.True(MeshGeometry.RoundSegments(0.08f, coarse: true) >= 4, "a round part keeps at least four sides");
        var (bigRings, bigSegs) = MeshGeometry.SphereDivisions(1f, coarse: false);
        var (smallRings, smallSegs) = MeshGeometry.SphereDivisions(0.1f, coarse: false);
        // Rings times segments stands for the amount of triangles in the sphere.
        Assert.True(smallRings * smallSegs < bigRings * bigSegs);
    }

    [Fact]
    public void Near_and_coarse_pieces_of_a_cell_hold_the_same_parts()
    {
        // Cones either side of a cell border (x = 32): the coarse cone's extent differs a little from the near
        // one's, but it must go to the same cell so that the two pieces of a cell show the same things.
        var mesh = new Mesh();
        // With cells 32 wide, X 5 and 31.99 fall in the first, 32.01 and 40 in the second and 70
        // in the third. The cones next to the border reach across it but go whole into one cell.
        foreach (var x in new[] { 5f, 31.99f, 32.01f, 40f, 70f }) mesh.Cone(new Vector3(x, 0, 3), 0.3f, 1, EColor.White);
        var near = MeshGeometry.Build(mesh);
        var coarse = MeshGeometry.Build(mesh, coarse: true);
        Assert.False(MeshGeometry.InOneCell(near, 32));
        var cells = new List<(MeshGeometry Near, MeshGeometry Coarse)>();
        MeshGeometry.SplitByCell(near, coarse, 32, cells);
        Assert.Equal(new[] { 2, 2, 1 }, cells.Select(c => c.Near.PartStarts.Count));
        foreach (var (n, c) in cells)
        {
            Assert.Equal(n.PartStarts.Count, c.PartStarts.Count);
            Assert.True(c.TriangleCount < n.TriangleCount);
            var (nmin, nmax) = Extent(n); var (cmin, cmax) = Extent(c);
            // A cone sorted differently would move the centre far beyond 0.1: without the one at
            // 31.99, the first cell's middle would fall from about 18.5 to 5 along X.
            AssertNear((nmin + nmax) / 2, (cmin + cmax) / 2, 0.1f);
            // Each piece has its own vertex list, so its indices must have been renumbered from 0.
            for (var i = 0; i < c.Indices.Count; i++) Assert.InRange(c.Indices[i], 0, c.VertexCount - 1);
        }
        Assert.True(MeshGeometry.InOneCell(MeshGeometry.Build(new Mesh().Cone(new Vector3(1, 0, 1), 0.3f, 1, EColor.White).Box(new Vector3(30, 0, 30), Vector3.One, EColor.White)), 32));
        // Five parts against one cannot be paired up, and such a mismatch must be refused.
        Assert.Throws<ArgumentException>(() => MeshGeometry.SplitByCell(near, MeshGeometry.Build(new Mesh().Box(Vector3.Zero, Vector3.One, EColor.White)), 32, cells));
    }

    private static (Vector3 Min, Vector3 Max) Extent(MeshGeometry g)
    {
        // Starting from the opposite extremes lets the first vertex set both bounds. An empty
        // geometry returns these start values, with Min above Max.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in g.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    /// <summary>
    /// The tolerance limits the straight-line distance, so errors on the three axes count together.
    /// A NaN component makes the comparison false and fails the assertion.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
