using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Levels;

/// <summary>
/// A place on an environment's road, as the environment lays it out: points some metres ahead along the road and
/// to the right of the line the bus drives there, on the ground, and the road's heading. This is all the kit asks
/// of an environment; a town street, a curving highway and a hilly trail each answer it their own way.
/// </summary>
public abstract class RoadSpot
{
    /// <summary>The ground point <paramref name="ahead"/> metres along the road and <paramref name="right"/> metres to the right.</summary>
    public abstract Vector3 At(float ahead, float right);

    /// <summary>Rotation of something facing along the road <paramref name="ahead"/> metres along.</summary>
    public abstract Quaternion Heading(float ahead);

    /// <summary>The road's right-hand side <paramref name="ahead"/> metres along.</summary>
    public virtual Vector3 Right(float ahead) => Vector3.Transform(Vector3.UnitX, Heading(ahead));
}

/// <summary>
/// A straight road through <paramref name="origin"/> running along <paramref name="forward"/>; with
/// <paramref name="groundHeight"/> (height of the ground at a point) the points follow the ground.
/// </summary>
public sealed class StraightSpot(Vector3 origin, Vector3 forward, Func<Vector3, float>? groundHeight = null) : RoadSpot
{
    private readonly Vector3 _forward = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));

    public override Vector3 At(float ahead, float right)
    {
        var p = origin + _forward * ahead + Right(ahead) * right;
        if (groundHeight != null) p.Y = groundHeight(p);
        return p;
    }

    public override Quaternion Heading(float ahead) => Rot.Yaw(CityPlan.YawOf(_forward));

    public override Vector3 Right(float ahead) => CityPlan.RightOf(_forward);
}
