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
    public const float MarkerAhead = LevelKit.MarkerAhead;
    public const float CoinSpacing = 30f;
    public const float CheckpointSpacing = 450f;
    /// <summary>Room from the spawn to the first stop's lane change.</summary>
    private const float RunUp = 120f;
    /// <summary>Least distance from one stop to the next.</summary>
    private const float StopGap = 250f;
    private const float PastFinish = 9f;
    /// <summary>The lane change into a bay starts this far before the stop and is done this far before it.</summary>
    private const float PullInFrom = HighwayPlan.BayHalfLength + HighwayPlan.TaperLength, PullInTo = 30f;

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

    private static float TriggerWidth => HighwayPlan.BayWidth + HighwayPlan.PlatformWidth - 0.8f;

    /// <summary>The middle of the platform behind a bay.</summary>
    private static float PlatformOffset => HighwayPlan.HalfWidth + HighwayPlan.BayWidth + 1.2f;

    /// <summary>
    /// How the stops sit in the lay-bys, from the middle of the bay: the platform behind it, the trigger over
    /// the bay and the platform (not the lanes, so traffic never brushes it and a bus that swings wide into the
    /// bay still stops), the pump by the bus's marker. The lay-bys have their own shelters.
    /// </summary>
    public static readonly StopLayout Stops = new()
    {
        PlatformAcross = PlatformOffset - HighwayPlan.BayOffset,
        PlatformHeight = CityEnvironment.KerbHeight,
        PassengersAcross = PlatformOffset - 0.4f - HighwayPlan.BayOffset,
        TriggerAcross = HighwayPlan.HalfWidth + 0.3f + TriggerWidth / 2f - HighwayPlan.BayOffset,
        TriggerSize = new Vector3(TriggerWidth, 3f, 8f),
        DropOffPoint = new Vector2(16f, PlatformOffset + 1.2f - HighwayPlan.BayOffset),
        PumpAhead = MarkerAhead,
        Shelters = false,
        CameraEye = new Vector2(MarkerAhead + 14f, 7.5f),
    };

    /// <summary>
    /// A highway level: spawn, the first stop with waiting passengers and its trigger (active), the service-area
    /// stop with "Board Passengers Trigger 2", the final stop and the finish (inactive), checkpoints, coins on the
    /// slow lane and the route line.
    /// </summary>
    public static SceneObject Build(Scene scene, int level, LevelContext ctx) => LevelKit.Build(scene, Plan(level), ctx);

    public static LevelPlan Plan(int level)
    {
        var r = Route(level);
        StopPlan Stop(StopKind kind, float station) => new(kind, new HighwaySpot(station, HighwayPlan.BayOffset));

        // Checkpoints across the carriageway, clear of the lay-bys, so a respawn is never far behind.
        var across = (HighwayPlan.Median / 2f + HighwayPlan.HalfWidth) / 2f;
        var checkpoints = new List<CheckpointPlan>();
        for (var u = r.Spawn + 300f; u < r.FinalAt - 150f; u += CheckpointSpacing)
        {
            var at = u;
            while (r.StopStations.Any(s => MathF.Abs(at - s) < PullInFrom + 20f)) at += 20f;
            if (at >= r.FinalAt - 150f) break;
            checkpoints.Add(new CheckpointPlan(HighwayPlan.At(at, across), HighwayPlan.Rotation(at), HighwayPlan.HalfWidth - HighwayPlan.Median / 2f));
        }

        // Coins on the slow lane, away from the pull-ins.
        var coins = new List<Vector3>();
        for (var u = r.Spawn + 40f; u < r.FinalAt - PullInFrom; u += CoinSpacing)
            if (!r.StopStations.Any(s => MathF.Abs(u - s) < PullInFrom + 25f)) coins.Add(HighwayPlan.At(u, HighwayPlan.SlowLane));

        return new LevelPlan($"Highway Level {level + 1}", new Placement(HighwayPlan.At(r.Spawn, HighwayPlan.SlowLane), HighwayPlan.Rotation(r.Spawn)))
        {
            RouteLine = RoutePath(r, 20f),
            StopLayout = Stops,
            Stops = new[] { Stop(StopKind.Board, r.FirstAt), Stop(StopKind.Service, r.ServiceAt), Stop(StopKind.Final, r.FinalAt) },
            Checkpoints = checkpoints,
            Coins = coins,
        };
    }
}

/// <summary>A place on the highway: a station along the loop and an offset from its centre line.</summary>
public sealed class HighwaySpot(float station, float offset) : RoadSpot
{
    public override Vector3 At(float ahead, float right) => HighwayPlan.At(station + ahead, offset + right);
    public override Quaternion Heading(float ahead) => HighwayPlan.Rotation(station + ahead);
    public override Vector3 Right(float ahead) => HighwayPlan.Right(station + ahead);
}
