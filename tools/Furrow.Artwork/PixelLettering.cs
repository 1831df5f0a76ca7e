using Furrow.Engine;
using Furrow.Game.Services.CrossPromotion;

namespace Furrow.Artwork;

/// <summary>Titles lettered on the advert pictures in the <see cref="PixelFont"/> alphabet.</summary>
public static class PixelLettering
{
    /// <summary>Blocky lettering centred on (cx, top), with a dark outline, in the painter's current placement.</summary>
    public static void Text(this Painter p, string text, float cx, float top, float cell, Color fill, Color outline)
    {
        var width = PixelFont.Width(text) * cell;
        var x0 = cx - width / 2;
        foreach (var pass in new[] { 0, 1 })
        {
            var x = x0;
            foreach (var ch in text.ToUpperInvariant())
            {
                var rows = PixelFont.Glyph(ch);
                for (var row = 0; row < rows.Length; row++)
                    for (var col = 0; col < rows[row].Length; col++)
                    {
                        if (rows[row][col] != '#') continue;
                        var (gx, gy) = (x + col * cell, top + row * cell);
                        if (pass == 0) p.RoundRect(gx - cell * 0.3f, gy - cell * 0.22f, cell * 1.6f, cell * 1.66f, cell * 0.5f, outline);
                        else p.RoundRect(gx - cell * 0.06f, gy - cell * 0.06f, cell * 1.12f, cell * 1.12f, cell * 0.18f, fill);
                    }
                x += (PixelFont.GlyphWidth + 1) * cell;
            }
        }
    }
}
