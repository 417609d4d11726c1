/*
 * Measures how fast a 1,500-object demo town draws against two yardsticks in the same window. Run
 * opens the window, builds the town in a headless host and hands both to TownRun, which measures
 * once with shadows off and once with them on. For each setting TownRun records the draw list of
 * one engine frame, then times ReplayLoop's replay of that list, the full engine frame and a plain
 * fill in alternating blocks, and prints medians. Renderer, replay and TownRun share one
 * GraphicsOptions and one DrawRecording, so a change to either reaches them all. The window must
 * be open before any shader is built and stay open until TownRun is disposed.
 */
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
/// driving HUD, through the engine and its renderer, side by side with a fair reference (the engine's own culled draw
/// list replayed with the plainest lit shader, see <see cref="ReplayLoop"/>) and a fill reference (one full-screen
/// quad a frame: the window's floor). Run under a display: xvfb-run -a -s "-screen 0 1280x720x24" ...
/// </summary>
public sealed class RenderTownBenchmark : IBenchmark
{
    public string Name => "render-town";
    public string Description => "rendered fps of a 1,500-object town + HUD vs its own draw list replayed with the plainest shader, and a one-quad fill, shadows off and on (needs a display; --frames N; --msaa / --no-msaa force multisampling, else it follows the renderer like the game)";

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

        // Set before the window opens, so raylib's start-up information does not mix with the
        // printed results.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Three states: true and false force multisampling on or off, null leaves the choice to
        // GraphicsWindow.Open. With both flags given, --msaa wins.
        bool? msaa = args.Contains("--msaa") ? true : args.Contains("--no-msaa") ? false : null;
        var window = GraphicsWindow.Open(width, height, "render-town", 0, msaa);
        // Zero lifts raylib's frame cap. With a cap, EndDrawing would wait and the three loops
        // would all report the cap instead of their own cost.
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

            // This one object goes to the renderer and the replay alike. MeasureSetting switches
            // shadows, sky and fog by writing to it, so it must not be copied per user.
            var options = new GraphicsOptions { SoftwareRenderer = window.Software };
            // Declared inside the try so that it is disposed before the finally block closes the
            // window: its shaders and framebuffer can be freed only while the graphics context
            // exists.
            using var town = new TownRun(host, options, width, height, frames);
            foreach (var shadows in new[] { false, true }) town.MeasureSetting(shadows);
            // Collecting first keeps garbage from the timing lists out of the managed-heap figure,
            // which is then read without forcing another collection. The peak working set covers
            // the whole life of the process, so it includes both shadow settings.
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

    /// <summary>The town's engine frame, its replayed reference and the fill, timed side by side in one setting.</summary>
    private sealed class TownRun : IDisposable
    {
        private readonly HeadlessHost _host;
        private readonly GraphicsOptions _options;
        private readonly SceneRenderer _renderer;
        private readonly UiRenderer _ui;
        /// <summary>
        /// Filled by the renderer in MeasureSetting and read by the replay, which holds the same
        /// instance. It therefore has to be cleared and refilled, not replaced.
        /// </summary>
        private readonly DrawRecording _recording = new();
        private readonly ReplayLoop _replay;
        private readonly int _width, _height, _frames;
        private readonly List<(double Cull, double Shadow, double Opaque, double Sky, double Ui, double Swap)> _passes = new();
        private readonly List<(double Scene, double Ui, double Swap)> _replayPasses = new();

