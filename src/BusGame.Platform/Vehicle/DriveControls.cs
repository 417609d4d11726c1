using System.Numerics;

namespace BusGame.Platform;

/// <summary>An on-screen control that adds to the player's driving inputs when its control scheme is selected.</summary>
public interface IDriveControl
{
    /// <summary>The control scheme it belongs to.</summary>
    ControlScheme Scheme { get; }
    /// <summary>Adds pedals and steering; <paramref name="steerKeys"/> takes on/off steering (arrows), <paramref name="steer"/> an angle.</summary>
    void Contribute(ref float throttle, ref float brake, ref float steer, ref float steerKeys);
}

/// <summary>
/// Feeds <see cref="DriveInput"/> from the devices before physics runs, through the player's
/// <see cref="InputBindings"/>: keys, mouse buttons and gamepad buttons drive and steer on and off (a key steers as a
/// driver turns a heavy wheel), triggers and either stick by how far they are pushed; the on-screen controls of the selected
/// control scheme add to them. Does nothing while <see cref="DriveInput.External"/> is set.
/// </summary>
public sealed class PlayerDriveInput : EngineSystem
{
    private readonly List<IDriveControl> _controls = new();

    public override int Order => -200;

    public void Register(IDriveControl control)
    {
        if (!_controls.Contains(control)) _controls.Add(control);
    }

    public void Unregister(IDriveControl control) => _controls.Remove(control);

    protected internal override void BeforeUpdate()
    {
        var drive = Engine.GetSystem<DriveInput>();
        if (drive.External) return;
        var bind = Engine.GetSystem<InputBindings>();
        var throttle = Math.Max(bind.ButtonAmount(DriveAction.Accelerate), bind.AxisAmount(DriveAction.Accelerate));
        var brake = Math.Max(bind.ButtonAmount(DriveAction.Brake), bind.AxisAmount(DriveAction.Brake));
        var keys = bind.ButtonAmount(DriveAction.SteerRight) - bind.ButtonAmount(DriveAction.SteerLeft);
        var steer = bind.AxisAmount(DriveAction.SteerRight) - bind.AxisAmount(DriveAction.SteerLeft);
        var handbrake = bind.IsDown(DriveAction.Handbrake);

        var scheme = Engine.GetSystem<VehicleSettings>().ControlScheme;
        for (var i = 0; i < _controls.Count; i++)
        {
            var c = _controls[i];
            if (c.Scheme != scheme) continue;
            float t = 0, b = 0, s = 0, k = 0;
            c.Contribute(ref t, ref b, ref s, ref k);
            throttle = Math.Max(throttle, t);
            brake = Math.Max(brake, b);
            steer += s;
            keys += k;
        }

        drive.Throttle = throttle;
        drive.Brake = brake;
        drive.Steer = steer;
        drive.SteerKeys = keys;
        drive.Handbrake = handbrake;
    }
}

/// <summary>Base of the on-screen controls: registers with <see cref="PlayerDriveInput"/> while enabled.</summary>
public abstract class DriveControlBase : Component, IDriveControl
{
    public abstract ControlScheme Scheme { get; }
    public abstract void Contribute(ref float throttle, ref float brake, ref float steer, ref float steerKeys);

    protected internal override void OnEnable() => Engine.GetSystem<PlayerDriveInput>().Register(this);
    protected internal override void OnDisable() => Engine.GetSystem<PlayerDriveInput>().Unregister(this);
}

/// <summary>
/// The "touch buttons" scheme: pedal and steering-arrow buttons the pointer holds. Any of the buttons may be left
/// out.
/// </summary>
public sealed class PedalControl : DriveControlBase
{
    public Button? ThrottleButton { get; set; }
    public Button? BrakeButton { get; set; }
    public Button? SteerLeftButton { get; set; }
    public Button? SteerRightButton { get; set; }
    /// <summary>Pedals work in every scheme (the wheel and tilt only steer); the steering arrows only in the touch-buttons one.</summary>
    public bool PedalsInAllSchemes { get; set; } = true;

    public override ControlScheme Scheme =>
        PedalsInAllSchemes ? Engine.GetSystem<VehicleSettings>().ControlScheme : ControlScheme.TouchButtons;

