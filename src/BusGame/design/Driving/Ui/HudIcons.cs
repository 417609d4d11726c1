/*
 * Turns shape expressions built with Sd into finished pictures and keeps them for the life of the
 * process. A static property reads its Lazy field, whose first read creates a HudCanvas, applies
 * the fills in order and converts the result with ToPicture; later reads return that same Picture.
 * Icon and Pin supply the common 128-unit canvas, while the wheel, dial, needle, pedals and map
 * frame choose their own sizes. Lamps of the speed arc depend on an angle, so SpeedSegment keeps
 * them in a locked dictionary instead. SpeedDial takes its scale from the two dial constants,
 * which must agree with what DrawDial paints.
 */
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// The HUD's pictures, drawn in code once and shared. Icons are white on clear (the image colour tints them);
/// the coin, the dial face and the pedals carry their own colours.
/// </summary>
public static class HudIcons
{
    /// <summary>
    /// Side of the square icon canvas, and the width Arrow and TurnArrow mirror across. The icons'
    /// coordinates are literals laid out for 128, with y growing downwards, so changing this alone
    /// would not rescale them.
    /// </summary>
    private const int S = 128;
    private static readonly Color W = Color.White;

    /// <summary>
    /// Box takes a centre, half extents and a corner radius: the bars span x 31 to 57 and 71 to 97,
    /// leaving a 14-unit gap.
    /// </summary>
    private static readonly Lazy<Picture> _pause = Icon("Pause", c => c.Fill(Sd.Box(44, 64, 13, 40, 5).Or(Sd.Box(84, 64, 13, 40, 5)), W));

    /// <summary>
    /// Angles run clockwise from up, so both arcs are centred near 90° and open to the right, in
    /// front of the horn's mouth.
    /// </summary>
    private static readonly Lazy<Picture> _horn = Icon("Horn", c => c
        .Fill(Sd.Polygon((22, 52), (22, 76), (46, 76), (82, 102), (82, 26), (46, 52)).Or(Sd.Box(14, 64, 7, 14, 3)), W)
        .Fill(Sd.Arc(84, 64, 20, 4, 55, 125).Or(Sd.Arc(84, 64, 34, 4, 50, 130)), W));

    /// <summary>
    /// The circle is clipped at x = 54 to make the lamp's round back, and the narrow box covers the
    /// cut to give it a flat front.
    /// </summary>
    private static readonly Lazy<Picture> _headlights = Icon("HeadLights", c => c
        .Fill(Sd.Circle(48, 64, 30).And(Sd.LeftOf(54)).Or(Sd.Box(54, 64, 6, 30, 3)), W)
        .Fill(Sd.Line(72, 40, 112, 34, 5).Or(Sd.Line(72, 56, 112, 52, 5)).Or(Sd.Line(72, 72, 112, 76, 5)).Or(Sd.Line(72, 88, 112, 94, 5)), W));

    private static readonly Lazy<Picture> _left = Icon("IndicatorLeft", c => c.Fill(Arrow(-1), W));
    private static readonly Lazy<Picture> _right = Icon("IndicatorRight", c => c.Fill(Arrow(1), W));

    /// <summary>
    /// Each triangle has a smaller one subtracted before it is filled, which leaves outlines. Minus
    /// affects only its own shape, whereas a cut fill also removes what earlier fills painted.
    /// </summary>
    private static readonly Lazy<Picture> _hazard = Icon("Hazard", c => c
        .Fill(Sd.Polygon((64, 10), (122, 110), (6, 110)).Minus(Sd.Polygon((64, 38), (98, 98), (30, 98))), W)
        .Fill(Sd.Polygon((64, 58), (84, 92), (44, 92)).Minus(Sd.Polygon((64, 72), (72, 86), (56, 86))), W));

    /// <summary>
    /// The order matters: the wide cut clears a channel across the white body, then the thinner
    /// belt is drawn inside it. Without the cut the belt would vanish, white on white.
    /// </summary>
    private static readonly Lazy<Picture> _seatBelt = Icon("SeatBelt", c => c
        .Fill(Sd.Circle(64, 24, 15), W)
        .Fill(Sd.Box(64, 82, 32, 36, 16), W)
        .Fill(Sd.Line(38, 46, 92, 118, 9), W, cut: true)
        .Fill(Sd.Line(42, 52, 90, 116, 4), W)
        .Fill(Sd.Box(82, 104, 8, 6, 2), W));

