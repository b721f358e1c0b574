/*
 * Checks the font atlas disk cache and the mipmap code that goes with it. The cache tests write a
 * small made-up atlas under a key built from font bytes, codepoints and sizes, then read it back
 * with the same key, with another key or after the stored bytes were spoilt. A file that doesn't
 * match must read as null, so a caller can build the atlas again and write over it. The remaining
 * tests cover how many texture rows are kept and how MipChain lays out and averages its levels,
 * including that the two agree with each other.
 */
using CountAlong.Tests.Services;
using Raylib_cs;
using Xunit;
using CountAlong.Drawing;

namespace CountAlong.Tests.Host;

public class FontAtlasCacheTests
{
    private static readonly byte[] FontBytes = { 0, 1, 0, 0, 9, 8, 7, 6 };

    private static byte[] KeyOf(byte[] font, params int[] codepoints) =>
        AtlasFile.Key(72, 4, new[] { ((ReadOnlyMemory<byte>)font, (IReadOnlyList<int>)codepoints) });

    /// <summary>
    /// Builds a fresh 8×4 atlas on each call. Its 32 alpha values run 0, 7, 14 up to 217, so none
    /// wraps or repeats and a shifted or swapped byte shows up in a comparison.
    /// </summary>
    private static AtlasData Sample()
    {
        var alpha = new byte[8 * 4];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = (byte)(i * 7);
        return new AtlasData(8, 4, new[]
        {
            new AtlasData.Entry('a', new FontAtlas.Glyph(0.1f, 0.7f, 0.5f, 0.8f, new Rectangle(0, 0, 4, 4))),
            new AtlasData.Entry(0x0661, new FontAtlas.Glyph(-0.05f, 0.6f, 0.4f, 0.9f, new Rectangle(4, 0, 4, 4))),
        }, alpha);
    }

    [Fact]
    public void AStoredAtlasComesBackWholeUnderItsKeyAndLeavesNoTemporaryFile()
    {
        using var dir = new TempDir();
        string path = dir.File("cache/font-A.atlas");
        var key = KeyOf(FontBytes, 'a', 0x0661);
        var data = Sample();

        AtlasFile.Write(path, key, data);
        var back = AtlasFile.TryRead(path, key);

        Assert.NotNull(back);
        Assert.Equal((8, 4), (back!.Width, back.Height));
        Assert.Equal(data.Alpha, back.Alpha);
        // Compared without a tolerance, so the glyph floats have to survive storage exactly.
        Assert.Equal(data.Glyphs, back.Glyphs);
        Assert.Equal(new[] { "font-A.atlas" }, Directory.GetFiles(dir.File("cache")).Select(Path.GetFileName));
    }

    [Fact]
    public void TheKeyFollowsTheFontBytesTheGlyphSetAndTheSize()
    {
        var key = KeyOf(FontBytes, 'a', 'b');
        // A clone has the same contents in another array: the key must come from the bytes, not
        // from the reference.
        Assert.Equal(key, KeyOf((byte[])FontBytes.Clone(), 'a', 'b'));
        Assert.NotEqual(key, KeyOf(FontBytes, 'a', 'c'));
        Assert.NotEqual(key, KeyOf(FontBytes, 'a'));
        var edited = (byte[])FontBytes.Clone();
        // Turns the last byte from 6 into 7; a single changed bit at the very end must be enough
        // to give another key.
        edited[^1] ^= 1;
        Assert.NotEqual(key, KeyOf(edited, 'a', 'b'));
        Assert.NotEqual(key, AtlasFile.Key(64, 4, new[] { ((ReadOnlyMemory<byte>)FontBytes, (IReadOnlyList<int>)new[] { (int)'a', 'b' }) }));
    }

    public static TheoryData<string> Spoilt => new() { "other key", "cut short", "one byte flipped", "empty", "not an atlas", "trailing bytes" };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void AFileThatCannotBeTrustedIsIgnoredAndThenReplaced(string how)
    {
        using var dir = new TempDir();
        string path = dir.File("font-A.atlas");
        var key = KeyOf(FontBytes, 'a', 0x0661);
        // "other key" is spoilt here, by storing under a key for 'a' alone. The switch has no case
        // for it, so its bytes go back unchanged.
        AtlasFile.Write(path, how == "other key" ? KeyOf(FontBytes, 'a') : key, Sample());
        var bytes = File.ReadAllBytes(path);
        switch (how)
        {
            case "cut short": bytes = bytes[..(bytes.Length - 40)]; break;
            case "one byte flipped": bytes[bytes.Length / 2] ^= 0x10; break;
            case "empty": bytes = Array.Empty<byte>(); break;
            case "not an atlas": bytes = System.Text.Encoding.ASCII.GetBytes(new string('x', 200)); break;
            case "trailing bytes": bytes = bytes.Concat(new byte[] { 1, 2, 3 }).ToArray(); break;
        }
        File.WriteAllBytes(path, bytes);

        Assert.Null(AtlasFile.TryRead(path, key));

        // The rejected file is still in place, so this write also shows that an existing file gets
        // replaced.
        AtlasFile.Write(path, key, Sample());
        Assert.Equal(Sample().Alpha, AtlasFile.TryRead(path, key)?.Alpha);
    }

