using System.Numerics;

namespace CountAlong.Engine;

/// <summary>Where a canvas lays out its elements.</summary>
public enum RenderMode
{
    /// <summary>Over the whole window: element positions are reference pixels (1280x720, y up).</summary>
    ScreenSpaceOverlay,
    /// <summary>In the world like a sprite: elements are placed by the canvas transform and seen through the main camera.</summary>
    WorldSpace,
}

/// <summary>
/// Root of a UI tree laid out on the 1280x720 reference rectangle. A screen canvas is scaled to the
/// window (letterboxed) wherever its object sits; a world canvas stands in the world (under a camera,
/// on a character) and is drawn and picked through the main camera. A canvas inside another canvas is
/// part of it. World canvases draw over the world and under the screen canvases; within each kind,
/// lower <see cref="sortingOrder"/> first and, for equal orders, the canvas made first.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;
    public static readonly Vector2 ReferenceSize = new(ReferenceWidth, ReferenceHeight);

    private static readonly List<Canvas> Live = new();
    private static long _nextSequence;
    private static readonly Matrix4x4 ScreenPlacement = Matrix4x4.CreateTranslation(ReferenceWidth * 0.5f, ReferenceHeight * 0.5f, 0);
    private long _sequence = -1;
    private int _sortingOrder;

    public RenderMode renderMode;

    public int sortingOrder { get => _sortingOrder; set { _sortingOrder = value; Runtime.MarkVisualChange(); } }

    /// <summary>Makes a screen canvas object named <paramref name="name"/> at the root of the scene.</summary>
    public static Canvas Create(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var rt = UI.AddRect(go);
        rt._isCanvasRoot = true;
        rt.Place(Vector2.Zero, ReferenceSize * 0.5f, ReferenceSize);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>
    /// Makes a world canvas of <paramref name="size"/> reference pixels under <paramref name="parent"/>
    /// (the scene root when null), each pixel <paramref name="unitsPerPixel"/> world units; its centre
    /// sits at the object's position, which code moves like any transform.
    /// </summary>
    public static Canvas CreateWorld(string name, Transform? parent, Vector2 size, float unitsPerPixel, int sortingOrder = 0)
    {
        var go = new GameObject(name, parent);
        var rt = UI.AddRect(go);
        rt._isCanvasRoot = true;
        rt.Place(Vector2.Zero, Vector2.Zero, size);
        go.transform.localScale = new Vector3(unitsPerPixel, unitsPerPixel, unitsPerPixel);
        var c = go.AddComponent<Canvas>();
        c.renderMode = RenderMode.WorldSpace;
        c.sortingOrder = sortingOrder;
        return c;
    }

    public override void Awake()
    {
        if (_sequence < 0) _sequence = _nextSequence++;
    }

    public override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
        Runtime.MarkVisualChange();
    }

    public override void OnDisable()
    {
        Live.Remove(this);
        Runtime.MarkVisualChange();
    }

    public override void OnDestroy() => Live.Remove(this);

    internal static void ResetAll()
    {
        Live.Clear();
        _nextSequence = 0;
    }

    /// <summary>Whether this canvas is drawn on its own (not part of an enclosing canvas).</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform._parent; t != null; t = t._parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return false;
            }
            return true;
        }
    }

    /// <summary>The canvas an element is drawn with: the outermost enabled canvas above or on it.</summary>
    public static Canvas? RootOf(Transform element)
    {
        Canvas? found = null;
        for (var t = element; t != null; t = t._parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.enabled) found = c;
        }
        return found;
    }

    /// <summary>
    /// From an element's local space to the canvas's drawing space: reference pixels for a screen
    /// canvas (wherever its object sits), world units for a world canvas.
    /// </summary>
    public Matrix4x4 ElementMatrix(Transform element)
    {
        var m = element.localToWorldMatrix;
        if (renderMode == RenderMode.WorldSpace) return m;
        var own = transform.localToWorldMatrix;
        if (own == ScreenPlacement) return m;
        return Matrix4x4.Invert(own, out var inv) ? m * inv * ScreenPlacement : m;
    }

    /// <summary>
    /// Where a screen point (reference pixels) falls in an element's local plane: directly for a screen
    /// canvas, along the main camera's ray for a world canvas. False when the plane is not hit.
    /// </summary>
    public bool ScreenToLocal(Transform element, Vector2 screen, out Vector2 local)
    {
        local = default;
        if (!Matrix4x4.Invert(ElementMatrix(element), out var inv)) return false;
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            var l = Vector3.Transform(new Vector3(screen, 0), inv);
            local = new Vector2(l.X, l.Y);
            return true;
        }
        var cam = Camera.main;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(screen);
        var o = Vector3.Transform(ray.origin, inv);
        var d = Vector3.TransformNormal(ray.direction, inv);
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        float k = -o.Z / d.Z;
        if (k < 0) return false;
        local = new Vector2(o.X + d.X * k, o.Y + d.Y * k);
        return true;
    }

    /// <summary>A point of an element's local plane in screen reference pixels; false when behind the camera.</summary>
    public bool LocalToScreen(Transform element, Vector2 local, out Vector2 screen)
    {
        var p = Vector3.Transform(new Vector3(local, 0), ElementMatrix(element));
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            screen = new Vector2(p.X, p.Y);
            return true;
        }
        screen = default;
        var cam = Camera.main;
        if (cam == null) return false;
        var s = cam.WorldToScreenPoint(p);
        if (!cam.orthographic && s.Z <= 0) return false;
        screen = new Vector2(s.X, s.Y);
        return true;
    }

    /// <summary>
    /// The canvases drawn on their own this frame, active and enabled, in drawing order: world
    /// canvases, then screen canvases, each by sorting order and then by age. Fills <paramref name="into"/>.
    /// </summary>
    public static void CollectRoots(List<Canvas> into)
    {
        into.Clear();
        for (int i = 0; i < Live.Count; i++)
        {
            var c = Live[i];
            if (!c.isActiveAndEnabled || c._gameObject!.isDestroyed || !c.isRootCanvas) continue;
            int at = into.Count;
            while (at > 0 && DrawsAfter(into[at - 1], c)) at--;
            into.Insert(at, c);
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        bool aScreen = a.renderMode == RenderMode.ScreenSpaceOverlay, bScreen = b.renderMode == RenderMode.ScreenSpaceOverlay;
        if (aScreen != bScreen) return aScreen;
        if (a._sortingOrder != b._sortingOrder) return a._sortingOrder > b._sortingOrder;
        return a._sequence > b._sequence;
    }

    /// <summary>Lays out every text of the canvas now, so preferred sizes are current.</summary>
    public static void ForceUpdateCanvases()
    {
        var rt = Runtime.Current;
        if (rt == null) return;
        foreach (var go in rt.Scenes.AllActive())
            go.GetComponent<Text>()?.RebuildLayout();
    }
}

