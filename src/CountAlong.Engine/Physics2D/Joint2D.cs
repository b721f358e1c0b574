using System.Numerics;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace CountAlong.Engine;

/// <summary>
/// A joint between the <see cref="Rigidbody2D"/> on its own object and <see cref="connectedBody"/>.
/// Without a connected body, or while disabled, it holds nothing. Changes take effect at the next
/// physics step, measured from where the bodies are then.
/// </summary>
public abstract class Joint2D : PhysicsMember
{
    private Rigidbody2D? _connected;
    private bool _enableCollision;
    internal Physics2DWorld? _world => (Physics2DWorld?)joined;
    private protected override IMemberWorld WorldOf(Runtime rt) => Physics2DWorld.For(rt);
    internal AJoint? _joint;
    internal bool _dirty = true;

    public Rigidbody2D? connectedBody
    {
        get => _connected;
        set { if (_connected != value) { _connected = value; Changed(); } }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool enableCollision { get => _enableCollision; set { _enableCollision = value; Changed(); } }

    public Rigidbody2D? attachedRigidbody => GetComponent<Rigidbody2D>();

    protected void Changed()
    {
        _dirty = true;
        _world?.MarkJointsDirty();
    }

}

/// <summary>A joint with an anchor on each body, in each body's local units.</summary>
public abstract class AnchoredJoint2D : Joint2D
{
    private Vector2 _anchor, _connectedAnchor;
    private bool _autoConnected;

    public Vector2 anchor { get => _anchor; set { _anchor = value; Changed(); } }
    public Vector2 connectedAnchor { get => _connectedAnchor; set { _connectedAnchor = value; Changed(); } }

    /// <summary>When set, the connected anchor is wherever the own anchor is when the joint is made.</summary>
    public bool autoConfigureConnectedAnchor { get => _autoConnected; set { _autoConnected = value; Changed(); } }
}

/// <summary>Keeps the two anchors at a fixed distance (or at most that distance).</summary>
public sealed class DistanceJoint2D : AnchoredJoint2D
{
    private float _distance = 1f;
    private bool _autoDistance = true;
    private bool _maxDistanceOnly;

    /// <summary>The kept distance; with <see cref="autoConfigureDistance"/> it is measured when the joint is made.</summary>
    public float distance { get => _distance; set { _distance = MathF.Max(0, value); _autoDistance = false; Changed(); } }
    public bool autoConfigureDistance { get => _autoDistance; set { _autoDistance = value; Changed(); } }
    /// <summary>A rope: the anchors may come closer, never farther apart.</summary>
    public bool maxDistanceOnly { get => _maxDistanceOnly; set { _maxDistanceOnly = value; Changed(); } }

    internal void Measured(float d) => _distance = d;
}

/// <summary>Welds the two bodies together as they are placed when the joint is made.</summary>
public sealed class FixedJoint2D : AnchoredJoint2D
{
    private float _frequency, _dampingRatio;

    /// <summary>0 is rigid; above 0 the weld springs at that many hertz.</summary>
    public float frequency { get => _frequency; set { _frequency = MathF.Max(0, value); Changed(); } }
    public float dampingRatio { get => _dampingRatio; set { _dampingRatio = Math.Clamp(value, 0, 1); Changed(); } }
}

/// <summary>
/// A wheel: sits on the wheel's object and hangs it from <see cref="connectedBody"/> (the frame) on a
/// sprung axis, free to turn. The motor turns the frame relative to the wheel at
/// <see cref="JointMotor2D.motorSpeed"/> degrees per second, so a negative speed turns the wheel
/// counter-clockwise and rolls it towards −x.
/// </summary>
public sealed class WheelJoint2D : AnchoredJoint2D
{
    private bool _useMotor;
    private JointMotor2D _motor = new() { motorSpeed = 0, maxMotorTorque = 10000 };
    private JointSuspension2D _suspension = new() { dampingRatio = 0.7f, frequency = 2f, angle = 90f };

    public bool useMotor { get => _useMotor; set { _useMotor = value; _world?.ApplyMotor(this); } }

    /// <summary>Setting the motor also switches it on.</summary>
    public JointMotor2D motor
    {
        get => _motor;
        set
        {
            _motor = value;
            _useMotor = true;
            _world?.ApplyMotor(this);
        }
    }

    public JointSuspension2D suspension { get => _suspension; set { _suspension = value; Changed(); } }

    /// <summary>How fast the frame turns relative to the wheel, in degrees per second.</summary>
    public float jointSpeed => _joint is nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint w ? -w.JointSpeed * Mathx.Rad2Deg : 0f;
}
