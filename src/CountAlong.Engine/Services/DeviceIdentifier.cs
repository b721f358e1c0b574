using System.Security.Cryptography;
using System.Text;

namespace CountAlong.Engine;

/// <summary>
/// The device's unique identifier: a random 128-bit value made at first run and kept in the file
/// "device-id" of the data folder, outside the preference store, so deleting all player data keeps it.
/// </summary>
public static class DeviceIdentifier
{
    public const string FileName = "device-id";

    /// <summary>32 lower-case hex characters. Read it once at start; every call reads the file.</summary>
    public static string Get(string dataDir)
    {
        string path = Path.Combine(Path.GetFullPath(dataDir), FileName);
        AtomicFile.RemoveLeftovers(path);

        bool existed = File.Exists(path);
        if (existed)
        {
            string? stored = TryRead(path);
            if (stored != null) return stored;
        }

        string fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            // Without overwrite at first run, so that two processes starting together agree on one value.
            AtomicFile.Write(path, Encoding.ASCII.GetBytes(fresh + "\n"), overwrite: existed);
            if (existed) Log.Write("device-id could not be read; made a new device identifier");
        }
        catch (IOException) when (!existed && TryRead(path) is { } other)
        {
            return other;
        }
        catch (Exception e)
        {
            Log.Write("cannot store the device identifier: " + e.Message);
        }
        return fresh;
    }

    private static string? TryRead(string path)
    {
        try
        {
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
