using System.Numerics;
using BusGame.Platform;
using static BusGame.Design.Driving.HudKit;

namespace BusGame.Design.Driving;

public static partial class DrivingUi
{
    private const int MapTextureSize = 512;

    // ------------------------------------------------------------------ mini-map

    /// <summary>
    /// A round mini-map top left. Child 0 carries the mini-map and its top-down camera, which draws the "MiniMap"
    /// layer (the route line) into a texture; it has no rectangle and draws nothing itself, because the mini-map
    /// moves its object above the bus. The round view, the rim with its north mark and the bus arrow lie over it.
    /// The panel group starts clear; the engine start shows it.
    /// </summary>
    private static (SceneObject Panel, Camera Camera) MiniMapPanel(SceneObject root, string name)
    {
        var panel = Node(root, name, Place.TopLeft(30, 30, 320, 320));
        panel.Add<PanelGroup>(g =>
        {
            g.Alpha = 0f;
            g.BlocksInput = false;
        });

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
            c.TargetTexture = new RenderTexture(MapTextureSize, MapTextureSize);
        });
        carrier.Add<MiniMap>(m =>
        {
            m.Height = 150f;
            m.ViewSize = 90f;
            m.RotateWithTarget = true;
        });

        var view = Node(panel, "MapView", Place.Fill(12, 12, 12, 12));
        view.Add<Image>(i =>
        {
            i.Picture = HudIcons.Disc;
            i.Color = MapGround;
            i.RaycastTarget = false;
        });
        Picture(panel, "Frame", HudIcons.MapFrame, Place.Fill());
        Picture(panel, "Player", HudIcons.PlayerArrow, Place.Center(46, 46));

        panel.SetActive(false);
        return (panel, camera);
    }

    private static readonly Color MapGround = Color.Hex("#3E5A45");

    // ------------------------------------------------------------------ dashboard

    private static (SceneObject Root, TextLabel Source, TextLabel Value) Dashboard(SceneObject root)
    {
        var dash = Node(root, "DashBoard", Place.Bottom(20, 520, 190));
        Panel(dash, "Back", Place.Fill(), HudTheme.GlassDark, 40);
        Panel(dash, "Edge", Place.Fill(0, 0, 0, 0), Color.White.WithAlpha(0.06f), 40);

        var dial = Node(dash, "Speedometer", Place.Center(250, 250, 0, -40));
        var face = Picture(dial, "Face", HudIcons.Dial, Place.Fill());
        face.RaycastTarget = false;
        var needle = Picture(dial, "Needle", HudIcons.Needle, Place.Fill()).Object;
        var value = Label(dial, "SpeedValue", "0", Place.Center(170, 64, 0, 58), 62, HudTheme.Text, TextAlign.Center, bold: true);
        Label(dial, "Unit", "km/h", Place.Center(120, 30, 0, 96), 24, HudTheme.TextMuted);
        var source = Label(dial, "PlayerSpeed", "0", Place.Center(160, 40, 0, 58), 24, Color.Clear, TextAlign.Center, shadow: false);
        dash.Add<SpeedDial>(d =>
        {
            d.source = source;
            d.display = value;
            d.needle = needle;
        });

        var left = Picture(dash, "LeftLamp", HudIcons.IndicatorLeft, Place.Left(30, 58, 58, -34), HudTheme.LampOff);
        var head = Picture(dash, "HeadLightLamp", HudIcons.HeadLights, Place.Left(30, 58, 58, 40), HudTheme.LampOff);
        var right = Picture(dash, "RightLamp", HudIcons.IndicatorRight, Place.Right(30, 58, 58, -34), HudTheme.LampOff);
        Picture(dash, "FuelIcon", HudIcons.Fuel, Place.Right(72, 40, 40, 36), HudTheme.TextMuted);
        var fuel = Bar(dash, "FuelGauge", Place.Right(24, 40, 12, 36), 0.85f, HudTheme.Go);
        fuel.FillMethod = FillMethod.Vertical;
        dash.Add<DashboardLamps>(l =>
        {
            l.left = left;
            l.right = right;
            l.headLights = head;
        });
        return (dash, source, value);
    }

    /// <summary>A track with a coloured fill (the returned image).</summary>
    private static Image Bar(SceneObject parent, string name, Place place, float fill, Color color)
    {
        var track = Panel(parent, name, place, HudTheme.Track, Math.Min(place.Size.X, place.Size.Y) / 2);
        var f = Panel(track, "Fill", Place.Fill(2, 2, 2, 2), color, Math.Min(place.Size.X, place.Size.Y) / 2 - 2).Get<Image>()!;
        f.FillAmount = fill;
        return f;
    }

    // ------------------------------------------------------------------ driving controls

    private sealed record ControlsParts(SceneObject Root, SceneObject Wheel, Button Gas, Button Brake, Button SteerLeft, Button SteerRight);

    /// <summary>
    /// The driving controls: the pedals bottom right for every scheme, and bottom left the steering of the scheme
    /// chosen (arrows, the wheel, or the tilt hint).
    /// </summary>
    private static ControlsParts Controls(SceneObject root)
    {
        var controls = Node(root, "ControllerButtons", Place.Fill());

        var gas = Pedal(controls, "GasPedal", HudIcons.GasPedal, Place.BottomRight(40, 40, 130, 236), "GAS", HudTheme.Go);
        var brake = Pedal(controls, "BrakePedal", HudIcons.BrakePedal, Place.BottomRight(194, 40, 170, 170), "BRAKE", HudTheme.Danger);

        var touch = Node(controls, "TouchSteering", Place.Fill());
        var steerLeft = RoundButton(touch, "SteerLeft", HudIcons.SteerLeft, Place.BottomLeft(40, 40, 190, 190), null);
        var steerRight = RoundButton(touch, "SteerRight", HudIcons.SteerRight, Place.BottomLeft(256, 40, 190, 190), null);

        var wheelGroup = Node(controls, "WheelSteering", Place.Fill());
        var wheel = Node(wheelGroup, "SteeringWheel", Place.BottomLeft(30, 30, 380, 380));
        // Grey until the engine runs; the manager turns it white.
        wheel.Add<Image>(i =>
        {
            i.Picture = HudIcons.SteeringWheel;
            i.Color = Color.Hex("#9AA3B5");
        });

        var tilt = Node(controls, "TiltSteering", Place.BottomLeft(40, 40, 430, 140));
        Panel(tilt, "Back", Place.Fill(), HudTheme.GlassDark, 36);
        Picture(tilt, "Icon", HudIcons.Tilt, Place.Left(18, 110, 110), HudTheme.Accent);
        Label(tilt, "Title", "Tilt to steer", Place.Fill(140, 18, 18, 62), 40, HudTheme.Text, TextAlign.Left, bold: true);
        Label(tilt, "Hint", "move the mouse left / right", Place.Fill(140, 80, 18, 18), 26, HudTheme.TextMuted, TextAlign.Left);

        controls.Add<ControlSchemeView>(v =>
        {
            v.touchSteering = touch;
            v.wheelSteering = wheelGroup;
            v.tiltSteering = tilt;
        });
        DriveControls.Attach(controls, gas, brake, steerLeft, steerRight, wheel, tilt);
        return new ControlsParts(controls, wheel, gas, brake, steerLeft, steerRight);
    }

    private static Button Pedal(SceneObject parent, string name, Picture picture, Place place, string caption, Color mark)
    {
        var o = Node(parent, name, place);
        o.Add<Image>(i =>
        {
            i.Picture = picture;
            i.Color = Color.White;
        });
        var button = o.Add<Button>(b => b.PressedColor = new Color(0.7f, 0.7f, 0.7f));
        Panel(o, "Mark", new Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(-44, 8)), mark, 4);
        Label(o, "Caption", caption, Place.Top(16, place.Size.X, 34), 24, HudTheme.TextMuted, TextAlign.Center, bold: true);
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
        var top = Node(root, "TopUI", Place.Fill());

        var pause = RoundButton(top, "PauseButton", HudIcons.Pause, Place.TopRight(30, 30, 120, 120), OnManager(m => m.PauseButton()));
        var radio = RoundButton(top, "RadioButton", HudIcons.Radio, Place.TopRight(166, 40, 100, 100), OnManager(m => m.ChangeRadio()));
        Lit(radio, () => GameplayManager.instance is { } m && m.audioIndex != 3, HudTheme.Neutral);
        var interior = RoundButton(top, "InteriorButton", HudIcons.Camera, Place.TopRight(282, 40, 100, 100), OnManager(m => m.InteriorOn()));
        Lit(interior, () => Player.instance?.Interior is { ActiveSelf: true }, HudTheme.Neutral);
        var respawn = RoundButton(top, "RespawnButton", HudIcons.Respawn, Place.TopRight(398, 40, 100, 100), OnManager(m => m.RespawnBus()));

        var strip = Panel(top, "CabinStrip", Place.Top(30, 600, 120), HudTheme.Glass, 60);
        Button StripButton(string name, Picture icon, float x, Action onClick) =>
            RoundButton(strip, name, icon, Place.Center(100, 100, x, 0), onClick, Color.White.WithAlpha(0.07f));
        var left = StripButton("LeftIndicatorButton", HudIcons.IndicatorLeft, -232, OnManager(m => m.LefttIndicatorButton()));
        Lit(left, () => BusOf() is { } b && (b.boolLeftIndicator || b.boolAlertIndicator), HudTheme.GoDark);
        var head = StripButton("HeadLightsButton", HudIcons.HeadLights, -116, OnManager(m => m.HeadLightsButton()));
        Lit(head, () => BusOf() is { boolHeadLights: true }, HudTheme.Neutral);
        var hazard = StripButton("HazardButton", HudIcons.Hazard, 0, OnManager(m => m.AlertIndicatorButton()));
        Lit(hazard, () => BusOf() is { boolAlertIndicator: true }, HudTheme.DangerDark);
        // The seat belt only clicks in the game; the button remembers its own look.
        var belted = false;
        var belt = StripButton("SeatBeltButton", HudIcons.SeatBelt, 116, () =>
        {
            var m = GameplayManager.instance;
            if (m == null) return;
            belted = !belted;
            m.SeatBeltButton();
        });
        Lit(belt, () => belted, HudTheme.GoDark);
        var right = StripButton("RightIndicatorButton", HudIcons.IndicatorRight, 232, OnManager(m => m.RightIndicatorButton()));
        Lit(right, () => BusOf() is { } b && (b.boolRightIndicator || b.boolAlertIndicator), HudTheme.GoDark);

        var video = Button(top, "Watch500VideoButton", "+500", Place.TopRight(30, 170, 280, 92), OnManager(m => m.Watch500VideoButton()),
            HudStyle.Accent, HudIcons.Video, 40);
        Picture(video.Object.FindDescendant("Face")!, "Coin", HudIcons.Coin, Place.Right(16, 48, 48));
        var truck = Button(top, "TruckGameButton", "Truck Game", Place.TopRight(30, 278, 280, 80), OnManager(m => m.TruckAD()),
            HudStyle.Neutral, HudIcons.Truck, 30);

        var horn = RoundButton(top, "HornButton", HudIcons.Horn, Place.BottomRight(388, 48, 150, 150), null, HudTheme.Glass);
        horn.Object.Add<HoldButton>(h =>
        {
            h.button = horn;
            h.onPress = () => GameplayManager.instance?.EnableHorn();
            h.onRelease = () => GameplayManager.instance?.DisableHorn();
        });
        Lit(horn, () => horn.IsHeld, HudTheme.AccentDark);

        return new TopParts(top, pause, radio, horn, head, left, right, hazard, belt, interior, respawn, video, truck);
    }

    private static Bus? BusOf() => GameplayManager.instance?.spawnedBus?.GetInChildren<Bus>(includeInactive: true);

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
