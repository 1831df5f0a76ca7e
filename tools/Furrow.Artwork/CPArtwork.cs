/*
 * Looks up a picture name in a table of games, paints that game's sky and scene on a new Painter
 * and returns the result as a texture. Program walks Names and hands each one to Draw, so both
 * must build and split names the same way. Scenes work in canvas pixels or fractions of the
 * canvas, then use Place to set down subjects such as Sheep or Bale, which draw in small
 * coordinates of their own. The placement is state kept in the Painter until the next Place or
 * ResetPlacement, so call order matters. Later shapes cover earlier ones, so scenes are painted
 * from back to front.
 */
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Game.Services.CrossPromotion;

namespace Furrow.Artwork;

/// <summary>
/// The advert pictures of our own games, drawn in code: an icon (256×256) and a pop-up (1280×720) for
/// each. The shipped feeds name them as content:/cp/images/&lt;game&gt;_icon.png and _popup.png; this
/// tool's program writes them there, and the game only ships the files.
/// </summary>
public static class CPArtwork
{
    public const int IconSize = 256;
    /// <summary>
    /// The title card and the pop-up scenes also hold literal coordinates laid out for 1280×720, so
    /// a new size here means going through those numbers too.
    /// </summary>
    public const int PopUpWidth = 1280;
    public const int PopUpHeight = 720;

    /// <summary>
    /// Key is the part of the picture name before the last underscore, and so ends up in the file
    /// name. Scene gets true for the icon and false for the pop-up.
    /// </summary>
    private sealed record Game(string Key, string Title, string Tagline, Color SkyTop, Color SkyBottom, Action<Painter, bool> Scene);

    /// <summary>
    /// The order here is the order of Names. Keys have to be unique, because Draw takes the first
    /// match.
    /// </summary>
    private static readonly Game[] Games =
    [
        new("sheepdogsprint", "SHEEPDOG SPRINT", "HERD THE FLOCK HOME!", Color.Hex("#5DB7F0"), Color.Hex("#CBEBFF"), Sheepdog),
        new("haybaletumble", "HAY BALE TUMBLE", "STACK IT HIGH BEFORE SUNSET", Color.Hex("#F2784B"), Color.Hex("#FFD58A"), HayBales),
        new("orchardexpress", "ORCHARD EXPRESS", "ALL ABOARD THE APPLE LINE", Color.Hex("#7FCCE8"), Color.Hex("#E9F8E0"), Orchard),
        new("pondpaddle", "POND PADDLE", "RACE THE DUCKS ACROSS THE LILIES", Color.Hex("#9AD8F5"), Color.Hex("#E6F7FF"), Pond),
        new("furrow", "FURROW", "PLOUGH, SOW AND HARVEST", Color.Hex("#7EC3F2"), Color.Hex("#FFF2C8"), Furrows),
    ];

    /// <summary>The names that can be drawn ("sheepdogsprint_icon", "sheepdogsprint_popup", …).</summary>
    public static IEnumerable<string> Names => Games.SelectMany(g => new[] { g.Key + "_icon", g.Key + "_popup" });

    /// <summary>Draws the named picture, or null for an unknown name.</summary>
    public static Texture2D? Draw(string name)
    {
        // Splits at the last underscore: "furrow_icon" has cut 6, giving the key "furrow" and the
        // kind "icon". A name with no underscore (-1) or nothing before it (0) is unknown.
        var cut = name.LastIndexOf('_');
        if (cut <= 0) return null;
        var game = Games.FirstOrDefault(g => g.Key == name[..cut]);
        var kind = name[(cut + 1)..];
        if (game == null || kind is not ("icon" or "popup")) return null;
        var icon = kind == "icon";
        var p = icon ? new Painter(IconSize, IconSize) : new Painter(PopUpWidth, PopUpHeight);
        p.VerticalGradient(game.SkyTop, game.SkyBottom);
        game.Scene(p, icon);
        // Scenes end with the placement of their last subject still set; without this the title
        // card would be shifted and scaled by it.
        p.ResetPlacement();
        if (!icon) TitleCard(p, game);
        return p.ToTexture(name);
    }

