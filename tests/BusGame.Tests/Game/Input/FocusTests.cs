/*
 * Works the menus with keys or gamepad alone and checks where the focus goes. The tests store
 * their preferences, start the menu or a driving level, move the focus with Tab or the D-pad,
 * press the focused button and let the next screen settle before going on. Most run at interface
 * scales 1 and 1.5, since a larger layout can cover or shift buttons. What should be reachable is
 * asked of the interface itself through CanReach, so the focus is held to the same rule as a
 * click.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Flow;
using BusGame.Tests.Game.Menu;
using static BusGame.Tests.Game.Input.FocusWalk;

namespace BusGame.Tests.Game.Input;

/// <summary>The menus by keyboard and by gamepad alone, on the real scenes: a visible focus that reaches every button the player could click, and only those.</summary>
[Collection("Scene")]
public class FocusTests
{
    private static void Tap(HeadlessHost host, Key key) => host.Tap(key);

    private static void Pad(HeadlessHost host, PadButton b) => host.TapPad(b);

    /// <summary>
    /// The ! only quiets the compiler: an object without a Button comes back as null and fails
    /// where it is first used.
    /// </summary>
    private static Button B(MenuRun run, string path) => run.Find(path).Get<Button>()!;

    /// <summary>Tab to a button, press Enter, and let the screen it opens settle.</summary>
    private static void Open(MenuRun run, string path, float settle = 0.6f)
    {
        // Enter acts on whatever has the focus, so arriving at the button is checked before
        // pressing it.
        Assert.True(TabTo(run.Host, B(run, path)), $"the focus reaches {path}");
        Tap(run.Host, Key.Enter);
        run.Run(settle);
    }

    private static MenuRun AtMainMenu(Action<IPreferenceStore> prefs)
    {
        var run = MenuRun.StartMenu(s =>
        {
            // Written before the test's own preferences, so a test can still override it. Both are
            // in the store before the menu starts.
            Prefs.FirstLaunch.Set(s, 0);
            prefs(s);
        });
        run.Run(0.5f);
        return run;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void Tab_ReachesEveryButtonOfTheMainMenu_AndNothingHiddenOrCovered(float scale)
    {
        using var run = AtMainMenu(s => Prefs.InterfaceScale.Set(s, scale));
        var seen = TabRound(run.Host);
        // The expected set is built without tabbing. Buttons that are switched off are not
        // collected, and CanReach drops those that cannot be clicked.
        var reachable = run.M.mainMenu.GetAllInChildren<Button>().Where(b => Ui(run.Host).CanReach(b)).ToHashSet();
        Assert.NotEmpty(reachable);
        // Set equality fails both for a reachable button that Tab misses and for a focused one
        // that should be out of reach.
        Assert.True(reachable.SetEquals(seen), $"tab reached {string.Join(", ", seen.Select(b => b.Object.Name))} of {string.Join(", ", reachable.Select(b => b.Object.Name))}");
        Assert.All(seen, b => Assert.True(Ui(run.Host).CanReach(b), $"{b.Object.Path} took the focus but cannot be clicked"));
        Assert.All(seen, b => Assert.Contains(b, reachable));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void KeysAlone_OpenAParkingLevel_AndTheFocusSkipsLockedLevels(float scale)
    {
        using var run = AtMainMenu(s => Prefs.InterfaceScale.Set(s, scale));
        Assert.True(TabTo(run.Host, B(run, "MainMenu/PlayButton")));
        Tap(run.Host, Key.Enter);
        run.Run(0.6f);
        Assert.True(TabTo(run.Host, B(run, "GarageMenu/SelectButton")));
        Tap(run.Host, Key.Enter);
        // This change of screen gets 4.5 s where the others get 0.6 s. Looking for the parking
        // button too early would search a menu that is not up yet.
        run.Run(4.5f);
        Assert.True(TabTo(run.Host, B(run, "ModesMenu/Grid/ParkingButton")));
        Tap(run.Host, Key.Enter);
        run.Run(0.6f);

        var seen = TabRound(run.Host);
        Assert.Contains(B(run, "LevelsMenu/Card/Grid/Level1"), seen);
        Assert.DoesNotContain(B(run, "LevelsMenu/Card/Grid/Level2"), seen); // locked
        Assert.True(TabTo(run.Host, B(run, "LevelsMenu/Card/Grid/Level1")));
        Tap(run.Host, Key.Enter);
        // The mode has to be stored as soon as the level is pressed, before the driving scene
        // opens.
        Assert.Equal(Modes.Parking, Prefs.SelectedMode.Get(run.Store));
        Assert.True(run.Host.RunUntil(() => run.SceneIndexNow == SceneIndex.Driving, 8f), "the level opens");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void Gamepad_DPadAndA_WorkThePauseMenu(float scale)
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 0, prefs: s => Prefs.InterfaceScale.Set(s, scale));
        run.StartEngine();
        Pad(run.Host, PadButton.Start);
        run.Host.Run(4.5f);
        var resume = run.Manager.pauseMenu.FindDescendant("ResumeButton")!.Get<Button>()!;
        // The first press only has to bring up a visible focus; which button it lands on is left
        // open.
        Pad(run.Host, PadButton.DPadDown);
        Assert.True(Ui(run.Host).FocusVisible);
        Assert.NotNull(Ui(run.Host).FocusedButton);
        // Up from anywhere on the card comes back to the top button.
        for (var i = 0; i < 4; i++) Pad(run.Host, PadButton.DPadUp);
        // The four presses are fixed, wherever the focus began, so it has to stay on the top
        // button when pushed further up rather than wrap round to the bottom.
        Assert.Equal(resume, Ui(run.Host).FocusedButton);
        Pad(run.Host, PadButton.A);
        run.Host.Run(4.5f);
        Assert.True(run.Bus.Get<VehicleController>()!.CanControl, "A on Resume resumes");
        Assert.Null(Ui(run.Host).FocusedButton); // nothing of the driving controls takes the focus
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void KeysAlone_SetTheMusicVolume_InTheSettings(float scale)
    {
        using var run = AtMainMenu(s =>
        {
            Prefs.MusicVolume.Set(s, 0.5f);
            Prefs.InterfaceScale.Set(s, scale);
        });
        Open(run, "MainMenu/SettingsButton");
        // The slider carries a Button component as well, which is how the focus walk can find it.
        Assert.True(TabTo(run.Host, run.Find("SettingsMenu/MusicSlider").Get<Button>()!));
        Tap(run.Host, Key.Left);
        Tap(run.Host, Key.Left);
        // Each press of Left takes off 0.1, so 0.5 goes to 0.4 and then 0.3. Three decimals leave
        // room for float rounding.
        Assert.Equal(0.3f, Prefs.MusicVolume.Get(run.Store), 3);
        // Escape must lead from the settings back to the main menu without any button being
        // focused for it.
        Tap(run.Host, Key.Escape);
        run.Run(0.6f);
        Assert.True(MenuRun.Shown(run.M.mainMenu));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void KeysAlone_ReachTheBuyButtonOfABusTheCoinsDoNotPayFor_AndItSaysSo(float scale)
    {
        using var run = AtMainMenu(s =>
        {
            Prefs.Coins.Set(s, 100);
            Prefs.InterfaceScale.Set(s, scale);
        });
        Open(run, "MainMenu/PlayButton");
        // Next moves the garage on to bus 1, which this store does not own.
        Open(run, "GarageMenu/NextButton");
        var buy = B(run, "GarageMenu/BuyButton");
        Assert.True(TabTo(run.Host, buy), "the buy button of a bus not owned takes the focus");
        Assert.DoesNotContain(B(run, "GarageMenu/SelectButton"), TabRound(run.Host));
        // The full round of tabbing just above moved the focus, so it has to be brought back to
        // the buy button before Enter.
        Assert.True(TabTo(run.Host, buy));
        Tap(run.Host, Key.Enter);
        Assert.True(run.M.garageNotice!.IsActiveAndEnabled);
        Assert.StartsWith("NOT ENOUGH COINS", run.M.garageNotice.Text, StringComparison.Ordinal);
        // A refused purchase must change nothing: the 100 coins stay, and the bus is still not
        // owned.
        Assert.Equal(100, Prefs.Coins.Get(run.Store));
        Assert.Equal(0, Prefs.Bus(1).Get(run.Store));
    }
}
