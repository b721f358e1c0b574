/*
 * Plays the counting scene through its boards and checks the questions, the child's hops, title,
 * sign, sounds, score and reports. CountingRun stores any chosen digits and language first, loads
 * the scene and finds its parts; each test builds its own. The usual course is WaitForBoards,
 * TapBoard with the right or a wrong board, then a stretch of game time before looking at the
 * outcome. Question and right board are read live from the game, so they change once a new round
 * begins.
 */
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game;
using CountAlong.Game.Games.Jumping;
using CountAlong.Game.Language;
using CountAlong.Game.Scenes;
using Xunit;

namespace CountAlong.Tests.Games.LearnCounting;

/// <summary>The scene a child plays, driven through taps on its boards.</summary>
public sealed class CountingRun
{
    public readonly Runtime rt;
    public readonly LearnCountingDownUpController game;
    public readonly PlayerControllerCUD child;
    public readonly Image sign;
    public readonly CountAlong.Engine.Text title;

    /// <summary>
    /// Both settings are stored before the scene loads, as it takes its digits and language from
    /// them at the start. Null stores nothing and leaves the scene to its default.
    /// </summary>
    public CountingRun(string? storedDigits = null, string? storedLanguage = null)
    {
        rt = Harness.New();
        if (storedDigits != null) Prefs.SetString(NumsTypeController.PREF_KEY, storedDigits);
        if (storedLanguage != null) Prefs.SetString("currentLanguage", storedLanguage);
        GameSetup.RegisterAll();
        rt.LoadFirstScene(LearnCountingScene.Name);
        game = GameObject.Find("GameController")!.GetComponent<LearnCountingDownUpController>()!;
        child = GameObject.FindWithTag("Player")!.GetComponent<PlayerControllerCUD>()!;
        sign = GameObject.Find("Player/NumberSign")!.GetComponent<Image>()!;
        title = GameObject.Find("PageTitle")!.GetComponent<CountAlong.Engine.Text>()!;
        rt.Step();
    }

    public int Question => game.questionGenerator!.question;
    public int RightBoard => game.questionGenerator!.rightAnswer;
    /// <summary>
    /// Takes 0 or 1, as two of the three boards are wrong; with the right board at 0 they are
    /// boards 1 and 2. Anything higher throws.
    /// </summary>
    public int WrongBoard(int nth) => Enumerable.Range(0, 3).Where(i => i != RightBoard).ElementAt(nth);
    public OpenCloseMotion Motion(int board) => Board(board).GetComponent<OpenCloseMotion>()!;
    public static GameObject Board(int board) => GameObject.Find("Board" + (board + 1))!;

    /// <summary>
    /// The Arabic title is put through the shaper here too, because the scene shows the shaped text
    /// and not the plain constant.
    /// </summary>
    public static string Up => ArabicShaper.Fix(LearnCountingDownUpController.TITLE_UP, true, false);
    public static string Down => ArabicShaper.Fix(LearnCountingDownUpController.TITLE_DOWN, true, false);
    /// <summary>
    /// Fetched by the same lookup the game's pictures are compared with, so tests can ask for the
    /// very same sprite object.
    /// </summary>
    public static Sprite? Numeral(int n) => NumsTypeController.getSpriteByName(NumsTypeController.NUMS_SHEET, n);

    /// <summary>
    /// Waits at most 120 frames and then asserts, so boards that stay shut fail here with a clear
    /// message and not later as a tap without effect.
    /// </summary>
    public void WaitForBoards()
    {
        for (int i = 0; i < 120 && !Enumerable.Range(0, 3).All(b => Motion(b).IsOpen); i++) rt.Step();
        Assert.True(Enumerable.Range(0, 3).All(b => Motion(b).IsOpen), "the boards open");
    }

    /// <summary>A tap through the pointer service, where the child would put a finger.</summary>
    public void Tap(GameObject go)
    {
        var p = ScriptedInput.ScreenPointOf(go)!.Value;
        rt.Input.QueuePointerDown(p);
        rt.Input.QueuePointerUp(p);
        rt.Step();
    }

