using System.Globalization;
using System.IO.Compression;

namespace CountAlong.Tests.Text;

/// <summary>
/// Reads the files of the Unicode Character Database that the tests carry (gzip-compressed, with the
/// Unicode licence beside them), independently of the engine's generated tables, so that tests compare
/// the engine against the source data.
/// </summary>
internal static class UnicodeFiles
{
    public static string Directory => System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures", "Unicode");

    /// <summary>The lines of one database file, such as "UnicodeData.txt".</summary>
    public static IEnumerable<string> ReadLines(string name)
    {
        string path = System.IO.Path.Combine(Directory, name + ".gz");
        using var file = File.OpenRead(path);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        using var reader = new StreamReader(gz);
        while (reader.ReadLine() is { } line) yield return line;
    }

    public static int Hex(string s) => int.Parse(s.Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    public static IEnumerable<string[]> Fields(string name)
    {
        foreach (string raw in ReadLines(name))
        {
            int hash = raw.IndexOf('#');
            string line = (hash < 0 ? raw : raw[..hash]).Trim();
            if (line.Length > 0) yield return line.Split(';');
        }
    }

    private static readonly Lazy<Dictionary<int, char>> JoiningTypes = new(() =>
    {
        var result = new Dictionary<int, char>();
        foreach (var f in Fields("ArabicShaping.txt")) result[Hex(f[0])] = f[2].Trim()[0];
        return result;
    });

    private static readonly Lazy<Dictionary<int, Dictionary<string, int>>> FormsByBase = new(() =>
    {
        var result = new Dictionary<int, Dictionary<string, int>>();
        foreach (var f in Fields("UnicodeData.txt"))
        {
            string d = f[5];
            if (!d.StartsWith('<')) continue;
            int close = d.IndexOf('>');
            string tag = d[1..close];
            if (tag is not ("isolated" or "initial" or "medial" or "final")) continue;
            string[] parts = d[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 1) continue;
            int baseCp = Hex(parts[0]);
            if (!result.TryGetValue(baseCp, out var forms)) result[baseCp] = forms = new Dictionary<string, int>();
            forms.TryAdd(tag, Hex(f[0]));
        }
        return result;
    });

    private static readonly Lazy<Dictionary<int, int>> Mirrors = new(() =>
    {
        var result = new Dictionary<int, int>();
        foreach (var f in Fields("BidiMirroring.txt")) result[Hex(f[0])] = Hex(f[1]);
        return result;
    });

    /// <summary>Joining_Type from ArabicShaping.txt; 'U' for unlisted characters (callers pass letters).</summary>
    public static char JoiningType(int cp) => JoiningTypes.Value.TryGetValue(cp, out char t) ? t : 'U';

    /// <summary>Letters with single-character presentation forms, and their forms by kind.</summary>
    public static IReadOnlyDictionary<int, Dictionary<string, int>> PresentationForms => FormsByBase.Value;

    public static int Mirror(int cp) => Mirrors.Value.TryGetValue(cp, out int m) ? m : cp;

    /// <summary>Presentation form back to its letter, for comparing shaped text with unshaped data.</summary>
    public static Dictionary<int, int> FormToBase()
    {
        var result = new Dictionary<int, int>();
        foreach (var (baseCp, forms) in FormsByBase.Value)
        {
            foreach (int form in forms.Values) result[form] = baseCp;
        }
        return result;
    }
}
