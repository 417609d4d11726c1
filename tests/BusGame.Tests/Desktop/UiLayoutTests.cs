/*
 * Checks the pixel rectangles UILayout derives from anchors, pivot, offset, size and canvas scale.
 * Hud builds a scene with one widget on one canvas, and the tests then ask for its rectangle at a
 * chosen screen size. One test also compares that rectangle with the UISystem draw list.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Desktop;

/// <summary>
/// The window draws the UI model's draw list, so where a widget lands on screen is the model's layout: the same
/// rectangles the pointer is tested against. These are the cases the HUD relies on.
/// </summary>
public sealed class UiLayoutTests
{
    /// <summary>
    /// Match 0 takes the width ratio, 800 / 1920 = 0.4167, and match 1 the height ratio, 600 / 1080
    /// = 0.5556. In the rows with 0.5 both ratios are equal, so their blend is that same ratio.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(1280, 720, 0f, 0.6667f)]
    [InlineData(800, 600, 0f, 0.4167f)]
    [InlineData(800, 600, 1f, 0.5556f)]
    public void CanvasScale_FollowsWidthHeightOrTheirLogBlend(int w, int h, float match, float expected)
    {
        var canvas = new Canvas { ReferenceResolution = new Vector2(1920, 1080), MatchWidthOrHeight = match };
        Assert.Equal(expected, UILayout.CanvasScale(canvas, new Vector2(w, h)), 3);
    }

    /// <summary>
    /// The widget is created inside the StartScene callback; more runs last, when the rectangle and
    /// image are already attached.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Widget) Hud(Action<UIRect> place, Action<SceneObject>? more = null)
    {
        var host = new HeadlessHost();
        SceneObject? widget = null;
        host.StartScene(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.Add<Canvas>();
            widget = canvas.Create("Widget");
            widget.Add<UIRect>(place);
            widget.Add<Image>();
            more?.Invoke(widget);
        });
        return (host, widget!);
    }

    [Fact]
    public void TopRightCorner_StaysInTheCornerAtBothWindowSizes_InTheDrawListToo()
    {
        var (host, widget) = Hud(r => { r.AnchorMin = r.AnchorMax = new(1, 0); r.Pivot = new(1, 0); r.Position = new(-40, 36); r.Size = new(92, 92); });
        foreach (var screen in new[] { new Vector2(1280, 720), new Vector2(800, 600) })
        {
            host.Input.SetScreenSize(screen);
            // Steps once at the new screen size before the draw list is read.
            host.Step();
            var s = UILayout.CanvasScale(widget.Parent!.Get<Canvas>()!, screen);
            var px = UILayout.ScreenRect(widget, screen);
            // The anchor sits on the screen edge itself, so only the offset and the size are
            // multiplied by the canvas scale.
            Assert.Equal(screen.X - 40 * s, px.Right, 0.01f);
            Assert.Equal(36 * s, px.Y, 0.01f);
            Assert.Equal(92 * s, px.Width, 0.01f);
            var drawn = host.Engine.GetSystem<UISystem>().CollectDrawList().Single(i => i.Object == widget);
            Assert.Equal(px, drawn.Rect);
        }
    }

    [Fact]
    public void StretchedAnchors_SpanTheParentMinusInsets()
    {
        var (host, widget) = Hud(r => { r.AnchorMin = new(0.25f, 0.25f); r.AnchorMax = new(0.75f, 0.75f); r.Size = new(-20, -10); });
        var px = UILayout.ScreenRect(widget, new Vector2(1920, 1080));
        // The anchors span 960 x 540 from (480, 270). The negative size takes off 20 and 10 in
        // total, half on each side: x is 480 + 10 and the width 960 - 20.
        Assert.Equal(new Rect(490, 275, 940, 530), px);
        host.Step();
    }

    [Fact]
    public void ScaleAboutThePivot_KeepsThePivotInPlace()
    {
        var (_, widget) = Hud(r => { r.AnchorMin = r.AnchorMax = new(0.5f, 0.5f); r.Size = new(200, 100); r.Scale = new(1.5f, 1.5f); });
        var px = UILayout.ScreenRect(widget, new Vector2(1920, 1080));
        // The pivot is the widget's centre here, so growing from 200 to 300 wide spreads evenly
        // and the centre stays at half the screen.
        Assert.Equal(new Vector2(960, 540), px.Center);
        Assert.Equal(300, px.Width, 3);
    }
}
