/*
 * Builds a complete demo town for one kind of weather and registers three such towns as scenes.
 * Build derives the size of the block grid from the wanted number of static objects, then adds
 * roads, scenery, traffic and the bus. The camera, the effects and the HUD come after the bus
 * because they are placed from its position. The helpers share one white material, so the colours
 * come from the meshes' vertices, and one grid of blocks centred on the origin. Once the scene
 * runs, DemoMover moves the cars.
 */
using System.Numerics;
using BusGame.Platform;
using PColor = BusGame.Platform.Color;

namespace BusGame.Desktop.Demo;

public enum DemoWeather { Day, Rain, Storm }

/// <summary>
/// The renderer's own test scenes: a small low-poly town with a bus, traffic, sky, weather, effects and a HUD.
/// The window shows them until the game's scenes exist; the render benchmark builds a bigger town with them.
/// </summary>
internal static class DemoScene
{
    /// <summary>
    /// The three scenes take the indices 900, 901 and 902, in the order of DemoWeather.
    /// </summary>
    public const int BuildIndex = 900;

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(BuildIndex, "Demo Day", s => Build(s, DemoWeather.Day, new TownSize()));
        engine.Scenes.Register(BuildIndex + 1, "Demo Rain", s => Build(s, DemoWeather.Rain, new TownSize()));
        engine.Scenes.Register(BuildIndex + 2, "Demo Storm", s => Build(s, DemoWeather.Storm, new TownSize()));
    }

    /// <summary>How much town to build: objects of static scenery and moving cars.</summary>
    public sealed record TownSize(int StaticObjects = 420, int MovingObjects = 60, bool Hud = true, bool Effects = true);

    /// <summary>
    /// Returns a new material on each call. The fog ends nearer as the weather gets worse, at 520,
    /// 320 and 240, while the sun gets weaker. Day is the last arm, which also takes any value
    /// without an arm of its own.
    /// </summary>
    public static SkyMaterial Sky(DemoWeather w) => w switch
    {
        DemoWeather.Rain => new SkyMaterial
        {
            Name = "RainSky",
            Top = PColor.Hex("#566676"),
            Horizon = PColor.Hex("#A3AEB8"),
            Ground = PColor.Hex("#59615A"),
            Cloudiness = 0.85f,
            CloudColor = PColor.Hex("#B9C0C7"),
            SunColor = PColor.Hex("#DDE3EA"),
            SunIntensity = 0.45f,
            Ambient = PColor.Hex("#7D8997"),
            FogColor = PColor.Hex("#A0AAB4"),
            FogEnd = 320f,
        },
        DemoWeather.Storm => new SkyMaterial
        {
            Name = "StormSky",
            Top = PColor.Hex("#161C25"),
            Horizon = PColor.Hex("#3E4854"),
            Ground = PColor.Hex("#2A302C"),
            Cloudiness = 1f,
            CloudColor = PColor.Hex("#3A424D"),
            SunColor = PColor.Hex("#AAB4C8"),
            SunIntensity = 0.22f,
            Ambient = PColor.Hex("#4A5566"),
            FogColor = PColor.Hex("#38414C"),
            FogEnd = 240f,
        },
        _ => new SkyMaterial
        {
            Name = "DaySky",
            Top = PColor.Hex("#2F6FCC"),
            Horizon = PColor.Hex("#CFE8F6"),
            Ground = PColor.Hex("#6C7A6A"),
            Cloudiness = 0.4f,
            CloudColor = PColor.White,
            SunColor = PColor.Hex("#FFF1D6"),
            SunIntensity = 0.9f,
            Ambient = PColor.Hex("#6D7D96"),
            FogColor = PColor.Hex("#C9E0EE"),
            FogEnd = 520f,
        },
    };

    /// <summary>
    /// Distance between the centre lines of neighbouring roads. The offsets of buildings, trees,
    /// lamps and the bus inside a block are fixed metres chosen for this size and do not scale with
    /// it.
    /// </summary>
    private const float Block = 48f;

    /// <summary>
    /// The bus must exist before the camera, the effects and the HUD are built, as they take their
    /// places from it.
    /// </summary>
    public static void Build(Scene scene, DemoWeather weather, TownSize size)
    {
        scene.Render.Sky = Sky(weather);
        scene.Render.SunDirection = Vector3.Normalize(new Vector3(-0.55f, -0.75f, -0.35f));
        var white = new Material(PColor.White) { Name = "Vertex" };
        // The fixed seed gives the same town on each run, which keeps benchmark runs comparable. A
        // random draw added, removed or moved in BuildScenery changes the scenery that follows it.
        var rnd = new Random(7);
        // Ground and roads: a grid of blocks 48 m apart.
        var blocks = Math.Max(3, (int)MathF.Ceiling(MathF.Sqrt(size.StaticObjects / 6f)));
        // For 420 static objects, the root of 420 / 6 is about 8.4, so there are 9 blocks a side
        // and the town is 432 m wide. A full block holds 7 objects (4 buildings, 2 trees, 1 lamp),
        // so dividing by 6 leaves enough room for the wanted number.
        var extent = blocks * Block;
        BuildRoads(scene, white, blocks, extent);
        BuildScenery(scene, white, rnd, blocks, extent, size);
        BuildTraffic(scene, white, blocks, extent, size);
        var bus = BuildBus(scene, white, weather, blocks, extent);
        var busPos = bus.Transform.Position;
        BuildCamera(scene, busPos);
        if (size.Effects) BuildEffects(scene, weather, busPos);
        BuildHud(scene, weather, size, bus);
    }

    private static void BuildRoads(Scene scene, Material white, int blocks, float extent)
    {
        var ground = scene.Create("Ground");
        // The ground reaches 200 m past the grid on each side, so the town does not end at its
        // outer roads.
        ground.Add<MeshRenderer>(r => { r.Mesh = DemoModels.Ground(extent + 400, PColor.Hex("#7FA65A")); r.Material = white; r.Static = true; });
        var roads = new MeshBuilder();
        // One road more than there are blocks, so the last block also has a road on its far side.
        for (var i = 0; i <= blocks; i++)
        {
            var c = -extent / 2 + i * Block;
            roads.Box(new(c, 0.02f, 0), new(10, 0.04f, extent + 10), PColor.Hex("#4A4D52"));
            // The crossing roads lie 1 mm higher than the others, so the two surfaces do not
            // flicker where they overlap. The marks lie a few millimetres above both, again at two
            // heights.
            roads.Box(new(0, 0.021f, c), new(extent + 10, 0.04f, 10), PColor.Hex("#4A4D52"));
            // Each 6 m step draws one dash 2.5 m long and 0.25 m wide in its middle. A block of 48
            // m takes exactly 8 steps.
            for (var d = -extent / 2; d < extent / 2; d += 6)
            {
                roads.Flat(c - 0.125f, d + 1.75f, c + 0.125f, d + 4.25f, 0.045f, PColor.Hex("#F2F2E8"));
                roads.Flat(d + 1.75f, c - 0.125f, d + 4.25f, c + 0.125f, 0.046f, PColor.Hex("#F2F2E8"));
            }
        }
        scene.Create("Roads").Add<MeshRenderer>(r => { r.Mesh = roads.Build("roads"); r.Material = white; r.Static = true; r.CastShadows = false; });

    }

    /// <summary>
    /// Fills the blocks in order, along z first and then x, until the wanted number is placed. For
    /// 420 objects in 9 by 9 blocks that happens in the seventh column, so the last two columns
    /// keep only their roads.
    /// </summary>
    private static void BuildScenery(Scene scene, Material white, Random rnd, int blocks, float extent, TownSize size)
    {
        // Scenery: buildings, trees and lamps in the blocks, all static (merged by the renderer).
        var palette = new[] { "#E8D8B8", "#D9A679", "#C9CED6", "#E6C1A0", "#B7C9A8", "#F0E6D2", "#D6B4A5" };
        var roofs = new[] { "#8C4B3A", "#5E6670", "#7A5A44", "#4F5A4A" };
        // Ten shapes are made once and shared by the buildings. Widths and depths are 8, 10 or 12
        // and heights run from 6 to 22 in steps of 3.2.
        var buildingMeshes = Enumerable.Range(0, 10).Select(i => DemoModels.Building(
            8 + rnd.Next(0, 3) * 2, 6 + rnd.Next(0, 6) * 3.2f, 8 + rnd.Next(0, 3) * 2,
            PColor.Hex(palette[i % palette.Length]), PColor.Hex(roofs[i % roofs.Length]))).ToArray();
        var treeMeshes = new[] { DemoModels.Tree(PColor.Hex("#4E8F3A")), DemoModels.Tree(PColor.Hex("#3F7A3C")), DemoModels.Tree(PColor.Hex("#6A9E3A")) };
        var lampMaker = new MeshBuilder();
        lampMaker.Cylinder(Vector3.Zero, 0.08f, 5f, 6, PColor.Hex("#3A3F45"));
        lampMaker.Box(new(0, 5f, 0.6f), new(0.3f, 0.15f, 1.4f), PColor.Hex("#3A3F45"));
        var lamp = lampMaker.Build("lamp");
        var scenery = scene.Create("Scenery");
        var placed = 0;
        for (var bx = 0; bx < blocks && placed < size.StaticObjects; bx++)
            for (var bz = 0; bz < blocks && placed < size.StaticObjects; bz++)
            {
                var cx = -extent / 2 + bx * Block + Block / 2;
                var cz = -extent / 2 + bz * Block + Block / 2;
                // The centres lie 10 m from the block's middle and a building is at most 12 m
                // wide, so it ends 16 m out at the furthest. The road's edge is at 24 - 5 = 19 m.
                foreach (var (ox, oz) in new[] { (-10f, -10f), (10f, -10f), (-10f, 10f), (10f, 10f) })
                {
                    if (placed >= size.StaticObjects) break;
                    // Leaves out the two buildings on the -X side of the middle block, where
                    // BuildBus puts the bus. Skipped places do not count as placed.
                    if (bx == blocks / 2 && bz == blocks / 2 && ox < 0) continue; // a square for the bus
                    var b = scenery.Create("Building", new(cx + ox, 0, cz + oz));
                    b.Transform.LocalRotation = Rot.Yaw(rnd.Next(0, 4) * 90);
                    b.Add<MeshRenderer>(r => { r.Mesh = buildingMeshes[rnd.Next(buildingMeshes.Length)]; r.Material = white; r.Static = true; });
                    placed++;
                }
                for (var k = 0; k < 2 && placed < size.StaticObjects; k++)
                {
                    // The trees stand 7.5 m from the road's centre line and so 2.5 m from its
                    // edge, one at each end of the block's side.
                    var t = scenery.Create("Tree", new(cx - Block / 2 + 7.5f, 0, cz - 16 + k * 32));
                    t.Transform.LocalScale = new Vector3(0.8f + (float)rnd.NextDouble() * 0.5f);
                    t.Add<MeshRenderer>(r => { r.Mesh = treeMeshes[rnd.Next(treeMeshes.Length)]; r.Material = white; r.Static = true; });
                    placed++;
                }
                if (placed < size.StaticObjects)
                {
                    var l = scenery.Create("Lamp", new(cx + Block / 2 - 6.5f, 0, cz));
                    l.Add<MeshRenderer>(r => { r.Mesh = lamp; r.Material = white; r.Static = true; });
                    placed++;
                }
            }

    }

    private static void BuildTraffic(Scene scene, Material white, int blocks, float extent, TownSize size)
    {
        // Traffic: cars of a few colours driving round the blocks (moving, instanced by the renderer).
        var carColors = new[] { "#D64541", "#2E86DE", "#F5F5F0", "#F4C542", "#27AE60", "#8E44AD" };
        var cars = carColors.Select(c => DemoModels.Car(PColor.Hex(c))).ToArray();
        var traffic = scene.Create("Traffic");
        for (var i = 0; i < size.MovingObjects; i++)
        {
            // Cars are dealt out over the roads in turn; there are blocks + 1 of them in each
            // direction.
            var lane = i % (blocks + 1);
            var along = i % 2 == 0;
            var car = traffic.Create("Car");
            var mesh = cars[i % cars.Length];
            car.Add<MeshRenderer>(r => { r.Mesh = mesh; r.Material = white; });
            // The loop has one i for all rounds, so the lambda gets its own copy and stays right
            // whenever it is run.
            var idx = i;
            car.Add<DemoMover>(m =>
            {
                m.Along = along;
                // Cars 0 and 1 of each four drive in the positive direction, 2.5 m to one side of
                // the centre line. Cars 2 and 3 drive back on the other side.
                m.Lane = -extent / 2 + lane * Block + (idx % 4 < 2 ? 2.5f : -2.5f);
                m.Direction = idx % 4 < 2 ? 1 : -1;
                m.Extent = extent;
                // Spreads the cars along their roads: in a town of 432 m, car 12 starts at 447.6 -
                // 432 = 15.6.
                m.Offset = (idx * 37.3f) % extent;
                m.Speed = 7f + idx % 5;
            });
        }

    }

    private static SceneObject BuildBus(Scene scene, Material white, DemoWeather weather, int blocks, float extent)
    {
        // The bus in the square, with headlights in bad weather.
        var busColor = weather == DemoWeather.Day ? "#F2B705" : "#E85D2A";
        // Stands 9 m and 6 m off the centre of the block that BuildScenery keeps free, index
        // blocks / 2. With 9 blocks that centre is the origin, so the bus is at (-9, 0, -6). With
        // an even number the centre lies half a block further on, hence the two cases for z.
        var bus = scene.Create("Bus", new(-extent / 2 + (blocks / 2) * Block + Block / 2 - 9, 0, (blocks % 2 == 1 ? 0 : Block / 2) - 6));
        bus.Transform.LocalRotation = Rot.Yaw(-35);
        bus.Add<MeshRenderer>(r => { r.Mesh = DemoModels.Bus(PColor.Hex(busColor)); r.Material = white; });
        if (weather != DemoWeather.Day)
        {
            foreach (var x in new[] { -0.85f, 0.85f })
            {
                // The lamps are children of the bus, so these are its own coordinates: just in
                // front of the headlight boxes of the model, at the same x and height.
                var hl = bus.Create("Headlight", new(x, 0.95f, -5.9f));
                hl.Transform.LocalRotation = Rot.Euler(-8, 0, 0);
                hl.Add<Light>(l => { l.Kind = LightKind.Spot; l.Color = PColor.Hex("#FFF3C4"); l.Intensity = 1.6f; l.Range = 22; l.SpotAngle = 40; });
            }
        }

        return bus;
    }

    private static void BuildCamera(Scene scene, Vector3 busPos)
    {
        var cam = scene.Create("Main Camera");
        cam.Transform.LocalPosition = busPos + new Vector3(13f, 6.5f, 9f);
        // The view direction is the target minus the camera's position, so the position has to be
        // set first. The target is a point 1.5 m above the ground near the bus.
        cam.Transform.LocalRotation = Rot.LookAlong(busPos + new Vector3(0, 1.5f, -2f) - cam.Transform.LocalPosition);
        cam.Add<Camera>(c => { c.FieldOfView = 55; c.FarClip = 800; });

    }

    private static void BuildEffects(Scene scene, DemoWeather weather, Vector3 busPos)
    {
        if (weather == DemoWeather.Rain) scene.Create("Rain").Add<ParticleEffect>(p => p.Kind = ParticleKind.Rain);
        if (weather == DemoWeather.Storm) scene.Create("Storm").Add<ParticleEffect>(p => p.Kind = ParticleKind.Storm);
        if (weather == DemoWeather.Day)
        {
            scene.Create("Confetti", busPos + new Vector3(4, 1, 2)).Add<ParticleEffect>(p => p.Kind = ParticleKind.Confetti);
            scene.Create("Smoke", busPos + new Vector3(-1, 0.6f, 6.2f)).Add<ParticleEffect>(p => { p.Kind = ParticleKind.Smoke; p.Scale = 0.6f; });
            scene.Create("Explosion", busPos + new Vector3(-14, 0, -20)).Add<ParticleEffect>(p => { p.Kind = ParticleKind.Explosion; p.Duration = 1.4f; p.Scale = 1.6f; });
        }
        var route = scene.Create("Route");
        route.Add<LineRenderer>(l =>
        {
            l.Material = new Material(PColor.Hex("#35C2FFCC"));
            l.StartWidth = l.EndWidth = 1.2f;
            l.SetPositions(new[] { busPos + new Vector3(-2, 0, -8), busPos + new Vector3(-6, 0, -20), busPos + new Vector3(-6, 0, -40) });
        });
    }

    private static void BuildHud(Scene scene, DemoWeather weather, TownSize size, SceneObject bus)
    {
        // Without a HUD there is nothing to show a mini-map in, so it is built only when both the
        // HUD and the effects are wanted.
        var hud = size.Hud ? DemoHud.Build(scene, weather) : null;
        var busPos = bus.Transform.Position;
        if (size.Effects && hud != null)
        {
            // The mini-map: a camera from above into a small texture, the route on its own layer, shown by the HUD.
            var map = scene.Create("MiniMap", busPos + new Vector3(0, 150, 0));
            // Looking straight down, the view is parallel to the world's up axis, which then
            // cannot fix the roll. The bus's forward is given as up instead, so its heading points
            // to the top of the map.
            map.Transform.LocalRotation = Rot.LookAlong(-Vector3.UnitY, bus.Transform.Forward);
            var texture = new RenderTexture(256, 256);
            map.Add<Camera>(c =>
            {
                c.Orthographic = true; c.OrthographicSize = 70; c.FarClip = 300; c.Depth = -10;
                // The camera draws only the MiniMap layer, so the town is left out and the map
                // needs a route line of its own, 6 wide instead of 1.2. The HUD image shows the
                // same texture that is the target here.
                c.Layers = new HashSet<string> { "MiniMap" }; c.TargetTexture = texture;
            });
            map.Add<MiniMap>();
            var mapRoute = scene.Create("MapRoute");
            mapRoute.Layer = "MiniMap";
            mapRoute.Add<LineRenderer>(l =>
            {
                l.Material = new Material(PColor.Hex("#35C2FF"));
                l.StartWidth = l.EndWidth = 6f;
                l.SetPositions(new[] { busPos, busPos + new Vector3(-2, 0, -8), busPos + new Vector3(-6, 0, -20), busPos + new Vector3(-6, 0, -60), busPos + new Vector3(40, 0, -60) });
            });
            DemoHud.MiniMap(hud, texture);
        }
    }
}

/// <summary>Drives a car up and down its lane, wrapping at the edge of the town.</summary>
internal sealed class DemoMover : Script
{
    public bool Along;
    public float Lane;
    public int Direction = 1;
    public float Extent = 200;
    public float Offset;
    public float Speed = 8;

    protected override void OnUpdate()
    {
        // The place comes from the game clock and is not added up frame by frame, so it does not
        // depend on the frame rate. With an extent of 432, speed 7 and offset 0, after 40 s it is
        // 280 - 216 = 64, or -64 for direction -1. Extent must not be 0, as the remainder would be
        // NaN.
        var d = ((float)Time.GameClock * Speed + Offset) % Extent - Extent / 2;
        d *= Direction;
        Transform.LocalPosition = Along ? new Vector3(Lane, 0, d) : new Vector3(d, 0, Lane);
        // The car model faces -Z, so driving towards +Z needs a half turn and driving along X a
        // quarter turn.
        var yaw = Along ? (Direction > 0 ? 180 : 0) : (Direction > 0 ? -90 : 90);
        Transform.LocalRotation = Rot.Yaw(yaw);
    }
}