    [Fact]
    public void AMissingOrUnwritableCacheIsNoFault()
    {
        using var dir = new TempDir();
        var key = KeyOf(FontBytes, 'a');
        Assert.Null(AtlasFile.TryRead(dir.File("none.atlas"), key));
        // A plain file where the cache folder should be.
        File.WriteAllText(dir.File("cache"), "");
        // The folder can't be created because a file has its name. Write must return without
        // throwing, as an exception here would fail the test.
        AtlasFile.Write(dir.File("cache/font-A.atlas"), key, Sample());
        Assert.Null(AtlasFile.TryRead(dir.File("cache/font-A.atlas"), key));
    }

    /// <summary>
    /// 451 rounds up to 512 and 65 to 128, while 64 is already whole. 1000 stays at 1000 because
    /// the result can't exceed the texture's height, and 0 still gives one row.
    /// </summary>
    [Theory]
    [InlineData(451, 1024, 512)]
    [InlineData(64, 1024, 64)]
    [InlineData(65, 1024, 128)]
    [InlineData(1000, 1000, 1000)]
    [InlineData(0, 1024, 1)]
    public void TheTextureKeepsTheRowsDownToTheLowestGlyphInWholeBlocks(int bottom, int height, int rows)
    {
        // The second glyph starts where the first one ends and reaches down to bottom, so the
        // answer has to come from the lowest edge, not from the first entry.
        var glyphs = new[]
        {
            new AtlasData.Entry('a', new FontAtlas.Glyph(0, 0, 1, 1, new Rectangle(0, 0, 10, bottom / 2f))),
            new AtlasData.Entry('b', new FontAtlas.Glyph(0, 0, 1, 1, new Rectangle(10, bottom / 2f, 10, bottom / 2f))),
        };
        Assert.Equal(rows, new AtlasData(64, height, glyphs, new byte[64 * height]).ShownRows);
    }

    [Fact]
    public void LeavingOutTheEmptyRowsChangesNoTexelOfTheMipmapsTextIsDrawnWith()
    {
        const int w = 256, h = 512, ink = 100;
        var plane = new byte[w * h];
        var rand = new Random(7);
        // Noise fills only the first 100 rows; the rest stay zero. The fixed seed repeats the same
        // noise on each run.
        for (int i = 0; i < w * ink; i++) plane[i] = (byte)rand.Next(256);
        var data = new AtlasData(w, h, new[] { new AtlasData.Entry('a', new FontAtlas.Glyph(0, 0, 1, 1, new Rectangle(0, 0, w, ink))) }, plane);
        int rows = data.ShownRows;
        var full = new byte[MipChain.TotalBytes(w, h, 1)];
        var cut = new byte[MipChain.TotalBytes(w, rows, 1)];
        plane.CopyTo(full, 0);
        plane.AsSpan(0, w * rows).CopyTo(cut);

        MipChain.Fill(full, w, h, 1);
        MipChain.Fill(cut, w, rows, 1);

        Assert.Equal(128, rows);
        int lw = w, fullH = h, cutH = rows, fullAt = 0, cutAt = 0;
        // 128 rows halve evenly six times, down to 2, so up to level 6 no block in the cut chain
        // straddles its lower edge. The offsets advance by different amounts because the full
        // levels are four times as high.
        for (int level = 0; level <= 6; level++)
        {
            Assert.Equal(full.AsSpan(fullAt, lw * cutH).ToArray(), cut.AsSpan(cutAt, lw * cutH).ToArray());
            fullAt += lw * fullH;
            cutAt += lw * cutH;
            lw /= 2; fullH /= 2; cutH /= 2;
        }
    }

    /// <summary>
    /// Counts the halvings of the longer side plus the full-size level: 5 goes 5, 2, 1, which makes
    /// 3, and 2028 takes ten halvings, which makes 11.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(5, 1, 3)]
    [InlineData(2028, 1300, 11)]
    public void MipmapsGoDownToOnePixel(int w, int h, int levels) => Assert.Equal(levels, MipChain.Levels(w, h));

    [Fact]
    public void EachLevelAveragesTheTwoByTwoBlockAboveIt()
    {
        // 4×2 gray+alpha: level 1 is 2×1, level 2 is 1×1.
        byte[] level0 =
        {
            0, 0,     255, 255,   100, 200,   100, 200,
            255, 255, 0, 0,       100, 200,   101, 201,
        };
        var chain = new byte[MipChain.TotalBytes(4, 2, 2)];
        level0.CopyTo(chain, 0);

        MipChain.Fill(chain, 4, 2, 2);

        Assert.Equal(16 + 4 + 2, chain.Length);
        // First block: 0, 255, 255, 0 average 127.5, rounded up to 128. Gray is not weighted by
        // alpha, or it would be 255 here. Second block: 401 / 4 and 801 / 4 round down to 100 and
        // 200.
        Assert.Equal(new byte[] { 128, 128, 100, 200 }, chain[16..20]);
        // Level 1 is one row high, so only two pixels are averaged: (128 + 100) / 2 = 114 and (128
        // + 200) / 2 = 164.
        Assert.Equal(new byte[] { 114, 164 }, chain[20..22]);
    }
}
