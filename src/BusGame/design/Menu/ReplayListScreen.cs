using System.Globalization;
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// The replays screen of the main menu: the kept runs, newest first, a page of rows at a time (what was played,
/// the bus, the time, how it ended, when), each a button that opens the run in the viewer. A file that does not
/// read says why in the screen's status line, with the loader's own words. Compact (an enlarged interface), a page
/// holds fewer, narrower rows.
/// </summary>
public static class ReplayListScreen
{
    public const int RowsPerPage = 6, CompactRowsPerPage = 3;
    public const string EmptyText = "No replays yet. Every level you play is recorded and shows up here.";
    private const float RowWidth = 1400, RowHeight = 96, CompactRowWidth = 1210;

    public static ReplayList Build(SceneObject canvas, UIManager m)
    {
        var p = Ui.Screen(canvas, "ReplaysMenu", Theme.BackdropDim);
        var card = Ui.Compact(Ui.Card(p, "Card", Box.Center(1500, 960, 0, 30), "REPLAYS"), Box.Center(1270, 668, 0, 28));
        var list = card.Add<ReplayList>(l => l.manager = m);
        Ui.BackButton(card, Box.TopLeft(16, 8, 80, 80), list.Close);

        var head = Ui.Compact(Ui.Node(card, "Columns", Box.TopLeft(50, 116, RowWidth, 40)), Box.TopLeft(30, 104, CompactRowWidth, 40));
        Columns(head, "LEVEL", "BUS", "TIME", "RESULT", "DATE", 24, Theme.TextMuted);
        for (var i = 0; i < RowsPerPage; i++)
        {
            var index = i;
            var row = Ui.Compact(Ui.Button(card, "Row" + i, "", Box.TopLeft(50, 164 + i * (RowHeight + 14), RowWidth, RowHeight), () => list.Watch(index)),
                Box.TopLeft(30, 148 + i * (RowHeight + 12), CompactRowWidth, RowHeight));
            var labels = Columns(row.Object.GetChild(0), "", "", "", "", "", 32, Theme.Text);
            list.rows.Add(new ReplayList.Row(row, labels));
        }
        list.empty = Ui.Label(card, "Empty", EmptyText, Box.Top(360, 1200, 140), Theme.BodySize, Theme.TextMuted);
        list.previous = Ui.Compact(Ui.Button(card, "PreviousPage", "", Box.BottomLeft(50, 40, 130, 90), () => list.Turn(-1), ButtonStyle.Neutral, Pictures.ChevronLeft), Box.BottomLeft(30, 20, 130, 90));
        list.next = Ui.Compact(Ui.Button(card, "NextPage", "", Box.BottomRight(50, 40, 130, 90), () => list.Turn(1), ButtonStyle.Neutral, Pictures.ChevronRight), Box.BottomRight(30, 20, 130, 90));
        list.page = Ui.Compact(Ui.Label(card, "Page", "", Box.Bottom(100, 600, 40), 26, Theme.TextMuted), Box.Bottom(74, 600, 36));
        list.status = Ui.Compact(Ui.Label(card, "Status", "", Box.Bottom(20, 1080, 76), 26, Theme.Accent), Box.Bottom(16, 880, 56));
        return list;
    }

    private static TextLabel[] Columns(SceneObject parent, string level, string bus, string time, string result, string date, float size, Color color)
    {
        // Left edges and widths of the columns, reference pixels along a row.
        (string Name, string Text, float X, float W)[] cols =
        {
            ("Level", level, 24, 420), ("Bus", bus, 450, 300), ("Time", time, 760, 150), ("Result", result, 920, 190), ("Date", date, 1120, 260),
        };
        // Compact, the same columns closer together in a narrower row.
        (float X, float W)[] compact = { (20, 360), (390, 250), (650, 130), (790, 170), (970, 230) };
        return cols.Select((c, i) => Ui.Compact(Ui.Label(parent, c.Name, c.Text, Box.Left(c.X, c.W, RowHeight - 24), size, color, TextAlign.Left, bold: c.Name == "Level"),
            Box.Left(compact[i].X, compact[i].W, RowHeight - 24))).ToArray();
    }

    /// <summary>"CITY · LEVEL 3", "HIGHWAY · LEVEL 1", "CITY FREE DRIVE".</summary>
    public static string LevelText(ReplayFile f) => f.Mode switch
    {
        Modes.PickDrop => "CITY · LEVEL " + Number(f.Level + 1),
        Modes.Parking => "PARKING · LEVEL " + Number(f.Level + 1),
        Modes.Offroad => "OFF-ROAD · LEVEL " + Number(f.Level + 1),
        Modes.Highway => "HIGHWAY · LEVEL " + Number(f.Level + 1),
        Modes.Race => "RACE",
        Modes.CityFree => "CITY FREE DRIVE",
        Modes.OffroadFree => "OFF-ROAD FREE DRIVE",
        // A scene started without a mode chosen: its run is named by the scene.
        _ => f.SceneIndex == SceneIndex.Offroad ? "OFF-ROAD" : "CITY",
    };

    public static string ResultText(ReplayLibrary.Entry e) => e.File?.Outcome switch
    {
        ReplayOutcome.Won => e.Best ? "BEST" : "WON",
        ReplayOutcome.Failed => "FAILED",
        ReplayOutcome.Error => "ERROR",
        null => "DAMAGED",
        _ => "UNFINISHED",
    };

