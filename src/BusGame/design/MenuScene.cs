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
    public static readonly string[] BusNames = { "CITY HOPPER", "METRO LINER", "EXPRESS COACH", "GRAND TOURER" };

    public static void Build(Scene scene)
    {
        var m = new UIManager();
        var levels = new LevelManager();
        BuildGarage(scene, m);

        // An enlarged menu keeps this much room: the main menu's column and its cards clear of each other, and on a
        // square window the player card and the settings' tabs clear of the banners' corners.
        var canvas = Ui.Canvas(scene, "MenuCanvas", minimumArea: new System.Numerics.Vector2(1760, 920));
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
        });
        var click = managers.Create("Click").Add<SoundSource>(s => s.Clip = SoundBank.Click);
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

    private static SceneObject BuildMainMenu(SceneObject canvas, UIManager m)
    {
        var p = Ui.Screen(canvas, "MainMenu");
        // A soft shade on the left keeps the buttons readable over the bright stage.
        // It fades out towards the stage instead of ending in an edge across the bus.
        var shade = Ui.Panel(p, "Shade", new Box(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(-40, 0), new Vector2(940, 0)), Theme.Backdrop.WithAlpha(0.6f), 0);
        shade.Get<Image>()!.Picture = Pictures.FadeRight;
        // Between the player card (left) and the coins (right), whatever the name and the window.
        // The band keeps 610 from either side, so an enlarged interface sets the title smaller rather than over the cards.
        Ui.Label(p, "Title", Theme.GameName.ToUpperInvariant(), Box.TopBand(110, 40, 610), 84, Theme.Text, bold: true);
        Ui.Label(p, "Tagline", "YOUR ROUTE. YOUR BUS.", Box.TopBand(50, 140, 610), Theme.SmallSize, Theme.Accent, bold: true);

        // The player card is the player-info button: it reopens the first-launch steps.
        var card = Ui.Node(p, "PlayerInfo", Box.TopLeft(40, 36, 560, 150));
        card.Add<Image>(i =>
        {
            i.Color = Theme.Panel;
            i.CornerRadius = Theme.Radius;
        });
        card.Add<Button>().OnClick(m.ChangePlayerInfo);
        Ui.Panel(card, "PictureFrame", Box.Left(14, 124, 124), Theme.Accent, 62).Get<Image>()!.RaycastTarget = false;
        m.characterImage = Ui.Picture(card, "Character", Pictures.Character(0), Box.Left(18, 116, 116));
        Ui.Label(card, "Hello", "DRIVER", Box.TopLeft(156, 24, 300, 36), 24, Theme.TextMuted, TextAlign.Left, bold: true);
        m.nameText = Ui.Label(card, "Name", "", Box.TopLeft(156, 58, 330, 60), 44, Theme.Text, TextAlign.Left, bold: true);
        Ui.Picture(card, "Edit", Pictures.Person, Box.Right(22, 44, 44), Theme.TextMuted);

        Ui.Button(p, "PlayButton", "PLAY", Box.Left(60, 540, 150, -190), m.GarageButton, ButtonStyle.Primary, Pictures.Play, 64);
        Ui.Button(p, "SettingsButton", "SETTINGS", Box.Left(60, 540, 110, -30), m.SettingsButton, ButtonStyle.Neutral, Pictures.Gear, 40);
        Ui.Button(p, "ReplaysButton", "REPLAYS", Box.Left(60, 540, 110, 100), null, ButtonStyle.Neutral, Pictures.Video, 40);
        Ui.Button(p, "ExitButton", "EXIT", Box.Left(60, 540, 110, 230), m.OpenExitMenu, ButtonStyle.Danger, Pictures.Power, 40);

        // Free coins for a video, under the coin balance.
        Ui.Button(p, "WatchVideoButton", "+100", Box.TopRight(240, 150, 200, 96), m.WatchVideoButton, ButtonStyle.Accent, Pictures.Video, 38);
        Ui.Button(p, "Watch500VideoButton", "+500", Box.TopRight(30, 150, 200, 96), m.Watch500VideoButton, ButtonStyle.Accent, Pictures.Video, 38);
        Ui.Label(p, "FreeCoins", "FREE COINS", Box.TopRight(30, 254, 410, 36), 22, Theme.Text, TextAlign.Center, bold: true);

        var links = Ui.Node(p, "Links", Box.BottomRight(40, 36, 900, 100));
        Ui.Button(links, "RateUsButton", "RATE US", Box.Left(0, 280, 96), m.RateUsButton, ButtonStyle.Neutral, Pictures.Star, 30);
        Ui.Button(links, "MoreGamesButton", "MORE GAMES", Box.Left(300, 300, 96), m.MoreGamesButton, ButtonStyle.Neutral, Pictures.Bus, 30);
        Ui.Button(links, "PrivacyPolicyButton", "PRIVACY", Box.Left(620, 280, 96), m.PrivacyPolicyButton, ButtonStyle.Neutral, Pictures.Shield, 30);

        var promo = Ui.Node(p, "TruckPromo", Box.BottomLeft(40, 36, 560, 130));
        promo.Add<Image>(i =>
        {
            i.Color = Theme.AccentDark;
            i.CornerRadius = Theme.Radius;
        });
        promo.Add<Button>().OnClick(m.TruckAD);
        Ui.Picture(promo, "Icon", Pictures.Bus, Box.Left(20, 90, 90), Theme.Text);
        Ui.Label(promo, "Title", "TRUCK DRIVER", Box.TopLeft(130, 18, 400, 50), 40, Theme.Text, TextAlign.Left, bold: true);
        Ui.Label(promo, "Cta", "OUR NEW GAME · PLAY NOW", Box.TopLeft(130, 70, 400, 40), 24, Color.Hex("#FFE8B8"), TextAlign.Left, bold: true);
        return p;
    }

    private static SceneObject BuildGaragePanel(SceneObject canvas, UIManager m)
    {
        var p = Ui.Screen(canvas, "GarageMenu");
        var band = Ui.Panel(p, "TitleBand", Box.Top(30, 560, 100), Theme.Panel);
        Ui.Label(band, "Title", "GARAGE", Box.Fill(), Theme.HeadingSize + 8, Theme.Text, bold: true);
        Ui.BackButton(p, Box.TopLeft(40, 36, 110, 110), m.GarageMenuBackButton);
        Ui.Button(p, "PreviousButton", "", Box.Left(40, 130, 170), m.Previous, ButtonStyle.Neutral, Pictures.ChevronLeft);
        Ui.Button(p, "NextButton", "", Box.Right(40, 130, 170), m.Next, ButtonStyle.Neutral, Pictures.ChevronRight);
        Ui.Button(p, "Watch500VideoButton", "+500", Box.TopRight(30, 150, 220, 96), m.Watch500VideoButton, ButtonStyle.Accent, Pictures.Video, 38);

        var specCard = Ui.Card(p, "Specs", Box.BottomLeft(40, 40, 640, 400), "SPECS");
        m.specs = new Image[SpecCaptions.Length];
        for (var i = 0; i < SpecCaptions.Length; i++)
        {
            var y = 120 + i * 68;
            Ui.Label(specCard, "Caption" + i, SpecCaptions[i], Box.TopLeft(36, y, 250, 50), 28, Theme.TextMuted, TextAlign.Left, bold: true);
            // Until the player steps to another bus the bars keep this design fill (bus 0's).
            m.specs[i] = Ui.Bar(specCard, "Specs" + i, Box.TopLeft(290, y + 10, 310, 30), UIManager.SpecFills[0][i], i % 2 == 0 ? Theme.Accent : Theme.Go);
        }

        var tag = Ui.Panel(p, "PriceTag", Box.Bottom(60, 420, 110), Theme.Panel);
        var coin = Ui.Picture(tag, "Coin", Pictures.Coin, Box.Left(26, 76, 76));
        m.BusPrice = Ui.Label(tag, "Price", "0", Box.Fill(110, 0, 30, 0), 60, Theme.Gold, TextAlign.Left, bold: true);
        tag.Add<EnabledMirror>(e =>
        {
            e.source = m.BusPrice;
            e.targets.Add(tag.Get<Image>()!);
            e.targets.Add(coin);
        });

        // What the buy button did, on a dark pill above it so it reads over the bright stage.
        var notice = Ui.Panel(p, "BuyNotice", Box.BottomRight(50, 196, 760, 70), Theme.Panel, 35, blocks: false);
        m.garageNotice = Ui.Label(notice, "Text", "", Box.Fill(24, 0, 24, 0), 34, Theme.Danger, TextAlign.Center, bold: true);
        m.garageNotice.Enabled = false;
        notice.Add<EnabledMirror>(e =>
        {
            e.source = m.garageNotice;
            e.targets.Add(notice.Get<Image>()!);
        });
        var buy = Ui.Button(p, "BuyButton", "BUY", Box.BottomRight(50, 50, 420, 130), m.Buy, ButtonStyle.Accent, Pictures.Coin, 56, tintIcon: false);
        m.BuyBtn = buy.Object;
        var go = Ui.Button(p, "SelectButton", "SELECT", Box.BottomRight(50, 50, 420, 130), m.SelectModesButton, ButtonStyle.Primary, Pictures.Check, 56);
        m.garageNextButton = go.Object;
        return p;
    }

    /// <summary>A big tile: an icon over a title and a line of text.</summary>
    private static Button Tile(SceneObject parent, string name, string title, string text, Picture icon, Box box, Action onClick, ButtonStyle style)
    {
        var b = Ui.Button(parent, name, "", box, onClick, style);
        var face = b.Object.GetChild(0);
        Ui.Picture(face, "Icon", icon, Box.Top(26, 120, 120), style.TextColor);
        Ui.Label(face, "Title", title, Box.Top(156, box.Size.X - 30, 56), 44, style.TextColor, bold: true);
        Ui.Label(face, "Text", text, Box.Top(212, box.Size.X - 40, 40), 24, style.TextColor.WithAlpha(0.85f), shadow: false);
        return b;
    }

    private static SceneObject BuildModesPanel(SceneObject canvas, UIManager m, out Button cityButton)
    {
        var p = Ui.Screen(canvas, "ModesMenu", Theme.BackdropDim);
        Ui.Label(p, "Title", "SELECT MODE", Box.Top(50, 1000, 100), Theme.TitleSize, Theme.Text, bold: true);
        Ui.BackButton(p, Box.TopLeft(40, 36, 110, 110), m.ModesMenuBackButton);
        var grid = Ui.Node(p, "Grid", Box.Center(1440, 640, 0, 50));
        grid.Get<UIRect>()!.ShrinkToFit = true;
        const float w = 440, h = 290, gap = 60;
        Box Cell(int col, int row) => Box.TopLeft(col * (w + gap), row * (h + gap), w, h);
        cityButton = Tile(grid, "CityModesButton", "CITY", "Career and free drive", Pictures.Bus, Cell(0, 0), m.CityModesButton, ButtonStyle.Primary);
        Tile(grid, "ParkingButton", "PARKING", "Park between the cones", Pictures.Parking, Cell(1, 0), m.ParkingButton, ButtonStyle.Neutral);
        Tile(grid, "HighwayButton", "HIGHWAY", "Long roads, heavy traffic", Pictures.Road, Cell(2, 0), m.HighwayButton, ButtonStyle.Neutral);
        Tile(grid, "OffroadButton", "OFF-ROAD", "Mountain tracks career", Pictures.Mountain, Cell(0, 1), m.OffroadButton, ButtonStyle.Neutral);
        Tile(grid, "OffroadFreeModeButton", "OFF-ROAD FREE", "Explore without a goal", Pictures.Mountain, Cell(1, 1), m.OffroadFreeModeButton, ButtonStyle.Neutral);
        Tile(grid, "MultiplayerButton", "RACE", "Beat the rival buses", Pictures.Flag, Cell(2, 1), m.MultiplayerButton, ButtonStyle.Danger);
        return p;
    }

    private static SceneObject BuildCityPanel(SceneObject canvas, UIManager m)
    {
        var p = Ui.Screen(canvas, "CityMenu", Theme.BackdropDim);
        Ui.Label(p, "Title", "CITY", Box.Top(50, 1000, 100), Theme.TitleSize, Theme.Text, bold: true);
        Ui.BackButton(p, Box.TopLeft(40, 36, 110, 110), m.CityMenuBackButton);
        var row = Ui.Node(p, "Row", Box.Center(1100, 360, 0, 40));
        Tile(row, "CareerModeButton", "CAREER", "Pick up and drop passengers", Pictures.Bus, Box.Left(0, 520, 330), m.CareerModeButton, ButtonStyle.Primary);
        Tile(row, "FreeDriveButton", "FREE DRIVE", "Cruise the city freely", Pictures.Road, Box.Right(0, 520, 330), m.FreeDriveButton, ButtonStyle.Neutral);
        return p;
    }

    private static SceneObject BuildLevelsPanel(SceneObject canvas, UIManager m, LevelManager levels)
    {
        var p = Ui.Screen(canvas, "LevelsMenu", Theme.BackdropDim);
        Ui.Label(p, "Title", "SELECT LEVEL", Box.Top(34, 1000, 84), Theme.TitleSize - 8, Theme.Text, bold: true);
        levels.modeTitle = Ui.Label(p, "Mode", "", Box.Top(116, 1000, 44), Theme.SmallSize + 4, Theme.Accent, bold: true);
        Ui.BackButton(p, Box.TopLeft(40, 36, 110, 110), m.LevelMenuBackButton);
        var card = Ui.Card(p, "Card", Box.Center(1420, 840, 0, 60), "");
        const float size = 210, gap = 46;
        var grid = Ui.Node(card, "Grid", Box.Center(5 * size + 4 * gap, 3 * size + 2 * gap));
        levels.allLevels = new SceneObject[BusGame.Prefs.LevelCount];
        for (var k = 0; k < levels.allLevels.Length; k++)
        {
            var level = k;
            var o = Ui.Node(grid, "Level" + (k + 1), Box.TopLeft(k % 5 * (size + gap), k / 5 * (size + gap), size, size));
            o.Add<Image>(i =>
            {
                i.Color = Theme.NeutralDark;
                i.CornerRadius = Theme.Radius;
            });
            o.Add<Button>().OnClick(() => m.LevelMenuNextButton(level));
            // Child 0 is the open face and child 1 the lock face: the level list switches them.
            var open = Ui.Panel(o, "Open", Box.Fill(0, 0, 0, 10), Theme.Accent, Theme.Radius);
            open.Get<Image>()!.RaycastTarget = false;
            Ui.Panel(open, "Shine", Box.TopBand(70, 6, 10), Color.White.WithAlpha(0.14f), Theme.Radius - 8).Get<Image>()!.RaycastTarget = false;
            Ui.Label(open, "Number", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Box.Center(size, 110, 0, -14), 86, Theme.TextDark, bold: true, shadow: false);
            Ui.Label(open, "Caption", "LEVEL", Box.Bottom(22, size, 36), 24, Theme.TextDark.WithAlpha(0.8f), bold: true, shadow: false);
            var locked = Ui.Panel(o, "Locked", Box.Fill(0, 0, 0, 10), Theme.Locked, Theme.Radius);
            locked.Get<Image>()!.RaycastTarget = false;
            Ui.Picture(locked, "Lock", Pictures.Lock, Box.Center(96, 96, 0, -10), Theme.TextMuted);
            Ui.Label(locked, "Number", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Box.Bottom(22, size, 36), 26, Theme.TextMuted, bold: true, shadow: false);
            LevelManager.SetOpen(o, k == 0);
            levels.allLevels[k] = o;
        }
        return p;
    }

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
