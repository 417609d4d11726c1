namespace BusGame.Platform;

// Steering. Sticks and the on-screen wheel ask for an angle and get it at the wheels' turning rate. Keys and
// the on-screen arrows are only on or off, so they are shaped as a bus driver's hands would turn the wheel:
// slowly at first and faster while held, less far the faster the bus goes, and back to the middle when let go.
// A tap is then a lane change and a held key a wide, steady turn.
public sealed partial class VehicleController
{
    private float _keySteer;
    private float _keyHeld;

    /// <summary>Fastest the keys turn the wheel, as a fraction of full lock per second, once held for <see cref="KeySteerEaseTime"/>.</summary>
    public float KeySteerRate { get; set; } = 1.5f;
    /// <summary>Seconds a steering key must be held before it turns the wheel at its full rate; it starts at a quarter.</summary>
    public float KeySteerEaseTime { get; set; } = 0.8f;
    /// <summary>How fast the wheel centres itself when the keys are let go, fraction of full lock per second.</summary>
    public float KeyReturnRate { get; set; } = 2.2f;
    /// <summary>Fraction of the lock the keys reach at <see cref="KeyLockFadeSpeed"/> and above; all of it below <see cref="KeyFullLockSpeed"/>.</summary>
    public float KeyHighSpeedLock { get; set; } = 0.3f;
    public float KeyFullLockSpeed { get; set; } = 12f;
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

    /// <summary>Turns the steered wheels towards the asked angle, at most <see cref="SteerRate"/>; the lock narrows with speed.</summary>
    private void TurnWheels(float steer, float keys, float speedKmh, float dt)
    {
        ShapeKeys(keys, speedKmh, dt);
        var fade = Math.Clamp(speedKmh / Math.Max(1f, SteerFadeSpeed), 0f, 1f);
        var lockDeg = MaxSteerAngle * (1f - (1f - HighSpeedSteerFactor) * fade);
        var target = Math.Clamp(steer + _keySteer, -1f, 1f) * lockDeg;
        var maxDelta = SteerRate * dt;
        _steerAngle += Math.Clamp(target - _steerAngle, -maxDelta, maxDelta);
    }

    private void ShapeKeys(float keys, float speedKmh, float dt)
    {
        var span = Math.Max(1f, KeyLockFadeSpeed - KeyFullLockSpeed);
        var reach = 1f - (1f - KeyHighSpeedLock) * Math.Clamp((speedKmh - KeyFullLockSpeed) / span, 0f, 1f);
        var held = MathF.Abs(keys) > 0.01f;
        // A key against the way the wheel is turned first lets it come back, then turns it over.
        var against = held && _keySteer * keys < 0;
        _keyHeld = held && !against ? _keyHeld + dt : 0f;
        if (held)
        {
            var ease = 0.25f + 0.75f * Math.Clamp(_keyHeld / Math.Max(0.01f, KeySteerEaseTime), 0f, 1f);
            var rate = against ? KeyReturnRate + KeySteerRate * 0.25f : KeySteerRate * ease;
            var goal = Math.Clamp(keys, -1f, 1f) * reach;
            _keySteer = MoveTowards(_keySteer, goal, rate * dt);
        }
        else _keySteer = MoveTowards(_keySteer, 0f, KeyReturnRate * dt);
        // Going faster narrows the reach of a key already held.
        _keySteer = Math.Clamp(_keySteer, -reach, reach);
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
