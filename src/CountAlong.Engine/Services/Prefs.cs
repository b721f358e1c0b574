namespace CountAlong.Engine;

/// <summary>
/// The process-wide preference store. The runtime installs the store of the data directory at start;
/// tests install their own. Until then an in-memory store answers, so nothing reads a null.
/// </summary>
public static class Prefs
{
    private static PrefStore _current = PrefStore.InMemory();

    public static PrefStore Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key, int defaultValue = 0) => _current.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => _current.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => _current.GetString(key, defaultValue);
    public static void SetString(string key, string value) => _current.SetString(key, value);
    public static bool HasKey(string key) => _current.HasKey(key);
    public static void DeleteKey(string key) => _current.DeleteKey(key);
    public static void DeleteAll() => _current.DeleteAll();
    public static void Save() => _current.Save();
    public static string FilePath => _current.FilePath;
    public static SaveProblem LastSaveProblem => _current.LastSaveProblem;
}
