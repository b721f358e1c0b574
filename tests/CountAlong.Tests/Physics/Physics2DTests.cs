/*
 * Exercises the 2D physics components by building small scenes, running them for simulated seconds
 * and comparing positions, speeds and contact reports. Body, Ground and Wheel make the parts, and
 * Train joins them into a tractor with two carts, driven through its wheel motors. Joints and
 * bodies are set up inside the scene callback and then changed between runs. Tolerances are wide
 * where springs or contacts make the motion inexact, and tight where it is not.
 */
using System.Numerics;
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Physics;

public class Physics2DTests
{
    /// <summary>
    /// The position is set in world space after parenting, so a wheel's coordinates are not
    /// relative to its frame.
    /// </summary>
    private static Rigidbody2D Body(string name, Vector2 at, float mass, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.transform.position = new Vector3(at, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>
    /// The box is 1 high and centred at y, so the default of -0.5 puts its surface at y = 0.
    /// </summary>
    private static BoxCollider2D Ground(float y = -0.5f, float width = 200)
    {
        var go = new GameObject("Ground");
        go.transform.position = new Vector3(0, y, 0);
        var c = go.AddComponent<BoxCollider2D>();
        c.size = new Vector2(width, 1);
        c.friction = 1f;
        return c;
    }

    /// <summary>
    /// The joint sits on the wheel and points to the frame. A radius of 0.4 with the centre at y =
    /// 0.4, as Train places it, makes the wheel just touch the ground.
    /// </summary>
    private static WheelJoint2D Wheel(string name, Rigidbody2D frame, Vector2 at, float radius = 0.4f)
    {
        var rb = Body(name, at, 0.3f, frame.transform);
        var c = rb.gameObject.AddComponent<CircleCollider2D>();
        c.radius = radius;
        // With the ground's friction of 1 this gives the wheel grip; without grip the motor would
        // spin it on the spot.
        c.friction = 1f;
        var w = rb.gameObject.AddComponent<WheelJoint2D>();
        w.connectedBody = frame;
        w.suspension = new JointSuspension2D { angle = 90, frequency = 8, dampingRatio = 0.7f };
        return w;
    }

    /// <summary>A tractor on two wheels pulling two carts on wheels, each coupled by a distance joint to the one ahead.</summary>
    private sealed class Train
    {
        public Rigidbody2D tractor = null!, cart1 = null!, cart2 = null!;
        public WheelJoint2D[] tractorWheels = null!, cartWheels = null!;
        public DistanceJoint2D cart1Hitch = null!, cart2Hitch = null!;

        public static Train Build()
        {
            var t = new Train();
            Ground();
            t.tractor = Body("Tractor", new Vector2(0, 1.0f), 2f);
            // The box reaches down to y = 1.0 - 0.4 = 0.6, so the wheels carry the tractor and its
            // body does not scrape the ground. The carts end at 0.7.
            t.tractor.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(2, 0.8f);
            t.tractorWheels = new[] { Wheel("BigWheel", t.tractor, new Vector2(-0.6f, 0.4f)), Wheel("SmallWheel", t.tractor, new Vector2(0.7f, 0.4f)) };
            t.cart1 = Body("cart1", new Vector2(-3, 1.0f), 1f);
            t.cart1.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(1.6f, 0.6f);
            t.cart2 = Body("cart2", new Vector2(-6, 1.0f), 1f);
            t.cart2.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(1.6f, 0.6f);
            // The order matters: DriveCart2 takes the wheels from index 2 onwards as those of
            // cart2.
            t.cartWheels = new[]
            {
                Wheel("cart1-wheel-front", t.cart1, new Vector2(-2.5f, 0.4f)), Wheel("cart1-wheel-back", t.cart1, new Vector2(-3.5f, 0.4f)),
                Wheel("cart2-wheel-front", t.cart2, new Vector2(-5.5f, 0.4f)), Wheel("cart2-wheel-back", t.cart2, new Vector2(-6.5f, 0.4f)),
            };
            // Hitched after the bodies are placed, because the joint measures its own length.
            // Cart1's front is at -3 + 0.8 = -2.2 and the tractor's rear at -0.8, which makes 1.4;
            // cart2's hitch comes to the same.
            t.cart1Hitch = Hitch(t.cart1, t.tractor);
            t.cart2Hitch = Hitch(t.cart2, t.cart1);
            return t;
        }

        private static DistanceJoint2D Hitch(Rigidbody2D cart, Rigidbody2D ahead)
        {
            var j = cart.gameObject.AddComponent<DistanceJoint2D>();
            // Anchors are relative to their own body: the cart's front end and the rear end of the
            // body ahead.
            j.anchor = new Vector2(0.8f, 0);
            j.connectedAnchor = new Vector2(-0.8f, 0);
            j.connectedBody = ahead;
            return j;
        }

        /// <summary>
        /// A speed of 12 becomes a motor speed of 120 degrees per second. A speed of 0 does not
        /// switch the motor off but makes it hold the wheels still.
        /// </summary>
        public void Drive(float speed) => SetMotors(tractorWheels, speed * 10f);

        /// <summary>Holds (speed 0) or turns cart2's wheels; left alone they roll freely.</summary>
        public void DriveCart2(float speed) => SetMotors(cartWheels[2..], speed * 10f);

        private static void SetMotors(IEnumerable<WheelJoint2D> wheels, float motorSpeed)
        {
            foreach (var w in wheels)
            {
                // Changes a local motor value and assigns it back; the assignment is also what
                // switches useMotor on.
                var m = w.motor;
                m.motorSpeed = motorSpeed;
                m.maxMotorTorque = 50f;
                w.motor = m;
            }
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void Wheel_motors_at_ten_times_the_speed_roll_the_train_in_their_direction(int dir)
    {
        Train? train = null;
        var rt = Harness.WithScene(_ => train = Train.Build());
        rt.Run(1);  // settle on the wheels
        var start = new[] { train!.tractor, train.cart1, train.cart2 }.Select(b => b.position.X).ToArray();
        // Nothing assigned this length, so it shows what the joint measured.
        float hitch = train.cart1Hitch.distance;
        Assert.Equal(1.4f, hitch, 2);  // measured when the joint was made
        train.Drive(dir * 12f);
        Assert.True(train.tractorWheels[0].useMotor, "setting the motor switches it on");
        rt.Run(4);
        // A negative motor speed turns the wheel counter-clockwise, which rolls it towards −x.
        Assert.True(train.tractorWheels[0].attachedRigidbody!.angularVelocity * -dir > 30f,
            $"wheel turns at {train.tractorWheels[0].attachedRigidbody!.angularVelocity} deg/s");
        var moved = new[] { train.tractor, train.cart1, train.cart2 }.Select((b, i) => b.position.X - start[i]).ToArray();
        // At 120 degrees per second a wheel of radius 0.4 rolls about 0.84 units a second, some
        // 3.3 in 4 seconds, which leaves room for speeding up and slipping. Multiplying by dir
        // lets one check serve both directions.
        Assert.All(moved, d => Assert.True(d * dir > 2f, $"moved {string.Join(", ", moved)}"));
        // The distance between the hitch ends, worked out as if both bodies were level. They tilt
        // a little on their springs, so it is compared to one decimal.
        float gap = Vector2.Distance(train.cart1.position + new Vector2(0.8f, 0), train.tractor.position - new Vector2(0.8f, 0));
        Assert.Equal(hitch, gap, 1);
    }

    [Fact]
    public void A_cart_whose_hitch_loses_its_connected_body_stays_behind()
    {
        Train? train = null;
        var rt = Harness.WithScene(_ => train = Train.Build());
        rt.Run(1);
        train!.Drive(-12f);
        rt.Run(2);
        train.Drive(0f);  // motors at rest hold the wheels: the train brakes to a halt
        rt.Run(1.5);
        // The train still sways a little on its springs; cart2's held wheels park it where it is.
        train.cart2Hitch.connectedBody = null;
        // Holding the wheels makes a fair test of the uncoupled cart, which might otherwise roll
        // on with its remaining speed.
        train.DriveCart2(0f);
        train.Drive(12f);
        // Taken at the moment of uncoupling, so the braking before it does not count as movement.
        float cart2At = train.cart2.position.X, cart1At = train.cart1.position.X;
        rt.Run(4);
        Assert.True(train.cart1.position.X - cart1At > 2f, "the tractor pulls cart1 away");
        Assert.InRange(train.cart2.position.X - cart2At, -0.3f, 0.3f);
        // Coupled again, with its wheels turning along, it follows once more.
        train.cart2Hitch.connectedBody = train.cart1;
        // The held wheels must be released from their brake, or cart2 would drag against the
        // tractor, which is still driving at 12.
        train.DriveCart2(12f);
        cart2At = train.cart2.position.X;
        rt.Run(2);
        Assert.True(train.cart2.position.X - cart2At > 1f);
    }

    [Fact]
    public void A_distance_joint_connected_then_moved_in_the_same_frame_keeps_the_new_distance()
    {
        Rigidbody2D? board = null, shape = null;
        DistanceJoint2D? joint = null;
        var rt = Harness.WithScene(_ =>
        {
            board = Body("left-board", new Vector2(0, 5), 2f);
            // A kinematic board does not fall, so it serves as a fixed point to hang from.
            board.bodyType = RigidbodyType2D.Kinematic;
            shape = Body("shape", new Vector2(10, 3), 0.1f);
            joint = shape.gameObject.AddComponent<DistanceJoint2D>();
        });
        rt.Step();
        // Connect to the board, then move onto it: the joint is made at the next step, from the new place.
        joint!.connectedBody = board;
        // Moves the shape from (10, 3) to (0, 3), 2 below the board. Had the length been measured
        // on connecting, it would be about 10.2.
        shape!.transform.position += new Vector3(-10, 0, 0);
        rt.Run(3);
        Assert.Equal(2f, joint.distance, 3);
        Assert.Equal(2f, Vector2.Distance(shape.position, board!.position), 1);
        Assert.Equal(0f, shape.position.X, 1);  // hangs straight below
    }

    [Fact]
    public void Released_bodies_fall_when_made_dynamic_and_their_weld_is_disabled()
    {
        Rigidbody2D? holder = null, held = null, free = null;
        FixedJoint2D? weld = null;
        var rt = Harness.WithScene(_ =>
        {
            holder = Body("holder", new Vector2(0, 5), 1f);
            holder.bodyType = RigidbodyType2D.Static;
            held = Body("held", new Vector2(1, 5), 1f);
            held.gameObject.AddComponent<BoxCollider2D>();
            weld = held.gameObject.AddComponent<FixedJoint2D>();
            weld.connectedBody = holder;
            free = Body("kinematic", new Vector2(4, 5), 1f);
            free.isKinematic = true;
        });
        rt.Run(2);
        // The welded body is compared to one decimal, as a weld under load may give slightly; the
        // kinematic one feels no gravity and must stay put to four.
        Assert.Equal(5f, held!.position.Y, 1);
        Assert.Equal(5f, free!.position.Y, 4);
        weld!.enabled = false;
        free.isKinematic = false;
        rt.Run(1);
        // In one second a body falls about 4.9 units, from 5 to roughly 0.1. There is no ground in
        // this scene to stop it.
        Assert.True(held.position.Y < 1 && free.position.Y < 1, $"{held.position.Y} {free.position.Y}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 9.81f)]
    [InlineData(2f, 19.62f)]
    public void Gravity_scale_sets_how_fast_a_body_falls(float scale, float speedAfterOneSecond)
    {
        Rigidbody2D? rb = null;
        var rt = Harness.WithScene(_ => { rb = Body("b", new Vector2(0, 50), 1f); rb.gravityScale = scale; });
        rt.Run(1);
        // Speed after one second is 9.81 times the scale, downwards. Rounding to whole numbers
        // absorbs small errors from stepping.
        Assert.Equal(-speedAfterOneSecond, rb!.velocity.Y, 0);
    }

    [Fact]
    public void Code_moves_and_velocity_writes_reach_the_body()
    {
        Rigidbody2D? rb = null, kin = null;
        var rt = Harness.WithScene(_ =>
        {
            rb = Body("b", new Vector2(0, 0), 1f);
            // Without gravity, any change in y comes from the test's own writes.
            rb.gravityScale = 0;
            kin = Body("k", new Vector2(0, 10), 1f);
            kin.isKinematic = true;
        });
        rb!.velocity = new Vector2(3, 0);
        rt.Run(1);
        Assert.Equal(3f, rb.position.X, 1);
        // Writing the transform moves the body but keeps its velocity of 3, so a second later x is
        // -20 + 3 = -17.
        rb.transform.position = new Vector3(-20, 4, 7);
        rt.Run(1);
        Assert.Equal(-17f, rb.position.X, 1);
        Assert.Equal(4f, rb.position.Y, 3);
        Assert.Equal(7f, rb.transform.position.Z);  // the drawing depth is kept
        kin!.MovePosition(new Vector2(2, 10));
        // The move is carried out by the physics steps, so the body is at its target after
        // stepping, not when MovePosition returns.
        rt.Step(2);
        Assert.Equal(2f, kin.position.X, 3);
        rt.Run(1);
        Assert.Equal(2f, kin.position.X, 3);  // arrived and stopped
    }

    /// <summary>Counts the reports its object hears.</summary>
    private sealed class Reports : Component
    {
        public readonly List<string> Heard = new();
        public override void OnTriggerEnter(GameObject other) => Heard.Add("enter " + other.name);
        /// <summary>
        /// Staying in contact is reported repeatedly, so a repeat of the last entry is dropped. The
        /// list then shows the order of events whatever the number of steps.
        /// </summary>
        public override void OnCollisionStay(GameObject other) { if (Heard.Count == 0 || Heard[^1] != "stay " + other.name) Heard.Add("stay " + other.name); }
        public override void OnCollisionExit(GameObject other) => Heard.Add("exit " + other.name);
    }

    [Fact]
    public void A_falling_box_reports_its_trigger_once_then_touching_and_leaving_the_ground()
    {
        Reports? box = null, ground = null, zone = null;
        var rt = Harness.WithScene(_ =>
        {
            ground = Ground().gameObject.AddComponent<Reports>();
            var z = new GameObject("Zone");
            z.transform.position = new Vector3(0, 2, 0);
            var trigger = z.AddComponent<BoxCollider2D>();
            trigger.size = new Vector2(4, 1);
            // As a trigger, the zone at y 1.5 to 2.5 reports the box but lets it fall through to
            // the ground.
            trigger.isTrigger = true;
            zone = z.AddComponent<Reports>();
            var rb = Body("Box", new Vector2(0, 4), 1f);
            rb.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
            box = rb.gameObject.AddComponent<Reports>();
        });
        // The box's underside starts at 3.75 and lands after about 0.9 seconds, so two seconds
        // cover the fall and a rest on the ground.
        rt.Run(2.0);
        Assert.Equal(new[] { "enter Zone", "stay Ground" }, box!.Heard);
        // The zone and the ground have no Rigidbody2D of their own, yet they hear the reports as
        // well.
        Assert.Equal(new[] { "enter Box" }, zone!.Heard);
        Assert.Equal(new[] { "stay Box" }, ground!.Heard);
        // Lifted off the ground, the box reports the end of the contact once.
        var body = box.GetComponent<Rigidbody2D>()!;
        // Made kinematic before being moved, so that it does not fall back towards the ground.
        body.bodyType = RigidbodyType2D.Kinematic;
        body.transform.position = new Vector3(10, 8, 0);
        rt.Run(0.2);
        Assert.Equal("exit Ground", box.Heard[^1]);
        // The run covers several steps after the contact ends, so a repeated exit would show up
        // here.
        Assert.Single(box.Heard, h => h == "exit Ground");
        Assert.Equal("exit Box", ground.Heard[^1]);
    }
}
