using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// Desktop keys for the cabin and menu buttons. Each key presses the on-screen button itself, through the UI's
/// routing: it clicks, follows the button's state, and does nothing while the player could not click the button
/// (hidden in a cut-scene, faded out after its menu closed, covered by the loading cover or a result menu).
/// </summary>
public sealed class KeyboardShortcuts : Script
{
    public DrivingUiButtons Buttons = null!;
    private bool _hornHeld;
    private bool _hadFocus = true;

    protected override void OnUpdate()
    {
        if (Buttons == null) return;
        var input = Input;
        var ui = Engine.GetSystem<UISystem>();
        if (ui.IsEditingText) return;
        Tap(ui, Key.L, PadButton.X, Buttons.HeadLights);
        Tap(ui, Key.Q, PadButton.LeftBumper, Buttons.LeftIndicator);
        Tap(ui, Key.E, PadButton.RightBumper, Buttons.RightIndicator);
        Tap(ui, Key.X, null, Buttons.Hazard);
        Tap(ui, Key.C, PadButton.Back, Buttons.Interior);
        Tap(ui, Key.R, null, Buttons.Respawn);
        if (input.WasPressed(Key.Enter)) ui.PressFromKey(Buttons.StartEngine);

        // Pause while driving, resume when paused; on a result menu or in a cut-scene neither button can be
        // reached, so the key does nothing. Escape on the pause menu is its back key and has resumed already.
        // A player who leaves the window mid-drive comes back to a paused game.
        if (_hadFocus && !input.WindowFocused) ui.PressFromKey(Buttons.Pause);
        _hadFocus = input.WindowFocused;

        var escape = input.WasPressed(Key.Escape) && !ui.BackPressed;
        if (escape || input.WasPressed(Key.P) || input.WasPadPressed(PadButton.Start))
        {
            if (!ui.PressFromKey(Buttons.Resume)) ui.PressFromKey(Buttons.Pause);
        }

        // The horn sounds through the horn button's own press and release, whichever scene's manager it serves.
        var horn = Buttons.Horn.Object.Get<HoldButton>();
        if (horn == null) return;
        var hornDown = input.IsDown(Key.H) || input.IsPadDown(PadButton.Y);
        if (hornDown && !_hornHeld && ui.CanReach(Buttons.Horn))
        {
            _hornHeld = true;
            horn.onPress?.Invoke();
        }
        else if (_hornHeld && (!hornDown || !ui.CanReach(Buttons.Horn)))
        {
            _hornHeld = false;
            horn.onRelease?.Invoke();
        }
    }

    private void Tap(UISystem ui, Key key, PadButton? pad, Button button)
    {
        if (Input.WasPressed(key) || (pad is { } p && Input.WasPadPressed(p))) ui.PressFromKey(button);
    }
}
