/*
 * Builds small physics scenes in code and checks how bodies move and which reports they get. Each
 * test makes its objects with Box and Body inside the Harness.WithScene callback, then advances
 * time with Steps, rt.Run or rt.Step and reads transforms, velocities and ReportLog entries. The
 * callback fills the captured variables before WithScene returns, so the lines after it can use
 * them. Expected numbers come from the plain formulas of motion, which hold because Body turns
 * drag off.
 */
using System.Numerics;
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Physics;

/// <summary>Records the reports an object gets, with the physics step each came in.</summary>
internal sealed class ReportLog : Component
{
    public readonly List<(string kind, string other, int step)> Entries = new();
    /// <summary>
    /// Raised in FixedUpdate, so a report carries the number of the latest FixedUpdate call. A test
    /// can note Steps and later pick the newer reports by comparing step with it.
    /// </summary>
    public int Steps;

    public override void FixedUpdate() => Steps++;
    /// <summary>
    /// Of the trigger reports only enter is logged, and of the collision reports only stay and
    /// exit. A landing therefore shows up as a stay entry, and leaving a trigger adds nothing.
    /// </summary>
    public override void OnTriggerEnter(GameObject other) => Entries.Add(("enter", other.name, Steps));
    public override void OnCollisionStay(GameObject other) => Entries.Add(("stay", other.name, Steps));
    public override void OnCollisionExit(GameObject other) => Entries.Add(("exit", other.name, Steps));

    public int Count(string kind, string other) => Entries.Count(e => e.kind == kind && e.other == other);
}

public class Physics3DTests
{
    /// <summary>
    /// The expected speeds use this as the length of one physics step, so it has to match the
    /// engine's own step.
    /// </summary>
    private const float Dt = 0.02f;
    private const float Mass = 3.02f;

