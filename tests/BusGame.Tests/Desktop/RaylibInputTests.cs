using System.Numerics;
using BusGame.Desktop.Input;
using BusGame.Platform;
using BusGame.Tests.Platform.UI;

namespace BusGame.Tests.Desktop;

/// <summary>The window's mouse button as the game sees it: taps the window missed between two frames still click.</summary>
public class RaylibInputTests
{
    private static readonly Vector2 At = new(960, 540);

    private static (HeadlessHost Host, List<string> Log) Host()
    {
        var log = new List<string>();
        var host = new HeadlessHost();
        host.SetScreenSize(1920, 1080);
        host.StartScene(s => UIFixture.Button(UIFixture.Canvas(s), "b", At, new Vector2(300, 150), log));
        host.Step();
        return (host, log);
    }

    [Theory]
    [InlineData(new bool[0], false, 0)]
    [InlineData(new[] { true, false }, false, 1)] // a tap within one frame
    [InlineData(new[] { true, false, true, false }, false, 2)] // two
    [InlineData(new[] { false, true, false }, false, 1)] // a late release of an earlier press, then a tap
    [InlineData(new[] { true }, false, 0)] // a press whose release is still to come
    public void TapsTheWindowMissed_Click(bool[] seen, bool windowDown, int clicks)
    {
        var (host, log) = Host();
        RaylibInput.ApplyPointer(host.Input, At, windowDown, seen);
        host.Step();
        Assert.Equal(clicks, log.Count);
    }

    [Fact]
    public void AClickTheWindowSaw_CountsOnce_ThoughTheSystemReportsItAFrameEarly()
    {
        var (host, log) = Host();
        // The watcher drains just after the window's poll, so it may see each event one frame before the window does.
        RaylibInput.ApplyPointer(host.Input, At, windowDown: false, new[] { true });
        host.Step();
        RaylibInput.ApplyPointer(host.Input, At, windowDown: true, new[] { false });
        host.Step();
        RaylibInput.ApplyPointer(host.Input, At, windowDown: false, Array.Empty<bool>());
        host.Step();
        Assert.Single(log);
    }

    [Fact]
    public void AQuickTapSplitAcrossTwoFrames_StillClicks_Once()
    {
        var (host, log) = Host();
        var pending = false;
        // The system's press came just before one frame's look and its release just after: the window saw neither.
        RaylibInput.ApplyPointer(host.Input, At, windowDown: false, new[] { true }, ref pending);
        host.Step();
        RaylibInput.ApplyPointer(host.Input, At, windowDown: false, new[] { false }, ref pending);
        host.Step();
        RaylibInput.ApplyPointer(host.Input, At, windowDown: false, Array.Empty<bool>(), ref pending);
        host.Step();
        Assert.Single(log);
    }

    [Fact]
    public void ASplitPressTheWindowThenSaw_CountsOnce()
    {
        var (host, log) = Host();
        var pending = false;
        RaylibInput.ApplyPointer(host.Input, At, windowDown: false, new[] { true }, ref pending);
        host.Step();
        RaylibInput.ApplyPointer(host.Input, At, windowDown: true, new[] { false }, ref pending);
        host.Step();
        RaylibInput.ApplyPointer(host.Input, At, windowDown: false, Array.Empty<bool>(), ref pending);
        host.Step();
        RaylibInput.ApplyPointer(host.Input, At, windowDown: false, new[] { false }, ref pending);
        host.Step();
        Assert.Single(log);
    }
}
