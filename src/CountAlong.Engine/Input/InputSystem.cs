using System.Numerics;

namespace CountAlong.Engine;

public enum Key
{
    None, Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down, F11,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Finds the object under a screen point among things other than UI (the physics worlds register one each).</summary>
public interface IPointerPicker
{
    /// <summary>The object hit at <paramref name="screen"/> (reference pixels), or null.</summary>
    GameObject? Pick(Vector2 screen);
}

/// <summary>
/// Pointer, touch and key state of the current frame, and the one pointer service. The host (or
/// scripted input) queues events; at the start of a frame they are applied in order. A press picks
/// the UI of any canvas first (topmost canvas, topmost element), then 2D colliders, then 3D colliders
/// along the main camera's ray, and the object hit (or the nearest parent with a handler) gets its
/// press, release, click and drag notifications; while the pointer rests on an object it gets
/// "over" once per frame. Positions are canvas reference pixels (1280x720, y up).
/// </summary>
public sealed class InputSystem
{
    private enum Kind : byte { Down, Up, Move, KeyDown, KeyUp, TouchBegin, TouchMove, TouchEnd }
    private readonly record struct Event(Kind kind, Vector2 pos, Key key, int finger);

    private readonly Runtime _rt;
    private readonly List<Event> _queue = new();
    private readonly List<Event> _work = new();
    private readonly bool[] _keyHeld = new bool[(int)Key.Digit9 + 1];
    private readonly bool[] _keyDown = new bool[(int)Key.Digit9 + 1];
    private readonly bool[] _keyUp = new bool[(int)Key.Digit9 + 1];
    private readonly Touch[] _touches = new Touch[10];
    private int _touchCount;
    private bool _held, _down, _up;
    private Vector2 _pos;
    private readonly PointerEventData _ev = new();
    private GameObject? _pressTarget;
    private GameObject? _dragTarget;
    private bool _pressOverUI;
    private bool _pointerSeen;
    private int _overHandlers;
    private readonly List<Canvas> _canvases = new();
    private readonly List<(int order, IPointerPicker picker)> _pickers = new();

    internal InputSystem(Runtime rt)
    {
        _rt = rt;
        Focus = new KeyboardFocus(rt, this);
    }

    /// <summary>Keyboard play: the focus ring, arrows, Enter and digits over this pointer service.</summary>
    public KeyboardFocus Focus { get; }

    /// <summary>Adds a picker consulted after the UI, lower <paramref name="order"/> first (2D physics 0, 3D physics 1).</summary>
    public void AddPicker(IPointerPicker picker, int order)
    {
        int at = _pickers.Count;
        while (at > 0 && _pickers[at - 1].order > order) at--;
        _pickers.Insert(at, (order, picker));
    }

    /// <summary>Counts enabled components that want "over"; the per-frame pick runs only while there are any.</summary>
    internal void OverHandlerEnabled(int delta) => _overHandlers += delta;

    // ----- feeding (host and scripted input) -----
    public void QueuePointerDown(Vector2 p) => _queue.Add(new Event(Kind.Down, p, Key.None, 0));
    public void QueuePointerUp(Vector2 p) => _queue.Add(new Event(Kind.Up, p, Key.None, 0));
    public void QueuePointerMove(Vector2 p)
    {
        // Moves in a row are one move to the last place: while a run is paused nothing drains the queue.
        if (_queue.Count > 0 && _queue[^1].kind == Kind.Move) _queue[^1] = new Event(Kind.Move, p, Key.None, 0);
        else _queue.Add(new Event(Kind.Move, p, Key.None, 0));
    }
    public void QueueKeyDown(Key k) => _queue.Add(new Event(Kind.KeyDown, default, k, 0));
    public void QueueKeyUp(Key k) => _queue.Add(new Event(Kind.KeyUp, default, k, 0));
    public void QueueTouchBegin(int finger, Vector2 p) => _queue.Add(new Event(Kind.TouchBegin, p, Key.None, finger));
    public void QueueTouchMove(int finger, Vector2 p) => _queue.Add(new Event(Kind.TouchMove, p, Key.None, finger));
    public void QueueTouchEnd(int finger, Vector2 p) => _queue.Add(new Event(Kind.TouchEnd, p, Key.None, finger));

    /// <summary>True when events are waiting (the host redraws after input).</summary>
    public bool HasQueuedEvents => _queue.Count > 0;

