/*
 * Starts the real menu in a headless run at a chosen window size, clicks through it by object path
 * and measures the screen rectangles that result. The helper At seeds the saved preferences and
 * resizes the window, and the small rectangle predicates below it decide containment and overlap
 * for the tests. The layout tests are repeated over a shared table of sizes, some also at an
 * enlarged interface scale, while the level-title and purchase tests stay at 1280x720. Clicks
 * follow the order a player would take, because each screen is opened from the one before it.
 */
using System.Numerics;
using BusGame.Design;
using BusGame.Platform;
using BusGame.Tests.Game.Menu;

namespace BusGame.Tests.Game.Layout;

/// <summary>The real menu screens at the window sizes the game allows: nothing leaves the window, its panel or its box.</summary>
[Collection("Scene")]
public class MenuLayoutTests
{
    /// <summary>
    /// Covers wide, squarer, portrait and very low windows. ScaledSizes is built from this table,
    /// so a size added here also reaches the scaled tests.
    /// </summary>
    public static readonly TheoryData<int, int> Sizes = new() { { 1280, 720 }, { 800, 600 }, { 500, 700 }, { 800, 500 }, { 1920, 1080 } };

    private const string LongName = "Maximilianadrian"; // 16 letters, the longest name the field takes

    /// <summary>
    /// Gives a menu run that the caller must dispose. The long name is always stored, so each test
    /// meets the widest player name; coins matter to the purchase test and scale to the scaled
    /// ones.
    /// </summary>
    private static MenuRun At(int w, int h, int coins = 2350, float scale = 1f)
    {
        var run = MenuRun.StartMenu(s =>
        {
            Prefs.InterfaceScale.Set(s, scale);
            // Zero means the first launch is over, so the main menu is up instead of the driver
            // and name screen.
            Prefs.FirstLaunch.Set(s, 0);
            Prefs.PlayerName.Set(s, LongName);
            Prefs.Coins.Set(s, coins);
        });
        // The size is set once the menu has started, so a frame is run before any caller measures
        // a rectangle.
        run.Host.Input.SetScreenSize(new Vector2(w, h));
        run.Step();
        return run;
    }

    private static Rect R(SceneObject o) => UILayout.ScreenRect(o);

    /// <summary>
    /// The slack forgives rounding: an inner left edge at -0.6 passes against an outer edge at 0,
    /// but -1.5 fails.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer, float slack = 1f) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.Right <= outer.Right + slack && inner.Bottom <= outer.Bottom + slack;

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at x =
    /// 100 and another starting at x = 100 pass.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>Every drawn widget of a shown panel, on screen now.</summary>
    private static IEnumerable<SceneObject> Drawn(SceneObject panel) =>
        panel.GetAllInChildren<UIRect>().Select(r => r.Object)
            .Where(o => o.ActiveInHierarchy && PanelGroup.EffectiveAlpha(o) > 0.01f && (o.Get<TextLabel>() is { Text.Length: > 0 } || o.Get<Image>() != null));

