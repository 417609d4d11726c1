using System.Diagnostics;
using BusGame.Design;
using BusGame.Design.Driving;
using BusGame.Design.Offroad;
using BusGame.Platform;

namespace BusGame.Bench;

/// <summary>The headless cost of a frame of the longest off-road level while the autopilot drives it over the terrain.</summary>
public sealed class OffroadFrameBenchmark : IBenchmark
{
    public string Name => "offroad-frame";
    public string Description => "headless frame cost (scripts, physics on the terrain mesh) of off-road level 15 while the autopilot drives; --frames N";

    public void Run(string[] args)
    {
        var frames = Measure.IntOption(args, "--frames", 3000);
        var host = new HeadlessHost(seed: 7);
        Prefs.SelectedMode.Set(host.Store, Modes.Offroad);
        Prefs.SelectedLevel.Set(host.Store, Prefs.LastLevel);
        GameScenes.Register(host.Engine);
        var build = Stopwatch.StartNew();
        host.Start(SceneIndex.Offroad);
        host.Step();
        Measure.Print("offroad-frame.scene-build", build.Elapsed.TotalMilliseconds, "ms");
        var reload = Stopwatch.StartNew();
        host.Engine.Scenes.Load(SceneIndex.Offroad);
        host.Step(2);
        Measure.Print("offroad-frame.scene-reload", reload.Elapsed.TotalMilliseconds, "ms");
        var m = OffRoadManager.instance!;
        host.RunUntil(() => m.startEngineButton.ActiveInHierarchy && m.spawnedBus!.ActiveInHierarchy, 12f);
        m.StartEngine();
        host.Run(2f);
        m.spawnedBus!.Add<Autopilot>(a => a.Path = OffroadLevelBuilder.AutopilotPath(Prefs.LastLevel));
        var times = Measure.Frames(2.0, frames, () => host.Step());
        Measure.Print("offroad-frame.median", Measure.Percentile(times, 0.5), "us");
        Measure.Print("offroad-frame.p99", Measure.Percentile(times, 0.99), "us");
        Measure.Print("offroad-frame.max", times.Max(), "us");
        Measure.Print("offroad-frame.allocated", Measure.AllocatedPerFrame(600, () => host.Step()), "B/frame", 0);
        Measure.Print("offroad-frame.bus-speed", m.spawnedBus.Get<VehicleController>()!.Speed, "km/h");
        Measure.Print("offroad-frame.errors", host.Engine.ErrorCount, "count", 0);
        Measure.Print("offroad-frame.peak-working-set", Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0, "MB");
    }
}
