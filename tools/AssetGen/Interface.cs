/*
 * Paints the interface pictures with Skia and hands each finished surface to Output.Png under its
 * asset path. Make runs the groups one after another; they share only constants, so no group
 * depends on another having run. Within a picture the order does matter: shapes are laid down back
 * to front, and later ones cover earlier ones. RoundButton, Framed and Pill return an open surface
 * that the caller must dispose, which the using statements around them do. Icons are built as
 * filled paths in surface pixels around (Cx, Cy), so that path operations can merge or cut them
 * before they are painted.
 */
using SkiaSharp;

namespace CountAlong.AssetGen;

/// <summary>Buttons, icons, stars, boards, cards, panels, bars, flags and small effect sprites.</summary>
internal static class Interface
{
    private const int B = 160; // round buttons are 160 x 160, the circle fills most of it

    public static void Make(Output o, Fonts f)
    {
        Buttons(o);
        Stars(o);
        Surfaces(o);
        Bars(o);
        Flags(o, f);
        Effects(o);
        GameProps(o);
    }

    // ---------- round buttons ----------

    private static SKSurface RoundButton(SKColor color, Action<SKCanvas, SKColor>? icon)
    {
        var s = Art.Surface(B, B);
        var c = s.Canvas;
        // The circle is centred 6 px above the middle and spans y 8 to 140, leaving 20 px below
        // it, where the 8 px lip needs room, against 8 px above.
        var circle = Art.Circle(B / 2f, B / 2f - 6, 66);
        Art.Glossy(c, circle, color, 6, Art.Shade(color, 0.6f), lip: 8);
        // A null icon leaves a plain button. The callback receives a darker shade of the button's
        // own colour, so an icon's shadow follows whatever colour is chosen.
        icon?.Invoke(c, Art.Shade(color, 0.62f));
        return s;
    }

    private static void Icon(SKCanvas c, SKPath p, SKColor shadow) => Art.Symbol(c, p, SKColors.White, shadow, 4);

    /// <summary>
    /// The icon origin, (80, 74), repeats the circle's centre in RoundButton. Change both together,
    /// or the icons drift off the middle of their buttons.
    /// </summary>
    private const float Cx = B / 2f, Cy = B / 2f - 6;

    private static SKPath Arrow(bool right)
    {
        // The arrow is drawn around (0, 0) and only then placed, so one outline can serve both
        // directions.
        var p = new SKPath();
        // A chunky arrow: shaft and head, tips rounded.
        p.MoveTo(-38, -12); p.LineTo(2, -12); p.LineTo(2, -34); p.LineTo(40, 0);
        p.LineTo(2, 34); p.LineTo(2, 12); p.LineTo(-38, 12); p.Close();
        p = Art.Rounded(p, 7);
        // PostConcat applies the mirror first and the move second; the other way round, the flip
        // would also throw the arrow off the surface. The right arrow spans about x 44 to 122 and
        // the left one 38 to 116, exact mirror images about x = 80.
        var m = right ? SKMatrix.CreateTranslation(Cx + 2, Cy) : SKMatrix.CreateScale(-1, 1).PostConcat(SKMatrix.CreateTranslation(Cx - 2, Cy));
        p.Transform(m);
        return p;
    }

    /// <summary>
    /// Builds the speaker around (0, 0), x -30 to 6, then moves it to the icon origin plus dx. A
    /// negative dx makes room on the right: with -12 its front edge lies at x 74, clear of the
    /// sound waves.
    /// </summary>
    private static SKPath Speaker(float dx)
    {
        var p = new SKPath();
        p.MoveTo(-30, -13); p.LineTo(-14, -13); p.LineTo(6, -32); p.LineTo(6, 32); p.LineTo(-14, 13); p.LineTo(-30, 13); p.Close();
        p = Art.Rounded(p, 5);
        p.Transform(SKMatrix.CreateTranslation(Cx + dx, Cy));
        return p;
    }

    private static SKPath Strokes(float width, params SKPath[] lines)
    {
        // Only the width and the stroke style of this paint matter here. GetFillPath turns each
        // line into the outline of its stroke, because path operations work on filled areas and
        // would ignore a bare line's thickness.
        using var paint = Art.Stroke(SKColors.White, width);
        var all = new SKPath();
        foreach (var l in lines)
        {
            var fp = new SKPath();
            paint.GetFillPath(l, fp);
            // Op gives null when the operation fails; the shapes merged so far are then kept and
            // this line is left out. The same fallback guards the other path operations on icons.
            all = all.Op(fp, SKPathOp.Union) ?? all;
        }
        return all;
    }

