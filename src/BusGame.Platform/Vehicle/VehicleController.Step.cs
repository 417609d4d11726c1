using System.Numerics;

namespace BusGame.Platform;

// The physics step of the vehicle: read the body and the inputs, pick forward or reverse, turn the wheels, then
// each wheel's spring, grip and drive, the anti-roll bars and the air.
public sealed partial class VehicleController
{
    /// <summary>What one physics step works with: the body's pose and motion and the commands after the flags.</summary>
    private struct StepFrame
    {
        public float Dt;
        public Quaternion Rot;
        public Vector3 Com, Vel, AngVel, Up, ObjPos;
        public float Travel, Spring, Damper, MassShare;
        public float Drive, Brake, Taper;
        public bool Handbrake;
        public int DrivenWheels, HandbrakeWheels;
        public float Mass, LoadSum, CapacitySum, PivotZ, Wheelbase;
        public Vector3 Gravity, Drift;
        /// <summary>How hard the slope pulls back against the way the engine drives, m/s² (0 downhill or on the flat).</summary>
        public float Uphill;
        /// <summary>Standing hold: 0 none, 1 both ways, 2 against rolling back, 3 against rolling forward.</summary>
        public int Hold;
    }

    void IPhysicsStepper.FixedStep(float dt)
    {
        if (!IsActiveAndEnabled) return;
        _rb ??= Object.Get<RigidBody>();
        var rb = _rb;
        if (rb?.Record is not { } rec || rb.IsKinematic || _world == null) return;
        if (_state.Length != Wheels.Count) _state = new WheelState[Wheels.Count];

        var j = rec.J;
        var f = new StepFrame { Dt = dt, Rot = j.Orientation, Com = j.Position, Vel = j.Velocity, AngVel = j.AngularVelocity };
        f.Up = Vector3.Transform(Vector3.UnitY, f.Rot);
        var forward = Vector3.Transform(-Vector3.UnitZ, f.Rot);
        var vForward = Vector3.Dot(f.Vel, forward);
        ForwardSpeed = vForward * 3.6f;
        Speed = f.Vel.Length() * 3.6f;

        ReadInputs(out var throttle, out var brake, out var steer, out var keySteer, out var handbrake);
        Command(ref f, throttle, brake, ref steer, ref keySteer, handbrake, vForward);

        if (rb.IsSleeping)
        {
            if (f.Drive == 0) return;
            rb.WakeUp();
        }

        TurnWheels(steer, keySteer, MathF.Abs(vForward) * 3.6f, dt);
        var n = Wheels.Count;
        if (n == 0) return;
        Suspension(ref f, rb);
        Anchor(ref f, vForward);
        f.Uphill = Math.Max(0f, -Vector3.Dot(f.Gravity, forward) * MathF.Sign(f.Drive));
        f.ObjPos = f.Com - Vector3.Transform(rb.CenterOfMass, f.Rot);

        GroundedWheels = 0;
        for (var i = 0; i < n; i++) StepWheel(i, ref f, rb);
        AntiRollBars(in f, rb);
        AirAndDownforce(in f, rb);
    }

