using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// The player's keys and gamepad buttons (<see cref="InputBindings"/>) for the cabin and menu buttons. Each presses
/// the on-screen button itself, through the UI's routing: it clicks, follows the button's state, and does nothing
/// while the player could not click the button (hidden in a cut-scene, faded out after its menu closed, covered by
/// the loading cover or a result menu).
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
        var bind = Engine.GetSystem<InputBindings>();
        Tap(ui, bind, DriveAction.Headlights, Buttons.HeadLights);
        Tap(ui, bind, DriveAction.LeftIndicator, Buttons.LeftIndicator);
        Tap(ui, bind, DriveAction.RightIndicator, Buttons.RightIndicator);
        Tap(ui, bind, DriveAction.Hazard, Buttons.Hazard);
        Tap(ui, bind, DriveAction.InteriorView, Buttons.Interior);
        Tap(ui, bind, DriveAction.Respawn, Buttons.Respawn);
        Tap(ui, bind, DriveAction.StartEngine, Buttons.StartEngine);

        // Pause while driving, resume when paused; on a result menu or in a cut-scene neither button can be
        // reached, so the key does nothing. Escape on the pause menu is its back key and has resumed already;
        // Escape always pauses, whatever the pause binding is. A player who leaves the window mid-drive comes
        // back to a paused game.
        if (_hadFocus && !input.WindowFocused) ui.PressFromKey(Buttons.Pause);
        _hadFocus = input.WindowFocused;

        var escape = input.WasPressed(Key.Escape) && !ui.BackPressed;
        if (escape || bind.WasPressed(DriveAction.Pause))
        {
            if (!ui.PressFromKey(Buttons.Resume)) ui.PressFromKey(Buttons.Pause);
        }

        // The horn sounds through the horn button's own press and release, whichever scene's manager it serves.
        var horn = Buttons.Horn.Object.Get<HoldButton>();
        if (horn == null) return;
        var hornDown = bind.IsDown(DriveAction.Horn);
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

    private static void Tap(UISystem ui, InputBindings bind, DriveAction action, Button button)
    {
        if (bind.WasPressed(action)) ui.PressFromKey(button);
    }
}
