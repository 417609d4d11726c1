using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// Lets a panel take input only while it is on: its "Menu On" / "Menu Off" states (the animation's pop in and
/// out) do the fading, and an "off" panel stays active, so it must not catch clicks meant for the one above
/// while it fades. A panel that has played no state yet counts as on.
/// </summary>
public sealed class MenuPanel : Script
{
    public const string On = AnimStates.MenuOnName;
    public const string Off = AnimStates.MenuOffName;

    private AnimationController? _anim;
    private PanelGroup? _group;

    public bool IsOn => _anim?.CurrentState != Off;

    protected override void OnCreate()
    {
        _anim = Object.Get<AnimationController>();
        _group = Object.Get<PanelGroup>() ?? Object.Add<PanelGroup>();
    }

    protected override void OnLateUpdate()
    {
        if (_group == null) return;
        var on = IsOn;
        _group.Interactable = on;
        _group.BlocksInput = on;
    }
}

/// <summary>
/// Shows <see cref="target"/> while the watched panel is off, once armed: the city choices appear where the
/// modes panel went out, and go again when the modes panel comes back.
/// </summary>
public sealed class PanelReveal : Script
{
    public AnimationController watched = null!;
    public SceneObject target = null!;
    /// <summary>A panel that opens over the target: the target goes out as it comes in (levels over the city choices).</summary>
    public AnimationController? closedBy;
    public bool armed;
    private int _seen;
    private int _seenCloser;

    public void Arm() => armed = true;

    protected override void OnStart()
    {
        _seen = watched?.History.Count ?? 0;
        _seenCloser = closedBy?.History.Count ?? 0;
    }

    protected override void OnLateUpdate()
    {
        if (watched == null || target == null) return;
        if (closedBy != null)
        {
            var closer = closedBy.History;
            for (; _seenCloser < closer.Count; _seenCloser++)
            {
                if (closer[_seenCloser] != MenuPanel.On) continue;
                armed = false;
                if (target.ActiveSelf) target.Get<AnimationController>()?.Play(MenuPanel.Off);
            }
        }
        var history = watched.History;
        for (; _seen < history.Count; _seen++)
        {
            var anim = target.Get<AnimationController>();
            if (history[_seen] == MenuPanel.Off && armed)
            {
                target.SetActive(true);
                anim?.Play(MenuPanel.On);
            }
            else if (history[_seen] == MenuPanel.On)
            {
                armed = false;
                if (target.ActiveSelf) anim?.Play(MenuPanel.Off);
            }
        }
    }
}

/// <summary>A bar the player drags to a value 0..1. <see cref="source"/>, when set, is shown while it is not dragged.</summary>
public sealed class Slider : Script
{
    public Image? fill;
    public UIRect? knob;
    public Func<float>? source;
    private readonly List<Action<float>> _changed = new();
    private bool _dragging;

    public float Value { get; private set; }
    public bool IsDragging => _dragging;

    public void OnChanged(Action<float> handler) => _changed.Add(handler);

    /// <summary>Set the value as a drag would (kept within 0..1; an unusable value is ignored) and tell the handlers.</summary>
    public void SetValue(float value)
    {
        if (!float.IsFinite(value)) return;
        Value = Math.Clamp(value, 0f, 1f);
        Show(Value);
        foreach (var h in _changed.ToArray())
        {
            try { h(Value); }
            catch (Exception e) { Log.Line($"Error in a handler of slider {Object.Path}: {e.GetType().Name}: {e.Message}"); }
        }
    }

    protected override void OnUpdate()
    {
        if (!Input.PointerDown) _dragging = false;
        if (!PanelGroup.AllowsInteraction(Object)) { _dragging = false; return; }
        var rect = UILayout.ScreenRect(Object, Input.ScreenSize);
        if (rect.Width <= 0) return;
        var p = Input.PointerPosition;
        // The grab area reaches a little above and below the thin bar.
        if (Input.PointerPressed && p.X >= rect.X - 20 && p.X <= rect.Right + 20
            && p.Y >= rect.Y - rect.Height && p.Y <= rect.Y + 2 * rect.Height) _dragging = true;
        if (!_dragging) return;
        var v = Math.Clamp((p.X - rect.X) / rect.Width, 0f, 1f);
        if (MathF.Abs(v - Value) > 0.001f) SetValue(v);
    }

    protected override void OnLateUpdate()
    {
        if (_dragging || source == null) return;
        var v = source();
        if (float.IsFinite(v)) { Value = Math.Clamp(v, 0f, 1f); Show(Value); }
    }

    private void Show(float v)
    {
        if (fill != null) fill.FillAmount = v;
        if (knob != null) knob.AnchorMin = knob.AnchorMax = new Vector2(v, 0.5f);
    }
}

/// <summary>
/// Focuses a text field when it is shown, caret at the end; the UI system then types the keyboard into it.
/// </summary>
public sealed class FocusOnShow : Script
{
    public TextInputField field = null!;

    protected override void OnEnable()
    {
        if (field != null)
        {
            field.Focused = true;
            field.Caret = field.Text.Length;
        }
    }
}

/// <summary>
/// Presses a button when Enter is pressed while its panel is shown (name entry by keyboard alone). The gamepad's A
/// is left to the on-screen keyboard, whose DONE confirms.
/// </summary>
public sealed class SubmitOnEnter : Script
{
    public Button button = null!;