    public override void Contribute(ref float throttle, ref float brake, ref float steer, ref float steerKeys)
    {
        if (Held(ThrottleButton)) throttle = 1;
        if (Held(BrakeButton)) brake = 1;
        if (Engine.GetSystem<VehicleSettings>().ControlScheme != ControlScheme.TouchButtons) return;
        if (Held(SteerLeftButton)) steerKeys -= 1;
        if (Held(SteerRightButton)) steerKeys += 1;
    }

    private static bool Held(Button? b) => b != null && b.IsHeld && b.IsActiveAndEnabled;
}

/// <summary>
/// The "steering wheel" scheme: an on-screen wheel the pointer turns by dragging around its centre; let go, it
/// springs back. Its object's <see cref="UIRect"/> gives the centre and size in screen pixels of the reference
/// layout (set <see cref="ScreenCenter"/> and <see cref="Radius"/> directly where there is no UI rect).
/// </summary>
public sealed class SteeringWheelControl : DriveControlBase
{
    private bool _grabbed;
    private float _lastAngle;

    public override ControlScheme Scheme => ControlScheme.SteeringWheel;
    /// <summary>Centre of the wheel on screen, pixels, origin top-left.</summary>
    public Vector2 ScreenCenter { get; set; }
    public float Radius { get; set; } = 120f;
    /// <summary>Wheel turn for full lock, degrees.</summary>
    public float MaxWheelAngle { get; set; } = 180f;
    /// <summary>How fast a released wheel returns, degrees per second.</summary>
    public float ReturnSpeed { get; set; } = 360f;
    /// <summary>Current turn of the wheel, degrees, positive clockwise (right). The widget draws itself rotated by it.</summary>
    public float WheelAngle { get; private set; }
    public bool IsGrabbed => _grabbed;

    protected internal override void OnUpdate()
    {
        var input = Input;
        var p = input.PointerPosition;
        if (input.PointerPressed && Vector2.Distance(p, ScreenCenter) <= Radius)
        {
            _grabbed = true;
            _lastAngle = PointerAngle(p);
        }
        if (!input.PointerDown) _grabbed = false;

        if (_grabbed)
        {
            var a = PointerAngle(p);
            var delta = a - _lastAngle;
            if (delta > 180f) delta -= 360f;
            if (delta < -180f) delta += 360f;
            _lastAngle = a;
            WheelAngle = Math.Clamp(WheelAngle + delta, -MaxWheelAngle, MaxWheelAngle);
        }
        else
        {
            var step = ReturnSpeed * Time.UnscaledDeltaTime;
            WheelAngle = MathF.Abs(WheelAngle) <= step ? 0f : WheelAngle - MathF.Sign(WheelAngle) * step;
        }
    }

    // Screen y grows downwards, so this angle grows clockwise as seen.
    private float PointerAngle(Vector2 p) => MathF.Atan2(p.Y - ScreenCenter.Y, p.X - ScreenCenter.X) * (180f / MathF.PI);

    public override void Contribute(ref float throttle, ref float brake, ref float steer, ref float steerKeys) =>
        steer += MaxWheelAngle > 0 ? WheelAngle / MaxWheelAngle : 0f;
}

/// <summary>
/// The "tilt" scheme: steers by the pointer's horizontal offset from the centre of the window, the desktop's
/// stand-in for a phone's motion sensor.
/// </summary>
public sealed class TiltSteering : DriveControlBase
{
    public override ControlScheme Scheme => ControlScheme.Tilt;
    /// <summary>Offset, as a fraction of half the window width, that gives full lock.</summary>
    public float FullLockFraction { get; set; } = 0.6f;
    /// <summary>Offset fraction ignored around the centre.</summary>
    public float DeadZone { get; set; } = 0.05f;

    public override void Contribute(ref float throttle, ref float brake, ref float steer, ref float steerKeys)
    {
        var size = Input.ScreenSize;
        if (!(size.X > 0)) return;
        var half = size.X * 0.5f;
        var offset = (Input.PointerPosition.X - half) / half;
        if (!float.IsFinite(offset)) return;
        var mag = MathF.Abs(offset) - DeadZone;
        if (mag <= 0) return;
        steer += MathF.Sign(offset) * Math.Clamp(mag / Math.Max(0.05f, FullLockFraction - DeadZone), 0f, 1f);
    }
}
