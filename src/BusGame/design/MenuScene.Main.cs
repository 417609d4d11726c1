using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design;

// The main menu. Its compact arrangement (an enlarged interface) keeps the player card, the buttons' column and
// the coins where they are, narrower and closer to the edges, and moves the title, the promotion and the links to
// the right-hand side, clear of the banner at the top centre.
public static partial class MenuScene
{
    private static SceneObject BuildMainMenu(SceneObject canvas, UIManager m)
    {
        var p = Ui.Screen(canvas, "MainMenu");
        // A soft shade on the left keeps the buttons readable over the bright stage.
        // It fades out towards the stage instead of ending in an edge across the bus.
        var shade = Ui.Panel(p, "Shade", new Box(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(-40, 0), new Vector2(940, 0)), Theme.Backdrop.WithAlpha(0.6f), 0);
        shade.Get<Image>()!.Picture = Pictures.FadeRight;
        // Between the player card (left) and the coins (right), under the banner at the top centre.
        // The band keeps 610 from either side, so an enlarged interface sets the title smaller rather than over the cards.
        Ui.Compact(Ui.Label(p, "Title", Theme.GameName.ToUpperInvariant(), Box.TopBand(100, 88, 610), 84, Theme.Text, bold: true), Box.TopRight(20, 262, 760, 100));
        Ui.Compact(Ui.Label(p, "Tagline", "YOUR ROUTE. YOUR BUS.", Box.TopBand(46, 186, 610), Theme.SmallSize, Theme.Accent, bold: true), Box.TopRight(20, 362, 760, 44));

        // The player card is the player-info button: it reopens the first-launch steps.
        // Compact, the picture is smaller and the edit mark goes to the corner, so the name keeps its width.
        var card = Ui.Compact(Ui.Node(p, "PlayerInfo", Box.TopLeft(40, 36, 560, 150)), Box.TopLeft(20, 20, 470, 150));
        card.Add<Image>(i =>
        {
            i.Color = Theme.Panel;
            i.CornerRadius = Theme.Radius;
        });
        card.Add<Button>().OnClick(m.ChangePlayerInfo);
        var frame = Ui.Panel(card, "PictureFrame", Box.Left(14, 124, 124), Theme.Accent, 62);
        frame.Get<Image>()!.RaycastTarget = false;
        Ui.Compact(frame, Box.Left(10, 104, 104));
        m.characterImage = Ui.Picture(card, "Character", Pictures.Character(0), Box.Left(18, 116, 116));
        Ui.Compact(m.characterImage.Object, Box.Left(14, 96, 96));
        Ui.Compact(Ui.Label(card, "Hello", "DRIVER", Box.TopLeft(156, 24, 300, 36), 24, Theme.TextMuted, TextAlign.Left, bold: true), Box.TopLeft(128, 24, 280, 36));
        // The name step lets in only names that fit this label: compact it is no narrower.
        m.nameText = Ui.Compact(Ui.Label(card, "Name", "", Box.TopLeft(156, 58, 330, 60), 44, Theme.Text, TextAlign.Left, bold: true), Box.TopLeft(128, 58, 330, 60));
        Ui.Compact(Ui.Picture(card, "Edit", Pictures.Person, Box.Right(22, 44, 44), Theme.TextMuted).Object, Box.TopRight(12, 12, 36, 36));

        Ui.Compact(Ui.Button(p, "PlayButton", "PLAY", Box.Left(60, 540, 150, -190), m.GarageButton, ButtonStyle.Primary, Pictures.Play, 64), Box.Left(20, 464, 150, -100));
        Ui.Compact(Ui.Button(p, "SettingsButton", "SETTINGS", Box.Left(60, 540, 110, -30), m.SettingsButton, ButtonStyle.Neutral, Pictures.Gear, 40), Box.Left(20, 464, 110, 46));
        Ui.Compact(Ui.Button(p, "ReplaysButton", "REPLAYS", Box.Left(60, 540, 110, 100), null, ButtonStyle.Neutral, Pictures.Video, 40), Box.Left(20, 464, 110, 172));
        Ui.Compact(Ui.Button(p, "ExitButton", "EXIT", Box.Left(60, 540, 110, 230), m.OpenExitMenu, ButtonStyle.Danger, Pictures.Power, 40), Box.Left(20, 464, 110, 298));

        // Free coins for a video, under the coin balance.
        Ui.Compact(Ui.Button(p, "WatchVideoButton", "+100", Box.TopRight(240, 150, 200, 96), m.WatchVideoButton, ButtonStyle.Accent, Pictures.Video, 38), Box.TopRight(228, 128, 200, 96));
        Ui.Compact(Ui.Button(p, "Watch500VideoButton", "+500", Box.TopRight(30, 150, 200, 96), m.Watch500VideoButton, ButtonStyle.Accent, Pictures.Video, 38), Box.TopRight(20, 128, 200, 96));
        Ui.Compact(Ui.Label(p, "FreeCoins", "FREE COINS", Box.TopRight(30, 254, 410, 36), 22, Theme.Text, TextAlign.Center, bold: true), Box.TopRight(20, 226, 408, 34));

        var links = Ui.Compact(Ui.Node(p, "Links", Box.BottomRight(40, 36, 900, 100)), Box.BottomRight(20, 16, 790, 96));
        Ui.Compact(Ui.Button(links, "RateUsButton", "RATE US", Box.Left(0, 280, 96), m.RateUsButton, ButtonStyle.Neutral, Pictures.Star, 30), Box.Left(0, 250, 96));
        Ui.Compact(Ui.Button(links, "MoreGamesButton", "MORE GAMES", Box.Left(300, 300, 96), m.MoreGamesButton, ButtonStyle.Neutral, Pictures.Bus, 30), Box.Left(266, 268, 96));
        Ui.Compact(Ui.Button(links, "PrivacyPolicyButton", "PRIVACY", Box.Left(620, 280, 96), m.PrivacyPolicyButton, ButtonStyle.Neutral, Pictures.Shield, 30), Box.Left(550, 240, 96));

        var promo = Ui.Compact(Ui.Node(p, "TruckPromo", Box.BottomLeft(40, 36, 560, 130)), Box.BottomRight(20, 128, 460, 130));
        promo.Add<Image>(i =>
        {
            i.Color = Theme.AccentDark;
            i.CornerRadius = Theme.Radius;
        });
        promo.Add<Button>().OnClick(m.TruckAD);
        // the truck game's own vehicle, the same icon as its button in a level
        Ui.Picture(promo, "Icon", BusGame.Design.Driving.HudIcons.Truck, Box.Left(20, 90, 90), Theme.Text);
        Ui.Compact(Ui.Label(promo, "Title", "TRUCK DRIVER", Box.TopLeft(130, 18, 400, 50), 40, Theme.Text, TextAlign.Left, bold: true), Box.TopLeft(122, 18, 320, 50));
        Ui.Compact(Ui.Label(promo, "Cta", "OUR NEW GAME · PLAY NOW", Box.TopLeft(130, 70, 400, 40), 24, Color.Hex("#FFE8B8"), TextAlign.Left, bold: true), Box.TopLeft(122, 70, 320, 40));
        return p;
    }
}
