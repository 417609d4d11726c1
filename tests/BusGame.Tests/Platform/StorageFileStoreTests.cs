/*
 * Exercises FilePreferenceStore, the saved game's key and value file, mostly by writing with one
 * store and reading with a fresh one on the same path. The tests cover plain saving, files cut
 * short or filled with garbage, entries of the wrong type, and folders that are missing or
 * blocked. Common to the damage tests is that sound values survive, the damaged bytes are kept
 * aside, and the log says so once. When the folder cannot be used, the store plays on from memory
 * and saves later.
 */
using System.Text;
using BusGame.Platform;

namespace BusGame.Tests.Platform;

public sealed class StorageFileStoreTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    private string StorePath => _tmp.StorePath;

    private string[] AsideFiles() => _tmp.Aside();

    private sealed class Writer : Script
    {
        public int Frames;
        protected internal override void OnUpdate()
        {
            Frames++;
            // Values are set in the first frame only, so whatever a later save contains must have
            // been held by the store since then.
            if (Frames == 1)
            {
                Prefs.SetInt("Coins", 1500);
                Prefs.SetFloat("SFXVolume", 0.1f);
                Prefs.SetString("PlayerName", "Ana \"Bus\" Ñ");
            }
        }
    }

    [Fact]
    public void ValueSetInAFrame_IsReadByAFreshStoreOnTheSamePath()
    {
        var log = new MemoryLog();
        var host = new HeadlessHost(new FilePreferenceStore(StorePath, log));
        host.StartScene(s => s.Create("writer").Add<Writer>());
        // There is no Flush in this test: running the frame is itself enough to get the values
        // into the file.
        host.Step();

        // A fresh store stands for the next process: nothing is shared but the file.
        var fresh = new FilePreferenceStore(StorePath, new MemoryLog());
        Assert.Equal(1500, fresh.GetInt("Coins"));
        Assert.Equal(0.1f, fresh.GetFloat("SFXVolume"));
        Assert.Equal("Ana \"Bus\" Ñ", fresh.GetString("PlayerName"));
        Assert.Equal(0, fresh.GetInt("coins")); // keys are case-sensitive
        // A leftover .tmp file would mean that a save was not carried through to its end.
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void KeyWrittenWithAnotherType_ReadsAsTheReadersDefault_AfterReload()
    {
        var store = new FilePreferenceStore(StorePath, new MemoryLog());
        store.SetInt("Price", 2000);
        // Setting a key again replaces its type along with its value, so the integer is gone and
        // GetInt falls back to the caller's -1.
        store.SetString("Price", "two thousand");
        store.Flush();
        var fresh = new FilePreferenceStore(StorePath, new MemoryLog());
        Assert.Equal(-1, fresh.GetInt("Price", -1));
        Assert.Equal("two thousand", fresh.GetString("Price"));
    }

    /// <summary>
    /// Writes a file with values of the three types and returns the store, whose Snapshot is the
    /// truth the cut files are compared with. Names and values are plain ASCII without commas or
    /// braces; the search for a value's end in the cut-off test depends on that.
    /// </summary>
    private static FilePreferenceStore Sample(string path)
    {
        var store = new FilePreferenceStore(path, new MemoryLog());
        store.SetInt("Coins", 123456);
        store.SetInt("UnlockLevelPickDrop", 14);
        store.SetInt("Bus0", 1);
        store.SetFloat("MusicVolume", 0.75f);
        store.SetFloat("SFXVolume", 0.25f);
        store.SetString("PlayerName", "Marta");
        store.SetString("Zed", "last");
        store.Flush();
        return store;
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.05)]
    [InlineData(0.2)]
    [InlineData(0.35)]
    [InlineData(0.5)]
    [InlineData(0.65)]
    [InlineData(0.8)]
    [InlineData(0.95)]
    [InlineData(1.0)] // only the last byte is lost
    public void FileCutOffMidWrite_NeverThrows_KeepsEveryWholeValue_AndNoWrongOne(double fraction)
    {
        var original = Sample(StorePath).Snapshot;
        var full = File.ReadAllBytes(StorePath);
        // The cap keeps at least one byte missing: fraction 1.0 would otherwise leave the file
        // whole. Fraction 0.0 gives an empty file, which counts as damaged too.
        var cut = Math.Min(full.Length - 1, (int)(full.Length * fraction));
        File.WriteAllBytes(StorePath, full[..cut]);
        var log = new MemoryLog();

        var store = new FilePreferenceStore(StorePath, log);

        var text = Encoding.UTF8.GetString(full);
        foreach (var (key, value) in original)
        {
            // The entry is whole when the file still holds something after its value.
            var keyAt = text.IndexOf("\"" + key + "\"", StringComparison.Ordinal);
            // Starts two characters after the colon, then takes the first comma, line end or brace
            // as the end of the value. The text is ASCII, so character positions equal byte
            // positions and can be compared with the cut.
            var valueEnd = text.IndexOfAny([',', '\n', '}'], text.IndexOf(':', keyAt) + 2);
            // The bytes kept are 0 to cut - 1, so with the terminator at 40 a cut of 41 is the
            // first that includes it. Without the terminator a number cannot be relied on: 123456
            // cut to 1234 still looks like a number.
            var whole = cut > valueEnd;
            var kept = store.HasKey(key);
            if (whole) Assert.True(kept, $"{key} was lost at cut {cut}");
            // An entry that is not whole may be kept or dropped, but if it is kept its value has
            // to be right.
            if (kept) Assert.Equal(value, store.Snapshot[key]);
        }
        Assert.Single(log.Lines);
        Assert.Contains("damaged", log.Lines[0]);
        var aside = Assert.Single(AsideFiles());
        Assert.Equal(full[..cut], File.ReadAllBytes(aside));
    }

    [Fact]
    public void FileCutOffAtAnyByte_NeverGivesAWrongValue()
    {
        var original = Sample(StorePath).Snapshot;
        var full = File.ReadAllBytes(StorePath);
        // Parses the bytes directly, without a store, which makes it cheap to try every length
        // short of the full one. Even a single missing byte at the end must be reported as a
        // problem.
        for (var cut = 0; cut < full.Length; cut++)
        {
            var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            var result = PrefsFormat.Parse(full[..cut], values);
            Assert.NotEmpty(result.Problems);
            foreach (var (key, value) in values) Assert.Equal(original[key], value);
        }
    }

    public static TheoryData<string, byte[]> Garbage()
    {
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(7);
        var noise = new byte[512];
        rng.NextBytes(noise);
        // The array and null are valid JSON but not an object, and the last but one is well-formed
        // except for bytes that are not UTF-8 inside a text value.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "noise", noise },
            { "text", Encoding.UTF8.GetBytes("this is not a preferences file") },
            { "array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
            { "null", Encoding.UTF8.GetBytes("null") },
            { "not UTF-8", [.. Encoding.UTF8.GetBytes("{\"text\":{\"PlayerName\":\""), 0xFF, 0xFE, 0xC3, .. Encoding.UTF8.GetBytes("\"}}")] },
            { "zeros", new byte[300] },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void FileFullOfGarbage_StartsFromDefaults_KeepsItAside_AndSavesAgain(string what, byte[] bytes)
    {
        File.WriteAllBytes(StorePath, bytes);
        var log = new MemoryLog();

        var store = new FilePreferenceStore(StorePath, log);

        Assert.Equal(1, store.GetInt("FirstLaunch", 1));
        Assert.True(Assert.Single(log.Lines).Contains("damaged", StringComparison.Ordinal), what);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(AsideFiles())));
        // Damage must not leave the store read-only: a new value goes to the usual path and a
        // fresh store reads it without trouble.
        store.SetInt("Coins", 5);
        store.Flush();
        Assert.Equal(5, new FilePreferenceStore(StorePath, new MemoryLog()).GetInt("Coins"));
    }

    [Fact]
    public void KeysWithWrongTypes_AreSkippedOneByOne_OthersKept()
    {
        // Big is above the largest int, 2147483647, and Half is not whole, so both are skipped
        // rather than rounded or wrapped. Nested has to be skipped together with its contents for
        // Bus1, right after it, to be read.
        File.WriteAllText(StorePath, """
            {"format":"busgame-prefs","version":1,
             "int":{"Coins":"lots","Bus0":1,"Big":12345678901,"Half":2.5,"Nested":{"a":1},"Bus1":1},
             "float":{"SFXVolume":"loud","MusicVolume":0.5},
             "text":{"PlayerName":7,"Bus0":"again","Town":"Ore"}}
            """);
        var log = new MemoryLog();

        var store = new FilePreferenceStore(StorePath, log);

        Assert.Equal(-1, store.GetInt("Coins", -1));
        Assert.Equal(1, store.GetInt("Bus0"));
        Assert.Equal(1, store.GetInt("Bus1"));
        Assert.False(store.HasKey("Big"));
        Assert.False(store.HasKey("Half"));
        Assert.False(store.HasKey("Nested"));
        Assert.Equal(1f, store.GetFloat("SFXVolume", 1f));
        Assert.Equal(0.5f, store.GetFloat("MusicVolume"));
        Assert.Equal("", store.GetString("PlayerName"));
        Assert.Equal("", store.GetString("Bus0")); // one type per key: the first one stays
        Assert.Equal("Ore", store.GetString("Town"));
        // One line covers the damage found on loading. The second comes from asking for Bus0 as a
        // text while it is stored as an integer; reading the skipped keys adds nothing.
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("'Coins' is not a valid Int value", log.Lines[0]);
        Assert.Equal("Stored Bus0 in prefs.json is an integer where the game reads a text; it reads as its default.", log.Lines[1]);
        Assert.Single(AsideFiles());
    }

    [Fact]
    public void FileWithByteOrderMark_IsReadWhole()
    {
        Sample(StorePath);
        File.WriteAllBytes(StorePath, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(StorePath)]);
        var log = new MemoryLog();
        var store = new FilePreferenceStore(StorePath, log);
        Assert.Equal(123456, store.GetInt("Coins"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void DamagedTwice_KeepsBothCopiesAside()
    {
        File.WriteAllText(StorePath, "first");
        _ = new FilePreferenceStore(StorePath, new MemoryLog());
        File.WriteAllText(StorePath, "second");
        _ = new FilePreferenceStore(StorePath, new MemoryLog());
        // The second copy must not replace the first. The contents are sorted because the order of
        // the aside files' names is not part of the test.
        Assert.Equal(new[] { "first", "second" }, AsideFiles().Select(File.ReadAllText).Order());
    }

    [Fact]
    public void DataFolderUnderARegularFile_PlaysFromMemory_WithOneClearLine_AndSavesOnceTheFolderCanBeMade()
    {
        var blocker = Path.Combine(_tmp.Path, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var folder = Path.Combine(blocker, "BusGame");
        var log = new MemoryLog();
        var clock = TimeSpan.Zero;
        // The path runs through a regular file, so the folder cannot be made. The clock reads a
        // local variable, which lets the test jump over the pause between tries.
        var store = new FilePreferenceStore(Path.Combine(folder, FilePreferenceStore.FileName), log, clock: () => clock);
        var host = new HeadlessHost(store);
        var writer = host.StartScene(s => s.Create("writer").Add<Writer>()).Scene.Roots[0].Get<Writer>()!;
        host.Step(3);

        Assert.False(store.Persisting);
        Assert.Equal(3, writer.Frames);
        Assert.Equal(1500, store.GetInt("Coins"));
        var line = Assert.Single(log.Lines);
        Assert.Contains(folder, line);
        Assert.Contains("keeps them in memory", line);
        Assert.Empty(host.Log.Lines);

        File.Delete(blocker);
        // A jump by the longest pause makes the next try due however far the pause has grown. The
        // writer sets nothing in this frame, so the name read back below was kept in memory since
        // the first.
        clock += FilePreferenceStore.LongestRetry;
        host.Step();
        Assert.True(store.Persisting);
        Assert.Equal("Ana \"Bus\" Ñ", new FilePreferenceStore(store.FilePath, new MemoryLog()).GetString("PlayerName"));
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void FolderLostWhilePlaying_KeepsValuesInMemory_LogsOnce_SavesWhenItIsBack()
    {
        var folder = Path.Combine(_tmp.Path, "data");
        var path = Path.Combine(folder, FilePreferenceStore.FileName);
        var log = new MemoryLog();
        var store = new FilePreferenceStore(path, log);
        // This works only while no folder stands at that path, so opening the store must not have
        // created one.
        File.WriteAllText(folder, "a file where the folder was");

        for (var i = 0; i < 5; i++)
        {
            store.SetInt("Coins", i);
            store.Flush();
        }

        Assert.False(store.Persisting);
        Assert.Equal(4, store.GetInt("Coins"));
        // Five failed saves give one line about it, not five.
        Assert.Single(log.Lines, l => l.Contains("cannot be saved", StringComparison.Ordinal));
        File.Delete(folder);
        // Close tries to save once more, although nothing was set since the last failure, and
        // returns true when the values are in the file.
        Assert.True(store.Close());
        Assert.True(store.Persisting);
        Assert.Equal(4, new FilePreferenceStore(path, new MemoryLog()).GetInt("Coins"));
    }

    [Fact]
    public void TextWithALoneSurrogate_IsStillSaved()
    {
        var store = new FilePreferenceStore(StorePath, new MemoryLog());
        store.SetInt("Coins", 9);
        // Half of a surrogate pair has no UTF-8 form. It is saved as the replacement character
        // U+FFFD, so one bad name does not stop the coins from being saved.
        store.SetString("PlayerName", "Jo\uD83D");
        store.Flush();
        var fresh = new FilePreferenceStore(StorePath, new MemoryLog());
        Assert.Equal(9, fresh.GetInt("Coins"));
        Assert.Equal("Jo\uFFFD", fresh.GetString("PlayerName"));
    }

    [Fact]
    public void MissingDataFolder_IsMade_AndTheStoreSavesThere()
    {
        var folder = Path.Combine(_tmp.Path, "new", "BusGame");
        var log = new MemoryLog();

        var store = DataFolder.OpenStore(folder, log);
        store.SetInt("Bus0", 1);
        store.Flush();

        Assert.IsType<FilePreferenceStore>(store);
        Assert.Equal(1, new FilePreferenceStore(Path.Combine(folder, FilePreferenceStore.FileName), log).GetInt("Bus0"));
        Assert.Empty(log.Lines);
        // After a save the folder holds the preferences file alone, with no temporary or aside
        // copy beside it.
        Assert.Equal(new[] { FilePreferenceStore.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }
}
