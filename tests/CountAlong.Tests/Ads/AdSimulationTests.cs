/*
 * Tests the simulated ad networks directly, without the game's ad script. Each test starts with
 * Harness.New, which puts the static AdSimulation state back to its defaults, then queues loads
 * and moves time on with rt.Run. Callbacks are counted around the delay, since a load answers only
 * when simulated time reaches it.
 */
using CountAlong.Engine;
using CountAlong.Engine.Ads;
using Xunit;

namespace CountAlong.Tests.Ads;

public class AdSimulationTests
{
    /// <summary>
    /// Of 200 loads at rate 0.25 about 50 should fill; 30 to 70 leaves over three standard
    /// deviations (about 6 each) on either side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(0.25f, 30, 70)]
    [InlineData(1f, 200, 200)]
    public void Loads_answer_after_the_delay_and_fill_at_the_configured_rate(float fill, int least, int most)
    {
        var rt = Harness.New();
        Rand.InitState(7);
        AdSimulation.Configure(new SimulatedNetwork("P") { loadDelaySeconds = 0.5f, fillRate = fill }, null);
        int loaded = 0, failed = 0;
        var ads = new List<InterstitialAd>();
        for (int i = 0; i < 200; i++)
        {
            var ad = new InterstitialAd("unit");
            ad.OnAdLoaded += (_, _) => loaded++;
            ad.OnAdFailedToLoad += (_, e) => { failed++; Assert.Equal("No fill", e.Message); };
            ad.LoadAd(new AdRequest.Builder().Build());
            ads.Add(ad);
        }
        rt.Run(0.45);
        Assert.Equal(0, loaded + failed);
        rt.Run(0.1);
        Assert.Equal(200, loaded + failed);
        Assert.InRange(loaded, least, most);
        Assert.Equal(loaded, ads.Count(a => a.IsLoaded()));
    }

    [Fact]
    public void A_destroyed_ad_reports_nothing_and_a_shown_one_is_spent()
    {
        var rt = Harness.New();
        var gone = new InterstitialAd("unit");
        var kept = new InterstitialAd("unit");
        int events = 0;
        gone.OnAdLoaded += (_, _) => events++;
        gone.LoadAd(new AdRequest.Builder().Build());
        kept.LoadAd(new AdRequest.Builder().Build());
        gone.Destroy();
        // The default delay is 1 s, so gone's answer would have come by now had Destroy not
        // dropped it.
        rt.Run(1.1);
        Assert.Equal(0, events);
        kept.Show();
        Assert.False(kept.IsLoaded());
        Assert.NotNull(AdSimulation.showing);
        // One card at a time: a second ready ad shows nothing while the first is up.
        var other = new InterstitialAd("unit");
        other.LoadAd(new AdRequest.Builder().Build());
        // Long enough to load the second ad, yet below the default 5 s of a card, so the first is
        // still up.
        rt.Run(1.1);
        other.Show();
        Assert.True(other.IsLoaded());
    }

    [Fact]
    public void A_new_run_starts_from_the_defaults_with_nothing_pending()
    {
        Harness.New();
        AdSimulation.Configure(new SimulatedNetwork("X") { loadDelaySeconds = 30 }, null, 9f);
        new InterstitialAd("unit").LoadAd(new AdRequest.Builder().Build());
        PlacementAdNetwork.Initialize("game", true);
        // One pending load is the interstitial's; Initialize adds the other two.
        Assert.Equal(3, AdSimulation.pendingCount);

        Harness.New();
        // No time has run, so the count falls to zero through the reset and not because loads
        // finished.
        Assert.Equal(0, AdSimulation.pendingCount);
        Assert.False(AdSimulation.isConfigured);
        Assert.Equal((1f, 1f, 5f), (AdSimulation.primary.loadDelaySeconds, AdSimulation.primary.fillRate, AdSimulation.placeholderSeconds));
        Assert.False(PlacementAdNetwork.isInitialized);
    }
}