    /// <summary>
    /// Turns pedals into drive and brake: the brake from standstill backs up, the throttle from standstill goes
    /// forward again; without the engine nothing drives, without control the brakes hold.
    /// </summary>
    private void Command(ref StepFrame f, float throttle, float brake, ref float steer, ref float keySteer, bool handbrake, float vForward)
    {
        if (!IsReversing && brake > 0.05f && throttle < 0.05f && vForward < 0.5f) IsReversing = true;
        else if (IsReversing && throttle > 0.05f && vForward > -0.5f) IsReversing = false;
        var drive = IsReversing ? -brake : throttle;
        var brakeCmd = IsReversing ? throttle : brake;
        if (!(EngineRunning && CanControl)) drive = 0;
        if (!CanControl)
        {
            brakeCmd = 1f;
            steer = 0;
            keySteer = 0;
            handbrake = false;
        }
        AppliedThrottle = MathF.Abs(drive);
        AppliedBrake = brakeCmd;
        AppliedSteer = Math.Clamp(steer + keySteer, -1f, 1f);

        // Top speed: the engine gives less as it nears the limit.
        var limit = drive >= 0 ? MaxSpeed : MaxReverseSpeed;
        var along = drive >= 0 ? vForward * 3.6f : -vForward * 3.6f;
        f.Taper = Math.Clamp((limit - along) / 3f, 0f, 1f);
        f.Drive = drive;
        f.Brake = brakeCmd;
        f.Handbrake = handbrake;
        // Standing with the engine on, the wheels hold: with no pedal both ways, pulling away never rolls back.
        f.Hold = 0;
        if (HoldFraction > 0 && EngineRunning && CanControl && MathF.Abs(vForward) < 0.5f)
            f.Hold = drive > 0.01f ? 2 : drive < -0.01f ? 3 : 1;
    }

    /// <summary>Spring and damper rates, derived from the mass where they are not set.</summary>
    private void Suspension(ref StepFrame f, RigidBody rb)
    {
        var n = Wheels.Count;
        f.MassShare = rb.Mass / n;
        var gravity = _world!.Gravity.Length();
        f.Travel = Math.Max(0.05f, SuspensionDistance);
        f.Spring = SpringStiffness > 0 ? SpringStiffness : f.MassShare * gravity / (0.5f * f.Travel);
        f.Damper = DamperStrength > 0 ? DamperStrength : 0.5f * 2f * MathF.Sqrt(f.Spring * f.MassShare);
        f.DrivenWheels = 0;
        f.HandbrakeWheels = 0;
        foreach (var w in Wheels)
        {
            if (w.Driven) f.DrivenWheels++;
            if (w.Driven) f.HandbrakeWheels++;
        }
        f.Mass = rb.Mass;
        f.Gravity = _world.Gravity;
        // Brakes and holds share out by the load each wheel carried in the last step.
        f.LoadSum = 0;
        for (var i = 0; i < _state.Length; i++) f.LoadSum += _state[i].Load;
        f.CapacitySum = 0;
        for (var i = 0; i < _state.Length; i++) f.CapacitySum += HoldingForce(Wheels[i], _state[i].Load, LoadShare(i, in f), in f);
        Geometry(out f.PivotZ, out f.Wheelbase);
    }

