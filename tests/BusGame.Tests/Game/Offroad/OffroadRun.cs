using System.Numerics;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Offroad;

/// <summary>
/// The real off-road scene on a headless host, opened the way the menu opens it (the choice in the store, then
/// the load). With ads, an ad facade is kept alive from a first scene, as the splash scene leaves one.
/// </summary>
public sealed class OffroadRun : IDisposable
{
    private OffroadRun(GameRun run, RecordingPlacements? placements)
    {
        Run = run;
        Placements = placements;
    }

    public GameRun Run { get; }
    public HeadlessHost Host => Run.Host;
    public Engine Engine => Run.Engine;
    public IPreferenceStore Store => Run.Store;
    public RecordingPlacements? Placements { get; }
    public OffRoadManager Manager => OffRoadManager.instance ?? throw new InvalidOperationException("No off-road scene is running.");
    public SceneObject Bus => Manager.spawnedBus ?? throw new InvalidOperationException("No bus was chosen.");
    public List<string> Events => Placements?.Events ?? throw new InvalidOperationException("Start the run with ads to read its events.");

    public static OffroadRun Start(int mode, int level, int bus = 0, Action<IPreferenceStore>? prefs = null, int memoryMb = 4096, bool withAds = false)
    {
        var run = new GameRun(4242, store =>
        {
            Prefs.SelectedMode.Set(store, mode);
            Prefs.SelectedLevel.Set(store, level);
            Prefs.SelectedBus.Set(store, bus);
            Prefs.FirstLaunch.Set(store, 0);
            prefs?.Invoke(store);
        });
        run.Host.App.InstalledMemoryMb = memoryMb;
        RecordingPlacements? placements = null;
        if (withAds)
        {
            placements = new RecordingPlacements();
            AdsHandler.PlacementManager = placements;
            run.Host.StartScene(s => s.Create("Ads").Add<AdsHandler>(a => a.isTestAds = true));
            run.Host.Step();
            run.Engine.Scenes.Load(SceneIndex.Offroad);
            run.Host.Step(); // the load happens at the end of this frame
        }
        else
        {
            run.Host.Start(SceneIndex.Offroad);
        }
        run.Host.Step();
        return new OffroadRun(run, placements);
    }

    public bool EngineRunning => Bus.Get<VehicleController>() is { EngineRunning: true } && Bus.ActiveInHierarchy;

    /// <summary>Wait for the start-engine button, click it, and wait until the bus is live.</summary>
    public void StartEngine()
    {
        Assert.True(Host.RunUntil(() => OffRoadManager.instance?.startEngineButton.ActiveInHierarchy == true, 10f), "no start-engine button");
        Assert.True(Host.Click(Manager.startEngineButton.Get<Button>()!), "the start-engine button did not take the click");
        Assert.True(Host.RunUntil(() => EngineRunning, 6f), "the engine did not start");
    }

    /// <summary>The active level's end point (pick-up or drop-off trigger).</summary>
    public SceneObject EndPoint => Manager.Levels[Manager.currentLevel].FindDescendant(BusGame.Design.Offroad.OffroadLevelBuilder.EndName)!;

    /// <summary>Puts the bus into the end point, as if it had driven there.</summary>
    public void DriveInto(SceneObject trigger)
    {
        var p = trigger.Transform.Position;
        Bus.Transform.SetPositionAndRotation(new Vector3(p.X, p.Y - 0.5f, p.Z), trigger.Transform.Rotation);
        Host.Step(2);
    }

    public void Dispose()
    {
        Run.Dispose();
        if (AdsHandler.PlacementManager == Placements) AdsHandler.PlacementManager = null;
    }
}
