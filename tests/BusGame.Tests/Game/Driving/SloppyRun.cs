using System.Globalization;
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Design.Levels;
using BusGame.Design.Offroad;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;
using BusGame.Tests.Game.Flow;
using BusGame.Tests.Game.Offroad;

namespace BusGame.Tests.Game.Driving;

/// <summary>
/// The way ahead as a person sees it, not the autopilot's path: in town the lanes of the streets and the next turn
/// (where they meet), taken round the kerb on the right and wide on the left, each turn started up to
/// <see cref="LateTurn"/> metres late; elsewhere the road or track the route line shows.
/// </summary>
public static class PersonWay
{
    /// <summary>How late a sloppy person starts a turn, at most, metres.</summary>
    public const float LateTurn = 2f;

    public static List<Vector3> For(int mode, int level, Random rng) => mode switch
    {
        Modes.PickDrop => Town(PickDropRoutes.Levels[level], rng),
        Modes.Parking => Late(CityLevels.AutopilotPath(Modes.Parking, level), rng),
        Modes.Offroad => OffroadLevelBuilder.AutopilotPath(level),
        _ => AutopilotDriver.PathFor(mode, level),
    };

    private static List<Vector3> Town(PickDropRoute route, Random rng)
    {
        var plain = CityLevels.RoutePath(route);
        var lane = CityPlan.LanePath(route.Nodes);
        // From where the bus stands, along the lanes, to just past the last stop (as the route line shows).
        var way = new List<Vector3> { plain[0] };
        for (var i = 1; i < lane.Count - 1; i++) way.Add(lane[i]);
        way.Add(plain[^1]);
        return CityLevels.RoundCorners(Late(way, rng));
    }

    /// <summary>How far past a turn a person is back on the lane's line after starting it late, metres.</summary>
    public const float BackInLane = 20f;

    /// <summary>
    /// Each corner of a way moved on along the way in, by a fresh draw of up to <see cref="LateTurn"/> metres; the
    /// way out then runs that much off the lane's line until the person has steered back onto it.
    /// </summary>
    private static List<Vector3> Late(List<Vector3> way, Random rng)
    {
        var late = new List<Vector3> { way[0] };
        for (var k = 1; k < way.Count - 1; k++)
        {
            var din = way[k] - way[k - 1];
            var dout = way[k + 1] - way[k];
            if (din.LengthSquared() < 1e-4f || dout.LengthSquared() < 1e-4f || Vector3.Dot(Vector3.Normalize(din), Vector3.Normalize(dout)) > 0.95f)
            {
                late.Add(way[k]);
                continue;
            }
            late.Add(way[k] + Vector3.Normalize(din) * (float)rng.NextDouble() * LateTurn);
            if (dout.Length() > BackInLane * 2.5f) late.Add(way[k] + Vector3.Normalize(dout) * BackInLane);
        }
        late.Add(way[^1]);
        return late;
    }
}

/// <summary>How a sloppy drive ended, in plain values that cross between load contexts.</summary>
public sealed record SloppyResult(bool Won, float Seconds, int Recoveries, int Props, string Note)
{
    public string Encode() => string.Join('|', Won, Seconds.ToString(CultureInfo.InvariantCulture), Recoveries, Props, Note.Replace('|', '/'));

    public static SloppyResult Decode(string s)
    {
        var p = s.Split('|', 5);
        return new SloppyResult(bool.Parse(p[0]), float.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2]), int.Parse(p[3]), p[4]);
    }
}

/// <summary>
/// One level played by a sloppy person at the keyboard (<see cref="KeyboardDriver"/> with a seeded hand): late
/// decisions, late turns, bends taken too fast. The scene is opened the way the menu opens it, with the first
/// bus, and only W, S, A and D are pressed until the level is won or lost.
/// </summary>
public static class SloppyRun
{
    /// <summary>Drives at once, at most: each holds a whole game, and memory is shared with the rest of the suite.</summary>
    private static readonly SemaphoreSlim SideBySide = new(Math.Clamp(Environment.ProcessorCount / 2, 2, 6));

