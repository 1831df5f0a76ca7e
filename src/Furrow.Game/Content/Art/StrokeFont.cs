using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Services.CrossPromotion;

namespace Furrow.Game.Content.Art;

/// <summary>
/// Capital letters and figures as strokes, for the words painted on signs in the world (the interface has the
/// system's fonts; pictures made in code have none). Each glyph is a few polylines on a grid four units wide
/// and six high, drawn with round-ended lines, so it reads like the lettering of a road sign at any size.
/// </summary>
public static class StrokeFont
{
    /// <summary>Width of a glyph and the gap after it, in grid units (a glyph is 6 units high).</summary>
    public const float Advance = 5.4f;

    private static readonly Dictionary<char, Vector2[][]> s_glyphs = Build();

    /// <summary>Width of a line of text in pixels at a cap height of <paramref name="cap"/> pixels.</summary>
    public static float Measure(string text, float cap) => MathF.Max(0, text.Length * Advance - (Advance - 4)) * cap / 6;

    /// <summary>Draws one line of text with its baseline's left end at (<paramref name="x"/>, <paramref name="y"/>) (pixels, y down).</summary>
    public static void Draw(Painter p, string text, float x, float y, float cap, Color colour, float weight)
    {
        var unit = cap / 6;
        foreach (var ch in text.ToUpperInvariant())
        {
            if (s_glyphs.TryGetValue(ch, out var strokes))
                foreach (var line in strokes)
                    for (var i = 0; i + 1 < line.Length; i++)
                        p.Line(x + line[i].X * unit, y - line[i].Y * unit, x + line[i + 1].X * unit, y - line[i + 1].Y * unit, weight, colour);
            x += Advance * unit;
        }
    }

    /// <summary>Draws a line of text centred on <paramref name="cx"/>.</summary>
    public static void DrawCentred(Painter p, string text, float cx, float y, float cap, Color colour, float weight)
        => Draw(p, text, cx - Measure(text, cap) / 2, y, cap, colour, weight);

    private static Dictionary<char, Vector2[][]> Build()
    {
        // Each glyph: polylines separated by ';', points "x,y" separated by spaces (y up from the baseline).
        var o = "1,0 0,1 0,5 1,6 3,6 4,5 4,1 3,0 1,0";
        var p = "0,0 0,6 3,6 4,5 4,4 3,3 0,3";
        var table = new Dictionary<char, string>
        {
            ['A'] = "0,0 2,6 4,0; 0.7,2 3.3,2",
            ['B'] = "0,0 0,6 3,6 4,5 4,4 3,3 0,3; 3,3 4,2 4,1 3,0 0,0",
            ['C'] = "4,5 3,6 1,6 0,5 0,1 1,0 3,0 4,1",
            ['D'] = "0,0 0,6 2.5,6 4,4.5 4,1.5 2.5,0 0,0",
            ['E'] = "4,6 0,6 0,0 4,0; 0,3 3,3",
            ['F'] = "4,6 0,6 0,0; 0,3 3,3",
            ['G'] = "4,5 3,6 1,6 0,5 0,1 1,0 3,0 4,1 4,3 2.5,3",
            ['H'] = "0,0 0,6; 4,0 4,6; 0,3 4,3",
            ['I'] = "2,0 2,6; 1,6 3,6; 1,0 3,0",
            ['J'] = "4,6 4,1 3,0 1,0 0,1",
            ['K'] = "0,0 0,6; 4,6 0,2.5; 1.3,3.6 4,0",
            ['L'] = "0,6 0,0 4,0",
            ['M'] = "0,0 0,6 2,3 4,6 4,0",
            ['N'] = "0,0 0,6 4,0 4,6",
            ['O'] = o,
            ['P'] = p,
            ['Q'] = o + "; 2.5,1.5 4,0",
            ['R'] = p + "; 2,3 4,0",
            ['S'] = "4,5 3,6 1,6 0,5 0,4 1,3 3,3 4,2 4,1 3,0 1,0 0,1",
            ['T'] = "0,6 4,6; 2,6 2,0",
            ['U'] = "0,6 0,1 1,0 3,0 4,1 4,6",
            ['V'] = "0,6 2,0 4,6",
            ['W'] = "0,6 1,0 2,4 3,0 4,6",
            ['X'] = "0,0 4,6; 0,6 4,0",
            ['Y'] = "0,6 2,3 4,6; 2,3 2,0",
            ['Z'] = "0,6 4,6 0,0 4,0",
            ['0'] = o,
            ['1'] = "1,5 2,6 2,0; 1,0 3,0",
            ['2'] = "0,5 1,6 3,6 4,5 4,4 0,0 4,0",
            ['3'] = "0,5 1,6 3,6 4,5 4,4 3,3 1.5,3; 3,3 4,2 4,1 3,0 1,0 0,1",
            ['4'] = "3,0 3,6 0,2 4,2",
            ['5'] = "4,6 0,6 0,3.5 3,3.5 4,2.5 4,1 3,0 1,0 0,1",
            ['6'] = "4,5 3,6 1,6 0,5 0,1 1,0 3,0 4,1 4,2 3,3 0,3",
            ['7'] = "0,6 4,6 1.5,0",
            ['8'] = "1,3 0,4 0,5 1,6 3,6 4,5 4,4 3,3 1,3 0,2 0,1 1,0 3,0 4,1 4,2 3,3",
            ['9'] = "0,1 1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,4 1,3 4,3",
            ['-'] = "0.5,3 3.5,3",
            ['.'] = "1.8,0 2.2,0",
            ['/'] = "0,0 4,6",
            ['\''] = "2,6 2,4.5",
        };
        var glyphs = new Dictionary<char, Vector2[][]>();
        foreach (var (ch, strokes) in table)
            glyphs[ch] = strokes.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(pt =>
                {
                    var xy = pt.Split(',');
                    return new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
                }).ToArray()).ToArray();
        return glyphs;
    }
}
