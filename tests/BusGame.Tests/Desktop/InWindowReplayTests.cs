/*
 * Runs menu and level scenes without a window and checks how control passes between the game's
 * engine and the second engine a replay plays on. Record or the test itself puts a run in a folder
 * of its own, and Menu then opens a game on the REPLAYS screen reading that folder. After a click
 * the test calls OpenAsked, feeds frames through RunWindowFrame where a run opened, and ends with
 * Back. Both engines publish through the same statics (UIManager.instance,
 * GameplayManager.instance, ReplayHook.Bus), so the tests check whose objects these hold before
 * and after.
 */
using BusGame.Design;
using BusGame.Design.Driving;
using BusGame.Desktop;
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Desktop;

/// <summary>
/// A replay opened from the REPLAYS screen plays in the game's own window, on an engine of its own, and its BACK
/// (Escape, pad B, the bar's control) returns to the REPLAYS screen as it stood: the game's menu answers again, its
/// saved game untouched.
/// </summary>
[Collection("Scene")]
public sealed class InWindowReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder and the identical
    /// file names used below cannot collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busgame-inwindow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is only made by tests that need it, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A few seconds of city level 1 driven by the autopilot, kept in the test's replays folder.</summary>
    private ReplayFile Record()
    {
        // Disposed when this method returns, so the recording game is gone before the caller
        // builds its own.
        using var run = GameRun.Driving(Modes.PickDrop, 0);
        run.StartEngine();
        run.Bus.Add<Autopilot>(a => a.Path = AutopilotDriver.PathFor(Modes.PickDrop, 0));
        run.Host.Run(4f);
        var file = run.Engine.GetSystem<ReplayRecorder>().End()!;
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(Path.Combine(_dir, "run-20261220-120000-000.replay"), file.ToBytes());
        // Handed back as well as saved, so the caller can limit its playback by the number of
        // recorded frames.
        return file;
    }

    private static GameRun Menu(string dir, out InWindowReplays replays)
    {
        var run = new GameRun(prefs: s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            // A recognisable balance, read back after the replay to show that the watched run did
            // not write over the game's store.
            Prefs.Coins.Set(s, 1234);
        });
        GameScenes.StartAt(run.Engine, SceneIndex.Menu);
        var recorder = run.Engine.GetSystem<ReplayRecorder>();
        // Must be set before the click below opens the list, or the screen would not show the
        // test's folder.
        recorder.Library = new ReplayLibrary(dir);
        replays = new InWindowReplays(run.Engine, recorder);
        run.Host.Run(1f);
        Assert.True(run.Host.Click(SceneFixture.Find(run.Engine, "MainMenu/ReplaysButton").Get<Button>()!));
        run.Host.Run(0.5f);
        return run;
    }

    [Fact]
    public void WatchFromTheReplaysScreen_PlaysInTheWindow_AndBackReturnsToTheScreen()
    {
        var file = Record();
        using var run = Menu(_dir, out var replays);
        var game = run.Engine;
        var menu = UIManager.instance;
        var screen = SceneFixture.Find(game, "ReplaysMenu");
        Assert.True(run.Host.Click(SceneFixture.Find(game, "ReplaysMenu/Card/Row0").Get<Button>()!));

        Assert.True(replays.OpenAsked(), "the run was not opened");
        var watch = replays.Watch!;
        Assert.NotSame(game, replays.Current);
        Assert.Equal(SceneIndex.Driving, watch.Engine.Scenes.CurrentIndex);
        Assert.Equal(SceneIndex.Menu, game.Scenes.CurrentIndex);
        // Taken before the first replay frame, as the starting point for the distance check.
        var start = ReplayHook.Bus()!.Transform.Position;
        // Limited by the recorded frame count, so a player that never finishes fails the next
        // assert instead of hanging the test.
        for (var i = 0; i < file.Frames.Count && !watch.Player.Finished; i++)
            replays.Viewer!.RunWindowFrame(watch.Engine, ReplayViewer.Command.None, () => { });
        Assert.True(watch.Player.Finished, "the run did not play to its end");
        Assert.True(System.Numerics.Vector3.Distance(start, ReplayHook.Bus()!.Transform.Position) > 3f, "the watched bus did not drive");

        // Back takes two steps: the command only raises BackAsked, and the game returns when Back
        // is called.
        replays.Viewer!.Apply(ReplayViewer.Command.Back);
        Assert.True(replays.Viewer.BackAsked);
        replays.Back();

        // The game stands where it was: its own menu published, the replays screen up and answering.
        Assert.Null(replays.Watch);
        Assert.Same(game, replays.Current);
        Assert.Same(menu, UIManager.instance);
        // The replay's level had a manager of its own; the menu has none, so one left here would
        // belong to the closed replay.
        Assert.Null(GameplayManager.instance);
        Assert.True(Game.Menu.MenuRun.Shown(screen));
        Assert.Equal(1234, Prefs.Coins.Get(run.Store));
        // Being visible is not enough: a click that lands shows input reaches the game's engine
        // again.
        Assert.True(run.Host.Click(SceneFixture.Find(game, "ReplaysMenu/Card/BackButton").Get<Button>()!), "the replays screen did not answer after the replay");
        run.Host.Run(0.5f);
        Assert.True(Game.Menu.MenuRun.Shown(SceneFixture.Find(game, "MainMenu")));
    }

    [Fact]
    public void ViewerBack_AnswersEscapeBackspaceAndPadB()
    {
        foreach (var (key, pad) in new (Raylib_cs.KeyboardKey?, Raylib_cs.GamepadButton?)[]
                 { (Raylib_cs.KeyboardKey.Escape, null), (Raylib_cs.KeyboardKey.Backspace, null), (null, Raylib_cs.GamepadButton.RightFaceRight) })
        {
            var viewer = new ReplayViewer(new ReplayPlayer(new ReplayFile(), "test"));
            // A null side matches nothing: in the third case k == null is false for every key, so
            // only the pad button is down.
            viewer.Apply(ReplayViewer.Commands(k => k == key, b => b == pad));
            Assert.True(viewer.BackAsked, $"{key}{pad} did not ask to go back");
        }
    }

    /// <summary>A run the game cannot play (another version) is refused on the REPLAYS screen; the menu stays the game's.</summary>
    [Fact]
    public void ARunOfAnotherVersion_IsRefusedOnTheScreen_AndTheGameGoesOn()
    {
        Directory.CreateDirectory(_dir);
        // Has a scene, a mode and one frame of 1/60 s, so the refusal can be pinned on the
        // version, which the status text must mention.
        var old = new ReplayFile
        {
            GameVersion = "0.0.1",
            SceneIndex = SceneIndex.Driving,
            Mode = Modes.PickDrop,
            RecordedUtc = new DateTime(2026, 12, 20, 12, 0, 0, DateTimeKind.Utc),
            Frames = { new ReplayFrame(1f / 60f, new InputFrame(), default) },
        };
        File.WriteAllBytes(Path.Combine(_dir, "run-20261220-120000-000.replay"), old.ToBytes());
        using var run = Menu(_dir, out var replays);
        var menu = UIManager.instance;
        Assert.True(run.Host.Click(SceneFixture.Find(run.Engine, "ReplaysMenu/Card/Row0").Get<Button>()!));
        Assert.False(replays.OpenAsked());
        Assert.Null(replays.Watch);
        Assert.Same(menu, UIManager.instance);
        Assert.Contains("version", SceneFixture.Find(run.Engine, "ReplaysMenu/Card/Status").Get<TextLabel>()!.Text);
        Assert.NotNull(AdsHandler.instance);
        // A refused run must leave the shared services with the game's engine, not with one made
        // for the replay.
        Assert.Same(run.Engine, AdsHandler.instance!.Engine);
    }

    /// <summary>The fail menu's WATCH REPLAY: the run so far plays in the window, and BACK finds the level standing at its fail menu.</summary>
    [Fact]
    public void WatchFromTheFailMenu_BackReturnsToTheLevelAsItStood()
    {
        using var run = GameRun.Driving(Modes.PickDrop, 0);
        run.StartEngine();
        run.Bus.Add<Autopilot>(a => a.Path = AutopilotDriver.PathFor(Modes.PickDrop, 0));
        run.Host.Run(3f);
        var game = run.Engine;
        var recorder = game.GetSystem<ReplayRecorder>();
        recorder.Library = new ReplayLibrary(_dir);
        var replays = new InWindowReplays(game, recorder);
        var manager = run.Manager;
        // Shown by hand on a level still in progress, so no crash or timeout has to be staged.
        manager.failMenu.SetActive(true);
        run.Host.Step(30);
        Assert.True(run.Host.Click(manager.failMenu.FindDescendant("WatchReplayButton")!.Get<Button>()!));
        // Compared exactly after Back: the level's engine is not stepped while the replay plays,
        // so the bus may not move at all.
        var at = run.Bus.Transform.Position;

        Assert.True(replays.OpenAsked(), "the run was not opened");
        Assert.NotSame(manager, GameplayManager.instance);
        // Plays 120 frames without asking whether the run finished, since Back has to work from
        // wherever it stands.
        for (var i = 0; i < 120; i++) replays.Viewer!.RunWindowFrame(replays.Watch!.Engine, ReplayViewer.Command.None, () => { });
        replays.Viewer!.Apply(ReplayViewer.Command.Back);
        replays.Back();

        Assert.Same(manager, GameplayManager.instance);
        Assert.Same(manager.spawnedBus, ReplayHook.Bus());
        Assert.Equal(at, run.Bus.Transform.Position);
        Assert.True(manager.failMenu.ActiveInHierarchy);
        Assert.True(run.Host.Click(manager.failMenu.FindDescendant("HomeButton")!.Get<Button>()!), "the fail menu did not answer after the replay");
    }
}
