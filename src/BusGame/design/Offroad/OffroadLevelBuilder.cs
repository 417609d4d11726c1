using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Design.Levels;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Offroad;

/// <summary>Which scene an off-road level is built for: its own (cut-scene, pick-up or drop-off point) or the driving scene's (a finish).</summary>
public enum OffroadLevelHost { OffroadScene, DrivingScene }

/// <summary>
/// Builds an off-road level object from <see cref="OffroadLevels"/>: child 0 the route line, child 1 the spawn
/// point, the reset point, the opening cut-scene (a camera flying over the way ahead) with its switch, the play
/// objects (checkpoints, coins) and the end: a pick-up or drop-off point at the last village with its stop. In
/// the driving scene the level has no cut-scene and ends at a finish that drops the passengers.
/// </summary>
public static class OffroadLevelBuilder
{
    public const string SpawnPointName = "Spawn Point";
    public const string CutSceneName = "Cut Scene";
    public const string PlayName = "Play";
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
        var data = OffroadLevels.Levels[level];
        var root = scene.Create($"Offroad Level {level + 1}");
        root.SetActive(false);
        var route = OffroadLevels.GroundRoute(level);
        var length = Length(route);

        // child 0: the route line; child 1: the spawn point.
        var routeObj = root.Create("Route");
        var points = routeObj.Create("Points");
        var line = route.Where((_, k) => k % 3 == 0).Select((p, k) => points.Create($"Point {k}", p + new Vector3(0, 0.4f, 0)).Transform).ToList();
        routeObj.Add<drawPath>(d =>
        {
            d.rendererMaterial = ctx.RouteMaterial;
            d.checkpoints = line;
        });
        var (spawnAt, spawnDir) = At(route, SpawnIn);
        var spawn = root.Create(SpawnPointName, spawnAt + new Vector3(0, 0.6f, 0));
        spawn.Transform.Rotation = Rot.LookAlong(Flat(spawnDir));
        var reset = root.Create("Reset Point", spawn.Transform.Position);
        reset.Tag = "Reset Point";
        reset.Transform.Rotation = spawn.Transform.Rotation;

        var play = root.Create(PlayName);
        Checkpoints(play, route, length);
        Coins(play, route, length, ctx);

        var end = EndPoint(root, route, length, data, level, ctx, host);
        if (host == OffroadLevelHost.OffroadScene)
        {
            play.SetActive(false);
            var cut = CutScene(root, route, length, data.CutScene, ctx);
            root.Add<LevelManagerOffroad>(s =>
            {
                s.thingsToDeActive = new[] { cut };
                s.thingsToActive = new[] { play };
                s.timerForCutScene = data.CutScene;
            });
        }
        _ = end;
        return root;
    }

    /// <summary>The autopilot's way through a level: from the spawn point to a little past the end point.</summary>
    public static List<Vector3> AutopilotPath(int level)
    {
        var route = OffroadLevels.GroundRoute(level);
        var length = Length(route);
        return Cut(route, SpawnIn, length - EndBefore + PathPast);
    }

    // ------------------------------------------------------------------ pieces

    private static void Checkpoints(SceneObject play, List<Vector3> route, float length)
    {
        var group = play.Create("Checkpoints");
        var n = 0;
        for (var s = CheckpointSpacing; s < length - EndBefore - 30f; s += CheckpointSpacing)
        {
            var (p, d) = At(route, s);
            var c = group.Create($"Checkpoint {++n}", p + new Vector3(0, 1.5f, 0));
            c.Transform.Rotation = Rot.LookAlong(Flat(d));
            c.Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(9f, 3f, 2f); });
            c.Add<Checkpoints>();
        }
    }

    private static void Coins(SceneObject play, List<Vector3> route, float length, LevelContext ctx)
    {
        var group = play.Create("Coins");
        var n = 0;
        foreach (var p in CityLevels.PointsAlong(route, CoinSpacing, 30f))
        {
            if (Vector3.Distance(p, route[^1]) < EndBefore + 20f) break;
            if (p.Y < OffroadMap.WaterLevel + 0.4f) continue; // none in the river
            CityLevels.MakeCoin(group, $"Coin {n++}", p, ctx);
        }
        _ = length;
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

    private static SceneObject EndPoint(SceneObject root, List<Vector3> route, float length, OffroadLevel data, int level, LevelContext ctx,
        OffroadLevelHost host)
    {
        var (p, d) = At(route, length - EndBefore);
        var dir = Flat(d);
        var right = new Vector3(-dir.Z, 0, dir.X);
        var facing = Rot.LookAlong(dir);
        var trigger = root.Create(EndName, p + new Vector3(0, 1.5f, 0));
        trigger.Transform.Rotation = facing;
        trigger.Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(9f, 4f, 9f); });
        // child 0: the parking marker.
        trigger.Create("Parking Marker", new Vector3(0, -1.5f, 0));

        var door = p + dir * 4f + right * 1.6f;
        var camera = ctx.MakeCamera(root, "End Camera", door + dir * 10f + right * 8f + new Vector3(0, 3.5f, 0), door + new Vector3(0, 1.2f, 0));
        // Two alternative set-ups, chosen by level; drawn over the camera itself when switched on.
        foreach (var (name, eye) in new[] { ("End Camera Front", door + dir * 16f + new Vector3(0, 4f, 0)), ("End Camera Side", door + right * 12f + new Vector3(0, 6f, 0)) })
        {
            var alt = ctx.MakeCamera(camera, name, eye, door);
            var c = alt.Get<Camera>() ?? alt.GetInChildren<Camera>(includeInactive: true);
            if (c != null) c.Depth += 1f;
        }
        camera.SetActive(false);

        var stop = root.Create("Stop", p + right * 6f);
        var group = stop.Create("Passengers");
        stop.Add<BusStop>();
        ModelKit.Place(stop, "Marker", Markers.GroundRing(5f), ModelKit.Glow(data.PickUp ? Palette.Green : Palette.Gold), Vector3.Zero);
        if (data.PickUp)
        {
            for (var k = 0; k < 3; k++)
                CityLevels.MakeWaitingPassenger(group, k, p + right * (5.5f + k * 0.9f) + dir * (3f - k * 1.2f), -right, ctx);
        }
        var target = stop.Create("Drop Off Point", new Vector3(0, 0, 0));
        target.Transform.Position = p + right * 9f - dir * 2f;
        target.Tag = DropOffPassenger.DropOffPointTag;

        if (host == OffroadLevelHost.DrivingScene)
            trigger.Add<Finish>(f => f.cutSceneCamera = camera);
        else if (data.PickUp)
            trigger.Add<PickUpCollider>(c => c.cutSceneCamera = camera);
        else
            trigger.Add<DropCollider>(c => c.cutSceneCamera = camera);
        _ = level;
        return trigger;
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
