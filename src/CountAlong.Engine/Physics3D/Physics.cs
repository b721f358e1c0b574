using System.Numerics;

namespace CountAlong.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> turns its vector into a velocity change at the next physics step.</summary>
public enum ForceMode
{
    /// <summary>A force: velocity changes by force × step ÷ mass.</summary>
    Force,
    /// <summary>An acceleration: velocity changes by acceleration × step.</summary>
    Acceleration,
    /// <summary>An impulse: velocity changes by impulse ÷ mass.</summary>
    Impulse,
    /// <summary>The velocity changes by the vector itself.</summary>
    VelocityChange,
}

/// <summary>Axes on which a body may not move or turn (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public readonly GameObject gameObject => collider.gameObject;
    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>3D physics settings and queries of the current run.</summary>
public static class Physics
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    /// <summary>Acceleration of every body that uses gravity (process-wide, like the other engine settings).</summary>
    public static Vector3 gravity = DefaultGravity;

    /// <summary>Colliders closer than this count as touching for contact reports.</summary>
    public const float ContactOffset = 0.01f;

    /// <summary>The nearest collider (trigger volumes included) along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var world = Runtime.Current == null ? null : Physics3DWorld.Find(Runtime.Current);
        return world != null && world.Raycast(ray.origin, ray.direction, maxDistance, out hit);
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity) => Raycast(ray, out _, maxDistance);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance);
}
