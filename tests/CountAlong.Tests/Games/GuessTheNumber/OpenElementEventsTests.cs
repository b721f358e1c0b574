/*
 * Checks which clip onRunOpenSound plays and that the question board sounds for both the first and
 * the second question of a guessing game. Both tests read the outcome from the runtime's audio
 * history, filtered by the name of the playing source.
 */
using CountAlong.Engine;
using CountAlong.Game.Games.Counting;
using Xunit;

namespace CountAlong.Tests.Games.GuessTheNumber;

public class OpenElementEventsTests
{
    [Theory]
    [InlineData(true, true, "sounds/Effects/board_open")]
    [InlineData(false, true, "sounds/Effects/board_close")]
    [InlineData(false, false, null)]
    public void The_opening_sound_is_the_one_set_else_the_sources_own_clip_else_silence(bool openClip, bool sourceClip, string? expected)
    {
        OpenElementEvents? events = null;
        var rt = Harness.WithScene(_ =>
        {
            var go = new GameObject("Element");
            var source = go.AddComponent<AudioSource>();
            // The source gets the closing clip on purpose: since it differs from the opening one,
            // a play of board_open shows that openAudioClip wins over the source's own clip.
            if (sourceClip) source.clip = Assets.Load<AudioClip>("sounds/Effects/board_close");
            events = go.AddComponent<OpenElementEvents>();
            if (openClip) events.openAudioClip = Assets.Load<AudioClip>("sounds/Effects/board_open");
        });
        rt.Step();
        events!.onRunOpenSound();
        var plays = rt.Audio.History.Where(p => p.source == "Element").Select(p => p.clip).ToList();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { Assets.Load<AudioClip>(expected)!.name }, plays);
    }

    [Fact]
    public void The_board_sounds_each_time_it_has_opened_for_a_question()
    {
        var run = new GuessRun();
        run.Run(1);
        run.game.onAnswerClicked(run.gen.rightAnswer);
        Assert.True(run.RunUntil(() => run.Lines("Starting New Round") == 1, 6));
        run.Run(0.6);
        // The count covers the whole history, so 2 stands for the opening at the first question
        // plus the one after the right answer.
        var opens = run.rt.Audio.History.Count(p => p.source == "QuestionBoard" && p.clip.EndsWith("board_open", StringComparison.Ordinal));
        Assert.Equal(2, opens);
    }
}
