using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Design.Levels;
using BusGame.Design.Offroad;
using BusGame.Platform;
using BusGame.Tests.Game.Driving;
using BusGame.Tests.Game.Fixtures;
using Xunit.Abstractions;

namespace BusGame.Tests.Game.Levels;

/// <summary>
/// Every turn of every level's route leaves room for each bus's swept path: the bus at full lock (its real turn,
/// measured on open ground a little over the bend speed), the turn started up to two metres early or late, and
/// nothing solid in the area its body sweeps, nor a kerb under its wheels. Each test lists every turn that fails.
/// </summary>
public class SweptPathTests
{
    private readonly ITestOutputHelper _out;

    public SweptPathTests(ITestOutputHelper output) => _out = output;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, (BusOutline Bus, List<FlatPose> Left, List<FlatPose> Right)> Turns = new();

    /// <summary>A bus's full-lock turn both ways at the town's bend speed (a sloppy driver's) plus a little too much.</summary>
    private static (BusOutline Bus, List<FlatPose> Left, List<FlatPose> Right) Turning(int bus) => Turns.GetOrAdd(bus, b =>
    {
        var kmh = KeyboardDriver.TownBendSpeed * KeyboardDriver.SloppyOverBendSpeed + SweptPath.TooFast;
        var l = SweptPath.FullLock(b, kmh, right: false);
        var r = SweptPath.FullLock(b, kmh, right: true);
        return (l.Outline, l.Poses, r.Poses);
    });

    /// <summary>The widest of the buses, for the checks that follow a way rather than turn at full lock.</summary>
    private static BusOutline Widest => Enumerable.Range(0, 4).Select(b => Turning(b).Bus).MaxBy(b => b.BodyMax.X - b.BodyMin.X)!;

    private void Report(string what, List<string> failures)
    {
        foreach (var f in failures) _out.WriteLine(f);
        var file = Environment.GetEnvironmentVariable("SWEPT_PATH_REPORT");
        if (!string.IsNullOrEmpty(file)) File.AppendAllLines(file, failures.Prepend($"## {what}: {failures.Count} failing").Append(""));
        Assert.True(failures.Count == 0, $"{failures.Count} turns of {what} leave no room for a bus:\n" + string.Join("\n", failures));
    }

    private static List<string> CheckTurns(IEnumerable<RouteTurn> turns, IReadOnlyList<Footprint> solids, IEnumerable<int>? buses = null)
    {
        var failures = new List<string>();
        foreach (var t in turns)
        {
            var hits = new List<(string, string)>();
            foreach (var (bus, left, right) in (buses ?? Enumerable.Range(0, 4)).Select(Turning))
                foreach (var h in SweptPath.Check(t, bus, t.Angle > 0 ? right : left, solids))
                    hits.Add((bus.Name, h));
            if (hits.Count > 0) failures.Add($"{t.Where}: " + string.Join("; ", Summarise(hits)));
        }
        return failures;
    }

    /// <summary>One entry per thing in the way: which buses it is in the way of, from which start (negative is early) to which.</summary>
    private static IEnumerable<string> Summarise(IEnumerable<(string Bus, string Hit)> hits) =>
        hits.Select(h =>
        {
            var bar = h.Hit.LastIndexOf('|');
            var at = bar > 0 ? float.Parse(h.Hit[(bar + 1)..], System.Globalization.CultureInfo.InvariantCulture) : 0f;
            return (h.Bus, What: bar > 0 ? h.Hit[..bar] : h.Hit, At: at);
        })
        .GroupBy(x => x.What)
        .Select(g => g.Key + " (" + string.Join(", ", g.GroupBy(x => x.Bus).Select(b =>
        {
            var lo = b.Min(x => x.At);
            var hi = b.Max(x => x.At);
            return lo == hi ? $"{b.Key} {lo:+0.0;-0.0;0} m" : $"{b.Key} {lo:+0.0;-0.0;0}…{hi:+0.0;-0.0;0} m";
        })) + ")");

    private static (SceneObject Root, HeadlessHost Host) Build(Func<Scene, SceneObject> build)
    {
        SceneObject root = null!;
        var host = new HeadlessHost().StartScene(s => root = build(s));
        return (root, host);
    }

    [Theory, InlineData(0), InlineData(1), InlineData(2), InlineData(3)]
    public void CityTurns_LeaveRoomForTheBus(int bus)
    {
        var ctx = new LevelContext { RouteMaterial = new Material(Color.White) { Name = "route" } };
        var (_, host) = Build(s =>
        {
            var all = s.Create("All");
            CityEnvironment.Build(s).SetParent(all, keepWorld: true);
            return all;
        });
        try
        {
            var scene = host.Scene;
            var city = SweptPath.Solids(scene.Roots.First(r => r.Name == "All"));
            var failures = new List<string>();
            for (var level = 0; level < PickDropRoutes.Levels.Count; level++)
            {
                var route = PickDropRoutes.Levels[level];
                var root = CityLevels.BuildPickDrop(scene, level, ctx);
                var solids = city.Concat(SweptPath.Solids(root)).ToList();
                var turns = LaneTurns($"city level {level + 1}", route.Nodes);
                failures.AddRange(CheckTurns(turns, solids, new[] { bus }));
                root.Destroy();
            }
            failures.AddRange(CheckTurns(LaneTurns("city free drive", CityLevels.FreeDriveLap), city, new[] { bus }));
            Report($"the city for {BusTemplates.Names[bus]}", failures);
        }
        finally { SceneFixture.End(host.Engine); }
    }

