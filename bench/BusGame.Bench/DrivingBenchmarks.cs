/*
 * Runs the driving scene without a window to find what a frame costs and whether memory grows over
 * repeated loads. Both benchmarks seed a HeadlessHost, write the chosen mode and level to its
 * store, and only then load the scene. The frame benchmark starts the level, hands the bus to the
 * autopilot, counts allocations over 600 frames and then times the requested ones, either plainly
 * or through FrameSpikes. The reload benchmark compares the managed heap after its first and last
 * load.
 */
using System.Diagnostics;
using BusGame.Design;
using BusGame.Design.Driving;
using BusGame.Platform;

namespace BusGame.Bench;

/// <summary>The headless cost of a frame of the busiest city level while the autopilot drives it.</summary>
public sealed class DrivingFrameBenchmark : IBenchmark
{
    public string Name => "driving-frame";
    public string Description => "headless frame cost (scripts, traffic, physics) of city level 15 while the autopilot drives; --frames N, --spikes lists the slowest frames with their collections and JIT work";

    public void Run(string[] args)
    {
        var frames = Measure.IntOption(args, "--frames", 3000);
        // The window compiles the game's code while the menu shows; so does this, before the level.
        var warm = Stopwatch.StartNew();
        // Result blocks until the warm-up has finished, so its cost lands in this figure and does
        // not overlap the scene build.
        var compiled = CodeWarmup.Start(GameScenes.CodeAssemblies).Result;
        Measure.Print("driving-frame.code-warmup", warm.Elapsed.TotalMilliseconds, $"ms ({compiled} methods)");
        var host = new HeadlessHost(seed: 7);
        Prefs.SelectedMode.Set(host.Store, Modes.PickDrop);
        Prefs.SelectedLevel.Set(host.Store, Prefs.LastLevel);
        GameScenes.Register(host.Engine);
        // StartLevel fills both of these and replaces them on a second call, because a reload
        // brings a new manager and bus. Frame reads controller, so StartLevel has to run first.
        GameplayManager m = null!;
        VehicleController controller = null!;
        // The level from its start until the autopilot drives: scene build, the story, the engine's start.
        double StartLevel()
        {
            var build = Stopwatch.StartNew();
            host.Engine.Scenes.LoadNow(SceneIndex.Driving);
            host.Step();
            // The clock is read here, so the figure covers the load and its first step but not the
            // wait for the start button or the engine.
            var ms = build.Elapsed.TotalMilliseconds;
            m = GameplayManager.instance!;
            host.RunUntil(() => m.startEngineButton.ActiveInHierarchy, 10f);
            m.StartEngine();
            host.Run(2f);
            m.spawnedBus!.Add<Autopilot>(a => a.Path = CityLevels.AutopilotPath(Modes.PickDrop, Prefs.LastLevel));
            controller = m.spawnedBus.Get<VehicleController>()!;
            return ms;
        }
        Measure.Print("driving-frame.scene-build", StartLevel(), "ms");
        // Warm up on one drive of the level, then time a fresh one from its start, so the timed frames are driving ones.
        var spikes = args.Contains("--spikes") ? new FrameSpikes { WatchJit = args.Contains("--jit") } : null;
        if (spikes == null)
        {
            Measure.Frames(2.0, 1, () => host.Step());
            Measure.Print("driving-frame.scene-rebuild", StartLevel(), "ms");
        }
        // One slot per timed frame. Frame advances calls each time and would run past the array on
        // an extra call, which is why the warm-up and the allocation pass call host.Step directly.
        var moved = new bool[frames];
        var calls = 0;
        // "--trace 100-120" becomes (100, 120), both ends included. A missing or malformed range
        // becomes (-1, -1), which matches no frame because calls starts at 0.
        var trace = RenderBench.Option(args, "--trace") is { } range && range.Split('-') is [var a, var b] && int.TryParse(a, out var from) && int.TryParse(b, out var to) ? (from, to) : (-1, -1);
        var world = host.Engine.GetSystem<PhysicsWorld>().Jitter;
        void Frame()
        {
            var bytes = trace.Item2 >= 0 ? world.RawData.TotalBytesAllocated : 0;
            host.Step();
            if (calls >= trace.Item1 && calls <= trace.Item2)
            {
                var d = world.RawData;
                // Timings are paired with enum names by position; Take drops names beyond the
                // array's length so the index stays in range.
                var t = world.DebugTimings.ToArray();
                var tree = world.DynamicTree.DebugTimings.ToArray();
                Console.WriteLine($"  frame {calls}: physics {host.Engine.Systems.First(x => x is PhysicsWorld).BeforeUpdateMs:0.00} ms; step {string.Join(" ", Enum.GetNames<Jitter2.World.Timings>().Take(t.Length).Select((n, i) => $"{n} {t[i]:0.00}"))}; tree {string.Join(" ", Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>().Take(tree.Length).Select((n, i) => $"{n} {tree[i]:0.00}"))}; bodies {d.ActiveRigidBodies.Length}/{d.RigidBodies.Length}, contacts {d.ActiveContacts.Length}/{d.Contacts.Length}, native +{d.TotalBytesAllocated - bytes} B");
            }
            moved[calls++] = controller.Speed > 1f;
        }
        var allocated = Measure.AllocatedPerFrame(600, () => host.Step());
        // A warm-up of 0 seconds makes no untimed calls, so Frame runs exactly as many times as
        // moved has slots.
        var times = spikes == null ? Measure.Frames(0, frames, Frame) : spikes.Run(host.Engine, frames, Frame);
        var moving = moved.Count(b => b);
        Measure.Print("driving-frame.median", Measure.Percentile(times, 0.5), "us");
        Measure.Print("driving-frame.p99", Measure.Percentile(times, 0.99), "us");
        Measure.Print("driving-frame.max", times.Max(), "us");
        spikes?.Print("driving-frame", 12);
        Measure.Print("driving-frame.allocated", allocated, "B/frame (the 600 frames before the timed ones)", 0);
        Measure.Print("driving-frame.bus-speed", controller.Speed, "km/h");
        // With 2700 of 3000 frames above 1 km/h this prints 90. A low share means the timings
        // mostly describe a standing bus.
        Measure.Print("driving-frame.moving", 100.0 * moving / frames, "% of the timed frames", 0);
        Measure.Print("driving-frame.errors", host.Engine.ErrorCount, "count", 0);
        GC.Collect();
        Measure.Print("driving-frame.managed-heap", GC.GetTotalMemory(true) / 1048576.0, "MB");
        Measure.Print("driving-frame.peak-working-set", Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0, "MB");
    }
}

