/*
 * Paints shapes over one another into float colour planes, then converts the result to an opaque
 * texture. Each shape method maps its coordinates through the current placement and gives Shape a
 * bounding box and a signed distance in pixels, negative inside. Shape turns that distance into
 * coverage and Blend mixes the colour in. Later calls cover earlier ones, so draw from back to
 * front, and set the placement before the shapes it should move. VerticalGradient ignores the
 * placement and works in picture rows.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;

namespace Furrow.Game.Services.CrossPromotion;

/// <summary>
/// A small anti-aliased 2D painter for the pictures the game draws itself (the settings panel's icons;
/// the artwork tool draws the shipped cross-promotion pictures with it too). Shapes are described by signed distances, so edges come out smooth at any size.
/// A placement (offset and scale) lets one drawing of a subject be reused large and small.
/// </summary>
public sealed class Painter
{
    /// <summary>
    /// Stored row by row at y * Width + x. They start at zero, so unpainted pixels come out black.
    /// </summary>
    private readonly float[] _r, _g, _b;
    private Vector2 _offset;
    private float _scale = 1f;

    public Painter(int width, int height)
    {
        Width = width; Height = height;
        _r = new float[width * height]; _g = new float[width * height]; _b = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Places later drawing: a point p is drawn at offset + p·scale.</summary>
    public void Place(float x, float y, float scale) { _offset = new Vector2(x, y); _scale = scale; }
    public void ResetPlacement() => Place(0, 0, 1);

    /// <summary>
    /// Fills whole rows from fromY up to, but not including, toY; a negative toY means down to the
    /// bottom edge.
    /// </summary>
    public void VerticalGradient(Color top, Color bottom, float fromY = 0, float toY = -1)
    {
        var y0 = (int)Math.Max(0, fromY);
        var y1 = toY < 0 ? Height : (int)Math.Min(Height, toY);
        for (var y = y0; y < y1; y++)
        {
            // Dividing by the row count less one gives the last row exactly the bottom colour:
            // five rows get 0, 0.25, 0.5, 0.75 and 1. A single row takes the top colour instead of
            // dividing by zero.
            var t = y1 - y0 <= 1 ? 0 : (y - y0) / (float)(y1 - y0 - 1);
            var c = Color.Lerp(top, bottom, t);
            for (var x = 0; x < Width; x++) Blend(x, y, c, 1);
        }
    }

    public void Circle(float cx, float cy, float radius, Color c)
    {
        var (p, r) = (Map(cx, cy), radius * _scale);
        Shape(p.X - r, p.Y - r, p.X + r, p.Y + r, c, q => Vector2.Distance(q, p) - r);
    }

    public void Ring(float cx, float cy, float radius, float thickness, Color c)
    {
        var (p, r, t) = (Map(cx, cy), radius * _scale, thickness * _scale / 2);
        // Measures from the middle of the band: with radius 10 and thickness 4, a point 11 from
        // the centre gives |11 - 10| - 2 = -1, inside.
        Shape(p.X - r - t, p.Y - r - t, p.X + r + t, p.Y + r + t, c, q => MathF.Abs(Vector2.Distance(q, p) - r) - t);
    }

    public void Ellipse(float cx, float cy, float rx, float ry, Color c)
    {
        var p = Map(cx, cy);
        var (ax, ay) = (rx * _scale, ry * _scale);
        var m = MathF.Min(ax, ay);
        Shape(p.X - ax, p.Y - ay, p.X + ax, p.Y + ay, c, q =>
        {
            var d = new Vector2((q.X - p.X) / ax, (q.Y - p.Y) / ay);
            // An approximation, exact along the shorter axis only. With half-axes 20 and 10, a
            // point 2 pixels beyond the long end gives (1.1 - 1) * 10 = 1, so the edge is softer
            // there.
            return (d.Length() - 1) * m;
        });
    }

    public void RoundRect(float x, float y, float w, float h, float radius, Color c)
    {
        var a = Map(x, y);
        // Capping the radius at half the shorter side keeps the inner half-size from going
        // negative; a larger radius just gives fully rounded ends.
        var (sw, sh, rad) = (w * _scale, h * _scale, MathF.Min(radius * _scale, MathF.Min(w, h) * _scale / 2));
        var centre = new Vector2(a.X + sw / 2, a.Y + sh / 2);
        var half = new Vector2(sw / 2 - rad, sh / 2 - rad);
        Shape(a.X, a.Y, a.X + sw, a.Y + sh, c, q =>
        {
            var d = Vector2.Abs(q - centre) - half;
            var outside = Vector2.Max(d, Vector2.Zero).Length();
            return outside + MathF.Min(MathF.Max(d.X, d.Y), 0) - rad;
        });
    }

    public void Rect(float x, float y, float w, float h, Color c) => RoundRect(x, y, w, h, 0, c);

    /// <summary>A stroke with round ends.</summary>
    public void Line(float x1, float y1, float x2, float y2, float width, Color c)
    {
        var (a, b, r) = (Map(x1, y1), Map(x2, y2), width * _scale / 2);
        var ab = b - a;
        // The floor avoids dividing by zero when both ends coincide; the line then becomes a round
        // dot.
        var len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        Shape(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r, c, q =>
        {
            var t = Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0, 1);
            return Vector2.Distance(q, a + ab * t) - r;
        });
    }

    /// <summary>A filled polygon given as x0, y0, x1, y1, …</summary>
    public void Polygon(Color c, params float[] xy)
    {
        // Needs at least one point, since Min throws on an empty array. The outline closes itself
        // from the last point to the first.
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++) pts[i] = Map(xy[2 * i], xy[2 * i + 1]);
        var (minX, minY, maxX, maxY) = (pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y));
        Shape(minX, minY, maxX, maxY, c, q =>
        {
            var best = float.MaxValue;
            var inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var (pi, pj) = (pts[i], pts[j]);
                var e = pj - pi;
                var t = Math.Clamp(Vector2.Dot(q - pi, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0, 1);
                best = MathF.Min(best, Vector2.Distance(q, pi + e * t));
                // Even-odd rule: each edge crossed to the right of the point flips the state, so
                // doubly covered areas become holes. Horizontal edges fail the first test, which
                // also keeps the division from meeting zero.
                if ((pi.Y > q.Y) != (pj.Y > q.Y) && q.X < (pj.X - pi.X) * (q.Y - pi.Y) / (pj.Y - pi.Y) + pi.X) inside = !inside;
            }
            return inside ? -best : best;
        });
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Width, Height, name);
        for (var i = 0; i < _r.Length; i++)
        {
            t.Pixels[i * 4] = ToByte(_r[i]);
            t.Pixels[i * 4 + 1] = ToByte(_g[i]);
            t.Pixels[i * 4 + 2] = ToByte(_b[i]);
            t.Pixels[i * 4 + 3] = 255;
        }
        t.Apply();
        return t;
    }

    private Vector2 Map(float x, float y) => _offset + new Vector2(x, y) * _scale;

    private void Shape(float minX, float minY, float maxX, float maxY, Color c, Func<Vector2, float> distance)
    {
        // The extra pixel leaves room for the soft edge, which reaches half a pixel past the
        // outline. Clamping to the picture matters because Blend does not check its indices.
        var x0 = Math.Max(0, (int)MathF.Floor(minX) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(minY) - 1);
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX) + 1);
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY) + 1);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var d = distance(new Vector2(x + 0.5f, y + 0.5f));
                // Distance is taken at the pixel's centre: -0.5 or less covers it fully, 0 covers
                // half, 0.5 or more leaves it untouched.
                var cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover > 0) Blend(x, y, c, cover);
            }
    }

    private void Blend(int x, int y, Color c, float cover)
    {
        var a = c.A * cover;
        var i = y * Width + x;
        _r[i] += (c.R - _r[i]) * a;
        _g[i] += (c.G - _g[i]) * a;
        _b[i] += (c.B - _b[i]) * a;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
