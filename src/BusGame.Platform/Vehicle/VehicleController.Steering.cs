namespace BusGame.Platform;

// Steering. Sticks and the on-screen wheel ask for an angle and get it at the wheels' turning rate. Keys and
// the on-screen arrows are only on or off, so they are shaped as a bus driver's hands would turn the wheel:
// briskly at first and faster while held, back to the middle when let go, and never further than a turn that
// stays on the road at the present speed (a sideways pull of a few m/s²). A tap is then a visible correction and
// a held key at speed a lane change or a wide, steady turn; at walking pace the keys reach full lock.
public sealed partial class VehicleController
{
    private float _keySteer;
    private float _keyHeld;

    /// <summary>Fastest the keys turn the wheel, as a fraction of their reach per second, once held for <see cref="KeySteerEaseTime"/>.</summary>
    public float KeySteerRate { get; set; } = 2.0f;
    /// <summary>Seconds a steering key must be held before it turns the wheel at its full rate; it starts at <see cref="KeySteerEaseStart"/> of it.</summary>
    public float KeySteerEaseTime { get; set; } = 0.6f;
    public float KeySteerEaseStart { get; set; } = 0.45f;
    /// <summary>
    /// The fastest the keys turn the wheels, degrees a second, winding in and centring: near full lock at walking pace a
    /// key turns a big wheel no faster than hands do, so a late correction does not throw the bus across the road.
    /// </summary>
    public float KeyWindRateLimit { get; set; } = 50f;
    /// <summary>
    /// The most of the lock the keys reach (the stick and the on-screen wheel reach all of it): on or off, a key at
    /// full lock would swing a long bus round faster than a person at a keyboard can follow.
    /// </summary>
    public float KeyLockShare { get; set; } = 0.75f;
    public float KeyReturnRateLimit { get; set; } = 80f;
    /// <summary>How fast the wheel centres itself when the keys are let go, fraction of the keys' reach per second.</summary>
    public float KeyReturnRate { get; set; } = 2.2f;
    /// <summary>
    /// The sideways acceleration the keys' furthest turn gives, m/s²: <see cref="KeyLowSpeedPull"/> up to
    /// <see cref="KeyFullLockSpeed"/> (where it is mostly more than full lock gives), <see cref="KeyHighSpeedPull"/>
    /// from <see cref="KeyLockFadeSpeed"/> on. Zero <see cref="KeyLowSpeedPull"/>: the keys reach the whole lock.
    /// </summary>
    public float KeyLowSpeedPull { get; set; } = 4.5f;
    public float KeyHighSpeedPull { get; set; } = 3.0f;
    public float KeyFullLockSpeed { get; set; } = 20f;
    public float KeyLockFadeSpeed { get; set; } = 60f;

    /// <summary>The keys' share of the steering now, -1..1 of full lock (the on-screen wheel shows it).</summary>
    public float KeySteer => _keySteer;

