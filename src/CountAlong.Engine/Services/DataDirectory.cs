namespace CountAlong.Engine;

/// <summary>Where prefs.json, log.txt, analytics.jsonl and the device identifier live.</summary>
public static class DataDirectory
{
    public const string AppFolderName = "CountAlong";

    /// <summary>
    /// The override when given, else the per-user data folder of the OS plus "CountAlong"
    /// ($XDG_DATA_HOME/CountAlong or ~/.local/share/CountAlong on Linux). The folder is created;
    /// an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> says it cannot be.
    /// </summary>
    public static string Resolve(string? overrideDir) => Resolve(overrideDir, Environment.GetEnvironmentVariable);

    internal static string Resolve(string? overrideDir, Func<string, string?> environment)
    {
        string dir = !string.IsNullOrWhiteSpace(overrideDir)
            ? Path.GetFullPath(overrideDir)
            : Path.Combine(UserDataRoot(environment), AppFolderName);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string UserDataRoot(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);

        // A relative XDG_DATA_HOME is invalid and must be ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;

        string? home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) throw new IOException("no home folder to put the data folder in; pass a data folder");
        return Path.Combine(home, ".local", "share");
    }
}
