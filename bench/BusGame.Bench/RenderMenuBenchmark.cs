/*
 * Times two screens of the menu scene one after the other in a single window. Run pairs each
 * screen with its own blocks of shadow settings and passes every drawn frame to RunState.Frame,
 * which lets the screen settle, starts its blocks, feeds them until they are done and moves on,
 * quitting after the last. A failure noted along the way replaces the figures in the output.
 */
using BusGame.Desktop;
using BusGame.Platform;

namespace BusGame.Bench;

/// <summary>
/// Rendered frames per second of the menu scene in the game's own window, where players sit: the main menu over
/// the turning bus, then the garage (opened by its button), each with shadows off and on in alternating blocks.
/// Run under a display: xvfb-run -a -s "-screen 0 1280x720x24" ...
/// </summary>
public sealed class RenderMenuBenchmark : IBenchmark
{
    public string Name => "render-menu";
    public string Description => "rendered fps of the main menu and the garage in the game window (needs a display; --frames N per setting and screen, --shadows on|off|both, --width/--height)";

    public void Run(string[] args)
    {
        if (!RenderBench.HasDisplay()) return;
        var frames = Measure.IntOption(args, "--frames", 300);
        var width = Measure.IntOption(args, "--width", 1280);
        var height = Measure.IntOption(args, "--height", 720);
        var shadows = RenderBench.Option(args, "--shadows") ?? "both";
        // Builds new objects at each call, so the two screens don't share samples. A value other
        // than on or off means both.
        List<RenderSamples> Settings() => shadows switch
        {
            "on" => new() { Shadows(true) },
            "off" => new() { Shadows(false) },
            _ => new() { Shadows(false), Shadows(true) },
        };
        var screens = new[] { ("main-menu", new SettingBlocks(Settings(), frames)), ("garage", new SettingBlocks(Settings(), frames)) };

        var (options, dataDir) = RenderBench.Window("render-menu", SceneIndex.Menu, width, height);
        var run = new RunState(screens);
        try
        {
            using var host = new WindowHost(options)
            {
                Unpaced = true,
                FixedStep = 1f / 60f,
                NoShadowGovernor = true,
                BeforeFirstScene = services =>
                {
                    // A returning player: straight to the main menu, not the first-launch panel.
                    Prefs.FirstLaunch.Set(services.Store, 0);
                    Prefs.PlayerName.Set(services.Store, "Marta");
                },
                AfterFrame = run.Frame,
            };
            var code = host.Run();
            // A reason already noted by the run says more than the exit code, so it is kept.
            if (code != 0 && run.Failure == null) run.Failure = $"the window ended with code {code}";
        }
        finally
        {
            RenderBench.DeleteQuietly(dataDir);
        }
        if (run.Failure != null)
        {
            Console.WriteLine($"render-menu failed: {run.Failure}");
            return;
        }
        // The scale is overwritten when each screen's timing starts, so the one printed is the
        // garage's.
        Console.WriteLine($"render-menu.window: {width}x{height}, 3D view at {run.Scale:0.##} of it (chosen by the game), {RenderBench.Machine()}");
        foreach (var (screen, blocks) in screens)
            foreach (var s in blocks.Settings) s.Print($"render-menu.{screen}");
        // The window was disposed at the end of the try block, so the figures at the end are those
        // of the process without it; the peak still covers the time it was open.
        var memory = MemoryKinds.Now();
        Measure.Print("render-menu.peak-working-set", memory.Peak, "MB");
        memory.Print("render-menu.memory-at-end");
    }

    private static RenderSamples Shadows(bool on) => new() { Name = on ? "shadows-on" : "shadows-off", Apply = h => h.Renderer!.Options.Shadows = on };

    private sealed class RunState((string Screen, SettingBlocks Blocks)[] screens)
    {
        private int _screen;
        private int _phaseFrame;
        /// <summary>
        /// False while the screen settles, true while its blocks are being timed.
        /// </summary>
        private bool _timing;

        public string? Failure;
        public float Scale { get; private set; }

        public void Frame(WindowHost host, double workMs)
        {
            var engine = host.Engine!;
            _phaseFrame++;
            if (!_timing)
            {
                // The screen's own animations (and the JIT) settle first: four seconds in coarse steps.
                if (_phaseFrame == 1)
                {
                    // The garage is opened on the first frame of the second screen, so its opening
                    // falls within the settling time. On failure the window has already been told
                    // to quit.
                    if (_screen == 1 && !OpenGarage(engine)) return;
                    host.FixedStep = 0.05f;
                }
                if (_phaseFrame < 80) return;
                host.FixedStep = 1f / 60f;
                Scale = host.Renderer!.Options.EffectiveRenderScale;
                // Begins only after the step is back at 1/60 s. The return below leaves this frame
                // out of the timing, which starts with the next one.
                screens[_screen].Blocks.Begin(host);
                _timing = true;
                return;
            }
            // False means the blocks need more frames; true means this screen is done.
            if (!screens[_screen].Blocks.Frame(host, workMs)) return;
            _timing = false;
            // Back to 0, so the next frame counts as 1 and triggers the opening of the garage.
            _phaseFrame = 0;
            // The index goes from 0 to 1 for the garage, then to 2, the number of screens, which
            // ends the run.
            if (++_screen == screens.Length) engine.App.Quit();
        }

        /// <summary>
        /// Needs the main menu to be showing. Otherwise it records the failure, which Run prints
        /// once the window has ended, and returns false.
        /// </summary>
        private bool OpenGarage(Engine engine)
        {
            var ui = UIManager.instance;
            if (ui == null || !ui.mainMenu.ActiveInHierarchy)
            {
                Failure = "the main menu was not showing";
                engine.App.Quit();
                return false;
            }
            ui.GarageButton();
            return true;
        }
    }
}
