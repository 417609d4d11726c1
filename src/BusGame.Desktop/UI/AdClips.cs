/*
 * Draws one animated ad picture per call, working every position out from the time t, so no
 * animation state passes from frame to frame. Draw clips to the rectangle and picks a scene. The
 * road scenes paint from the sky towards the viewer, because later shapes cover earlier ones, and
 * place things through View, which turns a distance and a sideways offset into a screen point and
 * a size. Depth and Scroll wrap moving items round so that a few of them repeat endlessly. Parking
 * uses no View and lays out a flat plan in tenths of the height. Roadside and CarOrder are shared
 * scratch arrays refilled before each use, so two clips must not be drawn at once on different
 * threads.
 */
using System.Numerics;
using BusGame.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace BusGame.Desktop.UI;

/// <summary>
/// The moving pictures of the house ads, each showing what its ad is for: a bus bouncing down a forest track for
/// the off-road career, overtaking on a highway under its gantries, racing two rivals to a chequered banner, backing
/// into a bay between cones, and a lorry for the truck game. Roads are drawn in perspective, as from the chase
/// camera, with the scenery passing; every shape is a few 2D primitives, so a clip costs next to nothing.
/// </summary>
internal static class AdClips
{
    private static readonly RColor Tyre = new(28, 28, 32, 255);
    private static readonly RColor Glass = new(38, 52, 70, 255);
    private static readonly RColor TailLamp = new(220, 40, 36, 255);
    private static readonly RColor White = new(240, 240, 232, 255);

    // A clip is drawn every frame an ad shows: its fixed lists are made once, so a frame allocates nothing.
    private static readonly float[] Sides = { -1f, 1f };
    private static readonly float[] RailSides = { -0.93f, 0.93f };
    private static readonly float[] BoardSides = { -0.5f, 0.5f };
    private static readonly float[] BaleSides = { -1.1f, 1.2f };
    /// <summary>
    /// Lane is an offset for View.On, and At is the car's starting place on the 44-long loop in
    /// Highway. The three places differ, so no two cars share a depth.
    /// </summary>
    private static readonly (float Lane, float At, RColor Color)[] Cars =
    {
        (-1.1f, 8f, new RColor(210, 52, 44, 255)), (1.1f, 22f, new RColor(47, 111, 200, 255)), (-1.1f, 36f, new RColor(236, 236, 226, 255)),
    };
    /// <summary>
    /// Scratch space for RoadsideObjects, which writes 8 rows times 2 sides = 16 entries. A change
    /// to the number of rows or to Sides needs the same change here, or the fill runs past the end.
    /// </summary>
    private static readonly (float D, float Side)[] Roadside = new (float, float)[16];
    /// <summary>
    /// Scratch space for Highway, one slot for each entry of Cars. Car is an index into Cars, so
    /// sorting the slots by depth leaves the fixed list untouched.
    /// </summary>
    private static readonly (float D, int Car)[] CarOrder = new (float, int)[3];

    /// <summary>
    /// The time t should be zero or more: Depth and Scroll cope with negative values, but the mud,
    /// the banner and the parking cycle take a plain remainder, which in C# keeps the sign of its
    /// left side.
    /// </summary>
    public static void Draw(Rect r, HouseAd ad, float t, float k)
    {
        // Leaving here, before the scissor begins, keeps begin and end paired. The height check
        // also matters to Parking, whose stripe loop steps by a tenth of the height and would not
        // end with a step of zero.
        if (r.Width < 4 || r.Height < 4) return;
        // The scenes draw past the rectangle on purpose, such as road strips below its foot and
        // blocks sliding in from the side, so the clip must be in force before any of them runs.
        UiFit.BeginScissor(r);
        var accent = Rendering.RlColor.From(ad.Accent);
        switch (ad.Scene)
        {
            case AdScene.Offroad: Offroad(r, accent, t); break;
            case AdScene.Highway: Highway(r, accent, t); break;
            case AdScene.Race: Race(r, accent, t); break;
            case AdScene.Parking: Parking(r, accent, t); break;
            case AdScene.Truck: Truck(r, accent, t); break;
            // Any scene value without a case of its own gets the city clip, so a new AdScene still
            // shows a picture.
            default: City(r, accent, t); break;
        }
        Raylib.EndScissorMode();
    }

