using System.Numerics;
using BusGame.Design.Levels;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// The level objects of the city modes, built from the level data: fifteen pick-and-drop routes, fifteen parking
/// courses and the free drive. Each comes back inactive with the spawn point as child 1; the manager activates it.
/// </summary>
public static partial class CityLevels
{
    public const string SpawnPointName = "Spawn Point";
    public const string ResetPointTag = "Reset Point";
    public const string FirstTriggerName = "Board Passengers Trigger";
    public const string FinishName = "Finish";
    /// <summary>Coins lie on the lane this far apart.</summary>
    public const float CoinSpacing = 16f;
    /// <summary>How far ahead of the route's final stop the autopilot's path runs out.</summary>
    private const float PastFinish = 9f;
    /// <summary>Spawn point's place on the first street.</summary>
    private const float SpawnT = 0.15f;
    private const float SpawnHeight = 0.25f;

    private static readonly Color MarkerGreen = Color.Hex("#3BE27A");
    private static readonly Color MarkerBlue = Color.Hex("#49A8FF");

    // ------------------------------------------------------------------ pick and drop

    /// <summary>
    /// A city pick-and-drop level: spawn, the first stop with waiting passengers and its trigger (active), the
    /// gas-station stop with "Board Passengers Trigger 2", the final stop and the finish (inactive), checkpoints,
    /// coins on the lane and the route line.
    /// </summary>
    public static SceneObject BuildPickDrop(Scene scene, int level, LevelContext ctx)
    {
        var route = PickDropRoutes.Levels[Math.Clamp(level, 0, PickDropRoutes.Levels.Count - 1)];
        var root = scene.Create($"Pick Drop Level {level + 1}");
        root.SetActive(false);

        var path = RoutePath(route);

        // child 0: the route line; child 1: the spawn point.
        var routeObj = root.Create("Route");
        var spawnDir = CityPlan.Direction(route.Nodes[0], route.Nodes[1]);
        var spawn = root.Create(SpawnPointName, CityPlan.LanePoint(route.Nodes[0], route.Nodes[1], SpawnT) + new Vector3(0, SpawnHeight, 0));
        spawn.Transform.LocalRotation = Rot.Yaw(CityPlan.YawOf(spawnDir));
        var reset = root.Create("Reset Point", spawn.Transform.LocalPosition);
        reset.Tag = ResetPointTag;
        reset.Transform.LocalRotation = spawn.Transform.LocalRotation;

        var points = routeObj.Create("Points");
        var line = new List<Transform>();
        for (var i = 0; i < path.Count; i++) line.Add(points.Create($"Point {i}", path[i] + new Vector3(0, 0.3f, 0)).Transform);
        routeObj.Add<drawPath>(d =>
        {
            d.rendererMaterial = ctx.RouteMaterial;
            d.checkpoints = line;
        });

        // The three stops, in the order the triggers reach them.
        var stop1 = MakeStop(root, "Stop 1", route, route.FirstStop, ctx, passengers: true, gas: false);
        var stop3 = MakeStop(root, "Stop 3", route, route.GasStop, ctx, passengers: false, gas: true);
        var stop2 = MakeStop(root, "Stop 2", route, route.FinalStop, ctx, passengers: false, gas: false);
        var dropOff = stop2.Create("Drop Off Point", Vector3.Zero);
        dropOff.Transform.Position = route.StopPosition(route.FinalStop, CityPlan.RoadWidth / 2 + CityPlan.PavementWidth - CityPlan.LaneOffset)
            + route.StopDirection(route.FinalStop) * 6f + new Vector3(0, CityEnvironment.KerbHeight, 0);
        dropOff.Tag = DropOffPassenger.DropOffPointTag;
        stop3.SetActive(false);
        stop2.SetActive(false);

        var trigger1 = MakeStopTrigger(root, FirstTriggerName, route, route.FirstStop);
        var trigger2 = MakeStopTrigger(root, BoardPassengersTrigger.SecondTriggerName, route, route.GasStop);
        var finish = MakeStopTrigger(root, FinishName, route, route.FinalStop);
        trigger2.SetActive(false);
        finish.SetActive(false);

        var cam1 = DoorCamera(root, "Boarding Camera 1", route, route.FirstStop, ctx);
        var cam2 = DoorCamera(root, "Boarding Camera 2", route, route.GasStop, ctx);
        var camF = DoorCamera(root, "Finish Camera", route, route.FinalStop, ctx);

        foreach (var (t, cam) in new[] { (trigger1, cam1), (trigger2, cam2) })
        {
            var camera = cam;
            t.Add<BoardPassengersTrigger>(b =>
            {
                b.cutSceneCamera = camera;
                b.stop1 = stop1;
                b.stop2 = stop2;
                b.stop3 = stop3;
                b.boardTrigger2 = trigger2;
                b.finish = finish;
            });
        }
        finish.Add<Finish>(f => f.cutSceneCamera = camF);

        // Checkpoints: one a little into every street after the first, so a respawn is never far behind.
        var checkpoints = root.Create("Checkpoints");
        for (var leg = 1; leg < route.Legs; leg++)
        {
            var a = route.Nodes[leg];
            var b = route.Nodes[leg + 1];
            MakeCheckpoint(checkpoints, $"Checkpoint {leg}", CityPlan.LanePoint(a, b, 0.22f), CityPlan.Direction(a, b));
        }

        // Coins along the lane, away from the crossings and the stops.
        var coins = root.Create("Coins");
        var stopPoints = new[] { route.FirstStop, route.GasStop, route.FinalStop }.Select(s => route.StopPosition(s)).ToArray();
        var n = 0;
        foreach (var p in PointsAlong(path, CoinSpacing, 20f))
        {
            if (stopPoints.Any(s => Vector3.Distance(s, p) < 14f)) continue;
            if (NearCrossing(p, 12f)) continue;
            MakeCoin(coins, $"Coin {n++}", p, ctx);
        }
        return root;
    }

