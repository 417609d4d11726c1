using System.Numerics;
using BusGame.Design.Models;
using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>
/// Meshes of the level objects, made once and shared: the game's own models (coin, passenger, cone, shelter,
/// pump) stood the way the levels place them, and the few shapes only levels have (stop markers, the pump's
/// hose, barriers, bay markings).
/// </summary>
internal static class LevelMeshes
{
    public static Mesh Coin() => Markers.Coin();

    /// <summary>A waiting passenger that never walks (the levels' own templates walk).</summary>
    public static Mesh Person(int variant) => PeopleModels.Standing(variant);

    /// <summary>The street cone, centred on its middle (the levels' cone body is a box around it).</summary>
    public static Mesh Cone() => Placed("level/cone", StreetProps.TrafficCone(), Matrix4x4.CreateTranslation(0, -0.38f, 0));

    /// <summary>How <see cref="Shelter"/> turns the street shelter: its solid takes the same turn.</summary>
    public static readonly Matrix4x4 ShelterTurn = Matrix4x4.CreateRotationY(MathF.PI / 2f);

    /// <summary>The street's shelter turned so its open side faces -X, the road beside a stop.</summary>
    public static Mesh Shelter() => Placed("level/shelter", StreetProps.BusShelter(), ShelterTurn);

    /// <summary>
    /// A pump of the filling station on its island under a roof on four posts, displays facing ±X (the bus pulls up
    /// on -X); the roof stays over the pavement, clear of a bus at the kerb.
    /// </summary>
    public static Mesh FuelPump() => ModelKit.Cached("level/pump", () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.1f, 0), new Vector3(1.6f, 0.2f, 2.4f), Palette.Kerb);
        b.Add(GasStation.Pump(), Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.2f, 0));
        foreach (var x in new[] { -0.65f, 0.65f })
            foreach (var z in new[] { -1.05f, 1.05f })
                b.Box(new Vector3(x, 1.85f, z), new Vector3(0.12f, 3.3f, 0.12f), Palette.White, bottom: false);
        b.Box(new Vector3(0, 3.6f, 0), new Vector3(2.5f, 0.22f, 3.4f), Palette.White, Palette.LightGrey);
        b.BoxMinMax(new Vector3(-1.27f, 3.45f, -1.72f), new Vector3(1.27f, 3.6f, 1.72f), Palette.Red, bottom: false);
        return b.Build("level fuel pump");
    });

    public static Mesh Hose() => ModelKit.Cached("level/hose", () =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-0.1f, -0.3f, 0), new Vector3(0.08f, 0.7f, 0.08f), Palette.Black, bottom: false);
        b.Box(new Vector3(-0.15f, -0.7f, 0), new Vector3(0.16f, 0.2f, 0.1f), Palette.LaneYellow, bottom: false);
        return b.Build("hose");
    });

    /// <summary>A bus-sized frame painted on the lane, an arrow ahead of it; <paramref name="bold"/> paints it twice as wide on a dark edge (high contrast).</summary>
    public static Mesh StopMarker(Color color, bool bold = false) => ModelKit.Cached("level/marker/" + color + (bold ? "/bold" : ""), () =>
    {
        var b = new MeshBuilder();
        if (bold) MarkerFrame(b, 0.9f, -0.005f, Palette.Black);
        MarkerFrame(b, bold ? 0.5f : 0.25f, 0f, color);
        return b.Build("stop marker");
    });

    private static void MarkerFrame(MeshBuilder b, float line, float y, Color color)
    {
        const float w = 2.9f, l = 12.5f;
        // The plain frame's bars meet edge to edge; a wider line grows its bars by as much at the corners.
        var extra = line - 0.25f;
        b.Reset();
        Flat(b, new Vector3(-w / 2, y, 0), line, l + extra, color);
        Flat(b, new Vector3(w / 2, y, 0), line, l + extra, color);
        Flat(b, new Vector3(0, y, -l / 2), w + extra, line, color);
        Flat(b, new Vector3(0, y, l / 2), w + extra, line, color);
        b.At(new Vector3(0, y, -l / 2 - 1.2f), 45f);
        Flat(b, Vector3.Zero, 1.2f + extra, 1.2f + extra, color);
        b.Reset();
    }

    public static Mesh Barrier(float length) => ModelKit.Cached($"level/barrier/{length:0.00}", () =>
    {
        var n = Math.Max(1, (int)MathF.Round(length / 1.5f));
        var seg = length / n;
        var b = new MeshBuilder();
        for (var i = 0; i < n; i++)
        {
            var z = -length / 2 + seg * (i + 0.5f);
            b.Box(new Vector3(0, 0, z), new Vector3(0.4f, 1f, seg * 0.98f), i % 2 == 0 ? Palette.Red : Palette.White, bottom: false);
        }
        return b.Build("barrier");
    });

    public static Mesh BayMarkings(Vector2 size) => ModelKit.Cached($"level/bay/{size.X:0.00}/{size.Y:0.00}", () =>
    {
        var b = new MeshBuilder();
        Flat(b, new Vector3(0, 0.03f, 0), size.X, size.Y, new Color(0.25f, 0.55f, 0.95f, 1f));
        b.At(new Vector3(0, 0.04f, 4.5f), 45f);
        Flat(b, Vector3.Zero, 1.6f, 1.6f, new Color(1f, 0.85f, 0.2f));
        return b.Build("bay markings");
    });

    private static Mesh Placed(string key, Mesh model, Matrix4x4 place) => ModelKit.Cached(key, () =>
    {
        var b = new MeshBuilder();
        b.Add(model, place);
        return b.Build(model.Name);
    });

    /// <summary>A level rectangle facing up, centred on <paramref name="centre"/>.</summary>
    private static void Flat(MeshBuilder b, Vector3 centre, float sizeX, float sizeZ, Color color) =>
        b.Flat(centre.X - sizeX / 2, centre.Z - sizeZ / 2, centre.X + sizeX / 2, centre.Z + sizeZ / 2, centre.Y, color);
}
