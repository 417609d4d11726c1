using System.Numerics;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// Colliders of the town's props in the shapes they are drawn with: a tree's trunk and its crown, a lamp's post,
/// a shelter, a parked car. The bus stops where it visibly touches one, never short of it or through it, and the
/// chase camera keeps out of them.
/// </summary>
public static class StreetSolids
{
    public const string TreeName = "Tree";
    public const string LampPostName = "Lamp Post";

    /// <summary>
    /// A tree drawn by <see cref="Trees.Make"/> at <paramref name="p"/>: only its trunk is solid. Street trees are pruned
    /// clear of a bus's roof, so a bus whose corner strays under a crown drives on; the chase camera keeps out of the
    /// crown all the same.
    /// </summary>
    public static void Tree(SceneObject solids, Vector3 p, TreeKind kind, int variant)
    {
        var s = 1f + 0.15f * (Math.Abs(variant) % 3);
        var tree = solids.Create(TreeName, p);
        var (trunk, width, crown, radius, height) = kind switch
        {
            TreeKind.Round => (2.2f, 0.4f, 3.4f, 1.75f, 0f),
            TreeKind.Pine => (1.4f, 0.36f, 3.6f, 1.3f, 5f),
            _ => (1.6f, 0.32f, 4.2f, 1.05f, 6.2f),
        };
        tree.Add<BoxCollider>(c => { c.Center = new Vector3(0, trunk / 2 * s, 0); c.Size = new Vector3(width * s, trunk * s, width * s); });
        tree.Add<CameraBlocker>(c => c.Spheres = Column(crown * s, radius * s, Math.Max(0f, height / 2 - radius) * s));
    }

    /// <summary>Overlapping spheres of <paramref name="radius"/> along an upright line <paramref name="reach"/> either side of <paramref name="middle"/>.</summary>
    private static (Vector3, float)[] Column(float middle, float radius, float reach)
    {
        var n = Math.Max(1, (int)MathF.Ceiling(2f * reach / radius) + 1);
        var spheres = new (Vector3, float)[n];
        for (var i = 0; i < n; i++)
            spheres[i] = (new Vector3(0, n == 1 ? middle : middle - reach + 2f * reach * i / (n - 1), 0), radius);
        return spheres;
    }

    /// <summary>The solid post of a lamp standing at <paramref name="p"/> in the merged scenery (its arm is well above any bus).</summary>
    public static void LampPost(SceneObject solids, Vector3 p)
    {
        var post = solids.Create(LampPostName, p);
        post.Add<BoxCollider>(c => { c.Center = new Vector3(0, 3.25f, 0); c.Size = new Vector3(0.26f, 6.5f, 0.26f); });
    }

    /// <summary>
    /// The post of a street lamp (its arm is well above any bus), on the lamp itself: a trigger, so a bus that
    /// drives into it knocks the lamp over rather than stopping dead.
    /// </summary>
    public static void LampPost(SceneObject lamp)
    {
        lamp.Name = LampPostName;
        lamp.Add<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0, 3.25f, 0); c.Size = new Vector3(0.26f, 6.5f, 0.26f); });
        // The camera's rays pass through triggers: without these it could settle behind the pole.
        lamp.Add<CameraBlocker>(c => c.Spheres = Column(3.4f, 0.3f, 2.8f));
        lamp.Add<KnockOver>();
    }

    /// <summary>A bus shelter placed by <paramref name="pose"/> (4.3 m wide, roof at 2.6 m).</summary>
    public static void Shelter(SceneObject solids, Matrix4x4 pose)
    {
        var o = solids.Create("Shelter", pose.Translation);
        o.Transform.Rotation = Quaternion.CreateFromRotationMatrix(pose);
        o.Add<BoxCollider>(c => { c.Center = new Vector3(0, 1.3f, 0); c.Size = new Vector3(4.3f, 2.6f, 1.7f); });
    }

    /// <summary>A parked car placed by <paramref name="pose"/>.</summary>
    public static void Car(SceneObject solids, Matrix4x4 pose)
    {
        var o = solids.Create("Parked Car", pose.Translation);
        o.Transform.Rotation = Quaternion.CreateFromRotationMatrix(pose);
        o.Add<BoxCollider>(c => { c.Center = new Vector3(0, 0.75f, 0); c.Size = new Vector3(1.9f, 1.5f, 4.5f); });
    }
}
