/*
 * Builds the exit question, the first-launch steps, the coin balance and the loading cover. The
 * builders connect buttons to UIManager methods and store on it the nodes and labels it needs
 * later, so they must run before it uses those fields. The coin balance hangs directly on the
 * canvas instead of on a screen, and the loading cover needs no UIManager at all.
 */
using System.Numerics;
using BusGame.Design.Models;
using BusGame.Design.Sounds;
using BusGame.Platform;

namespace BusGame.Design;

// The menu scene's smaller panels: exit, first launch, the coin balance and the loading cover.
public static partial class MenuScene
{
    private static SceneObject BuildExitPanel(SceneObject canvas, UIManager m)
    {
        var p = Ui.Screen(canvas, "ExitMenu", Theme.BackdropDim);
        // Compact, lower: clear of the banner at the top centre.
        var card = Ui.Compact(Ui.Card(p, "Card", Box.Center(960, 500, 0, -120), "EXIT GAME"), Box.Center(960, 500, 0, 60));
        Ui.Label(card, "Question", "Do you really want to leave?", Box.Center(860, 70, 0, -20), Theme.BodySize + 4, Theme.Text);
        // The answers are 360 wide and centred 200 to either side, which leaves 40 between them.
        Ui.Button(card, "YesButton", "YES", Box.Bottom(40, 360, 120, -200), m.ExitMenuYesButton, ButtonStyle.Danger, Pictures.Power, 46);
        // NO carries the back mark, so going back means staying in the game.
        Ui.Button(card, "NoButton", "NO", Box.Bottom(40, 360, 120, 200), m.ExitMenuNoButton, ButtonStyle.Primary, Pictures.Back, 46).IsBack = true;
        return p;
    }

    private static SceneObject BuildFirstLaunch(SceneObject canvas, UIManager m)
    {
        var p = Ui.Screen(canvas, "FirstLaunchMenu", Theme.BackdropDim);
        // Under the banner at the top centre; compact, the drivers stand in two rows of three.
        Ui.Compact(Ui.Label(p, "Welcome", "WELCOME, DRIVER!", Box.Top(86, 1200, 100), 80, Theme.Text, bold: true), Box.Top(68, 1000, 62));

        const float size = 230, gap = 34, cgap = 12;
        // The count must be even: with seven, across would still be 3 and the last driver would
        // fall into a third row outside the card.
        const int across = Pictures.CharacterCount / 2;
        var chars = Ui.Compact(Ui.Card(p, "CharacterSelection", Box.Center(1640, 560, 0, 60), "CHOOSE YOUR DRIVER"),
            Box.Center(across * size + (across - 1) * cgap + 60, 96 + 2 * size + 3 * cgap, 0, 65));
        var row = Ui.Compact(Ui.Node(chars, "Row", Box.Center(Pictures.CharacterCount * size + (Pictures.CharacterCount - 1) * gap, size, 0, 40)),
            Box.Center(across * size + (across - 1) * cgap, 2 * size + cgap, 0, 48));
        for (var i = 0; i < Pictures.CharacterCount; i++)
        {
            // A copy per pass, so each button chooses its own driver and not the loop's final
            // value.
            var index = i;
            Ui.Compact(Ui.Button(row, "Character" + i, "", Box.TopLeft(i * (size + gap), 0, size, size), () => m.ChooseCharacter(index), ButtonStyle.Neutral, Pictures.Character(i)),
                Box.TopLeft(i % across * (size + cgap), i / across * (size + cgap), size, size));
        }
        m.characterSelection = chars;

        var name = Ui.Card(p, "NameSelection", Box.Center(1100, 520, 0, 40), "WHAT'S YOUR NAME?");
        m.nameInputField = Ui.InputField(name, "NameInput", Box.Center(860, 120, 0, -10), "Type your name", NameLimit);
        var ok = Ui.Button(name, "ConfirmButton", "LET'S DRIVE", Box.Bottom(44, 460, 120), m.EnterName, ButtonStyle.Primary, Pictures.Check, 44);
        // Enter is given the same button as a click, so both confirm the name by one route.
        name.Add<SubmitOnEnter>(s => s.button = ok);
        // Both cards sit at the middle of the screen, so the name card starts hidden behind the
        // driver choice.
        name.SetActive(false);
        m.nameSelection = name;
        // Kept last, when the input field and both cards are already stored on m.
        NameEntry.Attach(p, m, ok);
        return p;
    }

    private static void BuildCoinsPanel(SceneObject canvas, UIManager m)
    {
        var coins = Ui.Compact(Ui.Panel(canvas, "CoinsPanel", Box.TopRight(30, 36, 410, 100), Theme.Panel, 50), Box.TopRight(20, 20, 360, 100));
        Ui.Picture(coins, "Coin", Pictures.Coin, Box.Left(12, 80, 80));
        // Only this label is kept on m, since nothing is returned to the caller.
        m.coinsText1 = Ui.Label(coins, "Coins", "0", Box.Fill(110, 0, 30, 0), 54, Theme.Gold, TextAlign.Right, bold: true);
        // The corner banner of the settings and the exit question sits where the balance is.
        coins.Add<MakeWayForBanners>();
    }

    private static SceneObject BuildLoadingScreen(SceneObject canvas)
    {
        var p = Ui.Screen(canvas, "LoadingScreen", Theme.Backdrop);
        // Added first, so the glow lies behind the bus and the title.
        Ui.Picture(p, "Glow", Pictures.Glow, Box.Center(1300, 1300, 0, -120), Theme.Neutral.WithAlpha(0.5f));
        Ui.Picture(p, "Bus", Pictures.Bus, Box.Center(240, 240, 0, -200), Theme.Accent);
        Ui.Label(p, "Title", "LOADING", Box.Center(1000, 110, 0, -20), 88, Theme.Text, bold: true);
        Ui.Compact(Ui.Label(p, "Tip", "Tip: stop gently at the bus stop so your passengers can board.", Box.Bottom(230, 1500, 50), 30, Theme.TextMuted), Box.Bottom(200, 1240, 50));
        var bar = Ui.Bar(p, "Bar", Box.Bottom(150, 1000, 40), 0f, Theme.Accent);
        var pct = Ui.Label(p, "Percent", "0%", Box.Bottom(80, 300, 50), 32, Theme.Text, bold: true);
        p.Add<LoadingBar>(l =>
        {
            l.bar = bar;
            // A fixed span of six seconds; the bar is given no loading work to measure.
            l.seconds = 6f;
            l.percent = pct;
        });
        return p;
    }
}
