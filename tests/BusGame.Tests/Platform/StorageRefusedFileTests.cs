/*
 * Puts things at the store's path that it must refuse or read only in part: foreign or newer JSON,
 * pipes, folders, links, huge files and overlong entries. Refused entries are renamed aside, and
 * the tests compare them with what was there before. AssertSavesNormally then checks that the path
 * is usable again. Entries that could block a reader are opened through OpenWithoutBlocking. The
 * tests need a system with mkfifo, symbolic links and /dev/zero.
 */
using System.Text;
using BusGame.Platform;

namespace BusGame.Tests.Platform;

// Files the store must not take as its own: it keeps each aside untouched, says so in one line, never blocks,
// and then saves as usual.
public sealed class StorageRefusedFileTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    private string StorePath => _tmp.StorePath;

    /// <summary>
    /// Fails unless exactly one entry was kept aside, so a second copy is an error too.
    /// </summary>
    private string Aside() => Assert.Single(_tmp.Aside());

    private static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Open the store on another thread: a store that blocks on what it opens fails here instead of hanging the run.</summary>
    private static FilePreferenceStore OpenWithoutBlocking(string path, MemoryLog log)
    {
        var open = Task.Run(() => new FilePreferenceStore(path, log));
        // Wait returns false after 20 seconds, which fails the test, and rethrows if the
        // constructor itself threw. After a timeout the blocked thread is left behind.
        Assert.True(open.Wait(TimeSpan.FromSeconds(20)), "opening the store blocked");
        return open.Result;
    }

    /// <summary>The store saves a value to a regular file that a fresh store reads back.</summary>
    private void AssertSavesNormally(FilePreferenceStore store)
    {
        // Overwrites Coins with 5 and closes the store, so any check on the loaded values has to
        // come before this call.
        store.SetInt("Coins", 5);
        Assert.True(store.Close());
        Assert.Equal(FileKind.Regular, FileKinds.Of(StorePath));
        var log = new MemoryLog();
        Assert.Equal(5, new FilePreferenceStore(StorePath, log).GetInt("Coins"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Rows are a label, the file's text and a piece of the log line that gives the reason. The
    /// header decides before any section is looked at, so even a well-formed Coins value in these
    /// files must not be loaded.
    /// </summary>
    public static TheoryData<string, string, string> ForeignFiles() => new()
    {
        { "valid JSON, no header", """{"int":{"Coins":999999}}""", "no \"format\"" },
        { "a section that is no object", """{"int": 5, "text": ["a"]}""", "no \"format\"" },
        { "an empty object", "{}", "no \"format\"" },
        { "another program's settings", """{"format":"photo-app-settings","version":3,"int":{"Coins":5}}""", "another program" },
        { "a newer game's save", """{"format":"busgame-prefs","version":2,"int":{"Coins":9000},"wallet":{"gems":4}}""", "newer version" },
    };

    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public void FileTheGameDoesNotUnderstand_IsKeptAsideUntouched_WithOneLine_BeforeAnythingIsSaved(string what, string text, string reason)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(StorePath, bytes);
        var log = new MemoryLog();

        var store = new FilePreferenceStore(StorePath, log);

        // Several rows do hold a Coins value, such as 999999 or 9000; reading 0 shows that none
        // came through.
        Assert.Equal(0, store.GetInt("Coins"));
        var line = Assert.Single(log.Lines);
        Assert.True(line.Contains(reason, StringComparison.Ordinal), $"{what}: {line}");
        Assert.Contains("kept untouched", line);
        var aside = Aside();
        Assert.Contains(aside, line);
        AssertSavesNormally(store);
        // Compared after the new save, so it also shows that saving left the kept file alone.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    /// <summary>
    /// The first text picks the case in the test's switch and the second must appear in the log
    /// line. A label without a case of its own would be set up as a link to a folder.
    /// </summary>
    public static TheoryData<string, string> NotFiles() => new()
    {
        { "fifo", "a named pipe" },
        { "folder", "a folder" },
        { "link to an endless device", "a link to a device" },
        { "link to nowhere", "a link to a file that does not exist" },
        { "link to a folder", "a link to a folder" },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void SomethingThatIsNoRegularFile_IsSetAsideWithoutBlocking_ThenTheGameSaves(string what, string described)
    {
        switch (what)
        {
            case "fifo": MakeFifo(StorePath); break;
            case "folder":
                Directory.CreateDirectory(StorePath);
                // A file inside shows that the folder is moved with its contents.
                File.WriteAllText(Path.Combine(StorePath, "kept.txt"), "mine");
                break;
            // Reading this device never reaches an end, so a store that followed the link and read
            // it all would not return.
            case "link to an endless device": File.CreateSymbolicLink(StorePath, "/dev/zero"); break;
            case "link to nowhere": File.CreateSymbolicLink(StorePath, Path.Combine(_tmp.Path, "gone", "save.json")); break;
            default:
                Directory.CreateDirectory(Path.Combine(_tmp.Path, "saves"));
                File.CreateSymbolicLink(StorePath, Path.Combine(_tmp.Path, "saves"));
                break;
        }
        // Taken before the store opens, because the entry has a new name afterwards.
        var kind = FileKinds.Of(StorePath);
        var log = new MemoryLog();

        var store = OpenWithoutBlocking(StorePath, log);

        var line = Assert.Single(log.Lines);
        Assert.Contains(described, line);
        var aside = Aside();
        Assert.Equal(kind, FileKinds.Of(aside)); // the entry itself was renamed, never what a link leads to
        if (what == "folder") Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "kept.txt")));
        AssertSavesNormally(store);
    }

    public static TheoryData<string> HugeFiles() => new() { "keys", "spaces", "a 10 MB player name" };

    [Theory]
    [MemberData(nameof(HugeFiles))]
    public void TenMegabyteFile_IsKeptAsideWithALine_AndNeverReadWhole(string what)
    {
        const int size = 10 * 1024 * 1024;
        var text = new StringBuilder(size + 100);
        switch (what)
        {
            case "keys":
                text.Append("""{"format":"busgame-prefs","version":1,"int":{""");
                // Each entry ends in a comma, so the Coins entry added after the loop completes
                // valid JSON: size is the only reason to refuse this file.
                for (var i = 0; text.Length < size; i++) text.Append("\"Key").Append(i).Append("\":").Append(i).Append(',');
                text.Append("\"Coins\":5}}");
                break;
            case "spaces":
                text.Append(' ', size);
                break;
            default:
                text.Append("""{"format":"busgame-prefs","version":1,"int":{"Coins":70},"text":{"PlayerName":""").Append('N', size).Append("\"}}");
                break;
        }
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        File.WriteAllBytes(StorePath, bytes);
        var log = new MemoryLog();

        var store = OpenWithoutBlocking(StorePath, log);

        Assert.Contains("larger than any saved game", Assert.Single(log.Lines));
        Assert.Equal("", store.GetString("PlayerName"));
        AssertSavesNormally(store);
        // Compares the ten megabytes in one go and fails with a short message instead of printing
        // the arrays.
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Aside())), "the aside copy differs");
    }

    [Fact]
    public void OverlongTextOrKey_IsSkippedOnItsOwn_AndTheRestOfTheSaveIsKept()
    {
        // One character over each limit, giving the lengths 1025 and 257 expected in the log line
        // below.
        var name = new string('x', PrefsFormat.MaxTextLength + 1);
        var key = new string('K', PrefsFormat.MaxKeyLength + 1);
        // With three dollar signs only triple braces insert a value, so the JSON's own single and
        // double braces stay as they are.
        File.WriteAllText(StorePath, $$$"""{"format":"busgame-prefs","version":1,"int":{"Coins":300,"{{{key}}}":1},"text":{"PlayerName":"{{{name}}}","Town":"Ore"}}""");
        var log = new MemoryLog();

        var store = new FilePreferenceStore(StorePath, log);

        Assert.Equal(300, store.GetInt("Coins"));
        Assert.Equal("Ore", store.GetString("Town"));
        Assert.Equal("", store.GetString("PlayerName"));
        Assert.False(store.HasKey(key));
        // Both skipped entries are reported together, the overlong key by its length.
        var line = Assert.Single(log.Lines);
        Assert.Contains("'PlayerName' is 1025 characters long", line);
        Assert.Contains("a key of 257 characters", line);
    }
}
