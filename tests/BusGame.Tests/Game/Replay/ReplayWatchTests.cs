/*
 * Brings real levels to their end, clicks the menu's watch button and checks which replay file
 * reaches the recorder's Watch callback. The tests that click give the recorder a library on a
 * temporary folder and a list as its viewer before the engine is started, then load the caught
 * path to compare outcome and mode. The last test sets no viewer and expects one log line.
 */
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;
using BusGame.Tests.Game.Offroad;

namespace BusGame.Tests.Game.Replay;

/// <summary>The win and fail menus' "WATCH REPLAY" hands the run just played to the viewer; the level stays in its menu.</summary>
[Collection("Scene")]
public sealed class ReplayWatchTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busgame-watch-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test without a viewer never uses this folder, and Directory.Delete would throw if it
        // is missing.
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
        // The fail menu is only checked for having the button, since this run ends in a win.
        Assert.NotNull(run.Manager.failMenu.FindDescendant("WatchReplayButton")?.Get<Button>());
        run.StartEngine();
        run.Drive(AutopilotDriver.PathFor(Modes.PickDrop, 0), 400f);
        Assert.True(run.Manager.winMenu.ActiveSelf);
        run.Host.Run(2f);

        Assert.True(run.Host.Click(run.Manager.winMenu.FindDescendant("WatchReplayButton")!.Get<Button>()!));
        // One click must hand over exactly one path; Single fails on none as well as on two.
        var path = Assert.Single(watched);
        var file = ReplayLibrary.Load(path, run.Host.Log);
        Assert.NotNull(file);
        Assert.Equal(ReplayOutcome.Won, file!.Outcome);
        Assert.Equal(Modes.PickDrop, file.Mode);
        Assert.True(run.Manager.winMenu.ActiveSelf);
        Assert.NotNull(recorder.Current); // the recording goes on
    }

    /// <summary>The off-road scene's complete and failed panels carry the same button, and it opens the off-road run.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WatchReplay_OnTheOffroadPanels_OpensTheRunJustPlayed(bool won)
    {
        using var r = OffroadRun.Start(Modes.Offroad, 0);
        var recorder = r.Engine.GetSystem<ReplayRecorder>();
        recorder.Library = new ReplayLibrary(_dir);
        var watched = new List<string>();
        recorder.Watch = watched.Add;
        r.StartEngine();
        r.Host.Run(1f);
        // The win comes from driving the bus to the end point, the failure from calling the
        // manager directly, so no crash has to be staged.
        if (won) r.DriveInto(r.EndPoint);
        else r.Manager.LevelFail();
        var panel = won ? r.Manager.completePanel : r.Manager.failedPanel;
        // Waits for the panel for up to 30 s of game time and names the problem if it stays
        // hidden, before the click that needs it.
        Assert.True(r.Host.RunUntil(() => panel.ActiveSelf, 30f), "the panel did not show");
        r.Host.Run(1f);

        Assert.True(r.Host.Click(panel.FindDescendant("WatchReplayButton")!.Get<Button>()!));
        var file = ReplayLibrary.Load(Assert.Single(watched), r.Host.Log)!;
        Assert.Equal((SceneIndex.Offroad, Modes.Offroad, won ? ReplayOutcome.Won : ReplayOutcome.Failed), (file.SceneIndex, file.Mode, file.Outcome));
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void WatchReplay_WithoutAViewer_SaysSoInOneLine()
    {
        using var run = GameRun.Driving(Modes.PickDrop, 0);
        // Calls the hook directly, because no level has ended here and no menu is up to click.
        ReplayHook.WatchReplay(run.Engine);
        Assert.Single(run.Host.Log.Lines, l => l.Contains("no replay to watch"));
    }
}
