using System.Numerics;
using BusGame.Desktop.Native;
using BusGame.Platform;
using Raylib_cs;
using PCamera = BusGame.Platform.Camera;
using PMaterial = BusGame.Platform.Material;
using PMesh = BusGame.Platform.Mesh;

namespace BusGame.Desktop.Rendering;

/// <summary>Switches of the renderer the player (or a benchmark) can change.</summary>
internal sealed class GraphicsOptions
{
    public bool Shadows { get; set; } = true;
    public int ShadowMapSize { get; set; } = 2048;
    /// <summary>Half the width of the ground the shadow map covers, metres.</summary>
    public float ShadowRange { get; set; } = 70f;
    /// <summary>The GL renderer rasterises on the CPU: a smaller shadow map sampled once per pixel.</summary>
    public bool SoftwareRenderer { get; set; }
    /// <summary>The mini-map's top view is redrawn every this many frames.</summary>
    public int MiniMapInterval { get; set; } = 3;

    /// <summary>
    /// The 3D view is drawn at this fraction of the window's size and scaled up (the UI stays sharp, drawn after at
    /// full size). A software renderer pays for every pixel it shades, so there it is below 1.
    /// </summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>
    /// Draw the 3D view into a texture even at full size; null follows the renderer. llvmpipe fills a texture of its
    /// own about twice as fast as the window's buffer (measured on the driving scene), so there it is on.
    /// </summary>
    public bool? OffscreenView { get; set; }

    public bool EffectiveOffscreenView => OffscreenView ?? SoftwareRenderer;

    public float EffectiveRenderScale => float.IsFinite(RenderScale) ? Math.Clamp(RenderScale, 0.25f, 1f) : 1f;

    public int EffectiveShadowMapSize => Math.Clamp(SoftwareRenderer ? Math.Min(ShadowMapSize, 1024) : ShadowMapSize, 256, 4096);
}

/// <summary>Counts of one frame, for benchmarks and the log.</summary>
internal struct RenderStats
{
    public int DrawCalls;
    public int Instances;
    public int StaticBatches;
    public int Vertices;
    /// <summary>Scene passes drawn with the lit shader (screen and render-texture cameras).</summary>
    public int WorldPasses;
    public int ShadowPasses;
    public int MiniMapPasses;
}

