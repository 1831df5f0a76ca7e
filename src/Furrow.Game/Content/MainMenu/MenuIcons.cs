/*
 * Computes the menu's pictures from distance formulas instead of loading image files. Each shape
 * is a function over a square from −1 to 1, with y pointing down, whose value is negative inside
 * the shape and positive outside. Union joins two shapes and Cut removes the second from the
 * first, so the order of these calls decides what stays visible. Single-colour icons go through
 * Mask, which draws on first use and keeps the result by name. The coloured ones are painted in
 * layers and held in Lazy fields.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using static Furrow.Game.Content.MainMenu.Shapes2D;

namespace Furrow.Game.Content.MainMenu;

/// <summary>
/// The front end's icons, drawn from shapes. Most are white masks tinted by the image that shows
/// them; the coin, the gift and the logo tractor carry their own colours. Made once per process:
/// they are read-only pictures.
/// </summary>
public static class MenuIcons
{
    /// <summary>
    /// Side in pixels of the masks, the coin and the gift; the logo tractor sets its own, larger
    /// size.
    /// </summary>
    private const int Size = 128;
    /// <summary>
    /// Lazy runs its factory on the first read of Value, even when several threads ask together,
    /// and then returns the same texture.
    /// </summary>
    private static readonly Lazy<Texture2D> s_coin = new(MakeCoin);
    private static readonly Lazy<Texture2D> s_gift = new(MakeGift);
    private static readonly Lazy<Texture2D> s_logoTractor = new(MakeLogoTractor);
    /// <summary>
    /// Read and written only under the lock in Mask, which uses the dictionary itself as the lock
    /// object.
    /// </summary>
    private static readonly Dictionary<string, Texture2D> s_masks = new();

    public static Texture2D Coin => s_coin.Value;
    public static Texture2D Gift => s_gift.Value;
    public static Texture2D LogoTractor => s_logoTractor.Value;

    /// <summary>
    /// Subtracting from a distance moves the outline outwards, here by about 0.06, and rounds the
    /// triangle's sharp corners.
    /// </summary>
    public static Texture2D Play => Mask("icon-play", p => Polygon(p, [new(-0.45f, -0.62f), new(0.65f, 0), new(-0.45f, 0.62f)]) - 0.06f);
    public static Texture2D ChevronLeft => Mask("icon-left", p => Union(Segment(p, new(0.25f, -0.55f), new(-0.3f, 0), 0.13f), Segment(p, new(-0.3f, 0), new(0.25f, 0.55f), 0.13f)));
    /// <summary>
    /// The left chevron with the sign of each x reversed; change both together to keep them a
    /// mirrored pair.
    /// </summary>
    public static Texture2D ChevronRight => Mask("icon-right", p => Union(Segment(p, new(-0.25f, -0.55f), new(0.3f, 0), 0.13f), Segment(p, new(0.3f, 0), new(-0.25f, 0.55f), 0.13f)));
    public static Texture2D Back => Mask("icon-back", p => Union(Union(
        Segment(p, new(-0.55f, 0), new(0.6f, 0), 0.11f),
        Segment(p, new(-0.55f, 0), new(-0.12f, -0.45f), 0.11f)),
        Segment(p, new(-0.55f, 0), new(-0.12f, 0.45f), 0.11f)));
    public static Texture2D Close => Mask("icon-close", p => Union(Segment(p, new(-0.45f, -0.45f), new(0.45f, 0.45f), 0.12f), Segment(p, new(0.45f, -0.45f), new(-0.45f, 0.45f), 0.12f)));
    public static Texture2D Plus => Mask("icon-plus", p => Union(Segment(p, new(0, -0.55f), new(0, 0.55f), 0.14f), Segment(p, new(-0.55f, 0), new(0.55f, 0), 0.14f)));
    public static Texture2D Tick => Mask("icon-tick", p => Union(Segment(p, new(-0.55f, 0.02f), new(-0.15f, 0.42f), 0.13f), Segment(p, new(-0.15f, 0.42f), new(0.6f, -0.45f), 0.13f)));
    /// <summary>
    /// The call to Star reaches the imported Shapes2D method, not this property: C# passes over a
    /// member that cannot be invoked when it resolves a call.
    /// </summary>
    public static Texture2D Star => Mask("icon-star", p => Polygon(p, Star(new(0, 0.06f), 0.85f, 0.38f)) - 0.04f);

    public static Texture2D Gear => Mask("icon-gear", p =>
    {
        var d = Circle(p, Vector2.Zero, 0.55f);
        for (var i = 0; i < 8; i++)
        {
            // The eight teeth stand 45 degrees apart.
            var a = i * MathF.PI / 4;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Turns the point into the tooth's own frame, x along the tooth and y across it, so
            // one upright box serves all eight. For i = 2 the direction is (0, 1), and the point
            // (0, 0.7) becomes (0.7, 0), inside the tooth.
            var local = new Vector2(Vector2.Dot(p, dir), Vector2.Dot(p, new Vector2(-dir.Y, dir.X)));
            // The box runs from 0.42 to 0.82 along the tooth, so its foot lies inside the disc of
            // radius 0.55 and no gap opens between them.
            d = Union(d, Box(local, new Vector2(0.62f, 0), new Vector2(0.2f, 0.14f), 0.04f));
        }
        return Cut(d, Circle(p, Vector2.Zero, 0.24f));
    });

    public static Texture2D Shield => Mask("icon-shield", p =>
    {
        var outer = Polygon(p, [new(0, -0.8f), new(0.68f, -0.52f), new(0.6f, 0.2f), new(0, 0.82f), new(-0.6f, 0.2f), new(-0.68f, -0.52f)]) - 0.04f;
        var tick = Union(Segment(p, new(-0.28f, 0.02f), new(-0.06f, 0.26f), 0.09f), Segment(p, new(-0.06f, 0.26f), new(0.32f, -0.22f), 0.09f));
        // The tick is a hole, so whatever lies behind the icon shows through it.
        return Cut(outer, tick);
    });

    public static Texture2D Envelope => Mask("icon-mail", p =>
    {
        var body = Box(p, new(0, 0.05f), new(0.78f, 0.52f), 0.1f);
        // Two strokes meeting at (0, 0.12) form the V of the flap, which is then cut out of the
        // body as a line.
        var flap = Union(Segment(p, new(-0.66f, -0.36f), new(0, 0.12f), 0.08f), Segment(p, new(0, 0.12f), new(0.66f, -0.36f), 0.08f));
        return Cut(body, flap);
    });

    public static Texture2D Power => Mask("icon-power", p =>
    {
        var ring = Ring(p, new(0, 0.08f), 0.58f, 0.11f);
        var gap = Box(p, new(0, -0.5f), new(0.26f, 0.4f));
        // The gap is cut from the ring before the bar is added. The gap spans y from −0.9 to −0.1,
        // so cutting it last would erase most of the bar as well.
        return Union(Cut(ring, gap), Segment(p, new(0, -0.75f), new(0, 0.05f), 0.11f));
    });

    public static Texture2D Lock => Mask("icon-lock", p =>
    {
        var body = Box(p, new(0, 0.28f), new(0.58f, 0.44f), 0.1f);
        // The box covers y from −0.2 down, so only the upper half of the ring is left as the arch.
        var shackle = Cut(Ring(p, new(0, -0.2f), 0.36f, 0.1f), Box(p, new(0, 0.3f), new(0.6f, 0.5f)));
        // The legs carry the arch from y = −0.2 into the body, whose top edge is at 0.28 − 0.44 =
        // −0.16.
        var legs = Union(Segment(p, new(-0.36f, -0.2f), new(-0.36f, 0), 0.1f), Segment(p, new(0.36f, -0.2f), new(0.36f, 0), 0.1f));
        var keyhole = Union(Circle(p, new(0, 0.2f), 0.1f), Box(p, new(0, 0.36f), new(0.045f, 0.14f)));
        return Cut(Union(body, Union(shackle, legs)), keyhole);
    });

    /// <summary>A film camera: "watch a video".</summary>
    public static Texture2D Video => Mask("icon-video", p =>
    {
        var body = Box(p, new(-0.18f, 0.05f), new(0.5f, 0.4f), 0.1f);
        var lens = Polygon(p, [new(0.36f, -0.02f), new(0.82f, -0.32f), new(0.82f, 0.42f), new(0.36f, 0.12f)]) - 0.03f;
        var play = Polygon(p, [new(-0.34f, -0.16f), new(0.02f, 0.05f), new(-0.34f, 0.26f)]);
        return Cut(Union(body, lens), play);
    });

    /// <summary>A paint roller.</summary>
    public static Texture2D Paint => Mask("icon-paint", p =>
    {
        var roller = Box(p, new(-0.05f, -0.5f), new(0.58f, 0.2f), 0.1f);
        // Each stroke starts where the previous one ends, which keeps the bent arm unbroken. The
        // short stroke in the return line continues it from (0.05, 0.1) into the handle.
        var arm = Union(Segment(p, new(0.55f, -0.5f), new(0.7f, -0.5f), 0.06f), Union(Segment(p, new(0.7f, -0.5f), new(0.7f, -0.05f), 0.06f), Segment(p, new(0.7f, -0.05f), new(0.05f, 0.1f), 0.06f)));
        var handle = Box(p, new(0.05f, 0.5f), new(0.12f, 0.32f), 0.08f);
        return Union(roller, Union(arm, Union(Segment(p, new(0.05f, 0.1f), new(0.05f, 0.2f), 0.06f), handle)));
    });

    /// <summary>A waving flag on its pole.</summary>
    public static Texture2D Flag => Mask("icon-flag", p =>
    {
        var pole = Box(p, new(-0.6f, 0.05f), new(0.07f, 0.8f), 0.05f);
        // The shift depends on x alone: 0 at x = −0.5, near the pole, and at its largest, 0.08,
        // near x = −0.19.
        var wave = 0.08f * MathF.Sin((p.X + 0.5f) * 5f);
        // Moving the sample point up by the wave moves the cloth down by as much, so at the
        // largest shift its top edge sits at −0.64 instead of −0.72.
        var cloth = Box(new Vector2(p.X, p.Y - wave), new(0.05f, -0.38f), new(0.62f, 0.34f), 0.04f);
        return Union(pole, cloth);
    });

    public static Texture2D Clock => Mask("icon-clock", p =>
        Union(Ring(p, Vector2.Zero, 0.66f, 0.1f), Union(Segment(p, Vector2.Zero, new(0, -0.42f), 0.09f), Segment(p, Vector2.Zero, new(0.3f, 0.12f), 0.09f))));

    /// <summary>A trailer seen from the side.</summary>
    public static Texture2D Trolley => Mask("icon-trolley", p =>
    {
        var bed = Box(p, new(0.1f, -0.12f), new(0.62f, 0.26f), 0.06f);
        var wheel = Cut(Circle(p, new(0.15f, 0.38f), 0.26f), Circle(p, new(0.15f, 0.38f), 0.1f));
        var bar = Segment(p, new(-0.52f, 0.08f), new(-0.85f, 0.22f), 0.07f);
        return Union(bed, Union(wheel, bar));
    });

    /// <summary>A tractor seen from the side, as one shape (loading screen, level cards).</summary>
    public static Texture2D TractorMask => Mask("icon-tractor", TractorShape);

    /// <summary>A trophy cup.</summary>
    public static Texture2D Trophy => Mask("icon-trophy", p =>
    {
        var cup = Union(Box(p, new(0, -0.35f), new(0.45f, 0.3f), 0.08f), Circle(p, new(0, -0.1f), 0.45f));
        // Trims everything above y = −0.6, which takes off most of the box's rounded top corners
        // and leaves a flat rim.
        cup = Cut(cup, Box(p, new(0, -0.85f), new(0.6f, 0.25f)));
        var handles = Union(Ring(p, new(-0.48f, -0.3f), 0.2f, 0.07f), Ring(p, new(0.48f, -0.3f), 0.2f, 0.07f));
        var stem = Box(p, new(0, 0.42f), new(0.09f, 0.16f));
        var foot = Box(p, new(0, 0.66f), new(0.4f, 0.1f), 0.05f);
        return Union(Union(cup, handles), Union(stem, foot));
    });

    /// <summary>
    /// Repeats the part positions and sizes of LogoArt.Tractor as plain numbers, apart from smaller
    /// hubs. A change to the logo's outline does not reach this mask unless it is made here too.
    /// </summary>
    private static float TractorShape(Vector2 p)
    {
        var rear = Circle(p, new(-0.38f, 0.28f), 0.42f);
        var front = Circle(p, new(0.52f, 0.44f), 0.26f);
        var body = Box(p, new(0.18f, 0.08f), new(0.52f, 0.2f), 0.06f);
        var cabin = Box(p, new(-0.34f, -0.38f), new(0.3f, 0.36f), 0.05f);
        var window = Box(p, new(-0.3f, -0.44f), new(0.18f, 0.2f), 0.03f);
        var stack = Box(p, new(0.42f, -0.24f), new(0.05f, 0.18f), 0.02f);
        var shape = Union(Union(rear, front), Union(Union(body, Cut(cabin, window)), stack));
        // The hubs are cut from the joined shape because the bonnet overlaps the rear one; holes
        // made in the wheel alone would be partly filled again.
        return Cut(Cut(shape, Circle(p, new(-0.38f, 0.28f), 0.16f)), Circle(p, new(0.52f, 0.44f), 0.1f));
    }

    /// <summary>
    /// The name is the whole key: once a name is stored, the shape passed in is ignored, so two
    /// icons sharing a name would both show whichever was drawn first.
    /// </summary>
    private static Texture2D Mask(string name, Func<Vector2, float> shape)
    {
        lock (s_masks)
        {
            // Drawing happens inside the lock, so two threads cannot draw the same icon twice. If
            // drawing throws, nothing is stored and the next read tries again. The Shapes2D
            // qualifier is needed because this class's own Mask hides the imported one.
            if (!s_masks.TryGetValue(name, out var t)) s_masks[name] = t = Shapes2D.Mask(name, Size, shape);
            return t;
        }
    }

    private static Texture2D MakeCoin()
    {
        // Layers are listed from back to front. The face is moved by −0.03 against the rim, which
        // leaves the rim 0.11 wide at the right and 0.05 at the left, like a raised edge.
        var c = Vector2.Zero;
        return Layers("icon-coin", Size, Size,
            (p => Circle(p, c + new Vector2(0.04f, 0.06f), 0.88f), new Color(0.45f, 0.28f, 0.02f, 0.45f)),
            (p => Circle(p, c, 0.88f), Color.Hex("#D9921C")),
            (p => Circle(p, c + new Vector2(-0.03f, -0.03f), 0.8f), Color.Hex("#F7C640")),
            (p => Ring(p, c, 0.62f, 0.045f), Color.Hex("#D9921C")),
            (p => Polygon(p, Star(c, 0.42f, 0.18f)), Color.Hex("#E0A326")),
            (p => Circle(p, new Vector2(-0.38f, -0.42f), 0.14f), new Color(1, 1, 1, 0.55f)));
    }

    private static Texture2D MakeGift()
    {
        // The vertical ribbon comes after the box and the lid so that it crosses both, and the
        // faint white strip lies over them as a sheen.
        return Layers("icon-gift", Size, Size,
            (p => Box(p, new(0, 0.3f), new(0.62f, 0.5f), 0.06f), Color.Hex("#E0473C")),
            (p => Box(p, new(0, -0.18f), new(0.74f, 0.16f), 0.06f), Color.Hex("#F0584A")),
            (p => Box(p, new(0, 0.2f), new(0.13f, 0.62f)), Color.Hex("#F7C640")),
            (p => Ring(p, new(-0.24f, -0.5f), 0.18f, 0.07f), Color.Hex("#F7C640")),
            (p => Ring(p, new(0.24f, -0.5f), 0.18f, 0.07f), Color.Hex("#F7C640")),
            (p => Box(p, new(0.42f, 0.35f), new(0.08f, 0.3f), 0.04f), new Color(1, 1, 1, 0.18f)));
    }

    private static Texture2D MakeLogoTractor() => LogoArt.Picture("logo-tractor", 256, LogoArt.Tractor);
}