    /// <summary>
    /// Coordinates are offsets from the icon origin: Line(0, -38, 0, -6) runs from (80, 36) to (80,
    /// 68).
    /// </summary>
    private static SKPath Line(float x1, float y1, float x2, float y2)
    {
        var p = new SKPath();
        p.MoveTo(Cx + x1, Cy + y1); p.LineTo(Cx + x2, Cy + y2);
        return p;
    }

    /// <summary>
    /// Angles are in degrees, from 0 at three o'clock and growing clockwise, as y points down. So
    /// -45 with a sweep of 90 bulges to the right, and 180 with a sweep of 180 is the upper half of
    /// the circle.
    /// </summary>
    private static SKPath Arc(float r, float start, float sweep)
    {
        var p = new SKPath();
        p.AddArc(new SKRect(Cx - r, Cy - r, Cx + r, Cy + r), start, sweep);
        return p;
    }

    private static void Buttons(Output o)
    {
        // Takes a function rather than a path, so each button builds its own fresh icon while it
        // is being painted. SoundOn and SoundOff can therefore serve two buttons each without
        // sharing a path that someone might transform.
        void Save(string path, SKColor color, Func<SKPath>? icon)
        {
            using var s = RoundButton(color, icon == null ? null : (c, sh) => Icon(c, icon(), sh));
            o.Png(path, s);
        }

        Save("Images/ui/button_round", Art.Orange, null);
        Save("Images/ui/button_round_green", Art.Green, null);
        Save("Images/ui/button_round_blue", Art.Sky, null);
        Save("Images/forward", Art.Green, () => Arrow(true));
        Save("Images/backward", Art.Green, () => Arrow(false));

        SKPath SoundOn()
        {
            var sp = Speaker(-12);
            // The wider arc is moved further left, 6 px against 2, which narrows the gap between
            // the waves: their right edges lie at x 102 and 116 instead of 104 and 122, before the
            // stroke width.
            var waves = Strokes(9, Arc(24, -45, 90).Moved(-2, 0), Arc(42, -45, 90).Moved(-6, 0));
            return sp.Op(waves, SKPathOp.Union) ?? sp;
        }
        SKPath SoundOff()
        {
            var sp = Speaker(-14);
            var x = Strokes(10, Line(14, -16, 42, 12), Line(42, -16, 14, 12));
            return sp.Op(x, SKPathOp.Union) ?? sp;
        }
        Save("Images/WelcomePage/sound-on", Art.Sky, SoundOn);
        Save("Images/WelcomePage/sound-off", Art.Sky, SoundOff);
        Save("Images/main menu/sound-on", Art.Orange, SoundOn);
        Save("Images/main menu/sound-off", Art.Orange, SoundOff);

        Save("Images/ui/btn_play", Art.Green, () =>
        {
            var p = new SKPath();
            // The triangle's box is centred 7 px right of the origin, but its centroid is at (-20
            // + 34 - 20) / 3 = -2, close to the middle, so it looks balanced in the circle.
            p.MoveTo(Cx - 20, Cy - 32); p.LineTo(Cx + 34, Cy); p.LineTo(Cx - 20, Cy + 32); p.Close();
            return Art.Rounded(p, 8);
        });
        Save("Images/ui/btn_pause", Art.Orange, () =>
        {
            var p = Art.RoundRect(Cx - 30, Cy - 32, 22, 64, 8);
            p.AddRoundRect(new SKRect(Cx + 8, Cy - 32, Cx + 30, Cy + 32), 8, 8);
            return p;
        });
        Save("Images/ui/btn_home", Art.Purple, () =>
        {
            var p = new SKPath();
            // One outline, walked clockwise from the roof's peak. The doorway is a notch in the
            // bottom edge, 16 px wide and 22 high, so no shape has to be cut out.
            p.MoveTo(Cx, Cy - 38); p.LineTo(Cx + 40, Cy - 2); p.LineTo(Cx + 28, Cy - 2); p.LineTo(Cx + 28, Cy + 34);
            p.LineTo(Cx + 8, Cy + 34); p.LineTo(Cx + 8, Cy + 12); p.LineTo(Cx - 8, Cy + 12); p.LineTo(Cx - 8, Cy + 34);
            p.LineTo(Cx - 28, Cy + 34); p.LineTo(Cx - 28, Cy - 2); p.LineTo(Cx - 40, Cy - 2); p.Close();
            return Art.Rounded(p, 5);
        });
        Save("Images/ui/btn_back", Art.Purple, () => Strokes(16, Line(10, -30, -18, 0), Line(-18, 0, 10, 30)));
        Save("Images/ui/btn_close", Art.Red, () => Strokes(15, Line(-24, -24, 24, 24), Line(24, -24, -24, 24)));
        Save("Images/ui/btn_ok", Art.Green, () => Strokes(15, Line(-28, 2, -8, 24), Line(-8, 24, 28, -22)));
        Save("Images/ui/btn_replay", Art.Sky, () =>
        {
            // "Listen again": a small speaker inside a circular arrow.
            var sp = Art.Fit(Speaker(0), new SKRect(Cx - 17, Cy - 18, Cx + 13, Cy + 18));
            // The ring starts at -40 degrees and sweeps 290 to 250, leaving a 70 degree gap at the
            // top.
            var ring = Strokes(9, Arc(38, -40, 290));
            // The arrowhead is placed from the ring's start angle and radius, giving about (109,
            // 50). If -40 or 38 changes in the ring, change it here too, or the head comes away
            // from the line.
            double a = -40 * Math.PI / 180;
            float ax = Cx + 38 * (float)Math.Cos(a), ay = Cy + 38 * (float)Math.Sin(a);
            var head = new SKPath();
            head.MoveTo(ax - 15, ay - 6); head.LineTo(ax + 13, ay - 9); head.LineTo(ax + 4, ay + 18); head.Close();
            var arrow = ring.Op(Art.Rounded(head, 3), SKPathOp.Union) ?? ring;
            return arrow.Op(sp, SKPathOp.Union) ?? arrow;
        });
        Save("Images/ui/btn_levels", Art.Yellow, () =>
        {
            // The bars share a baseline at Cy + 34 and grow 26, 42 and 62 px high. A change to a
            // bar's top must leave that bottom edge alone.
            var p = Art.RoundRect(Cx - 36, Cy + 8, 20, 26, 5);
            p.AddRoundRect(new SKRect(Cx - 10, Cy - 8, Cx + 10, Cy + 34), 5, 5);
            p.AddRoundRect(new SKRect(Cx + 16, Cy - 28, Cx + 36, Cy + 34), 5, 5);
            return p;
        });
        // "All games": four small tiles, as the menu shows the games.
        Save("Images/ui/btn_all_games", Art.Sky, () =>
        {
            var p = Art.RoundRect(Cx - 34, Cy - 34, 30, 30, 7);
            p.AddRoundRect(new SKRect(Cx + 4, Cy - 34, Cx + 34, Cy - 4), 7, 7);
            p.AddRoundRect(new SKRect(Cx - 34, Cy + 4, Cx - 4, Cy + 34), 7, 7);
            p.AddRoundRect(new SKRect(Cx + 4, Cy + 4, Cx + 34, Cy + 34), 7, 7);
            return p;
        });
        // "Progress": a line that climbs over the days, its last point a star.
        Save("Images/ui/btn_progress", Art.Green, () =>
        {
            var line = Strokes(10, Line(-34, 20, -12, 2), Line(-12, 2, 4, 12), Line(4, 12, 22, -12));
            var dots = Art.Circle(Cx - 34, Cy + 20, 8);
            dots.AddCircle(Cx - 12, Cy + 2, 8);
            dots.AddCircle(Cx + 4, Cy + 12, 8);
            // The star is centred near the line's last point, (22, -12), and covers it, which is
            // why that point gets no dot.
            var star = Art.Star(Cx + 24, Cy - 18, 20, 9);
            var p = line.Op(dots, SKPathOp.Union) ?? line;
            return p.Op(star, SKPathOp.Union) ?? p;
        });
        Save("Images/ui/btn_trash", Art.Red, () =>
        {
            var p = Art.RoundRect(Cx - 26, Cy - 16, 52, 52, 8);
            p.AddRoundRect(new SKRect(Cx - 34, Cy - 30, Cx + 34, Cy - 20), 5, 5);
            p.AddRoundRect(new SKRect(Cx - 10, Cy - 38, Cx + 10, Cy - 26), 4, 4);
            // The slots are subtracted, not painted, so the button's colour shows through them.
            var slots = Art.RoundRect(Cx - 15, Cy - 6, 7, 32, 3.5f);
            slots.AddRoundRect(new SKRect(Cx - 3.5f, Cy - 6, Cx + 3.5f, Cy + 26), 3.5f, 3.5f);
            slots.AddRoundRect(new SKRect(Cx + 8, Cy - 6, Cx + 15, Cy + 26), 3.5f, 3.5f);
            return (p.Op(slots, SKPathOp.Difference) ?? p);
        });
        Save("Images/ui/btn_lock", Art.Purple, () =>
        {
            var body = Art.RoundRect(Cx - 30, Cy - 6, 60, 44, 10);
            // The legs run from y -10, where the half circle ends, down to 0. The body begins at
            // -6, so they reach 6 px into it and the union leaves no gap.
            var shackle = Strokes(11, Arc(19, 180, 180).Moved(0, -10), Line(-19, -10, -19, 0), Line(19, -10, 19, 0));
            var hole = Art.Circle(Cx, Cy + 14, 7);
            var p = body.Op(shackle, SKPathOp.Union) ?? body;
            return p.Op(hole, SKPathOp.Difference) ?? p;
        });
        Save("Images/ui/btn_quit", Art.Red, () =>
        {
            // A sweep of 300 from -60 leaves a 60 degree gap centred on the top. At radius 28 its
            // ends are 28 px apart, measured on the stroke's centre line, and the 12 px bar stands
            // between them.
            var ring = Strokes(12, Arc(28, -60, 300));
            return ring.Op(Strokes(12, Line(0, -38, 0, -6)), SKPathOp.Union) ?? ring;
        });
        Save("Images/ui/btn_music", Art.Pink, () =>
        {
            var p = Art.Circle(Cx - 16, Cy + 22, 13);
            p.AddCircle(Cx + 22, Cy + 14, 13);
            // Each stem stands 11 px right of its note head's centre, inside the head's radius of
            // 13, so the two overlap. The beam's ends, -9 and 37, match the stems' outer edges: -5
            // - 4 and 33 + 4.
            var stems = Strokes(8, Line(-5, 22, -5, -28), Line(33, 14, 33, -36));
            var beam = new SKPath();
            beam.MoveTo(Cx - 9, Cy - 34); beam.LineTo(Cx + 37, Cy - 44); beam.LineTo(Cx + 37, Cy - 28); beam.LineTo(Cx - 9, Cy - 18); beam.Close();
            var all = p.Op(stems, SKPathOp.Union) ?? p;
            return all.Op(Art.Rounded(beam, 3), SKPathOp.Union) ?? all;
        });
    }

