using System.Numerics;

namespace BusGame.Platform;

// The keyboard's and the gamepad's focus: arrows, Tab, the d-pad and the left stick move it between the buttons the
// player could click now (inside a navigable panel group); Enter, Space or pad A press the focused one.
public sealed partial class UISystem
{
    private const float StickThreshold = 0.6f;
    private readonly List<(Button Button, Rect Rect)> _focusable = new();
    private Vector2 _lastStick;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);

    /// <summary>The button that has the keyboard's and the gamepad's focus, if any.</summary>
    public Button? FocusedButton { get; private set; }

    /// <summary>The focus is in use (a key or the pad moved it since the mouse last moved): draw it.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Enter, Space or pad A pressed the focused button this frame.</summary>
    public bool FocusPressed { get; private set; }

    /// <summary>Put the focus on a button (it shows at once); null takes it away.</summary>
    public void Focus(Button? button)
    {
        FocusedButton = button;
        FocusVisible = button != null;
    }

    /// <summary>The gamepad was the device the player used last (a key, a click or typing since make it false).</summary>
    public bool PadInUse { get; private set; }

    private void Navigate(InputState input, bool wasEditing)
    {
        FocusPressed = false;
        var pointerMoved = Vector2.DistanceSquared(input.PointerPosition, _lastPointer) > 4f || input.PointerPressed;
        if (pointerMoved) FocusVisible = false;
        _lastPointer = input.PointerPosition;
        TrackDevice(input, pointerMoved);
        CollectFocusable();
        if (FocusedButton != null && !_focusable.Exists(f => f.Button == FocusedButton)) FocusedButton = null;
        // While a field is edited the keys are its own, unless an on-screen keyboard for it is open.
        var typing = _focused != null;
        if ((typing && !_focused!.OnScreenKeyboard) || (wasEditing && !typing) || _focusable.Count == 0) return;

        var move = Direction(input);
        var tab = input.WasPressed(Key.Tab);
        if (move != Vector2.Zero || tab)
        {
            var current = FocusedButton;
            if (current != null && FocusVisible && move.X != 0 && move.Y == 0 && current.Step is { } step) step(MathF.Sign(move.X));
            else if (current == null || !FocusVisible) FocusedButton = _focusable[0].Button;
            else if (tab) FocusedButton = NextInOrder(current, input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift) ? -1 : 1);
            else FocusedButton = Nearest(current, move) ?? current;
            FocusVisible = true;
            return;
        }
        // Space is typed while a field is edited, so it presses nothing then.
        if (FocusedButton != null && FocusVisible && (input.WasPressed(Key.Enter) || (!typing && input.WasPressed(Key.Space)) || input.WasPadPressed(PadButton.A)))
            FocusPressed = PressFromKey(FocusedButton);
    }

    private void TrackDevice(InputState input, bool pointerMoved)
    {
        var pad = input.LeftStick.Length() >= StickThreshold || input.RightStick.Length() >= StickThreshold;
        foreach (var b in PadButtons) pad |= input.WasPadPressed(b);
        if (pad) PadInUse = true;
        else if (pointerMoved || input.AnyKeyDown || input.TypedText.Length > 0) PadInUse = false;
    }

    private static readonly PadButton[] PadButtons = Enum.GetValues<PadButton>();

    /// <summary>The buttons that may take the focus now, in reading order (top to bottom, left to right).</summary>
    private void CollectFocusable()
    {
        _focusable.Clear();
        foreach (var pick in _picks)
        {
            if (HandlerOf(pick.Object) is not Button b || b.Object != pick.Object || !PanelGroup.AllowsFocus(b.Object) || !ReachesNow(b)) continue;
            _focusable.Add((b, pick.Rect));
        }
        _focusable.Sort(static (a, b) => MathF.Abs(a.Rect.Center.Y - b.Rect.Center.Y) > 8f ? a.Rect.Center.Y.CompareTo(b.Rect.Center.Y) : a.Rect.Center.X.CompareTo(b.Rect.Center.X));
    }

    private Vector2 Direction(InputState input)
    {
        var d = Vector2.Zero;
        if (input.WasPressed(Key.Up) || input.WasPadPressed(PadButton.DPadUp)) d = -Vector2.UnitY;
        else if (input.WasPressed(Key.Down) || input.WasPadPressed(PadButton.DPadDown)) d = Vector2.UnitY;
        else if (input.WasPressed(Key.Left) || input.WasPadPressed(PadButton.DPadLeft)) d = -Vector2.UnitX;
        else if (input.WasPressed(Key.Right) || input.WasPadPressed(PadButton.DPadRight)) d = Vector2.UnitX;
        // The stick counts once each time it is pushed past the threshold (its +Y is up, the screen's is down).
        var stick = input.LeftStick;
        if (d == Vector2.Zero && stick.Length() >= StickThreshold && _lastStick.Length() < StickThreshold)
            d = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, -MathF.Sign(stick.Y));
        _lastStick = stick;
        return d;
    }

    private Button NextInOrder(Button current, int step)
    {
        var i = _focusable.FindIndex(f => f.Button == current);
        var n = _focusable.Count;
        return _focusable[((i < 0 ? 0 : i + step) % n + n) % n].Button;
    }

    /// <summary>
    /// The closest button in a direction, the straight line favoured over the diagonal: first one level with the
    /// current button (sharing some of its row for left and right, of its column for up and down), then one within 45°
    /// of the direction, then any (right from a wide key goes along its row, not up a row to a nearer key).
    /// </summary>
    private Button? Nearest(Button current, Vector2 dir)
    {
        var from = _focusable.Find(f => f.Button == current).Rect;
        Button? best = null;
        var bestScore = float.MaxValue;
        var bestRank = int.MaxValue;
        foreach (var (b, r) in _focusable)
        {
            if (b == current) continue;
            var d = r.Center - from.Center;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            var level = dir.X != 0 ? r.Top < from.Bottom && r.Bottom > from.Top : r.Left < from.Right && r.Right > from.Left;
            var rank = level ? 0 : across <= along ? 1 : 2;
            var score = along + 2f * across;
            if (rank < bestRank || (rank == bestRank && score < bestScore))
            {
                bestScore = score;
                best = b;
                bestRank = rank;
            }
        }
        return best;
    }
}
