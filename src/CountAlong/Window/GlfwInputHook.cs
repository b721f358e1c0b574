using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace CountAlong;

/// <summary>
/// Every button and key transition as the windowing layer reports it. Raylib keeps only the state at
/// the end of each event poll, so a press and release that arrive in one poll (a fast tap, a touch
/// screen's short tap, a synthetic click) would be lost; this chains onto its GLFW callbacks and
/// queues each transition, which the input mapper hands on in order.
/// The GLFW inside the Raylib library is not exported. On Linux its functions are found through the
/// library's symbol table; on Windows the window's message procedure is wrapped, and on macOS the
/// content view's mouse methods (<see cref="WindowMessageHook"/>, <see cref="CocoaMouseHook"/>).
/// Where none of that works, input falls back to Raylib's per-poll state.
/// </summary>
internal static unsafe class GlfwInputHook
{
    public enum Kind : byte { MouseDown, MouseUp, KeyDown, KeyUp }

    public readonly record struct Transition(Kind kind, int code, Vector2 position);

    private const int Capacity = 256;
    private static readonly Transition[] Queue = new Transition[Capacity];
    private static int _count;
    private const int F11 = 300;
    private static bool _fullscreenPressed;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibMouse;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _raylibKey;

    /// <summary>True once mouse transitions are queued for the current window.</summary>
    public static bool Active { get; private set; }

    /// <summary>True when key transitions are queued too; otherwise keys are read from Raylib's state.</summary>
    public static bool KeysActive { get; private set; }

    private static readonly string[] Setters = { "glfwSetMouseButtonCallback", "glfwSetKeyCallback" };
    private static Task<nint[]?>? _found;

    /// <summary>
    /// Starts looking the setters up on a worker while the window opens: that reads the library's file
    /// and the process's memory map, a few milliseconds.
    /// </summary>
    public static void FindAhead()
    {
        if (OperatingSystem.IsLinux()) _found = Task.Run(() => RaylibSymbols.Find(Setters));
    }

    /// <summary>Installs the callbacks after the window is created; false (nothing changed) where it cannot.</summary>
    public static bool TryInstall()
    {
        Active = KeysActive = false;
        _count = 0;
        if (OperatingSystem.IsWindows()) return Active = KeysActive = WindowMessageHook.TryInstall((nint)Raylib.GetWindowHandle());
        if (OperatingSystem.IsMacOS()) return Active = CocoaMouseHook.TryInstall();
        var symbols = _found != null ? _found.GetAwaiter().GetResult() : RaylibSymbols.Find(Setters);
        _found = null;
        if (symbols == null) return false;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return false;

        var setMouse = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)symbols[0];
        var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)symbols[1];
        _raylibMouse = setMouse(window, &OnMouseButton);
        _raylibKey = setKey(window, &OnKey);
        Active = KeysActive = true;
        return true;
    }

    /// <summary>The transitions since the last call, oldest first; valid until the next event poll.</summary>
    public static ReadOnlySpan<Transition> Drain()
    {
        var span = new ReadOnlySpan<Transition>(Queue, 0, _count);
        _count = 0;
        return span;
    }

    /// <summary>Whether F11, the host's own key, was pressed since the last call.</summary>
    public static bool TakeFullscreenPress()
    {
        bool pressed = _fullscreenPressed;
        _fullscreenPressed = false;
        return pressed;
    }

    /// <summary>Queues a key press or release by the window library's key code; F11 is the host's own. Negative codes are ignored.</summary>
    internal static void AddKey(bool down, int key)
    {
        if (key < 0) return;
        if (key == F11) _fullscreenPressed |= down;
        else Add(down ? Kind.KeyDown : Kind.KeyUp, key);
    }

    internal static void Add(Kind kind, int code)
    {
        // A full queue (no poll for a long stall) keeps the oldest transitions; later ones show in Raylib's state.
        if (_count < Capacity) Queue[_count++] = new Transition(kind, code, Raylib.GetMousePosition());
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (_raylibMouse != null) _raylibMouse(window, button, action, mods);
        if (button == 0 && action is 0 or 1) Add(action == 1 ? Kind.MouseDown : Kind.MouseUp, button);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_raylibKey != null) _raylibKey(window, key, scancode, action, mods);
        // Held-key repeats (action 2) are no new press.
        if (action is 0 or 1) AddKey(action == 1, key);
    }
}

/// <summary>
/// Addresses of functions that the Raylib library contains but does not export, read from the symbol
/// table of the loaded library file (Linux; the shipped library keeps its symbol table).
/// </summary>
internal static class RaylibSymbols
{
    /// <summary>The addresses of <paramref name="names"/> in the loaded library, or null when any is missing.</summary>
    public static nint[]? Find(params string[] names)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor)) return null;
            if (!NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var check)) return null;
            string? file = MappedFile(anchor);
            if (file == null) return null;

            var wanted = new List<string>(names) { "InitWindow", "GetWindowHandle" };
            var values = ElfSymbols.Read(File.ReadAllBytes(file), wanted);
            if (values == null) return null;
            nint bias = anchor - (nint)values["InitWindow"];
            // The file on disk must be the library in memory: a second symbol lands where it is exported.
            if (bias + (nint)values["GetWindowHandle"] != check) return null;
            var result = new nint[names.Length];
            for (int i = 0; i < names.Length; i++) result[i] = bias + (nint)values[names[i]];
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException
                                       or IndexOutOfRangeException or OverflowException or KeyNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    internal static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong from = Convert.ToUInt64(line[..dash], 16), to = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < from || a >= to) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}

/// <summary>Reads symbol values from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTable = 2;

    /// <summary>The value of each wanted symbol that is defined, or null when the file has no symbol table or lacks one of them.</summary>
    public static Dictionary<string, ulong>? Read(byte[] elf, IReadOnlyCollection<string> wanted)
    {
        var f = elf.AsSpan();
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return null;
        ulong sectionTable = U64(f, 0x28);
        int entrySize = U16(f, 0x3A), count = U16(f, 0x3C);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var want = new HashSet<string>(wanted, StringComparer.Ordinal);
        for (int s = 0; s < count; s++)
        {
            int sh = checked((int)sectionTable + s * entrySize);
            if (U32(f, sh + 4) != SymbolTable) continue;
            int offset = checked((int)U64(f, sh + 0x18)), size = checked((int)U64(f, sh + 0x20));
            int symSize = checked((int)U64(f, sh + 0x38));
            int strings = checked((int)sectionTable + (int)U32(f, sh + 0x28) * entrySize);
            int strOffset = checked((int)U64(f, strings + 0x18));
            for (int p = offset; p + symSize <= offset + size; p += symSize)
            {
                int shndx = U16(f, p + 6);
                if (shndx == 0) continue; // undefined here
                int nameStart = strOffset + (int)U32(f, p);
                int nameEnd = f[nameStart..].IndexOf((byte)0);
                if (nameEnd <= 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(f.Slice(nameStart, nameEnd));
                if (want.Contains(name)) found[name] = U64(f, p + 8);
            }
        }
        return found.Count == want.Count ? found : null;
    }

    private static ushort U16(ReadOnlySpan<byte> f, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(f[at..]);
    private static uint U32(ReadOnlySpan<byte> f, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(f[at..]);
    private static ulong U64(ReadOnlySpan<byte> f, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(f[at..]);
}
