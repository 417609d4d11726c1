/*
 * Builds the screens a player passes through to choose a mode and a level, wiring every click to a
 * UIManager method. Tile draws the big mode buttons for the modes and city panels, while the
 * levels panel lays out its own tiles and hands them, with the mode label, to LevelManager, which
 * switches their faces. Sizes come in pairs, a regular box and a compact one passed to Ui.Compact,
 * so a change to one arrangement usually needs its partner checked. Each builder returns its
 * screen's node.
 */
using System.Globalization;
using BusGame.Platform;

namespace BusGame.Design;

// The modes, city and levels panels. Compact (an enlarged interface), the mode tiles close up, and the levels
// show eight to a page, four across, with a page button on either side.
public static partial class MenuScene
{
    /// <summary>Levels on a page of the compact levels panel.</summary>
    public const int LevelsPerPage = 8;
    /// <summary>
    /// LevelsPerPage must stay within two rows of this many columns, because the compact grid's
    /// height allows for two rows only.
    /// </summary>
    private const int CompactColumns = 4;

    /// <summary>A big tile: an icon over a title and a line of text.</summary>
    private static Button Tile(SceneObject parent, string name, string title, string text, Picture icon, Box box, Action onClick, ButtonStyle style)
    {
        // The button gets an empty caption because the icon, title and text are laid on its face
        // instead. The face is taken as child 0 of the button, so this depends on the order in
        // which Ui.Button adds its children.
        var b = Ui.Button(parent, name, "", box, onClick, style);
        var face = b.Object.GetChild(0);
        Ui.Picture(face, "Icon", icon, Box.Top(26, 120, 120), style.TextColor);
        // Widths come from the regular box and have no compact variant. A 440 wide mode tile gives
        // a 410 wide title, which just fills the 410 wide compact tile. The text line ends 252
        // down (212 + 40), so a tile must be taller than that.
        Ui.Label(face, "Title", title, Box.Top(156, box.Size.X - 30, 56), 44, style.TextColor, bold: true);
        Ui.Label(face, "Text", text, Box.Top(212, box.Size.X - 40, 40), 24, style.TextColor.WithAlpha(0.85f), shadow: false);
        return b;
    }

    /// <summary>
    /// A screen's title under the banner at the top centre; compact, between the back button and the coins, and as far
    /// down as the banner reaches at 125 % (it is drawn at its own size, so the less the interface grows, the more of
    /// the layout it takes).
    /// </summary>
    private static TextLabel ScreenTitle(SceneObject p, string text, float y, float height, float size) =>
        Ui.Compact(Ui.Label(p, "Title", text, Box.Top(y, 1000, height), size, Theme.Text, bold: true), Box.Top(CompactTitleTop, 460, Math.Min(height, 84)));

    /// <summary>
    /// Shared with the levels panel, whose mode line sits 66 below it, so moving the title moves
    /// both.
    /// </summary>
    private const float CompactTitleTop = 64;

    private static void CompactBack(Button back) => Ui.Compact(back, Box.TopLeft(20, 20, 110, 110));

