using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CountAlong.Drawing;

/// <summary>
/// Where a picture's rows are each one opaque colour across the same columns (a board's plain middle,
/// shaded from top to bottom), noted when it is loaded. Drawn upright, every pixel of such a band is
/// the pixel at the start of its row, so the renderer shades one column of it and copies that column
/// across: in software GL a copy costs a fraction of a shaded pixel.
/// </summary>
internal static class UniformRows
{
    // Narrower or shorter bands save less than the extra draws cost.
    private const int MinWidth = 32, MinRows = 8;
    private const int MinPixels = 16;

    /// <summary>Texels [X0, X1) × [Y0, Y1) (rows top-down) of a Width × Height picture.</summary>
    internal sealed record Band(int X0, int Y0, int X1, int Y1, int Width, int Height);

    /// <summary>The band of an RGBA picture about to be uploaded (level 0 first); null when it has none worth it.</summary>
    public static unsafe Band? Measure(in Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        return Measure(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
    }

    /// <summary>
    /// The widest-by-tallest band through the middle column of <paramref name="rgba"/> (rows top-down,
    /// 4 bytes a texel) whose rows are each one opaque colour; null when there is none of some size.
    /// </summary>
    public static Band? Measure(ReadOnlySpan<byte> rgba, int w, int h)
    {
        if (w < MinWidth || h < MinRows || rgba.Length < w * h * 4) return null;
        var texels = MemoryMarshal.Cast<byte, uint>(rgba[..(w * h * 4)]);
        int mid = w / 2;
        // Each row's run of texels equal to its middle one; empty where that one is not opaque.
        var from = new int[h];
        var to = new int[h];
        for (int y = 0; y < h; y++)
        {
            var row = texels.Slice(y * w, w);
            uint c = row[mid];
            if (rgba[(y * w + mid) * 4 + 3] != 255)
            {
                from[y] = to[y] = mid;
                continue;
            }
            int a = mid, b = mid + 1;
            while (a > 0 && row[a - 1] == c) a--;
            while (b < w && row[b] == c) b++;
            from[y] = a;
            to[y] = b;
        }
        long best = 0;
        Band? band = null;
        for (int top = 0; top < h; top++)
        {
            int x0 = from[top], x1 = to[top];
            for (int bottom = top; bottom < h; bottom++)
            {
                x0 = Math.Max(x0, from[bottom]);
                x1 = Math.Min(x1, to[bottom]);
                if (x1 - x0 < MinWidth) break;
                long area = (long)(x1 - x0) * (bottom + 1 - top);
                if (area <= best || bottom + 1 - top < MinRows) continue;
                best = area;
                band = new Band(x0, top, x1, bottom + 1, w, h);
            }
        }
        return band;
    }

    /// <summary>
    /// The window pixels of an upright picture quad (corners bottom-left, top-left, top-right,
    /// bottom-right; texture coordinates as <see cref="FrameBuilder"/> records them) that show the band
    /// with every texel their sampling can reach in it, so that each equals the pixel at the start of
    /// its row; empty when the quad is turned or slanted, reaches out of <paramref name="target"/>, or
    /// too little of it would be. A picture without mip levels (<paramref name="mipmapped"/> false) is
    /// sampled nearer each pixel, so more of its band is copied.
    /// <para>
    /// A quad that reaches past the target's edge is cut there by GL into new triangles, whose texture
    /// coordinates are worked out anew and slide across a row by a rounding's worth: where a row blends
    /// two texel rows of different colours, its pixels then differ by a colour level here and there.
    /// </para>
    /// </summary>
    public static PixelBounds Pixels(Band band, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 tbl, Vector2 ttl, Vector2 ttr, Vector2 tbr, in PixelBounds target, bool mipmapped)
    {
        if (!target.Holds(bl) || !target.Holds(tl) || !target.Holds(tr) || !target.Holds(br)) return default;
        // Texture coordinates along the quad's sides, as a picture rectangle has them.
        if (tbl.X != ttl.X || ttr.X != tbr.X || ttl.Y != ttr.Y || tbl.Y != tbr.Y) return default;
        float width = tr.X - tl.X, height = bl.Y - tl.Y;
        if (MathF.Abs(width) < MinPixels || MathF.Abs(height) < 1) return default;
        // Texels per pixel along x and y; texel coordinate = start + per × (pixel - corner).
        float perX = (ttr.X - ttl.X) * band.Width / width, perY = (tbl.Y - ttl.Y) * band.Height / height;
        if (perX == 0 || perY == 0 || !float.IsFinite(perX) || !float.IsFinite(perY)) return default;
        // Upright, but for the trembling of a body at rest: across a row the sampled texel row may move by
        // less than the sampler's finest step, so a pixel differs from the first of its row by at most one
        // step of the blend between two texel rows. Sideways the margin takes the slant up.
        float slant = MathF.Min(Inside, 1f / (256 * MathF.Abs(perY)));
        if (MathF.Abs(tl.Y - tr.Y) > slant || MathF.Abs(bl.Y - br.Y) > slant) return default;
        if (MathF.Abs(bl.X - tl.X) > Inside || MathF.Abs(br.X - tr.X) > Inside) return default;
        float reach = mipmapped ? ClearMargins.Reach(MathF.Max(MathF.Abs(perX), MathF.Abs(perY))) : ClearMargins.ReachWithoutMips;
        // At the picture's edge the sampler repeats the edge texels, which are in the band too.
        float tx0 = band.X0 == 0 ? float.NegativeInfinity : band.X0 + reach;
        float tx1 = band.X1 == band.Width ? float.PositiveInfinity : band.X1 - reach;
        float ty0 = band.Y0 == 0 ? float.NegativeInfinity : band.Y0 + reach;
        float ty1 = band.Y1 == band.Height ? float.PositiveInfinity : band.Y1 - reach;
        if (tx1 <= tx0 || ty1 <= ty0) return default;
        var (x0, x1) = Centres(tl.X, tr.X, ttl.X * band.Width, perX, tx0, tx1);
        var (y0, y1) = Centres(tl.Y, bl.Y, ttl.Y * band.Height, perY, ty0, ty1);
        if (x1 - x0 < MinPixels || y1 <= y0) return default;
        return new PixelBounds(x0, y0, x1, y1);
    }

    /// <summary>
    /// The pixels [first, end) along one axis of a quad from <paramref name="a"/> to <paramref name="b"/>
    /// whose centres lie inside it and map to texel coordinates within [lo, hi].
    /// </summary>
    private static (int First, int End) Centres(float a, float b, float texelAtA, float per, float lo, float hi)
    {
        // Where the texel coordinate reaches lo and hi; infinite bounds stay at the quad's edges.
        float pa = float.IsInfinity(lo) ? (per > 0 ? float.NegativeInfinity : float.PositiveInfinity) : a + (lo - texelAtA) / per;
        float pb = float.IsInfinity(hi) ? (per > 0 ? float.PositiveInfinity : float.NegativeInfinity) : a + (hi - texelAtA) / per;
        float from = MathF.Max(MathF.Min(pa, pb), MathF.Min(a, b) + Inside);
        float until = MathF.Min(MathF.Max(pa, pb), MathF.Max(a, b) - Inside);
        // Pixel x covers the centre x + 0.5.
        int first = (int)MathF.Ceiling(from - 0.5f), end = (int)MathF.Floor(until - 0.5f) + 1;
        return end > first ? (first, end) : (0, 0);
    }

    // Keeps the pixels whose centres lie on or next to the quad's edge out, whichever way the rasteriser
    // rounds or the quad slants.
    private const float Inside = 1f / 32;
}
