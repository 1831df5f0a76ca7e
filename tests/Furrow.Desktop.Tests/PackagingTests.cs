/*
 * Checks the Linux packaging files in the repository against the code they must agree with. The
 * icon tests compare the committed PNGs and SVG with LogoArt, first as pixels and exact text, then
 * shape by shape through the parsed XML. The last test reads the desktop entry and the release
 * metadata and compares them with fixed values and with constants of the host program. The tests
 * share only the folder path and write nothing, so they can run in any order.
 */
using System.Numerics;
using System.Xml.Linq;
using Furrow.Desktop.Host;
using Furrow.Desktop.Window;
using Furrow.Game.Content.MainMenu;
using StbImageSharp;
using Xunit;

namespace Furrow.Desktop.Tests;

/// <summary>
/// What packaging/linux/ ships beside the build: icons drawn from the game's own drawing, a desktop
/// entry and release notes that agree with the program.
/// </summary>
public sealed class PackagingTests
{
    private static readonly string Linux = Path.Combine(RepositoryFiles.Root, "packaging", "linux");

    [Fact]
    public void The_committed_icons_are_what_the_drawing_gives_today()
    {
        // Run packaging/linux/make-icons.sh after changing LogoArt; this fails until then.
        foreach (var size in GameIcon.Sizes)
        {
            var file = Path.Combine(Linux, "icons", GameIcon.PngName(size));
            // Forcing RGBA gives four bytes per pixel whatever the PNG stores, which the
            // index-by-index comparison and the alpha offsets below rely on.
            var committed = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((size, size), (committed.Width, committed.Height));
            var drawn = LogoArt.IconPicture(size).Pixels;
            var worst = 0;
            for (var i = 0; i < drawn.Length; i++) worst = Math.Max(worst, Math.Abs(drawn[i] - committed.Data[i]));
            Assert.True(worst <= 2, $"{GameIcon.PngName(size)} differs from the drawing by up to {worst} in a channel");
            // A tile with transparent corners, and the tractor's red in the middle band.
            Assert.Equal(0, committed.Data[3]);
            // Pixels run row by row with alpha as the fourth byte: for size 16 the middle pixel is
            // 8 * 16 + 8 = 136, and its alpha is at 136 * 4 + 3 = 547.
            Assert.True(committed.Data[((size / 2) * size + size / 2) * 4 + 3] == 255, "the middle of the icon is not opaque");
        }
        Assert.Equal(LogoArt.IconSvg(), File.ReadAllText(Path.Combine(Linux, "icons", GameIcon.SvgName)));
    }

    [Fact]
    public void The_svg_icon_has_the_parts_of_the_picture_in_the_same_places_colours_and_order()
    {
        // The icon's tractor is the menu's, scaled onto the tile.
        var tractorInIcon = LogoArt.Icon.Skip(LogoArt.Icon.Count - LogoArt.Tractor.Count).ToList();
        // The tractor's parts must stay last in the icon's list, because they are taken from its
        // tail. Only colours are compared, since scaling changes the positions.
        Assert.Equal(LogoArt.Tractor.Select(p => p.Color), tractorInIcon.Select(p => p.Color));

        var svg = XDocument.Parse(File.ReadAllText(Path.Combine(Linux, "icons", GameIcon.SvgName))).Root!;
        Assert.Equal("-1 -1 2 2", svg.Attribute("viewBox")!.Value); // the drawing's own coordinates
        // A group stands for a part clipped to the tile and must hold exactly one shape, or Single
        // throws.
        var shapes = svg.Elements().Where(e => e.Name.LocalName != "defs" && e.Name.LocalName != "title")
            .Select(e => e.Name.LocalName == "g" ? (Element: e.Elements().Single(), Clipped: true) : (Element: e, Clipped: false)).ToList();
        Assert.Equal(LogoArt.Icon.Count, shapes.Count);
        for (var i = 0; i < shapes.Count; i++)
        {
            var (e, clipped) = shapes[i];
            var part = LogoArt.Icon[i];
            // A missing attribute reads as 0, so a rectangle without rx has square corners.
            float A(string name) => float.Parse(e.Attribute(name)?.Value ?? "0", System.Globalization.CultureInfo.InvariantCulture);
            // SVG places a rectangle by its corner and full size, the drawing by centre and half
            // size: x -0.5 with width 1 becomes centre 0 and half 0.5.
            var (centre, half, corner) = e.Name.LocalName == "circle"
                ? (new Vector2(A("cx"), A("cy")), new Vector2(A("r")), 0f)
                : (new Vector2(A("x") + A("width") / 2, A("y") + A("height") / 2), new Vector2(A("width") / 2, A("height") / 2), A("rx"));
            Assert.Equal(part.Shape == LogoArt.Shape.Circle ? "circle" : "rect", e.Name.LocalName);
            Assert.True(Vector2Near(part.Centre, centre) && Vector2Near(part.Half, half) && MathF.Abs(part.Corner - corner) < 1e-3f, $"SVG element {i} is not where the picture paints part {i}");
            Assert.Equal(part.OnTile, clipped);
            var fill = Furrow.Engine.Color.Hex(e.Attribute("fill")!.Value);
            // The three channel differences are summed, so the tolerance is about 2.5 steps of 255
            // in total, enough for rounding to hex.
            Assert.True(MathF.Abs(fill.R - part.Color.R) + MathF.Abs(fill.G - part.Color.G) + MathF.Abs(fill.B - part.Color.B) < 0.01f, $"SVG element {i} has another colour");
        }
    }

    private static bool Vector2Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;


    [Fact]
    public void The_desktop_entry_and_the_release_notes_name_the_program_its_icon_and_its_version()
    {
        // Lines without an equals sign, such as group headers, are dropped. The split is at the
        // first one, so values may contain more, and a repeated key makes ToDictionary throw.
        var entry = File.ReadAllLines(Path.Combine(Linux, "furrow.desktop"))
            .Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Furrow", entry["Name"]);
        Assert.Equal("Game;Simulation;", entry["Categories"]);
        Assert.Equal("furrow", entry["Icon"]);
        Assert.Equal("furrow", entry["Exec"]); // install.sh writes the installed program's full path here
        Assert.Equal(GameHost.Title, entry["StartupWMClass"]);
        Assert.False(string.IsNullOrWhiteSpace(entry["Comment"]));

        // Releases are read in document order, so a new version's entry must go first in the list.
        var meta = XDocument.Load(Path.Combine(Linux, "com.furrow.tractor.metainfo.xml")).Root!;
        Assert.Equal(GameHost.PackageIdentifier, meta.Element("id")!.Value);
        Assert.Equal("furrow.desktop", meta.Element("launchable")!.Value);
        // The newest release listed is the version the program prints.
        Assert.Equal(HostCommandLine.Version, meta.Element("releases")!.Elements("release").First().Attribute("version")!.Value);

        // The screenshots shown by software centres are taken from the game, committed beside the entry.
        var images = meta.Descendants("image").ToList();
        // Without this, a file listing no images would pass the loop unchecked.
        Assert.NotEmpty(images);
        foreach (var image in images)
        {
            // Only the last segment of the image's address is used, so nothing is downloaded and
            // the committed file must keep that name.
            var shotFile = Path.Combine(Linux, "screenshots", Path.GetFileName(new Uri(image.Value).LocalPath));
            var shot = ImageResult.FromMemory(File.ReadAllBytes(shotFile), ColorComponents.RedGreenBlue);
            Assert.Equal((int.Parse(image.Attribute("width")!.Value), int.Parse(image.Attribute("height")!.Value)), (shot.Width, shot.Height));
        }
    }
}
