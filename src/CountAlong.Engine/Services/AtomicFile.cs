namespace CountAlong.Engine;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content whole:
/// the bytes go to a temporary file in the same folder, are flushed to disk and renamed over the target.
/// </summary>
public static class AtomicFile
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
    }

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
