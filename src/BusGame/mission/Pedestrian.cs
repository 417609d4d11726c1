using BusGame.Platform;

namespace BusGame;

/// <summary>A walker on the pavement that vanishes when the bus hits it.</summary>
public sealed class Pedestrian : Script
{
    protected override void OnStart() => Object.GetInChildren<AnimationController>(includeInactive: true)?.Play("walk");

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.OtherTag == "Player") Object.Destroy();
    }
}
