using System.Numerics;
using BusGame.Design.Models;
using BusGame.Design.Sounds;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// How one bus drives, in a bus maker's terms: governed top speed (km/h), power at the wheels (kW), pull from
/// standstill (share of its weight), service brake (m/s²), steering lock (degrees, on the centre line), sideways
/// grip (g), mass (t), and whether every axle steers (about a point between the rear two).
/// </summary>
public sealed record BusHandling(
    float MaxSpeed, float PowerKw, float StartPull, float BrakeDecel, float MaxSteerAngle, float CorneringGrip, float Mass,
    float? AllWheelSteerPivot = null);

/// <summary>
/// The four playable buses, index = bus number. Each spawns tagged "Player" with its body, wheels, controller,
/// the Bus and Player scripts, the coin pickup, a navigation obstacle, the door and its animation states.
/// </summary>
public static class BusTemplates
{
    /// <summary>Wide enough to see the dashboard, the wheel and the road through the windscreen from the seat.</summary>
    public const float InteriorFieldOfView = 70f;

    /// <summary>
    /// Object names. The finish opens the door of a name holding "Bus 1" or "Bus 2"; the boarding looks for
    /// "Bus 1", then "Bus 3", then "Bus 2". Route numbers 1, 2, 10 and 20 give every bus a door in both.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = new[] { "City Bus 1", "Coach Bus 2", "Metro Bus 10", "School Bus 20" };

    public const string NavObstacleName = "Nav Obstacle";
    public const string ExplosionName = "Explosion";

    /// <summary>
    /// The buses as built, tuned against real buses: every one turns inside the 12.5 m ring at full lock, stops
    /// at 5 m/s² or better, slows to 55-70 km/h on a 10 % hill, leans into a corner and slides near 0.6-0.7 g.
    /// The garage's bars are what these measure (the proving ground measures them).
    /// </summary>
    private static readonly BusHandling[] Tuning =
    {
        new(MaxSpeed: 82f, PowerKw: 212f, StartPull: 0.19f, BrakeDecel: 5.65f, MaxSteerAngle: 46.5f, CorneringGrip: 0.62f, Mass: 11.6f),
        new(MaxSpeed: 88f, PowerKw: 225f, StartPull: 0.19f, BrakeDecel: 6.4f, MaxSteerAngle: 48.9f, CorneringGrip: 0.65f, Mass: 11.4f),
        // The Metro's middle axle stands well forward: all three axles steer, so none of them ploughs.
        new(MaxSpeed: 95f, PowerKw: 250f, StartPull: 0.20f, BrakeDecel: 6.2f, MaxSteerAngle: 42f, CorneringGrip: 0.66f, Mass: 11.1f, AllWheelSteerPivot: 1.6f),
        new(MaxSpeed: 98f, PowerKw: 238f, StartPull: 0.19f, BrakeDecel: 7.0f, MaxSteerAngle: 49.5f, CorneringGrip: 0.72f, Mass: 11.2f),
    };

    /// <summary>Tyre friction of the buses on tarmac; sideways they give <see cref="BusHandling.CorneringGrip"/> of it.</summary>
    public const float TyreGrip = 0.8f;

    public static BusHandling Handling(int bus) => Tuning[Math.Clamp(bus, 0, Tuning.Length - 1)];

    public static List<Template> Create() => Enumerable.Range(0, BusModels.Count).Select(Make).ToList();

    public static Template Make(int bus) => new(Names[bus], scene => Build(scene, bus));

    private static SceneObject Build(Scene scene, int bus)
    {
        var root = scene.Create(Names[bus]);
        root.Tag = Finish.PlayerTag;

        // Parts first: the door's animation controller must be the first one found below the bus.
        var parts = BusModels.Build(root, bus);
        AddBody(root, parts, Handling(bus));
        var explosion = AddDoorObstacleAndExplosion(root, parts);
        AddSounds(root);
        SetUpLampsAndInterior(parts);
        AddScripts(root, parts, explosion);
        return root;
    }