    private static void TitleCard(Painter p, Game g)
    {
        // PixelFont.Width counts cells, so this is the size of one cell in pixels: 13 for titles
        // up to 84 cells wide, and less beyond that, to keep the line within 1100 of the 1280
        // pixels.
        var cell = MathF.Min(13f, 1100f / PixelFont.Width(g.Title));
        p.Text(g.Title, PopUpWidth / 2f, 40, cell, Color.Hex("#FFF6D6"), Color.Hex("#3A2A1ACC"));
        var small = MathF.Min(5.5f, 900f / PixelFont.Width(g.Tagline));
        // The band follows the measured tagline with 26 pixels to spare on each side. Its height
        // allows seven cells of lettering plus 30, and the text starts 15 below its top, which
        // centres it. The text's own outline has alpha 0, as the band already gives the contrast.
        p.RoundRect(PopUpWidth / 2f - PixelFont.Width(g.Tagline) * small / 2 - 26, 150, PixelFont.Width(g.Tagline) * small + 52, 7 * small + 30, 22, new Color(0, 0, 0, 0.35f));
        p.Text(g.Tagline, PopUpWidth / 2f, 165, small, Color.White, new Color(0, 0, 0, 0.0f));
        // The call to action at the bottom right.
        p.RoundRect(962, 606, 280, 84, 40, new Color(0, 0, 0, 0.25f));
        // Covers the shadow except for a rim 6 pixels to the right and 10 below. The label is
        // centred on 1096, which is 956 plus half of 280.
        p.RoundRect(956, 596, 280, 84, 40, Color.Hex("#F2B33D"));
        p.RoundRect(956, 596, 280, 42, 40, Color.Hex("#F7C964"));
        p.Text("PLAY NOW", 1096, 620, 5, Color.White, Color.Hex("#8A5A10"));
    }

    // ---- scenes: icon = a close-up of the subject, pop-up = the wide view ----------------------

    private static void Hills(Painter p, bool icon, Color far, Color near, float horizon)
    {
        // Sizes are fractions of the canvas, so the same hills fit the square icon and the wide
        // pop-up. The near ground comes after the far hills to hide their lower halves, and its
        // rectangle is a full canvas high, so it reaches past the bottom edge.
        var (w, h) = (p.Width, p.Height);
        p.Ellipse(w * 0.2f, h * (horizon + 0.12f), w * 0.55f, h * 0.22f, far);
        p.Ellipse(w * 0.85f, h * (horizon + 0.1f), w * 0.5f, h * 0.2f, far.Scale(0.95f));
        p.Rect(0, h * (horizon + 0.12f), w, h, near);
        p.Ellipse(w * 0.5f, h * (horizon + 0.2f), w * 0.8f, h * 0.14f, near);
        _ = icon;
    }

    private static void Sun(Painter p, float x, float y, float r, Color c)
    {
        // The two translucent discs go first and stay visible as a glow around the solid one, out
        // to 1.5 times r.
        p.Circle(x, y, r * 1.5f, c.WithAlpha(0.18f));
        p.Circle(x, y, r * 1.2f, c.WithAlpha(0.3f));
        p.Circle(x, y, r, c);
    }

    private static void Cloud(Painter p, float x, float y, float s)
    {
        var c = new Color(1, 1, 1, 0.92f);
        p.Ellipse(x, y, 60 * s, 26 * s, c);
        p.Circle(x - 28 * s, y - 12 * s, 24 * s, c);
        p.Circle(x + 12 * s, y - 22 * s, 30 * s, c);
    }

    private static void Sheepdog(Painter p, bool icon)
    {
        Hills(p, icon, Color.Hex("#79C25A"), Color.Hex("#5FAE45"), 0.45f);
        if (icon)
        {
            // The sheep goes first so that the dog, at the larger scale, overlaps it and reads as
            // the nearer animal.
            p.Place(148, 150, 1.0f); Sheep(p);
            p.Place(6, 70, 1.55f); Dog(p);
            return;
        }
        Sun(p, 1120, 300, 46, Color.Hex("#FFE680"));
        Cloud(p, 260, 290, 1.1f); Cloud(p, 820, 260, 0.8f);
        // A fence across the field.
        for (var x = 40f; x < 1280; x += 110) p.Rect(x, 420, 14, 90, Color.Hex("#A77B4F"));
        p.Rect(0, 440, 1280, 12, Color.Hex("#C4976A")); p.Rect(0, 476, 1280, 12, Color.Hex("#C4976A"));
        (float x, float y, float s)[] flock = [(520, 470, 1.3f), (660, 500, 1.5f), (800, 460, 1.2f), (930, 520, 1.6f), (600, 580, 1.7f)];
        // Scale grows with y, from 1.2 at 460 to 1.7 at 580, so sheep lower in the picture look
        // closer. The lowest is last in the list and covers those behind it.
        foreach (var (x, y, s) in flock) { p.Place(x, y, s); Sheep(p); }
        p.Place(120, 460, 2.6f); Dog(p);
    }

