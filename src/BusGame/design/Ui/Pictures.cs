/*
 * Draws each picture from signed distance functions rather than from image files. A property of
 * Pictures reads its Lazy, whose first use runs a drawing method; that method builds outlines with
 * Shape, joins or cuts them with SdfShapes, and paints them on a Raster. Raster.Fill samples the
 * outline at pixel centres and turns the distance into soft-edged coverage, and ToPicture then
 * hands out a copy of the pixels. Fills stack in call order, so a body must be painted before the
 * holes cut into it and the details laid over it.
 */
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// Pictures drawn in code: the player characters and the icons of the menus. Each is drawn once and shared;
/// nothing changes a picture after it is made. Icons are white on clear so an image's colour tints them.
/// </summary>
public static class Pictures
{
    /// <summary>
    /// Characters are drawn by indexing Skins, Hairs, Shirts and Backs with the same number, so
    /// each of those tables needs at least this many entries.
    /// </summary>
    public const int CharacterCount = 6;
    /// <summary>
    /// The icon coordinates are plain pixel numbers laid out for a 96 by 96 canvas with its middle
    /// at 48; another size here would crop or offset the drawings, not scale them.
    /// </summary>
    private const int IconSize = 96;

    /// <summary>
    /// ToArray runs the Select once, so each index keeps one Lazy and one picture. The drawing has
    /// to stay deferred: static fields initialise in textual order, and the colour tables
    /// DrawCharacter reads stand further down and are still null at this point.
    /// </summary>
    private static readonly Lazy<Picture>[] Characters =
        Enumerable.Range(0, CharacterCount).Select(i => new Lazy<Picture>(() => DrawCharacter(i))).ToArray();

    /// <summary>
    /// A Lazy made this way lets one thread draw while others wait for the result, and it keeps an
    /// exception from the drawing and throws it again on later reads.
    /// </summary>
    private static readonly Lazy<Picture> _coin = new(DrawCoin);
    private static readonly Lazy<Picture> _lock = new(() => Icon("Lock", DrawLock));
    private static readonly Lazy<Picture> _gear = new(() => Icon("Gear", DrawGear));
    private static readonly Lazy<Picture> _play = new(() => Icon("Play", r => r.Fill(Shape.Triangle(30, 20, 30, 76, 78, 48), Color.White)));
    private static readonly Lazy<Picture> _video = new(() => Icon("Video", DrawVideo));
    private static readonly Lazy<Picture> _power = new(() => Icon("Power", DrawPower));
    private static readonly Lazy<Picture> _back = new(() => Icon("Back", DrawBack));
    private static readonly Lazy<Picture> _left = new(() => Icon("ChevronLeft", r => r.Fill(Shape.Chevron(60, 48, -1), Color.White)));
    private static readonly Lazy<Picture> _right = new(() => Icon("ChevronRight", r => r.Fill(Shape.Chevron(36, 48, 1), Color.White)));
    private static readonly Lazy<Picture> _star = new(() => Icon("Star", r => r.Fill(Shape.Star(48, 50, 40, 17), Color.White)));
    private static readonly Lazy<Picture> _person = new(() => Icon("Person", DrawPerson));
    private static readonly Lazy<Picture> _bus = new(() => Icon("Bus", DrawBus));
    private static readonly Lazy<Picture> _music = new(() => Icon("Music", DrawMusic));
    private static readonly Lazy<Picture> _speaker = new(() => Icon("Speaker", DrawSpeaker));
    private static readonly Lazy<Picture> _pad = new(() => Icon("Gamepad", DrawPad));
    private static readonly Lazy<Picture> _road = new(() => Icon("Road", DrawRoad));
    private static readonly Lazy<Picture> _flag = new(() => Icon("Flag", DrawFlag));
    private static readonly Lazy<Picture> _check = new(() => Icon("Check", r => r.Fill(Shape.Segment(22, 50, 40, 68, 8).Union(Shape.Segment(40, 68, 76, 28, 8)), Color.White)));
    private static readonly Lazy<Picture> _shield = new(() => Icon("Shield", DrawShield));
    private static readonly Lazy<Picture> _mountain = new(() => Icon("Mountain", DrawMountain));
    private static readonly Lazy<Picture> _parking = new(() => Icon("Parking", DrawParking));
    private static readonly Lazy<Picture> _glow = new(DrawGlow);
    private static readonly Lazy<Picture> _fadeRight = new(DrawFadeRight);

