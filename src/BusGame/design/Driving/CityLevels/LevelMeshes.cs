using System.Collections.Concurrent;
using System.Numerics;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>Small meshes of the level objects (coins, stop markers, cones...), made once and shared.</summary>
internal static class LevelMeshes
{
    private static readonly ConcurrentDictionary<string, Mesh> Cache = new();

    private static Mesh Cached(string key, Action<MeshBatch> make) => Cache.GetOrAdd(key, k =>
    {
        var b = new MeshBatch(k);
        make(b);
        return b.Build()[0];
    });

    public static Mesh Coin(Color gold) => Cached("coin", b =>
    {
        // An upright eight-sided disc.
        const int sides = 8;
        const float r = 0.55f, t = 0.08f;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Cos(a0) * r, MathF.Sin(a0) * r, 0);
            var p1 = new Vector3(MathF.Cos(a1) * r, MathF.Sin(a1) * r, 0);
            var f = new Vector3(0, 0, t);
            b.Quad(Vector3.Zero + f, p0 + f, p1 + f, p1 + f, gold);
            b.Quad(Vector3.Zero - f, p1 - f, p0 - f, p0 - f, gold);
            b.Quad(p0 - f, p1 - f, p1 + f, p0 + f, gold);
        }
    });

    public static Mesh StopMarker(Color color) => Cached("marker/" + color, b =>
    {
        // A bus-sized frame painted on the lane.
        const float w = 2.9f, l = 12.5f, line = 0.25f;
        b.Flat(new Vector3(-w / 2, 0, 0), line, l, color);
        b.Flat(new Vector3(w / 2, 0, 0), line, l, color);
        b.Flat(new Vector3(0, 0, -l / 2), w, line, color);
        b.Flat(new Vector3(0, 0, l / 2), w, line, color);
        b.Flat(new Vector3(0, 0, -l / 2 - 1.2f), 1.2f, 1.2f, color, 45f);
    });

    public static Mesh Shelter() => Cached("shelter", b =>
    {
        var frame = Color.Hex("#4A4D52");
        var glass = Color.Hex("#9CC8E6");
        b.Box(new Vector3(0, 1.25f, 0.9f), new Vector3(0.1f, 2.5f, 0.1f), frame);
        b.Box(new Vector3(0, 1.25f, -0.9f), new Vector3(0.1f, 2.5f, 0.1f), frame);
        b.Box(new Vector3(0.7f, 1.25f, 0), new Vector3(0.05f, 2.3f, 1.8f), glass);
        b.Box(new Vector3(0.1f, 2.55f, 0), new Vector3(1.6f, 0.1f, 2.2f), Color.Hex("#D8342C"));
        b.Box(new Vector3(0.35f, 0.45f, 0), new Vector3(0.45f, 0.08f, 1.6f), Color.Hex("#7A5434"));
        b.Box(new Vector3(-0.4f, 1.6f, 1.3f), new Vector3(0.08f, 3.2f, 0.08f), frame);
        b.Box(new Vector3(-0.4f, 3.1f, 1.3f), new Vector3(0.1f, 0.6f, 0.6f), Color.Hex("#2457A6"));
    });

    public static Mesh FuelPump() => Cached("pump", b =>
    {
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(1.6f, 0.2f, 2.4f), Color.Hex("#8C9096"));
        b.Box(new Vector3(0, 1.0f, 0), new Vector3(0.7f, 1.8f, 1.0f), Color.Hex("#D8342C"));
        b.Box(new Vector3(-0.36f, 1.4f, 0), new Vector3(0.04f, 0.5f, 0.7f), Color.Hex("#1E2B38"));
    });

    public static Mesh Hose() => Cached("hose", b =>
    {
        b.Box(new Vector3(-0.1f, -0.3f, 0), new Vector3(0.08f, 0.7f, 0.08f), Color.Hex("#202224"));
        b.Box(new Vector3(-0.15f, -0.7f, 0), new Vector3(0.16f, 0.2f, 0.1f), Color.Hex("#F2C230"));
    });

    public static Mesh Person(int variant) => Cached("person/" + (variant % 4), b =>
    {
        Color[] shirts = { Color.Hex("#2F7FC8"), Color.Hex("#D8342C"), Color.Hex("#2FA05A"), Color.Hex("#F29A1E") };
        var skin = Color.Hex("#F1C7A5");
        b.Box(new Vector3(-0.12f, 0.45f, 0), new Vector3(0.18f, 0.9f, 0.22f), Color.Hex("#2C2E33"));
        b.Box(new Vector3(0.12f, 0.45f, 0), new Vector3(0.18f, 0.9f, 0.22f), Color.Hex("#2C2E33"));
        b.Box(new Vector3(0, 1.22f, 0), new Vector3(0.5f, 0.65f, 0.28f), shirts[variant % 4]);
        b.Box(new Vector3(0, 1.7f, 0), new Vector3(0.26f, 0.28f, 0.26f), skin);
    });

    public static Mesh Cone() => Cached("cone", b =>
    {
        var orange = Color.Hex("#F47A20");
        b.Box(new Vector3(0, -0.35f, 0), new Vector3(0.55f, 0.06f, 0.55f), orange);
        b.Box(new Vector3(0, -0.1f, 0), new Vector3(0.36f, 0.45f, 0.36f), orange);
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(0.3f, 0.1f, 0.3f), Color.Hex("#F4F4F0"));
        b.Box(new Vector3(0, 0.25f, 0), new Vector3(0.2f, 0.3f, 0.2f), orange);
    });

    public static Mesh Barrier(float length) => Cached($"barrier/{length:0.00}", b =>
    {
        var n = Math.Max(1, (int)MathF.Round(length / 1.5f));
        var seg = length / n;
        for (var i = 0; i < n; i++)
        {
            var z = -length / 2 + seg * (i + 0.5f);
            b.Box(new Vector3(0, 0, z), new Vector3(0.4f, 1f, seg * 0.98f), i % 2 == 0 ? Color.Hex("#D8342C") : Color.Hex("#F4F4F0"));
        }
    });

    public static Mesh BayMarkings(Vector2 size) => Cached($"bay/{size.X:0.00}/{size.Y:0.00}", b =>
    {
        var y = new Color(1f, 0.85f, 0.2f);
        b.Flat(new Vector3(0, 0.03f, 0), size.X, size.Y, new Color(0.25f, 0.55f, 0.95f, 1f));
        b.Flat(new Vector3(0, 0.04f, 4.5f), 1.6f, 1.6f, y, 45f);
    });
}
