using System.Globalization;
using BusGame.Design.Driving;
using BusGame.Desktop;
using BusGame.Platform;

namespace BusGame.Bench;

/// <summary>
/// Rendered frames per second of the real driving scene in the game's own window: a fresh store in a temporary
/// folder picks the mode and level, the engine is started, the autopilot drives the level's route, and frames are
/// timed in alternating blocks of each setting (so a slow spell of the machine hits all alike); for a cost table
/// the game stands still, so every setting draws the very same frame. A mode it cannot
/// play, or a scene that did not start the mode asked for, is refused rather than measured.
/// Run under a display: xvfb-run -a -s "-screen 0 1280x720x24" ...
/// </summary>
public sealed class RenderDrivingBenchmark : IBenchmark
{
    public string Name => "render-driving";
    public string Description => "rendered fps of the driving scene in the game window while the autopilot drives (needs a display; --mode 1 city|2 parking|3 off-road|4 race|5 highway|6 free drive, --level 1..15, --frames N per setting, --shadows on|off|both, --cost-table (one pixel feature off at a time: HUD, shadows, fog, sky, offscreen copy, far props; and far scenery in full detail), --width/--height, --no-ui, --scale F fixes the 3D view's scale, else the game's governor picks it; --direct draws a full-size view straight into the window)";

    private static readonly Dictionary<int, string> ModeNames = new()
    {
        [Modes.PickDrop] = "city",
        [Modes.Parking] = "parking",
        [Modes.Race] = "race",
        [Modes.Highway] = "highway",
        [Modes.CityFree] = "free",
        [Modes.Offroad] = "offroad",
    };

