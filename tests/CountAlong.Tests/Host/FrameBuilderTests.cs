using System.Numerics;
using CountAlong.Drawing;
using CountAlong.Engine;
using Texture2D = Raylib_cs.Texture2D;
using Xunit;
using EColor = CountAlong.Engine.Color;
using EImage = CountAlong.Engine.Image;

namespace CountAlong.Tests.Host;

/// <summary>Frames built from headless scenes, without a window: what the painter would be given.</summary>
public class FrameBuilderTests
{
    private static readonly TextureRecord White = Texture(1, 1, 1, opaque: true), Dot = Texture(2, 64, 64);

    private static TextureRecord Texture(uint id, int width, int height, bool opaque = false) =>
        new(new Texture2D { Id = id, Width = width, Height = height }) { Opaque = opaque };

    /// <summary>Pictures by file, as the texture cache would have them; a file not listed is still decoding.</summary>
    private sealed class Sources : IFrameSources
    {
        public readonly Dictionary<string, TextureRecord> Pictures = new();
        public readonly List<string> ShownWhole = new();

        public TextureRecord Picture(string file, bool whole = false)
        {
            if (whole) ShownWhole.Add(file);
            return Pictures.TryGetValue(file, out var t) ? t : TextureRecord.None;
        }

        public IGlyphs? Glyphs(FontAsset font) => null;
        public TextureRecord White => FrameBuilderTests.White;
        public TextureRecord Dot => FrameBuilderTests.Dot;
        public bool CanLight() => false;
        public TextureRecord Scaled(TextureRecord tex, Vector2 bl, Vector2 tl, Vector2 br, Vector2 uv0, Vector2 uv1) => tex;
    }

    /// <summary>Builds one frame of <paramref name="rt"/> for a window, placed as the renderer places it when drawing in place.</summary>
    private static (FrameRecord record, Letterbox box) Build(Runtime rt, Sources sources, int windowWidth, int windowHeight, FrameRecord? into = null)
    {
        var window = Letterbox.For(windowWidth, windowHeight);
        int ox = (int)MathF.Round(window.X), oy = (int)MathF.Round(window.Y);
        int tw = (int)MathF.Round(window.Width), th = (int)MathF.Round(window.Height);
        var box = new Letterbox(ox, oy, window.Width, window.Height);
        var record = into ?? new FrameRecord();
        new FrameBuilder(sources, record).Build(rt, box, new PixelBounds(ox, oy, ox + tw, oy + th), whole: into == null);
        return (record, box);
    }

    private static EImage AddImage(Transform canvas, Vector2 centre, Vector2 size, EColor color)
    {
        var rect = UI.Element("Image", canvas);
        rect.Place(Vector2.Zero, centre, size);
        var img = rect.gameObject.AddComponent<EImage>();
        img.color = color;
        return img;
    }

    public static TheoryData<int, int> WindowShapes() => new() { { 1280, 720 }, { 1000, 400 }, { 800, 600 }, { 1280, 800 }, { 333, 999 } };

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void AScreenCanvasImageLandsInTheLetterboxWithItsColourPremultiplied(int w, int h)
    {
        var rt = Harness.WithScene(_ =>
        {
            var canvas = Canvas.Create();
            AddImage(canvas.transform, new Vector2(200, 100), new Vector2(200, 100), new EColor(1f, 0.5f, 0f, 0.5f));
            AddImage(canvas.transform, new Vector2(640, 360), new Vector2(20, 20), EColor.white);
        });
        var (record, box) = Build(rt, new Sources(), w, h);

        Assert.Equal(2, record.Count);
        ref readonly var q = ref record.At(0);
        Assert.Same(White, q.Texture);
        // Corners bottom-left, top-left, top-right, bottom-right of canvas (100..300, 50..150), y up.
        AssertNear(box.ToWindow(new Vector2(100, 50)), q.P0);
        AssertNear(box.ToWindow(new Vector2(100, 150)), q.P1);
        AssertNear(box.ToWindow(new Vector2(300, 150)), q.P2);
        AssertNear(box.ToWindow(new Vector2(300, 50)), q.P3);
        Assert.Equal(new Raylib_cs.Color(128, 64, 0, 128), q.C);
        Assert.False(q.Opaque);
        // A whole white square is opaque: nothing under it needs reading.
        Assert.True(record.At(1).Opaque);
        AssertNear(new Vector2(w / 2f, h / 2f), (record.At(1).P0 + record.At(1).P2) / 2f, 1f);
    }

