namespace CountAlong;

/// <summary>
/// The window asks for 8 bits a colour channel, yet while it opens the window library reads every GL
/// frame configuration the display offers, twice, and Mesa matches each with its own; under Xvfb they
/// are 840, and more than a third are 10-bit ones that can never be chosen. Mesa is told to leave those
/// out (the same configuration is chosen: same pixels), which takes about 10-15 ms off opening the window.
/// </summary>
internal static class FrameConfigs
{
    /// <summary>Called before the window library starts; values the user set are kept.</summary>
    public static void LeaveOutTenBit()
    {
        ProcessEnvironment.SetDefault("allow_rgb10_configs", "false");
        // Else Mesa says on every start that the environment changed an option's default.
        ProcessEnvironment.SetDefault("MESA_DEBUG", "silent");
    }
}
