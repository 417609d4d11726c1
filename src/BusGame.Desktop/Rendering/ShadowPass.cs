using System.Numerics;
using Raylib_cs;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// The sun's shadow map: the casters inside the sun's box around the camera drawn into a depth texture with a
/// trivial shader, which the lit shaders then sample. The map is never bound while it is written (that costs
/// a software renderer fifteen times the frame).
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    public const int Slot = 10;
    /// <summary>Moving parts smaller than this (a walker's limbs, coins, wheels) cast no shadow: in a small shadow map
    /// they are a few texels, not worth the pass.</summary>
    private const float MinCasterRadius = 0.9f;

    private readonly GraphicsOptions _options;
    private readonly ShaderProgram _depth, _depthInstanced;
    private RenderTexture2D _map;
    private bool _tried;

    public ShadowPass(GraphicsOptions options)
    {
        _options = options;
        _depth = new ShaderProgram(Shaders.DepthVertex(false), Shaders.DepthFragment, false);
        _depthInstanced = new ShaderProgram(Shaders.DepthVertex(true), Shaders.DepthFragment, true);
    }

    public bool ShadersValid => _depth.Valid && _depthInstanced.Valid;

    /// <summary>When set, the map's casters and the sun's camera are also written down here.</summary>
    public DrawRecording? Recording { get; set; }

    /// <summary>The sun's view and projection of the last map drawn (Raylib's row order).</summary>
    public Matrix4x4 LightViewProj { get; private set; } = Matrix4x4.Identity;

    /// <summary>Make the depth target on first use; false when this GL has none to give.</summary>
    public bool Ensure()
    {
        if (_tried) return _map.Id != 0;
        _tried = true;
        var size = _options.EffectiveShadowMapSize;
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (rt.Id == 0) return false;
        rt.Texture.Width = size;
        rt.Texture.Height = size;
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        rt.Depth.Width = size;
        rt.Depth.Height = size;
        rt.Depth.Format = (PixelFormat)19;
        rt.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(rt.Id);
            return false;
        }
        _map = rt;
        GpuMemory.Target(GpuMemory.TargetBytes(size, size) / 2); // depth only
        return true;
    }

    /// <summary>Draw the casters of the ground ahead of the camera into the map.</summary>
    public void Render(Vector3 eye, Vector3 forward, Vector3 sunDir, float farDistance, List<StaticBatch> batches, List<InstanceGroup> groups, ref RenderStats stats)
    {
        var range = Math.Clamp(_options.ShadowRange, 10f, 500f);
        var lightCam = LightCamera(eye, forward, sunDir, range);

        Unbind(); // never sample the map while it is written
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_map);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(1, 450);
        Raylib.BeginMode3D(lightCam);
        var lightView = Rlgl.GetMatrixModelview();
        var lightProj = Rlgl.GetMatrixProjection();
        stats.ShadowPasses++;
        // Only what the sun's box holds can cast into the map.
        var box = new Frustum(Matrix4x4.CreateLookAt(lightCam.Position, lightCam.Target, lightCam.Up) * Matrix4x4.CreateOrthographic(range * 2, range * 2, 1, 450));
        foreach (var b in batches)
        {
            // The same version of each cell as the view draws, so a shadow matches what casts it.
            if (!b.CastShadows || b.Layer is "UI" or "MiniMap" || !b.DrawnFrom(eye, farDistance) || !box.Sees(b.Gpu.Center, b.Gpu.Radius)) continue;
            b.Gpu.Draw(_depth.Material, Matrix4x4.Identity);
            Recording?.Shadow.Add(new DrawRecording.Draw(b.Gpu, new[] { Matrix4x4.Identity }, Platform.Color.White));
            stats.DrawCalls += b.Gpu.Parts.Length;
        }
        foreach (var g in groups)
        {
            if (!g.CastShadows || g.Layer is "UI" or "MiniMap") continue;
            var n = 0;
            for (var i = 0; i < g.Count; i++)
                if (g.Radii[i] >= MinCasterRadius && box.Sees(g.Centers[i], g.Radii[i])) g.Transposed[n++] = Matrix4x4.Transpose(g.Worlds[i]);
            if (n == 0) continue;
            if (n == 1) g.Gpu.Draw(_depth.Material, g.Transposed[0]);
            else g.Gpu.DrawInstanced(_depthInstanced.Material, g.Transposed, n);
            Recording?.Shadow.Add(DrawRecording.Of(g.Gpu, g.Transposed, n, Platform.Color.White));
            stats.DrawCalls += g.Gpu.Parts.Length;
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        LightViewProj = Raymath.MatrixMultiply(lightView, lightProj);
        if (Recording is { } r)
        {
            r.LightCamera = lightCam;
            r.LightViewProj = LightViewProj;
        }
    }

    /// <summary>The sun's orthographic camera over the ground ahead of the eye, snapped to the map's texels.</summary>
    private Camera3D LightCamera(Vector3 eye, Vector3 forward, Vector3 sunDir, float range)
    {
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        var center = new Vector3(eye.X, 0, eye.Z) + flat * range * 0.6f;
        // Snap to the map's texels so shadows do not shimmer while the camera moves.
        var texel = range * 2 / _map.Texture.Width;
        center = new Vector3(MathF.Floor(center.X / texel) * texel, 0, MathF.Floor(center.Z / texel) * texel);
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return new Camera3D
        {
            Position = center - sunDir * 200f,
            Target = center,
            Up = up,
            FovY = range * 2,
            Projection = CameraProjection.Orthographic,
        };
    }

    /// <summary>Point the lit shaders' shadow sampler at the map, and bind it.</summary>
    public void Bind(IReadOnlyList<ShaderProgram> lit)
    {
        var slot = Slot;
        foreach (var sp in lit)
        {
            Rlgl.EnableShader(sp.Shader.Id);
            Rlgl.SetUniform(sp.Loc("shadowMap"), &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.EnableTexture(_map.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    public static void Unbind()
    {
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        if (_map.Id != 0)
        {
            Rlgl.UnloadTexture(_map.Depth.Id);
            Rlgl.UnloadFramebuffer(_map.Id);
            GpuMemory.Target(-GpuMemory.TargetBytes(_map.Depth.Width, _map.Depth.Height) / 2);
        }
        _depth.Dispose();
        _depthInstanced.Dispose();
    }
}
