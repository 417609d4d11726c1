using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace BusGame.Platform;

/// <summary>
/// The device services of a desktop: the system's web opener, the network interfaces, the machine's
/// model and memory. Every call may be made on the main loop: none blocks, none throws.
/// </summary>
public sealed class SystemAppServices : IAppServices
{
    private const long ReachabilityRefreshMs = 2000;

    private readonly ILog _log;
    private readonly ConfigFolder _config;
    private readonly Lazy<string> _deviceModel;
    private readonly Lazy<int> _memoryMb;
    private NetworkReachability _reachability;
    private long _reachabilityReadAt;
    private bool _reachabilityRead;
    private bool _networkFailureLogged;

    public SystemAppServices(ILog log, ConfigFolder? config = null)
    {
        _log = log;
        _config = config ?? ConfigFolder.BesideGame();
        _deviceModel = new Lazy<string>(ReadDeviceModel);
        _memoryMb = new Lazy<int>(ReadInstalledMemoryMb);
    }

    /// <summary>Set by the window host: rumbles a gamepad for one vibration. Null when there is none.</summary>
    public Action? VibrateHandler { get; set; }

    /// <summary>Starts a process; replaced in tests so nothing is launched.</summary>
    internal Func<ProcessStartInfo, Process?> StartProcess { get; set; } = Process.Start;

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsSafe(url))
        {
            _log.Line($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        var info = OpenerFor(new Uri(url, UriKind.Absolute));
        try
        {
            using var process = StartProcess(info);
            return true;
        }
        catch (Exception e)
        {
            _log.Line($"Could not open {url}: {info.FileName} failed ({e.Message}).");
            return false;
        }
    }

    /// <summary>
    /// The system opener with the address as its single argument, never through a shell, so nothing in
    /// the address can become a command. On Windows the shell's own URL handler is the opener.
    /// </summary>
    internal static ProcessStartInfo OpenerFor(Uri uri)
    {
        var address = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(address) { UseShellExecute = true };
        // No redirection: the browser it starts inherits the streams and must not lose them when we let go.
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }

    public NetworkReachability Reachability
    {
        get
        {
            // Scripts ask every frame; the interfaces are read at most every two seconds.
            var now = Environment.TickCount64;
            if (_reachabilityRead && now - _reachabilityReadAt < ReachabilityRefreshMs) return _reachability;
            _reachabilityRead = true;
            _reachabilityReadAt = now;
            try
            {
                _reachability = Classify(NetworkInterface.GetAllNetworkInterfaces().Select(n => (n.NetworkInterfaceType, n.OperationalStatus)));
            }
            catch (Exception e)
            {
                if (!_networkFailureLogged) _log.Line($"Network interfaces cannot be read ({e.Message}); the network counts as not reachable.");
                _networkFailureLogged = true;
                _reachability = NetworkReachability.NotReachable;
            }
            return _reachability;
        }
    }

    /// <summary>A wired or wireless LAN wins over mobile data; loopback, tunnels and links that are down do not count.</summary>
    internal static NetworkReachability Classify(IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces)
    {
        var result = NetworkReachability.NotReachable;
        foreach (var (type, status) in interfaces)
        {
            if (status != OperationalStatus.Up) continue;
            switch (type)
            {
                case NetworkInterfaceType.Ethernet:
                case NetworkInterfaceType.Ethernet3Megabit:
                case NetworkInterfaceType.FastEthernetT:
                case NetworkInterfaceType.FastEthernetFx:
                case NetworkInterfaceType.GigabitEthernet:
                case NetworkInterfaceType.Wireless80211:
                case NetworkInterfaceType.TokenRing:
                case NetworkInterfaceType.Fddi:
                    return NetworkReachability.ViaLocalAreaNetwork;
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                case NetworkInterfaceType.Ppp:
                    result = NetworkReachability.ViaCarrierData;
                    break;
            }
        }
        return result;
    }

    public string DeviceModel => _deviceModel.Value;

    public int InstalledMemoryMb => _memoryMb.Value;

    public void Vibrate()
    {
        var handler = VibrateHandler;
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { _log.Line($"Vibration failed: {e.Message}"); }
    }

    public string? LoadConfig(string resourcePath) => _config.Load(resourcePath, _log);

    private static string ReadDeviceModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (OperatingSystem.IsLinux() && File.Exists(dmi))
            {
                var name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (Exception)
        {
            // Not readable here (a container, a locked-down machine): the system's description will do.
        }
        return RuntimeInformation.OSDescription.Trim();
    }

    private static int ReadInstalledMemoryMb()
    {
        long bytes = 0;
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists("/proc/meminfo")) bytes = ParseMemTotalBytes(File.ReadLines("/proc/meminfo"));
        }
        catch (Exception)
        {
            bytes = 0; // fall through to what the runtime knows
        }
        if (bytes <= 0) bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Clamp(bytes / (1024 * 1024), 0, int.MaxValue);
    }

    /// <summary>"MemTotal:  16318480 kB" gives its size in bytes; 0 when the line is missing.</summary>
    internal static long ParseMemTotalBytes(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 1 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb)) return kb * 1024;
        }
        return 0;
    }
}
