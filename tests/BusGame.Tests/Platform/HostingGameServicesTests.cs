/*
 * Creates the game's services on a temporary data folder, uses them, disposes them, and then opens
 * the files afresh to see what was really saved. One test has a usable folder, the other a path
 * that cannot be created until just before the exit. The reading comes after the using block
 * because disposal is part of what is tested.
 */
using BusGame.Platform;

namespace BusGame.Tests.Platform;

public sealed class HostingGameServicesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busgame-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made or is still in use must not fail the test; a missing folder
        // also raises an IOException.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void DataDir_HoldsTheStoreAndTheLog_AndAGameRunSavesThere()
    {
        var options = CommandLine.Parse(["--data-dir", _dir, "--seed", "99"]);
        using (var run = GameServices.Create(options, console: false))
        {
            Assert.Equal(Path.Combine(_dir, FilePreferenceStore.FileName), run.StorePath);
            Assert.Equal(Path.Combine(_dir, "logs", GameServices.LogFileName), run.LogPath);
            Assert.Equal(99, run.Seed);
            // Holds only if nothing has drawn from the run's generator before this line.
            Assert.Equal(new GameRandom(99).Range(0, 1_000_000), run.Services.Random.Range(0, 1_000_000));

            var engine = new Engine(run.Services);
            engine.Prefs.SetInt("Coins", 250);
            engine.RunFrame(1f / 60f);
            Assert.IsType<SystemAppServices>(engine.App);
            engine.Log.Line("hello from the game");
        }

        Assert.Equal(250, new FilePreferenceStore(Path.Combine(_dir, FilePreferenceStore.FileName), new MemoryLog()).GetInt("Coins"));
        var log = File.ReadAllText(Path.Combine(_dir, "logs", GameServices.LogFileName));
        Assert.Contains("hello from the game", log);
        Assert.Contains("Random seed: 99", log);
    }

    [Fact]
    public void DataDirThatCannotBeMade_PlaysFromMemory_AndTheExitSavesWhenItCan()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        // Lies below a plain file, so the folder cannot be created while that file exists.
        var data = Path.Combine(blocker, "data");
        using (var run = GameServices.Create(new CommandLineOptions { DataDir = data }, console: false))
        {
            Assert.Null(run.LogPath);
            run.Store.SetInt("Coins", 3);
            run.Store.Flush();
            Assert.Equal(3, run.Store.GetInt("Coins"));
            Assert.False(((FilePreferenceStore)run.Store).Persisting);
            // The folder comes back before the game closes: the exit saves at once, whatever the pause between tries.
            File.Delete(blocker);
        }
        // The 3 was held in memory through the failed flush and reached the disk on disposal.
        Assert.Equal(3, new FilePreferenceStore(Path.Combine(data, FilePreferenceStore.FileName), new MemoryLog()).GetInt("Coins"));
    }
}
