using System.Runtime.InteropServices;
using Raylib_cs;

namespace CountAlong.Drawing;

/// <summary>
/// GL functions the native library's loader found for its context: it keeps each pointer in an
/// exported variable, so they are valid once the window is open.
/// </summary>
internal static unsafe class GladFunction
{
    /// <summary>The function named <paramref name="name"/> (e.g. "glBlitFramebuffer"); zero where it is not offered.</summary>
    public static nint Find(string name)
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            return NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? *(nint*)slot : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return 0;
        }
    }
}
