/*
 * Plays the guessing scene frame by frame on the game clock and checks its rounds, score,
 * airplane, candies, board and reports. GuessRun loads the scene, finds its parts by object name
 * and is built anew by each test. Its Step moves the runtime on and then records which candies
 * came or went, so time has to pass through Step, Run or RunUntil; a frame run on the runtime
 * directly leaves the candy record behind. Tests act through queued taps or by calling the game
 * itself, then compare the log, preferences, analytics and audio history.
 */
using CountAlong.Engine;
using CountAlong.Game;
using CountAlong.Game.Games.Counting;
using CountAlong.Game.Progression;
using CountAlong.Game.Scenes;
using Xunit;
using GuessGame = CountAlong.Game.Games.Counting.GuessTheNumber;

namespace CountAlong.Tests.Games.GuessTheNumber;

/// <summary>The Guess the Number scene as a child gets it, with its stored round set beforehand.</summary>
internal sealed class GuessRun
{
    public readonly Runtime rt;
    public readonly GuessGame game;
    public readonly QuestionGenerator gen;
    public readonly ScoreAnimation score;
    public readonly AirPlaneNewRoundController airplane;
    /// <summary>Every candy seen, with the game time it appeared and the time it was gone (or NaN).</summary>
    public readonly Dictionary<GameObject, (double born, double gone)> candies = new();

    /// <summary>
    /// Zero for either argument means leave it alone: no round is stored, and the random numbers
    /// are not seeded.
    /// </summary>
    public GuessRun(int storedRound = 0, int seed = 0)
    {
        rt = Harness.New();
        GameSetup.RegisterAll();
        // Stored before the scene loads, so that the scene starts up with this round already in
        // place.
        if (storedRound > 0) RoundsRun.moveToRoundNum(RoundsRun.GameType.GuessTheNumber, storedRound);
        rt.LoadFirstScene(GuessTheNumberScene.Name);
        var controller = GameObject.Find("GameController")!;
        game = controller.GetComponent<GuessGame>()!;
        gen = controller.GetComponent<QuestionGenerator>()!;
        score = GameObject.Find("ScoreText")!.GetComponent<ScoreAnimation>()!;
        // Points count up one a frame, so a test sees the whole score soon.
        score.additionSecondsInterval = 0.001f;
        airplane = GameObject.Find("airplane")!.GetComponent<AirPlaneNewRoundController>()!;
        Step();
        // Seeding comes last, so draws made while the scene loads and runs its first frame do not
        // depend on the seed; only what a test sets off afterwards repeats.
        if (seed != 0) Rand.InitState(seed);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            rt.Step();
            // Looking after each single frame keeps the recorded candy times exact to one frame.
            Watch();
        }
    }

    public void Run(double seconds)
    {
        // The tiny slack keeps rounding in the summed clock from costing an extra frame when the
        // time is in effect already reached. Whole frames are run, so the end can be overshot by
        // part of one.
        double end = rt.Clock.time + seconds - 1e-9;
        while (rt.Clock.time < end) Step();
    }

    /// <summary>Runs until <paramref name="done"/> holds, at most <paramref name="seconds"/>.</summary>
    public bool RunUntil(Func<bool> done, double seconds)
    {
        double end = rt.Clock.time + seconds;
        while (!done() && rt.Clock.time < end) Step();
        // Asked once more after the loop, so a condition that comes true on the very last frame
        // still counts. One that holds at the start returns without running a frame.
        return done();
    }

    /// <summary>
    /// Press and release are queued at the same point before the one step that follows. An object
    /// that is missing, or has no screen point, makes this throw, so the test fails here.
    /// </summary>
    public void Tap(string name)
    {
        var p = ScriptedInput.ScreenPointOf(GameObject.Find(name)!)!.Value;
        rt.Input.QueuePointerDown(p);
        rt.Input.QueuePointerUp(p);
        Step();
    }

    /// <summary>
    /// Options are counted from 0 as in rightAnswer, but the scene's objects from 1: option 0 is
    /// Answer1.
    /// </summary>
    public void TapOption(int index) => Tap("Answer" + (index + 1));

    /// <summary>
    /// In rising order, so with the right answer at 1 this gives 0 and 2.
    /// </summary>
    public int[] WrongOptions() => Enumerable.Range(0, 3).Where(i => i != gen.rightAnswer).ToArray();

    public OpenCloseMotion Option(int index) => GameObject.Find("Answer" + (index + 1))!.GetComponent<OpenCloseMotion>()!;

    public Transform Board => GameObject.Find("QuestionBoard")!.transform;

    public int ShownSlots() => Enumerable.Range(0, 10).Count(i => Board.GetChild(i).gameObject.activeSelf);

    public int Lines(string line) => Log.Lines.Count(l => l == line);

    /// <summary>
    /// A candy is entered once, with NaN as its end while it lives; the end is filled in on the
    /// first look that finds it destroyed and is not touched again. Only root objects of the active
    /// scene are looked at.
    /// </summary>
    private void Watch()
    {
        foreach (var root in rt.Scenes.ActiveScene.GetRootGameObjects())
            if (root.name.StartsWith("candy", StringComparison.Ordinal) && !candies.ContainsKey(root))
                candies[root] = (rt.Clock.time, double.NaN);
        // The loop goes over a copy because it writes to the dictionary as it runs.
        foreach (var (go, life) in candies.ToArray())
            if (double.IsNaN(life.gone) && go.isDestroyed) candies[go] = (life.born, rt.Clock.time);
    }
}

