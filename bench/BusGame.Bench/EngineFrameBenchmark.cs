using System.Numerics;
using BusGame.Platform;

namespace BusGame.Bench;

/// <summary>
/// The engine's own cost of a frame: a city-sized tree of 5,000 objects (some switched off) and 500
/// scripts that each do a little work, with no physics and no drawing.
/// </summary>
public sealed class EngineFrameBenchmark : IBenchmark
{
    public string Name => "engine-frame";
    public string Description => "engine frame without physics or drawing: 5,000 objects, 500 scripts; us and bytes per frame";

    public const int ObjectCount = 5000;
    public const int ScriptCount = 500;

    /// <summary>Moves a little every frame and reads its world position, as a door or a wheel would.</summary>
    private sealed class Mover : Script
    {
        public float Phase;
        public Vector3 Seen;
        protected internal override void OnUpdate()
        {
            Phase += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(Phase), 0, 0);
            Seen = Transform.Position;
        }
    }

    /// <summary>Counts down a timer and checks a key, as the HUD scripts do; some run a timed sequence too.</summary>
    private sealed class Ticker : Script
    {
        public float Left = 3f;
        public int Fired;
        public bool Blinks;

        protected internal override void OnStart()
        {
            if (Blinks) StartSequence(Blink());
        }

        private IEnumerator<Wait?> Blink()
        {
            while (true)
            {
                yield return Wait.Game(0.25f);
                Fired++;
                yield return null;
            }
        }

        protected internal override void OnUpdate()
        {
            Left -= Time.DeltaTime;
            if (Left <= 0) { Left = 3f; Fired++; }
            if (Input.WasPressed(Key.H)) Fired++;
        }
    }

    /// <summary>Follows a target in the late step, as a camera does.</summary>
    private sealed class Follower : Script
    {
        public Transform Target = null!;
        protected internal override void OnLateUpdate() =>
            Transform.Position = Vector3.Lerp(Transform.Position, Target.Position + new Vector3(0, 3, 8), 0.1f);
    }

    public void Run(string[] args)
    {
        var frames = Measure.IntOption(args, "--frames", 5000);
        var host = new HeadlessHost();
        var objects = 0;
        var scripts = 0;
        host.StartScene(scene => Build(scene, ref objects, ref scripts));
        host.Step(); // scene start

        var times = Measure.Frames(warmupSeconds: 2, frames, () => host.Step());
        var bytes = Measure.AllocatedPerFrame(frames, () => host.Step());

        Measure.Print("objects", objects, "count", 0);
        Measure.Print("scripts", scripts, "count", 0);
        Measure.Print("frame-median", Measure.Percentile(times, 0.5), "us");
        Measure.Print("frame-p99", Measure.Percentile(times, 0.99), "us");
        Measure.Print("frame-max", Measure.Percentile(times, 1.0), "us");
        Measure.Print("allocated-per-frame", bytes, "B", 0);
        if (host.Engine.ErrorCount > 0) Console.Error.WriteLine($"{host.Engine.ErrorCount} script errors during the run.");
    }

    /// <summary>
    /// Districts of 10 blocks × 5 buildings × 4 parts: one block per district and about every 10th building
    /// switched off; scripts spread over the parts (50 of them with a timed sequence), a camera following a bus.
    /// </summary>
    private static void Build(Scene scene, ref int objects, ref int scripts)
    {
        var rng = new Random(1);
        var bus = scene.Create("Bus", new Vector3(0, 0, 0));
        var camera = scene.Create("Camera");
        camera.Add<Follower>(f => f.Target = bus.Transform);
        objects += 2;
        scripts += 1;
        var parts = new List<SceneObject>();
        for (var d = 0; objects < ObjectCount; d++)
        {
            var district = scene.Create("District " + d, new Vector3(d * 200, 0, 0));
            objects++;
            for (var b = 0; b < 10 && objects < ObjectCount; b++)
            {
                var block = district.Create("Block " + b, new Vector3(0, 0, b * 20));
                objects++;
                if (b == 9) block.SetActive(false);
                for (var h = 0; h < 5 && objects < ObjectCount; h++)
                {
                    var building = block.Create("Building " + h, new Vector3(h * 4, 0, 0));
                    objects++;
                    if (rng.Next(10) == 0) building.SetActive(false);
                    for (var p = 0; p < 4 && objects < ObjectCount; p++)
                    {
                        parts.Add(building.Create("Part " + p, new Vector3(0, p, 0)));
                        objects++;
                    }
                }
            }
        }
        // Scripts on evenly spread parts; a few land on switched-off objects, as in a real level.
        for (var i = 0; scripts < ScriptCount; i++)
        {
            var target = parts[i * parts.Count / (ScriptCount - 1) % parts.Count];
            if (i % 2 == 0) target.Add<Mover>(m => m.Phase = (float)rng.NextDouble());
            else target.Add<Ticker>(t => t.Blinks = i % 10 == 1);
            scripts++;
        }
    }
}
