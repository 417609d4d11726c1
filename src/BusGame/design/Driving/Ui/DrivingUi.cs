using System.Numerics;
using BusGame.Platform;
using static BusGame.Design.Ui;

namespace BusGame.Design.Driving;

/// <summary>
/// The driving scene's in-level interface on one screen canvas (reference 1920×1080): the mini-maps top left,
/// the top bar's buttons along the top, the steering controls bottom left, horn and pedals bottom right, the
/// dashboard bottom centre, the story and remark panels top centre, and above them the backdrop, the pause,
/// win and fail cards, the black overlay and the loading screen. Every corner group keeps its distance to its
/// corner, so the layout holds from 4:3 to wide screens. An enlarged interface that no longer fits takes the compact
/// arrangement: the same controls at their size, closer to the edges, the cabin strip under the corner buttons, the
/// horn over the brake, and the cards left of the corner banner.
/// </summary>
public static partial class DrivingUi
{
    public const string CanvasName = "DrivingUI";

    public static DrivingUiHandles Build(Scene scene)
    {
        // Enlarged, the top bar's right-hand buttons and the cabin strip in the middle need this much width.
        var root = Canvas(scene, CanvasName, minimumArea: new Vector2(1600, 900), compactArea: Ui.CompactArea);
        var canvas = root.Get<Canvas>()!;

        var wayfinder = Wayfinding(root);
        var (cityMap, cityCamera) = MiniMapPanel(root, "CityMap", wayfinder);
        var (offroadMap, offroadCamera) = MiniMapPanel(root, "OffroadMap", wayfinder);
        var dash = Dashboard(root);
        var controls = Controls(root);
        NextTurnPanel(root, wayfinder, controls.Root, cityMap, offroadMap);
        // The dial goes with the driving controls, so a cut-scene that hides them hides it too.
        dash.Root.Get<SpeedDial>()!.shownWith = controls.Root;
        var top = TopBar(root);
        var story = StoryPanel(root);
        var remark = RemarkPanel(root);
        var prize = HighwayPrizeSign(root);
        var start = StartEngine(root);
        Captions.Build(root);

        var bg = Panel(root, "BG", Box.Fill(), Theme.Dim, 0);
        bg.SetActive(false);

        var pause = PauseMenu(root);
        var win = WinMenu(root);
        var fail = FailMenu(root);
        var overlay = BlackOverlay(root);
        var loading = LoadingScreen(root);

        return new DrivingUiHandles
        {
            Root = root,
            MainCanvas = canvas,
            StartEngineButton = start.Object,
            BlackOverlay = overlay,
            WinMenu = win.Menu,
            FailMenu = fail.Menu,
            ControllerButtons = controls.Root,
            PauseMenu = pause.Menu,
            TopUI = top.Root,
            NextLevelButton = win.Next.Object,
            LoadingScreen = loading.Screen,
            LoadingBar = loading.Bar,
            BG = bg,
            CityMap = cityMap,
            OffroadMap = offroadMap,
            CityMapCamera = cityCamera,
            OffroadMapCamera = offroadCamera,
            SteeringWheel = controls.Wheel,
            StoryText = story,
            RandomText = remark,
            PlayerSpeed = dash.Source,
            SpeedValue = dash.Value,
            LevelCashText = win.LevelCash,
            EarnedCashText = win.EarnedCash,
            TotalCashText = win.TotalCash,
            DashBoard = dash.Root,
            HighwayPrize = prize,
            Buttons = new DrivingUiButtons
            {
                StartEngine = start,
                Pause = top.Pause,
                Radio = top.Radio,
                Horn = top.Horn,
                HeadLights = top.HeadLights,
                LeftIndicator = top.Left,
                RightIndicator = top.Right,
                Hazard = top.Hazard,
                SeatBelt = top.SeatBelt,
                Interior = top.Interior,
                Respawn = top.Respawn,
                Video500 = top.Video,
                TruckGame = top.Truck,
                Gas = controls.Gas,
                Brake = controls.Brake,
                SteerLeft = controls.SteerLeft,
                SteerRight = controls.SteerRight,
                Resume = pause.Resume,
                PauseHome = pause.Home,
                PauseReplay = pause.Replay,
                Schemes = pause.Schemes,
                WinNext = win.Next,
                WinReplay = win.Replay,
                WinHome = win.Home,
                FailReplay = fail.Replay,
                FailHome = fail.Home,
            },
        };
    }

    /// <summary>Runs an operation of the driving scene's manager, if one is running, when the button is pressed.</summary>
    private static Action OnManager(Action<GameplayManager> operation) => () =>
    {
        var m = GameplayManager.instance;
        if (m != null) operation(m);
    };

    // ------------------------------------------------------------------ story, remark, prize, start

    private static TextLabel StoryPanel(SceneObject root)
    {
        var panel = Panel(root, "StoryPanel", Box.Top(150, 1180, 230), Theme.GlassDark, 34, blocks: false);
        Panel(panel, "Edge", Box.Fill(0, 0, 0, 0), Color.White.WithAlpha(0.08f), 34, blocks: false);
        // A short accent under the text, not a rule the width of the card that reads as a line through it.
        Panel(panel, "Accent", Box.Bottom(14, 160, 8), Theme.Accent, 4, blocks: false);
        // The text keeps clear of the accent bar at the card's foot; long stories are set smaller to fit.
        var text = Label(panel, "StoryText", "", Box.Fill(50, 20, 50, 36), 44, Theme.Text, TextAlign.Center, bold: false);
        panel.Add<StoryTextStyle>(s =>
        {
            s.label = text;
            s.boxWidth = 1180 - 100;
            s.boxHeight = 230 - 56;
        });
        return text;
    }

