namespace CountAlong.Engine;

/// <summary>What the host's sound output does; the engine keeps timing itself.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip; returns a voice handle (or -1 when it cannot play).</summary>
    int Play(AudioClip clip, bool loop, float volume);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Called once per frame on the main thread (streams music).</summary>
    void Update();
    /// <summary>Holds every sound where it is, or lets them all go on.</summary>
    void SetPaused(bool paused) { }
}

/// <summary>What a clip is to the mix: speech stays on top, effects and music make room for it.</summary>
public enum ClipKind { Effect, Speech, Music }

/// <summary>One play event, kept for tests and diagnostics.</summary>
public readonly record struct PlayRecord(double time, string clip, string source, bool oneShot);

/// <summary>
/// Playback bookkeeping for every audio source. Whether a clip is still playing is decided by its length
/// and game time, the same with or without a sound device; the backend only makes it audible.
/// The mix is decided here too: each voice plays at its source's volume times its clip's level, the
/// listener's volume for its kind, and, for effects and music, the duck while speech plays.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>How far effects and music sink under speech.</summary>
    public const float DuckGain = 0.316f; // -10 dB
    /// <summary>Seconds for the duck to go down, and to come back once speech ends.</summary>
    public const float DuckAttack = 0.05f, DuckRelease = 0.35f;

    private const int MaxTracks = 256;

    private struct Track
    {
        public bool Live;
        public int Generation;
        public int BackendVoice;
        public ClipKind Kind;
        public float Volume;
        public float ClipGain;
        public double Until;
    }

    private readonly Runtime _rt;
    private readonly PlayRecord[] _ring = new PlayRecord[512];
    private int _ringCount, _ringStart;
    private readonly Track[] _tracks = new Track[MaxTracks];
    private readonly int[] _free = new int[MaxTracks];
    private int _freeCount;
    private float _duck = 1f, _musicVolume = 1f, _soundVolume = 1f, _masterVolume = 1f;
    private bool _levelsChanged;
    private double _lastFrame;

    internal AudioSystem(Runtime rt)
    {
        _rt = rt;
        for (int i = 0; i < MaxTracks; i++) _free[i] = MaxTracks - 1 - i;
        _freeCount = MaxTracks;
    }

    public IAudioBackend? Backend { get; set; }

    public float MasterVolume { get => _masterVolume; set => SetLevel(ref _masterVolume, value); }
    /// <summary>The listener's music volume, 0..1.</summary>
    public float MusicVolume { get => _musicVolume; set => SetLevel(ref _musicVolume, value); }
    /// <summary>The listener's volume of speech and effects, 0..1.</summary>
    public float SoundVolume { get => _soundVolume; set => SetLevel(ref _soundVolume, value); }

    /// <summary>The gain effects and music play at now: 1, or down to <see cref="DuckGain"/> while speech plays.</summary>
    public float Duck => _duck;

    /// <summary>Whether a speech clip is sounding.</summary>
    public bool SpeechPlaying
    {
        get
        {
            double now = Now;
            for (int i = 0; i < MaxTracks; i++)
                if (_tracks[i].Live && _tracks[i].Kind == ClipKind.Speech && _tracks[i].Until > now) return true;
            return false;
        }
    }

    /// <summary>The last plays, oldest first (at most 512).</summary>
    public IReadOnlyList<PlayRecord> History
    {
        get
        {
            var list = new PlayRecord[_ringCount];
            for (int i = 0; i < _ringCount; i++) list[i] = _ring[(_ringStart + i) % _ring.Length];
            return list;
        }
    }

    public void ClearHistory() { _ringCount = 0; _ringStart = 0; }

    internal double Now => _rt.Clock.time;

    internal void Record(AudioClip clip, AudioSource src, bool oneShot)
    {
        var r = new PlayRecord(_rt.Clock.time, clip.name, src._gameObject?.name ?? "", oneShot);
        if (_ringCount < _ring.Length) _ring[(_ringStart + _ringCount++) % _ring.Length] = r;
        else { _ring[_ringStart] = r; _ringStart = (_ringStart + 1) % _ring.Length; }
    }

    /// <summary>The level a voice of this kind, at this source volume and clip gain, is sent at now.</summary>
    public float LevelOf(ClipKind kind, float volume, float clipGain)
    {
        float listener = kind == ClipKind.Music ? _musicVolume : _soundVolume;
        float duck = kind == ClipKind.Speech ? 1f : _duck;
        return volume * clipGain * listener * duck * _masterVolume;
    }

    /// <summary>Starts a clip on the backend and tracks it for the mix; returns a handle (never the backend's own).</summary>
    internal int Play(AudioClip clip, bool loop, float volume)
    {
        int slot = NewTrack();
        ref var t = ref _tracks[slot];
        t.Kind = clip.kind;
        t.Volume = volume;
        t.ClipGain = clip.gain;
        t.Until = loop ? double.PositiveInfinity : Now + clip.length;
        t.BackendVoice = -1;
        var b = Backend;
        if (b != null)
        {
            try { t.BackendVoice = b.Play(clip, loop, LevelOf(t.Kind, t.Volume, t.ClipGain)); }
            catch (Exception e) { Log.Once("audio-play-failed", "audio output failed: " + e.Message); }
        }
        return t.Generation * MaxTracks + slot;
    }

    internal void SetVolume(int handle, float volume)
    {
        if (!IsLive(handle)) return;
        ref var t = ref _tracks[handle % MaxTracks];
        t.Volume = volume;
        Send(ref t);
    }

    internal void Stop(int handle)
    {
        if (!IsLive(handle)) return;
        ref var t = ref _tracks[handle % MaxTracks];
        if (t.BackendVoice >= 0)
        {
            try { Backend?.Stop(t.BackendVoice); } catch (Exception) { }
        }
        Free(handle % MaxTracks);
    }

    /// <summary>Game time stands still meanwhile, so what is playing by the clip lengths stays the same.</summary>
    internal void SetPaused(bool paused)
    {
        try { Backend?.SetPaused(paused); }
        catch (Exception e) { Log.Once("audio-pause-failed", "audio output failed: " + e.Message); }
    }

    internal void EndFrame()
    {
        double now = Now;
        float dt = (float)Math.Max(0, now - _lastFrame);
        _lastFrame = now;
        bool speech = false;
        for (int i = 0; i < MaxTracks; i++)
        {
            ref var t = ref _tracks[i];
            if (!t.Live) continue;
            if (t.Until <= now) Free(i);
            else if (t.Kind == ClipKind.Speech) speech = true;
        }
        float before = _duck;
        _duck = NextDuck(_duck, speech, dt);
        if (_duck != before || _levelsChanged)
        {
            bool all = _levelsChanged;
            _levelsChanged = false;
            for (int i = 0; i < MaxTracks; i++)
                if (_tracks[i].Live && (all || _tracks[i].Kind != ClipKind.Speech)) Send(ref _tracks[i]);
        }
        try { Backend?.Update(); }
        catch (Exception e) { Log.Once("audio-update-failed", "audio output failed: " + e.Message); }
    }

    /// <summary>
    /// One frame of the duck: a short ramp down when speech starts (a jump would click) and a slower
    /// one back up, so that a pause between two spoken clips does not pump the music.
    /// </summary>
    public static float NextDuck(float duck, bool speech, float dt)
    {
        if (speech) return Math.Max(DuckGain, duck - (1f - DuckGain) * dt / DuckAttack);
        return Math.Min(1f, duck + (1f - DuckGain) * dt / DuckRelease);
    }

    private void Send(ref Track t)
    {
        if (t.BackendVoice < 0) return;
        try { Backend?.SetVolume(t.BackendVoice, LevelOf(t.Kind, t.Volume, t.ClipGain)); } catch (Exception) { }
    }

    private void SetLevel(ref float field, float value)
    {
        float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
        if (v == field) return;
        field = v;
        _levelsChanged = true;
    }

    private int NewTrack()
    {
        if (_freeCount == 0)
        {
            // Every track is busy: the one that ends first gives way.
            int soonest = 0;
            for (int i = 1; i < MaxTracks; i++) if (_tracks[i].Until < _tracks[soonest].Until) soonest = i;
            Stop(_tracks[soonest].Generation * MaxTracks + soonest);
        }
        int slot = _free[--_freeCount];
        ref var t = ref _tracks[slot];
        t.Live = true;
        t.Generation = (t.Generation + 1) & 0x3FFFFF;
        return slot;
    }

    private void Free(int slot)
    {
        _tracks[slot].Live = false;
        _free[_freeCount++] = slot;
    }

    private bool IsLive(int handle) =>
        handle >= 0 && _tracks[handle % MaxTracks].Live && _tracks[handle % MaxTracks].Generation == handle / MaxTracks;
}

