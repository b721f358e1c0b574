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

/// <summary>One play event, kept for tests and diagnostics.</summary>
public readonly record struct PlayRecord(double time, string clip, string source, bool oneShot);

/// <summary>
/// Playback bookkeeping for every audio source. Whether a clip is still playing is decided by its length
/// and game time, the same with or without a sound device; the backend only makes it audible.
/// </summary>
public sealed class AudioSystem
{
    private readonly Runtime _rt;
    private readonly PlayRecord[] _ring = new PlayRecord[512];
    private int _ringCount, _ringStart;

    internal AudioSystem(Runtime rt) { _rt = rt; }

    public IAudioBackend? Backend { get; set; }
    public float MasterVolume { get; set; } = 1f;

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

    internal int BackendPlay(AudioClip clip, bool loop, float volume)
    {
        var b = Backend;
        if (b == null) return -1;
        try { return b.Play(clip, loop, volume * MasterVolume); }
        catch (Exception e) { Log.Once("audio-play-failed", "audio output failed: " + e.Message); return -1; }
    }

    internal void BackendSetVolume(int voice, float volume)
    {
        try { Backend?.SetVolume(voice, volume * MasterVolume); } catch (Exception) { }
    }

    internal void BackendStop(int voice)
    {
        if (voice < 0) return;
        try { Backend?.Stop(voice); } catch (Exception) { }
    }

    /// <summary>Game time stands still meanwhile, so what is playing by the clip lengths stays the same.</summary>
    internal void SetPaused(bool paused)
    {
        try { Backend?.SetPaused(paused); }
        catch (Exception e) { Log.Once("audio-pause-failed", "audio output failed: " + e.Message); }
    }

    internal void EndFrame()
    {
        try { Backend?.Update(); }
        catch (Exception e) { Log.Once("audio-update-failed", "audio output failed: " + e.Message); }
    }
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
            if (_voice >= 0 && isPlaying) Sys?.BackendSetVolume(_voice, v);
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
        _voice = sys.BackendPlay(_clip, loop, volume);
        sys.Record(_clip, this, false);
    }

    /// <summary>Silences the source: its assigned clip and its one-shots.</summary>
    public void Stop()
    {
        _playing = false;
        StopVoice();
        var sys = Sys;
        foreach (var (voice, _) in _shots) if (voice >= 0) sys?.BackendStop(voice);
        _shots.Clear();
    }

    private void StopVoice()
    {
        if (_voice >= 0) Sys?.BackendStop(_voice);
        _voice = -1;
    }

    /// <summary>Plays a clip over whatever is playing, without changing the assigned clip.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        var sys = Sys;
        if (sys == null || oneShot == null) return;
        int v = sys.BackendPlay(oneShot, false, volume * volumeScale);
        for (int i = _shots.Count - 1; i >= 0; i--) if (_shots[i].until < sys.Now) _shots.RemoveAt(i);
        _shots.Add((v, sys.Now + oneShot.length));
        sys.Record(oneShot, this, true);
    }

    public override void OnDisable() => StopSounds();

    public override void OnDestroy() => StopSounds();

    private void StopSounds() => Stop();
}