        /// <summary>
        /// Build order matters: the UI renderer is given the scene renderer, and the replay reads
        /// the current scene's sun and sky, so the host's scene must already be loaded. Fonts are
        /// found from the program's own folder, whatever the working directory is.
        /// </summary>
        public TownRun(HeadlessHost host, GraphicsOptions options, int width, int height, int frames)
        {
            (_host, _options, _width, _height, _frames) = (host, options, width, height, frames);
            _renderer = new SceneRenderer(options);
            _ui = new UiRenderer(host.Log, _renderer, Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
            _replay = new ReplayLoop(host.Engine, _recording, options);
        }

        /// <summary>
        /// Turns Stopwatch ticks into milliseconds. At a frequency of 1,000,000,000 ticks a second,
        /// a difference of 2,000,000 ticks gives 2 ms.
        /// </summary>
        private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

        /// <summary>
        /// One full game frame with a fixed step of 1/60 s, so the town moves on by the same amount
        /// however long the frame takes. The callback does the drawing. Scene pass times come from
        /// the renderer's own Stats, while the UI and the swap are timed here. Script time lies
        /// outside the callback and so appears in none of the passes, which is why MeasureSetting
        /// times it separately.
        /// </summary>
        private void EngineFrame() => _host.Engine.RunFrame(1f / 60f, () =>
        {
            Raylib.BeginDrawing();
            _renderer.Draw(_host.Engine, _width, _height);
            var t0 = Stopwatch.GetTimestamp();
            _ui.Draw(_host.Engine, _width, _height);
            var t1 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var st = _renderer.Stats;
            _passes.Add((st.CullMs, st.ShadowMs, st.OpaqueMs, st.SkyEffectsMs, Ms(t0, t1), Ms(t1, Stopwatch.GetTimestamp())));
        });

        /// <summary>
        /// Draws the recorded scene, then the HUD from the engine's current state, without running
        /// scripts. ReplayLoop.Frame calls BeginDrawing but leaves the frame open, so the
        /// EndDrawing here is its other half. Without it the HUD would miss the frame and nothing
        /// would be swapped.
        /// </summary>
        private void ReplayFrame()
        {
            var t0 = Stopwatch.GetTimestamp();
            _replay.Frame(_width, _height);
            var t1 = Stopwatch.GetTimestamp();
            _ui.Draw(_host.Engine, _width, _height);
            var t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            _replayPasses.Add((Ms(t0, t1), Ms(t1, t2), Ms(t2, Stopwatch.GetTimestamp())));
        }

        /// <summary>
        /// Measure.Frames reports microseconds; dividing by 1000 gives the milliseconds used in the
        /// rest of the class.
        /// </summary>
        private double[] Time(double warmup, int frames, Action frame) => Measure.Frames(warmup, frames, frame).Select(us => us / 1000).ToArray();

        public void MeasureSetting(bool shadows)
        {
            _options.Shadows = shadows;
            var tag = $"render-town.{(shadows ? "shadows-on" : "shadows-off")}";
            // The engine's draw list of one frame in this setting, for the replay.
            for (var i = 0; i < 30; i++) EngineFrame();
            // The 30 frames before this let the new shadow setting settle. Clearing then drops the
            // draws recorded under the previous setting, which would otherwise be replayed along
            // with the new ones.
            _recording.Clear();
            // Recording is attached for a single frame and detached right after, so the timed
            // engine frames do not pay for it and the replay repeats one fixed list.
            _renderer.Recording = _recording;
            EngineFrame();
            _renderer.Recording = null;

            // Alternate the loops in short blocks so a slow spell of a shared machine hits all alike; the first
            // block of each warms up for a second, the later ones only settle after the switch.
            _passes.Clear();
            // Both pass lists also hold the frames of the previous setting, and _passes those of
            // the settling run too, so they start empty here.
            _replayPasses.Clear();
            var engineMs = new List<double>();
            var replayMs = new List<double>();
            var fillMs = new List<double>();
            const int rounds = 6;
            for (var round = 0; round < rounds; round++)
            {
                var settle = round == 0 ? 1.0 : 0.1;
                // With the default 300 frames and 6 rounds, each block times 50 frames, or 300 in
                // total for this loop. The division drops the remainder: --frames 100 gives 16 a
                // block and 96 in total.
                replayMs.AddRange(Time(settle, _frames / rounds, ReplayFrame));
                engineMs.AddRange(Time(settle, _frames / rounds, EngineFrame));
                // The fill gets half the warm-up and half the frames of the other loops: 25 a
                // block and 150 in total by default.
                fillMs.AddRange(Time(settle / 2, _frames / (2 * rounds), () => _replay.Fill(_width, _height)));
            }
            // Takes the median of one pass over the collected frames. Each pass has its own
            // median, possibly from a different frame, so the printed passes need not add up to
            // the median frame time.
            double P(Func<(double Cull, double Shadow, double Opaque, double Sky, double Ui, double Swap), double> f) => Measure.Percentile(_passes.Select(f).ToArray(), 0.5);
            double R(Func<(double Scene, double Ui, double Swap), double> f) => Measure.Percentile(_replayPasses.Select(f).ToArray(), 0.5);
            // Both lines are built now, though printed later, because the run without sky and fog
            // below also goes through EngineFrame and would add its frames to _passes.
            var passLine = $"{tag}.engine-passes: cull {P(x => x.Cull):0.00}, shadow {P(x => x.Shadow):0.00}, opaque {P(x => x.Opaque):0.00}, sky and effects {P(x => x.Sky):0.00}, ui {P(x => x.Ui):0.00}, swap {P(x => x.Swap):0.00} ms";
            var replayLine = $"{tag}.reference-passes: scene {R(x => x.Scene):0.00}, ui {R(x => x.Ui):0.00}, swap {R(x => x.Swap):0.00} ms";

            // Where the engine's extra time goes: its scripts and systems alone, and the frame without sky or fog.
            var logic = Measure.Percentile(Time(0.3, _frames / 4, () => _host.Engine.RunFrame(1f / 60f, () => { })), 0.5);
            // The renderer reads these through the shared options. Both are set to true again
            // straight after the run, since the next shadow setting is measured with the same
            // object.
            _options.Sky = _options.Fog = false;
            var plain = Measure.Percentile(Time(0.5, _frames / 4, EngineFrame), 0.5);
            _options.Sky = _options.Fog = true;

            var e = Measure.Percentile(engineMs.ToArray(), 0.5);
            var r = Measure.Percentile(replayMs.ToArray(), 0.5);
            // Frame rates come from the median frame time, so a few slow frames barely move them:
            // a median of 4 ms prints as 250 fps.
            Measure.Print($"{tag}.engine-fps", 1000 / e, "fps");
            Measure.Print($"{tag}.reference-fps", 1000 / r, "fps");
            Measure.Print($"{tag}.fill-fps", 1000 / Measure.Percentile(fillMs.ToArray(), 0.5), "fps");
            Measure.Print($"{tag}.engine-p95-frame", Measure.Percentile(engineMs.ToArray(), 0.95), "ms", 2);
            // Reference time over engine time, which equals engine fps over reference fps. With 3
            // ms for the replay and 4 ms for the engine it is 0.75; a value of 1 would mean the
            // engine costs no more than the replay.
            Measure.Print($"{tag}.ratio", r / e, "of the reference", 3);
            Measure.Print($"{tag}.engine-logic", logic, "ms", 2);
            Console.WriteLine(passLine);
            Console.WriteLine(replayLine);
            Measure.Print($"{tag}.engine-without-sky-and-fog-fps", 1000 / plain, "fps");
            // Counts recorded entries of the screen view and the shadow casters. An instanced
            // entry counts once, however many transforms it carries.
            Measure.Print($"{tag}.replayed-draws", _recording.View.Count + _recording.Shadow.Count, "draws", 0);
            Measure.Print($"{tag}.draw-calls", _renderer.Stats.DrawCalls, "calls", 0);
            Measure.Print($"{tag}.vertices", _renderer.Stats.Vertices, "vertices", 0);
            Measure.Print($"{tag}.static-batches-drawn", _renderer.Stats.StaticBatches, "batches", 0);
        }

        public void Dispose()
        {
            // Released in the reverse order of construction, so the scene renderer outlives the UI
            // renderer that was given it.
            _replay.Dispose();
            _ui.Dispose();
            _renderer.Dispose();
        }
    }

