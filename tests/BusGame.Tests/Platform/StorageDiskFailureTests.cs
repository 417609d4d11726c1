/*
 * Runs FilePreferenceStore in a real temporary folder while FailingDisk refuses a set number of
 * writes, moves or copies and passes the rest on to the real disk. Open gives the store that disk,
 * the shared log and a clock read from the _clock field, so a test moves time by assigning the
 * field and never waits. Each test sets a failure count, calls Flush or Close, then judges the
 * result by the log lines, the Persisting flag and the bytes left on disk. What was saved is read
 * back through a second store on the ordinary disk.
 */
using BusGame.Platform;

namespace BusGame.Tests.Platform;

/// <summary>A real folder behind a disk that can be made to refuse writes, as a full disk does.</summary>
internal sealed class FailingDisk : StoreDisk
{
    /// <summary>Writes still to fail; each failure writes part of the temporary file first, as a disk filling up would.</summary>
    public int FailuresLeft { get; set; }
    /// <summary>
    /// Counts failed tries as well, since it goes up before the failure check. Comparing it before
    /// and after a Flush tells whether the store tried at all or was still in its pause.
    /// </summary>
    public int Writes { get; private set; }
    /// <summary>
    /// Goes down on every call, also past zero. With 4, the calls that see 4, 3, 2 and 1 throw and
    /// the fifth does the real move.
    /// </summary>
    public int MovesToFail { get; set; }
    public int CopiesToFail { get; set; }

    protected override void WriteTemporary(string tmp, byte[] bytes)
    {
        Writes++;
        if (FailuresLeft > 0)
        {
            FailuresLeft--;
            // Leaves half a file behind, so the store's removal of its temporary file has
            // something to remove.
            File.WriteAllBytes(tmp, bytes[..(bytes.Length / 2)]);
            throw new IOException("No space left on device");
        }
        base.WriteTemporary(tmp, bytes);
    }

    public override void MoveAside(string path, string aside)
    {
        if (MovesToFail-- > 0) throw new IOException("No space left on device");
        base.MoveAside(path, aside);
    }

    public override void CopyAside(string path, string aside)
    {
        if (CopiesToFail-- > 0) throw new IOException("No space left on device");
        base.CopyAside(path, aside);
    }
}

