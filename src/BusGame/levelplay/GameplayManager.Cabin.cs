using BusGame.Platform;

namespace BusGame;

public sealed partial class GameplayManager
{
    public const int Watch500RewardNumber = 8;
    public const int Watch500Coins = 500;

    public void EnableHorn() => Sound?.horn?.Play();

    public void DisableHorn() => LevelRoutines.DisableHorn(Sound?.horn);

    public void HeadLightsButton()
    {
        BusScript?.HeadLights();
        PlayClick();
    }

    // Each indicator button blinks its own side (the original wiring swapped them).
    public void RightIndicatorButton()
    {
        BusScript?.RightIndicator();
        PlayClick();
    }

    public void LefttIndicatorButton()
    {
        BusScript?.LeftIndicator();
        PlayClick();
    }

    public void AlertIndicatorButton()
    {
        BusScript?.AlertIndicator();
        PlayClick();
    }

    public void SeatBeltButton() => PlayClick();

    /// <summary>1 touch buttons, 2 steering wheel, 3 tilt; other values only click. Closes an open pause menu.</summary>
    public void ControllerSelection(int index)
    {
        if (BusGame.Design.ControlSchemes.FromIndex(index) is { } scheme)
        {
            Engine.GetSystem<VehicleSettings>().SetControlScheme(scheme);
            var image = steeringWheel.Get<Image>();
            if (scheme == ControlScheme.SteeringWheel && image != null) image.Color = Color.White;
        }
        if (pauseMenu.ActiveSelf) ResumeButton();
        PlayClick();
    }

    /// <summary>Swaps the driver's-seat view and the outside view, keeping the outside view's far distance.</summary>
    public void InteriorOn()
    {
        var interior = Player.instance?.Interior;
        if (interior == null)
        {
            Log.Line("Interior view unavailable: the bus has no interior.");
            return;
        }
        if (interior.ActiveSelf)
        {
            driveCam.FarClip = far;
            interior.SetActive(false);
            DashBoard.SetActive(true);
            ShowMiniMap(true);
        }
        else
        {
            far = driveCam.FarClip;
            driveCam.FarClip = 0f;
            interior.SetActive(true);
            DashBoard.SetActive(false);
            ShowMiniMap(false);
        }
    }

    public void TruckAD()
    {
        LevelRoutines.OpenTruckGame(App, Log, Engine);
        PlayClick();
    }

    public void Watch500VideoButton()
    {
        PlayClick();
        if (App.Reachability == NetworkReachability.NotReachable) return;
        BusGame.Prefs.RewardNumber.Set(Prefs, Watch500RewardNumber);
        Ads?.ShowRewadedAd();
    }

    /// <summary>Called by the ad reward dispatch for reward number 8.</summary>
    public void GiveWatch500VideoReward() => BusGame.Prefs.Coins.Add(Prefs, Watch500Coins, Log);
}
