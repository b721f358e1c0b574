/*
 * Checks the sounds that answer a right or wrong choice and the jingle for a new level, along with
 * the rules that decide when they come. Scene gives each test a runtime with one object that holds
 * both an owner component and the AudioSource the clips are played on. The tests call
 * AnswerFeedback directly, run the clock where a delay matters, and read the result from
 * rt.Audio.History, the log lines or a RecordingBackend that knows which voices were stopped.
 */
using CountAlong.Engine;
using CountAlong.Game.Games.Counting;
using CountAlong.Game.Progression;
using Xunit;
using GameType = CountAlong.Game.Progression.RoundsRun.GameType;

namespace CountAlong.Tests.Progression;

public class AnswerFeedbackTests : ProgressionTest
{
    /// <summary>
    /// An empty component that serves as the owner of the delayed jingle; destroying its object
    /// must cancel the wait.
    /// </summary>
    private sealed class Game : Component { }

    private static (Runtime rt, Game game, AudioSource src) Scene()
    {
        Game? game = null;
        AudioSource? src = null;
        var rt = SceneRun(_ =>
        {
            var go = new GameObject("GameController");
            game = go.AddComponent<Game>();
            src = go.AddComponent<AudioSource>();
        });
        rt.Step();
        return (rt, game!, src!);
    }

    [Fact]
    public void Clip_sets_name_their_files_in_order()
    {
        Assert.Equal(12, AnswerFeedback.rightAnswerClips.Count);
        Assert.Equal("right_1", AnswerFeedback.rightAnswerClips[0]);
        Assert.Equal("right7", AnswerFeedback.rightAnswerClips[11]);
        Assert.Equal(11, AnswerFeedback.wrongAnswerClips.Count);
        // The same name stands twice in a row, so 11 entries hold only 10 different clips. The
        // draw test below depends on this double entry.
        Assert.Equal(new[] { "wrong_9_wrong_try", "wrong_9_wrong_try" }, AnswerFeedback.wrongAnswerClips.Skip(4).Take(2));
        Assert.Equal(10, AnswerFeedback.wrongAnswerClips.Distinct().Count());

        // Every entry is a packaged clip under its folder.
        NewRun();
        foreach (var n in AnswerFeedback.rightAnswerClips) Assert.NotNull(Assets.Load<AudioClip>(AnswerFeedback.RIGHT_FOLDER + n));
        foreach (var n in AnswerFeedback.wrongAnswerClips) Assert.NotNull(Assets.Load<AudioClip>(AnswerFeedback.WRONG_FOLDER + n));
    }

