/*
 * Presses the driving scene's pause, resume, next-level, replay, home, respawn and exit actions
 * and checks what has and has not happened at chosen moments. Driving supplies a scene that is
 * past its opening with the engine running; a test then calls a button and advances the clock with
 * Run. Two short runs usually bracket a deadline: the state must be unchanged just before it and
 * changed just after. Loading a scene replaces the manager, so tests that cross a load read
 * GameplayManager.instance again instead of the manager they began with.
 */
using System.Numerics;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Levelplay;

/// <summary>
/// xUnit runs the tests of one collection one after another; these need that because they read
/// static instances such as GameplayManager.instance.
/// </summary>
[Collection("Scene")]
public sealed class MenuTests
{
    /// <summary>
    /// Leaves the bus drivable: the opening is run out first, then the engine is started. A null
    /// sfx leaves the effects volume option unset.
    /// </summary>
    private static DrivingScene Driving(int mode = Modes.PickDrop, int level = 0, float? sfx = null)
    {
        var s = DrivingScene.Start(new DrivingSceneOptions { Mode = mode, Level = level, SfxVolume = sfx });
        // The race is given 7.1 s before the engine start and the other modes 4.1 s, so a longer
        // opening in either branch needs a longer run here.
        if (mode != Modes.Race) s.Run(4.1f);
        else s.Run(7.1f);
        s.StartEngineAndWait();
        return s;
    }

    [Fact]
    public void Pause_CoversThenFreezesSilencesAndShowsTheMenu()
    {
        using var s = Driving(sfx: 0.7f);
        var m = s.Manager;
        // The bus is set moving so that the later check for a stopped bus has something to prove.
        s.BusBody.Velocity = new Vector3(0, 0, -8);

        Assert.True(s.PauseButton.Press());
        Assert.True(m.loadingScreen.ActiveSelf);
        Assert.Equal("Loading Bar", m.loadingBar.History[^1]);
        Assert.Equal("Menu On", m.loadingScreen.Get<AnimationController>()!.History[^1]);
        Assert.Equal(1, s.Sound.click.PlayCount);
        // Pressing pause starts the cover but does not freeze the bus yet; control is lost
        // somewhere in the following 0.55 s, behind the cover.
        Assert.True(s.BusController.CanControl);

        s.Run(0.55f);
        Assert.False(s.BusController.CanControl);
        Near.Stopped(s.BusBody.Velocity);
        Assert.Equal(0f, s.BusController.MaxEngineSoundVolume);
        Assert.True(m.BG.ActiveSelf && m.pauseMenu.ActiveSelf);
        Assert.Equal("Menu On", m.pauseMenu.Get<AnimationController>()!.History[^1]);
        Assert.False(m.topUI.ActiveSelf || m.controllerButtons.ActiveSelf || m.cityMap.ActiveSelf || m.offroadMap.ActiveSelf);
        Assert.Equal(1, s.Placements.Count("ShowRectBanner"));
        // The banner comes with the menu, the interstitial later: none at 0.55 s, one by 3.55 s.
        Assert.Equal(0, s.Placements.Count("ShowNonVideo_Interstitial"));

        s.Run(3f);
        Assert.Equal(1, s.Placements.Count("ShowNonVideo_Interstitial"));
        // The cover is still closed at 3.55 s and has begun to open by 4.05 s, which places the
        // change between those two marks.
        Assert.NotEqual("Menu Off", m.loadingScreen.Get<AnimationController>()!.History[^1]);
        s.Run(0.5f);
        Assert.Equal("Menu Off", m.loadingScreen.Get<AnimationController>()!.History[^1]);
        // "Menu Off" is an animation on the cover, so the object is still active when it begins.
        Assert.True(m.loadingScreen.ActiveSelf);
    }

