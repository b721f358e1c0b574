using System.Numerics;
using CountAlong;
using CountAlong.Engine;
using Xunit;
using CountAlong.Drawing;

namespace CountAlong.Tests.Host;

/// <summary>A picture cut to its shown texels on a packed sheet is drawn where, and as, the whole picture was.</summary>
public class TrimmedSpriteTests
{
    // One 100×80 picture: whole on a 400×400 sheet, and cut to its 50×40 shown texels on a 64×64 one.
    private static readonly Sprite Whole = new("n", "a.png", 400, 400, new PixelRect(50, 60, 100, 80), new Vector2(0.5f, 0.5f));
    private static readonly Sprite Cut = new("n", "b.png", 64, 64, new PixelRect(3, 7, 50, 40), new Vector2(0.5f, 0.5f),
        trimX: 20, trimY: 10, fullWidth: 100, fullHeight: 80);

    private static readonly Vector2 Min = new(-30, -12), Max = new(70, 68);

    /// <summary>The picture's own pixel (from its top-left) that a texture coordinate on a sheet samples.</summary>
    private static Vector2 PicturePixel(Sprite s, float texSize, float u, float v) =>
        new(u * texSize - (s.rect.x - s.trimX), v * texSize - (s.rect.y - s.trimY));

    public static TheoryData<string, float, float> Rectangles() => new()
    {
        // A rectangle of the image's full picture, as the fills ask for it.
        { "whole image", Min.X, Max.X },
        { "filled to 60 % from the left", Min.X, Min.X + 60 },
        { "filled to 40 % from the right", Max.X - 40, Max.X },
    };

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void An_image_part_cut_to_the_shown_texels_samples_the_same_picture_pixels(string what, float x0, float x1)
    {
        var (wu0, wv0, wu1, wv1) = (Whole.rect.x / 400f, Whole.rect.y / 400f, (Whole.rect.x + 100) / 400f, (Whole.rect.y + 80) / 400f);
        var (u0, v0, u1, v1) = Cut.FullUV(64, 64);
        // Where the full picture starts: the sheet's texel origin moved by the trim.
        Assert.Equal(new Vector2(0, 0), PicturePixel(Cut, 64, u0, v0));
        Assert.Equal(new Vector2(100, 80), PicturePixel(Cut, 64, u1, v1));

        float cu0 = u0 + (u1 - u0) * (x0 - Min.X) / 100f, cu1 = u0 + (u1 - u0) * (x1 - Min.X) / 100f;
        float y0 = Min.Y, y1 = Max.Y;
        var shownMin = Min + (Max - Min) * Cut.shownMin;
        var shownMax = Min + (Max - Min) * Cut.shownMax;
        bool left = QuadGeometry.CutToShown(shownMin, shownMax, ref x0, ref y0, ref x1, ref y1, ref cu0, ref v0, ref cu1, ref v1);

        Assert.True(left, what);
        // Nothing outside the shown texels is drawn: pixels 20..70 across and 10..50 down.
        Assert.InRange(x0, Min.X + 20 - 1e-3f, Max.X);
        Assert.InRange(x1, Min.X, Min.X + 70 + 1e-3f);
        Assert.Equal(Max.Y - 10, y1, 3);
        Assert.Equal(Max.Y - 50, y0, 3);
        // Every corner of the cut quad samples the picture pixel the whole picture put there.
        foreach (var (x, y, u, v) in new[] { (x0, y1, cu0, v0), (x1, y0, cu1, v1) })
        {
            var whole = PicturePixel(Whole, 400, wu0 + (wu1 - wu0) * (x - Min.X) / 100f, wv0 + (wv1 - wv0) * (Max.Y - y) / 80f);
            var cut = PicturePixel(Cut, 64, u, v);
            Assert.True(Vector2.Distance(whole, cut) < 1e-3f, $"{what}: {whole} drawn as {cut}");
        }
    }

    [Fact]
    public void A_fill_that_ends_before_the_shown_texels_draws_nothing()
    {
        float x0 = Min.X, x1 = Min.X + 15, y0 = Min.Y, y1 = Max.Y, u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        var shownMin = Min + (Max - Min) * Cut.shownMin;
        var shownMax = Min + (Max - Min) * Cut.shownMax;
        Assert.False(QuadGeometry.CutToShown(shownMin, shownMax, ref x0, ref y0, ref x1, ref y1, ref u0, ref v0, ref u1, ref v1));
    }

    public static TheoryData<string, Vector2[], Vector2, Vector2, float> Triangles() => new()
    {
        { "inside", [new(0, 0), new(1, 0), new(0, 1)], new(-1, -1), new(2, 2), 0.5f },
        { "outside", [new(3, 3), new(4, 3), new(3, 4)], new(-1, -1), new(2, 2), 0f },
        { "crossing two sides", [new(0, 0), new(2, 0), new(0, 2)], new(0.5f, 0), new(1.5f, 1), 0.875f },
        { "around the box", [new(-10, -10), new(10, -10), new(0, 10)], new(0, 0), new(1, 1), 1f },
    };

