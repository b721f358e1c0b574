using CountAlong.Engine;
using CountAlong.Game;
using CountAlong.Game.Games.Jumping;
using CountAlong.Game.Progression;
using CountAlong.Game.Scenes;
using static CountAlong.Game.Games.Jumping.PlayerGreaterSmallerScript;

namespace CountAlong.Tests.Games.GreaterSmaller;

/// <summary>The Greater/Smaller scene as a child plays it: fresh data, the level menu, then a level.</summary>
public sealed class GreaterSmallerRun
{
    public readonly Runtime rt;
    public readonly GreaterSmallerGameController game;

    public GreaterSmallerRun(string? storedDigits = null, string? language = null)
    {
        rt = Harness.New();
        if (storedDigits != null) Prefs.SetString(CountAlong.Game.Language.NumsTypeController.PREF_KEY, storedDigits);
        if (language != null) Prefs.SetString("currentLanguage", language);
        GameSetup.RegisterAll();
        rt.LoadFirstScene(GreaterSmallerScene.Name);
        rt.Step();
        game = GameObject.Find("GameController")!.GetComponent<GreaterSmallerGameController>()!;
    }

    public static GreaterSmallerRun AtLevel(int level)
    {
        var run = new GreaterSmallerRun();
        run.Open(level);
        return run;
    }

    public void Open(int level)
    {
        game.openLevel(level);
        rt.Step();
    }

    public GameObject character => game.character!;
    public PlayerGreaterSmallerScript player => game.playerController!;
    public QuestionGenerator questions => game.questionGenerator!;
    public Slider slider => GameObject.Find("PowerSlider")!.GetComponent<Slider>()!;
    public ScoreAnimation score => GameObject.Find("ScoreText")!.GetComponent<ScoreAnimation>()!;
    public static GameObject? Ground(string path) => GameObject.Find(GreaterSmallerGameController.GROUND + "0/" + path);

    /// <summary>Asks this question from now on (the title and flag follow at the next round start).</summary>
    public void Ask(QuestionGenerator.QuestionTypeEnum type, int question)
    {
        questions.questionType = type;
        questions.question = question;
    }

    /// <summary>Lets go of the slider at <paramref name="value"/> and runs until the jump's result is logged.</summary>
    public string? JumpTo(float value, double maxSeconds = 10)
    {
        int before = Results().Count;
        slider.SlideTo(value);
        RunUntil(() => Results().Count > before, maxSeconds);
        var results = Results();
        return results.Count > before ? results[^1] : null;
    }

    public List<string> Results() => Log.Lines.Where(l => l.StartsWith("result string = ", StringComparison.Ordinal)).Select(l => l[16..]).ToList();

    /// <summary>Runs until the character stands at its start place again, ready for the next jump.</summary>
    public void RunUntilReady(double maxSeconds = 40) => RunUntil(() => player.playerState == PlayerState.OnStartPlace, maxSeconds);

    public bool RunUntil(Func<bool> done, double maxSeconds)
    {
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            if (done()) return true;
            rt.Step();
        }
        return done();
    }
}
