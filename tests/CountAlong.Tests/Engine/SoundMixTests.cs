/*
 * Checks sound levels at three stages: the volume each playing voice is sent, the table that gives
 * clips their kind and gain, and the limiter that works on the mixed samples. The mix tests run a
 * scene against a recording backend and read back the volumes it was given. The table tests use
 * both inline JSON and the packaged files, and the limiter tests feed it generated buffers with no
 * scene at all.
 */
using System.Text.Json;
using CountAlong.Engine;
using CountAlong.Tests.Progression;
using Xunit;

namespace CountAlong.Tests.Engine;

/// <summary>What level each voice is sent at: clip level, listener volumes, and the duck under speech.</summary>
public class SoundMixTests
{
    private static AudioClip Clip(string name, ClipKind kind, float seconds, float gain = 1f) =>
        new(name, name + ".wav", seconds) { kind = kind, gain = gain };

    /// <summary>
    /// Starts a looping music voice at 0.5 and an effect voice at 0.8. The backend is made before
    /// either plays, so it records both starts and VoiceOf can find them by clip name. The effect
    /// lasts 10 s, longer than the tests that read its volume.
    /// </summary>
    private static (Runtime rt, RecordingBackend output, AudioSource voice, AudioSource music) NewMix()
    {
        AudioSource? voice = null, music = null;
        var rt = Harness.WithScene(_ =>
        {
            voice = new GameObject("Speaker").AddComponent<AudioSource>();
            music = new GameObject("Music").AddComponent<AudioSource>();
        });
        var output = new RecordingBackend(rt);
        music!.clip = Clip("music", ClipKind.Music, 40, gain: 0.5f);
        music.loop = true;
        music.Play();
        voice!.PlayOneShot(Clip("engine", ClipKind.Effect, 10, gain: 0.8f));
        rt.Step();
        return (rt, output, voice, music);
    }

    [Fact]
    public void Effects_and_music_sink_under_speech_while_it_plays_and_come_back_after()
    {
        var (rt, output, voice, _) = NewMix();
        int music = output.VoiceOf("music"), engine = output.VoiceOf("engine");
        Assert.Equal((0.5f, 0.8f), (output.Volume[music], output.Volume[engine]));

        voice.PlayOneShot(Clip("praise", ClipKind.Speech, 1.0f, gain: 0.9f));
        int praise = output.VoiceOf("praise");
        // Long enough for the duck to reach its full depth, so the products below can be compared
        // with DuckGain itself.
        rt.Run(0.2);
        Assert.Equal(0.9f, output.Volume[praise]);
        Assert.Equal(0.5f * AudioSystem.DuckGain, output.Volume[music], 4);
        Assert.Equal(0.8f * AudioSystem.DuckGain, output.Volume[engine], 4);
        // -6 dB is a factor of about 0.5, so DuckGain may be no larger than that.
        Assert.True(20 * MathF.Log10(AudioSystem.DuckGain) <= -6f);

        // A second sentence right after the first keeps the duck down through the gap of a frame.
        rt.Run(0.8);
        voice.PlayOneShot(Clip("number", ClipKind.Speech, 0.5f));
        rt.Step();
        // With the duck still down the effect stays under 0.8 × 0.4 = 0.32; a release begun in the
        // gap would already be lifting it.
        Assert.True(output.Volume[engine] < 0.8f * 0.4f);

        // The sentence's 0.5 s, then the whole release, then a small margin. The volumes are
        // compared exactly, so the duck has to end at 1 and not merely near it.
        rt.Run(0.5 + AudioSystem.DuckRelease + 0.05);
        Assert.False(rt.Audio.SpeechPlaying);
        Assert.Equal((0.5f, 0.8f), (output.Volume[music], output.Volume[engine]));
    }

    [Fact]
    public void Stopped_speech_lifts_the_duck_as_ended_speech_does()
    {
        var (rt, output, voice, _) = NewMix();
        voice.PlayOneShot(Clip("instruction", ClipKind.Speech, 5f));
        rt.Run(0.3);
        // Cut off after 0.3 s of 5 s, so only the stop, and not the clip's length, can end the
        // duck here.
        voice.Stop();
        rt.Run(AudioSystem.DuckRelease + 0.05);
        Assert.Equal(1f, rt.Audio.Duck);
    }

