/*
 * Tests how TextLayout measures text and splits it into TextLine records of start, length and
 * width. Most cases pass no font, so widths are plain multiples of 5.5 and can be checked by
 * counting characters; the last test uses a TinyFont file to show that real advances move the
 * breaks.
 */
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Text;

public class TextLayoutTests
{
    // Without a font every character is 0.55 em wide: 5.5 at size 10.
    private const float Size = 10f;

    [Fact]
    public void Plain_metrics_stand_in_without_a_font()
    {
        // The line height without a font is 1.2 times the size.
        Assert.Equal(12f, TextLayout.LineHeight(null, Size), 4);
        Assert.Equal(16.5f, TextLayout.Measure(null, Size, "abc"), 4);
        // control characters take no room; a surrogate pair is one character
        Assert.Equal(16.5f, TextLayout.Measure(null, Size, "a\tb\r\nc"), 4);
        Assert.Equal(5.5f, TextLayout.Measure(null, Size, "\U0001F600"), 4);
        Assert.Equal(0f, TextLayout.Measure(null, Size, ""), 4);
    }

    /// <summary>
    /// Start and Length index the original text, and the break characters belong to no line. In "aa
    /// bb cc" at width 30, "aa bb" takes 5 x 5.5 = 27.5 and the whole would take 44, so the blank
    /// at index 5 is dropped and the next line starts at 6. Blanks at the end of the text are kept
    /// even when they exceed the width: "ab  " stays one line of 22 at width 11.
    /// </summary>
    public static TheoryData<string, string, float, bool, (int Start, int Length, float Width)[]> Cases => new()
    {
        { "empty text is one empty line", "", 100, true, new[] { (0, 0, 0f) } },
        { "line feeds always break", "ab\ncd", 1000, false, new[] { (0, 2, 11f), (3, 2, 11f) } },
        { "a final line feed opens an empty line", "ab\n", 1000, true, new[] { (0, 2, 11f), (3, 0, 0f) } },
        { "carriage return before a line feed", "ab\r\ncd", 1000, true, new[] { (0, 2, 11f), (4, 2, 11f) } },
        { "wrap at the blank that overflows", "aa bb cc", 30, true, new[] { (0, 5, 27.5f), (6, 2, 11f) } },
        { "without wrap a long line stays whole", "aa bb cc", 30, false, new[] { (0, 8, 44f) } },
        { "a word wider than the width has its own line", "a verylongword b", 20, true,
            new[] { (0, 1, 5.5f), (2, 12, 66f), (15, 1, 5.5f) } },
        { "a first word wider than the width", "verylongword b", 20, true, new[] { (0, 12, 66f), (13, 1, 5.5f) } },
        { "leading blanks stay on the first line", "  ab cd", 100, true, new[] { (0, 7, 38.5f) } },
        { "blanks at a wrap are dropped", "ab   cd", 15, true, new[] { (0, 2, 11f), (5, 2, 11f) } },
        { "trailing blanks stay on the last line", "ab  ", 11, true, new[] { (0, 4, 22f) } },
        { "only blanks", "   ", 5, true, new[] { (0, 3, 16.5f) } },
        { "each paragraph wraps on its own", "aa bb\ncc dd", 16.5f, true,
            new[] { (0, 2, 11f), (3, 2, 11f), (6, 2, 11f), (9, 2, 11f) } },
        { "exactly the width fits", "aa bb", 27.5f, true, new[] { (0, 5, 27.5f) } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_break_at_feeds_and_when_wrapping_at_blanks(string name, string text, float maxWidth, bool wrap,
        (int Start, int Length, float Width)[] expected)
    {
        var lines = new List<TextLine> { new(9, 9, 9) }; // cleared first
        TextLayout.Layout(null, Size, text, maxWidth, wrap, lines);
        // The count is checked first, so the loop below cannot index past the lines produced.
        Assert.True(expected.Length == lines.Count, $"{name}: {string.Join(", ", lines)}");
        for (int i = 0; i < expected.Length; i++)
        {
            // The small tolerance absorbs rounding from adding up float advances.
            Assert.True(expected[i].Start == lines[i].Start && expected[i].Length == lines[i].Length
                        && Math.Abs(expected[i].Width - lines[i].Width) < 1e-3f, $"{name}: line {i} is {lines[i]}");
        }
    }

    [Fact]
    public void Font_advances_decide_the_breaks()
    {
        // "AB" is 1.3 em and a blank 0.25 em: at size 10, "AB AB" is 28.5 wide.
        var font = FontAsset.Load(TinyFont.Write(Harness.TempDir(), "tiny.ttf", TinyFont.Build(false)))!;
        var lines = new List<TextLine>();
        TextLayout.Layout(font, Size, "AB AB", 28.5f, true, lines);
        // Single also asserts that there is one line. The width is rounded because record equality
        // compares floats exactly.
        Assert.Equal(new TextLine(0, 5, 28.5f), lines.Single() with { Width = MathF.Round(lines[0].Width, 3) });
        // The text needs 2 x 13 + 2.5 = 28.5, so a tenth less forces the break at the blank.
        // Reusing the list relies on Layout clearing it.
        TextLayout.Layout(font, Size, "AB AB", 28.4f, true, lines);
        Assert.Equal(2, lines.Count);
        // Ascent, descent depth and line gap add up: (0.8 + 0.2 + 0.1) x 10.
        Assert.Equal(11f, TextLayout.LineHeight(font, Size), 4);
    }
}
