/*
 * Walks through the menus once per case, from the main screen by way of settings, replays, garage,
 * modes, city and levels to the exit, calling back on each screen. One test uses the callback to
 * collect layout and banner faults, another to record control sizes that are then compared between
 * two scales. The first launch has a route of its own, because Start skips it, and the paged
 * levels panel is checked separately. Ad events have to be run around the frames, or the banners
 * would not be in place when a screen is read.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Menu;
using Xunit.Abstractions;
using static BusGame.Tests.Game.Layout.ScreenLayout;

namespace BusGame.Tests.Game.Layout;

/// <summary>
/// Every menu screen of the real game with the real banners, at 100, 125 and 150 % on a wide and a 4:3 window:
/// nothing overlaps, leaves the window or is cut, no banner covers a text, the coins or a control, and at the largest
/// scale the controls are drawn about half as large again as at the plain one.
/// </summary>
[Collection("Scene")]
public sealed class ScaledMenuTests
{
    private readonly ITestOutputHelper _out;

    public ScaledMenuTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The driving interface tests read this table too, so a change here alters their cases as
    /// well.
    /// </summary>
    public static readonly TheoryData<int, int, float> Cases = new()
    {
        { 1280, 720, 1f }, { 800, 600, 1f }, { 1280, 720, 1.25f }, { 800, 600, 1.25f }, { 1280, 720, 1.5f }, { 800, 600, 1.5f },
    };

    private static MenuRun Start(int w, int h, float scale)
    {
        var run = MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            Prefs.PlayerName.Set(s, "Maximilianadrian");
            Prefs.Coins.Set(s, 2350);
            Prefs.InterfaceScale.Set(s, scale);
            // With 14 stored, level 15 is open; the test of the level pages depends on it.
            Prefs.UnlockLevelParking.Set(s, 14);
        }, realAds: true);
        run.Host.SetScreenSize(w, h);
        run.Host.Ads.FillRate = 1;
        return run;
    }

    /// <summary>Walks the menus as a player does and calls <paramref name="look"/> on each screen once it has settled.</summary>
    private static void Tour(MenuRun run, Action<string> look)
    {
        // Time for the panel to move and for ads to arrive; a look taken straight after a click
        // could catch a panel half faded.
        void Settle(float seconds)
        {
            run.Host.RunAdEvents();
            run.Run(seconds);
            run.Host.RunAdEvents();
            run.Step();
        }

        Settle(1f);
        look("main");
        run.Click("MainMenu/SettingsButton");
        Settle(1.5f);
        foreach (var tab in new[] { "GameTab", "ControlsTab", "GraphicsTab", "AccessibilityTab" })
        {
            run.Click("SettingsMenu/Tabs/" + tab);
            Settle(0.2f);
            look("settings " + tab);
        }
        run.Click("SettingsMenu/Tabs/GameTab");
        run.Click("SettingsMenu/Card/BackButton");
        Settle(0.6f);
        run.Click("MainMenu/ReplaysButton");
        Settle(0.6f);
        look("replays");
        run.Click("ReplaysMenu/Card/BackButton");
        run.Click("MainMenu/PlayButton");
        Settle(0.6f);
        look("garage");
        // The next bus is one still to be bought, which puts other controls on the screen. The
        // walk then steps back to the first bus before selecting.
        run.Click("GarageMenu/NextButton");
        Settle(0.3f);
        look("garage, a bus to buy");
        run.Click("GarageMenu/PreviousButton");
        run.Click("GarageMenu/SelectButton");
        // Looks while the loading screen is up, then runs on until the modes are there.
        Settle(1f);
        look("loading");
        Settle(4f);
        // An ad may have opened over the menu during the wait. It is closed if so, since the walk
        // goes on with the panel beneath it.
        if (run.Host.Ads.Showing != null) run.Host.Ads.Close();
        Settle(0.5f);
        look("modes");
        run.Click("ModesMenu/Grid/CityModesButton");
        Settle(5f);
        look("city");
        run.Click("CityMenu/BackButton");
        Settle(0.6f);
        run.Click("ModesMenu/Grid/ParkingButton");
        Settle(0.6f);
        look("levels");
        // Pages exist in the compact arrangement alone. There the panel opens on the second page,
        // so the first needs a look of its own; at the plain scale the button is inactive and this
        // is skipped.
        if (run.Find("LevelsMenu/PreviousPage").ActiveInHierarchy)
        {
            run.Click("LevelsMenu/PreviousPage");
            Settle(0.3f);
            look("levels, first page");
        }
        // Back through levels, modes and garage in the reverse order of opening, as the exit
        // button is on the main menu.
        run.Click("LevelsMenu/BackButton");
        run.Click("ModesMenu/BackButton");
        run.Click("GarageMenu/BackButton");
        Settle(0.6f);
        run.Click("MainMenu/ExitButton");
        Settle(4.5f);
        if (run.Host.Ads.Showing != null) run.Host.Ads.Close();
        Settle(0.5f);
        look("exit");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryMenuScreen_KeepsClearOfItselfAndOfTheBanners(int w, int h, float scale)
    {
        using var run = Start(w, h, scale);
        var canvas = run.Find("MenuCanvas");
        var faults = new List<string>();
        // Collects the units seen on any screen. The two assertions at the end keep the test from
        // passing just because no banner was ever shown.
        var banners = new HashSet<string>();
        Tour(run, screen =>
        {
            faults.AddRange(Faults(run.Engine, canvas, screen));
            faults.AddRange(BannerFaults(run.Engine, run.Host.Ads, canvas, screen));
            foreach (var b in run.Host.Ads.Banners.Where(b => b.Visible)) banners.Add(b.UnitId);
        });
        Assert.True(faults.Count == 0, $"at {w}x{h}, {scale:0.##}x:\n" + string.Join("\n", faults));
        Assert.Contains("test/banner/small", banners);
        Assert.Contains("test/banner/rectangle", banners);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheFirstLaunch_KeepsClearOfItselfAndOfTheBanner(int w, int h, float scale)
    {
        // FirstLaunch is left unset here, so the menu opens on the choice of driver; Start would
        // set it to 0 and skip that.
        using var run = MenuRun.StartMenu(s => Prefs.InterfaceScale.Set(s, scale), realAds: true);
        run.Host.SetScreenSize(w, h);
        run.Host.Ads.FillRate = 1;
        var canvas = run.Find("MenuCanvas");
        var faults = new List<string>();
        // Settles before it looks, so the steps below need no waits of their own.
        void Look(string screen)
        {
            run.Host.RunAdEvents();
            run.Run(0.6f);
            run.Host.RunAdEvents();
            run.Step();
            faults.AddRange(Faults(run.Engine, canvas, screen));
            faults.AddRange(BannerFaults(run.Engine, run.Host.Ads, canvas, screen));
        }
        Look("the drivers");
        run.Click("FirstLaunchMenu/CharacterSelection/Row/Character2");
        Look("the name");
        // Confirms that picking a driver led on to the name, or the next look would examine the
        // wrong panel.
        Assert.True(run.Find("FirstLaunchMenu/NameSelection").ActiveInHierarchy);
        run.Host.Tap(Key.Down);
        // Controls that lie wholly under the keyboard's panel are not counted, so the card below
        // raises no false overlaps.
        Look("the name's keyboard");
        Assert.True(faults.Count == 0, $"at {w}x{h}, {scale:0.##}x:\n" + string.Join("\n", faults));
    }

    /// <summary>Each control's size on each screen, by screen and path.</summary>
    private static Dictionary<string, System.Numerics.Vector2> Sizes(int w, int h, float scale)
    {
        using var run = Start(w, h, scale);
        var canvas = run.Find("MenuCanvas");
        var sizes = new Dictionary<string, System.Numerics.Vector2>();
        Tour(run, screen =>
        {
            // Sizes are taken over the whole canvas, under the same screen names at both scales,
            // which is what lets the two dictionaries be matched.
            foreach (var (path, rect) in Controls(canvas)) sizes[screen + ": " + path] = rect.Size;
        });
        return sizes;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void LargestScale_DrawsEveryMenuControlAboutHalfAsLargeAgain(int w, int h)
    {
        AssertGrowth(_out, Sizes(w, h, 1f), Sizes(w, h, 1.5f), $"{w}x{h}");
    }

    [Fact]
    public void CompactLevels_ShowAPageAtATime_OpenAtTheHighestLevelReached_AndTurnToEveryLevel()
    {
        using var run = Start(1280, 720, 1.5f);
        run.Click("MainMenu/PlayButton");
        run.Click("GarageMenu/SelectButton");
        run.Run(4.5f);
        run.Click("ModesMenu/Grid/ParkingButton");
        run.Run(0.6f);
        // Inactive buttons are included so that one list serves both pages; Shown filters it anew
        // at each call. Cutting five letters turns Level12 into 12.
        var levels = run.M.levelsMenu.GetAllInChildren<Button>(includeInactive: true).Where(b => b.Object.Name.StartsWith("Level", StringComparison.Ordinal)).ToList();
        string Shown() => string.Join(",", levels.Where(b => b.Object.ActiveInHierarchy).Select(b => b.Object.Name[5..]));
        // Level 15 is open, so the panel opens on the second page.
        Assert.Equal("9,10,11,12,13,14,15", Shown());
        Assert.False(run.Find("LevelsMenu/NextPage").ActiveInHierarchy);
        run.Click("LevelsMenu/PreviousPage");
        // Eight levels to a page: 15 levels fill the first and leave seven for the second.
        Assert.Equal("1,2,3,4,5,6,7,8", Shown());
        Assert.False(run.Find("LevelsMenu/PreviousPage").ActiveInHierarchy);
        Assert.Equal("PAGE 1 OF 2", run.Find("LevelsMenu/Card/Page").Get<TextLabel>()!.Text);
        // Back at the plain scale every level shows at once and the page buttons go.
        run.Engine.GetSystem<PlayerOptions>().NextInterfaceScale();
        // From 1.5 the next scale wraps round to 1, and the steps give the open panel time to
        // rearrange itself.
        run.Step(2);
        Assert.Equal(1f, run.Engine.GetSystem<PlayerOptions>().Access.InterfaceScale);
        Assert.Equal(string.Join(",", Enumerable.Range(1, 15)), Shown());
        Assert.False(run.Find("LevelsMenu/PreviousPage").ActiveInHierarchy || run.Find("LevelsMenu/NextPage").ActiveInHierarchy);
    }
}
