using System.Globalization;
using BusGame.Platform;

namespace BusGame;

/// <summary>
/// Manager of the off-road scene (modes 3 and 7). The four buses already stand in the scene, inactive: it picks
/// the chosen one and puts it on the level's spawn point, and the level's cut-scene switch activates it. It hides
/// the in-play interface until the engine starts and shows the bus's speed every frame. Its outcomes and menus are
/// in OffRoadManager.Menus.cs, the engine start and story text in .EngineStart.cs, the cabin in .Cabin.cs and the
/// weather in .Weather.cs. Fields are set in the scene's design unless noted.
/// </summary>
public sealed partial class OffRoadManager : Script, IPassengerScreams, IRecoversBus
{
    /// <summary>Published when the object is created, before any scene-start step.</summary>
    public static OffRoadManager? instance;

    /// <summary>The four buses of the scene, index = bus number; inactive in the design.</summary>
    public SceneObject[] Busses = Array.Empty<SceneObject>();
    /// <summary>The in-play interface, faded by its panel group.</summary>
    public SceneObject gamePlayCanvas = null!;
    public SceneObject Dasshboard = null!;
    public SceneObject miniMap = null!;
    /// <summary>Spawn points: entry n is level n's; entry 0 is also the free drive's.</summary>
    public Transform[] position = Array.Empty<Transform>();
    public Camera driveCam = null!;
    public SceneObject[] Levels = Array.Empty<SceneObject>();
    public SceneObject loadingPanel = null!;
    public SceneObject completePanel = null!;
    public SceneObject failedPanel = null!;
    public SceneObject pausedPanel = null!;
    public TextLabel PlayerSpeed = null!;
    /// <summary>Highlight marks of the three control-scheme buttons, index = "Controls".</summary>
    public SceneObject[] Hover = Array.Empty<SceneObject>();
    public SceneObject coinsConfetti = null!;
    /// <summary>The driving camera's object; the cut-scene switch activates it.</summary>
    public SceneObject driveCamObject = null!;
    public SceneObject FreeMode = null!;
    public SceneObject startEngineButton = null!;
    public SceneObject blackOverlay = null!;
    public TextLabel storyText = null!;
    public TextLabel randomText = null!;
    public TextLabel levelCashText = null!;
    public TextLabel earnedCashText = null!;
    public TextLabel totalCashText = null!;
    /// <summary>The respawn point: the first active "Reset Point" at scene start; checkpoints move it.</summary>
    public Transform? respawnTransform;
    public List<string> storyTextsList = new();
    public List<string> randomTextsList = new();
    public List<AudioClip> BGAudioClips = new();
    public List<AudioClip> passengerAudioClips = new();
    public List<AudioClip> RandomAudioClips = new();
    public List<Template> dropOffPassengers = new();
    public int audioIndex;
    public int randomST;
    /// <summary>The level played ("SelectedLevel" at scene start), in both modes.</summary>
    public int currentLevel;
    /// <summary>The player's bus: the chosen entry of <see cref="Busses"/> itself; no copy is made.</summary>
    public SceneObject? spawnedBus;
    public SkyMaterial DaySkyBox = null!;
    public SkyMaterial RainSkyBox = null!;
    public SkyMaterial StormSkyBox = null!;
    public SceneObject Rain = null!;
    public SceneObject Storm = null!;
    public float far;

    /// <summary>At most this much installed memory gets the short far distance.</summary>
    public const int SmallMemoryMb = 1024;
    /// <summary>Above this much installed memory the far distance is the long one.</summary>
    public const int LargeMemoryMb = 2048;
    public const float ShortFarClip = 250f;
    public const float LongFarClip = 500f;

    List<AudioClip> IPassengerScreams.PassengerAudioClips => passengerAudioClips;

    private VehicleController? BusController => spawnedBus?.GetInChildren<VehicleController>(includeInactive: true);
    private Bus? BusScript => spawnedBus?.GetInChildren<Bus>(includeInactive: true);
    private static GameplaySoundController? Sound => GameplaySoundController.instance;
    private int Mode => BusGame.Prefs.SelectedMode.Get(Prefs);

    private void PlayClick() => Sound?.click?.Play();

    protected override void OnCreate()
    {
        instance = this;
        driveCam.FarClip = FarClipFor(App.InstalledMemoryMb, driveCam.FarClip);
        Time.TimeScale = 1f;
    }

