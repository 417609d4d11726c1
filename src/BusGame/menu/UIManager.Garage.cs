using BusGame.Platform;

namespace BusGame;

// The garage: stepping through the four buses on the turntable, their prices and specs bars, buying.
public sealed partial class UIManager
{
    /// <summary>Prices of buses 1 to 3 (bus 0 is owned from the start).</summary>
    public static int PriceOf(int bus) => bus switch
    {
        1 => 2000,
        2 => 2500,
        3 => 3000,
        _ => 0,
    };

    /// <summary>The specs bar fills of each bus (speed, acceleration, handling, brakes): what the buses measure.</summary>
    public static readonly float[][] SpecFills = BusGame.Proving.MeasuredBuses.AllBars();

    public void GarageButton()
    {
        Open(garageMenu);
        Play(mainMenu, MenuOff);
        Click();
    }

    public void GarageMenuBackButton()
    {
        Play(mainMenu, MenuOn);
        Play(garageMenu, MenuOff);
        Click();
    }

    public void Next()
    {
        // The bound is the fixed last bus number, as the design has exactly four.
        busIndex = busIndex >= 3 ? 0 : busIndex + 1;
        SwitchBus();
    }

    public void Previous()
    {
        busIndex = busIndex <= 0 ? 3 : busIndex - 1;
        SwitchBus();
    }

    private void SwitchBus()
    {
        HideAllPLayers();
        ShowBus(busIndex);
        Locked();
        Rs();
        specsFun();
        var bus = BusAt(busIndex);
        if (bus != null && BusPos != null) bus.Transform.Position = BusPos.Transform.Position;
        StartSequence(TruckCng());
        Click();
    }

    public void HideAllPLayers()
    {
        foreach (var b in Busses) b?.SetActive(false);
    }

    private void ShowBus(int index) => BusAt(index)?.SetActive(true);

    private SceneObject? BusAt(int index) => index >= 0 && index < Busses.Length ? Busses[index] : null;

    /// <summary>An owned bus shows the proceed button; one not owned its price and the buy button.</summary>
    public void Locked()
    {
        var owned = BusGame.Prefs.Bus(busIndex).Get(Prefs);
        if (owned == 1)
        {
            if (BusPrice != null) BusPrice.Enabled = false;
            BuyBtn?.SetActive(false);
            garageNextButton?.SetActive(true);
        }
        else if (owned == 0)
        {
            if (BusPrice != null) BusPrice.Enabled = true;
            BuyBtn?.SetActive(true);
            garageNextButton?.SetActive(false);
        }
    }

    /// <summary>The price text: the price of the last bus not owned that was shown.</summary>
    public void Rs()
    {
        var owned = BusGame.Prefs.Bus(busIndex).Get(Prefs);
        if (owned == 1)
        {
            if (BusPrice != null) BusPrice.Enabled = false;
        }
        else if (owned == 0 && busIndex is >= 1 and <= 3)
        {
            BusGame.Prefs.Price.Set(Prefs, PriceOf(busIndex));
        }
        if (BusPrice != null) BusPrice.Text = Decimal(BusGame.Prefs.Price.Get(Prefs));
    }

    public void specsFun()
    {
        if (busIndex < 0 || busIndex >= SpecFills.Length) return;
        var row = SpecFills[busIndex];
        for (var i = 0; i < row.Length && i < specs.Length; i++)
            if (specs[i] != null) specs[i].FillAmount = row[i];
    }

    /// <summary>The question BUY asks before coins are spent; its confirm button has the keyboard's and pad's focus.</summary>
    public SceneObject? buyConfirm;
    public Button? buyConfirmButton;

    /// <summary>
    /// The garage's BUY: a bus the balance pays for is bought only once the player says yes to the question (one press
    /// more, by any device); with too few coins it says how many are missing at once, as before.
    /// </summary>
    public void BuyButton()
    {
        var price = PriceOf(busIndex);
        if (buyConfirm != null && price > 0 && BusGame.Prefs.Bus(busIndex).Get(Prefs) != 1 && BusGame.Prefs.Coins.Get(Prefs, Log) >= price)
        {
            Open(buyConfirm);
            FocusOnceShown(buyConfirmButton);
            Click();
            return;
        }
        Buy();
    }

    /// <summary>The question's yes: the purchase itself.</summary>
    public void ConfirmBuy()
    {
        Play(buyConfirm, MenuOff);
        Buy();
        FocusOnceShown(garageNextButton.Get<Button>());
    }

    /// <summary>The question's no (also Escape or pad B): nothing is spent.</summary>
    public void CancelBuy()
    {
        Play(buyConfirm, MenuOff);
        Click();
        FocusOnceShown(BuyBtn.Get<Button>());
    }

    /// <summary>
    /// A player on the keys or the pad keeps a focus: it goes to the button that comes next once that button can be
    /// reached (a panel popping in takes no input for its first frames).
    /// </summary>
    private void FocusOnceShown(Button? button)
    {
        var ui = Engine.GetSystem<UISystem>();
        if (!ui.FocusVisible || button == null) return;
        StartSequence(FocusWhenReachable(ui, button));
    }

    private static IEnumerator<Wait?> FocusWhenReachable(UISystem ui, Button button)
    {
        // The panel is drawn at its first frame only once its pop has begun: the focus would be dropped at once.
        yield return Wait.Real(0.2f);
        for (var i = 0; i < 60 && !ui.CanReach(button); i++) yield return null;
        ui.Focus(button);
    }

    public void Buy()
    {
        var price = PriceOf(busIndex);
        // A bus already owned is never paid for twice.
        if (price > 0 && BusGame.Prefs.Bus(busIndex).Get(Prefs) != 1)
        {
            var balance = BusGame.Prefs.Coins.Get(Prefs, Log);
            if (balance >= price)
            {
                // Ownership first: a crash between the two writes must never take coins without the bus.
                BusGame.Prefs.Bus(busIndex).Set(Prefs, 1);
                BusGame.Prefs.Coins.Set(Prefs, balance - price);
                UpdateCoinsText();
                Notify(BoughtNotice, bought: true);
            }
            else Notify(string.Format(System.Globalization.CultureInfo.InvariantCulture, NotEnoughNotice, Decimal(price - balance)), bought: false);
        }
        Locked();
        Click();
    }

    public const string BoughtNotice = "BOUGHT! IT'S YOURS";
    /// <summary>Says how many coins are missing.</summary>
    public const string NotEnoughNotice = "NOT ENOUGH COINS: {0} MORE NEEDED";

    /// <summary>The line under the buy button that says what a press of it did, for a few seconds.</summary>
    private void Notify(string text, bool bought)
    {
        if (garageNotice == null) return;
        garageNotice.Text = text;
        garageNotice.Color = bought ? BusGame.Design.Theme.Go : BusGame.Design.Theme.Danger;
        garageNotice.Enabled = true;
        _noticeShown++;
        StartSequence(HideNotice(_noticeShown));
    }

    private int _noticeShown;

    private IEnumerator<Wait?> HideNotice(int shown)
    {
        yield return Wait.Real(2.5f);
        // A later notice keeps its own time.
        if (shown == _noticeShown && garageNotice != null) garageNotice.Enabled = false;
    }

    private IEnumerator<Wait?> TruckCng()
    {
        yield return Wait.Game(0.5f);
        var orbit = MainCam?.Get<OrbitCameraControls>();
        if (orbit != null) orbit.Enabled = false;
        cameraJerks.instance?.ShakeCamera();
        Smoke?.Play();
        yield return Wait.Game(0.1f);
        App.Vibrate();
        if (orbit != null) orbit.Enabled = true;
    }
}
