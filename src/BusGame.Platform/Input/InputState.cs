using System.Numerics;

namespace BusGame.Platform;

/// <summary>Keys the game reads. The window host maps its device keys onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Up, Down, Left, Right,
    Space, Enter, Escape, Backspace, Delete, Tab, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp, PageDown,
    // The mouse's buttons, so a driving action can take one as it takes a key. The left one is the pointer's.
    MouseLeft, MouseRight, MouseMiddle, MouseBack, MouseForward,
}

public static class KeyKinds
{
    /// <summary>A mouse button, not a key of the keyboard.</summary>
    public static bool IsMouse(this Key k) => k >= Key.MouseLeft;
}

/// <summary>Gamepad buttons in the common layout (A is the bottom face button).</summary>
public enum PadButton
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>A press or a release of the pointer's button, where it happened.</summary>
public readonly record struct PointerEvent(Vector2 Position, bool Down);

/// <summary>
/// One model of the player's devices for a frame. The host (window or test) writes the raw state with the
/// setters between frames; scripts read it during the frame. "Pressed" means it went down since the last frame.
/// </summary>
public sealed partial class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _wasDown = new();
    private readonly HashSet<Key> _pressedQueue = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<PadButton> _padDown = new();
    private readonly HashSet<PadButton> _padWasDown = new();
    private readonly System.Text.StringBuilder _typedQueue = new();
    private bool _pointerDown;
    private readonly List<PointerEvent> _pointerQueue = new();
    private readonly List<PointerEvent> _pointerEvents = new();

    // ---- read by scripts

    public bool IsDown(Key k) => !_keysBlocked && _down.Contains(k);
    /// <summary>Went down since the last frame (a press and release between frames still counts).</summary>
    public bool WasPressed(Key k) => !_keysBlocked && _pressed.Contains(k);
    public bool WasReleased(Key k) => !_keysBlocked && !_down.Contains(k) && _wasDown.Contains(k);
    /// <summary>A key of the keyboard is held (the mouse's buttons not counted).</summary>
    public bool AnyKeyDown => !_keysBlocked && AnyDown(mouse: false);

    /// <summary>A mouse button is held.</summary>
    public bool AnyMouseButtonDown => AnyDown(mouse: true);

    private bool AnyDown(bool mouse)
    {
        foreach (var k in _down)
            if (k.IsMouse() == mouse) return true;
        return false;
    }

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerDown => _pointerDown;
    /// <summary>The button went down since the last frame (it may be up again already: a quick tap).</summary>
    public bool PointerPressed { get; private set; }
    /// <summary>The button came up since the last frame.</summary>
    public bool PointerReleased { get; private set; }
    /// <summary>Every press and release since the last frame, in order (a tap within one frame is a press and a release).</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _pointerEvents;
    /// <summary>The pointer's presses and releases the host has given since the last frame began (they become the next frame's).</summary>
    public IReadOnlyList<PointerEvent> QueuedPointerEvents => _pointerQueue;
    public float ScrollDelta { get; private set; }
    /// <summary>Text typed since the last frame.</summary>
    public string TypedText { get => _keysBlocked ? "" : _typed; private set => _typed = value; }
    private string _typed = "";
    /// <summary>Text pasted since the last frame.</summary>
    public string PastedText { get => _keysBlocked ? "" : _pasted; private set => _pasted = value; }
    private string _pasted = "";

    public bool GamepadConnected { get; private set; }
    /// <summary>Left stick, -1..1; +Y is up.</summary>
    public Vector2 LeftStick { get => _keysBlocked ? default : _leftStick; private set => _leftStick = value; }
    private Vector2 _leftStick;
    public Vector2 RightStick { get => _keysBlocked ? default : _rightStick; private set => _rightStick = value; }
    private Vector2 _rightStick;
    public float LeftTrigger { get => _keysBlocked ? 0 : _leftTrigger; private set => _leftTrigger = value; }
    private float _leftTrigger;
    public float RightTrigger { get => _keysBlocked ? 0 : _rightTrigger; private set => _rightTrigger = value; }
    private float _rightTrigger;
    public bool IsPadDown(PadButton b) => !_keysBlocked && _padDown.Contains(b);
    public bool WasPadPressed(PadButton b) => !_keysBlocked && _padDown.Contains(b) && !_padWasDown.Contains(b);

    /// <summary>Keys, typing and the gamepad read as idle for the rest of this frame (something on top has them).</summary>
    public bool KeysBlocked => _keysBlocked;
    private bool _keysBlocked;

    /// <summary>A full-screen overlay takes the keyboard and gamepad until the frame ends; the pointer still goes to the UI routing.</summary>
    public void BlockKeysThisFrame() => _keysBlocked = true;

    /// <summary>
    /// This frame's presses of the pointer were taken before the UI's routing (a slot waiting for a mouse button got
    /// the click): the UI sees no press, so the release that follows clicks nothing.
    /// </summary>
    internal void TakePointerPresses()
    {
        _pointerEvents.RemoveAll(static e => e.Down);
        PointerPressed = false;
    }

    /// <summary>Size of the window (or the test's virtual screen) in pixels.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    // ---- written by the host

    public void SetKey(Key k, bool down)
    {
        if (down)
        {
            if (_down.Add(k)) _pressedQueue.Add(k);
        }
        else _down.Remove(k);
    }

    /// <summary>A press the host saw come and go between two frames.</summary>
    public void QueuePress(Key k) => _pressedQueue.Add(k);

    /// <summary>The pointer and its (left) button; the button is <see cref="Key.MouseLeft"/> as well.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        if (down != _pointerDown) _pointerQueue.Add(new PointerEvent(position, down));
        _pointerDown = down;
        SetKey(Key.MouseLeft, down);
    }

    public void AddScroll(float delta) => _scrollQueue += delta;
    private float _scrollQueue;

    public void Type(string text) => _typedQueue.Append(text);
    public void Paste(string text) => _pasteQueue += text;

    /// <summary>
    /// A text field is open for typing (as of the last frame's interface): only then does the host read the clipboard
    /// on Ctrl+V, and only then does a paste reach a recorded run.
    /// </summary>
    public bool TextWanted { get; set; }
    private string _pasteQueue = "";

    public void SetScreenSize(Vector2 size) => ScreenSize = size;

    /// <summary>The window has the keyboard's focus (a test's virtual screen always has).</summary>
    public bool WindowFocused { get; private set; } = true;

    public void SetWindowFocused(bool focused) => WindowFocused = focused;

    public void SetGamepad(bool connected, Vector2 leftStick, Vector2 rightStick, float leftTrigger, float rightTrigger)
    {
        GamepadConnected = connected;
        LeftStick = leftStick;
        RightStick = rightStick;
        LeftTrigger = leftTrigger;
        RightTrigger = rightTrigger;
    }

    public void SetPadButton(PadButton b, bool down)
    {
        if (down) _padDown.Add(b); else _padDown.Remove(b);
    }

    public void ReleaseAll()
    {
        _down.Clear();
        if (_pointerDown) _pointerQueue.Add(new PointerEvent(PointerPosition, false));
        _pointerDown = false;
        _padDown.Clear();
    }

    /// <summary>Called by the engine at the start of a frame: queued edges become this frame's.</summary>
    internal void BeginFrame()
    {
        _keysBlocked = false;
        _pressed.Clear();
        foreach (var k in _pressedQueue) _pressed.Add(k);
        _pressedQueue.Clear();
        _pointerEvents.Clear();
        _pointerEvents.AddRange(_pointerQueue);
        _pointerQueue.Clear();
        PointerPressed = PointerReleased = false;
        foreach (var e in _pointerEvents)
        {
            if (e.Down) PointerPressed = true;
            else PointerReleased = true;
        }
        ScrollDelta = _scrollQueue;
        _scrollQueue = 0;
        TypedText = _typedQueue.Length == 0 ? "" : _typedQueue.ToString();
        _typedQueue.Clear();
        PastedText = _pasteQueue;
        _pasteQueue = "";
    }

    /// <summary>Called by the engine at the end of a frame.</summary>
    internal void EndFrame()
    {
        _wasDown.Clear();
        foreach (var k in _down) _wasDown.Add(k);
        _padWasDown.Clear();
        foreach (var b in _padDown) _padWasDown.Add(b);
    }
}
