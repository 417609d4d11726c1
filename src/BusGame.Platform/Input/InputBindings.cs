namespace BusGame.Platform;

/// <summary>What a player does at the wheel; each has up to two keys and a gamepad input.</summary>
public enum DriveAction
{
    Accelerate, Brake, SteerLeft, SteerRight, Handbrake, Horn, Headlights, LeftIndicator, RightIndicator,
    Hazard, InteriorView, Respawn, Pause, StartEngine, CruiseHold,
}

/// <summary>A gamepad button, or a trigger or a direction of a stick read as one (the Stick ones are the left stick's).</summary>
public enum PadInput
{
    None, A, B, X, Y, LeftBumper, RightBumper, Back, Start, DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftTrigger, RightTrigger, StickLeft, StickRight, StickUp, StickDown,
    RightStickLeft, RightStickRight, RightStickUp, RightStickDown,
}

/// <summary>The three places of an action's binding: two keys and one gamepad input.</summary>
public enum BindingSlot { Key1, Key2, Pad }

/// <summary>An action's keys or mouse buttons (<see cref="Key.None"/> where there is none) and its gamepad input.</summary>
public readonly record struct Binding(Key Key1, Key Key2, PadInput Pad)
{
    public bool HasKey => Key1 != Key.None || Key2 != Key.None;
}

/// <summary>
/// The keys and gamepad inputs of the driving actions: the one table the driving input, the cabin shortcuts and the
/// settings read. It starts from the stored bindings (the preference store's <see cref="StoreKey"/>, falling back
/// to <see cref="Defaults"/> where they cannot be used) and every change is stored at once. Reads are of this
/// frame's devices; a trigger or a stick direction bound as a button counts as down past half its travel. A key slot
/// may hold a mouse button; the left one counts only when it went down off the interface (a click on an on-screen
/// button or pedal is that button's, not a driving input).
/// </summary>
public sealed partial class InputBindings : EngineSystem
{
    /// <summary>The preference store's key of the bindings.</summary>
    public const string StoreKey = "KeyBindings";

    private const float AxisDown = 0.5f;
    private const PadInput FirstAxis = PadInput.LeftTrigger, LastAxis = PadInput.RightStickDown;
    private bool _leftOnUi;
    private readonly Binding[] _bindings = new Binding[ActionCount];
    private readonly bool[] _padDown = new bool[Enum.GetValues<PadInput>().Length];
    private readonly bool[] _padWasDown = new bool[Enum.GetValues<PadInput>().Length];

    public static readonly int ActionCount = Enum.GetValues<DriveAction>().Length;

    /// <summary>An action of the table: its name as the settings show it, and its default binding.</summary>
    public readonly record struct ActionInfo(DriveAction Action, string Label, Binding Default)
    {
        /// <summary>
        /// Actions of one group may not share an input. Starting the engine is its own group: its button is gone before
        /// any other action counts, so it may share.
        /// </summary>
        public int Group => Action == DriveAction.StartEngine ? 1 : 0;
    }

    /// <summary>Every action with its default, in the order the settings list them.</summary>
    public static readonly ActionInfo[] Defaults =
    {
        new(DriveAction.Accelerate, "Accelerate", new(Key.W, Key.Up, PadInput.RightTrigger)),
        new(DriveAction.Brake, "Brake, reverse", new(Key.S, Key.Down, PadInput.LeftTrigger)),
        new(DriveAction.SteerLeft, "Steer left", new(Key.A, Key.Left, PadInput.StickLeft)),
        new(DriveAction.SteerRight, "Steer right", new(Key.D, Key.Right, PadInput.StickRight)),
        new(DriveAction.Handbrake, "Handbrake", new(Key.Space, Key.None, PadInput.A)),
        new(DriveAction.Horn, "Horn", new(Key.H, Key.None, PadInput.Y)),
        new(DriveAction.Headlights, "Headlights", new(Key.L, Key.None, PadInput.X)),
        new(DriveAction.LeftIndicator, "Left indicator", new(Key.Q, Key.None, PadInput.LeftBumper)),
        new(DriveAction.RightIndicator, "Right indicator", new(Key.E, Key.None, PadInput.RightBumper)),
        new(DriveAction.Hazard, "Hazard lights", new(Key.X, Key.None, PadInput.None)),
        new(DriveAction.InteriorView, "Interior view", new(Key.C, Key.None, PadInput.Back)),
        new(DriveAction.Respawn, "Respawn", new(Key.R, Key.None, PadInput.None)),
        new(DriveAction.Pause, "Pause", new(Key.P, Key.None, PadInput.Start)),
        new(DriveAction.StartEngine, "Start the engine", new(Key.Enter, Key.None, PadInput.A)),
        new(DriveAction.CruiseHold, "Cruise hold", new(Key.K, Key.None, PadInput.DPadUp)),
    };

