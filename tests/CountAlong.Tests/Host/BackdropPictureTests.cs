/*
 * Checks two helpers of the backdrop drawing: the test for a quad that shows its picture texel for
 * pixel, and the swap of red and blue in packed pixels. The first is run over a table of quads
 * against a 1280 by 720 window, the second is compared with a plain one-pixel-at-a-time
 * calculation.
 */
using System.Numerics;
using Xunit;
using RColor = Raylib_cs.Color;
using CountAlong.Drawing;

namespace CountAlong.Tests.Host;

public class BackdropPictureTests
{
    private static readonly RColor White = new(255, 255, 255, 255);

    // A picture quad as the renderer records it: corners bottom-left, top-left, top-right, bottom-right (window pixels, y down).
    private static RecordedQuad Quad(float x0, float y0, float x1, float y1, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1, RColor? c = null, bool opaque = true) =>
        new(TestTextures.Of(7), new(x0, y1), new(x0, y0), new(x1, y0), new(x1, y1), new(u0, v1), new(u0, v0), new(u1, v0), new(u1, v1), c ?? White, opaque);

    [Fact]
    public void APictureIsCopiedStraightOnlyWhenItIsShownTexelForPixel()
    {
        // The scaled case keeps the window's 16:9 shape (1000 by 562.5), so matching proportions
        // alone must not pass.
        var cases = new (string what, RecordedQuad q, bool straight)[]
        {
            ("the whole picture over the whole window", Quad(0, 0, 1280, 720), true),
            ("off by float noise", Quad(0.0001f, 0, 1280, 719.9999f), true),
            ("half a pixel to the right", Quad(0.5f, 0, 1280.5f, 720), false),
            ("scaled", Quad(0, 0, 1000, 562.5f), false),
            ("mirrored", Quad(0, 0, 1280, 720, u0: 1, u1: 0), false),
            ("upside down", Quad(0, 0, 1280, 720, v0: 1, v1: 0), false),
            ("part of the picture", Quad(0, 0, 1280, 720, u1: 0.5f), false),
            ("tinted", Quad(0, 0, 1280, 720, c: new RColor(200, 255, 255, 255)), false),
            ("fading", Quad(0, 0, 1280, 720, c: new RColor(128, 128, 128, 128), opaque: false), false),
        };
        foreach (var (what, q, straight) in cases) Assert.True(Backdrop.OneToOne(q, 1280, 720) == straight, what);
    }

    [Fact]
    public void RedAndBlueTradePlacesAndNothingElseMoves()
    {
        // An odd length: the tail after the vector-wide part is swapped too.
        var px = Enumerable.Range(0, Vector<uint>.Count * 2 + 3).Select(i => 0x80102030u + (uint)i).ToArray();
        // ToArray works the answer out now; a lazy query would read px after the swap has changed
        // it in place.
        var expected = px.Select(p => (p & 0xFF00FF00u) | ((p >> 16) & 0xFFu) | ((p & 0xFFu) << 16)).ToArray();

        Backdrop.SwapRedBlue(px);

        Assert.Equal(expected, px);
        // A fixed number guards against the same mistake in the formula above: 0x80102030 keeps
        // 0x80 and 0x20 while 0x10 and 0x30 trade places.
        Assert.Equal(0x80302010u, px[0]);
    }
}
