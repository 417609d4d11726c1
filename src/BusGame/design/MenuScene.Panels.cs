using System.Numerics;
using BusGame.Design.Models;
using BusGame.Design.Sounds;
using BusGame.Platform;

namespace BusGame.Design;

// The menu scene's smaller panels: settings, exit, first launch, the coin balance and the loading cover.
public static partial class MenuScene
{
    private static SceneObject BuildSettingsPanel(SceneObject canvas, UIManager m)
    {
        var p = Ui.Screen(canvas, "SettingsMenu", Theme.BackdropDim);
        var card = Ui.Card(p, "Card", Box.Center(1600, 900, 0, 40), "SETTINGS");
        Ui.BackButton(card, Box.TopLeft(16, 8, 80, 80), m.SettingsMenuBackButton);

        var left = Ui.Node(card, "Sound", Box.TopLeft(50, 130, 720, 720));
        Ui.Label(left, "SoundTitle", "SOUND", Box.TopLeft(0, 0, 400, 50), 34, Theme.Accent, TextAlign.Left, bold: true);
        Ui.Picture(left, "MusicIcon", Pictures.Music, Box.TopLeft(0, 80, 64, 64), Theme.Text);
        Ui.Label(left, "MusicLabel", "MUSIC", Box.TopLeft(80, 84, 200, 56), 32, Theme.Text, TextAlign.Left, bold: true);
        Ui.Slider(left, "MusicSlider", Box.TopLeft(270, 100, 420, 26), () => BusGame.Prefs.MusicVolume.Get(UIManagerStore(m)), m.MusicVolumeSlider);
        Ui.Picture(left, "SfxIcon", Pictures.Speaker, Box.TopLeft(0, 180, 64, 64), Theme.Text);
        Ui.Label(left, "SfxLabel", "EFFECTS", Box.TopLeft(80, 184, 200, 56), 32, Theme.Text, TextAlign.Left, bold: true);
        Ui.Slider(left, "SfxSlider", Box.TopLeft(270, 200, 420, 26), () => BusGame.Prefs.SFXVolume.Get(UIManagerStore(m)), m.SfxVolumeSlider, Theme.Go);

        Ui.Label(left, "ControlsTitle", "DRIVING CONTROLS", Box.TopLeft(0, 310, 600, 50), 34, Theme.Accent, TextAlign.Left, bold: true);
        string[] schemeButtons = { "TouchButton", "SteeringButton", "TiltButton" };
        for (var i = 0; i < ControlSchemes.All.Length; i++)
        {
            var (index, scheme, caption) = ControlSchemes.All[i];
            var b = Ui.Button(left, schemeButtons[i], caption, Box.TopLeft(i * 235, 380, 220, 100), () => m.ControllerSelection(index), ButtonStyle.Neutral, null, 30);
            // The scheme in use is lit, as in the pause menu.
            b.Object.Add<ToggleLook>(t =>
            {
                t.face = b.Object.FindDescendant("Face")!.Get<Image>()!;
                t.isOn = () => b.Engine.GetSystem<VehicleSettings>().ControlScheme == scheme;
                t.onColor = Theme.AccentDark;
                t.offColor = ButtonStyle.Neutral.Face;
            });
        }
        Ui.Label(left, "ControlsHint", "Choosing a scheme closes the settings.", Box.TopLeft(0, 490, 700, 40), 22, Theme.TextMuted, TextAlign.Left);
        Ui.Button(left, "PrivacyPolicyButton", "PRIVACY POLICY", Box.TopLeft(0, 570, 420, 90), m.PrivacyPolicyButton, ButtonStyle.Neutral, Pictures.Shield, 28);
        AnalyticsSwitch.Build(left);
        GhostSwitch.Build(left);

        var right = Ui.Panel(card, "ControlsList", Box.TopRight(50, 130, 720, 720), Theme.Track.WithAlpha(0.6f), 24);
        Ui.Label(right, "KeyboardTitle", "KEYBOARD", Box.TopLeft(30, 20, 300, 44), 30, Theme.Accent, TextAlign.Left, bold: true);
        Ui.Picture(right, "PadIcon", Pictures.Gamepad, Box.TopLeft(390, 16, 52, 52), Theme.Accent);
        Ui.Label(right, "PadTitle", "GAMEPAD", Box.TopLeft(450, 20, 260, 44), 30, Theme.Accent, TextAlign.Left, bold: true);
        for (var i = 0; i < Controls.Length; i++)
        {
            var (action, key, pad) = Controls[i];
            // Thirteen rows of 46 fit the 720-high panel with its heading.
            var y = 76 + i * 46;
            Ui.Label(right, "Action" + i, action, Box.TopLeft(24, y, 196, 44), 24, Theme.TextMuted, TextAlign.Left);
            Ui.Label(right, "Key" + i, key, Box.TopLeft(226, y, 230, 44), 24, Theme.Text, TextAlign.Left, bold: true);
            Ui.Label(right, "Pad" + i, pad, Box.TopLeft(462, y, 234, 44), 24, Theme.Text, TextAlign.Left, bold: true);
        }
        return p;
    }

