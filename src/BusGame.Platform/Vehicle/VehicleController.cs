using System.Numerics;

namespace BusGame.Platform;

/// <summary>
/// Drives a vehicle with ray-cast wheels: a spring and damper per wheel, tyre grip proportional to the wheel's
/// load, drive torque on the driven wheels up to the top speed, brakes, reverse (braking from standstill backs
/// up), a handbrake on the driven wheels and steering whose lock narrows with speed. The engine must run and the
/// player-control flag be set for it to drive; without control the brakes hold it. It needs a
/// <see cref="RigidBody"/> on its object and acts in the physics steps.
/// </summary>
public sealed partial class VehicleController : Component, IPhysicsStepper
{
    private PhysicsWorld? _world;
    private RigidBody? _rb;
    private WheelState[] _state = Array.Empty<WheelState>();
    private float _steerAngle;
    private Vector3? _anchor;

    private struct WheelState
    {
        public float Compression;
        public float PrevCompression;
        public bool Grounded;
        public float HitDistance;
        public float Spin;
        public float SpinSpeed;
        public float SteerAngle;
        public float Load;
        public Collider? Ground;
    }

    /// <summary>The player-control flag: false ignores the driving inputs and holds the brakes.</summary>
    public bool CanControl { get; set; } = true;
    public bool EngineRunning { get; set; }
    /// <summary>Current speed in km/h.</summary>
    public float Speed { get; internal set; }
    /// <summary>Speed along the vehicle's forward direction, km/h (negative when backing up).</summary>
    public float ForwardSpeed { get; private set; }
    /// <summary>Top speed, km/h.</summary>
    public float MaxSpeed { get; set; } = 90f;
    /// <summary>Top speed backing up, km/h.</summary>
    public float MaxReverseSpeed { get; set; } = 20f;
    /// <summary>Engine torque, N·m, before <see cref="FinalDriveRatio"/>; spread over the driven wheels.</summary>
    public float MaxEngineTorque { get; set; } = 3000f;
    public float FinalDriveRatio { get; set; } = 3.4f;
    /// <summary>
    /// Engine power reaching the driven wheels, W: above the speed where the torque's pull times the speed reaches it,
    /// the pull falls with speed, so a hill slows the vehicle. Zero: no limit but the torque.
    /// </summary>
    public float MaxEnginePower { get; set; }
    /// <summary>
    /// On a climb the gearbox holds a lower gear: the pull grows by this share of what the slope takes back (up to the
    /// power), so a standing start on a steep grade is the same brisk start as on the flat.
    /// </summary>
    public float ClimbPull { get; set; }
    /// <summary>Brake torque per wheel, N·m (used when <see cref="BrakeForce"/> is zero).</summary>
    public float MaxBrakeTorque { get; set; } = 6000f;
    /// <summary>
    /// The whole service brake's force at the road, N, shared over the wheels by the load each carries (as a load-
    /// sensing valve does), so the stop does not depend on how many wheels there are. Zero: <see cref="MaxBrakeTorque"/>
    /// on every wheel.
    /// </summary>
    public float BrakeForce { get; set; }
    /// <summary>The handbrake's force at the road on the driven wheels, N; zero: 1.5 × <see cref="MaxBrakeTorque"/> on each.</summary>
    public float HandbrakeForce { get; set; }
    /// <summary>
    /// Standing still with the engine running, the wheels hold the vehicle against a slope, this fraction of its
    /// weight at most: with no pedal both ways, with the throttle against rolling back (a hill start never rolls back).
    /// </summary>
    public float HoldFraction { get; set; }
    /// <summary>Steering lock at standstill, degrees: the angle of a steered wheel on the vehicle's centre line.</summary>
    public float MaxSteerAngle { get; set; } = 35f;
    /// <summary>Fraction of the lock left at <see cref="SteerFadeSpeed"/> and above.</summary>
    public float HighSpeedSteerFactor { get; set; } = 0.3f;
    public float SteerFadeSpeed { get; set; } = 90f;
    /// <summary>Speed up to which the whole lock is there, km/h; it narrows from here to <see cref="SteerFadeSpeed"/>.</summary>
    public float FullLockSpeed { get; set; }
    /// <summary>
    /// Where along the vehicle (local z) the steered wheels turn it about: the mean of the unsteered wheels, unless
    /// set (a vehicle whose every axle steers). Each steered wheel is turned to the angle that shares this one centre
    /// of turning (Ackermann), a wheel behind it the other way.
    /// </summary>
    public float? SteerPivotZ { get; set; }
    /// <summary>How fast the wheels turn to the asked angle, degrees per second.</summary>
    public float SteerRate { get; set; } = 90f;
    /// <summary>Reads the shared DriveInput (the player's bus); false for vehicles driven by code (set the inputs below).</summary>
    public bool UsePlayerInput { get; set; } = true;
    public List<WheelSpec> Wheels { get; } = new();

