using System.Numerics;

namespace BusGame.Platform;

/// <summary>
/// Drives a vehicle with ray-cast wheels: a spring and damper per wheel, tyre grip proportional to the wheel's
/// load, drive torque on the driven wheels up to the top speed, brakes, reverse (braking from standstill backs
/// up), a handbrake on the rear wheels and steering whose lock narrows with speed. The engine must run and the
/// player-control flag be set for it to drive; without control the brakes hold it. It needs a
/// <see cref="RigidBody"/> on its object and acts in the physics steps.
/// </summary>
public sealed class VehicleController : Component, IPhysicsStepper
{
    private PhysicsWorld? _world;
    private RigidBody? _rb;
    private WheelState[] _state = Array.Empty<WheelState>();
    private float _steerAngle;

    private struct WheelState
    {
        public float Compression;
        public float PrevCompression;
        public bool Grounded;
        public float HitDistance;
        public float Spin;
        public float SpinSpeed;
        public float SteerAngle;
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
    /// <summary>Brake torque per wheel, N·m.</summary>
    public float MaxBrakeTorque { get; set; } = 6000f;
    /// <summary>Steering lock at standstill, degrees.</summary>
    public float MaxSteerAngle { get; set; } = 35f;
    /// <summary>Fraction of the lock left at <see cref="SteerFadeSpeed"/> and above.</summary>
    public float HighSpeedSteerFactor { get; set; } = 0.3f;
    public float SteerFadeSpeed { get; set; } = 90f;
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

    protected internal override void OnCreate()
    {
        _world = Engine.GetSystem<PhysicsWorld>();
        if (UsePlayerInput) Engine.GetSystem<PlayerDriveInput>();
    }

    protected internal override void OnEnable() => (_world ??= Engine.GetSystem<PhysicsWorld>()).AddStepper(this);
    protected internal override void OnDisable() => _world?.RemoveStepper(this);

