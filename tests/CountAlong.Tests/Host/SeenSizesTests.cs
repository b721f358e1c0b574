using System.Numerics;
using CountAlong;
using Xunit;
using CountAlong.Drawing;

namespace CountAlong.Tests.Host;

/// <summary>Which sizes of a picture earn a copy drawn 1:1, and when a copy may stand in for the picture.</summary>
public class SeenSizesTests
{
    private const int Before = SeenSizes.FramesBeforeCopy;

    /// <summary>A quad of a picture's texture rectangle [uv0, uv1] drawn <paramref name="w"/> × <paramref name="h"/> window pixels, turned by <paramref name="turn"/>.</summary>
    private static (Vector2 bl, Vector2 tl, Vector2 br) Quad(float w, float h, float turn = 0)
    {
        var x = new Vector2(MathF.Cos(turn), MathF.Sin(turn)) * w;
        var y = new Vector2(-MathF.Sin(turn), MathF.Cos(turn)) * h;
        var bl = new Vector2(300, 200);
        return (bl, bl + y, bl + x);
    }

    public static TheoryData<string, int, int, float, float, float, Vector2, Vector2, int, int> Draws() => new()
    {
        // name, picture w, h, quad w, h, turn, uv0, uv1, expected w, h (0: drawn as it is)
        { "the tractor at 0.69", 512, 336, 355, 233, 0, Vector2.Zero, Vector2.One, 355, 233 },
        { "a turning wheel", 256, 256, 116, 116, 2.1f, Vector2.Zero, Vector2.One, 116, 116 },
        { "mirrored: texture coordinates run backwards", 256, 256, 116, 116, 0, new(1, 0), new(0, 1), 116, 116 },
        { "a board stretched unevenly", 640, 320, 302, 176, 0, Vector2.Zero, Vector2.One, 302, 176 },
        { "smaller along one side only", 512, 336, 512, 168, 0, Vector2.Zero, Vector2.One, 512, 168 },
        { "a cut-out of half the texture, at half size", 512, 512, 128, 128, 0, Vector2.Zero, new(0.5f, 0.5f), 256, 256 },
        { "1:1", 512, 336, 512, 336, 0, Vector2.Zero, Vector2.One, 0, 0 },
        { "nearly 1:1", 512, 336, 490, 325, 0, Vector2.Zero, Vector2.One, 0, 0 },
        { "larger", 512, 336, 800, 525, 0, Vector2.Zero, Vector2.One, 0, 0 },
        { "a sliver of less than a texel", 512, 336, 10, 10, 0, Vector2.Zero, new(0.001f, 1), 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_quad_shows_its_picture_at_the_size_of_its_window_pixels(string name, int pw, int ph, float qw, float qh, float turn,
        Vector2 uv0, Vector2 uv1, int w, int h)
    {
        var (bl, tl, br) = Quad(qw, qh, turn);
        bool smaller = SeenSizes.DrawnSize(pw, ph, bl, tl, br, uv0, uv1, out int dw, out int dh);
        Assert.True(smaller == (w > 0), name);
        if (smaller) Assert.True(Math.Abs(dw - w) <= 1 && Math.Abs(dh - h) <= 1, $"{name}: {dw} × {dh}");
    }

    /// <summary>Draws at each size once a frame for <paramref name="frames"/> frames from <paramref name="from"/>; the slots whose copies are to be made, in order.</summary>
    private static List<int> Draw(SeenSizes sizes, int from, int frames, params (int w, int h)[] each)
    {
        var made = new List<int>();
        for (int f = from; f < from + frames; f++)
            foreach (var (w, h) in each)
            {
                sizes.Seen(w, h, f, out int make);
                if (make >= 0) made.Add(make);
            }
        return made;
    }

    [Fact]
    public void A_size_drawn_in_enough_frames_is_made_once_and_then_drawn_with_its_copy()
    {
        var sizes = new SeenSizes();
        Assert.Empty(Draw(sizes, 1, Before - 1, (355, 233)));
        // Drawn twice in one frame (two carts of one picture) it counts once.
        Assert.Equal(-1, sizes.Seen(355, 233, Before - 1, out int again));
        Assert.Equal(-1, again);
        // A pixel of jitter is the same size; the copy is made at the size of the frame that earns it.
        Assert.Equal([0], Draw(sizes, Before, 1, (356, 233)));
        Assert.Equal((356, 233), (sizes[0]!.Width, sizes[0]!.Height));
        Assert.Empty(Draw(sizes, Before + 1, 5, (356, 233)));

        sizes.Made(0, id: 77, frame: Before + 6);
        Assert.Equal(0, sizes.Seen(355, 234, Before + 7, out int make));
        Assert.Equal(-1, make);
        Assert.Equal(77u, sizes[0]!.Id);
    }

    [Fact]
    public void Two_sizes_drawn_every_frame_both_get_copies_and_a_gap_starts_the_count_again()
    {
        var sizes = new SeenSizes();
        // The tractor's big and small tyres are one picture.
        Assert.Equal([0, 1], Draw(sizes, 1, Before, (116, 116), (72, 72)));

        var other = new SeenSizes();
        Draw(other, 1, Before - 5, (200, 100));
        Assert.Empty(Draw(other, Before + SeenSizes.FramesForgotten, Before - 1, (200, 100)));
        Assert.Single(Draw(other, 2 * Before + SeenSizes.FramesForgotten, 1, (200, 100)));
    }

    [Fact]
    public void Sizes_passing_by_take_the_slot_of_the_one_unseen_longest_but_never_one_with_a_copy()
    {
        var sizes = new SeenSizes();
        Draw(sizes, 1, Before, (300, 200));
        sizes.Made(0, 5, Before);
        // A growing picture (a pop-in) passes through many sizes, one frame each.
        for (int i = 0; i < 20; i++) Assert.Equal(-1, sizes.Seen(100 + 10 * i, 100 + 10 * i, Before + 1 + i, out _));
        Assert.Equal(5u, sizes[0]!.Id);
        Assert.Equal(0, sizes.Seen(300, 200, Before + 30, out _));
    }

    [Fact]
    public void A_copy_that_could_not_be_made_lets_its_size_count_again()
    {
        var sizes = new SeenSizes();
        Draw(sizes, 1, Before, (300, 200));
        sizes.Made(0, id: 0, frame: Before);
        Assert.Equal(SeenSizes.State.Counting, sizes[0]!.State);
        Assert.Empty(Draw(sizes, Before + 1, Before - 1, (300, 200)));
        Assert.Single(Draw(sizes, 2 * Before, 1, (300, 200)));
    }

    [Fact]
    public void Only_a_lone_copy_in_use_stands_in_for_a_picture_not_drawn_whole_lately()
    {
        var sizes = new SeenSizes();
        Draw(sizes, 1, Before, (355, 233));
        sizes.Made(0, 9, Before);
        int now = 3 * Before;
        sizes.Seen(355, 233, now, out _);
        Assert.Equal(0, sizes.AloneIn(now, wholeLastDrawn: 1));
        Assert.Equal(-1, sizes.AloneIn(now, wholeLastDrawn: now - 2));
        // Unused lately: the picture may be wanted whole again soon.
        Assert.Equal(-1, sizes.AloneIn(now + Before + 1, wholeLastDrawn: 1));

        // A second size being counted, or with a copy of its own, keeps the picture.
        sizes.Seen(200, 130, now, out _);
        Assert.Equal(-1, sizes.AloneIn(now, wholeLastDrawn: 1));
        Draw(sizes, now + 1, Before, (355, 233), (200, 130));
        sizes.Made(1, 10, now + Before);
        Assert.Equal(-1, sizes.AloneIn(now + Before + 1, wholeLastDrawn: 1));
    }

    [Fact]
    public void A_copy_unused_for_long_is_let_go_unless_it_stands_in()
    {
        var sizes = new SeenSizes();
        Draw(sizes, 1, Before, (355, 233));
        sizes.Made(0, 9, Before);
        int late = Before + SeenSizes.FramesKept + 1;
        Assert.Equal(-1, sizes.Unused(late - 1, keep: 0));
        Assert.Equal(-1, sizes.Unused(late, keep: 9));
        Assert.Equal(0, sizes.Unused(late, keep: 0));
        Assert.Equal(9u, sizes.Take(0)!.Id);
        Assert.Null(sizes[0]);
    }
}
