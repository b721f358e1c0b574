/*
 * Simulates an ad network whose ads are objects the game creates per ad unit, loads, shows and
 * destroys. LoadAd on InterstitialAd or BannerView goes through SimulateLoad, which waits in
 * AdSimulation and then calls back to fill or fail; results reach the game as events sent through
 * Raise. A filled interstitial waits for Show and opens a card, while a filled banner puts up its
 * strip by itself unless hidden. Both classes number their loads, so only the latest one reports.
 * Destroy is final: later calls to LoadAd or Show have no effect.
 */
namespace CountAlong.Engine.Ads;

/// <summary>Banner positions of the primary network.</summary>
public enum AdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>A banner's size in reference pixels.</summary>
public sealed class AdSize
{
    /// <summary>
    /// The strip is drawn at twice these numbers, so this one comes out as 640 by 50 × 2 = 100.
    /// </summary>
    public static readonly AdSize Banner = new(320, 50);

    public AdSize(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public int width { get; }
    public int height { get; }
}

/// <summary>What accompanies every load: test devices, keywords and the child-directed tag.</summary>
public sealed class AdRequest
{
    /// <summary>
    /// Private, so requests come from the nested Builder. The simulated load does not read them;
    /// the ads only keep the latest as lastRequest.
    /// </summary>
    private AdRequest(IReadOnlyList<string> testDevices, IReadOnlyList<string> keywords, bool? childDirected)
    {
        this.testDevices = testDevices;
        this.keywords = keywords;
        tagForChildDirectedTreatment = childDirected;
    }

    public IReadOnlyList<string> testDevices { get; }
    public IReadOnlyList<string> keywords { get; }
    public bool? tagForChildDirectedTreatment { get; }

    public sealed class Builder
    {
        private readonly List<string> _devices = new();
        private readonly List<string> _keywords = new();
        /// <summary>
        /// Stays null until the tag is set, which keeps "not stated" apart from an explicit false.
        /// </summary>
        private bool? _child;

        public Builder AddTestDevice(string deviceId)
        {
            if (!string.IsNullOrEmpty(deviceId)) _devices.Add(deviceId);
            return this;
        }

        public Builder AddKeyword(string keyword)
        {
            if (!string.IsNullOrEmpty(keyword)) _keywords.Add(keyword);
            return this;
        }

        public Builder TagForChildDirectedTreatment(bool tag)
        {
            _child = tag;
            return this;
        }

        /// <summary>
        /// Copies both lists into arrays, so a builder used further does not alter requests it has
        /// already built.
        /// </summary>
        public AdRequest Build() => new(_devices.ToArray(), _keywords.ToArray(), _child);
    }
}

/// <summary>Why a load failed.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) { Message = message; }
    public string Message { get; }
}

/// <summary>The primary network: banners and full-window interstitials, each by ad-unit identifier.</summary>
public static class PrimaryAdNetwork
{
    public const string version = "1.0-simulated";

    public static bool isInitialized { get; private set; }

    /// <summary>Initialises the network; <paramref name="onComplete"/> is called on the main thread.</summary>
    public static void Initialize(Action<bool>? onComplete)
    {
        isInitialized = true;
        // Even with no delay the callback waits for a frame's poll, so it runs after this method
        // has returned, when isInitialized is already true.
        if (onComplete != null) AdSimulation.After(0f, () => onComplete(true));
    }

    /// <summary>
    /// Catches what a handler throws, so the caller's remaining steps still run; a banner, for one,
    /// presents its strip after raising OnAdLoaded. A handler that throws still cuts off those
    /// subscribed after it for that event.
    /// </summary>
    internal static void Raise(EventHandler<EventArgs>? handler, object sender)
    {
        try { handler?.Invoke(sender, EventArgs.Empty); }
        catch (Exception e) { Runtime.ReportException(e); }
    }

    internal static void Raise(EventHandler<AdFailedToLoadEventArgs>? handler, object sender, string message)
    {
        try { handler?.Invoke(sender, new AdFailedToLoadEventArgs(message)); }
        catch (Exception e) { Runtime.ReportException(e); }
    }

    /// <summary>
    /// Starts a simulated load: after the network's delay it fills or fails. A load whose ad was
    /// destroyed meanwhile reports nothing.
    /// </summary>
    internal static void SimulateLoad(string adUnitId, Func<bool> stillWanted, Action filled, Action<string> failed)
    {
        // Captured at the start, so delay, fill rate and message come from the same network even
        // if Configure replaces it during the wait.
        var net = AdSimulation.primary;
        AdSimulation.After(net.loadDelaySeconds, () =>
        {
            if (!stillWanted()) return;
            // The unit's own no-fill entry is checked before the rate. At a rate of 0.25, a random
            // value of 0.1 fills and 0.3 fails.
            if (net.DrawFill(adUnitId)) filled();
            else failed(net.noFillMessage);
        });
    }
}

