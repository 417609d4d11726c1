/*
 * Checks the main menu's two coin videos in their two halves. A button notes a reward number in
 * the store and asks the facade for an ad; the coins come later, through a grant method on
 * UIManager.instance, which the tests call themselves in place of a finished video.
 */
using BusGame.Platform;

namespace BusGame.Tests.Game.Menu;

[Collection("Scene")]
public sealed class RewardTests
{
    [Fact]
    public void Videos_NoteTheRewardAndAskTheFacade_GrantsArriveThroughTheInstance()
    {
        using var run = MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0));
        run.Click("MainMenu/WatchVideoButton");
        Assert.Equal(4, Prefs.RewardNumber.Get(run.Store));
        Assert.Equal(1, run.Placements.Count("ShowRewadedAd"));
        run.Step(10);
        UIManager.instance!.GiveWatchVideoReward();
        Assert.Equal(100, Prefs.Coins.Get(run.Store));
        Assert.Equal("100", run.M.coinsText1.Text);

        run.Click("MainMenu/Watch500VideoButton");
        Assert.Equal(7, Prefs.RewardNumber.Get(run.Store));
        UIManager.instance!.GiveWatch500VideoReward();
        // The second grant adds to the first: 100 + 500 = 600.
        Assert.Equal(600, Prefs.Coins.Get(run.Store));
        Assert.Equal("600", run.M.coinsText1.Text);
    }

    [Fact]
    public void Grant_AddsToTheStoredBalance_ChangedElsewhere()
    {
        using var run = MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0));
        // Written after the menu has started, so the grant must read the store again: 750 + 500 =
        // 1250.
        Prefs.Coins.Set(run.Store, 750);
        UIManager.instance!.GiveWatch500VideoReward();
        Assert.Equal(1250, Prefs.Coins.Get(run.Store));
    }

    [Fact]
    public void WithoutNetwork_TheButtonsOnlyClick()
    {
        using var run = MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            // Neither button writes 8 (they write 4 and 7), so finding it unchanged proves that
            // nothing was noted.
            Prefs.RewardNumber.Set(s, 8);
        });
        run.Host.App.Reachability = NetworkReachability.NotReachable;
        var clicks = run.ClickCount;
        run.Click("MainMenu/WatchVideoButton");
        run.Click("MainMenu/Watch500VideoButton");
        Assert.Equal(clicks + 2, run.ClickCount);
        Assert.Equal(8, Prefs.RewardNumber.Get(run.Store));
        Assert.Equal(0, run.Placements.Count("ShowRewadedAd"));
    }

    [Fact]
    public void OnALowEndDevice_NoVideoIsAskedFor()
    {
        using var run = new MenuRun();
        // Set before the splash starts, because the facade is created there.
        run.Host.App.InstalledMemoryMb = 1023;
        run.Host.Start(SceneIndex.Splash);
        run.Step();
        run.Engine.Scenes.LoadNow(SceneIndex.Menu);
        run.Step();
        run.M.WatchVideoButton();
        // The reward is still noted; just the call to the ads is held back.
        Assert.Equal(4, Prefs.RewardNumber.Get(run.Store));
        Assert.Empty(run.Placements.Calls);
    }
}
