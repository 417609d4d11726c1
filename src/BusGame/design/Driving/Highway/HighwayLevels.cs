using System.Numerics;
using BusGame.Design.Levels;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// One highway level: where the bus starts (a station in the slow lane), the bus stop where passengers board,
/// the service area where it refuels, and the bus stop with the finish. Stations here run on from the spawn
/// without wrapping, so each stop lies further along than the one before it.
/// </summary>
public sealed record HighwayRoute(int Level, float Spawn, Layby First, float FirstAt, Layby Service, float ServiceAt, Layby Final, float FinalAt)
{
    /// <summary>Metres driven from the spawn point to the final stop.</summary>
    public float Length => FinalAt - Spawn;

    /// <summary>The three stops' stations in driving order.</summary>
    public IReadOnlyList<float> StopStations => new[] { FirstAt, ServiceAt, FinalAt };
}

/// <summary>
/// The fifteen highway levels, made from the lay-bys of the highway: each a two-stop route (board at a bus stop,
/// call at a service area, drop at a further bus stop) that is 195 m longer than the one before, from 750 m to
/// over 3.4 km. Each level object comes back inactive with the spawn point as child 1, laid out like the city's.
/// </summary>
public static class HighwayLevels
{
    public const int Count = 15;
    public const float FirstLength = 750f;
    public const float LengthStep = 195f;
    /// <summary>Where the bus stands in a bay, ahead of the trigger's middle.</summary>
    public const float MarkerAhead = 2f;
    public const float CoinSpacing = 30f;
    public const float CheckpointSpacing = 450f;
    /// <summary>Room from the spawn to the first stop's lane change.</summary>
    private const float RunUp = 120f;
    /// <summary>Least distance from one stop to the next.</summary>
    private const float StopGap = 250f;
    private const float PastFinish = 9f;
    private const float SpawnHeight = 0.25f;
    /// <summary>The lane change into a bay starts this far before the stop and is done this far before it.</summary>
    private const float PullInFrom = HighwayPlan.BayHalfLength + HighwayPlan.TaperLength, PullInTo = 30f;

    private static readonly Color MarkerGreen = Color.Hex("#3BE27A");
    private static readonly Color MarkerBlue = Color.Hex("#49A8FF");

    public static readonly IReadOnlyList<HighwayRoute> Routes = MakeRoutes();

    public static float TargetLength(int level) => FirstLength + LengthStep * level;

    private static List<HighwayRoute> MakeRoutes()
    {
        var bus = HighwayPlan.Laybys.Where(l => !l.Service).ToList();
        var routes = new List<HighwayRoute>();
        for (var level = 0; level < Count; level++)
        {
            var length = TargetLength(level);
            HighwayRoute? found = null;
            // Start each level's search at a different stop, so the levels spread round the loop.
            for (var j = 0; j < bus.Count && found == null; j++)
            {
                var final = bus[(level * 3 + j) % bus.Count];
                var finalAt = final.Station + HighwayPlan.Length; // keep the spawn's station positive
                var spawn = finalAt - length;
                var first = NextAfter(spawn + RunUp, service: false);
                if (first == null) continue;
                var service = NextAfter(first.Value.At + StopGap, service: true);
                if (service == null || service.Value.At + StopGap > finalAt) continue;
                if (first.Value.Layby == final) continue;
                found = new HighwayRoute(level, spawn, first.Value.Layby, first.Value.At, service.Value.Layby, service.Value.At, final, finalAt);
            }
            routes.Add(found ?? throw new InvalidOperationException($"No highway route of {length} m for level {level + 1}."));
        }
        return routes;
    }

    /// <summary>The first lay-by of a kind at or after an unwrapped station, with its own unwrapped station.</summary>
    private static (Layby Layby, float At)? NextAfter(float station, bool service)
    {
        (Layby, float)? best = null;
        for (var lap = -1; lap <= 3; lap++)
        {
            foreach (var l in HighwayPlan.Laybys)
            {
                if (l.Service != service) continue;
                var at = l.Station + lap * HighwayPlan.Length;
                if (at < station) continue;
                if (best == null || at < best.Value.Item2) best = (l, at);
            }
        }
        return best;
    }

    public static HighwayRoute Route(int level) => Routes[Math.Clamp(level, 0, Count - 1)];

    // ------------------------------------------------------------------ the path the bus drives

    /// <summary>How far into the bay the driven line is at a station: 0 in the slow lane, 1 in a bay.</summary>
    private static float PullIn(HighwayRoute r, float u)
    {
        var best = 0f;
        foreach (var stop in r.StopStations)
        {
            var d = u - stop;
            float t;
            if (d < -PullInFrom) t = 0;
            else if (d < -PullInTo) t = (d + PullInFrom) / (PullInFrom - PullInTo);
            else if (d <= PullInTo || stop == r.FinalAt) t = 1;
            else if (d < PullInFrom) t = 1f - (d - PullInTo) / (PullInFrom - PullInTo);
            else t = 0;
            t = t * t * (3f - 2f * t);
            best = Math.Max(best, t);
        }
        return best;
    }

