/*
 * Checks how a race ends, depending on who enters the finish first: the player's bus wins and is
 * paid, an opponent makes the player lose. Each test builds its scene with Race, delivers one or
 * more trigger entries and runs the clock past the 4 s at which the result menu appears. Entries
 * after the first must change nothing, so several tests send a second one. The scene publishes
 * static instances, so the class belongs to the sequential "Scene" collection.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Mission;

[Collection("Scene")]
public class RaceResultTests
{
    /// <summary>
    /// Coins are stored before the scene is built. The mode can be changed to see what an opponent
    /// at the finish does outside a race.
    /// </summary>
    private static MissionLevel Race(int activeOpponents = 1, int mode = Modes.Race, int coins = 0)
    {
        var host = new HeadlessHost();
        BusGame.Prefs.Coins.Set(host.Store, coins);
        return new MissionLevel(new MissionLevel.Options { Mode = mode, FinishActive = true, ActiveOpponents = activeOpponents }, host);
    }

    /// <summary>
    /// The index runs from 0 to 2. The default 0 is the opponent that is active when only one is.
    /// </summary>
    private static void OpponentEnters(MissionLevel l, int index = 0) => l.Engine.DeliverTrigger(l.FinishObject, l.Opponents[index]);

    [Theory]
    [InlineData(0)]
    [InlineData(1234)]
    public void Win_PaysExactly3000_AndShowsTheRaceAmounts(int coins)
    {
        using var l = Race(coins: coins);
        l.Enter(l.FinishObject);
        l.Host.Run(5f);
        // Starting from 1234 the balance becomes 4234, while the total label still reads 3000: it
        // shows the prize, not the balance.
        Assert.Equal(coins + 3000, BusGame.Prefs.Coins.Get(l.Store));
        Assert.Equal("1500", l.Manager.levelCashText.Text);
        Assert.Equal("1500", l.Manager.earnedCashText.Text);
        Assert.Equal("3000", l.Manager.totalCashText.Text);
        Assert.Equal("YOU Win!", l.Manager.storyText.Text);
        // The story panel is built switched off, so the result has to turn it on along with
        // setting the text.
        Assert.True(l.Manager.storyText.Object.Parent!.ActiveSelf);
        Assert.True(l.Manager.winMenu.ActiveSelf);
        Assert.False(l.Manager.failMenu.ActiveSelf);
        Assert.Equal(1, l.Sound.win.PlayCount);
        // The race writes no level progress.
        Assert.Equal(0, BusGame.Prefs.LevelFinished(Modes.PickDrop, 0)!.Value.Get(l.Store));
    }

    [Fact]
    public void Lose_ShowsTheFailMenu_PaysNothing_AndStopsThePlayersBus()
    {
        using var l = Race(coins: 700);
        // The "x" marks the label, so the check below can tell that a loss leaves the win amounts
        // untouched.
        l.Manager.levelCashText.Text = "x";
        OpponentEnters(l);
        l.Host.Run(5f);
        Assert.Equal(700, BusGame.Prefs.Coins.Get(l.Store));
        Assert.Equal("x", l.Manager.levelCashText.Text);
        Assert.Equal("YOU LOSE!", l.Manager.storyText.Text);
        Assert.True(l.Manager.failMenu.ActiveSelf);
        Assert.Equal("Menu On", l.Manager.failMenu.Get<AnimationController>()!.CurrentState);
        Assert.False(l.Manager.winMenu.ActiveSelf);
        Assert.Equal(1, l.Sound.fail.PlayCount);
        // The opponent crossed the line, yet it is the player's bus that must be stopped and held.
        Assert.False(l.Vehicle.EngineRunning);
        Assert.True(l.Body.IsSleeping);
        Assert.Equal(500f, l.Body.Drag);
    }

    [Fact]
    public void RaceResult_StaysWhereTheBusStopped_WithNoDoorAndNoPassengers()
    {
        using var l = Race();
        // The bus stands at its starting point, far from the finish marker. A race must leave it
        // there, unlike a pick-and-drop finish, which moves it to the marker.
        var where = l.Bus.Transform.Position;
        l.Enter(l.FinishObject);
        l.Host.Run(5f);
        Near.Equal(where, l.Bus.Transform.Position);
        Assert.Empty(l.DoorAnimator.History);
        Assert.Empty(l.Spawned);
        Assert.False(l.FinishCamera.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RaceResult_Shows4sAfterTheFinish(bool playerWins)
    {
        using var l = Race();
        if (playerWins) l.Enter(l.FinishObject);
        else OpponentEnters(l);
        var menu = playerWins ? l.Manager.winMenu : l.Manager.failMenu;
        var t = l.SecondsUntil(() => menu.ActiveSelf);
        // Win and loss share the same wait. The margin covers two frames, as the menu is only
        // looked for after each one.
        Assert.InRange(t, 4.0 - 0.001, 4.0 + 2.0 / 60);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Finish_StopsOnlyTheActiveOpponents(int active)
    {
        using var l = Race(activeOpponents: active);
        l.Enter(l.FinishObject);
        // With two active, agents 0 and 1 must be stopped and agent 2 must not.
        for (var i = 0; i < 3; i++)
            Assert.Equal(i < active, l.Opponents[i].Get<NavAgent>()!.IsStopped);
    }

    [Fact]
    public void OpponentAfterAWin_ShowsNoFailMenu()
    {
        using var l = Race();
        l.Enter(l.FinishObject);
        // The opponent arrives at 1 s, while the win is decided but its menu is not yet up. The
        // next 6 s would be enough for a fail menu to appear.
        l.Host.Run(1f);
        OpponentEnters(l);
        l.Host.Run(6f);
        Assert.True(l.Manager.winMenu.ActiveSelf);
        Assert.False(l.Manager.failMenu.ActiveSelf);
        Assert.Equal(0, l.Sound.fail.PlayCount);
        Assert.Equal(3000, BusGame.Prefs.Coins.Get(l.Store));
    }

    [Fact]
    public void BusAfterALoss_WinsNothing()
    {
        using var l = Race();
        OpponentEnters(l);
        // The reverse order: the bus arrives during the wait for the fail menu and must neither
        // replace it nor earn the 3000.
        l.Host.Run(1f);
        l.Enter(l.FinishObject);
        l.Host.Run(6f);
        Assert.True(l.Manager.failMenu.ActiveSelf);
        Assert.False(l.Manager.winMenu.ActiveSelf);
        Assert.Equal(0, BusGame.Prefs.Coins.Get(l.Store));
    }

    [Fact]
    public void SecondWinEntry_PaysOnce()
    {
        using var l = Race();
        l.Enter(l.FinishObject);
        // By 5 s the menu is already up, so the second entry tests the time after the result; the
        // two tests above cover the wait before it.
        l.Host.Run(5f);
        l.Enter(l.FinishObject);
        l.Host.Run(5f);
        Assert.Equal(3000, BusGame.Prefs.Coins.Get(l.Store));
        Assert.Equal(1, l.Sound.win.PlayCount);
    }

    [Fact]
    public void OpponentEntering_InAnotherMode_LosesTheLevel()
    {
        // Level 0 is played with nothing unlocked, so a win would have raised the unlock key to 1.
        // Both keys staying at 0 shows that a loss records no progress.
        using var l = Race(mode: Modes.PickDrop);
        OpponentEnters(l);
        l.Host.Run(5f);
        Assert.True(l.Manager.failMenu.ActiveSelf);
        Assert.Equal(0, BusGame.Prefs.UnlockLevelPickDrop.Get(l.Store));
        Assert.Equal(0, BusGame.Prefs.LevelFinished(Modes.PickDrop, 0)!.Value.Get(l.Store));
    }

    [Fact]
    public void ShortOpponentList_IsLogged_NotThrown()
    {
        using var l = Race();
        // Leaves two entries in the manager's own list. The finish must still complete and report
        // the wrong count in the log, without an engine error.
        l.Manager.multiplayerOpponents.RemoveAt(2);
        l.Enter(l.FinishObject);
        l.Host.Run(5f);
        Assert.True(l.Manager.winMenu.ActiveSelf);
        Assert.Equal(0, l.Engine.ErrorCount);
        Assert.True(l.Host.Log.Contains("opponents, not three"));
    }
}
