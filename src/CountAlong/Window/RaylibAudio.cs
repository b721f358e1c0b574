using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CountAlong.Engine;
using Raylib_cs;

namespace CountAlong;

/// <summary>
/// Sound output on the audio device. Short WAV clips are loaded whole, with a few aliases so that
/// one-shots of the same clip overlap; OGG files and looping clips are streamed. Voices are handles
/// that stay valid until their sound ends or is stopped. The mixed output passes a peak limiter, so
/// however many sounds meet, it never clips.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int CopiesPerClip = 4;

    // The library mixes in 32-bit float stereo; the device's rate is not told, 48 kHz is the common one.
    private static readonly PeakLimiter Limiter = new(2, 48000);

    /// <summary>
    /// "split" sends speech to the left channel only and everything else to the right, unlimited, so that a
    /// recording of the output can tell the voice from the rest (tools/audio/record-mix).
    /// </summary>
    private static readonly bool SplitProbe = Environment.GetEnvironmentVariable("COUNTALONG_MIX_PROBE") == "split";
    private const float LeftPan = 1f, RightPan = 0f;

    private sealed class SoundSet
    {
        public readonly List<Sound> Copies = new(CopiesPerClip);
        public readonly int[] Owner = new int[CopiesPerClip];
        public readonly long[] Started = new long[CopiesPerClip];
    }

    private sealed class Stream
    {
        public Music Music;
        public int Owner = -1;
    }

    private enum VoiceKind { Sound, Stream }

    private struct Voice
    {
        public bool Live;
        public int Generation;
        public VoiceKind Kind;
        public SoundSet? Set;
        public int Copy;
        public Stream? Stream;
    }

    private readonly Dictionary<string, SoundSet?> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Stream>> _streams = new(StringComparer.Ordinal);
    private readonly List<Stream> _playingStreams = new();
    private const int MaxVoices = 1024;
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly Stack<int> _freeSlots = new(Enumerable.Range(0, MaxVoices).Reverse());
    private long _playCount;

    /// <summary>Opens the device; null (and one line, in the log and on standard error) when there is none.</summary>
    public static RaylibAudio? Open(TraceLogLevel restoreLevel)
    {
        QuietSoundSystem.Silence();
        // The library's own warning would only repeat ours.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(restoreLevel);
        if (Raylib.IsAudioDeviceReady())
        {
            if (!SplitProbe) Raylib.AttachAudioMixedProcessor(&LimitMix);
            return new RaylibAudio();
        }
        Log.Once("audio-none", "audio: no output device, running silent");
        Console.Error.WriteLine("countalong: no sound output device; the game runs silent");
        return null;
    }

    // Runs on the device's thread for every mixed buffer.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void LimitMix(void* buffer, uint frames) => Limiter.Process(new Span<float>(buffer, (int)frames * 2));

    private static float ProbePan(AudioClip clip) => clip.kind == ClipKind.Speech ? LeftPan : RightPan;

    public int Play(AudioClip clip, bool loop, float volume)
    {
        bool stream = loop || clip.file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);
        return stream ? PlayStream(clip, loop, volume) : PlaySound(clip, volume);
    }

    private int PlaySound(AudioClip clip, float volume)
    {
        if (!_sounds.TryGetValue(clip.file, out var set))
        {
            var s = Raylib.LoadSound(clip.file);
            if (Raylib.IsSoundValid(s))
            {
                set = new SoundSet();
                set.Copies.Add(s);
                Array.Fill(set.Owner, -1);
            }
            else Log.Once("audio-load:" + clip.file, "audio clip cannot be played: " + clip.name);
            _sounds[clip.file] = set;
        }
        if (set == null) return -1;

        int copy = -1;
        for (int i = 0; i < set.Copies.Count; i++)
            if (!Raylib.IsSoundPlaying(set.Copies[i])) { copy = i; break; }
        if (copy < 0 && set.Copies.Count < CopiesPerClip)
        {
            set.Copies.Add(Raylib.LoadSoundAlias(set.Copies[0]));
            copy = set.Copies.Count - 1;
        }
        if (copy < 0)
        {
            // Every copy is busy: the one that started first gives way.
            copy = 0;
            for (int i = 1; i < set.Copies.Count; i++)
                if (set.Started[i] < set.Started[copy]) copy = i;
        }
        Release(set.Owner[copy]);
        var sound = set.Copies[copy];
        Raylib.SetSoundVolume(sound, volume);
        if (SplitProbe) Raylib.SetSoundPan(sound, ProbePan(clip));
        Raylib.PlaySound(sound);
        int v = NewVoice(VoiceKind.Sound, set, copy, null);
        set.Owner[copy] = v;
        set.Started[copy] = ++_playCount;
        return v;
    }

    private int PlayStream(AudioClip clip, bool loop, float volume)
    {
        if (!_streams.TryGetValue(clip.file, out var pool))
        {
            pool = new List<Stream>();
            _streams[clip.file] = pool;
        }
        Stream? s = null;
        foreach (var candidate in pool)
            if (candidate.Owner < 0) { s = candidate; break; }
        if (s == null)
        {
            var music = Raylib.LoadMusicStream(clip.file);
            if (!Raylib.IsMusicValid(music))
            {
                Log.Once("audio-load:" + clip.file, "audio clip cannot be played: " + clip.name);
                return -1;
            }
            s = new Stream { Music = music };
            pool.Add(s);
        }
        s.Music.Looping = loop;
        Raylib.SetMusicVolume(s.Music, volume);
        if (SplitProbe) Raylib.SetMusicPan(s.Music, ProbePan(clip));
        Raylib.SeekMusicStream(s.Music, 0);
        Raylib.PlayMusicStream(s.Music);
        int v = NewVoice(VoiceKind.Stream, null, 0, s);
        s.Owner = v;
        _playingStreams.Add(s);
        return v;
    }

    // A handle is a slot plus its generation, so that a stale handle never stops a newer sound.
    private int NewVoice(VoiceKind kind, SoundSet? set, int copy, Stream? stream)
    {
        if (_freeSlots.Count == 0) ReleaseOldest();
        int slot = _freeSlots.Pop();
        ref var v = ref _voices[slot];
        v.Live = true;
        v.Generation = (v.Generation + 1) & 0x1FFFFF;
        v.Kind = kind;
        v.Set = set;
        v.Copy = copy;
        v.Stream = stream;
        return v.Generation * MaxVoices + slot;
    }

    private void ReleaseOldest()
    {
        for (int slot = 0; slot < MaxVoices; slot++)
            if (_voices[slot].Live) { Stop(_voices[slot].Generation * MaxVoices + slot); return; }
    }

    public void Stop(int voice)
    {
        if (!IsLive(voice)) return;
        ref var v = ref _voices[voice % MaxVoices];
        if (v.Kind == VoiceKind.Sound) Raylib.StopSound(v.Set!.Copies[v.Copy]);
        else Raylib.StopMusicStream(v.Stream!.Music);
        Release(voice);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!IsLive(voice)) return;
        ref var v = ref _voices[voice % MaxVoices];
        if (v.Kind == VoiceKind.Sound) Raylib.SetSoundVolume(v.Set!.Copies[v.Copy], volume);
        else Raylib.SetMusicVolume(v.Stream!.Music, volume);
    }

    private bool IsLive(int voice) =>
        voice >= 0 && _voices[voice % MaxVoices].Live && _voices[voice % MaxVoices].Generation == voice / MaxVoices;

    private void Release(int voice)
    {
        if (!IsLive(voice)) return;
        int slot = voice % MaxVoices;
        ref var v = ref _voices[slot];
        v.Live = false;
        _freeSlots.Push(slot);
        if (v.Kind == VoiceKind.Sound) v.Set!.Owner[v.Copy] = -1;
        else
        {
            v.Stream!.Owner = -1;
            _playingStreams.Remove(v.Stream);
        }
        v.Set = null;
        v.Stream = null;
    }

    private int _frames;

    public void SetPaused(bool paused)
    {
        for (int slot = 0; slot < MaxVoices; slot++)
        {
            ref var v = ref _voices[slot];
            if (!v.Live) continue;
            if (v.Kind == VoiceKind.Sound)
            {
                if (paused) Raylib.PauseSound(v.Set!.Copies[v.Copy]);
                else Raylib.ResumeSound(v.Set!.Copies[v.Copy]);
            }
            else if (paused) Raylib.PauseMusicStream(v.Stream!.Music);
            else Raylib.ResumeMusicStream(v.Stream!.Music);
        }
    }

    public void Update()
    {
        // Now and then, free the handles of clips that have finished by themselves.
        if (++_frames % 60 == 0)
            for (int slot = 0; slot < MaxVoices; slot++)
            {
                ref var v = ref _voices[slot];
                if (v.Live && v.Kind == VoiceKind.Sound && !Raylib.IsSoundPlaying(v.Set!.Copies[v.Copy]))
                    Release(v.Generation * MaxVoices + slot);
            }
        for (int i = _playingStreams.Count - 1; i >= 0; i--)
        {
            var s = _playingStreams[i];
            Raylib.UpdateMusicStream(s.Music);
            if (!Raylib.IsMusicStreamPlaying(s.Music)) Release(s.Owner);
        }
    }

    public void Dispose()
    {
        foreach (var set in _sounds.Values)
        {
            if (set == null) continue;
            for (int i = set.Copies.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(set.Copies[i]);
            Raylib.UnloadSound(set.Copies[0]);
        }
        foreach (var pool in _streams.Values)
            foreach (var s in pool) Raylib.UnloadMusicStream(s.Music);
        _sounds.Clear();
        _streams.Clear();
        if (!SplitProbe) Raylib.DetachAudioMixedProcessor(&LimitMix);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// The Linux sound library prints every failed probe of a missing card on standard error (dozens of
/// lines on a machine without audio). Its error handler is process-wide, so a quiet one set here also
/// covers the copy the audio backend opens.
/// </summary>
internal static unsafe class QuietSoundSystem
{
    private static bool _done;

    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set)(&Ignore);
    }

    // Declared without the trailing variable arguments, which it never reads; the calling convention allows that.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* format) { }
}
