using System.Numerics;
using CountAlong.Engine;
using Raylib_cs;
using EColor = CountAlong.Engine.Color;
using EImage = CountAlong.Engine.Image;
using RColor = Raylib_cs.Color;

namespace CountAlong.Drawing;

/// <summary>
/// One frame in stages: place it in the window (the letterbox, the target), build its record from the
/// scene (<see cref="FrameBuilder"/>, no GL), note the scene and the 3D pass's flat floor, then paint
/// what changed (<see cref="Painter"/>) and present it.
/// <para>
/// A frame costs what changed: the quads and 3D objects of this frame are compared with the last
/// frame's, and only the rectangles around what differs are cleared and drawn again (scissored,
/// replaying just the quads that touch them). In software rendering that is most of the saving.
/// </para>
/// </summary>
internal sealed class Renderer : IDisposable, IFrameSources
{
    private readonly TextureCache _textures = new();
    private readonly FontCache _fonts = new();
    private TextureRecord _dot = TextureRecord.None;
    private Letterbox _box, _window;
    private readonly FrameRecord _record = new();
    private readonly FrameBuilder _builder;
    private readonly OverlayCache _overlay = new();
    private SubBufferPresent? _sub;
    // Made when the window is open.
    private Painter _painter = null!;
    private Render3D _pass = null!;
    private object? _scene;
    private int _windowWidth, _windowHeight;
    private long _lastWholeShow;
    private readonly DrawingSwitches _switches;
    private MeshRenderer? _floor;
    private TextureRecord _white = TextureRecord.None;

    public Renderer(DrawingSwitches switches)
    {
        _switches = switches;
        _builder = new FrameBuilder(this, _record, switches);
        ScaledPictures.Off = !switches.ScaledCopies;
    }

    /// <summary>The drawing shortcuts this renderer takes.</summary>
    public DrawingSwitches Switches => _switches;

