using BusGame.Design;
using BusGame.Desktop.Audio;
using BusGame.Desktop.Demo;
using BusGame.Desktop.Input;
using BusGame.Desktop.Native;
using BusGame.Desktop.Rendering;
using BusGame.Desktop.UI;
using BusGame.Platform;
using Raylib_cs;

namespace BusGame.Desktop;

/// <summary>
/// The player's host: a Raylib window around one engine. Reads the devices into the engine's input (the UI
/// model routes the pointer from there), runs a frame with the real frame time, draws the scene and the UI;
/// the engine's audio system hands the audible sources to the sound output.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    private readonly DesktopOptions _options;
    private GameServices? _services;
    private ILog? _log;
    private SceneRenderer? _renderer;
    private UiRenderer? _ui;
    private AdOverlayRenderer? _adOverlay;
    private RaylibAudioOutput? _audio;
    private bool _windowOpen;
    private GraphicsWindow.Result? _window;
    private readonly FrameTimeOverlay _overlay = new();
    private ReplayViewer? _replay;
    private InWindowReplays? _watching;
    private WindowSettingsApplier? _settings;
    private CloseSignals? _signals;
    private const double TargetFrameSeconds = 1.0 / 60.0;
    /// <summary>The exit code of a copy that closed because another one runs with its data folder.</summary>
    public const int AlreadyRunningExitCode = 3;

    public WindowHost(DesktopOptions options) => _options = options;

    /// <summary>The graphics the window opens with: the stored choices under the switches of this run.</summary>
    private WindowPlan _plan;

    public Engine? Engine { get; private set; }

    /// <summary>The scene renderer once the window is open (its options and last frame's counts).</summary>
    internal SceneRenderer? Renderer => _renderer;

    /// <summary>The UI renderer once the window is open (its last frame's counts).</summary>
    internal UiRenderer? Ui => _ui;

    /// <summary>Called with the services before the first scene loads (a benchmark fills the store here).</summary>
    internal Action<GameServices>? BeforeFirstScene { get; init; }

    /// <summary>Called after every frame with its work time in ms (logic, drawing and the swap, no pacing wait).</summary>
    internal Action<WindowHost, double>? AfterFrame { get; init; }

    /// <summary>Draw as fast as the machine allows instead of pacing to 60 a second.</summary>
    internal bool Unpaced { get; init; }

    /// <summary>Skip the UI pass (a benchmark's experiment: what the interface costs).</summary>
    internal bool SkipUi { get; set; }

    /// <summary>Where the last frame's drawing time went, ms: the scene, the UI, the swap (the rasteriser catching up).</summary>
    internal (double Scene, double Ui, double Swap) LastDrawTimes { get; private set; }

    /// <summary>Step the game by this much each frame, however long it took (a benchmark sees the same frames on any machine); null = real time.</summary>
    internal float? FixedStep { get; set; }

    /// <summary>Leave the shadow switch alone (a benchmark measures both settings as set).</summary>
    internal bool NoShadowGovernor { get; init; }

    /// <summary>Keep the 3D view's scale as set (a benchmark measures one scale at a time).</summary>
    internal bool NoResolutionGovernor { get; set; }

    /// <summary>The 3D view's scale governor of a software renderer, while it runs.</summary>
    internal ResolutionGovernor? Resolution { get; private set; }

    public int Run()
    {
        // The menu's generated sounds and pictures are made on other cores: while the window opens when the menu
        // comes first, else once the first scene shows (the splash must not wait for them).
        var prepareEarly = !_options.Demo && _options.Common.Scene == SceneIndex.Menu;
        if (prepareEarly) _ = GameScenes.Prepare();
        try { _services = GameServices.Create(_options.Common); }
        catch (DataFolderInUseException e)
        {
            // A second copy on a folder in use says so and closes: its saves would put back a stale copy of the progress.
            Console.Error.WriteLine(e.Message);
            AlreadyRunningWindow.Show(e.Folder, _options.Common.Frames);
            return AlreadyRunningExitCode;
        }
        _log = _services.Log;
        _signals = new CloseSignals();
        // A short rumble on the first gamepad; the desktop library may ignore it.
        _services.App.VibrateHandler = () =>
        {
            if (Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0)) Raylib.SetGamepadVibration(0, 0.8f, 0.8f, 0.3f);
        };
        var watched = _options.Common.ReplayPath is { } replayPath ? ReplayLibrary.Load(replayPath, _log) : null;
        if (_options.Common.ReplayPath != null && watched == null) return 2;
        // A watched run plays on its own copy of the saved game: nothing it wins reaches the player's.
        var engine = new Engine(watched == null ? _services.Services : _services.Services with { Prefs = new MemoryPreferenceStore(watched.Prefs) });
        Engine = engine;
        LibraryMessages.SendTo(_log);
        var choices = engine.GetSystem<PlayerOptions>();
        choices.Store = _services.Services.Prefs;
        choices.Overruled = WindowPlan.Overruled(_options.Common);
        // No window size the game picks runs off the desktop: the default and the GRAPHICS page's sizes fit it.
        choices.Room = WorkArea.Room();
        _plan = WindowPlan.Resolve(choices.Graphics, _options.Common);

        // The display was there a moment ago, so a window that does not open lacks OpenGL: say what, draw nothing.
        var graphicsProblem = OpenWindow();
        if (graphicsProblem != null)
        {
            ProblemBox.Show(graphicsProblem);
            return 2;
        }
        FitToMonitor(choices);
        var software = _window!.Software;
        _renderer = new SceneRenderer(new GraphicsOptions { Shadows = _plan.Shadows, SoftwareRenderer = software }) { Log = _log };
        // Nothing drawn from a scene outlives it: its GPU copies go with it, and the memory it held is given back.
        engine.Scenes.Loading += _ =>
        {
            _renderer.ForgetScene();
            LevelMemory.Compact(_log, "between scenes");
            Resolution?.SceneChanged();
        };
        _settings = new WindowSettingsApplier(_options.Common, _renderer.Options, _log);
        _settings.Apply(choices.Graphics);
        if (!_renderer.ShadersValid)
        {
            ProblemBox.Show(GraphicsCheck.ShaderProblem());
            return 2;
        }
        _log.Trace($"Graphics: {_window.Renderer ?? "unknown renderer"}, {GraphicsWindow.SamplesText(_window.Samples)}{(software ? " (software: small shadow map)" : "")}.");
        _ui = new UiRenderer(_log, _renderer, Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        _adOverlay = new AdOverlayRenderer(_ui.Fonts);
        _audio = new RaylibAudioOutput(_log);
        engine.GetSystem<AudioSystem>().Output = _audio;

        BeforeFirstScene?.Invoke(_services);
        var first = RegisterScenes(engine, _options, _log);
        if (watched != null && !StartReplay(engine, watched, ref first)) return 2;
        if (watched == null && engine.FindSystem<ReplayRecorder>() is { } recorder)
        {
            recorder.Library = new ReplayLibrary(Path.Combine(_services.LocalDir, ReplayLibrary.FolderName));
            recorder.QuantizeFrameTime = true;
            _watching = new InWindowReplays(engine, recorder) { Audio = _audio };
        }
        if (_options.Autopilot || watched?.Autopilot == true) engine.GetSystem<BusGame.Design.Driving.AutopilotDriver>();
        if (_options.Demo) engine.Scenes.LoadNow(first);
        else GameScenes.StartAt(engine, first);
        if (_replay is { Player.Refusal: not null }) return 2;
        engine.StartPending();
        try
        {
            return RunFrames(engine, software, prepareEarly);
        }
        catch (Exception)
        {
            // The run that broke keeps its recording, and the log says where.
            engine.FindSystem<ReplayRecorder>()?.End(crashed: true);
            throw;
        }
    }

    /// <summary>Watch a run instead of playing: its player on the engine, its scene first. False (logged) when it is refused.</summary>
    private bool StartReplay(Engine engine, ReplayFile file, ref int first)
    {
        var player = new ReplayPlayer(file, BusGame.ReplayHook.GameVersion);
        engine.AddSystem(player);
        if (player.Refusal != null) return false;
        _replay = new ReplayViewer(player, _log);
        _replay.Set(_options.Common.ReplaySpeed, _options.Common.ReplayCamera);
        first = file.SceneIndex;
        _log!.Line($"Watching {_options.Common.ReplayPath}: {file.SceneName}, mode {file.Mode}, level {file.Level + 1}, {file.Seconds:0} s.");
        return true;
    }

    /// <summary>The frame loop, until the window closes, the game quits or the frame limit of a picture run.</summary>
    private int RunFrames(Engine engine, bool software, bool prepared)
    {
        var screenshot = _options.Common.ScreenshotPath;
        var frameLimit = _options.Common.Frames ?? (screenshot != null ? 30 : int.MaxValue);
        var frames = 0;
        var exitCode = 0;
        // Shadows that do not fit a software renderer's frame go off by themselves (not in a picture run: it must look the same every time).
        var governor = software && _plan.Shadows && !_options.FixedStep && !NoShadowGovernor ? new ShadowGovernor(TargetFrameSeconds * 1000) : null;
        // A software renderer draws the 3D view smaller when the frame does not fit; a picture run keeps the starting size.
        var resolution = software ? new ResolutionGovernor(TargetFrameSeconds * 1000, startStep: 0) : null;
        _renderer!.Options.RenderScale = _plan.FixedRenderScale ?? resolution?.Scale ?? 1f;
        _settings!.AutoScale = () => resolution?.Scale ?? 1f;
        Resolution = _options.FixedStep ? null : resolution;
        var choices = engine.GetSystem<PlayerOptions>();
        var opener = _options.OpenScreen is { } screen ? new MenuScreenOpener(screen, _log) : null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Raylib.WindowShouldClose() && !engine.App.QuitRequested && _signals?.Received == null)
        {
            var frameStart = clock.Elapsed.TotalSeconds;
            HandleWindowKeys(choices);
            _settings!.Apply(choices.Graphics);
            _renderer!.Options.SoftLightning = choices.Access.ReducedMotion;
            var w = Raylib.GetRenderWidth();
            var h = Raylib.GetRenderHeight();
            // A replay watched from the game plays on its own engine; the game's stands still behind it.
            var shown = _watching?.Current ?? engine;
            var viewer = _watching?.Viewer ?? _replay;
            RaylibInput.Read(shown.Input, w, h);
            // A screenshot run steps a fixed frame time so the picture does not depend on the machine's speed.
            var dt = _options.FixedStep ? 1f / 60f : FixedStep ?? Raylib.GetFrameTime();
            var last = frames + 1 >= frameLimit;
            var shot = last ? screenshot : null;
            var sequenceShot = _options.ShotPath(frames + 1);
            if (viewer != null) viewer.RunWindowFrame(shown, viewer.Read(shown.Input.QueuedPointerEvents), () => DrawFrame(shown, viewer, w, h, shot, sequenceShot, ref exitCode));
            else if (!_options.Draws(frames + 1, frameLimit)) engine.RunFrame(dt);
            else engine.RunFrame(dt, () => DrawFrame(engine, null, w, h, shot, sequenceShot, ref exitCode));
            ShowOrHideCursor(shown, viewer != null);
            opener?.Update(_log);
            // BACK takes effect once its key, button or click is let go, so the game behind does not take it as a new press.
            if (viewer is { BackAsked: true } && !ReplayViewer.AnythingHeld())
            {
                // A run opened with --replay has nothing behind it: BACK ends the viewer, as closing its window would.
                if (viewer == _replay) break;
                _watching!.Back();
            }
            _watching?.OpenAsked();
            frames++;
            if (engine.SceneBuildFailure is { } failure) return ShowBuildFailure(failure, screenshot);
            if (frames == 1 && !prepared && !_options.Demo) _ = GameScenes.Prepare();
            // Once something is on screen, the game's code is compiled on a worker (no first coin or stop compiles
            // mid-frame) and the levels' sounds and pictures are made on others, long before a level button is pressed.
            if (frames == 1)
            {
                _ = CodeWarmup.Start(GameScenes.CodeAssemblies.Append(typeof(WindowHost).Assembly));
                if (!_options.Demo) _ = GameScenes.PrepareLevels();
            }
            if (last) break;

            // Pace to 60 frames a second here rather than in Raylib, so the work time of a frame is known.
            var work = clock.Elapsed.TotalSeconds - frameStart;
            Govern(work * 1000, governor);
            _overlay.Observe(engine, _renderer!.Stats, LastDrawTimes, work * 1000);
            AfterFrame?.Invoke(this, work * 1000);
            // A run that skips drawing steps as fast as it can: its frames do not depend on the clock.
            var pace = _settings.Plan.FrameSeconds;
            if (work < pace && !Unpaced && !_options.SkipDraw) Raylib.WaitTime(pace - work);
        }
        if (_signals?.Received is { } signal) _log!.Line($"Closing on {signal}, as the window's close box would.");
        return exitCode;
    }

    /// <summary>Exit code of a game stopped by a scene that could not be built.</summary>
    public const int SceneFailedExitCode = 3;

    /// <summary>
    /// A scene that could not be built: the window says so (until a key, a click or eight seconds), the log has it
    /// with its stack, and the game exits with <see cref="SceneFailedExitCode"/>.
    /// </summary>
    private int ShowBuildFailure(string failure, string? screenshot)
    {
        var logPath = _services?.LogPath;
        var lines = new[]
        {
            "The game cannot go on:",
            failure.Length > 110 ? failure[..110] + "..." : failure,
            logPath != null ? $"The log has the details: {logPath}" : "The log has the details.",
            "Press any key or button to close.",
        };
        _log!.Line($"The game stops: {failure}.");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var shot = screenshot;
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < 8)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(18, 24, 38, 255));
            var h = Raylib.GetRenderHeight();
            var size = Math.Max(16, h / 30);
            for (var i = 0; i < lines.Length; i++)
            {
                var px = i == 0 ? size * 3 / 2 : size;
                var colour = i == 0 ? new Raylib_cs.Color(255, 200, 80, 255) : Raylib_cs.Color.RayWhite;
                var at = new System.Numerics.Vector2(size * 2, h / 3 + i * size * 2);
                // The game's own font where it loaded; the window library's built-in one otherwise.
                if (_ui?.Fonts is { } fonts)
                {
                    fonts.Require(lines[i]);
                    Raylib.DrawTextEx(fonts.Get(px, bold: i == 0), lines[i], at, px, 0, colour);
                }
                else Raylib.DrawText(lines[i], (int)at.X, (int)at.Y, px, colour);
            }
            if (shot != null)
            {
                SaveScreenshot(shot);
                shot = null;
            }
            Raylib.EndDrawing();
            // A picture run (or a test) is not waited on; a player reads it first.
            if (screenshot != null || _options.Common.Frames != null) break;
            if (clock.Elapsed.TotalSeconds > 0.5 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)
                || Raylib.GetGamepadButtonPressed() != (int)GamepadButton.Unknown)) break;
        }
        return SceneFailedExitCode;
    }

    private readonly CursorManners _cursor = new();

    /// <summary>The pointer hides while a level is driven by keys or a gamepad and comes back when the mouse moves.</summary>
    private void ShowOrHideCursor(Engine engine, bool replay)
    {
        var inLevel = !replay && engine.Scenes.CurrentIndex is SceneIndex.Driving or SceneIndex.Offroad;
        var hide = _cursor.Observe(engine.Input, inLevel);
        if (hide == Raylib.IsCursorHidden()) return;
        if (hide) Raylib.HideCursor();
        else Raylib.ShowCursor();
    }

    /// <summary>The 3D view's scale follows the frame's work time; shadows go only when the smallest view still does not fit.</summary>
    private void Govern(double workMs, ShadowGovernor? governor)
    {
        // A quality level the player fixed is left as chosen.
        if (!_settings!.Governed) return;
        if (Resolution != null && !NoResolutionGovernor && Resolution.Observe(workMs))
            _renderer!.Options.RenderScale = Resolution.Scale;
        var judgeShadows = Resolution == null || NoResolutionGovernor || Resolution.AtFloor;
        if (governor != null && judgeShadows && governor.Observe(workMs, _renderer!.Stats.ShadowPasses > 0))
        {
            _renderer.Options.Shadows = false;
            _log!.Line($"Shadows off: with them a frame takes {governor.MedianMs:0.0} ms on this software renderer, more than the {TargetFrameSeconds * 1000:0.0} ms a frame allows.");
        }
    }

    /// <summary>
    /// The monitor the window opened on bounds it too (a work area may span several): a size the game chose that is
    /// larger is fitted at once. A size given by --width/--height is the player's own and stays.
    /// </summary>
    private void FitToMonitor(PlayerOptions choices)
    {
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var onMonitor = WorkArea.OnMonitor(mw, mh);
        var room = choices.Room ?? onMonitor;
        choices.Room = (Math.Min(room.W, onMonitor.W), Math.Min(room.H, onMonitor.H));
        _log!.Trace($"Room for the window: {choices.Room.Value.W}x{choices.Room.Value.H} (monitor {mw}x{mh}).");
        var fitted = WindowPlan.Resolve(choices.Graphics, _options.Common);
        if (fitted.Fullscreen || (fitted.Width == _plan.Width && fitted.Height == _plan.Height)) return;
        _plan = fitted;
        Raylib.SetWindowSize(fitted.Width, fitted.Height);
    }

    /// <summary>Open the window; null when it has the OpenGL the game needs, else the line that says what is missing.</summary>
    private string? OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _window = GraphicsWindow.Open(_plan.Width, _plan.Height, BusGame.Design.Theme.GameName, ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        _windowOpen = Raylib.IsWindowReady();
        var problem = GraphicsCheck.ContextProblem();
        if (problem != null) return problem;
        Raylib.SetWindowMinSize(320, 240);
        WindowIcon.Set(_log!);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        if (_plan.Fullscreen) Raylib.ToggleBorderlessWindowed();
        return null;
    }

    private void HandleWindowKeys(PlayerOptions choices)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) _overlay.Toggle();
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (!Raylib.IsKeyPressed(KeyboardKey.F11) && !(alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) return;
        // Full screen is a stored choice, kept for the next start like the settings' one, and the window follows it
        // this frame; under a --fullscreen or --windowed switch, which holds the choice for this run, only the window changes.
        if (_options.Common.Fullscreen || _options.Common.Windowed) Raylib.ToggleBorderlessWindowed();
        else choices.Toggle(BusGame.Prefs.Fullscreen);
    }

    private void DrawFrame(Engine engine, ReplayViewer? viewer, int w, int h, string? screenshot, string? sequenceShot, ref int exitCode)
    {
        Raylib.BeginDrawing();
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        long t1 = t0, t2 = t0;
        try
        {
            _renderer!.Draw(engine, w, h);
            t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            var layout = engine.Input.ScreenSize;
            UiFit.Begin(layout, w, h);
            try
            {
                if (!SkipUi) _ui!.Draw(engine, (int)layout.X, (int)layout.Y);
                _adOverlay!.Draw(engine);
            }
            finally
            {
                UiFit.End();
            }
            viewer?.DrawBar(w, h, _ui!.Fonts);
            t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            _overlay.Draw(h);
            // A picture of the sequence that cannot be written is logged; only the final picture decides the exit code.
            if (sequenceShot != null) SaveScreenshot(sequenceShot, logSaved: false);
            if (screenshot != null) exitCode = SaveScreenshot(screenshot);
        }
        finally
        {
            Raylib.EndDrawing();
            var t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            var ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            LastDrawTimes = ((t1 - t0) * ms, (t2 - t1) * ms, (t3 - t2) * ms);
        }
    }

    private int SaveScreenshot(string path, bool logSaved = true)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) { if (logSaved) _log!.Line($"Screenshot saved to {full}."); return 0; }
            _log!.Line($"Screenshot could not be written to {full}.");
            return 1;
        }
        catch (Exception e)
        {
            _log!.Line($"Screenshot could not be written to {path}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The game's build list, or with --demo the renderer's test town instead; a --scene index picks the first
    /// scene among them. Returns the first index.
    /// </summary>
    internal static int RegisterScenes(Engine engine, DesktopOptions options, ILog log)
    {
        int start;
        if (options.Demo)
        {
            DemoScene.Register(engine);
            IconScene.Register(engine);
            start = DemoScene.BuildIndex;
        }
        else
        {
            GameScenes.Register(engine);
            start = SceneIndex.Splash;
        }
        if (options.Common.Scene is { } s)
        {
            if (engine.Scenes.Definitions.Any(d => d.BuildIndex == s)) start = s;
            else log.Line($"No scene with build index {s}; starting at {start}.");
        }
        return start;
    }

    public void Dispose()
    {
        _watching?.Back();
        Engine?.FindSystem<ReplayRecorder>()?.End();
        _log?.Trace("The game closes.");
        _audio?.Dispose();
        _ui?.Dispose();
        _renderer?.Dispose();
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
        _services?.Dispose();
        _signals?.Dispose();
    }
}
