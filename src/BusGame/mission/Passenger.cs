using System.Numerics;
using BusGame.Platform;

namespace BusGame;

/// <summary>A passenger waiting at a stop; walks straight to the bus door when the bus arrives and boards on touching it.</summary>
public class Passenger : Script
{
    public const float WalkSpeed = 1.5f;

    /// <summary>World position of the bus door, taken once when the bus arrives.</summary>
    public Vector3 doorPos;
    /// <summary>True while walking to the door.</summary>
    public bool startMoving;

    public void BusArrived()
    {
        var bus = MissionScene.SpawnedBus();
        var door = (bus?.Get<Bus>() ?? bus?.GetInChildren<Bus>(includeInactive: true))?.door;
        if (door == null)
        {
            Log.Line($"{Object.Path}: the bus has no door to walk to.");
            return;
        }
        doorPos = door.Transform.Position;
        var anim = Object.Get<AnimationController>() ?? Object.GetInChildren<AnimationController>();
        anim?.Play("walk");
        startMoving = true;
    }

    protected override void OnUpdate()
    {
        if (!startMoving) return;
        var pos = Transform.Position;
        var to = doorPos - pos;
        var flat = new Vector3(to.X, 0, to.Z);
        // Face the door upright, whatever the door's height.
        if (flat.LengthSquared() > 1e-8f) Transform.Rotation = Rot.LookAlong(flat);
        Transform.Position = MoveTowards(pos, doorPos, WalkSpeed * Time.DeltaTime);
    }

    protected override void OnTriggerEnter(SceneObject other) => Touched(other);

    protected override void OnCollisionEnter(Collision collision) => Touched(collision.Other);

    private void Touched(SceneObject other)
    {
        if (other.Tag == BusStop.DoorTag && !Object.IsDestroyed) Object.Destroy();
    }

    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        if (len <= maxStep || len < 1e-6f) return to;
        return from + d / len * maxStep;
    }
}
