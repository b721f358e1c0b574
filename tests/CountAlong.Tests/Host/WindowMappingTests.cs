/*
 * Checks the mapping between window pixels, with y down, and the 1280x720 canvas, with y up, that
 * is centred in the window between bars. The first tests compare the letterbox rectangle and its
 * point conversions with worked numbers, including points in the bars. The last one sends a
 * converted point through the input queue of a running scene, so the mapping and the button hit
 * test must agree.
 */
using System.Numerics;
using CountAlong.Engine;
using Xunit;
using CountAlong.Drawing;

namespace CountAlong.Tests.Host;

public class WindowMappingTests
{
    [Theory]
    // window        letterbox x, y, width, height
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1000, 700, 0, 68.75f, 1000, 562.5f)]      // taller: bars above and below
    [InlineData(2000, 720, 360, 0, 1280, 720)]            // wider: bars left and right
    [InlineData(640, 480, 0, 60, 640, 360)]
    public void TheCanvasFillsTheLargestCentred16By9Rectangle(int w, int h, float x, float y, float bw, float bh)
    {
        // For 1000x700 the width limits the scale to 1000 / 1280 = 0.78125, so the height is 562.5
        // and each bar (700 - 562.5) / 2 = 68.75.
        var box = Letterbox.For(w, h);
        Assert.Equal(x, box.X, 3);
        Assert.Equal(y, box.Y, 3);
        Assert.Equal(bw, box.Width, 3);
        Assert.Equal(bh, box.Height, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 700)]
    [InlineData(2000, 720)]
    [InlineData(333, 999)]
    public void WindowPointsMapToCanvasPixelsWithYUp(int w, int h)
    {
        var box = Letterbox.For(w, h);
        // The letterbox's top-left corner is the canvas's top-left (0, 720); its bottom-right is (1280, 0).
        AssertNear(new Vector2(0, 720), box.ToCanvas(new Vector2(box.X, box.Y)));
        AssertNear(new Vector2(1280, 0), box.ToCanvas(new Vector2(box.X + box.Width, box.Y + box.Height)));
        AssertNear(new Vector2(640, 360), box.ToCanvas(new Vector2(w / 2f, h / 2f)));
        // An off-centre, fractional point shows a swapped axis or rounding that the symmetric
        // points above could hide.
        var p = new Vector2(123.5f, 456.25f);
        AssertNear(p, box.ToCanvas(box.ToWindow(p)));
    }

    [Fact]
    public void APressInABarLandsOutsideTheCanvas()
    {
        var box = Letterbox.For(1000, 700);
        // The point is not clamped: y 10 lies 58.75 above the box, giving about 720 + 58.75 /
        // 0.78125 = 795.
        var top = box.ToCanvas(new Vector2(500, 10));
        Assert.True(top.Y > Canvas.ReferenceHeight);
        var side = Letterbox.For(2000, 720).ToCanvas(new Vector2(100, 360));
        Assert.True(side.X < 0);
    }

    [Fact]
    public void ATapThroughTheMappingPressesTheButtonUnderIt()
    {
        int clicks = 0;
        var rt = Harness.WithScene(_ =>
        {
            var canvas = Canvas.Create();
            var rect = UI.Element("Button", canvas.transform);
            // Anchored to the bottom-right corner, the button is centred on (1180, 100) and
            // reaches up to y = 150.
            rect.Place(new Vector2(1, 0), new Vector2(-100, 100), new Vector2(100, 100));
            rect.gameObject.AddComponent<Image>();
            rect.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        });
        // A 1000x700 window: the button's centre, 100 px from the right and bottom of the canvas.
        var box = Letterbox.For(1000, 700);
        var s = box.Scale;
        var window = new Vector2(box.X + (1280 - 100) * s, box.Y + (720 - 100) * s);
        rt.Input.QueuePointerDown(box.ToCanvas(window));
        rt.Input.QueuePointerUp(box.ToCanvas(window));
        rt.Step();
        Assert.Equal(1, clicks);

        // The same window point without the letterbox would miss it.
        var naive = new Vector2(window.X * 1280f / 1000f, 720 - window.Y * 720f / 700f);
        // This lands at about (1180, 151), barely above the button, so a larger button or another
        // window size could turn the miss into a hit.
        rt.Input.QueuePointerDown(naive);
        rt.Input.QueuePointerUp(naive);
        rt.Step();
        Assert.Equal(1, clicks);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }
}
