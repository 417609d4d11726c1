using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Game.Fixtures;

// Published instances (GameplayManager.instance, Bus.instance, AdsHandler.instance...) are plain statics, so every
// test class that starts a scene belongs to the "Scene" collection, which xunit runs alone and one test at a time.
// Dispose the DrivingScene at the end of each test (`using var s = ...`): it destroys every object, kept-alive ones
// included, so each published instance is cleared before the next test starts.
[CollectionDefinition("Scene", DisableParallelization = true)]
public sealed class SceneCollection
{
}

/// <summary>What to put in the store and the scene before the driving scene starts.</summary>
public sealed class DrivingSceneOptions
{
    public int Mode { get; set; } = Modes.PickDrop;
    public int Level { get; set; }
    public int Bus { get; set; }
    public float? SfxVolume { get; set; }
    public float? MusicVolume { get; set; }
    public int Seed { get; set; } = 12345;
    /// <summary>Add an ad facade to the first load (kept alive afterwards).</summary>
    public bool WithAds { get; set; } = true;
    public bool TestAds { get; set; } = true;
    public int InstalledMemoryMb { get; set; } = 4096;
    /// <summary>Runs inside the scene build after every manager field is filled: add level content here.</summary>
    public Action<DrivingScene>? Customize { get; set; }
    /// <summary>Runs before the first load, with the store ready (extra keys).</summary>
    public Action<IPreferenceStore>? Prefs { get; set; }
}

/// <summary>
/// A small driving scene built in code with every field <see cref="GameplayManager"/> needs: 15 level objects per
/// mode (child 0 content, child 1 spawn point at x = 10 × level), four bus templates, three opponents, panels,
/// clips and skies. Scene 2 is the driving scene and reloads the same way; scene 1 is an empty menu scene.
/// </summary>
public sealed class DrivingScene : IDisposable
{
    public const int LevelsPerMode = 15;
    /// <summary>Top of the ground under every spawn point: a bus's box (3 high) rests with its centre at y = 1.</summary>
    public const float GroundTop = -0.5f;

    private bool _adsBuilt;

    public DrivingScene(DrivingSceneOptions options)
    {
        Options = options;
        Host = new HeadlessHost(seed: options.Seed);
        Host.App.InstalledMemoryMb = options.InstalledMemoryMb;
        Host.App.DeviceModel = "Desktop PC";
        var store = Host.Store;
        BusGame.Prefs.SelectedMode.Set(store, options.Mode);
        BusGame.Prefs.SelectedLevel.Set(store, options.Level);
        BusGame.Prefs.SelectedBus.Set(store, options.Bus);
        if (options.SfxVolume is { } sfx) BusGame.Prefs.SFXVolume.Set(store, sfx);
        if (options.MusicVolume is { } music) BusGame.Prefs.MusicVolume.Set(store, music);
        options.Prefs?.Invoke(store);
        Host.Engine.Scenes.Register(SceneIndex.Menu, "Menu", _ => { });
        Host.Engine.Scenes.Register(SceneIndex.Driving, "Driving", Build);
    }

    public DrivingSceneOptions Options { get; }
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public IPreferenceStore Store => Host.Store;
    public MemoryLog Log => Host.Log;

    // References of the scene built last (a reload builds fresh ones).
    public GameplayManager Manager { get; private set; } = null!;
    public GameplaySoundController Sound { get; private set; } = null!;
    public AdsHandler? Ads { get; private set; }
    public RecordingPlacements Placements { get; } = new();
    public SceneObject ResetPoint { get; private set; } = null!;
    public DrivingCamera DriveCamera { get; private set; } = null!;
    public Button PauseButton { get; private set; } = null!;

    public List<AudioClip> Stations { get; } = new();
    public List<AudioClip> RandomClips { get; } = new();
    public List<AudioClip> ScreamClips { get; } = new();

    public SceneObject? Bus => Manager.spawnedBus;
    public Bus BusScript => Manager.spawnedBus!.Get<BusGame.Bus>()!;
    public VehicleController BusController => Manager.spawnedBus!.Get<VehicleController>()!;
    public RigidBody BusBody => Manager.spawnedBus!.Get<RigidBody>()!;
    public SceneObject StoryPanel => Manager.storyText.Object.Parent!;
    public SceneObject RemarkPanel => Manager.randomText.Object.Parent!;

