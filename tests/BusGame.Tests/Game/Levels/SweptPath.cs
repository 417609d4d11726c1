using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;

namespace BusGame.Tests.Game.Levels;

/// <summary>What stands on the ground seen from above: a convex outline or a circle, with its height range.</summary>
public sealed record Footprint(string Name, Vector2[] Outline, Vector2 Centre, float Radius, float Bottom, float Top, bool Kerb)
{
    /// <summary>For a kerb: how far its rounded corners reach along its sides, metres (0: the whole outline counts).</summary>
    public float CornerReach { get; init; }

    public bool IsCircle => Outline.Length == 0;
    public override string ToString() => $"{Name} at {Centre.X:0},{Centre.Y:0}";
}

/// <summary>A pose of the bus seen from above: its reference point and the direction it faces.</summary>
public readonly record struct FlatPose(Vector2 Position, Vector2 Forward);

/// <summary>
/// The bus seen from above: the box of its body (the part that hits things) and where its wheels touch the road,
/// in its own frame (x to the right, y forward).
/// </summary>
public sealed record BusOutline(string Name, Vector2 BodyMin, Vector2 BodyMax, float BodyBottom, float BodyTop, Vector2[] Wheels)
{
    public Vector2[] Body(FlatPose p)
    {
        var c = new[] { new Vector2(BodyMin.X, BodyMin.Y), new Vector2(BodyMax.X, BodyMin.Y), new Vector2(BodyMax.X, BodyMax.Y), new Vector2(BodyMin.X, BodyMax.Y) };
        return c.Select(v => SweptPath.ToWorld(p, v)).ToArray();
    }

    public static BusOutline Of(SceneObject bus)
    {
        var box = bus.Get<BoxCollider>()!;
        var v = bus.Get<VehicleController>()!;
        // Forward is -Z in the bus's frame.
        Vector2 Flat(Vector3 l) => new(l.X, -l.Z);
        var a = Flat(box.Center - box.Size / 2);
        var b = Flat(box.Center + box.Size / 2);
        return new BusOutline(bus.Name, Vector2.Min(a, b), Vector2.Max(a, b), box.Center.Y - box.Size.Y / 2, box.Center.Y + box.Size.Y / 2,
            v.Wheels.Select(w => Flat(w.LocalPosition)).ToArray());
    }
}

/// <summary>One turn of a route: the corner where its incoming and outgoing lines meet, and those directions.</summary>
public sealed record RouteTurn(string Where, Vector2 Corner, Vector2 In, Vector2 Out, float GroundY)
{
    /// <summary>Signed turn, degrees; positive turns right.</summary>
    public float Angle => SweptPath.SignedAngle(In, Out);
}

