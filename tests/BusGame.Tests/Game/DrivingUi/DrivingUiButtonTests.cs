/*
 * Plays through driving levels by clicking UI buttons and checks the effect on the bus, sounds,
 * stored preferences and scenes. The helpers Start, Click, Hold and Release come from
 * UiDrivingScene. Most tests begin with Driving, which waits out the story, clicks the start
 * button and waits for the HUD; those about the opening itself call Start directly. Simulated time
 * matters: menus and scene changes follow a click after a delay, so each check comes after a run
 * long enough for it. Tests dispose the scene they were given.
 */
using BusGame.Design;
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;
using static BusGame.Tests.Game.DrivingUi.UiDrivingScene;

namespace BusGame.Tests.Game.DrivingUi;

/// <summary>
/// GameplayManager and Player are reached through static instances, and xunit does not run classes
/// of one collection in parallel, so tests in this collection cannot disturb each other's
/// instances.
/// </summary>
[Collection("Scene")]
public sealed class DrivingUiButtonTests
{
    /// <summary>A level with the engine started: the top bar and the controls show.</summary>
    private static (DrivingScene S, DrivingUiHandles Ui) Driving(int mode = Modes.PickDrop, int level = 0)
    {
        // Here ui is a function that returns the current handles, not the handles themselves;
        // callers of Driving get the resolved object. The caller owns the scene and must dispose
        // it.
        var (s, ui) = Start(mode, level);
        // The start button appears only once the story panel has gone, which has happened by 4.1
        // s. Clicking earlier would find no button to hit.
        s.Run(4.1f);
        Click(s, ui().Buttons.StartEngine);
        s.Run(1.6f);
        return (s, ui());
    }

    [Fact]
    public void StoryThenStartButton_AClickStartsTheEngineAndShowsTheHud()
    {
        var (s, getUi) = Start();
        using var _ = s;
        var ui = getUi();

        Assert.True(ui.StoryText.Object.Parent!.ActiveInHierarchy);
        Assert.Equal("Story of level 0", ui.StoryText.Text);
        Assert.False(ui.TopUI.ActiveSelf);
        s.Run(4.1f);
        Assert.False(ui.StoryText.Object.Parent!.ActiveSelf);
        Assert.True(ui.StartEngineButton.ActiveInHierarchy);

        Click(s, ui.Buttons.StartEngine);
        Assert.False(ui.StartEngineButton.ActiveSelf);
        // The exact count makes sure that one click does not start the engine sound twice.
        Assert.Equal(1, s.Sound.engineStart.PlayCount);
        s.Run(1.6f);

        Assert.True(ui.TopUI.ActiveInHierarchy);
        Assert.True(ui.ControllerButtons.ActiveInHierarchy);
        Assert.True(s.BusController.EngineRunning);
        Assert.True(ui.CityMap.ActiveInHierarchy);
        Assert.Equal(1f, ui.CityMap.Get<PanelGroup>()!.Alpha);
        Assert.Same(s.Bus, ui.CityMap.GetChild(0).Get<MiniMap>()!.Target);
        Assert.Equal(Color.White, ui.SteeringWheel.Get<Image>()!.Color);
    }

    /// <summary>
    /// Names are used instead of buttons because xunit reads this data when no scene exists yet;
    /// the switch in the test maps each name to its button.
    /// </summary>
    public static TheoryData<string> TopBarButtons => new()
    {
        "Radio", "HeadLights", "LeftIndicator", "RightIndicator", "Hazard", "SeatBelt", "Interior", "Video500", "TruckGame", "Respawn", "Pause",
    };

