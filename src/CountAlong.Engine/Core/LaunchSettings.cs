namespace CountAlong.Engine;

/// <summary>
/// What the command line hands to the game: set by the executable before the first scene loads, read
/// by the game's services. Null means "not given" (the game uses its own defaults).
/// </summary>
public static class LaunchSettings
{
    /// <summary>Base address of the settings server (<c>--settings-url</c>).</summary>
    public static string? SettingsUrl;

    /// <summary>Address of the host page whose query string the parameter reader gets (<c>--page-url</c>).</summary>
    public static string? PageUrl;

    /// <summary>The data folder in use (prefs.json, log.txt, analytics.jsonl, device-id).</summary>
    public static string? DataDir;

    /// <summary>The device identifier, read once at start-up from the data folder.</summary>
    public static string? DeviceId;
}