    /// <summary>Keys the game keeps for itself: Escape (back, pause, cancel), F3 (frame times) and F11 (full screen).</summary>
    public static bool IsReserved(Key key) => key is Key.Escape or Key.F3 or Key.F11;

    /// <summary>Runs before the UI's routing, so a key a rebinding waits for never reaches the menus.</summary>
    public override int Order => -300;

    /// <summary>Counts every change, so a screen showing the bindings knows when to refresh.</summary>
    public int Version { get; private set; }

    public InputBindings()
    {
        foreach (var d in Defaults) _bindings[(int)d.Action] = d.Default;
    }

    protected internal override void OnAdded() => Load();

    public Binding Get(DriveAction action) => _bindings[(int)action];

    public static ActionInfo Info(DriveAction action) => Defaults[Array.FindIndex(Defaults, d => d.Action == action)];

    public bool IsDefault(DriveAction action) => Get(action) == Info(action).Default;

    /// <summary>The key or gamepad input in a slot, as the settings show it ("-" for none).</summary>
    public string Describe(DriveAction action, BindingSlot slot)
    {
        var b = Get(action);
        return slot switch
        {
            BindingSlot.Key1 => KeyName(b.Key1),
            BindingSlot.Key2 => KeyName(b.Key2),
            _ => PadName(b.Pad),
        };
    }

    // ---- reading the devices

    /// <summary>A key of the action, or its gamepad input, is held.</summary>
    public bool IsDown(DriveAction action)
    {
        var b = _bindings[(int)action];
        var input = Engine.Input;
        return KeyDown(input, b.Key1) || KeyDown(input, b.Key2) || PadAmount(input, b.Pad) > AxisDown;
    }

    /// <summary>A key of the action, or its gamepad input, went down since the last frame.</summary>
    public bool WasPressed(DriveAction action)
    {
        var b = _bindings[(int)action];
        var input = Engine.Input;
        if (KeyPressed(input, b.Key1) || KeyPressed(input, b.Key2)) return true;
        if (ToButton(b.Pad) is { } button) return input.WasPadPressed(button);
        return AxisPressed(input, b.Pad);
    }

    /// <summary>1 while a key or a gamepad button of the action is held, else 0 (its trigger or stick not counted).</summary>
    public float ButtonAmount(DriveAction action)
    {
        var b = _bindings[(int)action];
        var input = Engine.Input;
        if (KeyDown(input, b.Key1) || KeyDown(input, b.Key2)) return 1f;
        return ToButton(b.Pad) is { } button && input.IsPadDown(button) ? 1f : 0f;
    }

    /// <summary>How far the action's trigger or stick direction is pushed, 0..1 (0 when its gamepad input is a button).</summary>
    public float AxisAmount(DriveAction action)
    {
        var pad = _bindings[(int)action].Pad;
        return IsAxis(pad) ? PadAmount(Engine.Input, pad) : 0f;
    }

    /// <summary>A trigger or stick direction went past half its travel since the last frame.</summary>
    private bool AxisPressed(InputState input, PadInput p) => IsAxis(p) && !input.KeysBlocked && _padDown[(int)p] && !_padWasDown[(int)p];