    /// <summary>
    /// The lens is a cut of radius 17 refilled to radius 9, so a clear ring 8 units wide separates
    /// it from the body.
    /// </summary>
    private static readonly Lazy<Picture> _camera = Icon("Camera", c => c
        .Fill(Sd.Box(54, 70, 40, 28, 8).Or(Sd.Box(42, 38, 14, 7, 3)).Or(Sd.Polygon((98, 60), (122, 46), (122, 94), (98, 80))), W)
        .Fill(Sd.Circle(54, 70, 17), W, cut: true)
        .Fill(Sd.Circle(54, 70, 9), W));

    private static readonly Lazy<Picture> _radio = Icon("Radio", c => c
        .Fill(Sd.Box(64, 78, 50, 32, 9), W)
        .Fill(Sd.Line(36, 44, 92, 14, 4), W)
        .Fill(Sd.Circle(42, 78, 17), W, cut: true)
        .Fill(Sd.Circle(42, 78, 8), W)
        .Fill(Sd.Box(90, 68, 14, 4, 2).Or(Sd.Box(90, 84, 14, 4, 2)), W, cut: true));

    /// <summary>
    /// The arc leaves an 85° gap from 320° round to 45°. The arrowhead covers the 45° end, near
    /// (91, 39), so the loop reads as turning counter-clockwise.
    /// </summary>
    private static readonly Lazy<Picture> _respawn = Icon("Respawn", c => c
        .Fill(Sd.Arc(64, 66, 38, 8, 45, 320), W)
        .Fill(Sd.Polygon((70, 20), (104, 22), (82, 52)), W));

    private static readonly Lazy<Picture> _video = Icon("Video", c => c
        .Fill(Sd.Box(52, 64, 40, 30, 9).Or(Sd.Polygon((92, 56), (122, 38), (122, 90), (92, 72))), W)
        .Fill(Sd.Polygon((40, 48), (40, 80), (66, 64)), W, cut: true));

    /// <summary>
    /// Wheels are cut at radius 17 and filled again at 12, which leaves a 5-unit clear gap between
    /// tyre and body. The bus icon uses the same steps.
    /// </summary>
    private static readonly Lazy<Picture> _truck = Icon("Truck", c => c
        .Fill(Sd.Box(44, 56, 38, 28, 5).Or(Sd.Polygon((86, 40), (108, 40), (124, 62), (124, 84), (86, 84))), W)
        .Fill(Sd.Box(104, 54, 9, 7, 2), W, cut: true)
        .Fill(Sd.Circle(30, 96, 17).Or(Sd.Circle(100, 96, 17)), W, cut: true)
        .Fill(Sd.Circle(30, 96, 12).Or(Sd.Circle(100, 96, 12)), W));

    /// <summary>
    /// The arc's 76° gap is centred on the top, where the upright bar passes through it.
    /// </summary>
    private static readonly Lazy<Picture> _power = Icon("Power", c => c
        .Fill(Sd.Arc(64, 68, 40, 8, 38, 322), W)
        .Fill(Sd.Line(64, 14, 64, 62, 8), W));

    private static readonly Lazy<Picture> _home = Icon("Home", c => c
        .Fill(Sd.Polygon((64, 12), (120, 62), (104, 62), (104, 114), (24, 114), (24, 62), (8, 62)), W)
        .Fill(Sd.Box(64, 94, 13, 20, 3), W, cut: true));

    private static readonly Lazy<Picture> _play = Icon("Play", c => c.Fill(Sd.Polygon((34, 18), (34, 110), (108, 64)), W));

    private static readonly Lazy<Picture> _next = Icon("Next", c => c
        .Fill(Sd.Polygon((18, 20), (18, 108), (78, 64)).Or(Sd.Polygon((58, 20), (58, 108), (118, 64))), W));

    /// <summary>
    /// The right arrow is the left one mirrored by hand with x replaced by 128 - x, for example 14
    /// becomes 114. A change to one needs the same change in the other.
    /// </summary>
    private static readonly Lazy<Picture> _steerLeft = Icon("SteerLeft", c => c.Fill(Sd.Polygon((14, 64), (104, 12), (86, 64), (104, 116)), W));
    private static readonly Lazy<Picture> _steerRight = Icon("SteerRight", c => c.Fill(Sd.Polygon((114, 64), (24, 12), (42, 64), (24, 116)), W));

