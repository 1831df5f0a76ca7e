using Furrow.Engine.UI;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Where a rounded box needs its distance field. Inside a box, away from its edges and corners, every pixel
/// comes out the same: all of the fill or soft shadow, or none of an outline (its hole). Only the band around
/// that middle needs the per-pixel shape; the middle is drawn flat or not at all. Pure arithmetic on the same
/// distance the interface shader works out (<see cref="UiShaderSources.Shape"/>), so it is tested without a window.
/// </summary>
internal static class ShapeSplit
{
    /// <summary>The shader's smallest edge softness, pixels.</summary>
    public const float MinSoftness = 0.75f;

    /// <summary>
    /// The middle of a box where the shader's coverage is the same for every pixel: 1 for a fill or shadow
    /// (<paramref name="ring"/> 0), 0 inside an outline of width <paramref name="ring"/>. Empty (zero size) when
    /// the box is too small to have one.
    /// </summary>
    public static Rect Middle(Rect box, float radius, float softness, float ring)
    {
        var r = Math.Clamp(radius, 0, MathF.Min(box.Width, box.Height) / 2);
        // The coverage is even where the distance inside the outline is at least k: one softness for a fill,
        // the outline's width and a softness for an outline's hole.
        var k = ring > 0 ? ring + MinSoftness : MathF.Max(softness, MinSoftness);
        // A rectangle inset by d is k inside the straight edges when d ≥ k; its corners, the points nearest a
        // rounded corner, are √2 (r − d) from the corner's centre, which is k inside when d ≥ r − (r − k) / √2.
        var inset = r > k ? MathF.Max(k, r - (r - k) / MathF.Sqrt(2)) : k;
        var w = box.Width - 2 * inset;
        var h = box.Height - 2 * inset;
        return w > 0 && h > 0 ? new Rect(box.X + inset, box.Y + inset, w, h) : default;
    }

    /// <summary>The signed distance in pixels from a point to the rounded box's outline (negative inside), as the shader has it.</summary>
    public static float Distance(Rect box, float radius, float x, float y)
    {
        var hx = box.Width / 2; var hy = box.Height / 2;
        var r = MathF.Min(MathF.Max(radius, 0), MathF.Min(hx, hy));
        var qx = MathF.Abs(x - (box.X + hx)) - hx + r;
        var qy = MathF.Abs(y - (box.Y + hy)) - hy + r;
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>
    /// True when a fill of <paramref name="box"/> covers all of <paramref name="inner"/> completely (no soft edge
    /// reaches into it): what an opaque fill hides of a shadow beneath it need not be drawn.
    /// </summary>
    public static bool FillCovers(Rect box, float radius, Rect inner)
    {
        if (inner.Width <= 0 || inner.Height <= 0) return true;
        // The distance field of a rounded box is convex, so the worst point of a rectangle is a corner.
        var limit = -MinSoftness;
        return Distance(box, radius, inner.X, inner.Y) <= limit
            && Distance(box, radius, inner.X + inner.Width, inner.Y) <= limit
            && Distance(box, radius, inner.X, inner.Y + inner.Height) <= limit
            && Distance(box, radius, inner.X + inner.Width, inner.Y + inner.Height) <= limit;
    }

    /// <summary>
    /// The pieces of <paramref name="quad"/> around <paramref name="middle"/>: a band above and below across the
    /// full width, and one left and right between them. Together with the middle (clipped to the quad) they
    /// cover the quad exactly once. Returns how many were written (empty bands are left out).
    /// </summary>
    public static int Around(Rect quad, Rect middle, Span<Rect> bands)
    {
        var x0 = quad.X; var y0 = quad.Y; var x1 = quad.X + quad.Width; var y1 = quad.Y + quad.Height;
        var mx0 = Math.Clamp(middle.X, x0, x1); var mx1 = Math.Clamp(middle.X + middle.Width, x0, x1);
        var my0 = Math.Clamp(middle.Y, y0, y1); var my1 = Math.Clamp(middle.Y + middle.Height, y0, y1);
        if (mx1 <= mx0 || my1 <= my0) { bands[0] = quad; return 1; }
        var n = 0;
        if (my0 > y0) bands[n++] = new Rect(x0, y0, x1 - x0, my0 - y0);
        if (y1 > my1) bands[n++] = new Rect(x0, my1, x1 - x0, y1 - my1);
        if (mx0 > x0) bands[n++] = new Rect(x0, my0, mx0 - x0, my1 - my0);
        if (x1 > mx1) bands[n++] = new Rect(mx1, my0, x1 - mx1, my1 - my0);
        return n;
    }

    /// <summary>The middle clipped to the quad (empty when they do not meet).</summary>
    public static Rect Clip(Rect quad, Rect middle)
    {
        var x0 = MathF.Max(quad.X, middle.X); var y0 = MathF.Max(quad.Y, middle.Y);
        var x1 = MathF.Min(quad.X + quad.Width, middle.X + middle.Width); var y1 = MathF.Min(quad.Y + quad.Height, middle.Y + middle.Height);
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : default;
    }
}