    // ----- reading -----
    public Vector2 mousePosition => _pos;
    public bool GetMouseButtonDown(int button) => button == 0 && _down;
    public bool GetMouseButton(int button) => button == 0 && _held;
    public bool GetMouseButtonUp(int button) => button == 0 && _up;
    public bool GetKeyDown(Key k) => _keyDown[(int)k];
    public bool GetKey(Key k) => _keyHeld[(int)k];
    public bool GetKeyUp(Key k) => _keyUp[(int)k];
    public int touchCount => _touchCount;
    public Touch GetTouch(int index) => _touches[index];
    /// <summary>Whether the last press of this frame landed on a UI element.</summary>
    public bool pressOverUI => _pressOverUI;

    // Names only: Enum.TryParse would also take "-1", "999" or "Space, Enter" and make keys the game has no state for.
    private static readonly Dictionary<string, Key> KeysByName = BuildKeyNames();

    private static Dictionary<string, Key> BuildKeyNames()
    {
        var names = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) names[k.ToString()] = k;
        for (int d = 0; d < 10; d++) names[((char)('0' + d)).ToString()] = Key.Digit0 + d;
        return names;
    }

    /// <summary>A key by its name ("Space", "a", "7", "Digit7"); false for any other text.</summary>
    public static bool TryParseKey(string name, out Key key) => KeysByName.TryGetValue(name, out key);

