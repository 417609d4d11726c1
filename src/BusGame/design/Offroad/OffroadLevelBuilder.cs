using System.Numerics;
using BusGame.Design.Levels;
using BusGame.Platform;

namespace BusGame.Design.Offroad;

/// <summary>Which scene an off-road level is built for: its own (cut-scene, pick-up or drop-off point) or the driving scene's (a finish).</summary>
public enum OffroadLevelHost { OffroadScene, DrivingScene }

/// <summary>
/// Describes an off-road level of <see cref="OffroadLevels"/> to the level kit (spawn, route line, checkpoints,
/// coins, and its end: a pick-up or drop-off point at the last village with its stop) and adds what only the
/// off-road scene has: the opening cut-scene (a camera flying over the way ahead) and its switch, which brings the
/// checkpoints, the coins and the bus on. In the driving scene the level has no cut-scene and ends at a finish.
/// </summary>
public static class OffroadLevelBuilder
{
    public const string CutSceneName = "Cut Scene";
    public const string EndName = "End Point";
    /// <summary>Spawn point's distance into the route, and the end point's before its end.</summary>
    private const float SpawnIn = 10f;
    private const float EndBefore = 16f;
    /// <summary>How far past the end point the autopilot's path runs (so it rolls into the trigger).</summary>
    private const float PathPast = 9f;
    private const float CheckpointSpacing = 110f;
    private const float CoinSpacing = 15f;

    public static SceneObject Build(Scene scene, int level, LevelContext ctx, OffroadLevelHost host)
    {
        var root = LevelKit.Build(scene, Plan(level, host), ctx);
        if (host == OffroadLevelHost.OffroadScene)
        {
            // Checkpoints and coins come on with the bus, when the opening cut-scene ends.
            var play = new[] { root.Transform.Find("Checkpoints")?.Object, root.Transform.Find("Coins")?.Object }.OfType<SceneObject>().ToArray();
            foreach (var o in play) o.SetActive(false);
            var route = OffroadLevels.GroundRoute(level);
            var seconds = OffroadLevels.Levels[level].CutScene;
            var cut = CutScene(root, route, Length(route), seconds, ctx);
            root.Add<LevelManagerOffroad>(s =>
            {
                s.thingsToDeActive = new[] { cut };
                s.thingsToActive = play;
                s.timerForCutScene = seconds;
            });
        }
        return root;
    }

    /// <summary>The level as the level kit's data: spawn, route line, checkpoints, coins and its one stop at the end.</summary>
    public static LevelPlan Plan(int level, OffroadLevelHost host)
    {
        var data = OffroadLevels.Levels[level];
        var route = OffroadLevels.GroundRoute(level);
        var length = Length(route);
        var (spawnAt, spawnDir) = At(route, SpawnIn);
        var (endAt, endDir) = At(route, length - EndBefore);
        var terrain = OffroadTerrain.Shared;
        var spot = new StraightSpot(endAt, endDir, p => terrain.SurfaceHeight(p.X, p.Z));
        return new LevelPlan($"Offroad Level {level + 1}", new Placement(spawnAt, Rot.LookAlong(Flat(spawnDir))))
        {
            RouteLine = route.Where((_, k) => k % 3 == 0).ToList(),
            StopLayout = Layout,
            Stops = new[] { new StopPlan(data.PickUp ? StopKind.Board : StopKind.Final, spot) { Arm = b => Arm(b, data, host) } },
            Checkpoints = CheckpointsAlong(route, length),
            Coins = LevelKit.PointsAlong(route, CoinSpacing, 30f)
                .TakeWhile(p => Vector3.Distance(p, route[^1]) >= EndBefore + 20f)
                .Where(p => p.Y >= OffroadMap.WaterLevel + 0.4f) // none in the river
                .ToList(),
        };
    }

    /// <summary>A village stop beside the track: a shelter, the people waiting, the spot they walk to.</summary>
    private static readonly StopLayout Layout = new()
    {
        PlatformAcross = 6f,
        PassengersAcross = 4.5f,
        TriggerAcross = 0f,
        TriggerSize = new Vector3(9f, 4f, 10f),
        DropOffPoint = new Vector2(-2f, 10f),
        Shelters = true,
        CameraEye = new Vector2(16f, 8f),
    };

