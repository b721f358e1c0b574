using System.Diagnostics;
using System.Globalization;

namespace CountAlong;

/// <summary>
/// With COUNTALONG_TRACE_START=1, the phases of start-up are written to standard error as
/// milliseconds since the process started. Off, a mark costs one static read.
/// </summary>
internal static class StartTrace
{
    public static readonly bool On = Environment.GetEnvironmentVariable("COUNTALONG_TRACE_START") == "1";
    private static readonly long Origin = On ? StartTimestamp() : 0;
    // Opened before the first mark, so that its own start-up is not taken for the next phase's.
    private static readonly TextWriter Out = On ? Console.Error : TextWriter.Null;
    private static int _frames;

    private static long StartTimestamp()
    {
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        return Stopwatch.GetTimestamp() - (long)(sinceStart * Stopwatch.Frequency);
    }

    public static void Mark(string what)
    {
        if (!On) return;
        long now = Stopwatch.GetTimestamp();
        double ms = (now - Origin) * 1000.0 / Stopwatch.Frequency;
        // The raw clock too, to line the marks up with a profiler's samples; and what this thread spent compiling so far.
        Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "start {0,7:0.0} ms [{1}] {2} @{3:0.000000} jit {4} / {5:0.0} ms",
            ms, Environment.CurrentManagedThreadId, what, now / (double)Stopwatch.Frequency,
            System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds));
    }

    /// <summary>Marks the first two drawn frames only.</summary>
    public static void Frame(string what)
    {
        if (!On || _frames >= 2) return;
        Mark(what);
    }

    public static void FrameDone()
    {
        if (On) _frames++;
    }

    /// <summary>A mark with how long the work since <paramref name="from"/> took.</summary>
    public static void Took(string what, long from)
    {
        if (!On) return;
        Mark(string.Format(CultureInfo.InvariantCulture, "{0} ({1:0.0} ms)", what, (Stopwatch.GetTimestamp() - from) * 1000.0 / Stopwatch.Frequency));
    }
}
