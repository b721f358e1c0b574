/*
 * Drives the progress page through a running game: Menu builds a game over a temporary data
 * folder, OpenPage walks through the parents' gate and waits for the history to be read, and the
 * tests then look at the page's elements, the exported table and the log. On, Shown, Rect and
 * Active work on the game that Menu stored, so a test calls Menu and OpenPage before them.
 * Preferences, launch settings and analytics are static state, set up in Menu and put back in
 * Dispose. Expected figures come from the shared fixture history, with today as day 0 and the
 * oldest day as 13.
 */
using System.Diagnostics;
using CountAlong.Engine;
using CountAlong.Game;
using CountAlong.Game.Games.Arithmetic;
using CountAlong.Game.Games.Counting;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;
using CountAlong.Game.Shell;
using CountAlong.Tests.Services;
using Xunit;

namespace CountAlong.Tests.Shell.Progress;

/// <summary>
/// The page as a parent reaches it: the menu, the parents' lock, the gate, the panel's "Progress"
/// button; a data folder on disk like the game's own.
/// </summary>
public class ProgressPageTests : IDisposable
{
    private const string Panel = "Canvas/ParentsPanel(Clone)/BackgroundPanel/Window/";
    private const string Page = "Canvas/ProgressPage(Clone)/BackgroundPanel/Window/";
    // The page opens a few seconds after this, before the fixture's line stamped one second after 18:00.
    private static readonly DateTime Start = ProgressFixture.Now.AddSeconds(-10);

    private readonly TempDir _dir = new();
    /// <summary>
    /// Set by Menu and read by On, so element lookups fail until Menu has run.
    /// </summary>
    private Runtime? _rt;
    // Stands for the user's Documents folder, where a parent finds the table.
    private string Documents => _dir.File("Documents");
    private string ExportFile => Path.Combine(Documents, ProgressExport.FileName);

    /// <summary>
    /// Analytics and preferences let go of the temporary folder before it is deleted; the in-memory
    /// store keeps later code from saving into a folder that is gone. The Documents folder lies
    /// inside it and goes with it.
    /// </summary>
    public void Dispose()
    {
        Analytics.Reset();
        LaunchSettings.DataDir = LaunchSettings.DeviceId = null;
        Prefs.Current = PrefStore.InMemory();
        _dir.Dispose();
    }

    /// <summary>
    /// Starts the game at the menu with chosen settings and, if asked, the fixture history. The
    /// stored round counter (25) differs on purpose from the 5 rounds in the history, so a test can
    /// tell which source a figure came from.
    /// </summary>
    private Runtime Menu(string language = "English", string digits = "ar", bool history = true, int guessRounds = 25)
    {
        var rt = _rt = Harness.New(Start);
        Prefs.Current = PrefStore.Open(_dir.Path);
        Prefs.SetString("currentLanguage", language);
        Prefs.SetString(NumsTypeController.PREF_KEY, digits);
        if (guessRounds > 0) Prefs.SetInt("GuessTheNumberRoundNum", guessRounds);
        Prefs.Save();
        LaunchSettings.DataDir = _dir.Path;
        LaunchSettings.DeviceId = ShellFixture.DeviceId;
        Directory.CreateDirectory(Documents);
        ProgressExport.FolderForTests = Documents;
        // Events are stamped with the game's simulated clock, so play during a test falls on the
        // fixture's today and not on the real date.
        Analytics.Configure(_dir.File(Analytics.FileName), () => rt.Clock.Now);
        if (history) ProgressFixture.CopyInto(_dir.Path);
        GameSetup.RegisterAll();
        // The scene loads last, once language, digits, folders and history are in place.
        rt.LoadFirstScene("WelcomePage");
        rt.Run(0.5);
        return rt;
    }

    /// <summary>Through the gate to the panel's button, then until the page has read the history.</summary>
    private static ProgressPage OpenPage(Runtime rt)
    {
        rt.Tap("Canvas/ParentsButton");
        rt.Run(0.5);
        rt.PassParentsGate();
        rt.Run(0.2);
        rt.Tap(Panel + "Progress");
        // The button has already opened the page; opening it again must not stack a second copy,
        // which the count of children below checks.
        ProgressPage.Open();
        var page = rt.Scenes.Find("Canvas/ProgressPage(Clone)")!.GetComponent<ProgressPage>()!;
        var canvas = rt.Scenes.Find("Canvas")!.transform;
        Assert.Equal(1, Enumerable.Range(0, canvas.childCount).Count(i => canvas.GetChild(i).name == "ProgressPage(Clone)"));
        // The read is not tied to a number of frames, so the loop steps until the data arrives,
        // with ten real seconds as the limit; the assert after it turns a timeout into a failure.
        var clock = Stopwatch.StartNew();
        while (page.Data == null && clock.Elapsed < TimeSpan.FromSeconds(10)) rt.Step();
        Assert.NotNull(page.Data);
        rt.Step();
        return page;
    }

