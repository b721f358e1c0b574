using System.Runtime.InteropServices;

namespace CountAlong.Drawing;

/// <summary>
/// The GL calls the host makes itself, through the pointers the window library's loader found for its
/// context: they are valid on every system (the library's GL is whatever the system offers: opengl32 on
/// Windows, the OpenGL framework on macOS, libGL on Linux), where a library named here would exist on one
/// system only. Each pointer is looked up at its first call, which comes after the window is open.
/// </summary>
internal static unsafe class Gl
{
    private static nint _bindTexture, _texImage2D, _clear, _getIntegerv, _genTextures, _readPixels, _texParameteri, _getTexParameteriv;

    public static void BindTexture(int target, uint texture) =>
        ((delegate* unmanaged<int, uint, void>)Entry(ref _bindTexture, "glBindTexture"))(target, texture);

    public static void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels) =>
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Entry(ref _texImage2D, "glTexImage2D"))(target, level, internalFormat, width, height, border, format, type, pixels);

    public static void Clear(uint mask) => ((delegate* unmanaged<uint, void>)Entry(ref _clear, "glClear"))(mask);

    public static void GetIntegerv(int name, int* values) =>
        ((delegate* unmanaged<int, int*, void>)Entry(ref _getIntegerv, "glGetIntegerv"))(name, values);

    public static void GenTextures(int n, uint* textures) =>
        ((delegate* unmanaged<int, uint*, void>)Entry(ref _genTextures, "glGenTextures"))(n, textures);

    public static void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels) =>
        ((delegate* unmanaged<int, int, int, int, int, int, void*, void>)Entry(ref _readPixels, "glReadPixels"))(x, y, width, height, format, type, pixels);

    public static void TexParameteri(int target, int name, int value) =>
        ((delegate* unmanaged<int, int, int, void>)Entry(ref _texParameteri, "glTexParameteri"))(target, name, value);

    public static void GetTexParameteriv(int target, int name, int* values) =>
        ((delegate* unmanaged<int, int, int*, void>)Entry(ref _getTexParameteriv, "glGetTexParameteriv"))(target, name, values);

    private static nint Entry(ref nint slot, string name)
    {
        if (slot != 0) return slot;
        nint found = GladFunction.Find(name);
        // A missing entry is the caller's to handle as a missing library would be.
        if (found == 0) throw new EntryPointNotFoundException("GL function " + name + " is not offered by this context");
        return slot = found;
    }
}

/// <summary>
/// The GLX calls of the sub-buffer presenter: X11 with Mesa only, so they are looked up in the system's
/// libGL on Linux and nowhere else. A missing library or call shows as the exceptions a DllImport would throw.
/// </summary>
internal static unsafe class Glx
{
    private static nint _lib, _currentDisplay, _currentDrawable, _queryExtensions, _procAddress;

    public static IntPtr GetCurrentDisplay() => ((delegate* unmanaged<IntPtr>)Entry(ref _currentDisplay, "glXGetCurrentDisplay"))();
    public static IntPtr GetCurrentDrawable() => ((delegate* unmanaged<IntPtr>)Entry(ref _currentDrawable, "glXGetCurrentDrawable"))();

    public static IntPtr QueryExtensionsString(IntPtr display, int screen) =>
        ((delegate* unmanaged<IntPtr, int, IntPtr>)Entry(ref _queryExtensions, "glXQueryExtensionsString"))(display, screen);

    public static IntPtr GetProcAddressARB(byte* name) => ((delegate* unmanaged<byte*, IntPtr>)Entry(ref _procAddress, "glXGetProcAddressARB"))(name);

    private static nint Entry(ref nint slot, string name)
    {
        if (slot != 0) return slot;
        if (_lib == 0)
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out _lib)) throw new DllNotFoundException("libGL.so.1");
        }
        return slot = NativeLibrary.GetExport(_lib, name);
    }
}
