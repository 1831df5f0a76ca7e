using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;

namespace Furrow.Game.Content.MainMenu;

/// <summary>
/// Signed distances of flat shapes (negative inside), for drawing crisp icons and flags into textures.
/// Coordinates run from −1 to 1 across a picture, y downwards.
/// </summary>
internal static class Shapes2D
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius = 0)
    {
        var d = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a; var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - halfWidth;
    }

    /// <summary>A closed polygon given by its corners in order.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y; var c2 = p.Y < v[j].Y; var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    /// <summary>Corners of a regular star with <paramref name="points"/> points, first point straight up.</summary>
    public static Vector2[] Star(Vector2 c, float outer, float inner, int points = 5, float turn = 0)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var a = -MathF.PI / 2 + turn + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Cut(float a, float b) => MathF.Max(a, -b);

    /// <summary>Coverage of a shape at a pixel of width <paramref name="px"/> (smooth edge).</summary>
    public static float Cover(float distance, float px) => Math.Clamp(0.5f - distance / px, 0, 1);

    /// <summary>A white picture whose alpha is the shape: tinted by the image colour that shows it.</summary>
    public static Texture2D Mask(string name, int size, Func<Vector2, float> shape)
    {
        var px = 2f / size;
        return Texture2D.Generate(size, size, (u, v) =>
        {
            var a = Cover(shape(new Vector2(u * 2 - 1, v * 2 - 1)), px);
            return new Color(1, 1, 1, a);
        }, name);
    }

    /// <summary>A coloured picture: layers painted in order over transparency.</summary>
    public static Texture2D Layers(string name, int width, int height, params (Func<Vector2, float> Shape, Color Color)[] layers)
    {
        var px = 2f / Math.Min(width, height);
        var aspect = width / (float)height;
        return Texture2D.Generate(width, height, (u, v) =>
        {
            var p = new Vector2((u * 2 - 1) * aspect, v * 2 - 1);
            var c = Color.Clear;
            foreach (var (shape, color) in layers)
                c = Over(c, color.WithAlpha(color.A * Cover(shape(p), px)));
            return c;
        }, name);
    }

    /// <summary>Paints <paramref name="top"/> over <paramref name="bottom"/>.</summary>
    public static Color Over(Color bottom, Color top)
    {
        var a = top.A + bottom.A * (1 - top.A);
        if (a <= 0) return Color.Clear;
        return new Color(
            (top.R * top.A + bottom.R * bottom.A * (1 - top.A)) / a,
            (top.G * top.A + bottom.G * bottom.A * (1 - top.A)) / a,
            (top.B * top.A + bottom.B * bottom.A * (1 - top.A)) / a,
            a);
    }
}
