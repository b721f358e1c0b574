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
internal sealed class Renderer : IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly FontCache _fonts = new();
    private readonly List<(int order, int seq, SpriteRenderer sr)> _sprites = new(256);
    private readonly List<ParticleEffect> _worldParticles = new(16);
    private readonly List<Canvas> _canvases = new(8);
    private readonly List<SpriteRenderer> _sprites3D = new(64);
    private Canvas? _canvas;
    private bool _project;
    // A cached delegate: sorting through an IComparer would allocate one per call.
    private static readonly Comparison<(int order, int seq, SpriteRenderer sr)> SpriteOrder =
        static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq);
    private Texture2D _dot;
    private RenderTexture2D _frame;
    private Letterbox _box, _window;
    private RColor _clear;
    private readonly FrameRecord _record = new();
    private readonly OverlayCache _overlay = new();
    private SubBufferPresent? _sub;
    private Backdrop? _backdrop;
    private object? _scene;
    private int _windowWidth, _windowHeight;
    private long _lastWholeShow;
    // COUNTALONG_FULL_REDRAW=1 draws every frame whole: a check that the partial redraw misses nothing.
    private readonly bool _alwaysFull = Environment.GetEnvironmentVariable("COUNTALONG_FULL_REDRAW") == "1";
    private CameraView _view;
    private MeshRenderer? _floor;
    private uint _white;

    /// <summary>World → canvas pixels for one camera, worked out once per frame.</summary>
    private readonly struct CameraView
    {
        private readonly Vector3 _pos;
        private readonly Quaternion _inv;
        private readonly bool _ortho;
        private readonly float _sx, _sy, _near;
        public readonly Vector3 Up;

        public CameraView(Camera cam)
        {
            _pos = cam.transform.position;
            var rot = cam.transform.rotation;
            _inv = Quaternion.Inverse(rot);
            Up = Vector3.Transform(Vector3.UnitY, rot);
            _ortho = cam.orthographic;
            _near = cam.nearClipPlane;
            if (_ortho)
            {
                _sy = MathF.Max(1e-6f, cam.orthographicSize);
                _sx = _sy * Camera.Aspect;
            }
            else
            {
                _sy = MathF.Tan(cam.fieldOfView * 0.5f * Mathx.Deg2Rad);
                _sx = _sy * Camera.Aspect;
            }
        }

        public bool ToCanvas(Vector3 world, out Vector2 canvas)
        {
            var local = Vector3.Transform(world - _pos, _inv);
            float nx, ny;
            if (_ortho)
            {
                nx = local.X / _sx;
                ny = local.Y / _sy;
            }
            else
            {
                if (local.Z < _near)
                {
                    canvas = default;
                    return false;
                }
                nx = local.X / (local.Z * _sx);
                ny = local.Y / (local.Z * _sy);
            }
            canvas = new Vector2((nx + 1f) * 0.5f * Canvas.ReferenceWidth, (ny + 1f) * 0.5f * Canvas.ReferenceHeight);
            return true;
        }
    }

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

        _record.Begin();
        var cam = Camera.main;
        _clear = new RColor(0, 0, 0, 255);
        if (cam != null)
        {
            _view = new CameraView(cam);
            if (cam.clearToColor) _clear = Opaque(cam.backgroundColor);
            RecordWorld(rt, inDepth: !cam.orthographic);
            if ((Render3D.HasContent() || _sprites3D.Count > 0) && !RecordFlatCard(cam))
            {
                _record.Mark3D(Render3D.ViewOf(cam));
                Record3D();
            }
        }
        RecordCanvases();
        RecordFades(area);
        bool whole = full || fresh || _alwaysFull;
        _record.End(_clear, whole, area);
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

    /// <summary>The 3D objects of this frame with the pixels each covers, for telling what moved.</summary>
    private void Record3D()
    {
        var meshes = MeshRenderer.shown;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (!r.isActiveAndEnabled) continue;
            var m = r.transform.localToWorldMatrix;
            var (lo, hi) = Render3D.Extents(r.primitive);
            var mat = r.material;
            _record.Add3D(new Recorded3D(r, m, (int)r.primitive, mat?.color ?? EColor.white, r.sprite, mat?.textureFile, false, false, Covered(m, lo, hi)));
            // Noted as shown even where this frame does not draw it.
            if (r.sprite != null) _textures.Get(r.sprite.textureFile, whole: true);
            else if (mat?.textureFile != null) _textures.Get(mat.textureFile, whole: true);
        }
        for (int i = 0; i < _sprites3D.Count; i++)
        {
            var sr = _sprites3D[i];
            _textures.Get(sr.sprite!.textureFile, whole: true);
            var m = sr.transform.localToWorldMatrix;
            var (lo, hi) = Render3D.SpriteBox(sr.sprite!);
            _record.Add3D(new Recorded3D(sr, m, -1, sr.color, sr.sprite, null, sr.flipX, sr.flipY, Covered(m, lo, hi)));
        }
    }

    /// <summary>
    /// A lone box seen face-on through an orthographic camera (Guess the Number's airplane) shows just
    /// the lit face toward the camera: it is recorded as a picture where the 3D pass would be, drawn with
    /// the 3D shader's lighting. The frame then has no 3D pass, so no depth to clear under every dirty
    /// rectangle and no depth-tested surface, which in software GL costs several times a 2D picture.
    /// False when the 3D objects of the frame need the 3D pass.
    /// </summary>
    private bool RecordFlatCard(Camera cam)
    {
        if (!cam.orthographic || _sprites3D.Count > 0 || !LitShaderReady()) return false;
        MeshRenderer? card = null;
        var meshes = MeshRenderer.shown;
        for (int i = 0; i < meshes.Count; i++)
        {
            if (!meshes[i].isActiveAndEnabled) continue;
            if (card != null) return false;
            card = meshes[i];
        }
        if (card == null || card.primitive != PrimitiveMesh.Box) return false;
        var m = card.transform.localToWorldMatrix;
        if (!FacesCamera(m, cam.transform.forward, out var normal)) return false;

        var mat = card.material;
        uint tex = _white;
        float ux = 0, uy = 0, uw = 1, uh = 1;
        if (card.sprite is { } sprite)
        {
            var t = _textures.Get(sprite.textureFile);
            if (t.Id == 0) return true;
            tex = t.Id;
            var rc = sprite.rect;
            (ux, uy, uw, uh) = (rc.x / (float)t.Width, rc.y / (float)t.Height, rc.width / (float)t.Width, rc.height / (float)t.Height);
        }
        else if (mat?.textureFile != null)
        {
            var t = _textures.Get(mat.textureFile);
            if (t.Id != 0) tex = t.Id;
        }
        // The near face's corners; the cube mesh maps local x and y of that face straight to u and v.
        var bl = new Vector3(-0.5f, -0.5f, -0.5f);
        Vector3 ex = Vector3.UnitX, ey = Vector3.UnitY;
        if (card.sprite is { trimmed: true } cut)
        {
            bl += new Vector3(cut.shownMin, 0);
            ex *= cut.shownMax.X - cut.shownMin.X;
            ey *= cut.shownMax.Y - cut.shownMin.Y;
        }
        _view.ToCanvas(Vector3.Transform(bl, m), out var p0);
        _view.ToCanvas(Vector3.Transform(bl + ey, m), out var p1);
        _view.ToCanvas(Vector3.Transform(bl + ex + ey, m), out var p2);
        _view.ToCanvas(Vector3.Transform(bl + ex, m), out var p3);
        var light = Render3D.LightOn(normal);
        Quad(tex, p0, p1, p2, p3, new(ux, uy), new(ux, uy + uh), new(ux + uw, uy + uh), new(ux + uw, uy),
            Premultiply(mat?.color ?? EColor.white, 1f), trim: true, light: light);
        return true;
    }

    /// <summary>
    /// Whether the unit box placed by <paramref name="m"/> and seen along <paramref name="forward"/>
    /// shows only its local -z face: its depth points away from the camera, so its sides are edge-on
    /// (a mirroring matrix would turn it inside out for the culling). <paramref name="normal"/> is that
    /// face's outward normal in the world.
    /// </summary>
    internal static bool FacesCamera(in Matrix4x4 m, Vector3 forward, out Vector3 normal)
    {
        var ex = Vector3.TransformNormal(Vector3.UnitX, m);
        var ey = Vector3.TransformNormal(Vector3.UnitY, m);
        var ez = Vector3.TransformNormal(Vector3.UnitZ, m);
        var face = Vector3.Cross(ex, ey);
        normal = face.LengthSquared() > 0 ? -Vector3.Normalize(face) : default;
        float depth = ez.Length();
        if (depth < 1e-6f || Vector3.Dot(ez, forward) <= 0 || Vector3.Cross(ez / depth, forward).Length() > 1e-4f) return false;
        return Vector3.Dot(face, ez) > 0;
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

    /// <summary>The target pixels a local box seen through the camera can cover; everything when part of it is behind the camera.</summary>
    private PixelBounds Covered(in Matrix4x4 m, Vector3 lo, Vector3 hi)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
            if (!_view.ToCanvas(Vector3.Transform(corner, m), out var c)) return PixelBounds.Around(float.NaN, 0, 0, 0);
            var w = _box.ToWindow(c);
            x0 = MathF.Min(x0, w.X); y0 = MathF.Min(y0, w.Y);
            x1 = MathF.Max(x1, w.X); y1 = MathF.Max(y1, w.Y);
        }
        // Lit surfaces and blending reach a little past the corners' outline.
        return PixelBounds.Around(x0 - 2, y0 - 2, x1 + 2, y1 + 2);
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
            sky = _clear;
        }
        else if (!covered || _record.Has3D) Backdrop.Clear(_clear);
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

    // ----- world -----

    /// <summary>
    /// Sprites and particles of the world (not of canvases). With <paramref name="inDepth"/> the
    /// sprites are handed to the 3D pass instead of being drawn here.
    /// </summary>
    private void RecordWorld(Runtime rt, bool inDepth)
    {
        _sprites.Clear();
        _sprites3D.Clear();
        _worldParticles.Clear();
        var roots = rt.Scenes.ActiveScene.GetRootGameObjects();
        int seq = 0;
        for (int i = 0; i < roots.Count; i++) CollectWorld(roots[i], ref seq);
        if (_sprites.Count > 1) _sprites.Sort(SpriteOrder);
        if (inDepth)
            for (int i = 0; i < _sprites.Count; i++) _sprites3D.Add(_sprites[i].sr);
        else
            for (int i = 0; i < _sprites.Count; i++) DrawSprite(_sprites[i].sr);
        for (int i = 0; i < _worldParticles.Count; i++) DrawParticles(_worldParticles[i], world: true, 1f);
    }

    private void CollectWorld(GameObject go, ref int seq)
    {
        if (!go.activeSelf || go.isDestroyed) return;
        // A canvas's tree is UI, drawn with its canvas.
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null && canvas.enabled) return;
        var sr = go.GetComponent<SpriteRenderer>();
        if (sr != null && sr.enabled && sr.sprite != null) _sprites.Add((sr.sortingOrder, seq++, sr));
        var pe = go.GetComponent<ParticleEffect>();
        if (pe != null && pe.enabled && pe.particleCount > 0) _worldParticles.Add(pe);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) CollectWorld(t.GetChild(i).gameObject, ref seq);
    }

    private void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.sprite!;
        var tex = _textures.Get(sprite.textureFile);
        if (tex.Id == 0) return;
        var size = sprite.worldSize;
        var pivot = sprite.pivot;
        float x0 = -pivot.X * size.X, x1 = x0 + size.X;
        float y0 = -pivot.Y * size.Y, y1 = y0 + size.Y;
        var m = sr.transform.localToWorldMatrix;
        if (!_view.ToCanvas(Vector3.Transform(new Vector3(x0, y0, 0), m), out var bl)) return;
        if (!_view.ToCanvas(Vector3.Transform(new Vector3(x0, y1, 0), m), out var tl)) return;
        if (!_view.ToCanvas(Vector3.Transform(new Vector3(x1, y1, 0), m), out var tr)) return;
        if (!_view.ToCanvas(Vector3.Transform(new Vector3(x1, y0, 0), m), out var br)) return;
        var (u0, v0, u1, v1) = sprite.trimmed ? sprite.FullUV(tex.Width, tex.Height) : UV(sprite, tex);
        Vector2 lo = sprite.shownMin, hi = sprite.shownMax;
        if (sr.flipX) (u0, u1, lo.X, hi.X) = (u1, u0, 1f - hi.X, 1f - lo.X);
        if (sr.flipY) (v0, v1, lo.Y, hi.Y) = (v1, v0, 1f - hi.Y, 1f - lo.Y);
        if (sprite.trimmed) QuadPart(tex.Id, bl, tl, tr, br, u0, v0, u1, v1, lo, hi, Premultiply(sr.color, 1f), mapped: false);
        else Quad(tex.Id, bl, tl, tr, br, new(u0, v1), new(u0, v0), new(u1, v0), new(u1, v1), Premultiply(sr.color, 1f), trim: true);
    }

    // ----- canvases -----

    private void RecordCanvases()
    {
        Canvas.CollectRoots(_canvases);
        var cam = Camera.main;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            _project = c.renderMode == RenderMode.WorldSpace;
            // A world canvas needs a camera to be seen through.
            if (_project && cam == null) continue;
            _canvas = c;
            DrawElement(c.gameObject, 1f);
        }
        _canvas = null;
        _project = false;
    }

    private void DrawElement(GameObject go, float alpha)
    {
        if (!go.activeSelf || go.isDestroyed) return;
        var group = go.GetComponent<UIGroup>();
        if (group != null && group.enabled) alpha *= group.alpha;
        if (alpha <= 0f) return;
        var img = go.GetComponent<EImage>();
        if (img != null && img.enabled) DrawImage(img, alpha);
        var text = go.GetComponent<Text>();
        if (text != null && text.enabled) DrawText(text, alpha);
        var pe = go.GetComponent<ParticleEffect>();
        if (pe != null && pe.enabled && pe.particleCount > 0) DrawParticles(pe, world: _project, alpha);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) DrawElement(t.GetChild(i).gameObject, alpha);
    }

    private void DrawImage(EImage img, float alpha)
    {
        var rect = img.gameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        var (min, max) = rect.rect;
        if (max.X - min.X <= 0 || max.Y - min.Y <= 0) return;
        var color = img.color;
        var button = img.gameObject.GetComponent<Button>();
        if (button != null) color *= button.CurrentTint;
        var c = Premultiply(color, alpha);
        if (c.A == 0) return;

        uint tex = _white;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1, texWidth = 1, texHeight = 1;
        var sprite = img.sprite;
        if (sprite != null)
        {
            var t = _textures.Get(sprite.textureFile);
            if (t.Id == 0) return;
            tex = t.Id;
            (texWidth, texHeight) = (t.Width, t.Height);
            (u0, v0, u1, v1) = UV(sprite, t);
            if (img.preserveAspect && sprite.fullHeight > 0)
            {
                float aspect = sprite.fullWidth / (float)sprite.fullHeight;
                float w = max.X - min.X, h = max.Y - min.Y;
                if (w / h > aspect)
                {
                    float nw = h * aspect, cx = (min.X + max.X) * 0.5f;
                    min.X = cx - nw * 0.5f;
                    max.X = cx + nw * 0.5f;
                }
                else
                {
                    float nh = w / aspect, cy = (min.Y + max.Y) * 0.5f;
                    min.Y = cy - nh * 0.5f;
                    max.Y = cy + nh * 0.5f;
                }
            }
        }

        // A trimmed picture: the quads below span the full picture and are cut to the part it shows.
        var shown = new Shown(false, min, max);
        if (sprite is { trimmed: true })
        {
            (u0, v0, u1, v1) = sprite.FullUV(texWidth, texHeight);
            shown = new Shown(true, min + (max - min) * sprite.shownMin, min + (max - min) * sprite.shownMax);
        }

        var m = _canvas!.ElementMatrix(img.transform);
        float fill = img.fillAmount;
        switch (img.fillMethod)
        {
            case ImageFill.Horizontal when fill < 1f:
            {
                if (fill <= 0f) return;
                float cut = min.X + (max.X - min.X) * (img.fillFromEnd ? 1f - fill : fill);
                float uc = u0 + (u1 - u0) * (img.fillFromEnd ? 1f - fill : fill);
                if (img.fillFromEnd) ShownQuad(shown, m, tex, cut, min.Y, max.X, max.Y, uc, v0, u1, v1, c);
                else ShownQuad(shown, m, tex, min.X, min.Y, cut, max.Y, u0, v0, uc, v1, c);
                return;
            }
            case ImageFill.Vertical when fill < 1f:
            {
                if (fill <= 0f) return;
                // Local y runs up while texture v runs down.
                float k = img.fillFromEnd ? 1f - fill : fill;
                float cut = min.Y + (max.Y - min.Y) * k;
                float vc = v1 + (v0 - v1) * k;
                if (img.fillFromEnd) ShownQuad(shown, m, tex, min.X, cut, max.X, max.Y, u0, v0, u1, vc, c);
                else ShownQuad(shown, m, tex, min.X, min.Y, max.X, cut, u0, vc, u1, v1, c);
                return;
            }
            case ImageFill.Radial360 when fill < 1f:
                if (fill <= 0f) return;
                DrawRadial(shown, m, tex, min, max, u0, v0, u1, v1, fill, img.fillFromEnd, c);
                return;
            default:
                ShownQuad(shown, m, tex, min.X, min.Y, max.X, max.Y, u0, v0, u1, v1, c);
                return;
        }
    }

    // Corner directions of the unit square, clockwise from the top centre.
    private static readonly float[] RadialBreaks = { 0f, 45f, 135f, 225f, 315f, 360f };

    /// <summary>
    /// The part of the picture swept clockwise from 12 o'clock by <paramref name="fill"/> of a turn
    /// (counter-clockwise with <paramref name="fromEnd"/>), as a fan whose every triangle ends on one edge.
    /// </summary>
    private void DrawRadial(Shown shown, Matrix4x4 m, uint tex, Vector2 min, Vector2 max, float u0, float v0, float u1, float v1, float fill, bool fromEnd, RColor c)
    {
        float end = fill * 360f;
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        // The shown part of a trimmed picture in the fan's own units (-1..1 across the rectangle).
        Vector2 lo = (shown.Min - centre) / half, hi = (shown.Max - centre) / half;
        var prev = RadialPoint(0f);
        for (int i = 1; i < RadialBreaks.Length; i++)
        {
            float a = MathF.Min(RadialBreaks[i], end);
            var next = RadialPoint(a);
            Triangle(Vector2.Zero, prev, next);
            prev = next;
            if (RadialBreaks[i] >= end) break;
        }

        void Triangle(Vector2 n0, Vector2 n1, Vector2 n2)
        {
            if (fromEnd)
            {
                n1.X = -n1.X;
                n2.X = -n2.X;
            }
            var p0 = ToWindow(m, centre + n0 * half);
            var p1 = ToWindow(m, centre + n1 * half);
            var p2 = ToWindow(m, centre + n2 * half);
            if (!shown.Cut)
            {
                Quad(tex, p0, p1, p2, p2, Uv(n0), Uv(n1), Uv(n2), Uv(n2), c, mapped: true);
                return;
            }
            // The cut corners are placed by the whole triangle's own map, as the library draws it.
            Span<Vector2> corners = stackalloc Vector2[3] { n0, n1, n2 };
            Span<Vector2> part = stackalloc Vector2[ClipMaxCorners];
            int count = ClipToBox(corners, lo, hi, part);
            var a = Place(part[0]);
            for (int k = 2; k < count; k++)
            {
                var q1 = Place(part[k - 1]);
                var q2 = Place(part[k]);
                Quad(tex, a, q1, q2, q2, Uv(part[0]), Uv(part[k - 1]), Uv(part[k]), Uv(part[k]), c, mapped: true);
            }

            Vector2 Place(Vector2 n)
            {
                var w = Barycentric(n, n0, n1, n2);
                return p0 * w.X + p1 * w.Y + p2 * w.Z;
            }
        }

        Vector2 Uv(Vector2 n) => new(u0 + (u1 - u0) * (n.X + 1f) * 0.5f, v1 + (v0 - v1) * (n.Y + 1f) * 0.5f);
    }

    /// <summary>The part of an image's rectangle its picture shows; <see cref="Cut"/> when it is less than the whole (a trimmed picture).</summary>
    private readonly record struct Shown(bool Cut, Vector2 Min, Vector2 Max);

    /// <summary>
    /// <see cref="LocalQuad"/> of a rectangle of the image's full picture, cut to the part the picture shows;
    /// texture coordinates keep their mapping, so what is left looks as before.
    /// </summary>
    private void ShownQuad(in Shown shown, in Matrix4x4 m, uint tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RColor c)
    {
        if (shown.Cut && _project)
        {
            // Seen through the camera the corners need not form a parallelogram: cut in the window.
            var lo = new Vector2(Math.Clamp((shown.Min.X - x0) / (x1 - x0), 0f, 1f), Math.Clamp((shown.Min.Y - y0) / (y1 - y0), 0f, 1f));
            var hi = new Vector2(Math.Clamp((shown.Max.X - x0) / (x1 - x0), 0f, 1f), Math.Clamp((shown.Max.Y - y0) / (y1 - y0), 0f, 1f));
            if (lo.X >= hi.X || lo.Y >= hi.Y) return;
            _behind = false;
            var bl = ToWindow(m, new(x0, y0));
            var tl = ToWindow(m, new(x0, y1));
            var tr = ToWindow(m, new(x1, y1));
            var br = ToWindow(m, new(x1, y0));
            if (!_behind) QuadPart(tex, bl, tl, tr, br, u0, v0, u1, v1, lo, hi, c, mapped: true);
            return;
        }
        if (shown.Cut && !CutToShown(shown.Min, shown.Max, ref x0, ref y0, ref x1, ref y1, ref u0, ref v0, ref u1, ref v1)) return;
        LocalQuad(m, tex, x0, y0, x1, y1, u0, v0, u1, v1, c);
    }

    /// <summary>
    /// Records the part <paramref name="lo"/>..<paramref name="hi"/> (fractions of the quad from its
    /// bottom-left corner, y up) of a picture quad given as for <see cref="Quad"/> with trim, every
    /// pixel at the texture coordinate the whole quad gives it.
    /// </summary>
    private void QuadPart(uint tex, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, float u0, float v0, float u1, float v1, Vector2 lo, Vector2 hi, RColor c, bool mapped)
    {
        Span<Vector2> at = stackalloc Vector2[QuadPartMax];
        Span<Vector2> frac = stackalloc Vector2[QuadPartMax];
        int n = SplitQuad(bl, tl, tr, br, lo, hi, at, frac);
        if (n < 0)
        {
            Quad(tex, at[0], at[1], at[2], at[3], Uv(frac[0]), Uv(frac[1]), Uv(frac[2]), Uv(frac[3]), c, mapped, trim: true);
            return;
        }
        for (int k = 0; k + 2 < n; k += 3)
            Quad(tex, at[k], at[k + 1], at[k + 2], at[k + 2], Uv(frac[k]), Uv(frac[k + 1]), Uv(frac[k + 2]), Uv(frac[k + 2]), c, mapped);

        Vector2 Uv(Vector2 f) => new(u0 + (u1 - u0) * f.X, v1 + (v0 - v1) * f.Y);
    }

    internal const int QuadPartMax = 18;

    /// <summary>
    /// The part <paramref name="lo"/>..<paramref name="hi"/> (fractions from the bottom-left, y up) of the quad
    /// bl, tl, tr, br. A parallelogram maps affinely: its part is one quad, its corners go into
    /// <paramref name="at"/> in the same order and -1 is returned. Any other quad the library draws as the
    /// triangles (bl, tl, tr) and (bl, tr, br), each with a map of its own: the part is split along that
    /// diagonal and placed by each triangle's map, and the triangles' corners are returned (a multiple of
    /// 3). <paramref name="frac"/> gets each corner's fractions of the whole quad.
    /// </summary>
    internal static int SplitQuad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 lo, Vector2 hi, Span<Vector2> at, Span<Vector2> frac)
    {
        var ex = br - bl;
        var ey = tl - bl;
        if (MathF.Abs(bl.X + tr.X - tl.X - br.X) <= 0.01f && MathF.Abs(bl.Y + tr.Y - tl.Y - br.Y) <= 0.01f)
        {
            frac[0] = lo; frac[1] = new(lo.X, hi.Y); frac[2] = hi; frac[3] = new(hi.X, lo.Y);
            for (int k = 0; k < 4; k++) at[k] = bl + frac[k].X * ex + frac[k].Y * ey;
            return -1;
        }
        // The box's corners counter-clockwise from its bottom-left, cut by the diagonal s = t into the part
        // above it (triangle bl, tl, tr) and below it (bl, tr, br). Crossings lie on the diagonal exactly.
        Span<Vector2> box = [lo, new(hi.X, lo.Y), hi, new(lo.X, hi.Y)];
        Span<Vector2> above = stackalloc Vector2[6], below = stackalloc Vector2[6];
        int na = 0, nb = 0;
        for (int i = 0; i < 4; i++)
        {
            var p = box[i];
            var q = box[(i + 1) % 4];
            float dp = p.Y - p.X, dq = q.Y - q.X;
            if (dp >= 0) above[na++] = p;
            if (dp <= 0) below[nb++] = p;
            if ((dp > 0 && dq < 0) || (dp < 0 && dq > 0))
            {
                // Box edges are level or upright: the crossing is where the edge's fixed coordinate meets s = t.
                float d = p.Y == q.Y ? p.Y : p.X;
                above[na++] = new(d, d);
                below[nb++] = new(d, d);
            }
        }
        int n = 0;
        Fan(above, na, true, at, frac, ref n);
        Fan(below, nb, false, at, frac, ref n);
        return n;

        void Fan(Span<Vector2> poly, int count, bool upper, Span<Vector2> at, Span<Vector2> frac, ref int n)
        {
            for (int k = 2; k < count; k++)
            {
                Put(poly[0], upper, at, frac, ref n);
                Put(poly[k - 1], upper, at, frac, ref n);
                Put(poly[k], upper, at, frac, ref n);
            }
        }

        void Put(Vector2 f, bool upper, Span<Vector2> at, Span<Vector2> frac, ref int n)
        {
            // On the diagonal both maps agree; one formula keeps the shared corners identical.
            at[n] = f.X == f.Y ? bl + f.X * (tr - bl)
                : upper ? bl + f.X * (tr - tl) + f.Y * (tl - bl)
                : bl + f.X * (br - bl) + f.Y * (tr - br);
            frac[n++] = f;
        }
    }

    /// <summary>The weights of <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/> that make <paramref name="p"/>.</summary>
    internal static Vector3 Barycentric(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var e0 = b - a;
        var e1 = c - a;
        var e2 = p - a;
        float d = e0.X * e1.Y - e1.X * e0.Y;
        if (MathF.Abs(d) < 1e-12f) return new Vector3(1, 0, 0);
        float wb = (e2.X * e1.Y - e1.X * e2.Y) / d, wc = (e0.X * e2.Y - e2.X * e0.Y) / d;
        return new Vector3(1 - wb - wc, wb, wc);
    }

    /// <summary>
    /// Cuts the rectangle <paramref name="x0"/>..<paramref name="x1"/> × <paramref name="y0"/>..<paramref name="y1"/>
    /// (y up; <paramref name="v0"/> on the top edge) to the box <paramref name="min"/>..<paramref name="max"/>,
    /// its texture coordinates with it; false when nothing is left.
    /// </summary>
    internal static bool CutToShown(Vector2 min, Vector2 max, ref float x0, ref float y0, ref float x1, ref float y1,
        ref float u0, ref float v0, ref float u1, ref float v1)
    {
        float a = MathF.Max(x0, min.X), b = MathF.Min(x1, max.X);
        float lo = MathF.Max(y0, min.Y), hi = MathF.Min(y1, max.Y);
        if (a >= b || lo >= hi) return false;
        (u0, u1) = (Lerp(u0, u1, (a - x0) / (x1 - x0)), Lerp(u0, u1, (b - x0) / (x1 - x0)));
        (v1, v0) = (Lerp(v1, v0, (lo - y0) / (y1 - y0)), Lerp(v1, v0, (hi - y0) / (y1 - y0)));
        (x0, x1, y0, y1) = (a, b, lo, hi);
        return true;

        static float Lerp(float p, float q, float t) => p + (q - p) * t;
    }

    internal const int ClipMaxCorners = 8;

    /// <summary>
    /// Cuts a convex polygon to the box <paramref name="lo"/>..<paramref name="hi"/>; the corners left go
    /// into <paramref name="result"/> (at least <see cref="ClipMaxCorners"/> long) in the same turning order.
    /// Returns their count, below 3 when nothing is left.
    /// </summary>
    internal static int ClipToBox(ReadOnlySpan<Vector2> polygon, Vector2 lo, Vector2 hi, Span<Vector2> result)
    {
        Span<Vector2> a = stackalloc Vector2[ClipMaxCorners], b = stackalloc Vector2[ClipMaxCorners];
        polygon.CopyTo(a);
        int n = polygon.Length;
        n = Side(a, n, b, 0, lo.X, true);
        n = Side(b, n, a, 0, hi.X, false);
        n = Side(a, n, b, 1, lo.Y, true);
        n = Side(b, n, a, 1, hi.Y, false);
        a[..n].CopyTo(result);
        return n;

        // Keeps the part of the polygon with coordinate `axis` above (or below) `limit`.
        static int Side(Span<Vector2> from, int count, Span<Vector2> into, int axis, float limit, bool above)
        {
            int kept = 0;
            for (int i = 0; i < count; i++)
            {
                var p = from[i];
                var q = from[(i + 1) % count];
                float dp = (axis == 0 ? p.X : p.Y) - limit, dq = (axis == 0 ? q.X : q.Y) - limit;
                if (!above) (dp, dq) = (-dp, -dq);
                if (dp >= 0 && kept < ClipMaxCorners) into[kept++] = p;
                if ((dp >= 0) != (dq >= 0) && kept < ClipMaxCorners) into[kept++] = p + (q - p) * (dp / (dp - dq));
            }
            return kept;
        }
    }

    /// <summary>Where the ray at <paramref name="degrees"/> clockwise from up leaves the square [-1, 1]².</summary>
    internal static Vector2 RadialPoint(float degrees)
    {
        float r = degrees * Mathx.Deg2Rad;
        float x = MathF.Sin(r), y = MathF.Cos(r);
        float k = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        return new Vector2(x / k, y / k);
    }

    private void DrawText(Text text, float alpha)
    {
        var font = text.EffectiveFont;
        if (font == null)
        {
            Log.Once("text-no-font", "text: no font to draw with");
            return;
        }
        var atlas = _fonts.Get(font);
        if (atlas == null) return;
        var c = Premultiply(text.color, alpha);
        if (c.A == 0) return;
        var rect = text.gameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        var lines = text.lines;
        if (lines.Count == 0) return;
        float size = text.renderedFontSize;
        float lineH = text.lineHeight;
        var (min, max) = rect.rect;
        float total = lines.Count * lineH;
        var align = text.alignment;
        float top = align switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => max.Y,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => (min.Y + max.Y) * 0.5f + total * 0.5f,
            _ => min.Y + total,
        };
        int column = (int)align % 3;
        float baselineDrop = (font.LineGap * 0.5f + font.Ascent) * size;
        var m = _canvas!.ElementMatrix(text.transform);
        var tex = atlas.Texture;
        float tw = tex.Width, th = tex.Height;
        string s = text.text;

        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float pen = column switch
            {
                0 => min.X,
                1 => (min.X + max.X) * 0.5f - line.Width * 0.5f,
                _ => max.X - line.Width,
            };
            float baseline = top - li * lineH - baselineDrop;
            int endIndex = Math.Min(s.Length, line.Start + line.Length);
            for (int i = line.Start; i < endIndex; i++)
            {
                int cp = s[i];
                if (char.IsHighSurrogate(s[i]) && i + 1 < endIndex && char.IsLowSurrogate(s[i + 1]))
                {
                    cp = char.ConvertToUtf32(s[i], s[i + 1]);
                    i++;
                }
                if (cp < 0x20) continue;
                if (cp != ' ' && atlas.TryGet(cp, out var g) && g.Width > 0)
                {
                    float x0 = pen + g.Left * size, x1 = x0 + g.Width * size;
                    float y1 = baseline + g.Top * size, y0 = y1 - g.Height * size;
                    var src = g.Source;
                    LocalQuad(m, tex.Id, x0, y0, x1, y1, src.X / tw, src.Y / th, (src.X + src.Width) / tw, (src.Y + src.Height) / th, c);
                }
                pen += font.Advance(cp) * size;
            }
        }
    }

    // ----- particles and fades -----

    private void DrawParticles(ParticleEffect pe, bool world, float alpha)
    {
        uint tex = _dot.Id;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        // The drawn part of each particle's square, from -1 to 1 across it (y up).
        Vector2 lo = -Vector2.One, hi = Vector2.One;
        if (pe.sprite != null)
        {
            var t = _textures.Get(pe.sprite.textureFile);
            if (t.Id != 0)
            {
                tex = t.Id;
                (u0, v0, u1, v1) = UV(pe.sprite, t);
                if (pe.sprite.trimmed) (lo, hi) = (pe.sprite.shownMin * 2f - Vector2.One, pe.sprite.shownMax * 2f - Vector2.One);
            }
        }
        var particles = pe.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var (color, size) = pe.Look(p);
            var c = Premultiply(color, alpha);
            if (c.A == 0 || size <= 0) continue;
            Vector2 centre;
            float half;
            if (world)
            {
                if (!_view.ToCanvas(p.position, out centre)) continue;
                if (!_view.ToCanvas(p.position + _view.Up * (size * 0.5f), out var edge)) continue;
                half = Vector2.Distance(centre, edge);
            }
            else
            {
                centre = new Vector2(p.position.X, p.position.Y);
                half = size * 0.5f;
            }
            float r = p.rotation * Mathx.Deg2Rad;
            var ax = new Vector2(MathF.Cos(r), MathF.Sin(r)) * half;
            var ay = new Vector2(-ax.Y, ax.X);
            Quad(tex, centre + lo.X * ax + lo.Y * ay, centre + lo.X * ax + hi.Y * ay, centre + hi.X * ax + hi.Y * ay, centre + hi.X * ax + lo.Y * ay,
                new(u0, v1), new(u0, v0), new(u1, v0), new(u1, v1), c, trim: true);
        }
    }

    private void RecordFades(in PixelBounds area)
    {
        var fades = ScreenFade.Active;
        for (int i = 0; i < fades.Count; i++)
        {
            var f = fades[i];
            var c = Premultiply(f.color, f.alpha);
            if (c.A == 0) continue;
            float x0 = area.X0, y0 = area.Y0, x1 = area.X1, y1 = area.Y1;
            Quad(_white, new(x0, y1), new(x0, y0), new(x1, y0), new(x1, y1), default, default, default, default, c, mapped: true);
        }
    }

    // ----- quads -----

    private static (float u0, float v0, float u1, float v1) UV(Sprite sprite, Texture2D tex)
    {
        float tw = tex.Width, th = tex.Height;
        var r = sprite.rect;
        return (r.x / tw, r.y / th, (r.x + r.width) / tw, (r.y + r.height) / th);
    }

    private static RColor Premultiply(EColor c, float alpha)
    {
        float a = Mathx.Clamp01(c.a * alpha);
        return new RColor(ToByte(c.r * a), ToByte(c.g * a), ToByte(c.b * a), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)(Mathx.Clamp01(v) * 255f + 0.5f);

    private static RColor Opaque(EColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), (byte)255);

    /// <summary>An element's local point in window pixels: through the camera on a world canvas, directly on a screen canvas.</summary>
    private Vector2 ToWindow(in Matrix4x4 m, Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local, 0), m);
        if (!_project) return _box.ToWindow(new Vector2(w.X, w.Y));
        if (!_view.ToCanvas(w, out var c)) _behind = true;
        return _box.ToWindow(c);
    }

    // Set when a corner of the quad being built lies behind the camera; the quad is then dropped.
    private bool _behind;

    /// <summary>An axis-aligned rectangle of an element's local space (y up); v0 is the texture row of the top edge.</summary>
    private void LocalQuad(in Matrix4x4 m, uint tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RColor c)
    {
        _behind = false;
        var p0 = ToWindow(m, new(x0, y0));
        var p1 = ToWindow(m, new(x0, y1));
        var p2 = ToWindow(m, new(x1, y1));
        var p3 = ToWindow(m, new(x1, y0));
        if (_behind) return;
        Quad(tex, p0, p1, p2, p3, new(u0, v1), new(u0, v0), new(u1, v0), new(u1, v1), c, mapped: true, trim: true);
    }

    /// <summary>
    /// Records a textured quad; corners in canvas pixels, or in target pixels when <paramref name="mapped"/>.
    /// With <paramref name="trim"/> the quad is a picture rectangle (corners bottom-left, top-left,
    /// top-right, bottom-right; texture coordinates (u0, v1), (u0, v0), (u1, v0), (u1, v1)) and is cut
    /// down to the part of the picture that can show.
    /// </summary>
    private void Quad(uint tex, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, RColor c, bool mapped = false, bool trim = false,
        Vector3? light = null)
    {
        if (!mapped)
        {
            p0 = _box.ToWindow(p0);
            p1 = _box.ToWindow(p1);
            p2 = _box.ToWindow(p2);
            p3 = _box.ToWindow(p3);
        }
        tex = ScaledPictures.For(tex, p0, p1, p3, t1, t3);
        if (trim && !_noTrim && ClearMargins.For(tex) is { } grid)
        {
            float u0 = t1.X, v0 = t1.Y, u1 = t3.X, v1 = t3.Y;
            if (!Trim(grid, ref p0, ref p1, ref p2, ref p3, ref u0, ref v0, ref u1, ref v1)) return;
            t0 = new(u0, v1); t1 = new(u0, v0); t2 = new(u1, v0); t3 = new(u1, v1);
        }
        // Its band of one-colour rows counts only where the picture covers what is under it.
        var rows = trim && !_noRows && c.A == 255 && light == null && UniformRows.For(tex) is { } band
            ? UniformRows.Pixels(band, p0, p1, p2, p3, t0, t1, t2, t3)
            : default;
        _record.Add(new RecordedQuad(tex, p0, p1, p2, p3, t0, t1, t2, t3, c, c.A == 255 && OpaqueTextures.Contains(tex), light, rows));
    }

    // COUNTALONG_NO_ROWS=1 shades every pixel of pictures with one-colour rows, to compare.
    private readonly bool _noRows = Environment.GetEnvironmentVariable("COUNTALONG_NO_ROWS") == "1";

    // COUNTALONG_NO_TRIM=1 draws pictures with their clear margins, to compare.
    private readonly bool _noTrim = Environment.GetEnvironmentVariable("COUNTALONG_NO_TRIM") == "1";

    /// <summary>
    /// Cuts a picture quad (see <see cref="Quad"/>) down to the part of its texture rectangle that lies
    /// near shown texels; false when none does. Only parallelograms are cut: their texture mapping is
    /// affine, so every pixel left keeps its texture coordinate and looks exactly as before.
    /// </summary>
    internal static bool Trim(ClearMargins.Grid grid, ref Vector2 bl, ref Vector2 tl, ref Vector2 tr, ref Vector2 br,
        ref float u0, ref float v0, ref float u1, ref float v1)
    {
        var ex = br - bl;
        var ey = tl - bl;
        if (MathF.Abs(bl.X + tr.X - tl.X - br.X) > 0.01f || MathF.Abs(bl.Y + tr.Y - tl.Y - br.Y) > 0.01f) return true;
        float lx = ex.Length(), ly = ey.Length();
        float tu0 = u0 * grid.Width, tu1 = u1 * grid.Width, tv0 = v0 * grid.Height, tv1 = v1 * grid.Height;
        if (lx < 1e-3f || ly < 1e-3f || tu0 == tu1 || tv0 == tv1) return true;
        float texelsPerPixel = MathF.Max(MathF.Abs(tu1 - tu0) / lx, MathF.Abs(tv1 - tv0) / ly);
        int x0 = (int)MathF.Floor(MathF.Min(tu0, tu1)), x1 = (int)MathF.Ceiling(MathF.Max(tu0, tu1));
        int y0 = (int)MathF.Floor(MathF.Min(tv0, tv1)), y1 = (int)MathF.Ceiling(MathF.Max(tv0, tv1));
        var cut = grid.Trim(x0, y0, x1, y1, ClearMargins.Reach(texelsPerPixel));
        if (cut.IsEmpty) return false;
        if (cut.X0 <= x0 && cut.X1 >= x1 && cut.Y0 <= y0 && cut.Y1 >= y1) return true;
        // Fractions along the quad: s from the u0 side to the u1 side, t from the bottom (v1) to the top (v0).
        float sa = Mathx.Clamp01((cut.X0 - tu0) / (tu1 - tu0)), sb = Mathx.Clamp01((cut.X1 - tu0) / (tu1 - tu0));
        if (sa > sb) (sa, sb) = (sb, sa);
        float ta = Mathx.Clamp01((cut.Y0 - tv1) / (tv0 - tv1)), tb = Mathx.Clamp01((cut.Y1 - tv1) / (tv0 - tv1));
        if (ta > tb) (ta, tb) = (tb, ta);
        var o = bl;
        bl = o + sa * ex + ta * ey;
        br = o + sb * ex + ta * ey;
        tl = o + sa * ex + tb * ey;
        tr = o + sb * ex + tb * ey;
        float nu0 = u0 + (u1 - u0) * sa, nu1 = u0 + (u1 - u0) * sb;
        float nv1 = v1 + (v0 - v1) * ta, nv0 = v1 + (v0 - v1) * tb;
        (u0, u1, v0, v1) = (nu0, nu1, nv0, nv1);
        return true;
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
