using System.Runtime.InteropServices;

namespace CountAlong;

/// <summary>
/// Every click on Windows: the window's message procedure is wrapped, so each button and key message
/// is queued as the window library handles it. The library's own procedure runs first and keeps
/// Raylib's state (and the mouse position the transition is queued with) as it would be.
/// </summary>
internal static unsafe class WindowMessageHook
{
    private const int WndProcIndex = -4;
    private const uint KeyDown = 0x0100, KeyUp = 0x0101, LeftDown = 0x0201, LeftUp = 0x0202;
    private static nint _previous;

    [DllImport("user32.dll", EntryPoint = "SetWindowLongPtrW", SetLastError = true)]
    private static extern nint SetWindowLongPtr(nint window, int index, nint value);

    [DllImport("user32.dll", EntryPoint = "CallWindowProcW")]
    private static extern nint CallWindowProc(nint previous, nint window, uint message, nint wParam, nint lParam);

    /// <summary>Wraps the procedure of <paramref name="window"/> (a window handle); false where it cannot.</summary>
    public static bool TryInstall(nint window)
    {
        if (!OperatingSystem.IsWindows() || window == 0) return false;
        try
        {
            // Once per process: a second window would be wrapped round our own procedure.
            if (_previous != 0) return true;
            _previous = SetWindowLongPtr(window, WndProcIndex, (nint)(delegate* unmanaged<nint, uint, nint, nint, nint>)&Procedure);
            return _previous != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly]
    private static nint Procedure(nint window, uint message, nint wParam, nint lParam)
    {
        nint result = CallWindowProc(_previous, window, message, wParam, lParam);
        switch (message)
        {
            case LeftDown: GlfwInputHook.Add(GlfwInputHook.Kind.MouseDown, 0); break;
            case LeftUp: GlfwInputHook.Add(GlfwInputHook.Kind.MouseUp, 0); break;
            // Bit 30 is set on a held key's repeats, which are no new press.
            case KeyDown when ((long)lParam & (1L << 30)) == 0: GlfwInputHook.AddKey(true, KeyCode((int)wParam)); break;
            case KeyUp: GlfwInputHook.AddKey(false, KeyCode((int)wParam)); break;
        }
        return result;
    }

    /// <summary>The window library's code of a Windows virtual key the game reads; -1 for any other.</summary>
    internal static int KeyCode(int virtualKey) => virtualKey switch
    {
        >= 0x30 and <= 0x39 or >= 0x41 and <= 0x5A or 0x20 => virtualKey, // digits, letters, space: the same codes
        0x0D => 257, // enter
        0x1B => 256, // escape
        0x08 => 259, // backspace
        0x09 => 258, // tab
        0x25 => 263, // left
        0x26 => 265, // up
        0x27 => 262, // right
        0x28 => 264, // down
        0x7A => 300, // F11
        _ => -1,
    };
}

/// <summary>
/// Every click on macOS: the window library's content view gets its mouse-down and mouse-up methods
/// replaced by ones that call the library's own and then queue the transition. Keys are read from
/// Raylib's state there.
/// </summary>
internal static unsafe class CocoaMouseHook
{
    private const string ObjC = "/usr/lib/libobjc.A.dylib";
    private static nint _down, _up;

    [DllImport(ObjC)] private static extern nint objc_getClass(byte* name);
    [DllImport(ObjC)] private static extern nint sel_registerName(byte* name);
    [DllImport(ObjC)] private static extern nint class_getInstanceMethod(nint cls, nint selector);
    [DllImport(ObjC)] private static extern nint method_setImplementation(nint method, nint implementation);

    public static bool TryInstall()
    {
        if (!OperatingSystem.IsMacOS()) return false;
        try
        {
            if (_down != 0) return true;
            nint view;
            fixed (byte* name = "GLFWContentView\0"u8) view = objc_getClass(name);
            if (view == 0) return false;
            nint down = Method(view, "mouseDown:\0"u8), up = Method(view, "mouseUp:\0"u8);
            if (down == 0 || up == 0) return false;
            _down = method_setImplementation(down, (nint)(delegate* unmanaged<nint, nint, nint, void>)&MouseDown);
            _up = method_setImplementation(up, (nint)(delegate* unmanaged<nint, nint, nint, void>)&MouseUp);
            return _down != 0 && _up != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static nint Method(nint cls, ReadOnlySpan<byte> selector)
    {
        fixed (byte* name = selector) return class_getInstanceMethod(cls, sel_registerName(name));
    }

    [UnmanagedCallersOnly]
    private static void MouseDown(nint self, nint selector, nint e)
    {
        ((delegate* unmanaged<nint, nint, nint, void>)_down)(self, selector, e);
        GlfwInputHook.Add(GlfwInputHook.Kind.MouseDown, 0);
    }

    [UnmanagedCallersOnly]
    private static void MouseUp(nint self, nint selector, nint e)
    {
        ((delegate* unmanaged<nint, nint, nint, void>)_up)(self, selector, e);
        GlfwInputHook.Add(GlfwInputHook.Kind.MouseUp, 0);
    }
}
