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
/// handbrake. Keyboard, gamepad and on-screen controls write it; tests and the autopilot write it the same way.
/// </summary>
public sealed class DriveInput : EngineSystem
{
    public float Throttle { get; set; }
    public float Brake { get; set; }
    public float Steer { get; set; }
    public bool Handbrake { get; set; }
    /// <summary>When set, the values above are taken as given and devices do not overwrite them.</summary>
    public bool External { get; set; }
}

/// <summary>One ray-cast wheel of a vehicle.</summary>
public sealed class WheelSpec
{
    /// <summary>Where the wheel hangs, local space of the vehicle.</summary>
    public Vector3 LocalPosition { get; set; }
    public float Radius { get; set; } = 0.5f;
    public bool Steers { get; set; }
    public bool Driven { get; set; }
    /// <summary>Visual wheel that spins and steers.</summary>
    public SceneObject? Visual { get; set; }
}

/// <summary>
/// Drives a vehicle with ray-cast wheels. The engine must run and the player-control flag be set for it to drive.
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>The player-control flag: false ignores the driving inputs.</summary>
    public bool CanControl { get; set; } = true;
    public bool EngineRunning { get; set; }
    /// <summary>Current speed in km/h.</summary>
    public float Speed { get; internal set; }
    public float MaxSpeed { get; set; } = 90f;
    public float MaxEngineTorque { get; set; } = 3000f;
    public float MaxBrakeTorque { get; set; } = 6000f;
    public float MaxSteerAngle { get; set; } = 35f;
    /// <summary>Reads the shared DriveInput (the player's bus); false for vehicles driven by code.</summary>
    public bool UsePlayerInput { get; set; } = true;
    public List<WheelSpec> Wheels { get; } = new();

    // Engine sound volumes (the bus's own sounds).
    public float IdleEngineSoundVolume { get; set; } = 1f;
    public float MaxEngineSoundVolume { get; set; } = 1f;
    public float MinEngineSoundVolume { get; set; } = 0.3f;
    public float HighRevOnLoadVolume { get; set; } = 1f;
    public float HighRevOffLoadVolume { get; set; } = 1f;

    /// <summary>Inputs used this step (after the flags), for sounds and lamps.</summary>
    public float AppliedThrottle { get; internal set; }
    public float AppliedBrake { get; internal set; }
    public float AppliedSteer { get; internal set; }
}

/// <summary>Chase camera that follows a target smoothly and never goes inside walls.</summary>
public sealed class DrivingCamera : Component
{
    public SceneObject? Target { get; private set; }
    public float Distance { get; set; } = 13f;
    public float Height { get; set; } = 5f;
    public float LookHeight { get; set; } = 1.8f;
    public float Smoothness { get; set; } = 6f;

    public void SetTarget(SceneObject? target) => Target = target;
}