    internal void BeginFrame()
    {
        // Touches that ended last frame are gone; the others are stationary until they move.
        int w = 0;
        for (int i = 0; i < _touchCount; i++)
        {
            if (_touches[i].phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            var t = _touches[i];
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = Vector2.Zero;
            _touches[w++] = t;
        }
        _touchCount = w;
        if (_queue.Count > 0)
        {
            _work.Clear();
            _work.AddRange(_queue);
            _queue.Clear();
            foreach (var e in _work) Apply(e);
            _work.Clear();
            Runtime.MarkVisualChange();
        }
        Focus.Step();
        if (_overHandlers > 0 && _pointerSeen) SendOver();
    }

    private void SendOver()
    {
        var hit = Pick(_pos, out _);
        if (hit == null) return;
        var handler = FindHandler<IPointerOverHandler>(hit);
        if (handler == null) return;
        _ev.position = _pos;
        _ev.primaryDown = _down;
        try { handler.OnPointerOver(_ev); }
        catch (Exception e) { Runtime.ReportException(e); }
    }

    internal void EndFrame()
    {
        _down = _up = false;
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
    }

    private void Apply(Event e)
    {
        switch (e.kind)
        {
            case Kind.KeyDown:
                if (!_keyHeld[(int)e.key]) _keyDown[(int)e.key] = true;
                _keyHeld[(int)e.key] = true;
                break;
            case Kind.KeyUp:
                _keyHeld[(int)e.key] = false;
                _keyUp[(int)e.key] = true;
                break;
            case Kind.Down:
                Focus.PointerPressed();
                _pointerSeen = true;
                _pos = e.pos;
                _held = true;
                _down = true;
                PointerDown(e.pos);
                break;
            case Kind.Move:
                _pointerSeen = true;
                var delta = e.pos - _pos;
                _pos = e.pos;
                if (_held) PointerDrag(e.pos, delta);
                break;
            case Kind.Up:
                _pos = e.pos;
                _held = false;
                _up = true;
                PointerUp(e.pos);
                break;
            case Kind.TouchBegin:
                Focus.PointerPressed();
                if (_touchCount < _touches.Length)
                    _touches[_touchCount++] = new Touch { fingerId = e.finger, position = e.pos, phase = TouchPhase.Began };
                break;
            case Kind.TouchMove:
                for (int i = 0; i < _touchCount; i++)
                    if (_touches[i].fingerId == e.finger)
                    {
                        _touches[i].deltaPosition += e.pos - _touches[i].position;
                        _touches[i].position = e.pos;
                        if (_touches[i].phase != TouchPhase.Began) _touches[i].phase = TouchPhase.Moved;
                    }
                break;
            case Kind.TouchEnd:
                for (int i = 0; i < _touchCount; i++)
                    if (_touches[i].fingerId == e.finger)
                    {
                        _touches[i].position = e.pos;
                        _touches[i].phase = TouchPhase.Ended;
                    }
                break;
        }
    }

    /// <summary>A press and release at <paramref name="p"/> now, as a tap there would be, but keeping the focus ring.</summary>
    internal void TapFromKeyboard(Vector2 p)
    {
        _pointerSeen = true;
        _pos = p;
        _down = _up = true;
        _held = false;
        PointerDown(p);
        PointerUp(p);
        Runtime.MarkVisualChange();
    }

    // ----- pointer dispatch -----

    /// <summary>The object under a screen point: UI of any canvas first, then the pickers in order.</summary>
    public GameObject? Pick(Vector2 p, out bool overUI)
    {
        var hit = RaycastUI(p);
        overUI = hit != null;
        if (hit != null) return hit;
        for (int i = 0; i < _pickers.Count; i++)
        {
            GameObject? found;
            try { found = _pickers[i].picker.Pick(p); }
            catch (Exception e) { Runtime.ReportException(e); found = null; }
            if (found != null && !found.isDestroyed) return found;
        }
        return null;
    }

    private void PointerDown(Vector2 p)
    {
        var hit = Pick(p, out _pressOverUI);
        _ev.position = p;
        _ev.pressPosition = p;
        _ev.delta = Vector2.Zero;
        _ev.dragging = false;
        _ev.primaryDown = true;
        _dragTarget = null;
        _pressTarget = hit;
        _ev.pressed = hit;
        if (hit == null) return;
        var down = FindHandler<IPointerDownHandler>(hit);
        down?.OnPointerDown(_ev);
    }

    private void PointerDrag(Vector2 p, Vector2 delta)
    {
        if (_pressTarget == null) return;
        _ev.position = p;
        _ev.delta = delta;
        if (!_ev.dragging && Vector2.Distance(p, _ev.pressPosition) >= 5f)
        {
            _ev.dragging = true;
            _dragTarget = FindObjectWith<IDragHandler>(_pressTarget);
            if (_dragTarget != null) FindHandler<IBeginDragHandler>(_dragTarget)?.OnBeginDrag(_ev);
        }
        if (_ev.dragging && _dragTarget != null && !_dragTarget.isDestroyed)
            FindHandler<IDragHandler>(_dragTarget)?.OnDrag(_ev);
    }

    private void PointerUp(Vector2 p)
    {
        _ev.position = p;
        var pressed = _pressTarget;
        _pressTarget = null;
        if (pressed == null || pressed.isDestroyed) return;
        FindHandler<IPointerUpHandler>(pressed)?.OnPointerUp(_ev);
        var clickTarget = FindObjectWith<IPointerClickHandler>(pressed);
        if (_ev.dragging && _dragTarget != null && !_dragTarget.isDestroyed)
            FindHandler<IEndDragHandler>(_dragTarget)?.OnEndDrag(_ev);
        if (clickTarget != null)
        {
            var over = Pick(p, out _);
            if (over != null && FindObjectWith<IPointerClickHandler>(over) == clickTarget)
                FindHandler<IPointerClickHandler>(clickTarget)?.OnPointerClick(_ev);
        }
    }

    private static T? FindHandler<T>(GameObject start) where T : class
    {
        var go = FindObjectWith<T>(start);
        return go?.GetComponent<T>();
    }

    private static GameObject? FindObjectWith<T>(GameObject start) where T : class
    {
        for (var t = start.transform; t != null; t = t._parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is Component comp && comp.isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    /// <summary>The topmost UI element under a screen point that takes pointer hits, on any canvas, or null.</summary>
    public GameObject? RaycastUI(Vector2 p)
    {
        Canvas.CollectRoots(_canvases);
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            var hit = HitTopmost(c, c.gameObject, p);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? HitTopmost(Canvas canvas, GameObject go, Vector2 p)
    {
        if (!go.activeSelf || go.isDestroyed) return null;
        var group = go.GetComponent<UIGroup>();
        if (group != null && !group.blocksRaycasts) return null;
        var ch = go.transform._children;
        for (int i = ch.Count - 1; i >= 0; i--)
        {
            var hit = HitTopmost(canvas, ch[i].gameObject, p);
            if (hit != null) return hit;
        }
        var g = go.GetComponent<Graphic>();
        if (g == null || !g.raycastTarget || !g.enabled) return null;
        // A text takes hits only as (part of) a button's face.
        if (g is Text && go.GetComponent<Button>() == null) return null;
        var rt = go.GetComponent<RectTransform>();
        return rt != null && rt.ContainsOn(canvas, p) ? go : null;
    }
}