    public void TapBoard(int board) => Tap(Board(board));

    public int Clips(string path) => rt.Audio.History.Count(p => p.clip == path);
    /// <summary>
    /// Throws if the clip was never played, so a missing sound fails the test just as a late one
    /// does.
    /// </summary>
    public double LastPlay(string path) => rt.Audio.History.Last(p => p.clip == path).time;
}

public class LearnCountingTests
{
    private const string Jingle = "sounds/Effects/jingle_positive_003";

    /// <summary>
    /// With nothing stored the digit style is "ar"; a stored style is kept.
    /// </summary>
    [Theory]
    [InlineData(null, "ar")]
    [InlineData("hi", "hi")]
    public void At_start_the_question_is_one_and_title_and_sign_are_the_scenes_own_until_the_first_hop(string? stored, string style)
    {
        var run = new CountingRun(stored);
        Assert.Equal(style, NumsTypeController.numType);
        for (int n = 0; n <= 10; n++)
            Assert.Same(CountingRun.Numeral(n), GameObject.Find("Label" + n)!.GetComponent<MeshRenderer>()!.sprite);
        string sceneTitle = run.title.text;
        Assert.Equal(1, run.Question);
        Assert.All(Enumerable.Range(0, 3), b => Assert.True(run.Motion(b).IsMoving, "boards pop open from closed"));
        run.WaitForBoards();
        var shown = Enumerable.Range(0, 3).Select(b => CountingRun.Board(b).transform.GetChild(0).gameObject.GetComponent<Image>()!.sprite).ToArray();
        // The answers are in board order, so this checks each board's picture and its place
        // together.
        Assert.Equal(run.game.questionGenerator!.answers.Select(CountingRun.Numeral), shown);
        Assert.Equal(3, run.game.questionGenerator.answers.Distinct().Count());
        Assert.Same(CountingRun.Numeral(0), run.sign.sprite);
        run.rt.Run(1.2);
        Assert.Equal(1, run.Clips(LearnCountingDownUpController.INSTRUCTION_CLIP));
        // The clip is due one second into the scene; two frames are allowed for it to start.
        Assert.InRange(run.LastPlay(LearnCountingDownUpController.INSTRUCTION_CLIP), 1.0, 1.0 + 2 * Harness.Frame);
        // The scene's own title must differ from the counting-up title, or the check that it
        // changes only on the first hop would prove nothing.
        Assert.NotEqual(CountingRun.Up, sceneTitle);
        Assert.Equal(sceneTitle, run.title.text);

        run.TapBoard(run.RightBoard);
        Assert.Equal(CountingRun.Up, run.title.text);
        Assert.Same(CountingRun.Numeral(1), run.sign.sprite);
        Assert.Equal(0, run.rt.ExceptionCount);
    }

    [Fact]
    public void In_the_English_interface_the_title_after_a_hop_is_English()
    {
        // The English title is compared as plain text, without the shaper.
        var run = new CountingRun(storedLanguage: MultiLanguageScript.English);
        run.WaitForBoards();
        run.TapBoard(run.RightBoard);
        Assert.Equal("Counting up", run.title.text);
    }

