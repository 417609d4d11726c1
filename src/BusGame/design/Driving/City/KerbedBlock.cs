using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// A town block's raised pavement with rounded corners, as kerbs are laid where buses turn: a bus keeping to its
/// lane clears the corner instead of cutting over a square one. The same outline gives the drawn slab and its
/// collider, so the bus meets the kerb where it is seen.
/// </summary>
public static class KerbedBlock
{
    private const int CornerSegments = 8;

    /// <summary>The outline, counter-clockwise seen from above, of a square of side <paramref name="size"/> with corners rounded by <paramref name="radius"/>.</summary>
    public static List<Vector3> Outline(Vector3 centre, float size, float radius)
    {
        var h = size / 2;
        var r = Math.Clamp(radius, 0f, h);
        var pts = new List<Vector3>();
        // Corner centres in turn (+x+z, -x+z, -x-z, +x-z); each arc sweeps a quarter.
        var corners = new[] { (1, 1), (-1, 1), (-1, -1), (1, -1) };
        for (var c = 0; c < 4; c++)
        {
            var (sx, sz) = corners[c];
            var cc = centre + new Vector3(sx * (h - r), 0, sz * (h - r));
            var start = c * MathF.PI / 2;
            for (var k = 0; k <= CornerSegments; k++)
            {
                var a = start + k * (MathF.PI / 2) / CornerSegments;
                pts.Add(cc + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
            }
        }
        return pts;
    }

    /// <summary>The slab's top and sides, from ground level up to <paramref name="height"/>.</summary>
    public static void Draw(MeshBatch b, List<Vector3> outline, float height, Color color)
    {
        var centre = outline.Aggregate(Vector3.Zero, (s, p) => s + p) / outline.Count;
        var up = new Vector3(0, height, 0);
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var c = outline[(i + 1) % outline.Count];
            // The outline turns from +x towards +z, so (centre, next, this) faces up and (next, this) faces out.
            b.Quad(centre + up, c + up, a + up, a + up, color);
            b.Quad(c, a, a + up, c + up, color);
        }
    }

    /// <summary>A static collider of the slab's shape on a new child of <paramref name="parent"/>.</summary>
    public static SceneObject Collider(SceneObject parent, string name, List<Vector3> outline, float height)
    {
        var batch = new MeshBatch(name);
        Draw(batch, outline, height, Color.White);
        var o = parent.Create(name);
        var mesh = batch.Build()[0];
        o.Add<MeshCollider>(c => c.Mesh = mesh);
        return o;
    }
}
