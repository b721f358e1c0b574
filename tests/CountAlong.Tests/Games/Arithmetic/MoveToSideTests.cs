/*
 * Checks MoveToSide for a single frame on a small train built by hand, without the game's scenes.
 * Train makes the body, the mover and six jointed wheels; the test then sets direction, speed and
 * the cart2 switch, steps once and compares the body's velocity and the wheel motors.
 */
using System.Numerics;
using CountAlong.Engine;
using CountAlong.Game.Games.Arithmetic;
using Xunit;

namespace CountAlong.Tests.Games.Arithmetic;

public class MoveToSideTests
{
    /// <summary>
    /// The order matters: indexes 0 to 3 are the tractor and cart1, 4 and 5 are cart2, and the
    /// checks below rely on it.
    /// </summary>
    private static readonly string[] Wheels =
    {
        MoveToSide.BIG_WHEEL, MoveToSide.SMALL_WHEEL, MoveToSide.CART1_FRONT_WHEEL, MoveToSide.CART1_BACK_WHEEL,
        MoveToSide.CART2_FRONT_WHEEL, MoveToSide.CART2_BACK_WHEEL,
    };

    /// <summary>A body without gravity carrying the mover, and six named wheels each on a joint to it, motors at 7.</summary>
    private static (Runtime rt, MoveToSide mover, Rigidbody2D body, WheelJoint2D[] wheels) Train(Vector2 velocity)
    {
        // These are filled inside the scene callback, which must have run by the time WithScene
        // returns, since the tuple reads them straight afterwards.
        MoveToSide? mover = null;
        Rigidbody2D? body = null;
        var wheels = new WheelJoint2D[Wheels.Length];
        var rt = Harness.WithScene(_ =>
        {
            var root = new GameObject("Tractor");
            body = root.AddComponent<Rigidbody2D>();
            body.gravityScale = 0;
            body.velocity = velocity;
            mover = root.AddComponent<MoveToSide>();
            for (int i = 0; i < Wheels.Length; i++)
            {
                // The wheels are never handed to the mover; it has to find them itself by these
                // names.
                var w = new GameObject(Wheels[i], root.transform);
                w.transform.localPosition = new Vector3(i, -1, 0);
                w.AddComponent<Rigidbody2D>().gravityScale = 0;
                wheels[i] = w.AddComponent<WheelJoint2D>();
                wheels[i].connectedBody = body;
                wheels[i].motor = new JointMotor2D { motorSpeed = 7, maxMotorTorque = 0.5f };
            }
        });
        return (rt, mover!, body!, wheels);
    }

    /// <summary>
    /// Motors run at ten times the speed, signed by direction. Start velocity (-1, 1) heading right
    /// is turned to (1, -1) and scaled to length 3, giving 2.1213 and -2.1213. A body at rest has
    /// no direction and stays at rest, though its motors still turn. With cart2 not driven its
    /// motors keep their 7.
    /// </summary>
    [Theory]
    // righSide, speed, cart2 driven, start velocity → velocity after the frame, motors of the tractor/cart1 and of cart2
    [InlineData(false, 3f, true, 2f, 0f, -3f, 0f, -30f, -30f)]
    [InlineData(true, 3f, true, -1f, 1f, 2.1213f, -2.1213f, 30f, 30f)]
    [InlineData(true, 0f, true, 4f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(true, 2f, false, 1f, 0f, 2f, 0f, 20f, 7f)]
    [InlineData(false, 2f, true, 0f, 0f, 0f, 0f, -20f, -20f)]
    public void The_body_moves_at_speed_in_the_direction_of_travel_and_the_wheels_turn_to_match(
        bool righSide, float speed, bool cart2, float vx, float vy, float wantX, float wantY, float motor, float cart2Motor)
    {
        var (rt, mover, body, wheels) = Train(new Vector2(vx, vy));
        mover.righSide = righSide;
        mover.speed = speed;
        mover.isToAnimateCart2Wheels = cart2;
        rt.Step();
        Assert.Equal(wantX, body.velocity.X, 3);
        Assert.Equal(wantY, body.velocity.Y, 3);
        for (int i = 0; i < 4; i++) Assert.Equal(motor, wheels[i].motor.motorSpeed, 3);
        for (int i = 4; i < 6; i++) Assert.Equal(cart2Motor, wheels[i].motor.motorSpeed, 3);
        // Only the motor's speed may change; the torque limit set in Train must survive.
        Assert.All(wheels, w => Assert.Equal(0.5f, w.motor.maxMotorTorque));
        Assert.Same(wheels[0], mover.tracktorBigWheel);
        Assert.Same(wheels[5], mover.cart2BackWheel);
    }
}
