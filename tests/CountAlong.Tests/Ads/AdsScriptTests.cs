/*
 * Drives the ad manager through whole scenes over two simulated networks whose load delays and
 * fill rates each test chooses. Scene builds the run, the test advances game time past or just
 * short of a load, makes a request, and then reads the outcome from the showing card, the logged
 * lines and the "Showads" analytics events. Those records and the placement network's state are
 * static, so the exact counts below hold only when each scene starts with them empty.
 */
using CountAlong.Engine;
using CountAlong.Engine.Ads;
using CountAlong.Game.Ads;
using Xunit;

namespace CountAlong.Tests.Ads;

public class AdsScriptTests
{
    /// <summary>
    /// Compared as a whole line, so the double space is part of it.
    /// </summary>
    private const string WaitLine = "ADS : waiting for first ready  interstitial ShowInterstitialWhenReady";

    /// <summary>A scene holding only the ad manager, over networks that load after the given delays.</summary>
    private static (Runtime rt, AdsScript ads) Scene(float primaryDelay = 1f, float primaryFill = 1f, float placementDelay = 1f,
        float placementFill = 1f, bool banner = false, AdPosition position = AdPosition.Bottom, params string[] noFillUnits)
    {
        AdsScript? ads = null;
        var rt = Harness.WithScene(_ =>
        {
            // The networks are configured before the ad manager is added, so its first loads
            // already meet the chosen delays and fill rates. A unit in noFillUnits fails on the
            // primary network while its other units still load.
            var primary = new SimulatedNetwork("Primary network") { loadDelaySeconds = primaryDelay, fillRate = primaryFill };
            foreach (var unit in noFillUnits) primary.noFillAdUnits.Add(unit);
            AdSimulation.Configure(primary, new SimulatedNetwork("Placement network") { loadDelaySeconds = placementDelay, fillRate = placementFill });
            var go = new GameObject(AdsScript.OBJECT_NAME);
            ads = go.AddComponent<AdsScript>();
            ads.isToShowBanner = banner;
            ads.adMobbannerLocation = position;
        });
        // One frame lets the manager start, so callers get it with its first requests already
        // made; a delay of 1 s is therefore over after a run of 1.1 s.
        rt.Step();
        return (rt, ads!);
    }

    /// <summary>
    /// One entry for each reported request, in order, so a comparison with the full list also
    /// catches an ad that was reported twice.
    /// </summary>
    private static List<string> Platforms() =>
        Analytics.Events.Where(e => e.Name == "Showads").Select(e => (string)e.Parameters["Platform"]).ToList();

    private static int Count(string line) => Log.Lines.Count(l => l == line);

    [Theory]
    [InlineData(0.22f, true)]   // ready before the last of the four checks
    [InlineData(0.45f, false)]  // ready only after the request was dropped
    public void A_request_before_anything_loaded_waits_four_checks_then_gives_up(float primaryDelay, bool shownLater)
    {
        // The placement network needs 10 s, far beyond the 1 s run, so only the primary ad can
        // answer the waiting request.
        var (rt, ads) = Scene(primaryDelay: primaryDelay, placementDelay: 10f);

        Assert.False(ads.ShowInterstitialAd(false));
        Assert.Contains("ADS : calling ShowInterstitialWhenReady", Log.Lines);
        rt.Run(1.0);

        // The line is logged by each check that finds nothing ready. At 0.22 s the ad arrives
        // after three such checks and the fourth shows it; at 0.45 s all four have failed and
        // nothing is shown.
        Assert.Equal(shownLater ? 3 : 4, Count(WaitLine));
        Assert.Equal(shownLater, AdSimulation.showing != null);
        Assert.Equal(shownLater ? new[] { "Admob Interstisials" } : Array.Empty<string>(), Platforms());
        if (!shownLater) Assert.True(ads.IsAdmobInterstitialAdReady, "the late ad still counts as ready for the next request");
    }

