using System.Numerics;
using BusGame.Platform;

namespace BusGame;

/// <summary>
/// A small street prop (a lamp post, a sign, a bin) that a bus knocks over instead of stopping dead against it:
/// its collider is a trigger, and the bus driving into it tips it over away from the bus, about its foot, and
/// loses a little of its speed to the blow. It stays down until the level is played again.
/// </summary>
public sealed class KnockOver : Script
{
    /// <summary>Seconds from the blow until the prop lies on the ground.</summary>
    public float fallSeconds = 0.8f;
    /// <summary>How far over it ends, degrees (it leans on what it fell onto).</summary>
    public float fallAngle = 84f;
    /// <summary>Share of the bus's speed the blow takes.</summary>
    public float speedLoss = 0.15f;

    private Quaternion _upright;
    private Vector3 _axis;
    private float _falling = -1f;

    public bool KnockedOver => _falling >= 0f;

    protected override void OnStart() => _upright = Transform.Rotation;

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (KnockedOver || other.Tag != Finish.PlayerTag) return;
        var body = other.Get<RigidBody>();
        var push = body?.Velocity ?? Vector3.Zero;
        push.Y = 0;
        // Away from the bus: along its motion, or straight away from it when it barely moves.
        if (push.LengthSquared() < 0.25f) push = Transform.Position - other.Transform.Position;
        push.Y = 0;
        if (push.LengthSquared() < 1e-6f) push = Vector3.UnitX;
        _axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.Normalize(push)));
        _falling = 0f;
        foreach (var c in Object.Components.OfType<Collider>()) c.Enabled = false;
        foreach (var c in Object.Components.OfType<CameraBlocker>()) c.Enabled = false;
        if (body != null) body.Velocity *= 1f - Math.Clamp(speedLoss, 0f, 1f);
    }

    protected override void OnUpdate()
    {
        if (_falling < 0f || _falling >= 1f) return;
        _falling = Math.Min(1f, _falling + Time.DeltaTime / Math.Max(0.05f, fallSeconds));
        // Slow at first, then faster, as a post falls.
        var angle = fallAngle * _falling * _falling * Rot.Deg2Rad;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(_axis, angle) * _upright;
    }
}
