using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// A keyboard drawn on the screen for one text field, for a player on the gamepad (or on the arrows and Enter alone):
/// digits, letters and a few marks with SHIFT, SPACE, DELETE and DONE. It opens when its field takes the focus while
/// the gamepad is in use, or on the pad's A or the Down arrow in the field; it closes with DONE, Escape or when the
/// field is left. While it is open the focus walks its keys (d-pad, left stick, arrows, Tab); A or Enter press one,
/// B deletes, Y types a space and Start is DONE. Typing on a real keyboard goes on working beside it. The first
/// letter, and the one after a space, come as capitals unless SHIFT is pressed.
/// </summary>
public sealed class OnScreenKeyboard : Script
{
    public static readonly string[] Rows = { "1234567890", "qwertyuiop", "asdfghjkl'", "zxcvbnm,.-" };

    public TextInputField field = null!;
    /// <summary>The panel of keys, shown while the keyboard is open.</summary>
    public SceneObject keys = null!;
    public Button firstKey = null!;
    public Button shiftKey = null!;
    /// <summary>What DONE does once the keyboard has closed (confirm the entry); null only closes it.</summary>
    public Action? done;
    /// <summary>What DONE stands in for while the keyboard is open (the form's confirm button), hidden meanwhile.</summary>
    public SceneObject? replaces;
    /// <summary>The letter keys with their labels, to show the case SHIFT gives.</summary>
    public readonly List<(Button Button, TextLabel Label, char Letter)> letters = new();

    private bool _shift = true, _wasFocused;
    private bool? _shownShift;
    private string _lastText = "";

    public bool IsOpen => keys != null && keys.ActiveSelf;

    /// <summary>Whether the next letter comes as a capital.</summary>
    public bool Shift => _shift;

    /// <summary>
    /// Builds the keyboard into <paramref name="box"/> of <paramref name="parent"/>, closed. Put it after what it may
    /// cover, so it lies on top; whatever it covers cannot be reached while it is open.
    /// </summary>
    public static OnScreenKeyboard Build(SceneObject parent, string name, Box box, TextInputField field, Action? done, SceneObject? replaces = null)
    {
        var root = Ui.Node(parent, name, box);
        var keyboard = root.Add<OnScreenKeyboard>(k =>
        {
            k.field = field;
            k.done = done;
            k.replaces = replaces;
        });
        // An untitled card of the kit, whose keys take the focus.
        var keys = Ui.Card(root, "Keys", Box.Fill(), "");
        keys.Add<PanelGroup>().Navigable = true;
        keyboard.keys = keys;

        const float pad = 14, gap = 8, hint = 32, columns = 10;
        var width = box.Size.X - 2 * pad;
        var keyW = (width - (columns - 1) * gap) / columns;
        var keyH = (box.Size.Y - 2 * pad - hint - gap - Rows.Length * gap) / (Rows.Length + 1);
        Ui.Label(keys, "Hint", "A TYPES · B DELETES · Y SPACE · START DONE · ESC CLOSES", Box.TopLeft(pad, pad - 4, width, hint), 22, Theme.TextMuted, TextAlign.Center);
        float Row(int r) => pad + hint + gap + r * (keyH + gap);
        float Span(int units) => units * keyW + (units - 1) * gap;
        Box At(int row, int column, int units) => Box.TopLeft(pad + column * (keyW + gap), Row(row), Span(units), keyH);

        for (var r = 0; r < Rows.Length; r++)
        {
            for (var c = 0; c < Rows[r].Length; c++)
            {
                var ch = Rows[r][c];
                var b = keyboard.AddKey(keys, "Key" + KeyName(ch), ch.ToString(), At(r, c, 1), () => keyboard.TypeKey(ch));
                if (char.IsLetter(ch)) keyboard.letters.Add((b, b.Object.FindDescendant("Label")!.Get<TextLabel>()!, ch));
                if (r == 1 && c == 0) keyboard.firstKey = b;
            }
        }
        var last = Rows.Length;
        keyboard.shiftKey = keyboard.AddKey(keys, "ShiftKey", "SHIFT", At(last, 0, 2), keyboard.ToggleShift);
        keyboard.AddKey(keys, "SpaceKey", "SPACE", At(last, 2, 4), () => keyboard.TypeKey(' '));
        keyboard.AddKey(keys, "DeleteKey", "DELETE", At(last, 6, 2), keyboard.Delete, ButtonStyle.Danger);
        keyboard.AddKey(keys, "DoneKey", "DONE", At(last, 8, 2), keyboard.Done, ButtonStyle.Primary);
        keys.SetActive(false);
        return keyboard;
    }

