using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Replay;

/// <summary>The win and fail menus' "WATCH REPLAY" hands the run just played to the viewer; the level stays in its menu.</summary>
[Collection("Scene")]
public sealed class ReplayWatchTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busgame-watch-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void WatchReplay_OnTheWinMenu_OpensTheRunJustWon()
    {
        using var run = GameRun.Driving(Modes.PickDrop, 0);
        var recorder = run.Engine.GetSystem<ReplayRecorder>();
        recorder.Library = new ReplayLibrary(_dir);
        var watched = new List<string>();
        recorder.Watch = watched.Add;
        Assert.NotNull(run.Manager.failMenu.FindDescendant("WatchReplayButton")?.Get<Button>());
        run.StartEngine();
        run.Drive(AutopilotDriver.PathFor(Modes.PickDrop, 0), 400f);
        Assert.True(run.Manager.winMenu.ActiveSelf);
        run.Host.Run(2f);

        Assert.True(run.Host.Click(run.Manager.winMenu.FindDescendant("WatchReplayButton")!.Get<Button>()!));
        var path = Assert.Single(watched);
        var file = ReplayLibrary.Load(path, run.Host.Log);
        Assert.NotNull(file);
        Assert.Equal(ReplayOutcome.Won, file!.Outcome);
        Assert.Equal(Modes.PickDrop, file.Mode);
        Assert.True(run.Manager.winMenu.ActiveSelf);
        Assert.NotNull(recorder.Current); // the recording goes on
    }

    [Fact]
    public void WatchReplay_WithoutAViewer_SaysSoInOneLine()
    {
        using var run = GameRun.Driving(Modes.PickDrop, 0);
        ReplayHook.WatchReplay(run.Engine);
        Assert.Single(run.Host.Log.Lines, l => l.Contains("no replay to watch"));
    }
}
