/*
 * Plays the highway levels from start to win menu in the driving scene and checks what a win
 * leaves behind in the stored preferences. The theories pass a zero-based level index to one
 * shared routine, which builds the scene, puts the autopilot on the bus, starts the engine and
 * steps frames until the win menu shows. A separate fact keeps to the slow lane past the stops and
 * expects the finish to stay shut. The classes share the "Scene" collection, so xUnit does not run
 * them in parallel with one another.
 */
using BusGame.Design.Driving;
using BusGame.Design.Levels;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Highway;

/// <summary>Drives a highway level with the autopilot, through the player's own inputs, to its win menu.</summary>
internal static class HighwayRun
{
    /// <summary>Frames of 1/30 s: the physics keeps its own fixed step, and a long level needs a few thousand frames.</summary>
    public const float FrameTime = 1f / 30f;

    public static void WinsLevel(int level)
    {
        // The bus follows from the level, so the levels between them drive four buses: level 5
        // gets bus 1, level 8 gets bus 0.
        var bus = level % 4;
        // The unlock mark is written before the scene starts and equals the level itself, so the
        // check after the win can see it move on.
        using var s = HighwayScene.Start(Modes.Highway, level, bus, prefs: st => BusGame.Prefs.UnlockLevelHighway.Set(st, level));
        s.Host.FrameTime = FrameTime;
        var levelObject = s.Manager.highwayLevels[level];
        Assert.True(levelObject.ActiveSelf);
        Assert.True(s.Manager.highwayTrafficAI.ActiveSelf);
        var pilot = HighwayScene.Drive(s, HighwayLevels.AutopilotPath(level));
        HighwayScene.StartEngine(s);

        // The time limit allows an average of 15 m/s plus 90 s for the stops: a 900 m route gets
        // 60 + 90 = 150 s.
        var seconds = HighwayLevels.Route(level).Length / 15f + 90f;
        var won = s.Host.RunUntil(() => s.Manager.winMenu.ActiveSelf, seconds);
        Assert.True(won, $"level {level + 1} with bus {bus} is not won within {seconds:F0} s: the bus is at {s.Bus!.Transform.Position} "
            + $"({pilot.DistanceToGo:F0} m to go, {s.BusController.Speed:F0} km/h, control {s.BusController.CanControl}, second stop {BusGame.Prefs.SecondStop.Get(s.Store)})");

        Assert.Equal(1, BusGame.Prefs.LevelFinished(Modes.Highway, level)!.Value.Get(s.Store));
        // Winning index 3 must unlock 4, while the Math.Min holds the mark at LastLevel after the
        // final level.
        Assert.Equal(Math.Min(level + 1, BusGame.Prefs.LastLevel), BusGame.Prefs.UnlockLevelHighway.Get(s.Store));
        var coins = levelObject.FindDescendant("Coins")!;
        // A collected coin is one that has been switched off, so inactive children are counted.
        var collected = coins.Children.Count(c => !c.ActiveSelf);
        Assert.True(collected > coins.ChildCount / 2, $"only {collected} of {coins.ChildCount} coins collected");
        // Index 2 with 40 coins collected must give 3000 + 200 = 3200, which also means the purse
        // starts empty.
        Assert.Equal(1000 * (level + 1) + 5 * collected, BusGame.Prefs.Coins.Get(s.Store));
        // The text shows the level reward alone, without the coins picked up on the road.
        Assert.Equal((1000 * (level + 1)).ToString(), s.Manager.totalCashText.Text);
        Assert.Equal(0, s.Engine.ErrorCount);
    }
}

// Three classes of five levels each, so a failure names its group and the lead may spread them out.
[Collection("Scene")]
public sealed class HighwayAutopilotLevels1To5Tests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Autopilot_DrivesHighwayLevel_ToTheWinMenu(int level) => HighwayRun.WinsLevel(level);

    [Fact]
    public void Highway_PassingTheFirstStopBy_NeverOpensTheFinish()
    {
        using var s = HighwayScene.Start(Modes.Highway, 0);
        s.Host.FrameTime = HighwayRun.FrameTime;
        var r = HighwayLevels.Route(0);
        // The slow lane all the way, past every bay and on beyond the last stop.
        var path = new List<System.Numerics.Vector3>();
        for (var u = r.Spawn; u < r.FinalAt + 60f; u += 10f) path.Add(HighwayPlan.At(u, HighwayPlan.SlowLane));
        var pilot = HighwayScene.Drive(s, path);
        HighwayScene.StartEngine(s);
        Assert.True(s.Host.RunUntil(() => pilot.Finished, 120f));
        // Three more seconds give a late reaction to the last stop time to show before the checks.
        s.Run(3f);

        Assert.False(s.Manager.winMenu.ActiveSelf);
        Assert.False(s.Manager.highwayLevels[0].FindDescendant(LevelKit.FinishName)!.ActiveSelf);
        Assert.Equal(0, BusGame.Prefs.LevelFinished(Modes.Highway, 0)!.Value.Get(s.Store));
    }
}

[Collection("Scene")]
public sealed class HighwayAutopilotLevels6To10Tests
{
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void Autopilot_DrivesHighwayLevel_ToTheWinMenu(int level) => HighwayRun.WinsLevel(level);
}

[Collection("Scene")]
public sealed class HighwayAutopilotLevels11To15Tests
{
    [Theory]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    public void Autopilot_DrivesHighwayLevel_ToTheWinMenu(int level) => HighwayRun.WinsLevel(level);
}
