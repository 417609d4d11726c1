/*
 * Plays the game by autopilot for many minutes of game time and reports whether memory keeps
 * growing. Run creates one Soak per phase and drives it through a headless host or the real
 * window. Either way Begin must come first, to store the preferences and take the first sample,
 * and AfterFrame follows each frame until Done turns true. AfterFrame adds up game time, keeps the
 * bus busy and takes a memory sample at each full minute; Report then fits a line through the
 * samples after the warm-up.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BusGame.Design;
using BusGame.Design.Driving;
using BusGame.Desktop;
using BusGame.Desktop.Native;
using BusGame.Platform;

namespace BusGame.Bench;

/// <summary>
/// Memory over a long session: city free drive with the autopilot lapping the town, then the autopilot playing
/// level after level (city, parking, highway, race), each for many minutes of game time. The managed heap (after a
/// full collection) and the process's resident memory are sampled every game minute; the slope after the warm-up
/// says whether something grows. Headless by default; --window runs the game's own window (under a display).
/// </summary>
public sealed class SoakBenchmark : IBenchmark
{
    public string Name => "soak";
    public string Description => "memory slope over long sessions: free drive, then level after level with the autopilot (--minutes N of game time each, default 30; --warmup N minutes, default 5; --phase free-drive|levels for one; --window for the game window under a display)";

    public void Run(string[] args)
    {
        var minutes = Measure.IntOption(args, "--minutes", 30);
        // Keeps the last two minutes and the final sample for the slope, even in a short run:
        // --minutes 4 with the default warm-up of 5 gives 2, so minutes 2, 3 and 4 are used.
        var warmup = Math.Min(Measure.IntOption(args, "--warmup", 5), minutes - 2);
        var window = args.Contains("--window");
        if (window && X11.DisplayProblem() is { } problem)
        {
            Console.WriteLine($"No display found: {problem}. Run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return;
        }
        // Null when --phase is absent or has no value after it, and then both phases run. A value
        // that matches neither name skips both.
        var only = Array.IndexOf(args, "--phase") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        foreach (var phase in new[] { "free-drive", "levels" })
        {
            if (only != null && only != phase) continue;
            var soak = new Soak(phase, minutes);
            var clock = Stopwatch.StartNew();
            if (window) RunWindowed(soak);
            else RunHeadless(soak);
            soak.Report($"soak.{phase}{(window ? ".window" : "")}", warmup, clock.Elapsed);
        }
    }

    private static void RunHeadless(Soak soak)
    {
        var host = new HeadlessHost(seed: 7);
        GameScenes.Register(host.Engine);
        // Mode and level are stored before the driving scene is loaded; the other way round, the
        // scene would load ahead of the choice.
        soak.Begin(host.Engine, host.Store);
        host.Engine.Scenes.LoadNow(SceneIndex.Driving);
        while (!soak.Done)
        {
            host.Step();
            soak.AfterFrame(host.Engine, host.FrameTime);
        }
    }

    private static void RunWindowed(Soak soak)
    {
        // A new folder for each run keeps the soak's preferences apart from the player's own and
        // from earlier runs. It is deleted in the finally block.
        var dataDir = Path.Combine(Path.GetTempPath(), "busgame-soak-" + Guid.NewGuid().ToString("N"));
        var options = DesktopOptions.Parse(new[]
        {
            "--data-dir", dataDir, "--scene", SceneIndex.Driving.ToString(CultureInfo.InvariantCulture), "--seed", "7",
            "--width", "960", "--height", "540", "--windowed",
        });
        try
        {
            using var host = new WindowHost(options)
            {
                Unpaced = true,
                FixedStep = 1f / 60f,
                BeforeFirstScene = services => soak.Begin(null, services.Store),
                AfterFrame = (h, _) =>
                {
                    // The same 1/60 s as FixedStep above, so the count of game time matches what
                    // the engine simulates. Being unpaced, the window runs as fast as it can: 30
                    // game minutes are 108,000 frames, however long they take.
                    soak.AfterFrame(h.Engine!, 1f / 60f);
                    if (soak.Done) h.Engine!.App.Quit();
                },
            };
            var code = host.Run();
            if (code != 0) Console.WriteLine($"soak: the window ended with code {code}");
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>One phase: what is driven, when the next level starts, and the memory samples.</summary>
    private sealed class Soak(string phase, int minutes)
    {
        // Levels played in turn by the autopilot: every mode it knows a way through.
        private static readonly int[] LevelModes = { Modes.PickDrop, Modes.Parking, Modes.Highway, Modes.Race };
        /// <summary>
        /// Game seconds after which a level is given up, so an autopilot that gets stuck cannot
        /// hold the rest of the phase on one level.
        /// </summary>
        private const float LevelSeconds = 150f;

        private readonly List<(double Minute, double Heap, double Resident, double Committed)> _samples = new();
        private double _gameSeconds;
        private double _levelSeconds;
        private int _levelsPlayed;
        private int _errors;
        private double _metresDriven;
        private Vector3? _lastBus;
        /// <summary>
        /// Set by Begin; ChooseLevel writes to it, so no frame may be passed in before that.
        /// </summary>
        private IPreferenceStore _store = null!;

        public bool Done => _gameSeconds >= minutes * 60.0;

        public void Begin(Engine? engine, IPreferenceStore store)
        {
            _store = store;
            Prefs.FirstLaunch.Set(store, 0);
            if (phase == "free-drive") Prefs.SelectedMode.Set(store, Modes.CityFree);
            else ChooseLevel(0);
            Sample(0);
        }

        public void AfterFrame(Engine engine, float dt)
        {
            engine.GetSystem<AutopilotDriver>();
            // The whole minute before this frame's time is added. Going from 59.99 s to 60.01 s
            // takes it from 0 to 1, and that step triggers one sample at the end of the method.
            var before = (int)(_gameSeconds / 60);
            _gameSeconds += dt;
            _levelSeconds += dt;
            var m = GameplayManager.instance;
            Odometer(m);
            // Free drive just has its path extended. In the other phase the next level is loaded
            // once the win or fail menu shows or the time limit has passed, so _levelsPlayed
            // counts won, lost and timed-out levels alike. While there is no GameplayManager,
            // nothing is changed.
            if (phase == "free-drive") KeepLapping(m);
            else if (m != null && (m.winMenu.ActiveSelf || m.failMenu.ActiveSelf || _levelSeconds > LevelSeconds))
            {
                _levelsPlayed++;
                _levelSeconds = 0;
                ChooseLevel(_levelsPlayed);
                engine.Scenes.Load(SceneIndex.Driving);
            }
            _errors = engine.ErrorCount;
            if ((int)(_gameSeconds / 60) > before) Sample((int)(_gameSeconds / 60));
        }

        /// <summary>
        /// Adds up the straight distance between frames. A step of 5 m or more is taken as a jump,
        /// not driving: at 60 frames a second it would mean 300 m/s. A missing or destroyed bus
        /// resets the last position, so the next bus starts afresh.
        /// </summary>
        private void Odometer(GameplayManager? m)
        {
            var bus = m?.spawnedBus;
            var at = bus == null || bus.IsDestroyed ? (Vector3?)null : bus.Transform.Position;
            if (at != null && _lastBus != null && Vector3.Distance(at.Value, _lastBus.Value) < 5f) _metresDriven += Vector3.Distance(at.Value, _lastBus.Value);
            _lastBus = at;
        }

        private void ChooseLevel(int n)
        {
            // Goes through the four modes first and then raises the level: n = 3 is the last mode
            // at level 0, and n = 5 is the second mode at level 5 / 4 = 1. Levels wrap round at
            // LevelCount.
            var mode = LevelModes[n % LevelModes.Length];
            Prefs.SelectedMode.Set(_store, mode);
            Prefs.SelectedLevel.Set(_store, n / LevelModes.Length % Prefs.LevelCount);
        }

        // The town's lap, again and again: a free drive never ends by itself.
        private static void KeepLapping(GameplayManager? m)
        {
            var pilot = m?.spawnedBus?.Get<Autopilot>();
            // The length check keeps the path from being multiplied again on each frame. A lap of
            // 60 points becomes 2,400 and is then left alone until 400 or fewer remain.
            if (pilot == null || pilot.Path.Count > 400) return;
            var lap = pilot.Path.ToList();
            var laps = new List<Vector3>();
            for (var i = 0; i < 40; i++) laps.AddRange(lap);
            pilot.Path = laps;
        }

        private void Sample(double minute)
        {
            // The first collection finds dead objects that have finalizers, the wait lets those
            // run, and the second frees what they held. Without this the heap figure would include
            // garbage and the slope would follow the collector's timing instead of real growth.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var heap = GC.GetTotalMemory(true) / 1048576.0;
            // A new Process object each time, because an existing one keeps its first readings
            // until it is refreshed.
            using var self = Process.GetCurrentProcess();
            _samples.Add((minute, heap, self.WorkingSet64 / 1048576.0, GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0));
        }

        public void Report(string name, int warmup, TimeSpan took)
        {
            // Samples from the warm-up are dropped, since loading and first use raise memory
            // without being a leak. Should none remain, the start and end figures print as 0.
            var after = _samples.Where(s => s.Minute >= warmup).ToList();
            Measure.Print(name + ".game-minutes", _gameSeconds / 60, "min");
            Measure.Print(name + ".real-time", took.TotalSeconds, "s");
            Measure.Print(name + ".driven", _metresDriven / 1000, "km");
            if (phase == "levels") Measure.Print(name + ".levels-played", _levelsPlayed, "count", 0);
            Measure.Print(name + ".heap-start", after.FirstOrDefault().Heap, "MB", 2);
            Measure.Print(name + ".heap-end", after.LastOrDefault().Heap, "MB", 2);
            Measure.Print(name + ".heap-slope", Slope(after.Select(s => (s.Minute, s.Heap)).ToList()), "MB/min", 4);
            Measure.Print(name + ".gc-committed-slope", Slope(after.Select(s => (s.Minute, s.Committed)).ToList()), "MB/min", 4);
            // Bytes allocated since the process started, spread over this phase's game minutes.
            // The divisor is at least 1, so a very short run does not inflate the rate.
            Measure.Print(name + ".allocated", GC.GetTotalAllocatedBytes() / 1048576.0 / Math.Max(1, _gameSeconds / 60), "MB/min");
            Measure.Print(name + ".resident-start", after.FirstOrDefault().Resident, "MB");
            Measure.Print(name + ".resident-end", after.LastOrDefault().Resident, "MB");
            Measure.Print(name + ".resident-slope", Slope(after.Select(s => (s.Minute, s.Resident)).ToList()), "MB/min", 4);
            Measure.Print(name + ".errors", _errors, "count", 0);
        }

        /// <summary>Least-squares slope of y over x.</summary>
        private static double Slope(List<(double X, double Y)> points)
        {
            // A line needs two points; fewer give 0, as does a set of samples that all share one
            // minute, where the division would fail.
            if (points.Count < 2) return 0;
            var mx = points.Average(p => p.X);
            var my = points.Average(p => p.Y);
            var sxx = points.Sum(p => (p.X - mx) * (p.X - mx));
            // For heaps of 100, 102 and 104 MB at minutes 5, 6 and 7, the means are 6 and 102, sxx
            // is 2 and the sum of products is 4, so the slope is 2 MB a minute.
            return sxx == 0 ? 0 : points.Sum(p => (p.X - mx) * (p.Y - my)) / sxx;
        }
    }
}
