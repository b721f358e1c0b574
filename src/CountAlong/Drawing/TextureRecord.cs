using Raylib_cs;

namespace CountAlong.Drawing;

/// <summary>
/// One uploaded texture and what is known of its pixels, made when it is uploaded and owned by the
/// texture cache. Quads refer to the record, not to the GL id: GL gives a freed id to the next
/// texture, and a record of a picture let go can never be taken for the one uploaded after it, so no
/// table keyed by id has to be told when a texture goes.
/// </summary>
internal sealed class TextureRecord
{
    /// <summary>No texture: a picture that is not ready or cannot be read.</summary>
    public static readonly TextureRecord None = new(default);

    public TextureRecord(Texture2D texture) => Texture = texture;

    /// <summary>The texture as the library takes it; its size is the picture's, also for a copy that stands in for it.</summary>
    public Texture2D Texture { get; }
    public uint Id => Texture.Id;
    /// <summary>The size in texels that texture coordinates are reckoned in.</summary>
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>No clear pixel at all: drawn at full strength it covers what is under it, so it is drawn without blending.</summary>
    public bool Opaque { get; init; }
    /// <summary>Where the picture is clear, for trimming quads down to what shows; null when it is clear nowhere worth trimming.</summary>
    public ClearMargins.Grid? Margins { get; init; }
    /// <summary>The band of rows that are each one colour, shaded in one column and copied across; null without one.</summary>
    public UniformRows.Band? Rows { get; init; }
    /// <summary>Stored as the window is (BGRA): a background the backdrop copies straight from.</summary>
    public bool WindowLayout { get; init; }
    /// <summary>The picture's copies at the sizes it is drawn at and the sizes it was seen at; null for textures that get none.</summary>
    public ScaledPictures.Picture? Scaled { get; set; }
}
