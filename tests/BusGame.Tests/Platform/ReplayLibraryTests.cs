/*
 * Exercises the saving, ranking, rotation and reading of replay files. Run makes a short sample
 * recording; the tests either save it through a ReplayLibrary on a temporary folder or turn it
 * into bytes with ToBytes and back with Parse. Other tests compare a recording packed in pieces
 * with one kept whole, and read a stored file of an earlier format. Refusals are observed through
 * the lines gathered in the MemoryLog.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Platform;

/// <summary>The replays folder: the best won run of a level stays, the latest runs rotate, bad files are refused in one line.</summary>
public sealed class ReplayLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder name. Nothing
    /// creates the folder here, which is why Dispose looks for it first.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busgame-replays-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Holds 600 frames of 1/60 s, ten seconds, with W down for the first 300. The outcome time is
    /// set apart from the frames and need not match them. Scene, mode and level are the same in
    /// each run, so saved runs compete for one best place, while the minute tells their file names
    /// apart.
    /// </summary>
    private static ReplayFile Run(ReplayOutcome outcome, float seconds, int minute) => new()
    {
        GameVersion = "1.0.0",
        SceneIndex = 2,
        SceneName = "Driving",
        Mode = 1,
        Level = 3,
        Outcome = outcome,
        OutcomeSeconds = seconds,
        RecordedUtc = new DateTime(2026, 12, 25, 12, minute, 0, DateTimeKind.Utc),
        Frames = Enumerable.Range(0, 600).Select(i => new ReplayFrame(1f / 60f,
            new InputFrame { KeysDown = i < 300 ? new KeyMask(1UL << (int)Key.W, 0) : default, ScreenSize = new Vector2(1280, 720) }, default)).ToList(),
    };

    [Fact]
    public void BestWonRun_IsKept_AndOldRunsRotateOut()
    {
        // Five saves meet a limit of three, so the runs of minutes 2, 3 and 4 are the latest. The
        // fastest win is from minute 1, outside those three, and Best must still find it.
        var library = new ReplayLibrary(_dir) { KeepRuns = 3 };
        Assert.NotNull(library.Save(Run(ReplayOutcome.Won, 80f, 0), _log));
        Assert.NotNull(library.Save(Run(ReplayOutcome.Won, 60f, 1), _log));
        Assert.NotNull(library.Save(Run(ReplayOutcome.Won, 70f, 2), _log));
        Assert.NotNull(library.Save(Run(ReplayOutcome.Failed, 20f, 3), _log));
        Assert.NotNull(library.Save(Run(ReplayOutcome.Unfinished, 0f, 4), _log));

        Assert.Equal(60f, library.Best(2, 1, 3)!.OutcomeSeconds);
        Assert.Equal(3, Directory.GetFiles(_dir, "run-*.replay").Length);
        Assert.False(File.Exists(Path.Combine(_dir, "run-20261225-120000-000.replay")));
    }

    /// <summary>A run that waited long before its engine started but then drove faster is the better one.</summary>
    [Fact]
    public void BestWonRun_IsTheFastestDrive_FromTheEngineStart()
    {
        var library = new ReplayLibrary(_dir);
        var prompt = Run(ReplayOutcome.Won, 50f, 0);
        // The drive is the outcome time less the start time: 50 - 5 = 45 s here against 60 - 20 =
        // 40 s for the late run. Ranking by outcome time alone would pick the wrong one.
        prompt.StartSeconds = 5f;
        var late = Run(ReplayOutcome.Won, 60f, 1);
        late.StartSeconds = 20f;
        Assert.NotNull(library.Save(prompt, _log));
        Assert.NotNull(library.Save(late, _log));
        Assert.Equal((60f, 40f), (library.Best(2, 1, 3)!.OutcomeSeconds, library.Best(2, 1, 3)!.DriveSeconds));
    }

    [Fact]
    public void HeldKey_PacksIntoAFewBytes_AndReadsBackTheSame()
    {
        var run = Run(ReplayOutcome.Won, 10f, 0);
        var bytes = run.ToBytes();
        // Fewer than 400 bytes for 600 frames is less than a byte per frame, which is possible
        // only if repeated input is stored compactly.
        Assert.True(bytes.Length < 400, $"{bytes.Length} bytes for ten seconds of one held key");
        var back = ReplayFile.Parse(bytes, out _)!;
        Assert.Equal(run.Frames.Select(f => (f.FrameTime, f.Input.KeysDown, f.Input.ScreenSize)), back.Frames.Select(f => (f.FrameTime, f.Input.KeysDown, f.Input.ScreenSize)));
    }

    [Fact]
    public void LongRecording_KeepsOlderFramesAndPosesPacked_AndGivesThemBackWhole()
    {
        // A free drive never ends its run: its frames and poses must not stay in memory one object each.
        var frames = Enumerable.Range(0, 9000).Select(i => new ReplayFrame(i % 7 == 0 ? 1f / 50f : 1f / 60f,
            new InputFrame { KeysDown = new KeyMask((ulong)(i / 90 % 5), 0), PointerPosition = new Vector2(i % 640, 3), ScreenSize = new Vector2(1280, 720) },
            new DriveFrame(false, i % 300 < 20, (i % 100) / 100f, 0, MathF.Sin(i * 0.01f), 0))).ToList();
        // The two recordings share the same header values. This one keeps its frames and poses
        // loose, while the other is packed along the way, so their bytes can be compared at the
        // end.
        var whole = Run(ReplayOutcome.Won, 150f, 0);
        // Run fills in 600 frames of its own, which must go before the long sequence is added.
        whole.Frames.Clear();
        whole.Frames.AddRange(frames);
        var recorded = Run(ReplayOutcome.Won, 150f, 0);
        recorded.Frames.Clear();
        for (var i = 0; i < frames.Count; i++)
        {
            recorded.Frames.Add(frames[i]);
            // One pose is taken per PoseEvery frames. Both recordings get the same pose and time,
            // so a difference in the bytes can come only from packing.
            if (i % ReplayFile.PoseEvery == 0)
            {
                var pose = new Pose(new Vector3(i * 0.137f, MathF.Sin(i * 0.003f), -i * 0.071f), Quaternion.CreateFromYawPitchRoll(i * 0.0011f, 0.02f, -0.01f));
                whole.Poses.Add(pose);
                whole.PoseTimes.Add(i / 60f);
                recorded.Poses.Add(pose);
                recorded.PoseTimes.Add(i / 60f);
            }
            // Packs as soon as PackEvery loose frames have gathered, and asks for one to be kept
            // loose.
            if (recorded.Frames.Count >= ReplayRecorder.PackEvery) recorded.PackFrames(keep: 1);
        }

        // The loose counts must be checked before ToBytes: once it has run, the lists hold the
        // full recording again, as the last three checks show.
        Assert.True(recorded.Frames.Count < ReplayRecorder.PackEvery);
        Assert.True(recorded.Poses.Count <= ReplayRecorder.PackEvery / ReplayFile.PoseEvery);
        Assert.Equal(frames.Count, recorded.RecordedFrames);
        // Byte-for-byte equality means that packing in pieces leaves no trace in the file.
        Assert.Equal(whole.ToBytes(), recorded.ToBytes());
        Assert.Equal(frames.Count, recorded.Frames.Count);
        Assert.Equal(whole.Poses.Count, recorded.Poses.Count);
        Assert.Equal(whole.PoseTimes[^1], recorded.PoseTimes[^1]);
    }

    /// <summary>A format-1 file as the game wrote it on 2026-12-24 (ten seconds, W held for five): later builds still read it whole.</summary>
    private const string FormatOneFile = "QkdSUAEAigAAAGM11DPQM2BiYGBgdynKLMvMS2cEspmBGCTmC8QMH+7tmVURZiLEgBM02DNckFmzJPE+B1CzhKMVUCsTq3N+Zl4xwy+gNFdATmJlapFfYm4qE7NjXuINln/1nR0dNkCNDFQDC1wYGExcII5BAtdZWhwI6r3OYrOGyQjKmc94jgnKOMOELjIqNfKkABbjOLn6VB/9";

    [Fact]
    public void FileOfFormatOne_StillReads()
    {
        var f = ReplayFile.Parse(Convert.FromBase64String(FormatOneFile), out var why);
        Assert.Null(why);
        Assert.Equal(("1.0.0", 2, 1, 3, 2, 77, 0x1234_5678_9ABC_DEF0UL), (f!.GameVersion, f.SceneIndex, f.Mode, f.Level, f.Bus, f.Seed, f.Fingerprint));
        // An outcome at 9.5 s falls on frame 570 at 60 frames a second.
        Assert.Equal((ReplayOutcome.Won, 9.5f, 570), (f.Outcome, f.OutcomeSeconds, f.OutcomeFrame));
        Assert.Equal(250, f.Prefs["Coins"].Int);
        Assert.Equal(600, f.Frames.Count);
        Assert.Equal(300, f.Frames.Count(x => x.Input.KeysDown == new KeyMask(1UL << (int)Key.W, 0)));
        Assert.Equal(60, f.Poses.Count);
        Assert.Equal(new Vector3(1.5f, 0.25f, -47.2f), f.Poses[^1].Position);
        // Sixty poses over 600 frames is one in ten, or six a second, so the last, number 59, lies
        // at 59 / 6 = 9.833 s.
        Assert.Equal(59 / 6f, f.PoseTimes[^1], 3);
        Assert.Equal(-1f, f.StartSeconds); // not kept then: its ghost is timed from the load
    }

    [Fact]
    public void RunsStart_IsKeptInTheFile()
    {
        var run = Run(ReplayOutcome.Won, 10f, 0);
        // 5.25 has an exact binary form, so the value read back can be compared without a
        // tolerance.
        run.StartSeconds = 5.25f;
        var read = ReplayFile.Parse(run.ToBytes(), out var why);
        Assert.Null(why);
        Assert.Equal(5.25f, read!.StartSeconds);
    }

    [Theory]
    [InlineData("missing", "there is no such file")]
    [InlineData("foreign", "not a replay of this game")]
    [InlineData("cut", "cut short")]
    public void BadFile_IsRefusedWithOneLine(string what, string says)
    {
        // The folder exists in all three cases, so for "missing" only the file is absent.
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "x.replay");
        var good = Run(ReplayOutcome.Won, 10f, 0).ToBytes();
        if (what == "foreign") File.WriteAllText(path, "{\"format\":\"busgame-prefs\"}");
        // Dropping the last three bytes leaves the beginning of the file intact, so the damage
        // shows only further on.
        if (what == "cut") File.WriteAllBytes(path, good[..(good.Length - 3)]);
        Assert.Null(ReplayLibrary.Load(path, _log));
        // Load answers a bad file with null rather than an exception, and the log gets exactly one
        // line about it.
        Assert.Single(_log.Lines);
        Assert.Contains(says, _log.Lines[0]);
    }
}
