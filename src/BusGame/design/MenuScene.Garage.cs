using BusGame.Platform;

namespace BusGame.Design;

// The garage's panels over the turning stage. Compact (an enlarged interface), the price and the buy button stack
// at the bottom right, the specs card sits bottom left a little smaller, and the arrows keep to the middle edges.
public static partial class MenuScene
{
    private static SceneObject BuildGaragePanel(SceneObject canvas, UIManager m)
    {
        var p = Ui.Screen(canvas, "GarageMenu");
        // Below the banner at the top centre.
        var band = Ui.Compact(Ui.Panel(p, "TitleBand", Box.Top(92, 560, 100), Theme.Panel), Box.Top(58, 420, 92));
        Ui.Label(band, "Title", "GARAGE", Box.Fill(), Theme.HeadingSize + 8, Theme.Text, bold: true);
        Ui.Compact(Ui.BackButton(p, Box.TopLeft(40, 36, 110, 110), m.GarageMenuBackButton), Box.TopLeft(20, 20, 110, 110));
        Ui.Compact(Ui.Button(p, "PreviousButton", "", Box.Left(40, 130, 170), m.Previous, ButtonStyle.Neutral, Pictures.ChevronLeft), Box.Left(20, 130, 170, -50));
        Ui.Compact(Ui.Button(p, "NextButton", "", Box.Right(40, 130, 170), m.Next, ButtonStyle.Neutral, Pictures.ChevronRight), Box.Right(20, 130, 170, -50));
        Ui.Compact(Ui.Button(p, "Watch500VideoButton", "+500", Box.TopRight(30, 150, 220, 96), m.Watch500VideoButton, ButtonStyle.Accent, Pictures.Video, 38), Box.TopRight(20, 128, 220, 96));

        var specCard = Ui.Compact(Ui.Card(p, "Specs", Box.BottomLeft(40, 40, 640, 400), "SPECS"), Box.BottomLeft(20, 20, 640, 400), 0.75f);
        // The card is headed by the shown bus's name, so the player knows which bus the bars describe.
        specCard.Add<LiveText>(t =>
        {
            t.label = specCard.FindDescendant("Title")!.Get<TextLabel>()!;
            t.text = () => BusNames[Math.Clamp(m.busIndex, 0, BusNames.Count - 1)];
        });
        m.specs = new Image[SpecCaptions.Length];
        for (var i = 0; i < SpecCaptions.Length; i++)
        {
            var y = 120 + i * 68;
            Ui.Label(specCard, "Caption" + i, SpecCaptions[i], Box.TopLeft(36, y, 250, 50), 28, Theme.TextMuted, TextAlign.Left, bold: true);
            // Until the player steps to another bus the bars keep this design fill (bus 0's).
            m.specs[i] = Ui.Bar(specCard, "Specs" + i, Box.TopLeft(290, y + 10, 310, 30), UIManager.SpecFills[0][i], i % 2 == 0 ? Theme.Accent : Theme.Go);
        }

        var tag = Ui.Compact(Ui.Panel(p, "PriceTag", Box.Bottom(60, 420, 110), Theme.Panel), Box.BottomRight(20, 160, 420, 104));
        var coin = Ui.Picture(tag, "Coin", Pictures.Coin, Box.Left(26, 76, 76));
        m.BusPrice = Ui.Label(tag, "Price", "0", Box.Fill(110, 0, 30, 0), 60, Theme.Gold, TextAlign.Left, bold: true);
        tag.Add<EnabledMirror>(e =>
        {
            e.source = m.BusPrice;
            e.targets.Add(tag.Get<Image>()!);
            e.targets.Add(coin);
        });

        // What the buy button did, on a dark pill above it so it reads over the bright stage.
        var notice = Ui.Compact(Ui.Panel(p, "BuyNotice", Box.BottomRight(50, 196, 760, 70), Theme.Panel, 35, blocks: false), Box.BottomRight(20, 270, 680, 56));
        m.garageNotice = Ui.Label(notice, "Text", "", Box.Fill(24, 0, 24, 0), 34, Theme.Danger, TextAlign.Center, bold: true);
        m.garageNotice.Enabled = false;
        notice.Add<EnabledMirror>(e =>
        {
            e.source = m.garageNotice;
            e.targets.Add(notice.Get<Image>()!);
        });
        var buy = Ui.Compact(Ui.Button(p, "BuyButton", "BUY", Box.BottomRight(50, 50, 420, 130), m.BuyButton, ButtonStyle.Accent, Pictures.Coin, 56, tintIcon: false), Box.BottomRight(20, 20, 420, 130));
        m.BuyBtn = buy.Object;
        var go = Ui.Compact(Ui.Button(p, "SelectButton", "SELECT", Box.BottomRight(50, 50, 420, 130), m.SelectModesButton, ButtonStyle.Primary, Pictures.Check, 56), Box.BottomRight(20, 20, 420, 130));
        m.garageNextButton = go.Object;
        BuildBuyConfirm(p, m);
        return p;
    }

    /// <summary>The question before coins are spent: which bus, what it costs and what is left; BUY or CANCEL.</summary>
    private static void BuildBuyConfirm(SceneObject garage, UIManager m)
    {
        var p = Ui.Screen(garage, "BuyConfirm", Theme.BackdropDim);
        // Compact, lower: clear of the banner at the top centre.
        var card = Ui.Compact(Ui.Card(p, "Card", Box.Center(1000, 520, 0, -40), "BUY THIS BUS?"), Box.Center(1000, 520, 0, 60));
        var name = Ui.Label(card, "Bus", "", Box.Center(900, 80, 0, -90), Theme.HeadingSize, Theme.Gold, bold: true);
        var cost = Ui.Label(card, "Cost", "", Box.Center(900, 60, 0, -10), Theme.BodySize + 2, Theme.Text);
        card.Add<LiveText>(t =>
        {
            t.label = name;
            t.text = () => BusNames[Math.Clamp(m.busIndex, 0, BusNames.Count - 1)];
        });
        card.Add<LiveText>(t =>
        {
            t.label = cost;
            t.text = () =>
            {
                var price = UIManager.PriceOf(m.busIndex);
                var coins = Prefs.Coins.Get(m.Prefs);
                return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{price} coins of your {coins}: {Math.Max(0, coins - price)} left after");
            };
        });
        m.buyConfirmButton = Ui.Button(card, "ConfirmButton", "BUY", Box.Bottom(40, 380, 120, 210), m.ConfirmBuy, ButtonStyle.Accent, Pictures.Coin, 46, tintIcon: false);
        Ui.Button(card, "CancelButton", "CANCEL", Box.Bottom(40, 380, 120, -210), m.CancelBuy, ButtonStyle.Neutral, Pictures.Back, 46).IsBack = true;
        m.buyConfirm = p;
    }
}
