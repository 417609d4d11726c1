using BusGame.Design.Driving;
using BusGame.Design.Levels;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Levels;

/// <summary>
/// The driving-scene fixture with the real city content put in: the town, the four bus templates, the
/// pick-and-drop and parking level objects and the free drive. With <paramref name="onlyLevel"/> set, only that
/// level of each mode is built for real (the others stay empty stand-ins), which keeps drive tests quick.
/// </summary>
public static class CityScene
{
    public static DrivingSceneOptions Options(int mode, int level, int bus = 0, bool onlyLevel = true, Action<DrivingScene>? then = null,
        Action<IPreferenceStore>? prefs = null) => new()
        {
            Prefs = prefs,
            Mode = mode,
            Level = level,
            Bus = bus,
            WithAds = false,
            Customize = s =>
            {
                Fill(s, onlyLevel ? level : null);
                then?.Invoke(s);
            },
        };

    public static DrivingScene Start(int mode, int level, int bus = 0, bool onlyLevel = true) =>
        DrivingScene.Start(Options(mode, level, bus, onlyLevel));

    public static void Fill(DrivingScene s, int? onlyLevel)
    {
        var m = s.Manager;
        var scene = s.Engine.Scenes.Current;
        var ctx = new LevelContext { RouteMaterial = new Material(new Color(0.2f, 0.6f, 1f)) { Name = "route" } };
        // The fixture's stand-in respawn point would be found before the level's own.
        s.ResetPoint.Tag = "Untagged";
        m.city = CityEnvironment.Build(scene);
        m.busPrefabs = BusTemplates.Create();
        m.pickDropLevels = Enumerable.Range(0, 15).Select(l => onlyLevel is { } o && o != l ? Placeholder(scene, l) : CityLevels.BuildPickDrop(scene, l, ctx)).ToList();
        m.parkingLevels = Enumerable.Range(0, 15).Select(l => onlyLevel is { } o && o != l ? Placeholder(scene, l) : CityLevels.BuildParking(scene, l, ctx)).ToList();
        m.freeDriveMode = CityLevels.BuildFreeDrive(scene, ctx);
        m.dropOffPassengers = Enumerable.Range(0, 2).Select(i => new Template("Drop Off Passenger " + i, sc =>
        {
            var p = sc.Create("Drop Off Passenger " + i);
            p.Add<AnimationController>(a => a.AddState(new AnimState("walk", 1f)));
            p.Add<DropOffPassenger>();
            return p;
        })).ToList();
    }

    private static SceneObject Placeholder(Scene scene, int level) => SceneFixture.StandInLevel(scene, "Unused Level " + level);

    /// <summary>
    /// Start the engine, put the autopilot on the bus and drive until the win menu shows, or until the path has
    /// been driven and a while has passed, or until time runs out.
    /// </summary>
    public static Autopilot Drive(DrivingScene s, List<System.Numerics.Vector3> path, float maxSeconds)
    {
        s.Run(4.2f); // the story text
        s.Manager.StartEngine();
        s.Run(1.6f);
        var pilot = s.Bus!.Add<Autopilot>(a => a.Path = path);
        s.Host.RunUntil(() => s.Manager.winMenu.ActiveSelf || pilot.Finished, maxSeconds);
        if (!s.Manager.winMenu.ActiveSelf) s.Host.RunUntil(() => s.Manager.winMenu.ActiveSelf, 12f);
        return pilot;
    }
}
