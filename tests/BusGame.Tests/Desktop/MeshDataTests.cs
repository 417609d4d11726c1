using System.Numerics;
using BusGame.Desktop.Rendering;
using BusGame.Platform;

namespace BusGame.Tests.Desktop;

public sealed class MeshDataTests
{
    private static Mesh Triangle(int[]? indices = null) => new()
    {
        Positions = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1) },
        Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        Colors = new[] { Color.Red, Color.Green, Color.Blue },
        Indices = indices ?? new[] { 0, 1, 2 },
    };

    [Fact]
    public void Build_MergesPartsInWorldSpace_WithTurnedNormalsAndColours()
    {
        var m = Triangle();
        var turned = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var d = MeshData.Build(new[] { (m, Matrix4x4.Identity), (m, turned) });

        Assert.Equal(6, d.VertexCount);
        Assert.Equal(10f, d.Positions[9], 4);           // second part's first vertex, moved
        Assert.Equal(-1f, d.Normals[9], 4);             // up turned a quarter about Z points to -X
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, d.Colors[..4]);
        Assert.Equal(new Vector3(0, 0, -1), d.BoundsMin);
    }

    [Fact]
    public void Build_WithIndexOutOfRange_DrawsADegenerateCornerInsteadOfThrowing()
    {
        var d = MeshData.Build(Triangle(new[] { 0, 1, 99 }));
        Assert.Equal(3, d.VertexCount);
        Assert.Equal(0f, d.Positions[6]);
    }

    [Fact]
    public void Build_NonUniformScale_KeepsNormalsPerpendicular()
    {
        var slope = new Mesh
        {
            Positions = new[] { new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 0, -1) },
            Normals = Enumerable.Repeat(Vector3.Normalize(new Vector3(-1, 1, 0)), 3).ToArray(),
            Indices = new[] { 0, 1, 2 },
        };
        var d = MeshData.Build(new[] { (slope, Matrix4x4.CreateScale(4, 1, 1)) });
        var n = new Vector3(d.Normals[0], d.Normals[1], d.Normals[2]);
        var edge = new Vector3(d.Positions[3], d.Positions[4], d.Positions[5]) - new Vector3(d.Positions[0], d.Positions[1], d.Positions[2]);
        Assert.Equal(0f, Vector3.Dot(n, edge), 4);
        Assert.Equal(1f, n.Length(), 4);
    }
}
