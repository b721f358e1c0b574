using System.Xml;

namespace CountAlong.Engine;

/// <summary>
/// Reads the strings of one language from an XML language table (a text asset): the root element
/// holds one element per language ("English", "Arabic"), whose child elements are the entries, keyed
/// by their "name" attribute, with the entry's text as the string.
/// </summary>
public sealed class StringTable
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, CachedTable> Cache = new(StringComparer.Ordinal);

    private IReadOnlyDictionary<string, string>? _entries;

    /// <summary>
    /// Opens the table at <paramref name="path"/> in <paramref name="language"/>. Tables always come
    /// from the packaged assets; <paramref name="fromWeb"/> is accepted for callers written against
    /// readers that could fetch them.
    /// </summary>
    public StringTable(string path, string language, bool fromWeb = false)
    {
        setLanguage(path, language);
    }

    internal StringTable(LanguageTable? table, string language)
    {
        Use(table, language);
    }

    /// <summary>Loads the table again and keeps the entries of <paramref name="language"/>.</summary>
    public void setLanguage(string path, string language)
    {
        Use(Load(path), language);
    }

    /// <summary>The string of key <paramref name="name"/>, or an empty text (logged) when the key is missing.</summary>
    public string getString(string name)
    {
        if (name != null && _entries != null && _entries.TryGetValue(name, out var value)) return value;
        Log.Write("The specified string does not exist: " + name);
        return string.Empty;
    }

    private void Use(LanguageTable? table, string language)
    {
        _entries = null;
        if (table != null && language != null && table.Languages.TryGetValue(language, out var entries))
        {
            _entries = entries;
            return;
        }
        Log.Write("The specified language does not exist: " + language);
    }

    // Every element re-opens the table on each language switch; the parsed document is kept per
    // path and text, so a scene of many elements parses it once.
    private static LanguageTable? Load(string path)
    {
        if (path == null) return null;
        var asset = Assets.LoadText(path);
        if (asset == null) return null;
        return Cached(path, asset.text);
    }

    internal static LanguageTable Cached(string path, string text)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(path, out var cached) && string.Equals(cached.Text, text, StringComparison.Ordinal))
                return cached.Table;
            var table = Parse(text, path);
            Cache[path] = new CachedTable(text, table);
            return table;
        }
    }

    /// <summary>
    /// Parses a language table. A malformed document is logged and gives a table without languages.
    /// Document type declarations are refused, so a table cannot expand entities or reach files.
    /// </summary>
    internal static LanguageTable Parse(string xml, string path)
    {
        var languages = new Dictionary<string, IReadOnlyDictionary<string, string>>(StringComparer.Ordinal);
        try
        {
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                IgnoreComments = true,
                IgnoreProcessingInstructions = true,
            };
            var document = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(new StringReader(xml ?? string.Empty), settings))
            {
                document.Load(reader);
            }
            var root = document.DocumentElement;
            if (root == null) throw new XmlException("no root element");
            foreach (XmlNode node in root.ChildNodes)
            {
                if (node is not XmlElement languageElement) continue;
                if (!languages.TryGetValue(languageElement.Name, out var existing))
                    existing = new Dictionary<string, string>(StringComparer.Ordinal);
                var entries = (Dictionary<string, string>)existing;
                foreach (XmlNode child in languageElement.ChildNodes)
                {
                    if (child is not XmlElement entry) continue;
                    string key = entry.GetAttribute("name");
                    if (key.Length == 0) continue;
                    entries[key] = entry.InnerText;
                }
                languages[languageElement.Name] = entries;
            }
        }
        catch (XmlException e)
        {
            Log.Write("The string table " + path + " cannot be read: " + e.Message);
            languages.Clear();
        }
        return new LanguageTable(languages);
    }

    private sealed record CachedTable(string Text, LanguageTable Table);
}

/// <summary>A parsed language table: the entries of each language, by key.</summary>
internal sealed class LanguageTable
{
    public LanguageTable(IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> languages) => Languages = languages;

    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> Languages { get; }
}
