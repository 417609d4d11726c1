/*
 * Builds a HUD as a tree of UI objects: a canvas, panels anchored to its edges, and images, labels
 * and buttons inside the panels. Build makes the tree and returns the canvas, which MiniMap needs
 * to hang one more panel on it. Both create their elements through Rect, which sets the layout of
 * a new child. Coins, speed and seconds are constants set once; only the level title depends on
 * the weather.
 */
using System.Numerics;
using BusGame.Platform;
using PColor = BusGame.Platform.Color;

namespace BusGame.Desktop.Demo;

/// <summary>A driving HUD in the game's style, to look at the UI drawing and to load the benchmark.</summary>
internal static class DemoHud
{
    /// <summary>
    /// Anchors are fractions of the parent, with y = 0 at its top and y = 1 at its bottom, so the
    /// bottom panels move up by a negative y. Positions and sizes are in units of the 1920 by 1080
    /// reference.
    /// </summary>
    public static SceneObject Build(Scene scene, DemoWeather weather)
    {
        var canvas = scene.Create("Canvas");
        canvas.Layer = "UI";
        canvas.Add<Canvas>(c => { c.ReferenceResolution = new Vector2(1920, 1080); c.MatchWidthOrHeight = 0.5f; });

        var panel = PColor.Hex("#1B2430D9");
        var accent = PColor.Hex("#F2B705");

        // Top left: coins.
        var coins = Rect(canvas, "Coins", new(0, 0), new(0, 0), new(0, 0), new(40, 36), new(330, 92));
        coins.Add<Image>(i => { i.Color = panel; i.CornerRadius = 24; });
        var coin = Rect(coins, "CoinIcon", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(22, 0), new(58, 58));
        // A radius of half the side makes the square a circle: 29 for 58 here, 46 for 92 on the
        // pause button, 60 for 120 on the timer.
        coin.Add<Image>(i => { i.Color = accent; i.CornerRadius = 29; });
        Rect(coin, "Mark", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(58, 58))
            .Add<TextLabel>(t => { t.Text = "$"; t.FontSize = 38; t.Bold = true; t.Color = PColor.Hex("#7A5200"); });
        // With anchors spread over the whole parent, the size is added to the parent's: 330 - 110
        // = 220 wide. The label starts at 96, past the coin's end at 22 + 58 = 80, and stops 14
        // short of the right edge.
        Rect(coins, "Amount", new(0, 0), new(1, 1), new(0, 0.5f), new(96, 0), new(-110, 0))
            .Add<TextLabel>(t => { t.Text = "12 450"; t.FontSize = 46; t.Bold = true; t.Align = TextAlign.Left; t.Shadow = true; });

        // Top centre: level title.
        var title = Rect(canvas, "Level", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 36), new(640, 92));
        title.Add<Image>(i => { i.Color = panel; i.CornerRadius = 24; });
        Rect(title, "Text", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).Add<TextLabel>(t =>
        {
            t.Text = weather switch { DemoWeather.Rain => "Level 2 · Rainy Route", DemoWeather.Storm => "Highway · Storm", _ => "Level 3 · City Pick & Drop" };
            t.FontSize = 44; t.Bold = true; t.Shadow = true;
        });

        // Top right: pause and horn buttons.
        var pause = Rect(canvas, "PauseButton", new(1, 0), new(1, 0), new(1, 0), new(-40, 36), new(92, 92));
        pause.Add<Image>(i => { i.Color = panel; i.CornerRadius = 46; });
        pause.Add<Button>();
        Rect(pause, "Icon", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(92, 92))
            .Add<TextLabel>(t => { t.Text = "II"; t.FontSize = 44; t.Bold = true; });

