using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CountAlong.Drawing;

/// <summary>
/// The background picture that fills the window, in the window's own pixel layout (BGRA, rows top-down
/// as the window's). A dirty rectangle then gets its background back by a plain memory copy instead of
/// sampling the picture again: in software GL that copy costs a small fraction of drawing the same
/// pixels, and the background is most of the pixels of every rectangle. A canvas-sized opaque picture
/// is uploaded in that layout, so while it is shown 1:1 it is copied from straight away; otherwise
/// (a window of another size) it is drawn once more into a target of the window's size.
/// </summary>
internal sealed unsafe class Backdrop : IDisposable
{
    private const int Texture2D = 0x0DE1, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600;

    private static void glBindTexture(int target, uint texture) => Gl.BindTexture(target, texture);
    private static void glTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels) => Gl.TexImage2D(target, level, internalFormat, width, height, border, format, type, pixels);
    private static void glClear(uint mask) => Gl.Clear(mask);
    private static void glGetIntegerv(int name, int* values) => Gl.GetIntegerv(name, values);
    private static void glGenTextures(int n, uint* textures) => Gl.GenTextures(n, textures);
    private const int ViewportName = 0x0BA2;
    private const uint DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;

    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;
    private uint _fbo, _tex;
    // Reads a picture uploaded in the window's layout; attached only for the copies of one frame, so
    // that it never holds on to a texture that is let go.
    private uint _pictureFbo;
    private TextureRecord? _attached;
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

    /// <summary>Whether a picture about to be uploaded is kept in the window's layout: an opaque 8-bit one of the canvas's size.</summary>
    public static bool TakesPicture(in Image image, bool opaque) =>
        opaque && OperatingSystem.IsLinux() && image.Mipmaps == 1
        && image.Width == (int)CountAlong.Engine.Canvas.ReferenceWidth && image.Height == (int)CountAlong.Engine.Canvas.ReferenceHeight
        && image.Format is PixelFormat.UncompressedR8G8B8A8 or PixelFormat.UncompressedR8G8B8;

    /// <summary>
    /// Uploads an opaque picture in the window's layout (see <see cref="TakesPicture"/>) and frees the
    /// image; drawn, it looks as any other texture.
    /// </summary>
    public static Texture2D UploadPicture(ref Image image, bool inWindowLayout = false)
    {
        if (!inWindowLayout) ToWindowLayout(ref image);
        uint id = 0;
        glGenTextures(1, &id);
        if (id != 0)
        {
            glBindTexture(Texture2D, id);
            glTexImage2D(Texture2D, 0, Rgba, image.Width, image.Height, 0, Bgra, UnsignedByte, image.Data);
            glBindTexture(Texture2D, 0);
        }
        var tex = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.UnloadImage(image);
        image = default;
        if (id == 0) return tex;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Puts a picture the backdrop takes in the window's layout (BGRA); no GL here, so a worker may do it.</summary>
    public static void ToWindowLayout(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        SwapRedBlue(new Span<uint>(image.Data, image.Width * image.Height));
    }

    /// <summary>RGBA ↔ BGRA of little-endian 32-bit pixels.</summary>
    internal static void SwapRedBlue(Span<uint> px)
    {
        var v = MemoryMarshal.Cast<uint, Vector<uint>>(px);
        var keep = new Vector<uint>(0xFF00FF00u);
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            v[i] = (p & keep) | ((p >> 16) & new Vector<uint>(0xFFu)) | ((p & new Vector<uint>(0xFFu)) << 16);
        }
        for (int i = v.Length * Vector<uint>.Count; i < px.Length; i++)
        {
            uint p = px[i];
            px[i] = (p & 0xFF00FF00u) | ((p >> 16) & 0xFFu) | ((p & 0xFFu) << 16);
        }
    }

    /// <summary>An empty texture stored as the window is (BGRA), so that copies from it to the window are memory copies; 0 when GL refuses.</summary>
    public static uint WindowLayoutTexture(int width, int height)
    {
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (tex == 0) return 0;
        // Unsized and given as BGRA, the software renderer stores it as the window does.
        glBindTexture(Texture2D, tex);
        glTexImage2D(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, null);
        glBindTexture(Texture2D, 0);
        return tex;
    }

    /// <summary>
    /// Sets up drawing into <paramref name="fbo"/> (<paramref name="width"/>×<paramref name="height"/>) with
    /// its first row holding the top row, as the window's memory does; <see cref="EndTopDown"/> puts the
    /// window's drawing back. <paramref name="viewport"/> keeps the window's viewport (4 ints).
    /// </summary>
    public static void BeginTopDown(uint fbo, int width, int height, int* viewport)
    {
        Rlgl.DrawRenderBatchActive();
        // The window's viewport as it is, to be put back (the library's own idea of it lags a resize).
        glGetIntegerv(ViewportName, viewport);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, 0, height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
    }

    public static void EndTopDown(int* viewport)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(viewport[0], viewport[1], viewport[2], viewport[3]);
    }

    /// <summary>
    /// Copies rectangle <paramref name="r"/> of the background quad <paramref name="q"/> straight from its
    /// picture when the picture is in the window's layout and fills this window texel for pixel; false
    /// when it is not (then the backdrop target serves).
    /// </summary>
    public bool CopyStraight(in RecordedQuad q, in PixelBounds r, int width, int height)
    {
        if (q.Texture is not { WindowLayout: true } picture || picture.Width != width || picture.Height != height || !OneToOne(q, width, height)) return false;
        if (_pictureFbo == 0)
        {
            _pictureFbo = Rlgl.LoadFramebuffer();
            if (_pictureFbo == 0) return false;
        }
        if (!ReferenceEquals(_attached, picture))
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.FramebufferAttach(_pictureFbo, picture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            _attached = picture;
            if (!Rlgl.FramebufferComplete(_pictureFbo))
            {
                EndCopies();
                return false;
            }
        }
        // The target made for other window sizes is not needed while the picture itself serves.
        if (_fbo != 0) Release();
        Copy(_pictureFbo, height, r);
        return true;
    }

    /// <summary>Lets go of the picture the straight copies of this frame read from.</summary>
    public void EndCopies()
    {
        if (_attached == null) return;
        Rlgl.FramebufferAttach(_pictureFbo, 0, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        _attached = null;
    }

    /// <summary>Whether the quad shows its whole texture over exactly this window, texel for pixel, unchanged in colour.</summary>
    internal static bool OneToOne(in RecordedQuad q, int width, int height)
    {
        const float Near = 1e-3f;
        static bool At(Vector2 a, float x, float y) => MathF.Abs(a.X - x) < Near && MathF.Abs(a.Y - y) < Near;
        return q.Opaque && q.C.R == 255 && q.C.G == 255 && q.C.B == 255 && q.C.A == 255
            && At(q.P0, 0, height) && At(q.P1, 0, 0) && At(q.P2, width, 0) && At(q.P3, width, height)
            && At(q.T0, 0, 1) && At(q.T1, 0, 0) && At(q.T2, 1, 0) && At(q.T3, 1, 1);
    }

    /// <summary>Whether the backdrop holds exactly this quad of this scene at this window size.</summary>
    public bool Holds(in RecordedQuad q, object scene, int width, int height) =>
        _valid && ReferenceEquals(scene, _scene) && width == _width && height == _height && q.Identical(_held);

    /// <summary>Draws <paramref name="q"/> (window pixels, y down) alone into the backdrop, made for a window of this size.</summary>
    public bool Fill(in RecordedQuad q, object scene, int width, int height)
    {
        _valid = false;
        if (!Ensure(width, height)) return false;
        if (q.Texture is { WindowLayout: true })
        {
            // Software GL's fast path for plain pictures swaps red and blue when it draws a picture of
            // this layout into a target of the same layout: drawn into an RGBA target and copied over.
            uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            uint fbo = tex == 0 ? 0 : Rlgl.LoadFramebuffer();
            bool ok = fbo != 0;
            if (ok)
            {
                Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                ok = Rlgl.FramebufferComplete(fbo);
            }
            if (ok)
            {
                DrawInto(fbo, q, width, height);
                Rlgl.BindFramebuffer(ReadFramebuffer, fbo);
                Rlgl.BindFramebuffer(DrawFramebuffer, _fbo);
                _blit(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
                Rlgl.BindFramebuffer(ReadFramebuffer, 0);
                Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            }
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            if (tex != 0) Rlgl.UnloadTexture(tex);
            if (!ok) return false;
        }
        else DrawInto(_fbo, q, width, height);
        _held = q;
        _scene = scene;
        _valid = true;
        return true;
    }

    private static void DrawInto(uint fbo, in RecordedQuad q, int width, int height)
    {
        int* viewport = stackalloc int[4];
        BeginTopDown(fbo, width, height, viewport);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Painter.Emit(q);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        EndTopDown(viewport);
    }

    /// <summary>
    /// Copies rectangle <paramref name="r"/> (window pixels, y down) into the back buffer. The scissor
    /// must be off: a scissored copy is drawn, not copied. The source rows are given upside down, so
    /// that with the window's own flip the copy keeps its rows in order and stays a memory copy.
    /// </summary>
    public void CopyTo(in PixelBounds r) => Copy(_fbo, _height, r);

    private void Copy(uint fbo, int height, in PixelBounds r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        _blit(r.X0, r.Y1, r.X1, r.Y0, r.X0, height - r.Y1, r.X1, height - r.Y0, ColorBufferBit, Nearest);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }

    public void Invalidate() => _valid = false;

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
        _tex = WindowLayoutTexture(width, height);
        if (_tex == 0) return false;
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

    private void Release()
    {
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_tex != 0) Rlgl.UnloadTexture(_tex);
        _fbo = _tex = 0;
        _width = _height = 0;
        _valid = false;
    }

    public void Dispose()
    {
        Release();
        EndCopies();
        if (_pictureFbo != 0) Rlgl.UnloadFramebuffer(_pictureFbo);
        _pictureFbo = 0;
    }
}
