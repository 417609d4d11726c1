using System.Globalization;
using BusGame.Desktop;
using BusGame.Platform;

namespace BusGame.Bench;

/// <summary>The figures of one setting of a rendered benchmark, frame by frame, and their print-out.</summary>
internal sealed class RenderSamples
{
    public required string Name;
    /// <summary>Puts the window in this setting (from the run's baseline) before each of its blocks.</summary>
    public required Action<WindowHost> Apply;
    public readonly List<double> FrameMs = new(), SceneMs = new(), UiMs = new(), SwapMs = new(), LogicMs = new();
    public readonly List<int> DrawCalls = new(), Vertices = new(), Batches = new(), ShadowPasses = new(), StillShadowDraws = new(), WorldPasses = new(), Widgets = new();
    public readonly List<double> UiKilopixels = new();
    /// <summary>The scene's passes, main-thread time including the waits for the rasteriser at each target change.</summary>
    public readonly List<double> ShadowMs = new(), OpaqueMs = new(), SkyEffectsMs = new(), MiniMapMs = new(), CopyMs = new();
    public (double Main, double Raster, double Other) Cpu;

    public double MedianFrame => FrameMs.Count == 0 ? double.NaN : Measure.Percentile(FrameMs.ToArray(), 0.5);

    public void Record(WindowHost host, double workMs)
    {
        var r = host.Renderer!;
        var (scene, ui, swap) = host.LastDrawTimes;
        FrameMs.Add(workMs);
        SceneMs.Add(scene);
        UiMs.Add(ui);
        SwapMs.Add(swap);
        LogicMs.Add(Math.Max(0, workMs - scene - ui - swap));
        ShadowMs.Add(r.Stats.ShadowMs);
        OpaqueMs.Add(r.Stats.OpaqueMs);
        SkyEffectsMs.Add(r.Stats.SkyEffectsMs);
        MiniMapMs.Add(r.Stats.MiniMapMs);
        CopyMs.Add(r.Stats.ViewCopyMs);
        DrawCalls.Add(r.Stats.DrawCalls);
        Vertices.Add(r.Stats.Vertices);
        Batches.Add(r.Stats.StaticBatches);
        ShadowPasses.Add(r.Stats.ShadowPasses);
        StillShadowDraws.Add(r.Stats.StillShadowDraws);
        WorldPasses.Add(r.Stats.WorldPasses);
        Widgets.Add(host.SkipUi ? 0 : host.Ui?.DrawnWidgets ?? 0);
        UiKilopixels.Add(host.SkipUi ? 0 : host.Ui?.CoveredKilopixels ?? 0);
    }

    public void Print(string tag)
    {
        var t = $"{tag}.{Name}";
        var ms = FrameMs.ToArray();
        if (ms.Length == 0) return;
        var median = Measure.Percentile(ms, 0.5);
        Measure.Print($"{t}.fps", 1000 / median, "fps");
        Measure.Print($"{t}.median-frame", median, "ms", 2);
        Measure.Print($"{t}.p95-frame", Measure.Percentile(ms, 0.95), "ms", 2);
        Measure.Print($"{t}.scene-draw", Median(SceneMs), "ms", 2);
        Measure.Print($"{t}.scene.shadow-pass", Median(ShadowMs), "ms", 2);
        Measure.Print($"{t}.scene.opaque-pass", Median(OpaqueMs), "ms", 2);
        Measure.Print($"{t}.scene.sky-lines-effects", Median(SkyEffectsMs), "ms", 2);
        Measure.Print($"{t}.scene.mini-map", Mean(MiniMapMs), "ms (mean: every few frames)", 2);
        Measure.Print($"{t}.scene.view-copy", Median(CopyMs), "ms", 2);
        Measure.Print($"{t}.ui-draw", Median(UiMs), "ms", 2);
        Measure.Print($"{t}.swap", Median(SwapMs), "ms", 2);
        Measure.Print($"{t}.logic", Median(LogicMs), "ms", 2);
        Measure.Print($"{t}.draw-calls", Median(DrawCalls), "calls", 0);
        Measure.Print($"{t}.vertices", Median(Vertices), "vertices", 0);
        Measure.Print($"{t}.static-batches-drawn", Median(Batches), "batches", 0);
        Measure.Print($"{t}.shadow-passes", Median(ShadowPasses), "passes", 0);
        if (ShadowPasses.Sum() > 0) Measure.Print($"{t}.shadow-still-redraws", 100.0 * StillShadowDraws.Sum() / ShadowPasses.Sum(), "% of the shadow passes drew the still scenery");
        Measure.Print($"{t}.world-passes", Median(WorldPasses), "passes", 0);
        Measure.Print($"{t}.ui-widgets-drawn", Median(Widgets), "widgets", 0);
        Measure.Print($"{t}.ui-covered-pixels", Median(UiKilopixels), "kpx");
        // CPU time per frame of the app's own thread and of the rasteriser's threads.
        Measure.Print($"{t}.cpu-main-thread", Cpu.Main / ms.Length, "ms/frame", 2);
        Measure.Print($"{t}.cpu-raster-threads", Cpu.Raster / ms.Length, "ms/frame", 2);
        Measure.Print($"{t}.cpu-other-threads", Cpu.Other / ms.Length, "ms/frame", 2);
    }

