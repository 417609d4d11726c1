using System.Globalization;
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Guidance;

/// <summary>
/// The satnav's cue on the HUD: an arrow for the next turn with the distance to it, and under it the next place the
/// level waits for with its distance. Where the goal comes before any turn the arrow points straight on; off the
/// route (or in a level without one) it turns to point at the route or the goal. Shown while the driving controls
/// are, and only when there is somewhere to go.
/// </summary>
public sealed class NextTurnCue : Script
{
    public Wayfinder wayfinder = null!;
    public PanelGroup group = null!;
    /// <summary>The cue shows while this is shown (the driving controls); null = always.</summary>
    public SceneObject? shownWith;
    public Image arrow = null!;
    public TextLabel distance = null!;
    public TextLabel detail = null!;
    public Picture? turnLeft, turnRight, ahead;
    /// <summary>The mini-map panels; while none shows (the highway has none) the cue moves up into the map's place.</summary>
    public SceneObject[] maps = Array.Empty<SceneObject>();
    public float liftWithoutMap;
    public float liftWithoutMapCompact;

    /// <summary>What the cue says now, for the tests and the log: the arrow's name and both lines.</summary>
    public string Arrow { get; private set; } = "";
    public bool Showing { get; private set; }

    public static string NameOf(GoalKind kind) => kind switch
    {
        GoalKind.Stop => "BUS STOP",
        GoalKind.Fuel => "GAS STATION",
        GoalKind.LastStop => "LAST STOP",
        GoalKind.Bay => "PARKING BAY",
        GoalKind.Finish => "FINISH",
        GoalKind.PickUp => "PICK-UP",
        _ => "DROP-OFF",
    };

    /// <summary>A distance as a satnav says it: in steps of 5 m close by, 10 m further, tenths of a kilometre past one.</summary>
    public static string Format(float metres) => Said(Step(metres));

    /// <summary>The distance as it is said: whole metres below a kilometre, else negative tenths of a kilometre.</summary>
    private static int Step(float metres)
    {
        if (!float.IsFinite(metres) || metres < 0) metres = 0;
        if (metres >= 995f) return -(int)MathF.Round(metres / 100f);
        var step = metres < 100f ? 5f : 10f;
        return (int)(MathF.Round(metres / step) * step);
    }

    private static string Said(int step) => step < 0
        ? (-step / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " km"
        : step.ToString(CultureInfo.InvariantCulture) + " m";

    // What the labels say now, so a text is built only when the words change.
    private (int Big, int Small, int Kind) _said = (int.MinValue, int.MinValue, -1);
    private Vector2 _liftScreen = new(-1);
    private float _liftScale;
    private bool _liftCompact;

    protected override void OnLateUpdate()
    {
        var w = wayfinder;
        var on = w != null && w.Bus != null && (shownWith == null || shownWith.ActiveInHierarchy) && (w.Goal != null || w.Guide is { Points.Count: > 1 });
        Showing = on;
        if (group != null) group.Alpha = on ? 1f : 0f;
        if (!on) return;
        Lift();

        var roll = 0f;
        // What to say: a distance for each line (int.MaxValue = nothing), and which words go with the second.
        int big, small = int.MaxValue, kind;
        var goal = w!.Goal != null ? (int)w.GoalKind : -1;
        if (w.Guide is { Points.Count: > 1 } guide && !w.OffRoute)
        {
            if (w.TurnFirst)
            {
                var t = w.NextTurn!.Value;
                Set(t.Side == TurnSide.Left ? turnLeft : turnRight, t.Side == TurnSide.Left ? "left" : "right");
                big = Step(w.TurnDistance);
                if (w.Goal != null) small = Step(w.GoalDistance);
                kind = goal;
            }
            else
            {
                Set(ahead, "ahead");
                big = Step(w.Goal != null ? w.GoalDistance : guide.Length - guide.Progress);
                kind = goal;
            }
        }
        else if (w.Guide is { Points.Count: > 1 } lost)
        {
            // Off the route: point back to it.
            Set(ahead, "to route");
            roll = w.BearingTo(lost.Nearest);
            big = Step(lost.Offset);
            kind = BackToRoute;
        }
        else
        {
            Set(ahead, "to goal");
            roll = w.BearingTo(w.GoalPosition);
            big = Step(w.GoalDistance);
            kind = goal;
        }
        if (arrow != null) arrow.Object.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -roll * MathF.PI / 180f);
        if (_said == (big, small, kind)) return;
        _said = (big, small, kind);
        var words = kind == BackToRoute ? "BACK TO ROUTE" : kind >= 0 ? NameOf((GoalKind)kind) : "";
        if (distance != null) distance.Text = Said(big);
        if (detail != null) detail.Text = small == int.MaxValue ? words : words + "  " + Said(small);
    }

