using System.Numerics;
using CountAlong;
using Xunit;
using RColor = Raylib_cs.Color;
using CountAlong.Drawing;

namespace CountAlong.Tests.Host;

public class FrameRecordTests
{
    private static readonly PixelBounds Area = new(0, 0, 1280, 720);
    private static readonly RColor White = new(255, 255, 255, 255);

    /// <summary>An upright textured rectangle at (x, y) of size w × h, in target pixels.</summary>
    private static RecordedQuad Rect(uint tex, float x, float y, float w, float h) =>
        new(TestTextures.Of(tex), new(x, y + h), new(x, y), new(x + w, y), new(x + w, y + h),
            new(0, 1), new(0, 0), new(1, 0), new(1, 1), White, opaque: false);

    private static FrameRecord Frame(FrameRecord record, params RecordedQuad[] quads)
    {
        record.Begin();
        foreach (var q in quads) record.Add(q);
        record.End(new RColor(0, 0, 0, 255), false, Area);
        return record;
    }

    private static List<PixelBounds> Dirty(FrameRecord r) => Enumerable.Range(0, r.DirtyCount).Select(r.Dirty).ToList();

    [Fact]
    public void AQuadThatTremblesStaysWhereItWasShownEvenWhereADirtyRectangleCrossesIt()
    {
        var record = new FrameRecord();
        var board = Rect(2, 100, 100, 400, 200);
        Frame(record, board, Rect(3, 150, 150, 40, 40));
        // The board moves by less than the tolerance while a small sprite on it moves: only the sprite's
        // rectangles are drawn again, and the board must be drawn in them where the screen still shows it.
        var trembled = Rect(2, 100.3f, 100.2f, 400, 200);
        Frame(record, trembled, Rect(3, 200, 150, 40, 40));
        Assert.Equal(board.P0, record.At(0).P0);
        Assert.Equal(board.P2, record.At(0).P2);
        Assert.All(Dirty(record), d => Assert.True(d.Area < 200 * 100));
    }

    [Fact]
    public void ADriftThatAddsUpPastTheToleranceIsDrawn()
    {
        var record = new FrameRecord();
        Frame(record, Rect(2, 100, 100, 50, 50));
        Frame(record, Rect(2, 100.3f, 100, 50, 50));
        Assert.Equal(0, record.DirtyCount);
        Frame(record, Rect(2, 100.6f, 100, 50, 50));
        Assert.True(record.DirtyCount > 0);
        Assert.Equal(100.6f, record.At(0).P0.X);
    }

    /// <summary>A bar 400 px wide filled to <paramref name="fill"/>, cut as a horizontal fill cuts it, over texture u 0.25..0.75.</summary>
    private static RecordedQuad Bar(float fill, float u0 = 0.25f) =>
        new(TestTextures.Of(5), new(100, 140), new(100, 100), new(100 + 400 * fill, 100), new(100 + 400 * fill, 140),
            new(u0, 1), new(u0, 0), new(u0 + 0.5f * fill, 0), new(u0 + 0.5f * fill, 1), White, opaque: false);

    [Theory]
    // fill before, after, u0 after    drawn again
    [InlineData(0.1f, 0.1001f, 0.25f, false)]   // grew by 0.04 px: looks the same
    [InlineData(0.1f, 0.1005f, 0.25f, false)]   // 0.2 px
    [InlineData(0.1f, 0.1015f, 0.25f, true)]    // 0.6 px: shown
    [InlineData(0.1f, 0.1f, 0.26f, true)]       // the picture slid under the same corners by 8 px
    public void AFillThatGrowsByAFractionOfAPixelIsDrawnOnceItHasGrownPastTheTolerance(float before, float after, float u0, bool drawn)
    {
        var record = new FrameRecord();
        Frame(record, Bar(before));
        Frame(record, Bar(after, u0));
        Assert.Equal(drawn, record.DirtyCount > 0);
    }

    [Fact]
    public void AFillThatCreepsIsShownOnceItsGrowthAddsUp()
    {
        var record = new FrameRecord();
        Frame(record, Bar(0.1f));
        int shown = 0;
        // 0.04 px a frame: without adding up it would never be drawn again.
        for (int i = 1; i <= 40; i++)
        {
            Frame(record, Bar(0.1f + 0.0001f * i));
            if (record.DirtyCount > 0) shown++;
        }
        Assert.InRange(shown, 2, 4);
    }

    [Theory]
    // fill before, after, u0 after, the pixels from x0 to x1 drawn again
    [InlineData(0.1f, 0.2f, 0.25f, 139, 181)]    // grew: only the new part
    [InlineData(0.2f, 0.1f, 0.25f, 139, 181)]    // shrank: only the part it left
    [InlineData(0.1f, 0.2f, 0.26f, 99, 181)]     // the picture slid under it as well: all of it
    public void ABarThatFillsIsDrawnAgainOnlyWhereItsEdgeMoved(float before, float after, float u0, int x0, int x1)
    {
        var record = new FrameRecord();
        Frame(record, Rect(1, 0, 0, 1280, 720), Bar(before));
        Frame(record, Rect(1, 0, 0, 1280, 720), Bar(after, u0));
        var drawn = Dirty(record).Aggregate((a, b) => a.Union(b));
        Assert.Equal((x0, 99, x1, 141), (drawn.X0, drawn.Y0, drawn.X1, drawn.Y1));
    }

    [Fact]
    public void APictureThatMovesOrIsStretchedIsDrawnAgainWhole()
    {
        var record = new FrameRecord();
        Frame(record, Rect(2, 100, 100, 50, 50));
        Frame(record, Rect(2, 110, 100, 50, 50));
        Assert.Equal(new PixelBounds(99, 99, 161, 151), Dirty(record).Single());
        // Same corners on the left, the texture spread over a wider quad.
        Frame(record, Rect(2, 110, 100, 60, 50));
        Assert.Equal(new PixelBounds(109, 99, 171, 151), Dirty(record).Single());
    }

    [Theory]
    [InlineData(1)]    // a particle born
    [InlineData(-1)]   // a particle gone
    public void ASpriteAddedOrDroppedBeforeTheCanvasLeavesTheCanvasClean(int change)
    {
        var record = new FrameRecord();
        var background = Rect(1, 0, 0, 1280, 720);
        var badge = Rect(4, 900, 10, 300, 100);
        RecordedQuad[] Particles(int n) => Enumerable.Range(0, n).Select(i => Rect(3, 100 + 60 * i, 500, 20, 20)).ToArray();
        Frame(record, [background, .. Particles(3), badge]);
        // The badge trembles within the tolerance: it must also stay where it was shown.
        var trembled = Rect(4, 900.3f, 10, 300, 100);
        Frame(record, [background, .. Particles(3 + change), trembled]);
        Assert.NotEqual(0, record.DirtyCount);
        Assert.All(Dirty(record), d => Assert.False(d.Overlaps(badge.Bounds)));
        Assert.Equal(badge.P0, record.At(record.Count - 1).P0);
    }
}
