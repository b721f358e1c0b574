namespace CountAlong;

/// <summary>
/// Where the log and the cache go. Linux desktops name folders for them (XDG_STATE_HOME for logs,
/// XDG_CACHE_HOME for what can be rebuilt), which are used when set; otherwise, and whenever a data
/// folder is given on the command line (a scripted run keeps everything in it), both live in the data folder.
/// </summary>
internal readonly record struct HostFolders(string LogFile, string Cache)
{
    public const string LogName = "log.txt", CacheName = "cache";

    public static HostFolders For(string? givenDataDir, string dataDir) =>
        For(givenDataDir, dataDir, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());

    internal static HostFolders For(string? givenDataDir, string dataDir, Func<string, string?> environment, bool linux)
    {
        string logFolder = dataDir, cache = Path.Combine(dataDir, CacheName);
        if (string.IsNullOrWhiteSpace(givenDataDir) && linux)
        {
            // Relative values are invalid and ignored, as for the data folder.
            if (Rooted(environment("XDG_STATE_HOME")) is { } state) logFolder = Path.Combine(state, CountAlong.Engine.DataDirectory.AppFolderName);
            if (Rooted(environment("XDG_CACHE_HOME")) is { } cached) cache = Path.Combine(cached, CountAlong.Engine.DataDirectory.AppFolderName);
        }
        return new HostFolders(Path.Combine(logFolder, LogName), cache);
    }

    private static string? Rooted(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;
}
