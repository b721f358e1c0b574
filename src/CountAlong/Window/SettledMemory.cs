using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using CountAlong.Engine;

namespace CountAlong;

/// <summary>
/// Hands back memory that only setting a scene up needed, once it has run for a few seconds: free C
/// heap pages (every second from then on), and the code pages of the libraries that only set-up runs
/// (the software renderer's shader compiler, LLVM, ~45 MiB, and its solver library; the key
/// derivation's crypto library, ~4 MiB; the XML reader of the string table, ~3 MiB). Those are
/// unmapped from the game only: they stay in the kernel's file cache, where any other program using
/// them keeps them, and come back at a minor fault when a new shader is compiled; when the game has
/// grown again since (a new scene, new shaders), it is done again within a second. Pages the game
/// wrote (relocated tables) are never touched. Linux only; when the kernel refuses, it logs once and
/// leaves memory as it is.
/// </summary>
internal sealed class SettledMemory : IThreadPoolWorkItem
{
    // The first look waits for set-up to finish; after that growth (a shader compiled mid-game) is
    // handed back within a second.
    private const double FirstCheckSeconds = 3.0, CheckSeconds = 1.0;
    private const long GrowthBytes = 4L << 20;
    private const int MadvDontNeed = 4;

    /// <summary>Libraries of start-up only, by the end of their file name.</summary>
    private static readonly byte[][] StartUpOnly =
    [
        "/libLLVM-15.so.1"u8.ToArray(), "/libLLVM.so"u8.ToArray(), "/libcrypto.so.3"u8.ToArray(), "/libssl.so.3"u8.ToArray(),
        "/System.Security.Cryptography.dll"u8.ToArray(), "/libz3.so.4"u8.ToArray(), "/System.Private.Xml.dll"u8.ToArray(),
    ];

    private static readonly bool Off = !OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("COUNTALONG_KEEP_MEMORY") == "1";

    // One per process: the release must be waited for before the window (and Mesa with it) goes away.
    private static readonly SettledMemory Instance = new();

    private long _nextCheck;
    private long _residentAfter;
    private volatile bool _failed, _running;

    private SettledMemory() { }

    /// <summary>Called once per loop turn: every few seconds it looks, off the main thread, whether the game grew.</summary>
    public static void AfterFrame()
    {
        Instance.Tick();
        Instance.CollectWhenSettled();
    }

    // Managed garbage of a set-up made after the last collection (a level laid out mid-scene): collected
    // once this much has piled up and the game has allocated (next to) nothing for a second. Compiling
    // leaves memory behind too, which only a collection hands back (the JIT's spare blocks are freed on
    // the finalizer's pass after one, native buffers of finalized objects with them): so a burst of
    // compiled methods (the hot code of a scene optimised a second or two in) counts as well.
    private const long GarbageBytes = 1L << 20, QuietBytes = 64L << 10, CompiledMethods = 50;
    private Counts _atCollect, _atLook;
    private long _nextGarbageLook;

    /// <summary>Bytes allocated and methods compiled by the process so far.</summary>
    internal readonly record struct Counts(long Allocated, long Compiled)
    {
        public static Counts Now() => new(GC.GetTotalAllocatedBytes(), System.Runtime.JitInfo.GetCompiledMethodCount());
    }

    /// <summary>
    /// Collects the garbage of a set-up that is over (called after a scene's first frame). Steady frames
    /// allocate nothing, so no collection would ever come and the garbage (file bytes, parsed tables,
    /// atlas planes) would stay resident. The collection also compacts the large-object heap and hands
    /// the emptied pages back (~2-3 ms); a plain one left the large arrays' holes committed.
    /// </summary>
    public static void CollectGarbage()
    {
        long t0 = Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Instance._atCollect = Instance._atLook = Counts.Now();
        StartTrace.Took("set-up garbage collected", t0);
    }

    private void CollectWhenSettled()
    {
        long now = Stopwatch.GetTimestamp();
        if (now < _nextGarbageLook) return;
        _nextGarbageLook = now + (long)(CheckSeconds * Stopwatch.Frequency);
        var counts = Counts.Now();
        bool settled = Settled(counts, _atLook, _atCollect);
        _atLook = counts;
        if (settled) CollectGarbage();
    }

    /// <summary>
    /// Whether set-up leftovers are worth collecting now: the counts now, a second ago and at the last
    /// collection. Allocation and compilation must both have gone quiet.
    /// </summary>
    internal static bool Settled(Counts now, Counts atLook, Counts atCollect) =>
        now.Allocated - atLook.Allocated < QuietBytes && now.Compiled == atLook.Compiled
        && (now.Allocated - atCollect.Allocated >= GarbageBytes || now.Compiled - atCollect.Compiled >= CompiledMethods);

    /// <summary>Waits for a release under way, so that nothing is unmapped while the window closes.</summary>
    public static void Finish()
    {
        while (Instance._running) Thread.Sleep(1);
    }

