/*
 * Checks the system services of SystemAppServices: opening web addresses, classifying the network,
 * reading device facts, vibration, the quit flag and loading config files. Most tests get their
 * instance from Make, which replaces the process starter with a recorder, so no browser opens.
 * Parsing and classification are tested on given data through static methods, while a few tests
 * read the real machine. Expected failures must end in a false, a null or a log line, not in an
 * exception.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;
using BusGame.Platform;

namespace BusGame.Tests.Platform;

public class ServicesSystemAppTests
{
    private static (SystemAppServices App, List<ProcessStartInfo> Started, MemoryLog Log) Make(Exception? startFails = null)
    {
        var log = new MemoryLog();
        var started = new List<ProcessStartInfo>();
        var app = new SystemAppServices(log, new ConfigFolder(Path.GetTempPath()))
        {
            // Stands in for starting a process: it either throws the given exception, leaving the
            // list empty, or records the start information and returns null in place of a process.
            StartProcess = info =>
            {
                if (startFails != null) throw startFails;
                started.Add(info);
                return null;
            },
        };
        return (app, started, log);
    }

    /// <summary>
    /// The addresses carry characters that a shell would act on, such as &amp;, $( ), ;, | and
    /// backticks, so passing them through a command line would change them.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/bus?game=1&x=$(reboot)")]
    [InlineData("http://example.com/a;b|c`d`")]
    [InlineData("https://example.com/\"quoted\"")]
    public void OpenUrl_HandsTheAddressToTheOpener_AsOneArgument_WithoutAShell(string url)
    {
        var (app, started, _) = Make();

        Assert.True(app.OpenUrl(url));

        var info = Assert.Single(started);
        // The opener gets the escaped form of the address, in which a double quote becomes %22,
        // not the text as typed.
        var expected = new Uri(url).AbsoluteUri;
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(expected, info.FileName);
        }
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
            // Each entry of ArgumentList reaches the program as one argument without being split
            // again. Arguments must stay empty because a process start refuses to have both
            // filled.
            Assert.Equal(new[] { expected }, info.ArgumentList);
            Assert.Equal("", info.Arguments);
        }
    }

    /// <summary>
    /// Covers other schemes, text that an opener could read as an option, a space or line break
    /// inside the address, an empty string and an address without a scheme.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--new-window")]
    [InlineData("")]
    [InlineData("example.com")]
    public void OpenUrl_RefusesAnythingButAPlainWebAddress(string url)
    {
        var (app, started, log) = Make();

        Assert.False(app.OpenUrl(url));

        Assert.Empty(started);
        Assert.Contains("only http and https", Assert.Single(log.Lines));
    }

    [Fact]
    public void OpenUrl_WhenTheOpenerIsMissing_LogsAndGoesOn()
    {
        // Win32Exception is what Process.Start throws when the program cannot be found.
        var (app, _, log) = Make(new System.ComponentModel.Win32Exception("No such file or directory"));

        Assert.False(app.OpenUrl("https://example.com"));

        Assert.Contains("Could not open https://example.com", Assert.Single(log.Lines));
    }

    /// <summary>
    /// Each row pairs types with states by position. Interfaces that are down, loopback and tunnels
    /// do not count as a connection, and where mobile data and Ethernet are both up, the local
    /// network wins.
    /// </summary>
    public static TheoryData<NetworkInterfaceType[], OperationalStatus[], NetworkReachability> Networks() => new()
    {
        { [], [], NetworkReachability.NotReachable },
        { [NetworkInterfaceType.Loopback], [OperationalStatus.Up], NetworkReachability.NotReachable },
        { [NetworkInterfaceType.Ethernet, NetworkInterfaceType.Loopback], [OperationalStatus.Down, OperationalStatus.Up], NetworkReachability.NotReachable },
        { [NetworkInterfaceType.Tunnel], [OperationalStatus.Up], NetworkReachability.NotReachable },
        { [NetworkInterfaceType.Wwanpp], [OperationalStatus.Up], NetworkReachability.ViaCarrierData },
        { [NetworkInterfaceType.Wireless80211], [OperationalStatus.Up], NetworkReachability.ViaLocalAreaNetwork },
        { [NetworkInterfaceType.Wwanpp2, NetworkInterfaceType.Ethernet], [OperationalStatus.Up, OperationalStatus.Up], NetworkReachability.ViaLocalAreaNetwork },
        { [NetworkInterfaceType.GigabitEthernet], [OperationalStatus.Up], NetworkReachability.ViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void Reachability_FollowsTheInterfacesThatAreUp(NetworkInterfaceType[] types, OperationalStatus[] status, NetworkReachability expected)
    {
        // Zip stops at the shorter array, so a row with unequal lengths would silently lose
        // interfaces.
        Assert.Equal(expected, SystemAppServices.Classify(types.Zip(status)));
    }

    [Fact]
    public void DeviceFacts_AreReadFromTheSystem_WithoutThrowing()
    {
        var (app, _, _) = Make();
        Assert.False(string.IsNullOrWhiteSpace(app.DeviceModel));
        Assert.Equal(app.DeviceModel.Trim(), app.DeviceModel);
        Assert.InRange(app.InstalledMemoryMb, 1, int.MaxValue);
        Assert.True(Enum.IsDefined(app.Reachability));
    }

    [Fact]
    public void MemTotal_IsReadInBytes()
    {
        // 16318480 kB times 1024 is 16,710,123,520 bytes, too large for an int, hence the long.
        // The unrelated first line must be passed over, and a value that is not a number gives 0.
        Assert.Equal(16318480L * 1024, SystemAppServices.ParseMemTotalBytes(["Junk: 1 kB", "MemTotal:       16318480 kB", "MemFree: 2 kB"]));
        Assert.Equal(0, SystemAppServices.ParseMemTotalBytes(["MemTotal: lots"]));
    }

    [Fact]
    public void Vibrate_GoesToTheHostsRumble_AndAFailingOneIsOnlyLogged()
    {
        var (app, _, log) = Make();
        app.Vibrate(); // no gamepad: nothing happens
        var rumbles = 0;
        app.VibrateHandler = () => rumbles++;
        app.Vibrate();
        Assert.Equal(1, rumbles);
        app.VibrateHandler = () => throw new InvalidOperationException("pad gone");
        app.Vibrate();
        // A single line in the log also shows that the two earlier calls, without a handler and
        // with a working one, logged nothing.
        Assert.Contains("pad gone", Assert.Single(log.Lines));
    }

    [Fact]
    public void Quit_IsAFlagForTheHost()
    {
        var (app, _, _) = Make();
        Assert.False(app.QuitRequested);
        // Quit only raises the flag; the process runs on, and ending it is left to whoever reads
        // QuitRequested.
        app.Quit();
        Assert.True(app.QuitRequested);
    }

    [Fact]
    public void LoadConfig_ReadsInsideTheConfigFolderOnly()
    {
        var root = Path.Combine(Path.GetTempPath(), "busgame-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "ads"));
        try
        {
            File.WriteAllText(Path.Combine(root, "ads", "ids.json"), "{\"a\":1}");
            File.WriteAllText(Path.Combine(root, "links.json"), "{}");
            var log = new MemoryLog();
            var app = new SystemAppServices(log, new ConfigFolder(root));
            // The three accepted spellings show that a missing .json ending is added, a leading
            // "config/" is dropped and a full file name is taken as it is.
            Assert.Equal("{\"a\":1}", app.LoadConfig("ads/ids"));
            Assert.Equal("{}", app.LoadConfig("config/links"));
            Assert.Equal("{}", app.LoadConfig("links.json"));
            // A path that climbs out, a rooted path and a missing file each give null and one log
            // line. The count of three also proves that the successful loads logged nothing.
            Assert.Null(app.LoadConfig("../links"));
            Assert.Null(app.LoadConfig("/etc/hostname"));
            Assert.Null(app.LoadConfig("missing"));
            Assert.Equal(3, log.Lines.Count);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

public sealed class SystemReachabilityTests
{
    [Fact]
    public void Reachability_FromTheFirstQuestion_IsWhatTheMachinesInterfacesSay()
    {
        // The expected value comes from the same Classify rule applied to the machine's real
        // interfaces, so the test holds with or without a network.
        var expected = SystemAppServices.Classify(System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Select(n => (n.NetworkInterfaceType, n.OperationalStatus)));
        var app = new SystemAppServices(new MemoryLog());
        // Asked twice on purpose: the first answer must already be the real one, not a placeholder
        // filled in later, and the second must agree with it.
        Assert.Equal(expected, app.Reachability);
        Assert.Equal(expected, app.Reachability);
    }
}