    [Fact]
    public void A_ready_primary_interstitial_shows_a_card_that_closes_by_itself_after_five_seconds_and_reloads()
    {
        var (rt, ads) = Scene();
        int opened = 0, closed = 0;
        ads.OnInterstisialsOpenedCallBack = _ => opened++;
        ads.OnInterstisialsClosedCallBack = _ => closed++;
        rt.Run(1.1);
        // Kept to prove below that showing an ad puts a new interstitial object in its place,
        // since a shown one is not used again.
        var first = ads.admobInterstitial;

        Assert.True(ads.ShowInterstitialAd(false));
        var card = AdSimulation.showing;
        Assert.NotNull(card);
        Assert.Equal("Primary network", card!.networkName);
        Assert.NotNull(GameObject.Find("AdPlaceholder/AdCard/AdBadge/AdLabel"));
        Assert.Equal(1, opened);
        Assert.NotSame(first, ads.admobInterstitial);
        var ev = Analytics.Events.Single(e => e.Name == "Showads");
        Assert.Equal("Admob Interstisials", ev.Parameters["Platform"]);
        Assert.Equal(rt.Scenes.ActiveScene.name, ev.Parameters["Scene"]);

        // 4.8 s is just short of the card's five seconds and the next 0.3 s passes them, so the
        // pair pins the closing time between 4.8 s and 5.1 s.
        rt.Run(4.8);
        Assert.Equal(0, closed);
        rt.Run(0.3);
        Assert.Equal(1, closed);
        Assert.Null(AdSimulation.showing);
        Assert.Null(GameObject.Find("AdPlaceholder"));
        // The replacement object exists from the moment of showing, but its one-second load does
        // not run behind the card, so it needs this further time.
        rt.Run(1.1);
        Assert.True(ads.admobInterstitial!.IsLoaded(), "a fresh interstitial is loaded after the close");
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void A_tap_anywhere_on_the_card_closes_it_at_once()
    {
        var (rt, ads) = Scene();
        int closed = 0;
        ads.OnInterstisialsClosedCallBack = _ => closed++;
        rt.Run(1.1);
        ads.ShowInterstitialAd();
        // The position comes from the laid-out close button in world coordinates. Press and
        // release are both queued at that point, and two frames are enough for the card to take
        // them and close, long before its five seconds.
        var p = GameObject.Find("AdPlaceholder/AdCard/AdCloseButton")!.GetComponent<RectTransform>()!.WorldCenter;
        rt.Input.QueuePointerDown(p);
        rt.Input.QueuePointerUp(p);
        rt.Step(2);
        Assert.Equal(1, closed);
        Assert.Null(AdSimulation.showing);
    }

    [Fact]
    public void Without_a_primary_interstitial_the_placement_video_is_shown_and_the_primary_banner_stays_hidden_after_it()
    {
        var settings = AdsSettings.Load();
        // Only the interstitial unit gets no fill. The primary banner has its own unit and still
        // loads, which is what allows the banner to be checked before and after the video.
        var (rt, ads) = Scene(banner: true, noFillUnits: settings.interstitialAdUnitId);
        rt.Run(1.1);
        Assert.Contains("ADS :Failed to load ads from ads server :No fill", Log.Lines);
        // The banner is not up the moment it has loaded: it is shown by a repeated check, so it
        // gets a little longer than its one-second load.
        rt.Run(0.6);
        Assert.True(ads.admobBannerView!.isShowing);

        Assert.True(ads.ShowInterstitialAd(false));
        Assert.Equal(new[] { "video" }, PlacementAdNetwork.shownPlacements);
        Assert.Equal(new[] { "Vidora Interstisials" }, Platforms());
        Assert.Contains("ADS : Show Interstitial Vidora ads", Log.Lines);
        Assert.Equal("Placement network", AdSimulation.showing!.networkName);
        // The full-screen ad hides the banner while it plays.
        Assert.False(ads.admobBannerView.isShowing);

        // Eight seconds outlast the video, so the banner checked next is hidden with no card left
        // over it.
        rt.Run(8);
        Assert.Null(AdSimulation.showing);
        Assert.False(ads.admobBannerView.isShowing);
        Assert.Null(GameObject.Find(AdBannerStrip.ObjectName));
    }

    [Fact]
    public void With_the_banner_off_nothing_is_requested_and_failures_never_bring_one_up()
    {
        // Both networks refuse every load, so the failure handlers run; with the banner switched
        // off they must not request or show one as a fallback.
        var (rt, ads) = Scene(primaryFill: 0f, placementFill: 0f);
        rt.Run(3);
        Assert.Null(ads.admobBannerView);
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("ADS :loading admob banner", StringComparison.Ordinal));
        Assert.Contains("ADS :Failed to load ads from ads server :No fill", Log.Lines);
        Assert.False(PlacementAdNetwork.Banner.isLoaded);
        Assert.Null(GameObject.Find(AdBannerStrip.ObjectName));
    }