    private static TextLabel RemarkPanel(SceneObject root)
    {
        // A speech bubble at the left edge, above the middle: the top centre holds the HUD's status lines and the
        // bus stands in the middle of the picture (at 150 % it reaches up to them), the corners hold controls.
        var panel = Compact(Panel(root, "RemarkPanel", Box.Left(36, 560, 150, -80), Theme.GlassDark, 44, blocks: false), Box.Left(16, 420, 130, 5));
        var badge = Panel(panel, "Badge", Box.TopLeft(14, 14, 72, 72), Theme.Accent, 36, blocks: false);
        Picture(badge, "Icon", HudIcons.Chat, Box.Center(44, 44), Theme.TextDark);
        var text = Label(panel, "RandomText", "", Box.Fill(100, 10, 24, 10), 34, Theme.Text, TextAlign.Left);
        text.MinFontSize = 22;
        panel.SetActive(false);
        return text;
    }

    private static SceneObject HighwayPrizeSign(SceneObject root)
    {
        var sign = Panel(root, "HighwayPrize", Box.Top(300, 600, 160), Theme.AccentDark, 36, blocks: false);
        Panel(sign, "Face", Box.Fill(5, 5, 5, 11), Theme.Gold, 32, blocks: false);
        Picture(sign, "StarLeft", HudIcons.Star, Box.Left(26, 96, 96), Color.White);
        Picture(sign, "StarRight", HudIcons.Star, Box.Right(26, 96, 96), Color.White);
        Label(sign, "Title", "PRIZE!", Box.Fill(130, 12, 130, 58), 64, Theme.TextDark, TextAlign.Center, bold: true, shadow: false);
        Label(sign, "Caption", "Traffic smashed", Box.Fill(130, 94, 130, 18), 30, Theme.TextDark, TextAlign.Center, shadow: false);
        sign.Add<AnimationController>(a => a.AddState(AnimStates.Pulse("Pulse", 0.06f, 0.5f)));
        sign.Add<PlayOnEnable>(p => p.state = "Pulse");
        sign.SetActive(false);
        return sign;
    }

    private static Button StartEngine(SceneObject root)
    {
        // Compact, higher: clear of the dashboard beside the pedals.
        var o = Compact(Node(root, "StartEngineButton", Box.Center(270, 270, 0, 60)), Box.Center(270, 270, 0, 16));
        o.Add<Image>(i =>
        {
            i.Color = Theme.GoDark;
            i.CornerRadius = 135;
        });
        var button = o.Add<Button>();
        button.OnClick(OnManager(m => m.StartEngine()));
        Panel(o, "Glow", Box.Center(300, 300), Theme.Go.WithAlpha(0.25f), 150, blocks: false);
        Panel(o, "Face", Box.Fill(10, 10, 10, 16), Theme.Go, 122, blocks: false);
        Picture(o, "Icon", HudIcons.Power, Box.Center(110, 110, 0, -28));
        Label(o, "Label", "START", Box.Center(220, 50, 0, 62), 40, Theme.Text, TextAlign.Center, bold: true);
        o.Add<AnimationController>(a => a.AddState(AnimStates.Pulse("Pulse", 0.05f, 1.1f)));
        o.Add<PlayOnEnable>(p => p.state = "Pulse");
        o.SetActive(false);
        return button;
    }

    private static SceneObject BlackOverlay(SceneObject root)
    {
        var o = Node(root, "BlackOverlay", Box.Fill());
        o.Add<Image>(i => i.Color = Color.Black);
        // Clear until a cut-scene fades it in; at alpha 0 it takes no pointer.
        o.Add<PanelGroup>(g => g.Alpha = 0f);
        o.Add<AnimationController>(a =>
        {
            a.AddState(AnimStates.OverlayOn());
            a.AddState(AnimStates.OverlayOff());
        });
        o.SetActive(false);
        return o;
    }

    private static (SceneObject Screen, AnimationController Bar) LoadingScreen(SceneObject root)
    {
        var o = Node(root, "LoadingScreen", Box.Fill());
        o.Add<Image>(i => i.Color = Theme.Backdrop);
        o.Add<PanelGroup>();
        // A cover fades rather than pops: it fills the screen.
        o.Add<AnimationController>(a =>
        {
            a.AddState(AnimStates.Fade(AnimStates.MenuOnName, 0f, 1f, 0.25f));
            a.AddState(AnimStates.Fade(AnimStates.MenuOffName, 1f, 0f, 0.25f));
        });
        // Once it begins to go it takes no more clicks: the menu it uncovers answers the first one.
        o.Add<MenuPanel>();
        Panel(o, "Glow", Box.Center(900, 900, 0, -120), Theme.Neutral.WithAlpha(0.18f), 450, blocks: false);
        Picture(o, "Bus", HudIcons.Bus, Box.Center(220, 220, 0, -190), Theme.Accent);
        Label(o, "Title", "LOADING...", Box.Center(900, 90, 0, -20), 72, Theme.Text, TextAlign.Center, bold: true);
        var track = Panel(o, "LoadingBar", Box.Center(900, 44, 0, 80), Theme.Track, 22, blocks: false);
        Panel(track, "Edge", Box.Fill(), Color.White.WithAlpha(0.10f), 22, blocks: false);
        var fill = Panel(track, "Fill", Box.Fill(5, 5, 5, 5), Theme.Accent, 17, blocks: false).Get<Image>()!;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var bar = track.Add<AnimationController>(a => a.AddState(AnimStates.LoadingBar(4f, "Fill")));
        Label(o, "Tip", "Tip: switch the indicator on before you turn at a crossing", Box.Center(1400, 50, 0, 160), 32, Theme.TextMuted);
        o.SetActive(false);
        return (o, bar);
    }
}
