/*
 * Plays the Learn Numbers scene on the runtime's own clock and checks the automatic count, taps,
 * pausing, rounds, speech, pictures and numerals. The shared base class seeds the preferences,
 * loads the scene and takes one step, after which the first 0 is on show; its helpers tap objects
 * at their screen points and read the shown numbers back from the log. Times passed to RunUntil
 * count from the loading of the scene, and the count steps once in 8 seconds unless it is paused.
 * The board tests pause it first, so that only their taps change the number. The last class starts
 * the program through its entry point and reads the files it leaves behind.
 */
using System.Numerics;
using System.Text.Json;
using CountAlong.Engine;
using CountAlong.Game;
using CountAlong.Game.Games.Counting;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;
using CountAlong.Game.Scenes;
using CountAlong.Tests.Services;
using Xunit;

namespace CountAlong.Tests.Games.LearnNumbers;

/// <summary>The Learn Numbers scene as a child gets it, on the packaged assets, tapped through the screen.</summary>
public abstract class LearnNumbersTest
{
    protected const string RoundKey = "LearnNumbersRoundNum";
    protected Runtime rt = null!;
    protected LearnNumbersScript game = null!;

    /// <summary>Loads the scene with a stored round counter and digit style; <paramref name="alter"/> changes the scene before it starts.</summary>
    protected void Load(int round = 0, string? style = null, Action? alter = null)
    {
        // The order matters: the preferences are stored before the scene loads, so that its script
        // finds the round counter and digit style when it starts.
        rt = Harness.New();
        if (round != 0) Prefs.SetInt(RoundKey, round);
        if (style != null) Prefs.SetString(NumsTypeController.PREF_KEY, style);
        GameSetup.RegisterAll();
        var name = LearnNumbersScene.Name;
        // An altered scene is registered under its own name and wraps the regular build, so alter
        // works on finished objects and the regular registration stays as it was.
        if (alter != null)
        {
            name = "LearnNumbersAltered";
            var build = SceneRegistry.Get(LearnNumbersScene.Name)!;
            SceneRegistry.Register(name, scene => { build(scene); alter(); });
        }
        rt.LoadFirstScene(name);
        game = GameObject.Find("LearnNumbers")!.GetComponent<LearnNumbersScript>()!;
        rt.Step();
    }

    /// <summary>
    /// Throws if the path finds no object or the object has no screen point, so a tap cannot miss
    /// silently. The step at the end moves game time on by one frame.
    /// </summary>
    protected void Tap(string path)
    {
        var point = ScriptedInput.ScreenPointOf(GameObject.Find(path)!)!.Value;
        rt.Input.QueuePointerDown(point);
        rt.Input.QueuePointerUp(point);
        rt.Step();
    }

    protected void TapNumber(int n) => Tap("Canvas/NumbersBar/Number" + n);

    /// <summary>Runs until game time <paramref name="t"/> seconds after the scene loaded.</summary>
    protected void RunUntil(double t) => rt.Run(t - Time.timeSinceLevelLoad);

    /// <summary>The numbers shown so far, from the log.</summary>
    protected static List<int> Shown() =>
        Log.Lines.Where(l => l.StartsWith("currentNumber=")).Select(l => int.Parse(l["currentNumber=".Length..])).ToList();

    protected static int RoundsStored => Prefs.GetInt(RoundKey, 0);

    /// <summary>
    /// Collects inactive slots as well and then filters on each slot's own flag, so an inactive
    /// parent would not hide a slot from the count.
    /// </summary>
    protected static SpriteRenderer[] VisibleSlots() =>
        GameObject.Find("Board")!.transform.Find("LeftSide")!.gameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)
            .Where(s => s.gameObject.activeSelf).ToArray();

    protected static Sprite? DirectionSprite => GameObject.Find("directionButton")!.GetComponent<Image>()!.sprite;

    protected static Sprite? PauseSprite => GameObject.Find(LearnNumbersScript.PAUSE_BUTTON)!.GetComponent<Image>()!.sprite;

    protected static Sprite? Picture(string path) => Assets.Load<Sprite>(path);

    protected static string? NumeralSprite => GameObject.Find("BoardNumber")!.GetComponent<SpriteRenderer>()!.sprite?.name;
}

