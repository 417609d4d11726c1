/*
 * Checks AdsManager, which owns two banners, three interstitials and two rewarded units, against
 * the local ad network. Start runs the two frames in which the handler and then the manager begin,
 * and the first loads are asked for there but finish only when Events is called. Network events
 * and failed shows do not reload a unit at once: they leave a flag that the manager acts on in its
 * next frame. Tests therefore alternate Events and Step, and the load and show counters of each
 * unit tell what was asked. The field z holds whose turn it is among the rewarded units.
 */
using BusGame.Platform;

namespace BusGame.Tests.Game.Ads;

[Collection("Scene")]
public sealed class AdsManagerTests
{
    [Fact]
    public void FirstFrame_LoadsTheFiveFullScreenUnitsOnce_RectangleHidden_SmallBannerNot()
    {
        using var run = new AdsRun().Start();
        var m = run.M;
        Assert.Same(m, AdsHandler.PlacementManager);
        Assert.Same(run.Engine.Scenes.Persistent, m.Object.Scene);
        foreach (var unit in new object?[] { m._videoInterstitial, m._nonVideoInterstitial, m._BackupInterstitial, m._rewardedAd, m._rewardedAd1 })
            Assert.Equal(1, AdsRun.Unit(unit).LoadCalls);
        Assert.Equal(1, AdsRun.Unit(m._bannerView).LoadCalls);
        Assert.Equal(1, AdsRun.Unit(m._RectbannerView).LoadCalls);

        // Loads finish here, and three more frames give any flag left standing the chance to cause
        // a second load.
        run.Events();
        run.Host.Step(3);
        var small = (LocalBanner)m._bannerView!;
        var rect = (LocalBanner)m._RectbannerView!;
        Assert.True(small.Visible);
        Assert.False(rect.Visible);
        Assert.Equal(AdSize.Banner, small.Size);
        Assert.Equal(AdSize.MediumRectangle, rect.Size);
        // Nothing was asked twice: the flags were cleared as they were acted on.
        Assert.Equal(1, AdsRun.Unit(m._nonVideoInterstitial).LoadCalls);
        Assert.Equal("test/interstitial/non-video", m._nonVideoInterstitial!.UnitId);
    }

    [Fact]
    public void TestMode_UsesTheNetworksTestIdentifiers()
    {
        // Start is not used, because isTestAds has to be set after the objects are built and
        // before their first frame, when the unit identifiers are chosen.
        using var run = new AdsRun();
        run.Host.StartScene(SplashSceneInTestMode);
        run.Host.Step(2);
        Assert.Equal(AdTestIds.Banner, run.M._RectbannerView!.UnitId);
        Assert.Equal(AdTestIds.Interstitial, run.M._BackupInterstitial!.UnitId);
        Assert.Equal(AdTestIds.Rewarded, run.M._rewardedAd1!.UnitId);
    }

    private static void SplashSceneInTestMode(Scene scene)
    {
        BusGame.Design.SplashScene.BuildAds(scene);
        scene.Find("AdsHandler")!.Get<AdsHandler>()!.isTestAds = true;
    }

    /// <summary>
    /// Neither unit has finished loading, so the backup's ShowCalls counts a request and not an ad
    /// on the screen. The non-video unit is not asked to show; its LoadCalls stays 1 during the
    /// call and becomes 2 in the next frame.
    /// </summary>
    [Fact]
    public void NonVideoNotLoaded_FallsBackToTheBackup_AndReloadsTheNonVideoNextFrame()
    {
        using var run = new AdsRun().Start(); // loads asked, none finished yet
        var m = run.M;
        var backup = AdsRun.Unit(m._BackupInterstitial);
        var nonVideo = AdsRun.Unit(m._nonVideoInterstitial);

        AdsHandler.instance!.ShowNonVideo_Interstitial();

        Assert.Equal(1, backup.ShowCalls);
        Assert.Equal(0, nonVideo.ShowCalls);
        Assert.True(run.Host.Log.Contains("I am Backup"));
        Assert.False(run.Host.Log.Contains("I am NonVideo"));
        Assert.Equal(1, nonVideo.LoadCalls);
        run.Host.Step();
        Assert.Equal(2, nonVideo.LoadCalls);
    }

    [Fact]
    public void NonVideoLoaded_ShowsIt()
    {
        using var run = new AdsRun().Start();
        run.Events();
        // With loading finished, the same call takes the non-video unit, and the log line changes
        // with it.
        AdsHandler.instance!.ShowNonVideo_Interstitial();
        Assert.Equal(AdFormat.Interstitial, run.Network.Showing!.Format);
        Assert.Equal(run.M._nonVideoInterstitial!.UnitId, run.Network.Showing.UnitId);
        Assert.True(run.Host.Log.Contains("I am NonVideo"));
    }

    [Fact]
    public void ClosingTheBackup_ReloadsOnlyTheBackup_OneFrameLater()
    {
        using var run = new AdsRun().Start();
        run.Events();
        var m = run.M;
        m.ShowBackup_Interstitial();
        Assert.NotNull(run.Network.Showing);
        // The close button works only once the countdown has run out, so the whole length is
        // watched first.
        run.Watch(run.Network.InterstitialSeconds);
        run.CloseAd();
        Assert.Null(run.Network.Showing);

        var units = new object?[] { m._videoInterstitial, m._nonVideoInterstitial, m._BackupInterstitial, m._rewardedAd, m._rewardedAd1 };
        // The close event has arrived, but reloading waits for the manager's next frame, so the
        // counts are still 1.
        Assert.All(units, u => Assert.Equal(1, AdsRun.Unit(u).LoadCalls));
        run.Host.Step();
        // The third entry is the backup, the only one to reach 2. The five frames after this show
        // that its flag was cleared and no third load follows.
        Assert.Equal(new[] { 1, 1, 2, 1, 1 }, units.Select(u => AdsRun.Unit(u).LoadCalls));
        run.Host.Step(5);
        Assert.Equal(2, AdsRun.Unit(m._BackupInterstitial).LoadCalls);
    }