public sealed class StorageDiskFailureTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly MemoryLog _log = new();
    private readonly FailingDisk _disk = new();
    private TimeSpan _clock;


    public void Dispose() => _tmp.Dispose();

    private string StorePath => _tmp.StorePath;

    /// <summary>
    /// The lambda reads the field at each call, so a store already open sees later changes of
    /// _clock.
    /// </summary>
    private FilePreferenceStore Open() => new(StorePath, _log, _disk, () => _clock);

    /// <summary>
    /// Uses its own log and the ordinary disk, so reading back neither meets a planned failure nor
    /// adds to the line counts.
    /// </summary>
    private static int CoinsOnDisk(string path) => new FilePreferenceStore(path, new MemoryLog()).GetInt("Coins");

    private int Lines(string fragment) => _log.Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    [Theory]
    [InlineData(true)]  // the disk was full before the game started
    [InlineData(false)] // the disk fills during the run
    public void FullDisk_KeepsValuesInMemory_SaysSoOnce_RetriesWithGrowingPauses_AndSavesWhenSpaceComesBack(bool fullAtStart)
    {
        var store = Open();
        if (!fullAtStart)
        {
            store.SetInt("Coins", 100);
            store.Flush();
        }
        // Null means nothing was saved yet, in which case the failed tries must not leave a store
        // file at all.
        var good = File.Exists(StorePath) ? File.ReadAllBytes(StorePath) : null;
        _disk.FailuresLeft = 4;
        var tries = new List<TimeSpan>();
        // Taken after the first good save, so only tries on the full disk are counted.
        var before = _disk.Writes;

        // Ten minutes of frames at 10 a second, coins won all along.
        for (var frame = 0; frame < 6000 && _disk.FailuresLeft > 0; frame++)
        {
            _clock = TimeSpan.FromSeconds(frame / 10.0);
            store.SetInt("Coins", 1000 + frame);
            var writes = _disk.Writes;
            store.Flush();
            // Tries land at 0, 1, 3 and 7 seconds, which are frames 0, 10, 30 and 70; the fourth
            // uses up the last failure and ends the loop.
            if (_disk.Writes > writes) tries.Add(_clock);
        }

        // One try at once, then pauses of 1, 2, 4 s: no write storm on a full disk.
        Assert.Equal(4, tries.Count);
        Assert.Equal(new[] { 1.0, 2.0, 4.0 }, tries.Zip(tries.Skip(1), (a, b) => Math.Round((b - a).TotalSeconds, 1)));
        Assert.Equal(4, _disk.Writes - before);
        Assert.False(store.Persisting);
        Assert.Equal(1, Lines("cannot be saved"));
        Assert.Contains("No space left on device", _log.Lines[^1]);
        // The last good file is whole and no part-written temporary file is left taking space.
        if (good == null) Assert.False(File.Exists(StorePath));
        else Assert.Equal(good, File.ReadAllBytes(StorePath));
        Assert.False(File.Exists(StorePath + ".tmp"));

        // Moving on by the longest pause makes a try due whatever pause the store had reached.
        _clock += FilePreferenceStore.LongestRetry;
        store.Flush();
        Assert.True(store.Persisting);
        // Memory holds 1070, set in frame 70, so the retry must write the newest value and not the
        // one from the first failed try.
        Assert.Equal(store.GetInt("Coins"), CoinsOnDisk(StorePath));
        Assert.Equal(1, Lines("Preferences are saved again"));
        Assert.Equal(2, _log.Lines.Count);
    }

    [Fact]
    public void PauseBetweenTries_StopsGrowingAtItsLongest()
    {
        var store = Open();
        // More failures than 600 calls can use up, so the disk never recovers here.
        _disk.FailuresLeft = int.MaxValue;
        // Set only once: the store has to remember through all the failed tries that this value is
        // still unsaved.
        store.SetInt("Coins", 1);
        var tries = new List<TimeSpan>();
        for (var s = 0; s < 600; s++)
        {
            _clock = TimeSpan.FromSeconds(s);
            var writes = _disk.Writes;
            store.Flush();
            if (_disk.Writes > writes) tries.Add(_clock);
        }
        var pauses = tries.Zip(tries.Skip(1), (a, b) => b - a).ToList();
        // The clock moves in whole seconds, so this equality needs the cap to be a whole number of
        // seconds and to be reached well within the 600 of the loop.
        Assert.Equal(FilePreferenceStore.LongestRetry, pauses[^1]);
        Assert.All(pauses, p => Assert.True(p <= FilePreferenceStore.LongestRetry));
        Assert.Equal(1, Lines("cannot be saved"));
    }

    [Fact]
    public void ClosingTheGame_TriesOnceMoreAtOnce_AndSaysWhatIsLostWhenThatFailsToo()
    {
        var store = Open();
        store.SetInt("Coins", 7);
        store.Flush();
        // One failure is for the Flush below and one for the first Close, so the second Close
        // succeeds. The clock stands still all the while.
        _disk.FailuresLeft = 2;
        store.SetInt("Coins", 8);
        store.Flush();

        Assert.False(store.Close()); // inside the pause, still tried
        Assert.Equal(1, Lines("at exit"));
        Assert.True(store.Close());
        Assert.Equal(8, CoinsOnDisk(StorePath));
    }

    [Fact]
    public void ForeignFileThatCannotBeMovedAside_IsNeverSavedOver_UntilItIs()
    {
        var foreign = """{"theme":"dark","recent":["a.txt"]}"""u8.ToArray();
        File.WriteAllBytes(StorePath, foreign);
        // Opening the store uses one failure and the three calls in the loop the others, so the
        // Flush after the loop is the first that can move the file.
        _disk.MovesToFail = 4;
        var store = Open();
        Assert.Equal(1, Lines("cannot be kept aside yet"));

        for (var i = 0; i < 3; i++)
        {
            store.SetInt("Coins", i);
            _clock += FilePreferenceStore.LongestRetry;
            store.Flush();
            Assert.Equal(foreign, File.ReadAllBytes(StorePath));
        }
        _clock += FilePreferenceStore.LongestRetry;
        store.Flush();

        Assert.True(store.Persisting);
        Assert.Equal(2, CoinsOnDisk(StorePath));
        var aside = Assert.Single(_tmp.Aside());
        Assert.Equal(foreign, File.ReadAllBytes(aside));
        Assert.Equal(1, Lines("is now kept as"));
    }

    [Fact]
    public void DamagedFileWithNoRoomForItsCopy_IsSavedOverOnlyOnceTheCopyIsKept()
    {
        var damaged = """{"format":"busgame-prefs","version":1,"int":{"Coins":40,"Bus0":"yes"}}"""u8.ToArray();
        File.WriteAllBytes(StorePath, damaged);
        // Both refusals must be used up before the Flush that follows the pause, which can then
        // copy and save.
        _disk.CopiesToFail = 2;
        var store = Open();
        Assert.Equal(40, store.GetInt("Coins"));

        // No value was set: the repair of the damaged file is by itself something to save.
        store.Flush();
        Assert.Equal(damaged, File.ReadAllBytes(StorePath));
        _clock += FilePreferenceStore.LongestRetry;
        store.Flush();

        Assert.Equal(40, CoinsOnDisk(StorePath));
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(_tmp.Aside())));
    }
}
