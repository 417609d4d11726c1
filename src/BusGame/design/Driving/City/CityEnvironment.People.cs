using System.Numerics;
using BusGame.Design.Levels;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Driving;

// The town's moving life: traffic driving loops round the blocks and people walking the pavements.
public static partial class CityEnvironment
{
    /// <summary>The blocks traffic drives round (lower-left corner cells), each lap with the block on the right.</summary>
    private static readonly (int I, int J, int W, int H)[] TrafficLoops =
    {
        (0, 0, 2, 2), (2, 0, 3, 1), (1, 2, 2, 2), (3, 1, 2, 3), (0, 3, 1, 2), (2, 4, 3, 1), (0, 2, 5, 1), (1, 0, 1, 5),
    };

    /// <summary>The lane path round a rectangle of blocks, clockwise seen from above (right turns only).</summary>
    public static List<Vector3> LoopPath(int i, int j, int w, int h)
    {
        // Lists the crossings on the rectangle's edge, each side leaving out its last one so no
        // corner appears twice: 2 × (w + h) in all, 12 for a 1 by 5 loop.
        var nodes = new List<Node>();
        for (var k = 0; k < h; k++) nodes.Add(new Node(i, j + k));
        for (var k = 0; k < w; k++) nodes.Add(new Node(i + k, j + h));
        for (var k = 0; k < h; k++) nodes.Add(new Node(i + w, j + h - k));
        for (var k = 0; k < w; k++) nodes.Add(new Node(i + w - k, j));
        var pts = new List<Vector3>();
        for (var k = 0; k < nodes.Count; k++)
        {
            var prev = nodes[(k - 1 + nodes.Count) % nodes.Count];
            var cur = nodes[k];
            var next = nodes[(k + 1) % nodes.Count];
            var din = CityPlan.Direction(prev, cur);
            var dout = CityPlan.Direction(cur, next);
            var c = CityPlan.Position(cur);
            if (Vector3.Dot(din, dout) > 0.99f) continue;
            // Only turns get here, so four points remain. Adding both lane offsets gives the spot
            // where the incoming lane's line meets the outgoing one's.
            pts.Add(c + CityPlan.RightOf(din) * CityPlan.LaneOffset + CityPlan.RightOf(dout) * CityPlan.LaneOffset);
        }
        return pts;
    }

    /// <summary>
    /// The lap a traffic car drives round a rectangle of blocks: <see cref="LoopPath"/> with each corner rounded
    /// as wide as the kerb's corner, so the car keeps to its lane round it.
    /// </summary>
    public static List<Vector3> TrafficLap(int i, int j, int w, int h)
    {
        var corners = LoopPath(i, j, w, h);
        var lap = new List<Vector3>();
        for (var k = 0; k < corners.Count; k++)
        {
            var prev = corners[(k - 1 + corners.Count) % corners.Count];
            var p = corners[k];
            var next = corners[(k + 1) % corners.Count];
            var r = MathF.Min(CityLevels.RightTurnRadius, MathF.Min(Vector3.Distance(p, prev), Vector3.Distance(p, next)) * 0.45f);
            var a = p - Vector3.Normalize(p - prev) * r;
            var c = p + Vector3.Normalize(next - p) * r;
            const int steps = 8;
            for (var s = 0; s <= steps; s++)
            {
                var t = s / (float)steps;
                lap.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * p + t * t * c);
            }
        }
        return lap;
    }

    /// <summary>Every traffic lap of the town.</summary>
    public static IEnumerable<List<Vector3>> TrafficLaps() => TrafficLoops.Select(l => TrafficLap(l.I, l.J, l.W, l.H));

    private static void BuildTraffic(SceneObject city)
    {
        var traffic = city.Create("Traffic");
        var painted = ModelKit.Painted();
        var made = 0;
        for (var l = 0; made < TrafficCars; l = (l + 1) % TrafficLoops.Length)
        {
            var (i, j, w, h) = TrafficLoops[l];
            var loop = TrafficLap(i, j, w, h);
            var length = LoopFollower.Length(loop);
            var round = made / TrafficLoops.Length;
            var start = length * (0.13f + 0.37f * round + 0.05f * l) % length;
            var car = traffic.Create($"Traffic Car {made}");
            car.Tag = "Traffic";
            var variant = made % CarModels.Variants;
            car.Add<MeshRenderer>(r => { r.Mesh = CarModels.Make(variant); r.Material = painted; });
            car.Add<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0, 0.8f, 0); c.Size = new Vector3(2f, 1.6f, 4.8f); });
            car.Add<LoopFollower>(f =>
            {
                f.Points = loop;
                f.StartDistance = start;
                f.Speed = 8f + (made % 3) * 1.2f;
                f.KeepClearOfBus = true;
            });
            made++;
        }
    }

    private static void BuildPedestrians(SceneObject city)
    {
        var people = city.Create("Pedestrians");
        var size = CityPlan.Pitch - CityPlan.RoadWidth;
        for (var k = 0; k < Pedestrians; k++)
        {
            var ci = k % (CityPlan.Columns - 1);
            var cj = (k * 3 / (CityPlan.Columns - 1) + k) % (CityPlan.Rows - 1);
            var centre = new Vector3((ci + 0.5f) * CityPlan.Pitch, KerbHeight, -(cj + 0.5f) * CityPlan.Pitch);
            // Walk the middle of the block's pavement round its rounded corners, half of them the other way round.
            var inset = CityPlan.PavementWidth / 2 + 0.3f;
            var loop = KerbedBlock.Outline(centre, size - 2 * inset, KerbCornerRadius - inset);
            if (k % 2 == 1) loop.Reverse();
            var r = size / 2 - inset;
            var p = people.Create($"Pedestrian {k}");
            p.Tag = "Pedestrian";
            PeopleModels.Build(p, k);
            p.Add<AnimationController>(a => a.AddState(PeopleModels.WalkState()));
            p.Add<RigidBody>(rb => { rb.IsKinematic = true; rb.Mass = 70f; });
            p.Add<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
            p.Add<Pedestrian>();
            var index = k;
            p.Add<LoopFollower>(f =>
            {
                f.Points = loop;
                f.StartDistance = (index * 37.3f) % (8 * r);
                f.Speed = 1.2f + (index % 4) * 0.1f;
            });
        }
    }
}
