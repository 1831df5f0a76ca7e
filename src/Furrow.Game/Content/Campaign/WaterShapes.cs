using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Content.Art;
using Furrow.Game.Content.Models;
using static Furrow.Game.Content.Campaign.Geo;

namespace Furrow.Game.Content.Campaign;

/// <summary>
/// How water looks, drawn over the rules' boxes. A pond, lake or river gets a natural outline — the box with
/// its corners rounded off and its banks wandering — that always covers the whole box (so no dry-looking
/// ground ever counts as water), deep water in the middle and light shallows at its rim, a sandy bank that
/// fades into the grass, and reeds and stones here and there at the edge, never where a route or road runs.
/// The sea round a death road is deep water that lightens only where the rock rises out of it.
/// </summary>
public static class WaterShapes
{
    public static readonly Color Deep = Color.Hex("#23628F");
    public static readonly Color Shallow = Color.Hex("#5FA7B8");
    public static readonly Color WetSand = Color.Hex("#A8976E");
    public static readonly Color DrySand = WorldBuilder.Sand;
    /// <summary>Height of a pond's surface above the ground, metres.</summary>
    public const float SurfaceY = 0.035f;
    /// <summary>How far the banks may wander outwards beyond the box, metres.</summary>
    public const float Wander = 1.8f;
    /// <summary>How close to a route or road the drawn water may come (it never crosses one the box does not).</summary>
    public const float RoadRoom = 2.5f;

