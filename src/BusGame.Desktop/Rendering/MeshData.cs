using System.Numerics;
using BusGame.Platform;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// A triangle list ready for upload: three vertices per triangle, no index buffer, so a merged town is never
/// limited by 16-bit indices.
/// </summary>
internal sealed class MeshData
{
    public float[] Positions = Array.Empty<float>();
    public float[] Normals = Array.Empty<float>();
    public byte[] Colors = Array.Empty<byte>();
    public float[] TexCoords = Array.Empty<float>();
    public int VertexCount;
    public Vector3 BoundsMin;
    public Vector3 BoundsMax;

    public Vector3 Center => (BoundsMin + BoundsMax) / 2;
    public float Radius => (BoundsMax - BoundsMin).Length() / 2;

    /// <summary>Triangles of the model's mesh, each placed with its world matrix. Bad indices are skipped.</summary>
    public static MeshData Build(IReadOnlyList<(Mesh Mesh, Matrix4x4 World)> parts)
    {
        var total = 0;
        foreach (var (m, _) in parts) total += TriangleCount(m) * 3;
        var d = new MeshData
        {
            Positions = new float[total * 3],
            Normals = new float[total * 3],
            Colors = new byte[total * 4],
            TexCoords = new float[total * 2],
        };
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var v = 0;
        foreach (var (mesh, world) in parts)
        {
            var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
            var pos = mesh.Positions;
            var hasNormals = mesh.Normals.Length == pos.Length;
            var hasColors = mesh.Colors.Length == pos.Length;
            var hasUv = mesh.UVs.Length == pos.Length;
            var idx = mesh.Indices;
            var indexed = idx.Length > 0;
            var count = TriangleCount(mesh) * 3;
            for (var k = 0; k < count; k++)
            {
                var i = indexed ? idx[k] : k;
                if ((uint)i >= (uint)pos.Length) i = 0; // a broken index draws a degenerate corner, never crashes
                var p = Vector3.Transform(pos[i], world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                var n = hasNormals ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)) : Vector3.UnitY;
                if (!float.IsFinite(n.X)) n = Vector3.UnitY;
                d.Positions[v * 3] = p.X; d.Positions[v * 3 + 1] = p.Y; d.Positions[v * 3 + 2] = p.Z;
                d.Normals[v * 3] = n.X; d.Normals[v * 3 + 1] = n.Y; d.Normals[v * 3 + 2] = n.Z;
                var c = hasColors ? mesh.Colors[i] : Platform.Color.White;
                d.Colors[v * 4] = ToByte(c.R); d.Colors[v * 4 + 1] = ToByte(c.G); d.Colors[v * 4 + 2] = ToByte(c.B); d.Colors[v * 4 + 3] = ToByte(c.A);
                if (hasUv) { d.TexCoords[v * 2] = mesh.UVs[i].X; d.TexCoords[v * 2 + 1] = mesh.UVs[i].Y; }
                v++;
            }
        }
        d.VertexCount = v;
        d.BoundsMin = v == 0 ? Vector3.Zero : min;
        d.BoundsMax = v == 0 ? Vector3.Zero : max;
        return d;
    }

    public static MeshData Build(Mesh mesh) => Build(new[] { (mesh, Matrix4x4.Identity) });

    private static int TriangleCount(Mesh m) => (m.Indices.Length > 0 ? m.Indices.Length : m.Positions.Length) / 3;

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round((float.IsFinite(f) ? f : 1f) * 255f), 0, 255);
}
