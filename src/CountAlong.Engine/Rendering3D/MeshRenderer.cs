using System.Numerics;

namespace CountAlong.Engine;

/// <summary>
/// Built-in meshes, in local units: a 1×1×1 box, a sphere of diameter 1, a cylinder and a capsule of
/// diameter 1 and height 2 along y, and a 10×10 plane in x-z facing up; all centred on the origin.
/// </summary>
public enum PrimitiveMesh { Box, Sphere, Cylinder, Capsule, Plane }

/// <summary>
/// Draws a built-in mesh with the object's transform in the 3D pass of the main camera. A
/// <see cref="sprite"/>, when set, is the picture on the mesh (a rectangle of a sheet); otherwise the
/// material's texture, if any. Models are trees of objects that each draw one part.
/// </summary>
public sealed class MeshRenderer : Component
{
    private static readonly List<MeshRenderer> Shown = new();

    private PrimitiveMesh _primitive;
    private Material? _material;
    private Sprite? _sprite;

    public PrimitiveMesh primitive { get => _primitive; set { _primitive = value; Runtime.MarkVisualChange(); } }
    public Material? material { get => _material; set { _material = value; Runtime.MarkVisualChange(); } }
    public Sprite? sprite { get => _sprite; set { _sprite = value; Runtime.MarkVisualChange(); } }

    /// <summary>The material's colour, making a material of its own when there is none yet.</summary>
    public Color color
    {
        get => _material?.color ?? Color.white;
        set
        {
            if (_material == null) _material = new Material(name, value);
            else _material.color = value;
            Runtime.MarkVisualChange();
        }
    }

    public override void OnEnable()
    {
        if (!Shown.Contains(this)) Shown.Add(this);
        Runtime.MarkVisualChange();
    }

    public override void OnDisable()
    {
        Shown.Remove(this);
        Runtime.MarkVisualChange();
    }

    /// <summary>The renderers that draw, in the order they were enabled.</summary>
    public static IReadOnlyList<MeshRenderer> shown => Shown;

    internal static void ResetAll() => Shown.Clear();
}

/// <summary>Makes objects that draw a built-in mesh: the parts of simple models.</summary>
public static class Primitive
{
    public static GameObject Create(PrimitiveMesh mesh, string name, Transform? parent, Color color)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = mesh;
        r.material = new Material(name, color);
        return go;
    }

    /// <summary>A part placed in its parent's space, as most model parts are.</summary>
    public static GameObject Create(PrimitiveMesh mesh, string name, Transform parent, Color color, Vector3 localPosition, Vector3 localScale, Vector3? localEuler = null)
    {
        var go = Create(mesh, name, parent, color);
        go.transform.localPosition = localPosition;
        go.transform.localScale = localScale;
        if (localEuler.HasValue) go.transform.localEulerAngles = localEuler.Value;
        return go;
    }
}

public enum LightType { Directional }

/// <summary>A light for the 3D pass; a directional light shines along its transform's forward.</summary>
public sealed class Light : Component
{
    private static readonly List<Light> Shining = new();

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    public override void OnEnable()
    {
        if (!Shining.Contains(this)) Shining.Add(this);
        Runtime.MarkVisualChange();
    }

    public override void OnDisable()
    {
        Shining.Remove(this);
        Runtime.MarkVisualChange();
    }

    /// <summary>The light that lights the 3D pass: the first enabled one, or null.</summary>
    public static Light? main => Shining.Count > 0 ? Shining[0] : null;

    internal static void ResetAll() => Shining.Clear();
}

/// <summary>Scene-wide settings of the 3D pass.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbientLight = new(0.42f, 0.44f, 0.5f);

    /// <summary>Light that reaches every surface, whatever way it faces.</summary>
    public static Color ambientLight = DefaultAmbientLight;
}

/// <summary>Turns its object every frame so that it looks at a target (a camera following a character).</summary>
public sealed class LookAtTarget : Component
{
    public Transform? target;
    /// <summary>Added to the target's position: look at the character's middle rather than its feet.</summary>
    public Vector3 offset;
    private Vector3 _lookedAt, _lookedFrom;
    private bool _looked;

    public override void LateUpdate()
    {
        if (target == null || target.gameObject.isDestroyed) return;
        var at = target.position + offset;
        var from = transform.position;
        // A still scene stays still: turning only when something moved keeps the screen from redrawing.
        if (_looked && at == _lookedAt && from == _lookedFrom) return;
        transform.LookAt(at);
        _lookedAt = at;
        _lookedFrom = from;
        _looked = true;
    }
}
