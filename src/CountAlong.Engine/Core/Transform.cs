/*
 * Stores an object's position, rotation and scale relative to its parent, and works out world
 * values by walking up the parent chain on every read, with no cache. World setters convert to
 * local values and pass through the local setters, which call Touch to record the change.
 * SetParent keeps the parent link, the child lists and the scene's root list in step. For a UI
 * element, the local position is worked out by its RectTransform instead.
 */
using System.Numerics;

namespace CountAlong.Engine;

public enum Space { Self, World }

/// <summary>
/// Placement of a scene object relative to its parent. Y is up and +z is forward (left-handed, as the
/// scene content is authored); the desktop host converts when it draws.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal Transform? _parent;
    /// <summary>
    /// List order is sibling order, which scene searches and path lookups follow.
    /// </summary>
    internal readonly List<Transform> _children = new();

    internal Transform(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent { get => _parent; set => SetParent(value, true); }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>How many ancestors this transform has (0 at the top of the hierarchy).</summary>
    public int depth { get { int d = 0; for (var t = _parent; t != null; t = t._parent) d++; return d; } }
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    /// <summary>Raised whenever this transform (not its children) changes; rect layout and physics listen.</summary>
    internal int version;

    /// <summary>
    /// Raises only this transform's version. A reader that depends on world placement has to watch
    /// the ancestors too, since moving a parent leaves its children's versions unchanged.
    /// </summary>
    internal void Touch()
    {
        version++;
        Runtime.MarkVisualChange();
    }

    /// <summary>Set when the object is a UI element: its position then follows anchors and parent size.</summary>
    internal RectTransform? _rect;

    public Vector3 localPosition
    {
        get => _rect == null ? _localPosition : _rect.LocalPivotPosition(_localPosition.Z);
        set
        {
            if (_rect != null) _rect.SetLocalPivotPosition(value);
            // Stored for UI elements too, because the getter passes the stored Z to the rect.
            _localPosition = value;
            Touch();
        }
    }
    /// <summary>
    /// Normalized on each write so that repeated Rotate calls do not let rounding errors build up.
    /// The value must not have zero length.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Touch(); } }

    public Vector3 localEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => localRotation = Mathx.Euler(value);
    }

    /// <summary>Local-to-world matrix (row vectors: p_world = p_local * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // With row vectors the leftmost factor applies first: scale, rotation, translation,
            // then the parent. Scale 2 at position (10,0,0) takes local point (1,0,0) to (12,0,0).
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return _parent == null ? m : m * _parent.localToWorldMatrix;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale, yields identity, so
    /// InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => _parent == null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // The right-hand quaternion applies first: local rotation, then the parent's. The setter
        // multiplies by the parent's inverse on the left to undo this.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => Mathx.ToEuler(rotation);
        set => rotation = Mathx.Euler(value);
    }

    /// <summary>Product of the scales up the hierarchy (ignores rotation shear, as sprites and boxes need).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _localScale * _parent.lossyScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>
    /// Points take scale, rotation and translation; the direction methods below take rotation only,
    /// so they keep a vector's length.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // Self moves along this object's own axes, but the distance is in world units, unaffected
        // by scale.
        position += space == Space.Self ? TransformDirection(delta) : delta;
    }

    public void Translate(float x, float y, float z, Space space = Space.Self) => Translate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Mathx.Euler(eulerDegrees);
        // Multiplying on the right turns about the object's own axes, on the left about the world
        // axes.
        if (space == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void RotateAround(Vector3 point, Vector3 axis, float angleDegrees)
    {
        // A near-zero axis cannot be normalized and would put NaN into the placement.
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * Mathx.Deg2Rad);
        var offset = position - point;
        // Swings the offset around the point, then turns the object by the same angle. About the
        // origin and the Y axis, 90 degrees takes (1,0,0) to (0,0,-1).
        position = point + Vector3.Transform(offset, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        // A target at this very position gives no direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Mathx.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Moves this transform under <paramref name="newParent"/>, keeping its world placement or its local values.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Checked before anything is changed, so a refused call leaves the hierarchy as it was.
        // The walk starts at the new parent itself, so parenting to oneself is refused as well.
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException("a transform cannot be parented to its own child");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read while the old parent is still linked, since these values are derived from it.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        _parent?._children.Remove(this);
        // Fetched before RemoveRoot, which clears the object's scene link. An object that becomes
        // a root returns to this scene, or to the active one if it had none.
        var oldScene = gameObject.scene;
        if (_parent == null) oldScene?.RemoveRoot(gameObject);
        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        else (oldScene ?? Runtime.Current?.Scenes.ActiveScene)?.AddRoot(gameObject);
        if (worldPositionStays)
        {
            // The setters convert through the new parent, so they must run after the links are
            // changed.
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 2 gives local scale 3. With rotated, unevenly
            // scaled parents the match is only approximate, as lossyScale ignores shear.
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        gameObject.OnHierarchyChanged();
        // Needed even when local values are kept, because the world placement has then changed
        // without any setter running.
        Touch();
    }

    /// <summary>
    /// Under a parent scale of about zero the world scale is used as it is, which avoids infinity
    /// or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>A descendant by name or by a path "A/B/C" below this transform; inactive objects included.</summary>
    public Transform? Find(string path)
    {
        // Goes down one level per path part and takes the first child of that name, without trying
        // later siblings if the rest fails. For "A/B", part "A" ends at slash 1, the search
        // resumes at 2, and "B" is returned.
        var t = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var c in t._children)
                if (part.SequenceEqual(c.gameObject.name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            start = slash + 1;
        }
        return null;
    }

    /// <summary>
    /// A root's index comes from its scene's root list; with neither parent nor scene the result is
    /// 0.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? gameObject.scene?.Roots.IndexOf(gameObject) ?? 0;

    public void SetAsLastSibling()
    {
        // Reorders children only; a root keeps its place in the scene.
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
        Touch();
    }

    public void SetAsFirstSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
        Touch();
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }
}