/// <summary>An object's sound player: one assigned clip (play, stop, loop) plus overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private double _startedAt = double.NegativeInfinity;
    private bool _playing;
    private int _voice = -1;
    private readonly List<(int voice, double until)> _shots = new();

    public bool loop;
    public bool playOnAwake;
    private float _volume = 1f;

    /// <summary>0..1; a change reaches the assigned clip while it plays.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            if (_voice >= 0 && isPlaying) Sys?.SetVolume(_voice, v);
        }
    }

    public AudioClip? clip
    {
        get => _clip;
        set => _clip = value;
    }

    private AudioSystem? Sys => Runtime.Current?.Audio;

    public override void Start()
    {
        if (playOnAwake && _clip != null) Play();
    }

    /// <summary>Whether the assigned clip is playing (one-shots do not count).</summary>
    public bool isPlaying
    {
        get
        {
            var sys = Sys;
            if (sys == null || !_playing || _clip == null) return false;
            if (loop) return true;
            if (sys.Now - _startedAt >= _clip.length) { _playing = false; return false; }
            return true;
        }
    }

    /// <summary>Seconds into the assigned clip.</summary>
    public float time
    {
        get
        {
            if (!isPlaying || _clip == null || Sys == null) return 0f;
            double t = Sys.Now - _startedAt;
            return (float)(loop && _clip.length > 0 ? t % _clip.length : t);
        }
    }

    public void Play()
    {
        var sys = Sys;
        if (sys == null || _clip == null) return;
        StopVoice();
        _playing = true;
        _startedAt = sys.Now;
        _voice = sys.Play(_clip, loop, volume);
        sys.Record(_clip, this, false);
    }

    /// <summary>Silences the source: its assigned clip and its one-shots.</summary>
    public void Stop()
    {
        _playing = false;
        StopVoice();
        var sys = Sys;
        foreach (var (voice, _) in _shots) sys?.Stop(voice);
        _shots.Clear();
    }

    private void StopVoice()
    {
        if (_voice >= 0) Sys?.Stop(_voice);
        _voice = -1;
    }

    /// <summary>Plays a clip over whatever is playing, without changing the assigned clip.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        var sys = Sys;
        if (sys == null || oneShot == null) return;
        int v = sys.Play(oneShot, false, volume * volumeScale);
        for (int i = _shots.Count - 1; i >= 0; i--) if (_shots[i].until < sys.Now) _shots.RemoveAt(i);
        _shots.Add((v, sys.Now + oneShot.length));
        sys.Record(oneShot, this, true);
    }

    public override void OnDisable() => StopSounds();

    public override void OnDestroy() => StopSounds();

    private void StopSounds() => Stop();
}
