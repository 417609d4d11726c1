/*
 * Reports when something enters a trigger and when two bodies start to touch. AddTrigger registers
 * a shape that only this class knows about, and DetectTriggers, run after the world has stepped,
 * places the shapes, compares the overlaps with those of the step before and queues the new ones
 * in _entries. Collision starts take another path: Jitter calls the handlers set by HookContacts,
 * and OnBeginCollide queues a PendingCollision. DeliverEvents then empties both queues into the
 * engine, so no script runs while Jitter is stepping or while the trigger lists are being walked.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace BusGame.Platform;

// Triggers are kept out of the Jitter world (so they can never push) and tested against it by a query per
// step: a body asleep inside a trigger is still found there, so sleeping is never read as leaving.
// Collision starts come from Jitter's arbiters, counted per pair of bodies so that a bus on a triangle mesh
// (hundreds of shape pairs) reacts once per contact start.
public sealed partial class PhysicsWorld
{
    private readonly List<TriggerRecord> _triggers = new();
    private readonly Dictionary<Collider, TriggerRecord> _triggerOf = new();
    /// <summary>
    /// Overlaps found in the last step, as PairKey values of collider ids. DetectTriggers fills
    /// _pairsNow and then swaps the two sets, so a pair present now but missing here is an entry.
    /// </summary>
    private HashSet<long> _pairs = new();
    private HashSet<long> _pairsNow = new();
    private readonly List<(Collider Trigger, Collider Other)> _entries = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    /// <summary>
    /// Number of live arbiters per pair of body record ids; a key is present only while the count
    /// is at least 1.
    /// </summary>
    private readonly Dictionary<long, int> _contactCount = new();
    /// <summary>
    /// StepCount at which the last arbiter of a body pair ended, read by OnBeginCollide to tell a
    /// brief gap from a new contact.
    /// </summary>
    private readonly Dictionary<long, long> _endedAt = new();
    /// <summary>
    /// With 2, a contact that ended at StepCount 10 and begins again at 12 is the same one (12 - 10
    /// &lt;= 2); beginning at 13 it is reported anew.
    /// </summary>
    private const int ContactDebounceSteps = 2;
    private readonly List<PendingCollision> _pendingCollisions = new();
    /// <summary>
    /// Receiver and other object already told of a trigger entry in this delivery, so an object
    /// made of several colliders causes one call and not one per collider.
    /// </summary>
    private readonly HashSet<(SceneObject, SceneObject)> _deliveredThisStep = new();

    private readonly record struct PendingCollision(Collider A, Collider B, Vector3 Point, Vector3 Normal, float RelativeSpeed);

    internal sealed class TriggerRecord
    {
        public TriggerRecord(Collider collider, RigidBodyShape shape, BodyRecord? body, Vector3 relPos, Quaternion relRot)
        {
            Collider = collider;
            Shape = shape;
            Body = body;
            RelPos = relPos;
            RelRot = relRot;
        }

        public readonly Collider Collider;
        public readonly RigidBodyShape Shape;
        /// <summary>The body it rides on, or null for a trigger that stays where its object is.</summary>
        public readonly BodyRecord? Body;
        /// <summary>
        /// Offset from the body's centre of mass, in the body's own axes, because the Jitter body
        /// position is the centre of mass.
        /// </summary>
        public readonly Vector3 RelPos;
        public readonly Quaternion RelRot;
        public JVector Position;
        public JQuaternion Orientation;
        /// <summary>
        /// World-space box around the shape at its last placed pose; PlaceTrigger must run before
        /// it is used in a query.
        /// </summary>
        public JBoundingBox Box;
    }

    private void AddTrigger(Collider c, BodyRecord? body, Vector3 relPos = default, Quaternion? relRot = null)
    {
        // The scale is built into the shape here, while PlaceTrigger later refreshes only position
        // and rotation. Without a mesh there is a single shape, hence shapes[0].
        var shapes = MakeShape(c, LossyScale(c.Object.Transform), allowMesh: false);
        if (shapes == null || shapes.Count == 0) return;
        var rec = new TriggerRecord(c, shapes[0], body, relPos, relRot ?? Quaternion.Identity);
        _triggers.Add(rec);
        _triggerOf[c] = rec;
        // The body's collider list therefore holds triggers too, which is why FirstSolid has to
        // skip them.
        body?.Colliders.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        if (!_triggerOf.TryGetValue(c, out var t)) return;
        RemoveTriggerAt(_triggers.IndexOf(t));
    }

    private void RemoveTriggerAt(int index)
    {
        if (index < 0) return;
        var t = _triggers[index];
        _triggers.RemoveAt(index);
        _triggerOf.Remove(t.Collider);
        // Its overlaps end with it: enabled again inside something, it reports a fresh entry.
        var id = t.Collider.PhysicsId;
        // An id may sit in either half of a key, since two triggers are stored with the lower id
        // first.
        _pairs.RemoveWhere(p => (int)(p >> 32) == id || (int)p == id);
    }

    /// <summary>
    /// Packs two ids into one long, a in the high 32 bits and b in the low. PairKey(3, 7) is 3 ×
    /// 2^32 + 7; shifting right by 32 gives back 3 and casting to int gives 7. The uint cast stops
    /// a negative b from spreading its sign into the high half.
    /// </summary>
    private static long PairKey(int a, int b) => ((long)a << 32) | (uint)b;

    private void PlaceTrigger(TriggerRecord t)
    {
        if (t.Body != null)
        {
            var j = t.Body.J;
            Quaternion bodyRot = j.Orientation;
            Vector3 bodyPos = j.Position;
            // Read from the Jitter body and not from the transform, so the trigger sits exactly
            // where the step left its body.
            t.Position = bodyPos + Vector3.Transform(t.RelPos, bodyRot);
            t.Orientation = Quaternion.Normalize(bodyRot * t.RelRot);
        }
        else
        {
            var tr = t.Collider.Object.Transform;
            t.Position = tr.Position;
            t.Orientation = tr.Rotation;
        }
        t.Shape.CalculateBoundingBox(t.Orientation, t.Position, out t.Box);
    }

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>
    /// Only a record with a RigidBody component counts as able to move, kinematic ones included; a
    /// static collider's record has no Rb.
    /// </summary>
    private static bool Moves(BodyRecord? r) => r != null && r.Rb != null;

    private void DetectTriggers()
    {
        if (_triggers.Count == 0)
        {
            _pairs.Clear();
            return;
        }
        _pairsNow.Clear();
        _entries.Clear();
        // All triggers are placed before any is tested, because the trigger-against-trigger loop
        // reads the poses and boxes of later ones.
        for (var i = 0; i < _triggers.Count; i++) PlaceTrigger(_triggers[i]);

        for (var i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            var triggerMoves = Moves(t.Body);
            _candidates.Clear();
            // The tree query compares boxes only, so it returns candidates; NarrowPhase.Overlap
            // below decides on the real shapes.
            _world.DynamicTree.Query(_candidates, t.Box);
            for (var k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not RigidBodyShape s) continue;
                if (s.RigidBody is not { } jb || jb.Tag is not BodyRecord other) continue;
                if (other == t.Body || other.Ghost) continue;
                // Two things that never move never meet.
                if (!triggerMoves && !Moves(other)) continue;
                if (!_colliderOfShape.TryGetValue(s.ShapeId, out var oc)) continue;
                var key = PairKey(t.Collider.PhysicsId, oc.PhysicsId);
                // A mesh collider can offer many triangles for one collider id; once one of them
                // overlaps, the rest need no narrow-phase test.
                if (_pairsNow.Contains(key)) continue;
                Quaternion orot = jb.Orientation;
                JQuaternion jo = orot;
                var jp = jb.Position;
                if (!NarrowPhase.Overlap(t.Shape, s, t.Orientation, jo, t.Position, jp)) continue;
                _pairsNow.Add(key);
                if (!_pairs.Contains(key)) _entries.Add((t.Collider, oc));
            }

            // Trigger against trigger: when at least one of them rides on a body.
            if (!triggerMoves) continue;
            for (var k = 0; k < _triggers.Count; k++)
            {
                var u = _triggers[k];
                if (k == i || u.Body == t.Body) continue;
                // With trigger 0 fixed and triggers 1 and 2 on different bodies, i = 1 tests 0 and
                // 2, and i = 2 tests 0 but skips 1. A fixed trigger never runs this loop itself,
                // so it must not be skipped here.
                if (Moves(u.Body) && k < i) continue; // that pair was tested from the other side
                if (!Overlaps(t.Box, u.Box)) continue;
                // Ordering the ids gives the pair one key whichever trigger is the outer one;
                // otherwise a change of list order would look like a new entry.
                var a = Math.Min(t.Collider.PhysicsId, u.Collider.PhysicsId);
                var b = Math.Max(t.Collider.PhysicsId, u.Collider.PhysicsId);
                var key = PairKey(a, b);
                if (_pairsNow.Contains(key)) continue;
                if (!NarrowPhase.Overlap(t.Shape, u.Shape, t.Orientation, u.Orientation, t.Position, u.Position)) continue;
                _pairsNow.Add(key);
                if (!_pairs.Contains(key)) _entries.Add((t.Collider, u.Collider));
            }
        }
        (_pairs, _pairsNow) = (_pairsNow, _pairs);
    }

    // ---------------------------------------------------------------- collision starts

    private void HookContacts(BodyRecord rec)
    {
        var j = rec.J;
        j.BeginCollide += a =>
        {
            // Both bodies of an arbiter have a handler, so only the one for Body1 passes it on;
            // without this test a contact would be counted twice.
            if (a.Body1 == j) OnBeginCollide(a);
        };
        j.EndCollide += a =>
        {
            if (a.Body1 == j) OnEndCollide(a);
        };
    }

    private static long BodyPairKey(BodyRecord r1, BodyRecord r2) => r1.Id < r2.Id ? PairKey(r1.Id, r2.Id) : PairKey(r2.Id, r1.Id);

    private void OnBeginCollide(Arbiter a)
    {
        if (a.Body1.Tag is not BodyRecord r1 || a.Body2.Tag is not BodyRecord r2) return;
        var key = BodyPairKey(r1, r2);
        _contactCount.TryGetValue(key, out var n);
        // The count goes up even when the start is not reported, so that it matches the later
        // calls of OnEndCollide.
        _contactCount[key] = n + 1;
        if (n > 0) return;
        // A contact that broke for a step or two while scraping along is the same contact.
        if (_endedAt.Remove(key, out var ended) && StepCount - ended <= ContactDebounceSteps) return;
        ref var data = ref a.Handle.Data;
        if (!_colliderOfShape.TryGetValue(data.Key.Key1, out Collider? c1)) c1 = FirstSolid(r1);
        if (!_colliderOfShape.TryGetValue(data.Key.Key2, out Collider? c2)) c2 = FirstSolid(r2);
        if (c1 == null || c2 == null) return;
        // Jitter may order the shape keys either way round.
        if (_recordOfCollider.TryGetValue(c1, out var rc1) && rc1 != r1) (c1, c2) = (c2, c1);
        Vector3 p1 = a.Body1.Position;
        Vector3 rel = data.Contact0.RelativePosition1;
        var point = p1 + rel;
        Vector3 v1 = a.Body1.Velocity, v2 = a.Body2.Velocity;
        Vector3 p2 = a.Body2.Position;
        // Direction from the centre of body 1 to that of body 2, not the surface normal at the
        // contact. Centres that coincide have no direction, so straight up is used.
        var normal = p2 - p1;
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        // The speed is the length of the difference in linear velocity, so sliding counts as much
        // as approach and spin does not count.
        _pendingCollisions.Add(new PendingCollision(c1, c2, point, normal, (v1 - v2).Length()));
    }

    private static Collider? FirstSolid(BodyRecord r)
    {
        foreach (var c in r.Colliders)
            if (!c.IsTrigger) return c;
        return null;
    }

    private void OnEndCollide(Arbiter a)
    {
        if (a.Body1.Tag is not BodyRecord r1 || a.Body2.Tag is not BodyRecord r2) return;
        var key = BodyPairKey(r1, r2);
        if (!_contactCount.TryGetValue(key, out var n)) return;
        if (n <= 1)
        {
            _contactCount.Remove(key);
            // Bounds the memory used by pairs that never meet again. The cost is that a contact
            // resuming just after a clear is reported as new.
            if (_endedAt.Count > 4096) _endedAt.Clear();
            _endedAt[key] = StepCount;
        }
        else _contactCount[key] = n - 1;
    }

    private void ForgetContactsOf(BodyRecord r)
    {
        if (_contactCount.Count == 0) return;
        var id = r.Id;
        List<long>? drop = null;
        // The keys are collected first and removed afterwards, so the dictionary is not changed
        // while it is enumerated.
        foreach (var k in _contactCount.Keys)
            if ((int)(k >> 32) == id || (int)k == id) (drop ??= new()).Add(k);
        if (drop != null) foreach (var k in drop) _contactCount.Remove(k);
    }

    // ---------------------------------------------------------------- delivery

    private void DeliverEvents()
    {
        if (_entries.Count == 0 && _pendingCollisions.Count == 0) return;
        _deliveredThisStep.Clear();
        var engine = Engine;
        // Handlers may change the world, and unloading a scene clears _pendingCollisions, so both
        // queues are copied and emptied before anything in them is delivered.
        var entries = _entries.ToArray();
        _entries.Clear();
        foreach (var (trigger, other) in entries)
        {
            DeliverTriggerSide(engine, trigger, other.Object);
            DeliverTriggerSide(engine, other, trigger.Object);
        }
        _deliveredThisStep.Clear();
        var collisions = _pendingCollisions.ToArray();
        _pendingCollisions.Clear();
        foreach (var c in collisions)
        {
            // The stored normal points from A to B. A receives it negated and B as it is, so for
            // each receiver it points from the other body towards itself.
            DeliverCollisionSide(engine, c.A, new Collision(c.B.Object, c.Point, -c.Normal, c.RelativeSpeed));
            DeliverCollisionSide(engine, c.B, new Collision(c.A.Object, c.Point, c.Normal, c.RelativeSpeed));
        }
    }

    private void DeliverTriggerSide(Engine engine, Collider side, SceneObject other)
    {
        var own = side.Object;
        if (_deliveredThisStep.Add((own, other))) engine.DeliverTrigger(own, other);
        // A collider on a child object also reports to the object holding its body, unless that is
        // the same object or it has already been told.
        var body = side.AttachedBody?.Object;
        if (body != null && body != own && _deliveredThisStep.Add((body, other))) engine.DeliverTrigger(body, other);
    }

    private void DeliverCollisionSide(Engine engine, Collider side, in Collision collision)
    {
        var own = side.Object;
        engine.DeliverCollision(own, collision);
        var body = side.AttachedBody?.Object;
        if (body != null && body != own) engine.DeliverCollision(body, collision);
    }
}
