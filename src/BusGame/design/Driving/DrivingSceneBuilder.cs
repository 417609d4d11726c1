using System.Numerics;
using BusGame.Design.Levels;
using BusGame.Design.Models;
using BusGame.Design.Offroad;
using BusGame.Design.Sounds;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// The driving scene (build index 2): the manager and its sound controller, the town, the highway, the levels of
/// the mode chosen in the store (its fifteen, or the race, or the free drive; city career with no mode chosen, as
/// the manager then plays it), the four bus templates, the cameras, skies and weather, and the in-level interface.
/// The other modes' lists stay empty: a scene plays one mode, and every change of mode loads it again. Everything
/// starts inactive the way the manager expects; its scene start switches on what the mode needs.
/// </summary>
public static class DrivingSceneBuilder
{
    public const string Name = "Driving";

    public static void Build(Scene scene)
    {
        scene.Render.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f));
        var skies = Skies.Create();
        scene.Render.Sky = skies.Day;

        var m = new GameplayManager
        {
            DaySkyBox = skies.Day,
            RainSkyBox = skies.Rain,
            StormSkyBox = skies.Storm,
            skyMaterial = skies.Day,
        };

        // The manager starts before the sound controller: the controller's start sets the bus sounds through it.
        var managerObj = scene.Create("GameplayManager");

        var envs = scene.Create("Environments");
        m.city = Under(envs, CityEnvironment.Build(scene));
        m.city.SetActive(false);
        m.highway = Under(envs, HighwayEnvironment.Build(scene));
        m.offroad = Under(envs, OffroadWorld.Build(scene, OffroadOrigin, active: false));
        m.offroadTurnIndicators = Hidden(envs, "Offroad Turn Indicators");
        m.highwayTrafficAI = Under(envs, HighwayTraffic.Build(scene));
        m.multiplayerTrafficAI = Under(envs, RaceTraffic.Build(scene));
        // The country has no traffic of its own: the stand-in keeps the mode's dispatch whole.
        m.offroadTrafficAI = Hidden(envs, "Offroad Traffic AI");

        var ctx = new LevelContext
        {
            RouteMaterial = new Material(Color.Hex("#2F9BFF")) { Name = "route", Unlit = true },
            CutSceneCamera = CutSceneCamera,
        };

        BuildLevels(scene, m, PlayedMode(scene.Engine.Prefs), ctx);

        m.busPrefabs = BusTemplates.Create();
        for (var i = 0; i < 2; i++) m.dropOffPassengers.Add(DropOffPassengerTemplate(i));

        m.storyTextsList.AddRange(CityTexts.StoryTexts);
        m.randomTextsList.AddRange(CityTexts.Remarks);
        m.BGAudioClips.AddRange(SoundBank.RadioStations);
        m.passengerAudioClips.AddRange(SoundBank.Screams);
        m.RandomAudioClips.AddRange(SoundBank.PassengerSounds);

        BuildWeather(scene, m);
        BuildCameras(scene, m);

        var ui = DrivingUi.Build(scene);
        ui.AssignTo(m);
        ui.Root.Add<KeyboardShortcuts>(k => k.Buttons = ui.Buttons);
        RaceStatus.Build(ui.Root, m.multiplayerOpponents);

        managerObj.AddComponent(m);
        BuildSound(scene);
    }

    // ------------------------------------------------------------------ pieces

    private static SceneObject Under(SceneObject parent, SceneObject o)
    {
        o.SetParent(parent, keepWorld: true);
        return o;
    }

    private static SceneObject Hidden(SceneObject parent, string name)
    {
        var o = parent.Create(name);
        o.SetActive(false);
        return o;
    }

    private static List<SceneObject> Group(SceneObject parent, string name, IEnumerable<SceneObject> items)
    {
        var holder = parent.Create(name);
        var list = new List<SceneObject>();
        foreach (var item in items)
        {
            item.SetParent(holder, keepWorld: true);
            list.Add(item);
        }
        return list;
    }

    private static SceneObject CutSceneCamera(SceneObject parent, string name, Vector3 eye, Vector3 target)
    {
        var o = parent.Create(name);
        o.Add<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.Depth = 10f;
            c.FarClip = 700f;
        });
        o.Add<CutSceneEngineSound>();
        return o;
    }

    /// <summary>The mode the manager will play: the stored one, or city career when none is chosen.</summary>
    public static int PlayedMode(IPreferenceStore store)
    {
        var mode = Prefs.SelectedMode.Get(store);
        return Modes.IsMode(mode) ? mode : Modes.PickDrop;
    }

    /// <summary>The levels of one mode; the race and the free drive get an empty stand-in when another mode is played.</summary>
    private static void BuildLevels(Scene scene, GameplayManager m, int mode, LevelContext ctx)
    {
        var levels = scene.Create("Levels");
        List<SceneObject> Fifteen(int of, string name, Func<int, SceneObject> build) =>
            mode == of ? Group(levels, name, Enumerable.Range(0, Prefs.LevelCount).Select(build)) : new();
        m.pickDropLevels = Fifteen(Modes.PickDrop, "Pick And Drop", k => CityLevels.BuildPickDrop(scene, k, ctx));
        m.parkingLevels = Fifteen(Modes.Parking, "Parking", k => CityLevels.BuildParking(scene, k, ctx));
        m.highwayLevels = Fifteen(Modes.Highway, "Highway", k => HighwayLevels.Build(scene, k, ctx));
        m.offroadLevels = Fifteen(Modes.Offroad, "Offroad", k => OffroadLevel(scene, k, ctx));
        m.freeDriveMode = mode == Modes.CityFree ? Under(levels, CityLevels.BuildFreeDrive(scene, ctx)) : Hidden(levels, "Free Drive Mode");
        if (mode == Modes.Race)
        {
            var (race, opponents) = RaceSetup.Build(scene, ctx, BusTemplates.Create());
            m.multiplayerMode = Under(levels, race);
            m.multiplayerOpponents = opponents;
        }
        else m.multiplayerMode = Hidden(levels, "Multiplayer Mode");
    }

    /// <summary>Where the off-road country lies in the driving scene: well away from the town and the highway.</summary>
    public static readonly Vector3 OffroadOrigin = new(-4000f, 0f, 0f);

    private static SceneObject OffroadLevel(Scene scene, int k, LevelContext ctx)
    {
        var level = OffroadLevelBuilder.Build(scene, k, ctx, OffroadLevelHost.DrivingScene);
        level.Transform.Position = OffroadOrigin;
        return level;
    }

    internal static Template DropOffPassengerTemplate(int variant) => new("Drop Off Passenger " + variant, s =>
    {
        var root = s.Create("Drop Off Passenger " + variant);
        PeopleModels.Build(root, variant + 2);
        root.Add<AnimationController>(a => a.AddState(PeopleModels.WalkState()));
        root.Add<DropOffPassenger>();
        return root;
    });

    private static void BuildWeather(Scene scene, GameplayManager m) => (m.Rain, m.Storm, m.coinsConfetti) = Weather(scene);

    /// <summary>The rain, the storm and the coin confetti of a playing scene, all inactive.</summary>
    internal static (SceneObject Rain, SceneObject Storm, SceneObject Confetti) Weather(Scene scene)
    {
        var weather = scene.Create("Weather");
        var rain = Hidden(weather, "Rain");
        rain.Add<ParticleEffect>(p => { p.Kind = ParticleKind.Rain; p.Loop = true; });
        rain.Add<SoundSource>(RainSound);
        rain.Add<FollowsVolume>(f => f.Factor = 0.5f);
        var storm = Hidden(weather, "Storm");
        storm.Add<ParticleEffect>(p => { p.Kind = ParticleKind.Storm; p.Loop = true; });
        storm.Add<SoundSource>(RainSound);
        storm.Add<FollowsVolume>(f => f.Factor = 0.6f);
        storm.Add<StormThunder>();
        var confetti = Hidden(weather, "Coins Confetti");
        confetti.Add<ParticleEffect>(p => { p.Kind = ParticleKind.Confetti; p.Loop = false; p.Duration = 2.5f; });
        return (rain, storm, confetti);
    }

    /// <summary>Rain swells in over a couple of seconds and dies away as slowly; it goes on under the pause menu.</summary>
    private static void RainSound(SoundSource s)
    {
        s.Clip = SoundBank.Rain;
        s.Loop = true;
        s.PlayOnEnable = true;
        s.Category = SoundCategory.Ambience;
        s.FadeIn = 2.5f;
        s.FadeOut = 1f;
    }

    private static void BuildCameras(Scene scene, GameplayManager m)
    {
        var camObj = scene.Create("Drive Camera", new Vector3(0, 6, 12));
        m.driveCam = camObj.Add<Camera>(c =>
        {
            c.FieldOfView = 60f;
            c.FarClip = 600f;
            c.Depth = 0f;
        });
        m.driveCamera = camObj.Add<DrivingCamera>();
        camObj.Add<CameraComfort>();
        camObj.Add<FollowSpawnedBus>();
    }

    /// <summary>The sound controller of a playing scene with every source it names.</summary>
    internal static void BuildSound(Scene scene)
    {
        var soundObj = scene.Create("Sounds");
        soundObj.Add<GameplaySoundController>(c =>
        {
            SoundSource Src(string name, AudioClip clip, SoundCategory category = SoundCategory.Effect, bool loop = false, bool playOnEnable = false, float fadeOut = 0f) =>
                soundObj.Create(name).Add<SoundSource>(src =>
                {
                    src.Clip = clip;
                    src.Loop = loop;
                    src.PlayOnEnable = playOnEnable;
                    src.Category = category;
                    src.FadeOut = fadeOut;
                });
            // The jingles and the passengers' voices duck the radio; the pause menu silences them with the bus.
            c.bgMusic = Src("Radio", SoundBank.RadioStations[0], SoundCategory.Music, loop: true, playOnEnable: true, fadeOut: 0.3f);
            c.horn = Src("Horn", SoundBank.Horn, loop: true, fadeOut: 0.04f);
            c.click = Src("Click", SoundBank.Click, SoundCategory.Interface);
            c.engineStart = Src("Engine Start", SoundBank.EngineStart);
            c.win = Src("Win", SoundBank.Win, SoundCategory.Jingle);
            c.fail = Src("Fail", SoundBank.Fail, SoundCategory.Jingle);
            c.scream = Src("Scream", SoundBank.Screams[0], SoundCategory.Voice);
            c.randomSound = Src("Random Sound", SoundBank.PassengerSounds[0], SoundCategory.Voice, fadeOut: 0.15f);
            c.coinsCollection = Src("Coins Collection", SoundBank.Coin);
            c.cutSceneEngine = Src("Cut Scene Engine", SoundBank.EngineIdle, loop: true, fadeOut: 0.25f);
            c.levelStart = Src("Level Start", SoundBank.LevelStart, SoundCategory.Jingle);
        });
    }
}

