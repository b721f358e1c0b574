using System.Globalization;
using System.Numerics;

namespace CountAlong.Engine.Ads;

/// <summary>
/// The full-window card a simulated network shows in place of an ad: plainly marked "Ad" with the
/// network's name, unlike any game screen, on its own canvas above everything. It closes after
/// <see cref="AdSimulation.placeholderSeconds"/> or at the first tap anywhere (the big cross is where a
/// child looks), then reports closed. It opens nothing.
/// </summary>
public sealed class AdPlaceholder : Component, IPointerClickHandler
{
    public const string ObjectName = "AdPlaceholder";
    public const int SortingOrder = 10_000;

    private static readonly Color Backdrop = new(0.10f, 0.11f, 0.14f, 0.97f);
    private static readonly Color CardFace = new(0.96f, 0.96f, 0.94f, 1f);
    private static readonly Color Badge = new(1f, 0.80f, 0.10f, 1f);
    private static readonly Color Ink = new(0.16f, 0.17f, 0.20f, 1f);
    private static readonly Color Muted = new(0.42f, 0.44f, 0.48f, 1f);
    private static readonly Color CloseFace = new(0.86f, 0.20f, 0.22f, 1f);

    private Action? _onClosed;
    private AdCardWords _words = new();
    private Text? _countdown;
    private float _left;
    private int _shownSeconds = -1;
    private bool _closed;

    public string networkName { get; private set; } = "";
    public string kind { get; private set; } = "";
    public float secondsLeft => _left;

    /// <summary>Builds the card over the current scene; null when no run is current.</summary>
    internal static AdPlaceholder? Open(string networkName, string kind, Action onClosed)
    {
        if (Runtime.Current == null) return null;
        var words = AdSimulation.words?.Invoke() ?? new AdCardWords();
        var canvas = Canvas.Create(ObjectName, SortingOrder);
        var root = canvas.transform;
        var back = UI.Element("AdBackdrop", root);
        back.Fill();
        back.gameObject.AddComponent<Image>().color = Backdrop;

        var card = UI.Element("AdCard", root);
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 460));
        card.gameObject.AddComponent<Image>().color = CardFace;

        var badge = UI.Element("AdBadge", card.transform);
        badge.Place(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(220, 120));
        badge.gameObject.AddComponent<Image>().color = Badge;
        Label(badge.transform, "AdLabel", words.ad, 84, Ink, words.font).rectTransform.Fill();

        var name = Label(card.transform, "AdNetwork", words.network(networkName), 44, Ink, words.font);
        name.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(700, 60));
        var what = Label(card.transform, "AdKind", words.kindLine(kind), 26, Muted, words.font);
        what.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(700, 40));
        var countdown = Label(card.transform, "AdCountdown", "", 26, Muted, words.font);
        countdown.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(700, 40));

        var close = UI.Element("AdCloseButton", card.transform);
        close.Place(new Vector2(1f, 1f), new Vector2(-70, -70), new Vector2(110, 110));
        close.gameObject.AddComponent<Image>().color = CloseFace;
        Label(close.transform, "AdCloseCross", "X", 64, Color.white).rectTransform.Fill();

        var card0 = canvas.gameObject.AddComponent<AdPlaceholder>();
        card0.networkName = networkName;
        card0.kind = kind;
        card0._onClosed = onClosed;
        card0._words = words;
        card0._countdown = countdown;
        card0._left = Math.Max(0.1f, AdSimulation.placeholderSeconds);
        card0.ShowCountdown();
        AdSimulation.showing = card0;
        Log.Write("ad placeholder shown: " + networkName + " " + kind);
        return card0;
    }

    internal static Text Label(Transform parent, string name, string text, float size, Color color, FontAsset? font = null)
    {
        var rt = UI.Element(name, parent);
        var t = rt.gameObject.AddComponent<Text>();
        if (font != null) t.font = font;
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return t;
    }

    public override void Update()
    {
        if (_closed) return;
        _left -= Time.deltaTime;
        if (_left <= 0f)
        {
            Close();
            return;
        }
        ShowCountdown();
    }

    public void OnPointerClick(PointerEventData e) => Close();

    /// <summary>Takes the card down and reports the ad closed (once).</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        if (AdSimulation.showing == this) AdSimulation.showing = null;
        Destroy(gameObject);
        Log.Write("ad placeholder closed: " + networkName);
        _onClosed?.Invoke();
    }

    // Leaving the scene takes the card with it; the ad still counts as closed.
    public override void OnDestroy()
    {
        if (_closed) return;
        _closed = true;
        if (AdSimulation.showing == this) AdSimulation.showing = null;
        _onClosed?.Invoke();
    }

    private void ShowCountdown()
    {
        int s = (int)MathF.Ceiling(_left);
        if (s == _shownSeconds || _countdown == null) return;
        _shownSeconds = s;
        _countdown.text = _words.closesIn(s);
    }
}

/// <summary>A banner's stand-in: a thin strip marked "Ad" and the network's name at one edge of the window.</summary>
public sealed class AdBannerStrip : Component, IPointerClickHandler
{
    public const string ObjectName = "AdBanner";
    private Action? _onTap;

    /// <summary>The anchor of a primary-network position (Top 0, Bottom 1, TopLeft 2, TopRight 3, BottomLeft 4, BottomRight 5, Center 6).</summary>
    internal static Vector2 Anchor(int primaryPosition) => primaryPosition switch
    {
        0 => new Vector2(0.5f, 1f),
        2 => new Vector2(0f, 1f),
        3 => new Vector2(1f, 1f),
        4 => new Vector2(0f, 0f),
        5 => new Vector2(1f, 0f),
        6 => new Vector2(0.5f, 0.5f),
        _ => new Vector2(0.5f, 0f),
    };

    /// <summary>The anchor of a placement-network position (TOP_LEFT 0 … CENTER 6).</summary>
    internal static Vector2 AnchorOfPlacement(int placementPosition) => placementPosition switch
    {
        0 => new Vector2(0f, 1f),
        1 => new Vector2(0.5f, 1f),
        2 => new Vector2(1f, 1f),
        3 => new Vector2(0f, 0f),
        5 => new Vector2(1f, 0f),
        6 => new Vector2(0.5f, 0.5f),
        _ => new Vector2(0.5f, 0f),
    };

    internal static AdBannerStrip? Open(string networkName, Vector2 anchor, AdSize size, Action? onTap)
    {
        if (Runtime.Current == null) return null;
        var canvas = Canvas.Create(ObjectName, AdPlaceholder.SortingOrder - 1);
        var strip = UI.Element("AdStrip", canvas.transform);
        // Scaled up from device points so the strip reads on a desktop window.
        var px = new Vector2(size.width, size.height) * 2f;
        strip.Place(anchor, Vector2.Zero, px, anchor);
        strip.gameObject.AddComponent<Image>().color = new Color(0.96f, 0.96f, 0.94f, 0.95f);
        var label = AdPlaceholder.Label(strip.transform, "AdStripLabel", "Ad · " + networkName, 30, new Color(0.16f, 0.17f, 0.20f, 1f));
        label.rectTransform.Fill();
        var c = canvas.gameObject.AddComponent<AdBannerStrip>();
        c._onTap = onTap;
        return c;
    }

    public void OnPointerClick(PointerEventData e) => _onTap?.Invoke();
}
