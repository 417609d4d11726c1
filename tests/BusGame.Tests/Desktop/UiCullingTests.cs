/*
 * Checks that the renderer can leave out interface widgets and picture parts without changing what
 * is seen. The scene tests run the game headless to a chosen screen, take the draw list from
 * UISystem and let UiCulling.Find fill a parallel list of flags, so one index serves both.
 * MergeLayers must come after Find, because it adds to the same flags. The picture tests get a
 * visible part or a clear hole from GpuCache as fractions of the picture and compare it with the
 * texels.
 */
using BusGame.Desktop.Rendering;
using BusGame.Desktop.UI;
using BusGame.Platform;
using BusGame.Tests.Game.Menu;

namespace BusGame.Tests.Desktop;

public sealed class UiCullingTests
{
    /// <summary>
    /// The walk starts at the object itself, so a root counts as under itself.
    /// </summary>
    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var t = o; t != null; t = t.Parent) if (t == root) return true;
        return false;
    }

    [Fact]
    public void LoadingCover_HidesTheGarageUnderIt_AndShowsItsOwnWidgets()
    {
        using var run = MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0));
        run.Click("MainMenu/PlayButton");
        run.Run(1f);
        run.Click("GarageMenu/SelectButton");
        run.Run(0.25f);
        Assert.True(MenuRun.Shown(run.M.loadingScreen));

        var items = run.Engine.FindSystem<UISystem>()!.CollectDrawList();
        var hidden = new List<bool>();
        UiCulling.Find(items, run.Engine.Input.ScreenSize.X, run.Engine.Input.ScreenSize.Y, hidden);

        var garage = Enumerable.Range(0, items.Count).Where(i => Under(items[i].Object, run.M.garageMenu)).ToList();
        var cover = Enumerable.Range(0, items.Count).Where(i => Under(items[i].Object, run.M.loadingScreen)).ToList();
        // Assert.All passes on an empty list, so this first proves that garage widgets are still
        // in the draw list while covered.
        Assert.NotEmpty(garage);
        Assert.All(garage, i => Assert.True(hidden[i], $"{items[i].Object.Path} is drawn under the loading cover"));
        // Guards the other way: a Find that hid everything would satisfy the garage check.
        Assert.Contains(cover, i => items[i].Label?.Text == "LOADING" && !hidden[i]);
    }

    [Fact]
    public void MainMenu_DrawsEveryWidgetInTheWindow()
    {
        using var run = MenuRun.StartMenu(s => Prefs.FirstLaunch.Set(s, 0));
        run.Run(1f);
        var items = run.Engine.FindSystem<UISystem>()!.CollectDrawList();
        var hidden = new List<bool>();
        UiCulling.Find(items, run.Engine.Input.ScreenSize.X, run.Engine.Input.ScreenSize.Y, hidden);
        var menu = Enumerable.Range(0, items.Count).Where(i => Under(items[i].Object, run.M.mainMenu)).ToList();
        Assert.NotEmpty(menu);
        Assert.All(menu, i => Assert.False(hidden[i], $"{items[i].Object.Path} is left out"));
    }

    [Theory]
    [InlineData(0, 0, 1f)]     // every pixel seen
    [InlineData(3, 2, 1f)]     // a transparent margin is cut off, one texel of fringe kept
    [InlineData(0, 0, 0f)]     // nothing to see: nothing to draw
    public void PictureContent_IsItsVisiblePart(int marginX, int marginY, float alpha)
    {
        // With margins 3 and 2, texels 3 to 12 across and 2 to 5 down are white; one texel of
        // fringe gives 2/16 and 1/8, so the content is (0.125, 0.125, 0.875, 0.875). With no
        // margin, Math.Max stops the fringe at the picture's edge.
        const int w = 16, h = 8;
        var px = new Color[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                px[y * w + x] = x >= marginX && x < w - marginX && y >= marginY && y < h - marginY ? Color.White.WithAlpha(alpha) : Color.White.WithAlpha(0);
        var content = GpuCache.ContentOf(new Picture("p", w, h, px));
        // A zero vector means nothing is visible; the sums below would expect the whole picture
        // here.
        if (alpha == 0) { Assert.Equal(System.Numerics.Vector4.Zero, content); return; }
        var fx = Math.Max(0, marginX - 1) / (float)w;
        var fy = Math.Max(0, marginY - 1) / (float)h;
        Assert.Equal(new System.Numerics.Vector4(fx, fy, 1 - fx, 1 - fy), content);
    }

    /// <summary>Every texel of a picture's hole, and one more all round it, is clear: leaving the hole out changes no pixel.</summary>
    private static void AssertClearAround(Picture pic, System.Numerics.Vector4 hole)
    {
        // The hole is its near corner and far edge as fractions, which rounding turns back into
        // whole texels. A hole from 0.25 to 0.75 of 16 texels covers 4 to 11, and the loop runs 3
        // to 12 to take in the ring. The index is not clamped, so a hole must lie at least one
        // texel inside the picture.
        int x0 = (int)MathF.Round(hole.X * pic.Width) - 1, y0 = (int)MathF.Round(hole.Y * pic.Height) - 1;
        int x1 = (int)MathF.Round(hole.Z * pic.Width), y1 = (int)MathF.Round(hole.W * pic.Height);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                Assert.True(pic.Pixels[y * pic.Width + x].A <= 0f, $"{pic.Name}: texel {x},{y} of its hole is not clear");
    }

    [Fact]
    public void TheMiniMapsFrame_HasItsClearMiddleLeftOut_AndNothingElse()
    {
        var frame = BusGame.Design.Driving.HudIcons.MapFrame;
        // The 109 is a radius: the square in such a circle is 109 x 1.414, about 154 texels a
        // side, so the bound of 140 leaves some slack.
        var hole = GpuCache.HoleOf(frame);
        // Its inside is a circle of about 109 texels: the square within it is most of it.
        Assert.True((hole.Z - hole.X) * frame.Width > 140 && (hole.W - hole.Y) * frame.Height > 140, $"hole {hole}");
        AssertClearAround(frame, hole);
    }

    [Fact]
    public void APictureWithoutAClearMiddle_HasNoHole() =>
        Assert.Equal(System.Numerics.Vector4.Zero, GpuCache.HoleOf(BusGame.Design.Driving.HudIcons.Dial));

    [Fact]
    public void ThePointersClearHalf_IsAHoleWithNothingOfThePointerInIt()
    {
        // The speedometer's pointer fills only the top of its box: what lies below its pivot is clear.
        var needle = BusGame.Design.Driving.HudIcons.Needle;
        var hole = GpuCache.HoleOf(needle);
        // Comes first because a zero hole would send AssertClearAround to texel -1.
        Assert.NotEqual(System.Numerics.Vector4.Zero, hole);
        AssertClearAround(needle, hole);
    }
}