    /// <summary>Character picture <paramref name="index"/> (0 to <see cref="CharacterCount"/> − 1).</summary>
    public static Picture Character(int index) => Characters[Math.Clamp(index, 0, CharacterCount - 1)].Value;

    public static Picture Coin => _coin.Value;
    public static Picture Lock => _lock.Value;
    public static Picture Gear => _gear.Value;
    public static Picture Play => _play.Value;
    public static Picture Video => _video.Value;
    public static Picture Power => _power.Value;
    public static Picture Back => _back.Value;
    public static Picture ChevronLeft => _left.Value;
    public static Picture ChevronRight => _right.Value;
    public static Picture Star => _star.Value;
    public static Picture Person => _person.Value;
    public static Picture Bus => _bus.Value;
    public static Picture Music => _music.Value;
    public static Picture Speaker => _speaker.Value;
    public static Picture Gamepad => _pad.Value;
    public static Picture Road => _road.Value;
    public static Picture Flag => _flag.Value;
    public static Picture Check => _check.Value;
    public static Picture Shield => _shield.Value;
    public static Picture Mountain => _mountain.Value;
    public static Picture Parking => _parking.Value;
    /// <summary>A soft round glow, white in the middle fading to clear.</summary>
    public static Picture Glow => _glow.Value;
    /// <summary>
    /// White, solid over its left half and fading to clear at its right edge (a shade that has no hard edge). Its
    /// first two columns are clear too: place it with its left end off screen.
    /// </summary>
    public static Picture FadeRight => _fadeRight.Value;

    /// <summary>
    /// The shade varies only from left to right, so four identical rows are enough.
    /// </summary>
    private static Picture DrawFadeRight()
    {
        const int w = 128, h = 4;
        var r = new Raster(w, h);
        for (var x = 0; x < w; x++)
        {
            // Runs from 0 to 1 over the right half only. The left half gives negative values,
            // clamped to 0: x = 32 gives 0, x = 96 about 0.51 and x = 127 about 0.99. The cubic
            // below eases both ends, so alpha leaves 1 and reaches 0 without a visible crease.
            var t = Math.Clamp((x + 0.5f) / w * 2f - 1f, 0f, 1f);
            // Both end columns clear: a picture's texture wraps, and a solid end would bleed a line onto the other.
            var a = x < 2 ? 0f : 1f - t * t * (3f - 2f * t);
            for (var y = 0; y < h; y++) r.Set(x, y, Color.White.WithAlpha(a));
        }
        return r.ToPicture("FadeRight");
    }

    /// <summary>
    /// Supplies the blank canvas and the name, so a drawing method only has to paint. The canvas
    /// starts with alpha 0 everywhere, and what is not painted stays clear.
    /// </summary>
    private static Picture Icon(string name, Action<Raster> draw)
    {
        var r = new Raster(IconSize, IconSize);
        draw(r);
        return r.ToPicture(name);
    }

    // ---------------------------------------------------------------- characters

