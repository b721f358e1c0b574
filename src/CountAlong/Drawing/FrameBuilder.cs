using System.Numerics;
using CountAlong.Engine;
using Raylib_cs;
using static CountAlong.Drawing.QuadGeometry;
using EColor = CountAlong.Engine.Color;
using EImage = CountAlong.Engine.Image;
using RColor = Raylib_cs.Color;

namespace CountAlong.Drawing;

/// <summary>A font's glyphs as the frame builder places them: where each lies in the atlas picture.</summary>
internal interface IGlyphs
{
    TextureRecord Picture { get; }
    bool TryGet(int codepoint, out FontAtlas.Glyph glyph);
}

/// <summary>
/// What building a frame asks of pictures and fonts. The window's caches answer with GL textures; a
/// test answers from a table, so a frame can be built without a window.
/// </summary>
internal interface IFrameSources
{
    /// <summary>The picture of <paramref name="file"/> (id 0 while it is not ready); <paramref name="whole"/> notes it as shown at full size.</summary>
    TextureRecord Picture(string file, bool whole = false);
    IGlyphs? Glyphs(FontAsset font);
    /// <summary>A white texel, for flat colours.</summary>
    TextureRecord White { get; }
    /// <summary>A soft white disc for particles without a picture.</summary>
    TextureRecord Dot { get; }
    /// <summary>Whether pictures can be drawn with the 3D pass's lighting.</summary>
    bool CanLight();
    /// <summary>The texture to draw a picture quad from at the size it is drawn (a smaller copy, or the picture itself).</summary>
    TextureRecord Scaled(TextureRecord tex, Vector2 bl, Vector2 tl, Vector2 br, Vector2 uv0, Vector2 uv1);
}