    protected override void OnUpdate()
    {
        var ui = Engine.GetSystem<UISystem>();
        // Enter on a focused button, or on an on-screen keyboard's key, is that key's.
        if (button != null && !ui.FocusPressed && ui.FocusedField is not { OnScreenKeyboard: true } && Input.WasPressed(Key.Enter)) ui.PressFromKey(button);
    }
}

/// <summary>Fills an image from empty to full in real time from the moment it is shown.</summary>
public sealed class LoadingBar : Script
{
    public Image bar = null!;
    public float seconds = 6f;
    public TextLabel? percent;

    protected override void OnEnable()
    {
        if (bar != null) bar.FillAmount = 0f;
    }

    protected override void OnLateUpdate()
    {
        if (bar == null) return;
        bar.FillAmount = MathF.Min(1f, bar.FillAmount + Time.UnscaledDeltaTime / MathF.Max(0.01f, seconds));
        if (percent != null) percent.Text = ((int)(bar.FillAmount * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}

/// <summary>Keeps components switched on and off with a source component (the price tag follows its label).</summary>
public sealed class EnabledMirror : Script
{
    public Component source = null!;
    public List<Component> targets = new();

    protected override void OnLateUpdate()
    {
        if (source == null) return;
        var on = source.Enabled;
        foreach (var t in targets) t.Enabled = on;
    }
}

/// <summary>"Searching" with dots that come and go, in real time.</summary>
public sealed class DotsLabel : Script
{
    public TextLabel label = null!;
    public string text = "";

    protected override void OnLateUpdate()
    {
        if (label == null) return;
        var n = (int)(Time.RealClock * 2.5) % 4;
        label.Text = text + new string('.', n) + new string(' ', 3 - n);
    }
}

/// <summary>Turns its object slowly about its own up axis in real time (icons, the splash bus).</summary>
public sealed class Spin : Script
{
    public float degreesPerSecond = 90f;

    protected override void OnUpdate() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Rot.Deg2Rad * Time.UnscaledDeltaTime);
}

/// <summary>Gives a button face its "on" colour while a condition holds (lamps switched on, the chosen scheme).</summary>
public sealed class ToggleLook : Script
{
    public Image face = null!;
    public Func<bool>? isOn;
    public Color onColor = Theme.Accent;
    public Color offColor = Theme.Glass;

    public bool IsOn { get; private set; }

    protected override void OnUpdate()
    {
        bool on;
        try { on = isOn?.Invoke() ?? false; }
        catch (Exception) { on = false; }
        IsOn = on;
        if (face != null) face.Color = on ? onColor : offColor;
    }
}

/// <summary>
/// The frame around the button that has the keyboard's or the gamepad's focus: it rides on the focused button (as
/// its last child, so it moves, pops and fades with it) while the focus is in use, and hides when the mouse moves.
/// </summary>
public sealed class FocusRing : Script
{
    public SceneObject ring = null!;
    public Canvas canvas = null!;

    /// <summary>Gives a canvas its focus frame.</summary>
    public static void AddTo(SceneObject canvasObject)
    {
        var ring = Ui.Node(canvasObject, "FocusRing", Box.Fill(-10, -10, -10, -10));
        const float t = 7;
        Ui.Panel(ring, "Top", Box.TopBand(t), Theme.Accent, 3, blocks: false);
        Ui.Panel(ring, "Bottom", Box.BottomBand(t), Theme.Accent, 3, blocks: false);
        Ui.Panel(ring, "Left", new Box(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(t, 0)), Theme.Accent, 3, blocks: false);
        Ui.Panel(ring, "Right", new Box(new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(t, 0)), Theme.Accent, 3, blocks: false);
        ring.SetActive(false);
        var c = canvasObject.Get<Canvas>()!;
        canvasObject.Add<FocusRing>(f =>
        {
            f.ring = ring;
            f.canvas = c;
        });
    }

    protected override void OnLateUpdate()
    {
        if (ring == null || ring.IsDestroyed) return;
        var ui = Engine.GetSystem<UISystem>();
        var target = ui.FocusVisible ? ui.FocusedButton : null;
        if (target == null || target.Object.IsDestroyed || UILayout.RootCanvas(target.Object) != canvas)
        {
            if (ring.ActiveSelf) ring.SetActive(false);
            return;
        }
        if (ring.Parent != target.Object) ring.SetParent(target.Object, keepWorld: false);
        if (!ring.ActiveSelf) ring.SetActive(true);
    }
}

/// <summary>
/// Makes way for the ad banners: while a banner on the screen lies over its object (the coin balance, where the
/// corner banner of some screens sits), the object fades out and takes no pointer, and it comes back when the banner goes.
/// </summary>
public sealed class MakeWayForBanners : Script
{
    private PanelGroup? _group;

    protected override void OnCreate() => _group = Object.Get<PanelGroup>() ?? Object.Add<PanelGroup>();

    protected override void OnLateUpdate()
    {
        if (_group == null) return;
        var covered = false;
        if (Engine.FindSystem<AdOverlaySystem>() is { } ads)
        {
            var screen = Input.ScreenSize;
            var mine = UILayout.ScreenRect(Object, screen);
            foreach (var b in ads.Network.Banners)
            {
                if (!b.Visible) continue;
                var r = AdOverlaySystem.BannerRect(b.Size, b.Position, screen);
                if (r.X < mine.Right && mine.X < r.Right && r.Y < mine.Bottom && mine.Y < r.Bottom) covered = true;
            }
        }
        _group.Alpha = covered ? 0f : 1f;
        _group.BlocksInput = !covered;
        _group.Interactable = !covered;
    }
}
