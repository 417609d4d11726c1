/*
 * Checks that a coin video pays only once it has been watched to its end and closed, from the menu
 * and from a level. Showing it leaves a reward number in the store; running past RewardedSeconds
 * and delivering the network's events marks it completed, closing it marks the reward granted, and
 * a later frame adds the coins. Network events wait for RunAdEvents, so its place among the Run
 * and Step calls matters.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Menu;

namespace BusGame.Tests.Game.Ads;

// The menu's coin videos end to end: the real splash and menu, the real placement manager, the local network.
[Collection("Scene")]
public sealed class RewardFlowTests
{
    /// <summary>
    /// The fill rate is set before the events run, so the loads that are waiting finish filled and
    /// a video is ready for the first click. The caller owns the run and must dispose it.
    /// </summary>
    private static (MenuRun Run, LocalAdNetwork Network) Menu()
    {
        var run = MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0), realAds: true);
        run.Host.Ads.FillRate = 1;
        run.Host.RunAdEvents();
        return (run, run.Host.Ads);
    }

    /// <summary>
    /// Needs the overlay to have its close button already, so a frame must have run since the ad
    /// was shown.
    /// </summary>
    private static void Close(MenuRun run)
    {
        var close = run.Engine.FindSystem<AdOverlaySystem>()!.CloseButton!;
        Assert.True(run.Host.Click(close));
        run.Host.RunAdEvents();
    }

    [Fact]
    public void WatchedToTheEnd_Grants100Once_OneFrameAfterTheVideoCloses()
    {
        var (run, network) = Menu();
        using var _ = run;
        run.Click("MainMenu/WatchVideoButton");
        Assert.Equal(4, Prefs.RewardNumber.Get(run.Store));
        Assert.Equal(AdFormat.Rewarded, network.Showing!.Format);

        run.Run(network.RewardedSeconds + 0.1f);
        run.Host.RunAdEvents();
        Assert.True(AdsManager.Instance!.isRewardedVideoCompleted);
        Assert.Equal(0, Prefs.Coins.Get(run.Store));

        Close(run);
        Assert.True(AdsManager.Instance.isRewardGranted);
        // Closing only marks the reward; the balance is still 0 until the next frame pays it.
        Assert.Equal(0, Prefs.Coins.Get(run.Store));
        run.Step();
        Assert.Equal(100, Prefs.Coins.Get(run.Store));
        Assert.Equal("100", run.M.coinsText1.Text);
        // Thirty more frames and another delivery would show a second payment if the granted
        // reward were taken twice.
        run.Step(30);
        run.Host.RunAdEvents();
        Assert.Equal(100, Prefs.Coins.Get(run.Store));
    }

    [Fact]
    public void ClosedBeforeTheEnd_IsASkip_AndGrantsNothing()
    {
        var (run, network) = Menu();
        using var _ = run;
        run.Click("MainMenu/Watch500VideoButton");
        // Stops at four fifths of the video, where the close button already answers but the reward
        // is not yet earned.
        run.Run(network.RewardedSeconds * 0.8f);
        Close(run);
        Assert.True(AdsManager.Instance!.isRewardedVideoSkipped);
        run.Step(30);
        run.Host.RunAdEvents();
        Assert.Equal(0, Prefs.Coins.Get(run.Store));
        Assert.Null(network.Showing);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 0)]
    [InlineData(7, 500)]
    public void TheDispatch_PaysByTheStoredRewardNumber(int rewardNumber, int coins)
    {
        var (run, network) = Menu();
        using var _ = run;
        // The number is stored directly and the video shown through the handler, because a menu
        // button would store its own number. The video is watched in full in each case, so only
        // the number decides: 0 and 5 pay nothing, 7 pays 500.
        Prefs.RewardNumber.Set(run.Store, rewardNumber);
        AdsHandler.instance!.ShowRewadedAd();
        run.Run(network.RewardedSeconds + 0.1f);
        run.Host.RunAdEvents();
        Close(run);
        run.Step(3);
        Assert.Equal(coins, Prefs.Coins.Get(run.Store));
    }

    [Fact]
    public void WhileTheVideoIsUp_TheMenuUnderItTakesNoClick()
    {
        var (run, network) = Menu();
        using var _ = run;
        run.Click("MainMenu/WatchVideoButton");
        // The overlay is on the screen from the next frame on, so the click is tried after one.
        run.Step();
        var settings = run.Find("MainMenu/SettingsButton").Get<Button>()!;
        Assert.False(run.Host.Click(settings));
        Assert.NotNull(network.Showing);
    }
}

[Collection("Scene")]
public sealed class LevelRewardFlowTests
{
    [Fact]
    public void InALevel_TheVideoButton_Pays500_AfterTheVideoIsWatchedAndClosed()
    {
        var host = new HeadlessHost();
        using var level = new Mission.MissionLevel(new Mission.MissionLevel.Options { Mode = Modes.PickDrop }, host);
        AdsHandler.PlacementManager = null; // the real manager, not the level's recorder
        host.Ads.FillRate = 1;
        // The manager starts within the next two frames, and the events then finish its loads;
        // both must come before the video button is used.
        host.Engine.Build(() => host.Scene.Create("AdsManager").Add<AdsManager>());
        host.Step(2);
        host.RunAdEvents();
        // The payment is measured as a difference, so the level's starting balance does not
        // matter.
        var coins = Prefs.Coins.Get(host.Store);

        level.Manager.Watch500VideoButton();
        Assert.Equal(GameplayManager.Watch500RewardNumber, Prefs.RewardNumber.Get(host.Store));
        host.Run(host.Ads.RewardedSeconds + 0.1f);
        host.RunAdEvents();
        var close = host.Engine.FindSystem<AdOverlaySystem>()!.CloseButton!;
        Assert.True(host.Click(close));
        host.RunAdEvents();
        host.Step(3);

        Assert.Equal(coins + 500, Prefs.Coins.Get(host.Store));
    }
}
