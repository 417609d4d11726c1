/*
 * Opens menu panels by clicks, presses Escape or gamepad B once, and checks which panel is shown
 * afterwards. The theory walks to a panel along its click path and expects the named previous
 * panel. The fact presses Escape at the root, where there is nothing to go back to. Both start
 * from AtMainMenu, and Panel turns the short names of the data rows into the scene's objects.
 */
using BusGame.Design;
using BusGame.Platform;
using BusGame.Tests.Game.Menu;

namespace BusGame.Tests.Game.Input;

/// <summary>Escape and gamepad B on the real menu scene: one step back, as the panel's back button does.</summary>
[Collection("Scene")]
public class MenuKeyTests
{
    /// <summary>
    /// A fresh profile opens on the first launch; with FirstLaunch at 0 the main menu is the
    /// starting point.
    /// </summary>
    private static MenuRun AtMainMenu() => MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0));

    private static SceneObject Panel(UIManager m, string name) => name switch
    {
        "main" => m.mainMenu,
        "settings" => m.settingsMenu,
        "exit" => m.exitMenu,
        "garage" => m.garageMenu,
        "modes" => m.modesMenu,
        "levels" => m.levelsMenu,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("settings", "main", "MainMenu/SettingsButton")]
    [InlineData("exit", "main", "MainMenu/ExitButton")]
    [InlineData("garage", "main", "MainMenu/PlayButton")]
    [InlineData("modes", "garage", "MainMenu/PlayButton", "GarageMenu/SelectButton")]
    [InlineData("levels", "modes", "MainMenu/PlayButton", "GarageMenu/SelectButton", "ModesMenu/Grid/ParkingButton")]
    public void BackKey_ClosesThePanel_OneStepBack(string open, string back, params string[] clicks)
    {
        // Each device gets a new run, since the first press has already closed the panel.
        foreach (var pad in new[] { false, true })
        {
            using var run = AtMainMenu();
            foreach (var c in clicks)
            {
                run.Click(c);
                run.Run(4.5f); // past any loading cover
            }
            // Guards the route: without it a click path that opened nothing would pass as a closed
            // panel.
            Assert.True(MenuRun.Shown(Panel(run.M, open)), $"{open} is open");

            if (pad) run.Host.Input.SetPadButton(PadButton.B, true);
            else run.Host.Input.SetKey(Key.Escape, true);
            run.Step();
            run.Host.Input.SetPadButton(PadButton.B, false);
            run.Host.Input.SetKey(Key.Escape, false);
            run.Run(1f);

            Assert.False(MenuRun.Shown(Panel(run.M, open)), $"{(pad ? "B" : "Escape")} closes {open}");
            Assert.True(MenuRun.Shown(Panel(run.M, back)), $"{(pad ? "B" : "Escape")} goes back to {back}");
            Assert.False(run.Host.App.QuitRequested);
        }
    }

    [Fact]
    public void BackKey_OnTheMainMenu_DoesNothing()
    {
        using var run = AtMainMenu();
        run.Run(0.5f);
        run.Host.Tap(Key.Escape);
        run.Run(1f);
        Assert.True(MenuRun.Shown(run.M.mainMenu));
        Assert.False(run.M.exitMenu.ActiveSelf);
        Assert.False(run.Host.App.QuitRequested);
    }
}
