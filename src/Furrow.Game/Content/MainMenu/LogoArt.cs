using System.Globalization;
using System.Numerics;
using System.Text;
using Furrow.Engine;
using Furrow.Engine.Rendering;

namespace Furrow.Game.Content.MainMenu;

/// <summary>
/// The game's logo tractor and its application icon, kept as a short list of flat parts (rounded
/// boxes and circles) so that one drawing gives the menu's picture, the window's icon, the PNG icons
/// of the desktop entry and the SVG icon alike. Coordinates run from −1 to 1 across the picture, y down.
/// </summary>
public static class LogoArt
{
    public enum Shape { Box, Circle }

    /// <summary>One painted part. A circle's radius is <c>Half.X</c>; a part <paramref name="OnTile"/> is clipped to the icon's tile.</summary>
    public readonly record struct Part(Shape Shape, Vector2 Centre, Vector2 Half, float Corner, Color Color, bool OnTile = false)
    {
        public static Part Box(Vector2 centre, Vector2 half, float corner, string hex, bool onTile = false) => new(Shape.Box, centre, half, corner, Color.Hex(hex), onTile);
        public static Part Circle(Vector2 centre, float radius, string hex) => new(Shape.Circle, centre, new Vector2(radius, radius), 0, Color.Hex(hex));

        public float Distance(Vector2 p) => Shape == Shape.Circle ? Shapes2D.Circle(p, Centre, Half.X) : Shapes2D.Box(p, Centre, Half, Corner);

        /// <summary>The part scaled about the picture's centre, then moved.</summary>
        public Part Placed(float scale, Vector2 offset) => this with { Centre = Centre * scale + offset, Half = Half * scale, Corner = Corner * scale };
    }

    /// <summary>The red tractor of the splash and the main menu, seen from the side, painted in this order.</summary>
    public static IReadOnlyList<Part> Tractor { get; } =
    [
        Part.Box(new(0.18f, 0.08f), new(0.52f, 0.2f), 0.06f, "#D8392B"),    // bonnet
        Part.Box(new(-0.34f, -0.38f), new(0.3f, 0.36f), 0.05f, "#B82E22"),  // cabin
        Part.Box(new(-0.3f, -0.44f), new(0.18f, 0.2f), 0.03f, "#BFE3F2"),   // window
        Part.Box(new(0.42f, -0.24f), new(0.05f, 0.18f), 0.02f, "#3A3A3A"),  // exhaust
        Part.Circle(new(-0.38f, 0.28f), 0.42f, "#262626"),                  // rear wheel
        Part.Circle(new(-0.38f, 0.28f), 0.2f, "#F2B33D"),
        Part.Circle(new(0.52f, 0.44f), 0.26f, "#262626"),                   // front wheel
        Part.Circle(new(0.52f, 0.44f), 0.12f, "#F2B33D"),
    ];

    private static readonly Part s_tile = Part.Box(Vector2.Zero, new(0.92f, 0.92f), 0.24f, "#3F7D36");

    /// <summary>
    /// The application icon: the logo tractor standing on a green tile crossed by the dark furrows of
    /// the loading screen, so it reads on light and dark desktops alike.
    /// </summary>
    public static IReadOnlyList<Part> Icon { get; } =
    [
        s_tile,
        Part.Box(new(0, 0.57f), new(1, 0.05f), 0, "#2E6128", onTile: true),
        Part.Box(new(0, 0.73f), new(1, 0.05f), 0, "#2E6128", onTile: true),
        Part.Box(new(0, 0.89f), new(1, 0.05f), 0, "#2E6128", onTile: true),
        .. Tractor.Select(p => p.Placed(0.8f, new(0.01f, 0.06f))),
    ];

    /// <summary>The parts painted over transparency into a square picture of <paramref name="size"/> pixels.</summary>
    public static Texture2D Picture(string name, int size, IReadOnlyList<Part> parts)
        => Shapes2D.Layers(name, size, size, parts.Select(part => ((Func<Vector2, float>)(p => Clipped(part, p)), part.Color)).ToArray());

    public static Texture2D IconPicture(int size) => Picture($"icon-{size}", size, Icon);

    private static float Clipped(Part part, Vector2 p)
    {
        var d = part.Distance(p);
        return part.OnTile ? MathF.Max(d, s_tile.Distance(p)) : d;
    }

    /// <summary>The same parts as a scalable picture (SVG), one element a part, in painting order.</summary>
    public static string Svg(IReadOnlyList<Part> parts, int size)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{size}\" height=\"{size}\" viewBox=\"-1 -1 2 2\">\n");
        sb.Append("  <title>Furrow</title>\n");
        if (parts.Any(p => p.OnTile))
            sb.Append("  <defs><clipPath id=\"tile\">").Append(Element(s_tile with { Color = Color.White }, withFill: false)).Append("</clipPath></defs>\n");
        foreach (var part in parts)
        {
            var element = Element(part, withFill: true);
            sb.Append("  ").Append(part.OnTile ? $"<g clip-path=\"url(#tile)\">{element}</g>" : element).Append('\n');
        }
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    public static string IconSvg(int size = 512) => Svg(Icon, size);

    private static string Element(Part p, bool withFill)
    {
        static string N(float v) => MathF.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);
        var fill = withFill ? $" fill=\"{Hex(p.Color)}\"" : "";
        return p.Shape == Shape.Circle
            ? $"<circle cx=\"{N(p.Centre.X)}\" cy=\"{N(p.Centre.Y)}\" r=\"{N(p.Half.X)}\"{fill}/>"
            : $"<rect x=\"{N(p.Centre.X - p.Half.X)}\" y=\"{N(p.Centre.Y - p.Half.Y)}\" width=\"{N(2 * p.Half.X)}\" height=\"{N(2 * p.Half.Y)}\"" +
              (p.Corner > 0 ? $" rx=\"{N(p.Corner)}\"" : "") + $"{fill}/>";
    }

    private static string Hex(Color c)
    {
        static int B(float v) => Math.Clamp((int)MathF.Round(v * 255), 0, 255);
        return $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}";
    }
}