    private const int BackToRoute = 100;

    private void Lift()
    {
        var mapShown = false;
        foreach (var m in maps)
            if (m != null && m.ActiveInHierarchy && PanelGroup.EffectiveAlpha(m) > 0.5f) mapShown = true;
        var rect = Object.Get<UIRect>();
        if (rect == null) return;
        var canvas = UILayout.RootCanvas(Object);
        var scale = canvas?.InterfaceScale ?? 1f;
        if (Input.ScreenSize != _liftScreen || scale != _liftScale)
        {
            // The arrangement follows the window's size and the interface scale.
            (_liftScreen, _liftScale) = (Input.ScreenSize, scale);
            _liftCompact = canvas != null && UILayout.IsCompact(canvas, _liftScreen);
        }
        var y = mapShown ? 0f : -(_liftCompact ? liftWithoutMapCompact : liftWithoutMap);
        if (rect.Position.Y != y) rect.Position = new Vector2(rect.Position.X, y);
    }

    private void Set(Picture? picture, string name)
    {
        Arrow = name;
        if (arrow != null && picture != null && arrow.Picture != picture) arrow.Picture = picture;
    }
}

/// <summary>
/// The mini-map's marks: the next goal as a pin where it lies (held on the rim, pointing its way, while it is beyond
/// the map), and an arrow on the rim towards the route when the route is off the map, so the map never shows the bus
/// with nowhere to go.
/// </summary>
public sealed class MapMarks : Script
{
    public Wayfinder wayfinder = null!;
    public MiniMap map = null!;
    public Image pin = null!;
    public Image routeArrow = null!;
    /// <summary>The map's round view: its radius in the panel's units, and how far in from it the rim marks sit.</summary>
    public float viewRadius = 148f;
    public float rimInset = 26f;
    public Picture? stopPin, fuelPin, bayPin, finishPin;

    public bool PinShown { get; private set; }
    public bool PinOnRim { get; private set; }
    public bool RouteArrowShown { get; private set; }

    protected override void OnLateUpdate()
    {
        var w = wayfinder;
        var size = map?.Camera?.OrthographicSize ?? map?.ViewSize ?? 90f;
        var scale = viewRadius / Math.Max(1f, size);
        var rim = viewRadius - rimInset;

        PinShown = w is { Bus: not null, Goal: not null } && map?.Target != null;
        if (pin != null)
        {
            pin.Object.SetActive(PinShown);
            if (PinShown)
            {
                pin.Picture = w!.GoalKind switch
                {
                    GoalKind.Fuel => fuelPin,
                    GoalKind.Bay => bayPin,
                    GoalKind.LastStop or GoalKind.Finish or GoalKind.DropOff => finishPin,
                    _ => stopPin,
                };
                var p = OnMap(w.GoalPosition, scale);
                PinOnRim = p.Length() > rim;
                if (PinOnRim) p = Vector2.Normalize(p) * rim;
                Place(pin.Object, p);
            }
        }

        var guide = w?.Guide;
        RouteArrowShown = w?.Bus != null && guide is { Points.Count: > 1 } && map?.Target != null && guide.Offset * scale > rim;
        if (routeArrow != null)
        {
            routeArrow.Object.SetActive(RouteArrowShown);
            if (RouteArrowShown)
            {
                var p = OnMap(guide!.Nearest, scale);
                var dir = p.LengthSquared() > 1e-6f ? Vector2.Normalize(p) : new Vector2(0, -1);
                Place(routeArrow.Object, dir * rim);
                // The picture points up; turn it to point out along dir (y down on screen).
                var roll = MathF.Atan2(dir.X, -dir.Y);
                routeArrow.Object.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -roll);
            }
        }
    }

    /// <summary>A world point on the map panel: units from its middle, x right, y down, the bus's heading up.</summary>
    private Vector2 OnMap(Vector3 world, float scale)
    {
        var centre = map.Target!.Transform.Position;
        var f = map.RotateWithTarget ? map.Target.Transform.Forward : -Vector3.UnitZ;
        f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : -Vector3.UnitZ;
        var right = new Vector3(-f.Z, 0, f.X);
        var d = world - centre;
        return new Vector2(Vector3.Dot(d, right), -Vector3.Dot(d, f)) * scale;
    }

    private static void Place(SceneObject o, Vector2 p)
    {
        var rect = o.Get<UIRect>();
        if (rect != null && rect.Position != p) rect.Position = p;
    }
}
