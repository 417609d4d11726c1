using System.Numerics;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// Colliders of the town's props in the shapes they are drawn with: a tree's trunk and its crown, a lamp's post,
/// a shelter, a parked car. The bus stops where it visibly touches one, never short of it or through it, and the
/// chase camera's rays find them too.
/// </summary>
public static class StreetSolids
{
    public const string TreeName = "Tree";
    public const string LampPostName = "Lamp Post";

    /// <summary>The trunk and crown of a tree drawn by <see cref="Trees.Make"/> at <paramref name="p"/>.</summary>
    public static void Tree(SceneObject solids, Vector3 p, TreeKind kind, int variant)
    {
        var s = 1f + 0.15f * (Math.Abs(variant) % 3);
        var tree = solids.Create(TreeName, p);
        switch (kind)
        {
            case TreeKind.Round:
                tree.Add<BoxCollider>(c => { c.Center = new Vector3(0, 1.1f * s, 0); c.Size = new Vector3(0.4f * s, 2.2f * s, 0.4f * s); });
                tree.Add<SphereCollider>(c => { c.Center = new Vector3(0, 3.4f * s, 0); c.Radius = 1.75f * s; });
                break;
            case TreeKind.Pine:
                tree.Add<BoxCollider>(c => { c.Center = new Vector3(0, 0.7f * s, 0); c.Size = new Vector3(0.36f * s, 1.4f * s, 0.36f * s); });
                tree.Add<CapsuleCollider>(c => { c.Center = new Vector3(0, 3.6f * s, 0); c.Radius = 1.3f * s; c.Height = 5f * s; });
                break;
            default:
                tree.Add<BoxCollider>(c => { c.Center = new Vector3(0, 0.8f * s, 0); c.Size = new Vector3(0.32f * s, 1.6f * s, 0.32f * s); });
                tree.Add<CapsuleCollider>(c => { c.Center = new Vector3(0, 4.2f * s, 0); c.Radius = 1.05f * s; c.Height = 6.2f * s; });
                break;
        }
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
