using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// Drives the player's bus along a path through the same driving inputs a player uses (no teleporting): it
/// steers towards a point ahead on the path, slows for bends and for the end, and simply waits while a
/// cut-scene has taken the controls away. Tests and benchmarks put it on the spawned bus.
/// </summary>
public sealed class Autopilot : Script
{
    public List<Vector3> Path { get; set; } = new();
    public float CruiseSpeed { get; set; } = 32f;
    public float BendSpeed { get; set; } = 12f;
    public float EndSpeed { get; set; } = 8f;
    /// <summary>Stop at the last point instead of rolling on.</summary>
    public bool StopAtEnd { get; set; } = true;

    public int Segment { get; private set; }
    public bool Finished { get; private set; }
    public float DistanceToGo { get; private set; }

    /// <summary>Times it had to back away from something it was pushing against.</summary>
    public int Unsticks { get; private set; }

    private float _stuckFor;
    private float _backingOff;
    private VehicleController? _vehicle;
    private DriveInput? _input;

    protected override void OnCreate()
    {
        _vehicle = Object.Get<VehicleController>() ?? Object.GetInChildren<VehicleController>(true);
        _input = Engine.GetSystem<DriveInput>();
    }

    protected override void OnEnable()
    {
        if (_input != null) _input.External = true;
    }

    protected override void OnDisable()
    {
        if (_input == null) return;
        _input.Throttle = _input.Brake = _input.Steer = 0;
        _input.Handbrake = false;
        _input.External = false;
    }

    protected override void OnUpdate()
    {
        if (_vehicle == null || _input == null || Path.Count < 2) return;
        _input.External = true;
        var pos = Flat(Transform.Position);
        var fwd = Flat(Transform.Forward);
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);

        Segment = AutopilotRoute.Advance(Path, Segment, pos);
        var speed = _vehicle.Speed;

        var along = AutopilotRoute.Along(Path, Segment, pos);
        DistanceToGo = AutopilotRoute.Remaining(Path, Segment, along);
        var lookahead = Math.Clamp(speed / 3.6f * 0.9f, 6f, 15f);
        var target = AutopilotRoute.PointAhead(Path, Segment, along + lookahead);

        // Steering: signed angle from forward to the target, positive to the right.
        var to = Flat(target) - pos;
        var angle = 0f;
        if (to.LengthSquared() > 1e-4f)
        {
            to = Vector3.Normalize(to);
            var right = new Vector3(-fwd.Z, 0, fwd.X);
            angle = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, fwd)) * 180f / MathF.PI;
        }
        var maxSteer = Math.Max(10f, _vehicle.MaxSteerAngle);
        _input.Steer = Math.Clamp(angle / maxSteer * 1.2f, -1f, 1f);

        // Speed: slow for the sharpest bend within reach, and for the end.
        var wanted = CruiseSpeed;
        var bend = AutopilotRoute.BendWithin(Path, Segment, along, Math.Max(20f, speed / 3.6f * 3f));
        if (bend > 20f) wanted = Math.Min(wanted, BendSpeed + (CruiseSpeed - BendSpeed) * Math.Clamp((90f - bend) / 70f, 0f, 1f));
        if (MathF.Abs(angle) > 25f) wanted = Math.Min(wanted, BendSpeed);
        if (StopAtEnd)
        {
            if (DistanceToGo < 25f) wanted = Math.Min(wanted, EndSpeed + DistanceToGo * 0.6f);
            if (DistanceToGo < 2f) { wanted = 0; Finished = true; }
        }

        if (!_vehicle.CanControl || !_vehicle.EngineRunning)
        {
            _input.Throttle = 0;
            _input.Brake = 0;
            return;
        }
        // Pushing against something without moving: back off straight for a moment, then try again.
        if (_backingOff > 0)
        {
            _backingOff -= Time.DeltaTime;
            _input.Throttle = 0;
            _input.Brake = 1;
            _input.Steer = 0;
            return;
        }
        _stuckFor = _input.Throttle > 0.5f && speed < 1f && wanted > 1f ? _stuckFor + Time.DeltaTime : 0f;
        if (_stuckFor > 2.5f)
        {
            _stuckFor = 0;
            _backingOff = 2.5f;
            Unsticks++;
        }

        var err = wanted - speed;
        if (wanted <= 0.1f)
        {
            _input.Throttle = 0;
            _input.Brake = 1;
        }
        else if (err > 0)
        {
            _input.Throttle = Math.Clamp(err / 8f, 0.25f, 1f);
            _input.Brake = 0;
        }
        else
        {
            _input.Throttle = 0;
            _input.Brake = err < -3f ? Math.Clamp(-err / 15f, 0.2f, 1f) : 0f;
        }
    }

    private static Vector3 Flat(Vector3 v) => AutopilotRoute.Flat(v);
}
