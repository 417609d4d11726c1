using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// Keeps a moving highway car from coming back inside the bus. A <see cref="HighwayTarffic"/> car switches its body
/// back on half a second after the bus burst through it, back where it was hit; a car that drives on is then often
/// still inside the bus, and the body flips the bus over. While the bus overlaps the car, this holds the body off,
/// and switches it on again once the bus is clear.
/// </summary>
public sealed class HighwayCarGuard : Script
{
    /// <summary>Extra room round both boxes, metres.</summary>
    public float Margin { get; set; } = 1f;

    private HighwayTarffic? _car;
    private bool _holding;

    public bool Holding => _holding;

    protected override void OnStart() => _car = Object.Get<HighwayTarffic>();

    protected override void OnLateUpdate()
    {
        var body = _car?.bodyCollider;
        if (body == null) return;
        var bus = Player.instance?.Object;
        var overlapping = bus != null && !bus.IsDestroyed && bus.ActiveInHierarchy && Overlaps(bus.Transform, body);
        if (overlapping && body.Enabled)
        {
            body.Enabled = false;
            _holding = true;
        }
        else if (_holding && !overlapping)
        {
            body.Enabled = true;
            _holding = false;
        }
    }

    /// <summary>The car's body box against a bus-sized box round the bus, on the ground plane.</summary>
    private bool Overlaps(Transform bus, BoxCollider body)
    {
        var rel = Transform.Position - bus.Position;
        var inv = Quaternion.Conjugate(bus.Rotation);
        var local = Vector3.Transform(rel, inv);
        var half = Math.Max(body.Size.X, body.Size.Z) / 2f;
        return MathF.Abs(local.X) < ReferenceVehicles.BusWidth / 2f + half + Margin
            && MathF.Abs(local.Z) < ReferenceVehicles.BusLength / 2f + half + Margin;
    }
}
