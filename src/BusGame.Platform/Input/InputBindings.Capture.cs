namespace BusGame.Platform;

// Rebinding: waiting for the next key, mouse button or gamepad input, which then goes into the slot instead of to the game.
public sealed partial class InputBindings
{
    /// <summary>A slot waiting for its new key or button, and the real seconds it still waits.</summary>
    public readonly record struct Waiting(DriveAction Action, BindingSlot Slot, float SecondsLeft);

    /// <summary>How long a slot waits before it gives up (a gamepad has no key that cancels).</summary>
    public const float CaptureSeconds = 8f;

    private Action<BindResult?>? _done;
    private Button? _cell;

    /// <summary>The slot waiting for its key or button, if any.</summary>
    public Waiting? Capture { get; private set; }

    /// <summary>
    /// Waits for the next key or mouse button (a key slot) or gamepad input (the pad slot) and binds it. A mouse button
    /// counts when it is clicked on <paramref name="cell"/> (the button showing the slot; that click goes no further);
    /// a click anywhere else, Escape or the time running out cancel, Delete or Backspace empty the slot, and on a key
    /// slot the pad's B cancels too. While it waits, the keys and the gamepad reach nothing else.
    /// <paramref name="done"/> gets what the change did, or null when it was cancelled.
    /// </summary>
    public void BeginCapture(DriveAction action, BindingSlot slot, Action<BindResult?> done, Button? cell = null)
    {
        CancelCapture();
        Capture = new Waiting(action, slot, CaptureSeconds);
        _done = done;
        _cell = cell;
    }

    public void CancelCapture() => Finish(null);

    protected internal override void BeforeUpdate()
    {
        var input = Engine.Input;
        TakeAxes(input);
        TakeLeftButton(input);
        if (Capture is not { } c) return;
        var left = c.SecondsLeft - Engine.Time.UnscaledDeltaTime;
        var end = true;
        BindResult? result = null;
        var mouse = PressedMouse(input);
        if (mouse is { } m && c.Slot != BindingSlot.Pad && OnCell(input))
        {
            input.TakePointerPresses();
            result = Assign(c.Action, c.Slot, m);
        }
        else if (mouse != null || left <= 0 || input.WasPressed(Key.Escape) || (c.Slot != BindingSlot.Pad && input.WasPadPressed(PadButton.B))) { }
        else if (input.WasPressed(Key.Delete) || input.WasPressed(Key.Backspace)) result = Clear(c.Action, c.Slot);
        else if (c.Slot == BindingSlot.Pad && PressedPad(input) is { } pad) result = Assign(c.Action, pad);
        else if (c.Slot != BindingSlot.Pad && PressedKey(input) is { } key) result = Assign(c.Action, c.Slot, key);
        else end = false;
        input.BlockKeysThisFrame();
        if (end) Finish(result);
        else Capture = c with { SecondsLeft = left };
    }

    private void Finish(BindResult? result)
    {
        if (Capture == null) return;
        var done = _done;
        Capture = null;
        _done = null;
        _cell = null;
        done?.Invoke(result);
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None && !k.IsMouse()).ToArray();
    private static readonly Key[] MouseButtons = Enum.GetValues<Key>().Where(k => k.IsMouse()).ToArray();

    private static Key? PressedKey(InputState input)
    {
        foreach (var k in AllKeys)
            if (input.WasPressed(k)) return k;
        return null;
    }

    private static Key? PressedMouse(InputState input)
    {
        foreach (var k in MouseButtons)
            if (input.WasPressed(k)) return k;
        return null;
    }

    /// <summary>The pointer is on the waiting slot's button, and nothing covers it there.</summary>
    private bool OnCell(InputState input) =>
        _cell != null && Engine.FindSystem<UISystem>()?.TargetAt(input.PointerPosition) == _cell;

    private PadInput? PressedPad(InputState input)
    {
        foreach (var b in Enum.GetValues<PadButton>())
            if (input.WasPadPressed(b)) return FromButton(b);
        for (var p = FirstAxis; p <= LastAxis; p++)
            if (AxisPressed(input, p)) return p;
        return null;
    }
}