    private static string KeyName(char ch) => ch switch
    {
        '\'' => "Apostrophe",
        ',' => "Comma",
        '.' => "Dot",
        '-' => "Hyphen",
        _ => ch.ToString().ToUpperInvariant(),
    };

    private Button AddKey(SceneObject keys, string name, string text, Box box, Action press, ButtonStyle? style = null)
    {
        var b = Ui.Button(keys, name, text, box, () =>
        {
            UISoundController.instance?.PlayClick();
            press();
        }, style ?? ButtonStyle.Neutral, null, 32);
        b.KeepsTextFocus = true;
        return b;
    }

    public void Open()
    {
        if (IsOpen || field == null || !field.CanEdit) return;
        if (!field.Focused) field.Focused = true;
        field.OnScreenKeyboard = true;
        keys.SetActive(true);
        replaces?.SetActive(false);
        Engine.GetSystem<UISystem>().Focus(firstKey);
    }

    public void Close()
    {
        if (field != null) field.OnScreenKeyboard = false;
        if (keys == null || !keys.ActiveSelf) return;
        keys.SetActive(false);
        replaces?.SetActive(true);
    }

    private void TypeKey(char ch)
    {
        var s = char.IsLetter(ch) && _shift ? char.ToUpperInvariant(ch).ToString() : ch.ToString();
        field.Insert(s);
        TextChanged();
    }

    private void Delete()
    {
        field.Backspace();
        TextChanged();
    }

    private void ToggleShift() => _shift = !_shift;

    private void Done()
    {
        Close();
        field.EndEdit();
        done?.Invoke();
    }

    /// <summary>A capital comes first and after a space; any other letter is small unless SHIFT says otherwise.</summary>
    private void TextChanged()
    {
        var t = field.Text;
        _lastText = t;
        _shift = t.Length == 0 || t[^1] == ' ';
    }

    protected override void OnDisable() => Close();

    protected override void OnUpdate()
    {
        if (field == null || keys == null) return;
        var ui = Engine.GetSystem<UISystem>();
        var input = Input;
        if (!field.CanEdit || !field.Object.ActiveInHierarchy)
        {
            if (IsOpen) Close();
            _wasFocused = false;
            return;
        }
        if (field.Text != _lastText) TextChanged();
        if (IsOpen) WhileOpen(ui, input);
        else if (field.Focused && ((!_wasFocused && ui.PadInUse) || (!ui.FocusPressed && input.WasPadPressed(PadButton.A)) || input.WasPressed(Key.Down)))
            Open();
        _wasFocused = field.Focused;
        ShowCase();
    }

    private void WhileOpen(UISystem ui, InputState input)
    {
        // A click on the keyboard's own panel, between its keys, does not leave the field.
        if (!field.Focused && input.PointerPressed && IsOnKeys(ui.HitTest(input.PointerPosition, relayout: false))) field.Focused = true;
        if (!field.Focused || input.WasPressed(Key.Escape)) Close();
        else if (input.WasPadPressed(PadButton.B)) Delete();
        else if (input.WasPadPressed(PadButton.Y)) TypeKey(' ');
        else if (input.WasPadPressed(PadButton.Start)) Done();
    }

    private bool IsOnKeys(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (o == keys) return true;
        return false;
    }

    private void ShowCase()
    {
        if (_shownShift == _shift) return;
        _shownShift = _shift;
        foreach (var (_, label, letter) in letters) label.Text = (_shift ? char.ToUpperInvariant(letter) : letter).ToString();
        if (shiftKey?.Object.FindDescendant("Face")?.Get<Image>() is { } face) face.Color = _shift ? Theme.AccentDark : ButtonStyle.Neutral.Face;
    }
}
