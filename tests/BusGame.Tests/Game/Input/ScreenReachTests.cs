/*
 * Brings up a screen, then compares three sets of buttons: those the pointer could click, those
 * Tab stops at and those the d-pad reaches. ReachesAll does the comparing on whatever is showing,
 * so a test only has to open its screen and pass the canvas to search. Menu screens are opened by
 * clicks, the name's keyboard by keys, and the pause, win and fail menus from a level in play.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Flow;
using BusGame.Tests.Game.Menu;
using static BusGame.Tests.Game.Input.FocusWalk;

namespace BusGame.Tests.Game.Input;

/// <summary>Every screen of the real game, by the keyboard alone and by the gamepad alone: the focus reaches every control the pointer could click there, and nothing else.</summary>
[Collection("Scene")]
public class ScreenReachTests
{
    /// <summary>
    /// The clickable set is taken first, before the focus moves. Both walks must equal it exactly,
    /// so a button that is missed fails, and so does a stop that the pointer could not click.
    /// </summary>
    private static void ReachesAll(HeadlessHost host, SceneObject screen, string name)
    {
        var clickable = Clickable(host, screen);
        // An empty set would equal an empty walk, so a screen with nothing to click has to fail
        // here.
        Assert.NotEmpty(clickable);
        var tabbed = TabRound(host);
        Assert.True(clickable.SetEquals(tabbed), $"{name}: Tab reached {Names(tabbed)} of {Names(clickable)}");
        // Drops the focus left by the Tab round, so the d-pad starts from its own first press.
        Ui(host).Focus(null);
        var padded = PadReach(host);
        Assert.True(clickable.SetEquals(padded), $"{name}: the d-pad reached {Names(padded)} of {Names(clickable)}");
    }

    /// <summary>
    /// A row gives the screen's name, the interface scale and the clicks that lead there: play,
    /// select, then parking opens the levels.
    /// </summary>
    [Theory]
    [InlineData("main", 1f)]
    [InlineData("garage", 1f, "MainMenu/PlayButton")]
    [InlineData("garage, a bus not owned", 1f, "MainMenu/PlayButton", "GarageMenu/NextButton")]
    [InlineData("modes", 1f, "MainMenu/PlayButton", "GarageMenu/SelectButton")]
    [InlineData("city", 1f, "MainMenu/PlayButton", "GarageMenu/SelectButton", "ModesMenu/Grid/CityModesButton")]
    [InlineData("levels", 1f, "MainMenu/PlayButton", "GarageMenu/SelectButton", "ModesMenu/Grid/ParkingButton")]
    [InlineData("exit", 1f, "MainMenu/ExitButton")]
    // The largest interface scale lays the screens out in their compact arrangement: the levels in pages.
    [InlineData("main", 1.5f)]
    [InlineData("garage", 1.5f, "MainMenu/PlayButton")]
    [InlineData("garage, a bus not owned", 1.5f, "MainMenu/PlayButton", "GarageMenu/NextButton")]
    [InlineData("modes", 1.5f, "MainMenu/PlayButton", "GarageMenu/SelectButton")]
    [InlineData("city", 1.5f, "MainMenu/PlayButton", "GarageMenu/SelectButton", "ModesMenu/Grid/CityModesButton")]
    [InlineData("levels", 1.5f, "MainMenu/PlayButton", "GarageMenu/SelectButton", "ModesMenu/Grid/ParkingButton")]
    [InlineData("levels", 1.5f, "MainMenu/PlayButton", "GarageMenu/SelectButton", "ModesMenu/Grid/ParkingButton", "LevelsMenu/PreviousPage")]
    [InlineData("exit", 1.5f, "MainMenu/ExitButton")]
    [InlineData("settings", 1.5f, "MainMenu/SettingsButton")]
    [InlineData("settings", 1.5f, "MainMenu/SettingsButton", "SettingsMenu/Tabs/ControlsTab")]
    [InlineData("settings", 1.5f, "MainMenu/SettingsButton", "SettingsMenu/Tabs/ControlsTab", "ControlsPage/NextPage")]
    [InlineData("settings", 1.5f, "MainMenu/SettingsButton", "SettingsMenu/Tabs/GraphicsTab")]
    [InlineData("settings", 1.5f, "MainMenu/SettingsButton", "SettingsMenu/Tabs/AccessibilityTab")]
    public void AMenuScreen_IsWorkedByKeysAlone_AndByThePadAlone(string screen, float scale, params string[] clicks)
    {
        using var run = MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            Prefs.UnlockLevelParking.Set(s, 9);
            Prefs.InterfaceScale.Set(s, scale);
        });
        // A fixed size of 1280 by 720 makes the layout depend on the row's scale alone.
        run.Host.Input.SetScreenSize(new System.Numerics.Vector2(1280, 720));
        foreach (var c in clicks)
        {
            run.Click(c);
            run.Run(4.5f); // past any loading cover
        }
        // A row without clicks skips the loop, so this is its only wait before the check.
        run.Run(0.6f);
        // The name only picks the panel for the assert below. Both garage rows fall to the default
        // arm, and so would a misspelt name.
        var panel = screen switch
        {
            "main" => run.M.mainMenu,
            "exit" => run.M.exitMenu,
            "modes" => run.M.modesMenu,
            "city" => run.Find("MenuCanvas/CityMenu"),
            "levels" => run.M.levelsMenu,
            "settings" => run.M.settingsMenu,
            _ => run.M.garageMenu,
        };
        Assert.True(MenuRun.Shown(panel), $"{screen} is open");
        // The whole canvas: the coin balance and anything else the pointer could click beside the panel count too.
        ReachesAll(run.Host, run.Find("MenuCanvas"), screen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFirstLaunch_IsWorkedByKeysAlone_AndByThePadAlone_ItsKeyboardToo(bool nameStep)
    {
        // No preferences are set, so the menu scene opens on the first launch.
        using var run = MenuRun.StartMenu();
        run.Run(0.6f);
        if (nameStep)
        {
            // Picking a driver by Enter leads on to the name, where Down opens the keyboard.
            // Without nameStep the drivers themselves are checked.
            Assert.True(TabTo(run.Host, run.Find("FirstLaunchMenu/CharacterSelection/Character2").Get<Button>()!));
            run.Host.Tap(Key.Enter);
            run.Host.Tap(Key.Down);
            var keyboard = run.Find("FirstLaunchMenu/Keyboard").Get<BusGame.Design.OnScreenKeyboard>()!;
            Assert.True(keyboard.IsOpen);
            // Every key of it, and nothing it covers.
            var clickable = Clickable(run.Host, run.Find("MenuCanvas"));
            Assert.True(clickable.SetEquals(keyboard.keys.GetAllInChildren<Button>()), Names(clickable));
        }
        ReachesAll(run.Host, run.Find("MenuCanvas"), nameStep ? "the name's keyboard" : "the drivers");
    }

    [Theory]
    [InlineData("pause", 1f)]
    [InlineData("win", 1f)]
    [InlineData("fail", 1f)]
    [InlineData("pause", 1.5f)]
    [InlineData("win", 1.5f)]
    [InlineData("fail", 1.5f)]
    public void ALevelsMenu_IsWorkedByKeysAlone_AndByThePadAlone(string screen, float scale)
    {
        // Losing needs a rival, so the fail rows use Race; pause and win use Parking.
        using var run = GameRun.Driving(screen == "fail" ? Modes.Race : Modes.Parking, level: 0, prefs: s => Prefs.InterfaceScale.Set(s, scale));
        run.Host.Input.SetScreenSize(new System.Numerics.Vector2(1280, 720));
        run.StartEngine();
        if (screen == "fail")
        {
            // The rival reaches the line first: the race is lost.
            var finish = run.Manager.Object.Scene.FindComponent<BusGame.Finish>(includeInactive: false)!.Object;
            // Takes the first opponent in play; First throws if none is active.
            var rival = run.Manager.multiplayerOpponents.First(o => o.ActiveSelf);
            rival.Transform.SetPositionAndRotation(finish.Transform.Position, finish.Transform.Rotation);
            Assert.True(run.Host.RunUntil(() => run.Manager.failMenu.ActiveSelf, 15f));
            run.Host.Run(1.5f);
        }
        else if (screen == "pause")
        {
            run.Host.Tap(Key.P);
            run.Host.Run(4.5f);
            Assert.True(run.Manager.pauseMenu.ActiveInHierarchy);
        }
        else
        {
            var finish = run.Manager.Object.Scene.FindComponent<BusGame.Finish>(includeInactive: false)!.Object;
            // Placing the bus on the finish wins the level without driving it.
            run.Bus.Transform.SetPositionAndRotation(finish.Transform.Position, finish.Transform.Rotation);
            Assert.True(run.Host.RunUntil(() => run.Manager.winMenu.ActiveSelf, 15f));
            run.Host.Run(1.5f);
        }
        // The pause menu serves only to find its root canvas, for the win and fail rows too. The
        // search covers that whole canvas, so a button left clickable beside the open menu counts
        // as well.
        ReachesAll(run.Host, UILayout.RootCanvas(run.Manager.pauseMenu)!.Object, screen);
    }
}
