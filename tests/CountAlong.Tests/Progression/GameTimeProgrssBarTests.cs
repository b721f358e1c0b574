/*
 * Checks the bar that fills with time, plays two looping warnings on the way and tells its
 * controller when the round's time is up. Scene builds the bar with its image, source and clips,
 * and a Controller that notes when it was told. StepUntil then advances frame by frame to a
 * condition, so that the state can be read on the very frame where something happens. The expected
 * times follow from speed, which is the share of the bar filled per second.
 */
using CountAlong.Engine;
using CountAlong.Game.Progression;
using Xunit;

namespace CountAlong.Tests.Progression;

public class GameTimeProgrssBarTests : ProgressionTest
{
    /// <summary>
    /// Stands in for a game: it keeps the reference the bar hands over and the game time of each
    /// report, so that repeated reports show up as extra entries.
    /// </summary>
    private sealed class Controller : Component, IGameTimeProgrssBarInterface
    {
        public GameTimeProgrssBar? bar;
        public readonly List<double> finishedAt = new();
        public void setCallBackReference(GameTimeProgrssBar callback) => bar = callback;
        public void onFinishedRoundWithoutToSolve() => finishedAt.Add(Time.timeAsDouble);
    }

    private const string Warn1 = "sounds/warning/tick1";
    private const string Warn2 = "sounds/warning/tick2";

    private static (Runtime rt, GameTimeProgrssBar bar, Controller? ctl, Image img, AudioSource src) Scene(float speed = 0.003f, bool connected = true)
    {
        GameTimeProgrssBar? bar = null;
        Controller? ctl = null;
        Image? img = null;
        AudioSource? src = null;
        var rt = SceneRun(_ =>
        {
            var controllerGo = new GameObject("GameController");
            // Without the component the bar still gets the object as its gameController, so it has
            // to cope with finding no controller on it.
            if (connected) ctl = controllerGo.AddComponent<Controller>();
            var go = new GameObject("TimeBar");
            img = go.AddComponent<Image>();
            img.fillAmount = 0;
            src = go.AddComponent<AudioSource>();
            bar = go.AddComponent<GameTimeProgrssBar>();
            bar.audioClip1 = Assets.Load<AudioClip>(Warn1);
            bar.audioClip2 = Assets.Load<AudioClip>(Warn2);
            bar.speed = speed;
            bar.gameController = controllerGo;
        });
        return (rt, bar!, ctl, img!, src!);
    }

    /// <summary>Steps until the predicate holds; returns the game time then.</summary>
    private static double StepUntil(Runtime rt, Func<bool> done, double limit = 400)
    {
        // Tests the condition before stepping, so it returns at once if it already holds. The
        // limit is in game time and turns an endless wait into a failed test.
        while (!done())
        {
            Assert.True(rt.Clock.time < limit, "condition not reached");
            rt.Step();
        }
        return rt.Clock.time;
    }

    [Fact]
    public void At_the_default_speed_it_warns_at_70_and_90_percent_and_reports_once_when_full()
    {
        var (rt, bar, ctl, img, src) = Scene();
        Assert.Same(bar, ctl!.bar);

        // 0.7 / 0.003 is about 233.3 s. One frame adds 0.003 / 60 = 0.00005, so on the frame that
        // starts the warning the fill is at most that far past 0.7. In the same way 0.9 comes at
        // 300 s and full at 333.3 s.
        double first = StepUntil(rt, () => rt.Audio.History.Count > 0);
        Assert.InRange(img.fillAmount, 0.7f, 0.70006f);
        Assert.InRange(first, 233.0, 233.7);
        Assert.Equal(Warn1, src.clip?.name);
        Assert.True(src.loop && src.isPlaying);

        double second = StepUntil(rt, () => rt.Audio.History.Count > 1);
        Assert.InRange(img.fillAmount, 0.9f, 0.90006f);
        Assert.InRange(second, 299.8, 300.3);
        Assert.Equal(Warn2, src.clip?.name);
        Assert.Empty(ctl.finishedAt);

        StepUntil(rt, () => ctl.finishedAt.Count > 0);
        Assert.Equal(1f, img.fillAmount);
        Assert.InRange(ctl.finishedAt[0], 333.0, 333.6);

        // Another 30 s with a full bar must bring neither a second report nor a new warning.
        rt.Run(30);
        Assert.Single(ctl.finishedAt);
        Assert.Equal(2, rt.Audio.History.Count);
        Assert.True(src.isPlaying, "the warning loops on after the end");
    }

    [Fact]
    public void Reset_empties_and_silences_the_bar_and_arms_it_again()
    {
        var (rt, bar, ctl, img, src) = Scene(speed: 0.5f);
        StepUntil(rt, () => ctl!.finishedAt.Count == 1);
        rt.Run(1);
        Assert.True(src.isPlaying);

        bar.resetTimer();
        Assert.Equal(0f, img.fillAmount);
        Assert.Equal(0f, bar.sliderAmount);
        Assert.False(src.isPlaying);

        StepUntil(rt, () => ctl!.finishedAt.Count == 2, limit: 20);
        // At speed 0.5 a round takes 2 s. Both warnings appear again in the same order, so the
        // reset has armed them as well as the final report.
        Assert.Equal(new[] { Warn1, Warn2, Warn1, Warn2 }, rt.Audio.History.Select(p => p.clip));
    }

    [Fact]
    public void Reset_during_the_second_warning_stops_it_at_once()
    {
        var (rt, bar, _, img, src) = Scene(speed: 0.5f);
        // 0.95 lies between the second warning and the end, so the warning is sounding but the
        // round is not over.
        StepUntil(rt, () => img.fillAmount >= 0.95f, limit: 20);
        Assert.Equal(Warn2, src.clip?.name);
        Assert.True(src.isPlaying);
        bar.resetTimer();
        Assert.False(src.isPlaying);
        // One more frame shows that the bar's own update does not start the warning again after
        // the reset.
        rt.Step();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void A_frame_that_jumps_past_both_thresholds_starts_only_the_second_warning()
    {
        var (rt, bar, ctl, img, _) = Scene(speed: 0.003f);
        rt.Step();
        // The amount and the image are set together so that the bar goes on from a consistent
        // state just below the first threshold.
        bar.sliderAmount = 0.69f;
        img.fillAmount = 0.69f;
        // 15 per second adds 0.25 in a frame of 1/60 s: 0.69 becomes 0.94, past 0.7 and 0.9 but
        // short of full. The second warning wins and no report is due.
        bar.speed = 0.25f * 60f;
        rt.Step();
        Assert.Equal(new[] { Warn2 }, rt.Audio.History.Select(p => p.clip));
        Assert.Empty(ctl!.finishedAt);
    }

    [Fact]
    public void Without_a_controller_the_bar_still_fills_and_warns()
    {
        var (rt, _, _, img, _) = Scene(speed: 0.5f, connected: false);
        // 3 s at 0.5 would give 1.5, so this also checks that the fill stops at 1.
        rt.Run(3);
        Assert.Equal(1f, img.fillAmount);
        Assert.Equal(new[] { Warn1, Warn2 }, rt.Audio.History.Select(p => p.clip));
        Assert.Equal(0, rt.ExceptionCount);
    }
}
