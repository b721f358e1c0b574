using System.Globalization;
using System.Text;
using CountAlong.Engine;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Shell;

/// <summary>
/// The progress page's figures as a table, progress.csv in the data folder: one row per day and game
/// over the last fourteen days, then one total row per game with its rounds and level. Names and headings
/// are in the page's language; numbers and dates keep Western digits and ISO form, so that a spreadsheet
/// reads them as numbers and dates.
/// </summary>
public static class ProgressExport
{
    public const string FileName = "progress.csv";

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
            int rounds = data.Rounds(g);
            Row(sb, text.Get("progress.csv.total"), text.GameName(game), seconds, right, wrong, rounds, RoundsRun.getLevel(game, rounds) + 1);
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

    /// <summary>Where the table goes: beside the player's other data; null when no data folder is in use.</summary>
    public static string? PathIn(string? dataDir) => string.IsNullOrEmpty(dataDir) ? null : Path.Combine(dataDir, FileName);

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
    public static void DeleteFile(string? dataDir)
    {
        string? path = PathIn(dataDir);
        if (path == null) return;
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("progress: cannot delete " + FileName + " (" + e.GetType().Name + ")");
        }
    }
}
