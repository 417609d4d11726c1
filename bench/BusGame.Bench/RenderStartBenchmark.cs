using System.Diagnostics;
using System.Globalization;
using BusGame.Desktop;
using BusGame.Platform;

namespace BusGame.Bench;

/// <summary>
/// Start to the first frame on screen, as a player waits for it: a fresh process opens the game's window and
/// times from the process's own start (the runtime's too) to the end of its first drawn frame. The game's first
/// scene (the splash) and the menu are timed, three fresh processes each.
/// Run under a display: xvfb-run -a -s "-screen 0 1280x720x24" ...
/// </summary>
public sealed class RenderStartBenchmark : IBenchmark
{
    public string Name => "render-start";
    public string Description => "start of a fresh process to its first drawn frame, of the splash and of the menu (needs a display; --runs N, default 3)";

    public void Run(string[] args)
    {
        if (!RenderBench.HasDisplay()) return;
        if (args.Contains("--child")) { Child(Measure.IntOption(args, "--scene", SceneIndex.Splash)); return; }
        var runs = Measure.IntOption(args, "--runs", 3);
        foreach (var (name, scene) in new[] { ("splash", SceneIndex.Splash), ("menu", SceneIndex.Menu) })
        {
            var ms = new List<double>();
            for (var r = 0; r < runs; r++)
                if (Spawn(scene) is { } v) ms.Add(v);
            if (ms.Count == 0) { Console.WriteLine($"render-start.{name} failed: no child reported its first frame"); continue; }
            Measure.Print($"render-start.{name}.min", ms.Min(), "ms", 0);
            Measure.Print($"render-start.{name}.median", Measure.Percentile(ms.ToArray(), 0.5), "ms", 0);
            Measure.Print($"render-start.{name}.max", ms.Max(), "ms", 0);
        }
        Console.WriteLine($"render-start.machine: {RenderBench.Machine()}");
    }

    private static double? Spawn(int scene) =>
        ChildProcess.Line("first-frame-ms: ", "render-start", "--child", "--scene", scene.ToString(CultureInfo.InvariantCulture)) is { } v
        && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) ? ms : null;

    private static void Child(int scene)
    {
        var (options, dataDir) = RenderBench.Window("render-start", scene, 1280, 720);
        try
        {
            using var host = new WindowHost(options)
            {
                BeforeFirstScene = services => Prefs.FirstLaunch.Set(services.Store, 0),
                AfterFrame = (h, _) =>
                {
                    using var me = Process.GetCurrentProcess();
                    var ms = (DateTime.Now - me.StartTime).TotalMilliseconds;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-frame-ms: {ms:0}"));
                    h.Engine!.App.Quit();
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
