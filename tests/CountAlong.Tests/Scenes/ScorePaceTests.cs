using CountAlong.Engine;
using CountAlong.Game;
using CountAlong.Game.Games.Jumping;
using CountAlong.Game.Progression;
using Xunit;

namespace CountAlong.Tests.Scenes;

/// <summary>The games that award tens of points count them up within a few seconds, not over a minute of coin sounds.</summary>
public class ScorePaceTests
{
    [Theory]
    [InlineData("GuessTheNumber", 50, 6.0)]
    [InlineData("Addition", 50, 6.0)]
    [InlineData("Subtraction", 50, 6.0)]
    [InlineData("GreaterSmaller", 60, 7.0)]
    [InlineData("LearnCounting", 10, 3.0)]
    public void A_right_answers_points_are_counted_up_soon(string scene, int points, double seconds)
    {
        var rt = Harness.New();
        GameSetup.RegisterAll();
        rt.LoadFirstScene(scene);
        rt.Step();
        // Greater/Smaller shows its score once a level is open.
        GameObject.Find("GameController")?.GetComponent<GreaterSmallerGameController>()?.openLevel(0);
        rt.Run(1.0);
        var score = GameObject.Find("ScoreText")!.GetComponent<ScoreAnimation>()!;
        int before = score.score;
        score.addScore(points);
        rt.Run(seconds);
        Assert.Equal(before + points, score.score);
    }
}