public class GuessTheNumberTests
{
    /// <summary>
    /// Holds wherever the right answer lies, as the expected counts are worked out from its index.
    /// With index 1 the first tap is wrong, the second right and the third ignored, which leaves 40
    /// points.
    /// </summary>
    [Fact]
    public void Tapping_the_three_numerals_in_turn_gives_one_right_answer_a_shower_of_39_candies_and_a_new_question()
    {
        var run = new GuessRun();
        run.Run(3);
        int right = run.gen.rightAnswer;
        int firstQuestion = run.gen.question;
        Assert.Equal(firstQuestion, run.ShownSlots());

        run.TapOption(0);
        run.Run(0.6);
        run.TapOption(1);
        run.Run(0.6);
        run.TapOption(2);

        Assert.Equal(1, run.Lines("right answer"));
        // The options before the right one are tapped first, so its index is also the number of
        // mistakes.
        Assert.Equal(right, run.Lines("wrong answer"));
        Assert.Equal(1, Prefs.GetInt("GuessTheNumberRoundNum", 0));
        Assert.Contains(run.airplane.animate!.currentState, new[] { AirplaneBuilder.Enter, AirplaneBuilder.Circles });

        // The next round starts from the flight itself, before the airplane's way out.
        Assert.True(run.RunUntil(() => run.Lines("Starting New Round") == 1, 6));
        Assert.NotEqual(AirplaneBuilder.Exit, run.airplane.animate.currentState);
        // The trigger is set but not yet acted on, which is why the state above is still not the
        // exit.
        Assert.True(run.airplane.animate.IsTriggerSet(AirPlaneNewRoundController.TRIGGER_EXIT));
        Assert.NotEqual(firstQuestion, run.gen.question);
        run.Run(0.6);
        Assert.Equal(run.gen.question, run.ShownSlots());
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(run.Option(i).IsOpen));

