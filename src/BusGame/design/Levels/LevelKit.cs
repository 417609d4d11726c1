// The one level kit. A level of any environment is a LevelPlan (data: spawn, route line, stops, coins,
// checkpoints, obstacles, and its end: the two-stop route's final stop, a GatePlan finish, or points of its own);
// LevelKit.Build turns it into the level object the managers expect (inactive; child 0 the route/area, child 1 the
// spawn point, then "Reset Point" and the rest).
//
// A new environment uses it in three steps:
//  1. Give the kit its geometry: a RoadSpot subclass whose At(ahead, right) returns ground points around a place
//     on its road and whose Heading(ahead) is the road's direction there (StraightSpot takes a ground-height
//     function, enough for a trail over terrain); and one StopLayout for how its stops sit beside the road.
//  2. Describe each level as a LevelPlan: Placement for the spawn, ground points for the route line and coins,
//     CheckpointPlan gates, ObstaclePlan cones and barriers, StopPlans at RoadSpots, and a GatePlan or stops as
//     its end. Heights above the ground (spawn, coins, triggers) are the kit's.
//  3. Call LevelKit.Build(scene, plan, ctx). A level that ends elsewhere than at a Finish (the off-road pick-up and
//     drop-off points) gives its StopPlan (or GatePlan) an Arm that puts its own script on the trigger; the kit
//     still builds the stop, its waiting people or drop-off point, the parking marker (the trigger's child 0) and
//     the door camera.
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;

namespace BusGame.Design.Levels;

/// <summary>Builds level objects from <see cref="LevelPlan"/>s: the same objects and wiring in every environment.</summary>
public static partial class LevelKit
{
    public const string SpawnPointName = "Spawn Point";
    public const string ResetPointTag = "Reset Point";
    public const string FirstTriggerName = "Board Passengers Trigger";
    public const string FinishName = "Finish";
    /// <summary>Distance from a stop's trigger centre to where the bus is parked (its marker).</summary>
    public const float MarkerAhead = 2f;
    /// <summary>Distance from the marker to the door of a bus parked on it.</summary>
    public const float DoorAhead = 4.8f;
    /// <summary>The bus is put this far above the ground at its spawn point.</summary>
    public const float SpawnHeight = 0.25f;

    private static readonly Color MarkerGreen = Color.Hex("#3BE27A");
    private static readonly Color MarkerBlue = Color.Hex("#49A8FF");

    /// <summary>The level object of a plan, inactive; the manager activates it.</summary>
    public static SceneObject Build(Scene scene, LevelPlan plan, LevelContext ctx)
    {
        var root = scene.Create(plan.Name);
        root.SetActive(false);

        var area = root.Create(plan.AreaName);
        var spawn = root.Create(plan.SpawnName, plan.Spawn.Position + new Vector3(0, SpawnHeight, 0));
        spawn.Transform.LocalRotation = plan.Spawn.Rotation;
        var reset = root.Create("Reset Point", spawn.Transform.LocalPosition);
        reset.Tag = ResetPointTag;
        reset.Transform.LocalRotation = spawn.Transform.LocalRotation;

        if (plan.RouteLine.Count > 0) RouteLine(area, plan.RouteLine, ctx);
        var k = 0;
        foreach (var o in plan.Obstacles)
        {
            if (o.Kind == ObstacleKind.Cone) MakeCone(area, $"Cone {k++}", o.Position, ctx);
            else MakeBarrier(area, $"Barrier {k++}", o.Position, o.Yaw, o.Length, ctx);
        }

        BuildStops(root, plan, ctx);
        if (plan.Bay is { } bay) BuildBay(root, bay, ctx);
        if (plan.Gate is { } gate) BuildGate(root, gate, ctx);

        if (plan.Checkpoints != null)
        {
            var holder = root.Create("Checkpoints");
            var n = 0;
            foreach (var c in plan.Checkpoints) MakeCheckpoint(holder, $"Checkpoint {++n}", c);
        }
        if (plan.Coins != null)
        {
            var holder = root.Create("Coins");
            var n = 0;
            foreach (var c in plan.Coins) MakeCoin(holder, $"Coin {n++}", c, ctx);
        }
        return root;
    }

    /// <summary>The route line on the mini-map: points a little above the road, drawn by <see cref="drawPath"/>.</summary>
    private static void RouteLine(SceneObject area, IReadOnlyList<Vector3> points, LevelContext ctx)
    {
        var holder = area.Create("Points");
        var line = new List<Transform>();
        for (var i = 0; i < points.Count; i++) line.Add(holder.Create($"Point {i}", points[i] + new Vector3(0, 0.3f, 0)).Transform);
        area.Add<drawPath>(d =>
        {
            d.rendererMaterial = ctx.RouteMaterial;
            d.checkpoints = line;
        });
        area.Add<ContrastLine>();
    }

