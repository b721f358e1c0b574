/*
 * Supplies the colours, paints, paths and layered effects that the asset pictures are drawn with,
 * on SkiaSharp. A picture typically starts with Surface, builds its outlines as paths, paints them
 * with Glossy or the simpler effects and ends in EncodePng. The path helpers that place or reshape
 * return geometry, so their results can be filled, clipped, stroked or shadowed alike. Surfaces,
 * paints and bitmaps returned here belong to the caller. Rng adds repeatable randomness: its
 * sequence depends only on the seed.
 */
using SkiaSharp;

namespace CountAlong.AssetGen;

/// <summary>Shared drawing helpers: one palette, soft shadows, rounded glossy shapes.</summary>
internal static class Art
{
    // The house palette: bright, warm, friendly; Ink is the outline and text colour.
    public static readonly SKColor Ink = Hex("#3D2C5E");
    public static readonly SKColor Orange = Hex("#FF8C42");
    public static readonly SKColor Sky = Hex("#4CC9F0");
    public static readonly SKColor Green = Hex("#2DC98F");
    public static readonly SKColor Yellow = Hex("#FFD23F");
    public static readonly SKColor Pink = Hex("#F25C8A");
    public static readonly SKColor Purple = Hex("#8C6CE8");
    public static readonly SKColor Red = Hex("#F2545B");
    public static readonly SKColor Blue = Hex("#3A86FF");
    public static readonly SKColor Cream = Hex("#FFF6E5");
    public static readonly SKColor Wood = Hex("#D9964E");
    public static readonly SKColor White = SKColors.White;

