using System.Numerics;

namespace BusGame.Platform;

public enum CanvasMode { ScreenOverlay, ScreenCamera, World }

/// <summary>The root of a user interface tree. Layout is in reference pixels, scaled to the window.</summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode { get; set; } = CanvasMode.ScreenOverlay;
    /// <summary>The camera a ScreenCamera canvas is drawn through.</summary>
    public Camera? Camera { get; set; }
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 = scale with width, 1 = with height; in between blends.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Higher draws on top and takes the pointer first.</summary>
    public int SortOrder { get; set; }
}

/// <summary>
/// Rectangle layout of a UI object inside its parent's rectangle: anchors (0..1 of the parent), a pivot, an
/// anchored position and a size in reference pixels (Unity-like). Y grows downwards from the top-left.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, reference pixels.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Size added to the anchors' span, reference pixels.</summary>
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Extra scale (animations pulse buttons with it).</summary>
    public Vector2 Scale { get; set; } = Vector2.One;
}

public enum TextAlign { Left, Center, Right }

public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 32f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public bool Shadow { get; set; }
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Component
{
    public Picture? Picture { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>0..1 of the image shown, along <see cref="FillMethod"/>.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }
    private float _fill = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Corner radius in reference pixels (rounded panels and buttons).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Whether this image takes pointer events (blocks what is below it).</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>
/// A pressable widget. <see cref="Press"/> is what a click does, in a test or in the window: when the button is
/// interactable, active and not inside a non-interactable panel group, every handler runs in order.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> _handlers = new();

    public bool Interactable { get; set; } = true;
    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);
    public bool IsHovered { get; internal set; }
    public bool IsHeld { get; internal set; }
    public IReadOnlyList<Action> Handlers => _handlers;

    public void OnClick(Action handler) => _handlers.Add(handler);
    public void ClearHandlers() => _handlers.Clear();

    /// <summary>True when a press would run the handlers now.</summary>
    public bool CanPress => Interactable && IsActiveAndEnabled && PanelGroup.AllowsInteraction(Object);

    /// <summary>Press the button as a click would. Returns whether it reacted.</summary>
    public bool Press()
    {
        if (!CanPress) return false;
        foreach (var h in _handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Log.Line($"Error in a handler of button {Object.Path}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}"); }
        }
        return true;
    }
}

/// <summary>Opacity and input switches for a whole UI subtree.</summary>
public sealed class PanelGroup : Component
{
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }
    private float _alpha = 1f;
    /// <summary>False lets the pointer pass through to what lies below.</summary>
    public bool BlocksInput { get; set; } = true;
    /// <summary>False makes every widget below ignore presses.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether no panel group on this object or above forbids interaction.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.Get<PanelGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.Interactable) return false;
        }
        return true;
    }
}

/// <summary>A one-line text field. Typing, paste and backspace edit <see cref="Text"/> within <see cref="CharacterLimit"/>.</summary>
public sealed class TextInputField : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            Caret = Math.Min(Caret, _text.Length);
            foreach (var h in _changed.ToArray()) h(_text);
        }
    }

    /// <summary>Most text elements (user-perceived characters) kept; 0 = no limit.</summary>
    public int CharacterLimit { get; set; }
    public string Placeholder { get; set; } = "";
    public bool Focused { get; set; }
    /// <summary>Caret index in UTF-16 units, always on a text-element boundary.</summary>
    public int Caret { get; set; }
    public bool Interactable { get; set; } = true;
    private readonly List<Action<string>> _changed = new();
    private readonly List<Action<string>> _endEdit = new();

    public void OnValueChanged(Action<string> h) => _changed.Add(h);
    public void OnEndEdit(Action<string> h) => _endEdit.Add(h);

    /// <summary>Insert typed or pasted text at the caret (control characters dropped).</summary>
    public void Insert(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        var clean = new string(typed.Where(c => !char.IsControl(c)).ToArray());
        if (clean.Length == 0) return;
        var caret = Math.Clamp(Caret, 0, _text.Length);
        var before = _text[..caret];
        var after = _text[caret..];
        var merged = Limit(before + clean + after);
        var keptInsert = Math.Max(0, merged.Length - before.Length - after.Length);
        Text = merged;
        Caret = Math.Min(_text.Length, before.Length + keptInsert);
    }

    /// <summary>Delete the text element before the caret.</summary>
    public void Backspace()
    {
        if (Caret <= 0 || _text.Length == 0) return;
        var caret = Math.Clamp(Caret, 0, _text.Length);
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(_text[..caret]);
        var cut = starts.Length == 0 ? 0 : starts[^1];
        var newText = _text[..cut] + _text[caret..];
        Caret = cut;
        Text = newText;
    }

    public void EndEdit()
    {
        Focused = false;
        foreach (var h in _endEdit.ToArray()) h(_text);
    }

    private string Limit(string s)
    {
        if (CharacterLimit <= 0) return s;
        var si = new System.Globalization.StringInfo(s);
        return si.LengthInTextElements <= CharacterLimit ? s : si.SubstringByTextElements(0, CharacterLimit);
    }
}