    /// <summary>The lane path a pick-and-drop bus drives: from the spawn point through every turn to just past the finish.</summary>
    public static List<Vector3> RoutePath(PickDropRoute route)
    {
        var lane = CityPlan.LanePath(route.Nodes);
        var path = new List<Vector3> { CityPlan.LanePoint(route.Nodes[0], route.Nodes[1], SpawnT) };
        for (var i = 1; i < lane.Count - 1; i++) path.Add(lane[i]);
        var finish = route.StopPosition(route.FinalStop);
        path.Add(finish + route.StopDirection(route.FinalStop) * PastFinish);
        return RoundCorners(path);
    }

    /// <summary>Radius a bus turns left through a crossing with; right turns are tighter, round the kerb.</summary>
    public const float LeftTurnRadius = 13f;
    public const float RightTurnRadius = CityEnvironment.KerbCornerRadius + CityPlan.LaneOffset;

    /// <summary>
    /// Replaces each right-angled corner of a lane path by a curve a bus can follow, wide for left turns and
    /// tight for right ones, so the bus keeps to its lanes through the crossing.
    /// </summary>
    public static List<Vector3> RoundCorners(List<Vector3> path)
    {
        if (path.Count < 3) return path;
        var result = new List<Vector3> { path[0] };
        for (var k = 1; k < path.Count - 1; k++)
        {
            var p = path[k];
            var din = Vector3.Normalize(p - path[k - 1]);
            var dout = Vector3.Normalize(path[k + 1] - p);
            var right = Vector3.Dot(CityPlan.RightOf(din), dout) > 0.5f;
            var r = right ? RightTurnRadius : LeftTurnRadius;
            r = MathF.Min(r, MathF.Min(Vector3.Distance(p, path[k - 1]), Vector3.Distance(p, path[k + 1])) * 0.45f);
            var a = p - din * r;
            var c = p + dout * r;
            const int steps = 8;
            for (var i = 0; i <= steps; i++)
            {
                var t = i / (float)steps;
                result.Add((1 - t) * (1 - t) * a + 2 * (1 - t) * t * p + t * t * c);
            }
        }
        result.Add(path[^1]);
        return result;
    }

