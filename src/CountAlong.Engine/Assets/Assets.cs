using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace CountAlong.Engine;

/// <summary>
/// The resource loader: packaged files under the assets folder by path without extension, plus
/// templates, animator controllers and materials registered by code under their paths.
/// assets/manifest.json maps paths of content we cannot ship to our own files. A missing resource
/// gives null and is logged once.
/// </summary>
public static class Assets
{
    private static string _root = Path.Combine(AppContext.BaseDirectory, "assets");
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> FontFallbacks = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object?> Cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, IReadOnlyDictionary<string, Sprite>?> Sheets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Template> Templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> Registered = new(StringComparer.Ordinal);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> NoMipmaps = new(StringComparer.Ordinal);
    private static bool _manifestRead;

    private static readonly string[] SpriteExt = { ".png" };
    private static readonly string[] AudioExt = { ".wav", ".ogg" };
    private static readonly string[] FontExt = { ".ttf", ".otf" };
    private static readonly string[] TextExt = { ".xml", ".json", ".txt" };

    /// <summary>The folder the packaged files are read from (next to the executable by default).</summary>
    public static string Root
    {
        get => _root;
        set { _root = value; ClearCaches(); _manifestRead = false; }
    }

    /// <summary>Forgets loaded files and code registrations (tests).</summary>
    public static void Reset()
    {
        ClearCaches();
        Templates.Clear();
        Registered.Clear();
        _manifestRead = false;
    }

    private static void ClearCaches()
    {
        Cache.Clear();
        Sheets.Clear();
        NoMipmaps.Clear();
        Aliases.Clear();
        FontFallbacks.Clear();
    }

    public static void RegisterTemplate(string path, Template template) => Templates[path] = template;

    /// <summary>Registers a code-made resource (animator controller, material) under a path.</summary>
    public static void Register(string path, object resource) => Registered[path] = resource;

    /// <summary>Registers a code-made resource that is made at its first load, so start-up does not pay for the ones a scene never uses.</summary>
    public static void Register(string path, Func<object> make) => Registered[path] = new Lazy<object>(make);

    private static void ReadManifest()
    {
        if (_manifestRead) return;
        _manifestRead = true;
        var file = Path.Combine(_root, "manifest.json");
        if (!File.Exists(file)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.TryGetProperty("aliases", out var a) && a.ValueKind == JsonValueKind.Object)
                foreach (var p in a.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) Aliases[p.Name] = p.Value.GetString()!;
            if (doc.RootElement.TryGetProperty("fontFallbacks", out var f) && f.ValueKind == JsonValueKind.Object)
                foreach (var p in f.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) FontFallbacks[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Write("asset manifest unreadable: " + e.Message);
        }
    }

    /// <summary>The path after manifest aliases.</summary>
    public static string Resolve(string path)
    {
        ReadManifest();
        for (int i = 0; i < 4 && Aliases.TryGetValue(path, out var target); i++) path = target;
        return path;
    }

