using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Content.Art;
using Furrow.Game.Content.Models;
using static Furrow.Game.Content.Campaign.Geo;

namespace Furrow.Game.Content.Campaign;

/// <summary>
/// The ground of a world as sheets of triangles for the ground material: the meadow as a grid that follows
/// the relief with its colour drifting over the distance, patches of yard, field and lot, and roads laid as
/// ribbons whose colour runs across them (verges, wheel tracks, a grassy crown) and whose edges fade into the
/// grass. Opaque parts go into one kit; the fading edges (see-through vertices) into another, so they blend
/// over whatever lies beneath, another road included. Sheets are cut into pieces of about one renderer cell,
/// so what is out of view is not drawn.
/// </summary>
public static class GroundSheets
{
    /// <summary>Spacing of the meadow's grid, metres.</summary>
    public const float GridStep = 8f;
    /// <summary>
    /// Side of one piece of ground, metres: two of the renderer's cells, so the ground is culled in pieces
    /// without a draw for every small square.
    /// </summary>
    public const float Block = 64f;
    /// <summary>Stations of a road ribbon a piece holds (about this many times three metres).</summary>
    private const int StationsPerPiece = 20;

    // ================================================================ meadow

    /// <summary>
    /// The open ground of a world: grass over the whole square, rising and falling with the relief, as sheets
    /// for the ground kit (one a <see cref="Block"/>, in the order they are to be added). Squares of the grid that
    /// <paramref name="covered"/> says lie wholly under an opaque patch are left out: nobody sees them. The sheets
    /// are not changed afterwards, so the same ones may be shown again.
    /// </summary>
    public static IReadOnlyList<Surface> Meadow(float size, Color grass, Relief relief, int seed, Func<Vector2, bool>? covered = null)
    {
        var sheets = new List<Surface>();
        var half = size / 2;
        var weights = GroundArt.Weights(GroundKind.Grass);
        var look = new MeadowTint(grass, seed);
        var n = (int)(Block / GridStep);
        for (var bx = -half; bx < half - 0.01f; bx += Block)
            for (var bz = -half; bz < half - 0.01f; bz += Block)
            {
                var s = new Surface();
                var first = s.PointCount;
                for (var j = 0; j <= n; j++)
                    for (var i = 0; i <= n; i++)
                    {
                        var p = new Vector2(MathF.Min(bx + i * GridStep, half), MathF.Min(bz + j * GridStep, half));
                        var h = relief.Height(p);
                        s.Point(G(p, h), look.At(p, h), weights, GroundArt.Wander(p));
                    }
                for (var j = 0; j < n; j++)
                    for (var i = 0; i < n; i++)
                    {
                        var a = first + j * (n + 1) + i;
                        if (covered != null && covered(Flat(s.Points[a])) && covered(Flat(s.Points[a + 1]))
                            && covered(Flat(s.Points[a + n + 1])) && covered(Flat(s.Points[a + n + 2]))) continue;
                        // Alternate the diagonal so the grid's triangles do not all lean one way.
                        if (((i + j) & 1) == 0) s.Quad(a, a + 1, a + n + 2, a + n + 1);
                        else s.Quad(a + 1, a + n + 2, a + n + 1, a);
                    }
                sheets.Add(s);
            }
        return sheets;
    }

    /// <summary>The grass colour over a world: lighter and darker drifts, drier patches, sunlit tops of the mounds.</summary>
    public readonly struct MeadowTint(Color grass, int seed)
    {
        private static readonly Color Dry = Color.Hex("#B3BC5E");

        public Color At(Vector2 p, float height)
        {
            var tone = 0.9f + 0.22f * Noise.Fbm(p.X / 70f, p.Y / 70f, seed, 3);
            var dry = Math.Clamp((Noise.Fbm(p.X / 48f, p.Y / 48f, seed + 101, 2) - 0.52f) * 2.2f, 0, 0.42f);
            var c = Color.Lerp(grass, Dry, dry + MathF.Min(height, 6f) * 0.025f);
            return c.Scale(tone + MathF.Min(height, 6f) * 0.012f);
        }
    }

    // ================================================================ patches

