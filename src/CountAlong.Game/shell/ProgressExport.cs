using System.Globalization;
using System.Text;
using CountAlong.Engine;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Shell;

/// <summary>
/// The progress page's figures as a table, saved where a parent looks for files (the Documents folder):
/// one row per day and game over the last fourteen days, then one total row per game with the rounds
/// played and the level. Names and headings
/// are in the page's language; numbers and dates keep Western digits and ISO form, so that a spreadsheet
/// reads them as numbers and dates.
/// </summary>
public static class ProgressExport
{
    public const string FileName = "CountAlong progress.csv";

    /// <summary>The table as text (RFC 4180: comma separated, CRLF line ends, quoted where needed).</summary>
    public static string Csv(ProgressData data, ProgressText text)
    {
        var sb = new StringBuilder(8 * 1024);
        sb.Append(text.Get("progress.csv.header")).Append("\r\n");
        for (int day = ProgressData.Days - 1; day >= 0; day--)
        {
            string date = data.Today.AddDays(-day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            for (int g = 0; g < ProgressData.Games.Length; g++)
                Row(sb, date, text.GameName(ProgressData.Games[g]), data.Seconds(g, day), data.Right(g, day), data.Wrong(g, day), null, null);
        }
        for (int g = 0; g < ProgressData.Games.Length; g++)
        {
            double seconds = 0;
            int right = 0, wrong = 0;
            for (int day = 0; day < ProgressData.Days; day++)
            {
                seconds += data.Seconds(g, day);
                right += data.Right(g, day);
                wrong += data.Wrong(g, day);
            }
            var game = ProgressData.Games[g];
            Row(sb, text.Get("progress.csv.total"), text.GameName(game), seconds, right, wrong, data.RoundsPlayed(g), RoundsRun.getLevel(game, data.Rounds(g)) + 1);
        }
        return sb.ToString();
    }

    private static void Row(StringBuilder sb, string first, string game, double seconds, int right, int wrong, int? rounds, int? level)
    {
        var inv = CultureInfo.InvariantCulture;
        Field(sb, first).Append(',');
        Field(sb, game).Append(',');
        sb.Append((seconds / 60).ToString("0.0", inv)).Append(',');
        sb.Append(right.ToString(inv)).Append(',');
        sb.Append(wrong.ToString(inv)).Append(',');
        if (right + wrong > 0) sb.Append(Math.Round(100.0 * right / (right + wrong), MidpointRounding.AwayFromZero).ToString("0", inv));
        sb.Append(',');
        if (rounds != null) sb.Append(rounds.Value.ToString(inv));
        sb.Append(',');
        if (level != null) sb.Append(level.Value.ToString(inv));
        sb.Append("\r\n");
    }

    private static StringBuilder Field(StringBuilder sb, string value)
    {
        if (value.AsSpan().IndexOfAny(",\"\r\n") < 0) return sb.Append(value);
        return sb.Append('"').Append(value.Replace("\"", "\"\"")).Append('"');
    }

    /// <summary>Set by tests: the folder the table is saved in instead of the user's own.</summary>
    internal static string? FolderForTests;

    /// <summary>
    /// Where the table is saved, and where deleting the player's data looks for it: the Documents folder
    /// the system names for the user, else the Desktop, else the home folder, else the data folder;
    /// null when there is none of them.
    /// </summary>
    public static string? ExportPath()
    {
        string? folder = FolderForTests ?? UserFolder() ?? LaunchSettings.DataDir;
        return string.IsNullOrEmpty(folder) ? null : Path.Combine(folder, FileName);
    }

    private static string? UserFolder()
    {
        try
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            string? documents = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments)
                : XdgUserDir("XDG_DOCUMENTS_DIR", home) ?? Path.Combine(home, "Documents");
            // Elsewhere the system's "documents" can be the home folder itself; the Desktop is nearer to hand then.
            if (Usable(documents) && documents != home) return documents;
            string desktop = Environment.GetFolderPath(Environment.SpecialFolder.DesktopDirectory);
            if (Usable(desktop)) return desktop;
            return Usable(home) ? home : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return null;
        }
    }

    private static bool Usable(string? folder) => !string.IsNullOrEmpty(folder) && Path.IsPathRooted(folder) && Directory.Exists(folder);

    /// <summary>
    /// A folder named in the freedesktop user-dirs file (<c>XDG_DOCUMENTS_DIR="$HOME/Documents"</c>), or in
    /// the environment variable of the same name, which takes precedence; null when neither names one.
    /// </summary>
    internal static string? XdgUserDir(string name, string home)
    {
        string? value = Environment.GetEnvironmentVariable(name);
        if (string.IsNullOrEmpty(value))
        {
            string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
            string file = Path.Combine(config, "user-dirs.dirs");
            if (!File.Exists(file)) return null;
            value = ParseUserDirs(File.ReadAllLines(file), name);
        }
        if (string.IsNullOrEmpty(value)) return null;
        if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
        return value;
    }

    /// <summary>The value of <paramref name="name"/> in the lines of a user-dirs file, unquoted; null when absent.</summary>
    internal static string? ParseUserDirs(IEnumerable<string> lines, string name)
    {
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.StartsWith('#') || !line.StartsWith(name + "=", StringComparison.Ordinal)) continue;
            var value = line[(name.Length + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            return value;
        }
        return null;
    }
    /// <summary>
    /// Replaces the file atomically with the table; a spreadsheet reads the UTF-8 mark as the text's
    /// encoding. Throws on failure, leaving the old file whole.
    /// </summary>
    public static void Write(string path, string csv)
    {
        var preamble = Encoding.UTF8.GetPreamble();
        var body = Encoding.UTF8.GetBytes(csv);
        var bytes = new byte[preamble.Length + body.Length];
        preamble.CopyTo(bytes, 0);
        body.CopyTo(bytes, preamble.Length);
        AtomicFile.Write(path, bytes);
    }

    /// <summary>Part of wiping the player's data: the table holds the same figures.</summary>
    public static void DeleteFile()
    {
        string? path = ExportPath();
        if (path == null) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("progress: cannot delete " + FileName + " (" + e.GetType().Name + ")");
        }
    }
}
