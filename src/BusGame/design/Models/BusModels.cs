using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Models;

/// <summary>One wheel of a built bus: its object (spin it about local X, steer it about local Y) and where it hangs.</summary>
public sealed class BusWheel
{
    public required SceneObject Object { get; init; }
    /// <summary>Hub position in the bus's local space (the wheel touches the ground at y = 0).</summary>
    public required Vector3 LocalPosition { get; init; }
    public required float Radius { get; init; }
    public required bool Front { get; init; }
    public required bool Left { get; init; }
}

/// <summary>The handles of a bus built by <see cref="BusModels.Build"/>.</summary>
public sealed class BusParts
{
    public required int BusNumber { get; init; }
    public required string StyleName { get; init; }
    /// <summary>The object the parts were added under.</summary>
    public required SceneObject Root { get; init; }
    public required SceneObject Body { get; init; }
    /// <summary>See-through glass (transparent material).</summary>
    public required SceneObject Windows { get; init; }
    /// <summary>Seats, dashboard, inner walls and steering wheel: always shown, visible through the glass.</summary>
    public required SceneObject Cabin { get; init; }
    public required SceneObject SteeringWheel { get; init; }
    /// <summary>
    /// The interior view: inactive in the template (outside view first). It sits at the driver's eye facing
    /// forward; give it the interior camera.
    /// </summary>
    public required SceneObject Interior { get; init; }
    /// <summary>Tagged "Door", at ground level just outside the front door: passengers walk here.</summary>
    public required SceneObject Door { get; init; }
    /// <summary>The moving door leaf (child "Panel" of the door).</summary>
    public required SceneObject DoorPanel { get; init; }
    /// <summary>On the door object; holds "Bus 1 Door", "Bus 2 Door", "Bus 11 Door", "Door Open", "Door Close".</summary>
    public required AnimationController DoorAnimator { get; init; }
    /// <summary>Lamps and beams, hidden until switched on.</summary>
    public required SceneObject HeadLights { get; init; }
    public required SceneObject LeftIndicators { get; init; }
    public required SceneObject RightIndicators { get; init; }
    public required SceneObject BrakeLights { get; init; }
    public required SceneObject ReverseLights { get; init; }
    public required IReadOnlyList<BusWheel> Wheels { get; init; }
    /// <summary>Overall size (x width, y height, z length).</summary>
    public required Vector3 Size { get; init; }
    /// <summary>Centre and size of a box that fits the body above the wheels (for a collider).</summary>
    public required Vector3 BodyCenter { get; init; }
    public required Vector3 BodySize { get; init; }
}

/// <summary>
/// The four playable buses, built from their side outlines: body, glass, wheels, door, lamps and cabin.
/// Local space: ground at y = 0, front towards -Z, right side (+X) carries the door.
/// </summary>
public static class BusModels
{
    public const int Count = 4;
    public const float Length = 12f, Width = 2.5f, Height = 3.2f;

    /// <summary>Every door state a cut-scene may ask for; each bus answers all of them with its own door motion.</summary>
    public static readonly IReadOnlyList<string> DoorStateNames = new[] { "Bus 1 Door", "Bus 2 Door", "Bus 11 Door" };

    /// <summary>How long an opening state runs: open, stay open while passengers pass, close.</summary>
    public const float DoorCycleSeconds = 8.5f;

    internal enum DoorKind { Slide, Swing }

    internal sealed record Style(
        string Name,
        Color Body, Color Roof, Color Stripe, Color Skirt,
        Vector2[] Front, Vector2[] Rear,
        float Belt, float WindowTop, int SideWindows,
        float[] Axles, float FrontAxle,
        float DoorZ, float DoorWidth, DoorKind Door,
        float WheelRadius);

    // Outlines are (y, z) points bottom to top; the front is at -z.
    internal static readonly Style[] Styles =
    {
        new("City Bus", Color.Hex("#F6C026"), Color.Hex("#F4F1E6"), Color.Hex("#2A2D33"), Color.Hex("#3A3D42"),
            new Vector2[] { new(0.35f, -5.98f), new(1.2f, -6f), new(2.95f, -5.9f), new(3.2f, -5.7f) },
            new Vector2[] { new(0.35f, 5.98f), new(3.05f, 6f), new(3.2f, 5.85f) },
            1.25f, 2.75f, 5, new[] { -3.5f, 3.1f }, -3.5f, -4.85f, 1.15f, DoorKind.Slide, 0.5f),
        new("Coach", Color.Hex("#C8262C"), Color.Hex("#C8262C"), Color.Hex("#B8BCC2"), Color.Hex("#5A1A1C"),
            new Vector2[] { new(0.35f, -5.95f), new(1.05f, -6f), new(1.45f, -5.95f), new(2.65f, -5.65f), new(3.05f, -5.3f), new(3.2f, -5.0f) },
            new Vector2[] { new(0.35f, 5.95f), new(2.95f, 6f), new(3.2f, 5.7f) },
            1.45f, 2.9f, 4, new[] { -3.9f, 2.6f, 3.75f }, -3.9f, -5.0f, 0.95f, DoorKind.Swing, 0.5f),
        new("Metro", Color.Hex("#1F6FD1"), Color.Hex("#E8EEF5"), Color.Hex("#7FD1F5"), Color.Hex("#163C6E"),
            new Vector2[] { new(0.35f, -5.8f), new(0.6f, -5.97f), new(1.3f, -6.02f), new(2.3f, -5.95f), new(2.8f, -5.72f), new(3.08f, -5.35f), new(3.2f, -4.95f) },
            new Vector2[] { new(0.35f, 5.85f), new(0.8f, 6f), new(2.9f, 6f), new(3.12f, 5.82f), new(3.2f, 5.55f) },
            1.0f, 2.85f, 6, new[] { -4.0f, -0.9f, 4.1f }, -4.0f, -5.0f, 1.2f, DoorKind.Slide, 0.48f),
        new("School Bus", Color.Hex("#2E8B4E"), Color.Hex("#F1E9CF"), Color.Hex("#1B1C1E"), Color.Hex("#1F5E36"),
            new Vector2[] { new(0.35f, -6f), new(1.35f, -6f), new(1.6f, -5.65f), new(1.62f, -4.75f), new(2.9f, -4.6f), new(3.2f, -4.4f) },
            new Vector2[] { new(0.35f, 6f), new(2.95f, 6f), new(3.2f, 5.8f) },
            1.62f, 2.7f, 7, new[] { -4.25f, 3.0f }, -4.25f, -4.0f, 0.9f, DoorKind.Swing, 0.5f),
    };