    [Fact]
    public void Wrong_9_comes_about_twice_as_often_and_right_clips_equally_often()
    {
        NewRun();
        // A fixed seed makes the draws repeat from run to run, so the ranges below cannot fail by
        // chance.
        Rand.InitState(20260301);
        var wrong = new Dictionary<string, int>();
        for (int i = 0; i < 11_000; i++)
        {
            var p = AnswerFeedback.drawWrongAnswerClip();
            wrong[p] = wrong.GetValueOrDefault(p) + 1;
        }
        Assert.Equal(10, wrong.Count);
        foreach (var (path, count) in wrong)
        {
            Assert.StartsWith(AnswerFeedback.WRONG_FOLDER, path);
            // 11,000 draws over 11 entries give about 1000 for each entry, so the clip listed
            // twice is expected 2000 times. With 15 percent either way the ranges are 850 to 1150
            // and 1700 to 2300.
            int expected = path.EndsWith("wrong_9_wrong_try") ? 2000 : 1000;
            Assert.InRange(count, expected * 0.85, expected * 1.15);
        }

        var right = new Dictionary<string, int>();
        for (int i = 0; i < 12_000; i++)
        {
            var p = AnswerFeedback.drawRightAnswerClip();
            right[p] = right.GetValueOrDefault(p) + 1;
        }
        Assert.Equal(12, right.Count);
        Assert.All(right, kv => Assert.InRange(kv.Value, 850, 1150));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Feedback_cuts_off_a_playing_clip_only_when_asked(bool right, bool stopFirst)
    {
        var (rt, _, src) = Scene();
        // Has to be in place before the first sound starts, since the test later asks it for that
        // sound's voice.
        var backend = new RecordingBackend(rt);
        // Two sounds run on one source, a one-shot and its main clip, because stopping has to
        // silence both. The one-shot is checked through the backend and the main clip through
        // isPlaying.
        src.PlayOneShot(Assets.Load<AudioClip>("sounds/numbers/ar/7"));
        src.clip = Assets.Load<AudioClip>("sounds/numbers/ar/o_equals");
        src.Play();
        rt.Step();
        if (right) AnswerFeedback.playRightAnswerClip(src, stopFirst);
        else AnswerFeedback.playWrongAnswerClip(src, stopFirst);

        var last = rt.Audio.History[^1];
        Assert.StartsWith(right ? AnswerFeedback.RIGHT_FOLDER : AnswerFeedback.WRONG_FOLDER, last.clip);
        Assert.True(last.oneShot);
        Assert.Equal("GameController", last.source);
        Assert.Equal(stopFirst, backend.WasStopped(backend.VoiceOf("sounds/numbers/ar/7")));
        // isPlaying follows the main clip only: after a stop it is false even though the feedback
        // one-shot has just begun.
        Assert.Equal(stopFirst, !src.isPlaying);
        // Feedback goes out as a one-shot, so the clip assigned to the source must still be there.
        Assert.Equal("sounds/numbers/ar/o_equals", src.clip?.name);
    }

    [Fact]
    public void Every_second_mistake_closes_the_tapped_option_until_a_right_answer_resets_the_count()
    {
        var (rt, _, src) = Scene();
        int numMistakes = 0;
        var close = new List<bool>();
        // The rule raises the count itself and returns true when it becomes even: 1 gives false, 2
        // true, 3 false, 4 true.
        for (int i = 0; i < 4; i++) close.Add(AnswerFeedback.applyMistakeRule(ref numMistakes, src));
        Assert.Equal(new[] { false, true, false, true }, close);
        Assert.Equal(4, numMistakes);
        Assert.Equal(4, Log.Lines.Count(l => l == "wrong answer"));
        Assert.Equal(4, rt.Audio.History.Count(p => p.clip.StartsWith(AnswerFeedback.WRONG_FOLDER)));

        // The rule does not clear the count, so the caller sets it to zero. The next mistake is
        // then number 1 and leaves the option open.
        numMistakes = 0;
        Assert.False(AnswerFeedback.applyMistakeRule(ref numMistakes, src));
    }

    [Fact]
    public void A_new_level_plays_the_jingle_once_after_one_and_a_half_seconds()
    {
        var (rt, game, src) = Scene();
        RoundsRun.moveToRoundNum(GameType.GuessTheNumber, 8);
        // The caller keeps the last level it has seen; the rule compares against it and updates it
        // through the ref.
        int currentLevel = RoundsRun.getLevel(GameType.GuessTheNumber);

        RoundsRun.saveNextRoundNum(GameType.GuessTheNumber);
        Assert.False(AnswerFeedback.applyLevelUpRule(GameType.GuessTheNumber, ref currentLevel, game, src));
        RoundsRun.saveNextRoundNum(GameType.GuessTheNumber);
        double t = rt.Clock.time;
        // The second save reaches the new level. The rule writes 1 into currentLevel, so the call
        // after the third save finds no change and returns false.
        Assert.True(AnswerFeedback.applyLevelUpRule(GameType.GuessTheNumber, ref currentLevel, game, src));
        Assert.Equal(1, currentLevel);
        RoundsRun.saveNextRoundNum(GameType.GuessTheNumber);
        Assert.False(AnswerFeedback.applyLevelUpRule(GameType.GuessTheNumber, ref currentLevel, game, src));

        rt.Run(3);
        var jingle = Assert.Single(Plays(rt));
        Assert.Equal((AnswerFeedback.LEVEL_UP_JINGLE, "GameController"), (jingle.clip, jingle.source));
        // The wait ends on the first frame at or after 1.5 s, so one frame of delay is allowed,
        // plus a little for rounding.
        Assert.InRange(jingle.at - t, 1.5, 1.5 + Harness.Frame + 1e-3);
    }

    [Fact]
    public void The_jingle_cuts_off_the_praise_and_dies_with_its_game()
    {
        var (rt, game, src) = Scene();
        var backend = new RecordingBackend(rt);
        src.clip = Assets.Load<AudioClip>("sounds/numbers/ar/7");
        // Looping keeps the clip from ending by itself, so silence later can only come from the
        // jingle cutting it off.
        src.loop = true;
        src.Play();
        AnswerFeedback.playLevelUpJingle(game, src);
        // The two checks stand on either side of the delay, at 1.45 s and 1.55 s.
        rt.Run(1.45);
        Assert.True(src.isPlaying);
        rt.Run(0.1);
        Assert.False(src.isPlaying);
        Assert.True(backend.WasStopped(backend.VoiceOf("sounds/numbers/ar/7")));
        Assert.Equal(AnswerFeedback.LEVEL_UP_JINGLE, rt.Audio.History[^1].clip);
        Assert.Contains("play soundjingle_positive_003", Log.Lines);

        var (rt2, game2, src2) = Scene();
        AnswerFeedback.playLevelUpJingle(game2, src2);
        rt2.Run(1);
        // Destroyed after 1 s, while the jingle is still waiting; the next two seconds would have
        // played it.
        GameObject.Destroy(game2.gameObject);
        rt2.Run(2);
        Assert.Empty(rt2.Audio.History);
    }

    [Fact]
    public void Missing_feedback_clips_play_nothing_and_fail_nothing()
    {
        var (rt, game, src) = Scene();
        // Changed after the scene is built, so only the feedback clips loaded from here on are
        // looked for in the temporary folder.
        Assets.Root = Harness.TempDir();
        int mistakes = 0;
        AnswerFeedback.playRightAnswerClip(src, true);
        AnswerFeedback.applyMistakeRule(ref mistakes, src);
        AnswerFeedback.playLevelUpJingle(game, src);
        rt.Run(2);
        Assert.Empty(rt.Audio.History);
        Assert.Equal(0, rt.ExceptionCount);
        // The mistake counts even though no sound could be played.
        Assert.Equal(1, mistakes);
    }
}