    // Looked up from the page's window, which also finds the parts the page has hidden.
    private GameObject On(string path) =>
        _rt!.Scenes.Find("Canvas/ProgressPage(Clone)")!.transform.Find("BackgroundPanel/Window/" + path)?.gameObject
        ?? throw new InvalidOperationException("no " + path);

    private string Shown(string path) => On(path).GetComponent<CountAlong.Engine.Text>()!.text;

    private RectTransform Rect(string path) => On(path).GetComponent<RectTransform>()!;

    /// <summary>
    /// Looks at the whole chain of parents, so a part inside a hidden section counts as hidden too.
    /// </summary>
    private bool Active(string path) => On(path).activeInHierarchy;

    [Fact]
    public void A_fortnight_of_play_shows_as_summaries_a_stacked_chart_and_one_card_per_game()
    {
        var rt = Menu();
        OpenPage(rt);

        // Today adds 300 s, 150.5 s and 90 s, 540.5 s or 9 minutes, and 4 + 2 right answers.
        Assert.Equal("Today: 9 minutes, 3 games (Learn Numbers, Guess the Number and Addition), 6 right answers.", Shown("Today"));
        // The week adds three visits' days of 600 s to today's 540.5 s, giving 2340.5 s or 39
        // minutes, and two more right answers.
        Assert.Equal("Last 7 days: 39 minutes, 5 games, 8 right answers.", Shown("Week"));
        Assert.False(Active("Empty"));

        // Oldest day on the left, today on the right; bars stack in proportion to the minutes.
        Assert.Equal("Today", Shown("Chart/Plot/DayLabel0"));
        Assert.Equal("13", Shown("Chart/Plot/DayLabel1"));
        Assert.True(Rect("Chart/Plot/Day13").anchoredPosition.X < Rect("Chart/Plot/Day0").anchoredPosition.X);
        float guess = Rect("Chart/Plot/Day0/Seg2").sizeDelta.Y, addition = Rect("Chart/Plot/Day0/Seg4").sizeDelta.Y;
        // Each part is drawn 2 px short of its height, which shows as a gap between the games.
        Assert.Equal(300 / 150.5, (guess + 2) / (addition + 2), 3);
        Assert.True(Rect("Chart/Plot/Day0/Seg4").anchoredPosition.Y >= guess, "Addition sits on top of Guess the Number");
        // One visit ran from 23:50 to 00:10, so ten minutes fall on each side of midnight and both
        // bars are equally high.
        Assert.Equal(Rect("Chart/Plot/Day2/Seg3").sizeDelta.Y, Rect("Chart/Plot/Day3/Seg3").sizeDelta.Y);
        // A game not played that day keeps its segment, at height zero.
        Assert.Equal(0, Rect("Chart/Plot/Day5/Seg0").sizeDelta.Y);

        // Guess the Number at round 25: two levels done, the third half way, as its stars show in the game;
        // the rounds beside the level are those the history shows played.
        Assert.Equal("Level 3 · 5 rounds", Shown("Games/GuessTheNumber/Level"));
        Assert.Equal("Level 1", Shown("Games/LearnNumbers/Level"));
        var stars = Enumerable.Range(1, 5).Select(j => On("Games/GuessTheNumber/Stars/level" + j).GetComponent<Image>()!.fillAmount);
        Assert.Equal(new[] { 1f, 1f, 0.5f, 0f, 0f }, stars);
        // 4 right of 5 answers.
        Assert.Equal("80%", Shown("Games/GuessTheNumber/Value"));
        Assert.Equal("Share of right answers per day", Shown("Games/GuessTheNumber/Caption"));
        float rightToday = Rect("Games/GuessTheNumber/Strip/Bar0").sizeDelta.Y;
        // The full height of the strip stands for 100%, so 80% fills 0.8 of it.
        Assert.Equal(0.8f * ProgressLayout.StripHeight, rightToday, 3);
        // Learn Numbers asks nothing: its strip shows minutes instead.
        Assert.Equal("Minutes per day", Shown("Games/LearnNumbers/Caption"));
        // 90 s are 1.5 minutes, shown rounded up to 2.
        Assert.Equal("2 min", Shown("Games/LearnNumbers/Value"));

        // Start and end are matched apart because the milliseconds between them vary. A single
        // match also shows that opening the page twice read the history once.
        Assert.Single(Log.Lines, l => l.StartsWith("progress: 3", StringComparison.Ordinal) && l.EndsWith("10 skipped (4 malformed, 1 unknown event, 3 wrong type, 2 in the future)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each step must cover the longest day in four intervals or fewer: 4.1 minutes would need five
    /// of 1, so the step is 2; 1900 / 480 rounds up to 4, while 2001 / 480 would need 5 and moves
    /// on to 1000. Zero minutes still gives a step of 1, never a zero divisor.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3.5, 1)]
    [InlineData(4.1, 2)]
    [InlineData(19, 5)]
    [InlineData(75, 20)]
    [InlineData(1900, 480)]
    [InlineData(2001, 1000)]
    [InlineData(111368, 50000)]
    public void The_minute_axis_takes_a_round_step_and_never_more_than_four_lines(double mostMinutes, long step)
    {
        Assert.Equal(step, ProgressPage.AxisStep(mostMinutes));
        Assert.True(Math.Ceiling(mostMinutes / step) < ProgressLayout.GridLines);
    }

    [Fact]
    public void In_Arabic_the_days_run_from_the_right_and_numbers_use_the_chosen_digits()
    {
        var rt = Menu("Arabic", "hi");
        var page = OpenPage(rt);

        // TodaySentence is the text before digits are converted, so it holds a Western 9 while the
        // element shows ٩.
        Assert.Equal("اليوم: 9 دقائق، 3 ألعاب (تعلم الأرقام، خمن العدد والجمع)، 6 إجابات صحيحة.", page.TodaySentence);
        Assert.Contains("٩", Shown("Today"));
        Assert.DoesNotContain(Shown("Today"), char.IsAsciiDigit);
        Assert.Equal("١٣", Shown("Chart/Plot/DayLabel1"));
        Assert.True(Rect("Chart/Plot/Day13").anchoredPosition.X > Rect("Chart/Plot/Day0").anchoredPosition.X);
        Assert.True(Rect("Games/GuessTheNumber/Strip/Bar13").anchoredPosition.X > Rect("Games/GuessTheNumber/Strip/Bar0").anchoredPosition.X);
        var first = On("Games/GuessTheNumber/Stars/level1");
        var second = On("Games/GuessTheNumber/Stars/level2");
        Assert.True(first.GetComponent<RectTransform>()!.anchoredPosition.X > second.GetComponent<RectTransform>()!.anchoredPosition.X);
        // A partly filled star must fill from the right as well, to match the mirrored row.
        Assert.True(first.GetComponent<Image>()!.fillFromEnd);
    }

    [Fact]
    public void With_nothing_played_the_page_says_so_kindly_and_offers_no_export()
    {
        // Both are needed: a stored round counter alone makes the history count as not empty.
        var rt = Menu(history: false, guessRounds: 0);
        OpenPage(rt);

        Assert.True(Active("Empty"));
        Assert.Equal("No games played yet", Shown("Empty/Message"));
        Assert.False(Active("Chart"));
        Assert.False(Active("Games"));
        Assert.False(Active("Export"));
    }

    [Fact]
    public void Export_writes_the_figures_to_a_table_in_the_documents_folder_and_says_where()
    {
        var rt = Menu();
        var page = OpenPage(rt);

        rt.Tap(Page + "Export");
        var clock = Stopwatch.StartNew();
        while (page.IsExporting && clock.Elapsed < TimeSpan.FromSeconds(10)) rt.Step();

        string path = ExportFile;
        var lines = File.ReadAllLines(path);
        Assert.Equal("date,game,minutes played,right answers,wrong answers,right answers %,rounds played,level", lines[0].TrimStart('\uFEFF'));
        // A header, one row per game and day, then one total row per game.
        Assert.Equal(1 + ProgressData.Days * ProgressData.Games.Length + ProgressData.Games.Length, lines.Length);
        // Day rows leave rounds and level blank; those appear only in the totals.
        Assert.Contains("2026-03-14,Guess the Number,5.0,4,1,80,,", lines);
        // Without answers the percentage is blank, not 0.
        Assert.Contains("2026-03-12,Greater or Smaller,10.0,0,0,,,", lines);
        // 5 rounds beside 4 right answers: rounds count the whole history, including one answer
        // from before the fortnight. Level 3 comes from the stored counter of 25.
        Assert.Contains("last 14 days,Guess the Number,5.0,4,1,80,5,3", lines);
        Assert.Empty(Directory.GetFiles(Documents, "*.tmp"));
        // The table belongs in Documents only, not in the game's data folder.
        Assert.False(File.Exists(_dir.File(ProgressExport.FileName)));
        Assert.Equal("Saved as: " + path, Shown("ExportStatus"));
    }

    [Fact]
    public void An_export_that_cannot_be_written_says_so_and_leaves_nothing_behind()
    {
        var rt = Menu();
        var page = OpenPage(rt);
        // A folder standing at the table's path makes the write fail.
        Directory.CreateDirectory(ExportFile);

        rt.Tap(Page + "Export");
        var clock = Stopwatch.StartNew();
        while (page.IsExporting && clock.Elapsed < TimeSpan.FromSeconds(10)) rt.Step();

        Assert.Equal("The table could not be saved.", Shown("ExportStatus"));
        Assert.Contains(Log.Lines, l => l.StartsWith("progress: cannot write " + ProgressExport.FileName + " (", StringComparison.Ordinal));
        // The log names the file but must not reveal the user's folder.
        Assert.DoesNotContain(Log.Lines, l => l.Contains(_dir.Path, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Documents, "*.tmp"));
    }

    [Fact]
    public void Deleting_all_data_from_the_panel_removes_the_history_and_its_export()
    {
        var rt = Menu();
        var page = OpenPage(rt);
        page.Export();
        var clock = Stopwatch.StartNew();
        while (page.IsExporting && clock.Elapsed < TimeSpan.FromSeconds(10)) rt.Step();
        Assert.True(File.Exists(ExportFile));

        rt.Tap(Page + "x");
        rt.Step();
        rt.Tap(Panel + "Levels/DeleteAll");
        rt.Run(0.2);
        rt.HoldDeleteBin(3.1);

        Assert.False(File.Exists(_dir.File(Analytics.FileName)));
        Assert.False(File.Exists(ExportFile));
        Assert.Equal(0, RoundsRun.getRoundNum(RoundsRun.GameType.GuessTheNumber));
        // Play after the wipe starts a new history.
        Analytics.CustomEvent("Addition", new Dictionary<string, object> { ["Right Answer"] = 1 });
        // Writes out the event before the file is read; one line then proves that none of the old
        // history came back.
        Analytics.Flush();
        Assert.Single(File.ReadAllLines(_dir.File(Analytics.FileName)));
    }

    [Fact]
    public void Two_rounds_of_Guess_the_Number_and_one_of_Addition_from_a_fresh_folder_show_in_todays_summary()
    {
        var rt = Menu(language: "Arabic", history: false, guessRounds: 0);
        // Removes the file Menu saved, while the running game keeps Arabic in memory, as the
        // sentence checked at the end shows.
        File.Delete(_dir.File(PrefStore.FileName));

        rt.Tap("Canvas/Games/GuessTheNumber");
        rt.Run(4);
        for (int round = 0; round < 2; round++)
        {
            var game = GameObject.FindObjectOfType<GuessTheNumber>()!;
            // rightAnswer counts from 0, the answer objects' names from 1.
            rt.Tap("Answer" + (game.questionGenerator!.rightAnswer + 1));
            rt.Run(10);
        }
        rt.Tap("HomeButton");
        rt.Run(1);
        rt.Tap("Canvas/Games/Addition");
        rt.Run(7);
        var addition = GameObject.FindObjectOfType<MathAdditionController>()!;
        rt.Tap("Board" + (addition.questionGenerator!.rightAnswer + 1));
        rt.Run(3);
        rt.Tap("HomeButton");
        rt.Run(1);
        var page = OpenPage(rt);

        Assert.Equal(2, RoundsRun.getRoundNum(RoundsRun.GameType.GuessTheNumber));
        Assert.Equal(1, RoundsRun.getRoundNum(RoundsRun.GameType.AdditionGame));
        // The time played is left open; two games and 2 + 1 right answers are fixed.
        Assert.Matches(@"^اليوم: .+، لعبتان \(خمن العدد والجمع\)، 3 إجابات صحيحة\.$", page.TodaySentence);
        Assert.Equal(0, rt.ExceptionCount);
    }
}
