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
}