public class LearnNumbersCountTests : LearnNumbersTest
{
    [Fact]
    public void A_first_visit_counts_0_to_9_and_back_to_0_in_81_seconds_speaking_each_number()
    {
        Load();
        Assert.Equal(new[] { 0 }, Shown());
        Assert.Empty(VisibleSlots());
        Assert.True(GameObject.Find("Particle System")!.GetComponent<ParticleEffect>()!.isPlaying);

        // Steps fall at 8, 16 and so on up to 80 s, ten in all; with the 0 shown at the start that
        // makes eleven numbers, and the return to 0 at 80 s completes the round.
        RunUntil(81);

        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0 }, Shown());
        Assert.Equal(1, RoundsStored);
        Assert.Equal(0.1f, GameObject.Find("level1")!.GetComponent<Image>()!.fillAmount, 3);
        var plays = rt.Audio.History.Where(p => p.source == "LearnNumbers").Select(p => (p.clip, at: p.time)).ToList();
        // The window picks out the instruction, due around 2.5 s, between the spoken 0 at 1.5 s
        // and the 1 at 9.5 s. Single also fails on a second sound in that window.
        Assert.Equal("sounds/instructions/learn_numbers", plays.Single(p => p.at > 2.4 && p.at < 2.6).clip);
        for (int n = 0; n <= 9; n++)
        {
            // Single holds for 0 as well: it is shown again at 80 s, but would be spoken only at
            // 81.5 s, after the run has ended.
            var spoken = plays.Single(p => p.clip == "sounds/numbers/ar/" + n);
            // A number is spoken 1.5 s after its step, so 3 is due at 8 * 3 + 1.5 = 25.5 s.
            Assert.InRange(spoken.at, 8 * n + 1.5, 8 * n + 1.5 + 2 * Harness.Frame);
        }
        // No points in this game: the score stays 0 and no coin sounds.
        Assert.Equal(0, GameObject.Find("ScoreText")!.GetComponent<ScoreAnimation>()!.score);
        Assert.DoesNotContain(rt.Audio.History, p => p.clip == ScoreAnimation.COIN_CLIP);
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void Turning_at_0_counts_backward_and_the_step_past_0_completes_a_round_and_shows_9()
    {
        Load();
        Tap("directionButton");
        Assert.Same(Picture("Images/backward"), DirectionSprite);
        // Turning shows the same number again, without a step.
        Assert.Equal(new[] { 0, 0 }, Shown());
        RunUntil(8.1);
        Assert.Equal(new[] { 0, 0, 9 }, Shown());
        Assert.Equal(1, RoundsStored);
        RunUntil(16.1);
        Assert.Equal(8, Shown()[^1]);
        // The turn shows 8 again and leaves the timer running, so the step at 24 s gives 9. Going
        // from 8 to 9 does not pass the end of the count, and the stored rounds stay at 1.
        Tap("directionButton");
        Assert.Same(Picture("Images/forward"), DirectionSprite);
        RunUntil(24.1);
        Assert.Equal(new[] { 0, 0, 9, 8, 8, 9 }, Shown());
        Assert.Equal(1, RoundsStored);
    }

    [Fact]
    public void Every_fifth_tap_on_the_bar_completes_a_round_and_the_count_goes_on_from_the_tapped_number()
    {
        Load(round: 7);
        // Nine taps: the fifth (i = 4) raises the stored 7 to 8, and the tenth, made after the
        // loop, raises it to 9. The repeated 2 counts as a tap of its own.
        int[] taps = { 6, 2, 2, 9, 4, 1, 3, 5, 0 };
        for (int i = 0; i < taps.Length; i++)
        {
            TapNumber(taps[i]);
            Assert.Equal(i >= 4 ? 8 : 7, RoundsStored);
            Assert.Equal(i + 1, game.numTransactions);
            Assert.Equal(taps[i], game.currentNumber);
        }
        TapNumber(7);
        Assert.Equal(9, RoundsStored);
        // The timer was not restarted by the taps: its step at 8 s goes on from 7.
        RunUntil(7.9);
        Assert.Equal(7, game.currentNumber);
        RunUntil(8.1);
        Assert.Equal(8, game.currentNumber);
        // The tapped cell stands out, the others are faded.
        var cells = GameObject.Find("NumbersBar")!.transform;
        // The cell that stands out is 8 and not the tapped 7, since the step at 8 s has moved the
        // count on.
        for (int i = 0; i < 10; i++)
        {
            var cell = cells.GetChild(i);
            Assert.Equal(i == 8 ? 1.4f : 1f, cell.localScale.X, 3);
            Assert.Equal(i == 8 ? 1f : 0.9f, cell.gameObject.GetComponent<Image>()!.color.a, 3);
        }
    }

    [Fact]
    public void Quick_taps_speak_only_the_number_left_on_the_board()
    {
        Load();
        // By 3 s the opening 0 and the instruction have been spoken, so the cleared history will
        // hold only what the taps cause.
        RunUntil(3);
        rt.Audio.ClearHistory();
        double lastTap = 0;
        foreach (var n in new[] { 7, 2, 9 })
        {
            TapNumber(n);
            lastTap = rt.Clock.time;
            // One second is shorter than the 1.5 s before a number is spoken, so the next tap
            // comes while the last number is still waiting.
            rt.Run(1);
        }
        // Long enough for the 9 to be spoken. The run ends just after 8 s, before the number of
        // the automatic step could be heard at about 9.5 s.
        rt.Run(2);
        var spoken = rt.Audio.History.Where(p => p.source == "LearnNumbers").ToList();
        var nine = Assert.Single(spoken);
        Assert.Equal("sounds/numbers/ar/9", nine.clip);
        Assert.InRange(nine.time, lastTap + 1.5 - Harness.Frame, lastTap + 1.5 + Harness.Frame);
    }

    [Fact]
    public void Tap_counts_start_afresh_with_every_visit()
    {
        Load();
        // Four taps stop one short of a round. If the tally outlived the scene, the single tap
        // after the return would be the fifth and store a round.
        for (int i = 0; i < 4; i++) TapNumber(3);
        SceneRegistry.Register("LearnNumbersTestElsewhere", _ => { });
        rt.Scenes.LoadScene("LearnNumbersTestElsewhere");
        rt.Step();
        rt.Scenes.LoadScene(LearnNumbersScene.Name);
        rt.Step(2);
        // The script found by Load belongs to the scene that was left, so it is looked up again
        // before its counter is read.
        game = GameObject.Find("LearnNumbers")!.GetComponent<LearnNumbersScript>()!;
        TapNumber(3);
        Assert.Equal(1, game.numTransactions);
        Assert.Equal(0, RoundsStored);
    }

    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 9, 1)]
    public void Pause_stops_the_count_and_continue_steps_at_once_in_the_saved_direction(bool turnFirst, int next, int rounds)
    {
        Load();
        // Turned at 0, the step taken on continuing goes past the end to 9 and completes a round;
        // without the turn it goes to 1 and completes none.
        if (turnFirst) Tap("directionButton");
        RunUntil(1);
        Tap(LearnNumbersScript.PAUSE_BUTTON);
        Assert.Same(Picture("Images/ui/btn_play"), PauseSprite);
        // A running count would have stepped at 8 and 16 s, so a number still at 0 shows that the
        // pause holds.
        RunUntil(20);
        Assert.Equal(0, game.currentNumber);

        Tap(LearnNumbersScript.PAUSE_BUTTON);
        Assert.Equal(next, game.currentNumber);
        Assert.Equal(rounds, RoundsStored);
        Assert.Same(Picture("Images/ui/btn_pause"), PauseSprite);
        // The count runs again from the moment of continuing.
        double continuedAt = Time.timeSinceLevelLoad;
        RunUntil(continuedAt + 7.9);
        Assert.Equal(next, game.currentNumber);
        RunUntil(continuedAt + 8.1);
        Assert.Equal(turnFirst ? 8 : 2, game.currentNumber);
    }

    [Fact]
    public void Turning_while_paused_keeps_the_saved_direction_and_turning_twice_shows_forward_again()
    {
        Load();
        Tap("directionButton");
        Tap("directionButton");
        Assert.Same(Picture("Images/forward"), DirectionSprite);
        Assert.Equal(1, game.countingSteps);

        Tap(LearnNumbersScript.PAUSE_BUTTON);
        Tap("directionButton");
        // Paused, the direction is 0: the turn changes nothing but the picture.
        Assert.Same(Picture("Images/backward"), DirectionSprite);
        // Continuing takes up the direction saved at the pause, which was 1, and steps at once
        // from 0 to 1 in spite of the turn made in between.
        Tap(LearnNumbersScript.PAUSE_BUTTON);
        Assert.Equal(1, game.currentNumber);
    }

    [Fact]
    public void A_scene_that_starts_with_the_zero_cell_hidden_chimes_and_reveals_it_on_the_first_zero()
    {
        // The cell is hidden after the scene is built but before it starts, so it is already
        // hidden when the first 0 is shown.
        Load(alter: () => GameObject.Find("Canvas/NumbersBar/Number0")!.SetActive(false));
        Assert.True(GameObject.Find("NumbersBar")!.transform.GetChild(0).gameObject.activeSelf);
        Assert.Equal(new[] { "sounds/magic-chime-01" }, rt.Audio.History.Where(p => p.source == "LearnNumbers").Select(p => p.clip));
        // The count comes back to 0 at 80 s; the chime must not sound again, because the cell is
        // visible by then.
        RunUntil(81);
        Assert.Single(rt.Audio.History, p => p.clip == "sounds/magic-chime-01");
    }

    [Fact]
    public void Leaving_the_scene_sends_the_time_spent_in_it()
    {
        using var dir = new TempDir();
        Load();
        Analytics.Configure(dir.File(Analytics.FileName), () => rt.Clock.Now);
        RunUntil(12.5);
        SceneRegistry.Register("LearnNumbersTestElsewhere", _ => { });
        rt.Scenes.LoadScene("LearnNumbersTestElsewhere");
        rt.Step();
        // Flush has to come before the file is read. The Configure call after it replaces the path
        // and clock tied to this run before dir is disposed at the end of the method.
        Analytics.Flush();
        Analytics.Configure(null, () => DateTime.Now);

        var line = Assert.Single(File.ReadAllLines(dir.File(Analytics.FileName)));
        using var doc = JsonDocument.Parse(line);
        Assert.Equal("Learn Numbers", doc.RootElement.GetProperty("event").GetString());
        var seconds = doc.RootElement.GetProperty("params").GetProperty("Time For Level").GetDouble();
        Assert.InRange(seconds, 12.5, 12.5 + 2 * Harness.Frame);
    }
}