    // ---------- stars ----------

    private static void Stars(Output o)
    {
        // The full and the empty star use the same size, centre and radii, so one can replace the
        // other without a jump. Keep the two outlines equal.
        using (var s = Art.Surface(B, B))
        {
            var star = Art.Star(B / 2f, B / 2f + 2, 72, 34);
            Art.Glossy(s.Canvas, star, Art.Yellow, 6, Art.Hex("#D9822B"), lip: 7);
            o.Png("Images/ui/star_full", s);
        }
        using (var s = Art.Surface(B, B))
        {
            var star = Art.Star(B / 2f, B / 2f + 2, 72, 34);
            var pale = Art.Hex("#D9D2EE");
            Art.Shadow(s.Canvas, star, 8, 4, 40);
            // The lip is the star itself shifted 7 px down and painted before the face, so just
            // its lower edge stays visible. Restore undoes the shift; without it the face and the
            // rim would move down too.
            using (var lip = Art.Fill(Art.Hex("#B5AAD6"))) { s.Canvas.Save(); s.Canvas.Translate(0, 7); s.Canvas.DrawPath(star, lip); s.Canvas.Restore(); }
            Art.Gradient(s.Canvas, star, Art.Hex("#F1EDFA"), pale);
            using (var rim = Art.Stroke(Art.Hex("#A79BCF"), 6)) s.Canvas.DrawPath(star, rim);
            o.Png("Images/ui/star_empty", s);
        }
    }