    [Theory]
    // music volume, sound volume -> music voice, effect voice, speech voice (before the duck)
    [InlineData(1f, 1f, 0.5f, 0.8f, 1f)]
    [InlineData(0.25f, 1f, 0.125f, 0.8f, 1f)]
    [InlineData(1f, 0.5f, 0.5f, 0.4f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    public void The_listener_volumes_reach_the_voices_that_are_playing(float musicVolume, float soundVolume, float music, float effect, float speech)
    {
        // The clip gains are multiplied by the volume of their group: music at 0.25 gives 0.5 ×
        // 0.25 = 0.125, and the effect at sound volume 0.5 gives 0.8 × 0.5 = 0.4. Speech follows
        // the sound volume too.
        var (rt, output, voice, _) = NewMix();
        rt.Audio.MusicVolume = musicVolume;
        rt.Audio.SoundVolume = soundVolume;
        rt.Step();
        Assert.Equal(music, output.Volume[output.VoiceOf("music")], 4);
        Assert.Equal(effect, output.Volume[output.VoiceOf("engine")], 4);
        // Speech starts only after the other two voices are read, so no duck lowers them. Its own
        // volume is read without a frame in between, so it has to be right from the start of the
        // voice.
        voice.PlayOneShot(Clip("praise", ClipKind.Speech, 1f));
        Assert.Equal(speech, output.Volume[output.VoiceOf("praise")], 4);
    }

    [Fact]
    public void The_level_table_gives_kinds_and_gains_and_skips_what_it_cannot_read()
    {
        var levels = ClipLevels.Parse("""
            { "clips": {
                "sounds/a": { "kind": "speech", "gainDb": -6 },
                "sounds/b": { "kind": "music", "gainDb": 0 },
                "sounds/loud": { "kind": "effect", "gainDb": 40 },
                "sounds/nokind": { "gainDb": -3 },
                "sounds/badkind": { "kind": "noise", "gainDb": -3 },
                "sounds/text": { "kind": "effect", "gainDb": "-3" }
            } }
            """);
        // An entry is dropped when its kind is missing or unknown, or when its gain is text and
        // not a number; the entries around it are kept.
        Assert.Equal(new[] { "sounds/a", "sounds/b", "sounds/loud" }, levels.Keys.Order());
        Assert.Equal(ClipKind.Speech, levels["sounds/a"].kind);
        // Decibels become a factor by 10^(dB/20): -6 gives 0.501.
        Assert.Equal(0.501f, levels["sounds/a"].gain, 3);
        Assert.Equal((ClipKind.Music, 1f), levels["sounds/b"]);
        // 40 dB would be a factor of 100; the expected 3.98 is 10^(12/20), so gains are capped at
        // +12 dB.
        Assert.Equal(3.98f, levels["sounds/loud"].gain, 2);
        Assert.Empty(ClipLevels.Parse("not json"));
    }
}

/// <summary>The packaged clips against their level table: every clip named, speech on top.</summary>
public class PackagedClipLevelsTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void Every_packaged_clip_is_in_the_table_and_every_kind_sits_under_speech()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "sounds", "levels.json")));
        float speech = doc.RootElement.GetProperty("speechLevelDb").GetSingle();
        var clips = doc.RootElement.GetProperty("clips");
        // The table's keys are paths below the assets folder, without extension and with forward
        // slashes on every system, so the file names are brought to that form first.
        var files = Directory.EnumerateFiles(Path.Combine(Root, "sounds"), "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".ogg", StringComparison.Ordinal))
            .Select(f => Path.ChangeExtension(Path.GetRelativePath(Root, f), null).Replace('\\', '/'));
        foreach (var path in files)
        {
            Assert.True(clips.TryGetProperty(path, out var c), path + " is not in the level table: run tools/audio/levels");
            float heard = c.GetProperty("loudnessDb").GetSingle() + c.GetProperty("gainDb").GetSingle();
            string kind = c.GetProperty("kind").GetString()!;
            // Effects must stay 6 dB and all remaining kinds 10 dB below speech, each with 0.1 dB
            // of tolerance. With speech at -20 dB, an effect may reach -25.9 dB and music -29.9
            // dB.
            float most = kind switch { "speech" => speech + 0.1f, "effect" => speech - 5.9f, _ => speech - 9.9f };
            Assert.True(heard <= most, $"{path} ({kind}) plays at {heard} dB, above {most}");
        }
    }

    /// <summary>
    /// The kind comes from the table and not from the folder: happykids lies under numbers, beside
    /// spoken clips, and is an effect.
    /// </summary>
    [Theory]
    [InlineData("sounds/numbers/ar/result/right/right_1", ClipKind.Speech)]
    [InlineData("sounds/instructions/guess_the_number", ClipKind.Speech)]
    [InlineData("sounds/cartoon-squeak", ClipKind.Effect)]
    [InlineData("sounds/numbers/happykids", ClipKind.Effect)]
    [InlineData("sounds/music/menu", ClipKind.Music)]
    public void A_clip_carries_its_kind_from_the_moment_it_loads(string path, ClipKind kind)
    {
        Harness.New();
        var clip = Assets.Load<AudioClip>(path)!;
        Assert.Equal(kind, clip.kind);
        // From -40 dB up to unchanged, so none of these clips is amplified.
        Assert.InRange(clip.gain, 0.01f, 1f);
    }

    [Fact]
    public void A_clip_the_table_does_not_name_plays_as_an_effect_at_its_own_level()
    {
        Harness.New();
        Assets.Root = ProgressionTest.FixtureRoot;
        var clip = Assets.Load<AudioClip>("sounds/music/back")!;
        // The path lies in the music folder, but without an entry the clip still falls back to an
        // effect with gain 1.
        Assert.Equal((ClipKind.Effect, 1f), (clip.kind, clip.gain));
    }
}

