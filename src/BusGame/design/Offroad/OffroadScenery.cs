/*
 * Fills the off-road country with its drawn scenery, its solid boxes and its trigger zones, once
 * per call to Build. Build hands one mesh batch to the builders of buildings, trees, rocks and
 * bridges, which add posed meshes to it and put matching box colliders under "Solids". The speed
 * zones are colliders only and never touch the batch. Positions come from the plan's sites and
 * tracks, from the shared track index and from the terrain's surface height. Scatter comes from
 * hashes, not a random generator, so the same plan gives the same scenery on each run.
 */
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Offroad;

/// <summary>
/// What stands on the off-road ground: the farms and villages, the forests, rocks beside the tracks, the mud
/// holes of the tracks with their slow zones, and the wooden bridges over the river. Static looks are merged into
/// few meshes; whatever the bus can hit has a collider.
/// </summary>
public static class OffroadScenery
{
    /// <summary>Mud holes: (track, fraction along it). The bus is slowed in them (a "normalSpeed" zone).</summary>
    public static readonly IReadOnlyList<(int Track, float At)> MudHoles = new[]
    {
        (1, 0.55f), (4, 0.3f), (6, 0.5f), (7, 0.35f), (8, 0.6f), (9, 0.2f), (10, 0.3f), (11, 0.5f), (12, 0.25f), (12, 0.7f),
    };

    /// <summary>
    /// Sets both the circle that IsMud tests and, through SpeedZones, the length of the slow zone,
    /// so looks and effect change together.
    /// </summary>
    public const float MudRadius = 11f;
    public const string SlowZoneTag = "normalSpeed";
    public const string FastZoneTag = "150";

    private static readonly Color Plank = Color.Hex("#8A6238");
    private static readonly Color PlankDark = Color.Hex("#5E4024");
    private static readonly Color BarnRed = Color.Hex("#A63A2A");
    private static readonly Color Roof = Color.Hex("#4A4E55");
    private static readonly Color Fence = Color.Hex("#9B7B52");

    /// <summary>
    /// Lazy, so the track curves are asked for only at the first IsMud call. The track numbers in
    /// MudHoles are positions in OffroadMap.Tracks; reordering that list moves the holes.
    /// </summary>
    private static readonly Lazy<Vector2[]> _mudCentres = new(() =>
        MudHoles.Select(m => PointAlong(TrackIndex.Shared.CurveOf(m.Track), m.At)).ToArray());

    public static bool IsMud(Vector2 p) => _mudCentres.Value.Any(c => Vector2.DistanceSquared(c, p) < MudRadius * MudRadius);

    /// <summary>
    /// No step looks at what another has placed. They keep their distance through the tracks, the
    /// sites and the ground height alone, so a new kind of scenery needs its own checks.
    /// </summary>
    public static void Build(SceneObject root, OffroadTerrain terrain)
    {
        var statics = new StaticScenery();
        var painted = ModelKit.SharedPainted;
        var batch = statics.For(painted);
        var solids = root.Create("Solids");

        foreach (var site in OffroadMap.Sites) SiteBuildings(batch, solids, terrain, site);
        Forests(batch, solids, terrain);
        Rocks(batch, solids, terrain);
        for (var t = 0; t < OffroadMap.Tracks.Count; t++)
            if (OffroadMap.Tracks[t].Crossing == CrossingKind.Bridge) Bridge(batch, solids, terrain, t);
        SpeedZones(root.Create("Speed Zones"), terrain);

        // Must stay last: the batch only collects meshes until here, and anything added later
        // would miss the emitted scenery.
        statics.Emit(root.Create("Scenery"));
    }

    /// <summary>
    /// Walks the curve by length, not by point index: it measures the whole line, then uses up the
    /// wanted length segment by segment. On segments of 10 and 30 m, fraction 0.5 wants 20 m,
    /// passes the first segment and lands a third of the way along the second. Fractions outside
    /// 0..1 give the ends; the curve needs at least one point.
    /// </summary>
    public static Vector2 PointAlong(IReadOnlyList<Vector2> curve, float fraction)
    {
        var total = 0f;
        for (var k = 0; k + 1 < curve.Count; k++) total += Vector2.Distance(curve[k], curve[k + 1]);
        var want = total * Math.Clamp(fraction, 0f, 1f);
        for (var k = 0; k + 1 < curve.Count; k++)
        {
            var len = Vector2.Distance(curve[k], curve[k + 1]);
            // Coincident points make a segment of no length; the guard avoids dividing zero by
            // zero.
            if (want <= len) return Vector2.Lerp(curve[k], curve[k + 1], len < 1e-4f ? 0 : want / len);
            want -= len;
        }
        // Reached when rounding leaves a sliver of length after the last segment, or when the
        // curve is a single point.
        return curve[^1];
    }

