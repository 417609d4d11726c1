using BusGame.Platform;

namespace BusGame;

public sealed partial class GameplayManager
{
    /// <summary>Set once home, replay or next level has begun to end the scene; later presses of those are ignored.</summary>
    private bool _leaving;

    private static AdsHandler? Ads => AdsHandler.instance;

    /// <summary>Covers the screen while a menu transition runs.</summary>
    private void LoadingCover()
    {
        loadingScreen.SetActive(true);
        loadingBar.Play("Loading Bar");
        loadingScreen.Get<AnimationController>()?.Play("Menu On");
        PlayClick();
    }

    private void PlayOn(SceneObject o, string state) => o.Get<AnimationController>()?.Play(state);

    private void AimDrivingCamera()
    {
        var camera = Engine.FindObjectOfType<DrivingCamera>();
        if (camera != null && Bus.instance != null) camera.SetTarget(Bus.instance.Object);
    }

    public void PauseButton()
    {
        LoadingCover();
        StartSequence(PauseGame());
    }

    private IEnumerator<Wait?> PauseGame()
    {
        yield return Wait.Game(0.5f);
        Ads?.ShowRectBanner();
        foreach (var agent in ActiveOpponentAgents()) agent.Stop();
        cityMap.SetActive(false);
        offroadMap.SetActive(false);
        MuteInGame();
        DisableHorn();
        var controller = BusController;
        if (controller != null) controller.CanControl = false;
        var body = BusBody;
        if (body != null) body.Velocity = System.Numerics.Vector3.Zero;
        BG.SetActive(true);
        pauseMenu.SetActive(true);
        PlayOn(pauseMenu, "Menu On");
        topUI.SetActive(false);
        controllerButtons.SetActive(false);
        yield return Wait.Game(3f);
        Ads?.ShowNonVideo_Interstitial();
        // The level's clock stands under the card, so the half second would only begin once the card is closed and the
        // cover would take the player's first click after it: the card's time stands for that wait.
        if (AdsHandler.FullScreenAdUp)
            while (AdsHandler.FullScreenAdUp) yield return null;
        else yield return Wait.Game(0.5f);
        PlayOn(loadingScreen, "Menu Off");
    }

    private IEnumerable<NavAgent> ActiveOpponentAgents()
    {
        for (var i = 0; i < multiplayerOpponents.Count && i < 3; i++)
        {
            var opponent = multiplayerOpponents[i];
            if (!opponent.ActiveSelf) continue;
            var agent = opponent.GetInChildren<NavAgent>(includeInactive: true);
            if (agent != null) yield return agent;
        }
    }

    public void ResumeButton()
    {
        AimDrivingCamera();
        DisableHorn();
        LoadingCover();
        StartSequence(BGOff());
    }

    private IEnumerator<Wait?> BGOff()
    {
        yield return Wait.Game(0.5f);
        var controller = BusController;
        if (controller != null) controller.CanControl = true;
        PlayOn(pauseMenu, "Menu Off");
        BG.SetActive(false);
        topUI.SetActive(true);
        controllerButtons.SetActive(true);
        ShowMiniMap(true);
        foreach (var agent in ActiveOpponentAgents()) agent.Resume();
        yield return Wait.Game(3.5f);
        PlayOn(loadingScreen, "Menu Off");
        Sound?.OnSoundVolumeChange();
        Ads?.HideRectBanner();
    }

    public void HomeButton()
    {
        if (!BeginLeaving("home")) return;
        AimDrivingCamera();
        LoadingCover();
        StartSequence(GoToHome());
    }

    private IEnumerator<Wait?> GoToHome()
    {
        yield return Wait.Real(1f);
        Ads?.ShowNonVideo_Interstitial();
        yield return Wait.Real(5f);
        Ads?.HideRectBanner();
        Scenes.Load(SceneIndex.Menu);
    }

    public void ReplayButton()
    {
        if (!BeginLeaving("replay")) return;
        LoadingCover();
        StartSequence(Restart());
    }

    private IEnumerator<Wait?> Restart()
    {
        yield return Wait.Real(1f);
        Ads?.ShowNonVideo_Interstitial();
        yield return Wait.Real(5f);
        while (AdsHandler.FullScreenAdUp) yield return null; // the next level starts once the ad is closed
        Ads?.HideRectBanner();
        Scenes.Load(Scenes.CurrentIndex);
    }

    public void NextLevelButton()
    {
        if (!BeginLeaving("next level")) return;
        LoadingCover();
        // The level after the one played: a stored level out of range was played as level 0.
        BusGame.Prefs.SelectedLevel.Set(Prefs, currentLevel + 1);
        StartSequence(LoadNextLevel());
    }

    private IEnumerator<Wait?> LoadNextLevel()
    {
        loadingScreen.SetActive(true);
        yield return Wait.Real(1f);
        Ads?.ShowNonVideo_Interstitial();
        yield return Wait.Real(5f);
        while (AdsHandler.FullScreenAdUp) yield return null; // the next level starts once the ad is closed
        Ads?.HideRectBanner();
        Scenes.Load(SceneIndex.Driving);
    }

    /// <summary>
    /// The scene is about to end: a second press of home, replay or next level while the first one's wait runs
    /// would add another level or queue another load.
    /// </summary>
    private bool BeginLeaving(string what)
    {
        if (_leaving)
        {
            Log.Line($"Ignored {what}: the level is already being left.");
            return false;
        }
        _leaving = true;
        return true;
    }

    public void RespawnBus()
    {
        StartSequence(Respawn());
        PlayClick();
    }

    private IEnumerator<Wait?> Respawn() => LevelRoutines.Respawn(spawnedBus, respawnTransform);

    /// <summary>The bus fell off the world, overturned or got stuck: back to the respawn point, with a word why.</summary>
    public void RecoverBus(string remark)
    {
        StartSequence(LevelRoutines.Recover(spawnedBus, respawnTransform));
        StartSequence(LevelRoutines.ShowRemark(randomText, remark));
    }

    public void ExitGame()
    {
        PlayClick();
        App.Quit();
    }
}
