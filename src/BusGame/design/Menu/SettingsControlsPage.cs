/*
 * Lays out the driving actions as rows of three slot buttons and runs the rebinding behind them.
 * Build makes the rows once, each with a regular and a compact box, and hands the slots' buttons,
 * labels and faces to a RebindPage. Pressing a slot calls Choose, which starts a capture in
 * InputBindings; Done takes the result and writes the status line. OnUpdate repaints the cells
 * when the bindings' Version differs from the one last shown. The bindings themselves live in
 * InputBindings; the page keeps just the shown version and the conflict mark.
 */
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// The settings' controls page: every driving action with its two keys (or mouse buttons) and its gamepad input,
/// each a button that waits for the new one; the conflicts a change meets are said below, and a button puts the
/// defaults back. Compact (an enlarged interface), narrower cells show ten actions to a page.
/// </summary>
public static class SettingsControlsPage
{
    private const float Label = 200, KeyCell = 150, PadCell = 160, Gap = 8, RowHeight = 64, CellHeight = 54;
    /// <summary>
    /// A label, two key cells and a pad cell with three gaps: 200 + 300 + 160 + 24 = 684. The
    /// heading and cell offsets in Build add up the same parts in the same order.
    /// </summary>
    private const float ColumnWidth = Label + 2 * KeyCell + PadCell + 3 * Gap;
    private const int RowsPerColumn = 8;
    // The compact arrangement's cells, and its rows: five to a column, two columns to a page.
    private const float CLabel = 160, CKey = 130, CPad = 140, CColumn = CLabel + 2 * CKey + CPad + 3 * Gap, CRowHeight = 58;
    private const int CompactRows = 5;

    public static void Build(SceneObject page, UIManager m)
    {
        // Eight rows of 64 from y 60 end at 572, inside the panel's 584; the compact height is 56
        // + 5 * 58 = 346. More rows to a column need a taller panel and the status line and
        // buttons moved down.
        var list = Ui.Compact(Ui.Panel(page, "ControlsList", Box.TopLeft(0, 0, SettingsScreen.PageWidth, 584), Theme.Track.WithAlpha(0.6f), 24),
            Box.TopLeft(0, 0, SettingsScreen.CompactPageWidth, 56 + CompactRows * CRowHeight));
        var rebind = page.Add<RebindPage>();
        // What two columns and a margin of 20 at each side leave over goes between the columns, so
        // a wider cell narrows this gap.
        var columnGap = (SettingsScreen.PageWidth - 40 - 2 * ColumnWidth);
        // One heading row, over the left column: the right one lines up under it (its corner is the banner's).
        float x0 = 20;
        Ui.Compact(Ui.Label(list, "ActionTitle", "ACTION", Box.TopLeft(x0, 12, Label, 40), 22, Theme.Accent, TextAlign.Left, bold: true), Box.TopLeft(x0, 12, CLabel, 40));
        Ui.Compact(Ui.Label(list, "KeyboardTitle", "KEYBOARD", Box.TopLeft(x0 + Label + Gap, 12, 2 * KeyCell + Gap, 40), 22, Theme.Accent, TextAlign.Center, bold: true),
            Box.TopLeft(x0 + CLabel + Gap, 12, 2 * CKey + Gap, 40));
        Ui.Compact(Ui.Picture(list, "PadIcon", Pictures.Gamepad, Box.TopLeft(x0 + Label + 2 * KeyCell + 3 * Gap, 10, 44, 44), Theme.Accent).Object,
            Box.TopLeft(x0 + CLabel + 2 * CKey + 3 * Gap, 10, 44, 44));
        Ui.Compact(Ui.Label(list, "PadTitle", "PAD", Box.TopLeft(x0 + Label + 2 * KeyCell + 3 * Gap + 50, 12, PadCell - 50, 40), 22, Theme.Accent, TextAlign.Left, bold: true),
            Box.TopLeft(x0 + CLabel + 2 * CKey + 3 * Gap + 50, 12, CPad - 50, 40));
        // Ten rows to a compact page. It is set before the loop below, which divides by it.
        var pages = page.Add<CompactPages>(p => p.perPage = 2 * CompactRows);
        var compactGap = SettingsScreen.CompactPageWidth - 2 * x0 - 2 * CColumn;

        var actions = InputBindings.Defaults;
        for (var i = 0; i < actions.Length; i++)
        {
            var info = actions[i];
            // The integer division comes first, so x moves by whole columns. Action 13 stands in
            // column 1, row 5, at y 60 + 5 * 64 = 380; compact, it is slot 3 of the second page,
            // in column 0 at y 56 + 3 * 58 = 230. Action 3 has that same compact place, so the
            // compact rows rely on one page showing at a time.
            var x = x0 + i / RowsPerColumn * (ColumnWidth + columnGap);
            var y = 60 + i % RowsPerColumn * RowHeight;
            var slot = i % pages.perPage;
            var row = Ui.Compact(Ui.Node(list, "Row" + info.Action, Box.TopLeft(x, y, ColumnWidth, CellHeight)),
                Box.TopLeft(x0 + slot / CompactRows * (CColumn + compactGap), 56 + slot % CompactRows * CRowHeight, CColumn, CellHeight));
            Ui.Compact(Ui.Label(row, "Action", info.Label, Box.TopLeft(0, 0, Label, CellHeight), 24, Theme.Text, TextAlign.Left), Box.TopLeft(0, 0, CLabel, CellHeight));
            Cell(row, rebind, info.Action, BindingSlot.Key1, (Label + Gap, KeyCell), (CLabel + Gap, CKey));
            Cell(row, rebind, info.Action, BindingSlot.Key2, (Label + KeyCell + 2 * Gap, KeyCell), (CLabel + CKey + 2 * Gap, CKey));
            Cell(row, rebind, info.Action, BindingSlot.Pad, (Label + 2 * KeyCell + 3 * Gap, PadCell), (CLabel + 2 * CKey + 3 * Gap, CPad));
            pages.items.Add(row);
        }

        // The list's compact height again, 346: the status line and the buttons are placed from
        // its lower edge, so the two sums must stay equal.
        const float by = 56 + CompactRows * CRowHeight;
        rebind.status = Ui.Compact(Ui.Label(page, "Status", "", Box.TopLeft(10, 590, 1480, 44), 26, Theme.TextMuted, TextAlign.Left, bold: true), Box.TopLeft(10, by + 2, 1200, 40));
        Ui.Compact(Ui.Button(page, "ResetBindingsButton", "RESET TO DEFAULTS", Box.TopLeft(0, 642, 420, 76), rebind.ResetToDefaults, ButtonStyle.Danger, null, 28), Box.TopLeft(0, by + 46, 380, 76));
        Ui.Compact(Ui.Label(page, "Hint", "Choose a slot, then press a key, or click the slot with a mouse button. Delete empties it. Escape always pauses; Esc, F3 and F11 stay the game's own. Gold ones are not the defaults.",
            Box.TopLeft(450, 642, 1050, 76), 22, Theme.TextMuted, TextAlign.Left), Box.TopLeft(392, by + 46, 580, 76));
        pages.previous = Ui.Button(page, "PreviousPage", "", Box.TopLeft(984, by + 46, 110, 76), () => pages.Turn(-1), ButtonStyle.Neutral, Pictures.ChevronLeft);
        pages.next = Ui.Button(page, "NextPage", "", Box.TopLeft(1112, by + 46, 110, 76), () => pages.Turn(1), ButtonStyle.Neutral, Pictures.ChevronRight);
        pages.label = Ui.Label(list, "Page", "", Box.TopRight(20, 12, 220, 40), 22, Theme.TextMuted, TextAlign.Right, bold: true);
    }

