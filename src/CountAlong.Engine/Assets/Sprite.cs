using System.Numerics;

namespace CountAlong.Engine;

/// <summary>A rectangle of pixels, origin top-left.</summary>
public readonly record struct PixelRect(int x, int y, int width, int height);

/// <summary>A picture: a rectangle of a PNG texture. World size is pixels / <see cref="pixelsPerUnit"/>.</summary>
public sealed class Sprite
{
    public Sprite(string name, string textureFile, int textureWidth, int textureHeight, PixelRect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        this.name = name;
        this.textureFile = textureFile;
        this.textureWidth = textureWidth;
        this.textureHeight = textureHeight;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public string name { get; }
    /// <summary>Full path of the PNG file; the host loads one texture per file.</summary>
    public string textureFile { get; }
    public int textureWidth { get; }
    public int textureHeight { get; }
    public PixelRect rect { get; }
    /// <summary>0..1 within the rectangle, (0.5, 0.5) is the centre, y up.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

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
