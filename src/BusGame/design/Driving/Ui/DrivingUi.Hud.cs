using System.Numerics;
using BusGame.Guidance;
using BusGame.Platform;
using static BusGame.Design.Ui;

namespace BusGame.Design.Driving;

public static partial class DrivingUi
{
    // The map is small on screen and redrawn every few frames: 256 texels keep the pass cheap on software GL.
    private const int MapTextureSize = 256;
    private const int SpeedSegments = 27;

    /// <summary>Where the speedometer's lamps sit on its arc, degrees from straight up, clockwise.</summary>
    internal static IReadOnlyList<float> SpeedSegmentAngles { get; } =
        Enumerable.Range(0, SpeedSegments).Select(i => -130f + 260f * i / (SpeedSegments - 1)).ToArray();

    // ------------------------------------------------------------------ mini-map

    /// <summary>
    /// A round mini-map top left. Child 0 carries the mini-map and its top-down camera, which draws the "MiniMap"
    /// layer (the route line) into a texture; it has no rectangle and draws nothing itself, because the mini-map
    /// moves its object above the bus. The round view, the rim with its north mark and the bus arrow lie over it.
    /// The panel group starts clear; the engine start shows it.
    /// </summary>
    private static (SceneObject Panel, Camera Camera) MiniMapPanel(SceneObject root, string name, Wayfinder wayfinder)
    {
        var panel = Compact(Node(root, name, Box.TopLeft(30, 30, 320, 320)), Box.TopLeft(16, 16, 320, 320));
        panel.Add<PanelGroup>(g =>
        {
            g.Alpha = 0f;
            g.BlocksInput = false;
        });

        var texture = new RenderTexture(MapTextureSize, MapTextureSize);
        var carrier = panel.Create("MiniMap");
        carrier.Layer = "MiniMap";
        var camera = carrier.Add<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 90f;
            c.FarClip = 400f;
            c.Depth = -10;
            c.Clear = CameraClear.SolidColor;
            c.BackgroundColor = MapGround;
            c.TargetTexture = texture;
        });
        carrier.Add<MiniMap>(m =>
        {
            m.Height = 150f;
            m.ViewSize = 90f;
            m.RotateWithTarget = true;
        });

        // The camera's picture, cut round: a corner radius of half the side makes the renderer draw it as a disc.
        var view = Node(panel, "MapView", Box.Fill(12, 12, 12, 12));
        view.Add<Image>(i =>
        {
            i.Texture = texture;
            i.Color = Color.White;
            i.CornerRadius = (320 - 24) / 2f;
            i.RaycastTarget = false;
        });
        MapMarksOn(panel, wayfinder);
        Picture(panel, "Frame", HudIcons.MapFrame, Box.Fill());
        Picture(panel, "Player", HudIcons.PlayerArrow, Box.Center(46, 46));

        panel.SetActive(false);
        return (panel, camera);
    }

    private static readonly Color MapGround = Color.Hex("#3E5A45");

    // ------------------------------------------------------------------ dashboard

    private static (SceneObject Root, TextLabel Source, TextLabel Value) Dashboard(SceneObject root)
    {
        // Compact, a little right of the middle: clear of the steering on the left and the pedals on the right.
        var dash = Compact(Node(root, "DashBoard", Box.Bottom(20, 520, 190)), Box.Bottom(12, 520, 190, 40));
        Panel(dash, "Back", Box.Fill(), Theme.GlassDark, 40, blocks: false);
        Panel(dash, "Edge", Box.Fill(0, 0, 0, 0), Color.White.WithAlpha(0.06f), 40, blocks: false);

        var dial = Node(dash, "Speedometer", Box.Center(250, 250, 0, -40));
        Picture(dial, "Face", HudIcons.Dial, Box.Fill());
        var segments = new List<Image>();
        var angles = SpeedSegmentAngles;
        for (var i = 0; i < angles.Count; i++)
        {
            var deg = angles[i];
            var (x, y) = Sd.OnCircle(0, 0, 70, deg);
            segments.Add(Picture(dial, "Lamp" + i, HudIcons.SpeedSegment(deg), Box.Center(24, 24, x, y), Color.White.WithAlpha(0.12f)));
        }
        var needle = Picture(dial, "Needle", HudIcons.Needle, Box.Fill());
        var value = Label(dial, "SpeedValue", "0", Box.Center(170, 70, 0, 2), 66, Theme.Text, TextAlign.Center, bold: true);
        Label(dial, "Unit", "km/h", Box.Center(120, 30, 0, 52), 24, Theme.TextMuted);
        var source = Label(dial, "PlayerSpeed", "0", Box.Center(160, 40, 0, 2), 24, Color.Clear, TextAlign.Center, shadow: false);
        var gear = Label(dial, "Gear", "", Box.Center(60, 36, 0, -48), 30, Theme.Danger, TextAlign.Center, bold: true);
        CruiseBadge.Build(dial);
        var group = dash.Add<PanelGroup>(g => g.BlocksInput = false);
        dash.Add<SpeedDial>(d =>
        {
            d.source = source;
            d.display = value;
            d.segments = segments;
            d.needle = needle.Object;
            d.gear = gear;
            d.group = group;
        });

        var left = Picture(dash, "LeftLamp", HudIcons.IndicatorLeft, Box.Left(30, 58, 58, -34), Theme.LampOff);
        var head = Picture(dash, "HeadLightLamp", HudIcons.HeadLights, Box.Left(30, 58, 58, 40), Theme.LampOff);
        var right = Picture(dash, "RightLamp", HudIcons.IndicatorRight, Box.Right(30, 58, 58, -34), Theme.LampOff);
        Picture(dash, "FuelIcon", HudIcons.Fuel, Box.Right(72, 40, 40, 36), Theme.TextMuted);
        var fuel = Bar(dash, "FuelGauge", Box.Right(24, 40, 12, 36), 0.85f, Theme.Go, inset: 2);
        fuel.FillMethod = FillMethod.Vertical;
        dash.Add<DashboardLamps>(l =>
        {
            l.left = left;
            l.right = right;
            l.headLights = head;
        });
        return (dash, source, value);
    }

    // ------------------------------------------------------------------ driving controls

    private sealed record ControlsParts(SceneObject Root, SceneObject Wheel, Button Gas, Button Brake, Button SteerLeft, Button SteerRight);

    /// <summary>
    /// The driving controls: the pedals bottom right for every scheme, and bottom left the steering of the scheme
    /// chosen (arrows, the wheel, or the tilt hint).
    /// </summary>
    private static ControlsParts Controls(SceneObject root)
    {
        var controls = Node(root, "ControllerButtons", Box.Fill());

        var gas = Pedal(controls, "GasPedal", HudIcons.GasPedal, Box.BottomRight(40, 40, 130, 236), "GAS", Theme.Go);
        Compact(gas, Box.BottomRight(16, 16, 130, 236));
        var brake = Pedal(controls, "BrakePedal", HudIcons.BrakePedal, Box.BottomRight(194, 40, 170, 170), "BRAKE", Theme.Danger);
        Compact(brake, Box.BottomRight(162, 16, 170, 170));

        var touch = Node(controls, "TouchSteering", Box.Fill());
        var steerLeft = Compact(RoundButton(touch, "SteerLeft", HudIcons.SteerLeft, Box.BottomLeft(40, 40, 190, 190), null), Box.BottomLeft(16, 16, 190, 190));
        var steerRight = Compact(RoundButton(touch, "SteerRight", HudIcons.SteerRight, Box.BottomLeft(256, 40, 190, 190), null), Box.BottomLeft(222, 16, 190, 190));

        var wheelGroup = Node(controls, "WheelSteering", Box.Fill());
        var wheel = Compact(Node(wheelGroup, "SteeringWheel", Box.BottomLeft(30, 30, 380, 380)), Box.BottomLeft(10, 10, 380, 380));
        // Grey until the engine runs; the manager turns it white.
        wheel.Add<Image>(i =>
        {
            i.Picture = HudIcons.SteeringWheel;
            i.Color = Color.Hex("#9AA3B5");
        });

        var tilt = Compact(Node(controls, "TiltSteering", Box.BottomLeft(40, 40, 460, 140)), Box.BottomLeft(16, 16, 460, 140), 0.85f);
        Panel(tilt, "Back", Box.Fill(), Theme.GlassDark, 36, blocks: false);
        Picture(tilt, "Icon", HudIcons.Tilt, Box.Left(18, 110, 110), Theme.Accent);
        Label(tilt, "Title", "Tilt to steer", Box.Fill(140, 18, 18, 62), 40, Theme.Text, TextAlign.Left, bold: true);
        Label(tilt, "Hint", "mouse left or right", Box.Fill(140, 80, 18, 18), 26, Theme.TextMuted, TextAlign.Left);

        controls.Add<ControlSchemeView>(v =>
        {
            v.touchSteering = touch;
            v.wheelSteering = wheelGroup;
            v.tiltSteering = tilt;
        });
        DriveControls.Attach(controls, gas, brake, steerLeft, steerRight, wheel, tilt);
        return new ControlsParts(controls, wheel, gas, brake, steerLeft, steerRight);
    }

    private static Button Pedal(SceneObject parent, string name, Picture picture, Box place, string caption, Color mark)
    {
        var o = Node(parent, name, place);
        o.Add<Image>(i =>
        {
            i.Picture = picture;
            i.Color = Color.White;
        });
        var button = o.Add<Button>(b => b.PressedColor = new Color(0.7f, 0.7f, 0.7f));
        Panel(o, "Mark", new Box(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(-44, 8)), mark, 4, blocks: false);
        Label(o, "Caption", caption, Box.Top(16, place.Size.X, 34), 24, Theme.TextMuted, TextAlign.Center, bold: true);
        return button;
    }

    // ------------------------------------------------------------------ top bar

    private sealed record TopParts(SceneObject Root, Button Pause, Button Radio, Button Horn, Button HeadLights, Button Left,
        Button Right, Button Hazard, Button SeatBelt, Button Interior, Button Respawn, Button Video, Button Truck);

    /// <summary>
    /// The top bar: pause in the top-right corner with radio, interior view and respawn beside it, the lamps and the
    /// seat belt in a strip at the top centre, the rewarded video and the truck-game link under the corner, and
    /// the horn next to the pedals where a thumb finds it.
    /// </summary>
    private static TopParts TopBar(SceneObject root)
    {
        var top = Node(root, "TopUI", Box.Fill());

        var pause = Compact(RoundButton(top, "PauseButton", HudIcons.Pause, Box.TopRight(30, 30, 120, 120), OnManager(m => m.PauseButton())), Box.TopRight(16, 16, 120, 120));
        var radio = Compact(RoundButton(top, "RadioButton", HudIcons.Radio, Box.TopRight(166, 40, 100, 100), OnManager(m => m.ChangeRadio())), Box.TopRight(150, 26, 100, 100));
        Lit(radio, () => (GameplayManager.instance?.audioIndex ?? OffRoadManager.instance?.audioIndex ?? 3) != 3, Theme.Neutral);
        var interior = Compact(RoundButton(top, "InteriorButton", HudIcons.Camera, Box.TopRight(282, 40, 100, 100), OnManager(m => m.InteriorOn())), Box.TopRight(266, 26, 100, 100));
        Lit(interior, () => Player.instance?.Interior is { ActiveSelf: true }, Theme.Neutral);
        var respawn = Compact(RoundButton(top, "RespawnButton", HudIcons.Respawn, Box.TopRight(398, 40, 100, 100), OnManager(m => m.RespawnBus())), Box.TopRight(382, 26, 100, 100));

        // Below the band at the top centre where the small ad banner sits; compact, below the corner buttons too.
        var strip = Compact(Panel(top, "CabinStrip", Box.Top(96, 600, 120), Theme.Glass, 60, blocks: false), Box.Top(146, 600, 120));
        Button StripButton(string name, Picture icon, float x, Action onClick) =>
            RoundButton(strip, name, icon, Box.Center(100, 100, x, 0), onClick, Color.White.WithAlpha(0.07f));
        var left = StripButton("LeftIndicatorButton", HudIcons.IndicatorLeft, -232, OnManager(m => m.LefttIndicatorButton()));
        Lit(left, () => BusOf() is { } b && (b.boolLeftIndicator || b.boolAlertIndicator), Theme.GoDark);
        var head = StripButton("HeadLightsButton", HudIcons.HeadLights, -116, OnManager(m => m.HeadLightsButton()));
        Lit(head, () => BusOf() is { boolHeadLights: true }, Theme.Neutral);
        var hazard = StripButton("HazardButton", HudIcons.Hazard, 0, OnManager(m => m.AlertIndicatorButton()));
        Lit(hazard, () => BusOf() is { boolAlertIndicator: true }, Theme.DangerDark);
        // The seat belt only clicks in the game; the button remembers its own look, under either playing scene's manager.
        var belted = false;
        var belt = StripButton("SeatBeltButton", HudIcons.SeatBelt, 116, () =>
        {
            var m = GameplayManager.instance;
            var offroad = OffRoadManager.instance;
            if (m == null && offroad == null) return;
            belted = !belted;
            if (m != null) m.SeatBeltButton();
            else offroad!.SeatBeltButton();
        });
        Lit(belt, () => belted, Theme.GoDark);
        var right = StripButton("RightIndicatorButton", HudIcons.IndicatorRight, 232, OnManager(m => m.RightIndicatorButton()));
        Lit(right, () => BusOf() is { } b && (b.boolRightIndicator || b.boolAlertIndicator), Theme.GoDark);

        var video = Compact(Button(top, "Watch500VideoButton", "+500", Box.TopRight(30, 170, 280, 92), OnManager(m => m.Watch500VideoButton()),
            ButtonStyle.Accent, HudIcons.Video, 40), Box.TopRight(16, 146, 280, 92));
        var videoFace = video.Object.FindDescendant("Face")!;
        Picture(videoFace, "Coin", HudIcons.Coin, Box.Right(18, 50, 50));
        Box.Fill(92, 0, 76, 0).ApplyTo(videoFace.FindDescendant("Label")!.Get<UIRect>()!);
        var truck = Compact(Button(top, "TruckGameButton", "Truck Game", Box.TopRight(30, 278, 280, 90), OnManager(m => m.TruckAD()),
            ButtonStyle.Neutral, HudIcons.Truck, 30), Box.TopRight(16, 250, 280, 90));

        // Compact, over the brake: the dashboard takes the space beside the pedals.
        var horn = Compact(RoundButton(top, "HornButton", HudIcons.Horn, Box.BottomRight(388, 48, 150, 150), null, Theme.Glass), Box.BottomRight(172, 202, 150, 150));
        horn.Object.Add<HoldButton>(h =>
        {
            h.button = horn;
            h.onPress = () => GameplayManager.instance?.EnableHorn();
            h.onRelease = () => GameplayManager.instance?.DisableHorn();
        });
        Lit(horn, () => horn.IsHeld, Theme.AccentDark);

        return new TopParts(top, pause, radio, horn, head, left, right, hazard, belt, interior, respawn, video, truck);
    }

    private static Bus? BusOf() => MissionScene.SpawnedBus()?.GetInChildren<Bus>(includeInactive: true);

    /// <summary>Colours a round button's face while its lamp (or state) is on.</summary>
    private static void Lit(Button button, Func<bool> isOn, Color onColor)
    {
        var face = button.Object.FindDescendant("Face")?.Get<Image>();
        if (face == null) return;
        var off = face.Color;
        button.Object.Add<ToggleLook>(t =>
        {
            t.face = face;
            t.isOn = isOn;
            t.onColor = onColor;
            t.offColor = off;
        });
    }
}
