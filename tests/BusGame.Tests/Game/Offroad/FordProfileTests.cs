using System.Numerics;
using BusGame.Design.Offroad;

namespace BusGame.Tests.Game.Offroad;

// A bus fording the river drives down into the water and up the far bank along the track: the track's profile
// there must be a ramp its wheels and underbody clear, not a step at the bank's top where it grounds.
public class FordProfileTests
{
    // A short run (a wheel rolling onto a lip) and a bus's wheelbase (the body between its axles).
    private const float ShortRun = 1.5f, MaxShortRise = 0.35f;
    private const float Wheelbase = 6f, MaxWheelbaseRise = 1.1f;

    public static TheoryData<int> AllLevels
    {
        get
        {
            var d = new TheoryData<int>();
            for (var l = 0; l < OffroadLevels.Levels.Count; l++) d.Add(l);
            return d;
        }
    }

    [Theory, MemberData(nameof(AllLevels))]
    public void TrackThroughEveryFord_HasNoStepABusGroundsOn(int level)
    {
        var failing = new List<string>();
        foreach (var entry in OffroadLevels.Levels[level].Tracks)
        {
            var t = entry < 0 ? ~entry : entry;
            if (OffroadMap.Tracks[t].Crossing != CrossingKind.Ford) continue;
            failing.AddRange(Steps(t));
        }
        Assert.True(failing.Count == 0, $"level {level + 1}: " + string.Join("; ", failing));
    }

    /// <summary>Every place where the ford shapes it, down to the water and up again along the track (its middle and a line 1 m in from each
    /// edge) where the ground rises more than a bus clears over a short run or its wheelbase.</summary>
    internal static List<string> Steps(int track)
    {
        const float Reach = OffroadMap.RiverHalfWidth + OffroadTerrain.FordReach + OffroadTerrain.FordFade;
        var terrain = OffroadTerrain.Shared;
        var curve = TrackIndex.Shared.CurveOf(track);
        var half = OffroadMap.Tracks[track].Width / 2f - 1f;
        var found = new List<string>();
        foreach (var offset in new[] { -half, 0f, half })
        {
            // The line resampled every 0.25 m, the points near the river only.
            var pts = new List<(Vector2 P, float H)>();
            for (var k = 0; k + 1 < curve.Count; k++)
            {
                var a = curve[k];
                var b = curve[k + 1];
                var dir = Vector2.Normalize(b - a);
                var side = new Vector2(-dir.Y, dir.X) * offset;
                var len = Vector2.Distance(a, b);
                for (var s = 0f; s < len; s += 0.25f)
                {
                    var p = a + dir * s + side;
                    if (OffroadTerrain.DistanceToPolyline(p, OffroadMap.River) > Reach) continue;
                    pts.Add((p, terrain.SurfaceHeight(p.X, p.Y)));
                }
            }
            var worstShort = (Rise: 0f, At: Vector2.Zero);
            var worstBase = (Rise: 0f, At: Vector2.Zero);
            for (var i = 0; i < pts.Count; i++)
                for (var j = i + 1; j < pts.Count; j++)
                {
                    var d = Vector2.Distance(pts[i].P, pts[j].P);
                    if (d > Wheelbase + 0.3f) break;
                    var rise = MathF.Abs(pts[j].H - pts[i].H);
                    if (d <= ShortRun && rise > worstShort.Rise) worstShort = (rise, pts[i].P);
                    if (rise > worstBase.Rise) worstBase = (rise, pts[i].P);
                }
            if (Environment.GetEnvironmentVariable("FORD_PROFILE_REPORT") is { Length: > 0 } report)
                File.AppendAllText(report, $"track {track} offset {offset:0.0}: short {worstShort.Rise:0.00} m at {worstShort.At}, wheelbase {worstBase.Rise:0.00} m at {worstBase.At}\n");
            if (worstShort.Rise > MaxShortRise)
                found.Add($"track {track} {offset:+0.0;-0.0;0} m off its middle: {worstShort.Rise:0.00} m rise in {ShortRun} m at ({worstShort.At.X:0}, {worstShort.At.Y:0})");
            if (worstBase.Rise > MaxWheelbaseRise)
                found.Add($"track {track} {offset:+0.0;-0.0;0} m off its middle: {worstBase.Rise:0.00} m rise in {Wheelbase} m at ({worstBase.At.X:0}, {worstBase.At.Y:0})");
        }
        return found;
    }
}