    [Fact]
    public void The_banner_waits_for_either_network_and_prefers_the_primary_one()
    {
        // At the check, about 1.2 s in, the placement banner (0.5 s) is ready and the primary one
        // (2 s) is not, so the placement banner is the one shown.
        var (rt, ads) = Scene(primaryDelay: 2f, placementDelay: 0.5f, banner: true);
        Assert.Contains("ADS :loading admob banner:  " + rt.Scenes.ActiveScene.name, Log.Lines);
        Assert.Contains("ADS : calling ShowBannerWhenReady", Log.Lines);
        rt.Run(1.2);
        Assert.True(PlacementAdNetwork.Banner.isShowing);
        Assert.Contains("ADS : showing VidoraAds banner_games_menu banner", Log.Lines);
        Assert.Equal(PlacementBannerPosition.BOTTOM_CENTER, PlacementAdNetwork.Banner.position);
        Assert.False(ads.admobBannerView!.isShowing);
    }

    [Theory]
    [InlineData(AdPosition.Top, PlacementBannerPosition.TOP_CENTER)]
    [InlineData(AdPosition.TopLeft, PlacementBannerPosition.TOP_LEFT)]
    [InlineData(AdPosition.TopRight, PlacementBannerPosition.TOP_RIGHT)]
    [InlineData(AdPosition.BottomLeft, PlacementBannerPosition.BOTTOM_LEFT)]
    [InlineData(AdPosition.BottomRight, PlacementBannerPosition.BOTTOM_RIGHT)]
    [InlineData(AdPosition.Center, PlacementBannerPosition.CENTER)]
    [InlineData(AdPosition.Bottom, PlacementBannerPosition.BOTTOM_CENTER)]
    [InlineData((AdPosition)42, PlacementBannerPosition.BOTTOM_CENTER)]
    public void Banner_positions_map_onto_the_placement_network_and_only_the_default_leaves_its_banner_alone(AdPosition primary, PlacementBannerPosition expected)
    {
        var (_, ads) = Scene();
        // A known starting position shows whether the conversion also moves the banner. Top
        // returns TOP_CENTER and moves it there; Bottom returns BOTTOM_CENTER but leaves it at
        // TOP_LEFT.
        PlacementAdNetwork.Banner.SetPosition(PlacementBannerPosition.TOP_LEFT);
        Assert.Equal(expected, ads.getVidoraBannerPositon(primary));
        // Bottom and the undefined value 42 both end in the default case, which returns a position
        // without setting it.
        bool isDefault = primary is not (AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight or AdPosition.BottomLeft
            or AdPosition.BottomRight or AdPosition.Center);
        Assert.Equal(isDefault ? PlacementBannerPosition.TOP_LEFT : expected, PlacementAdNetwork.Banner.position);
    }

