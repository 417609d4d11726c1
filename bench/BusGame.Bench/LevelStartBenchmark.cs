using System.Diagnostics;
using System.Globalization;
using BusGame.Design;
using BusGame.Desktop;
using BusGame.Platform;

namespace BusGame.Bench;

/// <summary>
/// The level button to a drivable bus, in the window, as a player waits for it: a fresh process opens the menu,
/// presses a mode's first level (the race's button for the race), and the autopilot presses the start-engine
/// button the moment it shows. Each stretch is printed beside the waits the game's own scripts hold there
/// (the loading screen, the story or the race's countdown, the engine's start); what is left over is the cost of
/// the load. Run under a display: xvfb-run -a -s "-screen 0 1280x720x24" ...
/// </summary>
public sealed class LevelStartBenchmark : IBenchmark
{
    public string Name => "level-start";
    public string Description => "level button to a drivable bus in the window, per mode, against the scripts' own waits (needs a display; --runs N, default 2; --mode N)";

    // The scripts' waits, seconds: the loading screen (and the race's player search), the story or the countdown, the engine's start.
    private static readonly (string Name, int Mode, double Loading, double Story, double Engine)[] Modes =
    {
        ("city", BusGame.Modes.PickDrop, 6.0, 4.0, 1.5),
        ("highway", BusGame.Modes.Highway, 6.0, 4.0, 1.5),
        ("race", BusGame.Modes.Race, 9.0, 7.0, 1.5),
        ("offroad", BusGame.Modes.Offroad, 6.0, 4.0, 1.5),
    };

    public void Run(string[] args)
    {
        if (!RenderBench.HasDisplay()) return;
        if (args.Contains("--child")) { Child(Measure.IntOption(args, "--mode", BusGame.Modes.PickDrop)); return; }
        var runs = Measure.IntOption(args, "--runs", 2);
        var only = RenderBench.Option(args, "--mode");
        foreach (var (name, mode, loading, story, engine) in Modes)
        {
            if (only != null && only != mode.ToString(CultureInfo.InvariantCulture)) continue;
            var stretches = new List<double[]>();
            for (var r = 0; r < runs; r++)
                if (Spawn(mode) is { } s) stretches.Add(s);
            if (stretches.Count == 0) { Console.WriteLine($"level-start.{name} failed: no child reached a drivable bus"); continue; }
            double Median(int i) => Measure.Percentile(stretches.Select(s => s[i]).ToArray(), 0.5);
            var scripted = loading + story + engine;
            Measure.Print($"level-start.{name}.to-level-frame", Median(0), $"ms (scripted {loading:0.0} s)", 0);
            Measure.Print($"level-start.{name}.to-start-button", Median(1), $"ms (scripted {story:0.0} s)", 0);
            Measure.Print($"level-start.{name}.to-drivable", Median(2), $"ms (scripted {engine:0.0} s)", 0);
            var total = Median(0) + Median(1) + Median(2);
            Measure.Print($"level-start.{name}.total", total, $"ms (scripted {scripted:0.0} s, median of {stretches.Count})", 0);
            Measure.Print($"level-start.{name}.over-the-waits", total - scripted * 1000, "ms", 0);
            Measure.Print($"level-start.{name}.worst-frame", stretches.Max(s => s[3]), "ms", 0);
        }
        Console.WriteLine($"level-start.machine: {RenderBench.Machine()}");
    }

    private static double[]? Spawn(int mode)
    {
        var line = ChildProcess.Line("stretches-ms: ", "level-start", "--child", "--mode", mode.ToString(CultureInfo.InvariantCulture));
        return line?.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    }

    private static void Child(int mode)
    {
        var (options, dataDir) = RenderBench.Window("level-start", SceneIndex.Menu, 1280, 720);
        options = options with { Autopilot = true };
        var clock = Stopwatch.StartNew();
        double clicked = -1, levelFrame = -1, button = -1, worst = 0;
        var frames = 0;
        try
        {
            using var host = new WindowHost(options)
            {
                BeforeFirstScene = services => Prefs.FirstLaunch.Set(services.Store, 0),
                AfterFrame = (h, workMs) =>
                {
                    var engine = h.Engine!;
                    var now = clock.Elapsed.TotalMilliseconds;
                    if (clicked >= 0) worst = Math.Max(worst, workMs);
                    // A few menu frames first, as a player's click comes after the menu shows.
                    if (++frames == 10) Console.WriteLine($"menu frame 10: scene {engine.Scenes.Current.BuildIndex}, menu {(UIManager.instance != null ? "up" : "missing")}");
                    if (frames == 10 && UIManager.instance is { } ui)
                    {
                        Prefs.SelectedMode.Set(engine.Prefs, mode);
                        clicked = clock.Elapsed.TotalMilliseconds;
                        if (mode == BusGame.Modes.Race) ui.MultiplayerButton();
                        else ui.LevelMenuNextButton(0);
                    }
                    if (clicked < 0) return;
                    // The player closes the interstitial the moment it may close: the load waits for that.
                    if (engine.FindSystem<AdOverlaySystem>()?.Network is { Showing.CanClose: true } ads) ads.Close();
                    var scene = engine.Scenes.Current.BuildIndex;
                    if (levelFrame < 0 && scene is SceneIndex.Driving or SceneIndex.Offroad)
                    {
                        levelFrame = now;
                        Console.WriteLine($"level scene {scene} at {now - clicked:0} ms");
                    }
                    var bus = scene == SceneIndex.Offroad ? OffRoadManager.instance?.spawnedBus : GameplayManager.instance?.spawnedBus;
                    // The autopilot presses the start-engine button in the frame it shows.
                    if (levelFrame >= 0 && button < 0 && engine.FindSystem<BusGame.Design.Driving.AutopilotDriver>() is { StartsPressed: > 0 })
                    {
                        button = now;
                        Console.WriteLine($"start button at {now - clicked:0} ms");
                    }
                    var controller = bus?.GetInChildren<VehicleController>(includeInactive: true);
                    if (button >= 0 && controller is { EngineRunning: true, CanControl: true })
                    {
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"stretches-ms: {levelFrame - clicked:0} {button - levelFrame:0} {now - button:0} {worst:0}"));
                        engine.App.Quit();
                    }
                    else if (now - Math.Max(clicked, 0) > 60_000) engine.App.Quit();
                },
            };
            host.Run();
        }
        finally
        {
            RenderBench.DeleteQuietly(dataDir);
        }
    }
}

/// <summary>A benchmark's own child: a fresh process of this program, and the one line of its output it is asked for.</summary>
internal static class ChildProcess
{
    /// <summary>The rest of the child's first output line that starts with <paramref name="prefix"/>, or null (its output then goes to stderr).</summary>
    public static string? Line(string prefix, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line[prefix.Length..].Trim();
        Console.Error.WriteLine(output);
        return null;
    }
}
