using System.Diagnostics;
using System.Runtime.InteropServices;

namespace CountAlong;

/// <summary>
/// Hands free pages of the C heap back to the system once a second from 3 s on, off the main thread: glibc keeps
/// what the native libraries have freed (decoded pictures, compiled shaders, the window's set-up) inside
/// the process otherwise, where it counts as the game's own memory. Linux with glibc only; elsewhere,
/// or where the call is missing, nothing happens.
/// </summary>
internal sealed class CHeapTrim : IThreadPoolWorkItem
{
    private static readonly CHeapTrim Instance = new();
    private static readonly long Period = Stopwatch.Frequency;
    private const int FirstAfter = 3;
    private static long _next;
    private static int _running;
    private static volatile bool _off = !OperatingSystem.IsLinux();

    private CHeapTrim() { }

    /// <summary>Called once per loop turn; starts a trim when one is due and none is running.</summary>
    public static void AfterFrame()
    {
        if (_off) return;
        long now = Stopwatch.GetTimestamp();
        // Not while the game sets up: the trim holds the heap's lock, and set-up allocates most.
        if (_next == 0) _next = now + FirstAfter * Period;
        if (now < _next || Interlocked.Exchange(ref _running, 1) != 0) return;
        _next = now + Period;
        ThreadPool.UnsafeQueueUserWorkItem(Instance, preferLocal: false);
    }

    public void Execute()
    {
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _off = true;
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
