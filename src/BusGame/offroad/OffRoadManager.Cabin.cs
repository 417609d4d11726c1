using BusGame.Platform;

namespace BusGame;

public sealed partial class OffRoadManager
{
    public void EnableHorn() => Sound?.horn?.Play();

    public void DisableHorn() => LevelRoutines.DisableHorn(Sound?.horn);

    public void HeadLightsButton() => OnBus(b => b.HeadLights());

    // Each indicator button blinks its own side, as in the driving scene (the original wiring swapped them).
    public void RightIndicatorButton() => OnBus(b => b.RightIndicator());

    public void LefttIndicatorButton() => OnBus(b => b.LeftIndicator());

    public void AlertIndicatorButton() => OnBus(b => b.AlertIndicator());

    /// <summary>A cabin button: the bus's own operation, then the click.</summary>
    private void OnBus(Action<Bus> operation)
    {
        var bus = BusScript;
        if (bus != null) operation(bus);
        PlayClick();
    }

    public void SeatBeltButton() => PlayClick();

    public void TruckAD()
    {
        LevelRoutines.OpenTruckGame(App, Log, Engine);
        PlayClick();
    }

    /// <summary>
    /// The bus's recovery found it stuck (or, in the free drive, anywhere it cannot go on): back at the last
    /// checkpoint with a remark. In a level, a bus on its roof or in deep water has lost the level instead; the
    /// scene's design ends it, so nothing is put back.
    /// </summary>
    public void RecoverBus(string remark)
    {
        if (Mode == Modes.Offroad && remark != BusRecovery.StuckRemark) return;
        if (OutcomeDecided) return;
        StartSequence(LevelRoutines.Recover(spawnedBus, respawnTransform));
        StartSequence(LevelRoutines.ShowRemark(randomText, remark));
    }

    public void RespawnBus()
    {
        StartSequence(LevelRoutines.Respawn(spawnedBus, respawnTransform));
        PlayClick();
    }

    /// <summary>Swaps the driver's-seat view and the outside view, keeping the outside view's far distance.</summary>
    public void InteriorOn()
    {
        var interior = Player.instance?.Interior;
        if (interior == null)
        {
            Log.Line("Interior view unavailable: the bus has no interior.");
            PlayClick();
            return;
        }
        if (interior.ActiveSelf)
        {
            driveCam.FarClip = far;
            interior.SetActive(false);
            Dasshboard.SetActive(true);
            miniMap.SetActive(true);
        }
        else
        {
            far = driveCam.FarClip;
            driveCam.FarClip = 0f;
            interior.SetActive(true);
            Dasshboard.SetActive(false);
            miniMap.SetActive(false);
        }
        PlayClick();
    }

    // ------------------------------------------------------------------ stored control scheme

    /// <summary>Lights the stored scheme's mark and sets that scheme on the vehicle settings.</summary>
    public void Controls()
    {
        Controlshover();
        var settings = Engine.GetSystem<VehicleSettings>();
        switch (BusGame.Prefs.Controls.Get(Prefs))
        {
            case 0: settings.ControlScheme = ControlScheme.TouchButtons; break;
            case 1: settings.ControlScheme = ControlScheme.SteeringWheel; break;
            case 2: settings.ControlScheme = ControlScheme.Tilt; break;
        }
    }

    /// <summary>Exactly the mark of the stored scheme is lit (none for a value without a button).</summary>
    public void Controlshover()
    {
        foreach (var mark in Hover) mark?.SetActive(false);
        var chosen = BusGame.Prefs.Controls.Get(Prefs);
        if (chosen >= 0 && chosen < Hover.Length) Hover[chosen]?.SetActive(true);
        else Log.Line($"Stored control scheme {chosen} has no button; no mark is lit.");
    }

    public void Buttons() => ChooseScheme(0);

    public void Steering() => ChooseScheme(1);

    public void Tilt() => ChooseScheme(2);

    private void ChooseScheme(int scheme)
    {
        BusGame.Prefs.Controls.Set(Prefs, scheme);
        Controls();
        PlayClick();
    }
}
