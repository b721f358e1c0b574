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
        _entries[key] = new Entry(value);
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        _entries[key] = new Entry(value ?? "");
        _dirty = true;
    }

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        _entries.Clear();
        _dirty = true;
    }

    /// <summary>Writes the store to disk if anything changed. A failure is logged; the next save tries again.</summary>
    public void Save()
    {
        SaveCount++;
        if (_dir == null || !_dirty) return;
        try
        {
            AtomicFile.Write(FilePath, Serialize());
            _dirty = false;
        }
        catch (Exception e)
        {
            Log.Write("prefs: cannot save " + FileName + ": " + e.Message);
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
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e)
        {
            SetAside(e.Message);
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
                if (p.Value.ValueKind == JsonValueKind.String)
                    _entries[p.Name] = new Entry(p.Value.GetString()!);
                else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n))
                    _entries[p.Name] = new Entry(n);
                else
                    Log.Write("prefs: skipped key " + p.Name + " (neither an integer nor a text)");
            }
        }
        catch (Exception e)
        {
            _entries.Clear();
            SetAside(e.Message);
        }
    }

    // Each unreadable file is kept under its own numbered name (prefs.json.corrupt.1, .2, ...), so a
    // second bad file never overwrites the copy kept from the first.
    private void SetAside(string reason)
    {
        try
        {
            var kept = KeptCopies();
            int next = kept.Count == 0 ? 1 : kept[^1].number + 1;
            string name = CorruptFileName + "." + next;
            File.Move(FilePath, Path.Combine(_dir!, name), overwrite: false);
            Log.Write("prefs: " + FileName + " could not be read (" + reason + "); kept as " + name + ", starting from defaults");
            for (int i = 0; i < kept.Count + 1 - KeptCorruptCopies; i++) File.Delete(kept[i].path);
        }
        catch (Exception e)
        {
            Log.Write("prefs: " + FileName + " could not be read (" + reason + ") nor kept aside (" + e.Message + "); starting from defaults");
        }
    }

    /// <summary>The kept-aside copies, oldest first; a plain prefs.json.corrupt from older versions counts as 0.</summary>
    private List<(int number, string path)> KeptCopies()
    {
        var list = new List<(int number, string path)>();
        foreach (string f in Directory.EnumerateFiles(_dir!, CorruptFileName + "*"))
        {
            string suffix = Path.GetFileName(f)[CorruptFileName.Length..];
            if (suffix.Length == 0) list.Add((0, f));
            else if (suffix[0] == '.' && int.TryParse(suffix.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) list.Add((n, f));
        }
        list.Sort((a, b) => a.number.CompareTo(b.number));
        return list;
    }
}
