using System.Numerics;

namespace BusGame.Platform;

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>A position and rotation in the world.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static Pose Lerp(in Pose a, in Pose b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
}

/// <summary>
/// A simulated body made of the colliders on its object and its children. Drag follows the usual game-engine
/// meaning (velocity shrinks by drag × dt each step, so a drag of 500 holds a body in place); sleep stops it
/// until something wakes it. The body is created in the physics world at the next physics phase; its values can
/// be set before that. A kinematic body follows its transform (scripts move it) and pushes dynamic ones.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _kinematic;
    private bool _useGravity = true;
    private Vector3 _centerOfMass;
    private bool _freezeRotation;
    private bool _sleepRequested;
    // Jitter wakes a body only at its next step; until then the body already counts as awake.
    private bool _wakeRequested;
    internal PhysicsWorld? World;
    internal PhysicsWorld.BodyRecord? Record;

    public float Mass
    {
        get => _mass;
        set
        {
            var v = float.IsFinite(value) && value > 1e-4f ? value : 1f;
            if (v == _mass) return;
            _mass = v;
            Rebuild();
        }
    }

    /// <summary>Linear drag; lowering it wakes a sleeping body (a released body should move again).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            var v = float.IsFinite(value) && value > 0 ? value : 0f;
            if (v < _drag && Record?.J is { } j && !_sleepRequested) j.SetActivationState(true);
            _drag = v;
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Linear velocity, world space, m/s.</summary>
    public Vector3 Velocity
    {
        get => Record?.J is { } j ? (Vector3)j.Velocity : _velocity;
        set
        {
            if (!IsFinite(value)) value = Vector3.Zero;
            _velocity = value;
            if (Record?.J is { } j && !_kinematic) j.Velocity = value;
        }
    }

    /// <summary>Angular velocity, world space, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Record?.J is { } j ? (Vector3)j.AngularVelocity : _angularVelocity;
        set
        {
            if (!IsFinite(value)) value = Vector3.Zero;
            _angularVelocity = value;
            if (Record?.J is { } j && !_kinematic) j.AngularVelocity = value;
        }
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            Rebuild();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Record?.J is { } j) j.AffectedByGravity = value;
        }
    }

    /// <summary>Centre of mass in local space.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!IsFinite(value) || value == _centerOfMass) return;
            _centerOfMass = value;
            Rebuild();
        }
    }

    /// <summary>Keep the body upright (no rotation from contacts).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            Rebuild();
        }
    }

    /// <summary>Asleep: not simulated until woken (by <see cref="WakeUp"/>, a push or a force).</summary>
    public bool IsSleeping => _sleepRequested || (!_wakeRequested && Record?.J is { } j && !j.IsActive && !_kinematic);

    /// <summary>Where to draw the body this frame: between its last two physics steps by the frame's fixed-step alpha.</summary>
    public Pose InterpolatedPose
    {
        get
        {
            if (Record is not { } r || _kinematic) return new Pose(Transform.Position, Transform.Rotation);
            var alpha = World?.Engine.Time.FixedAlpha ?? 1f;
            return Pose.Lerp(r.PrevPose, r.CurPose, alpha);
        }
    }

    /// <summary>Stop the body and put it to sleep now.</summary>
    public void Sleep()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        _sleepRequested = true;
        _wakeRequested = false;
        if (Record?.J is { } j)
        {
            j.Velocity = default;
            j.AngularVelocity = default;
            j.SetActivationState(false);
        }
    }

    /// <summary>Wake the body now: it counts as awake at once and moves from the next step on.</summary>
    public void WakeUp()
    {
        _sleepRequested = false;
        if (Record?.J is { } j)
        {
            _wakeRequested = !j.IsActive;
            j.SetActivationState(true);
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || _kinematic) return;
        if (Record?.J is not { } j)
        {
            if (mode == ForceMode.VelocityChange) _velocity += force;
            else if (mode == ForceMode.Impulse) _velocity += force / _mass;
            return;
        }
        _sleepRequested = false;
        switch (mode)
        {
            case ForceMode.Force: { Jitter2.LinearMath.JVector f = force; j.AddForce(f, true); break; }
            case ForceMode.Acceleration: { Jitter2.LinearMath.JVector f = force * _mass; j.AddForce(f, true); break; }
            case ForceMode.Impulse: j.Velocity += (Jitter2.LinearMath.JVector)(force / _mass); j.SetActivationState(true); break;
            case ForceMode.VelocityChange: j.Velocity += (Jitter2.LinearMath.JVector)force; j.SetActivationState(true); break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(worldPoint) || _kinematic) return;
        if (Record?.J is not { } j) { AddForce(force, mode); return; }
        _sleepRequested = false;
        Jitter2.LinearMath.JVector f = mode switch
        {
            ForceMode.Acceleration => force * _mass,
            ForceMode.Impulse => force / World!.Engine.Time.FixedDeltaTime,
            ForceMode.VelocityChange => force * _mass / World!.Engine.Time.FixedDeltaTime,
            _ => force,
        };
        Jitter2.LinearMath.JVector p = worldPoint;
        j.AddForce(f, p, true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque) || _kinematic) return;
        if (Record?.J is not { } j) return;
        _sleepRequested = false;
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange)
        {
            j.AngularVelocity += (Jitter2.LinearMath.JVector)(mode == ForceMode.Impulse ? torque / _mass : torque);
            j.SetActivationState(true);
            return;
        }
        j.Torque += (Jitter2.LinearMath.JVector)(mode == ForceMode.Acceleration ? torque * _mass : torque);
        j.SetActivationState(true);
    }

    /// <summary>Move the body to a position (a teleport for dynamic bodies; kinematic ones sweep there in the next steps).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal void ClearSleepRequest() => _sleepRequested = false;
    internal void ClearWakeRequest() => _wakeRequested = false;
    internal bool WakeRequested => _wakeRequested;
    internal bool SleepRequested => _sleepRequested;
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    private void Rebuild() => World?.MarkDirty(this);

    protected internal override void OnCreate() => World = Engine.GetSystem<PhysicsWorld>();
    protected internal override void OnEnable() => (World ??= Engine.GetSystem<PhysicsWorld>()).MarkDirty(this);
    protected internal override void OnDisable() => World?.MarkDirty(this);
    protected internal override void OnDestroy() => World?.MarkDirty(this);

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>
/// A collision shape on an object. It moves with the nearest rigid body on its object or above; without one it
/// is static (a script may still move its object: the shape follows). A trigger reports entries and never pushes.
/// </summary>
public abstract class Collider : Component
{
    private bool _trigger;
    private Vector3 _center;
    internal PhysicsWorld? World;
    internal int PhysicsId;

