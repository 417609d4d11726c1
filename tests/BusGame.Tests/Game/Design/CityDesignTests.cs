/*
 * Checks the city that is played in: the level lists and texts, the wiring of single levels, the
 * buses that spawn, and the town with its traffic. Except where CityScene starts a scene with its
 * manager, a test registers a builder as scene 2 on a fresh headless engine, and LoadNow runs it
 * at once, so the result can be inspected on the next line. Levels and town come out inactive,
 * which is why many searches ask for inactive objects too. The traffic tests work on plain paths
 * and outlines, without an engine.
 */
using BusGame.Design.Driving;
using BusGame.Design.Levels;
using BusGame.Design.Models;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;
using BusGame.Tests.Game.Levels;

namespace BusGame.Tests.Game.Design;

[Collection("Scene")]
public class CityDesignTests
{
    /// <summary>
    /// Fails with the level's and the object's name if nothing is found, so a renamed object shows
    /// up as a clear message and not as a null reference further on.
    /// </summary>
    private static SceneObject Named(SceneObject level, string name) =>
        level.FindDescendant(name) ?? throw new Xunit.Sdk.XunitException($"{level.Name} has no '{name}'");

    [Fact]
    public void Design_SuppliesEveryCityEntryTheManagerIndexes()
    {
        using var s = CityScene.Start(Modes.PickDrop, 0, onlyLevel: false);
        var m = s.Manager;
        Assert.Equal(15, m.pickDropLevels.Count);
        Assert.Equal(15, m.parkingLevels.Count);
        Assert.Equal(4, m.busPrefabs.Count);
        Assert.Equal(15, CityTexts.StoryTexts.Count);
        Assert.Equal(7, CityTexts.Remarks.Count);
        Assert.All(CityTexts.StoryTexts.Concat(CityTexts.Remarks), t => Assert.False(string.IsNullOrWhiteSpace(t)));
        foreach (var level in m.pickDropLevels.Concat(m.parkingLevels).Append(m.freeDriveMode))
        {
            // The spawn point is checked by its place as second child and not just by name, so the
            // order in which a level adds its children is part of the contract.
            Assert.Equal(LevelKit.SpawnPointName, level.GetChild(1).Name);
            Assert.Contains(level.Children, c => c.Tag == LevelKit.ResetPointTag);
        }
        // Only the level being played is active; the rest wait in the design.
        Assert.True(m.pickDropLevels[0].ActiveSelf);
        Assert.All(m.pickDropLevels.Skip(1).Concat(m.parkingLevels), l => Assert.False(l.ActiveSelf));
        Assert.Same(m.pickDropLevels[0].FindDescendant("Reset Point")!.Transform, m.respawnTransform);
    }

