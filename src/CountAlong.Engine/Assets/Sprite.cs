using System.Numerics;

namespace CountAlong.Engine;

/// <summary>A rectangle of pixels, origin top-left.</summary>
public readonly record struct PixelRect(int x, int y, int width, int height);

/// <summary>
/// A picture: a rectangle of a PNG texture. World size is pixels / <see cref="pixelsPerUnit"/>.
/// A trimmed picture keeps only the texels inside its clear margins on the texture: <see cref="rect"/>
/// holds those, placed at (<see cref="trimX"/>, <see cref="trimY"/>) inside the picture's full
/// <see cref="fullWidth"/> × <see cref="fullHeight"/>, which is what size, pivot and layout refer to.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, string textureFile, int textureWidth, int textureHeight, PixelRect rect, Vector2 pivot, float pixelsPerUnit = 100f,
        int trimX = 0, int trimY = 0, int fullWidth = 0, int fullHeight = 0)
    {
        this.name = name;
        this.textureFile = textureFile;
        this.textureWidth = textureWidth;
        this.textureHeight = textureHeight;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.fullWidth = fullWidth > 0 ? fullWidth : rect.width;
        this.fullHeight = fullHeight > 0 ? fullHeight : rect.height;
        this.trimX = trimX;
        this.trimY = trimY;
        trimmed = trimX != 0 || trimY != 0 || this.fullWidth != rect.width || this.fullHeight != rect.height;
        // Fractions of the full picture, y up like the pivot.
        shownMin = new Vector2(trimX / (float)this.fullWidth, 1f - (trimY + rect.height) / (float)this.fullHeight);
        shownMax = new Vector2((trimX + rect.width) / (float)this.fullWidth, 1f - trimY / (float)this.fullHeight);
    }

    public string name { get; }
    /// <summary>Full path of the PNG file; the host loads one texture per file.</summary>
    public string textureFile { get; }
    public int textureWidth { get; }
    public int textureHeight { get; }
    /// <summary>The picture's texels on the texture (without the margins of a trimmed picture).</summary>
    public PixelRect rect { get; }
    /// <summary>0..1 within the full picture, (0.5, 0.5) is the centre, y up.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public int fullWidth { get; }
    public int fullHeight { get; }
    /// <summary>Where <see cref="rect"/> starts inside the full picture, in pixels from its top-left.</summary>
    public int trimX { get; }
    public int trimY { get; }
    /// <summary>Whether clear margins were cut from the texture; otherwise <see cref="rect"/> is the whole picture.</summary>
    public bool trimmed { get; }
    /// <summary>The part of the full picture that <see cref="rect"/> shows, as fractions of it, y up.</summary>
    public Vector2 shownMin { get; }
    public Vector2 shownMax { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 worldSize => new(fullWidth / pixelsPerUnit, fullHeight / pixelsPerUnit);

    /// <summary>
    /// The full picture's texture coordinates (u0, v0 top-left, u1, v1 bottom-right) on a texture of the
    /// given size. For a trimmed picture they reach past <see cref="rect"/> onto other texels, so a
    /// drawing must keep to <see cref="shownMin"/>..<see cref="shownMax"/>.
    /// </summary>
    public (float u0, float v0, float u1, float v1) FullUV(float texWidth, float texHeight)
    {
        float x = rect.x - trimX, y = rect.y - trimY;
        return (x / texWidth, y / texHeight, (x + fullWidth) / texWidth, (y + fullHeight) / texHeight);
    }

    public override string ToString() => name;
}

/// <summary>A sound file; its length is read from the file so that headless runs time playback too.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string file, float length)
    {
        this.name = name;
        this.file = file;
        this.length = length;
    }

    /// <summary>The asset path it was loaded by (or a name given by code).</summary>
    public string name { get; }
    public string file { get; }
    public float length { get; }
    /// <summary>What it is to the mix, and the gain that brings it to its kind's level (from the clip level table).</summary>
    public ClipKind kind { get; init; }
    public float gain { get; init; } = 1f;
    public override string ToString() => name;
}

/// <summary>A packaged text file (XML, JSON, plain text).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        this.name = name;
        this.text = text;
    }

    public string name { get; }
    public string text { get; }
}

/// <summary>A surface look for meshes: a colour, optionally a texture.</summary>
public sealed class Material
{
    public Material(string name, Color color, string? textureFile = null)
    {
        this.name = name;
        this.color = color;
        this.textureFile = textureFile;
    }

    public string name { get; }
    public Color color { get; set; }
    public string? textureFile { get; set; }
}
