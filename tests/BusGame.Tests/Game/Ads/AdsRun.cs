using BusGame.Design;
using BusGame.Platform;

namespace BusGame.Tests.Game.Ads;

/// <summary>An analytics service the test answers: the dependency check ends when the test says, events are kept in memory.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public TaskCompletionSource<DependencyStatus> Check { get; } = new();
    public bool Enabled { get; private set; }
    public List<string> Logged { get; } = new();
    public int Checks { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Checks++;
        return Check.Task;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => Enabled = enabled;

    public void LogEvent(string name)
    {
        if (Enabled) Logged.Add(name);
    }
}

/// <summary>
/// The run-long ad objects exactly as the splash makes them (facade, placement manager, second controller) on a
/// headless host with the local ad network, whose loads and events wait until the test runs them. Dispose at the
/// end: the published instances are statics.
/// </summary>
public sealed class AdsRun : IDisposable
{
    public AdsRun(HeadlessHost? host = null, int memoryMb = 16384, bool reachable = true, double fillRate = 1.0)
    {
        Host = host ?? new HeadlessHost();
        Host.App.InstalledMemoryMb = memoryMb;
        Host.App.Reachability = reachable ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable;
        Host.Ads.FillRate = fillRate;
        Host.Engine.Analytics = Analytics;
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public LocalAdNetwork Network => Host.Ads;
    public RecordingAnalytics Analytics { get; } = new();
    public AdsManager M => AdsManager.Instance ?? throw new InvalidOperationException("no placement manager");

    /// <summary>Make the splash's ad objects in a scene of their own; the facade and the manager start in the next two frames.</summary>
    public AdsRun Start()
    {
        Host.StartScene(SplashScene.BuildAds);
        Host.Step(2);
        return this;
    }

    public static LocalUnit Unit(object? unit) => (LocalUnit)(unit ?? throw new InvalidOperationException("no unit"));

    /// <summary>The network's thread catches up: loads finish, events arrive.</summary>
    public void Events() => Host.RunAdEvents();

    /// <summary>Let a full-screen ad play for some seconds of real time.</summary>
    public void Watch(float seconds) => Host.Run(seconds);

    /// <summary>Press the ad's close (or skip) button with the pointer, then deliver the network's events.</summary>
    public void CloseAd()
    {
        var overlay = Engine.FindSystem<AdOverlaySystem>()!;
        if (overlay.CloseButton == null) Host.Step(); // shown between frames: on the screen from the next one
        var close = overlay.CloseButton ?? throw new InvalidOperationException("no ad on the screen");
        Assert.True(Host.Click(close), "the ad's close button did not take the click");
        Events();
    }

    /// <summary>The dependency check answers; its continuation runs on the next frame.</summary>
    public void AnswerCheck(DependencyStatus status)
    {
        Analytics.Check.SetResult(status);
        Host.Step();
    }

    public void Dispose()
    {
        foreach (var root in Engine.Scenes.Current.Roots.ToArray()) Engine.Destroy(root);
        foreach (var root in Engine.Scenes.Persistent.Roots.ToArray()) Engine.Destroy(root);
    }
}
