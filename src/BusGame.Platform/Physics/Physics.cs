using System.Numerics;

namespace BusGame.Platform;

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>
/// A simulated body. Drag follows the usual game-engine meaning: velocity shrinks by drag × dt each second
/// step, so a drag of 500 holds a body in place. Sleep stops it until something wakes it.
/// </summary>
public sealed class RigidBody : Component
{
    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    /// <summary>Centre of mass in local space.</summary>
    public Vector3 CenterOfMass { get; set; }
    /// <summary>Keep the body upright (no rotation from contacts).</summary>
    public bool FreezeRotation { get; set; }
    public bool IsSleeping { get; private set; }

    public void Sleep()
    {
        IsSleeping = true;
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
    }

    public void WakeUp() => IsSleeping = false;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) { }
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;
}

/// <summary>A collision shape on an object. A trigger reports entries and never pushes.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    /// <summary>Offset of the shape from its object, local space.</summary>
    public Vector3 Center { get; set; }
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
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full size along local X, Y, Z.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    /// <summary>Total height along local Y, caps included.</summary>
    public float Height { get; set; } = 2f;
}

/// <summary>A static triangle mesh (terrain, ramps).</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }
}

/// <summary>What a ray hit.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Collider.Object;
}

/// <summary>
/// The physics world of the engine: fixed steps on the main loop, contact reactions delivered after each step,
/// ray casts. Single-threaded and repeatable.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    public override int Order => -100;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Most fixed steps in one frame, so a slow frame does not spiral.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    /// <summary>Nearest hit along a ray; colliders of <paramref name="ignore"/> (and triggers, unless asked) are skipped.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, RigidBody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        return false;
    }
}
