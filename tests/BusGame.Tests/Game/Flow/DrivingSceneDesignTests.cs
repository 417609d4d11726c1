/*
 * Checks what the driving scene hands to the game code before any driving is tested. Each test
 * opens the scene through GameRun.Driving, which stores the chosen mode, level and bus, loads the
 * scene and steps one frame; the assertions then read the lists and objects of the running
 * GameplayManager. The tests belong to the sequential "Scene" collection because the manager is
 * published through a static, and disposing the run destroys its objects before the next test
 * starts.
 */
using BusGame.Design.Driving;
using BusGame.Platform;

namespace BusGame.Tests.Game.Flow;

/// <summary>The real driving scene supplies every entry the manager and the mission objects index.</summary>
[Collection("Scene")]
public class DrivingSceneDesignTests
{
    [Fact]
    public void DrivingScene_SuppliesEveryListEntryAndObject()
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 0);
        var m = run.Manager;
        Assert.Equal(0, run.Engine.ErrorCount);

        Assert.Equal(4, m.busPrefabs.Count);

        // Exact counts pin lists whose length must not drift, while the passenger and drop-off
        // lists below only have a minimum and may grow.
        Assert.Equal(15, m.storyTextsList.Count);
        Assert.Equal(7, m.randomTextsList.Count);
        Assert.Equal(7, m.RandomAudioClips.Count);
        Assert.Equal(3, m.BGAudioClips.Count);
        Assert.True(m.passengerAudioClips.Count >= 3);
        Assert.True(m.dropOffPassengers.Count >= 2);
        Assert.All(m.storyTextsList.Concat(m.randomTextsList), t => Assert.False(string.IsNullOrWhiteSpace(t)));

        Assert.NotNull(m.DaySkyBox);
        Assert.NotNull(m.RainSkyBox);
        Assert.NotNull(m.StormSkyBox);
        Assert.NotNull(m.Rain.Get<ParticleEffect>());
        Assert.NotNull(m.Storm.Get<ParticleEffect>());
        Assert.NotNull(m.driveCam);
        Assert.NotNull(m.mainCanvas);
        Assert.NotNull(m.loadingBar);
        Assert.NotNull(GameplaySoundController.instance);

        // Every bus spawns with a "Door" and the parts the scripts use.
        var scene = run.Engine.Scenes.Current;
        for (var b = 0; b < m.busPrefabs.Count; b++)
        {
            // The spawn points start at x = 3000 and lie 30 apart (3000, 3030, 3060, 3090), height
            // 2, and each bus is destroyed before the next one spawns, so none meets another.
            var bus = m.busPrefabs[b].Spawn(run.Engine, new System.Numerics.Vector3(3000 + 30 * b, 2, 0), System.Numerics.Quaternion.Identity);
            var script = bus.Get<BusGame.Bus>();
            Assert.NotNull(script);
            Assert.Equal("Door", script!.door.Tag);
            Assert.NotNull(bus.Get<VehicleController>());
            Assert.NotNull(bus.Get<Player>());
            Assert.NotNull(bus.Get<CoinCollecting>());
            Assert.Equal("Player", bus.Tag);
            bus.Destroy();
        }
        _ = scene;
    }

    /// <summary>The scene builds the chosen mode's levels, whole, and no other mode's: a change of mode loads the scene again.</summary>
    [Theory]
    [InlineData(Modes.PickDrop)]
    [InlineData(Modes.Parking)]
    [InlineData(Modes.Offroad)]
    [InlineData(Modes.Race)]
    [InlineData(Modes.Highway)]
    [InlineData(Modes.CityFree)]
    public void DrivingScene_BuildsTheChosenModesLevels_AndNoOthers(int mode)
    {
        using var run = GameRun.Driving(mode, level: 0);
        var m = run.Manager;
        Assert.Equal(0, run.Engine.ErrorCount);
        // One table covers the four modes that keep a level list. With mode = Parking,
        // parkingLevels must hold 15 and the other three 0; with Race or CityFree all four must be
        // empty, and the checks after the loop cover those modes.
        foreach (var (of, name, list) in new[] { (Modes.PickDrop, "pick-and-drop", m.pickDropLevels), (Modes.Parking, "parking", m.parkingLevels), (Modes.Highway, "highway", m.highwayLevels), (Modes.Offroad, "off-road", m.offroadLevels) })
        {
            Assert.True(list.Count == (of == mode ? 15 : 0), $"{name}: {list.Count} levels");
            Assert.All(list, l => Assert.True(l.ChildCount >= 2, $"{name} level {l.Name} has no spawn point at child 1"));
            // The reset point may be a descendant found by name or, failing that, a direct child
            // carrying the tag; a level with neither fails.
            Assert.All(list, l => Assert.NotNull(l.FindDescendant("Reset Point") ?? l.Children.FirstOrDefault(c => c.Tag == "Reset Point")));
        }
        // Comparing two booleans checks both directions: the mode's object needs at least two
        // children when its mode is chosen, and must have fewer otherwise.
        Assert.Equal(mode == Modes.Race, m.multiplayerMode.ChildCount >= 2);
        Assert.Equal(mode == Modes.CityFree, m.freeDriveMode.ChildCount >= 2);
        Assert.Equal(mode == Modes.Race ? 3 : 0, m.multiplayerOpponents.Count);
        Assert.True(m.multiplayerOpponents.Count(o => o.ActiveSelf) <= 1, "more than the one rival races");
        Assert.All(m.multiplayerOpponents, o =>
        {
            Assert.Equal("Opponent", o.Tag);
            // At most one of the three rivals is active, so the search has to include inactive
            // objects. The walker must start disabled. Outside the race the list is empty and this
            // block checks nothing.
            var walker = o.GetInChildren<WaypointWalker>(includeInactive: true);
            Assert.NotNull(walker);
            Assert.False(walker!.Enabled);
            Assert.NotNull(o.GetInChildren<NavAgent>(includeInactive: true));
        });
        Assert.NotNull(run.Bus);
    }

    [Theory]
    [InlineData(Modes.Highway, 0)]
    [InlineData(Modes.Race, 0)]
    [InlineData(Modes.Parking, 14)]
    [InlineData(Modes.CityFree, 3)]
    public void EveryDrivingMode_StartsCleanly_WithTheBusOnTheGround(int mode, int level)
    {
        using var run = GameRun.Driving(mode, level);
        // Three seconds of frames let the spawned bus drop and settle, so the height and tilt
        // below describe a resting bus.
        run.Host.Run(3f);
        Assert.Equal(0, run.Engine.ErrorCount);
        var y = run.Bus.Transform.Position.Y;
        Assert.InRange(y, -1f, 3f);
        // Up.Y is the cosine of the tilt, so 0.95 allows a lean of roughly 18 degrees.
        Assert.True(run.Bus.Transform.Up.Y > 0.95f, "the bus stands upright");
    }
}