    /// <summary>
    /// Parse throws on malformed text, so a mistyped colour stops the run instead of drawing
    /// wrongly.
    /// </summary>
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    /// <summary>f &lt; 1 darkens toward black, f &gt; 1 lightens toward white.</summary>
    public static SKColor Shade(SKColor c, float f)
    {
        // Alpha is kept and fractions are cut off: a red of 255 at 0.55 becomes 140.
        if (f <= 1f)
            return new SKColor((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);
        float t = Math.Clamp(f - 1f, 0f, 1f);
        // A factor of 1.28 goes 28% of the way to white, and 2 or more gives pure white. Alpha is
        // mixed too, so lightening a translucent colour also makes it more opaque.
        return Mix(c, SKColors.White, t);
    }

    /// <summary>
    /// Expects t from 0 to 1, which keeps the channels within a byte; Shade clamps before calling.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor WithAlpha(SKColor c, byte a) => c.WithAlpha(a);

    public static SKSurface Surface(int w, int h)
    {
        // Create returns null when it cannot allocate the surface, which is turned into an
        // exception here rather than a later null error.
        var s = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("cannot create a drawing surface");
        s.Canvas.Clear(SKColors.Transparent);
        return s;
    }

    public static byte[] EncodePng(SKSurface s)
    {
        using var img = s.Snapshot();
        using var bmp = SKBitmap.FromImage(img);
        return EncodePng(bmp);
    }

    public static byte[] EncodePng(SKBitmap bmp)
    {
        using var pix = bmp.PeekPixels();
        // Level 9 is the strongest compression. PNG is lossless, so it costs time but no quality.
        using var data = pix.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9))
            ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    /// <summary>
    /// The round joins matter beyond looks: Bolder gets its rounded corners from them.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float w) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = c, StrokeWidth = w,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    /// <summary>A star with rounded tips (corner path effect applied by the caller's paint).</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Starts at -90 degrees, which is straight up because y grows downward, and advances
            // by 180 / points. Five points give ten corners 36 degrees apart, outer and inner in
            // turn.
            double a = -Math.PI / 2 + i * Math.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            float x = cx + (float)(Math.Cos(a) * r), y = cy + (float)(Math.Sin(a) * r);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        // The tips are rounded here, by 16% of the outer radius, so the caller's paint needs no
        // corner effect.
        return Rounded(p, outer * 0.16f);
    }

    public static SKPath Rounded(SKPath p, float radius)
    {
        using var paint = new SKPaint { Style = SKPaintStyle.Fill, PathEffect = SKPathEffect.CreateCorner(radius) };
        var dst = new SKPath();
        // GetFillPath writes the outline after the corner effect into dst, so the rounding becomes
        // part of the path itself.
        paint.GetFillPath(p, dst);
        return dst;
    }

    /// <summary>The shape grown by <paramref name="by"/> on every side, corners rounded.</summary>
    public static SKPath Bolder(SKPath p, float by)
    {
        // A stroke lies half inside and half outside the outline, so growing by 3 needs a width of
        // 6.
        using var paint = Stroke(SKColors.Black, by * 2);
        var ring = new SKPath();
        paint.GetFillPath(p, ring);
        // Op returns null when the union fails; the caller then gets the same path object it
        // passed in.
        return p.Op(ring, SKPathOp.Union) ?? p;
    }

    /// <summary>
    /// The text starts at x = 0 with its baseline at y = 0, so most of it lies at negative y until
    /// Fit or Moved places it.
    /// </summary>
    public static SKPath TextPath(SKTypeface tf, string text, float size)
    {
        using var font = new SKFont(tf, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        return font.GetTextPath(text, new SKPoint(0, 0));
    }

    /// <summary>Scales and moves a path so its bounds fill <paramref name="box"/>, aspect kept, centred.</summary>
    public static SKPath Fit(SKPath p, SKRect box, float maxScale = float.MaxValue)
    {
        var b = p.TightBounds;
        // The smaller ratio keeps the aspect: bounds of 20 x 20 in a box of 100 x 50 scale by 2.5,
        // not 5. The path needs a width and height above zero.
        float s = Math.Min(maxScale, Math.Min(box.Width / b.Width, box.Height / b.Height));
        // The order counts: the centre goes to the origin, is scaled there and then moves to the
        // box's centre. Scaling first would shift the shape as well.
        var m = SKMatrix.CreateTranslation(-b.MidX, -b.MidY)
            .PostConcat(SKMatrix.CreateScale(s, s))
            .PostConcat(SKMatrix.CreateTranslation(box.MidX, box.MidY));
        var q = new SKPath(p);
        q.Transform(m);
        return q;
    }

    public static SKPath Moved(this SKPath p, float dx, float dy)
    {
        // Works on a copy, so the same path can be placed several times.
        var q = new SKPath(p);
        q.Transform(SKMatrix.CreateTranslation(dx, dy));
        return q;
    }

    /// <summary>Soft drop shadow of a shape.</summary>
    public static void Shadow(SKCanvas c, SKPath p, float dy, float blur, byte alpha = 70)
    {
        using var paint = Fill(Ink.WithAlpha(alpha));
        paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.Save();
        c.Translate(0, dy);
        c.DrawPath(p, paint);
        c.Restore();
    }

    public static void Gradient(SKCanvas c, SKPath p, SKColor top, SKColor bottom)
    {
        var b = p.TightBounds;
        using var paint = Fill(top);
        // Both points share x = 0, so the colour changes only with height, from the shape's own
        // top to its bottom.
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom),
            [top, bottom], SKShaderTileMode.Clamp);
        c.DrawPath(p, paint);
    }

    /// <summary>A blurred line along the inside of a shape, moved down, so the face looks set into its frame.</summary>
    public static void InnerShadow(SKCanvas c, SKPath p, byte alpha, float width, float blur, float dy)
    {
        c.Save();
        // The clip is set before the shift, so it stays on the unmoved shape. With a positive dy
        // the line then shows more along the top edge and slides out of view at the bottom.
        c.ClipPath(p, SKClipOperation.Intersect, true);
        using var sh = Stroke(Ink.WithAlpha(alpha), width);
        sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.Translate(0, dy);
        c.DrawPath(p, sh);
        c.Restore();
    }

    /// <summary>
    /// The house "candy" look: soft shadow, a darker lip below, a vertical gradient body,
    /// a rounded outline and a white gloss on the upper part.
    /// </summary>
    public static void Glossy(SKCanvas c, SKPath p, SKColor color, float outline, SKColor? outlineColor = null,
        bool shadow = true, float lip = -1, bool gloss = true)
    {
        var b = p.TightBounds;
        float size = Math.Min(b.Width, b.Height);
        // A negative lip means automatic, 6% of the shorter side; zero means none. A shape of 100
        // x 50 gets a lip of 3, a shadow 5 lower and a blur of 3.25.
        if (lip < 0) lip = size * 0.06f;
        var line = outlineColor ?? Shade(color, 0.55f);
        // Layers are painted back to front: shadow, lip, body, gloss, outline. Changing the order
        // would hide one under another.
        if (shadow) Shadow(c, p, lip + size * 0.04f, size * 0.035f + 1.5f, 80);
        if (lip > 0)
        {
            using var lipPaint = Fill(Shade(color, 0.7f));
            c.Save(); c.Translate(0, lip); c.DrawPath(p, lipPaint); c.Restore();
            if (outline > 0)
            {
                using var lipLine = Stroke(line, outline);
                c.Save(); c.Translate(0, lip); c.DrawPath(p, lipLine); c.Restore();
            }
        }
        Gradient(c, p, Shade(color, 1.28f), color);
        if (gloss)
        {
            c.Save();
            c.ClipPath(p, SKClipOperation.Intersect, true);
            // The gloss spans 6% to 42% of the height and is inset 12% at the sides. The clip
            // above trims it where a shape such as a star is narrower than this box.
            var g = new SKRect(b.Left + b.Width * 0.12f, b.Top + b.Height * 0.06f, b.Right - b.Width * 0.12f, b.Top + b.Height * 0.42f);
            using var gp = Fill(SKColors.White);
            gp.Shader = SKShader.CreateLinearGradient(new SKPoint(0, g.Top), new SKPoint(0, g.Bottom),
                [SKColors.White.WithAlpha(120), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(g, g.Height / 2, g.Height / 2, gp);
            c.Restore();
        }
        if (outline > 0)
        {
            // Drawn last to cover the edges of body and gloss. Half its width falls outside the
            // path, so the picture needs a margin for it.
            using var sp = Stroke(line, outline);
            c.DrawPath(p, sp);
        }
    }

    /// <summary>A flat white symbol with a soft darker shadow, for icons on buttons.</summary>
    public static void Symbol(SKCanvas c, SKPath p, SKColor color, SKColor shadowColor, float dy)
    {
        using var sh = Fill(shadowColor);
        c.Save(); c.Translate(0, dy); c.DrawPath(p, sh); c.Restore();
        using var f = Fill(color);
        c.DrawPath(p, f);
    }

    /// <summary>The pixel bounds of the non-transparent part of an image.</summary>
    public static SKRectI AlphaBounds(SKBitmap bmp, byte threshold = 8)
    {
        // The limits start inverted so that the first counted pixel sets them all; maxX still at
        // -1 means none was found.
        int minX = bmp.Width, minY = bmp.Height, maxX = -1, maxY = -1;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
                if (bmp.GetPixel(x, y).Alpha > threshold)
                {
                    if (x < minX) minX = x; if (x > maxX) maxX = x;
                    if (y < minY) minY = y; if (y > maxY) maxY = y;
                }
        // The right and bottom edges are exclusive, hence the + 1: a lone pixel at (3, 4) gives
        // the bounds 3, 4, 4, 5.
        return maxX < 0 ? SKRectI.Empty : new SKRectI(minX, minY, maxX + 1, maxY + 1);
    }

    public static SKBitmap Snapshot(SKSurface s)
    {
        using var img = s.Snapshot();
        return SKBitmap.FromImage(img);
    }
}

/// <summary>Small deterministic generator (xorshift*), so every run draws the same.</summary>
internal sealed class Rng(ulong seed)
{
    /// <summary>
    /// A state of zero would stay zero through the shifts and yield only zeros, so seed 0 is
    /// replaced by a fixed constant.
    /// </summary>
    private ulong _s = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public ulong Next()
    {
        _s ^= _s >> 12; _s ^= _s << 25; _s ^= _s >> 27;
        return _s * 2685821657736338717UL;
    }

    /// <summary>
    /// Keeps the upper 53 bits, the precision of a double, and scales them to at least 0 and below
    /// 1.
    /// </summary>
    public double NextDouble() => (Next() >> 11) * (1.0 / (1UL << 53));
    public float Range(float a, float b) => a + (float)NextDouble() * (b - a);
    /// <summary>
    /// The upper limit must be greater than a; equal limits divide by zero. Int(2, 5) adds a
    /// remainder of 0 to 2 and so gives 2, 3 or 4.
    /// </summary>
    public int Int(int a, int bExclusive) => a + (int)(Next() % (ulong)(bExclusive - a));
}
