using System.Numerics;

namespace CountAlong.Engine;

/// <summary>
/// A 3D collision shape. It belongs to the nearest <see cref="Rigidbody"/> on its object or above it;
/// without one it is a static collider. A trigger volume takes part in no collision and reports the
/// bodies that enter it.
/// </summary>
public abstract class Collider : PhysicsMember
{
    private bool _isTrigger;
    internal Physics3DWorld? _world => (Physics3DWorld?)joined;
    private protected override IMemberWorld WorldOf(Runtime rt) => Physics3DWorld.For(rt);
    internal int _id;
    internal Rigidbody? _body;
    internal Jitter2.Dynamics.RigidBody? _staticBody;
    internal OrientedBox _box, _boxBefore;
    internal Vector3 _builtScale;
    internal Vector3 _staticPos;
    internal Quaternion _staticRot;

    public bool isTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; _world?.MarkDirty(); } }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => _body;

    /// <summary>The box in world space, as of the last physics step or query.</summary>
    internal abstract OrientedBox WorldBox();


    protected void Changed() => _world?.MarkDirty();
}

/// <summary>A box; centre and size are in the object's local units and scale with it.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; Changed(); } }
    public Vector3 size { get => _size; set { _size = value; Changed(); } }

    internal override OrientedBox WorldBox()
    {
        var t = transform;
        var scale = t.lossyScale;
        return OrientedBox.From(t.TransformPoint(_center), Vector3.Abs(_size * scale) * 0.5f, t.rotation);
    }
}
