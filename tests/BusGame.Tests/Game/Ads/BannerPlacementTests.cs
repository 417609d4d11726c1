/*
 * Walks the menus and one level with the local ad network at fill rate 1 and fails if a visible
 * banner's rectangle crosses a button that a click could reach. At each stop Look delivers the
 * network's events, lets the screen run for some seconds, then adds Covered's lines to one list,
 * which must be empty at the end. Covered measures the banners against Reachable's buttons, so the
 * verdict is about the moment after each wait, not the time in between.
 */
using BusGame.Design;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;
using BusGame.Tests.Game.Menu;

namespace BusGame.Tests.Game.Ads;

// Every screen the banners are up on, at two window sizes, with the real ads: no banner lies over a control the
// player could press there.
[Collection("Scene")]
public sealed class BannerPlacementTests
{
    /// <summary>
    /// A button counts only if a hit test at its own centre returns that same button, so one lying
    /// under a cover, a card or another menu is left out, as is one with no area. Only the current
    /// scene's roots are searched.
    /// </summary>
    private static List<(string Name, Rect Rect)> Reachable(Engine engine)
    {
        var ui = engine.GetSystem<UISystem>();
        var list = new List<(string, Rect)>();
        foreach (var root in engine.Scenes.Current.Roots)
            foreach (var b in root.GetAllInChildren<Button>())
            {
                if (!b.CanPress) continue;
                var r = UILayout.ScreenRect(b.Object);
                if (r.Width > 0 && r.Height > 0 && ui.TargetAt(r.Center) == b) list.Add((b.Object.Path, r));
            }
        return list;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: with a
    /// ending at X 100 and b starting there, 100 &lt; 100 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>The banners on the screen now and the controls under them, as "screen: banner over button" lines.</summary>
    private static IEnumerable<string> Covered(Engine engine, LocalAdNetwork network, string screen)
    {
        var size = engine.Input.ScreenSize;
        var buttons = Reachable(engine);
        foreach (var banner in network.Banners.Where(b => b.Visible))
        {
            var r = AdOverlaySystem.BannerRect(banner.Size, banner.Position, size);
            foreach (var b in buttons.Where(b => Overlap(b.Rect, r))) yield return $"{screen}: {banner.UnitId} over {b.Name}";
        }
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(800, 600, 1f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(800, 600, 1.5f)]
    public void InTheMenus(int w, int h, float scale)
    {
        using var run = MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            Prefs.InterfaceScale.Set(s, scale);
        }, realAds: true);
        run.Host.SetScreenSize(w, h);
        run.Host.Ads.FillRate = 1;
        var network = run.Host.Ads;
        var covered = new List<string>();
        // An empty list of covered buttons would also come from a run in which no banner appeared,
        // so the units met on the way are kept and two of them are required at the end.
        var seen = new HashSet<string>();
        void Look(string screen, float seconds)
        {
            run.Host.RunAdEvents();
            run.Run(seconds);
            // Covered is a lazy iterator; AddRange runs it here, while this screen is still up.
            covered.AddRange(Covered(run.Engine, network, screen));
            foreach (var b in network.Banners.Where(b => b.Visible)) seen.Add(b.UnitId);
        }

        Look("main", 1f);
        run.M.SettingsButton();
        Look("settings", 1.5f);
        run.M.SettingsMenuBackButton();
        Look("main again", 1f);
        run.M.OpenExitMenu();
        Look("exit", 5f);
        run.M.ExitMenuNoButton();
        run.M.SelectModesButton();
        // One press is looked at twice, 1 s in while the cover is loading and about 5 s in, when
        // the modes are up.
        Look("loading", 1f);
        Look("modes", 4f);
        run.M.CityModesButton();
        Look("city", 5f);

        Assert.Empty(covered);
        Assert.Contains("test/banner/small", seen);
        Assert.Contains("test/banner/rectangle", seen);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(800, 600, 1f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(800, 600, 1.5f)]
    public void InALevel(int w, int h, float scale)
    {
        using var run = new GameRun(prefs: s =>
        {
            Prefs.InterfaceScale.Set(s, scale);
            Prefs.SelectedMode.Set(s, Modes.PickDrop);
            Prefs.FirstLaunch.Set(s, 0);
        });
        run.Host.SetScreenSize(w, h);
        run.Host.Ads.FillRate = 1;
        GameScenes.StartAt(run.Engine, SceneIndex.Driving);
        var network = run.Host.Ads;
        var covered = new List<string>();
        void Look(string screen, float seconds)
        {
            run.Host.RunAdEvents();
            run.Host.Run(seconds);
            covered.AddRange(Covered(run.Engine, network, screen));
        }

        Look("story", 1f);
        run.StartEngine();
        Look("driving", 2f);
        run.Manager.PauseButton();
        Look("pause", 2f);
        // Proves that the pause look had banners to measure, so its lack of covered buttons means
        // something.
        Assert.True(network.Banners.Count(b => b.Visible) >= 2);
        run.Manager.ResumeButton();
        Look("driving again", 3f);
        AdBeforeLevelTests.CloseCardIfUp(run); // the pause's card came up meanwhile and holds the level
        // The finish may be inactive at this point, so the search includes inactive objects. It is
        // switched on and its trigger delivered by hand, which ends the level without driving the
        // route.
        var finish = run.Engine.Scenes.Current.Roots.SelectMany(r => r.GetAllInChildren<Finish>(includeInactive: true)).First();
        finish.Object.SetActive(true);
        run.Engine.DeliverTrigger(finish.Object, run.Bus);
        Look("win", 12f);
        // Without the win menu up, the last look would have measured some other screen.
        Assert.True(run.Manager.winMenu.ActiveSelf);

        Assert.Empty(covered);
    }
}
