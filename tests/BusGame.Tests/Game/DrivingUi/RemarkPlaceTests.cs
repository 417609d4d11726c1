/*
 * Shows a remark on the race HUD and compares screen rectangles. Each case starts a race at one
 * window size and interface scale, puts up a fixed remark, then tests its rectangle against the
 * window, the drawn text and buttons, and the bus. The bus is a 3D object, so BusOnScreen projects
 * the eight corners of its box through the camera and takes their bounds.
 */
using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;

namespace BusGame.Tests.Game.DrivingUi;

/// <summary>
/// The passengers' speech bubble (the random remark) on the real race HUD, the busiest one, at every interface scale
/// and common window shapes: it covers none of the HUD's text or controls, and not the bus as the chase camera shows it.
/// </summary>
[Collection("Scene")]
public sealed class RemarkPlaceTests
{
    /// <summary>The bus's box (12 × 3.3 × 2.6 m) as the camera draws it, screen pixels.</summary>
    private static Rect BusOnScreen(GameRun run, Vector2 screen)
    {
        var cam = run.Manager.driveCamera!.Object.Get<Camera>()!;
        var bus = run.Bus.Transform;
        var tanV = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        var aspect = screen.X / screen.Y;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var x in new[] { -1.3f, 1.3f })
            foreach (var y in new[] { 0.2f, 3.5f })
                foreach (var z in new[] { -6f, 6f })
                {
                    var world = bus.TransformPoint(new Vector3(x, y, z));
                    var local = Vector3.Transform(world - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
                    // The camera looks down -Z, so the distance ahead is -local.Z. The 0.5 m floor
                    // keeps a corner level with or behind the camera from dividing by zero or
                    // flipping to the other side.
                    var ahead = MathF.Max(0.5f, -local.Z);
                    var sx = (local.X / ahead / (tanV * aspect) * 0.5f + 0.5f) * screen.X;
                    // Screen Y grows downwards, hence the minus: a point on the view axis lands at
                    // half the height, and one at the top edge of the view, where local.Y / ahead
                    // equals tanV, lands at 0.
                    var sy = (0.5f - local.Y / ahead / tanV * 0.5f) * screen.Y;
                    (minX, minY, maxX, maxY) = (MathF.Min(minX, sx), MathF.Min(minY, sy), MathF.Max(maxX, sx), MathF.Max(maxY, sy));
                }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    private static bool Within(SceneObject o, SceneObject panel)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == panel) return true;
        return false;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1280, 720, 1.25f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(800, 600, 1f)]
    [InlineData(800, 600, 1.5f)]
    public void TheRemark_CoversNoHudTextNorControl_NorTheBus(int w, int h, float scale)
    {
        using var run = GameRun.Driving(Modes.Race, 0, prefs: s => Prefs.InterfaceScale.Set(s, scale));
        run.Host.SetScreenSize(w, h);
        run.StartEngine();
        run.Host.Run(6f);
        var panel = run.Manager.randomText.Object.Parent!;
        run.Manager.randomText.Text = "I'm late for work, hurry up!";
        panel.SetActive(true);
        run.Host.Step(2);
        var screen = new Vector2(w, h);
        var at = UILayout.ScreenRect(panel, screen);
        // A remark outside the window would overlap nothing there and pass the checks below.
        Assert.True(at.X >= 0 && at.Y >= 0 && at.Right <= w && at.Bottom <= h, $"the remark {at} leaves the screen");

        var covered = new List<string>();
        foreach (var item in run.Engine.GetSystem<UISystem>().CollectDrawList())
        {
            // Leaves out the remark's own items, which would overlap it, and items at 0.05 alpha
            // or less, which hardly show.
            if (Within(item.Object, panel) || item.Alpha <= 0.05f) continue;
            var text = item.Label is { } l && l.Text.Length > 0;
            if ((text || item.Button != null) && Overlap(item.Rect, at)) covered.Add(item.Object.Path);
        }
        Assert.Empty(covered);
        var bus = BusOnScreen(run, screen);
        Assert.False(Overlap(bus, at), $"the remark {at} covers the bus {bus}");
    }
}