        // Bottom left: speed bar and a countdown ring.
        var speed = Rect(canvas, "Speed", new(0, 1), new(0, 1), new(0, 1), new(40, -40), new(420, 120));
        speed.Add<Image>(i => { i.Color = panel; i.CornerRadius = 24; });
        Rect(speed, "Value", new(0, 0), new(1, 0.55f), new(0, 0), new(26, 8), new(-52, 0))
            .Add<TextLabel>(t => { t.Text = "48 km/h"; t.FontSize = 40; t.Bold = true; t.Align = TextAlign.Left; });
        var barBack = Rect(speed, "Bar", new(0, 1), new(1, 1), new(0, 1), new(26, -22), new(-52, 26));
        barBack.Add<Image>(i => { i.Color = PColor.Hex("#FFFFFF33"); i.CornerRadius = 13; });
        // The fill spans the whole bar, 420 - 52 = 368 wide, and FillAmount shows 0.55 of it,
        // about 202. It is not worked out from the speed text.
        Rect(barBack, "Fill", new(0, 0), new(1, 1), new(0, 0), Vector2.Zero, Vector2.Zero)
            .Add<Image>(i => { i.Color = PColor.Hex("#4CD964"); i.FillAmount = 0.55f; i.FillMethod = FillMethod.Horizontal; });
        var ring = Rect(canvas, "Timer", new(1, 1), new(1, 1), new(1, 1), new(-40, -40), new(120, 120));
        ring.Add<Image>(i => { i.Color = panel; i.CornerRadius = 60; });
        Rect(ring, "Fill", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(96, 96))
            .Add<Image>(i => { i.Color = accent; i.FillAmount = 0.7f; i.FillMethod = FillMethod.Radial360; });
        Rect(ring, "Seconds", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(120, 120))
            .Add<TextLabel>(t => { t.Text = "42"; t.FontSize = 40; t.Bold = true; t.Shadow = true; });

        // Bottom centre: story text with a player's name in a text field.
        var story = Rect(canvas, "Story", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -40), new(780, 170));
        story.Add<Image>(i => { i.Color = panel; i.CornerRadius = 24; });
        Rect(story, "Text", new(0, 0), new(1, 0.62f), new(0.5f, 0), new(0, 14), new(-60, 0)).Add<TextLabel>(t =>
        {
            t.Text = "Pick up the passengers waiting at the stop near the park and drive them safely to the station.";
            t.FontSize = 32; t.Color = PColor.Hex("#F4F6F8");
        });
        var name = Rect(story, "Name", new(0, 1), new(0.6f, 1), new(0, 1), new(30, -16), new(-30, 50));
        name.Add<Image>(i => { i.Color = PColor.Hex("#F4F6F8"); i.CornerRadius = 10; });
        // Text has to be set before Caret, which takes its length to stand after the last letter.
        name.Add<TextInputField>(f => { f.Text = "Zoë Ñandú-Øster"; f.Caret = f.Text.Length; f.Focused = true; f.CharacterLimit = 20; });
        // The name field ends at 0.6 * 780 = 468 and this button starts at 0.62 * 780 + 10, about
        // 494. Both have their middle 41 above the panel's bottom edge: 16 + 25 and 12 + 29.
        var go = Rect(story, "StartEngineButton", new(0.62f, 1), new(1, 1), new(0, 1), new(10, -12), new(-40, 58));
        go.Add<Image>(i => { i.Color = PColor.Hex("#27AE60"); i.CornerRadius = 14; });
        go.Add<Button>();
        Rect(go, "Label", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero)
            .Add<TextLabel>(t => { t.Text = "START ENGINE"; t.FontSize = 32; t.Bold = true; });
        return canvas;
    }

    /// <summary>A round-cornered mini-map under the pause button, showing a camera's texture.</summary>
    public static void MiniMap(SceneObject canvas, RenderTexture texture)
    {
        // The pause button ends at 36 + 92 = 128, so a top at 150 leaves a gap of 22.
        var frame = Rect(canvas, "MiniMapFrame", new(1, 0), new(1, 0), new(1, 0), new(-40, 150), new(300, 300));
        frame.Add<Image>(i => { i.Color = PColor.Hex("#1B2430D9"); i.CornerRadius = 20; });
        // Being 16 smaller than the frame and centred, the picture leaves a rim of 8 round it.
        Rect(frame, "Map", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-16, -16))
            .Add<Image>(i => { i.Texture = texture; i.RaycastTarget = false; });
    }

    private static SceneObject Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = parent.Create(name);
        o.Layer = "UI";
        o.Add<UIRect>(r => { r.AnchorMin = anchorMin; r.AnchorMax = anchorMax; r.Pivot = pivot; r.Position = pos; r.Size = size; });
        return o;
    }
}
