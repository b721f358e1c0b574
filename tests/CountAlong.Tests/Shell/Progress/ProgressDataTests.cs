using System.Text;
using CountAlong.Engine;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;
using CountAlong.Game.Shell;
using CountAlong.Tests.Services;
using Xunit;

namespace CountAlong.Tests.Shell.Progress;

/// <summary>
/// The fixture analytics.jsonl holds a fortnight of play as the games log it, with the lines a real file
/// can also hold: a line cut short, text that is not JSON, an impossible date, an unknown game, a
/// parameter of the wrong type, stamps after the moment the page opens, a line written by hand with
/// spaces and another key order, a Windows line end and a blank line.
/// </summary>
public static class ProgressFixture
{
    public static readonly DateTime Now = new(2026, 3, 14, 18, 0, 0);
    public static string FilePath => Path.Combine(AppContext.BaseDirectory, "Shell", "Progress", "analytics.jsonl");

    public static int Index(RoundsRun.GameType game) => Array.IndexOf(ProgressData.Games, game);

    /// <summary>A data folder holding the fixture file, as a game that played it would have left it.</summary>
    public static void CopyInto(string dir) => File.Copy(FilePath, Path.Combine(dir, Analytics.FileName), overwrite: true);
}

public class ProgressDataTests
{
    private const RoundsRun.GameType Learn = RoundsRun.GameType.LearnNumbers, Counting = RoundsRun.GameType.LearnUpDownCounting,
        Guess = RoundsRun.GameType.GuessTheNumber, Jumping = RoundsRun.GameType.GreaterSmallerJumpingGame,
        Addition = RoundsRun.GameType.AdditionGame, Subtraction = RoundsRun.GameType.SubstractGame;

