/*
 * Fixes the order and timing of component callbacks, delayed destruction, sequences, repeated
 * calls, scene changes and the shared random generator. Small private components record what
 * happens to them, and the tests advance the runtime with Step for whole frames or Run for
 * seconds, then read those records. Destroy and LoadScene take effect only as a frame finishes, so
 * several tests check the state both before and after a step.
 */
using System.Collections;
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Engine;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        private void Rec(string s) => Calls.Add(s);
        public override void Awake() => Rec("created");
        public override void Start() => Rec("start");
        public override void Update() => Rec("frame");
        public override void FixedUpdate() => Rec("physics");
        public override void OnDestroy() => Rec("destroyed");
    }

    /// <summary>
    /// Makes its recorder during Update, so that object is born in the middle of a frame and not at
    /// scene load.
    /// </summary>
    private sealed class Spawner : Component
    {
        public Recorder? Made;
        public override void Update()
        {
            if (Made != null) return;
            Made = new GameObject("late").AddComponent<Recorder>();
        }
    }

    /// <summary>
    /// Merges equal neighbours: created, start, frame, frame, destroyed becomes created, start,
    /// frame, destroyed. A callback out of order still shows, because only adjacent repeats are
    /// dropped.
    /// </summary>
    private static List<string> Collapse(List<string> calls)
    {
        var r = new List<string>();
        foreach (var c in calls) if (r.Count == 0 || r[^1] != c) r.Add(c);
        return r;
    }

    [Fact]
    public void Objects_at_load_and_made_in_a_frame_follow_the_same_order()
    {
        Recorder? atLoad = null;
        Spawner? spawner = null;
        var rt = Harness.WithScene(_ =>
        {
            atLoad = new GameObject("atLoad").AddComponent<Recorder>();
            spawner = new GameObject("spawner").AddComponent<Spawner>();
        });
        // Awake runs while the scene is being built; Start waits for the first frame.
        Assert.Equal(new[] { "created" }, atLoad!.Calls);
        rt.Step(3);
        var late = spawner!.Made!;
        Assert.Equal("created", late.Calls[0]);
        GameObject.Destroy(atLoad.gameObject);
        GameObject.Destroy(late.gameObject);
        // Destroy has only been requested here; OnDestroy comes with the next step.
        Assert.DoesNotContain("destroyed", atLoad.Calls);
        rt.Step();
        foreach (var r in new[] { atLoad, late })
        {
            // Physics steps are left out because they can fall between frames and would split the
            // run of frame entries. Their order relative to start is checked separately below.
            var seq = Collapse(r.Calls.Where(c => c != "physics").ToList());
            Assert.Equal(new[] { "created", "start", "frame", "destroyed" }, seq);
            Assert.Contains("physics", r.Calls);
            Assert.True(r.Calls.IndexOf("start") < r.Calls.IndexOf("physics"));
        }
        // Destroyed at the end of the frame: that frame's step still ran, no later one.
        int frames = atLoad.Calls.Count(c => c == "frame");
        // Two further frames must leave the count unchanged, which shows that no Update reaches a
        // destroyed component.
        rt.Step(2);
        Assert.Equal(frames, atLoad.Calls.Count(c => c == "frame"));
    }

    [Fact]
    public void Delayed_destroy_happens_after_five_seconds()
    {
        Recorder? r = null;
        var rt = Harness.WithScene(_ => r = new GameObject("x").AddComponent<Recorder>());
        rt.Step();
        GameObject.Destroy(r!.gameObject, 5f);
        // 4.9 s and then 0.2 s more put the checks at 4.9 and 5.1 s, on either side of the 5 s
        // delay.
        rt.Run(4.9);
        Assert.False(r.gameObject.isDestroyed);
        rt.Run(0.2);
        Assert.True(r.gameObject.isDestroyed);
        Assert.Equal("destroyed", r.Calls[^1]);
    }

    [Fact]
    public void Exception_in_a_component_is_logged_and_frames_go_on()
    {
        var rt = Harness.WithScene(_ =>
        {
            new GameObject("bad").AddComponent<Thrower>();
            new GameObject("good").AddComponent<Recorder>();
        });
        rt.Step(3);
        // One throw in each of three frames: the component is still updated after it has thrown.
        Assert.Equal(3, rt.ExceptionCount);
        Assert.Contains(Log.Lines, l => l.Contains("boom") && l.Contains(nameof(Thrower)));
        // The other component still gets all three frames, so a throw does not cut the frame short
        // for the rest.
        var good = GameObject.Find("good")!.GetComponent<Recorder>()!;
        Assert.Equal(3, good.Calls.Count(c => c == "frame"));
    }

    private sealed class Thrower : Component
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Sequencer : Component
    {
        public readonly List<(string what, int frame, double time)> Marks = new();
        public IEnumerator WaitHalf()
        {
            Marks.Add(("begin", Time.frameCount, Time.timeAsDouble));
            yield return new WaitForSeconds(0.5f);
            Marks.Add(("half", Time.frameCount, Time.timeAsDouble));
            yield return new WaitForSeconds(0f);
            Marks.Add(("zero", Time.frameCount, Time.timeAsDouble));
            yield return null;
            Marks.Add(("next", Time.frameCount, Time.timeAsDouble));
            // This wait outlasts the first second of the test, so the sequence is still pending
            // when its object is deactivated.
            yield return new WaitForSeconds(100f);
            Marks.Add(("never", Time.frameCount, Time.timeAsDouble));
        }
    }

    [Fact]
    public void Sequences_resume_at_or_after_their_wait_and_end_with_their_object()
    {
        Sequencer? s = null;
        var rt = Harness.WithScene(_ => s = new GameObject("seq").AddComponent<Sequencer>());
        rt.Step();
        s!.StartCoroutine(s.WaitHalf());
        // StartCoroutine runs the body up to its first yield at once, so the first mark exists
        // before any further step.
        Assert.Single(s.Marks);
        var begin = s.Marks[0];
        rt.Run(1.0);
        var half = s.Marks.Single(m => m.what == "half");
        // The small tolerance absorbs rounding in the summed frame times. With the next check, the
        // wait may never end early and must end less than one frame late.
        Assert.True(half.time - begin.time >= 0.5 - 1e-6);
        Assert.True(half.time - begin.time < 0.5 + Harness.Frame);
        // A wait of zero seconds still costs one frame, the same as yielding null.
        Assert.Equal(half.frame + 1, s.Marks.Single(m => m.what == "zero").frame);
        Assert.Equal(half.frame + 2, s.Marks.Single(m => m.what == "next").frame);
        // Going inactive ends the sequence for good. The 200 s that follow would easily pass the
        // 100 s wait if it were still alive.
        s.gameObject.SetActive(false);
        s.gameObject.SetActive(true);
        rt.Run(200);
        Assert.DoesNotContain(s.Marks, m => m.what == "never");
    }

    private sealed class Repeater : Component
    {
        public readonly List<double> Fired = new();
        public RepeatHandle? Handle;
        public override void Start() => Handle = InvokeRepeating(() => Fired.Add(Time.timeAsDouble), 0f, 8f);
    }

    [Fact]
    public void Repeated_step_fires_every_interval_until_cancelled()
    {
        Repeater? r = null;
        var rt = Harness.WithScene(_ => r = new GameObject("rep").AddComponent<Repeater>());
        rt.Run(17);
        // With no initial delay and an interval of 8 s, firings fall near 0, 8 and 16 s, which
        // makes three within 17 s.
        Assert.Equal(3, r!.Fired.Count);
        double t0 = r.Fired[0];
        Assert.Equal(8, r.Fired[1] - t0, 1);
        Assert.Equal(16, r.Fired[2] - t0, 1);
        r.Handle!.Cancel();
        // From 17 s to 37 s the firings due near 24 and 32 s would show up if cancelling had no
        // effect.
        rt.Run(20);
        Assert.Equal(3, r.Fired.Count);
    }

    [Fact]
    public void Scene_change_happens_after_the_frame_and_survivors_stay()
    {
        SceneRegistry.Register("SecondForTest", _ => new GameObject("inSecond"));
        GameObject? keep = null;
        var rt = Harness.WithScene(_ =>
        {
            keep = new GameObject("keeper");
            GameObject.DontDestroyOnLoad(keep);
            new GameObject("inFirst");
        });
        rt.Step();
        rt.Scenes.LoadScene("SecondForTest");
        // LoadScene only notes the request, so the old scene's objects can still be found until
        // the step completes.
        Assert.NotNull(GameObject.Find("inFirst"));
        rt.Step();
        Assert.Null(GameObject.Find("inFirst"));
        Assert.NotNull(GameObject.Find("inSecond"));
        Assert.Same(keep, GameObject.Find("keeper"));

        // An unregistered name is logged and leaves the active scene as it was, without throwing.
        rt.Scenes.LoadScene("NoSuchScene");
        rt.Step();
        Assert.Contains("Scene not registered: NoSuchScene", Log.Lines);
        Assert.Equal("SecondForTest", rt.Scenes.ActiveScene.name);
    }

    [Fact]
    public void Shared_random_is_deterministic_and_respects_range_ends()
    {
        Rand.InitState(42);
        var a = Enumerable.Range(0, 50).Select(_ => Rand.Range(0, 1000)).ToArray();
        Rand.InitState(42);
        var b = Enumerable.Range(0, 50).Select(_ => Rand.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        Rand.InitState(7);
        // The integer range leaves out its upper end, so Range(1, 4) gives 1, 2 and 3 but not 4.
        var ints = Enumerable.Range(0, 20000).Select(_ => Rand.Range(1, 4)).ToHashSet();
        Assert.Equal(new HashSet<int> { 1, 2, 3 }, ints);
        bool sawMin = false, sawMax = false;
        // The float range includes both ends. About four million floats lie between 2 and 3, so
        // hitting an end exactly is rare; the high limit allows for that, and the loop stops once
        // both have been seen.
        for (int i = 0; i < 20_000_000 && !(sawMin && sawMax); i++)
        {
            float f = Rand.Range(2f, 3f);
            Assert.InRange(f, 2f, 3f);
            sawMin |= f == 2f;
            sawMax |= f == 3f;
        }
        Assert.True(sawMin && sawMax);
    }
}
