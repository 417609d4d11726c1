/*
 * Plays a city level to its win and a race to its loss, and passes each screen on the way to a
 * callback. Tour and LostRace know only the route; the callback either collects layout and banner
 * faults or records the size of each control, so both tests see the same screens. Start builds a
 * run with ads filled, and Settle must come before each look, so that banners and animations have
 * arrived. The off-road scene has its own run type and is checked for layout faults without
 * banners.
 */
using BusGame.Design;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;
using Xunit.Abstractions;
using static BusGame.Tests.Game.Layout.ScreenLayout;

namespace BusGame.Tests.Game.Layout;

/// <summary>
/// The real driving interface with the real banners, at 100, 125 and 150 % on a wide and a 4:3 window: the HUD with
/// each control scheme, the pause, win and race-lost cards, and the off-road scene's own. Nothing overlaps, leaves the
/// window or is cut, no banner covers a text or a control, and at the largest scale the controls are drawn about
/// half as large again.
/// </summary>
[Collection("Scene")]
public sealed class ScaledHudTests
{
    private readonly ITestOutputHelper _out;

    public ScaledHudTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Shared with the menu tests, so a window or scale added there is tried here too.
    /// </summary>
    public static readonly TheoryData<int, int, float> Cases = ScaledMenuTests.Cases;

    private static GameRun Start(int w, int h, float scale, int mode)
    {
        var run = new GameRun(prefs: s =>
        {
            Prefs.InterfaceScale.Set(s, scale);
            Prefs.SelectedMode.Set(s, mode);
            Prefs.SelectedLevel.Set(s, 0);
            Prefs.FirstLaunch.Set(s, 0);
        });
        // Window and ad fill are set before the scene starts, so its first layout and its first ad
        // requests already meet them.
        run.Host.SetScreenSize(w, h);
        run.Host.Ads.FillRate = 1;
        GameScenes.StartAt(run.Engine, SceneIndex.Driving);
        Settle(run, 1f);
        return run;
    }

    /// <summary>
    /// Ad events are run on both sides of the wait: first what is pending, then what the frames in
    /// between brought up. The last step lets the interface answer before it is looked at.
    /// </summary>
    private static void Settle(GameRun run, float seconds)
    {
        run.Host.RunAdEvents();
        run.Host.Run(seconds);
        run.Host.RunAdEvents();
        run.Host.Step();
    }

    /// <summary>Drives a city level to its win, looking at the HUD with each scheme, the pause card and the win card.</summary>
    private static void Tour(GameRun run, Action<string, SceneObject> look)
    {
        // The pause menu serves as a way to the root canvas, which is looked at whole while
        // driving; the cards are looked at by themselves.
        var canvas = UILayout.RootCanvas(run.Manager.pauseMenu)!.Object;
        run.StartEngine();
        Settle(run, 2f);
        var settings = run.Engine.GetSystem<VehicleSettings>();
        // The touch buttons come last and stay set, so the remark and the prize below are checked
        // over that scheme.
        foreach (var scheme in new[] { ControlScheme.SteeringWheel, ControlScheme.Tilt, ControlScheme.TouchButtons })
        {
            settings.SetControlScheme(scheme);
            Settle(run, 0.5f);
            look("driving, " + scheme, canvas);
        }
        // A passenger's remark and the highway's prize sign, as they pop up over the driving.
        var remark = run.Manager.randomText.Object.Parent!;
        // Both are switched on by hand, together, because waiting for the game to show them at one
        // moment would be left to chance. They are switched off again before the pause.
        remark.SetActive(true);
        run.Manager.randomText.Text = "Could you drive a little slower, please? My coffee is going everywhere.";
        var prize = canvas.FindDescendant("HighwayPrize")!;
        prize.SetActive(true);
        Settle(run, 0.3f);
        look("driving, a remark and the prize", canvas);
        remark.SetActive(false);
        prize.SetActive(false);
        run.Manager.PauseButton();
        Settle(run, 2f);
        look("pause", run.Manager.pauseMenu);
        // The level has to be running again before the finish is triggered.
        run.Manager.ResumeButton();
        Settle(run, 2f);
        // The finish may still be inactive at this point, so the search includes inactive objects;
        // it is switched on and the bus's arrival delivered directly, without driving the route.
        var finish = run.Engine.Scenes.Current.Roots.SelectMany(r => r.GetAllInChildren<Finish>(includeInactive: true)).First();
        finish.Object.SetActive(true);
        run.Engine.DeliverTrigger(finish.Object, run.Bus);
        Settle(run, 12f);
        Assert.True(run.Manager.winMenu.ActiveSelf);
        look("win", run.Manager.winMenu);
    }

