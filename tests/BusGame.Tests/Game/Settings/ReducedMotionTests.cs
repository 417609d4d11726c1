/*
 * Plays the same input with the reduced-motion preference off and on and compares how far or how
 * roughly the camera moves. The garage test records the largest distance from the resting camera
 * after a bus change, while the chase camera test calls Slalom twice and compares the two sums it
 * returns. The preference is written by the callback given at start, so each run begins with it in
 * place. Classes of the "Scene" collection do not run in parallel with each other.
 */
using System.Numerics;
using BusGame.Platform;
using BusGame.Tests.Game.Flow;
using BusGame.Tests.Game.Menu;

namespace BusGame.Tests.Game.Settings;

/// <summary>Reduced camera motion on the real garage and the real chase camera of a city level.</summary>
[Collection("Scene")]
public sealed class ReducedMotionTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public ReducedMotionTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Garage_ChangingTheBus_ShakesTheCamera_OnlyWithoutReducedMotion(bool reduced)
    {
        using var run = MenuRun.StartMenu(s =>
        {
            Prefs.FirstLaunch.Set(s, 0);
            Prefs.ReducedMotion.Set(s, reduced ? 1 : 0);
        });
        run.Click("MainMenu/PlayButton");
        // The resting position is read only after this second; camera travel still under way would
        // count as shake below.
        run.Run(1f);
        var cam = run.M.MainCam.Transform;
        var before = cam.Position;
        run.Click("GarageMenu/NextButton");
        var worst = 0f;
        // The peak is kept, not the last distance, because a shake that swings back ends close to
        // where it began.
        for (var i = 0; i < 60; i++)
        {
            run.Step();
            worst = Math.Max(worst, Vector3.Distance(cam.Position, before));
        }
        if (reduced) Assert.True(worst < 1e-3f, $"the camera moved {worst} m");
        else Assert.True(worst > 0.01f, $"the shake moved the camera only {worst} m");
    }

    [Fact]
    public void ChaseCamera_WithReducedMotion_TurnsAndBobsFarLessAbruptly_OnTheSameDrive()
    {
        var (yawFree, heightFree) = Slalom(reduced: false);
        var (yawSteady, heightSteady) = Slalom(reduced: true);
        _out.WriteLine($"turning jerk {yawFree:0} -> {yawSteady:0}, bobbing jerk {heightFree:0.000} -> {heightSteady:0.000}");
        Assert.True(yawSteady < yawFree * 0.6f, $"turning jerk {yawSteady} steady vs {yawFree}");
        Assert.True(heightSteady < heightFree * 0.6f, $"bobbing jerk {heightSteady} steady vs {heightFree}");
    }

    /// <summary>
    /// A keyboard slalom on city free drive: the summed change of the camera's turn rate (degrees per second per
    /// frame) and of its vertical speed.
    /// </summary>
    private static (float Yaw, float Height) Slalom(bool reduced)
    {
        using var run = GameRun.Driving(Modes.CityFree, level: 0, prefs: s => Prefs.ReducedMotion.Set(s, reduced ? 1 : 0));
        run.StartEngine();
        var cam = run.Manager.driveCamera!.Object.Transform;
        run.Host.Input.SetKey(Key.W, true);
        // Gets the bus up to speed first, so the pull-away is not part of the sums.
        run.Host.Run(3f);
        float yawJerk = 0, heightJerk = 0;
        // Null means no earlier sample: the first frame gives only a yaw, the second the first
        // rate, the third the first change.
        float? lastYaw = null, lastRate = null, lastY = null, lastVy = null;
        var dt = run.Host.FrameTime;
        for (var frame = 0; frame < 480; frame++)
        {
            // Integer division swaps sides every 40 frames: 0 to 39 steer left, 40 to 79 right.
            // Both keys are set each frame, so the previous one is released.
            var left = frame / 40 % 2 == 0;
            run.Host.Input.SetKey(Key.A, left);
            run.Host.Input.SetKey(Key.D, !left);
            run.Host.Step();
            var f = cam.Forward;
            var yaw = MathF.Atan2(f.X, -f.Z) * 180f / MathF.PI;
            if (lastYaw is { } ly)
            {
                var d = yaw - ly;
                // Atan2 jumps at the half turn: from 179 to -179 degrees d is -358, which becomes
                // the true turn of 2.
                if (d > 180f) d -= 360f;
                if (d < -180f) d += 360f;
                var rate = d / dt;
                if (lastRate is { } lr) yawJerk += MathF.Abs(rate - lr);
                lastRate = rate;
            }
            lastYaw = yaw;
            var y = cam.Position.Y;
            if (lastY is { } py)
            {
                var vy = (y - py) / dt;
                if (lastVy is { } pv) heightJerk += MathF.Abs(vy - pv);
                lastVy = vy;
            }
            lastY = y;
        }
        return (yawJerk, heightJerk);
    }
}