    private static double Mean(List<double> v) => v.Count == 0 ? 0 : v.Average();
    private static double Median(List<double> v) => v.Count == 0 ? 0 : Measure.Percentile(v.ToArray(), 0.5);
    private static double Median(List<int> v) => v.Count == 0 ? 0 : Measure.Percentile(v.Select(x => (double)x).ToArray(), 0.5);
}

/// <summary>
/// Runs the settings of a rendered benchmark in alternating blocks of frames (a slow spell of the machine hits
/// them all alike), timing each block's frames and the CPU its threads used.
/// </summary>
internal sealed class SettingBlocks
{
    private const int Block = 30;
    private readonly int _framesEach;
    private readonly ThreadClock _cpu = new();
    private int _block;
    private int _inBlock;

    public SettingBlocks(List<RenderSamples> settings, int framesEach)
    {
        Settings = settings;
        _framesEach = framesEach;
    }

    public List<RenderSamples> Settings { get; }
    private RenderSamples Current => Settings[_block % Settings.Count];

    public void Begin(WindowHost host)
    {
        Current.Apply(host);
        _cpu.Start();
    }

    /// <summary>One timed frame; true when every setting has its frames.</summary>
    public bool Frame(WindowHost host, double workMs)
    {
        var s = Current;
        s.Record(host, workMs);
        if (++_inBlock % Block != 0) return false;
        var used = _cpu.Stop();
        s.Cpu = (s.Cpu.Main + used.Main, s.Cpu.Raster + used.Raster, s.Cpu.Other + used.Other);
        _block++;
        if (Settings.All(x => x.FrameMs.Count >= _framesEach)) return true;
        Begin(host);
        return false;
    }

    /// <summary>
    /// What each switched-off feature costs: the baseline's median frame minus the setting's, printed for every
    /// setting but the first (the baseline).
    /// </summary>
    public void PrintCosts(string tag)
    {
        var baseline = Settings[0].MedianFrame;
        foreach (var s in Settings.Skip(1))
            Measure.Print($"{tag}.cost.{s.Name}", baseline - s.MedianFrame, "ms");
    }
}

/// <summary>
/// CPU time used by this process's threads between two moments, sorted into the main thread, the GL
/// rasteriser's threads and the rest (Linux only). Counted thread by thread, so a thread that ends in between
/// takes nothing away.
/// </summary>
internal sealed class ThreadClock
{
    private readonly Dictionary<string, double> _start = new();

    public void Start()
    {
        _start.Clear();
        foreach (var (tid, _, ms) in Threads()) _start[tid] = ms;
    }

    public (double Main, double Raster, double Other) Stop()
    {
        double main = 0, raster = 0, other = 0;
        var pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        foreach (var (tid, name, ms) in Threads())
        {
            var used = Math.Max(0, ms - (_start.TryGetValue(tid, out var s) ? s : 0));
            if (tid == pid) main += used;
            else if (name.StartsWith("llvmpipe", StringComparison.Ordinal)) raster += used;
            else other += used;
        }
        return (main, raster, other);
    }

    private static List<(string Tid, string Name, double Ms)> Threads()
    {
        var list = new List<(string, string, double)>();
        try
        {
            var pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            const double tick = 1000.0 / 100; // USER_HZ
            foreach (var dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                string stat;
                try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
                catch (IOException) { continue; }
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                if (open < 0 || close < open) continue;
                var fields = stat[(close + 2)..].Split(' ');
                if (fields.Length < 13) continue;
                var ms = (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) * tick;
                list.Add((Path.GetFileName(dir), stat[(open + 1)..close], ms));
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return list;
    }
}

/// <summary>What rendered benchmarks share: the display check, the window's options and the machine's state.</summary>
internal static class RenderBench
{
    public static bool HasDisplay()
    {
        var problem = Desktop.Native.X11.DisplayProblem();
        if (problem == null) return true;
        Console.WriteLine($"No display found: {problem}. Run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
        return false;
    }

    public static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>A fresh data folder with the game's window options on it; the caller deletes the folder.</summary>
    public static (DesktopOptions Options, string DataDir) Window(string name, int scene, int width, int height)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), $"busgame-{name}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var options = DesktopOptions.Parse(new[]
        {
            "--data-dir", dataDir, "--scene", scene.ToString(CultureInfo.InvariantCulture), "--seed", "7",
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture), "--windowed",
        });
        return (options, dataDir);
    }

    public static void DeleteQuietly(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>The machine's load and the cores this process may use (and the rasteriser's thread count when set).</summary>
    public static string Machine()
    {
        string load;
        try { load = string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { load = "unknown"; }
        var lp = Environment.GetEnvironmentVariable("LP_NUM_THREADS");
        return $"load {load}, {Environment.ProcessorCount} cores usable{(lp != null ? $", {lp} raster threads" : "")}";
    }
}