public class LearnNumbersBoardTests : LearnNumbersTest
{
    /// <summary>Loads the scene and pauses the count, so that only taps change the number.</summary>
    private void LoadPaused(int round = 0, string? style = null)
    {
        Load(round, style);
        Tap(LearnNumbersScript.PAUSE_BUTTON);
    }

    [Theory]
    [InlineData(0, "Board0ShapeEnter")]
    [InlineData(1, "Board1ShapeEnter")]
    [InlineData(2, "Board2ShapesEnter")]
    [InlineData(9, "Board9ShapesEnter")]
    public void Each_number_plays_its_board_state_and_shows_that_many_pictures(int number, string state)
    {
        LoadPaused();
        // Another number goes up first, so that tapping the tested one is a real change and there
        // are pictures to clear. The 9 itself is preceded by 3.
        TapNumber(number == 9 ? 3 : 9);
        rt.Run(4);
        TapNumber(number);
        Assert.Equal(state, GameObject.Find("Board")!.GetComponent<Animator>()!.currentState);
        // The previous number's pictures leave at once; the new ones come one after another.
        Assert.Empty(VisibleSlots());
        int seen = 0;
        for (int i = 0; i < 60 * 5; i++)
        {
            rt.Step();
            int now = VisibleSlots().Length;
            // From one frame to the next the number of pictures may stay or grow by one; a picture
            // that vanishes or two that arrive together fail here.
            Assert.InRange(now, seen, seen + 1);
            seen = now;
        }
        Assert.Equal(number, seen);
        Assert.Equal(number == 0, GameObject.Find("Particle System") != null);
    }

