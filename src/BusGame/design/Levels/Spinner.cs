using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Levels;

/// <summary>Turns a coin slowly about its upright axis.</summary>
public sealed class Spinner : Script
{
    public float DegreesPerSecond { get; set; } = 120f;

    protected override void OnUpdate() =>
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Rot.Yaw(DegreesPerSecond * Time.DeltaTime));
}