    private static readonly Lazy<Picture> _tilt = Icon("Tilt", c => c
        .Fill(Sd.Box(64, 64, 24, 42, 8).Minus(Sd.Box(64, 62, 17, 31, 3)), W)
        .Fill(Sd.Circle(64, 99, 3), W)
        .Fill(Sd.Arc(64, 64, 54, 4, 235, 305).Or(Sd.Arc(64, 64, 54, 4, 55, 125)), W));

    private static readonly Lazy<Picture> _buttons = Icon("TouchButtons", c => c
        .Fill(Sd.Polygon((8, 64), (50, 34), (50, 94)).Or(Sd.Polygon((120, 64), (78, 34), (78, 94))), W));

    private static readonly Lazy<Picture> _fuel = Icon("Fuel", c => c
        .Fill(Sd.Box(50, 68, 28, 44, 6), W)
        .Fill(Sd.Box(50, 50, 17, 12, 2), W, cut: true)
        .Fill(Sd.Line(78, 40, 100, 54, 5).Or(Sd.Line(100, 54, 100, 98, 5)).Or(Sd.Line(100, 98, 86, 98, 5)), W));

    private static readonly Lazy<Picture> _star = Icon("Star", c => c.Fill(StarShape(64, 66, 58, 24), W));

    private static readonly Lazy<Picture> _cross = Icon("Cross", c => c.Fill(Sd.Line(28, 28, 100, 100, 12).Or(Sd.Line(100, 28, 28, 100, 12)), W));

    /// <summary>
    /// The smaller yellow arrow is painted over the dark one, which remains visible as an outline
    /// against the map.
    /// </summary>
    private static readonly Lazy<Picture> _busArrow = Icon("PlayerArrow", c => c
        .Fill(Sd.Polygon((64, 8), (112, 116), (64, 92), (16, 116)), Color.Hex("#1A2238"))
        .Fill(Sd.Polygon((64, 24), (100, 104), (64, 84), (28, 104)), Color.Hex("#FFC83D")));

    /// <summary>
    /// Painted back to front. Both discs touch y = 6 at the top, but the dark one reaches y = 122
    /// and the light one only 114, so an 8-unit edge shows below and gives the coin thickness.
    /// </summary>
    private static readonly Lazy<Picture> _coin = Icon("Coin", c => c
        .Fill(Sd.Circle(64, 64, 58), Color.Hex("#C78A10"))
        .Fill(Sd.Circle(64, 60, 54), Color.Hex("#FFC83D"))
        .Fill(Sd.Ring(64, 60, 40, 4), Color.Hex("#E0A020"))
        .Fill(StarShape(64, 62, 26, 11), Color.Hex("#FFF1B8")));

    private static readonly Lazy<Picture> _chat = Icon("Chat", c => c
        .Fill(Sd.Box(64, 54, 54, 38, 16).Or(Sd.Polygon((30, 80), (30, 118), (66, 86))), W)
        .Fill(Sd.Circle(40, 54, 8).Or(Sd.Circle(64, 54, 8)).Or(Sd.Circle(88, 54, 8)), W, cut: true));

    private static readonly Lazy<Picture> _bus = Icon("Bus", c => c
        .Fill(Sd.Box(64, 58, 56, 36, 12), W)
        .Fill(Sd.Box(26, 48, 12, 14, 3).Or(Sd.Box(56, 48, 12, 14, 3)).Or(Sd.Box(86, 48, 12, 14, 3)).Or(Sd.Box(112, 52, 6, 20, 3)), W, cut: true)
        .Fill(Sd.Circle(32, 96, 17).Or(Sd.Circle(96, 96, 17)), W, cut: true)
        .Fill(Sd.Circle(32, 96, 12).Or(Sd.Circle(96, 96, 12)), W));