    /// <summary>
    /// Walks the scene tree from its roots and counts by exact object name, and just those objects
    /// that carry a MeshRenderer. Children are visited whether or not their parent counted.
    /// Renaming the demo's objects would silently lower these figures.
    /// </summary>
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
    /// The fair reference: the engine's own culled draw list of one frame (screen view and shadow casters), replayed
    /// straight from the recording with the plainest lit shader (sun and ambient, one shadow tap when shadows are on,
    /// no fog, sky, lamps or textures) in the same plain window, with the same HUD drawn by the same UI renderer.
    /// What the engine takes beyond it is its own: scripts, culling, state changes, the fuller shader, the sky.
    /// </summary>
    private sealed class ReplayLoop : IDisposable
    {
        /// <summary>
        /// One source serves four programs through the INSTANCED and SHADOWS defines that Src
        /// inserts. In the instanced form mvp lacks the object's own transform, so each instance's
        /// matrix is multiplied in; in the plain form mvp already contains it. fragLightPos is
        /// written just with SHADOWS, the same condition under which the fragment shader reads it.
        /// </summary>
        private const string Vertex = """
            #version 330
            in vec3 vertexPosition;
            in vec3 vertexNormal;
            in vec4 vertexColor;
            #ifdef INSTANCED
            layout(location = 8) in mat4 instanceTransform;
            #endif
            uniform mat4 mvp;
            uniform mat4 matModel;
            uniform mat4 lightVP;
            out vec4 fragColor;
            out vec3 fragNormal;
            out vec4 fragLightPos;
            void main()
            {
            #ifdef INSTANCED
                mat4 model = instanceTransform;
                gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
            #else
                mat4 model = matModel;
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            #endif
                fragColor = vertexColor;
                fragNormal = mat3(model) * vertexNormal;
            #ifdef SHADOWS
                fragLightPos = lightVP * model * vec4(vertexPosition, 1.0);
            #endif
            }
            """;

