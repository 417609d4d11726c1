/*
 * Builds the game page in two halves: sound, control schemes and switches under one node, and a
 * table of the menus' fixed keys in a panel beside it. Elements made through Ui.Compact carry two
 * boxes, the regular one first, so moving something means checking both arrangements. The page
 * stores nothing: sliders and scheme buttons read the present values through delegates and pass
 * changes to the UIManager.
 */
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>The settings' game page: sound, the on-screen control scheme, the privacy policy and the switches; beside them the menus' own keys.</summary>
public static class SettingsGamePage
{
    public static void Build(SceneObject page, UIManager m)
    {
        // Compact (an enlarged interface), the sound and the schemes keep the left half, and the privacy policy, the
        // statistics switch and a closer-set key table take the right.
        var left = Ui.Compact(Ui.Node(page, "Sound", Box.TopLeft(0, 0, 720, 720)), Box.TopLeft(0, 0, 600, 470));
        SettingsScreen.Heading(left, "SoundTitle", "SOUND", Box.TopLeft(0, 0, 400, 50));
        Ui.Compact(Ui.Picture(left, "MusicIcon", Pictures.Music, Box.TopLeft(0, 80, 64, 64), Theme.Text).Object, Box.TopLeft(0, 56, 64, 64));
        Ui.Compact(Ui.Label(left, "MusicLabel", "MUSIC", Box.TopLeft(80, 84, 200, 56), 32, Theme.Text, TextAlign.Left, bold: true), Box.TopLeft(76, 60, 170, 56));
        // The slider gets a delegate that reads the stored volume, not a number fixed at build
        // time; changes go to the manager's handler.
        Ui.Compact(Ui.Slider(left, "MusicSlider", Box.TopLeft(270, 100, 420, 26), () => BusGame.Prefs.MusicVolume.Get(m.Engine.Prefs), m.MusicVolumeSlider).Object, Box.TopLeft(286, 76, 300, 26));
        Ui.Compact(Ui.Picture(left, "SfxIcon", Pictures.Speaker, Box.TopLeft(0, 180, 64, 64), Theme.Text).Object, Box.TopLeft(0, 136, 64, 64));
        Ui.Compact(Ui.Label(left, "SfxLabel", "EFFECTS", Box.TopLeft(80, 184, 200, 56), 32, Theme.Text, TextAlign.Left, bold: true), Box.TopLeft(76, 140, 170, 56));
        Ui.Compact(Ui.Slider(left, "SfxSlider", Box.TopLeft(270, 200, 420, 26), () => BusGame.Prefs.SFXVolume.Get(m.Engine.Prefs), m.SfxVolumeSlider, Theme.Go).Object, Box.TopLeft(286, 156, 300, 26));

        Ui.Compact(SettingsScreen.Heading(left, "ControlsTitle", "ON-SCREEN CONTROLS", Box.TopLeft(0, 310, 600, 50)), Box.TopLeft(0, 214, 600, 50));
        // Object names matched by position to ControlSchemes.All, so a scheme added there needs a
        // name here, or the loop runs past the end. Three buttons end at 2 * 235 + 220 = 690 of
        // 720, or compact at 590 of 600, which leaves no room for a fourth.
        string[] schemeButtons = { "TouchButton", "SteeringButton", "TiltButton" };
        for (var i = 0; i < ControlSchemes.All.Length; i++)
        {
            // Declared inside the loop, so each button's handlers keep their own index and scheme.
            var (index, scheme, caption) = ControlSchemes.All[i];
            var b = Ui.Compact(Ui.Button(left, schemeButtons[i], caption, Box.TopLeft(i * 235, 380, 220, 100), () => m.ControllerSelection(index), ButtonStyle.Neutral, null, 30),
                Box.TopLeft(i * 200, 272, 190, 100));
            // The scheme in use is lit, as in the pause menu.
            b.Object.Add<ToggleLook>(t =>
            {
                t.face = b.Object.FindDescendant("Face")!.Get<Image>()!;
                // Compares with the scheme in force at each call, so the lit button follows a
                // change made elsewhere too.
                t.isOn = () => b.Engine.GetSystem<VehicleSettings>().ControlScheme == scheme;
                t.onColor = Theme.AccentDark;
                t.offColor = ButtonStyle.Neutral.Face;
            });
        }
        Ui.Compact(Ui.Label(left, "ControlsHint", "Choosing a scheme closes the settings.", Box.TopLeft(0, 490, 700, 40), 22, Theme.TextMuted, TextAlign.Left), Box.TopLeft(0, 384, 600, 40));
        // Still a child of the left node, but its compact x of 620 lies beyond that node's 600
        // width, which puts it in the right half above the key table. It depends on the left node
        // starting at the page's corner.
        Ui.Compact(Ui.Button(left, "PrivacyPolicyButton", "PRIVACY POLICY", Box.TopLeft(0, 570, 420, 90), m.PrivacyPolicyButton, ButtonStyle.Neutral, Pictures.Shield, 28), Box.TopLeft(620, 0, 300, 90));
        AnalyticsSwitch.Build(left);
        GhostSwitch.Build(left);
        MenuKeysTable(page);
    }

