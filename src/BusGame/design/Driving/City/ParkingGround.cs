using System.Numerics;
using BusGame.Design.Levels;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// The practice ground west of the town where the parking levels are laid out: concrete with its slab seams and
/// patches, a kerb round it with an entrance towards the town, painted bays for buses along both long sides and
/// for cars along the far end (some taken by parked cars), lamps, trees on the town's side, the driving school's
/// office and a lettered sign; the depot (<see cref="DepotYard"/>) stands round the other sides. Everything solid
/// keeps clear of where any parking level's course runs.
/// </summary>
internal static class ParkingGround
{
    private static readonly Color Concrete = Color.Hex("#7B7E80");
    private static readonly Color Seam = Color.Hex("#5E6164");
    private static readonly Color Patch = Color.Hex("#6C6F72");
    private static readonly Color LineWhite = Color.Hex("#F2F2EA");

    private const float KerbWidth = 0.3f, KerbHeight = 0.15f, EntranceWidth = 18f;

    public static void Build(SceneObject city, SceneObject solids, StaticScenery statics, CityEnvironment.MaterialSet looks)
    {
        var b = statics.For(looks.Painted);
        var c = ParkingCourses.GroundCentre;
        var s = ParkingCourses.GroundSize;
        float minX = c.X - s.X / 2, maxX = c.X + s.X / 2, minZ = c.Z - s.Y / 2, maxZ = c.Z + s.Y / 2;

        Surface(b, c, s);
        Kerbs(b, solids, minX, maxX, minZ, maxZ, c.Z);
        Bays(b, solids, c, s);

        var lamps = city.Create("Parking Lamps");
        for (var z = minZ + 25f; z < maxZ - 10f; z += 50f)
        {
            Lamp(lamps, solids, new Vector3(minX - 1.5f, 0, z), Vector3.UnitX);
            if (MathF.Abs(z - c.Z) > EntranceWidth / 2 + 3f) Lamp(lamps, solids, new Vector3(maxX + 1.5f, 0, z), -Vector3.UnitX);
        }
        for (var x = minX + 40f; x < maxX - 10f; x += 60f)
        {
            Lamp(lamps, solids, new Vector3(x, 0, minZ - 1.5f), Vector3.UnitZ);
            Lamp(lamps, solids, new Vector3(x, 0, maxZ + 1.5f), -Vector3.UnitZ);
        }
        CityEnvironment.Harvest(lamps, statics, looks);
        lamps.Destroy();

        // Trees along the verge on the town's side; the depot's hall and offices stand along the other three.
        for (var z = minZ + 8f; z < maxZ; z += 16f)
            if (MathF.Abs(z - c.Z) > EntranceWidth / 2 + 4f && MathF.Abs(z - OfficeZ(c)) > 12f)
                CityEnvironment.Tree(b, solids, new Vector3(maxX + 9f, 0, z), TreeKind.Round, (int)z);

        // The driving school's office by the entrance, its front towards the ground.
        var office = Matrix4x4.CreateFromQuaternion(Rot.Yaw(-90)) * Matrix4x4.CreateTranslation(new Vector3(maxX + 20f, 0, OfficeZ(c)));
        b.Add(Buildings.Make(BuildingKind.Shop, 1), office);
        var block = solids.Create("Office", office.Translation);
        block.Add<BoxCollider>(k => { k.Center = new Vector3(0, 3f, 0); k.Size = new Vector3(14f, 6f, 14f); });

        // The ground's name over the far end, facing the way every course sets off.
        var boards = new SignBoards();
        var sign = new Vector3(c.X, 0, minZ - 3.5f);
        foreach (var x in new[] { -3.6f, 3.6f }) b.Box(sign + new Vector3(x, 2.4f, 0), new Vector3(0.2f, 4.8f, 0.2f), Palette.Grey);
        b.Box(sign + new Vector3(0, 4.2f, 0), new Vector3(8.4f, 3.1f, 0.14f), Palette.SignBlue);
        boards.Add(new SignBoards.Face("BUS PARKING") { Board = Palette.SignBlue }, new Vector3(0, 4.2f, 0.12f), new Vector2(8.2f, 3.06f), Matrix4x4.CreateTranslation(sign));
        boards.Emit(city.Create("Parking Signs"));
    }

    private static float OfficeZ(Vector3 centre) => centre.Z + EntranceWidth / 2 + 14f;

