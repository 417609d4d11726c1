/*
 * Checks how AdsHandler sorts devices into high and low end, and that it passes ad and event calls
 * on to a placement manager only on high-end ones. The Facade helper builds the handler with
 * chosen memory, model and fragments, and CallAll runs its operations against a
 * RecordingPlacements put in the static PlacementManager slot. The handler's instance and that
 * slot are shared by the whole process, so tests end the scene and empty the slot. The last tests
 * cover two small components, ShowRectBanner and FindCulpritDevice.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Ads;

public sealed class DeviceClassTests
{
    /// <summary>
    /// The limit is 1024 MB: 1023 is low-end on memory alone, 1024 is not. With enough memory the
    /// model decides: "J2" is found inside "Galaxy J2 Prime" although "J1" is not, while "j2" fails
    /// because case counts.
    /// </summary>
    [Theory]
    [InlineData(1023, "Desktop PC", new string[0], true)]
    [InlineData(1024, "Desktop PC", new string[0], false)]
    [InlineData(4096, "Galaxy J2 Prime", new[] { "J1", "J2" }, true)]
    [InlineData(4096, "Galaxy J2 Prime", new[] { "j2" }, false)]
    [InlineData(4096, "Pixel 7", new[] { "J2", "" }, true)]
    [InlineData(4096, "Pixel 7", new[] { "Nokia", "Moto E" }, false)]
    public void IsLowEnd_ByMemoryThenFragmentsInOrder(int memory, string model, string[] fragments, bool lowEnd)
    {
        Assert.Equal(lowEnd, AdsHandler.IsLowEnd(memory, model, fragments));
    }
}

[Collection("Scene")]
public sealed class AdsHandlerTests
{
    /// <summary>
    /// Returns before the first frame has run, so a test can look at the handler before and after
    /// it decides the device class. The fields are set in the Add callback so that they are in
    /// place when the component starts.
    /// </summary>
    private static (HeadlessHost host, AdsHandler ads, SceneObject manager) Facade(bool testAds, int memory, string model, params string[] fragments)
    {
        var host = new HeadlessHost();
        host.App.InstalledMemoryMb = memory;
        host.App.DeviceModel = model;
        AdsHandler ads = null!;
        SceneObject manager = null!;
        host.StartScene(scene =>
        {
            var root = scene.Create("Ads");
            manager = root.Create("AdsManager");
            // Starts inactive, so that only the handler's own decision can make it active.
            manager.SetActive(false);
            ads = root.Add<AdsHandler>(a =>
            {
                a.isTestAds = testAds;
                a._string = fragments;
                a.adsMangerObj = manager;
            });
        });
        return (host, ads, manager);
    }

    private static void End(HeadlessHost host)
    {
        SceneFixture.End(host.Engine);
    }

    /// <summary>
    /// Test ads win over both other rules: 512 MB and a matching model still count as high-end.
    /// Without them, 1023 MB fails on memory, and 8192 MB fails because "J2" is in the model name.
    /// </summary>
    [Theory]
    [InlineData(true, 512, "Galaxy J2", true)]
    [InlineData(false, 1023, "Pixel 7", false)]
    [InlineData(false, 1024, "Pixel 7", true)]
    [InlineData(false, 8192, "Galaxy J2", false)]
    public void StartUp_DecidesTheClassAndActivatesThePlacementManagerOnlyOnHighEnd(bool testAds, int memory, string model, bool highEnd)
    {
        var (host, ads, manager) = Facade(testAds, memory, model, "J2");
        Assert.Same(ads, AdsHandler.instance);
        // The instance is published as soon as the scene starts, but the class is decided in the
        // first frame; until then the device counts as low-end.
        Assert.False(ads.ishighEndDevice);
        host.Step();

        Assert.Equal(model, ads.deviceModel);
        Assert.Equal(highEnd, ads.ishighEndDevice);
        Assert.Equal(highEnd, manager.ActiveSelf);
        Assert.Same(host.Engine.Scenes.Persistent, ads.Object.Scene);
        End(host);
        Assert.Null(AdsHandler.instance);
    }

    [Fact]
    public void LowEndDevice_EveryOperationDoesNothing()
    {
        var (host, ads, _) = Facade(false, 1023, "Pixel 7");
        var placements = new RecordingPlacements { RewardedLoaded = true };
        // The slot is static, so the finally block must empty it even when an assertion fails, or
        // later tests would find this recorder.
        AdsHandler.PlacementManager = placements;
        try
        {
            host.Step();
            CallAll(ads);
            Assert.Empty(placements.Calls);
            Assert.False(ads.IsRewardedVideoLoaded());
            Assert.Empty(placements.Events);
        }
        finally
        {
            AdsHandler.PlacementManager = null;
            End(host);
        }
    }

    [Fact]
    public void HighEndDevice_ForwardsEveryOperationOncePublished()
    {
        var (host, ads, _) = Facade(true, 4096, "Pixel 7");
        host.Step();
        // The first round runs with no manager published: the calls must pass quietly and the
        // loaded question must answer false.
        CallAll(ads);
        Assert.False(ads.IsRewardedVideoLoaded());

        var placements = new RecordingPlacements { RewardedLoaded = true };
        AdsHandler.PlacementManager = placements;
        try
        {
            CallAll(ads);
            // CallAll makes 13 calls. LogEvent lands in Events, which leaves 12 names here; two
            // operations forwarded to the same target would give 11.
            Assert.Equal(12, placements.Calls.Distinct().Count());
            Assert.True(ads.IsRewardedVideoLoaded());
            Assert.Equal(new[] { "city_lvlnum" }, placements.Events);
        }
        finally
        {
            AdsHandler.PlacementManager = null;
            End(host);
        }
    }

    /// <summary>
    /// Holds the operations that return nothing; IsRewardedVideoLoaded is asserted by the tests
    /// themselves. An operation added here also changes the count of 12 expected above.
    /// </summary>
    private static void CallAll(AdsHandler a)
    {
        a.LogEvent("city_lvlnum");
        a.ShowBanner();
        a.HideBanner();
        a.ShowRectBanner();
        a.HideRectBanner();
        a.ShowVideo_Interstitial();
        a.ShowNonVideo_Interstitial();
        a.ShowBackup_Interstitial();
        a.RequestInterstitial_Video();
        a.RequestInterstitial_NonVideo();
        a.RequestInterstitial_Backup();
        a.RequestRewardedAd();
        a.ShowRewadedAd();
    }

    [Fact]
    public void ShowRectBannerPanel_ShowsOnEnableAndHidesOnDisable()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        SceneObject panel = null!;
        s.Engine.Build(() =>
        {
            panel = s.Engine.Scenes.Current.Create("Settings");
            // Switched off before the component is added, so that adding it does not count as an
            // enable. On, off, on then gives two shows and one hide.
            panel.SetActive(false);
            panel.Add<ShowRectBanner>();
        });

        panel.SetActive(true);
        panel.SetActive(false);
        panel.SetActive(true);

        Assert.Equal(2, s.Placements.Count("ShowRectBanner"));
        Assert.Equal(1, s.Placements.Count("HideRectBanner"));
    }

    [Fact]
    public void ShowRectBannerPanel_WithoutFacade_DoesNothing()
    {
        var host = new HeadlessHost();
        SceneObject panel = null!;
        host.StartScene(scene => panel = scene.Create("Panel"));
        // The panel is active here, so the component is enabled, disabled and enabled again with
        // no handler to call. A failure would show in ErrorCount.
        panel.Add<ShowRectBanner>();
        panel.SetActive(false);
        panel.SetActive(true);

        Assert.Equal(0, host.Engine.ErrorCount);
    }

    [Fact]
    public void FindCulpritDevice_RunsWithoutChangingAnything()
    {
        var host = new HeadlessHost();
        host.App.DeviceModel = "Galaxy J2";
        FindCulpritDevice culprit = null!;
        // The fragment matches the model on purpose: even then the component only fills in
        // deviceModel and logs nothing.
        host.StartScene(scene => culprit = scene.Create("Culprit").Add<FindCulpritDevice>(c => c._string = new[] { "J2" }));
        host.Step();

        Assert.Equal("Galaxy J2", culprit.deviceModel);
        Assert.Equal(0, host.Engine.ErrorCount);
        Assert.Empty(host.Log.Lines);
    }
}
