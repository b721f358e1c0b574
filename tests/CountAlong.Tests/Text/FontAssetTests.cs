/*
 * Checks how FontAsset reads metrics, finds glyphs, follows a fallback font and rejects unusable
 * files. Exact numbers come from small fonts that TinyFont builds and writes to a temporary
 * folder, since FontAsset.Load takes a path; the coverage test uses the packaged Arabic font
 * instead. The failure tests compare the content of the shared Log.Lines, so they call Log.Reset
 * before loading.
 */
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Text;

public class FontAssetTests
{
    private static readonly string ArabicFontPath =
        Path.Combine(AppContext.BaseDirectory, "assets", "Font", "NotoSansArabic-Bold.ttf");

    private static FontAsset Tiny(bool withFormat12)
    {
        string dir = Harness.TempDir();
        var font = FontAsset.Load(TinyFont.Write(dir, "tiny.ttf", TinyFont.Build(withFormat12)));
        Assert.NotNull(font);
        return font!;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Metrics_and_advances_come_from_the_font_tables(bool withFormat12)
    {
        var font = Tiny(withFormat12);
        // Values are in em: font units divided by the 1000 units per em, so an ascender of 800
        // reads as 0.8.
        Assert.Equal(0.8f, font.Ascent, 5);
        Assert.Equal(-0.2f, font.Descent, 5);
        Assert.Equal(0.1f, font.LineGap, 5);
        Assert.Equal(0.25f, font.Advance(' '), 5);  // by delta
        Assert.Equal(0.6f, font.Advance('A'), 5);   // through the glyph index array
        Assert.Equal(0.7f, font.Advance('B'), 5);
        Assert.Equal(0.45f, font.Advance(0x0628), 5);
        Assert.True(font.HasGlyph('A'));
        Assert.False(font.HasGlyph('C'));
        Assert.False(font.HasGlyph(0xFFFF));
        Assert.False(font.HasGlyph(-1));
        // An unmapped character takes the advance of glyph 0, .notdef: 500 units, or 0.5 em.
        Assert.Equal(0.5f, font.Advance('C'), 5);
        // only the format 12 map reaches past the BMP; the glyph shares the last metric
        Assert.Equal(withFormat12, font.HasGlyph(0x1F600));
        // Glyph 5 lies past the five stored metrics and repeats the last one, 450. Without the
        // format 12 map the character is unmapped and gets the 500 of .notdef.
        Assert.Equal(withFormat12 ? 0.45f : 0.5f, font.Advance(0x1F600), 5);
    }

    [Fact]
    public void Missing_code_points_come_from_the_fallback_font()
    {
        var tiny = Tiny(false);
        var arabic = FontAsset.Load(ArabicFontPath)!;
        arabic.Fallback = tiny;
        // HasGlyph answers for the font itself even when a fallback is set; the next line shows
        // that Advance does consult the fallback, as 0.6 is the tiny font's 'A'.
        Assert.False(arabic.HasGlyph('A'));
        Assert.Equal(0.6f, arabic.Advance('A'), 5);
        Assert.Equal(0.5f, arabic.Advance('C'), 5);

        // a fallback loop ends
        tiny.Fallback = arabic;
        Assert.Equal(0.5f, tiny.Advance('C'), 5);
    }

    [Fact]
    public void The_arabic_font_draws_everything_the_shaper_writes()
    {
        var font = FontAsset.Load(ArabicFontPath);
        Assert.NotNull(font);
        Assert.True(font!.Ascent > 0 && font.Descent < 0);
        var missing = new List<string>();
        // the forms of the letters of the Arabic alphabet, the ligatures, the marks and both kinds of
        // digits; the signs of the titles (? = < > + and brackets) are not in it and need a fallback font
        var letters = UnicodeFiles.PresentationForms.Where(p => p.Key is >= 0x0621 and <= 0x064A);
        // Flattens the forms of each letter into one list of code points. The two ranges add
        // U+0660 to U+0669 and U+064B to U+0652.
        var needed = letters.SelectMany(p => p.Value.Values)
            .Concat(new[] { 0xFEF5, 0xFEF6, 0xFEF7, 0xFEF8, 0xFEF9, 0xFEFA, 0xFEFB, 0xFEFC })
            .Concat(Enumerable.Range(0x0660, 10)).Concat(Enumerable.Range(0x064B, 8))
            .Concat(" 0123456789".Select(c => (int)c));
        foreach (int cp in needed)
        {
            // Gaps are collected rather than asserted one by one, so a single failure names them
            // all.
            if (!font.HasGlyph(cp)) missing.Add($"U+{cp:X4}");
        }
        Assert.True(missing.Count == 0, "no glyph for " + string.Join(' ', missing));
        Assert.True(font.Advance(0xFE91) > 0);
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        byte[] real = File.ReadAllBytes(ArabicFontPath);
        var random = new byte[4096];
        // The fixed seed yields the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(random);
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "random bytes", random },
            { "cut after the directory", real[..200] },
            { "cut in the middle", real[..(real.Length / 2)] },
            { "no horizontal metrics", TinyFont.Build(withFormat12: false, withHmtx: false) },
            { "a text file", "<svg></svg>"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_null_and_one_log_line(string name, byte[] data)
    {
        Log.Reset();
        string path = TinyFont.Write(Harness.TempDir(), "bad.ttf", data);
        Assert.True(FontAsset.Load(path) == null, name);
        // Single fails on zero or several lines and returns the one it finds.
        string line = Assert.Single(Log.Lines);
        Assert.StartsWith("Cannot read font bad.ttf: ", line);
    }

    [Fact]
    public void A_missing_file_is_logged_without_its_folder()
    {
        Log.Reset();
        string dir = Harness.TempDir();
        Assert.Null(FontAsset.Load(Path.Combine(dir, "none.ttf")));
        // Comparing the whole line, not a prefix, is what proves that the temporary folder is
        // absent from it.
        Assert.Equal("Cannot read font none.ttf: file not found", Assert.Single(Log.Lines));
    }
}
