/*
 * Checks how canvas scaling, anchors, pivots and transform scale turn reference pixels into screen
 * rectangles, and in what order the UI is drawn. Most tests build a tree inside StartScene on a
 * HeadlessHost, keep the object they need in a captured local, and compare its ScreenRect with a
 * rectangle worked out by hand. CanvasScale is also tested directly, with the window size passed
 * as an argument.
 */
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Tests.Platform.UI;

public class UILayoutTests
{
    /// <summary>
    /// The expected values for 800 x 600 are rounded to two decimals, so the tolerance has to be
    /// wider than that rounding.
    /// </summary>
    private const float Eps = 0.05f;

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < Eps && MathF.Abs(expected.Y - actual.Y) < Eps
            && MathF.Abs(expected.Width - actual.Width) < Eps && MathF.Abs(expected.Height - actual.Height) < Eps,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    // A 200 x 100 button 20 reference pixels in from the bottom-right corner.
    [InlineData(1920, 1080, 1700, 960, 200, 100)]
    [InlineData(960, 540, 850, 480, 100, 50)]
    // 800 x 600 blends the width and height ratios: 0.48113 screen pixels per reference pixel.
    [InlineData(800, 600, 694.16f, 542.27f, 96.23f, 48.11f)]
    public void CornerButton_KeepsItsCornerAndScales_AtEveryWindowSize(float w, float h, float x, float y, float rw, float rh)
    {
        SceneObject button = null!;
        var host = new HeadlessHost();
        host.SetScreenSize(w, h);
        host.StartScene(s =>
        {
            var canvas = UIFixture.Canvas(s);
            button = canvas.Create("corner");
            button.Add<UIRect>(r =>
            {
                r.AnchorMin = r.AnchorMax = Vector2.One;
                // With the pivot at the bottom-right corner, Position moves that corner and not
                // the centre. At 1920 x 1080 the corner lands on (1900, 1060), and taking off 200
                // x 100 gives the top-left (1700, 960). At half the window size the margin halves
                // too: 960 - 10 - 100 = 850.
                r.Pivot = Vector2.One;
                r.Position = new Vector2(-20, -20);
                r.Size = new Vector2(200, 100);
            });
        });
        AssertRect(new Rect(x, y, rw, rh), host.ScreenRect(button));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void StretchedPanel_WithNegativeSize_IsInsetOnEverySide(float w, float h)
    {
        SceneObject panel = null!;
        Canvas canvas = null!;
        var host = new HeadlessHost();
        host.SetScreenSize(w, h);
        host.StartScene(s =>
        {
            var c = UIFixture.Canvas(s);
            canvas = c.Get<Canvas>()!;
            panel = c.Create("panel");
            panel.Add<UIRect>(r =>
            {
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = Vector2.One;
                r.Size = new Vector2(-80, -80);
            });
        });
        // The panel is 80 reference pixels smaller than its parent on each axis, which leaves 40
        // per side around the centre. At 1280 x 720 the scale is 2/3, so the inset is about 26.67
        // screen pixels.
        var inset = 40 * UILayout.CanvasScale(canvas, new Vector2(w, h));
        AssertRect(new Rect(inset, inset, w - 2 * inset, h - 2 * inset), host.ScreenRect(panel));
    }

    /// <summary>
    /// The window sizes have different width and height ratios, so following the wrong axis fails.
    /// For 3840 x 1080 the width gives 3840 / 1920 = 2, while the height would give 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1280, 720, 1280f / 1920)]  // follows the width
    [InlineData(1f, 1280, 1080, 1f)]           // follows the height
    [InlineData(0f, 3840, 1080, 2f)]
    public void CanvasScale_FollowsWidthOrHeight(float match, float w, float h, float expected)
    {
        var host = new HeadlessHost();
        Canvas canvas = null!;
        host.StartScene(s => canvas = UIFixture.Canvas(s, match: match).Get<Canvas>()!);
        Assert.Equal(expected, UILayout.CanvasScale(canvas, new Vector2(w, h)), 3);
    }

    [Fact]
    public void TransformScale_ShrinksTheSubtree_TowardsThePivot()
    {
        SceneObject panel = null!, child = null!;
        var host = new HeadlessHost();
        host.SetScreenSize(1920, 1080);
        host.StartScene(s =>
        {
            var c = UIFixture.Canvas(s);
            panel = UIFixture.Box(c, "panel", new Vector2(960, 540), new Vector2(800, 400)); // 560..1360, 340..740
            child = UIFixture.Box(panel, "child", new Vector2(100, 100), new Vector2(100, 100)); // 610..710, 390..490
        });
        // Scaling happens about the panel's pivot at (960, 540), and the child follows that same
        // point, not its own centre. Its left edge at 610 is 350 from the pivot, which halves to
        // 175 and lands on 785; its top at 390 goes from 150 away to 75, landing on 465.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        AssertRect(new Rect(760, 440, 400, 200), host.ScreenRect(panel));
        AssertRect(new Rect(785, 465, 50, 50), host.ScreenRect(child));
    }

    [Fact]
    public void DrawList_PutsChildrenAfterParents_AndHigherSortOrderCanvasesLast()
    {
        var host = new HeadlessHost();
        host.StartScene(s =>
        {
            // The canvas with the higher sort order is made first, so creation order alone would
            // put top-image at the front of the list.
            var top = UIFixture.Canvas(s, "top", sortOrder: 5);
            UIFixture.Box(top, "top-image", new Vector2(10, 10), new Vector2(10, 10)).Add<Image>();
            var low = UIFixture.Canvas(s, "low", sortOrder: 0);
            var parent = UIFixture.Box(low, "parent", new Vector2(10, 10), new Vector2(10, 10));
            parent.Add<Image>();
            UIFixture.Box(parent, "child", new Vector2(5, 5), new Vector2(5, 5)).Add<TextLabel>(t => t.Text = "hi");
            var hidden = UIFixture.Box(low, "hidden", new Vector2(10, 10), new Vector2(10, 10));
            hidden.Add<Image>();
            // The hidden box has an image like the others, so only its inactive state can keep it
            // out of the list.
            hidden.SetActive(false);
        });
        var names = host.Engine.GetSystem<UISystem>().CollectDrawList().Select(i => i.Object.Name).ToArray();
        Assert.Equal(new[] { "parent", "child", "top-image" }, names);
    }

    [Fact]
    public void Layout_SurvivesUnusableValues()
    {
        SceneObject box = null!;
        var host = new HeadlessHost();
        host.StartScene(s =>
        {
            var c = UIFixture.Canvas(s);
            // A zero reference resolution would be a divisor of zero in the scale, and the NaN,
            // infinite and negative values below would spread through plain arithmetic. The
            // rectangle must still come out finite and without negative sides, and a full frame
            // must run on it.
            c.Get<Canvas>()!.ReferenceResolution = Vector2.Zero;
            box = c.Create("box");
            box.Add<UIRect>(r => { r.Size = new Vector2(float.NaN, -50); r.Position = new Vector2(float.PositiveInfinity, 0); });
        });
        host.SetScreenSize(0, 0);
        var rect = host.ScreenRect(box);
        Assert.True(float.IsFinite(rect.X) && float.IsFinite(rect.Y) && rect.Width >= 0 && rect.Height >= 0);
        host.Step();
    }
}