    public static string TimeText(ReplayFile f)
    {
        var s = f.OutcomeFrame >= 0 ? f.OutcomeSeconds : f.Seconds;
        return string.Create(CultureInfo.InvariantCulture, $"{(int)(s / 60)}:{(int)(s % 60):00}");
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The replays screen at work: fills its rows from the library when it opens, turns pages, opens a run.</summary>
public sealed class ReplayList : Script
{
    public sealed record Row(Button Button, TextLabel[] Labels);

    public UIManager manager = null!;
    public readonly List<Row> rows = new();
    public TextLabel empty = null!, page = null!, status = null!;
    public Button previous = null!, next = null!;

    private List<ReplayLibrary.Entry> _entries = new();
    private int _page;
    private bool _compact;

    /// <summary>Rows on a page: fewer in the compact arrangement.</summary>
    public int PerPage => _compact ? ReplayListScreen.CompactRowsPerPage : ReplayListScreen.RowsPerPage;

    private bool Compact => UILayout.RootCanvas(Object)?.Object.Get<InterfaceScale>()?.Compact == true;

    protected override void OnUpdate()
    {
        if (Compact == _compact) return;
        // The arrangement changed under an open list: the same first row, on its page of the new size.
        var first = _page * PerPage;
        _compact = !_compact;
        _page = first / PerPage;
        Show();
    }

    public IReadOnlyList<ReplayLibrary.Entry> Entries => _entries;

    private ReplayRecorder? Recorder => Engine.FindSystem<ReplayRecorder>();
    private SceneObject Screen => Object.Parent!;

    /// <summary>The main menu's "REPLAYS": read the folder again and show the first page.</summary>
    public void Open()
    {
        UISoundController.instance?.PlayClick();
        _entries = Recorder?.Library?.List() ?? new List<ReplayLibrary.Entry>();
        _page = 0;
        _compact = Compact;
        status.Text = "";
        Show();
        Screen.SetActive(true);
        Screen.Get<AnimationController>()?.Play(UIManager.MenuOn);
        manager.mainMenu.Get<AnimationController>()?.Play(UIManager.MenuOff);
        // A player on the keyboard or the pad lands on the newest run.
        var ui = Engine.GetSystem<UISystem>();
        if (ui.FocusVisible) ui.Focus(_entries.Count > 0 ? rows[0].Button : null);
    }

    public void Close()
    {
        UISoundController.instance?.PlayClick();
        manager.mainMenu.Get<AnimationController>()?.Play(UIManager.MenuOn);
        Screen.Get<AnimationController>()?.Play(UIManager.MenuOff);
    }

    public void Turn(int by)
    {
        var pages = Math.Max(1, (_entries.Count + PerPage - 1) / PerPage);
        var to = Math.Clamp(_page + by, 0, pages - 1);
        if (to == _page) return;
        UISoundController.instance?.PlayClick();
        _page = to;
        Show();
        // The page button pressed may be gone on the last or first page: the focus goes to the page's first run.
        var ui = Engine.GetSystem<UISystem>();
        if (ui.FocusVisible && ui.FocusedButton is { } f && !f.Object.ActiveSelf) ui.Focus(rows[0].Button);
    }

    /// <summary>Open the run of a row in the viewer; a file that does not read is refused with the loader's line.</summary>
    public void Watch(int row)
    {
        var i = _page * PerPage + row;
        if (i < 0 || i >= _entries.Count) return;
        UISoundController.instance?.PlayClick();
        var entry = _entries[i];
        var file = ReplayLibrary.Load(entry.Path, out var refusal);
        if (file == null)
        {
            Log.Line(refusal!);
            status.Text = refusal!;
            return;
        }
        if (Recorder?.Watch is not { } watch)
        {
            status.Text = "Replays are watched in the game's window.";
            return;
        }
        status.Text = "";
        watch(entry.Path);
    }

    /// <summary>The run asked for could not be watched: the reason stands in the status line.</summary>
    public void Refused(string why) => status.Text = why;

    private void Show()
    {
        var per = PerPage;
        for (var r = 0; r < rows.Count; r++)
        {
            var i = _page * per + r;
            var on = r < per && i < _entries.Count;
            rows[r].Button.Object.SetActive(on);
            if (!on) continue;
            var e = _entries[i];
            var f = e.File;
            string[] text = f == null
                ? new[] { Path.GetFileName(e.Path), "", "", ReplayListScreen.ResultText(e), Date(e.WhenUtc) }
                : new[] { ReplayListScreen.LevelText(f), MenuScene.BusNames[Math.Clamp(f.Bus, 0, MenuScene.BusNames.Count - 1)], ReplayListScreen.TimeText(f), ReplayListScreen.ResultText(e), Date(e.WhenUtc) };
            for (var c = 0; c < text.Length; c++) rows[r].Labels[c].Text = text[c];
        }
        var pages = Math.Max(1, (_entries.Count + per - 1) / per);
        empty.Object.SetActive(_entries.Count == 0);
        page.Text = _entries.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"PAGE {_page + 1} OF {pages}");
        previous.Object.SetActive(_page > 0);
        next.Object.SetActive(_page < pages - 1);
    }

    private static string Date(DateTime utc) =>
        utc == default ? "" : utc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