    /// <summary>After the window is open: what the host can show without swapping, and shared textures.</summary>
    public void Init()
    {
        _sub = _switches.SubBufferPresent ? SubBufferPresent.ForCurrentContext() : null;
        if (_sub != null) Log.Write("window: frames show only the rectangles that changed");
        _pass = new Render3D(_textures);
        var backdrop = _sub != null && _switches.Backdrop ? Backdrop.ForCurrentContext() : null;
        _painter = new Painter(_record, _overlay, _pass, backdrop, inPlace: _sub != null);
        if (Check.Every > 0 && _sub == null) Log.Write("check-drawing: frames are not drawn in place here, so none is compared");
        _white = new TextureRecord(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }) { Opaque = true };
        _dot = new TextureRecord(MakeDot(64));
    }

    /// <summary>A soft white disc for particles without a picture.</summary>
    private static Texture2D MakeDot(int size)
    {
        var img = Raylib.GenImageColor(size, size, new RColor(0, 0, 0, 0));
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float a = Mathx.Clamp01((1f - d) * 4f);
                byte v = (byte)(a * 255);
                Raylib.ImageDrawPixel(ref img, x, y, new RColor(v, v, v, v));
            }
        return TextureCache.Upload(ref img, mipmaps: true);
    }

    /// <summary>
    /// Brings the frame up to date and, when anything shown changed (or <paramref name="full"/>), draws
    /// it into the back buffer and returns true; the caller then swaps. With <paramref name="screenshot"/>
    /// the frame is also saved as PNG.
    /// </summary>
    public bool Draw(Runtime rt, int windowWidth, int windowHeight, bool full = false, string? screenshot = null)
    {
        ScaledPictures.NextFrame(_textures);
        bool fresh = Place(windowWidth, windowHeight, out var area);
        bool newScene = NoteScene(rt.Scenes.ActiveScene);
        bool whole = full || fresh || !_switches.PartialRedraw;
        _builder.Build(rt, _box, area, whole);
        var cam = Camera.main;
        NoteFloor(cam);
        // Recorded, the new scene's first frame names every picture it shows (the 3D ones too).
        if (newScene) LetGoUnusedTextures();
        _showWhole = whole;
        // A screenshot shows the frame as the window has it, so it is taken even when nothing changed.
        if (_record.DirtyCount == 0 && screenshot == null) return false;

        RedrawnShare = Redrawn(area);
        if (_switches.KeptOverlay) _overlay.Prepare(_record, InPlace ? windowWidth : area.X1, InPlace ? windowHeight : area.Y1, RedrawnShare > 0.5);
        _painter.Place(_window, area, _targetHeight, windowWidth, windowHeight, _scene!, _builder.Clear);
        // A resized frame is drawn whole (fresh), right after the back buffer has taken the size.
        if (_newSize) SubBufferPresent.TakeNewSize();
        _newSize = false;
        _painter.Paint(cam, whole);
        if (Check.Due() && InPlace) Check.Compare(_painter, area, cam, rt.Clock.time);
        if (screenshot != null) SaveScreenshot(screenshot);
        return true;
    }

    /// <summary>
    /// Places the frame in a window of this size: the letterbox, and the target drawn into. With
    /// sub-buffer copies the back buffer keeps the picture and is drawn in place; otherwise the picture
    /// lives in a letterbox-sized target with its top-left corner at the origin. True when the picture
    /// must be drawn whole (a new size).
    /// </summary>
    private bool Place(int windowWidth, int windowHeight, out PixelBounds area)
    {
        _window = Letterbox.For(windowWidth, windowHeight);
        bool resized = windowWidth != _windowWidth || windowHeight != _windowHeight;
        bool shownBefore = _windowWidth != 0;
        _windowWidth = windowWidth;
        _windowHeight = windowHeight;
        int tw = Math.Max(1, (int)MathF.Round(_window.Width)), th = Math.Max(1, (int)MathF.Round(_window.Height));
        int ox = (int)MathF.Round(_window.X), oy = (int)MathF.Round(_window.Y);
        if (InPlace)
        {
            _box = new Letterbox(ox, oy, _window.Width, _window.Height);
            area = new PixelBounds(ox, oy, ox + tw, oy + th);
            _targetHeight = windowHeight;
            _newSize = resized && shownBefore;
            return resized;
        }
        _box = new Letterbox(0, 0, _window.Width, _window.Height);
        area = new PixelBounds(0, 0, tw, th);
        _targetHeight = th;
        return _painter.EnsureFrame(tw, th);
    }

    /// <summary>Notes the scene drawn; true when it is another one than the last frame's.</summary>
    private bool NoteScene(object scene)
    {
        bool newScene = _scene != null && !ReferenceEquals(scene, _scene);
        _scene = scene;
        if (!newScene) return false;
        _textures.NewScene();
        _newScene = true;
        return true;
    }

    /// <summary>
    /// The floor the 3D pass lays down flat this frame. A flat floor and a mesh one meet the surfaces
    /// standing on them in slightly different edge pixels, so a change redraws the whole picture.
    /// </summary>
    private void NoteFloor(Camera? cam)
    {
        var floor = _switches.FlatFloor && _record.Has3D && cam != null ? _pass.FloorOf(cam, _record) : null;
        if (floor != _floor) _record.DirtyAll();
        _floor = floor;
    }

    /// <summary>The share of <paramref name="area"/> that the frame's changed rectangles cover.</summary>
    private double Redrawn(in PixelBounds area)
    {
        long redrawn = 0;
        for (int i = 0; i < _record.DirtyCount; i++) redrawn += _record.Dirty(i).Area;
        return area.Area > 0 ? (double)redrawn / area.Area : 0;
    }

    private bool _showWhole;
    // The height of the target drawn into: the window's, or the letterbox's when drawn apart.
    private int _targetHeight;
    // The window has a new size that the back buffer is to take before the frame is drawn into it.
    private bool _newSize;

    /// <summary>--check-drawing: frames drawn again whole and plainly, and compared; off unless set before the first frame.</summary>
    public DrawingCheck Check { get; set; } = new(0);

    /// <summary>Unloads the pictures of the scenes before that this one does not show. The last frame and the frame just recorded use none of them.</summary>
    private void LetGoUnusedTextures()
    {
        int n = _textures.LetGoUnused();
        if (n > 0) Log.Write("textures: " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " pictures of earlier scenes let go");
    }

    private bool _newScene;

    /// <summary>Whether a scene other than the first has been drawn since the last call (its set-up is over).</summary>
    public bool TakeNewScene()
    {
        bool was = _newScene;
        _newScene = false;
        return was;
    }

    /// <summary>Lets go of caches no frame has needed for a while; true when the next frame must be drawn whole.</summary>
    public bool LetGoIdle() => _overlay.LetGoIdle(System.Diagnostics.Stopwatch.GetTimestamp());

    /// <summary>The share of the picture the last drawn frame drew again (0..1).</summary>
    public double RedrawnShare { get; private set; }

    /// <summary>
    /// Puts the drawn frame on the screen: the changed rectangles copied from the back buffer, or a
    /// swap. A whole copy now and then repairs a window that was covered and uncovered.
    /// </summary>
    public void Present()
    {
        if (_sub == null)
        {
            Raylib.EndDrawing();
            return;
        }
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_showWhole || now - _lastWholeShow > System.Diagnostics.Stopwatch.Frequency)
        {
            _lastWholeShow = now;
            _sub.Show(0, 0, _windowWidth, _windowHeight, _windowHeight);
        }
        else
        {
            for (int i = 0; i < _record.DirtyCount; i++)
            {
                var r = _record.Dirty(i);
                _sub.Show(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0, _windowHeight);
            }
        }
        Raylib.PollInputEvents();
    }

    /// <summary>Whether frames are drawn straight into the window's back buffer (which keeps the picture between frames).</summary>
    private bool InPlace => _sub != null;

    private static void SaveScreenshot(string file)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, file)) Console.Error.WriteLine("countalong: cannot save screenshot " + file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("countalong: cannot save screenshot " + file + ": " + e.Message);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    // ----- what the frame builder asks -----

    TextureRecord IFrameSources.Picture(string file, bool whole) => _textures.Get(file, whole);
    IGlyphs? IFrameSources.Glyphs(FontAsset font) => _fonts.Get(font);
    TextureRecord IFrameSources.White => _white;
    TextureRecord IFrameSources.Dot => _dot;
    bool IFrameSources.CanLight() => _painter.LitShaderReady();
    TextureRecord IFrameSources.Scaled(TextureRecord tex, Vector2 bl, Vector2 tl, Vector2 br, Vector2 uv0, Vector2 uv1) => ScaledPictures.For(tex, bl, tl, br, uv0, uv1);

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
        _overlay.Dispose();
        if (_dot.Id != 0) Raylib.UnloadTexture(_dot.Texture);
        _painter?.Dispose();
    }
}