    private static SceneObject MakeStop(SceneObject root, string name, PickDropRoute route, StopPlace place, LevelContext ctx, bool passengers, bool gas)
    {
        var dir = route.StopDirection(place);
        var right = CityPlan.RightOf(dir);
        var lane = route.StopPosition(place);
        var kerbOffset = CityPlan.RoadWidth / 2 - CityPlan.LaneOffset; // from the lane's centre to the kerb
        var stop = root.Create(name);
        stop.Transform.Position = lane + right * (kerbOffset + 1.6f) + new Vector3(0, CityEnvironment.KerbHeight, 0);
        stop.Transform.Rotation = Rot.Yaw(CityPlan.YawOf(dir));

        // child 0: the people waiting; child 1: the marker on the road that shows where to stop.
        var group = stop.Create("Passengers");
        if (passengers)
        {
            // They wait on the pavement level with the door of a bus parked at the marker.
            var door = lane + dir * (MarkerAhead + 4.8f);
            for (var i = 0; i < ctx.PassengersPerStop; i++)
            {
                var p = door + right * (kerbOffset + 1.2f + 0.6f * (i % 2)) + dir * (1.2f * i - 1.2f) + new Vector3(0, CityEnvironment.KerbHeight, 0);
                MakeWaitingPassenger(group, i, p, -right, ctx);
            }
        }
        var marker = stop.Create("Stop Marker");
        marker.Transform.Position = lane + dir * MarkerAhead + new Vector3(0, 0.03f, 0);
        marker.Transform.Rotation = stop.Transform.Rotation;
        marker.Add<MeshRenderer>(r =>
        {
            r.Mesh = LevelMeshes.StopMarker(gas ? MarkerBlue : MarkerGreen);
            r.Material = ctx.Glow;
            r.CastShadows = false;
        });

        var shelter = stop.Create(gas ? "Fuel Pump" : "Shelter");
        shelter.Add<MeshRenderer>(r => { r.Mesh = gas ? LevelMeshes.FuelPump() : LevelMeshes.Shelter(); r.Material = ctx.Painted; });

        stop.Add<BusStop>();
        if (gas)
        {
            // The intermediate stop's own little scene: the pump's hose swings out to the bus and back.
            var hose = shelter.Create("Hose", new Vector3(-0.6f, 1.1f, 0));
            hose.Add<MeshRenderer>(r => { r.Mesh = LevelMeshes.Hose(); r.Material = ctx.Painted; });
            var anim = stop.Add<AnimationController>();
            var state = new AnimState("Gas Station", 1f);
            state.Tracks.Add(new AnimTrack
            {
                Path = "Fuel Pump/Hose",
                Property = AnimProperty.LocalRotation,
                Keys = { (0f, Vector3.Zero), (0.5f, new Vector3(0, 0, 50)), (1f, Vector3.Zero) },
            });
            anim.AddState(state);
        }
        return stop;
    }

    /// <summary>Distance from a stop's trigger centre to where the bus is parked (its marker).</summary>
    private const float MarkerAhead = 2f;

