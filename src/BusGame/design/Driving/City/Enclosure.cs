using System.Numerics;
using BusGame.Design.Levels;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// Closes a driving area with a fence the bus cannot pass: posts and rails drawn into the scenery and a box
/// collider of the fence's own height along each side, so the bus stops where the fence is seen. An environment
/// builder calls <see cref="Fence"/> with the closed outline of its drivable ground (the town round its grass,
/// the off-road scene round its terrain); where buildings, water or hills already close a side, a gap in the
/// outline leaves it to them. A bus that still gets out is put back by its <see cref="VehicleRecovery"/>.
/// </summary>
public static class Enclosure
{
    public const float Height = 2.2f;
    private const float PostSpacing = 3f;
    private const float Thickness = 3f;

    public static SceneObject Fence(SceneObject parent, MeshBatch b, IReadOnlyList<Vector3> ring, Color post, Color rail)
    {
        var holder = parent.Create("Enclosure");
        var centre = ring.Aggregate(Vector3.Zero, (a, p) => a + p) / ring.Count;
        for (var i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var c = ring[(i + 1) % ring.Count];
            var len = Vector3.Distance(a, c);
            if (len < 0.1f) continue;
            var dir = (c - a) / len;
            var yaw = CityPlan.YawOf(dir);
            var mid = (a + c) / 2;
            for (var s = 0f; s < len; s += PostSpacing)
                b.Box(a + dir * s + new Vector3(0, Height / 2, 0), new Vector3(0.16f, Height, 0.16f), post, yaw);
            foreach (var y in new[] { 0.5f, 1.3f, Height - 0.1f })
                b.Box(mid + new Vector3(0, y, 0), new Vector3(0.07f, 0.14f, len), rail, yaw);
            // The collider's inner face is the fence; it is thick on the far side so a fast bus cannot pass through
            // it between two physics steps.
            var outward = CityPlan.RightOf(dir);
            if (Vector3.Dot(outward, mid - centre) < 0) outward = -outward;
            var side = holder.Create($"Fence {i}", mid + outward * (Thickness / 2) + new Vector3(0, Height / 2, 0));
            side.Transform.Rotation = Rot.Yaw(yaw);
            side.Add<BoxCollider>(bc => { bc.Size = new Vector3(Thickness, Height, len + 2 * Thickness); bc.Friction = 0.3f; });
        }
        return holder;
    }
}