    [Fact]
    public void APictureStillDecodingIsLeftOutUntilItIsReadyThenDrawnFromItsRectangle()
    {
        EImage? img = null;
        var rt = Harness.WithScene(_ =>
        {
            var canvas = Canvas.Create();
            img = AddImage(canvas.transform, new Vector2(640, 360), new Vector2(100, 50), EColor.white);
            img.sprite = new Sprite("star", "Images/star.png", 256, 128, new PixelRect(64, 0, 128, 64), new Vector2(0.5f, 0.5f));
        });
        var sources = new Sources();
        Assert.Equal(0, Build(rt, sources, 1280, 720).record.Count);

        sources.Pictures["Images/star.png"] = Texture(7, 256, 128);
        var (record, _) = Build(rt, sources, 1280, 720);
        Assert.Equal(1, record.Count);
        ref readonly var q = ref record.At(0);
        Assert.Equal(7u, q.Tex);
        // Texture coordinates of the sprite's rectangle: u 0.25..0.75, v 0..0.5 (the top-left corner is (u0, v0)).
        AssertNear(new Vector2(0.25f, 0.5f), q.T0);
        AssertNear(new Vector2(0.25f, 0f), q.T1);
        AssertNear(new Vector2(0.75f, 0f), q.T2);
        AssertNear(new Vector2(0.75f, 0.5f), q.T3);
    }

    [Theory]
    [MemberData(nameof(WindowShapes))]
    public void ThreeDObjectsAreRecordedWhereTheLetterboxedPassDrawsThem(int w, int h)
    {
        var rt = Harness.WithScene(_ =>
        {
            var camGo = new GameObject("Main Camera");
            camGo.transform.position = new Vector3(0, 0, -10);
            camGo.AddComponent<Camera>().fieldOfView = 60;
            var box = new GameObject("Box");
            box.AddComponent<MeshRenderer>().primitive = PrimitiveMesh.Box;
            var canvas = Canvas.Create();
            AddImage(canvas.transform, new Vector2(640, 700), new Vector2(1280, 40), EColor.white);
        });
        var (record, letterbox) = Build(rt, new Sources(), w, h);

        Assert.True(record.Has3D);
        // The pass comes first, the screen canvas over it.
        Assert.True(record.At(0).Is3D);
        Assert.False(record.At(1).Is3D);
        Assert.Equal(1, record.ObjectCount);
        var b = record.ObjectAt(0).Bounds;
        // A unit box 10 units in front of a 60° camera: 1 / (2 · 10 · tan 30°) of the letterbox's height, centred in it.
        float side = letterbox.Height / (20f * MathF.Tan(MathF.PI / 6f));
        var centre = new Vector2(letterbox.X + letterbox.Width / 2f, letterbox.Y + letterbox.Height / 2f);
        Assert.InRange((b.X0 + b.X1) / 2f, centre.X - 1.5f, centre.X + 1.5f);
        Assert.InRange((b.Y0 + b.Y1) / 2f, centre.Y - 1.5f, centre.Y + 1.5f);
        // The box's near face is a little larger than a face at its centre; the bounds have a margin of 3 pixels.
        Assert.InRange(b.X1 - b.X0, side, side * 1.1f + 8f);
    }

