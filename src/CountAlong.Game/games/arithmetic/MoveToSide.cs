using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Game.Games.Arithmetic;

/// <summary>
/// Drives the arithmetic games' tractor: every frame it sets the tractor's velocity from
/// <see cref="speed"/> and <see cref="righSide"/> and turns the wheel motors of the tractor and its carts
/// to match. Where the tractor stops is the game controller's business; it writes these fields.
/// </summary>
public sealed class MoveToSide : Component
{
    /// <summary>Phase of the round, written by the Addition game for information; never read here.</summary>
    public enum PlayerState
    {
        OnStoppingInEnterToScenePoint = 0,
        OnMoveToAdditionStopPoint = 1,
        OnStoppedWaitingToResult = 2,
        OnMoveoJoinAdditionToLeftBoard = 3,
        OnStoppedToJoinAdditionToLeftBoard = 4,
        OnExistingScene = 5,
        PassedExitPoint = 6,
    }

    public const string BIG_WHEEL = "BigWheel";
    public const string SMALL_WHEEL = "SmallWheel";
    public const string CART1_FRONT_WHEEL = "cart1-wooden-wheel-front";
    public const string CART1_BACK_WHEEL = "cart1-wooden-wheel-back";
    public const string CART2_FRONT_WHEEL = "cart2-wooden-wheel-front";
    public const string CART2_BACK_WHEEL = "cart2-wooden-wheel-back";

    public float speed = 0.01f;
    /// <summary>True drives towards +x, false towards −x.</summary>
    public bool righSide = true;
    public WheelJoint2D? tracktorBigWheel;
    public WheelJoint2D? tracktorSmallWheel;
    public WheelJoint2D? cart1FrontWheel;
    public WheelJoint2D? cart1BackWheel;
    public bool isToAnimateCart2Wheels = true;
    public PlayerState playerState;
    public WheelJoint2D? cart2FrontWheel;
    public WheelJoint2D? cart2BackWheel;

    private Rigidbody2D? _body;

    public override void Awake() => _body = GetComponent<Rigidbody2D>();

    /// <summary>The wheels are searched over the whole scene, so only one tractor may exist when a mover starts.</summary>
    public override void Start()
    {
        tracktorBigWheel = FindWheel(BIG_WHEEL);
        tracktorSmallWheel = FindWheel(SMALL_WHEEL);
        cart1FrontWheel = FindWheel(CART1_FRONT_WHEEL);
        cart1BackWheel = FindWheel(CART1_BACK_WHEEL);
        cart2FrontWheel = FindWheel(CART2_FRONT_WHEEL);
        cart2BackWheel = FindWheel(CART2_BACK_WHEEL);
    }

    private static WheelJoint2D? FindWheel(string name) => GameObject.Find(name)?.GetComponent<WheelJoint2D>();

    public override void Update()
    {
        float dir = righSide ? 1f : -1f;
        if (_body != null)
        {
            var v = _body.velocity;
            // A body at rest keeps its zero velocity; the wheel motors set it moving.
            var n = v == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(v);
            var next = dir * speed * n;
            if (righSide && next.X < 0 || !righSide && next.X > 0) next = -next;
            _body.velocity = next;
        }
        float motorSpeed = dir * speed * 10f;
        Drive(tracktorBigWheel, motorSpeed);
        Drive(tracktorSmallWheel, motorSpeed);
        Drive(cart1FrontWheel, motorSpeed);
        Drive(cart1BackWheel, motorSpeed);
        if (!isToAnimateCart2Wheels) return;
        Drive(cart2FrontWheel, motorSpeed);
        Drive(cart2BackWheel, motorSpeed);
    }

    /// <summary>
    /// Writes the motor back with the new speed; its maximum torque is the scene's. An unchanged motor is
    /// not written again: writing wakes the train, and a standing train left alone falls asleep and keeps
    /// the screen still.
    /// </summary>
    private static void Drive(WheelJoint2D? wheel, float motorSpeed)
    {
        if (wheel == null || wheel.isDestroyed) return;
        var m = wheel.motor;
        if (m.motorSpeed == motorSpeed && wheel.useMotor) return;
        m.motorSpeed = motorSpeed;
        wheel.motor = m;
    }
}
