/*
 * Checks the coin balance at both ends of its range, through level wins, road coins, menu rewards
 * and bus purchases. Starting balances are seeded through a callback before the scene or menu
 * starts, since that is the state a loaded save would bring. Level tests use GameRun and deliver
 * the triggers by hand instead of driving there; menu tests use MenuRun and click through the
 * garage. The results are read back from the run's store.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Flow;
using BusGame.Tests.Game.Menu;

namespace BusGame.Tests.Game.State;

// A balance near the integer limit (a long-lived or hand-edited save) must never wrap to a negative one, which
// would block every purchase; a negative stored balance reads as 0.
[Collection("Scene")]
public sealed class CoinBalanceTests
{
    private const int Max = int.MaxValue;

    /// <summary>The finish of the level being played (its parent is on), switched on as the last stop does in a pick-and-drop level.</summary>
    private static Finish LevelFinish(GameRun run)
    {
        // Inactive objects are searched too, because the finish may still be switched off. A
        // finish counts when its parent is active or when it has no parent, as a null result also
        // differs from false. If none matches, First throws.
        var finish = run.Manager.Object.Scene.Roots.SelectMany(r => r.GetAllInChildren<Finish>(includeInactive: true))
            .First(f => f.Object.Parent?.ActiveInHierarchy != false || f.Object.ActiveInHierarchy);
        finish.Object.SetActive(true);
        // One step with the finish switched on lets it become live before the caller delivers a
        // trigger to it.
        run.Host.Step();
        return finish;
    }

    /// <summary>
    /// The first three rows start 0, 100 and 1 below the limit and must all end exactly on it. In
    /// the last, -5000 counts as 0, so the win leaves 3000 and not -2000.
    /// </summary>
    [Theory]
    [InlineData(Modes.PickDrop, 0, Max, Max)]
    [InlineData(Modes.Parking, 14, Max - 100, Max)]
    [InlineData(Modes.Race, 0, Max - 1, Max)]
    [InlineData(Modes.PickDrop, 2, -5000, 3000)]
    public void WinInTheRealScene_SaturatesAtTheLimit_AndPaysOnTopOfZeroAfterANegativeSave(int mode, int level, int before, int after)
    {
        using var run = GameRun.Driving(mode, level, prefs: s => s.SetInt("Coins", before));

        run.Engine.DeliverTrigger(LevelFinish(run).Object, run.Bus);
        Assert.True(run.Host.RunUntil(() => run.Manager.winMenu.ActiveSelf, 20f), "the win menu shows");

        Assert.Equal(after, Prefs.Coins.Get(run.Store));
        // The negative balance is reported once in the whole run, and a valid one is not reported
        // at all.
        Assert.Equal(before < 0 ? 1 : 0, run.Host.Log.Lines.Count(l => l.Contains("never negative", StringComparison.Ordinal)));
        Assert.Equal(0, run.Engine.ErrorCount);
    }

    [Fact]
    public void CoinOnTheRoad_AtTheLimit_KeepsTheBalanceThere()
    {
        // Three below the limit, a plain addition of a coin worth more than 3 would wrap round to
        // a negative balance.
        using var run = GameRun.Driving(Modes.PickDrop, 0, prefs: s => Prefs.Coins.Set(s, Max - 3));
        var coin = run.Engine.Scenes.Current.FindWithTag(CoinCollecting.CoinTag) ?? throw new InvalidOperationException("level 1 has no coin");

        run.Engine.DeliverTrigger(run.Bus, coin);
        run.Host.Step();

        Assert.False(coin.ActiveSelf);
        Assert.Equal(Max, Prefs.Coins.Get(run.Store));
    }

    [Fact]
    public void AtTheLimit_RewardsStayThere_AndABusCanStillBeBought()
    {
        using var run = MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            Prefs.Coins.Set(s, Max);
        });
        run.M.GiveWatch500VideoReward();
        Assert.Equal(Max, Prefs.Coins.Get(run.Store));

        run.Click("MainMenu/PlayButton");
        // The index is set to 1 so that the Next click lands on bus 2, whose purchase is checked
        // below. The price of 2500 must come off the full balance: 2147483647 - 2500 = 2147481147.
        run.M.busIndex = 1;
        run.Click("GarageMenu/NextButton");
        run.BuyConfirmed();

        Assert.Equal(1, Prefs.Bus(2).Get(run.Store));
        Assert.Equal(Max - 2500, Prefs.Coins.Get(run.Store));
        Assert.Equal((Max - 2500).ToString(System.Globalization.CultureInfo.InvariantCulture), run.M.coinsText1.Text);
    }

    [Fact]
    public void NegativeSavedBalance_ShowsAsZeroInTheMenu_WithOneLogLine_AndIsNotSpent()
    {
        using var run = MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            s.SetInt("Coins", -5000);
        });
        Assert.Equal("0", run.M.coinsText1.Text);
        // The fallback of -1 tells a missing key from a stored zero: reading 0 shows that the
        // stored -5000 was itself replaced.
        Assert.Equal(0, run.Store.GetInt("Coins", -1));

        run.Click("MainMenu/PlayButton");
        run.M.busIndex = 0;
        run.Click("GarageMenu/NextButton");
        run.BuyConfirmed();

        Assert.Equal(0, Prefs.Bus(1).Get(run.Store));
        Assert.Equal(0, Prefs.Coins.Get(run.Store));
        Assert.Single(run.Host.Log.Lines, l => l.Contains("-5000", StringComparison.Ordinal));
    }
}
