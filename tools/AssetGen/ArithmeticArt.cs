using SkiaSharp;

namespace CountAlong.AssetGen;

/// <summary>Pictures of the arithmetic games' train that the shared tractor pictures do not have.</summary>
internal static class ArithmeticArt
{
    public static void Make(Output o)
    {
        // The rear cart's drawbar: the hitch bars' grey, a ring at the front end; 2.56 units at 100 pixels a unit.
        using var s = Art.Surface(256, 24);
        var c = s.Canvas;
        var bar = Art.RoundRect(2, 6, 236, 12, 6);
        Art.Glossy(c, bar, Art.Hex("#8E8AA8"), 3, Art.Hex("#4E4A66"), shadow: false, lip: 0);
        using (var ring = Art.Stroke(Art.Hex("#4E4A66"), 5)) c.DrawCircle(242, 12, 8, ring);
        o.Png("Images/tractor/drawbar", s);
    }
}
