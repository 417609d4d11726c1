using System.Numerics;
using BusGame.Design;
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Flow;

/// <summary>
/// The whole game on a headless host: the real build list (splash, menu, driving scene, off-road scene) with a
/// memory store. Published instances are statics, so a test that uses this either runs in the sequential "Scene"
/// collection or inside a fresh load context (see Levels/AutopilotRun).
/// </summary>
public sealed class GameRun : IDisposable
{
    public GameRun(int seed = 4242, Action<IPreferenceStore>? prefs = null, IPreferenceStore? store = null)
    {
        Host = new HeadlessHost(store, seed: seed);
        prefs?.Invoke(Host.Store);
        GameScenes.Register(Host.Engine);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public IPreferenceStore Store => Host.Store;
    public GameplayManager Manager => GameplayManager.instance ?? throw new InvalidOperationException("No driving scene is running.");
    public SceneObject Bus => Manager.spawnedBus ?? throw new InvalidOperationException("No bus was spawned.");

    /// <summary>Open the driving scene the way the menu does: the choice in the store, then the load.</summary>
    public static GameRun Driving(int mode, int level, int bus = 0, Action<IPreferenceStore>? prefs = null, int seed = 4242, IPreferenceStore? store = null)
    {
        var run = new GameRun(seed, s =>
        {
            Prefs.SelectedMode.Set(s, mode);
            Prefs.SelectedLevel.Set(s, level);
            Prefs.SelectedBus.Set(s, bus);
            Prefs.FirstLaunch.Set(s, 0);
            prefs?.Invoke(s);
        }, store);
        run.Host.Start(SceneIndex.Driving);
        run.Host.Step();
        return run;
    }

    /// <summary>Wait out the story text, press the start-engine button as a click would, and wait for the controls.</summary>
    public void StartEngine()
    {
        Host.RunUntil(() => GameplayManager.instance?.startEngineButton.ActiveInHierarchy == true, 10f);
        var button = Manager.startEngineButton.Get<Button>() ?? Manager.startEngineButton.GetInChildren<Button>();
        if (button == null || !Host.Click(button)) throw new InvalidOperationException("The start-engine button did not take the click.");
        Host.RunUntil(() => Manager.controllerButtons.ActiveSelf, 5f);
    }

    /// <summary>Put the autopilot on the bus and drive until the win or fail menu shows, the path ends, or time runs out.</summary>
    public Autopilot Drive(List<Vector3> path, float maxSeconds, float cruiseKmh = 32f)
    {
        var pilot = Bus.Add<Autopilot>(a =>
        {
            a.Path = path;
            a.CruiseSpeed = cruiseKmh;
        });
        Host.RunUntil(() => Manager.winMenu.ActiveSelf || Manager.failMenu.ActiveSelf || pilot.Finished, maxSeconds);
        if (!Manager.winMenu.ActiveSelf && !Manager.failMenu.ActiveSelf) Host.RunUntil(() => Manager.winMenu.ActiveSelf || Manager.failMenu.ActiveSelf, 12f);
        return pilot;
    }

    public void Dispose()
    {
        SceneFixture.End(Engine);
    }
}
