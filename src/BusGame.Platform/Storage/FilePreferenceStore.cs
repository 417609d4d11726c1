using System.Globalization;

namespace BusGame.Platform;

/// <summary>
/// The store in one JSON file (<see cref="PrefsFormat"/>). A write is on disk by the end of the frame
/// (<see cref="Flush"/>) through a temporary file and an atomic rename, so the last good file is never replaced
/// by part of one. While the disk refuses writes (full, gone, read-only) the values live on in memory, the log
/// says so once, and saving is tried again with a growing pause until it works. A file the store cannot take
/// as its own is kept aside, untouched, before anything is written in its place.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "prefs.json";
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(30);

    private readonly ILog _log;
    private readonly StoreDisk _disk;
    private readonly Func<TimeSpan> _clock;
    private TimeSpan _nextTry;
    private int _failures;
    /// <summary>The file still to be kept aside before the first save (that failed at start), and why.</summary>
    private (string Why, bool Copy)? _asidePending;

    /// <param name="disk">The file operations; a test passes one whose writes fail.</param>
    /// <param name="clock">Real time for the pause between tries; a stopwatch by default.</param>
    public FilePreferenceStore(string path, ILog log, StoreDisk? disk = null, Func<TimeSpan>? clock = null)
    {
        FilePath = path;
        _log = log;
        _disk = disk ?? StoreDisk.Real;
        if (clock == null)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            clock = () => watch.Elapsed;
        }
        _clock = clock;
        Load();
    }

    public string FilePath { get; }
    /// <summary>False while writes cannot reach the disk (the values live on in memory).</summary>
    public bool Persisting { get; private set; } = true;
    /// <summary>True while values are waiting for the disk.</summary>
    public bool Unsaved => Dirty;

    private readonly HashSet<string> _wrongTypeSaid = new(StringComparer.Ordinal);

    /// <summary>A hand-edited file may put a value in another type's section: said once per key, then its readers get their default.</summary>
    protected override void WrongType(string key, PrefType wanted, PrefType stored)
    {
        if (!_wrongTypeSaid.Add(key)) return;
        _log.Line($"Stored {DebugLog.Escape(key)} in {FileName} is {Kind(stored)} where the game reads {Kind(wanted)}; it reads as its default.");
    }

    private static string Kind(PrefType type) => type switch
    {
        PrefType.Int => "an integer",
        PrefType.Float => "a number with a fraction",
        _ => "a text",
    };

    /// <summary>Save pending values, unless the last try failed so recently that this one waits.</summary>
    public override void Flush()
    {
        if (!Dirty || _clock() < _nextTry) return;
        TrySave();
    }

    /// <summary>A last try whatever the pause (the game is closing). False when values could not be saved.</summary>
    public bool Close()
    {
        if (!Dirty) return true;
        if (TrySave()) return true;
        _log.Line($"Preferences could not be saved to {FilePath} at exit: what changed since the disk failed is lost.");
        return false;
    }

    private bool TrySave()
    {
        try
        {
            if (_asidePending is { } pending)
            {
                var aside = SetAside(pending.Copy);
                _log.Line($"Preferences file {FilePath} ({pending.Why}) is now kept as {aside}.");
                _asidePending = null;
            }
            _disk.Write(FilePath, PrefsFormat.Serialize(Values));
        }
        catch (Exception e)
        {
            // Whatever went wrong, the values stay in memory, the frame goes on, and a later frame tries again.
            Persisting = false;
            _failures++;
            var pause = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, FirstRetry.Ticks << Math.Min(_failures - 1, 16)));
            _nextTry = _clock() + pause;
            if (_failures == 1)
                _log.Line($"Preferences cannot be saved to {FilePath} ({e.Message}); the game keeps them in memory and tries again.");
            return false;
        }
        Dirty = false;
        if (!Persisting) _log.Line($"Preferences are saved again to {FilePath}.");
        Persisting = true;
        _failures = 0;
        _nextTry = TimeSpan.Zero;
        return true;
    }

    private void Load()
    {
        StoreRead read;
        try { read = _disk.Read(FilePath, PrefsFormat.MaxFileBytes); }
        catch (Exception e) { read = new StoreRead(null, $"unreadable: {e.Message}"); }
        if (read.IsMissing) return;
        if (read.Bytes == null)
        {
            KeepAside(read.Refusal!, copy: false);
            return;
        }
        var result = PrefsFormat.Parse(read.Bytes, Values);
        // A link is followed only to a file that says it is a saved game of this game: any other (a player's notes,
        // an empty file) is left as it is, the link is set aside, and the game saves into a file of its own.
        if (result.Verdict == PrefsVerdict.Damaged && !result.Header && _disk.IsLink(FilePath))
        {
            Values.Clear();
            KeepAside($"a link to {StoreDisk.WriteTarget(FilePath)}, which is not a saved game of this game ({string.Join("; ", result.Problems.Take(2))}); that file is left untouched", copy: false);
            return;
        }
        switch (result.Verdict)
        {
            case PrefsVerdict.Ours:
                return;
            case PrefsVerdict.Foreign:
            case PrefsVerdict.Newer:
                KeepAside(result.Refusal!, copy: false);
                return;
        }
        KeepAside($"damaged: {string.Join("; ", result.Problems.Take(3))}", copy: true);
        Dirty = true; // write back a clean file
    }

    /// <summary>
    /// Keep the file out of harm's way before any save can replace it: a damaged one is copied (what could be
    /// read stays), any other is moved and the game starts from defaults. When that fails, nothing is saved over it until it works.
    /// </summary>
    private void KeepAside(string why, bool copy)
    {
        var then = copy ? $"kept {Values.Count} readable values" : "the game starts from defaults";
        try
        {
            var aside = SetAside(copy);
            _log.Line($"Preferences file {FilePath} is {why}; {then}, the original is kept untouched as {aside}.");
        }
        catch (Exception e)
        {
            _asidePending = (why, copy);
            _log.Line($"Preferences file {FilePath} is {why}; {then}, and it cannot be kept aside yet ({e.Message}): nothing is saved over it until it is.");
        }
    }

    private string SetAside(bool copy)
    {
        var aside = AsidePath();
        if (copy) _disk.CopyAside(FilePath, aside);
        else _disk.MoveAside(FilePath, aside);
        return aside;
    }

    /// <summary>A name beside the store that no earlier copy has taken.</summary>
    private string AsidePath()
    {
        var stem = FilePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = stem;
        for (var n = 2; _disk.Exists(path); n++) path = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return path;
    }
}