    [Fact]
    public void AThreeDSceneNotesEveryPictureItShowsAsShownWhole()
    {
        var rt = Harness.WithScene(_ =>
        {
            var camGo = new GameObject("Main Camera");
            camGo.transform.position = new Vector3(0, 0, -10);
            camGo.AddComponent<Camera>();
            var pic = new GameObject("Picture");
            pic.AddComponent<SpriteRenderer>().sprite = new Sprite("cell", "Images/cell.png", 64, 64, new PixelRect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        });
        var sources = new Sources();
        var (record, _) = Build(rt, sources, 1000, 400);
        // A sprite under a perspective camera stands in the 3D pass with depth, not as a 2D quad.
        Assert.True(record.Has3D);
        Assert.Equal(1, record.ObjectCount);
        Assert.Contains("Images/cell.png", sources.ShownWhole);
    }

    [Fact]
    public void AnotherPictureUploadedUnderAFreedTextureIdIsRedrawn()
    {
        var rt = Harness.WithScene(_ =>
        {
            var canvas = Canvas.Create();
            var img = AddImage(canvas.transform, new Vector2(640, 360), new Vector2(100, 50), EColor.white);
            img.sprite = new Sprite("star", "Images/star.png", 64, 64, new PixelRect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        });
        var sources = new Sources();
        sources.Pictures["Images/star.png"] = Texture(7, 64, 64);
        var (record, _) = Build(rt, sources, 1280, 720);

        // The same texture again: nothing to draw.
        Build(rt, sources, 1280, 720, into: record);
        Assert.Equal(0, record.DirtyCount);

        // Let go and loaded again, GL hands out the same id: the quad is a new picture all the same.
        sources.Pictures["Images/star.png"] = Texture(7, 64, 64);
        Build(rt, sources, 1280, 720, into: record);
        Assert.Equal(1, record.DirtyCount);
        Assert.True(record.Dirty(0).Overlaps(new PixelBounds(600, 340, 680, 380)));
    }

    public static TheoryData<string, int, int, float, bool> BoardsAtTheEdge() => new()
    {
        { "inside the window", 1280, 720, 640, true },
        { "driving in from the left", 1280, 720, 60, false },
        { "leaving on the right", 1280, 720, 1200, false },
        { "inside the letterbox", 1000, 400, 640, true },
        { "in the letterbox's bar", 1000, 400, 60, false },
    };

    /// <summary>
    /// A board whose rows are each one colour keeps that band (shaded in one column and copied across) only
    /// while all of it is in the picture: GL cuts a quad that reaches past the target's edge into triangles
    /// of its own, whose rows come out a colour level off here and there against their first pixel.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoardsAtTheEdge))]
    public void AOneColourRowBandIsKeptOnlyForABoardWhollyInThePicture(string what, int w, int h, float centreX, bool kept)
    {
        var rt = Harness.WithScene(_ =>
        {
            var canvas = Canvas.Create();
            var img = AddImage(canvas.transform, new Vector2(centreX, 400), new Vector2(245, 176), EColor.white);
            img.sprite = new Sprite("board", "Images/board.png", 245, 176, new PixelRect(0, 0, 245, 176), new Vector2(0.5f, 0.5f));
        });
        var sources = new Sources();
        sources.Pictures["Images/board.png"] = new TextureRecord(new Texture2D { Id = 9, Width = 245, Height = 176 })
        {
            Rows = new UniformRows.Band(25, 3, 220, 170, 245, 176),
        };
        var (record, box) = Build(rt, sources, w, h);

        Assert.Equal(1, record.Count);
        var rows = record.At(0).Rows;
        Assert.True(kept == !rows.IsEmpty, $"{what}: {rows}");
        if (!kept) return;
        Assert.True(rows.X0 >= box.X && rows.X1 <= box.X + box.Width && rows.Y0 >= box.Y && rows.Y1 <= box.Y + box.Height, what);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual, float within = 0.01f)
    {
        Assert.InRange(actual.X, expected.X - within, expected.X + within);
        Assert.InRange(actual.Y, expected.Y - within, expected.Y + within);
    }
}
