using System.Diagnostics;
using BusGame.Design;
using BusGame.Design.Driving;
using BusGame.Design.Offroad;
using BusGame.Platform;

namespace BusGame.Bench;

/// <summary>
/// The headless cost of a frame of the longest off-road level while the autopilot drives it over the terrain. A
/// first drive warms the code up; the scene is then reloaded and a fresh drive is timed from its start, so the
/// frames timed are frames of driving, not of a level already won during a long warm-up.
/// </summary>
public sealed class OffroadFrameBenchmark : IBenchmark
{
    public string Name => "offroad-frame";
    public string Description => "headless frame cost (scripts, physics on the terrain mesh) of off-road level 15 while the autopilot drives; --frames N";

    public void Run(string[] args)
    {
        var frames = Measure.IntOption(args, "--frames", 3000);
        var host = new HeadlessHost(seed: 7);
        Prefs.SelectedMode.Set(host.Store, Modes.Offroad);
        GameScenes.Register(host.Engine);
        var build = Stopwatch.StartNew();
        Prefs.SelectedLevel.Set(host.Store, Prefs.LastLevel);
        host.Start(SceneIndex.Offroad);
        host.Step();
        Measure.Print("offroad-frame.scene-build", build.Elapsed.TotalMilliseconds, "ms");
        var bus = StartDriving(host);
        Measure.Frames(2.0, 0, () => host.Step());

        var reload = Stopwatch.StartNew();
        // Winning the warm-up drive moved the chosen level on; the timed drive is level 15 again.
        Prefs.SelectedLevel.Set(host.Store, Prefs.LastLevel);
        host.Engine.Scenes.Load(SceneIndex.Offroad);
        host.Step(2);
        Measure.Print("offroad-frame.scene-reload", reload.Elapsed.TotalMilliseconds, "ms");
        bus = StartDriving(host);
        var controller = bus.Get<VehicleController>()!;
        var moving = 0;
        var times = Measure.Frames(0, frames, () =>
        {
            host.Step();
            if (controller.Speed > 3f) moving++;
        });
        var m = OffRoadManager.instance!;
        Measure.Print("offroad-frame.median", Measure.Percentile(times, 0.5), "us");
        Measure.Print("offroad-frame.p99", Measure.Percentile(times, 0.99), "us");
        Measure.Print("offroad-frame.max", times.Max(), "us");
        Measure.Print("offroad-frame.frames-moving", 100.0 * moving / frames, "%");
        Measure.Print("offroad-frame.game-time-timed", frames * host.FrameTime, "s");
        Measure.Print("offroad-frame.allocated", Measure.AllocatedPerFrame(600, () => host.Step()), "B/frame", 0);
        Measure.Print("offroad-frame.bus-speed", controller.Speed, "km/h");
        Measure.Print("offroad-frame.level-over", m.OutcomeDecided ? 1 : 0, "flag", 0);
        Measure.Print("offroad-frame.errors", host.Engine.ErrorCount, "count", 0);
        Measure.Print("offroad-frame.peak-working-set", Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0, "MB");
    }

    /// <summary>Through the cut-scene and the engine start, then the autopilot on the level's way.</summary>
    private static SceneObject StartDriving(HeadlessHost host)
    {
        var m = OffRoadManager.instance!;
        host.RunUntil(() => m.startEngineButton.ActiveInHierarchy && m.spawnedBus!.ActiveInHierarchy, 12f);
        m.StartEngine();
        host.Run(2f);
        m.spawnedBus!.Add<Autopilot>(a => a.Path = OffroadLevelBuilder.AutopilotPath(m.currentLevel));
        return m.spawnedBus;
    }
}