    /// <summary>The end point's own script: pick-up or drop-off here, a finish in the driving scene; two more camera set-ups.</summary>
    private static void Arm(BuiltStop b, OffroadLevel data, OffroadLevelHost host)
    {
        var spot = b.Plan.Spot;
        var door = spot.At(LevelKit.MarkerAhead + LevelKit.DoorAhead, 1.5f) + new Vector3(0, 1.2f, 0);
        foreach (var (name, eye) in new[] { ("Front", spot.At(24f, 0f) + new Vector3(0, 4f, 0)), ("High", spot.At(0f, 14f) + new Vector3(0, 9f, 0)) })
        {
            var alt = b.Camera.Create($"End Camera {name}");
            alt.Add<Camera>(c =>
            {
                c.FieldOfView = 55f;
                c.Depth = 11f;
                c.FarClip = 420f;
            });
            alt.Transform.Position = eye;
            alt.Transform.Rotation = Rot.LookAlong(door - eye);
            alt.SetActive(false);
        }
        b.Trigger.Name = EndName;
        if (host == OffroadLevelHost.DrivingScene) b.Trigger.Add<Finish>(f => f.cutSceneCamera = b.Camera);
        else if (data.PickUp) b.Trigger.Add<PickUpCollider>(c => c.cutSceneCamera = b.Camera);
        else b.Trigger.Add<DropCollider>(c => c.cutSceneCamera = b.Camera);
    }

    /// <summary>The autopilot's way through a level: from the spawn point to a little past the end point.</summary>
    public static List<Vector3> AutopilotPath(int level)
    {
        var route = OffroadLevels.GroundRoute(level);
        var length = Length(route);
        return Cut(route, SpawnIn, length - EndBefore + PathPast);
    }

    // ------------------------------------------------------------------ pieces

    private static List<CheckpointPlan> CheckpointsAlong(List<Vector3> route, float length)
    {
        var list = new List<CheckpointPlan>();
        for (var s = CheckpointSpacing; s < length - EndBefore - 30f; s += CheckpointSpacing)
        {
            var (p, d) = At(route, s);
            list.Add(new CheckpointPlan(p, Rot.LookAlong(Flat(d)), 9f));
        }
        return list;
    }

    private static SceneObject CutScene(SceneObject root, List<Vector3> route, float length, float seconds, LevelContext ctx)
    {
        var keys = new List<(Vector3 Eye, Vector3 Look)>();
        foreach (var f in new[] { 0f, 0.35f, 0.7f, 1f })
        {
            var s = Math.Clamp(length * f, SpawnIn, length - 5f);
            var (p, d) = At(route, s);
            var (ahead, _) = At(route, Math.Min(length, s + 60f));
            var side = new Vector3(-d.Z, 0, d.X);
            keys.Add((p - Flat(d) * 30f + side * 14f + new Vector3(0, 26f, 0), ahead + new Vector3(0, 2f, 0)));
        }
        var cam = ctx.MakeCamera(root, CutSceneName, keys[0].Eye, keys[0].Look);
        cam.SetActive(true);
        cam.Add<CameraFlight>(f =>
        {
            f.Keys = keys;
            f.Duration = seconds;
        });
        return cam;
    }

    // ------------------------------------------------------------------ along the route

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0, v.Z);
        return f.LengthSquared() < 1e-8f ? -Vector3.UnitZ : Vector3.Normalize(f);
    }

    public static float Length(IReadOnlyList<Vector3> route)
    {
        var total = 0f;
        for (var k = 0; k + 1 < route.Count; k++) total += Vector3.Distance(route[k], route[k + 1]);
        return total;
    }

    /// <summary>The point and the direction of travel <paramref name="distance"/> metres along the route.</summary>
    public static (Vector3 Point, Vector3 Direction) At(IReadOnlyList<Vector3> route, float distance)
    {
        var left = Math.Max(0f, distance);
        for (var k = 0; k + 1 < route.Count; k++)
        {
            var len = Vector3.Distance(route[k], route[k + 1]);
            var dir = len < 1e-4f ? -Vector3.UnitZ : (route[k + 1] - route[k]) / len;
            if (left <= len || k + 2 == route.Count) return (route[k] + dir * Math.Min(left, len), dir);
            left -= len;
        }
        return (route[^1], -Vector3.UnitZ);
    }

    /// <summary>The stretch of the route from one distance to another.</summary>
    private static List<Vector3> Cut(List<Vector3> route, float from, float to)
    {
        var result = new List<Vector3> { At(route, from).Point };
        var travelled = 0f;
        for (var k = 0; k + 1 < route.Count; k++)
        {
            travelled += Vector3.Distance(route[k], route[k + 1]);
            if (travelled > from && travelled < to) result.Add(route[k + 1]);
        }
        var (end, dir) = At(route, Math.Min(to, Length(route)));
        if (to > Length(route)) end += Flat(dir) * (to - Length(route));
        result.Add(end);
        return result;
    }
}
