/*
 * Races the bus against one chosen rival and checks both the win and the loss. Every test goes
 * through one starter, which swaps the drawn rival for the wanted one, so results do not hang on
 * the draw. The autopilot and the engine start follow, and the run lasts until the win or fail
 * menu shows. Waiting at the line or cruising slowly must lose and pay nothing.
 */
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Highway;

[Collection("Scene")]
public sealed class RaceTests
{
    /// <summary>Starts the race with opponent <paramref name="opponent"/> in place of the one the scene start drew.</summary>
    private static DrivingScene StartRace(int opponent, int bus = 0)
    {
        // The purse starts at 250, not zero, so a reward that replaced the balance instead of
        // adding to it would be noticed.
        var s = HighwayScene.Start(Modes.Race, 0, bus, prefs: st => BusGame.Prefs.Coins.Set(st, 250));
        s.Host.FrameTime = HighwayRun.FrameTime;
        var opponents = s.Manager.multiplayerOpponents;
        Assert.Equal(1, opponents.Count(o => o.ActiveSelf));
        // All rivals go off before one goes on, which leaves exactly one racing even when the draw
        // had already picked it.
        foreach (var o in opponents) o.SetActive(false);
        opponents[opponent].SetActive(true);
        return s;
    }

    /// <summary>
    /// Watching both menus ends a lost race at once instead of running to the time limit; the
    /// asserts that follow tell which menu it was.
    /// </summary>
    private static bool RaceOver(DrivingScene s) => s.Manager.winMenu.ActiveSelf || s.Manager.failMenu.ActiveSelf;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void Race_DrivenWellFromTheStart_IsWonAndPays3000(int opponent, int bus)
    {
        using var s = StartRace(opponent, bus);
        var rival = s.Manager.multiplayerOpponents[opponent];
        var start = rival.Transform.Position;
        HighwayScene.Drive(s, RaceSetup.AutopilotPath());
        HighwayScene.StartEngine(s);
        // The countdown is over: the rival and the race traffic are on their way.
        Assert.True(rival.Get<WaypointWalker>()!.Enabled);
        Assert.True(s.Manager.multiplayerTrafficAI.ActiveSelf);

        Assert.True(s.Host.RunUntil(() => RaceOver(s), 200f));
        Assert.True(s.Manager.winMenu.ActiveSelf);
        Assert.False(s.Manager.failMenu.ActiveSelf);
        Assert.Equal(250 + Finish.RaceReward, BusGame.Prefs.Coins.Get(s.Store));
        // The rival was on the way, and is held where it was when the bus won.
        Assert.True(System.Numerics.Vector3.Distance(start, rival.Transform.Position) > 500f);
        // Winning has to halt the rival's agent, or it would go on driving behind the menu.
        Assert.True(rival.Get<NavAgent>()!.IsStopped);
        Assert.Equal(0, s.Engine.ErrorCount);
    }

    [Fact]
    public void Race_WaitingHalfAMinuteAtTheStart_IsLost()
    {
        using var s = StartRace(0);
        HighwayScene.StartEngine(s);
        // The engine is on but no autopilot has been added yet, so the bus stands still for 30 s
        // while the rival drives away.
        s.Run(30f);
        HighwayScene.Drive(s, RaceSetup.AutopilotPath());

        Assert.True(s.Host.RunUntil(() => RaceOver(s), 200f));
        Assert.True(s.Manager.failMenu.ActiveSelf);
        Assert.False(s.Manager.winMenu.ActiveSelf);
        Assert.Equal(250, BusGame.Prefs.Coins.Get(s.Store));
        // A lost race also takes the controls away from the bus.
        Assert.False(s.BusController.CanControl);
    }

    [Fact]
    public void Race_DrivenCarelesslySlowly_IsLost()
    {
        using var s = StartRace(1);
        // Cruising at 55 instead of the default 80 is what should cost the race: the same rival is
        // beaten at 80 in the theory above, with another bus.
        HighwayScene.Drive(s, RaceSetup.AutopilotPath(), cruise: 55f);
        HighwayScene.StartEngine(s);

        Assert.True(s.Host.RunUntil(() => RaceOver(s), 200f));
        Assert.True(s.Manager.failMenu.ActiveSelf);
        Assert.Equal(250, BusGame.Prefs.Coins.Get(s.Store));
    }
}
