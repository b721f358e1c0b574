using System.Runtime.InteropServices;

namespace CountAlong.Engine;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content whole:
/// the bytes go to a temporary file in the same folder, are flushed to disk and renamed over the target.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; throws on failure, leaving no temporary file.</summary>
    public static void Write(string path, byte[] bytes, bool overwrite = true)
    {
        string dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        string temp = TempPathFor(path);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            File.Move(temp, path, overwrite);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolder(dir);
    }

    /// <summary>
    /// Makes the rename itself durable: on Linux and macOS a rename lives in the folder, which is synced
    /// on its own. Windows has no such call (its rename is journaled with the file) and needs none.
    /// A folder that cannot be synced loses only durability, so that is not an error of the write.
    /// </summary>
    public static void SyncFolder(string dir)
    {
        if (OperatingSystem.IsWindows() || _noFolderSync) return;
        try
        {
            int fd = Open(dir, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noFolderSync = true;
        }
    }

    private static bool _noFolderSync;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    /// <summary>A write takes milliseconds; a temporary file untouched for this long belongs to no live writer.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Deletes temporary files that a crash between writing and renaming left beside <paramref name="path"/>.
    /// Fresh ones may be another process's write in progress and are left alone.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        string dir = Path.GetDirectoryName(path)!;
        try
        {
            if (!Directory.Exists(dir)) return;
            var staleBefore = DateTime.UtcNow - StaleAfter;
            foreach (string f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".*.tmp"))
                if (File.GetLastWriteTimeUtc(f) < staleBefore) TryDelete(f);
        }
        catch (Exception e)
        {
            Log.Write("cannot clean temporary files of " + Path.GetFileName(path) + ": " + e.Message);
        }
    }

    // A name of its own per write, so two processes sharing a data folder never write into one temporary file.
    private static string TempPathFor(string path) => path + "." + Guid.NewGuid().ToString("N") + ".tmp";

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // Best effort: leftovers are removed at the next start.
        }
    }
}
