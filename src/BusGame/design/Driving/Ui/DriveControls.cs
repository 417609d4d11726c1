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
        controls.Add<KeysOnScreen>(k => k.Buttons = new[] { (gas, DriveAction.Accelerate), (brake, DriveAction.Brake), (steerLeft, DriveAction.SteerLeft), (steerRight, DriveAction.SteerRight) });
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
        // Steered by the keys, the wheel shows how far they have turned the bus's wheels.
        var angle = control.WheelAngle;
        if (!control.IsGrabbed && Bus.instance?.Object.Get<VehicleController>() is { } v)
            angle = Math.Clamp(angle + v.KeySteer * control.MaxWheelAngle, -control.MaxWheelAngle, control.MaxWheelAngle);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * MathF.PI / 180f);
    }
}

/// <summary>Shows the on-screen pedals and arrows pressed while their keys or pad inputs are held, so the screen answers the keyboard and the gamepad.</summary>
public sealed class KeysOnScreen : Script
{
    public (Button Button, DriveAction Action)[] Buttons = Array.Empty<(Button, DriveAction)>();

    protected override void OnUpdate()
    {
        var bind = Engine.GetSystem<InputBindings>();
        foreach (var (button, action) in Buttons)
            if (button != null) button.ShowPressed = bind.IsDown(action);
    }

    protected override void OnDisable()
    {
        foreach (var (button, _) in Buttons)
            if (button != null) button.ShowPressed = false;
    }
}