    private static readonly Color[] Skins = { Color.Hex("#F2C9A0"), Color.Hex("#D9A066"), Color.Hex("#A8693E"), Color.Hex("#FFDDBB"), Color.Hex("#7A4A2A"), Color.Hex("#E8B48A") };
    /// <summary>
    /// The four colour tables run in parallel: entry i of each belongs to character i, so
    /// reordering one alone gives the characters different looks.
    /// </summary>
    private static readonly Color[] Hairs = { Color.Hex("#3B2616"), Color.Hex("#E0B04A"), Color.Hex("#1C1C1C"), Color.Hex("#B5482A"), Color.Hex("#2A1A10"), Color.Hex("#6B6B6B") };
    private static readonly Color[] Shirts = { Color.Hex("#2F80ED"), Color.Hex("#EB5757"), Color.Hex("#27AE60"), Color.Hex("#9B51E0"), Color.Hex("#F2994A"), Color.Hex("#1F3A68") };
    private static readonly Color[] Backs = { Color.Hex("#9AD0FF"), Color.Hex("#FFD38A"), Color.Hex("#B6F0C2"), Color.Hex("#E6C8FF"), Color.Hex("#FFC2B0"), Color.Hex("#C9D6EA") };

    /// <summary>
    /// Paints from back to front: backdrop, hair behind, shirt, neck, ears, head, hair or cap,
    /// face, frame. Moving a fill changes what it hides. The index must be 0 to 5, which Character
    /// ensures by clamping.
    /// </summary>
    private static Picture DrawCharacter(int i)
    {
        const int n = 192;
        var r = new Raster(n, n);
        var bg = Shape.Circle(96, 96, 94);
        r.Fill(bg, Backs[i]);
        // Taking away a smaller disc set 16 pixels higher leaves a crescent along the bottom of
        // the backdrop, from y = 166 to 190 on the middle line and nothing at the top.
        r.Fill(Shape.Circle(96, 96, 94).Subtract(Shape.Circle(96, 80, 86)), Backs[i] * 0.88f);
        var skin = Skins[i];
        var hair = Hairs[i];
        // Three styles shared by six characters: 0 and 3 have short hair, 1 and 4 long hair, 2 and
        // 5 the cap.
        var style = i % 3;
        // Long hair falls behind the head and the shoulders.
        if (style == 1) r.Fill(Shape.RoundBox(96, 104, 54, 56, 40).Intersect(bg), hair);
        // Shoulders in the shirt colour, cut to the round frame.
        r.Fill(Shape.RoundBox(96, 186, 70, 44, 36).Intersect(bg), Shirts[i]);
        // A collar pointing down. The neck painted next covers its upper part down to y = 154,
        // which leaves mainly the tip showing.
        r.Fill(Shape.Triangle(80, 144, 112, 144, 96, 166).Intersect(bg), Color.White);
        r.Fill(Shape.RoundBox(96, 138, 14, 16, 6), skin * 0.9f);
        // Head, ears.
        r.Fill(Shape.Circle(52, 98, 11), skin * 0.94f);
        r.Fill(Shape.Circle(140, 98, 11), skin * 0.94f);
        // Painted after the ears to hide their inner halves: the head spans x = 54 to 138, and the
        // ears are centred just outside that, at 52 and 140.
        r.Fill(Shape.RoundBox(96, 92, 42, 48, 38), skin);
        switch (style)
        {
            case 0: // short hair
                // The disc is wider than the head, so the hair overhangs it, and the cut at y = 72
                // keeps the face below free.
                r.Fill(Shape.Circle(96, 80, 46).Intersect(Shape.Above(72)), hair);
                r.Fill(Shape.Circle(70, 66, 16), hair);
                break;
            case 1: // long hair with a fringe
                r.Fill(Shape.Circle(96, 78, 47).Intersect(Shape.Above(66)), hair);
                r.Fill(Shape.RoundBox(58, 92, 8, 30, 6), hair);
                r.Fill(Shape.RoundBox(134, 92, 8, 30, 6), hair);
                break;
            default: // driver's cap
                r.Fill(Shape.Circle(96, 76, 44).Intersect(Shape.Above(66)), Color.Hex("#1F3A68"));
                r.Fill(Shape.RoundBox(96, 64, 46, 8, 4), Color.Hex("#16294A"));
                // The peak is centred at x = 108, not 96, so the cap looks turned to one side.
                r.Fill(Shape.RoundBox(108, 70, 34, 5, 4), Color.Hex("#0E1B33"));
                r.Fill(Shape.Circle(96, 50, 7), Theme.Gold);
                break;
        }
        // Eyes with a glint, brows, cheeks and a smile.
        foreach (var x in new[] { 80f, 112f })
        {
            r.Fill(Shape.Circle(x, 96, 6.5f), Color.Hex("#2A1E18"));
            r.Fill(Shape.Circle(x + 2, 94, 2f), Color.White);
            r.Fill(Shape.Segment(x - 8, 83, x + 8, 82, 2.5f), hair * 0.9f);
        }
        r.Fill(Shape.Circle(72, 112, 7), Color.Hex("#FF8A8A").WithAlpha(0.35f));
        r.Fill(Shape.Circle(120, 112, 7), Color.Hex("#FF8A8A").WithAlpha(0.35f));
        // Only the part of the ring below y = 112 is kept, which turns a full circle into the
        // curve of a smile.
        r.Fill(Shape.Ring(96, 106, 15, 2.6f).Intersect(Shape.Below(112)), Color.Hex("#8A3B2E"));
        if (i == 5) r.Fill(Shape.RoundBox(96, 120, 22, 8, 6), hair); // a moustache for the old hand
        // Comes last so that the frame, from radius 89 to 95, covers the outer edge of the
        // backdrop and whatever was cut to it.
        r.Fill(Shape.Ring(96, 96, 92, 3f), Color.White.WithAlpha(0.9f));
        return r.ToPicture("Character" + i);
    }

