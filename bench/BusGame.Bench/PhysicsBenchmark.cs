/*
 * Measures how long one physics step takes in a seeded driving scene and prints the figures. Run
 * has Build lay out the scene, then repeats a pair of calls: Drive, which steers the bus and
 * advances the host, and a separate StepOnce on the physics world, the only part that is timed.
 * SteerAlongRing keeps the bus on the ring that Build lays out, so the two must agree on its
 * radius of 120 and its direction. Scripted reactions are tallied in static fields, which Run
 * clears after the warm-up.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Bench;

/// <summary>
/// Physics cost per fixed step for a driving scene: the player's bus on its wheels, 20 traffic cars (kinematic,
/// each with a body and a trigger), 50 loose obstacles, 500 static buildings and 40 triggers, with the trigger
/// and collision reactions delivered to scripts. Prints the median and the 99th percentile.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics-step";
    public string Description => "fixed physics step: bus, 20 traffic cars, 50 obstacles, 500 buildings, 40 triggers";

    /// <summary>
    /// Static fields make one tally for the whole scene. It counts delivered calls rather than
    /// contacts, so a contact reported to two carriers adds two.
    /// </summary>
    private sealed class Counter : Script
    {
        public static int Triggers, Collisions;
        protected internal override void OnTriggerEnter(SceneObject other) => Triggers++;
        protected internal override void OnCollisionEnter(Collision collision) => Collisions++;
    }

    public void Run(string[] args)
    {
        var steps = IntOption(args, "--steps", 3000);
        var host = new HeadlessHost(frameTime: 1f / 50f);
        SceneObject bus = null!;
        host.StartScene(s => bus = Build(s));
        var world = host.Engine.GetSystem<PhysicsWorld>();
        var input = host.Engine.GetSystem<DriveInput>();
        input.External = true;
        var v = bus.Get<VehicleController>()!;
        v.EngineRunning = true;
        var dt = host.Engine.Time.FixedDeltaTime;
        var frame = 0;
        void Drive()
        {
            frame++;
            input.Throttle = v.Speed < 40 ? 1 : 0;
            input.Steer = SteerAlongRing(bus);
            host.Step();
        }

        var warm = Stopwatch.StartNew();
        // The warm-up lasts two seconds of real time, not a set number of steps, so a faster
        // machine has driven the bus further when timing begins.
        while (warm.Elapsed.TotalSeconds < 2) { Drive(); world.StepOnce(dt); }
        Counter.Triggers = Counter.Collisions = 0;
        var times = new double[steps];
        var tick = 1_000_000.0 / Stopwatch.Frequency;
        for (var i = 0; i < steps; i++)
        {
            Drive();
            var t0 = Stopwatch.GetTimestamp();
            world.StepOnce(dt);
            times[i] = (Stopwatch.GetTimestamp() - t0) * tick;
        }
        Array.Sort(times);
        Print("physics-step median", times[steps / 2] / 1000.0, "ms", 3);
        // Nearest-rank percentile: 3000 steps give index 2969, and 50 give 49, the slowest.
        // IntOption's minimum of 1 keeps both indexes inside the array.
        Print("physics-step p99", times[(int)Math.Ceiling(0.99 * steps) - 1] / 1000.0, "ms", 3);
        Print("bodies", world.BodyCount, "", 0);
        Print("triggers", world.TriggerCount, "", 0);
        Print("trigger reactions", Counter.Triggers, "", 0);
        Print("collision reactions", Counter.Collisions, "", 0);
        Print("bus speed", v.Speed, "km/h", 1);
    }

    // Pure pursuit of a point 20 m ahead on the ring road (radius 120 m, driven clockwise seen from above).
    private static float SteerAlongRing(SceneObject bus)
    {
        var p = bus.Transform.Position;
        // 20 m of arc on a 120 m radius is 1/6 rad, subtracted because the bus runs towards
        // falling angles. From (120, 0) the target is about (118.3, -19.9); a bus facing -Z then
        // gets a cross of 0.083 and a steer of -0.25, a mild left.
        var a = MathF.Atan2(p.Z, p.X) - 20f / 120f;
        var target = new Vector3(MathF.Cos(a) * 120, 0, MathF.Sin(a) * 120);
        var to = Vector3.Normalize(new Vector3(target.X - p.X, 0, target.Z - p.Z));
        var f = bus.Transform.Forward;
        var cross = f.Z * to.X - f.X * to.Z; // positive: target to the left
        return Math.Clamp(-cross * 3f, -1f, 1f);
    }

    internal static SceneObject Build(Scene s)
    {
        // The slab is 1 thick and centred at -0.5, so its top lies at y = 0, where the buildings
        // stand.
        var ground = s.Create("Ground", new Vector3(0, -0.5f, 0));
        ground.Add<BoxCollider>(c => c.Size = new Vector3(2000, 1, 2000));

        // The fixed seed repeats the same building heights, from 6 up to 26, in each run, which
        // keeps results comparable.
        var rng = new Random(7);
        // 500 buildings on a grid of blocks, leaving a ring road of radius ~120 m free.
        var placed = 0;
        for (var gx = -15; gx <= 15 && placed < 500; gx++)
            for (var gz = -15; gz <= 15 && placed < 500; gz++)
            {
                var p = new Vector3(gx * 18f, 0, gz * 18f);
                var r = new Vector2(p.X, p.Z).Length();
                // The grid has more free cells than needed: filling goes by rising gx and reaches
                // 500 in column 3, so the columns beyond stay empty.
                if (r is > 95 and < 145) continue;
                var h = 6 + (float)rng.NextDouble() * 20;
                var b = s.Create("Building" + placed, p + new Vector3(0, h / 2, 0));
                b.Add<BoxCollider>(c => c.Size = new Vector3(12, h, 12));
                placed++;
            }

        var bus = ReferenceVehicles.Bus(s, new Vector3(120, 0.05f, 0), Rot.Yaw(0));
        bus.Tag = "Player";
        bus.Add<Counter>();
        bus.Create("Obstacle").Add<NavObstacle>();

        // 40 triggers (coins and checkpoints) around the ring.
        for (var i = 0; i < 40; i++)
        {
            var a = i / 40f * MathF.Tau;
            var t = s.Create("Coin" + i, new Vector3(MathF.Cos(a) * 120, 1, MathF.Sin(a) * 120));
            t.Tag = "coin";
            t.Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(4, 2, 4); });
            t.Add<Counter>();
        }

        // 50 loose obstacles (cones) near the road.
        for (var i = 0; i < 50; i++)
        {
            var a = i / 50f * MathF.Tau + 0.05f;
            // Radii cycle through 116, 120 and 124, so every third cone stands on the bus's own
            // line; the 0.05 rad offset puts the first about 6 m of arc past the bus's start.
            var r = 116 + (i % 3) * 4;
            var c = s.Create("Cone" + i, new Vector3(MathF.Cos(a) * r, 0.5f, MathF.Sin(a) * r));
            c.Add<BoxCollider>(b => b.Size = new Vector3(0.5f, 1, 0.5f));
            c.Add<RigidBody>(rb => rb.Mass = 15);
            c.Add<Counter>();
        }

        // 20 traffic cars on an inner ring lane.
        var loop = new List<Vector3>();
        for (var i = 0; i < 48; i++)
        {
            var a = -i / 48f * MathF.Tau;
            loop.Add(new Vector3(MathF.Cos(a) * 130, 0, MathF.Sin(a) * 130));
        }
        for (var i = 0; i < 20; i++)
        {
            // Cars take every second point, about 34 m apart. The last uses points 38 and 39, so
            // the look-ahead index stays within the 48.
            var at = loop[i * 2];
            var car = s.Create("Car" + i, at + new Vector3(0, 0.8f, 0), Rot.LookAlong(loop[i * 2 + 1] - at));
            car.Tag = "Traffic";
            car.Add<BoxCollider>(c => c.Size = new Vector3(1.8f, 1.5f, 4.2f));
            car.Add<RigidBody>(rb => { rb.IsKinematic = true; rb.Mass = 1200; });
            car.Create("Hit").Add<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2.2f, 1.8f, 4.8f); });
            car.Add<Counter>();
            car.Add<TrafficCar>(t => { t.Speed = 8; t.Route.AddRange(loop); });
        }
        return bus;
    }

    private static void Print(string name, double value, string unit, int decimals) =>
        Console.WriteLine($"{name}: {value.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)} {unit}".TrimEnd());

    private static int IntOption(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        // A missing, unreadable, zero or negative value gives the fallback, so "--steps 0" runs
        // 3000.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
