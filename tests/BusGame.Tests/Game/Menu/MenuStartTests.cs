/*
 * Checks what the splash and the menu set up at their start, from an empty store, from a returning
 * player's values and from values out of range. StartMenu runs the splash for a frame, which
 * brings up the ads facade, and then loads the menu and runs its first frame. Tests that need
 * another route build a MenuRun and pick the first scene themselves. Preferences must be written
 * before the start, except where a test checks that a running menu notices a change.
 */
using BusGame.Design;
using BusGame.Platform;

namespace BusGame.Tests.Game.Menu;

[Collection("Scene")]
public sealed class MenuStartTests
{
    [Fact]
    public void FreshInstall_OpensFirstLaunchAtCharacters_HidesCoins_OwnsBus0_AsksForBanner()
    {
        using var run = MenuRun.StartMenu();
        var m = run.M;

        Assert.True(m.firstLaunchMenu.ActiveInHierarchy);
        Assert.True(m.characterSelection.ActiveInHierarchy);
        Assert.False(m.nameSelection.ActiveInHierarchy);
        Assert.False(m.mainMenu.ActiveInHierarchy);
        // The label's parent is hidden on a first launch, yet the text is filled in all the same.
        Assert.False(m.coinsText1.Object.Parent!.ActiveSelf);
        Assert.Equal("0", m.coinsText1.Text);
        // Nothing was stored beforehand, so the menu's start itself must have granted bus 0.
        Assert.Equal(1, Prefs.Bus(0).Get(run.Store));
        Assert.Equal(1, run.Placements.Count("ShowBanner"));
        // The garage is ready on bus 0: proceed, no buy, no price.
        Assert.True(m.Busses[0].ActiveSelf);
        Assert.All(m.Busses.Skip(1), b => Assert.False(b.ActiveSelf));
        Assert.True(m.garageNextButton.ActiveSelf);
        Assert.False(m.BuyBtn.ActiveSelf);
        Assert.False(m.BusPrice.Enabled);
    }

    [Fact]
    public void ReturningPlayer_SeesMainMenuWithStoredPictureNameAndCoins()
    {
        using var run = MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            Prefs.Character.Set(s, 3);
            Prefs.PlayerName.Set(s, "Ana");
            Prefs.Coins.Set(s, 12345);
        });
        var m = run.M;

        Assert.False(m.firstLaunchMenu.ActiveSelf);
        Assert.True(MenuRun.Shown(m.mainMenu));
        // The stored number is used directly as an index into the character list.
        Assert.Same(m.characters[3], m.characterImage.Picture);
        Assert.Equal("Ana", m.nameText.Text);
        Assert.True(m.coinsText1.Object.Parent!.ActiveSelf);
        Assert.Equal("12345", m.coinsText1.Text);
    }

    [Fact]
    public void MenuStart_ResetsTimeScaleAndGlobalVolume_LeftByAPausedMutedLevel()
    {
        using var run = new MenuRun();
        // The Driving scene is empty here, so the zeroed time scale and volume stay until the menu
        // loads, and the menu's start must be what restores them.
        run.Host.Start(SceneIndex.Driving);
        run.Engine.Time.TimeScale = 0f;
        run.Engine.GetSystem<AudioSystem>().GlobalVolume = 0f;
        run.Engine.Scenes.LoadNow(SceneIndex.Menu);
        run.Step();

        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.Equal(1f, run.Engine.GetSystem<AudioSystem>().GlobalVolume);
    }

    [Fact]
    public void Volumes_FollowStoredFactors_MusicAtSixTenths()
    {
        // Each run has its own block, so the first is disposed before the second publishes its
        // static instances.
        using (var run = MenuRun.StartMenu())
        {
            Assert.Equal(0.6f, UISoundController.instance!.BGMusic.Volume, 4);
            Assert.Equal(1f, UISoundController.instance.click.Volume, 4);
        }
        using (var run = MenuRun.StartMenu(s =>
        {
            Prefs.MusicVolume.Set(s, 0.5f);
            Prefs.SFXVolume.Set(s, 0.25f);
        }))
        {
            // Music is the stored factor times 0.6, here 0.5 * 0.6 = 0.3, while the click takes
            // its factor unscaled.
            Assert.Equal(0.3f, UISoundController.instance!.BGMusic.Volume, 4);
            Assert.Equal(0.25f, UISoundController.instance.click.Volume, 4);
        }
    }

    /// <summary>
    /// One number lies above and one below the valid indexes; both fall back to 0.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(-2, 0)]
    public void StoredValuesOutOfRange_FallBackWithALogLine_AndNothingThrows(int storedCharacterAndBus, int shown)
    {
        using var run = MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            Prefs.Character.Set(s, storedCharacterAndBus);
            Prefs.SelectedBus.Set(s, storedCharacterAndBus);
        });

        // The fallback is logged without raising the engine's error count. Character and bus are
        // checked separately, so each has a log line of its own.
        Assert.Equal(0, run.Engine.ErrorCount);
        Assert.Same(run.M.characters[shown], run.M.characterImage.Picture);
        Assert.Equal(shown, run.M.busIndex);
        Assert.True(run.M.Busses[shown].ActiveSelf);
        Assert.True(run.Host.Log.Contains("is not one of the"));
        Assert.True(run.Host.Log.Contains("is not a bus number"));
    }

    [Fact]
    public void TheMenusModeLine_IsLoggedWhenTheModeChanges_NotEveryFrame()
    {
        // The line is just the mode number. Four menu frames have run by the first check, one in
        // StartMenu and three here, and Single fails on none as well as on a repeat.
        using var run = MenuRun.StartMenu(s => Prefs.SelectedMode.Set(s, 5));
        run.Step(3);
        Assert.Single(run.Host.Log.Lines, l => l == "5");
        // Written while the menu runs, so it has to read the store again after its start to log
        // the 2.
        Prefs.SelectedMode.Set(run.Store, 2);
        run.Step(3);
        Assert.Single(run.Host.Log.Lines, l => l == "2");
    }

    [Fact]
    public void Splash_SetsSixtyFps_WaitsTheFullSixSeconds_ThenLoadsTheMenu_KeepingTheFacade()
    {
        using var run = new MenuRun();
        run.Host.Start(SceneIndex.Splash);
        run.Step();
        Assert.Equal(60, run.Engine.Time.TargetFrameRate);
        Assert.NotNull(AdsHandler.instance);

        // Together the two runs bracket the six seconds: still the splash just before, the menu
        // just after.
        run.Run(5.9f);
        Assert.Equal(SceneIndex.Splash, run.SceneIndexNow);
        run.Run(0.2f);
        Assert.Equal(SceneIndex.Menu, run.SceneIndexNow);
        // The facade was made during the splash and must outlive that scene, since the menu asks
        // it for the banner one frame later.
        Assert.NotNull(AdsHandler.instance);
        Assert.True(AdsHandler.instance!.ishighEndDevice);
        run.Step();
        Assert.Equal(1, run.Placements.Count("ShowBanner"));
    }

    [Fact]
    public void Menu_WithoutAFacade_RunsAndOnlySkipsTheAds()
    {
        using var run = new MenuRun();
        // Starting at the menu skips the splash, so no facade exists. The recorder stays empty
        // because it is reached through the facade, and neither button may raise an error.
        run.Host.Start(SceneIndex.Menu);
        run.Step();
        run.M.SettingsButton();
        run.Run(1f);
        run.M.WatchVideoButton();
        Assert.Equal(0, run.Engine.ErrorCount);
        Assert.Empty(run.Placements.Calls);
    }
}
