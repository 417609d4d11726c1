using System.Diagnostics;
using System.Numerics;
using BusGame.Desktop.Demo;
using BusGame.Desktop.Native;
using BusGame.Desktop.Rendering;
using BusGame.Desktop.UI;
using BusGame.Platform;
using Raylib_cs;
using PMesh = BusGame.Platform.Mesh;

namespace BusGame.Bench;

/// <summary>
/// Rendered frames per second of a town (1,500 lit objects: half static scenery, half moving cars) with the
/// driving HUD, through the engine and its renderer, side by side with a bare Raylib loop that draws the same
/// meshes with the same calls. Run under a display: xvfb-run -a -s "-screen 0 1280x720x24" ...
/// </summary>
public sealed class RenderTownBenchmark : IBenchmark
{
    public string Name => "render-town";
    public string Description => "rendered fps of a 1,500-object town + HUD vs a bare Raylib loop, shadows off and on (needs a display; --frames N; --msaa / --no-msaa force multisampling, else it follows the renderer like the game)";

    public void Run(string[] args)
    {
        var problem = X11.DisplayProblem();
        if (problem != null)
        {
            Console.WriteLine($"No display found: {problem}. Run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return;
        }
        var frames = Measure.IntOption(args, "--frames", 300);
        const int width = 1280, height = 720;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool? msaa = args.Contains("--msaa") ? true : args.Contains("--no-msaa") ? false : null;
        var window = GraphicsWindow.Open(width, height, "render-town", 0, msaa);
        Raylib.SetTargetFPS(0);
        Console.WriteLine($"render-town.renderer: {window.Renderer ?? "unknown"}{(window.Software ? " (software)" : "")}, multisampling {(window.Msaa ? "4x" : "off")}");
        try
        {
            var host = new HeadlessHost();
            host.StartScene(s => DemoScene.Build(s, DemoWeather.Day, new DemoScene.TownSize(StaticObjects: 750, MovingObjects: 750, Hud: true, Effects: false)));
            host.Engine.StartPending();
            var counts = Count(host.Engine);
            Measure.Print("render-town.static-objects", counts.Static, "objects", 0);
            Measure.Print("render-town.moving-objects", counts.Moving, "objects", 0);

            var options = new GraphicsOptions { SoftwareRenderer = window.Software };
            using var renderer = new SceneRenderer(options);
            using var ui = new UiRenderer(host.Log, renderer, Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
            using var bare = new BareLoop(host.Engine, options);

            void EngineFrame() => host.Engine.RunFrame(1f / 60f, () =>
            {
                Raylib.BeginDrawing();
                renderer.Draw(host.Engine, width, height);
                ui.Draw(host.Engine, width, height);
                Raylib.EndDrawing();
            });

            foreach (var shadows in new[] { false, true })
            {
                options.Shadows = shadows;
                var tag = shadows ? "shadows-on" : "shadows-off";
                // Alternate the two loops so a slow spell of the machine hits both alike.
                var engineMs = new List<double>();
                var bareMs = new List<double>();
                for (var round = 0; round < 2; round++)
                {
                    bareMs.AddRange(Measure.Frames(1.0, frames / 2, () => bare.Frame(width, height)).Select(us => us / 1000));
                    engineMs.AddRange(Measure.Frames(1.0, frames / 2, EngineFrame).Select(us => us / 1000));
                }
                var e = Measure.Percentile(engineMs.ToArray(), 0.5);
                var b = Measure.Percentile(bareMs.ToArray(), 0.5);
                Measure.Print($"render-town.{tag}.engine-fps", 1000 / e, "fps");
                Measure.Print($"render-town.{tag}.bare-fps", 1000 / b, "fps");
                Measure.Print($"render-town.{tag}.engine-p95-frame", Measure.Percentile(engineMs.ToArray(), 0.95), "ms", 2);
                Measure.Print($"render-town.{tag}.ratio", b / e, "of bare", 3);
                Measure.Print($"render-town.{tag}.draw-calls", renderer.Stats.DrawCalls, "calls", 0);
                Measure.Print($"render-town.{tag}.vertices", renderer.Stats.Vertices, "vertices", 0);
                Measure.Print($"render-town.{tag}.static-batches-drawn", renderer.Stats.StaticBatches, "batches", 0);
            }
            GC.Collect();
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            Measure.Print("render-town.peak-working-set", self.PeakWorkingSet64 / (1024.0 * 1024.0), "MB");
            Measure.Print("render-town.managed-heap", GC.GetTotalMemory(false) / (1024.0 * 1024.0), "MB");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static (int Static, int Moving) Count(Engine engine)
    {
        int s = 0, m = 0;
        void Visit(SceneObject o)
        {
            var r = o.Get<MeshRenderer>();
            if (r != null && o.Name is "Building" or "Tree" or "Lamp") s++;
            if (r != null && o.Name == "Car") m++;
            foreach (var c in o.Children) Visit(c);
        }
        foreach (var r in engine.Scenes.Current.Roots) Visit(r);
        return (s, m);
    }

    /// <summary>
    /// The library's limit: the same merged scenery meshes, the same instanced car meshes, the same shaders, sky,
    /// shadow pass and HUD shapes, issued straight from arrays with no scene graph, engine or UI model.
    /// </summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly GraphicsOptions _options;
        private readonly ShaderProgram _lit, _inst, _depth, _depthInst, _sky;
        private readonly List<GpuMesh> _static = new();
        private readonly List<(GpuMesh Mesh, List<DemoMover> Movers, Matrix4x4[] Worlds)> _cars = new();
        private readonly Font _font, _bold;
        private readonly Camera3D _camera;
        private readonly Vector3 _sun;
        private readonly SkyMaterial _skyMat;
        private RenderTexture2D _shadow;
        private float _time;

        public BareLoop(Engine engine, GraphicsOptions options)
        {
            _options = options;
            _lit = new ShaderProgram(Shaders.LitVertex(false), Shaders.LitFragment, false);
            _inst = new ShaderProgram(Shaders.LitVertex(true), Shaders.LitFragment, true);
            _depth = new ShaderProgram(Shaders.DepthVertex(false), Shaders.DepthFragment, false);
            _depthInst = new ShaderProgram(Shaders.DepthVertex(true), Shaders.DepthFragment, true);
            _sky = new ShaderProgram(Shaders.SkyVertex, Shaders.SkyFragment, false);
            var scene = engine.Scenes.Current;
            _skyMat = scene.Render.Sky!;
            _sun = Vector3.Normalize(scene.Render.SunDirection);

            var statics = new Dictionary<(int, int), List<(PMesh, Matrix4x4)>>();
            var cars = new Dictionary<PMesh, List<DemoMover>>();
            void Visit(SceneObject o)
            {
                var r = o.Get<MeshRenderer>();
                if (r?.Mesh != null && r.Static)
                {
                    var p = o.Transform.Position;
                    var key = ((int)MathF.Floor(p.X / 64), (int)MathF.Floor(p.Z / 64));
                    if (!statics.TryGetValue(key, out var l)) statics[key] = l = new();
                    l.Add((r.Mesh, o.Transform.WorldMatrix));
                }
                else if (r?.Mesh != null && o.Get<DemoMover>() is { } mover)
                {
                    if (!cars.TryGetValue(r.Mesh, out var l)) cars[r.Mesh] = l = new();
                    l.Add(mover);
                }
                foreach (var c in o.Children) Visit(c);
            }
            foreach (var r in scene.Roots) Visit(r);
            foreach (var parts in statics.Values)
                foreach (var chunk in MeshData.BuildChunks(parts)) _static.Add(new GpuMesh(chunk));
            foreach (var (mesh, movers) in cars) _cars.Add((new GpuMesh(MeshData.BuildChunks(new[] { (mesh, Matrix4x4.Identity) })), movers, new Matrix4x4[movers.Count]));

            var cam = engine.FindObjectOfType<Platform.Camera>()!;
            _camera = new Camera3D { Position = cam.Transform.Position, Target = cam.Transform.Position + cam.Transform.Forward, Up = cam.Transform.Up, FovY = cam.FieldOfView, Projection = CameraProjection.Perspective };
            var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
            _font = Raylib.LoadFontEx(Path.Combine(fonts, "DejaVuSans.ttf"), 64, null!, 0);
            _bold = Raylib.LoadFontEx(Path.Combine(fonts, "DejaVuSans-Bold.ttf"), 64, null!, 0);
            foreach (var s in new[] { _lit, _inst })
            {
                s.Set("sunDir", _sun);
                s.Set("sunColor", RlColor.Rgb(_skyMat.SunColor) * _skyMat.SunIntensity);
                s.Set("ambientSky", RlColor.Rgb(_skyMat.Ambient));
                s.Set("ambientGround", RlColor.Rgb(_skyMat.Ambient) * 0.6f);
                s.Set("fogColor", RlColor.Rgb(_skyMat.FogColor));
                s.Set("fogRange", new Vector2(_skyMat.FogEnd * 0.2f, _skyMat.FogEnd));
                s.Set("viewPos", _camera.Position);
                s.Set("spotCount", 0);
                s.Set("flash", 0f);
                s.SetColor(Platform.Color.White);
            }
        }

        public unsafe void Frame(int width, int height)
        {
            _time += 1f / 60f;
            foreach (var (_, movers, worlds) in _cars)
                for (var i = 0; i < movers.Count; i++)
                {
                    var m = movers[i];
                    var d = ((_time * m.Speed + m.Offset) % m.Extent - m.Extent / 2) * m.Direction;
                    var pos = m.Along ? new Vector3(m.Lane, 0, d) : new Vector3(d, 0, m.Lane);
                    var yaw = m.Along ? (m.Direction > 0 ? 180 : 0) : (m.Direction > 0 ? -90 : 90);
                    worlds[i] = Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(Rot.Yaw(yaw)) * Matrix4x4.CreateTranslation(pos));
                }

            Matrix4x4 lightVP = Matrix4x4.Identity;
            if (_options.Shadows)
            {
                if (_shadow.Id == 0)
                {
                    _shadow = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
                    var size = _options.EffectiveShadowMapSize;
                    _shadow.Texture.Width = _shadow.Texture.Height = size;
                    Rlgl.EnableFramebuffer(_shadow.Id);
                    _shadow.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
                    Rlgl.FramebufferAttach(_shadow.Id, _shadow.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
                    Rlgl.DisableFramebuffer();
                }
                Rlgl.ActiveTextureSlot(10); Rlgl.DisableTexture(); Rlgl.ActiveTextureSlot(0);
                var center = new Vector3(_camera.Position.X, 0, _camera.Position.Z);
                var light = new Camera3D { Position = center - _sun * 200, Target = center, Up = Vector3.UnitY, FovY = 140, Projection = CameraProjection.Orthographic };
                Raylib.BeginTextureMode(_shadow);
                Raylib.ClearBackground(Raylib_cs.Color.White);
                Rlgl.SetClipPlanes(1, 450);
                Raylib.BeginMode3D(light);
                lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
                foreach (var m in _static) m.Draw(_depth.Material, Matrix4x4.Identity);
                foreach (var (mesh, movers, worlds) in _cars) mesh.DrawInstanced(_depthInst.Material, worlds, movers.Count);
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.From(_skyMat.Horizon));
            var aspect = width / (float)height;
            var inv = Raymath.MatrixInvert(Raymath.MatrixMultiply(Raymath.MatrixLookAt(_camera.Position, _camera.Target, _camera.Up), Raymath.MatrixPerspective(_camera.FovY * MathF.PI / 180, aspect, 0.3, 800)));
            _sky.SetMatrix("invViewProj", inv);
            _sky.Set("screenSize", new Vector2(width, height));
            _sky.Set("skyTop", RlColor.Rgb(_skyMat.Top)); _sky.Set("skyHorizon", RlColor.Rgb(_skyMat.Horizon)); _sky.Set("skyGround", RlColor.Rgb(_skyMat.Ground));
            _sky.Set("cloudColor", RlColor.Rgb(_skyMat.CloudColor)); _sky.Set("cloudiness", _skyMat.Cloudiness);
            _sky.Set("sunDir", _sun); _sky.Set("sunColor", RlColor.Rgb(_skyMat.SunColor)); _sky.Set("time", _time);
            foreach (var s in new[] { _lit, _inst })
            {
                s.Set("shadowsOn", _options.Shadows ? 1 : 0);
                s.SetMatrix("lightVP", lightVP);
                s.Set("shadowTexel", 1f / _options.EffectiveShadowMapSize);
                s.Set("shadowSoft", _options.SoftwareRenderer ? 0 : 1);
                if (_options.Shadows)
                {
                    var slot = 10;
                    Rlgl.EnableShader(s.Shader.Id);
                    Rlgl.SetUniform(s.Loc("shadowMap"), &slot, (int)ShaderUniformDataType.Int, 1);
                }
            }
            if (_options.Shadows) { Rlgl.ActiveTextureSlot(10); Rlgl.EnableTexture(_shadow.Depth.Id); Rlgl.ActiveTextureSlot(0); }
            Rlgl.SetClipPlanes(0.3, 800);
            Raylib.BeginMode3D(_camera);
            foreach (var m in _static) m.Draw(_lit.Material, Matrix4x4.Identity);
            foreach (var (mesh, movers, worlds) in _cars) mesh.DrawInstanced(_inst.Material, worlds, movers.Count);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginShaderMode(_sky.Shader);
            Raylib.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
            Raylib.EndShaderMode();

            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
            if (_options.Shadows) { Rlgl.ActiveTextureSlot(10); Rlgl.DisableTexture(); Rlgl.ActiveTextureSlot(0); }

            // The HUD's shapes: 13 panels and 11 texts.
            var panel = new Raylib_cs.Color(27, 36, 48, 217);
            for (var i = 0; i < 13; i++) Raylib.DrawRectangleRounded(new Rectangle(20 + i * 90, 600, 80, 60), 0.4f, 8, panel);
            for (var i = 0; i < 11; i++) Raylib.DrawTextEx(i % 2 == 0 ? _bold : _font, "Level 3 · 48 km/h", new Vector2(30 + (i % 3) * 400, 30 + i * 40), 28, 0, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            foreach (var m in _static) m.Dispose();
            foreach (var (m, _, _) in _cars) m.Dispose();
            Raylib.UnloadFont(_font);
            Raylib.UnloadFont(_bold);
            if (_shadow.Id != 0) { Rlgl.UnloadTexture(_shadow.Depth.Id); Rlgl.UnloadFramebuffer(_shadow.Id); }
            _lit.Dispose(); _inst.Dispose(); _depth.Dispose(); _depthInst.Dispose(); _sky.Dispose();
        }
    }
}