    [Theory, InlineData(0), InlineData(7), InlineData(14)]
    public void PickDropLevel_IsWiredForTheTwoStopRoute(int level)
    {
        var engine = new HeadlessHost().Engine;
        SceneObject root = null!;
        engine.Scenes.Register(2, "Driving", sc => root = CityLevels.BuildPickDrop(sc, level, new LevelContext()));
        engine.Scenes.LoadNow(2);

        Assert.False(root.ActiveSelf);
        var stop1 = Named(root, "Stop 1");
        var stop2 = Named(root, "Stop 2");
        var stop3 = Named(root, "Stop 3");
        var t1 = Named(root, LevelKit.FirstTriggerName);
        var t2 = Named(root, BoardPassengersTrigger.SecondTriggerName);
        var finish = Named(root, LevelKit.FinishName);
        Assert.True(stop1.ActiveSelf && t1.ActiveSelf);
        // At the start only the first stop and its trigger are on. The second trigger, the other
        // stops and the finish have to wait, or the player could skip part of the route.
        Assert.False(stop2.ActiveSelf || stop3.ActiveSelf || t2.ActiveSelf || finish.ActiveSelf);

        Assert.NotNull(stop1.Get<BusStop>());
        // Passengers stand under the stop's first child, so nothing else may be put into that
        // group.
        Assert.All(stop1.GetChild(0).Children, p => Assert.NotNull(p.Get<Passenger>()));
        Assert.True(stop1.GetChild(0).ChildCount >= 2);
        Assert.True(stop3.Get<AnimationController>()!.States.ContainsKey("Gas Station"));
        Assert.True(stop3.ChildCount >= 2 && stop2.ChildCount >= 2);
        Assert.Contains(stop2.Children, c => c.Tag == DropOffPassenger.DropOffPointTag);

        // Both triggers carry the same references to the stops, the second trigger and the finish,
        // so either of them can move the route along. Only the cut-scene cameras differ, which the
        // check after the loop confirms.
        foreach (var t in new[] { t1, t2 })
        {
            var b = t.Get<BoardPassengersTrigger>()!;
            Assert.Same(stop1, b.stop1);
            Assert.Same(stop2, b.stop2);
            Assert.Same(stop3, b.stop3);
            Assert.Same(t2, b.boardTrigger2);
            Assert.Same(finish, b.finish);
            Assert.NotNull(b.cutSceneCamera!.Get<Camera>());
            Assert.False(b.cutSceneCamera.ActiveSelf);
            Assert.True(t.Get<BoxCollider>()!.IsTrigger);
            Assert.Equal("Marker", t.GetChild(0).Name);
        }
        Assert.NotSame(t1.Get<BoardPassengersTrigger>()!.cutSceneCamera, t2.Get<BoardPassengersTrigger>()!.cutSceneCamera);
        var f = finish.Get<Finish>()!;
        Assert.NotNull(f.cutSceneCamera!.Get<Camera>());
        Assert.Equal("Marker", finish.GetChild(0).Name);

        // Coins are found by collider and tag, including those in parts of the level that are
        // still inactive. Being triggers, they do not stop the bus.
        var coins = root.GetAllInChildren<SphereCollider>(includeInactive: true).Where(c => c.Object.Tag == CoinCollecting.CoinTag).ToList();
        Assert.NotEmpty(coins);
        Assert.All(coins, c => Assert.True(c.IsTrigger));
        Assert.NotEmpty(root.GetAllInChildren<Checkpoints>(includeInactive: true));
        var line = root.GetChild(0).Get<drawPath>()!;
        // The guide line must have as many points as the path the autopilot drives for this level,
        // so the two cannot drift apart in length unnoticed.
        Assert.Equal(CityLevels.AutopilotPath(Modes.PickDrop, level).Count, line.checkpoints.Count);
    }

    [Theory, InlineData(0), InlineData(14)]
    public void ParkingLevel_HasPhysicalConesBarriersAndAnOpenFinishInTheBay(int level)
    {
        var engine = new HeadlessHost().Engine;
        SceneObject root = null!;
        engine.Scenes.Register(2, "Driving", sc => root = CityLevels.BuildParking(sc, level, new LevelContext()));
        engine.Scenes.LoadNow(2);
        // The level's first child is the group of cones, and nothing else may be in it: each child
        // needs a rigid body and a solid collider, so that it can be knocked over.
        var cones = root.GetChild(0).Children.ToList();
        Assert.True(cones.Count > 10);
        Assert.All(cones, c => Assert.True(c.Get<RigidBody>() != null && c.Get<BoxCollider>() is { IsTrigger: false }));
        var barriers = Named(root, "Parking Bay").Children.Where(c => c.Name.StartsWith("Barrier", StringComparison.Ordinal)).ToList();
        // Three barriers close three sides of the bay and leave one open for the bus. They are
        // solid, unlike the finish trigger between them.
        Assert.Equal(3, barriers.Count);
        Assert.All(barriers, b => Assert.False(b.Get<BoxCollider>()!.IsTrigger));
        var finish = Named(root, LevelKit.FinishName);
        Assert.True(finish.ActiveSelf);
        Assert.NotNull(finish.Get<Finish>()!.cutSceneCamera);
    }

}

