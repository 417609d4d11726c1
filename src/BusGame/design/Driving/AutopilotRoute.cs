using System.Numerics;

namespace BusGame.Design.Driving;

/// <summary>
/// Reading a route ahead of a bus, flat on the ground: which stretch it is on, how far along, the point some metres
/// further on, what is left, and how much the road turns within reach. The autopilot and the tests' keyboard
/// driver read the route the same way.
/// </summary>
public static class AutopilotRoute
{
    /// <summary>Moves <paramref name="segment"/> on past the stretches the bus has driven.</summary>
    public static int Advance(IReadOnlyList<Vector3> path, int segment, Vector3 pos)
    {
        pos = Flat(pos);
        while (segment < path.Count - 2)
        {
            var a = Flat(path[segment]);
            var d = Flat(path[segment + 1]) - a;
            var len = d.Length();
            if (len < 1e-3f || Vector3.Dot(pos - a, d / len) >= len - 1f) segment++;
            else break;
        }
        return segment;
    }

    /// <summary>How far along stretch <paramref name="segment"/> the bus is, metres.</summary>
    public static float Along(IReadOnlyList<Vector3> path, int segment, Vector3 pos)
    {
        var a = Flat(path[segment]);
        var d = Flat(path[segment + 1]) - a;
        var len = d.Length();
        return len < 1e-3f ? 0 : Math.Clamp(Vector3.Dot(Flat(pos) - a, d / len), 0, len);
    }

    /// <summary>The point <paramref name="distance"/> metres on from the start of stretch <paramref name="segment"/>.</summary>
    public static Vector3 PointAhead(IReadOnlyList<Vector3> path, int segment, float distance)
    {
        for (var s = segment; s < path.Count - 1; s++)
        {
            var len = Vector3.Distance(Flat(path[s]), Flat(path[s + 1]));
            if (distance <= len || s == path.Count - 2)
                return len < 1e-3f ? path[s + 1] : Vector3.Lerp(path[s], path[s + 1], Math.Clamp(distance / len, 0, 1));
            distance -= len;
        }
        return path[^1];
    }

    public static float Remaining(IReadOnlyList<Vector3> path, int segment, float along)
    {
        var total = -along;
        for (var s = segment; s < path.Count - 1; s++) total += Vector3.Distance(Flat(path[s]), Flat(path[s + 1]));
        return Math.Max(0, total);
    }

    /// <summary>
    /// How much the path turns within <paramref name="reach"/> metres ahead, degrees: the sum of its corners'
    /// changes of direction, so a curve drawn with many small corners counts as the bend it is.
    /// </summary>
    public static float BendWithin(IReadOnlyList<Vector3> path, int segment, float along, float reach)
    {
        var sum = 0f;
        var dist = -along;
        for (var s = segment; s < path.Count - 2; s++)
        {
            dist += Vector3.Distance(Flat(path[s]), Flat(path[s + 1]));
            if (dist > reach) break;
            var d1 = Flat(path[s + 1] - path[s]);
            var d2 = Flat(path[s + 2] - path[s + 1]);
            if (d1.LengthSquared() < 1e-4f || d2.LengthSquared() < 1e-4f) continue;
            sum += MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(d1), Vector3.Normalize(d2)), -1f, 1f)) * 180f / MathF.PI;
        }
        return sum;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
