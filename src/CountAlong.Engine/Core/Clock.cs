using System.Diagnostics;

namespace CountAlong.Engine;

/// <summary>
/// Game time of one run: frame time, time since the scene was loaded, frame count, and the local date
/// and time (fixed by the command line for reproducible runs, then advancing with game time).
/// </summary>
public sealed class Clock
{
    private readonly Stopwatch _process = Stopwatch.StartNew();
    private readonly DateTime? _fixedStart;
    private readonly DateTime? _seededStart;

    /// <param name="seed">Without a fixed start, fixes the moment that draws seeded from the time of day count from.</param>
    public Clock(DateTime? fixedLocalStart = null, int? seed = null)
    {
        _fixedStart = fixedLocalStart;
        _seededStart = fixedLocalStart ?? (seed is int s ? SeededEpoch.AddMilliseconds((uint)s) : null);
    }

    private static readonly DateTime SeededEpoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Local);

    public double time { get; private set; }
    public float deltaTime { get; private set; }
    public int frameCount { get; private set; }
    public double sceneLoadTime { get; internal set; }
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Local date and time: the fixed start plus game time, or the machine's clock.</summary>
    public DateTime Now => _fixedStart.HasValue ? _fixedStart.Value.AddSeconds(time) : DateTime.Now;

    public bool IsFixed => _fixedStart.HasValue;

    /// <summary>
    /// The local time a random draw is seeded from. It is <see cref="Now"/>, except in a seeded run
    /// without a fixed start: there the wall clock would make each run draw differently, so it is a
    /// moment fixed by the seed plus game time, while the date shown and stored stays the machine's.
    /// </summary>
    public DateTime SeedingNow => _seededStart.HasValue ? _seededStart.Value.AddSeconds(time) : DateTime.Now;

    public double ProcessSeconds => _process.Elapsed.TotalSeconds;

    internal void Advance(float dt)
    {
        deltaTime = dt;
        time += dt;
        frameCount++;
    }
}

/// <summary>Frame timing for components; reads the current runtime's clock.</summary>
public static class Time
{
    private static Clock C => Runtime.Current?.Clock ?? Fallback;
    private static readonly Clock Fallback = new();

    public static float deltaTime => C.deltaTime;
    public static float fixedDeltaTime => Clock.FixedDeltaTime;
    public static float time => (float)C.time;
    public static double timeAsDouble => C.time;
    public static float timeSinceLevelLoad => (float)(C.time - C.sceneLoadTime);
    public static int frameCount => C.frameCount;
    public static float realtimeSinceStartup => (float)C.ProcessSeconds;
    public static DateTime Now => C.Now;
    public static DateTime SeedingNow => C.SeedingNow;
}
