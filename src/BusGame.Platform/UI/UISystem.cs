using System.Numerics;

namespace BusGame.Platform;

/// <summary>One UI object to draw this frame, in draw order (later items on top).</summary>
/// <param name="Rect">Screen rectangle in pixels (before <paramref name="Rotation"/>).</param>
/// <param name="Scale">Screen pixels per reference pixel here: multiply font sizes and corner radii by Scale.Y.</param>
/// <param name="Alpha">Product of the panel-group alphas above and on the object; multiply every colour's alpha by it.</param>
/// <param name="Rotation">Sum of the local rolls of the object and its UI parents, degrees, counter-clockwise on screen.</param>
/// <param name="Interactable">No panel group above forbids interaction (draw disabled widgets with their disabled look).</param>
public readonly record struct UIDrawItem(
    SceneObject Object, Canvas Canvas, Rect Rect, Vector2 Scale, float Alpha, float Rotation, bool Interactable,
    Image? Image, TextLabel? Label, Button? Button, TextInputField? Field);

/// <summary>
/// Routes the pointer and the keyboard to the UI, in the frame's input phase (before the per-frame steps, so
/// button handlers run like any script step). The topmost object under the pointer that takes the pointer wins:
/// a button, a text field, or an image with <see cref="Image.RaycastTarget"/>. It hands the event to the nearest
/// button or text field on it or above it; a hit with neither just blocks what lies below.
/// Passing through: inactive objects, panel groups with BlocksInput off, and anything fully transparent (a panel
/// group at alpha 0, or an image whose colour alpha is 0) never take the pointer; World canvases take none either.
/// A click is pointer-down and pointer-up over the same button (every press and release between two frames
/// counts, in order); <see cref="Button.Press"/> then checks that the button may react. Keys and gamepad buttons
/// press a button through <see cref="PressFromKey"/>, which holds them to what the pointer could reach.
/// Made by the first canvas.
/// </summary>
public sealed partial class UISystem : EngineSystem
{
    private const float Invisible = PanelGroup.Invisible;

    private readonly List<UIDrawItem> _draw = new();
    private readonly List<Pick> _picks = new();
    private readonly List<Canvas> _canvasScratch = new();
    private Component? _pressed;
    private Button? _hovered;
    private TextInputField? _focused;
    private SceneObject? _hitObject;

    private readonly record struct Pick(SceneObject Object, Rect Rect);

    public override int Order => -100;

    /// <summary>The field that gets typing, if any.</summary>
    public TextInputField? FocusedField => _focused;

    /// <summary>A text field has the keyboard: gameplay keys should stay quiet.</summary>
    public bool IsEditingText => _focused != null;

    /// <summary>The pointer was over something that takes it at this frame's routing (gameplay drags should ignore it).</summary>
    public bool PointerOverUI => _hitObject != null;

    /// <summary>The button or field the pointer went down on, while the pointer stays down.</summary>
    public Component? PressedTarget => _pressed;

    protected internal override void BeforeUpdate()
    {
        var input = Engine.Input;
        Rebuild(input.ScreenSize, drawList: false);
        // Every press and release since the last frame, where it happened: a tap within one frame is a click too.
        foreach (var e in input.PointerEvents)
        {
            var at = HandlerOf(HitTest(e.Position));
            if (e.Down) PointerWentDown(at);
            else if (PointerWentUp(at)) Rebuild(input.ScreenSize, drawList: false); // a click may open or close a panel
        }

        _hitObject = HitTest(input.PointerPosition);
        var target = HandlerOf(_hitObject);
        var hover = target as Button;
        if (_hovered != hover)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = hover;
        }
        if (_hovered != null) _hovered.IsHovered = true;
        if (_pressed is Button b) b.IsHeld = input.PointerDown && target == b && b.CanPress;
        if (!input.PointerDown) _pressed = null;

