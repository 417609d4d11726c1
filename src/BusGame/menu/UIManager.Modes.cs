using BusGame.Platform;

namespace BusGame;

// From the garage to a level: the modes, city and levels panels, the race search and the scene load.
public sealed partial class UIManager
{
    public void SelectModesButton()
    {
        Open(loadingScreen);
        Click();
        BusGame.Prefs.SelectedBus.Set(Prefs, busIndex);
        StartSequence(OpenModes());
    }

    private IEnumerator<Wait?> OpenModes()
    {
        yield return Wait.Game(0.5f);
        AdsHandler.instance?.ShowRectBanner();
        Open(modesMenu);
        Play(garageMenu, MenuOff);
        yield return Wait.Game(3f);
        AdsHandler.instance?.ShowVideo_Interstitial();
        yield return Wait.Game(0.5f);
        Play(loadingScreen, MenuOff);
        loadingScreen.SetActive(false);
        AdsHandler.instance?.HideRectBanner();
    }

    public void ModesMenuBackButton()
    {
        Play(garageMenu, MenuOn);
        Play(modesMenu, MenuOff);
        Click();
    }

    public void CityModesButton()
    {
        Open(loadingScreen);
        Click();
        StartSequence(OpenCityModes());
    }

    private IEnumerator<Wait?> OpenCityModes()
    {
        yield return Wait.Game(0.5f);
        AdsHandler.instance?.ShowRectBanner();
        Play(modesMenu, MenuOff);
        yield return Wait.Game(3.5f);
        Play(loadingScreen, MenuOff);
        AdsHandler.instance?.HideRectBanner();
    }

    public void CityMenuBackButton()
    {
        Play(modesMenu, MenuOn);
        Click();
    }

    public void CareerModeButton() => LevelMode(Modes.PickDrop);
    public void ParkingButton() => LevelMode(Modes.Parking);
    public void OffroadButton() => LevelMode(Modes.Offroad);
    public void HighwayButton() => LevelMode(Modes.Highway);

    private void LevelMode(int mode)
    {
        BusGame.Prefs.SelectedMode.Set(Prefs, mode);
        Click();
        OpenLevels();
    }

    public void OpenLevels()
    {
        Open(levelsMenu);
        Play(modesMenu, MenuOff);
        var levels = LevelManager.instance;
        if (levels == null) return;
        // Relock every button first, so one mode's progress never shows in another's.
        foreach (var button in levels.allLevels) LevelManager.SetOpen(button, false);
        levels.ActiveUnlockLevels();
    }

    public void LevelMenuNextButton(int level)
    {
        BusGame.Prefs.SelectedLevel.Set(Prefs, level);
        Open(loadingScreen);
        StartSequence(StartGame());
        Click();
    }

    public void LevelMenuBackButton()
    {
        Play(modesMenu, MenuOn);
        Play(levelsMenu, MenuOff);
        Click();
    }

    public void FreeDriveButton() => FreeMode(Modes.CityFree);
    public void OffroadFreeModeButton() => FreeMode(Modes.OffroadFree);

    private void FreeMode(int mode)
    {
        BusGame.Prefs.SelectedMode.Set(Prefs, mode);
        Open(loadingScreen);
        Click();
        StartSequence(StartGame());
    }

    public void MultiplayerButton()
    {
        BusGame.Prefs.SelectedMode.Set(Prefs, Modes.Race);
        Open(searchPlayersMenu);
        Play(modesMenu, MenuOff);
        StartSequence(SearchOtherPlayers());
        Click();
    }

    private IEnumerator<Wait?> SearchOtherPlayers()
    {
        yield return Wait.Game(3f);
        Open(loadingScreen);
        StartSequence(StartGame());
    }

    /// <summary>
    /// Covers the screen, shows the ads and loads the playing scene; real-time waits, so a stopped clock cannot hold
    /// it. An ad the player has not closed by then holds the load until it closes: the level's opening (story text,
    /// cut-scene, countdown) then plays in front of the player instead of under the ad.
    /// </summary>
    private IEnumerator<Wait?> StartGame()
    {
        loadingScreen.SetActive(true);
        yield return Wait.Real(0.5f);
        AdsHandler.instance?.ShowRectBanner();
        yield return Wait.Real(0.5f);
        AdsHandler.instance?.ShowNonVideo_Interstitial();
        yield return Wait.Real(5f);
        while (AdsHandler.FullScreenAdUp) yield return null;
        AdsHandler.instance?.HideRectBanner();
        var mode = BusGame.Prefs.SelectedMode.Get(Prefs);
        Scenes.Load(Modes.IsOffroadScene(mode) ? SceneIndex.Offroad : SceneIndex.Driving);
    }
}