    /// <summary>
    /// Also hands out the CITY tile's button, so the caller can reach it without searching the
    /// panel.
    /// </summary>
    private static SceneObject BuildModesPanel(SceneObject canvas, UIManager m, out Button cityButton)
    {
        var p = Ui.Screen(canvas, "ModesMenu", Theme.BackdropDim);
        ScreenTitle(p, "SELECT MODE", 84, 100, Theme.TitleSize);
        CompactBack(Ui.BackButton(p, Box.TopLeft(40, 36, 110, 110), m.ModesMenuBackButton));
        const float w = 440, h = 290, gap = 60, cw = 410, ch = 280, cgap = 16;
        // Each size is the tiles plus the gaps between them: 3 * 440 + 2 * 60 = 1440 by 2 * 290 +
        // 60 = 640, and compact 1262 by 576. Adding a column or row means changing these sums too.
        var grid = Ui.Compact(Ui.Node(p, "Grid", Box.Center(1440, 640, 0, 50)), Box.Center(3 * cw + 2 * cgap, 2 * ch + cgap, 0, 73));
        grid.Get<UIRect>()!.ShrinkToFit = true;
        // Columns and rows count from zero. Column 2, row 1 starts at (1000, 350) and ends exactly
        // at the grid's 1440 by 640 corner; compact, it starts at (852, 296).
        Button Cell(string name, string title, string text, Picture icon, int col, int row, Action onClick, ButtonStyle style) =>
            Ui.Compact(Tile(grid, name, title, text, icon, Box.TopLeft(col * (w + gap), row * (h + gap), w, h), onClick, style),
                Box.TopLeft(col * (cw + cgap), row * (ch + cgap), cw, ch));
        cityButton = Cell("CityModesButton", "CITY", "Career and free drive", Pictures.Bus, 0, 0, m.CityModesButton, ButtonStyle.Primary);
        Cell("ParkingButton", "PARKING", "Park between the cones", Pictures.Parking, 1, 0, m.ParkingButton, ButtonStyle.Neutral);
        Cell("HighwayButton", "HIGHWAY", "Long roads, heavy traffic", Pictures.Road, 2, 0, m.HighwayButton, ButtonStyle.Neutral);
        Cell("OffroadButton", "OFF-ROAD", "Mountain tracks career", Pictures.Mountain, 0, 1, m.OffroadButton, ButtonStyle.Neutral);
        Cell("OffroadFreeModeButton", "OFF-ROAD FREE", "Explore without a goal", Pictures.Mountain, 1, 1, m.OffroadFreeModeButton, ButtonStyle.Neutral);
        Cell("MultiplayerButton", "RACE", "Beat the rival buses", Pictures.Flag, 2, 1, m.MultiplayerButton, ButtonStyle.Danger);
        return p;
    }

    private static SceneObject BuildCityPanel(SceneObject canvas, UIManager m)
    {
        var p = Ui.Screen(canvas, "CityMenu", Theme.BackdropDim);
        ScreenTitle(p, "CITY", 84, 100, Theme.TitleSize);
        CompactBack(Ui.BackButton(p, Box.TopLeft(40, 36, 110, 110), m.CityMenuBackButton));
        // Two 520 wide tiles held to opposite ends of 1100 leave a gap of 60. The row has one box
        // for both arrangements.
        var row = Ui.Node(p, "Row", Box.Center(1100, 360, 0, 40));
        Tile(row, "CareerModeButton", "CAREER", "Pick up and drop passengers", Pictures.Bus, Box.Left(0, 520, 330), m.CareerModeButton, ButtonStyle.Primary);
        Tile(row, "FreeDriveButton", "FREE DRIVE", "Cruise the city freely", Pictures.Road, Box.Right(0, 520, 330), m.FreeDriveButton, ButtonStyle.Neutral);
        return p;
    }

