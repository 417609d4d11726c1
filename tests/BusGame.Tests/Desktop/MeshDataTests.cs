/*
 * Checks how MeshData flattens meshes and their world matrices into the float, byte and index
 * arrays used for drawing. Build yields a single merged result, while BuildChunks spreads the
 * parts over several results that respect a vertex limit. The small meshes built here have corners
 * simple enough to work out the expected numbers by hand.
 */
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
        // Row vectors apply the left matrix first: the part turns about its own origin and then
        // moves 10 along X. Swapped, the move itself would be turned to point along Y.
        var turned = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var d = MeshData.Build(new[] { (m, Matrix4x4.Identity), (m, turned) });

        Assert.Equal(6, d.VertexCount);
        // Three floats per vertex put vertex 3, the first of the second part, at index 9.
        Assert.Equal(10f, d.Positions[9], 4);           // second part's first vertex, moved
        Assert.Equal(-1f, d.Normals[9], 4);             // up turned a quarter about Z points to -X
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, d.Colors[..4]);
        Assert.Equal(new Vector3(0, 0, -1), d.BoundsMin);
    }

    [Fact]
    public void Build_WithIndexOutOfRange_DrawsADegenerateCornerInsteadOfThrowing()
    {
        // Index 99 points past the three vertices; the corner is still emitted, with X at 0, so
        // the vertex count stays 3.
        var d = MeshData.Build(Triangle(new[] { 0, 1, 99 }));
        Assert.Equal(3, d.VertexCount);
        Assert.Equal(0f, d.Positions[6]);
    }

    [Fact]
    public void Build_NonUniformScale_KeepsNormalsPerpendicular()
    {
        // The slope runs along (1, 1, 0) with normal (-1, 1, 0). Stretching X by 4 makes the edge
        // (4, 1, 0). Scaling the normal the same way gives (-4, 1, 0) and a dot product of -15,
        // whereas dividing its X by 4 gives (-0.25, 1, 0) and 0.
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

public sealed class MeshChunkTests
{
    /// <summary>
    /// Each quad brings four corners of its own and six indices. Neighbouring quads touch in space
    /// but share no index.
    /// </summary>
    private static Mesh Quads(int count)
    {
        var pos = new List<System.Numerics.Vector3>();
        var idx = new List<int>();
        for (var q = 0; q < count; q++)
        {
            var b = pos.Count;
            pos.AddRange(new System.Numerics.Vector3[] { new(q, 0, 0), new(q + 1, 0, 0), new(q + 1, 0, -1), new(q, 0, -1) });
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new Mesh { Positions = pos.ToArray(), Indices = idx.ToArray() };
    }

    [Fact]
    public void SharedCorners_StayShared()
    {
        var d = MeshData.Build(Quads(2));
        // Sharing goes by index: two quads keep 4 corners each although two of them coincide at x
        // = 1, and their 12 indices do not become 12 vertices.
        Assert.Equal(8, d.VertexCount);
        Assert.Equal(12, d.Indices.Length);
    }

    [Theory]
    [InlineData(10, 100)]   // parts that fit go whole into chunks
    [InlineData(1, 30)]     // one part bigger than a chunk is split by triangles
    public void Chunks_StayUnderTheVertexLimit_AndKeepEveryTriangle(int parts, int quadsPerPart)
    {
        // A part of 100 quads has 400 corners and one of 30 has 120, so in both rows a single part
        // exceeds the limit of 90.
        var mesh = Quads(quadsPerPart);
        var list = Enumerable.Range(0, parts).Select(i => (mesh, System.Numerics.Matrix4x4.CreateTranslation(0, 0, i * 2))).ToArray();
        var chunks = MeshData.BuildChunks(list, maxVertices: 90);
        Assert.True(chunks.Count > 1);
        Assert.All(chunks, c =>
        {
            Assert.InRange(c.VertexCount, 3, 90);
            // Indices must be local to their chunk, since each chunk carries its own vertex array.
            Assert.All(c.Indices, i => Assert.InRange((int)i, 0, c.VertexCount - 1));
        });
        Assert.Equal(parts * quadsPerPart * 2, chunks.Sum(c => c.TriangleCount));
    }

    [Fact]
    public void MeshWithoutIndices_IsReadAsATriangleList()
    {
        // The fourth position does not complete a triangle and is left out, hence three vertices.
        var m = new Mesh { Positions = new System.Numerics.Vector3[] { new(0, 0, 0), new(1, 0, 0), new(0, 0, -1), new(5, 0, 0) } };
        var d = MeshData.Build(m);
        Assert.Equal(3, d.VertexCount);
        Assert.Equal(new ushort[] { 0, 1, 2 }, d.Indices);
    }
}
