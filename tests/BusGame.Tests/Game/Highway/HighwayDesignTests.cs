/*
 * Checks the structure of the built highway levels, race, traffic and scenery without driving
 * anything. Each test runs a builder inside a fresh headless scene and then inspects the returned
 * objects: child positions, names, tags, components and references between them. Much of this is a
 * contract with code that finds things by index, name or tag, so reordering children or renaming
 * an object in a builder can break the game even though it still compiles.
 */
using BusGame.Design.Driving;
using BusGame.Design.Levels;
using BusGame.Platform;

namespace BusGame.Tests.Game.Highway;

/// <summary>The highway's design lists as the manager indexes them. Everything is built inactive, so no script runs.</summary>
public class HighwayDesignTests
{
    /// <summary>
    /// Returns what the builder made in a new scene. The callback has to run before StartScene
    /// returns, or the default value would come back instead.
    /// </summary>
    private static T Built<T>(Func<Scene, T> build)
    {
        T result = default!;
        new HeadlessHost().StartScene(s => result = build(s));
        return result;
    }

    /// <summary>
    /// Walks depth first and yields a parent before its children. The starting object itself is
    /// left out, so a root with child a, which holds b, gives a, b.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o) => o.Children.SelectMany(c => Descendants(c).Prepend(c));

    [Fact]
    public void HighwayLevels_AreFifteenInactiveObjects_WithTheSpawnPointAtChild1()
    {
        // One context is shared by all the levels, just as when the highway is laid into the
        // driving scene.
        var ctx = new LevelContext();
        var levels = Built(s => Enumerable.Range(0, HighwayLevels.Count).Select(l => HighwayLevels.Build(s, l, ctx)).ToList());
        Assert.Equal(15, levels.Count);
        for (var l = 0; l < levels.Count; l++)
        {
            var level = levels[l];
            var r = HighwayLevels.Route(l);
            Assert.False(level.ActiveSelf);
            var spawn = level.GetChild(1);
            Assert.Equal(LevelKit.SpawnPointName, spawn.Name);
            var lane = HighwayPlan.At(r.Spawn, HighwayPlan.SlowLane);
            // The height of the spawn point is dropped first, so only its place on the ground is
            // compared with the lane.
            Assert.True(System.Numerics.Vector3.Distance(spawn.Transform.Position with { Y = 0 }, lane) < 0.01f, $"level {l + 1} spawns off its lane");
            Assert.Contains(level.Children, c => c.Tag == LevelKit.ResetPointTag);
            // Child 0 is bound by position too: it has to carry the path component.
            Assert.NotNull(level.GetChild(0).Get<drawPath>());
        }
    }

    [Fact]
    public void HighwayLevel_IsWiredForTheTwoStopRoute()
    {
        var level = Built(s => HighwayLevels.Build(s, 3, new LevelContext()));
        // Fails with the missing name at once, rather than with a null reference in some later
        // check.
        SceneObject Named(string name) => level.FindDescendant(name) ?? throw new Xunit.Sdk.XunitException($"no {name}");
        var stop1 = Named("Stop 1");
        var stop2 = Named("Stop 2");
        var stop3 = Named("Stop 3");
        var trigger1 = Named(LevelKit.FirstTriggerName);
        var trigger2 = Named(BoardPassengersTrigger.SecondTriggerName);
        var finish = Named(LevelKit.FinishName);

        Assert.True(stop1.ActiveSelf && trigger1.ActiveSelf);
        // Only the first stop and its trigger are on at the start. Anything later on the route
        // that was already active could be used out of order.
        Assert.False(stop2.ActiveSelf || stop3.ActiveSelf || trigger2.ActiveSelf || finish.ActiveSelf);
        Assert.NotNull(stop1.Get<BusStop>());
        // Child 0 of the first stop is the group that holds the waiting passengers.
        Assert.NotEmpty(stop1.GetChild(0).Children);
        Assert.All(stop1.GetChild(0).Children, p => Assert.NotNull(p.Get<Passenger>()));
        // The state is looked up by this exact string, so renaming it in the builder breaks the
        // lookup.
        Assert.True(stop3.Get<AnimationController>()!.States.ContainsKey("Gas Station"));
        Assert.Contains(stop2.Children, c => c.Tag == DropOffPassenger.DropOffPointTag);
        // Both triggers must hold references to the very same objects of this level. Assert.Same
        // compares identity, so an equally named object from elsewhere would fail.
        foreach (var t in new[] { trigger1, trigger2 })
        {
            var b = t.Get<BoardPassengersTrigger>()!;
            Assert.Same(stop1, b.stop1);
            Assert.Same(stop2, b.stop2);
            Assert.Same(stop3, b.stop3);
            Assert.Same(trigger2, b.boardTrigger2);
            Assert.Same(finish, b.finish);
            Assert.NotNull(b.cutSceneCamera!.Get<Camera>());
            // A solid box here would stop the bus instead of noticing it.
            Assert.True(t.Get<BoxCollider>()!.IsTrigger);
        }
        Assert.NotNull(finish.Get<Finish>()!.cutSceneCamera);
        Assert.Equal("Marker", finish.GetChild(0).Name);
        Assert.NotEmpty(Named("Checkpoints").Children);
        Assert.All(Named("Coins").Children, c => Assert.Equal(CoinCollecting.CoinTag, c.Tag));
        // Assert.All passes on an empty list, so this count is what proves that there are coins.
        Assert.True(Named("Coins").ChildCount > 10);
    }

