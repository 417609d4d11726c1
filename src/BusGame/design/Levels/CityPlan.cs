using System.Numerics;

namespace BusGame.Design.Levels;

/// <summary>A crossing of the town's street grid: column I (west to east), row J (south to north).</summary>
public readonly record struct Node(int I, int J)
{
    public override string ToString() => $"({I},{J})";
}

/// <summary>
/// The town's street grid. Crossings sit on a square grid; every street has one lane each way and traffic drives
/// on the right. North is -Z (the world's forward), east is +X.
/// </summary>
public static class CityPlan
{
    /// <summary>Distance between neighbouring crossings, metres.</summary>
    public const float Pitch = 96f;
    public const int Columns = 6;
    public const int Rows = 6;
    /// <summary>Width of the carriageway (both lanes), metres.</summary>
    public const float RoadWidth = 11f;
    /// <summary>Distance of a lane's centre from the street's centre line.</summary>
    public const float LaneOffset = 2.75f;
    public const float PavementWidth = 4f;

    public static float MinX => 0f;
    public static float MaxX => (Columns - 1) * Pitch;
    public static float MinZ => -(Rows - 1) * Pitch;
    public static float MaxZ => 0f;

    public static bool Contains(Node n) => n.I >= 0 && n.I < Columns && n.J >= 0 && n.J < Rows;

    public static Vector3 Position(Node n) => new(n.I * Pitch, 0, -n.J * Pitch);

    /// <summary>Unit direction of travel from a to its neighbour b.</summary>
    public static Vector3 Direction(Node a, Node b)
    {
        var d = Position(b) - Position(a);
        return Vector3.Normalize(d);
    }

    /// <summary>The right-hand side of a direction of travel on flat ground.</summary>
    public static Vector3 RightOf(Vector3 forward) => new(-forward.Z, 0, forward.X);

    public static IEnumerable<Node> Neighbours(Node n)
    {
        Node[] c = { new(n.I + 1, n.J), new(n.I, n.J + 1), new(n.I - 1, n.J), new(n.I, n.J - 1) };
        foreach (var x in c)
            if (Contains(x)) yield return x;
    }

    public static bool Adjacent(Node a, Node b) => Math.Abs(a.I - b.I) + Math.Abs(a.J - b.J) == 1;

    /// <summary>A point on the right-hand lane of the street a→b, at fraction t of the way.</summary>
    public static Vector3 LanePoint(Node a, Node b, float t, float extraOffset = 0f)
    {
        var d = Direction(a, b);
        return Vector3.Lerp(Position(a), Position(b), t) + RightOf(d) * (LaneOffset + extraOffset);
    }

    /// <summary>
    /// The path a vehicle keeping to the right-hand lane follows through a list of crossings: the lane's corner
    /// at each turn (where the incoming and outgoing lane lines meet).
    /// </summary>
    public static List<Vector3> LanePath(IReadOnlyList<Node> nodes)
    {
        var pts = new List<Vector3>();
        if (nodes.Count < 2) return pts;
        pts.Add(LanePoint(nodes[0], nodes[1], 0f));
        for (var k = 1; k < nodes.Count - 1; k++)
        {
            var din = Direction(nodes[k - 1], nodes[k]);
            var dout = Direction(nodes[k], nodes[k + 1]);
            var c = Position(nodes[k]);
            if (Vector3.Dot(din, dout) > 0.99f) continue; // straight on
            pts.Add(c + RightOf(din) * LaneOffset + RightOf(dout) * LaneOffset);
        }
        pts.Add(LanePoint(nodes[^2], nodes[^1], 1f));
        return pts;
    }

    /// <summary>Yaw in degrees (world convention: 0 faces -Z, positive turns left) of a direction.</summary>
    public static float YawOf(Vector3 forward) => MathF.Atan2(-forward.X, -forward.Z) * (180f / MathF.PI);
}
