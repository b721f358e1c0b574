namespace CountAlong;

/// <summary>
/// A fixed-size uniform sample of a stream of values (reservoir sampling), for percentiles over runs of
/// any length in bounded memory: exact up to <see cref="Capacity"/> values, a fair sample past them.
/// The count and the sum are kept exactly.
/// </summary>
public sealed class SampleReservoir
{
    /// <summary>About 18 minutes of frames at 60 a second are kept whole; 512 KiB per series.</summary>
    public const int DefaultCapacity = 1 << 16;

    private double[] _samples;
    private int _kept;
    private ulong _state = 0x9E3779B97F4A7C15UL;

    public SampleReservoir(int capacity = DefaultCapacity)
    {
        Capacity = Math.Max(1, capacity);
        _samples = new double[Math.Min(Capacity, 4096)];
    }

    public int Capacity { get; }

    /// <summary>Values added, all of them.</summary>
    public long Count { get; private set; }

    public double Sum { get; private set; }

    public void Add(double value)
    {
        Count++;
        Sum += value;
        if (_kept < Capacity)
        {
            // Grown as a short run needs it, up to the capacity.
            if (_kept == _samples.Length) Array.Resize(ref _samples, Math.Min(Capacity, _samples.Length * 2));
            _samples[_kept++] = value;
            return;
        }
        // Each value seen so far has the same chance, capacity / count, to be among the kept ones.
        ulong slot = Next() % (ulong)Count;
        if (slot < (ulong)Capacity) _samples[slot] = value;
    }

    /// <summary>The kept values, sorted (a copy).</summary>
    public List<double> Sorted()
    {
        var copy = new List<double>(_kept);
        for (int i = 0; i < _kept; i++) copy.Add(_samples[i]);
        copy.Sort();
        return copy;
    }

    // xorshift64*: deterministic, so two runs of the same frames report the same figures.
    private ulong Next()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }
}
