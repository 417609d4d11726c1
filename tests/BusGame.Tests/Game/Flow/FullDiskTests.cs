/*
 * Plays the game on a headless host while its disk writes fail, and checks that the failures stay
 * out of the engine's error count and that play goes on. One test carries a level through to its
 * win menu with a failing log and statistics file; the other leaves a drive whose replay cannot be
 * saved. The cases that write to /dev/full return early where that device is missing, while the
 * replay folder blocked by a file needs no special device. Published instances are statics, so
 * both tests destroy their scene objects at the end: the first by hand on the host it built, the
 * second by disposing its GameRun.
 */
using BusGame.Design;
using BusGame.Platform;

namespace BusGame.Tests.Game.Flow;

/// <summary>
/// A full disk takes the log and the play statistics, never the game: the real city level 1 is still won and paid
/// with the log file on a full device from the start and the statistics file filling up when the level is won.
/// </summary>
[Collection("Scene")]
public sealed class FullDiskTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own folder name, so two runs never meet each other's files.
    /// Nothing is created until a test does so.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busgame-full-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that returns early for want of the full device has made no folder, and
        // Directory.Delete throws when the folder is missing.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Opens the device that answers every write with "no space left".</summary>
    internal static Stream FullDevice(string path, FileMode mode) => new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);

    [Fact]
    public void CityLevel1_IsWonAndPaid_WithTheLogAndTheStatisticsOnAFullDisk()
    {
        if (!File.Exists("/dev/full")) return; // only Linux has the full device
        Directory.CreateDirectory(_dir);
        // The statistics file is a link to the full device: it opens, and every event written to it fails.
        File.CreateSymbolicLink(Path.Combine(_dir, FileAnalyticsService.FileName), "/dev/full");
        // FullDevice ignores the path it is handed and opens the device unbuffered, so the first
        // line fails while it is being written and not at some later flush.
        using var fileLog = new DebugLog(Path.Combine(_dir, "logs", GameServices.LogFileName), console: false, DebugLog.DefaultMaxBytes, DebugLog.DefaultKeep, FullDevice, null);
        fileLog.Line($"Data folder: {_dir}");
        Assert.False(fileLog.Writing, "the log file is given up at its first line");
        var host = new HeadlessHost(log: fileLog);
        using var analytics = new FileAnalyticsService(_dir, "1", host.Log);
        host.Engine.Analytics = analytics;
        // The choices go into the store before the scene starts, as in GameRun.Driving. The 135
        // coins are the balance that the payment is measured against below.
        Prefs.SelectedMode.Set(host.Store, Modes.PickDrop);
        Prefs.SelectedLevel.Set(host.Store, 0);
        Prefs.FirstLaunch.Set(host.Store, 0);
        Prefs.Coins.Set(host.Store, 135);
        GameScenes.Register(host.Engine);
        GameScenes.StartAt(host.Engine, SceneIndex.Driving);
        host.Step(2);
        var queue = host.Engine.GetSystem<MainLoopQueue>();
        // The ad status arrives outside the frame loop, so this waits up to 5 s of real time
        // without stepping. The second condition covers a status that was already delivered by the
        // two steps above; otherwise the next step runs what is pending.
        Assert.True(SpinWait.SpinUntil(() => queue.Pending > 0 || AdsManager.Instance?._dependencyStatus == DependencyStatus.Available, 5000));
        host.Step();
        Assert.Equal(DependencyStatus.Available, AdsManager.Instance!._dependencyStatus);

        try
        {
            var run = new GameRunOn(host);
            run.StartEngine();
            // The finish is switched on and its trigger delivered by hand, which wins the level
            // without driving the route.
            var finish = Assert.Single(run.Manager.pickDropLevels[0].GetAllInChildren<Finish>(true));
            finish.Object.SetActive(true);
            host.Engine.DeliverTrigger(finish.Object, run.Bus);
            Assert.True(host.RunUntil(() => finish.cutSceneCamera!.ActiveSelf, 5f), "the win cut-scene starts");
            Assert.True(host.RunUntil(() => run.Manager.winMenu.ActiveSelf, 15f), "the win menu shows");

            // The win pays 1000 on top of the stored coins: 135 + 1000 = 1135.
            Assert.Equal(1135, Prefs.Coins.Get(host.Store));
            Assert.Equal(1, Prefs.LevelFinished(Modes.PickDrop, 0)!.Value.Get(host.Store));
            Assert.Equal(1, Prefs.UnlockLevelPickDrop.Get(host.Store));
            Assert.Equal(0, host.Engine.ErrorCount);
            Assert.Single(host.Log.Lines, l => l.StartsWith("Analytics event 'city_lvlnum0' could not be written", StringComparison.Ordinal));
        }
        finally
        {
            // Runs after a failed assertion too, so no static instance leaks into the next test.
            // ToArray takes a copy because destroying a root may change the collection being
            // walked.
            foreach (var root in host.Engine.Scenes.Current.Roots.ToArray()) host.Engine.Destroy(root);
            foreach (var root in host.Engine.Scenes.Persistent.Roots.ToArray()) host.Engine.Destroy(root);
        }
    }

    [Theory]
    [InlineData("full")]
    [InlineData("through a file")]
    public void AReplayThatCannotBeSaved_IsOneLine_AndTheLevelStillLeavesForTheMenu(string how)
    {
        Directory.CreateDirectory(_dir);
        var folder = Path.Combine(_dir, ReplayLibrary.FolderName);
        if (how == "full")
        {
            if (!File.Exists("/dev/full")) return;
            Directory.CreateDirectory(folder);
        }
        else File.WriteAllText(Path.Combine(_dir, "replays-file"), "x");
        // For "full" the folder exists and only the write inside it fails. For the other case the
        // folder would lie below a regular file, so it cannot even be created.
        var library = how == "full" ? new ReplayLibrary(folder, new FullDisk()) : new ReplayLibrary(Path.Combine(_dir, "replays-file", "replays"));
        using var run = GameRun.Driving(Modes.PickDrop, level: 0);
        run.Engine.GetSystem<ReplayRecorder>().Library = library;
        run.StartEngine();
        run.Host.Run(1f);

        // Leaving the drive is what makes the recorder save, so the failure has to surface within
        // these few steps.
        run.Engine.Scenes.Load(SceneIndex.Menu);
        run.Host.Step(3);

        Assert.Equal(SceneIndex.Menu, run.Engine.Scenes.CurrentIndex);
        Assert.Equal(0, run.Engine.ErrorCount);
        Assert.Single(run.Host.Log.Lines, l => l.StartsWith($"The replay of this run could not be saved in {library.Folder}", StringComparison.Ordinal));
    }

    /// <summary>The replays' disk, full: the temporary file is written to the full device.</summary>
    private sealed class FullDisk : StoreDisk
    {
        protected override void WriteTemporary(string tmp, byte[] bytes)
        {
            // With no buffer the Write call itself throws, instead of the error waiting for the
            // stream to be disposed.
            using var fs = new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            fs.Write(bytes);
        }
    }

    /// <summary>The few steps of <see cref="GameRun"/> this test needs, on a host it made itself.</summary>
    private sealed class GameRunOn(HeadlessHost host)
    {
        public GameplayManager Manager => GameplayManager.instance ?? throw new InvalidOperationException("No driving scene is running.");
        public SceneObject Bus => Manager.spawnedBus ?? throw new InvalidOperationException("No bus was spawned.");

        public void StartEngine()
        {
            // Every wait is asserted here, so a start that stalls fails at its own step. The
            // Button may sit on the object itself or on a child, hence the two lookups.
            Assert.True(host.RunUntil(() => GameplayManager.instance?.startEngineButton.ActiveInHierarchy == true, 10f));
            var button = Manager.startEngineButton.Get<Button>() ?? Manager.startEngineButton.GetInChildren<Button>();
            Assert.True(button != null && host.Click(button));
            Assert.True(host.RunUntil(() => Manager.controllerButtons.ActiveSelf, 5f));
        }
    }
}
