/*
 * Lets the bus drive through by disabling the solid collider on trigger contact, then 0.5 s later
 * restores the position, collider and height and hides the player's explosion effect.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame;

/// <summary>A highway car that lets the bus through with an explosion, then comes back where it was hit.</summary>
public sealed class HighwayTarffic : Script
{
    public BoxCollider? bodyCollider;
    public Vector3 Pos;
    public float PosY;

    protected override void OnStart()
    {
        // Prefers a non-trigger collider, because the trigger has to stay enabled to notice the
        // bus.
        bodyCollider = Object.Components.OfType<BoxCollider>().FirstOrDefault(c => !c.IsTrigger) ?? Object.Get<BoxCollider>();
        PosY = Object.Root.Transform.Position.Y;
    }

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.Tag != "Player") return;
        Pos = Transform.Position;
        if (bodyCollider != null) bodyCollider.Enabled = false;
        Player.instance?.Explosion.SetActive(true);
        Invoke(IsTrigger, 0.5f);
    }

    public void IsTrigger()
    {
        Transform.Position = Pos;
        if (bodyCollider != null) bodyCollider.Enabled = true;
        var root = Object.Root.Transform;
        var p = root.Position;
        // Keeps the root's x and z but resets its height to the one read at start.
        root.Position = new Vector3(p.X, PosY, p.Z);
        Player.instance?.Explosion.SetActive(false);
    }
}
