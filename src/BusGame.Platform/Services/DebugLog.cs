namespace BusGame.Platform;

/// <summary>
/// The log of a game run: every line goes to the log file with its time, and the lines a person needs
/// (<see cref="Line"/>) also to standard output. The file is capped: past <see cref="MaxBytes"/> it moves to
/// NAME.1 (NAME.1 to NAME.2, and so on, the oldest dropped) and a fresh one begins; a new run starts the same
/// way, so NAME.1 holds the end of the run before. A file that cannot be written is dropped with one line.
/// </summary>
public sealed class DebugLog : ILog, IDisposable
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;
    public const int DefaultKeep = 3;

    private readonly object _gate = new();
    private readonly bool _console;
    private StreamWriter? _file;
    private long _written;

    /// <param name="keep">How many earlier files to keep beside the current one.</param>
    public DebugLog(string? filePath, bool console = true, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        _console = console;
        MaxBytes = Math.Max(1024, maxBytes);
        Keep = Math.Max(0, keep);
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(filePath))!);
            FilePath = filePath;
            Open();
        }
        catch (Exception e)
        {
            Drop(filePath, e);
            FilePath = null;
        }
    }

    public string? FilePath { get; }
    public long MaxBytes { get; }
    public int Keep { get; }

    public void Line(string text)
    {
        lock (_gate)
        {
            if (_console) Console.WriteLine(text);
            Write(text);
        }
    }

    public void Trace(string text)
    {
        lock (_gate) Write(text);
    }

    private void Write(string text)
    {
        if (_file == null) return;
        try
        {
            var line = $"{DateTime.Now:HH:mm:ss.fff} {text}";
            var bytes = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
            if (_written > 0 && _written + bytes > MaxBytes)
            {
                _file.Dispose();
                _file = null;
                Open();
            }
            _file!.WriteLine(line);
            _written += bytes;
        }
        catch (Exception e)
        {
            _file?.Dispose();
            _file = null;
            Drop(FilePath!, e);
        }
    }

    /// <summary>Moves the current file and the kept ones one place down, then starts an empty file.</summary>
    private void Open()
    {
        var path = FilePath!;
        if (File.Exists(path))
        {
            if (Keep == 0) File.Delete(path);
            else
            {
                File.Delete($"{path}.{Keep}");
                for (var i = Keep - 1; i >= 1; i--)
                    if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}");
                File.Move(path, path + ".1");
            }
        }
        _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        _written = 0;
    }

    private void Drop(string path, Exception e)
    {
        if (_console) Console.WriteLine($"Log file {path} cannot be written ({e.Message}); logging to the console only.");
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