    // ---------- boards, cards, panels ----------

    /// <summary>A framed surface: outer rim colour, inner face, soft shadow; margins transparent.</summary>
    private static SKSurface Framed(int w, int h, float radius, SKColor rim, SKColor face, float rimWidth, float m = 10)
    {
        var s = Art.Surface(w, h);
        var c = s.Canvas;
        // The frame starts 4 px above the margin and ends 10 px above the bottom one, keeping
        // space for the lip and shadow. At height 320 and margin 10 it covers y 6 to 300. A margin
        // under 4 would push the top edge off the surface.
        var outer = Art.RoundRect(m, m - 4, w - 2 * m, h - 2 * m - 6, radius);
        Art.Glossy(c, outer, rim, 4, Art.Shade(rim, 0.6f), lip: 8, gloss: false);
        // The inner radius shrinks with the rim so that the corners stay roughly parallel: 44 with
        // a rim of 18 gives 44 - 14.4 = 29.6. The floor of 6 keeps a wide rim from making the
        // corners sharp or the radius negative.
        var inner = Art.RoundRect(m + rimWidth, m - 4 + rimWidth, w - 2 * m - 2 * rimWidth, h - 2 * m - 6 - 2 * rimWidth,
            Math.Max(6, radius - rimWidth * 0.8f));
        Art.Gradient(c, inner, Art.Shade(face, 1.15f), face);
        // A faint inner shadow along the top edge, so the face looks set into the frame.
        Art.InnerShadow(c, inner, 40, 10, 6, 5);
        return s;
    }

