using System.Numerics;
using BusGame.Desktop;
using BusGame.Platform;

namespace BusGame.Tests.Desktop;

/// <summary>A run recorded in one window size and watched in another shows its whole interface, undistorted and centred.</summary>
public sealed class UiFitTests
{
    [Theory]
    [InlineData(1280, 720, 800, 600, 0.625f, 0, 75)]
    [InlineData(800, 600, 1280, 720, 1.2f, 160, 0)]
    [InlineData(1280, 720, 1280, 720, 1f, 0, 0)]
    [InlineData(0, 0, 1280, 720, 1f, 0, 0)]
    [InlineData(float.NaN, 720, 1280, 720, 1f, 0, 0)]
    public void LayoutFitsTheWindow(float lw, float lh, float ww, float wh, float zoom, float ox, float oy)
    {
        var (z, o) = UiFit.For(new Vector2(lw, lh), new Vector2(ww, wh));
        Assert.Equal(zoom, z, 3);
        Assert.Equal(new Vector2(ox, oy), o);
        if (!(lw >= 1f)) return;
        // The layout's corners land inside the window.
        var placed = new Rect(o.X, o.Y, lw * z, lh * z);
        Assert.True(placed.X >= 0 && placed.Y >= 0 && placed.Right <= ww + 0.01f && placed.Bottom <= wh + 0.01f, placed.ToString());
    }
}
