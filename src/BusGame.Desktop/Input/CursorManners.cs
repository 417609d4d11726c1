using System.Numerics;
using BusGame.Platform;

namespace BusGame.Desktop.Input;

/// <summary>
/// Hides the mouse pointer while a level is driven with the keyboard or a gamepad, so it does not sit in the middle
/// of the road; it shows again the moment the mouse moves, clicks or scrolls, and everywhere outside a level.
/// </summary>
internal sealed class CursorManners
{
    private const float PadTravel = 0.2f;
    private Vector2? _last;

    public bool Hidden { get; private set; }

    /// <summary>Looks at a frame's devices (after the frame ran) and says whether the pointer should be hidden now.</summary>
    public bool Observe(InputState input, bool inLevel)
    {
        var p = input.PointerPosition;
        var mouse = (_last is { } l && Vector2.DistanceSquared(p, l) > 4f) || input.PointerEvents.Count > 0 || input.AnyMouseButtonDown || input.ScrollDelta != 0;
        _last = p;
        if (!inLevel || mouse) Hidden = false;
        else if (input.AnyKeyDown || PadInUse(input)) Hidden = true;
        return Hidden;
    }

    private static bool PadInUse(InputState input)
    {
        if (!input.GamepadConnected) return false;
        foreach (var b in Enum.GetValues<PadButton>())
            if (input.IsPadDown(b)) return true;
        return input.LeftTrigger > PadTravel || input.RightTrigger > PadTravel
            || input.LeftStick.Length() > PadTravel || input.RightStick.Length() > PadTravel;
    }
}
