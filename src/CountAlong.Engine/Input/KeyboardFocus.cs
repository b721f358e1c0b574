using System.Numerics;

namespace CountAlong.Engine;

/// <summary>
/// Marks a control for keyboard play: the control focused first when the keyboard starts on its
/// screen, a button that Enter presses after it, and a slider's arrow step.
/// </summary>
public sealed class FocusHint : Component
{
    public bool preferred;
    /// <summary>Enter and Space on this control tap it (a slider: let it go) and then this one.</summary>
    public GameObject? enterTaps;
    public float sliderStep = 1f;
    /// <summary>Enter on this control is the game's, not a tap (a pad whose Enter submits what was typed); Space still taps it.</summary>
    public bool leavesEnter;
}

/// <summary>
/// Keyboard play over the pointer service: arrows move a focus between the controls a tap would reach
/// now (buttons and sliders of every canvas, objects with pointer handlers in the 3D scene), Tab goes
/// through them in reading order, Enter or Space taps the focused one, and a digit taps the control
/// that shows that number. A ring is laid around the focus once a key was used and hidden again by a
/// pointer press. Nothing is collected while the keyboard is not in use.
/// </summary>
public sealed class KeyboardFocus
{
    /// <summary>The number a control shows (a numeral on it or on its children), or -1; set by the game.</summary>
    public static Func<GameObject, int>? NumberShown;
    /// <summary>Whether the interface reads right to left now (Tab follows it); set by the game.</summary>
    public static Func<bool>? ReadsRightToLeft;
    /// <summary>Seconds a digit waits for a second one when a longer number also starts with it (1 of 10).</summary>
    public const float SecondDigitWait = 1f;

    private const float RingWidth = 7f, RingGap = 5f, RingOutline = 2f;
    private static readonly Color RingColor = new(1f, 0.78f, 0.05f, 1f);
    private static readonly Color OutlineColor = new(0.12f, 0.1f, 0.3f, 1f);

    private struct Target
    {
        public GameObject go;
        public Vector2 min, max;
        public Slider? slider;
        public bool preferred;
        public Vector2 centre => (min + max) * 0.5f;
    }

    private readonly Runtime _rt;
    private readonly InputSystem _input;
    private readonly List<Target> _targets = new();
    private readonly List<Canvas> _canvases = new();
    // How the focus was last chosen by itself (not by a key): for a new screen, or near the old place.
    private enum Replaced : byte { No, ByDefault, ByNearest }

    private GameObject? _focus;
    private Replaced _replaced;
    private bool _typing;
    private Vector2 _lastCentre = Canvas.ReferenceSize * 0.5f;
    private bool _ringShown;
    private int _pendingNumber = -1;
    private double _pendingUntil;
    private GameObject? _ringRoot;
    private readonly RectTransform?[] _ringBars = new RectTransform?[8];
    private Vector2 _ringMin, _ringMax;

    internal KeyboardFocus(Runtime rt, InputSystem input)
    {
        _rt = rt;
        _input = input;
    }

    /// <summary>The focused control while the ring is shown, else null.</summary>
    public GameObject? focused => _ringShown && _focus != null && !_focus.isDestroyed ? _focus : null;

    public bool ringShown => _ringShown;

    /// <summary>The box the ring is laid around now (reference pixels, y up); empty while it is hidden.</summary>
    public (Vector2 min, Vector2 max) ringRect => _ringShown ? (_ringMin, _ringMax) : default;

    /// <summary>A pointer press: mouse and touch play go on without the ring.</summary>
    internal void PointerPressed()
    {
        _typing = false;
        if (!_ringShown) return;
        _ringShown = false;
        _pendingNumber = -1;
        _replaced = Replaced.No;
        HideRing();
    }

