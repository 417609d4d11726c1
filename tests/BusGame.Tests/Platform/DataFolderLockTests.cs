/*
 * Starts the game services twice on one data folder and checks that the second start throws while
 * the first keeps its saved file and its log. The folder stays taken until the first services
 * object is disposed, so the inner using block has to end before the third start, which then gets
 * the lock and reads the saved coins.
 */
using BusGame.Platform;

namespace BusGame.Tests.Platform;

/// <summary>One running copy per data folder: a second start on the folder neither saves over it nor moves its log.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void ASecondStartOnTheFolder_IsRefused_AndTheFirstsProgressAndLogStay()
    {
        var options = CommandLine.Parse(["--data-dir", _temp.Path]);
        var logPath = Path.Combine(_temp.Path, "logs", GameServices.LogFileName);
        using (var first = GameServices.Create(options, console: false))
        {
            first.Store.SetInt("Coins", 1135);
            // Without the flush the coins might still be in memory only, and the bytes read next
            // would be no baseline for the comparison after the refused start.
            first.Store.Flush();
            var saved = File.ReadAllBytes(_temp.StorePath);

            var refused = Assert.Throws<DataFolderInUseException>(() => GameServices.Create(options, console: false));

            Assert.Equal(_temp.Path, refused.Folder);
            Assert.StartsWith("The game is already running with the data folder " + _temp.Path, refused.Message);
            Assert.Equal(saved, File.ReadAllBytes(_temp.StorePath));
            Assert.False(File.Exists(logPath + ".1"), "the running copy's log was moved aside");
            first.Log.Line("the first copy goes on");
            var log = File.ReadAllText(logPath);
            Assert.Contains("A second copy of the game was started with this data folder and closed at once", log);
            Assert.Contains("the first copy goes on", log);
        }

        // Closed, the folder is free for the next start.
        using var next = GameServices.Create(options, console: false);
        Assert.Equal(1135, next.Store.GetInt("Coins"));
        Assert.True(next.FolderLock!.Held);
    }
}