    [Fact]
    public void PauseThenResume_BusDrivableAgainWithSoundAndOffroadMapStaysHidden()
    {
        using var s = Driving(sfx: 0.7f);
        var m = s.Manager;
        var place = s.Bus!.Transform.Position;
        m.PauseButton();
        // Long enough for the pause cover to have opened, so resume starts from a settled pause
        // menu.
        s.Run(4.1f);

        m.ResumeButton();
        // The camera target is checked before any time runs, so resume has to set it during the
        // call itself.
        Assert.Same(s.Bus, s.DriveCamera.Target);
        s.Run(0.55f);
        Assert.True(s.BusController.CanControl);
        Assert.Equal("Menu Off", m.pauseMenu.Get<AnimationController>()!.History[^1]);
        Assert.False(m.BG.ActiveSelf);
        Assert.True(m.topUI.ActiveSelf && m.controllerButtons.ActiveSelf && m.cityMap.ActiveSelf);
        Assert.False(m.offroadMap.ActiveSelf);
        // Control returns before sound does: at 0.55 s the bus can be driven but its engine volume
        // is still 0, and the stored 0.7 is back by 4.05 s.
        Assert.Equal(0f, s.BusController.MaxEngineSoundVolume);

        s.Run(3.5f);
        Assert.Equal(0.7f, s.BusController.MaxEngineSoundVolume, 4);
        // The horn plays at 0.8 of the effects volume: 0.8 * 0.7 = 0.56.
        Assert.Equal(0.56f, s.Sound.horn.Volume, 4);
        Assert.Equal(1, s.Placements.Count("HideRectBanner"));
        Assert.Equal("Menu Off", m.loadingScreen.Get<AnimationController>()!.History[^1]);
        // Compared exactly, so a pause and resume may not nudge a standing bus at all.
        Assert.Equal(place, s.Bus.Transform.Position);
        Assert.Equal(Vector3.Zero, s.BusBody.Velocity);
    }

    [Fact]
    public void PauseThenResume_InTheRace_StopsAndRestartsTheActiveOpponentOnly()
    {
        using var s = Driving(Modes.Race);
        var m = s.Manager;
        // Single throws unless exactly one opponent is active, so this line also checks the race's
        // draw.
        var active = m.multiplayerOpponents.Single(o => o.ActiveSelf).Get<NavAgent>()!;
        // ToArray fixes the list before the pause; a lazy query would look at the active flags
        // again when it is read.
        var idle = m.multiplayerOpponents.Where(o => !o.ActiveSelf).Select(o => o.Get<NavAgent>()!).ToArray();

        m.PauseButton();
        s.Run(0.6f);
        Assert.True(active.IsStopped);
        Assert.All(idle, a => Assert.False(a.IsStopped));

        m.ResumeButton();
        s.Run(0.6f);
        Assert.False(active.IsStopped);
    }

    [Fact]
    public void NextLevel_WritesTheNextLevelAndLoadsTheDrivingSceneAfterSixRealSeconds()
    {
        using var s = Driving(Modes.PickDrop, 3);
        // With the game clock stopped, the wait before the load can finish only if it counts real
        // time.
        s.Engine.Time.TimeScale = 0f;
        s.Manager.NextLevelButton();
        // The new level is stored during the call, 3 becoming 4, well before the scene loads.
        Assert.Equal(4, BusGame.Prefs.SelectedLevel.Get(s.Store));

        s.Run(1.05f);
        Assert.Equal(1, s.Placements.Count("ShowNonVideo_Interstitial"));
        var loads = s.Engine.Scenes.LoadCount;
        s.Run(4.9f);
        // 5.95 s have passed in total and nothing has loaded; the next 0.1 s crosses the
        // six-second mark.
        Assert.Equal(loads, s.Engine.Scenes.LoadCount);
        s.Run(0.1f);
        Assert.Equal(loads + 1, s.Engine.Scenes.LoadCount);
        Assert.Equal(1, s.Placements.Count("HideRectBanner"));
        // The load is already counted, but the new scene's objects are read after one more frame.
        s.Step();

        Assert.Equal(SceneIndex.Driving, s.Engine.Scenes.CurrentIndex);
        Assert.Equal(4, GameplayManager.instance!.currentLevel);
        Assert.True(GameplayManager.instance.pickDropLevels[4].ActiveSelf);
        Assert.Same(GameplayManager.instance.busPrefabs[0], GameplayManager.instance.spawnedBus!.SourceTemplate);
    }

