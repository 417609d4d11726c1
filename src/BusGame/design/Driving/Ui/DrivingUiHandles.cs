using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>The buttons of the in-level interface, by what they do.</summary>
public sealed record DrivingUiButtons
{
    public required Button StartEngine { get; init; }
    // Top bar.
    public required Button Pause { get; init; }
    public required Button Radio { get; init; }
    /// <summary>Held, not clicked: its <see cref="HoldButton"/> sounds the horn while the pointer holds it.</summary>
    public required Button Horn { get; init; }
    public required Button HeadLights { get; init; }
    public required Button LeftIndicator { get; init; }
    public required Button RightIndicator { get; init; }
    public required Button Hazard { get; init; }
    public required Button SeatBelt { get; init; }
    public required Button Interior { get; init; }
    public required Button Respawn { get; init; }
    public required Button Video500 { get; init; }
    public required Button TruckGame { get; init; }
    // Driving controls.
    public required Button Gas { get; init; }
    public required Button Brake { get; init; }
    public required Button SteerLeft { get; init; }
    public required Button SteerRight { get; init; }
    // Pause menu.
    public required Button Resume { get; init; }
    public required Button PauseHome { get; init; }
    public required Button PauseReplay { get; init; }
    /// <summary>Touch buttons, steering wheel, tilt: ControllerSelection(1), (2), (3).</summary>
    public required IReadOnlyList<Button> Schemes { get; init; }
    // Result menus.
    public required Button WinNext { get; init; }
    public required Button WinReplay { get; init; }
    public required Button WinHome { get; init; }
    public required Button FailReplay { get; init; }
    public required Button FailHome { get; init; }
}

/// <summary>
/// Everything of the in-level interface the driving scene's manager names, made by <see cref="DrivingUi.Build"/>.
/// <see cref="AssignTo"/> fills the manager's fields with them.
/// </summary>
public sealed record DrivingUiHandles
{
    /// <summary>The canvas object all of the interface hangs under.</summary>
    public required SceneObject Root { get; init; }
    public required Canvas MainCanvas { get; init; }
    public required SceneObject StartEngineButton { get; init; }
    /// <summary>Full-screen black, transparent until "Overlay On" plays; activated by the scene start.</summary>
    public required SceneObject BlackOverlay { get; init; }
    public required SceneObject WinMenu { get; init; }
    public required SceneObject FailMenu { get; init; }
    public required SceneObject ControllerButtons { get; init; }
    public required SceneObject PauseMenu { get; init; }
    public required SceneObject TopUI { get; init; }
    /// <summary>The win menu's next-level button object.</summary>
    public required SceneObject NextLevelButton { get; init; }
    public required SceneObject LoadingScreen { get; init; }
    public required AnimationController LoadingBar { get; init; }
    public required SceneObject BG { get; init; }
    public required SceneObject CityMap { get; init; }
    public required SceneObject OffroadMap { get; init; }
    /// <summary>The top-down cameras on the mini-maps' child 0, drawing into their textures.</summary>
    public required Camera CityMapCamera { get; init; }
    public required Camera OffroadMapCamera { get; init; }
    public required SceneObject SteeringWheel { get; init; }
    public required TextLabel StoryText { get; init; }
    public required TextLabel RandomText { get; init; }
    /// <summary>
    /// The label the manager writes the raw speed into. It is the dial's source and is drawn clear: the dial shows
    /// the same value rounded (<see cref="SpeedValue"/>), since a seven-digit decimal flickers every frame.
    /// </summary>
    public required TextLabel PlayerSpeed { get; init; }
    public required TextLabel SpeedValue { get; init; }
    public required TextLabel LevelCashText { get; init; }
    public required TextLabel EarnedCashText { get; init; }
    public required TextLabel TotalCashText { get; init; }
    public required SceneObject DashBoard { get; init; }
    public required SceneObject HighwayPrize { get; init; }
    public required DrivingUiButtons Buttons { get; init; }

    /// <summary>Fill every interface field of the manager.</summary>
    public void AssignTo(GameplayManager m)
    {
        m.mainCanvas = MainCanvas;
        m.startEngineButton = StartEngineButton;
        m.blackOverlay = BlackOverlay;
        m.winMenu = WinMenu;
        m.failMenu = FailMenu;
        m.controllerButtons = ControllerButtons;
        m.pauseMenu = PauseMenu;
        m.topUI = TopUI;
        m.nextLevelButton = NextLevelButton;
        m.loadingScreen = LoadingScreen;
        m.loadingBar = LoadingBar;
        m.BG = BG;
        m.cityMap = CityMap;
        m.offroadMap = OffroadMap;
        m.steeringWheel = SteeringWheel;
        m.storyText = StoryText;
        m.randomText = RandomText;
        m.PlayerSpeed = PlayerSpeed;
        m.levelCashText = LevelCashText;
        m.earnedCashText = EarnedCashText;
        m.totalCashText = TotalCashText;
        m.DashBoard = DashBoard;
        m.HighwayPrize = HighwayPrize;
    }
}
