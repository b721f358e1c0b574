using System.Numerics;

namespace CountAlong.Engine;

/// <summary>A list of handlers bound to a control; invoking it allocates nothing.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _handlers = new();
    public void AddListener(Action a) => _handlers.Add(a);
    public void RemoveListener(Action a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public int listenerCount => _handlers.Count;

    public void Invoke()
    {
        for (int i = 0; i < _handlers.Count; i++)
        {
            try { _handlers[i](); }
            catch (Exception e) { Runtime.ReportException(e); }
        }
    }
}

public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    public void AddListener(Action<T> a) => _handlers.Add(a);
    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < _handlers.Count; i++)
        {
            try { _handlers[i](value); }
            catch (Exception e) { Runtime.ReportException(e); }
        }
    }
}

/// <summary>What a pointer handler is told: where the pointer is and how it moved, in canvas pixels.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public GameObject? pressed;
    public bool dragging;
    /// <summary>Whether the primary button went down in this frame.</summary>
    public bool primaryDown;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>Called once per frame while the pointer rests on the object (a UI element or a collider's object).</summary>
public interface IPointerOverHandler { void OnPointerOver(PointerEventData e); }

/// <summary>A tappable control: its handlers run when a press is released over it while interactable.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _interactable = true;
    private bool _pressed;
    public readonly UIEvent onClick = new();
    /// <summary>Tint of the image on this object while pressed, and when not interactable.</summary>
    public Color pressedTint = new(0.85f, 0.85f, 0.85f, 1f);
    public Color disabledTint = new(0.7f, 0.7f, 0.7f, 0.6f);

    public bool interactable { get => _interactable; set { _interactable = value; Runtime.MarkVisualChange(); } }

    /// <summary>Whether a press that began on the button is still down.</summary>
    public bool isPressed => _pressed;

    /// <summary>Whether taps reach the handlers now (own flag and enclosing groups).</summary>
    public bool IsInteractable() => _interactable && isActiveAndEnabled && UIGroup.Interactable(gameObject);

    /// <summary>The tint the host multiplies into the image of this object.</summary>
    public Color CurrentTint => !IsInteractable() ? disabledTint : _pressed ? pressedTint : Color.white;

    public void OnPointerDown(PointerEventData e) { if (IsInteractable()) { _pressed = true; Runtime.MarkVisualChange(); } }
    public void OnPointerUp(PointerEventData e) { _pressed = false; Runtime.MarkVisualChange(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}

public enum SliderDirection { LeftToRight, BottomToTop }

/// <summary>
/// A value between min and max set by dragging along the control; <see cref="onRelease"/> runs when the
/// child lets go. Fill and handle rectangles follow the value.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private float _value;
    private float _min;
    private float _max = 1f;
    private bool _held;
    public bool wholeNumbers;
    public bool interactable = true;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public readonly UIEvent<float> onValueChanged = new();
    public readonly UIEvent onRelease = new();

    public float minValue { get => _min; set { _min = value; SetValue(_value, false); } }
    public float maxValue { get => _max; set { _max = value; SetValue(_value, false); } }
    public float value { get => _value; set => SetValue(value, true); }
    public float normalizedValue => _max > _min ? (_value - _min) / (_max - _min) : 0f;
    public bool isHeld => _held;

    private void SetValue(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public override void Start() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMin = Vector2.Zero;
            fillRect.anchorMax = direction == SliderDirection.LeftToRight ? new Vector2(t, 1) : new Vector2(1, t);
        }
        if (handleRect != null)
        {
            var a = direction == SliderDirection.LeftToRight ? new Vector2(t, 0.5f) : new Vector2(0.5f, t);
            handleRect.anchorMin = a;
            handleRect.anchorMax = a;
        }
        Runtime.MarkVisualChange();
    }

    private void SetFromPointer(Vector2 canvasPoint)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        if (!System.Numerics.Matrix4x4.Invert(transform.localToWorldMatrix, out var inv)) return;
        var local = Vector3.Transform(new Vector3(canvasPoint, 0), inv);
        var (min, max) = rt.rect;
        float t = direction == SliderDirection.LeftToRight
            ? (local.X - min.X) / MathF.Max(1e-3f, max.X - min.X)
            : (local.Y - min.Y) / MathF.Max(1e-3f, max.Y - min.Y);
        value = _min + Mathx.Clamp01(t) * (_max - _min);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!interactable || !UIGroup.Interactable(gameObject)) return;
        _held = true;
        SetFromPointer(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (_held) SetFromPointer(e.position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!_held) return;
        _held = false;
        onRelease.Invoke();
    }

    /// <summary>Sets the value and lets go, as a drag to that value and a release would (scripted input).</summary>
    public void SlideTo(float v)
    {
        value = v;
        onRelease.Invoke();
    }
}
