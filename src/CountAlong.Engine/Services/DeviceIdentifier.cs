using System.Security.Cryptography;
using System.Text;

namespace CountAlong.Engine;

/// <summary>
/// The device's unique identifier: a random 128-bit value made at first run and kept in the file
/// "device-id" of the data folder, outside the preference store, so deleting all player data keeps it.
/// The secure values are enciphered under it, so it is written atomically and kept twice
/// ("device-id.copy"): a damaged one is restored from the other.
/// </summary>
public static class DeviceIdentifier
{
    public const string FileName = "device-id";
    public const string CopyFileName = "device-id.copy";

    /// <summary>
    /// 32 lower-case hex characters. Read it once at start; every call reads the files.
    /// <paramref name="secureValuesExist"/> is asked only when both files are damaged: while values
    /// enciphered under the lost identifier exist, the files are left as they are (someone may still
    /// mend them) and the run uses an identifier that is not stored.
    /// </summary>
    public static string Get(string dataDir, Func<bool>? secureValuesExist = null)
    {
        string dir = Path.GetFullPath(dataDir);
        string path = Path.Combine(dir, FileName);
        string copyPath = Path.Combine(dir, CopyFileName);
        AtomicFile.RemoveLeftovers(path);
        AtomicFile.RemoveLeftovers(copyPath);

        string? stored = TryRead(path);
        string? copy = TryRead(copyPath);
        if (stored != null)
        {
            if (copy != stored) TryStore(copyPath, stored, File.Exists(copyPath) ? "device-id: the kept copy was damaged; written again" : null);
            return stored;
        }
        bool existed = File.Exists(path);
        if (copy != null)
        {
            TryStore(path, copy, "device-id " + (existed ? "was damaged" : "was missing") + "; restored from " + CopyFileName);
            return copy;
        }

        string fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        bool damaged = existed || File.Exists(copyPath);
        if (damaged && secureValuesExist?.Invoke() == true)
        {
            Log.Write("device-id and its copy are damaged; they are kept as they are while secure values made with them exist " +
                "(those values read as their defaults); this run uses an identifier that is not stored");
            return fresh;
        }
        try
        {
            // Without overwrite at first run, so that two processes starting together agree on one value.
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(fresh + "\n"), overwrite: existed);
            if (damaged) Log.Write("device-id could not be read; made a new device identifier");
        }
        catch (IOException) when (!existed && TryRead(path) is { } other)
        {
            TryStore(copyPath, other, null);
            return other;
        }
        catch (Exception e)
        {
            Log.Write("cannot store the device identifier: " + DataFolderTrouble.Describe(e));
            return fresh;
        }
        TryStore(copyPath, fresh, null);
        return fresh;
    }

    private static void TryStore(string path, string id, string? line)
    {
        try
        {
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(id + "\n"));
            if (line != null) Log.Write(line);
        }
        catch (Exception e)
        {
            Log.Write("cannot store " + Path.GetFileName(path) + ": " + DataFolderTrouble.Describe(e));
        }
    }

    private static string? TryRead(string path)
    {
        try
        {
            // An identifier file is 33 bytes; anything far larger is damage, not read into memory.
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > 1024) return null;
            string text = File.ReadAllText(path).Trim();
            return IsValid(text) ? text : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static bool IsValid(string text)
    {
        if (text.Length != 32) return false;
        foreach (char c in text)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }
}
