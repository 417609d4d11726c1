using System.Numerics;
using Raylib_cs;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// What one frame's screen view and shadow map drew, after culling: a benchmark replays it with the plainest
/// shaders to see what the renderer's own work costs on top of the draws it cannot avoid.
/// </summary>
internal sealed class DrawRecording
{
    /// <summary>One draw: a mesh, its instances' transposed world matrices, and the material's colour.</summary>
    public readonly record struct Draw(GpuMesh Mesh, Matrix4x4[] Transposed, Platform.Color Color);

    public readonly List<Draw> View = new();
    public readonly List<Draw> Shadow = new();
    public Camera3D ViewCamera;
    public float Near, Far;
    public Camera3D LightCamera;
    public Matrix4x4 LightViewProj;

    public void Clear()
    {
        View.Clear();
        Shadow.Clear();
    }

    public static Draw Of(GpuMesh mesh, Matrix4x4[] transposed, int count, Platform.Color color) => new(mesh, transposed[..count], color);
}