/// <summary>
/// Turns the scene into a <see cref="FrameRecord"/>: the world seen by the main camera (background,
/// sprites, particles), the place of the 3D pass and its objects with the pixels each covers, the
/// world canvases seen through the camera, the screen canvases over them, and the screen fades over
/// everything. Everything 2D is a textured quad with premultiplied colours, mapped canvas pixels →
/// letterbox. No GL: pictures and glyphs come through <see cref="IFrameSources"/>.
/// </summary>
internal sealed class FrameBuilder
{
    private readonly IFrameSources _sources;
    private readonly FrameRecord _record;
    private readonly List<(int order, int seq, SpriteRenderer sr)> _sprites = new(256);
    private readonly List<ParticleEffect> _worldParticles = new(16);
    private readonly List<Canvas> _canvases = new(8);
    private readonly List<SpriteRenderer> _sprites3D = new(64);
    private Canvas? _canvas;
    private bool _project;
    // A cached delegate: sorting through an IComparer would allocate one per call.
    private static readonly Comparison<(int order, int seq, SpriteRenderer sr)> SpriteOrder =
        static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq);
    private Letterbox _box;
    // The letterbox in target pixels: a quad within it is drawn by GL as it is, without being cut at the target's edge.
    private PixelBounds _area;
    private RColor _clear;
    private CameraView _view;

    public FrameBuilder(IFrameSources sources, FrameRecord record, DrawingSwitches? switches = null)
    {
        _sources = sources;
        _record = record;
        var s = switches ?? new DrawingSwitches();
        (_flatCard, _trim, _rows) = (s.FlatCard, s.Trim, s.Rows);
    }

    private readonly bool _flatCard, _trim, _rows;

    /// <summary>The colour under everything of the frame last built: the camera's background, or black.</summary>
    public RColor Clear => _clear;

    /// <summary>
    /// Records the frame of the active scene into the record, in the pixels of <paramref name="box"/>;
    /// <paramref name="area"/> is the letterbox in target pixels, and <paramref name="whole"/> marks it
    /// all as to be drawn.
    /// </summary>
    public void Build(Runtime rt, Letterbox box, in PixelBounds area, bool whole)
    {
        _box = box;
        _area = area;
        _record.Begin();
        var cam = Camera.main;
        _clear = new RColor(0, 0, 0, 255);
        if (cam != null)
        {
            _view = new CameraView(cam);
            if (cam.clearToColor) _clear = Opaque(cam.backgroundColor);
            RecordWorld(rt, inDepth: !cam.orthographic);
            if ((Scene3D.HasContent() || _sprites3D.Count > 0) && !(_flatCard && RecordFlatCard(cam)))
            {
                _record.Mark3D(Scene3D.ViewOf(cam));
                Record3D();
            }
        }
        RecordCanvases();
        RecordFades(area);
        _record.End(_clear, whole, area);
    }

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

    /// <summary>The 3D objects of this frame with the pixels each covers, for telling what moved.</summary>
    private void Record3D()
    {
        var meshes = MeshRenderer.shown;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (!r.isActiveAndEnabled) continue;
            var m = r.transform.localToWorldMatrix;
            var (lo, hi) = Scene3D.Extents(r.primitive);
            var mat = r.material;
            _record.Add3D(new Recorded3D(r, m, (int)r.primitive, mat?.color ?? EColor.white, r.sprite, mat?.textureFile, false, false, Covered(m, lo, hi)));
            // Noted as shown even where this frame does not draw it.
            if (r.sprite != null) _sources.Picture(r.sprite.textureFile, whole: true);
            else if (mat?.textureFile != null) _sources.Picture(mat.textureFile, whole: true);
        }
        for (int i = 0; i < _sprites3D.Count; i++)
        {
            var sr = _sprites3D[i];
            _sources.Picture(sr.sprite!.textureFile, whole: true);
            var m = sr.transform.localToWorldMatrix;
            var (lo, hi) = Scene3D.SpriteBox(sr.sprite!);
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
        if (!cam.orthographic || _sprites3D.Count > 0 || !_sources.CanLight()) return false;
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
        var tex = _sources.White;
        float ux = 0, uy = 0, uw = 1, uh = 1;
        if (card.sprite is { } sprite)
        {
            var t = _sources.Picture(sprite.textureFile);
            if (t.Id == 0) return true;
            tex = t;
            var rc = sprite.rect;
            (ux, uy, uw, uh) = (rc.x / (float)t.Width, rc.y / (float)t.Height, rc.width / (float)t.Width, rc.height / (float)t.Height);
        }
        else if (mat?.textureFile != null)
        {
            var t = _sources.Picture(mat.textureFile);
            if (t.Id != 0) tex = t;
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
        var light = Scene3D.LightOn(normal);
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
        var tex = _sources.Picture(sprite.textureFile);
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
        if (sprite.trimmed) QuadPart(tex, bl, tl, tr, br, u0, v0, u1, v1, lo, hi, Premultiply(sr.color, 1f), mapped: false);
        else Quad(tex, bl, tl, tr, br, new(u0, v1), new(u0, v0), new(u1, v0), new(u1, v1), Premultiply(sr.color, 1f), trim: true);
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

        var tex = _sources.White;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1, texWidth = 1, texHeight = 1;
        var sprite = img.sprite;
        if (sprite != null)
        {
            var t = _sources.Picture(sprite.textureFile);
            if (t.Id == 0) return;
            tex = t;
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
    private void DrawRadial(Shown shown, Matrix4x4 m, TextureRecord tex, Vector2 min, Vector2 max, float u0, float v0, float u1, float v1, float fill, bool fromEnd, RColor c)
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
    private void ShownQuad(in Shown shown, in Matrix4x4 m, TextureRecord tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RColor c)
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
    private void QuadPart(TextureRecord tex, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, float u0, float v0, float u1, float v1, Vector2 lo, Vector2 hi, RColor c, bool mapped)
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

    private void DrawText(Text text, float alpha)
    {
        var font = text.EffectiveFont;
        if (font == null)
        {
            Log.Once("text-no-font", "text: no font to draw with");
            return;
        }
        var atlas = _sources.Glyphs(font);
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
        var tex = atlas.Picture;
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
                    LocalQuad(m, tex, x0, y0, x1, y1, src.X / tw, src.Y / th, (src.X + src.Width) / tw, (src.Y + src.Height) / th, c);
                }
                pen += font.Advance(cp) * size;
            }
        }
    }

    // ----- particles and fades -----

    private void DrawParticles(ParticleEffect pe, bool world, float alpha)
    {
        var tex = _sources.Dot;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        // The drawn part of each particle's square, from -1 to 1 across it (y up).
        Vector2 lo = -Vector2.One, hi = Vector2.One;
        if (pe.sprite != null)
        {
            var t = _sources.Picture(pe.sprite.textureFile);
            if (t.Id != 0)
            {
                tex = t;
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
            Quad(_sources.White, new(x0, y1), new(x0, y0), new(x1, y0), new(x1, y1), default, default, default, default, c, mapped: true);
        }
    }

    // ----- quads -----

    private static (float u0, float v0, float u1, float v1) UV(Sprite sprite, TextureRecord tex)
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
    private void LocalQuad(in Matrix4x4 m, TextureRecord tex, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RColor c)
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
    private void Quad(TextureRecord tex, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, RColor c, bool mapped = false, bool trim = false,
        Vector3? light = null)
    {
        if (!mapped)
        {
            p0 = _box.ToWindow(p0);
            p1 = _box.ToWindow(p1);
            p2 = _box.ToWindow(p2);
            p3 = _box.ToWindow(p3);
        }
        tex = _sources.Scaled(tex, p0, p1, p3, t1, t3);
        if (trim && _trim && tex.Margins is { } grid)
        {
            float u0 = t1.X, v0 = t1.Y, u1 = t3.X, v1 = t3.Y;
            if (!Trim(grid, ref p0, ref p1, ref p2, ref p3, ref u0, ref v0, ref u1, ref v1)) return;
            t0 = new(u0, v1); t1 = new(u0, v0); t2 = new(u1, v0); t3 = new(u1, v1);
        }
        // Its band of one-colour rows counts only where the picture covers what is under it.
        var rows = trim && _rows && c.A == 255 && light == null && tex.Rows is { } band
            ? UniformRows.Pixels(band, p0, p1, p2, p3, t0, t1, t2, t3, _area, tex.Texture.Mipmaps > 1)
            : default;
        _record.Add(new RecordedQuad(tex, p0, p1, p2, p3, t0, t1, t2, t3, c, c.A == 255 && tex.Opaque, light, rows));
    }

}
