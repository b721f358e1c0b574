using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using CountAlong.Engine;

namespace CountAlong;

/// <summary>
/// Hands back memory that only setting a scene up needed, once it has run for a few seconds: free C
/// heap pages, and the code pages of the libraries that only set-up runs (the software renderer's
/// shader compiler, LLVM, ~45 MiB; the key derivation's crypto library, ~4 MiB). Those are unmapped
/// from the game only: they stay in the kernel's file cache, where any other program using them keeps
/// them, and come back at a minor fault when a new shader is compiled; when the game has grown again
/// since (a new scene, new shaders), it is done again. Pages the game wrote (relocated tables) are
/// never touched. Linux only; when the kernel refuses, it logs once and leaves memory as it is.
/// </summary>
internal sealed class SettledMemory : IThreadPoolWorkItem
{
    private const double CheckSeconds = 3.0;
    private const long GrowthBytes = 4L << 20;
    private const int MadvDontNeed = 4;

    /// <summary>Libraries of start-up only, by the end of their file name.</summary>
    private static readonly string[] StartUpOnly =
    [
        "/libLLVM-15.so.1", "/libLLVM.so", "/libcrypto.so.3", "/libssl.so.3", "/System.Security.Cryptography.dll",
    ];

    private static readonly bool Off = !OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("COUNTALONG_KEEP_MEMORY") == "1";

    private long _nextCheck = Stopwatch.GetTimestamp() + (long)(CheckSeconds * Stopwatch.Frequency);
    private long _residentAfter;
    private volatile bool _failed, _running;

    /// <summary>Called once per loop turn: every few seconds it looks, off the main thread, whether the game grew.</summary>
    public void AfterFrame()
    {
        if (Off || _failed || _running) return;
        long now = Stopwatch.GetTimestamp();
        if (now < _nextCheck) return;
        _nextCheck = now + (long)(CheckSeconds * Stopwatch.Frequency);
        // Reading the memory map takes a few milliseconds; queuing this item allocates nothing.
        _running = true;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Waits for a release under way, so that nothing is unmapped while the window closes.</summary>
    public void Finish()
    {
        while (_running) Thread.Sleep(1);
    }

    void IThreadPoolWorkItem.Execute()
    {
        try { Check(); }
        finally { _running = false; }
    }

    private void Check()
    {
        try
        {
            if (Resident() < _residentAfter + GrowthBytes) return;
            long t0 = Stopwatch.GetTimestamp();
            MallocTrim(0);
            long unmapped = 0;
            foreach (var (start, length, resident) in CleanCodeRanges(File.ReadLines("/proc/self/smaps")))
            {
                if (resident == 0) continue;
                if (MAdvise((nint)start, (nuint)length, MadvDontNeed) != 0)
                {
                    Log.Write("memory: the kernel keeps start-up code mapped (madvise error " + Marshal.GetLastPInvokeError() + ")");
                    _failed = true;
                    return;
                }
                unmapped += resident;
            }
            _residentAfter = Resident();
            StartTrace.Took("settled memory: " + (unmapped >> 20).ToString(CultureInfo.InvariantCulture) + " MiB of start-up code unmapped", t0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException)
        {
            Log.Write("memory: start-up memory not released: " + e.Message);
            _failed = true;
        }
    }

    /// <summary>Resident bytes of the process (the second field of /proc/self/statm, in pages).</summary>
    private static long Resident()
    {
        var fields = File.ReadAllText("/proc/self/statm").Split(' ');
        return long.Parse(fields[1], CultureInfo.InvariantCulture) * Environment.SystemPageSize;
    }

    /// <summary>
    /// The mappings of start-up-only libraries that hold only pages of the file: read-only, and with no
    /// page the game has written (the dynamic linker relocates some; dropping those would lose them).
    /// </summary>
    internal static List<(ulong start, ulong length, long resident)> CleanCodeRanges(IEnumerable<string> smaps)
    {
        var found = new List<(ulong, ulong, long)>();
        ulong start = 0, end = 0;
        long resident = 0;
        bool candidate = false;
        foreach (var line in smaps)
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.IndexOf('-') is > 0 and var dash && dash < line.IndexOf(' '))
            {
                // "start-end perms offset dev inode path"
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                candidate = parts.Length == 6 && parts[1][1] == '-' && IsStartUpOnly(parts[5])
                    && ulong.TryParse(parts[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out start)
                    && ulong.TryParse(parts[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out end)
                    && end > start;
                resident = 0;
            }
            else if (candidate && line.StartsWith("Rss:", StringComparison.Ordinal)) resident = Kilobytes(line) * 1024;
            else if (candidate && line.StartsWith("Anonymous:", StringComparison.Ordinal))
            {
                if (Kilobytes(line) == 0) found.Add((start, end - start, resident));
                candidate = false;
            }
        }
        return found;
    }

    /// <summary>The number of a line such as "Rss:   1234 kB"; -1 when it has none.</summary>
    private static long Kilobytes(string line)
    {
        var v = line.AsSpan(line.IndexOf(':') + 1).Trim();
        int space = v.IndexOf(' ');
        return long.TryParse(space < 0 ? v : v[..space], NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : -1;
    }

    private static bool IsStartUpOnly(string path)
    {
        foreach (var name in StartUpOnly)
            if (path.EndsWith(name, StringComparison.Ordinal)) return true;
        return false;
    }

    [DllImport("libc", EntryPoint = "madvise", SetLastError = true)] private static extern int MAdvise(nint addr, nuint length, int advice);
    [DllImport("libc", EntryPoint = "malloc_trim")] private static extern int MallocTrim(nuint pad);
}
