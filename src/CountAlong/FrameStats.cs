using System.Diagnostics;
using System.Globalization;

namespace CountAlong;

/// <summary>
/// Per-frame timings of the step and of drawing, and the bytes the frame allocated, printed at quit
/// with <c>--stats</c>. Allocation counts only frames after the first second of game time, when
/// scene set-up is over. Each series is a fixed-size sample, so hours of frames take the same memory as minutes.
/// </summary>
public sealed class FrameStats
{
    public const double WarmUpSeconds = 1.0;

    private readonly SampleReservoir _stepMs;
    private readonly SampleReservoir _drawMs;
    private readonly SampleReservoir _presentMs;
    private readonly SampleReservoir _redrawn;
    private readonly SampleReservoir _allocated;

    public FrameStats(int samplesPerSeries = SampleReservoir.DefaultCapacity)
    {
        _stepMs = new(samplesPerSeries);
        _drawMs = new(samplesPerSeries);
        _presentMs = new(samplesPerSeries);
        _redrawn = new(samplesPerSeries);
        _allocated = new(samplesPerSeries);
    }

    private double? _firstPresentMs;

    public int Frames { get; private set; }
    public long DrawnFrames => _drawMs.Count;

    /// <summary>Records one frame; <paramref name="drawMs"/> is null when the frame was not drawn.</summary>
    public void Add(double stepMs, double? drawMs, long allocatedBytes, double gameTime)
    {
        Frames++;
        _stepMs.Add(stepMs);
        if (drawMs.HasValue) _drawMs.Add(drawMs.Value);
        if (gameTime > WarmUpSeconds) _allocated.Add(allocatedBytes);
    }

    /// <summary>Time to hand a drawn frame to the screen (the buffer swap, where a software renderer does its work).</summary>
    /// <summary>The share of the picture a drawn frame drew again.</summary>
    public void AddRedrawn(double share) => _redrawn.Add(share);

    public void AddPresent(double ms)
    {
        _presentMs.Add(ms);
        // Launch to the first frame on screen, from the process's own start time.
        _firstPresentMs ??= (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    }

    public static double Milliseconds(long fromTimestamp, long toTimestamp) =>
        (toTimestamp - fromTimestamp) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The value at fraction <paramref name="q"/> of the sorted values (nearest rank).</summary>
    public static double Percentile(List<double> sorted, double q)
    {
        if (sorted.Count == 0) return 0;
        int rank = (int)Math.Ceiling(q * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    private readonly List<string> _notes = new();

    /// <summary>A line the host adds to the report, of what it did in the run.</summary>
    public void Note(string line) => _notes.Add(line);

    public IEnumerable<string> Report()
    {
        var inv = CultureInfo.InvariantCulture;
        yield return $"frames: {Frames}";
        var step = _stepMs.Sorted();
        yield return string.Format(inv, "frame step ms: median {0:0.000}, p99 {1:0.000}", Percentile(step, 0.5), Percentile(step, 0.99));
        if (_drawMs.Count == 0) yield return "drawing ms: no frame drawn";
        else
        {
            var draw = _drawMs.Sorted();
            yield return string.Format(inv, "drawing ms: median {0:0.000}, p99 {1:0.000} over {2} drawn frames",
                Percentile(draw, 0.5), Percentile(draw, 0.99), _drawMs.Count);
        }
        if (_redrawn.Count > 0)
        {
            var share = _redrawn.Sorted();
            yield return string.Format(inv, "redrawn share of the picture: median {0:0.0}%, p90 {1:0.0}%", 100 * Percentile(share, 0.5), 100 * Percentile(share, 0.9));
        }
        if (_firstPresentMs.HasValue)
            yield return string.Format(inv, "first frame ms after launch: {0:0}", _firstPresentMs.Value);
        if (_presentMs.Count > 0)
        {
            var present = _presentMs.Sorted();
            yield return string.Format(inv, "presenting ms: median {0:0.000}, p99 {1:0.000}", Percentile(present, 0.5), Percentile(present, 0.99));
        }
        if (_allocated.Count == 0) yield return "allocated bytes per frame: no steady-state frames";
        else
        {
            var alloc = _allocated.Sorted();
            yield return string.Format(inv, "allocated bytes per frame after {0:0.#} s: median {1:0}, mean {2:0.0} over {3} frames",
                WarmUpSeconds, Percentile(alloc, 0.5), _allocated.Sum / _allocated.Count, _allocated.Count);
        }
        foreach (var note in _notes) yield return note;
    }
}
