/*
 * Steps a headless host frame by frame and asks a single CursorManners after each step whether the
 * pointer is hidden, so every answer builds on the frames before it and the steps cannot be
 * reordered.
 */
using System.Numerics;
using BusGame.Desktop.Input;
using BusGame.Platform;

namespace BusGame.Tests.Desktop;

/// <summary>The window's pointer: hidden while a level is driven by keys or a gamepad, back as soon as the mouse moves.</summary>
public class CursorMannersTests
{
    [Fact]
    public void KeysOrPad_HideIt_InALevel_AndTheMouseBringsItBack()
    {
        var host = new HeadlessHost();
        host.StartScene(_ => { });
        var cursor = new CursorManners();
        var input = host.Input;
        bool Frame(bool inLevel = true)
        {
            host.Step();
            return cursor.Observe(input, inLevel);
        }

        // Gives the cursor a resting position first; the later jump from x 400 to 430 is what
        // counts as movement.
        input.SetPointer(new Vector2(400, 300), false);
        Assert.False(Frame());
        input.SetKey(Key.W, true);
        Assert.True(Frame(), "driving by the keys hides it");
        input.SetKey(Key.W, false);
        Assert.True(Frame(), "and it stays hidden while the keys rest");
        input.SetPointer(new Vector2(430, 300), false);
        Assert.False(Frame(), "the mouse moved");

        input.SetGamepad(true, Vector2.Zero, Vector2.Zero, 0, 0.8f);
        Assert.True(Frame(), "the pad's trigger hides it");
        // The position stays at 430 and the trigger at 0.8, so the press alone has to bring the
        // pointer back.
        input.SetPointer(new Vector2(430, 300), true);
        Assert.False(Frame(), "a click shows it");
        input.SetPointer(new Vector2(430, 300), false);
        Assert.False(Frame(inLevel: false), "outside a level it always shows");
    }
}
