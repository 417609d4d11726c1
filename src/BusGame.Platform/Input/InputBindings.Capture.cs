namespace BusGame.Platform;

// Rebinding: waiting for the next key or gamepad input, which then goes into the slot instead of to the game.
public sealed partial class InputBindings
{
    /// <summary>A slot waiting for its new key or button, and the real seconds it still waits.</summary>
    public readonly record struct Waiting(DriveAction Action, BindingSlot Slot, float SecondsLeft);

    /// <summary>How long a slot waits before it gives up (a gamepad has no key that cancels).</summary>
    public const float CaptureSeconds = 8f;

    private Action<BindResult?>? _done;

    /// <summary>The slot waiting for its key or button, if any.</summary>
    public Waiting? Capture { get; private set; }

    /// <summary>
    /// Waits for the next key (a key slot) or gamepad input (the pad slot) and binds it; Escape, a click anywhere or
    /// the time running out cancel, Delete or Backspace empty the slot, and on a key slot the pad's B cancels too.
    /// While it waits, the keys and the gamepad reach nothing else. <paramref name="done"/> gets what the change
    /// did, or null when it was cancelled.
    /// </summary>
    public void BeginCapture(DriveAction action, BindingSlot slot, Action<BindResult?> done)
    {
        CancelCapture();
        Capture = new Waiting(action, slot, CaptureSeconds);
        _done = done;
    }

    public void CancelCapture() => Finish(null);

    protected internal override void BeforeUpdate()
    {
        var input = Engine.Input;
        TakeAxes(input);
        if (Capture is not { } c) return;
        var left = c.SecondsLeft - Engine.Time.UnscaledDeltaTime;
        var end = true;
        BindResult? result = null;
        if (input.PointerPressed || left <= 0 || input.WasPressed(Key.Escape) || (c.Slot != BindingSlot.Pad && input.WasPadPressed(PadButton.B))) { }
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
        done?.Invoke(result);
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private static Key? PressedKey(InputState input)
    {
        foreach (var k in AllKeys)
            if (input.WasPressed(k)) return k;
        return null;
    }

    private PadInput? PressedPad(InputState input)
    {
        foreach (var b in Enum.GetValues<PadButton>())
            if (input.WasPadPressed(b)) return FromButton(b);
        for (var p = PadInput.LeftTrigger; p <= PadInput.StickDown; p++)
            if (AxisPressed(input, p)) return p;
        return null;
    }
}
