namespace CountAlong.Engine;

/// <summary>
/// The process's shared random generator (xorshift128). Re-seedable and deterministic for a seed; an
/// integer range excludes its upper bound, a float range includes both ends.
/// </summary>
public static class Rand
{
    private static uint _x, _y, _z, _w;

    static Rand() => InitState(Environment.TickCount);

    public static void InitState(int seed)
    {
        // Spread the seed over the state the way a linear congruential step does.
        uint s = (uint)seed;
        _x = s;
        _y = _x * 1812433253u + 1u;
        _z = _y * 1812433253u + 1u;
        _w = _z * 1812433253u + 1u;
        if ((_x | _y | _z | _w) == 0) _w = 1;
    }

    private static uint Next()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (Next() & 0x7FFFFF) / (float)0x7FFFFF;
}
