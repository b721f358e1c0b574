using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace CountAlong.Engine;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D { Force, Impulse }

/// <summary>A joint's motor: target speed in degrees per second and the torque it may use to reach it.</summary>
public struct JointMotor2D
{
    public float motorSpeed;
    public float maxMotorTorque;
}

/// <summary>A wheel's spring: its axis angle in degrees (90 is straight up), stiffness and damping.</summary>
public struct JointSuspension2D
{
    public float dampingRatio;
    public float frequency;
    public float angle;
}

/// <summary>2D physics settings (x right, y up; bodies turn about z).</summary>
public static class Physics2D
{
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);

    /// <summary>Acceleration of every dynamic body, times its gravity scale (process-wide).</summary>
    public static Vector2 gravity = DefaultGravity;
}

/// <summary>
/// A 2D body moved by the physics step in the x-y plane of its object. Its colliders are the
/// <see cref="Collider2D"/>s on its object and below it. Moving the transform by code places the body
/// there before the next step; the body's pose is written back to the transform after each step.
/// </summary>
public sealed class Rigidbody2D : PhysicsMember
{
    private RigidbodyType2D _bodyType;
    private float _mass = 1f;
    private float _gravityScale = 1f;
    private float _drag, _angularDrag = 0.05f;
    private bool _freezeRotation;
    private Vector2 _velocity;
    private float _angularVelocity;

    internal Physics2DWorld? _world => (Physics2DWorld?)joined;
    private protected override IMemberWorld WorldOf(Runtime rt) => Physics2DWorld.For(rt);
    internal ABody? _ab;
    internal Vector3 _syncedPos;
    internal Quaternion _syncedRot;
    internal Vector2 _stepStartPos;
    internal float _stepStartAngle;
    internal Vector3 _builtScale;
    internal int _depth;
    internal Vector2? _moveTarget;
    internal float? _moveAngle;
    internal Vector2 _pendingForce;
    internal bool _sent;
    internal Vector2 _ownVelocity;
    internal float _ownAngular;

    public RigidbodyType2D bodyType
    {
        get => _bodyType;
        set { if (_bodyType != value) { _bodyType = value; _world?.ApplySettings(this); } }
    }

    public bool isKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    public float mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); _world?.ApplyMass(this); }
    }

    public float gravityScale { get => _gravityScale; set { _gravityScale = value; _world?.ApplySettings(this); } }
    public float drag { get => _drag; set { _drag = MathF.Max(0, value); _world?.ApplySettings(this); } }
    public float angularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); _world?.ApplySettings(this); } }
    public bool freezeRotation { get => _freezeRotation; set { _freezeRotation = value; _world?.ApplySettings(this); } }

    public Vector2 velocity
    {
        get => _ab != null ? new Vector2(_ab.LinearVelocity.X, _ab.LinearVelocity.Y) : _velocity;
        set
        {
            _velocity = value;
            if (_ab == null) return;
            _ab.LinearVelocity = new AVector2(value.X, value.Y);
            if (value != Vector2.Zero) _ab.Awake = true;
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity
    {
        get => _ab != null ? _ab.AngularVelocity * Mathx.Rad2Deg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_ab == null) return;
            _ab.AngularVelocity = value * Mathx.Deg2Rad;
            if (value != 0) _ab.Awake = true;
        }
    }

    public Vector2 position
    {
        get { var p = transform.position; return new Vector2(p.X, p.Y); }
        set { var p = transform.position; transform.position = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Angle about z in degrees.</summary>
    public float rotation
    {
        get => Physics2DWorld.AngleOf(transform.rotation) * Mathx.Rad2Deg;
        set => transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Mathx.Deg2Rad);
    }

    /// <summary>Moves a kinematic body to <paramref name="target"/> during the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector2 target) => _moveTarget = target;

    public void MoveRotation(float angleDegrees) => _moveAngle = angleDegrees * Mathx.Deg2Rad;

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Force) _pendingForce += force;
        else if (_ab != null) { _ab.ApplyLinearImpulse(new AVector2(force.X, force.Y)); _ab.Awake = true; }
    }

    public bool IsAwake() => _ab != null && _ab.Awake;
    public void WakeUp() { if (_ab != null) _ab.Awake = true; }


    internal Vector2 StoredVelocity => _velocity;
    internal float StoredAngularVelocity => _angularVelocity;
}