    // ------------------------------------------------------------------ the scenes

    private static void City(Rect r, RColor accent, float t)
    {
        var v = new View(r, 0.5f);
        Sky(r, v.Horizon, new RColor(96, 156, 232, 255), new RColor(196, 224, 250, 255), t);
        for (var i = 0; i < 12; i++)
        {
            // Widths repeat every 3 blocks and heights every 4, so the 12 blocks all differ in
            // shape. Block 4, for example, is 0.09 of the width and 0.12 of the height.
            var w = r.Width * (0.06f + 0.03f * (i * 7 % 3));
            var h = r.Height * (0.12f + 0.05f * (i * 5 % 4));
            var x = Scroll(r, i * r.Width / 9f, t * r.Width * 0.03f, w);
            Raylib.DrawRectangleRec(new Rectangle(x, v.Horizon - h, w, h), new RColor(150 + i * 7 % 40, 158 + i * 11 % 30, 178, 255));
        }
        Ground(r, v, new RColor(110, 168, 84, 255));
        Road(v, 0.9f, new RColor(78, 82, 90, 255), new RColor(185, 180, 168, 255), t, dashed: 1);
        RoadsideObjects(v, t, 1.05f, LampPost);
        BusFromBehind(v, 0f, accent, 1f);
    }

    private static void Offroad(Rect r, RColor accent, float t)
    {
        var sway = MathF.Sin(t * 0.9f) * 0.18f;
        // The horizon moves with the same sway that bends the track, between about 0.45 and 0.55
        // of the height, so the view pitches as the track turns.
        var v = new View(r, 0.5f + sway * 0.3f);
        Sky(r, v.Horizon, new RColor(120, 176, 214, 255), new RColor(214, 232, 222, 255), t);
        for (var i = 0; i < 7; i++)
        {
            var x = Scroll(r, i * r.Width / 5f, t * r.Width * 0.02f, r.Width * 0.3f);
            Raylib.DrawCircleV(new Vector2(x + r.Width * 0.15f, v.Horizon + r.Height * 0.05f), r.Height * (0.22f + 0.06f * (i % 3)), new RColor(76, 124 + i * 9 % 30, 70, 255));
        }
        // Drawn after the hills, whose circles are centred a little below the horizon: the ground
        // hides their lower parts and leaves only rounded tops.
        Ground(r, v, new RColor(86, 132, 62, 255));
        Road(v, 0.62f, new RColor(122, 92, 62, 255), new RColor(96, 74, 50, 255), t, dashed: 0, curve: sway);
        // puddles on the track, coming closer
        for (var i = 0; i < 4; i++)
        {
            // Four puddles 9 apart fill the loop of 36 exactly, so the spacing stays even when one
            // wraps from the front to the back.
            var d = Depth(i * 9f + 6f, t * 16f, 36f);
            // The curve offset must be the same sway times Bend that Road uses, or the puddles
            // would slide off the track as it bends.
            var (x, y, s) = v.On(d, (i % 2 == 0 ? -0.22f : 0.18f) + sway * v.Bend(d));
            Raylib.DrawEllipse((int)x, (int)y, s * 0.16f, s * 0.035f, new RColor(92, 70, 48, 255));
        }
        RoadsideObjects(v, t, 0.8f, Pine, sway);
        var bounce = MathF.Abs(MathF.Sin(t * 7f)) * 0.03f;
        // The lift raises only the body, by up to 0.03 of the bus's size, while wheels and shadow
        // stay on the ground. The tilt is in degrees, at most 3 either way.
        BusFromBehind(v, sway * 0.1f, accent, 1f, lift: bounce, tilt: MathF.Sin(t * 2.3f) * 3f);
        // mud thrown up behind the wheels
        for (var i = 0; i < 6; i++)
        {
            // Each blob runs through its own phase from 0 to 1, three times per unit of t. Over
            // that phase it moves outward, rises and falls on a half sine, and shrinks to nothing,
            // so the restart at 0 isn't seen as a jump.
            var a = (t * 3f + i * 0.37f) % 1f;
            var (x, y, s) = v.On(1.05f, sway * 0.1f + (i % 2 == 0 ? -0.28f : 0.28f));
            Raylib.DrawCircleV(new Vector2(x + (i % 2 == 0 ? -1 : 1) * s * 0.05f * a, y - s * 0.08f * MathF.Sin(a * MathF.PI)), s * 0.018f * (1 - a), new RColor(104, 78, 52, 255));
        }
    }

