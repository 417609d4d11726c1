using System.Text.Json;

namespace BusGame.Platform;

/// <summary>
/// The analytics service of the desktop: nothing leaves the machine. Each event is one JSON line in
/// DATA/analytics.jsonl — {"time":…,"name":…,"run":…,"version":…} — written and flushed to the disk at once, so a
/// crash keeps every event logged before it. When the file would pass its size limit it is moved to
/// analytics.jsonl.1 (replacing the older one) and a new file begins, so the two never hold more than twice the limit.
/// The dependency check is that the file can be opened for appending; it runs on the thread pool.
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

    public FileAnalyticsService(string dataDir, string version, ILog log, long maxBytes = DefaultMaxBytes, Func<DateTimeOffset>? clock = null)
    {
        FilePath = Path.Combine(dataDir, FileName);
        Version = version;
        _log = log;
        _maxBytes = Math.Max(1024, maxBytes);
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
        RunId = Guid.NewGuid().ToString("N");
    }

    public string FilePath { get; }
    public string Version { get; }
    /// <summary>Tells the events of one run from another's.</summary>
    public string RunId { get; }
    public bool CollectionEnabled => _collecting;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(Open);

    private DependencyStatus Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            lock (_gate)
            {
                _file?.Dispose();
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
            _log.Line($"Analytics off for this run: {FilePath} cannot be opened ({e.Message}).");
            return DependencyStatus.UnavailableMissing;
        }
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => _collecting = enabled;

    public void LogEvent(string name)
    {
        if (!_collecting || string.IsNullOrEmpty(name)) return;
        if (name.Length > MaxNameLength) name = name[..MaxNameLength];
        var line = Line(name);
        lock (_gate)
        {
            if (_file == null) return;
            try
            {
                if (_file.Length > 0 && _file.Length + line.Length > _maxBytes) Rotate();
                _file!.Write(line);
                _file.Flush(flushToDisk: true);
            }
            catch (Exception e)
            {
                _log.Line($"Analytics event '{name}' could not be written ({e.Message}); no more events this run.");
                _file?.Dispose();
                _file = null;
            }
        }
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
        _file!.Dispose();
        _file = null;
        File.Move(FilePath, FilePath + ".1", overwrite: true);
        _file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
