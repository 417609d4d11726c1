namespace BusGame.Platform;

/// <summary>The debug log: one line per call.</summary>
public interface ILog
{
    /// <summary>A line a person running the game may need (a problem, where things are): the terminal and the log file.</summary>
    void Line(string text);

    /// <summary>A line for whoever reads the log file afterwards (fixed debug lines, library messages): the file only.</summary>
    void Trace(string text);
}

/// <summary>Keeps log lines in memory (tests), optionally passing them on.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    private readonly List<string> _shown = new();
    private readonly ILog? _next;

    public MemoryLog(ILog? next = null) => _next = next;

    /// <summary>Every line, traced or not.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>The lines a person would see on the terminal (<see cref="Line"/>, not <see cref="Trace"/>).</summary>
    public IReadOnlyList<string> Shown
    {
        get { lock (_lines) return _shown.ToArray(); }
    }

    public void Line(string text)
    {
        lock (_lines)
        {
            _lines.Add(text);
            _shown.Add(text);
        }
        _next?.Line(text);
    }

    public void Trace(string text)
    {
        lock (_lines) _lines.Add(text);
        _next?.Trace(text);
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable,
    ViaCarrierData,
    ViaLocalAreaNetwork,
}

/// <summary>The application and device services scripts may use.</summary>
public interface IAppServices
{
    /// <summary>Ask the host to close the game at the end of the frame.</summary>
    void Quit();
    bool QuitRequested { get; }
    /// <summary>Open an http(s) address in the system's browser; anything else is refused with a log line. Returns whether it was handed on.</summary>
    bool OpenUrl(string url);
    NetworkReachability Reachability { get; }
    string DeviceModel { get; }
    int InstalledMemoryMb { get; }
    void Vibrate();
    /// <summary>Text of a configuration asset shipped with the game ("links" and "config/links" both read config/links.json), or null.</summary>
    string? LoadConfig(string resourcePath);
}

/// <summary>Checks of addresses before they leave the game.</summary>
public static class WebAddress
{
    /// <summary>True for an absolute http or https address with a host and no control characters or spaces.</summary>
    public static bool IsSafe(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        foreach (var ch in url)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);
    }
}

/// <summary>Configuration assets read from a folder (config/NAME.json beside the game).</summary>
public sealed class ConfigFolder
{
    private readonly string _root;

    public ConfigFolder(string root) => _root = root;

    public string? Load(string resourcePath, ILog log)
    {
        // Resource paths are names inside the folder, never paths out of it.
        if (string.IsNullOrWhiteSpace(resourcePath) || resourcePath.Contains("..") || System.IO.Path.IsPathRooted(resourcePath))
        {
            log.Line($"Configuration '{resourcePath}' refused: not a resource path.");
            return null;
        }
        // Paths are inside the config folder; a leading "config/" names that folder itself.
        var name = resourcePath.Replace('\\', '/');
        if (name.StartsWith("config/", StringComparison.OrdinalIgnoreCase)) name = name["config/".Length..];
        var path = System.IO.Path.Combine(_root, name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? name : name + ".json");
        // Only a regular file is opened (a named pipe would hold the start for ever), and no more of it than a configuration needs.
        try
        {
            var read = StoreDisk.Real.Read(path, MaxFileBytes, "configuration file");
            if (read.IsMissing) throw new FileNotFoundException($"Could not find file '{path}'.");
            if (read.Bytes == null)
            {
                log.Line($"Configuration '{resourcePath}' refused: {path} is {read.Refusal}.");
                return null;
            }
            var bytes = read.Bytes.AsSpan();
            if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            return new System.Text.UTF8Encoding(false, true).GetString(bytes);
        }
        catch (Exception e)
        {
            log.Line($"Configuration '{resourcePath}' cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>A configuration file is a few kilobytes; a larger one is not read.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>The config folder shipped beside the game's assemblies.</summary>
    public static ConfigFolder BesideGame() => new(System.IO.Path.Combine(AppContext.BaseDirectory, "config"));
}

/// <summary>Device services for tests and headless runs: nothing leaves the process; calls are recorded.</summary>
public sealed class FakeAppServices : IAppServices
{
    private readonly ConfigFolder _config;
    private readonly ILog _log;

    public FakeAppServices(ILog log, ConfigFolder? config = null)
    {
        _log = log;
        _config = config ?? ConfigFolder.BesideGame();
    }

    public List<string> OpenedUrls { get; } = new();
    public int VibrateCount { get; private set; }
    public bool QuitRequested { get; private set; }
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;
    public string DeviceModel { get; set; } = "Desktop PC";
    public int InstalledMemoryMb { get; set; } = 16384;

    public void Quit() => QuitRequested = true;

    /// <summary>Like a desktop with no browser and no opener: every address fails to open.</summary>
    public bool NoOpener { get; set; }

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsSafe(url))
        {
            _log.Line($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        if (NoOpener)
        {
            _log.Line($"Could not open {url}: no opener for web addresses.");
            return false;
        }
        OpenedUrls.Add(url);
        return true;
    }

    public void Vibrate() => VibrateCount++;

    public string? LoadConfig(string resourcePath) => _config.Load(resourcePath, _log);
}