    private static SceneObject MakeStopTrigger(SceneObject root, string name, PickDropRoute route, StopPlace place)
    {
        var dir = route.StopDirection(place);
        var lane = route.StopPosition(place);
        var t = root.Create(name);
        t.Transform.Position = lane + new Vector3(0, 1.5f, 0);
        t.Transform.Rotation = Rot.Yaw(CityPlan.YawOf(dir));
        // Covers the lane only, so traffic the other way never brushes it.
        t.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(4.6f, 3f, 6f); });
        var marker = t.Create("Marker");
        marker.Transform.Position = lane + dir * MarkerAhead;
        marker.Transform.Rotation = t.Transform.Rotation;
        return t;
    }

    /// <summary>A camera on the pavement ahead of the parked bus, looking back at its door.</summary>
    private static SceneObject DoorCamera(SceneObject root, string name, PickDropRoute route, StopPlace place, LevelContext ctx)
    {
        var dir = route.StopDirection(place);
        var right = CityPlan.RightOf(dir);
        var door = route.StopPosition(place) + dir * (MarkerAhead + 4.8f) + right * 1.5f;
        var eye = door + dir * 9f + right * 6.5f + new Vector3(0, 3.2f, 0);
        return ctx.MakeCamera(root, name, eye, door + new Vector3(0, 1.2f, 0));
    }

    /// <summary>A passenger waiting at a stop (shared by the town's and the highway's levels).</summary>
    internal static void MakeWaitingPassenger(SceneObject group, int index, Vector3 position, Vector3 facing, LevelContext ctx)
    {
        SceneObject p;
        var templates = ctx.PassengerTemplates;
        if (templates.Count > 0)
        {
            p = templates[index % templates.Count].Spawn(group.Engine, position, Rot.LookAlong(facing), group);
            p.Name = $"Passenger {index}";
        }
        else
        {
            p = group.Create($"Passenger {index}");
            p.Transform.Position = position;
            p.Transform.Rotation = Rot.LookAlong(facing);
            p.Add<MeshRenderer>(r => { r.Mesh = LevelMeshes.Person(index); r.Material = ctx.Painted; });
        }
        var anim = p.Get<AnimationController>() ?? p.Add<AnimationController>();
        if (!anim.States.ContainsKey("walk")) anim.AddState(new AnimState("walk", 1f) { Loop = true });
        // Touching the bus's door trigger boards them; being triggers they never shove the bus.
        if (p.Get<Collider>() == null) p.Add<CapsuleCollider>(c => { c.IsTrigger = true; c.Radius = 0.35f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
        if (p.Get<Passenger>() == null) p.Add<Passenger>();
    }

    private static void MakeCheckpoint(SceneObject parent, string name, Vector3 lanePoint, Vector3 dir)
    {
        var c = parent.Create(name);
        c.Transform.Position = lanePoint + new Vector3(0, 1.5f, 0);
        c.Transform.Rotation = Rot.Yaw(CityPlan.YawOf(dir));
        c.Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(5f, 3f, 2f); });
        c.Add<Checkpoints>();
    }

    /// <summary>A spinning coin over a lane point (shared by the town's and the highway's levels).</summary>
    internal static void MakeCoin(SceneObject parent, string name, Vector3 lanePoint, LevelContext ctx)
    {
        var coin = parent.Create(name);
        coin.Transform.Position = lanePoint + new Vector3(0, 1.1f, 0);
        coin.Tag = CoinCollecting.CoinTag;
        coin.Add<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 1.1f; });
        coin.Add<MeshRenderer>(r => { r.Mesh = LevelMeshes.Coin(); r.Material = ctx.Glow; r.CastShadows = false; });
        coin.Add<Spinner>();
    }

    private static bool NearCrossing(Vector3 p, float within)
    {
        var i = MathF.Round(p.X / CityPlan.Pitch);
        var j = MathF.Round(-p.Z / CityPlan.Pitch);
        var c = CityPlan.Position(new Node((int)i, (int)j));
        return MathF.Abs(p.X - c.X) < within && MathF.Abs(p.Z - c.Z) < within;
    }

    /// <summary>Points every <paramref name="spacing"/> metres along a polyline, starting <paramref name="start"/> metres in.</summary>
    internal static IEnumerable<Vector3> PointsAlong(IReadOnlyList<Vector3> path, float spacing, float start)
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

    // ------------------------------------------------------------------ parking

    /// <summary>A parking level: a corridor of cones, the bay walled by barriers on three sides, the finish inside the bay.</summary>
    public static SceneObject BuildParking(Scene scene, int level, LevelContext ctx)
    {
        var course = ParkingCourses.Levels[Math.Clamp(level, 0, ParkingCourses.Levels.Count - 1)];
        var root = scene.Create($"Parking Level {level + 1}");
        root.SetActive(false);

        var obstacles = root.Create("Course");
        var spawn = root.Create(SpawnPointName, course.Spawn + new Vector3(0, SpawnHeight, 0));
        spawn.Transform.LocalRotation = Rot.Yaw(course.SpawnYaw);
        var reset = root.Create("Reset Point", spawn.Transform.LocalPosition);
        reset.Tag = ResetPointTag;
        reset.Transform.LocalRotation = spawn.Transform.LocalRotation;

        var k = 0;
        foreach (var p in course.Cones()) MakeCone(obstacles, $"Cone {k++}", p, ctx);

        // The bay: markings, a barrier on each side and one across the end.
        var bayDir = ParkingCourses.Forward(course.BayYaw);
        var bayRight = CityPlan.RightOf(bayDir);
        var bayRot = Rot.Yaw(course.BayYaw);
        var bay = root.Create("Parking Bay");
        bay.Transform.Position = course.BayCentre;
        bay.Transform.Rotation = bayRot;
        bay.Add<MeshRenderer>(r => { r.Mesh = LevelMeshes.BayMarkings(course.BaySize); r.Material = ctx.Glow; r.CastShadows = false; });
        var halfW = course.BaySize.X / 2 + 0.35f;
        var halfL = course.BaySize.Y / 2;
        MakeBarrier(bay, "Barrier Left", -bayRight * halfW, course.BayYaw, course.BaySize.Y, ctx);
        MakeBarrier(bay, "Barrier Right", bayRight * halfW, course.BayYaw, course.BaySize.Y, ctx);
        MakeBarrier(bay, "Barrier End", bayDir * (halfL + 0.35f), course.BayYaw + 90f, course.BaySize.X + 1.4f, ctx);

        // The finish sits deep in the bay, so only a bus that drives all the way in reaches it.
        var finish = root.Create(FinishName);
        finish.Transform.Position = course.BayCentre + bayDir * 4.5f + new Vector3(0, 1.5f, 0);
        finish.Transform.Rotation = bayRot;
        finish.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1.2f, 3f, 2f); });
        var marker = finish.Create("Marker");
        marker.Transform.Position = course.BayCentre;
        marker.Transform.Rotation = bayRot;
        var cam = ctx.MakeCamera(root, "Finish Camera", course.BayCentre - bayDir * 16f + bayRight * 9f + new Vector3(0, 9f, 0), course.BayCentre);
        finish.Add<Finish>(f => f.cutSceneCamera = cam);

        // A checkpoint at each bend.
        var checkpoints = root.Create("Checkpoints");
        for (var s = 1; s < course.Centreline.Count - 1; s++)
        {
            var d = Vector3.Normalize(course.Centreline[s + 1] - course.Centreline[s]);
            MakeCheckpoint(checkpoints, $"Checkpoint {s}", course.Centreline[s] + d * 4f, d);
        }
        return root;
    }

    private static void MakeCone(SceneObject parent, string name, Vector3 p, LevelContext ctx)
    {
        var cone = parent.Create(name);
        cone.Transform.Position = p + new Vector3(0, 0.38f, 0);
        cone.Add<MeshRenderer>(r => { r.Mesh = LevelMeshes.Cone(); r.Material = ctx.Painted; });
        cone.Add<BoxCollider>(c => { c.Size = new Vector3(0.5f, 0.75f, 0.5f); });
        cone.Add<RigidBody>(rb => { rb.Mass = 4f; rb.Drag = 0.5f; rb.AngularDrag = 1f; });
    }

    private static void MakeBarrier(SceneObject bay, string name, Vector3 worldOffset, float yaw, float length, LevelContext ctx)
    {
        var b = bay.Create(name);
        b.Transform.Position = bay.Transform.Position + worldOffset + new Vector3(0, 0.5f, 0);
        b.Transform.Rotation = Rot.Yaw(yaw);
        b.Add<MeshRenderer>(r => { r.Mesh = LevelMeshes.Barrier(length); r.Material = ctx.Painted; });
        b.Add<BoxCollider>(c => c.Size = new Vector3(0.4f, 1f, length));
    }

    // ------------------------------------------------------------------ free drive

    /// <summary>The free drive: the whole town open, the bus starting at the south-west corner of the grid.</summary>
    public static SceneObject BuildFreeDrive(Scene scene, LevelContext ctx)
    {
        _ = ctx;
        var root = scene.Create("Free Drive");
        root.SetActive(false);
        root.Create("Area");
        var a = new Node(0, 0);
        var b = new Node(0, 1);
        var spawn = root.Create(SpawnPointName, CityPlan.LanePoint(a, b, 0.3f) + new Vector3(0, SpawnHeight, 0));
        spawn.Transform.LocalRotation = Rot.Yaw(CityPlan.YawOf(CityPlan.Direction(a, b)));
        var reset = root.Create("Reset Point", spawn.Transform.LocalPosition);
        reset.Tag = ResetPointTag;
        reset.Transform.LocalRotation = spawn.Transform.LocalRotation;
        return root;
    }

    /// <summary>A lap of the free drive's town, for benchmarks and tests.</summary>
    public static readonly Node[] FreeDriveLap =
    {
        new(0, 0), new(0, 1), new(0, 2), new(1, 2), new(2, 2), new(2, 1), new(2, 0), new(3, 0), new(4, 0), new(4, 1),
    };

    // ------------------------------------------------------------------ autopilot

    /// <summary>The path an autopilot drives in a level: mode 1 (pick and drop), 2 (parking) or 6 (free drive).</summary>
    public static List<Vector3> AutopilotPath(int mode, int level)
    {
        switch (mode)
        {
            case Modes.PickDrop:
                return RoutePath(PickDropRoutes.Levels[Math.Clamp(level, 0, 14)]);
            case Modes.Parking:
                {
                    var c = ParkingCourses.Levels[Math.Clamp(level, 0, 14)];
                    var pts = c.Centreline.ToList();
                    // End in the bay, past its middle and short of the end barrier.
                    var d = ParkingCourses.Forward(c.BayYaw);
                    pts[^1] = c.BayCentre + d * 0.5f;
                    return pts;
                }
            case Modes.CityFree:
                {
                    var p = CityPlan.LanePath(FreeDriveLap);
                    p[0] = CityPlan.LanePoint(FreeDriveLap[0], FreeDriveLap[1], 0.3f);
                    return RoundCorners(p);
                }
            default:
                return new List<Vector3>();
        }
    }
}

/// <summary>Turns a coin slowly about its upright axis.</summary>
public sealed class Spinner : Script
{
    public float DegreesPerSecond { get; set; } = 120f;

    protected override void OnUpdate() =>
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Rot.Yaw(DegreesPerSecond * Time.DeltaTime));
}
