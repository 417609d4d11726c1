/*
 * Runs agents, waypoint walkers and traffic cars in a headless scene and checks where they go,
 * where they stop and what they avoid; the last test queries a LaneGraph alone. The others build a
 * scene, advance simulated time with Run, Step or RunUntil, then read the components back. Facts
 * about a whole run, such as the closest distance between two cars, are gathered by AfterFrame
 * handlers, which must be attached before the run they observe. Time limits and distances follow
 * from the speeds and positions set here, so they have to be changed together.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Platform.Navigation;

public class NavigationTests
{
    /// <summary>
    /// The speed is set before init runs, so init may override it. The optional scene callback
    /// comes after the agent has been created. The agent is assigned inside the StartScene
    /// callback, so the return relies on that callback having run.
    /// </summary>
    private static (HeadlessHost, NavAgent) Agent(Vector3 at, Action<Scene>? more = null, Action<NavAgent>? init = null)
    {
        NavAgent agent = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            agent = s.Create("Agent", at).Add<NavAgent>(a => { a.Speed = 6; init?.Invoke(a); });
            more?.Invoke(s);
        });
        return (host, agent);
    }

    /// <summary>
    /// The way is about 36 m, or 6 seconds at speed 6, so 20 seconds leave room for slowing down.
    /// Running on for a second shows that the agent doesn't drift away again after arriving.
    /// </summary>
    [Fact]
    public void Agent_ReachesItsDestination_AndStopsThere()
    {
        var (host, agent) = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(20, 0, 30));
        Assert.True(host.RunUntil(() => agent.HasArrived && agent.CurrentVelocity == Vector3.Zero, 20f));
        host.Run(1f);
        Assert.True(agent.HasArrived);
    }

    [Fact]
    public void Agent_Stopped_HaltsAndKeepsItsDestination_ThenResumes()
    {
        var (host, agent) = Agent(Vector3.Zero);
        var dest = new Vector3(0, 0, -40);
        agent.SetDestination(dest);
        // Two seconds at speed 6 cover at most 12 of the 40 m, so the agent is still under way
        // when it is stopped.
        host.Run(2f);
        agent.Stop();
        // One step lets the stop take effect before the position is noted; after that it must be
        // exactly equal.
        host.Step();
        var held = agent.Transform.Position;
        host.Run(2f);
        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(dest, agent.Destination);
        agent.Resume();
        Assert.True(host.RunUntil(() => agent.HasArrived, 15f));
    }

    [Fact]
    public void Agent_FollowsTheLaneGraph_RatherThanCuttingAcross()
    {
        var graph = new LaneGraph();
        var ids = graph.AddLane(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, -30), new Vector3(30, 0, -30) });
        var (host, agent) = Agent(Vector3.Zero, init: a => a.Graph = graph);
        agent.SetDestination(new Vector3(30, 0, -30));
        Assert.Equal(3, agent.Path.Count);
        var nearCorner = float.MaxValue;
        // The corner is the second lane point. A straight line to the destination would pass it at
        // about 21 m, so coming within 6 m shows that the lane was followed.
        host.AfterFrame += () => nearCorner = Math.Min(nearCorner, Vector3.Distance(agent.Transform.Position, graph.Nodes[ids[1]]));
        Assert.True(host.RunUntil(() => agent.HasArrived, 30f));
        Assert.True(nearCorner < 6f, $"closest to the corner {nearCorner}");
    }

    [Fact]
    public void Agent_StopsForAnObstacleAhead_AndGoesOnWhenItIsSwitchedOff()
    {
        NavObstacle obstacle = null!;
        var (host, agent) = Agent(Vector3.Zero, s => obstacle = s.Create("Bus", new Vector3(0, 0, -30)).Add<NavObstacle>(o => o.Size = new Vector3(2.5f, 3, 12)));
        agent.SetDestination(new Vector3(0, 0, -80));
        host.Run(10f);
        Assert.True(agent.IsBlocked);
        var gap = -agent.Transform.Position.Z;
        // The obstacle's centre is 30 m ahead and its half length is 6, so its near face is at 24.
        // The agent must halt short of 21.75, by no more than its KeepDistance plus one metre.
        Assert.InRange(gap, 30 - 6 - 2.25f - agent.KeepDistance - 1f, 30 - 6 - 2.25f);
        obstacle.Enabled = false;
        Assert.True(host.RunUntil(() => agent.HasArrived, 30f));
    }

    /// <summary>
    /// Nothing here sets IsKinematic: the agent itself has to switch the body over by the end of
    /// the first step.
    /// </summary>
    [Fact]
    public void Agent_WithRigidBody_IsKinematic_SoTheBusCanHitIt()
    {
        RigidBody rb = null!;
        var (host, agent) = Agent(Vector3.Zero, init: a => rb = a.Object.Add<RigidBody>());
        host.Step();
        Assert.True(rb.IsKinematic);
    }

    /// <summary>
    /// The walker must work on an object with a NavAgent and on one without. It starts disabled and
    /// must not move for two seconds, even with its waypoints filled in.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WaypointWalker_DrivesThroughEveryPoint_ThenFinishes(bool withAgent)
    {
        WaypointWalker walker = null!;
        var reached = new HashSet<int>();
        var host = new HeadlessHost().StartScene(s =>
        {
            var o = s.Create("Opponent");
            if (withAgent) o.Add<NavAgent>(a => a.Speed = 10);
            walker = o.Add<WaypointWalker>(w =>
            {
                w.Waypoints.AddRange(new[] { new Vector3(0, 0, -20), new Vector3(20, 0, -20), new Vector3(20, 0, 0) });
                w.Enabled = false;
            });
        });
        host.Run(2f);
        Assert.Equal(Vector3.Zero, walker.Transform.Position);
        walker.Enabled = true;
        host.AfterFrame += () => reached.Add(walker.CurrentIndex);
        Assert.True(host.RunUntil(() => walker.Finished, 30f));
        // The indexes are collected after each frame, so this shows that no waypoint was skipped
        // and that the index stayed within the list when the walker finished.
        Assert.Equal(new[] { 0, 1, 2 }, reached.OrderBy(i => i));
        Assert.True(Vector3.Distance(walker.Transform.Position, new Vector3(20, 0, 0)) <= walker.ArriveDistance + 0.5f);
    }

    [Fact]
    public void WaypointWalker_Looping_StartsAgain()
    {
        WaypointWalker walker = null!;
        var host = new HeadlessHost().StartScene(s =>
            walker = s.Create("W").Add<WaypointWalker>(w => { w.Loop = true; w.Speed = 10; w.Waypoints.AddRange(new[] { new Vector3(0, 0, -15), new Vector3(15, 0, -15) }); }));
        var wrapped = false;
        var seenOne = false;
        // A wrap is any index other than 1 after 1 has been seen. The second point is reached
        // after 30 m, about 3 seconds at speed 10, so a 10 second run is ample.
        host.AfterFrame += () => { if (walker.CurrentIndex == 1) seenOne = true; else if (seenOne) wrapped = true; };
        host.Run(10f);
        Assert.True(wrapped);
        Assert.False(walker.Finished);
    }

    /// <summary>
    /// Builds a closed loop of 20 points, five to a side. Each side leaves out its end corner
    /// because the next side starts with it. With half = 40 a side is 80 m and the points are 16 m
    /// apart.
    /// </summary>
    private static List<Vector3> Square(float half)
    {
        var pts = new List<Vector3>();
        for (var i = 0; i < 4; i++)
        {
            var a = new[] { new Vector3(-half, 0, -half), new Vector3(half, 0, -half), new Vector3(half, 0, half), new Vector3(-half, 0, half) }[i];
            var b = new[] { new Vector3(half, 0, -half), new Vector3(half, 0, half), new Vector3(-half, 0, half), new Vector3(-half, 0, -half) }[i];
            for (var k = 0; k < 5; k++) pts.Add(Vector3.Lerp(a, b, k / 5f));
        }
        return pts;
    }

    [Fact]
    public void Traffic_DrivesItsLoop_KeepsItsDistance_AndStopsForTheBus()
    {
        var loop = Square(40);
        TrafficCar lead = null!, follower = null!;
        SceneObject bus = null!;
        var host = new HeadlessHost().StartScene(s =>
        {
            // The lead car starts 32 m ahead at half the follower's speed, so the follower has to
            // catch up and then hold back.
            lead = s.Create("Lead", loop[2]).Add<TrafficCar>(c => { c.Speed = 6; c.Route.AddRange(loop); });
            follower = s.Create("Follower", loop[0]).Add<TrafficCar>(c => { c.Speed = 12; c.Route.AddRange(loop); });
            bus = s.Create("Bus", new Vector3(0, 0, 200));
            // The obstacle is a child of the bus, so moving the bus later moves it too. At 200 m
            // it is out of the way for now.
            bus.Create("Obstacle").Add<NavObstacle>();
        });
        lead.Transform.Rotation = Rot.LookAlong(loop[3] - loop[2]);
        follower.Transform.Rotation = Rot.LookAlong(loop[1] - loop[0]);
        var closest = float.MaxValue;
        var leadTravel = 0f;
        var last = lead.Transform.Position;
        host.AfterFrame += () =>
        {
            closest = Math.Min(closest, Vector3.Distance(lead.Transform.Position, follower.Transform.Position));
            leadTravel += Vector3.Distance(last, lead.Transform.Position);
            last = lead.Transform.Position;
        };
        host.Run(60f);
        // At speed 6 a minute allows at most 360 m, so 250 m means the car kept going. The lower
        // limit on the distance shows that the cars didn't run into each other, the upper one that
        // the follower really closed up.
        Assert.True(leadTravel > 250f, $"lead drove {leadTravel} m");
        Assert.True(closest > 4.5f, $"closest {closest} m");
        Assert.True(closest < 15f, $"closest {closest}, follower at {follower.Transform.Position}, lead at {lead.Transform.Position}");

        // Park the bus on the lane point the lead car drives to: it stops behind it.
        bus.Transform.Position = lead.Agent!.Destination!.Value;
        host.Run(6f);
        Assert.True(lead.Agent!.IsBlocked);
        var held = lead.Transform.Position;
        host.Run(2f);
        Assert.True(Vector3.Distance(held, lead.Transform.Position) < 0.01f);
    }

    [Fact]
    public void LaneGraph_FindsTheShortestWay_AndNothingWhenThereIsNone()
    {
        var g = new LaneGraph();
        var a = g.AddNode(new Vector3(0, 0, 0));
        var b = g.AddNode(new Vector3(10, 0, 0));
        var c = g.AddNode(new Vector3(10, 0, 10));
        var d = g.AddNode(new Vector3(50, 0, 50));
        g.AddEdge(a, b);
        g.AddEdge(b, c);
        g.AddEdge(a, c);
        var path = new List<Vector3>();
        // Neither end is a node, so the search starts and finishes at the nearest ones. The direct
        // edge from a to c is about 14.1 m against 20 m through b, so the path has two nodes.
        Assert.True(g.FindPath(new Vector3(-1, 0, 0), new Vector3(10, 0, 11), path));
        Assert.Equal(new[] { g.Nodes[a], g.Nodes[c] }, path);
        path.Clear();
        Assert.False(g.FindPath(Vector3.Zero, g.Nodes[d], path));
        g.AddEdge(a, 99); // ignored
        // Only the edges to b and c may remain.
        Assert.Equal(2, g.Next(a).Count);
    }
}