    /// <summary>Start the driving scene (scene-start steps run in the first frame).</summary>
    public static DrivingScene Start(DrivingSceneOptions? options = null)
    {
        var s = new DrivingScene(options ?? new DrivingSceneOptions());
        s.Host.Start(SceneIndex.Driving);
        s.Host.Step();
        return s;
    }

    public static DrivingScene Start(int mode, int level = 0, int bus = 0) =>
        Start(new DrivingSceneOptions { Mode = mode, Level = level, Bus = bus });

    public void Step(int frames = 1) => Host.Step(frames);
    public void Run(float seconds) => Host.Run(seconds);

    /// <summary>Press the start-engine button and run until the controls are handed over.</summary>
    public void StartEngineAndWait()
    {
        Manager.StartEngine();
        Run(1.6f);
    }

    public void Dispose()
    {
        SceneFixture.End(Engine, Placements);
    }

    private void Build(Scene scene)
    {
        if (Options.WithAds && !_adsBuilt)
        {
            _adsBuilt = true;
            var adsObj = scene.Create("Ads");
            var adsManagerObj = adsObj.Create("AdsManager");
            adsManagerObj.SetActive(false);
            Ads = adsObj.Add<AdsHandler>(a =>
            {
                a.isTestAds = Options.TestAds;
                a.adsMangerObj = adsManagerObj;
            });
            AdsHandler.PlacementManager = Placements;
        }

        var envs = scene.Create("Environments");
        var ui = scene.Create("UI");
        var m = new GameplayManager();

        SceneObject Hidden(SceneObject parent, string name)
        {
            var o = parent.Create(name);
            o.SetActive(false);
            return o;
        }

        AnimationController Anim(SceneObject o, params string[] states)
        {
            var a = o.Add<AnimationController>();
            foreach (var st in states) a.AddState(new AnimState(st, 0.5f));
            return a;
        }

        m.city = Hidden(envs, "City");
        m.highway = Hidden(envs, "Highway");
        m.offroad = Hidden(envs, "Offroad");
        m.offroadTurnIndicators = Hidden(envs, "OffroadTurnIndicators");
        m.highwayTrafficAI = Hidden(envs, "HighwayTrafficAI");
        m.multiplayerTrafficAI = Hidden(envs, "MultiplayerTrafficAI");
        m.offroadTrafficAI = Hidden(envs, "OffroadTrafficAI");

        m.multiplayerMode = Hidden(envs, "MultiplayerMode");
        m.multiplayerMode.Create("Route");
        m.multiplayerMode.Create("RaceSpawn", new Vector3(500, 1, 0));
        m.freeDriveMode = Hidden(envs, "FreeDriveMode");
        m.freeDriveMode.Create("Area");
        m.freeDriveMode.Create("FreeSpawn", new Vector3(600, 1, 0));

        for (var i = 0; i < 3; i++)
        {
            var opp = Hidden(m.multiplayerMode, "Opponent" + i);
            opp.Transform.LocalPosition = new Vector3(505 + 5 * i, 1, 0);
            opp.Add<NavAgent>();
            opp.Add<WaypointWalker>(w => { w.Enabled = false; w.Waypoints.Add(new Vector3(500, 0, -300)); });
            m.multiplayerOpponents.Add(opp);
        }

        List<SceneObject> Levels(string mode, float z)
        {
            var list = new List<SceneObject>();
            var holder = envs.Create(mode + "Levels");
            for (var i = 0; i < LevelsPerMode; i++)
            {
                var level = Hidden(holder, $"{mode}Level{i}");
                level.Create("Content");
                level.Create("Spawn", new Vector3(10 * i, 1, z)).Transform.LocalRotation = Rot.Yaw(10 * i);
                list.Add(level);
            }
            return list;
        }

        m.pickDropLevels = Levels("PickDrop", 0);
        m.parkingLevels = Levels("Parking", 100);
        m.offroadLevels = Levels("Offroad", 200);
        m.highwayLevels = Levels("Highway", 300);

        // A floor under every spawn point: the bus (half height 1.5) rests where it spawns.
        var ground = envs.Create("Ground", new Vector3(0, GroundTop - 0.5f, 0));
        ground.Add<BoxCollider>(c => c.Size = new Vector3(2000, 1, 2000));

        ResetPoint = envs.Create("ResetPoint", new Vector3(-20, 1, -20));
        ResetPoint.Tag = "Reset Point";
        ResetPoint.Transform.LocalRotation = Rot.Yaw(90);

        for (var b = 0; b < 4; b++) m.busPrefabs.Add(BusTemplate(b));

        m.blackOverlay = Hidden(ui, "BlackOverlay");
        Anim(m.blackOverlay, "Overlay On", "Overlay Off");
        m.winMenu = Hidden(ui, "WinMenu");
        m.failMenu = Hidden(ui, "FailMenu");
        m.nextLevelButton = m.winMenu.Create("NextLevelButton");
        m.nextLevelButton.Add<Button>().OnClick(() => GameplayManager.instance?.NextLevelButton());
        m.controllerButtons = ui.Create("ControllerButtons");
        m.topUI = ui.Create("TopUI");
        var pause = m.topUI.Create("PauseButton");
        PauseButton = pause.Add<Button>();
        PauseButton.OnClick(() => GameplayManager.instance?.PauseButton());
        m.startEngineButton = Hidden(ui, "StartEngineButton");
        m.pauseMenu = Hidden(ui, "PauseMenu");
        Anim(m.pauseMenu, "Menu On", "Menu Off");
        m.loadingScreen = Hidden(ui, "LoadingScreen");
        Anim(m.loadingScreen, "Menu On", "Menu Off");
        m.loadingBar = Anim(m.loadingScreen.Create("LoadingBar"), "Loading Bar");
        m.BG = Hidden(ui, "BG");
        m.cityMap = Hidden(ui, "CityMap");
        m.cityMap.Add<PanelGroup>(g => g.Alpha = 0f);
        m.cityMap.Create("MiniMap").Add<MiniMap>();
        m.offroadMap = Hidden(ui, "OffroadMap");
        m.offroadMap.Add<PanelGroup>(g => g.Alpha = 0f);
        m.offroadMap.Create("MiniMap").Add<MiniMap>();
        m.steeringWheel = ui.Create("SteeringWheel");
        m.steeringWheel.Add<Image>(i => i.Color = new Color(0.5f, 0.5f, 0.5f));
        var story = ui.Create("StoryPanel");
        m.storyText = story.Create("StoryText").Add<TextLabel>();
        var remark = Hidden(ui, "RemarkPanel");
        m.randomText = remark.Create("RandomText").Add<TextLabel>();
        m.levelCashText = m.winMenu.Create("LevelCash").Add<TextLabel>();
        m.earnedCashText = m.winMenu.Create("EarnedCash").Add<TextLabel>();
        m.totalCashText = m.winMenu.Create("TotalCash").Add<TextLabel>();
        m.PlayerSpeed = m.topUI.Create("Speed").Add<TextLabel>();
        m.mainCanvas = ui.Add<Canvas>();
        m.DashBoard = ui.Create("DashBoard");
        m.HighwayPrize = Hidden(ui, "HighwayPrize");
        m.coinsConfetti = Hidden(ui, "CoinsConfetti");
        m.Rain = Hidden(envs, "Rain");
        m.Storm = Hidden(envs, "Storm");
        m.DaySkyBox = new SkyMaterial { Name = "Day" };
        m.RainSkyBox = new SkyMaterial { Name = "Rain" };
        m.StormSkyBox = new SkyMaterial { Name = "Storm" };
        scene.Render.Sky = new SkyMaterial { Name = "Design" };

        var camObj = scene.Create("DriveCamera");
        m.driveCam = camObj.Add<Camera>(c => c.FarClip = 800f);
        DriveCamera = camObj.Add<DrivingCamera>();
        m.driveCamera = DriveCamera;

        for (var i = 0; i < 15; i++) m.storyTextsList.Add("Story of level " + i);
        for (var i = 0; i < 7; i++) m.randomTextsList.Add("Remark " + i);
        Fill(Stations, "Station", 3);
        Fill(RandomClips, "Random", 7);
        Fill(ScreamClips, "Scream", 4);
        m.BGAudioClips.AddRange(Stations);
        m.RandomAudioClips.AddRange(RandomClips);
        m.passengerAudioClips.AddRange(ScreamClips);
        m.dropOffPassengers.Add(new Template("DropOffPassenger", s => s.Create("DropOffPassenger")));

        // The manager first: the sound controller's start reaches the manager to set the bus sounds.
        var managerObj = scene.Create("GameplayManager");
        Manager = managerObj.AddComponent(m);

        var soundObj = scene.Create("Sounds");
        Sound = soundObj.Add<GameplaySoundController>(c =>
        {
            SoundSource Src(string name) => soundObj.Create(name).Add<SoundSource>(src => src.Volume = 0.77f);
            c.bgMusic = Src("Music");
            c.bgMusic.Clip = Stations[0];
            c.horn = Src("Horn");
            c.horn.Clip = new AudioClip("Horn", new float[44100]);
            c.click = Src("Click");
            c.click.Clip = new AudioClip("Click", new float[441]);
            c.engineStart = Src("EngineStart");
            c.engineStart.Clip = new AudioClip("EngineStart", new float[44100]);
            c.win = Src("Win");
            c.fail = Src("Fail");
            c.scream = Src("Scream");
            c.randomSound = Src("RandomSound");
            c.coinsCollection = Src("Coins");
            c.cutSceneEngine = Src("CutSceneEngine");
            c.levelStart = Src("LevelStart");
            c.levelStart.Clip = new AudioClip("LevelStart", new float[44100]);
        });

        Options.Customize?.Invoke(this);
    }

