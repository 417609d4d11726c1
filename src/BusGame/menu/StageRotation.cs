using System.Numerics;
using BusGame.Platform;

namespace BusGame;

/// <summary>Turns the garage's turntable a tenth of a degree about its own z axis every frame.</summary>
public sealed class StageRotation : Script
{
    public const float DegreesPerFrame = 0.1f;

    protected override void OnUpdate() =>
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegreesPerFrame * Rot.Deg2Rad));
}
