/*
 * Checks how questions are drawn, answered, scored, shown as a title and spoken. Generator builds
 * a scene with the generator on an object that also has an audio source, and steps it once before
 * a test uses it. Two round counters matter for the greater/smaller game: the stored one, set by
 * moveToRoundNum, decides the level and so the kind of question, while the generator's own
 * roundNumber, set by setStartFrom, counts questions asked. Many tests step the clock only now and
 * then, because draws are seeded from it and must hold up both within a frame and across frames.
 */
using CountAlong.Engine;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;
using Xunit;
using static CountAlong.Game.Progression.QuestionGenerator;
using GameType = CountAlong.Game.Progression.RoundsRun.GameType;

namespace CountAlong.Tests.Progression;

using Text = CountAlong.Engine.Text;

public class QuestionGeneratorTests : ProgressionTest
{
    /// <summary>
    /// The optional title is created before the generator. The object name "Questions" matters too,
    /// since the sound tests expect it as the source of each clip.
    /// </summary>
    private static (Runtime rt, QuestionGenerator gen) Generator(bool withTitle = false, DateTime? now = null)
    {
        QuestionGenerator? gen = null;
        var rt = SceneRun(_ =>
        {
            if (withTitle) new GameObject("PageTitle").AddComponent<Text>();
            var go = new GameObject("Questions");
            go.AddComponent<AudioSource>();
            gen = go.AddComponent<QuestionGenerator>();
        }, now);
        rt.Step();
        return (rt, gen!);
    }

    /// <summary>
    /// Holds the rule for the three options: the right slot contains the question, and the two
    /// others differ from it and from each other and lie in 0 to 10.
    /// </summary>
    private static void AssertAnswers(QuestionGenerator gen)
    {
        Assert.InRange(gen.rightAnswer, 0, 2);
        Assert.Equal(gen.question, gen.answers[gen.rightAnswer]);
        // Filters by slot, not by value, so a second copy of the right answer stays in the list
        // and fails the check below.
        var others = gen.answers.Where((_, i) => i != gen.rightAnswer).ToArray();
        Assert.Equal(2, others.Distinct().Count());
        foreach (var o in others)
        {
            Assert.InRange(o, 0, 10);
            Assert.NotEqual(gen.question, o);
        }
    }

    /// <summary>
    /// The upper bound is exclusive, so 5 to 6 holds just 5, the value to avoid. The draw gives up
    /// after 1000 collisions, logging each one, and returns 5 anyway; without that limit it would
    /// loop forever.
    /// </summary>
    [Fact]
    public void A_range_holding_only_the_avoided_value_gives_it_after_1000_draws()
    {
        var (_, gen) = Generator();
        // Clears what start-up logged, since the lines are counted exactly.
        Log.Reset();
        Assert.Equal(5, gen.gRand(5, 5, 6));
        Assert.Equal(1000, Log.Lines.Count);
        Assert.All(Log.Lines, l => Assert.Equal("res=5  previous=5  from=5 to=6", l));
    }

    [Fact]
    public void Draws_avoid_the_previous_value_even_when_the_clock_stands_still()
    {
        var (_, gen) = Generator();
        // Within one frame every call starts from the same seed, so each second call collides at first.
        int previous = 3;
        for (int i = 0; i < 300; i++)
        {
            int next = gen.gRand(previous, 1, 11);
            Assert.NotEqual(previous, next);
            // Bounds 1 and 11 give 1 to 10, as the upper one is exclusive.
            Assert.InRange(next, 1, 10);
            previous = next;
        }
    }

    /// <summary>
    /// Two separate runtimes with the same start time must produce equal lists: 20 rounds, each
    /// adding the question and its options. The step after each round moves the clock by the same
    /// amount in both runs, so the seeds match round by round.
    /// </summary>
    [Fact]
    public void The_same_fixed_time_gives_the_same_questions()
    {
        var start = new DateTime(2026, 5, 4, 8, 30, 12, 345);
        List<int> Run()
        {
            var (rt, gen) = Generator(now: start);
            var qs = new List<int>();
            for (int i = 0; i < 20; i++)
            {
                gen.generateQuestion(GameType.AdditionGame);
                qs.Add(gen.question);
                qs.AddRange(gen.answers);
                rt.Step();
            }
            return qs;
        }
        Assert.Equal(Run(), Run());
    }

