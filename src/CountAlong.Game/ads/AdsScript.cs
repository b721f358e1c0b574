/*
 * Requests, shows and reports the ads of a scene, using a primary network through event-raising ad
 * objects and a placement network through static calls. Start loads the settings, initialises both
 * networks, then requests an interstitial and, if wanted, a banner. A show request uses what is
 * ready at once and otherwise starts a coroutine that polls, briefly for interstitials and without
 * a time limit for banners. Events of the primary network set the ready flags, hide or restore the
 * banner and request the next interstitial.
 */
using System.Collections;
using CountAlong.Engine;
using CountAlong.Engine.Ads;
using CountAlong.Game.Language;

namespace CountAlong.Game.Ads;

/// <summary>
/// The ad manager of a scene, on "AdsGameObject". The primary network is always tried first, the
/// placement network is the fallback. It applies no frequency or ad-free rule of its own: a request
/// is served whenever an ad is ready.
/// </summary>
public sealed class AdsScript : Component
{
    public const string OBJECT_NAME = "AdsGameObject";
    public const string PLACEMENT_VIDEO = "video";
    public const string PLACEMENT_REWARDED = "rewardedVideo";
    public const string PLACEMENT_BANNER = "banner_games_menu";
    public const string ANALYTICS_EVENT = "Showads";

    public static readonly string[] keywords =
    {
        "learning", "child", "language", "games", "preschool", "kindergarten", "puzzle", "education", "brain",
        "development", "tools", "skills",
    };

    /// <summary>
    /// The three callbacks start as empty delegates because the event handlers invoke them without
    /// a null check, so assign a delegate and not null. Only events of the primary network raise
    /// them; a placement video does not.
    /// </summary>
    public Action<bool> OnInterstisialsClosedCallBack = static _ => { };
    public Action<bool> OnInterstisialsOpenedCallBack = static _ => { };
    public Action<bool> OnInterstisialsLoadedCallBack = static _ => { };
    public bool isToShowBanner;
    public AdPosition adMobbannerLocation = AdPosition.Bottom;
    public bool IsAdmobInterstitialAdReady;
    public bool IsAdmobBannerAdReady;
    /// <summary>
    /// Replaced at every load, so once an ad has opened this already refers to its successor and
    /// not to the one on screen.
    /// </summary>
    public InterstitialAd? admobInterstitial;
    public BannerView? admobBannerView;

    private AdsSettings _settings = new();
    private string _sceneName = "";

    public override void Start()
    {
        // The settings come first because the game id, the ad unit ids and the test devices used
        // below are read from them.
        _settings = AdsSettings.Load();
        _settings.ApplyToSimulation();
        // Looked up when a card opens, so it follows the language of that moment.
        AdSimulation.words = static () => AdCardLanguage.For(MultiLanguageScript.currentLang);
        _sceneName = gameObject.scene?.name ?? "";

        LogVersion();
        PlacementAdNetwork.Initialize(_settings.placementGameId, false);
        PrimaryAdNetwork.Initialize(static _ => { });
        LogVersion();
        LoadAdmobInterstitialAd();
        if (isToShowBanner)
        {
            RequestAdmobBanner();
            // The banner was requested just above and may not have loaded yet, in which case this
            // call starts the waiting coroutine.
            ShowReadyBanner();
        }
    }

    private static void LogVersion() => Log.Write("ADS : Advertisement.version = " + PlacementAdNetwork.version);

    // ----- requests -----

    public AdRequest buildAdmobRequest()
    {
        // Shared by interstitial and banner requests, so the child-directed tag and the keywords
        // apply to both.
        var builder = new AdRequest.Builder();
        foreach (var device in _settings.testDevices) builder.AddTestDevice(device);
        foreach (var word in keywords) builder.AddKeyword(word);
        return builder.TagForChildDirectedTreatment(true).Build();
    }

    /// <summary>Shows an interstitial now if one is ready; false while it waits briefly for one instead.</summary>
    public bool ShowInterstitialAd(bool isForceShowAds)
    {
        if (ShowReadyInterstitial()) return true;
        Log.Write("ADS : calling ShowInterstitialWhenReady");
        // The caller has already received false when this succeeds, so a late ad is not reported
        // through the return value.
        StartCoroutine(ShowInterstitialWhenReady());
        return false;
    }

