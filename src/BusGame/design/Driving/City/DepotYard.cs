using System.Numerics;
using BusGame.Design.Levels;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// The bus depot round the parking levels' practice ground: a long bus hall with open bays along the west side,
/// depot offices and workshops along the north and south ends, a yellow walkway and parking lines on the yard.
/// Everything that stands is solid where it is drawn.
/// </summary>
public static class DepotYard
{
    public const string HallName = "Bus Hall";
    private static readonly Color HallWall = Color.Hex("#C9CDD2");
    private static readonly Color HallRoof = Color.Hex("#6E757D");
    private static readonly Color Opening = Color.Hex("#2B2E33");
    private static readonly Color Yellow = Color.Hex("#F2C230");

    public static void Build(MeshBatch b, SceneObject solids)
    {
        var c = ParkingCourses.GroundCentre;
        var s = ParkingCourses.GroundSize;
        var west = c.X - s.X / 2;
        Hall(b, solids, new Vector3(west - 16f, 0, c.Z), 24f, s.Y - 40f);
        // Offices and workshops facing the yard across its two ends.
        Row(b, solids, new Vector3(c.X, 0, c.Z - s.Y / 2 - 6f), Vector3.UnitZ, s.X - 20f, 0);
        Row(b, solids, new Vector3(c.X, 0, c.Z + s.Y / 2 + 6f), -Vector3.UnitZ, s.X - 20f, 7);
        // A walkway along the hall's front and a stripe at each end of the yard.
        b.Flat(new Vector3(west + 3f, 0.035f, c.Z), 1.2f, s.Y - 12f, Yellow);
        foreach (var side in new[] { -1f, 1f })
            b.Flat(new Vector3(c.X, 0.035f, c.Z + side * (s.Y / 2 - 4f)), s.X - 12f, 0.4f, Yellow);
    }

    /// <summary>A long hall, its open bays facing the yard (+x).</summary>
    private static void Hall(MeshBatch b, SceneObject solids, Vector3 centre, float depth, float length)
    {
        const float height = 8f;
        b.Box(centre + new Vector3(0, height / 2, 0), new Vector3(depth, height, length), HallWall);
        b.Box(centre + new Vector3(0, height + 0.3f, 0), new Vector3(depth + 1f, 0.6f, length + 1f), HallRoof);
        // The openings are painted on the front face: a quad standing up, facing the yard.
        for (var z = -length / 2 + 8f; z < length / 2 - 4f; z += 9f)
        {
            var x = centre.X + depth / 2 + 0.03f;
            b.Quad(new Vector3(x, 0.02f, centre.Z + z + 3.2f), new Vector3(x, 0.02f, centre.Z + z - 3.2f),
                new Vector3(x, 5.2f, centre.Z + z - 3.2f), new Vector3(x, 5.2f, centre.Z + z + 3.2f), Opening);
        }
        var solid = solids.Create(HallName, centre + new Vector3(0, height / 2, 0));
        solid.Add<BoxCollider>(bc => bc.Size = new Vector3(depth, height, length));
    }

    /// <summary>Depot buildings in a row along <paramref name="facing"/>'s side of the yard, their fronts to it.</summary>
    private static void Row(MeshBatch b, SceneObject solids, Vector3 middle, Vector3 facing, float length, int seed)
    {
        var along = CityPlan.RightOf(facing);
        var rot = Rot.LookAlong(facing);
        var t = -length / 2;
        var k = 0;
        while (t < length / 2 - 10f)
        {
            var kind = (k + seed) % 3 == 0 ? BuildingKind.Office : BuildingKind.Shop;
            var mesh = Buildings.Make(kind, k + seed);
            if (mesh.BoundsMin == mesh.BoundsMax) mesh.RecalculateBounds();
            var (min, max) = (mesh.BoundsMin, mesh.BoundsMax);
            var width = max.X - min.X;
            if (t + width > length / 2) break;
            // The mesh's front (its most -z edge) faces the yard; back from the ground's edge by its own depth.
            var p = middle - facing * (-min.Z) + along * (t - min.X);
            var pose = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(p);
            b.Add(mesh, pose);
            var solid = solids.Create("Depot " + kind);
            solid.Transform.Position = Vector3.Transform((min + max) / 2, pose);
            solid.Transform.Rotation = rot;
            var size = max - min;
            solid.Add<BoxCollider>(bc => bc.Size = size);
            t += width + 3f;
            k++;
        }
    }
}
