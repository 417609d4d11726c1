/*
 * Exercises the analytics file writer against real folders on disk, including ones it cannot use.
 * A service has to pass CheckAndFixDependenciesAsync and then have collection switched on before
 * LogEvent leaves a line in its file. The tests follow that order, then read the file or the
 * MemoryLog to see what was kept and what was reported. Time is injected where it matters, through
 * the clock for timestamps and RetryClock for the pause after a failed write.
 */
using System.Text.Json;
using BusGame.Platform;

namespace BusGame.Tests.Platform.Ads;

public sealed class FileAnalyticsServiceTests : IDisposable
{
    /// <summary>
    /// The random part keeps parallel tests and runs apart, as xUnit builds a new instance of the
    /// class for each test. The folder is not created here: some tests leave that to the service.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busgame-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The service is disposed at the end of the test method, before this runs. A folder that
        // was not created raises DirectoryNotFoundException, which is an IOException and so is
        // ignored here.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// A fixed UTC time lets the time field be compared as an exact string, milliseconds included.
    /// </summary>
    private static DateTimeOffset Noon => new(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Four events are logged but two lines are expected: the one before the check and the one
    /// before collection is enabled must leave no trace. The reader opens the file with
    /// FileShare.ReadWrite because the service still has it open for writing.
    /// </summary>
    [Fact]
    public async Task EventsAreJsonLines_OnDiskAtOnce_OnlyWhileCollecting()
    {
        using var service = new FileAnalyticsService(_dir, "1.2.3", new MemoryLog(), clock: () => Noon);
        service.LogEvent("before the check");
        Assert.Equal(DependencyStatus.Available, await service.CheckAndFixDependenciesAsync());
        service.LogEvent("not collecting yet");
        service.SetAnalyticsCollectionEnabled(true);
        service.LogEvent("city_lvlnum0");
        service.LogEvent("cityfreemode");

        // Read while the service still holds the file: each line is there already, as after a crash.
        using var reader = new StreamReader(new FileStream(service.FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("city_lvlnum0", first.RootElement.GetProperty("name").GetString());
        Assert.Equal("2026-12-25T12:00:00.000Z", first.RootElement.GetProperty("time").GetString());
        Assert.Equal(service.RunId, first.RootElement.GetProperty("run").GetString());
        Assert.Equal("1.2.3", first.RootElement.GetProperty("version").GetString());
        Assert.Equal(Path.Combine(_dir, "analytics.jsonl"), service.FilePath);
    }

    [Fact]
    public async Task TheFileStaysBounded_TheOlderHalfMovesAside()
    {
        // The 200 event names alone come to 3290 bytes, so a limit of 2048 is certain to be passed
        // and the move to the .1 file must happen. The newest event has to be in the current file
        // afterwards.
        using var service = new FileAnalyticsService(_dir, "1", new MemoryLog(), maxBytes: 2048);
        await service.CheckAndFixDependenciesAsync();
        service.SetAnalyticsCollectionEnabled(true);
        for (var i = 0; i < 200; i++) service.LogEvent("highway_lvlnum" + i);

        Assert.True(new FileInfo(service.FilePath).Length <= 2048);
        Assert.True(new FileInfo(service.FilePath + ".1").Length <= 2048);
        Assert.Contains("highway_lvlnum199", File.ReadAllText(service.FilePath));
    }

    [Fact]
    public async Task AFolderThatCannotBeWritten_IsAnUnavailableService_NotACrash()
    {
        Directory.CreateDirectory(_dir);
        // A plain file in the place of a parent folder makes creating the folder fail on any
        // platform, whatever rights the test runs with.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        var log = new MemoryLog();
        using var service = new FileAnalyticsService(Path.Combine(blocker, "inside"), "1", log);
        Assert.NotEqual(DependencyStatus.Available, await service.CheckAndFixDependenciesAsync());
        service.SetAnalyticsCollectionEnabled(true);
        // There is no result to check here: the call must simply return without throwing although
        // the service has no file.
        service.LogEvent("x");
        Assert.True(log.Contains("Analytics off for this run"));
    }

    [Fact]
    public async Task AFullDisk_DropsEventsWithOneLine_NeverThrows_AndTheFileIsTriedAgain()
    {
        // On Linux, writes to this device fail as if the disk were full. Where it does not exist
        // the test ends at once and counts as passed.
        if (!File.Exists("/dev/full")) return;
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, FileAnalyticsService.FileName);
        // The link stands where the service expects its own file, so opening succeeds and the
        // check reports Available; the failure comes with the first write.
        File.CreateSymbolicLink(path, "/dev/full");
        var log = new MemoryLog();
        var now = TimeSpan.Zero;
        // The lambda reads the local variable, so assigning to now moves the service's clock
        // without waiting.
        using var service = new FileAnalyticsService(_dir, "1", log) { RetryClock = () => now };
        Assert.Equal(DependencyStatus.Available, await service.CheckAndFixDependenciesAsync());
        service.SetAnalyticsCollectionEnabled(true);

        // Five writes are lost but one line is logged, and it names the first of them.
        for (var i = 0; i < 5; i++) service.LogEvent("city_lvlnum" + i);
        Assert.Single(log.Lines);
        Assert.StartsWith("Analytics event 'city_lvlnum0' could not be written", log.Lines[0]);

        // Room again: the link is gone and the next event after the pause opens a fresh file.
        File.Delete(path);
        service.LogEvent("within the pause");
        // Time now stands exactly at the end of the pause, which must be enough for the next event
        // to try the file again.
        now = FileAnalyticsService.FirstRetry;
        service.LogEvent("parking_lvlnum3");

        Assert.Equal("Analytics events are written to " + path + " again.", log.Lines[^1]);
        var lines = File.ReadAllLines(path);
        // One line in the new file shows that the six earlier events were dropped, not queued for
        // later.
        Assert.Contains("parking_lvlnum3", Assert.Single(lines));
    }

    [Fact]
    public async Task AFolderNamedLikeTheFile_IsSaidToBeAFolder()
    {
        // This creates the parent folder as well, so the name clash is the sole obstacle the
        // service meets.
        Directory.CreateDirectory(Path.Combine(_dir, FileAnalyticsService.FileName));
        var log = new MemoryLog();
        using var service = new FileAnalyticsService(_dir, "1", log);
        Assert.Equal(DependencyStatus.UnavailableInvalid, await service.CheckAndFixDependenciesAsync());
        Assert.Equal($"Analytics off for this run: {Path.Combine(_dir, FileAnalyticsService.FileName)} is a folder, not a file.", Assert.Single(log.Lines));
    }
}
