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
        Assert.Equal(1, Prefs.LevelFinished(Modes.PickDrop, 0)!.Value.Get(run.Store));
        Assert.Equal(1, Prefs.UnlockLevelPickDrop.Get(run.Store));
        Assert.True(Prefs.Coins.Get(run.Store) >= 1000);
        Assert.Equal("1000", run.Manager.totalCashText.Text);
        Assert.Equal(0, run.Engine.ErrorCount);
    }
}
