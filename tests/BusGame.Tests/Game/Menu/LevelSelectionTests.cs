/*
 * Follows the way from the garage through the modes, city and levels panels to the scene that gets
 * loaded, checking stored choices, visible panels and recorded ad calls. Most tests start from a
 * helper that brings a run to the modes panel and waits for the loading cover to go. Panel and
 * scene changes run on timers, so tests advance to just before and just after the expected moment.
 * The driving and off-road scenes are empty here, so the tests look at the scene index and the
 * store after a load.
 */
using BusGame.Design;
using BusGame.Platform;

namespace BusGame.Tests.Game.Menu;

[Collection("Scene")]
public sealed class LevelSelectionTests
{
    private static MenuRun AtModes(Action<IPreferenceStore>? prefs = null)
    {
        var run = MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            prefs?.Invoke(s);
        });
        run.Click("MainMenu/PlayButton");
        run.Click("GarageMenu/SelectButton");
        // Long enough for the loading cover to go. One rectangle banner has been shown and hidden
        // by then, so later tests count 2 after the next loading cover.
        run.Run(4.1f);
        return run;
    }

    /// <summary>
    /// A level counts as open only if three things agree: its open face (child 0) is active, its
    /// lock face (child 1) is not, and the button is interactable. A half-updated button therefore
    /// counts as locked.
    /// </summary>
    private static bool[] OpenLevels(MenuRun run) =>
        LevelManager.instance!.allLevels.Select(b => b.GetChild(0).ActiveSelf && !b.GetChild(1).ActiveSelf && b.Get<Button>()!.Interactable).ToArray();

    private static int OpenCount(MenuRun run) => OpenLevels(run).Count(o => o);

    [Fact]
    public void Garage_ToModes_WritesBus_CoversWithLoading_ThenShowsModesWithAds()
    {
        using var run = MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0));
        run.Click("MainMenu/PlayButton");
        run.M.busIndex = 0;
        run.Click("GarageMenu/SelectButton");
        Assert.Equal(0, Prefs.SelectedBus.Get(run.Store));
        Assert.True(MenuRun.Shown(run.M.loadingScreen));

        // The modes panel and the banner come up under the cover by 0.55 seconds, the interstitial
        // by 3.55, and the cover and banner are gone by 4.1.
        run.Run(0.55f);
        Assert.True(MenuRun.Shown(run.M.modesMenu));
        Assert.Equal(MenuPanel.Off, run.M.garageMenu.Get<AnimationController>()!.CurrentState);
        Assert.Equal(1, run.Placements.Count("ShowRectBanner"));
        run.Run(3.0f);
        Assert.Equal(1, run.Placements.Count("ShowVideo_Interstitial"));
        run.Run(0.55f);
        Assert.False(run.M.loadingScreen.ActiveSelf);
        Assert.Equal(1, run.Placements.Count("HideRectBanner"));
    }

    [Theory]
    [InlineData("ModesMenu/Grid/ParkingButton", Modes.Parking)]
    [InlineData("ModesMenu/Grid/HighwayButton", Modes.Highway)]
    [InlineData("ModesMenu/Grid/OffroadButton", Modes.Offroad)]
    public void FreshInstall_OnlyLevelZeroIsOpen_InEachLevelMode(string button, int mode)
    {
        using var run = AtModes();
        run.Click(button);
        Assert.Equal(mode, Prefs.SelectedMode.Get(run.Store));
        Assert.True(MenuRun.Shown(run.M.levelsMenu));
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, 14)), OpenLevels(run));
    }

    [Fact]
    public void LevelsPanel_RelocksBetweenModes_AndUnlocksByEachModesKey()
    {
        // The values cover the edges: 14 is the last index, 3 lies in the middle, 40 is past the
        // end and -1 is below the first level.
        using var run = AtModes(s =>
        {
            Prefs.UnlockLevelParking.Set(s, 14);
            Prefs.UnlockLevelPickDrop.Set(s, 3);
            Prefs.UnlockLevelHighway.Set(s, 40);
            Prefs.UnlockLevelOffroad.Set(s, -1);
        });
        run.Click("ModesMenu/Grid/ParkingButton");
        Assert.Equal(15, OpenCount(run));

        run.Click("LevelsMenu/BackButton");
        run.Click("ModesMenu/Grid/CityModesButton");
        // The city panel opens behind a loading cover of its own, so the wait is needed again.
        run.Run(4.1f);
        run.Click("CityMenu/Row/CareerModeButton");
        Assert.Equal(Modes.PickDrop, Prefs.SelectedMode.Get(run.Store));
        // The stored number is the last open index, so 3 opens levels 0 to 3. The other eleven
        // were open for parking a moment ago and must be locked again.
        Assert.Equal(new[] { true, true, true, true }.Concat(Enumerable.Repeat(false, 11)), OpenLevels(run));

        run.Click("LevelsMenu/BackButton");
        run.Click("ModesMenu/Grid/HighwayButton");
        Assert.Equal(15, OpenCount(run));
        // The 40 is kept as stored and not cut to 14; all fifteen levels open because each index
        // lies below it.
        Assert.Equal(40, LevelManager.instance!.lastUnlockLvl);

        run.Click("LevelsMenu/BackButton");
        run.Click("ModesMenu/Grid/OffroadButton");
        // With -1 not even level 0 opens, and neither out-of-range value causes an error.
        Assert.Equal(0, OpenCount(run));
        Assert.Equal(0, run.Engine.ErrorCount);
    }

    [Fact]
    public void LevelButton_WritesLevel_LoadsTheOffroadSceneAfterSixRealSeconds_EvenWithTheClockStopped()
    {
        using var run = AtModes(s => Prefs.UnlockLevelOffroad.Set(s, 6));
        run.Click("ModesMenu/Grid/OffroadButton");
        run.Click("LevelsMenu/Card/Grid/Level5");
        // Button names count from one and stored levels from zero, so Level5 stores 4, which the
        // unlock value of 6 allows.
        Assert.Equal(4, Prefs.SelectedLevel.Get(run.Store));
        Assert.Equal(Modes.Offroad, Prefs.SelectedMode.Get(run.Store));
        Assert.True(MenuRun.Shown(run.M.loadingScreen));
        // Stops game time. A load timed by the scaled clock would never happen, so reaching the
        // scene below shows that real time is counted.
        run.Engine.Time.TimeScale = 0f;

        run.Run(5.9f);
        Assert.Equal(SceneIndex.Menu, run.SceneIndexNow);
        Assert.Equal(2, run.Placements.Count("ShowRectBanner"));
        Assert.Equal(1, run.Placements.Count("ShowNonVideo_Interstitial"));
        // Brings the wait to 6.05 seconds, just past the six-second mark that 5.9 stayed short of.
        run.Run(0.15f);
        Assert.Equal(SceneIndex.Offroad, run.SceneIndexNow);
        Assert.Equal(2, run.Placements.Count("HideRectBanner"));
    }

    [Fact]
    public void LockedLevelButton_TakesNoClick()
    {
        using var run = AtModes();
        run.Click("ModesMenu/Grid/ParkingButton");
        // Level2 is index 1, which is locked on a fresh store.
        Assert.False(run.CanClick("LevelsMenu/Card/Grid/Level2"));
    }

    [Theory]
    [InlineData("ModesMenu/Grid/OffroadFreeModeButton", Modes.OffroadFree, SceneIndex.Offroad, false)]
    [InlineData("CityMenu/Row/FreeDriveButton", Modes.CityFree, SceneIndex.Driving, true)]
    public void FreeModes_LoadTheirSceneAfterSixSeconds_AndLeaveTheLevelAlone(string button, int mode, int scene, bool viaCity)
    {
        // The 9 only serves as a marker: a free mode must leave it in the store.
        using var run = AtModes(s => Prefs.SelectedLevel.Set(s, 9));
        // The city free drive button sits in the city panel, which has to be opened first and
        // cleared of its cover.
        if (viaCity)
        {
            run.Click("ModesMenu/Grid/CityModesButton");
            run.Run(4.1f);
        }
        run.Click(button);
        Assert.Equal(mode, Prefs.SelectedMode.Get(run.Store));
        run.Run(5.9f);
        Assert.Equal(SceneIndex.Menu, run.SceneIndexNow);
        run.Run(0.15f);
        Assert.Equal(scene, run.SceneIndexNow);
        Assert.Equal(9, Prefs.SelectedLevel.Get(run.Store));
    }

    [Fact]
    public void Race_ShowsSearchForThreeSeconds_ThenLoadingCover_ThenLoadsDrivingScene()
    {
        using var run = AtModes();
        run.Click("ModesMenu/Grid/MultiplayerButton");
        Assert.Equal(Modes.Race, Prefs.SelectedMode.Get(run.Store));
        Assert.True(MenuRun.Shown(run.M.searchPlayersMenu));
        Assert.Equal(MenuPanel.Off, run.M.modesMenu.Get<AnimationController>()!.CurrentState);

        // The search lasts three seconds: no cover yet at 2.9, cover shown at 3.05.
        run.Run(2.9f);
        Assert.False(run.M.loadingScreen.ActiveSelf);
        run.Run(0.15f);
        Assert.True(MenuRun.Shown(run.M.loadingScreen));
        // The six-second load starts when the search ends, so the change falls near nine seconds
        // in all: still the menu at 8.85, the driving scene at 9.15.
        run.Run(5.8f);
        Assert.Equal(SceneIndex.Menu, run.SceneIndexNow);
        run.Run(0.3f);
        Assert.Equal(SceneIndex.Driving, run.SceneIndexNow);
    }

    [Fact]
    public void CityPanel_ShowsWhileModesAreOff_AndBackFromLevelsReachedThroughItShowsModes()
    {
        using var run = AtModes();
        var city = run.Find("CityMenu");
        run.Click("ModesMenu/Grid/CityModesButton");
        run.Run(0.6f);
        Assert.Equal(MenuPanel.Off, run.M.modesMenu.Get<AnimationController>()!.CurrentState);
        Assert.True(MenuRun.Shown(city));
        run.Run(3.5f);
        // Unlike after the garage, the cover object stays active here and only goes to its off
        // state, so ActiveSelf alone would suggest that it still shows.
        Assert.True(run.M.loadingScreen.ActiveSelf);
        Assert.Equal(MenuPanel.Off, run.M.loadingScreen.Get<AnimationController>()!.CurrentState);
        Assert.Equal(2, run.Placements.Count("HideRectBanner"));

        // The levels panel was reached through the city panel, yet its back button must lead to
        // the modes and leave the city panel hidden.
        run.Click("CityMenu/Row/CareerModeButton");
        run.Click("LevelsMenu/BackButton");
        run.Step();
        Assert.True(MenuRun.Shown(run.M.modesMenu));
        Assert.False(MenuRun.Shown(city));

        // Leaving the modes for the garage never brings the city choices up.
        run.Click("ModesMenu/BackButton");
        run.Step();
        Assert.False(MenuRun.Shown(city));
        Assert.True(MenuRun.Shown(run.M.garageMenu));
    }

    [Fact]
    public void CityBackButton_BringsTheModesBack()
    {
        using var run = AtModes();
        run.Click("ModesMenu/Grid/CityModesButton");
        // Lets the loading cover over the city panel clear before the back button is clicked.
        run.Run(4.1f);
        run.Click("CityMenu/BackButton");
        run.Step();
        Assert.True(MenuRun.Shown(run.M.modesMenu));
        Assert.False(MenuRun.Shown(run.Find("CityMenu")));
    }
}
