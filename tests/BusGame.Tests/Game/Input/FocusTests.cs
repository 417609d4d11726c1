using BusGame.Platform;
using BusGame.Tests.Game.Flow;
using BusGame.Tests.Game.Menu;

namespace BusGame.Tests.Game.Input;

/// <summary>The menus by keyboard and by gamepad alone, on the real scenes: a visible focus that reaches every button the player could click, and only those.</summary>
[Collection("Scene")]
public class FocusTests
{
    private static void Tap(HeadlessHost host, Key key)
    {
        host.Input.SetKey(key, true);
        host.Step();
        host.Input.SetKey(key, false);
        host.Step();
    }

    private static void Pad(HeadlessHost host, PadButton b)
    {
        host.Input.SetPadButton(b, true);
        host.Step();
        host.Input.SetPadButton(b, false);
        host.Step();
    }

    private static UISystem Ui(HeadlessHost host) => host.Engine.GetSystem<UISystem>();

    /// <summary>Tab until the focus is on the button; false when a whole round never reaches it.</summary>
    private static bool TabTo(HeadlessHost host, Button target)
    {
        for (var i = 0; i < 60; i++)
        {
            if (Ui(host).FocusedButton == target && Ui(host).FocusVisible) return true;
            Tap(host, Key.Tab);
        }
        return false;
    }

    private static Button B(MenuRun run, string path) => run.Find(path).Get<Button>()!;

    private static HashSet<Button> TabRound(HeadlessHost host)
    {
        var seen = new HashSet<Button>();
        for (var i = 0; i < 40; i++)
        {
            Tap(host, Key.Tab);
            Assert.True(Ui(host).FocusVisible);
            if (Ui(host).FocusedButton is { } b) seen.Add(b);
        }
        return seen;
    }

    [Fact]
    public void Tab_ReachesEveryButtonOfTheMainMenu_AndNothingHiddenOrCovered()
    {
        using var run = MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0));
        run.Run(0.5f);
        var seen = TabRound(run.Host);
        var reachable = run.M.mainMenu.GetAllInChildren<Button>().Where(b => Ui(run.Host).CanReach(b)).ToHashSet();
        Assert.NotEmpty(reachable);
        Assert.True(reachable.SetEquals(seen), $"tab reached {string.Join(", ", seen.Select(b => b.Object.Name))} of {string.Join(", ", reachable.Select(b => b.Object.Name))}");
        Assert.All(seen, b => Assert.True(Ui(run.Host).CanReach(b), $"{b.Object.Path} took the focus but cannot be clicked"));
        Assert.All(seen, b => Assert.Contains(b, reachable));
    }

    [Fact]
    public void KeysAlone_OpenAParkingLevel_AndTheFocusSkipsLockedLevels()
    {
        using var run = MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0));
        run.Run(0.5f);
        Assert.True(TabTo(run.Host, B(run, "MainMenu/PlayButton")));
        Tap(run.Host, Key.Enter);
        run.Run(0.6f);
        Assert.True(TabTo(run.Host, B(run, "GarageMenu/SelectButton")));
        Tap(run.Host, Key.Enter);
        run.Run(4.5f);
        Assert.True(TabTo(run.Host, B(run, "ModesMenu/Grid/ParkingButton")));
        Tap(run.Host, Key.Enter);
        run.Run(0.6f);

        var seen = TabRound(run.Host);
        Assert.Contains(B(run, "LevelsMenu/Card/Grid/Level1"), seen);
        Assert.DoesNotContain(B(run, "LevelsMenu/Card/Grid/Level2"), seen); // locked
        Assert.True(TabTo(run.Host, B(run, "LevelsMenu/Card/Grid/Level1")));
        Tap(run.Host, Key.Enter);
        Assert.Equal(Modes.Parking, Prefs.SelectedMode.Get(run.Store));
        Assert.True(run.Host.RunUntil(() => run.SceneIndexNow == SceneIndex.Driving, 8f), "the level opens");
    }

    [Fact]
    public void Gamepad_DPadAndA_WorkThePauseMenu()
    {
        using var run = GameRun.Driving(Modes.PickDrop, level: 0);
        run.StartEngine();
        Pad(run.Host, PadButton.Start);
        run.Host.Run(4.5f);
        var resume = run.Manager.pauseMenu.FindDescendant("ResumeButton")!.Get<Button>()!;
        Pad(run.Host, PadButton.DPadDown);
        Assert.True(Ui(run.Host).FocusVisible);
        Assert.NotNull(Ui(run.Host).FocusedButton);
        // Up from anywhere on the card comes back to the top button.
        for (var i = 0; i < 4; i++) Pad(run.Host, PadButton.DPadUp);
        Assert.Equal(resume, Ui(run.Host).FocusedButton);
        Pad(run.Host, PadButton.A);
        run.Host.Run(4.5f);
        Assert.True(run.Bus.Get<VehicleController>()!.CanControl, "A on Resume resumes");
        Assert.Null(Ui(run.Host).FocusedButton); // nothing of the driving controls takes the focus
    }

    [Fact]
    public void KeysAlone_SetTheMusicVolume_InTheSettings()
    {
        using var run = MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            Prefs.MusicVolume.Set(s, 0.5f);
        });
        run.Run(0.5f);
        Assert.True(TabTo(run.Host, B(run, "MainMenu/SettingsButton")));
        Tap(run.Host, Key.Enter);
        run.Run(0.6f);
        Assert.True(TabTo(run.Host, run.Find("SettingsMenu/MusicSlider").Get<Button>()!));
        Tap(run.Host, Key.Left);
        Tap(run.Host, Key.Left);
        Assert.Equal(0.3f, Prefs.MusicVolume.Get(run.Store), 3);
        Tap(run.Host, Key.Escape);
        run.Run(0.6f);
        Assert.True(MenuRun.Shown(run.M.mainMenu));
    }
}
