/*
 * Simulates an ad network addressed by placement name, with a card standing in for a video and a
 * strip for a banner. Its state sits in one PlacementState that AdSimulation keeps per run, so a
 * new Runtime starts uninitialised. Initialize has to come first; before it nothing loads or
 * opens. After that a video placement goes round a loop: Fetch, delay, ready, Show and, once the
 * card closes, Fetch again. Delayed load callbacks compare the state they captured with the
 * current one and drop out if the run has changed.
 */
namespace CountAlong.Engine.Ads;

/// <summary>Banner positions of the placement network.</summary>
public enum PlacementBannerPosition { TOP_LEFT = 0, TOP_CENTER = 1, TOP_RIGHT = 2, BOTTOM_LEFT = 3, BOTTOM_CENTER = 4, BOTTOM_RIGHT = 5, CENTER = 6 }

internal sealed class PlacementState
{
    public bool initialized;
    public string gameId = "";
    public bool testMode;
    /// <summary>
    /// A placement name is in loading, in ready or in neither: Fetch skips names found in either
    /// set, and its callback takes the name out of loading before adding it here.
    /// </summary>
    public readonly HashSet<string> ready = new(StringComparer.Ordinal);
    public readonly HashSet<string> loading = new(StringComparer.Ordinal);
    public readonly List<string> shown = new();
    public PlacementBannerPosition bannerPosition = PlacementBannerPosition.BOTTOM_CENTER;
    public string? bannerPlacement;
    public bool bannerLoaded;
    public bool bannerLoading;
    /// <summary>
    /// Remembers a Show made before the load finished; the load's callback reads it to decide
    /// whether to put the strip up.
    /// </summary>
    public bool bannerWanted;
    public int bannerGeneration;
    public AdBannerStrip? bannerStrip;
}

/// <summary>
/// The placement network: full-window videos and a banner, each addressed by a placement name. After
/// initialising it fetches its full-window placements by itself and fetches each again once shown.
/// </summary>
public static class PlacementAdNetwork
{
    public const string version = "2.0-simulated";

    /// <summary>The full-window placements fetched after initialising.</summary>
    public static readonly string[] videoPlacements = { "video", "rewardedVideo" };

    /// <summary>
    /// Reading this can swap in a fresh state when the Runtime has changed, so methods take it once
    /// into a local and work on that object throughout.
    /// </summary>
    private static PlacementState S => AdSimulation.placementState;

    public static bool isInitialized => S.initialized;
    public static string gameId => S.gameId;
    public static bool testMode => S.testMode;

    /// <summary>Placements shown so far in this run, in order (tests and diagnostics).</summary>
    public static IReadOnlyList<string> shownPlacements => S.shown;

    public static void Initialize(string gameId, bool testMode)
    {
        var s = S;
        if (s.initialized) return;
        // Set before the loop below, because Fetch returns at once while this is false. A repeated
        // Initialize keeps the first gameId and testMode.
        s.initialized = true;
        s.gameId = gameId ?? "";
        s.testMode = testMode;
        foreach (var p in videoPlacements) Fetch(p);
    }

    public static bool IsReady(string placementId) => S.initialized && S.ready.Contains(placementId ?? "");

    /// <summary>Opens the placeholder card for a ready placement; anything else shows nothing. True when the card opened.</summary>
    public static bool Show(string placementId)
    {
        var s = S;
        if (!IsReady(placementId))
        {
            Log.Write("placement network: " + placementId + " is not ready, nothing shown");
            return false;
        }
        if (AdSimulation.showing != null)
        {
            Log.Write("placement network: another ad is on screen, nothing shown");
            return false;
        }
        // Taken out before the card opens, since the Fetch that runs on closing skips a placement
        // still marked ready.
        s.ready.Remove(placementId);
        var card = AdPlaceholder.Open(AdSimulation.placement.displayName, placementId == "rewardedVideo" ? "Rewarded video" : "Video",
            () => Fetch(placementId));
        if (card == null)
        {
            // Without a card there is no closing to trigger the next load, so the spent placement
            // is fetched again here.
            Fetch(placementId);
            return false;
        }
        s.shown.Add(placementId);
        return true;
    }

