using System.Numerics;
using BusGame.Design.Models;
using BusGame.Design.Sounds;
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// The menu scene: a 3D garage with the four buses on a turning stage, and every menu panel over it. The
/// builder fills every field of <see cref="UIManager"/>, <see cref="LevelManager"/> and <see cref="UISoundController"/>.
/// </summary>
public static partial class MenuScene
{
    /// <summary>Longest player name, in text elements (what a player counts as characters).</summary>
    public const int NameLimit = Prefs.PlayerNameLimit;

    public static readonly string[] SpecCaptions = { "SPEED", "ACCELERATION", "HANDLING", "BRAKES" };
    public static IReadOnlyList<string> BusNames => BusModels.DisplayNames;

    public static void Build(Scene scene)
    {
        var m = new UIManager();
        var levels = new LevelManager();
        BuildGarage(scene, m);

        // An enlarged menu keeps this much room: the main menu's column and its cards clear of each other, and on a
        // square window the player card and the settings' tabs clear of the banners' corners. Past that it takes
        // its compact arrangement.
        var canvas = Ui.Canvas(scene, "MenuCanvas", minimumArea: new Vector2(1760, 920), compactArea: Ui.CompactArea);
        m.garageMenu = BuildGaragePanel(canvas, m);
        m.mainMenu = BuildMainMenu(canvas, m);
        var city = BuildCityPanel(canvas, m);
        m.modesMenu = BuildModesPanel(canvas, m, out var cityButton);
        m.levelsMenu = BuildLevelsPanel(canvas, m, levels);
        m.searchPlayersMenu = BuildSearchPanel(canvas);
        m.settingsMenu = SettingsScreen.Build(canvas, m);
        var replays = ReplayListScreen.Build(canvas, m);
        m.mainMenu.FindDescendant("ReplaysButton")!.Get<Button>()!.OnClick(replays.Open);
        m.exitMenu = BuildExitPanel(canvas, m);
        m.firstLaunchMenu = BuildFirstLaunch(canvas, m);
        BuildCoinsPanel(canvas, m);
        m.loadingScreen = BuildLoadingScreen(canvas);
        for (var i = 0; i < Pictures.CharacterCount; i++) m.characters.Add(Pictures.Character(i));

        // The city choices show where the modes panel went out after the city button.
        var reveal = scene.Create("CityPanelSwitch").Add<PanelReveal>(r =>
        {
            r.watched = m.modesMenu.Get<AnimationController>()!;
            r.target = city;
            r.closedBy = m.levelsMenu.Get<AnimationController>();
        });
        cityButton.OnClick(reveal.Arm);

        var managers = scene.Create("UIManager");
        managers.AddComponent(m);
        managers.AddComponent(levels);
        var music = managers.Create("BGMusic").Add<SoundSource>(s =>
        {
            s.Clip = SoundBank.MenuMusic;
            s.Loop = true;
            s.PlayOnEnable = true;
            s.Category = SoundCategory.Music;
        });
        var click = managers.Create("Click").Add<SoundSource>(s => { s.Clip = SoundBank.Click; s.Category = SoundCategory.Interface; });
        managers.Add<UISoundController>(s =>
        {
            s.BGMusic = music;
            s.click = click;
        });
    }

    // ================================================================ 3D garage