    /// <summary>
    /// Twenty-two right answers: up to 10, down to 0 and up again. After each hop the child stands on
    /// the step of its number; the sign shows that number, red on 0, 1 and 10; the title was set before
    /// the step, so it changes one hop after each turn.
    /// </summary>
    [Theory]
    [InlineData(MultiLanguageScript.Arabic)]
    [InlineData(MultiLanguageScript.English)]
    public void The_count_runs_up_to_ten_turns_runs_down_to_zero_and_turns_again(string language)
    {
        var run = new CountingRun(storedLanguage: language);
        bool english = language == MultiLanguageScript.English;
        string up = english ? "Counting up" : CountingRun.Up, down = english ? "Counting down" : CountingRun.Down;
        // The row is read as the interface reads: step 0 at the left in English, at the right in Arabic.
        var cam = Camera.main!;
        // Grows towards the right of the screen, so rising values mean that the steps run from
        // left to right.
        float ScreenX(int n) => cam.WorldToScreenPoint(GameObject.Find("Step" + n)!.transform.position).X;
        for (int n = 1; n <= 10; n++)
            Assert.True(english ? ScreenX(n) > ScreenX(n - 1) : ScreenX(n) < ScreenX(n - 1), $"step {n} beside step {n - 1}");
        float StartFacing() => run.child.transform.forward.X;
        Assert.True(english ? StartFacing() > 0.99f : StartFacing() < -0.99f, "the child faces step 1");
        float house = cam.WorldToScreenPoint(GameObject.Find("HomeHouse")!.transform.position).X;
        Assert.True(english ? house < ScreenX(0) : house > ScreenX(0), "the house lies past step 0");

        // Both turns are passed and two more hops follow the second, which shows that counting up
        // again works as it did at first.
        int[] numbers = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0, 1, 2 };
        for (int hop = 0; hop < numbers.Length; hop++)
        {
            int n = numbers[hop];
            run.WaitForBoards();
            Assert.Equal(n, run.Question);
            // Read before the tap, since the tap on 10 or 0 turns the direction. The hop to 10
            // therefore still shows the counting-up title, and the hop to 9 is the first to show
            // counting down.
            bool wasUp = run.game.direction == 1;
            double tapped = run.rt.Clock.time;
            run.TapBoard(run.RightBoard);
            Assert.Equal(wasUp ? up : down, run.title.text);
            Assert.Same(CountingRun.Numeral(n), run.sign.sprite);
            Assert.Equal(n is 0 or 1 or 10 ? Color.red : Color.white, run.sign.color);

            if (n == 10 || (n == 0 && hop > 0))
            {
                // Back along the row, toward step 0 after 10 and toward 10 after 0.
                float heading = (n == 10) != english ? 90 : 270;
                // A quaternion and its negative are the same rotation, so only the size of the dot
                // product matters.
                Assert.True(MathF.Abs(Quaternion.Dot(run.child.targetRotation, Mathx.Euler(0, heading, 0))) > 0.9999f, $"heads to {heading}° after {n}");
                // The sign swings round the child at once; the child's slow turn brings it round to the front.
                Assert.True(run.sign.transform.forward.Z < -0.99f, "the sign has swung round");
                // Long enough for the jingle due a second and a half after the tap.
                run.rt.Run(1.6);
                Assert.InRange(run.LastPlay(Jingle) - tapped, 1.5, 1.5 + 2 * Harness.Frame);
            }

            run.rt.Run(1.2);
            // The squeak of the hop, then the number, spoken on the game's source.
            Assert.InRange(run.LastPlay(LearnCountingDownUpController.SQUEAK_CLIP) - tapped, 0.1, 0.1 + 2 * Harness.Frame);
            // The last play is taken because most numbers come up more than once in the row; the
            // bounds tie it to this tap.
            Assert.InRange(run.LastPlay(LearnCountingDownUpController.NUMBERS_FOLDER + n) - tapped, 0.4, 0.4 + 2 * Harness.Frame);
            Assert.False(run.child.isOnJump);
            Assert.Equal(n, run.child.currentNum);
            var step = GameObject.Find("Step" + n)!.transform.position;
            Assert.Equal(step.X, run.child.transform.position.X, 2);
            Assert.InRange(run.child.transform.position.Y, LearnCountingScene.StepTop(n) - 0.05f, LearnCountingScene.StepTop(n) + 0.05f);
        }
        Assert.Equal(2, run.Clips(Jingle));
        Assert.Equal(1, run.game.direction);
        // The child's turn is slow, so it gets time to finish before the sign is checked.
        run.rt.Run(6);
        Assert.True(run.sign.transform.forward.Z > 0.99f, "the sign faces the child again");
        // Once the jump has played out on the step, the child stands at ease again.
        Assert.Equal(Characters.Idle, run.child.GetComponent<Animator>()!.currentState);
        Assert.Equal(numbers.Length, Prefs.GetInt("LearnUpDownCountingRoundNum", 0));
        Assert.Equal(numbers.Length, Log.Lines.Count(l => l == "Person controller into jump"));
        Assert.Equal(0, run.rt.ExceptionCount);
    }

    /// <summary>
    /// A right answer is worth 10 here, less 2 for each mistake before it.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 8)]
    [InlineData(2, 6)]
    public void Each_wrong_tap_costs_two_points_and_every_second_one_closes_the_tapped_board(int wrongTaps, int points)
    {
        var run = new CountingRun();
        run.WaitForBoards();
        for (int w = 0; w < wrongTaps; w++)
        {
            // The two mistakes fall on different boards, so the second closes a board tapped for
            // the first time: mistakes are counted over the question and not for each board.
            int board = run.WrongBoard(w);
            run.TapBoard(board);
            run.rt.Run(0.4);
            // The first mistake leaves the board open, the second closes it; no hop, no round.
            Assert.Equal(w == 1, run.Motion(board).IsClosed);
            Assert.Equal(0, run.child.currentNum);
            Assert.Equal(0, Prefs.GetInt("LearnUpDownCountingRoundNum", 0));
            Assert.True(CountingRun.Board(run.RightBoard).GetComponent<Button>()!.IsInteractable());
        }
        Assert.Equal(wrongTaps, Log.Lines.Count(l => l == "wrong answer"));

        run.TapBoard(run.RightBoard);
        // The right tap shuts off all three boards at once, so no second answer can be given to
        // the same question.
        Assert.All(Enumerable.Range(0, 3), b => Assert.False(CountingRun.Board(b).GetComponent<Button>()!.IsInteractable()));
        // The score counts up slowly, so the wait grows with it: 10 points get 8.5 seconds and 6
        // points 5.3.
        run.rt.Run(points * 0.8 + 0.5);
        Assert.Equal(points, GameObject.Find("ScoreText")!.GetComponent<Game.Progression.ScoreAnimation>()!.score);
        Assert.Equal(1, Prefs.GetInt("LearnUpDownCountingRoundNum", 0));
        Assert.Equal(0, run.game.numMistakes);
        Assert.Equal(2, run.Question);
    }

    [Fact]
    public void A_right_tap_while_the_child_is_in_the_air_praises_and_counts_the_round_but_asks_the_same_number_again()
    {
        var run = new CountingRun();
        run.WaitForBoards();
        // Lifts the child off its step without a hop, so that the game finds it in the air when
        // the tap comes.
        run.child.transform.position += new Vector3(0, 6, 0);
        run.rt.Run(0.1);
        Assert.True(run.child.isOnJump);
        Assert.Contains(Log.Lines, l => l == " check collisionExist Player reported by Step0");

        run.TapBoard(run.RightBoard);
        Assert.Contains("right answer", Log.Lines);
        Assert.Equal(1, Prefs.GetInt("LearnUpDownCountingRoundNum", 0));
        // Neither the game nor the child moves on from 0, which is why 1 is asked again although
        // the round was counted.
        Assert.Equal(0, run.game.currentNum);
        Assert.Equal(0, run.child.currentNum);
        Assert.DoesNotContain("Person controller into jump", Log.Lines);
        // Time for the child to land and for the next round to begin.
        run.rt.Run(2.1);
        run.WaitForBoards();
        Assert.Equal(1, run.Question);
        Assert.False(run.child.isOnJump);
    }

    [Fact]
    public void Leaving_the_scene_reports_the_time_spent_in_it()
    {
        var run = new CountingRun();
        run.rt.Run(3);
        run.rt.Scenes.LoadScene(DemoScene.Name);
        // The scene change needs frames to take place before the report can be read.
        run.rt.Step(2);
        var ev = Assert.Single(Analytics.Events, e => e.Name == LearnCountingDownUpController.ANALYTICS_EVENT);
        // Compared to one decimal, which leaves room for the odd frame around the three seconds.
        Assert.Equal(3.0, Convert.ToDouble(ev.Parameters["Time For Level"]), 1);
    }
}