    /// <summary>One wheel: a ray down from its mount, the spring's load, then grip, drive and brakes at the contact.</summary>
    private void StepWheel(int i, ref StepFrame f, RigidBody rb)
    {
        var setup = Wheels[i];
        ref var st = ref _state[i];
        var radius = Math.Max(0.05f, setup.Radius);
        var mount = f.ObjPos + Vector3.Transform(setup.LocalPosition, f.Rot);
        st.PrevCompression = st.Compression;
        var rayLen = f.Travel + radius;
        // A wheel whose mount is inside a wall or rail has no road under it: the ray would hit the wall at once and
        // the spring would throw the bus over it. Only ground facing up carries a wheel.
        var found = _world!.RayCast(mount, -f.Up, rayLen, out var hit, rb);
        if (!found || hit.Distance < 1e-3f || Vector3.Dot(hit.Normal, f.Up) < 0.3f)
        {
            st.Grounded = false;
            st.Ground = null;
            st.Compression = 0;
            st.HitDistance = rayLen;
            st.SpinSpeed *= 0.99f;
            st.Load = 0;
            return;
        }
        GroundedWheels++;
        st.Grounded = true;
        st.Ground = hit.Collider;
        st.HitDistance = hit.Distance;
        st.Compression = Math.Clamp(rayLen - hit.Distance, 0f, f.Travel * 1.5f);
        var compressionSpeed = (st.Compression - st.PrevCompression) / f.Dt;
        var load = f.Spring * st.Compression + f.Damper * compressionSpeed;
        if (hit.Distance < radius) load += f.Spring * 4f * (radius - hit.Distance); // bump stop
        load = Math.Max(0f, load);
        var share = LoadShare(i, in f);
        // The wheels hold the body in step with what each of them can hold: a handbrake on one axle holds it all.
        var holdShare = f.CapacitySum > 1f ? HoldingForce(setup, st.Load, share, in f) / f.CapacitySum : share;
        st.Load = load;

        var p = hit.Point;
        var pointVel = f.Vel + Vector3.Cross(f.AngVel, p - f.Com);
        var normal = Vector3.Dot(hit.Normal, f.Up) > 0.2f ? Vector3.Normalize(hit.Normal) : f.Up;
        var wheelAngle = setup.Steers ? WheelAngle(_steerAngle, setup.LocalPosition.X, setup.LocalPosition.Z, f.PivotZ, f.Wheelbase) : 0f;
        st.SteerAngle = wheelAngle;
        var wheelFwd = Vector3.Transform(Vector3.Transform(-Vector3.UnitZ, Rot.Yaw(-wheelAngle)), f.Rot);
        var along = wheelFwd - normal * Vector3.Dot(wheelFwd, normal);
        if (along.LengthSquared() < 1e-6f) return;
        along = Vector3.Normalize(along);
        var side = Vector3.Normalize(Vector3.Cross(along, normal));
        var vLong = Vector3.Dot(pointVel, along);
        var vLat = Vector3.Dot(pointVel, side);
        st.SpinSpeed = vLong / radius;

        var (fLong, fLat) = TyreForces(setup, load, share, holdShare, vLong, vLat, radius, Vector3.Dot(f.Gravity, along), along, in f);
        rb.AddForceAtPosition(normal * load, p);
        var lifted = p + f.Up * (Vector3.Dot(f.Com - p, f.Up) * ForceLift);
        rb.AddForceAtPosition(along * fLong + side * fLat, lifted);
    }

    /// <summary>
    /// Longitudinal and lateral tyre forces, held inside the friction ellipse of the wheel's load. The brakes act as
    /// static friction: up to their force they stop the wheel's contact and hold it against the slope and the engine,
    /// so a braked vehicle stands still instead of creeping.
    /// </summary>
    private (float Long, float Lat) TyreForces(WheelSpec setup, float load, float share, float holdShare, float vLong, float vLat, float radius, float gravityAlong, Vector3 along, in StepFrame f)
    {
        var maxLong = Grip * load;
        // The handbrake works on the driven axles (spring brakes), which let go sideways when it locks them.
        var rear = setup.Driven;
        var lateralGrip = LateralGrip * (f.Handbrake && rear ? 0.45f : 1f);
        var maxLat = maxLong * lateralGrip;
        var fLat = Math.Clamp(-vLat * f.MassShare / f.Dt, -maxLat, maxLat);

        var fDrive = 0f;
        if (setup.Driven && f.DrivenWheels > 0 && f.Drive != 0)
        {
            var pull = MaxEngineTorque * FinalDriveRatio / radius + ClimbPull * f.Mass * f.Uphill;
            // Past the power's speed the pull falls as 1/speed.
            if (MaxEnginePower > 0) pull = Math.Min(pull, MaxEnginePower / Math.Max(1f, MathF.Abs(vLong)));
            fDrive = f.Drive * f.Taper * pull / f.DrivenWheels;
        }
        var brakeForce = BrakeAndRolling(setup, load, share, in f);

        // What would stop this wheel's part of the vehicle in this step, against gravity and the engine.
        var needed = -(f.Mass * holdShare * (vLong / f.Dt + gravityAlong + Vector3.Dot(f.Drift, along) * (0.2f / (f.Dt * f.Dt))) + fDrive);
        float lo = -brakeForce, hi = brakeForce;
        if (f.Hold != 0)
        {
            var hold = HoldFraction * f.Mass * share * f.Gravity.Length();
            if (f.Hold != 3) hi += hold;
            if (f.Hold != 2) lo -= hold;
        }
        var fLong = fDrive + Math.Clamp(needed, lo, hi);

        // Friction ellipse: grip spent braking or driving is not there for cornering.
        if (maxLong > 0 && maxLat > 0)
        {
            var e = (fLong / maxLong) * (fLong / maxLong) + (fLat / maxLat) * (fLat / maxLat);
            if (e > 1f)
            {
                var s = 1f / MathF.Sqrt(e);
                fLong *= s;
                fLat *= s;
            }
        }
        else
        {
            fLong = 0;
            fLat = 0;
        }
        return (fLong, fLat);
    }

