using CountAlong.Engine;
using CountAlong.Game.Interaction;
using CountAlong.Game.Language;

namespace CountAlong.Tests.Progression;

/// <summary>Fresh runs on the fixture assets of this folder, with the game's process-wide state reset.</summary>
public abstract class ProgressionTest
{
    public static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Progression");

    protected ProgressionTest()
    {
        NumsTypeController.ResetState();
        BackAudioController.ResetState();
    }

    /// <summary>A runtime with nothing loaded, reading assets from the fixtures.</summary>
    protected static Runtime NewRun(DateTime? now = null)
    {
        var rt = Harness.New(now);
        Assets.Root = FixtureRoot;
        return rt;
    }

    /// <summary>A runtime whose first scene is <paramref name="build"/>, with the fixtures in place before it wakes.</summary>
    protected static Runtime SceneRun(Action<Scene> build, DateTime? now = null) =>
        Harness.WithScene(scene =>
        {
            Assets.Root = FixtureRoot;
            build(scene);
        }, now);

    /// <summary>The clips played so far as (time, path, source) with times rounded to milliseconds.</summary>
    protected static List<(double at, string clip, string source)> Plays(Runtime rt) =>
        rt.Audio.History.Select(p => (Math.Round(p.time, 3), p.clip, p.source)).ToList();

    /// <summary>Path of a sprite relative to the asset root, without extension ("Images/count/objects/cat2/1").</summary>
    protected static string PathOf(Sprite s)
    {
        var rel = Path.GetRelativePath(Assets.Root, s.textureFile).Replace('\\', '/');
        return rel[..rel.LastIndexOf('.')];
    }
}

/// <summary>A sound output that remembers which voices were started and stopped, so tests can hear cut-offs.</summary>
public sealed class RecordingBackend : IAudioBackend
{
    private readonly Runtime _rt;
    private int _next;
    public readonly List<(int voice, string clip, double at)> Started = new();
    public readonly Dictionary<int, double> StoppedAt = new();
    public readonly Dictionary<int, float> Volume = new();

    public RecordingBackend(Runtime rt)
    {
        _rt = rt;
        rt.Audio.Backend = this;
    }

    public int Play(AudioClip clip, bool loop, float volume)
    {
        int v = ++_next;
        Started.Add((v, clip.name, _rt.Clock.time));
        Volume[v] = volume;
        return v;
    }

    public void Stop(int voice) => StoppedAt.TryAdd(voice, _rt.Clock.time);
    public void SetVolume(int voice, float volume) => Volume[voice] = volume;
    public void Update() { }
    /// <summary>Each pause (true) and resume (false) of the output, in order.</summary>
    public readonly List<bool> Pauses = new();
    public void SetPaused(bool paused) => Pauses.Add(paused);

    public int VoiceOf(string clip) => Started.Single(s => s.clip == clip).voice;

    /// <summary>Whether the voice was cut off (stopped before its clip's own end).</summary>
    public bool WasStopped(int voice) => StoppedAt.ContainsKey(voice);
}
