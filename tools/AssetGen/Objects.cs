using SkiaSharp;

namespace CountAlong.AssetGen;

/// <summary>
/// The counted objects: five categories of ten pictures rendered from the colour emoji font, lifted toward
/// white so that a multiplying tint still reads, with a dark rim so that ten on a board stay apart.
/// </summary>
internal static class Objects
{
    public const int Size = 256;

    // Category n (1-based) holds pictures 1..10 in this order.
    public static readonly string[][] Categories =
    [
        // fruit: apple, banana, grapes, strawberry, orange, pear, cherries, watermelon, pineapple, lemon
        ["🍎", "🍌", "🍇", "🍓", "🍊", "🍐", "🍒", "🍉", "🍍", "🍋"],
        // animals: cat, dog, rabbit, bear, panda, frog, lion, cow, chick, turtle
        ["🐱", "🐶", "🐰", "🐻", "🐼", "🐸", "🦁", "🐮", "🐥", "🐢"],
        // vehicles: car, bus, fire engine, tractor, bicycle, airplane, rocket, locomotive, sailboat, helicopter
        ["🚗", "🚌", "🚒", "🚜", "🚲", "\u2708", "🚀", "🚂", "\u26F5", "🚁"],
        // toys: teddy bear, football, balloon, kite, yo-yo, gift, drum, puzzle piece, basketball, paint palette
        ["🧸", "\u26BD", "🎈", "🪁", "🪀", "🎁", "🥁", "🧩", "🏀", "🎨"],
        // nature: sunflower, tulip, tree, maple leaf, mushroom, sun, star, rainbow, snowflake, cactus
        ["🌻", "🌷", "🌳", "🍁", "🍄", "\u2600", "\u2B50", "🌈", "\u2744", "🌵"],
    ];

    /// <summary>How far each colour moves toward white (0 keeps the emoji, 1 is white).</summary>
    private const float Lift = 0.32f;

    public static void Make(Output o, Fonts f)
    {
        for (int cat = 0; cat < Categories.Length; cat++)
            for (int i = 0; i < Categories[cat].Length; i++)
            {
                using var s = Render(f, Categories[cat][i], Size, Lift, rim: true);
                o.Png($"Images/count/objects/cat{cat + 1}/{i + 1}", s);
            }
    }

    /// <summary>One emoji, centred on a square transparent surface.</summary>
    public static SKSurface Render(Fonts f, string emoji, int size, float lift, bool rim, float fill = 0.84f)
    {
        // Draw at the font's own bitmap size, then scale once with a cubic filter: sharper than letting
        // the text renderer stretch the bitmap glyph.
        const int native = 160;
        using var raw = Art.Surface(native * 2, native * 2);
        using (var font = new SKFont(f.Emoji, 109))
        using (var paint = new SKPaint { IsAntialias = true })
            raw.Canvas.DrawText(emoji, native / 2f, native * 1.5f, font, paint);
        using var rawBmp = Art.Snapshot(raw);
        var bounds = Art.AlphaBounds(rawBmp);
        if (bounds.IsEmpty) throw new InvalidOperationException("the emoji font has no picture for " + emoji);

        var s = Art.Surface(size, size);
        var c = s.Canvas;
        float target = size * fill;
        float scale = target / Math.Max(bounds.Width, bounds.Height);
        float w = bounds.Width * scale, h = bounds.Height * scale;
        var dst = new SKRect((size - w) / 2, (size - h) / 2, (size + w) / 2, (size + h) / 2);
        using var img = SKImage.FromBitmap(rawBmp);
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
        var src = new SKRect(bounds.Left, bounds.Top, bounds.Right, bounds.Bottom);

        if (rim)
        {
            // A rounded dark rim: the picture's silhouette grown a few pixels, drawn first.
            float grow = size * 0.022f;
            using var rimPaint = new SKPaint
            {
                IsAntialias = true,
                ColorFilter = SKColorFilter.CreateBlendMode(Art.Shade(Art.Ink, 0.9f), SKBlendMode.SrcIn),
                ImageFilter = SKImageFilter.CreateDilate(grow, grow),
            };
            c.SaveLayer(rimPaint);
            c.DrawImage(img, src, dst, sampling, null);
            c.Restore();
        }

        // Lift each colour toward white: c' = c (1 - k) + k, so a tint that multiplies still shows the shape.
        float k = lift;
        float[] m =
        [
            1 - k, 0, 0, 0, k,
            0, 1 - k, 0, 0, k,
            0, 0, 1 - k, 0, k,
            0, 0, 0, 1, 0,
        ];
        using var lifted = new SKPaint { IsAntialias = true, ColorFilter = SKColorFilter.CreateColorMatrix(m) };
        c.DrawImage(img, src, dst, sampling, lifted);
        return s;
    }
}
