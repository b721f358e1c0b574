/*
 * Keeps colours as float channels for blending and tinting, and as bytes in a compact form, with
 * implicit conversions between the two. Float channels are not range-checked when built or
 * multiplied; only the conversion to bytes limits them. Hex text is unpacked to bytes, then scaled
 * to floats.
 */
namespace CountAlong.Engine;

/// <summary>A colour with float channels 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color clear = new(0, 0, 0, 0);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; returns white for anything else.</summary>
    public static Color Hex(string hex)
    {
        // Null text becomes an empty span here, so it fails the length check and gives white.
        var s = hex.AsSpan().TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
            return white;
        // Six digits carry no alpha, so shift them up and append opaque: FF8000 becomes FF8000FF,
        // matching the byte positions read below.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
}

/// <summary>A colour with 8-bit channels.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    /// <summary>Channels rounded to the nearest byte, halves to even.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    /// <summary>
    /// Clamping before the cast stops wrap-around: 1.2 gives 306, then 255. A tie such as 0.5 gives
    /// 127.5, then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(Math.Round(v * 255.0, MidpointRounding.ToEven), 0, 255);
}
