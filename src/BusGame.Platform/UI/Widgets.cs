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
    /// <summary>
    /// The whole reference area always fits the screen: the scale is the smaller of the width and height ratios
    /// (<see cref="MatchWidthOrHeight"/> is not used), and a screen of another shape adds room around it.
    /// </summary>
    public bool FitReference { get; set; }
    /// <summary>
    /// The player's interface scale (1 to 1.5): the canvas is drawn this much larger, so its reference area shrinks
    /// by as much and anchored widgets keep to their edges. Never below what the screen needs to show
    /// <see cref="MinimumArea"/> whole.
    /// </summary>
    public float InterfaceScale { get; set; } = 1f;
    /// <summary>The least reference area the canvas's design lays out in without overlap; (0, 0) = its whole reference.</summary>
    public Vector2 MinimumArea { get; set; }
    /// <summary>
    /// The least reference area of the design's second, compact arrangement (fewer columns, stacked panels, smaller
    /// margins), taken when the player's scale does not fit <see cref="MinimumArea"/>; (0, 0) = it has none.
    /// </summary>
    public Vector2 CompactArea { get; set; }
    /// <summary>Higher draws on top and takes the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Order of enabling; breaks ties between canvases of the same sort order (later is on top).</summary>
    internal long EnableSequence;

    // The pointer is routed as soon as there is something to route it to.
    protected internal override void OnCreate() => Engine.GetSystem<UISystem>();

    protected internal override void OnEnable() => Engine.GetSystem<RenderRegistry>().Add(this);
    protected internal override void OnDisable() => Engine.GetSystem<RenderRegistry>().Remove(this);
    protected internal override void OnDestroy() => Engine.GetSystem<RenderRegistry>().Remove(this);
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
    /// <summary>Drawn smaller, about its pivot, when it would not fit inside its parent (a card on an enlarged interface).</summary>
    public bool ShrinkToFit { get; set; }
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A text in its rectangle. It never leaves the rectangle: it wraps at spaces, is set smaller down to
/// <see cref="MinFontSize"/> when it does not fit, and then ends in "…" (<see cref="Layout"/>).
/// </summary>
public sealed class TextLabel : Component
{
    private string _text = "";
    private float _number;
    private bool _isNumber, _numberUnwritten;

    public string Text
    {
        get
        {
            if (_numberUnwritten)
            {
                _text = _number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                _numberUnwritten = false;
            }
            return _text;
        }
        set
        {
            _text = value;
            _isNumber = _numberUnwritten = false;
        }
    }

    /// <summary>
    /// Show a number as its own invariant decimal text. The text is made when it is first read, so a value that
    /// changes every frame (the speed) allocates nothing while only scripts read it as a number.
    /// </summary>
    public void SetNumber(float value)
    {
        if (_isNumber && BitConverter.SingleToInt32Bits(value) == BitConverter.SingleToInt32Bits(_number)) return;
        _number = value;
        _isNumber = _numberUnwritten = true;
    }

    /// <summary>The number last set with <see cref="SetNumber"/>, unless a text was set since.</summary>
    public bool TryGetNumber(out float value)
    {
        value = _number;
        return _isNumber;
    }
    public float FontSize { get; set; } = 32f;
    /// <summary>The least size a text too long for its box is set at; 0 = half of <see cref="FontSize"/>.</summary>
    public float MinFontSize { get; set; }
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public bool Shadow { get; set; }

    private readonly List<string> _lines = new();
    private (string Text, float Size, float Min, bool Bold, float W, float H, ITextMeasure? M) _laidOut;
    private float _fitted;

