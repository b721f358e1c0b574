using CountAlong.Engine;
using Raylib_cs;

namespace CountAlong;

/// <summary>
/// One GPU texture per picture file, loaded on first use. Pixels are premultiplied by alpha and get
/// mipmaps with trilinear filtering, so scaled-down pictures stay smooth and edges show no dark rim.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> _byFile = new(StringComparer.Ordinal);

    /// <summary>The texture of a file, or one with id 0 when it cannot be read (logged once).</summary>
    public Texture2D Get(string file)
    {
        if (_byFile.TryGetValue(file, out var t)) return t;
        t = Load(file);
        _byFile[file] = t;
        return t;
    }

    private static Texture2D Load(string file)
    {
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image))
        {
            Log.Once("texture:" + file, "picture unreadable: " + Path.GetFileName(file));
            return default;
        }
        Raylib.ImageAlphaPremultiply(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        OpaqueTextures.Note(tex.Id, image);
        Raylib.UnloadImage(image);
        return Prepare(tex);
    }

    /// <summary>Mipmaps, trilinear filtering and clamped edges for a texture drawn scaled.</summary>
    public static Texture2D Prepare(Texture2D tex)
    {
        if (tex.Id == 0) return tex;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _byFile.Values)
            if (t.Id != 0)
            {
                OpaqueTextures.Forget(t.Id);
                Raylib.UnloadTexture(t);
            }
        _byFile.Clear();
    }
}
