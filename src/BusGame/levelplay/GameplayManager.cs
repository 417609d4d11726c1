using BusGame.Platform;

namespace BusGame;

/// <summary>
/// Manager of the driving scene (modes 1, 2, 4, 5, 6; 3 when opened with it): reads the menu's choice, lays out the
/// level, spawns the bus and is the hub the mission objects and on-screen controls reach through <see cref="instance"/>.
/// Fields are set in the scene's design unless noted.
/// </summary>
public sealed partial class GameplayManager : Script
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
}