    // ---------------------------------------------------------------- icons

    private static Picture DrawCoin()
    {
        var r = new Raster(IconSize, IconSize);
        // The darker disc sits 4 pixels lower than the gold one painted over it, so a thin rim
        // shows underneath as the coin's thickness.
        r.Fill(Shape.Circle(48, 50, 44), Color.Hex("#C98A12"));
        r.Fill(Shape.Circle(48, 46, 44), Theme.Gold);
        r.Fill(Shape.Ring(48, 46, 34, 3.5f), Color.Hex("#E9A91E"));
        r.Fill(Shape.Star(48, 47, 22, 9), Color.Hex("#FFF1B8"));
        r.Fill(Shape.Circle(34, 30, 6), Color.White.WithAlpha(0.6f));
        return r.ToPicture("Coin");
    }

    private static void DrawLock(Raster r)
    {
        r.Fill(Shape.Ring(48, 38, 20, 7).Intersect(Shape.Above(44)), Color.White);
        r.Fill(Shape.RoundBox(27, 46, 3.5f, 8, 0).Union(Shape.RoundBox(69, 46, 3.5f, 8, 0)), Color.White);
        // The keyhole is subtracted from the outline before painting, so this needs no second fill
        // with replace. It has to come after the shackle, whose lower end would otherwise lie over
        // the body.
        r.Fill(Shape.RoundBox(48, 64, 32, 24, 8).Subtract(Shape.Circle(48, 60, 6)).Subtract(Shape.RoundBox(48, 70, 2.5f, 8, 1)), Color.White);
    }

    private static void DrawGear(Raster r)
    {
        var body = Shape.Circle(48, 48, 28);
        for (var k = 0; k < 8; k++)
        {
            var a = k * MathF.PI / 4;
            var cx = 48 + MathF.Cos(a) * 32;
            var cy = 48 + MathF.Sin(a) * 32;
            // Union captures the current outline as an argument, so reassigning body is sound and
            // wraps one more layer each time. Teeth of radius 9 centred 32 pixels out overlap the
            // disc of radius 28 and reach out to 41.
            body = body.Union(Shape.Circle(cx, cy, 9));
        }
        r.Fill(body.Subtract(Shape.Circle(48, 48, 12)), Color.White);
    }

