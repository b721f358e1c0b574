using System.Globalization;
using System.Text.Json;

namespace CountAlong.Engine;

/// <summary>
/// Integers and texts by key, kept in memory and written to prefs.json by <see cref="Save"/>.
/// A save goes to a temporary file that is flushed to disk and renamed over prefs.json, so a crash at
/// any moment leaves either the old or the new file whole. Main thread only.
/// </summary>
public sealed class PrefStore
{
    public const string FileName = "prefs.json";
    public const string CorruptFileName = "prefs.json.corrupt";
    /// <summary>Kept-aside copies beyond this many are dropped, oldest first.</summary>
    public const int KeptCorruptCopies = 5;
    /// <summary>Copy numbers stay below this; past it the kept copies are numbered 1, 2, ... again, oldest first.</summary>
    public const int MaxCopyNumber = 999;
    /// <summary>A real prefs.json holds a few kilobytes; a larger file than this is taken for damage, not read into memory.</summary>
    public const long MaxFileBytes = 8 << 20;
    /// <summary>The longest text kept under one key (the largest real one, the cached settings, is a few hundred characters).</summary>
    public const int MaxTextLength = 256 * 1024;
    /// <summary>Keys beyond this many are refused, so that one save can never take seconds.</summary>
    public const int MaxKeys = 10_000;

    private readonly struct Entry
    {
        public readonly string? Text;
        public readonly int Number;

        public Entry(int number)
        {
            Number = number;
            Text = null;
        }

        public Entry(string text)
        {
            Number = 0;
            Text = text;
        }

        public bool IsText => Text != null;
    }

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string? _dir;
    private bool _dirty;

    private PrefStore(string? dir)
    {
        _dir = dir;
        FilePath = dir == null ? "" : Path.Combine(dir, FileName);
    }

    /// <summary>Full path of prefs.json; empty for an in-memory store.</summary>
    public string FilePath { get; }

    /// <summary>How many times <see cref="Save"/> was called (tests check that a write was saved at once).</summary>
    public int SaveCount { get; private set; }

    /// <summary>Why the last save failed, or <see cref="SaveProblem.None"/> once a save succeeded (the menu shows it).</summary>
    public SaveProblem LastSaveProblem { get; private set; }

    /// <summary>A store that never touches the disk; <see cref="Save"/> only counts.</summary>
    public static PrefStore InMemory() => new(null);

    /// <summary>
    /// Reads prefs.json from <paramref name="dataDir"/>. A missing file gives an empty store; a file that
    /// cannot be read is kept aside as prefs.json.corrupt.N and the store starts empty.
    /// </summary>
    public static PrefStore Open(string dataDir)
    {
        var store = new PrefStore(Path.GetFullPath(dataDir));
        AtomicFile.RemoveLeftovers(store.FilePath);
        store.Load();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && !e.IsText ? e.Number : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.IsText ? e.Text! : defaultValue;

    public void SetInt(string key, int value)
    {
        if (!Admits(key, 0)) return;
        _entries[key] = new Entry(value);
        _dirty = true;
    }

    /// <summary>Stores the text; one longer than <see cref="MaxTextLength"/> is refused (logged) and the old value kept.</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        if (!Admits(key, value.Length)) return;
        _entries[key] = new Entry(value);
        _dirty = true;
    }