    /// <summary>
    /// Only the rim and its mark are filled; the middle stays clear so that what lies behind the
    /// frame shows through.
    /// </summary>
    private static readonly Lazy<Picture> _mapFrame = new(() =>
    {
        var c = new HudCanvas(256, 256);
        c.Fill(Sd.Ring(128, 128, 119, 9), Color.Hex("#0E1A38"));
        c.Fill(Sd.Ring(128, 128, 112, 3), Color.Hex("#FFFFFF55"));
        c.Fill(Sd.Circle(128, 12, 15), Color.Hex("#EF4F4F"));
        c.Fill(Sd.Polygon((128, 2), (136, 18), (120, 18)), Color.White);
        return c.ToPicture("MapFrame");
    });

    // The next-turn cue: a bent arrow as road signs and satnavs draw it, and a straight one that also turns to point.
    private static readonly Lazy<Picture> _turnLeft = Icon("TurnLeft", c => c.Fill(TurnArrow(-1), W));
    private static readonly Lazy<Picture> _turnRight = Icon("TurnRight", c => c.Fill(TurnArrow(1), W));
    /// <summary>
    /// The stem ends at y = 50, inside the head whose base is at y = 54, so no seam shows between
    /// them.
    /// </summary>
    private static readonly Lazy<Picture> _ahead = Icon("Ahead", c => c
        .Fill(Sd.Line(64, 116, 64, 50, 11).Or(Sd.Polygon((64, 8), (104, 54), (24, 54))), W));

    // Marks on the mini-map: a round pin with a white edge and its glyph.
    private static readonly Lazy<Picture> _pinStop = Pin("PinStop", "#23B45A", c => c
        .Fill(Sd.Box(64, 60, 30, 20, 7), W)
        .Fill(Sd.Box(46, 54, 7, 7, 2).Or(Sd.Box(64, 54, 7, 7, 2)).Or(Sd.Box(82, 54, 7, 7, 2)), Color.Hex("#23B45A"))
        .Fill(Sd.Circle(48, 82, 7).Or(Sd.Circle(80, 82, 7)), W));
    /// <summary>
    /// The pump's window is painted in the pin's own colour, because a cut would go through the
    /// disc as well. The two colour strings must therefore change together.
    /// </summary>
    private static readonly Lazy<Picture> _pinFuel = Pin("PinFuel", "#2F7FE0", c => c
        .Fill(Sd.Box(58, 66, 16, 24, 4), W)
        .Fill(Sd.Box(58, 54, 9, 6, 1), Color.Hex("#2F7FE0"))
        .Fill(Sd.Line(74, 48, 86, 56, 4).Or(Sd.Line(86, 56, 86, 84, 4)), W));
    /// <summary>
    /// The half arc from 0° to 180° is the bowl of a P. With its centre at y = 52 and radius 15 it
    /// ends at y = 37 and 67, where the two short bars join it to the stem.
    /// </summary>
    private static readonly Lazy<Picture> _pinBay = Pin("PinBay", "#2F7FE0", c => c
        .Fill(Sd.Box(52, 64, 7, 28, 2).Or(Sd.Arc(62, 52, 15, 7, 0, 180)).Or(Sd.Box(56, 37, 8, 3.5f, 1)).Or(Sd.Box(56, 67, 8, 3.5f, 1)), W));
    /// <summary>
    /// The squares take the disc's colour to make the flag chequered. The last one passes the
    /// cloth's edge at x = 84, which does not show because it lands on the same colour.
    /// </summary>
    private static readonly Lazy<Picture> _pinFinish = Pin("PinFinish", "#E0A020", c => c
        .Fill(Sd.Box(46, 64, 4, 30, 2), W)
        .Fill(Sd.Box(66, 48, 18, 13, 2), W)
        .Fill(Sd.Box(57, 42, 5, 4, 0).Or(Sd.Box(75, 42, 5, 4, 0)).Or(Sd.Box(66, 53, 5, 4, 0)).Or(Sd.Box(84, 53, 4, 4, 0)), Color.Hex("#E0A020")));
    /// <summary>On the mini-map's rim, pointing out towards the route when it lies beyond the map.</summary>
    private static readonly Lazy<Picture> _rimArrow = Icon("RimArrow", c => c
        .Fill(Sd.Polygon((64, 10), (112, 100), (64, 78), (16, 100)), Color.Hex("#1A2238"))
        .Fill(Sd.Polygon((64, 26), (98, 90), (64, 72), (30, 90)), W));

