using BusGame.Platform;

namespace BusGame.Tests.Game.Input;

/// <summary>A player on the keyboard or the gamepad alone, moving the real focus round a screen.</summary>
public static class FocusWalk
{
    public static UISystem Ui(HeadlessHost host) => host.Engine.GetSystem<UISystem>();

    /// <summary>The buttons of a panel the pointer could click now.</summary>
    public static HashSet<Button> Clickable(HeadlessHost host, SceneObject panel) =>
        panel.GetAllInChildren<Button>().Where(b => Ui(host).CanReach(b)).ToHashSet();

    /// <summary>Tab until the focus is on the button; false when a whole round never reaches it.</summary>
    public static bool TabTo(HeadlessHost host, Button target, int presses = 120)
    {
        for (var i = 0; i < presses; i++)
        {
            if (Ui(host).FocusedButton == target && Ui(host).FocusVisible) return true;
            host.Tap(Key.Tab);
        }
        return false;
    }

    /// <summary>Every button Tab stops at, round once (until the focus comes back to where the round began).</summary>
    public static HashSet<Button> TabRound(HeadlessHost host, int max = 200)
    {
        var seen = new HashSet<Button>();
        host.Tap(Key.Tab);
        var first = Ui(host).FocusedButton;
        for (var i = 0; i < max && first != null; i++)
        {
            Assert.True(Ui(host).FocusVisible);
            seen.Add(Ui(host).FocusedButton!);
            host.Tap(Key.Tab);
            if (Ui(host).FocusedButton == first) break;
        }
        return seen;
    }

    private static readonly PadButton[] DPad = { PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight };

    /// <summary>
    /// Every button the d-pad reaches from its first press: each direction is tried from each button reached
    /// (the focus is put back on a button reached before, as a player would walk back to it).
    /// </summary>
    public static HashSet<Button> PadReach(HeadlessHost host)
    {
        host.TapPad(PadButton.DPadDown);
        var seen = new HashSet<Button>();
        var todo = new Queue<Button>();
        if (Ui(host).FocusedButton is { } start && seen.Add(start)) todo.Enqueue(start);
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            foreach (var d in DPad)
            {
                Ui(host).Focus(from);
                host.TapPad(d);
                if (Ui(host).FocusedButton is { } to && seen.Add(to)) todo.Enqueue(to);
            }
        }
        return seen;
    }

    /// <summary>
    /// Step the focus to a button with the d-pad (or the arrows), one press at a time towards where it lies on the
    /// screen, up and down first, as a player looking at a grid of keys would; false when it never gets there.
    /// </summary>
    public static bool StepTo(HeadlessHost host, Button target, bool pad, int presses = 40)
    {
        for (var i = 0; i < presses; i++)
        {
            var ui = Ui(host);
            if (ui.FocusedButton == target && ui.FocusVisible) return true;
            var d = host.ScreenRect(target.Object).Center - (ui.FocusedButton is { } f && ui.FocusVisible ? host.ScreenRect(f.Object).Center : host.ScreenRect(target.Object).Center);
            var rows = host.ScreenRect(target.Object).Height / 2;
            var (button, key) = MathF.Abs(d.Y) > rows
                ? d.Y < 0 ? (PadButton.DPadUp, Key.Up) : (PadButton.DPadDown, Key.Down)
                : d.X < 0 ? (PadButton.DPadLeft, Key.Left) : (PadButton.DPadRight, Key.Right);
            if (pad) host.TapPad(button);
            else host.Tap(key);
        }
        return Ui(host).FocusedButton == target;
    }

    public static string Names(IEnumerable<Button> buttons) => string.Join(", ", buttons.Select(b => b.Object.Path).Order(StringComparer.Ordinal));
}
