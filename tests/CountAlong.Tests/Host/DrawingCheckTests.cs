/*
 * Tests the comparison of two RGBA pictures and the counter that decides which drawn frames get
 * checked. Both work on plain data, so no window is needed.
 */
using CountAlong.Drawing;
using Xunit;

namespace CountAlong.Tests.Host;

public class DrawingCheckTests
{
    /// <summary>A 4×3 RGBA picture of one colour.</summary>
    private static byte[] Picture(byte r = 10, byte g = 20, byte b = 30, byte a = 255)
    {
        var px = new byte[4 * 3 * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, a);
        return px;
    }

    [Fact]
    public void DifferencesAreCountedInColourWithTheRectangleAroundThem()
    {
        var a = Picture();
        Assert.Equal(default, DrawingCheck.Differ(a, Picture(), 4));
        // Alpha alone is no difference: the window shows none.
        Assert.Equal(default, DrawingCheck.Differ(a, Picture(a: 0), 4));

        var b = Picture();
        // A byte's index is (row × width + column) × 4 + channel, with a width of 4 here.
        b[(1 * 4 + 2) * 4 + 1] = 27;      // pixel (2, 1), green off by 7
        b[(2 * 4 + 0) * 4 + 2] = 0;       // pixel (0, 2), blue off by 30
        var d = DrawingCheck.Differ(a, b, 4);
        // Two pixels differ, by 30 at most. The rectangle's right and bottom are exclusive:
        // columns 0 to 2 and rows 1 to 2 give 0, 1, 3, 3.
        Assert.Equal(new DrawingCheck.Difference(2, 30, 0, 1, 3, 3), d);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 12)]
    [InlineData(5, 2)]
    public void EveryNthDrawnFrameIsDue(int every, int dueOf12)
    {
        // Zero turns checking off; 5 gives two due frames in twelve, as 12 / 5 rounds down.
        var check = new DrawingCheck(every);
        int due = 0;
        for (int i = 0; i < 12; i++) if (check.Due()) due++;
        Assert.Equal(dueOf12, due);
        Assert.False(check.Failed);
    }
}
