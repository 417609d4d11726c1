/*
 * Builds replay files whose envelope is valid but whose body lies about its sizes, and feeds them
 * to the places that read replays: the library, the replays menu, the best-run ghost and the
 * desktop command line. Hostile picks a body by name, Header writes its ordinary start where one
 * is needed, and File compresses it and adds the checksum, so a refusal has to come from reading
 * the content. Files go into a temporary folder, and tests that run the game point its recorder at
 * that folder before the replays are looked up.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using BusGame.Design;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;
using BusGame.Tests.Game.Menu;

namespace BusGame.Tests.Game.Replay;

/// <summary>
/// Replays are files players share: one made to hurt (huge counts under a valid checksum, lengths past its end,
/// a body that unpacks without end) is refused in one line with little memory, wherever the game meets it.
/// </summary>
[Collection("Scene")]
public sealed class HostileReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busgame-hostile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A replay file with the game's magic, format, length and a checksum that matches, around any body.</summary>
    private static byte[] File(Action<BinaryWriter> body, ushort format = ReplayFile.FormatVersion)
    {
        // The body is packed first because its compressed length goes into the envelope ahead of
        // it.
        using var packed = new MemoryStream();
        // Both the writer and the deflate stream must close before the length is read, or the last
        // compressed bytes would be missing. Leaving the memory stream open lets it be copied
        // afterwards.
        using (var z = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(z, Encoding.UTF8))
            body(w);
        using var file = new MemoryStream();
        file.Write("BGRP"u8);
        file.Write(BitConverter.GetBytes(format));
        file.Write(BitConverter.GetBytes((int)packed.Length));
        packed.WriteTo(file);
        // The checksum is the first 8 bytes of the SHA-256 of all that was written before it:
        // magic, format, length and packed body. It has to come last.
        file.Write(SHA256.HashData(file.ToArray()).AsSpan(0, 8));
        return file.ToArray();
    }

    /// <summary>A header as the game writes it, for city level 1, with the saved values' count given.</summary>
    private static void Header(BinaryWriter w, int prefs = 0)
    {
        // The fields carry no labels, so the order and type of these writes are the layout;
        // changing one shifts all that follows.
        w.Write(ReplayHook.GameVersion);
        w.Write(SceneIndex.Driving);
        w.Write("Driving");
        w.Write(Modes.PickDrop);
        w.Write(0);
        w.Write(0);
        w.Write(7);
        w.Write(false);
        w.Write(0UL);
        w.Write(0d);
        w.Write(0d);
        w.Write(0L);
        w.Write(1f);
        w.Write(new DateTime(2026, 12, 20, 12, 0, 0, DateTimeKind.Utc).Ticks);
        w.Write((byte)ReplayOutcome.Won);
        w.Write(30f);
        w.Write(10);
        w.Write(1f);
        // Only the count is written, never the values. With 0 the caller goes straight on to the
        // frame count; with 99,999 the body ends where the first value should be.
        w.Write7BitEncodedInt(prefs);
    }

    /// <summary>
    /// Each name needs an arm in Hostile, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Kinds => new()
    {
        "frames", "prefs", "text", "long-text", "poses", "pointer-events", "ads", "bomb",
    };

    private static byte[] Hostile(string kind) => kind switch
    {
        // 2^31 - 1 frames in two runs of unchanged input: a few bytes that once asked for 80 GB.
        "frames" => File(w =>
        {
            Header(w);
            w.Write7BitEncodedInt(int.MaxValue);
            w.Write7BitEncodedInt(int.MaxValue);
            w.Write7BitEncodedInt(int.MaxValue);
        }),
        "prefs" => File(w => Header(w, prefs: 99_999)),
        "text" => File(w =>
        {
            w.Write7BitEncodedInt(4000); // a version text of 4000 bytes, and the file ends
            w.Write("1.0"u8);
        }),
        "long-text" => File(w => w.Write7BitEncodedInt(int.MaxValue)),
        "poses" => File(w =>
        {
            // No saved values and no frames, so the claim of 4,000,000 poses is reached at once,
            // with no pose behind it.
            Header(w);
            w.Write7BitEncodedInt(0);
            w.Write7BitEncodedInt(4_000_000);
        }),
        // A frame that says it holds a thousand pointer events, nested in a stretch of a million frames.
        "pointer-events" => File(w =>
        {
            Header(w);
            w.Write7BitEncodedInt(1_000_000);
            w.Write7BitEncodedInt(32 << 1);
            w.Write7BitEncodedInt(1000);
        }),
        "ads" => File(w =>
        {
            // Zero frames and zero poses lead straight to a count of 1 << 20 = 1,048,576 with
            // nothing after it.
            Header(w);
            w.Write7BitEncodedInt(0);
            w.Write7BitEncodedInt(0);
            w.Write7BitEncodedInt(1 << 20);
        }),
        // A body that unpacks to far more than any run (70 MB of nothing from a file of kilobytes).
        "bomb" => File(w =>
        {
            Header(w);
            w.Write7BitEncodedInt(1);
            w.Write(new byte[70 * 1024 * 1024]);
        }),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AHostileFile_IsRefusedInOneLine_WithLittleMemory(string kind)
    {
        var bytes = Hostile(kind);
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "shared.replay");
        System.IO.File.WriteAllBytes(path, bytes);
        var log = new MemoryLog();

        // This counter adds up what the current thread allocates and does not fall when memory is
        // collected, so short-lived buffers count too. The file is built before the first reading,
        // which keeps the bomb's own 70 MB array out of the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var file = ReplayLibrary.Load(path, log);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(file);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith($"Replay {path} refused: ", line);
        // The unpacked body is kept to its stated limit; everything else stays within a few megabytes.
        var budget = kind == "bomb" ? 3L * ReplayFile.MaxBodyBytes : 8L * 1024 * 1024;
        Assert.True(allocated < budget, $"reading it took {allocated / 1024 / 1024} MB");
    }

    [Fact]
    public void AFileOverTheLimit_IsRefusedAsNoReplay_NotAsASavedGame()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "big.replay");
        // Setting the length makes a file one byte over the limit without writing its content.
        // That one byte is why the refusal shows 16 MB both as the size and as the limit.
        using (var fs = System.IO.File.Create(path)) fs.SetLength(ReplayFile.MaxFileBytes + 1L);

        ReplayLibrary.Load(path, out var refusal);

        Assert.Equal($"Replay {path} refused: it is 16 MB, larger than any replay (at most 16 MB).", refusal);
    }

    [Fact]
    public void TheReplaysScreen_ListsHostileFilesAsRefused_AndStillWatchesAGoodOne()
    {
        var library = new ReplayLibrary(_dir);
        Directory.CreateDirectory(_dir);
        // The length of the kind's name serves as the seconds in the file name: 06, 04 and 14
        // here. Two kinds of equal length, such as prefs and poses, would overwrite each other and
        // break the count below.
        foreach (var kind in new[] { "frames", "bomb", "pointer-events" })
            System.IO.File.WriteAllBytes(Path.Combine(_dir, $"run-20261220-1200{kind.Length:00}-000.replay"), Hostile(kind));
        library.Save(new ReplayFile
        {
            GameVersion = ReplayHook.GameVersion,
            SceneIndex = SceneIndex.Driving,
            Mode = Modes.PickDrop,
            Outcome = ReplayOutcome.Failed,
            OutcomeSeconds = 42f,
            RecordedUtc = new DateTime(2026, 12, 21, 12, 0, 0, DateTimeKind.Utc),
            Frames = { new ReplayFrame(1f / 60f, new InputFrame(), default) },
        }, new MemoryLog());
        var watched = new List<string>();
        using var run = MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0));
        var recorder = run.Engine.GetSystem<ReplayRecorder>();
        recorder.Library = library;
        // Watching is replaced by noting the call, so the click on the good row can be checked
        // without a replay being played.
        recorder.Watch = watched.Add;
        run.Run(1f);

        Assert.True(run.Host.Click(run.Find("MainMenu/ReplaysButton").Get<Button>()!));
        run.Run(0.5f);

        Assert.True(MenuRun.Shown(run.Find("ReplaysMenu")));
        var list = run.Engine.FindObjectOfType<ReplayList>()!;
        Assert.Equal(4, list.Entries.Count);
        Assert.Equal(3, list.Entries.Count(e => e.File == null && e.Refusal != null));
        Assert.Equal(0, run.Engine.ErrorCount);
        // The good run's row is looked up rather than assumed, so the test does not depend on how
        // the list is sorted.
        var good = list.Entries.ToList().FindIndex(e => e.File != null);
        Assert.True(run.Host.Click(run.Find($"ReplaysMenu/Card/Row{good}").Get<Button>()!));
        Assert.Single(watched);
    }

    [Theory]
    [InlineData("frames")]
    [InlineData("bomb")]
    public void AHostileBestRun_LeavesTheLevelWithoutAGhost_AndPlayable(string kind)
    {
        Directory.CreateDirectory(_dir);
        var library = new ReplayLibrary(_dir);
        // The file takes the best run's place for the same scene, mode and level that the store
        // selects below. It and the library must be in place before the scene starts, or the
        // missing ghost would prove nothing.
        System.IO.File.WriteAllBytes(library.BestPath(SceneIndex.Driving, Modes.PickDrop, 0), Hostile(kind));
        using var run = new GameRun(4242, s =>
        {
            Prefs.SelectedMode.Set(s, Modes.PickDrop);
            Prefs.SelectedLevel.Set(s, 0);
            Prefs.FirstLaunch.Set(s, 0);
        });
        run.Engine.GetSystem<ReplayRecorder>().Library = library;
        run.Host.Start(SceneIndex.Driving);
        run.Host.Step();

        Assert.Null(run.Engine.GetSystem<GhostBus>().Ghost);
        Assert.Equal(0, run.Engine.ErrorCount);
        run.StartEngine();
        Assert.True(run.Manager.controllerButtons.ActiveSelf);
    }

    [Fact]
    public void AHostileFileAsReplaySwitch_IsRefusedBeforeAWindowOpens()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "shared.replay");
        System.IO.File.WriteAllBytes(path, Hostile("frames"));
        var data = Path.Combine(_dir, "data");
        // The data folder lies inside the test's own, so the log can be read from a known place
        // and is deleted with the rest.
        var options = BusGame.Desktop.DesktopOptions.Parse(new[] { "--replay", path, "--data-dir", data });

        using var host = new BusGame.Desktop.WindowHost(options);
        Assert.Equal(2, host.Run());

        var log = System.IO.File.ReadAllText(Path.Combine(data, "logs", GameServices.LogFileName));
        Assert.Contains($"Replay {path} refused: its content does not read", log);
    }
}
