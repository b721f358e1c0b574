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

    public Clock(DateTime? fixedLocalStart = null) { _fixedStart = fixedLocalStart; }

    public double time { get; private set; }
    public float deltaTime { get; private set; }
    public int frameCount { get; private set; }
    public double sceneLoadTime { get; internal set; }
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Local date and time: the fixed start plus game time, or the machine's clock.</summary>
    public DateTime Now => _fixedStart.HasValue ? _fixedStart.Value.AddSeconds(time) : DateTime.Now;

    public bool IsFixed => _fixedStart.HasValue;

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
}
