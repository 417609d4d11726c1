/*
 * Covers the ways out of the main menu: the settings with their control schemes and volume
 * sliders, the exit panel, and the links. Tests open a panel by a click or a direct call, let game
 * time run, and then compare the panels, the store and the ordered list of placement calls. Timing
 * matters, because banners and the exit panel come up some time after the click that asks for
 * them.
 */
using BusGame.Design;
using BusGame.Platform;

namespace BusGame.Tests.Game.Menu;

[Collection("Scene")]
public sealed class SettingsExitTests
{
    /// <summary>
    /// The caller's own preferences are written second, so they can override the flag set here.
    /// Null adds nothing.
    /// </summary>
    private static MenuRun AtMainMenu(Action<IPreferenceStore>? prefs = null) =>
        MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            prefs?.Invoke(s);
        });

    [Fact]
    public void Settings_LeftWithinPointSeven_HidesTheBannerAtOnce_ThenItShowsAndStays()
    {
        using var run = AtMainMenu();
        run.Click("MainMenu/SettingsButton");
        Assert.True(MenuRun.Shown(run.M.settingsMenu));
        // A panel that has been closed is recognised by its animation state, not by its active
        // flag.
        Assert.Equal(MenuPanel.Off, run.M.mainMenu.Get<AnimationController>()!.CurrentState);
        run.Run(0.3f);
        // Back is pressed 0.3 seconds in, before the banner due at 0.7 has come up, so the hide is
        // recorded ahead of the show.
        run.Click("SettingsMenu/Card/BackButton");
        Assert.Equal(new[] { "ShowBanner", "HideRectBanner" }, run.Placements.Calls);
        Assert.True(MenuRun.Shown(run.M.mainMenu));
        // About 0.8 seconds have now passed since the settings opened. The banner still arrives,
        // and the three seconds that follow bring no call to hide it.
        run.Run(0.5f);
        Assert.Equal(new[] { "ShowBanner", "HideRectBanner", "ShowRectBanner" }, run.Placements.Calls);
        run.Run(3f);
        Assert.Equal(3, run.Placements.Calls.Count);
    }

    [Theory]
    [InlineData(0, ControlScheme.Tilt)]
    [InlineData(7, ControlScheme.Tilt)]
    [InlineData(1, ControlScheme.TouchButtons)]
    [InlineData(2, ControlScheme.SteeringWheel)]
    [InlineData(3, ControlScheme.Tilt)]
    public void ControllerSelection_SetsTheSchemeOrNot_AndAlwaysClosesSettings(int index, ControlScheme expected)
    {
        using var run = AtMainMenu();
        // With Tilt set beforehand, indexes 1 and 2 must change the scheme, while 0, 3 and 7 must
        // leave Tilt in force.
        run.Engine.GetSystem<VehicleSettings>().ControlScheme = ControlScheme.Tilt;
        run.Click("MainMenu/SettingsButton");
        run.M.ControllerSelection(index);
        Assert.Equal(expected, run.Engine.GetSystem<VehicleSettings>().ControlScheme);
        Assert.True(MenuRun.Shown(run.M.mainMenu));
        Assert.Equal(MenuPanel.Off, run.M.settingsMenu.Get<AnimationController>()!.CurrentState);
        // Closing asks for the hide whichever index was passed in.
        Assert.Equal(1, run.Placements.Count("HideRectBanner"));
    }

    [Fact]
    public void SchemeButtons_NameTheSchemesAsThePauseMenuDoes_AndLightTheOneInUse()
    {
        using var run = AtMainMenu();
        run.Engine.GetSystem<VehicleSettings>().ControlScheme = ControlScheme.SteeringWheel;
        run.Click("MainMenu/SettingsButton");
        run.Step();
        string[] buttons = { "TouchButton", "SteeringButton", "TiltButton" };
        // Find accepts a path with levels left out: the steering button is clicked below as
        // SettingsMenu/Card/Sound/SteeringButton.
        var names = buttons.Select(b => run.Find("SettingsMenu/" + b).FindDescendant("Label")!.Get<TextLabel>()!.Text);
        Assert.Equal(new[] { "BUTTONS", "WHEEL", "TILT" }, names);
        Assert.Equal(new[] { false, true, false }, buttons.Select(b => run.Find("SettingsMenu/" + b).Get<ToggleLook>()!.IsOn));
    }

    [Fact]
    public void SteeringButton_ChoosesTheWheel_ForTheRestOfTheRun()
    {
        using var run = AtMainMenu();
        run.Click("MainMenu/SettingsButton");
        run.Click("SettingsMenu/Card/Sound/SteeringButton");
        // The scheme is held by an engine system and not by the scene, so it has to outlive a
        // restart of the menu.
        run.RestartMenu();
        Assert.Equal(ControlScheme.SteeringWheel, run.Engine.GetSystem<VehicleSettings>().ControlScheme);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-3f, 0f)]
    public void VolumeSliders_StoreWithinZeroToOne_AndTheMenuSoundsFollow(float dragged, float stored)
    {
        using var run = AtMainMenu();
        run.Click("MainMenu/SettingsButton");
        var music = run.Find("SettingsMenu/MusicSlider").Get<Slider>()!;
        var sfx = run.Find("SettingsMenu/SfxSlider").Get<Slider>()!;
        music.SetValue(dragged);
        sfx.SetValue(dragged);
        Assert.Equal(stored, Prefs.MusicVolume.Get(run.Store));
        Assert.Equal(stored, Prefs.SFXVolume.Get(run.Store));
        // Music keeps its 0.6 scale on top of the stored value: a stored 0.25 plays at 0.15, while
        // the click plays at 0.25.
        Assert.Equal(stored * 0.6f, UISoundController.instance!.BGMusic.Volume, 4);
        Assert.Equal(stored, UISoundController.instance.click.Volume, 4);
        // NaN compares false with both bounds, so a plain clamp would let it through. It must
        // leave the stored value as it was.
        run.M.MusicVolumeSlider(float.NaN);
        Assert.Equal(stored, Prefs.MusicVolume.Get(run.Store));
    }

    [Fact]
    public void Slider_FollowsThePointerDrag()
    {
        using var run = AtMainMenu();
        run.Click("MainMenu/SettingsButton");
        run.Run(0.5f);
        var sliderObj = run.Find("SettingsMenu/MusicSlider");
        var screen = new System.Numerics.Vector2(1920, 1080);
        // The input gets the same screen size as the layout below; with different sizes the
        // pointer would miss the slider.
        run.Host.Input.SetScreenSize(screen);
        var rect = UILayout.ScreenRect(sliderObj, screen);
        var y = rect.Y + rect.Height / 2;
        // Presses at 90 percent of the width, drags to 20 percent while held and releases there.
        // The stored volume must follow the drag and not stay where the press landed.
        run.Host.Input.SetPointer(new(rect.X + rect.Width * 0.9f, y), true);
        run.Step();
        run.Host.Input.SetPointer(new(rect.X + rect.Width * 0.2f, y), true);
        run.Step();
        run.Host.Input.SetPointer(new(rect.X + rect.Width * 0.2f, y), false);
        run.Step();
        Assert.Equal(0.2f, Prefs.MusicVolume.Get(run.Store), 2);
        Assert.Equal(0.2f * 0.6f, UISoundController.instance!.BGMusic.Volume, 2);
    }

    [Fact]
    public void Exit_PanelComesUpAfterFourSeconds_WithTheBannerUp_NoRemovesAll()
    {
        using var run = AtMainMenu();
        run.Click("MainMenu/ExitButton");
        Assert.True(MenuRun.Shown(run.M.loadingScreen));
        // The exit runs on a timeline: the banner is up by 0.75 seconds, the interstitial has been
        // asked for by 3.05 with the panel still off, and the panel is there by 4.05.
        run.Run(0.75f);
        Assert.Equal(1, run.Placements.Count("ShowRectBanner"));
        run.Run(2.3f);
        Assert.Equal(1, run.Placements.Count("ShowVideo_Interstitial"));
        Assert.False(run.M.exitMenu.ActiveSelf);
        run.Run(1f);
        Assert.True(MenuRun.Shown(run.M.exitMenu));
        Assert.Equal(MenuPanel.Off, run.M.loadingScreen.Get<AnimationController>()!.CurrentState);
        // The banner stays up behind the exit panel; answering No is what takes it down.
        Assert.Equal(0, run.Placements.Count("HideRectBanner"));

        run.Click("ExitMenu/Card/NoButton");
        Assert.True(MenuRun.Shown(run.M.mainMenu));
        Assert.Equal(MenuPanel.Off, run.M.exitMenu.Get<AnimationController>()!.CurrentState);
        // Its animation was already in the off state; now the object itself is switched off too.
        Assert.False(run.M.loadingScreen.ActiveSelf);
        Assert.Equal(1, run.Placements.Count("HideRectBanner"));
        Assert.False(run.Host.App.QuitRequested);
    }

    [Fact]
    public void ExitYes_ClicksThenQuits()
    {
        using var run = AtMainMenu();
        run.M.OpenExitMenu();
        // Just past the four seconds the panel needs to come up, so that its Yes button is there
        // to click.
        run.Run(4.1f);
        var clicks = run.ClickCount;
        run.Click("ExitMenu/Card/YesButton");
        Assert.True(run.Host.App.QuitRequested);
        Assert.Equal(clicks + 1, run.ClickCount);
    }

    [Theory]
    [InlineData("MainMenu/Links/RateUsButton", "https://busgame.example/store/city-bus-driver")]
    [InlineData("MainMenu/Links/MoreGamesButton", "https://busgame.example/developer")]
    [InlineData("MainMenu/Links/PrivacyPolicyButton", "https://busgame.example/privacy-policy")]
    [InlineData("MainMenu/TruckPromo", "https://busgame.example/store/truck-driver")]
    public void LinkButtons_OpenTheirConfiguredPage(string button, string url)
    {
        using var run = AtMainMenu();
        var clicks = run.ClickCount;
        run.Click(button);
        // Compares the whole list, so a button that opened its page twice would fail as well.
        Assert.Equal(new[] { url }, run.Host.App.OpenedUrls);
        Assert.Equal(clicks + 1, run.ClickCount);
    }
}
