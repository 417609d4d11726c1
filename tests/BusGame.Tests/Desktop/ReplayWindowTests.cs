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
            ReplayFile file;
            string recorded;
            using (var run = GameRun.Driving(Modes.PickDrop, 0))
            {
                run.StartEngine();
                run.Bus.Add<Autopilot>(a => a.Path = AutopilotDriver.PathFor(Modes.PickDrop, 0));
                run.Host.Run(6f);
                file = run.Engine.GetSystem<ReplayRecorder>().End()!;
                recorded = ReplayHook.EndState(run.Engine);
            }
            var path = Path.Combine(dir.FullName, "run.replay");
            File.WriteAllBytes(path, file.ToBytes());

            var (code, log) = (0, "");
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
                if (code == 0 || !log.Contains("display", StringComparison.OrdinalIgnoreCase)) break;
                Thread.Sleep(500);
            }
            output.WriteLine(log);
            Assert.Equal(0, code);
            Assert.Contains($"Replay finished: {recorded}.", log);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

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
        viewer.Apply(ReplayViewer.Commands(k => k == key, b => b == button));
        Assert.Equal((speed, camera), (viewer.Speed, viewer.CameraName));
    }

    [Fact]
    public void ViewerCamera_GoesRoundChaseInteriorOrbit_AndPauseResumes()
    {
        var viewer = new ReplayViewer(new ReplayPlayer(new ReplayFile(), "test"));
        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            viewer.Apply(ReplayViewer.Command.Camera);
            seen.Add(viewer.CameraName);
        }
        Assert.Equal(new[] { "interior", "orbit", "chase" }, seen);
        viewer.Apply(ReplayViewer.Command.Pause);
        viewer.Apply(ReplayViewer.Command.Pause);
        Assert.Equal(1f, viewer.Speed);
    }
}