    private static void Sheep(Painter p)
    {
        // Drawn facing right, in a space about 91 wide and 76 high from the placed point. The
        // greyer ellipse lies under the wool circles as shading, and the head comes after them so
        // the wool does not hide it.
        var wool = Color.Hex("#FBFBF4");
        var dark = Color.Hex("#2F2A28");
        p.Rect(16, 50, 7, 26, dark); p.Rect(50, 50, 7, 26, dark);
        p.Ellipse(38, 45, 38, 26, Color.Hex("#D9D6CB"));
        foreach (var (x, y, r) in new (float, float, float)[] { (14, 40, 16), (30, 28, 18), (50, 28, 18), (64, 40, 15), (38, 52, 20), (20, 54, 14), (58, 54, 14) })
            p.Circle(x, y, r, wool);
        p.Ellipse(78, 40, 13, 16, dark);
        p.Ellipse(70, 30, 7, 4, dark);
        p.Circle(82, 37, 2.6f, Color.White);
    }

    private static void Dog(Painter p)
    {
        var black = Color.Hex("#222428");
        var white = Color.Hex("#F4F1EA");
        p.Line(6, 30, 18, 44, 9, black); // tail
        p.Rect(22, 56, 8, 30, black); p.Rect(56, 56, 8, 30, black);
        p.Rect(30, 56, 8, 28, white); p.Rect(64, 56, 8, 28, white);
        p.Ellipse(46, 48, 32, 18, black);
        p.Ellipse(66, 50, 14, 14, white);
        p.Circle(80, 30, 16, black);
        p.Ellipse(90, 36, 12, 8, white);
        p.Circle(101, 34, 4, black);
        p.Polygon(black, 68, 22, 74, 6, 82, 18);
        p.Circle(84, 26, 3, Color.White); p.Circle(85, 26, 1.6f, black);
        p.Line(82, 44, 92, 48, 3, Color.Hex("#D2473C")); // tongue
    }

    private static void HayBales(Painter p, bool icon)
    {
        // Painted before the ground, which cuts it off. In the pop-up the disc reaches down to
        // about y 562 while the ground starts at 475, so the sun is setting; in the icon the whole
        // disc stays above the ground.
        Sun(p, p.Width * 0.5f, p.Height * (icon ? 0.42f : 0.62f), p.Height * (icon ? 0.2f : 0.16f), Color.Hex("#FFF0A8"));
        p.Rect(0, p.Height * 0.66f, p.Width, p.Height, Color.Hex("#C79A3D"));
        p.Ellipse(p.Width * 0.5f, p.Height * 0.68f, p.Width * 0.7f, p.Height * 0.05f, Color.Hex("#B5872F"));
        if (icon)
        {
            p.Place(128, 150, 1f); Bale(p, 70);
            p.Place(60, 200, 1f); Bale(p, 46);
            p.Place(196, 200, 1f); Bale(p, 46);
            return;
        }
        // A red barn on the left and a tower of bales on the right.
        p.Polygon(Color.Hex("#8C2A22"), 90, 330, 230, 250, 370, 330);
        p.Rect(110, 330, 240, 170, Color.Hex("#B8352B"));
        p.Rect(190, 400, 80, 100, Color.Hex("#6E1F19"));
        p.Line(190, 400, 270, 500, 8, Color.Hex("#F4E6D0")); p.Line(270, 400, 190, 500, 8, Color.Hex("#F4E6D0"));
        (float x, float y, float r)[] tower = [(640, 560, 70), (780, 560, 70), (920, 560, 70), (710, 430, 66), (850, 430, 66), (780, 306, 62)];
        foreach (var (x, y, r) in tower) { p.Place(x, y, 1); Bale(p, r); }
        // The pitchfork is given in canvas pixels, but the last bale has left the placement at
        // (780, 306).
        p.ResetPlacement();
        p.Line(1000, 380, 1060, 300, 6, Color.Hex("#6B4A24"));
        p.Polygon(Color.Hex("#D9D9D9"), 1040, 300, 1090, 300, 1070, 270);
    }

