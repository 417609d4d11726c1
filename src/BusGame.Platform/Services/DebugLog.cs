using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace BusGame.Platform;

/// <summary>
/// The log of a game run: every line goes to the log file with its date and time, and the lines a person needs
/// (<see cref="Line"/>) also to standard output. The file is capped: past <see cref="MaxBytes"/> it moves to
/// NAME.1 (NAME.1 to NAME.2, and so on, the oldest dropped) and a fresh one begins; a new run starts the same
/// way, so NAME.1 holds the end of the run before. Nothing here ever throws into the game: a file that cannot be
/// written (a full disk, a folder gone) is given up with one line on standard error and tried again after 1 s,
/// 2, 4 … up to every 30 s, as the saved game is. The terminal is written by a thread of its own, so a terminal
/// that stalls never holds the game's frame.
/// </summary>
public sealed class DebugLog : ILog, IDisposable
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;
    public const int DefaultKeep = 3;
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(30);

    private readonly object _gate = new();
    private readonly Func<string, FileMode, Stream> _open;
    private readonly Func<TimeSpan> _clock;
    private readonly Terminal? _terminal;
    private Stream? _file;
    private long _written;
    private int _failures;
    private TimeSpan _nextTry;
    private long _lost;
    private bool _disposed;

    /// <param name="keep">How many earlier files to keep beside the current one.</param>
    public DebugLog(string? filePath, bool console = true, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
        : this(filePath, console, maxBytes, keep, null, null)
    {
    }

    /// <param name="open">Opens the file (a test passes one that lands on a full device).</param>
    /// <param name="clock">Real time for the pause between tries.</param>
    internal DebugLog(string? filePath, bool console, long maxBytes, int keep, Func<string, FileMode, Stream>? open, Func<TimeSpan>? clock)
    {
        MaxBytes = Math.Max(1024, maxBytes);
        Keep = Math.Max(0, keep);
        _open = open ?? OpenFile;
        if (clock == null)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            clock = () => watch.Elapsed;
        }
        _clock = clock;
        if (console) _terminal = new Terminal();
        if (filePath == null) return;
        FilePath = filePath;
        lock (_gate)
        {
            try
            {
                OwnerOnly.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                Rotate();
                _file = _open(filePath, FileMode.Create);
                _written = 0;
            }
            catch (Exception e)
            {
                GiveUp(e);
            }
        }
    }

    /// <summary>Where the log goes when it can be written; null for a log on the terminal only.</summary>
    public string? FilePath { get; }
    public long MaxBytes { get; }
    public int Keep { get; }
    /// <summary>False while the file is given up (lines reach the terminal only).</summary>
    public bool Writing
    {
        get { lock (_gate) return _file != null; }
    }

    public void Line(string text)
    {
        var shown = Escape(text);
        _terminal?.Post(shown, error: false);
        lock (_gate) Write(shown);
    }

    public void Trace(string text)
    {
        var shown = Escape(text);
        lock (_gate) Write(shown);
    }

    private void Write(string text)
    {
        if (FilePath == null || _disposed) return;
        if (_file == null && !Reopen())
        {
            _lost++;
            return;
        }
        try
        {
            var line = Encoding.UTF8.GetBytes(Stamp() + " " + text + "\n");
            if (_written > 0 && _written + line.Length > MaxBytes)
            {
                Close();
                Rotate();
                _file = _open(FilePath, FileMode.Create);
                _written = 0;
            }
            // At the end, wherever it is now: a line another copy added (one refused the folder) is never written over.
            if (_file!.CanSeek) _file.Seek(0, SeekOrigin.End);
            _file.Write(line);
            _written += line.Length;
        }
        catch (Exception e)
        {
            _lost++;
            GiveUp(e);
        }
    }

    private static string Stamp() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    /// <summary>Try the file again once its pause is over; true when it is open.</summary>
    private bool Reopen()
    {
        if (_clock() < _nextTry) return false;
        try
        {
            OwnerOnly.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(FilePath!))!);
            _file = _open(FilePath!, FileMode.Append);
            _written = _file.CanSeek ? _file.Length : 0;
            var note = Encoding.UTF8.GetBytes($"{Stamp()} The log is written again ({_lost} lines were lost while it could not be).\n");
            _file.Write(note);
            _written += note.Length;
        }
        catch (Exception e)
        {
            GiveUp(e);
            return false;
        }
        _terminal?.Post($"Log file {FilePath} is written again.", error: true);
        _failures = 0;
        _lost = 0;
        return true;
    }

    /// <summary>Drop the file without writing anything more to it: a buffer flushed on a full disk would throw again.</summary>
    private void GiveUp(Exception e)
    {
        Close();
        _failures++;
        var pause = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, FirstRetry.Ticks << Math.Min(_failures - 1, 16)));
        _nextTry = _clock() + pause;
        if (_failures == 1)
        {
            var line = $"Log file {FilePath} cannot be written ({e.Message}); the log goes to the terminal only and the file is tried again.";
            if (_terminal != null) _terminal.Post(line, error: true);
            else Terminal.WriteNow(line, error: true);
        }
    }

    private void Close()
    {
        var file = _file;
        _file = null;
        try { file?.Dispose(); }
        catch (Exception) { } // an unbuffered stream has nothing left to lose
    }

    /// <summary>Moves the current file and the kept ones one place down, so the new file starts empty.</summary>
    private void Rotate()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        if (Keep == 0)
        {
            File.Delete(path);
            return;
        }
        File.Delete($"{path}.{Keep}");
        for (var i = Keep - 1; i >= 1; i--)
            if (File.Exists($"{path}.{i}")) File.Move($"{path}.{i}", $"{path}.{i + 1}");
        File.Move(path, path + ".1");
    }

    /// <summary>No buffer: every line is on its way to the disk when written, and nothing is left to flush when a write fails.</summary>
    private static Stream OpenFile(string path, FileMode mode) =>
        new FileStream(path, OwnerOnly.Options(mode, FileAccess.Write, FileShare.Read, bufferSize: 0));

    /// <summary>
    /// A line as the log shows it: control characters as escapes, so a stored value cannot move the terminal's cursor
    /// or forge a line; a line break starts an indented continuation (a stack trace stays readable, never a new entry).
    /// </summary>
    public static string Escape(string text)
    {
        var clean = true;
        foreach (var c in text)
        {
            if (char.IsControl(c) && c != '\t')
            {
                clean = false;
                break;
            }
        }
        if (clean) return text;
        var sb = new StringBuilder(text.Length + 16);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') continue;
            if (c == '\n') sb.Append("\n    ");
            else if (c == '\t' || !char.IsControl(c)) sb.Append(c);
            else if (c == '\r') sb.Append("\\r");
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Write what is waiting for the terminal and close the file.</summary>
    public void Dispose()
    {
        _terminal?.Dispose();
        lock (_gate)
        {
            _disposed = true;
            Close();
        }
    }

    /// <summary>The terminal's lines, written in order by a thread of their own; a terminal that stops taking them loses the surplus, never the game's time.</summary>
    private sealed class Terminal : IDisposable
    {
        private const int Capacity = 1000;
        private readonly BlockingCollection<(string Text, bool Error)> _lines = new(Capacity);
        private readonly Thread _thread;
        private int _dropped;

        public Terminal()
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "Log terminal" };
            _thread.Start();
        }

        public void Post(string text, bool error)
        {
            try
            {
                if (!_lines.TryAdd((text, error))) Interlocked.Increment(ref _dropped);
            }
            catch (InvalidOperationException)
            {
                WriteNow(text, error); // closing: nothing is waiting any more
            }
        }

        private void Run()
        {
            foreach (var (text, error) in _lines.GetConsumingEnumerable())
            {
                var dropped = Interlocked.Exchange(ref _dropped, 0);
                if (dropped > 0) WriteNow($"({dropped} log lines were not shown: the terminal took them too slowly.)", error: true);
                WriteNow(text, error);
            }
        }

        public static void WriteNow(string text, bool error)
        {
            try
            {
                if (error) Console.Error.WriteLine(text);
                else Console.WriteLine(text);
            }
            catch (Exception) { } // a closed terminal is no reason to stop
        }

        public void Dispose()
        {
            _lines.CompleteAdding();
            _thread.Join(TimeSpan.FromSeconds(2));
        }
    }
}
