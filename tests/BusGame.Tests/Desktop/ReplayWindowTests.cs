/*
 * Checks replays from recording to viewing. One test drives a run in process, saves it and plays
 * it in the real game under a virtual display, comparing the end state as text. Another asks
 * ReplayViewer where its speed badge may stand on a live HUD, using the viewer's own list of
 * obstacles. The remaining tests need no window: they turn pressed keys or buttons into commands,
 * apply them to a viewer and read its speed and camera.
 */
using BusGame.Design.Driving;
using BusGame.Desktop;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;
using Raylib_cs;
using Xunit.Abstractions;

namespace BusGame.Tests.Desktop;

/// <summary>A run watched in the real window ends where it ended when it was played; the viewer's controls answer keys and a gamepad.</summary>
[Collection("Scene")]
public sealed class ReplayWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void ReplayInTheWindow_AtDoubleSpeed_EndsInTheRecordedState()
    {
        var xvfb = WindowSmokeTests.Which("xvfb-run");
        if (xvfb == null || !OperatingSystem.IsLinux())
        {
            output.WriteLine("Skipped: xvfb-run is not installed (apt-get install xvfb xauth), so no display can be had.");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("busgame-replay-window-");
        try
        {
            // Declared outside the using block because the recorded run is disposed before the
            // game is started to replay it.
            ReplayFile file;
            string recorded;
            using (var run = GameRun.Driving(Modes.PickDrop, 0))
            {
                run.StartEngine();
                run.Bus.Add<Autopilot>(a => a.Path = AutopilotDriver.PathFor(Modes.PickDrop, 0));
                run.Host.Run(6f);
                // The end state is read straight after the recording closes, with no step in
                // between, so both describe the same moment.
                file = run.Engine.GetSystem<ReplayRecorder>().End()!;
                recorded = ReplayHook.EndState(run.Engine);
            }
            var path = Path.Combine(dir.FullName, "run.replay");
            File.WriteAllBytes(path, file.ToBytes());

            var (code, log) = (0, "");
            // Each attempt picks a display number from 90 to 489, as another process may hold one.
            // Double speed uses up two recorded frames per window frame, so 360 recorded frames
            // run for 360 / 2 + 30 = 210, the extra 30 leaving time to finish.
            for (var attempt = 0; attempt < 4; attempt++)
            {
                (code, log) = WindowSmokeTests.Run(xvfb, new[]
                {
                    "-a", "-n", (90 + Random.Shared.Next(400)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "-s", "-screen 0 1280x720x24 -noreset", "dotnet", WindowSmokeTests.Program,
                    "--replay", path, "--replay-speed", "2", "--width", "640", "--height", "360",
                    "--frames", (file.Frames.Count / 2 + 30).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--data-dir", Path.Combine(dir.FullName, "data"),
                });
                // Only a failure whose log mentions the display is tried again; another failure
                // leaves the loop at once and reaches the assert with its own log.
                if (code == 0 || !log.Contains("display", StringComparison.OrdinalIgnoreCase)) break;
                Thread.Sleep(500);
            }
            output.WriteLine(log);
            Assert.Equal(0, code);
            // The game prints its end state in the same text form as ReplayHook.EndState, so a
            // difference in that text fails the test.
            Assert.Contains($"Replay finished: {recorded}.", log);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The speed badge ("PAUSED" is the widest) on the real driving HUD with its ad banners up, at the smallest and a
    /// common window: it covers no button, mini-map or banner, and stays on the screen above the replay bar.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void SpeedBadge_StandsClearOfTheHudAndTheBanners(int w, int h)
    {
        using var run = BusGame.Tests.Game.Ads.AdInLevelTests.CityLevelWithAds(screen: new System.Numerics.Vector2(w, h));
        var screen = new System.Numerics.Vector2(w, h);
        var obstacles = ReplayViewer.Obstacles(run.Engine, screen);
        Assert.Contains(run.Host.Ads.Banners, b => b.Visible);
        // Without enough obstacles the overlap check below would pass on an almost empty list and
        // prove nothing.
        Assert.True(obstacles.Count > 10, "the HUD's controls were not found");
        // At a height of 720 the text is about 51 high with a padding of 17, the bar starts at 720
        // - (20 * 2 + 12) = 668, and the box comes to roughly 230 by 69.
        var size = Math.Clamp(h / 14f, 16f, 72f);
        var pad = size / 3;
        var barTop = h - (Math.Clamp(h / 36f, 10f, 28f) * 2 + 12);
        var box = new System.Numerics.Vector2(size * 3.8f + pad * 2, size + pad);
        var at = ReplayViewer.BadgePlace(box, screen, barTop, pad, obstacles);
        Assert.True(at.X >= 0 && at.Y >= 0 && at.Right <= w && at.Bottom <= barTop, $"the badge {at} leaves the picture");
        // Two rectangles overlap only if they do so on both axes; the strict comparisons let the
        // badge touch an obstacle's edge.
        Assert.DoesNotContain(obstacles, o => o.X < at.Right && at.X < o.Right && o.Y < at.Bottom && at.Y < o.Bottom);
    }

    /// <summary>
    /// Each row presses one key or one button, with null for the other, and gives the speed and
    /// camera expected from a new viewer. Speed 0 means paused.
    /// </summary>
    public static TheoryData<KeyboardKey?, GamepadButton?, float, string> Controls => new()
    {
        { KeyboardKey.Space, null, 0f, "chase" },
        { null, GamepadButton.RightFaceDown, 0f, "chase" },
        { KeyboardKey.Two, null, 2f, "chase" },
        { KeyboardKey.Three, null, 0.5f, "chase" },
        { null, GamepadButton.RightTrigger1, 2f, "chase" },
        { null, GamepadButton.LeftTrigger1, 0.5f, "chase" },
        { KeyboardKey.C, null, 1f, "interior" },
        { null, GamepadButton.RightFaceUp, 1f, "interior" },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void ViewerControls_AnswerKeysAndGamepad(KeyboardKey? key, GamepadButton? button, float speed, string camera)
    {
        var viewer = new ReplayViewer(new ReplayPlayer(new ReplayFile(), "test"));
        // Comparing with a null key or button is false for each value asked about, so the unused
        // device reports nothing pressed.
        viewer.Apply(ReplayViewer.Commands(k => k == key, b => b == button));
        Assert.Equal((speed, camera), (viewer.Speed, viewer.CameraName));
    }

    [Fact]
    public void ViewerCamera_GoesRoundChaseInteriorOrbit_AndPauseResumes()
    {
        // An empty recording is enough, since commands change the viewer's own state and no frame
        // is played.
        var viewer = new ReplayViewer(new ReplayPlayer(new ReplayFile(), "test"));
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            viewer.Apply(ReplayViewer.Command.Camera);
            seen.Add(viewer.CameraName);
        }
        // A new viewer starts on chase, so the third press closes the circle.
        Assert.Equal(new[] { "interior", "orbit", "chase" }, seen);
        viewer.Apply(ReplayViewer.Command.Pause);
        viewer.Apply(ReplayViewer.Command.Pause);
        // The second pause must bring back the speed from before the first, here the normal 1.
        Assert.Equal(1f, viewer.Speed);
    }
}