/// <summary>
/// Lets pointer hits pass through an element and its children when <see cref="blocksRaycasts"/> is off;
/// <see cref="interactable"/> off disables the buttons below; <see cref="alpha"/> fades them.
/// </summary>
public sealed class UIGroup : Component
{
    private float _alpha = 1f;
    public bool blocksRaycasts = true;
    public bool interactable = true;
    public float alpha { get => _alpha; set { _alpha = Mathx.Clamp01(value); Runtime.MarkVisualChange(); } }

    /// <summary>Product of the alphas of the groups above an element.</summary>
    public static float AlphaOf(GameObject go)
    {
        float a = 1f;
        for (var t = go.transform; t != null; t = t._parent)
        {
            var g = t.gameObject.GetComponent<UIGroup>();
            if (g != null) a *= g._alpha;
        }
        return a;
    }

    public static bool BlocksRaycasts(GameObject go)
    {
        for (var t = go.transform; t != null; t = t._parent)
        {
            var g = t.gameObject.GetComponent<UIGroup>();
            if (g != null && !g.blocksRaycasts) return false;
        }
        return true;
    }

    public static bool Interactable(GameObject go)
    {
        for (var t = go.transform; t != null; t = t._parent)
        {
            var g = t.gameObject.GetComponent<UIGroup>();
            if (g != null && !g.interactable) return false;
        }
        return true;
    }
}
