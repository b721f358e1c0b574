using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace CountAlong.Engine;

/// <summary>
/// A 2D collision shape in its object's x-y plane, scaled with the object. It belongs to the nearest
/// <see cref="Rigidbody2D"/> on its object or above it; without one it is static.
/// </summary>
public abstract class Collider2D : PhysicsMember
{
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    internal Physics2DWorld? _world => (Physics2DWorld?)joined;
    private protected override IMemberWorld WorldOf(Runtime rt) => Physics2DWorld.For(rt);
    internal Rigidbody2D? _body;
    internal ABody? _staticBody;
    internal Vector3 _staticPos;
    internal Quaternion _staticRot;
    internal Vector3 _builtScale;
    internal int _id;

    public bool isTrigger { get => _isTrigger; set { _isTrigger = value; Changed(); } }
    public Vector2 offset { get => _offset; set { _offset = value; Changed(); } }
    public float friction { get => _friction; set { _friction = MathF.Max(0, value); Changed(); } }

    public Rigidbody2D? attachedRigidbody => _body;

    /// <summary>Area in world units, for spreading a body's mass over its shapes.</summary>
    internal abstract float Area(Vector3 scale);

    protected void Changed() => _world?.MarkDirty();

}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 size { get => _size; set { _size = value; Changed(); } }

    internal override float Area(Vector3 scale) => MathF.Abs(_size.X * scale.X * _size.Y * scale.Y);
}

/// <summary>A circle; its radius scales with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float radius { get => _radius; set { _radius = value; Changed(); } }

    internal float WorldRadius(Vector3 scale) => MathF.Abs(_radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));

    internal override float Area(Vector3 scale)
    {
        float r = WorldRadius(scale);
        return MathF.PI * r * r;
    }
}
