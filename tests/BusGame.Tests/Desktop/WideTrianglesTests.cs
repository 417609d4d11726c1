using System.Numerics;
using BusGame.Design.Models;
using BusGame.Desktop.Rendering;
using BusGame.Platform;

namespace BusGame.Tests.Desktop;

public sealed class WideTrianglesTests
{
    private static float Area(MeshData d)
    {
        var a = 0f;
        Vector3 P(int i) => new(d.Positions[i * 3], d.Positions[i * 3 + 1], d.Positions[i * 3 + 2]);
        for (var k = 0; k < d.Indices.Length; k += 3)
            a += Vector3.Cross(P(d.Indices[k + 1]) - P(d.Indices[k]), P(d.Indices[k + 2]) - P(d.Indices[k])).Length() / 2;
        return a;
    }

    [Fact]
    public void TheGameGround_IsCutIntoCells_WithNoHoleAndNoOverlap()
    {
        // The ground is one quad; whole, it sat in one cell, never culled and fogged to its last pixel.
        var ground = Nature.Ground(200f);
        var place = Matrix4x4.CreateTranslation(30, 0, -10);
        var (cut, world) = WideTriangles.Cut(ground, place, StaticCells.CellSize);
        var cells = MeshData.BuildCells(new[] { (cut, world) }, StaticCells.CellSize);

        Assert.True(cells.Count >= 16, $"only {cells.Count} cells");
        Assert.All(cells, c =>
        {
            Assert.True(c.BoundsMax.X - c.BoundsMin.X <= StaticCells.CellSize + 0.01f);
            Assert.True(c.BoundsMax.Z - c.BoundsMin.Z <= StaticCells.CellSize + 0.01f);
        });
        Assert.Equal(200f * 200f, cells.Sum(Area), 1f);
        // Facing up still, as the ground was built.
        Assert.All(cells, c => Assert.True(c.Normals[1] > 0.99f));
    }

    [Fact]
    public void APartOfSmallTriangles_IsLeftAsItIs()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(10, 3, 10), Color.White);
        var box = b.Build("box");
        var place = Matrix4x4.CreateTranslation(500, 0, 0);
        var (mesh, world) = WideTriangles.Cut(box, place, StaticCells.CellSize);
        Assert.Same(box, mesh);
        Assert.Equal(place, world);
    }
}
