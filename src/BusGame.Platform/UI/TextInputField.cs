namespace BusGame.Platform;

/// <summary>
/// A one-line text field. Typing, paste and backspace edit <see cref="Text"/> within <see cref="CharacterLimit"/>.
/// Positions count text elements (what a reader sees as one character: an emoji with its modifiers, a letter with
/// its combining marks), so an edit never splits one.
/// </summary>
public sealed class TextInputField : Component
{
    private string _text = "";
    private int _caret;
    private bool _focused;

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(TextElements.Clean(value ?? "", keepControls: false));
            if (v == _text) return;
            _text = v;
            Caret = Math.Min(_caret, _text.Length);
            foreach (var h in _changed.ToArray())
            {
                try { h(_text); }
                catch (Exception e) { ReportHandlerError("value-changed", e); }
            }
        }
    }

    /// <summary>Most text elements (user-perceived characters) kept; 0 = no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Whether a text fits where it is shown (the field and wherever else the text goes); typing and pasting stop where it would not.</summary>
    public Func<string, bool>? Fits { get; set; }

    /// <summary>
    /// An on-screen keyboard is open for this field: the arrows, Enter and the gamepad move over and press its keys,
    /// while typing on the keyboard still edits the text.
    /// </summary>
    public bool OnScreenKeyboard { get; set; }
    public string Placeholder { get; set; } = "";
    /// <summary>Text size in reference pixels; 0 takes a label's on the same object, else half the field's height.</summary>
    public float FontSize { get; set; }
    /// <summary>Colour of the typed text and the caret; null takes a label's on the same object, else near black.</summary>
    public Color? TextColor { get; set; }

    /// <summary>Whether keyboard typing goes here. Setting it true takes the focus from any other field.</summary>
    public bool Focused
    {
        get => _focused;
        set
        {
            if (_focused == value) return;
            _focused = value;
            if (Object == null) return;
            var ui = Engine.GetSystem<UISystem>();
            if (value) ui.SetFocus(this);
            else ui.FocusDropped(this);
        }
    }

    /// <summary>Caret index in UTF-16 units, always on a text-element boundary.</summary>
    public int Caret
    {
        get => _caret;
        set => _caret = TextElements.SnapBack(_text, value);
    }

    public bool Interactable { get; set; } = true;
    private readonly List<Action<string>> _changed = new();
    private readonly List<Action<string>> _endEdit = new();

    /// <summary>Takes focus and typing now: interactable, active and not inside a non-interactable panel group.</summary>
    public bool CanEdit => Interactable && IsActiveAndEnabled && PanelGroup.AllowsInteraction(Object);

    /// <summary>Text elements in <see cref="Text"/>.</summary>
    public int Length => TextElements.Count(_text);

    public void OnValueChanged(Action<string> h) => _changed.Add(h);
    public void OnEndEdit(Action<string> h) => _endEdit.Add(h);

    /// <summary>Insert typed or pasted text at the caret (control characters dropped); past the limit the rest is dropped.</summary>
    public void Insert(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        var clean = TextElements.Clean(typed, keepControls: false);
        if (clean.Length == 0) return;
        var caret = Math.Clamp(_caret, 0, _text.Length);
        var before = _text[..caret];
        var after = _text[caret..];
        var taken = clean;
        if (CharacterLimit > 0 || Fits != null)
        {
            // Keep what is already there; take typed elements while they fit.
            var take = 0;
            while (take < clean.Length)
            {
                var next = take + TextElements.NextLength(clean, take);
                var candidate = before + clean[..next] + after;
                if (CharacterLimit > 0 && TextElements.Count(candidate) > CharacterLimit) break;
                if (Fits != null && !Fits(candidate)) break;
                take = next;
            }
            taken = clean[..take];
            if (taken.Length == 0) return;
        }
        Text = before + taken + after;
        Caret = Math.Min(_text.Length, before.Length + taken.Length);
    }

    /// <summary>Delete the text element before the caret.</summary>
    public void Backspace()
    {
        var caret = Math.Clamp(_caret, 0, _text.Length);
        if (caret <= 0) return;
        var cut = TextElements.SnapBack(_text, caret - 1);
        var newText = _text[..cut] + _text[caret..];
        _caret = cut;
        Text = newText;
        Caret = cut;
    }

    /// <summary>Delete the text element after the caret.</summary>
    public void Delete()
    {
        var caret = Math.Clamp(_caret, 0, _text.Length);
        if (caret >= _text.Length) return;
        var end = caret + TextElements.NextLength(_text, caret);
        Text = _text[..caret] + _text[end..];
        Caret = caret;
    }

    public void MoveCaretLeft() => Caret = Math.Max(0, _caret - 1);

    public void MoveCaretRight()
    {
        if (_caret < _text.Length) _caret += TextElements.NextLength(_text, _caret);
    }

    public void MoveCaretHome() => _caret = 0;
    public void MoveCaretEnd() => _caret = _text.Length;

    /// <summary>Finish editing: the field loses focus and the end-edit handlers get the text.</summary>
    public void EndEdit()
    {
        Focused = false;
        foreach (var h in _endEdit.ToArray())
        {
            try { h(_text); }
            catch (Exception e) { ReportHandlerError("end-edit", e); }
        }
    }

    protected internal override void OnDisable()
    {
        Focused = false;
        OnScreenKeyboard = false;
    }

    private void ReportHandlerError(string kind, Exception e)
    {
        var where = Object?.Path ?? "a text field";
        if (Object != null) Log.Line($"Error in a {kind} handler of text field {where}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
    }

    private string Limit(string s)
    {
        if (CharacterLimit <= 0) return s;
        var si = new System.Globalization.StringInfo(s);
        return si.LengthInTextElements <= CharacterLimit ? s : si.SubstringByTextElements(0, CharacterLimit);
    }
}

/// <summary>Text-element (grapheme cluster) helpers for editing.</summary>
internal static class TextElements
{
    public static int NextLength(string s, int index)
    {
        if (index >= s.Length) return 0;
        return Math.Max(1, System.Globalization.StringInfo.GetNextTextElementLength(s.AsSpan(index)));
    }

    public static int Count(string s)
    {
        var n = 0;
        for (var i = 0; i < s.Length; i += NextLength(s, i)) n++;
        return n;
    }

    /// <summary>The last element boundary at or before <paramref name="index"/> (clamped into the text).</summary>
    public static int SnapBack(string s, int index)
    {
        if (index <= 0) return 0;
        if (index >= s.Length) return s.Length;
        var last = 0;
        for (var i = 0; i < s.Length; i += NextLength(s, i))
        {
            if (i > index) break;
            last = i;
        }
        return last;
    }

    /// <summary>Drop control characters and replace unpaired surrogates, so the text can be saved and drawn.</summary>
    public static string Clean(string s, bool keepControls)
    {
        var needs = false;
        for (var i = 0; i < s.Length && !needs; i++)
        {
            var c = s[i];
            if (char.IsControl(c) && !keepControls) needs = true;
            else if (char.IsHighSurrogate(c))
            {
                if (i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
                else needs = true;
            }
            else if (char.IsLowSurrogate(c)) needs = true;
        }
        if (!needs) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsControl(c) && !keepControls) continue;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(c).Append(s[i + 1]); i++; }
                else sb.Append('\uFFFD');
            }
            else if (char.IsLowSurrogate(c)) sb.Append('\uFFFD');
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
