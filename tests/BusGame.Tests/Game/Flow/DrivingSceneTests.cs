/*
 * Plays whole levels in the driving scene with the autopilot and checks that they are won and
 * paid. Each run starts the engine first, since that waits for the controls to appear, then
 * follows a path from the design classes. Drive also returns on a lost level, a finished path or a
 * timeout, so the win menu assertion is what proves the victory.
 */
using BusGame.Design.Driving;
using BusGame.Platform;

namespace BusGame.Tests.Game.Flow;

[Collection("Scene")]
public class DrivingSceneTests
{
    [Fact]
    public void CityLevel1_WithTheRealScene_IsWonByTheAutopilot_AndPays()
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 0);
        Assert.Equal(0, run.Engine.ErrorCount);
        run.StartEngine();
        run.Drive(CityLevels.AutopilotPath(Modes.PickDrop, 0), maxSeconds: 300f);
        Assert.True(run.Manager.winMenu.ActiveSelf, "the win menu shows");
        // Finishing level index 0 marks it finished and raises the unlock value to 1, the index of
        // the next level.
        Assert.Equal(1, Prefs.LevelFinished(Modes.PickDrop, 0)!.Value.Get(run.Store));
        Assert.Equal(1, Prefs.UnlockLevelPickDrop.Get(run.Store));
        Assert.True(Prefs.Coins.Get(run.Store) >= 1000);
        Assert.Equal("1000", run.Manager.totalCashText.Text);
        Assert.Equal(0, run.Engine.ErrorCount);
    }

    [Fact]
    public void HighwayLevel1_AndTheRace_AreWonInTheRealScene()
    {
        // The block ends the highway run before the race begins; two runs alive together would
        // share the static manager.
        using (var run = GameRun.Driving(Modes.Highway, level: 0))
        {
            run.StartEngine();
            run.Drive(BusGame.Design.Driving.HighwayLevels.AutopilotPath(0), maxSeconds: 400f, cruiseKmh: 80f);
            Assert.True(run.Manager.winMenu.ActiveSelf, "highway level 1 is won");
            Assert.Equal(1, Prefs.UnlockLevelHighway.Get(run.Store));
        }
        using (var run = GameRun.Driving(Modes.Race, level: 0))
        {
            run.StartEngine();
            var pilot = run.Drive(BusGame.Design.Driving.RaceSetup.AutopilotPath(), maxSeconds: 400f, cruiseKmh: 80f);
            Assert.True(run.Manager.winMenu.ActiveSelf, $"the race is won (pilot at {pilot.DistanceToGo:0} m to go)");
            Assert.False(run.Manager.failMenu.ActiveSelf);
            Assert.True(Prefs.Coins.Get(run.Store) >= 3000);
            Assert.Equal("3000", run.Manager.totalCashText.Text);
        }
    }
}
