namespace CountAlong.Engine.Ads;

/// <summary>How one simulated network behaves: how long a load takes and how often it fills.</summary>
public sealed class SimulatedNetwork
{
    public SimulatedNetwork(string displayName) { this.displayName = displayName; }

    /// <summary>Shown on the placeholder card, so nobody mistakes it for part of the game.</summary>
    public string displayName;
    public float loadDelaySeconds = 1f;
    /// <summary>Share of loads that fill, 0 to 1; at 1 or more every load fills, at 0 or less none does.</summary>
    public float fillRate = 1f;
    /// <summary>Ad units that never fill (a unit set up wrongly on the network's side).</summary>
    public readonly HashSet<string> noFillAdUnits = new(StringComparer.Ordinal);
    /// <summary>The message of a load that did not fill.</summary>
    public string noFillMessage = "No fill";

    internal bool DrawFill(string adUnit = "")
    {
        if (noFillAdUnits.Contains(adUnit)) return false;
        if (fillRate >= 1f) return true;
        if (fillRate <= 0f || float.IsNaN(fillRate)) return false;
        return Rand.value < fillRate;
    }
}

/// <summary>
/// The desktop has no ad networks; both stand-ins answer from here. Loads complete (or fail) after the
/// network's delay, counted in game time and delivered on the main thread before the frame's steps,
/// as a real network's callbacks would be. Everything belongs to the current run: a new runtime starts
/// from the defaults with nothing pending.
/// </summary>
public static class AdSimulation
{
    private struct Pending
    {
        public double due;
        public Action action;
    }

    private static Runtime? _attached;
    private static readonly List<Pending> _pending = new();
    private static readonly List<Action> _due = new();

    public static SimulatedNetwork primary { get; private set; } = new("Primary network");
    public static SimulatedNetwork placement { get; private set; } = new("Placement network");

    /// <summary>Seconds a full-window ad stays up unless the player closes it first.</summary>
    public static float placeholderSeconds { get; set; } = 5f;

    private static Func<AdCardWords>? _words;

    /// <summary>Asked for the card's words each time a card opens (the game's language); null: English.</summary>
    public static Func<AdCardWords>? words
    {
        get { EnsureAttached(); return _words; }
        set { EnsureAttached(); _words = value; }
    }

    /// <summary>The placeholder card on screen, or null.</summary>
    public static AdPlaceholder? showing { get; internal set; }

    /// <summary>Loads waiting for their delay (tests).</summary>
    public static int pendingCount { get { EnsureAttached(); return _pending.Count; } }

    /// <summary>Whether <see cref="Configure"/> was called in this run (the first caller's values hold).</summary>
    public static bool isConfigured { get { EnsureAttached(); return _configured; } }

    private static bool _configured;

    /// <summary>Sets both networks and the card's time; values not given keep their defaults.</summary>
    public static void Configure(SimulatedNetwork? primaryNetwork, SimulatedNetwork? placementNetwork, float? cardSeconds = null)
    {
        EnsureAttached();
        _configured = true;
        if (primaryNetwork != null) primary = primaryNetwork;
        if (placementNetwork != null) placement = placementNetwork;
        if (cardSeconds is > 0f) placeholderSeconds = cardSeconds.Value;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread <paramref name="delaySeconds"/> of game time from now.</summary>
    internal static void After(float delaySeconds, Action action)
    {
        EnsureAttached();
        var rt = _attached;
        double now = rt?.Clock.time ?? 0;
        _pending.Add(new Pending { due = now + Math.Max(0f, delaySeconds), action = action });
    }

    /// <summary>Per-run state of the placement network.</summary>
    internal static PlacementState placementState
    {
        get { EnsureAttached(); return _placementState; }
    }

    private static PlacementState _placementState = new();

    private static void EnsureAttached()
    {
        var rt = Runtime.Current;
        if (rt == _attached) return;
        _attached = rt;
        _pending.Clear();
        _configured = false;
        primary = new SimulatedNetwork("Primary network");
        placement = new SimulatedNetwork("Placement network");
        placeholderSeconds = 5f;
        _words = null;
        showing = null;
        _placementState = new PlacementState();
        rt?.AddFrameHook(Poll);
    }

    private static void Poll()
    {
        var rt = _attached;
        if (rt == null || rt != Runtime.Current || _pending.Count == 0) return;
        double now = rt.Clock.time + 1e-6;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].due > now) continue;
            _due.Add(_pending[i].action);
            _pending.RemoveAt(i--);
        }
        // Callbacks may schedule new loads; they wait for a later frame.
        for (int i = 0; i < _due.Count; i++)
        {
            try { _due[i](); }
            catch (Exception e) { Runtime.ReportException(e); }
        }
        _due.Clear();
    }
}
