namespace BusGame.Platform;

/// <summary>
/// A 64-bit digest of a scene as built: every object's name, switch and place in the tree, and its kinds of
/// components, in tree order. A level whose design changed gets another one, so an old run is not played on it.
/// Only what the design says goes in, never a computed place or turn: those land a last bit apart between a
/// processor that fuses multiply-adds and one that does not (the replay's header names that apart), and the same
/// design must give the same digest on both.
/// </summary>
public static class SceneFingerprint
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Of(Scene scene)
    {
        var h = Offset;
        scene.Visit(o =>
        {
            Add(ref h, o.Path);
            Add(ref h, o.ActiveSelf ? 1u : 0u);
            foreach (var c in o.Components) Add(ref h, c.GetType().Name);
        });
        return h;
    }

    private static void Add(ref ulong h, string s)
    {
        foreach (var ch in s) Add(ref h, ch);
        Add(ref h, 0xFFFFu);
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