    private static void Bale(Painter p, float r)
    {
        // Centred on the placed point, unlike the other subjects placed by a corner. Size comes
        // from r, not from the placement's scale.
        p.Circle(4, 6, r, new Color(0, 0, 0, 0.2f));
        p.Circle(0, 0, r, Color.Hex("#E8B94A"));
        // Gives four rings, at 0.78, 0.60, 0.42 and 0.24 of r; the next value, 0.06, ends the
        // loop.
        for (var k = 0.78f; k > 0.1f; k -= 0.18f) p.Ring(0, 0, r * k, r * 0.05f, Color.Hex("#C8952C"));
        p.Ring(0, 0, r * 0.97f, r * 0.07f, Color.Hex("#B3832A"));
        p.Line(-r * 0.5f, -r * 0.2f, -r * 0.2f, -r * 0.5f, r * 0.05f, Color.Hex("#F7D889"));
    }

    private static void Orchard(Painter p, bool icon)
    {
        Hills(p, icon, Color.Hex("#A6D67A"), Color.Hex("#86C25E"), 0.5f);
        if (icon)
        {
            p.Place(30, 20, 1.3f); Tree(p);
            p.ResetPlacement();
            p.Rect(0, 204, 256, 10, Color.Hex("#6B4B34"));
            p.Place(22, 136, 0.95f); Train(p, 1);
            return;
        }
        Cloud(p, 1040, 280, 1.0f); Cloud(p, 640, 300, 0.8f);
        foreach (var (x, s) in new (float, float)[] { (40, 1.4f), (300, 1.7f), (900, 1.5f), (1120, 1.3f) }) { p.Place(x, 250, s); Tree(p); }
        p.ResetPlacement();
        p.Rect(0, 560, 1280, 12, Color.Hex("#6B4B34"));
        for (var x = 10f; x < 1280; x += 46) p.Rect(x, 572, 26, 10, Color.Hex("#8A6A4B"));
        p.Place(330, 400, 1.6f); Train(p, 3);
    }

    private static void Tree(Painter p)
    {
        p.Rect(62, 90, 18, 70, Color.Hex("#7A5233"));
        foreach (var (x, y, r) in new (float, float, float)[] { (70, 60, 46), (40, 78, 32), (100, 78, 32), (70, 28, 30) })
            p.Circle(x, y, r, Color.Hex("#3F9A46"));
        p.Circle(55, 45, 16, Color.Hex("#58B35C"));
        foreach (var (x, y) in new (float, float)[] { (40, 70), (70, 50), (96, 84), (58, 96), (88, 40), (30, 92), (76, 78) })
        {
            p.Circle(x, y, 7, Color.Hex("#D63B32"));
            p.Circle(x - 2, y - 2, 2.2f, Color.Hex("#FF8C7A"));
        }
    }

    private static void Train(Painter p, int wagons)
    {
        // The smoke rises to 56 units above the placed point, so the caller has to leave room
        // there: about 90 pixels at scale 1.6.
        var red = Color.Hex("#C8322D");
        var dark = Color.Hex("#2B2B30");
        // Locomotive: boiler, cab, chimney, wheels.
        p.Circle(30, -22, 12, new Color(1, 1, 1, 0.8f)); p.Circle(12, -40, 16, new Color(1, 1, 1, 0.6f));
        p.Rect(24, -4, 16, 30, dark);
        p.RoundRect(10, 20, 90, 40, 16, red);
        p.Rect(84, 0, 44, 60, Color.Hex("#A82823"));
        p.Rect(92, 8, 28, 20, Color.Hex("#CFEFFF"));
        p.Rect(80, -6, 54, 10, dark);
        p.Rect(4, 54, 128, 10, dark);
        foreach (var x in new float[] { 30, 62, 110 }) { p.Circle(x, 70, 14, dark); p.Circle(x, 70, 5, Color.Hex("#D9A640")); }
        // Apple wagons behind.
        for (var i = 0; i < wagons; i++)
        {
            // Wagons start at 142, 260 and 378: a body of 106 and a gap of 12. The coupling is
            // painted first, so its last 2 units are hidden under the wagon.
            var x = 142 + i * 118f;
            p.Rect(x - 10, 56, 12, 6, dark);
            p.Rect(x, 24, 106, 36, Color.Hex("#E2A94B"));
            for (var k = 0; k < 5; k++) p.Circle(x + 14 + k * 20, 22, 10, Color.Hex("#D63B32"));
            p.Circle(x + 24, 70, 12, dark); p.Circle(x + 82, 70, 12, dark);
        }
    }

