using SkiaSharp;

namespace CountAlong.AssetGen;

/// <summary>The Learn Numbers trays: the long one under the number bar and the short one under the level stars.</summary>
internal static class LearnNumbersArt
{
    public static void Make(Output o)
    {
        using (var s = Tray(1200, 140)) o.Png("Images/learn_numbers/numbers_tray", s);
        using (var s = Tray(440, 110)) o.Png("Images/learn_numbers/stars_tray", s);
    }

    /// <summary>A cream pill in a wooden rim, matching the picture board, with transparent margins.</summary>
    private static SKSurface Tray(int w, int h)
    {
        var s = Art.Surface(w, h);
        var c = s.Canvas;
        float m = 8, rim = 9;
        float ph = h - 2 * m - 8;
        var outer = Art.RoundRect(m, m - 2, w - 2 * m, ph, ph / 2);
        Art.Glossy(c, outer, Art.Wood, 4, Art.Shade(Art.Wood, 0.6f), lip: 6, gloss: false);
        float ih = ph - 2 * rim;
        var inner = Art.RoundRect(m + rim, m - 2 + rim, w - 2 * m - 2 * rim, ih, ih / 2);
        Art.Gradient(c, inner, Art.Shade(Art.Cream, 1.1f), Art.Cream);
        Art.InnerShadow(c, inner, 36, 8, 5, 4);
        return s;
    }
}
