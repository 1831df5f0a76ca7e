/*
 * Draws ten small flag textures from shape functions that take a point on the cloth and give a
 * negative number inside the shape and a positive one outside. DrawAll walks Names and passes each
 * position to Draw, which pairs shape functions with colours and hands them to Layers, background
 * first. The private helpers make the emblems that plain boxes and circles can't, mostly by taking
 * the minimum over several parts, which joins them into one shape. Nothing is cached, so a second
 * DrawAll draws everything again.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using static Furrow.Game.Content.MainMenu.Shapes2D;

namespace Furrow.Game.Content.MainMenu;

/// <summary>
/// The pictures of the flag designs, drawn from shapes: farmyard emblems of our own. Flag k (1-based)
/// is element k − 1. The vehicles' shared flag material and the flag panel take them from here.
/// </summary>
public static class FlagDesigns
{
    /// <summary>
    /// The 3:2 ratio matches the 3 by 2 space the shapes are laid out in, at 50 pixels to a unit;
    /// change both sizes together.
    /// </summary>
    public const int Width = 150;
    public const int Height = 100;

    /// <summary>
    /// The order is the flag order: a name's position picks its picture in Draw, so moving a name
    /// here without moving its case there mislabels two flags.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "Sunrise", "Golden Wheat", "Chequered", "Horseshoe", "Furrows",
        "Clover", "Barn Star", "Cog Wheel", "River", "Spotted Cow",
    ];

    public static int Count => Names.Count;

    /// <summary>Draws every design, flag 1 first (callers keep the result: drawing takes a moment).</summary>
    public static Texture2D[] DrawAll() => Names.Select((_, i) => Draw(i)).ToArray();

    /// <summary>
    /// Index is 0-based. The last case also catches any index above 8, so an eleventh name without
    /// a case of its own would show the cow pattern again.
    /// </summary>
    private static Texture2D Draw(int index)
    {
        // x runs −1.5…1.5 across the cloth, y −1…1 downwards.
        var full = (Func<Vector2, float>)(p => Box(p, Vector2.Zero, new Vector2(1.7f, 1.1f)));
        var id = "flag-" + (index + 1);
        // Later layers cover earlier ones, so the full-cloth colour comes first. Holes are not cut
        // out but painted over in the background colour, as with the horseshoe's nails and the
        // cog's hub; recolour both layers together.
        return index switch
        {
            0 => Layers(id, Width, Height,
                (full, Color.Hex("#7CC4EE")),
                (p => Box(p, new(0, 0.62f), new(1.7f, 0.42f)), Color.Hex("#4E9A3A")),
                (p => Rays(p, new(0, 0.2f), 12, 0.1f), Color.Hex("#FFE08A")),
                (p => Cut(Circle(p, new(0, 0.2f), 0.52f), Box(p, new(0, 0.85f), new(1, 0.65f))), Color.Hex("#F6A623")),
                (p => Box(p, new(0, 0.26f), new(1.7f, 0.04f)), Color.Hex("#2F6E25"))),
            1 => Layers(id, Width, Height,
                (full, Color.Hex("#A52A2A")),
                (p => Box(p, Vector2.Zero, new(1.5f, 0.86f), 0.04f) is var d && d > -0.06f && d < 0 ? -1 : 1, Color.Hex("#F2C14E")),
                (p => Segment(p, new(0, 0.8f), new(0, -0.55f), 0.04f), Color.Hex("#F2C14E")),
                (p => Grain(p), Color.Hex("#F2C14E"))),
            2 => Layers(id, Width, Height,
                (full, Color.Hex("#F4F4F4")),
                (p => Checker(p, 0.4f), Color.Hex("#1E1E1E"))),
            3 => Layers(id, Width, Height,
                (full, Color.Hex("#1F3A68")),
                (p => Box(p, new(0, 0.82f), new(1.7f, 0.1f)), Color.Hex("#F7C640")),
                (p => Horseshoe(p), Color.Hex("#F7C640")),
                (p => NailHoles(p), Color.Hex("#1F3A68"))),
            4 => Layers(id, Width, Height,
                (full, Color.Hex("#7A4B2A")),
                (p => Stripes(p, 0.34f, 0.4f), Color.Hex("#A8703F")),
                (p => Circle(p, new(1.15f, -0.6f), 0.28f), Color.Hex("#F7C640"))),
            5 => Layers(id, Width, Height,
                (full, Color.Hex("#2E8B57")),
                (p => Clover(p), Color.Hex("#FFFFFF")),
                (p => Segment(p, new(0.05f, 0.2f), new(0.35f, 0.75f), 0.06f), Color.Hex("#FFFFFF"))),
            6 => Layers(id, Width, Height,
                (full, Color.Hex("#13807A")),
                (p => Polygon(p, Star(Vector2.Zero, 0.82f, 0.36f, 8)), Color.Hex("#F4F1E1")),
                (p => Polygon(p, Star(Vector2.Zero, 0.48f, 0.22f, 8, MathF.PI / 8)), Color.Hex("#D8392B"))),
            7 => Layers(id, Width, Height,
                (full, Color.Hex("#F28C28")),
                (p => CogWheel(p), Color.Hex("#2B2B2B")),
                (p => Circle(p, Vector2.Zero, 0.18f), Color.Hex("#F28C28"))),
            8 => Layers(id, Width, Height,
                (full, Color.Hex("#5B3A8E")),
                (p => Wave(p, -0.35f), Color.Hex("#FFFFFF")),
                (p => Wave(p, 0.25f), Color.Hex("#B8A3DE")),
                (p => Wave(p, 0.85f), Color.Hex("#FFFFFF"))),
            _ => Layers(id, Width, Height,
                (full, Color.Hex("#FBFBF5")),
                (p => Union(Union(Blob(p, new(-0.9f, -0.45f), 0.42f), Blob(p, new(0.6f, 0.35f), 0.55f)),
                            Union(Blob(p, new(-0.35f, 0.65f), 0.3f), Blob(p, new(1.25f, -0.7f), 0.28f))), Color.Hex("#222222"))),
        };
    }

    /// <summary>
    /// Gives an angle in radians rather than a distance, so a ray widens as it leaves c. The call's
    /// 0.1 reaches 0.05 to either side of a ray's middle line.
    /// </summary>
    private static float Rays(Vector2 p, Vector2 c, int count, float halfAngle)
    {
        var d = p - c;
        // Y grows downwards, so this drops everything below the horizon and keeps the upper fan.
        if (d.Y > 0.05f) return 1;
        var a = MathF.Atan2(d.Y, d.X);
        var step = MathF.PI / count;
        // Snaps to the nearest ray. With 12 rays the step is about 0.262: an angle of −1.60 rounds
        // to k = −6, whose ray lies at −1.571, and 0.029 − 0.05 is negative, so the point is lit.
        var k = MathF.Round(a / step);
        return MathF.Abs(a - k * step) - halfAngle * 0.5f;
    }

    /// <summary>
    /// An ear of wheat: five mirrored pairs of grains from y = −0.5 to 0.5, leaning opposite ways,
    /// and one upright grain at the tip.
    /// </summary>
    private static float Grain(Vector2 p)
    {
        var d = 1f;
        for (var i = 0; i < 5; i++)
        {
            var y = -0.5f + i * 0.25f;
            d = MathF.Min(d, Ellipse(p, new Vector2(-0.17f, y), new Vector2(0.14f, 0.08f), -0.6f));
            d = MathF.Min(d, Ellipse(p, new Vector2(0.17f, y), new Vector2(0.14f, 0.08f), 0.6f));
        }
        return MathF.Min(d, Ellipse(p, new Vector2(0, -0.68f), new Vector2(0.07f, 0.14f), 0));
    }

    /// <summary>
    /// The sign is exact but the size only approximates a distance. With radii 0.14 and 0.08, a
    /// point 0.28 out along the long axis has k = 2 and gives 0.08, though the edge is 0.14 away.
    /// </summary>
    private static float Ellipse(Vector2 p, Vector2 c, Vector2 r, float angle)
    {
        var d = p - c;
        var cs = MathF.Cos(angle); var sn = MathF.Sin(angle);
        // Turns the point back by the angle, so the ellipse can be measured along its own axes.
        var q = new Vector2(d.X * cs + d.Y * sn, -d.X * sn + d.Y * cs);
        var k = new Vector2(q.X / r.X, q.Y / r.Y).Length();
        return (k - 1) * MathF.Min(r.X, r.Y);
    }

    private static float Checker(Vector2 p, float cell)
    {
        // The offsets are 8 and 5 whole cells of 0.4, which puts a grid crossing at the flag's
        // centre. The top left corner (−1.5, −1) falls in cell 4, 2: an even sum, so it is dark.
        var cx = (int)MathF.Floor((p.X + 3.2f) / cell);
        var cy = (int)MathF.Floor((p.Y + 2f) / cell);
        return (cx + cy) % 2 == 0 ? -1 : 1;
    }

    /// <summary>
    /// Width is a share of the period, not a length: 0.4 of 0.34 makes stripes 0.136 wide, measured
    /// along x. The 0.6 slants them.
    /// </summary>
    private static float Stripes(Vector2 p, float period, float width)
    {
        var t = (p.X + p.Y * 0.6f) / period;
        // Floor, unlike a cast to int, rounds down for negative t too, so f stays between 0 and 1
        // left of the centre.
        var f = t - MathF.Floor(t);
        return (MathF.Abs(f - 0.5f) - width * 0.5f) * period;
    }

    private static float Horseshoe(Vector2 p)
    {
        var c = new Vector2(0, -0.05f);
        // The triangle from the ring's centre cuts the opening at the bottom; the two heels then
        // sit on the cut ends.
        var arc = Cut(Ring(p, c, 0.5f, 0.16f), Polygon(p, [c, new(-0.45f, 0.9f), new(0.45f, 0.9f)]));
        var heels = Union(Box(p, new(-0.36f, 0.42f), new(0.13f, 0.07f), 0.03f), Box(p, new(0.36f, 0.42f), new(0.13f, 0.07f), 0.03f));
        return Union(arc, heels);
    }

    private static float NailHoles(Vector2 p)
    {
        var d = 1f;
        for (var i = 0; i < 6; i++)
        {
            // Runs from 153° to 387° in steps of about 47°, over the top since Y points down, and
            // evenly about the vertical. Centre and 0.5 radius repeat Horseshoe's, so the holes
            // stay on the iron.
            var a = MathF.PI * (0.85f + i * 0.26f);
            d = MathF.Min(d, Circle(p, new Vector2(0, -0.05f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f, 0.045f));
        }
        return d;
    }

    private static float Clover(Vector2 p)
    {
        var d = 1f;
        for (var i = 0; i < 4; i++)
        {
            // The leaves sit on the diagonals. Neighbouring centres are about 0.45 apart, just
            // over two radii, so the leaves almost touch.
            var a = i * MathF.PI / 2 + MathF.PI / 4;
            d = MathF.Min(d, Circle(p, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.32f, 0.22f));
        }
        return d;
    }

    private static float CogWheel(Vector2 p)
    {
        var d = Ring(p, Vector2.Zero, 0.52f, 0.12f);
        for (var i = 0; i < 10; i++)
        {
            var a = i * MathF.PI / 5;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The point in the tooth's own frame: x outwards along dir, y across it. One upright
            // box then serves for all ten directions, a tooth from 0.6 to 0.8 and a spoke from 0.1
            // to 0.5.
            var local = new Vector2(Vector2.Dot(p, dir), Vector2.Dot(p, new Vector2(-dir.Y, dir.X)));
            d = MathF.Min(d, Box(local, new Vector2(0.7f, 0), new Vector2(0.1f, 0.09f), 0.02f));
            d = MathF.Min(d, Box(local, new Vector2(0.3f, 0), new Vector2(0.2f, 0.035f)));
        }
        return d;
    }

    /// <summary>
    /// Measures straight up and down, so the band is 0.2 tall at every x; about one and a half
    /// waves fit across the cloth.
    /// </summary>
    private static float Wave(Vector2 p, float y) => MathF.Abs(p.Y - y - 0.16f * MathF.Sin(p.X * 3.2f)) - 0.1f;

    private static float Blob(Vector2 p, Vector2 c, float r)
    {
        var d = p - c;
        var a = MathF.Atan2(d.Y, d.X);
        // The radius swings with the angle by at most 24% either way. Putting c.X into the phase
        // turns the three-lobed part differently for blobs at different x, so the spots don't look
        // stamped.
        return d.Length() - r * (1 + 0.16f * MathF.Sin(a * 3 + c.X * 4) + 0.08f * MathF.Sin(a * 5));
    }
}
