using System.Diagnostics;
using Raylib_cs;

namespace CountAlong.Drawing;

/// <summary>
/// Tells the GL driver to let go of its shader compiler once no shader has been made for a second.
/// Under Mesa every compilation first builds the GLSL built-in function library, ~6 MiB of C heap that
/// nothing but compiling uses, and keeps it until it is released; the next compilation builds it again
/// (~4 ms, once per scene that makes shaders). Other drivers may take the hint or ignore it.
/// </summary>
internal static unsafe class ShaderCompiler
{
    private const double QuietSeconds = 1.0;

    private static delegate* unmanaged<void> _release;
    private static long _madeAt;
    private static bool _held;

    /// <summary>Once the window is open: the library has just compiled its default shader.</summary>
    public static void Init()
    {
        _release = (delegate* unmanaged<void>)GladFunction.Find("glReleaseShaderCompiler");
        Made(Stopwatch.GetTimestamp());
    }

    /// <summary>Compiles and links a program through the library (null for its default stage).</summary>
    public static Shader Load(string? vertex, string? fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex!, fragment!);
        Made(Stopwatch.GetTimestamp());
        return shader;
    }

    /// <summary>Called once per loop turn; releases the compiler after a quiet second.</summary>
    public static void AfterFrame()
    {
        if (_held && Stopwatch.GetTimestamp() - _madeAt >= (long)(QuietSeconds * Stopwatch.Frequency)) Release();
    }

    private static void Made(long now)
    {
        _madeAt = now;
        _held = _release != null;
    }

    private static void Release()
    {
        long t0 = Stopwatch.GetTimestamp();
        _held = false;
        _release();
        StartTrace.Took("shader compiler released", t0);
    }
}
