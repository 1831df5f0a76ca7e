using Furrow.Engine.UI;

namespace Furrow.Desktop.Rendering;

/// <summary>
/// Breaks text into lines that fit a width (at spaces; a word wider than the line is cut between
/// letters; line breaks in the text are kept) and places the block by the label's alignment.
/// Pure arithmetic over a measuring function, so it is tested without a window.
/// </summary>
internal static class TextLayout
{
    public const float LineSpacing = 1.18f;

    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure, bool wrap = true)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || measure(paragraph) <= maxWidth) { lines.Add(paragraph); continue; }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (measure(candidate) <= maxWidth) { current = candidate; continue; }
                if (current.Length > 0) { lines.Add(current); current = ""; }
                // The word alone: cut it if it is still too wide.
                var rest = word;
                while (rest.Length > 1 && measure(rest) > maxWidth)
                {
                    var take = rest.Length - 1;
                    while (take > 1 && measure(rest[..take]) > maxWidth) take--;
                    lines.Add(rest[..take]);
                    rest = rest[take..];
                }
                current = rest;
            }
            lines.Add(current);
        }
        return lines;
    }

    /// <summary>
    /// The font size at which a one-line text fits a width: <paramref name="size"/> when it fits already,
    /// else smaller in proportion (text widths grow with the size), never below a third of it.
    /// </summary>
    public static float FitSize(string text, float maxWidth, float size, Func<float, float> widthAt)
    {
        if (text.Length == 0 || maxWidth <= 0) return size;
        var width = widthAt(size);
        if (width <= maxWidth) return size;
        var fitted = size * maxWidth / width;
        // Glyph widths round at small sizes: step down until it truly fits.
        for (var i = 0; i < 8 && widthAt(fitted) > maxWidth; i++) fitted *= 0.97f;
        return MathF.Max(size / 3, fitted);
    }

    /// <summary>Horizontal place of an alignment: 0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(TextAlign a) => a switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0f,
        TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => 1f,
        _ => 0.5f,
    };

    /// <summary>Vertical place of an alignment: 0 top, 0.5 middle, 1 bottom.</summary>
    public static float Vertical(TextAlign a) => a switch
    {
        TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => 0f,
        TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => 1f,
        _ => 0.5f,
    };

    /// <summary>Top-left corner of each line for a block placed in a rectangle.</summary>
    public static List<(float X, float Y)> Place(IReadOnlyList<float> lineWidths, Rect rect, float fontSize, TextAlign align)
    {
        var result = new List<(float, float)>(lineWidths.Count);
        Place(lineWidths, rect, fontSize, align, result);
        return result;
    }

    /// <summary>The same into a list kept by the caller (emptied first), so drawing a label each frame allocates nothing.</summary>
    public static void Place(IReadOnlyList<float> lineWidths, Rect rect, float fontSize, TextAlign align, List<(float X, float Y)> into)
    {
        into.Clear();
        var lineHeight = fontSize * LineSpacing;
        var blockHeight = lineWidths.Count == 0 ? 0 : (lineWidths.Count - 1) * lineHeight + fontSize;
        var y = rect.Y + (rect.Height - blockHeight) * Vertical(align);
        var h = Horizontal(align);
        for (var i = 0; i < lineWidths.Count; i++)
        {
            into.Add((rect.X + (rect.Width - lineWidths[i]) * h, y));
            y += lineHeight;
        }
    }
}