    /// <summary>Facing along a plan direction.</summary>
    public static Quaternion Flat(Vector2 dir) => Rot.LookAlong(new Vector3(dir.X, 0, dir.Y));

    /// <summary>
    /// Plan points hold x and z, so the plan's Y becomes the world's Z; lift is metres above the
    /// ground.
    /// </summary>
    private static Vector3 On(OffroadTerrain t, Vector2 p, float lift = 0f) => new(p.X, t.SurfaceHeight(p.X, p.Y) + lift, p.Y);

    /// <summary>
    /// Both limits are measured to centres: the middle line of the nearest track, not its edge, and
    /// the site's position, not its buildings.
    /// </summary>
    private static bool Clear(Vector2 p, float fromTrack, float fromSite)
    {
        if (TrackIndex.Shared.Nearest(p).Distance < fromTrack) return false;
        return OffroadMap.Sites.All(s => Vector2.Distance(s.Position, p) >= fromSite);
    }

    private static void Solid(SceneObject solids, string name, Vector3 centre, Vector3 size, Quaternion rotation)
    {
        var o = solids.Create(name, centre);
        o.Transform.Rotation = rotation;
        o.Add<BoxCollider>(c => c.Size = size);
    }

    // ------------------------------------------------------------------ farms and villages

    private static void SiteBuildings(MeshBatch b, SceneObject solids, OffroadTerrain t, Site site)
    {
        // At most this many buildings: a place too near a track is skipped, and after 24 tries the
        // site keeps what it has.
        var count = site.Village ? 5 : 2;
        var seed = (int)(site.Position.X * 7 + site.Position.Y * 13);
        var placed = 0;
        for (var k = 0; k < 24 && placed < count; k++)
        {
            // Successive tries turn 67 degrees and cycle through radii of 26, 35 and 44 m, which
            // spreads the buildings round the site. The seed may be negative, which an angle
            // tolerates; the house variant below needs Math.Abs.
            var angle = (seed % 360 + k * 67) * Rot.Deg2Rad;
            var radius = 26f + (k % 3) * 9f;
            var p = site.Position + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            if (TrackIndex.Shared.Nearest(p).Distance < 13f) continue;
            var facing = Flat(site.Position - p);
            var barn = !site.Village && placed == 0;
            var mesh = barn ? Barn() : Buildings.Make(BuildingKind.House, Math.Abs(seed + k));
            // Sunk 0.4 m, so that on sloping ground the downhill side does not hang in the air as
            // readily.
            var ground = On(t, p, -0.4f);
            var pose = Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(ground);
            b.Add(mesh, pose);
            // The collider is centred on the mesh's bounds, not on its origin, which lies at the
            // foot. The size stays in the mesh's own axes because the solid gets the same rotation
            // as the pose.
            var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) / 2, pose);
            Solid(solids, barn ? "Barn" : "House", centre, mesh.BoundsMax - mesh.BoundsMin, facing);
            placed++;
        }
        if (!site.Village) Fences(b, t, site);
    }

    private static Mesh Barn() => ModelKit.Cached("offroad/barn", () =>
    {
        var m = new MeshBatch("barn");
        m.Box(new Vector3(0, 3f, 0), new Vector3(10f, 6f, 14f), BarnRed);
        m.Box(new Vector3(0, 6.6f, 0), new Vector3(10.6f, 1.2f, 14.4f), Roof);
        m.Box(new Vector3(0, 2f, -7.05f), new Vector3(4f, 4f, 0.2f), PlankDark);
        var mesh = m.Build()[0];
        return mesh;
    });

    /// <summary>A fenced field beside a farm.</summary>
    private static void Fences(MeshBatch b, OffroadTerrain t, Site site)
    {
        // Posts and rails go into the batch only, without colliders, so they are seen but stop
        // nothing.
        var centre = site.Position + new Vector2(-38f, 30f);
        const float half = 18f;
        for (var side = 0; side < 4; side++)
            for (var k = 0; k < 9; k++)
            {
                // Nine posts over 36 m stand 4.5 m apart, from -18 to 18. The sides run on from
                // one another round the square, so each corner is visited twice.
                var s = -half + k * (2 * half / 8f);
                var p = side switch
                {
                    0 => centre + new Vector2(s, -half),
                    1 => centre + new Vector2(half, s),
                    2 => centre + new Vector2(-s, half),
                    _ => centre + new Vector2(-half, -s),
                };
                if (TrackIndex.Shared.Nearest(p).Distance < 8f) continue;
                b.Box(On(t, p, 0.6f), new Vector3(0.2f, 1.2f, 0.2f), Fence);
                // The rail is modelled along Z and centred on its post; sides 0 and 2 run along X
                // and need the quarter turn.
                var yaw = side % 2 == 0 ? 90f : 0f;
                b.Box(On(t, p, 0.9f), new Vector3(0.08f, 0.12f, 2 * half / 8f), Fence, yaw);
            }
    }

    // ------------------------------------------------------------------ forests and rocks

    private static void Forests(MeshBatch b, SceneObject solids, OffroadTerrain t)
    {
        const float step = 15f;
        var n = 0;
        // Only the trunks are solid; the chase camera keeps out of the crowns too.
        var crowns = new List<(Vector3, float)>();
        for (var z = -OffroadMap.HalfSize + 40; z < OffroadMap.HalfSize - 40; z += step)
            for (var x = -OffroadMap.HalfSize + 40; x < OffroadMap.HalfSize - 40; x += step)
            {
                // The shift is up to 6 m on each axis, so neighbours on the 15 m grid stay about 3
                // m apart at the closest.
                var p = new Vector2(x, z) + new Vector2(Noise.Hash((int)x, (int)z, 21), Noise.Hash((int)x, (int)z, 22)) * 6f;
                var forest = Noise.Value(p / 110f, 23);
                // The noise makes woods and clearings. The cap counts trees in scan order, from
                // low z to high, so a lower cap or a denser forest empties the high-z end first.
                if (forest < 0.15f || n >= 420) continue;
                var y = t.SurfaceHeight(p.X, p.Y);
                if (y < OffroadMap.WaterLevel + 1.2f || !Clear(p, 9f, 40f)) continue;
                var h = (int)(Noise.Hash((int)x, (int)z, 24) * 1000f);
                // Deep in a wood there are only pines; at its fringe, from 0.15 to 0.45, the
                // hash's lowest bit picks between the two kinds.
                var kind = forest > 0.45f || (h & 1) == 0 ? TreeKind.Pine : TreeKind.Round;
                var scale = 1.3f + 0.4f * MathF.Abs(Noise.Hash((int)x, (int)z, 25));
                var pose = Matrix4x4.CreateScale(scale)
                    * Matrix4x4.CreateFromQuaternion(Rot.Yaw(h % 360)) * Matrix4x4.CreateTranslation(new Vector3(p.X, y - 0.2f, p.Y));
                b.Add(Trees.Make(kind, Math.Abs(h) % 3), pose);
                Solid(solids, "Tree", new Vector3(p.X, y + 1.5f, p.Y), new Vector3(0.7f, 3f, 0.7f), Quaternion.Identity);
                // Kind, variant, scale and foot must be the ones used for the drawn tree, or the
                // camera avoids crowns that are not where they appear.
                Crowns(crowns, new Vector3(p.X, y - 0.2f, p.Y), kind, Math.Abs(h) % 3, scale);
                n++;
            }
        solids.Create("Tree Crowns").Add<CameraBlocker>(c => c.Spheres = crowns);
    }

    /// <summary>Spheres round a tree's crown as <see cref="Trees.Make"/> draws it at <paramref name="foot"/>.</summary>
    private static void Crowns(List<(Vector3, float)> into, Vector3 foot, TreeKind kind, int variant, float scale)
    {
        // Variants 0, 1 and 2 grow by 15 percent each. A pine of variant 2 at scale 1.5 gives s =
        // 1.95, so its lower sphere sits 5.07 m up with a radius of about 3.7 m.
        var s = (1f + 0.15f * variant) * scale;
        if (kind == TreeKind.Pine)
        {
            into.Add((foot + new Vector3(0, 2.6f * s, 0), 1.9f * s));
            into.Add((foot + new Vector3(0, 4.9f * s, 0), 1.2f * s));
        }
        else into.Add((foot + new Vector3(0, 3.4f * s, 0), 1.8f * s));
    }

    /// <summary>Half the diagonal of a rock's solid at scale 1, metres.</summary>
    private const float RockHalfSize = 1.5f;
    /// <summary>From a track's edge to the nearest rock's solid, metres.</summary>
    public const float RockClearance = 3f;

    private static void Rocks(MeshBatch b, SceneObject solids, OffroadTerrain t)
    {
        var index = TrackIndex.Shared;
        for (var tr = 0; tr < OffroadMap.Tracks.Count; tr++)
        {
            var curve = index.CurveOf(tr);
            var half = OffroadMap.Tracks[tr].Width / 2f;
            // Leaves out the first and last eight curve points, keeping rocks off the track's ends
            // where it meets a site.
            for (var k = 8; k + 8 < curve.Count; k += 11)
            {
                var h = Noise.Hash(tr, k, 31);
                // One hash decides three things: below -0.2 there is no rock, up to 0.4 it lies on
                // one side, above that on the other. Its size also widens the gap to the track.
                if (h < -0.2f) continue;
                var dir = Vector2.Normalize(curve[k + 1] - curve[k]);
                var side = new Vector2(-dir.Y, dir.X) * (h > 0.4f ? 1f : -1f);
                var scale = 0.8f + 0.9f * MathF.Abs(Noise.Hash(tr, k, 32));
                // Well clear of the track and the verge a bus slides onto in a bend, whatever the rock's size and
                // whichever track passes nearest: a rock at the edge stops a bus dead.
                var reach = RockHalfSize * scale + RockClearance;
                // On a 7 m track at scale 1, reach is 4.5 m, so the rock's centre lies 9 to 11 m
                // from the middle line.
                var p = curve[k] + side * (half + reach + 1f + 2f * MathF.Abs(h));
                var nearest = index.Nearest(p);
                // The offset above only clears this track at this point; a bend or another track
                // may come closer, so the nearest one is checked again.
                if (nearest.Distance < nearest.HalfWidth + reach || t.SurfaceHeight(p.X, p.Y) < OffroadMap.WaterLevel + 0.5f) continue;
                var pose = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rot.Yaw(k * 37 % 360))
                    * Matrix4x4.CreateTranslation(On(t, p, -0.25f));
                b.Add(Nature.Rock(k % 4), pose);
                Solid(solids, "Rock", On(t, p, 0.5f * scale), new Vector3(2.2f, 1.4f, 2f) * scale, Rot.Yaw(k * 37 % 360));
            }
        }
    }

    // ------------------------------------------------------------------ mud and bridges

    /// <summary>
    /// A slow zone over each mud hole and each ford (the bus wades through at a walk), and a zone that gives the
    /// bus its pull back on either side of it.
    /// </summary>
    private static void SpeedZones(SceneObject zones, OffroadTerrain t)
    {
        var index = TrackIndex.Shared;
        // Half is half the stretch's length along the track: 11 m for mud, 9 + 9.6 = 18.6 m for a
        // ford.
        var stretches = MudHoles.Select((m, k) => (Name: $"Mud {k}", Curve: index.CurveOf(m.Track), At: m.At, Half: MudRadius)).ToList();
        for (var tr = 0; tr < OffroadMap.Tracks.Count; tr++)
            if (OffroadMap.Tracks[tr].Crossing == CrossingKind.Ford)
                stretches.Add(($"Ford {tr}", index.CurveOf(tr), FordAt(index.CurveOf(tr)), OffroadMap.RiverHalfWidth + OffroadMap.RiverBank * 0.6f));
        foreach (var (name, curve, at, half) in stretches)
        {
            var centre = PointAlong(curve, at);
            // The direction comes from a point slightly further on, so the fraction must stay
            // below 1; at the very end both points coincide and there is no direction.
            var dir = Vector2.Normalize(PointAlong(curve, at + 0.01f) - centre);
            var facing = Flat(dir);
            // The slow box is 2 m shorter than the stretch at each end. For mud it reaches 9 m
            // from the centre, and the exit zones, centred at 17 m and 3 m deep, begin at 15.5 m,
            // so the two never overlap.
            Zone(zones, name, SlowZoneTag, On(t, centre, 1.5f), new Vector3(12f, 5f, 2 * half - 4f), facing);
            // An exit on both sides, because a track can be driven either way.
            foreach (var sign in new[] { -1f, 1f })
                Zone(zones, $"{name} Exit", FastZoneTag, On(t, centre + dir * sign * (half + 6f), 1.5f), new Vector3(14f, 4f, 3f), facing);
        }
    }

    /// <summary>The fraction along a track where it is nearest the river: its ford.</summary>
    private static float FordAt(IReadOnlyList<Vector2> curve)
    {
        var best = 0;
        for (var k = 1; k < curve.Count; k++)
            if (OffroadTerrain.DistanceToPolyline(curve[k], OffroadMap.River) < OffroadTerrain.DistanceToPolyline(curve[best], OffroadMap.River)) best = k;
        // A share of the point count, which PointAlong then reads as a share of length, so the
        // curve's points must be about evenly spaced. Max keeps a one-point curve from dividing by
        // zero.
        return best / (float)Math.Max(1, curve.Count - 1);
    }

    /// <summary>
    /// Unlike Solid, this makes a trigger: it reports contact without blocking, and the tag tells
    /// what kind of zone was entered.
    /// </summary>
    private static void Zone(SceneObject parent, string name, string tag, Vector3 centre, Vector3 size, Quaternion rotation)
    {
        var o = parent.Create(name, centre);
        o.Tag = tag;
        o.Transform.Rotation = rotation;
        o.Add<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = size;
        });
    }

    /// <summary>A plank bridge from bank top to bank top where the track meets the river, with rails.</summary>
    private static void Bridge(MeshBatch b, SceneObject solids, OffroadTerrain t, int track)
    {
        var curve = TrackIndex.Shared.CurveOf(track);
        var reach = OffroadMap.RiverHalfWidth + OffroadMap.RiverBank;
        // Curve points within 25 m of the river's middle line. The bridge runs from one point
        // before the first to one after the last, held to the curve's ends, so both ends rest
        // outside the carved channel where the curve allows.
        var inside = Enumerable.Range(0, curve.Count).Where(k => OffroadTerrain.DistanceToPolyline(curve[k], OffroadMap.River) < reach).ToList();
        if (inside.Count == 0) return;
        var a2 = curve[Math.Max(0, inside[0] - 1)];
        var b2 = curve[Math.Min(curve.Count - 1, inside[^1] + 1)];
        var a = On(t, a2, 0.05f);
        var c = On(t, b2, 0.05f);
        // Taken in three dimensions, so the bridge tilts when one bank is higher than the other,
        // and everything below is placed in its tilted frame.
        var along = c - a;
        var length = along.Length();
        var rotation = Rot.LookAlong(along);
        var mid = (a + c) / 2;
        const float width = 6.5f;
        // Lowered by half its thickness along its own down, so the box's top face passes through
        // both end points. The extra 2 m of length run 1 m into each bank and leave no gap for a
        // wheel.
        var deck = solids.Create($"Bridge {track}", mid - Vector3.Transform(new Vector3(0, 0.3f, 0), rotation));
        deck.Transform.Rotation = rotation;
        deck.Add<BoxCollider>(col =>
        {
            col.Size = new Vector3(width, 0.6f, length + 2f);
            col.Friction = 0.8f;
        });
        foreach (var s in new[] { -1f, 1f })
        {
            // Offset by half the rail's 0.3 m thickness, so its inner face is flush with the
            // deck's edge.
            var rail = solids.Create($"Bridge {track} Rail", mid + Vector3.Transform(new Vector3(s * (width / 2 + 0.15f), 0.55f, 0), rotation));
            rail.Transform.Rotation = rotation;
            rail.Add<BoxCollider>(col => col.Size = new Vector3(0.3f, 1.1f, length));
        }
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(mid);
        // Rounds down, then the loop spreads the planks over the full length: 50 m gives 41 planks
        // every 1.22 m, and at 1.1 m deep they show narrow gaps. Wheels ride on the single deck
        // box, not on these.
        var planks = (int)(length / 1.2f);
        for (var k = 0; k < planks; k++)
        {
            var z = -length / 2 + (k + 0.5f) * (length / planks);
            // The local shift comes first in the product and the bridge's pose second; swapped,
            // the planks would shift along world axes.
            b.Add(PlankMesh(width, k % 2 == 0 ? Plank : PlankDark), Matrix4x4.CreateTranslation(0, -0.05f, z) * pose);
        }
        foreach (var s in new[] { -1f, 1f })
        {
            b.Add(PlankMesh(0.25f, PlankDark, 1.1f, length), Matrix4x4.CreateTranslation(s * (width / 2 + 0.15f), 0.55f, 0) * pose);
            // Posts reach from 0.55 m above the deck line to 2.95 m below it, every 5 m from the
            // first end.
            for (var z = -length / 2; z <= length / 2; z += 5f)
                b.Add(PlankMesh(0.35f, PlankDark, 3.5f, 0.35f), Matrix4x4.CreateTranslation(s * (width / 2 + 0.15f), -1.2f, z) * pose);
        }
    }

    /// <summary>
    /// The cache key holds each value that shapes the mesh. A new parameter must join it, or two
    /// different planks would share one mesh.
    /// </summary>
    private static Mesh PlankMesh(float width, Color color, float height = 0.14f, float depth = 1.1f) =>
        ModelKit.Cached($"offroad/plank/{width}/{height}/{depth}/{color}", () =>
        {
            var m = new MeshBatch("plank");
            m.Box(Vector3.Zero, new Vector3(width, height, depth), color);
            return m.Build()[0];
        });
}