    private static void DrawVideo(Raster r)
    {
        r.Fill(Shape.RoundBox(40, 48, 30, 24, 8), Color.White);
        r.Fill(Shape.Triangle(66, 48, 88, 28, 88, 68), Color.White);
        r.Fill(Shape.Triangle(32, 36, 32, 60, 52, 48), Color.Clear, replace: true);
    }

    private static void DrawPower(Raster r)
    {
        // The box opens a gap 28 pixels wide at the top of the ring; the 12-pixel stem painted
        // next stands in it with 8 pixels clear on either side.
        r.Fill(Shape.Ring(48, 52, 30, 6).Subtract(Shape.RoundBox(48, 20, 14, 24, 4)), Color.White);
        r.Fill(Shape.Segment(48, 14, 48, 48, 6), Color.White);
    }

    private static void DrawBack(Raster r)
    {
        r.Fill(Shape.Segment(24, 48, 74, 48, 8), Color.White);
        r.Fill(Shape.Segment(24, 48, 46, 26, 8).Union(Shape.Segment(24, 48, 46, 70, 8)), Color.White);
    }

    private static void DrawPerson(Raster r)
    {
        r.Fill(Shape.Circle(48, 32, 17), Color.White);
        r.Fill(Shape.Circle(48, 92, 36).Intersect(Shape.Below(84)), Color.White);
    }

    private static void DrawBus(Raster r)
    {
        r.Fill(Shape.RoundBox(48, 46, 40, 24, 8), Color.White);
        // Windows 12 pixels wide centred at x = 20, 37, 54 and 71, which leaves 5 pixels of body
        // between them.
        for (var k = 0; k < 4; k++) r.Fill(Shape.RoundBox(20 + k * 17, 38, 6, 8, 2), Color.Clear, replace: true);
        r.Fill(Shape.RoundBox(48, 60, 38, 2, 1), Color.Clear, replace: true);
        r.Fill(Shape.Circle(26, 72, 9).Union(Shape.Circle(70, 72, 9)), Color.White);
        // The hubs are cut after the wheels are painted, since the white of the wheels would fill
        // them in again.
        r.Fill(Shape.Circle(26, 72, 4).Union(Shape.Circle(70, 72, 4)), Color.Clear, replace: true);
    }

    private static void DrawMusic(Raster r)
    {
        r.Fill(Shape.Circle(30, 70, 12).Union(Shape.Circle(70, 62, 12)), Color.White);
        r.Fill(Shape.Segment(40, 70, 40, 22, 4).Union(Shape.Segment(80, 62, 80, 14, 4)), Color.White);
        r.Fill(Shape.Segment(40, 22, 80, 14, 6), Color.White);
    }

    private static void DrawSpeaker(Raster r)
    {
        r.Fill(Shape.RoundBox(24, 48, 10, 14, 3).Union(Shape.Triangle(30, 48, 56, 18, 56, 78)), Color.White);
        // Both sound waves are rings around the middle of the horn's wide end, cut so that only
        // their right-hand arcs remain.
        r.Fill(Shape.Ring(56, 48, 16, 4).Intersect(Shape.RightOf(62)), Color.White);
        r.Fill(Shape.Ring(56, 48, 30, 4).Intersect(Shape.RightOf(68)), Color.White);
    }

    private static void DrawPad(Raster r)
    {
        var body = Shape.RoundBox(48, 50, 40, 20, 18).Union(Shape.Circle(22, 62, 16)).Union(Shape.Circle(74, 62, 16));
        r.Fill(body, Color.White);
        r.Fill(Shape.RoundBox(26, 50, 10, 3, 1).Union(Shape.RoundBox(26, 50, 3, 10, 1)), Color.Clear, replace: true);
        r.Fill(Shape.Circle(68, 46, 4).Union(Shape.Circle(78, 56, 4)), Color.Clear, replace: true);
    }

