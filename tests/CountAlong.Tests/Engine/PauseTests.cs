using System.Collections;
using CountAlong.Engine;
using CountAlong.Game.Progression;
using CountAlong.Tests.Progression;
using Xunit;

namespace CountAlong.Tests.Engine;

/// <summary>A paused run (its window lost the focus) stands still: time, bar, sequences, timers and sounds.</summary>
public class PauseTests : ProgressionTest
{
    private sealed class Ticker : Component
    {
        public int waited, repeated;

        public override void Start()
        {
            StartCoroutine(Count());
            InvokeRepeating(() => repeated++, 0.5f, 0.5f);
        }

        private IEnumerator Count()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.5f);
                waited++;
            }
        }
    }

    [Fact]
    public void A_paused_run_keeps_its_timer_bar_sequences_and_sounds_where_they_were_until_it_resumes()
    {
        GameTimeProgrssBar? bar = null;
        Ticker? ticker = null;
        Image? fill = null;
        AudioSource? source = null;
        var rt = SceneRun(_ =>
        {
            var go = new GameObject("TimeBar");
            fill = go.AddComponent<Image>();
            fill.fillAmount = 0;
            source = go.AddComponent<AudioSource>();
            bar = go.AddComponent<GameTimeProgrssBar>();
            bar.audioClip1 = Assets.Load<AudioClip>("sounds/warning/tick1");
            bar.audioClip2 = Assets.Load<AudioClip>("sounds/warning/tick2");
            // Warns after 2.1 s, so the warning loops while the run is paused.
            bar.speed = 1f / 3f;
            ticker = new GameObject("Ticker").AddComponent<Ticker>();
        });
        var output = new RecordingBackend(rt);
        rt.Run(2.5);
        Assert.True(source!.isPlaying);
        var before = (rt.Clock.time, fill!.fillAmount, ticker!.waited, ticker.repeated, source.time);

        rt.SetPaused(true);
        for (int i = 0; i < 600; i++) rt.Frame(Harness.Frame);
        rt.Run(5); // returns at once: game time does not pass
        Assert.Equal(before, (rt.Clock.time, fill.fillAmount, ticker.waited, ticker.repeated, source.time));
        Assert.Equal(new[] { true }, output.Pauses);
        Assert.Empty(output.StoppedAt);

        rt.SetPaused(false);
        rt.Run(1);
        Assert.Equal(new[] { true, false }, output.Pauses);
        Assert.True(fill.fillAmount > before.fillAmount);
        Assert.Equal(before.waited + 2, ticker.waited);
        Assert.Equal(before.repeated + 2, ticker.repeated);
        // The first warning went on from where it was, without being started again, and the second came at its time.
        Assert.Equal(new[] { "sounds/warning/tick1", "sounds/warning/tick2" }, output.Started.Select(s => s.clip));
        Assert.Equal(2.7, output.Started[1].at, 1);
        Assert.Equal(new[] { "paused", "resumed" }, Log.Lines.Where(l => l is "paused" or "resumed"));
    }
}