    // An ad is reported (event and result) only when a network really put it on screen: the primary
    // network's flag stays set after its first load, while the replacement may not have loaded yet.
    private bool ShowReadyInterstitial()
    {
        if (IsAdmobInterstitialAdReady)
        {
            Log.Write("ADS : admob Ads is ready to be shown ");
            if (admobInterstitial?.Show() == true)
            {
                SendShowads("Admob Interstisials");
                return true;
            }
        }
        // Also reached when the primary flag is set but Show did not return true, so a replacement
        // that is still loading falls through to the placement video.
        if (PlacementAdNetwork.IsReady(PLACEMENT_VIDEO))
        {
            // The banner is not brought back after a video.
            if (admobBannerView != null && isToShowBanner) admobBannerView.Hide();
            if (PlacementAdNetwork.Show(PLACEMENT_VIDEO))
            {
                SendShowads("Vidora Interstisials");
                Log.Write("ADS : Show Interstitial Vidora ads");
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Asks the ad itself as well as the flag. The waiting coroutine makes a single show attempt,
    /// so trusting the flag alone could spend that attempt on an ad that has not loaded.
    /// </summary>
    private bool AnyInterstitialLoaded() => PlacementAdNetwork.IsReady(PLACEMENT_VIDEO) || (IsAdmobInterstitialAdReady && admobInterstitial?.IsLoaded() == true);

    public bool ShowInterstitialAd() => ShowInterstitialAd(false);

    /// <summary>For a control bound in a scene; nothing is granted for watching.</summary>
    public bool ShowRewardedVideoAd()
    {
        if (PlacementAdNetwork.IsReady(PLACEMENT_REWARDED) && PlacementAdNetwork.Show(PLACEMENT_REWARDED))
        {
            SendShowads("Vidora Interstisials");
            Log.Write("ADS :Show vidora ads");
            return true;
        }
        // Unlike the interstitial path, which sends an event only on success, a request that
        // cannot be served is reported here too.
        Log.Write("ADS :Vidora Ads is not ready to be shown");
        SendShowads("No ads in platforms");
        return false;
    }

    private void SendShowads(string platform) =>
        Analytics.CustomEvent(ANALYTICS_EVENT, new Dictionary<string, object> { ["Scene"] = _sceneName, ["Platform"] = platform });

    /// <summary>Four checks, 0.1 s apart; a request still unserved after them is dropped.</summary>
    private IEnumerator ShowInterstitialWhenReady()
    {
        float waited = 0f;
        const float limit = 0.3f;
        while (true)
        {
            // The checks run with waited at 0, 0.1, 0.2 and 0.3; the strict comparison lets 0.3
            // through, and 0.4 ends the wait.
            if (waited > limit) yield break;
            if (AnyInterstitialLoaded())
            {
                // The result is not examined: the wait ends after this attempt whether or not an
                // ad appeared.
                ShowReadyInterstitial();
                yield break;
            }
            Log.Write("ADS : waiting for first ready  interstitial ShowInterstitialWhenReady");
            yield return new WaitForSeconds(0.1f);
            waited += 0.1f;
        }
    }

    // ----- interstitials of the primary network -----

    private void LoadAdmobInterstitialAd()
    {
        if (isDestroyed) return;
        var ad = new InterstitialAd(_settings.interstitialAdUnitId);
        admobInterstitial = ad;
        // Handlers are attached before LoadAd so that an event raised during loading is not
        // missed.
        ad.OnAdLoaded += OnAdmobInterstisialsLoaded;
        ad.OnAdOpening += OnAdmobInterstisialsOpen;
        ad.OnAdClosed += OnAdmobInterstisialsClosed;
        ad.OnAdFailedToLoad += OnAdmobInterstitialFailedLoading;
        ad.LoadAd(buildAdmobRequest());
    }

    private void OnAdmobInterstisialsLoaded(object? sender, EventArgs e)
    {
        // The handlers stay attached after the component is destroyed, so each interstitial
        // handler checks this before touching state or calling back.
        if (isDestroyed) return;
        IsAdmobInterstitialAdReady = true;
        OnInterstisialsLoadedCallBack(true);
    }

    private void OnAdmobInterstisialsOpen(object? sender, EventArgs e)
    {
        if (isDestroyed) return;
        admobBannerView?.Hide();
        OnInterstisialsOpenedCallBack(true);
        // The next ad is requested as soon as this one opens. The opened ad keeps its own
        // handlers, so its closing event still arrives after the field has changed.
        LoadAdmobInterstitialAd();
    }

    private void OnAdmobInterstisialsClosed(object? sender, EventArgs e)
    {
        if (isDestroyed) return;
        OnInterstisialsClosedCallBack(true);
        ShowBannerAgain();
        LoadAdmobInterstitialAd();
    }

    private void OnAdmobInterstitialFailedLoading(object? sender, AdFailedToLoadEventArgs e)
    {
        if (isDestroyed) return;
        Log.Write("ADS :Failed to load ads from ads server :" + e.Message);
        ShowBannerAgain();
    }

    private void ShowBannerAgain()
    {
        // Needs a banner that exists, is wanted and has loaded; otherwise nothing is shown.
        if (admobBannerView != null && isToShowBanner && IsAdmobBannerAdReady) admobBannerView.Show();
    }

    // ----- banners -----

    private void RequestAdmobBanner()
    {
        Log.Write("ADS :loading admob banner:  " + _sceneName);
        var banner = new BannerView(_settings.bannerAdUnitId, AdSize.Banner, adMobbannerLocation);
        admobBannerView = banner;
        banner.OnAdLoaded += HandleAdmobBannerOnAdLoaded;
        banner.OnAdFailedToLoad += HandleAdmobBannerOnAdFailedToLoad;
        banner.OnAdOpening += HandleAdmobBannerOnAdOpened;
        banner.OnAdClosed += HandleAdmobBannerOnAdClosed;
        // Hidden before loading, which leaves putting it on screen to ShowReadyBanner and
        // ShowBannerAgain.
        banner.Hide();
        banner.LoadAd(buildAdmobRequest());
    }

    private void HandleAdmobBannerOnAdLoaded(object? sender, EventArgs e)
    {
        Log.Write("ADS :HandleAdmobBannerAdLoaded event received");
        IsAdmobBannerAdReady = true;
    }

    private void HandleAdmobBannerOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs e) =>
        Log.Write("ADS :HandleAdmobBannerFailedToReceiveAd event received with message: " + e.Message);

    private void HandleAdmobBannerOnAdOpened(object? sender, EventArgs e) => Log.Write("ADS :HandleAdmobBannerAdOpened event received");

    private void HandleAdmobBannerOnAdClosed(object? sender, EventArgs e) => Log.Write("ADS :HandleAdmobBannerAdClosed event received");

    /// <summary>
    /// Tries the primary banner, then the placement one, and otherwise waits. ShowBannerWhenReady
    /// calls back here once either is loaded, so the order of preference is decided in this one
    /// place.
    /// </summary>
    private void ShowReadyBanner()
    {
        LogVersion();
        if (IsAdmobBannerAdReady)
        {
            Log.Write("ADS : showing admob banner");
            admobBannerView?.Show();
        }
        else if (PlacementAdNetwork.Banner.isLoaded)
        {
            Log.Write("ADS : showing VidoraAds banner_games_menu banner");
            PlacementAdNetwork.Banner.SetPosition(getVidoraBannerPositon(adMobbannerLocation));
            PlacementAdNetwork.Banner.Load(PLACEMENT_BANNER);
            PlacementAdNetwork.Banner.Show(PLACEMENT_BANNER);
        }
        else
        {
            Log.Write("ADS : calling ShowBannerWhenReady");
            StartCoroutine(ShowBannerWhenReady());
        }
    }

    /// <summary>Waits as long as it takes for either banner; the primary one is preferred when both are there.</summary>
    private IEnumerator ShowBannerWhenReady()
    {
        // The placement banner has to be requested here, since Start only requests the primary
        // one.
        PlacementAdNetwork.Banner.Load(PLACEMENT_BANNER);
        while (!PlacementAdNetwork.Banner.isLoaded && !IsAdmobBannerAdReady)
        {
            Log.Write("ADS : waiting for first ready  banner ShowBannerWhenReady");
            yield return new WaitForSeconds(0.5f);
        }
        ShowReadyBanner();
    }

    /// <summary>The placement network's position for a primary one; every row but the default also moves the placement banner.</summary>
    public PlacementBannerPosition getVidoraBannerPositon(AdPosition admobBannerPosition)
    {
        PlacementBannerPosition p;
        switch (admobBannerPosition)
        {
            case AdPosition.Top: p = PlacementBannerPosition.TOP_CENTER; break;
            case AdPosition.TopLeft: p = PlacementBannerPosition.TOP_LEFT; break;
            case AdPosition.TopRight: p = PlacementBannerPosition.TOP_RIGHT; break;
            case AdPosition.BottomLeft: p = PlacementBannerPosition.BOTTOM_LEFT; break;
            case AdPosition.BottomRight: p = PlacementBannerPosition.BOTTOM_RIGHT; break;
            case AdPosition.Center: p = PlacementBannerPosition.CENTER; break;
            // Returns without moving anything. ShowReadyBanner passes the result to SetPosition
            // itself, so AdPosition.Bottom still places the banner at BOTTOM_CENTER.
            default: return PlacementBannerPosition.BOTTOM_CENTER;
        }
        PlacementAdNetwork.Banner.SetPosition(p);
        return p;
    }

    public override void OnDestroy()
    {
        Log.Write("DESTROY BANNER");
        if (admobBannerView != null)
        {
            // A failure to hide is logged and swallowed so that Destroy below still runs.
            try { admobBannerView.Hide(); }
            catch (Exception e) { Log.Write(e.Message); }
            admobBannerView.Destroy();
        }
        // The placement banner is reached through static members and not owned by this component,
        // so it has to be hidden explicitly when the component goes.
        if (PlacementAdNetwork.Banner.isLoaded) PlacementAdNetwork.Banner.Hide(true);
    }
}
