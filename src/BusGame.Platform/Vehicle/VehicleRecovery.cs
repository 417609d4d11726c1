namespace BusGame.Platform;

/// <summary>Why a vehicle could no longer be driven.</summary>
public enum RecoveryReason { BelowGround, UpsideDown, Stuck }

/// <summary>
/// Notices a vehicle that can no longer be driven: fallen below the ground, lying on its side or roof, or stuck
/// (the pedal held and the vehicle going nowhere, or hung up with its wheels off the ground) for some seconds.
/// It only tells: <see cref="Recover"/> fires once, and the scene's manager puts the vehicle back where it
/// belongs. Put it beside the <see cref="VehicleController"/>; any scene with a respawn point can use it (the
/// driving scene's buses carry one; an off-road bus gets the same component and its manager's handler).
/// </summary>
public sealed class VehicleRecovery : Component
{
    private VehicleController? _vehicle;
    private float _tilted, _stuck, _hung, _quiet;
    private System.Numerics.Vector3 _anchor;

    /// <summary>World height below which the vehicle has fallen through or off the world.</summary>
    public float FloorY { get; set; } = -4f;
    public float UpsideDownSeconds { get; set; } = 2.5f;
    public float StuckSeconds { get; set; } = 6f;
    /// <summary>Moving less than this while the pedal is held counts as going nowhere, metres.</summary>
    public float StuckDistance { get; set; } = 0.6f;
    /// <summary>After a recovery nothing is reported for this long, so the respawn can settle.</summary>
    public float QuietSeconds { get; set; } = 3f;

    /// <summary>Fires on the main loop, in the per-frame step; the handler may move the vehicle.</summary>
    public event Action<RecoveryReason>? Recover;

    public int Recoveries { get; private set; }

    protected internal override void OnCreate() => _vehicle = Object.Get<VehicleController>();

    protected internal override void OnEnable()
    {
        _tilted = _stuck = _hung = 0;
        _anchor = Transform.Position;
    }

    protected internal override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0 || _vehicle == null) return;
        var pos = Transform.Position;
        if (_quiet > 0)
        {
            _quiet -= dt;
            _anchor = pos;
            return;
        }
        if (pos.Y < FloorY)
        {
            Fire(RecoveryReason.BelowGround);
            return;
        }
        // During cut-scenes and before the engine runs the bus is not the player's to get stuck.
        if (!_vehicle.CanControl || !_vehicle.EngineRunning)
        {
            _tilted = _stuck = _hung = 0;
            _anchor = pos;
            return;
        }
        _tilted = Transform.Up.Y < 0.35f ? _tilted + dt : 0f;
        _hung = _vehicle.GroundedWheels < 2 && _vehicle.Speed < 3f ? _hung + dt : 0f;
        if (_vehicle.AppliedThrottle > 0.3f && System.Numerics.Vector3.Distance(pos, _anchor) < StuckDistance) _stuck += dt;
        else
        {
            _stuck = 0;
            _anchor = pos;
        }
        if (_tilted > UpsideDownSeconds) Fire(RecoveryReason.UpsideDown);
        else if (_stuck > StuckSeconds || _hung > StuckSeconds * 0.5f) Fire(RecoveryReason.Stuck);
    }

    private void Fire(RecoveryReason reason)
    {
        _tilted = _stuck = _hung = 0;
        _quiet = QuietSeconds;
        Recoveries++;
        Recover?.Invoke(reason);
    }
}