    private void Tick()
    {
        if (Off || _failed || _running) return;
        long now = Stopwatch.GetTimestamp();
        if (_nextCheck == 0) _nextCheck = now + (long)(FirstCheckSeconds * Stopwatch.Frequency);
        if (now < _nextCheck) return;
        _nextCheck = now + (long)(CheckSeconds * Stopwatch.Frequency);
        // Reading the memory map takes a few milliseconds; queuing this item allocates nothing.
        _running = true;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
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
            long now = Resident();
            // Growth counts from the lowest point since the last release (textures let go of lower it).
            if (now < _residentAfter) _residentAfter = now;
            bool grown = now >= _residentAfter + GrowthBytes;
            long t0 = Stopwatch.GetTimestamp();
            // Blocks freed as the game runs (a picture let go, a shader variant made, what a collection
            // finalized) leave whole free pages in the C heaps that stay resident until a trim; one
            // costs 0.2-0.7 ms here, off the main thread.
            MallocTrim(0);
            if (!grown)
            {
                _residentAfter = Math.Min(_residentAfter, Resident());
                return;
            }
            long unmapped = 0;
            using var smaps = File.OpenRead("/proc/self/smaps");
            foreach (var (start, length, resident) in CleanCodeRanges(smaps))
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

    private Microsoft.Win32.SafeHandles.SafeFileHandle? _statm;
    private readonly byte[] _statmText = new byte[128];

    /// <summary>Resident bytes of the process (the second field of /proc/self/statm, in pages); read every second, so without garbage.</summary>
    private long Resident()
    {
        _statm ??= File.OpenHandle("/proc/self/statm");
        int n = RandomAccess.Read(_statm, _statmText, 0);
        return ResidentPages(_statmText.AsSpan(0, n)) * Environment.SystemPageSize;
    }

    /// <summary>The second number of a statm line ("size resident shared ..."); a malformed line throws <see cref="FormatException"/>.</summary>
    internal static long ResidentPages(ReadOnlySpan<byte> statm)
    {
        int space = statm.IndexOf((byte)' ');
        if (space < 0 || !Utf8Parser.TryParse(statm[(space + 1)..], out long pages, out int used) || used == 0)
            throw new FormatException("unreadable /proc/self/statm");
        return pages;
    }

    /// <summary>
    /// The mappings of start-up-only libraries that hold only pages of the file: read-only, and with no
    /// page the game has written (the dynamic linker relocates some; dropping those would lose them).
    /// The map is parsed as bytes in one buffer: as text it would be a megabyte of garbage every time.
    /// </summary>
    internal static List<(ulong start, ulong length, long resident)> CleanCodeRanges(Stream smaps)
    {
        var found = new List<(ulong, ulong, long)>();
        ulong start = 0, end = 0;
        long resident = 0;
        bool candidate = false;
        var buf = new byte[1 << 16];
        int filled = 0;
        while (true)
        {
            int n = smaps.Read(buf, filled, buf.Length - filled);
            filled += n;
            int from = 0;
            for (int eol; (eol = Array.IndexOf(buf, (byte)'\n', from, filled - from)) >= 0; from = eol + 1)
                Line(buf.AsSpan(from, eol - from));
            if (n == 0)
            {
                if (filled > from) Line(buf.AsSpan(from, filled - from));
                return found;
            }
            // A line longer than the buffer is dropped.
            if (from == 0 && filled == buf.Length) from = filled;
            Array.Copy(buf, from, buf, 0, filled - from);
            filled -= from;
        }

        void Line(ReadOnlySpan<byte> line)
        {
            int dash = line.IndexOf((byte)'-'), space = line.IndexOf((byte)' ');
            if (dash > 0 && space > dash && line[..dash].IndexOfAnyExcept("0123456789abcdef"u8) < 0)
            {
                // "start-end perms offset dev inode path"
                var rest = line[(space + 1)..];
                int path = rest.IndexOf((byte)'/');
                candidate = rest.Length > 2 && rest[1] == (byte)'-' && path > 0 && IsStartUpOnly(rest[path..])
                    && Utf8Parser.TryParse(line[..dash], out start, out _, 'x')
                    && Utf8Parser.TryParse(line[(dash + 1)..space], out end, out _, 'x') && end > start;
                resident = 0;
            }
            else if (candidate && line.StartsWith("Rss:"u8)) resident = Kilobytes(line) * 1024;
            else if (candidate && line.StartsWith("Anonymous:"u8))
            {
                if (Kilobytes(line) == 0) found.Add((start, end - start, resident));
                candidate = false;
            }
        }
    }

    /// <summary>The number of a line such as "Rss:   1234 kB"; -1 when it has none.</summary>
    private static long Kilobytes(ReadOnlySpan<byte> line)
    {
        var v = line[(line.IndexOf((byte)':') + 1)..].TrimStart((byte)' ');
        return Utf8Parser.TryParse(v, out long kb, out int used) && used > 0 ? kb : -1;
    }

    private static bool IsStartUpOnly(ReadOnlySpan<byte> path)
    {
        path = path.TrimEnd((byte)' ');
        foreach (var name in StartUpOnly)
            if (path.EndsWith(name)) return true;
        return false;
    }

    [DllImport("libc", EntryPoint = "madvise", SetLastError = true)] private static extern int MAdvise(nint addr, nuint length, int advice);
    [DllImport("libc", EntryPoint = "malloc_trim")] private static extern int MallocTrim(nuint pad);
}
