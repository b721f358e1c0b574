using Raylib_cs;

namespace CountAlong.Drawing;

/// <summary>
/// Finds pictures with no clear pixel at all when they are loaded (noted on their <see cref="TextureRecord"/>).
/// A quad of such a texture drawn at full strength covers what is under it, so the painter draws it
/// without blending (in software GL that skips reading every pixel back) and skips clearing under a
/// full-picture background.
/// </summary>
internal static class OpaqueTextures
{
    /// <summary>Whether an 8-bit picture about to be uploaded has no clear pixel: no alpha channel, or every alpha 255.</summary>
    public static unsafe bool IsOpaque(in Image image)
    {
        if (image.Format is PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedGrayscale) return true;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null) return false;
        var px = (byte*)image.Data;
        long n = (long)image.Width * image.Height;
        for (long i = 0; i < n; i++)
            if (px[i * 4 + 3] != 255) return false;
        return true;
    }
}
