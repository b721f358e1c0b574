using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CountAlong;

/// <summary>
/// The background picture that fills the window, kept once more in a target of the window's own pixel
/// layout (BGRA, rows top-down as the window's). A dirty rectangle then gets its background back by a
/// plain memory copy instead of sampling the picture again: in software GL that copy costs a small
/// fraction of drawing the same pixels, and the background is most of the pixels of every rectangle.
/// </summary>
internal sealed unsafe class Backdrop : IDisposable
{
    private const int Texture2D = 0x0DE1, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600;

    [DllImport("libGL.so.1")] private static extern void glBindTexture(int target, uint texture);
    [DllImport("libGL.so.1")] private static extern void glTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);
    [DllImport("libGL.so.1")] private static extern void glClear(uint mask);
    [DllImport("libGL.so.1")] private static extern void glGetIntegerv(int name, int* values);
    private const int ViewportName = 0x0BA2;
    private const uint DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;

    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;
    private uint _fbo, _tex;
    private int _width, _height;
    private RecordedQuad _held;
    private object? _scene;
    private bool _valid;

    private Backdrop(IntPtr blit) => _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;

    /// <summary>A backdrop for the current GL context, or null where framebuffer copies are not offered.</summary>
    public static Backdrop? ForCurrentContext()
    {
        if (!OperatingSystem.IsLinux()) return null;
        nint fn = GladFunction.Find("glBlitFramebuffer");
        return fn == 0 ? null : new Backdrop(fn);
    }

    /// <summary>Whether the backdrop holds exactly this quad of this scene at this window size.</summary>
    public bool Holds(in RecordedQuad q, object scene, int width, int height) =>
        _valid && ReferenceEquals(scene, _scene) && width == _width && height == _height && Identical(q, _held);

    /// <summary>Draws <paramref name="q"/> (window pixels, y down) alone into the backdrop, made for a window of this size.</summary>
    public bool Fill(in RecordedQuad q, object scene, int width, int height)
    {
        _valid = false;
        if (!Ensure(width, height)) return false;
        Rlgl.DrawRenderBatchActive();
        // The window's viewport as it is, to be put back (the library's own idea of it lags a resize).
        int* viewport = stackalloc int[4];
        glGetIntegerv(ViewportName, viewport);
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Bottom-up projection: the target's first row holds the window's top row, as the window's memory does.
        Rlgl.Ortho(0, width, 0, height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Renderer.Emit(q);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(viewport[0], viewport[1], viewport[2], viewport[3]);
        _held = q;
        _scene = scene;
        _valid = true;
        return true;
    }

    /// <summary>
    /// Copies rectangle <paramref name="r"/> (window pixels, y down) into the back buffer. The scissor
    /// must be off: a scissored copy is drawn, not copied. The source rows are given upside down, so
    /// that with the window's own flip the copy keeps its rows in order and stays a memory copy.
    /// </summary>
    public void CopyTo(in PixelBounds r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        _blit(r.X0, r.Y1, r.X1, r.Y0, r.X0, _height - r.Y1, r.X1, _height - r.Y0, ColorBufferBit, Nearest);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    public void Invalidate() => _valid = false;

    /// <summary>A texture was unloaded: a backdrop drawn from it is no longer what it shows.</summary>
    public void Forget(uint texture)
    {
        if (_held.Tex == texture) _valid = false;
    }

    /// <summary>
    /// Clears only the depth of the scissored rectangle, for a 3D pass over a copied background. The
    /// unused stencil goes with it: depth and stencil share one word a pixel, and software GL fills
    /// memory for both but reads and masks every word to keep the stencil.
    /// </summary>
    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        glClear(DepthBufferBit | StencilBufferBit);
    }

    /// <summary>Clears colour and depth of the scissored rectangle to <paramref name="c"/>, the stencil with them (see <see cref="ClearDepth"/>).</summary>
    public static void Clear(Color c)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        glClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    private bool Ensure(int width, int height)
    {
        if (_fbo != 0 && width == _width && height == _height) return true;
        Release();
        _tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (_tex == 0) return false;
        // Unsized and given as BGRA, the software renderer stores it as the window does.
        glBindTexture(Texture2D, _tex);
        glTexImage2D(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, null);
        glBindTexture(Texture2D, 0);
        _fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_fbo, _tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_fbo))
        {
            Release();
            return false;
        }
        _width = width;
        _height = height;
        return true;
    }

    private static bool Identical(in RecordedQuad a, in RecordedQuad b) =>
        a.Tex == b.Tex && a.C.R == b.C.R && a.C.G == b.C.G && a.C.B == b.C.B && a.C.A == b.C.A
        && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3
        && a.T0 == b.T0 && a.T1 == b.T1 && a.T2 == b.T2 && a.T3 == b.T3;

    private void Release()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_tex != 0) Rlgl.UnloadTexture(_tex);
        _fbo = _tex = 0;
        _width = _height = 0;
        _valid = false;
    }

    public void Dispose() => Release();
}