    public static Picture TurnLeft => _turnLeft.Value;
    public static Picture TurnRight => _turnRight.Value;
    public static Picture Ahead => _ahead.Value;
    public static Picture PinStop => _pinStop.Value;
    public static Picture PinFuel => _pinFuel.Value;
    public static Picture PinBay => _pinBay.Value;
    public static Picture PinFinish => _pinFinish.Value;
    public static Picture RimArrow => _rimArrow.Value;

    /// <summary>
    /// Builds the left-hand arrow and mirrors x for a dir of zero or more, so both directions share
    /// one set of coordinates.
    /// </summary>
    private static HudShape TurnArrow(int dir)
    {
        (float, float) P(float x, float y) => dir < 0 ? (x, y) : (S - x, y);
        // Only x is needed here, so y is passed as 0 and dropped. For the left arrow sx is 78 and
        // hx 50; for the right they become 50 and 78.
        var (sx, _) = P(78, 0);
        var (hx, _) = P(50, 0);
        // The stem rises from y = 118 to 60, then runs sideways just past the base of the head at
        // x = 52, so that the parts overlap.
        var stem = Sd.Line(sx, 118, sx, 60, 11).Or(Sd.Line(sx, 60, hx, 60, 11));
        return stem.Or(Sd.Polygon(P(8, 60), P(52, 18), P(52, 102)));
    }

    /// <summary>
    /// Stacks three discs so that radii 62, 56 and 49 leave a dark edge 6 wide, a white ring 7 wide
    /// and a coloured face. The glyph is drawn last or the face would cover it, and it should stay
    /// within radius 49.
    /// </summary>
    private static Lazy<Picture> Pin(string name, string colour, Action<HudCanvas> glyph) => new(() =>
    {
        var c = new HudCanvas(S, S);
        c.Fill(Sd.Circle(64, 64, 62), Color.Hex("#1A2238"));
        c.Fill(Sd.Circle(64, 64, 56), W);
        c.Fill(Sd.Circle(64, 64, 49), Color.Hex(colour));
        glyph(c);
        return c.ToPicture(name);
    });

    private static readonly Lazy<Picture> _wheel = new(() => DrawWheel());
    private static readonly Lazy<Picture> _dial = new(() => DrawDial());
    /// <summary>
    /// The sizes and groove counts give nearly equal groove spacing on both pedals: (200 - 40) / 6
    /// is about 26.7 and (150 - 40) / 4 is 27.5.
    /// </summary>
    private static readonly Lazy<Picture> _gas = new(() => DrawPedal("GasPedal", 110, 200, 6));
    private static readonly Lazy<Picture> _brake = new(() => DrawPedal("BrakePedal", 150, 150, 4));
    private static readonly Lazy<Picture> _disc = Icon("Disc", c => c.Fill(Sd.Circle(64, 64, 63), W));

