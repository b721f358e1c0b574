/*
 * Plays the Addition and Subtraction scenes headless and checks their rounds from the first shapes
 * to the next round's set-up. ArithmeticRun loads a scene with a chosen stored round and, where
 * asked, a chosen question; the tests then step the clock, answer through the controller or the
 * buttons, and read boards, joints, log lines, stored preferences and analytics events. The stored
 * round seeds the random split, while the start time decides the question, so both must be fixed
 * to get a known sum. Many checks match log lines exactly, spacing included, so rewording a
 * message in the game breaks them.
 */
using CountAlong.Engine;
using CountAlong.Engine.Ads;
using CountAlong.Game;
using CountAlong.Game.Language;
using CountAlong.Game.Games.Arithmetic;
using CountAlong.Game.Scenes;
using Xunit;

namespace CountAlong.Tests.Games.Arithmetic;

public class ArithmeticGamesTests
{
    /// <summary>
    /// Names a sprite by its texture's file name and its own name, so equal sprite names from
    /// different sheets stay distinct; null gives an empty string.
    /// </summary>
    private static string PathOf(Sprite? s) => s == null ? "" : Path.GetFileNameWithoutExtension(s.textureFile) + "/" + s.name;

    /// <summary>
    /// Six shapes take slots 0, 1, 3, 4, 5 and 6, one slot further than their count, because slot 2
    /// is skipped. Ten is even too, but needs all the slots.
    /// </summary>
    [Theory]
    [InlineData("Addition", 10, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData("Addition", 7, new[] { 0, 1, 2, 3, 4, 5, 6 })]
    [InlineData("Addition", 6, new[] { 0, 1, 3, 4, 5, 6 })]
    [InlineData("Addition", 1, new[] { 0 })]
    public void Shapes_fill_the_slots_from_0_and_an_even_count_below_ten_leaves_slot_2_empty(string scene, int sum, int[] slots)
    {
        var run = ArithmeticRun.Load(scene, sum);
        Assert.Equal(slots, run.ActiveSlots());
        Assert.All(slots, i => Assert.NotNull(run.Slot(i).GetComponent<SpriteRenderer>()!.sprite));
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(7, 7)]
    [InlineData(6, 3)]
    public void The_first_addend_rides_on_the_left_board_in_the_highest_slots(int sum, int left)
    {
        // RoundForSplit looks for a seed whose first draw from 0 to the sum equals the left
        // addend. It works only while the controller makes the split its first draw after seeding
        // with the stored round.
        var run = ArithmeticRun.Load("Addition", sum, ArithmeticRun.RoundForSplit(sum, left));
        var c = run.addition;
        Assert.Equal((left, sum - left), (c.num1Left, c.num2Right));
        Assert.Contains($"num1 + num2  = total ({left} +  {sum - left}={sum})", Log.Lines);
        var active = run.ActiveSlots();
        // For 6 split as 3 and 3 the active slots are 0, 1, 3, 4, 5, 6, so the left board holds 4,
        // 5, 6 and the right one 0, 1, 3. The rows with 7 leave one board empty.
        Assert.Equal(active.TakeLast(left), run.SlotsOn(c.leftBoard));
        Assert.Equal(active.Take(sum - left), run.SlotsOn(c.rightBoard));
        // Shapes sit on their own board, each addend laid out in its board's middle.
        Assert.InRange(run.LayoutError(c.leftBoard), 0f, 0.05f);
        Assert.InRange(run.LayoutError(c.rightBoard), 0f, 0.05f);

        // Nothing on the right board: the tractor comes at 5 × the factor and leaves at 10 ×.
        Assert.Equal(MathAdditionController.speedFor(sum - left, false, 1.2f), c.tractorMovement!.speed, 3);
        run.AnswerRight();
        // The higher speed is read only once the tractor has flagged the right side, plus two
        // frames for the controller to apply it.
        run.RunUntil(() => c.tractorMovement!.righSide, 10);
        run.rt.Step(2);
        Assert.Equal(MathAdditionController.speedFor(sum - left, true, 1.2f), c.tractorMovement!.speed, 3);
        // The particle size grows with the first addend alone: 3 shapes give 3 × 1.65 × 0.75 =
        // 3.7125, and none give 0.
        Assert.Equal(left * 1.65f * 0.75f, c.trackParticalSystem!.startSize, 3);
        // Every shape of the sum now belongs to the left board.
        Assert.Equal(active, run.SlotsOn(c.leftBoard));
    }

    /// <summary>
    /// The expected speeds fit 10 × factor / ln(10 × shapes), doubled after the answer: 12 / ln 10
    /// = 5.2115, 12 / ln 100 = 2.6058, 24 / ln 50 = 6.1349. Zero shapes has no logarithm to use, so
    /// its rows hold the fixed speeds 6 and 12.
    /// </summary>
    [Theory]
    [InlineData(1, false, 5.2115f)]
    [InlineData(10, false, 2.6058f)]
    [InlineData(0, false, 6f)]
    [InlineData(0, true, 12f)]
    [InlineData(5, true, 6.1349f)]
    public void The_more_shapes_on_the_right_board_the_slower_the_tractor(int onRight, bool afterAnswer, float speed) =>
        Assert.Equal(speed, MathAdditionController.speedFor(onRight, afterAnswer, 1.2f), 3);

    [Fact]
    public void The_same_stored_round_and_sum_give_the_same_split_and_shapes()
    {
        // Round 15 is level 1: each shape draws its own tint.
        var first = ArithmeticRun.Load("Addition", 8, 15);
        // A different day, and the second start time that asks for 8 instead of the first, so the
        // clock differs while the stored round and sum agree. Anything drawn from the clock rather
        // than the round would show up as a difference.
        var second = ArithmeticRun.Load("Addition", 8, 15, new DateTime(2026, 5, 9, 17, 30, 0), skip: 1);
        Assert.Equal(first.addition.num1Left, second.addition.num1Left);
        string Shapes(ArithmeticRun r) => string.Join(",", r.ActiveSlots().Select(i =>
        {
            var sr = r.Slot(i).GetComponent<SpriteRenderer>()!;
            // The tint is compared in whole bytes through Color32, along with the sprite.
            return PathOf(sr.sprite) + ((Color32)sr.color).ToString();
        }));
        Assert.Equal(Shapes(first), Shapes(second));
    }

    /// <summary>
    /// The award is 50 less 10 for each mistake, so four mistakes leave 10.
    /// </summary>
    [Theory]
    [InlineData(0, 50)]
    [InlineData(1, 40)]
    [InlineData(2, 30)]
    [InlineData(4, 10)]
    public void The_award_drops_by_ten_a_mistake_and_every_second_mistake_closes_the_tapped_board(int mistakes, int points)
    {
        var run = ArithmeticRun.Load("Addition");
        var c = run.game;
        // Goes through the button and not the controller, so a button that has been switched off
        // ignores the tap.
        void Tap(int i) => c.answerGO[i]!.GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        var score = GameObject.Find("ScoreText")!.GetComponent<Game.Progression.ScoreAnimation>()!;
        // Shortens the score's counting interval so that the full award is reached within the two
        // seconds run after the right answer.
        score.additionSecondsInterval = 0.02f;
        run.RunUntil(() => c.answerGO[0]!.activeSelf, 10);
        run.rt.Run(0.5);
        for (int m = 1; m <= mistakes; m++)
        {
            // The first two mistakes go to different wrong boards and later ones to the first of
            // them. Closing therefore follows the total number of mistakes, not the taps on one
            // board: the second mistake closes a board tapped only once.
            int wrong = run.WrongIndex(m <= 2 ? m - 1 : 0);
            Tap(wrong);
            run.rt.Run(0.4);
            var motion = c.answerGO[wrong]!.GetComponent<OpenCloseMotion>()!;
            Assert.Equal(m % 2 == 0, motion.IsClosed);
            // Reopened so that later taps can land on it, and so that the final check sees it
            // close because of the right answer.
            if (m % 2 == 0) motion.Open(true);
            run.rt.Run(0.4);
        }
        Assert.Equal(mistakes, run.CountLines("wrong answer"));
        int right = c.questionGenerator!.rightAnswer;
        Tap(right);
        // The second tap must change nothing: one log line, one stored round and a single award
        // are expected below.
        Tap(right);
        run.rt.Run(2);
        Assert.Equal(points, score.score);
        Assert.Equal(0, c.numMistakes);
        Assert.Equal(1, run.CountLines("right answer"));
        Assert.Equal(1, Prefs.GetInt("AdditionGameRoundNum", 0));
        // The tapped board stays up with its button off; the other two close.
        for (int i = 0; i < 3; i++)
            Assert.Equal(i != right, c.answerGO[i]!.GetComponent<OpenCloseMotion>()!.IsClosed);
        Assert.False(c.answerGO[right]!.GetComponent<Button>()!.IsInteractable());
        Assert.Equal(0, run.rt.ExceptionCount);
    }

    /// <summary>
    /// Any one of these lines counts as a request, since which one is logged depends on the state
    /// of the ads. They are compared whole, so the trailing space in the first matters.
    /// </summary>
    private static readonly string[] InterstitialLines =
        { "ADS : admob Ads is ready to be shown ", "ADS : calling ShowInterstitialWhenReady", "ADS : Show Interstitial Vidora ads" };

    /// <summary>
    /// The round is raised before the test for 3: stored 2 becomes 3 and asks, while stored 3
    /// becomes 4 and does not.
    /// </summary>
    [Theory]
    [InlineData("Addition", 2, true)]
    [InlineData("Addition", 5, true)]
    [InlineData("Addition", 8, true)]
    [InlineData("Addition", 0, false)]
    [InlineData("Addition", 3, false)]
    [InlineData("Subtraction", 2, true)]
    [InlineData("Subtraction", 4, false)]
    public void An_interstitial_is_asked_for_when_the_right_answer_brings_the_round_to_a_multiple_of_3(string scene, int storedRound, bool asked)
    {
        var run = ArithmeticRun.Load(scene, 0, storedRound);
        run.AnswerRight();
        Assert.Equal(asked, Log.Lines.Any(l => InterstitialLines.Contains(l)));
    }

    [Theory]
    [InlineData("Addition", 1.0, 4.6)]
    [InlineData("Subtraction", 5.0, 8.6)]
    public void The_formula_starts_and_the_answer_boards_open_on_time(string scene, double firstElement, double boardsOpen)
    {
        var run = ArithmeticRun.Load(scene);
        var formula = GameObject.Find("FormulaCanvas")!.transform;
        Image Slot(int i) => formula.GetChild(i).gameObject.GetComponent<Image>()!;
        double? shown = null, opened = null;
        // The condition doubles as a recorder: each frame it notes the first time the formula and
        // the boards appear, and it ends the wait once the boards are up.
        run.RunUntil(() =>
        {
            double t = run.rt.Clock.time;
            if (shown == null && Slot(0).enabled) shown = t;
            if (opened == null && run.game.answerGO[0]!.activeSelf) opened = t;
            return opened != null;
        }, 12);
        // The window allows about one frame early and two late at 60 frames a second.
        Assert.InRange(shown!.Value, firstElement - 0.02, firstElement + 0.04);
        // Subtraction pulses one shape a frame before the minus sign.
        Assert.InRange(opened!.Value, boardsOpen - 0.02, boardsOpen + 0.04 + (scene == "Subtraction" ? 10 / 60.0 : 0));
        Assert.All(Enumerable.Range(0, 5), i => Assert.True(Slot(i).enabled));
        // Four elements come before the question sign, which holds the place of the result in slot
        // 4.
        Assert.Equal(MathGameController.QUESTION_SIGN, "Images/count/operators/" + Slot(4).sprite!.name);
        Assert.All(run.game.answerGO, b => Assert.True(b!.GetComponent<Button>()!.IsInteractable()));
    }

    [Theory]
    [InlineData("Addition", 4.6)]
    [InlineData("Subtraction", 8.6)]
    public void Outside_training_the_result_is_shown_and_spoken_and_no_answer_board_opens(string scene, double equalsAt)
    {
        var run = ArithmeticRun.Load(scene);
        // Switched off straight after loading, before the formula reaches the point where the
        // boards would otherwise open.
        run.game.isRoundInTrainingMode = false;
        var result = GameObject.Find("FormulaCanvas")!.transform.Find("FormulaResult")!.gameObject.GetComponent<Image>()!;
        run.RunUntil(() => result.enabled, 15);
        // The result follows 1.2 s after the moment the boards would have opened, so 5.8 s in
        // Addition and 9.8 s in Subtraction. The extra 10 / 60 s covers up to ten shapes pulsed
        // one a frame.
        Assert.InRange(run.rt.Clock.time, equalsAt + 1.2 - 0.02, equalsAt + 1.2 + 0.04 + 10 / 60.0);
        // Numeral sprites are named style, underscore, number, so the part after the underscore is
        // the value shown.
        Assert.Equal(run.game.questionGenerator!.question.ToString(), result.sprite!.name.Split('_')[1]);
        Assert.Equal(MathGameController.NUMBER_CLIPS + run.question, run.rt.Audio.History[^1].clip);
        // Twenty more seconds show that the boards stay away for good and that a round outside
        // training is not counted.
        run.rt.Run(20);
        Assert.All(run.game.answerGO, b => Assert.False(b!.activeSelf));
        Assert.Equal(0, Prefs.GetInt(scene == "Addition" ? "AdditionGameRoundNum" : "SubstractGameRoundNum", 0));
    }

    [Fact]
    public void Subtracting_from_ten_takes_nothing_away()
    {
        // No stored round needs to be searched for: the total is drawn from the difference up to
        // 10, so a difference of 10 leaves only 10 - 0.
        var run = ArithmeticRun.Load("Subtraction", 10);
        var c = run.subtraction;
        Assert.Equal((10f, 0f), (c.total, c.subsctract));
        Assert.Contains("total - subsctract 10 - 0 = 10", Log.Lines);
        Assert.Equal(Enumerable.Range(0, 10), run.ActiveSlots());
        run.AnswerRight();
        run.rt.Step(2);
        // With nothing on the right board the speed after the answer is ten times the factor, 12.
        Assert.Equal(1.2f * 10, c.tractorMovement!.speed, 3);
        Assert.Equal(0f, c.trackParticalSystem!.startSize);
        Assert.Equal(run.ActiveSlots(), run.SlotsOn(c.leftBoard));
    }

    [Fact]
    public void The_shapes_taken_away_are_the_lowest_slots_and_leave_on_the_front_cart()
    {
        // Picks a stored round whose draw between 4 and 10 gives 6, so two shapes are taken away
        // and four remain.
        var run = ArithmeticRun.Load("Subtraction", 4, ArithmeticRun.RoundForTotal(4, 6));
        var c = run.subtraction;
        Assert.Equal((6f, 2f), (c.total, c.subsctract));
        Assert.Equal(new[] { 0, 1, 3, 4, 5, 6 }, run.ActiveSlots());
        run.AnswerRight();
        // Read before another frame runs: the shapes must already be joined to their boards when
        // the answer call returns. Slot 2 is empty for six shapes, so the four that stay begin at
        // slot 3.
        Assert.Equal(new[] { 0, 1 }, run.SlotsOn(c.rightBoard));
        Assert.Equal(new[] { 3, 4, 5, 6 }, run.SlotsOn(c.leftBoard));
        // The rear cart is let go in the same frame, and waits where it stood while the front cart leaves.
        var cart2 = GameObject.Find("cart2")!.transform.Find("wooden-cart")!;
        float waits = cart2.position.X;
        run.rt.Run(3);
        Assert.InRange(cart2.position.X - waits, -0.3f, 0.3f);
        Assert.True(run.Slot(0).transform.position.X > waits + 15, "taken shapes left with the front cart");
        // The four left behind gather in the middle of the rear board, in the pattern of four.
        Assert.InRange(run.LayoutError(c.leftBoard), 0f, 0.1f);
    }

    /// <summary>
    /// Subtraction reports answers and leaving under two different spellings. Both are matched
    /// exactly, so changing either in the game splits its events from those already expected here.
    /// </summary>
    [Theory]
    [InlineData("Addition", "Addition", "Addition")]
    [InlineData("Subtraction", "Substract", "Subdtract")]
    public void Answers_and_leaving_the_scene_are_reported_under_the_games_own_names(string scene, string answerEvent, string leaveEvent)
    {
        var run = ArithmeticRun.Load(scene);
        run.RunUntil(() => run.game.answerGO[0]!.activeSelf, 15);
        run.game.onAnswerClicked(run.WrongIndex(0));
        run.game.onAnswerClicked(run.game.questionGenerator!.rightAnswer);
        // Loading another scene is what makes the controller report its time, and the two steps
        // let the change take place.
        run.rt.Scenes.LoadScene("Demo");
        run.rt.Step(2);
        var events = Analytics.Events.Where(e => e.Name == answerEvent || e.Name == leaveEvent).Select(e => (e.Name, string.Join(",", e.Parameters.Keys))).ToList();
        // The list is compared in order, and its filter passes both names, so a repeated or extra
        // event under either one fails the test.
        Assert.Equal(new[] { (answerEvent, "Wrong Answer"), (answerEvent, "Right Answer"), (leaveEvent, "Time For Level") }, events);
        Assert.IsType<float>(Analytics.Events.Last(e => e.Name == leaveEvent).Parameters["Time For Level"]);
    }

    [Fact]
    public void Balloons_fly_off_at_the_first_right_answer()
    {
        var run = ArithmeticRun.Load("Addition");
        var balloon = GameObject.Find("Balloon1")!;
        float y = balloon.transform.position.Y;
        run.rt.Run(3);
        // Three seconds without movement show that the joint holds the balloon; the right answer
        // must then disable that joint for it to rise.
        Assert.Equal(y, balloon.transform.position.Y, 3);
        run.AnswerRight();
        run.rt.Run(6);
        Assert.True(balloon.transform.position.Y > y + 2, "the balloon rose");
        Assert.False(balloon.GetComponent<FixedJoint2D>()!.enabled);
    }

    /// <summary>
    /// Counts the transform itself and all its descendants, inactive ones included.
    /// </summary>
    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    [Theory]
    [InlineData("Addition")]
    [InlineData("Subtraction")]
    public void Ten_rounds_in_a_row_all_finish_and_leave_nothing_behind(string scene)
    {
        var run = ArithmeticRun.Load(scene);
        // Each round logs one line with this prefix as it is set up. Loading logs the first, so
        // after n answers there must be n + 1.
        string setUp = scene == "Addition" ? "num1 + num2  = total (" : "total - subsctract ";
        int objects = 0;
        float worstLift = 0;
        for (int round = 1; round <= 10; round++)
        {
            run.AnswerRight();
            // Looked up again each round, because the cart can be destroyed during the change of
            // rounds; the same reason lies behind the isDestroyed check below.
            var wheel = GameObject.Find("cart2-wooden-wheel-back")!.transform;
            float restY = wheel.position.Y;
            run.RunUntil(() =>
            {
                if (!wheel.gameObject.isDestroyed) worstLift = MathF.Max(worstLift, MathF.Abs(wheel.position.Y - restY));
                return Log.Lines.Count(l => l.StartsWith(setUp)) > round;
            }, 60);
            Assert.Equal(round + 1, Log.Lines.Count(l => l.StartsWith(setUp)));
            run.rt.Step();
            // An interstitial's card comes and goes on its own.
            int now = run.rt.Scenes.ActiveScene.GetRootGameObjects().Where(g => g.name != AdPlaceholder.ObjectName).Sum(g => Count(g.transform));
            // The count after the first change of rounds is the baseline, so objects that exist
            // only in a freshly loaded scene do not matter, while anything left over by a later
            // round does.
            if (round == 1) objects = now;
            Assert.Equal(objects, now);
        }
        Assert.Equal(10, run.CountLines("right answer"));
        Assert.Equal(10, Prefs.GetInt(scene == "Addition" ? "AdditionGameRoundNum" : "SubstractGameRoundNum", 0));
        // Cart wheels roll on the road: no bounce, wherever they were pulled or pushed.
        Assert.InRange(worstLift, 0, 0.08f);
        Assert.Equal(0, run.rt.ExceptionCount);
    }
    [Theory]
    [InlineData("Addition", NumsTypeController.WESTERN)]
    [InlineData("Subtraction", NumsTypeController.EASTERN)]
    public void The_scene_announces_at_its_start_the_numerals_picture_the_carts_show_later(string scene, string digits)
    {
        // Does not use ArithmeticRun.Load, because the listener has to be in place before the
        // scene loads, or the announcements made at its start would be missed.
        var rt = Harness.New(ArithmeticRun.Morning);
        // The style as the home screen left it: stored, and already read.
        Prefs.SetString(NumsTypeController.PREF_KEY, digits);
        NumsTypeController.numType = digits;
        GameSetup.RegisterAll();
        var announced = new List<string>();
        void Note(string file) => announced.Add(file);
        Assets.PictureExpected += Note;
        try
        {
            rt.LoadFirstScene(scene);
            rt.Step();
        }
        finally
        {
            // The event is static, so a listener left attached would go on collecting during other
            // tests.
            Assets.PictureExpected -= Note;
        }
        // Announced before any numeral is on screen, in the style the carts will use.
        var numeral = NumsTypeController.getSpriteByName(MathGameController.NUMS_SHEET, 3)!;
        // The same digit from the other style's sprites. Its picture must not be announced, which
        // shows that the scene picks by the stored style and does not simply announce both.
        var other = Assets.LoadSheet(MathGameController.NUMS_SHEET)!
            [(digits == NumsTypeController.WESTERN ? NumsTypeController.EASTERN : NumsTypeController.WESTERN) + "_3"];
        Assert.Contains(numeral.textureFile, announced);
        Assert.DoesNotContain(other.textureFile, announced);
        Assert.Contains(Assets.Load<Sprite>(MathGameController.QUESTION_SIGN)!.textureFile, announced);
        Assert.Equal(0, rt.ExceptionCount);
    }
}
