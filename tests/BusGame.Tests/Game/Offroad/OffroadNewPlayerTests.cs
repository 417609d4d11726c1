/*
 * Walks the whole way from the splash scene through character, name, garage and mode menus to the
 * first off-road level, using real pointer clicks and typed text. The order matters, since each
 * click opens the screen on which the next one lands. An Autopilot then drives the level to its
 * complete panel, and the home button leads back to the menu. Scene changes are awaited by polling
 * the scene index, followed by a step so that the new scene's objects are ready.
 */
using BusGame.Design.Driving;
using BusGame.Design.Offroad;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Offroad;

/// <summary>A new player on a fresh profile picks the off-road career from the menu and wins its first level.</summary>
[Collection("Scene")]
public class OffroadNewPlayerTests
{
    /// <summary>
    /// Waits 0.6 seconds for the screen to settle, then clicks at the object's place on the screen.
    /// Comparing the press count before and after makes the test fail here, with the path and
    /// rectangle, when the button is covered or disabled, instead of at some later step.
    /// </summary>
    private static void Click(GameRun run, SceneObject o)
    {
        run.Host.Run(0.6f);
        var button = o.Get<Button>() ?? throw new InvalidOperationException($"'{o.Path}' is not a button");
        var presses = button.PressCount;
        run.Host.Click(o);
        Assert.True(button.PressCount > presses, $"'{o.Path}' did not take the click at {run.Host.ScreenRect(o)}");
    }

    private static void Click(GameRun run, string path) => Click(run, SceneFixture.Find(run.Engine, path));

    [Fact]
    public void FreshProfile_PicksTheOffroadCareer_AndGetsTheCompletePanelOfLevel1()
    {
        using var run = new GameRun();
        run.Host.Start(SceneIndex.Splash);
        Assert.True(run.Host.RunUntil(() => run.Engine.Scenes.CurrentIndex == SceneIndex.Menu, 8f));
        run.Host.Step();
        var ui = UIManager.instance!;
        Click(run, "FirstLaunchMenu/CharacterSelection/Character1");
        run.Host.Run(0.6f);
        // Typed text goes to the field that has the focus, so the name field must be clicked
        // first.
        run.Host.Click(ui.nameInputField.Object);
        run.Host.Type("Ada");
        run.Host.Step();
        Click(run, "NameSelection/ConfirmButton");
        Click(run, "MainMenu/PlayButton");
        Click(run, "GarageMenu/SelectButton");
        // The modes menu appears only after a timed wait, so the next click must not come earlier.
        run.Host.Run(4.2f);
        Click(run, "ModesMenu/Grid/OffroadButton");
        Click(run, LevelManager.instance!.allLevels[0]);
        Assert.True(run.Host.RunUntil(() => run.Engine.Scenes.CurrentIndex == SceneIndex.Offroad, 8f), "the level button opens the off-road scene");
        run.Host.Step();
        Assert.Equal(Modes.Offroad, Prefs.SelectedMode.Get(run.Store));

        var m = OffRoadManager.instance!;
        // The start button is not there at once, so the test waits for it to show before clicking.
        Assert.True(run.Host.RunUntil(() => m.startEngineButton.ActiveInHierarchy, 8f));
        Click(run, m.startEngineButton);
        Assert.True(run.Host.RunUntil(() => m.spawnedBus!.Get<VehicleController>()!.EngineRunning, 4f));
        var pilot = m.spawnedBus!.Add<Autopilot>(a => a.Path = OffroadLevelBuilder.AutopilotPath(0));
        Assert.True(run.Host.RunUntil(() => m.completePanel.ActiveSelf, 300f), $"level 1 is won (bus at {m.spawnedBus.Transform.Position})");
        Assert.Equal(1, Prefs.UnlockLevelOffroad.Get(run.Store));
        // Coins taken on the way come on top of the reward of 1000, so the balance has only a
        // lower bound, while the label shows the exact reward.
        Assert.True(Prefs.Coins.Get(run.Store) >= 1000);
        Assert.Equal("1000", m.totalCashText.Text);

        // The panel is drawn over the black the cut-scene ended on, and its buttons take the pointer.
        var roots = m.completePanel.Parent!.Children.ToList();
        Assert.True(roots.IndexOf(m.completePanel) > roots.IndexOf(m.blackOverlay));
        Click(run, m.completePanel.FindDescendant("HomeButton")!);
        Assert.True(run.Host.RunUntil(() => run.Engine.Scenes.CurrentIndex == SceneIndex.Menu, 8f), "home returns to the menu");
        Assert.Equal(0, run.Engine.ErrorCount);
        _ = pilot;
    }
}