    public static string StyleName(int busNumber) => Styles[Math.Clamp(busNumber, 0, Count - 1)].Name;

    /// <summary>The name a player sees for each bus (the garage, the replay list), in bus order.</summary>
    public static readonly IReadOnlyList<string> DisplayNames = new[] { "CITY HOPPER", "EXPRESS COACH", "METRO LINER", "SCHOOL RUNNER" };

    /// <summary>
    /// Add the bus's parts under parent and return their handles. A bus number outside 0..3 is logged and
    /// the nearest bus is built.
    /// </summary>
    public static BusParts Build(SceneObject parent, int busNumber)
    {
        if (busNumber < 0 || busNumber >= Count)
        {
            parent.Engine.Log.Line($"BusModels: no bus {busNumber}; building bus {Math.Clamp(busNumber, 0, Count - 1)}.");
            busNumber = Math.Clamp(busNumber, 0, Count - 1);
        }
        var s = Styles[busNumber];
        var key = "bus" + busNumber;

        var body = ModelKit.Place(parent, "Body", ModelKit.Cached(key + "/body", () => BodyMesh(s)));
        var windows = ModelKit.Place(parent, "Windows", ModelKit.Cached(key + "/glass", () => GlassMesh(s)), ModelKit.Glass(), castShadows: false);
        var cabin = ModelKit.Place(parent, "Cabin", ModelKit.Cached(key + "/cabin", () => CabinMesh(s)));
        var driver = DriverSeat(s);
        var steering = ModelKit.Place(cabin, "Steering Wheel", ModelKit.Cached("bus/steering", SteeringMesh), null, driver.Wheel);
        steering.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 55f * MathF.PI / 180f);
        var interior = parent.Create("Interior", driver.Eye);
        interior.SetActive(false);

        // door: the marker at the kerb, the leaf as its child
        var halfW = Width / 2f;
        var door = parent.Create("Door", new Vector3(halfW + 0.3f, 0f, s.DoorZ));
        door.Tag = "Door";
        var leafPos = s.Door == DoorKind.Slide
            ? new Vector3(-0.28f, 0f, 0f)
            : new Vector3(-0.28f, 0f, -s.DoorWidth / 2f);
        var panel = ModelKit.Place(door, "Panel", ModelKit.Cached(key + "/door", () => DoorMesh(s)), null, leafPos);
        var animator = door.Add<AnimationController>();
        foreach (var st in DoorStates(s, leafPos)) animator.AddState(st);

        var headLights = LampGroup(parent, "Head Lights", Palette.Headlight, HeadLampSpots(s), new Vector3(0.34f, 0.2f, 0.04f));
        AddBeams(headLights, HeadLampSpots(s));
        var left = LampGroup(parent, "Left Indicators", Palette.Indicator, IndicatorSpots(s, -1), new Vector3(0.06f, 0.12f, 0.18f));
        var right = LampGroup(parent, "Right Indicators", Palette.Indicator, IndicatorSpots(s, 1), new Vector3(0.06f, 0.12f, 0.18f));
        var brake = LampGroup(parent, "Brake Lights", Palette.TailLight, BrakeSpots(s), new Vector3(0.3f, 0.2f, 0.04f));
        // The indicators also blink on the rear face, where a following driver (and the chase camera) sees them.
        RearIndicator(left, s, -1);
        RearIndicator(right, s, 1);
        var reverse = LampGroup(parent, "Reverse Lights", Palette.Headlight, ReverseSpots(s), new Vector3(0.16f, 0.12f, 0.04f));

        var wheels = new List<BusWheel>();
        var rearMost = s.Axles.Max();
        foreach (var z in s.Axles)
        {
            var front = Math.Abs(z - s.FrontAxle) < 0.01f;
            var dual = !front;
            foreach (var side in new[] { -1, 1 })
            {
                var pos = new Vector3(side * (halfW - (dual ? 0.3f : 0.24f)), s.WheelRadius, z);
                var name = "Wheel " + (front ? "F" : Math.Abs(z - rearMost) < 0.01f ? "R" : "M") + (side < 0 ? "L" : "R");
                var mesh = ModelKit.Cached($"wheel/{s.WheelRadius}/{dual}/{side}", () => WheelMesh(s.WheelRadius, dual ? 0.42f : 0.3f, side));
                var w = ModelKit.Place(parent, name, mesh, null, pos);
                wheels.Add(new BusWheel { Object = w, LocalPosition = pos, Radius = s.WheelRadius, Front = front, Left = side < 0 });
            }
        }

