#:project ../../src/Furrow.Game/Furrow.Game.csproj
#:project ../../src/Furrow.Desktop/Furrow.Desktop.csproj
// Draws the game's icon (the logo tractor on its tile) into the SVG and PNG files of DIR.
// The files are committed; run packaging/linux/make-icons.sh after changing the drawing.
using Furrow.Desktop.Window;
using Furrow.Game.Content.MainMenu;

var dir = args.Length == 1 ? Path.GetFullPath(args[0]) : throw new ArgumentException("usage: make-icons.cs DIR");
Directory.CreateDirectory(dir);
var svg = Path.Combine(dir, GameIcon.SvgName);
File.WriteAllText(svg, LogoArt.IconSvg());
Console.WriteLine($"wrote {svg}");
foreach (var size in GameIcon.Sizes)
{
    var png = Path.Combine(dir, GameIcon.PngName(size));
    GameIcon.WritePng(LogoArt.IconPicture(size), png);
    Console.WriteLine($"wrote {png}");
}
