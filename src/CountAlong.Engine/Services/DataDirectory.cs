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

/// <summary>
/// Held by the one game running on a data folder, so that a second one on the same folder stops
/// instead of mixing its writes with the first one's. The lock goes with the process, even after a crash.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";
    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// The lock on <paramref name="dataDir"/>, or null when another process holds it. Other failures
    /// (no permission, a full disk) throw as <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDir)
    {
        string path = Path.Combine(Path.GetFullPath(dataDir), FileName);
        try
        {
            // An exclusive share is an exclusive advisory lock on Unix and a sharing lock on Windows.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.GetType() == typeof(IOException) && File.Exists(path))
        {
            // The open failed on a file that is there: either another process holds its lock, or the
            // folder cannot be written (a read-only disk), which a lock taken for reading tells apart.
            if (HeldByAnother(path)) return null;
            throw new IOException("the folder is read-only (" + e.Message + ")", e);
        }
    }

    private static bool HeldByAnother(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException e) when (e.GetType() == typeof(IOException))
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => _stream.Dispose();
}
