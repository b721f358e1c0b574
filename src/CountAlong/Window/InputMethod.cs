namespace CountAlong;

/// <summary>
/// The game takes no typed text, so its window needs no compose sequences; yet X11's built-in input
/// method parses the locale's whole compose table (thousands of lines, twice) while the window opens,
/// about 10-15 ms. It is given an empty table instead, unless the user chose one.
/// </summary>
internal static class InputMethod
{
    /// <summary>Called before the window library starts; nothing else in the game reads the setting.</summary>
    public static void SkipComposeTable() => ProcessEnvironment.SetDefault("XCOMPOSEFILE", "/dev/null");
}