/// <summary>Memory after many loads of the driving scene in a row, against the first.</summary>
public sealed class LevelReloadBenchmark : IBenchmark
{
    public string Name => "level-reloads";
    public string Description => "loads the driving scene N times in a row (--loads N, default 100) and compares the memory after the first and the last";

    public void Run(string[] args)
    {
        var loads = Measure.IntOption(args, "--loads", 100);
        var host = new HeadlessHost(seed: 7);
        Prefs.SelectedMode.Set(host.Store, Modes.PickDrop);
        GameScenes.Register(host.Engine);
        double After(int level)
        {
            // The remainder wraps round the levels, so any number of loads stays within the valid
            // range.
            Prefs.SelectedLevel.Set(host.Store, level % Prefs.LevelCount);
            host.Engine.Scenes.Load(SceneIndex.Driving);
            host.Step(30);
            // The first collection queues finalizable objects, the wait lets their finalizers run,
            // and the second collection frees what they held. Without this, garbage from the
            // previous scene could pass for growth.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return GC.GetTotalMemory(true) / 1048576.0;
        }
        var clock = Stopwatch.StartNew();
        var first = After(0);
        // With --loads 1 the loop below does not run, and growth prints as 0.
        var last = first;
        for (var i = 1; i < loads; i++) last = After(i);
        Measure.Print("level-reloads.first", first, "MB");
        Measure.Print("level-reloads.last", last, "MB");
        Measure.Print("level-reloads.growth", (last - first) / first * 100.0, "%");
        // The clock spans all of After, so the time per load includes the 30 steps and the forced
        // collections.
        Measure.Print("level-reloads.per-load", clock.Elapsed.TotalMilliseconds / loads, "ms");
        Measure.Print("level-reloads.peak-working-set", Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0, "MB");
    }
}