    private static void DrawRoad(Raster r)
    {
        // Two triangles sharing the diagonal from (34, 10) to (88, 88) make a road that is narrow
        // at the top and wide at the bottom.
        r.Fill(Shape.Triangle(34, 10, 62, 10, 88, 88).Union(Shape.Triangle(34, 10, 88, 88, 8, 88)), Color.White);
        // The dashes grow towards the viewer: half sizes 3 by 7 at y = 22, 4 by 8 at y = 46 and 5
        // by 9 at y = 70.
        for (var k = 0; k < 3; k++) r.Fill(Shape.RoundBox(48, 22 + k * 24, 3 + k, 7 + k, 1), Color.Clear, replace: true);
    }

    private static void DrawFlag(Raster r)
    {
        r.Fill(Shape.Segment(22, 10, 22, 88, 4), Color.White);
        var cloth = Shape.RoundBox(52, 32, 28, 20, 2);
        r.Fill(cloth, Color.White);
        // Cuts every other square of a six by four grid, 12 in all, for a chequered flag.
        // Intersecting with the cloth stops a square from cutting past its edge.
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 6; x++)
                if ((x + y) % 2 == 0) r.Fill(Shape.RoundBox(28 + x * 9.3f, 16 + y * 10, 4.4f, 5, 0).Intersect(cloth), Color.Clear, replace: true);
    }

    private static void DrawShield(Raster r)
    {
        r.Fill(Shape.RoundBox(48, 34, 30, 22, 6).Union(Shape.Triangle(18, 40, 78, 40, 48, 88)), Color.White);
        r.Fill(Shape.Segment(34, 50, 44, 60, 5).Union(Shape.Segment(44, 60, 64, 38, 5)), Color.Clear, replace: true);
    }

    private static void DrawMountain(Raster r)
    {
        r.Fill(Shape.Triangle(4, 84, 38, 24, 70, 84).Union(Shape.Triangle(40, 84, 66, 40, 92, 84)), Color.White);
        r.Fill(Shape.Circle(74, 20, 9), Color.White);
    }

    private static void DrawParking(Raster r)
    {
        r.Fill(Shape.RoundBox(48, 48, 38, 38, 12), Color.White);
        // The letter P is a stem, the right part of a ring and two short bars that bridge them,
        // joined first and then cut out in one pass.
        r.Fill(Shape.RoundBox(40, 48, 6, 24, 1).Union(Shape.Ring(50, 38, 12, 6).Intersect(Shape.RightOf(42))).Union(Shape.RoundBox(44, 26, 6, 3, 0)).Union(Shape.RoundBox(44, 50, 6, 3, 0)), Color.Clear, replace: true);
    }

    private static Picture DrawGlow()
    {
        var r = new Raster(64, 64);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // The middle of pixel indices 0 to 63 is 31.5. The distance is scaled to reach 1
                // at 32 pixels, so the corners, at about 1.39, clamp to clear and no square
                // outline shows. Squaring the alpha makes the glow fall off faster near the
                // middle.
                var d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f)) / 32f;
                var a = Math.Clamp(1f - d, 0f, 1f);
                r.Set(x, y, Color.White.WithAlpha(a * a));
            }
        return r.ToPicture("Glow");
    }
}

/// <summary>A signed distance in pixels: negative inside the shape.</summary>
internal delegate float Sdf(float x, float y);

/// <summary>
/// Combines outlines by comparing distances. The sign stays right, but the size may be only a bound
/// on the true distance, for instance outside the corner of an intersection. Fill needs exact
/// values only within half a pixel of an edge.
/// </summary>
internal static class SdfShapes
{
    public static Sdf Union(this Sdf a, Sdf b) => (x, y) => MathF.Min(a(x, y), b(x, y));
    public static Sdf Intersect(this Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));
    /// <summary>
    /// Negating b swaps its inside and outside, so this is the intersection of a with everything
    /// outside b.
    /// </summary>
    public static Sdf Subtract(this Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
}