    private static void BuildGarage(Scene scene, UIManager m)
    {
        scene.Render.Sky = new SkyMaterial
        {
            Name = "Showroom",
            Top = Color.Hex("#0E1736"),
            Horizon = Color.Hex("#3D5C9A"),
            Ground = Color.Hex("#1A1F2B"),
            Cloudiness = 0.1f,
            SunColor = Color.Hex("#FFE9C4"),
            SunIntensity = 0.9f,
            Ambient = Color.Hex("#6E7FA6"),
            FogColor = Color.Hex("#24355E"),
            FogEnd = 160f,
        };
        scene.Render.SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, -0.35f));

        scene.Create("Sun").Add<Light>(l =>
        {
            l.Kind = LightKind.Directional;
            l.Intensity = 1f;
        });
        scene.Create("StageLight", new Vector3(0, 9, 4)).Add<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = Color.Hex("#FFD9A0");
            l.Intensity = 2f;
            l.Range = 24f;
        });

        var floor = scene.Create("Floor", new Vector3(0, -0.05f, 0));
        Solid(floor, Meshes.Cylinder(40f, 0.1f, 48), Color.Hex("#262C3C"), isStatic: true);
        var wall = scene.Create("BackWall", new Vector3(0, 6, -18));
        Solid(wall, Meshes.Box(new Vector3(80, 12, 1)), Color.Hex("#1C2540"), isStatic: true);
        for (var i = -3; i <= 3; i++)
        {
            // Low on the wall, behind the stage: higher up they ran as bright lines through the title.
            var strip = scene.Create("WallLight" + (i + 3), new Vector3(i * 7f, 3.2f, -17.4f));
            Solid(strip, Meshes.Box(new Vector3(4.5f, 0.25f, 0.2f)), Color.Hex("#E8C690"), emission: 0.8f);
        }

        // The stage turns about its own z axis, which the -90° pitch points up; the top undoes the pitch
        // so the buses stand upright on it.
        var stage = scene.Create("Stage", Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        stage.Add<StageRotation>();
        var top = stage.Create("Top");
        top.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        Solid(top.Create("Base"), Meshes.Cylinder(7.2f, 0.3f, 64), Color.Hex("#3A4460"));
        var ring = top.Create("Ring", new Vector3(0, 0.32f, 0));
        Solid(ring, Meshes.Cylinder(7.4f, 0.06f, 64), Theme.Accent, emission: 0.6f);
        Solid(top.Create("Deck", new Vector3(0, 0.34f, 0)), Meshes.Cylinder(6.9f, 0.04f, 64), Color.Hex("#4C5878"));

        m.BusPos = top.Create("BusPos", new Vector3(0, 0.36f, 0));
        m.Busses = new SceneObject[BusGame.Prefs.BusCount];
        for (var i = 0; i < m.Busses.Length; i++)
        {
            var bus = GarageBus(scene, i);
            bus.SetParent(top, keepWorld: false);
            bus.Transform.LocalPosition = m.BusPos.Transform.LocalPosition;
            bus.Transform.LocalRotation = Rot.Yaw(90);
            m.Busses[i] = bus;
        }

        var smoke = top.Create("Smoke", new Vector3(0, 0.5f, 0));
        m.Smoke = smoke.Add<ParticleEffect>(p =>
        {
            p.Kind = ParticleKind.Smoke;
            p.PlayOnEnable = false;
            p.Loop = false;
            p.Duration = 1.2f;
            p.Scale = 2.5f;
            p.Color = Color.Hex("#DDE3F0");
        });

        var camPos = new Vector3(10.5f, 4.6f, 12.5f);
        var pivot = new Vector3(0, 1.6f, 0);
        m.MainCam = scene.Create("MainCam", camPos, Rot.LookAlong(pivot - camPos));
        m.MainCam.Tag = "MainCamera";
        m.MainCam.Add<Camera>(c =>
        {
            c.FieldOfView = 42f;
            c.FarClip = 300f;
            c.Clear = CameraClear.Sky;
        });
        m.MainCam.Add<OrbitCameraControls>(o =>
        {
            o.Pivot = pivot;
            o.Distance = Vector3.Distance(camPos, pivot);
            o.MinDistance = 9f;
            o.MaxDistance = 24f;
            o.Yaw = 40f;
            o.Pitch = 12f;
        });
        m.MainCam.Add<cameraJerks>();
    }

    /// <summary>A bus of the garage: the playable bus's own model (bus 0 to 3), standing on its wheels.</summary>
    private static SceneObject GarageBus(Scene scene, int n)
    {
        var bus = scene.Create("Bus" + n);
        BusModels.Build(bus, n);
        return bus;
    }

    private static void Solid(SceneObject o, Mesh mesh, Color color, float emission = 0f, bool isStatic = false) =>
        o.Add<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material(color) { Emission = emission };
            r.Static = isStatic;
        });

    // ================================================================ panels

    private static SceneObject BuildSearchPanel(SceneObject canvas)
    {
        var p = Ui.Screen(canvas, "SearchPlayersMenu", Theme.BackdropDim);
        var card = Ui.Card(p, "Card", Box.Center(1300, 640), "RACE");
        var row = Ui.Node(card, "Opponents", Box.Center(1000, 260, 0, -10));
        for (var i = 0; i < 3; i++)
        {
            var x = (i - 1) * 340f;
            Ui.Panel(row, "Slot" + i, Box.Center(230, 230, x), Theme.Card, 115);
            Ui.Picture(row, "Opponent" + i, Pictures.Character(i * 2 + 1), Box.Center(210, 210, x));
        }
        var searching = Ui.Label(card, "Searching", "SEARCHING FOR OPPONENTS", Box.Bottom(70, 1100, 60), Theme.HeadingSize - 6, Theme.Accent, bold: true);
        card.Add<DotsLabel>(d =>
        {
            d.label = searching;
            d.text = "SEARCHING FOR OPPONENTS";
        });
        return p;
    }
}

/// <summary>Simple solid meshes for the garage stage, white: the stage's materials colour them.</summary>
internal static class Meshes
{
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, size, Color.White);
        return b.Build("box");
    }

    /// <summary>A cylinder standing on the y axis, centred at the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, -height / 2, 0), radius, height, segments, Color.White);
        return b.Build("cylinder");
    }
}