    [Theory]
    [InlineData(GameType.AdditionGame)]
    [InlineData(GameType.SubstractGame)]
    [InlineData(GameType.GuessTheNumber)]
    [InlineData(GameType.LearnUpDownCounting)]
    public void Round_questions_are_one_to_ten_never_twice_in_a_row(GameType type)
    {
        var (rt, gen) = Generator();
        // Whatever question the generator holds after starting already counts as the previous one
        // for the first draw.
        int previous = gen.question;
        for (int i = 0; i < 200; i++)
        {
            // Clearing the log each round ties the lines found below to this question and not to
            // an earlier one with the same number.
            Log.Reset();
            gen.generateQuestion(type);
            Assert.InRange(gen.question, 1, 10);
            Assert.NotEqual(previous, gen.question);
            AssertAnswers(gen);
            Assert.Contains("rigthAnswer= " + gen.rightAnswer, Log.Lines);
            Assert.Equal(type == GameType.GuessTheNumber, Log.Lines.Contains("questionV= " + gen.question));
            previous = gen.question;
            // Stepping every third round leaves some draws in the same frame as the one before and
            // puts others in a new frame.
            if (i % 3 == 0) rt.Step();
        }
    }

    /// <summary>
    /// With a current number and a direction the question is their sum and nothing is drawn: 9 + 1
    /// = 10, 1 - 1 = 0. Zero can therefore be asked here, though the random rounds start at 1.
    /// </summary>
    [Theory]
    [InlineData(9, 1, 10)]
    [InlineData(10, -1, 9)]
    [InlineData(1, -1, 0)]
    public void A_counting_step_asks_the_next_number(int current, int direction, int expected)
    {
        var (_, gen) = Generator();
        // A question unrelated to the expected result shows that the step starts from the
        // argument, not from the question held before.
        gen.question = 4;
        gen.generateQuestion(GameType.LearnUpDownCounting, current, direction);
        Assert.Equal(expected, gen.question);
        AssertAnswers(gen);
    }