    /// <summary>
    /// The position is the centre of the box: a ground of height 1 at y = -0.5 has its top at y =
    /// 0, and a crate of height 1 rests on it at y = 0.5.
    /// </summary>
    private static GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var bc = go.AddComponent<BoxCollider>();
        bc.size = size;
        bc.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Without drag, speed changes only through forces, gravity and contacts. The object needs no
    /// collider yet, as one test adds it afterwards on a child.
    /// </summary>
    private static Rigidbody Body(GameObject go, float mass = Mass, RigidbodyConstraints constraints = RigidbodyConstraints.None)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.drag = 0;
        rb.constraints = constraints;
        return rb;
    }

    /// <summary>Runs whole physics steps (three frames make two steps at 60 frames a second).</summary>
    private static void Steps(Runtime rt, int steps)
    {
        for (int i = 0; i < steps; i++) rt.Frame(Dt);
    }

    [Fact]
    public void A_force_for_one_step_gains_force_times_step_over_mass_and_the_flight_is_a_projectile()
    {
        Rigidbody? rb = null;
        var rt = Harness.WithScene(_ => rb = Body(Box("Jumper", Vector3.Zero, new Vector3(0.7f, 15f, 0.7f))));
        rb!.useGravity = false;
        rb.AddForce(Vector3.UnitY * 2962f);
        Assert.Equal(Vector3.Zero, rb.velocity);  // forces wait for the physics step
        Steps(rt, 1);
        float gained = 2962f * Dt / Mass;
        Assert.Equal(19.6159f, gained, 3);
        Assert.Equal(gained, rb.velocity.Y, 4);
        // The force acts in one step and is then dropped. If it stayed, five more steps would
        // bring the speed to about 117.7 instead of 19.6.
        Steps(rt, 5);
        Assert.Equal(gained, rb.velocity.Y, 4);  // no second push

        // Launched up and forward with gravity: where and when it comes down again.
        rb.velocity = Vector3.Zero;
        rb.transform.position = Vector3.Zero;
        rb.useGravity = true;
        rb.AddForce(Vector3.UnitY * 2962f);
        // Forces given before the same step add up. Both axes get 19.6 units a second, so the body
        // should land about 19.6 * 4.0 = 78.4 units away.
        rb.AddForce(-Vector3.UnitX * 2962f);
        float g = 9.81f;
        float flight = 2 * gained / g;
        float apex = 0, t = 0;
        // The limit of 10 seconds ends the loop for a body that never comes down; the flight time
        // check then fails.
        while (t < 10)
        {
            Steps(rt, 1);
            t += Dt;
            apex = MathF.Max(apex, rb.transform.position.Y);
            // The first half second is left out so that the start at height 0 cannot count as the
            // landing.
            if (t > 0.5f && rb.transform.position.Y <= 0) break;
        }
        Assert.Equal(flight, t, 1);                                      // ≈ 4.0 s
        Assert.Equal(gained * gained / (2 * g), apex, 0.3f);                // ≈ 19.6 high
        // Landing is seen only at whole steps, so X may be off by the travel of one and a half
        // steps, about 0.59 units either way.
        Assert.InRange(rb.transform.position.X, -gained * flight - gained * Dt * 1.5f, -gained * flight + gained * Dt * 1.5f);
        Assert.Equal(0f, rb.transform.position.Z);
    }

    /// <summary>
    /// With a mass of 2 and an amount of 10, Force gives 10 * 0.02 / 2 = 0.1, Acceleration leaves
    /// out the mass and gives 0.2, Impulse leaves out the time and gives 5, and VelocityChange
    /// leaves out both and gives 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 10f * Dt / 2f)]
    [InlineData(ForceMode.Acceleration, 10f, 10f * Dt)]
    [InlineData(ForceMode.Impulse, 10f, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    public void Force_modes_change_the_velocity_at_the_next_step(ForceMode mode, float amount, float expected)
    {
        Rigidbody? rb = null;
        var rt = Harness.WithScene(_ => rb = Body(Box("B", Vector3.Zero, Vector3.One), mass: 2f));
        rb!.useGravity = false;
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        Steps(rt, 1);
        Assert.Equal(expected, rb.velocity.X, 4);
    }

    [Fact]
    public void A_body_falling_through_two_volumes_gets_one_entry_for_each()
    {
        Rigidbody? rb = null;
        ReportLog? body = null, upper = null, lower = null;
        var rt = Harness.WithScene(_ =>
        {
            var go = Box("Faller", new Vector3(0, 12, 0), new Vector3(1, 2, 1));
            rb = Body(go);
            body = go.AddComponent<ReportLog>();
            upper = Box("C1", new Vector3(0, 6, 0), new Vector3(4, 0.5f, 4), trigger: true).AddComponent<ReportLog>();
            lower = Box("C2", new Vector3(0, 1, 0), new Vector3(4, 0.5f, 4), trigger: true).AddComponent<ReportLog>();
        });
        rt.Run(3);
        Assert.True(rb!.transform.position.Y < -5);  // fell through both: triggers do not collide
        Assert.Equal(1, body!.Count("enter", "C1"));
        Assert.Equal(1, body.Count("enter", "C2"));
        // The body is inside each volume for several steps, so a total of two also shows that
        // entry is reported once per visit and that triggers cause no collision reports.
        Assert.Equal(2, body.Entries.Count);
        var first = body.Entries.Single(e => e.other == "C1").step;
        Assert.True(first < body.Entries.Single(e => e.other == "C2").step);
        // The volumes hear it too, with the body as the other object.
        Assert.Equal(new[] { ("enter", "Faller") }, upper!.Entries.Select(e => (e.kind, e.other)));
        Assert.Equal(new[] { ("enter", "Faller") }, lower!.Entries.Select(e => (e.kind, e.other)));
    }

    /// <summary>
    /// The wall positions fall between the places where the body stands after each step. At about
    /// 0.636 units a step it goes from x = -2.54 to -3.18, and at neither place does its 0.1 wide
    /// box touch the wall at -3.0. A test for overlap at the end of each step would miss it.
    /// </summary>
    [Theory]
    [InlineData(-3.0f)]
    [InlineData(-3.31f)]
    [InlineData(-7.77f)]
    [InlineData(-12.45f)]
    public void The_strongest_jump_does_not_pass_through_a_thin_volume_unreported(float wallX)
    {
        // The strongest force of the power table: 4800 up and forward on the character's mass.
        Rigidbody? rb = null;
        ReportLog? log = null;
        var rt = Harness.WithScene(_ =>
        {
            var go = Box("Jumper", Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f));
            rb = Body(go, constraints: RigidbodyConstraints.FreezeRotation);
            log = go.AddComponent<ReportLog>();
            // The wall spans y = -5 to 15 because the body rises as it flies: it is about 11.7
            // high when it reaches the farthest wall.
            Box("Wall", new Vector3(wallX, 5, 0), new Vector3(0.02f, 20f, 5f), trigger: true);
        });
        rb!.AddForce(Vector3.UnitY * 4800f);
        rb.AddForce(-Vector3.UnitX * 4800f);
        Steps(rt, 1);
        Assert.True(rb.velocity.X * Dt < -0.6f);  // it travels 30 times the wall's thickness per step
        Steps(rt, 40);
        Assert.True(rb.transform.position.X < wallX - 1);
        Assert.Equal(1, log!.Count("enter", "Wall"));
    }

    [Theory]
    [InlineData(RigidbodyConstraints.None, false)]
    [InlineData(RigidbodyConstraints.FreezeRotation, true)]
    public void Frozen_rotation_stays_frozen_when_the_body_lands_on_a_slope(RigidbodyConstraints constraints, bool staysUpright)
    {
        Rigidbody? rb = null;
        // A start other than the identity shows that the body keeps its own rotation and is not
        // merely reset to none.
        var start = Mathx.Euler(0, 270, 0);
        var rt = Harness.WithScene(_ =>
        {
            var slope = Box("Slope", new Vector3(0, 0, 0), new Vector3(10, 1, 10));
            slope.transform.rotation = Mathx.Euler(0, 0, 25);
            var go = Box("Jumper", new Vector3(1.5f, 4, 0), new Vector3(0.7f, 3f, 0.7f));
            go.transform.rotation = start;
            rb = Body(go, constraints: constraints);
        });
        rt.Run(3);
        var rot = rb!.transform.rotation;
        // The frozen case must match exactly. For the free one, q and -q are the same rotation,
        // hence the absolute value. The dot product is the cosine of half the angle between the
        // two, so below 0.99 means a turn of more than about 16 degrees.
        if (staysUpright) Assert.Equal(start, rot);
        else Assert.True(MathF.Abs(Quaternion.Dot(start, rot)) < 0.99f, "a free body tips over on the slope");
    }

    [Fact]
    public void Freezing_position_x_keeps_x_exactly_while_the_body_rises_and_falls_onto_a_slope()
    {
        Rigidbody? rb = null;
        var rt = Harness.WithScene(_ =>
        {
            var slope = Box("Slope", new Vector3(0, 0, 0), new Vector3(10, 1, 10));
            slope.transform.rotation = Mathx.Euler(0, 0, 25);
            // A slope pushes a landing body sideways as well as up, so without the constraint on X
            // the contact itself would shift it.
            rb = Body(Box("Dancer", new Vector3(-1.37f, 3, 0.5f), new Vector3(0.7f, 3f, 0.7f)),
                constraints: RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX);
        });
        rt.Run(1);
        float x = rb!.transform.position.X;
        Assert.Equal(-1.37f, x);
        // The celebration: lifted by code, pushed sideways, falls back straight down.
        rb.transform.position += rb.transform.up * 14f;
        rb.AddForce(new Vector3(500, 0, 0));
        var ys = new List<float>();
        for (int i = 0; i < 180; i++)
        {
            rt.Step();
            Assert.Equal(x, rb.transform.position.X);
            ys.Add(rb.transform.position.Y);
        }
        Assert.True(ys.Max() > 14 && ys[^1] < 5, "it was lifted and came down again");
        Assert.Equal(0f, rb.velocity.X);
    }

    [Fact]
    public void A_body_resting_on_the_plane_reports_contact_every_step_and_one_end_when_lifted()
    {
        Rigidbody? rb = null;
        ReportLog? body = null, plane = null;
        var rt = Harness.WithScene(_ =>
        {
            plane = Box("Plane", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)).AddComponent<ReportLog>();
            var go = Box("Player", new Vector3(0, 1.6f, 0), new Vector3(0.7f, 3f, 0.7f));
            rb = Body(go, constraints: RigidbodyConstraints.FreezeRotation);
            body = go.AddComponent<ReportLog>();
        });
        rt.Run(2);  // settles and may fall asleep
        int s0 = body!.Steps;
        rt.Run(1);
        var stays = body.Entries.Where(e => e.kind == "stay" && e.step > s0).Select(e => e.step).ToList();
        // One stay for each step, with no gap and no duplicate: if s0 is 100 and Steps is 150, the
        // list must be exactly 101 to 150.
        Assert.Equal(Enumerable.Range(s0 + 1, body.Steps - s0), stays);
        Assert.All(body.Entries, e => Assert.Equal("Plane", e.other));
        Assert.Contains(plane!.Entries, e => e.kind == "stay" && e.other == "Player");

        // A hop: lifted one unit by code, then it falls back onto the plane.
        rb!.transform.position += Vector3.UnitY;
        int lifted = body.Steps;
        Steps(rt, 1);
        Assert.Equal(1, body.Count("exit", "Plane"));
        Assert.Equal(1, plane.Count("exit", "Player"));
        Assert.DoesNotContain(body.Entries, e => e.kind == "stay" && e.step > lifted);
        rt.Run(1.5);
        // Falling one unit takes about 0.45 seconds, or some 23 steps, so the new contact comes
        // well after lifted + 5.
        Assert.Contains(body.Entries, e => e.kind == "stay" && e.step > lifted + 5);
        Assert.Equal(1, body.Count("exit", "Plane"));
    }

    /// <summary>
    /// Each name must match a case of the switch in the test below. A name without a case would
    /// leave the body asleep and fail the test.
    /// </summary>
    public static TheoryData<string> Wakes => new() { "impulse", "velocity", "lifted", "ground moved" };

    /// <summary>
    /// A body kept upright rests and sleeps like any other (a waiting scene then runs no physics), and
    /// every way code can set it going again wakes it, though no step runs while all bodies sleep.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wakes))]
    public void An_upright_body_at_rest_falls_asleep_and_code_wakes_it(string wake)
    {
        Rigidbody? rb = null;
        GameObject? ground = null;
        var rt = Harness.WithScene(_ =>
        {
            ground = Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            rb = Body(Box("Player", new Vector3(0, 1.5f, 0), new Vector3(0.7f, 3f, 0.7f)), constraints: RigidbodyConstraints.FreezeRotation);
        });
        rt.Run(3);
        // If the body were still awake here, the checks below would prove nothing about waking.
        Assert.True(rb!.IsSleeping());
        float y = rb.transform.position.Y;
        switch (wake)
        {
            case "impulse": rb.AddForce(Vector3.UnitY * 5f, ForceMode.VelocityChange); break;
            case "velocity": rb.velocity = Vector3.UnitY * 5f; break;
            case "lifted": rb.transform.position += Vector3.UnitY; break;
            // Nothing is done to the body itself here; it has to wake because its support has
            // moved away.
            case "ground moved": ground!.transform.position += Vector3.UnitY * -1f; break;
        }
        // Ten steps are 0.2 seconds, short enough to catch the body in motion: an upward speed of
        // 5 has dropped to about 3, and a fall has covered about 0.2 of the one unit available.
        Steps(rt, 10);
        Assert.False(rb.IsSleeping());
        // Up and still rising, or falling freely from where it was: either way it moved by the world.
        Assert.NotEqual(wake == "lifted" ? y + 1 : y, rb.transform.position.Y);
        Assert.NotEqual(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void Moving_a_transform_by_code_moves_its_body_and_static_colliders_follow_too()
    {
        Rigidbody? rb = null;
        GameObject? floor = null;
        var rt = Harness.WithScene(_ =>
        {
            floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
            rb = Body(Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One));
        });
        rt.Run(1);
        Assert.Equal(0.5f, rb!.transform.position.Y, 1);
        // Put the crate above a second place and move the floor there: it lands on the floor again.
        rb.transform.position = new Vector3(30, 3, 0);
        // The floor has no Rigidbody, so this covers a bare collider following its transform. If
        // the collider stayed at the origin, the crate would find nothing to land on at x = 30.
        floor!.transform.position = new Vector3(30, -0.5f, 0);
        rt.Run(2);
        Assert.Equal(30f, rb.transform.position.X, 2);
        Assert.Equal(0.5f, rb.transform.position.Y, 1);
    }

    [Fact]
    public void A_collider_below_a_body_moves_with_it_and_collides_in_its_place()
    {
        Rigidbody? rb = null;
        var rt = Harness.WithScene(_ =>
        {
            Box("Plane", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var root = new GameObject("Character");
            root.transform.position = new Vector3(0, 5, 0);
            root.transform.localScale = new Vector3(2, 2, 2);
            rb = Body(root, constraints: RigidbodyConstraints.FreezeRotation);
            var feet = new GameObject("Feet", root.transform);
            // The root's scale of 2 makes this offset 1 world unit. If it were ignored, the box
            // would be centred on the root, which would then rest at y = 1 instead of 0.
            feet.transform.localPosition = new Vector3(0, 0.5f, 0);
            feet.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1, 0.5f);
        });
        rt.Run(3);
        // The feet box spans local y 0..1, i.e. world 0..2 above the root: the root rests on the plane.
        Assert.Equal(0f, rb!.transform.position.Y, 1);
    }

    [Fact]
    public void Pushing_by_a_kinematic_body_moved_by_code()
    {
        Rigidbody? pusher = null, crate = null;
        var rt = Harness.WithScene(_ =>
        {
            Box("Plane", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            pusher = Body(Box("Pusher", new Vector3(-3, 1, 0), new Vector3(1, 2, 2)));
            pusher.isKinematic = true;
            crate = Body(Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One), mass: 1f);
        });
        rt.Run(0.5);
        for (int i = 0; i < 120; i++)
        {
            // Small moves with a frame after each let the pusher meet the crate instead of jumping
            // past it. 120 moves make 6 units, which takes its front face from x = -2.5 to 3.5 and
            // the crate's centre to about 4.
            pusher!.transform.position += new Vector3(0.05f, 0, 0);
            rt.Step();
        }
        Assert.Equal(1f, pusher!.transform.position.Y, 3);  // gravity does not move it
        Assert.True(crate!.transform.position.X > 2.5f, $"the crate was pushed ahead (x = {crate.transform.position.X})");
    }
}
