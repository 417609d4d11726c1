/*
 * Opens the real settings screen in a menu run, works its buttons by pointer, keyboard or pad, and
 * checks the outcome in the store, in PlayerOptions and in the labels. The tests enter through
 * OnPage, which hands back a run standing on the wanted tab. Input goes through run.Host to the
 * focused or clicked button, the choice lands in run.Store, and PlayerOptions reads it back from
 * there. Labels and hints are read after a further step, so that the page has had a frame to show
 * the new state.
 */
using BusGame.Design;
using BusGame.Platform;
using BusGame.Tests.Game.Menu;

namespace BusGame.Tests.Game.Settings;

/// <summary>The graphics and accessibility pages of the real settings screen, by the pointer, the keys and the pad.</summary>
[Collection("Scene")]
public sealed class SettingsPagesTests
{
    /// <summary>
    /// The caller owns the returned run and must dispose it. The tab is named by its object name
    /// under SettingsMenu/Tabs, so a renamed object breaks the tests here first.
    /// </summary>
    private static MenuRun OnPage(string tab)
    {
        // The preference is stored through the start callback, before the menu runs. The timed
        // runs between the clicks let one screen come up before a button on it is looked up.
        var run = MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0));
        run.Run(0.6f);
        run.Host.Click(run.Find("MainMenu/SettingsButton"));
        run.Run(0.6f);
        run.Host.Click(run.Find("SettingsMenu/Tabs/" + tab));
        run.Run(0.2f);
        return run;
    }

    /// <summary>
    /// Reads the text of the Label object below the button. A button without such a label, or a
    /// label without a TextLabel, ends the test with an exception here instead of a misleading
    /// comparison.
    /// </summary>
    private static string Text(MenuRun run, string button) => run.Find(button).FindDescendant("Label")!.Get<TextLabel>()!.Text;

    [Fact]
    public void GraphicsPage_PointerClicks_StoreTheChoices_AndTheButtonsSayThem()
    {
        // Nothing is stored for graphics at this point, so the page starts from the defaults. One
        // click per button moves each choice a single step: 1280 x 720 to 1600 x 900, windowed to
        // full screen, shadows on to off, automatic quality to 1, and VSync to 30.
        using var run = OnPage("GraphicsTab");
        Assert.Equal("1280 x 720", Text(run, "GraphicsPage/WindowSizeButton"));
        run.Host.Click(run.Find("GraphicsPage/WindowSizeButton"));
        run.Host.Click(run.Find("GraphicsPage/DisplayButton"));
        run.Host.Click(run.Find("GraphicsPage/ShadowsButton"));
        run.Host.Click(run.Find("GraphicsPage/QualityButton"));
        run.Host.Click(run.Find("GraphicsPage/FrameCapButton"));
        run.Step();
        Assert.Equal((1600, 900), (run.Store.GetInt("WindowWidth"), run.Store.GetInt("WindowHeight")));
        Assert.Equal(new GraphicsChoice(true, 1600, 900, false, 1, 30), run.Engine.GetSystem<PlayerOptions>().Graphics);
        Assert.Equal(("1600 x 900", "FULL SCREEN", "OFF", "LOW", "30 FPS"),
            (Text(run, "GraphicsPage/WindowSizeButton"), Text(run, "GraphicsPage/DisplayButton"), Text(run, "GraphicsPage/ShadowsButton"),
             Text(run, "GraphicsPage/QualityButton"), Text(run, "GraphicsPage/FrameCapButton")));
    }

    // A 1366 x 768 laptop: 1600 x 900 and up would run off it, so the page never offers them.
    [Fact]
    public void GraphicsPage_OffersOnlySizesThatFitTheDesktop()
    {
        using var run = OnPage("GraphicsTab");
        // With this room 800 x 600 and 1280 x 720 fit, the second with its height exactly equal to
        // the limit, while 1600 x 900 does not. Starting at 1280 x 720, the first click therefore
        // wraps round to 800 x 600, and four clicks make two full rounds.
        run.Engine.GetSystem<PlayerOptions>().Room = (1350, 720);
        var seen = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            run.Host.Click(run.Find("GraphicsPage/WindowSizeButton"));
            run.Step();
            seen.Add(Text(run, "GraphicsPage/WindowSizeButton"));
        }
        Assert.Equal(new[] { "800 x 600", "1280 x 720", "800 x 600", "1280 x 720" }, seen);
    }

    // A size stored on a bigger monitor (or a hand-edited file) is fitted to this one; the file keeps it for that monitor.
    [Theory]
    [InlineData(1920, 1080, 1350, 720, 1280, 720, true)]
    [InlineData(2560, 1440, 1200, 700, 800, 600, true)]
    [InlineData(1280, 720, 1350, 720, 1280, 720, false)]
    public void StoredSizeLargerThanTheDesktop_IsFittedToIt(int w, int h, int roomW, int roomH, int fittedW, int fittedH, bool said)
    {
        // The first row goes from 1920 x 1080 to 1280 x 720 in a room of 1350 x 720. In the
        // second, 1280 is already wider than the 1200 available, so 800 x 600 is left. The third
        // fits as stored and must not be logged.
        using var run = OnPage("GraphicsTab");
        var options = run.Engine.GetSystem<PlayerOptions>();
        run.Store.SetInt("WindowWidth", w);
        run.Store.SetInt("WindowHeight", h);
        options.Room = (roomW, roomH);

        // No frame runs between setting the store and the room and this read, so the fitted size
        // has to be there on the read itself, not after a later page refresh.
        var g = options.Graphics;

        Assert.Equal((fittedW, fittedH), (g.Width, g.Height));
        Assert.Equal((w, h), (run.Store.GetInt("WindowWidth"), run.Store.GetInt("WindowHeight")));
        Assert.Equal(said, run.Host.Log.Lines.Any(l => l.Contains($"window size {w}x{h} does not fit this desktop", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Overruled maps a preference key to the switch that wins over it. The hint beside that choice
    /// must name the switch, and the hint of another choice must show no switch at all.
    /// </summary>
    [Fact]
    public void GraphicsPage_SaysWhichChoiceASwitchOverrulesThisRun()
    {
        using var run = OnPage("GraphicsTab");
        run.Engine.GetSystem<PlayerOptions>().Overruled = new Dictionary<string, string> { [Prefs.Fullscreen.Key] = "--windowed" };
        run.Step();
        Assert.Contains("--windowed", run.Find("GraphicsPage/DisplayHint").Get<TextLabel>()!.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("--", run.Find("GraphicsPage/ShadowsHint").Get<TextLabel>()!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the same walk twice, once with the keyboard and once with the pad, so neither device
    /// may rely on the other or on the pointer after the page is open.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AccessibilityPage_EveryChoice_IsReachedAndChangedByKeysAlone_OrThePadAlone(bool pad)
    {
        using var run = OnPage("AccessibilityTab");
        var ui = run.Engine.GetSystem<UISystem>();
        var options = run.Engine.GetSystem<PlayerOptions>();
        void Move()
        {
            if (pad) run.Host.TapPad(PadButton.DPadDown);
            else run.Host.Tap(Key.Down);
        }
        void Press()
        {
            if (pad) run.Host.TapPad(PadButton.A);
            else run.Host.Tap(Key.Enter);
        }
        void FocusOn(string name)
        {
            // The cap of 12 moves turns an unreachable button into a failed assertion instead of
            // an endless loop. No focus at all compares as a null name, so the walk may also start
            // unfocused.
            for (var i = 0; i < 12 && ui.FocusedButton?.Object.Name != name; i++) Move();
            Assert.Equal(name, ui.FocusedButton?.Object.Name);
        }

        FocusOn("InterfaceScaleButton");
        // Right changes the scale directly while the button has focus, without a press: one step
        // takes it from 1 to 1.25.
        if (pad) run.Host.TapPad(PadButton.DPadRight);
        else run.Host.Tap(Key.Right);
        Assert.Equal(1.25f, options.Access.InterfaceScale);
        // One press each must turn all four on, so a press that counted twice would switch its
        // choice back and show up in the comparison below.
        foreach (var name in new[] { "ReducedMotionButton", "CaptionsButton", "HighContrastButton", "CruiseHoldButton" })
        {
            FocusOn(name);
            Press();
        }
        Assert.Equal(new AccessChoice(1.25f, true, true, true, true), options.Access);
        // The larger interface is there at once, and the settings still fit the window.
        run.Step();
        Assert.Equal(1.25f, UILayout.RootCanvas(run.M.settingsMenu)!.InterfaceScale);
        var card = UILayout.ScreenRect(run.Find("SettingsMenu/Card"));
        var screen = run.Host.Input.ScreenSize;
        // Half a unit of slack on each edge tolerates fractions left by the scaling, while a card
        // that really runs out of the window still fails.
        Assert.True(card.X >= -0.5f && card.Y >= -0.5f && card.Right <= screen.X + 0.5f && card.Bottom <= screen.Y + 0.5f, $"{card} leaves the window");
    }
}