    /// <summary>The lane's corners through a row of crossings, as the town's streets meet.</summary>
    private static List<RouteTurn> LaneTurns(string name, IReadOnlyList<Node> nodes)
    {
        var turns = new List<RouteTurn>();
        for (var k = 1; k < nodes.Count - 1; k++)
        {
            var din = SweptPath.Flat(CityPlan.Direction(nodes[k - 1], nodes[k]));
            var dout = SweptPath.Flat(CityPlan.Direction(nodes[k], nodes[k + 1]));
            if (Vector2.Dot(din, dout) > 0.99f) continue;
            var c = CityPlan.Position(nodes[k]) + CityPlan.RightOf(new Vector3(din.X, 0, din.Y)) * CityPlan.LaneOffset + CityPlan.RightOf(new Vector3(dout.X, 0, dout.Y)) * CityPlan.LaneOffset;
            var right = SweptPath.SignedAngle(din, dout) > 0;
            turns.Add(new RouteTurn($"{name} turn {turns.Count + 1} ({(right ? "right" : "left")} at crossing {nodes[k]})", SweptPath.Flat(c), din, dout, 0f));
        }
        return turns;
    }

    /// <summary>The verge beside an off-road track that a bus slithering wide in a bend may use, metres.</summary>
    private const float TrackEdge = 1.5f;

    [Fact]
    public void OffroadTracks_HaveNothingSolidInTheTrackOrItsEdge()
    {
        var ctx = new LevelContext { RouteMaterial = new Material(Color.White) { Name = "route" } };
        var (_, host) = Build(s => OffroadWorld.Build(s, Vector3.Zero, active: true));
        try
        {
            var scene = host.Scene;
            // The bridges' rails are the bridge: a bus crosses between them.
            var world = SweptPath.Solids(scene.Roots.First(r => r.Name == OffroadWorld.Name), o => o.Name.StartsWith("Bridge", StringComparison.Ordinal));
            var terrain = OffroadTerrain.Shared;
            var bus = Widest;
            var failures = new List<string>();
            for (var level = 0; level < OffroadLevels.Levels.Count; level++)
            {
                var root = OffroadLevelBuilder.Build(scene, level, ctx, OffroadLevelHost.OffroadScene);
                var solids = world.Concat(SweptPath.Solids(root)).ToList();
                var way = OffroadLevels.GroundRoute(level);
                var half = OffroadLevels.Levels[level].Tracks.Select(t => OffroadMap.Tracks[t < 0 ? ~t : t].Width).Min() / 2f;
                // The bus anywhere across the track, its side up to a metre past the track's edge (its verge).
                var reach = half + TrackEdge - (bus.BodyMax.X - bus.BodyMin.X) / 2f;
                var hits = SweptPath.Follow(way, bus, solids, new[] { -reach, 0f, reach }, p => terrain.SurfaceHeight(p.X, p.Y));
                if (hits.Count > 0) failures.Add($"off-road level {level + 1}: " + string.Join("; ", Summarise(hits.Select(h => (bus.Name, h)))));
                // And its turns at full lock, where they are tight.
                var turns = SweptPath.Turns($"off-road level {level + 1}", way, minAngle: 60f, within: 25f);
                _out.WriteLine($"off-road level {level + 1}: {turns.Count} tight turns");
                failures.AddRange(CheckTurns(turns, solids));
                root.Destroy();
            }
            Report("the off-road country", failures);
        }
        finally { SceneFixture.End(host.Engine); }
    }

    [Fact]
    public void HighwayAndRaceRoutes_HaveRoomForTheBus()
    {
        var ctx = new LevelContext { RouteMaterial = new Material(Color.White) { Name = "route" } };
        var (_, host) = Build(s => HighwayEnvironment.Build(s));
        try
        {
            var scene = host.Scene;
            var road = SweptPath.Solids(scene.Roots.First());
            var bus = Widest;
            var failures = new List<string>();
            var offsets = new[] { -1f, 0f, 1f };
            for (var level = 0; level < HighwayLevels.Routes.Count; level++)
            {
                var root = HighwayLevels.Build(scene, level, ctx);
                var solids = road.Concat(SweptPath.Solids(root)).ToList();
                var hits = SweptPath.Follow(HighwayLevels.AutopilotPath(level), bus, solids, offsets);
                if (hits.Count > 0) failures.Add($"highway level {level + 1}: " + string.Join("; ", Summarise(hits.Select(h => (bus.Name, h)))));
                root.Destroy();
            }
            var race = SweptPath.Follow(RaceSetup.AutopilotPath(), bus, road, offsets);
            if (race.Count > 0) failures.Add("race: " + string.Join("; ", Summarise(race.Select(h => (bus.Name, h)))));
            Report("the highway", failures);
        }
        finally { SceneFixture.End(host.Engine); }
    }
}