    [Theory]
    [MemberData(nameof(Triangles))]
    public void A_radial_fill_triangle_is_cut_to_the_shown_box(string what, Vector2[] triangle, Vector2 lo, Vector2 hi, float area)
    {
        Span<Vector2> part = stackalloc Vector2[QuadGeometry.ClipMaxCorners];
        int n = QuadGeometry.ClipToBox(triangle, lo, hi, part);

        float a = 0;
        for (int i = 0; i < n; i++)
        {
            var p = part[i];
            Assert.True(p.X >= lo.X - 1e-5f && p.X <= hi.X + 1e-5f && p.Y >= lo.Y - 1e-5f && p.Y <= hi.Y + 1e-5f, what);
            var q = part[(i + 1) % n];
            a += p.X * q.Y - q.X * p.Y;
        }
        Assert.Equal(area, n < 3 ? 0 : a / 2, 4);
    }

    [Fact]
    public void A_plane_with_a_trimmed_picture_covers_the_part_its_texels_show()
    {
        // The plane mesh spans -5..5 in x and z with u along x and v along z.
        var m = Render3D.PlanePart(Cut);
        foreach (var (u, v) in new[] { (0f, 0f), (1f, 1f), (0.5f, 0.25f) })
        {
            var p = Vector3.Transform(new Vector3(-5 + 10 * u, 0, -5 + 10 * v), m);
            // The texel the trimmed mesh puts at p is the picture pixel the whole plane put there.
            var full = new Vector2((Cut.trimX + u * Cut.rect.width) / Cut.fullWidth, (Cut.trimY + v * Cut.rect.height) / Cut.fullHeight);
            Assert.True(Vector3.Distance(new Vector3(-5 + 10 * full.X, 0, -5 + 10 * full.Y), p) < 1e-4f, $"({u}, {v}) lands at {p}");
        }
    }

    /// <summary>Where the library puts a point of the quad: its two triangles (bl, tl, tr) and (bl, tr, br) each map affinely.</summary>
    private static Vector2 Drawn(Vector2[] q, Vector2 f) => f.Y >= f.X
        ? q[0] + f.X * (q[2] - q[1]) + f.Y * (q[1] - q[0])
        : q[0] + f.X * (q[3] - q[0]) + f.Y * (q[2] - q[3]);

    public static TheoryData<string, Vector2[], Vector2, Vector2> Quads() => new()
    {
        // Corners bl, tl, tr, br in window pixels; the shown part as fractions of the quad.
        { "a sign seen in perspective", [new(100, 300), new(104, 180), new(230, 176), new(236, 310)], new(0.2f, 0.1f), new(0.85f, 0.9f) },
        { "the part all on one side of the diagonal", [new(0, 0), new(10, 100), new(120, 110), new(100, -5)], new(0.6f, 0.05f), new(0.95f, 0.4f) },
        { "a part touching the corners", [new(0, 0), new(0, 50), new(60, 55), new(50, 0)], new(0, 0), new(1, 1) },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void A_trimmed_part_of_a_quad_in_perspective_keeps_each_pixel_where_the_whole_quad_drew_it(string what, Vector2[] q, Vector2 lo, Vector2 hi)
    {
        Span<Vector2> at = stackalloc Vector2[QuadGeometry.QuadPartMax];
        Span<Vector2> frac = stackalloc Vector2[QuadGeometry.QuadPartMax];
        int n = QuadGeometry.SplitQuad(q[0], q[1], q[2], q[3], lo, hi, at, frac);

        Assert.True(n > 0 && n % 3 == 0, what);
        float area = 0;
        for (int k = 0; k < n; k += 3)
        {
            for (int j = k; j < k + 3; j++)
            {
                Assert.True(Vector2.Distance(Drawn(q, frac[j]), at[j]) < 1e-3f, $"{what}: corner {frac[j]} at {at[j]}");
                Assert.InRange(frac[j].X, lo.X, hi.X);
                Assert.InRange(frac[j].Y, lo.Y, hi.Y);
            }
            // Each triangle lies on one side of the diagonal, so one map places all of it.
            Assert.True(Math.Min(Math.Min(frac[k].Y - frac[k].X, frac[k + 1].Y - frac[k + 1].X), frac[k + 2].Y - frac[k + 2].X) >= -1e-6f
                || Math.Max(Math.Max(frac[k].Y - frac[k].X, frac[k + 1].Y - frac[k + 1].X), frac[k + 2].Y - frac[k + 2].X) <= 1e-6f, what);
            var e0 = frac[k + 1] - frac[k];
            var e1 = frac[k + 2] - frac[k];
            area += MathF.Abs(e0.X * e1.Y - e0.Y * e1.X) / 2;
        }
        Assert.Equal((hi.X - lo.X) * (hi.Y - lo.Y), area, 4);
    }

    [Fact]
    public void A_trimmed_part_of_a_parallelogram_is_one_quad()
    {
        Span<Vector2> at = stackalloc Vector2[QuadGeometry.QuadPartMax];
        Span<Vector2> frac = stackalloc Vector2[QuadGeometry.QuadPartMax];
        var (bl, tl, tr, br) = (new Vector2(10, 10), new Vector2(20, 90), new Vector2(110, 100), new Vector2(100, 20));

        Assert.Equal(-1, QuadGeometry.SplitQuad(bl, tl, tr, br, new(0.25f, 0.5f), new(0.75f, 1f), at, frac));
        Assert.Equal(new Vector2(37.5f, 52.5f), at[0]);
        Assert.Equal(new Vector2(42.5f, 92.5f), at[1]);
        Assert.Equal(new Vector2(87.5f, 97.5f), at[2]);
        Assert.Equal(new Vector2(82.5f, 57.5f), at[3]);
    }
}
