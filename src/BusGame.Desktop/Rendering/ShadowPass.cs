using System.Numerics;
using BusGame.Desktop.Native;
using Raylib_cs;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// The sun's shadow map: the casters inside the sun's box around the camera drawn into a depth texture with a
/// trivial shader, which the lit shaders then sample. The map is never bound while it is written (that costs
/// a software renderer fifteen times the frame).
/// The still scenery is drawn into a map of its own only when the box has moved a whole snap step (an eighth of
/// its width): that map covers the box with half a step to spare on every side, so the box of any frame lies
/// inside it, texel for texel where it always lay. Each frame that map is copied into the one the shaders read
/// and only the moving casters are drawn over it; the shaders look up only the frame's own box.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    public const int Slot = 10;
    /// <summary>Moving parts smaller than this (a walker's limbs, coins, wheels) cast no shadow: in a small shadow map
    /// they are a few texels, not worth the pass.</summary>
    private const float MinCasterRadius = 0.9f;

    /// <summary>Texels of the frame's box per snap step of the still scenery's map (the map is a step wider).</summary>
    private const int SnapDivisions = 8;

    private readonly GraphicsOptions _options;
    private readonly ShaderProgram _depth, _depthInstanced;
    private RenderTexture2D _map, _still;
    private bool _tried;
    private StillKey _stillKey;
    private bool _stillValid;
    private int _size, _boxTexels, _stepTexels;

    /// <summary>What the still scenery's map was drawn for: when any of it changes, it is drawn again.</summary>
    private readonly record struct StillKey(long SnapX, long SnapZ, Vector3 Sun, float Range, int Scenery, long Drawn);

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

    /// <summary>The part of the map the frame's box covers (u0, v0, u1, v1): outside it nothing is shadowed.</summary>
    public Vector4 Bounds { get; private set; } = new(0, 0, 1, 1);

    /// <summary>Texels across the map the shaders read.</summary>
    public int MapSize => Math.Max(1, _size);

    /// <summary>Make the depth targets on first use; false when this GL has none to give.</summary>
    public bool Ensure()
    {
        if (_tried) return _map.Id != 0;
        _tried = true;
        _boxTexels = _options.EffectiveShadowMapSize;
        _stepTexels = Math.Max(2, _boxTexels / SnapDivisions / 2 * 2);
        _size = _boxTexels + _stepTexels;
        if (!DepthTarget(_size, out _map)) return false;
        if (!DepthTarget(_size, out _still) || !Gl.CanBlit)
        {
            if (_still.Id != 0) Unload(_still);
            _still = default;
        }
        return true;
    }

    private static bool DepthTarget(int size, out RenderTexture2D rt)
    {
        rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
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
            Rlgl.UnloadTexture(rt.Depth.Id);
            Rlgl.UnloadFramebuffer(rt.Id);
            rt = default;
            return false;
        }
        GpuMemory.Target(GpuMemory.TargetBytes(size, size) / 2); // depth only
        return true;
    }

    private static void Unload(RenderTexture2D rt)
    {
        Rlgl.UnloadTexture(rt.Depth.Id);
        Rlgl.UnloadFramebuffer(rt.Id);
        GpuMemory.Target(-GpuMemory.TargetBytes(rt.Depth.Width, rt.Depth.Height) / 2);
    }

    /// <summary>The scenery changed (a new scene): its map is drawn afresh.</summary>
    public void Forget() => _stillValid = false;

    /// <summary>Draw the casters of the ground ahead of the camera into the map.</summary>
    public void Render(Vector3 eye, Vector3 forward, Vector3 sunDir, float farDistance, List<StaticBatch> batches, int sceneryVersion, List<InstanceGroup> groups, ref RenderStats stats)
    {
        var range = Math.Clamp(_options.ShadowRange, 10f, 500f);
        var texel = range * 2 / _boxTexels;
        // The frame's box round the ground ahead (its centre on the texel grid of the ground), in the sun's own axes.
        var center = BoxCenter(eye, forward, range);
        center = new Vector3(MathF.Floor(center.X / texel) * texel, 0, MathF.Floor(center.Z / texel) * texel);
        var (right, up) = SunAxes(sunDir);
        var step = _stepTexels * texel;
        var snapU = (long)Math.Round(Vector3.Dot(center, right) / step);
        var snapV = (long)Math.Round(Vector3.Dot(center, up) / step);
        var half = _size / 2f * texel;

        Unbind(); // never sample the map while it is written
        Rlgl.DrawRenderBatchActive();
        stats.ShadowPasses++;
        var cached = _still.Id != 0;
        var key = new StillKey(snapU, snapV, sunDir, range, sceneryVersion, 0);
        var stillCam = cached && _stillValid && SameBox(key, _stillKey) ? _stillCam : StillCamera(center, right, up, snapU, snapV, step, sunDir, half);
        var box = new Frustum(Matrix4x4.CreateLookAt(stillCam.Position, stillCam.Target, stillCam.Up) * Matrix4x4.CreateOrthographic(half * 2, half * 2, 1, 450));
        key = key with { Drawn = DrawnSignature(batches, eye, farDistance, box) };
        // A frame written down is written down whole: the still casters too.
        if (!cached || !_stillValid || key != _stillKey || Recording != null)
        {
            // The still scenery, into its own map when there is one (then copied), else straight into the frame's.
            Raylib.BeginTextureMode(cached ? _still : _map);
            Raylib.ClearBackground(Raylib_cs.Color.White);
            Rlgl.SetClipPlanes(1, 450);
            Raylib.BeginMode3D(stillCam);
            DrawStill(batches, eye, farDistance, box, ref stats);
            stats.StillShadowDraws++;
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            if (cached)
            {
                _stillKey = key;
                _stillCam = stillCam;
                _stillValid = true;
            }
        }
        if (cached) Gl.BlitDepth(_still.Id, _map.Id, _size);
        // The moving casters over it, each frame. Only what the sun's box holds can cast into the map.
        Raylib.BeginTextureMode(_map);
        Rlgl.SetClipPlanes(1, 450);
        Raylib.BeginMode3D(stillCam);
        var lightView = Rlgl.GetMatrixModelview();
        var lightProj = Rlgl.GetMatrixProjection();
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
        // The frame's own box within the map: what is shadowed is what the frame's box holds, as it always was.
        var d = center - stillCam.Target;
        var mapWidth = half * 2;
        var u = 0.5f + Vector3.Dot(d, right) / mapWidth;
        var v = 0.5f + Vector3.Dot(d, up) / mapWidth;
        var r = range / mapWidth;
        Bounds = new Vector4(u - r, v - r, u + r, v + r);
        if (Recording is { } rec)
        {
            rec.LightCamera = stillCam;
            rec.LightViewProj = LightViewProj;
        }
    }

    private Camera3D _stillCam;

    private static bool SameBox(StillKey a, StillKey b) => a.SnapX == b.SnapX && a.SnapZ == b.SnapZ && a.Sun == b.Sun && a.Range == b.Range;

    /// <summary>The sun's camera over the still map: its centre on the grid of whole steps in the sun's axes, at the frame's box's depth.</summary>
    private static Camera3D StillCamera(Vector3 center, Vector3 right, Vector3 up, long snapU, long snapV, float step, Vector3 sunDir, float half)
    {
        var target = center + right * (snapU * step - Vector3.Dot(center, right)) + up * (snapV * step - Vector3.Dot(center, up));
        return new Camera3D
        {
            Position = target - sunDir * 200f,
            Target = target,
            Up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY,
            FovY = half * 2,
            Projection = CameraProjection.Orthographic,
        };
    }

    /// <summary>The map's right and up directions in the world, as the sun's look-at camera has them.</summary>
    private static (Vector3 Right, Vector3 Up) SunAxes(Vector3 sunDir)
    {
        var forward = Vector3.Normalize(sunDir);
        var up0 = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(forward, up0));
        return (right, Vector3.Cross(right, forward));
    }

    private void DrawStill(List<StaticBatch> batches, Vector3 eye, float farDistance, in Frustum box, ref RenderStats stats)
    {
        foreach (var b in batches)
        {
            // The same version of each cell as the view draws, so a shadow matches what casts it.
            if (!StillCaster(b, eye, farDistance, box)) continue;
            b.Gpu.Draw(_depth.Material, Matrix4x4.Identity);
            Recording?.Shadow.Add(new DrawRecording.Draw(b.Gpu, new[] { Matrix4x4.Identity }, Platform.Color.White));
            stats.DrawCalls += b.Gpu.Parts.Length;
        }
    }

    private static bool StillCaster(StaticBatch b, Vector3 eye, float farDistance, in Frustum box) =>
        b.CastShadows && b.Layer is not ("UI" or "MiniMap") && b.DrawnFrom(eye, farDistance) && box.Sees(b.Gpu.Center, b.Gpu.Radius);

    /// <summary>Which of the batches cast into the map now (near and far versions swap as the eye moves).</summary>
    private static long DrawnSignature(List<StaticBatch> batches, Vector3 eye, float farDistance, in Frustum box)
    {
        var h = 17L;
        for (var i = 0; i < batches.Count; i++)
            if (StillCaster(batches[i], eye, farDistance, box)) h = h * 31 + i;
        return h;
    }

    /// <summary>The centre of the ground ahead of the eye the map covers.</summary>
    private static Vector3 BoxCenter(Vector3 eye, Vector3 forward, float range)
    {
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        return new Vector3(eye.X, 0, eye.Z) + flat * range * 0.6f;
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
        if (_map.Id != 0) Unload(_map);
        if (_still.Id != 0) Unload(_still);
        _map = _still = default;
        _depth.Dispose();
        _depthInstanced.Dispose();
    }
}