    [Fact]
    public void Race_HasItsSpawnAtChild1_AndThreeOpponentsWithDisabledWalkers()
    {
        var (mode, opponents) = Built(s => RaceSetup.Build(s, new LevelContext(), BusTemplates.Create()));
        Assert.False(mode.ActiveSelf);
        Assert.Equal(RaceSetup.SpawnPointName, mode.GetChild(1).Name);
        Assert.Contains(mode.Children, c => c.Tag == LevelKit.ResetPointTag);
        Assert.NotNull(mode.FindDescendant(RaceSetup.FinishName)!.Get<Finish>());
        Assert.Equal(3, opponents.Count);
        Assert.Equal(3, opponents.Select(o => o.Name).Distinct().Count());
        foreach (var o in opponents)
        {
            Assert.False(o.ActiveSelf);
            Assert.Equal(Finish.OpponentTag, o.Tag);
            var walker = o.Get<WaypointWalker>()!;
            // The walker is built switched off and is only running once the countdown is over, so
            // a rival cannot leave early.
            Assert.False(walker.Enabled);
            Assert.NotEmpty(walker.Waypoints);
            Assert.NotNull(o.Get<NavAgent>());
            // A kinematic body is not pushed about by forces, while the solid collider checked
            // next still gives the bus something to hit.
            Assert.True(o.Get<RigidBody>()!.IsKinematic);
            Assert.Contains(o.Components.OfType<Collider>(), c => !c.IsTrigger);
            // The builder is given the bus templates, yet a rival must carry neither the Bus
            // component nor door-tagged parts, which belong to the bus that takes passengers.
            Assert.Null(o.Get<Bus>());
            Assert.DoesNotContain(Descendants(o), d => d.Tag == BusStop.DoorTag);
            // The rivals sit two levels down, inside a group under the race object, so switching
            // the race off hides them as well.
            Assert.Same(mode, o.Parent!.Parent);
            // Sharing the player's bus's paint would have the window renderer instance the two, which drew them invisible.
            Assert.DoesNotContain(o.GetAllInChildren<MeshRenderer>(includeInactive: true), r => r.Material == BusGame.Design.Models.ModelKit.SharedPainted);
        }
    }

    [Fact]
    public void Traffic_HasHighwayCarsAndSmashableCars_OnTheirLanes()
    {
        var (highway, race) = Built(s => (HighwayTraffic.Build(s), RaceTraffic.Build(s)));
        foreach (var root in new[] { highway, race })
        {
            Assert.False(root.ActiveSelf);
            var cars = root.Children.ToList();
            Assert.Contains(cars, c => c.Tag == HighwayTraffic.SmashTag);
            Assert.Contains(cars, c => c.Get<HighwayTarffic>() != null);
            foreach (var car in cars)
            {
                Assert.NotEmpty(car.Get<TrafficCar>()!.Route);
                var boxes = car.Components.OfType<BoxCollider>().ToList();
                Assert.Contains(boxes, b => b.IsTrigger);
                Assert.True(car.Get<RigidBody>()!.IsKinematic);
                // Smashable cars are done at this point; the remaining checks hold for highway
                // cars only.
                if (car.Get<HighwayTarffic>() == null) continue;
                Assert.NotEqual(HighwayTraffic.SmashTag, car.Tag);
                Assert.False(boxes[0].IsTrigger); // the highway car's body is its first solid box
                Assert.NotNull(car.Get<HighwayCarGuard>());
            }
        }
        // Each lane in both directions gets the same number of cars: 3 lanes a side with 4 cars
        // each would make 24. The race traffic has no such fixed count here.
        Assert.Equal(HighwayPlan.LanesPerSide * 2 * HighwayTraffic.CarsPerLane, highway.ChildCount);
    }

    [Fact]
    public void Environment_IsInactive_WithMergedSceneryAndBarriers()
    {
        var env = Built(HighwayEnvironment.Build);
        Assert.False(env.ActiveSelf);
        Assert.Equal(HighwayEnvironment.RootName, env.Name);
        // The root is inactive, so without includeInactive the search could come back empty.
        var renderers = env.GetAllInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(renderers);
        // Merging must not go too far: each merged mesh has to stay within the vertex limit of a
        // batch.
        Assert.All(renderers, r => Assert.True(r.Static && r.Mesh!.Positions.Length <= MeshBatch.MaxVertices));
        // This is the opposite bound, which fails if the scenery is left as many small pieces.
        Assert.True(renderers.Count < 20, $"{renderers.Count} draws for the static scenery");
        var colliders = env.GetAllInChildren<BoxCollider>(includeInactive: true);
        Assert.True(colliders.Count > 50);
        Assert.All(colliders, c => Assert.False(c.IsTrigger));
    }
}