    /// <summary>
    /// The text fitted into a box of <paramref name="width"/> × <paramref name="height"/> at <paramref name="scale"/>
    /// box units per reference pixel: the size it is set at (in box units) and its lines. Kept until anything changes.
    /// </summary>
    /// <param name="grow">Set the text this much larger where its box has room (the interface scale's share that the layout could not take).</param>
    public (float Size, IReadOnlyList<string> Lines) Layout(float width, float height, float scale, ITextMeasure measure, float grow = 1f)
    {
        var plain = Math.Clamp((float.IsFinite(FontSize) ? FontSize : 32f) * scale, 1f, 400f);
        var size = Math.Clamp(plain * (float.IsFinite(grow) ? Math.Clamp(grow, 1f, 2f) : 1f), 1f, 400f);
        var min = (MinFontSize > 0 && float.IsFinite(MinFontSize) ? MinFontSize * scale : plain * 0.5f);
        var key = (Text ?? "", size, min, Bold, width, height, (ITextMeasure?)measure);
        if (key != _laidOut)
        {
            _laidOut = key;
            _fitted = TextLayout.Fit(key.Item1, size, min, Bold, width, height, measure, _lines);
        }
        return (_fitted, _lines);
    }
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Component
{
    public Picture? Picture { get; set; }
    /// <summary>What a camera drew into this texture (the mini-map); shown instead of <see cref="Picture"/> when set.</summary>
    public RenderTexture? Texture { get; set; }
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
    /// <summary>The screen's way back (a panel's back button, "No", "Resume"): Escape and gamepad B press it when it can be reached.</summary>
    public bool IsBack { get; set; }
    /// <summary>A key of an on-screen keyboard: the pointer going down on it leaves the text field being edited as it is.</summary>
    public bool KeepsTextFocus { get; set; }
    /// <summary>With the focus on it, left and right call this with -1 or +1 instead of moving the focus (a slider's step).</summary>
    public Action<int>? Step { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>The pointer is over this button (and nothing above it takes the pointer).</summary>
    public bool IsHovered { get; internal set; }
    /// <summary>The pointer went down on this button and is still down over it (pedals read this every frame).</summary>
    public bool IsHeld { get; internal set; }
    /// <summary>Presses that ran the handlers.</summary>
    public int PressCount { get; private set; }

    /// <summary>The tint for the look: disabled, held, hovered or normal. Multiply the button's image colour by it.</summary>
    /// <summary>Looks pressed without being held: an on-screen pedal while its key is down.</summary>
    public bool ShowPressed { get; set; }

    public Color TintColor => !CanPress ? DisabledColor : IsHeld || ShowPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;
    public IReadOnlyList<Action> Handlers => _handlers;

    public void OnClick(Action handler) => _handlers.Add(handler);
    public void ClearHandlers() => _handlers.Clear();

    /// <summary>
    /// True when a press would run the handlers now. Whether the player can see and reach the button is the UI
    /// system's question (<see cref="UISystem.CanReach"/>): devices press through it.
    /// </summary>
    public bool CanPress => Interactable && IsActiveAndEnabled && PanelGroup.AllowsInteraction(Object);

    /// <summary>Press the button as a click would. Returns whether it reacted.</summary>
    public bool Press()
    {
        if (!CanPress) return false;
        PressCount++;
        foreach (var h in _handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Log.Line($"Error in a handler of button {Object.Path}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}"); }
        }
        return true;
    }

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsHeld = false;
    }
}

/// <summary>Opacity and input switches for a whole UI subtree.</summary>
public sealed class PanelGroup : Component
{
    /// <summary>At or below this opacity a subtree is not drawn and takes no input.</summary>
    public const float Invisible = 0.001f;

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
    /// <summary>The buttons below take the keyboard's and the gamepad's focus (menu panels; not the driving controls).</summary>
    public bool Navigable { get; set; }

    /// <summary>Whether a panel group on this object or above lets its buttons take the focus.</summary>
    public static bool AllowsFocus(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.Get<PanelGroup>();
            if (g != null && g.IsActiveAndEnabled && g.Navigable) return true;
        }
        return false;
    }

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

    /// <summary>Product of the alphas of the active panel groups on this object and above.</summary>
    public static float EffectiveAlpha(SceneObject o)
    {
        var a = 1f;
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.Get<PanelGroup>();
            if (g != null && g.IsActiveAndEnabled) a *= g.Alpha;
        }
        return a;
    }

    /// <summary>Whether no panel group on this object or above lets the pointer pass through.</summary>
    public static bool BlocksPointer(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.Get<PanelGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.BlocksInput) return false;
        }
        return true;
    }
}