    /// <summary>The file for a path with one of the extensions, or null. Paths never leave the assets folder.</summary>
    public static string? FindFile(string path, string[] extensions)
    {
        var resolved = Resolve(path);
        if (resolved.Length == 0 || resolved.Contains("..") || Path.IsPathRooted(resolved)) return null;
        foreach (var ext in extensions)
        {
            var f = Path.Combine(_root, resolved + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    private static void Miss(string kind, string path) => Log.Once("missing:" + kind + ":" + path, "Missing " + kind + ": " + path);

    public static T? Load<T>(string path) where T : class
    {
        if (path == null) return null;
        object? r;
        if (typeof(T) == typeof(Template))
        {
            if (Templates.TryGetValue(path, out var tpl)) return tpl as T;
            Miss("template", path);
            return null;
        }
        if (Registered.TryGetValue(path, out var reg)) return (reg is Lazy<object> made ? made.Value : reg) as T;
        var key = typeof(T).Name + ":" + path;
        if (Cache.TryGetValue(key, out r)) return r as T;
        r = typeof(T) == typeof(Sprite) ? LoadSprite(path)
            : typeof(T) == typeof(AudioClip) ? LoadClip(path)
            : typeof(T) == typeof(FontAsset) ? LoadFont(path)
            : typeof(T) == typeof(TextAsset) ? LoadTextAsset(path)
            : typeof(T) == typeof(Material) ? LoadMaterial(path)
            : null;
        Cache[key] = r;
        if (r == null) Miss(typeof(T).Name, path);
        return r as T;
    }

    public static TextAsset? LoadText(string path) => Load<TextAsset>(path);

    /// <summary>All sprites of a sheet (PNG + JSON of named rectangles), by name; a plain PNG gives one sprite.</summary>
    public static IReadOnlyDictionary<string, Sprite>? LoadSheet(string path)
    {
        if (Sheets.TryGetValue(path, out var s)) return s;
        var png = FindFile(path, SpriteExt);
        IReadOnlyDictionary<string, Sprite>? result = null;
        if (png != null)
        {
            var size = PngSize(png);
            if (size != null)
            {
                var json = Path.ChangeExtension(png, ".json");
                var dict = new Dictionary<string, Sprite>(StringComparer.Ordinal);
                if (File.Exists(json)) ReadSheet(json, png, size.Value, dict);
                else dict[Path.GetFileNameWithoutExtension(png)] = WholeSprite(Path.GetFileName(path), png, size.Value);
                result = dict;
            }
        }
        Sheets[path] = result;
        if (result == null) Miss("sprite sheet", path);
        return result;
    }

    /// <summary>
    /// Whether a picture file belongs to a sheet that asks to be drawn without mipmaps ("mipmaps": false),
    /// whatever its size: its sprites keep the look of plain bilinear sampling when drawn smaller.
    /// </summary>
    public static bool DrawnWithoutMipmaps(string picture) => NoMipmaps.ContainsKey(picture);

    /// <summary>
    /// Raised with the picture file of a sprite that a scene will show soon. A window decodes it ahead, off
    /// its frames; without a window nobody listens.
    /// </summary>
    public static event Action<string>? PictureExpected;

    /// <summary>
    /// Announces sprites a scene will show later than its first frame (a question's digits): the window
    /// decodes their pictures ahead, so the frame that first shows them does not wait for a large picture.
    /// </summary>
    public static void Expect(params Sprite?[] sprites)
    {
        var listener = PictureExpected;
        if (listener == null) return;
        foreach (var s in sprites)
            if (s != null) listener(s.textureFile);
    }

    /// <summary>The sprites of a sheet as an array (empty when missing).</summary>
    public static Sprite[] LoadAllSprites(string path) => LoadSheet(path)?.Values.ToArray() ?? Array.Empty<Sprite>();

    private static void ReadSheet(string json, string png, (int w, int h) size, Dictionary<string, Sprite> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            if (!doc.RootElement.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Object) return;
            bool noMipmaps = doc.RootElement.TryGetProperty("mipmaps", out var m) && m.ValueKind == JsonValueKind.False;
            // A sprite may lie on another picture beside the sheet ("file": its name without extension).
            var pages = new Dictionary<string, (string png, (int w, int h) size)?>(StringComparer.Ordinal);
            foreach (var p in sprites.EnumerateObject())
            {
                var v = p.Value;
                var (file, fileSize) = (png, size);
                if (v.TryGetProperty("file", out var f) && f.ValueKind == JsonValueKind.String)
                {
                    if (Page(f.GetString()!) is not { } page) continue;
                    (file, fileSize) = page;
                }
                int x = Int(v, "x"), y = Int(v, "y"), w = Int(v, "w"), h = Int(v, "h");
                if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > fileSize.w || y + h > fileSize.h) continue;
                float px = Float(v, "pivotX", 0.5f), py = Float(v, "pivotY", 0.5f);
                // A trimmed sprite: its texels lie at (trimX, trimY) inside a picture of fullW × fullH.
                int tx = Math.Max(Int(v, "trimX"), 0), ty = Math.Max(Int(v, "trimY"), 0);
                int fw = v.TryGetProperty("fullW", out _) ? Int(v, "fullW") : w, fh = v.TryGetProperty("fullH", out _) ? Int(v, "fullH") : h;
                if (tx + w > fw || ty + h > fh)
                {
                    Log.Write("sprite sheet " + Path.GetFileName(json) + ": " + p.Name + " lies outside its full size");
                    continue;
                }
                into[p.Name] = new Sprite(p.Name, file, fileSize.w, fileSize.h, new PixelRect(x, y, w, h), new Vector2(px, py),
                    trimX: tx, trimY: ty, fullWidth: fw, fullHeight: fh);
                if (noMipmaps) NoMipmaps[file] = true;
            }

            (string, (int w, int h))? Page(string name)
            {
                if (pages.TryGetValue(name, out var known)) return known;
                (string, (int, int))? found = null;
                // Only a plain file name beside the sheet.
                if (name.Length > 0 && name.IndexOfAny(new[] { '/', '\\' }) < 0 && name != "." && name != "..")
                {
                    var other = Path.Combine(Path.GetDirectoryName(png)!, name + ".png");
                    if (File.Exists(other) && PngSize(other) is { } s) found = (other, s);
                }
                if (found == null) Log.Write("sprite sheet " + Path.GetFileName(json) + ": picture " + name + " missing or unreadable");
                pages[name] = found;
                return found;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            Log.Write("sprite sheet unreadable: " + Path.GetFileName(json) + ": " + e.Message);
        }

        // A field that is no number counts as missing, so one bad sprite does not cost the sheet.
        static int Int(JsonElement e, string n) => e.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : -1;
        static float Float(JsonElement e, string n, float d) => e.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) ? f : d;
    }

    private static Sprite WholeSprite(string name, string png, (int w, int h) size) =>
        new(name, png, size.w, size.h, new PixelRect(0, 0, size.w, size.h), new Vector2(0.5f, 0.5f));

    private static Sprite? LoadSprite(string path)
    {
        var png = FindFile(path, SpriteExt);
        if (png != null)
        {
            var size = PngSize(png);
            return size == null ? null : WholeSprite(Path.GetFileName(path), png, size.Value);
        }
        // "sheet/name" names one sprite of a sheet.
        int slash = path.LastIndexOf('/');
        if (slash <= 0) return null;
        var sheet = FindFile(path[..slash], SpriteExt) != null ? LoadSheet(path[..slash]) : null;
        return sheet != null && sheet.TryGetValue(path[(slash + 1)..], out var sp) ? sp : null;
    }

    private static AudioClip? LoadClip(string path)
    {
        var f = FindFile(path, AudioExt);
        if (f == null) return null;
        var len = f.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? WavLength(f) : OggLength(f);
        if (len == null)
        {
            Log.Write("audio clip unreadable: " + path);
            return null;
        }
        var level = ClipLevels.Of(path);
        return new AudioClip(path, f, len.Value) { kind = level.kind, gain = level.gain };
    }

    private static FontAsset? LoadFont(string path)
    {
        var resolved = Resolve(path);
        var f = FindFile(path, FontExt);
        if (f == null) return null;
        var font = FontAsset.Load(f);
        if (font != null && FontFallbacks.TryGetValue(resolved, out var fb) && fb != resolved)
        {
            var ff = FindFile(fb, FontExt);
            if (ff != null) font.Fallback = FontAsset.Load(ff);
        }
        return font;
    }

    private static TextAsset? LoadTextAsset(string path)
    {
        var f = FindFile(path, TextExt);
        if (f == null) return null;
        try { return new TextAsset(path, File.ReadAllText(f)); }
        catch (IOException e) { Log.Write("text asset unreadable: " + path + ": " + e.Message); return null; }
    }

    private static Material? LoadMaterial(string path)
    {
        var png = FindFile(path, SpriteExt);
        return png == null ? null : new Material(path, Color.white, png);
    }

    // ----- file headers -----

    internal static (int w, int h)? PngSize(string file)
    {
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var fs = File.OpenRead(file);
            if (fs.Read(head) != 24) return null;
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[12] != (byte)'I' || head[13] != (byte)'H') return null;
            int w = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            int h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return w > 0 && h > 0 ? (w, h) : null;
        }
        catch (IOException) { return null; }
    }

    /// <summary>Seconds of a PCM WAV file, from its fmt and data chunks.</summary>
    internal static float? WavLength(string file)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length < 12 || bytes[0] != 'R' || bytes[8] != 'W') return null;
            int pos = 12, byteRate = 0;
            while (pos + 8 <= bytes.Length)
            {
                var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
                int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
                if (size < 0) return null;
                if (id == "fmt " && pos + 16 <= bytes.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 16));
                if (id == "data")
                {
                    if (byteRate <= 0) return null;
                    int dataSize = Math.Min(size, bytes.Length - pos - 8);
                    return dataSize / (float)byteRate;
                }
                pos += 8 + size + (size & 1);
            }
            return null;
        }
        catch (IOException) { return null; }
    }

    /// <summary>Seconds of an Ogg Vorbis file: the last page's granule position over the sample rate.</summary>
    internal static float? OggLength(string file)
    {
        try
        {
            var b = File.ReadAllBytes(file);
            // Identification header: "\x01vorbis", then version (4), channels (1), rate (4).
            int id = IndexOf(b, "\u0001vorbis"u8, 0);
            if (id < 0 || id + 16 > b.Length) return null;
            int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(id + 12));
            if (rate <= 0) return null;
            for (int i = b.Length - 27; i >= 0; i--)
            {
                if (b[i] == 'O' && b[i + 1] == 'g' && b[i + 2] == 'g' && b[i + 3] == 'S')
                {
                    long granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6));
                    return granule > 0 ? granule / (float)rate : null;
                }
            }
            return null;
        }
        catch (IOException) { return null; }

        static int IndexOf(byte[] hay, ReadOnlySpan<byte> needle, int from)
        {
            int i = hay.AsSpan(from).IndexOf(needle);
            return i < 0 ? -1 : i + from;
        }
    }
}
