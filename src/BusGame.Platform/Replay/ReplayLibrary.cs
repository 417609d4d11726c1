using System.Globalization;

namespace BusGame.Platform;

/// <summary>
/// The replays folder of the data folder: the latest runs (<see cref="KeepRuns"/> of them, the oldest rotate
/// out), the best won run of each level (best-SCENE-MODE-LEVEL.replay, the fewest seconds from the engine's
/// start to the win) and the runs that ended in an error, which are kept until the player deletes them. Written
/// with the store's atomic write.
/// </summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    public const string Extension = ".replay";
    private readonly StoreDisk _disk;

    public ReplayLibrary(string folder, StoreDisk? disk = null)
    {
        Folder = folder;
        _disk = disk ?? StoreDisk.Real;
    }

    public string Folder { get; }
    public int KeepRuns { get; init; } = 20;

    public string BestPath(int scene, int mode, int level) =>
        Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"best-{scene}-{mode}-{level}{Extension}"));

    /// <summary>Write a finished run; a won run faster than the level's best becomes the best. Returns its path, or null (logged) when the disk refuses.</summary>
    public string? Save(ReplayFile file, ILog log)
    {
        var bytes = file.ToBytes();
        var kind = file.Outcome == ReplayOutcome.Error ? "error" : "run";
        try
        {
            var path = NewPath(kind, file.RecordedUtc);
            _disk.Write(path, bytes);
            if (file.Outcome == ReplayOutcome.Won)
            {
                var best = BestPath(file.SceneIndex, file.Mode, file.Level);
                var old = Load(best, null);
                // The drive is what is raced (and what its ghost replays): time spent before the engine's start does not count.
                if (old == null || old.Outcome != ReplayOutcome.Won || file.DriveSeconds < old.DriveSeconds) _disk.Write(best, bytes);
            }
            Rotate();
            log.Trace($"Replay saved: {path} ({bytes.Length} bytes, {file.Frames.Count} frames).");
            return path;
        }
        catch (Exception e)
        {
            // A replay is a side channel: the level that ends goes on to the next scene whatever the disk does.
            log.Line($"The replay of this run could not be saved in {Folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>A name no kept run has: its start to a ten-millionth of a second, and a number after it should two runs share even that.</summary>
    private string NewPath(string kind, DateTime recordedUtc)
    {
        var stem = Path.Combine(Folder, $"{kind}-{recordedUtc.ToString("yyyyMMdd-HHmmss-fffffff", CultureInfo.InvariantCulture)}");
        var path = stem + Extension;
        for (var n = 2; _disk.Exists(path); n++) path = $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}{Extension}";
        return path;
    }

    /// <summary>Where a run asked to be watched is written (one file, replaced each time).</summary>
    public string WatchPath => Path.Combine(Folder, "watch" + Extension);

    /// <summary>Write the run to be watched; its path, or null (logged) when the disk refuses.</summary>
    public string? SaveWatchCopy(ReplayFile file, ILog log)
    {
        try
        {
            _disk.Write(WatchPath, file.ToBytes());
            return WatchPath;
        }
        catch (Exception e)
        {
            log.Line($"The replay could not be written to {WatchPath}: {e.Message}");
            return null;
        }
    }

    /// <summary>The level's best won run, or null.</summary>
    public ReplayFile? Best(int scene, int mode, int level) => Load(BestPath(scene, mode, level), null);

    /// <summary>Read a replay; a missing, damaged or foreign file gives null and (with a log) one line saying why.</summary>
    public static ReplayFile? Load(string path, ILog? log, StoreDisk? disk = null)
    {
        var file = Load(path, out var refusal, disk);
        if (refusal != null) log?.Line(refusal);
        return file;
    }

    /// <summary>Read a replay; null with the line that says why it is refused.</summary>
    public static ReplayFile? Load(string path, out string? refusal, StoreDisk? disk = null)
    {
        refusal = null;
        string? why;
        try
        {
            var read = (disk ?? StoreDisk.Real).Read(path, ReplayFile.MaxFileBytes, "replay");
            if (read.IsMissing) why = "there is no such file";
            else if (read.Bytes == null) why = $"it is {read.Refusal}";
            else
            {
                var file = ReplayFile.Parse(read.Bytes, out why);
                if (file != null) return file;
            }
        }
        catch (Exception e)
        {
            // Whatever the file holds or the disk does, a replay that does not read is one line, never a broken screen or level.
            why = $"it cannot be read ({e.Message})";
        }
        refusal = $"Replay {path} refused: {why}.";
        return null;
    }

    /// <summary>A kept replay as the list shows it: its run, or the line that refuses it; whether it is a level's best.</summary>
    public sealed record Entry(string Path, ReplayFile? File, string? Refusal, bool Best, DateTime WhenUtc);

    /// <summary>
    /// The kept runs, newest first: the latest runs, the runs that broke, the levels' best runs (a best run still among
    /// the latest is listed once, marked best). Files that do not read are listed with their refusal.
    /// </summary>
    public List<Entry> List()
    {
        if (!Directory.Exists(Folder)) return new List<Entry>();
        var entries = new List<Entry>();
        string[] paths;
        try { paths = Directory.GetFiles(Folder, "*" + Extension); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return entries; }
        foreach (var path in paths.Where(p => p != WatchPath).OrderBy(p => p, StringComparer.Ordinal))
        {
            var file = Load(path, out var refusal, _disk);
            var best = Path.GetFileName(path).StartsWith("best-", StringComparison.Ordinal);
            DateTime when;
            try { when = file?.RecordedUtc ?? File.GetLastWriteTimeUtc(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { when = default; }
            entries.Add(new Entry(path, file, refusal, best, when));
        }
        // A best run is a copy of one of the latest runs while that one is kept: list it once.
        var bests = entries.Where(e => e.Best && e.File != null).ToList();
        foreach (var b in bests)
        {
            var i = entries.FindIndex(e => !e.Best && e.File is { } f && SameRun(f, b.File!));
            if (i < 0) continue;
            entries[i] = entries[i] with { Best = true };
            entries.Remove(b);
        }
        return entries.OrderByDescending(e => e.WhenUtc).ThenBy(e => e.Path, StringComparer.Ordinal).ToList();
    }

    private static bool SameRun(ReplayFile a, ReplayFile b) =>
        a.RecordedUtc == b.RecordedUtc && a.SceneIndex == b.SceneIndex && a.Mode == b.Mode && a.Level == b.Level && a.Seed == b.Seed;

    private void Rotate()
    {
        var runs = Directory.GetFiles(Folder, "run-*" + Extension).OrderByDescending(f => f, StringComparer.Ordinal).Skip(KeepRuns);
        foreach (var old in runs)
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