    private void ReadInputs(out float throttle, out float brake, out float steer, out float keySteer, out bool handbrake)
    {
        if (UsePlayerInput)
        {
            var input = Engine.GetSystem<DriveInput>();
            throttle = input.Throttle;
            brake = input.Brake;
            steer = input.Steer;
            keySteer = input.SteerKeys;
            handbrake = input.Handbrake;
            return;
        }
        throttle = Clamp01(Throttle);
        brake = Clamp01(BrakeInput);
        steer = float.IsFinite(SteerInput) ? Math.Clamp(SteerInput, -1f, 1f) : 0f;
        keySteer = 0;
        handbrake = HandbrakeInput;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>The lock at a speed, degrees: all of it up to <see cref="FullLockSpeed"/>, narrowing to <see cref="SteerFadeSpeed"/>.</summary>
    public float LockAt(float speedKmh)
    {
        var fade = Math.Clamp((speedKmh - FullLockSpeed) / Math.Max(1f, SteerFadeSpeed - FullLockSpeed), 0f, 1f);
        return MaxSteerAngle * (1f - (1f - HighSpeedSteerFactor) * fade);
    }

    /// <summary>Turns the steered wheels towards the asked angle, at most <see cref="SteerRate"/>; the lock narrows with speed.</summary>
    private void TurnWheels(float steer, float keys, float speedKmh, float dt)
    {
        var lockDeg = LockAt(speedKmh);
        ShapeKeys(keys, speedKmh, lockDeg, dt);
        var target = Math.Clamp(steer + _keySteer, -1f, 1f) * lockDeg;
        var maxDelta = SteerRate * dt;
        _steerAngle += Math.Clamp(target - _steerAngle, -maxDelta, maxDelta);
    }

    /// <summary>How far the keys turn the wheel at a speed, as a fraction of the lock there.</summary>
    private float KeyReach(float speedKmh, float lockDeg)
    {
        var span = Math.Max(1f, KeyLockFadeSpeed - KeyFullLockSpeed);
        var t = Math.Clamp((speedKmh - KeyFullLockSpeed) / span, 0f, 1f);
        if (KeyLowSpeedPull <= 0) return 1f;
        var pull = KeyLowSpeedPull + (KeyHighSpeedPull - KeyLowSpeedPull) * t;
        var v = Math.Max(0.5f, speedKmh / 3.6f);
        Geometry(out _, out var wheelbase);
        var angle = MathF.Atan(wheelbase * pull / (v * v)) * (180f / MathF.PI);
        return lockDeg > 0.01f ? Math.Clamp(angle / lockDeg, 0f, Math.Clamp(KeyLockShare, 0f, 1f)) : 0f;
    }

    private void ShapeKeys(float keys, float speedKmh, float lockDeg, float dt)
    {
        var reach = KeyReach(speedKmh, lockDeg);
        var held = MathF.Abs(keys) > 0.01f;
        // A key against the way the wheel is turned first lets it come back, then turns it over.
        var against = held && _keySteer * keys < 0;
        _keyHeld = held && !against ? _keyHeld + dt : 0f;
        if (held)
        {
            var start = Math.Clamp(KeySteerEaseStart, 0f, 1f);
            var ease = start + (1f - start) * Math.Clamp(_keyHeld / Math.Max(0.01f, KeySteerEaseTime), 0f, 1f);
            var rate = against ? KeyReturnRate + KeySteerRate * 0.25f : KeySteerRate * ease;
            var goal = Math.Clamp(keys, -1f, 1f) * reach;
            _keySteer = MoveTowards(_keySteer, goal, rate * reach * dt);
        }
        else _keySteer = MoveTowards(_keySteer, 0f, KeyReturnRate * Math.Max(reach, 0.05f) * dt);
        // Going faster narrows the reach of a key already held.
        _keySteer = Math.Clamp(_keySteer, -reach, reach);
    }

    /// <summary>
    /// The point the steered wheels turn the vehicle about (local z) and the distance from the front-most steered
    /// axle to it (the wheelbase of the steering).
    /// </summary>
    public void Geometry(out float pivotZ, out float wheelbase)
    {
        float sum = 0, front = float.MaxValue;
        var fixedWheels = 0;
        foreach (var w in Wheels)
        {
            if (w.Steers) front = Math.Min(front, w.LocalPosition.Z);
            else
            {
                sum += w.LocalPosition.Z;
                fixedWheels++;
            }
        }
        pivotZ = SteerPivotZ ?? (fixedWheels > 0 ? sum / fixedWheels : 0f);
        wheelbase = front < float.MaxValue ? Math.Max(0.5f, pivotZ - front) : 3f;
    }

    /// <summary>
    /// The angle of one steered wheel, degrees, for the centre-line angle <paramref name="steerDeg"/> at the front-most
    /// steered axle: the wheels share one centre of turning on the line across the pivot, so the inner wheel turns
    /// further than the outer and a wheel behind the pivot turns the other way.
    /// </summary>
    private static float WheelAngle(float steerDeg, float x, float z, float pivotZ, float wheelbase)
    {
        if (MathF.Abs(steerDeg) < 1e-3f) return 0f;
        var t = MathF.Tan(Math.Clamp(steerDeg, -75f, 75f) * (MathF.PI / 180f));
        var den = wheelbase - x * t;
        if (MathF.Abs(den) < 1e-3f) den = 1e-3f * MathF.Sign(den == 0 ? 1 : den);
        var a = MathF.Atan((pivotZ - z) * t / den) * (180f / MathF.PI);
        // Past the centre (an inner wheel beyond 90°), keep the sign of the turn.
        if (den < 0) a += a > 0 ? -180f : 180f;
        return a;
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
