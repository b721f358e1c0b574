/*
 * Checks how a score display turns awarded points and finished rounds into counted digits, coin
 * sounds, star fills and level changes. Each test gets a running scene from Scene, which stores a
 * round number, builds the text and its stars, steps once and then tells the component where to
 * start. A call to addScore acts on two tracks: stars, level and callback move by one round inside
 * the call, while the points appear over time as the runtime runs. Star and level checks can
 * therefore follow the call directly, but digit checks must first advance the clock.
 */
using CountAlong.Engine;
using CountAlong.Game.Language;
using CountAlong.Game.Progression;
using Xunit;
using GameType = CountAlong.Game.Progression.RoundsRun.GameType;

namespace CountAlong.Tests.Progression;

using Text = CountAlong.Engine.Text;

public class ScoreAnimationTests : ProgressionTest
{
    private sealed class Display
    {
        public Runtime rt = null!;
        public ScoreAnimation score = null!;
        public Text text = null!;
        public Image[] stars = null!;
        /// <summary>
        /// Rebuilt from the live images on each read, so a result saved before an action can be
        /// compared with a later one.
        /// </summary>
        public float[] Fills => stars.Select(s => s.fillAmount).ToArray();
    }

    /// <summary>"ScoreText" and its sibling "Stars" with seven stars, all showing a stale fill.</summary>
    private static Display Scene(int storedRound = 0, GameType? type = null, bool withStars = true, bool animateStars = true)
    {
        // Filled from inside the scene callback, because the objects exist only once SceneRun
        // builds them.
        var d = new Display();
        d.rt = SceneRun(_ =>
        {
            NumsTypeController.numType = "ar";
            // The round must be stored before getRoundNum reads it back below. With no type given,
            // LearnNumbers is stored but setGameType is skipped, so those tests also rely on the
            // component's own default game.
            if (type != null) RoundsRun.moveToRoundNum(type.Value, storedRound);
            else RoundsRun.moveToRoundNum(GameType.LearnNumbers, storedRound);
            var panel = new GameObject("ScorePanel");
            var stars = new List<Image>();
            if (withStars)
            {
                var container = new GameObject("Stars", panel);
                for (int i = 1; i <= 7; i++)
                {
                    var star = new GameObject("level" + i, container).AddComponent<Image>();
                    // 0.3 matches no fill these tests expect to be computed, so a star still
                    // showing it was left untouched.
                    star.fillAmount = 0.3f;
                    stars.Add(star);
                }
            }
            // The text shares the parent "ScorePanel" with "Stars"; the score component goes on
            // last, when its text and audio source are already there.
            var go = new GameObject("ScoreText", panel);
            d.text = go.AddComponent<Text>();
            go.AddComponent<AudioSource>();
            d.score = go.AddComponent<ScoreAnimation>();
            d.score.isToAnimateStars = animateStars;
            d.stars = stars.ToArray();
        });
        // One frame runs before the game type and starting round are set, so both reach a
        // component that is already live.
        d.rt.Step();
        if (type != null) d.score.setGameType(type.Value);
        d.score.setStartFrom(RoundsRun.getRoundNum(type ?? GameType.LearnNumbers));
        return d;
    }

    [Fact]
    public void Twenty_five_learn_numbers_rounds_fill_two_stars_and_half_the_third()
    {
        var d = Scene(25);
        // Levels of ten rounds: 25 = 10 + 10 + 5, giving 1, 1 and 0.5. This game resets five
        // stars, so the last two keep their stale 0.3.
        Assert.Equal(new[] { 1f, 1f, 0.5f, 0f, 0f, 0.3f, 0.3f }, d.Fills);
        Assert.Equal(2, d.score.getCurrentLevel());
        Assert.Equal(25, d.score.getCurrentRoundInAllLevels());
        Assert.Equal("0", d.text.text);
    }

