using System.Numerics;
using CountAlong.Engine;
using Raylib_cs;
using EColor = CountAlong.Engine.Color;
using EImage = CountAlong.Engine.Image;
using RColor = Raylib_cs.Color;

namespace CountAlong.Drawing;

/// <summary>
/// Draws one frame: the world seen by the main camera (background, sprites, particles), the 3D pass
/// (meshes, and the sprites too under a perspective camera, so that they take part in depth), the
/// world canvases seen through the camera, the screen canvases over them, and the screen fades over
/// everything. Everything 2D is recorded as textured quads with premultiplied colours, mapped canvas
/// pixels → letterbox; the 3D pass is a marker in that list.
/// <para>
/// A frame costs what changed: the picture is kept in a target of the letterbox's size, the quads and
/// 3D objects of this frame are compared with the last frame's, and only the rectangles around what
/// differs are cleared and drawn again (scissored, replaying just the quads that touch them). The
/// window then gets the target in one opaque copy. In software rendering that is most of the saving.
/// </para>
/// </summary>
internal sealed class Renderer : IDisposable, IFrameSources
{
    private readonly TextureCache _textures = new();
    private readonly FontCache _fonts = new();
    private Texture2D _dot;
    private RenderTexture2D _frame;
    private Letterbox _box, _window;
    private readonly FrameRecord _record = new();
    private readonly FrameBuilder _builder;
    private readonly OverlayCache _overlay = new();
    private SubBufferPresent? _sub;
    private Backdrop? _backdrop;
    private object? _scene;
    private int _windowWidth, _windowHeight;
    private long _lastWholeShow;
    // COUNTALONG_FULL_REDRAW=1 draws every frame whole: a check that the partial redraw misses nothing.
    private readonly bool _alwaysFull = Environment.GetEnvironmentVariable("COUNTALONG_FULL_REDRAW") == "1";
    private MeshRenderer? _floor;
    private uint _white;

    public Renderer() => _builder = new FrameBuilder(this, _record);

    /// <summary>After the window is open: what the host can show without swapping, and shared textures.</summary>
    public void Init()
    {
        _sub = SubBufferPresent.ForCurrentContext();
        if (_sub != null) Log.Write("window: frames show only the rectangles that changed");
        Render3D.Textures = _textures;
        if (_sub != null && Environment.GetEnvironmentVariable("COUNTALONG_NO_BACKDROP") != "1") _backdrop = Backdrop.ForCurrentContext();
        _white = Rlgl.GetTextureIdDefault();
        OpaqueTextures.Add(_white);
        _dot = MakeDot(64);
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
        ScaledPictures.NextFrame(_textures, _letGo);
        ForgetUnloaded();
        _window = Letterbox.For(windowWidth, windowHeight);
        bool resized = windowWidth != _windowWidth || windowHeight != _windowHeight;
        bool shownBefore = _windowWidth != 0;
        _windowWidth = windowWidth;
        _windowHeight = windowHeight;
        int tw = Math.Max(1, (int)MathF.Round(_window.Width)), th = Math.Max(1, (int)MathF.Round(_window.Height));
        int ox = (int)MathF.Round(_window.X), oy = (int)MathF.Round(_window.Y);
        // With sub-buffer copies the back buffer keeps the picture and is drawn in place; otherwise
        // the picture lives in a letterbox-sized target with its top-left corner at the origin.
        bool inPlace = InPlace;
        _box = inPlace ? new Letterbox(ox, oy, _window.Width, _window.Height) : new Letterbox(0, 0, _window.Width, _window.Height);
        var area = inPlace ? new PixelBounds(ox, oy, ox + tw, oy + th) : new PixelBounds(0, 0, tw, th);
        _area = area;
        _targetHeight = inPlace ? windowHeight : th;
        bool fresh = inPlace ? resized : EnsureFrame(tw, th);
        var scene = rt.Scenes.ActiveScene;
        bool newScene = _scene != null && !ReferenceEquals(scene, _scene);
        _scene = scene;
        if (newScene)
        {
            _textures.NewScene();
            _newScene = true;
        }

        bool whole = full || fresh || _alwaysFull;
        _builder.Build(rt, _box, area, whole);
        var cam = Camera.main;
        var floor = _record.Has3D && cam != null ? Render3D.FloorOf(cam, _record) : null;
        if (floor != _floor) _record.DirtyAll();
        _floor = floor;
        // Recorded, the new scene's first frame names every picture it shows (the 3D ones too).
        if (newScene) LetGoUnusedTextures();
        _showWhole = whole;
        // A screenshot shows the frame as the window has it, so it is taken even when nothing changed.
        if (_record.DirtyCount == 0 && screenshot == null) return false;

        long redrawn = 0;
        for (int i = 0; i < _record.DirtyCount; i++) redrawn += _record.Dirty(i).Area;
        RedrawnShare = area.Area > 0 ? (double)redrawn / area.Area : 0;
        if (inPlace) _overlay.Prepare(_record, windowWidth, windowHeight, RedrawnShare > 0.5);
        else _overlay.Prepare(_record, tw, th, RedrawnShare > 0.5);
        if (inPlace)
        {
            // A resized frame is drawn whole (fresh), right after the back buffer has taken the size.
            if (resized && shownBefore) SubBufferPresent.TakeNewSize();
            Raylib.BeginDrawing();
            if (whole) Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            // Background copies go first: in software GL a copy makes it finish everything drawn before it.
            for (int i = 0; i < _record.DirtyCount; i++) _copied[i] = CopyUnder(_record.Dirty(i));
            _backdrop?.EndCopies();
            for (int i = 0; i < _record.DirtyCount; i++) Replay(_record.Dirty(i), cam, _copied[i]);
        }
        else
        {
            Raylib.BeginTextureMode(_frame);
            for (int i = 0; i < _record.DirtyCount; i++) Replay(_record.Dirty(i), cam);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Blit(windowWidth, windowHeight, tw, th);
        }
        Rlgl.DrawRenderBatchActive();
        if (_checkEvery > 0 && inPlace && !whole && ++_checkCount % _checkEvery == 0) CheckPartial(area, cam, rt.Clock.time);
        if (screenshot != null) SaveScreenshot(screenshot);
        return true;
    }

