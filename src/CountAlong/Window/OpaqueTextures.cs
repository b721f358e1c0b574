using Raylib_cs;

namespace CountAlong;

/// <summary>
/// Textures with no clear pixel at all, noted when their picture is loaded. A quad of such a texture
/// drawn at full strength covers what is under it, so the renderer draws it without blending (in
/// software GL that skips reading every pixel back) and skips clearing under a full-picture background.
/// </summary>
internal static class OpaqueTextures
{
    private static readonly HashSet<uint> Ids = new();

    /// <summary>Looks at the alpha of an 8-bit RGBA picture about to become texture <paramref name="id"/>.</summary>
    public static unsafe void Note(uint id, in Image image)
    {
        if (id == 0 || image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Data == null) return;
        var px = (byte*)image.Data;
        long n = (long)image.Width * image.Height;
        for (long i = 0; i < n; i++)
            if (px[i * 4 + 3] != 255) return;
        Ids.Add(id);
    }

    /// <summary>The 1×1 white texture of plain colour fills.</summary>
    public static void NoteWhite(uint id) => Ids.Add(id);

    public static bool Contains(uint id) => Ids.Contains(id);

    public static void Forget(uint id) => Ids.Remove(id);
}