    [Fact]
    public void Finishing_greater_smaller_level_five_calls_back_with_six_and_116()
    {
        var d = Scene(115, GameType.GreaterSmallerJumpingGame);
        Assert.Equal(5, d.score.getCurrentLevel());
        // Level five is 30 rounds long and ends at round 116, so 86 rounds precede it and 115
        // stored rounds leave 115 - 86 = 29 of 30.
        Assert.Equal(29f / 30f, d.stars[5].fillAmount, 5);

        var calls = new List<(int, int)>();
        Log.Reset();
        d.score.addScore(4, (level, round) => calls.Add((level, round)));
        // The callback has already run when addScore returns, with the new level and the new total
        // of rounds.
        Assert.Equal(new[] { (6, 116) }, calls);
        Assert.Equal(new[] { 1f, 1f, 1f, 1f, 1f, 1f, 0f }, d.Fills);
        // The line still names level 5 with 30 of 30 steps, so it is logged before the level moves
        // to 6.
        Assert.Contains("newLevel=5  currentLevel = 5  stepsPassedInLevel=30   stepsForLevel[currentLevel]=30", Log.Lines);

        RoundsRun.saveNextRoundNum(GameType.GreaterSmallerJumpingGame);
        d.score.addScore(4, (level, round) => calls.Add((level, round)));
        // Round 117 is only the first of 250 in level six, so the callback must stay silent and
        // the list keeps its one entry.
        Assert.Single(calls);
        Assert.Equal(1f / 250f, d.stars[6].fillAmount, 5);
        Assert.Equal(6, d.score.getCurrentLevel());
        Assert.Equal(117, d.score.getCurrentRoundInAllLevels());
    }

    [Theory]
    [InlineData("ar", new[] { "1", "2", "3" })]
    [InlineData("hi", new[] { "١", "٢", "٣" })]
    public void Points_count_up_one_every_0_8_seconds_with_a_coin(string style, string[] shown)
    {
        var d = Scene();
        NumsTypeController.numType = style;
        double t0 = d.rt.Clock.time;
        // Runs to a fixed offset from t0 rather than by a length, so the overshoot of one run
        // doesn't add to the next.
        void RunTo(double seconds) => d.rt.Run(t0 + seconds - d.rt.Clock.time);
        d.score.addScore(3);
        // The first point shows within the call; the following ones are due at 0.8 and 1.6
        // seconds, each checked 0.02 seconds before and after.
        Assert.Equal(shown[0], d.text.text);
        RunTo(0.78);
        Assert.Equal(shown[0], d.text.text);
        RunTo(0.82);
        Assert.Equal(shown[1], d.text.text);
        RunTo(1.58);
        Assert.Equal(shown[1], d.text.text);
        RunTo(1.62);
        Assert.Equal(shown[2], d.text.text);
        RunTo(5);
        Assert.Equal(shown[2], d.text.text);
        Assert.Equal(3, d.score.score);

        var coins = Plays(d.rt);
        Assert.All(coins, p => Assert.Equal(("sounds/Effects/CounterCoin", "ScoreText"), (p.clip, p.source)));
        Assert.Equal(3, coins.Count);
        // Coin i is due at 0.8 * i and may come up to one frame late; the extra 1e-3 leaves room
        // for rounding.
        for (int i = 0; i < 3; i++) Assert.InRange(coins[i].at - t0, 0.8 * i, 0.8 * i + Harness.Frame + 1e-3);
    }

    [Fact]
    public void Two_score_routines_run_side_by_side()
    {
        var d = Scene();
        double t0 = d.rt.Clock.time;
        d.score.addScore(2);
        d.score.addScore(3);
        // Each routine adds its first point at once, 1 + 1 = 2. At 0.8 seconds both add again,
        // making 4, and at 1.6 only the second has a point left, making 5.
        Assert.Equal("2", d.text.text);
        d.rt.Run(t0 + 0.82 - d.rt.Clock.time);
        Assert.Equal("4", d.text.text);
        d.rt.Run(t0 + 1.62 - d.rt.Clock.time);
        Assert.Equal("5", d.text.text);
        // Two calls count as two rounds whatever their points, hence 2 of 10 on the first star.
        Assert.Equal(2, d.score.getCurrentRoundInAllLevels());
        Assert.Equal(0.2f, d.stars[0].fillAmount, 5);
    }