    // Suspension and tyres. Zero stiffness or damping means "derive from the mass".
    public float SuspensionDistance { get; set; } = 0.3f;
    public float SpringStiffness { get; set; }
    public float DamperStrength { get; set; }
    /// <summary>Tyre friction coefficient (1 on dry asphalt).</summary>
    public float Grip { get; set; } = 1.0f;
    /// <summary>Share of <see cref="Grip"/> the tyres give sideways (a tall, heavy vehicle slides before a car would).</summary>
    public float LateralGrip { get; set; } = 1.0f;
    /// <summary>Anti-roll bar stiffness between the wheels of an axle, N/m; zero derives it from the springs.</summary>
    public float AntiRoll { get; set; }
    /// <summary>Downward force per (m/s)² of speed.</summary>
    public float Downforce { get; set; } = 8f;
    /// <summary>Drag area (drag coefficient × frontal area), m².</summary>
    public float AirDragArea { get; set; } = 5f;
    public float RollingResistance { get; set; } = 0.012f;
    /// <summary>Tyre forces act this fraction of the way up from the road towards the centre of mass (less body roll).</summary>
    public float ForceLift { get; set; } = 0.6f;

    // Inputs of a vehicle driven by code (UsePlayerInput false).
    public float Throttle { get; set; }
    public float BrakeInput { get; set; }
    public float SteerInput { get; set; }
    public bool HandbrakeInput { get; set; }

    /// <summary>True while the vehicle backs up (brake held from standstill).</summary>
    public bool IsReversing { get; private set; }

    // Engine sound volumes (the bus's own sounds): ceilings that the VehicleSound beside it plays under.
    public float IdleEngineSoundVolume { get; set; } = 1f;
    public float MaxEngineSoundVolume { get; set; } = 1f;
    public float MinEngineSoundVolume { get; set; } = 0.3f;
    public float HighRevOnLoadVolume { get; set; } = 1f;
    public float HighRevOffLoadVolume { get; set; } = 1f;

    /// <summary>Inputs used this step (after the flags), for sounds and lamps.</summary>
    public float AppliedThrottle { get; internal set; }
    public float AppliedBrake { get; internal set; }
    public float AppliedSteer { get; internal set; }

    /// <summary>Current steering angle of the steered wheels, degrees (positive to the right).</summary>
    public float SteerAngle => _steerAngle;
    public int GroundedWheels { get; private set; }

    /// <summary>What wheel <paramref name="index"/> stands on in the last physics step; null when it is in the air.</summary>
    public Collider? WheelGround(int index) => index >= 0 && index < _state.Length ? _state[index].Ground : null;

    protected internal override void OnCreate()
    {
        _world = Engine.GetSystem<PhysicsWorld>();
        if (UsePlayerInput) Engine.GetSystem<PlayerDriveInput>();
    }

    protected internal override void OnEnable() => (_world ??= Engine.GetSystem<PhysicsWorld>()).AddStepper(this);
    protected internal override void OnDisable() => _world?.RemoveStepper(this);

    // ---------------------------------------------------------------- visuals, once per frame

    protected internal override void OnUpdate() => UpdateWheelVisuals();

    private void UpdateWheelVisuals()
    {
        var dt = Time.DeltaTime;
        var t = Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        for (var i = 0; i < Wheels.Count && i < _state.Length; i++)
        {
            var setup = Wheels[i];
            ref var st = ref _state[i];
            st.Spin = (st.Spin + st.SpinSpeed * dt) % (MathF.PI * 2f);
            if (setup.Visual is not { IsDestroyed: false } visual) continue;
            var radius = Math.Max(0.05f, setup.Radius);
            var mount = t.TransformPoint(setup.LocalPosition);
            var drop = st.Grounded ? Math.Max(0f, st.HitDistance - radius) : Math.Max(0.05f, SuspensionDistance);
            visual.Transform.Position = mount - up * drop;
            // Rolling forward turns the wheel about its axle (-X when forward is -Z).
            visual.Transform.Rotation = rot * Rot.Yaw(-st.SteerAngle) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -st.Spin);
        }
    }
}
