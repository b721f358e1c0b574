using System.Numerics;
using CountAlong;
using Xunit;
using CountAlong.Drawing;

namespace CountAlong.Tests.Host;

public class ClearMarginsTests
{
    /// <summary>A 64×32 picture clear but for texels [sx0, sx1) × [sy0, sy1) (rows top-down), as its block grid.</summary>
    private static ClearMargins.Grid Picture(int sx0, int sy0, int sx1, int sy1)
    {
        const int w = 64, h = 32, b = ClearMargins.Block;
        int cols = w / b, rows = h / b;
        var shown = new bool[cols * rows];
        for (int y = sy0; y < sy1; y++)
            for (int x = sx0; x < sx1; x++)
                shown[y / b * cols + x / b] = true;
        return new ClearMargins.Grid(w, h, shown);
    }

    [Theory]
    // shown texels       ask for            margin   expected cut
    [InlineData(16, 8, 32, 16, 0, 0, 64, 32, 0, 16, 8, 32, 16)]    // cut to the shown blocks
    [InlineData(16, 8, 32, 16, 0, 0, 64, 32, 3, 13, 5, 35, 19)]    // and the filter's reach around them
    [InlineData(17, 9, 30, 15, 0, 0, 64, 32, 0, 16, 8, 32, 16)]    // whole blocks only
    [InlineData(16, 8, 32, 16, 20, 0, 64, 32, 0, 20, 8, 32, 16)]   // never past the asked rectangle
    [InlineData(0, 0, 64, 32, 0, 0, 64, 32, 4, 0, 0, 64, 32)]      // nothing clear: nothing cut
    [InlineData(0, 0, 8, 8, 40, 16, 64, 32, 4, 40, 16, 40, 16)]    // nothing shown near: empty
    [InlineData(0, 0, 8, 8, 10, 0, 64, 32, 4, 10, 0, 12, 12)]      // a neighbour's texels within reach count
    public void ACutKeepsEveryTexelWithinReachOfAShownOne(int sx0, int sy0, int sx1, int sy1, int x0, int y0, int x1, int y1, int margin,
        int cx0, int cy0, int cx1, int cy1)
    {
        var cut = Picture(sx0, sy0, sx1, sy1).Trim(x0, y0, x1, y1, margin);
        if (cx1 <= cx0) Assert.True(cut.IsEmpty);
        else Assert.Equal(new ClearMargins.Cut(cx0, cy0, cx1, cy1), cut);
    }

    [Fact]
    public void APictureWithoutClearBlocksNeedsNoGrid()
    {
        var pixels = new byte[16 * 16 * 4];
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        Assert.Null(Measure(pixels, 16, 16));
        pixels[3] = 0;
        // One clear texel leaves its block shown: still nothing to cut.
        Assert.Null(Measure(pixels, 16, 16));
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                pixels[(y * 16 + x) * 4 + 3] = 0;
        Assert.NotNull(Measure(pixels, 16, 16));
    }

    private static ClearMargins.Grid? Measure(byte[] pixels, int w, int h) => ClearMargins.Measure(pixels, w, h);

    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(30f, false, false)]
    [InlineData(0f, true, false)]
    [InlineData(0f, false, true)]
    [InlineData(-75f, true, true)]
    public void ACutQuadMapsEveryPointToTheSameTexelAsBefore(float degrees, bool flipX, bool flipY)
    {
        // Shown: the middle of a 64×32 picture; the quad draws it 2:1 larger, turned and flipped.
        var grid = Picture(24, 8, 40, 24);
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        var rot = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(300, 200);
        Vector2 P(float x, float y) => Vector2.Transform(new Vector2(x, y), rot);
        Vector2 bl = P(0, 64), tl = P(0, 0), tr = P(128, 0), br = P(128, 64);
        // Texture coordinate of a point, through the original quad.
        Vector2 UvOf(Vector2 p, Vector2 o, Vector2 ex, Vector2 ey, float a0, float b0, float a1, float b1)
        {
            var d = p - o;
            float det = ex.X * ey.Y - ex.Y * ey.X;
            float s = (d.X * ey.Y - d.Y * ey.X) / det, t = (ex.X * d.Y - ex.Y * d.X) / det;
            return new Vector2(a0 + (a1 - a0) * s, b1 + (b0 - b1) * t);
        }
        var (obl, otl, obr) = (bl, tl, br);
        float cu0 = u0, cv0 = v0, cu1 = u1, cv1 = v1;
        Assert.True(QuadGeometry.Trim(grid, ref bl, ref tl, ref tr, ref br, ref cu0, ref cv0, ref cu1, ref cv1));
        Assert.True(Vector2.Distance(bl, br) < Vector2.Distance(obl, obr) - 1f);
        // Each new corner keeps the texture coordinate the old quad gave that point.
        foreach (var (p, uv) in new[] { (bl, new Vector2(cu0, cv1)), (tl, new Vector2(cu0, cv0)), (tr, new Vector2(cu1, cv0)), (br, new Vector2(cu1, cv1)) })
        {
            var before = UvOf(p, obl, obr - obl, otl - obl, u0, v0, u1, v1);
            Assert.True(Vector2.Distance(before, uv) < 1e-4f, $"{before} became {uv}");
        }
        // And the shown texels (24..40 × 8..24 of 64×32) stay inside the cut.
        Assert.True(MathF.Min(cu0, cu1) * 64 <= 24 && MathF.Max(cu0, cu1) * 64 >= 40);
        Assert.True(MathF.Min(cv0, cv1) * 32 <= 8 && MathF.Max(cv0, cv1) * 32 >= 24);
    }

    [Fact]
    public void AQuadOverClearTexelsOnlyIsDropped()
    {
        var grid = Picture(0, 0, 8, 8);
        Vector2 bl = new(0, 100), tl = new(0, 0), tr = new(100, 0), br = new(100, 100);
        // The right half of the picture, far from its shown corner.
        float u0 = 0.5f, v0 = 0, u1 = 1, v1 = 1;
        Assert.False(QuadGeometry.Trim(grid, ref bl, ref tl, ref tr, ref br, ref u0, ref v0, ref u1, ref v1));
    }
}