        return new BusParts
        {
            BusNumber = busNumber,
            StyleName = s.Name,
            Root = parent,
            Body = body,
            Windows = windows,
            Cabin = cabin,
            SteeringWheel = steering,
            Interior = interior,
            Door = door,
            DoorPanel = panel,
            DoorAnimator = animator,
            HeadLights = headLights,
            LeftIndicators = left,
            RightIndicators = right,
            BrakeLights = brake,
            ReverseLights = reverse,
            Wheels = wheels,
            Size = new Vector3(Width, Height, Length),
            BodyCenter = new Vector3(0, (0.35f + Height) / 2f, 0),
            BodySize = new Vector3(Width, Height - 0.35f, Length),
        };
    }

    // ---- outline helpers ------------------------------------------------------------------------

    /// <summary>The part of an outline (y ascending) between two heights, with the cut points added.</summary>
    internal static List<Vector2> Clip(Vector2[] line, float y0, float y1)
    {
        var r = new List<Vector2>();
        void Add(Vector2 p)
        {
            if (r.Count == 0 || Vector2.Distance(r[^1], p) > 1e-4f) r.Add(p);
        }
        for (var i = 0; i < line.Length - 1; i++)
        {
            var a = line[i];
            var b = line[i + 1];
            if (a.X >= y0 && a.X <= y1) Add(a);
            foreach (var cut in new[] { y0, y1 })
                if ((a.X - cut) * (b.X - cut) < 0)
                {
                    var t = (cut - a.X) / (b.X - a.X);
                    Add(Vector2.Lerp(a, b, t));
                }
        }
        var last = line[^1];
        if (last.X >= y0 && last.X <= y1) Add(last);
        return r;
    }

    /// <summary>z of an outline at height y (the first segment that spans it).</summary>
    internal static float ZAt(Vector2[] line, float y)
    {
        for (var i = 0; i < line.Length - 1; i++)
        {
            var a = line[i];
            var b = line[i + 1];
            if (y >= Math.Min(a.X, b.X) && y <= Math.Max(a.X, b.X) && Math.Abs(b.X - a.X) > 1e-6f)
                return a.Y + (b.Y - a.Y) * (y - a.X) / (b.X - a.X);
        }
        return y <= line[0].X ? line[0].Y : line[^1].Y;
    }

    /// <summary>The body's side outline between two heights: front part up, rear part down.</summary>
    private static List<Vector2> Section(Style s, float y0, float y1)
    {
        var p = Clip(s.Front, y0, y1);
        var rear = Clip(s.Rear, y0, y1);
        rear.Reverse();
        p.AddRange(rear);
        return p;
    }

    /// <summary>A thin slab following an outline piece, thickness inward (towards +z at the front, -z at the rear).</summary>
    private static List<Vector2> Slab(List<Vector2> piece, float inward)
    {
        var p = new List<Vector2>(piece);
        for (var i = piece.Count - 1; i >= 0; i--) p.Add(piece[i] + new Vector2(0, inward));
        return p;
    }

    /// <summary>Sutherland-Hodgman: keep the part of a polygon with z in [z0, z1].</summary>
    private static List<Vector2> ClipZ(List<Vector2> poly, float z0, float z1)
    {
        List<Vector2> Half(List<Vector2> input, Func<Vector2, float> inside)
        {
            var output = new List<Vector2>();
            for (var i = 0; i < input.Count; i++)
            {
                var a = input[i];
                var b = input[(i + 1) % input.Count];
                float da = inside(a), db = inside(b);
                if (da >= 0) output.Add(a);
                if (da * db < 0) output.Add(Vector2.Lerp(a, b, da / (da - db)));
            }
            return output;
        }
        var r = Half(poly, p => p.Y - z0);
        return r.Count < 3 ? r : Half(r, p => z1 - p.Y);
    }

    private static List<(float, float)> ArchSpans(Style s)
    {
        var spans = s.Axles.Select(z => (z - s.WheelRadius - 0.15f, z + s.WheelRadius + 0.15f)).OrderBy(a => a.Item1).ToList();
        var merged = new List<(float, float)>();
        foreach (var sp in spans)
        {
            if (merged.Count > 0 && sp.Item1 <= merged[^1].Item2) merged[^1] = (merged[^1].Item1, Math.Max(merged[^1].Item2, sp.Item2));
            else merged.Add(sp);
        }
        return merged;
    }

    // ---- meshes ---------------------------------------------------------------------------------

    private const float ArchTop = 1.1f;

    private static Mesh BodyMesh(Style s)
    {
        var b = new MeshBuilder();
        var hw = Width / 2f;
        Skirt(b, s, hw);
        // the rest of the body up to the window line, and the roof above the windows
        b.ExtrudeX(Section(s, ArchTop, s.Belt), -hw, hw, s.Body);
        b.ExtrudeX(Section(s, s.WindowTop, Height), -hw, hw, s.Roof);

        var (zF, zR) = WindowBand(b, s, hw);
        Stripes(b, s, hw);
        FrontAndRear(b, s, hw);
        ModelDetails(b, s, hw, zF, zR);
        return b.Build(s.Name + " body");
    }

    private static void Skirt(MeshBuilder b, Style s, float hw)
    {
        // skirt with wheel arches cut out, a dark liner inside each arch
        var skirt = Section(s, 0.35f, ArchTop);
        var spans = ArchSpans(s);
        var zFrontSkirt = -Length;
        var cuts = new List<(float, float)>();
        var start = zFrontSkirt;
        foreach (var (a0, a1) in spans)
        {
            cuts.Add((start, a0));
            start = a1;
        }
        cuts.Add((start, Length));
        foreach (var (z0, z1) in cuts)
        {
            var piece = ClipZ(skirt, z0, z1);
            if (piece.Count >= 3) b.ExtrudeX(piece, -hw, hw, s.Body);
        }
        foreach (var (a0, a1) in spans)
            b.BoxMinMax(new Vector3(-hw + 0.5f, 0.55f, a0), new Vector3(hw - 0.5f, ArchTop, a1), Palette.Black);

    }

    /// <summary>Rear wall, corner and side pillars, the door frame; returns where the side windows start and end.</summary>
    private static (float Front, float Rear) WindowBand(MeshBuilder b, Style s, float hw)
    {
        // window band: rear wall (with a dark rear window), corner pillars, side pillars
        var rearBand = Clip(s.Rear, s.Belt, s.WindowTop);
        b.ExtrudeX(Slab(rearBand, -0.12f), -hw, hw, s.Body);
        var rearWindow = Clip(s.Rear, s.Belt + 0.25f, s.WindowTop - 0.1f).Select(p => p + new Vector2(0, 0.015f)).ToList();
        b.ExtrudeX(Slab(rearWindow, -0.02f), -hw + 0.25f, hw - 0.25f, Palette.Glass);
        var frontBand = Clip(s.Front, s.Belt, s.WindowTop);
        foreach (var side in new[] { -1, 1 })
            b.ExtrudeX(Slab(frontBand, 0.18f), side < 0 ? -hw : hw - 0.12f, side < 0 ? -hw + 0.12f : hw, s.Name is "Coach" or "Metro" ? Palette.Black : s.Roof);
        var zF = ZAt(s.Front, s.Belt) + 0.18f;
        var zR = ZAt(s.Rear, s.Belt) - 0.12f;
        var pitch = (zR - zF) / s.SideWindows;
        var doorZ0 = s.DoorZ - s.DoorWidth / 2f - 0.06f;
        var doorZ1 = s.DoorZ + s.DoorWidth / 2f + 0.06f;
        // the coach and the metro have flush dark glazing frames; the others painted pillars
        var pillar = s.Name is "Coach" or "Metro" ? Palette.Black : s.Roof;
        foreach (var side in new[] { -1, 1 })
        {
            for (var i = 1; i < s.SideWindows; i++)
            {
                var z = zF + pitch * i;
                if (side > 0 && z > doorZ0 - 0.1f && z < doorZ1 + 0.1f) continue;
                b.Box(new Vector3(side * (hw - 0.05f), (s.Belt + s.WindowTop) / 2f, z), new Vector3(0.1f, s.WindowTop - s.Belt, 0.14f), pillar, bottom: false);
            }
        }
        // door frame on the right: the posts either side and a dark doorway behind the leaf
        foreach (var z in new[] { doorZ0, doorZ1 })
            b.Box(new Vector3(hw - 0.05f, (0.4f + s.WindowTop) / 2f, z), new Vector3(0.1f, s.WindowTop - 0.4f, 0.12f), s.Roof, bottom: false);
        b.BoxMinMax(new Vector3(hw - 0.02f, 0.4f, doorZ0 + 0.06f), new Vector3(hw + 0.005f, s.WindowTop - 0.02f, doorZ1 - 0.06f), Palette.Black, bottom: false);

        return (zF, zR);
    }

    private static void Stripes(MeshBuilder b, Style s, float hw)
    {
        var stripeY = s.Belt - 0.18f;
        // stripe along both sides and skirt colour at the bottom
        var zS0 = ZAt(s.Front, stripeY) + 0.05f;
        var zS1 = ZAt(s.Rear, stripeY) - 0.05f;
        foreach (var side in new[] { -1, 1 })
        {
            b.BoxMinMax(new Vector3(side < 0 ? -hw - 0.012f : hw, stripeY - 0.08f, zS0), new Vector3(side < 0 ? -hw : hw + 0.012f, stripeY + 0.08f, zS1), s.Stripe, bottom: false);
            b.BoxMinMax(new Vector3(side < 0 ? -hw - 0.01f : hw, 0.36f, -Length / 2f + 0.3f), new Vector3(side < 0 ? -hw : hw + 0.01f, 0.5f, Length / 2f - 0.3f), s.Skirt, bottom: false);
        }

    }

    private static void FrontAndRear(MeshBuilder b, Style s, float hw)
    {
        // bumpers, lamp housings, number plates, route display, mirrors
        var zFront = ZAt(s.Front, 0.5f);
        var zRear = ZAt(s.Rear, 0.5f);
        b.BoxMinMax(new Vector3(-hw + 0.05f, 0.3f, zFront - 0.1f), new Vector3(hw - 0.05f, 0.62f, zFront + 0.2f), Palette.DarkGrey);
        b.BoxMinMax(new Vector3(-hw + 0.05f, 0.3f, zRear - 0.2f), new Vector3(hw - 0.05f, 0.62f, zRear + 0.1f), Palette.DarkGrey);
        b.Box(new Vector3(0, 0.46f, zFront - 0.11f), new Vector3(0.52f, 0.12f, 0.02f), Palette.White);
        b.Box(new Vector3(0, 0.46f, zRear + 0.11f), new Vector3(0.52f, 0.12f, 0.02f), Palette.White);
        foreach (var spot in HeadLampSpots(s)) b.Box(spot + new Vector3(0, 0, 0.03f), new Vector3(0.4f, 0.26f, 0.04f), Palette.LightGrey);
        foreach (var spot in BrakeSpots(s)) b.Box(spot - new Vector3(0, 0, 0.03f), new Vector3(0.34f, 0.24f, 0.04f), Palette.TailLight);
        foreach (var side in new[] { -1, 1 })
        {
            var yM = s.WindowTop - 0.2f;
            var zM = ZAt(s.Front, yM);
            b.Box(new Vector3(side * (hw + 0.2f), yM - 0.05f, zM + 0.15f), new Vector3(0.4f, 0.05f, 0.05f), Palette.Black);
            b.Box(new Vector3(side * (hw + 0.38f), yM - 0.35f, zM + 0.15f), new Vector3(0.08f, 0.42f, 0.18f), Palette.Black);
        }
        var yRoute = s.WindowTop + 0.12f;
        var zRoute = ZAt(s.Front, yRoute + 0.1f);
        b.Box(new Vector3(0, yRoute + 0.1f, zRoute - 0.01f), new Vector3(Width * 0.55f, 0.22f, 0.04f), Palette.Black);
        b.Box(new Vector3(0, yRoute + 0.1f, zRoute - 0.035f), new Vector3(Width * 0.45f, 0.12f, 0.02f), Palette.Indicator);

    }

    private static void ModelDetails(MeshBuilder b, Style s, float hw, float zF, float zR)
    {
        var zRear = ZAt(s.Rear, 0.5f);
        switch (s.Name)
        {
            case "City Bus":
                // roof air conditioning and a rear engine grille
                b.Box(new Vector3(0, Height + 0.12f, 0.5f), new Vector3(1.6f, 0.24f, 2.6f), Palette.LightGrey, bottom: false);
                b.Box(new Vector3(0, 0.9f, zRear + 0.01f), new Vector3(1.4f, 0.35f, 0.04f), Palette.DarkGrey);
                break;
            case "Coach":
                // luggage bay doors and a chrome trim line; a transom bar for the double glazing
                for (var z = -2.6f; z < 2.2f; z += 1.6f)
                    foreach (var side in new[] { -1, 1 })
                        b.Box(new Vector3(side * (hw + 0.006f), 0.8f, z + 0.7f), new Vector3(0.012f, 0.55f, 1.4f), Color.Lerp(s.Body, Palette.Black, 0.25f), bottom: false);
                foreach (var side in new[] { -1, 1 })
                    b.BoxMinMax(new Vector3(side < 0 ? -hw - 0.01f : hw - 0.09f, s.WindowTop - 0.42f, zF), new Vector3(side < 0 ? -hw + 0.09f : hw + 0.01f, s.WindowTop - 0.36f, zR), Palette.Chrome, bottom: false);
                break;
            case "Metro":
                // the articulation bellows and a roof pod
                for (var k = 0; k < 4; k++)
                    b.Box(new Vector3(0, (0.45f + Height) / 2f, 0.35f + k * 0.14f), new Vector3(Width + 0.06f, Height - 0.4f, 0.09f), Palette.Black, bottom: false);
                b.Box(new Vector3(0, Height + 0.1f, -2.5f), new Vector3(1.8f, 0.2f, 3f), s.Roof, bottom: false);
                b.Box(new Vector3(0, Height + 0.1f, 3f), new Vector3(1.8f, 0.2f, 2.4f), s.Roof, bottom: false);
                break;
            case "School Bus":
                // rub rails, a chrome grille and round lamps on the bonnet front
                foreach (var y in new[] { 0.75f, 1.05f })
                    foreach (var side in new[] { -1, 1 })
                        b.BoxMinMax(new Vector3(side < 0 ? -hw - 0.02f : hw, y - 0.03f, -5.9f), new Vector3(side < 0 ? -hw : hw + 0.02f, y + 0.03f, 5.9f), Palette.Black, bottom: false);
                b.Box(new Vector3(0, 0.95f, -6.02f), new Vector3(0.9f, 0.6f, 0.04f), Palette.Chrome);
                b.Box(new Vector3(0, 1.61f, -5.2f), new Vector3(0.06f, 0.03f, 0.8f), Palette.Chrome);
                break;
        }
    }

    private static Mesh GlassMesh(Style s)
    {
        var b = new MeshBuilder();
        var hw = Width / 2f;
        var frontBand = Clip(s.Front, s.Belt, s.WindowTop);
        b.ExtrudeX(Slab(frontBand.Select(p => p + new Vector2(0, 0.04f)).ToList(), 0.02f), -hw + 0.1f, hw - 0.1f, Color.White);
        var zF = ZAt(s.Front, s.Belt) + 0.1f;
        var zR = ZAt(s.Rear, s.Belt) - 0.12f;
        var zFt = ZAt(s.Front, s.WindowTop) + 0.1f;
        var side = new List<Vector2> { new(s.Belt, zF), new(s.WindowTop, zFt), new(s.WindowTop, zR), new(s.Belt, zR) };
        b.ExtrudeX(side, hw - 0.07f, hw - 0.05f, Color.White);
        b.ExtrudeX(side, -hw + 0.05f, -hw + 0.07f, Color.White);
        // the door's own glass is on the leaf
        return b.Build(s.Name + " glass");
    }

    private sealed record DriverPlace(Vector3 Seat, Vector3 Wheel, Vector3 Eye);

    private static DriverPlace DriverSeat(Style s)
    {
        var zDash = ZAt(s.Front, s.Belt) + 0.45f;
        var x = -Width / 2f + 0.65f;
        var floor = 0.8f;
        return new DriverPlace(new Vector3(x, floor, zDash + 1.0f), new Vector3(x, floor + 0.85f, zDash + 0.35f), new Vector3(x, floor + 1.35f, zDash + 0.95f));
    }

    private static Mesh CabinMesh(Style s)
    {
        var b = new MeshBuilder();
        var hw = Width / 2f;
        const float floor = 0.8f;
        var zF = ZAt(s.Front, s.Belt) + 0.15f;
        var zR = ZAt(s.Rear, s.Belt) - 0.18f;
        // floor, inner walls below the windows, ceiling
        b.BoxMinMax(new Vector3(-hw + 0.1f, floor - 0.05f, zF), new Vector3(hw - 0.1f, floor, zR), Palette.Floor, bottom: false);
        b.BoxMinMax(new Vector3(-hw + 0.08f, floor, zF + 0.4f), new Vector3(-hw + 0.12f, s.Belt, zR), Palette.LightGrey, bottom: false);
        var doorZ0 = s.DoorZ - s.DoorWidth / 2f;
        var doorZ1 = s.DoorZ + s.DoorWidth / 2f;
        if (doorZ0 > zF + 0.5f) b.BoxMinMax(new Vector3(hw - 0.12f, floor, zF + 0.4f), new Vector3(hw - 0.08f, s.Belt, doorZ0), Palette.LightGrey, bottom: false);
        b.BoxMinMax(new Vector3(hw - 0.12f, floor, doorZ1), new Vector3(hw - 0.08f, s.Belt, zR), Palette.LightGrey, bottom: false);
        b.BoxMinMax(new Vector3(-hw + 0.1f, s.WindowTop + 0.02f, zF + 0.3f), new Vector3(hw - 0.1f, s.WindowTop + 0.06f, zR), Palette.White);
        // dashboard across the front, with a lit instrument strip
        var zDash = ZAt(s.Front, s.Belt) + 0.45f;
        b.BoxMinMax(new Vector3(-hw + 0.12f, floor, zDash - 0.3f), new Vector3(hw - 0.12f, s.Belt + 0.05f, zDash + 0.05f), Palette.Dash);
        b.Box(new Vector3(-hw + 0.65f, s.Belt + 0.07f, zDash - 0.05f), new Vector3(0.55f, 0.04f, 0.2f), Palette.WindowLit);
        var d = DriverSeat(s);
        DriversPlace(b, s, d, hw, zF);
        // driver's seat
        Seat(b, d.Seat, 0.55f, Palette.Black);
        // benches: two by two either side of the aisle, from behind the door to the rear
        var seatColor = s.Name == "Coach" ? Palette.SeatRed : Palette.Seat;
        var first = Math.Max(doorZ1 + 0.5f, d.Seat.Z + 0.9f);
        var rowPitch = s.Name == "Coach" ? 0.95f : 1.05f;
        for (var z = first; z < zR - 0.6f; z += rowPitch)
        {
            Seat(b, new Vector3(-hw + 0.6f, floor, z), 0.95f, seatColor);
            Seat(b, new Vector3(hw - 0.6f, floor, z), 0.95f, seatColor);
        }
        // grab poles
        foreach (var z in new[] { doorZ1 + 0.2f, 0f, 3f })
            b.Cylinder(new Vector3(0.45f, floor, z), 0.025f, s.WindowTop - floor, 5, Palette.Orange, bottom: false);
        return b.Build(s.Name + " cabin");
    }

    private static readonly Color Trim = Color.Hex("#5C626C");
    private static readonly Color Console = Color.Hex("#474C55");

    /// <summary>
    /// What frames the driver's view: the console rising under the wheel to the instruments, the windscreen's pillars
    /// and header with a sun visor, the post of the driver's side window and the
    /// mirrors outside on both front corners (seen through the side windows, and by everyone outside).
    /// </summary>
    private static void DriversPlace(MeshBuilder b, Style s, DriverPlace d, float hw, float zF)
    {
        var eye = d.Eye;
        // the console's top stops just under the line of sight, where the instrument panel sits on it
        b.BoxMinMax(new Vector3(eye.X - 0.45f, s.Belt, eye.Z - 1.15f), new Vector3(eye.X + 0.45f, eye.Y - 0.4f, eye.Z - 0.78f), Console);
        b.BoxMinMax(new Vector3(eye.X - 0.47f, eye.Y - 0.42f, eye.Z - 1.17f), new Vector3(eye.X + 0.47f, eye.Y - 0.39f, eye.Z - 0.76f), Trim);
        var zTop = ZAt(s.Front, s.WindowTop) + 0.12f;
        // pillars either side of the windscreen and its header
        foreach (var side in new[] { -1f, 1f })
            b.BoxMinMax(new Vector3(side < 0 ? -hw + 0.06f : hw - 0.16f, s.Belt, zF - 0.05f), new Vector3(side < 0 ? -hw + 0.16f : hw - 0.06f, s.WindowTop, zTop + 0.1f), Trim);
        b.BoxMinMax(new Vector3(-hw + 0.08f, s.WindowTop - 0.16f, zTop - 0.02f), new Vector3(hw - 0.08f, s.WindowTop + 0.02f, zTop + 0.3f), Trim);
        // the driver's sun visor, folded up under the header
        b.BoxMinMax(new Vector3(eye.X - 0.32f, s.WindowTop - 0.24f, zTop + 0.3f), new Vector3(eye.X + 0.32f, s.WindowTop - 0.16f, zTop + 0.52f), Console);
        // the post between the windscreen corner and the driver's side window
        b.BoxMinMax(new Vector3(-hw + 0.06f, s.Belt, eye.Z - 0.35f), new Vector3(-hw + 0.16f, s.WindowTop, eye.Z - 0.25f), Trim);
        // mirrors on arms out from both front corners
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * (hw + 0.05f);
            var y = s.WindowTop - 0.35f;
            var z = zF + 0.15f;
            b.BoxMinMax(new Vector3(MathF.Min(x, x + side * 0.32f), y - 0.02f, z - 0.02f), new Vector3(MathF.Max(x, x + side * 0.32f), y + 0.02f, z + 0.02f), Palette.Black);
            b.Box(new Vector3(x + side * 0.4f, y - 0.25f, z - 0.05f), new Vector3(0.12f, 0.5f, 0.22f), Palette.Black);
        }
    }

    private static void Seat(MeshBuilder b, Vector3 at, float width, Color color)
    {
        b.Box(at + new Vector3(0, 0.45f, 0), new Vector3(width, 0.12f, 0.5f), color, bottom: false);
        b.Box(at + new Vector3(0, 0.8f, 0.24f), new Vector3(width, 0.7f, 0.1f), color, bottom: false);
        b.Box(at + new Vector3(0, 0.2f, 0), new Vector3(0.1f, 0.4f, 0.1f), Palette.DarkGrey, bottom: false);
    }

    private static Mesh SteeringMesh()
    {
        var b = new MeshBuilder();
        // a rim, a hub with the bus maker's badge and three spokes, on its column
        b.Torus(Vector3.Zero, 0.22f, 0.027f, 16, 5, Palette.Black);
        b.Cylinder(new Vector3(0, -0.015f, 0), 0.06f, 0.04f, 10, Trim);
        b.Cylinder(new Vector3(0, 0.02f, 0), 0.03f, 0.008f, 8, Palette.Chrome);
        b.Box(new Vector3(-0.12f, 0, 0.02f), new Vector3(0.2f, 0.02f, 0.045f), Trim);
        b.Box(new Vector3(0.12f, 0, 0.02f), new Vector3(0.2f, 0.02f, 0.045f), Trim);
        b.Box(new Vector3(0, 0, 0.12f), new Vector3(0.045f, 0.02f, 0.2f), Trim);
        b.Cylinder(new Vector3(0, -0.35f, 0), 0.04f, 0.35f, 5, Palette.DarkGrey);
        return b.Build("steering wheel");
    }

    private static Mesh DoorMesh(Style s)
    {
        var b = new MeshBuilder();
        var h = s.WindowTop - 0.45f;
        var w = s.DoorWidth;
        // leaf origin: centre for a sliding leaf, front edge (the hinge) for a swinging one
        var z0 = s.Door == DoorKind.Slide ? -w / 2f : 0f;
        var frame = s.Door == DoorKind.Slide ? s.Body : s.Roof;
        b.BoxMinMax(new Vector3(0f, 0.42f, z0), new Vector3(0.06f, 0.42f + h, z0 + w), frame);
        // two panes of glass on the outside, split by a bar
        b.BoxMinMax(new Vector3(0.06f, 0.42f + h * 0.45f, z0 + 0.08f), new Vector3(0.075f, 0.42f + h - 0.08f, z0 + w - 0.08f), Palette.Glass, bottom: false);
        b.BoxMinMax(new Vector3(0.06f, 0.55f, z0 + 0.08f), new Vector3(0.075f, 0.42f + h * 0.4f, z0 + w - 0.08f), Palette.Glass, bottom: false);
        b.BoxMinMax(new Vector3(0.06f, 0.42f + h * 0.4f, z0 + 0.08f), new Vector3(0.08f, 0.42f + h * 0.45f, z0 + w - 0.08f), Palette.Chrome, bottom: false);
        return b.Build(s.Name + " door");
    }

    private static Mesh WheelMesh(float radius, float width, int side)
    {
        var b = new MeshBuilder();
        // build around +Y, then lay the axle along X (hub cap outward on the given side)
        b.Xf = Matrix4x4.CreateTranslation(0, -width / 2f, 0) * Matrix4x4.CreateRotationZ(-MathF.PI / 2f) * Matrix4x4.CreateScale(side, 1, 1);
        b.Cylinder(Vector3.Zero, radius, width, 12, Palette.Tyre);
        b.Frustum(new Vector3(0, width, 0), radius * 0.62f, radius * 0.4f, 0.03f, 8, Palette.Hub, Palette.Chrome, bottom: false);
        return b.Build("wheel");
    }

    // ---- lamps ----------------------------------------------------------------------------------

    private static Vector3[] HeadLampSpots(Style s)
    {
        var y = s.Name == "School Bus" ? 0.95f : 0.8f;
        var z = ZAt(s.Front, y) - 0.03f;
        var x = Width / 2f - (s.Name == "School Bus" ? 0.75f : 0.38f);
        return new[] { new Vector3(-x, y, z), new Vector3(x, y, z) };
    }

    private static Vector3[] BrakeSpots(Style s)
    {
        var y = 1.0f;
        var z = ZAt(s.Rear, y) + 0.03f;
        var x = Width / 2f - 0.3f;
        return new[] { new Vector3(-x, y, z), new Vector3(x, y, z) };
    }

    /// <summary>Beside the brake lights, towards the middle and a little lower.</summary>
    private static Vector3[] ReverseSpots(Style s)
    {
        var y = 0.78f;
        var z = ZAt(s.Rear, y) + 0.03f;
        var x = Width / 2f - 0.62f;
        return new[] { new Vector3(-x, y, z), new Vector3(x, y, z) };
    }

    private static Vector3[] IndicatorSpots(Style s, int side)
    {
        var y = 1.15f;
        var x = side * (Width / 2f + 0.02f);
        return new[] { new Vector3(x, y, ZAt(s.Front, y) + 0.25f), new Vector3(x, y, ZAt(s.Rear, y) - 0.25f) };
    }

    private static void RearIndicator(SceneObject group, Style s, int side)
    {
        var y = 1.3f;
        var at = new Vector3(side * (Width / 2f - 0.3f), y, ZAt(s.Rear, y) + 0.03f);
        var mesh = ModelKit.Cached("lamp/rear-indicator", () =>
        {
            var b = new MeshBuilder();
            b.Box(Vector3.Zero, new Vector3(0.3f, 0.16f, 0.04f), Color.White);
            return b.Build("lamp");
        });
        ModelKit.Place(group, group.Name + " Rear", mesh, ModelKit.Lamp(Palette.Indicator), at, castShadows: false);
    }

    private static SceneObject LampGroup(SceneObject parent, string name, Color color, Vector3[] spots, Vector3 size)
    {
        var group = parent.Create(name);
        var mesh = ModelKit.Cached($"lamp/{size.X}/{size.Y}/{size.Z}", () =>
        {
            var b = new MeshBuilder();
            b.Box(Vector3.Zero, size, Color.White);
            return b.Build("lamp");
        });
        for (var i = 0; i < spots.Length; i++) ModelKit.Place(group, name + " " + (i + 1), mesh, ModelKit.Lamp(color), spots[i], castShadows: false);
        group.SetActive(false);
        return group;
    }

    private static void AddBeams(SceneObject headLights, Vector3[] spots)
    {
        var mesh = ModelKit.Cached("lamp/beam", () =>
        {
            var b = new MeshBuilder();
            // a cone opening forward (-z) from the lamp, 14 m long
            b.Xf = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
            b.Frustum(Vector3.Zero, 0.15f, 2.2f, 14f, 8, Color.White, bottom: false);
            return b.Build("beam");
        });
        foreach (var spot in spots)
            ModelKit.Place(headLights, "Beam", mesh, ModelKit.Glow(Palette.Headlight, 0.12f), spot - new Vector3(0, 0, 0.05f), castShadows: false);
    }

    // ---- door animation -------------------------------------------------------------------------

    private static IEnumerable<AnimState> DoorStates(Style s, Vector3 closed)
    {
        const float open = 0.9f, hold = 7.6f, end = DoorCycleSeconds;
        List<(float, Vector3)> Keys(params (float T, Vector3 V)[] k) => k.ToList();
        AnimTrack Track(List<(float, Vector3)> keys) => new()
        {
            Path = "Panel",
            Property = s.Door == DoorKind.Slide ? AnimProperty.LocalPosition : AnimProperty.LocalRotation,
            Keys = keys,
        };
        List<(float, Vector3)> opening, closing, cycle;
        if (s.Door == DoorKind.Slide)
        {
            var outward = closed + new Vector3(0.15f, 0, 0);
            var slid = outward + new Vector3(0, 0, s.DoorWidth * 0.95f);
            opening = Keys((0f, closed), (0.3f, outward), (open, slid));
            closing = Keys((0f, slid), (0.6f, outward), (0.9f, closed));
            cycle = Keys((0f, closed), (0.3f, outward), (open, slid), (hold, slid), (hold + 0.6f, outward), (end, closed));
        }
        else
        {
            var shut = Vector3.Zero;
            var wide = new Vector3(0, 100f, 0);
            opening = Keys((0f, shut), (open, wide));
            closing = Keys((0f, wide), (0.9f, shut));
            cycle = Keys((0f, shut), (open, wide), (hold, wide), (end, shut));
        }
        foreach (var name in DoorStateNames)
        {
            var st = new AnimState(name, end);
            st.Tracks.Add(Track(cycle));
            yield return st;
        }
        var o = new AnimState("Door Open", open);
        o.Tracks.Add(Track(opening));
        yield return o;
        var c = new AnimState("Door Close", 0.9f);
        c.Tracks.Add(Track(closing));
        yield return c;
    }
}
