using System.Numerics;

namespace BusGame.Platform;

public enum ControlScheme { TouchButtons, SteeringWheel, Tilt }

/// <summary>The vehicle package's shared settings: the control scheme and the effect sound ceilings.</summary>
public sealed class VehicleSettings : EngineSystem
{
    public ControlScheme ControlScheme { get; set; } = ControlScheme.TouchButtons;
    public void SetControlScheme(ControlScheme scheme) => ControlScheme = scheme;

    public float MaxBrakeSoundVolume { get; set; } = 1f;
    public float MaxCrashSoundVolume { get; set; } = 1f;
    public float MaxGearShiftSoundVolume { get; set; } = 1f;
    public float MaxWindSoundVolume { get; set; } = 1f;
}

/// <summary>
/// The driving inputs of the player's vehicle for this frame: throttle 0..1, brake 0..1, steer -1 (left) .. 1 (right),
/// handbrake. Keyboard, gamepad and on-screen controls write it (<see cref="PlayerDriveInput"/>, before physics);
/// tests and the autopilot write it the same way after setting <see cref="External"/>.
/// </summary>
public sealed class DriveInput : EngineSystem
{
    private float _throttle, _brake, _steer, _steerKeys;

    public float Throttle
    {
        get => _throttle;
        set => _throttle = Clamp01(value);
    }

    public float Brake
    {
        get => _brake;
        set => _brake = Clamp01(value);
    }

    public float Steer
    {
        get => _steer;
        set => _steer = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>
    /// Steering from keys and on-screen arrows, -1, 0 or 1 (or their sum): the vehicle shapes it into a gradual turn
    /// of the wheel, while <see cref="Steer"/> (sticks, the on-screen wheel, code) asks for an angle directly.
    /// </summary>
    public float SteerKeys
    {
        get => _steerKeys;
        set => _steerKeys = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    public bool Handbrake { get; set; }
    /// <summary>When set, the values above are taken as given and devices do not overwrite them.</summary>
    public bool External { get; set; }

    public void Clear()
    {
        _throttle = _brake = _steer = _steerKeys = 0;
        Handbrake = false;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}

/// <summary>One ray-cast wheel of a vehicle.</summary>
public sealed class WheelSpec
{
    /// <summary>Top of the wheel's suspension travel (the wheel centre when fully compressed), local space of the vehicle.</summary>
    public Vector3 LocalPosition { get; set; }
    public float Radius { get; set; } = 0.5f;
    public bool Steers { get; set; }
    public bool Driven { get; set; }
    /// <summary>Visual wheel that spins and steers.</summary>
    public SceneObject? Visual { get; set; }
}
