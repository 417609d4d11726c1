using BusGame.Design.Driving;
using BusGame.Design.Offroad;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Offroad;

[Collection("Scene")]
public class OffroadAutopilotTests
{
    private static int CoinsLeft(Engine e) =>
        e.Scenes.Current.Roots.Sum(r => r.GetAllInChildren<SphereCollider>().Count(c => c.Object.Tag == CoinCollecting.CoinTag && c.Object.ActiveInHierarchy));

    /// <summary>Every level, driven through the player's inputs by the autopilot, ends at its point with its reward.</summary>
    [Theory]
    [InlineData(0), InlineData(1), InlineData(2), InlineData(3), InlineData(4)]
    [InlineData(5), InlineData(6), InlineData(7), InlineData(8), InlineData(9)]
    [InlineData(10), InlineData(11), InlineData(12), InlineData(13), InlineData(14)]
    public void Autopilot_WinsOffroadLevel(int level)
    {
        using var r = OffroadRun.Start(Modes.Offroad, level, bus: level % 4, prefs: s => Prefs.UnlockLevelOffroad.Set(s, level));
        var m = r.Manager;
        r.StartEngine();
        var coins = CoinsLeft(r.Engine);
        var path = OffroadLevelBuilder.AutopilotPath(level);
        var pilot = r.Bus.Add<Autopilot>(a => a.Path = path);
        r.Host.RunUntil(() => m.completePanel.ActiveSelf || m.failedPanel.ActiveSelf, 600f);
        var taken = coins - CoinsLeft(r.Engine);
        Assert.True(m.completePanel.ActiveSelf,
            $"level {level} not won after {r.Engine.Time.GameClock:0} s: at {r.Bus.Transform.Position}, segment {pilot.Segment}/{path.Count}, failed {m.failedPanel.ActiveSelf}");
        Assert.True(taken > 0, "no coin on the way");
        Assert.Equal(OffRoadManager.LevelReward(level) + CoinCollecting.CoinValue * taken, Prefs.Coins.Get(r.Store));
        Assert.Equal(Math.Min(level + 1, Prefs.LastLevel), Prefs.UnlockLevelOffroad.Get(r.Store));
        Assert.Equal(level + 1, Prefs.SelectedLevel.Get(r.Store));
        Assert.Equal(0, r.Engine.ErrorCount);
    }

    /// <summary>
    /// The hardest pairings drive through without getting stuck: the first bus (the weakest puller, and the only
    /// one a new player owns) on the steepest climbs, the long articulated bus through the turn at Millbrook.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 90f), InlineData(13, 0, 90f), InlineData(2, 2, 110f)]
    public void HardestPairings_AreDrivenWithoutGettingStuck(int level, int bus, float seconds)
    {
        using var r = OffroadRun.Start(Modes.Offroad, level, bus: bus);
        var m = r.Manager;
        r.StartEngine();
        r.Bus.Add<Autopilot>(a => a.Path = OffroadLevelBuilder.AutopilotPath(level));
        r.Host.RunUntil(() => m.completePanel.ActiveSelf || m.failedPanel.ActiveSelf, seconds);
        Assert.True(m.completePanel.ActiveSelf, $"level {level} not won by bus {bus} in {seconds} s: at {r.Bus.Transform.Position}");
    }

    /// <summary>The driving scene opened in mode 3 plays the same level to its finish.</summary>
    [Fact]
    public void DrivingSceneInModeThree_PlaysAnOffroadLevelToItsFinish()
    {
        using var run = GameRun.Driving(Modes.Offroad, 4, bus: 1);
        var m = run.Manager;
        Assert.True(m.offroad.ActiveSelf);
        Assert.True(m.offroadLevels[4].ActiveSelf);
        Assert.Equal(m.offroadLevels[4].GetChild(1).Transform.Position, run.Bus.Transform.Position);
        run.StartEngine();
        var path = OffroadLevelBuilder.AutopilotPath(4).Select(p => p + DrivingSceneBuilder.OffroadOrigin).ToList();
        run.Drive(path, 400f);
        Assert.True(m.winMenu.ActiveSelf, $"not won: bus at {run.Bus.Transform.Position}");
        Assert.Equal(1, Prefs.LevelFinished(Modes.Offroad, 4)!.Value.Get(run.Store));
    }
}
