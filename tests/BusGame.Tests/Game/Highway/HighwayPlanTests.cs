/*
 * Checks the geometry of the highway loop and the routes laid on it, using plain calculations
 * without a scene. Places are given as a station, the distance in metres along the road, plus an
 * offset to the side. Route stations may run on past the end of a lap, and Wrap brings them back
 * onto the loop. The autopilot paths are then compared with the same stations and offsets, so a
 * change to the plan shows up here before any slow driving test.
 */
using System.Numerics;
using BusGame.Design.Driving;

namespace BusGame.Tests.Game.Highway;

public class HighwayPlanTests
{
    [Fact]
    public void Loop_ClosesOnItself_AndIsThreeToFiveKilometres()
    {
        Assert.InRange(HighwayPlan.Length, 3000f, 5000f);
        // Taken a millimetre short of the full lap, so that the start is not simply compared with
        // itself.
        var end = HighwayPlan.Point(HighwayPlan.Length - 0.001f);
        Assert.True(Vector3.Distance(end, HighwayPlan.Point(0)) < 0.05f, $"the loop ends at {end}");
        // A closed loop turns by a whole number of circles. Rounding can leave a remainder near 0
        // or near 360, for example 359.995, and both are accepted.
        var turn = (HighwayPlan.Yaw(HighwayPlan.Length - 0.001f) - HighwayPlan.Yaw(0)) % 360f;
        Assert.True(MathF.Abs(turn) < 0.01f || MathF.Abs(MathF.Abs(turn) - 360f) < 0.01f, $"heading turns {turn} degrees over the lap");
    }

    /// <summary>
    /// Besides the curve radius, this compares points at least 300 m apart along the road, measured
    /// either way round the lap, and wants more than 100 m between them on the ground.
    /// </summary>
    [Fact]
    public void Loop_CurvesGently_AndNeverCrossesItself()
    {
        for (var s = 0f; s < HighwayPlan.Length; s += 5f)
        {
            // Radius is arc length over angle: 5 m of road that turns by 0.02 radians has a radius
            // of 250 m, which is just allowed.
            var turn = MathF.Abs(HighwayPlan.Yaw(s + 5f) - HighwayPlan.Yaw(s)) * MathF.PI / 180f;
            // Straight pieces are skipped to avoid dividing by almost zero, and a jump of half a
            // turn or more is skipped as a break in the yaw value, not a bend.
            if (turn > 1e-5f && turn < MathF.PI) Assert.True(5f / turn >= 250f, $"radius {5f / turn:F0} m at station {s}");
        }
        // Points half a lap or more apart along the road are far apart on the ground.
        for (var a = 0f; a < HighwayPlan.Length; a += 50f)
            for (var b = a + 300f; b < a + HighwayPlan.Length - 300f; b += 50f)
                Assert.True(Vector3.Distance(HighwayPlan.Point(a), HighwayPlan.Point(b)) > 100f, $"stations {a} and {b} come close");
    }

    [Fact]
    public void Offsets_PutTheMainCarriagewayOnTheRight()
    {
        // At the start the road heads -Z, so its right is +X.
        Assert.True(HighwayPlan.At(0, HighwayPlan.SlowLane).X > 0);
        // Lane numbers grow outwards from the middle, so lane 2 is the one whose outer edge must
        // still fit on the carriageway.
        Assert.True(HighwayPlan.LaneOffset(0) < HighwayPlan.LaneOffset(1) && HighwayPlan.LaneOffset(1) < HighwayPlan.LaneOffset(2));
        Assert.True(HighwayPlan.LaneOffset(2) + HighwayPlan.LaneWidth / 2 < HighwayPlan.HalfWidth);
        Assert.True(HighwayPlan.BayOffset > HighwayPlan.HalfWidth);
    }

    [Fact]
    public void Laybys_StandApart_WithServiceAreasAmongBusStops()
    {
        var laybys = HighwayPlan.Laybys;
        for (var i = 0; i < laybys.Count; i++)
        {
            // The modulo pairs the last lay-by with the first. On a 4000 m loop, going from 3800
            // to 200 gives -3600, which Wrap turns into 400.
            var next = laybys[(i + 1) % laybys.Count];
            var gap = HighwayPlan.Wrap(next.Station - laybys[i].Station);
            // Each lay-by reaches half a bay plus a taper to either side of its station, so two
            // neighbours need twice that sum between them.
            Assert.True(gap > 2 * (HighwayPlan.BayHalfLength + HighwayPlan.TaperLength), $"lay-bys {i} and {next.Index} overlap");
        }
        Assert.Contains(laybys, l => l.Service);
        Assert.True(laybys.Count(l => !l.Service) > laybys.Count(l => l.Service));
        // The widening is full at the middle of the bay and must be gone one metre before the
        // taper begins.
        Assert.Equal(1f, HighwayPlan.BayWidening(laybys[0].Station));
        Assert.Equal(0f, HighwayPlan.BayWidening(laybys[0].TaperStart - 1f));
    }

    [Fact]
    public void Routes_AreFifteen_InStopOrder_AndGrowFromLevelToLevel()
    {
        var routes = HighwayLevels.Routes;
        Assert.Equal(15, routes.Count);
        for (var k = 0; k < routes.Count; k++)
        {
            var r = routes[k];
            Assert.False(r.First.Service, $"level {k + 1} boards at a service area");
            Assert.True(r.Service.Service, $"level {k + 1} calls at a bus stop for fuel");
            Assert.False(r.Final.Service, $"level {k + 1} ends at a service area");
            Assert.True(r.Spawn < r.FirstAt && r.FirstAt < r.ServiceAt && r.ServiceAt < r.FinalAt, $"level {k + 1} stops out of order");
            Assert.True(r.FirstAt - r.Spawn >= 100f, $"level {k + 1} starts on top of its first stop");
            // FinalAt keeps counting past the end of a lap, which is why the order check above
            // works. On a 4000 m loop, 4500 must wrap to the lay-by at 500, compared to one
            // decimal.
            Assert.Equal(HighwayPlan.Wrap(r.FinalAt), r.Final.Station, 1);
            if (k > 0) Assert.True(r.Length > routes[k - 1].Length, $"level {k + 1} is no longer than level {k}");
        }
        Assert.InRange(routes[0].Length, 600f, 1000f);
        Assert.True(routes[14].Length > 3000f);
    }

    [Fact]
    public void AutopilotPath_RunsFromTheSpawnThroughEveryBayToPastTheFinish()
    {
        var r = HighwayLevels.Route(6);
        var path = HighwayLevels.AutopilotPath(6);
        Assert.True(Vector3.Distance(path[0], HighwayPlan.At(r.Spawn, HighwayPlan.SlowLane)) < 0.01f);
        foreach (var stop in r.StopStations)
        {
            // The path need not touch the middle of the bay, but one of its points has to come
            // within 6 m of it.
            var bay = HighwayPlan.At(stop, HighwayPlan.BayOffset);
            Assert.Contains(path, p => Vector3.Distance(p, bay) < 6f);
        }
        var last = path[^1];
        Assert.True(Vector3.Distance(last, HighwayPlan.At(r.FinalAt, HighwayPlan.BayOffset)) < 15f);
        var race = RaceSetup.AutopilotPath();
        Assert.True(Vector3.Distance(race[^1], HighwayPlan.At(RaceSetup.FinishStation, HighwayPlan.LaneOffset(RaceSetup.PlayerLane))) > 5f, "the race path ends past the finish");
    }
}
