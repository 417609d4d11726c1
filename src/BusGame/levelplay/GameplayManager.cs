using System.Globalization;
using BusGame.Platform;

namespace BusGame;

/// <summary>
/// Manager of the driving scene (modes 1, 2, 4, 5, 6; 3 when opened with it): reads the menu's choice, lays out the
/// level, spawns the bus and is the hub the mission objects and on-screen controls reach through <see cref="instance"/>.
/// Fields are set in the scene's design unless noted.
/// </summary>
public sealed partial class GameplayManager : Script, IPassengerScreams, IRecoversBus
{
    public static GameplayManager? instance;

    public SceneObject startEngineButton = null!;
    public SceneObject offroadTurnIndicators = null!;
    public SceneObject highwayTrafficAI = null!;
    public SceneObject multiplayerTrafficAI = null!;
    public SceneObject offroadTrafficAI = null!;
    public SceneObject blackOverlay = null!;
    public SceneObject winMenu = null!;
    public SceneObject failMenu = null!;
    public SceneObject controllerButtons = null!;
    public SceneObject multiplayerMode = null!;
    public SceneObject freeDriveMode = null!;
    public SceneObject pauseMenu = null!;
    public SceneObject topUI = null!;
    public SceneObject nextLevelButton = null!;
    /// <summary>The player's bus, spawned at scene start; null when the mode spawned none.</summary>
    public SceneObject? spawnedBus;
    public SceneObject city = null!;
    public SceneObject highway = null!;
    public SceneObject offroad = null!;
    public SceneObject loadingScreen = null!;
    public SceneObject BG = null!;
    public SceneObject cityMap = null!;
    public SceneObject offroadMap = null!;
    public SceneObject steeringWheel = null!;
    public List<Template> busPrefabs = new();
    public List<SceneObject> multiplayerOpponents = new();
    public List<SceneObject> pickDropLevels = new();
    public List<SceneObject> parkingLevels = new();
    public List<SceneObject> offroadLevels = new();
    public List<SceneObject> highwayLevels = new();
    public TextLabel storyText = null!;
    public TextLabel randomText = null!;
    public TextLabel levelCashText = null!;
    public TextLabel earnedCashText = null!;
    public TextLabel totalCashText = null!;
    public TextLabel PlayerSpeed = null!;
    public int currentLevel;
    /// <summary>The respawn point: the first active "Reset Point" at scene start; checkpoints move it.</summary>
    public Transform? respawnTransform;
    public List<Template> dropOffPassengers = new();
    public List<string> storyTextsList = new();
    public List<string> randomTextsList = new();
    public List<AudioClip> BGAudioClips = new();
    public List<AudioClip> passengerAudioClips = new();
    public List<AudioClip> RandomAudioClips = new();
    public int audioIndex;
    public int randomST;
    public Canvas mainCanvas = null!;
    public AnimationController loadingBar = null!;
    public SkyMaterial DaySkyBox = null!;
    public SkyMaterial RainSkyBox = null!;
    public SkyMaterial StormSkyBox = null!;
    public SceneObject Rain = null!;
    public SceneObject Storm = null!;
    public SceneObject coinsConfetti = null!;
    public Camera driveCam = null!;
    public SceneObject DashBoard = null!;
    public SceneObject HighwayPrize = null!;
    public float far;

    // Given by the design; no operation uses them.
    public SkyMaterial? skyMaterial;
    public DrivingCamera? driveCamera;

    List<AudioClip> IPassengerScreams.PassengerAudioClips => passengerAudioClips;

    private VehicleController? BusController => spawnedBus?.GetInChildren<VehicleController>(includeInactive: true);
    private RigidBody? BusBody => spawnedBus?.GetInChildren<RigidBody>(includeInactive: true);
    private Bus? BusScript => spawnedBus?.GetInChildren<Bus>(includeInactive: true);
    private static GameplaySoundController? Sound => GameplaySoundController.instance;

    private void PlayClick() => Sound?.click?.Play();

    protected override void OnStart()
    {
        instance = this;
        Engine.GetSystem<AudioSystem>().GlobalVolume = 1f;
        Time.TimeScale = 1f;
        blackOverlay.SetActive(true);
        BusGame.Prefs.SecondStop.Set(Prefs, 0);

        var mode = BusGame.Prefs.SelectedMode.Get(Prefs);
        if (!Modes.IsMode(mode)) mode = ChooseFirstLevel(mode);
        Dispatch(mode);

        respawnTransform = Engine.FindWithTag("Reset Point")?.Transform;
        if (respawnTransform == null) Log.Line("No active \"Reset Point\" in the driving scene; respawn keeps the bus where it is.");

        topUI.SetActive(false);
        controllerButtons.SetActive(false);
        var controller = BusController;
        if (controller != null) controller.EngineRunning = false;

        if (currentLevel > 13 || mode == Modes.Race || mode == Modes.CityFree) nextLevelButton.SetActive(false);

        WeatherChange();
    }