        var wasEditing = _focused != null;
        RouteKeys(input);
        RouteBack(input);
        Navigate(input, wasEditing);
        input.TextWanted = _focused is { CanEdit: true };
    }

    /// <summary>A back button took this frame's Escape or gamepad B.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Escape and gamepad B press the topmost back button the player could click (one step back), once.</summary>
    private void RouteBack(InputState input)
    {
        BackPressed = false;
        if (_focused != null || !(input.WasPressed(Key.Escape) || input.WasPadPressed(PadButton.B))) return;
        for (var i = _picks.Count - 1; i >= 0; i--)
        {
            if (HandlerOf(_picks[i].Object) is not Button { IsBack: true } b || !ReachesNow(b)) continue;
            BackPressed = b.Press();
            return;
        }
    }

    private void PointerWentDown(Component? target)
    {
        if (_pressed is Button old) old.IsHeld = false;
        _pressed = target;
        if (target is TextInputField f && f.CanEdit)
        {
            f.Focused = true;
            f.MoveCaretEnd();
        }
        else if (target is not Button { KeepsTextFocus: true }) _focused?.EndEdit();
    }

    /// <summary>A release over the button the pointer went down on clicks it. Returns whether a button was pressed.</summary>
    private bool PointerWentUp(Component? target)
    {
        var pressed = _pressed as Button;
        _pressed = null;
        if (pressed == null) return false;
        pressed.IsHeld = false;
        return target == pressed && pressed.Press();
    }

    /// <summary>
    /// Whether the player could click the button now: it may be pressed, and a click at its centre would reach it
    /// (it is not hidden, faded out, inside a closed panel or covered by something above it).
    /// </summary>
    public bool CanReach(Button? button)
    {
        if (button == null || !button.CanPress) return false;
        Rebuild(Engine.Input.ScreenSize, drawList: false);
        return ReachesNow(button);
    }

    private bool ReachesNow(Button button)
    {
        if (!button.CanPress) return false;
        foreach (var pick in _picks)
            if (pick.Object == button.Object) return HandlerOf(HitTest(pick.Rect.Center)) == button;
        return false;
    }

    /// <summary>
    /// Press a button for a key or a gamepad button, as a click on it would: only when the player could click it
    /// now (<see cref="CanReach"/>). Returns whether it reacted.
    /// </summary>
    public bool PressFromKey(Button? button) => CanReach(button) && button!.Press();

    private void RouteKeys(InputState input)
    {
        var f = _focused;
        if (f == null) return;
        if (!f.CanEdit)
        {
            f.Focused = false;
            return;
        }
        if (input.TypedText.Length > 0) f.Insert(input.TypedText);
        if (input.PastedText.Length > 0) f.Insert(input.PastedText);
        if (input.WasPressed(Key.Backspace)) f.Backspace();
        if (input.WasPressed(Key.Delete)) f.Delete();
        if (input.WasPressed(Key.Home)) f.MoveCaretHome();
        if (input.WasPressed(Key.End)) f.MoveCaretEnd();
        // With an on-screen keyboard open, the arrows and Enter are its own (the focus moves over its keys).
        if (f.OnScreenKeyboard) return;
        if (input.WasPressed(Key.Left)) f.MoveCaretLeft();
        if (input.WasPressed(Key.Right)) f.MoveCaretRight();
        if (input.WasPressed(Key.Enter)) f.EndEdit();
    }

    internal void SetFocus(TextInputField field)
    {
        if (_focused == field) return;
        var previous = _focused;
        _focused = field;
        previous?.EndEdit();
    }

    internal void FocusDropped(TextInputField field)
    {
        if (_focused == field) _focused = null;
    }

    /// <summary>
    /// Every UI object to draw, canvases by sort order (ties: the one enabled later on top), children after
    /// their parents in child order. The list is reused: read it before the next call.
    /// </summary>
    public IReadOnlyList<UIDrawItem> CollectDrawList()
    {
        Rebuild(Engine.Input.ScreenSize, drawList: true);
        return _draw;
    }

    /// <summary>The topmost object at a screen point that takes the pointer, laid out as the UI stands now.</summary>
    public SceneObject? HitTest(Vector2 screenPoint, bool relayout)
    {
        if (relayout) Rebuild(Engine.Input.ScreenSize, drawList: false);
        return HitTest(screenPoint);
    }

    /// <summary>The button or text field a pointer event at a screen point would reach now (null when none).</summary>
    public Component? TargetAt(Vector2 screenPoint) => HandlerOf(HitTest(screenPoint, relayout: true));

    private SceneObject? HitTest(Vector2 p)
    {
        for (var i = _picks.Count - 1; i >= 0; i--)
            if (_picks[i].Rect.Contains(p)) return _picks[i].Object;
        return null;
    }

    private static Component? HandlerOf(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var b = o.Get<Button>();
            if (b != null && b.IsActiveAndEnabled) return b;
            var f = o.Get<TextInputField>();
            if (f != null && f.IsActiveAndEnabled) return f;
            if (o.Get<Canvas>() != null) break;
        }
        return null;
    }

    private void Rebuild(Vector2 screen, bool drawList)
    {
        _picks.Clear();
        if (drawList) _draw.Clear();
        var registry = Engine.FindSystem<RenderRegistry>();
        if (registry == null) return;
        _canvasScratch.Clear();
        var canvases = registry.Canvases;
        for (var i = 0; i < canvases.Count; i++) // by index: a foreach over the interface boxes its enumerator every frame
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || c.Object.IsDestroyed) continue;
            if (UILayout.RootCanvas(c.Object) != c) continue; // a nested canvas is drawn with its root
            _canvasScratch.Add(c);
        }
        _canvasScratch.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableSequence.CompareTo(b.EnableSequence));
        foreach (var c in _canvasScratch)
        {
            var frame = UILayout.CanvasFrame(c, screen);
            Walk(c.Object, c, frame, 1f, 0f, blocks: c.Mode != CanvasMode.World, interactable: true, drawList, isRoot: true);
        }
    }

    private void Walk(SceneObject o, Canvas canvas, in UILayout.Frame frame, float alpha, float rotation, bool blocks, bool interactable, bool drawList, bool isRoot)
    {
        if (!o.ActiveInHierarchy) return;
        var g = o.Get<PanelGroup>();
        if (g != null && g.IsActiveAndEnabled)
        {
            alpha *= g.Alpha;
            if (!g.BlocksInput) blocks = false;
            if (!g.Interactable) interactable = false;
        }
        if (alpha <= Invisible) return;
        if (!isRoot) rotation += UILayout.Roll(o.Transform.LocalRotation);

        Image? image = null;
        TextLabel? label = null;
        Button? button = null;
        TextInputField? field = null;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image im when im.IsActiveAndEnabled: image ??= im; break;
                case TextLabel tl when tl.IsActiveAndEnabled: label ??= tl; break;
                case Button bt when bt.IsActiveAndEnabled: button ??= bt; break;
                case TextInputField tf when tf.IsActiveAndEnabled: field ??= tf; break;
            }
        }

        var rect = frame.ScreenRect;
        if (blocks && (button != null || field != null || (image != null && image.RaycastTarget)))
        {
            var visible = alpha * (image?.Color.A ?? 1f);
            if (visible > Invisible && rect.Width > 0 && rect.Height > 0) _picks.Add(new Pick(o, rect));
        }
        if (drawList && (image != null || label != null || field != null))
            _draw.Add(new UIDrawItem(o, canvas, rect, frame.Scale, alpha, rotation, interactable, image, label, button, field));

        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.ActiveInHierarchy) continue;
            var cf = UILayout.Child(frame, child);
            Walk(child, canvas, cf, alpha, rotation, blocks, interactable, drawList, isRoot: false);
        }
    }
}