    public static TheoryData<RoundsRun.GameType, int, double, int, int> Days => new()
    {
        // game, day (0 today), seconds, right, wrong
        { Guess, 0, 300, 4, 1 },          // one of the right answers is the hand-written line
        { Addition, 0, 150.5, 2, 1 },     // the wrong answer ends in CRLF
        { Learn, 0, 90, 0, 0 },
        { Subtraction, 1, 600, 1, 1 },    // answers as "Substract", leaving as "Subdtract"
        { Jumping, 2, 600, 0, 0 },        // a visit from 23:50 to 00:10 counts on both days
        { Jumping, 3, 600, 1, 0 },
        { Counting, 13, 360, 0, 0 },      // 60 s, plus the part of a longer visit after midnight of the oldest day
        { Guess, 13, 0, 0, 0 },           // the answer of the day before the fortnight is not counted
        { Addition, 1, 0, 0, 0 },         // the skipped lines added nothing
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void The_fixture_gives_the_seconds_and_answers_of_each_day(RoundsRun.GameType game, int day, double seconds, int right, int wrong)
    {
        var data = ProgressData.Read(ProgressFixture.FilePath, ProgressFixture.Now);
        int g = ProgressFixture.Index(game);

        Assert.Equal(seconds, data.Seconds(g, day), 3);
        Assert.Equal(right, data.Right(g, day));
        Assert.Equal(wrong, data.Wrong(g, day));
    }

    [Fact]
    public void Each_kind_of_bad_line_is_skipped_and_counted_once_in_the_log_line()
    {
        var data = ProgressData.Read(ProgressFixture.FilePath, ProgressFixture.Now);

        Assert.Equal(4, data.Malformed);        // cut short, not JSON, "yesterday", 30 February
        Assert.Equal(1, data.UnknownEvents);    // "Space Race"; Settings and Showads are known and not counted
        Assert.Equal(3, data.WrongTypes);       // "yes" as an answer, a negative visit, a number as the time
        Assert.Equal(2, data.Future);           // tomorrow, and one second after the page opened
        Assert.Matches(@"^progress: 31 lines of analytics\.jsonl read in \d+ ms, 10 skipped \(4 malformed, 1 unknown event, 3 wrong type, 2 in the future\)$", data.LogLine());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(31)]
    public void Reading_in_parts_on_several_cores_gives_what_one_pass_gives(int parts)
    {
        var whole = ProgressData.Read(ProgressFixture.FilePath, ProgressFixture.Now, 1);
        var split = ProgressData.Read(ProgressFixture.FilePath, ProgressFixture.Now, parts);

        Assert.Equal(whole.LinesRead, split.LinesRead);
        Assert.Equal(whole.Skipped, split.Skipped);
        for (int g = 0; g < ProgressData.Games.Length; g++)
            for (int d = 0; d < ProgressData.Days; d++)
            {
                Assert.Equal(whole.Seconds(g, d), split.Seconds(g, d), 6);
                Assert.Equal(whole.Right(g, d), split.Right(g, d));
                Assert.Equal(whole.Wrong(g, d), split.Wrong(g, d));
                Assert.Equal(whole.Played(g, d), split.Played(g, d));
            }
    }

    [Fact]
    public void A_line_longer_than_the_read_buffer_is_one_bad_line_and_the_next_line_still_counts()
    {
        var data = new ProgressData(ProgressFixture.Now);
        string good = "{\"time\":\"2026-03-14T10:00:00.000\",\"event\":\"Addition\",\"params\":{\"Right Answer\":1}}\n";
        string huge = "{\"time\":\"2026-03-14T10:00:00.000\",\"event\":\"Addition\",\"params\":{\"x\":\"" + new string('a', 600_000) + "\"}}\n";
        data.ReadStream(new MemoryStream(Encoding.UTF8.GetBytes(good + huge + good)));

        Assert.Equal(1, data.Malformed);
        Assert.Equal(2, data.Right(ProgressFixture.Index(Addition), 0));
    }

    [Fact]
    public void Rounds_played_count_the_right_answers_of_the_whole_history()
    {
        var data = ProgressData.Read(ProgressFixture.FilePath, ProgressFixture.Now);

        // The answer of the day before the fortnight counts; the lines skipped as bad or in the future do not.
        Assert.Equal(5, data.RoundsPlayed(ProgressFixture.Index(Guess)));
        Assert.Equal(1, data.RoundsPlayed(ProgressFixture.Index(Subtraction)));
        Assert.Equal(1, data.RoundsPlayed(ProgressFixture.Index(Jumping)));
        // Games that send no answers have no count of rounds in their history.
        Assert.Null(data.RoundsPlayed(ProgressFixture.Index(Learn)));
        Assert.Null(data.RoundsPlayed(ProgressFixture.Index(Counting)));
    }

    // Chart labels: pitch 18, from 18 below the plot's foot to 18 above its top (120).
    public static TheoryData<float?[], bool[], float[]> Labels => new()
    {
        { new float?[] { 10, 50, 90 }, new[] { true, true, true }, new[] { 10f, 50, 90 } },        // at their parts
        { new float?[] { 10, 12 }, new[] { true, true }, new[] { 10f, 28 } },                    // pushed apart
        { new float?[] { null, 30, null }, new[] { true, true, true }, new[] { 48f, 30, 66 } },  // not in the bar: above it
        { new float?[] { 130, 131, 132 }, new[] { true, true, true }, new[] { 93f, 111, 129 } }, // kept under the top
        { new float?[] { 10, 11, 40 }, new[] { true, false, true }, new[] { 10f, 0, 40 } },      // hidden: no room taken
        { new float?[] { -40 }, new[] { true }, new[] { -9f } },                                  // kept above the foot
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Chart_labels_sit_at_their_games_part_of_the_bar_without_overlapping(float?[] targets, bool[] shown, float[] expected)
    {
        var heights = ProgressPage.LabelHeights(targets, shown, 18, -18, 138);
        for (int g = 0; g < targets.Length; g++)
            if (shown[g]) Assert.Equal(expected[g], heights[g], 3);
    }

    [Theory]
    [InlineData("XDG_DOCUMENTS_DIR=\"$HOME/Dokumente\"", "/home/a/Dokumente")]
    [InlineData("# XDG_DOCUMENTS_DIR=\"$HOME/Old\"\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n  XDG_DOCUMENTS_DIR=\"/srv/docs\"", "/srv/docs")]
    [InlineData("XDG_DESKTOP_DIR=\"$HOME/Desktop\"", null)]
    public void The_documents_folder_is_read_from_the_user_dirs_file(string file, string? expected)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("user-dirs.dirs"), file);
        string? old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", dir.Path);
        try { Assert.Equal(expected, ProgressExport.XdgUserDir("XDG_DOCUMENTS_DIR", "/home/a")); }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old); }
    }

    [Fact]
    public void No_file_is_an_empty_history_and_the_page_shows_its_empty_state()
    {
        using var dir = new TempDir();
        var data = ProgressData.Read(dir.File(Analytics.FileName), ProgressFixture.Now);

        Assert.True(data.FileMissing);
        Assert.True(data.IsEmpty);
        data.SetRounds(ProgressFixture.Index(Counting), 1);
        Assert.False(data.IsEmpty);
    }
}

/// <summary>The sentences of the page, in both languages and both digit styles, from the fixture.</summary>
public class ProgressTextTests : IDisposable
{
    public ProgressTextTests()
    {
        Harness.New(ProgressFixture.Now);
    }