    /// <summary>
    /// Opened with no mode chosen (a fresh profile started straight in this scene, or a stored value that is no
    /// mode): rather than an empty scene, the first city level with the first bus, chosen in the store as the menu would.
    /// </summary>
    private int ChooseFirstLevel(int mode)
    {
        Log.Line($"No driving mode chosen (SelectedMode {mode}): starting city level 1 with the first bus.");
        BusGame.Prefs.SelectedMode.Set(Prefs, Modes.PickDrop);
        BusGame.Prefs.SelectedLevel.Set(Prefs, 0);
        BusGame.Prefs.SelectedBus.Set(Prefs, 0);
        return Modes.PickDrop;
    }

    private void Dispatch(int mode)
    {
        switch (mode)
        {
            case Modes.PickDrop:
                city.SetActive(true);
                StartLevel(pickDropLevels, "pick-and-drop");
                FollowOnMap(cityMap);
                break;
            case Modes.Parking:
                city.SetActive(true);
                StartLevel(parkingLevels, "parking");
                FollowOnMap(cityMap);
                break;
            case Modes.Offroad:
                offroad.SetActive(true);
                offroadTurnIndicators.SetActive(true);
                StartLevel(offroadLevels, "off-road");
                FollowOnMap(offroadMap);
                offroadTrafficAI.SetActive(true);
                break;
            case Modes.Race:
                highway.SetActive(true);
                multiplayerMode.SetActive(true);
                SpawnBus(multiplayerMode.GetChild(1));
                var obstacle = spawnedBus?.GetInChildren<NavObstacle>(includeInactive: true);
                if (obstacle != null) obstacle.Enabled = false;
                if (multiplayerOpponents.Count > 0)
                    multiplayerOpponents[Random.Range(0, Math.Min(3, multiplayerOpponents.Count))].SetActive(true);
                break;
            case Modes.Highway:
                highway.SetActive(true);
                StartLevel(highwayLevels, "highway");
                highwayTrafficAI.SetActive(true);
                break;
            case Modes.CityFree:
                AdsHandler.instance?.LogEvent("cityfreemode");
                city.SetActive(true);
                freeDriveMode.SetActive(true);
                SpawnBus(freeDriveMode.GetChild(1));
                FollowOnMap(cityMap);
                break;
            default:
                Log.Line($"Driving scene opened with mode {mode}: no bus is spawned.");
                return;
        }
        StartSequence(ShowStoryText());
    }

    /// <summary>Activates the chosen level of a mode and spawns the bus on its spawn point.</summary>
    private void StartLevel(List<SceneObject> levels, string what)
    {
        var level = BusGame.Prefs.SelectedLevel.Get(Prefs);
        if (level < 0 || level >= levels.Count)
        {
            // A stored level the scene does not have: play the first one rather than fail the whole start.
            Log.Line($"Stored level {level} does not exist among the {levels.Count} {what} levels; playing level 0.");
            level = 0;
        }
        currentLevel = level;
        if (levels.Count == 0) return;
        levels[level].SetActive(true);
        SpawnBus(levels[level].GetChild(1));
    }

    private void SpawnBus(SceneObject spawnPoint)
    {
        var bus = BusGame.Prefs.SelectedBus.Get(Prefs);
        if (bus < 0 || bus >= busPrefabs.Count)
        {
            Log.Line($"Stored bus {bus} does not exist among the {busPrefabs.Count} buses; driving bus 0.");
            bus = 0;
        }
        if (busPrefabs.Count == 0) return;
        var t = spawnPoint.Transform;
        spawnedBus = busPrefabs[bus].Spawn(Engine, t.Position, t.Rotation);
    }

    private void FollowOnMap(SceneObject map)
    {
        _drivenMap = map;
        map.SetActive(true);
        var miniMap = map.ChildCount > 0 ? map.GetChild(0).Get<MiniMap>() : null;
        if (miniMap != null) miniMap.Target = spawnedBus;
    }

    /// <summary>The mini-map that follows the bus: the city's or the off-road one; none on the highway.</summary>
    private SceneObject? _drivenMap;

    /// <summary>
    /// Shows or hides the mini-map of the environment being driven; the other one always stays off, since it
    /// follows nothing and would cover the live one.
    /// </summary>
    public void ShowMiniMap(bool show)
    {
        cityMap.SetActive(show && _drivenMap == cityMap);
        offroadMap.SetActive(show && _drivenMap == offroadMap);
    }

    protected override void OnUpdate() => LevelRoutines.ShowSpeed(PlayerSpeed, BusController);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>A level-play manager that holds the passenger scream clips the bus plays (driving or off-road scene).</summary>
public interface IPassengerScreams
{
    List<AudioClip> PassengerAudioClips { get; }
}
