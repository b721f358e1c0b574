/*
 * Runs the 2D simulation by mirroring engine components as solver bodies, fixtures and joints.
 * Components enter through Join and go through Leave, while shape and joint setters raise dirty
 * flags that the next Step acts on. Step rebuilds shapes, carries moved transforms into the
 * solver, makes joints, advances, copies poses back and queues reports, which DeliverReports hands
 * on in a separate call. The order matters: colliders need an owner before fixtures are built,
 * fixtures come before mass, and bodies are placed before joints are measured. Pick tests pointer
 * positions against the same fixtures.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;

namespace CountAlong.Engine;

/// <summary>
/// The 2D physics of one run, made when its first body, collider or joint appears. Each physics step
/// it places bodies where code moved their transforms, (re)makes joints whose settings or bodies
/// changed, advances the simulation and writes the bodies back to their transforms, parents first;
/// then it reports trigger entries, touching contacts and contacts that ended, after the step.
/// </summary>
internal sealed class Physics2DWorld : IFixedStepSystem, IPointerPicker, IMemberWorld
{
    /// <summary>
    /// This gravity is only a starting value; Step replaces it with Physics2D.gravity whenever
    /// there are bodies to move.
    /// </summary>
    private readonly AWorld _world = new(new AVector2(0, -9.81f));
    /// <summary>
    /// Kept sorted by transform depth, parents first. Add appends at the end and sets _dirty, so
    /// Rebuild restores the order before the list is stepped.
    /// </summary>
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Joint2D> _joints = new();
    /// <summary>
    /// Scratch list for BuildFixtures, cleared on each use; it holds nothing meaningful between
    /// calls.
    /// </summary>
    private readonly List<Collider2D> _attached = new();
    private readonly ContactReports _reports = new();
    /// <summary>
    /// Pair keys of the last step and of the step being examined. FindReports fills the "next" one
    /// and swaps the two, so no new set is allocated per step.
    /// </summary>
    private HashSet<long> _inTrigger = new(), _inTriggerNext = new();
    /// <summary>
    /// Holds the colliders as well as the key, because a pair that has stopped touching is no
    /// longer in the solver's contacts but still has to be reported.
    /// </summary>
    private List<(Collider2D a, Collider2D b, long key)> _touching = new(), _touchingNext = new();
    private HashSet<long> _touchingSet = new(), _touchingSetNext = new();
    private bool _dirty, _jointsDirty;
    private int _nextId = 1;

    /// <summary>
    /// Private so that For makes the instance and registers it. The setting below is static and
    /// therefore reaches every solver world in the process.
    /// </summary>
    private Physics2DWorld()
    {
        // The solver's time-of-impact pass builds new distance proxies (arrays) for every touching pair
        // each step; the games' bodies move far less than their own size per step, so it buys nothing.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    public static Physics2DWorld? Find(Runtime rt) => rt.GetFixedSystem<Physics2DWorld>();

    /// <summary>
    /// Registering the new world as a fixed system is what lets Find return it next time, so a
    /// runtime gets one. Picker order 0 puts it ahead of pickers with a higher order.
    /// </summary>
    public static Physics2DWorld For(Runtime rt)
    {
        var w = Find(rt);
        if (w != null) return w;
        w = new Physics2DWorld();
        rt.AddFixedSystem(w);
        rt.Input.AddPicker(w, 0);
        return w;
    }

    /// <summary>
    /// Only raises a flag, so many changes between two steps cost a single rebuild.
    /// </summary>
    public void MarkDirty() => _dirty = true;
    /// <summary>
    /// Not enough alone: RebuildJoints skips a joint whose own _dirty flag is clear, so callers set
    /// both.
    /// </summary>
    public void MarkJointsDirty() => _jointsDirty = true;

    /// <summary>
    /// The angle in radians, from −π to π, of the turned x axis as seen in the x-y plane. A quarter
    /// turn about z takes (1,0,0) to (0,1,0), giving Atan2(1, 0) = π/2.
    /// </summary>
    internal static float AngleOf(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    private static AVector2 A(Vector2 v) => new(v.X, v.Y);
    private static AVector2 A(Vector3 v) => new(v.X, v.Y);
    private static Vector2 V(AVector2 v) => new(v.X, v.Y);

    // ----- membership -----

    public void Join(Component member)
    {
        switch (member)
        {
            case Rigidbody2D rb: Add(rb); break;
            case Collider2D c: Add(c); break;
            case Joint2D j: Add(j); break;
        }
    }

    public void Leave(Component member)
    {
        switch (member)
        {
            case Rigidbody2D rb: Remove(rb); break;
            case Collider2D c: Remove(c); break;
            case Joint2D j: Remove(j); break;
        }
    }

    public void Add(Rigidbody2D rb)
    {
        if (_bodies.Contains(rb)) return;
        var t = rb.transform;
        var ab = _world.CreateBody(A(t.position), AngleOf(t.rotation), BodyType.Dynamic);
        ab.Tag = rb;
        // The new solver body starts with the velocities stored on the component; the angular one
        // is kept in degrees and the solver wants radians.
        ab.LinearVelocity = A(rb.StoredVelocity);
        ab.AngularVelocity = rb.StoredAngularVelocity * Mathx.Deg2Rad;
        rb._ab = ab;
        // Recording the current pose keeps the next Step from taking the new body for one that
        // code has moved.
        rb._syncedPos = t.position;
        rb._syncedRot = t.rotation;
        rb._builtScale = t.lossyScale;
        _bodies.Add(rb);
        // No fixtures exist yet, so this sets the plain mass; Rebuild spreads it over the shapes
        // once they are attached.
        ApplySettings(rb);
        // Colliders at or below this object may now belong to it instead of being static, and a
        // joint skipped earlier for want of this body can now be made, so all joints are marked.
        _dirty = _jointsDirty = true;
        foreach (var j in _joints) j._dirty = true;
    }

    public void Remove(Rigidbody2D rb)
    {
        if (!_bodies.Remove(rb)) return;
        // Joints on or to this body go with it; they are made again if it comes back.
        foreach (var j in _joints)
        {
            // Joints are taken out before their body, so that no component keeps a reference to a
            // solver joint whose body is gone.
            if (j._joint == null || (j._joint.BodyA != rb._ab && j._joint.BodyB != rb._ab)) continue;
            _world.Remove(j._joint);
            j._joint = null;
            j._dirty = true;
        }
        if (rb._ab != null) _world.Remove(rb._ab);
        rb._ab = null;
        // Colliders that belonged to this body need a new owner or a static body of their own,
        // which Rebuild finds.
        _dirty = _jointsDirty = true;
    }

    public void Add(Collider2D c)
    {
        if (_colliders.Contains(c)) return;
        // Ids are never reused. A collider that leaves and returns gets a new one, so its pairs
        // have new keys and a trigger overlap is reported as entered again.
        c._id = _nextId++;
        _colliders.Add(c);
        _dirty = true;
    }

    public void Remove(Collider2D c)
    {
        if (!_colliders.Remove(c)) return;
        // Only a static body goes at once. A fixture on a rigidbody stays in the solver until the
        // rebuild requested below.
        RemoveStaticBody(c);
        c._body = null;
        _dirty = true;
    }

    public void Add(Joint2D j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
        j._dirty = true;
        _jointsDirty = true;
    }

    public void Remove(Joint2D j)
    {
        _joints.Remove(j);
        if (j._joint != null) _world.Remove(j._joint);
        j._joint = null;
        // Left dirty so that the joint is made afresh if it is added again.
        j._dirty = true;
    }

    public void ApplySettings(Rigidbody2D rb)
    {
        var ab = rb._ab;
        if (ab == null) return;
        // The type is set before the mass because ApplyMass returns early unless the solver body
        // is already dynamic.
        ab.BodyType = rb.bodyType switch
        {
            RigidbodyType2D.Kinematic => BodyType.Kinematic,
            RigidbodyType2D.Static => BodyType.Static,
            _ => BodyType.Dynamic,
        };
        ab.LinearDamping = rb.drag;
        ab.AngularDamping = rb.angularDrag;
        ab.FixedRotation = rb.freezeRotation;
        // Gravity other than the world's is added as a force each step.
        ab.IgnoreGravity = rb.gravityScale != 1f;
        if (rb.bodyType == RigidbodyType2D.Dynamic) ApplyMass(rb);
        ab.Awake = true;
    }

    /// <summary>
    /// Call again whenever fixtures or mass change, since new fixtures start with density 1. With
    /// mass 2 over shapes of area 1 and 3 the density is 0.5, and the shapes weigh 0.5 and 1.5. A
    /// body without any area takes the mass directly.
    /// </summary>
    public void ApplyMass(Rigidbody2D rb)
    {
        var ab = rb._ab;
        if (ab == null || ab.BodyType != BodyType.Dynamic) return;
        // Spreading the mass over the shapes as density keeps the turning inertia in proportion.
        float area = 0;
        foreach (var f in ab.FixtureList) area += FixtureArea(f);
        if (area > 1e-9f)
        {
            float density = rb.mass / area;
            foreach (var f in ab.FixtureList) f.Shape.Density = density;
            ab.ResetMassData();
        }
        else ab.Mass = rb.mass;
    }

    /// <summary>
    /// Fixtures are built in world units, so the object's scale is already included.
    /// </summary>
    private static float FixtureArea(Fixture f) => f.Shape switch
    {
        CircleShape c => MathF.PI * c.Radius * c.Radius,
        PolygonShape p => MathF.Abs(p.Vertices.GetSignedArea()),
        _ => 0f,
    };

    /// <summary>
    /// Changes a live joint in place, without remaking it. Before the joint exists this does
    /// nothing, and MakeJoint calls it again then. A motorSpeed of 180 becomes −π radians per
    /// second in the solver.
    /// </summary>
    public void ApplyMotor(WheelJoint2D w)
    {
        if (w._joint is not WheelJoint j) return;
        var m = w.motor;
        j.MotorEnabled = w.useMotor;
        // The engine's motor turns the frame relative to the wheel; the solver's turns the wheel relative to the frame.
        j.MotorSpeed = -m.motorSpeed * Mathx.Deg2Rad;
        j.MaxMotorTorque = MathF.Max(0, m.maxMotorTorque);
        // A sleeping body would not respond to the new motor setting.
        j.BodyA.Awake = true;
        j.BodyB.Awake = true;
    }

    // ----- structure -----

    private void Rebuild()
    {
        _dirty = false;
        // Owners are settled for all colliders first, because BuildFixtures gathers its shapes by
        // comparing _body.
        foreach (var c in _colliders)
        {
            c._body = FindBody(c);
            if (c._body != null) RemoveStaticBody(c);
            else BuildStatic(c);
        }
        foreach (var rb in _bodies)
        {
            rb._depth = rb.transform.depth;
            BuildFixtures(rb);
        }
        // Step writes poses back in this order. Were a child written before its parent, the
        // parent's write would then carry the child away from its simulated pose.
        _bodies.Sort(static (a, b) => a._depth.CompareTo(b._depth));
    }

    /// <summary>
    /// Climbs from the collider's own object to the nearest rigidbody that is live in this world.
    /// One without a solver body is passed over and the climb goes on; null means the collider is
    /// static.
    /// </summary>
    private Rigidbody2D? FindBody(Collider2D c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody2D>();
            if (rb != null && rb._world == this && rb._ab != null) return rb;
        }
        return null;
    }

    private void BuildFixtures(Rigidbody2D rb)
    {
        var ab = rb._ab!;
        while (ab.FixtureList.Count > 0) ab.Remove(ab.FixtureList[0]);
        // Step compares this with the current scale to know when the shapes must be built again.
        rb._builtScale = rb.transform.lossyScale;
        _attached.Clear();
        foreach (var c in _colliders)
            if (c._body == rb) _attached.Add(c);
        var bodyT = rb.transform;
        // Shapes are placed relative to the transform, not the solver body, which may not have
        // been moved to match it yet.
        foreach (var c in _attached) AddFixture(ab, c, bodyT.position, AngleOf(bodyT.rotation));
        ApplyMass(rb);
        ab.Awake = true;
    }

    /// <summary>Adds the collider's shape to a body placed at <paramref name="origin"/> turned by <paramref name="angle"/>.</summary>
    private static void AddFixture(ABody ab, Collider2D c, Vector3 origin, float angle)
    {
        var ct = c.transform;
        var scale = ct.lossyScale;
        c._builtScale = scale;
        // Turning by the negative angle takes world offsets into the body's frame. With origin
        // (1,0) and angle 90°, the world point (1,2) has offset (0,2) and becomes (2,0).
        float cos = MathF.Cos(-angle), sin = MathF.Sin(-angle);
        Vector2 ToBody(Vector3 world)
        {
            var d = world - origin;
            return new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        Shape shape;
        if (c is CircleCollider2D circle)
        {
            var center = ToBody(ct.TransformPoint(new Vector3(c.offset, 0)));
            // The floor on the radius keeps a circle of zero size from becoming a degenerate
            // shape.
            shape = new CircleShape(MathF.Max(1e-3f, circle.WorldRadius(scale)), 1f) { Position = A(center) };
        }
        else
        {
            // The cast relies on circle and box being the only collider kinds; a new kind needs
            // its own branch before this one.
            var box = (BoxCollider2D)c;
            var h = box.size * 0.5f;
            var o = c.offset;
            // Each corner goes through the collider's transform, so offset, rotation and scale end
            // up in the vertices and the solver body needs no scale.
            var verts = new Vertices(4)
            {
                A(ToBody(ct.TransformPoint(new Vector3(o.X - h.X, o.Y - h.Y, 0)))),
                A(ToBody(ct.TransformPoint(new Vector3(o.X + h.X, o.Y - h.Y, 0)))),
                A(ToBody(ct.TransformPoint(new Vector3(o.X + h.X, o.Y + h.Y, 0)))),
                A(ToBody(ct.TransformPoint(new Vector3(o.X - h.X, o.Y + h.Y, 0)))),
            };
            // A negative scale on one axis mirrors the corners into clockwise order, which shows
            // as a negative area; the polygon needs them counter-clockwise.
            if (verts.GetSignedArea() < 0) verts.Reverse();
            // A box with practically no area gets no fixture, so it touches nothing and cannot be
            // picked.
            if (MathF.Abs(verts.GetSignedArea()) < 1e-8f) return;
            shape = new PolygonShape(verts, 1f);
        }
        var f = ab.CreateFixture(shape);
        f.IsSensor = c.isTrigger;
        f.Friction = c.friction;
        f.Restitution = 0f;
        // FindReports and Pick get from a fixture back to its collider through this tag.
        f.Tag = c;
    }

    private void BuildStatic(Collider2D c)
    {
        var t = c.transform;
        if (c._staticBody == null)
        {
            c._staticBody = _world.CreateBody(A(t.position), AngleOf(t.rotation), BodyType.Static);
            c._staticBody.Tag = c;
        }
        else
        {
            while (c._staticBody.FixtureList.Count > 0) c._staticBody.Remove(c._staticBody.FixtureList[0]);
            c._staticBody.SetTransform(A(t.position), AngleOf(t.rotation));
        }
        AddFixture(c._staticBody, c, t.position, AngleOf(t.rotation));
        // Step compares against this pose and leaves the static body alone while it matches.
        c._staticPos = t.position;
        c._staticRot = t.rotation;
    }

    private void RemoveStaticBody(Collider2D c)
    {
        if (c._staticBody == null) return;
        _world.Remove(c._staticBody);
        c._staticBody = null;
    }

    private void RebuildJoints()
    {
        _jointsDirty = false;
        foreach (var j in _joints)
        {
            if (!j._dirty) continue;
            // Cleared before the checks below, so a joint that cannot be made now is not retried
            // each step; it waits until a setter or an added body marks it again.
            j._dirty = false;
            if (j._joint != null)
            {
                _world.Remove(j._joint);
                j._joint = null;
            }
            var own = j.GetComponent<Rigidbody2D>();
            var other = j.connectedBody;
            // Both ends need a live solver body, and a joint from a body to itself is left unmade.
            if (own?._ab == null || other?._ab == null || other.isDestroyed || own == other) continue;
            if (own._world != this || other._world != this) continue;
            j._joint = MakeJoint(j, own, other);
            if (j._joint == null) continue;
            j._joint.CollideConnected = j.enableCollision;
            _world.Add(j._joint);
            own._ab.Awake = true;
            other._ab.Awake = true;
        }
    }

    private Joint? MakeJoint(Joint2D j, Rigidbody2D own, Rigidbody2D other)
    {
        var anchored = (AnchoredJoint2D)j;
        // Anchors are in each body's local units; measured from the bodies as they are at this step.
        var sa = own.transform.lossyScale;
        var sb = other.transform.lossyScale;
        // Solver bodies carry no scale, so the anchor is scaled first: anchor (1,0) on an object
        // scaled (2,1) is the solver's local point (2,0).
        var wa = own._ab!.GetWorldPoint(new AVector2(anchored.anchor.X * sa.X, anchored.anchor.Y * sa.Y));
        var wb = anchored.autoConfigureConnectedAnchor ? wa
            : other._ab!.GetWorldPoint(new AVector2(anchored.connectedAnchor.X * sb.X, anchored.connectedAnchor.Y * sb.Y));
        var a = V(wa);
        var b = V(wb);
        switch (j)
        {
            case DistanceJoint2D d:
            {
                float measured = Vector2.Distance(a, b);
                // Measured stores the length without going through the distance setter, which
                // would switch automatic measuring off and mark the joint dirty again.
                if (d.autoConfigureDistance) d.Measured(measured);
                float length = d.distance;
                // Anchors that coincide make a pin; the solver's distance constraint has no direction there.
                if (length < 0.01f && !d.maxDistanceOnly) return new RevoluteJoint(own._ab!, other._ab!, wa, true);
                if (d.maxDistanceOnly) return new RopeJoint(own._ab!, other._ab!, wa, wb, true) { MaxLength = MathF.Max(0.01f, length) };
                return new DistanceJoint(own._ab!, other._ab!, wa, wb, true) { Length = length, Frequency = 0 };
            }
            case FixedJoint2D f:
                return new WeldJoint(own._ab!, other._ab!, wa, wb, true) { FrequencyHz = f.frequency, DampingRatio = f.dampingRatio };
            case WheelJoint2D w:
            {
                var s = w.suspension;
                // The angle is in degrees from the world's x axis when the joint is made; 90 gives
                // (0,1), a vertical spring.
                var axis = new AVector2(MathF.Cos(s.angle * Mathx.Deg2Rad), MathF.Sin(s.angle * Mathx.Deg2Rad));
                // The frame is the solver's first body, so the axis turns with the frame, not with the spinning wheel.
                var joint = new WheelJoint(other._ab!, own._ab!, wa, axis, true)
                {
                    Frequency = MathF.Max(0, s.frequency),
                    DampingRatio = Math.Clamp(s.dampingRatio, 0, 1),
                };
                // Assigned here, ahead of the caller's own assignment, because ApplyMotor reads
                // the joint from the component.
                w._joint = joint;
                ApplyMotor(w);
                return joint;
            }
        }
        return null;
    }

    // ----- the physics step -----

    public void Step(float dt)
    {
        // Comes before the early return, so static colliders are built and can be picked even when
        // there are no bodies.
        if (_dirty) Rebuild();
        if (_bodies.Count == 0) return;
        var g = Physics2D.gravity;
        _world.Gravity = A(g);

        foreach (var c in _colliders)
        {
            if (c._staticBody == null) continue;
            var t = c.transform;
            // A new scale needs new vertices, whereas a change of place or angle only needs the
            // static body to be moved.
            if (t.lossyScale != c._builtScale) { BuildStatic(c); continue; }
            var p = t.position;
            var r = t.rotation;
            if (p == c._staticPos && r == c._staticRot) continue;
            c._staticBody.SetTransform(A(p), AngleOf(r));
            c._staticPos = p;
            c._staticRot = r;
        }

        foreach (var rb in _bodies)
        {
            var ab = rb._ab!;
            var t = rb.transform;
            if (t.lossyScale != rb._builtScale) BuildFixtures(rb);
            var pos = t.position;
            var rot = t.rotation;
            // The synced pose is what the last step left behind, so a difference means the
            // transform was changed outside the simulation.
            bool moved = pos != rb._syncedPos || rot != rb._syncedRot;
            if (rb.bodyType == RigidbodyType2D.Kinematic)
            {
                // A kinematic body sent somewhere travels there during the step, then keeps its own velocity.
                rb._sent = rb._moveTarget.HasValue || rb._moveAngle.HasValue || moved;
                if (rb._sent)
                {
                    // An explicit move target takes precedence over the transform.
                    var target = rb._moveTarget ?? new Vector2(pos.X, pos.Y);
                    float angle = rb._moveAngle ?? AngleOf(rot);
                    rb._ownVelocity = V(ab.LinearVelocity);
                    rb._ownAngular = ab.AngularVelocity;
                    // The velocity that covers the whole distance in one step: from x = 0 to x = 1
                    // with dt = 0.02 it is 50. The body's own velocity, saved above, returns after
                    // the step.
                    ab.LinearVelocity = A((target - V(ab.Position)) / dt);
                    ab.AngularVelocity = (angle - ab.Rotation) / dt;
                    ab.Awake = true;
                }
                rb._moveTarget = null;
                rb._moveAngle = null;
            }
            else if (moved)
            {
                // Other bodies are placed outright and keep their velocity.
                ab.SetTransform(A(pos), AngleOf(rot));
                ab.Awake = true;
            }
            rb._syncedPos = pos;
            rb._syncedRot = rot;
            if (rb.bodyType == RigidbodyType2D.Dynamic)
            {
                var extra = rb._pendingForce;
                // The solver ignores its own gravity for these bodies. With scale 0.5, mass 2 and
                // gravity −9.81 the added force is −9.81; scale 0 adds none.
                if (rb.gravityScale != 1f) extra += g * rb.gravityScale * ab.Mass;
                // A zero force is skipped, since applying a force wakes a sleeping body.
                if (extra != Vector2.Zero) ab.ApplyForce(A(extra));
            }
            rb._pendingForce = Vector2.Zero;
            // Taken after placement, so the comparison following the step sees only what the
            // solver did.
            rb._stepStartPos = V(ab.Position);
            rb._stepStartAngle = ab.Rotation;
        }

        // Joints are made after the bodies were placed, so that a body connected and moved in the same frame is measured where it now is.
        if (_jointsDirty) RebuildJoints();
        _world.Step(dt);

        foreach (var rb in _bodies)
        {
            var ab = rb._ab!;
            if (rb._sent)
            {
                rb._sent = false;
                ab.LinearVelocity = A(rb._ownVelocity);
                ab.AngularVelocity = rb._ownAngular;
            }
            var p = V(ab.Position);
            float angle = ab.Rotation;
            // An unmoved body's transform is not written, which spares it needless rounding.
            if (p == rb._stepStartPos && angle == rb._stepStartAngle) continue;
            var t = rb.transform;
            // The solver knows only x and y, so z is carried over from the transform.
            t.position = new Vector3(p.X, p.Y, rb._syncedPos.Z);
            if (angle != rb._stepStartAngle) t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            // Read back instead of copied from the solver, because a pose stored under a parent
            // may return slightly rounded, and the next step would take that for a move.
            rb._syncedPos = t.position;
            rb._syncedRot = t.rotation;
        }
        FindReports();
    }

    // ----- reports -----

    private static long Key(Collider2D a, Collider2D b) =>
        a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;

    /// <summary>Walks the bodies' contact edges once after the step; each touching pair is seen from both bodies and counted once.</summary>
    private void FindReports()
    {
        _inTriggerNext.Clear();
        _touchingNext.Clear();
        _touchingSetNext.Clear();
        foreach (var rb in _bodies)
        {
            for (var edge = rb._ab?.ContactList; edge != null; edge = edge.Next)
            {
                var contact = edge.Contact;
                // The solver also keeps contacts for pairs whose bounds overlap without the shapes
                // touching.
                if (contact == null || !contact.IsTouching) continue;
                if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b) continue;
                // The smaller id fills the upper 32 bits, so the order of the pair does not
                // matter: ids 3 and 7 give (3 << 32) | 7 either way.
                long key = Key(a, b);
                if (a.isTrigger || b.isTrigger)
                {
                    // Add runs first, so the pair is remembered for the next step even when it is
                    // not new. It fails when the pair was already seen from its other body.
                    if (!_inTriggerNext.Add(key) || _inTrigger.Contains(key)) continue;
                    // When both are triggers, the contact's first collider is reported as the
                    // trigger.
                    var (trig, other) = a.isTrigger ? (a, b) : (b, a);
                    Queue(trig, other, ReportKind.TriggerEnter);
                    continue;
                }
                if (!_touchingSetNext.Add(key)) continue;
                _touchingNext.Add((a, b, key));
                // Queued on each step the pair touches, the first one included.
                Queue(a, b, ReportKind.ContactStay);
            }
        }
        foreach (var p in _touching)
        {
            // A pair is dropped without an exit report if either collider is no longer in this
            // world.
            if (_touchingSetNext.Contains(p.key) || p.a._world != this || p.b._world != this) continue;
            Queue(p.a, p.b, ReportKind.ContactExit);
        }
        (_inTrigger, _inTriggerNext) = (_inTriggerNext, _inTrigger);
        (_touching, _touchingNext) = (_touchingNext, _touching);
        (_touchingSet, _touchingSetNext) = (_touchingSetNext, _touchingSet);
    }

    /// <summary>
    /// A static collider has no rigidbody, so null is passed for its body's object.
    /// </summary>
    private void Queue(Collider2D a, Collider2D b, ReportKind kind) =>
        _reports.Queue(a.gameObject, a._body?.gameObject, b.gameObject, b._body?.gameObject, kind);

    public void DeliverReports() => _reports.Deliver();

    public void OnSceneUnloaded() => _reports.Clear();

    // ----- pointer picking -----

    /// <summary>The collider under the point where the main camera's ray meets the plane z = 0; the nearest to the camera wins.</summary>
    public GameObject? Pick(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null || _colliders.Count == 0) return null;
        var ray = cam.ScreenPointToRay(screen);
        if (MathF.Abs(ray.direction.Z) < 1e-6f) return null;
        // Solves origin.Z + k · direction.Z = 0. From z = −10 along (0,0,1), k is 10; a negative k
        // puts the plane behind the ray.
        float k = -ray.origin.Z / ray.direction.Z;
        if (k < 0) return null;
        var p = new AVector2(ray.origin.X + ray.direction.X * k, ray.origin.Y + ray.direction.Y * k);
        Collider2D? best = null;
        foreach (var c in _colliders)
        {
            if (!c.isActiveAndEnabled) continue;
            // A collider's fixtures sit on its rigidbody's solver body or on its own static one.
            // It has neither until a rebuild has run, and is skipped.
            var body = c._body?._ab ?? c._staticBody;
            if (body == null) continue;
            foreach (var f in body.FixtureList)
            {
                // A rigidbody can hold fixtures of several colliders, so the tag picks out this
                // collider's own.
                if (f.Tag != c || !f.TestPoint(ref p)) continue;
                // The smaller z wins, which is the nearer one for a camera looking towards +z; on
                // a tie the collider added earlier stays.
                if (best == null || c.transform.position.Z < best.transform.position.Z) best = c;
                break;
            }
        }
        return best?.gameObject;
    }
}
