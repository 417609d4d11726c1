using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// Where the on-screen controls meet the vehicle package's input components, which turn a held pedal, a turned
/// wheel or the tilt into the shared driving input.
/// </summary>
internal static class DriveControls
{
    public static void Attach(Button gas, Button brake, Button steerLeft, Button steerRight, SceneObject wheel, SceneObject tilt)
    {
        // The vehicle package's PedalControl, SteeringWheelControl and TiltSteering are not in the platform yet;
        // until they are, the keyboard and the gamepad drive and these widgets only show the scheme.
        _ = (gas, brake, steerLeft, steerRight, wheel, tilt);
    }
}
