using System.Numerics;
using BusGame.Desktop.UI;
using BusGame.Platform;

namespace BusGame.Tests.Desktop;

public sealed class UiLayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(1280, 720, 0f, 0.6667f)]
    [InlineData(800, 600, 0f, 0.4167f)]
    [InlineData(800, 600, 1f, 0.5556f)]
    public void CanvasScale_FollowsWidthHeightOrTheirLogBlend(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, UiLayout.CanvasScale(new Vector2(w, h), new Vector2(1920, 1080), match), 3);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(float.NaN, 1080)]
    public void CanvasScale_WithUnusableReference_IsOne(float refW, float refH)
    {
        Assert.Equal(1f, UiLayout.CanvasScale(new Vector2(1280, 720), new Vector2(refW, refH), 0.5f));
    }

    private static UIRect NewRect(Vector2 amin, Vector2 amax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var host = new HeadlessHost();
        UIRect? r = null;
        host.StartScene(s => r = s.Create("R").Add<UIRect>(x => { x.AnchorMin = amin; x.AnchorMax = amax; x.Pivot = pivot; x.Position = pos; x.Size = size; }));
        return r!;
    }

    [Fact]
    public void Place_TopRightCorner_StaysInTheCornerAtBothWindowSizes()
    {
        var r = NewRect(new(1, 0), new(1, 0), new(1, 0), new(-40, 36), new(92, 92));
        foreach (var screen in new[] { new Vector2(1280, 720), new Vector2(800, 600) })
        {
            var canvas = new Canvas();
            var (root, toScreen) = UiLayout.CanvasRoot(canvas, screen);
            var px = toScreen.Apply(UiLayout.Place(r, root));
            var s = toScreen.Scale.X;
            Assert.Equal(screen.X - 40 * s, px.Right, 2);
            Assert.Equal(36 * s, px.Y, 2);
            Assert.Equal(92 * s, px.W, 2);
        }
    }

    [Fact]
    public void Place_StretchedAnchors_SpanTheParentMinusInsets()
    {
        var r = NewRect(new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -10));
        var b = UiLayout.Place(r, new Box(100, 50, 400, 200));
        Assert.Equal(new Box(110, 55, 380, 190), b);
    }

    [Fact]
    public void ScaledAbout_Pivot_KeepsThePivotInPlace()
    {
        var t = new UiTransform(new Vector2(2), new Vector2(10, 5)).ScaledAbout(new Vector2(50, 50), new Vector2(1.5f));
        var before = new UiTransform(new Vector2(2), new Vector2(10, 5)).Apply(new Vector2(50, 50));
        Assert.Equal(before, t.Apply(new Vector2(50, 50)));
        Assert.Equal(new Vector2(3), t.Scale);
    }
}
