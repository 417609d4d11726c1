/*
 * Runs the fixed-step simulation and keeps Jitter bodies matched to the engine's components.
 * Components that change are marked dirty, and Sync rebuilds their BodyRecord entries and moves
 * bodies whose transforms a script has changed. BeforeUpdate turns frame time into a number of
 * steps, gives kinematic bodies a velocity towards their transforms, and calls RunStep for each
 * step. RunStep lets the steppers act, steps Jitter, writes dynamic poses back to the transforms,
 * and then detects and delivers contacts. Several dictionaries map components and shapes to
 * records, and RemoveRecord must clear a record from them before its replacement is built.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BusGame.Platform;

/// <summary>Code that acts once per physics step, before the world moves (vehicles apply their wheel forces here).</summary>
public interface IPhysicsStepper
{
    void FixedStep(float dt);
}

/// <summary>
/// The physics world of the engine (Jitter2 underneath): fixed steps on the main loop in the frame's physics
/// phase, contact reactions delivered after each step, ray casts. Single-threaded and repeatable across runs.
/// Bodies are made from the components at the start of each step, so components can change at any time.
/// Reactions (trigger enter, collision start) run on the main loop between steps; inside them scripts may
/// change, disable or destroy anything: the change takes effect before the next step.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    private readonly World _world = new();
    private readonly List<BodyRecord> _bodies = new();
    private readonly Dictionary<RigidBody, BodyRecord> _byRigidBody = new();
    private readonly Dictionary<Collider, BodyRecord> _staticByCollider = new();
    /// <summary>
    /// Holds solid colliders only, on static and moving bodies alike; a trigger is looked up in
    /// _triggerOf.
    /// </summary>
    private readonly Dictionary<Collider, BodyRecord> _recordOfCollider = new();
    /// <summary>
    /// Leads from a Jitter shape back to its component. One collider may own many entries, since a
    /// mesh adds a shape per triangle.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _colliderOfShape = new();
    /// <summary>
    /// The sets keep a component from being queued twice, and the lists beside them keep the order
    /// of marking, so bodies are built in a repeatable order.
    /// </summary>
    private readonly HashSet<RigidBody> _dirtyBodies = new();
    private readonly HashSet<Collider> _dirtyColliders = new();
    private readonly List<RigidBody> _dirtyBodyList = new();
    private readonly List<Collider> _dirtyColliderList = new();
    private readonly List<IPhysicsStepper> _steppers = new();
    /// <summary>
    /// Starts at 1 because a PhysicsId of 0 means that no id has been given yet.
    /// </summary>
    private int _nextColliderId = 1;
    private int _nextRecordId = 1;
    private float _accumulator;
    private Vector3 _gravity = new(0, -9.81f, 0);

    public PhysicsWorld()
    {
        _world.SolveMode = SolveMode.Deterministic;
        _world.Gravity = _gravity;
        _world.SubstepCount = 1;
        // The filter delegate is made once and reused, which spares an allocation per ray.
        _rayPre = RayPre;
    }

    public override int Order => -100;

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!RigidBody.IsFinite(value)) return;
            _gravity = value;
            _world.Gravity = value;
        }
    }

    /// <summary>Most fixed steps in one frame, so a slow frame does not spiral.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies in the world (dynamic, kinematic and static).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Trigger colliders in the world.</summary>
    public int TriggerCount => _triggers.Count;

    internal World Jitter => _world;

    public void AddStepper(IPhysicsStepper stepper)
    {
        if (!_steppers.Contains(stepper)) _steppers.Add(stepper);
    }

    public void RemoveStepper(IPhysicsStepper stepper) => _steppers.Remove(stepper);

    // ---------------------------------------------------------------- the physics phase

    protected internal override void BeforeUpdate()
    {
        var time = Engine.Time;
        // A fixed step that is NaN, infinite or not above 0.0001 would break the division below,
        // so 0.02 is used instead.
        var fixedDt = time.FixedDeltaTime > 1e-4f && float.IsFinite(time.FixedDeltaTime) ? time.FixedDeltaTime : 0.02f;
        _accumulator += time.DeltaTime;
        // With 0.05 s gathered and a step of 0.02 s, 2 steps run, 0.01 s stays for the next frame
        // and FixedAlpha becomes 0.5.
        var steps = (int)(_accumulator / fixedDt);
        var cap = Math.Max(1, MaxStepsPerFrame);
        if (steps > cap)
        {
            steps = cap;
            _accumulator = 0; // drop the backlog rather than spiral
        }
        else _accumulator -= steps * fixedDt;

        // Runs even in a frame without steps, so that ray casts made later in the frame meet the
        // changed components.
        Sync();
        // The sweep is spread over all the steps of this frame: 0.04 m over two steps of 0.02 s
        // gives 1 m/s.
        if (steps > 0) BeginKinematicSweep(steps * fixedDt);
        for (var i = 0; i < steps; i++)
        {
            // The reactions of the previous step may have changed components; the first step is
            // already covered by the Sync above.
            if (i > 0) Sync();
            RunStep(fixedDt);
        }
        if (steps > 0) EndKinematicSweep();
        time.FixedAlpha = Math.Clamp(_accumulator / fixedDt, 0f, 1f);
    }

    /// <summary>One fixed step now (tests and benchmarks; the frame calls this through its physics phase).</summary>
    public void StepOnce(float dt)
    {
        // This path neither touches _accumulator nor starts a kinematic sweep, so kinematic bodies
        // get no velocity from their transforms here.
        Sync();
        RunStep(dt);
    }

    private void RunStep(float dt)
    {
        for (var i = 0; i < _steppers.Count; i++)
        {
            // Caught per stepper, so one that fails neither stops the others nor the world step.
            try { _steppers[i].FixedStep(dt); }
            catch (Exception e) { Engine.Log.Line($"Error in physics step of {_steppers[i]}: {e}"); }
        }

        for (var i = 0; i < _bodies.Count; i++)
        {
            var r = _bodies[i];
            if (r.Rb == null || r.Kinematic) continue;
            var d = (DragToDamping(r.Rb.Drag, dt), DragToDamping(r.Rb.AngularDrag, dt));
            // Damping depends on both drag and dt, so it is checked at every step but passed to
            // Jitter only when it differs.
            if (d != r.Damping)
            {
                r.Damping = d;
                r.J.Damping = d;
            }
        }

        // The false keeps Jitter on the calling thread, so the contact handlers can fill plain
        // lists without locks.
        _world.Step(dt, false);
        // Raised after the world step, so contact handlers running inside it see the number of
        // steps finished before.
        StepCount++;

        for (var i = 0; i < _bodies.Count; i++)
        {
            var r = _bodies[i];
            if (r.Rb == null || r.Kinematic) continue;
            // A sleep request stays up until the body is really inactive, so a rebuild before then
            // still honours it.
            if (r.Rb.SleepRequested && !r.J.IsActive) r.Rb.ClearSleepRequest();
            r.Rb.ClearWakeRequest();
            // The old pose is kept before the new one is read, so the two bracket this step; a
            // sleeping body ends with both equal and its transform is left alone.
            r.PrevPose = r.CurPose;
            if (!r.J.IsActive && r.PrevPose == r.CurPose) continue;
            r.CurPose = BodyPose(r);
            WriteBack(r);
        }

        // Must follow the loop above and come before delivery: triggers are tested at the new
        // poses, and scripts then see transforms that are already written.
        DetectTriggers();
        DeliverEvents();
    }

    /// <summary>Jitter damps velocity by (1 − d) per step; a game-engine drag shrinks it by 1 / (1 + drag × dt).</summary>
    internal static float DragToDamping(float drag, float dt)
    {
        // Zero, negative and NaN drag all mean no damping.
        if (!(drag > 0)) return 0f;
        var k = drag * dt;
        // From 1 - d = 1 / (1 + k) follows d = k / (1 + k). Drag 5 at 0.02 s gives k = 0.1 and d =
        // 0.0909, so 10 m/s drops to about 9.09. The cap keeps a huge drag from removing all
        // velocity in one step.
        return Math.Clamp(k / (1f + k), 0f, 0.999f);
    }

    /// <summary>
    /// Turns the Jitter pose, whose position is the centre of mass, into the pose of the object.
    /// With Com (0, -0.5, 0), no rotation and a Jitter height of 1.5, the object stands at 2.0.
    /// </summary>
    private Pose BodyPose(BodyRecord r)
    {
        Quaternion rot = r.J.Orientation;
        Vector3 pos = r.J.Position;
        return new Pose(pos - Vector3.Transform(r.Com, rot), rot);
    }

    private static void WriteBack(BodyRecord r)
    {
        var t = r.Owner.Transform;
        t.SetPositionAndRotation(r.CurPose.Position, r.CurPose.Rotation);
        // Read back from the transform and not copied from CurPose: Sync compares exactly, and any
        // rounding inside the transform would otherwise pass for a move by a script.
        r.Written = new Pose(t.Position, t.Rotation);
    }

    // Kinematic bodies follow their transforms: each frame they sweep from where they were to where the scripts
    // put them, with the velocity that takes them there, so what they hit is pushed as by a moving thing.
    private void BeginKinematicSweep(float seconds)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var r = _bodies[i];
            if (!r.Kinematic) continue;
            var t = r.Owner.Transform;
            var target = new Pose(t.Position + Vector3.Transform(r.Com, t.Rotation), t.Rotation);
            Vector3 start = r.J.Position;
            Quaternion startRot = r.J.Orientation;
            var v = (target.Position - start) / seconds;
            // The rotation that leads from the start to the target in world axes, which is the
            // frame its axis must have for an angular velocity.
            var dq = target.Rotation * Quaternion.Inverse(startRot);
            // A quaternion and its negative are the same rotation. With W about -0.966 the angle
            // would come out as 330 degrees; negated, it is the short 30 degrees.
            if (dq.W < 0) dq = -dq;
            var angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            var w = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / seconds) : Vector3.Zero;
            r.KinematicTarget = target;
            // A body already at its target is not woken, so resting kinematic bodies may stay
            // inactive.
            if (v.LengthSquared() > 0 || w.LengthSquared() > 0)
            {
                r.J.Velocity = v;
                r.J.AngularVelocity = w;
                r.J.SetActivationState(true);
            }
        }
    }

    private void EndKinematicSweep()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var r = _bodies[i];
            if (!r.Kinematic) continue;
            // The velocity must be cleared here, because BeginKinematicSweep sets it only for
            // bodies that have to move and a stopped one would go on gliding.
            r.J.Velocity = default;
            r.J.AngularVelocity = default;
            // Placed exactly on the target, so integration error does not build up from frame to
            // frame.
            r.J.Position = r.KinematicTarget.Position;
            r.J.Orientation = r.KinematicTarget.Rotation;
            r.CurPose = r.PrevPose = new Pose(r.Owner.Transform.Position, r.Owner.Transform.Rotation);
        }
    }

    protected internal override void OnSceneUnloaded(Scene scene)
    {
        // Settles pending changes first, so a record about to be dropped is not built again from a
        // mark left in the queue.
        Sync();
        // Walked from the end because RemoveRecord takes the entry out of the list being walked.
        for (var i = _bodies.Count - 1; i >= 0; i--)
        {
            var r = _bodies[i];
            if (r.Owner.IsDestroyed || r.Owner.Scene == scene) RemoveRecord(r);
        }
        for (var i = _triggers.Count - 1; i >= 0; i--)
        {
            var t = _triggers[i];
            if (t.Collider.Object.IsDestroyed || t.Collider.Object.Scene == scene) RemoveTrigger(t.Collider);
        }
        _pairs.Clear();
        _pendingCollisions.Clear();
        _accumulator = 0;
    }

    // ---------------------------------------------------------------- bodies from components

    internal void MarkDirty(RigidBody rb)
    {
        if (_dirtyBodies.Add(rb)) _dirtyBodyList.Add(rb);
    }

    internal void MarkDirty(Collider c)
    {
        if (_dirtyColliders.Add(c)) _dirtyColliderList.Add(c);
    }

    /// <summary>Bring the Jitter world up to date with the components and with transforms moved by scripts.</summary>
    internal void Sync()
    {
        // Collider changes first: they decide which bodies must be rebuilt.
        while (_dirtyColliderList.Count > 0 || _dirtyBodyList.Count > 0)
        {
            if (_dirtyColliderList.Count > 0)
            {
                // Copied and cleared before the work starts, so a mark made during the work goes
                // into a fresh queue and the outer loop picks it up.
                var cs = _dirtyColliderList.ToArray();
                _dirtyColliderList.Clear();
                _dirtyColliders.Clear();
                foreach (var c in cs) SyncCollider(c);
            }
            if (_dirtyBodyList.Count > 0)
            {
                var bs = _dirtyBodyList.ToArray();
                _dirtyBodyList.Clear();
                _dirtyBodies.Clear();
                foreach (var b in bs) SyncBody(b);
            }
        }

        for (var i = 0; i < _bodies.Count; i++)
        {
            var r = _bodies[i];
            // A moved transform is no jump for a kinematic body; the sweep carries it there with a
            // velocity.
            if (r.Kinematic) continue;
            var t = r.Owner.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            if (pos == r.Written.Position && rot == r.Written.Rotation) continue;
            // A script moved the object: the body jumps there.
            r.J.Position = pos + Vector3.Transform(r.Com, rot);
            r.J.Orientation = rot;
            r.Written = new Pose(pos, rot);
            // Both poses are set to the new place, so no motion is left between the old place and
            // the new. The body's velocity is not changed.
            r.PrevPose = r.CurPose = r.Written;
        }
    }

    /// <summary>
    /// Puts a collider where it now belongs: nowhere if inactive, on its body by marking that body
    /// for a rebuild, in the trigger list, or on a static body of its own. It is first taken out of
    /// its old place, so it never counts twice.
    /// </summary>
    private void SyncCollider(Collider c)
    {
        if (c.PhysicsId == 0) c.PhysicsId = _nextColliderId++;
        // Detach from wherever it was.
        if (_recordOfCollider.TryGetValue(c, out var old))
        {
            // A moving body is rebuilt as a whole without this collider, while a static record
            // exists for this collider alone and can go at once.
            if (old.Rb != null) MarkDirty(old.Rb);
            else RemoveRecord(old);
        }
        RemoveTrigger(c);

        if (!c.IsActiveAndEnabled || c.Object.IsDestroyed) return;
        var rb = c.AttachedBody;
        // A collider whose body is disabled falls through and is treated as one without a body.
        if (rb != null && rb.IsActiveAndEnabled)
        {
            MarkDirty(rb);
            return;
        }
        if (c.IsTrigger)
        {
            AddTrigger(c, null);
            return;
        }
        // A collider without a body is a static body of its own.
        var rec = new BodyRecord(_nextRecordId++, null, c.Object, _world.CreateRigidBody());
        rec.J.MotionType = MotionType.Static;
        rec.J.Tag = rec;
        var t = c.Object.Transform;
        rec.J.Position = t.Position;
        rec.J.Orientation = t.Rotation;
        if (!AddShape(rec, c, Vector3.Zero, Quaternion.Identity, LossyScale(t), allowMesh: true))
        {
            // With no usable shape the empty Jitter body is taken out again; no list or map refers
            // to the record yet.
            _world.Remove(rec.J);
            return;
        }
        rec.J.Friction = c.Friction;
        rec.J.Restitution = c.Bounciness;
        rec.Written = rec.PrevPose = rec.CurPose = new Pose(t.Position, t.Rotation);
        HookContacts(rec);
        _staticByCollider[c] = rec;
        _bodies.Add(rec);
    }

    /// <summary>
    /// Rebuilds the body from its component and the colliders below it. The old record is removed
    /// before the active test, so a disabled or destroyed body ends with no record, and its
    /// velocity and sleep state are carried over so that changing a collider does not stop it.
    /// </summary>
    private void SyncBody(RigidBody rb)
    {
        Vector3 keepV = rb.StoredVelocity, keepW = rb.StoredAngularVelocity;
        var wasSleeping = false;
        if (_byRigidBody.TryGetValue(rb, out var old))
        {
            // The live velocity wins over the stored one, which only serves a body that has no
            // record yet.
            keepV = old.J.Velocity;
            keepW = old.J.AngularVelocity;
            wasSleeping = !old.J.IsActive && !rb.WakeRequested;
            RemoveRecord(old);
        }
        if (!rb.IsActiveAndEnabled || rb.Object.IsDestroyed) return;

        var owner = rb.Object;
        var t = owner.Transform;
        var rot = t.Rotation;
        var com = rb.CenterOfMass;
        var rec = new BodyRecord(_nextRecordId++, rb, owner, _world.CreateRigidBody())
        {
            Com = com,
            Kinematic = rb.IsKinematic,
        };
        rec.J.Tag = rec;
        // The Jitter body is placed at the centre of mass, the point it turns about; shapes are
        // then given relative to this point.
        var origin = t.Position + Vector3.Transform(com, rot);
        rec.J.Position = origin;
        rec.J.Orientation = rot;
        var invRot = Quaternion.Inverse(rot);

        var colliders = owner.GetAllInChildren<Collider>();
        var shapes = 0;
        float friction = 0, bounce = 0;
        foreach (var c in colliders)
        {
            // A child may have a nearer body of its own, and its colliders belong to that one.
            if (!c.IsActiveAndEnabled || c.AttachedBody != rb) continue;
            if (c.PhysicsId == 0) c.PhysicsId = _nextColliderId++;
            var ct = c.Object.Transform;
            // With the object at the origin, unrotated, and a Com of (0, -0.5, 0), a child at
            // height 1 gets a relative height of 1.5.
            var relPos = Vector3.Transform(ct.Position - origin, invRot);
            var relRot = Quaternion.Normalize(invRot * ct.Rotation);
            if (c.IsTrigger)
            {
                // The collider may still be listed as a trigger of its own, and adding it again
                // would leave two records.
                RemoveTrigger(c);
                AddTrigger(c, rec, relPos, relRot);
                continue;
            }
            if (AddShape(rec, c, relPos, relRot, LossyScale(ct), allowMesh: rec.Kinematic))
            {
                shapes++;
                // A Jitter body has one friction and one restitution, so the highest of its
                // colliders is taken: 0.2 and 0.6 give 0.6.
                friction = Math.Max(friction, c.Friction);
                bounce = Math.Max(bounce, c.Bounciness);
                _recordOfCollider[c] = rec;
            }
        }

        if (shapes == 0)
        {
            // A body needs some shape to have mass; a small sphere stands in and collides with nothing.
            rec.J.AddShape(new SphereShape(0.05f));
            rec.Ghost = true;
        }
        rec.J.Friction = shapes > 0 ? friction : 0;
        rec.J.Restitution = bounce;
        if (rec.Kinematic)
        {
            rec.J.MotionType = MotionType.Kinematic;
        }
        else
        {
            rec.J.MotionType = MotionType.Dynamic;
            // The mass is set once all shapes are on, since the inertia is worked out from them.
            rec.J.SetMassInertia(rb.Mass);
            if (rb.FreezeRotation)
            {
                var zero = JMatrixZero();
                // The true says the values are inverses: a zero inverse inertia means no torque
                // can turn the body, and the mass is passed as 1 / Mass, so 1000 becomes 0.001.
                rec.J.SetMassInertia(zero, 1f / rb.Mass, true);
            }
            rec.J.AffectedByGravity = rb.UseGravity;
            rec.J.Velocity = keepV;
            rec.J.AngularVelocity = keepW;
            // A new Jitter body starts active, so sleep has to be restored by hand, and only after
            // the velocities are set.
            if (rb.SleepRequested || wasSleeping) rec.J.SetActivationState(false);
        }
        if (rec.Ghost) rec.J.AffectedByGravity = rec.J.AffectedByGravity && !rec.Kinematic;
        rec.Written = rec.PrevPose = rec.CurPose = new Pose(t.Position, rot);
        rec.KinematicTarget = rec.CurPose;
        rb.Record = rec;
        HookContacts(rec);
        _byRigidBody[rb] = rec;
        _bodies.Add(rec);
    }

    private static JSymmetricMatrix JMatrixZero() => default;

    /// <summary>
    /// Undoes what SyncBody or SyncCollider registered. The shape ids are read before the Jitter
    /// body is removed, and the triggers riding on the body go with it.
    /// </summary>
    private void RemoveRecord(BodyRecord r)
    {
        foreach (var s in r.J.Shapes) _colliderOfShape.Remove(s.ShapeId);
        _world.Remove(r.J);
        _bodies.Remove(r);
        if (r.Rb != null)
        {
            _byRigidBody.Remove(r.Rb);
            if (r.Rb.Record == r) r.Rb.Record = null;
        }
        foreach (var c in r.Colliders)
        {
            // Only entries that still name this record are removed; a collider that has moved to
            // another record keeps its new entry.
            if (_recordOfCollider.TryGetValue(c, out var cr) && cr == r) _recordOfCollider.Remove(c);
            if (_staticByCollider.TryGetValue(c, out var sr) && sr == r) _staticByCollider.Remove(c);
        }
        for (var i = _triggers.Count - 1; i >= 0; i--)
            if (_triggers[i].Body == r) RemoveTriggerAt(i);
        ForgetContactsOf(r);
    }

    /// <summary>
    /// Adds a collider's shapes to a body and registers them. On false the record is unchanged, so
    /// the caller can treat the collider as absent.
    /// </summary>
    private bool AddShape(BodyRecord rec, Collider c, Vector3 relPos, Quaternion relRot, Vector3 scale, bool allowMesh)
    {
        var shape = MakeShape(c, scale, allowMesh);
        if (shape == null) return false;
        rec.Colliders.Add(c);
        foreach (var s in shape)
        {
            var placed = Place(s, relPos, relRot, c is MeshCollider);
            // Mass is left alone while shapes are added, which spares a recalculation per
            // triangle; SyncBody sets it afterwards for dynamic bodies.
            rec.J.AddShape(placed, MassInertiaUpdateMode.Preserve);
            _colliderOfShape[placed.ShapeId] = c;
        }
        if (rec.Rb == null) _recordOfCollider[c] = rec;
        return true;
    }

    private static RigidBodyShape Place(RigidBodyShape s, Vector3 relPos, Quaternion relRot, bool baked)
    {
        if (baked) return s;
        // W is near 1 or -1 for no rotation, as both signs mean the same. A shape that needs
        // neither shift nor turn is used without a wrapper.
        var identity = relRot == Quaternion.Identity || MathF.Abs(MathF.Abs(relRot.W) - 1f) < 1e-7f;
        if (relPos.LengthSquared() < 1e-12f && identity) return s;
        JVector p = relPos;
        var m = JMatrix.CreateFromQuaternion(relRot);
        return new TransformedShape(s, p, m);
    }

    /// <summary>The shapes of a collider in its object's frame (its centre offset and scale applied).</summary>
    private IReadOnlyList<RigidBodyShape>? MakeShape(Collider c, Vector3 scale, bool allowMesh)
    {
        var abs = Vector3.Abs(scale);
        var center = c.Center * scale;
        RigidBodyShape? basic = null;
        switch (c)
        {
            case BoxCollider b:
                {
                    // Sizes are kept to at least 0.01, so a flat or zero-sized box still has
                    // volume.
                    var size = Vector3.Max(Vector3.Abs(b.Size) * abs, new Vector3(0.01f));
                    basic = new BoxShape(size.X, size.Y, size.Z);
                    break;
                }
            case SphereCollider s:
                // A sphere cannot be stretched, so the largest scale applies: radius 0.5 under
                // scale (1, 2, 1) becomes 1.
                basic = new SphereShape(Math.Max(0.01f, MathF.Abs(s.Radius) * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z))));
                break;
            case CapsuleCollider cap:
                {
                    var r = Math.Max(0.01f, MathF.Abs(cap.Radius) * MathF.Max(abs.X, abs.Z));
                    var h = MathF.Abs(cap.Height) * abs.Y;
                    // Height includes the round ends but Jitter wants the straight part: height 2
                    // and radius 0.5 leave 1. If the ends take up the whole height, 0.001 remains.
                    basic = new CapsuleShape(r, Math.Max(0.001f, h - 2 * r));
                    break;
                }
            case MeshCollider mc:
                if (c.IsTrigger)
                {
                    Engine.Log.Line($"Mesh collider on {c.Object.Path} cannot be a trigger; ignored.");
                    return null;
                }
                if (!allowMesh)
                {
                    Engine.Log.Line($"Mesh collider on {c.Object.Path} belongs to a dynamic body; ignored (only static or kinematic).");
                    return null;
                }
                return MakeMesh(mc, scale, center);
        }
        if (basic == null)
        {
            Engine.Log.Line($"Collider {c.GetType().Name} on {c.Object.Path} is not supported; ignored.");
            return null;
        }
        // Jitter's basic shapes are centred on their origin, so an offset centre needs a wrapper.
        if (center.LengthSquared() > 1e-12f) basic = new TransformedShape(basic, (JVector)center);
        return new[] { basic };
    }

    private IReadOnlyList<RigidBodyShape>? MakeMesh(MeshCollider mc, Vector3 scale, Vector3 center)
    {
        var mesh = mc.Mesh;
        if (mesh == null || mesh.Positions.Length < 3 || mesh.Indices.Length < 3)
        {
            Engine.Log.Line($"Mesh collider on {mc.Object.Path} has no triangles; ignored.");
            return null;
        }
        var verts = new JVector[mesh.Positions.Length];
        for (var i = 0; i < verts.Length; i++) verts[i] = mesh.Positions[i] * scale + center;
        // Drops a trailing incomplete triangle: 8 indices are cut to 6.
        var count = mesh.Indices.Length / 3 * 3;
        foreach (var idx in mesh.Indices.AsSpan(0, count))
        {
            // The unsigned cast catches negative indices in the same test, since -1 becomes
            // 4294967295.
            if ((uint)idx >= (uint)verts.Length)
            {
                Engine.Log.Line($"Mesh collider on {mc.Object.Path} has an index out of range; ignored.");
                return null;
            }
        }
        try
        {
            var tm = new TriangleMesh(verts, mesh.Indices.AsSpan(0, count), true);
            var list = new List<RigidBodyShape>();
            foreach (var s in TriangleShape.CreateAllShapes(tm)) list.Add(s);
            // An empty result is turned into null, which AddShape reads as no shape.
            return list.Count > 0 ? list : null;
        }
        catch (Exception e)
        {
            Engine.Log.Line($"Mesh collider on {mc.Object.Path} could not be built: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads the scale as the lengths of the first three matrix rows, so the parents' scale is
    /// included and rotation does not matter. A length has no sign: a scale of -2 comes out as 2.
    /// </summary>
    private static Vector3 LossyScale(Transform t)
    {
        var m = t.WorldMatrix;
        return new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
    }

    /// <summary>One Jitter body and the components it stands for.</summary>
    internal sealed class BodyRecord
    {
        public BodyRecord(int id, RigidBody? rb, SceneObject owner, JBody j)
        {
            Id = id;
            Rb = rb;
            Owner = owner;
            J = j;
        }

        /// <summary>
        /// Taken from _nextRecordId and not reused, so a contact key of a removed body cannot match
        /// a later one.
        /// </summary>
        public readonly int Id;
        public readonly RigidBody? Rb;
        public readonly SceneObject Owner;
        public readonly JBody J;
        public readonly List<Collider> Colliders = new();
        /// <summary>
        /// Centre of mass as an offset from the object's position, in the object's axes and without
        /// its scale.
        /// </summary>
        public Vector3 Com;
        public bool Kinematic;
        /// <summary>
        /// True when no solid shape was found and a small sphere stands in; ray casts and triggers
        /// pass over such a body.
        /// </summary>
        public bool Ghost;
        /// <summary>
        /// DragToDamping never returns a negative value, so this start value makes the first step
        /// pass the real damping to Jitter.
        /// </summary>
        public (float, float) Damping = (-1, -1);
        /// <summary>The pose last written to (or read from) the transform; a different transform means a script moved it.</summary>
        public Pose Written;
        public Pose PrevPose;
        public Pose CurPose;
        public Pose KinematicTarget;
        public bool HasEvents;
    }
}
