using System.Numerics;

namespace BusGame.Design.Levels;

/// <summary>
/// One parking level: a corridor of cones from the spawn point to a parking bay walled by barriers on three sides.
/// </summary>
public sealed record ParkingCourse(int Level, Vector3 Spawn, float SpawnYaw, IReadOnlyList<Vector3> Centreline, float Width,
    Vector3 BayCentre, float BayYaw, Vector2 BaySize)
{
    /// <summary>Cone positions along both sides of the corridor, every <paramref name="spacing"/> metres.</summary>
    public List<Vector3> Cones(float spacing = 5f)
    {
        var cones = new List<Vector3>();
        for (var s = 0; s < Centreline.Count - 1; s++)
        {
            var a = Centreline[s];
            var b = Centreline[s + 1];
            var d = Vector3.Normalize(b - a);
            var right = CityPlan.RightOf(d);
            var len = Vector3.Distance(a, b);
            // Leave the bends open a little so the corridor's sides do not close across the turn.
            for (var x = s == 0 ? 6f : 3f; x <= len - 3f; x += spacing)
            {
                var p = a + d * x;
                cones.Add(p + right * (Width / 2));
                cones.Add(p - right * (Width / 2));
            }
        }
        return cones;
    }
}

/// <summary>The fifteen parking levels, from a wide, short corridor to a long, tight slalom.</summary>
public static class ParkingCourses
{
    /// <summary>The parking ground lies west of the town.</summary>
    public static readonly Vector3 GroundCentre = new(-170, 0, -150);
    public static readonly Vector2 GroundSize = new(200, 300);

    private static readonly Lazy<ParkingCourse[]> All = new(() => Enumerable.Range(0, 15).Select(Make).ToArray());

    public static IReadOnlyList<ParkingCourse> Levels => All.Value;

    private static ParkingCourse Make(int level)
    {
        var width = 10f - level * 0.3f;          // 10 m down to 5.8 m
        var segments = 2 + level / 3;              // 2 .. 6 straights
        var segLength = 34f - level * 0.6f;
        var bayWidth = 5.4f - level * 0.07f;        // 5.4 m down to 4.4 m
        var start = new Vector3(GroundCentre.X, 0, GroundCentre.Z + GroundSize.Y / 2 - 20);
        var heading = 0f; // north
        var pts = new List<Vector3> { start };
        var p = start;
        for (var s = 0; s < segments; s++)
        {
            var fwd = Forward(heading);
            p += fwd * segLength;
            pts.Add(p);
            // Alternate the bends so the course zigzags up the ground and stays on it.
            var turn = (level % 2 == 0 ? 1 : -1) * (s % 2 == 0 ? 1 : -1) * (level < 6 ? 30f : 45f);
            if (s < segments - 1) heading += turn;
        }
        // The bay continues straight on from the last straight.
        var dir = Forward(heading);
        var bayCentre = p + dir * 14f;
        pts.Add(bayCentre);
        return new ParkingCourse(level, start, 0f, pts, width, bayCentre, heading, new Vector2(bayWidth, 15f));
    }

    /// <summary>Direction of a yaw in degrees (0 = north = -Z, positive turns left).</summary>
    public static Vector3 Forward(float yawDegrees)
    {
        var r = yawDegrees * MathF.PI / 180f;
        return new Vector3(-MathF.Sin(r), 0, -MathF.Cos(r));
    }
}
