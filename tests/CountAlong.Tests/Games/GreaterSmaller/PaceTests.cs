using System.Globalization;
using CountAlong.Engine;
using CountAlong.Game.Games.Jumping;
using CountAlong.Game.Scenes;
using Xunit;
using Xunit.Abstractions;
using static CountAlong.Game.Progression.QuestionGenerator;

namespace CountAlong.Tests.Games.GreaterSmaller;

/// <summary>What a child waits for after a jump, and where the friend stays while it shows the result.</summary>
public class PaceTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_friend_stays_on_its_zone_and_is_ready_again_at_most_six_seconds_after_landing(bool right)
    {
        var figures = new List<string>();
        var waits = new List<double>();
        for (int k = 1; k <= 10; k++)
        {
            var run = GreaterSmallerRun.AtLevel(0);
            run.Ask(QuestionTypeEnum.EQUALS_TO, right ? k : (k % 10) + 1);
            Assert.Equal("C" + k, run.JumpTo(k));
            double landed = run.rt.Clock.time;

            // Just before it turns round it still stands on the zone it landed in, not slid on past it.
            run.RunUntil(() => run.rt.Clock.time - landed >= PlayerGreaterSmallerScript.ResultSeconds - 0.05, 5);
            var (near, far) = GreaterSmallerScene.ZoneSpan(k);
            float along = PlayerControllerGS.StartPlace.X - run.character.transform.position.X;
            Assert.InRange(along, near, far);

            run.RunUntilReady();
            double wait = run.rt.Clock.time - landed;
            figures.Add("k=" + k + ": " + wait.ToString("0.00", CultureInfo.InvariantCulture) + " s");
            waits.Add(wait);
        }
        string report = (right ? "right answers: " : "wrong answers: ") + string.Join(", ", figures);
        output.WriteLine(report);
        Assert.True(waits.All(w => w <= 6.0), report);
    }
}
