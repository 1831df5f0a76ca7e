/*
 * Makes the interface icons as textures from formulas instead of image files. Icon looks in a
 * shared cache and, on a miss, asks Shape for a signed-distance function, samples it over a 128 by
 * 128 grid and turns the distance into opacity. Shape composes its pictures from the primitives
 * Circle, Ring, Box, Segment, Poly and Star, joined by Union and Cut. The primitives keep no
 * state; only the cache is shared, and a lock guards it.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;

namespace Furrow.Game.Content.GamePlay;

/// <summary>The interface's icons, drawn in code as smooth white shapes to be tinted by the image colour.</summary>
public enum UiIcon { Pause, Play, Wheel, Clock, Shield, Coin, Video, Retry, Home, Next, Bulb, Belt, Key, ArrowLeft, ArrowRight, Cross, Warning, Fuel, Hay, Star, Pedal, Skip, Hitch, Flag }

public static class UiArt
{
    /// <summary>
    /// Used for both the texture size and the width of the soft edge, so changing it keeps the
    /// edges one pixel wide.
    /// </summary>
    private const int Size = 128;
    private static readonly Dictionary<UiIcon, Texture2D> s_cache = new();
    private static readonly object s_lock = new();

    /// <summary>An icon texture (shared and read-only once made).</summary>
    public static Texture2D Icon(UiIcon icon)
    {
        // Held over the lookup, the drawing and the store, so two threads asking for the same icon
        // cannot both make it.
        lock (s_lock)
        {
            if (!s_cache.TryGetValue(icon, out var t))
            {
                var f = Shape(icon);
                t = Texture2D.Generate(Size, Size, (u, v) =>
                {
                    // Coordinates −1 … 1, y up; the distance is in those units, one pixel ≈ 2/Size.
                    var d = f(new Vector2(u * 2 - 1, 1 - v * 2));
                    // The outline itself gets 0.5. Opacity reaches 1 at 1/128 inside and 0 at
                    // 1/128 outside, a ramp of one pixel that smooths the edge.
                    var a = Math.Clamp(0.5f - d * Size / 2, 0, 1);
                    return new Color(1, 1, 1, a);
                }, "icon " + icon);
                s_cache[icon] = t;
            }
            return t;
        }
    }

    // ---- signed distances (negative inside) ----
    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;
    /// <summary>
    /// Here w is half the thickness: the wheel's rim, with r 0.68 and w 0.1, covers 0.58 to 0.78
    /// from the centre.
    /// </summary>
    private static float Ring(Vector2 p, Vector2 c, float r, float w) => MathF.Abs(Vector2.Distance(p, c) - r) - w;
    /// <summary>
    /// The half size includes the rounding, so round softens the corners without making the box
    /// larger. At the centre of a pause bar (half 0.14 by 0.55, round 0.06) q is (-0.08, -0.49) and
    /// the result is -0.08 - 0.06 = -0.14, the distance to the nearest side.
    /// </summary>
    private static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - round;
    }
    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        var ab = b - a;
        // Clamping to 0 … 1 keeps the nearest point between the ends, which makes them round. The
        // ends must differ, or this divides zero by zero.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t) - w;
    }
    /// <summary>A convex polygon given counter-clockwise.</summary>
    private static float Poly(Vector2 p, params Vector2[] v)
    {
        var d = float.MinValue;
        for (var i = 0; i < v.Length; i++)
        {
            var a = v[i]; var b = v[(i + 1) % v.Length];
            var e = Vector2.Normalize(b - a);
            // Points outward only for counter-clockwise corners: an edge going right, (1, 0),
            // gives (0, -1), down and out. With clockwise corners the shape would come out empty.
            var n = new Vector2(e.Y, -e.X);
            // The largest edge distance wins, so a point is inside only when it is behind all the
            // edges. Subtracting a constant from the result, as Play does, pushes the edges out
            // and keeps the corners sharp.
            d = MathF.Max(d, Vector2.Dot(p - a, n));
        }
        return d;
    }
    private static float Union(params float[] d) => d.Min();
    /// <summary>
    /// Keeps what is in a and not in b: negating b turns its inside out, and the maximum needs both
    /// conditions to hold.
    /// </summary>
    private static float Cut(float a, float b) => MathF.Max(a, -b);
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// An icon value without its own arm gets a plain disc instead of an error, so a new UiIcon
    /// needs an arm here to look like anything.
    /// </summary>
    private static Func<Vector2, float> Shape(UiIcon icon) => icon switch
    {
        UiIcon.Pause => p => Union(Box(p, V(-0.3f, 0), V(0.14f, 0.55f), 0.06f), Box(p, V(0.3f, 0), V(0.14f, 0.55f), 0.06f)),
        UiIcon.Play => p => Poly(p, V(-0.4f, -0.6f), V(0.6f, 0), V(-0.4f, 0.6f)) - 0.03f,
        UiIcon.Next => p => Union(Poly(p, V(-0.6f, -0.55f), V(0.25f, 0), V(-0.6f, 0.55f)), Box(p, V(0.45f, 0), V(0.1f, 0.55f), 0.04f)),
        UiIcon.Skip => p => Union(Poly(p, V(-0.75f, -0.5f), V(0f, 0), V(-0.75f, 0.5f)), Poly(p, V(0f, -0.5f), V(0.75f, 0), V(0f, 0.5f))),
        UiIcon.Wheel => p => Union(Ring(p, Vector2.Zero, 0.68f, 0.1f), Circle(p, Vector2.Zero, 0.16f),
            Segment(p, V(0, 0), V(-0.62f, 0.1f), 0.08f), Segment(p, V(0, 0), V(0.62f, 0.1f), 0.08f), Segment(p, V(0, 0), V(0, -0.62f), 0.08f)),
        UiIcon.Clock => p => Union(Ring(p, Vector2.Zero, 0.7f, 0.09f), Segment(p, V(0, 0), V(0, 0.45f), 0.07f), Segment(p, V(0, 0), V(0.32f, -0.15f), 0.07f)),
        UiIcon.Shield => p => Union(Box(p, V(0, 0.22f), V(0.55f, 0.45f), 0.12f), Poly(p, V(-0.55f, 0.05f), V(0, -0.8f), V(0.55f, 0.05f))),
        UiIcon.Coin => p => Cut(Circle(p, Vector2.Zero, 0.75f), Union(Ring(p, Vector2.Zero, 0.56f, 0.05f), Box(p, V(0, 0), V(0.09f, 0.3f), 0.03f))),
        UiIcon.Video => p => Union(Box(p, V(-0.18f, 0), V(0.5f, 0.4f), 0.1f), Poly(p, V(0.38f, 0), V(0.8f, -0.38f), V(0.8f, 0.38f))),
        UiIcon.Retry => p => Union(Cut(Ring(p, Vector2.Zero, 0.55f, 0.11f), Poly(p, V(0, 0), V(0.9f, -0.1f), V(0.9f, 0.9f))), Poly(p, V(0.3f, 0.2f), V(0.85f, 0.25f), V(0.6f, 0.75f))),
        UiIcon.Home => p => Union(Poly(p, V(-0.8f, 0.05f), V(0.8f, 0.05f), V(0, 0.75f)), Cut(Box(p, V(0, -0.35f), V(0.5f, 0.42f)), Box(p, V(0, -0.5f), V(0.15f, 0.3f)))),
        UiIcon.Bulb => p => Union(Circle(p, V(0, 0.2f), 0.48f), Box(p, V(0, -0.42f), V(0.22f, 0.14f), 0.04f), Box(p, V(0, -0.66f), V(0.16f, 0.06f), 0.03f)),
        UiIcon.Belt => p => Union(Segment(p, V(-0.55f, 0.6f), V(0.5f, -0.55f), 0.11f), Box(p, V(0.45f, -0.52f), V(0.2f, 0.14f), 0.05f), Ring(p, V(-0.3f, 0.55f), 0.16f, 0.06f)),
        UiIcon.Key => p => Union(Cut(Circle(p, V(-0.4f, 0.25f), 0.34f), Circle(p, V(-0.4f, 0.25f), 0.13f)), Segment(p, V(-0.2f, 0.05f), V(0.6f, -0.6f), 0.09f), Segment(p, V(0.35f, -0.4f), V(0.5f, -0.25f), 0.07f)),
        UiIcon.ArrowLeft => p => Union(Poly(p, V(-0.75f, 0), V(-0.1f, -0.6f), V(-0.1f, 0.6f)), Box(p, V(0.3f, 0), V(0.42f, 0.2f))),
        UiIcon.ArrowRight => p => Union(Poly(p, V(0.75f, 0), V(0.1f, 0.6f), V(0.1f, -0.6f)), Box(p, V(-0.3f, 0), V(0.42f, 0.2f))),
        UiIcon.Cross => p => Union(Segment(p, V(-0.5f, -0.5f), V(0.5f, 0.5f), 0.12f), Segment(p, V(-0.5f, 0.5f), V(0.5f, -0.5f), 0.12f)),
        UiIcon.Warning => p => Cut(Poly(p, V(-0.8f, -0.65f), V(0.8f, -0.65f), V(0, 0.75f)) - 0.05f,
            Union(Box(p, V(0, 0.05f), V(0.07f, 0.3f), 0.03f), Circle(p, V(0, -0.42f), 0.09f))),
        UiIcon.Fuel => p => Union(Cut(Box(p, V(-0.2f, -0.05f), V(0.42f, 0.65f), 0.08f), Box(p, V(-0.2f, 0.3f), V(0.26f, 0.18f), 0.03f)),
            Segment(p, V(0.22f, 0.3f), V(0.55f, 0.1f), 0.06f), Segment(p, V(0.55f, 0.1f), V(0.55f, -0.5f), 0.06f)),
        UiIcon.Hay => p => Union(Cut(Box(p, V(0, 0), V(0.75f, 0.45f), 0.2f), Union(Box(p, V(-0.3f, 0), V(0.03f, 0.5f)), Box(p, V(0.3f, 0), V(0.03f, 0.5f))))),
        UiIcon.Star => p => Star(p, 0.8f, 0.36f),
        UiIcon.Pedal => p => Union(Cut(Box(p, V(0, 0.05f), V(0.42f, 0.7f), 0.14f), Union(Box(p, V(0, 0.4f), V(0.28f, 0.04f)), Box(p, V(0, 0.1f), V(0.28f, 0.04f)), Box(p, V(0, -0.2f), V(0.28f, 0.04f))))),
        UiIcon.Hitch => p => Union(Ring(p, V(0.25f, 0.2f), 0.3f, 0.1f), Segment(p, V(-0.7f, -0.5f), V(0.05f, -0.05f), 0.12f)),
        UiIcon.Flag => p => Union(Box(p, V(-0.45f, 0), V(0.07f, 0.75f), 0.03f), Poly(p, V(-0.4f, 0.72f), V(-0.4f, 0.05f), V(0.65f, 0.4f))),
        _ => p => Circle(p, Vector2.Zero, 0.5f),
    };

    private static float Star(Vector2 p, float outer, float inner)
    {
        // Five points: the distance to the union of five thin triangles from the centre.
        var d = float.MaxValue;
        for (var i = 0; i < 5; i++)
        {
            // Starts at a quarter turn, so the first tip points straight up; the others follow
            // every 72 degrees, with the inner corners 36 degrees to either side.
            var a = MathF.PI / 2 + i * MathF.Tau / 5;
            var tip = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            var l = new Vector2(MathF.Cos(a + MathF.PI / 5), MathF.Sin(a + MathF.PI / 5)) * inner;
            var r = new Vector2(MathF.Cos(a - MathF.PI / 5), MathF.Sin(a - MathF.PI / 5)) * inner;
            // Corners run centre, right, tip, left, which is the counter-clockwise order Poly
            // needs.
            d = MathF.Min(d, Poly(p, Vector2.Zero, r, tip, l));
            d = MathF.Min(d, Poly(p, Vector2.Zero, r, tip));
        }
        // Neighbouring points share an edge where the distance is 0, which would show as
        // half-clear seams from the centre. A disc of 0.36 × 0.95 = 0.342 covers them and stays
        // within the inner corners at 0.36.
        return MathF.Min(d, Circle(p, Vector2.Zero, inner * 0.95f));
    }
}
