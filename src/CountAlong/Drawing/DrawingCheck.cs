using System.Globalization;
using CountAlong.Engine;
using Raylib_cs;

namespace CountAlong.Drawing;

/// <summary>
/// --check-drawing: every <see cref="Every"/>th drawn frame is drawn again whole, the plain way (every
/// rectangle cleared and drawn from its quads: no backdrop copy, no kept overlay, no copied rows), and
/// the two pictures are compared. Each difference is logged with the frame's number; one is enough
/// for the run to fail. The frame record is the same for both, so what it holds (trimmed quads,
/// copies at drawn sizes, a flat card or floor) is the same in both: those are checked by comparing
/// screenshots with the shortcuts off.
/// </summary>
internal sealed class DrawingCheck
{
    private int _drawn, _compared, _differed;

    public DrawingCheck(int every) => Every = every;

    public int Every { get; }

    /// <summary>Whether any frame compared differed.</summary>
    public bool Failed => _differed > 0;

    /// <summary>Counts a drawn frame; true when this one is to be compared.</summary>
    public bool Due() => Every > 0 && ++_drawn % Every == 0;

    /// <summary>
    /// Compares the frame just drawn in the back buffer with the same record drawn whole and plainly
    /// into <paramref name="area"/>, which the window then shows.
    /// </summary>
    public void Compare(Painter painter, in PixelBounds area, Camera? cam, double time)
    {
        var drawn = Raylib.LoadImageFromScreen();
        painter.Replay(area, cam, plain: true);
        Rlgl.DrawRenderBatchActive();
        var plain = Raylib.LoadImageFromScreen();
        Difference d;
        unsafe
        {
            long n = (long)drawn.Width * drawn.Height * 4;
            d = Differ(new ReadOnlySpan<byte>(drawn.Data, (int)n), new ReadOnlySpan<byte>(plain.Data, (int)n), drawn.Width);
        }
        Raylib.UnloadImage(drawn);
        Raylib.UnloadImage(plain);
        _compared++;
        if (d.Pixels == 0) return;
        _differed++;
        Log.Write(string.Format(CultureInfo.InvariantCulture,
            "check-drawing: frame {0} (at {1:F3} s) differs from the whole frame drawn plainly in {2} pixels by up to {3} within {4},{5}-{6},{7}",
            _drawn, time, d.Pixels, d.Most, d.X0, d.Y0, d.X1, d.Y1));
    }

    /// <summary>What the run found, for the log.</summary>
    public string Summary => string.Format(CultureInfo.InvariantCulture,
        "check-drawing: {0} of {1} frames compared every {2} drawn differed", _differed, _compared, Every);

    /// <summary>Pixels that differ in colour, the largest difference of a channel, and the rectangle around them (X1, Y1 exclusive).</summary>
    internal readonly record struct Difference(int Pixels, int Most, int X0, int Y0, int X1, int Y1);

    /// <summary>Compares two RGBA pictures of <paramref name="width"/> pixels a row in colour (alpha aside: the window has none).</summary>
    internal static Difference Differ(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int width)
    {
        int pixels = 0, most = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        int count = Math.Min(a.Length, b.Length) / 4;
        for (int p = 0; p < count; p++)
        {
            int i = p * 4;
            if (a[i] == b[i] && a[i + 1] == b[i + 1] && a[i + 2] == b[i + 2]) continue;
            pixels++;
            most = Math.Max(most, Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2]))));
            int x = p % width, y = p / width;
            x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
        }
        return pixels == 0 ? default : new Difference(pixels, most, x0, y0, x1 + 1, y1 + 1);
    }
}
