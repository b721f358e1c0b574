using System.Text.Json;
using CountAlong.Engine;

namespace CountAlong.Game.Shell;

/// <summary>
/// The app's packaged client settings ("Texts/ClientSettings", one JSON object of named values):
/// addresses and identifiers that belong to a build, not to the code. Read once per run; a value that
/// is missing or of the wrong kind gives the caller's fallback and is logged once.
/// </summary>
public static class ClientSettings
{
    public const string AssetPath = "Texts/ClientSettings";
    public const string SETTINGS_SERVER = "settingsServer";

    private static Dictionary<string, JsonElement>? _values;

    internal static void ResetState() => _values = null;

    public static string GetString(string name, string fallback = "") =>
        Find(name, JsonValueKind.String) is { } e ? e.GetString() ?? fallback : fallback;

    public static int GetInt(string name, int fallback = 0) =>
        Find(name, JsonValueKind.Number) is { } e && e.TryGetInt32(out int v) ? v : fallback;

    public static float GetFloat(string name, float fallback = 0f) =>
        Find(name, JsonValueKind.Number) is { } e && e.TryGetSingle(out float v) && float.IsFinite(v) ? v : fallback;

    public static bool GetBool(string name, bool fallback = false)
    {
        var values = Values();
        if (!values.TryGetValue(name, out var e)) return Missing(name, fallback);
        if (e.ValueKind == JsonValueKind.True) return true;
        if (e.ValueKind == JsonValueKind.False) return false;
        return Missing(name, fallback);
    }

    /// <summary>A list of texts (test-device identifiers and the like); empty when missing.</summary>
    public static string[] GetStrings(string name)
    {
        var values = Values();
        if (!values.TryGetValue(name, out var e) || e.ValueKind != JsonValueKind.Array) return Missing(name, Array.Empty<string>());
        var list = new List<string>();
        foreach (var item in e.EnumerateArray())
            if (item.ValueKind == JsonValueKind.String) list.Add(item.GetString()!);
        return list.ToArray();
    }

    private static JsonElement? Find(string name, JsonValueKind kind)
    {
        if (Values().TryGetValue(name, out var e) && e.ValueKind == kind) return e;
        return Missing<JsonElement?>(name, null);
    }

    private static T Missing<T>(string name, T fallback)
    {
        Log.Once("client-setting:" + name, "client settings: no usable value for " + name + "; using the built-in default");
        return fallback;
    }

    /// <summary>Reads the settings now rather than at their first use.</summary>
    internal static void Preload() => Values();

    private static Dictionary<string, JsonElement> Values()
    {
        if (_values != null) return _values;
        _values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        var asset = Assets.LoadText(AssetPath);
        if (asset == null) return _values;
        try
        {
            using var doc = JsonDocument.Parse(asset.text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Write("client settings: " + AssetPath + " is not a JSON object");
                return _values;
            }
            foreach (var p in doc.RootElement.EnumerateObject()) _values[p.Name] = p.Value.Clone();
        }
        catch (JsonException e)
        {
            Log.Write("client settings: cannot read " + AssetPath + ": " + e.Message);
        }
        return _values;
    }
}