    private static void Pond(Painter p, bool icon)
    {
        var (w, h) = (p.Width, p.Height);
        p.Rect(0, h * 0.42f, w, h, Color.Hex("#6FBF5A"));
        p.Ellipse(w * 0.5f, h * 0.72f, w * 0.62f, h * 0.3f, Color.Hex("#3F8FC9"));
        p.Ellipse(w * 0.5f, h * 0.7f, w * 0.56f, h * 0.25f, Color.Hex("#4FA6DD"));
        // Six short ripples, alternating between 0.62 and 0.72 of the height.
        for (var i = 0; i < 6; i++) p.Line(w * (0.2f + i * 0.12f), h * 0.62f + (i % 2) * h * 0.1f, w * (0.26f + i * 0.12f), h * 0.62f + (i % 2) * h * 0.1f, h * 0.008f, new Color(1, 1, 1, 0.5f));
        if (icon)
        {
            p.Place(40, 140, 0.9f); LilyPad(p);
            p.Place(34, 78, 1.45f); Duck(p);
            return;
        }
        foreach (var (x, y, s) in new (float, float, float)[] { (260, 520, 1.2f), (980, 560, 1f), (760, 640, 1.3f), (420, 640, 0.9f) }) { p.Place(x, y, s); LilyPad(p); }
        foreach (var x in new float[] { 60, 90, 120, 1160, 1195, 1230 })
        {
            // The lily pads leave their placement set, and the reeds are in canvas pixels.
            p.ResetPlacement();
            p.Line(x, 520, x + 8, 330, 7, Color.Hex("#4B8A34"));
            p.Ellipse(x + 8, 340, 9, 30, Color.Hex("#7A4B2A"));
        }
        p.Place(470, 400, 2.2f); Duck(p);
        p.Place(820, 470, 1.3f); Duck(p);
    }

    private static void LilyPad(Painter p)
    {
        p.Ellipse(0, 0, 60, 24, Color.Hex("#3C9A48"));
        // A wedge in the colour of the inner water ellipse in Pond makes the notch in the leaf.
        // The two colours must change together, and a pad has to lie on that water.
        p.Polygon(Color.Hex("#4FA6DD"), 0, 0, 60, -8, 60, 8);
        p.Circle(-18, -8, 9, Color.Hex("#F7A8C8")); p.Circle(-18, -8, 4, Color.Hex("#FFE680"));
    }

    private static void Duck(Painter p)
    {
        var yellow = Color.Hex("#FFD23F");
        p.Ellipse(50, 62, 52, 12, new Color(0, 0, 0, 0.15f));
        p.Ellipse(46, 46, 46, 26, yellow);
        p.Polygon(yellow, 0, 30, 10, 52, 26, 40);
        p.Ellipse(44, 42, 22, 12, Color.Hex("#F2B92A"));
        p.Circle(86, 16, 22, yellow);
        p.Polygon(Color.Hex("#F28C28"), 104, 14, 128, 20, 104, 26);
        p.Circle(92, 10, 4.5f, Color.Hex("#222222")); p.Circle(93.5f, 8.5f, 1.5f, Color.White);
    }

    private static void Furrows(Painter p, bool icon)
    {
        var (w, h) = (p.Width, p.Height);
        p.Rect(0, h * 0.55f, w, h, Color.Hex("#8A5A36"));
        // Eight dark rows; the last ends at 0.983 of the height, just inside the picture.
        for (var i = 0; i < 8; i++) p.Rect(0, h * (0.58f + i * 0.055f), w, h * 0.018f, Color.Hex("#6E4427"));
        if (icon) { p.Place(28, 48, 1.15f); Tractor(p); return; }
        Sun(p, 1100, 150, 60, Color.Hex("#FFE680"));
        p.Place(420, 250, 2.6f); Tractor(p);
    }

    private static void Tractor(Painter p)
    {
        var green = Color.Hex("#3E8E41");
        var dark = Color.Hex("#262626");
        p.Rect(40, 20, 60, 70, Color.Hex("#2F6F32"));
        p.Rect(48, 28, 44, 36, Color.Hex("#CFEFFF"));
        p.RoundRect(20, 80, 140, 44, 10, green);
        p.Rect(130, 56, 12, 28, dark);
        // The wheel centres differ because the radii do: 124 + 40 and 136 + 26 put both bottoms
        // within 2 units of each other.
        p.Circle(50, 124, 40, dark); p.Circle(50, 124, 16, Color.Hex("#F2B33D"));
        p.Circle(140, 136, 26, dark); p.Circle(140, 136, 10, Color.Hex("#F2B33D"));
    }
}
