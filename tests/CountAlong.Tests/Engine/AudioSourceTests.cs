/*
 * Plays a looping clip through a recording backend and checks that volume writes reach its voice
 * while it plays, with 7 clamped to 1.
 */
using CountAlong.Engine;
using CountAlong.Tests.Progression;
using Xunit;

namespace CountAlong.Tests.Engine;

public class AudioSourceTests : ProgressionTest
{
    [Fact]
    public void A_volume_change_reaches_the_clip_while_it_plays()
    {
        AudioSource? src = null;
        var rt = SceneRun(_ => src = new GameObject("music").AddComponent<AudioSource>());
        var output = new RecordingBackend(rt);
        src!.clip = Assets.Load<AudioClip>("sounds/music/back");
        src.loop = true;
        src.volume = 0.8f;
        src.Play();
        int voice = output.VoiceOf("sounds/music/back");
        Assert.Equal(0.8f, output.Volume[voice]);
        src.volume = 0.25f;
        Assert.Equal(0.25f, output.Volume[voice]);
        src.volume = 7f;
        Assert.Equal(1f, output.Volume[voice]);
        // Stop cuts the voice off from later volume writes, so the recorded value stays at 1
        // instead of becoming 0.5.
        src.Stop();
        src.volume = 0.5f;
        Assert.Equal(1f, output.Volume[voice]);
    }
}
