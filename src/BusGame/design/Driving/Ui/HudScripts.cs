using System.Globalization;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// Calls one action when its button goes down and another when it comes up (the horn sounds while held).
/// Hiding the button while it is held counts as letting go, so nothing keeps sounding behind a menu.
/// </summary>
public sealed class HoldButton : Script
{
    public Button button = null!;
    public Action? onPress;
    public Action? onRelease;
    private bool _held;

    public bool IsHeld => _held;

    protected override void OnUpdate()
    {
        var now = button != null && button.IsHeld;
        if (now == _held) return;
        _held = now;
        if (now) onPress?.Invoke();
        else onRelease?.Invoke();
    }

    protected override void OnDisable()
    {
        if (!_held) return;
        _held = false;
        onRelease?.Invoke();
    }
}

/// <summary>Shows the steering controls of the control scheme the vehicle settings hold.</summary>
public sealed class ControlSchemeView : Script
{
    public SceneObject touchSteering = null!;
    public SceneObject wheelSteering = null!;
    public SceneObject tiltSteering = null!;

    protected override void OnEnable() => Apply();
    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        var scheme = Engine.GetSystem<VehicleSettings>().ControlScheme;
        touchSteering?.SetActive(scheme == ControlScheme.TouchButtons);
        wheelSteering?.SetActive(scheme == ControlScheme.SteeringWheel);
        tiltSteering?.SetActive(scheme == ControlScheme.Tilt);
    }
}

/// <summary>
/// The speedometer: reads the speed text the manager writes every frame (a raw decimal) and shows it as a whole
/// number, with the lamps of the dial's arc lit up to the speed. Runs late, after the manager's frame step.
/// </summary>
public sealed class SpeedDial : Script
{
    public TextLabel source = null!;
    public TextLabel display = null!;
    /// <summary>The arc's lamps from 0 km/h up to <see cref="maxSpeed"/>.</summary>
    public List<Image> segments = new();
    public float maxSpeed = HudIcons.DialMaxSpeed;
    /// <summary>Lamps from this fraction of the scale up glow red.</summary>
    public float redFrom = 0.85f;

    public float ShownSpeed { get; private set; }
    public int LitSegments { get; private set; }

    protected override void OnLateUpdate()
    {
        var text = source?.Text ?? "";
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) v = 0f;
        v = MathF.Abs(v);
        ShownSpeed = v;
        if (display != null) display.Text = ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
        var n = segments.Count;
        var f = maxSpeed > 0 ? Math.Clamp(v / maxSpeed, 0f, 1f) : 0f;
        LitSegments = (int)MathF.Round(f * n);
        for (var i = 0; i < n; i++)
        {
            var lit = i < LitSegments;
            var red = i >= n * redFrom;
            segments[i].Color = lit ? (red ? HudTheme.Danger : HudTheme.Accent) : Color.White.WithAlpha(red ? 0.22f : 0.12f);
        }
    }
}

/// <summary>The dashboard's tell-tales: indicator arrows blinking with the bus's lamps, the headlight lamp.</summary>
public sealed class DashboardLamps : Script
{
    public Image left = null!;
    public Image right = null!;
    public Image headLights = null!;
    public float blinkPeriod = 0.8f;

    protected override void OnUpdate()
    {
        var bus = GameplayManager.instance?.spawnedBus?.GetInChildren<Bus>(includeInactive: true);
        var blinkOn = (float)(Time.GameClock % blinkPeriod) < blinkPeriod * 0.55f;
        var alert = bus?.boolAlertIndicator ?? false;
        Set(left, blinkOn && (alert || (bus?.boolLeftIndicator ?? false)), HudTheme.LampGreen);
        Set(right, blinkOn && (alert || (bus?.boolRightIndicator ?? false)), HudTheme.LampGreen);
        Set(headLights, bus?.boolHeadLights ?? false, HudTheme.LampBlue);
    }

    private static void Set(Image? image, bool on, Color lit)
    {
        if (image != null) image.Color = on ? lit : HudTheme.LampOff;
    }
}

/// <summary>Gives a button face its "on" colour while a condition holds (lamps switched on, the chosen scheme).</summary>
public sealed class ToggleLook : Script
{
    public Image face = null!;
    public Func<bool>? isOn;
    public Color onColor = HudTheme.Accent;
    public Color offColor = HudTheme.Glass;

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
/// Styles the story panel by what it says: the race countdown and the race result big in the middle of the
/// panel, a level's story in readable body text.
/// </summary>
public sealed class StoryTextStyle : Script
{
    public TextLabel label = null!;
    public float storySize = 44f;
    public float countdownSize = 150f;
    public float resultSize = 110f;

    protected override void OnLateUpdate()
    {
        if (label == null) return;
        var t = label.Text ?? "";
        if (t.Contains("LOSE", StringComparison.OrdinalIgnoreCase))
        {
            label.FontSize = resultSize;
            label.Color = HudTheme.Danger;
        }
        else if (t.Contains("WIN", StringComparison.OrdinalIgnoreCase))
        {
            label.FontSize = resultSize;
            label.Color = HudTheme.Gold;
        }
        else if (t.Length is > 0 and <= 4)
        {
            label.FontSize = countdownSize;
            label.Color = t.StartsWith("GO", StringComparison.OrdinalIgnoreCase) ? HudTheme.Go : HudTheme.Gold;
        }
        else
        {
            label.FontSize = storySize;
            label.Color = HudTheme.Text;
        }
        label.Bold = t.Length <= 10;
    }
}

/// <summary>Plays one state of the object's animation controller whenever the object is shown.</summary>
public sealed class PlayOnEnable : Script
{
    public string state = "";

    protected override void OnEnable()
    {
        if (state.Length > 0) Object.Get<AnimationController>()?.Play(state);
    }
}
