using System.Globalization;

namespace BusGame.Platform;

/// <summary>
/// The replays folder of the data folder: the latest runs (<see cref="KeepRuns"/> of them, the oldest rotate
/// out), the best won run of each level (best-SCENE-MODE-LEVEL.replay, the fewest seconds) and the runs that
/// ended in an error, which are kept until the player deletes them. Written with the store's atomic write.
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
        var path = Path.Combine(Folder, $"{kind}-{file.RecordedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}{Extension}");
        try
        {
            _disk.Write(path, bytes);
            if (file.Outcome == ReplayOutcome.Won)
            {
                var best = BestPath(file.SceneIndex, file.Mode, file.Level);
                var old = Load(best, null);
                if (old == null || old.Outcome != ReplayOutcome.Won || file.OutcomeSeconds < old.OutcomeSeconds) _disk.Write(best, bytes);
            }
            Rotate();
            log.Trace($"Replay saved: {path} ({bytes.Length} bytes, {file.Frames.Count} frames).");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Line($"The replay of this run could not be saved in {Folder}: {e.Message}");
            return null;
        }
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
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
        try
        {
            var read = (disk ?? StoreDisk.Real).Read(path, ReplayFile.MaxFileBytes);
            if (read.IsMissing) { log?.Line($"Replay {path} refused: there is no such file."); return null; }
            if (read.Bytes == null) { log?.Line($"Replay {path} refused: it is {read.Refusal}."); return null; }
            var file = ReplayFile.Parse(read.Bytes, out var why);
            if (file == null) log?.Line($"Replay {path} refused: {why}.");
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Line($"Replay {path} refused: it cannot be read ({e.Message}).");
            return null;
        }
    }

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