    [Theory]
    [InlineData(10f, false, "No ads in platforms", "ADS :Vidora Ads is not ready to be shown")]
    [InlineData(0.2f, true, "Vidora Interstisials", "ADS :Show vidora ads")]
    public void A_rewarded_request_comes_from_the_placement_network_only(float placementDelay, bool shown, string platform, string line)
    {
        // The primary network is ready after 0.1 s in both rows, so the row with the slow
        // placement network proves that a ready primary ad does not stand in for a rewarded one.
        // That request returns false, yet it is still reported, as "No ads in platforms".
        var (rt, ads) = Scene(primaryDelay: 0.1f, placementDelay: placementDelay);
        rt.Run(0.5);
        Assert.Equal(shown, ads.ShowRewardedVideoAd());
        Assert.Equal(new[] { platform }, Platforms());
        Assert.Contains(line, Log.Lines);
        Assert.Equal(shown ? new[] { "rewardedVideo" } : Array.Empty<string>(), PlacementAdNetwork.shownPlacements);
    }

    [Fact]
    public void Every_load_carries_the_packaged_identifiers_test_devices_keywords_and_the_child_directed_tag()
    {
        // The banner is switched on so that both primary ad objects exist and have each made a
        // request to inspect.
        var (rt, ads) = Scene(banner: true);
        foreach (var (unit, request) in new[]
                 {
                     ("sim-primary/interstitial-games", ads.admobInterstitial!.lastRequest),
                     ("sim-primary/banner-games", ads.admobBannerView!.lastRequest),
                 })
        {
            Assert.NotNull(request);
            Assert.Equal(new[] { "SIM-TEST-DEVICE-1", "SIM-TEST-DEVICE-2", "SIM-TEST-DEVICE-3", "SIM-TEST-DEVICE-4" }, request!.testDevices);
            Assert.Equal(AdsScript.keywords, request.keywords);
            Assert.True(request.tagForChildDirectedTreatment);
            Assert.Contains(unit, new[] { ads.admobInterstitial.adUnitId, ads.admobBannerView.adUnitId });
        }
        Assert.Equal("sim-placement-game-0001", PlacementAdNetwork.gameId);
        Assert.False(PlacementAdNetwork.testMode);
        // The version must be the very first line logged, ahead of anything the loads write.
        Assert.Equal(new[] { "ADS : Advertisement.version = " + PlacementAdNetwork.version }, Log.Lines.Take(1));
    }

    [Fact]
    public void Leaving_the_scene_takes_banners_and_a_showing_card_down()
    {
        var (rt, ads) = Scene(banner: true);
        // 1.7 s covers the one-second load and the wait until the banner is shown, so a banner and
        // a card are both up when the scene changes.
        rt.Run(1.7);
        Assert.True(ads.admobBannerView!.isShowing);
        ads.ShowInterstitialAd();
        SceneRegistry.Register("AdsTestEmpty", _ => { });
        rt.Scenes.LoadScene("AdsTestEmpty");
        // The two frames let the scene change and the old scene's objects be destroyed, which is
        // when the manager takes its ads down.
        rt.Step(2);
        Assert.Contains("DESTROY BANNER", Log.Lines);
        Assert.Null(AdSimulation.showing);
        Assert.Null(GameObject.Find(AdBannerStrip.ObjectName));
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Fact]
    public void A_request_while_the_replacement_interstitial_is_still_loading_is_not_reported_as_shown()
    {
        // The placement network is kept out for 100 s, so it cannot answer the second request in
        // place of the primary one.
        var (rt, ads) = Scene(placementDelay: 100f);
        rt.Run(1.1);
        Assert.True(ads.ShowInterstitialAd(false));
        rt.Run(5.1); // the card closes by itself; the replacement takes a second to load

        // The ready flag still stands from the first ad, while the replacement object has not
        // loaded. The request must go by the object: it returns false, shows no card and adds no
        // second event.
        Assert.True(ads.IsAdmobInterstitialAdReady);
        Assert.False(ads.admobInterstitial!.IsLoaded());
        Assert.False(ads.ShowInterstitialAd(false));
        rt.Run(0.2);

        Assert.Null(AdSimulation.showing);
        Assert.Equal(new[] { "Admob Interstisials" }, Platforms());
    }
}
