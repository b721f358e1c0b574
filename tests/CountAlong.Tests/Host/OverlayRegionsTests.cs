/*
 * Checks how OverlayCache turns the quads of an overlay into a packed picture, using rectangles
 * whose X1 and Y1 lie just outside. AddRegion gathers quads into a few regions, Pack cuts the
 * regions into pieces and gives each a slot in a small target, and SortPiece splits a kept piece
 * into parts to copy and parts to blend. The caller owns the buffers and carries the counts from
 * call to call. Random input comes from fixed seeds, so a failing case repeats with the same
 * numbers.
 */
using Xunit;
using CountAlong.Drawing;

namespace CountAlong.Tests.Host;

public class OverlayRegionsTests
{
    /// <summary>
    /// The third case leaves 4 places for 60 quads, so AddRegion has to merge quads that don't
    /// touch instead of running past the span; the other two leave 16.
    /// </summary>
    [Theory]
    [InlineData(1, 16)]
    [InlineData(2, 16)]
    [InlineData(3, 4)]
    public void RegionsStayApartAndCoverEveryQuad(int seed, int room)
    {
        var rand = new Random(seed);
        Span<PixelBounds> regions = stackalloc PixelBounds[room];
        int count = 0;
        var added = new List<PixelBounds>();
        for (int i = 0; i < 60; i++)
        {
            int x = rand.Next(0, 1200), y = rand.Next(0, 700);
            var b = new PixelBounds(x, y, x + rand.Next(1, 120), y + rand.Next(1, 60));
            added.Add(b);
            // The count returned is the next call's input: entries from count on are stale, and a
            // merge may lower it.
            count = OverlayCache.AddRegion(regions, count, b);
            Assert.InRange(count, 1, room);
        }
        for (int i = 0; i < count; i++)
            for (int k = i + 1; k < count; k++)
                Assert.False(regions[i].Overlaps(regions[k]), $"regions {i} and {k} overlap");
        // Merging may only grow a region, so each quad must still lie whole inside a single one,
        // not merely be covered by several together.
        foreach (var b in added)
        {
            bool inside = false;
            for (int i = 0; i < count; i++)
                inside |= regions[i].X0 <= b.X0 && regions[i].Y0 <= b.Y0 && regions[i].X1 >= b.X1 && regions[i].Y1 >= b.Y1;
            Assert.True(inside, $"{b} is not covered");
        }
    }

