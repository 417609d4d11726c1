using System.Globalization;
using System.Numerics;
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

    /// <summary>The pointer, turned about its centre from 0 km/h lower left to <see cref="maxSpeed"/> lower right.</summary>
    public SceneObject? needle;

    /// <summary>Shows "R" while the bus backs up.</summary>
    public TextLabel? gear;
    /// <summary>Hides the dial with the driving controls (cut-scenes, menus); null = always shown.</summary>
    public SceneObject? shownWith;
    public PanelGroup? group;

    public float ShownSpeed { get; private set; }
    public int LitSegments { get; private set; }
    /// <summary>The whole number on the dial; it moves only when the speed has left it by most of a unit, so a bus at rest reads a steady 0.</summary>
    public int ShownNumber { get; private set; }
    public bool Reversing { get; private set; }

    /// <summary>The needle's roll for a speed, degrees counter-clockwise on screen (0 = straight up, mid-scale).</summary>
    public static float NeedleRoll(float speed, float maxSpeed)
    {
        var f = maxSpeed > 0 && float.IsFinite(speed) ? Math.Clamp(MathF.Abs(speed) / maxSpeed, 0f, 1f) : 0f;
        return HudIcons.DialSweep / 2 - HudIcons.DialSweep * f;
    }

    protected override void OnLateUpdate()
    {
        // The manager sets the speed as a number; a text written there instead is read as one.
        var v = 0f;
        if (source != null && !source.TryGetNumber(out v) && !float.TryParse(source.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out v)) v = 0f;
        if (!float.IsFinite(v)) v = 0f;
        v = MathF.Abs(v);
        ShownSpeed = v;
        if (v < 0.8f) ShownNumber = 0;
        else if (MathF.Abs(v - ShownNumber) >= 0.8f) ShownNumber = (int)MathF.Round(v);
        if (display != null) display.Text = ShownNumber.ToString(CultureInfo.InvariantCulture);
        var forward = Bus.instance?.Object.GetInChildren<VehicleController>(includeInactive: true)?.ForwardSpeed ?? 0f;
        Reversing = forward < -0.8f;
        if (gear != null) gear.Text = Reversing ? "R" : "";
        if (group != null && shownWith != null) group.Alpha = shownWith.ActiveInHierarchy ? 1f : 0f;
        var n = segments.Count;
        var f = maxSpeed > 0 ? Math.Clamp(v / maxSpeed, 0f, 1f) : 0f;
        LitSegments = (int)MathF.Round(f * n);
        if (needle != null)
            needle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, NeedleRoll(v, maxSpeed) * MathF.PI / 180f);
        for (var i = 0; i < n; i++)
        {
            var lit = i < LitSegments;
            var red = i >= n * redFrom;
            segments[i].Color = lit ? (red ? Theme.Danger : Theme.Accent) : Color.White.WithAlpha(red ? 0.22f : 0.12f);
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
        var bus = MissionScene.SpawnedBus()?.GetInChildren<Bus>(includeInactive: true);
        var blinkOn = (float)(Time.GameClock % blinkPeriod) < blinkPeriod * 0.55f;
        var alert = bus?.boolAlertIndicator ?? false;
        Set(left, blinkOn && (alert || (bus?.boolLeftIndicator ?? false)), Theme.LampGreen);
        Set(right, blinkOn && (alert || (bus?.boolRightIndicator ?? false)), Theme.LampGreen);
        Set(headLights, bus?.boolHeadLights ?? false, Theme.LampBlue);
    }

    private static void Set(Image? image, bool on, Color lit)
    {
        if (image != null) image.Color = on ? lit : Theme.LampOff;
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
    public float minStorySize = 30f;
    /// <summary>The text box in reference units; a story is set smaller until its lines fit.</summary>
    public float boxWidth = 1080f;
    public float boxHeight = 186f;

    /// <summary>Wide enough for an average letter of the game's sans font, with room for wrapping at word ends.</summary>
    public const float AverageLetterWidth = 0.5f;
    public const float LineHeight = 1.15f;

    /// <summary>The longest race text ("YOU LOSE!" and the like).</summary>
    public const int MaxShoutLength = 12;

    private string? _fittedText;
    private float _fittedSize;

    protected override void OnLateUpdate()
    {
        if (label == null) return;
        var t = label.Text ?? "";
        // Only the race's few words are shouts: a story may well say "window" or "close".
        var shout = t.Length <= MaxShoutLength;
        if (shout && t.Contains("LOSE", StringComparison.OrdinalIgnoreCase))
        {
            label.FontSize = resultSize;
            label.Color = Theme.Danger;
        }
        else if (shout && t.Contains("WIN", StringComparison.OrdinalIgnoreCase))
        {
            label.FontSize = resultSize;
            label.Color = Theme.Gold;
        }
        else if (t.Length is > 0 and <= 4)
        {
            label.FontSize = countdownSize;
            label.Color = t.StartsWith("GO", StringComparison.OrdinalIgnoreCase) ? Theme.Go : Theme.Gold;
        }
        else
        {
            if (!ReferenceEquals(t, _fittedText)) _fittedSize = FitSize(t, storySize, minStorySize, boxWidth, boxHeight);
            _fittedText = t;
            label.FontSize = _fittedSize;
            label.Color = Theme.Text;
        }
        label.Bold = t.Length <= 10;
    }

    /// <summary>The largest size from <paramref name="size"/> down to <paramref name="min"/> at which the text's lines fit the box.</summary>
    public static float FitSize(string text, float size, float min, float width, float height)
    {
        for (; size > min; size -= 2f)
            if (Lines(text, size, width) * size * LineHeight <= height) return size;
        return min;
    }

    /// <summary>Lines the text wraps into at a size, counted word by word as the renderer wraps.</summary>
    public static int Lines(string text, float size, float width)
    {
        var perLine = Math.Max(1, (int)(width / (size * AverageLetterWidth)));
        var lines = 0;
        foreach (var para in text.Split('\n'))
        {
            lines++;
            var used = 0;
            foreach (var word in para.Split(' '))
            {
                var need = used == 0 ? word.Length : used + 1 + word.Length;
                if (used > 0 && need > perLine) { lines++; used = word.Length; }
                else used = need;
            }
        }
        return lines;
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