    [Fact]
    public void The_pictures_of_every_number_sit_in_rows_of_up_to_five_on_the_board_without_touching()
    {
        LoadPaused();
        var frame = GameObject.Find("Board/Frame")!.GetComponent<SpriteRenderer>()!;
        var half = frame.sprite!.worldSize * new Vector2(frame.transform.localScale.X, frame.transform.localScale.Y) / 2;
        // The wooden rim takes about a tenth of the board's height.
        var inner = half - new Vector2(0.55f, 0.55f);
        var centre = frame.transform.position;
        for (int n = 1; n <= 9; n++)
        {
            TapNumber(n);
            rt.Run(4);
            var pictures = VisibleSlots();
            Assert.Equal(n, pictures.Length);
            // Pictures share a row when their heights agree to two decimals, so rounding noise
            // does not split one. With up to five pictures there is one row; 7, for example, must
            // give two.
            var rows = pictures.GroupBy(p => MathF.Round(p.transform.position.Y, 2)).ToList();
            Assert.All(rows, r => Assert.InRange(r.Count(), 1, LearnNumbersBoard.RowLength));
            Assert.True(rows.Count == (n <= 5 ? 1 : 2), $"{n} in {rows.Count} rows");
            foreach (var p in pictures)
            {
                var size = p.sprite!.worldSize * p.transform.lossyScale.X;
                var at = p.transform.position - centre;
                Assert.InRange(size.X, 1.8f, 2.2f);
                // A picture's distance from the centre plus half its size is its outer edge, which
                // must stay inside the rim on both axes.
                Assert.True(MathF.Abs(at.X) + size.X / 2 <= inner.X && MathF.Abs(at.Y) + size.Y / 2 <= inner.Y, $"picture of {n} at {at} leaves the board");
                // Centres at least one picture width apart keep neighbours from overlapping: at a
                // width of 2 the distance must be 2 or more.
                foreach (var q in pictures)
                    if (q != p) Assert.True(Vector3.Distance(p.transform.position, q.transform.position) >= size.X, $"pictures of {n} touch");
            }
        }
    }