    private static void Cell(SceneObject row, RebindPage rebind, DriveAction action, BindingSlot slot, (float X, float W) at, (float X, float W) compact)
    {
        // Declared before it is assigned because the click handler captures the variable: by the
        // time of a click, b holds the finished button.
        Button b = null!;
        b = Ui.Compact(Ui.Button(row, slot.ToString(), "", Box.TopLeft(at.X, 0, at.W, CellHeight), () => rebind.Choose(action, slot, b), ButtonStyle.Neutral, null, 26),
            Box.TopLeft(compact.X, 0, compact.W, CellHeight));
        // The label and the face are found by name once, here, so that RebindPage can repaint them
        // without searching; both names must exist under the button.
        rebind.cells.Add(new RebindPage.Cell(action, slot, b, b.Object.FindDescendant("Label")!.Get<TextLabel>()!, b.Object.FindDescendant("Face")!.Get<Image>()!));
    }
}

/// <summary>
/// Runs the controls page: shows each slot's key or button (gold when it is not the default), waits for a new one
/// when a slot is chosen, and says what the change did: set, swapped with the action that had it, or refused.
/// </summary>
public sealed class RebindPage : Script
{
    public sealed record Cell(DriveAction Action, BindingSlot Slot, Button Button, TextLabel Label, Image Face);

    public readonly List<Cell> cells = new();
    public TextLabel status = null!;

    /// <summary>Seconds a slot that met a conflict stays marked.</summary>
    public const float MarkSeconds = 3f;

    /// <summary>
    /// The bindings version the cells were last painted for. Setting it to -1 makes the next
    /// OnUpdate repaint them.
    /// </summary>
    private int _shownVersion = -1;
    /// <summary>
    /// Stays set after its time runs out; Conflict goes by _markLeft, so read the mark through
    /// that.
    /// </summary>
    private (DriveAction Action, BindingSlot Slot)? _marked;
    private float _markLeft;

    private InputBindings Bindings => Engine.GetSystem<InputBindings>();

    /// <summary>The slot that met the last conflict (swapped or refused), while it is marked.</summary>
    public (DriveAction Action, BindingSlot Slot)? Conflict => _markLeft > 0 ? _marked : null;