    /// <summary>The far clipping distance for a device's memory: short up to 1024 MB, long above 2048 MB, else the design's.</summary>
    public static float FarClipFor(int memoryMb, float designFar) =>
        memoryMb <= SmallMemoryMb ? ShortFarClip : memoryMb > LargeMemoryMb ? LongFarClip : designFar;

    protected override void OnStart()
    {
        Engine.GetSystem<AudioSystem>().GlobalVolume = 1f;
        GameplayCanvasOff();
        Controls();
        spawnedBus = ChosenBus();

        var mode = Mode;
        if (!Modes.IsOffroadScene(mode)) mode = ChooseFirstLevel(mode);
        if (mode == Modes.OffroadFree)
        {
            FreeMode.SetActive(true);
            PlaceBus(0);
            AdsHandler.instance?.LogEvent("offroadfreemode");
        }
        if (mode == Modes.Offroad)
        {
            LevelHandler();
            PositionHandler();
        }

        currentLevel = mode == Modes.Offroad ? PlayedLevel() : BusGame.Prefs.SelectedLevel.Get(Prefs);
        StartSequence(ShowStoryText());

        respawnTransform = Engine.FindWithTag("Reset Point")?.Transform;
        if (respawnTransform == null) Log.Line("No active \"Reset Point\" in the off-road scene; respawn keeps the bus where it is.");
        WeatherChange();
    }

    /// <summary>
    /// Opened with no off-road mode chosen (a fresh profile started straight in this scene): rather than a scene
    /// with no level and no bus, the first career level, chosen in the store as the menu would.
    /// </summary>
    private int ChooseFirstLevel(int mode)
    {
        Log.Line($"No off-road mode chosen (SelectedMode {mode}): starting off-road level 1.");
        BusGame.Prefs.SelectedMode.Set(Prefs, Modes.Offroad);
        BusGame.Prefs.SelectedLevel.Set(Prefs, 0);
        return Modes.Offroad;
    }

    private SceneObject? ChosenBus()
    {
        var bus = BusGame.Prefs.SelectedBus.Get(Prefs);
        if (bus >= 0 && bus < Busses.Length) return Busses[bus];
        Log.Line($"Stored bus {bus} does not stand among the {Busses.Length} off-road buses; driving bus 0.");
        return Busses.Length > 0 ? Busses[0] : null;
    }

    /// <summary>
    /// The stored level when the scene has it; otherwise level 0, so a stored value the menu never offers
    /// (15 after the last level is won) plays a level instead of leaving the scene empty.
    /// </summary>
    private int PlayedLevel()
    {
        var level = BusGame.Prefs.SelectedLevel.Get(Prefs);
        if (level >= 0 && level < Levels.Length && level < position.Length) return level;
        Log.Line($"Stored off-road level {level} does not exist among the {Levels.Length} levels; playing level 0.");
        return 0;
    }

    /// <summary>Hides the in-play interface and lets touches through it; hides the mini-map.</summary>
    public void GameplayCanvasOff()
    {
        SetCanvas(0f, false);
        miniMap.SetActive(false);
    }

    /// <summary>Shows the in-play interface, which takes touches again, and the mini-map.</summary>
    public void GameplayCanvasON()
    {
        SetCanvas(1f, true);
        miniMap.SetActive(true);
    }

    private void SetCanvas(float alpha, bool blocks)
    {
        var group = gamePlayCanvas.Get<PanelGroup>();
        if (group == null) return;
        group.Alpha = alpha;
        group.BlocksInput = blocks;
    }

    /// <summary>Switches every level off and the chosen one on.</summary>
    public void LevelHandler()
    {
        foreach (var level in Levels) level?.SetActive(false);
        var chosen = PlayedLevel();
        if (chosen < Levels.Length) Levels[chosen].SetActive(true);
    }

    /// <summary>Puts the bus on the chosen level's spawn point, with its rotation.</summary>
    public void PositionHandler() => PlaceBus(PlayedLevel());

    private void PlaceBus(int spawn)
    {
        if (spawnedBus == null || spawn >= position.Length) return;
        var p = position[spawn];
        spawnedBus.Transform.SetPositionAndRotation(p.Position, p.Rotation);
    }

    protected override void OnUpdate() => LevelRoutines.ShowSpeed(PlayerSpeed, BusController);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
