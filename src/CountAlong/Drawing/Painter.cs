using System.Numerics;
using CountAlong.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace CountAlong.Drawing;

/// <summary>
/// Replays a <see cref="FrameRecord"/>: each rectangle that changed is cleared (or its background
/// copied from the backdrop) and drawn again from the quads that touch it, blending only what is not
/// opaque, one-colour rows copied across, the 3D pass in its place and the kept overlay laid over it.
/// Frames are drawn in place into the back buffer when sub-buffer copies keep it; otherwise into a
/// target of the letterbox's size, copied to the window.
/// </summary>
internal sealed class Painter : IDisposable
{
    private readonly FrameRecord _record;
    private readonly OverlayCache _overlay;
    private readonly Render3D _pass;
    private readonly bool _inPlace;
    private Backdrop? _backdrop;
    private RenderTexture2D _frame;
    // The frame being painted: the letterbox in the window and in the target's pixels, the target's
    // height, the window's size, the scene (the backdrop's key) and the colour under everything.
    private Letterbox _window;
    private PixelBounds _area;
    private int _targetHeight, _windowWidth, _windowHeight;
    private object? _scene;
    private RColor _clear;

    public Painter(FrameRecord record, OverlayCache overlay, Render3D pass, Backdrop? backdrop, bool inPlace)
    {
        _record = record;
        _overlay = overlay;
        _pass = pass;
        _backdrop = backdrop;
        _inPlace = inPlace;
    }

    /// <summary>Where the next frame goes; <paramref name="area"/> is the letterbox in the target's pixels.</summary>
    public void Place(in Letterbox window, in PixelBounds area, int targetHeight, int windowWidth, int windowHeight, object scene, RColor clear)
    {
        _window = window;
        _area = area;
        _targetHeight = targetHeight;
        _windowWidth = windowWidth;
        _windowHeight = windowHeight;
        _scene = scene;
        _clear = clear;
    }

    /// <summary>
    /// Draws the record's changed rectangles. In place, the background copies go first: in software GL
    /// a copy makes it finish everything drawn before it. <paramref name="whole"/> clears the bars too.
    /// </summary>
    public void Paint(Camera? cam, bool whole)
    {
        if (_inPlace)
        {
            Raylib.BeginDrawing();
            if (whole) Raylib.ClearBackground(new RColor(0, 0, 0, 255));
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
            Blit(_windowWidth, _windowHeight, (int)(_area.X1 - _area.X0), (int)(_area.Y1 - _area.Y0));
        }
        Rlgl.DrawRenderBatchActive();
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
    public void Blit(int windowWidth, int windowHeight, int tw, int th)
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
    public bool LitShaderReady()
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
    public bool EnsureFrame(int w, int h)
    {
        if (_frame.Id != 0 && _frame.Texture.Width == w && _frame.Texture.Height == h) return false;
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        _frame = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_frame.Texture, TextureFilter.Point);
        return true;
    }

    /// <summary>
    /// Clears one dirty rectangle and draws into it everything recorded that touches it; <paramref name="plain"/>
    /// without the kept overlay or copied rows.
    /// </summary>
    public void Replay(in PixelBounds r, Camera? cam, bool copied = false, bool plain = false)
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
        else if (first < n && _record.At(first).Is3D && _pass.FloorColour is { } ground)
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
                _pass.Draw(cam, _record, r, _area, _targetHeight, sky);
                Begin2D();
                if (!blending) Rlgl.EnableColorBlend();
                blending = true;
                if (plain || !_overlay.Ready) continue;
                // Everything after the 3D pass is the overlay. Its opaque blocks are laid from its kept
                // picture (copied over the rectangle once it is drawn); where it is see-through its quads
                // are drawn again, since a picture composed apart rounds differently over what is under it.
                if (!_inPlace) _overlay.LayOver(r, copyOpaque: false, blended: false);
                DrawSeeThrough(i + 1, r, ref blending);
                laid = true;
                break;
            }
            if (!q.Bounds.Overlaps(r)) continue;
            BlendFor(q.Opaque, ref blending);
            if (q.Lit) EmitLit(q);
            else if (!plain && !q.Rows.IsEmpty && _inPlace && CanCopy) EmitRows(q, r);
            else Emit(q);
        }
        Rlgl.DrawRenderBatchActive();
        if (!blending) Rlgl.EnableColorBlend();
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
        if (laid && _inPlace) _overlay.CopyOver(r, _windowHeight);
    }

    /// <summary>The overlay's quads from <paramref name="first"/> on, drawn within its see-through blocks inside <paramref name="r"/>.</summary>
    private void DrawSeeThrough(int first, in PixelBounds r, ref bool blending)
    {
        int n = _record.Count;
        for (int k = 0; k < _overlay.BlendedCount; k++)
        {
            var g = _overlay.Blended(k);
            var s = new PixelBounds(Math.Max(g.X0, r.X0), Math.Max(g.Y0, r.Y0), Math.Min(g.X1, r.X1), Math.Min(g.Y1, r.Y1));
            if (s.IsEmpty) continue;
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginScissorMode(s.X0, s.Y0, s.X1 - s.X0, s.Y1 - s.Y0);
            for (int i = first; i < n; i++)
            {
                ref readonly var q = ref _record.At(i);
                if (!q.Bounds.Overlaps(s)) continue;
                BlendFor(q.Opaque, ref blending);
                if (q.Lit) EmitLit(q);
                else Emit(q);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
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
        _backdrop?.Dispose();
        if (_litLight >= 0) Raylib.UnloadShader(_lit);
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
    }
}