    private static void Surfaces(Output o)
    {
        var woodRim = Art.Hex("#D9964E");
        using (var s = Framed(640, 320, 44, woodRim, Art.Cream, 18)) o.Png("Images/ui/board", s);
        using (var s = Framed(400, 400, 44, woodRim, Art.Cream, 18)) o.Png("Images/ui/board_square", s);
        using (var s = Framed(240, 280, 36, Art.Hex("#B9AEDB"), SKColors.White, 10)) o.Png("Images/ui/card", s);
        // The progress page's game cards are long and low: a card of their own shape keeps its rim even.
        using (var s = Framed(1180, 180, 40, Art.Hex("#B9AEDB"), SKColors.White, 10, m: 5)) o.Png("Images/ui/card_wide", s);
        using (var s = Framed(720, 480, 48, Art.Purple, Art.Cream, 20)) o.Png("Images/ui/panel", s);
        // A radius of 60 is more than half of the 100 by 94 px frame, so this asks for fully
        // rounded sides, almost a disc.
        using (var s = Framed(120, 120, 60, Art.Hex("#B9AEDB"), SKColors.White, 8)) o.Png("Images/ui/cell", s);

        // Page title banner and score badge.
        using (var s = Art.Surface(600, 120))
        {
            var p = Art.RoundRect(10, 8, 580, 92, 46);
            Art.Glossy(s.Canvas, p, Art.Purple, 5, Art.Shade(Art.Purple, 0.6f), lip: 8);
            o.Png("Images/ui/title", s);
        }
        using (var s = Art.Surface(280, 110))
        {
            var c = s.Canvas;
            var p = Art.RoundRect(30, 14, 240, 76, 38);
            Art.Glossy(c, p, Art.Hex("#FFF1C9"), 5, Art.Hex("#D9A33B"), lip: 6, gloss: false);
            // The coin spans x 12 to 92 and the plate begins at 30, so the coin, painted second,
            // covers the plate's left end and sticks out beyond it.
            var coin = Art.Circle(52, 50, 40);
            Art.Glossy(c, coin, Art.Yellow, 5, Art.Hex("#D9822B"), lip: 5);
            var star = Art.Star(52, 48, 22, 10);
            using var w = Art.Fill(SKColors.White.WithAlpha(230));
            c.DrawPath(star, w);
            o.Png("Images/ui/score_badge", s);
        }
    }

    // ---------- bars and sliders ----------

