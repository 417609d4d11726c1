using System.Diagnostics;
using BusGame.Platform;
using Xunit.Abstractions;

namespace BusGame.Tests.Desktop;

/// <summary>
/// The built game as a desktop treats it: a second start on the folder of a running copy, and a logout's SIGTERM
/// in the middle of a level. Under Xvfb; reported as skipped without it.
/// </summary>
public sealed class RunningCopyTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("busgame-copies-");
    private Process? _first;

    public RunningCopyTests(ITestOutputHelper output) => _out = output;

    private string Data => Path.Combine(_dir.FullName, "data");
    private string LogPath => Path.Combine(Data, "logs", GameServices.LogFileName);

    public void Dispose()
    {
        if (_first is { HasExited: false }) _first.Kill(entireProcessTree: true);
        _first?.Dispose();
        _dir.Delete(recursive: true);
    }

    /// <summary>The game in a window of its own display, driving city level 1 with the autopilot until it is told to close; its process id.</summary>
    private int StartFirstCopy(string xvfb)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, FilePreferenceStore.FileName), """{ "format": "busgame-prefs", "version": 1, "int": { "Coins": 135, "FirstLaunch": 0 } }""");
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-n", (500 + Random.Shared.Next(400)).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1024x768x24 -noreset",
            // A frame limit: should this test host die, the copy it started still ends by itself.
            "dotnet", WindowSmokeTests.Program, "--scene", "2", "--autopilot", "--frames", "20000", "--data-dir", Data })
            psi.ArgumentList.Add(a);
        _first = Process.Start(psi)!;
        _first.OutputDataReceived += (_, e) => Show(e.Data);
        _first.ErrorDataReceived += (_, e) => Show(e.Data);
        _first.BeginOutputReadLine();
        _first.BeginErrorReadLine();
        // The level is being driven once the log says the level started and the recording has frames to keep.
        Assert.True(SpinWait.SpinUntil(() => ReadShared(LogPath).Contains("starting city level 1", StringComparison.Ordinal), 90_000), "the first copy never started its level");
        Thread.Sleep(5000);
        return GameChild(_first.Id) ?? throw new InvalidOperationException("the game's process was not found under xvfb-run");
    }

    /// <summary>The game's own process among xvfb-run's children (the signal is for it, not for the display's script).</summary>
    private static int? GameChild(int parent)
    {
        var children = File.ReadAllText($"/proc/{parent}/task/{parent}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var c in children)
        {
            var pid = int.Parse(c, System.Globalization.CultureInfo.InvariantCulture);
            if (File.ReadAllText($"/proc/{pid}/cmdline").Contains("BusGame.Desktop.dll", StringComparison.Ordinal)) return pid;
        }
        return null;
    }

    /// <summary>A line of the first copy in the test's output. It arrives on a pool thread, possibly after the test ended,
    /// when the output helper throws: an exception there would end the whole test host.</summary>
    private void Show(string? line)
    {
        if (line == null) return;
        try { _out.WriteLine("first: " + line); }
        catch (InvalidOperationException) { }
    }

    private static string ReadShared(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(fs).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    private void Terminate(int pid)
    {
        using (var kill = Process.Start("kill", ["-TERM", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.True(_first!.WaitForExit(60_000), "the game did not close on SIGTERM");
        _first.WaitForExit();
    }

    [Fact]
    public void ASecondCopyOnTheFolder_SaysTheGameRunsAndCloses_AndTheFirstsProgressIsKept()
    {
        var xvfb = WindowSmokeTests.Which("xvfb-run");
        if (xvfb == null || !OperatingSystem.IsLinux())
        {
            _out.WriteLine("Skipped: xvfb-run is not installed, so no display can be had.");
            return;
        }
        var pid = StartFirstCopy(xvfb);

        var (code, output) = WindowSmokeTests.RunGame(xvfb, "1024x768", _out, "--scene", "1", "--frames", "20", "--data-dir", Data);

        Assert.Equal(3, code);
        Assert.Contains($"The game is already running with the data folder {Data}", output);
        Assert.False(_first!.HasExited, "the second copy brought the first down");
        Terminate(pid);
        Assert.Equal(0, _first.ExitCode);
        var log = File.ReadAllText(LogPath);
        Assert.Single(log.Split('\n'), l => l.Contains("A second copy of the game was started with this data folder", StringComparison.Ordinal));
        Assert.Single(log.Split('\n'), l => l.Contains(" Data folder: ", StringComparison.Ordinal)); // the second copy began no log of its own
        Assert.False(File.Exists(LogPath + ".1"));
        // The first copy's saved game: its balance and the level it chose, never a second copy's stale one.
        var store = new FilePreferenceStore(Path.Combine(Data, FilePreferenceStore.FileName), new MemoryLog());
        Assert.True(store.GetInt("Coins") >= 135);
        Assert.Equal(1, store.GetInt("SelectedMode"));
    }

    [Fact]
    public void SigtermMidLevel_SavesRecordsTheRunAndLogsTheClose()
    {
        var xvfb = WindowSmokeTests.Which("xvfb-run");
        if (xvfb == null || !OperatingSystem.IsLinux())
        {
            _out.WriteLine("Skipped: xvfb-run is not installed, so no display can be had.");
            return;
        }
        var pid = StartFirstCopy(xvfb);

        Terminate(pid);

        Assert.Equal(0, _first!.ExitCode);
        var log = File.ReadAllText(LogPath);
        Assert.Contains("Closing on SIGTERM, as the window's close box would.", log);
        Assert.Contains("The game closes.", log);
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(Data, ReplayLibrary.FolderName), "run-*.replay"));
        var run = ReplayLibrary.Load(replay, null)!;
        Assert.NotEmpty(run.Frames);
        Assert.Equal((1, 0), (run.Mode, run.Level));
        var store = new FilePreferenceStore(Path.Combine(Data, FilePreferenceStore.FileName), new MemoryLog());
        Assert.Equal(1, store.GetInt("SelectedMode")); // written during the level, on disk after the close
        Assert.True(store.GetInt("Coins") >= 135);
    }
}
