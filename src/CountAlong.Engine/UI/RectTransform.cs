using System.Numerics;

namespace CountAlong.Engine;

/// <summary>
/// Rectangle placement of a UI element inside its parent's rectangle: anchors (fractions of the parent),
/// a pivot, an anchored position of the pivot and a size delta. On the canvas, world x/y are reference
/// pixels of the 1280x720 canvas with the origin at the bottom left.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    internal bool _isCanvasRoot;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = offsetMax;
            _sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = offsetMin;
            _sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
            Changed();
        }
    }

    private void Changed()
    {
        if (_gameObject != null) transform.Touch();
        else Runtime.MarkVisualChange();
    }

    /// <summary>Fixed-size box at an anchor point: centre offset and size in reference pixels.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivotPoint ?? new Vector2(0.5f, 0.5f);
        _anchoredPosition = position;
        _sizeDelta = size;
        Changed();
        return this;
    }

    /// <summary>Stretches between anchors with insets (left, bottom) and (right, top) from the parent's edges.</summary>
    public RectTransform Stretch(Vector2 anchorMinimum, Vector2 anchorMaximum, Vector2 insetMin = default, Vector2 insetMax = default)
    {
        _anchorMin = anchorMinimum;
        _anchorMax = anchorMaximum;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = -(insetMin + insetMax);
        _anchoredPosition = (insetMin - insetMax) * 0.5f;
        Changed();
        return this;
    }

    /// <summary>Fills the parent.</summary>
    public RectTransform Fill() => Stretch(Vector2.Zero, Vector2.One);

    private RectTransform? ParentRect => _gameObject?.transform._parent?._rect;

    /// <summary>Size of the rectangle in its own units.</summary>
    public Vector2 size
    {
        get
        {
            var p = ParentRect;
            var parentSize = p?.size ?? Vector2.Zero;
            return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in local coordinates (pivot at the origin).</summary>
    public (Vector2 min, Vector2 max) rect
    {
        get
        {
            var s = size;
            return (-s * _pivot, s * (Vector2.One - _pivot));
        }
    }

    internal Vector3 LocalPivotPosition(float z)
    {
        if (_isCanvasRoot) return new Vector3(_anchoredPosition, z);
        var p = ParentRect;
        if (p == null) return new Vector3(_anchoredPosition, z);
        var ps = p.size;
        var parentMin = -ps * p._pivot;
        var anchorRef = parentMin + ps * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        var v = anchorRef + _anchoredPosition;
        return new Vector3(v, z);
    }

    internal void SetLocalPivotPosition(Vector3 local)
    {
        var current = LocalPivotPosition(local.Z);
        _anchoredPosition += new Vector2(local.X - current.X, local.Y - current.Y);
    }

    /// <summary>The four corners in world (canvas) coordinates: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var (min, max) = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
        corners[2] = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
        corners[3] = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
    }

    /// <summary>Centre of the rectangle in world (canvas) coordinates.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var (min, max) = rect;
            var c = Vector3.Transform(new Vector3((min + max) * 0.5f, 0), transform.localToWorldMatrix);
            return new Vector2(c.X, c.Y);
        }
    }

    /// <summary>
    /// Where the centre of the rectangle is seen on the screen, in reference pixels (through the main
    /// camera for a world canvas); null when it is not on a canvas or behind the camera.
    /// </summary>
    public Vector2? ScreenCenter
    {
        get
        {
            var canvas = Canvas.RootOf(transform);
            if (canvas == null) return null;
            var (min, max) = rect;
            return canvas.LocalToScreen(transform, (min + max) * 0.5f, out var s) ? s : null;
        }
    }

    /// <summary>Whether a screen point (reference pixels) lies inside the rectangle as its canvas shows it.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        var canvas = Canvas.RootOf(transform);
        if (canvas == null) return false;
        return ContainsOn(canvas, screenPoint);
    }

    /// <summary><see cref="Contains"/> for a rectangle already known to be drawn with <paramref name="canvas"/>.</summary>
    internal bool ContainsOn(Canvas canvas, Vector2 screenPoint)
    {
        if (!canvas.ScreenToLocal(transform, screenPoint, out var local)) return false;
        var (min, max) = rect;
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }
}

/// <summary>Builder helpers for UI objects.</summary>
public static class UI
{
    /// <summary>Makes a UI element: a child object with a rectangle transform.</summary>
    public static RectTransform Element(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return AddRect(go);
    }

    /// <summary>Gives an existing object a rectangle transform (keeps one it already has).</summary>
    public static RectTransform AddRect(GameObject go)
    {
        return go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
    }
}