    private static void Surface(MeshBatch b, Vector3 c, Vector2 s)
    {
        b.Flat(c + new Vector3(0, 0.02f, 0), s.X, s.Y, Concrete);
        // Seams of the slabs the ground was laid in, and a few patched spots: a surface that has been used.
        for (var x = -s.X / 2 + 20f; x < s.X / 2 - 1f; x += 20f) b.Flat(c + new Vector3(x, 0.024f, 0), 0.14f, s.Y - 2f, Seam);
        for (var z = -s.Y / 2 + 25f; z < s.Y / 2 - 1f; z += 25f) b.Flat(c + new Vector3(0, 0.024f, z), s.X - 2f, 0.14f, Seam);
        var rng = new Random(17);
        for (var i = 0; i < 14; i++)
        {
            var at = c + new Vector3((float)(rng.NextDouble() - 0.5) * (s.X - 30f), 0.022f, (float)(rng.NextDouble() - 0.5) * (s.Y - 30f));
            b.Flat(at, 3f + (float)rng.NextDouble() * 6f, 2f + (float)rng.NextDouble() * 5f, Patch, (float)rng.NextDouble() * 90f);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            b.Flat(c + new Vector3(side * (s.X / 2 - 1f), 0.03f, 0), 0.3f, s.Y - 2f, LineWhite);
            b.Flat(c + new Vector3(0, 0.03f, side * (s.Y / 2 - 1f)), s.X - 2f, 0.3f, LineWhite);
        }
    }

    /// <summary>A kerb on all four sides, open towards the town in the middle of the east side.</summary>
    private static void Kerbs(MeshBatch b, SceneObject solids, float minX, float maxX, float minZ, float maxZ, float entranceZ)
    {
        var kerbs = solids.Create("Parking Kerbs");
        void Kerb(Vector3 from, Vector3 to)
        {
            var mid = (from + to) / 2f;
            var size = new Vector3(MathF.Max(KerbWidth, MathF.Abs(to.X - from.X)), KerbHeight, MathF.Max(KerbWidth, MathF.Abs(to.Z - from.Z)));
            b.Box(mid + new Vector3(0, KerbHeight / 2, 0), size, Palette.Kerb);
            var k = kerbs.Create("Kerb", mid + new Vector3(0, KerbHeight / 2, 0));
            k.Add<BoxCollider>(x => x.Size = size);
        }
        var w = KerbWidth / 2;
        Kerb(new Vector3(minX - w, 0, minZ - w), new Vector3(maxX + w, 0, minZ - w));
        Kerb(new Vector3(minX - w, 0, maxZ + w), new Vector3(maxX + w, 0, maxZ + w));
        Kerb(new Vector3(minX - w, 0, minZ), new Vector3(minX - w, 0, maxZ));
        Kerb(new Vector3(maxX + w, 0, minZ), new Vector3(maxX + w, 0, entranceZ - EntranceWidth / 2));
        Kerb(new Vector3(maxX + w, 0, entranceZ + EntranceWidth / 2), new Vector3(maxX + w, 0, maxZ));
        // the lane from the entrance across the verge towards the town
        b.Flat(new Vector3(maxX + 24f, 0.02f, entranceZ), 48f, EntranceWidth - 2f, Concrete);
    }

    /// <summary>Bus bays along both long sides, car bays along the far end with some cars in them.</summary>
    private static void Bays(MeshBatch b, SceneObject solids, Vector3 c, Vector2 s)
    {
        b.Add(StreetProps.ParkingMarkings(20, 3.6f, 13f), Matrix4x4.CreateFromQuaternion(Rot.Yaw(90)) * Matrix4x4.CreateTranslation(c + new Vector3(-s.X / 2 + 8f, 0.03f, 0)));
        // the east row leaves the entrance free
        foreach (var dz in new[] { -80f, 80f })
            b.Add(StreetProps.ParkingMarkings(14, 3.6f, 13f), Matrix4x4.CreateFromQuaternion(Rot.Yaw(-90)) * Matrix4x4.CreateTranslation(c + new Vector3(s.X / 2 - 8f, 0.03f, dz)));

        const int cars = 40;
        const float carBay = 2.7f;
        // clear of the depot's yellow stripe across the far end
        var row = new Vector3(c.X, 0.03f, c.Z - s.Y / 2 + 10f);
        b.Add(StreetProps.ParkingMarkings(cars, carBay, 5.4f), Matrix4x4.CreateFromQuaternion(Rot.Yaw(180)) * Matrix4x4.CreateTranslation(row));
        for (var i = 0; i < cars; i++)
        {
            var h = (i * 7919) % 11;
            if (h < 5) continue;
            var x = row.X - cars * carBay / 2 + carBay * (i + 0.5f);
            var pose = Matrix4x4.CreateFromQuaternion(Rot.Yaw(h % 2 == 0 ? 0 : 180)) * Matrix4x4.CreateTranslation(new Vector3(x, 0, row.Z));
            b.Add(CarModels.Make(h % CarModels.Variants), pose);
            StreetSolids.Car(solids, pose);
        }
    }

    private static void Lamp(SceneObject lamps, SceneObject solids, Vector3 p, Vector3 inward)
    {
        var lamp = StreetProps.BuildStreetLamp(lamps, p);
        // the arm reaches over the ground
        lamp.Transform.Rotation = Rot.LookAlong(inward);
        StreetSolids.LampPost(solids, p);
    }
}