    public void Choose(DriveAction action, BindingSlot slot, Button? cell = null)
    {
        UISoundController.instance?.PlayClick();
        Bindings.BeginCapture(action, slot, Done, cell);
        _shownVersion = -1;
    }

    /// <summary>
    /// A wait is cancelled before the bindings change, and the message is written last, so that it
    /// is what the status line ends up showing. The cells follow in OnUpdate through the new
    /// version.
    /// </summary>
    public void ResetToDefaults()
    {
        UISoundController.instance?.PlayClick();
        Bindings.CancelCapture();
        Bindings.ResetToDefaults();
        Say("Every action has its default keys and buttons again.", Theme.Go);
    }

    /// <summary>
    /// The callback given to BeginCapture. A null result only blanks the status line, which still
    /// holds the prompt; otherwise the outcome picks the text and its colour.
    /// </summary>
    private void Done(BindResult? result)
    {
        _shownVersion = -1;
        if (result is not { } r) { Say("", Theme.TextMuted); return; }
        var name = InputBindings.Info(r.Action).Label.ToUpperInvariant();
        switch (r.Outcome)
        {
            case BindOutcome.Set: Say($"{name}: {Bindings.Describe(r.Action, r.Slot)}.", Theme.Go); break;
            case BindOutcome.Cleared: Say($"{name}: that slot is empty now.", Theme.Go); break;
            case BindOutcome.Swapped: Say(r.Message, Theme.Gold); break;
            case BindOutcome.Refused: Say(r.Message, Theme.Danger); break;
            default: Say("", Theme.TextMuted); break;
        }
        // The mark goes on the other slot involved, not on the one chosen, and needs both its
        // action and its slot. A result without them leaves an earlier mark to run out.
        if (r.Other is { } other && r.OtherSlot is { } slot)
        {
            _marked = (other, slot);
            _markLeft = MarkSeconds;
        }
        UISoundController.instance?.PlayClick();
    }

    private void Say(string text, Color color)
    {
        if (status == null) return;
        status.Text = text;
        status.Color = color;
    }

    protected override void OnDisable()
    {
        // A slot waiting when the page goes (another tab, the settings closed) gives up.
        if (Bindings.Capture != null) Bindings.CancelCapture();
        _markLeft = 0;
    }

    protected override void OnUpdate()
    {
        var bind = Bindings;
        var waiting = bind.Capture;
        if (_markLeft > 0)
        {
            // Unscaled time, so the mark also fades while the game's time is stopped. Reaching
            // zero forces one more repaint, which takes the red off.
            _markLeft -= Time.UnscaledDeltaTime;
            if (_markLeft <= 0) _shownVersion = -1;
        }
        if (waiting is { } w)
        {
            var name = InputBindings.Info(w.Action).Label.ToUpperInvariant();
            // Both texts leave their bracket open; the prompt below closes it after "Delete
            // empties it".
            var what = w.Slot == BindingSlot.Pad
                ? $"a gamepad button, trigger or stick for {name} (Esc cancels"
                : $"a key for {name}, or click its slot with a mouse button (Esc or B cancels";
            // Written anew each frame for the countdown. Rounding up shows 5 at 4.2 seconds left,
            // and 1 until the time is gone.
            Say($"Press {what}, Delete empties it) · {MathF.Ceiling(w.SecondsLeft):0}", Theme.Accent);
        }
        if (_shownVersion == bind.Version && waiting == null) return;
        // Held at -1 during a wait, so the cells are painted each frame and once more after it
        // ends, even if no binding changed.
        _shownVersion = waiting == null ? bind.Version : -1;
        foreach (var c in cells) Show(c, bind, waiting);
    }

    private void Show(Cell c, InputBindings bind, InputBindings.Waiting? waiting)
    {
        var isWaiting = waiting is { } w && w.Action == c.Action && w.Slot == c.Slot;
        var isMarked = Conflict is { } m && m.Action == c.Action && m.Slot == c.Slot;
        c.Label.Text = isWaiting ? "PRESS…" : bind.Describe(c.Action, c.Slot);
        var def = InputBindings.Info(c.Action).Default;
        var current = bind.Get(c.Action);
        var changed = c.Slot switch
        {
            BindingSlot.Key1 => current.Key1 != def.Key1,
            BindingSlot.Key2 => current.Key2 != def.Key2,
            _ => current.Pad != def.Pad,
        };
        // Waiting outranks the other looks. Gold is judged slot by slot, so changing an action's
        // first key leaves its second key and pad plain. The face carries the conflict mark, so a
        // slot can be gold and marked at once.
        c.Label.Color = isWaiting ? Theme.TextDark : changed ? Theme.Gold : Theme.Text;
        c.Face.Color = isWaiting ? Theme.Accent : isMarked ? Theme.Danger : ButtonStyle.Neutral.Face;
    }
}
