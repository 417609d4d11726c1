/*
 * Runs the local ad network through loading, showing and closing, and checks banner placement and
 * the parsing of house ads. Two clocks are at work: the scheduler carries load delays and delivers
 * events, while network.Advance moves the ad being shown. An ad is loaded, the scheduler is run,
 * the ad is shown and advanced, and after Close the scheduler runs again to deliver what is
 * pending. ManualAdScheduler keeps this under the test's control; one test uses the background
 * thread instead.
 */
using BusGame.Platform;

namespace BusGame.Tests.Platform.Ads;

public sealed class LocalAdNetworkTests
{
    /// <summary>
    /// A fill rate of 1 makes loads succeed and 0 makes them fail, which takes chance out of the
    /// outcome. The scheduler is returned too because the caller has to advance it.
    /// </summary>
    private static (LocalAdNetwork Network, ManualAdScheduler Scheduler) Network(double fill = 1)
    {
        var scheduler = new ManualAdScheduler();
        return (new LocalAdNetwork(scheduler, 7) { FillRate = fill }, scheduler);
    }

    [Fact]
    public void ALoad_FinishesAfterADelay_OrFailsWithNoFill()
    {
        var (network, scheduler) = Network(fill: 0);
        var ad = network.CreateInterstitial("x");
        string? failed = null;
        ad.OnAdFailedToLoad += reason => failed = reason;
        ad.LoadAd(new AdRequest());
        // Half the shortest delay must bring nothing yet. Adding the longest delay then passes any
        // delay the network can have picked, so the failure must have arrived.
        scheduler.Advance(network.MinLoadSeconds * 0.5);
        Assert.Null(failed);
        scheduler.Advance(network.MaxLoadSeconds);
        Assert.Equal("No fill", failed);
        Assert.False(ad.IsLoaded());
        ad.Show();
        Assert.Null(network.Showing);
    }

    /// <summary>
    /// The first showing runs its full length and one second more, which must not earn a second
    /// reward. The second stops at 90 percent and closes without one. The failed show between them
    /// proves that a load is used up by one showing.
    /// </summary>
    [Fact]
    public void AWatchedVideo_EarnsOnce_BeforeItCloses_ASkippedOneNever()
    {
        var (network, scheduler) = Network();
        var ad = network.CreateRewarded("r");
        var events = new List<string>();
        ad.OnUserEarnedReward += _ => events.Add("earned");
        ad.OnAdClosed += () => events.Add("closed");
        ad.OnAdFailedToShow += _ => events.Add("failed to show");

        ad.LoadAd(new AdRequest());
        scheduler.RunAll();
        ad.Show();
        network.Advance(network.RewardedSeconds);
        network.Advance(1);
        Assert.True(network.Close());
        // Events are collected through the scheduler, so it has to run before the next step for
        // the list to hold them in the expected order.
        scheduler.RunAll();
        ad.Show(); // shown already: it has no ad until loaded again
        scheduler.RunAll();

        ad.LoadAd(new AdRequest());
        scheduler.RunAll();
        ad.Show();
        network.Advance(network.RewardedSeconds * 0.9f);
        Assert.True(network.Close());
        scheduler.RunAll();

        Assert.Equal(new[] { "earned", "closed", "failed to show", "closed" }, events);
    }

    [Fact]
    public void OnTheBackgroundThread_EventsArriveOffTheCallersThread_InOrder()
    {
        var log = new MemoryLog();
        using var scheduler = new BackgroundAdScheduler(log);
        // Delays of 10 to 20 milliseconds keep the test short, since this scheduler works in real
        // time.
        var network = new LocalAdNetwork(scheduler, 3) { FillRate = 1, MinLoadSeconds = 0.01f, MaxLoadSeconds = 0.02f };
        var ad = network.CreateRewarded("r");
        var caller = Environment.CurrentManagedThreadId;
        // The handlers add from another thread while the test thread reads later, so the
        // collection must be thread-safe and keep its order.
        var threads = new System.Collections.Concurrent.ConcurrentQueue<(string, int)>();
        using var closed = new ManualResetEventSlim();
        using var loaded = new ManualResetEventSlim();
        // The entry is queued before the event is set; the other way round, the waiting test could
        // read the queue too early.
        ad.OnAdLoaded += () => { threads.Enqueue(("loaded", Environment.CurrentManagedThreadId)); loaded.Set(); };
        ad.OnUserEarnedReward += _ => threads.Enqueue(("earned", Environment.CurrentManagedThreadId));
        ad.OnAdClosed += () => { threads.Enqueue(("closed", Environment.CurrentManagedThreadId)); closed.Set(); };

        ad.LoadAd(new AdRequest());
        // Show needs a loaded ad, so the test waits here first. The limit of 5 seconds makes a
        // lost event fail the test instead of hanging it.
        Assert.True(loaded.Wait(5000));
        ad.Show();
        network.Advance(network.RewardedSeconds);
        network.Close();
        Assert.True(closed.Wait(5000));

        Assert.Equal(new[] { "loaded", "earned", "closed" }, threads.Select(t => t.Item1));
        Assert.All(threads, t => Assert.NotEqual(caller, t.Item2));
    }

