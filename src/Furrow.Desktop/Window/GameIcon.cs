using System.Runtime.InteropServices;
using Raylib_cs;
using Picture = Furrow.Engine.Rendering.Texture2D;

namespace Furrow.Desktop.Window;

/// <summary>
/// The game's icon on the desktop: the window shows the pictures the game draws, and the desktop
/// entry's PNG icons are written from the same drawing (packaging/linux/make-icons.sh).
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
    internal static unsafe void SetOnWindow(Func<int, Picture> draw)
    {
        var pictures = s_windowSizes.Select(draw).ToArray();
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

    /// <summary>Writes a picture as a PNG file (the image library's plain file work: no window is needed).</summary>
    public static unsafe void WritePng(Picture picture, string path)
    {
        path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        fixed (byte* data = picture.Pixels)
        {
            if (!Raylib.ExportImage(AsImage(picture, data), path)) throw new IOException($"could not write the picture '{path}'");
        }
    }

    private static unsafe Image AsImage(Picture picture, void* data) => new()
    {
        Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
