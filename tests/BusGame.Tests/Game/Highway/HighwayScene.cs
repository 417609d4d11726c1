using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Design.Levels;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Highway;

/// <summary>
/// The driving-scene fixture with the highway design laid in: the highway environment, the fifteen highway
/// levels, both traffic sets, the race set-up with its three opponents and the four real bus templates.
/// </summary>
public static class HighwayScene
{
    public static DrivingScene Start(int mode, int level = 0, int bus = 0, int seed = 12345, Action<IPreferenceStore>? prefs = null) =>
        DrivingScene.Start(new DrivingSceneOptions
        {
            Mode = mode,
            Level = level,
            Bus = bus,
            Seed = seed,
            Prefs = prefs,
            Customize = d => LayIn(d, mode == Modes.Highway ? level : null),
        });

    /// <summary>
    /// Lays the highway design into the fixture's scene. With <paramref name="onlyLevel"/> set only that highway level
    /// is built for real (the others stay empty stand-ins); null builds all fifteen.
    /// </summary>
    public static void LayIn(DrivingScene s, int? onlyLevel = null)
    {
        var m = s.Manager;
        var scene = m.Object.Scene;
        var ctx = new LevelContext();
        var templates = BusTemplates.Create();
        // The fixture's own reset point would be found before the level's.
        s.ResetPoint.SetActive(false);
        m.busPrefabs = templates;
        m.highway = HighwayEnvironment.Build(scene);
        m.highwayLevels = Enumerable.Range(0, HighwayLevels.Count)
            .Select(l => onlyLevel is { } only && only != l ? StandIn(scene, l) : HighwayLevels.Build(scene, l, ctx)).ToList();
        m.highwayTrafficAI = HighwayTraffic.Build(scene);
        m.multiplayerTrafficAI = RaceTraffic.Build(scene);
        var (mode, opponents) = RaceSetup.Build(scene, ctx, templates);
        m.multiplayerMode = mode;
        m.multiplayerOpponents = opponents;
    }

    private static SceneObject StandIn(Scene scene, int level) => SceneFixture.StandInLevel(scene, "Unused Highway Level " + level);

    /// <summary>Puts the autopilot on the spawned bus.</summary>
    public static Autopilot Drive(DrivingScene s, List<Vector3> path, float cruise = 80f) =>
        s.Bus!.Add<Autopilot>(a =>
        {
            a.Path = path;
            a.CruiseSpeed = cruise;
            a.BendSpeed = 30f;
        });

    /// <summary>Waits out the story text (or the countdown), presses the start-engine button and waits for the controls.</summary>
    public static void StartEngine(DrivingScene s)
    {
        s.Host.RunUntil(() => s.Manager.startEngineButton.ActiveSelf, 10f);
        s.StartEngineAndWait();
    }
}
