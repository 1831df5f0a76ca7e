using Furrow.Desktop.Rendering;
using Furrow.Engine.UI;
using Xunit;

namespace Furrow.Desktop.Tests;

public class ShapeSplitTests
{
    // The interface shader's coverage of a point (see UiShaderSources.Shape), without a partial fill.
    private static float Coverage(Rect box, float radius, float softness, float ring, float x, float y)
    {
        var dist = ShapeSplit.Distance(box, radius, x, y);
        var s = MathF.Max(softness, ShapeSplit.MinSoftness);
        var a = 1 - SmoothStep(-s, s, dist);
        if (ring > 0) a *= SmoothStep(-ring - ShapeSplit.MinSoftness, -ring + ShapeSplit.MinSoftness, dist);
        return a;
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    public static TheoryData<float, float, float, float, float, float> Shapes => new()
    {
        // width, height, corner radius, softness, outline width, expected coverage in the middle
        { 300, 120, 20, 0, 0, 1 },      // a panel
        { 140, 140, 70, 0, 0, 1 },      // a round button
        { 140, 140, 90, 0, 0, 1 },      // a radius beyond half the box (the shader clamps it)
        { 200, 80, 0, 0, 0, 1 },        // square corners
        { 158, 158, 74, 8, 0, 1 },      // a soft shadow
        { 240, 81, 40, 0, 2, 0 },       // an outline's hole
        { 90, 90, 12, 0, 6, 0 },        // a thick outline on small corners
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_middle_is_where_every_pixel_comes_out_the_same(float w, float h, float radius, float softness, float ring, float expected)
    {
        var box = new Rect(10.5f, 20.25f, w, h);
        var middle = ShapeSplit.Middle(box, radius, softness, ring);
        Assert.True(middle.Width > 0 && middle.Height > 0, "a box this size has a middle");
        for (var i = 0; i <= 40; i++)
            for (var j = 0; j <= 40; j++)
            {
                var x = middle.X + middle.Width * i / 40f;
                var y = middle.Y + middle.Height * j / 40f;
                Assert.Equal(expected, Coverage(box, radius, softness, ring, x, y), 4);
            }
        // And it is not needlessly small: the flat middle is what saves the work.
        Assert.True(middle.Width * middle.Height >= 0.4f * w * h, $"the middle {middle} is small for the box");
    }

    [Fact]
    public void A_box_too_small_for_its_edges_has_no_middle()
    {
        var middle = ShapeSplit.Middle(new Rect(0, 0, 10, 10), 5, 8, 0);
        Assert.True(middle.Width <= 0 || middle.Height <= 0);
    }

    [Theory]
    [InlineData(0, 0, 100, 50, 20, 10, 60, 30)]   // middle inside: four bands
    [InlineData(0, 0, 100, 50, -5, 10, 60, 30)]   // middle reaching out on the left: three
    [InlineData(0, 0, 100, 50, 200, 10, 60, 30)]  // middle outside the quad: the quad whole
    public void The_bands_and_the_middle_cover_the_quad_once(float qx, float qy, float qw, float qh, float mx, float my, float mw, float mh)
    {
        var quad = new Rect(qx, qy, qw, qh);
        var middle = ShapeSplit.Clip(quad, new Rect(mx, my, mw, mh));
        Span<Rect> bands = stackalloc Rect[4];
        var n = ShapeSplit.Around(quad, new Rect(mx, my, mw, mh), bands);
        var pieces = bands[..n].ToArray().Append(middle).Where(r => r.Width > 0 && r.Height > 0).ToList();
        Assert.Equal(quad.Width * quad.Height, pieces.Sum(r => r.Width * r.Height), 3);
        for (var x = qx + 0.5f; x < qx + qw; x += 1)
            for (var y = qy + 0.5f; y < qy + qh; y += 1)
                Assert.Equal(1, pieces.Count(r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height));
    }

    [Fact]
    public void An_opaque_fill_hides_the_middle_of_its_own_shadow_but_not_of_a_shadow_beside_it()
    {
        // A button and the shadow the painter draws under it: 6 px lower, 12 px soft, the corner a little wider.
        var button = new Rect(100, 100, 140, 140);
        var shadow = new Rect(100, 106, 140, 140);
        Assert.True(ShapeSplit.FillCovers(button, 70, ShapeSplit.Middle(shadow, 70 + 3.6f, 12, 0)));
        Assert.True(ShapeSplit.FillCovers(new Rect(0, 0, 300, 80), 16, ShapeSplit.Middle(new Rect(0, 6, 300, 80), 19.6f, 12, 0)));
        Assert.False(ShapeSplit.FillCovers(button, 70, new Rect(150, 90, 40, 40)));   // pokes out at the top
        Assert.False(ShapeSplit.FillCovers(button, 70, new Rect(102, 102, 20, 20)));  // in the rounded-off corner
    }
}
