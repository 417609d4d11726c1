/*
 * Checks AdsController on a headless host whose ad loads and events wait until the test delivers
 * them, so a test picks the moment at which a unit becomes loaded. The controller publishes itself
 * in a static field, which the Controller property reads and AdsRun clears on Dispose by
 * destroying the scene objects. The tests follow it from its delayed start, with and without a
 * network, through a rewarded video that pays coins in a running level, to a second controller
 * that meets the published one.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Mission;

namespace BusGame.Tests.Game.Ads;

[Collection("Scene")]
public sealed class AdsControllerTests
{
    private static AdsController Controller => AdsController._instance ?? throw new InvalidOperationException("no controller");

    [Fact]
    public void StartedWithoutNetwork_NeverInitialises_EvenWhenTheNetworkComesBack()
    {
        // Reachability is off when the controller starts, and two seconds outlast its start delay.
        // The network returning after that must not create units, so the fields stay null and the
        // calls below have nothing to show.
        using var run = new AdsRun(reachable: false).Start();
        run.Host.Run(2f);
        run.Host.App.Reachability = NetworkReachability.ViaCarrierData;
        run.Host.Run(2f);

        var c = Controller;
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.Null(c._smallbannerView);
        Assert.Null(c.interstitialMain);
        Assert.Null(c.rewarded1Ad);
        c.ShowInterstitialMainAd();
        c.Show_LargeBanner();
        c.Hide_SmallBanner();
        Assert.Null(run.Network.Showing);
        Assert.Equal(0, run.Engine.ErrorCount);
        Assert.False(c.IsAdAvailable);
    }

    [Fact]
    public void WithNetwork_InitialisesAfterHalfASecond_BothBannersHidden()
    {
        using var run = new AdsRun().Start();
        // Start runs two frames, too few for the delay, so no unit exists yet; 0.6 seconds passes
        // it.
        Assert.Null(Controller.rewarded1Ad);
        run.Host.Run(0.6f);
        run.Events();
        var c = Controller;
        Assert.True(c.rewarded1Ad!.IsLoaded() && c.rewarded2Ad!.IsLoaded() && c.interstitialMain!.IsLoaded() && c.interstitialGame!.IsLoaded());
        Assert.False(((LocalBanner)c._smallbannerView!).Visible);
        Assert.False(((LocalBanner)c._largebannerView!).Visible);
        Assert.Equal("test/rewarded/controller-first", c.rewarded1Ad.UnitId);
    }

    [Fact]
    public void RewardNumber8_GrantsTheLevelsReward_TheFrameAfterTheEarnedReward_BeforeTheVideoCloses()
    {
        var host = new HeadlessHost();
        using var level = new MissionLevel(new MissionLevel.Options { Mode = Modes.PickDrop }, host);
        var run = new AdsRun(host);
        // The controller joins the mission level's own scene, because the reward needs a running
        // level. Start is not called, as it would open another scene.
        host.Engine.Build(() => host.Scene.Create("AdsController").Add<AdsController>(c =>
            c.adIds = AdConfig.Load<Ad_Ids>(host.App, host.Log, Ad_Ids.ResourcePath)));
        host.Run(0.7f);
        run.Events();
        var c = Controller;
        var first = c.rewarded1Ad;
        Prefs.RewardNumber.Set(host.Store, GameplayManager.Watch500RewardNumber);
        var coins = Prefs.Coins.Get(host.Store);

        c.ShowRewardedVideo_InterstitialAd();
        Assert.Equal(1, c.z);
        // Watching 0.1 seconds past the video's length earns the reward. Events only sets
        // _Complete; the 500 coins arrive in the next Step, with the video still up.
        run.Watch(run.Network.RewardedSeconds + 0.1f);
        run.Events();
        Assert.True(c._Complete);
        host.Step();
        Assert.Equal(coins + 500, Prefs.Coins.Get(host.Store));
        Assert.NotNull(run.Network.Showing);

        run.CloseAd();
        // Five more frames would reveal a second payment. The used unit is replaced by a new
        // object, which Events then finishes loading.
        host.Step(5);
        run.Events();
        Assert.Equal(coins + 500, Prefs.Coins.Get(host.Store));
        Assert.NotSame(first, c.rewarded1Ad);
        Assert.True(c.rewarded1Ad!.IsLoaded());
    }

    [Fact]
    public void ASecondController_DestroysItsOwnObject_ThePublishedOneKeepsItsUnits()
    {
        using var run = new AdsRun().Start();
        run.Host.Run(0.6f);
        var published = Controller;
        var units = published.rewarded2Ad;
        // The new scene brings its own controller while the first one survives the load, so the
        // two meet.
        run.Engine.Scenes.Register(50, "Again", scene => scene.Create("AdsController").Add<AdsController>());
        run.Engine.Scenes.LoadNow(50);
        run.Host.Run(1f);

        Assert.Same(published, AdsController._instance);
        Assert.Same(published, AdsController.Instance(run.Engine));
        Assert.Same(units, published.rewarded2Ad);
        Assert.Null(run.Engine.Scenes.Current.Find("AdsController"));
        Assert.False(published.IsAdAvailable);
    }

    [Fact]
    public void Instance_WithNoControllerAnywhere_IsNone()
    {
        var host = new HeadlessHost();
        host.StartScene(_ => { });
        Assert.Null(AdsController.Instance(host.Engine));
    }
}