        /// <summary>
        /// Brightness runs from 0.45 facing away from the sun to 0.45 + 0.75 = 1.2 facing it. For
        /// shadows, light space is mapped from -1..1 to 0..1 and compared with the map, less a
        /// margin of 0.002 that keeps a surface from shading itself. At depth 0.500, a stored 0.499
        /// leaves the point lit because 0.498 is not greater, while a stored 0.490 puts it in
        /// shadow.
        /// </summary>
        private const string Fragment = """
            #version 330
            in vec4 fragColor;
            in vec3 fragNormal;
            in vec4 fragLightPos;
            uniform vec4 colDiffuse;
            uniform vec3 sunDir;
            uniform sampler2D shadowMap;
            out vec4 finalColor;
            void main()
            {
                float light = max(dot(normalize(fragNormal), -sunDir), 0.0);
            #ifdef SHADOWS
                vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
                if (p.z - 0.002 > texture(shadowMap, p.xy).r) light = 0.0;
            #endif
                finalColor = vec4(colDiffuse.rgb * fragColor.rgb * (0.45 + 0.75 * light), 1.0);
            }
            """;

        private readonly DrawRecording _rec;
        private readonly GraphicsOptions _options;
        private readonly ShaderProgram _lit, _litInstanced, _litShadowed, _litShadowedInstanced, _depth, _depthInstanced, _fill;
        private readonly Vector3 _sun;
        private readonly Raylib_cs.Color _clear;
        /// <summary>
        /// Made on the first frame that needs shadows; an Id of 0 means it does not exist yet. It
        /// is a struct filled in field by field, so it cannot be readonly.
        /// </summary>
        private RenderTexture2D _shadow;

