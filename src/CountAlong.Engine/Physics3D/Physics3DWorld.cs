/*
 * Keeps two models of the same scene in step: a Jitter2 world that moves the bodies, and
 * world-space boxes that decide triggers, contacts and ray hits without asking Jitter2. Members
 * arrive through Join and go through Leave, which mark the structure dirty; the next Step rebuilds
 * ownership, shapes and static bodies before it uses them. Step then carries poses from transforms
 * to bodies, simulates, writes them back, refreshes the boxes and compares this step's pairs with
 * the last step's. The resulting reports wait in _reports until DeliverReports is called. Ray
 * casts read the current transforms, so they also work between steps.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace CountAlong.Engine;

/// <summary>
/// The 3D physics of one run, made when its first body or collider appears. Each physics step it
/// places bodies where code moved their transforms, applies the forces added since the last step,
/// advances the simulation, writes the bodies back to their transforms, and then finds trigger
/// entries and contacts from the boxes before and after the step. Reports are buffered and handed
/// out after the step, so that handlers may destroy or move objects safely.
/// </summary>
internal sealed class Physics3DWorld : IFixedStepSystem, IPointerPicker, IMemberWorld
{
    /// <summary>
    /// Keeps both colliders beside their key, because an exit report needs the two objects after
    /// the pair has stopped touching.
    /// </summary>
    private readonly record struct Pair(Collider a, Collider b, long key);

    private readonly Runtime _rt;
    private readonly JWorld _world = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// _triggers and _solids split _colliders by isTrigger, while _moving holds those with a body
    /// and so overlaps both. All three are refilled by Rebuild and are out of date while _dirty is
    /// set.
    /// </summary>
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _solids = new();
    private readonly List<Collider> _moving = new();
    /// <summary>
    /// Scratch list for BuildShapes, cleared at each use; it carries nothing from one call to the
    /// next.
    /// </summary>
    private readonly List<Collider> _attached = new();
    /// <summary>
    /// Last step's pairs and the ones being collected now. The two sets are swapped after each
    /// pass, so they are reused rather than allocated again.
    /// </summary>
    private HashSet<long> _inTrigger = new(), _inTriggerNext = new();
    private List<Pair> _touching = new(), _touchingNext = new();
    /// <summary>
    /// The keys of the pairs in _touching and _touchingNext, for quick lookup; each set must be
    /// filled and swapped together with its list.
    /// </summary>
    private HashSet<long> _touchingSet = new(), _touchingSetNext = new();
    private readonly ContactReports _reports = new();
    private bool _dirty;
    /// <summary>
    /// Ids only count up and are not given out again, so a collider that leaves and rejoins gets
    /// new pair keys and cannot match an old overlap.
    /// </summary>
    private int _nextId = 1;

    private Physics3DWorld(Runtime rt)
    {
        _rt = rt;
        _world.ThreadModel = JWorld.ThreadModelType.Regular;
        rt.Input.AddPicker(this, 1);
    }

    /// <summary>The run's 3D physics, if anything made it.</summary>
    public static Physics3DWorld? Find(Runtime rt) => rt.GetFixedSystem<Physics3DWorld>();

    /// <summary>The run's 3D physics, made and registered with the physics step on first use.</summary>
    public static Physics3DWorld For(Runtime rt)
    {
        var w = Find(rt);
        if (w != null) return w;
        w = new Physics3DWorld(rt);
        rt.AddFixedSystem(w);
        return w;
    }

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    /// <summary>
    /// Only sets a flag, so many changes between two steps cost a single Rebuild.
    /// </summary>
    public void MarkDirty() => _dirty = true;

    // ----- membership -----

    public void Join(Component member)
    {
        if (member is Rigidbody rb) Add(rb);
        else if (member is Collider c) Add(c);
    }

    public void Leave(Component member)
    {
        if (member is Rigidbody rb) Remove(rb);
        else if (member is Collider c) Remove(c);
    }

    public void Add(Rigidbody rb)
    {
        // Joining twice does nothing, which keeps one Jitter2 body for each Rigidbody.
        if (_bodies.Contains(rb)) return;
        var jb = _world.CreateRigidBody();
        jb.Tag = rb;
        jb.Friction = 0.6f;
        jb.Restitution = 0f;
        var t = rb.transform;
        jb.Position = Rigidbody.ToJ(t.position);
        jb.Orientation = Rigidbody.ToJ(t.rotation);
        jb.Velocity = Rigidbody.ToJ(rb.StoredVelocity);
        jb.AngularVelocity = Rigidbody.ToJ(rb.StoredAngularVelocity);
        // Must be set before ApplySettings and ApplyMass below, as both return at once while _jb
        // is null.
        rb._jb = jb;
        // Recording the pose just copied keeps the next Step from taking it for a move made by
        // code.
        rb._syncedPos = t.position;
        rb._syncedRot = t.rotation;
        rb._builtScale = t.lossyScale;
        _bodies.Add(rb);
        ApplySettings(rb);
        ApplyMass(rb);
        // The new body has no shapes yet; Rebuild finds its colliders and adds them at the start
        // of the next Step.
        _dirty = true;
    }

    public void Remove(Rigidbody rb)
    {
        if (!_bodies.Remove(rb)) return;
        if (rb._jb != null)
        {
            _world.Remove(rb._jb);
            rb._jb = null;
        }
        // Forces not yet applied are dropped, so they cannot act if the body joins again later.
        rb._pendingForce = rb._pendingVelocity = Vector3.Zero;
        // Colliders still name this body in _body until Rebuild looks for their owner again; those
        // left without one then become static.
        _dirty = true;
    }

    public void Add(Collider c)
    {
        if (_colliders.Contains(c)) return;
        c._id = _nextId++;
        _colliders.Add(c);
        _dirty = true;
    }

    public void Remove(Collider c)
    {
        if (!_colliders.Remove(c)) return;
        RemoveStaticBody(c);
        c._body = null;
        _dirty = true;
    }

    public void ApplySettings(Rigidbody rb)
    {
        var jb = rb._jb;
        if (jb == null) return;
        float dt = Clock.FixedDeltaTime;
        // With x = drag × step, the share of speed removed is x / (1 + x), which stays below 1 for
        // any drag that is not negative. A drag of 5 and a step of 0.02 give 0.1 / 1.1, about
        // 0.091. The step length is read here, so a later change to it counts only when settings
        // are applied again.
        float lin = rb.drag * dt / (1 + rb.drag * dt);
        float ang = rb.angularDrag * dt / (1 + rb.angularDrag * dt);
        jb.Damping = (Math.Clamp(lin, 0, 1), Math.Clamp(ang, 0, 1));
        jb.AffectedByGravity = rb.useGravity;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var c = rb.constraints;
        // The constraints name the frozen axes while Jitter2 wants the permitted ones, so the mask
        // starts empty and gains each axis whose freeze bit is clear.
        var allowed = MotionAxes.None;
        if ((c & RigidbodyConstraints.FreezePositionX) == 0) allowed |= MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) == 0) allowed |= MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) == 0) allowed |= MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) == 0) allowed |= MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) == 0) allowed |= MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) == 0) allowed |= MotionAxes.AngularZ;
        jb.AllowedMotion = allowed;
        rb.Wake();
    }

    public void ApplyMass(Rigidbody rb)
    {
        if (rb._jb == null) return;
        rb._jb.SetMassInertia(rb.mass);
    }

    // ----- structure -----

    /// <summary>Works out which body each collider belongs to and gives every body its shapes.</summary>
    private void Rebuild()
    {
        // Cleared first, so a change marked during the rebuild stays pending for the next step.
        _dirty = false;
        _triggers.Clear();
        _solids.Clear();
        _moving.Clear();
        foreach (var c in _colliders)
        {
            c._body = FindBody(c);
            if (c.isTrigger) _triggers.Add(c);
            else _solids.Add(c);
            if (c._body != null) _moving.Add(c);
            // Only a solid collider without a body has a static body. One that became a trigger or
            // gained a Rigidbody gives its old one up here, or it would go on blocking things.
            if (c._body != null || c.isTrigger) RemoveStaticBody(c);
            else BuildStaticBody(c);
        }
        foreach (var rb in _bodies)
        {
            rb._depth = rb.transform.depth;
            BuildShapes(rb);
        }
        // Parents are written back before their children, so that a child body's pose is not displaced.
        _bodies.Sort(static (a, b) => a._depth.CompareTo(b._depth));
    }

    private Rigidbody? FindBody(Collider c)
    {
        // Walks up from the collider's own object, so the nearest body wins. A Rigidbody that has
        // not joined this world is passed over and the search goes on above it.
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb._world == this && rb._jb != null) return rb;
        }
        return null;
    }

    private void BuildShapes(Rigidbody rb)
    {
        var jb = rb._jb!;
        // Velocities are saved here and put back after the shapes and mass are replaced, so that a
        // rebuild does not disturb a body in motion.
        var velocity = jb.Velocity;
        var angular = jb.AngularVelocity;
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        var t = rb.transform;
        rb._builtScale = t.lossyScale;
        var inv = Quaternion.Inverse(t.rotation);
        var origin = t.position;
        _attached.Clear();
        // Only solids are taken, so a trigger volume on a body adds neither collision nor inertia.
        foreach (var c in _solids)
            if (c._body == rb) _attached.Add(c);
        foreach (var c in _attached)
        {
            var box = c.WorldBox();
            // A flat box is given at least 0.0001 on each side, since a shape without volume has
            // no usable inertia. The collider's own box keeps its true size for overlap tests.
            var size = Vector3.Max(box.half * 2f, new Vector3(1e-4f));
            RigidBodyShape shape = new BoxShape(size.X, size.Y, size.Z);
            // Undoes the body's rotation to get the box centre in the body's frame. For a body at
            // the origin turned 90° about z, a box centre at (0, 2, 0) becomes (2, 0, 0).
            var offset = Vector3.Transform(box.center - origin, inv);
            var relRot = Quaternion.Normalize(inv * c.transform.rotation);
            // W is the cosine of half the angle, so turns under about 0.16° count as none. The
            // absolute value is needed because q and -q are the same rotation.
            bool rotated = MathF.Abs(relRot.W) < 0.999999f;
            if (offset.LengthSquared() > 1e-12f || rotated)
                shape = new TransformedShape(shape, Rigidbody.ToJ(offset), JMatrix.CreateFromQuaternion(Rigidbody.ToJ(relRot)));
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c._builtScale = c.transform.lossyScale;
        }
        // Comes after the shapes are added, because the inertia is worked out from them for the
        // given mass.
        jb.SetMassInertia(rb.mass);
        jb.Velocity = velocity;
        jb.AngularVelocity = angular;
        rb.Wake();
    }

    private void BuildStaticBody(Collider c)
    {
        var box = c.WorldBox();
        var rot = c.transform.rotation;
        c._box = box;
        // An existing static body is kept and only its shape replaced, so this serves both first
        // creation and rescaling.
        if (c._staticBody == null)
        {
            var jb = _world.CreateRigidBody();
            jb.Tag = c;
            jb.Friction = 0.6f;
            jb.Restitution = 0f;
            c._staticBody = jb;
        }
        else c._staticBody.ClearShapes(MassInertiaUpdateMode.Preserve);
        var size = Vector3.Max(box.half * 2f, new Vector3(1e-4f));
        c._staticBody.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
        // The body sits at the box centre rather than the object's origin, so the shape needs no
        // offset.
        c._staticBody.Position = Rigidbody.ToJ(box.center);
        c._staticBody.Orientation = Rigidbody.ToJ(rot);
        c._staticBody.MotionType = MotionType.Static;
        // Step compares against these values to notice that code moved the collider.
        c._staticPos = box.center;
        c._staticRot = rot;
        c._builtScale = c.transform.lossyScale;
    }

    private void RemoveStaticBody(Collider c)
    {
        if (c._staticBody == null) return;
        _world.Remove(c._staticBody);
        c._staticBody = null;
    }

    // ----- the physics step -----

    public void Step(float dt)
    {
        if (_dirty) Rebuild();
        if (_colliders.Count == 0 && _bodies.Count == 0) return;
        _world.Gravity = Rigidbody.ToJ(Physics.gravity);

        // Static colliders that code moved or rescaled follow their objects.
        bool staticMoved = false;
        foreach (var c in _colliders)
        {
            if (c._body != null) continue;
            // Refreshed for trigger volumes without a body too; they have no static body and stop
            // at the next line, but the overlap tests below read this box.
            c._box = c.WorldBox();
            if (c._staticBody == null) continue;
            // A shape's size is fixed when it is made, so a new scale needs a new shape, while a
            // move only needs a new pose.
            if (c.transform.lossyScale != c._builtScale) { BuildStaticBody(c); staticMoved = true; continue; }
            var rot = c.transform.rotation;
            if (c._box.center != c._staticPos || rot != c._staticRot)
            {
                staticMoved = true;
                c._staticBody.Position = Rigidbody.ToJ(c._box.center);
                c._staticBody.Orientation = Rigidbody.ToJ(rot);
                c._staticPos = c._box.center;
                c._staticRot = rot;
            }
        }

        bool anyAwake = false;
        foreach (var rb in _bodies)
        {
            // A body asleep on ground that code moved would stay hanging where it was.
            if (staticMoved && !rb.isKinematic) rb.Wake();
            var jb = rb._jb!;
            var t = rb.transform;
            if (t.lossyScale != rb._builtScale) BuildShapes(rb);
            var pos = t.position;
            var rot = t.rotation;
            // The transform is compared with the pose last exchanged with the body, so any
            // difference comes from outside this step's own write-back.
            bool moved = pos != rb._syncedPos || rot != rb._syncedRot;
            // The velocity is the missing distance over the step: 0.1 units in 0.02 s gives 5
            // units per second. Once code stops moving the object it is set to zero, or the body
            // would coast on.
            if (rb.isKinematic)
            {
                // A kinematic body travels to where code put it during the step, pushing what is in the way.
                jb.Velocity = moved ? Rigidbody.ToJ((pos - Rigidbody.ToV(jb.Position)) / dt) : JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                // Rotation is not spread over the step; the new orientation is set at once and the
                // angular velocity stays zero.
                if (rot != rb._syncedRot) jb.Orientation = Rigidbody.ToJ(rot);
                // Makes the world step even if every dynamic body sleeps, as the kinematic body
                // would otherwise not travel.
                if (moved) anyAwake = true;
            }
            else if (moved)
            {
                jb.Position = Rigidbody.ToJ(pos);
                jb.Orientation = Rigidbody.ToJ(rot);
                rb.Wake();
            }
            rb._syncedPos = pos;
            rb._syncedRot = rot;

            if (!rb.isKinematic && (rb._pendingForce != Vector3.Zero || rb._pendingVelocity != Vector3.Zero))
            {
                // A force of 10 on a mass of 2 over 0.02 s adds 0.1 to the velocity;
                // _pendingVelocity is added as it is.
                var v = Rigidbody.ToV(jb.Velocity) + rb._pendingVelocity + rb._pendingForce * (dt / rb.mass);
                jb.Velocity = Rigidbody.ToJ(Frozen(v, rb.constraints));
                rb.Wake();
            }
            // Cleared for kinematic bodies as well, so what was added while kinematic does not act
            // once the body turns dynamic.
            rb._pendingForce = rb._pendingVelocity = Vector3.Zero;
            // Taken after code's moves were applied; it is both the value frozen axes return to
            // and the mark for telling whether the simulation moved the body.
            rb._stepStartPos = Rigidbody.ToV(jb.Position);
            rb._stepStartRot = Rigidbody.ToQ(jb.Orientation);
            // A wake asked for since the last step counts before the world has carried it out.
            if (!rb.isKinematic && (jb.IsActive || rb._wakeAsked)) anyAwake = true;
            rb._wakeAsked = false;
        }

        // A kinematic object's transform already stands at its destination, so its start is the
        // box kept from the last step. Other transforms are not written back yet, so WorldBox
        // still gives the start, and an object placed elsewhere by code does not sweep the space
        // between.
        foreach (var c in _moving)
            c._boxBefore = c._body!.isKinematic ? c._box : c.WorldBox();

        // Skipped while nothing is awake; the trigger and contact passes below still run.
        if (anyAwake) _world.Step(dt, false);

        foreach (var rb in _bodies)
        {
            // Code owns a kinematic object's transform, so it is not written back. The next move
            // is measured from the body's real position, so rounding does not build up.
            if (rb.isKinematic) continue;
            var jb = rb._jb!;
            var cons = rb.constraints;
            // Frozen axes keep their exact values, whatever the solver's rounding. Written only where the
            // step changed them: each write keeps the body awake, and a resting body must fall asleep for
            // the world to stop stepping while the scene waits.
            if ((cons & RigidbodyConstraints.FreezePosition) != 0)
            {
                var before = Rigidbody.ToV(jb.Position);
                var p = before;
                if ((cons & RigidbodyConstraints.FreezePositionX) != 0) p.X = rb._stepStartPos.X;
                if ((cons & RigidbodyConstraints.FreezePositionY) != 0) p.Y = rb._stepStartPos.Y;
                if ((cons & RigidbodyConstraints.FreezePositionZ) != 0) p.Z = rb._stepStartPos.Z;
                if (p != before) jb.Position = Rigidbody.ToJ(p);
                var v = Rigidbody.ToV(jb.Velocity);
                var frozen = Frozen(v, cons);
                if (frozen != v) jb.Velocity = Rigidbody.ToJ(frozen);
            }
            // Needs all three rotation bits: X and Y alone give 48 of 112 and fail the test.
            // Partly frozen rotation is left to AllowedMotion.
            if ((cons & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation
                && (Rigidbody.ToQ(jb.Orientation) != rb._stepStartRot || jb.AngularVelocity != JVector.Zero))
            {
                jb.Orientation = Rigidbody.ToJ(rb._stepStartRot);
                jb.AngularVelocity = JVector.Zero;
            }
            var pos = Rigidbody.ToV(jb.Position);
            var rot = Rigidbody.ToQ(jb.Orientation);
            if (pos == rb._stepStartPos && rot == rb._stepStartRot) continue;
            var t = rb.transform;
            t.position = pos;
            if (rot != rb._stepStartRot) t.rotation = rot;
            // Reads back what the transform returns instead of keeping pos, since the trip through
            // parent transforms may round it and would look like a move by code next step.
            rb._syncedPos = t.position;
            rb._syncedRot = t.rotation;
        }

        // Waits until all bodies are written back, because a collider's box depends on its parents
        // too. These boxes are also the next step's start for kinematic bodies.
        foreach (var c in _moving) c._box = c.WorldBox();
        FindTriggerEntries();
        FindContacts();
    }

    private static Vector3 Frozen(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    /// <summary>
    /// Puts the lower id in the upper half, so both orders give one key: ids 3 and 7 give 3 × 2^32
    /// + 7 either way.
    /// </summary>
    private static long Key(Collider a, Collider b) =>
        a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;

    private void FindTriggerEntries()
    {
        _inTriggerNext.Clear();
        foreach (var trig in _triggers)
        {
            if (trig._body != null)
            {
                // A volume carried by a body reports every solid collider it sweeps over.
                foreach (var c in _solids)
                {
                    // Skips solids on the volume's own body, which would otherwise set it off
                    // constantly.
                    if (c._body == trig._body) continue;
                    // Only one path is swept for each pair: the volume's against a static
                    // collider, or the solid's against the volume's final place.
                    bool hit = c._body == null
                        ? OrientedBox.SweptOverlap(trig._boxBefore, trig._box, c._box)
                        : OrientedBox.SweptOverlap(c._boxBefore, c._box, trig._box);
                    if (hit) TriggerPair(trig, c);
                }
                continue;
            }
            foreach (var c in _moving)
            {
                // Triggers do not report each other. Static solids are not in _moving, so a volume
                // without a body does not report them either.
                if (c.isTrigger) continue;
                if (OrientedBox.SweptOverlap(c._boxBefore, c._box, trig._box)) TriggerPair(trig, c);
            }
        }
        (_inTrigger, _inTriggerNext) = (_inTriggerNext, _inTrigger);
    }

    private void TriggerPair(Collider trig, Collider c)
    {
        long key = Key(trig, c);
        // Added even when nothing is reported, so a lasting overlap is still known next step. A
        // new entry is reported only after a step without overlap.
        _inTriggerNext.Add(key);
        if (_inTrigger.Contains(key)) return;
        Queue(trig, c, ReportKind.TriggerEnter);
    }

    private void FindContacts()
    {
        _touchingNext.Clear();
        _touchingSetNext.Clear();
        foreach (var a in _moving)
        {
            // The first collider of a pair is on a dynamic body, so two static or kinematic ones
            // make no contact.
            if (a.isTrigger || a._body!.isKinematic) continue;
            foreach (var b in _solids)
            {
                if (b == a || b._body == a._body) continue;
                // Two dynamic bodies meet once, from the collider with the lower id.
                if (b._body != null && !b._body.isKinematic && b._id < a._id) continue;
                // Contacts use only the boxes at the end of the step, widened by the contact
                // offset; unlike triggers, they are not swept.
                if (!OrientedBox.Overlap(a._box, b._box, Physics.ContactOffset)) continue;
                long key = Key(a, b);
                if (!_touchingSetNext.Add(key)) continue;
                _touchingNext.Add(new Pair(a, b, key));
                // Queued on every step the pair touches, including the first.
                Queue(a, b, ReportKind.ContactStay);
            }
        }
        // _touching still holds the last step's pairs here, so those missing from the new set have
        // just parted.
        foreach (var p in _touching)
        {
            if (_touchingSetNext.Contains(p.key)) continue;
            // A collider that has left this world gets no exit report.
            if (p.a._world != this || p.b._world != this) continue;
            Queue(p.a, p.b, ReportKind.ContactExit);
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
        (_touchingSet, _touchingSetNext) = (_touchingSetNext, _touchingSet);
    }

    private void Queue(Collider a, Collider b, ReportKind kind) =>
        _reports.Queue(a.gameObject, a._body?.gameObject, b.gameObject, b._body?.gameObject, kind);

    /// <summary>
    /// Kept apart from Step, which walks the member lists: a handler that adds or removes members
    /// there would break the loops.
    /// </summary>
    public void DeliverReports() => _reports.Deliver();

    /// <summary>
    /// Reports not yet delivered are dropped, as they refer to objects of the scene that has gone.
    /// </summary>
    public void OnSceneUnloaded() => _reports.Clear();

    // ----- queries -----

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // A direction of no length cannot be normalised and hits nothing.
        if (direction.LengthSquared() < 1e-12f) return false;
        // With unit length, the distances from the box test are in world units and can be compared
        // with maxDistance.
        var dir = Vector3.Normalize(direction);
        float best = maxDistance;
        bool found = false;
        foreach (var c in _colliders)
        {
            if (!c.isActiveAndEnabled) continue;
            // Built from the transform now rather than taken from _box, so moves since the last
            // step count.
            var box = c.WorldBox();
            // best shrinks with each hit: for distances 4, 2 and 3 it goes to 4, then 2, and 3 is
            // refused. A hit at exactly maxDistance counts, and of two equal hits the later in the
            // list wins.
            if (!box.Raycast(origin, dir, out float d, out var n) || d > best) continue;
            best = d;
            found = true;
            hit = new RaycastHit { collider = c, distance = d, point = origin + dir * d, normal = n };
        }
        return found;
    }

    // ----- pointer picking -----

    /// <summary>Offers every enabled collider's object to keyboard play, which keeps those with pointer handlers.</summary>
    internal void CollectPointerTargets(KeyboardFocus focus)
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.isActiveAndEnabled || c.gameObject.isDestroyed) continue;
            focus.Offer3D(c.gameObject, c.WorldBox());
        }
    }

    /// <summary>The nearest collider's object along the main camera's ray through the point (trigger volumes included).</summary>
    public GameObject? Pick(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null || _colliders.Count == 0) return null;
        var ray = cam.ScreenPointToRay(screen);
        return Raycast(ray.origin, ray.direction, float.PositiveInfinity, out var hit) ? hit.gameObject : null;
    }
}
