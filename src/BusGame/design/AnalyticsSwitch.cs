/*
 * Puts a button on the given parent, attaches an AnalyticsToggle that holds the on/off state and a
 * ToggleLook that reads it through a callback, then adds a hint label.
 */
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>The settings panel's switch for play statistics.</summary>
public static class AnalyticsSwitch
{
    /// <summary>The play-statistics switch beside the privacy policy, with what it keeps and where.</summary>
    public static void Build(SceneObject parent)
    {
        // Declared before the button because the click handler captures the variable, not its
        // value: the toggle can only be added to the finished button, and a later click sees the
        // one assigned below.
        AnalyticsToggle toggle = null!;
        var b = Ui.Compact(Ui.Button(parent, "AnalyticsButton", AnalyticsToggle.OnText, Box.TopLeft(440, 570, 280, 90), () => toggle.Toggle(), ButtonStyle.Neutral, null, 24),
            Box.TopLeft(936, 0, 286, 90));
        toggle = b.Object.Add<AnalyticsToggle>(t => t.label = b.Object.FindDescendant("Label")!.Get<TextLabel>());
        b.Object.Add<ToggleLook>(t =>
        {
            t.face = b.Object.FindDescendant("Face")!.Get<Image>()!;
            t.isOn = () => toggle.IsOn;
            t.onColor = Theme.AccentDark;
            t.offColor = ButtonStyle.Neutral.Face;
        });
        Ui.Compact(Ui.Label(parent, "AnalyticsHint", "Level finishes go to analytics.jsonl in the game's data folder. Nothing is sent.", Box.TopLeft(0, 672, 720, 40), 20, Theme.TextMuted, TextAlign.Left),
            Box.TopLeft(620, 96, 602, 50));
    }
}
