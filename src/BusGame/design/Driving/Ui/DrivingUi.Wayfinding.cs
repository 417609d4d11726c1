using BusGame.Guidance;
using BusGame.Platform;
using static BusGame.Design.Ui;

namespace BusGame.Design.Driving;

public static partial class DrivingUi
{
    /// <summary>The mini-maps' zoom: the half-width shown at a crawl, in town and at speed, and the speeds (km/h) between.</summary>
    internal static readonly float[] MapZoomSizes = { 70f, 100f, 140f };
    internal static readonly float[] MapZoomSpeeds = { 28f, 58f };

    /// <summary>The one object that works out where to go, for the cue and both maps' marks.</summary>
    private static Wayfinder Wayfinding(SceneObject root) => root.Create("Wayfinder").Add<Wayfinder>();

    /// <summary>The marks over a mini-map: the goal's pin and the arrow towards the route when it is off the map.</summary>
    private static void MapMarksOn(SceneObject panel, Wayfinder wayfinder)
    {
        var map = panel.GetChild(0).Get<MiniMap>()!;
        map.ZoomSizes = MapZoomSizes;
        map.ZoomSpeeds = MapZoomSpeeds;
        map.ViewSize = MapZoomSizes[0];
        // Built after the map's picture and before its frame and the bus arrow, which lie over them.
        var marks = Node(panel, "Marks", Box.Fill());
        var pin = Picture(marks, "GoalPin", HudIcons.PinStop, Box.Center(54, 54));
        var arrow = Picture(marks, "RouteArrow", HudIcons.RimArrow, Box.Center(40, 40), Theme.Accent);
        marks.Add<MapMarks>(m =>
        {
            m.wayfinder = wayfinder;
            m.map = map;
            m.pin = pin;
            m.routeArrow = arrow;
            m.stopPin = HudIcons.PinStop;
            m.fuelPin = HudIcons.PinFuel;
            m.bayPin = HudIcons.PinBay;
            m.finishPin = HudIcons.PinFinish;
        });
    }

    /// <summary>
    /// The next-turn cue across the mini-map's lower part, where the map shows what lies behind the bus, so the left
    /// edge below stays free for the passengers' remarks; where no map is shown (the highway) it moves up to the top.
    /// </summary>
    private static void NextTurnPanel(SceneObject root, Wayfinder wayfinder, SceneObject shownWith, params SceneObject[] maps)
    {
        var holder = Compact(Node(root, "NextTurnCue", Box.TopLeft(30, 262, 400, 100)), Box.TopLeft(16, 200, 320, 100));
        var panel = Panel(holder, "Back", Box.Fill(), Theme.GlassDark, 30, blocks: false);
        var group = panel.Add<PanelGroup>(g =>
        {
            g.Alpha = 0f;
            g.BlocksInput = false;
        });
        var arrow = Picture(panel, "Arrow", HudIcons.Ahead, Box.Left(14, 76, 76), Theme.Accent);
        var distance = Label(panel, "Distance", "", Box.Fill(104, 6, 14, 44), 46, Theme.Text, TextAlign.Left, bold: true);
        var detail = Label(panel, "Detail", "", Box.Fill(104, 58, 14, 8), 26, Theme.TextMuted, TextAlign.Left);
        panel.Add<NextTurnCue>(c =>
        {
            c.wayfinder = wayfinder;
            c.group = group;
            c.shownWith = shownWith;
            c.arrow = arrow;
            c.distance = distance;
            c.detail = detail;
            c.turnLeft = HudIcons.TurnLeft;
            c.turnRight = HudIcons.TurnRight;
            c.ahead = HudIcons.Ahead;
            c.maps = maps;
            c.liftWithoutMap = 232f;
            c.liftWithoutMapCompact = 184f;
        });
    }
}