/// <summary>Shape constructors: distances in pixels, y down.</summary>
internal static class Shape
{
    public static Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>
    /// Measures from the middle line of the band, so the ring reaches halfWidth to both sides of r:
    /// radius 34 with half width 3.5 covers 30.5 to 37.5.
    /// </summary>
    public static Sdf Ring(float cx, float cy, float r, float halfWidth) =>
        (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - halfWidth;

    /// <summary>A box of half sizes (hw, hh) with rounded corners of radius r.</summary>
    public static Sdf RoundBox(float cx, float cy, float hw, float hh, float r) => (x, y) =>
    {
        // A radius above the smaller half size would give the inner box a negative size. Capping
        // it yields fully rounded ends: half sizes 20 and 5 with radius 9 use 5.
        var rr = MathF.Min(r, MathF.Min(hw, hh));
        // Distances are taken to an inner box smaller by rr on each side; subtracting rr at the
        // end grows it back with round corners.
        var qx = MathF.Abs(x - cx) - hw + rr;
        var qy = MathF.Abs(y - cy) - hh + rr;
        var ox = MathF.Max(qx, 0);
        var oy = MathF.Max(qy, 0);
        // The root counts outside the inner box and the Min term inside it. At the centre of a box
        // with half sizes 32 and 24 and radius 8, qx is -24 and qy -16, giving -16 - 8 = -24, the
        // distance to the nearer edge.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - rr;
    };

    /// <summary>A thick line with round ends.</summary>
    public static Sdf Segment(float ax, float ay, float bx, float by, float halfWidth) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        var len2 = dx * dx + dy * dy;
        // The position of the nearest point along the line, 0 at a and 1 at b. Clamping it makes
        // the ends round, and a line of no length becomes a dot instead of dividing by zero.
        var t = len2 <= 0 ? 0 : Math.Clamp((px * dx + py * dy) / len2, 0, 1);
        var ex = px - dx * t;
        var ey = py - dy * t;
        return MathF.Sqrt(ex * ex + ey * ey) - halfWidth;
    };

    public static Sdf Triangle(float ax, float ay, float bx, float by, float cx, float cy) => Polygon(new[] { (ax, ay), (bx, by), (cx, cy) });

