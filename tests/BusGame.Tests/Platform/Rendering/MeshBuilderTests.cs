/*
 * Runs shapes through MeshBuilder and checks the mesh that Build returns: index ranges, unit
 * normals, winding, bounds and colours. MeshAssert holds the shared checks, and FacesOutward calls
 * WellFormed first so that its own loop can index without further guards. The tests start from a
 * fresh builder, add geometry, then pass the mesh to those checks or compare it with counts and
 * sizes worked out by hand. Mirroring placements are included because a negative scale reverses
 * the winding of a triangle.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Platform.Rendering;

/// <summary>Checks every built mesh must pass: the renderer indexes it as it stands.</summary>
internal static class MeshAssert
{
    public static void WellFormed(Mesh m)
    {
        // An empty mesh would pass the per-item checks and the loop below without testing
        // anything, so it is ruled out first.
        Assert.NotEmpty(m.Indices);
        Assert.Equal(0, m.Indices.Length % 3);
        Assert.Equal(m.Positions.Length, m.Normals.Length);
        Assert.Equal(m.Positions.Length, m.Colors.Length);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Positions.Length - 1));
        Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.All(m.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
        // flat shading: every face's stored normal is its geometric normal
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            // The cross product of the two edges leaving the first corner gives the normal:
            // (0,0,0), (1,0,0), (0,1,0) give (0,0,1). A dot product above 0.99 allows about 8
            // degrees of difference. A triangle without area normalises to NaN, which fails the
            // comparison too.
            var a = m.Positions[m.Indices[t]];
            var geo = Vector3.Normalize(Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a));
            Assert.True(Vector3.Dot(geo, m.Normals[m.Indices[t]]) > 0.99f, $"{m.Name}: face {t / 3} normal disagrees with its winding");
        }
    }

    /// <summary>
    /// The centre must lie behind the plane of each face, as it does inside a convex solid. A ring
    /// or a hollow outline breaks that condition and needs its own check.
    /// </summary>
    public static void FacesOutward(Mesh m, Vector3 centre)
    {
        WellFormed(m);
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            var c = (m.Positions[m.Indices[t]] + m.Positions[m.Indices[t + 1]] + m.Positions[m.Indices[t + 2]]) / 3f;
            Assert.True(Vector3.Dot(m.Normals[m.Indices[t]], c - centre) > 0, $"{m.Name}: face {t / 3} looks inward");
        }
    }
}

public class MeshBuilderTests
{
    private static readonly Color Red = Color.Hex("#D8342C");

    public static TheoryData<string> Shapes => new() { "box", "mirrored box", "cylinder", "cone", "ball", "prism", "floor prism", "torus" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitive_FacesPointOutward(string shape)
    {
        var b = new MeshBuilder();
        var centre = Vector3.Zero;
        switch (shape)
        {
            case "box": b.Box(Vector3.Zero, new Vector3(1, 2, 3), Red); break;
            case "mirrored box":
                // Scaling x by -1 turns a counter-clockwise triangle clockwise, so this case
                // passes only if winding and normals both come out corrected.
                b.Xf = Matrix4x4.CreateScale(-1, 1, 1);
                b.Box(Vector3.Zero, new Vector3(1, 2, 3), Red);
                break;
            case "cylinder": b.Cylinder(new Vector3(0, -1, 0), 1, 2, 9, Red); break;
            case "cone": b.Frustum(new Vector3(0, -0.5f, 0), 1, 0, 1.5f, 7, Red); centre = new Vector3(0, -0.2f, 0); break;
            case "ball": b.Ball(Vector3.Zero, Vector3.One, Red, 1); break;
            case "prism": b.ExtrudeX(new List<Vector2> { new(-1, -1), new(1, -1), new(1, 1), new(-1, 1) }, -1, 1, Red); break;
            // The corners run the opposite way round to those of the prism above.
            case "floor prism": b.ExtrudeY(new List<Vector2> { new(-1, -1), new(-1, 1), new(1, 1), new(1, -1) }, -1, 1, Red, bottom: true); break;
            case "torus":
                // The torus is centred on its own hole, and its inner faces rightly look towards
                // that centre. It therefore gets its own test and returns before the common one.
                b.Torus(Vector3.Zero, 2, 0.5f, 12, 6, Red);
                var torus = b.Build(shape);
                // faces point away from the tube's own centre line
                MeshAssert.WellFormed(torus);
                for (var t = 0; t < torus.Indices.Length; t += 3)
                {
                    var c = (torus.Positions[torus.Indices[t]] + torus.Positions[torus.Indices[t + 1]] + torus.Positions[torus.Indices[t + 2]]) / 3f;
                    // Moves the face's middle onto the circle of radius 2 inside the tube. For c =
                    // (1.5, 0, 0) ring is (2, 0, 0), so the normal must lean towards (-0.5, 0, 0),
                    // which is outward for an inner face.
                    var ring = Vector3.Normalize(new Vector3(c.X, 0, c.Z)) * 2f;
                    Assert.True(Vector3.Dot(torus.Normals[torus.Indices[t]], c - ring) > 0);
                }
                return;
        }
        MeshAssert.FacesOutward(b.Build(shape), centre);
    }

    [Fact]
    public void ConcavePrism_CapsCoverTheOutlineOnce_WhicheverWayItWinds()
    {
        // an L outline, wound clockwise on purpose; every face still points away from its own side
        var b = new MeshBuilder();
        b.ExtrudeX(new List<Vector2> { new(-1, -1), new(-1, 1), new(0, 1), new(0, 0), new(1, 0), new(1, -1) }, -1, 1, Red);
        var m = b.Build("L");
        MeshAssert.WellFormed(m);
        // Six outline edges give two triangles each, and a six-cornered cap cuts into 6 - 2 = 4
        // triangles: 12 + 8 = 20.
        Assert.Equal(6 * 2 + 2 * 4, m.Indices.Length / 3);
        // each cap covers the L (area 3) exactly once, facing its own side
        foreach (var sx in new[] { -1f, 1f })
        {
            var area = 0f;
            for (var t = 0; t < m.Indices.Length; t += 3)
            {
                // Side walls have no x in their normal, so only the cap that looks towards sx gets
                // past this line.
                if (Vector3.Dot(m.Normals[m.Indices[t]], new Vector3(sx, 0, 0)) < 0.99f) continue;
                var a = m.Positions[m.Indices[t]];
                // Half the length of the cross product is the triangle's area. Overlapping
                // triangles would push the sum above 3 and a gap would leave it below.
                area += Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a).Length() / 2f;
                Assert.Equal(sx, a.X);
            }
            Assert.Equal(3f, area, 3);
        }
    }

    [Fact]
    public void Box_HasFlatFaces_AndTheRightBounds()
    {
        var b = new MeshBuilder();
        // The second vector is the full size, not the half size: height 2 around y = 1 spans 0 to
        // 2, and depth 4 spans -2 to 2.
        b.Box(new Vector3(0, 1, 0), new Vector3(2, 2, 4), Red);
        var mesh = b.Build("box");
        Assert.Equal(12, mesh.Indices.Length / 3);
        // Normals are compared exactly here, so six distinct values mean that the corners of one
        // side share the very same normal.
        Assert.Equal(6, mesh.Normals.Distinct().Count());
        Assert.Equal(new Vector3(-1, 0, -2), mesh.BoundsMin);
        Assert.Equal(new Vector3(1, 2, 2), mesh.BoundsMax);
    }

    [Fact]
    public void DegenerateFaces_AreLeftOut()
    {
        var b = new MeshBuilder();
        // A box of no size has only triangles without area, and the triangle after it has a NaN
        // corner. Neither may raise the count, which is read without calling Build.
        b.Box(Vector3.Zero, Vector3.Zero, Red);
        b.Triangle(Vector3.Zero, Vector3.UnitX, new Vector3(float.NaN, 0, 0), Red);
        Assert.Equal(0, b.TriangleCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AddedMesh_IsPlacedAndTinted_AndStillFacesOutward(bool mirrored)
    {
        var cube = new MeshBuilder();
        cube.Box(Vector3.Zero, Vector3.One, Color.White);
        var part = cube.Build("cube");
        // System.Numerics applies the left matrix first, so the cube is mirrored about its own
        // centre and then moved. The other order would put the mirrored cube at x = -10.
        var place = (mirrored ? Matrix4x4.CreateScale(-1, 1, 1) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(10, 0, 0);

        var b = new MeshBuilder();
        b.Add(part, place, Red);
        // Set after the first Add, so it may move only the second copy. The copies then span 9.5
        // to 10.5 and -10.5 to -9.5 in x, as the bounds below require.
        b.Xf = Matrix4x4.CreateTranslation(-10, 0, 0);
        b.Add(part, Matrix4x4.Identity);
        var merged = b.Build("street");

        Assert.Equal(2 * part.Indices.Length, merged.Indices.Length);
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), merged.BoundsMin);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), merged.BoundsMax);
        // The second copy was added without a tint and stays white, so just one part's worth of
        // vertices is red.
        Assert.Equal(part.Positions.Length, merged.Colors.Count(c => c == Red));
        // The merged mesh has two separate cubes and no common inner point, so the outward check
        // uses a mesh with the placed copy alone.
        var right = new MeshBuilder();
        right.Add(part, place);
        MeshAssert.FacesOutward(right.Build("right"), new Vector3(10, 0, 0));
    }
}
