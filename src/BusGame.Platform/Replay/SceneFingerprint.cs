using System.Numerics;

namespace BusGame.Platform;

/// <summary>
/// A 64-bit digest of a scene as built: every object's name, switch, place, turn and size, and its kinds of
/// components, in tree order. A level whose design changed gets another one, so an old run is not played on it.
/// </summary>
public static class SceneFingerprint
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Of(Scene scene)
    {
        var h = Offset;
        scene.Visit(o =>
        {
            Add(ref h, o.Name);
            Add(ref h, o.ActiveSelf ? 1u : 0u);
            var t = o.Transform;
            Add(ref h, t.LocalPosition);
            Add(ref h, t.LocalRotation);
            Add(ref h, t.LocalScale);
            foreach (var c in o.Components) Add(ref h, c.GetType().Name);
        });
        return h;
    }

    private static void Add(ref ulong h, string s)
    {
        foreach (var ch in s) Add(ref h, ch);
        Add(ref h, 0xFFFFu);
    }

    private static void Add(ref ulong h, Vector3 v)
    {
        Add(ref h, (uint)BitConverter.SingleToInt32Bits(v.X));
        Add(ref h, (uint)BitConverter.SingleToInt32Bits(v.Y));
        Add(ref h, (uint)BitConverter.SingleToInt32Bits(v.Z));
    }

    private static void Add(ref ulong h, Quaternion q)
    {
        Add(ref h, new Vector3(q.X, q.Y, q.Z));
        Add(ref h, (uint)BitConverter.SingleToInt32Bits(q.W));
    }

    private static void Add(ref ulong h, uint v)
    {
        for (var i = 0; i < 4; i++)
        {
            h ^= (v >> (8 * i)) & 0xFF;
            h *= Prime;
        }
    }
}