/// <summary>The limiter on the mixed output, on synthetic buffers.</summary>
public class PeakLimiterTests
{
    private const int Rate = 48000;

    // Stereo: a quiet tone, a burst at +6 dBFS (twice full scale) for 0.1 s, the quiet tone again.
    private static float[] Burst()
    {
        // 33,600 frames of two interleaved samples; the burst covers frames 4,800 to 9,599.
        int n = Rate * 7 / 10;
        var buf = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            float amp = i >= Rate / 10 && i < Rate / 5 ? 2f : 0.3f;
            float v = amp * MathF.Sin(2 * MathF.PI * 440 * i / Rate);
            buf[2 * i] = v;
            // The right channel mirrors the left, so their sum is zero and a peak measured on the
            // sum would miss the burst.
            buf[2 * i + 1] = -v;
        }
        return buf;
    }

    /// <summary>
    /// Runs a copy of the input through one limiter in place. The chunk sizes are in frames, are
    /// used in turn and start over when they run out; the last chunk is cut to what is left. At
    /// least one size is needed and each must be above zero, or the loop would not advance.
    /// </summary>
    private static float[] Limit(float[] input, params int[] chunks)
    {
        var limiter = new PeakLimiter(2, Rate);
        var buf = (float[])input.Clone();
        int at = 0, k = 0;
        while (at < buf.Length)
        {
            int len = Math.Min(chunks[k++ % chunks.Length] * 2, buf.Length - at);
            limiter.Process(buf.AsSpan(at, len));
            at += len;
        }
        return buf;
    }

    [Fact]
    public void A_burst_over_full_scale_comes_out_under_the_ceiling_and_the_quiet_parts_untouched()
    {
        var input = Burst();
        var output = Limit(input, 512);
        // Latency is in frames, and the buffers hold two samples for each.
        int lag = new PeakLimiter(2, Rate).Latency * 2;

        Assert.True(output.Max(MathF.Abs) <= PeakLimiter.Ceiling + 1e-6f);
        // -1 dB is a peak of about 0.891, which keeps the ceiling constant itself from being
        // raised too far.
        Assert.True(20 * MathF.Log10(output.Max(MathF.Abs)) <= -1f);
        // Before the burst's look-ahead the sound is only delayed; 0.4 s after the burst it is back to within a few percent.
        for (int i = lag; i < Rate / 12 * 2; i++) Assert.Equal(input[i - lag], output[i]);
        for (int i = Rate * 6 / 10 * 2; i < output.Length; i++) Assert.True(MathF.Abs(input[i - lag] - output[i]) < 0.02f);
        // During the burst it is turned down, not cut off.
        Assert.True(output.Skip(Rate / 8 * 2).Take(Rate / 20 * 2).Max(MathF.Abs) > 0.8f);
    }

    [Fact]
    public void Buffers_of_any_size_give_the_same_sound()
    {
        var input = Burst();
        // The second run starts with a single frame and changes size each time, so the delay and
        // the gain have to carry over between calls exactly.
        Assert.Equal(Limit(input, 512), Limit(input, 1, 7, 480, 1023, 64));
    }

    [Fact]
    public void A_broken_sample_is_silenced_without_silencing_the_rest()
    {
        var input = Burst();
        // Sample 1000 is the left channel of frame 500, inside the first quiet tone.
        input[1000] = float.NaN;
        var output = Limit(input, 256);
        Assert.All(output, v => Assert.True(float.IsFinite(v)));
        // The quiet tone peaks at 0.3, so a level above 0.29 in the first 4,000 frames shows that
        // the bad sample did not leave the gain turned down or the output mute.
        Assert.True(output.Take(Rate / 12 * 2).Max(MathF.Abs) > 0.29f);
    }
}
