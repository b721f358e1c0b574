namespace CountAlong.Drawing;

/// <summary>
/// Mipmap levels built on the CPU with a 2×2 box filter, laid out one after another as the GPU upload
/// expects. Software GL builds them far more slowly and compiles a blit shader for the first one.
/// </summary>
internal static class MipChain
{
    /// <summary>How many levels a picture of this size has, down to 1×1.</summary>
    public static int Levels(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>Bytes of all levels together.</summary>
    public static long TotalBytes(int width, int height, int channels)
    {
        long total = 0;
        for (int i = Levels(width, height); i > 0; i--)
        {
            total += (long)width * height * channels;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return total;
    }

    /// <summary>
    /// Fills every level after the first in <paramref name="chain"/>, whose start holds level 0.
    /// Pixels must be premultiplied, so that averaging does not darken the edges.
    /// </summary>
    public static void Fill(Span<byte> chain, int width, int height, int channels)
    {
        int src = 0;
        while (width > 1 || height > 1)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            int dst = src + width * height * channels;
            // An odd last row or column is dropped, as halving the size does; a side of 1 stays 1.
            int stepX = width > 1 ? channels : 0, stepY = height > 1 ? width * channels : 0;
            for (int y = 0; y < h; y++)
            {
                int row = src + y * 2 * width * channels;
                int outRow = dst + y * w * channels;
                for (int x = 0; x < w; x++)
                {
                    int p = row + x * 2 * channels;
                    for (int c = 0; c < channels; c++)
                    {
                        int sum = chain[p + c] + chain[p + stepX + c] + chain[p + stepY + c] + chain[p + stepY + stepX + c];
                        chain[outRow + x * channels + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst;
            width = w;
            height = h;
        }
    }
}
