using BusGame.Platform;

namespace BusGame;

// Settings (control scheme, volumes), the exit confirmation and the link buttons.
public sealed partial class UIManager
{
    public void SettingsButton()
    {
        Open(settingsMenu);
        Play(mainMenu, MenuOff);
        Click();
        StartSequence(ShowLargeBanner());
    }

    // Despite its name it shows the rectangle banner.
    private IEnumerator<Wait?> ShowLargeBanner()
    {
        yield return Wait.Game(0.7f);
        AdsHandler.instance?.ShowRectBanner();
    }

    public void SettingsMenuBackButton()
    {
        Play(mainMenu, MenuOn);
        Play(settingsMenu, MenuOff);
        Click();
        AdsHandler.instance?.HideRectBanner();
    }

    /// <summary>1 touch buttons, 2 steering wheel, 3 tilt; any other index keeps the scheme. Closes the settings.</summary>
    public void ControllerSelection(int index)
    {
        if (BusGame.Design.ControlSchemes.FromIndex(index) is { } s) Engine.GetSystem<VehicleSettings>().SetControlScheme(s);
        SettingsMenuBackButton();
    }

    /// <summary>The music slider: stores the factor (kept within 0..1) and lets the menu's music follow.</summary>
    public void MusicVolumeSlider(float value)
    {
        if (!float.IsFinite(value)) return;
        BusGame.Prefs.MusicVolume.Set(Prefs, SoundVolume.Clamp(value));
        UISoundController.instance?.OnMusicVolumeChange();
    }

    /// <summary>The sound-effect slider: stores the factor (kept within 0..1) and lets the click follow.</summary>
    public void SfxVolumeSlider(float value)
    {
        if (!float.IsFinite(value)) return;
        BusGame.Prefs.SFXVolume.Set(Prefs, SoundVolume.Clamp(value));
        UISoundController.instance?.OnSoundVolumeChange();
    }

    public void OpenExitMenu()
    {
        Open(loadingScreen);
        Play(mainMenu, MenuOff);
        Click();
        StartSequence(exitwait());
    }

    private IEnumerator<Wait?> exitwait()
    {
        yield return Wait.Game(0.7f);
        AdsHandler.instance?.ShowRectBanner();
        yield return Wait.Game(2.3f);
        AdsHandler.instance?.ShowVideo_Interstitial();
        yield return Wait.Game(1f);
        Play(loadingScreen, MenuOff);
        Play(exitMenu, MenuOn);
        exitMenu.SetActive(true);
    }

    public void ExitMenuNoButton()
    {
        Play(mainMenu, MenuOn);
        Play(exitMenu, MenuOff);
        loadingScreen.SetActive(false);
        Click();
        AdsHandler.instance?.HideRectBanner();
    }

    public void ExitMenuYesButton()
    {
        Click();
        App.Quit();
    }

    public void RateUsButton() => OpenLink(Links.Load(App, Log).GameStorePage, "game's store page");
    public void MoreGamesButton() => OpenLink(Links.Load(App, Log).DeveloperPage, "developer page");
    public void PrivacyPolicyButton() => OpenLink(Links.Load(App, Log).PrivacyPolicy, "privacy policy");
    public void TruckAD() => OpenLink(Links.Load(App, Log).TruckGame, "truck game page");

    private void OpenLink(string? url, string what)
    {
        // Only configured http(s) addresses leave the game (Links checks them, the opener checks again).
        if (url == null) Log.Line($"No address configured for the {what}; nothing opened.");
        else if (!App.OpenUrl(url)) BusGame.Design.LinkNotice.Show(Engine, url);
        Click();
    }
}
