using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Platform.Rendering;

public class MeshBuilderTests
{
    private static readonly Color Paint = Color.Hex("#F2C12E");

    // Closed convex solids around the origin: every face must face away from it.
    public static TheoryData<string> Solids => new() { "box", "bevel", "cylinder", "cone", "sphere", "wedge", "frustum", "prism" };

    private static MeshBuilder Build(string kind, MeshBuilder? into = null)
    {
        var mb = into ?? new MeshBuilder();
        var tilt = Rot.Euler(20, 35, -10);
        switch (kind)
        {
            case "box": mb.Box(Vector3.Zero, new Vector3(2.5f, 3f, 11f), Paint, tilt); break;
            case "bevel": mb.BeveledBox(Vector3.Zero, new Vector3(2.5f, 3f, 11f), 0.3f, Paint, tilt); break;
            case "cylinder": mb.Cylinder(Vector3.Zero, 0.5f, 0.4f, Paint, 12, Rot.Euler(0, 0, 90)); break;
            case "cone": mb.Cone(new Vector3(0, -1, 0), 1.5f, 3f, Paint); break;
            case "sphere": mb.Sphere(Vector3.Zero, 2f, Paint, 10, 6, tilt); break;
            case "wedge": mb.Wedge(new Vector3(0, 0.5f, -0.5f), new Vector3(2, 3, 3), Paint); break; // its centroid sits near the origin
            case "frustum": mb.Frustum(Vector3.Zero, 2f, 1f, 3f, Paint, 7); break;
            case "prism": mb.Extrude(new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1.2f, 0.5f), new Vector2(0, 1.5f), new Vector2(-1.2f, 0.5f) }, 4f, Paint); break;
        }
        return mb;
    }

    private static void AssertWellFormed(Mesh m)
    {
        Assert.NotEmpty(m.Indices);
        Assert.Equal(0, m.Indices.Length % 3);
        Assert.Equal(m.Positions.Length, m.Normals.Length);
        Assert.Equal(m.Positions.Length, m.Colors.Length);
        Assert.Equal(m.Positions.Length, m.UVs.Length);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Length - 1));
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 4));
    }

    /// <summary>Each triangle's winding normal agrees with its vertex normals and points away from <paramref name="inside"/>.</summary>
    private static void AssertFacesOutward(Mesh m, Vector3 inside)
    {
        for (var i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var b = m.Positions[m.Indices[i + 1]];
            var c = m.Positions[m.Indices[i + 2]];
            var winding = Vector3.Cross(b - a, c - a);
            if (winding.LengthSquared() < 1e-12f) continue;
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(winding, centroid - inside) > 0, $"triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(winding, m.Normals[m.Indices[i]]) > 0, $"triangle {i / 3}'s normal disagrees with its winding");
        }
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solid_HasUnitNormals_IndicesInRange_AndFacesOutward(string kind)
    {
        var mesh = Build(kind).ToMesh(kind);
        AssertWellFormed(mesh);
        AssertFacesOutward(mesh, Vector3.Zero);
        Assert.All(mesh.Colors, c => Assert.Equal(Paint, c));
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void MirroringTransform_StillFacesOutward(string kind)
    {
        var mb = new MeshBuilder();
        var place = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0);
        using (mb.Push(place)) Build(kind, mb);
        Assert.Equal(Matrix4x4.Identity, mb.Transform); // the scope restored it
        var mesh = mb.ToMesh();
        AssertWellFormed(mesh);
        AssertFacesOutward(mesh, new Vector3(5, 0, 0));
    }

    [Fact]
    public void Box_HasSixFlatFaces_AndTheRightBounds()
    {
        var mesh = new MeshBuilder().Box(new Vector3(0, 1, 0), new Vector3(2, 2, 4), Paint).ToMesh();
        Assert.Equal(24, mesh.Positions.Length);
        Assert.Equal(12, mesh.Indices.Length / 3);
        Assert.Equal(6, mesh.Normals.Distinct().Count());
        Assert.Equal(new Vector3(-1, 0, -2), mesh.BoundsMin);
        Assert.Equal(new Vector3(1, 2, 2), mesh.BoundsMax);
    }

    [Fact]
    public void ConcaveOutline_IsCappedWithoutSpillingOutside()
    {
        // An L: area 3 of unit squares.
        var outline = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) };
        var mesh = new MeshBuilder().Extrude(outline, 1f, Paint).ToMesh();
        AssertWellFormed(mesh);
        var front = 0f;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            if (a.Z > 0.49f && b.Z > 0.49f && c.Z > 0.49f) front += cross.Z * 0.5f; // signed: a flipped triangle would subtract
        }
        Assert.Equal(3f, front, 4);
    }

    [Fact]
    public void Merge_KeepsEveryPart_PlacedAndTinted()
    {
        var cube = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).ToMesh();
        var merged = MeshBuilder.Merge("street", new[] { (cube, Matrix4x4.CreateTranslation(10, 0, 0)), (cube, Matrix4x4.CreateTranslation(-10, 0, 0)) });
        Assert.Equal(2 * cube.Positions.Length, merged.Positions.Length);
        Assert.Equal(2 * cube.Indices.Length, merged.Indices.Length);
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), merged.BoundsMin);
        AssertWellFormed(merged);

        var tinted = new MeshBuilder().Add(cube, tint: Color.Red).ToMesh();
        Assert.All(tinted.Colors, c => Assert.Equal(Color.Red, c));
    }

    [Fact]
    public void ToMeshes_SplitsBigMeshes_IntoValidParts()
    {
        var mb = new MeshBuilder();
        for (var i = 0; i < 100; i++) mb.Sphere(new Vector3(i * 3, 0, 0), 1f, Paint); // 100 x 220 vertices
        var parts = mb.ToMeshes("trees", maxVertices: 1000);
        Assert.True(parts.Count > 1);
        Assert.All(parts, p => Assert.InRange(p.Positions.Length, 3, 1000));
        Assert.All(parts, AssertWellFormed);
        Assert.Equal(mb.TriangleCount, parts.Sum(p => p.Indices.Length / 3));
    }

    [Fact]
    public void DegenerateInput_GivesNoBrokenNormals()
    {
        var mb = new MeshBuilder();
        mb.Box(Vector3.Zero, Vector3.Zero, Paint);
        mb.Cylinder(Vector3.Zero, float.NaN, 1f, Paint, segments: 1);
        mb.CylinderBetween(Vector3.One, Vector3.One, 1f, Paint);
        mb.Tube(Vector3.Zero, 1f, 0.5f, 0.2f, Paint);
        mb.Pipe(new[] { Vector3.Zero, new Vector3(0, 2, 0), new Vector3(2, 2, 0) }, 0.1f, Paint);
        AssertWellFormed(mb.ToMesh());
    }
}