    private static void Highway(Rect r, RColor accent, float t)
    {
        var v = new View(r, 0.45f);
        Sky(r, v.Horizon, new RColor(232, 140, 84, 255), new RColor(250, 212, 150, 255), t);
        Ground(r, v, new RColor(104, 140, 76, 255));
        Road(v, 1.7f, new RColor(66, 68, 76, 255), new RColor(150, 150, 150, 255), t, dashed: 3, speed: 34f);
        // the guard rails along both edges
        foreach (var side in RailSides)
        {
            // The rail stands at 0.93 of the road's half width, so 1.7 gives about 1.58, just
            // inside the edge. Only the near end is raised, since at distance 60 the same height
            // would be a sixtieth as large.
            var (x0, y0, _) = v.On(1f, side * 1.7f);
            var (x1, y1, _) = v.On(60f, side * 1.7f);
            Raylib.DrawLineEx(new Vector2(x0, y0 - v.Scale(1f) * 0.05f), new Vector2(x1, y1), MathF.Max(2f, r.Height * 0.01f), new RColor(190, 196, 204, 255));
        }
        // a sign gantry coming up, and the traffic the bus overtakes
        var g = Depth(40f, t * 30f, 60f);
        var (gx, gy, gs) = v.On(g, 0f);
        var span = gs * 1.7f;
        Raylib.DrawRectangleRec(new Rectangle(gx - span, gy - gs * 0.62f, gs * 0.02f, gs * 0.62f), new RColor(120, 124, 130, 255));
        Raylib.DrawRectangleRec(new Rectangle(gx + span - gs * 0.02f, gy - gs * 0.62f, gs * 0.02f, gs * 0.62f), new RColor(120, 124, 130, 255));
        Raylib.DrawRectangleRec(new Rectangle(gx - span, gy - gs * 0.64f, span * 2f, gs * 0.03f), new RColor(120, 124, 130, 255));
        foreach (var side in BoardSides)
        {
            Raylib.DrawRectangleRec(new Rectangle(gx + side * span - gs * 0.3f, gy - gs * 0.6f, gs * 0.6f, gs * 0.2f), new RColor(31, 122, 69, 255));
            Raylib.DrawRectangleRec(new Rectangle(gx + side * span - gs * 0.22f, gy - gs * 0.54f, gs * 0.44f, gs * 0.03f), White);
            Raylib.DrawRectangleRec(new Rectangle(gx + side * span - gs * 0.22f, gy - gs * 0.48f, gs * 0.28f, gs * 0.03f), White);
        }
        // far cars first, so nearer ones cover them
        for (var i = 0; i < Cars.Length; i++) CarOrder[i] = (Depth(Cars[i].At, t * 9f, 44f), i);
        Array.Sort(CarOrder, (a, b) => b.D.CompareTo(a.D));
        // Adding 2 keeps the cars between depths 3 and 47, always beyond the bus at 1, which is
        // why the bus can be drawn last without being sorted among them.
        foreach (var (d, car) in CarOrder) CarFromBehind(v, d + 2f, Cars[car].Lane, Cars[car].Color);
        BusFromBehind(v, MathF.Sin(t * 0.6f) * 0.35f, accent, 1f);
    }

