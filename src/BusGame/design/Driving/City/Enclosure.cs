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

    public static SceneObject Fence(SceneObject parent, MeshBatch b, IReadOnlyList<Vector3> ring, Color post, Color rail)
    {
        var holder = parent.Create("Enclosure");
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
            var side = holder.Create($"Fence {i}", mid + new Vector3(0, Height / 2, 0));
            side.Transform.Rotation = Rot.Yaw(yaw);
            side.Add<BoxCollider>(bc => { bc.Size = new Vector3(0.4f, Height, len + 0.4f); bc.Friction = 0.3f; });
        }
        return holder;
    }
}
