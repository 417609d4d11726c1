using System.Diagnostics;
using System.Numerics;
using BusGame.Desktop.Native;
using BusGame.Platform;
using Raylib_cs;
using PCamera = BusGame.Platform.Camera;

namespace BusGame.Desktop.Rendering;

/// <summary>
/// Draws the scene model, one pass after another, each in its own file: gathering and the static cells
/// (<see cref="FrameContents"/>, <see cref="StaticCells"/>), instancing of moving meshes (<see cref="InstanceGroups"/>), the sun's shadow map
/// (<see cref="ShadowPass"/>), the lit scene (<see cref="OpaquePass"/>), sky, lines and flash (<see cref="SkyPass"/>),
/// particles (<see cref="EffectsRenderer"/>), the mini-map (<see cref="MiniMapPass"/>) and the 3D view's own target
/// (<see cref="OffscreenView"/>). This class only orders them per camera and times them.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsOptions _options;
    private readonly GpuCache _gpu = new();
    private readonly FrameContents _contents = new();
    private readonly StaticCells _cells = new();
    private readonly InstanceGroups _groups = new();
    private readonly ShadowPass _shadows;
    private readonly OpaquePass _opaque;
    private readonly SkyPass _sky = new();
    private readonly EffectsRenderer _effects = new();
    private readonly MiniMapPass _miniMap;
    private readonly OffscreenView _view;
    private readonly SceneLighting _lighting = new();
    private readonly List<PCamera> _screenCameras = new();
    private readonly HashSet<PCamera> _warnedNoTexture = new();
    private readonly Action<Platform.Mesh> _forgetMesh;
    private long _frame;
    private float _flash;
    /// <summary>How much of the lightning's flash reduced motion leaves: a glow of the sky, not a white strobe.</summary>
    internal const float SoftLightningShare = 0.15f;
    private bool _compactAfterDraw;

    public SceneRenderer(GraphicsOptions options)
    {
        _options = options;
        _shadows = new ShadowPass(options);
        _opaque = new OpaquePass(_gpu, softShadows: !options.SoftwareRenderer);
        _miniMap = new MiniMapPass(_gpu, _opaque.White);
        _view = new OffscreenView(options);
        _forgetMesh = _groups.Forget;
    }

    public RenderStats Stats;

    /// <summary>When set, the next frames' screen view and shadow map write down what they draw (a benchmark's replay).</summary>
    internal DrawRecording? Recording
    {
        get => _opaque.Recording;
        set => _opaque.Recording = _shadows.Recording = value;
    }
    public bool ShadersValid => _opaque.ShadersValid && _miniMap.ShaderValid && _shadows.ShadersValid && _sky.ShaderValid;

    /// <summary>Where the renderer reports what it skips (once per cause).</summary>
    public ILog? Log { get; set; }
    public GraphicsOptions Options => _options;

    /// <summary>The texture a render-to-texture camera draws into (the mini-map), when it has drawn.</summary>
    public bool TryGetTarget(Platform.RenderTexture target, out Texture2D texture) => _gpu.TryGetTarget(target, out texture);

    /// <summary>The GPU texture of a picture (the UI draws pictures with it too).</summary>
    public Texture2D PictureTexture(Picture pic) => _gpu.Texture(pic);

    /// <summary>The visible part of a picture in texture coordinates (see <see cref="GpuCache.Content"/>).</summary>
    public Vector4 PictureContent(Picture pic) => _gpu.Content(pic);

    /// <summary>The clear middle of a picture in texture coordinates (see <see cref="GpuCache.Hole"/>).</summary>
    public Vector4 PictureHole(Picture pic) => _gpu.Hole(pic);

    private static readonly SkyMaterial DefaultSky = new();
    private static readonly Comparison<PCamera> ByDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    /// <summary>
    /// Draw the live cameras: render-texture cameras into their textures (the mini-map cheaply, every few
    /// frames), then the screen cameras from the topmost one that covers the screen upwards.
    /// </summary>
    public void Draw(Engine engine, int width, int height)
    {
        _frame++;
        _gpu.NextFrame();
        Stats = default;
        var t = Stopwatch.GetTimestamp();
        var registry = engine.FindSystem<RenderRegistry>();
        _contents.Gather(registry);
        _cells.Refresh(registry, _contents.Static);
        _groups.Build(_contents.Dynamic, _gpu);
        Stats.CullMs += Since(ref t);

        var scene = engine.Scenes.Current;
        var sky = scene.Render.Sky ?? DefaultSky;
        var sunDir = ViewCamera.SafeDirection(scene.Render.SunDirection, new Vector3(-0.4f, -1f, -0.3f));
        var time = (float)engine.Time.GameClock;
        _flash = _effects.Flash(_contents.Particles, time);
        if (Options.SoftLightning) _flash *= SoftLightningShare;

        _contents.Cameras.Sort(ByDepth);
        DrawTextureCameras(sky, sunDir, time);

        var start = RenderPlan.FirstVisibleScreenCamera(_screenCameras);
        var shadowDone = false;
        var view = _screenCameras.Count > 0 ? _view.Target(width, height) : null;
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
        t = Stopwatch.GetTimestamp();
        if (view is { } v) OffscreenView.CopyToWindow(v, width, height);
        Stats.ViewCopyMs += Since(ref t);
        if (_screenCameras.Count == 0) Raylib.ClearBackground(RlColor.From(sky.Horizon));
        _miniMap.ForgetDestroyed(_frame);
        _gpu.EvictUnused(_forgetMesh);
        if (_compactAfterDraw && !_cells.Building)
        {
            // The new level's scenery is merged, its far versions made and all uploaded: what the build made on
            // the way is garbage now.
            _compactAfterDraw = false;
            Rlgl.DrawRenderBatchActive();
            LevelMemory.Compact(Log, "after the level's first frames");
        }
    }

    /// <summary>
    /// The running scene is gone (a load is under way): let go of everything drawn from it, on the GPU and in the
    /// caches, so nothing of the old level outlives it; the next frame uploads what the new one needs. Pictures
    /// and fonts are the interface kit's, shared by every scene, and stay.
    /// </summary>
    public void ForgetScene()
    {
        _cells.Dispose();
        _gpu.ForgetScene(_forgetMesh);
        _groups.Clear();
        _miniMap.Forget();
        _contents.Gather(null);
        _screenCameras.Clear();
        _warnedNoTexture.Clear();
        _lighting.Forget();
        _shadows.Forget();
        _compactAfterDraw = true;
    }

    /// <summary>Cameras with a target texture draw into it (the mini-map every few frames); the rest are the screen's.</summary>
    private void DrawTextureCameras(SkyMaterial sky, Vector3 sunDir, float time)
    {
        _screenCameras.Clear();
        foreach (var cam in _contents.Cameras)
        {
            var miniMap = cam.Object.Get<MiniMap>() != null;
            if (cam.TargetTexture == null)
            {
                // A mini-map camera without a texture would paint its top view over the whole screen.
                if (miniMap)
                {
                    if (_warnedNoTexture.Add(cam)) Log?.Line($"Mini-map camera {cam.Object.Path} has no target texture; it is not drawn.");
                    continue;
                }
                _screenCameras.Add(cam);
                continue;
            }
            if (miniMap)
            {
                var t = Stopwatch.GetTimestamp();
                _miniMap.DrawIfDue(cam, _frame, _options.MiniMapInterval, sky, _cells, _groups.Active, _contents.Lines, ref Stats);
                Stats.MiniMapMs += Since(ref t);
                continue;
            }
            var rt = _gpu.Target(cam.TargetTexture);
            DrawCamera(cam, rt.Texture.Width, rt.Texture.Height, sky, sunDir, time, ClearMode.Full, shadows: false, into: rt);
        }
    }

    private enum ClearMode { Full, DepthOnly }

    /// <param name="into">The target to draw into; null for the window.</param>
    private void DrawCamera(PCamera cam, int width, int height, SkyMaterial sky, Vector3 sunDir, float time, ClearMode clear, bool shadows, RenderTexture2D? into)
    {
        try
        {
            DrawCameraPasses(cam, width, height, sky, sunDir, time, clear, shadows, into);
        }
        finally
        {
            if (into != null) Raylib.EndTextureMode();
        }
    }

    private void DrawCameraPasses(PCamera cam, int width, int height, SkyMaterial sky, Vector3 sunDir, float time, ClearMode clear, bool shadows, RenderTexture2D? into)
    {
        var view = new ViewCamera(cam, width, height);
        var pos = view.Position;
        var drawsWorld = RenderPlan.DrawsWorld(cam);
        var t = Stopwatch.GetTimestamp();
        var castShadows = shadows && drawsWorld && _shadows.Ensure();
        if (castShadows) _shadows.Render(pos, view.Forward, sunDir, _options.FarDetailDistance, _cells.Batches, _cells.Version, _groups.Active, ref Stats);
        Stats.ShadowMs += Since(ref t);
        // After the shadow map: its pass ends on the window's framebuffer.
        if (into is { } target) Raylib.BeginTextureMode(target);

        var skyClear = cam.Clear == CameraClear.Sky && !cam.ClearDepthOnly;
        var skyPass = skyClear && _options.Sky;
        if (clear == ClearMode.Full) Raylib.ClearBackground(RlColor.From(skyClear ? sky.Horizon : cam.BackgroundColor));
        else
        {
            Rlgl.DrawRenderBatchActive();
            Gl.ClearDepth();
            skyPass = false; // an overlay keeps what is below
        }
        if (!drawsWorld)
        {
            // The interior view: no scene pass at all, only the sky behind the cabin's own camera.
            if (skyPass) _sky.DrawSky(view, width, height, sky, sunDir, time, _flash, ref Stats);
            Stats.SkyEffectsMs += Since(ref t);
            return;
        }
        Stats.WorldPasses++;

        SetLighting(sky, sunDir, pos, castShadows, view.Far, SceneLighting.ForView(view, width, height));
        // Where the fog has all but taken a colour, nothing is worth drawing.
        var frustum = view.FrustumTo(Math.Min(view.Far, RenderPlan.DrawDistance(sky, view.Far)));

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(view.Rc);
        if (Recording is { } rec && into == null)
        {
            rec.ViewCamera = view.Rc;
            (rec.Near, rec.Far) = (view.Near, view.Far);
        }
        _opaque.Draw(cam, frustum, pos, _options.PropDistance, _options.FarDetailDistance, _groups.Active, _cells.Batches, ref Stats);
        Stats.OpaqueMs += Since(ref t);

        if (skyPass) _sky.DrawSky(view, width, height, sky, sunDir, time, _flash, ref Stats);
        SkyPass.DrawLines(cam, _contents.Lines, ref Stats);
        _opaque.DrawTransparent(cam, pos, frustum, _groups.Transparent, ref Stats);
        _effects.Draw(view.Rc, _contents.Particles, _contents.Lights, cam, time, pos);

        Raylib.EndMode3D();
        if (castShadows) ShadowPass.Unbind();
        Rlgl.SetClipPlanes(0.01, 1000);
        SkyPass.DrawFlash(_flash, width, height);
        Stats.SkyEffectsMs += Since(ref t);
    }

    /// <summary>The view's light for every lit shader, and the shadow map bound when it is used.</summary>
    private void SetLighting(SkyMaterial sky, Vector3 sunDir, Vector3 eye, bool castShadows, float far, Vector4 fogView)
    {
        var l = _lighting;
        l.FogView = fogView;
        l.Sky = sky;
        l.SunDir = sunDir;
        l.Eye = eye;
        l.Shadows = castShadows;
        l.Far = far;
        l.Flash = _flash;
        l.LightViewProj = _shadows.LightViewProj;
        l.ShadowTexel = 1f / _shadows.MapSize;
        l.ShadowBounds = _shadows.Bounds;
        l.Fog = _options.Fog;
        l.Prepare(_contents.Lights);
        _opaque.SetLighting(l, _groups.Transparent.Count > 0);
        if (castShadows) _shadows.Bind(_opaque.Lit);
    }

    /// <summary>Milliseconds since <paramref name="t"/>, which moves on to now.</summary>
    private static double Since(ref long t)
    {
        var now = Stopwatch.GetTimestamp();
        var ms = (now - t) * 1000.0 / Stopwatch.Frequency;
        t = now;
        return ms;
    }

    public void Dispose()
    {
        _cells.Dispose();
        _gpu.Dispose();
        _view.Dispose();
        _shadows.Dispose();
        _effects.Dispose();
        _opaque.Dispose();
        _miniMap.Dispose();
        _sky.Dispose();
    }
}
