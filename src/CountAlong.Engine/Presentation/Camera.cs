using System.Numerics;

namespace CountAlong.Engine;

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A camera that looks along its transform's forward (+z). The enabled camera enabled last is the main
/// one and draws the world; screen points are canvas reference pixels (1280x720, y up).
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Enabled = new();
    public bool orthographic;
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.53f, 0.81f, 0.98f, 1f);
    public bool clearToColor = true;

    public static float Aspect => Canvas.ReferenceWidth / Canvas.ReferenceHeight;

    /// <summary>The camera that draws: the last one enabled that is still enabled.</summary>
    public static Camera? main
    {
        get
        {
            for (int i = Enabled.Count - 1; i >= 0; i--)
            {
                var c = Enabled[i];
                if (c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    public override void OnEnable()
    {
        Enabled.Remove(this);
        Enabled.Add(this);
        Runtime.MarkVisualChange();
    }

    public override void OnDisable()
    {
        Enabled.Remove(this);
        Runtime.MarkVisualChange();
    }

    public override void OnDestroy() => Enabled.Remove(this);

    internal static void ResetAll() => Enabled.Clear();

    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / Canvas.ReferenceWidth * 2f - 1f;
        float ny = screen.Y / Canvas.ReferenceHeight * 2f - 1f;
        var rot = transform.rotation;
        var pos = transform.position;
        if (orthographic)
        {
            var offset = new Vector3(nx * orthographicSize * Aspect, ny * orthographicSize, 0);
            return new Ray(pos + Vector3.Transform(offset, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float t = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        var dir = Vector3.Normalize(new Vector3(nx * t * Aspect, ny * t, 1f));
        return new Ray(pos, Vector3.Transform(dir, rot));
    }

    /// <summary>Screen point (x, y) and depth along the view (z) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        float nx, ny;
        if (orthographic)
        {
            nx = local.X / (orthographicSize * Aspect);
            ny = local.Y / orthographicSize;
        }
        else
        {
            float t = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
            float z = MathF.Max(1e-5f, local.Z);
            nx = local.X / (z * t * Aspect);
            ny = local.Y / (z * t);
        }
        return new Vector3((nx + 1f) * 0.5f * Canvas.ReferenceWidth, (ny + 1f) * 0.5f * Canvas.ReferenceHeight, local.Z);
    }
}

/// <summary>A sprite drawn in the world, tinted; higher sortingOrder draws later.</summary>
public sealed class SpriteRenderer : Component
{
    private Sprite? _sprite;
    private Color _color = Color.white;
    public int sortingOrder;
    public bool flipX, flipY;

    public Sprite? sprite { get => _sprite; set { _sprite = value; Runtime.MarkVisualChange(); } }
    public Color color { get => _color; set { _color = value; Runtime.MarkVisualChange(); } }
}