    private static SKSurface Pill(int w, int h, SKColor color, bool inset, SKShader? shader = null)
    {
        var s = Art.Surface(w, h);
        var c = s.Canvas;
        // The pill keeps 3 px free above and 6 below, enough for the 4 px lip. Half its height as
        // radius makes the ends round: at height 48 it is 39 px high with radius 19.5. The shader
        // counts only when inset is false.
        var p = Art.RoundRect(4, 3, w - 8, h - 9, (h - 9) / 2f);
        if (inset)
        {
            using (var f = Art.Fill(color)) c.DrawPath(p, f);
            c.Save(); c.ClipPath(p, SKClipOperation.Intersect, true);
            using var sh = Art.Stroke(Art.Ink.WithAlpha(70), 8);
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            // Moved down 4 px, the 8 px stroke lies 0 to 8 px inside the top edge but just outside
            // the bottom one, where the clip removes it apart from its blur. The track thus looks
            // sunk in.
            c.Translate(0, 4); c.DrawPath(p, sh);
            c.Restore();
            using var rim = Art.Stroke(Art.Shade(color, 0.7f), 3);
            c.DrawPath(p, rim);
        }
        else
        {
            if (shader != null)
            {
                using (var lip = Art.Fill(Art.Ink.WithAlpha(60))) { c.Save(); c.Translate(0, 4); c.DrawPath(p, lip); c.Restore(); }
                using var f = Art.Fill(color);
                // With a shader set, Skia takes the colours from the shader and only the opacity
                // from the paint's own colour.
                f.Shader = shader;
                c.DrawPath(p, f);
                c.Save(); c.ClipPath(p, SKClipOperation.Intersect, true);
                using var g = Art.Fill(SKColors.White.WithAlpha(80));
                c.DrawRect(0, 0, w, h * 0.38f, g);
                c.Restore();
            }
            else Art.Glossy(c, p, color, 0, null, shadow: false, lip: 4);
        }
        return s;
    }

    private static void Bars(Output o)
    {
        var track = Art.Hex("#E4DDF5");
        // The colour stops scale with the width: at 600 px, green is at 0, yellow at 330, orange
        // at 480 and red at 600.
        SKShader Warm(int w) => SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
            [Art.Green, Art.Yellow, Art.Orange, Art.Red], [0f, 0.55f, 0.8f, 1f], SKShaderTileMode.Clamp);

