using System.Numerics;
using BusGame.Design.Driving;
using BusGame.Platform;

namespace BusGame.Tests.Game.Driving;

/// <summary>What the driver's seat shows of each real bus: the road through the windscreen, framed by the cab.</summary>
public sealed class CabinViewTests
{
    private sealed record Seen(string Object, float Distance);

    /// <summary>The nearest of the bus's own drawn faces (glass left out) along a ray from the eye.</summary>
    private static Seen? Cast(SceneObject bus, Vector3 from, Vector3 dir)
    {
        Seen? best = null;
        foreach (var r in bus.GetAllInChildren<MeshRenderer>(includeInactive: true))
        {
            // glass, and lamps that are off (the tell-tales), are not in the way
            if (r.Mesh == null || r.Material?.Transparent == true || !r.Object.ActiveSelf) continue;
            var m = r.Transform.WorldMatrix;
            var p = r.Mesh.Positions;
            var idx = r.Mesh.Indices;
            for (var i = 0; i + 2 < idx.Length; i += 3)
            {
                var a = Vector3.Transform(p[idx[i]], m);
                var b = Vector3.Transform(p[idx[i + 1]], m);
                var c = Vector3.Transform(p[idx[i + 2]], m);
                if (Hit(from, dir, a, b, c) is { } t && (best == null || t < best.Distance)) best = new Seen(r.Object.Name, t);
            }
        }
        return best;
    }

    private static float? Hit(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        // the window culls a face seen from behind, as the roof is from inside
        if (Vector3.Dot(Vector3.Cross(e1, e2), d) >= 0) return null;
        var h = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, h);
        if (MathF.Abs(det) < 1e-9f) return null;
        var f = 1f / det;
        var s = o - a;
        var u = f * Vector3.Dot(s, h);
        if (u < 0 || u > 1) return null;
        var q = Vector3.Cross(s, e1);
        var v = f * Vector3.Dot(d, q);
        if (v < 0 || u + v > 1) return null;
        var t = f * Vector3.Dot(e2, q);
        return t > 1e-4f ? t : null;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void FromTheDriversSeat_TheRoadShowsThroughTheWindscreen_FramedByDialsWheelPillarAndHeader(int busNumber)
    {
        var host = new HeadlessHost();
        SceneObject bus = null!;
        host.StartScene(s => bus = BusTemplates.Make(busNumber).Spawn(s.Engine, Vector3.Zero, Quaternion.Identity));
        var interior = bus.FindDescendant("Interior")!;
        var eye = interior.Transform.Position;
        var fwd = interior.Transform.Forward;
        var up = interior.Transform.Up;
        var right = Vector3.Cross(fwd, up);
        Vector3 Look(float rightDeg, float upDeg)
        {
            var (r, u) = (rightDeg * MathF.PI / 180f, upDeg * MathF.PI / 180f);
            return Vector3.Normalize(fwd * MathF.Cos(u) * MathF.Cos(r) + right * MathF.Sin(r) * MathF.Cos(u) + up * MathF.Sin(u));
        }

        // Straight ahead and a little down: the road, nothing of the bus.
        foreach (var (r, u) in new[] { (0f, 0f), (0f, -8f), (15f, -5f), (-10f, 5f) })
            Assert.True(Cast(bus, eye, Look(r, u)) is not { } s || s.Distance > 20f, $"bus {busNumber}: {Cast(bus, eye, Look(r, u))} ahead at ({r}, {u})");

        // Lower down the instruments, in their cluster, near; and the wheel under them.
        var dial = Cast(bus, eye, Look(0f, -18f));
        Assert.True(dial is { Distance: < 1.5f } && dial.Object is "Dial" or "Needle" or "Hood", $"bus {busNumber}: {dial} where the speedometer should be");
        Assert.Contains(new[] { -30f, -28f, -26f }, u => Cast(bus, eye, Look(0f, u))?.Object is "Steering Wheel" or "Cabin" or "Hood");
        // Up and to the left the cab's frame: the header above the glass, the pillar at its corner.
        var top = Enumerable.Range(-5, 11).Select(k => Cast(bus, eye, Look(k * 10f, 34f))).ToList();
        Assert.True(top.Any(h => h is { Object: "Cabin" or "Body", Distance: < 2.5f }), $"bus {busNumber}: along the top {string.Join(", ", top)}");
        var left = Enumerable.Range(20, 30).Select(d => Cast(bus, eye, Look(-d, 0f))).ToList();
        Assert.True(left.Any(h => h is { Object: "Cabin", Distance: < 2f }), $"bus {busNumber}: to the left {string.Join(", ", left.Distinct())}");
    }
}
