using System.Globalization;
using CountAlong.Engine;
using CountAlong.Game.Progression;

namespace CountAlong.Game.Shell;

/// <summary>
/// The sentences of the progress page in logical order, from the string table of the page's language:
/// counted nouns take the plural form the number asks for (Arabic has one, two, few and many forms).
/// Digits stay Western here; the display turns them into the current style after shaping, since an
/// Eastern digit would change how the text around it is ordered.
/// </summary>
public sealed class ProgressText
{
    /// <summary>More games than this are only counted, not named, in a summary.</summary>
    public const int NamedGames = 3;

    private readonly StringTable _table;
    private readonly bool _arabic;

    public ProgressText(StringTable table, bool arabic)
    {
        _table = table;
        _arabic = arabic;
    }

    /// <summary>The page's language and table, read when the page opens.</summary>
    public static ProgressText Current() => new(ShellText.Table(), ShellText.IsArabic);

    public string Get(string key) => _table.getString(key);

    public string Format(string key, params object[] values) => ShellText.Format(_table, key, values);

    public static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    public string GameName(RoundsRun.GameType game) => Get(LevelChooserTitle.NameKey(game));

    /// <summary>"3 minutes", "دقيقتان": the form of <paramref name="noun"/> ("progress.minutes", ...) for <paramref name="n"/>.</summary>
    public string Count(string noun, long n) => Format(noun + "." + PluralForm(n, _arabic), n.ToString(CultureInfo.InvariantCulture));

    /// <summary>The plural category: English one/other; Arabic zero, one, two, few (3–10), many (11–99), other (100, 101, ...).</summary>
    public static string PluralForm(long n, bool arabic)
    {
        if (!arabic) return n == 1 ? "one" : "other";
        if (n == 0) return "zero";
        if (n == 1) return "one";
        if (n == 2) return "two";
        long rest = n % 100;
        if (rest is >= 3 and <= 10) return "few";
        if (rest is >= 11 and <= 99) return "many";
        return "other";
    }

    /// <summary>Play time in whole minutes; under half a minute of play reads "less than a minute".</summary>
    public string Minutes(double seconds)
    {
        long minutes = (long)Math.Round(seconds / 60, MidpointRounding.AwayFromZero);
        return minutes == 0 ? Get("progress.minutes.less") : Count("progress.minutes", minutes);
    }

    /// <summary>"A", "A and B", "A, B and C".</summary>
    public string List(IReadOnlyList<string> items)
    {
        if (items.Count == 0) return "";
        string text = items[^1];
        if (items.Count >= 2) text = ShellText.Format(_table, "progress.list.last", items[^2], text);
        for (int i = items.Count - 3; i >= 0; i--) text = ShellText.Format(_table, "progress.list.next", items[i], text);
        return text;
    }

    /// <summary>
    /// "Today: 12 minutes, 3 games (A, B and C), 41 right answers." for the totals of the given days;
    /// <paramref name="key"/> is "progress.today" or "progress.week". Right answers are named only when
    /// answers were given, since two of the games ask none.
    /// </summary>
    public string Summary(string key, ProgressData.Totals totals)
    {
        if (totals.Games.Count == 0) return Get(key + ".none");
        var parts = new List<string>(3) { Minutes(totals.Seconds) };
        string games = Count("progress.games", totals.Games.Count);
        if (totals.Games.Count <= NamedGames)
        {
            var names = new List<string>(totals.Games.Count);
            foreach (int g in totals.Games) names.Add(GameName(ProgressData.Games[g]));
            games = ShellText.Format(_table, "progress.games.named", games, List(names));
        }
        parts.Add(games);
        if (totals.Right + totals.Wrong > 0) parts.Add(Count("progress.answers", totals.Right));
        string joined = parts[0];
        for (int i = 1; i < parts.Count; i++) joined = ShellText.Format(_table, "progress.list.next", joined, parts[i]);
        return Format(key, joined);
    }

    /// <summary>
    /// "Level 3 · 23 rounds": the level of the stored counter and the rounds actually played, or the level
    /// alone for a game whose history does not count its rounds (<paramref name="played"/> null).
    /// </summary>
    public string LevelLine(RoundsRun.GameType game, int counter, int? played)
    {
        string level = Format("level.number", RoundsRun.getLevel(game, counter) + 1);
        return played == null ? level : Format("progress.level.rounds", level, Count("progress.rounds", played.Value));
    }

    /// <summary>The share of right answers as a whole percentage ("85%").</summary>
    public string Percent(double share) => Format("progress.percent", (int)Math.Round(share * 100, MidpointRounding.AwayFromZero));
}
