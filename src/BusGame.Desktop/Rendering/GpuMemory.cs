namespace BusGame.Desktop.Rendering;

/// <summary>
/// Bytes the window has handed the graphics driver, by kind: vertex and index buffers, textures (pictures and
/// fonts), and render targets (the 3D view's own, the mini-map's, the shadow map). A software renderer keeps them
/// in the process's own memory, so they are a share of its working set; the benchmarks report them beside the
/// managed heap. Counted where each is made and freed.
/// </summary>
internal static class GpuMemory
{
    private static long _meshes, _textures, _targets;

    public static long Meshes => Interlocked.Read(ref _meshes);
    public static long Textures => Interlocked.Read(ref _textures);
    public static long Targets => Interlocked.Read(ref _targets);
    public static long Total => Meshes + Textures + Targets;

    public static void Mesh(long bytes) => Interlocked.Add(ref _meshes, bytes);
    public static void Texture(long bytes) => Interlocked.Add(ref _textures, bytes);
    public static void Target(long bytes) => Interlocked.Add(ref _targets, bytes);

    /// <summary>A colour target with its depth buffer, 4 bytes a pixel each.</summary>
    public static long TargetBytes(int width, int height) => 8L * Math.Max(0, width) * Math.Max(0, height);

    /// <summary>An RGBA texture of 8-bit channels.</summary>
    public static long TextureBytes(int width, int height) => 4L * Math.Max(0, width) * Math.Max(0, height);
}
