using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>The settings' controls page: the driving actions with their keys and gamepad buttons.</summary>
public static class SettingsControlsPage
{
    public static void Build(SceneObject page, UIManager m)
    {
        var list = Ui.Panel(page, "ControlsList", Box.TopLeft(0, 0, 1500, 720), Theme.Track.WithAlpha(0.6f), 24);
        Ui.Label(list, "KeyboardTitle", "KEYBOARD", Box.TopLeft(330, 20, 300, 44), 30, Theme.Accent, TextAlign.Left, bold: true);
        Ui.Picture(list, "PadIcon", Pictures.Gamepad, Box.TopLeft(690, 16, 52, 52), Theme.Accent);
        Ui.Label(list, "PadTitle", "GAMEPAD", Box.TopLeft(750, 20, 260, 44), 30, Theme.Accent, TextAlign.Left, bold: true);
        for (var i = 0; i < Controls.Length; i++)
        {
            var (action, key, pad) = Controls[i];
            var y = 76 + i * 46;
            Ui.Label(list, "Action" + i, action, Box.TopLeft(24, y, 296, 44), 24, Theme.TextMuted, TextAlign.Left);
            Ui.Label(list, "Key" + i, key, Box.TopLeft(330, y, 330, 44), 24, Theme.Text, TextAlign.Left, bold: true);
            Ui.Label(list, "Pad" + i, pad, Box.TopLeft(690, y, 334, 44), 24, Theme.Text, TextAlign.Left, bold: true);
        }
    }

    /// <summary>The controls listed: action, keyboard, gamepad.</summary>
    public static readonly (string Action, string Key, string Pad)[] Controls =
    {
        ("Drive", "W / Up", "RT"),
        ("Brake, reverse", "S / Down", "LT"),
        ("Steer", "A D / Left Right", "Left stick"),
        ("Handbrake", "Space", "A"),
        ("Horn", "H", "Y"),
        ("Headlights", "L", "X"),
        ("Indicators", "Q / E", "LB / RB"),
        ("Hazard lights", "X", "-"),
        ("Interior view", "C", "Back"),
        ("Respawn", "R", "-"),
        ("Pause", "Esc / P", "Start"),
        ("Start the engine", "Enter", "-"),
    };
}
