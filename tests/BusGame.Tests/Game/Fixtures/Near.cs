using System.Numerics;

namespace BusGame.Tests.Game.Fixtures;

/// <summary>
/// Comparisons for things the physics world moves: a body resting on the ground settles into its contact by
/// millimetres and keeps a residual velocity of micrometres a second, so "where it stood" and "stopped" are
/// judged within these tolerances rather than bit for bit.
/// </summary>
public static class Near
{
    /// <summary>A couple of centimetres: how far a resting body settles into its contact, with room to spare.</summary>
    public const float Position = 0.02f;
    /// <summary>A millimetre a second: slower than this is standing still.</summary>
    public const float Still = 1e-3f;

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = Position) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual} (more than {tolerance} apart)");

    public static void Stopped(Vector3 velocity) =>
        Assert.True(velocity.Length() <= Still, $"expected standing still, moving at {velocity}");
}