    void IPhysicsStepper.FixedStep(float dt)
    {
        if (!IsActiveAndEnabled) return;
        _rb ??= Object.Get<RigidBody>();
        var rb = _rb;
        if (rb?.Record is not { } rec || rb.IsKinematic || _world == null) return;
        if (_state.Length != Wheels.Count) _state = new WheelState[Wheels.Count];

        ReadInputs(out var throttle, out var brake, out var steer, out var handbrake);
        var j = rec.J;
        Quaternion rot = j.Orientation;
        Vector3 com = j.Position;
        Vector3 vel = j.Velocity;
        Vector3 angVel = j.AngularVelocity;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        var vForward = Vector3.Dot(vel, forward);
        ForwardSpeed = vForward * 3.6f;
        Speed = vel.Length() * 3.6f;

        // Brake from standstill backs up; throttle from standstill goes forward again.
        if (!IsReversing && brake > 0.05f && throttle < 0.05f && vForward < 0.5f) IsReversing = true;
        else if (IsReversing && throttle > 0.05f && vForward > -0.5f) IsReversing = false;
        var drive = IsReversing ? -brake : throttle;
        var brakeCmd = IsReversing ? throttle : brake;
        var canDrive = EngineRunning && CanControl;
        if (!canDrive) drive = 0;
        if (!CanControl)
        {
            brakeCmd = 1f;
            steer = 0;
            handbrake = false;
        }
        AppliedThrottle = MathF.Abs(drive);
        AppliedBrake = brakeCmd;
        AppliedSteer = steer;

        if (rb.IsSleeping)
        {
            if (drive == 0) return;
            rb.WakeUp();
        }

        var speedKmh = MathF.Abs(vForward) * 3.6f;
        var fade = Math.Clamp(speedKmh / Math.Max(1f, SteerFadeSpeed), 0f, 1f);
        var lockDeg = MaxSteerAngle * (1f - (1f - HighSpeedSteerFactor) * fade);
        var target = steer * lockDeg;
        var maxDelta = SteerRate * dt;
        _steerAngle += Math.Clamp(target - _steerAngle, -maxDelta, maxDelta);

        var n = Wheels.Count;
        if (n == 0) return;
        var mass = rb.Mass;
        var massShare = mass / n;
        var gravity = _world.Gravity.Length();
        var travel = Math.Max(0.05f, SuspensionDistance);
        var k = SpringStiffness > 0 ? SpringStiffness : massShare * gravity / (0.5f * travel);
        var c = DamperStrength > 0 ? DamperStrength : 0.5f * 2f * MathF.Sqrt(k * massShare);
        var antiRoll = AntiRoll > 0 ? AntiRoll : k * 0.9f;

        var driven = 0;
        foreach (var w in Wheels) if (w.Driven) driven++;

        // Top speed: the engine gives less as it nears the limit.
        var limit = drive >= 0 ? MaxSpeed : MaxReverseSpeed;
        var along = drive >= 0 ? vForward * 3.6f : -vForward * 3.6f;
        var taper = Math.Clamp((limit - along) / 3f, 0f, 1f);

        var objPos = com - Vector3.Transform(rb.CenterOfMass, rot);
        GroundedWheels = 0;
        var ignore = rb;
        for (var i = 0; i < n; i++)
        {
            var setup = Wheels[i];
            ref var st = ref _state[i];
            var radius = Math.Max(0.05f, setup.Radius);
            var mount = objPos + Vector3.Transform(setup.LocalPosition, rot);
            st.PrevCompression = st.Compression;
            var rayLen = travel + radius;
            if (!_world.RayCast(mount, -up, rayLen, out var hit, ignore))
            {
                st.Grounded = false;
                st.Compression = 0;
                st.HitDistance = rayLen;
                st.SpinSpeed *= 0.99f;
                continue;
            }
            GroundedWheels++;
            st.Grounded = true;
            st.HitDistance = hit.Distance;
            st.Compression = Math.Clamp(rayLen - hit.Distance, 0f, travel * 1.5f);
            var compressionSpeed = (st.Compression - st.PrevCompression) / dt;
            var load = k * st.Compression + c * compressionSpeed;
            if (hit.Distance < radius) load += k * 4f * (radius - hit.Distance); // bump stop
            load = Math.Max(0f, load);

            var p = hit.Point;
            var pointVel = vel + Vector3.Cross(angVel, p - com);
            var normal = Vector3.Dot(hit.Normal, up) > 0.2f ? Vector3.Normalize(hit.Normal) : up;
            var wheelAngle = setup.Steers ? _steerAngle : 0f;
            st.SteerAngle = wheelAngle;
            var wheelFwd = Vector3.Transform(Vector3.Transform(-Vector3.UnitZ, Rot.Yaw(-wheelAngle)), rot);
            var f = wheelFwd - normal * Vector3.Dot(wheelFwd, normal);
            if (f.LengthSquared() < 1e-6f) continue;
            f = Vector3.Normalize(f);
            var side = Vector3.Normalize(Vector3.Cross(f, normal));
            var vLong = Vector3.Dot(pointVel, f);
            var vLat = Vector3.Dot(pointVel, side);
            st.SpinSpeed = vLong / radius;

            var maxFriction = Grip * load;
            var rear = !setup.Steers;
            var lateralGrip = handbrake && rear ? 0.45f : 1f;
            var fLat = Math.Clamp(-vLat * massShare / dt, -maxFriction * lateralGrip, maxFriction * lateralGrip);

            var fLong = 0f;
            if (setup.Driven && driven > 0 && drive != 0)
                fLong += drive * taper * MaxEngineTorque * FinalDriveRatio / radius / driven;
            var brakeForce = brakeCmd * MaxBrakeTorque / radius;
            if (handbrake && rear) brakeForce = Math.Max(brakeForce, MaxBrakeTorque * 1.5f / radius);
            brakeForce += RollingResistance * load;
            var stopForce = MathF.Abs(vLong) * massShare / dt;
            fLong -= MathF.Sign(vLong) * Math.Min(brakeForce, stopForce);

            // Friction circle: the tyre gives no more than its load allows.
            var total = MathF.Sqrt(fLong * fLong + fLat * fLat);
            if (total > maxFriction && total > 0)
            {
                var s = maxFriction / total;
                fLong *= s;
                fLat *= s;
            }

            rb.AddForceAtPosition(normal * load, p);
            var lifted = p + up * (Vector3.Dot(com - p, up) * ForceLift);
            rb.AddForceAtPosition(f * fLong + side * fLat, lifted);
        }

        // Anti-roll bars: pairs of wheels at the same axle resist leaning.
        for (var a = 0; a < n; a++)
        {
            for (var b = a + 1; b < n; b++)
            {
                var pa = Wheels[a].LocalPosition;
                var pb = Wheels[b].LocalPosition;
                if (MathF.Abs(pa.Z - pb.Z) > 0.2f || pa.X * pb.X >= 0) continue;
                var diff = (_state[a].Compression - _state[b].Compression) * antiRoll;
                if (diff == 0) continue;
                rb.AddForceAtPosition(up * diff, objPos + Vector3.Transform(pa, rot));
                rb.AddForceAtPosition(-up * diff, objPos + Vector3.Transform(pb, rot));
            }
        }

        var speed = vel.Length();
        if (speed > 0.01f)
        {
            rb.AddForce(-vel * (0.5f * 1.2f * AirDragArea * speed));
            if (GroundedWheels > 0) rb.AddForce(-up * (Downforce * speed * speed));
        }
    }

    private void ReadInputs(out float throttle, out float brake, out float steer, out bool handbrake)
    {
        if (UsePlayerInput)
        {
            var input = Engine.GetSystem<DriveInput>();
            throttle = input.Throttle;
            brake = input.Brake;
            steer = input.Steer;
            handbrake = input.Handbrake;
            return;
        }
        throttle = Clamp01(Throttle);
        brake = Clamp01(BrakeInput);
        steer = float.IsFinite(SteerInput) ? Math.Clamp(SteerInput, -1f, 1f) : 0f;
        handbrake = HandbrakeInput;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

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
