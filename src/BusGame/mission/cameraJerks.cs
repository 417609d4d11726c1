using System.Numerics;
using BusGame.Platform;

namespace BusGame;

/// <summary>Shakes its object for a moment (the garage camera when the bus changes).</summary>
public sealed class cameraJerks : Script
{
    public static cameraJerks? instance;

    public float shakeDuration = 0.5f;
    public float shakeMagnitude = 0.1f;
    public Vector3 originalPosition;
    public float shakeTimer;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShakeCamera()
    {
        // A player who asked for less motion sees the bus change without the jolt.
        if (Engine.GetSystem<PlayerOptions>().Access.ReducedMotion) return;
        shakeTimer = shakeDuration;
        originalPosition = Transform.Position;
    }

    protected override void OnUpdate()
    {
        if (shakeTimer <= 0f) return;
        Transform.Position = originalPosition + Random.InsideUnitSphere() * shakeMagnitude;
        shakeTimer -= Time.DeltaTime;
    }
}