    [Fact]
    public void Banners_ShowFromCreation_HideAtAnyTime_DrawOnlyWithAnAd()
    {
        var (network, scheduler) = Network();
        var banner = (LocalBanner)network.CreateBanner("b", AdSize.Banner, AdPosition.Top);
        banner.Hide();
        // Showing without an ad draws nothing, but the wish is remembered: after the load the
        // banner is visible with no second call to Show.
        banner.Show();
        Assert.False(banner.Visible);
        banner.LoadAd(new AdRequest());
        scheduler.RunAll();
        Assert.True(banner.Visible);
        banner.Destroy();
        Assert.DoesNotContain(banner, network.Banners);
    }

    [Theory]
    [InlineData(1280, 720, AdPosition.Top, false, 491, 4, 299, 47)]
    [InlineData(1280, 720, AdPosition.TopRight, true, 996, 4, 280, 233)]
    [InlineData(1920, 1080, AdPosition.BottomLeft, true, 6, 724, 420, 350)]
    [InlineData(800, 600, AdPosition.Top, false, 307, 2, 187, 29)]
    public void BannerRects_AreTheirSizeScaledWithTheUi_AtTheirAnchor(int w, int h, AdPosition position, bool rectangle, float x, float y, float width, float height)
    {
        // Size and margin scale together. At 1280 x 720 the rectangle's x is 1280 - 280 - 4 = 996;
        // at 1920 x 1080, 1.5 times as large, its y is 1080 - 350 - 6 = 724. At 800 x 600 the
        // banner shrinks from 299 to 187, which follows the width ratio of 0.625 and not the
        // height ratio.
        var r = AdOverlaySystem.BannerRect(rectangle ? AdSize.MediumRectangle : AdSize.Banner, position, new System.Numerics.Vector2(w, h));
        Assert.Equal(new Rect(x, y, width, height), r);
    }

    [Fact]
    public void TheShippedHouseAds_EachShowWhatTheyAdvertise()
    {
        var log = new MemoryLog();
        // Loads the configured list instead of a sample. Single below also fails when a title is
        // missing or appears twice.
        var ads = HouseAds.Parse(new FakeAppServices(log).LoadConfig(HouseAds.ResourcePath), log);
        Assert.Equal(AdScene.Offroad, ads.Single(a => a.Title == "OFF-ROAD CAREER").Scene);
        Assert.Equal(AdScene.Highway, ads.Single(a => a.Title == "HIGHWAY RUSH").Scene);
        Assert.Equal(AdScene.Race, ads.Single(a => a.Title == "RACE THE RIVALS").Scene);
        Assert.Equal(AdScene.Parking, ads.Single(a => a.Title == "PARKING MASTER").Scene);
        Assert.Equal(AdScene.Truck, ads.Single(a => a.Title == "TRUCK DRIVER").Scene);
        // an ad from an older file, or with a scene this build does not know, shows the town
        Assert.All(HouseAds.Parse("""[{"title":"A"},{"title":"B","scene":"moon"}]""", log), a => Assert.Equal(AdScene.City, a.Scene));
    }

    [Fact]
    public void HouseAds_ComeFromConfiguration_BadEntriesAreSkipped()
    {
        var log = new MemoryLog();
        // An entry without a title is dropped, while one with an unreadable accent is kept, so A
        // and B remain. Text that is not JSON gives an empty list and a log line, not an
        // exception.
        var ads = HouseAds.Parse("""[{"title":"A","tagline":"t","accent":"#102030"},{"tagline":"no title"},{"title":"B","accent":"red"}]""", log);
        Assert.Equal(new[] { "A", "B" }, ads.Select(a => a.Title));
        Assert.Equal(Color.Hex("#102030"), ads[0].Accent);
        Assert.Empty(HouseAds.Parse("{ not json", log));
        Assert.True(log.Contains("House ads cannot be read"));
    }
}
