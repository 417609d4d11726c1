using System.Text.Json;

namespace BusGame.Platform;

/// <summary>
/// The analytics service of the desktop: nothing leaves the machine. Each event is one JSON line in
/// DATA/analytics.jsonl — {"time":…,"name":…,"run":…,"version":…} — written and flushed to the disk at once, so a
/// crash keeps every event logged before it. When the file would pass its size limit it is moved to
/// analytics.jsonl.1 (replacing the older one) and a new file begins, so the two never hold more than twice the limit.
/// The dependency check is that the file can be opened for appending; it runs on the thread pool. A file that stops
/// taking events (a full disk) is given up with one line and tried again after a growing pause; nothing here throws into the game.
/// </summary>
public sealed class FileAnalyticsService : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const long DefaultMaxBytes = 512 * 1024;
    private const int MaxNameLength = 100;

    private readonly object _gate = new();
    private readonly ILog _log;
    private readonly long _maxBytes;
    private readonly Func<DateTimeOffset> _clock;
    private FileStream? _file;
    private volatile bool _collecting;
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private int _failures;
    private TimeSpan _nextTry;
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(30);

    public FileAnalyticsService(string dataDir, string version, ILog log, long maxBytes = DefaultMaxBytes, Func<DateTimeOffset>? clock = null)
    {
        FilePath = Path.Combine(dataDir, FileName);
        Version = version;
        _log = log;
        _maxBytes = Math.Max(1024, maxBytes);
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
        RunId = Guid.NewGuid().ToString("N");
        RetryClock = () => _watch.Elapsed;
    }

    public string FilePath { get; }
    public string Version { get; }
    /// <summary>Tells the events of one run from another's.</summary>
    public string RunId { get; }
    public bool CollectionEnabled => _collecting;
    /// <summary>Real time for the pause before a file that failed is tried again (a test moves it on).</summary>
    internal Func<TimeSpan> RetryClock { get; set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(Open);

    private DependencyStatus Open()
    {
        // A folder by the file's name can never take the events, and a pipe would hold the check: no statistics this run.
        // (A device is taken: /dev/null is a way to keep none.)
        FileKind kind;
        try { kind = FileKinds.Of(FilePath, follow: true); }
        catch (IOException) { kind = FileKind.Missing; } // the open below says what is wrong
        if (kind is not (FileKind.Missing or FileKind.Regular or FileKind.Device))
        {
            _log.Line($"Analytics off for this run: {FilePath} is {FileKinds.Describe(kind)}, not a file.");
            return DependencyStatus.UnavailableInvalid;
        }
        try { OwnerOnly.CreateFolder(Path.GetDirectoryName(FilePath)!); }
        catch (Exception e)
        {
            _log.Line($"Analytics off for this run: {FilePath} cannot be made ({e.Message}).");
            return DependencyStatus.UnavailableMissing;
        }
        try
        {
            var file = OpenFile();
            lock (_gate)
            {
                Close();
                _file = file;
            }
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException e)
        {
            _log.Line($"Analytics off for this run: {FilePath} may not be written ({e.Message}).");
            return DependencyStatus.UnavailablePermission;
        }
        catch (Exception e)
        {
            // A full or failing disk may mend: the service is there, the file is tried again at the next events.
            lock (_gate) GiveUp(e, null);
            return DependencyStatus.Available;
        }
    }

    // No buffer: a write that fails leaves nothing to flush (and throw again) when the file is given up.
    private FileStream OpenFile() => new(FilePath, OwnerOnly.Options(FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0));

    public void SetAnalyticsCollectionEnabled(bool enabled) => _collecting = enabled;

    public void LogEvent(string name)
    {
        if (!_collecting || string.IsNullOrEmpty(name)) return;
        if (name.Length > MaxNameLength) name = name[..MaxNameLength];
        var line = Line(name);
        lock (_gate)
        {
            if (_file == null && !Reopen()) return;
            try
            {
                if (_file!.Length > 0 && _file.Length + line.Length > _maxBytes) Rotate();
                _file!.Write(line);
                _file.Flush(flushToDisk: true);
                _failures = 0;
            }
            catch (Exception e)
            {
                GiveUp(e, name);
            }
        }
    }

    /// <summary>The file once its pause is over; false while it still cannot be written (the event is lost).</summary>
    private bool Reopen()
    {
        if (_failures == 0 || RetryClock() < _nextTry) return false;
        try
        {
            _file = OpenFile();
            _log.Line($"Analytics events are written to {FilePath} again.");
            return true;
        }
        catch (Exception e)
        {
            GiveUp(e, null);
            return false;
        }
    }

    /// <summary>Drop the file (never flushing into the failure again) and try it after a growing pause; one line the first time.</summary>
    private void GiveUp(Exception e, string? name)
    {
        Close();
        _failures++;
        var pause = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, FirstRetry.Ticks << Math.Min(_failures - 1, 16)));
        _nextTry = RetryClock() + pause;
        if (_failures == 1)
            _log.Line(name == null
                ? $"Analytics file {FilePath} cannot be written ({e.Message}); events are dropped until it can, and it is tried again."
                : $"Analytics event '{name}' could not be written to {FilePath} ({e.Message}); events are dropped until it can, and it is tried again.");
    }

    private void Close()
    {
        var file = _file;
        _file = null;
        try { file?.Dispose(); }
        catch (Exception) { }
    }

    private byte[] Line(string name)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", _clock().ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("name", name);
            json.WriteString("run", RunId);
            json.WriteString("version", Version);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Rotate()
    {
        Close();
        File.Move(FilePath, FilePath + ".1", overwrite: true);
        _file = OpenFile();
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }
}