    /// <summary>Where the triggers and stick directions stand this frame and stood the last, for their presses.</summary>
    private void TakeAxes(InputState input)
    {
        for (var p = FirstAxis; p <= LastAxis; p++)
        {
            _padWasDown[(int)p] = _padDown[(int)p];
            _padDown[(int)p] = PadAmount(input, p) > AxisDown;
        }
    }

    /// <summary>Where the left button went down: on the interface it drives nothing until it is let go.</summary>
    private void TakeLeftButton(InputState input)
    {
        if (!input.WasPressed(Key.MouseLeft) || !Array.Exists(_bindings, static b => b.Key1 == Key.MouseLeft || b.Key2 == Key.MouseLeft)) return;
        var at = input.PointerPosition;
        foreach (var e in input.PointerEvents)
        {
            if (!e.Down) continue;
            at = e.Position;
            break;
        }
        _leftOnUi = Engine.FindSystem<UISystem>()?.HitTest(at, relayout: true) != null;
    }

    private bool KeyDown(InputState input, Key k) => k != Key.None && input.IsDown(k) && !(k == Key.MouseLeft && _leftOnUi);

    private bool KeyPressed(InputState input, Key k) => k != Key.None && input.WasPressed(k) && !(k == Key.MouseLeft && _leftOnUi);

    public static bool IsAxis(PadInput p) => p >= FirstAxis;

    /// <summary>The gamepad button a pad input is, or null for none, a trigger or a stick direction.</summary>
    public static PadButton? ToButton(PadInput p) => p is > PadInput.None and < FirstAxis ? (PadButton)(p - 1) : null;

    public static PadInput FromButton(PadButton b) => (PadInput)((int)b + 1);

    /// <summary>Stick travel that counts as centred.</summary>
    public const float StickDeadZone = 0.15f;

    /// <summary>How far a pad input is pushed, 0..1: 1 for a held button, the travel of a trigger or a stick direction.</summary>
    public static float PadAmount(InputState input, PadInput p)
    {
        if (p == PadInput.None) return 0f;
        if (ToButton(p) is { } button) return input.IsPadDown(button) ? 1f : 0f;
        var s = p >= PadInput.RightStickLeft ? input.RightStick : input.LeftStick;
        var v = p switch
        {
            PadInput.LeftTrigger => input.LeftTrigger,
            PadInput.RightTrigger => input.RightTrigger,
            PadInput.StickLeft or PadInput.RightStickLeft => Stick(-s.X),
            PadInput.StickRight or PadInput.RightStickRight => Stick(s.X),
            PadInput.StickUp or PadInput.RightStickUp => Stick(s.Y),
            _ => Stick(-s.Y),
        };
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    }

    private static float Stick(float v) => v <= StickDeadZone ? 0f : (v - StickDeadZone) / (1f - StickDeadZone);

    // ---- names

    public static string KeyName(Key k) => k switch
    {
        Key.None => "-",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Escape => "Esc",
        Key.PageUp => "Page up",
        Key.PageDown => "Page down",
        Key.MouseLeft => "Mouse left",
        Key.MouseRight => "Mouse right",
        Key.MouseMiddle => "Mouse middle",
        Key.MouseBack => "Mouse back",
        Key.MouseForward => "Mouse forward",
        _ => k.ToString(),
    };

    public static string PadName(PadInput p) => p switch
    {
        PadInput.None => "-",
        PadInput.LeftBumper => "LB",
        PadInput.RightBumper => "RB",
        PadInput.LeftTrigger => "LT",
        PadInput.RightTrigger => "RT",
        PadInput.DPadUp => "D-pad up",
        PadInput.DPadDown => "D-pad down",
        PadInput.DPadLeft => "D-pad left",
        PadInput.DPadRight => "D-pad right",
        PadInput.StickLeft => "Left stick left",
        PadInput.StickRight => "Left stick right",
        PadInput.StickUp => "Left stick up",
        PadInput.StickDown => "Left stick down",
        PadInput.RightStickLeft => "Right stick left",
        PadInput.RightStickRight => "Right stick right",
        PadInput.RightStickUp => "Right stick up",
        PadInput.RightStickDown => "Right stick down",
        _ => p.ToString(),
    };
}
