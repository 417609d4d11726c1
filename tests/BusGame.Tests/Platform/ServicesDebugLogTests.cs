/*
 * Checks where DebugLog sends its text and how its files rotate. One test redirects standard
 * output through Capture and compares the terminal with the file; the other overfills a small log
 * and inspects the files left behind. Both dispose the log before reading, and the class sits in
 * the Console collection because Console.Out is shared by the whole process.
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
    /// <summary>
    /// No test creates the logs folder, so the log has to make it.
    /// </summary>
    private string LogPath => Path.Combine(_dir, "logs", "busgame.log");

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and is ignored here as well.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static string Capture(Action write)
    {
        var before = Console.Out;
        var into = new StringWriter();
        Console.SetOut(into);
        // The finally block puts the earlier writer back even if the action throws; otherwise
        // later tests would write into this buffer.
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
        // One line plus a hundred traces.
        Assert.Equal(101, file.Length);
        Assert.EndsWith(" 1", file[^1]);
    }

    [Fact]
    public void File_IsCappedAndRotated_KeepingThreeEarlierOnes()
    {
        // Each message is 35 characters, so 400 of them make at least 14,000 bytes. Four files of
        // 2048 hold 8192, so the oldest text has to be dropped.
        using (var log = new DebugLog(LogPath, console: false, maxBytes: 2048))
            for (var i = 0; i < 400; i++) log.Trace($"line {i:000} of a long run, every frame");

        var files = Directory.GetFiles(Path.GetDirectoryName(LogPath)!).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "busgame.log", "busgame.log.1", "busgame.log.2", "busgame.log.3" }, files);
        foreach (var f in files) Assert.InRange(new FileInfo(Path.Combine(_dir, "logs", f!)).Length, 1, 2048);
        Assert.Contains("line 399", File.ReadAllText(LogPath));

        // The next run starts a fresh file and keeps the end of this one as .1.
        using (var next = new DebugLog(LogPath, console: false, maxBytes: 2048)) next.Line("next run");
        Assert.Contains("line 399", File.ReadAllText(LogPath + ".1"));
        // The new message avoids the word "line", so finding it here would mean that old text was
        // carried over.
        Assert.DoesNotContain("line", File.ReadAllText(LogPath));
    }
}
