using SkiaSharp;

namespace CountAlong.AssetGen;

/// <summary>The numerals sheet, the operator signs and the shared look of a "big number".</summary>
internal static class Numerals
{
    public const int Cell = 320;

    // One bright colour per number, shared by the numerals, the menu tiles and the logo.
    public static readonly SKColor[] NumberColors =
    [
        Art.Hex("#F2545B"), Art.Hex("#FF8C1A"), Art.Hex("#FFC21A"), Art.Hex("#2DC98F"), Art.Hex("#1FA2E0"),
        Art.Hex("#8C6CE8"), Art.Hex("#F25CB4"), Art.Hex("#16B8A6"), Art.Hex("#FF6A3D"), Art.Hex("#3A6FF2"),
        Art.Hex("#7CBF1E"),
    ];

    private const string EasternDigits = "٠١٢٣٤٥٦٧٨٩";

    public static string Eastern(int n) => string.Concat(n.ToString(System.Globalization.CultureInfo.InvariantCulture)
        .Select(ch => EasternDigits[ch - '0']));

    /// <summary>Draws a filled glyph path in the big-number look: shadow, dark rim, gradient, gloss.</summary>
    public static void DrawBig(SKCanvas c, SKPath glyph, SKColor color, float size)
    {
        float rim = size * 0.075f;
        var dark = Art.Shade(color, 0.6f);
        Art.Shadow(c, glyph, size * 0.05f, size * 0.03f, 70);
        // Thick rounded rim behind the body, white first so the number stands out on any colour.
        using (var white = Art.Stroke(SKColors.White, rim * 2.1f)) c.DrawPath(glyph, white);
        using (var rimPaint = Art.Stroke(dark, rim)) c.DrawPath(glyph, rimPaint);
        using (var lip = Art.Fill(dark)) { c.Save(); c.Translate(0, size * 0.03f); c.DrawPath(glyph, lip); c.Restore(); }
        Art.Gradient(c, glyph, Art.Shade(color, 1.35f), color);
        c.Save();
        c.ClipPath(glyph, SKClipOperation.Intersect, true);
        var b = glyph.TightBounds;
        using var gloss = Art.Fill(SKColors.White.WithAlpha(90));
        c.DrawRect(new SKRect(b.Left, b.Top, b.Right, b.Top + b.Height * 0.38f), gloss);
        c.Restore();
    }

    private static SKBitmap NumberCell(SKTypeface tf, string text, SKColor color, float heightShare, float widthShare, float bolder)
    {
        using var s = Art.Surface(Cell, Cell);
        var raw = Art.TextPath(tf, text, 200);
        float h = Cell * heightShare, w = Cell * widthShare;
        var box = new SKRect((Cell - w) / 2, (Cell - h) / 2 - Cell * 0.02f, (Cell + w) / 2, (Cell + h) / 2 - Cell * 0.02f);
        var glyph = Art.Fit(Art.Bolder(raw, 200 * bolder), box);
        DrawBig(s.Canvas, glyph, color, Cell);
        return Art.Snapshot(s);
    }

    private static SKBitmap StyleButton(SKTypeface tf, string[] digits)
    {
        const int w = 360, h = 220;
        using var s = Art.Surface(w, h);
        var c = s.Canvas;
        var card = Art.RoundRect(14, 12, w - 28, h - 44, 46);
        Art.Glossy(c, card, Art.White, 6, Art.Hex("#B9AEDB"), lip: 10, gloss: false);
        float slot = (w - 70) / 3f;
        for (int i = 0; i < 3; i++)
        {
            var raw = Art.TextPath(tf, digits[i], 200);
            var box = new SKRect(35 + i * slot + 6, 34, 35 + (i + 1) * slot - 6, h - 62);
            var glyph = Art.Fit(raw, box);
            DrawBig(c, glyph, NumberColors[i + 1], 150);
        }
        return Art.Snapshot(s);
    }

    public static void Make(Output o, Fonts f)
    {
        // One picture per digit style: a game shows one style at a time, and in software GL every loaded
        // picture lives in the game's memory. The two style buttons have a small picture of their own, so
        // the home screen does not load a whole style for its button. The sheet is drawn without mipmaps,
        // as the single picture it once was.
        var western = new List<(string, SKBitmap)>();
        for (int n = 0; n <= 10; n++)
            western.Add(($"ar_{n}", NumberCell(f.Latin, n.ToString(System.Globalization.CultureInfo.InvariantCulture),
                NumberColors[n], 0.66f, n == 10 ? 0.84f : 0.7f, 0.018f)));
        var eastern = new List<(string, SKBitmap)>();
        for (int n = 0; n <= 10; n++)
        {
            // The Eastern zero is a small diamond in every font; draw it smaller so it keeps its shape.
            float hs = n == 0 ? 0.3f : 0.66f;
            eastern.Add(($"hi_{n}", NumberCell(f.Arabic, Eastern(n), NumberColors[n], hs, n == 10 ? 0.8f : 0.7f, 0.008f)));
        }
        var buttons = new List<(string, SKBitmap)>
        {
            ("ar_numType", StyleButton(f.Latin, ["1", "2", "3"])),
            ("hi_numType", StyleButton(f.Arabic, ["١", "٢", "٣"])),
        };
        o.Sheet("Images/count/numbers/nums", [(null, western), ("hi", eastern), ("type", buttons)], 4, pad: 2, mipmaps: false, trim: true);

        MakeOperators(o, f);
    }

    private static void MakeOperators(Output o, Fonts f)
    {
        var op = Art.Hex("#8C6CE8");
        float bar = Cell * 0.13f, len = Cell * 0.56f, mid = Cell / 2f;

        using (var s = Art.Surface(Cell, Cell))
        {
            var p = new SKPath();
            p.AddRoundRect(new SKRect(mid - len / 2, mid - bar / 2, mid + len / 2, mid + bar / 2), bar / 2, bar / 2);
            p.AddRoundRect(new SKRect(mid - bar / 2, mid - len / 2, mid + bar / 2, mid + len / 2), bar / 2, bar / 2);
            p = p.Simplify() ?? p;
            DrawBig(s.Canvas, p, Art.Hex("#2DC98F"), Cell);
            o.Png("Images/count/operators/o_plus", s);
        }
        using (var s = Art.Surface(Cell, Cell))
        {
            var p = Art.RoundRect(mid - len / 2, mid - bar / 2, len, bar, bar / 2);
            DrawBig(s.Canvas, p, Art.Hex("#F2545B"), Cell);
            o.Png("Images/count/operators/o_minus", s);
        }
        using (var s = Art.Surface(Cell, Cell))
        {
            var p = new SKPath();
            p.AddRoundRect(new SKRect(mid - len / 2, mid - bar * 1.35f, mid + len / 2, mid - bar * 0.35f), bar / 2, bar / 2);
            p.AddRoundRect(new SKRect(mid - len / 2, mid + bar * 0.35f, mid + len / 2, mid + bar * 1.35f), bar / 2, bar / 2);
            DrawBig(s.Canvas, p, Art.Hex("#1FA2E0"), Cell);
            o.Png("Images/count/operators/o_equals", s);
        }
        using (var s = Art.Surface(Cell, Cell))
        {
            var raw = Art.TextPath(f.Latin, "?", 200);
            var glyph = Art.Fit(raw, new SKRect(Cell * 0.25f, Cell * 0.15f, Cell * 0.75f, Cell * 0.81f));
            DrawBig(s.Canvas, glyph, op, Cell);
            o.Png("Images/count/operators/question_sign - ltr", s);
        }
    }
}