    /// <summary>
    /// The question must be set beforehand, because this game type does not draw one; each call
    /// just builds new options around it. Over 60 calls the right answer has to turn up in all
    /// three slots.
    /// </summary>
    [Fact]
    public void Learn_numbers_keeps_its_question_and_gets_new_options()
    {
        var (_, gen) = Generator();
        gen.question = 7;
        var seenSlots = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            gen.generateQuestion(GameType.LearnNumbers);
            Assert.Equal(7, gen.question);
            AssertAnswers(gen);
            seenSlots.Add(gen.rightAnswer);
        }
        Assert.Equal(3, seenSlots.Count);
    }

    /// <summary>
    /// The stored rounds are the first rounds of levels 0 to 4, from level lengths 6, 6, 12 and 12.
    /// The ranges keep an answer within 1 to 10: "greater" and "one after" stop at 9, "smaller" and
    /// "one before" start at 2.
    /// </summary>
    [Theory]
    [InlineData(0, QuestionTypeEnum.EQUALS_TO, 1, 10)]
    [InlineData(6, QuestionTypeEnum.GREATER, 1, 9)]
    [InlineData(12, QuestionTypeEnum.SMALLER, 2, 10)]
    [InlineData(24, QuestionTypeEnum.ONE_AFTER, 1, 9)]
    [InlineData(36, QuestionTypeEnum.ONE_BEFORE, 2, 10)]
    public void Greater_smaller_asks_one_kind_per_level(int storedRound, QuestionTypeEnum kind, int min, int max)
    {
        var (rt, gen) = Generator();
        // Both counters are set to the same round here, but generating moves just the generator's
        // own. From round 0 it runs to 150, past several level limits, yet the kind stays the same
        // because the level follows the stored round.
        RoundsRun.moveToRoundNum(GameType.GreaterSmallerJumpingGame, storedRound);
        gen.setStartFrom(storedRound);
        var seen = new HashSet<int>();
        int previous = gen.question;
        for (int i = 0; i < 150; i++)
        {
            gen.generateGreaterSmallerQuestion();
            Assert.Equal(kind, gen.questionType);
            Assert.NotEqual(previous, gen.question);
            seen.Add(gen.question);
            previous = gen.question;
            if (i % 4 == 0) rt.Step();
        }
        // Comparing the sorted set with the full range proves both that no value falls outside and
        // that each value comes up.
        Assert.Equal(Enumerable.Range(min, max - min + 1), seen.Order());
        Assert.Equal(storedRound + 150, gen.roundNumber);
    }

    [Fact]
    public void Level_five_mixes_the_five_simple_kinds()
    {
        var (rt, gen) = Generator();
        // Round 86 opens level 5, as the five levels below it last 6 + 6 + 12 + 12 + 50 rounds.
        RoundsRun.moveToRoundNum(GameType.GreaterSmallerJumpingGame, 86);
        var ranges = new Dictionary<QuestionTypeEnum, (int min, int max)>
        {
            [QuestionTypeEnum.EQUALS_TO] = (1, 10), [QuestionTypeEnum.GREATER] = (1, 9), [QuestionTypeEnum.SMALLER] = (2, 10),
            [QuestionTypeEnum.ONE_AFTER] = (1, 9), [QuestionTypeEnum.ONE_BEFORE] = (2, 10),
        };
        var kinds = new HashSet<QuestionTypeEnum>();
        for (int i = 0; i < 200; i++)
        {
            gen.generateGreaterSmallerQuestion();
            // A kind missing from the table, such as a formula, fails here, with its name as the
            // message.
            Assert.True(ranges.TryGetValue(gen.questionType, out var r), gen.questionType.ToString());
            Assert.InRange(gen.question, r.min, r.max);
            kinds.Add(gen.questionType);
            rt.Step();
        }
        Assert.Equal(5, kinds.Count);
    }

    /// <summary>
    /// Round 116 opens level 6, where each question is a formula. For a question of 7, addition can
    /// give 3 + 4, and subtraction can hold e1 = 2 and e2 = 9, since it takes e1 from e2.
    /// </summary>
    [Fact]
    public void Formulas_at_level_six_add_or_subtract_to_the_question()
    {
        var (rt, gen) = Generator();
        RoundsRun.moveToRoundNum(GameType.GreaterSmallerJumpingGame, 116);
        gen.setStartFrom(116);
        var ops = new HashSet<string>();
        var questions = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            Log.Reset();
            gen.generateGreaterSmallerQuestion();
            // The round is logged before it is counted up: the first line says 116, the last 515,
            // and the counter ends at 516.
            Assert.Contains("roundNumber = " + (116 + i) + "  maxRange=11", Log.Lines);
            Assert.Equal(QuestionTypeEnum.FORMULA, gen.questionType);
            int q = gen.question;
            Assert.InRange(q, 1, 10);
            questions.Add(q);
            ops.Add(gen.operation!);
            if (gen.operation == "+")
            {
                Assert.Equal(q, gen.e1 + gen.e2);
                // The second term stays below the question, so the first is at least 1.
                Assert.InRange(gen.e2, 0, q - 1);
            }
            else
            {
                Assert.Equal("-", gen.operation);
                // Subtraction does not occur for 10, so that question always comes as a sum.
                Assert.NotEqual(10, q);
                Assert.Equal(q, gen.e2 - gen.e1);
                Assert.InRange(gen.e2, q, 10);
            }
            Assert.True(gen.checkAnswer(q));
            Assert.Equal(10, gen.questionScore());
            if (i % 2 == 0) rt.Step();
        }
        Assert.Equal(new HashSet<string> { "+", "-" }, ops);
        Assert.Equal(10, questions.Count);
        Assert.Equal(516, gen.roundNumber);
    }

    /// <summary>
    /// With 5 as the question, each kind is tried with an answer it accepts or refuses. A formula
    /// compares with the question alone, so its operands need not be set. A value outside the enum
    /// gives false and does not throw.
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeEnum.GREATER, 6, true)]
    [InlineData(QuestionTypeEnum.GREATER, 5, false)]
    [InlineData(QuestionTypeEnum.SMALLER, 4, true)]
    [InlineData(QuestionTypeEnum.SMALLER, 5, false)]
    [InlineData(QuestionTypeEnum.EQUALS_TO, 5, true)]
    [InlineData(QuestionTypeEnum.EQUALS_TO, 6, false)]
    [InlineData(QuestionTypeEnum.ONE_BEFORE, 4, true)]
    [InlineData(QuestionTypeEnum.ONE_BEFORE, 3, false)]
    [InlineData(QuestionTypeEnum.ONE_AFTER, 6, true)]
    [InlineData(QuestionTypeEnum.ONE_AFTER, 7, false)]
    [InlineData(QuestionTypeEnum.FORMULA, 5, true)]
    [InlineData(QuestionTypeEnum.TOW_BEFORE, 3, false)]
    [InlineData(QuestionTypeEnum.TOW_AFTER, 7, false)]
    [InlineData((QuestionTypeEnum)42, 5, false)]
    public void Answers_are_checked_by_kind(QuestionTypeEnum kind, int answer, bool right)
    {
        var (_, gen) = Generator();
        gen.questionType = kind;
        gen.question = 5;
        Assert.Equal(right, gen.checkAnswer(answer));
    }

    /// <summary>
    /// Uses generated questions instead of hand-set ones. Round 6 gives "greater" and round 36 "one
    /// before", and the second call picks up the new stored round without setStartFrom, so the
    /// level is read at each call.
    /// </summary>
    [Fact]
    public void Generated_greater_and_one_before_questions_check_their_neighbours()
    {
        var (_, gen) = Generator();
        RoundsRun.moveToRoundNum(GameType.GreaterSmallerJumpingGame, 6);
        gen.generateGreaterSmallerQuestion();
        Assert.False(gen.checkAnswer(gen.question));
        Assert.True(gen.checkAnswer(gen.question + 1));
        RoundsRun.moveToRoundNum(GameType.GreaterSmallerJumpingGame, 36);
        gen.generateGreaterSmallerQuestion();
        Assert.True(gen.checkAnswer(gen.question - 1));
        Assert.False(gen.checkAnswer(gen.question));
    }

    /// <summary>
    /// Points depend on the kind alone. A value outside the enum is worth 5.
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeEnum.GREATER, 2)]
    [InlineData(QuestionTypeEnum.SMALLER, 2)]
    [InlineData(QuestionTypeEnum.EQUALS_TO, 1)]
    [InlineData(QuestionTypeEnum.ONE_BEFORE, 3)]
    [InlineData(QuestionTypeEnum.ONE_AFTER, 3)]
    [InlineData(QuestionTypeEnum.TOW_BEFORE, 5)]
    [InlineData(QuestionTypeEnum.TOW_AFTER, 5)]
    [InlineData(QuestionTypeEnum.FORMULA, 10)]
    [InlineData((QuestionTypeEnum)42, 5)]
    public void Question_worth_by_kind(QuestionTypeEnum kind, int points)
    {
        var (_, gen) = Generator();
        gen.questionType = kind;
        Assert.Equal(points, gen.questionScore());
    }

    /// <summary>
    /// The texts are in logical order for a right-to-left title, so "1 - 7" reads as 7 minus 1, and
    /// the formula "2 - 9" as 9 minus 2, which is 7. Leading and double spaces count, because the
    /// comparison is exact.
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeEnum.GREATER, "ar", "? > 7")]
    [InlineData(QuestionTypeEnum.SMALLER, "ar", " ? < 7")]
    [InlineData(QuestionTypeEnum.EQUALS_TO, "hi", "? = ٧")]
    [InlineData(QuestionTypeEnum.ONE_BEFORE, "ar", " ?  = 1 - 7")]
    [InlineData(QuestionTypeEnum.ONE_AFTER, "hi", " ?  = ١ + ٧")]
    [InlineData(QuestionTypeEnum.FORMULA, "ar", " ? = 2 - 9")]
    [InlineData(QuestionTypeEnum.TOW_AFTER, "ar", "? = 7")]
    public void The_page_title_states_the_question_in_the_chosen_digits(QuestionTypeEnum kind, string style, string logical)
    {
        var (_, gen) = Generator(withTitle: true);
        NumsTypeController.numType = style;
        gen.questionType = kind;
        gen.question = 7;
        // The operands are set for each case, but they show up just in the formula's title.
        gen.e1 = 2;
        gen.e2 = 9;
        gen.operation = "-";
        Log.Reset();
        gen.refreshPageTitle(3);
        Assert.Equal(new[] { "3 -  result questionType = " + kind + "    question=7" }, Log.Lines);
        Assert.Equal(ArabicShaper.Fix(logical, true, false), GameObject.Find("PageTitle")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Refreshing without a title object must neither throw nor stop later calls from looking
    /// again. The digit is eastern because no controller has run and the reset style is "hi".
    /// </summary>
    [Fact]
    public void A_title_made_after_the_generator_is_found_later()
    {
        var (_, gen) = Generator();
        gen.questionType = QuestionTypeEnum.GREATER;
        gen.question = 4;
        gen.refreshPageTitle(0);
        var title = new GameObject("PageTitle").AddComponent<Text>();
        gen.refreshPageTitle(1);
        Assert.Equal(ArabicShaper.Fix("? > ٤", true, false), title.text);
    }

    /// <summary>
    /// The prompt starts at once, the number after 1.0 second and the closing word after 2.3. A
    /// kind without a prompt still speaks its number at 1.0. Clips come from the "ar" folder
    /// although the style here is the reset "hi", so speech does not follow the digit style.
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeEnum.GREATER, "o_greater_than", null)]
    [InlineData(QuestionTypeEnum.SMALLER, "o_less_than", null)]
    [InlineData(QuestionTypeEnum.EQUALS_TO, "o_equals", null)]
    [InlineData(QuestionTypeEnum.ONE_BEFORE, "o_neighbor_n", "o_the_small_n")]
    [InlineData(QuestionTypeEnum.ONE_AFTER, "o_neighbor_n", "o_the_big2_n")]
    [InlineData(QuestionTypeEnum.TOW_BEFORE, null, null)]
    [InlineData(QuestionTypeEnum.TOW_AFTER, null, null)]
    public void The_question_is_spoken_prompt_number_and_closing_word(QuestionTypeEnum kind, string? now, string? late)
    {
        var (rt, gen) = Generator();
        gen.questionType = kind;
        gen.question = 7;
        // Rounded to milliseconds because Plays rounds its times the same way.
        double t0 = Math.Round(rt.Clock.time, 3);
        gen.playQuestionSound();
        rt.Run(3.0);
        var expected = new List<(double, string, string)>();
        if (now != null) expected.Add((t0, "sounds/numbers/ar/" + now, "Questions"));
        expected.Add((t0 + 1.0, "sounds/numbers/ar/7", "Questions"));
        if (late != null) expected.Add((t0 + 2.3, "sounds/numbers/ar/" + late, "Questions"));
        var plays = Plays(rt);
        Assert.Equal(expected.Count, plays.Count);
        for (int i = 0; i < plays.Count; i++)
        {
            Assert.Equal(expected[i].Item2, plays[i].clip);
            Assert.Equal(expected[i].Item3, plays[i].source);
            // Delayed clips start on the first frame at or after their time.
            Assert.InRange(plays[i].at, expected[i].Item1, expected[i].Item1 + Harness.Frame + 1e-3);
        }
    }

    /// <summary>
    /// The second call drops what the first had scheduled. Otherwise the first number would be
    /// heard half a second after the second call, and Single would fail on two matches. The prompt
    /// is heard twice since it starts at once.
    /// </summary>
    [Fact]
    public void Asking_again_within_a_second_speaks_the_number_once_after_the_second_call()
    {
        var (rt, gen) = Generator();
        gen.questionType = QuestionTypeEnum.ONE_AFTER;
        gen.question = 3;
        gen.playQuestionSound();
        rt.Run(0.5);
        double second = rt.Clock.time;
        gen.playQuestionSound();
        rt.Run(3.0);
        var plays = Plays(rt);
        Assert.Equal(2, plays.Count(p => p.clip == "sounds/numbers/ar/o_neighbor_n"));
        var number = Assert.Single(plays, p => p.clip == "sounds/numbers/ar/3");
        Assert.InRange(number.at, second + 1.0, second + 1.0 + Harness.Frame + 1e-3);
        var closing = Assert.Single(plays, p => p.clip == "sounds/numbers/ar/o_the_big2_n");
        Assert.InRange(closing.at, second + 2.3, second + 2.3 + Harness.Frame + 1e-3);
    }

    [Fact]
    public void A_formula_is_not_spoken_but_silences_what_was_playing_and_pending()
    {
        var (rt, gen) = Generator();
        // The backend must be attached before the first sound, or the prompt's voice would not be
        // recorded.
        var backend = new RecordingBackend(rt);
        gen.questionType = QuestionTypeEnum.GREATER;
        gen.question = 8;
        gen.playQuestionSound();
        // After 0.2 seconds the prompt has started and the number, due at 1.0, is still pending.
        // The formula call has to stop the one and cancel the other.
        rt.Run(0.2);
        gen.questionType = QuestionTypeEnum.FORMULA;
        gen.playQuestionSound();
        rt.Run(3.0);
        Assert.Equal(new[] { "sounds/numbers/ar/o_greater_than" }, Plays(rt).Select(p => p.clip));
        Assert.True(backend.WasStopped(backend.VoiceOf("sounds/numbers/ar/o_greater_than")));
    }
}
