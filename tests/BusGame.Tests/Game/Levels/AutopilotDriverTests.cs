/*
 * Checks that AutopilotDriver starts the bus without a player and gives it an Autopilot when the
 * mode and level have a path. A test fetches the driver from the engine as a system, lets time
 * run, and then looks at the bus. PathFor is the link between the two: it supplies the route the
 * pilot is expected to hold.
 */
using BusGame.Design.Driving;
using BusGame.Platform;

namespace BusGame.Tests.Game.Levels;

[Collection("Scene")]
public sealed class AutopilotDriverTests
{
    [Theory]
    [InlineData(Modes.PickDrop, 0)]
    [InlineData(Modes.Parking, 3)]
    [InlineData(Modes.CityFree, 0)]
    public void Driver_StartsTheEngineOnce_AndDrivesTheLevelsPath(int mode, int level)
    {
        using var s = CityScene.Start(mode, level);
        var driver = s.Engine.GetSystem<AutopilotDriver>();
        var spawn = s.Bus!.Transform.Position;
        s.Run(20f);

        // Exactly one press in 20 s: the driver must not go on pressing once the engine runs.
        Assert.Equal(1, driver.StartsPressed);
        Assert.False(s.Manager.startEngineButton.ActiveSelf);
        var pilot = s.Bus!.Get<Autopilot>();
        Assert.NotNull(pilot);
        Assert.Equal(AutopilotDriver.PathFor(mode, level), pilot!.Path);
        // Having a path is not enough; the bus must also have covered more than 15 units in a
        // straight line from its spawn.
        Assert.True(System.Numerics.Vector3.Distance(spawn, s.Bus.Transform.Position) > 15f, "the bus did not drive off");
        Assert.Equal(0, s.Engine.ErrorCount);
    }

    [Theory]
    [InlineData(Modes.Highway, 2)]
    [InlineData(Modes.Race, 0)]
    public void PathFor_TheHighwayAndTheRace_IsTheirOwnRoute(int mode, int level)
    {
        var path = AutopilotDriver.PathFor(mode, level);
        // Two points are the least that make a stretch to drive.
        Assert.True(path.Count >= 2);
        Assert.Equal(mode == Modes.Race ? RaceSetup.AutopilotPath() : HighwayLevels.AutopilotPath(level), path);
    }

    [Fact]
    public void Driver_LeavesABusWithoutAPath_ToThePlayer()
    {
        // The off-road free drive has no route of its own.
        using var r = BusGame.Tests.Game.Offroad.OffroadRun.Start(Modes.OffroadFree, 0);
        var driver = r.Engine.GetSystem<AutopilotDriver>();
        r.Host.Run(6f);
        // The engine is started even without a path; what is left out is the Autopilot, and the
        // log says so.
        Assert.True(driver.StartsPressed > 0);
        Assert.Null(r.Bus.Get<Autopilot>());
        Assert.Contains(r.Host.Log.Lines, l => l.Contains("Autopilot: no path", StringComparison.Ordinal));
    }

    [Fact]
    public void Driver_DrivesAnOffroadLevel_AfterItsOpening()
    {
        using var r = BusGame.Tests.Game.Offroad.OffroadRun.Start(Modes.Offroad, 2);
        // Called for its effect on the engine, so the result is dropped.
        r.Engine.GetSystem<AutopilotDriver>();
        r.Host.Run(8f);
        Assert.NotNull(r.Bus.Get<Autopilot>());
        Assert.True(r.EngineRunning);
    }
}
