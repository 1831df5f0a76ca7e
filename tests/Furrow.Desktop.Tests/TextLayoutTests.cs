/*
 * Checks how text is split into lines, shrunk to fit and placed in a box, using arithmetic in
 * place of a real font so that each expected value can be worked out by hand. Wrapping and fitting
 * take the width function as an argument, so the tests supply letters of a fixed width or of a
 * width in proportion to the font size. Placement takes line widths already measured and returns
 * one position per line.
 */
using Furrow.Desktop.Rendering;
using Furrow.Engine.UI;
using Xunit;

namespace Furrow.Desktop.Tests;

public class TextLayoutTests
{
    // Every letter is 10 pixels wide.
    private static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// At width 60 a line holds six letters. The long word is cut into 6, 6 and 4, and its last
    /// piece still takes the next word, because "ster b" is exactly 60 wide. Empty text gives one
    /// empty line, not none.
    /// </summary>
    [Theory]
    [InlineData("plough the field", 100, new[] { "plough the", "field" })]
    [InlineData("plough the field", 1000, new[] { "plough the field" })]
    [InlineData("first\nsecond line here", 110, new[] { "first", "second line", "here" })]
    [InlineData("combineharvester", 60, new[] { "combin", "eharve", "ster" })]
    [InlineData("a combineharvester b", 60, new[] { "a", "combin", "eharve", "ster b" })]
    [InlineData("", 100, new[] { "" })]
    [InlineData("ends with space ", 60, new[] { "ends", "with", "space " })]
    public void Wraps_at_spaces_cuts_long_words_and_keeps_line_breaks(string text, float width, string[] expected)
    {
        var lines = TextLayout.Wrap(text, width, Measure);
        Assert.Equal(expected, lines);
        // Trailing spaces may hang over the edge, and a single letter cannot be cut further, so
        // both are exempt.
        Assert.All(lines, l => Assert.True(Measure(l.TrimEnd()) <= width || l.Length <= 1, $"'{l}' is wider than {width}"));
    }

    [Theory]
    [InlineData("Tiny Barn Tycoon", 640, 84, 0.6f)] // the house advert's title on the full-screen card
    [InlineData("Orchard Rush", 640, 84, 0.6f)]
    [InlineData("Tiny Barn Tycoon", 321, 30, 0.62f)] // in the bottom banner
    public void A_title_that_does_not_fit_its_box_is_drawn_smaller_on_one_line(string text, float width, float size, float em)
    {
        // A bold face's letters average about 0.6 of the font size across.
        float WidthAt(float s) => text.Length * s * em;
        // Wrapping at full size shows whether shrinking is due: 16 letters × 84 × 0.6 = 806
        // exceeds 640, while 12 letters need only 605 and must keep their size.
        var wrapped = TextLayout.Wrap(text, width, t => t.Length * size * em);
        var fitted = TextLayout.FitSize(text, width, size, WidthAt);
        Assert.True(WidthAt(fitted) <= width, $"{text} is {WidthAt(fitted)} wide at {fitted} in {width}");
        if (wrapped.Count > 1) Assert.True(fitted < size && fitted > size * 0.5f);
        else Assert.Equal(size, fitted);
    }

    /// <summary>
    /// The 23 letters stay together at 230 wide against 50, and the carriage return is dropped with
    /// the break.
    /// </summary>
    [Fact]
    public void Without_word_wrap_only_line_breaks_split() => Assert.Equal(new[] { "a very long line indeed", "b" }, TextLayout.Wrap("a very long line indeed\r\nb", 50, Measure, wrap: false));

    /// <summary>
    /// Line tops are 20 × LineSpacing apart, but the last line adds only its own 20 to the block's
    /// height. Centring halves what is left of the 100, and each line is aligned across by its own
    /// width: 225 and 240 when centred.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.TopLeft, 100, 200, 100, 200 + 20 * TextLayout.LineSpacing)]
    [InlineData(TextAlign.Center, 100 + (300 - 50) / 2f, 200 + (100 - 20 - 20 * TextLayout.LineSpacing) / 2, 100 + (300 - 30) / 2f, 200 + (100 - 20 - 20 * TextLayout.LineSpacing) / 2 + 20 * TextLayout.LineSpacing)]
    [InlineData(TextAlign.BottomRight, 100 + 300 - 50, 300 - 20 - 20 * TextLayout.LineSpacing, 100 + 300 - 30, 300 - 20)]
    [InlineData(TextAlign.Left, 100, 200 + (100 - 20 - 20 * TextLayout.LineSpacing) / 2, 100, 200 + (100 - 20 - 20 * TextLayout.LineSpacing) / 2 + 20 * TextLayout.LineSpacing)]
    public void Places_each_line_by_the_alignment(TextAlign align, float x0, float y0, float x1, float y1)
    {
        // Two lines 50 and 30 pixels wide at 20 pixels in a 300 × 100 box at (100, 200).
        var places = TextLayout.Place(new[] { 50f, 30f }, new Rect(100, 200, 300, 100), 20, align);
        Assert.Equal(2, places.Count);
        Assert.Equal(x0, places[0].X, 3); Assert.Equal(y0, places[0].Y, 3);
        Assert.Equal(x1, places[1].X, 3); Assert.Equal(y1, places[1].Y, 3);
    }
}
