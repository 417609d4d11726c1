using System.Diagnostics;
using System.Globalization;
using BusGame.Design;
using BusGame.Design.Driving;
using BusGame.Desktop;
using BusGame.Desktop.Native;
using BusGame.Platform;

namespace BusGame.Bench;

/// <summary>
/// Rendered frames per second of the real driving scene in the game's own window: a fresh store in a temporary
/// folder picks the mode and level, the engine is started, the autopilot drives the level's route, and frames are
/// timed with shadows off and on in alternating blocks (so a slow spell of the machine hits both alike).
/// Run under a display: xvfb-run -a -s "-screen 0 1280x720x24" ...
/// </summary>
public sealed class RenderDrivingBenchmark : IBenchmark
{
    public string Name => "render-driving";
    public string Description => "rendered fps of the driving scene in the game window while the autopilot drives (needs a display; --mode 1|2|3|6, --level 1..15, --frames N per setting, --shadows on|off|both, --width/--height, --no-ui, --scale F fixes the 3D view's scale, else the game's governor picks it; --direct draws a full-size view straight into the window)";

    private const int Block = 30;

    public void Run(string[] args)
    {
        var problem = X11.DisplayProblem();
        if (problem != null)
        {
            Console.WriteLine($"No display found: {problem}. Run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return;
        }
        var mode = Measure.IntOption(args, "--mode", Modes.PickDrop);
        if (mode is not (Modes.PickDrop or Modes.Parking or Modes.CityFree or Modes.Offroad)) mode = Modes.PickDrop;
        var level = Math.Clamp(Measure.IntOption(args, "--level", Prefs.LevelCount), 1, Prefs.LevelCount) - 1;
        var frames = Measure.IntOption(args, "--frames", 300);
        var width = Measure.IntOption(args, "--width", 1280);
        var height = Measure.IntOption(args, "--height", 720);
        var shadowArg = Option(args, "--shadows") ?? "both";
        var settings = shadowArg switch { "on" => new[] { true }, "off" => new[] { false }, _ => new[] { false, true } };
        var noUi = args.Contains("--no-ui");
        var scaleArg = Option(args, "--scale");
        float? scale = scaleArg != null && float.TryParse(scaleArg, NumberStyles.Float, CultureInfo.InvariantCulture, out var sc) ? sc : null;

        var dataDir = Path.Combine(Path.GetTempPath(), "busgame-render-driving-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var options = DesktopOptions.Parse(new[]
        {
            "--data-dir", dataDir, "--scene", (mode == Modes.Offroad ? SceneIndex.Offroad : SceneIndex.Driving).ToString(CultureInfo.InvariantCulture), "--seed", "7",
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture), "--windowed",
        });

        var run = new RunState(settings, frames, scale, args.Contains("--direct"));
        try
        {
            using var host = new WindowHost(options)
            {
                Unpaced = true,
                FixedStep = 1f / 60f,
                NoShadowGovernor = true,
                SkipUi = noUi,
                BeforeFirstScene = services =>
                {
                    Prefs.SelectedMode.Set(services.Store, mode);
                    Prefs.SelectedLevel.Set(services.Store, level);
                },
                AfterFrame = (h, ms) => run.Frame(h, ms, mode, level),
            };
            var code = host.Run();
            if (code != 0 && run.Failure == null) run.Fail($"the window ended with code {code}");
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }

        if (run.Failure != null)
        {
            Console.WriteLine($"render-driving failed: {run.Failure}");
            return;
        }
        var tag = $"render-driving.{(mode == Modes.PickDrop ? "city" : mode == Modes.Parking ? "parking" : mode == Modes.Offroad ? "offroad" : "free")}{level + 1}";
        Console.WriteLine($"{tag}.window: {width}x{height}, 3D view at {run.RenderScale:0.##} of it at the start of the timing, {run.FinalScale:0.##} at its end ({(scale == null ? "chosen by the game" : "fixed")}{(args.Contains("--direct") ? ", straight into the window" : "")}){(noUi ? ", no UI" : "")}, load {Load()}");
        foreach (var s in run.Settings)
        {
            var t = $"{tag}.{(s.Shadows ? "shadows-on" : "shadows-off")}";
            var ms = s.FrameMs.ToArray();
            if (ms.Length == 0) continue;
            var median = Measure.Percentile(ms, 0.5);
            Measure.Print($"{t}.fps", 1000 / median, "fps");
            Measure.Print($"{t}.median-frame", median, "ms", 2);
            Measure.Print($"{t}.p95-frame", Measure.Percentile(ms, 0.95), "ms", 2);
            Measure.Print($"{t}.scene-draw", Measure.Percentile(s.SceneMs.ToArray(), 0.5), "ms", 2);
            Measure.Print($"{t}.ui-draw", Measure.Percentile(s.UiMs.ToArray(), 0.5), "ms", 2);
            Measure.Print($"{t}.swap", Measure.Percentile(s.SwapMs.ToArray(), 0.5), "ms", 2);
            Measure.Print($"{t}.logic", Measure.Percentile(s.LogicMs.ToArray(), 0.5), "ms", 2);
            Measure.Print($"{t}.draw-calls", Median(s.DrawCalls), "calls", 0);
            Measure.Print($"{t}.vertices", Median(s.Vertices), "vertices", 0);
            Measure.Print($"{t}.static-batches-drawn", Median(s.Batches), "batches", 0);
            Measure.Print($"{t}.shadow-passes", Median(s.ShadowPasses), "passes", 0);
            Measure.Print($"{t}.world-passes", Median(s.WorldPasses), "passes", 0);
            // CPU time per frame of the app's own thread and of the rasteriser's threads.
            Measure.Print($"{t}.cpu-main-thread", s.Cpu.Main / ms.Length, "ms/frame", 2);
            Measure.Print($"{t}.cpu-raster-threads", s.Cpu.Raster / ms.Length, "ms/frame", 2);
            Measure.Print($"{t}.cpu-other-threads", s.Cpu.Other / ms.Length, "ms/frame", 2);
        }
        Measure.Print($"{tag}.bus-speed", run.BusSpeed, "km/h");
        Measure.Print($"{tag}.errors", run.Errors, "count", 0);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Measure.Print($"{tag}.peak-working-set", self.PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
    }

    private static double Median(List<int> v) => v.Count == 0 ? 0 : Measure.Percentile(v.Select(x => (double)x).ToArray(), 0.5);

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string Load()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private sealed class Setting
    {
        public required bool Shadows;
        public readonly List<double> FrameMs = new(), SceneMs = new(), UiMs = new(), SwapMs = new(), LogicMs = new();
        public readonly List<int> DrawCalls = new(), Vertices = new(), Batches = new(), ShadowPasses = new(), WorldPasses = new();
        public (double Main, double Raster, double Other) Cpu;
    }

    /// <summary>The benchmark's steps, one call per drawn frame of the window.</summary>
    private sealed class RunState
    {
        private readonly int _framesEach;
        private int _phase;
        private int _frame;
        private int _phaseFrame;
        private int _blockIndex;
        private (double Main, double Raster, double Other) _cpuAtBlock;

        private readonly float? _scale;
        private readonly bool _direct;

        public RunState(bool[] settings, int framesEach, float? scale, bool direct)
        {
            _direct = direct;
            _scale = scale;
            Settings = settings.Select(s => new Setting { Shadows = s }).ToList();
            _framesEach = framesEach;
        }

        public List<Setting> Settings { get; }
        public string? Failure { get; private set; }

        public void Fail(string why) => Failure ??= why;
        public float BusSpeed { get; private set; }
        public float RenderScale { get; private set; }
        public float FinalScale { get; private set; }
        public int Errors { get; private set; }

        private Setting Current => Settings[_blockIndex % Settings.Count];

        public void Frame(WindowHost host, double workMs, int mode, int level)
        {
            var engine = host.Engine!;
            _frame++;
            _phaseFrame++;
            var m = GameplayManager.instance;
            var offroad = OffRoadManager.instance;
            var start = offroad?.startEngineButton ?? m?.startEngineButton;
            var bus = offroad?.spawnedBus ?? m?.spawnedBus;
            switch (_phase)
            {
                case 0: // the level's start: wait for the start-engine button
                    if (start != null && start.ActiveInHierarchy)
                    {
                        if (offroad != null) offroad.StartEngine();
                        else m?.StartEngine();
                        Next();
                    }
                    else if (_frame > 1200) Fail("the start-engine button never showed");
                    break;
                case 1: // the engine-start sequence (and an off-road level's opening), then the autopilot takes the wheel
                    if (_phaseFrame < 40 || bus is { ActiveInHierarchy: false }) break;
                    if (bus == null) { Fail("no bus was spawned"); break; }
                    bus.Add<Autopilot>(a => a.Path = mode == Modes.Offroad ? BusGame.Design.Offroad.OffroadLevelBuilder.AutopilotPath(level) : CityLevels.AutopilotPath(mode, level));
                    Next();
                    break;
                case 2: // warm-up: the JIT, the first shadow map, the bus well on its way (ten seconds in coarse steps)
                    if (_phaseFrame == 1)
                    {
                        if (_scale is { } forced)
                        {
                            host.NoResolutionGovernor = true;
                            host.Renderer!.Options.RenderScale = forced;
                            if (_direct) host.Renderer.Options.OffscreenView = false;
                        }
                        host.FixedStep = 0.1f;
                    }
                    if (_phaseFrame < 100) break;
                    host.FixedStep = 1f / 60f;
                    RenderScale = host.Renderer!.Options.EffectiveRenderScale;
                    host.Renderer!.Options.Shadows = Current.Shadows;
                    _cpuAtBlock = ThreadCpu();
                    Next();
                    break;
                case 3:
                    Record(host, Current, workMs);
                    if (_phaseFrame % Block != 0) break;
                    var now = ThreadCpu();
                    var s = Current;
                    s.Cpu = (s.Cpu.Main + now.Main - _cpuAtBlock.Main, s.Cpu.Raster + now.Raster - _cpuAtBlock.Raster, s.Cpu.Other + now.Other - _cpuAtBlock.Other);
                    _blockIndex++;
                    if (Settings.All(x => x.FrameMs.Count >= _framesEach))
                    {
                        BusSpeed = bus?.Get<VehicleController>()?.Speed ?? 0;
                        FinalScale = host.Renderer!.Options.EffectiveRenderScale;
                        Errors = engine.ErrorCount;
                        engine.App.Quit();
                        break;
                    }
                    host.Renderer!.Options.Shadows = Current.Shadows;
                    _cpuAtBlock = ThreadCpu();
                    break;
            }

            void Next()
            {
                _phase++;
                _phaseFrame = 0;
            }

            void Fail(string why)
            {
                this.Fail(why);
                engine.App.Quit();
            }
        }

        private static void Record(WindowHost host, Setting s, double workMs)
        {
            var r = host.Renderer!;
            var (scene, ui, swap) = host.LastDrawTimes;
            s.FrameMs.Add(workMs);
            s.SceneMs.Add(scene);
            s.UiMs.Add(ui);
            s.SwapMs.Add(swap);
            s.LogicMs.Add(Math.Max(0, workMs - scene - ui - swap));
            s.DrawCalls.Add(r.Stats.DrawCalls);
            s.Vertices.Add(r.Stats.Vertices);
            s.Batches.Add(r.Stats.StaticBatches);
            s.ShadowPasses.Add(r.Stats.ShadowPasses);
            s.WorldPasses.Add(r.Stats.WorldPasses);
        }
    }

    /// <summary>CPU ms used so far by this process's threads: the main one, the GL rasteriser's, the rest (Linux only).</summary>
    private static (double Main, double Raster, double Other) ThreadCpu()
    {
        double main = 0, raster = 0, other = 0;
        try
        {
            var pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
            var tick = 1000.0 / 100; // USER_HZ
            foreach (var dir in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                string stat;
                try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
                catch (IOException) { continue; }
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                if (open < 0 || close < open) continue;
                var name = stat[(open + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                if (fields.Length < 13) continue;
                var ms = (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) * tick;
                if (Path.GetFileName(dir) == pid) main += ms;
                else if (name.StartsWith("llvmpipe", StringComparison.Ordinal)) raster += ms;
                else other += ms;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (main, raster, other);
    }
}
