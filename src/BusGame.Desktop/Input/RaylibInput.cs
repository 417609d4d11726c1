using System.Numerics;
using BusGame.Platform;
using Raylib_cs;

namespace BusGame.Desktop.Input;

/// <summary>Copies the window's keyboard, mouse and first gamepad into the engine's input model, once per frame.</summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey Device, Key Game)[] Keys = BuildKeyTable();

    private static (KeyboardKey, Key)[] BuildKeyTable()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange(new[]
        {
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        });
        return list.ToArray();
    }

    private static readonly Dictionary<KeyboardKey, Key> ByDevice = BuildLookup();

    private static Dictionary<KeyboardKey, Key> BuildLookup()
    {
        var d = new Dictionary<KeyboardKey, Key>();
        foreach (var (dev, game) in Keys) d.TryAdd(dev, game);
        return d;
    }

    /// <summary>The game key for a window key, or None.</summary>
    public static Key Map(KeyboardKey key) => ByDevice.TryGetValue(key, out var k) ? k : Key.None;

    // The left button is the pointer's (ApplyPointer). The side buttons come as Side and Extra from most mice.
    // X numbers them 3, 2, 8 and 9 (4 to 7 are the wheel).
    private static readonly (MouseButton Device, int X, Key Game)[] Mouse =
    {
        (MouseButton.Right, 3, Key.MouseRight), (MouseButton.Middle, 2, Key.MouseMiddle),
        (MouseButton.Side, 8, Key.MouseBack), (MouseButton.Extra, 9, Key.MouseForward),
    };

    private static readonly (GamepadButton Device, PadButton Game)[] Pad =
    {
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftBumper), (GamepadButton.RightTrigger1, PadButton.RightBumper),
        (GamepadButton.MiddleLeft, PadButton.Back), (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp), (GamepadButton.LeftFaceDown, PadButton.DPadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft), (GamepadButton.LeftFaceRight, PadButton.DPadRight),
    };

    public static void Read(InputState input, int width, int height)
    {
        input.SetScreenSize(new Vector2(width, height));
        input.SetWindowFocused(Raylib.IsWindowFocused());

        // Held keys, plus presses that came and went since the last frame (only the queue sees those).
        var held = new HashSet<Key>();
        foreach (var (dev, game) in Keys)
            if (Raylib.IsKeyDown(dev)) held.Add(game);
        foreach (var (_, game) in Keys) input.SetKey(game, held.Contains(game));
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var game = Map((KeyboardKey)k);
            if (game != Key.None) input.QueuePress(game);
        }

        // Typed text, in order, as Unicode.
        var typed = new System.Text.StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c > 0 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) input.Type(typed.ToString());

        var ctrl = held.Contains(Key.LeftControl) || held.Contains(Key.RightControl);
        // The clipboard is read only for a text field that can take it.
        if (ctrl && input.TextWanted && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            var clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) input.Paste(clip);
        }

        if (!_clicksTried)
        {
            _clicksTried = true;
            _clicks = X11Clicks.TryOpen();
        }
        var seen = _clicks?.Drain(ours: Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen()) ?? Array.Empty<bool>();
        ApplyPointer(input, Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), seen, ref _tapPending);
        foreach (var (dev, x, game) in Mouse)
        {
            // A click that came and went between two frames still counts as a press.
            if (Raylib.IsMouseButtonPressed(dev) || (_clicks?.OtherPresses.Contains(x) ?? false)) input.QueuePress(game);
            input.SetKey(game, Raylib.IsMouseButtonDown(dev));
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && float.IsFinite(wheel)) input.AddScroll(wheel);

        const int pad = 0;
        if (Raylib.IsGamepadAvailable(pad))
        {
            static float Axis(GamepadAxis a) => Deadzone(Raylib.GetGamepadAxisMovement(pad, a));
            // Device triggers rest at -1; the game reads 0..1. Sticks: device +Y is down, the game's is up.
            var lt = (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1) / 2;
            var rt = (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1) / 2;
            input.SetGamepad(true,
                new Vector2(Axis(GamepadAxis.LeftX), -Axis(GamepadAxis.LeftY)),
                new Vector2(Axis(GamepadAxis.RightX), -Axis(GamepadAxis.RightY)),
                Math.Clamp(lt, 0, 1), Math.Clamp(rt, 0, 1));
            foreach (var (dev, game) in Pad) input.SetPadButton(game, Raylib.IsGamepadButtonDown(pad, dev));
        }
        else
        {
            input.SetGamepad(false, Vector2.Zero, Vector2.Zero, 0, 0);
            foreach (var (_, game) in Pad) input.SetPadButton(game, false);
        }
    }

    private static X11Clicks? _clicks;
    private static bool _clicksTried;
    private static bool _tapPending;

    /// <summary>
    /// Hands the left button to the game: where the window says it is now, after any tap it missed. A tap is a
    /// press and a release the system saw (<paramref name="seen"/>, in order) while the window's state stayed up
    /// across the frame; when the window saw the button down itself, its own press and release are the click.
    /// </summary>
    internal static void ApplyPointer(InputState input, Vector2 position, bool windowDown, IReadOnlyList<bool> seen)
    {
        var pending = false;
        ApplyPointer(input, position, windowDown, seen, ref pending);
    }

    /// <param name="pending">A press the system reported whose release had not come yet at the last frame: a quick tap
    /// split across two frames by the event queue is still a tap when the window never saw the button down.</param>
    internal static void ApplyPointer(InputState input, Vector2 position, bool windowDown, IReadOnlyList<bool> seen, ref bool pending)
    {
        if (windowDown || input.PointerDown) pending = false;
        else
        {
            var pressed = pending;
            foreach (var down in seen)
            {
                if (down) pressed = true;
                else if (pressed)
                {
                    input.SetPointer(position, true);
                    input.SetPointer(position, false);
                    pressed = false;
                }
            }
            pending = pressed;
        }
        input.SetPointer(position, windowDown);
    }

    /// <summary>Sticks rest a little off centre; small values count as none.</summary>
    public static float Deadzone(float v)
    {
        if (!float.IsFinite(v)) return 0;
        const float dz = 0.15f;
        var a = MathF.Abs(v);
        return a < dz ? 0 : MathF.Sign(v) * Math.Min(1f, (a - dz) / (1 - dz));
    }
}
