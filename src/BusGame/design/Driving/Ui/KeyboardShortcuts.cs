using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// Desktop keys for the cabin and menu buttons. Each key presses the on-screen button itself, so it clicks,
/// follows the button's state and does nothing while the button is hidden (a cut-scene, the story text).
/// </summary>
public sealed class KeyboardShortcuts : Script
{
    public DrivingUiButtons Buttons = null!;
    private bool _hornHeld;

    protected override void OnUpdate()
    {
        if (Buttons == null) return;
        var input = Input;
        Tap(Key.L, PadButton.X, Buttons.HeadLights);
        Tap(Key.Q, PadButton.LeftBumper, Buttons.LeftIndicator);
        Tap(Key.E, PadButton.RightBumper, Buttons.RightIndicator);
        Tap(Key.X, null, Buttons.Hazard);
        Tap(Key.C, PadButton.Back, Buttons.Interior);
        Tap(Key.R, null, Buttons.Respawn);
        if (input.WasPressed(Key.Enter) && Buttons.StartEngine.CanPress) Buttons.StartEngine.Press();

        if (input.WasPressed(Key.Escape) || input.WasPressed(Key.P) || input.WasPadPressed(PadButton.Start))
        {
            // Resume when the pause menu is up, pause while driving.
            if (!Buttons.Resume.Press()) Buttons.Pause.Press();
        }

        var manager = GameplayManager.instance;
        if (manager == null) return;
        var hornDown = input.IsDown(Key.H) || input.IsPadDown(PadButton.Y);
        if (hornDown && !_hornHeld && Buttons.Horn.CanPress)
        {
            _hornHeld = true;
            manager.EnableHorn();
        }
        else if (_hornHeld && (!hornDown || !Buttons.Horn.CanPress))
        {
            _hornHeld = false;
            manager.DisableHorn();
        }
    }

    private void Tap(Key key, PadButton? pad, Button button)
    {
        if (Input.WasPressed(key) || (pad is { } p && Input.WasPadPressed(p))) button.Press();
    }
}