    [Theory]
    [MemberData(nameof(TopBarButtons))]
    public void TopBarButton_ClickedWhereItIsDrawn_CallsItsOperation(string name)
    {
        var (s, ui) = Driving();
        using var _ = s;
        var bus = s.BusScript;
        var b = ui.Buttons;

        switch (name)
        {
            case "Radio":
                Click(s, b.Radio);
                Assert.Equal(1, s.Manager.audioIndex);
                break;
            case "HeadLights":
                Click(s, b.HeadLights);
                Assert.True(bus.boolHeadLights);
                break;
            case "LeftIndicator":
                Click(s, b.LeftIndicator);
                Assert.True(bus.boolLeftIndicator);
                // The opposite indicator is checked too, since the two must not be on together
                // after a click.
                Assert.False(bus.boolRightIndicator);
                break;
            case "RightIndicator":
                Click(s, b.RightIndicator);
                Assert.True(bus.boolRightIndicator);
                Assert.False(bus.boolLeftIndicator);
                break;
            case "Hazard":
                Click(s, b.Hazard);
                Assert.True(bus.boolAlertIndicator);
                break;
            case "SeatBelt":
                Click(s, b.SeatBelt);
                Assert.Equal(1, s.Sound.click.PlayCount);
                break;
            case "Interior":
                Click(s, b.Interior);
                Assert.True(Player.instance!.Interior.ActiveSelf);
                Assert.False(ui.DashBoard.ActiveSelf);
                // The second click proves that the button toggles: the dashboard hidden by the
                // interior view has to come back.
                Click(s, b.Interior);
                Assert.True(ui.DashBoard.ActiveSelf);
                break;
            case "Video500":
                Click(s, b.Video500);
                Assert.Equal(GameplayManager.Watch500RewardNumber, BusGame.Prefs.RewardNumber.Get(s.Store));
                Assert.Equal(1, s.Placements.Count("ShowRewadedAd"));
                break;
            case "TruckGame":
                Click(s, b.TruckGame);
                Assert.Single(s.Host.App.OpenedUrls);
                break;
            case "Respawn":
                // The bus is moved away first, otherwise a button that did nothing could pass.
                // Height is not compared after the respawn, just X and Z.
                s.Bus!.Transform.Position = new System.Numerics.Vector3(40, 1, 40);
                Click(s, b.Respawn);
                Assert.Equal(s.ResetPoint.Transform.Position.X, s.Bus.Transform.Position.X, 2);
                Assert.Equal(s.ResetPoint.Transform.Position.Z, s.Bus.Transform.Position.Z, 2);
                break;
            case "Pause":
                Click(s, b.Pause);
                // The loading screen covers the change at once, while the pause menu appears only
                // after a short delay, hence the run before the next checks.
                Assert.True(ui.LoadingScreen.ActiveSelf);
                s.Run(0.6f);
                Assert.True(ui.PauseMenu.ActiveSelf);
                Assert.True(ui.BG.ActiveSelf);
                Assert.False(ui.TopUI.ActiveSelf);
                break;
            default:
                // A name added to the data without a case here fails loudly instead of passing
                // with nothing checked.
                throw new ArgumentOutOfRangeException(nameof(name));
        }
    }

    [Fact]
    public void Horn_SoundsWhileHeldAndStopsOnRelease_WithoutAClick()
    {
        var (s, ui) = Driving();
        using var _ = s;
        var horn = s.Sound.horn;

        Hold(s, ui.Buttons.Horn, 10);
        Assert.True(horn.IsAudible);
        Assert.True(ui.Buttons.Horn.Object.Get<HoldButton>()!.IsHeld);
        // Hold leaves the pointer down, so these further frames show that the horn keeps sounding
        // for as long as the button is held.
        s.Step(10);
        Assert.True(horn.IsAudible);

        Release(s);
        Assert.False(horn.IsAudible);
        Assert.Equal(0, s.Sound.click.PlayCount);
    }

    [Fact]
    public void Horn_HiddenWhileHeld_StopsSounding()
    {
        var (s, ui) = Driving();
        using var _ = s;

        Hold(s, ui.Buttons.Horn, 5);
        Assert.True(s.Sound.horn.IsAudible);
        ui.TopUI.SetActive(false);

        // Neither a release nor a frame comes between hiding the bar and this check, so the
        // deactivation itself must silence the horn. Otherwise a horn hidden while pressed would
        // never receive its release.
        Assert.False(s.Sound.horn.IsAudible);
    }

    [Theory]
    [InlineData(0, ControlScheme.TouchButtons)]
    [InlineData(1, ControlScheme.SteeringWheel)]
    [InlineData(2, ControlScheme.Tilt)]
    public void PauseMenu_SchemeButton_SelectsItsSchemeAndResumes(int button, ControlScheme expected)
    {
        var (s, ui) = Driving();
        using var _ = s;
        var settings = s.Engine.GetSystem<VehicleSettings>();
        // Starts from a scheme other than the expected one, so the click has to cause the change:
        // Tilt is the starting point, except when Tilt is what the button should select.
        settings.SetControlScheme(expected == ControlScheme.Tilt ? ControlScheme.TouchButtons : ControlScheme.Tilt);
        Click(s, ui.Buttons.Pause);
        s.Run(4.6f);

        Click(s, ui.Buttons.Schemes[button]);
        Assert.Equal(expected, settings.ControlScheme);
        s.Run(0.6f);
        // The scheme in use is lit, under the name the settings give it.
        var lit = ui.Buttons.Schemes.Select(b => b.Object.Get<ToggleLook>()!.IsOn).ToArray();
        // Compares all three toggles at once, so exactly one may be lit; for button 1 the sequence
        // must be false, true, false.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == button), lit);
        Assert.Equal(SettingsExitSchemeNames, ui.Buttons.Schemes.Select(b => b.Object.FindDescendant("Label")!.Get<TextLabel>()!.Text));

        Assert.False(ui.BG.ActiveSelf);
        Assert.True(ui.TopUI.ActiveSelf);
        Assert.True(s.BusController.CanControl);
    }

    [Fact]
    public void PauseMenu_Resume_ReturnsToTheRoad()
    {
        var (s, ui) = Driving();
        using var _ = s;
        Click(s, ui.Buttons.Pause);
        s.Run(4.6f);
        // Control must be lost during the pause for its return after Resume to mean anything.
        Assert.False(s.BusController.CanControl);

        Click(s, ui.Buttons.Resume);
        s.Run(0.6f);

        Assert.True(s.BusController.CanControl);
        Assert.True(ui.TopUI.ActiveSelf);
        Assert.False(ui.BG.ActiveSelf);
    }

