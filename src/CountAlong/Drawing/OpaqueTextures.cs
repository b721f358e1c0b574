using Raylib_cs;

namespace CountAlong.Drawing;

/// <summary>
/// Textures with no clear pixel at all, noted when their picture is loaded. A quad of such a texture
/// drawn at full strength covers what is under it, so the renderer draws it without blending (in
/// software GL that skips reading every pixel back) and skips clearing under a full-picture background.
/// </summary>
internal static class OpaqueTextures
{
    private static readonly HashSet<uint> Ids = new();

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

    public static void Add(uint id)
    {
        if (id != 0) Ids.Add(id);
    }

    public static bool Contains(uint id) => Ids.Contains(id);

    public static void Forget(uint id) => Ids.Remove(id);
}
