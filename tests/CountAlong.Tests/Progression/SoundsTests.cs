/*
 * Checks delayed voice clips and the switchable background music against the runtime's audio
 * history. The first class starts plays through SoundsManager and runs the clock to see when a
 * clip sounds, what it cuts off and when it is dropped. The second class builds a music object,
 * then drives its controller by button, stored preference or static switch, and compares the
 * playing state with the button's picture. That switch is static and so outlives a single scene,
 * which matters to tests that depend on its starting value.
 */
using System.Collections;
using CountAlong.Engine;
using CountAlong.Game.Interaction;
using Xunit;

namespace CountAlong.Tests.Progression;

public class SoundsManagerTests : ProgressionTest
{
    /// <summary>
    /// An empty component that only lends its lifetime to a delayed play.
    /// </summary>
    private sealed class Owner : Component { }

    private const string Squeak = "sounds/cartoon-squeak";
    private const string Seven = "sounds/numbers/ar/7";

    private static (Runtime rt, Owner owner, AudioSource src) Scene()
    {
        Owner? owner = null;
        AudioSource? src = null;
        var rt = SceneRun(_ =>
        {
            // Owner and audio source sit on separate objects, so a test can destroy the owner
            // while the source lives on.
            var go = new GameObject("Counting");
            owner = go.AddComponent<Owner>();
            src = new GameObject("Voice").AddComponent<AudioSource>();
        });
        rt.Step();
        return (rt, owner!, src!);
    }

    [Fact]
    public void A_later_delayed_play_cuts_off_the_earlier_one_on_the_same_source()
    {
        var (rt, owner, src) = Scene();
        // Created before the plays are requested so that it can record the starts and stops they
        // cause.
        var backend = new RecordingBackend(rt);
        double t0 = rt.Clock.time;
        // Both requests are pending at once. The squeak starts at 0.1 seconds and is still
        // sounding when the second play comes due at 0.4 on the same source.
        SoundsManager.playAfterDelay(owner, Squeak, src, 0.1f);
        SoundsManager.playAfterDelay(owner, Seven, src, 0.4f);
        rt.Run(1);

        var plays = Plays(rt);
        Assert.Equal(new[] { (Squeak, "Voice"), (Seven, "Voice") }, plays.Select(p => (p.clip, p.source)));
        Assert.InRange(plays[0].at - t0, 0.1, 0.1 + Harness.Frame + 1e-3);
        Assert.InRange(plays[1].at - t0, 0.4, 0.4 + Harness.Frame + 1e-3);
        int squeak = backend.VoiceOf(Squeak);
        Assert.True(backend.WasStopped(squeak));
        // The stop falls at the very moment the second clip starts, not when it was requested.
        // Rounding to three decimals puts the recorded stop time on the same footing as the play
        // time.
        Assert.Equal(plays[1].at, Math.Round(backend.StoppedAt[squeak], 3));
        Assert.False(backend.WasStopped(backend.VoiceOf(Seven)));
        // The log names only the last part of the clip's path, joined on without a space.
        Assert.Equal(new[] { "play soundcartoon-squeak", "play sound7" }, Log.Lines.Where(l => l.StartsWith("play sound")));
    }

    [Fact]
    public void A_play_whose_owner_is_destroyed_before_its_delay_plays_nothing()
    {
        var (rt, owner, src) = Scene();
        SoundsManager.playAfterDelay(owner, Seven, src, 0.5f);
        // At 0.2 seconds the 0.5 second wait is still running, so destroying the owner must end
        // it; the further second would reveal a late play.
        rt.Run(0.2);
        GameObject.Destroy(owner.gameObject);
        rt.Run(1);
        Assert.Empty(rt.Audio.History);
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("play sound"));
    }

    [Fact]
    public void A_delay_of_zero_plays_on_the_next_frame_not_in_the_call()
    {
        var (rt, owner, src) = Scene();
        SoundsManager.playAfterDelay(owner, Seven, src, 0f);
        // Still empty after the call: a zero delay also waits for a frame.
        Assert.Empty(rt.Audio.History);
        rt.Step();
        Assert.Equal(new[] { Seven }, rt.Audio.History.Select(p => p.clip));
        Assert.True(rt.Audio.History[0].oneShot);
    }

    [Fact]
    public void A_missing_clip_neither_stops_the_source_nor_plays()
    {
        var (rt, owner, src) = Scene();
        var backend = new RecordingBackend(rt);
        // Looping music makes a wrongful stop visible, as it would not end by itself during the
        // half second.
        src.clip = Assets.Load<AudioClip>("sounds/music/back");
        src.loop = true;
        src.Play();
        SoundsManager.playAfterDelay(owner, "sounds/none/here", src, 0.1f);
        rt.Run(0.5);
        Assert.True(src.isPlaying);
        Assert.Empty(backend.StoppedAt);
        // The one entry is the music's own start. The missing clip leaves a log line but neither a
        // stop nor a play.
        Assert.Single(rt.Audio.History);
        Assert.Contains("Missing AudioClip: sounds/none/here", Log.Lines);
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("play sound"));
    }

    [Fact]
    public void The_unstarted_form_waits_once_then_plays()
    {
        var (rt, _, src) = Scene();
        // This overload takes no owner and only returns the routine, so nothing happens until
        // someone advances it. The test does so by hand, without running the clock.
        IEnumerator step = SoundsManager.playAfterDelay(Seven, src, 0.3f);
        Assert.True(step.MoveNext());
        Assert.Equal(0.3f, Assert.IsType<WaitForSeconds>(step.Current).seconds);
        Assert.Empty(rt.Audio.History);
        // The second advance plays the clip and ends the routine, so MoveNext returns false on the
        // very step that makes the sound.
        Assert.False(step.MoveNext());
        Assert.Equal(new[] { Seven }, rt.Audio.History.Select(p => p.clip));
    }
}