        // A track and its fill have the same size, so they cover each other exactly when laid at
        // one position. Change them in pairs.
        using (var s = Pill(600, 48, track, true)) o.Png("Images/ui/timer_back", s);
        using (var s = Pill(600, 48, Art.Green, false, Warm(600))) o.Png("Images/ui/timer_fill", s);
        using (var s = Pill(640, 56, track, true)) o.Png("Images/loading/bar_back", s);
        using (var s = Pill(640, 56, Art.Orange, false,
            SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(640, 0), [Art.Yellow, Art.Orange, Art.Pink], SKShaderTileMode.Clamp)))
            o.Png("Images/loading/bar_fill", s);
        using (var s = Pill(600, 60, track, true)) o.Png("Images/ui/slider_track", s);
        using (var s = Pill(600, 60, Art.Orange, false)) o.Png("Images/ui/slider_fill", s);
        using (var s = Art.Surface(120, 120))
        {
            Art.Glossy(s.Canvas, Art.Circle(60, 56, 46), Art.Yellow, 6, Art.Hex("#D9822B"), lip: 6);
            o.Png("Images/ui/slider_handle", s);
        }
        // The stretching spring of the power slider: a vertical coil, tiled top to bottom.
        using (var s = Art.Surface(96, 384))
        {
            var c = s.Canvas;
            var coil = new SKPath();
            int turns = 9;
            // Nine turns share 364 px, about 40.4 each, with 10 px free at both ends.
            float top = 10, bottom = 374, step = (bottom - top) / turns;
            coil.MoveTo(48, top);
            for (int i = 0; i < turns; i++)
            {
                float y = top + i * step;
                // Each turn swings right, then left, and crosses x 48 every half step. The control
                // points at 96 and 0 are not reached: the curve gets to 48 / 4 + 96 * 3 / 4 = 84
                // and, on the left, 12. With 8 px of half stroke it spans 4 to 92 and stays inside
                // the 96 px surface.
                coil.CubicTo(96, y + step * 0.05f, 96, y + step * 0.45f, 48, y + step * 0.5f);
                coil.CubicTo(0, y + step * 0.55f, 0, y + step * 0.95f, 48, y + step);
            }
            using (var dark = Art.Stroke(Art.Shade(Art.Sky, 0.55f), 16)) c.DrawPath(coil, dark);
            using (var mid = Art.Stroke(Art.Sky, 10)) c.DrawPath(coil, mid);
            // The highlight goes last because its shift is not undone; anything drawn on this
            // canvas afterwards would be off by 2 px.
            using (var hi = Art.Stroke(SKColors.White.WithAlpha(150), 3)) { c.Translate(-2, -2); c.DrawPath(coil, hi); }
            o.Png("Images/ui/spring", s);
        }
    }

    // ---------- flags ----------

    private static SKPath FlagShape(float w, float h)
    {
        // A gently waving flag cloth.
        var p = new SKPath();
        float x0 = 14, y0 = 14, x1 = w - 14, y1 = h - 22, wave = h * 0.06f;
        p.MoveTo(x0, y0);
        p.CubicTo(x0 + (x1 - x0) * 0.33f, y0 - wave, x0 + (x1 - x0) * 0.66f, y0 + wave, x1, y0);
        p.LineTo(x1, y1);
        // The bottom edge is walked right to left, so its control points come in reverse order.
        // Both edges then rise near one third and dip near two thirds, and the cloth keeps an even
        // height. At height 160 the wave is 9.6 px.
        p.CubicTo(x0 + (x1 - x0) * 0.66f, y1 + wave, x0 + (x1 - x0) * 0.33f, y1 - wave, x0, y1);
        p.Close();
        return Art.Rounded(p, 12);
    }

    private static void Flags(Output o, Fonts f)
    {
        const int w = 220, h = 160;
        using (var s = Art.Surface(w, h))
        {
            // Arabic: a green cloth with the letter ain, the first letter of the language's name.
            var c = s.Canvas;
            var cloth = FlagShape(w, h);
            Art.Shadow(c, cloth, 6, 4, 70);
            Art.Gradient(c, cloth, Art.Hex("#3FD39A"), Art.Hex("#16A56E"));
            // The letter is turned into a path and fitted into an 80 by 82 px box, so its size in
            // the picture comes from the box and not from the font size of 200.
            var letter = Art.Fit(Art.TextPath(f.Arabic, "ع", 200), new SKRect(w / 2f - 40, 34, w / 2f + 40, h - 44));
            Art.Symbol(c, letter, SKColors.White, Art.Hex("#0E7A50"), 3);
            GlossAndRim(c, cloth, Art.Hex("#0E7A50"));
            o.Png("Images/flags/arabic", s);
        }
        using (var s = Art.Surface(w, h))
        {
            // English: the crosses of the union flag, simplified.
            var c = s.Canvas;
            var cloth = FlagShape(w, h);
            Art.Shadow(c, cloth, 6, 4, 70);
            c.Save();
            // The clip confines the background and crosses to the waving cloth, so bars may run 10
            // px past its bounds and still end along its edge.
            c.ClipPath(cloth, SKClipOperation.Intersect, true);
            c.Clear(Art.Hex("#2A4FB8"));
            var b = cloth.TightBounds;
            using (var white = Art.Stroke(SKColors.White, 26)) { c.DrawLine(b.Left, b.Top, b.Right, b.Bottom, white); c.DrawLine(b.Right, b.Top, b.Left, b.Bottom, white); }
            using (var red = Art.Stroke(Art.Hex("#E23B4A"), 9)) { red.StrokeCap = SKStrokeCap.Butt; c.DrawLine(b.Left, b.Top, b.Right, b.Bottom, red); c.DrawLine(b.Right, b.Top, b.Left, b.Bottom, red); }
            using (var white = Art.Fill(SKColors.White))
            {
                // White goes under red and is wider, which leaves white borders: (42 - 24) / 2 = 9
                // px beside the upright bar and (38 - 22) / 2 = 8 px along the level one. Painting
                // these after the diagonals keeps the centre cross on top.
                c.DrawRect(b.MidX - 21, b.Top - 10, 42, b.Height + 20, white);
                c.DrawRect(b.Left - 10, b.MidY - 19, b.Width + 20, 38, white);
            }
            using (var red = Art.Fill(Art.Hex("#E23B4A")))
            {
                c.DrawRect(b.MidX - 12, b.Top - 10, 24, b.Height + 20, red);
                c.DrawRect(b.Left - 10, b.MidY - 11, b.Width + 20, 22, red);
            }
            c.Restore();
            GlossAndRim(c, cloth, Art.Hex("#1B2F73"));
            o.Png("Images/flags/english", s);
        }
    }

    /// <summary>
    /// Expects a canvas without the cloth's clip, and must run last. The gloss fades from the top
    /// to nothing at mid-height, and the rim is stroked after Restore so that the outer half of its
    /// 5 px is not cut away.
    /// </summary>
    private static void GlossAndRim(SKCanvas c, SKPath cloth, SKColor rim)
    {
        c.Save();
        c.ClipPath(cloth, SKClipOperation.Intersect, true);
        var b = cloth.TightBounds;
        using var g = Art.Fill(SKColors.White);
        g.Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.MidY),
            [SKColors.White.WithAlpha(90), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp);
        c.DrawRect(b, g);
        c.Restore();
        using var r = Art.Stroke(rim, 5);
        c.DrawPath(cloth, r);
    }

    // ---------- particle sprites ----------

    private static void Effects(Output o)
    {
        using (var s = Art.Surface(64, 64))
        {
            var c = s.Canvas;
            using var glow = Art.Fill(SKColors.White);
            glow.Shader = SKShader.CreateRadialGradient(new SKPoint(32, 32), 30, [SKColors.White.WithAlpha(200), SKColors.White.WithAlpha(0)], SKShaderTileMode.Clamp);
            c.DrawCircle(32, 32, 30, glow);
            var p = Art.Star(32, 32, 30, 6, 4);
            using var w = Art.Fill(SKColors.White);
            c.DrawPath(p, w);
            o.Png("Images/fx/sparkle", s);
        }
        using (var s = Art.Surface(48, 48))
        {
            Art.Glossy(s.Canvas, Art.Star(24, 25, 21, 10), SKColors.White, 0, null, shadow: false, lip: 0);
            o.Png("Images/fx/star_small", s);
        }
        using (var s = Art.Surface(24, 36))
        {
            using var f = Art.Fill(SKColors.White);
            s.Canvas.DrawRoundRect(2, 2, 20, 32, 5, 5, f);
            o.Png("Images/fx/confetti", s);
        }
        using (var s = Art.Surface(64, 64))
        {
            using var f = Art.Fill(SKColors.White);
            // The opacity falls from 210 to 120 at 60 percent of the radius, about 18.6 px, and
            // then to zero at the rim, so the circle shows no hard edge.
            f.Shader = SKShader.CreateRadialGradient(new SKPoint(32, 32), 31,
                [new SKColor(255, 255, 255, 210), new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0)], [0, 0.6f, 1], SKShaderTileMode.Clamp);
            s.Canvas.DrawCircle(32, 32, 31, f);
            o.Png("Images/fx/dust", s);
        }
    }

    // ---------- props of the games ----------

    private static void GameProps(Output o)
    {
        // The flag that marks the asked number on the ground: a pole with a red pennant.
        using (var s = Art.Surface(128, 192))
        {
            var c = s.Canvas;
            var pole = Art.RoundRect(26, 14, 12, 170, 6);
            Art.Glossy(c, pole, Art.Hex("#B5AAD6"), 3, Art.Hex("#6E6396"), lip: 0, gloss: false);
            var pennant = new SKPath();
            // The pennant starts at x 36, while the pole reaches 38, so the overlap hides the
            // joint.
            pennant.MoveTo(36, 22); pennant.CubicTo(70, 14, 90, 40, 118, 40); pennant.CubicTo(92, 52, 70, 76, 36, 78); pennant.Close();
            Art.Glossy(c, Art.Rounded(pennant, 6), Art.Red, 4, Art.Shade(Art.Red, 0.6f), lip: 0);
            var knob = Art.Circle(32, 14, 10);
            Art.Glossy(c, knob, Art.Yellow, 3, Art.Hex("#D9822B"), lip: 0);
            o.Png("Images/greater_smaller/flag", s);
        }
        // The character's number sign in Counting Up/Down: a wooden board with a light face.
        using (var s = Art.Surface(256, 200))
        {
            var c = s.Canvas;
            // The post starts at y 120 and is painted first; the board reaches down to 142 and
            // covers its top 22 px, so the post seems to be fixed behind it.
            var post = Art.RoundRect(118, 120, 20, 74, 6);
            Art.Glossy(c, post, Art.Hex("#B9763A"), 3, Art.Hex("#7A4A1E"), lip: 0, gloss: false);
            var board = Art.RoundRect(14, 10, 228, 132, 28);
            Art.Glossy(c, board, Art.Wood, 5, Art.Hex("#8A5424"), lip: 8, gloss: false);
            var face = Art.RoundRect(32, 26, 192, 96, 18);
            Art.Gradient(c, face, SKColors.White, Art.Cream);
            o.Png("Images/counting/sign", s);
        }
    }
}