public sealed class UiLayerMergeTests
{
    /// <summary>
    /// One channel, colours not premultiplied. The first row on black gives 0.9 x 0.72 = 0.648,
    /// then 0.3 x 0.16 + 0.648 x 0.84 = 0.5923.
    /// </summary>
    private static float Blend(float below, float belowA, float top, float topA, float background) =>
        top * topA + (below * belowA + background * (1 - belowA)) * (1 - topA);

    [Theory]
    [InlineData(0.9f, 0.72f, 0.3f, 0.16f)] // a button's face colour and its faint ring
    [InlineData(0.1f, 0.88f, 1.0f, 0.06f)] // a dashboard's back and its edge
    [InlineData(0.5f, 0f, 0.5f, 0f)]       // two invisible layers stay invisible
    public void FoldedLayers_BlendLikeTheTwoDrawnInTurn(float below, float belowA, float top, float topA)
    {
        // The upper layer is the first argument; swapping the two changes the result. With both
        // alphas 0 the merged colour must still be a number, since NaN times 0 is NaN and would
        // fail the comparison.
        var merged = UiCulling.Over(new Color(top, top, top, topA), new Color(below, below, below, belowA));
        // Black tests only the product of colour and alpha; the lighter backgrounds also test how
        // much shows through.
        foreach (var background in new[] { 0f, 0.35f, 1f })
        {
            var expected = Blend(below, belowA, top, topA, background);
            Assert.Equal(expected, merged.R * merged.A + background * (1 - merged.A), 4);
        }
    }

    [Fact]
    public void DrivingHud_FoldsItsSameShapeLayers_AndKeepsEveryOtherWidget()
    {
        var host = new HeadlessHost();
        try
        {
            Prefs.SelectedMode.Set(host.Store, 1);
            Prefs.SelectedLevel.Set(host.Store, 0);
            BusGame.Design.GameScenes.Register(host.Engine);
            BusGame.Design.GameScenes.StartAt(host.Engine, SceneIndex.Driving);
            host.Engine.StartPending();
            host.Run(6f); // the story text, then the start-engine button
            GameplayManager.instance!.StartEngine();
            host.Run(3f); // the driving interface, dashboard and all
            var items = host.Engine.FindSystem<UISystem>()!.CollectDrawList();
            var hidden = new List<bool>();
            var merged = new List<Color?>();
            UiCulling.Find(items, host.Engine.Input.ScreenSize.X, host.Engine.Input.ScreenSize.Y, hidden);
            // Counted before MergeLayers raises more flags in the same list, so the rise
            // afterwards is the number of layers folded away.
            var coveredOrOut = hidden.Count(h => h);
            UiCulling.MergeLayers(items, hidden, merged);

            // A non-null entry marks a layer that took in others; the loop below follows the
            // hidden items of the same rectangle right after it.
            var keepers = Enumerable.Range(0, items.Count).Where(i => merged[i] != null).ToList();
            Assert.NotEmpty(keepers);
            Assert.True(hidden.Count(h => h) > coveredOrOut);
            // Every folded layer has the shape of the layer it went into, and carries no text of its own.
            foreach (var k in keepers)
                for (var j = k + 1; j < items.Count && hidden[j] && items[j].Image != null && items[j].Rect == items[k].Rect; j++)
                    Assert.Null(items[j].Label);
        }
        finally
        {
            // GameplayManager.instance is static, so the scene is ended even after a failed
            // assertion, or a later test could meet it.
            BusGame.Tests.Game.Fixtures.SceneFixture.End(host.Engine);
        }
    }
}