    public static Picture Pause => _pause.Value;
    public static Picture Horn => _horn.Value;
    public static Picture HeadLights => _headlights.Value;
    public static Picture IndicatorLeft => _left.Value;
    public static Picture IndicatorRight => _right.Value;
    public static Picture Hazard => _hazard.Value;
    public static Picture SeatBelt => _seatBelt.Value;
    public static Picture Camera => _camera.Value;
    public static Picture Radio => _radio.Value;
    public static Picture Respawn => _respawn.Value;
    public static Picture Video => _video.Value;
    public static Picture Truck => _truck.Value;
    public static Picture Power => _power.Value;
    public static Picture Home => _home.Value;
    public static Picture Play => _play.Value;
    public static Picture Next => _next.Value;
    public static Picture SteerLeft => _steerLeft.Value;
    public static Picture SteerRight => _steerRight.Value;
    public static Picture Tilt => _tilt.Value;
    public static Picture TouchButtons => _buttons.Value;
    public static Picture Fuel => _fuel.Value;
    public static Picture Star => _star.Value;
    public static Picture Cross => _cross.Value;
    public static Picture PlayerArrow => _busArrow.Value;
    public static Picture Coin => _coin.Value;
    /// <summary>A filled white disc (round faces, the round mini-map frame).</summary>
    public static Picture Disc => _disc.Value;
    public static Picture Chat => _chat.Value;
    public static Picture Bus => _bus.Value;
    /// <summary>The round mini-map's rim with its north mark.</summary>
    public static Picture MapFrame => _mapFrame.Value;
    public static Picture SteeringWheel => _wheel.Value;
    /// <summary>The speedometer face: a 270° scale from 0 to 120 km/h.</summary>
    public static Picture Dial => _dial.Value;
    /// <summary>The speedometer's pointer, pointing up from the dial's centre over the outer scale (the centre keeps the number).</summary>
    public static Picture Needle => _needle.Value;
    /// <summary>
    /// This field stands below the property that reads it, which works because static field
    /// initialisers have run before the property can be read.
    /// </summary>
    private static readonly Lazy<Picture> _needle = new(() => DrawNeedle());
    /// <summary>One lamp of the speedometer's arc: a short bar pointing out from the centre at <paramref name="degrees"/> (0 = up, clockwise).</summary>
    public static Picture SpeedSegment(float degrees)
    {
        // Angles are rounded to whole degrees to limit the number of pictures, with halves going
        // to the even number: 22.5 gives 22. The bar is drawn from the rounded key, so callers
        // sharing a key get a picture that does not depend on who asked first.
        var key = (int)MathF.Round(degrees);
        // The lock covers lookup, drawing and storing, so two threads cannot draw the same key
        // twice or change the dictionary at the same time.
        lock (Segments)
        {
            if (Segments.TryGetValue(key, out var p)) return p;
            var c = new HudCanvas(32, 32);
            // A negative radius gives the point opposite the angle, so the bar is centred on the
            // canvas. Key 0 runs from (16, 25) to (16, 7), and key 90 from (7, 16) to (25, 16).
            var (ax, ay) = Sd.OnCircle(16, 16, -9, key);
            var (bx, by) = Sd.OnCircle(16, 16, 9, key);
            c.Fill(Sd.Line(ax, ay, bx, by, 4.5f), W);
            p = c.ToPicture("SpeedSegment" + key);
            Segments[key] = p;
            return p;
        }
    }

    /// <summary>
    /// Keyed by whole degrees as given, without wrapping: -135 and 225 are separate entries. Use it
    /// only while holding its own lock.
    /// </summary>
    private static readonly Dictionary<int, Picture> Segments = new();
    public static Picture GasPedal => _gas.Value;
    public static Picture BrakePedal => _brake.Value;

    /// <summary>Degrees of the dial's scale: 0 km/h at −135° (lower left), <see cref="DialMaxSpeed"/> at +135°.</summary>
    public const float DialSweep = 270f;
    /// <summary>
    /// Default full scale of SpeedDial. With the 270° sweep one km/h is 2.25°, so 60 km/h points
    /// straight up.
    /// </summary>
    public const float DialMaxSpeed = 120f;

    /// <summary>
    /// Only wraps the drawing; nothing is painted until Value is first read. Lazy lets one thread
    /// run the factory and also remembers an exception, so a drawing that throws fails again on
    /// later reads.
    /// </summary>
    private static Lazy<Picture> Icon(string name, Action<HudCanvas> draw) => new(() =>
    {
        var c = new HudCanvas(S, S);
        draw(c);
        return c.ToPicture(name);
    });

    /// <summary>
    /// Defined pointing left with its tip at x = 10; mirroring puts the tip at x = 118 for a dir of
    /// zero or more.
    /// </summary>
    private static HudShape Arrow(int dir)
    {
        (float, float) P(float x, float y) => dir < 0 ? (x, y) : (S - x, y);
        return Sd.Polygon(P(10, 64), P(58, 18), P(58, 46), P(116, 46), P(116, 82), P(58, 82), P(58, 110));
    }

    /// <summary>
    /// Places ten points 36° apart, starting at the top and alternating between the outer and inner
    /// radius, which gives five tips. The lower tips reach only about 0.81 of the outer radius
    /// below the centre, so a centre slightly below the middle, such as 66, balances the star.
    /// </summary>
    private static HudShape StarShape(float cx, float cy, float outer, float inner)
    {
        var pts = new (float, float)[10];
        for (var i = 0; i < 10; i++) pts[i] = Sd.OnCircle(cx, cy, i % 2 == 0 ? outer : inner, i * 36f);
        return Sd.Polygon(pts);
    }

