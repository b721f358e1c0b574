/*
 * Paints the game's larger pictures with vector shapes and hands each finished surface to
 * Output.Png, which encodes it, writes it under its asset path and keeps the bitmap. Make runs the
 * groups one after another, and within a picture the shapes go down from back to front, so the
 * order of the statements decides what covers what. Positions are plain pixels tied to the surface
 * size beside them, so a size and its coordinates must change together. Scattered details come
 * from generators with fixed seeds, and each call takes the next numbers, so adding, removing or
 * reordering a random call moves whatever is drawn after it from the same generator.
 */
using SkiaSharp;

namespace CountAlong.AssetGen;

/// <summary>Backgrounds, menu tiles, the tractor train, the airplane, the candies, the logo and the app icon.</summary>
internal static class Scenes
{
    /// <summary>
    /// The groups share no drawing state, so their order only decides the order in which Output
    /// lists the pictures. Only the tiles and the logo draw text and so need the fonts.
    /// </summary>
    public static void Make(Output o, Fonts f)
    {
        Backgrounds(o);
        Tiles(o, f);
        Tractor(o);
        Airplanes(o);
        Candies(o);
        Logo(o, f);
    }

    // ---------- backgrounds ----------

    private sealed record Theme(string Name, string SkyTop, string SkyBottom, string[] Hills, bool Sun, bool Road, ulong Seed);

    /// <summary>
    /// The two flags are Sun, then Road. Name becomes the file name, and "loading" is also compared
    /// by name to pick the bubble picture, so renaming that entry would turn it into a landscape.
    /// Hill colours run from far to near, and their number sets how many hills are drawn; "loading"
    /// has none because its branch ends before the hills.
    /// </summary>
    private static readonly Theme[] Themes =
    [
        new("menu", "#5BC8F5", "#D8F3FF", ["#9BE08A", "#6CCB6A", "#43B35A"], true, false, 11),
        new("learn_numbers", "#B9A7F2", "#FFE6F2", ["#B8E6A0", "#8FD488", "#62BE6E"], false, false, 12),
        new("guess_the_number", "#46B8F0", "#E3F6FF", ["#A8E39A", "#7ACF7A"], true, false, 13),
        new("counting_up_down", "#FFB38A", "#FFF0D9", ["#BFE39A", "#92CF7C", "#66B862"], true, false, 14),
        new("greater_smaller", "#4FD1C5", "#E6FFF9", ["#C5E89A", "#97D47E", "#6DBF66"], false, false, 15),
        new("addition", "#62C6F5", "#E8F8FF", ["#B5E39A", "#86CF76"], true, true, 16),
        new("subtraction", "#FF9E7A", "#FFE7C7", ["#C9DF8E", "#9CC874"], true, true, 17),
        new("loading", "#8C6CE8", "#F2B8E0", [], false, false, 18),
    ];

    /// <summary>
    /// Layers go down as sky, sun, clouds, hills with their plants, then road. Each landscape takes
    /// its random numbers in that same order.
    /// </summary>
    private static void Backgrounds(Output o)
    {
        const int w = 1280, h = 720;
        foreach (var t in Themes)
        {
            using var s = Art.Surface(w, h);
            var c = s.Canvas;
            // A new generator for each theme keeps its picture independent of the other entries:
            // adding or moving a theme in the table leaves the rest as they were.
            var rng = new Rng(t.Seed);
            using (var sky = Art.Fill(SKColors.White))
            {
                // The gradient ends at 0.8 of the height, y = 576. Clamp carries the bottom colour
                // on below that, where hills or road cover much of it.
                sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h * 0.8f),
                    [Art.Hex(t.SkyTop), Art.Hex(t.SkyBottom)], SKShaderTileMode.Clamp);
                // Two close colours stretched over 576 rows would show as bands; dithering breaks
                // these up.
                sky.IsDither = true;
                c.DrawRect(0, 0, w, h, sky);
            }
            if (t.Name == "loading")
            {
                // Soft floating bubbles instead of a landscape.
                for (int i = 0; i < 26; i++)
                {
                    // Only the centre is kept inside the picture, so a bubble with a radius of up
                    // to 90 may be cut by an edge.
                    float x = rng.Range(0, w), y = rng.Range(0, h), r = rng.Range(20, 90);
                    using var b = Art.Fill(SKColors.White.WithAlpha((byte)rng.Int(20, 60)));
                    c.DrawCircle(x, y, r, b);
                }
                o.Png("Images/bg/loading", s);
                // Skips the sun, clouds, hills and road, and also the Png call at the end of the
                // loop, which is why this branch saves its own picture.
                continue;
            }
            if (t.Sun)
            {
                // Keeps the sun in the upper right: x from about 922 to 1126, y from 90 to 140.
                float sx = rng.Range(w * 0.72f, w * 0.88f), sy = rng.Range(90, 140);
                using var glow = Art.Fill(SKColors.White);
                // The shader's radius equals that of the circle drawn with it, 150, so the glow
                // has faded to nothing at the rim. A smaller circle would show a hard edge. The
                // shader's colours replace the white of the paint.
                glow.Shader = SKShader.CreateRadialGradient(new SKPoint(sx, sy), 150,
                    [new SKColor(255, 244, 180, 150), new SKColor(255, 244, 180, 0)], SKShaderTileMode.Clamp);
                c.DrawCircle(sx, sy, 150, glow);
                Art.Gradient(c, Art.Circle(sx, sy, 58), Art.Hex("#FFF2A8"), Art.Hex("#FFD23F"));
            }
            // Cloud centres stay above y = 259, and the highest possible hill top is near y = 370.
            // The arguments are evaluated left to right, so each cloud takes its x, y and scale
            // from the generator in that order.
            for (int i = 0; i < 5; i++)
                Cloud(c, rng.Range(40, w - 40), rng.Range(50, h * 0.36f), rng.Range(0.6f, 1.15f));

