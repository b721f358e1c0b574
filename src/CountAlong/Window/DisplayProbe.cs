using System.Runtime.InteropServices;

namespace CountAlong;

/// <summary>
/// Checks that a window can be opened before the window library tries: without a display it crashes
/// inside window creation instead of failing, so the game's own message would never be seen.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a window can be opened; otherwise why not, as part of one line.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, TryConnectX11);

    internal static string? Problem(Func<string, string?> environment, Func<string, bool?> connect)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            // The window library speaks X11 only; a Wayland desktop serves it through XWayland, which sets DISPLAY.
            return string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set)"
                : "no X11 display to open a window on (DISPLAY is not set; the window needs XWayland on a Wayland desktop)";
        }
        return connect(display) switch
        {
            null => "cannot open a window: the X11 client library (libX11.so.6) is not installed",
            false => $"cannot connect to the display \"{display}\"",
            true => null,
        };
    }

    /// <summary>True when the X server answers, false when it does not, null when libX11 is missing.</summary>
    private static bool? TryConnectX11(string display)
    {
        // Kept loaded: the window library opens the same library next.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
        unsafe
        {
            // The process's first Xlib call. Xlib before 1.8 is safe for threads only when told so before any
            // other call; the window library tells it, but later and on another thread than this one.
            if (NativeLibrary.TryGetExport(lib, "XInitThreads", out var initThreads)) ((delegate* unmanaged[Cdecl]<int>)initThreads)();
            var xOpen = (delegate* unmanaged[Cdecl]<byte*, nint>)open;
            var xClose = (delegate* unmanaged[Cdecl]<nint, int>)close;
            byte[] name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            nint connection;
            fixed (byte* p = name) connection = xOpen(p);
            if (connection == 0) return false;
            xClose(connection);
            return true;
        }
    }
}