    /// <summary>
    /// A patch of ground: its rectangle at its height, its colour drifting a little across it, and (with a
    /// <see cref="GroundPatch.Feather"/>) a rim that fades into what lies around it.
    /// </summary>
    public static void Patch(MeshKit ground, MeshKit edges, GroundPatch g)
    {
        var colour = Color.Hex(g.Colour);
        var weights = GroundArt.Weights(g.Kind);
        var seed = (int)(g.Pose.X * 13 + g.Pose.Z * 7);
        var hx = g.Size.X / 2; var hz = g.Size.Y / 2;
        // The rectangle in pieces of at most a cell, each a small grid so the colour can drift over it.
        var piecesX = Math.Max(1, (int)MathF.Ceiling(g.Size.X / Block));
        var piecesZ = Math.Max(1, (int)MathF.Ceiling(g.Size.Y / Block));
        for (var px = 0; px < piecesX; px++)
            for (var pz = 0; pz < piecesZ; pz++)
            {
                var x0 = -hx + g.Size.X * px / piecesX; var x1 = -hx + g.Size.X * (px + 1) / piecesX;
                var z0 = -hz + g.Size.Y * pz / piecesZ; var z1 = -hz + g.Size.Y * (pz + 1) / piecesZ;
                var nx = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / GridStep));
                var nz = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / GridStep));
                var s = new Surface();
                for (var j = 0; j <= nz; j++)
                    for (var i = 0; i <= nx; i++)
                    {
                        var local = new Vector2(x0 + (x1 - x0) * i / nx, z0 + (z1 - z0) * j / nz);
                        var world = g.Pose.Local(local.X, local.Y);
                        s.Point(G(world, g.Height), colour.Scale(0.93f + 0.14f * Noise.Fbm(world.X / 30f, world.Y / 30f, seed, 2)), weights, GroundArt.Wander(world));
                    }
                for (var j = 0; j < nz; j++)
                    for (var i = 0; i < nx; i++)
                    {
                        var a = j * (nx + 1) + i;
                        s.Quad(a, a + 1, a + nx + 2, a + nx + 1);
                    }
                ground.Sheet(s, Color.White);
            }
        if (g.Feather <= 0) return;

        // The rim: the patch's edge, opaque, out to the feather's width, see-through.
        var rim = new Surface();
        var corners = new[] { new Vector2(-hx, -hz), new Vector2(hx, -hz), new Vector2(hx, hz), new Vector2(-hx, hz) };
        var f = g.Feather;
        for (var i = 0; i < 4; i++)
        {
            var c = corners[i];
            var outward = new Vector2(MathF.Sign(c.X), MathF.Sign(c.Y)) * f;
            var inner = g.Pose.Local(c.X, c.Y);
            var outer = g.Pose.Local(c.X + outward.X, c.Y + outward.Y);
            rim.Point(G(inner, g.Height), colour, weights, GroundArt.Wander(inner));
            rim.Point(G(outer, g.Height), colour.WithAlpha(0), weights, GroundArt.Wander(outer));
        }
        for (var i = 0; i < 4; i++)
        {
            var a = i * 2; var b = (i + 1) % 4 * 2;
            rim.Quad(a, b, b + 1, a + 1);
        }
        edges.Sheet(rim, Color.White);
    }

    // ================================================================ roads

    /// <summary>One line along a road: how far across (metres, right of the centre), its colour and its patterns.</summary>
    private readonly record struct Strand(float Offset, Color Colour, Vector4 Weights);

    /// <summary>
    /// A road as a ribbon over its rounded centre line at height <paramref name="y"/>: its profile of verges,
    /// wheel tracks and crown, and on each side a see-through edge that fades into the ground.
    /// <paramref name="grass"/> is the world's grass, which grows on a dirt track's crown.
    /// </summary>
    public static void Road(MeshKit ground, MeshKit edges, Road r, float y, Color grass)
    {
        var profile = Profile(r, grass);
        var feather = r.Surface switch { RoadSurface.Asphalt => 1.2f, RoadSurface.Gravel => 1.5f, _ => 1.8f };
        var stations = Resample(r.Centre, 3f);
        if (stations.Length < 2) return;
        var sides = new Vector2[stations.Length];
        for (var i = 0; i < stations.Length; i++)
            sides[i] = Side(Heading(stations[Math.Max(0, i - 1)], stations[Math.Min(stations.Length - 1, i + 1)]));

        for (var start = 0; start < stations.Length - 1; start += StationsPerPiece)
        {
            var end = Math.Min(stations.Length - 1, start + StationsPerPiece);
            var core = new Surface();
            var rim = new Surface();
            for (var i = start; i <= end; i++)
            {
                foreach (var strand in profile)
                {
                    var p = stations[i] + sides[i] * strand.Offset;
                    core.Point(G(p, y), strand.Colour, strand.Weights, GroundArt.Wander(p));
                }
                foreach (var (strand, side) in new[] { (profile[0], -1f), (profile[^1], 1f) })
                {
                    var inner = stations[i] + sides[i] * strand.Offset;
                    var outer = stations[i] + sides[i] * (strand.Offset + side * feather);
                    rim.Point(G(inner, y), strand.Colour, strand.Weights, GroundArt.Wander(inner));
                    rim.Point(G(outer, y), strand.Colour.WithAlpha(0), strand.Weights, GroundArt.Wander(outer));
                }
            }
            var across = profile.Length;
            for (var i = 0; i < end - start; i++)
            {
                for (var k = 0; k + 1 < across; k++)
                {
                    var a = i * across + k;
                    core.Quad(a, a + 1, a + across + 1, a + across);
                }
                for (var e = 0; e < 2; e++)
                {
                    var a = i * 4 + e * 2;
                    rim.Quad(a, a + 1, a + 5, a + 4);
                }
            }
            ground.Sheet(core, Color.White);
            edges.Sheet(rim, Color.White);
        }
    }

    /// <summary>A round patch of road (a junction, a yard's turning circle) with an edge that fades out.</summary>
    public static void Disc(MeshKit ground, MeshKit edges, Vector2 centre, float radius, Color colour, GroundKind kind, float y, float feather = 1.8f)
    {
        const int segments = 24;
        var weights = GroundArt.Weights(kind);
        var core = new Surface();
        var rim = new Surface();
        core.Point(G(centre, y), colour.Scale(1.03f), weights, GroundArt.Wander(centre));
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            var edge = centre + dir * radius;
            var outer = centre + dir * (radius + feather);
            core.Point(G(edge, y), colour, weights, GroundArt.Wander(edge));
            rim.Point(G(edge, y), colour, weights, GroundArt.Wander(edge));
            rim.Point(G(outer, y), colour.WithAlpha(0), weights, GroundArt.Wander(outer));
        }
        for (var i = 0; i < segments; i++)
        {
            var next = (i + 1) % segments;
            core.Triangle(0, 1 + i, 1 + next);
            rim.Quad(i * 2, next * 2, next * 2 + 1, i * 2 + 1);
        }
        ground.Sheet(core, Color.White);
        edges.Sheet(rim, Color.White);
    }

    /// <summary>The road's lines from its left verge to its right one.</summary>
    private static Strand[] Profile(Road r, Color grass)
    {
        var h = r.Width / 2;
        var surface = WorldBuilder.SurfaceColour(r.Surface);
        Strand[] left;
        switch (r.Surface)
        {
            case RoadSurface.Asphalt:
                {
                    var asphalt = GroundArt.Weights(GroundKind.Asphalt);
                    var gravel = GroundArt.Weights(GroundKind.Gravel);
                    var verge = Color.Hex("#A9A496");
                    var worn = surface.Scale(0.92f);
                    left = [new(-h - 1.1f, verge.Scale(0.95f), gravel), new(-h - 0.04f, verge, gravel), new(-h, surface.Scale(1.04f), asphalt),
                    new(-h * 0.72f, surface, asphalt), new(-h * 0.5f, worn, asphalt), new(-h * 0.28f, surface, asphalt), new(0, surface.Scale(1.02f), asphalt)];
                    break;
                }
            case RoadSurface.Gravel:
                {
                    var w = GroundArt.Weights(GroundKind.Gravel);
                    left = [new(-h - 0.5f, surface.Scale(0.9f), w), new(-h + 0.3f, surface, w), new(-h * 0.44f - 0.45f, surface, w),
                    new(-h * 0.44f, surface.Scale(0.86f), w), new(-h * 0.44f + 0.45f, surface, w), new(0, surface.Scale(1.04f), w)];
                    break;
                }
            default:
                {
                    var dirt = GroundArt.Weights(GroundKind.Dirt);
                    var crown = Vector4.Lerp(dirt, GroundArt.Weights(GroundKind.Grass), 0.45f);
                    left = [new(-h - 0.6f, surface.Scale(0.88f), dirt), new(-h + 0.3f, surface, dirt), new(-h * 0.44f - 0.5f, surface.Scale(0.97f), dirt),
                    new(-h * 0.44f, surface.Scale(0.8f), dirt), new(-h * 0.44f + 0.5f, surface.Scale(0.97f), dirt),
                    new(0, Color.Lerp(surface, grass, 0.35f), crown)];
                    break;
                }
        }
        var all = new Strand[left.Length * 2 - 1];
        for (var i = 0; i < left.Length; i++)
        {
            all[i] = left[i];
            all[all.Length - 1 - i] = left[i] with { Offset = -left[i].Offset };
        }
        return all;
    }
}