    private static SceneObject BuildLevelsPanel(SceneObject canvas, UIManager m, LevelManager levels)
    {
        var p = Ui.Screen(canvas, "LevelsMenu", Theme.BackdropDim);
        ScreenTitle(p, "SELECT LEVEL", 80, 80, Theme.TitleSize - 8);
        levels.modeTitle = Ui.Compact(Ui.Label(p, "Mode", "", Box.Top(158, 1000, 44), Theme.SmallSize + 4, Theme.Accent, bold: true), Box.Top(CompactTitleTop + 66, 460, 36));
        CompactBack(Ui.BackButton(p, Box.TopLeft(40, 36, 110, 110), m.LevelMenuBackButton));
        // The card's own title stays empty because ScreenTitle already heads the screen.
        var card = Ui.Compact(Ui.Card(p, "Card", Box.Center(1420, 820, 0, 90), ""), Box.Center(1000, 520, 0, 80));
        const float size = 210, gap = 46, cgap = 30;
        // The regular grid has room for five columns and three rows, so more than 15 levels would
        // run past it. Compact, the 930 by 450 grid is raised 18 in the 520 high card: it ends 467
        // down, clear of the page label that starts at 478.
        var grid = Ui.Compact(Ui.Node(card, "Grid", Box.Center(5 * size + 4 * gap, 3 * size + 2 * gap)),
            Box.Center(CompactColumns * size + (CompactColumns - 1) * cgap, 2 * size + cgap, 0, -18));
        levels.allLevels = new SceneObject[BusGame.Prefs.LevelCount];
        for (var k = 0; k < levels.allLevels.Length; k++)
        {
            // Each click handler needs its own copy, since a for loop's variable is shared by all
            // the lambdas and would hold its final value by the time of a click. The index passed
            // on counts from zero, while the tile shows k + 1.
            var level = k;
            var slot = k % LevelsPerPage;
            // Compact positions repeat on every page. Index 7 lies at (512, 256) regularly and at
            // (720, 240) compact, while index 8 returns to slot 0 at (0, 0), the same place as
            // index 0. The compact arrangement therefore relies on showing one page at a time.
            var o = Ui.Compact(Ui.Node(grid, "Level" + (k + 1), Box.TopLeft(k % 5 * (size + gap), k / 5 * (size + gap), size, size)),
                Box.TopLeft(slot % CompactColumns * (size + cgap), slot / CompactColumns * (size + cgap), size, size));
            o.Add<Image>(i =>
            {
                i.Color = Theme.NeutralDark;
                i.CornerRadius = Theme.Radius;
            });
            o.Add<Button>().OnClick(() => m.LevelMenuNextButton(level));
            // Child 0 is the open face and child 1 the lock face: the level list switches them.
            var open = Ui.Panel(o, "Open", Box.Fill(0, 0, 0, 10), Theme.Accent, Theme.Radius);
            // Both faces and the shine ignore the pointer, which leaves clicks to the button on
            // the tile itself.
            open.Get<Image>()!.RaycastTarget = false;
            Ui.Panel(open, "Shine", Box.TopBand(70, 6, 10), Color.White.WithAlpha(0.14f), Theme.Radius - 8).Get<Image>()!.RaycastTarget = false;
            Ui.Label(open, "Number", Number(k + 1), Box.Center(size, 110, 0, -14), 86, Theme.TextDark, bold: true, shadow: false);
            Ui.Label(open, "Caption", "LEVEL", Box.Bottom(22, size, 36), 24, Theme.TextDark.WithAlpha(0.8f), bold: true, shadow: false);
            var locked = Ui.Panel(o, "Locked", Box.Fill(0, 0, 0, 10), Theme.Locked, Theme.Radius);
            locked.Get<Image>()!.RaycastTarget = false;
            Ui.Picture(locked, "Lock", Pictures.Lock, Box.Center(96, 96, 0, -10), Theme.TextMuted);
            Ui.Label(locked, "Number", Number(k + 1), Box.Bottom(22, size, 36), 26, Theme.TextMuted, bold: true, shadow: false);
            // Must follow the creation of both faces, as it works on them. Only the first level
            // starts open.
            LevelManager.SetOpen(o, k == 0);
            levels.allLevels[k] = o;
        }
        var pages = p.Add<CompactPages>(l =>
        {
            l.items.AddRange(levels.allLevels);
            l.perPage = LevelsPerPage;
            // A function rather than a value, so the last unlocked level is read when the pages
            // ask for it, not while the menu is being built.
            l.openAt = () => levels.lastUnlockLvl;
        });
        // The page buttons and label are attached after Add returns, because their click handlers
        // need the finished pages object.
        pages.previous = Ui.Button(p, "PreviousPage", "", Box.Left(20, 110, 170, 80), () => pages.Turn(-1), ButtonStyle.Neutral, Pictures.ChevronLeft);
        pages.next = Ui.Button(p, "NextPage", "", Box.Right(20, 110, 170, 80), () => pages.Turn(1), ButtonStyle.Neutral, Pictures.ChevronRight);
        pages.label = Ui.Label(card, "Page", "", Box.Bottom(8, 300, 34), Theme.SmallSize, Theme.TextMuted, bold: true);
        return p;
    }

    /// <summary>
    /// The invariant culture keeps level numbers independent of the system's language settings.
    /// </summary>
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