            // Rolling hills, far to near, each a little darker.
            for (int i = 0; i < t.Hills.Length; i++)
            {
                // The middle height of the hill's wave, each nearer hill 72 pixels lower. Without
                // a road the first three lie at 446, 518 and 590; with a road each is 29 pixels
                // higher, at 418 and 490, to stay above the strip that begins at 576.
                float baseY = h * (0.58f + 0.1f * i + (t.Road ? 0 : 0.04f));
                var hill = new SKPath();
                hill.MoveTo(0, h);
                hill.LineTo(0, baseY);
                float x = 0;
                // Phase is a start anywhere in a full turn, amp the height of the wave in pixels
                // and len the width of one whole wave, so a hill shows roughly two to three waves
                // across the picture.
                float phase = rng.Range(0, 6.28f), amp = rng.Range(22, 48), len = rng.Range(380, 620);
                // The top edge is sampled every 16 pixels. As 1280 is a multiple of 16, the last
                // sample falls exactly on the right edge; with another width or step, the outline
                // would slope from the last sample to the bottom corner and leave a gap.
                while (x <= w)
                {
                    hill.LineTo(x, baseY - amp * (float)Math.Sin(phase + x / len * Math.PI * 2));
                    x += 16;
                }
                hill.LineTo(w, h);
                hill.Close();
                var col = Art.Hex(t.Hills[i]);
                Art.Gradient(c, hill, Art.Shade(col, 1.12f), col);
                // Round trees and flowers on the nearer hills.
                if (i >= 1)
                    for (int k = 0; k < 5; k++)
                    {
                        float tx = rng.Range(30, w - 30);
                        // The same formula as the hill's outline, so plants stand on the slope at
                        // their own x. The two must be changed together. Plants are drawn before
                        // the next hill, which may therefore cover their lower parts.
                        float ty = baseY - amp * (float)Math.Sin(phase + tx / len * Math.PI * 2);
                        // The two branches take different amounts of random numbers, one for a
                        // tree and nine for flowers, so changing the 0.5 also shifts the later
                        // plants, hills and pebbles of the picture.
                        if (rng.NextDouble() < 0.5) Tree(c, tx, ty + 6, rng.Range(0.6f, 1.0f), Art.Shade(col, 0.8f));
                        else Flowers(c, tx, ty + 14, rng);
                    }
            }
            if (t.Road)
            {
                // The tractor's road: a sandy strip with a darker edge.
                var road = Art.RoundRect(-20, h * 0.8f, w + 40, h * 0.2f + 20, 0);
                // The strip reaches 20 pixels past the left, right and bottom of the picture, so
                // none of those borders can show.
                Art.Gradient(c, road, Art.Hex("#E9C08A"), Art.Hex("#D9A468"));
                using var edge = Art.Fill(Art.Hex("#C58F55"));
                c.DrawRect(0, h * 0.8f, w, 6, edge);
                for (int k = 0; k < 24; k++)
                {
                    using var pebble = Art.Fill(Art.Hex("#C99A62"));
                    // The ranges keep a pebble whole: its centre lies between y = 605 and 712 and
                    // its half height is at most 5, so it touches neither the dark edge, which
                    // ends at 582, nor the bottom of the picture.
                    c.DrawOval(rng.Range(0, w), rng.Range(h * 0.84f, h - 8), rng.Range(4, 10), rng.Range(2, 5), pebble);
                }
            }
            o.Png("Images/bg/" + t.Name, s);
        }
    }

    /// <summary>
    /// The point (x, y) is the centre of the middle puff, and offsets and radii grow with scale.
    /// The flat bar under the three circles gives the cloud its level base, from 70 left to 72
    /// right of x at scale 1.
    /// </summary>
    private static void Cloud(SKCanvas c, float x, float y, float scale)
    {
        var p = new SKPath();
        p.AddCircle(x, y, 38 * scale);
        p.AddCircle(x + 42 * scale, y + 8 * scale, 30 * scale);
        p.AddCircle(x - 42 * scale, y + 10 * scale, 28 * scale);
        p.AddRoundRect(new SKRect(x - 70 * scale, y + 4 * scale, x + 72 * scale, y + 38 * scale), 17 * scale, 17 * scale);
        // Merges the pieces into one outline, and keeps the unmerged path if Simplify returns
        // null. Drawing a single path matters because the white is slightly transparent:
        // separately drawn circles would show where they overlap.
        p = p.Simplify() ?? p;
        using (var sh = Art.Fill(new SKColor(120, 140, 200, 40))) { c.Save(); c.Translate(0, 6 * scale); c.DrawPath(p, sh); c.Restore(); }
        using var white = Art.Fill(SKColors.White.WithAlpha(235));
        c.DrawPath(p, white);
    }

    /// <summary>
    /// The point (x, y) is the foot of the tree. The trunk runs from 40 above to 4 below it, in
    /// units of s, so it sinks into the ground. The crown reaches down to 26 above the foot and is
    /// drawn second, which hides the trunk's top.
    /// </summary>
    private static void Tree(SKCanvas c, float x, float y, float s, SKColor leaf)
    {
        using var trunk = Art.Fill(Art.Hex("#A8703E"));
        c.DrawRoundRect(x - 7 * s, y - 40 * s, 14 * s, 44 * s, 6 * s, 6 * s, trunk);
        Art.Gradient(c, Art.Circle(x, y - 62 * s, 36 * s), Art.Shade(leaf, 1.25f), leaf);
    }

    /// <summary>
    /// Scatters three flowers around the point. It uses the caller's generator, so groups differ
    /// from each other, and it advances that generator by three numbers for each flower.
    /// </summary>
    private static void Flowers(SKCanvas c, float x, float y, Rng rng)
    {
        SKColor[] petals = [Art.Pink, Art.Yellow, SKColors.White, Art.Purple, Art.Orange];
        for (int i = 0; i < 3; i++)
        {
            float fx = x + rng.Range(-26, 26), fy = y + rng.Range(-6, 6);
            using var p = Art.Fill(petals[rng.Int(0, petals.Length)]);
            for (int k = 0; k < 5; k++)
            {
                // Five petals 72 degrees apart. With radius 5 at a distance of 6 they overlap
                // their neighbours, and the middle drawn afterwards covers where they meet.
                double a = k * Math.PI * 2 / 5;
                c.DrawCircle(fx + (float)Math.Cos(a) * 6, fy + (float)Math.Sin(a) * 6, 5, p);
            }
            using var mid = Art.Fill(Art.Hex("#FFB000"));
            c.DrawCircle(fx, fy, 4, mid);
        }
    }

    // ---------- menu tiles ----------

    private static void Tiles(Output o, Fonts f)
    {
        const int w = 360, h = 270;
        // Tiles with digits come in both digit styles ("_hi": Eastern Arabic), as the menu shows the chosen one.
        (string name, string color, bool digits, Action<SKCanvas, bool> art)[] tiles =
        [
            ("learn_numbers", "#FFD23F", true, (c, hi) => Row(c, f, hi, [("1", 1), ("2", 2), ("3", 3)], w, h)),
            ("counting_up_down", "#2DC98F", true, (c, hi) => Steps(c, f, hi, w, h)),
            ("greater_smaller", "#4CC9F0", true, (c, hi) => Row(c, f, hi, [("5", 5), (">", -1), ("2", 2)], w, h)),
            ("guess_the_number", "#F25C8A", false, (c, hi) => Guess(c, f, w, h)),
            ("addition", "#FF8C42", true, (c, hi) => Row(c, f, hi, [("2", 2), ("+", -2), ("3", 3)], w, h)),
            ("subtraction", "#8C6CE8", true, (c, hi) => Row(c, f, hi, [("5", 5), ("-", -3), ("2", 2)], w, h)),
        ];
        // A tile with digits is drawn twice, the second time with "_hi" added to its name; one
        // without is drawn once. The six entries give eleven pictures, for example tile_addition
        // and tile_addition_hi, but only tile_guess_the_number.
        foreach (var (name, color, digits, art) in tiles)
            foreach (bool hi in digits ? new[] { false, true } : new[] { false })
            {
                using var s = Art.Surface(w, h);
                var c = s.Canvas;
                var col = Art.Hex(color);
                var card = Art.RoundRect(12, 8, w - 24, h - 28, 40);
                Art.Glossy(c, card, col, 6, Art.Shade(col, 0.6f), lip: 10, gloss: false);
                // The white face lies 16 pixels inside the card on every side, from (28, 24) to
                // (332, 234).
                var face = Art.RoundRect(28, 24, w - 56, h - 60, 28);
                Art.Gradient(c, face, SKColors.White, Art.Shade(col, 1.8f));
                c.Save();
                // The art uses the coordinates of the whole picture and may run past the face, as
                // the bars of Steps do, so it is clipped here. Restore lifts the clip again.
                c.ClipPath(face, SKClipOperation.Intersect, true);
                art(c, hi);
                c.Restore();
                o.Png("Images/menu/tile_" + name + (hi ? "_hi" : ""), s);
            }
    }

    /// <summary>A digit's outline in the tile's style: Comfortaa for Western digits, Noto Sans Arabic for Eastern ones.</summary>
    private static SKPath Digit(Fonts f, string digit, bool hi) =>
        hi ? Art.Bolder(Art.TextPath(f.Arabic, Numerals.Eastern(digit[0] - '0'), 200), 3.6f) : Sign(f, digit);

    /// <summary>
    /// Returns a fillable outline around the origin or wherever the text path lies. Its size and
    /// place do not matter, because Row and Guess pass the result through Art.Fit. Text with no
    /// case of its own, such as a Western digit or "?", is taken from the Latin font and thickened.
    /// </summary>
    private static SKPath Sign(Fonts f, string sign)
    {
        float u = 100;
        var p = new SKPath();
        switch (sign)
        {
            case "+":
                p.AddRoundRect(new SKRect(-u * 0.5f, -u * 0.12f, u * 0.5f, u * 0.12f), u * 0.12f, u * 0.12f);
                p.AddRoundRect(new SKRect(-u * 0.12f, -u * 0.5f, u * 0.12f, u * 0.5f), u * 0.12f, u * 0.12f);
                // Joins the crossing bars into one outline, or keeps both when the merge returns
                // null.
                return p.Simplify() ?? p;
            case "-":
                p.AddRoundRect(new SKRect(-u * 0.5f, -u * 0.12f, u * 0.5f, u * 0.12f), u * 0.12f, u * 0.12f);
                return p;
            case ">":
                p.MoveTo(-u * 0.4f, -u * 0.45f); p.LineTo(u * 0.45f, 0); p.LineTo(-u * 0.4f, u * 0.45f);
                // The two lines are an open path, and filling it would give a solid triangle. The
                // stroke is therefore turned into its own outline, 22 units wide, which callers
                // can fill like the other glyphs.
                using (var st = Art.Stroke(SKColors.Black, u * 0.22f))
                {
                    var fp = new SKPath();
                    st.GetFillPath(p, fp);
                    return fp;
                }
            default:
                return Art.Bolder(Art.TextPath(f.Latin, sign, 200), 3.6f);
        }
    }

    /// <summary>
    /// Lays the items out in equal slots from left to right. For a digit, Color is an index into
    /// Numerals.NumberColors; a negative value only marks a sign, so -1, -2 and -3 act alike. Signs
    /// look the same in both digit styles, as hi is used only for digits.
    /// </summary>
    private static void Row(SKCanvas c, Fonts f, bool hi, (string Text, int Color)[] items, int w, int h)
    {
        // Margins of 40 on both sides leave 280 pixels. The cast keeps the fraction: three items
        // get 93.33 each, where integer division would give 93.
        float slot = (w - 80) / (float)items.Length;
        for (int i = 0; i < items.Length; i++)
        {
            var (text, ci) = items[i];
            bool isSign = ci < 0;
            var color = isSign ? Art.Ink : Numerals.NumberColors[ci];
            // A sign gets a smaller box than a digit: a fifth of the slot is left free on each
            // side, and its height runs only from 36 to 62 percent of the tile. The middle sign of
            // three thus spans x from 152 to 208.
            var box = isSign
                ? new SKRect(40 + i * slot + slot * 0.2f, h * 0.36f, 40 + (i + 1) * slot - slot * 0.2f, h * 0.62f)
                : new SKRect(40 + i * slot + 4, 44, 40 + (i + 1) * slot - 4, h - 62);
            var glyph = Art.Fit(isSign ? Sign(f, text) : Digit(f, text, hi), box);
            if (isSign)
            {
                using var sh = Art.Fill(Art.Ink.WithAlpha(50));
                c.Save(); c.Translate(0, 4); c.DrawPath(glyph, sh); c.Restore();
                using var fill = Art.Fill(Art.Purple);
                c.DrawPath(glyph, fill);
            }
            else Numerals.DrawBig(c, glyph, color, 150);
        }
    }

    /// <summary>
    /// Draws four bars rising to the right, each with its number and in the colour of that number.
    /// </summary>
    private static void Steps(SKCanvas c, Fonts f, bool hi, int w, int h)
    {
        for (int i = 0; i < 4; i++)
        {
            // The bars start at x = 44, 112, 180 and 248, with 4 pixels between them, and their
            // tops at y = 200, 162, 124 and 86. They run to the bottom of the picture, where the
            // tile's clip cuts them at the face.
            float x = 44 + i * 68, top = h - 70 - i * 38;
            var step = Art.RoundRect(x, top, 64, h - top, 10);
            Art.Glossy(c, step, Numerals.NumberColors[i + 1], 3, null, shadow: false, lip: 0);
            var digit = hi ? Art.TextPath(f.Arabic, Numerals.Eastern(i + 1), 200)
                : Art.TextPath(f.Latin, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 200);
            // On the lowest bar this box ends at y = 234, exactly where the face ends, so moving
            // the bars down would cut off the digit 1.
            var glyph = Art.Fit(digit, new SKRect(x + 16, top + 8, x + 48, top + 34));
            using var white = Art.Fill(SKColors.White);
            c.DrawPath(glyph, white);
        }
        // An up-down arrow over the steps.
        var arc = new SKPath();
        // The curve ends at (270, 40), inside the triangle drawn next, so the head hides the end
        // of the line. Move both together.
        arc.MoveTo(70, 110); arc.QuadTo(170, 10, 270, 40);
        using var st = Art.Stroke(Art.Ink, 10);
        c.DrawPath(arc, st);
        var head = new SKPath();
        head.MoveTo(262, 22); head.LineTo(292, 44); head.LineTo(258, 58); head.Close();
        using var fill = Art.Fill(Art.Ink);
        c.DrawPath(Art.Rounded(head, 3), fill);
    }

    /// <summary>
    /// Renders the apple once and draws that image three times, two side by side and one centred
    /// below them, with the question mark to their right.
    /// </summary>
    private static void Guess(SKCanvas c, Fonts f, int w, int h)
    {
        using var apple = Objects.Render(f, "🍎", 90, 0, rim: true, fill: 0.92f);
        using var img = apple.Snapshot();
        c.DrawImage(img, 40, 40);
        c.DrawImage(img, 120, 40);
        c.DrawImage(img, 80, 110);
        var q = Art.Fit(Sign(f, "?"), new SKRect(220, 44, 310, h - 62));
        Numerals.DrawBig(c, q, Art.Purple, 150);
    }

    // ---------- tractor ----------

    private static void Tractor(Output o)
    {
        // Tractor body, facing right (+x). Wheels are separate sprites: rear wheel centre (150, 236) r 84,
        // front wheel centre (392, 268) r 52 on this 512 x 336 picture.
        using (var s = Art.Surface(512, 336))
        {
            var c = s.Canvas;
            var red = Art.Hex("#F2545B");
            var line = Art.Shade(red, 0.55f);
            // Exhaust pipe.
            var pipe = Art.RoundRect(330, 40, 20, 100, 8);
            // The pipe ends at y = 140 and the hood begins at 130, so the body drawn next hides
            // the pipe's foot.
            Art.Glossy(c, pipe, Art.Hex("#8E8AA8"), 4, Art.Hex("#4E4A66"), shadow: false, lip: 0);
            // Hood and chassis.
            var hood = Art.RoundRect(230, 130, 250, 110, 30);
            var chassis = Art.RoundRect(60, 200, 420, 56, 24);
            // Hood, chassis and cab are united before drawing, so that the outline runs round the
            // whole body. Drawn one by one, their edges would cross the tractor.
            var body = hood.Op(chassis, SKPathOp.Union)!;
            // Cab.
            var cab = Art.RoundRect(70, 30, 190, 200, 34);
            body = body.Op(cab, SKPathOp.Union)!;
            Art.Glossy(c, body, red, 6, line, lip: 8);
            // Window with a light sky reflection.
            var window = Art.RoundRect(98, 52, 134, 72, 20);
            Art.Gradient(c, window, Art.Hex("#E3F6FF"), Art.Hex("#9ADCF7"));
            using (var wl = Art.Stroke(line, 5)) c.DrawPath(window, wl);
            using (var shine = Art.Stroke(SKColors.White.WithAlpha(200), 8)) c.DrawLine(118, 110, 142, 70, shine);
            // Grille on the hood.
            for (int i = 0; i < 4; i++)
            {
                using var g = Art.Fill(Art.Shade(red, 0.7f));
                c.DrawRoundRect(440, 150 + i * 18, 30, 9, 4, 4, g);
            }
            // Headlight.
            Art.Glossy(c, Art.Circle(468, 140, 13), Art.Yellow, 3, Art.Hex("#D9822B"), shadow: false, lip: 0);
            // Mudguard over the rear wheel.
            var guard = new SKPath();
            // The upper half of a circle with radius 100 about (150, 236), the rear wheel's
            // centre. With a stroke 24 wide it covers radii 88 to 112, which leaves 4 pixels
            // between it and the wheel of radius 84.
            guard.AddArc(new SKRect(50, 136, 250, 336), 180, 180);
            using (var gs = Art.Stroke(Art.Shade(red, 0.75f), 24)) { gs.StrokeCap = SKStrokeCap.Round; c.DrawPath(guard, gs); }
            // Hitch at the back.
            var hitch = Art.RoundRect(16, 222, 60, 18, 9);
            Art.Glossy(c, hitch, Art.Hex("#8E8AA8"), 4, Art.Hex("#4E4A66"), shadow: false, lip: 0);
            o.Png("Images/tractor/tractor", s);
        }

        // Wooden cart body: hitch bars on both sides. Wheel centres (108, 176) and (292, 176), r 40, on 400 x 224.
        using (var s = Art.Surface(400, 224))
        {
            var c = s.Canvas;
            // The bar is drawn first and crosses the whole cart. The box covers its middle,
            // leaving 36 pixels showing on each side as hitches.
            var bar = Art.RoundRect(4, 136, 392, 16, 8);
            Art.Glossy(c, bar, Art.Hex("#8E8AA8"), 3, Art.Hex("#4E4A66"), shadow: false, lip: 0);
            var box = Art.RoundRect(40, 40, 320, 120, 18);
            Art.Glossy(c, box, Art.Wood, 5, Art.Hex("#8A5424"), lip: 6, gloss: false);
            using var plank = Art.Stroke(Art.Hex("#B77534"), 4);
            // Lines at y = 80 and 120 divide the box, 120 pixels high, into three equal planks.
            for (int i = 1; i < 3; i++) c.DrawLine(48, 40 + i * 40, 352, 40 + i * 40, plank);
            for (int i = 0; i < 2; i++)
            {
                using var post = Art.Fill(Art.Hex("#B77534"));
                c.DrawRoundRect(60 + i * 260, 44, 20, 112, 6, 6, post);
            }
            o.Png("Images/tractor/cart", s);
        }

        // Wooden cart wheel: rim, spokes, hub; centred.
        using (var s = Art.Surface(128, 128))
        {
            var c = s.Canvas;
            using (var rim = Art.Stroke(Art.Hex("#8A5424"), 18)) c.DrawCircle(64, 64, 52, rim);
            // The lighter ring is 10 wide on top of one 18 wide with the same radius, so 4 pixels
            // of the dark one remain as an outline on either side.
            using (var rimHi = Art.Stroke(Art.Wood, 10)) c.DrawCircle(64, 64, 52, rimHi);
            using (var spoke = Art.Stroke(Art.Hex("#B77534"), 9))
                for (int i = 0; i < 6; i++)
                {
                    double a = i * Math.PI / 3;
                    // Spokes go out to radius 48, past the rim's inner edge at 43, so no gap opens
                    // between them. The hub drawn next covers where they meet.
                    c.DrawLine(64, 64, 64 + (float)Math.Cos(a) * 48, 64 + (float)Math.Sin(a) * 48, spoke);
                }
            Art.Glossy(c, Art.Circle(64, 64, 14), Art.Yellow, 4, Art.Hex("#8A5424"), shadow: false, lip: 0);
            o.Png("Images/tractor/wheel", s);
        }

        // Tractor tyre (both tractor wheels, scaled): treads, yellow hub; centred.
        using (var s = Art.Surface(256, 256))
        {
            var c = s.Canvas;
            var tyre = Art.Circle(128, 128, 118);
            using (var dark = Art.Fill(Art.Hex("#3A3550"))) c.DrawPath(tyre, dark);
            using (var tread = Art.Fill(Art.Hex("#2A263D")))
                for (int i = 0; i < 16; i++)
                {
                    c.Save();
                    // The block is always drawn at the top and the canvas is turned, 16 steps of
                    // 22.5 degrees making a full circle. Save and Restore keep the turns from
                    // adding up. The block starts at y = 4 and the tyre at y = 10, so the treads
                    // stand out by 6 pixels.
                    c.RotateDegrees(i * 22.5f, 128, 128);
                    c.DrawRoundRect(118, 4, 20, 24, 5, 5, tread);
                    c.Restore();
                }
            using (var side = Art.Stroke(Art.Hex("#57506F"), 6)) c.DrawCircle(128, 128, 92, side);
            var hub = Art.Circle(128, 128, 66);
            Art.Glossy(c, hub, Art.Yellow, 6, Art.Hex("#B7791F"), shadow: false, lip: 0);
            using (var bolt = Art.Fill(Art.Hex("#B7791F")))
                for (int i = 0; i < 5; i++)
                {
                    // Subtracting a quarter turn puts the first of the five bolts at the top.
                    double a = i * Math.PI * 2 / 5 - Math.PI / 2;
                    c.DrawCircle(128 + (float)Math.Cos(a) * 40, 128 + (float)Math.Sin(a) * 40, 8, bolt);
                }
            Art.Glossy(c, Art.Circle(128, 128, 16), Art.Orange, 4, Art.Hex("#B7791F"), shadow: false, lip: 0);
            o.Png("Images/tractor/tyre", s);
        }
    }

    // ---------- airplane ----------

    private static void Airplanes(Output o)
    {
        Airplane(o, "Materials/airplane_01", Art.Hex("#F2545B"), SKColors.White, Art.Yellow);
        Airplane(o, "Materials/airplane_02", Art.Hex("#3A86FF"), Art.Yellow, Art.Hex("#FF8C42"));
    }

    /// <summary>A side view, nose to the right, for a textured quad (transparent around it).</summary>
    private static void Airplane(Output o, string path, SKColor body, SKColor stripe, SKColor wing)
    {
        using var s = Art.Surface(512, 256);
        var c = s.Canvas;
        var line = Art.Shade(body, 0.55f);
        // Tail fin and rear wing behind the body.
        var fin = new SKPath();
        // The fin's lower edge lies inside the fuselage, which is drawn over it, so the fin seems
        // to grow out of the body.
        fin.MoveTo(70, 120); fin.LineTo(40, 40); fin.LineTo(90, 44); fin.LineTo(150, 118); fin.Close();
        Art.Glossy(c, Art.Rounded(fin, 14), wing, 5, Art.Shade(wing, 0.55f), shadow: false, lip: 0);
        // Fuselage: a rounded teardrop.
        var fuselage = new SKPath();
        fuselage.MoveTo(60, 118);
        fuselage.CubicTo(120, 80, 330, 78, 420, 100);
        fuselage.CubicTo(470, 112, 470, 168, 420, 178);
        fuselage.CubicTo(330, 196, 130, 186, 60, 150);
        fuselage.CubicTo(44, 142, 44, 126, 60, 118);
        fuselage.Close();
        Art.Glossy(c, fuselage, body, 6, line, lip: 0);
        // Stripe along the body.
        c.Save();
        // The stripe is a plain rectangle longer than the body; the clip gives it the body's
        // rounded ends.
        c.ClipPath(fuselage, SKClipOperation.Intersect, true);
        using (var st = Art.Fill(stripe)) c.DrawRect(40, 142, 440, 14, st);
        c.Restore();
        // Cockpit window.
        var glass = new SKPath();
        glass.MoveTo(300, 100); glass.CubicTo(320, 60, 370, 60, 392, 100); glass.Close();
        Art.Gradient(c, Art.Rounded(glass, 8), Art.Hex("#E3F6FF"), Art.Hex("#9ADCF7"));
        using (var gl = Art.Stroke(line, 5)) c.DrawPath(Art.Rounded(glass, 8), gl);
        // Wing over the body.
        var w1 = new SKPath();
        w1.MoveTo(200, 150); w1.LineTo(300, 150); w1.LineTo(250, 230); w1.LineTo(196, 230); w1.Close();
        Art.Glossy(c, Art.Rounded(w1, 12), wing, 5, Art.Shade(wing, 0.55f), lip: 0);
        // Propeller: a hub and a blurred disc.
        using (var blur = Art.Fill(Art.Ink.WithAlpha(60))) c.DrawOval(470, 138, 12, 70, blur);
        // The hub is drawn after the blurred disc to cover its middle. It sits on the nose, which
        // reaches to about x = 457, so it must move if the fuselage curve does.
        Art.Glossy(c, Art.Circle(462, 138, 16), Art.Yellow, 4, Art.Hex("#D9822B"), shadow: false, lip: 0);
        o.Png(path, s);
    }

    // ---------- candies ----------

    private static void Candies(Output o)
    {
        SKColor H(string x) => Art.Hex(x);
        // A is the main colour and B the second one. The position in this table sets the file
        // number, from candy1 to candy13, so new kinds belong at the end: inserting one earlier
        // would give the later candies other names.
        var kinds = new (string Kind, SKColor A, SKColor B)[]
        {
            ("wrapped", H("#F2545B"), SKColors.White),
            ("lolly", H("#F25CB4"), SKColors.White),
            ("wrapped", H("#3A86FF"), H("#FFD23F")),
            ("drop", H("#2DC98F"), SKColors.White),
            ("star", H("#FFD23F"), H("#FF8C1A")),
            ("heart", H("#F2545B"), H("#FFB3C1")),
            ("wrapped", H("#FFC21A"), H("#F2545B")),
            ("lolly", H("#8C6CE8"), H("#FFD23F")),
            ("gum", H("#8C6CE8"), SKColors.White),
            ("stick", H("#16B8A6"), SKColors.White),
            ("wrapped", H("#FF8C42"), H("#2DC98F")),
            ("mint", SKColors.White, H("#F2545B")),
            ("square", H("#9A5B34"), H("#FFD23F")),
        };
        for (int i = 0; i < kinds.Length; i++)
        {
            using var s = Art.Surface(128, 128);
            Candy(s.Canvas, kinds[i].Kind, kinds[i].A, kinds[i].B);
            o.Png($"Candies/Gift/candy{i + 1}", s);
        }
    }

    private static void Candy(SKCanvas c, string kind, SKColor a, SKColor b)
    {
        // The outline is a darker main colour, or a darker second colour when the main one is
        // white, since darkened white would have no hue. The star, stick, mint and square work out
        // their own outline instead.
        var line = Art.Shade(a == SKColors.White ? b : a, 0.55f);
        switch (kind)
        {
            case "wrapped":
            {
                // Both wrapper ends point 8 pixels into the round core, whose edges are at x = 32
                // and 96. The core is drawn after them and hides the tips.
                var left = new SKPath(); left.MoveTo(40, 64); left.LineTo(8, 40); left.LineTo(8, 88); left.Close();
                var right = new SKPath(); right.MoveTo(88, 64); right.LineTo(120, 40); right.LineTo(120, 88); right.Close();
                // The wrapper ends take the second colour unless it is white; then they take the
                // main one, so the red and white candy has red ends.
                Art.Glossy(c, Art.Rounded(left, 6), b == SKColors.White ? a : b, 3, line, shadow: false, lip: 0);
                Art.Glossy(c, Art.Rounded(right, 6), b == SKColors.White ? a : b, 3, line, shadow: false, lip: 0);
                var core = Art.Circle(64, 64, 32);
                Art.Glossy(c, core, a, 4, line, lip: 3);
                c.Save(); c.ClipPath(core, SKClipOperation.Intersect, true);
                // Five slanted stripes, 18 pixels apart, run from y = 100 up to 28 and so
                // overshoot the core, whose clip trims them.
                using (var st = Art.Stroke(b.WithAlpha(220), 8)) for (int k = -2; k <= 2; k++) c.DrawLine(44 + k * 18, 100, 84 + k * 18, 28, st);
                c.Restore();
                // The stripes reach the very edge of the core, so its outline is drawn once more
                // on top.
                using (var rim = Art.Stroke(line, 4)) c.DrawPath(core, rim);
                break;
            }
            case "lolly":
            {
                var stick = Art.RoundRect(58, 70, 12, 54, 6);
                Art.Glossy(c, stick, SKColors.White, 3, Art.Hex("#B9AEDB"), shadow: false, lip: 0);
                var disc = Art.Circle(64, 50, 40);
                Art.Glossy(c, disc, a, 4, line, lip: 3, gloss: false);
                var swirl = new SKPath();
                // A spiral of 61 points: the angle grows to 5π, two and a half turns, while the
                // radius grows evenly to 34. At k = 30 the radius is 17. With half the stroke
                // added, the swirl ends at 37.5, inside the disc of radius 40, so it needs no
                // clip.
                for (int k = 0; k <= 60; k++)
                {
                    double t = k / 60.0 * Math.PI * 5;
                    float r = (float)(k / 60.0 * 34);
                    float x = 64 + r * (float)Math.Cos(t), y = 50 + r * (float)Math.Sin(t);
                    if (k == 0) swirl.MoveTo(x, y); else swirl.LineTo(x, y);
                }
                using (var st = Art.Stroke(b, 7)) c.DrawPath(swirl, st);
                using (var rim = Art.Stroke(line, 4)) c.DrawPath(disc, rim);
                break;
            }
            case "drop":
                Art.Glossy(c, Art.Circle(64, 62, 40), a, 4, line, lip: 4);
                using (var dot = Art.Fill(b.WithAlpha(200))) c.DrawCircle(50, 50, 9, dot);
                break;
            case "star":
                Art.Glossy(c, Art.Star(64, 66, 54, 26), a, 4, Art.Shade(b, 0.75f), lip: 4);
                break;
            case "heart":
            {
                // The path starts and ends at the lower tip, with the notch at (64, 40). The right
                // half mirrors the left about x = 64, so a changed x on one side needs 128 minus x
                // on the other.
                var p = new SKPath();
                p.MoveTo(64, 110);
                p.CubicTo(10, 72, 14, 22, 44, 22);
                p.CubicTo(56, 22, 62, 32, 64, 40);
                p.CubicTo(66, 32, 72, 22, 84, 22);
                p.CubicTo(114, 22, 118, 72, 64, 110);
                p.Close();
                Art.Glossy(c, p, a, 4, line, lip: 4);
                break;
            }
            case "gum":
            {
                var p = new SKPath();
                p.MoveTo(22, 100); p.CubicTo(22, 30, 106, 30, 106, 100); p.Close();
                Art.Glossy(c, Art.Rounded(p, 14), a, 4, line, lip: 4);
                using var sugar = Art.Fill(b.WithAlpha(200));
                // A fixed seed of its own puts the sugar grains in the same places on every run,
                // whatever other candies are drawn.
                var rng = new Rng(5);
                for (int k = 0; k < 14; k++) c.DrawCircle(rng.Range(36, 92), rng.Range(56, 94), 2.5f, sugar);
                break;
            }
            case "stick":
            {
                c.Save();
                // The stick is described upright and the canvas turned about the picture's centre,
                // so the clip and stripes below turn with it. Restore ends both the turn and the
                // clip.
                c.RotateDegrees(-35, 64, 64);
                var p = Art.RoundRect(50, 6, 28, 116, 14);
                // The colours swap roles here: the second one fills the stick and the main one
                // makes the stripes.
                Art.Glossy(c, p, b, 4, Art.Shade(a, 0.6f), lip: 0);
                c.ClipPath(p, SKClipOperation.Intersect, true);
                using (var st = Art.Stroke(a, 9)) for (int k = 0; k < 8; k++) c.DrawLine(40, 10 + k * 16, 90, 26 + k * 16, st);
                c.Restore();
                break;
            }
            case "mint":
            {
                var disc = Art.Circle(64, 62, 44);
                Art.Glossy(c, disc, a, 4, Art.Shade(b, 0.7f), lip: 4, gloss: false);
                c.Save(); c.ClipPath(disc, SKClipOperation.Intersect, true);
                using var red = Art.Fill(b);
                // Steps of two over eighths of a circle give wedges starting at 0, 90, 180 and 270
                // degrees, each 45 wide, with the disc showing between them.
                for (int k = 0; k < 8; k += 2)
                {
                    var wedge = new SKPath();
                    wedge.MoveTo(64, 62);
                    // The arc's radius is 48 against the disc's 44, so the clip, not the wedge,
                    // forms the outer edge. Passing false joins the arc to the centre with a line
                    // instead of starting a new contour.
                    wedge.ArcTo(new SKRect(16, 14, 112, 110), k * 45, 45, false);
                    wedge.Close();
                    c.DrawPath(wedge, red);
                }
                c.Restore();
                using (var rim = Art.Stroke(Art.Shade(b, 0.7f), 4)) c.DrawPath(disc, rim);
                // The highlight comes last because the wedges would cover one painted with the
                // disc.
                using (var hi = Art.Fill(SKColors.White.WithAlpha(120))) c.DrawOval(52, 38, 20, 8, hi);
                break;
            }
            // The table's "square" has no case of its own and arrives here, as would a mistyped
            // kind, which would draw a chocolate without any error.
            default: // square chocolate in a gold band
            {
                var p = Art.RoundRect(22, 26, 84, 76, 14);
                Art.Glossy(c, p, a, 4, Art.Shade(a, 0.55f), lip: 4);
                using var band = Art.Fill(b);
                c.Save(); c.ClipPath(p, SKClipOperation.Intersect, true);
                c.DrawRect(22, 54, 84, 20, band);
                c.Restore();
                break;
            }
        }
    }

    // ---------- logo and icon ----------

    private static void Logo(Output o, Fonts f)
    {
        using (var s = Art.Surface(640, 400))
        {
            var c = s.Canvas;
            // The stars are drawn first and lie behind the digits. Their centres keep 30 pixels
            // from the borders and their radius is at most 24, so none is cut off.
            var rng = new Rng(21);
            for (int i = 0; i < 9; i++)
            {
                float x = rng.Range(30, 610), y = rng.Range(30, 370), r = rng.Range(12, 24);
                Art.Glossy(c, Art.Star(x, y, r, r * 0.48f), Art.Yellow, 3, Art.Hex("#D9822B"), shadow: false, lip: 2);
            }
            string[] digits = ["1", "2", "3"];
            for (int i = 0; i < 3; i++)
            {
                // The digits stand at x = 170, 320 and 470, the second in the middle of the
                // picture and 34 pixels higher than its neighbours. The outer two are then turned
                // 10 degrees outwards about their own centres.
                float cx = 170 + i * 150, cy = 200 + (i == 1 ? -24 : 10);
                var glyph = Art.Fit(Art.Bolder(Art.TextPath(f.Latin, digits[i], 200), 3.6f), new SKRect(cx - 80, cy - 120, cx + 80, cy + 120));
                c.Save();
                c.RotateDegrees(i == 0 ? -10 : i == 2 ? 10 : 0, cx, cy);
                // Picks colours 0, 4 and 6 for the digits 1, 2 and 3, unlike the menu tiles, where
                // a digit's own value is the index.
                Numerals.DrawBig(c, glyph, Numerals.NumberColors[i + 1 == 2 ? 4 : i + 1 == 3 ? 6 : 0], 300);
                c.Restore();
            }
            o.Png("Images/loading/logo", s);
        }
        using (var s = Art.Surface(256, 256))
        {
            var c = s.Canvas;
            var card = Art.RoundRect(8, 8, 240, 240, 56);
            using (var bg = Art.Fill(SKColors.White))
            {
                bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, 248), [Art.Hex("#FFE27A"), Art.Hex("#FF9F4A")], SKShaderTileMode.Clamp);
                c.DrawPath(card, bg);
            }
            // The pale circle reaches beyond the card at the top and left. The clip keeps it
            // inside, so the icon's rounded corners stay transparent.
            c.Save(); c.ClipPath(card, SKClipOperation.Intersect, true);
            using (var g = Art.Fill(SKColors.White.WithAlpha(70))) c.DrawCircle(60, 40, 110, g);
            c.Restore();
            string[] digits = ["1", "2", "3"];
            int[] colors = [0, 4, 5];
            for (int i = 0; i < 3; i++)
            {
                // Centres at x = 58, 128 and 198, even about the middle of the icon. The boxes are
                // 80 wide but only 70 apart, so neighbouring digits may overlap slightly, the
                // later one on top.
                float cx = 58 + i * 70, cy = 136 + (i == 1 ? -12 : 6);
                var glyph = Art.Fit(Art.Bolder(Art.TextPath(f.Latin, digits[i], 200), 3.6f), new SKRect(cx - 40, cy - 62, cx + 40, cy + 62));
                Numerals.DrawBig(c, glyph, Numerals.NumberColors[colors[i]], 150);
            }
            // The star ends at y = 76, just above the third digit's box, which starts at y = 80.
            Art.Glossy(c, Art.Star(206, 50, 26, 12), SKColors.White, 0, null, shadow: false, lip: 0);
            o.Png("Images/icon/app", s);
        }
    }
}
