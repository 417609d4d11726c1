/*
 * Checks what a recording keeps of the player's text, and who may open the files a game run leaves
 * on disk. One test drives a real level and reads the finished recording back from its bytes, and
 * one works on a bare InputState without a game. The last runs the game's services in a temporary
 * folder and, once they are disposed, walks all that is there.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.Replay;

/// <summary>A replay is shared with others: it holds what playback needs, and the game's files are their owner's alone.</summary>
[Collection("Scene")]
public sealed class ReplayPrivacyTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share a folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busgame-private-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that wrote nothing here leaves no folder, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void ARecordedLevel_HoldsNoClipboardText_AndTheNameOnlyAsShown()
    {
        const string secret = "my bank password 1234";
        // 34 characters, which must be more than Prefs.PlayerNameLimit for the cut below to show
        // anything.
        const string name = "Marta Alexandrovna Kowalczyk-Smith";
        using var run = GameRun.Driving(Modes.PickDrop, level: 0, prefs: s => Prefs.PlayerName.Set(s, name));
        run.StartEngine();
        // Ctrl+V while driving: no text field is open, so the paste reaches nothing, and no recording.
        run.Host.Input.Paste(secret);
        run.Host.Step(3);
        var file = run.Engine.GetSystem<ReplayRecorder>().End()!;

        Assert.All(file.Frames, f => Assert.Equal("", f.Input.Pasted));
        var bytes = file.ToBytes();
        var read = ReplayFile.Parse(bytes, out _)!;
        Assert.DoesNotContain(read.Frames, f => f.Input.Pasted.Contains("bank", StringComparison.Ordinal));
        Assert.Equal(name[..Prefs.PlayerNameLimit], read.Prefs[Prefs.PlayerName.Key].Text);
        Assert.Equal(name, run.Store.GetString(Prefs.PlayerName.Key, "")); // the saved game keeps all the player typed
    }

    [Fact]
    public void APasteIntoAnOpenTextField_IsRecorded()
    {
        var input = new InputState();
        input.Paste("Marta");
        input.TextWanted = true;
        input.BeginFrame();
        Assert.Equal("Marta", input.Capture().Pasted);

        // TextWanted is still true at this paste and goes false before the frame begins, so the
        // state at the paste does not count.
        input.Paste("Marta");
        input.TextWanted = false;
        input.BeginFrame();
        Assert.Equal("", input.Capture().Pasted);
    }

    [Fact]
    public async Task TheFilesOfAGameRun_AreTheirOwnersAlone()
    {
        // Unix file modes cannot be read on Windows, so nothing is checked there.
        if (OperatingSystem.IsWindows()) return;
        var options = CommandLine.Parse(["--data-dir", _dir]);
        using (var services = GameServices.Create(options, console: false))
        {
            services.Store.SetInt("Coins", 5);
            services.Store.Flush();
            services.Log.Line("a line");
            var analytics = services.Analytics;
            Assert.Equal(DependencyStatus.Available, await analytics.CheckAndFixDependenciesAsync());
            analytics.SetAnalyticsCollectionEnabled(true);
            analytics.LogEvent("city_lvlnum0");
            new ReplayLibrary(Path.Combine(_dir, ReplayLibrary.FolderName)).Save(new ReplayFile
            {
                Outcome = ReplayOutcome.Failed,
                Frames = { new ReplayFrame(1f / 60f, new InputFrame(), default) },
            }, services.Log);
        }

        // The enumeration gives only what is inside the folder, so the folder itself is appended.
        foreach (var entry in Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Append(_dir))
        {
            var mode = File.GetUnixFileMode(entry);
            var folder = Directory.Exists(entry);
            // No bit for group or others may be set: 0600 passes, 0644 leaves 0044 and fails.
            Assert.True((mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute)) == 0,
                $"{entry} is {mode}");
            // A mode with no bits at all would pass the mask above, so the owner's own bits are
            // asked for too.
            Assert.True(mode.HasFlag(folder ? OwnerOnly.FolderMode : OwnerOnly.FileMode), $"{entry} is {mode}");
        }
        // Shows that the walk above had real files to look at.
        Assert.True(File.Exists(Path.Combine(_dir, FilePreferenceStore.FileName)));
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, ReplayLibrary.FolderName)));
    }
}