/// <summary>One full-window ad of the primary network; shown once, then spent.</summary>
public sealed class InterstitialAd
{
    private bool _loaded;
    private bool _loading;
    private bool _destroyed;
    private int _generation;

    public InterstitialAd(string adUnitId) { this.adUnitId = adUnitId ?? ""; }

    public string adUnitId { get; }
    public AdRequest? lastRequest { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsLoaded() => _loaded && !_destroyed;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        lastRequest = request;
        _loading = true;
        // With two loads under way, the first holds 1 and the field 2, so the first reports
        // neither success nor failure. An ad already loaded stays showable meanwhile, as _loaded
        // is not cleared here.
        int gen = ++_generation;
        PrimaryAdNetwork.SimulateLoad(adUnitId,
            () => !_destroyed && gen == _generation,
            () => { _loading = false; _loaded = true; PrimaryAdNetwork.Raise(OnAdLoaded, this); },
            msg => { _loading = false; PrimaryAdNetwork.Raise(OnAdFailedToLoad, this, msg); });
    }

    public bool isLoading => _loading;

    /// <summary>Opens the placeholder card if the ad has loaded; an ad not loaded yet shows nothing. True when the card opened.</summary>
    public bool Show()
    {
        if (!IsLoaded())
        {
            Log.Write("primary network: interstitial not loaded, nothing shown");
            return false;
        }
        if (AdSimulation.showing != null)
        {
            Log.Write("primary network: another ad is on screen, nothing shown");
            return false;
        }
        // Spent before the card opens, and spent even if none does; another LoadAd is needed
        // before the next Show.
        _loaded = false;
        // Closing is reported for a tap, for the countdown running out and for a card destroyed
        // with its scene.
        var card = AdPlaceholder.Open(AdSimulation.primary.displayName, "Interstitial", () => PrimaryAdNetwork.Raise(OnAdClosed, this));
        if (card == null) return false;
        PrimaryAdNetwork.Raise(OnAdOpening, this);
        return true;
    }

    /// <summary>
    /// Drops the loaded ad and silences a load under way. A card already open stays up, and its
    /// closing still raises OnAdClosed.
    /// </summary>
    public void Destroy()
    {
        _destroyed = true;
        _loaded = false;
    }
}

/// <summary>A banner of the primary network at a fixed position; hidden until shown.</summary>
public sealed class BannerView
{
    private bool _destroyed;
    private bool _loaded;
    /// <summary>
    /// Starts true, so the first filled load puts the strip up without a call to Show. Call Hide
    /// before that to keep it down.
    /// </summary>
    private bool _wantShown = true;
    private int _generation;
    private AdBannerStrip? _strip;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        this.adUnitId = adUnitId ?? "";
        this.size = size ?? AdSize.Banner;
        this.position = position;
    }

    public string adUnitId { get; }
    public AdSize size { get; }
    public AdPosition position { get; }
    public AdRequest? lastRequest { get; private set; }
    public bool isLoaded => _loaded && !_destroyed;
    public bool isShowing => _strip != null && !_strip.isDestroyed;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        lastRequest = request;
        int gen = ++_generation;
        PrimaryAdNetwork.SimulateLoad(adUnitId,
            () => !_destroyed && gen == _generation,
            () =>
            {
                // Set before the event, so a handler calling Show presents at once. The wish to
                // show is read after the event, so a handler calling Hide keeps the strip down.
                _loaded = true;
                PrimaryAdNetwork.Raise(OnAdLoaded, this);
                if (_wantShown) Present();
            },
            msg => PrimaryAdNetwork.Raise(OnAdFailedToLoad, this, msg));
    }

    /// <summary>Shows the banner now if it has loaded, or as soon as it does.</summary>
    public void Show()
    {
        if (_destroyed) return;
        _wantShown = true;
        if (_loaded) Present();
    }

    /// <summary>
    /// Leaves _loaded as it is, so a later Show brings the strip back without another load.
    /// </summary>
    public void Hide()
    {
        if (_destroyed) return;
        _wantShown = false;
        Remove();
    }

    public void Destroy()
    {
        Remove();
        _destroyed = true;
        _loaded = false;
    }

    /// <summary>
    /// The position must go through Anchor, not AnchorOfPlacement, as the two enums number
    /// differently: 3 is the top right here but the bottom left there.
    /// </summary>
    private void Present()
    {
        if (isShowing) return;
        _strip = AdBannerStrip.Open(AdSimulation.primary.displayName, AdBannerStrip.Anchor((int)position), size,
            () =>
            {
                // A tap on a real banner leaves for the advertiser and comes back; ours goes nowhere.
                PrimaryAdNetwork.Raise(OnAdOpening, this);
                // Both events fire within the one tap, opening first, and the strip stays on
                // screen.
                PrimaryAdNetwork.Raise(OnAdClosed, this);
            });
    }

    private void Remove()
    {
        if (_strip != null && !_strip.isDestroyed) GameObject.Destroy(_strip.gameObject);
        _strip = null;
    }
}