    private static float DrivenOffset(HighwayRoute r, float u) =>
        HighwayPlan.SlowLane + (HighwayPlan.BayOffset - HighwayPlan.SlowLane) * PullIn(r, u);

    /// <summary>The line a bus drives in a level: the slow lane, pulling into each bay, ending just past the finish.</summary>
    public static List<Vector3> RoutePath(HighwayRoute r, float step = 10f)
    {
        var path = new List<Vector3>();
        var end = r.FinalAt + MarkerAhead + PastFinish;
        for (var u = r.Spawn; u < end; u += step) path.Add(HighwayPlan.At(u, DrivenOffset(r, u)));
        path.Add(HighwayPlan.At(end, DrivenOffset(r, end)));
        return path;
    }

    /// <summary>The path an autopilot drives in highway level <paramref name="level"/> (0-based).</summary>
    public static List<Vector3> AutopilotPath(int level) => RoutePath(Route(level));

    // ------------------------------------------------------------------ the level object

    /// <summary>
    /// A highway level: spawn, the first stop with waiting passengers and its trigger (active), the service-area
    /// stop with "Board Passengers Trigger 2", the final stop and the finish (inactive), checkpoints, coins on the
    /// slow lane and the route line.
    /// </summary>
    public static SceneObject Build(Scene scene, int level, LevelContext ctx)
    {
        var r = Route(level);
        var root = scene.Create($"Highway Level {level + 1}");
        root.SetActive(false);

        // child 0: the route line; child 1: the spawn point.
        var routeObj = root.Create("Route");
        var spawn = root.Create(CityLevels.SpawnPointName, HighwayPlan.At(r.Spawn, HighwayPlan.SlowLane) + new Vector3(0, SpawnHeight, 0));
        spawn.Transform.LocalRotation = HighwayPlan.Rotation(r.Spawn);
        var reset = root.Create("Reset Point", spawn.Transform.LocalPosition);
        reset.Tag = CityLevels.ResetPointTag;
        reset.Transform.LocalRotation = spawn.Transform.LocalRotation;

        var points = routeObj.Create("Points");
        var line = new List<Transform>();
        var path = RoutePath(r, 20f);
        for (var i = 0; i < path.Count; i++) line.Add(points.Create($"Point {i}", path[i] + new Vector3(0, 0.3f, 0)).Transform);
        routeObj.Add<drawPath>(d =>
        {
            d.rendererMaterial = ctx.RouteMaterial;
            d.checkpoints = line;
        });

        var stop1 = MakeStop(root, "Stop 1", r.FirstAt, ctx, passengers: true, gas: false);
        var stop3 = MakeStop(root, "Stop 3", r.ServiceAt, ctx, passengers: false, gas: true);
        var stop2 = MakeStop(root, "Stop 2", r.FinalAt, ctx, passengers: false, gas: false);
        var dropOff = stop2.Create("Drop Off Point");
        dropOff.Transform.Position = HighwayPlan.At(r.FinalAt + 16f, PlatformOffset + 1.2f) + new Vector3(0, CityEnvironment.KerbHeight, 0);
        dropOff.Tag = DropOffPassenger.DropOffPointTag;
        stop3.SetActive(false);
        stop2.SetActive(false);

        var trigger1 = MakeStopTrigger(root, CityLevels.FirstTriggerName, r.FirstAt);
        var trigger2 = MakeStopTrigger(root, BoardPassengersTrigger.SecondTriggerName, r.ServiceAt);
        var finish = MakeStopTrigger(root, CityLevels.FinishName, r.FinalAt);
        trigger2.SetActive(false);
        finish.SetActive(false);

        var cam1 = DoorCamera(root, "Boarding Camera 1", r.FirstAt, ctx);
        var cam2 = DoorCamera(root, "Boarding Camera 2", r.ServiceAt, ctx);
        var camF = DoorCamera(root, "Finish Camera", r.FinalAt, ctx);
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

        // Checkpoints across the carriageway, clear of the lay-bys, so a respawn is never far behind.
        var checkpoints = root.Create("Checkpoints");
        var n = 0;
        for (var u = r.Spawn + 300f; u < r.FinalAt - 150f; u += CheckpointSpacing)
        {
            var at = u;
            while (r.StopStations.Any(s => MathF.Abs(at - s) < PullInFrom + 20f)) at += 20f;
            if (at >= r.FinalAt - 150f) break;
            MakeCheckpoint(checkpoints, $"Checkpoint {++n}", at);
        }

        // Coins on the slow lane, away from the pull-ins.
        var coins = root.Create("Coins");
        n = 0;
        for (var u = r.Spawn + 40f; u < r.FinalAt - PullInFrom; u += CoinSpacing)
        {
            if (r.StopStations.Any(s => MathF.Abs(u - s) < PullInFrom + 25f)) continue;
            CityLevels.MakeCoin(coins, $"Coin {n++}", HighwayPlan.At(u, HighwayPlan.SlowLane), ctx);
        }
        return root;
    }

