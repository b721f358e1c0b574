using System.Numerics;
using CountAlong;
using Xunit;
using CountAlong.Drawing;

namespace CountAlong.Tests.Host;

public class UniformRowsTests
{
    private const int W = 64, H = 32;

    /// <summary>
    /// A 64×32 board: clear 4×4 corners, a 2-texel frame on the left and right, and between them rows
    /// that each have their own colour (a shade from top to bottom), as the game's boards are drawn.
    /// </summary>
    private static byte[] Board(byte alpha = 255)
    {
        var px = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int i = (y * W + x) * 4;
                bool corner = (x < 4 || x >= W - 4) && (y < 4 || y >= H - 4);
                if (corner) continue;
                bool side = x < 2 || x >= W - 2;
                px[i] = side ? (byte)130 : (byte)(200 + y);
                px[i + 1] = side ? (byte)90 : (byte)(180 + y);
                px[i + 2] = 40;
                px[i + 3] = alpha;
            }
        return px;
    }

    [Fact]
    public void The_band_is_the_widest_by_tallest_run_of_one_colour_rows()
    {
        // Full height between the corners (56 × 32) beats the rows between the side frames (60 × 24).
        Assert.Equal(new UniformRows.Band(4, 0, 60, 32, W, H), UniformRows.Measure(Board(), W, H));
    }

    [Fact]
    public void Pictures_without_such_a_band_have_none()
    {
        // See-through rows: what is under them shows, so the pixels of a row differ.
        Assert.Null(UniformRows.Measure(Board(alpha: 254), W, H));
        // Rows that change along their length.
        var ramp = Board();
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                ramp[(y * W + x) * 4 + 2] = (byte)x;
        Assert.Null(UniformRows.Measure(ramp, W, H));
        // Too small to be worth the extra draws.
        Assert.Null(UniformRows.Measure(Board().AsSpan(0, 16 * 16 * 4), 16, 16));
    }

    // The window the quads below lie in.
    private static readonly PixelBounds Target = new(0, 0, 1280, 720);

    /// <summary>The quad of a picture rectangle as the renderer records it, corners bl, tl, tr, br.</summary>
    private static PixelBounds Quad(UniformRows.Band band, float x, float y, float w, float h, bool flipX = false, float slant = 0, float turn = 0, bool mipmapped = true)
    {
        float u0 = flipX ? 1 : 0, u1 = flipX ? 0 : 1;
        var c = new Vector2(x + w / 2, y + h / 2);
        Vector2 P(float px, float py)
        {
            var d = new Vector2(px, py) - c;
            return c + new Vector2(d.X - d.Y * turn, d.Y + d.X * turn);
        }
        return UniformRows.Pixels(band, P(x, y + h), P(x, y), P(x + w, y + slant), P(x + w, y + h + slant),
            new(u0, 1), new(u0, 0), new(u1, 0), new(u1, 1), Target, mipmapped);
    }

    public static TheoryData<string, float, float, float, float, bool, bool> Drawn() => new()
    {
        { "1:1 on whole pixels", 100, 50, 640, 320, false, true },
        { "1:1 off the pixel grid", 100.3f, 50.7f, 640, 320, false, true },
        { "smaller, as the carts' boards", 13.37f, 300.2f, 305, 179, false, true },
        { "mirrored", 13.37f, 300.2f, 305, 179, true, true },
        { "much smaller", 7.5f, 9.25f, 136, 68, false, true },
        { "larger", 0, 0, 1280, 640, false, true },
        { "a copy at its drawn size", 100.3f, 50.7f, 640, 320, false, false },
        { "a mirrored copy, a little off its size", 13.37f, 300.2f, 641.5f, 319, true, false },
    };

    [Theory]
    [MemberData(nameof(Drawn))]
    public void Every_pixel_given_samples_only_the_band(string what, float x, float y, float w, float h, bool flipX, bool mipmapped)
    {
        // A board whose band stops short of the picture's left, right and bottom edges.
        var band = new UniformRows.Band(67, 0, 573, 310, 640, 320);
        var rows = Quad(band, x, y, w, h, flipX, mipmapped: mipmapped);
        Assert.False(rows.IsEmpty, what);
        float perX = 640 / w, perY = 320 / h;
        // Without mip levels a pixel's bilinear sample reaches a texel and a half from where it maps to.
        float reach = mipmapped ? ClearMargins.Reach(MathF.Max(perX, perY)) : 1.5f;
        for (int py = rows.Y0; py < rows.Y1; py++)
        {
            // Inside the quad, and the texel row with its reach in the band (the top edge is the picture's).
            Assert.InRange(py + 0.5f, y, y + h);
            Assert.True((py + 0.5f - y) * perY + reach <= band.Y1, what);
        }
        for (int px = rows.X0; px < rows.X1; px++)
        {
            Assert.InRange(px + 0.5f, x, x + w);
            float tx = (px + 0.5f - x) * perX;
            if (flipX) tx = 640 - tx;
            Assert.InRange(tx, band.X0 + reach, band.X1 - reach);
        }
        // Most of the band is used: the pixels left out are those within reach of its edges (with the
        // sampler's rounding, for a copy).
        float margin = mipmapped ? reach : ClearMargins.ReachWithoutMips;
        float used = (rows.X1 - rows.X0) * perX;
        Assert.True(used >= band.X1 - band.X0 - 2 * margin - 2 * perX, $"{what}: {used}");
    }

    [Theory]
    [InlineData(0f, 0f, false)]             // upright
    [InlineData(0.001f, 0f, false)]         // a body at rest trembling: a row moves by less than a sampler step
    [InlineData(0.01f, 0f, true)]           // slanted: a row runs across texel rows
    [InlineData(0f, 0.002f, true)]          // turned
    public void Only_an_upright_quad_has_rows_alike(float slant, float turn, bool none)
    {
        var band = new UniformRows.Band(67, 0, 573, 310, 640, 320);
        Assert.Equal(none, Quad(band, 13.37f, 300.2f, 305, 179, slant: slant, turn: turn).IsEmpty);
    }

    [Fact]
    public void A_quad_too_small_for_the_margins_has_none()
    {
        var band = new UniformRows.Band(67, 0, 573, 310, 640, 320);
        Assert.True(Quad(band, 10, 10, 20, 10).IsEmpty);
        Assert.False(Quad(band, 10, 10, 120, 60).IsEmpty);
    }
}
