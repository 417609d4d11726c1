/*
 * Breaks a driving run in two ways, by a script that throws inside the frame loop and by ending
 * the recorder as crashed, and checks that both leave a loadable replay marked as an error. The
 * recorder writes to a temporary folder of the test's own, which Dispose deletes.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Replay;

/// <summary>A run that broke keeps its recording, out of the rotation, and the log says where it is.</summary>
[Collection("Scene")]
public sealed class ReplayErrorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busgame-error-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private sealed class Throws : Script
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("broken on purpose");
    }

    [Theory]
    [InlineData(false, "had an error")]
    [InlineData(true, "ended in an exception")]
    public void BrokenRun_KeepsItsReplay_AndTheLogSaysWhere(bool crash, string says)
    {
        using var run = GameRun.Driving(Modes.PickDrop, 0);
        var recorder = run.Engine.GetSystem<ReplayRecorder>();
        // Set before the run, so the recording lands in the test's folder.
        recorder.Library = new ReplayLibrary(_dir) { KeepRuns = 1 };
        run.Host.Run(1f);
        if (crash)
        {
            recorder.End(crashed: true); // what the window host does when an exception leaves the frame loop
        }
        else
        {
            // The host survives the script's exception, so the recording is closed by leaving the
            // scene, at the end of the frame stepped after the load.
            run.Bus.Add<Throws>();
            run.Host.Step(3);
            run.Engine.Scenes.Load(SceneIndex.Menu);
            run.Host.Step();
        }

        var path = recorder.LastPath;
        Assert.NotNull(path);
        Assert.StartsWith("error-", Path.GetFileName(path));
        Assert.Equal(ReplayOutcome.Error, ReplayLibrary.Load(path!, null)!.Outcome);
        // One line must hold both the wording and the path, however many frames threw.
        Assert.Single(run.Host.Log.Lines, l => l.Contains(says) && l.Contains(path!));
    }
}
