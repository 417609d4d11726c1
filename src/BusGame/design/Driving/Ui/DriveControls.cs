using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// Hooks the on-screen controls to the vehicle package's input components, which turn a held pedal, a turned
/// wheel or the tilt into the player's driving input for the scheme chosen.
/// </summary>
internal static class DriveControls
{
    public static void Attach(SceneObject controls, Button gas, Button brake, Button steerLeft, Button steerRight, SceneObject wheel, SceneObject tilt)
    {
        controls.Add<PedalControl>(p =>
        {
            p.ThrottleButton = gas;
            p.BrakeButton = brake;
            p.SteerLeftButton = steerLeft;
            p.SteerRightButton = steerRight;
        });
        var control = wheel.Add<SteeringWheelControl>();
        wheel.Add<WheelWidget>(w => w.control = control);
        tilt.Add<TiltSteering>();
    }
}

/// <summary>
/// Keeps the steering-wheel control's grip circle on the wheel as drawn at the current window size, and turns the
/// wheel picture with the wheel.
/// </summary>
public sealed class WheelWidget : Script
{
    public SteeringWheelControl control = null!;

    protected override void OnEnable() => Place();

    protected override void OnLateUpdate() => Place();

    private void Place()
    {
        if (control == null) return;
        // The rectangle of an object ignores its own roll, so turning the picture never moves the grip circle.
        var r = UILayout.ScreenRect(Object);
        control.ScreenCenter = r.Center;
        control.Radius = MathF.Max(1f, MathF.Min(r.Width, r.Height) / 2f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -control.WheelAngle * MathF.PI / 180f);
    }
}
