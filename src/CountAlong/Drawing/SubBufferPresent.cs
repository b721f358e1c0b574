using System.Runtime.InteropServices;

namespace CountAlong.Drawing;

/// <summary>
/// Shows parts of the back buffer on an X11 window without swapping, where the GL driver offers it
/// (GLX_MESA_copy_sub_buffer: Mesa's software renderers and most Mesa drivers). The back buffer then
/// keeps the whole picture from frame to frame, so a frame only draws and shows the rectangles that
/// changed; elsewhere (Wayland, other drivers) the host swaps whole frames.
/// </summary>
internal sealed unsafe class SubBufferPresent
{
    private readonly IntPtr _display;
    private readonly IntPtr _drawable;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> _copy;

    private static IntPtr glXGetCurrentDisplay() => Glx.GetCurrentDisplay();
    private static IntPtr glXGetCurrentDrawable() => Glx.GetCurrentDrawable();
    private static IntPtr glXQueryExtensionsString(IntPtr display, int screen) => Glx.QueryExtensionsString(display, screen);
    private static IntPtr glXGetProcAddressARB(byte* name) => Glx.GetProcAddressARB(name);

    private SubBufferPresent(IntPtr display, IntPtr drawable, IntPtr copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy;
    }

    /// <summary>The presenter for the current GL context, or null where sub-buffer copies are not offered.</summary>
    public static SubBufferPresent? ForCurrentContext()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero) return null;
            var ext = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, 0)) ?? "";
            if (!ext.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var name = "glXCopySubBufferMESA\0"u8;
            IntPtr fn;
            fixed (byte* p = name) fn = glXGetProcAddressARB(p);
            return fn == IntPtr.Zero ? null : new SubBufferPresent(display, drawable, fn);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Lets the back buffer take the window's new size. Mesa's software back buffer follows the window
    /// only at a swap; with sub-buffer copies alone it would go on at the old size, the picture shifted and
    /// cut (and a window grown past it ends in an X error). The frame after it must be drawn whole.
    /// </summary>
    public static void TakeNewSize() => Raylib_cs.Raylib.SwapScreenBuffer();

    /// <summary>Shows a rectangle of the back buffer; window pixels with y down, as everything else here.</summary>
    public void Show(int x, int y, int width, int height, int windowHeight)
    {
        if (width <= 0 || height <= 0) return;
        _copy(_display, _drawable, x, windowHeight - y - height, width, height);
    }
}
