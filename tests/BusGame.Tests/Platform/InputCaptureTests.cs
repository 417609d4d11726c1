using BusGame.Platform;

namespace BusGame.Tests.Platform;

/// <summary>A recording's view of the devices: a frame like the one before is the same frame, so a steady drive records without allocating.</summary>
public sealed class InputCaptureTests
{
    [Fact]
    public void UnchangedDevices_GiveTheSameFrame_AChangeGivesANewOne()
    {
        var input = new InputState();
        input.SetKey(Key.W, true);
        input.BeginFrame();
        var pressed = input.Capture();
        input.EndFrame();

        // The key's press was last frame's news; from now on it is only held.
        input.BeginFrame();
        var first = input.Capture(pressed);
        input.EndFrame();

        input.BeginFrame();
        var held = input.Capture(first);
        input.EndFrame();

        input.SetKey(Key.A, true);
        input.BeginFrame();
        var steered = input.Capture(held);

        Assert.NotSame(pressed, first);
        Assert.Same(first, held);
        Assert.NotSame(held, steered);
        Assert.Equal(input.Capture(), steered);
        Assert.NotEqual(first.KeysDown, steered.KeysDown);
    }
}