    private static void Race(Rect r, RColor accent, float t)
    {
        var v = new View(r, 0.48f);
        Sky(r, v.Horizon, new RColor(80, 140, 226, 255), new RColor(200, 226, 250, 255), t);
        Ground(r, v, new RColor(100, 156, 80, 255));
        Road(v, 1.2f, new RColor(70, 72, 80, 255), new RColor(200, 60, 50, 255), t, dashed: 2, speed: 30f);
        // the chequered finish banner growing nearer
        var f = 40f - (t * 4f % 34f);
        var (fx, fy, fs) = v.On(f, 0f);
        var w = fs * 1.25f;
        for (var i = 0; i < 12; i++)
            for (var j = 0; j < 2; j++)
                Raylib.DrawRectangleRec(new Rectangle(fx - w + i * w / 6f, fy - fs * 0.7f + j * fs * 0.06f, w / 6f, fs * 0.06f), (i + j) % 2 == 0 ? White : Tyre);
        foreach (var side in Sides)
            Raylib.DrawRectangleRec(new Rectangle(fx + side * w - fs * 0.01f, fy - fs * 0.7f, fs * 0.02f, fs * 0.7f), new RColor(120, 124, 130, 255));
        // two rivals neck and neck with the player, each pulling ahead in turn
        var a = MathF.Sin(t * 0.8f) * 0.6f;
        BusFromBehind(v, -0.8f, new RColor(220, 70, 60, 255), 1.25f + a * 0.4f);
        BusFromBehind(v, 0.8f, new RColor(60, 170, 90, 255), 1.25f - a * 0.4f);
        BusFromBehind(v, 0f, accent, 1f);
    }

