/*
 * Checks the path of an analytics event from AdsHandler.LogEvent through AdsManager to the
 * service. The manager asks for a dependency check when it starts, and the test decides when and
 * how RecordingAnalytics answers. Only an Available answer switches collection on and fills
 * RemoteDefaults from the configured lists. The player's own setting can also stop events, and the
 * last class presses the menu button that stores it.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Mission;

namespace BusGame.Tests.Game.Ads;

[Collection("Scene")]
public sealed class AnalyticsTests
{
    [Fact]
    public void EventsBeforeTheCheckAnswers_AreLost_LaterOnesArePassedOn()
    {
        // Start has already asked for the check, but it is unanswered, so the status still reads
        // UnavailableOther. The two events sent in this state are dropped and not queued: after
        // the answer, only the third is in the log.
        using var run = new AdsRun().Start();
        Assert.Equal(1, run.Analytics.Checks);
        Assert.Equal(DependencyStatus.UnavailableOther, run.M._dependencyStatus);
        AdsHandler.instance!.LogEvent("city_lvlnum0");
        run.Host.Step(30);
        AdsHandler.instance.LogEvent("city_lvlnum1");

        run.AnswerCheck(DependencyStatus.Available);
        AdsHandler.instance.LogEvent("city_lvlnum2");

        Assert.Equal(DependencyStatus.Available, run.M._dependencyStatus);
        Assert.True(run.Analytics.Enabled);
        Assert.Equal(new[] { "city_lvlnum2" }, run.Analytics.Logged);
        // The design's three lists, from configuration, make the defaults table.
        Assert.Equal(30f, run.M.RemoteDefaults["interstitial_min_gap_seconds"]);
        Assert.Equal("summer", run.M.RemoteDefaults["house_ad_theme"]);
        Assert.Equal(true, run.M.RemoteDefaults["show_rect_banner_on_pause"]);
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableDisabled)]
    [InlineData(DependencyStatus.UnavailablePermission)]
    [InlineData(DependencyStatus.UnavailableOther)]
    public void AnUnavailableService_DropsEveryEventOfTheRun_AndCollectionStaysOff(DependencyStatus status)
    {
        // The check answers, but with a refusal. Ten frames between events show that collection
        // does not come on later, and the defaults table stays empty because it is filled only on
        // success.
        using var run = new AdsRun().Start();
        run.AnswerCheck(status);
        for (var i = 0; i < 3; i++)
        {
            AdsHandler.instance!.LogEvent("parking_lvlnum" + i);
            run.Host.Step(10);
        }
        Assert.Equal(status, run.M._dependencyStatus);
        Assert.False(run.Analytics.Enabled);
        Assert.Empty(run.Analytics.Logged);
        Assert.Empty(run.M.RemoteDefaults);
    }

    [Fact]
    public void NoRemoteValueLists_StillSwitchesCollectionOn_WithAnEmptyTable()
    {
        using var run = new AdsRun();
        run.Host.StartScene(scene =>
        {
            BusGame.Design.SplashScene.BuildAds(scene);
            var m = scene.Find("AdsManager")!.Get<AdsManager>()!;
            // The lists are replaced before the manager's first frame. Null and an empty array
            // must both count as no values and must not stop collection from being switched on.
            m._FloatValues = null;
            m._StringValues = Array.Empty<StringValues>();
            m._BoleanValues = null;
        });
        run.Host.Step(2);
        run.AnswerCheck(DependencyStatus.Available);
        Assert.True(run.Analytics.Enabled);
        Assert.Empty(run.M.RemoteDefaults);
    }

    [Fact]
    public void SettingOff_KeepsEveryEventOutOfTheService()
    {
        using var run = new AdsRun().Start();
        run.AnswerCheck(DependencyStatus.Available);
        // The setting takes effect at the next event, without a restart. The event logged while it
        // is off is not kept for later, so only "city_lvlnum1" arrives.
        AnalyticsSetting.Set(run.Host.Store, false);
        AdsHandler.instance!.LogEvent("city_lvlnum0");
        AnalyticsSetting.Set(run.Host.Store, true);
        AdsHandler.instance.LogEvent("city_lvlnum1");
        Assert.Equal(new[] { "city_lvlnum1" }, run.Analytics.Logged);
    }

    [Fact]
    public void FinishingHighwayLevelIndex4_LogsHighwayLvlnum4_ThroughTheRealManager()
    {
        var host = new HeadlessHost();
        var analytics = new RecordingAnalytics();
        // Set before the manager exists, because the manager asks the service for its check in its
        // first frame.
        host.Engine.Analytics = analytics;
        using var level = new MissionLevel(new MissionLevel.Options { Mode = Modes.Highway, Level = 4, FinishActive = true, WithBusStops = false }, host);
        // The level's recorder leaves the facade's slot to the real manager.
        AdsHandler.PlacementManager = null;
        host.Engine.Build(() => host.Scene.Create("AdsManager").Add<AdsManager>());
        host.Step();
        Assert.IsType<AdsManager>(AdsHandler.PlacementManager);
        // The answer has to come, and a frame has to pass, before the finish is entered, or the
        // level's event would be lost. The level index goes into the name unchanged: 4 gives
        // "highway_lvlnum4".
        analytics.Check.SetResult(DependencyStatus.Available);
        host.Step();

        level.Enter(level.FinishObject);
        host.Run(6f);
        Assert.Equal(new[] { "highway_lvlnum4" }, analytics.Logged);
    }
}

[Collection("Scene")]
public sealed class AnalyticsSwitchTests
{
    [Fact]
    public void TheSettingsSwitch_StoresTheChoice_AndSaysIt()
    {
        using var run = Menu.MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0));
        run.Click("MainMenu/SettingsButton");
        run.Step(60);
        var label = run.Find("SettingsMenu/AnalyticsButton").GetInChildren<TextLabel>()!;
        Assert.Equal(AnalyticsToggle.OnText, label.Text);
        var clicks = run.ClickCount;

        run.Click("SettingsMenu/AnalyticsButton");
        Assert.False(AnalyticsSetting.IsOn(run.Store));
        // The default passed here is 1, so reading 0 proves that the choice was written to the
        // store and is not just missing.
        Assert.Equal(0, run.Store.GetInt(Prefs.Analytics.Key, 1));
        Assert.Equal(AnalyticsToggle.OffText, label.Text);
        Assert.Equal(clicks + 1, run.ClickCount);

        // A second press turns it back on, so the button flips the stored value.
        run.Click("SettingsMenu/AnalyticsButton");
        Assert.True(AnalyticsSetting.IsOn(run.Store));
    }
}