    public bool IsTrigger
    {
        get => _trigger;
        set
        {
            if (_trigger == value) return;
            _trigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Offset of the shape from its object, local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!RigidBody.IsFinite(value) || value == _center) return;
            _center = value;
            ShapeChanged();
        }
    }

    public float Friction { get; set; } = 0.6f;
    public float Bounciness { get; set; }

    /// <summary>The body this collider moves with: its own object's, else the nearest above.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            for (var o = Object; o != null; o = o.Parent)
            {
                var rb = o.Get<RigidBody>();
                if (rb != null) return rb;
            }
            return null;
        }
    }

    /// <summary>Call after changing a shape's size so the physics world rebuilds it.</summary>
    protected void ShapeChanged() => World?.MarkDirty(this);

    protected internal override void OnCreate() => World = Engine.GetSystem<PhysicsWorld>();
    protected internal override void OnEnable() => (World ??= Engine.GetSystem<PhysicsWorld>()).MarkDirty(this);
    protected internal override void OnDisable() => World?.MarkDirty(this);
    protected internal override void OnDestroy() => World?.MarkDirty(this);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full size along local X, Y, Z.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!RigidBody.IsFinite(value) || value == _size) return;
            _size = value;
            ShapeChanged();
        }
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value == _radius) return;
            _radius = value;
            ShapeChanged();
        }
    }
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value == _radius) return;
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Total height along local Y, caps included.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!float.IsFinite(value) || value == _height) return;
            _height = value;
            ShapeChanged();
        }
    }
}

/// <summary>A triangle mesh (terrain, ramps). Static or kinematic only: on a dynamic body it is left out, with a log line.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (_mesh == value) return;
            _mesh = value;
            ShapeChanged();
        }
    }
}

/// <summary>What a ray hit.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Collider.Object;
}