    public void Run(string[] args)
    {
        if (!RenderBench.HasDisplay()) return;
        var mode = Measure.IntOption(args, "--mode", Modes.PickDrop);
        if (!ModeNames.TryGetValue(mode, out var modeName))
        {
            Console.WriteLine($"render-driving refused: mode {mode} is not one it can drive (1 city, 2 parking, 3 off-road, 4 race, 5 highway, 6 free drive).");
            return;
        }
        // Levels are numbered as the menu shows them; a number outside them is refused, never swapped for another level.
        var levelArg = RenderBench.Option(args, "--level");
        var level = Prefs.LastLevel;
        if (levelArg != null)
        {
            if (!int.TryParse(levelArg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var asked) || asked < 1 || asked > Prefs.LevelCount)
            {
                Console.WriteLine($"render-driving refused: --level takes a level as the menu numbers it, 1 to {Prefs.LevelCount}, not \"{levelArg}\".");
                return;
            }
            level = asked - 1;
        }
        if (AutopilotDriver.PathFor(mode, level).Count < 2)
        {
            Console.WriteLine($"render-driving refused: the autopilot knows no route for {modeName} level {level + 1}.");
            return;
        }
        var frames = Measure.IntOption(args, "--frames", 300);
        var width = Measure.IntOption(args, "--width", 1280);
        var height = Measure.IntOption(args, "--height", 720);
        var noUi = args.Contains("--no-ui");
        var scaleArg = RenderBench.Option(args, "--scale");
        float? scale = scaleArg != null && float.TryParse(scaleArg, NumberStyles.Float, CultureInfo.InvariantCulture, out var sc) ? sc : null;
        var costTable = args.Contains("--cost-table");
        var view = new FixedView();
        var settings = costTable ? CostSettings(RenderBench.Option(args, "--shadows") != "off", view) : ShadowSettings(RenderBench.Option(args, "--shadows") ?? "both");

        var (options, dataDir) = RenderBench.Window("render-driving", mode == Modes.Offroad ? SceneIndex.Offroad : SceneIndex.Driving, width, height);
        var run = new RunState(new SettingBlocks(settings, frames), mode, level, scale, args.Contains("--direct"), costTable, view);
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
                AfterFrame = run.Frame,
            };
            var code = host.Run();
            if (code != 0 && run.Failure == null) run.Fail($"the window ended with code {code}");
        }
        finally
        {
            RenderBench.DeleteQuietly(dataDir);
        }

        if (run.Failure != null)
        {
            Console.WriteLine($"render-driving failed: {run.Failure}");
            return;
        }
        var tag = $"render-driving.{modeName}{(mode == Modes.Race ? "" : (level + 1).ToString(CultureInfo.InvariantCulture))}";
        Console.WriteLine($"{tag}.window: {width}x{height}, 3D view at {run.RenderScale:0.##} of it at the start of the timing, {run.FinalScale:0.##} at its end ({(scale == null ? costTable ? "chosen by the game in the warm-up, then kept" : "chosen by the game" : "fixed")}{(args.Contains("--direct") ? ", straight into the window" : "")}){(noUi ? ", no UI" : "")}, {RenderBench.Machine()}");
        foreach (var s in run.Blocks.Settings) s.Print(tag);
        if (costTable) run.Blocks.PrintCosts(tag);
        Measure.Print($"{tag}.bus-speed", run.BusSpeed, "km/h");
        Measure.Print($"{tag}.errors", run.Errors, "count", 0);
        var memory = MemoryKinds.Now();
        Measure.Print($"{tag}.peak-working-set", memory.Peak, "MB");
        run.AtPeak.Print($"{tag}.memory-at-peak");
        memory.Print($"{tag}.memory-at-end");
    }

    private static List<RenderSamples> ShadowSettings(string which)
    {
        RenderSamples Shadows(bool on) => new() { Name = on ? "shadows-on" : "shadows-off", Apply = h => h.Renderer!.Options.Shadows = on };
        return which switch
        {
            "on" => new() { Shadows(true) },
            "off" => new() { Shadows(false) },
            _ => new() { Shadows(false), Shadows(true) },
        };
    }

    /// <summary>The game as it draws (the baseline), then each pixel feature turned off on its own.</summary>
    /// <summary>The 3D view's scale the timing keeps (the governor's choice of the warm-up, or the one forced).</summary>
    private sealed class FixedView
    {
        public float Scale = 1f;
    }

    private static List<RenderSamples> CostSettings(bool shadows, FixedView view)
    {
        RenderSamples Off(string name, Action<WindowHost> off) => new()
        {
            Name = name,
            Apply = h =>
            {
                var o = h.Renderer!.Options;
                h.SkipUi = false;
                o.Shadows = shadows;
                o.Fog = o.Sky = true;
                o.OffscreenView = null;
                o.PropDistance = Desktop.Rendering.GraphicsOptions.DefaultPropDistance;
                o.FarDetailDistance = Desktop.Rendering.GraphicsOptions.DefaultFarDetailDistance;
                o.RenderScale = view.Scale;
                off(h);
            },
        };
        var list = new List<RenderSamples>
        {
            Off("all", _ => { }),
            Off("no-hud", h => h.SkipUi = true),
            Off("no-fog", h => h.Renderer!.Options.Fog = false),
            Off("no-sky", h => h.Renderer!.Options.Sky = false),
            // What the reduced view saves: the same frame drawn full size straight into the window.
            Off("no-offscreen-copy", h => { h.Renderer!.Options.RenderScale = 1f; h.Renderer.Options.OffscreenView = false; }),
            Off("no-far-props", h => h.Renderer!.Options.PropDistance = 100f),
            // Far scenery in full detail: a negative cost is what the far versions save.
            Off("no-far-versions", h => h.Renderer!.Options.FarDetailDistance = float.PositiveInfinity),
        };
        if (shadows) list.Insert(2, Off("no-shadows", h => h.Renderer!.Options.Shadows = false));
        return list;
    }

    /// <summary>The benchmark's steps, one call per drawn frame of the window.</summary>
    private sealed class RunState(SettingBlocks blocks, int mode, int level, float? scale, bool direct, bool costTable, FixedView view)
    {
        private int _phase;
        private int _frame;
        private int _phaseFrame;

        public SettingBlocks Blocks { get; } = blocks;
        public string? Failure { get; private set; }
        public void Fail(string why) => Failure ??= why;
        public float BusSpeed { get; private set; }
        public float RenderScale { get; private set; }
        public float FinalScale { get; private set; }
        public int Errors { get; private set; }
        /// <summary>The kinds of the largest resident sample (one every 30 frames).</summary>
        public MemoryKinds AtPeak { get; private set; }

        public void Frame(WindowHost host, double workMs)
        {
            var engine = host.Engine!;
            _frame++;
            _phaseFrame++;
            if (_frame % 30 == 1 && MemoryKinds.Now() is var k && k.Resident > AtPeak.Resident) AtPeak = k;
            var m = GameplayManager.instance;
            // An off-road level plays in its own scene, under its own manager.
            var offroad = OffRoadManager.instance;
            var start = offroad?.startEngineButton ?? m?.startEngineButton;
            var bus = offroad?.spawnedBus ?? m?.spawnedBus;
            var playedLevel = offroad?.currentLevel ?? m?.currentLevel ?? -1;
            switch (_phase)
            {
                case 0: // the level's start: wait for the start-engine button
                    if (start != null && start.ActiveInHierarchy)
                    {
                        if (!PlaysWhatWasAsked(engine, playedLevel)) break;
                        if (offroad != null) offroad.StartEngine();
                        else m?.StartEngine();
                        Next();
                    }
                    else if (_frame > 1200) Stop("the start-engine button never showed");
                    break;
                case 1: // the engine-start sequence (and an off-road level's opening), then the autopilot takes the wheel
                    if (_phaseFrame < 40 || bus is { ActiveInHierarchy: false }) break;
                    if (bus == null) { Stop("no bus was spawned"); break; }
                    bus.Add<Autopilot>(a => a.Path = AutopilotDriver.PathFor(mode, level));
                    Next();
                    break;
                case 2: // warm-up: the JIT, the first shadow map, the bus well on its way (ten seconds in coarse steps)
                    if (_phaseFrame == 1) host.FixedStep = 0.1f;
                    if (_phaseFrame < 100) break;
                    // A cost table compares its settings on one and the same frame: the game stands still.
                    host.FixedStep = costTable ? 0f : 1f / 60f;
                    FixScale(host);
                    RenderScale = host.Renderer!.Options.EffectiveRenderScale;
                    Blocks.Begin(host);
                    Next();
                    break;
                case 3:
                    if (!Blocks.Frame(host, workMs)) break;
                    BusSpeed = bus?.Get<VehicleController>()?.Speed ?? 0;
                    FinalScale = host.Renderer!.Options.EffectiveRenderScale;
                    Errors = engine.ErrorCount;
                    engine.App.Quit();
                    break;
            }

            void Next()
            {
                _phase++;
                _phaseFrame = 0;
            }

            void Stop(string why)
            {
                Fail(why);
                engine.App.Quit();
            }

            bool PlaysWhatWasAsked(Engine e, int played)
            {
                var playing = Prefs.SelectedMode.Get(e.Prefs);
                var scene = mode == Modes.Offroad ? SceneIndex.Offroad : SceneIndex.Driving;
                if (e.Scenes.Current.BuildIndex == scene && playing == mode && (mode == Modes.Race || played == level)) return true;
                Stop($"asked for mode {mode} level {level + 1}, the scene plays mode {playing} level {played + 1}");
                return false;
            }
        }

        /// <summary>A forced scale, or for a cost table the governor's choice of the warm-up, kept for the whole timing.</summary>
        private void FixScale(WindowHost host)
        {
            var o = host.Renderer!.Options;
            if (scale is { } forced)
            {
                o.RenderScale = forced;
                if (direct) o.OffscreenView = false;
            }
            host.NoResolutionGovernor = scale != null || costTable;
            view.Scale = o.EffectiveRenderScale;
        }
    }
}
