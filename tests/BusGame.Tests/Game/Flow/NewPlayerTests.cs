/*
 * Walks one long path from the splash through naming, garage, mode and level menus into a won
 * level and back to the menu. Every click needs the previous screen to have opened, so the order
 * of steps is fixed, and the waits between them cover scene loads and loading covers. Progress is
 * checked in the store as well as on screen.
 */
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Flow;

/// <summary>A new player on a fresh profile, clicking through the real screens the way the pointer does.</summary>
[Collection("Scene")]
public class NewPlayerTests
{
    private static SceneObject Find(GameRun run, string path) => SceneFixture.Find(run.Engine, path);

    /// <summary>Let the panels settle, then click the middle of the object's rectangle.</summary>
    private static void Click(GameRun run, string path) => Click(run, Find(run, path));

    /// <summary>
    /// Goes through the host's pointer at the object's place instead of calling the button, so a
    /// button that is covered or off the screen fails here. The press count is read before and
    /// after to prove that this very button took the click.
    /// </summary>
    private static void Click(GameRun run, SceneObject o)
    {
        run.Host.Run(0.6f);
        var button = o.Get<Button>() ?? throw new InvalidOperationException($"'{o.Path}' is not a button");
        var presses = button.PressCount;
        run.Host.Click(o);
        Assert.True(button.PressCount > presses, $"'{o.Path}' did not take the click at {run.Host.ScreenRect(o)}");
    }

    [Fact]
    public void FreshProfile_NamesAPlayer_PicksTheFirstBus_AndWinsCityLevel1()
    {
        using var run = new GameRun();
        run.Host.Start(SceneIndex.Splash);
        Assert.True(run.Host.RunUntil(() => run.Engine.Scenes.CurrentIndex == SceneIndex.Menu, 8f), "the splash opens the menu");
        run.Host.Step();
        var ui = UIManager.instance!;
        Assert.True(ui.firstLaunchMenu.ActiveSelf);
        Assert.Equal(1, Prefs.Bus(0).Get(run.Store));

        Click(run, "FirstLaunchMenu/CharacterSelection/Character1");
        run.Host.Run(0.6f);
        // The name field is clicked through the host directly, because the helper above insists on
        // a Button; the click comes before typing so that the text goes to the field.
        run.Host.Click(ui.nameInputField.Object);
        run.Host.Type("Zoë");
        run.Host.Step();
        Click(run, "NameSelection/ConfirmButton");
        Assert.Equal("Zoë", Prefs.PlayerName.Get(run.Store));
        Assert.Equal(0, Prefs.FirstLaunch.Get(run.Store));

        Click(run, "MainMenu/PlayButton");
        Click(run, "GarageMenu/SelectButton");
        run.Host.Run(4.2f);
        Click(run, "ModesMenu/Grid/CityModesButton");
        run.Host.Run(4.2f); // the loading cover
        Click(run, "CityMenu/Row/CareerModeButton");
        Click(run, LevelManager.instance!.allLevels[0]);
        Assert.True(run.Host.RunUntil(() => run.Engine.Scenes.CurrentIndex == SceneIndex.Driving, 8f), "the level button opens the driving scene");
        Assert.Equal(Modes.PickDrop, Prefs.SelectedMode.Get(run.Store));
        Assert.Equal(0, Prefs.SelectedLevel.Get(run.Store));

        run.StartEngine();
        run.Drive(CityLevels.AutopilotPath(Modes.PickDrop, 0), maxSeconds: 300f);
        Assert.True(run.Manager.winMenu.ActiveSelf, "level 1 is won");
        Assert.Equal(1, Prefs.UnlockLevelPickDrop.Get(run.Store));
        // Kept for comparison with the menu's coin text after the return, which shows that the
        // winnings outlive the scene change.
        var coins = Prefs.Coins.Get(run.Store);
        Assert.True(coins >= 1000);

        run.Host.Run(1f);
        Click(run, run.Manager.winMenu.FindDescendant("HomeButton") ?? FindHome(run));
        Assert.True(run.Host.RunUntil(() => run.Engine.Scenes.CurrentIndex == SceneIndex.Menu, 8f), "home returns to the menu");
        run.Host.Step(2);
        // The instance is read again instead of reusing ui, because the menu scene has been loaded
        // anew since then.
        Assert.False(UIManager.instance!.firstLaunchMenu.ActiveSelf);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), UIManager.instance.coinsText1.Text);
        Assert.Equal(0, run.Engine.ErrorCount);
    }

    /// <summary>
    /// Fallback for a win menu without an object named "HomeButton": takes the first button,
    /// inactive ones included, whose name contains "home" in any case, and throws if there is none.
    /// </summary>
    private static SceneObject FindHome(GameRun run) =>
        run.Manager.winMenu.GetAllInChildren<Button>(includeInactive: true).First(b => b.Object.Name.Contains("Home", StringComparison.OrdinalIgnoreCase)).Object;
}
