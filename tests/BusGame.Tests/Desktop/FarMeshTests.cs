using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Design.Models;
using BusGame.Desktop.Rendering;
using BusGame.Platform;

namespace BusGame.Tests.Desktop;

public sealed class FarMeshTests
{
    private static int Corners(Mesh m) => m.Indices.Length > 0 ? m.Indices.Length : m.Positions.Length;

    [Fact]
    public void Simplify_TheGamesRoundTree_KeepsItsSizeAndColours_WithFarFewerCorners()
    {
        var tree = Trees.Make(TreeKind.Round);
        var far = FarMesh.Simplify(tree, Matrix4x4.Identity);

        Assert.NotNull(far);
        Assert.True(far.Positions.Length < tree.Positions.Length * 0.7f, $"{far.Positions.Length} of {tree.Positions.Length} corners");
        // Seen from afar it fills the same box: the clustered crown reaches most of the way to the full one's edge.
        Assert.True((far.BoundsMax - far.BoundsMin).Length() > (tree.BoundsMax - tree.BoundsMin).Length() * 0.8f);
        Assert.True(Vector3.Distance(far.BoundsMin, tree.BoundsMin) < 1f && Vector3.Distance(far.BoundsMax, tree.BoundsMax) < 1f);
        var colours = tree.Colors.ToHashSet();
        Assert.All(far.Colors, c => Assert.Contains(c, colours));
        // Facets still face outwards from the crown's middle (a fold would show its back and be culled).
        var crown = new Vector3(0, 3.4f, 0);
        for (var k = 0; k < far.Indices.Length; k += 3)
        {
            var (a, b, c) = (far.Positions[far.Indices[k]], far.Positions[far.Indices[k + 1]], far.Positions[far.Indices[k + 2]]);
            if ((a.Y + b.Y + c.Y) / 3 < 2.3f) continue; // the trunk (its top hidden in the crown) is kept as it is
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - crown) > 0, $"facet {k / 3} faces inwards");
        }
    }

    [Fact]
    public void Simplify_BigAndSimplePieces_AreLeftAlone()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(30, 10, 30), Color.White); // a building: too big to change
        b.Box(new Vector3(40, 0, 0), new Vector3(1, 2, 0.1f), Color.Black); // a door: already cheap
        Assert.Null(FarMesh.Simplify(b.Build("block"), Matrix4x4.Identity));
        // Scaled up past the piece size, even a tree is kept whole.
        Assert.Null(FarMesh.Simplify(Trees.Make(TreeKind.Round), Matrix4x4.CreateScale(4f)));
    }

    [Fact]
    public void Simplify_TheRealTown_KeepsItsGroundAndWalls_AndSavesAtLeastASeventhOfItsCorners()
    {
        var host = new HeadlessHost();
        host.StartScene(s => CityEnvironment.Build(s));
        var scenery = host.Engine.Scenes.Current.Roots.SelectMany(r => r.GetAllInChildren<MeshRenderer>(includeInactive: true)).Where(r => r.Static).ToList();
        int full = 0, far = 0;
        foreach (var r in scenery)
        {
            var mesh = r.Mesh!;
            var simple = FarMesh.Simplify(mesh, r.Transform.WorldMatrix) ?? mesh;
            full += Corners(mesh);
            far += Corners(simple);
            // The ground, the kerbs and the buildings' walls are big pieces: the far mesh spans the same area.
            Assert.True(Vector3.Distance(simple.BoundsMin, mesh.BoundsMin) < 0.5f && Vector3.Distance(simple.BoundsMax, mesh.BoundsMax) < 0.5f, mesh.Name);
        }
        Assert.True(far < full * 0.85f, $"far town has {far} of {full} corners");
    }

    [Fact]
    public void Simplify_BrokenOrEmptyMeshes_AreDrawnAsTheyAre()
    {
        var tree = Trees.Make(TreeKind.Round);
        var broken = new Mesh { Positions = tree.Positions, Indices = tree.Indices.Select((v, i) => i == 5 ? 9999 : v).ToArray() };
        Assert.Null(FarMesh.Simplify(broken, Matrix4x4.Identity));
        Assert.Null(FarMesh.Simplify(new Mesh(), Matrix4x4.Identity));
    }

    [Theory]
    [InlineData(24f, 24f, false)]    // inside the cell
    [InlineData(24f, 150f, false)]   // 102 m past its edge
    [InlineData(24f, 170f, true)]    // 122 m past its edge
    [InlineData(-100f, -100f, true)] // 141 m from its corner
    [InlineData(-80f, -80f, false)]  // 113 m from its corner
    public void IsFar_MeasuresFromTheCellsNearestEdgeOnTheGround(float x, float z, bool far)
    {
        Assert.Equal(far, StaticCells.IsFar((0, 0), new Vector3(x, 300f, z), 120f));
    }

    [Fact]
    public void ABatchWithAFarVersion_IsDrawnNearOrFar_NeverBothNorNeither()
    {
        using var gpu = new GpuMesh(Array.Empty<MeshData>());
        var all = new StaticBatch(gpu, null, "Default", true, false, (0, 0)) { Detail = Detail.All };
        var near = new StaticBatch(gpu, null, "Default", true, false, (0, 0)) { Detail = Detail.Near };
        var farOne = new StaticBatch(gpu, null, "Default", true, false, (0, 0)) { Detail = Detail.Far };
        foreach (var eye in new[] { new Vector3(10, 2, 10), new Vector3(500, 2, 10), new Vector3(140, 2, 140) })
        {
            Assert.True(all.DrawnFrom(eye, 120f));
            Assert.NotEqual(near.DrawnFrom(eye, 120f), farOne.DrawnFrom(eye, 120f));
        }
        // Far versions switched off: everything near.
        Assert.True(near.DrawnFrom(new Vector3(5000, 0, 0), float.PositiveInfinity));
    }
}
