/*
 * Builds the pause, win and race-lost cards of the driving interface. Build calls one method per
 * card with the canvas root; each makes a screen, lays a card with its controls on it and returns
 * a record, from which Build fills the handles it gives out. Presses mostly go through OnManager,
 * which looks the manager up at the time of the press and does nothing when there is none. Many
 * elements carry two boxes, the normal place and the one for the compact arrangement, so a change
 * of layout has to be worked out for both.
 */
using System.Numerics;
using BusGame.Platform;
using static BusGame.Design.Ui;

namespace BusGame.Design.Driving;

public static partial class DrivingUi
{
    /// <summary>
    /// Schemes keeps the order of ControlSchemes.All, since PauseMenu adds one button per entry as
    /// it walks that array.
    /// </summary>
    private sealed record PauseParts(SceneObject Menu, Button Resume, Button Replay, Button Home, IReadOnlyList<Button> Schemes);

    /// <summary>The pause card: resume, replay and home, and the three control schemes with the chosen one lit.</summary>
    private static PauseParts PauseMenu(SceneObject root)
    {
        var menu = Screen(root, "PauseMenu");
        // The compact card is 80 units shorter, so what stands on it moves up: the scheme buttons
        // end at 476 + 180 = 656 of 720 normally, and at 420 + 180 = 600 of 640 when compact.
        var card = Compact(Card(menu, "Card", Box.Center(880, 720), "PAUSED"), CompactCard(880, 640));
        var resume = Compact(Button(card, "ResumeButton", "RESUME", Box.Top(140, 600, 120), OnManager(m => m.ResumeButton()),
            ButtonStyle.Primary, HudIcons.Play, 44), Box.Top(116, 600, 120));
        resume.IsBack = true;
        // Replay and home share the width of the resume button: 290 wide at -155 and 155, they
        // span -300 to -10 and 10 to 300, which leaves a gap of 20.
        var replay = Compact(Button(card, "ReplayButton", "REPLAY", Box.Top(284, 290, 110, -155), OnManager(m => m.ReplayButton()),
            ButtonStyle.Neutral, HudIcons.Respawn, 36), Box.Top(250, 290, 110, -155));
        var home = Compact(Button(card, "HomeButton", "HOME", Box.Top(284, 290, 110, 155), OnManager(m => m.HomeButton()),
            ButtonStyle.Danger, HudIcons.Home, 36), Box.Top(250, 290, 110, 155));
        Compact(Label(card, "ControlsCaption", "CONTROLS", Box.Top(424, 600, 44), Theme.SmallSize, Theme.TextMuted, TextAlign.Center, bold: true), Box.Top(372, 600, 40));
        var schemes = new List<Button>();
        // The offset (i - 1) * 260 centres exactly three buttons, at -260, 0 and 260. A fourth
        // would land at 520, beyond the card's half width of 440.
        for (var i = 0; i < ControlSchemes.All.Length; i++)
            schemes.Add(Compact(SchemeButton(card, ControlSchemes.All[i], (i - 1) * 260f), Box.Top(420, 236, 180, (i - 1) * 260f)));
        return new PauseParts(menu, resume, replay, home, schemes);
    }

    /// <summary>
    /// A card's place in the compact arrangement: left of the banner in the top-right corner and below the one at the
    /// top centre, which the in-level cards share the screen with.
    /// </summary>
    private static Box CompactCard(float width, float height) => Box.Center(width, height, -154, 26);

    /// <summary>
    /// Looked up with an entry's index less one, so the indexes in ControlSchemes.All have to run
    /// from 1 to 3; another value throws when the card is built.
    /// </summary>
    private static readonly string[] SchemeObjectNames = { "TouchButtonsScheme", "SteeringWheelScheme", "TiltScheme" };

    private static Button SchemeButton(SceneObject card, ControlSchemes.Entry entry, float x)
    {
        var (index, scheme, caption) = entry;
        // The last arm takes every scheme not named above it, so a newly added one would show the
        // tilt icon until it gets its own arm.
        var icon = scheme switch
        {
            ControlScheme.TouchButtons => HudIcons.TouchButtons,
            ControlScheme.SteeringWheel => HudIcons.SteeringWheel,
            _ => HudIcons.Tilt,
        };
        var o = Node(card, SchemeObjectNames[index - 1], Box.Top(476, 236, 180, x));
        o.Add<Image>(i =>
        {
            // The face laid over this image stops 8 units short of the bottom, so the darker
            // colour shows there as the button's lower edge.
            i.Color = Theme.NeutralDark;
            i.CornerRadius = 26;
        });
        var button = o.Add<Button>();
        button.OnClick(OnManager(m => m.ControllerSelection(index)));
        var face = Panel(o, "Face", Box.Fill(0, 0, 0, 8), Theme.Neutral, 26, blocks: false);
        Picture(face, "Icon", icon, Box.Center(96, 96, 0, -20));
        Label(face, "Label", caption, Box.Bottom(10, 220, 40), 28, Theme.Text, TextAlign.Center, bold: true);
        var faceImage = face.Get<Image>()!;
        o.Add<ToggleLook>(t =>
        {
            t.face = faceImage;
            // Asks the settings instead of remembering the press, so the lit button follows the
            // stored scheme even when something other than this card changes it.
            t.isOn = () => o.Engine.GetSystem<VehicleSettings>().ControlScheme == scheme;
            t.onColor = Theme.AccentDark;
            t.offColor = Theme.Neutral;
        });
        return button;
    }