        public ReplayLoop(Engine engine, DrawRecording recording, GraphicsOptions options)
        {
            _rec = recording;
            _options = options;
            // GLSL wants #version ahead of everything but comments and blank space, so the defines
            // go directly after that line and not at the top of the text.
            string Src(string body, bool instanced, bool shadows) =>
                body.Replace("#version 330\n", "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (shadows ? "#define SHADOWS\n" : ""), StringComparison.Ordinal);
            _lit = new ShaderProgram(Src(Vertex, false, false), Src(Fragment, false, false), false);
            _litInstanced = new ShaderProgram(Src(Vertex, true, false), Src(Fragment, true, false), true);
            _litShadowed = new ShaderProgram(Src(Vertex, false, true), Src(Fragment, false, true), false);
            _litShadowedInstanced = new ShaderProgram(Src(Vertex, true, true), Src(Fragment, true, true), true);
            _depth = new ShaderProgram(Shaders.DepthVertex(false), Shaders.DepthFragment, false);
            _depthInstanced = new ShaderProgram(Shaders.DepthVertex(true), Shaders.DepthFragment, true);
            _fill = new ShaderProgram(Shaders.SkyVertex, "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(0.5, 0.6, 0.7, 1.0); }", false);
            var scene = engine.Scenes.Current;
            // Sun direction and clear colour are read once, here. A later change of scene or
            // lighting would not reach the replay.
            _sun = Vector3.Normalize(scene.Render.SunDirection);
            // The replay draws no sky, so the background is cleared to the horizon colour, or to
            // white when the scene has no sky.
            _clear = RlColor.From(scene.Render.Sky?.Horizon ?? Platform.Color.White);
        }

        /// <summary>
        /// Replays the recording up to the end of the 3D scene and leaves the frame open for the
        /// caller to add the HUD and call EndDrawing.
        /// </summary>
        public unsafe void Frame(int width, int height)
        {
            var shadows = _options.Shadows && _rec.Shadow.Count > 0;
            // The shadow map is drawn before BeginDrawing, into its own framebuffer, because the
            // lit programs sample it afterwards. It is redrawn on every call, so its cost is part
            // of the reference time.
            if (shadows) DrawShadowMap();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(_clear);
            var (one, many) = shadows ? (_litShadowed, _litShadowedInstanced) : (_lit, _litInstanced);
            // Single and instanced entries can be mixed in the list, so both programs get their
            // per-frame values up front.
            foreach (var s in new[] { one, many })
            {
                s.Set("sunDir", _sun);
                if (!shadows) continue;
                s.SetMatrix("lightVP", _rec.LightViewProj);
                var slot = ShadowPass.Slot;
                // A uniform is written to the program in use, so the shader is enabled first. The
                // sampler needs an integer texture unit, passed by pointer, hence the local copy
                // of the slot and the unsafe method.
                Rlgl.EnableShader(s.Shader.Id);
                Rlgl.SetUniform(s.Loc("shadowMap"), &slot, (int)ShaderUniformDataType.Int, 1);
            }
            if (shadows) Bind(_shadow.Depth.Id);
            // BeginMode3D builds its projection from the current clip planes, so they must be set
            // before it.
            Rlgl.SetClipPlanes(_rec.Near, _rec.Far);
            Raylib.BeginMode3D(_rec.ViewCamera);
            foreach (var d in _rec.View)
            {
                // An entry with one transform is drawn plainly, one with several in a single
                // instanced call: 1 matrix goes to Draw, 12 matrices to one DrawInstanced of 12.
                // The colour has to be set on the program that will draw the entry.
                var s = d.Transposed.Length == 1 ? one : many;
                s.SetColor(d.Color);
                if (d.Transposed.Length == 1) d.Mesh.Draw(s.Material, d.Transposed[0]);
                else d.Mesh.DrawInstanced(s.Material, d.Transposed, d.Transposed.Length);
            }
            Raylib.EndMode3D();
            // Back to raylib's default planes, so that a later 3D pass does not inherit the
            // recording's range.
            Rlgl.SetClipPlanes(0.01, 1000);
            if (shadows) Bind(0);
        }

        /// <summary>The floor of a frame in this window: one full-screen quad and the swap.</summary>
        public void Fill(int width, int height)
        {
            // A complete frame, including the swap, unlike Frame. The shader writes a constant
            // colour, so the white passed to DrawRectangle does not show.
            Raylib.BeginDrawing();
            _fill.Set("screenSize", new Vector2(width, height));
            Raylib.BeginShaderMode(_fill.Shader);
            Raylib.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
            Raylib.EndDrawing();
        }

        private void DrawShadowMap()
        {
            if (_shadow.Id == 0)
            {
                // The size is read once, when the map is made; changing the option later does not
                // resize it.
                var size = _options.EffectiveShadowMapSize;
                _shadow = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
                // There is no colour texture, but BeginTextureMode takes its viewport from these
                // two fields, so they must hold the map's size.
                _shadow.Texture.Width = _shadow.Texture.Height = size;
                Rlgl.EnableFramebuffer(_shadow.Id);
                // The last argument asks for a texture instead of a renderbuffer, since the lit
                // shader has to sample the depths.
                _shadow.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
                Rlgl.FramebufferAttach(_shadow.Id, _shadow.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
                Rlgl.DisableFramebuffer();
            }
            // Takes the map off its sampling slot before it is drawn into; reading and writing one
            // texture in the same pass is undefined in OpenGL.
            Bind(0);
            Raylib.BeginTextureMode(_shadow);
            // What counts here is the depth that is cleared along with the colour: texels no
            // caster covers keep the farthest value and leave the ground lit.
            Raylib.ClearBackground(Raylib_cs.Color.White);
            // The lit shader works out its depth from LightViewProj and compares it with what is
            // drawn here, so these planes have to agree with that matrix.
            Rlgl.SetClipPlanes(1, 450);
            Raylib.BeginMode3D(_rec.LightCamera);
            foreach (var d in _rec.Shadow)
            {
                if (d.Transposed.Length == 1) d.Mesh.Draw(_depth.Material, d.Transposed[0]);
                else d.Mesh.DrawInstanced(_depthInstanced.Material, d.Transposed, d.Transposed.Length);
            }
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }

        /// <summary>
        /// Binds a texture to the shadow slot, or clears the slot when given 0. Unit 0 is made
        /// active again at the end, so later texture binds do not land in the shadow slot.
        /// </summary>
        private static void Bind(uint texture)
        {
            Rlgl.ActiveTextureSlot(ShadowPass.Slot);
            if (texture == 0) Rlgl.DisableTexture(); else Rlgl.EnableTexture(texture);
            Rlgl.ActiveTextureSlot(0);
        }

        public void Dispose()
        {
            // With shadows off throughout, the framebuffer is never made and there is nothing to
            // unload.
            if (_shadow.Id != 0) { Rlgl.UnloadTexture(_shadow.Depth.Id); Rlgl.UnloadFramebuffer(_shadow.Id); }
            foreach (var s in new[] { _lit, _litInstanced, _litShadowed, _litShadowedInstanced, _depth, _depthInstanced, _fill }) s.Dispose();
        }
    }
}
