/*
 * Measures the laid-out driving interface as screen rectangles and checks that widgets stay on the
 * screen, apart from each other and large enough to press. Build stores the interface scale,
 * starts a headless scene and steps one frame, after which the tests ask UILayout for rectangles.
 * The HUD and menu tests gather named rectangles and pass them to AssertInsideAndApart, which
 * relies on Inside and Overlaps.
 */
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;

namespace BusGame.Tests.Game.DrivingUi;

public sealed class DrivingUiLayoutTests
{
    /// <summary>
    /// Crosses four screen sizes with two scales for each control scheme, giving eight rows per
    /// scheme; a new ControlScheme value is covered without editing this list.
    /// </summary>
    public static TheoryData<int, int, ControlScheme, float> Screens
    {
        get
        {
            var d = new TheoryData<int, int, ControlScheme, float>();
            foreach (var (w, h) in new[] { (1280, 720), (800, 600), (1920, 1080), (2560, 1080) })
                foreach (var scheme in Enum.GetValues<ControlScheme>())
                    foreach (var scale in new[] { 1f, 1.5f })
                        d.Add(w, h, scheme, scale);
            return d;
        }
    }

    /// <summary>The HUD on a screen of <paramref name="w"/> x <paramref name="h"/> at the player's interface scale.</summary>
    private static (DrivingUiHandles Ui, HeadlessHost Host) Build(int w, int h, ControlScheme scheme, float scale = 1f)
    {
        DrivingUiHandles? ui = null;
        var host = new HeadlessHost();
        // The scale is stored before the scene is built, so it is already in place when the
        // interface is created.
        global::BusGame.Prefs.InterfaceScale.Set(host.Store, scale);
        host.Input.SetScreenSize(new Vector2(w, h));
        host.StartScene(scene => ui = global::BusGame.Design.Driving.DrivingUi.Build(scene));
        host.Engine.GetSystem<VehicleSettings>().SetControlScheme(scheme);
        host.Step();
        return (ui!, host);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Hud_WhileDriving_NoWidgetOverlapsAnotherAndAllFitTheScreen(int w, int h, ControlScheme scheme, float scale)
    {
        var (ui, _) = Build(w, h, scheme, scale);
        var screen = new Vector2(w, h);
        var items = new List<(string Name, Rect Rect)>();
        // Unlike the menu test, this leaves includeInactive unset, so buttons hidden under the
        // current scheme do not count as taking up room.
        foreach (var button in ui.TopUI.GetAllInChildren<Button>())
            items.Add((button.Object.Name, UILayout.ScreenRect(button.Object, screen)));
        foreach (var button in ui.ControllerButtons.GetAllInChildren<Button>())
            items.Add((button.Object.Name, UILayout.ScreenRect(button.Object, screen)));
        // The steering of the scheme shown, the dashboard and the mini-map take room too.
        if (scheme == ControlScheme.SteeringWheel) items.Add(("SteeringWheel", UILayout.ScreenRect(ui.SteeringWheel, screen)));
        if (scheme == ControlScheme.Tilt) items.Add(("TiltHint", UILayout.ScreenRect(ui.ControllerButtons.FindDescendant("TiltSteering")!, screen)));
        items.Add(("DashBoard", UILayout.ScreenRect(ui.DashBoard, screen)));
        items.Add(("CityMap", UILayout.ScreenRect(ui.CityMap, screen)));
        items.Add(("CabinStrip", UILayout.ScreenRect(ui.TopUI.FindDescendant("CabinStrip")!, screen)));
        items.Add(("CaptionLine", UILayout.ScreenRect(ui.Root.FindDescendant("CaptionLine")!, screen)));

        AssertInsideAndApart(items, screen, "CabinStrip", new[] { "Indicator", "HeadLights", "Hazard", "SeatBelt" });
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(800, 600, 1f)]
    [InlineData(2560, 1080, 1f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(800, 600, 1.5f)]
    public void Menus_ButtonsFitTheirCardAndTheScreen(int w, int h, float scale)
    {
        var (ui, _) = Build(w, h, ControlScheme.TouchButtons, scale);
        var screen = new Vector2(w, h);
        foreach (var menu in new[] { ui.PauseMenu, ui.WinMenu, ui.FailMenu })
        {
            var card = UILayout.ScreenRect(menu.FindDescendant("Card")!, screen);
            Assert.True(Inside(card, new Rect(0, 0, w, h)), $"{menu.Name} card {card} off a {w}x{h} screen");
            // Inactive buttons are included so that a menu can be measured without being opened.
            var buttons = menu.GetAllInChildren<Button>(includeInactive: true)
                .Select(b => (b.Object.Name, UILayout.ScreenRect(b.Object, screen))).ToList();
            foreach (var (name, r) in buttons) Assert.True(Inside(r, card), $"{menu.Name}/{name} {r} sticks out of its card {card}");
            AssertInsideAndApart(buttons, screen);
        }
        var start = UILayout.ScreenRect(ui.StartEngineButton, screen);
        Assert.True(Inside(start, new Rect(0, 0, w, h)));
        Assert.False(Overlaps(start, UILayout.ScreenRect(ui.DashBoard, screen)));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void HudButtons_AreBigEnoughToHit(int w, int h)
    {
        var (ui, _) = Build(w, h, ControlScheme.TouchButtons);
        var screen = new Vector2(w, h);
        foreach (var button in ui.TopUI.GetAllInChildren<Button>().Concat(ui.ControllerButtons.GetAllInChildren<Button>()))
        {
            var r = UILayout.ScreenRect(button.Object, screen);
            // Both limits must hold: 40x36 passes, while 60x35 fails on height alone.
            Assert.True(r.Width >= 40 && r.Height >= 36, $"{button.Object.Name} is only {r}");
        }
    }

    /// <summary>
    /// Checks every rectangle against the screen, then every pair for overlap. With a group given,
    /// its overlap with a member is allowed, but two members must still stay apart. Members match
    /// by substring, so "Indicator" also covers a name such as "LeftIndicator"; a new button whose
    /// name contains one of these words is exempted too.
    /// </summary>
    private static void AssertInsideAndApart(List<(string Name, Rect Rect)> items, Vector2 screen, string? group = null, string[]? members = null)
    {
        var whole = new Rect(0, 0, screen.X, screen.Y);
        foreach (var (name, r) in items) Assert.True(Inside(r, whole), $"{name} {r} is off a {screen.X}x{screen.Y} screen");
        // Starting j after i visits each pair once and never compares an item with itself; four
        // items give six pairs.
        for (var i = 0; i < items.Count; i++)
            for (var j = i + 1; j < items.Count; j++)
            {
                var (a, ra) = items[i];
                var (b, rb) = items[j];
                // The lamp buttons sit on their strip by design.
                if (group != null && members != null && ((a == group && members.Any(b.Contains)) || (b == group && members.Any(a.Contains)))) continue;
                Assert.False(Overlaps(ra, rb), $"{a} {ra} overlaps {b} {rb} at {screen.X}x{screen.Y}");
            }
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding: on a 1280-wide screen a right edge of
    /// 1280.4 passes and 1280.6 fails.
    /// </summary>
    private static bool Inside(Rect r, Rect outer) =>
        r.Left >= outer.Left - 0.5f && r.Top >= outer.Top - 0.5f && r.Right <= outer.Right + 0.5f && r.Bottom <= outer.Bottom + 0.5f;

    /// <summary>
    /// Strict comparisons let neighbours share an edge: spans 0-100 and 100-200 do not overlap, but
    /// 0-101 and 100-200 do. There is no slack here, unlike in Inside.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) =>
        a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;
}