/// <summary>
/// Draws the scene model: static scenery merged per material and area, repeated moving meshes instanced,
/// the rest one by one, all with one lit shader (sun, ambient, fog, sun shadows), then the sky, lines and effects.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const float StaticCellSize = 48f;
    private const int ShadowSlot = 10;
    /// <summary>Moving parts smaller than this (a walker's limbs, coins, wheels) cast no shadow: in a small shadow map
    /// they are a few texels, not worth the pass.</summary>
    private const float MinCasterRadius = 0.9f;

    private readonly GraphicsOptions _options;
    private readonly ShaderProgram _lit, _litInstanced, _litPlain, _litPlainInstanced, _litCutout, _flat, _depth, _depthInstanced, _sky;
    private readonly Texture2D _white;
    private readonly EffectsRenderer _effects;
    private readonly Dictionary<PMesh, (int Version, GpuMesh Gpu, long LastUsed)> _meshes = new();
    private readonly Dictionary<Picture, (int Version, Texture2D Texture)> _textures = new();
    private readonly Dictionary<Platform.RenderTexture, RenderTexture2D> _targets = new();

    // The frame's scene contents, gathered once.
    private readonly List<MeshRenderer> _static = new();
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<PCamera> _cameras = new();
    private readonly List<PCamera> _screenCameras = new();
    private readonly HashSet<PCamera> _warnedNoTexture = new();
    private readonly Dictionary<PCamera, long> _miniMapDrawn = new();
    private ILog? _log;
    private readonly List<Light> _lights = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<ParticleEffect> _particles = new();

    private readonly List<(MeshRenderer R, int Version, PMaterial? M)> _staticSignature = new();
    private readonly List<StaticBatch> _batches = new();
    private readonly Dictionary<(PMesh, PMaterial?, string), InstanceGroup> _groups = new();
    private readonly List<InstanceGroup> _activeGroups = new();
    private readonly List<(MeshRenderer R, float Dist)> _transparent = new();
    private readonly List<(StaticBatch B, float Dist)> _nearFirst = new();

    private RenderTexture2D _shadowMap;
    private bool _shadowMapReady;
    private Matrix4x4 _lightViewProj = Matrix4x4.Identity;
    private long _frame;
    private float _flash;
    private readonly Vector4[] _spotPos = new Vector4[4];
    private readonly Vector4[] _spotDir = new Vector4[4];
    private readonly Vector3[] _spotColor = new Vector3[4];

    public SceneRenderer(GraphicsOptions options)
    {
        _options = options;
        _lit = new ShaderProgram(Shaders.LitVertex(false), Shaders.LitFragment, false);
        _litInstanced = new ShaderProgram(Shaders.LitVertex(true), Shaders.LitFragment, true);
        _litPlain = new ShaderProgram(Shaders.LitVertex(false), Shaders.LitFragmentPlain, false);
        _litPlainInstanced = new ShaderProgram(Shaders.LitVertex(true), Shaders.LitFragmentPlain, true);
        _litCutout = new ShaderProgram(Shaders.LitVertex(false), Shaders.LitFragmentFor(cutout: true), false);
        _flat = new ShaderProgram(Shaders.LitVertex(false), Shaders.FlatFragment, false);
        _depth = new ShaderProgram(Shaders.DepthVertex(false), Shaders.DepthFragment, false);
        _depthInstanced = new ShaderProgram(Shaders.DepthVertex(true), Shaders.DepthFragment, true);
        _sky = new ShaderProgram(Shaders.SkyVertex, Shaders.SkyFragment, false);
        _white = _lit.Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _effects = new EffectsRenderer();
    }

    public RenderStats Stats;
    public bool ShadersValid => _lit.Valid && _litInstanced.Valid && _litPlain.Valid && _litPlainInstanced.Valid && _litCutout.Valid && _flat.Valid && _depth.Valid && _depthInstanced.Valid && _sky.Valid;

    /// <summary>Where the renderer reports what it skips (once per cause).</summary>
    public ILog? Log { get => _log; set => _log = value; }
    public GraphicsOptions Options => _options;

    /// <summary>The texture a render-to-texture camera draws into (the mini-map), when it has drawn.</summary>
    public bool TryGetTarget(Platform.RenderTexture target, out Texture2D texture)
    {
        var ok = _targets.TryGetValue(target, out var rt);
        texture = ok ? rt.Texture : default;
        return ok;
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>
    /// Draw the live cameras: render-texture cameras into their textures (the mini-map cheaply, every few
    /// frames), then the screen cameras from the topmost one that covers the screen upwards.
    /// </summary>
    public void Draw(Engine engine, int width, int height)
    {
        _frame++;
        Stats = default;
        var registry = engine.FindSystem<RenderRegistry>();
        Gather(registry);
        RefreshStatic(registry);
        BuildGroups();

        var scene = engine.Scenes.Current;
        var sky = scene.Render.Sky ?? DefaultSky;
        var sunDir = SafeDirection(scene.Render.SunDirection, new Vector3(-0.4f, -1f, -0.3f));
        var time = (float)engine.Time.GameClock;
        _flash = _effects.Flash(_particles, time);

        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        _screenCameras.Clear();
        foreach (var cam in _cameras)
        {
            var miniMap = cam.Object.Get<MiniMap>() != null;
            if (cam.TargetTexture == null)
            {
                // A mini-map camera without a texture would paint its top view over the whole screen.
                if (miniMap)
                {
                    if (_warnedNoTexture.Add(cam)) _log?.Line($"Mini-map camera {cam.Object.Path} has no target texture; it is not drawn.");
                    continue;
                }
                _screenCameras.Add(cam);
                continue;
            }
            var rt = Target(cam.TargetTexture);
            if (miniMap)
            {
                if (!RenderPlan.MiniMapDue(_miniMapDrawn.TryGetValue(cam, out var last) ? last : -1, _frame, _options.MiniMapInterval)) continue;
                _miniMapDrawn[cam] = _frame;
                Raylib.BeginTextureMode(rt);
                DrawMiniMap(cam, rt.Texture.Width, rt.Texture.Height, sky);
                Raylib.EndTextureMode();
                continue;
            }
            DrawCamera(cam, rt.Texture.Width, rt.Texture.Height, sky, sunDir, time, ClearMode.Full, shadows: false, into: rt);
        }

        var start = RenderPlan.FirstVisibleScreenCamera(_screenCameras);
        var shadowDone = false;
        var view = _screenCameras.Count > 0 ? ViewTarget(width, height) : null;
        var vw = view?.Texture.Width ?? width;
        var vh = view?.Texture.Height ?? height;
        for (var i = start; i < _screenCameras.Count; i++)
        {
            var cam = _screenCameras[i];
            var wantShadows = !shadowDone && _options.Shadows && RenderPlan.DrawsWorld(cam);
            var clear = i == start ? ClearMode.Full : cam.ClearDepthOnly ? ClearMode.DepthOnly : ClearMode.Full;
            DrawCamera(cam, vw, vh, sky, sunDir, time, clear, wantShadows, view);
            shadowDone |= wantShadows;
        }
        if (view is { } v) Upscale(v, width, height);
        if (_screenCameras.Count == 0) Raylib.ClearBackground(RlColor.From(sky.Horizon));
        if (_frame % 600 == 0) _miniMapDrawn.Keys.Where(c => c.Object.IsDestroyed).ToList().ForEach(c => _miniMapDrawn.Remove(c));
        EvictUnused();
    }

    private enum ClearMode { Full, DepthOnly }

    private RenderTexture2D _view;

    /// <summary>The reduced-size target of the 3D view, or null when the view is drawn at the window's size.</summary>
    private RenderTexture2D? ViewTarget(int width, int height)
    {
        var scale = _options.EffectiveRenderScale;
        if ((scale >= 0.999f && !_options.EffectiveOffscreenView) || width <= 0 || height <= 0)
        {
            ReleaseView();
            return null;
        }
        var w = Math.Max(1, (int)MathF.Round(width * scale));
        var h = Math.Max(1, (int)MathF.Round(height * scale));
        if (_view.Id != 0 && _view.Texture.Width == w && _view.Texture.Height == h) return _view;
        ReleaseView();
        _view = Raylib.LoadRenderTexture(w, h);
        if (_view.Id == 0) return null;
        Raylib.SetTextureFilter(_view.Texture, TextureFilter.Bilinear);
        return _view;
    }

    private void ReleaseView()
    {
        if (_view.Id == 0) return;
        Raylib.UnloadRenderTexture(_view);
        _view = default;
    }

    /// <summary>The 3D view stretched over the window, as it is (no blending: its alpha is not coverage).</summary>
    private static void Upscale(RenderTexture2D view, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();

        Rlgl.DisableColorBlend();
        // Render textures are stored upside down.
        Raylib.DrawTexturePro(view.Texture, new Rectangle(0, 0, view.Texture.Width, -view.Texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static readonly SkyMaterial DefaultSky = new();

    private static Vector3 SafeDirection(Vector3 v, Vector3 fallback)
    {
        var len = v.Length();
        return len > 1e-6f && float.IsFinite(len) ? v / len : Vector3.Normalize(fallback);
    }

    private Camera3D RaylibCamera(PCamera cam, out float near, out float far, out float fov)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var fwd = SafeDirection(t.Forward, -Vector3.UnitZ);
        var up = SafeDirection(t.Up, Vector3.UnitY);
        near = Math.Max(0.01f, float.IsFinite(cam.NearClip) ? cam.NearClip : 0.3f);
        far = Math.Max(near + 0.01f, float.IsFinite(cam.FarClip) ? cam.FarClip : 1000f);
        fov = float.IsFinite(cam.FieldOfView) ? Math.Clamp(cam.FieldOfView, 1f, 170f) : 60f;
        var size = float.IsFinite(cam.OrthographicSize) ? Math.Max(0.05f, cam.OrthographicSize) : 50f;
        return new Camera3D
        {
            Position = pos,
            Target = pos + fwd,
            Up = up,
            FovY = cam.Orthographic ? size * 2f : fov,
            Projection = cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    private static Frustum FrustumOf(PCamera cam, Camera3D rc, float fov, float aspect, float near, float far)
    {
        var fwd = Vector3.Normalize(rc.Target - rc.Position);
        return cam.Orthographic
            ? new Frustum(Matrix4x4.CreateLookAt(rc.Position, rc.Target, rc.Up) * Matrix4x4.CreateOrthographic(rc.FovY * aspect, rc.FovY, near, far))
            : Frustum.ForCamera(rc.Position, fwd, rc.Up, fov, aspect, near, far);
    }

    /// <param name="into">The target to draw into; null for the window.</param>
    private void DrawCamera(PCamera cam, int width, int height, SkyMaterial sky, Vector3 sunDir, float time, ClearMode clear, bool shadows, RenderTexture2D? into)
    {
        try
        {
            DrawCameraPass(cam, width, height, sky, sunDir, time, clear, shadows, into);
        }
        finally
        {
            if (into != null) Raylib.EndTextureMode();
        }
    }

    private void DrawCameraPass(PCamera cam, int width, int height, SkyMaterial sky, Vector3 sunDir, float time, ClearMode clear, bool shadows, RenderTexture2D? into)
    {
        var rc = RaylibCamera(cam, out var near, out var far, out var fov);
        var pos = rc.Position;
        var fwd = Vector3.Normalize(rc.Target - rc.Position);
        var aspect = height > 0 ? width / (float)height : 1f;

        var drawsWorld = RenderPlan.DrawsWorld(cam);
        var castShadows = shadows && drawsWorld && EnsureShadowMap();
        if (castShadows) RenderShadowMap(pos, fwd, sunDir);
        // After the shadow map: its pass ends on the window's framebuffer.
        if (into is { } target) Raylib.BeginTextureMode(target);

        var skyPass = cam.Clear == CameraClear.Sky && !cam.ClearDepthOnly;
        if (clear == ClearMode.Full) Raylib.ClearBackground(RlColor.From(skyPass ? sky.Horizon : cam.BackgroundColor));
        else
        {
            Rlgl.DrawRenderBatchActive();
            Gl.ClearDepth();
            skyPass = false; // an overlay keeps what is below
        }
        if (!drawsWorld)
        {
            // The interior view: no scene pass at all, only the sky behind the cabin's own camera.
            if (skyPass) DrawSky(rc, width, height, near, far, aspect, sky, sunDir, time);
            return;
        }
        Stats.WorldPasses++;

        var fogEnd = RenderPlan.FogEnd(sky, far);
        SetFrameUniforms(_lit, sky, sunDir, pos, castShadows, far);
        SetFrameUniforms(_litInstanced, sky, sunDir, pos, castShadows, far);
        SetFrameUniforms(_litPlain, sky, sunDir, pos, castShadows, far);
        SetFrameUniforms(_litPlainInstanced, sky, sunDir, pos, castShadows, far);
        if (_transparent.Count > 0) SetFrameUniforms(_litCutout, sky, sunDir, pos, castShadows, far);
        if (castShadows) BindShadowMap();

        // Past the fog's end everything is fog colour: nothing there is worth drawing.
        var frustum = FrustumOf(cam, rc, fov, aspect, near, Math.Min(far, fogEnd));

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(rc);

        // Moving things first (the bus fills the front of the view), then the scenery nearest first: a software
        // renderer tests depth before it shades, so whatever is hidden behind costs little.
        foreach (var g in _activeGroups)
        {
            if (!cam.Draws(g.Layer)) continue;
            g.Visible = 0;
            for (var i = 0; i < g.Count; i++)
            {
                if (!frustum.Sees(g.Centers[i], g.Radii[i])) continue;
                g.Transposed[g.Visible++] = Matrix4x4.Transpose(g.Worlds[i]);
            }
            if (g.Visible == 0) continue;
            var plain = g.Material?.Texture == null;
            if (g.Visible == 1) DrawOne(plain ? _litPlain : _lit, g.Gpu, g.Material, g.Transposed[0], transposed: true);
            else DrawInstanced(plain ? _litPlainInstanced : _litInstanced, g.Gpu, g.Material, g.Transposed, g.Visible);
        }
        _nearFirst.Clear();
        foreach (var b in _batches)
        {
            if (!cam.Draws(b.Layer) || !frustum.Sees(b.Gpu.Center, b.Gpu.Radius)) continue;
            _nearFirst.Add((b, MathF.Max(0f, Vector3.Distance(pos, b.Gpu.Center) - b.Gpu.Radius)));
        }
        _nearFirst.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
        foreach (var (b, _) in _nearFirst)
        {
            DrawOne(b.Material?.Texture == null ? _litPlain : _lit, b.Gpu, b.Material, Matrix4x4.Identity, transposed: true);
            Stats.StaticBatches++;
        }

        if (skyPass) DrawSky(rc, width, height, near, far, aspect, sky, sunDir, time);
        DrawLines(cam);
        DrawTransparent(cam, pos, frustum);
        _effects.Draw(rc, _particles, _lights, cam, time, pos);

        Raylib.EndMode3D();
        if (castShadows) UnbindShadowMap();
        Rlgl.SetClipPlanes(0.01, 1000);
        if (_flash > 0.01f) Raylib.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(255, 255, 255, (int)(Math.Clamp(_flash, 0f, 1f) * 90)));
    }

    /// <summary>
    /// The mini-map: the static scenery from above in flat colours (no light, fog or shadow), with what lies on
    /// the camera's own layers (the route line) on top.
    /// </summary>
    private void DrawMiniMap(PCamera cam, int width, int height, SkyMaterial sky)
    {
        Stats.MiniMapPasses++;
        var rc = RaylibCamera(cam, out var near, out var far, out var fov);
        var aspect = height > 0 ? width / (float)height : 1f;
        Raylib.ClearBackground(RlColor.From(cam.Clear == CameraClear.SolidColor ? cam.BackgroundColor : sky.Ground));
        var frustum = FrustumOf(cam, rc, fov, aspect, near, far);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(rc);
        foreach (var b in _batches)
        {
            if (b.Layer == "UI" || !frustum.Sees(b.Gpu.Center, b.Gpu.Radius)) continue;
            DrawFlat(b.Gpu, b.Material, Matrix4x4.Identity);
        }
        foreach (var g in _activeGroups)
        {
            if (!cam.Draws(g.Layer)) continue;
            for (var i = 0; i < g.Count; i++)
                if (frustum.Sees(g.Centers[i], g.Radii[i])) DrawFlat(g.Gpu, g.Material, Matrix4x4.Transpose(g.Worlds[i]));
        }
        DrawLines(cam);
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000);
    }

    private void DrawFlat(GpuMesh gpu, PMaterial? m, Matrix4x4 transposedWorld)
    {
        _flat.SetColor(m?.Color ?? Platform.Color.White);
        _flat.SetTexture(m?.Texture is { } pic ? Texture(pic) : _white);
        gpu.Draw(_flat.Material, transposedWorld);
        Stats.DrawCalls += gpu.Parts.Length;
        Stats.Vertices += gpu.VertexCount;
    }

    // ------------------------------------------------------------------ gathering

    private void Gather(RenderRegistry? registry)
    {
        _static.Clear(); _dynamic.Clear(); _cameras.Clear(); _lights.Clear(); _lines.Clear(); _particles.Clear();
        if (registry == null) return;
        foreach (var mr in registry.MeshRenderers)
        {
            if (mr.Mesh == null || !mr.IsActiveAndEnabled) continue;
            if (mr.Static && mr.Material is not { Transparent: true }) _static.Add(mr); else _dynamic.Add(mr);
        }
        foreach (var c in registry.Cameras) if (c.IsActiveAndEnabled) _cameras.Add(c);
        foreach (var l in registry.Lights) if (l.IsActiveAndEnabled) _lights.Add(l);
        foreach (var l in registry.LineRenderers) if (l.IsActiveAndEnabled) _lines.Add(l);
        foreach (var p in registry.ParticleEffects) if (p.IsActiveAndEnabled) _particles.Add(p);
    }

    // ------------------------------------------------------------------ static scenery

    private int _staticVersion = -1;

    private void RefreshStatic(RenderRegistry? registry)
    {
        var same = registry != null && registry.StaticVersion == _staticVersion && _staticSignature.Count == _static.Count;
        for (var i = 0; same && i < _static.Count; i++)
        {
            var s = _staticSignature[i];
            same = ReferenceEquals(s.R, _static[i]) && s.Version == _static[i].Mesh!.Version && ReferenceEquals(s.M, _static[i].Material);
        }
        if (same) return;
        _staticVersion = registry?.StaticVersion ?? -1;

        foreach (var b in _batches) b.Gpu.Dispose();
        _batches.Clear();
        _staticSignature.Clear();
        var groups = new Dictionary<(PMaterial?, string, bool), List<(PMesh, Matrix4x4)>>();
        foreach (var r in _static)
        {
            _staticSignature.Add((r, r.Mesh!.Version, r.Material));
            var key = (r.Material, r.Object.Layer, r.CastShadows);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
            list.Add((r.Mesh, r.Transform.WorldMatrix));
        }
        foreach (var (key, parts) in groups)
        {
            // Cut by cells at the triangle level: the design may merge a whole town into a few meshes, and a batch
            // that spans the town can never be culled. Each chunk is its own batch, culled on its own.
            foreach (var chunk in MeshData.BuildCells(parts, StaticCellSize))
            {
                var gpu = new GpuMesh(chunk);
                if (gpu.IsEmpty) continue;
                _batches.Add(new StaticBatch(gpu, key.Item1, key.Item2, key.Item3));
            }
        }
    }

    private sealed record StaticBatch(GpuMesh Gpu, PMaterial? Material, string Layer, bool CastShadows);

    // ------------------------------------------------------------------ moving meshes

    private sealed class InstanceGroup
    {
        public required GpuMesh Gpu;
        public required PMaterial? Material;
        public required string Layer;
        public bool CastShadows;
        public Matrix4x4[] Worlds = new Matrix4x4[8];
        public Matrix4x4[] Transposed = new Matrix4x4[8];
        public Vector3[] Centers = new Vector3[8];
        public float[] Radii = new float[8];
        public int Count;
        public int Visible;

        /// <summary>Add an instance with its world bounding sphere (worked out once per frame for every pass).</summary>
        public void Add(Matrix4x4 m)
        {
            if (Count == Worlds.Length)
            {
                Array.Resize(ref Worlds, Count * 2);
                Array.Resize(ref Transposed, Count * 2);
                Array.Resize(ref Centers, Count * 2);
                Array.Resize(ref Radii, Count * 2);
            }
            var scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            Centers[Count] = Vector3.Transform(Gpu.Center, m);
            Radii[Count] = Gpu.Radius * (float.IsFinite(scale) ? scale : 1f);
            Worlds[Count++] = m;
        }
    }

    private void BuildGroups()
    {
        foreach (var g in _activeGroups) g.Count = 0;
        _activeGroups.Clear();
        _transparent.Clear();
        foreach (var r in _dynamic)
        {
            if (r.Material is { Transparent: true }) { _transparent.Add((r, 0)); continue; }
            var gpu = Gpu(r.Mesh!);
            if (gpu.IsEmpty) continue;
            var key = (r.Mesh!, r.Material, r.Object.Layer);
            if (!_groups.TryGetValue(key, out var g))
                _groups[key] = g = new InstanceGroup { Gpu = gpu, Material = r.Material, Layer = r.Object.Layer };
            g.Gpu = gpu;
            if (g.Count == 0) { _activeGroups.Add(g); g.CastShadows = false; }
            g.CastShadows |= r.CastShadows;
            g.Add(r.Transform.WorldMatrix);
        }
    }

    private GpuMesh Gpu(PMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            _meshes[mesh] = (e.Version, e.Gpu, _frame);
            return e.Gpu;
        }
        e.Gpu?.Dispose();
        var gpu = new GpuMesh(MeshData.BuildChunks(new[] { (mesh, Matrix4x4.Identity) }));
        _meshes[mesh] = (mesh.Version, gpu, _frame);
        return gpu;
    }

    private void EvictUnused()
    {
        if (_frame % 300 != 0) return;
        foreach (var (mesh, e) in _meshes.ToArray())
        {
            if (_frame - e.LastUsed < 300) continue;
            e.Gpu.Dispose();
            _meshes.Remove(mesh);
            foreach (var k in _groups.Keys.Where(k => ReferenceEquals(k.Item1, mesh)).ToArray()) _groups.Remove(k);
        }
    }

    // ------------------------------------------------------------------ draw calls

    private void ApplyMaterial(ShaderProgram sp, PMaterial? m)
    {
        sp.SetColor(m?.Color ?? Platform.Color.White);
        sp.SetTexture(m?.Texture is { } pic ? Texture(pic) : _white);
        sp.SetCached("emission", m?.Emission ?? 0f);
        sp.SetCached("unlit", m?.Unlit == true ? 1 : 0);
    }

    private void DrawOne(ShaderProgram sp, GpuMesh gpu, PMaterial? m, Matrix4x4 world, bool transposed = false)
    {
        ApplyMaterial(sp, m);
        gpu.Draw(sp.Material, transposed ? world : Matrix4x4.Transpose(world));
        Stats.DrawCalls += gpu.Parts.Length;
        Stats.Vertices += gpu.VertexCount;
    }

    private void DrawInstanced(ShaderProgram sp, GpuMesh gpu, PMaterial? m, Matrix4x4[] transposed, int count)
    {
        ApplyMaterial(sp, m);
        gpu.DrawInstanced(sp.Material, transposed, count);
        Stats.DrawCalls += gpu.Parts.Length;
        Stats.Instances += count;
        Stats.Vertices += gpu.VertexCount * count;
    }

    private void DrawTransparent(PCamera cam, Vector3 eye, Frustum frustum)
    {
        if (_transparent.Count == 0) return;
        for (var i = 0; i < _transparent.Count; i++)
            _transparent[i] = (_transparent[i].R, Vector3.DistanceSquared(_transparent[i].R.Transform.Position, eye));
        _transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
        Rlgl.DisableDepthMask();
        foreach (var (r, _) in _transparent)
        {
            if (!cam.Draws(r.Object.Layer)) continue;
            var gpu = Gpu(r.Mesh!);
            if (gpu.IsEmpty) continue;
            var world = r.Transform.WorldMatrix;
            if (!frustum.Sees(Vector3.Transform(gpu.Center, world), gpu.Radius * 2)) continue;
            DrawOne(_litCutout, gpu, r.Material, world);
        }
        Rlgl.EnableDepthMask();
    }

    private Texture2D Texture(Picture pic)
    {
        if (_textures.TryGetValue(pic, out var e) && e.Version == pic.Version) return e.Texture;
        if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        var img = Raylib.GenImageColor(pic.Width, pic.Height, Raylib_cs.Color.White);
        var px = (Raylib_cs.Color*)img.Data;
        for (var i = 0; i < pic.Pixels.Length; i++) px[i] = RlColor.From(pic.Pixels[i]);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[pic] = (pic.Version, tex);
        return tex;
    }

    /// <summary>The GPU texture of a picture (the UI draws pictures with it too).</summary>
    public Texture2D PictureTexture(Picture pic) => Texture(pic);

    private RenderTexture2D Target(Platform.RenderTexture target)
    {
        if (_targets.TryGetValue(target, out var rt)) return rt;
        rt = Raylib.LoadRenderTexture(Math.Clamp(target.Width, 1, 4096), Math.Clamp(target.Height, 1, 4096));
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        _targets[target] = rt;
        return rt;
    }

    // ------------------------------------------------------------------ lines

    private void DrawLines(PCamera cam)
    {
        foreach (var lr in _lines)
        {
            if (!cam.Draws(lr.Object.Layer) || lr.PositionCount < 2) continue;
            var color = RlColor.From(lr.Material?.Color ?? Platform.Color.White);
            var pts = lr.Points;
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (var i = 0; i + 1 < pts.Count; i++)
            {
                var a = pts[i];
                var b = pts[i + 1];
                var dir = b - a;
                dir.Y = 0;
                if (dir.LengthSquared() < 1e-8f) continue;
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
                var t0 = i / (float)(pts.Count - 1);
                var t1 = (i + 1) / (float)(pts.Count - 1);
                var w0 = (lr.StartWidth + (lr.EndWidth - lr.StartWidth) * t0) / 2;
                var w1 = (lr.StartWidth + (lr.EndWidth - lr.StartWidth) * t1) / 2;
                var lift = new Vector3(0, 0.06f, 0);
                var a0 = a - side * w0 + lift; var a1 = a + side * w0 + lift;
                var b0 = b - side * w1 + lift; var b1 = b + side * w1 + lift;
                V(a0); V(b0); V(b1);
                V(a0); V(b1); V(a1);
            }
            Rlgl.End();
            Stats.DrawCalls++;
        }

        static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ------------------------------------------------------------------ sky

    private void DrawSky(Camera3D rc, int width, int height, float near, float far, float aspect, SkyMaterial sky, Vector3 sunDir, float time)
    {
        var view = Raymath.MatrixLookAt(rc.Position, rc.Target, rc.Up);
        var proj = rc.Projection == CameraProjection.Orthographic
            ? Raymath.MatrixOrtho(-rc.FovY * aspect / 2, rc.FovY * aspect / 2, -rc.FovY / 2, rc.FovY / 2, near, far)
            : Raymath.MatrixPerspective(rc.FovY * MathF.PI / 180f, aspect, near, far);
        var inv = Raymath.MatrixInvert(Raymath.MatrixMultiply(view, proj));
        _sky.SetMatrix("invViewProj", inv);
        _sky.Set("screenSize", new Vector2(width, height));
        _sky.Set("skyTop", RlColor.Rgb(sky.Top));
        _sky.Set("skyHorizon", RlColor.Rgb(sky.Horizon));
        _sky.Set("skyGround", RlColor.Rgb(sky.Ground));
        _sky.Set("cloudColor", RlColor.Rgb(sky.CloudColor));
        _sky.Set("cloudiness", Math.Clamp(sky.Cloudiness, 0f, 1f));
        _sky.Set("sunDir", sunDir);
        _sky.Set("sunColor", RlColor.Rgb(sky.SunColor) * Math.Clamp(sky.SunIntensity, 0f, 4f));
        _sky.Set("time", time);
        _sky.Set("flash", _flash * 0.6f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky.Shader);
        Raylib.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Stats.DrawCalls++;
    }

    // ------------------------------------------------------------------ lighting and shadows

    private void SetFrameUniforms(ShaderProgram sp, SkyMaterial sky, Vector3 sunDir, Vector3 eye, bool shadows, float far)
    {
        var sunColor = RlColor.Rgb(sky.SunColor) * Math.Clamp(sky.SunIntensity, 0f, 4f);
        foreach (var l in _lights)
            if (l.Kind == LightKind.Directional) sunColor = RlColor.Rgb(l.Color) * Math.Clamp(l.Intensity, 0f, 4f);
        var ambient = RlColor.Rgb(sky.Ambient);
        sp.Set("sunDir", sunDir);
        sp.Set("sunColor", sunColor);
        sp.Set("ambientSky", ambient);
        sp.Set("ambientGround", ambient * 0.55f + RlColor.Rgb(sky.Ground) * 0.15f);
        sp.Set("fogColor", RlColor.Rgb(sky.FogColor));
        var fogEnd = RenderPlan.FogEnd(sky, far);
        sp.Set("fogRange", new Vector2(fogEnd * 0.2f, fogEnd));
        sp.Set("viewPos", eye);
        sp.Set("shadowsOn", shadows ? 1 : 0);
        sp.Set("shadowTexel", 1f / _options.EffectiveShadowMapSize);
        sp.Set("shadowSoft", _options.SoftwareRenderer ? 0 : 1);
        sp.SetMatrix("lightVP", _lightViewProj);
        sp.Set("flash", _flash * 0.5f);

        // The nearest spot and point lights (headlights) light the ground around them.
        var n = 0;
        foreach (var l in _lights.Where(l => l.Kind != LightKind.Directional).OrderBy(l => Vector3.DistanceSquared(l.Transform.Position, eye)))
        {
            if (n == 4) break;
            var p = l.Transform.Position;
            var d = SafeDirection(l.Transform.Forward, -Vector3.UnitZ);
            var cos = l.Kind == LightKind.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f) : -2f;
            _spotPos[n] = new Vector4(p, Math.Max(0.1f, l.Range));
            _spotDir[n] = new Vector4(d, cos);
            _spotColor[n] = RlColor.Rgb(l.Color) * Math.Clamp(l.Intensity, 0f, 8f);
            n++;
        }
        sp.Set("spotCount", n);
        if (n > 0)
        {
            sp.SetArray("spotPos", _spotPos, n);
            sp.SetArray("spotDir", _spotDir, n);
            sp.SetArray("spotColor", _spotColor, n);
        }
    }

    private bool EnsureShadowMap()
    {
        if (_shadowMapReady) return _shadowMap.Id != 0;
        _shadowMapReady = true;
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
        _shadowMap = rt;
        return true;
    }

    private void RenderShadowMap(Vector3 eye, Vector3 forward, Vector3 sunDir)
    {
        var range = Math.Clamp(_options.ShadowRange, 10f, 500f);
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        var center = new Vector3(eye.X, 0, eye.Z) + flat * range * 0.6f;
        // Snap to the map's texels so shadows do not shimmer while the camera moves.
        var texel = range * 2 / _shadowMap.Texture.Width;
        center = new Vector3(MathF.Floor(center.X / texel) * texel, 0, MathF.Floor(center.Z / texel) * texel);
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightCam = new Camera3D
        {
            Position = center - sunDir * 200f,
            Target = center,
            Up = up,
            FovY = range * 2,
            Projection = CameraProjection.Orthographic,
        };

        UnbindShadowMap(); // never sample the map while it is written
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_shadowMap);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(1, 450);
        Raylib.BeginMode3D(lightCam);
        var lightView = Rlgl.GetMatrixModelview();
        var lightProj = Rlgl.GetMatrixProjection();
        Stats.ShadowPasses++;
        // Only what the sun's box holds can cast into the map.
        var box = new Frustum(Matrix4x4.CreateLookAt(lightCam.Position, lightCam.Target, lightCam.Up) * Matrix4x4.CreateOrthographic(range * 2, range * 2, 1, 450));
        foreach (var b in _batches)
        {
            if (!b.CastShadows || b.Layer is "UI" or "MiniMap" || !box.Sees(b.Gpu.Center, b.Gpu.Radius)) continue;
            b.Gpu.Draw(_depth.Material, Matrix4x4.Identity);
            Stats.DrawCalls += b.Gpu.Parts.Length;
        }
        foreach (var g in _activeGroups)
        {
            if (!g.CastShadows || g.Layer is "UI" or "MiniMap") continue;
            var n = 0;
            for (var i = 0; i < g.Count; i++)
                if (g.Radii[i] >= MinCasterRadius && box.Sees(g.Centers[i], g.Radii[i])) g.Transposed[n++] = Matrix4x4.Transpose(g.Worlds[i]);
            if (n == 0) continue;
            if (n == 1) g.Gpu.Draw(_depth.Material, g.Transposed[0]);
            else g.Gpu.DrawInstanced(_depthInstanced.Material, g.Transposed, n);
            Stats.DrawCalls += g.Gpu.Parts.Length;
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        _lightViewProj = Raymath.MatrixMultiply(lightView, lightProj);
    }

    private void BindShadowMap()
    {
        var slot = ShadowSlot;
        foreach (var sp in new[] { _lit, _litInstanced, _litPlain, _litPlainInstanced, _litCutout })
        {
            Rlgl.EnableShader(sp.Shader.Id);
            Rlgl.SetUniform(sp.Loc("shadowMap"), &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(_shadowMap.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    private static void UnbindShadowMap()
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        foreach (var b in _batches) b.Gpu.Dispose();
        foreach (var e in _meshes.Values) e.Gpu.Dispose();
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Texture);
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        ReleaseView();
        if (_shadowMap.Id != 0)
        {
            Rlgl.UnloadTexture(_shadowMap.Depth.Id);
            Rlgl.UnloadFramebuffer(_shadowMap.Id);
        }
        _effects.Dispose();
        _lit.Dispose(); _litInstanced.Dispose(); _litPlain.Dispose(); _litPlainInstanced.Dispose(); _litCutout.Dispose(); _flat.Dispose(); _depth.Dispose(); _depthInstanced.Dispose(); _sky.Dispose();
    }
}
