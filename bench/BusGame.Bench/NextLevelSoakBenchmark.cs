/*
 * Plays city levels back to back in an unpaced window with a fixed step of 1/60 s, and collects
 * memory figures on the way. Run writes the mode and first level into the store before the first
 * scene, then hands each drawn frame to Chain.Frame. That method notices a new level by its
 * manager, adds samples to the level's record, and leaves the level once it is won, failed or too
 * long, quitting the window after the requested number. Only when the window has ended do Report
 * and WriteCsv read the lists that Frame filled.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BusGame.Design.Driving;
using BusGame.Desktop;
using BusGame.Platform;

namespace BusGame.Bench;

/// <summary>
/// Memory over many levels in the game's own window, played as a player chains them: the autopilot wins a city
/// level, the win menu's NEXT LEVEL opens the next one (after the last level, the first again), a full-screen ad is
/// closed once it may be. Resident memory is sampled every few seconds of real time and sorted by kind; each level's
/// peak and mean are printed, and the slope of the level means over the last levels says whether anything grows.
/// Run under a display: xvfb-run -a -s "-screen 0 1280x720x24" ...
/// </summary>
public sealed class NextLevelSoakBenchmark : IBenchmark
{
    public string Name => "soak-next-level";
    public string Description => "memory over city levels in a row in the game window, chained by the win menu's NEXT LEVEL with the autopilot driving (needs a display; --levels N, default 20; --first L, default 1; --every S seconds between samples, default 10; --width/--height; --csv FILE for the samples)";

    public void Run(string[] args)
    {
        if (!RenderBench.HasDisplay()) return;
        var levels = Measure.IntOption(args, "--levels", 20);
        // The option counts levels from 1, the stored preference from 0: --first 3 stores 2.
        // Values outside the range are clamped, so --first 0 plays the first level.
        var first = Math.Clamp(Measure.IntOption(args, "--first", 1), 1, Prefs.LevelCount) - 1;
        var every = Measure.IntOption(args, "--every", 10);
        var width = Measure.IntOption(args, "--width", 1280);
        var height = Measure.IntOption(args, "--height", 720);
        var csv = RenderBench.Option(args, "--csv");
        var (options, dataDir) = RenderBench.Window("soak-next-level", SceneIndex.Driving, width, height);
        var run = new Chain(levels, every);
        var clock = Stopwatch.StartNew();
        try
        {
            // Scoped to the try block, so the window is disposed before the finally block deletes
            // its data folder.
            using var host = new WindowHost(options)
            {
                Unpaced = true,
                FixedStep = 1f / 60f,
                // The shadows stay as the player has them: memory, not the frame rate, is measured.
                NoShadowGovernor = true,
                BeforeFirstScene = services =>
                {
                    Prefs.FirstLaunch.Set(services.Store, 0);
                    Prefs.SelectedMode.Set(services.Store, Modes.PickDrop);
                    Prefs.SelectedLevel.Set(services.Store, first);
                },
                AfterFrame = run.Frame,
            };
            // A non-zero code is only mentioned; the levels played until then are still reported
            // below.
            var code = host.Run();
            if (code != 0) Console.WriteLine($"soak-next-level: the window ended with code {code}");
        }
        finally
        {
            RenderBench.DeleteQuietly(dataDir);
        }
        run.Report("soak-next-level", clock.Elapsed, RenderBench.Machine());
        if (csv != null) run.WriteCsv(csv);
    }

    private sealed class Level
    {
        /// <summary>
        /// City level counted from 1. It is not the position in the chain, since a level can come
        /// round again.
        /// </summary>
        public int Number;
        /// <summary>
        /// Peak and Sum are resident MB; GameSeconds adds up fixed steps, so it is game time and
        /// not real time.
        /// </summary>
        public double Peak, Sum, GameSeconds;
        public int Samples;
        public MemoryKinds AtPeak;
        /// <summary>
        /// Stays as it is when the window closes before Leave is reached.
        /// </summary>
        public string End = "unfinished";
        public double Mean => Samples == 0 ? 0 : Sum / Samples;
    }

    private sealed class Chain(int levels, int everySeconds)
    {
        /// <summary>
        /// In game seconds: at 1/60 s a step this is 54,000 frames.
        /// </summary>
        private const float GiveUpSeconds = 900f;
        private readonly List<Level> _levels = new();
        /// <summary>
        /// Level here is how many levels had begun at the sample: 0 before the first, then the
        /// position in the chain counted from 1.
        /// </summary>
        private readonly List<(double Seconds, int Level, MemoryKinds Kinds)> _samples = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private GameplayManager? _manager;
        /// <summary>
        /// Set by Leave and cleared by the next level's manager, so a menu that still shows during
        /// the scene change doesn't end the level twice.
        /// </summary>
        private bool _leaving;
        private double _nextSample;
        private int _frame;
        private int _errors;

        public void Frame(WindowHost host, double workMs)
        {
            var engine = host.Engine!;
            engine.GetSystem<AutopilotDriver>();
            _frame++;
            _errors = engine.ErrorCount;
            // Runs before the check of _leaving, so an ad is also closed while one level gives way
            // to the next.
            CloseAd(engine);
            var m = GameplayManager.instance;
            if (m != null && !ReferenceEquals(m, _manager) && !m.Object.IsDestroyed)
            {
                _manager = m;
                _leaving = false;
                _levels.Add(new Level { Number = m.currentLevel + 1 });
            }
            var level = _levels.Count > 0 ? _levels[^1] : null;
            if (level != null && !_leaving)
            {
                level.GameSeconds += 1f / 60f;
                if (m != null && m.winMenu.ActiveSelf) Leave(engine, m, level, "won");
                else if (m != null && m.failMenu.ActiveSelf) Leave(engine, m, level, "failed");
                else if (level.GameSeconds > GiveUpSeconds) Leave(engine, m, level, "given up");
            }
            // Each level's peak from a sample every half second; the kinds every few seconds.
            if (_frame % 30 == 0 && level != null)
            {
                // Samples go on while a level is being left, so the memory of the change counts
                // towards the old level until the new manager appears.
                var k = MemoryKinds.Now();
                level.Sum += k.Resident;
                level.Samples++;
                // The kinds are kept from the very sample that set the peak, so the breakdown in
                // the report belongs to that figure.
                if (k.Resident > level.Peak) { level.Peak = k.Resident; level.AtPeak = k; }
            }
            var now = _clock.Elapsed.TotalSeconds;
            if (now >= _nextSample)
            {
                // Counted from this sample, not from when it was due, so a long frame causes one
                // late sample and no burst: with 10 s between samples, one taken at 10.4 s puts
                // the next at 20.4 s.
                _nextSample = now + everySeconds;
                var k = MemoryKinds.Now();
                _samples.Add((now, _levels.Count, k));
                var gc = GC.GetGCMemoryInfo();
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {now,6:0} s, level {_levels.Count} (city {level?.Number}, {level?.GameSeconds:0} s): {k.Resident:0} MB resident, GPU-side {k.Gpu:0.0}, managed {k.Managed:0.0} (heap {gc.HeapSizeBytes / 1048576.0:0.0}, fragmented {gc.FragmentedBytes / 1048576.0:0.0}), native {k.Native:0.0}, files {k.Files:0.0}"));
            }
        }

        private void Leave(Engine engine, GameplayManager? m, Level level, string end)
        {
            // Set before anything else, as Frame would otherwise call this again on the next
            // frame.
            _leaving = true;
            level.End = end;
            if (_levels.Count >= levels)
            {
                engine.App.Quit();
                return;
            }
            // The win menu's own button while there is a next level; after the last, the first level again.
            var next = m?.nextLevelButton.Get<Button>();
            // Returns only if the press was accepted; otherwise the level is chosen and loaded by
            // hand below.
            if (end == "won" && next is { } b && m!.nextLevelButton.ActiveInHierarchy && b.Press()) return;
            // Number counts from 1 and the preference from 0, so after winning level 3 the value 3
            // selects level 4, and the remainder turns the last level into 0, the first. A failed
            // or abandoned level is played again, and each attempt counts towards the requested
            // number.
            Prefs.SelectedLevel.Set(engine.Prefs, end == "won" ? (level.Number % Prefs.LevelCount) : level.Number - 1);
            engine.Scenes.Load(SceneIndex.Driving);
        }

        private static void CloseAd(Engine engine)
        {
            var overlay = engine.FindSystem<AdOverlaySystem>();
            if (overlay?.Network.Showing is { CanClose: true } && overlay.CloseButton is { } close) close.Press();
        }

        public void Report(string tag, TimeSpan took, string machine)
        {
            Console.WriteLine($"{tag}.run: {_levels.Count} levels in {took.TotalMinutes:0.0} min, {machine}");
            for (var i = 0; i < _levels.Count; i++)
            {
                var l = _levels[i];
                var k = l.AtPeak;
                Measure.Print($"{tag}.level-{i + 1:00}.city{l.Number}", l.Peak,
                    $"MB peak, {l.Mean:0} mean ({l.End} in {l.GameSeconds:0} s; at the peak GPU-side {k.Gpu:0.0}, managed {k.Managed:0.0}, native {k.Native:0.0}, files {k.Files:0.0})");
            }
            // Max would throw on an empty list, so a run without levels ends its report here.
            if (_levels.Count == 0) return;
            Measure.Print($"{tag}.peak", _levels.Max(l => l.Peak), "MB");
            // The position within these last levels, at most 15, is the x value, which makes the
            // slope MB per level.
            var last = _levels.Skip(Math.Max(0, _levels.Count - 15)).Select((l, i) => ((double)i, l.Mean)).ToList();
            var slope = Slope(last);
            Measure.Print($"{tag}.slope-last-{last.Count}", slope, "MB/level (least squares of the level means)", 2);
            // N levels are N - 1 steps apart: 0.5 MB/level over 15 levels gives 7 MB.
            Measure.Print($"{tag}.change-last-{last.Count}", slope * (last.Count - 1), "MB over them", 1);
            // Counted from 1 to match the level stored with each sample: of 20 levels with 15
            // kept, samples from level 6 on are used.
            var from = _levels.Count - last.Count + 1;
            var tail = _samples.Where(s => s.Level >= from).Select(s => (s.Seconds / 60, s.Kinds.Resident)).ToList();
            Measure.Print($"{tag}.sample-slope-last-{last.Count}", Slope(tail), "MB/min (every sample of those levels)", 2);
            Measure.Print($"{tag}.levels-won", _levels.Count(l => l.End == "won"), "count", 0);
            Measure.Print($"{tag}.errors", _errors, "count", 0);
        }

        public void WriteCsv(string path)
        {
            // The header must keep the order of the values appended below; the level column is the
            // position in the chain, not the city level.
            var sb = new StringBuilder("seconds,level,resident_mb,gpu_meshes_mb,gpu_textures_mb,gpu_targets_mb,managed_mb,native_mb,files_mb\n");
            foreach (var (s, l, k) in _samples)
                sb.Append(CultureInfo.InvariantCulture, $"{s:0},{l},{k.Resident:0.0},{k.Meshes:0.0},{k.Textures:0.0},{k.Targets:0.0},{k.Managed:0.0},{k.Native:0.0},{k.Files:0.0}\n");
            File.WriteAllText(path, sb.ToString());
        }

        /// <summary>
        /// Least squares: the sum of the products of the x and y deviations over the sum of squared
        /// x deviations. For (0,100), (1,102), (2,104) that is 4 / 2 = 2. Fewer than two points, or
        /// points that share one x, give 0 instead of a division by zero.
        /// </summary>
        private static double Slope(List<(double X, double Y)> points)
        {
            if (points.Count < 2) return 0;
            var mx = points.Average(p => p.X);
            var my = points.Average(p => p.Y);
            var sxx = points.Sum(p => (p.X - mx) * (p.X - mx));
            return sxx == 0 ? 0 : points.Sum(p => (p.X - mx) * (p.Y - my)) / sxx;
        }
    }
}