    private bool Admits(string key, int textLength)
    {
        if (textLength > MaxTextLength)
        {
            Log.Once("prefs-long:" + key, "prefs: refused the value of " + key + ": " + textLength + " characters, more than " + MaxTextLength);
            return false;
        }
        if (_entries.Count >= MaxKeys && !_entries.ContainsKey(key))
        {
            Log.Once("prefs-keys", "prefs: refused the new key " + key + ": the store holds " + MaxKeys + " keys already");
            return false;
        }
        return true;
    }

    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <summary>Whether any text is stored under a hashed key (32 upper-case hex digits), as the secure store keeps its values.</summary>
    public bool HoldsSecureValues()
    {
        foreach (var (key, e) in _entries)
            if (e.IsText && key.Length == 32 && key.All(char.IsAsciiHexDigitUpper)) return true;
        return false;
    }

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _entries.Clear();
        _dirty = true;
    }

    /// <summary>
    /// Writes the store to disk if anything changed. A failure never stops the game: it is logged once
    /// (until a save succeeds again), said once a run on standard error (<see cref="DataFolderTrouble"/>), kept in
    /// <see cref="LastSaveProblem"/> for the menu's notice, and the next save tries again.
    /// </summary>
    public void Save()
    {
        SaveCount++;
        if (_dir == null || !_dirty) return;
        try
        {
            AtomicFile.Write(FilePath, Serialize());
            _dirty = false;
            if (LastSaveProblem != SaveProblem.None) Log.Write("prefs: " + FileName + " saved again");
            LastSaveProblem = SaveProblem.None;
        }
        catch (Exception e)
        {
            var problem = SaveProblems.Of(e);
            if (LastSaveProblem == SaveProblem.None) Log.Write("prefs: cannot save " + FileName + ": " + DataFolderTrouble.Describe(e));
            LastSaveProblem = problem;
            DataFolderTrouble.TellOnce("progress cannot be saved", e);
        }
    }

    private byte[] Serialize()
    {
        var keys = new List<string>(_entries.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (string key in keys)
            {
                var e = _entries[key];
                if (e.IsText) w.WriteString(key, e.Text);
                else w.WriteNumber(key, e.Number);
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            // Read with a bound rather than by the reported length: a device or a growing file reports none.
            var read = ReadAtMost(FilePath, MaxFileBytes);
            if (read == null)
            {
                SetAside("more than " + MaxFileBytes + " bytes");
                return;
            }
            bytes = read;
        }
        catch (Exception e)
        {
            SetAside(DataFolderTrouble.Describe(e));
            return;
        }

        ReadOnlyMemory<byte> json = bytes;
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (json.Span.StartsWith(bom)) json = json[bom.Length..];
        try
        {
            var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
            using var doc = JsonDocument.Parse(json, options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside("the file does not hold a JSON object");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (_entries.Count >= MaxKeys)
                {
                    Log.Write("prefs: " + FileName + " holds more than " + MaxKeys + " keys; the rest are skipped");
                    break;
                }
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    string text = p.Value.GetString()!;
                    if (text.Length <= MaxTextLength) _entries[p.Name] = new Entry(text);
                    else Log.Write("prefs: skipped key " + p.Name + " (a text of " + text.Length + " characters)");
                }
                else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n))
                    _entries[p.Name] = new Entry(n);
                else
                    Log.Write("prefs: skipped key " + p.Name + " (neither an integer nor a text)");
            }
        }
        catch (Exception e)
        {
            _entries.Clear();
            SetAside(DataFolderTrouble.Describe(e));
        }
    }

    private static byte[]? ReadAtMost(string path, long limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    // Each unreadable file is kept under its own numbered name (prefs.json.corrupt.1, .2, ...), so a
    // second bad file never overwrites the copy kept from the first.
    private void SetAside(string reason)
    {
        try
        {
            var kept = KeptCopies();
            if (kept.Count > 0 && kept[^1].number >= MaxCopyNumber) kept = Renumber(kept);
            int next = kept.Count == 0 ? 1 : kept[^1].number + 1;
            string name = CorruptFileName + "." + next;
            File.Move(FilePath, Path.Combine(_dir!, name), overwrite: false);
            Log.Write("prefs: " + FileName + " could not be read (" + reason + "); kept as " + name + ", starting from defaults");
            for (int i = 0; i < kept.Count + 1 - KeptCorruptCopies; i++) File.Delete(kept[i].path);
        }
        catch (Exception e)
        {
            Log.Write("prefs: " + FileName + " could not be read (" + reason + ") nor kept aside (" + DataFolderTrouble.Describe(e) + "); starting from defaults");
        }
    }

    // The newest copies keep their order under the numbers 1, 2, ...; the oldest beyond the kept count go.
    private List<(int number, string path)> Renumber(List<(int number, string path)> kept)
    {
        int drop = Math.Max(0, kept.Count - (KeptCorruptCopies - 1));
        for (int i = 0; i < drop; i++) File.Delete(kept[i].path);
        var renamed = new List<(int number, string path)>();
        for (int i = drop; i < kept.Count; i++)
        {
            string path = Path.Combine(_dir!, CorruptFileName + "." + (renamed.Count + 1));
            File.Move(kept[i].path, path, overwrite: true);
            renamed.Add((renamed.Count + 1, path));
        }
        Log.Write("prefs: kept copies renumbered from 1");
        return renamed;
    }

    /// <summary>The kept-aside copies, oldest first; a plain prefs.json.corrupt from older versions counts as 0.</summary>
    private List<(int number, string path)> KeptCopies()
    {
        var list = new List<(int number, string path)>();
        foreach (string f in Directory.EnumerateFiles(_dir!, CorruptFileName + "*"))
        {
            string suffix = Path.GetFileName(f)[CorruptFileName.Length..];
            if (suffix.Length == 0) list.Add((0, f));
            else if (suffix[0] == '.' && long.TryParse(suffix.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out long n))
                list.Add(((int)Math.Min(n, int.MaxValue), f));
        }
        list.Sort((a, b) => a.number.CompareTo(b.number));
        return list;
    }
}

/// <summary>Why a save of player data failed, as the menu's notice tells it.</summary>
public enum SaveProblem { None, DiskFull, ReadOnly, Other }

public static class SaveProblems
{
    private const int ENOSPC = 28, EROFS = 30, EDQUOT_LINUX = 122, EDQUOT_MAC = 69;
    private const int WinDiskFull = unchecked((int)0x80070070), WinHandleDiskFull = unchecked((int)0x80070027);
    private const int WinWriteProtect = unchecked((int)0x80070013);

    /// <summary>The kind of an exception from a write: the errno on Unix, the HRESULT on Windows.</summary>
    public static SaveProblem Of(Exception e)
    {
        if (e is UnauthorizedAccessException) return SaveProblem.ReadOnly;
        if (e is not IOException) return SaveProblem.Other;
        int code = e.HResult;
        if (OperatingSystem.IsWindows())
            return code is WinDiskFull or WinHandleDiskFull ? SaveProblem.DiskFull : code == WinWriteProtect ? SaveProblem.ReadOnly : SaveProblem.Other;
        if (code == ENOSPC || code == (OperatingSystem.IsMacOS() ? EDQUOT_MAC : EDQUOT_LINUX)) return SaveProblem.DiskFull;
        return code == EROFS ? SaveProblem.ReadOnly : SaveProblem.Other;
    }
}
