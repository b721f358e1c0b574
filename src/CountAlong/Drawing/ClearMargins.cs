using Raylib_cs;

namespace CountAlong.Drawing;

/// <summary>
/// Where the pictures are clear, noted when they are loaded: one flag per 8×8 block of texels, set
/// when a texel of the block is not fully clear. A sprite's quad is then cut down to the part of its
/// picture that can show anything, and its clear margins are neither drawn nor marked dirty: in
/// software GL a blended pixel costs the same whether or not the picture is clear there.
/// </summary>
internal static class ClearMargins
{
    public const int Block = 4;

    /// <summary>The blocks of one picture, and the last cut asked of it (a sprite is drawn alike frame after frame).</summary>
    internal sealed class Grid
    {
        public readonly int Width, Height, Cols, Rows;
        private readonly bool[] _shown;
        private int _lx0 = int.MinValue, _ly0, _lx1, _ly1, _lm;
        private Cut _last;

        public Grid(int width, int height, bool[] shown)
        {
            Width = width;
            Height = height;
            Cols = (width + Block - 1) / Block;
            Rows = (height + Block - 1) / Block;
            _shown = shown;
        }

        /// <summary>
        /// The part of texel rectangle [x0, x1) × [y0, y1) (rows top-down) whose texels lie within
        /// <paramref name="margin"/> of one that is not clear; empty when the whole rectangle is that far from any.
        /// </summary>
        public Cut Trim(int x0, int y0, int x1, int y1, int margin)
        {
            if (x0 == _lx0 && y0 == _ly0 && x1 == _lx1 && y1 == _ly1 && margin == _lm) return _last;
            int c0 = Math.Max(0, (x0 - margin) / Block), c1 = Math.Min(Cols - 1, (x1 - 1 + margin) / Block);
            int r0 = Math.Max(0, (y0 - margin) / Block), r1 = Math.Min(Rows - 1, (y1 - 1 + margin) / Block);
            int bx0 = int.MaxValue, by0 = int.MaxValue, bx1 = int.MinValue, by1 = int.MinValue;
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++)
                {
                    if (!_shown[r * Cols + c]) continue;
                    bx0 = Math.Min(bx0, c);
                    bx1 = Math.Max(bx1, c);
                    by0 = Math.Min(by0, r);
                    by1 = Math.Max(by1, r);
                }
            var cut = bx1 < 0
                ? new Cut(x0, y0, x0, y0)
                : new Cut(Math.Max(x0, bx0 * Block - margin), Math.Max(y0, by0 * Block - margin),
                    Math.Min(x1, (bx1 + 1) * Block + margin), Math.Min(y1, (by1 + 1) * Block + margin));
            (_lx0, _ly0, _lx1, _ly1, _lm, _last) = (x0, y0, x1, y1, margin, cut);
            return cut;
        }
    }

    /// <summary>A texel rectangle, X1 and Y1 exclusive.</summary>
    internal readonly record struct Cut(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    }

    /// <summary>The blocks of an RGBA picture about to be uploaded (level 0 first); null when it has no clear block.</summary>
    public static unsafe Grid? Measure(in Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        return Measure(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
    }

    /// <summary>The blocks of <paramref name="rgba"/> (rows top-down, 4 bytes a texel); null when it has no clear block.</summary>
    public static Grid? Measure(ReadOnlySpan<byte> rgba, int w, int h)
    {
        int cols = (w + Block - 1) / Block, rows = (h + Block - 1) / Block;
        var shown = new bool[cols * rows];
        for (int y = 0; y < h; y++)
        {
            var row = rgba.Slice(y * w * 4, w * 4);
            int rowBase = y / Block * cols;
            for (int x = 0; x < w; x++)
                if (row[x * 4 + 3] != 0) shown[rowBase + x / Block] = true;
        }
        return Array.IndexOf(shown, false) < 0 ? null : new Grid(w, h, shown);
    }

    /// <summary>
    /// How far (texels) around a shown texel a sampled pixel can still pick it up, for a picture drawn
    /// with <paramref name="texelsPerPixel"/>: bilinear reach, the mip level above the one in use, and
    /// a rotated quad's larger footprint, with room to spare.
    /// </summary>
    public static int Reach(float texelsPerPixel) => (int)MathF.Ceiling(4f * MathF.Max(1f, texelsPerPixel)) + 2;

    /// <summary>
    /// The same for a picture without mip levels (a copy made at its drawn size): a pixel samples the 2×2
    /// texels around the point it maps to, whatever the scale and turn, so a texel and a half at most,
    /// and half a texel more for the sampler's rounding.
    /// </summary>
    public const int ReachWithoutMips = 2;
}
