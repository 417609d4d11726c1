using BusGame.Platform;

namespace BusGame.Design;

/// <summary>The settings panel's switch for the ghost bus (a level's best run driving along).</summary>
public static class GhostSwitch
{
    public const string OnText = "GHOST BUS: ON";
    public const string OffText = "GHOST BUS: OFF";

    /// <summary>The switch at the right of the panel's first row.</summary>
    public static void Build(SceneObject parent)
    {
        GhostToggle toggle = null!;
        var b = Ui.Compact(Ui.Button(parent, "GhostButton", OnText, Box.TopLeft(440, 0, 280, 60), () => toggle.Toggle(), ButtonStyle.Neutral, null, 22), Box.TopLeft(320, 0, 280, 60));
        toggle = b.Object.Add<GhostToggle>(t => t.label = b.Object.FindDescendant("Label")!.Get<TextLabel>());
        b.Object.Add<ToggleLook>(t =>
        {
            t.face = b.Object.FindDescendant("Face")!.Get<Image>()!;
            t.isOn = () => toggle.IsOn;
            t.onColor = Theme.AccentDark;
            t.offColor = ButtonStyle.Neutral.Face;
        });
    }
}

/// <summary>Shows the stored ghost choice on its button and flips it when pressed.</summary>
public sealed class GhostToggle : Script
{
    public TextLabel? label;

    public bool IsOn => BusGame.Prefs.GhostBus.Get(Prefs) != 0;

    public void Toggle()
    {
        UISoundController.instance?.PlayClick();
        BusGame.Prefs.GhostBus.Set(Prefs, IsOn ? 0 : 1);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    private void Refresh()
    {
        if (label != null) label.Text = IsOn ? GhostSwitch.OnText : GhostSwitch.OffText;
    }
}
