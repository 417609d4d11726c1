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

        Assert.Equal(1, driver.StartsPressed);
        Assert.False(s.Manager.startEngineButton.ActiveSelf);
        var pilot = s.Bus!.Get<Autopilot>();
        Assert.NotNull(pilot);
        Assert.Equal(AutopilotDriver.PathFor(mode, level), pilot!.Path);
        Assert.True(System.Numerics.Vector3.Distance(spawn, s.Bus.Transform.Position) > 15f, "the bus did not drive off");
        Assert.Equal(0, s.Engine.ErrorCount);
    }

    [Theory]
    [InlineData(Modes.Highway, 2)]
    [InlineData(Modes.Race, 0)]
    public void PathFor_TheHighwayAndTheRace_IsTheirOwnRoute(int mode, int level)
    {
        var path = AutopilotDriver.PathFor(mode, level);
        Assert.True(path.Count >= 2);
        Assert.Equal(mode == Modes.Race ? RaceSetup.AutopilotPath() : HighwayLevels.AutopilotPath(level), path);
    }

    [Fact]
    public void Driver_LeavesABusWithoutAPath_ToThePlayer()
    {
        using var s = CityScene.Start(Modes.Offroad, 0);
        s.Engine.GetSystem<AutopilotDriver>();
        s.Run(6f);
        Assert.Null(s.Bus!.Get<Autopilot>());
        Assert.Contains(s.Log.Lines, l => l.Contains("Autopilot: no path", StringComparison.Ordinal));
    }
}
