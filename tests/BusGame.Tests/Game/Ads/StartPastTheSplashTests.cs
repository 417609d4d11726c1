/*
 * Starts the game directly in the driving scene on a headless host and checks that the ad objects
 * live in the persistent scene and that events reach the analytics file. Analytics service and
 * selected mode are set before the scene starts, because the level logs as it starts. Dispose then
 * empties both scenes.
 */
using BusGame.Design;
using BusGame.Platform;

namespace BusGame.Tests.Game.Ads;

/// <summary>
/// The ad classes are reached through static fields, so these tests share an xUnit collection,
/// whose tests do not run in parallel.
/// </summary>
[Collection("Scene")]
public sealed class StartPastTheSplashTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busgame-boot-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The roots are copied first, so that destroying one cannot upset the loop.
        foreach (var root in _host.Engine.Scenes.Current.Roots.ToArray()) _host.Engine.Destroy(root);
        foreach (var root in _host.Engine.Scenes.Persistent.Roots.ToArray()) _host.Engine.Destroy(root);
        (_host.Engine.Analytics as IDisposable)?.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void StartingInTheDrivingScene_HasTheRunLongAdObjects_AndEventsReachTheFile()
    {
        var analytics = new FileAnalyticsService(_dir, "1", _host.Log);
        _host.Engine.Analytics = analytics;
        Prefs.SelectedMode.Set(_host.Store, Modes.CityFree);
        GameScenes.Register(_host.Engine);
        GameScenes.StartAt(_host.Engine, SceneIndex.Driving);
        _host.Step(2);

        Assert.Equal(SceneIndex.Driving, _host.Engine.Scenes.CurrentIndex);
        var persistent = _host.Engine.Scenes.Persistent;
        Assert.Same(persistent, AdsHandler.instance!.Object.Scene);
        Assert.Same(persistent, AdsManager.Instance!.Object.Scene);
        Assert.Same(persistent, AdsController._instance!.Object.Scene);

        var queue = _host.Engine.GetSystem<MainLoopQueue>();
        // The answer may still be queued or already be handled, so either ends the wait; the Step
        // after it runs what is queued.
        Assert.True(SpinWait.SpinUntil(() => queue.Pending > 0 || AdsManager.Instance._dependencyStatus == DependencyStatus.Available, 5000));
        _host.Step();
        AdsHandler.instance.LogEvent("city_lvlnum0");

        var text = File.ReadAllText(analytics.FilePath);
        Assert.Contains("\"name\":\"city_lvlnum0\"", text);
        // Logged as the level starts: opened straight, the level waited for the check to answer first, as the splash would have.
        Assert.Contains("\"name\":\"cityfreemode\"", text);
    }
}
