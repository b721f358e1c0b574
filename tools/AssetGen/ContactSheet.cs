/*
 * Lays pictures out in a grid on one Skia surface and saves the page as a PNG, in two ways. Write
 * fits each picture into a labelled cell over a checkerboard; WriteTints repeats each counted
 * object once per entry of Tints. Both filter the list first, size the page from the count that is
 * left, and turn a running index into column and row by remainder and division.
 */
using SkiaSharp;

namespace CountAlong.AssetGen;

/// <summary>All generated pictures on one checkerboard page, each labelled, for a look by eye.</summary>
internal static class ContactSheet
{
    public static void Write(IReadOnlyList<(string Path, SKBitmap Image)> pictures, string file, Fonts fonts,
        string[]? filters = null, int cell = 150)
    {
        // No filters keeps every picture; otherwise one matching substring is enough, compared
        // with case.
        var list = pictures.Where(p => filters == null || filters.Any(f => p.Path.Contains(f, StringComparison.Ordinal))).ToList();
        // The factor 1.6 makes the grid wider than tall, up to 12 columns: 30 pictures give
        // ceil(6.93) = 7 columns and 5 rows. An empty list still gives one column, so the division
        // below holds.
        int cols = Math.Max(1, Math.Min(12, (int)Math.Ceiling(Math.Sqrt(list.Count * 1.6))));
        int rows = (list.Count + cols - 1) / cols;
        int ch = cell + 22;
        using var s = Art.Surface(cols * cell, Math.Max(1, rows) * ch);
        var c = s.Canvas;
        c.Clear(SKColors.White);
        using var light = Art.Fill(new SKColor(225, 225, 232));
        // Odd rows start 12 pixels further right, which staggers the squares.
        for (int y = 0; y < rows * ch; y += 12)
            for (int x = (y / 12) % 2 * 12; x < cols * cell; x += 24)
                c.DrawRect(x, y, 12, 12, light);
        using var font = new SKFont(fonts.Latin, 10);
        using var ink = Art.Fill(SKColors.Black);
        using var frame = Art.Stroke(new SKColor(180, 180, 190), 1);
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
        for (int i = 0; i < list.Count; i++)
        {
            var (path, img) = list[i];
            float x = i % cols * cell, y = i / cols * ch;
            // The smaller ratio keeps the proportions and leaves at least 4 pixels on each side;
            // small pictures are enlarged.
            float sc = Math.Min((cell - 8f) / img.Width, (cell - 8f) / img.Height);
            float w = img.Width * sc, h = img.Height * sc;
            var dst = new SKRect(x + (cell - w) / 2, y + (cell - h) / 2, x + (cell + w) / 2, y + (cell + h) / 2);
            using var image = SKImage.FromBitmap(img);
            c.DrawImage(image, dst, sampling);
            c.DrawRect(dst, frame);
            // The end of a path tells pictures apart, so a long one keeps its last 25 characters.
            string label = path.Length > 26 ? "…" + path[^25..] : path;
            c.DrawText(label, x + 3, y + cell + 14, font, ink);
        }
        using var img2 = s.Snapshot();
        using var data = img2.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
    }

    // The palette the games tint counted objects with: white, red, gray, yellow, green.
    private static readonly SKColor[] Tints =
        [new(255, 255, 255), new(255, 0, 0), new(128, 128, 128), new(255, 235, 4), new(0, 255, 0)];

    /// <summary>Every counted object under every tint on a light board, at the size a full board shows them.</summary>
    public static void WriteTints(IReadOnlyList<(string Path, SKBitmap Image)> pictures, string file, int cell = 64)
    {
        var list = pictures.Where(p => p.Path.StartsWith("Images/count/objects/", StringComparison.Ordinal)).ToList();
        // Five tints give 25 columns, so a row holds five whole objects: 12 objects fill 60 cells
        // in 3 rows.
        int cols = 10 * Tints.Length / 2, rows = (list.Count * Tints.Length + cols - 1) / cols;
        using var s = Art.Surface(cols * cell, rows * cell);
        var c = s.Canvas;
        c.Clear(Art.Cream);
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
        int n = 0;
        foreach (var (_, img) in list)
            foreach (var t in Tints)
            {
                float x = n % cols * cell, y = n / cols * cell;
                using var image = SKImage.FromBitmap(img);
                // Modulate multiplies the channels, so white shows the picture unchanged.
                using var paint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(t, SKBlendMode.Modulate) };
                c.DrawImage(image, new SKRect(0, 0, img.Width, img.Height), new SKRect(x + 2, y + 2, x + cell - 2, y + cell - 2), sampling, paint);
                n++;
            }
        using var img2 = s.Snapshot();
        using var data = img2.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
    }
}