    private bool _showWhole;
    // The letterbox in the drawing target's pixels, and the target's height: the 3D pass fills the one
    // the 2D interface does.
    private PixelBounds _area;
    private int _targetHeight;

    // COUNTALONG_CHECK_PARTIAL=N compares every Nth partly redrawn frame with the same frame drawn whole
    // and reports the pixels that differ on standard error: stale or missing pixels of the partial redraw.
    private readonly int _checkEvery = int.TryParse(Environment.GetEnvironmentVariable("COUNTALONG_CHECK_PARTIAL"), out var n) ? n : 0;
    private int _checkCount, _dumped;

    private void CheckPartial(in PixelBounds area, Camera? cam, double time)
    {
        var partial = Raylib.LoadImageFromScreen();
        Replay(area, cam);
        Rlgl.DrawRenderBatchActive();
        var whole = Raylib.LoadImageFromScreen();
        int differ = 0, most = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        unsafe
        {
            var a = (byte*)partial.Data;
            var b = (byte*)whole.Data;
            for (int y = 0; y < partial.Height; y++)
                for (int x = 0; x < partial.Width; x++)
                {
                    int i = (y * partial.Width + x) * 4;
                    if (a[i] == b[i] && a[i + 1] == b[i + 1] && a[i + 2] == b[i + 2]) continue;
                    differ++;
                    most = Math.Max(most, Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2]))));
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
        }
        Console.Error.WriteLine(differ == 0
            ? $"check: frame at {time:F3} s drawn in part matches the whole"
            : $"check: frame at {time:F3} s drawn in part differs in {differ} pixels by up to {most} within {x0},{y0}-{x1 + 1},{y1 + 1}");
        if (differ > 0 && Environment.GetEnvironmentVariable("COUNTALONG_CHECK_DUMP") is { } dump && _dumped++ < 3)
        {
            Raylib.ExportImage(partial, $"{dump}-{_dumped}-part.png");
            Raylib.ExportImage(whole, $"{dump}-{_dumped}-whole.png");
        }
        Raylib.UnloadImage(partial);
        Raylib.UnloadImage(whole);
    }

    private readonly List<uint> _letGo = new();

    /// <summary>
    /// Unloads the pictures of the scenes before that this one does not show. The last frame and the
    /// frame just recorded use none of them; the caches that keep quads by texture id forget them.
    /// </summary>
    private void LetGoUnusedTextures()
    {
        _textures.LetGoUnused(_letGo);
        if (_letGo.Count == 0) return;
        Log.Write("textures: " + _letGo.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " pictures of earlier scenes let go");
        ForgetUnloaded();
    }

    /// <summary>The caches that keep quads by texture id forget the textures just unloaded.</summary>
    private void ForgetUnloaded()
    {
        foreach (var id in _letGo)
        {
            _backdrop?.Forget(id);
            _overlay.Forget(id);
        }
        _letGo.Clear();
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

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x4000, Nearest = 0x2600;
    // Null where it is not offered: the copy is then drawn as a quad.
    private static readonly unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> GlBlit =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GladFunction.Find("glBlitFramebuffer");

    private static unsafe bool CanCopy => GlBlit != null;

    /// <summary>
    /// The window gets the target in one framebuffer copy (no blending, no sampling: software GL
    /// copies memory) and black bars around it.
    /// </summary>
    private void Blit(int windowWidth, int windowHeight, int tw, int th)
    {
        int x = (int)MathF.Round(_window.X), y = (int)MathF.Round(_window.Y);
        if (x > 0 || y > 0 || tw < windowWidth || th < windowHeight) Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        Rlgl.DrawRenderBatchActive();
        unsafe
        {
            if (GlBlit != null)
            {
                Rlgl.BindFramebuffer(ReadFramebuffer, _frame.Id);
                Rlgl.BindFramebuffer(DrawFramebuffer, 0);
                // Framebuffer rows count from the bottom in both.
                int by = windowHeight - y - th;
                GlBlit(0, 0, tw, th, x, by, x + tw, by + th, ColorBufferBit, Nearest);
                Rlgl.BindFramebuffer(ReadFramebuffer, 0);
                return;
            }
        }
        // Render targets are stored bottom-up.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_frame.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(x, y, tw, th), Vector2.Zero, 0, new RColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // The 3D shader's lighting on the picture's colour, after the library's own vertex stage.
    private const string LitFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec3 light;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (c.a < 0.01) discard;
            finalColor = vec4(c.rgb * light, c.a);
        }
        """;

    private Shader _lit;
    private int _litLight = -2;

    /// <summary>Made at the first lit picture, so that scenes without one do not compile it.</summary>
    private bool LitShaderReady()
    {
        if (_litLight == -2)
        {
            _lit = ShaderCompiler.Load(null, LitFragmentShader);
            _litLight = Raylib.IsShaderValid(_lit) ? Raylib.GetShaderLocation(_lit, "light") : -1;
            if (_litLight < 0) Log.Write("window: the lit picture shader did not compile; boxes are drawn in 3D");
        }
        return _litLight >= 0;
    }

    /// <summary>The frame target at this size; true when it was (re)made, so everything must be drawn.</summary>
    private bool EnsureFrame(int w, int h)
    {
        if (_frame.Id != 0 && _frame.Texture.Width == w && _frame.Texture.Height == h) return false;
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        _frame = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_frame.Texture, TextureFilter.Point);
        return true;
    }

    /// <summary>Clears one dirty rectangle and draws into it everything recorded that touches it.</summary>
    private void Replay(in PixelBounds r, Camera? cam, bool copied = false)
    {
        int n = _record.Count;
        int first = FirstUnder(r, out bool covered);
        RColor? sky = null;
        Raylib.BeginScissorMode(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
        if (copied)
        {
            first++;
            if (_record.Has3D) Backdrop.ClearDepth();
        }
        // Nothing 2D under a flat floor: the rectangle is cleared to the floor, and the 3D pass paints the sky.
        else if (first < n && _record.At(first).Is3D && Render3D.FloorColour is { } ground)
        {
            Backdrop.Clear(ground);
            sky = _builder.Clear;
        }
        else if (!covered || _record.Has3D) Backdrop.Clear(_builder.Clear);
        Begin2D();
        bool blending = true, laid = false;
        for (int i = first; i < n; i++)
        {
            ref readonly var q = ref _record.At(i);
            if (q.Is3D)
            {
                if (cam == null) continue;
                Rlgl.DrawRenderBatchActive();
                Raylib.EndBlendMode();
                Rlgl.EnableBackfaceCulling();
                Render3D.Draw(cam, _record, r, _area, _targetHeight, sky);
                Begin2D();
                if (!blending) Rlgl.EnableColorBlend();
                blending = true;
                if (!_overlay.Ready) continue;
                // Everything after the 3D pass is the overlay, laid from its kept picture; its opaque
                // blocks are copied over the rectangle once it is drawn.
                _overlay.LayOver(r, copyOpaque: InPlace);
                laid = true;
                break;
            }
            if (!q.Bounds.Overlaps(r)) continue;
            BlendFor(q.Opaque, ref blending);
            if (q.Lit) EmitLit(q);
            else if (!q.Rows.IsEmpty && InPlace && CanCopy) EmitRows(q, r);
            else Emit(q);
        }
        Rlgl.DrawRenderBatchActive();
        if (!blending) Rlgl.EnableColorBlend();
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
        if (laid && InPlace) _overlay.CopyOver(r, _windowHeight);
    }

    /// <summary>
    /// Draws <paramref name="q"/> into <paramref name="r"/> shading only the first column of its
    /// one-colour rows, which is then copied across them: the rest of the quad is drawn in up to four
    /// scissored passes around them. The same triangles are drawn in every pass, so each pixel comes
    /// out exactly as one pass over the whole quad would make it.
    /// </summary>
    private void EmitRows(in RecordedQuad q, in PixelBounds r)
    {
        int x0 = Math.Max(q.Rows.X0, r.X0), x1 = Math.Min(q.Rows.X1, r.X1);
        int y0 = Math.Max(q.Rows.Y0, r.Y0), y1 = Math.Min(q.Rows.Y1, r.Y1);
        if (x1 - x0 < 2 || y1 <= y0)
        {
            Emit(q);
            return;
        }
        var b = q.Bounds;
        EmitWithin(q, new PixelBounds(r.X0, r.Y0, r.X1, y0), b);
        EmitWithin(q, new PixelBounds(r.X0, y1, r.X1, r.Y1), b);
        EmitWithin(q, new PixelBounds(r.X0, y0, x0 + 1, y1), b);
        EmitWithin(q, new PixelBounds(x1, y0, r.X1, y1), b);
        // Back to the rectangle's scissor, which also draws the last pass.
        Raylib.BeginScissorMode(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
        unsafe
        {
            // Window rows count from the bottom; the copy reads what the passes above drew.
            int from = _windowHeight - y1, to = _windowHeight - y0;
            // Copies of the same size are memory copies in software GL; a stretched one is shaded. So the
            // column is doubled until it fills the rows.
            for (int done = 1; x0 + done < x1; done *= 2)
            {
                int n = Math.Min(done, x1 - x0 - done);
                GlBlit(x0, from, x0 + n, to, x0 + done, from, x0 + done + n, to, ColorBufferBit, Nearest);
            }
        }
    }

    /// <summary>Draws the part of <paramref name="q"/> within <paramref name="s"/>, when there is one.</summary>
    private static void EmitWithin(in RecordedQuad q, in PixelBounds s, in PixelBounds bounds)
    {
        if (s.IsEmpty || !s.Overlaps(bounds)) return;
        Raylib.BeginScissorMode(s.X0, s.Y0, s.X1 - s.X0, s.Y1 - s.Y0);
        Emit(q);
    }

    /// <summary>Whether frames are drawn straight into the window's back buffer (which keeps the picture between frames).</summary>
    private bool InPlace => _sub != null;

    private readonly bool[] _copied = new bool[FrameRecord.MaxRects];

    /// <summary>
    /// The first recorded quad that touches <paramref name="r"/>; <paramref name="covered"/> when it
    /// is an opaque background that fills it (under it there is nothing to clear, but the 3D pass needs its depth cleared).
    /// </summary>
    private int FirstUnder(in PixelBounds r, out bool covered)
    {
        int n = _record.Count, first = 0;
        while (first < n && !_record.At(first).Bounds.Overlaps(r) && !_record.At(first).Is3D) first++;
        covered = first < n && _record.At(first).Opaque && _record.At(first).Covers(r);
        return first;
    }

    /// <summary>Copies the background of <paramref name="r"/> from the backdrop where it can; false when it is to be drawn.</summary>
    private bool CopyUnder(in PixelBounds r)
    {
        int first = FirstUnder(r, out bool covered);
        return covered && CopyBackdrop(_record.At(first), r);
    }

    /// <summary>
    /// Puts the background quad <paramref name="q"/> into <paramref name="r"/> by copying it from its
    /// picture or the backdrop; false when it must be drawn. A whole-picture redraw does not fill the
    /// backdrop: the background may be changing, and drawing it once is cheaper than filling and copying.
    /// </summary>
    private bool CopyBackdrop(in RecordedQuad q, in PixelBounds r)
    {
        if (_backdrop == null || _scene == null) return false;
        if (_backdrop.CopyStraight(q, r, _windowWidth, _windowHeight)) return true;
        if (!_backdrop.Holds(q, _scene, _windowWidth, _windowHeight))
        {
            if (r.Area * 2 > (long)_windowWidth * _windowHeight) return false;
            if (!_backdrop.Fill(q, _scene, _windowWidth, _windowHeight))
            {
                _backdrop.Dispose();
                _backdrop = null;
                return false;
            }
        }
        _backdrop.CopyTo(r);
        return true;
    }

    private void EmitLit(in RecordedQuad q)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_lit);
        Raylib.SetShaderValue(_lit, _litLight, q.Light, ShaderUniformDataType.Vec3);
        Emit(q);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    private void Begin2D()
    {
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.DisableBackfaceCulling();
    }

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

    /// <summary>
    /// Turns blending off for an opaque quad and on for the rest, drawing what is batched first:
    /// opaque quads skip reading the pixels under them.
    /// </summary>
    internal static void BlendFor(bool opaque, ref bool blending)
    {
        if (opaque != blending) return;
        Rlgl.DrawRenderBatchActive();
        if (opaque) Rlgl.DisableColorBlend();
        else Rlgl.EnableColorBlend();
        blending = !opaque;
    }

    internal static void Emit(in RecordedQuad q)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(q.Tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(q.C.R, q.C.G, q.C.B, q.C.A);
        Rlgl.TexCoord2f(q.T0.X, q.T0.Y); Rlgl.Vertex2f(q.P0.X, q.P0.Y);
        Rlgl.TexCoord2f(q.T1.X, q.T1.Y); Rlgl.Vertex2f(q.P1.X, q.P1.Y);
        Rlgl.TexCoord2f(q.T2.X, q.T2.Y); Rlgl.Vertex2f(q.P2.X, q.P2.Y);
        Rlgl.TexCoord2f(q.T3.X, q.T3.Y); Rlgl.Vertex2f(q.P3.X, q.P3.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ----- what the frame builder asks -----

    Texture2D IFrameSources.Picture(string file, bool whole) => _textures.Get(file, whole);
    IGlyphs? IFrameSources.Glyphs(FontAsset font) => _fonts.Get(font);
    uint IFrameSources.White => _white;
    uint IFrameSources.Dot => _dot.Id;
    bool IFrameSources.CanLight() => LitShaderReady();
    uint IFrameSources.Scaled(uint tex, Vector2 bl, Vector2 tl, Vector2 br, Vector2 uv0, Vector2 uv1) => ScaledPictures.For(tex, bl, tl, br, uv0, uv1);
    ClearMargins.Grid? IFrameSources.Margins(uint tex) => ClearMargins.For(tex);
    UniformRows.Band? IFrameSources.Rows(uint tex) => UniformRows.For(tex);
    bool IFrameSources.Opaque(uint tex) => OpaqueTextures.Contains(tex);

    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
        _overlay.Dispose();
        if (_dot.Id != 0) Raylib.UnloadTexture(_dot);
        if (_litLight >= 0) Raylib.UnloadShader(_lit);
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        _backdrop?.Dispose();
    }
}