    /// <summary>
    /// A vehicle held still (brakes, handbrake, the standing hold) keeps the spot it stopped on: what it drifts from
    /// it is pulled back within the brakes' force, so the step-by-step error never adds up to a creep.
    /// </summary>
    private void Anchor(ref StepFrame f, float vForward)
    {
        var held = (f.Brake > 0.5f || f.Handbrake || f.Hold == 1) && MathF.Abs(vForward) < 0.3f && GroundedWheels > 0;
        if (!held)
        {
            _anchor = null;
            f.Drift = Vector3.Zero;
            return;
        }
        _anchor ??= f.Com;
        f.Drift = f.Com - _anchor.Value;
    }

    private float LoadShare(int i, in StepFrame f) =>
        f.LoadSum > 1f && i < _state.Length ? _state[i].Load / f.LoadSum : 1f / Math.Max(1, Wheels.Count);

    /// <summary>Service brake, handbrake and rolling resistance of one wheel, N.</summary>
    private float BrakeAndRolling(WheelSpec setup, float load, float share, in StepFrame f)
    {
        var brakeForce = BrakeForce > 0 ? f.Brake * BrakeForce * share : f.Brake * MaxBrakeTorque / Math.Max(0.05f, setup.Radius);
        if (f.Handbrake && setup.Driven)
        {
            var hand = HandbrakeForce > 0 && f.HandbrakeWheels > 0 ? HandbrakeForce / f.HandbrakeWheels : MaxBrakeTorque * 1.5f / Math.Max(0.05f, setup.Radius);
            brakeForce = Math.Max(brakeForce, hand);
        }
        return brakeForce + RollingResistance * load;
    }

    /// <summary>The most one wheel can hold still: its brakes and the standing hold.</summary>
    private float HoldingForce(WheelSpec setup, float load, float share, in StepFrame f)
    {
        var force = BrakeAndRolling(setup, load, share, in f);
        if (f.Hold != 0) force += HoldFraction * f.Mass * share * f.Gravity.Length();
        return Math.Min(force, Grip * load);
    }

    /// <summary>Pairs of wheels at the same axle resist leaning.</summary>
    private void AntiRollBars(in StepFrame f, RigidBody rb)
    {
        var antiRoll = AntiRoll > 0 ? AntiRoll : f.Spring * 0.9f;
        var n = Wheels.Count;
        for (var a = 0; a < n; a++)
        {
            for (var b = a + 1; b < n; b++)
            {
                var pa = Wheels[a].LocalPosition;
                var pb = Wheels[b].LocalPosition;
                if (MathF.Abs(pa.Z - pb.Z) > 0.2f || pa.X * pb.X >= 0) continue;
                var diff = (_state[a].Compression - _state[b].Compression) * antiRoll;
                if (diff == 0) continue;
                rb.AddForceAtPosition(f.Up * diff, f.ObjPos + Vector3.Transform(pa, f.Rot));
                rb.AddForceAtPosition(-f.Up * diff, f.ObjPos + Vector3.Transform(pb, f.Rot));
            }
        }
    }

    private void AirAndDownforce(in StepFrame f, RigidBody rb)
    {
        var speed = f.Vel.Length();
        if (speed <= 0.01f) return;
        rb.AddForce(-f.Vel * (0.5f * 1.2f * AirDragArea * speed));
        if (GroundedWheels > 0) rb.AddForce(-f.Up * (Downforce * speed * speed));
    }
}
