/*
 * Checks DebugLog against real files in a fresh folder per test, with the console swapped for a
 * writer the test can read. Line goes to the terminal and the file, Trace to the file alone; the
 * file is capped, rotated, given up when the disk is full and tried again after growing pauses.
 * The full-disk tests pass in their own opener and clock, so a pause ends when the test moves
 * Disk.Now. Console.Out and Console.Error are shared by the process, which is why the class sits
 * in a collection that does not run in parallel.
 */
using BusGame.Platform;

namespace BusGame.Tests.Platform;

// Standard output is one per process: tests that read it run alone.
[CollectionDefinition("Console", DisableParallelization = true)]
public sealed class ConsoleCollection
{
}

[Collection("Console")]
public sealed class ServicesDebugLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busgame-log-" + Guid.NewGuid().ToString("N"));
    private string LogPath => Path.Combine(_dir, "logs", "busgame.log");

    public void Dispose()
    {
        // A test that returns early, such as the full-disk ones without /dev/full, has made no
        // folder; the resulting DirectoryNotFoundException is an IOException and is swallowed
        // here.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static string Capture(Action write)
    {
        var before = Console.Out;
        var into = new StringWriter();
        Console.SetOut(into);
        // The old writer comes back even when the action throws, or later tests would print into
        // this one's buffer. The log under test should be disposed inside the action, so that its
        // lines have arrived before the text is taken.
        try { write(); }
        finally { Console.SetOut(before); }
        return into.ToString();
    }

    [Fact]
    public void Lines_ReachTheTerminalAndTheFile_TracesOnlyTheFile()
    {
        var shown = Capture(() =>
        {
            using var log = new DebugLog(LogPath);
            log.Line("Data folder: somewhere");
            for (var i = 0; i < 100; i++) log.Trace("1");
        });

        Assert.Equal("Data folder: somewhere" + Environment.NewLine, shown);
        var file = File.ReadAllLines(LogPath);
        // One Line and 100 traces make 101 lines; the terminal saw just the first.
        Assert.Equal(101, file.Length);
        Assert.EndsWith(" 1", file[^1]);
    }

    [Fact]
    public void File_IsCappedAndRotated_KeepingThreeEarlierOnes()
    {
        // A line is about 60 bytes with its timestamp, so 400 of them come to some 24,000 bytes:
        // about twelve files of 2048, of which the current one and three earlier ones remain.
        using (var log = new DebugLog(LogPath, console: false, maxBytes: 2048))
            for (var i = 0; i < 400; i++) log.Trace($"line {i:000} of a long run, every frame");

        var files = Directory.GetFiles(Path.GetDirectoryName(LogPath)!).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "busgame.log", "busgame.log.1", "busgame.log.2", "busgame.log.3" }, files);
        foreach (var f in files) Assert.InRange(new FileInfo(Path.Combine(_dir, "logs", f!)).Length, 1, 2048);
        Assert.Contains("line 399", File.ReadAllText(LogPath));

        // The next run starts a fresh file and keeps the end of this one as .1.
        using (var next = new DebugLog(LogPath, console: false, maxBytes: 2048)) next.Line("next run");
        Assert.Contains("line 399", File.ReadAllText(LogPath + ".1"));
        Assert.DoesNotContain("line", File.ReadAllText(LogPath));
    }

    private static (string Out, string Error) CaptureBoth(Action write)
    {
        var (outBefore, errBefore) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        try { write(); }
        finally
        {
            Console.SetOut(outBefore);
            Console.SetError(errBefore);
        }
        return (o.ToString(), e.ToString());
    }

    /// <summary>Opens the real file while the disk has room and the device that answers "no space left" while it is full.</summary>
    private sealed class Disk
    {
        public bool Full { get; set; }
        public TimeSpan Now { get; set; }
        public int Opens { get; private set; }

        public Stream Open(string path, FileMode mode)
        {
            Opens++;
            // Writing to /dev/full fails with "no space left". With no buffer the error comes up
            // at the write itself, not at some later flush. Full is looked at only here, so a
            // stream opened earlier goes on accepting lines after the flag changes.
            return Full ? new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0)
                : new FileStream(path, mode, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
    }

    [Fact]
    public void AFullDiskAtStart_GivesTheFileUpWithOneLineOnStandardError_AndTriesAgainLater()
    {
        // The device is missing on some systems; there the test returns early and counts as
        // passed.
        if (!File.Exists("/dev/full")) return;
        var disk = new Disk { Full = true };
        var (shown, errors) = CaptureBoth(() =>
        {
            using var log = new DebugLog(LogPath, console: true, DebugLog.DefaultMaxBytes, DebugLog.DefaultKeep, disk.Open, () => disk.Now);
            log.Line("Data folder: somewhere");
            for (var i = 0; i < 50; i++) log.Trace("0");
            Assert.False(log.Writing);
            log.Line("A problem the player needs to see");

            disk.Full = false;
            log.Trace("still within the pause: lost");
            Assert.False(log.Writing);
            // The clock began at zero, so this is exactly one pause later: a try is due as soon as
            // the pause is reached, and the next line sets it off.
            disk.Now = DebugLog.FirstRetry;
            log.Trace("after the pause");
            Assert.True(log.Writing);
        });

        Assert.Equal("Data folder: somewhere" + Environment.NewLine + "A problem the player needs to see" + Environment.NewLine, shown);
        var lines = errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Matches("^Log file .*busgame.log cannot be written \\(No space left on device.*\\); the log goes to the terminal only and the file is tried again.$", lines[0]);
        Assert.EndsWith("busgame.log is written again.", lines[1]);
        var file = File.ReadAllLines(LogPath);
        Assert.Equal(2, file.Length);
        // The 53 are the first Line, 50 traces, the second Line and the trace within the pause.
        // Lines shown on the terminal count as lost too, since the file never got them.
        Assert.EndsWith("The log is written again (53 lines were lost while it could not be).", file[0]);
        Assert.EndsWith(" after the pause", file[1]);
    }

    [Fact]
    public void ADiskThatFillsMidRun_LosesOnlyTheLinesWhileFull_AndThePauseGrows()
    {
        if (!File.Exists("/dev/full")) return;
        var disk = new Disk();
        CaptureBoth(() =>
        {
            using var log = new DebugLog(LogPath, console: true, 2048, DebugLog.DefaultKeep, disk.Open, () => disk.Now);
            // These 20 lines take roughly 1,080 of the 2,048 bytes, so the file is still open when
            // the disk fills. Of the 40 that follow about 20 still fit; the next one forces a new
            // file, and that open gets the full device.
            for (var i = 0; i < 20; i++) log.Trace($"line {i:00} before the disk fills");
            disk.Full = true;
            // The next file begins on a full disk: given up, and every try within the pauses (1 s, then 2 s) is the only one.
            for (var i = 0; i < 40; i++) log.Trace($"line {i:00} of a full disk");
            Assert.False(log.Writing);
            var opens = disk.Opens;
            disk.Now = TimeSpan.FromSeconds(1);
            log.Trace("tried: still full");
            disk.Now = TimeSpan.FromSeconds(2.5);
            log.Trace("within the longer pause");
            // The try at 1 s fails and doubles the pause, so the next is due at 3 s. The line at
            // 2.5 s must not open anything; the one at 3.5 s does.
            Assert.Equal(opens + 1, disk.Opens);
            disk.Full = false;
            disk.Now = TimeSpan.FromSeconds(3.5);
            log.Trace("the disk has room again");
            Assert.True(log.Writing);
        });
        // The finished file was moved to .1 before the new one failed to open, and the failed
        // tries did not push it any further back.
        Assert.Contains("line 19 before the disk fills", File.ReadAllText(LogPath + ".1"));
        Assert.EndsWith(" the disk has room again", File.ReadAllLines(LogPath)[^1]);
    }

    [Fact]
    public void Lines_CarryTheDate_AndAStoredValuesControlCharactersAreEscaped()
    {
        using (var log = new DebugLog(LogPath, console: false))
        {
            log.Trace("Stored PlayerName \u001b[2J\rMarta\u0007 is too long");
            log.Trace("Error in Bus: boom\n   at Bus.Step()");
        }
        var file = File.ReadAllLines(LogPath);
        Assert.Equal(3, file.Length);
        Assert.Matches("^\\d{4}-\\d{2}-\\d{2} \\d{2}:\\d{2}:\\d{2}\\.\\d{3} Stored PlayerName \\\\u001b\\[2J\\\\rMarta\\\\u0007 is too long$", file[0]);
        Assert.EndsWith(" Error in Bus: boom", file[1]);
        // The line feed is kept as a break, but what follows is indented by four more spaces:
        // three in the message, seven in the file.
        Assert.Equal("       at Bus.Step()", file[2]); // a continuation, never a line of its own
    }

    /// <summary>A terminal that takes nothing (a stalled pipe) until it is let go.</summary>
    private sealed class StalledTerminal : TextWriter
    {
        public ManualResetEventSlim Go { get; } = new();
        public List<string> Lines { get; } = new();
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            // Blocks whichever thread writes to the terminal until the test sets Go, so a caller
            // that wrote to it directly would be stuck here.
            Go.Wait();
            lock (Lines) Lines.Add(value ?? "");
        }
    }

    [Fact]
    public async Task AStalledTerminal_NeverHoldsTheCaller_AndGetsItsLinesInOrderLater()
    {
        var before = Console.Out;
        var terminal = new StalledTerminal();
        Console.SetOut(terminal);
        try
        {
            var log = new DebugLog(LogPath);
            // The game's frame writes its lines and goes on, though the terminal takes none of them yet.
            var writing = Task.Run(() =>
            {
                for (var i = 0; i < 5; i++) log.Line($"problem {i}");
            });
            await writing.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(5, File.ReadAllLines(LogPath).Length);
            terminal.Go.Set();
            // Go has to be set before this call, because Dispose waits for the queued lines to
            // reach the terminal. The comparison after it relies on that wait to find all five.
            log.Dispose();
            Assert.Equal(Enumerable.Range(0, 5).Select(i => $"problem {i}"), terminal.Lines);
        }
        finally
        {
            // Repeated for the case where an assertion failed before the first Set: a thread still
            // waiting in WriteLine is released.
            terminal.Go.Set();
            Console.SetOut(before);
        }
    }
}
