/*
 * Answers ray casts against the solid shapes in Jitter's tree and, on request, against the
 * triggers, which that tree does not hold. RayCast first brings pending component changes into the
 * world, then asks the tree for the nearest solid hit, and last walks the trigger list for
 * something nearer. The body to skip reaches the RayPre filter through the _rayIgnore field, so
 * one cast must finish before another starts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BusGame.Platform;

public sealed partial class PhysicsWorld
{
    private readonly Jitter2.Collision.DynamicTree.RayCastFilterPre _rayPre;
    private BodyRecord? _rayIgnore;

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not BodyRecord r) return false;
        return r != _rayIgnore && !r.Ghost;
    }

    /// <summary>
    /// Nearest hit along a ray; colliders of <paramref name="ignore"/> (and triggers, unless asked) are skipped.
    /// A ray that starts inside a shape hits it at distance 0, so a caster passes its own body.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, RigidBody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        // Written as !(maxDistance > 0) so that NaN is refused along with zero and negative
        // lengths.
        if (!RigidBody.IsFinite(origin) || !RigidBody.IsFinite(direction) || !(maxDistance > 0)) return false;
        var len = direction.Length();
        if (len < 1e-9f) return false;
        // With a unit direction lambda is a distance in world units: direction (0, 0, 2) and
        // maxDistance 10 reach 10 units, not 20.
        var dir = direction / len;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = 1e6f;

        if (_dirtyBodyList.Count > 0 || _dirtyColliderList.Count > 0) Sync();
        _rayIgnore = ignore != null && _byRigidBody.TryGetValue(ignore, out var ir) ? ir : null;
        var found = false;
        try
        {
            if (_world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out var proxy, out var normal, out var lambda)
                && proxy is RigidBodyShape s && _colliderOfShape.TryGetValue(s.ShapeId, out var c))
            {
                hit = new RayHit(c, origin + dir * lambda, normal, lambda);
                found = true;
            }
        }
        finally { _rayIgnore = null; }

        if (!hitTriggers) return found;
        // The solid hit sets the limit for triggers: with a wall at 5, a trigger at 7 is passed
        // over and one at 3 replaces the wall.
        var best = found ? hit.Distance : maxDistance;
        JVector o = origin, d = dir;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (ignore != null && t.Body != null && t.Body.Rb == ignore) continue;
            // The stored pose dates from the last step or cast, so it is refreshed before the
            // test.
            PlaceTrigger(t);
            if (!NarrowPhase.RayCast(t.Shape, t.Orientation, t.Position, o, d, out var lambda, out var n)) continue;
            if (lambda > best) continue;
            best = lambda;
            hit = new RayHit(t.Collider, origin + dir * lambda, n, lambda);
            found = true;
        }
        return found;
    }
}
