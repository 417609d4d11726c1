/*
 * Runs FilePreferenceStore against real files with prefs.json replaced by a symbolic link from the
 * data folder into usb/saves. The tests share one shape: prepare the target, create the link, open
 * a store through it, close it, then inspect both folders. Three targets are covered: a good save,
 * a damaged save that is recognisably the game's, and a file that is not a save. Closing comes
 * before the checks on disk, which use fresh stores so that nothing is answered from memory.
 */
using BusGame.Platform;

namespace BusGame.Tests.Platform;

// prefs.json as a link: a player who keeps the save elsewhere. The game follows it, and writes beside the target
// (temporary file and rename there), so the link stays a link and the file it leads to holds the game.
public sealed class StorageLinkTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    /// <summary>
    /// Both folders must exist first, because neither writing a file nor creating a link makes
    /// missing parent folders. xUnit builds a new instance per test case, so theory rows do not see
    /// each other's files.
    /// </summary>
    public StorageLinkTests()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Saves);
    }

    public void Dispose() => _tmp.Dispose();

    private string Data => Path.Combine(_tmp.Path, "data");
    private string Saves => Path.Combine(_tmp.Path, "usb", "saves");
    private string StorePath => Path.Combine(Data, FilePreferenceStore.FileName);
    private string Target => Path.Combine(Saves, "bus.json");

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a link written relative to its own folder
    public void StoreFileThatIsALink_IsReadThroughIt_AndSavedToItsTarget_TheLinkStaying(bool relative)
    {
        var seed = new FilePreferenceStore(Target, new MemoryLog());
        seed.SetInt("Coins", 1200);
        seed.SetString("PlayerName", "Ana");
        Assert.True(seed.Close());
        File.CreateSymbolicLink(StorePath, relative ? Path.Combine("..", "usb", "saves", "bus.json") : Target);
        var log = new MemoryLog();

        var store = new FilePreferenceStore(StorePath, log);
        Assert.Equal(1200, store.GetInt("Coins"));
        store.SetInt("Coins", 2200);
        Assert.True(store.Close());

        Assert.Empty(log.Lines);
        Assert.Equal(FileKind.Link, FileKinds.Of(StorePath));
        Assert.Equal(2200, new FilePreferenceStore(Target, new MemoryLog()).GetInt("Coins"));
        Assert.Equal("Ana", new FilePreferenceStore(StorePath, new MemoryLog()).GetString("PlayerName"));
        // Comparing the whole listing also catches a leftover temporary file or an unwanted copy
        // in either folder.
        Assert.Equal(new[] { StorePath }, Directory.GetFileSystemEntries(Data));
        Assert.Equal(new[] { Target }, Directory.GetFileSystemEntries(Saves));
    }

    [Fact]
    public void LinkWhoseSaveIsBroken_KeepsACopyBesideTheLink_AndRepairsTheTarget()
    {
        // Valid JSON with the game's format mark, but Bus1 holds text in the int section. The
        // readable entry, Coins 80, has to survive the repair.
        File.WriteAllText(Target, """{"format":"busgame-prefs","version":1,"int":{"Coins":80,"Bus1":"owned"}}""");
        File.CreateSymbolicLink(StorePath, Target);
        var log = new MemoryLog();

        var store = new FilePreferenceStore(StorePath, log);
        Assert.True(store.Close());

        Assert.Contains("damaged", Assert.Single(log.Lines));
        Assert.Equal(FileKind.Link, FileKinds.Of(StorePath));
        var copy = Assert.Single(Directory.GetFiles(Data, FilePreferenceStore.FileName + ".unreadable-*"));
        Assert.Contains("owned", File.ReadAllText(copy));
        // An empty log on this second opening shows that the target itself was rewritten cleanly.
        var repaired = new MemoryLog();
        Assert.Equal(80, new FilePreferenceStore(Target, repaired).GetInt("Coins"));
        Assert.Empty(repaired.Lines);
    }

    [Theory]
    [InlineData("Shopping: milk, bread.\nCall Ana on Friday.\n")]
    [InlineData("")]
    [InlineData("{\"int\": {\"Coins\": 5")] // JSON cut short that never said it is a saved game
    public void LinkToAFileThatIsNoSavedGame_LeavesThatFileUntouched_AndSetsTheLinkAside(string content)
    {
        var notes = Path.Combine(Saves, "notes.txt");
        File.WriteAllText(notes, content);
        File.CreateSymbolicLink(StorePath, notes);
        var log = new MemoryLog();

        var store = new FilePreferenceStore(StorePath, log);
        Assert.Equal(0, store.GetInt("Coins"));
        store.SetInt("Coins", 100);
        Assert.True(store.Close());

        Assert.Equal(content, File.ReadAllText(notes));
        Assert.Matches("is a link to .*notes.txt, which is not a saved game of this game .*that file is left untouched", Assert.Single(log.Lines));
        var aside = Assert.Single(Directory.GetFileSystemEntries(Data, FilePreferenceStore.FileName + ".unreadable-*"));
        // What moved aside is the link, not a copy of the notes, which frees the name for the
        // regular file checked next.
        Assert.Equal(FileKind.Link, FileKinds.Of(aside));
        Assert.Equal(FileKind.Regular, FileKinds.Of(StorePath));
        Assert.Equal(100, new FilePreferenceStore(StorePath, new MemoryLog()).GetInt("Coins"));
    }
}