    private static void Fill(List<AudioClip> list, string name, int count)
    {
        if (list.Count > 0) return;
        for (var i = 0; i < count; i++) list.Add(new AudioClip(name + i, new float[44100 * 5]));
    }

    /// <summary>A bus: vehicle controller and body on the root, the Bus and Player scripts, lamps, door and cabin.</summary>
    public static Template BusTemplate(int number) => new("Bus" + number, s =>
    {
        var root = s.Create("Bus" + number);
        root.Tag = "Player";
        root.Add<RigidBody>(rb => { rb.Mass = 8000; rb.Drag = 0.05f; });
        root.Add<BoxCollider>(c => c.Size = new Vector3(2.5f, 3, 11));
        root.Add<VehicleController>();
        var obstacle = root.Create("Obstacle");
        obstacle.Add<NavObstacle>();
        var door = root.Create("Door");
        door.Tag = "Door";
        var left = root.Create("LeftIndicators");
        left.SetActive(false);
        var right = root.Create("RightIndicators");
        right.SetActive(false);
        var lights = root.Create("HeadLights");
        lights.SetActive(false);
        var interior = root.Create("Interior");
        interior.SetActive(false);
        var explosion = root.Create("Explosion");
        explosion.SetActive(false);
        root.Add<BusGame.Bus>(b =>
        {
            b.door = door;
            b.leftIndicators = left;
            b.rightIndicators = right;
            b.headLights = lights;
        });
        root.Add<Player>(p =>
        {
            p.Interior = interior;
            p.Explosion = explosion;
        });
        return root;
    });
}

