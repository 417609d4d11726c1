using System.Runtime.InteropServices;
using Raylib_cs;

namespace BusGame.Desktop.Rendering;

/// <summary>A mesh living on the GPU. The CPU copy is freed right after upload.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private Raylib_cs.Mesh _mesh;
    private bool _loaded;

    public GpuMesh(MeshData data)
    {
        VertexCount = data.VertexCount;
        Center = data.Center;
        Radius = data.Radius;
        if (data.VertexCount == 0) return;
        var m = new Raylib_cs.Mesh { VertexCount = data.VertexCount, TriangleCount = data.VertexCount / 3 };
        m.Vertices = Copy(data.Positions);
        m.Normals = Copy(data.Normals);
        m.TexCoords = Copy(data.TexCoords);
        m.Colors = (byte*)NativeMemory.Alloc((nuint)data.Colors.Length);
        data.Colors.AsSpan().CopyTo(new Span<byte>(m.Colors, data.Colors.Length));
        Raylib.UploadMesh(ref m, false);
        // Drawing uses the vertex arrays on the GPU only.
        NativeMemory.Free(m.Vertices); m.Vertices = null;
        NativeMemory.Free(m.Normals); m.Normals = null;
        NativeMemory.Free(m.TexCoords); m.TexCoords = null;
        NativeMemory.Free(m.Colors); m.Colors = null;
        _mesh = m;
        _loaded = true;
    }

    public int VertexCount { get; }
    public System.Numerics.Vector3 Center { get; }
    public float Radius { get; }
    public bool IsEmpty => !_loaded;
    public Raylib_cs.Mesh Mesh => _mesh;

    private static float* Copy(float[] src)
    {
        var p = (float*)NativeMemory.Alloc((nuint)(src.Length * sizeof(float)));
        src.AsSpan().CopyTo(new Span<float>(p, src.Length));
        return p;
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        Raylib.UnloadMesh(_mesh);
    }
}
