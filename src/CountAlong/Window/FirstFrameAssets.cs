using CountAlong.Engine;

namespace CountAlong;

/// <summary>
/// Which pictures and fonts the first frame of a scene drew, kept in the data folder's cache, so that
/// the next launch of that scene can decode them while the window opens (many pictures are only
/// chosen when the scene starts, after the set-up could look at it). A missing, stale or spoilt list
/// only means less is prepared ahead.
/// </summary>
internal static class FirstFrameAssets
{
    private const string PicturePrefix = "picture ";
    private const string FontPrefix = "font ";
    private const int MaxEntries = 256;

    private static readonly List<string> Pictures = new();
    private static readonly List<string> Fonts = new();
    private static bool _recording;
    private static string _scene = "";

    /// <summary>Where the lists are kept; null keeps none.</summary>
    public static string? CacheDirectory { get; set; }

    /// <summary>The list's file for a scene; null when nothing is kept or the name is unfit for a file name.</summary>
    internal static string? PathFor(string scene)
    {
        if (CacheDirectory == null || scene.Length == 0 || scene.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || scene.Contains("..")) return null;
        return Path.Combine(CacheDirectory, "first-frame-" + scene + ".txt");
    }

    /// <summary>Starts noting what is loaded for the first frame of <paramref name="scene"/>; called before it is drawn.</summary>
    public static void Begin(string scene)
    {
        _scene = scene;
        Pictures.Clear();
        Fonts.Clear();
        _recording = true;
    }

    /// <summary>A picture file loaded for the frame being drawn.</summary>
    public static void NotePicture(string file)
    {
        if (_recording && Pictures.Count < MaxEntries) Pictures.Add(file);
    }

    /// <summary>A font file whose atlas was made for the frame being drawn.</summary>
    public static void NoteFont(string file)
    {
        if (_recording && Fonts.Count < MaxEntries) Fonts.Add(file);
    }

    /// <summary>Stops noting and stores the list when it differs from the stored one; true the first time after <see cref="Begin"/>.</summary>
    public static bool End()
    {
        if (!_recording) return false;
        _recording = false;
        var path = PathFor(_scene);
        if (path == null) return true;
        var lines = new List<string>(Pictures.Count + Fonts.Count);
        foreach (var f in Fonts) if (Relative(f) is { } r) lines.Add(FontPrefix + r);
        foreach (var f in Pictures) if (Relative(f) is { } r) lines.Add(PicturePrefix + r);
        string text = string.Join('\n', lines) + "\n";
        try
        {
            if (File.Exists(path) && File.ReadAllText(path) == text) return true;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Once("first-frame-list:" + path, "first-frame list not written: " + e.Message);
        }
        return true;
    }

    /// <summary>The stored pictures and fonts of <paramref name="scene"/>, as full paths of asset files that exist.</summary>
    public static (List<string> pictures, List<string> fonts) Read(string scene)
    {
        var pictures = new List<string>();
        var fonts = new List<string>();
        var path = PathFor(scene);
        if (path == null) return (pictures, fonts);
        string[] lines;
        try
        {
            if (!File.Exists(path)) return (pictures, fonts);
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (pictures, fonts);
        }
        foreach (var line in lines)
        {
            if (pictures.Count + fonts.Count >= MaxEntries) break;
            var (list, rel) = line.StartsWith(PicturePrefix, StringComparison.Ordinal) ? (pictures, line[PicturePrefix.Length..])
                : line.StartsWith(FontPrefix, StringComparison.Ordinal) ? (fonts, line[FontPrefix.Length..])
                : (null, "");
            if (list == null || Absolute(rel) is not { } full || list.Contains(full)) continue;
            list.Add(full);
        }
        return (pictures, fonts);
    }

    /// <summary>A file under the asset folder as a path relative to it; null for anything else.</summary>
    private static string? Relative(string file)
    {
        var rel = Path.GetRelativePath(Assets.Root, file);
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) || rel.Contains('\n') ? null : rel.Replace('\\', '/');
    }

    /// <summary>An asset file from its stored relative path; only files inside the asset folder that exist.</summary>
    private static string? Absolute(string rel)
    {
        if (rel.Length == 0 || Path.IsPathRooted(rel) || rel.Split('/', '\\').Contains("..")) return null;
        var full = Path.Combine(Assets.Root, rel);
        return File.Exists(full) ? full : null;
    }
}