/// <summary>Stands in for the ad placement manager: records what the facade forwards, analytics events apart.</summary>
public sealed class RecordingPlacements : IAdPlacements
{
    public List<string> Calls { get; } = new();
    /// <summary>The analytics events the facade passed on, in order.</summary>
    public List<string> Events { get; } = new();
    public bool RewardedLoaded { get; set; }

    public int Count(string call) => Calls.Count(c => c == call);

    public void ShowBanner() => Calls.Add(nameof(ShowBanner));
    public void HideBanner() => Calls.Add(nameof(HideBanner));
    public void ShowRectBanner() => Calls.Add(nameof(ShowRectBanner));
    public void HideRectBanner() => Calls.Add(nameof(HideRectBanner));
    public void ShowVideo_Interstitial() => Calls.Add(nameof(ShowVideo_Interstitial));
    public void ShowNonVideo_Interstitial() => Calls.Add(nameof(ShowNonVideo_Interstitial));
    public void ShowBackup_Interstitial() => Calls.Add(nameof(ShowBackup_Interstitial));
    public void RequestInterstitial_Video() => Calls.Add(nameof(RequestInterstitial_Video));
    public void RequestInterstitial_NonVideo() => Calls.Add(nameof(RequestInterstitial_NonVideo));
    public void RequestInterstitial_Backup() => Calls.Add(nameof(RequestInterstitial_Backup));
    public void RequestRewardedAd() => Calls.Add(nameof(RequestRewardedAd));
    public void ShowRewadedAd() => Calls.Add(nameof(ShowRewadedAd));
    public bool IsRewardedVideoLoaded() => RewardedLoaded;
    /// <summary>What the facade answers for a full-screen ad on the screen.</summary>
    public bool FullScreenAdShowing { get; set; }
    public bool IsFullScreenAdShowing() => FullScreenAdShowing;
    public void LogEvent(string name) => Events.Add(name);
}
