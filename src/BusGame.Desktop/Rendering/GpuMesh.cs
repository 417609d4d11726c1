using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// A mesh living on the GPU, as one or more indexed Raylib meshes (16-bit indices). The vertex arrays are freed
/// right after upload; the small index array stays, because Raylib draws indexed only while it is set.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private readonly Raylib_cs.Mesh[] _parts;
    private bool _loaded;

    public GpuMesh(MeshData data) : this(new[] { data }) { }

    public GpuMesh(IReadOnlyList<MeshData> chunks)
    {
        var list = new List<Raylib_cs.Mesh>();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var data in chunks)
        {
            if (data.VertexCount == 0 || data.Indices.Length < 3) continue;
            VertexCount += data.VertexCount;
            IndexCount += data.Indices.Length;
            min = Vector3.Min(min, data.BoundsMin);
            max = Vector3.Max(max, data.BoundsMax);
            var m = new Raylib_cs.Mesh { VertexCount = data.VertexCount, TriangleCount = data.TriangleCount };
            m.Vertices = Copy(data.Positions);
            m.Normals = Copy(data.Normals);
            m.TexCoords = Copy(data.TexCoords);
            m.Colors = (byte*)NativeMemory.Alloc((nuint)data.Colors.Length);
            data.Colors.AsSpan().CopyTo(new Span<byte>(m.Colors, data.Colors.Length));
            m.Indices = (ushort*)NativeMemory.Alloc((nuint)(data.Indices.Length * sizeof(ushort)));
            data.Indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, data.Indices.Length));
            Raylib.UploadMesh(ref m, false);
            NativeMemory.Free(m.Vertices); m.Vertices = null;
            NativeMemory.Free(m.Normals); m.Normals = null;
            NativeMemory.Free(m.TexCoords); m.TexCoords = null;
            NativeMemory.Free(m.Colors); m.Colors = null;
            list.Add(m);
        }
        _parts = list.ToArray();
        _loaded = _parts.Length > 0;
        GpuMemory.Mesh(Bytes);
        if (_loaded)
        {
            Center = (min + max) / 2;
            Radius = (max - min).Length() / 2;
            (BoundsMin, BoundsMax) = (min, max);
        }
    }

    public int VertexCount { get; }
    /// <summary>What it holds of the driver's memory: position, normal, texture coordinate and colour a vertex; the indices twice (ours and the driver's).</summary>
    private long Bytes => VertexCount * 36L + IndexCount * 4L;
    /// <summary>Corners drawn per instance (three per triangle).</summary>
    public int IndexCount { get; }
    public Vector3 Center { get; }
    public float Radius { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>How far the corner of the bounds farthest from <paramref name="eye"/> lies (as drawn untransformed).</summary>
    public float FarthestFrom(Vector3 eye) => Vector3.Max(Vector3.Abs(eye - BoundsMin), Vector3.Abs(eye - BoundsMax)).Length();
    public bool IsEmpty => !_loaded;
    public ReadOnlySpan<Raylib_cs.Mesh> Parts => _parts;

    private static float* Copy(float[] src)
    {
        var p = (float*)NativeMemory.Alloc((nuint)(Math.Max(1, src.Length) * sizeof(float)));
        src.AsSpan().CopyTo(new Span<float>(p, src.Length));
        return p;
    }

    public void Draw(Raylib_cs.Material material, Matrix4x4 transposedWorld)
    {
        foreach (var p in _parts) Raylib.DrawMesh(p, material, transposedWorld);
    }

    public void DrawInstanced(Raylib_cs.Material material, Matrix4x4[] transposed, int count)
    {
        // Raylib binds the instance matrix at the model-matrix slot; at -1 it would overwrite the mesh's positions
        // and normals for good (a shader that lost its instance input), so draw one by one instead.
        if (material.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] < 0)
        {
            for (var i = 0; i < count; i++) Draw(material, transposed[i]);
            return;
        }
        foreach (var p in _parts) Raylib.DrawMeshInstanced(p, material, transposed, count);
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        GpuMemory.Mesh(-Bytes);
        // UnloadMesh frees the index array with the library's allocator; ours came from NativeMemory.
        for (var i = 0; i < _parts.Length; i++)
        {
            var m = _parts[i];
            NativeMemory.Free(m.Indices);
            m.Indices = null;
            Raylib.UnloadMesh(m);
        }
    }
}
