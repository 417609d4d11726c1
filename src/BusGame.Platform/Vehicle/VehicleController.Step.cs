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
        public int DrivenWheels;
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
        foreach (var w in Wheels) if (w.Driven) f.DrivenWheels++;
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

        var p = hit.Point;
        var pointVel = f.Vel + Vector3.Cross(f.AngVel, p - f.Com);
        var normal = Vector3.Dot(hit.Normal, f.Up) > 0.2f ? Vector3.Normalize(hit.Normal) : f.Up;
        var wheelAngle = setup.Steers ? _steerAngle : 0f;
        st.SteerAngle = wheelAngle;
        var wheelFwd = Vector3.Transform(Vector3.Transform(-Vector3.UnitZ, Rot.Yaw(-wheelAngle)), f.Rot);
        var along = wheelFwd - normal * Vector3.Dot(wheelFwd, normal);
        if (along.LengthSquared() < 1e-6f) return;
        along = Vector3.Normalize(along);
        var side = Vector3.Normalize(Vector3.Cross(along, normal));
        var vLong = Vector3.Dot(pointVel, along);
        var vLat = Vector3.Dot(pointVel, side);
        st.SpinSpeed = vLong / radius;

        var (fLong, fLat) = TyreForces(setup, load, vLong, vLat, radius, in f);
        rb.AddForceAtPosition(normal * load, p);
        var lifted = p + f.Up * (Vector3.Dot(f.Com - p, f.Up) * ForceLift);
        rb.AddForceAtPosition(along * fLong + side * fLat, lifted);
    }

    /// <summary>Longitudinal and lateral tyre forces, held inside the friction circle of the wheel's load.</summary>
    private (float Long, float Lat) TyreForces(WheelSpec setup, float load, float vLong, float vLat, float radius, in StepFrame f)
    {
        var maxFriction = Grip * load;
        var rear = !setup.Steers;
        var lateralGrip = f.Handbrake && rear ? 0.45f : 1f;
        var fLat = Math.Clamp(-vLat * f.MassShare / f.Dt, -maxFriction * lateralGrip, maxFriction * lateralGrip);

        var fLong = 0f;
        if (setup.Driven && f.DrivenWheels > 0 && f.Drive != 0)
            fLong += f.Drive * f.Taper * MaxEngineTorque * FinalDriveRatio / radius / f.DrivenWheels;
        var brakeForce = f.Brake * MaxBrakeTorque / radius;
        if (f.Handbrake && rear) brakeForce = Math.Max(brakeForce, MaxBrakeTorque * 1.5f / radius);
        brakeForce += RollingResistance * load;
        var stopForce = MathF.Abs(vLong) * f.MassShare / f.Dt;
        fLong -= MathF.Sign(vLong) * Math.Min(brakeForce, stopForce);

        var total = MathF.Sqrt(fLong * fLong + fLat * fLat);
        if (total > maxFriction && total > 0)
        {
            var s = maxFriction / total;
            fLong *= s;
            fLat *= s;
        }
        return (fLong, fLat);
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
