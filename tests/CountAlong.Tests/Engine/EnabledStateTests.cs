/*
 * Pins down which callbacks, sequences and timed calls go on while a component is disabled or its
 * object inactive, and which come back afterwards. A probe counts each kind of work; the theory
 * takes counts at 0.2 s, changes the state, and compares at 1.0 s and 1.5 s. A separate test
 * changes engine-wide static settings and checks that creating a new runtime resets them.
 */
using System.Collections;
using System.Numerics;
using CountAlong.Engine;
using Xunit;
using Phys = CountAlong.Engine.Physics;

namespace CountAlong.Tests.Engine;

/// <summary>What keeps running for a component that is disabled, or whose object is inactive.</summary>
public class EnabledStateTests
{
    private sealed class Probe : Component
    {
        public int frames, physics, sequenceSteps, repeats;
        public double? oneShotAt;

        public override void Start()
        {
            StartCoroutine(Count());
            Invoke(() => oneShotAt = Time.timeAsDouble, 0.5f);
            InvokeRepeating(() => repeats++, 0.1f, 0.1f);
        }

        private IEnumerator Count()
        {
            while (true)
            {
                sequenceSteps++;
                yield return null;
            }
        }

        public override void Update() => frames++;
        public override void FixedUpdate() => physics++;
    }

    public enum State { EnabledAndActive, Disabled, ObjectInactive }

    /// <summary>
    /// A probe starts its sequence, a 0.5 s one-shot and a 0.1 s repeated step, is put in
    /// <paramref name="state"/> at 0.2 s, kept so until 1.0 s, then set back and run to 1.5 s.
    /// </summary>
    [Theory]
    // state               frames  physics  seq. after 0.2 s  repeats 0.2-1.0  one-shot at  seq. resumes
    [InlineData(State.EnabledAndActive, true, true, true, 8, 0.5, true)]
    [InlineData(State.Disabled, false, false, true, 8, 0.5, true)]
    [InlineData(State.ObjectInactive, false, false, false, 0, 1.0, false)]
    public void Runs_while_in_state(State state, bool framesRun, bool physicsRuns, bool sequenceRuns, int repeatsInState, double oneShotAt, bool sequenceAfter)
    {
        Probe? p = null;
        var rt = Harness.WithScene(_ => p = new GameObject("probe").AddComponent<Probe>());
        rt.Run(0.2);
        // These counts at 0.2 s are the baseline, so work done before the state change does not
        // affect the result.
        int frames = p!.frames, physics = p.physics, seq = p.sequenceSteps, repeats = p.repeats;
        Set(p, state, on: false);
        rt.Run(0.8);
        Assert.Equal(framesRun, p.frames > frames);
        Assert.Equal(physicsRuns, p.physics > physics);
        Assert.Equal(sequenceRuns, p.sequenceSteps > seq);
        // 0.8 s at one firing per 0.1 s gives 8; one more is allowed because a firing may fall
        // right on the edge of the window.
        Assert.InRange(p.repeats - repeats, repeatsInState, repeatsInState + 1);
        // An active object has fired its one-shot at 0.5 s by now. On an inactive object it is
        // held back, so nothing may have been recorded yet.
        if (oneShotAt < 1.0) Assert.Equal(oneShotAt, p.oneShotAt!.Value, 1);
        else Assert.Null(p.oneShotAt);

        seq = p.sequenceSteps;
        repeats = p.repeats;
        Set(p, state, on: true);
        rt.Run(0.5);
        // For the inactive object the overdue call fires once the object is active again, at about
        // 1.0 s, and not 0.5 s later.
        Assert.Equal(oneShotAt, p.oneShotAt!.Value, 1);
        // Deactivation ended the sequence, and reactivation does not restart it.
        Assert.Equal(sequenceAfter, p.sequenceSteps > seq);
        // 0.5 s gives 5 firings, or 4 if one falls on the edge; the 8 missed while inactive are
        // not made up.
        Assert.InRange(p.repeats - repeats, 4, 5);
        Assert.True(p.frames > frames && p.physics > physics);
    }

    private static void Set(Probe p, State state, bool on)
    {
        // EnabledAndActive matches neither condition, so that case runs undisturbed as the
        // control.
        if (state == State.Disabled) p.enabled = on;
        if (state == State.ObjectInactive) p.gameObject.SetActive(on);
    }

    [Fact]
    public void A_new_runtime_has_the_defaults_back()
    {
        var rt = Harness.WithScene(_ =>
        {
            Phys.gravity = new Vector3(0, -30, 0);
            Physics2D.gravity = new Vector2(1, 2);
            RenderSettings.ambientLight = Color.white;
            Rand.InitState(42);
            Canvas.Create();
        });
        rt.Step();
        // Seeding again here makes the four draws the start of the sequence for 42, whatever the
        // step before may have drawn.
        Rand.InitState(42);
        var seeded = Enumerable.Range(0, 4).Select(_ => Rand.Range(0, 1_000_000)).ToArray();

        var fresh = Harness.New();
        Assert.Equal(Phys.DefaultGravity, Phys.gravity);
        Assert.Equal(Physics2D.DefaultGravity, Physics2D.gravity);
        Assert.Equal(RenderSettings.DefaultAmbientLight, RenderSettings.ambientLight);
        Assert.NotEqual(seeded, Enumerable.Range(0, 4).Select(_ => Rand.Range(0, 1_000_000)).ToArray());
        var roots = new List<Canvas>();
        // The canvas created in the first scene must not remain among the roots of the new
        // runtime.
        Canvas.CollectRoots(roots);
        Assert.Empty(roots);
        Assert.Null(Camera.main);
    }
}