    /// <summary>A finish trigger with its parking marker (child 0) and its cut-scene camera.</summary>
    public static SceneObject BuildGate(SceneObject root, GatePlan gate, LevelContext ctx)
    {
        var finish = root.Create(gate.Name);
        finish.Transform.Position = gate.Trigger.Position;
        finish.Transform.Rotation = gate.Trigger.Rotation;
        finish.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = gate.Size; });
        var marker = finish.Create("Marker");
        marker.Transform.Position = gate.Marker.Position;
        marker.Transform.Rotation = gate.Marker.Rotation;
        var cam = ctx.MakeCamera(root, gate.CameraName, gate.CameraEye, gate.CameraTarget);
        if (gate.Arm != null) gate.Arm(finish, cam);
        else finish.Add<Finish>(f => f.cutSceneCamera = cam);
        return finish;
    }

    /// <summary>The bay: markings, a barrier on each side and one across the end.</summary>
    private static void BuildBay(SceneObject root, BayPlan bay, LevelContext ctx)
    {
        var dir = ParkingCourses.Forward(bay.Yaw);
        var right = CityPlan.RightOf(dir);
        var o = root.Create("Parking Bay");
        o.Transform.Position = bay.Centre;
        o.Transform.Rotation = Rot.Yaw(bay.Yaw);
        o.Add<MeshRenderer>(r => { r.Mesh = LevelMeshes.BayMarkings(bay.Size); r.Material = ctx.Glow; r.CastShadows = false; });
        var halfW = bay.Size.X / 2 + 0.35f;
        var halfL = bay.Size.Y / 2;
        MakeBarrier(o, "Barrier Left", bay.Centre - right * halfW, bay.Yaw, bay.Size.Y, ctx);
        MakeBarrier(o, "Barrier Right", bay.Centre + right * halfW, bay.Yaw, bay.Size.Y, ctx);
        MakeBarrier(o, "Barrier End", bay.Centre + dir * (halfL + 0.35f), bay.Yaw + 90f, bay.Size.X + 1.4f, ctx);
    }

    private static void MakeCheckpoint(SceneObject parent, string name, CheckpointPlan plan)
    {
        var c = parent.Create(name);
        c.Transform.Position = plan.Position + new Vector3(0, 1.5f, 0);
        c.Transform.Rotation = plan.Rotation;
        c.Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(plan.Width, 3f, 2f); });
        c.Add<Checkpoints>();
    }

    /// <summary>A spinning coin over a ground point.</summary>
    private static void MakeCoin(SceneObject parent, string name, Vector3 ground, LevelContext ctx)
    {
        var coin = parent.Create(name);
        coin.Transform.Position = ground + new Vector3(0, 1.1f, 0);
        coin.Tag = CoinCollecting.CoinTag;
        coin.Add<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 1.1f; });
        coin.Add<MeshRenderer>(r => { r.Mesh = LevelMeshes.Coin(); r.Material = ctx.Glow; r.CastShadows = false; });
        coin.Add<Spinner>();
    }

    private static void MakeCone(SceneObject parent, string name, Vector3 ground, LevelContext ctx)
    {
        var cone = parent.Create(name);
        cone.Transform.Position = ground + new Vector3(0, 0.38f, 0);
        cone.Add<MeshRenderer>(r => { r.Mesh = LevelMeshes.Cone(); r.Material = ctx.Painted; });
        cone.Add<BoxCollider>(c => { c.Size = new Vector3(0.5f, 0.75f, 0.5f); });
        cone.Add<RigidBody>(rb => { rb.Mass = 4f; rb.Drag = 0.5f; rb.AngularDrag = 1f; });
    }

    private static void MakeBarrier(SceneObject parent, string name, Vector3 ground, float yaw, float length, LevelContext ctx)
    {
        var b = parent.Create(name);
        b.Transform.Position = ground + new Vector3(0, 0.5f, 0);
        b.Transform.Rotation = Rot.Yaw(yaw);
        b.Add<MeshRenderer>(r => { r.Mesh = LevelMeshes.Barrier(length); r.Material = ctx.Painted; });
        b.Add<BoxCollider>(c => c.Size = new Vector3(0.4f, 1f, length));
    }

    /// <summary>Points every <paramref name="spacing"/> metres along a polyline, starting <paramref name="start"/> metres in.</summary>
    public static IEnumerable<Vector3> PointsAlong(IReadOnlyList<Vector3> path, float spacing, float start)
    {
        var next = start;
        var travelled = 0f;
        for (var s = 0; s < path.Count - 1; s++)
        {
            var a = path[s];
            var b = path[s + 1];
            var len = Vector3.Distance(a, b);
            while (next <= travelled + len)
            {
                yield return Vector3.Lerp(a, b, (next - travelled) / Math.Max(len, 1e-4f));
                next += spacing;
            }
            travelled += len;
        }
    }
}