    [Fact]
    public void NextLevel_PressedTwice_AdvancesOneLevelOnly()
    {
        using var s = Driving(Modes.PickDrop, 3);
        // The first press wins: the second press and the replay must neither move the level on to
        // 5 nor show another interstitial.
        s.Manager.NextLevelButton();
        s.Manager.NextLevelButton();
        s.Manager.ReplayButton();

        Assert.Equal(4, BusGame.Prefs.SelectedLevel.Get(s.Store));
        s.Run(6.1f);
        s.Step();
        Assert.Equal(4, GameplayManager.instance!.currentLevel);
        Assert.Equal(1, s.Placements.Count("ShowNonVideo_Interstitial"));
    }

    [Fact]
    public void Replay_InTheRace_ReloadsTheSameSceneWithAFreshDraw()
    {
        using var s = Driving(Modes.Race);
        // Kept so that the check below can tell a real reload from the old scene carrying on.
        var oldManager = s.Manager;
        s.Manager.ReplayButton();
        s.Run(6.1f);
        s.Step();

        Assert.Equal(SceneIndex.Driving, s.Engine.Scenes.CurrentIndex);
        Assert.NotSame(oldManager, GameplayManager.instance);
        Assert.Single(GameplayManager.instance!.multiplayerOpponents, o => o.ActiveSelf);
        Assert.Equal(Modes.Race, BusGame.Prefs.SelectedMode.Get(s.Store));
        Assert.Equal(0, BusGame.Prefs.SelectedLevel.Get(s.Store));
        // The opening has begun again from its first text, so the race was restarted and not
        // resumed.
        Assert.Equal("3...", GameplayManager.instance.storyText.Text);
    }

    [Fact]
    public void Home_LoadsTheMenuSceneAfterSixRealSeconds()
    {
        using var s = Driving();
        s.Manager.HomeButton();
        // Still in the driving scene at 5.9 s, in the menu at 6.1 s.
        s.Run(5.9f);
        Assert.Equal(SceneIndex.Driving, s.Engine.Scenes.CurrentIndex);
        s.Run(0.2f);

        Assert.Equal(SceneIndex.Menu, s.Engine.Scenes.CurrentIndex);
        // The manager's static instance is cleared when its scene goes, while the ads handler
        // outlives the load.
        Assert.Null(GameplayManager.instance);
        Assert.NotNull(AdsHandler.instance);
    }

    [Fact]
    public void Respawn_PutsTheBusOnTheRespawnPointStoppedThenDrivableHalfASecondLater()
    {
        using var s = Driving();
        // Speed and a far-off position make the checks below fail if respawning leaves either
        // untouched.
        s.BusBody.Velocity = new Vector3(3, 0, -12);
        s.Bus!.Transform.Position = new Vector3(40, 1, -90);

        s.Manager.RespawnBus();
        Assert.Equal(1, s.Sound.click.PlayCount);
        Assert.Equal(s.ResetPoint.Transform.Position, s.Bus.Transform.Position);
        Assert.Equal(s.ResetPoint.Transform.Rotation, s.Bus.Transform.Rotation);
        Assert.Equal(Vector3.Zero, s.BusBody.Velocity);
        Assert.False(s.BusController.CanControl);
        s.Run(0.45f);
        Assert.False(s.BusController.CanControl);
        // Position, rotation and speed change at once, but control comes back between 0.45 s and
        // 0.55 s.
        s.Run(0.1f);
        Assert.True(s.BusController.CanControl);
    }

    [Fact]
    public void ExitGame_ClicksAndQuits()
    {
        using var s = Driving();
        s.Manager.ExitGame();

        // Quitting is recorded on the host as a request, which lets the test carry on and look at
        // it.
        Assert.True(s.Host.App.QuitRequested);
        Assert.Equal(1, s.Sound.click.PlayCount);
    }

    [Fact]
    public void Menus_WithoutAdFacade_RunTheirWaitsAndLoad()
    {
        // Starts the scene directly because Driving always leaves the ads option at its default.
        // The waits are as long as in the tests with ads, so a missing facade may neither stall a
        // sequence nor log an error.
        using var s = DrivingScene.Start(new DrivingSceneOptions { WithAds = false });
        s.Manager.PauseButton();
        s.Run(4.1f);
        s.Manager.ResumeButton();
        s.Run(4.1f);
        s.Manager.HomeButton();
        s.Run(6.1f);

        Assert.Equal(SceneIndex.Menu, s.Engine.Scenes.CurrentIndex);
        Assert.Equal(0, s.Engine.ErrorCount);
    }
}