public class BackAudioControllerTests : ProgressionTest
{
    /// <summary>
    /// Image and source can each be left out; a null stored value leaves the preference unset, as
    /// on a first launch.
    /// </summary>
    private static (Runtime rt, BackAudioController ctl, AudioSource? src, Image? img) Scene(int? stored = null, bool withImage = true, bool withSource = true)
    {
        BackAudioController? ctl = null;
        AudioSource? src = null;
        Image? img = null;
        var rt = SceneRun(_ =>
        {
            // The preference must be written before the controller is added, or it would start
            // without seeing it.
            if (stored != null) Prefs.SetInt(BackAudioController.PREF_KEY, stored.Value);
            var go = new GameObject("Music");
            if (withSource)
            {
                src = go.AddComponent<AudioSource>();
                src.clip = Assets.Load<AudioClip>("sounds/music/back");
            }
            if (withImage) img = go.AddComponent<Image>();
            // Goes on after its siblings, so the source and image are there when it looks for
            // them.
            ctl = go.AddComponent<BackAudioController>();
        });
        rt.Step();
        return (rt, ctl!, src, img);
    }

    private static string? SpriteName(Image? img) => img?.sprite?.name;

    [Fact]
    public void A_first_launch_starts_with_music_on()
    {
        var (rt, _, src, img) = Scene();
        Assert.True(BackAudioController.isBackgroundAudioEnabled);
        Assert.True(src!.isPlaying);
        // The sprite names run opposite to the state: "sound-off" shows while music plays,
        // "sound-on" while it is silent.
        Assert.Equal("sound-off", SpriteName(img));
        Assert.Equal(new[] { "sounds/music/back" }, rt.Audio.History.Select(p => p.clip));
    }

    [Fact]
    public void A_stored_off_keeps_the_music_off()
    {
        // Set to the opposite of the stored value first, so the test passes only if the preference
        // overrides what the static switch held.
        BackAudioController.isBackgroundAudioEnabled = true;
        var (rt, _, src, img) = Scene(stored: 0);
        rt.Run(2);
        Assert.False(BackAudioController.isBackgroundAudioEnabled);
        Assert.False(src!.isPlaying);
        Assert.Equal("sound-on", SpriteName(img));
        Assert.Empty(rt.Audio.History);
    }

    [Fact]
    public void The_button_toggles_and_stores_each_state()
    {
        var (rt, ctl, src, img) = Scene();
        // A baseline, because building the scene may already have saved; each click must add
        // exactly one save.
        int saves = Prefs.Current.SaveCount;

        ctl.onButtonClicked();
        Assert.False(BackAudioController.isBackgroundAudioEnabled);
        Assert.False(src!.isPlaying);
        Assert.Equal("sound-on", SpriteName(img));
        // The default of -1 tells a stored 0 apart from a key that was not written.
        Assert.Equal(0, Prefs.GetInt(BackAudioController.PREF_KEY, -1));
        Assert.Equal(saves + 1, Prefs.Current.SaveCount);
        // The controller restarts music that has ended, so two more seconds confirm that it
        // doesn't do so while switched off.
        rt.Run(2);
        Assert.False(src.isPlaying);

        ctl.onButtonClicked();
        Assert.True(BackAudioController.isBackgroundAudioEnabled);
        Assert.True(src.isPlaying);
        Assert.Equal("sound-off", SpriteName(img));
        Assert.Equal(1, Prefs.GetInt(BackAudioController.PREF_KEY, -1));
        Assert.Equal(saves + 2, Prefs.Current.SaveCount);
    }

    [Fact]
    public void Music_that_ends_starts_again_from_the_beginning()
    {
        var (rt, _, src, _) = Scene();
        Assert.False(src!.loop);
        // The clip lasts about a second and the source doesn't loop, so 2.5 seconds must show
        // starts near 0, 1 and 2, each up to a frame late.
        rt.Run(2.5);
        var starts = rt.Audio.History.Select(p => Math.Round(p.time, 2)).ToArray();
        Assert.Equal(3, starts.Length);
        Assert.InRange(starts[1] - starts[0], 1.0, 1.0 + Harness.Frame + 0.01);
        Assert.InRange(starts[2] - starts[1], 1.0, 1.0 + Harness.Frame + 0.01);
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void A_switch_changed_elsewhere_is_followed_within_a_frame()
    {
        var (rt, _, src, img) = Scene();
        // Only the static field changes here, with no call to the controller, so the controller
        // has to notice it during its own frame.
        BackAudioController.isBackgroundAudioEnabled = false;
        rt.Step();
        Assert.False(src!.isPlaying);
        Assert.Equal("sound-on", SpriteName(img));
        BackAudioController.isBackgroundAudioEnabled = true;
        rt.Step();
        Assert.True(src.isPlaying);
    }

    [Fact]
    public void Without_an_image_only_the_music_changes_and_without_a_source_only_the_picture()
    {
        var (rt1, ctl1, src, _) = Scene(withImage: false);
        ctl1.onButtonClicked();
        Assert.False(src!.isPlaying);
        rt1.Run(1);
        Assert.Equal(0, rt1.ExceptionCount);

        // The second scene must begin with music on again, although the click in the first one
        // switched it off.
        var (rt2, ctl2, _, img) = Scene(withSource: false);
        Assert.Equal("sound-off", SpriteName(img));
        ctl2.onButtonClicked();
        Assert.Equal("sound-on", SpriteName(img));
        rt2.Run(1);
        Assert.Equal(0, rt2.ExceptionCount);
    }
}