    [Theory]
    [MemberData(nameof(ScaledSizes))]
    public void MainMenu_TheTitleKeepsClearOfALongNameAndTheCoins(int w, int h, float scale)
    {
        using var run = At(w, h, scale: scale);
        run.Run(0.5f);
        // Proves the long name is really on show; with a shorter one the overlap checks below
        // would prove little.
        Assert.Equal(LongName, run.M.nameText.Text);
        var title = R(run.Find("MainMenu/Title"));
        var tagline = R(run.Find("MainMenu/Tagline"));
        foreach (var other in new[] { "MainMenu/PlayerInfo", "MenuCanvas/CoinsPanel", "MainMenu/WatchVideoButton", "MainMenu/Watch500VideoButton" })
        {
            Assert.False(Overlap(title, R(run.Find(other))), $"the title {title} runs into {other} {R(run.Find(other))} at {w}x{h}");
            Assert.False(Overlap(tagline, R(run.Find(other))), $"the tagline {tagline} runs into {other} {R(run.Find(other))} at {w}x{h}");
        }
        Assert.True(Inside(R(run.M.nameText.Object), R(run.Find("MainMenu/PlayerInfo"))));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Settings_TheKeyTableStaysInItsPanel(int w, int h)
    {
        using var run = At(w, h);
        run.Click("MainMenu/SettingsButton");
        run.Click("SettingsMenu/Tabs/ControlsTab");
        run.Run(0.5f);
        var list = run.Find("SettingsMenu/ControlsList");
        foreach (var label in list.GetAllInChildren<TextLabel>())
            Assert.True(Inside(R(label.Object), R(list)), $"{label.Object.Name} '{label.Text}' {R(label.Object)} leaves the key table {R(list)} at {w}x{h}");
    }

    /// <summary>Each window size at the plain interface and at the largest interface scale.</summary>
    public static TheoryData<int, int, float> ScaledSizes
    {
        get
        {
            // Five sizes by two scales give ten rows; 1280x720, for example, yields (1280, 720, 1)
            // and (1280, 720, 1.5).
            var d = new TheoryData<int, int, float>();
            foreach (var row in Sizes)
                foreach (var scale in new[] { 1f, 1.5f })
                    d.Add((int)row[0], (int)row[1], scale);
            return d;
        }
    }

    [Theory]
    [MemberData(nameof(ScaledSizes))]
    public void EveryMenuScreen_FitsTheWindow_AndItsTextFitsItsBoxes(int w, int h, float scale)
    {
        using var run = At(w, h, scale: scale);
        var window = new Rect(0, 0, w, h);
        // Call this only once the panel has settled, since it looks only at widgets that are
        // active and not faded out at that moment.
        void Check(string screen, SceneObject panel)
        {
            // Shades and the glow are left out, so they may reach past the window edge.
            foreach (var o in Drawn(panel).Where(o => !o.Name.StartsWith("Shade", StringComparison.Ordinal) && o.Name != "Glow"))
            {
                Assert.True(Inside(R(o), window), $"{screen}: {o.Path} {R(o)} is off the {w}x{h} window");
                if (o.Get<TextLabel>() is not { } label) continue;
                var box = R(o);
                // The label is laid out again with the growth and scale for this window, so the
                // size and line count match its box in screen pixels.
                var grow = UILayout.TextGrowth(UILayout.RootCanvas(o)!, new Vector2(w, h));
                var (size, lines) = label.Layout(box.Width, box.Height, UILayout.ScreenScale(o).Y, FontMetrics.Default, grow);
                // An ellipsis in a line means the text was cut to fit.
                Assert.DoesNotContain(lines, l => l.Contains(TextLayout.Ellipsis, StringComparison.Ordinal));
                // Three lines at size 20 need 60 times LineHeight, with one pixel to spare. A
                // single line passes whatever its height.
                Assert.True(lines.Count * size * TextLayout.LineHeight <= box.Height + 1 || lines.Count == 1, $"{screen}: '{label.Text}' overflows {box}");
            }
            // No two controls a player can reach share a pixel.
            var controls = panel.GetAllInChildren<Button>().Where(b => b.Object.ActiveInHierarchy && PanelGroup.EffectiveAlpha(b.Object) > 0.01f)
                .Select(b => (b.Object.Path, Rect: R(b.Object))).ToList();
            // Starting j after i compares each pair once and never a button with itself; four
            // buttons make six pairs.
            for (var i = 0; i < controls.Count; i++)
                for (var j = i + 1; j < controls.Count; j++)
                    Assert.False(Overlap(controls[i].Rect, controls[j].Rect), $"{screen}: {controls[i].Path} {controls[i].Rect} overlaps {controls[j].Path} {controls[j].Rect} at {w}x{h}");
        }

        run.Run(0.5f);
        Check("main menu", run.M.mainMenu);
        run.Click("MainMenu/SettingsButton");
        run.Run(0.5f);
        foreach (var tab in new[] { "GameTab", "ControlsTab", "GraphicsTab", "AccessibilityTab" })
        {
            run.Click("SettingsMenu/Tabs/" + tab);
            run.Step();
            Check("settings " + tab, run.M.settingsMenu);
        }
        run.Click("SettingsMenu/Tabs/GameTab");
        run.Click("SettingsMenu/Card/BackButton");
        run.Click("MainMenu/PlayButton");
        run.Run(0.5f);
        Check("garage", run.M.garageMenu);
        run.Click("GarageMenu/SelectButton");
        // The modes screen comes up only after a longer wait than the other screens here.
        run.Run(4.5f);
        Check("modes", run.M.modesMenu);
        run.Click("ModesMenu/Grid/ParkingButton");
        run.Run(0.5f);
        Check("levels", run.M.levelsMenu);
    }

    [Theory]
    [InlineData("ModesMenu/Grid/ParkingButton", false, "PARKING")]
    [InlineData("ModesMenu/Grid/HighwayButton", false, "HIGHWAY")]
    [InlineData("CityMenu/Row/CareerModeButton", true, "CITY CAREER")]
    public void LevelsPanel_SaysItsMode_AndHidesTheCityChoicesBehindIt(string button, bool viaCity, string mode)
    {
        using var run = At(1280, 720);
        run.Click("MainMenu/PlayButton");
        run.Click("GarageMenu/SelectButton");
        run.Run(4.5f);
        // City career lies one screen deeper than parking and highway, so it needs another click
        // and another long wait.
        if (viaCity)
        {
            run.Click("ModesMenu/Grid/CityModesButton");
            run.Run(4.5f);
        }
        run.Click(button);
        run.Run(0.6f);
        Assert.Equal(mode, LevelManager.instance!.modeTitle!.Text);
        var city = run.Find("MenuCanvas/CityMenu");
        // Either being hidden or being faded to almost nothing counts as out of sight.
        Assert.False(MenuRun.Shown(city) && PanelGroup.EffectiveAlpha(city) > 0.01f, "the city title shows through the levels panel");
    }

    /// <summary>
    /// The same bus is tried with too few coins and with plenty, so both the refusal and the
    /// purchase are covered.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(5000, true)]
    public void Garage_Buy_SaysWhatHappened(int coins, bool bought)
    {
        using var run = At(1280, 720, coins);
        run.Click("MainMenu/PlayButton");
        run.Click("GarageMenu/NextButton");
        run.BuyConfirmed();
        var notice = run.M.garageNotice!;
        Assert.True(notice.IsActiveAndEnabled, "the buy button says what it did");
        Assert.Equal(bought ? UIManager.BoughtNotice : string.Format(System.Globalization.CultureInfo.InvariantCulture, UIManager.NotEnoughNotice, "1900"), notice.Text);
        Assert.Equal(bought ? Theme.Go : Theme.Danger, notice.Color);
        // The notice must clear itself within three seconds, with no further click.
        run.Run(3f);
        Assert.False(notice.IsActiveAndEnabled, "and then goes");
    }
}