    /// <summary>
    /// The pieces of water to draw for a list of the rules' boxes: boxes turned alike whose bounding box they
    /// nearly fill between them (a river broken only under its bridge, a lake on both sides of a deck) become
    /// that one bounding box, so the water runs on under the bridge; others stay as they are. Drawn only: the
    /// boxes themselves stay what the rules test.
    /// </summary>
    public static List<Volume> Bodies(IReadOnlyList<Volume> boxes)
    {
        var bodies = boxes.ToList();
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = 0; i < bodies.Count && !merged; i++)
                for (var j = i + 1; j < bodies.Count && !merged; j++)
                    if (Joined(bodies[i], bodies[j]) is { } body)
                    {
                        bodies[i] = body;
                        bodies.RemoveAt(j);
                        merged = true;
                    }
        }
        return bodies;
    }

    /// <summary>The box two boxes fill between them to at least nine tenths, or null.</summary>
    private static Volume? Joined(Volume a, Volume b)
    {
        if (MathF.Abs(Wrap(a.Pose.Yaw - b.Pose.Yaw)) > 1f) return null;
        var yaw = a.Pose.Yaw;
        var side = Side(yaw); var ahead = Dir(yaw);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var v in new[] { a, b })
        {
            var c = new Vector2(Vector2.Dot(v.Pose.Point, side), Vector2.Dot(v.Pose.Point, ahead));
            min = Vector2.Min(min, c - v.Size / 2);
            max = Vector2.Max(max, c + v.Size / 2);
        }
        var size = max - min;
        if (a.Size.X * a.Size.Y + b.Size.X * b.Size.Y < 0.9f * size.X * size.Y) return null;
        var mid = (min + max) / 2;
        return a with { Name = a.Name + "+" + b.Name, Pose = new Pose(side * mid.X + ahead * mid.Y, yaw), Size = size };
    }

    /// <summary>
    /// The outline round a water box, counter-clockwise seen from above: a rounded box grown just enough that
    /// its corners cover the box's corners, its banks wandering out by up to <see cref="Wander"/> metres, less
    /// where <paramref name="drive"/> (routes and roads) comes near.
    /// </summary>
    public static Vector2[] Outline(Volume w, WorldBuilder.KeepClear? drive)
    {
        var hx = w.Size.X / 2; var hz = w.Size.Y / 2;
        var r = MathF.Min(hx, hz) * 0.7f;
        // A box of half-sizes (h − r + grow) swept by a disc of radius r covers the corner when grow ≥ r (1 − 1/√2).
        var grow = r * 0.3f;
        var ix = hx - r + grow; var iz = hz - r + grow;
        var seed = (int)(w.Pose.X * 31 + w.Pose.Z * 17);
        // Points every few metres along the straight banks and closer round the bends (eight a quarter circle), so
        // the shore never turns sharply from one point to the next.
        var places = new List<float>();
        var at = 0f;
        var arc = MathF.PI / 2 * r;
        foreach (var side in new[] { 2 * iz, 2 * ix, 2 * iz, 2 * ix })
        {
            var pieces = Math.Max(1, (int)MathF.Ceiling(side / 3f));
            for (var i = 0; i < pieces; i++) places.Add(at + side * i / pieces);
            at += side;
            for (var i = 0; i < 8; i++) places.Add(at + arc * i / 8);
            at += arc;
        }
        var count = places.Count;
        var ring = at / MathF.Tau / 9f;
        var outline = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var s = places[i];
            var (local, normal) = RoundedBoxPoint(s, ix, iz, r);
            var p = w.Pose.Local(local.X, local.Y);
            var outward = w.Pose.Local(local.X + normal.X, local.Y + normal.Y) - p;
            // The noise is read round a circle as long as the shore, so the bank closes on itself without a step.
            var angle = s / at * MathF.Tau;
            var wander = Wander * Math.Clamp((Noise.Fbm(ring * MathF.Cos(angle), ring * MathF.Sin(angle), seed, 2) - 0.3f) * 1.8f, 0, 1);
            if (drive != null) wander = MathF.Min(wander, MathF.Max(0, drive.Distance(p, RoadRoom + Wander) - RoadRoom));
            outline[i] = p + outward * wander;
        }
        return outline;
    }

    /// <summary>A point of a rounded box (inner half-sizes, corner radius) at distance <paramref name="s"/> round it, and its outward normal.</summary>
    private static (Vector2 Point, Vector2 Normal) RoundedBoxPoint(float s, float ix, float iz, float r)
    {
        // Right side going up, top-right corner, top going left, and so on round.
        (Vector2 From, Vector2 Dir, float Length, Vector2 Normal)[] sides =
        [
            (new(ix, -iz), new(0, 1), 2 * iz, new(1, 0)),
            (new(ix, iz), new(-1, 0), 2 * ix, new(0, 1)),
            (new(-ix, iz), new(0, -1), 2 * iz, new(-1, 0)),
            (new(-ix, -iz), new(1, 0), 2 * ix, new(0, -1)),
        ];
        var arc = MathF.PI / 2 * r;
        for (var k = 0; k < 4; k++)
        {
            var side = sides[k];
            if (s <= side.Length) return (side.From + side.Dir * s + side.Normal * r, side.Normal);
            s -= side.Length;
            if (s <= arc || k == 3)
            {
                var corner = side.From + side.Dir * side.Length;
                var start = MathF.Atan2(side.Normal.Y, side.Normal.X);
                var a = start + MathF.Min(s, arc) / r;
                var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
                return (corner + n * r, n);
            }
            s -= arc;
        }
        return (sides[0].From + sides[0].Normal * r, sides[0].Normal);
    }

    /// <summary>
    /// A pond, lake or river over its box: the water (deep in the middle, shallow at the rim), its fading bank,
    /// reeds and stones. <paramref name="drive"/> is where routes and roads run (nothing is put there).
    /// </summary>
    public static void Pond(WorldBuilder.Kits kits, Volume w, WorldBuilder.KeepClear? drive)
    {
        var outline = Outline(w, drive);
        var centre = w.Pose.Point;
        // Rings from the rim inwards: shallow at the edge, deep from the box's own edge on.
        float[] rings = [1f, 0.86f, 0.6f, 0.3f];
        Color[] colours = [Shallow, Color.Lerp(Shallow, Deep, 0.55f), Deep, Deep.Scale(0.92f)];
        var water = new Surface();
        foreach (var (t, c) in rings.Zip(colours))
            // The rim is marked (first detail weight) for the water shader's lapping band along the bank.
            foreach (var p in outline) water.Point(G(centre + (p - centre) * t, SurfaceY), c, t >= 1 ? Vector4.UnitX : Vector4.Zero);
        var middle = water.Point(G(centre, SurfaceY), Deep.Scale(0.88f));
        var n = outline.Length;
        for (var ring = 0; ring + 1 < rings.Length; ring++)
            for (var i = 0; i < n; i++)
            {
                var a = ring * n + i; var b = ring * n + (i + 1) % n;
                water.Quad(a, b, b + n, a + n);
            }
        var last = (rings.Length - 1) * n;
        for (var i = 0; i < n; i++) water.Triangle(last + i, last + (i + 1) % n, middle);
        kits.Water.Sheet(water, Color.White);

        // The bank: wet sand at the water, dry sand beyond, fading into the grass.
        var bank = new Surface();
        var sand = GroundArt.Weights(GroundKind.Sand);
        for (var i = 0; i < n; i++)
        {
            var p = outline[i];
            var outward = Vector2.Normalize(outline[(i + 1) % n] - outline[(i + n - 1) % n]);
            outward = new Vector2(outward.Y, -outward.X);
            if (Vector2.Dot(outward, p - centre) < 0) outward = -outward;
            var wet = p - outward * 0.4f;
            var dry = p + outward * 0.9f;
            var fade = p + outward * 2.8f;
            bank.Point(G(wet, 0.026f), WetSand, sand, GroundArt.Wander(wet));
            bank.Point(G(dry, 0.026f), DrySand, sand, GroundArt.Wander(dry));
            bank.Point(G(fade, 0.026f), DrySand.WithAlpha(0), sand, GroundArt.Wander(fade));
        }
        for (var i = 0; i < n; i++)
        {
            var a = i * 3; var b = (i + 1) % n * 3;
            bank.Quad(a, b, b + 1, a + 1);
            bank.Quad(a + 1, b + 1, b + 2, a + 2);
        }
        kits.Edges.Sheet(bank, Color.White);

        Shore(kits.Scenery, outline, centre, drive, (int)(w.Pose.X * 7 + w.Pose.Z * 3));
    }

    /// <summary>Reeds standing in the shallows and stones on the bank, in clumps along the shore.</summary>
    private static void Shore(MeshKit k, Vector2[] outline, Vector2 centre, WorldBuilder.KeepClear? drive, int seed)
    {
        var rng = new Random(seed);
        var reeds = k.Swaying(0.06f);
        for (var i = 0; i < outline.Length; i += 3)
        {
            var p = outline[i];
            if (drive != null && drive.Distance(p, 6) < 6) continue;
            var inward = Vector2.Normalize(centre - p);
            var roll = rng.NextDouble();
            if (roll < 0.4)
            {
                var at = p + inward * 0.5f;
                var clump = reeds.At(G(at), rng.Next(360), 0.8f + (float)rng.NextDouble() * 0.5f);
                for (var s = 0; s < 4; s++)
                {
                    var offset = new Vector3((float)rng.NextDouble() * 0.6f - 0.3f, 0, (float)rng.NextDouble() * 0.6f - 0.3f);
                    var height = 0.9f + (float)rng.NextDouble() * 0.7f;
                    var lean = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 6.3f, (float)rng.NextDouble() * 0.25f, 0);
                    var green = Color.Lerp(Color.Hex("#5C7F35"), Color.Hex("#9AA24A"), (float)rng.NextDouble());
                    clump.Box(offset + Vector3.Transform(new Vector3(0, height / 2, 0), lean), new(0.05f, height, 0.05f), lean, green);
                    if (s == 0) clump.Box(offset + Vector3.Transform(new Vector3(0, height + 0.05f, 0), lean), new(0.08f, 0.22f, 0.08f), lean, Color.Hex("#6B4A2E"));
                }
            }
            else if (roll < 0.55)
            {
                var at = p - inward * 0.6f;
                var stone = k.At(G(at), rng.Next(360), 0.5f + (float)rng.NextDouble() * 0.5f);
                var grey = Color.Lerp(Color.Hex("#8A8D8F"), Color.Hex("#A59D8E"), (float)rng.NextDouble());
                stone.Box(new(0, 0.12f, 0), new(0.7f, 0.35f, 0.5f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.15f, 0.1f), grey);
                stone.Box(new(0.35f, 0.08f, 0.2f), new(0.4f, 0.22f, 0.35f), Quaternion.CreateFromYawPitchRoll(1.1f, -0.1f, 0.2f), grey.Scale(0.88f));
            }
        }
    }

    /// <summary>
    /// The sea round a death road: a wide grid of water, deep and dark out in the open, a lighter green-blue only
    /// near the rock of the ridge (<paramref name="road"/>'s centre line) and the pads. The sheet is not changed
    /// afterwards, so it may be shown again.
    /// </summary>
    public static Surface Sea(Vector2 centre, float size, float y, Color deep, IReadOnlyList<Vector2> road, IEnumerable<GroundPatch> pads)
    {
        const float step = 30f;
        var n = (int)MathF.Ceiling(size / step);
        var half = n * step / 2;
        // The rock drops straight into deep water: only a little lighter at its foot, dark out in the open.
        var shallow = Color.Lerp(deep, Shallow, 0.3f);
        var s = new Surface();
        var padList = pads.ToList();
        for (var j = 0; j <= n; j++)
            for (var i = 0; i <= n; i++)
            {
                var p = centre + new Vector2(-half + i * step, -half + j * step);
                var d = DistanceToPolyline(p, road);
                foreach (var g in padList) d = MathF.Min(d, Vector2.Distance(p, g.Pose.Point) - g.Size.Length() / 2);
                var nearRock = Math.Clamp(1 - (d - 6) / 40, 0, 1);
                var colour = Color.Lerp(deep.Scale(0.68f), shallow, nearRock * nearRock);
                s.Point(G(p, y), colour);
            }
        for (var j = 0; j < n; j++)
            for (var i = 0; i < n; i++)
            {
                var a = j * (n + 1) + i;
                s.Quad(a, a + 1, a + n + 2, a + n + 1);
            }
        return s;
    }
}
