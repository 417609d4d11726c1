using BusGame.Platform;

namespace BusGame;

/// <summary>A passenger that stepped out of the bus: walks toward the "Drop Off Point" and is gone after 2 s.</summary>
public class DropOffPassenger : Script
{
    public const string DropOffPointTag = "Drop Off Point";
    public const float Lifetime = 2f;

    /// <summary>Where the passenger walks; the first active "Drop Off Point" when it is spawned.</summary>
    public Transform? targetTransform;

    protected override void OnStart()
    {
        targetTransform = Engine.FindWithTag(DropOffPointTag)?.Transform;
        if (targetTransform == null) Log.Line($"{Object.Path}: no active \"{DropOffPointTag}\"; the passenger stays at the door.");
        var anim = Object.Get<AnimationController>() ?? Object.GetInChildren<AnimationController>();
        anim?.Play("walk");
        StartSequence(DestroyPassenger());
    }

    protected override void OnUpdate()
    {
        if (targetTransform == null || targetTransform.Object.IsDestroyed) return;
        var target = targetTransform.Position;
        var pos = Transform.Position;
        var flat = new System.Numerics.Vector3(target.X - pos.X, 0, target.Z - pos.Z);
        if (flat.LengthSquared() > 1e-8f) Transform.Rotation = Rot.LookAlong(flat);
        Transform.Position = Passenger.MoveTowards(pos, target, Passenger.WalkSpeed * Time.DeltaTime);
    }

    private IEnumerator<Wait?> DestroyPassenger()
    {
        yield return Wait.Game(Lifetime);
        Object.Destroy();
    }
}
