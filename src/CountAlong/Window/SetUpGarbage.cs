using System.Diagnostics;

namespace CountAlong;

/// <summary>
/// Collects what setting something up left behind (a scene's first frame, a level laid out mid-scene:
/// file bytes, parsed tables, atlas planes). Steady frames allocate nothing, so no collection would
/// ever come by itself and the garbage would stay resident. The large objects' heap is compacted too,
/// so that the pages of large arrays are handed back.
/// </summary>
internal static class SetUpGarbage
{
    // Collected once this much has piled up since the last collection and the game has allocated
    // (next to) nothing for a second.
    private const long GarbageBytes = 1L << 20, QuietBytes = 64L << 10;
    private static readonly long Period = Stopwatch.Frequency;
    private static long _atCollect, _atLook, _nextLook;

    /// <summary>Collects now: a set-up is over.</summary>
    public static void Collect()
    {
        long t0 = Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _atCollect = _atLook = GC.GetTotalAllocatedBytes();
        StartTrace.Took("set-up garbage collected", t0);
    }

    /// <summary>Called once per loop turn: once a second it looks whether a set-up has piled garbage up and gone quiet.</summary>
    public static void AfterFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (now < _nextLook) return;
        _nextLook = now + Period;
        long allocated = GC.GetTotalAllocatedBytes();
        bool settled = Settled(allocated, _atLook, _atCollect);
        _atLook = allocated;
        if (settled) Collect();
    }

    /// <summary>Whether garbage is worth collecting: bytes allocated now, a second ago and at the last collection.</summary>
    internal static bool Settled(long now, long atLook, long atCollect) =>
        now - atLook < QuietBytes && now - atCollect >= GarbageBytes;
}