    /// <summary>
    /// The third quad overlaps the first only, so those two become their union: X from 0 to
    /// max(100, 150), Y from 0 to max(100, 80). The far quad stays by itself, which leaves 2
    /// regions.
    /// </summary>
    [Fact]
    public void ApartQuadsKeepTheirOwnRegions()
    {
        Span<PixelBounds> regions = stackalloc PixelBounds[16];
        int count = OverlayCache.AddRegion(regions, 0, new PixelBounds(0, 0, 100, 100));
        count = OverlayCache.AddRegion(regions, count, new PixelBounds(500, 500, 600, 600));
        count = OverlayCache.AddRegion(regions, count, new PixelBounds(50, 50, 150, 80));
        Assert.Equal(2, count);
        // Looks among the live regions without fixing an index, since the order after a merge is
        // not part of the rule.
        Assert.Contains(new PixelBounds(0, 0, 150, 100), regions[..count].ToArray());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Packed_pieces_cover_the_regions_stay_apart_and_fit_a_target_no_larger_than_the_window(int seed)
    {
        var rand = new Random(seed);
        Span<PixelBounds> regions = stackalloc PixelBounds[16];
        int count = 0;
        for (int i = 0; i < 40; i++)
        {
            int x = rand.Next(0, 1200), y = rand.Next(0, 600);
            // Clipped to the 1280×720 window given to Pack below. x stays under 1200 and y under
            // 600, so clipping never leaves an empty quad.
            count = OverlayCache.AddRegion(regions, count, new PixelBounds(x, y, Math.Min(1280, x + rand.Next(1, 300)), Math.Min(720, y + rand.Next(1, 200))));
        }
        var pieces = new PixelBounds[128];
        var slots = new PixelBounds[128];
        var (n, w, h) = OverlayCache.Pack(regions[..count], pieces, slots, 1280, 720);
        Assert.InRange(w, 1, 1280);
        Assert.InRange(h, 1, 720);
        // Starts as the area of the regions and loses that of each piece. Pieces that lie inside
        // regions and don't overlap can bring it to exactly 0 only by covering the regions
        // completely.
        long area = 0;
        for (int i = 0; i < count; i++) area += regions[i].Area;
        for (int i = 0; i < n; i++)
        {
            area -= pieces[i].Area;
            bool inside = false;
            for (int k = 0; k < count; k++)
                inside |= regions[k].X0 <= pieces[i].X0 && regions[k].Y0 <= pieces[i].Y0 && regions[k].X1 >= pieces[i].X1 && regions[k].Y1 >= pieces[i].Y1;
            Assert.True(inside, $"piece {pieces[i]} is outside every region");
            // A slot has its piece's size, so pixels move between window and target without
            // scaling.
            Assert.Equal(pieces[i].X1 - pieces[i].X0, slots[i].X1 - slots[i].X0);
            Assert.Equal(pieces[i].Y1 - pieces[i].Y0, slots[i].Y1 - slots[i].Y0);
            Assert.True(slots[i].X0 >= 0 && slots[i].Y0 >= 0 && slots[i].X1 <= w && slots[i].Y1 <= h, $"slot {slots[i]} outside {w}x{h}");
            for (int k = i + 1; k < n; k++)
            {
                Assert.False(slots[i].Overlaps(slots[k]), $"slots {i} and {k} overlap");
                Assert.False(pieces[i].Overlaps(pieces[k]), $"pieces {i} and {k} overlap");
            }
        }
        Assert.Equal(0, area);
    }

    [Fact]
    public void A_top_bar_and_a_side_bar_take_a_target_little_larger_than_their_area()
    {
        PixelBounds[] regions = [new(0, 0, 1280, 90), new(20, 120, 140, 700)];
        var pieces = new PixelBounds[128];
        var slots = new PixelBounds[128];
        var (n, w, h) = OverlayCache.Pack(regions, pieces, slots, 1280, 720);
        // Regions are cut into bands 64 high: 90 rows give 2 (64 + 26), and 580 rows give 10 (nine
        // of 64 and one of 4).
        Assert.Equal(2 + 10, n);
        // The ten side pieces, 120 wide, take 1200 of 1280 pixels and so fit side by side in one
        // row of 64. The limit allows one more such row as slack.
        Assert.True((long)w * h <= 1280L * (90 + 64 + 64), $"{w}x{h}");
    }

    /// <summary>
    /// The three regions fill the 100×128 target completely, and two bands 51 wide can't share a
    /// row of 100. Pack then returns the regions uncut as both pieces and slots, with the full size
    /// as target.
    /// </summary>
    [Fact]
    public void Regions_whose_bands_would_not_fit_keep_their_own_places()
    {
        PixelBounds[] regions = [new(0, 0, 51, 64), new(0, 64, 51, 128), new(51, 0, 100, 128)];
        var pieces = new PixelBounds[128];
        var slots = new PixelBounds[128];
        Assert.Equal((3, 100, 128), OverlayCache.Pack(regions, pieces, slots, 100, 128));
        Assert.Equal(regions, slots[..3]);
        Assert.Equal(regions, pieces[..3]);
    }

    /// <summary>
    /// The part count is held below the number of 8×8 blocks, partial ones included: 64×40 and
    /// 61×37 both have 8 × 5 = 40, while 13×5 has 2 and so must come out as a single part at most.
    /// </summary>
    [Theory]
    // piece width, height (not whole blocks too), where it is kept, seed of the picture
    [InlineData(64, 40, 0, 0, 1)]
    [InlineData(61, 37, 7, 3, 2)]
    [InlineData(13, 5, 2, 9, 3)]
    public void Sorted_blocks_cover_every_pixel_that_shows_once_and_copy_only_opaque_ones(int w, int h, int keptX, int keptY, int seed)
    {
        // A kept picture with round opaque buttons, soft edges, see-through patches and clear space.
        int stride = keptX + w + 5, rows = keptY + h + 4;
        var bgra = new byte[stride * rows * 4];
        var rng = new Random(seed);
        for (int n = 0; n < 4; n++)
        {
            float cx = rng.Next(w), cy = rng.Next(h), r = 3 + rng.Next(12);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                    int a = d < r ? 255 : d < r + 1.5f ? 128 : 0;
                    ref byte alpha = ref bgra[((keptY + y) * stride + keptX + x) * 4 + 3];
                    // Taking the larger alpha keeps a later disc's soft rim from thinning an
                    // earlier disc where they overlap.
                    alpha = (byte)Math.Max(alpha, a);
                }
        }
        // Written after the discs and without Max, so a lone pixel of alpha 40 can land inside an
        // opaque disc and make its block unfit for copying.
        for (int y = 0; y < h; y += 3) bgra[((keptY + y) * stride + keptX + rng.Next(w)) * 4 + 3] = 40;

        var piece = new PixelBounds(100, 200, 100 + w, 200 + h);
        // Added to a window position, this gives the kept one: with keptX 7 and piece.X0 100, dx
        // is -93 and window x 100 reads column 7.
        int dx = keptX - piece.X0, dy = keptY - piece.Y0;
        // Deliberately short and passed by ref, so SortPiece can put a longer array in its place;
        // the arrays are read only after the call.
        var opaque = new OverlayCache.Part[2];
        var blended = new OverlayCache.Part[2];
        int opaqueCount = 0, blendedCount = 0;
        OverlayCache.SortPiece(bgra, stride, piece, dx, dy, ref opaque, ref opaqueCount, ref blended, ref blendedCount);

        var covered = new int[w * h];
        foreach (var (parts, count, copied) in new[] { (opaque, opaqueCount, true), (blended, blendedCount, false) })
            for (int i = 0; i < count; i++)
            {
                var (g, pdx, pdy) = parts[i];
                Assert.Equal((dx, dy), (pdx, pdy));
                Assert.True(g.X0 >= piece.X0 && g.Y0 >= piece.Y0 && g.X1 <= piece.X1 && g.Y1 <= piece.Y1 && !g.IsEmpty, $"{g} outside {piece}");
                for (int y = g.Y0; y < g.Y1; y++)
                    for (int x = g.X0; x < g.X1; x++)
                    {
                        covered[(y - piece.Y0) * w + x - piece.X0]++;
                        if (copied) Assert.Equal(255, bgra[((y + dy) * stride + x + dx) * 4 + 3]);
                    }
            }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // A see-through pixel blended twice would come out too strong, so a visible one is
                // laid exactly once. A clear one may be laid as part of its block, or skipped.
                int c = covered[y * w + x];
                bool shows = bgra[((keptY + y) * stride + keptX + x) * 4 + 3] != 0;
                Assert.True(shows ? c == 1 : c <= 1, $"pixel {x},{y} laid {c} times");
            }
        // Joined into rectangles: far fewer than the blocks.
        Assert.True(opaqueCount + blendedCount < (w + 7) / 8 * ((h + 7) / 8), $"{opaqueCount} + {blendedCount} parts");
    }

    [Fact]
    public void Opaque_blocks_are_copied_only_where_an_opaque_quad_was_drawn_last_and_nothing_under_them_changes_them()
    {
        // 24×8 kept pixels, three blocks, all of alpha 255 and the same over white except the middle one's first pixel.
        const int w = 24, h = 8;
        var bgra = new byte[w * h * 4];
        var white = new byte[w * h * 4];
        for (int i = 0; i < bgra.Length; i += 4) (bgra[i + 3], white[i + 3]) = (255, 255);
        // Byte 32 is the first colour byte of pixel 8 in the top row, where the middle block
        // starts. One differing byte there is enough to keep the whole block from being copied.
        white[8 * 4] = 1;
        var picture = TestTextures.Of(3);
        RecordedQuad Quad(float x0, float x1, bool opaque) =>
            new(picture, new(x0, h), new(x0, 0), new(x1, 0), new(x1, h), new(0, 1), new(0, 0), new(1, 0), new(1, 1), new(255, 255, 255, 255), opaque);
        var record = new FrameRecord();
        record.Begin();
        record.Mark3D(default);
        // Over the first block an opaque quad; over the third, a see-through one drawn after it.
        record.Add(Quad(0, 24, opaque: true));
        record.Add(Quad(16, 24, opaque: false));
        record.End(new(0, 0, 0, 255), true, new PixelBounds(0, 0, w, h));

        var opaque = new OverlayCache.Part[2];
        var blended = new OverlayCache.Part[2];
        int opaqueCount = 0, blendedCount = 0;
        OverlayCache.SortPiece(bgra, w, new PixelBounds(0, 0, w, h), 0, 0, ref opaque, ref opaqueCount, ref blended, ref blendedCount, white, record, 1);

        Assert.Equal(new PixelBounds(0, 0, 8, 8), Assert.Single(opaque[..opaqueCount]).Window);
        // The middle block fails on its colour over white, the third on the see-through quad drawn
        // last; being neighbours, they are joined into one part from 8 to 24.
        Assert.Equal(new[] { new PixelBounds(8, 0, 24, 8) }, blended[..blendedCount].Select(p => p.Window));
    }
}
