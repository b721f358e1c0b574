using System.Text.Json;

namespace CountAlong.Engine;

/// <summary>
/// The packaged table "sounds/levels" (made by tools/audio from the clips' measured loudness): for each
/// clip path its kind and the gain in dB that brings it to its kind's level. Read once per asset root,
/// when the first clip loads; a clip the table does not name is an effect at its own level.
/// </summary>
public static class ClipLevels
{
    public const string TablePath = "sounds/levels";

    private static TextAsset? _source;
    private static Dictionary<string, (ClipKind kind, float gain)> _levels = new(StringComparer.Ordinal);

    public static (ClipKind kind, float gain) Of(string clipPath)
    {
        var table = Assets.Load<TextAsset>(TablePath);
        if (!ReferenceEquals(table, _source))
        {
            _source = table;
            _levels = table == null ? new(StringComparer.Ordinal) : Parse(table.text);
        }
        return _levels.TryGetValue(clipPath, out var l) ? l : (ClipKind.Effect, 1f);
    }

    /// <summary>Entries that cannot be read are left out (logged once), so one bad line does not cost the table.</summary>
    public static Dictionary<string, (ClipKind kind, float gain)> Parse(string json)
    {
        var result = new Dictionary<string, (ClipKind, float)>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("clips", out var clips) || clips.ValueKind != JsonValueKind.Object) return result;
            foreach (var clip in clips.EnumerateObject())
            {
                var e = clip.Value;
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("kind", out var k) || !Enum.TryParse<ClipKind>(k.GetString(), true, out var kind)
                    || !e.TryGetProperty("gainDb", out var g) || g.ValueKind != JsonValueKind.Number || !g.TryGetSingle(out var db)
                    || !float.IsFinite(db))
                {
                    Log.Once("clip-level:" + clip.Name, "clip level unreadable: " + clip.Name);
                    continue;
                }
                // A table never makes a clip louder than +12 dB: a typo must not blast a child's ears.
                result[clip.Name] = (kind, MathF.Pow(10f, Math.Min(db, 12f) / 20f));
            }
        }
        catch (JsonException e)
        {
            Log.Once("clip-levels-unreadable", "clip level table unreadable: " + e.Message);
        }
        return result;
    }
}