    private static float TriggerWidth => HighwayPlan.BayWidth + HighwayPlan.PlatformWidth - 0.8f;
    private static float TriggerOffset => HighwayPlan.HalfWidth + 0.3f + TriggerWidth / 2f;

    /// <summary>The middle of the platform behind a bay.</summary>
    private static float PlatformOffset => HighwayPlan.HalfWidth + HighwayPlan.BayWidth + 1.2f;

    private static SceneObject MakeStop(SceneObject root, string name, float station, LevelContext ctx, bool passengers, bool gas)
    {
        var stop = root.Create(name);
        stop.Transform.Position = HighwayPlan.At(station, PlatformOffset) + new Vector3(0, CityEnvironment.KerbHeight, 0);
        stop.Transform.Rotation = HighwayPlan.Rotation(station);

        // child 0: the people waiting; child 1: the marker on the bay that shows where to stop.
        var group = stop.Create("Passengers");
        if (passengers)
        {
            // They wait on the platform by the door of a bus standing at the marker.
            var doorStation = station + MarkerAhead + 4.8f;
            for (var i = 0; i < ctx.PassengersPerStop; i++)
            {
                var p = HighwayPlan.At(doorStation + 1.2f * i - 1.2f, PlatformOffset - 0.4f + 0.6f * (i % 2)) + new Vector3(0, CityEnvironment.KerbHeight, 0);
                CityLevels.MakeWaitingPassenger(group, i, p, -HighwayPlan.Right(station), ctx);
            }
        }
        var marker = stop.Create("Stop Marker");
        marker.Transform.Position = HighwayPlan.At(station + MarkerAhead, HighwayPlan.BayOffset) + new Vector3(0, 0.03f, 0);
        marker.Transform.Rotation = HighwayPlan.Rotation(station + MarkerAhead);
        marker.Add<MeshRenderer>(m =>
        {
            m.Mesh = LevelMeshes.StopMarker(gas ? MarkerBlue : MarkerGreen);
            m.Material = ctx.Glow;
            m.CastShadows = false;
        });

        stop.Add<BusStop>();
        if (gas)
        {
            // The service area's own little scene: the pump's hose swings out to the bus and back.
            var pump = stop.Create("Fuel Pump");
            pump.Transform.Position = HighwayPlan.At(station + MarkerAhead, PlatformOffset) + new Vector3(0, CityEnvironment.KerbHeight, 0);
            pump.Transform.Rotation = stop.Transform.Rotation;
            pump.Add<MeshRenderer>(m => { m.Mesh = LevelMeshes.FuelPump(); m.Material = ctx.Painted; });
            var hose = pump.Create("Hose", new Vector3(-0.6f, 1.1f, 0));
            hose.Add<MeshRenderer>(m => { m.Mesh = LevelMeshes.Hose(); m.Material = ctx.Painted; });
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

    private static SceneObject MakeStopTrigger(SceneObject root, string name, float station)
    {
        var t = root.Create(name);
        t.Transform.Rotation = HighwayPlan.Rotation(station);
        // Covers the bay and its platform, not the lanes, so traffic never brushes it and a bus that swings
        // wide into the bay still stops.
        t.Transform.Position = HighwayPlan.At(station, TriggerOffset) + new Vector3(0, 1.5f, 0);
        t.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(TriggerWidth, 3f, 8f); });
        var marker = t.Create("Marker");
        marker.Transform.Position = HighwayPlan.At(station + MarkerAhead, HighwayPlan.BayOffset);
        marker.Transform.Rotation = HighwayPlan.Rotation(station + MarkerAhead);
        return t;
    }

    /// <summary>A camera on the platform ahead of the parked bus, looking back at its door.</summary>
    private static SceneObject DoorCamera(SceneObject root, string name, float station, LevelContext ctx)
    {
        var door = HighwayPlan.At(station + MarkerAhead + 4.8f, HighwayPlan.BayOffset + 1.5f);
        var eye = HighwayPlan.At(station + MarkerAhead + 14f, HighwayPlan.BayOffset + 7.5f) + new Vector3(0, 3.2f, 0);
        return ctx.MakeCamera(root, name, eye, door + new Vector3(0, 1.2f, 0));
    }

    private static void MakeCheckpoint(SceneObject parent, string name, float station)
    {
        var across = (HighwayPlan.Median / 2f + HighwayPlan.HalfWidth) / 2f;
        var c = parent.Create(name);
        c.Transform.Position = HighwayPlan.At(station, across) + new Vector3(0, 1.5f, 0);
        c.Transform.Rotation = HighwayPlan.Rotation(station);
        c.Add<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(HighwayPlan.HalfWidth - HighwayPlan.Median / 2f, 3f, 2f); });
        c.Add<Checkpoints>();
    }
}