    public static SloppyResult Isolated(int mode, int level, int seed)
    {
        SideBySide.Wait();
        try
        {
            return SloppyResult.Decode(IsolatedGame.Invoke(typeof(SloppyRun), nameof(Run), mode, level, seed));
        }
        finally
        {
            SideBySide.Release();
        }
    }

    /// <summary>A person's pace in each mode: cruise and bend speed, km/h.</summary>
    public static (float Cruise, float Bend) Pace(int mode) => mode switch
    {
        Modes.Race => (80f, 40f),
        Modes.Highway => (55f, 18f),
        // Down to a ford and over the ruts a person on a dirt track keeps it slow.
        Modes.Offroad => (22f, 10f),
        _ => (30f, KeyboardDriver.TownBendSpeed),
    };

    /// <summary>Called by reflection from <see cref="Isolated"/>.</summary>
    public static string Run(int mode, int level, int seed)
    {
        var rng = new Random(seed * 7919 + mode * 131 + level);
        return mode == Modes.Offroad ? Offroad(level, seed, rng) : Driving(mode, level, seed, rng);
    }

    private static KeyboardDriver Driver(HeadlessHost host, SceneObject bus, int mode, int level, Random rng)
    {
        var (cruise, bend) = Pace(mode);
        return new KeyboardDriver(host, bus, PersonWay.For(mode, level, rng), rng)
        {
            CruiseSpeed = cruise,
            BendSpeed = bend,
            // The race is won across the line, not stopped at it.
            StopAtEnd = mode != Modes.Race,
        };
    }

    private static string Driving(int mode, int level, int seed, Random rng)
    {
        using var run = GameRun.Driving(mode, level, bus: 0, seed: seed, prefs: store =>
        {
            if (Prefs.UnlockKey(mode) is { } key) key.Set(store, level);
        });
        var host = run.Host;
        host.FrameTime = PersonRun.FrameTime;
        run.StartEngine();
        var start = run.Engine.Time.GameClock;
        var bus = run.Bus;
        var touches = bus.Add<TouchLog>();
        var driver = Driver(host, bus, mode, level, rng);
        host.AfterFrame += driver.Tick;
        host.RunUntil(() => run.Manager.winMenu.ActiveSelf || run.Manager.failMenu.ActiveSelf, 900f);
        host.AfterFrame -= driver.Tick;
        driver.Release();
        var won = run.Manager.winMenu.ActiveSelf;
        var recoveries = bus.Get<VehicleRecovery>()?.Recoveries ?? 0;
        var v = bus.Get<VehicleController>()!;
        var note = $"seed {seed}: at {bus.Transform.Position}, {driver.DistanceToGo:0} m to go, {v.Speed:0} km/h, touched {touches.Describe()}, errors {run.Engine.ErrorCount}";
        return new SloppyResult(won, (float)(run.Engine.Time.GameClock - start), recoveries, touches.Props, note).Encode();
    }

    private static string Offroad(int level, int seed, Random rng)
    {
        using var r = OffroadRun.Start(Modes.Offroad, level, bus: 0, prefs: s => Prefs.UnlockLevelOffroad.Set(s, level));
        var host = r.Host;
        host.FrameTime = PersonRun.FrameTime;
        r.StartEngine();
        var start = r.Engine.Time.GameClock;
        var bus = r.Bus;
        var touches = bus.Add<TouchLog>();
        var driver = Driver(host, bus, Modes.Offroad, level, rng);
        host.AfterFrame += driver.Tick;
        host.RunUntil(() => r.Manager.completePanel.ActiveSelf || r.Manager.failedPanel.ActiveSelf, 900f);
        host.AfterFrame -= driver.Tick;
        driver.Release();
        var won = r.Manager.completePanel.ActiveSelf;
        var recoveries = bus.Get<VehicleRecovery>()?.Recoveries ?? 0;
        var v = bus.Get<VehicleController>()!;
        var note = $"seed {seed}: at {bus.Transform.Position}, {driver.DistanceToGo:0} m to go, {v.Speed:0} km/h, touched {touches.Describe()}, errors {r.Engine.ErrorCount}";
        return new SloppyResult(won, (float)(r.Engine.Time.GameClock - start), recoveries, touches.Props, note).Encode();
    }
}