    /// <summary>
    /// After one second the button exists but refuses the click, and Escape is ignored as well.
    /// Once the full length has passed, Escape closes the ad.
    /// </summary>
    [Fact]
    public void Interstitial_CannotBeClosedBeforeItsCountdown()
    {
        using var run = new AdsRun().Start();
        run.Events();
        run.M.ShowVideo_Interstitial();
        run.Watch(1f);
        var close = run.Engine.FindSystem<AdOverlaySystem>()!.CloseButton!;
        Assert.False(run.Host.Click(close));
        Assert.NotNull(run.Network.Showing);
        run.Host.Tap(Key.Escape);
        Assert.NotNull(run.Network.Showing);
        run.Watch(run.Network.InterstitialSeconds);
        run.Host.Tap(Key.Escape);
        Assert.Null(run.Network.Showing);
    }

    [Fact]
    public void FourReachableRewardedCalls_UseTheFirstAndSecondUnitInTurn_OneVideoEach()
    {
        using var run = new AdsRun().Start();
        run.Events();
        var m = run.M;
        var first = AdsRun.Unit(m._rewardedAd);
        var second = AdsRun.Unit(m._rewardedAd1);
        var shown = new List<string>();
        // The turn moves on each call, even though the videos are skipped: z goes 0, 1, 0, 1 and
        // ends at 0. Step asks for the reload of the closed unit and Events finishes it, so that
        // unit is ready when its turn comes round again on the third or fourth call.
        for (var i = 0; i < 4; i++)
        {
            m.ShowRewadedAd();
            shown.Add(ReferenceEquals(run.Network.Showing!.Unit, first) ? "first" : "second");
            run.CloseAd(); // a skip
            run.Host.Step();
            run.Events();
        }

        Assert.Equal(new[] { "first", "second", "first", "second" }, shown);
        // Only the unit whose turn it is is asked to show: never a second video on top of the first.
        Assert.Equal(2, first.ShowCalls);
        Assert.Equal(2, second.ShowCalls);
        Assert.Equal(new[] { "in z 0", "in z 1", "in z 0", "in z 1" }, run.Host.Log.Lines.Where(l => l.StartsWith("in z", StringComparison.Ordinal)));
        Assert.Equal(0, m.z);
    }

    /// <summary>
    /// With the first unit still loading, the call shows nothing but moves z from 0 to 1. The next
    /// frame loads only that first unit again, taking it to 2 while the other stays at 1.
    /// </summary>
    [Fact]
    public void RewardedUnitNotLoaded_IsLoadedAgainNextFrame_AndTheTurnStillMoves()
    {
        using var run = new AdsRun().Start(); // nothing loaded yet
        var m = run.M;
        m.ShowRewadedAd();
        Assert.Null(run.Network.Showing);
        Assert.Equal(1, m.z);
        run.Host.Step();
        Assert.Equal(2, AdsRun.Unit(m._rewardedAd).LoadCalls);
        Assert.Equal(1, AdsRun.Unit(m._rewardedAd1).LoadCalls);
    }

    /// <summary>
    /// The units are loaded before the network goes, so only the reachability check can stop the
    /// show. It comes before the turn and the log line, so z stays 0 and no "in z" is written.
    /// </summary>
    [Fact]
    public void Offline_ShowRewadedAd_NeitherShowsNorMovesTheTurn()
    {
        using var run = new AdsRun().Start();
        run.Events();
        run.Host.App.Reachability = NetworkReachability.NotReachable;
        run.M.ShowRewadedAd();
        run.Host.Step();

        Assert.Null(run.Network.Showing);
        Assert.Equal(0, run.M.z);
        Assert.Equal(0, AdsRun.Unit(run.M._rewardedAd).ShowCalls);
        Assert.False(run.Host.Log.Contains("in z"));
        Assert.Equal(0, run.Engine.ErrorCount);
    }

    /// <summary>
    /// The network holds one full-screen ad at a time. The two refused shows must not use up their
    /// ads, so both units still report loaded.
    /// </summary>
    [Fact]
    public void AShowWhileAnotherAdIsUp_IsRefused_AndTheUnitKeepsItsAd()
    {
        using var run = new AdsRun().Start();
        run.Events();
        var m = run.M;
        m.ShowVideo_Interstitial();
        var up = run.Network.Showing;
        m.ShowRewadedAd();
        m.ShowBackup_Interstitial();

        Assert.Same(up, run.Network.Showing);
        Assert.True(m._rewardedAd!.IsLoaded());
        Assert.True(m.isBackup_InterstitialLoaded());
    }

    [Fact]
    public void LowEndDevice_NoManager_NoAd_NoEvent()
    {
        // One megabyte under the limit, so the handler leaves the manager's object inactive. Its
        // Instance stays null and the dependency check is not even asked. The test reads Instance
        // directly because run.M would throw here.
        using var run = new AdsRun(memoryMb: 1023).Start();
        run.Events();
        run.Host.Step(60);
        AdsHandler.instance!.ShowBanner();
        AdsHandler.instance.ShowRewadedAd();
        AdsHandler.instance.ShowNonVideo_Interstitial();
        AdsHandler.instance.LogEvent("city_lvlnum0");

        Assert.Null(AdsManager.Instance);
        Assert.DoesNotContain(run.Network.Banners, b => b.Visible);
        Assert.Null(run.Network.Showing);
        Assert.Equal(0, run.Analytics.Checks);
        Assert.Empty(run.Analytics.Logged);
    }
}
