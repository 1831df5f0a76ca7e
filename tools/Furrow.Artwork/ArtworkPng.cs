using Furrow.Engine.Rendering;
using StbImageWriteSharp;

namespace Furrow.Artwork;

/// <summary>Pictures as PNG files (8-bit RGBA), written by the stb image writer.</summary>
public static class ArtworkPng
{
    public static byte[] Encode(Texture2D texture)
    {
        using var png = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