    public void Dispose() => NumsTypeController.numType = NumsTypeController.EASTERN;

    private static ProgressText Text(string language) =>
        new(new StringTable(MultiLanguageScript.TablePath, language), language == MultiLanguageScript.Arabic);

    // What the element shows, before Arabic shaping: the digits in the chosen style.
    private static string Shown(string logical, string digits)
    {
        NumsTypeController.numType = digits;
        return NumsTypeController.ConvertToEasternArabicNumerals(logical);
    }

    public static TheoryData<string, string, int, string> Summaries => new()
    {
        { "English", "ar", 1, "Today: 9 minutes, 3 games (Learn Numbers, Guess the Number and Addition), 6 right answers." },
        { "English", "ar", 7, "Last 7 days: 39 minutes, 5 games, 8 right answers." },
        { "English", "hi", 1, "Today: ٩ minutes, ٣ games (Learn Numbers, Guess the Number and Addition), ٦ right answers." },
        { "Arabic", "ar", 1, "اليوم: 9 دقائق، 3 ألعاب (تعلم الأرقام، خمن العدد والجمع)، 6 إجابات صحيحة." },
        { "Arabic", "ar", 7, "آخر 7 أيام: 39 دقيقة، 5 ألعاب، 8 إجابات صحيحة." },
        { "Arabic", "hi", 7, "آخر ٧ أيام: ٣٩ دقيقة، ٥ ألعاب، ٨ إجابات صحيحة." },
    };

    [Theory]
    [MemberData(nameof(Summaries))]
    public void Today_and_the_last_seven_days_are_one_sentence_each(string language, string digits, int days, string expected)
    {
        var data = ProgressData.Read(ProgressFixture.FilePath, ProgressFixture.Now);
        var text = Text(language);

        string sentence = text.Summary(days == 1 ? "progress.today" : "progress.week", data.Sum(days));

        Assert.Equal(expected, Shown(sentence, digits));
    }

    [Theory]
    [InlineData("English", "progress.today", "Today: no games played yet.")]
    [InlineData("Arabic", "progress.week", "آخر 7 أيام: لم تلعب أي لعبة.")]
    public void A_day_without_play_says_so(string language, string key, string expected)
    {
        Assert.Equal(expected, Text(language).Summary(key, new ProgressData(ProgressFixture.Now).Sum(7)));
    }

    [Theory]
    [InlineData("English", 20, "less than a minute")]
    [InlineData("English", 60, "1 minute")]
    [InlineData("English", 125, "2 minutes")]
    [InlineData("Arabic", 20, "أقل من دقيقة")]
    [InlineData("Arabic", 60, "دقيقة واحدة")]
    [InlineData("Arabic", 120, "دقيقتان")]
    [InlineData("Arabic", 600, "10 دقائق")]
    [InlineData("Arabic", 660, "11 دقيقة")]
    [InlineData("Arabic", 6000, "100 دقيقة")]
    [InlineData("Arabic", 6180, "103 دقائق")]
    public void Minutes_take_the_plural_form_of_their_number(string language, double seconds, string expected)
    {
        Assert.Equal(expected, Text(language).Minutes(seconds));
    }

    [Theory]
    [InlineData("English", RoundsRun.GameType.GuessTheNumber, 25, 25, "Level 3 · 25 rounds")]
    [InlineData("English", RoundsRun.GameType.GreaterSmallerJumpingGame, 118, 5, "Level 7 · 5 rounds")]
    [InlineData("English", RoundsRun.GameType.LearnUpDownCounting, 1, 1, "Level 1 · 1 round")]
    [InlineData("English", RoundsRun.GameType.LearnNumbers, 27, null, "Level 3")]
    [InlineData("Arabic", RoundsRun.GameType.GreaterSmallerJumpingGame, 116, 116, "المستوى 7، 116 جولة")]
    [InlineData("Arabic", RoundsRun.GameType.AdditionGame, 2, 2, "المستوى 1، جولتان")]
    [InlineData("Arabic", RoundsRun.GameType.AdditionGame, 20, 0, "المستوى 3، 0 جولات")]
    [InlineData("Arabic", RoundsRun.GameType.AdditionGame, 40, 7, "المستوى 5، 7 جولات")]
    [InlineData("Arabic", RoundsRun.GameType.AdditionGame, 40, 11, "المستوى 5، 11 جولة")]
    public void A_game_card_names_its_level_and_the_rounds_played(string language, RoundsRun.GameType game, int counter, int? played, string expected)
    {
        Assert.Equal(expected, Text(language).LevelLine(game, counter, played));
    }
}