/// <summary>
/// The area a bus body sweeps through the turns of a route, as road designers check a street for buses, and what
/// solid stands in it. The turn itself is the real bus's own path at full lock, measured on open ground.
/// </summary>
public static class SweptPath
{
    /// <summary>How much earlier or later than the ideal point a driver may start a turn, metres.</summary>
    public const float StartSlack = 2f;
    /// <summary>How much a turn may be taken over the driver's bend speed, km/h.</summary>
    public const float TooFast = 3f;
    /// <summary>Distance between checked poses, metres.</summary>
    private const float Step = 0.25f;

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>A point of the bus's frame (x right, y forward) at pose <paramref name="p"/>, in the world (x, z).</summary>
    public static Vector2 ToWorld(FlatPose p, Vector2 local)
    {
        var right = new Vector2(-p.Forward.Y, p.Forward.X);
        return p.Position + right * local.X + p.Forward * local.Y;
    }

    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        // x east, y = world z (south): turning right from north (-z) goes east (+x).
        var cross = from.X * to.Y - from.Y * to.X;
        return MathF.Atan2(cross, Vector2.Dot(from, to)) * 180f / MathF.PI;
    }

    // ------------------------------------------------------------------ solids

    /// <summary>
    /// Everything solid under <paramref name="root"/> that does not move: colliders that are not triggers, not on
    /// a body the bus can push, not the ground it drives on. Kerbs (the town's raised blocks) are marked as such:
    /// the body passes over them, the wheels must not.
    /// </summary>
    public static List<Footprint> Solids(SceneObject root, Func<SceneObject, bool>? skip = null)
    {
        var list = new List<Footprint>();
        foreach (var c in root.GetAllInChildren<Collider>(includeInactive: true))
        {
            if (c.IsTrigger || c.Object.Name is "Ground" or "Ground Collider") continue;
            if (Movable(c.Object) || (skip?.Invoke(c.Object) ?? false)) continue;
            var m = c.Transform.WorldMatrix;
            switch (c)
            {
                case BoxCollider b:
                    {
                        var corners = new List<Vector3>();
                        foreach (var sx in new[] { -1f, 1f })
                            foreach (var sy in new[] { -1f, 1f })
                                foreach (var sz in new[] { -1f, 1f })
                                    corners.Add(Vector3.Transform(b.Center + b.Size / 2 * new Vector3(sx, sy, sz), m));
                        list.Add(Polygon(c.Object.Name, corners, kerb: false));
                        break;
                    }
                case SphereCollider s:
                    {
                        var centre = Vector3.Transform(s.Center, m);
                        list.Add(new Footprint(c.Object.Name, Array.Empty<Vector2>(), Flat(centre), s.Radius, centre.Y - s.Radius, centre.Y + s.Radius, false));
                        break;
                    }
                case CapsuleCollider k:
                    {
                        var centre = Vector3.Transform(k.Center, m);
                        var half = Math.Max(k.Height / 2, k.Radius);
                        list.Add(new Footprint(c.Object.Name, Array.Empty<Vector2>(), Flat(centre), k.Radius, centre.Y - half, centre.Y + half, false));
                        break;
                    }
                case MeshCollider mc when mc.Mesh != null:
                    {
                        var pts = mc.Mesh.Positions.Select(v => Vector3.Transform(v, m)).ToList();
                        var kerb = c.Object.Name.StartsWith("Block ", StringComparison.Ordinal);
                        list.Add(Polygon(c.Object.Name, pts, kerb) with { CornerReach = kerb ? CityEnvironment.KerbCornerRadius : 0 });
                        break;
                    }
            }
        }
        return list;
    }

    private static bool Movable(SceneObject o)
    {
        // People and cars move out of the way (or are knocked over); the check is about what stands still.
        if (o.Tag is "Traffic" or "Pedestrian") return true;
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.Object.Get<RigidBody>() is { IsKinematic: false }) return true;
        return false;
    }

    private static Footprint Polygon(string name, List<Vector3> pts, bool kerb)
    {
        var hull = Hull(pts.Select(Flat).ToList());
        var centre = hull.Aggregate(Vector2.Zero, (s, p) => s + p) / Math.Max(1, hull.Length);
        return new Footprint(name, hull, centre, 0, pts.Min(p => p.Y), pts.Max(p => p.Y), kerb);
    }

    /// <summary>The convex hull, counter-clockwise.</summary>
    private static Vector2[] Hull(List<Vector2> p)
    {
        p = p.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        if (p.Count < 3) return p.ToArray();
        var h = new List<Vector2>();
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var pass in new[] { p, Enumerable.Reverse(p).ToList() })
        {
            var start = h.Count;
            foreach (var v in pass)
            {
                while (h.Count >= start + 2 && Cross(h[^2], h[^1], v) <= 1e-6f) h.RemoveAt(h.Count - 1);
                h.Add(v);
            }
            h.RemoveAt(h.Count - 1);
        }
        return h.ToArray();
    }

    // ------------------------------------------------------------------ the bus at full lock

    /// <summary>
    /// The real bus on open ground: straight at <paramref name="kmh"/>, then the wheel turned to full lock one way
    /// and held until the bus has turned half round, its speed held. Poses from the moment the wheel is turned,
    /// in the frame of that moment (the bus at the origin facing +y). Also returns the bus's outline.
    /// </summary>
    public static (List<FlatPose> Poses, BusOutline Outline) FullLock(int bus, float kmh, bool right)
    {
        SceneObject spawned = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            var g = s.Create("Ground", new Vector3(0, -0.5f, 0));
            g.Add<BoxCollider>(c => c.Size = new Vector3(4000, 1, 4000));
            spawned = BusTemplates.Make(bus).Spawn(s.Engine, new Vector3(0, 0.1f, 0), Quaternion.Identity);
        });
        try
        {
            host.Run(1f);
            var v = spawned.Get<VehicleController>()!;
            v.UsePlayerInput = false;
            v.EngineRunning = true;
            void Hold() { v.Throttle = Math.Clamp((kmh - v.ForwardSpeed) * 0.25f, 0f, 1f); v.BrakeInput = v.ForwardSpeed > kmh + 1.5f ? 0.3f : 0f; }
            host.AfterFrame += Hold;
            host.RunUntil(() => v.ForwardSpeed >= kmh - 0.3f, 30f);
            host.Run(1.5f);
            var origin = Flat(spawned.Transform.Position);
            var f0 = Vector2.Normalize(Flat(spawned.Transform.Forward));
            var r0 = new Vector2(-f0.Y, f0.X);
            var poses = new List<FlatPose>();
            var turned = 0f;
            var last = f0;
            void Record()
            {
                var f = Vector2.Normalize(Flat(spawned.Transform.Forward));
                turned += MathF.Abs(SignedAngle(last, f));
                last = f;
                var d = Flat(spawned.Transform.Position) - origin;
                // Into the start frame: x to the right of the start heading, y along it.
                poses.Add(new FlatPose(new Vector2(Vector2.Dot(d, r0), Vector2.Dot(d, f0)), new Vector2(Vector2.Dot(f, r0), Vector2.Dot(f, f0))));
            }
            Record();
            v.SteerInput = right ? 1f : -1f;
            host.AfterFrame += Record;
            host.RunUntil(() => turned >= 185f, 60f);
            return (poses, BusOutline.Of(spawned));
        }
        finally
        {
            Fixtures.SceneFixture.End(host.Engine);
        }
    }

    // ------------------------------------------------------------------ the check

    /// <summary>
    /// Whether the bus, turning at full lock from its lane at every start from <see cref="StartSlack"/> metres early
    /// to as much late, sweeps anything solid; what it finds (at most a few of each).
    /// </summary>
    public static List<string> Check(RouteTurn turn, BusOutline bus, List<FlatPose> fullLock, IReadOnlyList<Footprint> solids, float lead = 18f, float trail = 10f)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var angle = MathF.Abs(turn.Angle);
        // The recorded turn up to the heading of the way out.
        var end = fullLock.FindIndex(p => MathF.Abs(SignedAngle(new Vector2(0, 1), p.Forward)) >= angle);
        if (end < 0) return new List<string> { $"the bus cannot turn {angle:0}° at full lock" };
        var rec = fullLock.Take(end + 1).ToList();
        // In the turn's frame: entry along +y, the way out's direction as recorded.
        var exitLocal = rec[^1].Forward;
        var exitPos = rec[^1].Position;
        // The start distance before the corner that ends on the outgoing line: solve its offset for zero.
        var n = new Vector2(-exitLocal.Y, exitLocal.X);
        // Corner at (0, d) in the frame of the start; offset of the final line from the corner's line.
        var dot = Vector2.Dot(n, new Vector2(0, 1));
        var ideal = MathF.Abs(dot) < 1e-4f ? 0f : Vector2.Dot(n, exitPos) / dot;
        var inDir = Vector2.Normalize(turn.In);
        var right = new Vector2(-inDir.Y, inDir.X);
        FlatPose World(Vector2 start, FlatPose local) =>
            new(start + right * local.Position.X + inDir * local.Position.Y, right * local.Forward.X + inDir * local.Forward.Y);

        var near = solids.Where(s => Vector2.Distance(s.Centre, turn.Corner) < ideal + lead + trail + 40f && (s.IsCircle || s.Outline.Length >= 3)).ToList();
        for (var late = -StartSlack; late <= StartSlack + 1e-3f; late += 0.5f)
        {
            var start = turn.Corner - inDir * (ideal - late);
            var poses = new List<FlatPose>();
            for (var s = -lead; s < 0; s += Step) poses.Add(new FlatPose(start + inDir * s, inDir));
            var turning = poses.Count;
            var lastAt = Vector2.Zero;
            foreach (var p in rec)
            {
                if (poses.Count > lead / Step && Vector2.Distance(p.Position, lastAt) < Step) continue;
                lastAt = p.Position;
                poses.Add(World(start, p));
            }
            var outPose = World(start, rec[^1]);
            var turned = poses.Count;
            for (var s = Step; s < trail; s += Step) poses.Add(new FlatPose(outPose.Position + outPose.Forward * s, outPose.Forward));
            // Kerbs count where the bus turns: on the straight before and after, a driver late by two metres steers back into the lane.
            for (var i = 0; i < poses.Count; i++) Touches(poses[i], bus, near, turn.GroundY, found, late, kerbs: i >= turning && i < turned);
        }
        return found.ToList();
    }

    /// <summary>The bus following a way (its centreline shifted sideways by each of <paramref name="offsets"/>): what solid its body sweeps.</summary>
    public static List<string> Follow(IReadOnlyList<Vector3> way, BusOutline bus, IReadOnlyList<Footprint> solids, float[] offsets, Func<Vector2, float>? groundY = null)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var min = new Vector2(way.Min(p => p.X), way.Min(p => p.Z)) - new Vector2(30);
        var max = new Vector2(way.Max(p => p.X), way.Max(p => p.Z)) + new Vector2(30);
        var near = solids.Where(s => s.Centre.X > min.X && s.Centre.X < max.X && s.Centre.Y > min.Y && s.Centre.Y < max.Y).ToList();
        for (var k = 0; k + 1 < way.Count; k++)
        {
            var a = Flat(way[k]);
            var b = Flat(way[k + 1]);
            var len = Vector2.Distance(a, b);
            if (len < 1e-3f) continue;
            var f = (b - a) / len;
            var r = new Vector2(-f.Y, f.X);
            for (var s = 0f; s < len; s += Step * 2)
                foreach (var o in offsets)
                {
                    var at = a + f * s + r * o;
                    var local = near.Where(x => Vector2.Distance(x.Centre, at) < 25f).ToList();
                    Touches(new FlatPose(at, f), bus, local, groundY?.Invoke(at) ?? way[k].Y, found, o);
                }
        }
        return found.ToList();
    }

    private static void Touches(FlatPose p, BusOutline bus, List<Footprint> solids, float groundY, SortedSet<string> found, float variant, bool kerbs = true)
    {
        var body = bus.Body(p);
        var wheels = bus.Wheels.Select(w => ToWorld(p, w)).ToArray();
        foreach (var s in solids)
        {
            if (s.Kerb)
            {
                if (kerbs && s.Outline.Length >= 3 && wheels.Any(w => Inside(s.Outline, w, 0.1f) && InCorner(s, w))) found.Add($"kerb {s.Name} under a wheel|" + variant.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
                continue;
            }
            // Low things (a kerb-high slab, a drivable deck) pass under the body; things above the roof over it.
            if (s.Top < groundY + bus.BodyBottom + 0.05f || s.Bottom > groundY + bus.BodyTop) continue;
            var hit = s.IsCircle ? CircleHitsPolygon(s.Centre, s.Radius, body) : PolygonsOverlap(body, s.Outline);
            if (hit) found.Add($"{s}|" + variant.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Whether a point of a kerb lies in one of its rounded corners. Along the straight kerb a driver two metres
    /// off the lane's line steers back; the corner is what a street designer lays out for the turn.
    /// </summary>
    private static bool InCorner(Footprint kerb, Vector2 p)
    {
        if (kerb.CornerReach <= 0) return true;
        var min = new Vector2(kerb.Outline.Min(v => v.X), kerb.Outline.Min(v => v.Y));
        var max = new Vector2(kerb.Outline.Max(v => v.X), kerb.Outline.Max(v => v.Y));
        var half = (max - min) / 2;
        var d = Vector2.Abs(p - (min + max) / 2);
        return d.X > half.X - kerb.CornerReach && d.Y > half.Y - kerb.CornerReach;
    }

    private static bool Inside(Vector2[] poly, Vector2 p, float margin)
    {
        // Counter-clockwise or clockwise: inside when on the same side of every edge, by the margin.
        var sign = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var e = b - a;
            var len = e.Length();
            if (len < 1e-5f) continue;
            var side = (e.X * (p.Y - a.Y) - e.Y * (p.X - a.X)) / len;
            var sg = side > margin ? 1 : side < -margin ? -1 : 0;
            if (sg == 0) return false;
            if (sign == 0) sign = sg;
            else if (sg != sign) return false;
        }
        return true;
    }

    private static bool CircleHitsPolygon(Vector2 c, float r, Vector2[] poly)
    {
        if (Inside(poly, c, 0f)) return true;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var e = b - a;
            var t = Math.Clamp(Vector2.Dot(c - a, e) / Math.Max(1e-6f, e.LengthSquared()), 0f, 1f);
            if (Vector2.Distance(a + e * t, c) < r) return true;
        }
        return false;
    }

    private static bool PolygonsOverlap(Vector2[] a, Vector2[] b)
    {
        foreach (var poly in new[] { a, b })
            for (var i = 0; i < poly.Length; i++)
            {
                var e = poly[(i + 1) % poly.Length] - poly[i];
                var axis = new Vector2(-e.Y, e.X);
                if (axis.LengthSquared() < 1e-8f) continue;
                var (amin, amax) = Project(a, axis);
                var (bmin, bmax) = Project(b, axis);
                if (amax <= bmin || bmax <= amin) return false;
            }
        return true;
    }

    private static (float, float) Project(Vector2[] poly, Vector2 axis)
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var p in poly)
        {
            var d = Vector2.Dot(p, axis);
            min = Math.Min(min, d);
            max = Math.Max(max, d);
        }
        return (min, max);
    }

    // ------------------------------------------------------------------ turns of a route

    /// <summary>
    /// The turns of a route drawn as a polyline: runs of corners that together turn at least
    /// <paramref name="minAngle"/> degrees within <paramref name="within"/> metres, each as one corner where the
    /// way in and the way out meet.
    /// </summary>
    public static List<RouteTurn> Turns(string name, IReadOnlyList<Vector3> path, float minAngle = 45f, float within = 30f)
    {
        var turns = new List<RouteTurn>();
        var k = 1;
        while (k < path.Count - 1)
        {
            var din = Dir(path, k - 1);
            if (din == Vector2.Zero || MathF.Abs(SignedAngle(din, Dir(path, k))) < 1f) { k++; continue; }
            // Gather the corners of this bend.
            var start = k;
            var dist = 0f;
            var j = k;
            var total = 0f;
            while (j < path.Count - 1 && dist < within)
            {
                var a = SignedAngle(Dir(path, j - 1), Dir(path, j));
                if (MathF.Abs(a) < 1f && j > start) break;
                total += a;
                dist += Vector2.Distance(Flat(path[j]), Flat(path[j + 1]));
                j++;
            }
            var dout = Dir(path, j - 1);
            if (MathF.Abs(total) >= minAngle)
            {
                var corner = Meet(Flat(path[start - 1]), din, Flat(path[j]), dout) ?? Flat(path[(start + j) / 2]);
                turns.Add(new RouteTurn($"{name} turn {turns.Count + 1} ({(total > 0 ? "right" : "left")} {MathF.Abs(total):0}° at {corner.X:0},{corner.Y:0})", corner, din, dout, path[start].Y));
            }
            k = j + 1;
        }
        return turns;
    }

    private static Vector2 Dir(IReadOnlyList<Vector3> path, int k)
    {
        var d = Flat(path[k + 1]) - Flat(path[k]);
        return d.LengthSquared() < 1e-6f ? Vector2.Zero : Vector2.Normalize(d);
    }

    private static Vector2? Meet(Vector2 p, Vector2 d, Vector2 q, Vector2 e)
    {
        var den = d.X * e.Y - d.Y * e.X;
        if (MathF.Abs(den) < 1e-4f) return null;
        var t = ((q.X - p.X) * e.Y - (q.Y - p.Y) * e.X) / den;
        return p + d * t;
    }
}