/// <summary>The three skies of the driving scene.</summary>
public sealed record Skies(SkyMaterial Day, SkyMaterial Rain, SkyMaterial Storm)
{
    public static Skies Create() => new(
        new SkyMaterial
        {
            Name = "Day",
            Top = Color.Hex("#3B82D6"),
            Horizon = Color.Hex("#CDE8F6"),
            Ground = Color.Hex("#7B8C72"),
            Cloudiness = 0.3f,
            SunIntensity = 0.85f,
            Ambient = Color.Hex("#8A98A8"),
            FogColor = Color.Hex("#CFE3EF"),
            FogEnd = 650f,
        },
        new SkyMaterial
        {
            Name = "Rain",
            Top = Color.Hex("#5D6B7A"),
            Horizon = Color.Hex("#A9B4BE"),
            Ground = Color.Hex("#5F665E"),
            Cloudiness = 0.85f,
            CloudColor = Color.Hex("#8D97A1"),
            SunIntensity = 0.55f,
            SunColor = Color.Hex("#DDE3EA"),
            Ambient = Color.Hex("#7E8891"),
            FogColor = Color.Hex("#9EA8B1"),
            FogEnd = 380f,
        },
        new SkyMaterial
        {
            Name = "Storm",
            Top = Color.Hex("#1E2430"),
            Horizon = Color.Hex("#4B5563"),
            Ground = Color.Hex("#343A36"),
            Cloudiness = 1f,
            CloudColor = Color.Hex("#3C4452"),
            SunIntensity = 0.3f,
            SunColor = Color.Hex("#B9C2D0"),
            Ambient = Color.Hex("#565E6B"),
            FogColor = Color.Hex("#4A525E"),
            FogEnd = 300f,
        });
}

/// <summary>Points the chase camera at the player's bus once the manager has spawned it.</summary>
public sealed class FollowSpawnedBus : Script
{
    protected override void OnLateUpdate()
    {
        var cam = Object.Get<DrivingCamera>();
        if (cam == null || cam.Target is { IsDestroyed: false }) return;
        var bus = GameplayManager.instance?.spawnedBus;
        if (bus != null) cam.SetTarget(bus);
    }
}

/// <summary>Thunder now and then while the storm is on.</summary>
public sealed class StormThunder : Script
{
    private float _next = 6f;

    protected override void OnUpdate()
    {
        _next -= Time.DeltaTime;
        if (_next > 0) return;
        _next = Random.Range(9f, 18f);
        var src = Object.Get<SoundSource>();
        if (src == null) return;
        // As loud as the storm's rain, which follows the effects volume.
        var thunder = Object.Create("Thunder").Add<SoundSource>(s => { s.Clip = SoundBank.Thunder; s.Volume = src.Volume; });
        thunder.Play();
        Engine.Destroy(thunder.Object, SoundBank.Thunder.Length + 0.1f, this);
    }
}
