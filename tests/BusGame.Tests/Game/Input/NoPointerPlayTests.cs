using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Driving;
using BusGame.Tests.Game.Fixtures;
using BusGame.Tests.Game.Flow;
using static BusGame.Tests.Game.Input.FocusWalk;

namespace BusGame.Tests.Game.Input;

/// <summary>
/// A new player who never touches the mouse: from the splash through the first launch and the menus by the keys,
/// then city level 1 driven by a person at the keyboard, to its win.
/// </summary>
[Collection("Scene")]
public class NoPointerPlayTests
{
    [Fact]
    public void FromTheSplash_ToTheWinOfCityLevel1_WithNoPointerEvent()
    {
        var result = Play();
        Assert.True(result == "won", result);
    }

    /// <summary>Says "won" or what went wrong.</summary>
    private static string Play()
    {
        using var run = new GameRun();
        var host = run.Host;
        host.FrameTime = PersonRun.FrameTime;
        var pointer = 0;
        host.AfterFrame += () => pointer += host.Input.PointerEvents.Count + (host.Input.PointerDown ? 1 : 0);

        host.Start(SceneIndex.Splash);
        if (!host.RunUntil(() => run.Engine.Scenes.CurrentIndex == SceneIndex.Menu, 8f)) return "the splash never opened the menu";
        host.Run(0.6f);
        var m = UIManager.instance!;
        if (!m.firstLaunchMenu.ActiveSelf) return "no first launch on a fresh profile";
        if (!Press(run, "FirstLaunchMenu/CharacterSelection/Character2", 0.6f)) return "no driver picked by the keys";
        // The name on the on-screen keyboard, by the arrows and Enter: Down opens it from the field.
        host.Tap(Key.Down);
        foreach (var key in new[] { "KeyK", "KeyA", "KeyI", "DoneKey" })
        {
            if (!StepTo(host, SceneFixture.Find(run.Engine, "FirstLaunchMenu/Keyboard/Keys/" + key).Get<Button>()!, pad: false)) return $"the arrows never reached {key}";
            host.Tap(Key.Enter);
        }
        host.Run(0.6f);
        if (Prefs.PlayerName.Get(run.Store) != "Kai" || Prefs.FirstLaunch.Get(run.Store) != 0) return "the name was not taken from the keys";

        foreach (var (path, wait) in new[]
        {
            ("MainMenu/PlayButton", 0.6f), ("GarageMenu/SelectButton", 4.5f), ("ModesMenu/Grid/CityModesButton", 4.5f),
            ("CityMenu/Row/CareerModeButton", 0.6f), ("LevelsMenu/Card/Grid/Level1", 0f),
        })
        {
            if (!Press(run, path, wait)) return $"the keys never reached {path}";
        }
        if (!host.RunUntil(() => run.Engine.Scenes.CurrentIndex == SceneIndex.Driving, 10f)) return "level 1 never opened";

        if (!host.RunUntil(() => GameplayManager.instance?.startEngineButton.ActiveInHierarchy == true, 15f)) return "no start-engine button";
        host.Run(0.3f);
        host.Tap(Key.Enter);
        if (!host.RunUntil(() => run.Manager.controllerButtons.ActiveSelf, 5f)) return "Enter did not start the engine";

        var driver = new KeyboardDriver(host, run.Bus, AutopilotDriver.PathFor(Modes.PickDrop, 0));
        host.AfterFrame += driver.Tick;
        host.RunUntil(() => run.Manager.winMenu.ActiveSelf || run.Manager.failMenu.ActiveSelf, 900f);
        host.AfterFrame -= driver.Tick;
        driver.Release();
        if (!run.Manager.winMenu.ActiveSelf) return $"no win: {driver.DistanceToGo:0} m to go, fail menu {run.Manager.failMenu.ActiveSelf}";
        if (pointer != 0) return $"{pointer} pointer events";
        return run.Engine.ErrorCount == 0 ? "won" : $"{run.Engine.ErrorCount} errors";
    }

    /// <summary>Tab to a button and press Enter on it, then let its screen change.</summary>
    private static bool Press(GameRun run, string path, float wait)
    {
        var button = SceneFixture.Find(run.Engine, path).Get<Button>()!;
        if (!TabTo(run.Host, button)) return false;
        run.Host.Tap(Key.Enter);
        run.Host.Run(wait);
        return true;
    }
}