    /// <summary>
    /// The scene alone cannot tell replay from next, as both load Driving. The test therefore also
    /// compares the selected level, which starts at 3 and becomes 4 only for WinNext.
    /// </summary>
    public static TheoryData<string, int> LeavingButtons => new()
    {
        { "PauseHome", SceneIndex.Menu },
        { "PauseReplay", SceneIndex.Driving },
        { "WinHome", SceneIndex.Menu },
        { "WinReplay", SceneIndex.Driving },
        { "WinNext", SceneIndex.Driving },
        { "FailHome", SceneIndex.Menu },
        { "FailReplay", SceneIndex.Driving },
    };

    [Theory]
    [MemberData(nameof(LeavingButtons))]
    public void MenuButton_LeavesTheLevelTheWayItsOperationDoes(string name, int scene)
    {
        var (s, ui) = Driving(level: 3);
        using var _ = s;
        var b = ui.Buttons;
        // Kept so that a reload can be proved: the scene index stays the same on a replay, but the
        // manager must be a new object.
        var first = s.Manager;
        Button button;
        if (name.StartsWith("Pause", StringComparison.Ordinal))
        {
            Click(s, b.Pause);
            s.Run(4.6f);
            button = name == "PauseHome" ? b.PauseHome : b.PauseReplay;
        }
        else
        {
            var win = name.StartsWith("Win", StringComparison.Ordinal);
            // The win and fail menus are opened by hand, with their animation played, so the test
            // need not finish or fail the level first.
            ui.BG.SetActive(true);
            var menu = win ? ui.WinMenu : ui.FailMenu;
            menu.SetActive(true);
            menu.Get<AnimationController>()!.Play("Menu On");
            s.Run(0.5f);
            button = name switch
            {
                "WinHome" => b.WinHome,
                "WinReplay" => b.WinReplay,
                "WinNext" => b.WinNext,
                "FailHome" => b.FailHome,
                _ => b.FailReplay,
            };
        }

        Click(s, button);
        Assert.True(ui.LoadingScreen.ActiveSelf);
        // Long enough for the loading screen to run its course and the next scene to be opened;
        // the index is still the old one until then.
        s.Run(6.2f);

        Assert.Equal(scene, s.Engine.Scenes.CurrentIndex);
        if (scene == SceneIndex.Driving) Assert.NotSame(first, GameplayManager.instance);
        Assert.Equal(name == "WinNext" ? 4 : 3, BusGame.Prefs.SelectedLevel.Get(s.Store));
    }

    [Fact]
    public void WinMenu_ShowsTheAmountsTheFinishWrites()
    {
        var (s, ui) = Driving(level: 9);
        using var _ = s;

        s.Manager.levelCashText.Text = "5000";
        s.Manager.earnedCashText.Text = "5000";
        s.Manager.totalCashText.Text = "10000";

        // The manager and the UI must share the same label object; that is what makes an amount
        // written by the manager appear in the menu.
        Assert.Same(ui.LevelCashText, s.Manager.levelCashText);
        Assert.Equal("Level reward", ui.LevelCashText.Object.Parent!.FindDescendant("Caption")!.Get<TextLabel>()!.Text);
        Assert.Equal("Earned", ui.EarnedCashText.Object.Parent!.FindDescendant("Caption")!.Get<TextLabel>()!.Text);
        Assert.Equal("Total", ui.TotalCashText.Object.Parent!.FindDescendant("Caption")!.Get<TextLabel>()!.Text);
    }

    [Fact]
    public void LastLevel_HidesTheNextLevelButtonOfTheWinMenu()
    {
        // Levels count from zero, so 14 is the fifteenth. WinHome is checked as well, to show that
        // the other way out remains.
        var (s, ui) = Start(Modes.PickDrop, 14);
        using var _ = s;

        Assert.False(ui().NextLevelButton.ActiveSelf);
        Assert.True(ui().Buttons.WinHome.Object.ActiveSelf);
    }

    [Fact]
    public void RaceCountdown_ShowsBigInTheStoryPanel()
    {
        var (s, ui) = Start(Modes.Race);
        using var _ = s;

        // One frame is enough for the countdown's first text to be set and styled. The text is
        // replaced as the race begins, so "GO!" is read only after the whole count has run.
        s.Step();
        Assert.Equal("3...", ui().StoryText.Text);
        Assert.True(ui().StoryText.FontSize >= 120f);
        s.Run(6.1f);
        Assert.Equal("GO!", ui().StoryText.Text);
        Assert.Equal(Theme.Go, ui().StoryText.Color);
    }

    /// <summary>What the menu's settings call the three schemes, in the same order.</summary>
    private static readonly string[] SettingsExitSchemeNames = { "BUTTONS", "WHEEL", "TILT" };
}
