using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Design.Levels;
using BusGame.Design.Offroad;
using BusGame.Design.Sounds;
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// The off-road scene (build index 3, modes 3 and 7): the manager and its sound controller, the country of
/// <see cref="OffroadWorld"/>, the fifteen levels of <see cref="OffroadLevels"/> with the free drive, the four buses
/// standing inactive, the driving camera, skies, weather and the interface. The manager places the chosen bus; the
/// level's cut-scene switch (or the free drive's) switches it on.
/// </summary>
public static class OffroadScene
{
    public const string Name = "Offroad";
    /// <summary>The driving camera's far distance as designed; the manager shortens or lengthens it by the device's memory.</summary>
    public const float DesignFarClip = 420f;

    public static void Build(Scene scene)
    {
        scene.Render.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, -0.3f));
        var skies = Skies.Create();
        scene.Render.Sky = skies.Day;

        var m = new OffRoadManager
        {
            DaySkyBox = skies.Day,
            RainSkyBox = skies.Rain,
            StormSkyBox = skies.Storm,
        };
        var managerObj = scene.Create("OffRoadManager");

        OffroadWorld.Build(scene, Vector3.Zero, active: true);

        var ctx = new LevelContext
        {
            RouteMaterial = new Material(Color.Hex("#FFB23F")) { Name = "route", Unlit = true },
            CutSceneCamera = CutSceneCamera,
        };
        var levels = scene.Create("Levels");
        m.Levels = Enumerable.Range(0, Prefs.LevelCount).Select(k =>
        {
            var level = OffroadLevelBuilder.Build(scene, k, ctx, OffroadLevelHost.OffroadScene);
            level.SetParent(levels, keepWorld: true);
            return level;
        }).ToArray();
        m.position = m.Levels.Select(l => l.GetChild(1).Transform).ToArray();
        m.storyTextsList.AddRange(OffroadLevels.Levels.Select(l => l.Story));
        m.FreeMode = FreeDrive(scene, m.position[0]);

        m.Busses = Buses(scene, m.position[0]);
        for (var i = 0; i < 2; i++) m.dropOffPassengers.Add(DrivingSceneBuilder.DropOffPassengerTemplate(i));
        m.randomTextsList.AddRange(OffroadLevels.Remarks);
        m.BGAudioClips.AddRange(SoundBank.RadioStations);
        m.passengerAudioClips.AddRange(SoundBank.Screams);
        m.RandomAudioClips.AddRange(SoundBank.PassengerSounds);
        (m.Rain, m.Storm, m.coinsConfetti) = DrivingSceneBuilder.Weather(scene);

        var camObj = scene.Create("Drive Camera", m.position[0].Position + new Vector3(0, 6, 12));
        m.driveCam = camObj.Add<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.FarClip = DesignFarClip;
        });
        camObj.Add<DrivingCamera>();
        camObj.Add<Driving.CameraComfort>();
        camObj.Add<FollowPlayerBus>();
        camObj.SetActive(false);
        m.driveCamObject = camObj;

        var reason = OffroadUi.Build(scene, m);
        managerObj.AddComponent(m);
        managerObj.Add<OffroadFailWatch>(w => w.reasonText = reason);
        managerObj.Add<FogToFarDistance>();
        DrivingSceneBuilder.BuildSound(scene);
    }

    private static SceneObject CutSceneCamera(SceneObject parent, string name, Vector3 eye, Vector3 target)
    {
        var o = parent.Create(name);
        o.Add<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.Depth = 10f;
            c.FarClip = DesignFarClip;
        });
        return o;
    }

    /// <summary>The four buses, inactive, parked on the first spawn point until the manager picks one.</summary>
    private static SceneObject[] Buses(Scene scene, Transform spawn)
    {
        var holder = scene.Create("Busses");
        return Enumerable.Range(0, Prefs.BusCount).Select(i =>
        {
            var bus = BusTemplates.Make(i).Spawn(scene.Engine, spawn.Position, spawn.Rotation, holder);
            bus.SetActive(false);
            return bus;
        }).ToArray();
    }

    /// <summary>The free drive's set-up: its own reset point on the first spawn point and a switch that starts at once.</summary>
    private static SceneObject FreeDrive(Scene scene, Transform spawn)
    {
        var free = scene.Create("Free Mode");
        free.SetActive(false);
        var reset = free.Create("Reset Point", spawn.Position);
        reset.Tag = "Reset Point";
        reset.Transform.Rotation = spawn.Rotation;
        free.Add<LevelManagerOffroad>(s => s.timerForCutScene = 0f);
        return free;
    }
}