public class BusTemplateTests
{
    // The finish and the boarding read the door state from the bus's name with different tables; every bus
    // must get a state from both, and its door must know that state.
    [Theory]
    [InlineData(0, "City Bus 1", "Bus 1 Door", "Bus 1 Door")]
    [InlineData(1, "Coach Bus 2", "Bus 2 Door", "Bus 11 Door")]
    [InlineData(2, "Metro Bus 10", "Bus 1 Door", "Bus 1 Door")]
    [InlineData(3, "School Bus 20", "Bus 2 Door", "Bus 11 Door")]
    public void BusName_OpensTheDoorInTheFinishAndAtTheStops(int bus, string name, string finishState, string boardingState)
    {
        var engine = new HeadlessHost().Engine;
        // The scene stays empty; it is loaded only so that there is a current scene for the bus to
        // spawn into.
        engine.Scenes.Register(2, "Driving", _ => { });
        engine.Scenes.LoadNow(2);
        var o = BusTemplates.Create()[bus].Spawn(engine, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.Equal(name, o.Name);
        // The bus is known to both methods by its name alone, so renaming a template can change
        // which door state is played. "Coach Bus 2" gives "Bus 2 Door" at the finish but "Bus 11
        // Door" at a stop.
        Assert.Equal(finishState, Finish.FinishDoorState(o.Name));
        Assert.Equal(boardingState, BoardPassengersTrigger.BoardingDoorState(o.Name));
        // The cut-scenes play on the first animation controller found on the bus: it must be the door's.
        var door = o.Get<Bus>()!.door;
        Assert.Same(door.Get<AnimationController>(), o.GetInChildren<AnimationController>());
        foreach (var state in BusModels.DoorStateNames) Assert.True(door.Get<AnimationController>()!.States.ContainsKey(state), state);
    }

    [Theory, InlineData(0), InlineData(1), InlineData(2), InlineData(3)]
    public void BusTemplate_SpawnsAPlayableBus(int bus)
    {
        var engine = new HeadlessHost().Engine;
        engine.Scenes.Register(2, "Driving", _ => { });
        engine.Scenes.LoadNow(2);
        var o = BusTemplates.Create()[bus].Spawn(engine, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.Equal("Player", o.Tag);
        Assert.NotNull(o.Get<RigidBody>());
        // The body's collider has to be solid to hit things, while the door's, checked below, is a
        // trigger that only notices what touches it.
        Assert.False(o.Get<BoxCollider>()!.IsTrigger);
        var v = o.Get<VehicleController>()!;
        Assert.True(v.Wheels.Count >= 4);
        Assert.Contains(v.Wheels, w => w.Steers);
        Assert.Contains(v.Wheels, w => w.Driven);
        var b = o.Get<Bus>()!;
        Assert.Equal("Door", b.door.Tag);
        Assert.True(b.door.Get<BoxCollider>()!.IsTrigger);
        Assert.False(b.leftIndicators.ActiveSelf || b.rightIndicators.ActiveSelf || b.headLights.ActiveSelf);
        var p = o.Get<Player>()!;
        Assert.False(p.Interior.ActiveSelf || p.Explosion.ActiveSelf);
        // The interior view looks out from the driver's seat through a camera of its own, over the chase camera.
        var seat = p.Interior.Get<Camera>();
        Assert.NotNull(seat);
        Assert.True(seat!.Depth > 0f && seat.NearClip < 0.3f && seat.FarClip >= 300f);
        Assert.NotNull(o.Get<CoinCollecting>());
        Assert.NotNull(o.GetInChildren<NavObstacle>(includeInactive: true));
    }

    [Fact]
    public void Handling_GrowsWithTheGarageBars()
    {
        var h = Enumerable.Range(0, 4).Select(BusTemplates.Handling).ToList();
        // Top speed has to rise with each bus, whereas braking is compared only between the first
        // and the last, so two neighbours may brake alike.
        for (var i = 1; i < 4; i++) Assert.True(h[i].MaxSpeed > h[i - 1].MaxSpeed);
        Assert.True(h[3].BrakeDecel > h[0].BrakeDecel);
        // A little, not a lot: the slowest bus is within a third of the fastest.
        Assert.InRange(h[3].MaxSpeed / h[0].MaxSpeed, 1.05f, 1.35f);
    }
}

public class CityEnvironmentTests
{
    [Fact]
    public void City_IsInactive_MergedIntoFewMeshes_WithTrafficAndPeople()
    {
        var engine = new HeadlessHost().Engine;
        SceneObject city = null!;
        engine.Scenes.Register(2, "Driving", sc => city = CityEnvironment.Build(sc));
        engine.Scenes.LoadNow(2);
        Assert.False(city.ActiveSelf);
        Assert.Equal("City", city.Name);

        var renderers = city.GetAllInChildren<MeshRenderer>(includeInactive: true);
        var statics = renderers.Where(r => r.Static).ToList();
        // Few but large meshes are wanted: at most 40 static renderers for the whole town, each
        // within the vertex limit of a batch, yet over 50,000 triangles together, so the town
        // cannot pass by being nearly empty.
        Assert.InRange(statics.Count, 1, 40);
        Assert.All(statics, r => Assert.InRange(r.Mesh!.Positions.Length, 1, MeshBatch.MaxVertices));
        Assert.True(statics.Sum(r => r.Mesh!.Indices.Length / 3) > 50_000, "a town of several kinds of buildings");

        var traffic = city.FindDescendant("Traffic")!.Children.ToList();
        Assert.Equal(CityEnvironment.TrafficCars, traffic.Count);
        Assert.All(traffic, t => Assert.True(t.Tag == "Traffic" && t.Get<BoxCollider>()!.IsTrigger));
        Assert.Equal(CityEnvironment.Pedestrians, city.GetAllInChildren<Pedestrian>(includeInactive: true).Count);
        Assert.Null(city.Scene.FindWithTag("Reset Point"));
    }

    [Fact]
    public void TrafficLoop_KeepsToTheRightAndTurnsRightOnly()
    {
        var loop = CityEnvironment.LoopPath(0, 0, 2, 2);
        Assert.Equal(4, loop.Count);
        for (var k = 0; k < 4; k++)
        {
            // Indices wrap round at 4, so the last leg back to the first corner and the turn after
            // it are checked too. For a leg heading -Z the right-hand side is +X, so a next leg
            // towards +X gives a positive dot product and one towards -X a negative one.
            var d1 = loop[(k + 1) % 4] - loop[k];
            var d2 = loop[(k + 2) % 4] - loop[(k + 1) % 4];
            // Right turn: the next leg runs to the right of this one.
            Assert.True(System.Numerics.Vector3.Dot(CityPlan.RightOf(System.Numerics.Vector3.Normalize(d1)), d2) > 0);
        }
    }

    [Fact]
    public void TrafficLaps_KeepOffThePavementRoundTheRoundedCorners()
    {
        // A block fills what the roads leave free: the distance between two road centre lines less
        // one road width.
        var size = CityPlan.Pitch - CityPlan.RoadWidth;
        var blocks = new List<List<System.Numerics.Vector3>>();
        // Blocks lie between the roads, so there is one fewer than there are roads each way. The
        // first is centred half a pitch along X and half a pitch along -Z, as rows run towards -Z.
        for (var ci = 0; ci < CityPlan.Columns - 1; ci++)
            for (var cj = 0; cj < CityPlan.Rows - 1; cj++)
                blocks.Add(KerbedBlock.Outline(new System.Numerics.Vector3((ci + 0.5f) * CityPlan.Pitch, 0, -(cj + 0.5f) * CityPlan.Pitch), size, CityEnvironment.KerbCornerRadius));
        foreach (var lap in CityEnvironment.TrafficLaps())
            for (var k = 0; k < lap.Count; k++)
            {
                var a = lap[k];
                var b = lap[(k + 1) % lap.Count];
                // Each leg is sampled at every tenth of its length, starting at its first corner;
                // its end is the start of the next leg. Checking corners alone would miss a leg
                // that cuts across a rounded kerb.
                for (var t = 0f; t < 1f; t += 0.1f)
                {
                    var p = System.Numerics.Vector3.Lerp(a, b, t);
                    // A car's half width and a little: its wheels stay on the road.
                    var clear = blocks.Min(o => Clearance(o, p));
                    Assert.True(clear > 1.2f, $"a traffic car at {p} is {clear:0.00} m from a kerb");
                }
            }
    }

    /// <summary>Distance from a point outside a convex outline to it; negative inside.</summary>
    private static float Clearance(List<System.Numerics.Vector3> outline, System.Numerics.Vector3 p)
    {
        var best = float.MaxValue;
        var inside = true;
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var e = outline[(i + 1) % outline.Count] - a;
            // Finds the nearest point on the edge as a fraction of its length, held between 0 and
            // 1 so it stays on the edge. For an edge from X = 0 to 10 and a point at X = 12, 1.2
            // becomes 1 and the distance runs to the end point. The small minimum avoids dividing
            // by zero when two corners coincide.
            var t = Math.Clamp(System.Numerics.Vector3.Dot(p - a, e) / Math.Max(1e-6f, e.LengthSquared()), 0f, 1f);
            best = Math.Min(best, System.Numerics.Vector3.Distance(a + e * t, new System.Numerics.Vector3(p.X, 0, p.Z)));
            // A point is inside if it lies on the inner side of each edge. This relies on the
            // direction of the outline: an edge running towards +X must have the block on its +Z
            // side. With the order reversed, points inside would get a positive distance, and a
            // car on the pavement could pass.
            if (e.X * (p.Z - a.Z) - e.Z * (p.X - a.X) < 0) inside = false;
        }
        return inside ? -best : best;
    }
}