        // Longer than a candy lives, so each one has its end recorded by now. One still alive
        // would carry NaN and fail the range below.
        run.Run(6);
        Assert.Equal(39, run.candies.Count);
        Assert.All(run.candies, c =>
        {
            Assert.Equal("candy1(Clone)", c.Key.name);
            Assert.InRange(c.Value.gone - c.Value.born, 4.9, 5.0 + 1e-6);
        });
        Assert.Equal(50 - 10 * right, run.score.score);
        Assert.Equal(0, run.rt.ExceptionCount);
    }

    /// <summary>
    /// The points are 50 less 10 for each mistake, so four mistakes still leave 10.
    /// </summary>
    [Theory]
    [InlineData(0, 50)]
    [InlineData(1, 40)]
    [InlineData(2, 30)]
    [InlineData(3, 20)]
    [InlineData(4, 10)]
    public void Each_mistake_costs_ten_points_and_every_second_one_closes_the_numeral_tapped(int mistakes, int points)
    {
        var run = new GuessRun();
        run.Run(1);
        var wrong = run.WrongOptions();
        // First and second mistake on one wrong numeral, third and fourth on the other.
        for (int m = 1; m <= mistakes; m++)
        {
            // Whole-number division pairs the mistakes: 1 and 2 give the first wrong numeral, 3
            // and 4 the second.
            int tapped = wrong[(m - 1) / 2];
            run.TapOption(tapped);
            run.Run(0.4);
            Assert.Equal(m % 2 == 0, run.Option(tapped).IsClosed);
            Assert.Equal("AnimateShakeObject", GameObject.Find("QuestionBoard")!.GetComponent<Animator>()!.currentState);
        }
        if (mistakes >= 2)
        {
            // A closed numeral takes no more taps.
            run.TapOption(wrong[0]);
            Assert.Equal(mistakes, run.game.numMistakes);
        }
        run.TapOption(run.gen.rightAnswer);
        // The score climbs a point a frame, so this wait has to hold up to 50 frames.
        run.Run(1.5);
        Assert.Equal(points, run.score.score);
        Assert.Equal(0, run.game.numMistakes);
        var events = Analytics.Events.Where(e => e.Name == "Guess the number").ToList();
        // The extra tap on the closed numeral must leave no event either, so the count stays at
        // the mistakes made in the loop.
        Assert.Equal(mistakes, events.Count(e => e.Parameters.ContainsKey("Wrong Answer")));
        Assert.Single(events, e => e.Parameters.ContainsKey("Right Answer"));
    }

    [Fact]
    public void Taps_between_the_right_answer_and_the_next_question_count_for_nothing()
    {
        var run = new GuessRun();
        run.Run(1);
        int right = run.gen.rightAnswer;
        run.TapOption(right);
        // Calling the game directly goes past the pointer and the buttons, so it is the game's own
        // handling that has to ignore these answers.
        run.game.onAnswerClicked(right);
        run.game.onAnswerClicked(run.WrongOptions()[0]);
        Assert.Equal(1, Prefs.GetInt("GuessTheNumberRoundNum", 0));
        Assert.Equal(0, run.Lines("wrong answer"));
    }

    /// <summary>
    /// What counts is the stored round after the answer: from 5, answers 1, 4 and 7 bring it to 6,
    /// 9 and 12.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 3, 6, 9 })]
    [InlineData(5, new[] { 1, 4, 7 })]
    public void An_interstitial_is_asked_for_whenever_the_stored_round_reaches_a_multiple_of_three(int storedRound, int[] askedAfter)
    {
        const string Asked = "ADS : admob Ads is ready to be shown ";
        var run = new GuessRun(storedRound);
        run.Run(1.2);
        var asked = new List<int>();
        for (int answer = 1; answer <= 9; answer++)
        {
            int before = run.Lines(Asked);
            int rounds = run.Lines("Starting New Round");
            run.game.onAnswerClicked(run.gen.rightAnswer);
            if (run.Lines(Asked) > before) asked.Add(answer);
            // Answers given before the next question count for nothing, so each pass waits for the
            // new round and then for its right numeral to open.
            Assert.True(run.RunUntil(() => run.Lines("Starting New Round") > rounds, 6));
            Assert.True(run.RunUntil(() => run.Option(run.gen.rightAnswer).IsOpen, 1));
        }
        Assert.Equal(askedAfter, asked);
        Assert.Equal(storedRound + 9, Prefs.GetInt("GuessTheNumberRoundNum", 0));
    }

    /// <summary>
    /// The answer raises the stored round by one: 9 becomes 10, which enters a level, while 5
    /// becomes 6, which does not.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(5, false)]
    public void The_answer_that_enters_a_new_level_plays_the_jingle_a_second_and_a_half_later(int storedRound, bool jingle)
    {
        var run = new GuessRun(storedRound);
        run.Run(1);
        double at = run.rt.Clock.time;
        run.game.onAnswerClicked(run.gen.rightAnswer);
        run.Run(2.5);
        var plays = run.rt.Audio.History.Where(p => p.clip.EndsWith("jingle_positive_003", StringComparison.Ordinal)).ToList();
        Assert.Equal(jingle ? 1 : 0, plays.Count);
        // The upper bound leaves room for the jingle to start on the first frame after the delay
        // has passed.
        if (jingle) Assert.InRange(plays[0].time - at, 1.49, 1.53);
    }

    /// <summary>
    /// One kind to begin with and one more for every three rounds, up to 13: round 35 gives 11 + 1
    /// = 12, and round 39 would give 14 but stays at 13.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(35, 12)]
    [InlineData(36, 13)]
    [InlineData(39, 13)]
    [InlineData(500, 13)]
    public void The_kinds_of_candy_grow_with_the_round_and_every_shower_has_39(int round, int kinds)
    {
        var run = new GuessRun(seed: 4242);
        run.airplane.animationNumber = round;
        // Three showers at once, so each kind allowed is all but sure to come up.
        for (int i = 0; i < 3; i++) run.airplane.throwCandies();
        run.Run(4);
        Assert.Equal(3 * 39, run.candies.Count);
        // Both lists are sorted as text by the same rule, so it does not matter that candy10 comes
        // before candy2.
        var seen = run.candies.Keys.Select(c => c.name).Distinct().OrderBy(n => n).ToArray();
        var allowed = Enumerable.Range(1, kinds).Select(k => "candy" + k + "(Clone)").OrderBy(n => n).ToArray();
        Assert.Equal(allowed, seen);
    }

    [Fact]
    public void Both_looks_and_both_flights_come_up_about_equally_and_the_sparkles_only_with_the_circles()
    {
        var run = new GuessRun(seed: 99);
        var body = run.airplane.GetComponent<MeshRenderer>()!;
        var sparkles = run.airplane.transform.Find("Particle System")!.gameObject.GetComponent<ParticleEffect>()!;
        var animator = run.airplane.animate!;
        int circles = 0;
        var looks = new Dictionary<string, int>();
        const int Flights = 400;
        for (int i = 0; i < Flights; i++)
        {
            // No frame runs between the calls, so the animator has no chance to use up a trigger.
            // Each call must itself leave just one of the two set, whatever the call before it
            // chose.
            run.airplane.animateEnter(0);
            bool loop = animator.IsTriggerSet(AirPlaneNewRoundController.TRIGGER_CIRCLES);
            Assert.NotEqual(loop, animator.IsTriggerSet(AirPlaneNewRoundController.TRIGGER_ENTER));
            Assert.Equal(loop, sparkles.isPlaying);
            if (loop) circles++;
            looks[body.material!.name] = looks.GetValueOrDefault(body.material.name) + 1;
        }
        // With 400 flights this allows 160 to 240, wide enough for chance under a fixed seed.
        Assert.InRange(circles, Flights * 0.4, Flights * 0.6);
        Assert.Equal(new[] { "Materials/airplane_01", "Materials/airplane_02" }, looks.Keys.OrderBy(k => k));
        Assert.All(looks.Values, n => Assert.InRange(n, Flights * 0.4, Flights * 0.6));
    }

    [Fact]
    public void The_board_shows_exactly_as_many_pictures_as_the_question_from_one_to_ten()
    {
        var run = new GuessRun();
        var seen = new HashSet<int>();
        // Questions are drawn at random, so rounds are started until all ten numbers have come up,
        // or 80 have been tried.
        for (int i = 0; i < 80 && seen.Count < 10; i++)
        {
            run.game.startNewRound();
            run.Step();
            int n = run.gen.question;
            seen.Add(n);
            for (int slot = 0; slot < 10; slot++)
            {
                var go = run.Board.GetChild(slot).gameObject;
                Assert.Equal(slot < n, go.activeSelf);
                if (go.activeSelf) Assert.NotNull(go.GetComponent<Image>()!.sprite);
            }
        }
        Assert.Contains(1, seen);
        Assert.Contains(10, seen);
    }

    [Fact]
    public void The_sound_button_only_changes_its_picture()
    {
        var run = new GuessRun();
        run.Run(1);
        var image = GameObject.Find("SoundButton")!.GetComponent<Image>()!;
        // Taken before the taps, to show afterwards that neither of them asked a question, played
        // a sound or reported an event.
        int question = run.gen.question, plays = run.rt.Audio.History.Count, events = Analytics.Events.Count;
        run.Tap("SoundButton");
        Assert.EndsWith("sound-off.png", image.sprite!.textureFile);
        run.Tap("SoundButton");
        Assert.EndsWith("sound-on.png", image.sprite!.textureFile);
        run.Run(0.5);
        Assert.Equal((question, plays, events), (run.gen.question, run.rt.Audio.History.Count, Analytics.Events.Count));
        Assert.Equal(0, Prefs.GetInt("GuessTheNumberRoundNum", 0));
    }

    [Fact]
    public void A_round_timer_that_runs_out_changes_nothing_and_stays_silent()
    {
        var run = new GuessRun();
        run.Run(1);
        var bar = GameObject.Find("TimerBar")!.GetComponent<GameTimeProgrssBar>()!;
        // Speeds the bar up so that it fills within the second run below.
        bar.speed = 5f;
        int question = run.gen.question, lines = Log.Lines.Count;
        run.Run(1);
        // Proves that the timer did run out; without this the checks after it could pass on a bar
        // still filling.
        Assert.True(bar.sliderAmount >= 1f);
        Assert.Equal(question, run.gen.question);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(run.Option(i).IsOpen));
        Assert.DoesNotContain(run.rt.Audio.History, p => p.source == "TimerBar");
        Assert.Equal(lines, Log.Lines.Count);
    }

    [Fact]
    public void Leaving_the_scene_reports_the_time_spent_in_it()
    {
        var run = new GuessRun();
        run.Run(2);
        run.rt.Scenes.LoadScene(HomeButton.MenuScene);
        // Gives the scene change frames to take place, so that the old scene has made its report.
        run.Step(2);
        var ev = Analytics.Events.Single(e => e.Name == "Guess the number" && e.Parameters.ContainsKey("Time For Level"));
        Assert.InRange(Convert.ToDouble(ev.Parameters["Time For Level"]), 1.9, 2.1);
        Assert.Equal(0, run.rt.ExceptionCount);
    }

    /// <summary>However many pictures a question shows, they stand in the middle of the board.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(10)]
    public void The_pictures_of_a_question_are_centred_on_the_board(int count)
    {
        var run = new GuessRun();
        // As the game shows a question: the first slots on, the rest off.
        for (int i = 0; i < 10; i++) run.Board.GetChild(i).gameObject.SetActive(i < count);
        run.Step();
        // Positions are measured from each picture's anchor, so an average of 0 stands for the
        // middle.
        var spots = Enumerable.Range(0, count).Select(i => run.Board.GetChild(i).gameObject.GetComponent<RectTransform>()!.anchoredPosition).ToList();
        Assert.Equal(0f, spots.Average(p => p.X), 3);
        if (count <= 5) Assert.All(spots, p => Assert.Equal(0f, p.Y, 3));
        else
        {
            // A row of five above the rest, each row centred.
            Assert.Equal(0f, spots.Take(5).Average(p => p.X), 3);
            // With six pictures this row holds a single one, which must then stand at 0 itself.
            Assert.Equal(0f, spots.Skip(5).Average(p => p.X), 3);
            Assert.True(spots.Take(5).All(p => p.Y > 0) && spots.Skip(5).All(p => p.Y < 0));
        }
        // Pictures piled on one spot would pass the averages above, so each must have a place of
        // its own.
        Assert.Equal(count, spots.Distinct().Count());
    }
}
