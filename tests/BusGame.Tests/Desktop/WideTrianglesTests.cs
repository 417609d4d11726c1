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
        var ground = Nature.Ground(800f);
        var place = Matrix4x4.CreateTranslation(30, 0, -10);
        // A road across it: the blocks it crosses are cut cell by cell, open fields by blocks of cells.
        var road = new MeshBuilder();
        road.Flat(-70, -5, 130, 5, 0.01f, Color.Gray);
        for (var x = -60; x < 130; x += 20) road.Flat(x, -5, x + 10, 5, 0.02f, Color.White);
        var occupied = WideTriangles.Occupied(new[] { (road.Build("road"), Matrix4x4.Identity) }, StaticCells.CellSize);
        var (cut, world) = WideTriangles.Cut(ground, place, StaticCells.CellSize, occupied);
        var cells = MeshData.BuildCells(new[] { (cut, world) }, StaticCells.CellSize);

        var fine = cells.Where(c => c.BoundsMin.Z < 0 && c.BoundsMax.Z > -StaticCells.CellSize).ToList();
        Assert.NotEmpty(fine);
        Assert.All(cells, c =>
        {
            var across = c.BoundsMax.X - c.BoundsMin.X;
            // Beside the road no piece is wider than a cell; far from it, no wider than a block of them.
            var limit = occupied.Contains(((int)MathF.Floor(c.Center.X / StaticCells.CellSize), (int)MathF.Floor(c.Center.Z / StaticCells.CellSize)))
                ? StaticCells.CellSize : StaticCells.CellSize * WideTriangles.Coarse;
            Assert.True(across <= limit + 0.01f, $"a piece {across} m across");
        });
        // Cut cell by cell everywhere it would be 17 x 17 cells.
        Assert.True(cells.Count < 150, $"{cells.Count} cells for the open ground");
        Assert.Equal(800f * 800f, cells.Sum(Area), 10f);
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
        var (mesh, world) = WideTriangles.Cut(box, place, StaticCells.CellSize, new HashSet<(int X, int Z)>());
        Assert.Same(box, mesh);
        Assert.Equal(place, world);
    }
}
