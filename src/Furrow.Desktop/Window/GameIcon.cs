using System.Runtime.InteropServices;
using Furrow.Game.Content.MainMenu;
using Raylib_cs;

namespace Furrow.Desktop.Window;

/// <summary>
/// The game's icon (the logo tractor on its tile, <see cref="LogoArt.Icon"/>): shown by the window,
/// and written out as the desktop entry's PNG and SVG icons (packaging/linux/make-icons.sh), so all of
/// them come from one drawing.
/// </summary>
public static class GameIcon
{
    /// <summary>Pixel sizes of the PNG icons that go with the desktop entry.</summary>
    public static IReadOnlyList<int> Sizes { get; } = [48, 64, 128, 256, 512];

    /// <summary>
    /// Sizes the window offers its window manager (it picks the one that suits the title bar or task
    /// switcher). Kept small: with a 256 px picture added the icon property (about 350 KB in one X
    /// request) was missing from the window in several runs under Xvfb; up to 128 px it was always there.
    /// </summary>
    private static readonly int[] s_windowSizes = [32, 48, 64, 128];

    public static string PngName(int size) => $"furrow-{size}.png";
    public const string SvgName = "furrow.svg";

    /// <summary>Gives the open window its icon; the library copies the pixels.</summary>
    internal static unsafe void SetOnWindow()
    {
        var pictures = s_windowSizes.Select(LogoArt.IconPicture).ToArray();
        var handles = pictures.Select(p => GCHandle.Alloc(p.Pixels, GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc Image[pictures.Length];
            for (var i = 0; i < pictures.Length; i++) images[i] = AsImage(pictures[i], (void*)handles[i].AddrOfPinnedObject());
            Raylib.SetWindowIcons(images, pictures.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    /// <summary>Writes the SVG and every PNG size into <paramref name="dir"/>; returns the files written.</summary>
    public static unsafe IReadOnlyList<string> Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        var svg = Path.Combine(dir, SvgName);
        File.WriteAllText(svg, LogoArt.IconSvg());
        written.Add(svg);
        foreach (var size in Sizes)
        {
            var picture = LogoArt.IconPicture(size);
            var path = Path.GetFullPath(Path.Combine(dir, PngName(size)));
            fixed (byte* data = picture.Pixels)
            {
                // Writing a PNG is the image library's plain file work: no window is needed.
                if (!Raylib.ExportImage(AsImage(picture, data), path)) throw new IOException($"could not write the icon '{path}'");
            }
            written.Add(path);
        }
        return written;
    }

    private static unsafe Image AsImage(Furrow.Engine.Rendering.Texture2D picture, void* data) => new()
    {
        Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
