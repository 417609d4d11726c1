using BusGame.Platform;

namespace BusGame;

/// <summary>
/// The cruise hold, for players who cannot keep a key held: with it switched on in the settings, the cruise key
/// (<see cref="DriveAction.CruiseHold"/> in the bindings: K and the gamepad's d-pad up unless rebound) holds the bus's present speed with the throttle (the gearbox is automatic);
/// the brake, the handbrake or the key again lets go. More throttle from the player still speeds the bus up
/// while held, and it comes back to the held speed when let go. It runs after the devices are read and before
/// the physics steps, on the player's bus of whichever scene is playing.
/// </summary>
public sealed class CruiseHold : EngineSystem
{
    /// <summary>The least forward speed it takes up, km/h: below it the key does nothing.</summary>
    public const float MinSpeed = 5f;

    public override int Order => -190;

    public bool Engaged { get; private set; }
    /// <summary>The speed held, km/h.</summary>
    public float TargetSpeed { get; private set; }

    public void Release() => Engaged = false;

    protected override void BeforeUpdate()
    {
        var drive = Engine.GetSystem<DriveInput>();
        var bus = PlayerBus();
        if (drive.External || bus == null || !bus.CanControl || !bus.EngineRunning || !Engine.GetSystem<PlayerOptions>().Access.CruiseHold)
        {
            Engaged = false;
            return;
        }
        var toggle = Engine.Time.TimeScale > 0f && !Engine.GetSystem<UISystem>().IsEditingText
            && Engine.GetSystem<InputBindings>().WasPressed(DriveAction.CruiseHold);
        if (toggle && Engaged) Engaged = false;
        else if (toggle && bus.ForwardSpeed >= MinSpeed && drive.Brake <= 0f)
        {
            Engaged = true;
            TargetSpeed = bus.ForwardSpeed;
        }
        if (!Engaged) return;
        if (drive.Brake > 0.05f || drive.Handbrake)
        {
            Engaged = false;
            return;
        }
        // Throttle in proportion to the speed missing, with a steady share that holds the speed against drag.
        var hold = Math.Clamp(0.35f + (TargetSpeed - bus.ForwardSpeed) * 0.25f, 0f, 1f);
        drive.Throttle = Math.Max(drive.Throttle, hold);
    }

    private VehicleController? PlayerBus()
    {
        var bus = GameplayManager.instance?.spawnedBus ?? OffRoadManager.instance?.spawnedBus;
        return bus is { IsDestroyed: false } ? bus.Get<VehicleController>() : null;
    }
}
