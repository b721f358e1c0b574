using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CountAlong.Engine;

/// <summary>
/// A 3D body moved by the physics step. Its colliders are the <see cref="Collider"/>s on its object
/// and below it. Forces added during a frame act at the next physics step; moving the object's
/// transform by code places the body there before that step.
/// </summary>
public sealed class Rigidbody : PhysicsMember
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity, _angularVelocity;

    internal Physics3DWorld? _world => (Physics3DWorld?)joined;
    private protected override IMemberWorld WorldOf(Runtime rt) => Physics3DWorld.For(rt);
    internal JBody? _jb;
    internal bool _wakeAsked;
    internal Vector3 _pendingVelocity;   // impulses and velocity changes, already divided by mass
    internal Vector3 _pendingForce;      // forces and accelerations × mass, integrated over the step
    internal Vector3 _syncedPos;
    internal Quaternion _syncedRot;
    internal Vector3 _stepStartPos;
    internal Quaternion _stepStartRot;
    internal Vector3 _builtScale;
    internal int _depth;

    public float mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); _world?.ApplyMass(this); }
    }

    /// <summary>Linear drag: the velocity loses the fraction drag × step ÷ (1 + drag × step) each step.</summary>
    public float drag { get => _drag; set { _drag = MathF.Max(0, value); _world?.ApplySettings(this); } }
    public float angularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); _world?.ApplySettings(this); } }
    public bool useGravity { get => _useGravity; set { _useGravity = value; _world?.ApplySettings(this); } }

    /// <summary>A kinematic body is moved only by code and pushes dynamic bodies aside.</summary>
    public bool isKinematic { get => _isKinematic; set { _isKinematic = value; _world?.ApplySettings(this); } }

    public RigidbodyConstraints constraints { get => _constraints; set { _constraints = value; _world?.ApplySettings(this); } }

    public Vector3 velocity
    {
        get => _jb != null ? ToV(_jb.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (_jb != null) { _jb.Velocity = ToJ(value); Wake(); }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity
    {
        get => _jb != null ? ToV(_jb.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_jb != null) { _jb.AngularVelocity = ToJ(value); Wake(); }
        }
    }

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    /// <summary>Adds to the velocity change of the next physics step (see <see cref="ForceMode"/>).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _pendingForce += force; break;
            case ForceMode.Acceleration: _pendingForce += force * _mass; break;
            case ForceMode.Impulse: _pendingVelocity += force / _mass; break;
            case ForceMode.VelocityChange: _pendingVelocity += force; break;
        }
        Wake();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    public bool IsSleeping() => _jb != null && !_jb.IsActive && !_wakeAsked;
    public void WakeUp() => Wake();

    /// <summary>
    /// Wakes the body at the next step. The world learns of it from <see cref="_wakeAsked"/>: a sleeping
    /// body stays inactive until a step runs, and a world whose bodies all sleep runs none.
    /// </summary>
    internal void Wake()
    {
        if (_jb == null) return;
        _jb.SetActivationState(true);
        _wakeAsked = true;
    }


    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