    /// <summary>Called after the frame's events are applied, before any component steps.</summary>
    internal void Step()
    {
        bool nav = _input.GetKeyDown(Key.Left) || _input.GetKeyDown(Key.Right) || _input.GetKeyDown(Key.Up) || _input.GetKeyDown(Key.Down) || _input.GetKeyDown(Key.Tab);
        bool enter = _input.GetKeyDown(Key.Enter);
        bool choose = enter || _input.GetKeyDown(Key.Space);
        int digit = -1;
        for (int d = 0; d <= 9; d++) if (_input.GetKeyDown(Key.Digit0 + d)) { digit = d; break; }
        if (!_ringShown && !nav && !choose && digit < 0 && _pendingNumber < 0) return;

        Collect();
        int at = IndexOf(_focus);
        // When the focused control goes (a board closed, a menu or dialog gone, another scene), the
        // screen's preferred control takes over, else its middle one after a screen change, else the one
        // nearest to where the focus was. The choice is made again every frame until a key is used, so
        // that it settles with the new screen's opening motion.
        if (_ringShown && (at < 0 || _replaced != Replaced.No) && _targets.Count > 0)
        {
            // Judged again whenever the focus is lost: a chosen stand-in that goes in turn (a dialog over
            // a dialog, closed one after the other) hands over by the way it went.
            if (at < 0) _replaced = _focus != null && _focus.isDestroyed ? Replaced.ByDefault : _replaced == Replaced.No ? Replaced.ByNearest : _replaced;
            at = Preferred() ?? (_replaced == Replaced.ByDefault ? Default() : Nearest(_lastCentre));
        }
        if (nav || choose || digit >= 0) _replaced = Replaced.No;
        if (nav) _typing = false;

        if (digit >= 0) TypeDigit(digit, ref at);
        else if (_pendingNumber >= 0 && _rt.Clock.time >= _pendingUntil) ChooseNumber(_pendingNumber, exactOnly: true, ref at);

        if (nav)
        {
            if (at < 0 || !_ringShown) at = Default();
            else if (_input.GetKeyDown(Key.Tab)) at = NextInReadingOrder(at);
            else if (!SlideWithArrow(at)) at = Move(at);
            _ringShown = at >= 0;
        }
        // The Enter after typed digits is the game's; the next one is the ring's again.
        else if (choose && _typing) _typing = false;
        else if (choose)
        {
            if (at >= 0 && _ringShown) { if (!enter || _targets[at].go.GetComponent<FocusHint>()?.leavesEnter != true) Activate(at); }
            else
            {
                at = Default();
                _ringShown = at >= 0;
            }
        }

        _focus = at >= 0 ? _targets[at].go : null;
        if (at >= 0 && _replaced == Replaced.No) _lastCentre = _targets[at].centre;
        if (_ringShown && at >= 0) ShowRing(_targets[at].min, _targets[at].max);
        else if (_ringShown) HideRing();
    }

    // ----- what can be focused -----

    private void Collect()
    {
        _targets.Clear();
        Canvas.CollectRoots(_canvases);
        for (int i = 0; i < _canvases.Count; i++) CollectUI(_canvases[i], _canvases[i].gameObject);
        var world = Physics3DWorld.Find(_rt);
        if (world != null) world.CollectPointerTargets(this);
    }

