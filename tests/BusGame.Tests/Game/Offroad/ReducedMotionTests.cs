using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Design.Offroad;
using BusGame.Platform;
using Xunit.Abstractions;

namespace BusGame.Tests.Game.Offroad;

/// <summary>
/// Reduced motion where motion is strong: the chase camera on a bumpy off-road track, driven the same way with the
/// choice off and on. The view's bounce (the frame-to-frame jolt of its height and its pitch) is a fraction with it on.
/// </summary>
[Collection("Scene")]
public sealed class ReducedMotionTests(ITestOutputHelper output)
{
    /// <summary>The root mean square of the second difference per frame: how jolty a path is, whatever its drift.</summary>
    private static float Jolt(IReadOnlyList<float> v)
    {
        double sum = 0;
        for (var i = 2; i < v.Count; i++)
        {
            var a = v[i] - 2 * v[i - 1] + v[i - 2];
            sum += a * a;
        }
        return (float)Math.Sqrt(sum / Math.Max(1, v.Count - 2));
    }

    /// <summary>The root mean square of a path less its one-second running mean: the sway a rider sees.</summary>
    private static float Sway(IReadOnlyList<float> v)
    {
        const int n = 60;
        double sum = 0;
        var count = 0;
        for (var i = n; i < v.Count - n; i++)
        {
            double mean = 0;
            for (var j = i - n / 2; j < i + n / 2; j++) mean += v[j];
            var d = v[i] - mean / n;
            sum += d * d;
            count++;
        }
        return (float)Math.Sqrt(sum / Math.Max(1, count));
    }

    private static (float Height, float Pitch, float Sway) Drive(bool reduced)
    {
        using var r = OffroadRun.Start(Modes.Offroad, 1, prefs: s => Prefs.ReducedMotion.Set(s, reduced ? 1 : 0));
        r.StartEngine();
        r.Bus.Add<Autopilot>(a => a.Path = OffroadLevelBuilder.AutopilotPath(1));
        var cam = r.Engine.FindObjectOfType<DrivingCamera>()!.Object.Transform;
        r.Host.Run(3f);
        var heights = new List<float>();
        var pitches = new List<float>();
        for (var i = 0; i < 60 * 20; i++)
        {
            r.Host.Step();
            heights.Add(cam.Position.Y);
            var f = cam.Forward;
            pitches.Add(MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI);
        }
        return (Jolt(heights), Jolt(pitches), Sway(heights));
    }

    [Fact]
    public void OnRoughGround_TheChaseCameraBouncesFarLess()
    {
        var normal = Drive(reduced: false);
        var reduced = Drive(reduced: true);
        output.WriteLine($"camera jolt, height (m/frame²): {normal.Height:0.00000} normal, {reduced.Height:0.00000} reduced motion");
        output.WriteLine($"camera jolt, pitch (°/frame²): {normal.Pitch:0.0000} normal, {reduced.Pitch:0.0000} reduced motion");
        output.WriteLine($"camera sway, height (m): {normal.Sway:0.0000} normal, {reduced.Sway:0.0000} reduced motion");
        Assert.True(normal.Height > 0 && normal.Pitch > 0, "the drive had no bumps to judge by");
        Assert.True(reduced.Sway < normal.Sway * 0.6f, "the view sways nearly as much over the humps");
        Assert.True(reduced.Height < normal.Height * 0.4f, "the view's height bounces nearly as much");
        Assert.True(reduced.Pitch < normal.Pitch * 0.4f, "the view's pitch bounces nearly as much");
    }
}