    /// <summary>
    /// Vertices go in order round the outline, in either direction, and the last joins the first.
    /// The array is read at each sample and not copied, so it must not change afterwards.
    /// </summary>
    public static Sdf Polygon((float X, float Y)[] v) => (x, y) =>
    {
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            float ex = v[i].X - v[j].X, ey = v[i].Y - v[j].Y;
            float wx = x - v[j].X, wy = y - v[j].Y;
            var len2 = ex * ex + ey * ey;
            var t = len2 <= 0 ? 0 : Math.Clamp((wx * ex + wy * ey) / len2, 0, 1);
            float bx = wx - ex * t, by = wy - ey * t;
            // Keeps the smallest squared distance over the edges, so one square root after the
            // loop is enough.
            d = MathF.Min(d, bx * bx + by * by);
            // Flips once for each edge crossed by a ray going right from the point; an odd count
            // means inside. For the play triangle at (40, 40), only the upper slanted edge is
            // crossed, at x = 64.3. A horizontal edge fails the first test, so the division never
            // meets a zero height.
            if ((v[i].Y > y) != (v[j].Y > y) && x < (v[j].X - v[i].X) * (y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        var dist = MathF.Sqrt(d);
        return inside ? -dist : dist;
    };

    public static Sdf Star(float cx, float cy, float outer, float inner)
    {
        var pts = new (float, float)[10];
        for (var k = 0; k < 10; k++)
        {
            // Starts straight up, as y grows downwards, and steps 36 degrees, alternating outer
            // and inner radius. Star(48, 50, 40, 17) begins at (48, 10) and then about (58, 36.2).
            var a = -MathF.PI / 2 + k * MathF.PI / 5;
            var rad = k % 2 == 0 ? outer : inner;
            pts[k] = (cx + MathF.Cos(a) * rad, cy + MathF.Sin(a) * rad);
        }
        return Polygon(pts);
    }

    /// <summary>A chevron with its tip at (tipX, cy), pointing right (+1) or left (−1).</summary>
    public static Sdf Chevron(float tipX, float cy, int direction)
    {
        // The arms end 24 pixels behind the tip: a tip at x = 60 pointing left puts them at x =
        // 84.
        var back = tipX - direction * 24;
        return Segment(back, cy - 26, tipX, cy, 8).Union(Segment(back, cy + 26, tipX, cy, 8));
    }

    /// <summary>The region above the line y = y0 (smaller y).</summary>
    public static Sdf Above(float y0) => (x, y) => y - y0;
    /// <summary>The region below the line y = y0.</summary>
    public static Sdf Below(float y0) => (x, y) => y0 - y;
    /// <summary>Everything right of x = x0.</summary>
    public static Sdf RightOf(float x0) => (x, y) => x0 - x;
}

/// <summary>A small RGBA canvas with anti-aliased shape fills.</summary>
internal sealed class Raster
{
    /// <summary>
    /// Pixels lie row by row from the top, at index y * Width + x, with straight colour that is not
    /// multiplied by its alpha.
    /// </summary>
    private readonly Color[] _px;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Overwrites without blending. Keep x within 0 to Width - 1, since x = Width would address the
    /// first pixel of the next row.
    /// </summary>
    public void Set(int x, int y, Color c) => _px[y * Width + x] = c;

    /// <summary>Paint the shape over what is there; <paramref name="replace"/> writes the colour as it is (cutting holes).</summary>
    public void Fill(Sdf shape, Color color, bool replace = false) => Fill(shape, color, 0, 0, Width, Height, replace);

    /// <summary>As <see cref="Fill(Sdf, Color, bool)"/>, looking only at the pixels from (x0, y0) up to (x1, y1): a small shape on a big canvas.</summary>
    public void Fill(Sdf shape, Color color, int x0, int y0, int x1, int y1, bool replace = false)
    {
        // Clips the window to the canvas, so callers may pass one that hangs over an edge; an
        // empty window paints nothing. The upper bounds are exclusive.
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        x1 = Math.Min(Width, x1);
        y1 = Math.Min(Height, y1);
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var d = shape(x + 0.5f, y + 0.5f);
                // Coverage falls from 1 to 0 across the one pixel around the edge: a distance of
                // -0.5 gives 1, 0 gives 0.5 and 0.5 gives 0.
                var cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0f) continue;
                ref var dst = ref _px[y * Width + x];
                // Blending a clear colour would leave the pixel as it was, because its alpha is 0.
                // Holes therefore move the pixel towards the colour itself, by coverage, which
                // also keeps their edges soft.
                if (replace)
                {
                    dst = Color.Lerp(dst, color, cover);
                    continue;
                }
                var a = color.A * cover;
                var outA = a + dst.A * (1 - a);
                // Guards the division below when both the paint and the pixel are practically
                // clear.
                if (outA <= 1e-6f) { dst = Color.Clear; continue; }
                // Source-over blending: each colour is weighted by its alpha and divided by the
                // total. Half-covered white on a clear pixel stays pure white with alpha 0.5, so
                // no dark fringe appears when the picture is tinted.
                dst = new Color(
                    (color.R * a + dst.R * dst.A * (1 - a)) / outA,
                    (color.G * a + dst.G * dst.A * (1 - a)) / outA,
                    (color.B * a + dst.B * dst.A * (1 - a)) / outA,
                    outA);
            }
    }

    /// <summary>
    /// Copies the pixels, so painting on this canvas afterwards cannot change a picture already
    /// handed out.
    /// </summary>
    public Picture ToPicture(string name) => new(name, Width, Height, (Color[])_px.Clone());

    /// <summary>The picture made of this canvas's own pixels, for a canvas drawn once and then dropped (no copy of a large one).</summary>
    public Picture TakePicture(string name) => new(name, Width, Height, _px);
}