    [Theory]
    [InlineData(0, true, true, true)]
    [InlineData(10, true, false, true)]
    [InlineData(20, false, true, true)]
    [InlineData(30, false, true, false)]
    [InlineData(40, false, true, false)]
    public void The_level_decides_whether_the_pictures_of_a_number_repeat_or_vary(int round, bool samePicture, bool white, bool oneCategory)
    {
        LoadPaused(round);
        // Three rounds of tapping 9, because the rule of the level must hold for later sets of
        // pictures as well as for the first.
        for (int i = 0; i < 3; i++)
        {
            TapNumber(9);
            rt.Run(4);
            var pictures = VisibleSlots();
            Assert.Equal(9, pictures.Length);
            var files = pictures.Select(p => p.sprite!.textureFile).ToList();
            // The category is the name of the folder that holds the texture file, so pictures from
            // one folder count as one category.
            var categories = files.Select(f => Path.GetFileName(Path.GetDirectoryName(f))).Distinct().ToList();
            // Tints are compared as Color32, so that tiny differences between float colours do not
            // pass for different tints.
            var tints = pictures.Select(p => (Color32)p.color).Distinct().ToList();
            // Comparing with the flag tests both directions: when samePicture is false, at least
            // two different files must appear among the nine.
            Assert.Equal(samePicture, files.Distinct().Count() == 1);
            Assert.Equal(oneCategory, categories.Count == 1);
            if (white) Assert.Equal(new Color32[] { Color.white }, tints);
            else Assert.True(tints.Count > 1, "tints vary");
        }
    }

    [Theory]
    [InlineData("ar")]
    [InlineData("hi")]
    public void The_numeral_and_the_bar_are_drawn_in_the_stored_digit_style(string style)
    {
        LoadPaused(style: style);
        TapNumber(7);
        Assert.Equal(style + "_7", NumeralSprite);
        var cells = GameObject.Find("NumbersBar")!.transform;
        for (int i = 0; i < 10; i++) Assert.Equal(style + "_" + i, cells.GetChild(i).gameObject.GetComponent<Image>()!.sprite?.name);
    }

    [Fact]
    public void The_numeral_falls_from_above_the_screen_onto_its_place()
    {
        LoadPaused();
        TapNumber(5);
        var numeral = GameObject.Find("BoardNumber")!.transform;
        Assert.Equal("NumberTopDownFall", numeral.gameObject.GetComponent<Animator>()!.currentState);
        Assert.True(numeral.position.Y > 5.5f, "starts above the top edge");
        rt.Run(1);
        // The comparison is exact, so the fall must end on the resting place itself within a
        // second, not merely close to it.
        Assert.Equal(LearnNumbersScene.NumeralRest, numeral.position);
    }
}

/// <summary>The executable run headless on a fresh data folder, as the README shows.</summary>
public class LearnNumbersLaunchTests : EntryPointRun
{
    [Fact]
    public void Eighty_one_seconds_from_a_fresh_folder_store_one_round()
    {
        var (code, _, _) = Main("--headless", "--seconds", "81", "--scene", "LearnNumbers", "--data-dir", _dir.Path, "--now", "2026-03-01T10:00:00");

        Assert.Equal(0, code);
        var shown = File.ReadAllLines(_dir.File("log.txt")).Where(l => l.StartsWith("currentNumber=")).ToArray();
        // The closing 0 comes from the step at 80 s, the same one that stores the single round
        // checked below; a run shorter than 80 s would show neither.
        Assert.Equal(Enumerable.Range(0, 10).Append(0).Select(n => "currentNumber=" + n), shown);
        using var doc = JsonDocument.Parse(File.ReadAllText(_dir.File(PrefStore.FileName)));
        Assert.Equal(1, doc.RootElement.GetProperty("LearnNumbersRoundNum").GetInt32());
    }
}
