/*
 * Opens the settings from the main menu and reads which pages are active among
 * SettingsScreen.PageNames. Comparing that whole list with a single name checks that the right
 * page is on and that the others are off. The pages form a ring in which ControlsPage follows
 * GamePage and AccessibilityPage comes before it.
 */
using BusGame.Design;
using BusGame.Platform;

namespace BusGame.Tests.Game.Menu;

/// <summary>The settings' pages on the real menu scene: a tab click, Q / E and the gamepad's bumpers change the page shown.</summary>
[Collection("Scene")]
public sealed class SettingsTabsTests
{
    /// <summary>
    /// Starts past the first launch, since the settings button is on the main menu. The caller
    /// disposes the run.
    /// </summary>
    private static MenuRun AtSettings()
    {
        var run = MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0));
        run.Click("MainMenu/SettingsButton");
        run.Run(0.6f);
        return run;
    }

    /// <summary>
    /// A page counts as shown while its parents are active too, so a closed settings panel would
    /// give an empty list.
    /// </summary>
    private static string[] Shown(MenuRun run) =>
        SettingsScreen.PageNames.Where(p => run.Find("SettingsMenu/" + p).ActiveInHierarchy).ToArray();

    [Fact]
    public void Opens_OnTheGamePage_AndATabClickShowsItsPageAlone()
    {
        using var run = AtSettings();
        Assert.Equal(new[] { "GamePage" }, Shown(run));
        run.Click("SettingsMenu/Tabs/GraphicsTab");
        run.Step();
        Assert.Equal(new[] { "GraphicsPage" }, Shown(run));
        Assert.True(run.Find("SettingsMenu/GraphicsTab").Get<ToggleLook>()!.IsOn);
        Assert.False(run.Find("SettingsMenu/GameTab").Get<ToggleLook>()!.IsOn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NextAndPreviousPage_GoRound_ByKeysOrPad(bool pad)
    {
        using var run = AtSettings();
        void Next()
        {
            if (pad) run.Host.TapPad(PadButton.RightBumper);
            else run.Host.Tap(Key.E);
        }
        void Previous()
        {
            if (pad) run.Host.TapPad(PadButton.LeftBumper);
            else run.Host.Tap(Key.Q);
        }
        Next();
        Assert.Equal(new[] { "ControlsPage" }, Shown(run));
        // From ControlsPage the first step back reaches GamePage, and the second wraps round to
        // AccessibilityPage.
        Previous();
        Previous();
        Assert.Equal(new[] { "AccessibilityPage" }, Shown(run));
        Next();
        Assert.Equal(new[] { "GamePage" }, Shown(run));
    }

    [Fact]
    public void PageKeys_DoNothing_WhileTheSettingsAreClosed()
    {
        using var run = AtSettings();
        run.Click("SettingsMenu/Card/BackButton");
        run.Run(0.6f);
        // If the closed settings heard this key, it would move them from GamePage to ControlsPage.
        run.Host.Tap(Key.E);
        run.Click("MainMenu/SettingsButton");
        run.Step();
        Assert.Equal(new[] { "GamePage" }, Shown(run));
    }
}