    private static void Fetch(string placementId)
    {
        var s = S;
        // Also covers a card whose closing arrives after a new run began: S is then the new state,
        // and nothing loads if that is not initialised yet.
        if (!s.initialized || s.loading.Contains(placementId) || s.ready.Contains(placementId)) return;
        s.loading.Add(placementId);
        var net = AdSimulation.placement;
        AdSimulation.After(net.loadDelaySeconds, () =>
        {
            if (s != AdSimulation.placementState) return;
            s.loading.Remove(placementId);
            if (net.DrawFill()) s.ready.Add(placementId);
            else Log.Write("placement network: " + placementId + ": " + net.noFillMessage);
        });
    }

    /// <summary>The placement network's single banner.</summary>
    public static class Banner
    {
        public static bool isLoaded => S.bannerLoaded;
        public static bool isShowing => S.bannerStrip != null && !S.bannerStrip.isDestroyed;
        public static PlacementBannerPosition position => S.bannerPosition;

        public static void SetPosition(PlacementBannerPosition position)
        {
            var s = S;
            if (s.bannerPosition == position) return;
            s.bannerPosition = position;
            // A strip gets its anchor only when it opens, so moving it means building a new one.
            // The old one goes first, because Present does nothing while a strip is showing.
            if (isShowing)
            {
                RemoveStrip(s);
                Present(s);
            }
        }

        /// <summary>Fetches the banner of a placement; loading it again once loaded changes nothing.</summary>
        public static void Load(string placementId)
        {
            var s = S;
            if (!s.initialized) return;
            // A placement whose load did not fill has both flags false, so calling Load again does
            // start another attempt.
            if (s.bannerPlacement == placementId && (s.bannerLoaded || s.bannerLoading)) return;
            s.bannerPlacement = placementId;
            s.bannerLoaded = false;
            s.bannerLoading = true;
            // Marks earlier loads as stale. Load "a" takes 1 and Load "b" takes 2; when the
            // callback for "a" arrives, 1 is not 2 and it leaves the flags alone.
            int gen = ++s.bannerGeneration;
            var net = AdSimulation.placement;
            AdSimulation.After(net.loadDelaySeconds, () =>
            {
                if (s != AdSimulation.placementState || gen != s.bannerGeneration) return;
                s.bannerLoading = false;
                if (!net.DrawFill())
                {
                    Log.Write("placement network: banner " + placementId + ": " + net.noFillMessage);
                    return;
                }
                s.bannerLoaded = true;
                if (s.bannerWanted) Present(s);
            });
        }

        /// <summary>Shows the banner of a placement now if it has loaded, or once it does.</summary>
        public static void Show(string placementId)
        {
            var s = S;
            if (!s.initialized) return;
            s.bannerWanted = true;
            if (s.bannerPlacement != placementId) Load(placementId);
            else if (s.bannerLoaded) Present(s);
        }

        /// <summary>Hides the banner; with <paramref name="destroy"/> it is also dropped and must load again.</summary>
        public static void Hide(bool destroy = false)
        {
            // A plain hide keeps the loaded flag, so the next Show presents at once. With destroy,
            // the raised generation silences a load still under way, and the cleared placement
            // name makes the next Show load afresh.
            var s = S;
            s.bannerWanted = false;
            RemoveStrip(s);
            if (!destroy) return;
            s.bannerLoaded = false;
            s.bannerLoading = false;
            s.bannerPlacement = null;
            s.bannerGeneration++;
        }

        private static void Present(PlacementState s)
        {
            if (isShowing) return;
            s.bannerStrip = AdBannerStrip.Open(AdSimulation.placement.displayName, AdBannerStrip.AnchorOfPlacement((int)s.bannerPosition), AdSize.Banner, null);
        }

        /// <summary>
        /// The strip's object may already have been destroyed elsewhere, so that is checked first.
        /// Clearing the reference makes isShowing false immediately, which Present relies on.
        /// </summary>
        private static void RemoveStrip(PlacementState s)
        {
            if (s.bannerStrip != null && !s.bannerStrip.isDestroyed) GameObject.Destroy(s.bannerStrip.gameObject);
            s.bannerStrip = null;
        }
    }
}
