using System.Numerics;
using BusGame.Design.Levels;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// The level objects of the city modes, described for the level kit from the level data: fifteen pick-and-drop
/// routes, fifteen parking courses and the free drive. The town's geometry is its straight streets: a stop's
/// spot is the lane at the stop, running along the street.
/// </summary>
public static class CityLevels
{
    /// <summary>Coins lie on the lane this far apart.</summary>
    public const float CoinSpacing = 16f;
    /// <summary>How far ahead of the route's final stop the autopilot's path runs out.</summary>
    private const float PastFinish = 9f;
    /// <summary>Spawn point's place on the first street.</summary>
    private const float SpawnT = 0.15f;

    /// <summary>From the centre of a lane to its kerb.</summary>
    private const float KerbOffset = CityPlan.RoadWidth / 2 - CityPlan.LaneOffset;

    /// <summary>How the town's stops sit on the pavement beside the lane.</summary>
    public static readonly StopLayout Stops = new()
    {
        PlatformAcross = KerbOffset + 1.6f,
        PlatformHeight = CityEnvironment.KerbHeight,
        PassengersAcross = KerbOffset + 1.2f,
        TriggerAcross = 0f,
        TriggerSize = new Vector3(4.6f, 3f, 6f),
        DropOffPoint = new Vector2(6f, CityPlan.RoadWidth / 2 + CityPlan.PavementWidth - CityPlan.LaneOffset),
        PumpAhead = 0f,
        Shelters = true,
        CameraEye = new Vector2(LevelKit.MarkerAhead + LevelKit.DoorAhead + 9f, 1.5f + 6.5f),
    };

    private static Placement Facing(Vector3 at, Vector3 dir) => new(at, Rot.Yaw(CityPlan.YawOf(dir)));

    // ------------------------------------------------------------------ pick and drop

    /// <summary>
    /// A city pick-and-drop level: spawn, the first stop with waiting passengers and its trigger (active), the
    /// gas-station stop with "Board Passengers Trigger 2", the final stop and the finish (inactive), checkpoints,
    /// coins on the lane and the route line.
    /// </summary>
    public static SceneObject BuildPickDrop(Scene scene, int level, LevelContext ctx) => LevelKit.Build(scene, PickDropPlan(level), ctx);

    public static LevelPlan PickDropPlan(int level)
    {
        var route = PickDropRoutes.Levels[Math.Clamp(level, 0, PickDropRoutes.Levels.Count - 1)];
        var path = RoutePath(route);
        StopPlan Stop(StopKind kind, StopPlace at) => new(kind, new StraightSpot(route.StopPosition(at), route.StopDirection(at)));

        // Checkpoints: one a little into every street after the first, so a respawn is never far behind.
        var checkpoints = new List<CheckpointPlan>();
        for (var leg = 1; leg < route.Legs; leg++)
        {
            var (a, b) = (route.Nodes[leg], route.Nodes[leg + 1]);
            var at = Facing(CityPlan.LanePoint(a, b, 0.22f), CityPlan.Direction(a, b));
            checkpoints.Add(new CheckpointPlan(at.Position, at.Rotation, 5f));
        }

        // Coins along the lane, away from the crossings and the stops.
        var stopPoints = new[] { route.FirstStop, route.GasStop, route.FinalStop }.Select(s => route.StopPosition(s)).ToArray();
        var coins = LevelKit.PointsAlong(path, CoinSpacing, 20f)
            .Where(p => !stopPoints.Any(s => Vector3.Distance(s, p) < 14f) && !NearCrossing(p, 12f)).ToList();

        return new LevelPlan($"Pick Drop Level {level + 1}",
            Facing(CityPlan.LanePoint(route.Nodes[0], route.Nodes[1], SpawnT), CityPlan.Direction(route.Nodes[0], route.Nodes[1])))
        {
            RouteLine = path,
            StopLayout = Stops,
            Stops = new[] { Stop(StopKind.Board, route.FirstStop), Stop(StopKind.Service, route.GasStop), Stop(StopKind.Final, route.FinalStop) },
            Checkpoints = checkpoints,
            Coins = coins,
        };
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

    private static bool NearCrossing(Vector3 p, float within)
    {
        var i = MathF.Round(p.X / CityPlan.Pitch);
        var j = MathF.Round(-p.Z / CityPlan.Pitch);
        var c = CityPlan.Position(new Node((int)i, (int)j));
        return MathF.Abs(p.X - c.X) < within && MathF.Abs(p.Z - c.Z) < within;
    }

    // ------------------------------------------------------------------ parking

    /// <summary>A parking level: a corridor of cones, the bay walled by barriers on three sides, the finish inside the bay.</summary>
    public static SceneObject BuildParking(Scene scene, int level, LevelContext ctx) => LevelKit.Build(scene, ParkingPlan(level), ctx);

    public static LevelPlan ParkingPlan(int level)
    {
        var course = ParkingCourses.Levels[Math.Clamp(level, 0, ParkingCourses.Levels.Count - 1)];
        var bayDir = ParkingCourses.Forward(course.BayYaw);
        var bayRight = CityPlan.RightOf(bayDir);
        var bayRot = Rot.Yaw(course.BayYaw);

        // A checkpoint at each bend.
        var checkpoints = new List<CheckpointPlan>();
        for (var s = 1; s < course.Centreline.Count - 1; s++)
        {
            var d = Vector3.Normalize(course.Centreline[s + 1] - course.Centreline[s]);
            var at = Facing(course.Centreline[s] + d * 4f, d);
            checkpoints.Add(new CheckpointPlan(at.Position, at.Rotation, 5f));
        }

        return new LevelPlan($"Parking Level {level + 1}", new Placement(course.Spawn, Rot.Yaw(course.SpawnYaw)))
        {
            AreaName = "Course",
            Obstacles = course.Cones().Select(p => new ObstaclePlan(ObstacleKind.Cone, p)).ToList(),
            Bay = new BayPlan(course.BayCentre, course.BayYaw, course.BaySize),
            // The finish sits deep in the bay, so only a bus that drives all the way in reaches it.
            Gate = new GatePlan(new Placement(course.BayCentre + bayDir * 4.5f + new Vector3(0, 1.5f, 0), bayRot), new Vector3(1.2f, 3f, 2f),
                new Placement(course.BayCentre, bayRot), course.BayCentre - bayDir * 16f + bayRight * 9f + new Vector3(0, 9f, 0), course.BayCentre),
            Checkpoints = checkpoints,
        };
    }

    // ------------------------------------------------------------------ free drive

    /// <summary>The free drive: the whole town open, the bus starting at the south-west corner of the grid.</summary>
    public static SceneObject BuildFreeDrive(Scene scene, LevelContext ctx) => LevelKit.Build(scene, FreeDrivePlan, ctx);

    public static LevelPlan FreeDrivePlan => new("Free Drive",
        Facing(CityPlan.LanePoint(new Node(0, 0), new Node(0, 1), 0.3f), CityPlan.Direction(new Node(0, 0), new Node(0, 1))))
    {
        AreaName = "Area",
    };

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
