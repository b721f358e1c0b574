/*
 * Tests how Assets.LoadSheet reads a sheet's JSON: which picture a sprite is cut from, the mipmap
 * flag, trimming, and which entries are dropped. The constructor builds a small asset tree in a
 * temporary folder and points the static Assets.Root at it; Dispose puts the root back. No
 * sheet.json exists until a test writes it, so writing must come before LoadSheet.
 */
using System.Buffers.Binary;
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Packaging;

/// <summary>A sheet whose sprites lie on several pictures: each sprite names the picture it is cut from.</summary>
public class SpriteSheetPagesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each one works in a folder of its own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "countalong-sheet-" + Guid.NewGuid().ToString("N"));

    public SpriteSheetPagesTests()
    {
        Harness.New();
        Directory.CreateDirectory(Path.Combine(_root, "Images"));
        // The sizes matter below: a sprite can fit the 100 x 50 sheet and yet not the 40 x 30
        // second picture.
        Png("Images/sheet", 100, 50);
        Png("Images/sheet_b", 40, 30);
        Assets.Root = _root;
    }

    public void Dispose()
    {
        // The root is static and outlives this instance, so it goes back before the folder it
        // points to is deleted.
        Assets.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Just the PNG signature and header: the loader reads no more for a sheet.</summary>
    private void Png(string path, int w, int h)
    {
        // 33 bytes: 8 of signature, 4 of length, 4 of type, 13 of data and 4 of CRC. The fields
        // after the size, and the CRC, stay zero.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        // PNG stores numbers big-endian; the width is at 16 and the height at 20.
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        File.WriteAllBytes(Path.Combine(_root, path + ".png"), b);
    }

    private void Json(string sprites) =>
        File.WriteAllText(Path.Combine(_root, "Images/sheet.json"), "{ \"sprites\": { " + sprites + " } }");

    [Fact]
    public void Sprites_come_from_the_sheet_or_from_the_picture_they_name()
    {
        Json("""
            "own": { "x": 0, "y": 0, "w": 100, "h": 50 },
            "other": { "x": 10, "y": 5, "w": 30, "h": 25, "file": "sheet_b" }
            """);
        var sheet = Assets.LoadSheet("Images/sheet")!;

        Assert.Equal(Path.Combine(_root, "Images", "sheet.png"), sheet["own"].textureFile);
        Assert.Equal((100, 50), (sheet["own"].textureWidth, sheet["own"].textureHeight));
        // The name in "file" has no extension and is looked up in the folder of the sheet.
        var other = sheet["other"];
        Assert.Equal(Path.Combine(_root, "Images", "sheet_b.png"), other.textureFile);
        Assert.Equal((40, 30), (other.textureWidth, other.textureHeight));
        Assert.Equal(new PixelRect(10, 5, 30, 25), other.rect);
    }

    [Theory]
    [InlineData("\"mipmaps\": false,", true)]
    [InlineData("\"mipmaps\": true,", false)]
    [InlineData("\"mipmaps\": \"no\",", false)]
    [InlineData("", false)]
    public void A_sheet_can_ask_for_its_pictures_to_be_drawn_without_mipmaps(string flag, bool without)
    {
        // Written without Json because the flag belongs beside "sprites", not inside it. Only a
        // JSON false switches mipmaps off; true, a string or no flag leaves them on.
        File.WriteAllText(Path.Combine(_root, "Images/sheet.json"), "{ " + flag + """
             "sprites": { "own": { "x": 0, "y": 0, "w": 100, "h": 50 }, "other": { "x": 0, "y": 0, "w": 40, "h": 30, "file": "sheet_b" } } }
            """);
        var sheet = Assets.LoadSheet("Images/sheet")!;

        Assert.Equal(without, Assets.DrawnWithoutMipmaps(sheet["own"].textureFile));
        // The flag reaches the picture a sprite names, not just the sheet's own.
        Assert.Equal(without, Assets.DrawnWithoutMipmaps(sheet["other"].textureFile));
        Assert.False(Assets.DrawnWithoutMipmaps(Path.Combine(_root, "Images", "elsewhere.png")));
    }

    [Theory]
    [InlineData("missing", 0, "picture missing missing or unreadable")]
    [InlineData("../sheet_b", 0, "picture ../sheet_b missing or unreadable")]
    [InlineData("sheet_b", 20, null)]
    public void A_sprite_whose_picture_is_missing_or_too_small_is_left_out(string file, int x, string? logged)
    {
        // sheet_b is 40 px wide: a 30 px sprite from x = 20 does not fit there, though it would on the sheet.
        Json($$"""
            "own": { "x": 0, "y": 0, "w": 30, "h": 10 },
            "bad": { "x": {{x}}, "y": 0, "w": 30, "h": 10, "file": "{{file}}" }
            """);
        var sheet = Assets.LoadSheet("Images/sheet")!;

        Assert.Equal(new[] { "own" }, sheet.Keys);
        if (logged != null) Assert.Contains(Log.Lines, l => l.Contains(logged, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\"trimX\": 4, \"trimY\": 6, \"fullW\": 40, \"fullH\": 32", true, 40, 32, 0.1f, 0.1875f, 0.85f, 0.8125f)]
    [InlineData("\"trimX\": 0, \"trimY\": 0, \"fullW\": 30, \"fullH\": 20", false, 30, 20, 0f, 0f, 1f, 1f)]
    [InlineData("\"pivotX\": 0.5", false, 30, 20, 0f, 0f, 1f, 1f)]
    public void A_trimmed_sprite_keeps_its_full_size_and_where_its_texels_lie(string fields, bool trimmed, int fullW, int fullH,
        float minX, float minY, float maxX, float maxY)
    {
        Json($$"""
            "cut": { "x": 10, "y": 5, "w": 30, "h": 20, {{fields}} }
            """);
        var s = Assets.LoadSheet("Images/sheet")!["cut"];

        Assert.Equal(new PixelRect(10, 5, 30, 20), s.rect);
        // Without trim fields, or with a full size equal to the cell, the full size is the cell's
        // and trimmed is false.
        Assert.Equal((trimmed, fullW, fullH), (s.trimmed, s.fullWidth, s.fullHeight));
        // Layout sees the full picture; the texels show a part of it (y up, like the pivot).
        Assert.Equal(new System.Numerics.Vector2(fullW, fullH) / 100f, s.worldSize);
        // The first row worked out, with trimY counted from the top but y running up: x goes from
        // 4/40 = 0.1 to (4 + 30)/40 = 0.85, and y from 1 - (6 + 20)/32 = 0.1875 to 1 - 6/32 =
        // 0.8125.
        Assert.Equal(new System.Numerics.Vector2(minX, minY), s.shownMin);
        Assert.Equal(new System.Numerics.Vector2(maxX, maxY), s.shownMax);
    }

    /// <summary>
    /// In turn, 20 + 30 exceeds the full width of 40, 1 + 20 exceeds the full height of 20, and
    /// "wide" is not a number.
    /// </summary>
    [Theory]
    [InlineData("\"trimX\": 20, \"fullW\": 40, \"fullH\": 20")]
    [InlineData("\"trimY\": 1, \"fullW\": 30, \"fullH\": 20")]
    [InlineData("\"fullW\": \"wide\", \"fullH\": 20")]
    public void A_trimmed_sprite_that_does_not_fit_its_full_size_is_left_out(string fields)
    {
        Json($$"""
            "own": { "x": 0, "y": 0, "w": 30, "h": 10 },
            "bad": { "x": 10, "y": 5, "w": 30, "h": 20, {{fields}} }
            """);
        var sheet = Assets.LoadSheet("Images/sheet")!;

        Assert.Equal(new[] { "own" }, sheet.Keys);
        Assert.Contains(Log.Lines, l => l.Contains("bad lies outside its full size", StringComparison.Ordinal));
    }
}
