namespace CountAlong;

/// <summary>Settings for Mesa's software renderer, made before the window's GL context exists.</summary>
internal static class SoftwareRasterizer
{
    /// <summary>
    /// Asks Mesa's software renderer, before the window's context exists, to draw in the game's own
    /// thread: with only changed rectangles to draw, a pool of rasteriser threads costs more in waking
    /// and waiting than it saves (CPU time per frame roughly halves). A value the user set is kept.
    /// </summary>
    public static void PreferOneRasterThread() => ProcessEnvironment.SetDefault("LP_NUM_THREADS", "0");

    /// <summary>
    /// Asks it to sample a picture drawn smaller than its size from one mip level where the level of
    /// detail is close to it, and to blend two levels only in between, as graphics cards do by default.
    /// Moving pictures are nearly all drawn smaller than their size; this takes 10-18 % off their frames,
    /// and no pixel changes by more than 8 %. A value the user set is kept.
    /// </summary>
    public static void PreferBrilinear() => ProcessEnvironment.SetDefault("GALLIVM_PERF", "brilinear");
}