    private static void LostRace(GameRun run, Action<string, SceneObject> look)
    {
        run.StartEngine();
        var finish = run.Manager.Object.Scene.FindComponent<Finish>(includeInactive: false)!.Object;
        // Moving one active rival onto the finish loses the race while the player's bus stays
        // where it is. With no active rival, First throws and the test fails there.
        var rival = run.Manager.multiplayerOpponents.First(o => o.ActiveSelf);
        rival.Transform.SetPositionAndRotation(finish.Transform.Position, finish.Transform.Rotation);
        Assert.True(run.Host.RunUntil(() => run.Manager.failMenu.ActiveSelf, 15f));
        Settle(run, 3f);
        look("race lost", run.Manager.failMenu);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheDrivingInterface_KeepsClearOfItselfAndOfTheBanners(int w, int h, float scale)
    {
        // Faults are gathered over both runs and asserted once at the end, so one failure lists
        // the trouble on all the screens.
        var faults = new List<string>();
        void Look(GameRun run, string screen, SceneObject root)
        {
            faults.AddRange(Faults(run.Engine, root, screen));
            faults.AddRange(BannerFaults(run.Engine, run.Host.Ads, root, screen));
        }
        // The using block ends the first run before the second starts, so two scenes are not alive
        // together.
        using (var run = Start(w, h, scale, Modes.PickDrop)) Tour(run, (s, r) => Look(run, s, r));
        using (var run = Start(w, h, scale, Modes.Race)) LostRace(run, (s, r) => Look(run, s, r));
        Assert.True(faults.Count == 0, $"at {w}x{h}, {scale:0.##}x:\n" + string.Join("\n", faults));
    }

    private static Dictionary<string, System.Numerics.Vector2> Sizes(int w, int h, float scale)
    {
        var sizes = new Dictionary<string, System.Numerics.Vector2>();
        void Look(string screen, SceneObject root)
        {
            // Screen and path together form the key, since one control appears on several screens.
            // Keys found at just one of the two scales are left out of the later comparison.
            foreach (var (path, rect) in Controls(root)) sizes[screen + ": " + path] = rect.Size;
        }
        using (var run = Start(w, h, scale, Modes.PickDrop)) Tour(run, Look);
        using (var run = Start(w, h, scale, Modes.Race)) LostRace(run, Look);
        return sizes;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void LargestScale_DrawsEveryDrivingControlAboutHalfAsLargeAgain(int w, int h)
    {
        // A control 60 px high at the plain scale must reach at least 84 px at the largest.
        AssertGrowth(_out, Sizes(w, h, 1f), Sizes(w, h, 1.5f), $"{w}x{h}");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheOffroadInterface_KeepsClearOfItself(int w, int h, float scale)
    {
        using var run = Offroad.OffroadRun.Start(Modes.Offroad, 0, prefs: s => Prefs.InterfaceScale.Set(s, scale));
        run.Host.SetScreenSize(w, h);
        run.StartEngine();
        run.Host.Run(2f);
        var faults = Faults(run.Engine, UILayout.RootCanvas(run.Manager.pausedPanel)!.Object, "off-road driving");
        run.Manager.Pause();
        // The panel does not have to appear at once; the wait ends when it is active, and 30 more
        // steps let it come to rest before it is measured.
        Assert.True(run.Host.RunUntil(() => run.Manager.pausedPanel.ActiveInHierarchy, 10f));
        run.Host.Step(30);
        faults.AddRange(Faults(run.Engine, run.Manager.pausedPanel, "off-road pause"));
        Assert.True(faults.Count == 0, $"at {w}x{h}, {scale:0.##}x:\n" + string.Join("\n", faults));
    }
}