    private static void MenuKeysTable(SceneObject page)
    {
        // Compact, the table starts at 156, under the privacy button, and ends at 470, level with
        // the left half.
        var right = Ui.Compact(Ui.Panel(page, "MenuKeys", Box.TopRight(0, 0, 720, 720), Theme.Track.WithAlpha(0.6f), 24), Box.TopRight(0, 156, 602, 314));
        Ui.Compact(SettingsScreen.Heading(right, "Title", "MENUS", Box.TopLeft(30, 20, 400, 44)), Box.TopLeft(20, 8, 300, 40));
        Ui.Compact(Ui.Label(right, "KeyColumn", "KEYBOARD", Box.TopLeft(230, 70, 250, 36), 22, Theme.TextMuted, TextAlign.Left, bold: true), Box.TopLeft(190, 48, 210, 32));
        Ui.Compact(Ui.Label(right, "PadColumn", "GAMEPAD", Box.TopLeft(490, 70, 200, 36), 22, Theme.TextMuted, TextAlign.Left, bold: true), Box.TopLeft(410, 48, 180, 32));
        for (var i = 0; i < MenuKeys.Length; i++)
        {
            var (what, key, pad) = MenuKeys[i];
            var y = 120 + i * 70;
            // The sixth row ends at 82 + 5 * 37 + 35 = 302, inside the compact panel's 314. A
            // seventh would end at 339, so another entry in MenuKeys needs closer rows or a taller
            // panel.
            var cy = 82 + i * 37;
            Ui.Compact(Ui.Label(right, "What" + i, what, Box.TopLeft(30, y, 200, 60), 24, Theme.TextMuted, TextAlign.Left), Box.TopLeft(20, cy, 170, 35));
            Ui.Compact(Ui.Label(right, "Key" + i, key, Box.TopLeft(230, y, 250, 60), 24, Theme.Text, TextAlign.Left, bold: true), Box.TopLeft(190, cy, 210, 35));
            Ui.Compact(Ui.Label(right, "Pad" + i, pad, Box.TopLeft(490, y, 200, 60), 24, Theme.Text, TextAlign.Left, bold: true), Box.TopLeft(410, cy, 180, 35));
        }
        // Kept to the regular arrangement: the compact rows leave only 12 under them, too little
        // for this line.
        Ui.Only(Ui.Label(right, "DrivingHint", "Driving keys and buttons: the CONTROLS page.", Box.TopLeft(30, 640, 660, 40), 22, Theme.TextMuted, TextAlign.Left).Object, compact: false);
    }

    /// <summary>Keys the menus and the window answer (not rebindable): what, keyboard, gamepad.</summary>
    public static readonly (string What, string Key, string Pad)[] MenuKeys =
    {
        ("Move", "Arrows, Tab", "D-pad, stick"),
        ("Press", "Enter, Space", "A"),
        ("Back", "Esc", "B"),
        ("Settings page", "Q / E", "LB / RB"),
        ("Full screen", "F11, Alt+Enter", "-"),
        ("Frame times", "F3", "-"),
    };
}
