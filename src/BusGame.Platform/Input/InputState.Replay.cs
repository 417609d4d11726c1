using System.Numerics;

namespace BusGame.Platform;

public sealed partial class InputState
{
    /// <summary>
    /// What this frame's steps see of the devices, after the frame's edges were taken. When nothing differs from
    /// <paramref name="last"/>, that same frame is returned, so a recording allocates nothing while the devices rest.
    /// </summary>
    internal InputFrame Capture(InputFrame? last = null)
    {
        // The clipboard is the player's: a paste no text field can take is never part of a recording.
        var pasted = TextWanted ? _pasted : "";
        var keysDown = KeyMask.Of(_down);
        var keysPressed = KeyMask.Of(_pressed);
        ushort padDown = 0;
        foreach (var b in _padDown) padDown |= (ushort)(1 << (int)b);
        if (last != null && last.KeysDown == keysDown && last.KeysPressed == keysPressed && last.PadDown == padDown
            && last.PointerPosition == PointerPosition && last.PointerDown == _pointerDown && last.Scroll == ScrollDelta
            && last.PointerEvents.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pointerEvents))
            && last.Typed == _typed && last.Pasted == pasted && last.GamepadConnected == GamepadConnected
            && last.LeftStick == _leftStick && last.RightStick == _rightStick && last.LeftTrigger == _leftTrigger
            && last.RightTrigger == _rightTrigger && last.ScreenSize == ScreenSize)
            return last;
        return new InputFrame
        {
            KeysDown = keysDown,
            KeysPressed = keysPressed,
            PointerPosition = PointerPosition,
            PointerDown = _pointerDown,
            PointerEvents = _pointerEvents.Count == 0 ? Array.Empty<PointerEvent>() : _pointerEvents.ToArray(),
            Scroll = ScrollDelta,
            Typed = _typed,
            Pasted = pasted,
            GamepadConnected = GamepadConnected,
            LeftStick = _leftStick,
            RightStick = _rightStick,
            LeftTrigger = _leftTrigger,
            RightTrigger = _rightTrigger,
            PadDown = padDown,
            ScreenSize = ScreenSize,
        };
    }

    /// <summary>Make this frame's view of the devices the recorded one (whatever the host wrote is set aside).</summary>
    internal void Apply(InputFrame f)
    {
        f.KeysDown.Fill(_down);
        f.KeysPressed.Fill(_pressed);
        PointerPosition = f.PointerPosition;
        _pointerDown = f.PointerDown;
        _pointerEvents.Clear();
        _pointerEvents.AddRange(f.PointerEvents);
        // These flags are derived from the events; a tap within one frame sets both.
        PointerPressed = PointerReleased = false;
        foreach (var e in _pointerEvents)
        {
            if (e.Down) PointerPressed = true;
            else PointerReleased = true;
        }
        ScrollDelta = f.Scroll;
        _typed = f.Typed;
        _pasted = f.Pasted;
        GamepadConnected = f.GamepadConnected;
        _leftStick = f.LeftStick;
        _rightStick = f.RightStick;
        _leftTrigger = f.LeftTrigger;
        _rightTrigger = f.RightTrigger;
        _padDown.Clear();
        foreach (var b in Enum.GetValues<PadButton>())
            if ((f.PadDown & (1 << (int)b)) != 0) _padDown.Add(b);
        ScreenSize = f.ScreenSize;
    }
}

/// <summary>A set of keys as two words of bits (there are fewer than 128 keys).</summary>
public readonly record struct KeyMask(ulong Low, ulong High)
{
    /// <summary>
    /// A key's enum value is its bit: F9 (63) is the top bit of Low, F10 (64) is bit 0 of High.
    /// Shift counts wrap at 64, so a value of 128 would be mistaken for F10.
    /// </summary>
    public static KeyMask Of(HashSet<Key> keys)
    {
        ulong lo = 0, hi = 0;
        foreach (var k in keys)
        {
            var i = (int)k;
            if (i < 64) lo |= 1UL << i;
            else hi |= 1UL << (i - 64);
        }
        return new KeyMask(lo, hi);
    }

    public void Fill(HashSet<Key> keys)
    {
        keys.Clear();
        for (var i = 0; i < 128; i++)
        {
            var on = i < 64 ? (Low >> i & 1) != 0 : (High >> (i - 64) & 1) != 0;
            // Bits with no defined key are dropped.
            if (on && Enum.IsDefined((Key)i)) keys.Add((Key)i);
        }
    }
}

/// <summary>One frame of the player's devices, as the game's steps saw it.</summary>
public sealed record InputFrame
{
    public KeyMask KeysDown { get; init; }
    /// <summary>
    /// May hold a key missing from KeysDown, when it was pressed and released between frames.
    /// </summary>
    public KeyMask KeysPressed { get; init; }
    public Vector2 PointerPosition { get; init; }
    public bool PointerDown { get; init; }
    public PointerEvent[] PointerEvents { get; init; } = Array.Empty<PointerEvent>();
    public float Scroll { get; init; }
    public string Typed { get; init; } = "";
    public string Pasted { get; init; } = "";
    public bool GamepadConnected { get; init; }
    public Vector2 LeftStick { get; init; }
    public Vector2 RightStick { get; init; }
    public float LeftTrigger { get; init; }
    public float RightTrigger { get; init; }
    /// <summary>
    /// Bit n is the PadButton of value n (B is 1, so mask 2); 16 bits limit the values to 0..15.
    /// </summary>
    public ushort PadDown { get; set; }
    public Vector2 ScreenSize { get; init; }
}