    /// <summary>
    /// The three labels start at "0" and are handed out through Build, because nothing on the card
    /// itself fills in the amounts.
    /// </summary>
    private sealed record WinParts(SceneObject Menu, TextLabel LevelCash, TextLabel EarnedCash, TextLabel TotalCash, Button Next, Button Replay, Button Home);

    /// <summary>The win card: three stars, the three amounts with their captions and coins, home, replay and next level.</summary>
    private static WinParts WinMenu(SceneObject root)
    {
        var menu = Screen(root, "WinMenu");
        var card = Compact(Card(menu, "Card", Box.Center(900, 760), "LEVEL COMPLETE!", Theme.GoDark), CompactCard(900, 640));
        Compact(Picture(card, "StarLeft", HudIcons.Star, Box.Top(140, 96, 96, -124), Theme.Gold).Object, Box.Top(118, 96, 96, -124));
        Compact(Picture(card, "StarMiddle", HudIcons.Star, Box.Top(122, 130, 130), Theme.Gold).Object, Box.Top(104, 130, 130));
        Compact(Picture(card, "StarRight", HudIcons.Star, Box.Top(140, 96, 96, 124), Theme.Gold).Object, Box.Top(118, 96, 96, 124));

        TextLabel Row(int i, string name, string caption, bool total)
        {
            // Rows step by 88 normally and 80 when compact. The last one ends at 280 + 176 + 76 =
            // 532, above the buttons at 584, or at 244 + 160 + 72 = 476, above 494.
            var row = Compact(Panel(card, name + "Row", Box.Top(280 + i * 88, 740, 76), total ? Theme.PanelLight : Theme.Track.WithAlpha(0.7f), 20, blocks: false),
                Box.Top(244 + i * 80, 740, 72));
            Label(row, "Caption", caption, Box.Fill(30, 0, 300, 0), total ? 38 : 34, total ? Theme.Gold : Theme.TextMuted, TextAlign.Left, bold: total);
            Picture(row, "Coin", HudIcons.Coin, Box.Right(22, 50, 50));
            // The right margin of 86 keeps the amount clear of the coin, which takes up 22 + 50 =
            // 72 units from that edge.
            return Label(row, name, "0", Box.Fill(300, 0, 86, 0), total ? 46 : 40, total ? Theme.Gold : Theme.Text, TextAlign.Right, bold: true);
        }

        var level = Row(0, "LevelCash", "Level reward", total: false);
        var earned = Row(1, "EarnedCash", "Earned", total: false);
        var totalCash = Row(2, "TotalCash", "Total", total: true);

        var home = Compact(Button(card, "HomeButton", "", Box.Top(584, 150, 124, -295), OnManager(m => m.HomeButton()), ButtonStyle.Neutral, HudIcons.Home), Box.Top(494, 150, 124, -295));
        var replay = Compact(Button(card, "ReplayButton", "", Box.Top(584, 150, 124, -125), OnManager(m => m.ReplayButton()), ButtonStyle.Neutral, HudIcons.Respawn), Box.Top(494, 150, 124, -125));
        // Sits left of the stars and above the first row. It is not part of WinParts, and its
        // press goes to ReplayHook directly, so it does not depend on a running manager.
        Compact(WatchButton(card, Box.Top(150, 200, 64, -320)), Box.Top(112, 200, 64, -320));
        var next = Compact(Button(card, "NextLevelButton", "NEXT LEVEL", Box.Top(584, 400, 124, 165), OnManager(m => m.NextLevelButton()),
            ButtonStyle.Primary, HudIcons.Next, 40), Box.Top(494, 400, 124, 165));
        return new WinParts(menu, level, earned, totalCash, next, replay, home);
    }

    private sealed record FailParts(SceneObject Menu, Button Replay, Button Home);

    /// <summary>The race-lost card: a line of why, try again and home.</summary>
    private static FailParts FailMenu(SceneObject root)
    {
        var menu = Screen(root, "FailMenu");
        // Both arrangements use the same card size, so the elements on it need no compact boxes of
        // their own; a smaller compact card would call for them.
        var card = Compact(Card(menu, "Card", Box.Center(820, 600), "RACE LOST", Theme.DangerDark), CompactCard(820, 600));
        Picture(card, "Icon", HudIcons.Cross, Box.Top(136, 90, 90), Theme.Danger);
        Label(card, "Reason", "The other bus reached the finish first.", Box.Top(238, 720, 60), 34, Theme.TextMuted);
        var replay = Button(card, "ReplayButton", "TRY AGAIN", Box.Top(326, 600, 116), OnManager(m => m.ReplayButton()),
            ButtonStyle.Primary, HudIcons.Respawn, 42);
        var home = Button(card, "HomeButton", "HOME", Box.Top(462, 600, 100), OnManager(m => m.HomeButton()),
            ButtonStyle.Neutral, HudIcons.Home, 36);
        WatchButton(card, Box.Top(150, 200, 64, -280));
        return new FailParts(menu, replay, home);
    }

    /// <summary>"WATCH REPLAY": the run just played, in the game's window; BACK returns to this menu.</summary>
    private static Button WatchButton(SceneObject card, Box box) =>
        Button(card, "WatchReplayButton", "WATCH REPLAY", box, () => ReplayHook.WatchReplay(card.Engine), ButtonStyle.Neutral, HudIcons.Camera, 20);
}