    [Fact]
    public void Zero_points_only_advance_the_stars()
    {
        var d = Scene(3);
        d.score.addScore(0);
        d.rt.Run(1);
        // Three stored rounds plus this one make 4 of 10, though no point was given.
        Assert.Equal(0.4f, d.stars[0].fillAmount, 5);
        Assert.Empty(Plays(d.rt));
        Assert.Equal("0", d.text.text);
    }

    [Fact]
    public void Counting_on_a_fresh_store_finishes_its_one_level_and_keeps_counting_points()
    {
        var d = Scene(0, GameType.LearnUpDownCounting);
        Assert.Equal(0f, d.stars[0].fillAmount);
        d.score.addScore(2);
        // A single round fills this game's first star and moves the level to 1; the points passed
        // don't matter to it.
        Assert.Equal(1f, d.stars[0].fillAmount);
        Assert.Equal(1, d.score.getCurrentLevel());
        var before = d.Fills;

        d.score.addScore(10);
        d.score.addScore(10);
        Assert.Equal(1, d.score.getCurrentLevel());
        Assert.Equal(before, d.Fills);
        d.rt.Run(10);
        // 2 + 10 + 10 points. The three routines overlap, and the longest needs 9 * 0.8 = 7.2
        // seconds, so a run of 10 covers them.
        Assert.Equal(22, d.score.score);
        Assert.Equal("22", d.text.text);
        Assert.Equal(3, d.score.getCurrentRoundInAllLevels());
    }

    [Fact]
    public void Counting_with_seven_stored_rounds_stays_on_its_full_star()
    {
        var d = Scene(7, GameType.LearnUpDownCounting);
        Assert.Equal(1f, d.stars[0].fillAmount);
        // Starting beyond the only level gives level 0 with a full star, unlike finishing it live,
        // which gives level 1. Further rounds raise the count from 7 to 9 and leave the level
        // alone.
        Assert.Equal(0, d.score.getCurrentLevel());
        d.score.addScore(1);
        d.score.addScore(1);
        Assert.Equal(0, d.score.getCurrentLevel());
        Assert.Equal(9, d.score.getCurrentRoundInAllLevels());
    }

    [Fact]
    public void A_round_past_the_last_level_shows_level_zero_full()
    {
        var d = Scene(2540, GameType.AdditionGame);
        Assert.Equal(0, d.score.getCurrentLevel());
        // The fallback fills the first star and empties the other four this game uses.
        Assert.Equal(new[] { 1f, 0f, 0f, 0f, 0f, 0.3f, 0.3f }, d.Fills);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_stars_the_counts_still_advance(bool withStars, bool animateStars)
    {
        // Nine stored rounds put the next one exactly on the end of the first level, so the
        // callback must report (1, 10) even with no star to draw.
        var d = Scene(9, null, withStars, animateStars);
        var before = d.Fills;
        var calls = new List<(int, int)>();
        d.score.addScore(1, (l, r) => calls.Add((l, r)));
        Assert.Equal(new[] { (1, 10) }, calls);
        Assert.Equal(1, d.score.getCurrentLevel());
        Assert.Equal(before, d.Fills);
        Assert.Equal("1", d.text.text);
    }

    [Fact]
    public void Leaving_the_scene_ends_the_count()
    {
        var d = Scene();
        d.score.addScore(5);
        // By 0.9 seconds the points due at 0 and 0.8 are in. Destroying the object before the
        // third at 1.6 must stop both digits and coins at two.
        d.rt.Run(0.9);
        GameObject.Destroy(d.score.gameObject);
        d.rt.Run(5);
        Assert.Equal(2, d.score.score);
        Assert.Equal(2, Plays(d.rt).Count);
    }
}