    /// <summary>The controls listed in the settings: action, keyboard, gamepad.</summary>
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
        ("Pause", "Esc", "Start"),
        ("Fullscreen", "F11", "-"),
        ("Menus", "Mouse, Enter", "A"),
    };

    // The slider reads the store through the manager's engine once the scene runs.
    private static IPreferenceStore UIManagerStore(UIManager m) => m.Engine.Prefs;

    private static SceneObject BuildExitPanel(SceneObject canvas, UIManager m)
    {
        var p = Ui.Screen(canvas, "ExitMenu", Theme.BackdropDim);
        var card = Ui.Card(p, "Card", Box.Center(960, 500, 0, -120), "EXIT GAME");
        Ui.Label(card, "Question", "Do you really want to leave?", Box.Center(860, 70, 0, -20), Theme.BodySize + 4, Theme.Text);
        Ui.Button(card, "YesButton", "YES", Box.Bottom(40, 360, 120, -200), m.ExitMenuYesButton, ButtonStyle.Danger, Pictures.Power, 46);
        Ui.Button(card, "NoButton", "NO", Box.Bottom(40, 360, 120, 200), m.ExitMenuNoButton, ButtonStyle.Primary, Pictures.Back, 46).IsBack = true;
        return p;
    }

    private static SceneObject BuildFirstLaunch(SceneObject canvas, UIManager m)
    {
        var p = Ui.Screen(canvas, "FirstLaunchMenu", Theme.BackdropDim);
        Ui.Label(p, "Welcome", "WELCOME, DRIVER!", Box.Top(60, 1200, 110), 80, Theme.Text, bold: true);

        var chars = Ui.Card(p, "CharacterSelection", Box.Center(1640, 560, 0, 60), "CHOOSE YOUR DRIVER");
        const float size = 230, gap = 34;
        var row = Ui.Node(chars, "Row", Box.Center(Pictures.CharacterCount * size + (Pictures.CharacterCount - 1) * gap, size, 0, 40));
        for (var i = 0; i < Pictures.CharacterCount; i++)
        {
            var index = i;
            Ui.Button(row, "Character" + i, "", Box.TopLeft(i * (size + gap), 0, size, size), () => m.ChooseCharacter(index), ButtonStyle.Neutral, Pictures.Character(i));
        }
        m.characterSelection = chars;

        var name = Ui.Card(p, "NameSelection", Box.Center(1100, 520, 0, 40), "WHAT'S YOUR NAME?");
        m.nameInputField = Ui.InputField(name, "NameInput", Box.Center(860, 120, 0, -10), "Type your name", NameLimit);
        var ok = Ui.Button(name, "ConfirmButton", "LET'S DRIVE", Box.Bottom(44, 460, 120), m.EnterName, ButtonStyle.Primary, Pictures.Check, 44);
        name.Add<SubmitOnEnter>(s => s.button = ok);
        name.SetActive(false);
        m.nameSelection = name;
        return p;
    }

    private static void BuildCoinsPanel(SceneObject canvas, UIManager m)
    {
        var coins = Ui.Panel(canvas, "CoinsPanel", Box.TopRight(30, 36, 410, 100), Theme.Panel, 50);
        Ui.Picture(coins, "Coin", Pictures.Coin, Box.Left(12, 80, 80));
        m.coinsText1 = Ui.Label(coins, "Coins", "0", Box.Fill(110, 0, 30, 0), 54, Theme.Gold, TextAlign.Right, bold: true);
    }

    private static SceneObject BuildLoadingScreen(SceneObject canvas)
    {
        var p = Ui.Screen(canvas, "LoadingScreen", Theme.Backdrop);
        Ui.Picture(p, "Glow", Pictures.Glow, Box.Center(1300, 1300, 0, -120), Theme.Neutral.WithAlpha(0.5f));
        Ui.Picture(p, "Bus", Pictures.Bus, Box.Center(240, 240, 0, -200), Theme.Accent);
        Ui.Label(p, "Title", "LOADING", Box.Center(1000, 110, 0, -20), 88, Theme.Text, bold: true);
        Ui.Label(p, "Tip", "Tip: stop gently at the bus stop so your passengers can board.", Box.Bottom(230, 1500, 50), 30, Theme.TextMuted);
        var bar = Ui.Bar(p, "Bar", Box.Bottom(150, 1000, 40), 0f, Theme.Accent);
        var pct = Ui.Label(p, "Percent", "0%", Box.Bottom(80, 300, 50), 32, Theme.Text, bold: true);
        p.Add<LoadingBar>(l =>
        {
            l.bar = bar;
            l.seconds = 6f;
            l.percent = pct;
        });
        return p;
    }
}
