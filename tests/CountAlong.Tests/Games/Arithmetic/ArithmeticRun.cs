using CountAlong.Engine;
using CountAlong.Game;
using CountAlong.Game.Games.Arithmetic;

namespace CountAlong.Tests.Games.Arithmetic;

/// <summary>A headless visit of the Addition or Subtraction scene, with the round's question chosen by the clock.</summary>
public sealed class ArithmeticRun
{
    public static readonly DateTime Morning = new(2026, 3, 1, 10, 0, 0);

    public Runtime rt = null!;
    public MathGameController game = null!;

    public MathAdditionController addition => (MathAdditionController)game;
    public MathSubstractController subtraction => (MathSubstractController)game;
    public int question => game.questionGenerator!.question;

    /// <summary>
    /// Loads <paramref name="scene"/> with the stored round <paramref name="round"/>; with a
    /// <paramref name="question"/> it tries start times a millisecond apart until the first round asks it.
    /// </summary>
    public static ArithmeticRun Load(string scene, int question = 0, int round = 0, DateTime? from = null, int skip = 0)
    {
        var start = from ?? Morning;
        for (int ms = 0; ms < 1000; ms++)
        {
            var run = new ArithmeticRun();
            run.rt = Harness.New(start.AddMilliseconds(ms));
            Prefs.SetInt(scene == "Addition" ? "AdditionGameRoundNum" : "SubstractGameRoundNum", round);
            GameSetup.RegisterAll();
            run.rt.LoadFirstScene(scene);
            run.rt.Step();
            run.game = GameObject.Find("GameController")!.GetComponent<MathGameController>()!;
            if (question == 0 || run.question == question && skip-- == 0) return run;
        }
        throw new InvalidOperationException("no start time asks " + question);
    }

    /// <summary>
    /// The first round of <paramref name="scene"/> asking <paramref name="question"/>: in Addition with
    /// <paramref name="split"/> shapes on the left board, in Subtraction taken from <paramref name="split"/>.
    /// </summary>
    public static ArithmeticRun LoadSplit(string scene, int question, int split) =>
        Load(scene, question, scene == "Addition" ? RoundForSplit(question, split) : RoundForTotal(question, split));

    /// <summary>The round this stored round number gives a sum <paramref name="sum"/> split with <paramref name="left"/> on the left.</summary>
    public static int RoundForSplit(int sum, int left)
    {
        for (int r = 0; r < 5000; r++)
        {
            Rand.InitState(r);
            if (Rand.Range(0, sum + 1) == left) return r;
        }
        throw new InvalidOperationException("no round splits " + sum);
    }

    /// <summary>The round this stored round number gives a difference <paramref name="difference"/> taken from <paramref name="total"/>.</summary>
    public static int RoundForTotal(int difference, int total)
    {
        for (int r = 0; r < 5000; r++)
        {
            Rand.InitState(r);
            if (Rand.Range(difference, 11) == total) return r;
        }
        throw new InvalidOperationException("no round takes " + total);
    }

    public GameObject Slot(int i) => game.shapesContainer!.transform.GetChild(i).gameObject;

    public int[] ActiveSlots() => Enumerable.Range(0, 10).Where(i => Slot(i).activeSelf).ToArray();

    /// <summary>Active slots whose joint holds them to <paramref name="board"/>.</summary>
    public int[] SlotsOn(GameObject? board) =>
        ActiveSlots().Where(i => Slot(i).GetComponent<DistanceJoint2D>()!.connectedBody == board!.GetComponent<Rigidbody2D>()).ToArray();

    /// <summary>How far each shape on <paramref name="board"/> stands from where its count puts it in the board's middle.</summary>
    public float LayoutError(GameObject? board)
    {
        var on = SlotsOn(board);
        var centre = board!.transform.position;
        float worst = 0;
        for (int k = 0; k < on.Length; k++)
        {
            var spot = CountAlong.Game.Scenes.TractorTemplates.SpotOf(on.Length, k);
            var p = Slot(on[k]).transform.position;
            worst = MathF.Max(worst, System.Numerics.Vector2.Distance(new(p.X - centre.X, p.Y - centre.Y), spot));
        }
        return worst;
    }

    public float TractorX => game.tractorGO!.transform.position.X;

    public void RunUntil(Func<bool> done, double maxSeconds)
    {
        for (int i = 0; i < maxSeconds * 60 && !done(); i++) rt.Step();
    }

    /// <summary>Waits for the answer boards, then answers right.</summary>
    public void AnswerRight()
    {
        RunUntil(() => game.answerGO[0]!.activeSelf, 15);
        rt.Step();
        game.onAnswerClicked(game.questionGenerator!.rightAnswer);
    }

    public int WrongIndex(int n) => Enumerable.Range(0, 3).Where(i => i != game.questionGenerator!.rightAnswer).ElementAt(n);

    public int CountLines(string line) => Log.Lines.Count(l => l == line);
}