    private static void AddBody(SceneObject root, BusParts parts, BusHandling handling)
    {
        const float gravity = 9.81f;
        var mass = handling.Mass * 1000f;
        // The body's box sits on the root, so every contact of the bus reports the "Player" object.
        root.Add<RigidBody>(rb =>
        {
            rb.Mass = mass;
            // A laden bus's centre of mass: high enough that it leans into a corner.
            rb.CenterOfMass = new Vector3(0, 1.1f, 0);
            rb.AngularDrag = 0.05f;
        });
        root.Add<BoxCollider>(c => { c.Center = parts.BodyCenter; c.Size = parts.BodySize; c.Friction = 0.4f; });

        const float travel = 0.3f;
        root.Add<VehicleController>(v =>
        {
            var radius = parts.Wheels.Count > 0 ? parts.Wheels[0].Radius : 0.5f;
            v.MaxSpeed = handling.MaxSpeed;
            v.MaxEnginePower = handling.PowerKw * 1000f;
            v.MaxEngineTorque = handling.StartPull * mass * gravity * radius / v.FinalDriveRatio;
            v.ClimbPull = 1.1f;
            v.BrakeForce = handling.BrakeDecel * mass;
            v.HandbrakeForce = 0.4f * mass * gravity;
            v.HoldFraction = 0.5f;
            v.MaxSteerAngle = handling.MaxSteerAngle;
            v.FullLockSpeed = 10f;
            v.SteerPivotZ = handling.AllWheelSteerPivot;
            v.Grip = TyreGrip;
            v.LateralGrip = handling.CorneringGrip / TyreGrip;
            v.ForceLift = 0.15f;
            v.SuspensionDistance = travel;
            // Soft roll bars: the body leans a few degrees in a brisk corner, as a bus does.
            var spring = mass / Math.Max(1, parts.Wheels.Count) * gravity / (0.5f * travel);
            v.AntiRoll = 0.25f * spring;
            foreach (var w in parts.Wheels)
            {
                v.Wheels.Add(new WheelSpec
                {
                    // The suspension's top: the wheel rests half-way down its travel, touching the road.
                    LocalPosition = w.LocalPosition + new Vector3(0, travel / 2, 0),
                    Radius = w.Radius,
                    Steers = w.Front || handling.AllWheelSteerPivot != null,
                    Driven = !w.Front,
                    Visual = w.Object,
                });
            }
        });

    }

    private static SceneObject AddDoorObstacleAndExplosion(SceneObject root, BusParts parts)
    {
        // Passengers board by touching this trigger beside the front door.
        parts.Door.Add<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0, 1f, 0); c.Size = new Vector3(1.2f, 2f, 1.6f); });

        var obstacle = root.Create(NavObstacleName);
        obstacle.Add<NavObstacle>(o => o.Size = parts.Size);

        var explosion = root.Create(ExplosionName, new Vector3(0, 1.5f, -6.5f));
        explosion.Add<ParticleEffect>(p => { p.Kind = ParticleKind.Explosion; p.Loop = false; p.Duration = 1.5f; p.Scale = 2f; });
        explosion.Add<SoundSource>(s => { s.Clip = SoundBank.Explosion; s.PlayOnEnable = true; });
        explosion.Add<FollowsVolume>(f => f.Factor = 0.9f);
        explosion.SetActive(false);

        return explosion;
    }

    private static void SetUpLampsAndInterior(BusParts parts)
    {
        parts.HeadLights.SetActive(false);
        parts.LeftIndicators.SetActive(false);
        parts.RightIndicators.SetActive(false);
        parts.Interior.SetActive(false);
        // The interior view: the manager shuts the chase camera's far plane and switches this on, so it must see.
        parts.Interior.Add<Camera>(c =>
        {
            c.FieldOfView = InteriorFieldOfView;
            c.NearClip = 0.05f;
            c.FarClip = 600f;
            c.Depth = 1f;
        });

    }

    private static void AddScripts(SceneObject root, BusParts parts, SceneObject explosion)
    {
        root.Add<Bus>(b =>
        {
            b.door = parts.Door;
            b.leftIndicators = parts.LeftIndicators;
            b.rightIndicators = parts.RightIndicators;
            b.headLights = parts.HeadLights;
            b.brakeLights = parts.BrakeLights;
            b.reverseLights = parts.ReverseLights;
        });
        var cluster = BusDashboard.Build(parts.Interior);
        cluster.Root.Add<BusInstruments>(d =>
        {
            d.needle = cluster.Needle;
            d.leftTellTale = cluster.Left;
            d.rightTellTale = cluster.Right;
            d.beamTellTale = cluster.Beam;
            d.brakeTellTale = cluster.Brake;
            d.bus = root.Get<Bus>()!;
            d.vehicle = root.Get<VehicleController>()!;
        });
        root.Add<Player>(p =>
        {
            p.Interior = parts.Interior;
            p.Explosion = explosion;
        });
        root.Add<CoinCollecting>();
        root.Add<VehicleRecovery>();
        root.Add<BusRecovery>();
    }

    /// <summary>The bus's own sounds: engine, gearbox, air brakes, crashes and wind, played by its VehicleSound.</summary>
    private static void AddSounds(SceneObject root)
    {
        var holder = root.Create("Sounds");
        SoundSource Source(string name, AudioClip clip) => holder.Create(name).Add<SoundSource>(s => s.Clip = clip);
        root.Add<VehicleSound>(v =>
        {
            v.Idle = Source("Engine Idle", SoundBank.EngineIdle);
            v.HighRevOnLoad = Source("Engine On Load", SoundBank.EngineRevOnLoad);
            v.HighRevOffLoad = Source("Engine Off Load", SoundBank.EngineRevOffLoad);
            v.GearShift = Source("Gear Shift", SoundBank.GearShift);
            v.Brake = Source("Brake", SoundBank.BrakeHiss);
            v.Crash = Source("Crash", SoundBank.CrashThud);
            v.CrashClips = SoundBank.Crashes;
            v.Wind = Source("Wind", SoundBank.Wind);
        });
    }
}