    private static Picture DrawWheel()
    {
        var c = new HudCanvas(256, 256);
        // Rim, spokes and hub are joined and filled dark first; the narrower ring and smaller hub
        // painted on top leave the dark base as an outline.
        var rim = Sd.Ring(128, 128, 102, 17);
        var spokes = Sd.Line(128, 128, 30, 140, 15).Or(Sd.Line(128, 128, 226, 140, 15)).Or(Sd.Line(128, 128, 128, 228, 15));
        c.Fill(rim.Or(spokes).Or(Sd.Circle(128, 134, 36)), Color.Hex("#2B2F3A"));
        c.Fill(Sd.Ring(128, 128, 102, 11), Color.Hex("#454B5C"));
        c.Fill(Sd.Circle(128, 134, 26), Color.Hex("#565D70"));
        // The top mark shows how far the wheel is turned.
        c.Fill(Sd.Box(128, 26, 7, 15, 3), Color.Hex("#FFB020"));
        return c.ToPicture("SteeringWheel");
    }

    private static Picture DrawDial()
    {
        var c = new HudCanvas(256, 256);
        c.Fill(Sd.Circle(128, 128, 126), Color.Hex("#0E1A38E6"));
        c.Fill(Sd.Ring(128, 128, 122, 4), Color.Hex("#3E5BA8"));
        c.Fill(Sd.Arc(128, 128, 104, 5, -135, 135), Color.Hex("#A9BCE64D"));
        // Painted over the pale arc. 75° lies 210° into the 270° scale, so the red begins at about
        // 93 km/h. The lamps turn red by SpeedDial.redFrom, which is set separately.
        c.Fill(Sd.Arc(128, 128, 104, 5, 75, 135), Color.Hex("#EF4F4F"));
        // Thirteen ticks bound twelve steps of 22.5°, or 10 km/h each. Even ticks are longer and
        // brighter, marking every 20 km/h: i = 6 is at 0°, straight up, for 60 km/h. The arcs
        // above spell out ±135, so a new DialSweep needs them changed too.
        for (var i = 0; i <= 12; i++)
        {
            var deg = -135f + DialSweep * i / 12f;
            var major = i % 2 == 0;
            var (ax, ay) = Sd.OnCircle(128, 128, major ? 84 : 90, deg);
            var (bx, by) = Sd.OnCircle(128, 128, 100, deg);
            c.Fill(Sd.Line(ax, ay, bx, by, major ? 3.5f : 2f), Color.White.WithAlpha(major ? 1f : 0.6f));
        }
        return c.ToPicture("Dial");
    }

    private static Picture DrawNeedle()
    {
        // Same canvas size as the dial, with (128, 128) as the turning point. The blade covers
        // only radii 50 to 108, so it sweeps the scale without crossing the middle.
        var c = new HudCanvas(256, 256);
        var blade = Sd.Polygon((121f, 78f), (135f, 78f), (130f, 20f), (126f, 20f));
        var outline = Sd.Polygon((118f, 81f), (138f, 81f), (132f, 16f), (124f, 16f));
        c.Fill(outline, Color.Hex("#0B1530D0"));
        c.Fill(blade, Color.Hex("#FF6A3D"));
        c.Fill(Sd.Box(128, 75, 8, 4, 2), Color.Hex("#FFD0B8"));
        return c.ToPicture("Needle");
    }

    /// <summary>
    /// The lighter plate is set 4 units above the centre of the dark body, which leaves 4 units of
    /// body above it and 12 below, like a thick lower edge. The insets assume a pedal wider than
    /// 44, since the grooves' half width is w / 2 - 22.
    /// </summary>
    private static Picture DrawPedal(string name, int w, int h, int grooves)
    {
        var c = new HudCanvas(w, h);
        c.Fill(Sd.Box(w / 2f, h / 2f, w / 2f - 2, h / 2f - 2, 18), Color.Hex("#23262E"));
        c.Fill(Sd.Box(w / 2f, h / 2f - 4, w / 2f - 8, h / 2f - 10, 14), Color.Hex("#4A4F5C"));
        var step = (h - 40f) / grooves;
        for (var i = 0; i < grooves; i++)
        {
            // Centres each groove in its own step between y = 24 and h - 16. For the brake the
            // steps are 27.5, which gives 37.75, 65.25, 92.75 and 120.25.
            var y = 24 + step * (i + 0.5f);
            c.Fill(Sd.Box(w / 2f, y, w / 2f - 22, 4, 4), Color.Hex("#2A2D35"));
        }
        return c.ToPicture(name);
    }
}