    private void CollectUI(Canvas canvas, GameObject go)
    {
        if (!go.activeSelf || go.isDestroyed || go == _ringRoot) return;
        var button = go.GetComponent<Button>();
        var slider = button == null ? go.GetComponent<Slider>() : null;
        if ((button != null && button.IsInteractable()) || (slider != null && slider.isActiveAndEnabled && slider.interactable && UIGroup.Interactable(go)))
        {
            var rect = go.GetComponent<RectTransform>();
            if (rect != null && UIGroup.AlphaOf(go) > 0.05f && ScreenBox(canvas, rect, out var min, out var max))
                AddIfReachable(go, min, max, slider);
        }
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++) CollectUI(canvas, ch[i].gameObject);
    }

    private static bool ScreenBox(Canvas canvas, RectTransform rect, out Vector2 min, out Vector2 max)
    {
        var (lo, hi) = rect.rect;
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (int k = 0; k < 4; k++)
        {
            var local = new Vector2((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y);
            if (!canvas.LocalToScreen(rect.transform, local, out var s)) return false;
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return true;
    }

    /// <summary>Offers a 3D object whose box is <paramref name="box"/>, if it has a pointer handler (the 3D world calls this).</summary>
    internal void Offer3D(GameObject hit, in OrientedBox box)
    {
        var go = HandlerObject(hit);
        if (go == null || IndexOf(go) >= 0) return;
        var cam = Camera.main;
        if (cam == null) return;
        var e = box.Extent;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var p = box.center + new Vector3((k & 1) == 0 ? -e.X : e.X, (k & 2) == 0 ? -e.Y : e.Y, (k & 4) == 0 ? -e.Z : e.Z);
            var s = cam.WorldToScreenPoint(p);
            if (!cam.orthographic && s.Z <= 0) return;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        AddIfReachable(go, min, max, null);
    }

    /// <summary>Kept only when it is on screen and a tap at its centre would reach it (not under a dialog).</summary>
    private void AddIfReachable(GameObject go, Vector2 min, Vector2 max, Slider? slider)
    {
        if (max.X - min.X < 2 || max.Y - min.Y < 2) return;
        var c = (min + max) * 0.5f;
        if (c.X < 0 || c.Y < 0 || c.X > Canvas.ReferenceWidth || c.Y > Canvas.ReferenceHeight) return;
        var hit = _input.Pick(c, out _);
        if (hit == null || HandlerObject(hit) != go) return;
        var hint = go.GetComponent<FocusHint>();
        _targets.Add(new Target { go = go, min = min, max = max, slider = slider, preferred = hint != null && hint.preferred });
    }

    /// <summary>The object whose handler a press on <paramref name="hit"/> reaches, as the pointer service finds it.</summary>
    private static GameObject? HandlerObject(GameObject hit)
    {
        for (var t = hit.transform; t != null; t = t._parent)
        {
            var go = t.gameObject;
            if (go.GetComponent<IPointerClickHandler>() is Component a && a.isActiveAndEnabled) return go;
            if (go.GetComponent<IPointerDownHandler>() is Component b && b.isActiveAndEnabled) return go;
        }
        return null;
    }

    private int IndexOf(GameObject? go)
    {
        if (go == null) return -1;
        for (int i = 0; i < _targets.Count; i++) if (_targets[i].go == go) return i;
        return -1;
    }

    // ----- moving -----

    /// <summary>The control a screen starts with: a preferred one, else the one nearest the middle (so not a corner button).</summary>
    private int Default() => Preferred() ?? Nearest(Canvas.ReferenceSize * 0.5f);

    private int? Preferred()
    {
        for (int i = 0; i < _targets.Count; i++) if (_targets[i].preferred) return i;
        return null;
    }

    private int Nearest(Vector2 p)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < _targets.Count; i++)
        {
            float d = Vector2.DistanceSquared(_targets[i].centre, p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The nearest control in the arrow's direction on screen: first among those in line with the focus
    /// (sharing its row for Left/Right, its column for Up/Down), else the nearest within 45 degrees of
    /// the arrow, else the nearest wholly past the focus on that side; at an edge the focus stays.
    /// </summary>
    private int Move(int from)
    {
        var dir = _input.GetKeyDown(Key.Left) ? new Vector2(-1, 0) : _input.GetKeyDown(Key.Right) ? new Vector2(1, 0)
            : _input.GetKeyDown(Key.Up) ? new Vector2(0, 1) : new Vector2(0, -1);
        var f = _targets[from];
        int inLine = -1, inCone = -1, ahead = -1;
        float bestLine = float.MaxValue, bestCone = float.MaxValue, bestAhead = float.MaxValue;
        for (int i = 0; i < _targets.Count; i++)
        {
            if (i == from) continue;
            var t = _targets[i];
            var d = t.centre - f.centre;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            bool overlaps = dir.X != 0 ? t.max.Y > f.min.Y && t.min.Y < f.max.Y : t.max.X > f.min.X && t.min.X < f.max.X;
            if (overlaps && along + across < bestLine) { bestLine = along + across; inLine = i; }
            else if (across <= along && along + 2f * across < bestCone) { bestCone = along + 2f * across; inCone = i; }
            else if (Beyond(f, t, dir) && along + 2f * across < bestAhead) { bestAhead = along + 2f * across; ahead = i; }
        }
        return inLine >= 0 ? inLine : inCone >= 0 ? inCone : ahead >= 0 ? ahead : from;
    }

    /// <summary>Whether <paramref name="t"/> lies wholly past <paramref name="f"/>'s edge in the arrow's direction.</summary>
    private static bool Beyond(in Target f, in Target t, Vector2 dir) =>
        dir.X > 0 ? t.min.X >= f.max.X : dir.X < 0 ? t.max.X <= f.min.X : dir.Y > 0 ? t.min.Y >= f.max.Y : t.max.Y <= f.min.Y;

    private int NextInReadingOrder(int from)
    {
        int best = -1, first = 0;
        for (int i = 0; i < _targets.Count; i++)
        {
            if (ReadsBefore(i, first)) first = i;
            if (i != from && ReadsBefore(from, i) && (best < 0 || ReadsBefore(i, best))) best = i;
        }
        return best >= 0 ? best : first;
    }

    /// <summary>Rows from the top (boxes level with each other share one), then along the reading direction.</summary>
    private bool ReadsBefore(int a, int b)
    {
        if (a == b) return false;
        var ta = _targets[a];
        var tb = _targets[b];
        float dy = ta.centre.Y - tb.centre.Y;
        float rowTolerance = 0.5f * MathF.Min(ta.max.Y - ta.min.Y, tb.max.Y - tb.min.Y);
        if (MathF.Abs(dy) > rowTolerance) return dy > 0;
        bool rtl = ReadsRightToLeft?.Invoke() ?? false;
        float dx = ta.centre.X - tb.centre.X;
        if (dx != 0) return rtl ? dx > 0 : dx < 0;
        return dy > 0;
    }

    /// <summary>Arrows along a focused slider move its value (without letting it go); across it they move the focus.</summary>
    private bool SlideWithArrow(int at)
    {
        var slider = _targets[at].slider;
        if (slider == null) return false;
        int sign;
        if (slider.direction == SliderDirection.LeftToRight)
            sign = _input.GetKeyDown(Key.Right) ? 1 : _input.GetKeyDown(Key.Left) ? -1 : 0;
        else sign = _input.GetKeyDown(Key.Up) ? 1 : _input.GetKeyDown(Key.Down) ? -1 : 0;
        if (sign == 0) return false;
        float step = slider.GetComponent<FocusHint>()?.sliderStep ?? 1f;
        if (step <= 0) step = 1f;
        // From a value between steps, the first press goes to the next whole step.
        float steps = (slider.value - slider.minValue) / step;
        float next = sign > 0 ? MathF.Floor(steps + 1e-3f) + 1 : MathF.Ceiling(steps - 1e-3f) - 1;
        slider.value = slider.minValue + next * step;
        return true;
    }

    // ----- choosing -----

    /// <summary>A tap on the control (a slider is let go), then on the one its hint names (a dialog's "Ok").</summary>
    private void Activate(int at)
    {
        var t = _targets[at];
        if (t.slider != null) t.slider.onRelease.Invoke();
        else _input.TapFromKeyboard(t.centre);
        var then = t.go.GetComponent<FocusHint>()?.enterTaps;
        if (then != null && !then.isDestroyed && then.activeInHierarchy) TapAt(then);
    }

    private void TapAt(GameObject go)
    {
        var rect = go.GetComponent<RectTransform>();
        var c = rect?.ScreenCenter;
        if (c != null) _input.TapFromKeyboard(c.Value);
    }

    /// <summary>
    /// A digit that no control shows is the game's own typing (an answer typed into a box): the Enter
    /// that follows it is left to the game too, unless an arrow or a pointer came between.
    /// </summary>
    private void TypeDigit(int digit, ref int at)
    {
        if (NumberShown == null) { _typing = true; return; }
        if (_pendingNumber >= 0)
        {
            int longer = _pendingNumber * 10 + digit;
            _pendingNumber = -1;
            if (ChooseNumber(longer, exactOnly: false, ref at)) return;
        }
        _typing = !ChooseNumber(digit, exactOnly: false, ref at);
    }

    /// <summary>Taps the control showing <paramref name="n"/>; waits for a second digit when a longer shown number starts with it.</summary>
    private bool ChooseNumber(int n, bool exactOnly, ref int at)
    {
        _pendingNumber = -1;
        int exact = -1;
        bool longer = false;
        for (int i = 0; i < _targets.Count; i++)
        {
            // A slider's numerals label its scale; they are not its answer.
            if (_targets[i].slider != null) continue;
            int shown = NumberShown!(_targets[i].go);
            if (shown < 0) continue;
            if (shown == n) exact = i;
            else if (!exactOnly && StartsWith(shown, n)) longer = true;
        }
        if (longer)
        {
            _pendingNumber = n;
            _pendingUntil = _rt.Clock.time + SecondDigitWait;
            return true;
        }
        if (exact < 0) return false;
        at = exact;
        _ringShown = true;
        Activate(exact);
        return true;
    }

    private static bool StartsWith(int shown, int prefix)
    {
        if (prefix == 0) return false;
        while (shown > prefix) shown /= 10;
        return shown == prefix;
    }

    // ----- the ring -----

    private void ShowRing(Vector2 min, Vector2 max)
    {
        if (_ringRoot == null || _ringRoot.isDestroyed) BuildRing();
        if (!_ringRoot!.activeSelf) _ringRoot.SetActive(true);
        if (min == _ringMin && max == _ringMax) return;
        _ringMin = min;
        _ringMax = max;
        var lo = min - new Vector2(RingGap);
        var hi = max + new Vector2(RingGap);
        PlaceFrame(0, lo - new Vector2(RingOutline), hi + new Vector2(RingOutline), RingWidth + 2 * RingOutline);
        PlaceFrame(4, lo, hi, RingWidth);
    }

    /// <summary>Four bars making a frame whose outer edge is (<paramref name="lo"/>, <paramref name="hi"/>).</summary>
    private void PlaceFrame(int first, Vector2 lo, Vector2 hi, float w)
    {
        Place(_ringBars[first], lo, new Vector2(hi.X, lo.Y + w));
        Place(_ringBars[first + 1], new Vector2(lo.X, hi.Y - w), hi);
        Place(_ringBars[first + 2], lo, new Vector2(lo.X + w, hi.Y));
        Place(_ringBars[first + 3], new Vector2(hi.X - w, lo.Y), hi);
    }

    private static void Place(RectTransform? bar, Vector2 lo, Vector2 hi)
    {
        if (bar == null) return;
        bar.anchoredPosition = (lo + hi) * 0.5f;
        bar.sizeDelta = hi - lo;
    }

    private void BuildRing()
    {
        var canvas = Canvas.Create("KeyboardFocusRing", int.MaxValue);
        _ringRoot = canvas.gameObject;
        _ringRoot.AddComponent<UIGroup>().blocksRaycasts = false;
        for (int i = 0; i < _ringBars.Length; i++)
        {
            var bar = UI.Element("Bar" + i, _ringRoot.transform).Place(Vector2.Zero, Vector2.Zero, Vector2.Zero);
            var img = bar.gameObject.AddComponent<Image>();
            img.color = i < 4 ? OutlineColor : RingColor;
            img.raycastTarget = false;
            _ringBars[i] = bar;
        }
        _ringMin = _ringMax = new Vector2(float.NaN);
    }

    private void HideRing()
    {
        if (_ringRoot != null && !_ringRoot.isDestroyed && _ringRoot.activeSelf) _ringRoot.SetActive(false);
        _ringMin = _ringMax = new Vector2(float.NaN);
    }
}
