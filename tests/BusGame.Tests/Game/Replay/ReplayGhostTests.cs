using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Replay;

/// <summary>The ghost of a level's best run: drawn beside the player in a level won before, and nothing else.</summary>
[Collection("Scene")]
public sealed class ReplayGhostTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busgame-ghost-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The real level 1 of the mode (city unless told), opened as the menu opens it, with the replays folder of the test.</summary>
    private GameRun Open(bool ghostOn = true, int mode = Modes.PickDrop)
    {
        var run = new GameRun(4242, s =>
        {
            Prefs.SelectedMode.Set(s, mode);
            Prefs.SelectedLevel.Set(s, 0);
            Prefs.FirstLaunch.Set(s, 0);
            Prefs.GhostBus.Set(s, ghostOn ? 1 : 0);
        });
        run.Engine.GetSystem<ReplayRecorder>().Library = new ReplayLibrary(_dir);
        run.Host.Start(mode == Modes.Offroad ? SceneIndex.Offroad : SceneIndex.Driving);
        run.Host.Step();
        return run;
    }

    /// <summary>A won best run of the level that drives 10 m a second from the spawn point.</summary>
    private void WriteBest(ulong fingerprint, Vector3 from, int mode = Modes.PickDrop)
    {
        var poses = Enumerable.Range(0, 300).Select(i => new Pose(from + new Vector3(0, 0, -i), Quaternion.Identity)).ToList();
        var best = new ReplayFile
        {
            GameVersion = ReplayHook.GameVersion,
            SceneIndex = mode == Modes.Offroad ? SceneIndex.Offroad : SceneIndex.Driving,
            SceneName = mode == Modes.Offroad ? "Offroad" : "Driving",
            Mode = mode,
            Level = 0,
            Fingerprint = fingerprint,
            Outcome = ReplayOutcome.Won,
            OutcomeSeconds = 30f,
            Poses = poses,
            PoseTimes = Enumerable.Range(0, 300).Select(i => i * 0.1f).ToList(),
            Frames = { new ReplayFrame(1f / 60f, new InputFrame(), default) },
        };
        new ReplayLibrary(_dir).Save(best, new MemoryLog());
    }

    /// <summary>Where the bus is after the engine start and ten seconds of the autopilot.</summary>
    private static Vector3 DriveTenSeconds(GameRun run)
    {
        run.StartEngine();
        run.Bus.Add<Autopilot>(a => a.Path = AutopilotDriver.PathFor(Modes.PickDrop, 0));
        run.Host.Run(10f);
        return run.Bus.Transform.Position;
    }

    [Fact]
    public void WonLevel_ShowsASeeThroughGhostOnTheBestRunsPath_AndChangesNothing()
    {
        Vector3 alone, spawn;
        ulong fingerprint;
        using (var first = Open())
        {
            Assert.Null(first.Engine.GetSystem<GhostBus>().Ghost); // never won: no ghost
            fingerprint = first.Engine.GetSystem<ReplayRecorder>().Current!.Fingerprint;
            spawn = first.Bus.Transform.Position;
            alone = DriveTenSeconds(first);
        }
        WriteBest(fingerprint, spawn);

        using var run = Open();
        var ghost = run.Engine.GetSystem<GhostBus>().Ghost;
        Assert.NotNull(ghost);
        run.Host.Step();
        Assert.True(ghost!.ActiveSelf);
        var renderers = ghost.GetAllInChildren<MeshRenderer>(true);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.True(r.Material is { Transparent: true } m && m.Color.A < 1f));
        Assert.Empty(ghost.GetAllInChildren<Collider>(true));
        Assert.Empty(ghost.GetAllInChildren<RigidBody>(true));
        Assert.NotEqual(ghost, run.Engine.FindWithTag("Door")?.Root);

        var withGhost = DriveTenSeconds(run);
        var best = run.Engine.GetSystem<ReplayRecorder>().Library!.Best(SceneIndex.Driving, Modes.PickDrop, 0)!;
        var expected = ReplayPlayer.PoseAt(best, (float)run.Engine.Time.GameClock)!.Value.Position;
        Assert.True(Vector3.Distance(expected, ghost.Transform.Position) < 0.01f, $"the ghost is at {ghost.Transform.Position}, its run at {expected}");
        Assert.True(ghost.Transform.Position.Z < spawn.Z - 50f, "the ghost did not drive");
        Assert.Equal(alone, withGhost);
    }

    /// <summary>A fresh profile started in the driving scene plays city level 1: its run is filed (and its ghost found) as that level's.</summary>
    [Fact]
    public void FreshProfile_RecordsTheRunAsCityLevelOne()
    {
        using var run = new GameRun();
        run.Host.Start(SceneIndex.Driving);
        run.Host.Step();
        var current = run.Engine.GetSystem<ReplayRecorder>().Current!;
        Assert.Equal((Modes.PickDrop, 0, 0), (current.Mode, current.Level, current.Bus));
        Assert.Equal(Modes.PickDrop, Prefs.SelectedMode.Get(run.Store));
    }

    /// <summary>The pause menu stops the ghost where it is (the city's pause keeps game time running, the off-road's stops it); it drives on after resume.</summary>
    [Theory]
    [InlineData(Modes.PickDrop)]
    [InlineData(Modes.Offroad)]
    public void Pause_FreezesTheGhost_AndResumeLetsItDriveOn(int mode)
    {
        using (var first = Open(mode: mode))
            WriteBest(first.Engine.GetSystem<ReplayRecorder>().Current!.Fingerprint, ReplayHook.Bus()!.Transform.Position, mode);
        using var run = Open(mode: mode);
        var ghost = run.Engine.GetSystem<GhostBus>().Ghost!;
        var start = () => GameplayManager.instance?.startEngineButton ?? OffRoadManager.instance!.startEngineButton;
        Assert.True(run.Host.RunUntil(() => start().ActiveInHierarchy, 10f));
        Assert.True(run.Host.Click(start().Get<Button>() ?? start().GetInChildren<Button>()!));
        Assert.True(run.Host.RunUntil(() => ReplayHook.Bus()?.Get<VehicleController>() is { EngineRunning: true }, 6f));
        run.Host.Run(1f);
        var hud = GameplayManager.instance?.topUI ?? OffRoadManager.instance!.gamePlayCanvas;
        var panel = GameplayManager.instance?.pauseMenu ?? OffRoadManager.instance!.pausedPanel;
        Assert.True(run.Host.Click(hud.FindDescendant("PauseButton")!.Get<Button>()!));
        Assert.True(run.Host.RunUntil(ReplayHook.Paused, 5f));
        var paused = ghost.Transform.Position;
        run.Host.Run(5f); // the pause card comes out from under its cover meanwhile
        Assert.True(ReplayHook.Paused());
        Assert.Equal(paused, ghost.Transform.Position);

        Assert.True(run.Host.Click(panel.FindDescendant("ResumeButton")!.Get<Button>()!));
        Assert.True(run.Host.RunUntil(() => !ReplayHook.Paused(), 5f));
        run.Host.Run(2f);
        Assert.True(Vector3.Distance(paused, ghost.Transform.Position) > 10f, "the ghost did not drive on after resume");
    }

    [Fact]
    public void GhostSwitchedOff_ShowsNone()
    {
        using (var first = Open())
            WriteBest(first.Engine.GetSystem<ReplayRecorder>().Current!.Fingerprint, first.Bus.Transform.Position);
        using var run = Open(ghostOn: false);
        Assert.Null(run.Engine.GetSystem<GhostBus>().Ghost);
        Assert.Null(run.Engine.Find(GhostBus.ObjectName));
    }

    /// <summary>Wait <paramref name="extraSeconds"/> past the start button's showing, click it, and let the autopilot drive from the first drivable frame.</summary>
    private static void StartLate(GameRun run, float extraSeconds)
    {
        Assert.True(run.Host.RunUntil(() => run.Manager.startEngineButton.ActiveInHierarchy, 10f));
        run.Host.Run(extraSeconds);
        Assert.True(run.Host.Click(run.Manager.startEngineButton.Get<Button>() ?? run.Manager.startEngineButton.GetInChildren<Button>()!));
        Assert.True(run.Host.RunUntil(ReplayHook.RunStarted, 5f));
        run.Bus.Add<Autopilot>(a => a.Path = AutopilotDriver.PathFor(Modes.PickDrop, 0));
    }

    /// <summary>
    /// The ghost races from the engine start, not from the level's load: a player who starts 3 s later than the best
    /// run did and then drives it again exactly drives inside the ghost, which stood at the start until then.
    /// </summary>
    [Fact]
    public void StartingLaterThanTheBestRun_TheGhostWaitsAtTheStart_AndARepeatedDriveOverlapsIt()
    {
        using (var first = Open())
        {
            StartLate(first, 0f);
            first.Host.Run(6f);
            var recorder = first.Engine.GetSystem<ReplayRecorder>();
            Assert.True(recorder.Current!.StartSeconds > 4f); // the story text, then 1.5 s of engine start
            recorder.Current.Outcome = ReplayOutcome.Won;
            recorder.End();
        }

        using var run = Open();
        var ghost = run.Engine.GetSystem<GhostBus>().Ghost!;
        var spawn = run.Bus.Transform.Position;
        Assert.True(run.Host.RunUntil(() => run.Manager.startEngineButton.ActiveInHierarchy, 10f));
        run.Host.Run(3f);
        Assert.True(Vector3.Distance(spawn, ghost.Transform.Position) < 0.5f, $"the ghost left the start at {ghost.Transform.Position} before the race began");

        StartLate(run, 0f);
        for (var i = 0; i < 5; i++)
        {
            run.Host.Run(1f);
            var gap = Vector3.Distance(run.Bus.Transform.Position, ghost.Transform.Position);
            Assert.True(gap < 0.3f, $"{i + 1} s after the start the ghost is {gap:0.00} m from the bus");
        }
        Assert.True(Vector3.Distance(spawn, run.Bus.Transform.Position) > 10f, "the bus did not drive");
    }
}
