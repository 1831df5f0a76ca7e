#:project ../../src/Furrow.Desktop/Furrow.Desktop.csproj
// Draws the game's icon (the logo tractor on its tile) into the SVG and PNG files beside this script.
// The files are committed; run packaging/linux/make-icons.sh after changing the drawing.
var dir = args.Length == 1 ? args[0] : throw new ArgumentException("usage: make-icons.cs DIR");
foreach (var file in Furrow.Desktop.Window.GameIcon.Write(dir)) Console.WriteLine($"wrote {file}");