    private static void Parking(Rect r, RColor accent, float t)
    {
        // Seen from above: the bay in the middle, cones either side of the way in, the bus backing in and out.
        Raylib.DrawRectangleRec(Rl(r), new RColor(122, 126, 130, 255));
        // One unit is a tenth of the height, and the whole plan is measured in it: the bay is 2.8
        // by 4.6 units and the bus 2.2 by 4.4, which leaves 0.3 clear at each side and 0.1 at each
        // end when parked.
        var u = r.Height / 10f;
        for (var x = r.X - u; x < r.Right; x += u * 3f) Raylib.DrawRectangleRec(new Rectangle(x, r.Y, u * 0.06f, r.Height), new RColor(108, 112, 116, 255));
        var bay = new Rect(r.X + r.Width * 0.5f - u * 1.4f, r.Y + u * 0.6f, u * 2.8f, u * 4.6f);
        Raylib.DrawRectangleRec(new Rectangle(bay.X, bay.Y, bay.Width, bay.Height), new RColor(70, 140, 220, 110));
        Raylib.DrawRectangleRec(new Rectangle(bay.X, bay.Y, u * 0.1f, bay.Height), White);
        Raylib.DrawRectangleRec(new Rectangle(bay.Right - u * 0.1f, bay.Y, u * 0.1f, bay.Height), White);
        Raylib.DrawRectangleRec(new Rectangle(bay.X, bay.Y, bay.Width, u * 0.1f), White);
        for (var i = 0; i < 6; i++)
            foreach (var side in Sides)
            {
                var c = new Vector2(r.X + r.Width * 0.5f + side * u * 2.1f, bay.Bottom + u * 0.5f + i * u * 0.9f);
                Raylib.DrawCircleV(c, u * 0.2f, new RColor(240, 120, 30, 255));
                Raylib.DrawCircleV(c, u * 0.08f, White);
            }
        // in over four seconds, a moment parked, then round again
        var cycle = t % 6f;
        var p = Math.Clamp(cycle / 4f, 0f, 1f);
        // Eases the start and the stop: a quarter of the time gives 0.0625 * 2.5, about 0.16 of
        // the way, and half the time gives exactly half. It relies on the clamp above to stay
        // within 0 and 1.
        p = p * p * (3 - 2 * p);
        // The start is 2.5 units below the foot, more than the bus's half length of 2.2, so the
        // bus is wholly out of sight when the cycle restarts. At p = 1 its centre is the bay's
        // centre.
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Bottom + u * 2.5f - (r.Bottom + u * 2.5f - (bay.Y + bay.Height * 0.5f)) * p);
        var bus = new Rectangle(centre.X - u * 1.1f, centre.Y - u * 2.2f, u * 2.2f, u * 4.4f);
        Raylib.DrawRectangleRounded(new Rectangle(bus.X + u * 0.12f, bus.Y + u * 0.15f, bus.Width, bus.Height), 0.25f, 6, new RColor(0, 0, 0, 60));
        Raylib.DrawRectangleRounded(bus, 0.25f, 6, accent);
        Raylib.DrawRectangleRounded(new Rectangle(bus.X + u * 0.25f, bus.Y + u * 0.5f, bus.Width - u * 0.5f, bus.Height - u * 1f), 0.2f, 6, Shade(accent, 1.2f));
        Raylib.DrawRectangleRec(new Rectangle(bus.X + u * 0.3f, bus.Y + u * 0.12f, bus.Width - u * 0.6f, u * 0.3f), Glass);
        if (cycle > 4f)
        {
            var star = new Vector2(bay.X + bay.Width / 2, bay.Y - u * 0.1f);
            // The marker grows from nothing to full size in the first quarter unit after parking,
            // then holds until the cycle ends.
            Raylib.DrawPoly(star, 5, u * 0.45f * Math.Clamp((cycle - 4f) * 4f, 0f, 1f), -90f, new RColor(250, 200, 40, 255));
        }
    }

    private static void Truck(Rect r, RColor accent, float t)
    {
        var v = new View(r, 0.5f + MathF.Sin(t * 0.5f) * 0.05f);
        Sky(r, v.Horizon, new RColor(102, 164, 230, 255), new RColor(226, 232, 214, 255), t);
        // fields to the horizon, hay bales passing
        Ground(r, v, new RColor(196, 170, 88, 255));
        for (var i = 0; i < 5; i++)
        {
            var d = Depth(i * 10f + 3f, t * 12f, 50f);
            foreach (var side in BaleSides)
            {
                // Every other row stands 0.3 further out, and Sign pushes it away from the road on
                // both sides: -1.1 becomes -1.4 and 1.2 becomes 1.5. All of them clear the road's
                // edge at 0.75 * 1.12 = 0.84.
                var (x, y, s) = v.On(d, side + (i % 2) * 0.3f * MathF.Sign(side));
                Raylib.DrawCircleV(new Vector2(x, y - s * 0.12f), s * 0.14f, new RColor(214, 184, 90, 255));
                Raylib.DrawCircleLinesV(new Vector2(x, y - s * 0.12f), s * 0.09f, new RColor(170, 140, 60, 255));
            }
        }
        Road(v, 0.75f, new RColor(84, 86, 92, 255), new RColor(120, 112, 90, 255), t, dashed: 1);
        TruckFromBehind(v, 0f, accent, t);
    }

    // ------------------------------------------------------------------ perspective

    /// <summary>A chase camera's view: ground points by distance ahead and offset across, in bus widths.</summary>
    private readonly struct View(Rect r, float horizonShare)
    {
        public readonly Rect R = r;
        public readonly float Horizon = r.Y + r.Height * horizonShare;

        /// <summary>Screen size of a bus's height at distance d (1 = where the bus is).</summary>
        public float Scale(float d) => (R.Bottom - Horizon) * 1.6f / MathF.Max(0.2f, d);

        /// <summary>How far a curve's sway shows at distance d (none at the bus, most at the horizon).</summary>
        public float Bend(float d) => 1f - 1f / MathF.Max(1f, d);

        public (float X, float Y, float Size) On(float d, float across)
        {
            var s = Scale(d);
            // a chase camera's wide view: the road fills the foot of the picture
            return (R.X + R.Width / 2 + across * s * 1.25f, Horizon + s / 1.6f, s);
        }
    }

    /// <summary>
    /// Wraps a place on a loop into a distance from 1 up to, but not including, 1 + loop, falling
    /// as travelled grows. The second remainder is needed because C# gives a negative one for a
    /// negative left side: at 6, travelled 16, loop 36 gives -10, then 26, so depth 27.
    /// </summary>
    private static float Depth(float at, float travelled, float loop) => 1f + ((at - travelled) % loop + loop) % loop;

    /// <summary>
    /// Same wrapping for a left edge on the screen, over the width plus 2w. An item vanishes once
    /// it is fully past the left side and returns from w beyond the right. With width 300 and w 30,
    /// at 0 and travelled 40 gives 320 on the loop, so 290 from the left edge.
    /// </summary>
    private static float Scroll(Rect r, float at, float travelled, float w) =>
        r.X - w + ((at - travelled) % (r.Width + w * 2) + r.Width + w * 2) % (r.Width + w * 2);

    private static void Sky(Rect r, float horizon, RColor top, RColor bottom, float t)
    {
        // The extra pixel covers what is lost in cutting the sizes to whole numbers, so no gap
        // shows above the ground.
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)(horizon - r.Y) + 1, top, bottom);
        // a few clouds drifting slowly the other way
        for (var i = 0; i < 4; i++)
        {
            var w = r.Width * (0.12f + 0.04f * (i % 2));
            // Travelled is negative here, which makes Scroll run to the right.
            var x = Scroll(r, i * r.Width * 0.31f, -t * r.Width * 0.01f, w);
            var y = r.Y + (horizon - r.Y) * (0.2f + 0.15f * (i % 3));
            var cloud = new RColor(255, 255, 255, 170);
            Raylib.DrawEllipse((int)(x + w / 2), (int)y, w / 2, w * 0.12f, cloud);
            Raylib.DrawEllipse((int)(x + w * 0.4f), (int)(y - w * 0.08f), w * 0.22f, w * 0.12f, cloud);
        }
    }

    private static void Ground(Rect r, View v, RColor color) =>
        Raylib.DrawRectangleRec(new Rectangle(r.X, v.Horizon, r.Width, r.Bottom - v.Horizon), color);

    /// <summary>The road to the horizon, halfWidth in bus widths, with its edges and (dashed) lane lines rushing by.</summary>
    private static void Road(View v, float halfWidth, RColor surface, RColor edge, float t, int dashed, float speed = 20f, float curve = 0f)
    {
        const int steps = 14;
        for (var i = 0; i < steps; i++)
        {
            // Distances grow by a constant factor, about 1.38 a strip, from 0.7 to 63. Nearby
            // strips are short and far ones long, which suits a view where height on screen falls
            // as 1 / d. Starting below 1 carries the road past the foot of the picture.
            float d0 = 0.7f * MathF.Pow(90f, i / (float)steps), d1 = 0.7f * MathF.Pow(90f, (i + 1) / (float)steps);
            var (ax, ay, a) = v.On(d0, curve * v.Bend(d0));
            var (bx, by, b) = v.On(d1, curve * v.Bend(d1));
            var ew = 1.12f;
            // The wider edge strip goes down first and the surface covers its middle, leaving a
            // border 0.12 of the half width on each side.
            Quad(new(ax - a * halfWidth * 1.25f * ew, ay), new(ax + a * halfWidth * 1.25f * ew, ay), new(bx + b * halfWidth * 1.25f * ew, by), new(bx - b * halfWidth * 1.25f * ew, by), edge);
            Quad(new(ax - a * halfWidth * 1.25f, ay), new(ax + a * halfWidth * 1.25f, ay), new(bx + b * halfWidth * 1.25f, by), new(bx - b * halfWidth * 1.25f, by), surface);
        }
        if (dashed <= 0) return;
        for (var lane = 1; lane < dashed + 1; lane++)
        {
            // Here dashed is the number of lines, which split the road into dashed + 1 equal
            // lanes. One line falls at 0; three on a half width of 1.7 fall at -0.85, 0 and 0.85.
            var across = -halfWidth + 2f * halfWidth * lane / (dashed + 1);
            for (var i = 0; i < 12; i++)
            {
                // Twelve dashes 4 apart fill the loop of 48, so the pattern has no gap where it
                // wraps. Keep the count, spacing and loop in step.
                var d0 = Depth(i * 4f, t * speed, 48f);
                var d1 = d0 + 1.6f;
                var (ax, ay, a) = v.On(d0, across + curve * v.Bend(d0));
                var (bx, by, b) = v.On(d1, across + curve * v.Bend(d1));
                var w0 = a * 0.02f;
                var w1 = b * 0.02f;
                Quad(new(ax - w0, ay), new(ax + w0, ay), new(bx + w1, by), new(bx - w1, by), White);
            }
        }
    }

    private delegate void Prop(float x, float y, float s);

    /// <summary>
    /// Works out all 16 distances, sorts them, then calls prop with each foot point and size. The
    /// objects stand at twice across from the middle, so 1.05 means 2.1 on each side.
    /// </summary>
    private static void RoadsideObjects(View v, float t, float across, Prop prop, float curve = 0f)
    {
        // far ones first, so nearer ones cover them
        var n = 0;
        for (var i = 0; i < 8; i++)
            foreach (var side in Sides)
                Roadside[n++] = (Depth(i * 6f + (side > 0 ? 3f : 0f), t * 18f, 48f), side);
        Array.Sort(Roadside, (a, b) => b.D.CompareTo(a.D));
        foreach (var (d, side) in Roadside)
        {
            var (x, y, s) = v.On(d, side * across * 2f + curve * v.Bend(d));
            prop(x, y, s);
        }
    }

    private static void LampPost(float x, float y, float s)
    {
        Raylib.DrawRectangleRec(new Rectangle(x - s * 0.01f, y - s * 0.9f, s * 0.02f, s * 0.9f), new RColor(70, 74, 80, 255));
        Raylib.DrawRectangleRec(new Rectangle(x - s * 0.06f, y - s * 0.9f, s * 0.12f, s * 0.025f), new RColor(70, 74, 80, 255));
    }

    /// <summary>
    /// Heights are shares of s measured up from the foot at y. The upper tier starts at 0.5, well
    /// below the lower tier's tip at 0.9, and is drawn later, so the two overlap into one tree.
    /// </summary>
    private static void Pine(float x, float y, float s)
    {
        Raylib.DrawRectangleRec(new Rectangle(x - s * 0.015f, y - s * 0.15f, s * 0.03f, s * 0.15f), new RColor(96, 70, 48, 255));
        Tri(new(x, y - s * 0.9f), new(x - s * 0.16f, y - s * 0.12f), new(x + s * 0.16f, y - s * 0.12f), new RColor(44, 96, 56, 255));
        Tri(new(x, y - s * 1.05f), new(x - s * 0.11f, y - s * 0.5f), new(x + s * 0.11f, y - s * 0.5f), new RColor(56, 112, 64, 255));
    }

    // ------------------------------------------------------------------ vehicles from behind

    private static void BusFromBehind(View v, float across, RColor body, float d, float lift = 0f, float tilt = 0f)
    {
        var (x, y, s) = v.On(d, across);
        var w = s * 0.62f;
        var h = w * 1.15f;
        // The body's underside sits 0.04 + lift above the ground. The wheels are 0.11 tall and
        // drawn first, so their tops stay hidden behind the body until lift passes 0.07.
        var top = y - h - s * (0.04f + lift);
        Raylib.DrawEllipse((int)x, (int)y, w * 0.62f, s * 0.03f, new RColor(0, 0, 0, 70));
        foreach (var side in Sides)
            Raylib.DrawRectangleRounded(new Rectangle(x + side * w * 0.36f - w * 0.09f, y - s * 0.11f, w * 0.18f, s * 0.11f), 0.3f, 4, Tyre);
        // the body turns about its bottom middle as the bus rocks
        Raylib.DrawRectanglePro(new Rectangle(x, top + h, w, h), new Vector2(w / 2, h), tilt, body);
        var c = MathF.Cos(tilt * MathF.PI / 180f);
        var sn = MathF.Sin(tilt * MathF.PI / 180f);
        // Turns an offset from that pivot into a screen point, with up as negative y, by the same
        // rotation as the body. Without tilt, P(-w / 2, -h) is the top left corner.
        Vector2 P(float px, float py) => new(x + px * c - py * sn, top + h + px * sn + py * c);
        // roof, rear window, lamps and bumper, turned with the body
        Quad(P(-w / 2, -h), P(w / 2, -h), P(w / 2, -h * 0.9f), P(-w / 2, -h * 0.9f), Shade(body, 1.25f));
        Quad(P(-w * 0.4f, -h * 0.85f), P(w * 0.4f, -h * 0.85f), P(w * 0.4f, -h * 0.45f), P(-w * 0.4f, -h * 0.45f), Glass);
        foreach (var side in Sides)
        {
            var lamp = P(side * w * 0.36f, -h * 0.27f);
            // Only the lamp's centre is turned; the rectangle itself stays upright, which hardly
            // shows at a few degrees.
            Raylib.DrawRectangleV(lamp - new Vector2(w * 0.05f, h * 0.04f), new Vector2(w * 0.1f, h * 0.08f), TailLamp);
        }
        Quad(P(-w / 2, -h * 0.1f), P(w / 2, -h * 0.1f), P(w / 2, 0), P(-w / 2, 0), Shade(body, 0.55f));
    }

    private static void TruckFromBehind(View v, float across, RColor box, float t)
    {
        var (x, y, s) = v.On(1f, across + MathF.Sin(t * 0.5f) * 0.05f);
        var w = s * 0.64f;
        var h = w * 1.45f;
        var top = y - h - s * 0.08f;
        Raylib.DrawEllipse((int)x, (int)y, w * 0.62f, s * 0.03f, new RColor(0, 0, 0, 70));
        // two axles of twin wheels under the trailer, mud flaps behind them
        foreach (var side in Sides)
        {
            Raylib.DrawRectangleRounded(new Rectangle(x + side * w * 0.33f - w * 0.12f, y - s * 0.12f, w * 0.24f, s * 0.12f), 0.3f, 4, Tyre);
            Raylib.DrawRectangleRec(new Rectangle(x + side * w * 0.33f - w * 0.1f, y - s * 0.08f, w * 0.2f, s * 0.07f), new RColor(20, 20, 22, 255));
        }
        // the cab's roof and its air deflector peek over the box's top
        Raylib.DrawRectangleRec(new Rectangle(x - w * 0.42f, top - h * 0.04f, w * 0.84f, h * 0.06f), new RColor(200, 204, 210, 255));
        // the box: two doors with their hinges and the locking bars
        Raylib.DrawRectangleRec(new Rectangle(x - w / 2, top, w, h), box);
        Raylib.DrawRectangleRec(new Rectangle(x - w * 0.005f, top, w * 0.01f, h * 0.92f), Shade(box, 0.6f));
        foreach (var side in Sides)
        {
            Raylib.DrawRectangleRec(new Rectangle(x + side * w * 0.22f - w * 0.008f, top + h * 0.04f, w * 0.016f, h * 0.86f), new RColor(150, 154, 160, 255));
            for (var k = 0; k < 3; k++)
                Raylib.DrawRectangleRec(new Rectangle(x + side * w * 0.47f - w * 0.02f, top + h * (0.12f + 0.33f * k), w * 0.04f, h * 0.05f), new RColor(120, 124, 130, 255));
            Raylib.DrawRectangleRec(new Rectangle(x + side * w * 0.36f - w * 0.06f, top + h * 0.9f, w * 0.12f, h * 0.05f), TailLamp);
        }
        Raylib.DrawRectangleRec(new Rectangle(x - w / 2, top + h * 0.95f, w, h * 0.05f), new RColor(60, 62, 66, 255));
    }

    private static void CarFromBehind(View v, float d, float across, RColor body)
    {
        var (x, y, s) = v.On(d, across);
        var w = s * 0.36f;
        var h = w * 0.55f;
        // The cabin comes first and reaches 0.15 of h below the body's top, so the body painted
        // over it leaves no gap between them.
        Raylib.DrawRectangleRounded(new Rectangle(x - w * 0.35f, y - h * 1.55f, w * 0.7f, h * 0.7f), 0.4f, 4, Shade(body, 0.85f));
        Raylib.DrawRectangleRec(new Rectangle(x - w * 0.28f, y - h * 1.45f, w * 0.56f, h * 0.45f), Glass);
        Raylib.DrawRectangleRounded(new Rectangle(x - w / 2, y - h, w, h * 0.85f), 0.3f, 4, body);
        foreach (var side in Sides)
        {
            Raylib.DrawRectangleRec(new Rectangle(x + side * w * 0.36f - w * 0.08f, y - h * 0.8f, w * 0.16f, h * 0.16f), TailLamp);
            Raylib.DrawRectangleRec(new Rectangle(x + side * w * 0.36f - w * 0.07f, y - h * 0.15f, w * 0.14f, h * 0.15f), Tyre);
        }
    }

    // ------------------------------------------------------------------ pieces

    private static RColor Shade(RColor c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    /// <summary>A triangle in any winding: raylib fills only one.</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y growing downwards, a positive cross product means the corners run clockwise on
        // screen, while raylib wants them counter-clockwise; swapping two corners reverses the
        // order. For (0,0), (1,0), (0,1) it is 1, so b and c change places.
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// The corners must follow the outline in order, in either direction, and the shape must be
    /// convex, since it is cut into two triangles along the line from a to c.
    /// </summary>
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor color)
    {
        Tri(a, b, c, color);
        Tri(a, c, d, color);
    }

    private static Rectangle Rl(Rect r) => new(r.X, r.Y, r.Width, r.Height);
}
